using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>The base of the pooled one-call effects; the explosion is the only one.</summary>
public class Effect : Behaviour
{
    public virtual void Init()
    {
    }

    public virtual void DeInit()
    {
    }
}

/// <summary>What a collider is to an explosion; the classification never answers <see cref="Rigidbody"/>.</summary>
public enum ExplodableTypes
{
    None = 0,
    Rigidbody = 1,
    HitEntity = 2,
    BodyPartDMGReceiver = 3,
    PDO = 4,
    Ragdoll = 5,
    RagdollReciever = 6,
}

/// <summary>Push factors per kind of target, shared by explosions and the super kick.</summary>
public sealed class ForceMultipliers
{
    public float car = 2f;
    public float motorcycle = 1.5f;
    public float human = 5f;
    public float ragdoll = 5f;
    public float PDO = 1.5f;
    public float hevyVehicle = 0.3f;
}

/// <summary>
/// A pooled blast that lives for one call: its flash and sound at the centre, damage falling off linearly to the
/// edge of its range for every damageable thing not shielded by a blocker, knock-downs, pushes on vehicles, props
/// and ragdolls, then back to the pool before the call returns.
/// </summary>
public class Explosion : Effect
{
    /// <summary>Lighter rigid bodies are never pushed, in kilograms.</summary>
    public const float MinMassToBeExploded = 4.5f;

    private const int MaxColliders = 256;

    public int AffectedLayerMask = LayerMasks.Everything;

    /// <summary>Layers whose geometry shields a target from damage and push.</summary>
    public int ExplosionBlockerLayerMask;

    public Template? ExplosionFxPrefab;

    /// <summary>Radius in metres.</summary>
    public float ExplosionRange = 10f;

    /// <summary>Damage at the centre.</summary>
    public float MaxDamage = 100f;

    public DamageType DamageType = DamageType.Explosion;

    /// <summary>Enables the knock-down of humans and the push of vehicles and ragdoll statuses.</summary>
    public bool ChangeHumanOnRagdoll;

    /// <summary>Push at the centre (an impulse before the per-kind factor).</summary>
    public float MaxForce = 1000f;

    public ForceMultipliers ForceMultipliers = new();

    private HitEntity? explosionInitiator;
    private Vector3 currentTargetPos;
    private Vector3 currentDirection;
    private float currentMaxDamage;
    private float currentForce;
    private float currentDistance;
    private float currentDamage;
    private readonly List<HitEntity> explodedEntities = new(100);
    private readonly List<HitEntity> explodedRagdollStatus = new(16);
    private readonly Collider[] hits = new Collider[MaxColliders];
    private Vector3 centre;

    /// <summary>Explodes with the instance's own damage and range.</summary>
    public void Init(HitEntity? initiator, SceneObject[]? ignored) => Init(initiator, MaxDamage, ExplosionRange, ignored);

    /// <summary>Sets the push at the centre, then explodes; the push stays on the pooled instance.</summary>
    public void Init(HitEntity? initiator, float maxDamage, float explosionRange, float explosionForce, SceneObject[]? ignored)
    {
        MaxForce = explosionForce;
        Init(initiator, maxDamage, explosionRange, ignored);
    }

    /// <summary>The main form; the damage and range stay on the pooled instance for a later two-argument call.</summary>
    public void Init(HitEntity? initiator, float maxDamage, float explosionRange, SceneObject[]? ignored)
    {
        explosionInitiator = initiator;
        currentMaxDamage = MaxDamage = maxDamage;
        ExplosionRange = explosionRange;
        centre = Transform.Position;
        if (GameServices.Find<ExplosionSFX>() is { } sfx)
        {
            sfx.Emit(centre, ExplosionFxPrefab);
        }
        else
        {
            ExplosionSFX.EmitWithoutPlayer(Engine, centre, ExplosionFxPrefab);
        }
        DamagePass(ignored);
        explosionInitiator = null;
        if (PoolManager.InstanceOrNull is not { } back || !back.ReturnToPool(SceneObject))
        {
            Engine.Destroy(SceneObject);
        }
    }

    private void DamagePass(SceneObject[]? ignored)
    {
        if (explodedEntities.Capacity < 100)
        {
            explodedEntities.Capacity = 100;
        }
        int count = Engine.Physics.OverlapSphereNonAlloc(centre, ExplosionRange, hits, AffectedLayerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            var collider = hits[i];
            if (collider is null || IsIgnored(collider.SceneObject, ignored))
            {
                continue;
            }
            currentTargetPos = collider.Bounds.ClosestPoint(centre);
            currentDirection = currentTargetPos - centre;
            currentDistance = currentDirection.Length();
            currentDirection = currentDistance > 0f ? currentDirection / currentDistance : Vector3.Zero;
            // The overlap reaches colliders whose box corner lies a little past the range; they take nothing.
            float f = ExplosionRange > 0f ? MathF.Max(1f - currentDistance / ExplosionRange, 0f) : 0f;
            currentForce = MaxForce * f;
            currentDamage = currentMaxDamage * f;
            var kind = Classify(collider.SceneObject, out var component);
            switch (kind)
            {
                case ExplodableTypes.PDO:
                    if (!IsBlocked())
                    {
                        ((PseudoDynamicObject)component!).ReplaceOnDynamic(currentDirection * (currentForce * ForceMultipliers.PDO), Vector3.Zero);
                    }
                    break;
                case ExplodableTypes.RagdollReciever:
                    if (((RagdollDamageReciever)component!).RdStatus is { } status && !explodedRagdollStatus.Contains(status))
                    {
                        explodedRagdollStatus.Add(status);
                        HandleEntity(status);
                    }
                    break;
                case ExplodableTypes.HitEntity:
                    HandleEntity((HitEntity)component!);
                    break;
                case ExplodableTypes.Ragdoll:
                    collider.SceneObject.GetComponentInChildren<RagdollWakeUper>()?.SetRagdollWakeUpStatus(false);
                    Push(collider.SceneObject.GetComponent<Rigidbody>(), currentDirection * (currentForce * ForceMultipliers.ragdoll), Vector3.Zero);
                    break;
            }
        }
        Array.Clear(hits, 0, count);
        explodedEntities.Clear();
        explodedRagdollStatus.Clear();
    }

    /// <summary>First match wins: a prop, a ragdoll bone, any damageable thing, a marked ragdoll body.</summary>
    public static ExplodableTypes Classify(SceneObject o, out Component? component)
    {
        if (o.GetComponent<PseudoDynamicObject>() is { } pdo)
        {
            component = pdo;
            return ExplodableTypes.PDO;
        }
        if (o.GetComponent<RagdollDamageReciever>() is { } bone)
        {
            component = bone;
            return ExplodableTypes.RagdollReciever;
        }
        if (o.GetComponent<HitEntity>() is { } entity)
        {
            component = entity;
            return ExplodableTypes.HitEntity;
        }
        if (o.GetComponent<RagdollMark>() is { } mark)
        {
            component = mark;
            return ExplodableTypes.Ragdoll;
        }
        component = null;
        return ExplodableTypes.None;
    }

    private void HandleEntity(HitEntity entity)
    {
        // A person's limb passes its hits on to the person: the blast hits the person once, whichever collider it met.
        if (entity is BodyPartDamageReciever { RerouteEntity: { } owner })
        {
            entity = owner;
        }
        if (!entity.Enabled || explodedEntities.Contains(entity) || IsBlocked())
        {
            return;
        }
        entity.OnHit(DamageType, explosionInitiator, currentDamage, currentTargetPos, currentDirection, 0f);
        explodedEntities.Add(entity);
        if (!ChangeHumanOnRagdoll)
        {
            return;
        }
        var knock = currentDirection * (currentForce * ForceMultipliers.human) + Vector3.UnitY;
        switch (entity)
        {
            case Human human:
                // The knock-down does not depend on the damage: a human at the very edge still falls.
                if (!human.Dead && !human.RDExpInvul)
                {
                    human.ReplaceOnRagdoll(true, knock);
                }
                break;
            case HumanoidStatusNPC person:
                if (!person.Dead)
                {
                    person.ReplaceOnRagdoll(true, knock);
                }
                break;
            case RagdollStatus ragdoll:
                Push(ragdoll.SceneObject.GetComponent<Rigidbody>(), currentDirection * (currentForce * ForceMultipliers.ragdoll), Vector3.Zero);
                break;
            case VehicleStatus vehicle when vehicle.rootDrivableVehicle is { } root:
                PushVehicle(root);
                break;
        }
    }

    private void PushVehicle(DrivableVehicle vehicle)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        if (body is null)
        {
            return;
        }
        float k = vehicle.GetVehicleType() == VehicleType.Tank ? ForceMultipliers.hevyVehicle : ForceMultipliers.car;
        float up = Engine.Random.Range(0.3f, 1f);
        // The push is a change of speed, as the turn is (it is scaled by the mass too): one set of factors then
        // throws a car and a tank alike whatever they weigh.
        var force = (currentDirection + Vector3.UnitY * up) * (currentForce * k * body.Mass);
        float s = currentDirection.Y < 0f ? 1f : -1f;
        var torque = Vector3.Cross(currentDirection, Vector3.UnitY) * (s * currentForce * k * body.Mass);
        Push(body, force, torque);
    }

    /// <summary>Impulses on a body heavy enough and not shielded; nothing for a light or kinematic one.</summary>
    private void Push(Rigidbody? body, Vector3 force, Vector3 torque)
    {
        if (body is null || body.IsKinematic || body.Mass < MinMassToBeExploded || IsBlocked())
        {
            return;
        }
        body.AddForce(force, ForceMode.Impulse);
        if (torque != Vector3.Zero)
        {
            body.AddTorque(torque, ForceMode.Impulse);
        }
    }

    private bool IsBlocked() =>
        ExplosionBlockerLayerMask != 0 && Engine.Physics.Linecast(centre, currentTargetPos, ExplosionBlockerLayerMask, QueryTriggerInteraction.Ignore);

    private static bool IsIgnored(SceneObject o, SceneObject[]? ignored)
    {
        if (ignored is null)
        {
            return false;
        }
        foreach (var i in ignored)
        {
            if (i is not null && o.Transform.IsChildOf(i.Transform))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>
/// The scene's player of explosion visuals and sounds: a pooled effect instance for its time, or a burst of the
/// emitters below it when the explosion names no effect.
/// </summary>
public sealed class ExplosionSFX : Behaviour, IEngineService
{
    /// <summary>How long an effect instance lives, in seconds.</summary>
    public float PrefabDestructTime = 3f;

    /// <summary>Particles of one burst of the own emitters.</summary>
    public int BurstCount = 40;

    private ParticleSystem[] emmiters = [];

    public Template? ExplosionPrefab;

    public static ExplosionSFX? Instance => GameServices.Find<ExplosionSFX>();

    protected override void Awake() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    public void Emit(Vector3 position, Template? template) => Emit(position, template, null, 1f);

    public void Emit(Vector3 position, Template? template, AudioClip? clip, float volume)
    {
        ExplosionPrefab = template;
        PlaySound(position, clip, volume);
        if (template is not null)
        {
            var shown = Show(Engine, template, position);
            if (PoolManager.InstanceOrNull is null)
            {
                Engine.Destroy(shown, PrefabDestructTime);
            }
            else
            {
                showing.Add((shown, Time.Elapsed + PrefabDestructTime));
            }
            return;
        }
        Transform.Position = position;
        foreach (var e in emmiters)
        {
            e.Emit(BurstCount);
        }
    }

    /// <summary>What an explosion shows and plays when the scene has no player of its own.</summary>
    internal static void EmitWithoutPlayer(Overcity.Engine.Engine engine, Vector3 position, Template? template)
    {
        PlaySound(position, null, 1f);
        if (template is not null)
        {
            ShowFor(engine, template, position, 3f);
        }
    }

    private static void PlaySound(Vector3 position, AudioClip? clip, float volume)
    {
        if (GameServices.Find<PointSoundManager>() is not { } sounds)
        {
            return;
        }
        if (clip is not null)
        {
            sounds.PlaySoundAtPoint(position, clip, volume);
        }
        else
        {
            sounds.PlaySoundAtPoint(position, TypeOfSound.Explosion);
        }
    }

    // Effects on show and when each goes back: counted down here rather than by a routine per explosion, so a
    // long fight allocates nothing for them.
    private readonly List<(SceneObject Effect, float Until)> showing = new(64);

    protected override void Update()
    {
        float now = Time.Elapsed;
        for (int i = showing.Count - 1; i >= 0; i--)
        {
            if (now >= showing[i].Until)
            {
                PoolManager.InstanceOrNull?.ReturnToPool(showing[i].Effect);
                showing.RemoveAt(i);
            }
        }
    }

    private static void ShowFor(Overcity.Engine.Engine engine, Template template, Vector3 position, float seconds)
    {
        var flash = Show(engine, template, position);
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPoolWithDelay(flash, seconds))
        {
            engine.Destroy(flash, seconds);
        }
    }

    private static SceneObject Show(Overcity.Engine.Engine engine, Template template, Vector3 position)
    {
        var pools = PoolManager.InstanceOrNull;
        var flash = pools is not null ? pools.GetFromPool(template, position, Quaternion.Identity) : engine.Instantiate(template, position, Quaternion.Identity);
        // A pooled effect played once before does not start again by being taken out.
        if (flash.GetComponent<ParticleSystem>() is { } particles)
        {
            particles.Clear(true);
            particles.Play(true);
        }
        return flash;
    }
}
