using Jitter2.Dynamics.Constraints;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Physics;

// Joints and wheels.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = [];
    private readonly List<WheelCollider> wheels = [];

    public int JointCount => joints.Count;

    /// <summary>The wheels in the world.</summary>
    public IReadOnlyList<WheelCollider> Wheels => wheels;

    internal void RegisterJoint(Joint j)
    {
        if (j.Registered)
        {
            return;
        }
        j.Registered = true;
        joints.Add(j);
        TryBuild(j);
    }

    /// <summary>
    /// Takes the joint out of the world. <paramref name="keep"/> (its object switched off, its bodies with it)
    /// keeps its constraints switched off for when it is made again.
    /// </summary>
    internal void UnregisterJoint(Joint j, bool keep = false)
    {
        Release(j, keep);
        j.Registered = false;
        joints.Remove(j);
    }

    internal void RebuildJoint(Joint j)
    {
        Release(j, keep: true);
        TryBuild(j);
        if (!j.Built)
        {
            // Kept constraints would still join the two bodies in one island while the joint waits.
            DiscardKeptParts(j);
        }
    }

    private void TryBuild(Joint j)
    {
        if (j.Built || j.Broken)
        {
            return;
        }
        var own = j.SceneObject.GetComponent<Rigidbody>();
        if (own is null || !own.Registered)
        {
            return;
        }
        var connected = j.ConnectedBody;
        if (connected is not null && (!connected.Registered || connected.IsDestroyed))
        {
            return;
        }
        if (connected == own)
        {
            Engine.Log.Warning($"Joint on '{j.Name}' is connected to its own body and does nothing");
            return;
        }
        j.OwnBody = own;
        j.BuiltConnected = connected;
        var other = connected?.Handle ?? world.NullBody;
        // The kept constraints are taken back part by part, in the order they were made.
        bool kept = j.Parts.Count > 0;
        j.Parts.Clear();
        j.Build(world, own.Handle!, other);
        j.Built = true;
        if (connected is not null && !j.EnableCollision)
        {
            IgnoreBodyPair(own, connected, true);
        }
        own.Handle!.SetActivationState(true);
        if (kept && other.MotionType != Jitter2.Dynamics.MotionType.Static)
        {
            // As a new constraint does, the joined body wakes as well.
            other.SetActivationState(true);
        }
    }

    /// <summary>Ends the joint's build; <paramref name="keep"/> switches its constraints off instead of removing them.</summary>
    private void Release(Joint j, bool keep)
    {
        if (j.Built)
        {
            for (int i = 0; i < j.Parts.Count; i++)
            {
                var part = j.Parts[i];
                if (!part.IsValid)
                {
                    continue;
                }
                if (keep)
                {
                    part.IsEnabled = false;
                }
                else
                {
                    world.Remove(part);
                }
            }
            if (j.OwnBody is not null && j.BuiltConnected is not null && !j.EnableCollision)
            {
                IgnoreBodyPair(j.OwnBody, j.BuiltConnected, false);
            }
            j.Built = false;
            j.OwnBody = null;
            j.BuiltConnected = null;
        }
        if (!keep)
        {
            DiscardKeptParts(j);
        }
    }

    /// <summary>Removes the constraints a joint kept from the world.</summary>
    internal void DiscardKeptParts(Joint j)
    {
        if (j.Built)
        {
            return;
        }
        for (int i = 0; i < j.Parts.Count; i++)
        {
            if (j.Parts[i].IsValid)
            {
                world.Remove(j.Parts[i]);
            }
        }
        j.Parts.Clear();
        j.Forget();
    }

    /// <summary>Joints wait for both their bodies; build those whose bodies are ready.</summary>
    private void CreatePendingJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            if (!joints[i].Built)
            {
                TryBuild(joints[i]);
            }
        }
    }

    private void RebindJoints(Rigidbody rb)
    {
        _ = rb;
        CreatePendingJoints();
    }

    /// <summary>Ends the joints on a body leaving the world; a parked body's joints keep their constraints.</summary>
    private void ReleaseJoints(Rigidbody rb, bool keep)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Built && (j.OwnBody == rb || j.BuiltConnected == rb))
            {
                Release(j, keep);
            }
        }
    }

    private void CheckJointBreaks(float dt)
    {
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (!j.Built)
            {
                continue;
            }
            var force = j.LinearImpulse.V() / dt;
            var torque = j.AngularImpulse.V() / dt;
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            if (force.Length() > j.BreakForce || torque.Length() > j.BreakTorque)
            {
                float broke = force.Length();
                Release(j, keep: false);
                j.Broken = true;
                joints.RemoveAt(i);
                j.Registered = false;
                NotifyJointBreak(j, broke);
            }
        }
    }

    private void NotifyJointBreak(Joint j, float force)
    {
        var list = j.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                var sites = Engine.AllocationSites;
                var mark = sites?.Enter() ?? default;
                try
                {
                    b.CallOnJointBreak(force);
                }
                catch (Exception e)
                {
                    Engine.LogCallbackFailure(b, "OnJointBreak", e);
                }
                sites?.Exit(mark, Timing.AllocationSiteKind.JointBreak, b.GetType());
            }
        }
    }

    // Wheels ---------------------------------------------------------------------------------------------------

    internal void AddWheel(WheelCollider w)
    {
        if (!wheels.Contains(w))
        {
            wheels.Add(w);
        }
    }

    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);

    private void StepWheels(float dt)
    {
        // Every wheel needs the count of wheels on its body; asking the whole list for each wheel made the step's
        // cost grow with the square of the traffic.
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].Body is { } body)
            {
                body.StepWheelCount = 0;
            }
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].Body is { } body)
            {
                body.StepWheelCount++;
            }
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].Simulate(dt);
        }
    }

    private void ApplyWheelForces(float fraction)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].ApplyForces(fraction);
        }
    }

    private void UpdateWheelPoses()
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            wheels[i].EndForces();
            wheels[i].AfterStep();
        }
    }

    internal int WheelsOn(Rigidbody rb)
    {
        int n = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].Body == rb)
            {
                n++;
            }
        }
        return n;
    }
}
