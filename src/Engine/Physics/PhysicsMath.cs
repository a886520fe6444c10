/*
 * Converts vectors and quaternions between System.Numerics and Jitter, and holds the argument
 * checks that the physics queries run before touching the tree. The checks throw on bad input, so
 * code after them can rely on finite points, unit directions and limits of zero or more. The class
 * keeps no state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Overcity.Engine.Physics;

/// <summary>Conversions between the engine's maths types and the physics library's.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The unit direction of a query, or an error naming what was wrong with it.</summary>
    public static Vector3 QueryDirection(Vector3 direction, string name)
    {
        if (!IsFinite(direction))
        {
            throw new ArgumentException($"The {name} must be a finite vector, not {direction}", name);
        }
        float length = direction.Length();
        // Catches zero before the division below, which would otherwise return NaN components.
        if (length < 1e-12f)
        {
            throw new ArgumentException($"The {name} must not be zero", name);
        }
        return direction / length;
    }

    public static void CheckPoint(Vector3 point, string name)
    {
        if (!IsFinite(point))
        {
            throw new ArgumentException($"The {name} must be a finite point, not {point}", name);
        }
    }

    /// <summary>A distance limit: zero or more, infinity allowed; negative or NaN is an error.</summary>
    public static void CheckDistance(float distance, string name)
    {
        // Written as a negated comparison because a comparison with NaN is false, so NaN lands in
        // the throw as well.
        if (!(distance >= 0f))
        {
            throw new ArgumentOutOfRangeException(name, distance, "A distance must be zero or more (infinity is allowed)");
        }
    }

    public static void CheckRadius(float radius, string name)
    {
        if (!(radius >= 0f) || float.IsInfinity(radius))
        {
            throw new ArgumentOutOfRangeException(name, radius, "A radius must be a finite number of zero or more");
        }
    }

    /// <summary>Angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds, in radians per second.</summary>
    public static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        // The turn still to be made, in world axes: applying from and then delta gives to. dt must
        // be non-zero, since both results divide by it.
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negation are the same rotation; a positive W picks the way round of
        // at most 180 degrees.
        if (delta.W < 0f)
        {
            delta = -delta;
        }
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        // For tiny turns the sine of the half angle equals the half angle, so doubling the axis
        // gives the turn without dividing by a near-zero length.
        if (sin < 1e-7f)
        {
            return axis * (2f / dt);
        }
        // A quarter turn has sin and W both 0.7071, giving 1.571 radians; over 0.02 s that is 78.5
        // radians per second.
        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle / dt);
    }
}
