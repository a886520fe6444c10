using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Navigation;
using Game.Quests;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// The testers' cheat panel: experience, health, stamina, money and gems on a press, the camera-stack set-up
/// switch, finishing the marked quest's task and a jump to the map mark. The panel shows only in a debug build.
/// </summary>
public sealed class CheatManager : Behaviour
{
    /// <summary>Height above the map mark from which <see cref="Teleport"/> looks down for ground, in metres.</summary>
    public const float TeleportRayHeight = 1000f;

    public SceneObject? cheatPanel;
    public int expForAdd = 1000000;
    public int healthForAdd = 1000000;
    public int moneyForAdd = 1000000;
    public int GemsForAdd = 10000;
    public MultiCamerasConfig? FirstConfig;
    public MultiCamerasConfig? SecondConfig;
    public Player? player;
    public MiniMap? miniMap;
    public bool config;

    protected override void Awake() => cheatPanel?.SetActive(Engine.Options.IsDebugBuild);

    protected override void Start()
    {
        player = PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player;
        miniMap = MiniMap.Instance;
    }

    // The hero may have been switched to another model since the start.
    private Player? Hero => PlayerManager.Instance?.Player ?? player;

    public void AddExperience() => LevelManager.Instance?.AddExperience(expForAdd, false);

    public void AddHealth() => Hero?.Health.Setup(healthForAdd, healthForAdd);

    public void ResetStamina() => Hero?.stamina.Setup();

    public void AddMoney()
    {
        if (PlayerInfoManager.InstanceOrNull is not null)
        {
            PlayerInfoManager.Money = SaturatingAdd(PlayerInfoManager.Money, moneyForAdd);
        }
    }

    public void AddGems()
    {
        if (PlayerInfoManager.InstanceOrNull is not null)
        {
            PlayerInfoManager.Gems = SaturatingAdd(PlayerInfoManager.Gems, GemsForAdd);
        }
    }

    // Pressing on near the top must not wrap the sum round to a negative amount.
    private static int SaturatingAdd(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    public void ChangeCameraConfig()
    {
        CameraManager.Instance?.SetMultiCamerasConfig(config ? FirstConfig : SecondConfig);
        config = !config;
    }

    public void ChangeCameraConfig(bool value)
    {
        CameraManager.Instance?.SetMultiCamerasConfig(value ? SecondConfig : FirstConfig);
        config = value;
    }

    public void CompleteTask()
    {
        var quest = GameEventManager.Instance?.MarkedQwest;
        if (quest is null)
        {
            if (GameManager.ShowDebugs)
            {
                Engine.Log.Info("no marked qwest");
            }
            return;
        }
        var next = quest.GetCurrentTask()?.NextTask;
        if (next is not null)
        {
            quest.MoveToTask(next);
        }
    }

    /// <summary>Puts the hero on the ground below the map mark; over empty space nothing happens.</summary>
    public void Teleport()
    {
        var mark = miniMap?.UserMark ?? MiniMap.Instance?.UserMark;
        var hero = Hero;
        // The map keeps its mark object and hides it while no mark is set.
        if (mark is null || !mark.ActiveSelf || hero is null)
        {
            return;
        }
        var from = mark.Transform.Position + Vector3.UnitY * TeleportRayHeight;
        if (!Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit))
        {
            return;
        }
        // The vehicle manager also takes the hero out of a vehicle first; without one the hero is moved here.
        if (PlayerInteractionsManager.Instance is not { } interactions || !interactions.TeleportPlayerToPosition(hit.Point))
        {
            TeleportPlayerToPosition(hero, hit.Point);
        }
    }

    /// <summary>Moves the hero to <paramref name="position"/> facing along world z, at rest.</summary>
    public static void TeleportPlayerToPosition(Player hero, Vector3 position) => TeleportPlayerToPosition(hero, position, Quaternion.Identity);

    /// <summary>Moves the hero to <paramref name="position"/> turned to <paramref name="rotation"/>, at rest.</summary>
    public static void TeleportPlayerToPosition(Player hero, Vector3 position, Quaternion rotation)
    {
        hero.Transform.SetPositionAndRotation(position, rotation);
        var body = hero.MainRigidbody();
        if (body is not null)
        {
            body.Position = position;
            body.Velocity = Vector3.Zero;
        }
        // Otherwise the tunnelling guard takes the jump, in the air, for a flight through whatever stands
        // between the two places and stops him at the first wall.
        hero.GetComponent<DontGoThroughThings>()?.SetPrevPostion();
    }
}

/// <summary>Kills the hero on a key or a button: in a vehicle as its driver, lying down as his ragdoll. Debug builds only.</summary>
public sealed class PlayerKiller : Behaviour
{
    public SceneObject? KillButton;
    public Overcity.Engine.Input.Key KillKey = Overcity.Engine.Input.Key.KeypadMinus;

    protected override void Awake() => KillButton?.SetActive(Engine.Options.IsDebugBuild);

    protected override void Update()
    {
        // A released build ignores the key as well as hiding the button.
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(KillKey))
        {
            KillPlayer();
        }
    }

    public void KillPlayer() => PlayerManager.Instance?.PlayerAsTarget?.Die();
}

/// <summary>Switches the hero to another model and back, to test the model switch.</summary>
public sealed class PlayerSwitchTest : Behaviour
{
    public Template? NewPlayerPref;

    public void StartTest()
    {
        if (NewPlayerPref is not null)
        {
            PlayerManager.Instance?.SwitchPlayer(NewPlayerPref);
        }
    }

    public void StopTest() => PlayerManager.Instance?.ResetPlayer();
}
