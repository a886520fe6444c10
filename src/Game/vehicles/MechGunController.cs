using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// A driven mech's arms: two guns that shoot through the crosshair while "Fire" is held, each only when its shot
/// lies within the mech's firing arc, and a launcher on "Fire2" (homing missiles when its projectile homes). The
/// shots go in the mech's driver's name.
/// </summary>
public class MechGunController : Behaviour
{
    public const string FirstWeaponShootStateName = "Fire";
    public const string SecondWeaponShootStateName = "Fire2";

    public bool LimitedShotDirections;
    public int PermittedAngleForShooting = 25;
    public int WeaponLayerMask = ~0;
    public int GroundLayerMask = ~0;
    public Template? RangedWeaponPrefab;
    public Template? LauncherPrefab;
    public AudioSource? audioSource;
    public RangedWeapon? rangedWeapon1;
    public RangedWeapon? rangedWeapon2;
    public RangeWeaponProjectile? rangeWeaponProjectile;
    public Image? RechargeIndicator;
    public VehicleStatus? vehStatus;
    public DrivableMech? currentMech;

    private readonly Weapon.AttackEvent onLauncherAttack;
    private readonly Weapon.AttackEvent onGunAttack;
    private readonly Weapon.DamageEvent onDamage;
    private bool? homingLauncher;

    public MechGunController()
    {
        onLauncherAttack = WeaponAttackEvent;
        onGunAttack = OverallWeaponAttackEvent;
        onDamage = InflictDamageEvent;
    }

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    /// <summary>Whoever drives the mech now, credited with the shots; none when nobody does.</summary>
    private HitEntity? Driver => vehStatus?.GetVehicleDriver();

    /// <summary>Arms <paramref name="mech"/>: the launcher on its launcher point's mount, a gun at each gun point.</summary>
    public void Init(DrivableMech mech, HitEntity? driver)
    {
        _ = driver;
        currentMech = mech;
        vehStatus = mech.GetComponentInChildren<VehicleStatus>(true);
        RechargeIndicator = MechControlPanel.Instance.ReloadIndicator;
        homingLauncher = null;
        if (LauncherPrefab is not null && mech.LauncherPoint1 is { } launchPoint)
        {
            var mount = launchPoint.Transform.Parent ?? launchPoint.Transform;
            var launcher = Take<RangeWeaponProjectile>(LauncherPrefab, mount);
            launcher.Muzzle = launchPoint.Transform;
            launcher.Init();
            launcher.SetWeaponOwner(Driver);
            launcher.PerformAttackEvent = onLauncherAttack;
            // Mounted, it comes loaded: the first press fires.
            launcher.RechargeFinish();
            rangeWeaponProjectile = launcher;
        }
        if (RangedWeaponPrefab is not null)
        {
            rangedWeapon1 = Gun(mech.LasergunPoint1);
            rangedWeapon2 = Gun(mech.LasergunPoint2);
            if (rangedWeapon1 is not null)
            {
                // One shot sound serves the pair.
                rangedWeapon1.PerformAttackEvent = onGunAttack;
            }
        }
    }

    private RangedWeapon? Gun(SceneObject? point)
    {
        if (point is null)
        {
            return null;
        }
        var gun = Take<RangedWeapon>(RangedWeaponPrefab!, point.Transform);
        gun.Init();
        gun.SetWeaponOwner(Driver);
        gun.InflictDamageEvent = onDamage;
        gun.SetScatterCalculateFromMuzzle(true);
        return gun;
    }

    private T Take<T>(Template template, Transform parent) where T : RangedWeapon
    {
        var o = VehiclePool.Take(Engine, template, parent.Position, parent.Rotation);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"{template.Name} holds no {typeof(T).Name}");
    }

    protected override void Update()
    {
        if (currentMech is null)
        {
            return;
        }
        if (Controls.GetButton(SecondWeaponShootStateName))
        {
            LauncherShot();
        }
        if (Controls.GetButton(FirstWeaponShootStateName))
        {
            GunShots();
        }
        if (RechargeIndicator is not null && rangeWeaponProjectile is not null)
        {
            RechargeIndicator.FillAmount = RechargeFill(rangeWeaponProjectile);
        }
    }

    /// <summary>The indicator's fill: empty just after a launcher shot, filling as it reloads, full when ready.</summary>
    public static float RechargeFill(RangedWeapon launcher) => launcher.IsRecharging ? Math.Clamp(launcher.GetRechargeStatus(), 0f, 1f) : 1f;

    /// <summary>The launcher's shot through the crosshair; homing missiles steer to what it covers, or to its end point.</summary>
    public void LauncherShot()
    {
        if (rangeWeaponProjectile is not { } launcher || TargetManager.Instance is not { } targeting)
        {
            return;
        }
        // The crosshair's cast looks past its shooter's vehicle: without a driver there is no one to aim for.
        if (Driver is not { } driver)
        {
            return;
        }
        launcher.SetWeaponOwner(driver);
        homingLauncher ??= launcher.Projectile?.Prototype.GetComponent<HomingProjectile>() is not null;
        var result = targeting.ShootFromCamera(driver, launcher.ScatterVector, out var direction, launcher.AttackDistance, launcher, false);
        if (homingLauncher == true)
        {
            HomingMissileLaunch(result.HitEntity, result.HitPosition);
        }
        else
        {
            launcher.Attack(driver, direction);
        }
    }

    public void HomingMissileLaunch(HitEntity? target, Vector3 targetPosition)
    {
        if (rangeWeaponProjectile is not { } launcher || Driver is not { } driver)
        {
            return;
        }
        // The crosshair's line may cross the mech's own hull on its way out: a missile never homes on its launcher.
        if (target is not null && target != vehStatus)
        {
            launcher.HomingAttack(driver, target);
        }
        else
        {
            launcher.HomingAttack(driver, targetPosition);
        }
    }

    /// <summary>Each gun fires along its crosshair shot when that shot is within the firing arc.</summary>
    public void GunShots()
    {
        if (TargetManager.Instance is not { } targeting)
        {
            return;
        }
        if (Driver is not { } driver)
        {
            return;
        }
        Vector3 d1 = Vector3.Zero, d2 = Vector3.Zero;
        if (rangedWeapon1 is not null)
        {
            rangedWeapon1.SetWeaponOwner(driver);
            targeting.ShootFromCamera(driver, rangedWeapon1.ScatterVector, out d1, rangedWeapon1.AttackDistance, rangedWeapon1, false);
        }
        if (rangedWeapon2 is not null)
        {
            rangedWeapon2.SetWeaponOwner(driver);
            targeting.ShootFromCamera(driver, rangedWeapon2.ScatterVector, out d2, rangedWeapon2.AttackDistance, rangedWeapon2, false);
        }
        if (rangedWeapon1 is not null && DirectionPermittedForShooting(d1))
        {
            rangedWeapon1.Attack(driver, d1);
        }
        if (rangedWeapon2 is not null && DirectionPermittedForShooting(d2))
        {
            rangedWeapon2.Attack(driver, d2);
        }
    }

    /// <summary>
    /// Whether <paramref name="direction"/> lies in the firing arc: within the permitted angle, in the horizontal
    /// plane, of the guns' heading (the mech's negative forward axis).
    /// </summary>
    public bool DirectionPermittedForShooting(Vector3 direction)
    {
        if (!LimitedShotDirections)
        {
            return true;
        }
        if (currentMech is null || direction.LengthSquared() < 1e-12f)
        {
            return false;
        }
        return InArc(currentMech.Transform.Forward, direction, PermittedAngleForShooting);
    }

    /// <summary>The arc test of a body facing <paramref name="forward"/> whose guns point backward along it.</summary>
    public static bool InArc(Vector3 forward, Vector3 direction, float permittedAngle)
    {
        var n = Vector3.Normalize(direction);
        float dot = Vector3.Dot(forward, n);
        float angle = MathF.Asin(Math.Clamp(Vector3.Cross(n, forward).Y, -1f, 1f)) * 57.29578f;
        return dot <= -0.2f && angle >= -permittedAngle && angle <= permittedAngle;
    }

    public void WeaponAttackEvent(Weapon weapon)
    {
        if (weapon is not RangedWeapon gun)
        {
            return;
        }
        GameServices.Find<PointSoundManager>()?.PlayCustomClipAtPoint(gun.Transform.Position, gun.SoundAttack);
        WeaponManager.Instance?.StartShootSFX(gun.Muzzle ?? gun.Transform, gun.ShotSfx);
        gun.RechargeCall();
    }

    public void OverallWeaponAttackEvent(Weapon weapon) => weapon.PlayAttackSound(audioSource);

    public void InflictDamageEvent(Weapon weapon, HitEntity owner, HitEntity victim, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        if (victim == vehStatus)
        {
            return;
        }
        victim.OnHit(DamageType.Bullet, owner, weapon.Damage, hitPos, hitVector, defenceReduction);
    }

    /// <summary>Disarms: both guns and the launcher taken apart and back to their pools.</summary>
    public void DeInit()
    {
        Give(rangedWeapon1);
        Give(rangedWeapon2);
        Give(rangeWeaponProjectile);
        rangedWeapon1 = rangedWeapon2 = null;
        rangeWeaponProjectile = null;
        currentMech = null;
        vehStatus = null;
        RechargeIndicator = null;
    }

    private static void Give(RangedWeapon? weapon)
    {
        if (weapon is null)
        {
            return;
        }
        weapon.DeInit();
        weapon.PerformAttackEvent = null;
        weapon.InflictDamageEvent = null;
        VehiclePool.Give(weapon.SceneObject);
    }
}
