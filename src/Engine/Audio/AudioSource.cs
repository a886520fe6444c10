using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Audio;

/// <summary>How a 3D source fades with distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume within the minimum distance, then falling as minDistance / distance; silent beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Full volume at the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object's position: one main clip (play, pause, stop, seek, loop, scheduled start) and any
/// number of one-shots over it. A fully 3D source (spatial blend 1) fades with distance from the listener and pans
/// by direction; a 2D one (0) plays as it is.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pitch = 1f;
    internal AudioSystem.Voice? Main;
    // Made with room for a few one-shots: a person's first line in a fight grew the list from nothing.
    internal readonly List<AudioSystem.Voice> OneShots = new(4);

    public AudioClip? Clip { get; set; }

    /// <summary>Linear gain 0..1 (default 1).</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast (default 1).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(value, -3f, 3f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 plays flat (interface, music), 1 fades and pans in the world; between mixes the two.</summary>
    public float SpatialBlend
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance (metres) the source is at full volume (default 1).</summary>
    public float MinDistance
    {
        get;
        set => field = MathF.Max(0.01f, value);
    } = 1f;

    /// <summary>Beyond this distance (metres) the source is not heard (default 500).</summary>
    public float MaxDistance
    {
        get;
        set => field = MathF.Max(0.02f, value);
    } = 500f;

    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>The mixer group the source plays into; null plays into the master group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Keeps playing while the listener is paused (interface sounds in a pause menu).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>True while the main clip plays or waits for its scheduled start, or a one-shot plays.</summary>
    public bool IsPlaying => (Main is { Paused: false }) || OneShots.Count > 0;

    /// <summary>Seconds into the main clip; setting it seeks. (Hides the engine clock shortcut: a source's time is its play position.)</summary>
    public new float Time
    {
        get => Main is null ? 0f : (float)Main.Position;
        set
        {
            if (Main is not null && Clip is not null)
            {
                Main.Position = Math.Clamp(value, 0f, Clip.Length);
                Main.Restarted = true;
            }
        }
    }

    /// <summary>The play position of the main clip in frames of the clip.</summary>
    public int TimeSamples
    {
        get => Main is null || Clip is null ? 0 : (int)(Main.Position * Clip.Frequency);
        set => Time = Clip is null ? 0f : (float)value / Clip.Frequency;
    }

    private AudioSystem Audio => Engine.Audio;

    /// <summary>Plays the clip from the start (restarting it if it plays).</summary>
    public void Play() => PlayScheduled(Audio.DspTime);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of the audio clock.</summary>
    public void PlayDelayed(float delay) => PlayScheduled(Audio.DspTime + Math.Max(delay, 0f));

    /// <summary>Plays the clip when the audio clock (<see cref="AudioSystem.DspTime"/>) reaches <paramref name="time"/>.</summary>
    public void PlayScheduled(double time)
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        if (Main is not null)
        {
            Audio.Release(Main);
        }
        Main = Audio.StartVoice(this, Clip, 1f, time, oneShot: false);
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        OneShots.Add(Audio.StartVoice(this, clip, volumeScale, Audio.DspTime, oneShot: true));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (Main is not null)
        {
            Audio.Release(Main);
            Main = null;
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            Audio.Release(OneShots[i]);
        }
        OneShots.Clear();
    }

    /// <summary>Holds the main clip where it is.</summary>
    public void Pause()
    {
        if (Main is not null)
        {
            Main.Paused = true;
        }
    }

    public void UnPause()
    {
        if (Main is not null)
        {
            Main.Paused = false;
        }
    }

    /// <summary>The gain distance gives a source at <paramref name="distance"/> metres (before the spatial blend).</summary>
    public float Attenuation(float distance)
    {
        float min = MinDistance, max = MathF.Max(MaxDistance, min);
        if (distance >= max)
        {
            return 0f;
        }
        if (distance <= min)
        {
            return 1f;
        }
        return RolloffMode == AudioRolloffMode.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }

    internal Vector3 WorldPosition => Transform.Position;

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();
}

/// <summary>The ears of the game, usually on the camera; the first enabled listener is the one heard.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => Engine.Audio.AddListener(this);

    protected override void OnDisable() => Engine.Audio.RemoveListener(this);
}
