using System.Numerics;
using Game.Character;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>
/// Flies a helicopter: the blades spin up, gravity lets go at flying blade speed, the vertical stick builds a
/// lift or a sink, the stick tilts the body and pushes it that way, and the nose turns toward where the camera
/// looks. Above the ceiling it is pushed down; in water it sinks; a pilot who jumps out in the air leaves it to
/// tip over and fall.
/// </summary>
public class HelicopterController : VehicleController
{
    public const string XAccelerationAxisName = "Vertical";
    public const string ZAccelerationAxisName = "Horizontal";
    public const string VerticalMovementAxisName = "Vertical_Heli";
    public const float GroundCheckRayDistance = 1f;
    public const float JumpOutFromHelicopterAnimationLenght = 2.7f;
    public const float EnterInAnimationLength = 5f;
    public const float EvacuationForce = 2f;
    public const float MaximumHelicopterY = 300f;

    /// <summary>The angular drag a left helicopter falls back to.</summary>
    public const float ParkedAngularDrag = 0.05f;

    public int GroundLayerMask = LayerMasks.DefaultRaycastLayers;

    /// <summary>Degrees per physics step at full stick.</summary>
    public float TiltAngleSpeed = 1f;

    public float MaxTiltAngle = 30f;
    public float VerticalMovementVelocity = 0.2f;
    public float MaxVerticalVelocity = 20f;
    public int VerticalMovementBrakeForce = 6;
    public float SideMovementForce = 0.5f;
    public float MaximumSideForce = 25f;
    public float TorqueForce = 200000f;
    public float MaxBladesRotateSpeed = 20f;
    public float AvaibleToFlyBladesRotateSpeed = 10f;
    public float RigidbodyAngularDrag = 2f;

    public bool isGrounded;
    public bool avaibleToFly;
    public float verticalMovementInput;
    public float xAccelerationInput;
    public float zAccelerationInput;
    public float verticalForce;
    public float xTiltAngle;
    public float zTiltAngle;
    public float xForce;
    public float zForce;
    private Transform? cameraTransform;
    private DrivableHelicopter? helicopter;
    private Action? deInitCallback;
    private readonly Action finishEntering;
    private readonly Action finishLeaving;
    private Routine? entering;

    public HelicopterController()
    {
        VehicleType = VehicleType.Copter;
        ConfigName = "Helicopter";
        // Made once, so the timed steps of getting in and out schedule without a new delegate each ride.
        finishEntering = FinishEntering;
        finishLeaving = FinishLeaving;
    }

    /// <summary>The helicopter being flown, or null.</summary>
    public DrivableHelicopter? Helicopter => helicopter;

    public override VehicleType GetVehicleType() => VehicleType.Copter;

    public override void Init(DrivableVehicle vehicle)
    {
        CancelInvoke();
        entering = null;
        base.Init(vehicle);
        IsInitialized = false;
        helicopter = vehicle as DrivableHelicopter;
        cameraTransform = CameraManager.Instance?.ViewCamera?.Transform;
        OpenCabine(true);
        entering = Invoke(finishEntering, EnterInAnimationLength);
    }

    private void FinishEntering()
    {
        entering = null;
        IsInitialized = true;
        if (MainRigidbody is { } body)
        {
            body.AngularDrag = RigidbodyAngularDrag;
        }
    }

    /// <summary>Opens the cabin for getting in (<paramref name="getIn"/>) or out, when the model has a cabin to animate.</summary>
    public void OpenCabine(bool getIn)
    {
        if (VehicleSpecific is HelicopterSpecific { CabinAnimator: { } cabin } && DrivableVehicle is { AnimateGetInOut: true })
        {
            cabin.SetBool(HelicopterSpecific.EnterAnimatorBool, getIn);
            cabin.SetTrigger(HelicopterSpecific.OpenCabineTrigger);
        }
    }

    protected override void FixedUpdate()
    {
        var vehicle = DrivableVehicle;
        if (vehicle?.WaterSensor is { InWater: true })
        {
            Drowning();
        }
        if (!IsInitialized || helicopter is null || MainRigidbody is not { } body)
        {
            return;
        }
        base.FixedUpdate();
        if (!IsInitialized)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        xAccelerationInput = Controls.GetAxis(XAccelerationAxisName);
        zAccelerationInput = -Controls.GetAxis(ZAccelerationAxisName);
        verticalMovementInput = Controls.GetAxis(VerticalMovementAxisName);
        helicopter.CurrentBladesRotateSpeed = Math.Clamp(helicopter.CurrentBladesRotateSpeed + dt, 0f, MaxBladesRotateSpeed);
        avaibleToFly = helicopter.CurrentBladesRotateSpeed >= AvaibleToFlyBladesRotateSpeed;
        var t = helicopter.Transform;
        isGrounded = Engine.Physics.Raycast(t.Position + t.Up * 0.2f, -t.Up, GroundCheckRayDistance, GroundLayerMask, QueryTriggerInteraction.Ignore);
        body.UseGravity = !avaibleToFly;
        if (!avaibleToFly)
        {
            return;
        }
        VerticalStep(body, dt);
        if (isGrounded)
        {
            xForce = 0f;
            zForce = 0f;
            xTiltAngle = 0f;
            zTiltAngle = 0f;
            return;
        }
        TiltStep(body, dt);
        YawStep(body);
    }

    /// <summary>
    /// The lift: a stick held with the lift's sign (or from a standstill) grows it step by step; let go it eases
    /// back, held against it it brakes six times faster; at the ceiling the body is pushed down in full.
    /// </summary>
    public void VerticalStep(Rigidbody body, float dt)
    {
        float input = verticalMovementInput;
        if ((input != 0f && MathF.Sign(input) == MathF.Sign(verticalForce)) || MathF.Round(verticalForce, 1) == 0f)
        {
            verticalForce += VerticalMovementVelocity * input;
        }
        else if (input == 0f)
        {
            verticalForce = Mathf.Lerp(verticalForce, 0f, dt);
        }
        else
        {
            verticalForce = Mathf.Lerp(verticalForce, 0f, dt * VerticalMovementBrakeForce);
        }
        verticalForce = Math.Clamp(verticalForce, -MaxVerticalVelocity, MaxVerticalVelocity);
        if (body.Transform.Position.Y >= MaximumHelicopterY)
        {
            verticalForce = -MaxVerticalVelocity;
        }
        body.AddForce(body.Transform.Up * verticalForce, ForceMode.Acceleration);
    }

    /// <summary>The stick tilts the body (a degree a step) and builds a push that way; let go both level out.</summary>
    public void TiltStep(Rigidbody body, float dt)
    {
        xTiltAngle = Math.Clamp(xTiltAngle + TiltAngleSpeed * xAccelerationInput, -MaxTiltAngle, MaxTiltAngle);
        zTiltAngle = Math.Clamp(zTiltAngle + TiltAngleSpeed * zAccelerationInput, -MaxTiltAngle, MaxTiltAngle);
        zForce = Math.Clamp(zForce + SideMovementForce * xAccelerationInput, -MaximumSideForce, MaximumSideForce);
        xForce = Math.Clamp(xForce - SideMovementForce * zAccelerationInput, -MaximumSideForce, MaximumSideForce);
        if (xAccelerationInput == 0f)
        {
            xTiltAngle = Mathf.LerpAngle(xTiltAngle, 0f, dt);
            zForce = Mathf.Lerp(zForce, 0f, dt);
        }
        if (zAccelerationInput == 0f)
        {
            zTiltAngle = Mathf.LerpAngle(zTiltAngle, 0f, dt);
            xForce = Mathf.Lerp(xForce, 0f, dt);
        }
        var t = body.Transform;
        t.LocalRotation = Quat.Euler(xTiltAngle, t.LocalEulerAngles.Y, zTiltAngle);
        var push = t.TransformDirection(new Vector3(xForce, 0f, zForce));
        push.Y = 0f;
        body.AddForce(push, ForceMode.Acceleration);
    }

    /// <summary>The nose turns toward the point the camera looks at, harder the further off it is.</summary>
    public void YawStep(Rigidbody body)
    {
        if (cameraTransform is null)
        {
            return;
        }
        var t = body.Transform;
        var local = t.InverseTransformPoint(cameraTransform.Position + cameraTransform.Forward * 100f);
        float distance = local.Length();
        if (distance < 1e-4f)
        {
            return;
        }
        float s = local.X / distance;
        body.AddTorque(t.Up * (TorqueForce * MathF.Abs(s) * MathF.Sign(s)), ForceMode.Force);
    }

    /// <summary>
    /// The pilot leaves: on the ground the helicopter stands with its blades slowing from at most flying speed;
    /// in the air it tips over and falls once he has jumped clear. The controller is let go after the cabin's
    /// get-out time.
    /// </summary>
    public override void DeInit(Action? callbackAfterDeInit)
    {
        StopEntering();
        var body = MainRigidbody;
        var copter = helicopter;
        if (isGrounded)
        {
            if (body is not null)
            {
                body.UseGravity = true;
                body.AngularDrag = ParkedAngularDrag;
            }
            if (copter is not null)
            {
                copter.CurrentBladesRotateSpeed = MathF.Min(copter.CurrentBladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
            }
        }
        else
        {
            // Scheduled on the body: the controller may be back in its pool before the pilot is clear.
            copter?.TipOverLater(JumpOutFromHelicopterAnimationLenght, EvacuationForce);
        }
        IsInitialized = false;
        xForce = 0f;
        zForce = 0f;
        xTiltAngle = 0f;
        zTiltAngle = 0f;
        OpenCabine(false);
        deInitCallback = callbackAfterDeInit;
        // A model whose data is of another kind has no get-out time to wait for; the controller still goes back.
        if (VehicleSpecific is HelicopterSpecific specific && specific.GetOutAnimationTime > 0f)
        {
            Invoke(finishLeaving, specific.GetOutAnimationTime);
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
        helicopter = null;
        isGrounded = false;
        avaibleToFly = false;
        verticalForce = 0f;
        base.DeInit(callback);
    }

    // The entry's timer must not finish a ride that has been stopped or sunk meanwhile.
    private void StopEntering()
    {
        if (entering is not null)
        {
            StopCoroutine(entering);
            entering = null;
        }
    }

    public override void StopVehicle(bool inMoment)
    {
        IsInitialized = false;
        StopEntering();
        if (helicopter is not null)
        {
            helicopter.CurrentBladesRotateSpeed = MathF.Min(helicopter.CurrentBladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
        }
    }

    /// <summary>In water: the engine off, flight control gone for the ride, the blades slowing and the body pushed down.</summary>
    public override void Drowning()
    {
        DisableEngine();
        IsInitialized = false;
        StopEntering();
        if (helicopter is null || MainRigidbody is not { } body)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        float blades = MathF.Min(helicopter.CurrentBladesRotateSpeed, AvaibleToFlyBladesRotateSpeed);
        if (blades > 0f)
        {
            blades = MathF.Max(blades - dt, 0f);
        }
        helicopter.CurrentBladesRotateSpeed = blades;
        xAccelerationInput = 0f;
        zAccelerationInput = 0f;
        TiltStep(body, dt);
        verticalMovementInput = -1f;
        VerticalStep(body, dt);
    }
}
