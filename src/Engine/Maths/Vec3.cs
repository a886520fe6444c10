using System.Numerics;

namespace Overcity.Engine.Maths;

/// <summary>
/// Vector helpers on top of <see cref="Vector3"/>, in the game's frame (x right, y up, z forward, left-handed).
/// Angles are in degrees; interpolation parameters are clamped unless a name says "Unclamped".
/// <see cref="Vector3.Cross"/> needs no counterpart here: the component formula is the same in a left-handed frame,
/// so <c>Cross(right, up)</c> is forward.
/// </summary>
public static class Vec3
{
    // Lengths below this count as zero for normalising and for directions.
    private const float ZeroLength = 1e-5f;

    public static Vector3 Forward => Vector3.UnitZ;
    public static Vector3 Back => -Vector3.UnitZ;
    public static Vector3 Up => Vector3.UnitY;
    public static Vector3 Down => -Vector3.UnitY;
    public static Vector3 Right => Vector3.UnitX;
    public static Vector3 Left => -Vector3.UnitX;

    /// <summary>The unit vector along <paramref name="v"/>; zero (or a length below 1e-5) stays zero.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > ZeroLength ? v / l : Vector3.Zero;
    }

    /// <summary>Extension form of <see cref="Normalize"/>.</summary>
    public static Vector3 Normalized(this Vector3 v) => Normalize(v);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>The part of <paramref name="v"/> along <paramref name="onNormal"/> (any length; zero gives zero).</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        return sqr < 1e-30f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sqr);
    }

    /// <summary>The part of <paramref name="v"/> in the plane with normal <paramref name="planeNormal"/> (any length).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Mirrors <paramref name="direction"/> off the plane with unit normal <paramref name="normal"/>.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Vector3.Dot(direction, normal) * normal;

    /// <summary>The unsigned angle in degrees between two directions, in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // atan2 of |cross| and dot stays accurate for tiny and near-opposite angles, where acos of the dot does not.
        float cross = Vector3.Cross(from, to).Length();
        float dot = Vector3.Dot(from, to);
        if (cross == 0f && dot == 0f)
        {
            return 0f;
        }
        return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, in [-180, 180], signed in the sense of
    /// <see cref="Quat.AngleAxis"/> about <paramref name="axis"/>: a positive angle about +y turns forward towards right.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        if (sqr > maxLength * maxLength)
        {
            return v * (maxLength / MathF.Sqrt(sqr));
        }
        return v;
    }

    /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 to = target - current;
        float sqr = to.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + to * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>
    /// Spherical interpolation: the direction turns from <paramref name="a"/> to <paramref name="b"/> at a steady rate while
    /// the length goes linearly between theirs. <paramref name="t"/> is clamped to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < ZeroLength || lb < ZeroLength)
        {
            return LerpUnclamped(a, b, t);
        }
        Vector3 da = a / la, db = b / lb;
        Vector3 axis = Vector3.Cross(da, db);
        float sin = axis.Length();
        float cos = Vector3.Dot(da, db);
        if (sin < 1e-6f)
        {
            if (cos > 0f)
            {
                return LerpUnclamped(a, b, t);
            }
            // Opposite directions: every plane through them is as short; pick one.
            axis = AnyPerpendicular(da);
        }
        else
        {
            axis /= sin;
        }
        float angle = MathF.Atan2(sin, cos);
        Vector3 direction = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        return direction * Mathf.LerpUnclamped(la, lb, t);
    }

    /// <summary>
    /// Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/> and
    /// changes its length by at most <paramref name="maxMagnitudeDelta"/>, never past the target.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float lc = current.Length(), lt = target.Length();
        if (lc < ZeroLength || lt < ZeroLength)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        float angle = Angle(current, target) * Mathf.Deg2Rad;
        float t = angle > 0f ? MathF.Min(1f, maxRadiansDelta / angle) : 1f;
        Vector3 direction = Normalize(SlerpUnclamped(current / lc, target / lt, t));
        return direction * Mathf.MoveTowards(lc, lt, maxMagnitudeDelta);
    }

    /// <summary>
    /// Makes <paramref name="normal"/> a unit vector and <paramref name="tangent"/> a unit vector at right angles to it in the
    /// plane of the two. A zero normal becomes forward; a tangent along the normal becomes some perpendicular.
    /// </summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        if (normal == Vector3.Zero)
        {
            normal = Vector3.UnitZ;
        }
        tangent = Normalize(tangent - Vector3.Dot(tangent, normal) * normal);
        if (tangent == Vector3.Zero)
        {
            tangent = AnyPerpendicular(normal);
        }
    }

    /// <summary><see cref="OrthoNormalize(ref Vector3, ref Vector3)"/>, then <paramref name="binormal"/> made a unit vector at right angles to both.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        binormal -= Vector3.Dot(binormal, normal) * normal + Vector3.Dot(binormal, tangent) * tangent;
        binormal = Normalize(binormal);
        if (binormal == Vector3.Zero)
        {
            binormal = Vector3.Cross(normal, tangent);
        }
    }

    /// <summary>
    /// Critically damped approach of <paramref name="current"/> to <paramref name="target"/> over about
    /// <paramref name="smoothTime"/> seconds, as <see cref="Mathf.SmoothDamp"/> per component, with
    /// <paramref name="maxSpeed"/> limiting the length of the velocity (<see cref="float.PositiveInfinity"/> for none).
    /// <paramref name="velocity"/> is the caller's state. A zero step changes nothing.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Never pass the real target: land on it and stop.
        if (Vector3.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>A unit vector at right angles to the unit vector <paramref name="v"/>.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        Vector3 p = Vector3.Cross(v, Vector3.UnitY);
        if (p.LengthSquared() < 1e-6f)
        {
            p = Vector3.Cross(v, Vector3.UnitX);
        }
        return Vector3.Normalize(p);
    }
}
