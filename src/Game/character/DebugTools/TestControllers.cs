/*
 * Two independent drivers turn the input hub's readings into character movement. DummyPlayer
 * writes its own transform in the physics step, picking stick or waypoint steering from the
 * current camera mode. AIController works per frame through a navigation agent: input first sets
 * the enemy and destination, then the attack range is checked, then the agent's path gives a
 * direction, and one request goes to the animation controller. That order matters, because each
 * stage reads fields the previous one has just written.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using MotorInput = Game.Character.CharacterController.Input;

namespace Game.Character;

/// <summary>
/// Moves its object straight from the input hub, without a character's state machine: by the stick relative
/// to the camera in the third-person mode, to the clicked waypoint in the top-down modes.
/// </summary>
public sealed class DummyPlayer : Behaviour
{
    public Transform? cam;
    public InputManager? inputManager;
    public Vector3 targetPos;
    private Rigidbody? body;

    protected override void Start()
    {
        // Starting with the target on the object itself keeps the waypoint modes still until a
        // point is clicked.
        targetPos = Transform.Position;
        body = GetComponent<Rigidbody>();
        cam ??= CameraManager.Instance?.ViewCamera?.Transform;
    }

    protected override void FixedUpdate()
    {
        var hub = inputManager ??= InputManager.Instance;
        var mode = CameraManager.Instance?.GetCurrentCameraMode();
        if (!hub.IsValid || mode is null)
        {
            return;
        }
        switch (mode.Type)
        {
            case Modes.Type.ThirdPerson:
                ThirdPerson(hub, mode);
                break;
            case Modes.Type.RTS:
                hub.SetInputPreset(InputPreset.RTS);
                ToWaypoint(hub, false);
                break;
            case Modes.Type.RPG:
                ToWaypoint(hub, true);
                break;
        }
    }

    private void ThirdPerson(InputManager hub, CameraMode mode)
    {
        hub.SetInputPreset(InputPreset.ThirdPerson);
        var view = cam ?? Transform;
        // The camera's forward is flattened to the ground and brought back to unit length, so its
        // pitch neither slows the walk nor drives it into the floor.
        var forward = Vec3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var stick = hub.GetInput(InputType.Move, Vector2.Zero);
        var move = forward * stick.Y + view.Right * stick.X;
        // Shortens only moves that are too long: a diagonal of (1, 1) drops from about 1.41 to 1,
        // while a half-tilted stick keeps its half speed.
        if (move.LengthSquared() > 1f)
        {
            move = Vector3.Normalize(move);
        }
        if (hub.GetInput(InputType.Walk, false))
        {
            move *= 0.5f;
        }
        // The threshold is on the squared length, so sprinting needs a move of about 0.71. Walking
        // cuts a full stick to 0.5, squared 0.25, and so rules sprinting out.
        bool sprint = hub.GetInput(InputType.Sprint, false) && move.LengthSquared() > 0.5f;
        if (sprint)
        {
            move *= 1.5f;
        }
        bool aim = hub.GetInput(InputType.Aim, false);
        mode.SetCameraConfigMode(sprint ? "Sprint" : aim ? "Aim" : "Default");
        // One physics step covers 0.1 units at full stick, 0.05 when walking and 0.15 when
        // sprinting.
        Transform.Position += move * 0.1f;
        if (move != Vector3.Zero)
        {
            Transform.Rotation = Quat.LookRotation(move);
        }
        // Runs after the turn towards the movement and overrides it, so an aiming character
        // sidesteps while facing where the camera looks.
        if (aim && forward != Vector3.Zero)
        {
            Transform.Rotation = Quat.LookRotation(forward);
        }
    }

    private void ToWaypoint(InputManager hub, bool selectPreset)
    {
        if (selectPreset)
        {
            hub.SetInputPreset(InputPreset.RPG);
        }
        // Without a valid click the last target stays, so one click is enough for the whole way.
        if (hub.GetInput(InputType.WaypointPos).Valid && hub.GetInput(InputType.WaypointPos).Value is Vector3 waypoint)
        {
            targetPos = waypoint;
        }
        var toTarget = targetPos - Transform.Position;
        // Within 1 unit the point counts as reached and the object neither turns nor moves.
        if (toTarget.LengthSquared() > 1f)
        {
            Transform.Rotation = Quat.LookRotation(toTarget);
            // A fixed share of what is left per step: fast far off, slowing near the point.
            Transform.Position += toTarget * Time.DeltaTime;
        }
        if (body is not null)
        {
            body.Position = Transform.Position;
        }
    }
}

/// <summary>
/// Steers a test character through its navigation agent: to the clicked point or along the stick, attacking
/// an enemy clicked near; the motor gets one movement request per frame.
/// </summary>
public sealed class AIController : Behaviour
{
    /// <summary>Radius around a clicked point within which an enemy becomes the target, in metres.</summary>
    public const float PickRadius = 2f;

    public float AttackDistance = 5f;
    public float TargetChangeTolerance = 1f;
    public float TargetLookOffset = 1.4f;
    public InputFilter velocityFilter = new(10, 1f);
    public HitEntity? enemyTarget;
    /// <summary>
    /// Worked out afresh in each update that passes the opening checks; a value set from outside
    /// does not last.
    /// </summary>
    public bool attackEnemy;
    /// <summary>
    /// Stays set after the stick is released, until the next click clears it; it keeps stick
    /// destinations from being marked on the ground.
    /// </summary>
    public bool stickMove;
    public Vector3 targetPos;
    private Human? human;
    private AnimationController? animationController;
    private NavMeshAgent? agent;

    protected override void Awake()
    {
        human = GetComponent<Human>();
        animationController = GetComponent<AnimationController>();
        agent = GetComponent<NavMeshAgent>();
        if (agent is not null)
        {
            // The motor moves the body by root motion; the agent only plans the way.
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
        }
        targetPos = Transform.Position;
    }

    public void Activate(bool status)
    {
        Enabled = status;
        if (agent is not null)
        {
            agent.Enabled = status;
        }
        // Moving the target here drops the distance left to zero, so the character does not walk
        // on towards the destination it had before the switch.
        targetPos = Transform.Position;
    }

    protected override void Update()
    {
        if (human is null || animationController is null || agent is null || !agent.IsActiveAndEnabled)
        {
            return;
        }
        var hub = InputManager.Instance;
        var up = Vector3.UnitY;
        var position = Transform.Position;
        // A remote or dead character takes no new orders, but the rest of the update still runs so
        // that the motor learns of the death and a reset can revive him.
        if (!human.Remote && !human.Dead)
        {
            var waypoint = hub.GetInput(InputType.WaypointPos);
            if (waypoint.Valid && waypoint.Value is Vector3 point)
            {
                // Each click replaces the target, so clicking away from enemies drops the old one.
                // This and the stick flag must be set before SetDestination, which reads both to
                // decide on the ground mark.
                enemyTarget = EntityManager.Instance.Find(point, PickRadius, Tags.Player);
                stickMove = false;
                if (enemyTarget is not null)
                {
                    RTSProjector.Instance?.Project(enemyTarget.Transform.Position, Color.Red);
                }
                SetDestination(point);
            }
            else if (hub.InputPreset == InputPreset.RPG && hub.GetInput(InputType.Move).Valid)
            {
                var stick = hub.GetInput(InputType.Move, Vector2.Zero);
                stickMove = true;
                // The destination is kept 10 units ahead of the character. While he walks straight
                // on, a new path is requested only once that point has shifted by more than the
                // tolerance.
                SetDestination(position + CameraRelative(stick) * 10f);
            }
        }
        attackEnemy = false;
        if (enemyTarget is not null)
        {
            if (enemyTarget.Dead)
            {
                enemyTarget = null;
                agent.ResetPath();
            }
            else
            {
                // Compares squares to spare a root: a distance of 5 is tested as 25.
                attackEnemy = Vector3.DistanceSquared(enemyTarget.Transform.Position, position) < AttackDistance * AttackDistance;
            }
        }
        // These defaults stand for an idle frame: no movement, and a look point one unit ahead at
        // look height.
        var camMove = Vector3.Zero;
        var inputMove = Vector3.Zero;
        var lookPos = position + Transform.Forward + up * TargetLookOffset;
        if (agent.HasPath)
        {
            if (attackEnemy && enemyTarget is not null)
            {
                human.Attack(enemyTarget);
                // Holds the agent while attacking; the Resume in SetDestination releases it.
                agent.Stop();
                human.Aim(true);
                lookPos = enemyTarget.Transform.Position + up * 1.6f;
                camMove = Smooth(Transform.Forward + up * TargetLookOffset);
            }
            else if (Vector3.Distance(position, targetPos) > 1f)
            {
                camMove = Smooth(agent.SteeringTarget - position);
                // A constant full forward input; the actual direction travels in camMove.
                inputMove = new Vector3(0f, 1f, 0f);
                lookPos = position + camMove + up * TargetLookOffset;
            }
        }
        bool reset = hub.GetInput(InputType.Reset, false);
        if (reset)
        {
            var manager = CameraManager.Instance;
            manager?.SetMode(manager.ActivateModeOnStart);
            human.Resurrect();
        }
        // Sent when idle too, with zero movement. The death flag is read after a possible
        // Resurrect above, so it reflects the state after the reset.
        animationController.Move(new MotorInput
        {
            camMove = camMove,
            inputMove = inputMove,
            lookPos = lookPos,
            die = human.Dead,
            reset = reset,
            smoothAimRotation = true,
            AttackState = human.UpdateAttackState(attackEnemy),
        });
    }

    private void SetDestination(Vector3 point)
    {
        // Measured from the last accepted point, so small shifts add up: with a tolerance of 1, a
        // point 0.6 away is ignored and one 1.2 away is taken.
        if (Vector3.Distance(point, targetPos) <= TargetChangeTolerance)
        {
            return;
        }
        targetPos = point;
        // A point picked on the ground is marked there; a target or a stick keeps the mark where it was.
        if (enemyTarget is null && !stickMove)
        {
            RTSProjector.Instance?.Project(point, Color.White);
        }
        agent!.Resume();
        agent.SetDestination(point);
    }

    private Vector3 CameraRelative(Vector2 stick)
    {
        var view = CameraManager.Instance?.ViewCamera?.Transform;
        if (view is null)
        {
            return Vec3.Normalize(new Vector3(stick.X, 0f, stick.Y));
        }
        var forward = Vec3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var right = Vec3.Normalize(new Vector3(view.Right.X, 0f, view.Right.Z));
        // Only the stick's direction survives; a half tilt gives the same destination as a full
        // one.
        return Vec3.Normalize(forward * stick.Y + right * stick.X);
    }

    private Vector3 Smooth(Vector3 direction)
    {
        // The filter holds ground directions, with world z stored as Y, and height is dropped.
        // Each call adds a sample, so call this at most once per frame, as the two exclusive
        // branches in Update do.
        velocityFilter.AddSample(new Vector2(direction.X, direction.Z));
        var filtered = velocityFilter.GetValue();
        return Vec3.Normalize(new Vector3(filtered.X, 0f, filtered.Y));
    }
}
