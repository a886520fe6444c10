using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Vehicle;

/// <summary>
/// A car body: on the ground while a wheel touches it, held upright by an anti-roll torque, with a door part
/// taken from the pool to animate a door while nobody drives.
/// </summary>
public class DrivableCar : DrivableVehicle
{
    private SteeringWheels? steeringWheels;
    private VehicleSpecific? vehicleSpecific;
    private bool whileDoorOpenLock;
    private WheelCollider[]? wheels;
    public bool HasEnterAnim = true;

    /// <summary>The door part of a door animation under way, or null.</summary>
    public VehicleSpecific? DoorPart => vehicleSpecific;

    /// <summary>Entering waits while a door opens.</summary>
    public bool WhileDoorOpenLock => whileDoorOpenLock;

    // The get-out sequence of this game plays its clip for cars, so the car keeps an exit animation.
    public override bool HasExitAnimation() => true;

    public override bool HasEnterAnimation() => HasEnterAnim;

    public override VehicleType GetVehicleType() => VehicleType.Car;

    protected override void Awake()
    {
        base.Awake();
        // The door's callback, timer and handle are made with the car, not at its first door in play.
        doorPartReturned ??= DoorPartReturned;
        doorTimer ??= new DoorTimer(this);
        doorRoutine ??= new Routine(this);
        steeringWheels = GetComponent<SteeringWheels>();
        if (steeringWheels is null)
        {
            Engine.Log.Warning("Drivable car without steeringWheels");
        }
        wheels = GetComponentsInChildren<WheelCollider>(true);
        if (wheels.Length == 0)
        {
            Engine.Log.Error("Drivable car without wheels");
        }
    }

    public override bool IsAbleToEnter() => !whileDoorOpenLock && base.IsAbleToEnter() && !DeepInWater;

    public override void CheckLocationOnGround()
    {
        if (wheels is null)
        {
            return;
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].IsGrounded)
            {
                OnGround = true;
                return;
            }
        }
        OnGround = false;
    }

    /// <summary>
    /// Anti-roll: a torque about the body's forward axis that pushes down the side whose springs are less
    /// compressed, each wheel weighted by how far it sits from the pivot.
    /// </summary>
    public override void ApplyStabilization(float force)
    {
        if (!OnGround || wheels is null || MainRigidbody() is not { } body)
        {
            return;
        }
        var pivot = VehiclePoints.CenterOfMass is { } com ? com.Position : body.Transform.Position;
        var right = body.Transform.Right;
        float sum = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel.SuspensionDistance <= 0f)
            {
                continue;
            }
            wheel.GetWorldPose(out var pose, out _);
            float travel = Vector3.Distance(pose, wheel.Transform.Position);
            float lateral = Vector3.Dot(pivot - wheel.Transform.Position, right);
            sum += travel / wheel.SuspensionDistance * lateral;
        }
        body.AddRelativeTorque(new Vector3(0f, 0f, 1f) * sum * force);
    }

    /// <summary>Animates a door while nobody drives; entering waits for the first half of the animation.</summary>
    public override void OpenVehicleDoor(VehicleDoor door, bool isGettingIn)
    {
        if (Controller is not null || vehicleSpecific is not null || VehicleSpecificPrefab?.SceneObject.SourceTemplate is not { } template)
        {
            return;
        }
        var body = MainRigidbody();
        var parent = body?.Transform ?? Transform;
        var part = VehiclePool.Take(Engine, template, parent.Position, parent.Rotation);
        vehicleSpecific = part.GetComponent<VehicleSpecific>();
        whileDoorOpenLock = true;
        VehiclePool.BeforeReturn(part, doorPartReturned ??= DoorPartReturned);
        SimpleModel?.SetActive(false);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = Vector3.Zero;
        part.Transform.LocalRotation = Quaternion.Identity;
        float delay = 1f;
        if (vehicleSpecific is CarSpecific car)
        {
            if (car.CarAnimator is { } animator)
            {
                animator.SetBool(CarSpecific.EnterInCarAnimatorBool, isGettingIn);
                animator.SetTrigger(door == VehicleDoor.RightDoor ? CarSpecific.RightDoorOpenTrigger : CarSpecific.LeftDoorOpenTrigger);
            }
            delay = car.GetOutAnimationTime;
        }
        // Kept and run again for each door; a new one only while the last door's still runs.
        var timer = doorTimer is { } kept && doorRoutine is not { IsRunning: true } ? kept : doorTimer = new DoorTimer(this);
        timer.Begin(vehicleSpecific, delay);
        doorRoutine = StartCoroutine(timer, doorRoutine);
    }

    private PoolEventProcessor.PoolEvent? doorPartReturned;
    private DoorTimer? doorTimer;
    private Routine? doorRoutine;

    private void DoorPartReturned(SceneObject part)
    {
        vehicleSpecific = null;
        whileDoorOpenLock = false;
        if (Controller is null && SimpleModel is not null)
        {
            SimpleModel.SetActive(true);
        }
    }

    // Half the door's animation until one may get in, the other half until the door part goes back.
    private sealed class DoorTimer(DrivableCar car) : IEnumerator
    {
        private readonly WaitForSeconds half = new(0f);
        private VehicleSpecific? part;
        private int stage;

        public object? Current => stage is 1 or 2 ? half : null;

        public void Begin(VehicleSpecific? door, float delay)
        {
            part = door;
            half.Seconds = delay * 0.5f;
            stage = 0;
        }

        public bool MoveNext()
        {
            switch (stage)
            {
                case 0:
                    stage = 1;
                    return true;
                case 1:
                    if (part is not null && car.vehicleSpecific == part)
                    {
                        car.whileDoorOpenLock = false;
                    }
                    stage = 2;
                    return true;
                case 2:
                    if (part is not null && car.vehicleSpecific == part)
                    {
                        car.ReturnDoorPart();
                    }
                    break;
            }
            stage = 3;
            part = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void ReturnDoorPart()
    {
        if (vehicleSpecific is null)
        {
            return;
        }
        var part = vehicleSpecific.SceneObject;
        VehiclePool.Give(part);
        // Without a pool no before-return callback ran.
        if (vehicleSpecific is not null)
        {
            vehicleSpecific = null;
            whileDoorOpenLock = false;
            if (Controller is null)
            {
                SimpleModel?.SetActive(true);
            }
        }
    }

    public override void Drive(Player driver)
    {
        ReturnDoorPart();
        base.Drive(driver);
    }

    public override void DeInit()
    {
        ReturnDoorPart();
        base.DeInit();
    }

    public override void Drag(RaycastHit hit, Rigidbody source)
    {
        if (wheels is not null)
        {
            foreach (var wheel in wheels)
            {
                wheel.BrakeTorque = 0f;
            }
        }
        base.Drag(hit, source);
    }
}

/// <summary>
/// The robot's car form: it shares the robot's health, never refuses its driver and sinks its driver's health
/// when it goes under deep water.
/// </summary>
public class DrivableCarForTransformer : DrivableCar
{
    public const float DamagePerDrow = 10f;
    public const float waterDepth = -14f;

    public override bool HasExitAnimation() => false;

    public override bool HasEnterAnimation() => false;

    public override bool IsControlsPlayerAnimations() => true;

    public override bool IsAbleToEnter() => true;

    /// <summary>As any body's, but keeping its colour and the health it shares with the robot.</summary>
    public override void Init()
    {
        if (VehicleControllerPrefab is null)
        {
            throw new InvalidOperationException($"{SceneObject.Name} DrivableVehicle is missing VehicleControllerPrefab");
        }
        GetVehicleStatus()?.Initialization(false, true);
        ApplyCenterOfMass(VehiclePoints.CenterOfMass);
        ChangeColor(m_Renderers);
    }

    protected override void FixedUpdate()
    {
        if (CurrentDriver is { } driver && PlayerInteractionsManager.Instance?.Player?.InitiatedDriverStatus == driver)
        {
            float height = VehicleSpecificPrefab?.MaxHeight ?? 2f;
            if (Transform.Position.Y + height * 0.5f < waterDepth)
            {
                driver.OnHit(DamageType.Water, null, DamagePerDrow * Time.FixedDeltaTime, Vector3.Zero, Vector3.Zero);
            }
        }
        base.FixedUpdate();
    }
}
