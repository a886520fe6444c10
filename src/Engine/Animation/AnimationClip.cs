using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Animation;

/// <summary>
/// Writes a pose: rotations relative to each bone's rest rotation and offsets from its rest position, indexed by
/// the clip's own bone list. Bones left alone stay at rest.
/// </summary>
public readonly ref struct PoseWriter
{
    private readonly Span<Quaternion> rotations;
    private readonly Span<Vector3> offsets;

    internal PoseWriter(Span<Quaternion> rotations, Span<Vector3> offsets)
    {
        this.rotations = rotations;
        this.offsets = offsets;
    }

    /// <summary>Number of bones the clip drives.</summary>
    public int BoneCount => rotations.Length;

    public void Rotate(int bone, Quaternion rotation) => rotations[bone] = rotation;

    /// <summary>Rotation from Euler angles in degrees (applied z, then x, then y).</summary>
    public void Euler(int bone, float x, float y, float z)
    {
        // Most joints swing about one axis; that case needs one sine and one cosine instead of three of each.
        if (y == 0f && z == 0f)
        {
            var (sin, cos) = MathF.SinCos(x * (Quat.Deg2Rad * 0.5f));
            rotations[bone] = new Quaternion(sin, 0f, 0f, cos);
            return;
        }
        rotations[bone] = Quat.Euler(x, y, z);
    }

    /// <summary>Moves the bone from its rest position, in metres in its parent's frame.</summary>
    public void Offset(int bone, Vector3 offset) => offsets[bone] = offset;
}

/// <summary>Where the root has got to at a time of a clip: a position in the clip's frame and a turn about up.</summary>
public readonly record struct RootPose(Vector3 Position, float YawDegrees);

/// <summary>Fills a pose for a time of the clip, in seconds from its start.</summary>
public delegate void PoseFunction(float time, PoseWriter pose);

/// <summary>The root's pose at a time of the clip, in seconds; the pose at 0 should be the origin.</summary>
public delegate RootPose RootMotionFunction(float time);

/// <summary>A call of a method by name on the animator's object when a clip passes a normalised time.</summary>
public sealed record AnimationEvent(float NormalizedTime, string FunctionName, object? Parameter = null);

/// <summary>A value a clip can drive besides bones: interface alphas, colours, places and sizes, and scales.</summary>
public enum AnimatedProperty
{
    /// <summary>The alpha of a <see cref="UI.CanvasGroup"/>.</summary>
    CanvasGroupAlpha,
    ColorR,
    ColorG,
    ColorB,

    /// <summary>The alpha of a graphic's colour.</summary>
    ColorA,
    AnchoredPositionX,
    AnchoredPositionY,
    SizeDeltaX,
    SizeDeltaY,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
}

/// <summary>
/// A curve of one property of an object under the animator (its path from the animator's object, "" for the
/// object itself), sampled at the clip's time in seconds.
/// </summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, Maths.AnimationCurve Curve);

/// <summary>
/// A clip: a function of time giving local rotations (and offsets) of named bones, the root's motion and its events.
/// Clips are shared: many animators play the same clip.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<AnimationEvent> events = [];
    private readonly List<ClipCurve> curves = [];

    /// <param name="name">Name, also the key of override controllers.</param>
    /// <param name="length">Length in seconds (at least a millisecond).</param>
    /// <param name="bones">Names of the bones the pose function writes, by index; clips of one rig share the array.</param>
    /// <param name="pose">The pose function, or null for a clip that only carries motion or events.</param>
    public AnimationClip(string name, float length, string[] bones, PoseFunction? pose, bool loop = true)
    {
        Name = name;
        Length = MathF.Max(length, 0.001f);
        Bones = bones;
        Pose = pose;
        IsLooping = loop;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    public override bool IsLooping { get; }

    public string[] Bones { get; }

    public PoseFunction? Pose { get; }

    /// <summary>Where the root goes over the clip; null for a clip that plays in place.</summary>
    public RootMotionFunction? RootMotion { get; init; }

    /// <summary>The curves of properties other than bones (interface panels fading, sliding, growing).</summary>
    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>
    /// Drives <paramref name="property"/> of the object at <paramref name="path"/> (relative to the animator's
    /// object) by <paramref name="curve"/> over the clip's seconds.
    /// </summary>
    public AnimationClip AddCurve(string path, AnimatedProperty property, Maths.AnimationCurve curve)
    {
        curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    /// <summary>Events in order of normalised time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public override float AverageDuration => Length;

    /// <summary>Adds an event at a normalised time of the clip (0 start, 1 end).</summary>
    public AnimationClip AddEvent(float normalizedTime, string functionName, object? parameter = null)
    {
        var e = new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), functionName, parameter);
        int i = events.Count;
        while (i > 0 && events[i - 1].NormalizedTime > e.NormalizedTime)
        {
            i--;
        }
        events.Insert(i, e);
        return this;
    }

    /// <summary>The root's displacement over one whole pass of the clip.</summary>
    public RootPose CycleRoot => RootMotion is null ? default : RootMotion(Length);

    /// <summary>
    /// The root's motion between two normalised times (counting loops for a looping clip), in the clip's frame:
    /// whole passes add the cycle's displacement, and a clip that does not loop holds its last pose.
    /// </summary>
    public RootPose RootDelta(float fromNormalized, float toNormalized)
    {
        if (RootMotion is null || toNormalized == fromNormalized)
        {
            return default;
        }
        if (toNormalized < fromNormalized)
        {
            // Playing backwards retraces the forward motion.
            var forward = RootDelta(toNormalized, fromNormalized);
            var back = Quat.AngleAxis(-forward.YawDegrees, Vector3.UnitY);
            return new RootPose(-Vector3.Transform(forward.Position, back), -forward.YawDegrees);
        }
        if (!IsLooping)
        {
            var a = RootMotion(Math.Clamp(fromNormalized, 0f, 1f) * Length);
            var b = RootMotion(Math.Clamp(toNormalized, 0f, 1f) * Length);
            return Relative(a, b);
        }
        float fromLoop = MathF.Floor(fromNormalized), toLoop = MathF.Floor(toNormalized);
        var start = RootMotion((fromNormalized - fromLoop) * Length);
        var end = RootMotion((toNormalized - toLoop) * Length);
        float loops = toLoop - fromLoop;
        if (loops == 0f)
        {
            return Relative(start, end);
        }
        // from → end of its pass, whole passes between, start of the last pass → to.
        var cycle = CycleRoot;
        var first = Relative(start, cycle);
        var middle = new RootPose(cycle.Position * (loops - 1f), cycle.YawDegrees * (loops - 1f));
        var last = end;
        return Chain(Chain(first, middle), last);
    }

    // The pose b seen from pose a: the displacement in a's frame and the extra turn.
    private static RootPose Relative(RootPose a, RootPose b)
    {
        var undo = Quat.AngleAxis(-a.YawDegrees, Vector3.UnitY);
        return new RootPose(Vector3.Transform(b.Position - a.Position, undo), b.YawDegrees - a.YawDegrees);
    }

    // Step a, then step b taken in a's end frame.
    private static RootPose Chain(RootPose a, RootPose b)
    {
        var turn = Quat.AngleAxis(a.YawDegrees, Vector3.UnitY);
        return new RootPose(a.Position + Vector3.Transform(b.Position, turn), a.YawDegrees + b.YawDegrees);
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s)";
}
