using System.Numerics;
using Game.Character;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// Flies a plane by its throttle: the engine pushes along the nose toward the top speed, the stick pushes up and
/// sideways in proportion to the speed, the body turns into its direction of travel, forward speed lifts it, and
/// the camera chases a point on the plane.
/// </summary>
public class AircraftController : VehicleController
{
    public const string XAccelerationAxisName = "Vertical";
    public const string ZAccelerationAxisName = "Horizontal";
    public const float EnterInAnimationLength = 0f;

    /// <summary>Kilometres per hour to metres per second.</summary>
    public const float KmhToMs = 0.2777778f;

    /// <summary>The share of the way the camera closes on its point each physics step.</summary>
    public const float CameraFollowShare = 0.1f;

    /// <summary>Lift per metre a second of horizontal speed, up to <see cref="MaxLift"/>.</summary>
    public const float LiftPerSpeed = 1f / 3f;

    public const float MaxLift = 9.8f;

    public float RigidbodyAngularDrag = 2f;

    public float xAccelerationInput;
    public float zAccelerationInput;
    public Vector3 thrustVector = Vector3.UnitZ;

    /// <summary>Top speed, metres per second.</summary>
    public float maxSpeed;

    public float acceleration;
    public float thrust;
    public float defaultDrag = 0.1f;
    private Transform? cameraTransform;
    private Transform? cameraTarget;
    private AircraftSpecific? aircraftSpecific;
    private DrivableAircraft? aircraft;
    private Action? deInitCallback;
    private Slider? throttle;
    private readonly Action finishLeaving;

    public AircraftController()
    {
        VehicleType = VehicleType.Aircraft;
        ConfigName = "Aircraft";
        finishLeaving = FinishLeaving;
    }

    public DrivableAircraft? Aircraft => aircraft;

    /// <summary>Where the camera is heading, or null while it is the rig's.</summary>
    public Transform? CameraTarget => cameraTarget;

    public override VehicleType GetVehicleType() => VehicleType.Aircraft;

    public override void Init(DrivableVehicle vehicle)
    {
        CancelInvoke();
        base.Init(vehicle);
        IsInitialized = false;
        aircraft = vehicle as DrivableAircraft;
        maxSpeed = vehicle.MaxSpeed * AircraftSpecific.DrivingMaxSpeedStat() * KmhToMs;
        acceleration = vehicle.Acceleration;
        thrust = 0f;
        thrustVector = Vector3.UnitZ;
        throttle = AircraftControlPanel.Instance.AircraftSpeedSlider;
        if (throttle is not null)
        {
            throttle.MinValue = 0f;
            throttle.MaxValue = 1f;
            throttle.Value = 0f;
        }
        StartCoroutine(InitializeNextFrame());
        if (vehicle.Wheels is { } wheels)
        {
            foreach (var wheel in wheels.GetComponentsInChildren<WheelCollider>(true))
            {
                wheel.BrakeTorque = 0f;
                wheel.MotorTorque = 1f;
            }
        }
        var camera = CameraManager.Instance;
        if (camera is not null)
        {
            camera.Enabled = false;
            cameraTransform = camera.ViewCamera?.Transform;
            if (cameraTransform is not null && aircraft?.CameraPos is { } pos)
            {
                cameraTransform.SetPositionAndRotation(pos.Position, pos.Rotation);
                cameraTarget = pos;
            }
        }
        defaultDrag = MainRigidbody?.Drag ?? defaultDrag;
    }

    private IEnumerator<object?> InitializeNextFrame()
    {
        yield return null;
        IsInitialized = true;
        if (MainRigidbody is { } body)
        {
            body.AngularDrag = RigidbodyAngularDrag;
        }
    }

    public override void Animate(DrivableVehicle vehicle)
    {
        aircraftSpecific ??= VehicleSpecific as AircraftSpecific;
        AircraftSpecific.AnimateDoor(VehicleSpecific, vehicle);
    }

    protected override void FixedUpdate()
    {
        if (cameraTarget is not null && cameraTransform is not null)
        {
            cameraTransform.SetPositionAndRotation(
                Vector3.Lerp(cameraTransform.Position, cameraTarget.Position, CameraFollowShare),
                Quat.Slerp(cameraTransform.Rotation, cameraTarget.Rotation, CameraFollowShare));
            // A plane flown up against the city's edge wall has its chase point beyond it.
            CameraManager.KeepInsideSectorGrid(cameraTransform);
        }
        if (!IsInitialized || aircraft is null || MainRigidbody is not { } body)
        {
            return;
        }
        aircraft.SetEnginePower(thrust + 0.05f);
        base.FixedUpdate();
        var t = body.Transform;
        xAccelerationInput = Math.Clamp(Controls.GetAxis(XAccelerationAxisName) - t.Forward.Y, -1f, 1f);
        zAccelerationInput = -Controls.GetAxis(ZAccelerationAxisName);
        var velocity = body.Velocity;
        float v = velocity.Length();
        thrustVector = new Vector3(-zAccelerationInput, xAccelerationInput, 0f) * v;
        if (v > 1e-3f)
        {
            t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(velocity / v), TurnShare(v));
        }
        if (!engineEnabled)
        {
            thrust = 0f;
            return;
        }
        float slider = throttle?.Value ?? 0f;
        thrust += (slider - thrust) / 10f;
        var nose = t.Forward;
        float f = Vector3.Dot(velocity, nose);
        if (maxSpeed > 0f)
        {
            body.AddForce(nose * (acceleration * thrust * (maxSpeed - f) / maxSpeed), ForceMode.Acceleration);
        }
        body.AddRelativeForce(thrustVector, ForceMode.Acceleration);
        body.AddForce(t.Up * Lift(new Vector2(velocity.X, velocity.Z).Length()), ForceMode.Acceleration);
        if (v > maxSpeed && maxSpeed > 0f)
        {
            body.Velocity = velocity * (maxSpeed / v);
        }
    }

    /// <summary>How far the body turns into its direction of travel in one step: none below 5 m/s, all from 55.</summary>
    public static float TurnShare(float speed) => Math.Clamp((speed - 5f) / 50f, 0f, 1f);

    /// <summary>The lift of a horizontal speed (m/s): a third of it, up to just under the pull of gravity.</summary>
    public static float Lift(float horizontalSpeed) => Math.Clamp(horizontalSpeed * LiftPerSpeed, 0f, MaxLift);

    public override void DeInit(Action? callbackAfterDeInit)
    {
        IsInitialized = false;
        StopAllCoroutines();
        if (MainRigidbody is { } body)
        {
            body.Drag = defaultDrag;
        }
        if (CameraManager.Instance is { } camera)
        {
            camera.Enabled = true;
        }
        cameraTarget = null;
        deInitCallback = callbackAfterDeInit;
        if (aircraft is not null)
        {
            aircraft.SetEnginePower(0f);
            aircraft.PilotLoss();
            Animate(aircraft);
        }
        // A model whose data is of another kind has no get-out time to wait for; the controller still goes back.
        float wait = (aircraftSpecific ?? VehicleSpecific as AircraftSpecific)?.GetOutAnimationTime ?? 0f;
        if (wait > 0f)
        {
            Invoke(finishLeaving, wait);
        }
        else
        {
            FinishLeaving();
        }
    }

    private void FinishLeaving()
    {
        var callback = deInitCallback;
        deInitCallback = null;
        aircraft = null;
        aircraftSpecific = null;
        throttle = null;
        thrust = 0f;
        base.DeInit(callback);
    }

    public override void Drowning()
    {
        base.Drowning();
        if (MainRigidbody is { } body)
        {
            body.Drag = 1f;
            body.AngularDrag = 1f;
        }
    }
}

/// <summary>
/// The older way to fly a plane: the slider sets the thrust directly, gravity is off, and the stick turns the
/// plane by fixed angles per step, rolling and yawing together.
/// </summary>
public class OldAircraftController : VehicleController
{
    public const string VerticalMovementAxisName = "Vertical_Heli";
    public const float GroundCheckRayDistance = 1f;
    public const float JumpOutFromHelicopterAnimationLenght = 2.7f;
    public const float MaximumAricraftY = 400f;

    public int GroundLayerMask = LayerMasks.DefaultRaycastLayers;
    public float Speed;
    public bool canFly = true;
    public float RigidbodyAngularDrag = 2f;

    /// <summary>The thrust at full slider before the driving stat, kept apart from the slider it sets.</summary>
    public float BaseMaxSpeed = 20f;

    public bool isGrounded;
    public float xAccelerationInput;
    public float zAccelerationInput;
    public float verticalMovementInput;
    public float xTiltAngle;
    public float speedValue;
    public float maxSpeed;
    private Transform? cameraTransform;
    private Transform? cameraHome;
    private DrivableAircraft? aircraft;
    private readonly Action evacuate;
    private Rigidbody? evacuatingBody;

    public OldAircraftController()
    {
        VehicleType = VehicleType.Aircraft;
        ConfigName = "Aircraft";
        evacuate = Evacuate;
    }

    public override VehicleType GetVehicleType() => VehicleType.Aircraft;

    public override void Init(DrivableVehicle vehicle)
    {
        base.Init(vehicle);
        IsInitialized = false;
        aircraft = vehicle as DrivableAircraft;
        var slider = AircraftControlPanel.Instance.AircraftSpeedSlider;
        // The base comes from the controller's own tuning, not from the slider: the slider's maximum is this
        // controller's top speed once it flies, and reading it back would add the stat again on every ride.
        maxSpeed = BaseMaxSpeed + AircraftSpecific.DrivingMaxSpeedStat();
        if (slider is not null)
        {
            slider.Value = 0f;
        }
        StartCoroutine(InitializeNextFrame());
        var camera = CameraManager.Instance;
        if (camera is not null)
        {
            camera.Enabled = false;
            cameraTransform = camera.ViewCamera?.Transform;
            cameraHome = cameraTransform?.Parent;
            if (cameraTransform is not null && aircraft?.CameraPos is { } pos)
            {
                cameraTransform.SetParent(pos, false);
                cameraTransform.LocalPosition = Vector3.Zero;
                cameraTransform.LocalRotation = Quaternion.Identity;
            }
        }
    }

    private IEnumerator<object?> InitializeNextFrame()
    {
        yield return null;
        IsInitialized = true;
        if (MainRigidbody is { } body)
        {
            body.AngularDrag = RigidbodyAngularDrag;
        }
    }

    public override void Animate(DrivableVehicle vehicle) => AircraftSpecific.AnimateDoor(VehicleSpecific, vehicle);

    protected override void FixedUpdate()
    {
        if (!IsInitialized || MainRigidbody is not { } body)
        {
            return;
        }
        var slider = AircraftControlPanel.Instance.AircraftSpeedSlider;
        speedValue = slider?.Value ?? 0f;
        if (slider is not null)
        {
            slider.MaxValue = maxSpeed;
        }
        Speed = speedValue;
        base.FixedUpdate();
        float dt = Time.FixedDeltaTime;
        xAccelerationInput = Controls.GetAxis("Vertical");
        zAccelerationInput = -Controls.GetAxis("Horizontal");
        verticalMovementInput = Controls.GetAxis(VerticalMovementAxisName);
        var t = body.Transform;
        isGrounded = Engine.Physics.Raycast(t.Position + t.Up * 0.2f, -t.Up, GroundCheckRayDistance, GroundLayerMask, QueryTriggerInteraction.Ignore);
        body.UseGravity = false;
        if (xAccelerationInput == 0f)
        {
            var e = t.LocalEulerAngles;
            xTiltAngle = Mathf.LerpAngle(e.Z, 0f, 2f * dt);
            t.LocalRotation = Quat.Euler(e.X, e.Y, xTiltAngle);
        }
        t.Rotate(Vector3.UnitX, -xAccelerationInput);
        t.Rotate(Vector3.UnitZ, zAccelerationInput);
        t.Rotate(Vector3.UnitY, -zAccelerationInput);
        if (canFly)
        {
            if (t.Position.Y < MaximumAricraftY)
            {
                body.AddForce(t.Forward * Speed, ForceMode.Acceleration);
            }
            else
            {
                body.UseGravity = true;
            }
        }
        if (cameraTransform is not null)
        {
            var ce = cameraTransform.EulerAngles;
            cameraTransform.Rotation = Quat.Euler(ce.X, ce.Y, 0f);
        }
    }

    public override void DeInit(Action? callbackAfterDeInit)
    {
        StopAllCoroutines();
        var body = MainRigidbody;
        if (isGrounded)
        {
            if (body is not null)
            {
                body.UseGravity = true;
                body.AngularDrag = HelicopterController.ParkedAngularDrag;
            }
        }
        else if (body is not null && aircraft is not null)
        {
            evacuatingBody = body;
            aircraft.Invoke(evacuate, JumpOutFromHelicopterAnimationLenght);
        }
        IsInitialized = false;
        if (CameraManager.Instance is { } camera)
        {
            camera.Enabled = true;
        }
        if (cameraTransform is not null)
        {
            cameraTransform.SetParent(cameraHome, false);
        }
        cameraTransform = null;
        cameraHome = null;
        aircraft = null;
        base.DeInit(callbackAfterDeInit);
    }

    // A plane left in the air falls: nothing holds it up once its pilot has jumped clear.
    private void Evacuate()
    {
        if (evacuatingBody is { } body)
        {
            body.UseGravity = true;
            body.AngularDrag = HelicopterController.ParkedAngularDrag;
        }
        evacuatingBody = null;
    }

    public override void StopVehicle(bool inMoment) => IsInitialized = false;
}
