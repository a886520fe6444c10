using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Traffic;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// The root of a pooled city human. It keeps what stays with the body for its whole life (animator, body, model,
/// status, voice, water sensor, links) and holds exactly one behaviour controller at a time, taken from the pool
/// by its kind and given back when another kind takes over. Once a second it checks that it still stands in an
/// active sector, and leaves the city (back to its pool) when it does not.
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
    public sealed class NPCControllerLink
    {
        public NPCControllerType ControllerType;
        public Template? Controller;
    }

    /// <summary>Seconds of grace after each take from the pool before the sector check starts.</summary>
    public const float ToCheckSectorTime = 1f;

    /// <summary>Seconds between two sector checks.</summary>
    private const float SlowUpdatePeriod = 1f;

    /// <summary>The controller templates by kind; the first link of a kind wins.</summary>
    public List<NPCControllerLink> Controllers = [];

    /// <summary>The controller the NPC starts with and returns to; spawners overwrite it.</summary>
    public NPCControllerType QuietControllerType = NPCControllerType.Simple;

    public Rigidbody? NPCRigidbody;

    /// <summary>On the root's own object, so that animation events reach the root's components.</summary>
    public Animator? NPCAnimator;

    /// <summary>The visible model, whose direct child is the skeleton "metarig".</summary>
    public SceneObject? RootModel;

    /// <summary>The NPC's temperament and other per-template links.</summary>
    public SpecificNPCLinks? SpecificNpcLinks;

    /// <summary>The NPC's damageable status.</summary>
    public BaseStatusNPC? StatusNpc;

    /// <summary>The NPC's voice.</summary>
    public TalkingObject? NPCPhrases;

    public CharacterWaterSensor? WaterSensor;

    /// <summary>The layers the NPC walks on; its feet follow their height as root motion carries it.</summary>
    public int GroundMask;

    /// <summary>Metres above and below the feet the ground is looked for.</summary>
    private const float GroundProbeUp = 0.5f, GroundProbeDown = 1.2f;

    private NPCControllerType currentControllerType = NPCControllerType.None;
    private Vector3 moveTarget;
    private bool hasMoveTarget;
    private Quaternion turnTarget;
    private bool hasTurnTarget;
    private BaseControllerNPC? currentNpcController;
    private SlowUpdateProc slowUpdateProc = null!;
    private float toCheckSectorTimer;

    public BaseControllerNPC? CurrentController => currentNpcController;

    public NPCControllerType CurrentControllerType => currentControllerType;

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
        WaterSensor ??= GetComponentInChildren<CharacterWaterSensor>(true);
        PrepareControllerGraphs();
    }

    // Each controller's graph is compiled for this body as it is made (a pool makes its NPCs ahead of play), so
    // handing the NPC to a controller for the first time binds what is already built.
    private void PrepareControllerGraphs()
    {
        if (NPCAnimator is not { } animator)
        {
            return;
        }
        foreach (var link in Controllers)
        {
            if (link.Controller?.Prototype.GetComponent<BaseControllerNPC>()?.AnimatorWithController?.RuntimeAnimatorController is { } graph)
            {
                animator.Prepare(graph);
            }
        }
    }

    /// <summary>Taken from a pool: the quiet controller takes over, and the sector check waits a second.</summary>
    public virtual void Init()
    {
        ChangeController(QuietControllerType);
        toCheckSectorTimer = ToCheckSectorTime;
    }

    /// <summary>Going back to a pool: the controller goes back to its own.</summary>
    public virtual void DeInit() => DeInitCurrentController();

    protected override void FixedUpdate()
    {
        slowUpdateProc.ProceedOnFixedUpdate();
        // The body reaches the pose asked for in this step; what the next frames ask for starts from there.
        hasMoveTarget = false;
        hasTurnTarget = false;
    }

    /// <summary>The heading the NPC has, or is turning to in the coming physics step.</summary>
    public Quaternion Heading => hasTurnTarget ? turnTarget : Transform.Rotation;

    /// <summary>
    /// Turns the NPC to <paramref name="rotation"/>. A body that moves with physics is turned by the physics
    /// step, so that what it runs into still meets it as a moving body (a pose written over its transform
    /// would be a teleport, which reports no contact).
    /// </summary>
    public void TurnTo(Quaternion rotation)
    {
        if (NPCRigidbody is { } body && body.IsKinematic)
        {
            turnTarget = rotation;
            hasTurnTarget = true;
            body.MoveRotation(rotation);
        }
        else
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>The walk's root motion carries the NPC along the ground, through its body.</summary>
    protected override void OnAnimatorMove()
    {
        var animator = NPCAnimator;
        if (animator is null)
        {
            return;
        }
        var delta = animator.DeltaPosition;
        if (delta.LengthSquared() <= 0f)
        {
            return;
        }
        var target = (hasMoveTarget ? moveTarget : Transform.Position) + delta;
        if (GroundMask != 0 && Engine.Physics.Raycast(target + new Vector3(0f, GroundProbeUp, 0f), -Vector3.UnitY, out var hit, GroundProbeUp + GroundProbeDown, GroundMask, QueryTriggerInteraction.Ignore))
        {
            target.Y = hit.Point.Y;
        }
        moveTarget = target;
        hasMoveTarget = true;
        if (NPCRigidbody is { } body && body.IsKinematic)
        {
            body.MovePosition(target);
        }
        else
        {
            Transform.Position = target;
        }
    }

    private void SlowUpdate()
    {
        if (toCheckSectorTimer > 0f)
        {
            toCheckSectorTimer -= slowUpdateProc.DeltaTime;
            return;
        }
        var sectors = SectorManager.InstanceOrNull;
        bool outside = sectors is not null && !sectors.IsInActiveSector(Transform.Position);
        if (outside || MetroManager.InstanceOrNull is { InMetro: true })
        {
            var pools = PoolManager.InstanceOrNull;
            if (pools is null || !pools.ReturnToPool(SceneObject))
            {
                // An NPC placed by hand, outside any pool, simply leaves the city.
                Engine.Destroy(SceneObject);
            }
        }
    }

    public void DeInitCurrentController()
    {
        if (currentNpcController is null)
        {
            return;
        }
        var controller = currentNpcController;
        controller.DeInit();
        currentNpcController = null;
        currentControllerType = NPCControllerType.None;
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || !pools.ReturnToPool(controller.SceneObject))
        {
            Engine.Destroy(controller.SceneObject);
        }
    }

    public void ChangeController(NPCControllerType type) => ChangeController(type, out _);

    /// <summary>
    /// Hands the NPC to the controller of <paramref name="type"/>; the same kind keeps the present one without
    /// setting it up again.
    /// </summary>
    /// <exception cref="InvalidOperationException">The NPC has no controller of that kind; it is left without one.</exception>
    public virtual void ChangeController(NPCControllerType type, out BaseControllerNPC? controller)
    {
        if (type == currentControllerType)
        {
            controller = currentNpcController;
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
        controller = currentNpcController;
    }

    /// <summary>Takes a controller from the pool at the NPC's pose, under the NPC, and binds it.</summary>
    public void InitController(Template template)
    {
        var pools = PoolManager.InstanceOrNull;
        var o = pools is not null
            ? pools.GetFromPool(template, Transform.Position, Transform.Rotation)
            : Engine.Instantiate(template, Transform.Position, Transform.Rotation);
        // Colliders join the body above them when they are enabled, so the controller's sensors are switched on
        // under the NPC, where they ride with its body.
        o.SetActive(false);
        o.Transform.SetParent(Transform, true);
        o.SetActive(true);
        currentNpcController = o.GetComponent<BaseControllerNPC>();
        currentNpcController?.Init(this);
    }

    /// <summary>
    /// Someone disturbed the NPC: unless it is a friend, the combat controller takes over, holds the disturber
    /// as its own target and will hand the NPC back to its quiet controller once it has nobody left to fight.
    /// </summary>
    public virtual void OnAlarm(HitEntity disturber)
    {
        // An interior's visitors keep to themselves whatever happens around them.
        if (currentNpcController is VisitorHumonoidController)
        {
            return;
        }
        var own = StatusNpc?.Faction ?? Faction.NoneFaction;
        if (FactionsManager.Instance.GetRelations(disturber.Faction, own) == Relations.Friendly)
        {
            return;
        }
        ChangeController(NPCControllerType.Smart, out var controller);
        if (controller is SmartHumanoidController smart)
        {
            smart.AddPersonalTarget(disturber);
            smart.InitBackToDummyLogic();
        }
    }

    /// <summary>Says a phrase of <paramref name="type"/>; the NPC must have its voice set.</summary>
    public void TryTalk(TalkingObject.PhraseType type) => NPCPhrases!.TalkPhraseOfType(type);
}

/// <summary>The root of every humanoid NPC: the base root, and the smash of the combat controller's motor.</summary>
public sealed class HumanoidNPC : BaseNPC
{
    /// <summary>
    /// The animation event of the smash attack. Only the combat controller's motor starts that attack, so under
    /// any other controller (or none) the event is stale and is ignored.
    /// </summary>
    public void Smash()
    {
        if (CurrentController is SmartHumanoidController smart && StatusNpc is not null)
        {
            smart.Smash(StatusNpc, SceneObject);
        }
    }
}

/// <summary>The base of the swappable behaviours of an NPC.</summary>
public abstract class BaseControllerNPC : Behaviour
{
    /// <summary>Optional: the animator whose state graph the NPC plays while this controller drives it.</summary>
    public Animator? AnimatorWithController;

    private bool isInited;

    public BaseNPC? CurrentControlledNpc;

    public bool IsInited => isInited;

    public virtual void Init(BaseNPC npc)
    {
        isInited = true;
        CurrentControlledNpc = npc;
        if (AnimatorWithController?.RuntimeAnimatorController is { } graph && npc.NPCAnimator is { } animator)
        {
            animator.RuntimeAnimatorController = graph;
        }
    }

    public virtual void DeInit()
    {
        CurrentControlledNpc = null;
        isInited = false;
    }
}
