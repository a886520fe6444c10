using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using EngineRay = Overcity.Engine.Maths.Ray;

namespace Game.Combat;

/// <summary>
/// The scene's targeting service: it owns the crosshair, looks twice a second for a living target under the
/// crosshair's home position, slides the crosshair (and the rope's aim point) onto it, and tells the camera
/// what to turn toward. The player's choice of auto-aim is kept in the profile.
/// </summary>
public sealed class TargetManager : Behaviour, IAutoAimTargeting, IEngineService
{
    public const string AutoAimKey = "AutoAim";

    /// <summary>How far behind a hit car the shot looks for its driver, in metres.</summary>
    public const float VehiclePierceRange = 4f;

    /// <summary>How many hits along the search ray are looked through for one that is not the player.</summary>
    private const int SearchHits = 8;

    /// <summary>How far past a surface of the player's body the search ray starts again, in metres.</summary>
    private const float PastBodyStep = 0.01f;

    public int AimingLayerMask = LayerMasks.DefaultRaycastLayers;
    public int ShootingLayerMask = LayerMasks.DefaultRaycastLayers;
    public bool HideCrosshair;
    public Image? CrosshairImage;
    public Color CrosshairColor = Color.White;
    public RectTransform? CrosshairStart;
    public float autoAimPositioningSpeed = 1f;
    public float aimingUpdateRate = 0.5f;
    private Vector3 crosshairImagePosition;
    public bool UseAutoAim;
    public Toggle? AutoAimToggle;
    public bool MoveCrosshair = true;
    public bool ColorCrosshair = true;
    public Transform? AutoAimTarget;
    public MultiCamera? Camera;
    public Vector3 HumanoidWeaponHoldPosition = new(0f, 1f, 0f);
    private Vector3 ropeAimPosition;
    private Player? player;
    private Vector3 autoAimOffset;
    private HitEntity? autoAimEntity;
    private CastResult castResult = new();
    private int characterLayer;
    private SlowUpdateProc? slowUpdateProc;

    /// <summary>The manager set at its creation; null while the scene has none.</summary>
    public static TargetManager? Instance => GameServices.Find<TargetManager>();

    bool IAutoAimTargeting.UseAutoAim => UseAutoAim;

    Transform? IAutoAimTargeting.AutoAimTarget => AutoAimTarget;

    /// <summary>
    /// The aim point relative to the target's position, in world space; zero without a target. The entity's
    /// offset is already in world axes, so it is used as it is (turning it by the target's axes again would aim
    /// beside a turned target); it is read again each time, so it follows the target as it turns.
    /// </summary>
    public Vector3 TargetLocalOffset
    {
        get
        {
            if (AutoAimTarget is null || !AutoAimTarget)
            {
                return Vector3.Zero;
            }
            return autoAimEntity is not null && autoAimEntity ? autoAimEntity.NPCShootVectorOffset : autoAimOffset;
        }
    }

    /// <summary>The result of the last shooting cast; overwritten by the next.</summary>
    public CastResult LastCast => castResult;

    /// <summary>The smoothed crosshair position on the screen, in pixels; the rope is shot through it.</summary>
    public Vector3 RopeAimPosition => ropeAimPosition;

    /// <summary>Where the crosshair image is now, on the screen.</summary>
    public Vector3 CurrCrosshairPosition => CrosshairImage?.Transform.Position ?? crosshairImagePosition;

    /// <summary>The number of the layer "Character", looked up at creation.</summary>
    public int CharacterLayer => characterLayer;

    /// <summary>The crosshair's home position on the screen, in pixels.</summary>
    public Vector3 HomePosition => CrosshairStart?.Position ?? new Vector3(Engine.Screen.Width * 0.5f, Engine.Screen.Height * 0.5f, 0f);

    protected override void Awake()
    {
        AutoAimTargeting.Current = this;
        characterLayer = Engine.Layers.NameToLayer("Character");
    }

    protected override void Start()
    {
        player = PlayerInteractionsManager.Instance?.Player;
        castResult = new CastResult();
        Camera ??= CameraManager.Instance?.ViewCamera;
        if (CrosshairImage is null)
        {
            Engine.Log.Warning("Crosshair Image is not set!");
        }
        if (CrosshairImage is not null && CrosshairStart is not null)
        {
            crosshairImagePosition = HomePosition;
            ropeAimPosition = crosshairImagePosition;
            slowUpdateProc = new SlowUpdateProc(SlowUpdate, aimingUpdateRate);
            LoadAutoAim();
        }
        else
        {
            UseAutoAim = false;
        }
    }

    protected override void OnDestroy()
    {
        if (AutoAimTargeting.Current == this)
        {
            AutoAimTargeting.Current = null;
        }
    }

    public void LoadAutoAim()
    {
        UseAutoAim = BaseProfile.ResolveValue(AutoAimKey, true);
        if (AutoAimToggle is not null)
        {
            AutoAimToggle.IsOn = UseAutoAim;
        }
    }

    public void SaveAutoAim() => BaseProfile.StoreValue(UseAutoAim, AutoAimKey);

    /// <summary>The settings toggle's action: flips auto-aim, puts the crosshair home at once and saves.</summary>
    public void ChangeAutoAim()
    {
        UseAutoAim = !UseAutoAim;
        if (AutoAimToggle is not null)
        {
            AutoAimToggle.IsOn = UseAutoAim;
        }
        crosshairImagePosition = HomePosition;
        ropeAimPosition = crosshairImagePosition;
        if (CrosshairImage is not null)
        {
            CrosshairImage.Transform.Position = crosshairImagePosition;
        }
        SaveAutoAim();
    }

    /// <summary>The camera ray through the crosshair's home position.</summary>
    public EngineRay GetCameraScreenPointToRay()
    {
        var camera = Camera ?? throw new InvalidOperationException("TargetManager has no camera");
        return camera.ScreenPointToRay(HomePosition);
    }

    /// <summary>
    /// The search: the living damageable entity under the crosshair's home position becomes the target,
    /// whatever its side. The player's own body never hides what lies behind it.
    /// </summary>
    public void SlowUpdate()
    {
        AutoAimTarget = null;
        autoAimEntity = null;
        if (!Enabled || Camera is null)
        {
            return;
        }
        var ray = GetCameraScreenPointToRay();
        var origin = ray.Origin;
        float left = Camera.farClipPlane;
        // Nearest hits one after another, stepping past the player's own body, so nothing is allocated.
        for (int i = 0; i < SearchHits && left > 0f; i++)
        {
            if (!Engine.Physics.Raycast(origin, ray.Direction, out var hit, left, AimingLayerMask, QueryTriggerInteraction.Ignore))
            {
                return;
            }
            var body = hit.Transform;
            if (IsPlayersOwn(body))
            {
                float step = hit.Distance + PastBodyStep;
                origin += ray.Direction * step;
                left -= step;
                continue;
            }
            var entity = body.GetComponent<HitEntity>();
            if (entity is not null && !entity.IsDead)
            {
                AutoAimTarget = entity.Transform;
                autoAimEntity = entity;
                autoAimOffset = entity.NPCShootVectorOffset;
            }
            return;
        }
    }

    /// <summary>The screen point of a world point on the crosshair's plane; home when the point is behind the camera.</summary>
    private Vector3 ScreenPointOf(Vector3 world)
    {
        var home = HomePosition;
        var s = Camera!.WorldToScreenPoint(world);
        return s.Z > 0f ? new Vector3(s.X, s.Y, home.Z) : home;
    }

    private bool IsPlayersOwn(Transform body)
    {
        // The hero's limbs carry colliders of their own; any part below an object tagged as the player counts.
        for (var t = body; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Tag == "Player")
            {
                return true;
            }
        }
        // The registry answers without searching the scene, which matters where the scene has no interactions manager.
        var own = player is not null && player ? (HitEntity)player : EntityManager.Instance.Player;
        return own is not null && body.IsChildOf(own.Transform);
    }

    private float FarClip => Camera?.farClipPlane ?? 1000f;

    /// <summary>The short form: the weapon's reach (0, the camera's, without a weapon), not a humanoid shot.</summary>
    public CastResult ShootFromCamera(HitEntity owner, Vector3 scatter, RangedWeapon? customWeapon) =>
        ShootFromCamera(owner, scatter, out _, customWeapon?.AttackDistance ?? 0f, customWeapon, false);

    /// <summary>
    /// A shot through the crosshair: the camera ray through the crosshair's current position picks the aim point,
    /// and the ray goes there from the muzzle (for a humanoid, the muzzle's side offset at gun height over the
    /// owner's feet); a direction behind the muzzle becomes the camera's forward axis; the scatter is added.
    /// </summary>
    public CastResult ShootFromCamera(HitEntity owner, Vector3 scatter, out Vector3 shotDirection, float maxShotDistance, RangedWeapon? customWeapon, bool humanoidShot)
    {
        if (maxShotDistance <= 0f)
        {
            maxShotDistance = FarClip;
        }
        var weapon = customWeapon ?? (player?.WeaponController?.CurrentWeapon as RangedWeapon);
        var camera = Camera ?? throw new InvalidOperationException("TargetManager has no camera");
        var aimRay = camera.ScreenPointToRay(CurrCrosshairPosition);
        var aimPoint = AimPoint(aimRay.Origin, aimRay.Direction, FarClip, owner);
        var muzzle = weapon?.Muzzle;
        Vector3 origin;
        if (humanoidShot)
        {
            float side = muzzle is not null ? owner.Transform.InverseTransformPoint(muzzle.Position).X : 0f;
            origin = owner.Transform.TransformPoint(new Vector3(side, HumanoidWeaponHoldPosition.Y, 0f));
        }
        else
        {
            origin = muzzle?.Position ?? owner.Transform.Position + HumanoidWeaponHoldPosition;
        }
        var direction = Vec3.Normalize(aimPoint - origin);
        if (muzzle is not null && weapon is { IgnoreMuzzleDirection: false } && Vector3.Dot(direction, muzzle.Forward) < 0f)
        {
            direction = camera.MainCamera.Transform.Forward;
        }
        shotDirection = direction + scatter;
        return CastWithRay(owner, new EngineRay(origin, shotDirection), maxShotDistance);
    }

    // The aim point is where the camera ray meets the world, looking past the shooter's own body, which stands
    // between the camera and the crosshair now and then.
    private Vector3 AimPoint(Vector3 origin, Vector3 direction, float distance, HitEntity owner)
    {
        var start = origin;
        float left = distance;
        for (int i = 0; i < SearchHits && left > 0f; i++)
        {
            if (!Engine.Physics.Raycast(origin, direction, out var hit, left, ShootingLayerMask, QueryTriggerInteraction.Ignore))
            {
                break;
            }
            // The shooter's own body, and the vehicle he rides in (the chase camera looks through it), are looked past.
            if (hit.Transform == owner.Transform || hit.Transform.IsChildOf(owner.Transform)
                || (hit.Rigidbody is { } carrier && owner.Transform.IsChildOf(carrier.Transform)))
            {
                float step = hit.Distance + PastBodyStep;
                origin += direction * step;
                left -= step;
                continue;
            }
            return hit.Point;
        }
        return start + direction * distance;
    }

    /// <summary>A shot from the owner's gun height along <paramref name="direction"/>.</summary>
    public CastResult ShootAt(HitEntity owner, Vector3 direction, float maxDistance) =>
        CastWithRay(owner, new EngineRay(owner.Transform.Position + HumanoidWeaponHoldPosition, direction), maxDistance);

    public CastResult ShootFromAt(HitEntity owner, Vector3 from, Vector3 direction, float maxDistance) =>
        CastWithRay(owner, new EngineRay(from, direction), maxDistance);

    /// <summary>
    /// Casts a shooting ray and fills the shared result: nothing, something, or an enemy of the owner (alive and
    /// not friendly). The owner's own collider gives no entity, so nobody shoots himself; a hostile car is
    /// pierced to the driver behind its glass.
    /// </summary>
    public CastResult CastWithRay(HitEntity owner, EngineRay ray, float maxDistance)
    {
        if (maxDistance <= 0f)
        {
            maxDistance = FarClip;
        }
        var r = castResult;
        var direction = Vec3.Normalize(ray.Direction);
        r.TargetObject = null;
        r.HitEntity = null;
        r.TargetType = TargetType.None;
        r.HitVector = direction;
        r.RayLength = maxDistance;
        r.HitPosition = ray.Origin + direction * maxDistance;
        if (!Engine.Physics.Raycast(ray.Origin, direction, out var hit, maxDistance, ShootingLayerMask, QueryTriggerInteraction.Ignore))
        {
            return r;
        }
        r.TargetObject = hit.SceneObject;
        r.TargetType = TargetType.Default;
        r.HitPosition = hit.Point;
        r.RayLength = hit.Distance;
        var entity = RangedWeapon.EntityOf(hit);
        if (entity == owner)
        {
            return r;
        }
        r.HitEntity = entity;
        if (entity is not null && !entity.IsDead && GameServices.Find<Game.Npc.FactionsManager>() is var factions
            && (factions is null || factions.GetRelations(owner.Faction, entity.Faction) != Game.Npc.Relations.Friendly))
        {
            r.TargetType = TargetType.Enemy;
            if (entity is VehicleStatus && Engine.Physics.Raycast(hit.Point, direction, out var behind, VehiclePierceRange, characterLayer >= 0 ? 1 << characterLayer : 0, QueryTriggerInteraction.Ignore)
                && RangedWeapon.EntityOf(behind) is { } driver)
            {
                r.HitEntity = driver;
                r.HitPosition = behind.Point;
            }
        }
        return r;
    }

    protected override void FixedUpdate() => slowUpdateProc?.ProceedOnFixedUpdate();

    protected override void Update()
    {
        ropeAimPosition = Vec3.LerpUnclamped(ropeAimPosition, crosshairImagePosition, Mathf.Clamp01(autoAimPositioningSpeed * Time.DeltaTime));
        if (CrosshairImage is null)
        {
            return;
        }
        if (UseAutoAim)
        {
            CrosshairImage.Transform.Position = ropeAimPosition;
        }
        if (HideCrosshair)
        {
            CrosshairImage.Enabled = false;
            return;
        }
        CrosshairImage.Enabled = true;
        var target = AutoAimTarget;
        if (target is not null && target && Camera is not null)
        {
            crosshairImagePosition = MoveCrosshair ? ScreenPointOf(target.Position + TargetLocalOffset) : HomePosition;
            CrosshairImage.Color = ColorCrosshair && UseAutoAim ? Color.Red : CrosshairColor;
        }
        else
        {
            crosshairImagePosition = HomePosition;
            CrosshairImage.Color = CrosshairColor;
        }
    }
}
