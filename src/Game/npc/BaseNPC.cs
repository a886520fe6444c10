using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// The root of a pooled city human. It holds exactly one behaviour controller at a time, taken from the pool
/// by its kind and given back when another kind takes over.
/// </summary>
public partial class BaseNPC : Behaviour, IInitable
{
    public enum NPCControllerType
    {
        None = -1,
        Simple = 0,
        Smart = 1,
        Pedestrian = 2,
    }

    /// <summary>Which controller template serves a kind of behaviour.</summary>
    public sealed class ControllerLink
    {
        public NPCControllerType ControllerType;
        public Template? Controller;
    }

    public NPCControllerType QuietControllerType = NPCControllerType.Simple;
    public List<ControllerLink> Controllers = [];

    /// <summary>The NPC's damageable status.</summary>
    public HitEntity? StatusNpc;

    /// <summary>The NPC's voice.</summary>
    public TalkingObject? NPCPhrases;

    /// <summary>The NPC's temperament and other per-template links.</summary>
    public SpecificNPCLinks? SpecificNpcLinks;

    private BaseControllerNPC? currentController;
    private NPCControllerType currentControllerType = NPCControllerType.None;

    public BaseControllerNPC? CurrentController => currentController;

    public NPCControllerType CurrentControllerType => currentControllerType;

    /// <summary>Taken from a pool: the quiet controller takes over.</summary>
    public virtual void Init() => ChangeController(QuietControllerType);

    /// <summary>Going back to a pool: the controller goes back to its own.</summary>
    public virtual void DeInit() => DeInitCurrentController();

    public void DeInitCurrentController()
    {
        if (currentController is null)
        {
            return;
        }
        currentController.DeInit();
        var controllerObject = currentController.SceneObject;
        currentController = null;
        currentControllerType = NPCControllerType.None;
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(controllerObject))
        {
            Engine.Destroy(controllerObject);
        }
    }

    public void ChangeController(NPCControllerType type) => ChangeController(type, out _);

    /// <summary>
    /// Hands the NPC to the controller of <paramref name="type"/>; the same kind keeps the present one without
    /// setting it up again.
    /// </summary>
    /// <exception cref="InvalidOperationException">The NPC has no controller of that kind.</exception>
    public virtual void ChangeController(NPCControllerType type, out BaseControllerNPC? controller)
    {
        if (type == currentControllerType)
        {
            controller = currentController;
            return;
        }
        DeInitCurrentController();
        Template? template = null;
        foreach (var link in Controllers)
        {
            if (link.ControllerType == type)
            {
                template = link.Controller;
                break;
            }
        }
        if (template is null)
        {
            throw new InvalidOperationException("Controller type '" + type + "' for NPC '" + SceneObject.Name + "' not assigned!");
        }
        InitController(template);
        currentControllerType = type;
        controller = currentController;
    }

    /// <summary>Takes a controller from the pool at the NPC's pose, under the NPC, and binds it.</summary>
    public void InitController(Template template)
    {
        var pools = PoolManager.InstanceOrNull;
        var o = pools is not null
            ? pools.GetFromPool(template, Transform.Position, Transform.Rotation)
            : Engine.Instantiate(template, Transform.Position, Transform.Rotation);
        o.Transform.SetParent(Transform, true);
        currentController = o.GetComponent<BaseControllerNPC>();
        currentController?.Init(this);
    }

    /// <summary>
    /// Someone disturbed the NPC: unless it is a friend, the combat controller takes over and holds the disturber
    /// as its own target.
    /// </summary>
    public virtual void OnAlarm(HitEntity disturber)
    {
        var own = StatusNpc?.Faction ?? Faction.NoneFaction;
        if (FactionsManager.Instance.GetRelations(disturber.Faction, own) == Relations.Friendly)
        {
            return;
        }
        ChangeController(NPCControllerType.Smart, out var controller);
        if (controller is SmartHumanoidController smart)
        {
            smart.AddPersonalTarget(disturber);
        }
    }

    /// <summary>Says a phrase of <paramref name="type"/> when the NPC has a voice.</summary>
    public void TryTalk(TalkingObject.PhraseType type) => NPCPhrases?.TalkPhraseOfType(type);
}

/// <summary>The base of the swappable behaviours of an NPC.</summary>
public abstract class BaseControllerNPC : Behaviour
{
    public bool IsInited;
    public BaseNPC? CurrentControlledNpc;

    public virtual void Init(BaseNPC npc)
    {
        IsInited = true;
        CurrentControlledNpc = npc;
    }

    public virtual void DeInit()
    {
        CurrentControlledNpc = null;
        IsInited = false;
    }
}
