using System.Numerics;
using Code.Game.Character.CharacterController.Abilities;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// The status of a human NPC: attacks by the player count against the police relation, it drowns, and it is
/// replaced by a pooled ragdoll when knocked down (one that gets up again) or killed (a corpse).
/// </summary>
public class HumanoidStatusNPC : BaseStatusNPC, IDraggable
{
    public const float DeductedHpForDrowning = 12f;

    /// <summary>The largest last damage that launches a ragdoll.</summary>
    public const float VelocityTreshold = 30f;

    /// <summary>The last damage is divided by this for the ragdoll's start speed.</summary>
    public const float VelocityReduction = 5f;

    public const string HipsPath = "metarig/hips";

    public CharacterWaterSensor? WaterSensor;
    public bool Ragdollable = true;
    public Template? Ragdoll;

    /// <summary>Seconds a corpse lies before it goes back to its pool; 0 or less keeps it.</summary>
    public float RagdollDestroyTime;

    public Template? RagdollWakeUper;

    /// <summary>The NPC is a robot.</summary>
    public bool IsTransformer;

    public float LastWaterHeight;
    private SceneObject? currentRagdoll;
    private RagdollWakeUper? currentWakeUper;
    private Vector3 ragdollStartVelocity;
    private int smallDynamicLayerNumber = -1;

    // Room for a person's ragdoll bodies (twelve), so a first fall grows no list of them.
    internal const int RagdollBodiesRoom = 16;

    // Kept for every fall: the bones' list and the pool's callback.
    private readonly List<Rigidbody> bones = new(RagdollBodiesRoom);
    private PoolEventProcessor.PoolEvent? ragdollReturned;

    /// <summary>The ragdoll standing in for the NPC now, or null.</summary>
    public SceneObject? CurrentRagdoll => currentRagdoll;

    /// <summary>The velocity the last ragdoll's bodies started with.</summary>
    public Vector3 RagdollStartVelocity => ragdollStartVelocity;

    protected override void Awake()
    {
        base.Awake();
        smallDynamicLayerNumber = Engine.Layers.NameToLayer("SmallDynamic");
        WaterSensor ??= GetComponentInChildren<CharacterWaterSensor>(true);
        ragdollReturned ??= OnRagdollReturned;
        // The ragdoll and its wake-up rig are pooled when the body is made, not on its first fall.
        if (PoolManager.InstanceOrNull is { } pools)
        {
            if (Ragdoll is not null)
            {
                pools.InitPoolingPrefab(Ragdoll, PoolManager.DefaultInitialCount);
            }
            if (RagdollWakeUper is not null)
            {
                pools.InitPoolingPrefab(RagdollWakeUper, PoolManager.DefaultInitialCount);
            }
        }
    }

    public override void Init()
    {
        Initialization(true, true);
        WaterSensor?.Init(this);
    }

    /// <summary>Going back to a pool: out of the water, and the ragdoll of this life forgotten.</summary>
    public override void DeInit()
    {
        IsInWater = false;
        currentRagdoll = null;
        currentWakeUper = null;
    }

    /// <summary>The player's attack on a human counts against the police first.</summary>
    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        if (owner is not null && owner.Faction == Faction.Player && !Dead)
        {
            FactionsManager.Instance.PlayerAttackHuman(this);
        }
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    /// <summary>The water stands over the head: 12 health per call, without an attacker.</summary>
    public override void Drowning(float waterHeight, float drowningDamageCounter = 1f)
    {
        IsInWater = true;
        OnHit(DamageType.Water, null, drowningDamageCounter * DeductedHpForDrowning, Vector3.Zero, Vector3.Zero, 0f);
        LastWaterHeight = waterHeight;
    }

    /// <summary>Death: a crime when the player killed, a corpse in place of the body (or the lying body ends dead), then the base death.</summary>
    public override void OnDie()
    {
        if (Dead)
        {
            return;
        }
        if (LastHitOwner is not null && LastHitOwner.Faction == Faction.Player)
        {
            FactionsManager.Instance.CommitedACrime();
        }
        if (currentRagdoll is null)
        {
            ReplaceOnRagdoll(false);
        }
        else
        {
            currentWakeUper?.DeInitRagdoll(true, false, false);
        }
        base.OnDie();
    }

    /// <summary>
    /// A hard blow knocks the NPC over, to stand up again unless dead. A body already lying (or already back in
    /// its pool after a death) does not fall a second time.
    /// </summary>
    public override void OnCollisionSpecific(Collision? collision)
    {
        if (Ragdollable && SceneObject.ActiveSelf)
        {
            ReplaceOnRagdoll(!Dead);
        }
    }

    /// <summary>The hero's rope caught the NPC: it turns on him, falls over and is yanked toward him.</summary>
    public void Drag(RaycastHit raycastHit, Rigidbody source)
    {
        if (!Ragdollable)
        {
            return;
        }
        if (BaseNPC is not null)
        {
            BaseNPC.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
            if (controller is SmartHumanoidController smart)
            {
                smart.AddTarget(PlayerInteractionsManager.Instance?.Player, false);
                smart.InitBackToDummyLogic();
            }
        }
        ReplaceOnRagdoll(true, out var ragdoll);
        var hips = ragdoll?.Transform.Find(HipsPath)?.SceneObject.GetComponent<Rigidbody>();
        if (hips is not null)
        {
            RopeDragAbility.Push(hips, 6f, 6f, Vector3.Zero, raycastHit, source);
        }
    }

    public void ReplaceOnRagdoll(bool canWakeUp) => ReplaceOnRagdoll(canWakeUp, out _);

    /// <summary>As <see cref="ReplaceOnRagdoll(bool, out SceneObject?)"/>, then an impulse of <paramref name="forceVector"/> on the hips.</summary>
    public void ReplaceOnRagdoll(bool canWakeUp, Vector3 forceVector)
    {
        ReplaceOnRagdoll(canWakeUp, out var ragdoll);
        var hips = ragdoll?.Transform.Find("metarig")?.Find("hips")?.SceneObject.GetComponent<Rigidbody>();
        hips?.AddForce(forceVector, ForceMode.Impulse);
    }

    /// <summary>A knock-down that can end standing while health is left (the super kick's).</summary>
    public void ReplaceOnRagdoll(float health, out SceneObject? ragdoll) => ReplaceOnRagdoll(health > 0f, out ragdoll);

    /// <summary>
    /// Replaces the body by a pooled ragdoll in the same pose, launched along the last hit: one that may get up
    /// again (with its wake-up rig) or a corpse.
    /// </summary>
    /// <exception cref="InvalidOperationException">The pool gave no ragdoll; the NPC keeps standing.</exception>
    public void ReplaceOnRagdoll(bool canWakeUp, out SceneObject? ragdoll)
    {
        ragdoll = null;
        if (Ragdoll is null || currentRagdoll is not null)
        {
            return;
        }
        var template = Ragdoll;
        if (!canWakeUp && !IsTransformer && PlayerDieManager.Instance?.GetSpecificRagdoll(LastDamageType) is { } specific)
        {
            template = specific;
        }
        var pools = PoolManager.InstanceOrNull;
        var taken = pools is not null ? pools.GetFromPool(template) : Engine.Instantiate(template);
        if (taken is null)
        {
            throw new InvalidOperationException("Current ragdoll for object " + SceneObject.Name + " not inited!");
        }
        currentRagdoll = taken;
        if (!canWakeUp || RagdollWakeUper is null)
        {
            global::Game.Npc.RagdollWakeUper.ClearKeptFall(taken);
        }
        pools?.AddBeforeReturnEvent(taken, ragdollReturned ??= OnRagdollReturned);
        taken.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (LastDamage > VelocityTreshold)
        {
            LastDamage = VelocityTreshold;
        }
        ragdollStartVelocity = LastHitVector * (LastDamage / VelocityReduction);
        taken.SetActive(false);
        if (BaseNPC?.RootModel is { } model)
        {
            CopyTransformRecurse(model.Transform, taken);
        }
        taken.SetActive(true);
        // Bodies of an inactive object are out of the world and forget a velocity given then; they get it now.
        bones.Clear();
        taken.GetComponentsInChildren(bones);
        foreach (var bone in bones)
        {
            bone.Velocity = ragdollStartVelocity;
            bone.AngularVelocity = Vector3.Zero;
        }
        bones.Clear();
        taken.Transform.SetParent(null, true);
        ragdoll = taken;
        SceneObject.SetActive(false);
        var hips = taken.Transform.Find(HipsPath);
        if (IsInWater && hips is not null)
        {
            FloatRagdoll(taken, hips, pools);
        }
        if (!canWakeUp)
        {
            if (hips is not null && hips.SceneObject.GetComponent<RagdollMark>() is null)
            {
                hips.SceneObject.AddComponent<RagdollMark>();
            }
            if (RagdollDestroyTime > 0f)
            {
                pools?.ReturnToPoolWithDelay(taken, RagdollDestroyTime);
            }
            return;
        }
        if (RagdollWakeUper is not null)
        {
            var rig = taken.GetComponentInChildren<RagdollWakeUper>(true) ?? TakeWakeUper(hips ?? taken.Transform);
            currentWakeUper = rig;
            if (rig is null)
            {
                global::Game.Npc.RagdollWakeUper.ClearKeptFall(taken);
            }
            rig?.Init(SceneObject, Health.Max, Health.Current, Defence, Faction);
        }
    }

    // Apart, so that its callback's captured state is made only for a fall into water, not at every fall.
    private void FloatRagdoll(SceneObject taken, Transform hips, PoolManager? pools)
    {
        var drowning = taken.AddComponent<RagdollDrowning>();
        drowning.Init(hips, LastWaterHeight);
        pools?.AddBeforeReturnEvent(taken, _ => Engine.Destroy(drowning));
    }

    private RagdollWakeUper? TakeWakeUper(Transform hips)
    {
        var pools = PoolManager.InstanceOrNull;
        var rigObject = pools is not null ? pools.GetFromPool(RagdollWakeUper!) : Engine.Instantiate(RagdollWakeUper!);
        // Colliders join the body above them when they are enabled, so the rig's sensor is switched on under the hips.
        rigObject.SetActive(false);
        rigObject.Transform.SetParent(hips, false);
        rigObject.Transform.LocalPosition = Vector3.Zero;
        rigObject.Transform.LocalRotation = Quaternion.Identity;
        rigObject.SetActive(true);
        return rigObject.GetComponent<RagdollWakeUper>();
    }

    private void OnRagdollReturned(SceneObject ragdoll)
    {
        if (currentRagdoll == ragdoll)
        {
            currentRagdoll = null;
            currentWakeUper = null;
        }
    }

    /// <summary>The hips of the current ragdoll, or null without one.</summary>
    public Transform? GetRagdollHips() => currentRagdoll?.Transform.Find(HipsPath);

    /// <summary>The target takes the source's pose bone by bone, on the ragdoll layer, a body on it the start velocity.</summary>
    private void CopyTransformRecurse(Transform source, SceneObject target) =>
        RagdollPose.CopyTransformRecurse(source, target, smallDynamicLayerNumber, ragdollStartVelocity);
}

/// <summary>A separate collider of a body that passes its hits on to the body's own entity.</summary>
public sealed class BodyPartDamageReciever : HitEntity
{
    public HitEntity? RerouteEntity;
    public float DamageCounter = 1f;

    /// <summary>Forwarded with the damage scaled, except melee blows, which land as they are; the part itself never takes damage.</summary>
    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f) =>
        RerouteEntity?.OnHit(damageType, owner, damageType == DamageType.MeleeHit ? damage : damage * DamageCounter, hitPos, hitVector, defenceReduction);
}
