using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace RopeNamespace;

/// <summary>The stage of the rope line.</summary>
public enum State
{
    disabled = 0,
    increasing = 1,
    straightening = 2,
    decreasing = 3,
    dragDecreasing = 4,
    fail = 5,
}

/// <summary>
/// The visible rope: a coiled line from the hero's hand that unrolls toward its end point (the material's
/// "_Progress" reveals it), straightens, then either stays taut on its end point until released or, for a
/// shot that caught nothing, vanishes. Points are in the rope object's own frame, z toward the end point.
/// </summary>
public sealed class Rope : Behaviour
{
    /// <summary>The material value that shows how much of the rope is drawn.</summary>
    public const string ProgressProperty = LineRenderer.ProgressProperty;

    public Transform? HookPlaceholder;
    public State state = State.disabled;
    public float StartDelay;
    public float increasingTime = 0.5f;
    public float straighteningTime = 0.5f;
    public float dragDecreasingTime = 0.1f;
    public float startTime;
    public bool failShoot;
    public Vector3 staticTarget;
    public Transform? movingTarget;
    public Vector3 offset;
    private Material? mat;
    private LineRenderer? lr;
    private RopePointsMaker? maker;
    public float t;

    /// <summary>Whether the line shows.</summary>
    public bool RopeEnabled => lr is not null && lr.Enabled;

    /// <summary>The end point in the world: the moving target's position plus the offset, else the fixed point.</summary>
    public Vector3 target => movingTarget is not null ? movingTarget.Position + offset : staticTarget;

    // Taken at creation rather than at the first frame: the hero may shoot in the physics step before it.
    protected override void Awake()
    {
        state = State.disabled;
        lr = GetComponent<LineRenderer>();
        if (lr is not null)
        {
            // The coil is built in the rope's own frame.
            lr.UseWorldSpace = false;
            mat = lr.SharedMaterial;
            lr.Enabled = false;
        }
        maker = new RopePointsMaker(MathF.PI / 5f, 0.1f, 20f, 0.1f);
    }

    /// <summary>A shot at a fixed point; nothing shows when the point is 1 m or nearer.</summary>
    public void ShootTarget(Vector3 target, float incTime, float strTime, bool useDelay = false)
    {
        FollowHook(target);
        movingTarget = null;
        float d = Vector3.Distance(Transform.Position, target);
        if (d <= 1f)
        {
            return;
        }
        failShoot = false;
        staticTarget = target;
        Begin(d, incTime, strTime);
    }

    /// <summary>A shot at <paramref name="target"/>'s position plus <paramref name="offset"/>, followed as it moves.</summary>
    public void ShootMovingTarget(Transform target, Vector3 offset, float incTime, float strTime, bool useDelay = false)
    {
        movingTarget = target;
        this.offset = offset;
        FollowHook(this.target);
        failShoot = false;
        Begin(Vector3.Distance(Transform.Position, this.target), incTime, strTime);
    }

    /// <summary>A shot that caught nothing: the rope flies <paramref name="maxDistance"/> along <paramref name="direction"/> from the hand and vanishes.</summary>
    public void ShootFail(Vector3 direction, float maxDistance, float incTime, float strTime, bool useDelay = false)
    {
        failShoot = true;
        if (HookPlaceholder is not null)
        {
            Transform.Position = HookPlaceholder.Position;
        }
        if (direction.LengthSquared() > 1e-12f)
        {
            Transform.Rotation = Quat.LookRotation(direction);
        }
        // The end keeps its offset from the hand, so the whole rope travels with the hero.
        movingTarget = Transform;
        offset = direction * maxDistance;
        Begin(Vector3.Distance(Transform.Position, target), incTime, strTime);
    }

    /// <summary>Hides the line.</summary>
    public void Disable()
    {
        state = State.disabled;
        if (lr is not null)
        {
            lr.Enabled = false;
        }
    }

    /// <summary>Starts the quick retraction of a taut rope.</summary>
    public void Decrease()
    {
        state = State.dragDecreasing;
        startTime = Time.Elapsed;
    }

    /// <summary>How much of the rope is drawn, 0..1, through the material's "_Progress".</summary>
    public void SetRopeExpandProgress(float n) => mat?.SetFloat(ProgressProperty, n);

    private void Begin(float distance, float incTime, float strTime)
    {
        increasingTime = incTime;
        straighteningTime = strTime;
        if (lr is not null && maker is not null)
        {
            lr.SetPositions(maker.CreateCurve(distance));
        }
        startTime = Time.Elapsed;
        state = State.increasing;
        if (lr is not null)
        {
            lr.Enabled = true;
        }
    }

    private void FollowHook(Vector3 end)
    {
        if (HookPlaceholder is not null)
        {
            Transform.Position = HookPlaceholder.Position;
        }
        if ((end - Transform.Position).LengthSquared() > 1e-12f)
        {
            Transform.LookAt(end);
        }
    }

    protected override void Update()
    {
        if (state is State.disabled or State.fail || lr is null)
        {
            return;
        }
        FollowHook(target);
        float clock = Time.Elapsed;
        switch (state)
        {
            case State.increasing:
                t = Clamp01((clock - startTime) / increasingTime);
                SetRopeExpandProgress(t);
                if (t >= 1f)
                {
                    state = State.straightening;
                }
                break;
            case State.straightening:
                t = Clamp01((clock - startTime - increasingTime) / straighteningTime);
                if (maker is not null)
                {
                    lr.SetPositions(maker.straighteningPoints(t));
                }
                if (t >= 1f)
                {
                    state = failShoot ? State.dragDecreasing : State.decreasing;
                    lr.PositionCount = 2;
                    lr.SetPosition(0, Vector3.Zero);
                    lr.SetPosition(1, Transform.InverseTransformPoint(target));
                }
                break;
            case State.decreasing:
                lr.SetPosition(1, Transform.InverseTransformPoint(target));
                break;
            case State.dragDecreasing:
                t = Clamp01((clock - startTime) / dragDecreasingTime);
                SetRopeExpandProgress(1f - t);
                if (t >= 1f)
                {
                    Disable();
                }
                break;
        }
    }

    // A zero stage length finishes the stage at once instead of dividing into NaN.
    private static float Clamp01(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
}
