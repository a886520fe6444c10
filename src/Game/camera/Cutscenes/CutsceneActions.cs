using System.Collections;
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.GlobalComponent;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Input = Game.Character.CharacterController.Input;

namespace Game.Cutscenes;

/// <summary>
/// Holds the camera at a viewpoint in a camera mode borrowed from the pools, turned toward the hero. It never
/// ends by itself: its frame ends through the main action, the other actions or the time limit.
/// </summary>
public sealed class CustscenCameraControl : Cutscene
{
    public Template? CameraMode;
    public Transform? Target;
    public Transform? CameraPosition;
    private Transform? cameraTransform;
    private CameraMode? cameraMode;
    private bool isChangeMode;

    /// <summary>The borrowed mode while the action plays.</summary>
    public CameraMode? BorrowedMode => cameraMode;

    /// <summary>Whether ending gives the camera back to its start mode (no camera control follows).</summary>
    public bool ChangesModeOnEnd => isChangeMode;

    public override void StartScene()
    {
        IsPlaying = true;
        Target = mainManager?.Player?.Transform ?? Target;
        var manager = CameraManager.Instance;
        if (manager is null)
        {
            return;
        }
        if (CameraMode is not null)
        {
            cameraMode = PoolManager.Instance.GetFromPool(CameraMode).GetComponent<CameraMode>();
        }
        if (cameraMode is not null)
        {
            manager.SetMode(cameraMode, false);
            cameraMode.SetCameraTarget(Target);
        }
        else
        {
            Engine.Log.Warning($"Cutscene camera '{Name}' has no camera mode to hold the camera with");
        }
        cameraTransform = manager.ViewCamera?.Transform;
        PlaceCamera();
        // The hold starts facing the hero: a look-at mode then only has to follow him, which it does with a lag.
        if (cameraTransform is not null && Target is not null && CameraPosition is not null)
        {
            cameraTransform.LookAt(Target.Position + Vector3.UnitY);
        }
        isChangeMode = !NextFrameHasCameraControl();
    }

    private bool NextFrameHasCameraControl()
    {
        var next = mainManager?.NextFrame;
        if (next is null)
        {
            return false;
        }
        for (int i = 0; i < next.Scenes.Length; i++)
        {
            if (next.Scenes[i] is CustscenCameraControl)
            {
                return true;
            }
        }
        return false;
    }

    // Late, before the rig's own late pass: the mode turns the camera and a running transition blends toward
    // this place, so the hold joins the blend instead of jumping.
    protected override void LateUpdate()
    {
        if (IsPlaying)
        {
            PlaceCamera();
        }
    }

    private void PlaceCamera()
    {
        if (cameraTransform is not null && CameraPosition is not null)
        {
            cameraTransform.Position = CameraPosition.Position;
        }
    }

    public override void EndScene(bool isCheck)
    {
        base.EndScene(isCheck);
        var manager = CameraManager.Instance;
        if (manager is not null && (isChangeMode || mainManager is null || !mainManager.Inited))
        {
            manager.SetMode(manager.ActivateModeOnStart, false);
        }
        if (cameraMode is not null)
        {
            PoolManager.InstanceOrNull?.ReturnToPool(cameraMode.SceneObject);
            cameraMode = null;
        }
        cameraTransform = null;
    }
}

/// <summary>
/// Walks the hero by himself to a point: his own control is switched off and his navigation agent plans the
/// way, re-asked every quarter second; the motor is driven toward the agent's next corner, smoothed.
/// </summary>
public sealed class CutscenePlayerMoveToPoint : Cutscene
{
    /// <summary>How often the walk re-plans and checks the arrival, in seconds.</summary>
    public const float CheckPeriod = 0.25f;

    public float MoveSpeed = 1f;
    public Transform? StartPosition;
    public Transform? EndPosition;
    public float DistanceToPoint = 0.5f;
    private Transform? playerTransform;
    private Player? player;
    private NavMeshAgent? agent;
    private InputFilter? velocityFilter;
    private AnimationController? animationController;
    private Routine? walk;
    private bool controlTaken;
    private readonly AttackState idleAttack = new();
    private readonly WaitForSeconds checkWait = new(CheckPeriod);

    /// <summary>Whether the walk has the hero (his own control off).</summary>
    public bool ControlTaken => controlTaken;

    public override void StartScene()
    {
        IsPlaying = true;
        velocityFilter = new InputFilter(10, 1f);
        player = mainManager?.Player;
        if (player is null || EndPosition is null)
        {
            // Nobody to walk, or nowhere to go: the action has nothing to wait for.
            EndScene(true);
            return;
        }
        playerTransform = player.Transform;
        animationController = player.AnimationController;
        walk = StartCoroutine(Walk());
    }

    private IEnumerator Walk()
    {
        var interactions = PlayerInteractionsManager.Instance;
        while ((interactions?.inVehicle ?? false) || (PlayerManager.Instance?.IsGettingInOrOut ?? false))
        {
            yield return checkWait;
        }
        player!.Enabled = false;
        controlTaken = true;
        agent = player.GetComponent<NavMeshAgent>() ?? AddAgent(player);
        agent.Enabled = true;
        while (true)
        {
            if (!IsPlaying)
            {
                yield break;
            }
            if (Vector3.Distance(EndPosition!.Position, playerTransform!.Position) <= DistanceToPoint)
            {
                EndScene(true);
                yield break;
            }
            if (agent.IsActiveAndEnabled)
            {
                agent.SetDestination(EndPosition.Position);
            }
            yield return checkWait;
        }
    }

    // The motor moves the body by root motion; the agent only plans, so it must not move or turn the hero.
    private static NavMeshAgent AddAgent(Player player)
    {
        var added = player.AddComponent<NavMeshAgent>();
        added.UpdatePosition = false;
        added.UpdateRotation = false;
        added.Enabled = false;
        return added;
    }

    // The motor expects one request per physics step, as the hero's own step gives it.
    protected override void FixedUpdate()
    {
        if (!IsPlaying || !controlTaken || animationController is null || playerTransform is null || EndPosition is null)
        {
            return;
        }
        var position = playerTransform.Position;
        var end = EndPosition.Position;
        var camMove = Vector3.Zero;
        // Standing still once inside the radius keeps the hero from overshooting between two arrival checks.
        if (Vector3.Distance(end, position) > DistanceToPoint)
        {
            // Without a planned path (no walkable grid here) the hero heads straight for the point.
            var steer = agent is not null && agent.HasPath ? agent.SteeringTarget : end;
            var direction = Vec3.Normalize(steer - position);
            velocityFilter!.AddSample(new Vector2(direction.X, direction.Z));
            var filtered = velocityFilter.GetValue();
            camMove = Vec3.Normalize(new Vector3(filtered.X, 0f, filtered.Y)) * MoveSpeed;
        }
        idleAttack.MeleeAttackState = MeleeAttackState.None;
        idleAttack.RangedAttackState = RangedAttackState.None;
        idleAttack.Aim = false;
        idleAttack.CanAttack = false;
        animationController.Move(new Input
        {
            camMove = camMove,
            inputMove = Vector3.Zero,
            lookPos = end + Vector3.UnitY,
            AttackState = idleAttack,
        });
    }

    public override void EndScene(bool isCheck)
    {
        if (walk is not null)
        {
            StopCoroutine(walk);
            walk = null;
        }
        if (agent is not null)
        {
            agent.Enabled = false;
        }
        if (controlTaken && player is not null && player.IsAlive)
        {
            player.Enabled = true;
        }
        controlTaken = false;
        base.EndScene(isCheck);
    }
}
