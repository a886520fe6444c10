using System.Numerics;
using System.Reflection;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

/// <summary>
/// Evaluates every enabled animator: once per frame after Update (scaled or unscaled time), and in each physics
/// step for animators in <see cref="AnimatorUpdateMode.AnimatePhysics"/>. It runs before the other modules of the
/// physics step so that root motion handed to a body is used by the same step.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    private readonly List<Animator?> animators = [];
    private readonly Dictionary<Animator, int> slots = [];
    private readonly Dictionary<Type, (bool Move, bool IK)> callbacks = [];
    private readonly List<ClipPlayer?> players = [];
    private bool holes;
    private bool playerHoles;
    private int passDepth;
    private HumanoidClips? humanoidClips;
    private int registered;

    // Bones are posed every frame near the main camera and every few frames further off, where a body is a few
    // dozen pixels tall and a pose held for a frame or five cannot be told apart; the graph itself (states,
    // transitions, curves, root motion, events) runs every frame at any distance, so play stays the same. The
    // distances, in metres, are divided by the quality's level-of-detail bias.
    private const float FullRateDistance = 25f;
    private const int MaxPoseInterval = 6;
    private static readonly (float Distance, int Interval)[] PoseRates = [(45f, 2), (70f, 3), (100f, 4), (float.PositiveInfinity, MaxPoseInterval)];

    public override int Order => -100;

    // The sums a pose blends its clips in, made afresh for each layer of each pose; animators pose one at a time,
    // so they share one set, the size of the largest rig, instead of each carrying its own.
    private Vector4[] sumRotation = [];
    private Vector3[] sumOffset = [];
    private float[] sumWeight = [];

    // Where a clip writes its pose before it is added to the sums; shared for the same reason.
    private Quaternion[] clipRotation = new Quaternion[32];
    private Vector3[] clipOffset = new Vector3[32];

    internal (Quaternion[] Rotation, Vector3[] Offset) ClipSample(int bones)
    {
        if (clipRotation.Length < bones)
        {
            int size = Math.Max(bones, clipRotation.Length * 2);
            clipRotation = new Quaternion[size];
            clipOffset = new Vector3[size];
        }
        return (clipRotation, clipOffset);
    }

    /// <summary>
    /// The bones an animator had before it binds again, to tell whether the skeleton is the same: one list for the
    /// engine (a bind reads it only while it runs), grown to the largest skeleton once rather than per animator.
    /// </summary>
    internal List<Overcity.Engine.Scene.Transform> PreviousBones { get; } = [];

    internal (Vector4[] Rotation, Vector3[] Offset, float[] Weight) PoseSums(int bones)
    {
        if (sumRotation.Length < bones)
        {
            int size = Math.Max(bones, sumRotation.Length * 2);
            sumRotation = new Vector4[size];
            sumOffset = new Vector3[size];
            sumWeight = new float[size];
        }
        return (sumRotation, sumOffset, sumWeight);
    }

    /// <summary>The humanoid rig's procedural clips, made once for this engine and shared by every character.</summary>
    public HumanoidClips HumanoidClips => humanoidClips ??= new HumanoidClips();

    /// <summary>Enabled animators.</summary>
    public int Count => slots.Count;

    /// <summary>The animator debug overlays describe in detail (state, parameters, root motion); null for none.</summary>
    public Animator? Watched { get; set; }

    /// <summary>A line debug overlays show beside the watched animator (a sandbox's keys, say).</summary>
    public string? DebugCaption { get; set; }

    /// <summary>Fills <paramref name="results"/> with the enabled animators, in the order they were enabled.</summary>
    public void GetAnimators(List<Animator> results)
    {
        results.Clear();
        foreach (var a in animators)
        {
            if (a is not null)
            {
                results.Add(a);
            }
        }
    }

    // Enabled animators of each update mode: a pass with none to run (the unscaled one, most frames, and the
    // physics one in a city of walkers) is not walked at all.
    private readonly int[] modeCounts = new int[3];

    private static int ModeSlot(AnimatorUpdateMode mode) => (uint)mode < 3u ? (int)mode : -1;

    private void CountMode(AnimatorUpdateMode mode, int change)
    {
        int slot = ModeSlot(mode);
        if (slot >= 0)
        {
            modeCounts[slot] += change;
        }
    }

    internal void ModeChanged(Animator animator, AnimatorUpdateMode old, AnimatorUpdateMode now)
    {
        if (slots.ContainsKey(animator))
        {
            CountMode(old, -1);
            CountMode(now, 1);
        }
    }

    internal void Register(Animator animator)
    {
        if (slots.ContainsKey(animator))
        {
            return;
        }
        CountMode(animator.UpdateMode, 1);
        slots[animator] = animators.Count;
        // Spread over the frames, so animators that pose every few frames do not all pose on the same one.
        animator.PoseCountdown = registered++ % MaxPoseInterval;
        animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        if (!slots.Remove(animator, out int i))
        {
            return;
        }
        CountMode(animator.UpdateMode, -1);
        animators[i] = null;
        holes = true;
        if (passDepth == 0)
        {
            Compact();
        }
    }

    internal void RegisterPlayer(ClipPlayer player)
    {
        if (!players.Contains(player))
        {
            players.Add(player);
        }
    }

    internal void UnregisterPlayer(ClipPlayer player)
    {
        int i = players.IndexOf(player);
        if (i >= 0)
        {
            players[i] = null;
            playerHoles = true;
        }
    }

    /// <summary>Whether a behaviour type overrides the root-motion and IK callbacks (looked up once per type).</summary>
    internal (bool Move, bool IK) Callbacks(Type type)
    {
        if (!callbacks.TryGetValue(type, out var c))
        {
            c = (Overrides(type, "OnAnimatorMove"), Overrides(type, "OnAnimatorIK", typeof(int)));
            callbacks[type] = c;
        }
        return c;
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    protected override void FixedStep() => Run(AnimatorUpdateMode.AnimatePhysics, Engine.Time.FixedDeltaTime);

    protected override void AfterUpdate()
    {
        Run(AnimatorUpdateMode.Normal, Engine.Time.DeltaTime);
        Run(AnimatorUpdateMode.UnscaledTime, Engine.Time.UnscaledDeltaTime);
        StepPlayers(Engine.Time.DeltaTime);
    }

    private void StepPlayers(float dt)
    {
        int count = players.Count;
        for (int i = 0; i < count; i++)
        {
            var p = players[i];
            if (p is null || !p.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                p.Step(dt);
            }
            catch (Exception e)
            {
                Engine.LogCallbackFailure(p, "animation", e);
            }
        }
        if (playerHoles)
        {
            players.RemoveAll(static p => p is null);
            playerHoles = false;
        }
    }

    /// <summary>Frames between two poses of an animator <paramref name="distance"/> metres from the main camera.</summary>
    internal static int PoseInterval(float distance, float lodBias)
    {
        float d = distance / MathF.Max(lodBias, 1e-3f);
        if (d < FullRateDistance)
        {
            return 1;
        }
        foreach (var (reach, interval) in PoseRates)
        {
            if (d < reach)
            {
                return interval;
            }
        }
        return MaxPoseInterval;
    }

    private void Run(AnimatorUpdateMode mode, float dt)
    {
        int slot = ModeSlot(mode);
        if (slot >= 0 && modeCounts[slot] == 0)
        {
            return;
        }
        passDepth++;
        try
        {
            var camera = Engine.Rendering.Main;
            bool reduce = camera is not null && camera.IsActiveAndEnabled;
            var eye = reduce ? camera!.Transform.Position : default;
            float bias = Engine.Quality.LodBias;
            int count = animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = animators[i];
                if (a is null || a.UpdateMode != mode || !a.IsActiveAndEnabled)
                {
                    continue;
                }
                bool pose = true;
                if (reduce && --a.PoseCountdown > 0)
                {
                    pose = false;
                }
                else if (reduce)
                {
                    a.PoseCountdown = PoseInterval(Vector3.Distance(a.Transform.Position, eye), bias);
                }
                try
                {
                    a.Evaluate(dt, pose);
                }
                catch (Exception e)
                {
                    Engine.LogCallbackFailure(a, "animation", e);
                }
            }
        }
        finally
        {
            passDepth--;
        }
        if (passDepth == 0 && holes)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a is null)
            {
                continue;
            }
            animators[w] = a;
            slots[a] = w;
            w++;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = false;
    }
}
