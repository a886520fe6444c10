using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Combat;

/// <summary>
/// The scene's shared shot effects: one muzzle-flash emitter per flash kind, moved to each shot's muzzle, and
/// the weapon-choice panel of the HUD.
/// </summary>
public sealed class WeaponManager : Behaviour, IEngineService
{
    public GunSFX? GunShotSfx;
    public GunSFX? LaserShotSfx;
    public GunSFX? AlternativeLaserShotSfx;

    /// <summary>Whether the flash timer runs.</summary>
    public bool DoFlash = true;

    /// <summary>Seconds a flash lasts.</summary>
    public float FlashDuration = 0.1f;

    /// <summary>The HUD's weapon-choice panel.</summary>
    public SceneObject? chooseWeaponPanel;

    private float flashTimeout;
    private bool isFlashing;

    public static WeaponManager? Instance => GameServices.Find<WeaponManager>();

    /// <summary>Whether a flash is running.</summary>
    public bool IsFlashing => isFlashing;

    /// <summary>A flash of <paramref name="type"/> at <paramref name="parent"/>, along its forward axis.</summary>
    public void StartShootSFX(Transform parent, ShotSFXType type)
    {
        isFlashing = true;
        flashTimeout = FlashDuration;
        GetShotSFX(type)?.Emit(parent.Position, parent.Forward);
    }

    public GunSFX? GetShotSFX(ShotSFXType type) => type switch
    {
        ShotSFXType.AlternativeLaser => AlternativeLaserShotSfx,
        ShotSFXType.Laser => LaserShotSfx,
        _ => GunShotSfx,
    };

    public void StopShootSFX() => isFlashing = false;

    /// <summary>Ends a flash and takes the emitters back under the manager, before the model they hang near goes away.</summary>
    public void ResetShootSFX()
    {
        StopShootSFX();
        foreach (var sfx in (ReadOnlySpan<GunSFX?>)[GunShotSfx, LaserShotSfx, AlternativeLaserShotSfx])
        {
            sfx?.Transform.SetParent(Transform, true);
        }
    }

    /// <summary>The trace of a shot from <paramref name="parent"/> along <paramref name="shootDirection"/>; its length is the emitter's own.</summary>
    public void StartTraceSfx(Transform parent, Vector3 shootDirection, float traceLength) =>
        TraceSFX.Instance?.Emit(parent.Position, shootDirection);

    /// <summary>Hides the weapon-choice panel and lets the game run on.</summary>
    public void CloseWeaponPanel()
    {
        chooseWeaponPanel?.SetActive(false);
        Game.UI.UIGame.Instance?.Resume();
    }

    protected override void Update()
    {
        if (DoFlash && isFlashing)
        {
            flashTimeout -= Time.DeltaTime;
            if (flashTimeout < 0f)
            {
                isFlashing = false;
            }
        }
    }
}

/// <summary>The shared shot trace: its emitters, moved to the muzzle and fired along the shot.</summary>
public sealed class TraceSFX : Behaviour, IEngineService
{
    private ParticleSystem[] emmiters = [];

    public static TraceSFX? Instance => GameServices.Find<TraceSFX>();

    public int EmitCount { get; private set; }

    protected override void Awake() => emmiters = GetComponentsInChildren<ParticleSystem>(true);

    public void Emit(Vector3 position, Vector3 direction)
    {
        Transform.Position = position;
        if (direction.LengthSquared() > 0f)
        {
            Transform.Rotation = Quat.LookRotation(Vector3.Normalize(direction));
        }
        EmitCount++;
        foreach (var e in emmiters)
        {
            e.Emit(1);
        }
    }
}

/// <summary>
/// A gun's laser line: after every ray a jittered line from the muzzle to where the ray ended, one pooled line
/// reused shot after shot, gone <see cref="LifeTime"/> after the last one.
/// </summary>
public class LaserTracer : Behaviour
{
    /// <summary>The line's template (a line renderer on its root).</summary>
    public Template? LaserTemplate;

    /// <summary>Metres between two jitter points.</summary>
    public float SegmentLength = 5f;

    /// <summary>Largest sideways jitter of a point, in metres.</summary>
    public float LaserScatter = 0.2f;

    /// <summary>Seconds a line stays drawn.</summary>
    public float LifeTime = 0.5f;

    /// <summary>Length of a line whose ray hit nothing recorded, in metres.</summary>
    public const float NoHitLength = 100f;

    protected RangedWeapon? currentRangedWeapon;
    protected LineRenderer? currentLaser;
    protected float lastLaserTime;

    // The jittered points of one line, kept so a shot builds its line without allocating.
    private Vector3[] points = new Vector3[8];

    public LineRenderer? CurrentLaser => currentLaser;

    protected override void Awake()
    {
        currentRangedWeapon = GetComponent<RangedWeapon>();
        if (currentRangedWeapon is not null)
        {
            currentRangedWeapon.AfterAttackEvent += OnAfterAttack;
        }
    }

    private void OnAfterAttack(Weapon weapon)
    {
        ShootLaser();
        lastLaserTime = Time.Elapsed;
    }

    public virtual void ShootLaser()
    {
        if (IsActiveAndEnabled && currentRangedWeapon?.Muzzle is { } muzzle)
        {
            LineFromMuzzle(muzzle, ref currentLaser);
        }
    }

    /// <summary>Draws the jittered line of the last ray from <paramref name="muzzle"/> into <paramref name="line"/> (taken from the pool when there is none).</summary>
    protected void LineFromMuzzle(Transform muzzle, ref LineRenderer? line)
    {
        var weapon = currentRangedWeapon!;
        var direction = Vec3.Normalize(weapon.LastHitDirectionVector);
        if (line is null && LaserTemplate is not null)
        {
            line = PoolManager.Instance.GetFromPool(LaserTemplate).GetComponent<LineRenderer>();
        }
        if (line is null)
        {
            return;
        }
        var start = muzzle.Position;
        float length = weapon.LastHitPosition == Vector3.Zero ? NoHitLength : Vector3.Distance(start, weapon.LastHitPosition);
        int n = 0;
        Put(ref n, start);
        var random = Engine.Random;
        for (int k = 1; k < length / SegmentLength; k++)
        {
            float u = random.Range(-LaserScatter, LaserScatter);
            float v = random.Range(-LaserScatter, LaserScatter);
            Put(ref n, start + (direction * (k * SegmentLength)) + (muzzle.Right * u) + (muzzle.Up * v));
        }
        Put(ref n, start + (direction * length));
        line.UseWorldSpace = true;
        line.SetPositions(points.AsSpan(0, n));
    }

    private void Put(ref int n, Vector3 point)
    {
        if (n == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
        }
        points[n++] = point;
    }

    protected override void Update() => Fade(currentLaser);

    protected void Fade(LineRenderer? line)
    {
        if (line is not null && line.PositionCount > 0 && Time.Elapsed - lastLaserTime > LifeTime)
        {
            line.PositionCount = 0;
        }
    }

    protected override void OnDisable() => Release(ref currentLaser);

    protected static void Release(ref LineRenderer? line)
    {
        if (line is null)
        {
            return;
        }
        line.PositionCount = 0;
        PoolManager.InstanceOrNull?.ReturnToPool(line.SceneObject);
        line = null;
    }
}

/// <summary>The grip point on a gun the shop's mannequin holds: it pulls the mannequin's left hand onto the gun.</summary>
public sealed class PreviewHandTarget : Behaviour
{
    public Game.Shop.PreviewIKHandler? IKHandler;
    public Transform? LeftHandTargetOnPlayer;
    public Transform? LeftHandHintOnWeapon;
    public Transform? LeftHandHintOnPlayer;

    protected override void OnEnable()
    {
        IKHandler ??= GetComponentInParent<Game.Shop.PreviewIKHandler>() ?? Engine.FindObjectOfType<Game.Shop.PreviewIKHandler>();
        if (IKHandler is null)
        {
            return;
        }
        IKHandler.DoIKAnimation = true;
        LeftHandTargetOnPlayer = IKHandler.leftIKHandTarget;
        LeftHandHintOnPlayer = IKHandler.leftIKHandHint;
    }

    protected override void OnDisable()
    {
        if (IKHandler is not null)
        {
            IKHandler.DoIKAnimation = false;
        }
    }

    protected override void Update()
    {
        if (LeftHandTargetOnPlayer is not null)
        {
            LeftHandTargetOnPlayer.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
        if (LeftHandHintOnPlayer is not null && LeftHandHintOnWeapon is not null)
        {
            LeftHandHintOnPlayer.Position = LeftHandHintOnWeapon.Position;
        }
    }
}

/// <summary>The fire eyes' two lines: one out of each eye to where the ray ended, drawn and faded together.</summary>
public sealed class FireEyesTracer : LaserTracer
{
    private LineRenderer? secondLaser;

    public LineRenderer? SecondLaser => secondLaser;

    public override void ShootLaser()
    {
        if (!IsActiveAndEnabled || currentRangedWeapon is not FireEyes eyes)
        {
            return;
        }
        if (eyes.Muzzle is { } first)
        {
            LineFromMuzzle(first, ref currentLaser);
        }
        if (eyes.SecondMuzzle is { } second)
        {
            LineFromMuzzle(second, ref secondLaser);
        }
    }

    protected override void Update()
    {
        base.Update();
        Fade(secondLaser);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Release(ref secondLaser);
    }
}

/// <summary>A button of the weapon-choice panel: one weapon slot of the hero, its weapon's icon and name.</summary>
public sealed class UIWeaponHelper : Behaviour
{
    public int RelatedSlotIndex;
    public Button? Button;
    public Image? ButtonIcon;
    public Image? WeaponIcon;
    public Sprite? EmptySlotIcon;

    /// <summary>The shop's sprite of a slot still to be bought.</summary>
    public Sprite? LockedSlotSprite;

    /// <summary>The weapon's name under its icon.</summary>
    public Text? Label;

    /// <summary>The button's face: <see cref="ChosenColor"/> for the weapon in hand, <see cref="NormalColor"/> otherwise.</summary>
    public Image? Background;

    public Overcity.Engine.Maths.Color NormalColor = Overcity.Engine.Maths.Color.White;
    public Overcity.Engine.Maths.Color ChosenColor = Overcity.Engine.Maths.Color.White;

    public WeaponSlot? RelatedSlot
    {
        get
        {
            var slots = PlayerManager.Instance?.WeaponController?.WeaponSet.Slots;
            return slots is not null && RelatedSlotIndex >= 0 && RelatedSlotIndex < slots.Length ? slots[RelatedSlotIndex] : null;
        }
    }

    public bool SlotIsLocked => RelatedSlot is { BuyToUnlock: not null } slot && !slot.Available;

    protected override void Start()
    {
        Button ??= GetComponent<Button>();
        Button?.OnClick.AddListener(OnClick);
        UpdateImage();
    }

    protected override void OnEnable() => UpdateImage();

    public void UpdateImage()
    {
        var slot = RelatedSlot;
        if (slot?.WeaponInstance is not { } weapon)
        {
            bool locked = SlotIsLocked;
            if (Button is not null)
            {
                Button.Interactable = locked;
            }
            SetIcons(false);
            if (WeaponIcon is not null)
            {
                WeaponIcon.Sprite = locked ? LockedSlotSprite : EmptySlotIcon;
            }
            if (Label is not null)
            {
                Label.Value = string.Empty;
            }
            return;
        }
        if (Button is not null)
        {
            Button.Interactable = true;
        }
        if (Background is not null)
        {
            Background.Color = PlayerManager.Instance?.WeaponController?.CurrentWeapon == weapon ? ChosenColor : NormalColor;
        }
        SetIcons(true);
        if (WeaponIcon is not null)
        {
            WeaponIcon.Sprite = weapon.image ?? EmptySlotIcon;
        }
        if (Label is not null)
        {
            Label.Value = Game.Core.LocalizationManager.Instance?.Translate(weapon.Name) ?? weapon.Name;
        }
    }

    private void SetIcons(bool on)
    {
        if (ButtonIcon is not null)
        {
            ButtonIcon.Enabled = on;
        }
        if (WeaponIcon is not null)
        {
            WeaponIcon.Enabled = on;
        }
    }

    /// <summary>A filled slot comes to hand and the panel closes; a locked one would open the shop's slot purchase.</summary>
    public void OnClick()
    {
        if (SlotIsLocked)
        {
            return;
        }
        PlayerManager.Instance?.WeaponController?.ChooseSlot(RelatedSlotIndex);
        WeaponManager.Instance?.CloseWeaponPanel();
    }
}

/// <summary>The left hand on the gun's grip while aiming: the hand goal and the elbow hint of the body's animation.</summary>
public sealed class ShootinIKHandler : Behaviour
{
    public float ikWeightHand = 1f;
    public float ikWeightElbow = 1f;
    public bool DoIKAnimation;
    public Transform? leftIKHandTarget;
    public Transform? leftIKHandHint;

    private Animator? anim;
    private AnimationController? animationController;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        animationController = GetComponent<AnimationController>();
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!DoIKAnimation || anim is null || animationController is not { IsAming: true } || leftIKHandTarget is null)
        {
            return;
        }
        anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, ikWeightHand);
        anim.SetIKPosition(AvatarIKGoal.LeftHand, leftIKHandTarget.Position);
        anim.SetIKRotation(AvatarIKGoal.LeftHand, leftIKHandTarget.Rotation);
        if (leftIKHandHint is not null)
        {
            anim.SetIKHintPositionWeight(AvatarIKHint.LeftElbow, ikWeightElbow);
            anim.SetIKHintPosition(AvatarIKHint.LeftElbow, leftIKHandHint.Position);
        }
    }
}

/// <summary>The grip point on a gun model: while the gun is out, it pulls the hero's left-hand target onto itself.</summary>
public sealed class IKPointOnGun : Behaviour
{
    public ShootinIKHandler? IKHandler;
    public Transform? LeftHandTargetOnPlayer;
    public Transform? LeftHandHintOnWeapon;
    public Transform? LeftHandHintOnPlayer;

    protected override void OnEnable()
    {
        IKHandler ??= GetComponentInParent<ShootinIKHandler>() ?? Engine.FindObjectOfType<ShootinIKHandler>();
        if (IKHandler is null)
        {
            return;
        }
        IKHandler.DoIKAnimation = true;
        LeftHandTargetOnPlayer = IKHandler.leftIKHandTarget;
        LeftHandHintOnPlayer = IKHandler.leftIKHandHint;
    }

    protected override void OnDisable()
    {
        if (IKHandler is not null)
        {
            IKHandler.DoIKAnimation = false;
        }
    }

    protected override void Update()
    {
        if (LeftHandTargetOnPlayer is not null)
        {
            LeftHandTargetOnPlayer.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        }
        if (LeftHandHintOnPlayer is not null && LeftHandHintOnWeapon is not null)
        {
            LeftHandHintOnPlayer.Position = LeftHandHintOnWeapon.Position;
        }
    }
}
