using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The driven tank's turret and main gun: the turret turns to where the camera looks at 100 degrees a second
/// within its hinge's travel, the barrel pitches toward what the crosshair covers within its elevation limits, the
/// gun fires shells while "Fire" is held, kicks back on each shot and fills the panel's reload indicator.
/// </summary>
public class TankGunController : Behaviour
{
    public const string ShootStateName = "Fire";
    public const int ShootEffectDestroyTime = 3;
    public const int Pi = 180;

    /// <summary>Turret turning speed toward the camera's aim, degrees per second.</summary>
    public const float TurretDegreesPerSecond = 100f;

    /// <summary>How far along the crosshair's ray the turret aims, in metres.</summary>
    public const float TurretAimDistance = 50f;

    public SceneObject? Tower;
    public SceneObject? MainGun;
    public SceneObject? MainGunOut;
    public Template? LauncherPrefab;
    public AudioSource? AudioSource;
    public int FirekickForce = 500;
    public int RotationTorque = 100;
    public int MainGunSlerpSpeed = 5;
    public float MaximumAngularVelocity = 1f;
    public int MaximumRotaitonLimit = 160;
    public float MinElevationLimit = 10f;
    public float MaxElevationLimit = 25f;
    public bool UseLimitsForRotation = true;

    public Rigidbody? rigidBody;
    public RangeWeaponProjectile? tankWeapon;
    public HingeJoint? joint;
    public JointLimits jointRotationLimit;
    public float inputSteer;
    public Image? shootIndicator;
    public TankController? currTankController;

    private DrivableTank? tank;
    private readonly Weapon.AttackEvent onAttack;
    private readonly Weapon.AttackEvent onRechargeStarted;

    public TankGunController()
    {
        onAttack = WeaponAttackEvent;
        onRechargeStarted = RechargeStartedEvent;
    }

    protected override void Awake() => AudioSource ??= GetComponent<AudioSource>();

    /// <summary>Arms <paramref name="drivenTank"/> for <paramref name="driver"/>: the launcher at the muzzle, the hinge's travel set.</summary>
    public void Init(DrivableTank drivenTank, HitEntity? driver)
    {
        tank = drivenTank;
        currTankController = drivenTank.Controller as TankController;
        Tower = drivenTank.Tower;
        MainGun = drivenTank.MainGun;
        MainGunOut = drivenTank.MainGunOut;
        if (LauncherPrefab is not null && MainGunOut is not null)
        {
            var o = VehiclePool.Take(Engine, LauncherPrefab, MainGunOut.Transform.Position, MainGunOut.Transform.Rotation);
            o.Transform.SetParent(MainGunOut.Transform, false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
            tankWeapon = o.GetComponent<RangeWeaponProjectile>() ?? throw new InvalidOperationException($"{LauncherPrefab.Name} holds no RangeWeaponProjectile");
            tankWeapon.Init();
            tankWeapon.SetWeaponOwner(driver);
            tankWeapon.PerformAttackEvent = onAttack;
            tankWeapon.RechargeStartedEvent += onRechargeStarted;
            // Mounted, it comes loaded: the first press fires.
            tankWeapon.RechargeFinish();
        }
        rigidBody = Tower?.GetComponent<Rigidbody>() ?? drivenTank.MainRigidbody();
        if (Tower?.GetComponent<Rigidbody>() is { } towerBody)
        {
            towerBody.MaxAngularVelocity = MaximumAngularVelocity;
        }
        joint = Tower?.GetComponent<HingeJoint>();
        JointConfiguration();
    }

    /// <summary>The turret's travel each way from straight ahead, or none.</summary>
    public void JointConfiguration()
    {
        jointRotationLimit = new JointLimits(-MaximumRotaitonLimit, MaximumRotaitonLimit);
        if (joint is null)
        {
            return;
        }
        if (UseLimitsForRotation)
        {
            joint.Limits = jointRotationLimit;
            joint.UseLimits = true;
        }
        else
        {
            joint.UseLimits = false;
        }
    }

    private bool Working => tank is not null && currTankController is { IsInitialized: true, EngineEnabled: true };

    protected override void Update()
    {
        if (!Working || tankWeapon is null)
        {
            return;
        }
        shootIndicator ??= TankControlPanel.Instance.ReloadIndicator;
        if (shootIndicator is not null)
        {
            shootIndicator.FillAmount = ReloadFill(tankWeapon);
        }
        if (Character.Controls.GetButton(ShootStateName) && tankWeapon.WeaponOwner is { } owner)
        {
            tankWeapon.Attack(owner, tankWeapon.Transform.Forward);
        }
    }

    /// <summary>The indicator's fill: full right after a shot, emptying as the gun reloads, empty when it is ready.</summary>
    public static float ReloadFill(RangedWeapon gun) => gun.IsRecharging ? Math.Clamp(1f - gun.GetRechargeStatus(), 0f, 1f) : 0f;

    protected override void FixedUpdate()
    {
        if (!Working)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (TargetManager.Instance is { Camera: not null } targeting)
        {
            if (tankWeapon?.WeaponOwner is { } owner)
            {
                var result = targeting.ShootFromCamera(owner, tankWeapon.ScatterVector, tankWeapon);
                MoveBarrel(result.HitPosition, dt);
            }
            var ray = targeting.GetCameraScreenPointToRay();
            TurnTower(ray.Origin + ray.Direction * TurretAimDistance, dt);
        }
    }

    /// <summary>The barrel turns toward <paramref name="target"/>, pitching only, within its elevation limits.</summary>
    public void MoveBarrel(Vector3 target, float dt)
    {
        if (MainGun is null)
        {
            return;
        }
        var barrel = MainGun.Transform;
        var to = target - barrel.Position;
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }
        barrel.Rotation = Quat.Slerp(barrel.Rotation, Quat.LookRotation(Vector3.Normalize(to)), dt * MainGunSlerpSpeed);
        if (ClampElevation(Quat.Wrap360(barrel.LocalEulerAngles.X), MinElevationLimit, MaxElevationLimit) is { } x)
        {
            barrel.LocalRotation = Quat.Euler(x, 0f, 0f);
        }
    }

    /// <summary>
    /// A barrel's local pitch (0..360, down positive) held within the limits; null when it is exactly level or
    /// exactly 180, when nothing is done.
    /// </summary>
    public static float? ClampElevation(float x, float minElevation, float maxElevation)
    {
        if (x > 0f && x < 180f)
        {
            return Math.Clamp(x, -minElevation, minElevation);
        }
        if (x > 180f && x < 360f)
        {
            return Math.Clamp(x - 360f, -maxElevation, maxElevation);
        }
        return null;
    }

    /// <summary>
    /// The turret turns toward <paramref name="aim"/> at 100 degrees a second, snapping when nearer than one step's
    /// turn; its hinge holds it level on the hull and within its travel.
    /// </summary>
    public void TurnTower(Vector3 aim, float dt)
    {
        if (Tower is null || tank is null)
        {
            return;
        }
        var turret = Tower.Transform;
        var to = aim - turret.Position;
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }
        var target = Quat.LookRotation(Vector3.Normalize(to));
        float angle = Quat.Angle(turret.Rotation, target);
        float factor = angle > 0f ? MathF.Min(1f, dt / (angle / TurretDegreesPerSecond)) : 1f;
        turret.Rotation = Quat.Slerp(turret.Rotation, target, factor);
        if (joint is null)
        {
            Hinge(turret);
        }
    }

    // A turret without a physical hinge: only its heading about the hull's up axis is kept, within the travel.
    private void Hinge(Transform turret)
    {
        var parent = turret.Parent;
        var localForward = parent is null ? turret.Forward : parent.InverseTransformDirection(turret.Forward);
        float yaw = MathF.Atan2(localForward.X, localForward.Z) * Quat.Rad2Deg;
        if (UseLimitsForRotation)
        {
            yaw = Math.Clamp(yaw, jointRotationLimit.Min, jointRotationLimit.Max);
        }
        turret.LocalRotation = Quat.Euler(0f, yaw, 0f);
    }

    /// <summary>A shell left: its sound, the muzzle flash, the recoil and the reload.</summary>
    public void WeaponAttackEvent(Weapon weapon)
    {
        if (weapon is not RangedWeapon gun)
        {
            return;
        }
        GameServices.Find<PointSoundManager>()?.PlayCustomClipAtPoint(gun.Transform.Position, gun.SoundAttack);
        WeaponManager.Instance?.StartShootSFX(gun.Transform, gun.ShotSfx);
        if (rigidBody is not null && Tower is not null)
        {
            rigidBody.AddForce(-Tower.Transform.Forward * FirekickForce, ForceMode.VelocityChange);
        }
        gun.RechargeCall();
    }

    public void RechargeStartedEvent(Weapon weapon)
    {
        if (weapon is RangedWeapon gun)
        {
            gun.PlayRechargeSound(AudioSource);
        }
    }

    /// <summary>Disarms: the launcher taken apart and back to its pool, the barrel raised to the top of its travel.</summary>
    public void DeInit()
    {
        if (tankWeapon is not null)
        {
            tankWeapon.RechargeStartedEvent -= onRechargeStarted;
            tankWeapon.PerformAttackEvent = null;
            tankWeapon.DeInit();
        }
        if (MainGun is not null)
        {
            var e = MainGun.Transform.EulerAngles;
            MainGun.Transform.Rotation = Quat.Euler(-MaxElevationLimit, e.Y, e.Z);
        }
        if (tankWeapon is not null)
        {
            VehiclePool.Give(tankWeapon.SceneObject);
            tankWeapon = null;
        }
        tank = null;
        currTankController = null;
        shootIndicator = null;
    }
}
