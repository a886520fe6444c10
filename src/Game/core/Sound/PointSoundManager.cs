using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// The scene's player of short one-shot sounds at a point: each sound takes a sound object from the pool,
/// plays on it and goes back after the clip's length. Its volume follows the in-game sound setting.
/// </summary>
public sealed class PointSoundManager : Behaviour, IEngineService
{
    /// <summary>One configured sound: found by name or picked at random among those of its kind.</summary>
    public sealed class AudioClipConfig
    {
        public string name = "";
        public Template? specificPointSound;
        public AudioClip? clip;
        public float volume = 1f;
        public TypeOfSound type = TypeOfSound.None;
    }

    /// <summary>The default sound object (a template with an audio source).</summary>
    public Template? pointSound;

    /// <summary>The sound object of 3D hit sounds.</summary>
    public Template? SamplePointSound3D;

    /// <summary>This player's own volume factor.</summary>
    public float Volume = 1f;

    public List<AudioClipConfig> AudioClips = [];

    private float currentVolume;

    /// <summary>The active player; when there is none, logs "PointSoundManager is no initialized" and gives null.</summary>
    public static PointSoundManager? Instance
    {
        get
        {
            var found = GameServices.Find<PointSoundManager>();
            if (found is null)
            {
                Overcity.Engine.Engine.Current.Log.Error("PointSoundManager is no initialized");
            }
            return found;
        }
    }

    /// <summary>The volume applied to every sound this player plays.</summary>
    public float CurrentVolume => currentVolume;

    protected override void Awake()
    {
        var sound = SoundManager.instance;
        currentVolume = sound.GetSoundValue() * Volume;
        sound.GameSoundChanged += OnGameSoundChanged;
    }

    // The event carries the new setting (0 while muted); multiplying by the previous setting as well would
    // let the volume drift away from the slider with every change, so only the new one counts.
    private void OnGameSoundChanged(float value) => currentVolume = value * Volume;

    /// <summary>A random configured clip of <paramref name="type"/>; logs "Wrong type" when none has it.</summary>
    public void PlaySoundAtPoint(Vector3 position, TypeOfSound type)
    {
        int matches = 0;
        foreach (var entry in AudioClips)
        {
            if (entry.type == type)
            {
                matches++;
            }
        }
        if (matches == 0)
        {
            Engine.Log.Error("Wrong type");
            return;
        }
        int pick = Engine.Random.Range(0, matches);
        foreach (var entry in AudioClips)
        {
            if (entry.type == type && pick-- == 0)
            {
                PlaySound(entry.clip, position, currentVolume * entry.volume, entry.specificPointSound);
                return;
            }
        }
    }

    public void PlaySoundAtPoint(Vector3 position, AudioClip? clip, float soundVolume) =>
        PlaySound(clip, position, currentVolume * soundVolume, null);

    /// <summary>The configured clip of that name (exact match; the last entry of a name wins).</summary>
    public void PlaySoundAtPoint(Vector3 position, string soundName)
    {
        AudioClipConfig? found = null;
        foreach (var entry in AudioClips)
        {
            if (string.Equals(entry.name, soundName, StringComparison.Ordinal))
            {
                found = entry;
            }
        }
        if (found?.clip is null)
        {
            Engine.Log.Error("Wrong sound name");
            return;
        }
        PlaySound(found.clip, position, currentVolume * found.volume, found.specificPointSound);
    }

    public void PlayCustomClipAtPoint(Vector3 position, AudioClip? clip, Template? specificPointSound = null) =>
        PlaySound(clip, position, currentVolume, specificPointSound);

    public void Play3DSoundOnPoint(Vector3 position, AudioClip? clip) =>
        PlaySound(clip, position, currentVolume, SamplePointSound3D);

    internal void PlaySound(AudioClip? clip, Vector3 position, float volume, Template? template)
    {
        if (clip is null)
        {
            return;
        }
        template ??= pointSound;
        if (template is null)
        {
            Engine.Log.Error("PointSoundManager: no sound object to play on");
            return;
        }
        var pools = PoolManager.Instance;
        SceneObject o;
        try
        {
            o = pools.GetFromPool(template);
        }
        catch (PoolExhaustedException)
        {
            // With every sound object busy one more sound goes unheard; the weapon or vehicle that asked goes on.
            Engine.Log.Warning("PointSoundManager: every sound object is playing, skipping " + clip.Name);
            return;
        }
        o.Transform.Position = position;
        var source = o.GetComponent<AudioSource>();
        if (source is not null)
        {
            source.Clip = clip;
            source.Volume = volume;
            source.Play();
        }
        pools.ReturnToPoolWithDelay(o, clip.Length);
    }
}
