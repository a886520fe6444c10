using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Color = Overcity.Engine.Maths.Color;

namespace Game.Quests.AI;

/// <summary>The empty marker of a state's input port.</summary>
public sealed class Connection
{
}

/// <summary>What a state does every frame.</summary>
public abstract class Action
{
    public abstract void Act(StateController controller);
}

/// <summary>A yes-or-no question a transition asks every frame.</summary>
public abstract class Decision
{
    public abstract bool Decide(StateController controller);
}

/// <summary>A decision and where it leads on yes and on no; the states come from the named output ports.</summary>
public sealed class Transition
{
    public Decision? decision;
    public State? trueState;
    public string truePortName = "";
    public State? falseState;
    public string falsePortName = "";
}

/// <summary>
/// A node of a boss's graph: its actions run every frame, then its transitions are asked in order. Output ports
/// are named links to other nodes; the transitions' target states are resolved from them.
/// </summary>
public sealed class State
{
    public Connection enter = new();
    public List<Action> actions = [];
    public List<Transition> transitions = [];
    public Color sceneGizmoColor = Color.Gray;

    private readonly Dictionary<string, List<object>> outputs = new(StringComparer.Ordinal);

    public string Name { get; init; } = "State";

    /// <summary>Declares an output port (unconnected).</summary>
    public void AddOutputPort(string port)
    {
        if (!outputs.ContainsKey(port))
        {
            outputs[port] = [];
        }
    }

    /// <summary>Links an output port to another node and resolves the transitions again.</summary>
    public void Connect(string port, object node)
    {
        AddOutputPort(port);
        outputs[port].Add(node);
        SetupStates();
    }

    /// <summary>Removes every link of an output port and resolves the transitions again.</summary>
    public void Disconnect(string port)
    {
        if (outputs.TryGetValue(port, out var links))
        {
            links.Clear();
            SetupStates();
        }
    }

    /// <summary>The state at the port's first link; null when unconnected, unknown or not a state.</summary>
    public State? GetValue(string port) =>
        outputs.TryGetValue(port, out var links) && links.Count > 0 ? links[0] as State : null;

    /// <summary>Resolves each transition's two states from its ports; a port the node lacks leaves that transition alone.</summary>
    public void SetupStates()
    {
        foreach (var t in transitions)
        {
            if (!outputs.ContainsKey(t.truePortName))
            {
                continue;
            }
            t.trueState = GetValue(t.truePortName);
            if (!outputs.ContainsKey(t.falsePortName))
            {
                continue;
            }
            t.falseState = GetValue(t.falsePortName);
        }
    }

    public override string ToString() => Name;
}

/// <summary>A boss's behaviour graph: its states and the one it starts in.</summary>
public sealed class AIGraph
{
    public State? m_StartState;
    public List<State> nodes = [];
}

/// <summary>How far and how the boss looks and searches.</summary>
public sealed class EnemyStats
{
    public float lookRange = 40f;
    public float lookSphereCastRadius = 1f;
    public float searchDuration = 4f;
    public float searchingTurnSpeed = 120f;
}

/// <summary>Runs a boss's graph: the current state's actions every frame, then its transitions in order.</summary>
public sealed class StateController : Behaviour
{
    public AIGraph? m_AiGragh;
    public Transform? eyes;
    public EnemyStats m_EnemyStats = new();
    public BossHitEntity? m_HitEntity;
    public BossMovment? m_Movment;
    public BossShooting? m_Shooting;
    public List<MissionPoint> m_WayPoints = [];
    public int nextWayPoint;
    public Transform? chaseTarget;
    public float stateTimeElapsed;
    public bool aiActive;

    private State? currentState;

    public State? CurrentState
    {
        get => currentState;
        set => currentState = value;
    }

    public void SetupAI(bool activation, List<MissionPoint> wayPoints)
    {
        if (activation)
        {
            m_WayPoints = wayPoints;
            aiActive = true;
            currentState = m_AiGragh?.m_StartState;
            m_Movment?.SetActiveAgent(true);
        }
        else
        {
            aiActive = false;
            m_Movment?.SetActiveAgent(false);
        }
    }

    protected override void Update()
    {
        if (aiActive && currentState is not null)
        {
            UpdateState(Time.DeltaTime);
        }
    }

    /// <summary>One frame of the graph: time in the state, its actions, then the first transition that leads somewhere.</summary>
    public void UpdateState(float deltaTime)
    {
        if (currentState is null)
        {
            return;
        }
        stateTimeElapsed += deltaTime;
        var state = currentState;
        foreach (var action in state.actions)
        {
            action.Act(this);
        }
        foreach (var transition in state.transitions)
        {
            bool yes = transition.decision?.Decide(this) ?? false;
            if (TransitionToState(yes ? transition.trueState : transition.falseState))
            {
                break;
            }
        }
    }

    /// <summary>Goes to <paramref name="next"/> when it is set (the current state itself restarts its time).</summary>
    public bool TransitionToState(State? next)
    {
        if (next is null)
        {
            return false;
        }
        currentState = next;
        OnExitState();
        return true;
    }

    public void OnExitState() => stateTimeElapsed = 0f;

    public bool CheckIfCountDownElapsed(float duration) => stateTimeElapsed >= duration;

    // The graph's turn speeds are taken as radians per second as they stand: a boss squares up almost at once.
    internal void TurnToward(Vector3 target, float radians, bool actionControl) =>
        m_Movment?.RotateToTarget(target, radians, actionControl);
}

public sealed class ChaseAction : Action
{
    public override void Act(StateController controller)
    {
        if (controller.chaseTarget is null || controller.m_Movment is not { } m)
        {
            return;
        }
        m.SetDestination(controller.chaseTarget.Position);
        m.Stoping(false);
    }
}

public sealed class PatrolAction : Action
{
    public override void Act(StateController controller)
    {
        if (controller.m_WayPoints.Count == 0 || controller.m_Movment is not { } m)
        {
            return;
        }
        controller.nextWayPoint %= controller.m_WayPoints.Count;
        m.SetDestination(controller.m_WayPoints[controller.nextWayPoint].position);
        m.Stoping(false);
        if (m.remainingDistance < m.stoppingDistance && !m.pathPending)
        {
            controller.nextWayPoint = (controller.nextWayPoint + 1) % controller.m_WayPoints.Count;
        }
    }
}

public sealed class WalkToPoint : Action
{
    public int indexLevelPoint;

    public override void Act(StateController controller)
    {
        if (indexLevelPoint < 0 || indexLevelPoint >= controller.m_WayPoints.Count || controller.m_Movment is not { } m)
        {
            return;
        }
        controller.nextWayPoint = indexLevelPoint;
        m.SetDestination(controller.m_WayPoints[indexLevelPoint].position);
        m.Stoping(false);
    }
}

public sealed class RotateToChaserAction : Action
{
    public float turnSpeed = 120f;

    public override void Act(StateController controller)
    {
        controller.m_Movment?.Stoping(true);
        if (controller.chaseTarget is { } target)
        {
            controller.TurnToward(target.Position, turnSpeed * controller.Time.DeltaTime, true);
        }
    }
}

public sealed class AttackAction : Action
{
    public int indexWeapon;
    public bool stopMove;
    public bool rotateToTarget;

    public override void Act(StateController controller)
    {
        controller.m_Movment?.Stoping(stopMove);
        if (rotateToTarget && controller.chaseTarget is { } target)
        {
            controller.TurnToward(target.Position, controller.m_EnemyStats.searchingTurnSpeed * 2f * controller.Time.DeltaTime, false);
        }
        controller.m_Shooting?.Atack(indexWeapon);
    }
}

public sealed class ActiveStateDecision : Decision
{
    public override bool Decide(StateController controller) => controller.chaseTarget is { } t && t.SceneObject.ActiveInHierarchy;
}

public sealed class FullHealthDecision : Decision
{
    public override bool Decide(StateController controller) =>
        controller.m_HitEntity is { } body && MathF.Abs(body.GetHpStatus() - 1f) > 1e-5f;
}

public sealed class HealthLowerThanDecision : Decision
{
    public float value = 0.5f;

    public override bool Decide(StateController controller) => controller.m_HitEntity is { } body && body.GetHpStatus() < value;
}

public sealed class OnHitDecision : Decision
{
    public const float HitMemory = 0.3f;

    public override bool Decide(StateController controller) =>
        controller.m_HitEntity is { } body && controller.Time.Elapsed - body.m_LastHitTime < HitMemory;
}

public sealed class RangeDecision : Decision
{
    public float range;

    public override bool Decide(StateController controller) =>
        controller.chaseTarget is { } t && Vector3.Distance(controller.Transform.Position, t.Position) < range;
}

public sealed class ScanDecision : Decision
{
    public override bool Decide(StateController controller)
    {
        controller.m_Movment?.Stoping(true);
        if (controller.m_HitEntity is { } body)
        {
            controller.TurnToward(body.m_ChaserPosition, controller.m_EnemyStats.searchingTurnSpeed * controller.Time.DeltaTime, true);
        }
        return controller.CheckIfCountDownElapsed(controller.m_EnemyStats.searchDuration);
    }
}

public sealed class SelectPlayerTransformDecision : Decision
{
    public Transform? m_PlayerTransform;

    public bool PlayerTransfromIsNull() => m_PlayerTransform is null || !m_PlayerTransform.SceneObject;

    public void SetPlayerTransform(Transform transform) => m_PlayerTransform = transform;

    public override bool Decide(StateController controller)
    {
        if (PlayerTransfromIsNull())
        {
            return false;
        }
        controller.chaseTarget = m_PlayerTransform;
        return true;
    }
}

public sealed class TimeOverStateDesition : Decision
{
    public float time;

    public override bool Decide(StateController controller) => controller.stateTimeElapsed > time;
}

public sealed class LookDecision : Decision
{
    public int LookMask = LayerMasks.DefaultRaycastLayers;

    public override bool Decide(StateController controller)
    {
        var eyes = controller.eyes ?? controller.Transform;
        var stats = controller.m_EnemyStats;
        if (controller.Engine.Physics.SphereCast(eyes.Position, stats.lookSphereCastRadius, eyes.Forward, out var hit, stats.lookRange, LookMask)
            && hit.Collider.SceneObject.CompareTag(Tags.Player))
        {
            controller.chaseTarget = hit.Transform;
            return true;
        }
        return false;
    }
}

/// <summary>Put on the hero: registers his transform with the bosses' player decision.</summary>
public sealed class PlayerTransformTracker : Behaviour
{
    public SelectPlayerTransformDecision? m_PlayerTransformDecision;

    protected override void OnEnable()
    {
        if (m_PlayerTransformDecision is { } d && d.PlayerTransfromIsNull())
        {
            d.SetPlayerTransform(Transform);
        }
    }
}
