/*
 * Tracks which hero model is in use and swaps it for another and back. On Awake the scene's hero
 * is captured as the default model, with its ragdoll and camera mode; from then on the
 * current-model fields and their default counterparts are kept side by side. SwitchPlayer builds a
 * model from a template and repoints the current fields, while ResetPlayer restores the defaults.
 * Both then run the same chain: camera target, UI, the model's initializer, camera reset. Capture
 * has to come first, since both switches rely on the default instance and helper it stores.
 */
using System.Numerics;
using Game.Combat;
using Game.Core;
using Game.Items;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>The set-up record on every hero model's root.</summary>
public sealed class PlayerSetuperHelper : Component
{
    /// <summary>
    /// Links here win over a component lookup when SwitchPlayer fills the manager's fields; an
    /// unset one falls back to GetComponent on the model's root.
    /// </summary>
    public Player? PlayerScript;
    public WeaponController? WeaponController;
    public AnimationController? AnimationController;
    /// <summary>
    /// Without an initializer, a switch to this model skips the initialisation of its motor,
    /// weapons, player and water sensor.
    /// </summary>
    public PlayerInitializer? Initializer;
    /// <summary>
    /// Becomes the camera's start mode on a switch only if the camera has a mode of this type;
    /// otherwise the previous start mode stays.
    /// </summary>
    public Modes.Type CameraModeType = Modes.Type.ThirdPerson;
    public string CollisionConfigName = "Default";
    public bool Rope;
    public bool SuperFly;
    public List<ControlsType> TransformationControlsPanels = [];
}

/// <summary>Initialises a hero model's parts in the order they depend on each other.</summary>
public sealed class PlayerInitializer : Component
{
    public AnimationController? PlayerAm;
    public WeaponController? PlayerWc;
    public Player? PlayerStatus;
    public SurfaceSensor? WaterSensor;

    /// <summary>
    /// Runs again on the default model at each return to it, not just at capture, so the
    /// initialisation calls below must stand being repeated.
    /// </summary>
    public void Initialaize()
    {
        // References already assigned are kept and only empty ones are looked up; a part that is
        // still missing is skipped below.
        PlayerAm ??= GetComponent<AnimationController>();
        PlayerWc ??= GetComponent<WeaponController>();
        PlayerStatus ??= GetComponent<Player>();
        WaterSensor ??= GetComponentInChildren<SurfaceSensor>();
        PlayerAm?.Initialization();
        PlayerWc?.Initialization();
        PlayerStatus?.Initialization(true, true);
        WaterSensor?.Init();
    }
}

/// <summary>
/// The scene's way to the hero: the current model's player, motor and weapons, the default model kept for
/// going back, and switching to another model and back.
/// </summary>
public sealed partial class PlayerManager : Behaviour
{
    public int PlayerSignlineMask = LayerMasks.DefaultRaycastLayers;
    public float PlayerSignlineRadius = 50f;
    public Player? Player;
    public WeaponController? WeaponController;
    public AnimationController? AnimationController;
    public StuffHelper? CurrentStuffHelper;
    /// <summary>
    /// Switched off, not destroyed, while another model is in use, so that ResetPlayer can
    /// reactivate it.
    /// </summary>
    private SceneObject? defaultPlayerInstance;
    private PlayerSetuperHelper? defaultHelper;
    /// <summary>
    /// Kept across switches; ragdolls made for other models are destroyed when their model goes.
    /// </summary>
    private SceneObject? defaultRagdollInstance;
    private CameraMode? defaulCameraMode;
    private SceneObject? currPlayerInstance;
    private SceneObject? playerRagdollInstance;

    public StuffHelper? DefaultStuffHelper { get; set; }

    public StuffHelper? DefaultRagdollStuffHelper { get; set; }

    public WeaponController? DefaultWeaponController { get; set; }

    public AnimationController? DefaulAnimationController { get; set; }

    public Player? DefaulPlayer { get; set; }

    public static PlayerManager? Instance => GameServices.Find<PlayerManager>();

    /// <summary>
    /// Compares the model objects, so it is also true before any hero has been captured, when both
    /// sides are null.
    /// </summary>
    public bool IsOriginalPlayer => currPlayerInstance == defaultPlayerInstance;

    public bool PlayerIsDefault => Player == DefaulPlayer;

    public bool IsGettingInOrOut => AnimationController?.IsGettingInOrOut ?? false;

    public SceneObject? CurrentPlayerInstance => currPlayerInstance;

    /// <summary>The ragdoll of the model in use, made from the current hero's template when there is none.</summary>
    public SceneObject? PlayerRagdoll
    {
        get
        {
            // A ragdoll made here is not recorded as the default one, so the next switch or reset
            // destroys it along with its model.
            if (playerRagdollInstance is null && Player?.Ragdoll is not null)
            {
                playerRagdollInstance = Engine.Instantiate(Player.Ragdoll);
            }
            return playerRagdollInstance;
        }
    }

    protected override void Awake()
    {
        SetDefualtPlayer();
    }

    /// <summary>
    /// A destroyed object can still be referenced, so a null test alone is not enough before
    /// destroying or reusing it.
    /// </summary>
    private static bool Missing(SceneObject? o) => o is null || !o.IsAlive;

    /// <summary>Captures the hero the scene starts with as the default model and sets it up.</summary>
    public void SetDefualtPlayer()
    {
        var player = Engine.FindObjectOfType<Player>();
        // With no hero in the scene the fields keep whatever they held, and GetDefaultHelper can
        // still return null.
        if (player is null)
        {
            return;
        }
        Player = player;
        DefaulPlayer = player;
        AnimationController = player.GetComponent<AnimationController>();
        DefaulAnimationController = AnimationController;
        WeaponController = player.GetComponent<WeaponController>();
        DefaultWeaponController = WeaponController;
        CurrentStuffHelper = player.GetComponentInChildren<StuffHelper>();
        DefaultStuffHelper = CurrentStuffHelper;
        defaultPlayerInstance = player.SceneObject;
        currPlayerInstance = player.SceneObject;
        // A repeated capture keeps a ragdoll that is still alive instead of making a second one.
        if (Missing(playerRagdollInstance) && player.Ragdoll is not null)
        {
            defaultRagdollInstance = Engine.Instantiate(player.Ragdoll);
            playerRagdollInstance = defaultRagdollInstance;
            DefaultRagdollStuffHelper = defaultRagdollInstance.GetComponentInChildren<StuffHelper>();
            if (DefaultRagdollStuffHelper is not null && DefaultStuffHelper is not null)
            {
                // Gives the ragdoll the hero's default clothes, so both start from the same set.
                DefaultRagdollStuffHelper.DefaultClotheses = DefaultStuffHelper.DefaultClotheses;
            }
        }
        playerRagdollInstance?.SetActive(false);
        defaultHelper = defaultPlayerInstance.GetComponent<PlayerSetuperHelper>();
        defaultHelper?.Initializer?.Initialaize();
        // Remembered here because SwitchPlayer may overwrite the camera's start mode; ResetPlayer
        // puts this one back.
        defaulCameraMode = CameraManager.Instance?.ActivateModeOnStart;
    }

    public PlayerSetuperHelper? GetDefaultHelper()
    {
        // Captures again when the helper was never found or has since been destroyed.
        if (defaultHelper is null || !defaultHelper.IsAlive)
        {
            SetDefualtPlayer();
        }
        return defaultHelper;
    }

    /// <summary>What enemies aim at: the hero, or his driver status while he drives.</summary>
    public HitEntity? PlayerAsTarget =>
        Player is { InitiatedDriverStatus: { } status } && status && status.IsActiveAndEnabled
        && Game.Vehicle.PlayerInteractionsManager.Instance is { inVehicle: true } ? status : Player;

    /// <summary>Whether nothing on the sight-line layers lies between the hero and <paramref name="point"/>.</summary>
    public bool OnPlayerSignline(Transform point) =>
        Player is not null && !Engine.Physics.Linecast(Player.Transform.Position, point.Position, PlayerSignlineMask);

    public bool OnPlayerSignline(HitEntity other) => OnPlayerSignline(other, PlayerSignlineRadius);

    public bool OnPlayerSignline(HitEntity other, float maxDistance)
    {
        if (Player is null)
        {
            return false;
        }
        var from = Player.Transform.Position + Player.NPCShootVectorOffset;
        var to = other.Transform.Position + other.NPCShootVectorOffset;
        // The ray ends at the target or at the limit, whichever is nearer. With a target 80 away
        // and a limit of 50, only the first 50 units are tested, so true means no obstacle within
        // that stretch, not that the target is in range.
        float distance = MathF.Min(Vector3.Distance(from, to), maxDistance);
        return !Engine.Physics.Raycast(from, Vec3.Normalize(to - from), distance, PlayerSignlineMask);
    }

    /// <summary>Replaces the hero by a model built from <paramref name="template"/>, at the hero's place.</summary>
    public void SwitchPlayer(Template template)
    {
        if (Player is null)
        {
            return;
        }
        // Position and rotation are read first, because the current model may be destroyed a few
        // lines below.
        var previous = Player.Transform;
        var position = previous.Position;
        var rotation = previous.Rotation;
        Player.ClearCurrentRagdoll();
        // Going from the default to A and then to B destroys A, while the default merely stays
        // inactive.
        if (currPlayerInstance != defaultPlayerInstance && !Missing(currPlayerInstance))
        {
            Engine.DestroyImmediate(currPlayerInstance!);
        }
        else
        {
            defaultPlayerInstance?.SetActive(false);
        }
        currPlayerInstance = Engine.Instantiate(template, position, rotation);
        var record = currPlayerInstance.GetComponent<PlayerSetuperHelper>();
        CurrentStuffHelper = currPlayerInstance.GetComponentInChildren<StuffHelper>();
        Player = record?.PlayerScript ?? currPlayerInstance.GetComponent<Player>();
        WeaponController = record?.WeaponController ?? currPlayerInstance.GetComponent<WeaponController>();
        AnimationController = record?.AnimationController ?? currPlayerInstance.GetComponent<AnimationController>();
        // Same rule as for the models: the default ragdoll is only hidden, any other is destroyed.
        if (!Missing(playerRagdollInstance) && playerRagdollInstance != defaultRagdollInstance)
        {
            Engine.DestroyImmediate(playerRagdollInstance!);
        }
        else
        {
            playerRagdollInstance?.SetActive(false);
        }
        // Null when the new model has no ragdoll template, so the previous model's ragdoll is
        // never carried over.
        playerRagdollInstance = Player?.Ragdoll is null ? null : Engine.Instantiate(Player.Ragdoll);
        playerRagdollInstance?.SetActive(false);
        SetUpManagers(record);
        PlayerSetuper.SetUpUI(record, defaultHelper);
        LendSuperKickButton(record);
        record?.Initializer?.Initialaize();
        var camera = CameraManager.Instance;
        if (camera is not null && record is not null)
        {
            if (camera.ActivateModeOnStart?.Type != record.CameraModeType && camera.HasMode(record.CameraModeType))
            {
                camera.ActivateModeOnStart = camera.GetCameraModeByType(record.CameraModeType);
            }
            camera.ResetCameraMode();
        }
        DefaultSuperKick()?.Reset();
    }

    /// <summary>
    /// Searches the default model, not the current one, so the result stays the same while another
    /// model is in use.
    /// </summary>
    private Superpowers.SuperKick? DefaultSuperKick() => defaultPlayerInstance?.GetComponentInChildren<Superpowers.SuperKick>(true);

    // The on-screen kick button belongs to the default model; a switched model borrows it.
    private void LendSuperKickButton(PlayerSetuperHelper? record)
    {
        var kick = record?.PlayerScript?.GetComponentInChildren<Superpowers.SuperKick>(true);
        // Nothing is lent when either model lacks a kick, or when both lookups give the same
        // component.
        if (kick is not null && DefaultSuperKick() is { } own && own != kick)
        {
            kick.SuperKickButton = own.SuperKickButton;
        }
    }

    /// <summary>Goes back to the default model at the current model's place and facing.</summary>
    public void ResetPlayer()
    {
        // Nothing to do when the default model is already in use or none was captured.
        if (IsOriginalPlayer || defaultPlayerInstance is null || Player is null)
        {
            return;
        }
        Player.ClearCurrentRagdoll();
        // The place and facing must be copied before the current model is destroyed.
        var current = currPlayerInstance!.Transform;
        defaultPlayerInstance.Transform.SetPositionAndRotation(current.Position, Quat.LookRotation(current.Forward));
        Engine.DestroyImmediate(currPlayerInstance);
        currPlayerInstance = defaultPlayerInstance;
        defaultPlayerInstance.SetActive(true);
        Player = defaultHelper?.PlayerScript ?? DefaulPlayer;
        WeaponController = defaultHelper?.WeaponController ?? DefaultWeaponController;
        AnimationController = defaultHelper?.AnimationController ?? DefaulAnimationController;
        CurrentStuffHelper = DefaultStuffHelper;
        if (!Missing(playerRagdollInstance) && playerRagdollInstance != defaultRagdollInstance)
        {
            Engine.DestroyImmediate(playerRagdollInstance!);
        }
        // Brings back the default model's ragdoll, hidden, or null if it never had one.
        playerRagdollInstance = defaultRagdollInstance;
        playerRagdollInstance?.SetActive(false);
        SetUpManagers(defaultHelper);
        PlayerSetuper.SetUpUI(defaultHelper, defaultHelper);
        defaultHelper?.Initializer?.Initialaize();
        var camera = CameraManager.Instance;
        if (camera is not null)
        {
            camera.ActivateModeOnStart = defaulCameraMode;
            camera.ResetCameraMode();
        }
        DefaultSuperKick()?.Reset();
    }

    /// <summary>Points the camera at the record's hero.</summary>
    public static void SetUpManagers(PlayerSetuperHelper? record)
    {
        // Works from the record, not from the Player field: a model without a record or a linked
        // player leaves the camera target unchanged.
        if (record?.PlayerScript is { } player)
        {
            CameraManager.Instance?.SetCameraTarget(player.Transform);
        }
    }
}
