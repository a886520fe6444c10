using System.Numerics;

namespace Overcity.Engine.Maths;

/// <summary>
/// Rotation helpers in the game's convention: x right, y up, z forward (left-handed), angles in degrees,
/// Euler angles applied z first, then x, then y. <c>a * b</c> rotates by <c>b</c> first, then by <c>a</c>.
/// </summary>
public static class Quat
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Identity => Quaternion.Identity;

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (need not be normalised).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float lengthSquared = axis.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(lengthSquared), degrees * Deg2Rad);
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // CreateFromYawPitchRoll applies roll (z), then pitch (x), then yaw (y): the order we want.
        return Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Euler angles in degrees of a rotation, each in [0, 360), such that <c>Euler(ToEuler(q))</c> is the same rotation.
    /// Pitch (x) comes out in [0, 90] or [270, 360). At a pitch of ±90° only y ∓ z is defined; z is then 0.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Elements of the rotation matrix R = Ry * Rx * Rz (column vectors).
        float r00 = 1f - 2f * (y * y + z * z);
        float r01 = 2f * (x * y - w * z);
        float r10 = 2f * (x * y + w * z);
        float r11 = 1f - 2f * (x * x + z * z);
        float r12 = 2f * (y * z - w * x);
        float r20 = 2f * (x * z - w * y);
        float r21 = 2f * (y * z + w * x);

        // Row 1 is (cos x sin z, cos x cos z, -sin x): pitch from atan2 stays exact near ±90°, where asin does not.
        float cosX = MathF.Sqrt(r10 * r10 + r11 * r11);
        float ax = MathF.Atan2(-r12, cosX);
        float cz = 1f, sz = 0f, az = 0f;
        if (cosX > GimbalCos)
        {
            az = MathF.Atan2(r10, r11);
            cz = r11 / cosX;
            sz = r10 / cosX;
        }
        // Yaw from R * Rz⁻¹ = Ry * Rx, whose first column is (cos y, 0, -sin y). Taking it after z keeps the three
        // angles consistent even when z is poorly defined close to the lock.
        float ay = MathF.Atan2(-(r20 * cz - r21 * sz), r00 * cz - r01 * sz);
        return new Vector3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    /// <summary>The Euler angles of a rotation in degrees, each in [0, 360): see <see cref="ToEuler"/>.</summary>
    public static Vector3 EulerAngles(this Quaternion q) => ToEuler(q);

    // Below this cosine of the pitch, roll and yaw cannot be told apart in single precision.
    private const float GimbalCos = 1e-5f;

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // -0.00001 % 360 + 360 rounds to 360 in float.
        return r >= 360f ? 0f : r;
    }

    /// <summary>
    /// The rotation whose forward (+z) looks along <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float fl = forward.LengthSquared();
        if (fl < 1e-12f || !float.IsFinite(fl))
        {
            return Quaternion.Identity;
        }
        Vector3 zAxis = forward / MathF.Sqrt(fl);
        Vector3 xAxis = Vector3.Cross(up, zAxis);
        float xl = xAxis.LengthSquared();
        if (xl < 1e-12f)
        {
            // Forward is parallel to up: turn from +z straight to forward instead.
            return FromToRotation(Vector3.UnitZ, zAxis);
        }
        xAxis /= MathF.Sqrt(xl);
        Vector3 yAxis = Vector3.Cross(zAxis, xAxis);
        var m = new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0f,
            yAxis.X, yAxis.Y, yAxis.Z, 0f,
            zAxis.X, zAxis.Y, zAxis.Z, 0f,
            0f, 0f, 0f, 1f);
        return Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>. For opposite directions
    /// it is a half turn about an axis at right angles to <paramref name="from"/> (a level direction turns about y).
    /// A zero vector gives the identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fl = from.Length(), tl = to.Length();
        if (fl < 1e-6f || tl < 1e-6f || !float.IsFinite(fl) || !float.IsFinite(tl))
        {
            return Quaternion.Identity;
        }
        Vector3 f = from / fl, t = to / tl;
        float dot = Vector3.Dot(f, t);
        // The half-way quaternion (f × t, 1 + f·t) is exact unless f and t are nearly opposite, where both parts
        // shrink into rounding noise. There, turn f round by half a turn first, then the small rest of the way.
        if (dot < -1f + 1e-6f)
        {
            // Prefer the part of world up across f, so turning a level direction round is a pure yaw.
            Vector3 axis = Vector3.UnitY - f.Y * f;
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.UnitX - f.X * f;
            }
            Quaternion halfTurn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            return Normalize(HalfWay(-f, t) * halfTurn);
        }
        return HalfWay(f, t);
    }

    // The shortest turn between unit vectors that are not nearly opposite.
    private static Quaternion HalfWay(Vector3 f, Vector3 t)
    {
        Vector3 c = Vector3.Cross(f, t);
        return Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + Vector3.Dot(f, t)));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The turn between them is d = a⁻¹ b; its angle is 2 atan2(|d.xyz|, |d.w|), which, unlike acos of the dot
        // product, does not round small angles to zero.
        Quaternion d = Quaternion.Conjugate(Normalize(a)) * Normalize(b);
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * Rad2Deg;
    }

    /// <summary>The 4D dot product; ±1 for equal rotations.</summary>
    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    /// <summary>The rotation angle in degrees (in [0, 180]) and unit axis of <paramref name="q"/>; the axis is +x for no turn.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Normalize(q);
        if (q.W < 0f)
        {
            q = Quaternion.Negate(q);
        }
        var v = new Vector3(q.X, q.Y, q.Z);
        float s = v.Length();
        degrees = 2f * MathF.Atan2(s, q.W) * Rad2Deg;
        axis = s > 1e-9f ? v / s : Vector3.UnitX;
    }

    /// <summary>Spherical interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Normalize(Quaternion.Slerp(a, b, t));

    /// <summary>Normalised linear interpolation, <paramref name="t"/> clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Normalised linear interpolation the shorter way round.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t) => Normalize(Quaternion.Lerp(a, b, t));

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>A unit quaternion; a zero or non-finite one becomes the identity.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-12f || !float.IsFinite(l))
        {
            return Quaternion.Identity;
        }
        return Math.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }

    /// <summary>Rotates a vector: the game's <c>q * v</c>.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotated forward axis (+z).</summary>
    public static Vector3 Forward(this Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    /// <summary>The rotated up axis (+y).</summary>
    public static Vector3 Up(this Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>The rotated right axis (+x).</summary>
    public static Vector3 Right(this Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
}
