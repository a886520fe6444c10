using System.Numerics;
using Game.Character.CharacterController.Enums;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// Wall climbing (cling to any steep surface and crawl over it under the animation) and obstacle climbing (a jump
// in front of a low or medium obstacle becomes a vault onto it).
public sealed partial class AnimationController
{
    /// <summary>Impulse of a jump off the wall, newton-seconds.</summary>
    public float JumpOffTheWallForce = 500f;

    /// <summary>A surface is climbable when |dot(up, normal)| is below this (steeper than 60 degrees).</summary>
    public float climbDotParameter = 0.5f;

    private ClimbingSensors? climbingSensors;

    /// <summary>Average normal of the climbable wall contacts of the last contact callback.</summary>
    public Vector3 WallNormal;

    // A move up onto the top of the wall is running.
    private bool tweening;

    // The contacts disagree (an inner corner): the hero is not pressed into the wall.
    private bool reverseTurn;

    /// <summary>Speed into the wall while climbing, metres per second.</summary>
    public float ClimbingForwardSpeed = 3f;

    private Obstacle obstacle;
    private Vector3 obstacleVelocity;
    private bool climbTrigger;
    private int climbTriggerHash;
    private float climbVelocity;
    private bool startClimbEvent;
    private readonly RaycastHit[] obstacleHits = new RaycastHit[16];

    // Share of a metre forward of the head sensor that the pull-up onto the top reaches.
    private const float ClimbToTopForward = 1f / 1.5f;
    private const float ClimbToTopTime = 0.2f;
    private const float FaceObstacleTime = 0.3f;
    private const float ReverseTurnDot = 0.8f;

    /// <summary>The sensors see a wall. Turning on or off asks the camera for its wall-climb or default parameters.</summary>
    public bool hasWall
    {
        get => _hasWall;
        set
        {
            if (value && !_hasWall)
            {
                CameraManager.Instance?.GetCurrentCameraMode()?.SetCameraConfigMode("WallClimb");
            }
            else if (!value && _hasWall)
            {
                CameraManager.Instance?.GetCurrentCameraMode()?.SetCameraConfigMode("Default");
            }
            _hasWall = value;
        }
    }

    /// <summary>The last obstacle measured in front of the hero.</summary>
    public Obstacle LastObstacle => obstacle;

    /// <summary>Whether a surface with <paramref name="normal"/> is steep enough to climb.</summary>
    public bool IsClimbAngle(Vector3 normal) => MathF.Abs(Vector3.Dot(Vector3.UnitY, normal)) < climbDotParameter;

    /// <summary>Looks for an obstacle in front to vault over when the hero jumps on the ground.</summary>
    private void ObstacleClimbing()
    {
        if (!EnableClimbOverObstacles || !input.jump || ropeIsActive || !AnimOnGround
            || animState is not (AnimState.Move or AnimState.MoveAim or AnimState.GetInOutVehicle))
        {
            return;
        }
        obstacle = ObstacleHelper.FindObstacle(Transform.Position, Transform.Forward, MaxmaxHeightObstacle, MaxmaxHeightObstacle, ObstaclesLayerMask, obstacleHits);
        if (obstacle.Type is ObstacleType.None or ObstacleType.ObstacleHigh)
        {
            // Too high or nothing there: the jump goes on as an ordinary jump.
            return;
        }
        startClimbEvent = false;
        animState = AnimState.Obstacle;
        climbTrigger = true;
        if (obstacle.Type == ObstacleType.ObstacleMedium)
        {
            climbVelocity = advancedSettings.climbVelocityMedium;
            climbTriggerHash = ClimbMediumHash;
        }
        else
        {
            climbVelocity = advancedSettings.climbVelocityLow;
            climbTriggerHash = ClimbLowHash;
        }
        float yaw = Quat.LookRotation(-obstacle.WallNormal).EulerAngles().Y;
        Tweener.Instance.RotateTo(Transform, Quat.Euler(0f, yaw, 0f), FaceObstacleTime, null);
    }

    /// <summary>Fires a pending vault trigger once.</summary>
    private void FireObstacleTrigger()
    {
        if (climbTrigger)
        {
            MainAnimator!.SetTrigger(climbTriggerHash);
            climbTrigger = false;
        }
    }

    /// <summary>The wall check of each step: catch a wall in the air, pull up at its top, jump off, let go.</summary>
    private void WallClimbing()
    {
        var body = rbody!;
        if (AnimOnGround)
        {
            hasWall = false;
        }
        else
        {
            bool shouldClimbToTop = false;
            if (climbingSensors is not null)
            {
                (bool wall, bool toTop) = climbingSensors.CheckWall();
                hasWall = wall;
                shouldClimbToTop = toTop;
            }
            if (input.jump && hasWall && body.Velocity.Y > 0f)
            {
                ActivateFists();
            }
            else if (animState == AnimState.WallClimb && shouldClimbToTop && !tweening)
            {
                ClimbToTop();
            }
            else if (hasWall && !tweening && !input.jump && !RopeFlyStarting())
            {
                CatchTheWall(body);
            }
        }
        if (animState != AnimState.WallClimb)
        {
            return;
        }
        if (input.jump && WallNormal != Vector3.Zero)
        {
            JumpOffTheWall();
            return;
        }
        if (AnimOnGround || !hasWall)
        {
            animState = AnimState.Move;
        }
    }

    private void ClimbToTop()
    {
        var top = climbingSensors?.TopPoint;
        if (top is null)
        {
            return;
        }
        tweening = true;
        var local = Transform.InverseTransformPoint(top.Position) + Vector3.UnitZ * ClimbToTopForward;
        Tweener.Instance.MoveTo(Transform, Transform.TransformPoint(local), ClimbToTopTime, () => tweening = false);
    }

    private void CatchTheWall(Rigidbody body)
    {
        // A wall caught in the air ends a rope flight or a shot under way.
        EndRopeOnWallCatch();
        ropeIsActive = false;
        animState = AnimState.WallClimb;
        body.UseGravity = false;
        strafeAmount = input.inputMove.X;
        forwardAmount = input.inputMove.Y;
    }

    /// <summary>Leaves the wall with a push away from it; the sensors rest so the same wall is not caught again at once.</summary>
    private void JumpOffTheWall()
    {
        animState = defAnimState;
        climbingSensors?.DisableSensorsForJumpOffTheWall();
        // The impulse goes into the velocity this step writes to the body, which would overwrite a pushed body.
        velocity += WallNormal * (JumpOffTheWallForce / rbody!.Mass);
    }

    /// <summary>A jump at a wall readies the fists: no weapon is held while clinging.</summary>
    private void ActivateFists()
    {
        var weapons = weaponController;
        if (weapons is null)
        {
            return;
        }
        for (int i = 0; i < weapons.Weapons.Count; i++)
        {
            var w = weapons.Weapons[i];
            if (w is not null && w.SceneObject.Name == "Fists")
            {
                if (!weapons.CheckIsThisWeaponControllerWeapon(w))
                {
                    weapons.InitWeapon(i);
                }
                return;
            }
        }
    }

    /// <summary>Root motion on a wall or over an obstacle, with the direction to the look point in the hero's frame.</summary>
    private void ClimbMovement(Vector3 localLook)
    {
        var body = rbody!;
        if (animState == AnimState.WallClimb)
        {
            // The animation carries the hero over the wall while a steady push keeps him against it.
            var v = Transform.InverseTransformDirection(MainAnimator!.Velocity);
            body.Velocity = Transform.TransformDirection(new Vector3(v.X, v.Y, reverseTurn ? 0f : ClimbingForwardSpeed));
            return;
        }
        if (startClimbEvent)
        {
            float dt = Time.DeltaTime;
            var target = obstacle.WallPoint + Vector3.UnitY * 0.1f;
            var position = Transform.Position;
            float smoothTime = dt * climbVelocity;
            position.X = Mathf.SmoothDamp(position.X, target.X, ref obstacleVelocity.X, smoothTime, float.PositiveInfinity, dt);
            position.Y = Mathf.SmoothDamp(position.Y, target.Y, ref obstacleVelocity.Y, smoothTime, float.PositiveInfinity, dt);
            position.Z = Mathf.SmoothDamp(position.Z, target.Z, ref obstacleVelocity.Z, smoothTime, float.PositiveInfinity, dt);
            Transform.Position = position;
            body.Velocity = Vector3.Zero;
        }
    }

    /// <summary>Keeps the hero facing the wall he clings to; an inner corner stops the push into the wall.</summary>
    protected override void OnCollisionStay(Collision collision)
    {
        NotePush(collision);
        if (animState != AnimState.WallClimb)
        {
            return;
        }
        var sum = Vector3.Zero;
        bool reverse = false;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            var normal = contacts[i].Normal;
            if (sum != Vector3.Zero && Vector3.Dot(normal, Vector3.Normalize(sum)) < ReverseTurnDot)
            {
                reverse = true;
            }
            if (IsClimbAngle(normal))
            {
                sum += normal;
            }
        }
        WallNormal = sum;
        reverseTurn = reverse;
        if (WallNormal != Vector3.Zero && hasWall)
        {
            WallNormal = Vector3.Normalize(WallNormal);
            Transform.Rotation = Quat.LookRotation(-WallNormal, Vector3.UnitY);
        }
    }

    /// <summary>Animation event at the start of a vault's movement: the body floats onto the top.</summary>
    public void ClimbStart()
    {
        startClimbEvent = true;
        obstacleVelocity = Vector3.Zero;
        if (rbody is not null)
        {
            rbody.UseGravity = false;
        }
        if (capsule is not null)
        {
            capsule.Enabled = false;
        }
    }

    /// <summary>Animation event at the end of a vault (also on resurrection): back to the base state.</summary>
    public void ClimbEnd()
    {
        startClimbEvent = false;
        animState = defAnimState;
        if (rbody is not null)
        {
            rbody.UseGravity = true;
        }
        if (capsule is not null)
        {
            capsule.Enabled = true;
        }
    }

    // The rope reports here whether a shot is about to carry the hero off, which keeps him from catching a wall.
    partial void CheckRopeFlyStarting(ref bool starting);

    // The rope drops its shot and hides its line when the hero catches a wall.
    partial void EndRopeOnWallCatch();

    private bool RopeFlyStarting()
    {
        bool starting = false;
        CheckRopeFlyStarting(ref starting);
        return starting;
    }
}
