using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Npc;

public enum RagdollState
{
    Animated = 0,
    Ragdolled = 1,
    BlendToAnim = 2,
}

/// <summary>
/// The pooled rig that lets a knocked-down character get up again. It carries the ragdoll's status, which holds
/// the fallen character's health while it lies; once the body rests, the character stands up where the ragdoll
/// lies (after the get-up time of its pose) and takes over again, with the health the ragdoll kept.
/// </summary>
public partial class RagdollWakeUper : Behaviour
{
    public const float getUpTransTime = 0.05f;
    public const float ForceWakeupTime = 10f;
    public const float PushRigidbodiesRadius = 10f;
    public const float PushForce = 500f;
    public const float PeriodicDamage = 10f;
    public const float ResistTimeout = 3f;

    public float BlendTime = 0.5f;
    public int RayLayerMask = LayerMasks.DefaultRaycastLayers;

    /// <summary>Seconds the get-up from lying face down takes.</summary>
    public float WakeUpFromChestAnimLength = 1f;

    /// <summary>Seconds the get-up from lying on the back takes.</summary>
    public float WakeUpFromBackAnimationLength = 1.2f;

    public RagdollState CurrentState = RagdollState.Ragdolled;
    private float rdEndTime = -100f;
    private SceneObject? rootTransform;
    private SceneObject? mainObject;
    private HitEntity? mainHitEntity;
    private Human? mainHuman;
    private float currentReplaceTime;
    private RagdollStatus? rdStatus;
    private float ragDollDestroyTime;
    private float knockdownTime;
    private float resistTime;
    private Routine? replaceRoutine;
    private int bigDynamicLayerNumber = -1;
    private readonly RaycastHit[] groundHits = new RaycastHit[8];
    private readonly Collider[] nearby = new Collider[32];

    /// <summary>The fallen entity.</summary>
    public HitEntity? OriginHitEntity => mainHitEntity;

    /// <summary>The status on the rig, holding the fallen character's health.</summary>
    public RagdollStatus? Status => rdStatus;

    /// <summary>Whether the fallen entity is a humanoid body (the hero's kind).</summary>
    public bool IsPlayer() => mainHuman is not null;

    protected override void Awake() => bigDynamicLayerNumber = Engine.Layers.NameToLayer("BigDynamic");

    /// <summary>Takes over the fallen character <paramref name="root"/> with its health, defence and side.</summary>
    public void Init(SceneObject root, float maxHp, float currentHp, Defence defence, Faction faction)
    {
        rootTransform = RagdollRoot();
        mainObject = root;
        mainHitEntity = root.GetComponent<HitEntity>();
        mainHuman = mainHitEntity as Human;
        ragDollDestroyTime = mainHuman?.DestroyTime ?? 0f;
        CurrentState = RagdollState.Ragdolled;
        rdStatus = GetComponent<RagdollStatus>();
        if (rdStatus is not null && rootTransform is not null)
        {
            rdStatus.Init(maxHp, currentHp, defence, rootTransform, faction);
            rdStatus.CheckWakeUpAbility();
        }
        knockdownTime = Time.Elapsed;
    }

    /// <summary>The ragdoll's root: the nearest object above the rig that holds the skeleton "metarig", else the rig's parent.</summary>
    private SceneObject? RagdollRoot()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.Find("metarig") is not null)
            {
                return t.SceneObject;
            }
        }
        return Transform.Parent?.SceneObject;
    }

    /// <summary>True starts the get-up of a lying body; false makes a standing body limp again.</summary>
    public void SetRagdollWakeUpStatus(bool wakeUp)
    {
        if (!wakeUp)
        {
            if (CurrentState != RagdollState.Animated)
            {
                return;
            }
            StopCoroutine(replaceRoutine);
            replaceRoutine = null;
            rdStatus?.CheckWakeUpAbility();
            CurrentState = RagdollState.Ragdolled;
            return;
        }
        if (CurrentState != RagdollState.Ragdolled)
        {
            return;
        }
        rdEndTime = Time.Elapsed;
        CurrentState = RagdollState.BlendToAnim;
        var hips = Transform.Parent;
        bool onBack = hips is not null && hips.Forward.Y > 0f;
        currentReplaceTime = onBack ? WakeUpFromBackAnimationLength : WakeUpFromChestAnimLength;
        knockdownTime = Time.Elapsed;
        // Without a get-up clip to blend into, the body is up as soon as the blend would have begun.
        CurrentState = RagdollState.Animated;
        replaceRoutine = StartCoroutine(ReplaceOnNpcWithDelay());
    }

    private IEnumerator ReplaceOnNpcWithDelay()
    {
        yield return new WaitForSeconds(currentReplaceTime);
        replaceRoutine = null;
        DeInitRagdoll(false, true, false);
    }

    /// <summary>
    /// Helps a body pinned for more than <see cref="ForceWakeupTime"/>: heavy things around are pushed away,
    /// the status loses <see cref="PeriodicDamage"/>, and every few seconds the limbs straighten.
    /// </summary>
    public void TryWakeup()
    {
        if (!IsPlayer() || Time.Elapsed <= knockdownTime + ForceWakeupTime)
        {
            return;
        }
        int count = Engine.Physics.OverlapSphereNonAlloc(Transform.Position, PushRigidbodiesRadius, nearby, 1 << bigDynamicLayerNumber);
        for (int i = 0; i < count; i++)
        {
            var body = nearby[i].AttachedRigidbody ?? nearby[i].GetComponentInParent<Rigidbody>();
            body?.AddExplosionForce(PushForce, Transform.Position, PushRigidbodiesRadius);
        }
        rdStatus?.OnHit(DamageType.Instant, null, PeriodicDamage, Transform.Position, Vector3.Zero, 0f);
        if (Time.Elapsed > resistTime + ResistTimeout && rootTransform is not null)
        {
            foreach (var body in rootTransform.GetComponentsInChildren<Rigidbody>())
            {
                body.Transform.LocalRotation = Quaternion.Slerp(body.Transform.LocalRotation, Quaternion.Identity, 0.5f);
            }
            resistTime = Time.Elapsed;
        }
    }

    /// <summary>After each hit on the ragdoll: the hero's own health follows; anyone else standing up goes limp again.</summary>
    public void OnHealthChange(float amount)
    {
        if (mainHitEntity is Player player)
        {
            player.Health.Change(-amount);
        }
        else
        {
            SetRagdollWakeUpStatus(false);
        }
    }

    /// <summary>A ragdoll in water: an NPC body goes limp and floats at the surface.</summary>
    public void Drowning(float surfaceHeight)
    {
        if (mainHuman is not null)
        {
            return;
        }
        SetRagdollWakeUpStatus(false);
        var hips = Transform.Parent;
        if (hips is not null)
        {
            var floating = hips.SceneObject.GetComponent<RagdollDrowning>() ?? hips.SceneObject.AddComponent<RagdollDrowning>();
            floating.Init(hips, surfaceHeight);
        }
    }

    /// <summary>Ends the episode, once: the fallen character stands up where the ragdoll lies, or stays dead.</summary>
    public void DeInitRagdoll(bool mainObjectDead, bool callOnDieEvent, bool instantly)
    {
        if (mainObject is null)
        {
            return;
        }
        var fallen = mainObject;
        var fallenEntity = mainHitEntity;
        var hips = Transform.Parent;
        if (hips is not null)
        {
            // Without a get-up clip the ragdoll's root never moves under the body, so the body always takes the
            // hips' place, set on the ground below them.
            var spot = hips.Position;
            fallen.Transform.SetPositionAndRotation(new Vector3(spot.X, GroundHeight(spot, fallen.Transform.Position.Y), spot.Z), Quat.Euler(0f, hips.EulerAngles.Y, 0f));
        }
        StopCoroutine(replaceRoutine);
        replaceRoutine = null;
        float statusHealth = rdStatus?.Health.Current ?? fallenEntity?.Health.Current ?? 0f;
        rdStatus?.DeInit();
        var ragdollRoot = rootTransform;
        mainObject = null;
        mainHitEntity = null;
        if (mainObjectDead)
        {
            if (callOnDieEvent)
            {
                fallenEntity?.OnDieEventCaller();
            }
            if (ragDollDestroyTime > 0f)
            {
                if (mainHuman is not null)
                {
                    mainHuman.DestroyRagdollTime = Time.Elapsed + ragDollDestroyTime;
                }
                else if (ragdollRoot is not null)
                {
                    PoolManager.InstanceOrNull?.ReturnToPoolWithDelay(ragdollRoot, ragDollDestroyTime);
                }
            }
        }
        else
        {
            if (fallenEntity is not null)
            {
                fallenEntity.Health.Current = statusHealth;
            }
            mainHuman?.ClearCurrentRagdoll();
            fallen.SetActive(true);
        }
        mainHuman = null;
        CurrentState = RagdollState.Ragdolled;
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
            if (rootTransform is not null && hit.Collider.Transform.IsChildOf(rootTransform.Transform))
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
