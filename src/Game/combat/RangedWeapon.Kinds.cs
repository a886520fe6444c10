using System.Numerics;
using Game.Character.CharacterController;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>The minigun: its barrels must spin past a speed before it fires, and slow down a second after the last shot.</summary>
public class MinigunRangedWeapon : RangedWeapon
{
    public SceneObject? RotatedObject;

    /// <summary>When set, the barrels spin about this transform's up axis in world space.</summary>
    public Transform? RotationAxisY;

    /// <summary>Spin speed, degrees per physics step, that must be passed before the gun fires.</summary>
    public float RotateToShooting = 10f;

    /// <summary>Spin-up and spin-down rate, per second.</summary>
    public float CrankingCounter = 1f;

    public float currentRotateSpeed;

    public override void DeInit()
    {
        base.DeInit();
        currentRotateSpeed = 0f;
    }

    /// <summary>Asked every physics step while fire is held, so the barrels spin up while the trigger is.</summary>
    public override RangedAttackState GetRangedAttackState()
    {
        LastGetStateTime = Time.Elapsed;
        if (currentRotateSpeed <= RotateToShooting)
        {
            currentRotateSpeed += Time.DeltaTime * CrankingCounter;
            lastAttackTime = Time.Elapsed;
            return RangedAttackState.Idle;
        }
        return base.GetRangedAttackState();
    }

    protected override void FixedUpdate()
    {
        if (currentRotateSpeed <= 0f)
        {
            return;
        }
        if (RotatedObject is not null)
        {
            var t = RotatedObject.Transform;
            if (RotationAxisY is not null)
            {
                t.Rotation = Quaternion.CreateFromAxisAngle(RotationAxisY.Up, currentRotateSpeed * MathF.PI / 180f) * t.Rotation;
            }
            else
            {
                t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, currentRotateSpeed * MathF.PI / 180f);
            }
        }
        if (Time.Elapsed > lastAttackTime + AttackDelay + 1f)
        {
            currentRotateSpeed = MathF.Max(currentRotateSpeed - Time.DeltaTime * CrankingCounter, 0f);
        }
    }
}

/// <summary>The energy gun: the player's stamina is its cartridge; an NPC's never runs dry.</summary>
public class EnergyAmmoRangedWeapon : RangedWeapon
{
    /// <summary>The stamina one shot costs.</summary>
    public float EnergyPerShot = 1f;

    public override void DeInit()
    {
    }

    public override int AmmoInCartridgeCount
    {
        get => WeaponOwner is Player p && EnergyPerShot > 0f ? (int)(p.stats.stamina.Current / EnergyPerShot) : ammoInCartridgeCount;
        set => ammoInCartridgeCount = value;
    }

    public override int AmmoCount => AmmoInCartridgeCount;

    public override string AmmoCountText => AmmoInCartridgeCount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>As any gun's, except that it never starts a reload.</summary>
    public override RangedAttackState GetRangedAttackState()
    {
        LastGetStateTime = Time.Elapsed;
        if (WeaponOwner is not null && AimsAtAFriend(WeaponOwner))
        {
            return RangedAttackState.ShootInFriendly;
        }
        if (IsOnCooldown)
        {
            return RangedAttackState.Idle;
        }
        if (IsRecharging)
        {
            return RangedAttackState.Recharge;
        }
        return AmmoInCartridgeCount > 0 ? RangedAttackState.Shoot : RangedAttackState.Idle;
    }

    public override void ChangeAmmo(int amount)
    {
        if (amount < 0 && WeaponOwner is not null)
        {
            if (WeaponOwner is Player p)
            {
                p.stats.stamina.Change(-EnergyPerShot);
            }
        }
        else
        {
            AmmoInCartridgeCount += amount;
        }
        AmmoChangedEvent?.Invoke(this);
    }
}

/// <summary>The fire-eyes power: a laser from two muzzles.</summary>
public class FireEyes : RangedWeapon
{
    /// <summary>The second origin of its laser lines.</summary>
    public Transform? SecondMuzzle;
}

/// <summary>A launcher: it fires pooled physical projectiles, ballistic or homing, instead of instant rays.</summary>
public class RangeWeaponProjectile : RangedWeapon
{
    /// <summary>Nearer than this, in metres, the shot explodes at once where it aims.</summary>
    public const float MinDistanceForShoot = 1f;

    public Template? Projectile;

    /// <summary>Launch speed, m/s.</summary>
    public float ProjectileSpeedRate = 50f;

    /// <summary>Upward share added to the launch direction.</summary>
    public float CurveRate;

    /// <summary>The carrier whose velocity the projectile inherits.</summary>
    public Rigidbody? BaseRigidbody;

    private Projectile? projectilePrototype;

    /// <summary>The player's shot through the crosshair.</summary>
    public override void Attack(HitEntity owner)
    {
        var targeting = TargetManager.Instance;
        if (targeting is null || Projectile is null || !PrepareAttack())
        {
            return;
        }
        var baseVelocity = BaseRigidbody?.Velocity ?? Vector3.Zero;
        var result = targeting.ShootFromCamera(owner, ScatterVector, out var direction, AttackDistance, this, true);
        var aim = result.TargetObject is not null ? result.HitPosition : targeting.GetCameraScreenPointToRay().Origin + direction * 100f;
        if (result.RayLength < MinDistanceForShoot)
        {
            PointBlank(result, aim, direction);
        }
        else
        {
            var muzzle = Muzzle ?? Transform;
            var launch = aim - muzzle.Position;
            if (Vector3.Dot(launch, muzzle.Forward) < 0f)
            {
                launch = direction;
            }
            Launch(launch, baseVelocity);
        }
        OnShootAlarm(owner, null);
    }

    /// <summary>A shot along <paramref name="direction"/>, with no scatter.</summary>
    public override void Attack(HitEntity owner, Vector3 direction)
    {
        if (Projectile is null || !PrepareAttack())
        {
            return;
        }
        Launch(direction, BaseRigidbody?.Velocity ?? Vector3.Zero);
        OnShootAlarm(owner, null);
    }

    /// <summary>A steered missile to a point.</summary>
    public void HomingAttack(HitEntity owner, Vector3 targetPosition)
    {
        if (Projectile is null || !PrepareAttack())
        {
            return;
        }
        if (TakeProjectile() is HomingProjectile homing && WeaponOwner is { } by)
        {
            homing.Init(targetPosition, by, -1f, Damage, WeaponDamageType, DefenceIgnorence);
        }
        OnShootAlarm(owner, null);
    }

    /// <summary>A steered missile that follows <paramref name="target"/>; none at the launcher's own owner.</summary>
    public void HomingAttack(HitEntity owner, HitEntity target)
    {
        if (Projectile is null || !PrepareAttack() || target == owner)
        {
            return;
        }
        if (TakeProjectile() is HomingProjectile homing && WeaponOwner is { } by)
        {
            homing.Init(target, by, -1f, Damage, WeaponDamageType, DefenceIgnorence);
        }
        OnShootAlarm(owner, target);
    }

    private Projectile? TakeProjectile()
    {
        var muzzle = Muzzle ?? Transform;
        return Combat.Projectile.Take(Engine, Projectile!, muzzle.Position, muzzle.Rotation).GetComponent<Projectile>();
    }

    private void Launch(Vector3 direction, Vector3 baseVelocity)
    {
        var projectile = TakeProjectile();
        if (projectile is null)
        {
            return;
        }
        if (projectile.GetComponent<Rigidbody>() is { } body)
        {
            if (body.IsKinematic)
            {
                body.IsKinematic = false;
            }
            body.AddForce((Vec3.Normalize(direction) + Vector3.UnitY * CurveRate) * ProjectileSpeedRate + baseVelocity, ForceMode.VelocityChange);
        }
        if (WeaponOwner is { } owner)
        {
            projectile.Init(owner, -1f, Damage, WeaponDamageType, DefenceIgnorence);
        }
    }

    // Too near to fly: the touched entity takes the projectile's contact damage and its explosion goes off there.
    private void PointBlank(CastResult result, Vector3 aim, Vector3 direction)
    {
        projectilePrototype ??= Projectile!.Prototype.GetComponent<Projectile>();
        if (projectilePrototype is null)
        {
            return;
        }
        result.HitEntity?.OnHit(projectilePrototype.HitDamageType, WeaponOwner, projectilePrototype.ProjectileDamage, aim, direction, 0f);
        if (projectilePrototype.ExplosionPrefab is { } blastTemplate
            && Combat.Projectile.Take(Engine, blastTemplate, aim, Quaternion.Identity).GetComponent<Explosion>() is { } blast)
        {
            blast.Init(WeaponOwner, projectilePrototype.ExplosionDamage, projectilePrototype.ExplosionRange, projectilePrototype.ExplosionForce, null);
        }
    }
}
