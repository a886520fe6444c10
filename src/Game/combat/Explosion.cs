using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// A pooled blast that lives for one call: a flash at the centre, damage falling off linearly to the edge of
/// its range for every damageable thing in range, a push on every rigid body, then back to the pool.
/// </summary>
public class Explosion : Behaviour
{
    /// <summary>Lighter rigid bodies are never pushed, in kilograms.</summary>
    public const float MinMassToBeExploded = 4.5f;

    public int AffectedLayerMask = LayerMasks.Everything;
    public Template? ExplosionFxPrefab;

    /// <summary>Radius in metres.</summary>
    public float ExplosionRange = 10f;

    /// <summary>Damage at the centre.</summary>
    public float MaxDamage = 100f;

    public DamageType DamageType = DamageType.Explosion;

    /// <summary>Push at the centre.</summary>
    public float MaxForce = 1000f;

    /// <summary>How long the flash stays, in seconds.</summary>
    public float FlashTime = 1.5f;

    private HitEntity? explosionInitiator;
    private readonly List<HitEntity> explodedEntities = new(100);
    private readonly List<Rigidbody> pushedBodies = new(100);
    private readonly Collider[] hits = new Collider[256];

    public void Init(HitEntity? initiator, SceneObject[]? ignored) => Init(initiator, MaxDamage, ExplosionRange, ignored);

    public void Init(HitEntity? initiator, float maxDamage, float explosionRange, float explosionForce, SceneObject[]? ignored)
    {
        MaxForce = explosionForce;
        Init(initiator, maxDamage, explosionRange, ignored);
    }

    public void Init(HitEntity? initiator, float maxDamage, float explosionRange, SceneObject[]? ignored)
    {
        explosionInitiator = initiator;
        MaxDamage = maxDamage;
        ExplosionRange = explosionRange;
        var centre = Transform.Position;
        if (ExplosionFxPrefab is not null)
        {
            var flash = PoolManager.InstanceOrNull is { } p ? p.GetFromPool(ExplosionFxPrefab, centre, Quaternion.Identity) : Engine.Instantiate(ExplosionFxPrefab, centre, Quaternion.Identity);
            if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPoolWithDelay(flash, FlashTime))
            {
                Engine.Destroy(flash, FlashTime);
            }
        }
        GameServices.Find<PointSoundManager>()?.PlaySoundAtPoint(centre, TypeOfSound.Explosion);
        int count = Engine.Physics.OverlapSphereNonAlloc(centre, ExplosionRange, hits, AffectedLayerMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            var collider = hits[i];
            if (IsIgnored(collider.SceneObject, ignored))
            {
                continue;
            }
            var point = collider.ClosestPoint(centre);
            float distance = Vector3.Distance(point, centre);
            float share = Math.Clamp(1f - distance / ExplosionRange, 0f, 1f);
            var direction = point - centre;
            direction = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.UnitY;
            var entity = collider.GetComponentInParent<HitEntity>();
            if (entity is not null && !entity.Dead && !explodedEntities.Contains(entity))
            {
                explodedEntities.Add(entity);
                entity.OnHit(DamageType, explosionInitiator, MaxDamage * share, point, direction, 0f);
            }
            if (collider.AttachedRigidbody is { IsKinematic: false } body && body.Mass >= MinMassToBeExploded && !pushedBodies.Contains(body))
            {
                pushedBodies.Add(body);
                body.AddForce(direction * (MaxForce * share * body.Mass), ForceMode.Force);
            }
        }
        explodedEntities.Clear();
        pushedBodies.Clear();
        Array.Clear(hits, 0, count);
        if (PoolManager.InstanceOrNull is not { } back || !back.ReturnToPool(SceneObject))
        {
            Engine.Destroy(SceneObject);
        }
    }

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
