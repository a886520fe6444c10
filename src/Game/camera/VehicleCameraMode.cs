/*
 * Computes a chase pose on the physics step and applies it to the view camera later. Init binds
 * the config and seeds four smoothing filters from the current camera and target; FixedStepUpdate
 * then moves the follow point, derives yaw and pitch, resolves collision distance, and pushes one
 * position and one direction sample. PostUpdate reads those filters back and writes field of view,
 * rotation and position. The two halves share only the filters and config, so a changed angle or
 * distance reaches the screen through a sample. Yaw and pitch are in radians, with yaw 0 along +Z
 * and a quarter turn along +X.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using static Game.Character.FollowSupport;

namespace Game.Character;

/// <summary>
/// The chase camera of every drivable vehicle. It works out its pose in the physics step, in step with the
/// vehicle's motion, and only shows the filtered pose in the late update; the aim offset follows the vehicle's
/// own axes, the camera backs off at speed, and after a pause in look input the view turns into the direction
/// of travel at a rate that grows linearly. The vehicle is simply the camera target: a transform that moves.
/// </summary>
public class VehicleCameraMode : CameraMode
{
    /// <summary>
    /// When set, Init puts the follow point straight on the target; when cleared, the follow point
    /// keeps the value it had before.
    /// </summary>
    public bool LerpFromLastPos = true;
    public bool dbgRing;
    public int filterCount = 2;
    public float filterCoef = 0.5f;
    private bool rotationInput;
    private float rotationInputTimeout;
    private float rotX;
    private float rotY;
    private Vector3 targetVelocity;
    private float collisionDistance;
    private float rollbackDistance;
    /// <summary>
    /// Blend between two aim points: 1 aims at the follow point plus its offset, 0 at the target's
    /// head position. UpdateDistance uses one minus this value.
    /// </summary>
    private float currCollisionTargetDist = 1f;
    private float collisionTargetDist = 1f;
    private float collisionTargetVelocity;
    private Vector3 targetPos;
    /// <summary>
    /// Start point of the next velocity sample. It must still hold the previous step's value when
    /// UpdateTargetVelocity runs, so it is overwritten only afterwards.
    /// </summary>
    private Vector3 lastTargetPos;
    private Vector3 springVelocity;
    private SceneObject? debugRing;
    /// <summary>
    /// Seconds left during which yaw and pitch are forced behind the vehicle, overriding look input
    /// and the automatic turn.
    /// </summary>
    private float activateTimeout;
    private float resetTimeout;
    private PositionFilter camPositionFilter = new(2, 0.5f);
    private PositionFilter camDirectionFilter = new(2, 0.5f);
    private PositionFilter targetFilter = new(2, 0.5f);
    private PositionFilter velocityFilter = new(2, 0.5f);
    private bool autoCameraVelocityTurn;
    private float autoRotSpeed;
    private int builtFilterCount;
    /// <summary>
    /// NaN differs from any number, itself included, so the first Init finds the tuning changed and
    /// builds the filters.
    /// </summary>
    private float builtFilterCoef = float.NaN;

    public override Modes.Type Type => Modes.Type.ThirdPersonVehicle;

    /// <summary>The follow point.</summary>
    public Vector3 TargetPos => targetPos;

    /// <summary>The averaged horizontal velocity of the vehicle, in metres per second.</summary>
    public Vector3 AveragedVelocity => velocityFilter.GetValue();

    /// <summary>The extra distance taken at speed, in metres.</summary>
    public float RollbackDistance => rollbackDistance;

    /// <summary>Whether the view is turning into the direction of travel.</summary>
    public bool AutoTurning => autoCameraVelocityTurn;

    /// <summary>The rate of that turn, in degrees per second.</summary>
    public float AutoRotSpeed => autoRotSpeed;

    public override void Init()
    {
        base.Init();
        var targetPosition = Target?.Position ?? cameraTarget;
        if (LerpFromLastPos)
        {
            targetPos = targetPosition;
        }
        // The camera is turned before the direction filter is seeded from its forward further
        // down; in the other order the filter would start on the old heading.
        ViewCamera?.Transform.LookAt(cameraTarget);
        config = GetComponent<CarConfig>();
        config?.EnsureLoaded();
        lastTargetPos = targetPosition;
        targetVelocity = Vector3.Zero;
        if (dbgRing)
        {
            debugRing ??= RingPrimitive.Create(3f, 3f, 0.1f, 50, Color.Red);
            debugRing.SetActive(true);
        }
        // The filters are made again only when their tuning changed, so a re-selection allocates nothing.
        if (builtFilterCount != filterCount || builtFilterCoef != filterCoef)
        {
            // At least two samples are used, so a filterCount of 0 or 1 builds filters of 2. The
            // raw count is what gets remembered, so the comparison above still matches on the next
            // Init.
            int n = Math.Max(2, filterCount);
            camPositionFilter = new PositionFilter(n, filterCoef);
            camDirectionFilter = new PositionFilter(n, filterCoef);
            targetFilter = new PositionFilter(n, filterCoef);
            velocityFilter = new PositionFilter(n, filterCoef);
            builtFilterCount = filterCount;
            builtFilterCoef = filterCoef;
        }
        if (ViewCamera is not null)
        {
            // Seeding with the camera's present pose makes the view glide from where it is rather
            // than jump to the chase pose.
            camPositionFilter.Reset(ViewCamera.Transform.Position);
            camDirectionFilter.Reset(ViewCamera.Transform.Forward);
        }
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

    /// <summary>
    /// The order matters: velocity is sampled before lastTargetPos moves, collision needs the
    /// follow point, the aim point needs the collision blend, and the forced heading comes last so
    /// that it wins over the turns before it.
    /// </summary>
    public override void FixedStepUpdate()
    {
        if (Target is null || config is null || ViewCamera is null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var position = Target.Position;
        targetFilter.AddSample(position);
        UpdateTargetVelocity(position, dt);
        var deadZone = config.GetVector2("DeadZone");
        float spring = config.GetFloat("Spring");
        if (deadZone.LengthSquared() > NearZero)
        {
            if (dbgRing)
            {
                UpdateDebugRing(debugRing, deadZone, targetPos, ViewCamera.Transform, dbgRing);
            }
            // With no goal from the dead zone the follow point stays where it is, so small
            // movements of the vehicle do not move the aim.
            if (DeadZoneGoal(targetFilter.GetValue(), targetPos, deadZone, ViewCamera.Transform, out var goal))
            {
                targetPos = Vec3.SmoothDamp(targetPos, goal, ref springVelocity, spring, float.PositiveInfinity, dt);
            }
            // The follow point lags inside the zone, so the velocity is taken from the vehicle's own last position.
            lastTargetPos = position;
        }
        else
        {
            // Without a dead zone the spring starts from lastTargetPos, which this branch sets to
            // the follow point it has just reached.
            targetPos = Vec3.SmoothDamp(lastTargetPos, position, ref springVelocity, spring, float.PositiveInfinity, dt);
            lastTargetPos = targetPos;
        }
        RotateCamera(dt);
        UpdateCollision(dt);
        UpdateDistance();
        UpdateAutoReset(dt);
        if (InputManager is not null && InputManager.GetInput(InputType.Reset, false))
        {
            activateTimeout = 0.1f;
        }
        activateTimeout -= dt;
        if (activateTimeout > 0f)
        {
            // Pitch is positive upwards, so a DefaultYRotation of 15 looks 15 degrees down.
            rotY = -config.GetFloat("DefaultYRotation") * Deg2Rad;
            var f = Target.Forward;
            rotX = MathF.Atan2(f.X, f.Z);
        }
        var dir = Utils.Math.ToCartesian(rotX, rotY);
        // The camera sits targetDistance behind the aim point along the view direction, so
        // position and direction samples of one step belong together.
        camPositionFilter.AddSample(cameraTarget - dir * targetDistance);
        camDirectionFilter.AddSample(dir);
    }

    private void UpdateTargetVelocity(Vector3 position, float dt)
    {
        // A zero step takes no sample.
        if (!(dt > 0f))
        {
            return;
        }
        // Displacement over time: 0.4 m in a step of 0.02 s gives 20 m/s. Height is dropped, so
        // jumps and slopes do not count as speed.
        var sample = (position - lastTargetPos) / dt;
        sample.Y = 0f;
        targetVelocity = sample;
        velocityFilter.AddSample(sample);
    }

    private void RotateCamera(float dt)
    {
        var v = LookAxes();
        rotationInput = v.LengthSquared() > float.Epsilon;
        rotationInputTimeout += dt;
        if (rotationInput)
        {
            rotationInputTimeout = 0f;
            autoRotSpeed = config!.GetFloat("AutoTurnMinSpeed");
        }
        var f = ViewCamera!.Transform.Forward;
        // The angles are read back from the camera's displayed forward each step rather than
        // accumulated, so look input is added to the filtered view that is on screen.
        rotX = MathF.Atan2(f.X, f.Z);
        rotY = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z));
        float sensitivity = CameraSensitivitySlider.GetSensitivityValue();
        rotY += config!.GetFloat("RotationSpeedY") * v.Y * sensitivity;
        rotX += config.GetFloat("RotationSpeedX") * v.X * sensitivity;
        rotY = ClampPitch(rotY, config);
    }

    private void UpdateCollision(float dt)
    {
        var point = targetPos + GetOffsetPos();
        float baseDistance = config!.GetFloat("Distance");
        // The extra distance is capped at the base distance. With Distance 6, SpeedRollback 0.01
        // and 20 m/s the factor is 0.2, giving 1.2 m extra and 7.2 m in total; it can never exceed
        // 12 m.
        rollbackDistance = baseDistance * Mathf.Clamp01(config.GetFloat("SpeedRollback") * velocityFilter.GetValue().Length());
        float distance = baseDistance + rollbackDistance;
        Process(collision, point, GetTargetHeadPos(), ViewCamera!.Transform.Forward, distance, out collisionTargetDist, out collisionDistance);
        float clip = CollisionParam(collision, "ClipSpeed", 0.05f), back = CollisionParam(collision, "ReturnSpeed", 0.4f);
        // The factor is the share of the remaining gap closed per step: from 8 towards 6, a factor
        // of 0.05 gives 7.9. Moving in and moving out are tuned separately.
        targetDistance = Mathf.Lerp(targetDistance, collisionDistance, collisionDistance < targetDistance ? clip : back);
        float fall = CollisionParam(collision, "TargetClipSpeed", 0.1f), rise = CollisionParam(collision, "ReturnTargetSpeed", 0.1f);
        currCollisionTargetDist = Mathf.SmoothDamp(currCollisionTargetDist, collisionTargetDist, ref collisionTargetVelocity,
            collisionTargetDist < currCollisionTargetDist ? fall : rise, float.PositiveInfinity, dt);
    }

    private void UpdateDistance() =>
        cameraTarget = Vec3.LerpUnclamped(targetPos + GetOffsetPos(), GetTargetHeadPos(), 1f - currCollisionTargetDist);

    /// <summary>The aim offset along the vehicle's own axes: its level forward and right, and its up, so it rolls and pitches along.</summary>
    public Vector3 GetOffsetPos()
    {
        if (config is null || Target is null || !config.Has("TargetOffset", ConfigValue.Vector3))
        {
            return Vector3.Zero;
        }
        return LevelOffset(config.GetVector3("TargetOffset"), Target.Forward, Target.Right, Target.Up);
    }

    private void UpdateAutoReset(float dt)
    {
        if (!config!.GetBool("AutoReset"))
        {
            return;
        }
        resetTimeout -= dt;
        // Look input zeroes rotationInputTimeout, so the wait is refilled until 0.1 s after the
        // last input and only then runs down.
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
        // By default the goal keeps the present yaw, so a slow vehicle only has its pitch eased
        // back to the default.
        float goalYaw = rotX;
        var velocity = velocityFilter.GetValue();
        float speed = velocity.Length() * 3.6f;
        float when = config.GetFloat("WhenRotateSpeed");
        float minSpeed = config.GetFloat("AutoTurnMinSpeed"), maxSpeed = config.GetFloat("AutoTurnMaxSpeed");
        // Two thresholds in km/h stop the turn from flickering. With WhenRotateSpeed 20 it starts
        // above 20 and, once started, holds while the speed stays above 2.
        if (speed > when || (autoCameraVelocityTurn && speed > 0.1f * when))
        {
            goalYaw = MathF.Atan2(velocity.X, velocity.Z);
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
        var goal = Utils.Math.ToCartesian(goalYaw, -config.GetFloat("DefaultYRotation") * Deg2Rad);
        var current = Utils.Math.ToCartesian(rotX, rotY);
        float alpha = Vec3.Angle(current, goal);
        // The rate grows linearly, and never falls below the smaller of the least rate and the angle left.
        autoRotSpeed = MathF.Min(autoRotSpeed + config.GetFloat("AutoTurnAcceleration") * dt, maxSpeed);
        // The upper bound is raised to at least the lower one because Math.Clamp throws when they
        // cross. With a least rate of 10 and 4 degrees left, the lower bound is 4.
        autoRotSpeed = Math.Clamp(autoRotSpeed, MathF.Min(minSpeed, alpha), MathF.Max(MathF.Min(minSpeed, alpha), maxSpeed));
        var dir = TurnToward(current, goal, autoRotSpeed * dt, out float step);
        // No step taken means the view has arrived, so the next turn accelerates from the least
        // rate again.
        if (step < float.Epsilon)
        {
            autoRotSpeed = minSpeed;
        }
        rotX = MathF.Atan2(dir.X, dir.Z);
        rotY = MathF.Atan2(dir.Y, MathF.Sqrt(dir.X * dir.X + dir.Z * dir.Z));
    }

    public override void PostUpdate()
    {
        if (config is null || ViewCamera is null)
        {
            return;
        }
        ViewCamera.fieldOfView = config.GetFloat("FOV");
        var forward = camDirectionFilter.GetValue();
        var t = ViewCamera.Transform;
        // Opposite samples can average to almost nothing, which gives no direction to look along;
        // the last rotation is then kept.
        if (forward.LengthSquared() > 1e-10f)
        {
            t.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
        }
        t.Position = camPositionFilter.GetValue();
    }
}
