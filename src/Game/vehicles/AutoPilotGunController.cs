using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// The gun of a tank its autopilot drives: while the police hunt the hero and the crew is inside and alive, the
/// turret swings toward the hero (or the vehicle he drives), the barrel pitches at him within its limits, and the
/// cannon fires when he is close ahead. Set up by the autopilot's start, torn down by its stop.
/// </summary>
public class AutoPilotGunController : Behaviour
{
    /// <summary>The target must lie within this angle of the gun's forward to be fired at, degrees.</summary>
    public const float FireAngle = 35f;

    /// <summary>The square of the firing range, 15 m.</summary>
    public const float FireRangeSquared = 225f;

    public SceneObject? Tower;
    public SceneObject? MainGun;
    public SceneObject? MainGunOut;
    public Template? LauncherPrefab;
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
    public TankController? currTankController;
    public Autopilot? m_AutoPilot;
    public bool isInit;

    private readonly Action setup;
    private readonly Action deInit;
    private readonly Weapon.AttackEvent onShot;
    private Autopilot? listened;
    private DrivableTank? armed;

    public AutoPilotGunController()
    {
        setup = Setup;
        deInit = DeInit;
        onShot = OnShot;
    }

    protected override void Awake()
    {
        m_AutoPilot ??= GetComponent<Autopilot>() ?? GetComponentInParent<Autopilot>();
        Listen(m_AutoPilot);
    }

    /// <summary>Follows <paramref name="autopilot"/>'s start and stop.</summary>
    public void Listen(Autopilot? autopilot)
    {
        if (listened is not null)
        {
            listened.m_OnInit -= setup;
            listened.m_DeInit -= deInit;
        }
        m_AutoPilot = autopilot;
        listened = autopilot;
        if (autopilot is not null)
        {
            autopilot.m_OnInit += setup;
            autopilot.m_DeInit += deInit;
        }
    }

    protected override void OnDestroy() => Listen(null);

    /// <summary>The autopilot started: a tank with an NPC crew at the wheel arms its gun.</summary>
    public void Setup()
    {
        if (m_AutoPilot?.drivableVehicle is DrivableTank tank && tank.CurrentDriver is { } crew)
        {
            Init(tank, crew);
        }
    }

    /// <summary>Arms <paramref name="tank"/> for <paramref name="driver"/>, once.</summary>
    public void Init(DrivableTank tank, HitEntity driver)
    {
        if (isInit)
        {
            return;
        }
        armed = tank;
        currTankController = tank.Controller as TankController;
        Tower = tank.Tower;
        MainGun = tank.MainGun;
        MainGunOut = tank.MainGunOut;
        if (LauncherPrefab is not null && MainGunOut is not null)
        {
            var o = VehiclePool.Take(Engine, LauncherPrefab, MainGunOut.Transform.Position, MainGunOut.Transform.Rotation);
            o.Transform.SetParent(MainGunOut.Transform, false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
            tankWeapon = o.GetComponent<RangeWeaponProjectile>();
            if (tankWeapon is not null)
            {
                tankWeapon.Init();
                tankWeapon.SetWeaponOwner(driver);
                tankWeapon.PerformAttackEvent = onShot;
                tankWeapon.RechargeFinish();
            }
        }
        rigidBody = Tower?.GetComponent<Rigidbody>();
        if (rigidBody is not null)
        {
            rigidBody.MaxAngularVelocity = MaximumAngularVelocity;
        }
        jointRotationLimit = new JointLimits(-MaximumRotaitonLimit, MaximumRotaitonLimit);
        joint = Tower?.GetComponent<HingeJoint>();
        if (joint is not null)
        {
            joint.Limits = jointRotationLimit;
            joint.UseLimits = UseLimitsForRotation;
        }
        isInit = true;
    }

    protected override void FixedUpdate()
    {
        if (!isInit || m_AutoPilot is not { DriverExit: false, DriverWasKilled: false } || !Hunting() || Target() is not { } target)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        Aim(target, dt);
        Shoot(target);
    }

    private static bool Hunting() => GameServices.Find<FactionsManager>() is { } factions && factions.GetPlayerRelationsValue(Faction.Police) < 0f;

    // The vehicle the hero drives, else the hero himself.
    private static Vector3? Target()
    {
        if (PlayerInteractionsManager.Instance is not { Player: { } hero } interactions)
        {
            return null;
        }
        if (interactions.inVehicle && interactions.LastDrivableVehicle?.MainRigidbody() is { } vehicle)
        {
            return vehicle.Position;
        }
        return hero.Transform.Position;
    }

    /// <summary>The turret swings toward <paramref name="target"/>, the barrel pitches at it within its limits.</summary>
    public void Aim(Vector3 target, float dt)
    {
        if (Tower is null)
        {
            return;
        }
        var turret = Tower.Transform;
        var p = turret.InverseTransformPoint(target);
        inputSteer = p.Length() > 1e-4f ? p.X / p.Length() : 0f;
        if (rigidBody is not null)
        {
            rigidBody.AddTorque(turret.Up * RotationTorque * inputSteer);
        }
        else
        {
            // A turret without a body of its own turns at its top rate, as far as its ring lets it.
            float yaw = Quat.Wrap360(turret.LocalEulerAngles.Y + 180f) - 180f + inputSteer * MaximumAngularVelocity * Quat.Rad2Deg * dt;
            if (UseLimitsForRotation)
            {
                yaw = Math.Clamp(yaw, jointRotationLimit.Min, jointRotationLimit.Max);
            }
            turret.LocalRotation = Quat.Euler(0f, yaw, 0f);
        }
        if (MainGun is not null)
        {
            var barrel = MainGun.Transform;
            var to = target - barrel.Position;
            if (to.LengthSquared() > 1e-6f)
            {
                barrel.Rotation = Quat.Slerp(barrel.Rotation, Quat.LookRotation(Vector3.Normalize(to)), dt * MainGunSlerpSpeed);
                if (TankGunController.ClampElevation(Quat.Wrap360(barrel.LocalEulerAngles.X), MinElevationLimit, MaxElevationLimit) is { } x)
                {
                    barrel.LocalRotation = Quat.Euler(x, 0f, 0f);
                }
            }
        }
    }

    /// <summary>Fires along the gun when the target is close ahead of it.</summary>
    public void Shoot(Vector3 target)
    {
        if (tankWeapon is not { WeaponOwner: { } owner } gun)
        {
            return;
        }
        var to = target - gun.Transform.Position;
        var forward = MainGun?.Transform.Forward ?? Transform.Forward;
        if (to.LengthSquared() < FireRangeSquared && Vec3.Angle(forward, to) < FireAngle)
        {
            gun.Attack(owner, gun.Transform.Forward);
        }
    }

    private void OnShot(Weapon weapon)
    {
        if (weapon is not RangedWeapon gun)
        {
            return;
        }
        GameServices.Find<PointSoundManager>()?.PlayCustomClipAtPoint(gun.Transform.Position, gun.SoundAttack);
        WeaponManager.Instance?.StartShootSFX(gun.Transform, gun.ShotSfx);
        if (Tower is not null)
        {
            (rigidBody ?? armed?.MainRigidbody())?.AddForce(-Tower.Transform.Forward * FirekickForce, ForceMode.VelocityChange);
        }
        gun.RechargeCall();
    }

    /// <summary>The autopilot stopped: the gun taken apart, the barrel raised, the launcher back to its pool.</summary>
    public void DeInit()
    {
        if (!isInit)
        {
            return;
        }
        isInit = false;
        if (tankWeapon is not null)
        {
            tankWeapon.PerformAttackEvent = null;
            tankWeapon.DeInit();
        }
        if (MainGun is not null)
        {
            MainGun.Transform.LocalRotation = Quat.Euler(-MaxElevationLimit, 0f, 0f);
        }
        if (tankWeapon is not null)
        {
            VehiclePool.Give(tankWeapon.SceneObject);
            tankWeapon = null;
        }
        currTankController = null;
        armed = null;
    }
}
