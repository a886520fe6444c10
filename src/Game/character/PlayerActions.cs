using Game.Core;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>The moments of getting into and out of vehicles at which a hero model runs its actions.</summary>
public enum PlayerActionTriggerTypes
{
    Default = 0,
    OnVehicleEnterStart = 1,
    OnVehicleEnterEnd = 2,
    OnVehicleExitStart = 3,
    OnVehicleExitEnd = 4,
}

/// <summary>What an action may reach of the model it belongs to.</summary>
public interface IPlayerContext
{
    StuffHelper? GetStuffHelper();
}

public interface IPlayerAction
{
    void Init(IPlayerContext context);

    void Act(List<object> theObjects);
}

public interface IPlayerActionTrigger
{
    PlayerActionTriggerTypes GetType();

    void Init(IPlayerContext context);

    void Pull(List<object> theObjects);

    void AddActions(List<IPlayerAction> incoming);

    List<IPlayerAction> GetActions();
}

public interface IPlayerActionController
{
    void Init(IPlayerContext context);

    void PullActionTrigger(PlayerActionTriggerTypes trigger, List<object> theObjects);
}

/// <summary>A named moment and the actions bound to it.</summary>
public sealed class PlayerActionTrigger : IPlayerActionTrigger
{
    public PlayerActionTriggerTypes triggerType;
    public List<BasePlayerAction> actions = [];
    private List<IPlayerAction> playerActions = [];

    // Actions handed over before set-up (a later trigger of the same moment); kept for every later set-up.
    private readonly List<IPlayerAction> handedOver = [];
    private bool initialised;

    public new PlayerActionTriggerTypes GetType() => triggerType;

    public void Init(IPlayerContext context)
    {
        var built = new List<IPlayerAction>(actions.Count + handedOver.Count);
        built.AddRange(actions);
        built.AddRange(handedOver);
        playerActions = built;
        initialised = true;
        foreach (var action in playerActions)
        {
            action.Init(context);
        }
    }

    public void Pull(List<object> theObjects)
    {
        for (int i = 0; i < playerActions.Count; i++)
        {
            playerActions[i].Act(theObjects);
        }
    }

    public void AddActions(List<IPlayerAction> incoming)
    {
        if (!initialised)
        {
            handedOver.AddRange(incoming);
        }
        var combined = new List<IPlayerAction>(playerActions.Count + incoming.Count);
        combined.AddRange(playerActions);
        combined.AddRange(incoming);
        playerActions = combined;
    }

    public List<IPlayerAction> GetActions() => playerActions;

    internal void ForgetHandedOver()
    {
        handedOver.Clear();
        initialised = false;
    }
}

/// <summary>Runs the actions bound to a moment when the vehicle code pulls its trigger.</summary>
public sealed class PlayerActionController : Behaviour, IPlayerActionController
{
    public List<PlayerActionTrigger> triggers = [];
    private readonly Dictionary<PlayerActionTriggerTypes, PlayerActionTrigger> triggersMap = [];

    protected override void Awake()
    {
        if (triggers.Count > 0 && GetComponent<SimplePlayerContext>() is { } context)
        {
            Init(context);
        }
    }

    /// <summary>
    /// Registers the triggers by moment, then sets each up. A moment listed twice keeps its first trigger, which
    /// also runs the later one's actions after its own.
    /// </summary>
    public void Init(IPlayerContext context)
    {
        triggersMap.Clear();
        foreach (var trigger in triggers)
        {
            trigger.ForgetHandedOver();
        }
        var kept = new List<PlayerActionTrigger>();
        foreach (var trigger in triggers)
        {
            if (triggersMap.TryGetValue(trigger.triggerType, out var first))
            {
                first.AddActions([.. trigger.actions]);
                continue;
            }
            triggersMap.Add(trigger.triggerType, trigger);
            kept.Add(trigger);
        }
        foreach (var trigger in kept)
        {
            trigger.Init(context);
        }
    }

    public void PullActionTrigger(PlayerActionTriggerTypes trigger, List<object> theObjects)
    {
        if (triggersMap.TryGetValue(trigger, out var found))
        {
            found.Pull(theObjects);
        }
    }
}

/// <summary>An action of a hero model; the base does nothing.</summary>
public class BasePlayerAction : Behaviour, IPlayerAction
{
    protected IPlayerContext? context;

    public virtual void Init(IPlayerContext context) => this.context = context;

    public virtual void Act(List<object> theObjects)
    {
    }
}

/// <summary>Hides worn accessories that are not meant to show in the vehicle the hero sits in.</summary>
public sealed class HideAccessorys : BasePlayerAction
{
    public List<SkinSlot> slots = [];
    public GameItemAccessory? accessoryToCheck;

    public override void Act(List<object> theObjects)
    {
        if (theObjects.Count == 0 || theObjects[0] is not DrivableVehicle vehicle)
        {
            return;
        }
        var kind = vehicle.VehicleSpecificPrefab?.Name ?? VehicleList.None;
        foreach (var slot in slots)
        {
            accessoryToCheck = StuffManager.ItemInSkinSlot(slot) as GameItemAccessory;
            var accessory = accessoryToCheck;
            if (accessory is not null && accessory.HideInVehicles && !accessory.ExceptVehicles.Contains(kind)
                && vehicle.GetVehicleType() != VehicleType.Motorbike)
            {
                context?.GetStuffHelper()?.GetPlaceholder(slot)?.SceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>Shows every listed accessory slot again, whatever is worn there.</summary>
public sealed class ShowAccessorys : BasePlayerAction
{
    public List<SkinSlot> slots = [];

    public override void Act(List<object> theObjects)
    {
        foreach (var slot in slots)
        {
            context?.GetStuffHelper()?.GetPlaceholder(slot)?.SceneObject.SetActive(true);
        }
    }
}

/// <summary>The context of a hero model: its worn-item component.</summary>
public sealed class SimplePlayerContext : Component, IPlayerContext
{
    public StuffHelper? StuffHelper;

    public StuffHelper? GetStuffHelper() => StuffHelper;
}

/// <summary>A cape's cloth simulation, which the resetter switches off and on.</summary>
public abstract class ClothSimulation : Behaviour
{
}

/// <summary>Restarts a cape's cloth a few frames after the cape is enabled, so it does not start from a stale pose.</summary>
public sealed class CloakResetter : Behaviour
{
    public bool DebugLog;
    public ClothSimulation? cloak;
    public int Frames = 1;
    private int framesToWait;
    private bool reseted;

    protected override void Start() => cloak ??= GetComponent<ClothSimulation>();

    protected override void OnEnable()
    {
        if (cloak is null)
        {
            return;
        }
        cloak.Enabled = false;
        reseted = false;
        framesToWait = Frames;
    }

    protected override void Update()
    {
        if (reseted || cloak is null)
        {
            return;
        }
        if (framesToWait <= 0)
        {
            cloak.Enabled = true;
            reseted = true;
            if (DebugLog)
            {
                Engine.Log.Info("Cloak reseted");
            }
            return;
        }
        framesToWait--;
    }
}

/// <summary>A trigger zone that runs its bound responses when the hero walks in.</summary>
public sealed class PlayerDetector : Behaviour
{
    public ActionList onCharacterEnter = new();

    /// <summary>Whether <paramref name="collider"/> is the hero's body (his sensors and bones do not count).</summary>
    public static bool IsPlayer(Collider collider) => collider.GetComponentInParent<Player>() is { } player && player.MainCollider == collider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            onCharacterEnter.Invoke();
        }
    }
}
