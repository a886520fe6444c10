/*
 * Moves the car by writing its transform in each fixed step, so Follow makes the vehicle's
 * rigidbody kinematic and Stop hands it back to physics. The pair points and next holds the
 * progress: FixedUpdate advances next until Arrived turns true, and then leaves the car where it
 * is.
 */
using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>Drives a quest car along its way points at an even pace; it waits at the last one.</summary>
public sealed class QuestCarRoute : Behaviour
{
    public const float Speed = 9f;
    private const float TurnRate = 3f;

    private Vector3[] points = [];
    private int next;

    public bool Arrived => next >= points.Length;

    public void Follow(Vector3[] wayPoints)
    {
        points = wayPoints;
        // Point 0 counts as the start, so driving begins towards point 1; with no or one point,
        // Arrived is true at once.
        next = points.Length > 1 ? 1 : points.Length;
        if (SceneObject.GetComponent<DrivableVehicle>()?.MainRigidbody() is { } body)
        {
            body.IsKinematic = true;
        }
    }

    public void Stop()
    {
        points = [];
        next = 0;
        if (SceneObject.GetComponent<DrivableVehicle>()?.MainRigidbody() is { } body)
        {
            body.IsKinematic = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (Arrived)
        {
            return;
        }
        var position = Transform.Position;
        var target = points[next];
        var offset = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        float step = Speed * Time.FixedDeltaTime;
        float length = offset.Length();
        // Snapping within one step prevents overshoot, and it keeps a zero length out of the
        // division below.
        if (length <= step)
        {
            Transform.Position = new Vector3(target.X, position.Y, target.Z);
            next++;
            return;
        }
        var direction = offset / length;
        Transform.Position = position + direction * step;
        var look = Quat.LookRotation(direction);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Math.Min(1f, TurnRate * Time.FixedDeltaTime));
    }
}
