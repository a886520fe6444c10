using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>A car's specific part: its door animator, brake lights and sounds, in the car's own colour.</summary>
public class CarSpecific : VehicleSpecific, IInitable
{
    public const string LeftDoorOpenTrigger = "LeftOpen";
    public const string RightDoorOpenTrigger = "RightOpen";
    public const string EnterInCarAnimatorBool = "EnterInCar";

    public Animator? CarAnimator;
    public float GetOutAnimationTime = 3f;

    /// <summary>Added to the engine pitch of every gear.</summary>
    public float PitchOffset;

    public SceneObject[]? Taillights;
    public AudioClip? GearShiftSound;
    public AudioClip[] EngineSounds = [];
    public AudioClip? BrakeSound;
    public Renderer[] m_Renderers = [];

    /// <summary>Painted like the player's last chosen car, so the part matches the body it sits on.</summary>
    public void Init()
    {
        if (m_Renderers.Length > 0 && PlayerInteractionsManager.Instance?.LastDrivableVehicle is { } car)
        {
            car.ChangeColor(m_Renderers);
        }
    }

    /// <summary>Closes the doors again: the animated parts take their template's poses back.</summary>
    public void DeInit()
    {
        if (CarAnimator is null || SceneObject.SourceTemplate is not { } template)
        {
            return;
        }
        if (template.Prototype.GetComponent<CarSpecific>() is not { CarAnimator: { } original })
        {
            return;
        }
        CopyTransforms(original.Transform, CarAnimator.Transform);
    }

    private static void CopyTransforms(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        int n = Math.Min(from.ChildCount, to.ChildCount);
        for (int i = 0; i < n; i++)
        {
            CopyTransforms(from.GetChild(i), to.GetChild(i));
        }
    }
}

/// <summary>The wheels that steer; read by the driving controller, traffic drivers and the autopilot.</summary>
public sealed class SteeringWheels : Component
{
    public WheelCollider[] Wheels = [];
}

/// <summary>
/// Puts the visible wheel where its wheel collider says the wheel is, and lets a wheel in the air grow a little
/// so it catches the ground early after a jump.
/// </summary>
public sealed class SimpleWheelController : Behaviour
{
    public WheelCollider? Wheel;
    public Transform? WheelModel;
    public Transform? WheelPoint;
    public bool IsBikeWheel;
    private float maxWheelRadius;
    private float startWheelRadius;
    private SlowUpdateProc? slowUpdate;

    public float StartWheelRadius => startWheelRadius;

    protected override void Awake()
    {
        WheelModel ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        Wheel ??= GetComponent<WheelCollider>();
        if (Wheel is not null)
        {
            startWheelRadius = Wheel.Radius;
            maxWheelRadius = 1.4f * startWheelRadius;
        }
        slowUpdate = new SlowUpdateProc(SlowUpdate, 0.1f);
    }

    public void ResetWheelCollider()
    {
        if (Wheel is not null)
        {
            Wheel.Radius = startWheelRadius;
        }
    }

    protected override void LateUpdate()
    {
        if (WheelModel is null || Wheel is null)
        {
            return;
        }
        Wheel.GetWorldPose(out var position, out var rotation);
        if (IsBikeWheel && WheelPoint is not null)
        {
            var point = WheelPoint.Position;
            position = new System.Numerics.Vector3(point.X, position.Y, point.Z);
        }
        WheelModel.SetPositionAndRotation(position, rotation);
    }

    protected override void FixedUpdate() => slowUpdate?.ProceedOnFixedUpdate();

    private void SlowUpdate()
    {
        if (Wheel is null)
        {
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (Wheel.IsGrounded)
        {
            if (Wheel.Radius > startWheelRadius)
            {
                Wheel.Radius = MathF.Max(Wheel.Radius - 2f * dt, startWheelRadius);
            }
        }
        else if (Wheel.Radius < maxWheelRadius)
        {
            Wheel.Radius = MathF.Min(Wheel.Radius + dt, maxWheelRadius);
        }
    }
}
