using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Traffic;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// The quiet controller of a human that walks to one move point: it turns the NPC smoothly toward the point and
/// sets the animator's walk flag, whose root motion carries the NPC; it stops while something stands in front.
/// The first hit makes the NPC a combat NPC.
/// </summary>
public class SimpleHumanoidController : BaseControllerNPC
{
    public static readonly int WalkHash = Animator.StringToHash("Walk");

    /// <summary>Logs the attacker when the NPC turns to fight (with debug output on).</summary>
    public bool DebugLog_SimpleHumanoidController;

    public float StoppingDistance = 1f;

    /// <summary>The turn rate, in half-cosine units per second (see <see cref="Turn"/>).</summary>
    public float RotateSpeed = 1f;

    public DummyNPCSensor? ObstacleSensor;

    public Vector3 MovePoint;
    private bool isMoving;
    private HitEntity? hitSource;

    // Made once per controller, so subscribing at each take makes no new delegate.
    private HitEntity.HealthChagedEvent? becomeSmart;

    public bool IsMoving => isMoving;

    // Made as the pool makes the controller, not at its first take in play.
    protected override void Awake() => becomeSmart = BecomeSmartOnHit;

    public override void Init(BaseNPC npc)
    {
        base.Init(npc);
        MovePoint = npc.Transform.Position;
        hitSource = npc.StatusNpc;
        if (hitSource is not null)
        {
            hitSource.OnHitEvent += becomeSmart ??= BecomeSmartOnHit;
        }
    }

    public override void DeInit()
    {
        if (hitSource is not null)
        {
            hitSource.OnHitEvent -= becomeSmart;
        }
        hitSource = null;
        isMoving = false;
        ObstacleSensor?.Clear();
        base.DeInit();
    }

    public void SetMovePoint(Vector3 point) => MovePoint = point;

    protected override void Update()
    {
        var npc = CurrentControlledNpc;
        if (!IsInited || npc is null)
        {
            return;
        }
        RefreshMoving();
        var heading = Turn(npc.Transform.Position, npc.Heading, MovePoint, RotateSpeed * Time.DeltaTime);
        if (heading is { } turned)
        {
            npc.TurnTo(turned);
        }
        npc.NPCAnimator?.SetBool(WalkHash, isMoving);
    }

    /// <summary>Whether the NPC has still to walk to its move point and nothing stands in front of it.</summary>
    protected void RefreshMoving()
    {
        var npc = CurrentControlledNpc;
        isMoving = npc is not null && Vector3.Distance(npc.Transform.Position, MovePoint) > StoppingDistance && (ObstacleSensor is null || ObstacleSensor.CanMove);
    }

    /// <summary>
    /// The heading from <paramref name="position"/> and <paramref name="rotation"/> turned on the horizontal plane
    /// toward <paramref name="point"/>, or null when already facing it. How far it still has to turn is
    /// d = 0.5 − 0.5 cos(angle), 0 facing the point and 1 facing away; a step of <paramref name="step"/> of that
    /// measure is the fraction step / d of the remaining angle, so small corrections finish at once.
    /// </summary>
    public static Quaternion? Turn(Vector3 position, Quaternion rotation, Vector3 point, float step)
    {
        var flat = new Vector3(point.X - position.X, 0f, point.Z - position.Z);
        if (flat.LengthSquared() < 1e-10f)
        {
            return null;
        }
        var dir = Vector3.Normalize(flat);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float d = 0.5f - 0.5f * Vector3.Dot(dir, forward);
        if (d <= float.Epsilon)
        {
            return null;
        }
        float yaw = MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
        float target = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        return Quat.Euler(0f, Mathf.LerpAngle(yaw, target, MathF.Min(1f, step / d)), 0f);
    }

    /// <summary>Any hit on a quiet NPC, with or without an attacker, turns it into a combat NPC.</summary>
    public void BecomeSmartOnHit(HitEntity? disturber)
    {
        var npc = CurrentControlledNpc;
        if (npc is null)
        {
            return;
        }
        npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
        if (controller is SmartHumanoidController smart)
        {
            smart.InitBackToDummyLogic();
            if (DebugLog_SimpleHumanoidController && GameManager.ShowDebugs)
            {
                Engine.Log.Info("Attacked by " + (disturber?.SceneObject.Name ?? "nobody"));
            }
            smart.AddPersonalTarget(disturber);
        }
    }
}

/// <summary>
/// The quiet controller of a pedestrian: it walks a sidewalk lane of the pedestrian road map from one road point
/// to the next, picks a new segment on arrival, and turns back along its segment when blocked for more than
/// <see cref="StayTimeout"/> seconds.
/// </summary>
public sealed class PedestrianHumanoidController : SimpleHumanoidController
{
    public const float StayTimeout = 4f;

    private const float SlowUpdatePeriod = 0.5f;

    private SlowUpdateProc slowUpdateProc = null!;
    private RoadMapPoint? currentFromPoint;
    private RoadMapPoint? currentToPoint;
    private RoadMap? m_Map;
    private int currentLine;
    private float stayingTime;

    public RoadMapPoint? CurrentFromPoint => currentFromPoint;

    public RoadMapPoint? CurrentToPoint => currentToPoint;

    public int CurrentLine => currentLine;

    public float StayingTime => stayingTime;

    protected override void Awake()
    {
        base.Awake();
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
    }

    public override void Init(BaseNPC npc)
    {
        base.Init(npc);
        if (currentFromPoint is not null)
        {
            return;
        }
        var traffic = TrafficManager.InstanceOrNull;
        m_Map = traffic?.m_RoadMapPedestrian;
        var from = traffic?.Awaked == true && SectorManager.InstanceOrNull is not null ? traffic.FindClosestPedestrianPoint(npc.Transform.Position) : null;
        if (m_Map is null || from is null || from.links.Length == 0)
        {
            // Nowhere to walk: the pedestrian stands where it was placed.
            return;
        }
        currentFromPoint = from;
        currentLine = Random.Range(0, from.LineCount) + 1;
        currentToPoint = TrafficManager.BestDestinationPoint(m_Map, from);
        RecalcMovePoint();
    }

    public override void DeInit()
    {
        currentFromPoint = null;
        currentToPoint = null;
        m_Map = null;
        stayingTime = 0f;
        base.DeInit();
    }

    /// <summary>Sets the segment and lane to walk; the spawner calls it right after handing a fresh pedestrian this controller.</summary>
    public void InitPedestrianPath(RoadMap map, RoadMapPoint fromPoint, RoadMapPoint toPoint, int line)
    {
        m_Map = map;
        currentFromPoint = fromPoint;
        currentToPoint = toPoint;
        currentLine = line;
        RecalcMovePoint();
    }

    /// <summary>The far end of the lane of the current segment becomes the move point.</summary>
    public void RecalcMovePoint()
    {
        if (m_Map is null || currentFromPoint is null || currentToPoint is null || TrafficManager.InstanceOrNull is not { } traffic)
        {
            return;
        }
        traffic.CalcTargetSidewalkPoint(m_Map, currentFromPoint, currentToPoint, currentLine, out _, out var end);
        MovePoint = end;
        stayingTime = 0f;
        // A fresh segment counts as walking at once: a route check before the next frame must not take the
        // pedestrian for arrived and skip the segment it was just given.
        RefreshMoving();
    }

    protected override void FixedUpdate() => slowUpdateProc.ProceedOnFixedUpdate();

    private void SlowUpdate()
    {
        if (!IsInited || currentFromPoint is null || currentToPoint is null || m_Map is null)
        {
            return;
        }
        bool sensorFree = ObstacleSensor is null || ObstacleSensor.CanMove;
        if (!IsMoving && sensorFree && TrafficManager.InstanceOrNull is { } traffic)
        {
            var from = currentFromPoint;
            var to = currentToPoint;
            traffic.GetNextRoute(m_Map, ref from, ref to, ref currentLine);
            currentFromPoint = from;
            currentToPoint = to;
            RecalcMovePoint();
        }
        if (stayingTime > StayTimeout)
        {
            (currentFromPoint, currentToPoint) = (currentToPoint, currentFromPoint);
            RecalcMovePoint();
        }
        if (IsMoving)
        {
            stayingTime = 0f;
        }
        else
        {
            stayingTime += slowUpdateProc.DeltaTime;
        }
    }
}

/// <summary>
/// The trigger in front of a walking NPC: while anything solid stays in it, and for a second after, the NPC may
/// not walk on. Other sensors and volumes (water, sound zones, sight triggers) do not block.
/// </summary>
public sealed class DummyNPCSensor : Behaviour
{
    /// <summary>Seconds the sensor keeps the NPC standing after the last touch.</summary>
    public const float BlockTime = 1f;

    private float counter;

    public bool CanMove => counter <= 0f;

    public float Counter => counter;

    /// <summary>Forgets the last touch (a controller handed back to its pool starts free).</summary>
    public void Clear() => counter = 0f;

    protected override void Update()
    {
        if (counter > 0f)
        {
            counter -= Time.DeltaTime;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.IsTrigger)
        {
            counter = BlockTime;
        }
    }
}

/// <summary>Clears the forced vehicle exit flag "ForceGet" once the exit animation is nine tenths through.</summary>
public sealed class ForceGetOutReset : StateMachineBehaviour
{
    public static readonly int ForceGetHash = Animator.StringToHash("ForceGet");

    private bool reseted;

    public override bool CanRestart => true;

    public override void Restart() => reseted = false;

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => reseted = false;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!reseted && stateInfo.NormalizedTime > 0.9f)
        {
            animator.SetBool(ForceGetHash, false);
            reseted = true;
        }
    }
}
