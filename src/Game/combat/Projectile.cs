using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// A pooled flying object fired by a launcher: it hurts what it touches with its own contact damage, then sets
/// off an explosion where it is and goes back to its pool.
/// </summary>
public abstract class Projectile : Behaviour
{
    /// <summary>Seconds a flight lasts at most: a shot into the open sky explodes instead of flying on for ever.</summary>
    public const float MaxLifeTime = 10f;

    public Template? ExplosionPrefab;
    public TrailRenderer? Trail;

    /// <summary>Radius given to the explosion, in metres.</summary>
    public float ExplosionRange = 5f;

    /// <summary>Explosion damage at the centre.</summary>
    public float ExplosionDamage = 100f;

    /// <summary>Explosion push at the centre.</summary>
    public float ExplosionForce = 1000f;

    /// <summary>Contact damage to the entity touched.</summary>
    public float ProjectileDamage;

    public DamageType HitDamageType = DamageType.Explosion;
    public float DefenceIgnorance;

    /// <summary>Game time the current flight started.</summary>
    protected float launchTime;

    /// <summary>True from <c>Init</c> until the flight ends, so a second contact in the same step does nothing.</summary>
    protected bool flying;

    private int sweepMask;
    private Vector3 lastPosition;

    public bool IsFlying => flying;

    public abstract void onHit();

    public abstract void Init(HitEntity owner);

    public abstract void Init(HitEntity owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction);

    public abstract void DeInit();

    /// <summary>True clears the trail and shows it; false hides it.</summary>
    public void SetTrailActive(bool active)
    {
        if (Trail is null)
        {
            return;
        }
        if (active)
        {
            Trail.Clear();
        }
        Trail.Emitting = active;
        Trail.Enabled = active;
    }

    /// <summary>The owner of the current flight; its own body is looked past by the flight's sweep.</summary>
    protected abstract HitEntity? Owner { get; }

    /// <summary>Starts the bookkeeping every flight shares.</summary>
    protected void BeginFlight()
    {
        flying = true;
        launchTime = Time.Elapsed;
        lastPosition = Transform.Position;
        if (sweepMask == 0)
        {
            sweepMask = Engine.Layers.GetMask("Default", "Terrain", "SimpleStaticObject", "ComplexStaticObject", "SmallDynamic", "BigDynamic", "Character");
        }
    }

    /// <summary>
    /// A fast projectile covers most of a metre a step and could pass a person between two steps; the line from its
    /// last position catches what the contacts would miss.
    /// </summary>
    protected bool Swept(out RaycastHit hit)
    {
        var now = Transform.Position;
        var from = lastPosition;
        lastPosition = now;
        var delta = now - from;
        float length = delta.Length();
        hit = default;
        if (length < 1e-4f)
        {
            return false;
        }
        var direction = delta / length;
        var owner = Owner;
        // Look past the owner's own colliders, a few at most.
        for (int i = 0; i < 3; i++)
        {
            if (!Engine.Physics.Raycast(from, direction, out hit, length, sweepMask, QueryTriggerInteraction.Ignore))
            {
                return false;
            }
            if (hit.Collider.SceneObject == SceneObject || hit.Transform.IsChildOf(Transform) || (owner is not null && hit.Transform.IsChildOf(owner.Transform)))
            {
                float step = hit.Distance + 0.01f;
                from += direction * step;
                length -= step;
                if (length <= 0f)
                {
                    return false;
                }
                continue;
            }
            return true;
        }
        return false;
    }

    protected bool LifeTimeOver => Time.Elapsed - launchTime >= MaxLifeTime;

    /// <summary>An instance of <paramref name="template"/> from the pool, or a fresh copy without one.</summary>
    public static SceneObject Take(Overcity.Engine.Engine engine, Template template, Vector3 position, Quaternion rotation) =>
        PoolManager.InstanceOrNull is { } pools ? pools.GetFromPool(template, position, rotation) : engine.Instantiate(template, position, rotation);

    /// <summary>Back to the pool, or destroyed when there is none.</summary>
    protected void ReturnSelf()
    {
        if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPool(SceneObject))
        {
            Engine.Destroy(SceneObject);
        }
    }

    /// <summary>An explosion of <see cref="ExplosionPrefab"/> at the projectile's position, pushing with <paramref name="force"/> (or its own push when null).</summary>
    protected void Explode(HitEntity? owner, float damage, float? force)
    {
        if (ExplosionPrefab is null)
        {
            return;
        }
        var blast = Take(Engine, ExplosionPrefab, Transform.Position, Quaternion.Identity).GetComponent<Explosion>();
        if (blast is null)
        {
            return;
        }
        if (force is { } f)
        {
            blast.Init(owner, damage, ExplosionRange, f, null);
        }
        else
        {
            blast.Init(owner, damage, ExplosionRange, null);
        }
    }
}

/// <summary>A projectile thrown by its launcher that flies under physics: a rocket, a grenade.</summary>
public class BallisticProjectile : Projectile
{
    /// <summary>A particle trail left behind, which outlives the projectile; may be empty.</summary>
    public Template? DetachedTrail;

    public float DetachedTrailLifeTime = 2f;

    protected Rigidbody? rigidBody;
    protected HitEntity? currentOwner;
    protected float finalExplosionDamage;
    protected float finalExplosionForce;
    private PoolEventProcessor.PoolEvent? detachTrail;
    private PoolEventProcessor.PoolEvent? clearTrail;
    private ParticleSystem? detachedTrail;

    protected override HitEntity? Owner => currentOwner;

    public float FinalExplosionDamage => finalExplosionDamage;

    public float FinalExplosionForce => finalExplosionForce;

    public override void Init(HitEntity owner) => Init(owner, 0f, -1f, DamageType.Explosion, 0f);

    public override void Init(HitEntity owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        currentOwner = owner;
        HitDamageType = damageType;
        DefenceIgnorance = damageReduction;
        if (explosionMaxDamage != -1f)
        {
            ExplosionDamage = explosionMaxDamage;
        }
        if (projectileDamage != -1f)
        {
            ProjectileDamage = projectileDamage;
        }
        finalExplosionDamage = ExplosionDamage;
        finalExplosionForce = ExplosionForce;
        // Only the hero's own shots grow with his explosion stats, not those of his vehicle.
        if (owner is Player && StatsManager.Instance is { } stats)
        {
            if (stats.TryGetPlayerStat(StatsList.ExplosionDamageMult, out float damage))
            {
                finalExplosionDamage *= damage;
            }
            if (stats.TryGetPlayerStat(StatsList.ExplosionForceMult, out float force))
            {
                finalExplosionForce *= force;
            }
        }
        rigidBody ??= GetComponent<Rigidbody>();
        SetTrailActive(true);
        AttachDetachedTrail();
        BeginFlight();
    }

    private void AttachDetachedTrail()
    {
        if (DetachedTrail is null || PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        var emitter = pools.GetFromPool(DetachedTrail, Transform.Position, Transform.Rotation);
        emitter.Transform.SetParent(Transform, false);
        emitter.Transform.LocalPosition = Vector3.Zero;
        emitter.Transform.LocalRotation = Quaternion.Identity;
        detachedTrail = emitter.GetComponent<ParticleSystem>();
        detachedTrail?.Play();
        detachTrail ??= _ => DetachTrail();
        pools.AddBeforeReturnEvent(SceneObject, detachTrail);
    }

    private void DetachTrail()
    {
        if (detachedTrail is null || PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        var emitter = detachedTrail.SceneObject;
        emitter.Transform.SetParent(null, true);
        detachedTrail.Stop();
        clearTrail ??= o => o.GetComponent<ParticleSystem>()?.Clear();
        pools.AddBeforeReturnEvent(emitter, clearTrail);
        pools.ReturnToPoolWithDelay(emitter, DetachedTrailLifeTime);
        detachedTrail = null;
    }

    protected override void FixedUpdate()
    {
        if (!flying)
        {
            return;
        }
        if (Swept(out var hit))
        {
            Contact(hit.Collider, hit.Point, hit.Normal);
        }
        else if (LifeTimeOver)
        {
            onHit();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!flying || collision.ContactCount == 0)
        {
            return;
        }
        var contact = collision.GetContact(0);
        Contact(collision.Collider, contact.Point, contact.Normal);
    }

    /// <summary>The contact handler: the touched entity's contact damage (never between two of the player's side), then the explosion.</summary>
    protected virtual void Contact(Collider other, Vector3 point, Vector3 normal)
    {
        var entity = other.SceneObject.GetComponent<HitEntity>();
        if (entity is not null && !(entity.Faction == Faction.Player && currentOwner is not null && currentOwner.Faction == Faction.Player))
        {
            entity.OnHit(HitDamageType, currentOwner, ProjectileDamage, point, normal, DefenceIgnorance);
        }
        onHit();
    }

    public override void onHit()
    {
        if (!flying)
        {
            return;
        }
        flying = false;
        Explode(currentOwner, finalExplosionDamage, finalExplosionForce);
        DeInit();
    }

    public override void DeInit()
    {
        flying = false;
        SetTrailActive(false);
        if (rigidBody is not null && !rigidBody.IsKinematic)
        {
            rigidBody.Velocity = Vector3.Zero;
            rigidBody.AngularVelocity = Vector3.Zero;
        }
        currentOwner = null;
        ReturnSelf();
    }
}

/// <summary>
/// A missile that steers itself: first to a waypoint in front of the muzzle, then to its target entity or point;
/// fired unguided it flies under physics like a rocket.
/// </summary>
public class HomingProjectile : Projectile
{
    /// <summary>Offset of the first waypoint, in metres (along the muzzle's axes for a steered flight).</summary>
    public Vector3 FirstPoint;

    /// <summary>Metres per second.</summary>
    public float Speed = 10f;

    private float homingStep;
    private Rigidbody? rigidbody;
    private HitEntity? currentOwner;
    private Vector3 currentTargetPos;
    private Vector3 endPosition;
    private Vector3 startPosition;
    private HitEntity? currentTarget;
    private bool homingToFirstPos;
    private bool homingToTarget;
    private bool haveTarget;
    private bool havePosition;
    private SphereCollider? sphereCollider;
    private bool isSimple;

    protected override HitEntity? Owner => currentOwner;

    public bool HomingToFirstPos => homingToFirstPos;

    public bool HomingToTarget => homingToTarget;

    public HitEntity? CurrentTarget => currentTarget;

    public override void Init(HitEntity owner) => Init(owner, 0f, -1f, DamageType.Explosion, 0f);

    /// <summary>The unguided shot: the launcher already gave the body its velocity, physics flies it.</summary>
    public override void Init(HitEntity owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        LookUp();
        SetKinematic(false);
        SetTrailActive(true);
        startPosition = Transform.Position;
        currentOwner = owner;
        HitDamageType = damageType;
        DefenceIgnorance = damageReduction;
        // A damage of -1 keeps the missile's own: taken literally it would heal whatever the missile touched.
        if (projectileDamage != -1f)
        {
            ProjectileDamage = projectileDamage;
        }
        currentTargetPos = Transform.Position + FirstPoint;
        isSimple = havePosition = homingToFirstPos = true;
        homingToTarget = haveTarget = false;
        homingStep = 0f;
        BeginFlight();
    }

    /// <summary>A steered flight to <paramref name="target"/>.</summary>
    public void Init(Vector3 target, HitEntity owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        Steered(owner, explosionMaxDamage, projectileDamage, damageType, damageReduction);
        endPosition = target;
        havePosition = true;
    }

    /// <summary>A steered flight that follows <paramref name="target"/> wherever it goes.</summary>
    public void Init(HitEntity target, HitEntity owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        Steered(owner, explosionMaxDamage, projectileDamage, damageType, damageReduction);
        currentTarget = target;
        haveTarget = true;
    }

    private void Steered(HitEntity owner, float explosionMaxDamage, float projectileDamage, DamageType damageType, float damageReduction)
    {
        currentOwner = owner;
        HitDamageType = damageType;
        DefenceIgnorance = damageReduction;
        if (explosionMaxDamage != -1f)
        {
            ExplosionDamage = explosionMaxDamage;
        }
        if (projectileDamage != -1f)
        {
            ProjectileDamage = projectileDamage;
        }
        LookUp();
        SetKinematic(true);
        SetTrailActive(true);
        startPosition = Transform.Position;
        isSimple = false;
        haveTarget = havePosition = homingToTarget = false;
        currentTarget = null;
        currentTargetPos = Transform.Position + Transform.Right * FirstPoint.X + Transform.Up * FirstPoint.Y + Transform.Forward * FirstPoint.Z;
        homingStep = 0f;
        homingToFirstPos = true;
        BeginFlight();
    }

    private void LookUp()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        sphereCollider ??= GetComponent<SphereCollider>();
    }

    private void SetKinematic(bool kinematic)
    {
        if (rigidbody is not null && rigidbody.IsKinematic != kinematic)
        {
            rigidbody.IsKinematic = kinematic;
        }
        if (sphereCollider is not null)
        {
            sphereCollider.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (!flying)
        {
            return;
        }
        if (!isSimple)
        {
            Steer(Time.FixedDeltaTime);
        }
        else if (sphereCollider is not null && !sphereCollider.Enabled && Vector3.Distance(Transform.Position, startPosition) >= 1.2f)
        {
            sphereCollider.Enabled = true;
        }
        if (!flying)
        {
            return;
        }
        // The sweep stands in for the collider that stays off near the muzzle, and for the contacts a body
        // moved by hand does not get.
        bool armed = isSimple ? sphereCollider is null || sphereCollider.Enabled : !homingToFirstPos;
        if (Swept(out var hit) && armed)
        {
            Contact(hit.Collider, hit.Point, hit.Normal);
        }
        else if (flying && LifeTimeOver)
        {
            onHit();
        }
    }

    private void Steer(float dt)
    {
        if (homingToFirstPos)
        {
            homingStep += dt * Speed;
            float distance = Vector3.Distance(startPosition, currentTargetPos);
            float t = distance > 0f ? Math.Clamp(homingStep / distance, 0f, 1f) : 1f;
            MoveTo(Vector3.Lerp(startPosition, currentTargetPos, t), currentTargetPos);
            if (Vector3.Distance(Transform.Position, currentTargetPos) < 0.1f)
            {
                homingToFirstPos = false;
                homingToTarget = true;
                startPosition = Transform.Position;
                homingStep = 0f;
                if (sphereCollider is not null)
                {
                    sphereCollider.Enabled = true;
                }
            }
            return;
        }
        if (!homingToTarget)
        {
            return;
        }
        if (haveTarget && currentTarget is not null && currentTarget.IsAlive)
        {
            homingStep += dt * Speed;
            var aim = currentTarget.Transform.Position + currentTarget.NPCShootVectorOffset;
            float distance = Vector3.Distance(startPosition, aim);
            MoveTo(Vector3.Lerp(startPosition, aim, distance > 0f ? homingStep / distance : 1f), aim);
        }
        else if (havePosition)
        {
            homingStep += dt * Speed;
            float distance = Vector3.Distance(startPosition, endPosition);
            MoveTo(Vector3.Lerp(startPosition, endPosition, distance > 0f ? Math.Min(homingStep / distance, 1f) : 1f), endPosition);
            // Arrived without touching anything: it explodes there rather than hovering for ever.
            if (Vector3.Distance(Transform.Position, endPosition) < 0.01f)
            {
                havePosition = false;
                onHit();
            }
        }
    }

    private void MoveTo(Vector3 position, Vector3 facing)
    {
        var look = facing - position;
        var rotation = look.LengthSquared() > 1e-8f ? Quat.LookRotation(Vec3.Normalize(look), Vector3.UnitY) : Transform.Rotation;
        Transform.SetPositionAndRotation(position, rotation);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!flying || collision.ContactCount == 0)
        {
            return;
        }
        var contact = collision.GetContact(0);
        Contact(collision.Collider, contact.Point, contact.Normal);
    }

    private void Contact(Collider other, Vector3 point, Vector3 normal)
    {
        other.SceneObject.GetComponent<HitEntity>()?.OnHit(DamageType.Explosion, currentOwner, ProjectileDamage, point, normal, 0f);
        onHit();
    }

    public override void onHit()
    {
        if (!flying)
        {
            return;
        }
        flying = false;
        Explode(currentOwner, ExplosionDamage, null);
        DeInit();
    }

    public override void DeInit()
    {
        flying = false;
        SetTrailActive(false);
        if (rigidbody is not null && !rigidbody.IsKinematic)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        if (sphereCollider is not null)
        {
            sphereCollider.Enabled = false;
        }
        homingToFirstPos = homingToTarget = haveTarget = havePosition = isSimple = false;
        currentOwner = null;
        currentTarget = null;
        ReturnSelf();
    }
}
