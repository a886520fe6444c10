/*
 * Keeps the camera behind a smoothed follow point in three stages that share fields.
 * FixedStepUpdate averages the target's position, moves targetPos toward it and works out the
 * obstructed distances; GameUpdate derives a velocity from the movement of targetPos; PostUpdate
 * reads the look input, settles the angles and places the camera. PostUpdate also stores
 * lastTargetPos, which the next GameUpdate measures against, and rollbackDistance, which the next
 * physics step adds to the camera distance. Init has to fetch the config first, as these stages
 * stop early without it.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using static Game.Character.FollowSupport;

namespace Game.Character;

/// <summary>
/// Follows the hero while gliding and in rope flight: looks with the on-screen look stick, backs off the faster
/// the hero flies, and after a pause in look input turns the view into the direction of flight at a rate that
/// grows while the view is far from it.
/// </summary>
public class FlyCameraMode : CameraMode
{
    public bool LerpFromLastPos = true;
    public bool dbgRing;
    private bool rotationInput;
    /// <summary>
    /// Seconds since the look input last moved; UpdateAutoReset holds its pause while this is under
    /// 0.1.
    /// </summary>
    private float rotationInputTimeout;
    private float rotX;
    private float rotY;
    private Vector3 targetVelocity;
    private float collisionDistance;
    /// <summary>
    /// Smoothed share of the way from the head to the offset follow point: 1 aims at the offset
    /// point, 0 at the head.
    /// </summary>
    private float currCollisionTargetDist = 1f;
    private float collisionTargetDist = 1f;
    private float collisionTargetVelocity;
    private float rollbackDistance;
    private Vector3 targetPos;
    private Vector3 lastTargetPos;
    private Vector3 springVelocity;
    private SceneObject? debugRing;
    /// <summary>
    /// While positive, UpdateDir overrides yaw and pitch to hold the view behind the target.
    /// </summary>
    private float activateTimeout;
    private float resetTimeout;
    private readonly PositionFilter targetFilter = new(10, 1f);
    private readonly PositionFilter velocityFilter = new(10, 1f);
    private bool autoCameraVelocityTurn;
    private float autoRotSpeed;

    public override Modes.Type Type => Modes.Type.Fly;

    /// <summary>Yaw in radians, atan2(x, z) of the view direction.</summary>
    public float RotX => rotX;

    /// <summary>Pitch in radians, positive looking up.</summary>
    public float RotY => rotY;

    /// <summary>The follow point.</summary>
    public Vector3 TargetPos => targetPos;

    /// <summary>The averaged velocity of the follow point, in metres per second.</summary>
    public Vector3 AveragedVelocity => velocityFilter.GetValue();

    /// <summary>The extra distance taken at speed, in metres.</summary>
    public float RollbackDistance => rollbackDistance;

    /// <summary>Whether the view is turning into the direction of flight.</summary>
    public bool AutoTurning => autoCameraVelocityTurn;

    /// <summary>The rate of that turn, in degrees per second.</summary>
    public float AutoRotSpeed => autoRotSpeed;

    public override void Init()
    {
        base.Init();
        var targetPosition = Target?.Position ?? cameraTarget;
        // When set, the follow point starts on the target; when clear, it keeps its earlier value
        // and the spring closes the gap.
        if (LerpFromLastPos)
        {
            targetPos = targetPosition;
        }
        ViewCamera?.Transform.LookAt(cameraTarget);
        config = GetComponent<FlyConfig>();
        // Every selection starts from the shipped tuning again: values changed while flying do not carry over.
        config?.LoadDefault();
        lastTargetPos = targetPosition;
        targetVelocity = Vector3.Zero;
        if (dbgRing)
        {
            debugRing ??= RingPrimitive.Create(3f, 3f, 0.1f, 50, Color.Red);
            debugRing.SetActive(true);
        }
        // Filling both filters with the starting state keeps samples from an earlier flight out of
        // the first averages.
        targetFilter.Reset(targetPosition);
        velocityFilter.Reset(Vector3.Zero);
        resetTimeout = 0f;
    }

    public override void OnActivate()
    {
        config?.SetCameraMode(DefaultConfiguration);
        targetVelocity = Vector3.Zero;
        activateTimeout = 1f;
    }

    public override void Reset() => activateTimeout = 1f;

    public override void GameUpdate()
    {
        base.GameUpdate();
        if (config is null)
        {
            return;
        }
        // With no spring and no dead zone there is nothing to smooth, so the follow point sits on
        // the target each frame, replacing the result of the physics step.
        if (config.GetFloat("Spring") <= 0f && config.GetVector2("DeadZone").LengthSquared() <= NearZero && Target is not null)
        {
            targetPos = Target.Position;
        }
        UpdateTargetDummy();
        float dt = Time.DeltaTime;
        // A zero time step would divide by zero; the last velocity then stands and no sample is
        // added.
        if (dt > 0f)
        {
            targetVelocity = (targetPos - lastTargetPos) / dt;
            velocityFilter.AddSample(targetVelocity);
        }
    }

    public override void FixedStepUpdate()
    {
        if (Target is null || config is null || ViewCamera is null)
        {
            return;
        }
        // Sampled before the dead zone can return early, so the average stays current while the
        // follow point rests.
        targetFilter.AddSample(Target.Position);
        UpdateCollision();
        var deadZone = config.GetVector2("DeadZone");
        var goal = targetFilter.GetValue();
        if (deadZone.LengthSquared() > NearZero)
        {
            if (dbgRing)
            {
                UpdateDebugRing(debugRing, deadZone, targetPos, ViewCamera.Transform, dbgRing);
            }
            // Inside the zone the follow point stays put. With a round zone of 1 m and the target
            // 3 m away, the goal lies 2 m along, leaving the target on the rim.
            if (!DeadZoneGoal(goal, targetPos, deadZone, ViewCamera.Transform, out goal))
            {
                return;
            }
        }
        targetPos = Vec3.SmoothDamp(targetPos, goal, ref springVelocity, config.GetFloat("Spring"), float.PositiveInfinity, Time.DeltaTime);
    }

    private void UpdateCollision()
    {
        var point = targetPos + GetOffsetPos();
        float distance = config!.GetFloat("Distance") + rollbackDistance;
        Process(collision, point, GetTargetHeadPos(), ViewCamera!.Transform.Forward, distance, out collisionTargetDist, out collisionDistance);
        float clip = CollisionParam(collision, "ClipSpeed", 0.05f), back = CollisionParam(collision, "ReturnSpeed", 0.4f);
        // Moves a fixed share of the gap per physics step, not per second: from 5 m toward an
        // obstructed 3 m at 0.05, the first step gives 4.9 m.
        targetDistance = Mathf.Lerp(targetDistance, collisionDistance, collisionDistance < targetDistance ? clip : back);
        float fall = CollisionParam(collision, "TargetClipSpeed", 0.1f), rise = CollisionParam(collision, "ReturnTargetSpeed", 0.1f);
        currCollisionTargetDist = Mathf.SmoothDamp(currCollisionTargetDist, collisionTargetDist, ref collisionTargetVelocity,
            collisionTargetDist < currCollisionTargetDist ? fall : rise, float.PositiveInfinity, Time.DeltaTime);
    }

    public override void PostUpdate()
    {
        // Disabled input freezes the whole camera, including its position, not just the look
        // stick.
        if (disableInput || config is null || ViewCamera is null)
        {
            return;
        }
        if (InputManager is not null && InputManager.GetInput(InputType.Reset, false))
        {
            activateTimeout = 0.1f;
        }
        ViewCamera.fieldOfView = config.GetFloat("FOV");
        // The order matters: the angles come first because the offset and final placement build on
        // them, and UpdateDir needs the new cameraTarget.
        RotateCamera();
        UpdateDistance();
        UpdateDir();
    }

    private void RotateCamera()
    {
        var v = LookAxes();
        rotationInput = v.LengthSquared() > float.Epsilon;
        rotationInputTimeout += Time.DeltaTime;
        if (rotationInput)
        {
            rotationInputTimeout = 0f;
            autoRotSpeed = config!.GetFloat("AutoTurnMinSpeed");
        }
        // The angles are read back from the camera, so a rotation set elsewhere, such as LookAt in
        // Init, is carried on instead of overwritten.
        var f = ViewCamera!.Transform.Forward;
        rotX = MathF.Atan2(f.X, f.Z);
        rotY = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z));
        float sensitivity = CameraSensitivitySlider.GetSensitivityValue();
        rotY += config!.GetFloat("RotationSpeedY") * v.Y * sensitivity;
        rotX += config.GetFloat("RotationSpeedX") * v.X * sensitivity;
        rotY = ClampPitch(rotY, config);
    }

    private void UpdateDistance() =>
        cameraTarget = Vec3.LerpUnclamped(targetPos + GetOffsetPos(), GetTargetHeadPos(), 1f - currCollisionTargetDist);

    private Vector3 GetOffsetPos()
    {
        if (config is null || ViewCamera is null || !config.Has("TargetOffset", ConfigValue.Vector3))
        {
            return Vector3.Zero;
        }
        var t = ViewCamera.Transform;
        return LevelOffset(config.GetVector3("TargetOffset"), t.Forward, t.Right, Vector3.UnitY);
    }

    private void UpdateDir()
    {
        float dt = Time.DeltaTime;
        activateTimeout -= dt;
        // This replaces the look input just applied in RotateCamera, so the stick has no effect
        // until the time runs out.
        if (activateTimeout > 0f && Target is not null)
        {
            // Held behind the hero at the pitch of the averaged flight.
            rotY = PitchOf(velocityFilter.GetValue());
            var f = Target.Forward;
            rotX = MathF.Atan2(f.X, f.Z);
        }
        UpdateAutoReset();
        var forward = Utils.Math.ToCartesian(rotX, rotY);
        // The clamp limits the extra distance to one more Distance: with Distance 5 and
        // SpeedRollback 0.02, 25 m/s adds 2.5 m, and 50 m/s or more adds 5 m.
        rollbackDistance = config!.GetFloat("Distance") * Mathf.Clamp01(config.GetFloat("SpeedRollback") * velocityFilter.GetValue().Length());
        var t = ViewCamera!.Transform;
        t.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
        // Uses the forward direction of the rotation just set, so the rotation has to be assigned
        // first.
        t.Position = cameraTarget - t.Forward * targetDistance;
        lastTargetPos = targetPos;
    }

    private void UpdateAutoReset()
    {
        if (!config!.GetBool("AutoReset"))
        {
            return;
        }
        float dt = Time.DeltaTime;
        resetTimeout -= dt;
        // Recent input refills the pause, so its countdown really starts about 0.1 s after the
        // stick comes to rest.
        if (rotationInputTimeout < 0.1f)
        {
            resetTimeout = config.GetFloat("AutoResetTimeout");
        }
        if (resetTimeout > 0f)
        {
            autoCameraVelocityTurn = false;
            return;
        }
        resetTimeout = 0f;
        // Unless flight is fast enough below, the goal keeps the present yaw and only the pitch is
        // drawn toward the averaged flight.
        float goalYaw = rotX;
        // Converted from m/s to km/h, so WhenRotateSpeed is compared in km/h: 10 m/s counts as 36.
        float speed = targetVelocity.Length() * 3.6f;
        float when = config.GetFloat("WhenRotateSpeed");
        float minSpeed = config.GetFloat("AutoTurnMinSpeed");
        // Once turning, the turn goes on down to a tenth of the speed that started it.
        if (speed > when || (autoCameraVelocityTurn && speed > 0.1f * when))
        {
            goalYaw = MathF.Atan2(targetVelocity.X, targetVelocity.Z);
            autoCameraVelocityTurn = true;
        }
        else
        {
            autoRotSpeed = minSpeed;
        }
        if (autoCameraVelocityTurn && speed < 0.1f * when)
        {
            autoCameraVelocityTurn = false;
        }
        var goal = Utils.Math.ToCartesian(goalYaw, PitchOf(velocityFilter.GetValue()));
        var current = Utils.Math.ToCartesian(rotX, rotY);
        float alpha = Vec3.Angle(current, goal);
        // Caps this frame's growth. With rate 10, factor 1.1 and maximum 90, an angle of 60 gives
        // 11, an angle of 10.5 gives 10.5, and an angle of 5 leaves 10.
        float upper = MathF.Min(autoRotSpeed * config.GetFloat("AutoTurnAcceleration"), config.GetFloat("AutoTurnMaxSpeed"));
        // The rate grows by the acceleration factor each frame while the view is far from the goal.
        autoRotSpeed = alpha < autoRotSpeed ? autoRotSpeed : alpha > upper ? upper : alpha;
        var dir = TurnToward(current, goal, autoRotSpeed * dt, out float step);
        // No turn was left to make, so the next one builds up from the minimum rate again.
        if (step < float.Epsilon)
        {
            autoRotSpeed = minSpeed;
        }
        // The direction turned as a whole, so yaw and pitch are taken from it again for UpdateDir
        // to build the rotation.
        rotX = MathF.Atan2(dir.X, dir.Z);
        rotY = MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
    }
}
