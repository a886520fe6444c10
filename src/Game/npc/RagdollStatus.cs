using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Npc;

/// <summary>
/// The damageable status a ragdoll carries on its wake-up rig: it holds the fallen character's health while the
/// body lies, takes the hits of the bones, and checks once a second whether the body rests enough to get up.
/// </summary>
public class RagdollStatus : HitEntity
{
    public const float CanNotWakeUpSpeedPlayer = 0.3f;
    public const float CanNotWakeUpSpeedNpc = 0.1f;
    public const float BeginCheckWakeUpAbilityTime = 1f;
    public const float CheckWakeUpAbilityPeriod = 1f;
    public const float HeadDamageMultiplier = 5f;
    public const float DefaultDamageMultiplier = 1f;
    public const string HeadName = "head";
    public const string ChestName = "chest";
    public const float ToSpecificBodyForceCounter = 1.5f;

    public static readonly IReadOnlyList<string> SourcedBonesNames = ["hips", "head", "chest", "upper_arm.L", "upper_arm.R", "shin.L", "shin.R"];

    private RagdollWakeUper? wakeUper;

    /// <summary>A sensor object fitted to the chest bone; optional.</summary>
    public Template? BoneSource;

    public CharacterWaterSensor? WaterSensor;
    private readonly List<RagdollDamageReciever> damageRecievers = new(SourcedBonesNames.Count);
    private float canNotWakeUpSpeed;
    private SceneObject? mainRootObject;
    // Gathered once an episode into a kept list, made with room: a pooled rig serves many falls.
    private readonly List<Rigidbody> rigidbodies = new(HumanoidStatusNPC.RagdollBodiesRoom);
    private Routine? wakeUpCheck;

    public RagdollWakeUper? WakeUper => wakeUper;

    public IReadOnlyList<RagdollDamageReciever> DamageRecievers => damageRecievers;

    /// <summary>Takes over the fallen character's health, defence and side for the ragdoll under <paramref name="root"/>.</summary>
    public void Init(float maxHp, float currentHp, Defence defence, SceneObject root, Faction faction)
    {
        mainRootObject = root;
        EntityManager.Instance.RegisterLivingRagdoll(this);
        wakeUper = GetComponent<RagdollWakeUper>();
        Health.Max = maxHp;
        Health.Current = currentHp;
        Defence = defence;
        Dead = false;
        Faction = faction;
        canNotWakeUpSpeed = wakeUper?.OriginHitEntity is Human ? CanNotWakeUpSpeedPlayer : CanNotWakeUpSpeedNpc;
        if (rigidbodies.Count == 0)
        {
            root.GetComponentsInChildren(rigidbodies);
        }
        WaterSensor?.Init(this);
        // A pooled rig whose last episode was cut short must not count its old receivers twice.
        damageRecievers.Clear();
        foreach (var body in rigidbodies)
        {
            string name = body.SceneObject.Name;
            if (!SourcedBonesNames.Contains(name))
            {
                continue;
            }
            var reciever = body.SceneObject.GetComponent<RagdollDamageReciever>() ?? body.SceneObject.AddComponent<RagdollDamageReciever>();
            damageRecievers.Add(reciever);
            reciever.RdStatus = this;
            reciever.Faction = faction;
            reciever.NpcShootVectorOffset = Vector3.Zero;
            reciever.RootParent = root.Transform;
            reciever.DamageMultiplier = name == HeadName ? HeadDamageMultiplier : DefaultDamageMultiplier;
            if (name == ChestName && BoneSource is not null)
            {
                var pools = PoolManager.InstanceOrNull;
                var sensor = pools is not null ? pools.GetFromPool(BoneSource) : Engine.Instantiate(BoneSource);
                sensor.SetActive(false);
                sensor.Transform.SetParent(body.Transform, false);
                sensor.Transform.LocalPosition = Vector3.Zero;
                sensor.Transform.LocalRotation = Quaternion.Identity;
                sensor.SetActive(true);
                reciever.RecieverSensor = sensor;
            }
        }
    }

    /// <summary>Starts the check whether the body rests enough to get up.</summary>
    public void CheckWakeUpAbility()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StopCoroutine(wakeUpCheck);
            // Stopped, the last check holds its sequence no more: the rig's kept sequence and handle run it again.
            var sequence = checkSequence ??= new WakeUpCheck(this);
            sequence.Begin();
            wakeUpCheck = StartCoroutine(sequence, checkHandle);
            checkHandle = wakeUpCheck;
        }
    }

    // Kept: the check waits on them at every fall.
    private readonly WaitForSeconds beginCheckWait = new(BeginCheckWakeUpAbilityTime);
    private readonly WaitForSeconds checkPeriodWait = new(CheckWakeUpAbilityPeriod);
    private WakeUpCheck? checkSequence;
    private Routine? checkHandle;

    protected override void Awake()
    {
        base.Awake();
        checkSequence = new WakeUpCheck(this);
        checkHandle = new Routine(this);
    }

    private bool Resting()
    {
        foreach (var r in damageRecievers)
        {
            if (r.Magnitude > canNotWakeUpSpeed)
            {
                return false;
            }
        }
        return true;
    }

    // The first wait, then once a period: a body at rest gets up, one still moving is helped along.
    private sealed class WakeUpCheck(RagdollStatus status) : IEnumerator
    {
        private int stage;
        private int run;

        public object? Current => stage == 1 ? status.beginCheckWait : stage == 2 ? status.checkPeriodWait : null;

        public void Begin()
        {
            stage = 0;
            run++;
        }

        public bool MoveNext()
        {
            if (stage == 0)
            {
                stage = 1;
                return true;
            }
            if (stage is not (1 or 2))
            {
                return false;
            }
            int started = run;
            if (status.Resting())
            {
                stage = 3;
                status.wakeUpCheck = null;
                status.wakeUper?.SetRagdollWakeUpStatus(true);
                return false;
            }
            status.wakeUper?.TryWakeup();
            // A check started again from within the help (a fall of its own) has taken the sequence over.
            if (run != started)
            {
                return false;
            }
            stage = 2;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        if (wakeUper?.OriginHitEntity is { } fallen)
        {
            fallen.KilledByAbillity = KilledByAbillity;
        }
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        wakeUper?.OnHealthChange(damage);
    }

    /// <summary>The fallen character dies with its ragdoll; the hero's own death sequence takes over from there.</summary>
    public override void OnDie()
    {
        if (Dead)
        {
            return;
        }
        Dead = true;
        var fallen = wakeUper?.OriginHitEntity;
        if (fallen is null)
        {
            return;
        }
        fallen.KilledByAbillity = KilledByAbillity;
        fallen.Die(LastHitOwner);
        if (fallen is Player)
        {
            return;
        }
        wakeUper?.DeInitRagdoll(true, true, false);
    }

    /// <summary>A ragdoll under water dies at once, whatever its health, and its bodies stop.</summary>
    public override void Drowning(float waterHeight, float drowningDamageCounter = 1f)
    {
        wakeUper?.Drowning(waterHeight);
        if (Dead)
        {
            return;
        }
        OnDie();
        foreach (var body in rigidbodies)
        {
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Pushes every bone by <paramref name="force"/>, the struck one half as much again.</summary>
    public void ApplyForce(Rigidbody bone, Vector3 force)
    {
        foreach (var body in rigidbodies)
        {
            body.AddForce(body == bone ? force * ToSpecificBodyForceCounter : force, ForceMode.VelocityChange);
        }
    }

    /// <summary>
    /// Ends the episode: receivers removed, the bodies forgotten, unregistered. <paramref name="keepReceivers"/>
    /// (the ragdoll goes back to its pool) leaves the receivers on its bones, passing nothing on, for its next fall;
    /// a ragdoll taken for anything else drops them first (<see cref="RagdollWakeUper.ClearKeptFall"/>).
    /// </summary>
    public void DeInit(bool keepReceivers = false)
    {
        StopCoroutine(wakeUpCheck);
        wakeUpCheck = null;
        foreach (var r in damageRecievers)
        {
            if (r)
            {
                r.DeInit();
                if (keepReceivers)
                {
                    r.RdStatus = null;
                    r.RootParent = null;
                }
                else
                {
                    Engine.Destroy(r);
                }
            }
        }
        damageRecievers.Clear();
        rigidbodies.Clear();
        EntityManager.Instance.UnregisterRagdoll(this);
    }

    /// <summary>
    /// Removes, at once, the receivers a pooled ragdoll kept from its last fall (see <see cref="DeInit"/>); whether
    /// it had any.
    /// </summary>
    public static bool DropKeptReceivers(SceneObject ragdoll)
    {
        bool any = false;
        foreach (var r in ragdoll.GetComponentsInChildren<RagdollDamageReciever>(true))
        {
            if (r.RdStatus is null)
            {
                ragdoll.Engine.DestroyImmediate(r);
                any = true;
            }
        }
        return any;
    }
}

/// <summary>A bone of a ragdoll that passes its hits and hard impacts on to the ragdoll's status.</summary>
public class RagdollDamageReciever : HitEntity
{
    /// <summary>Least speed along the contact normal, in m/s, of an impact that hurts.</summary>
    public const float ImpactThreshold = 6f;

    public const float MaxVelocityCounter = 15f;
    public const float AppliedForceReducer = 20f;

    public RagdollStatus? RdStatus;
    public SceneObject? RecieverSensor;
    private Rigidbody? rigidBody;
    public Transform? RootParent;
    public float DamageMultiplier = 1f;
    private int terrainLayer = -1;
    private int simpleStaticLayer = -1;
    private int complexStaticLayer = -1;
    private int bigDynamicLayer = -1;

    /// <summary>Speed of the bone, in m/s.</summary>
    public float Magnitude => BodyPartRigidbody?.Velocity.Length() ?? 0f;

    public Rigidbody? BodyPartRigidbody => rigidBody ??= GetComponent<Rigidbody>();

    protected override void Awake()
    {
        base.Awake();
        terrainLayer = Engine.Layers.NameToLayer("Terrain");
        simpleStaticLayer = Engine.Layers.NameToLayer("SimpleStaticObject");
        complexStaticLayer = Engine.Layers.NameToLayer("ComplexStaticObject");
        bigDynamicLayer = Engine.Layers.NameToLayer("BigDynamic");
    }

    protected override void Start()
    {
        rigidBody = GetComponent<Rigidbody>();
        Health.Setup();
        Dead = false;
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        if (RdStatus is null)
        {
            return;
        }
        RdStatus.OnHit(damageType, owner, damage * DamageMultiplier, hitPos, hitVector, defenceReduction);
        if (BodyPartRigidbody is { } body && hitVector.LengthSquared() > 0f)
        {
            RdStatus.ApplyForce(body, Vector3.Normalize(hitVector) * MathF.Min(damage, MaxVelocityCounter) / AppliedForceReducer);
        }
        SpecifficEffect(hitPos);
    }

    public override void OnDie()
    {
    }

    /// <summary>Gives the chest sensor back.</summary>
    public void DeInit()
    {
        if (RecieverSensor is null)
        {
            return;
        }
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(RecieverSensor))
        {
            Engine.Destroy(RecieverSensor);
        }
        RecieverSensor = null;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (RdStatus is null || collision.ContactCount == 0)
        {
            return;
        }
        var other = collision.Collider;
        if (RootParent is not null && other.Transform.IsChildOf(RootParent))
        {
            return;
        }
        int layer = other.Layer;
        bool staticWorld = layer == terrainLayer || layer == simpleStaticLayer || layer == complexStaticLayer;
        if (staticWorld && RdStatus.WakeUper?.CurrentState != RagdollState.Ragdolled)
        {
            return;
        }
        var contact = collision.GetContact(0);
        float d = Vector3.Dot(collision.RelativeVelocity, contact.Normal);
        if (MathF.Abs(d) < ImpactThreshold)
        {
            return;
        }
        if (RdStatus.Faction == Faction.Player && layer == bigDynamicLayer)
        {
            return;
        }
        var normal = contact.Normal.LengthSquared() > 0f ? Vector3.Normalize(contact.Normal) : Vector3.Zero;
        // A separating contact gives a negative product; its size is still the impact's strength, never a heal.
        RdStatus.OnHit(DamageType.Collision, null, MathF.Abs(d), contact.Point, normal, 0f);
    }
}

/// <summary>Keeps a ragdoll in water floating at the surface.</summary>
public sealed class RagdollDrowning : Behaviour
{
    public const float FloatingForce = 1100f;
    public const float ClampVelocity = 0.5f;

    public float waterHight;
    private Rigidbody? hips;
    private bool isInit;

    /// <summary>Floats the body of <paramref name="hipsTransform"/> at <paramref name="height"/>.</summary>
    public void Init(Transform hipsTransform, float height)
    {
        isInit = true;
        waterHight = height;
        hips = hipsTransform.SceneObject.GetComponent<Rigidbody>();
        if (hips is not null)
        {
            hips.Velocity = Vector3.Zero;
        }
    }

    protected override void OnDisable() => isInit = false;

    protected override void FixedUpdate()
    {
        if (!isInit || hips is null)
        {
            return;
        }
        var position = hips.Position;
        hips.AddForce(Vector3.UnitY * FloatingForce * (waterHight - position.Y));
        var v = hips.Velocity;
        hips.Velocity = new Vector3(Math.Clamp(v.X, -ClampVelocity, ClampVelocity), v.Y, Math.Clamp(v.Z, -ClampVelocity, ClampVelocity));
        var w = hips.AngularVelocity;
        hips.AngularVelocity = new Vector3(w.X, 0f, w.Z);
        hips.MovePosition(Vector3.Lerp(position, new Vector3(position.X, waterHight, position.Z), Time.DeltaTime));
    }
}
