using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

/// <summary>How a clip player carries on at the end of a clip.</summary>
public enum ClipWrapMode
{
    /// <summary>The clip's own setting: loops if the clip loops, else plays once.</summary>
    Default,
    Loop,
    /// <summary>Plays to the end, then stops playing (the last pose stays).</summary>
    Once,
    /// <summary>Plays to the end and holds the last pose, still playing.</summary>
    ClampForever,
}

/// <summary>
/// The simple player for props and effects that need no state graph: it plays one named clip at a time on the
/// bones under its object (looping, once, or held at the end), with the clip's events. Disabling it freezes the
/// pose where it is.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string[], int[]> maps = new(ReferenceEqualityComparer.Instance);
    private readonly List<AnimationEvent> pending = [];
    private Quaternion[] rotations = new Quaternion[16];
    private Vector3[] offsets = new Vector3[16];
    private readonly List<(Transform Bone, Quaternion Rotation, Vector3 Position)> rest = [];
    private readonly Dictionary<string, int> restIndex = new(StringComparer.Ordinal);
    private AnimationClip? playing;
    private ClipWrapMode mode;
    private float time;

    /// <summary>The clip played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, when enabled.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> when the player is enabled (default true).</summary>
    public bool PlayAutomatically { get; set; } = true;

    public ClipWrapMode WrapMode { get; set; }

    /// <summary>Playback rate (1 normal).</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => playing is not null;

    /// <summary>Seconds into the playing clip.</summary>
    public float ClipTime
    {
        get => time;
        set => time = value;
    }

    /// <summary>Passes of the playing clip so far (0.5 is halfway through the first).</summary>
    public float NormalizedTime => playing is null ? 0f : time / playing.Length;

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? Current => playing;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        clips[name ?? clip.Name] = clip;
        Clip ??= clip;
    }

    public AnimationClip? GetClip(string name) => clips.GetValueOrDefault(name);

    public bool IsPlayingClip(string name) => playing is not null && clips.TryGetValue(name, out var c) && ReferenceEquals(c, playing);

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public bool Play() => Clip is not null && Start(Clip, WrapMode);

    /// <summary>Plays the clip added under <paramref name="name"/> from the start; false when there is none.</summary>
    public bool Play(string name, ClipWrapMode? wrap = null) => clips.TryGetValue(name, out var clip) && Start(clip, wrap ?? WrapMode);

    /// <summary>Plays the named clip (or <see cref="Clip"/>) once, then stops.</summary>
    public bool PlayOnce(string? name = null)
    {
        var clip = name is null ? Clip : clips.GetValueOrDefault(name);
        return clip is not null && Start(clip, ClipWrapMode.Once);
    }

    /// <summary>Stops playing; the bones keep their last pose.</summary>
    public void Stop() => playing = null;

    public void Rewind() => time = 0f;

    private bool Start(AnimationClip clip, ClipWrapMode wrap)
    {
        playing = clip;
        mode = wrap == ClipWrapMode.Default ? (clip.IsLooping ? ClipWrapMode.Loop : ClipWrapMode.Once) : wrap;
        time = 0f;
        if (rest.Count == 0)
        {
            Collect(Transform);
        }
        Sample(-1f);
        return true;
    }

    protected override void OnEnable()
    {
        Engine.Animation.RegisterPlayer(this);
        if (PlayAutomatically && Clip is not null && playing is null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Engine.Animation.UnregisterPlayer(this);

    internal void Step(float dt)
    {
        var clip = playing;
        if (clip is null)
        {
            return;
        }
        float before = time;
        time += dt * Speed;
        bool ended = false;
        if (mode is ClipWrapMode.Once or ClipWrapMode.ClampForever && time >= clip.Length)
        {
            time = clip.Length;
            ended = mode == ClipWrapMode.Once;
        }
        Sample(before);
        if (ended)
        {
            playing = null;
        }
    }

    private void Sample(float before)
    {
        var clip = playing!;
        float t = mode == ClipWrapMode.Loop ? time - MathF.Floor(time / clip.Length) * clip.Length : Math.Clamp(time, 0f, clip.Length);
        if (clip.Pose is not null)
        {
            int n = clip.Bones.Length;
            if (n > rotations.Length)
            {
                rotations = new Quaternion[n];
                offsets = new Vector3[n];
            }
            var r = rotations.AsSpan(0, n);
            var o = offsets.AsSpan(0, n);
            r.Fill(Quaternion.Identity);
            o.Clear();
            clip.Pose(t, new PoseWriter(r, o));
            var map = Map(clip.Bones);
            for (int i = 0; i < n; i++)
            {
                if (map[i] >= 0)
                {
                    var (bone, restRotation, restPosition) = rest[map[i]];
                    bone.SetLocalPositionAndRotation(restPosition + o[i], restRotation * r[i]);
                }
            }
        }
        if (before < 0f || clip.Events.Count == 0)
        {
            return;
        }
        // Events between the last time and this one, in passes of the clip.
        float from = before / clip.Length, to = time / clip.Length;
        pending.Clear();
        foreach (var e in clip.Events)
        {
            for (float k = MathF.Ceiling(from - e.NormalizedTime); k + e.NormalizedTime < to; k++)
            {
                if (mode != ClipWrapMode.Loop && k > 0f)
                {
                    break;
                }
                pending.Add(e);
            }
        }
        foreach (var e in pending)
        {
            SceneObject.SendMessage(e.FunctionName, e.Parameter);
        }
    }

    private int[] Map(string[] names)
    {
        if (!maps.TryGetValue(names, out var map))
        {
            map = new int[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                map[i] = restIndex.TryGetValue(names[i], out int b) ? b : -1;
            }
            maps[names] = map;
        }
        return map;
    }

    private void Collect(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            restIndex.TryAdd(c.Name, rest.Count);
            rest.Add((c, c.LocalRotation, c.LocalPosition));
            Collect(c);
        }
    }
}
