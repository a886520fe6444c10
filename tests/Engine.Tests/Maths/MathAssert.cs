using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

/// <summary>Tolerant comparisons for floats, vectors, rotations and angles.</summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    public static void Near(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(
            Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= tolerance,
            $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>Two angles in degrees name the same direction (360 apart counts as equal).</summary>
    public static void SameAngle(float expected, float actual, float toleranceDegrees = 1e-3f)
    {
        float d = MathF.Abs(Mathf.DeltaAngle(expected, actual));
        Assert.True(d <= toleranceDegrees, $"expected {expected}°, got {actual}° (off by {d}°)");
    }

    /// <summary>Two quaternions are the same rotation (q and -q are).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 1e-2f)
    {
        // Compare by action on two axes, which does not lean on the code under test.
        double a = AngleBetween(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, actual));
        double b = AngleBetween(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, actual));
        Assert.True(a <= toleranceDegrees && b <= toleranceDegrees, $"expected {expected}, got {actual} (forward off {a}°, up off {b}°)");
    }

    /// <summary>The angle in degrees between two directions, worked out in double precision.</summary>
    public static double AngleBetween(Vector3 u, Vector3 v)
    {
        double ux = u.X, uy = u.Y, uz = u.Z, vx = v.X, vy = v.Y, vz = v.Z;
        double cx = uy * vz - uz * vy, cy = uz * vx - ux * vz, cz = ux * vy - uy * vx;
        double cross = Math.Sqrt(cx * cx + cy * cy + cz * cz);
        double dot = ux * vx + uy * vy + uz * vz;
        return Math.Atan2(cross, dot) * 180.0 / Math.PI;
    }
}
