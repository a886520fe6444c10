using System.Numerics;
using Game.Core;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// Keeps the camera out of the scenery: every mode asks it, once per update, how far behind the follow point
/// the camera may stand and how much of the way from the head to that point is clear. Triggers, the hero and
/// marked objects never block; see-through objects are faded instead. It also pulls the near clip plane in
/// while the camera stands very close.
/// </summary>
public sealed class CameraCollision : Behaviour, ICameraCollision, IEngineService
{
    /// <summary>Near plane used while the clear distance is below <see cref="NearClipSwitchDistance"/>, in metres.</summary>
    public const float CloseNearClipPlane = 0.07f;

    /// <summary>Clear distance below which the close near plane is used, in metres.</summary>
    public const float NearClipSwitchDistance = 2f;

    // Kept for the scene's sake; the switch uses the two constants above.
    public float DistanceToSwitchNearClipPlanes;
    public float LowDistanceNearClipPlanes;
    private MultiCamera? viewCamera;
    private CollisionConfig? config;
    private TargetCollision? targetCollision;
    private SimpleCollision? simpleCollision;
    private VolumetricCollision? volumetricCollision;
    private SphericalCollision? sphericalCollision;

    /// <summary>Whether the casts run; the component's own switch (<see cref="Behaviour.Enabled"/>) is a different thing.</summary>
    public bool CollisionEnabled = true;
    private float standartNeapClipPlane;
    private float cameraNearClipPlanes;
    private bool created;

    /// <summary>The collision registered at its creation, or null.</summary>
    public static CameraCollision? Instance => GameServices.Find<CameraCollision>();

    public CollisionConfig Config => EnsureCreated();

    /// <summary>The near plane last written to the camera, in metres.</summary>
    public float CameraNearClipPlane => cameraNearClipPlanes;

    float ICameraCollision.HeadOffset => GetHeadOffset();

    protected override void Awake() => EnsureCreated();

    private CollisionConfig EnsureCreated()
    {
        if (created)
        {
            return config!;
        }
        created = true;
        CollisionEnabled = true;
        viewCamera = CameraManager.Instance?.ViewCamera;
        config = GetComponent<CollisionConfig>() ?? AddComponent<CollisionConfig>();
        config.EnsureLoaded();
        targetCollision = new TargetCollision(config);
        simpleCollision = new SimpleCollision(config);
        volumetricCollision = new VolumetricCollision(config);
        sphericalCollision = new SphericalCollision(config);
        // Known from the first cast on, should a mode ask before this component has started.
        standartNeapClipPlane = config.GetFloat("NearClipPlane");
        cameraNearClipPlanes = standartNeapClipPlane;
        return config;
    }

    protected override void Start()
    {
        EnsureCreated();
        standartNeapClipPlane = config!.GetFloat("NearClipPlane");
        var camera = ViewCamera;
        if (camera is not null)
        {
            camera.nearClipPlane = standartNeapClipPlane;
        }
        cameraNearClipPlanes = standartNeapClipPlane;
    }

    protected override void Update() => config?.Blend();


    private MultiCamera? ViewCamera => viewCamera ??= CameraManager.Instance?.ViewCamera;

    /// <summary>
    /// The clear share of the way from <paramref name="targetHead"/> to <paramref name="cameraTarget"/> (0 … 1)
    /// and the clear camera distance back along <paramref name="dir"/> (the camera's forward), at most
    /// <paramref name="distance"/> metres.
    /// </summary>
    public void ProcessCollision(out float collisionTarget, out float collisionDistance, Vector3 cameraTarget, Vector3 targetHead, Vector3 dir, float distance)
    {
        EnsureCreated();
        if (CollisionEnabled)
        {
            collisionTarget = targetCollision!.CalculateTarget(targetHead, cameraTarget);
            var algorithm = GetCollisionAlgorithm(config!.GetSelection("CollisionAlgorithm") ?? "");
            if (algorithm is not null)
            {
                distance = algorithm.Process(cameraTarget * collisionTarget + targetHead * (1f - collisionTarget), dir, distance);
            }
        }
        else
        {
            collisionTarget = 1f;
        }
        collisionDistance = distance;
        ControllCameraNearClipPlanes(distance);
    }

    void ICameraCollision.ProcessCollision(Vector3 point, Vector3 head, Vector3 direction, float distance, out float collisionTargetDist, out float collisionDistance) =>
        ProcessCollision(out collisionTargetDist, out collisionDistance, point, head, direction, distance);

    public void Enable(bool on) => CollisionEnabled = on;

    public void SetCollisionConfig(string name) => Config.SetCameraMode(name);

    /// <summary>The casting algorithm of that name; null for a name it does not know (the distance then stays).</summary>
    public ViewCollision? GetCollisionAlgorithm(string name)
    {
        EnsureCreated();
        return name switch
        {
            "Simple" => simpleCollision,
            "Spherical" => sphericalCollision,
            "Volumetric" => volumetricCollision,
            _ => null,
        };
    }

    public float GetRaycastTolerance() => Config.GetFloat("RaycastTolerance");

    public float GetClipSpeed() => Config.GetFloat("ClipSpeed");

    public float GetTargetClipSpeed() => Config.GetFloat("TargetClipSpeed");

    public float GetReturnSpeed() => Config.GetFloat("ReturnSpeed");

    public float GetReturnTargetSpeed() => Config.GetFloat("ReturnTargetSpeed");

    public float GetHeadOffset() => Config.GetFloat("HeadOffset");

    public ViewCollision.CollisionClass GetCollisionClass(Collider collider)
    {
        var c = Config;
        return ViewCollision.GetCollisionClass(collider, c.GetString("IgnoreCollisionTag") ?? "", c.GetString("TransparentCollisionTag") ?? "");
    }

    /// <summary>
    /// Pulls the near plane in while the camera stands very close; writes the camera only when the wanted value
    /// is not what it has. The camera is asked, not just the value last written: the stack puts its own near
    /// plane back whenever the far distance changes (a quality change), and a close camera must not keep that
    /// wider plane, which reaches through the wall behind it.
    /// </summary>
    public void ControllCameraNearClipPlanes(float distance)
    {
        float wanted = distance < NearClipSwitchDistance ? CloseNearClipPlane : standartNeapClipPlane;
        var camera = ViewCamera;
        if (camera is null || (wanted == cameraNearClipPlanes && camera.nearClipPlane == wanted))
        {
            return;
        }
        camera.nearClipPlane = wanted;
        cameraNearClipPlanes = wanted;
    }
}

/// <summary>Orders ray hits nearest first.</summary>
public sealed class RayHitComparer : IComparer<RaycastHit>
{
    /// <summary>The same order as a delegate made once: sorting through the interface makes a new one per sort.</summary>
    public readonly Comparison<RaycastHit> Order;

    public RayHitComparer() => Order = Compare;

    public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
}

/// <summary>
/// Marks an object the camera passes through. With <see cref="NeededCameraMods"/> set it works only while one
/// of those modes is active (the driven vehicle carries one with none set).
/// </summary>
public sealed class IgnoreCollision : Component
{
    public Modes.Type[]? NeededCameraMods;

    public bool IsWorkingForCurrentCamera()
    {
        if (NeededCameraMods is null || NeededCameraMods.Length == 0)
        {
            return true;
        }
        var mode = CameraManager.Instance?.GetCurrentCameraMode();
        return mode is not null && Array.IndexOf(NeededCameraMods, mode.Type) >= 0;
    }
}

/// <summary>Marks an object the camera fades instead of moving in front of it.</summary>
public sealed class TransparentCollision : Component
{
}

/// <summary>One casting algorithm of the camera collision: how far back the camera may stand.</summary>
public abstract class ViewCollision
{
    /// <summary>
    /// Room for the hits of one "every hit" cast. A city street seldom puts more than a handful of colliders
    /// on one camera ray; this bound keeps the cast free of allocation.
    /// </summary>
    public const int MaxHits = 64;

    public enum CollisionClass
    {
        /// <summary>Blocks the camera.</summary>
        Collision = 0,
        Trigger = 1,
        Ignore = 2,

        /// <summary>Does not block; is faded.</summary>
        IgnoreTransparent = 3,
    }

    protected readonly Config config;

    protected ViewCollision(Config config) => this.config = config;

    /// <summary>The clear camera distance back from <paramref name="cameraTarget"/> along −<paramref name="dir"/>.</summary>
    public abstract float Process(Vector3 cameraTarget, Vector3 dir, float distance);

    public static CollisionClass GetCollisionClass(Collider collider, string ignoreTag, string transparentTag)
    {
        if (collider.IsTrigger)
        {
            return CollisionClass.Trigger;
        }
        var obj = collider.SceneObject;
        var ignore = obj.GetComponent<IgnoreCollision>();
        if (ignore is not null && ignore.IsWorkingForCurrentCamera())
        {
            return CollisionClass.Ignore;
        }
        if (ignoreTag.Length > 0 && obj.CompareTag(ignoreTag))
        {
            return CollisionClass.Ignore;
        }
        if (obj.GetComponent<TransparentCollision>() is not null)
        {
            return CollisionClass.IgnoreTransparent;
        }
        if (transparentTag.Length > 0 && obj.CompareTag(transparentTag))
        {
            return CollisionClass.IgnoreTransparent;
        }
        return CollisionClass.Collision;
    }

    public static void UpdateTransparency(Collider collider) => TransparencyManager.Instance.UpdateObject(collider.SceneObject);

    protected CollisionClass ClassOf(Collider collider) =>
        GetCollisionClass(collider, config.GetString("IgnoreCollisionTag") ?? "", config.GetString("TransparentCollisionTag") ?? "");

    /// <summary>The nearest solid hit of a sorted list less <paramref name="tolerance"/> (or <paramref name="distance"/>), fading every see-through hit.</summary>
    protected float Resolve(ReadOnlySpan<RaycastHit> sorted, float distance, float tolerance)
    {
        float result = distance;
        bool solid = false;
        string ignoreTag = config.GetString("IgnoreCollisionTag") ?? "";
        string transparentTag = config.GetString("TransparentCollisionTag") ?? "";
        for (int i = 0; i < sorted.Length; i++)
        {
            var collider = sorted[i].Collider;
            if (collider is null)
            {
                continue;
            }
            switch (GetCollisionClass(collider, ignoreTag, transparentTag))
            {
                case CollisionClass.Collision when !solid:
                    solid = true;
                    result = sorted[i].Distance - tolerance;
                    break;
                case CollisionClass.IgnoreTransparent:
                    UpdateTransparency(collider);
                    break;
            }
        }
        return result;
    }

    /// <summary>
    /// Clamps in the order the camera relies on: below the minimum gives the minimum, else above the requested
    /// distance gives that. A minimum above the requested distance therefore wins instead of failing.
    /// </summary>
    protected static float ClampDistance(float value, float min, float max) => value < min ? min : value > max ? max : value;

    protected static bool CanCast(Vector3 direction, float length) =>
        direction.LengthSquared() > 1e-12f && float.IsFinite(direction.X + direction.Y + direction.Z) && length > 0f && float.IsFinite(length);

    protected static PhysicsWorld Physics => Overcity.Engine.Engine.Current.Physics;
}

/// <summary>One ray from the follow point back to the camera.</summary>
public sealed class SimpleCollision(Config config) : ViewCollision(config)
{
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
    private readonly RayHitComparer rayHitComparer = new();

    public override float Process(Vector3 cameraTarget, Vector3 dir, float distance)
    {
        float t = config.GetFloat("RaycastTolerance");
        float m = config.GetFloat("MinDistance");
        int n = 0;
        if (CanCast(dir, distance + t))
        {
            n = Physics.RaycastNonAlloc(cameraTarget, -dir, hits, distance + t);
            hits.AsSpan(0, n).Sort(rayHitComparer.Order);
        }
        return ClampDistance(Resolve(hits.AsSpan(0, n), distance, t), m, distance);
    }
}

/// <summary>A sphere swept back from the follow point; a plain ray when the sphere starts inside something solid.</summary>
public sealed class SphericalCollision(Config config) : ViewCollision(config)
{
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
    private readonly Collider[] overlaps = new Collider[16];
    private readonly RayHitComparer rayHitComparer = new();

    public override float Process(Vector3 cameraTarget, Vector3 dir, float distance)
    {
        float m = config.GetFloat("MinDistance");
        float t = config.GetFloat("SphereCastTolerance");
        float r = config.GetFloat("SphereCastRadius");
        var start = cameraTarget + dir * r;
        int n = 0;
        if (CanCast(dir, distance + r))
        {
            if (StartsInsideSolid(start, r))
            {
                float length = t + distance - r;
                if (length > 0f)
                {
                    n = Physics.RaycastNonAlloc(start + dir * r, -dir, hits, length);
                }
            }
            else
            {
                n = Physics.SphereCastNonAlloc(start, r, -dir, hits, distance + r);
            }
            hits.AsSpan(0, n).Sort(rayHitComparer.Order);
        }
        return ClampDistance(Resolve(hits.AsSpan(0, n), distance, t), m, distance);
    }

    private bool StartsInsideSolid(Vector3 point, float radius)
    {
        if (!(radius > 0f))
        {
            return false;
        }
        int n = Physics.OverlapSphereNonAlloc(point, radius, overlaps);
        bool solid = false;
        for (int i = 0; i < n; i++)
        {
            if (!solid && ClassOf(overlaps[i]) == CollisionClass.Collision)
            {
                solid = true;
            }
            overlaps[i] = null!;
        }
        return solid;
    }
}

/// <summary>
/// A cone of rays from a ring about the follow point to a wider ring about the camera's place, so a wall
/// grazing the view's edge pulls the camera in too.
/// </summary>
public sealed class VolumetricCollision : ViewCollision
{
    /// <summary>The number of rays of the cone.</summary>
    public const int RayCount = 10;

    /// <summary>How far in front of the nearest solid hit (besides the tolerance) the camera stops, in metres.</summary>
    public const float ExtraClearance = 0.5f;

    // The perturbations of the first four rays; the others keep a zero direction and meet nothing.
    private static readonly Vector3[] Perturbations = [-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ];

    private readonly List<RaycastHit> hits = new(40);
    // The rays as origin and direction: a ray keeps the direction it was last given, zero at first.
    private readonly Vector3[] rayOrigins = new Vector3[RayCount];
    private readonly Vector3[] rayDirections = new Vector3[RayCount];
    private readonly RayHitComparer rayHitComparer = new();
    private readonly RaycastHit[] currentHits = new RaycastHit[RayCount];

    public VolumetricCollision(Config config) : base(config)
    {
    }

    /// <summary>Origins of the last cone's rays.</summary>
    public ReadOnlySpan<Vector3> RayOrigins => rayOrigins;

    /// <summary>Directions (not normalised) of the last cone's rays; zero for a ray that meets nothing.</summary>
    public ReadOnlySpan<Vector3> RayDirections => rayDirections;

    public override float Process(Vector3 cameraTarget, Vector3 dir, float distance)
    {
        float t = config.GetFloat("RaycastTolerance");
        float m = config.GetFloat("MinDistance");
        var cone = config.GetVector2("ConeRadius");
        float segments = config.GetFloat("ConeSegments");
        var far = cameraTarget - dir * distance;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        float len = 0f;
        for (int i = 0; i < RayCount && i < segments; i++)
        {
            var q = Overcity.Engine.Maths.Quat.AngleAxis(i / segments * 360f, dir);
            var start = cameraTarget + Vector3.Transform(side * cone.X, q);
            var end = far + Vector3.Transform(side * cone.Y, q);
            var delta = end - start;
            rayOrigins[i] = start;
            if (i < Perturbations.Length)
            {
                rayDirections[i] = delta + Perturbations[i];
            }
            len = delta.Length();
        }
        hits.Clear();
        float length = t + len;
        for (int i = 0; i < RayCount; i++)
        {
            if (!CanCast(rayDirections[i], length))
            {
                continue;
            }
            int n = Physics.RaycastNonAlloc(rayOrigins[i], rayDirections[i], currentHits, length);
            for (int k = 0; k < n; k++)
            {
                hits.Add(currentHits[k]);
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits).Sort(rayHitComparer.Order);
        float result = Resolve(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hits), distance, t + ExtraClearance);
        hits.Clear();
        return ClampDistance(result, m, distance);
    }
}

/// <summary>How much of the way from the head to the follow point is clear of solid scenery.</summary>
public sealed class TargetCollision(Config config)
{
    public const int MaxHits = 10;

    private readonly RayHitComparer rayHitComparer = new();
    private readonly Config config = config;
    private readonly RaycastHit[] currentHits = new RaycastHit[MaxHits];

    /// <summary>The clear share, 0 … 1, of the segment from <paramref name="targetHead"/> to <paramref name="cameraTarget"/>.</summary>
    public float CalculateTarget(Vector3 targetHead, Vector3 cameraTarget)
    {
        string ignoreTag = config.GetString("IgnoreCollisionTag") ?? "";
        string transparentTag = config.GetString("TransparentCollisionTag") ?? "";
        float r = config.GetFloat("TargetSphereRadius");
        var delta = cameraTarget - targetHead;
        float l = delta.Length();
        // A follow point on the head leaves no way to block.
        if (!(l > 1e-6f) || !float.IsFinite(l))
        {
            return 1f;
        }
        int n = Overcity.Engine.Engine.Current.Physics.RaycastNonAlloc(targetHead, delta, currentHits, r + l);
        currentHits.AsSpan(0, n).Sort(rayHitComparer.Order);
        float result = 1f;
        for (int i = 0; i < n; i++)
        {
            var collider = currentHits[i].Collider;
            if (collider is not null && ViewCollision.GetCollisionClass(collider, ignoreTag, transparentTag) == ViewCollision.CollisionClass.Collision)
            {
                result = Math.Clamp((currentHits[i].Distance - r) / l, 0f, 1f);
                break;
            }
        }
        return result;
    }
}
