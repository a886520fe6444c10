using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

public enum RagdollState
{
    Animated = 0,
    Ragdolled = 1,
    BlendToAnim = 2,
}

/// <summary>
/// The pooled rig that lets a knocked-down character get up again: once the ragdoll has come to rest, the
/// character's object stands up where the ragdoll lies and takes its place again. A character that died in the
/// meantime stays down.
/// </summary>
public partial class RagdollWakeUper : Behaviour
{
    /// <summary>Speed of the hips, in m/s, below which the body counts as resting.</summary>
    public const float RestSpeed = 0.1f;

    /// <summary>Seconds between two checks whether the body rests.</summary>
    public const float WakeUpCheckPeriod = 1f;

    /// <summary>Least seconds a knocked-down body stays down.</summary>
    public float MinLyingTime = 1.5f;

    public int RayLayerMask = LayerMasks.DefaultRaycastLayers;

    public RagdollState CurrentState = RagdollState.Ragdolled;

    private SceneObject? mainObject;
    private HitEntity? mainHitEntity;
    private Human? mainHuman;
    private float knockdownTime;
    private float nextCheck;
    private readonly RaycastHit[] groundHits = new RaycastHit[8];

    /// <summary>The fallen entity.</summary>
    public HitEntity? OriginHitEntity => mainHitEntity;

    public bool IsPlayer() => mainHuman is not null;

    /// <summary>Takes over the fallen character <paramref name="root"/> with its health, defence and side.</summary>
    public void Init(SceneObject root, float maxHp, float currentHp, Defence defence, Faction faction)
    {
        mainObject = root;
        mainHitEntity = root.GetComponent<HitEntity>();
        mainHuman = mainHitEntity as Human;
        // The fallen body keeps its own health, defence and side while it lies; nothing is carried over.
        _ = maxHp;
        _ = currentHp;
        _ = defence;
        _ = faction;
        CurrentState = RagdollState.Ragdolled;
        knockdownTime = Time.Elapsed;
        nextCheck = knockdownTime + WakeUpCheckPeriod;
    }

    protected override void FixedUpdate()
    {
        if (mainObject is null)
        {
            return;
        }
        if (mainHitEntity is not null && mainHitEntity.IsDead)
        {
            DeInitRagdoll(true, false, false);
            return;
        }
        float now = Time.Elapsed;
        if (now < nextCheck)
        {
            return;
        }
        nextCheck = now + WakeUpCheckPeriod;
        var hipsBody = Transform.Parent?.SceneObject.GetComponent<Rigidbody>();
        bool resting = hipsBody is null || hipsBody.Velocity.Length() < RestSpeed;
        if (resting && now >= knockdownTime + MinLyingTime)
        {
            DeInitRagdoll(false, true, false);
        }
    }

    /// <summary>Ends the episode; the fallen character stands up where the ragdoll lies, or stays dead. Once per episode.</summary>
    public void DeInitRagdoll(bool mainObjectDead, bool callOnDieEvent, bool instantly)
    {
        if (mainObject is null)
        {
            return;
        }
        var fallen = mainObject;
        var hips = Transform.Parent;
        if (hips is not null)
        {
            var spot = hips.Position;
            fallen.Transform.SetPositionAndRotation(new Vector3(spot.X, GroundHeight(spot, fallen.Transform.Position.Y), spot.Z), Quat.Euler(0f, hips.EulerAngles.Y, 0f));
        }
        if (mainObjectDead)
        {
            if (callOnDieEvent)
            {
                mainHitEntity?.OnDieEventCaller();
            }
        }
        else
        {
            mainHuman?.ClearCurrentRagdoll();
            fallen.SetActive(true);
        }
        mainObject = null;
        mainHitEntity = null;
        mainHuman = null;
        if (hips is not null && hips.SceneObject.GetComponent<RagdollMark>() is null)
        {
            hips.SceneObject.AddComponent<RagdollMark>();
        }
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(SceneObject))
        {
            Transform.SetParent(null, false);
            SceneObject.SetActive(false);
        }
    }

    private float GroundHeight(Vector3 spot, float fallback)
    {
        int count = Engine.Physics.RaycastNonAlloc(spot + Vector3.UnitY, -Vector3.UnitY, groundHits, 50f, RayLayerMask, QueryTriggerInteraction.Ignore);
        float height = -1000f;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            // The ragdoll's own bones lie on the ground too; only the world under them counts.
            if (hit.Collider.GetComponentInParent<RagdollMark>() is not null || hit.Collider.Layer == 12)
            {
                continue;
            }
            height = found ? MathF.Max(height, hit.Point.Y) : hit.Point.Y;
            found = true;
        }
        return found ? height : fallback;
    }
}

/// <summary>Marks the bodies of a ragdoll.</summary>
public sealed class RagdollMark : Component
{
}

/// <summary>Keeps a ragdoll in water floating at the surface.</summary>
public sealed class RagdollDrowning : Behaviour
{
    /// <summary>Upward acceleration per metre below the surface, in m/s².</summary>
    public float Buoyancy = 30f;

    /// <summary>Share of the vertical speed lost per second in water.</summary>
    public float WaterDrag = 2f;

    private Rigidbody? hipsBody;
    private float waterHeight;

    /// <summary>Floats the body of <paramref name="hips"/> at <paramref name="surfaceHeight"/>.</summary>
    public void Init(Transform hips, float surfaceHeight)
    {
        hipsBody = hips.SceneObject.GetComponent<Rigidbody>();
        waterHeight = surfaceHeight;
    }

    protected override void FixedUpdate()
    {
        if (hipsBody is null)
        {
            return;
        }
        float depth = waterHeight - hipsBody.Position.Y;
        if (depth <= 0f)
        {
            return;
        }
        var v = hipsBody.Velocity;
        float dt = Time.DeltaTime;
        v.Y += (Buoyancy * MathF.Min(depth, 1f)) * dt;
        v *= MathF.Max(0f, 1f - WaterDrag * dt);
        hipsBody.Velocity = v;
    }
}
