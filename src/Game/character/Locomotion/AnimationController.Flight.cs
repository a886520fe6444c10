using System.Numerics;
using Game.Character.CharacterController.Enums;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// Gliding (a fast fall with no ground close below carries the hero forward under the fly camera) and super
// flight (free flight without gravity, steered by the camera, with a sprint in which the hero lies flat).
public sealed partial class AnimationController
{
    /// <summary>The fly camera mode was switched on by gliding or by the rope.</summary>
    public bool flyCameraEnabled;

    /// <summary>The on-screen fly buttons; their active states flip when flight starts and stops.</summary>
    public SceneObject?[] FlyInputs = new SceneObject?[2];

    /// <summary>Cool-down of the fly buttons, seconds.</summary>
    public float FlyInputsCD = 1f;

    /// <summary>Game clock when the fly buttons last switched.</summary>
    public float FlyInputsCDstart;

    /// <summary>Largest nose-down pitch, degrees, of a sprinting flight near the ground or water.</summary>
    public float MaxAngleNearTheGround = 5f;

    public float SuperFlyDefaultSpeed = 10f;
    public float SuperFlySpeed = 10f;
    public float SuperFlyBackwardsSpeed = 5f;
    public float SuperFlyStrafeSpeed = 5f;
    public float SuperFlyDefaultSprintSpeed = 30f;
    public float SuperFlySprintSpeed = 30f;

    /// <summary>Rate at which a flyer that is not sprinting turns upright.</summary>
    public float FlyRotationLerpMult = 10f;

    // Direction of the last wall impulse while flying; zero away from walls.
    private Vector3 collisionNormal;

    // Forces one step of near-wall flight after a reset, so the camera's near-wall parameters are asked again.
    private bool resetNearWalls;

    // The knock-down immunity counts that this flight holds on the body; each is released exactly once.
    private bool flightHoldsCollInvul;
    private bool flightHoldsExpInvul;


    // Below this stick deflection the stick counts as released.
    private const float StickDeadZone = 0.1f;

    /// <summary>Gliding; the setter only stores the flag (use <see cref="SetGliding"/> to start or stop).</summary>
    public bool IsGliding
    {
        get => _gliding;
        set => _gliding = value;
    }

    /// <summary>Flight may start: not on a wall and no rope shot under way.</summary>
    public bool CanStartSuperFly => animState != AnimState.WallClimb && !ropeIsActive;

    /// <summary>Flying along a wall.</summary>
    public bool FlyNearWalls => flyNearWalls;

    /// <summary>Direction of the last wall impulse in flight; zero away from walls.</summary>
    public Vector3 CollisionNormal => collisionNormal;

    /// <summary>Whether this flight holds a count of the body's collision knock-down immunity.</summary>
    public bool HoldsCollisionInvul => flightHoldsCollInvul;

    /// <summary>Whether this flight holds a count of the body's explosion knock-down immunity.</summary>
    public bool HoldsExplosionInvul => flightHoldsExpInvul;

    /// <summary>Starts or stops super flight after the player's base move state.</summary>
    private void ManageSuperFly()
    {
        bool wantsFlight = UseSuperFly && player!.DefaultMoveState == Player.MoveState.Fly;
        if (!IsSuperFlying && !wantsFlight)
        {
            // A reset clears the flight without its stop; counts it held are given back once it is clear
            // that the flight does not start again.
            ReleaseFlightImmunity();
        }
        if (!UseSuperFly)
        {
            return;
        }
        if (wantsFlight)
        {
            SetGliding(false);
            if (!IsSuperFlying)
            {
                StartSuperFly();
            }
        }
        else if (IsSuperFlying)
        {
            StopSuperFly();
        }
    }

    private void StartSuperFly()
    {
        rbody!.Drag = 1f;
        if (RDCollInvulOnFly)
        {
            TakeCollisionInvul();
        }
        if (RDExpInvulOnFly)
        {
            TakeExplosionInvul();
        }
        FlyInputsCDstart = SwitchButtonsState(FlyInputs, FlyInputsCDstart, FlyInputsCD);
        IsSuperFlying = true;
        StartSuperFlyEvent?.Invoke();
    }

    private void StopSuperFly()
    {
        ResetDrag();
        ResetCollisionNormal();
        ReleaseFlightImmunity();
        FlyInputsCDstart = SwitchButtonsState(FlyInputs, FlyInputsCDstart, FlyInputsCD);
        IsSuperFlying = false;
        StopSuperFlyEvent?.Invoke();
        Transform.Rotation = Quat.Euler(0f, Transform.EulerAngles.Y, 0f);
        rbody!.Rotation = Transform.Rotation;
        SetCapsuleToVertical();
    }

    private void TakeCollisionInvul()
    {
        if (!flightHoldsCollInvul && player is not null)
        {
            player.RDCollInvul = true;
            flightHoldsCollInvul = true;
        }
    }

    private void TakeExplosionInvul()
    {
        if (!flightHoldsExpInvul && player is not null)
        {
            player.RDExpInvul = true;
            flightHoldsExpInvul = true;
        }
    }

    private void ReleaseCollisionInvul()
    {
        if (flightHoldsCollInvul && player is not null)
        {
            player.RDCollInvul = false;
        }
        flightHoldsCollInvul = false;
    }

    private void ReleaseExplosionInvul()
    {
        if (flightHoldsExpInvul && player is not null)
        {
            player.RDExpInvul = false;
        }
        flightHoldsExpInvul = false;
    }

    private void ReleaseFlightImmunity()
    {
        ReleaseCollisionInvul();
        ReleaseExplosionInvul();
    }

    /// <summary>Flight holds a collision knock-down immunity count while <paramref name="status"/> is on.</summary>
    public void SetCollisionInvulStatus(bool status)
    {
        RDCollInvulOnFly = status;
        if (!IsSuperFlying)
        {
            return;
        }
        // Taken and given back at once, so that the stop later releases only what this flight took.
        if (status)
        {
            TakeCollisionInvul();
        }
        else
        {
            ReleaseCollisionInvul();
        }
    }

    /// <summary>Flight holds an explosion knock-down immunity count while <paramref name="status"/> is on.</summary>
    public void SetExplosionInvulStatus(bool status)
    {
        RDExpInvulOnFly = status;
        if (!IsSuperFlying)
        {
            return;
        }
        if (status)
        {
            TakeExplosionInvul();
        }
        else
        {
            ReleaseExplosionInvul();
        }
    }

    /// <summary>Forgets the wall touched in flight; the next flight step reports flying near walls once.</summary>
    public void ResetCollisionNormal()
    {
        collisionNormal = Vector3.Zero;
        resetNearWalls = true;
    }

    /// <summary>The body's drag back to what it was at set-up.</summary>
    public void ResetDrag()
    {
        if (rbody is not null)
        {
            rbody.Drag = defaultDrag;
        }
    }

    /// <summary>Stands the capsule upright when something laid it along the forward axis.</summary>
    public void SetCapsuleToVertical()
    {
        if (capsule is not null && capsule.Direction != 1)
        {
            capsule.Direction = 1;
            capsule.Center = Vector3.UnitY;
        }
    }

    /// <summary>Lays the capsule along the forward axis for the flat sprint, when it does not lie so already.</summary>
    public void SetCapsuleToHorizontal()
    {
        // Every change rebuilds the collider's shape, so a capsule already lying flat is left to the height step.
        if (capsule is not null && capsule.Direction != 2)
        {
            capsule.Direction = 2;
            capsule.Center = new Vector3(0f, 0.55f, 0f);
        }
    }

    /// <summary>
    /// When the cool-down since <paramref name="CDstartTime"/> has passed, flips every button's active state and
    /// returns the game clock; otherwise returns <paramref name="CDstartTime"/> and flips nothing.
    /// </summary>
    public float SwitchButtonsState(SceneObject?[] buttons, float CDstartTime, float CD)
    {
        float now = Time.Elapsed;
        if (now < CDstartTime + CD)
        {
            return CDstartTime;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (button)
            {
                button!.SetActive(!button.ActiveSelf);
            }
        }
        return now;
    }

    /// <summary>Shows every button again once the first is hidden and the cool-down has passed.</summary>
    public void AutoResetButtonsState(SceneObject?[] buttons, float CDstartTime, float CD)
    {
        if (buttons.Length == 0 || !buttons[0] || buttons[0]!.ActiveSelf || Time.Elapsed < CDstartTime + CD)
        {
            return;
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (button)
            {
                button!.SetActive(true);
            }
        }
    }

    /// <summary>Brings the fly buttons back after their cool-down.</summary>
    private void AutoResetFlyButtons() => AutoResetButtonsState(FlyInputs, FlyInputsCDstart, FlyInputsCD);

    /// <summary>Flight speeds taken from the hero's stats.</summary>
    private void UpdateFlyStats() => UpdateFlyStats(FlySpeedMultStat());

    /// <summary>Scales every flight speed by <paramref name="superFlySpeedMult"/>: sideways and backwards fly at half speed.</summary>
    public void UpdateFlyStats(float superFlySpeedMult)
    {
        SuperFlySpeed = SuperFlyDefaultSpeed * superFlySpeedMult;
        SuperFlyStrafeSpeed = SuperFlyBackwardsSpeed = SuperFlyDefaultSpeed * superFlySpeedMult * 0.5f;
        SuperFlySprintSpeed = SuperFlyDefaultSprintSpeed * superFlySpeedMult;
    }

    // The items subsystem's stats manager answers this with the stat SuperFlySpeedMult once it is there.
    partial void ReadFlySpeedMultStat(ref float multiplier);

    private float FlySpeedMultStat()
    {
        float multiplier = 1f;
        ReadFlySpeedMultStat(ref multiplier);
        return multiplier;
    }

    /// <summary>Switches gliding on or off; while on, rebuilds the horizontal velocity from the hero's facing and the stick.</summary>
    public void SetGliding(bool setGliding)
    {
        if (setGliding)
        {
            if (!_gliding)
            {
                SwitchToFlyCamera(fast: false);
                flyCameraEnabled = true;
                _gliding = true;
            }
            var forward = Transform.Forward;
            var flat = Vec3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            velocity.X = 0f;
            velocity.Z = 0f;
            velocity += flat * superheroAirSpeed + new Vector3(input.camMove.X * superheroFastAirSpeed, 0f, input.camMove.Z * superheroFastAirSpeed);
        }
        else if (_gliding)
        {
            ReturnToStartCamera();
            flyCameraEnabled = false;
            _gliding = false;
        }
    }

    /// <summary>Whether there is enough free height below the hero to glide: always once gliding.</summary>
    private bool HasHeightForGlide()
    {
        if (_gliding)
        {
            return true;
        }
        // Any solid thing below is too near: the nearest one, triggers passed through, tells.
        var origin = Transform.Position + Vector3.UnitY * 0.1f;
        return !Engine.Physics.Raycast(origin, -Vector3.UnitY, MinHeightForGlide, advancedSettings.GroundLayerMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The camera's fly mode, when the rig has one.</summary>
    private static void SwitchToFlyCamera(bool fast)
    {
        var manager = CameraManager.Instance;
        if (manager is not null && manager.HasMode(Modes.Type.Fly))
        {
            manager.SetMode(Modes.Type.Fly, fast);
        }
    }

    private static void ReturnToStartCamera()
    {
        var manager = CameraManager.Instance;
        manager?.SetMode(manager.ActivateModeOnStart, false);
    }

    /// <summary>The flight movement, with the direction to the look point in the hero's frame.</summary>
    private void FlyMovement(Vector3 localLook)
    {
        var body = rbody!;
        float dt = Time.DeltaTime;
        float yaw = 0f;
        float pitch = 0f;
        var c = cameraTransform?.Forward ?? Transform.Forward;
        body.UseGravity = false;

        flyNearWalls = collisionNormal != Vector3.Zero;
        if (resetNearWalls)
        {
            flyNearWalls = true;
            resetNearWalls = false;
        }

        bool stickMoved = MathF.Abs(input.inputMove.X) >= StickDeadZone || MathF.Abs(input.inputMove.Y) >= StickDeadZone;
        if (input.sprint)
        {
            pitch = -MathF.Atan2(localLook.Y, localLook.Z) * Mathf.Rad2Deg;
        }
        else if (stickMoved || input.AttackState is { Aim: true })
        {
            yaw = MathF.Atan2(localLook.X, localLook.Z) * Mathf.Rad2Deg;
        }
        if (input.smoothAimRotation)
        {
            yaw *= dt * 10f;
            pitch *= dt * 10f;
        }
        var q = Transform.Rotation * Quat.Euler(0f, yaw, 0f) * Quat.Euler(pitch, 0f, 0f);
        var euler = q.EulerAngles();
        float y = euler.Y;
        float p = euler.X;

        var sensor = SurfaceSensor;
        bool inWater = sensor is not null && sensor.InWater;
        bool nearGround = AnimOnGround || inWater || (sensor is not null && sensor.AboveWater);
        if (nearGround)
        {
            // Pitch runs 0..360 here, so every nose-up pitch is above the cap too and levels out to it.
            if (p > MaxAngleNearTheGround)
            {
                p = MaxAngleNearTheGround;
            }
            if (c.Y < 0f && input.inputMove.Y > 0f)
            {
                c.Y = 0f;
            }
        }
        if (inWater)
        {
            var position = Transform.Position;
            position.Y = Mathf.Lerp(position.Y, sensor!.CurrWaterSurfaceHeight, 2f * dt);
            Transform.Position = position;
        }

        Quaternion target;
        if (flyNearWalls)
        {
            turnAnimMult = -1;
            if (Vector3.Dot(c, collisionNormal) < 0f && input.inputMove.Y > 0f)
            {
                // Pushing into the wall slides along it.
                c = Vec3.Normalize(Vec3.ProjectOnPlane(c, collisionNormal));
            }
            target = Transform.Rotation;
        }
        else
        {
            turnAnimMult = 1;
            target = Quat.Euler(p, y, 0f);
        }

        float speed;
        if (input.sprint)
        {
            speed = SuperFlySprintSpeed;
            Transform.Rotation = target;
            SetCapsuleToHorizontal();
        }
        else
        {
            speed = input.inputMove.Y >= 0f ? SuperFlySpeed : SuperFlyBackwardsSpeed;
            Transform.Rotation = Quat.Lerp(Transform.Rotation, Quat.Euler(0f, y, 0f), dt * FlyRotationLerpMult);
            SetCapsuleToVertical();
        }
        body.Rotation = Transform.Rotation;

        if (!stickMoved)
        {
            // Released: the body drifts on, slowed only by its drag.
            return;
        }
        if (input.sprint)
        {
            body.Velocity = LimitPush((nearGround ? c : Transform.Forward) * forwardAmount * speed);
        }
        else
        {
            var right = cameraTransform?.Right ?? Transform.Right;
            body.Velocity = LimitPush((c * forwardAmount * speed) + (right * strafeAmount * SuperFlyStrafeSpeed));
        }
    }

    /// <summary>Touching a static wall in flight: its push tells which way the wall faces.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        NotePush(collision);
        if (IsSuperFlying && IsStaticWall(collision.Collider.SceneObject.Layer))
        {
            collisionNormal = Vec3.Normalize(collision.Impulse);
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (IsSuperFlying && IsStaticWall(collision.Collider.SceneObject.Layer))
        {
            collisionNormal = Vector3.Zero;
        }
    }

    private bool IsStaticWall(int layer) => layer == ComplexObjectsLH || layer == SimpleObjectsLH;
}
