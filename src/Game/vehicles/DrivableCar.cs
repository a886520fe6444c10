using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>A car body: on the ground while any wheel touches it, with animated getting in and out.</summary>
public class DrivableCar : DrivableVehicle
{
    private WheelCollider[] wheelColliders = [];

    public override bool HasExitAnimation() => true;

    protected override void Awake()
    {
        base.Awake();
        wheelColliders = GetComponentsInChildren<WheelCollider>(true);
    }

    public override void CheckLocationOnGround()
    {
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            if (wheelColliders[i].IsGrounded)
            {
                OnGround = true;
                return;
            }
        }
        OnGround = false;
    }
}

/// <summary>Puts a tyre where its wheel collider says the wheel is.</summary>
public sealed class WheelVisual : Behaviour
{
    public WheelCollider? Wheel;

    /// <summary>Width of the tyre in metres.</summary>
    public float Width = 0.25f;

    protected override void LateUpdate()
    {
        if (Wheel is null)
        {
            return;
        }
        Wheel.GetWorldPose(out var position, out var rotation);
        // The cylinder stands along y; lay it along the axle.
        Transform.SetPositionAndRotation(position, rotation * Quat.Euler(0f, 0f, 90f));
        Transform.LocalScale = new System.Numerics.Vector3(Wheel.Radius * 2f, Width * 0.5f, Wheel.Radius * 2f);
    }
}
