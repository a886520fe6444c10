/*
 * Mounts two pooled weapons on a helicopter, fires them from the physics step while their buttons
 * are held, and gives them back afterwards. Init must run before anything can shoot, because
 * FixedUpdate idles while there is no helicopter, and DeInit restores that idle state. A shot goes
 * from FixedUpdate to Shoot, which settles the direction and calls the weapon's Attack. The
 * handlers hung on the weapons in Init then deal with sound, damage, blasts and the next launch
 * point. Whether the helicopter is airborne and under control is read from its
 * HelicopterController.
 */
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
/// The helicopter's guns while it is flown: a minigun under the nose and a rocket launcher that fires from its
/// launch points in turn, both aimed with the camera and never backward, and only in the air.
/// </summary>
public class HelicopterGunController : Behaviour
{
    public const string MinigunShootStateName = "Fire";
    public const string LauncherShootStateName = "Fire2";

    public Template? MinigunPrefab;
    public Template? LauncherPrefab;

    /// <summary>The blast a rocket makes where its shot lands.</summary>
    public Template? RocketExplosion;

    public float RocketExplosionDamage = 120f;
    public float RocketExplosionRange = 6f;
    public float RocketExplosionForce = 12f;

    public SceneObject[] RocketsPoints = [];
    /// <summary>
    /// Init resets this to 0 and OnLauncherAttack wraps it, so it stays a valid index into
    /// RocketsPoints while that array has entries.
    /// </summary>
    public int currentLauncherPointIndex;
    public RangedWeapon? minigun;
    public RangedWeapon? launcher;
    private DrivableHelicopter? helicopter;
    private HelicopterController? controller;
    private VehicleStatus? status;
    private Image? reloadIndicator;
    /// <summary>
    /// Set on the first search for the indicator whether or not one was found, and kept through
    /// DeInit, so the lookup runs once per component and not on each physics step.
    /// </summary>
    private bool reloadIndicatorLooked;
    private AudioSource? audioSource;
    private HitEntity? driver;
    private readonly Weapon.DamageEvent onMinigunHit;
    private readonly Weapon.AttackEvent onMinigunAttack;
    private readonly Weapon.AttackEvent onLauncherAttack;
    private readonly Weapon.AttackEvent onLauncherReload;
    private readonly Weapon.AttackEvent onRocketShot;
    /// <summary>
    /// One slot reused for each blast to avoid an allocation per rocket; OnRocketShot overwrites it
    /// just before handing it over.
    /// </summary>
    private readonly SceneObject[] explosionIgnored = new SceneObject[1];

    public HelicopterGunController()
    {
        onMinigunHit = OnMinigunHit;
        onMinigunAttack = PlayAttackSound;
        onLauncherAttack = OnLauncherAttack;
        onLauncherReload = PlayReloadSound;
        onRocketShot = OnRocketShot;
    }

    /// <summary>How many rockets have left, for checking the turn of the launch points.</summary>
    public int Launches { get; private set; }

    protected override void Awake() => audioSource = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true);

    /// <summary>Arms <paramref name="copter"/> for <paramref name="pilot"/>: the minigun at its point, the launcher at the first launch point.</summary>
    public void Init(DrivableHelicopter copter, HitEntity pilot)
    {
        helicopter = copter;
        // The copter's controller must already be set here. If it is missing or of another type
        // this stays null, and FixedUpdate then never fires.
        controller = copter.Controller as HelicopterController;
        status = copter.GetVehicleStatus();
        RocketsPoints = copter.RocketsPoints;
        currentLauncherPointIndex = 0;
        driver = pilot;
        Launches = 0;
        if (MinigunPrefab is not null && copter.MinigunPoint is { } point)
        {
            minigun = TakeWeapon(MinigunPrefab, point.Transform, pilot);
            minigun.InflictDamageEvent = onMinigunHit;
            minigun.PerformAttackEvent = onMinigunAttack;
        }
        if (LauncherPrefab is not null && RocketsPoints.Length > 0)
        {
            // The launcher stays parented to the first launch point for the whole ride; later
            // rockets leave from other points only because FixedUpdate moves its Muzzle.
            launcher = TakeWeapon(LauncherPrefab, RocketsPoints[0].Transform, pilot);
            launcher.PerformAttackEvent = onLauncherAttack;
            launcher.RechargeStartedEvent += onLauncherReload;
            launcher.AfterAttackEvent = onRocketShot;
        }
    }

    private RangedWeapon TakeWeapon(Template template, Transform point, HitEntity pilot)
    {
        var o = VehiclePool.Take(Engine, template, point.Position, point.Rotation);
        // The local pose is zeroed after parenting, so the weapon sits exactly on the point and
        // follows the helicopter as it tilts and turns.
        o.Transform.SetParent(point, false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        var weapon = o.GetComponent<RangedWeapon>() ?? throw new InvalidOperationException($"{template.Name} holds no RangedWeapon");
        weapon.Muzzle = point;
        weapon.Init();
        weapon.SetWeaponOwner(pilot);
        weapon.SetScatterCalculateFromMuzzle(true);
        return weapon;
    }

    /// <summary>Disarms: both weapons taken apart and back to their pools.</summary>
    public void DeInit()
    {
        if (minigun is not null)
        {
            minigun.DeInit();
            minigun.InflictDamageEvent = null;
            minigun.PerformAttackEvent = null;
            VehiclePool.Give(minigun.SceneObject);
            minigun = null;
        }
        if (launcher is not null)
        {
            // This handler was added with +=, unlike the others, which are plain assignments. Left
            // in place, it could be added a second time when the pooled launcher is armed again,
            // doubling the reload sound.
            launcher.RechargeStartedEvent -= onLauncherReload;
            launcher.DeInit();
            launcher.PerformAttackEvent = null;
            launcher.AfterAttackEvent = null;
            VehiclePool.Give(launcher.SceneObject);
            launcher = null;
        }
        helicopter = null;
        controller = null;
        status = null;
        driver = null;
    }

    protected override void FixedUpdate()
    {
        // The controller becomes initialized only once its entry delay has run, and refreshes
        // isGrounded in its own physics step, so the guns stay silent while the pilot climbs in
        // and while the ground ray hits.
        if (helicopter is null || controller is not { IsInitialized: true, isGrounded: false })
        {
            return;
        }
        if (!reloadIndicatorLooked)
        {
            reloadIndicatorLooked = true;
            reloadIndicator = GameServices.Find<HelicopterControlPanel>()?.ReloadIndicator;
        }
        if (reloadIndicator is not null && launcher is not null)
        {
            // The fill runs down as the reload advances: a recharge status of 0.25 shows 0.75, and
            // a launcher that is not recharging shows 0.
            reloadIndicator.FillAmount = launcher.IsRecharging ? Math.Clamp(1f - launcher.GetRechargeStatus(), 0f, 1f) : 0f;
        }
        if (minigun is not null && Controls.GetButton(MinigunShootStateName))
        {
            Shoot(minigun);
        }
        if (launcher is not null && RocketsPoints.Length > 0 && Controls.GetButton(LauncherShootStateName))
        {
            // Holding the button picks the same point again on each step; the index moves on only
            // when the launcher reports an attack.
            launcher.Muzzle = RocketsPoints[currentLauncherPointIndex % RocketsPoints.Length].Transform;
            Shoot(launcher);
        }
    }

    /// <summary>A shot where the camera aims, turned so the helicopter never fires backward.</summary>
    public void Shoot(RangedWeapon weapon)
    {
        if (helicopter is null || weapon.WeaponOwner is not { } owner)
        {
            return;
        }
        // The nose direction is the fallback when there is no target manager or it has no camera.
        var direction = helicopter.Transform.Forward;
        if (TargetManager.Instance is { Camera: not null } targeting)
        {
            targeting.ShootFromCamera(owner, weapon.ScatterVector, out direction, weapon.AttackDistance, weapon, false);
        }
        var t = helicopter.Transform;
        var local = t.InverseTransformDirection(direction);
        // In the helicopter's own axes a negative Z points behind it. Dropping that part keeps the
        // sideways and vertical aim: a local (0.6, 0, -0.8) becomes (0.6, 0, 0), which normalizes
        // to a shot straight out to the side.
        if (local.Z < 0f)
        {
            local.Z = 0f;
            direction = t.TransformDirection(local);
        }
        // Aiming exactly backward leaves nothing once Z is removed, and normalizing a zero vector
        // would give NaN, so the shot goes along the nose.
        if (direction.LengthSquared() < 1e-6f)
        {
            direction = t.Forward;
        }
        // The shot goes in the pilot's name, so what it kills is his.
        weapon.Attack(driver ?? owner, Vector3.Normalize(direction));
    }

    private void OnLauncherAttack(Weapon weapon)
    {
        Launches++;
        if (RocketsPoints.Length > 0)
        {
            // With two launch points the index runs 0, 1, 0, so successive rockets alternate
            // between them.
            currentLauncherPointIndex = (currentLauncherPointIndex + 1) % RocketsPoints.Length;
        }
        PlayAttackSound(weapon);
    }

    // Where the rocket's shot lands it blows up; this is the one place a flying rocket would be launched instead.
    private void OnRocketShot(Weapon weapon)
    {
        // Without a blast template the rocket makes no explosion, and after DeInit there is no
        // helicopter left to exclude from one.
        if (RocketExplosion is null || weapon is not RangedWeapon gun || helicopter is null)
        {
            return;
        }
        var blast = VehiclePool.Take(Engine, RocketExplosion, gun.LastHitPosition, Quaternion.Identity);
        explosionIgnored[0] = helicopter.SceneObject;
        blast.GetComponent<Explosion>()?.Init(driver, RocketExplosionDamage, RocketExplosionRange, RocketExplosionForce, explosionIgnored);
    }

    private void OnMinigunHit(Weapon weapon, HitEntity owner, HitEntity victim, Vector3 hitPos, Vector3 hitVector, float defenceReduction)
    {
        // The minigun's line can meet the helicopter's own hull, so hits on its own status are
        // dropped before any damage is dealt.
        if (victim == status)
        {
            return;
        }
        victim.OnHit(DamageType.Bullet, owner, weapon.Damage, hitPos, hitVector, defenceReduction);
    }

    private void PlayAttackSound(Weapon weapon) => weapon.PlayAttackSound(audioSource);

    private void PlayReloadSound(Weapon weapon)
    {
        if (weapon is RangedWeapon gun)
        {
            gun.PlayRechargeSound(audioSource);
        }
    }
}
