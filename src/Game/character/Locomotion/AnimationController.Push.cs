using System.Numerics;
using Overcity.Engine.Physics;

namespace Game.Character.CharacterController;

// Pushing heavy things. The motor sets the body's velocity every step, which makes a character infinitely strong:
// walking (or flying) into a parked car or a plane's wing, the contact would hand the vehicle his whole speed,
// step after step, whatever its mass. Against a body much heavier than himself he shoves with a person's force
// instead, and walks into it no faster than it gives way.
public sealed partial class AnimationController
{
    /// <summary>A body this many times the character's mass is shoved, not carried along.</summary>
    public const float HeavyBodyRatio = 3f;

    /// <summary>The force a character shoves a heavy body with, in newtons.</summary>
    public const float PushForce = 600f;

    private Rigidbody? pushedBody;
    private Vector3 pushNormal;
    private Vector3 pushPoint;
    private double pushTime = double.NegativeInfinity;


    // Called with this step's contacts before the next step's motor runs.
    private void NotePush(Collision collision)
    {
        if (rbody is null || collision.Rigidbody is not { IsKinematic: false } other || other == rbody
            || other.Mass < rbody.Mass * HeavyBodyRatio)
        {
            return;
        }
        // Walking up to a vehicle's door, he brushes it as he always did; the boarding moves keep their way in.
        if (player is { MoveToCar: true, CarToMove: { } door } && door.SceneObject.GetComponentInParent<Rigidbody>() == other)
        {
            return;
        }
        var normal = Vector3.Zero;
        var point = Vector3.Zero;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            normal += contacts[i].Normal;
            point += contacts[i].Point;
        }
        if (contacts.Length > 0)
        {
            point /= contacts.Length;
        }
        else
        {
            // A contact kept from earlier steps reports its push but no points: the normal runs from the nearest
            // point of the body to the character's middle (the push itself also holds the friction's drag).
            var centre = coll?.Bounds.Center ?? rbody.Position;
            point = collision.Collider.ClosestPoint(centre);
            normal = collision.Impulse.LengthSquared() > 1e-8f ? centre - point : Vector3.Zero;
        }
        if (normal.LengthSquared() < 1e-8f)
        {
            // Near it (inside its bounds) without touching: nothing to lean on.
            return;
        }
        pushedBody = other;
        pushNormal = Vector3.Normalize(normal);
        pushPoint = point;
        pushTime = Time.ElapsedAsDouble;
    }

    /// <summary>
    /// The velocity the character may take against the heavy body he touched last step: what would drive into it
    /// faster than it moves away is taken off and becomes a shove of <see cref="PushForce"/> at the contact.
    /// </summary>
    private Vector3 LimitPush(Vector3 wanted)
    {
        // Only a contact of the step just run counts (the callbacks come after the step, the motor before the next).
        var other = pushedBody;
        if (other is null || !other.IsAlive || Time.ElapsedAsDouble - pushTime > Time.FixedDeltaTime * 1.5)
        {
            return wanted;
        }
        // The normal points from the body towards the character: into the body is against it.
        var into = -pushNormal;
        float mine = Vector3.Dot(wanted, into);
        float theirs = Vector3.Dot(other.GetPointVelocity(pushPoint), into);
        if (mine <= theirs || mine <= 0f)
        {
            return wanted;
        }
        other.AddForceAtPosition(into * PushForce, pushPoint);
        return wanted - (into * (mine - MathF.Max(theirs, 0f)));
    }
}
