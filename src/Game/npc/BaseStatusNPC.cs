using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// The damageable status of an NPC, on the same object as its <see cref="BaseNPC"/> root: it raises the alarm
/// when hit, turns collisions into damage, notices being flung, drops pickups on death and sends the NPC back
/// to its pool.
/// </summary>
public partial class BaseStatusNPC : HitEntity, IInitable
{
    public const float AlarmShoutRange = 20f;
    public const float OnBigDynamicCollisionForceCounter = 3f;
    public const float OnBackCollisionRelativeForceCouter = 2f;
    public const float OnCollisionKnockingTreshold = 10f;
    public const float OnCollisionDamageCounter = 1f;
    public const float MinVelocityToFall = 8f;
    public const float CheckSpeedTime = 2f;
    public const float MinPlayerHealthProcentForHealthPack = 0.25f;

    /// <summary>Dot of forward and the striking direction above which a blow counts as from behind.</summary>
    private const float BackHitDot = 0.2f;

    private const float SlowUpdatePeriod = 1f;

    public BaseNPC? BaseNPC;

    /// <summary>The object also carries a robot-car transformer.</summary>
    public bool isTransformer;

    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool canDropEnergy;

    private SlowUpdateProc slowUpdateProc = null!;
    private Vector3 lastPosition;
    private float checkSpeedTimer;
    private int bigDynamicLayerNumber = -1;

    protected override void Awake()
    {
        base.Awake();
        bigDynamicLayerNumber = Engine.Layers.NameToLayer("BigDynamic");
        slowUpdateProc = new SlowUpdateProc(FlingCheck, SlowUpdatePeriod);
        isTransformer = GetComponent<Transformer>() is not null;
        BaseNPC ??= GetComponent<BaseNPC>();
    }

    /// <summary>Taken from a pool: alive, full, without stale death listeners, registered.</summary>
    public virtual void Init() => Initialization(true, true);

    public virtual void DeInit()
    {
    }

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        checkSpeedTimer = CheckSpeedTime;
    }

    protected override void FixedUpdate() => slowUpdateProc.ProceedOnFixedUpdate();

    /// <summary>An alarm around the NPC reached it: its root reacts to <paramref name="disturber"/>.</summary>
    public virtual void OnStatusAlarm(HitEntity disturber) => BaseNPC?.OnAlarm(disturber);

    /// <summary>With an attacker, the NPCs around hear of it first; then the ordinary hit.</summary>
    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        if (owner is not null)
        {
            EntityManager.Instance.OverallAlarm(owner, this, Transform.Position, AlarmShoutRange);
        }
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
    }

    /// <summary>Death: the dead flag and events, the drops, then the NPC goes back to its pool.</summary>
    public override void OnDie()
    {
        if (Dead)
        {
            return;
        }
        base.OnDie();
        DropPickup();
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(SceneObject))
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }
        var contact = collision.GetContact(0);
        float impact = CollisionImpact(collision.Collider.Layer, collision.RelativeVelocity, contact.Normal);
        if (impact < OnCollisionKnockingTreshold)
        {
            return;
        }
        var normal = contact.Normal.LengthSquared() > 0f ? Vector3.Normalize(contact.Normal) : Vector3.Zero;
        OnHit(DamageType.Collision, FindCollisionDriver(collision), impact * OnCollisionDamageCounter, contact.Point, normal, 0f);
        OnCollisionSpecific(collision);
    }

    /// <summary>
    /// How hard a contact strikes: the relative velocity along the contact normal, three times that from a
    /// heavy body, twice that from behind. The contact's sign only says which way the normal points, so the
    /// strength is its size; a signed amount would heal the NPC on every contact whose normal faces away.
    /// </summary>
    public float CollisionImpact(int otherLayer, Vector3 relativeVelocity, Vector3 normal)
    {
        float impact = Vector3.Dot(relativeVelocity, normal);
        if (otherLayer == bigDynamicLayerNumber)
        {
            impact *= OnBigDynamicCollisionForceCounter;
        }
        if (relativeVelocity.LengthSquared() > 0f && Vector3.Dot(Transform.Forward, Vector3.Normalize(relativeVelocity)) > BackHitDot)
        {
            impact *= OnBackCollisionRelativeForceCouter;
        }
        return MathF.Abs(impact);
    }

    /// <summary>
    /// A heavy body (a car) came into the NPC's bump sensor at <paramref name="velocity"/>: struck as by a
    /// collision of that speed. A person walks as a body that its own moves carry, which the physics does not
    /// report contacts for, so the sensor is what tells of the blow.
    /// </summary>
    public void BumpedBy(Collider other, Vector3 velocity)
    {
        if (Dead || !SceneObject.ActiveSelf)
        {
            return;
        }
        var relative = velocity - (GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero);
        if (relative.LengthSquared() <= 0f)
        {
            return;
        }
        var normal = Vector3.Normalize(relative);
        float impact = CollisionImpact(other.Layer, relative, normal);
        if (impact < OnCollisionKnockingTreshold)
        {
            return;
        }
        OnHit(DamageType.Collision, FindCollisionDriver(other), impact * OnCollisionDamageCounter, Transform.Position + Vector3.UnitY, -normal, 0f);
        OnCollisionSpecific(null);
    }

    /// <summary>What a hard blow does beyond the damage; a human falls over.</summary>
    public virtual void OnCollisionSpecific(Collision? collision)
    {
    }

    /// <summary>The driver of the vehicle the other collider belongs to, so that a driven car counts as its driver's attack.</summary>
    public static HitEntity? FindCollisionDriver(Collision collision) => FindCollisionDriver(collision.Collider);

    /// <summary>The driver of the vehicle <paramref name="other"/> belongs to, or null.</summary>
    public static HitEntity? FindCollisionDriver(Collider other)
    {
        var status = other.SceneObject.GetComponent<VehicleStatus>() ?? other.GetComponentInParent<VehicleStatus>();
        return status?.rootDrivableVehicle?.CurrentDriver ?? status?.GetComponentInParent<DrivableVehicle>()?.CurrentDriver;
    }

    /// <summary>Once a second, after 2 s on its feet: a body moved faster than 8 m/s (dragged, thrown) falls over.</summary>
    private void FlingCheck()
    {
        var position = Transform.Position;
        float elapsed = slowUpdateProc.DeltaTime;
        var delta = new Vector2(position.X - lastPosition.X, position.Z - lastPosition.Z);
        float speed = elapsed > 0f ? delta.Length() / elapsed : 0f;
        lastPosition = position;
        if (checkSpeedTimer > 0f)
        {
            checkSpeedTimer -= elapsed;
            return;
        }
        if (speed > MinVelocityToFall)
        {
            OnCollisionSpecific(null);
        }
    }

    /// <summary>
    /// The pickups of a death, by the player's drop chances: while the player is above a quarter of his health,
    /// money and the rolled health pack and body armour (energy alone for a robot in the robot game); below it
    /// only the rolled ones.
    /// </summary>
    public virtual void DropPickup()
    {
        var stats = StatsManager.Instance;
        float h = stats?.GetPlayerStat(StatsList.HealthPickupChance) ?? 0f;
        float a = stats?.GetPlayerStat(StatsList.BodyArmorPickupChance) ?? 0f;
        float r1 = Engine.Random.Value;
        float r2 = Engine.Random.Value;
        var drops = Drops(r1, r2, h, a, PlayerHealthFraction(), isTransformer, GameManager.Instance?.IsTransformersGame ?? false);
        var position = Transform.Position;
        var manager = PickUpManager.Instance;
        try
        {
            if ((drops & NpcDrops.Energy) != 0)
            {
                manager.GenerateEnergyOnPoint(position + Transform.Right);
            }
            if ((drops & NpcDrops.HealthPack) != 0)
            {
                manager.GenerateHealthPackOnPoint(position + Transform.Forward, PickUpManager.HealthPackType.Large);
            }
            if ((drops & NpcDrops.BodyArmor) != 0)
            {
                manager.GenerateBodyArmorOnPoint(position - Transform.Forward);
            }
            if ((drops & NpcDrops.Money) != 0)
            {
                manager.GenerateMoneyOnPoint(position + Transform.Right);
            }
        }
        catch (InvalidOperationException e)
        {
            // A scene without the pickup templates still lets its people die.
            Engine.Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Which pickups a death drops, from the two rolls <paramref name="r1"/>, <paramref name="r2"/> (0..1), the
    /// player's chance stats and the fraction of his health he has left.
    /// </summary>
    public static NpcDrops Drops(float r1, float r2, float healthChance, float armorChance, float playerHealthFraction, bool transformer, bool transformersGame)
    {
        var rolled = NpcDrops.None;
        if (r1 > 1f - healthChance / 50f)
        {
            rolled |= NpcDrops.HealthPack;
        }
        if (r2 > 1f - armorChance / 50f)
        {
            rolled |= NpcDrops.BodyArmor;
        }
        if (playerHealthFraction <= MinPlayerHealthProcentForHealthPack)
        {
            return rolled;
        }
        if (transformer && transformersGame)
        {
            return NpcDrops.Energy;
        }
        return transformersGame ? NpcDrops.None : rolled | NpcDrops.Money;
    }

    private static float PlayerHealthFraction()
    {
        var player = PlayerInteractionsManager.Instance?.Player;
        return player is null || player.Health.Max <= 0f ? 1f : player.Health.Current / player.Health.Max;
    }
}

/// <summary>
/// A trigger a little wider than an NPC's body: a heavy body coming into it strikes the NPC by its speed, and one
/// that keeps pressing on the NPC for half a second shoves it over, so that a person never stands in a car's way
/// as a wall.
/// </summary>
public sealed class NpcBumpSensor : Behaviour
{
    /// <summary>Seconds a heavy body may press on the NPC before it falls over.</summary>
    public const float PressTime = 0.5f;

    /// <summary>Least speed, in m/s, of a heavy body that counts as pressing.</summary>
    public const float PressSpeed = 0.5f;

    public BaseStatusNPC? Status;

    private float pressed;
    private int bigDynamicLayerNumber = -1;

    protected override void Awake() => bigDynamicLayerNumber = Engine.Layers.NameToLayer("BigDynamic");

    protected override void OnEnable() => pressed = 0f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Heavy(other) is { } body)
        {
            Status?.BumpedBy(other, body.Velocity);
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A parked car beside the NPC does not press on it; one moving into it, or driven against it (a car
        // held still by the very person it pushes), does.
        if (Heavy(other) is not { } body || Status is null
            || (body.Velocity.LengthSquared() < PressSpeed * PressSpeed && BaseStatusNPC.FindCollisionDriver(other) is null))
        {
            return;
        }
        pressed += Time.FixedDeltaTime;
        if (pressed > PressTime)
        {
            pressed = 0f;
            Status.OnCollisionSpecific(null);
        }
    }

    protected override void OnTriggerExit(Collider other) => pressed = 0f;

    private Rigidbody? Heavy(Collider other) =>
        other.Layer == bigDynamicLayerNumber && !other.IsTrigger && other.AttachedRigidbody is { IsKinematic: false } body ? body : null;
}

/// <summary>The pickups an NPC's death may drop.</summary>
[Flags]
public enum NpcDrops
{
    None = 0,
    HealthPack = 1,
    BodyArmor = 2,
    Money = 4,
    Energy = 8,
}

/// <summary>How an armed NPC behaves in a fight.</summary>
public enum ActionType
{
    Coward = 0,
    Neutral = 1,
    Agressive = 2,
}

/// <summary>The per-NPC links set on its template: its bones, its guns, its temperament in a fight and how long it sprints.</summary>
public sealed class SpecificNPCLinks : Component
{
    public SceneObject? Hips;
    public SceneObject? Head;

    /// <summary>The hands carry the weapon placeholders.</summary>
    public SceneObject? LeftHand;

    public SceneObject? RightHand;
    public Collider[] ModelColliders = [];

    /// <summary>The gun set that arms the NPC in a fight.</summary>
    public Template? UsingWeapons;

    public ActionType SmartActionType = ActionType.Neutral;
    public float SmartSprintTime = 2f;
}
