using System.Numerics;
using Game.Character.CharacterController;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// A trigger volume that, while active, tracks the colliders inside it and shows its effect. Placed in the city it
/// follows its object's enabled state (the stash switches it with its sector); left by an area projectile it runs
/// for its duration.
/// </summary>
public class EffectArea : Behaviour
{
    private const int MaxTracked = 64;

    public bool DebugLog;
    public Collider? TriggerCollider;

    /// <summary>Active seconds; below 0.001 the area is permanent and follows its object's enabled state; exactly 0 never times out.</summary>
    public float EffectDuration;

    public int AffectedLayers = LayerMasks.Everything;
    public BaseFX? VisualEffects;

    protected readonly List<Collider> affectedColliders = new(MaxTracked);
    protected bool effectIsActive;
    protected Collider[] ignoreColliders = [];
    protected float activationTime;
    protected HitEntity? areaInitiator;
    private readonly Collider[] scan = new Collider[MaxTracked];

    public bool IsActive => effectIsActive;

    public IReadOnlyList<Collider> AffectedColliders => affectedColliders;

    public HitEntity? AreaInitiator => areaInitiator;

    private bool created;

    // The set-up of a new area runs before its first step or activation, once its builder has set its values.
    protected override void Start() => EnsureCreated();

    protected void EnsureCreated()
    {
        if (created)
        {
            return;
        }
        created = true;
        OnCreated();
    }

    protected virtual void OnCreated()
    {
        TriggerCollider ??= GetComponent<Collider>();
        if (TriggerCollider is not null)
        {
            TriggerCollider.IsTrigger = true;
            TriggerCollider.Enabled = false;
        }
        if (VisualEffects is not null)
        {
            VisualEffects.EffectDuration = EffectDuration;
            VisualEffects.StartEffect();
        }
    }

    protected override void FixedUpdate()
    {
        EnsureCreated();
        if (effectIsActive && EffectDuration != 0f && Time.Elapsed - activationTime >= EffectDuration)
        {
            Deactivate();
        }
        if (EffectDuration < 0.001f)
        {
            // Only an inactive one: a damage area's activation also starts its radius over and rescans what it
            // tracks, which each step would undo its growth and rebuild its trigger.
            if (Enabled && SceneObject.ActiveInHierarchy)
            {
                if (!effectIsActive)
                {
                    Activate();
                }
            }
            else
            {
                Deactivate();
            }
        }
    }

    // A permanent area switched off with its sector stops at once; the physics step no longer runs to tell it.
    protected override void OnDisable()
    {
        if (EffectDuration < 0.001f)
        {
            Deactivate();
        }
    }

    public void Activate(HitEntity? initiator)
    {
        areaInitiator = initiator;
        Activate();
    }

    public virtual void Activate()
    {
        EnsureCreated();
        if (effectIsActive)
        {
            return;
        }
        effectIsActive = true;
        activationTime = Time.Elapsed;
        if (TriggerCollider is not null)
        {
            TriggerCollider.Enabled = true;
        }
        foreach (var c in CheckTrigger(TriggerCollider))
        {
            Track(c);
        }
        StartEffect();
        VisualEffects?.StartEffect();
    }

    public virtual void Deactivate()
    {
        if (!effectIsActive)
        {
            return;
        }
        if (TriggerCollider is not null)
        {
            TriggerCollider.Enabled = false;
        }
        affectedColliders.Clear();
        effectIsActive = false;
        StopEffect();
        VisualEffects?.StopEffect();
    }

    public virtual void StartEffect()
    {
        if (DebugLog)
        {
            foreach (var c in affectedColliders)
            {
                Engine.Log.Debug(c.SceneObject.Name);
            }
        }
    }

    public virtual void StopEffect()
    {
    }

    public void SetIgnorable(Collider[] colliders) => ignoreColliders = colliders;

    protected override void OnTriggerEnter(Collider other)
    {
        if (InLayers(other))
        {
            Track(other);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (InLayers(other))
        {
            affectedColliders.Remove(other);
        }
    }

    private bool InLayers(Collider c) => (AffectedLayers & (1 << c.Layer)) != 0;

    private void Track(Collider c)
    {
        if (Array.IndexOf(ignoreColliders, c) < 0 && !affectedColliders.Contains(c))
        {
            affectedColliders.Add(c);
        }
    }

    /// <summary>The colliders on <see cref="AffectedLayers"/> that overlap the sensor's volume, in a buffer read before the next scan.</summary>
    public virtual ReadOnlySpan<Collider> CheckTrigger(Collider? sensor)
    {
        var at = Transform.Position;
        var physics = Engine.Physics;
        int n;
        switch (sensor)
        {
            case SphereCollider sphere:
                n = physics.OverlapSphereNonAlloc(at + sphere.Center, sphere.Radius, scan, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
            case BoxCollider box:
                n = physics.OverlapBoxNonAlloc(at + box.Center, box.Bounds.Extents, scan, Transform.Rotation, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
            case CapsuleCollider capsule:
                {
                    var axis = capsule.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    var half = axis * (capsule.Height / 2f) - axis * capsule.Radius;
                    var centre = at + capsule.Center;
                    n = physics.OverlapCapsuleNonAlloc(centre + half, centre - half, capsule.Radius, scan, AffectedLayers, QueryTriggerInteraction.Ignore);
                    break;
                }
            default:
                n = physics.OverlapSphereNonAlloc(at, 1f, scan, AffectedLayers, QueryTriggerInteraction.Ignore);
                break;
        }
        return scan.AsSpan(0, n);
    }
}

/// <summary>An area whose sphere grows (or shrinks) over time between two radii.</summary>
public class EffectGrowingArea : EffectArea
{
    public bool DebugLog_EGArea;
    public float MinRadius = 1f;
    public float MaxRadius = 1f;

    /// <summary>Metres per second; negative shrinks.</summary>
    public float GrowPerSecond;

    public bool StartFromMin = true;
    protected float defaultRadius;
    protected float currRadius;
    protected SphereCollider? sphereTriggerCollider;

    public float CurrentRadius => currRadius;

    protected override void OnCreated()
    {
        base.OnCreated();
        defaultRadius = StartFromMin ? MinRadius : MaxRadius;
        currRadius = defaultRadius;
        sphereTriggerCollider = TriggerCollider as SphereCollider;
        SetAreaRadius(currRadius);
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (effectIsActive && GrowPerSecond != 0f && MinRadius <= currRadius && currRadius <= MaxRadius)
        {
            currRadius += GrowPerSecond * Time.FixedDeltaTime;
            SetAreaRadius(currRadius);
        }
    }

    public override void Activate()
    {
        base.Activate();
        currRadius = defaultRadius;
        SetAreaRadius(currRadius);
    }

    public void SetAreaRadius(float radius)
    {
        // An unchanged radius keeps the trigger's shape as it is in the physics world.
        if (sphereTriggerCollider is not null && radius > 0f && sphereTriggerCollider.Radius != radius)
        {
            sphereTriggerCollider.Radius = radius;
        }
    }
}

/// <summary>Fire, gas, acid: every damageable thing inside takes a hit each period.</summary>
public class DamageOverTimeArea : EffectGrowingArea
{
    public bool DebugLog_DoTArea;

    /// <summary>Seconds between two ticks.</summary>
    public float TicPeriod = 1f;

    public float DamagePerTic = 100f;
    public DamageType DamageType = DamageType.Instant;
    protected readonly List<HitEntity> affectedHitEntities = new(32);
    protected HitEntity[] ignoreHitEntities = [];
    protected float lastTicTime;
    private readonly List<HitEntity> dead = new(32);

    public IReadOnlyList<HitEntity> AffectedHitEntities => affectedHitEntities;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (Time.Elapsed - lastTicTime >= TicPeriod)
        {
            Tick();
            lastTicTime = Time.Elapsed;
        }
    }

    /// <summary>Also when already active: the radius starts over and whatever is tracked is hit from now on.</summary>
    public override void Activate()
    {
        base.Activate();
        currRadius = defaultRadius;
        SetAreaRadius(currRadius);
        foreach (var c in affectedColliders)
        {
            if (c.SceneObject.GetComponent<HitEntity>() is { } e)
            {
                AddEntity(e);
            }
        }
    }

    public override void Deactivate()
    {
        base.Deactivate();
        affectedHitEntities.Clear();
    }

    public override void StartEffect()
    {
    }

    public void SetIgnorable(HitEntity[] entities) => ignoreHitEntities = entities;

    protected override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        if (effectIsActive && other.SceneObject.GetComponent<HitEntity>() is { } e)
        {
            AddEntity(e);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        base.OnTriggerExit(other);
        if (other.SceneObject.GetComponent<HitEntity>() is { } e)
        {
            affectedHitEntities.Remove(Rerouted(e));
        }
    }

    private static HitEntity Rerouted(HitEntity e) => e;

    private void AddEntity(HitEntity e)
    {
        e = Rerouted(e);
        if (Array.IndexOf(ignoreHitEntities, e) < 0 && !affectedHitEntities.Contains(e))
        {
            affectedHitEntities.Add(e);
        }
    }

    private void Tick()
    {
        foreach (var e in affectedHitEntities)
        {
            if (e is not null && e.IsAlive && e.Enabled && e.SceneObject.ActiveInHierarchy)
            {
                e.OnHit(DamageType, areaInitiator, DamagePerTic, Vector3.Zero, Vector3.Zero, 0f);
                if (e.Dead)
                {
                    dead.Add(e);
                }
            }
        }
        // Those killed by this tick were hit with the rest; they leave the list once all have been.
        foreach (var e in dead)
        {
            affectedHitEntities.Remove(e);
        }
        dead.Clear();
    }
}

/// <summary>A ballistic projectile that explodes and leaves a pooled damage area where it hit.</summary>
public class EffectAreaProjectile : BallisticProjectile
{
    public Template? AreaEffectPrefab;

    /// <summary>Seconds the area stays pooled-out after its duration ends.</summary>
    public float ReturnToPoolDelay = 5f;

    protected SceneObject? effectArea;
    protected EffectArea? effectAreaScript;

    public EffectArea? LeftArea => effectAreaScript;

    protected override void Contact(Collider other, Vector3 point, Vector3 normal)
    {
        other.SceneObject.GetComponent<HitEntity>()?.OnHit(HitDamageType, currentOwner, ProjectileDamage, point, normal, DefenceIgnorance);
        onHit(normal);
    }

    public void onHit(Vector3 up)
    {
        if (!flying)
        {
            return;
        }
        flying = false;
        var at = Transform.Position;
        Explode(currentOwner, ExplosionDamage, null);
        if (AreaEffectPrefab is not null)
        {
            var rotation = up.LengthSquared() > 1e-6f ? Quat.FromToRotation(Vector3.UnitY, Vec3.Normalize(up)) : Quaternion.Identity;
            effectArea = Take(Engine, AreaEffectPrefab, at, rotation);
            effectAreaScript = effectArea.GetComponent<EffectArea>();
            effectAreaScript?.Activate(currentOwner);
        }
        DeInit();
    }

    public override void onHit() => onHit(Vector3.UnitY);

    public override void DeInit()
    {
        if (effectArea is not null)
        {
            float after = (effectAreaScript?.EffectDuration ?? 0f) + ReturnToPoolDelay;
            if (PoolManager.InstanceOrNull is not { } pools || !pools.ReturnToPoolWithDelay(effectArea, after))
            {
                Engine.Destroy(effectArea, after);
            }
            effectArea = null;
        }
        base.DeInit();
    }
}

/// <summary>A damage dummy: it never loses health and logs the damage per second it takes, in windows of <see cref="time"/> seconds.</summary>
public class DPSMeter : HitEntity
{
    public float time = 10f;
    public float curDmg;
    public float timer;
    public bool TimerStarted;

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        curDmg += damage;
        TimerStarted = true;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!TimerStarted)
        {
            return;
        }
        if (timer < time)
        {
            timer += Time.FixedDeltaTime;
            return;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Engine.Log.Debug("Total damage: " + curDmg.ToString(inv) + " DPS: " + (curDmg / time).ToString(inv));
        curDmg = 0f;
        timer = 0f;
    }
}
