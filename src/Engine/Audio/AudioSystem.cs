using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Audio;

/// <summary>
/// The engine's sound: the voices of every source, the audio clock, the listener, mixer groups and the backend
/// that makes them heard. Voices advance with real time (they go on while the game is slowed or paused, unless
/// the listener is paused) and a clip that does not loop ends after its length, with or without a device.
/// </summary>
public sealed class AudioSystem : EngineModule
{
    // Room for a busy fight's voices, playing and ended, so a voice started or ended in play grows neither.
    private readonly List<Voice> voices = new(64);
    private readonly Stack<Voice> spare = new(64);
    private readonly List<AudioListener> listeners = [];
    private readonly List<AudioMixerGroup> groups = [];
    private AudioVoiceState[] states = new AudioVoiceState[64];
    private IAudioBackend backend = new SilentAudioBackend();
    private double lastRealtime = -1;
    private int nextVoiceId;

    public AudioSystem()
    {
        Master = new AudioMixerGroup("Master", null);
        groups.Add(Master);
    }

    /// <summary>After the frame's LateUpdate, so sources and listener are where they will be drawn.</summary>
    public override int Order => 100;

    internal sealed class Voice
    {
        public int Id;
        public AudioSource? Source;
        public required AudioClip Clip;
        public double Position;
        public double StartAt;
        public float VolumeScale = 1f;
        public bool OneShot;
        public bool Paused;
        public bool Restarted;
        public bool Loop;
        public float Volume = 1f;
        public float Pitch = 1f;
        public float SpatialBlend;
        public Vector3 WorldPosition;
        public float MinDistance = 1f, MaxDistance = 500f;
        public AudioRolloffMode Rolloff;
        public AudioMixerGroup? Group;
        public bool Live;
    }

    /// <summary>The top mixer group; every other group plays into it.</summary>
    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Seconds of the audio clock: real time since the first frame, for scheduling sounds.</summary>
    public double DspTime { get; private set; }

    /// <summary>Overall gain of what the listener hears, 0..1 (the game's sound setting).</summary>
    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>Holds every voice except those of sources that ignore the pause.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener heard: the first enabled one, or null (then 3D sounds play as if heard from the origin).</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Voices playing or scheduled.</summary>
    public int VoiceCount => voices.Count;

    public IAudioBackend Backend => backend;

    /// <summary>Swaps the backend (the desktop backend installs a device here); the old one is disposed.</summary>
    public void SetBackend(IAudioBackend value)
    {
        if (ReferenceEquals(value, backend))
        {
            return;
        }
        backend.Dispose();
        backend = value;
        foreach (var v in voices)
        {
            v.Restarted = true;
        }
    }

    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        var group = new AudioMixerGroup(name, parent ?? Master);
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
        {
            if (g.Name == name)
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Plays a clip once at a point of the world, fully 3D, at <paramref name="volume"/>.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, AudioMixerGroup? group = null)
    {
        var v = Rent(clip);
        v.OneShot = true;
        v.StartAt = DspTime;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        v.SpatialBlend = 1f;
        v.WorldPosition = position;
        v.Group = group;
        voices.Add(v);
    }

    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
        if (listeners.Count > 1)
        {
            Engine.Log.Warning($"There are {listeners.Count} audio listeners; only '{listeners[0].Name}' is heard");
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal Voice StartVoice(AudioSource source, AudioClip clip, float volumeScale, double startAt, bool oneShot)
    {
        var v = Rent(clip);
        v.Source = source;
        v.VolumeScale = volumeScale;
        v.StartAt = startAt;
        v.OneShot = oneShot;
        voices.Add(v);
        return v;
    }

    internal void Release(Voice v)
    {
        if (!v.Live)
        {
            return;
        }
        v.Live = false;
        voices.Remove(v);
        v.Source = null;
        spare.Push(v);
    }

    private Voice Rent(AudioClip clip)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice { Clip = clip };
        v.Id = ++nextVoiceId;
        v.Clip = clip;
        v.Position = 0;
        v.Paused = false;
        v.Restarted = true;
        v.VolumeScale = 1f;
        v.Volume = 1f;
        v.Pitch = 1f;
        v.Loop = false;
        v.SpatialBlend = 0f;
        v.MinDistance = 1f;
        v.MaxDistance = 500f;
        v.Rolloff = AudioRolloffMode.Logarithmic;
        v.Group = null;
        v.Live = true;
        return v;
    }

    protected override void AfterLateUpdate()
    {
        double now = Engine.Time.RealtimeAsDouble;
        double dt = lastRealtime < 0 ? 0 : Math.Max(0, now - lastRealtime);
        lastRealtime = now;
        Advance(dt);
        Submit();
    }

    /// <summary>Moves the audio clock and every voice on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(double seconds)
    {
        double start = DspTime;
        DspTime += seconds;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var source = v.Source;
            if (source is not null)
            {
                v.Loop = !v.OneShot && source.Loop;
                v.Pitch = source.Pitch;
            }
            bool held = v.Paused || (Paused && source is not { IgnoreListenerPause: true });
            if (held || DspTime <= v.StartAt)
            {
                continue;
            }
            // A voice that was waiting for its start plays only the part of the frame after it.
            double run = Math.Min(seconds, DspTime - Math.Max(start, v.StartAt));
            v.Position += run * Math.Abs(v.Pitch);
            double length = v.Clip.Length;
            if (v.Position < length)
            {
                continue;
            }
            if (v.Loop && length > 0)
            {
                v.Position %= length;
                continue;
            }
            End(v);
        }
    }

    private void End(Voice v)
    {
        var source = v.Source;
        if (source is not null)
        {
            if (ReferenceEquals(source.Main, v))
            {
                source.Main = null;
            }
            else
            {
                source.OneShots.Remove(v);
            }
        }
        Release(v);
    }

    private void Submit()
    {
        var listener = Listener;
        var ear = listener is not null ? listener.Transform.Position : Vector3.Zero;
        var right = listener is not null ? listener.Transform.Right : Vector3.UnitX;
        float master = Volume;
        int count = 0;
        if (states.Length < voices.Count)
        {
            states = new AudioVoiceState[voices.Count * 2];
        }
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Paused || DspTime < v.StartAt)
            {
                continue;
            }
            var source = v.Source;
            float volume, blend;
            Vector3 at;
            AudioMixerGroup? group;
            float attenuation;
            if (source is not null)
            {
                volume = source.Mute ? 0f : source.Volume * v.VolumeScale;
                blend = source.SpatialBlend;
                at = source.WorldPosition;
                group = source.OutputAudioMixerGroup;
                attenuation = source.Attenuation(Vector3.Distance(at, ear));
            }
            else
            {
                volume = v.Volume;
                blend = v.SpatialBlend;
                at = v.WorldPosition;
                group = v.Group;
                float d = Vector3.Distance(at, ear);
                attenuation = d >= v.MaxDistance ? 0f : d <= v.MinDistance ? 1f : v.MinDistance / d;
            }
            float spatial = 1f + (attenuation - 1f) * blend;
            float gain = volume * spatial * (group ?? Master).EffectiveVolume * master;
            var toSource = at - ear;
            float pan = toSource.LengthSquared() > 1e-8f ? Vector3.Dot(Vector3.Normalize(toSource), right) * blend : 0f;
            states[count++] = new AudioVoiceState(v.Id, v.Clip, v.Position, gain, pan, v.Pitch, v.Loop, v.Restarted);
            v.Restarted = false;
        }
        backend.Submit(states.AsSpan(0, count));
    }

    public override void Dispose()
    {
        backend.Dispose();
        base.Dispose();
    }
}
