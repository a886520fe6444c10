/*
 * Follows a target in two stages. FixedStepUpdate samples the target's position, works out how far
 * obstacles let the camera back off, and moves the smoothed point targetPos; PostUpdate then turns
 * input into yaw and pitch and places the camera around that point. Between them they share
 * targetPos, targetDistance and currCollisionTargetDist. Init has to run first, since it fetches
 * the config without which both stages return early, and OnActivate then selects the default
 * parameter set. Yaw and pitch are read back from the camera's real direction when look input is
 * valid, so turns made by auto-reset and auto-aim carry over.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// The on-foot camera and the rig's start mode: it orbits the target at the set's distance, turns with the
/// look input, yaws along with sideways running, drifts back to the default pitch while moving, swings back
/// behind the target after the player stops looking around, and turns briefly towards an auto-aim target.
/// </summary>
public class ThirdPersonCameraModeBIG : CameraMode
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    public float AutoResetTimeout = 1f;
    public float AutoResetSpeed = 1f;
    public bool AutoReset = true;
    public bool LerpFromLastPos = true;
    public bool dbgRing;
    private bool rotationInput;
    /// <summary>
    /// Seconds since the last look movement, counted only in frames where the Rotate input is
    /// valid. Clamped to 0..1 it also fades in the follow yaw and the pitch drift over one second.
    /// </summary>
    private float rotationInputTimeout;
    /// <summary>
    /// Set by look input and cleared once auto-reset has brought the view back, so a view the
    /// player never turned is not swung.
    /// </summary>
    private bool hasRotated;
    private float rotX;
    private float rotY;
    private float targetVelocity;
    private float collisionDistance;
    /// <summary>
    /// Smoothed copy of collisionTargetDist: 1 keeps the pivot at the offset point, 0 puts it at
    /// the target's head.
    /// </summary>
    private float currCollisionTargetDist = 1f;
    private float collisionTargetDist = 1f;
    private float collisionTargetVelocity;
    private Vector3 targetPos;
    private Vector3 lastTargetPos;
    private Vector3 springVelocity;
    private SceneObject? debugRing;
    /// <summary>
    /// While this is above zero, UpdateDir holds the view behind the target at the default pitch,
    /// overriding look input.
    /// </summary>
    private float activateTimeout;
    private float resetTimeout;
    private PositionFilter targetFilter = new(10, 1f);
    public float AutoAimSensitivity = 1f;
    public float AutoAimDuration = 0.2f;
    private float currentAutoAimDuration;
    private bool currentAutoAimPerformed;

    public override Modes.Type Type => Modes.Type.ThirdPersonBig;

    /// <summary>Yaw in radians, atan2(x, z) of the view direction.</summary>
    public float RotX => rotX;

    /// <summary>Pitch in radians, positive looking up.</summary>
    public float RotY => rotY;

    /// <summary>The smoothed follow point.</summary>
    public Vector3 TargetPos => targetPos;

    public bool HasRotated => hasRotated;

    public bool AutoAimPerformed => currentAutoAimPerformed;

    public override void Init()
    {
        base.Init();
        var targetPosition = Target?.Position ?? cameraTarget;
        // When true, the follow point jumps to the target at once; when false it stays where it
        // was and FixedStepUpdate draws it in.
        if (LerpFromLastPos)
        {
            targetPos = targetPosition;
        }
        ViewCamera?.Transform.LookAt(cameraTarget);
        config = GetComponent<ThirdPersonConfigBIG>();
        config?.EnsureLoaded();
        lastTargetPos = targetPosition;
        targetVelocity = 0f;
        if (dbgRing)
        {
            debugRing ??= RingPrimitive.Create(3f, 3f, 0.1f, 50, Color.Red);
            debugRing.SetActive(true);
        }
        targetFilter = new PositionFilter(10, 1f);
        targetFilter.Reset(targetPosition);
        resetTimeout = 0f;
    }

    public override void OnActivate()
    {
        config?.SetCameraMode(DefaultConfiguration);
        activateTimeout = 1f;
        targetVelocity = 0f;
    }

    public override void Reset() => activateTimeout = 1f;

    public override void GameUpdate()
    {
        base.GameUpdate();
        // With neither spring nor dead zone there is nothing to smooth, so the filtered position
        // is taken here per frame instead of waiting for the next fixed step.
        if (config is not null && config.GetFloat("Spring") <= 0f && config.GetVector2("DeadZone").LengthSquared() <= float.Epsilon)
        {
            targetPos = targetFilter.GetValue();
        }
        UpdateTargetDummy();
    }

    public override void FixedStepUpdate()
    {
        if (Target is null || config is null || ViewCamera is null)
        {
            return;
        }
        targetFilter.AddSample(Target.Position);
        // Runs before the dead-zone exits below, so the camera distance keeps adapting while the
        // target moves about inside the zone.
        UpdateCollision();
        var deadZone = config.GetVector2("DeadZone");
        var filtered = targetFilter.GetValue();
        var goal = filtered;
        if (deadZone.LengthSquared() > float.Epsilon)
        {
            if (dbgRing)
            {
                UpdateDebugRing(deadZone);
            }
            var d = filtered - targetPos;
            float m = d.Length();
            // Within both half-axes the target is surely inside the ellipse. Leaving here also
            // keeps a zero m from reaching the division below.
            if (m <= deadZone.X && m <= deadZone.Y)
            {
                return;
            }
            var u = d / m;
            var local = ViewCamera.Transform.InverseTransformDirection(u);
            float a = MathF.Atan2(local.X, local.Z);
            // The zone's reach in the target's direction as the camera sees it, X sideways and Y
            // ahead: a zone of (2, 1) gives 2 straight sideways and 1 straight ahead.
            float r = new Vector3(MathF.Sin(a) * deadZone.X, 0f, MathF.Cos(a) * deadZone.Y).Length();
            if (m <= r)
            {
                return;
            }
            // Moves only by the excess, leaving the target on the zone's edge: with m = 3 and r =
            // 2 the goal shifts 1 unit.
            goal = targetPos + u * (m - r);
        }
        targetPos = Vec3.SmoothDamp(targetPos, goal, ref springVelocity, config.GetFloat("Spring"), float.PositiveInfinity, Time.DeltaTime);
    }

    private void UpdateDebugRing(Vector2 deadZone)
    {
        if (debugRing is null || ViewCamera is null)
        {
            return;
        }
        RingPrimitive.Generate(debugRing, deadZone.X, deadZone.Y, 0.1f, 50);
        var forward = ViewCamera.Transform.Forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        // Looking straight up or down leaves no level direction to normalise, so a fixed one
        // stands in.
        level = level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ;
        // Setting the rotation replaces the half turn given by Create, so it is multiplied in
        // again to keep the ring facing up.
        debugRing.Transform.SetPositionAndRotation(targetPos + Vector3.UnitY * 2f, Quat.LookRotation(level) * Quat.AngleAxis(180f, Vector3.UnitX));
        debugRing.SetActive(dbgRing);
    }

    private void UpdateCollision()
    {
        var point = targetPos + GetOffsetPos();
        float distance = config!.GetFloat("Distance");
        if (collision is not null)
        {
            collision.ProcessCollision(point, GetTargetHeadPos(), ViewCamera!.Transform.Forward, distance, out collisionTargetDist, out collisionDistance);
        }
        else
        {
            // Nothing to collide with: the whole way is clear.
            collisionTargetDist = 1f;
            collisionDistance = distance;
        }
        // Pulls the pivot towards the head at least as far as the camera was pulled in: with
        // distance 4 and 1 clear, the fraction is at most 0.25, so UpdateDistance goes three
        // quarters of the way to the head.
        if (distance > 0f && collisionTargetDist > collisionDistance / distance)
        {
            collisionTargetDist = collisionDistance / distance;
        }
        float clip = CollisionParam("ClipSpeed", 0.05f), back = CollisionParam("ReturnSpeed", 0.4f);
        // Covers a share of the remaining gap per fixed step, by default 0.05 when closing in and
        // 0.4 when backing off. The two target speeds below are smoothing times instead, so a
        // larger value there is slower.
        targetDistance = Mathf.Lerp(targetDistance, collisionDistance, collisionDistance < targetDistance ? clip : back);
        float fall = CollisionParam("TargetClipSpeed", 0.1f), rise = CollisionParam("ReturnTargetSpeed", 0.1f);
        currCollisionTargetDist = Mathf.SmoothDamp(currCollisionTargetDist, collisionTargetDist, ref collisionTargetVelocity,
            collisionTargetDist < currCollisionTargetDist ? fall : rise, float.PositiveInfinity, Time.DeltaTime);
    }

    /// <summary>A value of the collision's parameter set; its default while no collision is on the rig.</summary>
    private float CollisionParam(string key, float fallback) =>
        collision is Behaviour b && b.GetComponent<CollisionConfig>() is { } c && c.IsFloat(key) ? c.GetFloat(key) : fallback;

    public override void PostUpdate()
    {
        if (disableInput || InputManager is null || config is null || ViewCamera is null)
        {
            return;
        }
        if (InputManager.GetInput(InputType.Reset, false))
        {
            activateTimeout = 0.1f;
        }
        ViewCamera.fieldOfView = config.GetFloat("FOV");
        if (InputManager.GetInput(InputType.Rotate).Valid)
        {
            RotateCamera(InputManager.GetInput(InputType.Rotate, Vector2.Zero));
        }
        // The order matters: UpdateFollow needs lastTargetPos before UpdateDir overwrites it,
        // UpdateDir needs the cameraTarget set by UpdateDistance, and UpdateAutoAim turns the
        // rotation UpdateDir has just written.
        UpdateFollow();
        UpdateDistance();
        UpdateYRotation();
        UpdateDir();
        UpdateAutoAim();
    }

    private void RotateCamera(Vector2 v)
    {
        rotationInput = v.LengthSquared() > float.Epsilon;
        rotationInputTimeout += Time.DeltaTime;
        if (rotationInput)
        {
            rotationInputTimeout = 0f;
            hasRotated = true;
        }
        var f = ViewCamera!.Transform.Forward;
        rotX = MathF.Atan2(f.X, f.Z);
        rotY = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z));
        float sensitivity = CameraSensitivitySlider.GetSensitivityValue();
        rotY += config!.GetFloat("RotationSpeedY") * v.Y * sensitivity;
        rotX += config.GetFloat("RotationSpeedX") * v.X * sensitivity;
        // Both limits test the same pitch, taken once after the turn.
        float p = -rotY * Rad2Deg;
        // The limits are in degrees and positive looking down, the opposite sign to rotY: with a
        // maximum of 60, a p of 70 sets rotY to about -1.047 radians.
        float max = config.GetFloat("RotationYMax"), min = config.GetFloat("RotationYMin");
        if (p > max)
        {
            rotY = -max * Deg2Rad;
        }
        if (p < min)
        {
            rotY = -min * Deg2Rad;
        }
    }

    private void UpdateFollow()
    {
        float dt = Time.DeltaTime;
        var step = targetPos - lastTargetPos;
        float horizontal = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
        // The cap keeps a teleport from counting as a huge speed, and a zero frame time gives 0
        // instead of a division by zero.
        targetVelocity = dt <= float.Epsilon ? 0f : MathF.Min(horizontal, 5f) / dt;
        var move = InputManager!.GetInput(InputType.Move);
        if (move.Valid)
        {
            var n = Vec2.Normalize(InputManager.GetInput(InputType.Move, Vector2.Zero));
            // The sideways part of the move direction: 1 for full right, -1 for full left, 0 for
            // straight ahead or back.
            float s = MathF.Sin(MathF.Atan2(n.X, n.Y));
            // The frame time cancels the division in targetVelocity, so yaw depends on distance
            // covered: a capped step of 5 with FollowCoef 1 turns at most 1 radian.
            rotX += Mathf.Clamp01(rotationInputTimeout) * targetVelocity * config!.GetFloat("FollowCoef") * s * dt * 0.2f;
        }
    }

    private void UpdateDistance() =>
        cameraTarget = Vec3.LerpUnclamped(targetPos + GetOffsetPos(), GetTargetHeadPos(), 1f - currCollisionTargetDist);

    private Vector3 GetOffsetPos()
    {
        if (config is null || ViewCamera is null || !config.Has("TargetOffset", ConfigValue.Vector3))
        {
            return Vector3.Zero;
        }
        var o = config.GetVector3("TargetOffset");
        var forward = ViewCamera.Transform.Forward;
        var right = ViewCamera.Transform.Right;
        // Flattened axes keep the pivot from rising, sinking or sliding as the camera pitches.
        var levelForward = Vec3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var levelRight = Vec3.Normalize(new Vector3(right.X, 0f, right.Z));
        return levelForward * o.Z + levelRight * o.X + Vector3.UnitY * o.Y;
    }

    private void UpdateYRotation()
    {
        if (rotationInput || targetVelocity <= 0.1f)
        {
            return;
        }
        float pitch = -rotY * Rad2Deg;
        // At speed 5, AutoYRotation 1 and a 0.02 s frame, a tenth of the remaining pitch is
        // covered, once the look timeout has reached a second.
        float factor = Mathf.Clamp01(rotationInputTimeout) * Mathf.Clamp01(targetVelocity * config!.GetFloat("AutoYRotation") * Time.DeltaTime);
        pitch = Mathf.LerpUnclamped(pitch, config.GetFloat("DefaultYRotation"), factor);
        rotY = -pitch * Deg2Rad;
    }

    private void UpdateDir()
    {
        activateTimeout -= Time.DeltaTime;
        if (activateTimeout > 0f && Target is not null)
        {
            rotY = -config!.GetFloat("DefaultYRotation") * Deg2Rad;
            var f = Target.Forward;
            rotX = MathF.Atan2(f.X, f.Z);
        }
        var dir = Utils.Math.ToCartesian(rotX, rotY);
        UpdateAutoReset(ref dir);
        var t = ViewCamera!.Transform;
        t.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        // Uses Forward after the new rotation is set; the old direction would put the pivot off
        // the centre of view.
        t.Position = cameraTarget - t.Forward * targetDistance;
        lastTargetPos = targetPos;
    }

    private void UpdateAutoReset(ref Vector3 dir)
    {
        if (!AutoReset || Target is null)
        {
            return;
        }
        resetTimeout -= Time.DeltaTime;
        if (rotationInputTimeout < 0.1f)
        {
            // Recent look input refills the wait, so the swing back starts only after
            // AutoResetTimeout seconds of rest.
            resetTimeout = AutoResetTimeout;
        }
        if (resetTimeout < 0f && hasRotated)
        {
            var f = Target.Forward;
            float goalYaw = MathF.Atan2(f.X, f.Z);
            float goalPitch = -config!.GetFloat("DefaultYRotation") * Deg2Rad;
            if (MathF.Abs(goalYaw - rotX) < 0.1f && MathF.Abs(goalPitch - rotY) < 0.1f)
            {
                hasRotated = false;
            }
            var goal = Utils.Math.ToCartesian(goalYaw, goalPitch);
            var turn = Quat.FromToRotation(dir, goal);
            // A share of the remaining turn: at speed 1 and a 0.02 s frame it is 0.2, so the swing
            // slows as it nears the goal. Only dir changes here, not rotX and rotY.
            var part = Quat.Slerp(Quaternion.Identity, turn, Time.DeltaTime * AutoResetSpeed * 10f);
            dir = Vector3.Transform(dir, part);
        }
    }

    private void UpdateAutoAim()
    {
        var targeting = AutoAimTargeting.Current;
        if (targeting is null || !targeting.UseAutoAim)
        {
            return;
        }
        var target = targeting.AutoAimTarget;
        // A null target passes on purpose, so that losing it can still re-arm the aim below.
        if (target is not null && (!target || !target.SceneObject.ActiveInHierarchy))
        {
            return;
        }
        bool aiming = InputManager!.GetInput(InputType.Aim, false);
        if (currentAutoAimPerformed)
        {
            // Once performed, the turn is not repeated until aim is released or the target is
            // gone, which leaves the player free to look elsewhere while aiming.
            if (!(aiming && target is not null))
            {
                currentAutoAimPerformed = false;
                currentAutoAimDuration = 0f;
            }
            return;
        }
        if (aiming && target is not null)
        {
            var t = ViewCamera!.Transform;
            var toTarget = target.Position + targeting.TargetLocalOffset - t.Position;
            // toTarget keeps its full length, so a distant target turns the view faster than a
            // near one.
            var forward = Vec3.Lerp(t.Forward, toTarget, AutoAimSensitivity * Time.DeltaTime);
            if (forward.LengthSquared() > 1e-10f)
            {
                t.Rotation = Quat.LookRotation(forward, Vector3.UnitY);
            }
            currentAutoAimDuration += Time.DeltaTime;
            if (currentAutoAimDuration >= AutoAimDuration)
            {
                currentAutoAimPerformed = true;
            }
        }
    }
}
