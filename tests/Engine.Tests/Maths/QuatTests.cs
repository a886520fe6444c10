/*
 * Checks the rotation helpers in Quat: Euler angles both ways, look and from-to rotations, angle
 * measurement, stepping and blending. Since q and -q are the same rotation, and different Euler
 * triples can be too, results are mostly compared by what they do to vectors, through
 * MathAssert.SameRotation or Rotate, and seldom by components. MathAssert.AngleBetween works in
 * double precision and gives the reference where float rounding in the code under test is the
 * concern. Many rows sit on the awkward cases: pitch at 90 degrees, opposite directions, tiny
 * turns and zero vectors.
 */
using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

public class QuatTests
{
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-80f, 200f, -135f)]
    [InlineData(90f, 10f, 20f)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z)
    {
        // In a quaternion product the right-hand factor acts first, so this reads as roll about Z,
        // then pitch about X, then yaw about Y.
        Quaternion expected = Quat.AngleAxis(y, Vector3.UnitY) * Quat.AngleAxis(x, Vector3.UnitX) * Quat.AngleAxis(z, Vector3.UnitZ);
        Quaternion q = Quat.Euler(x, y, z);
        MathAssert.SameRotation(expected, q, 1e-3f);

        // The same, spelled out on a vector: roll it, then pitch it, then yaw it.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        // The innermost Rotate runs first. This repeats the order without relying on quaternion
        // multiplication, so a swapped product convention would show up.
        Vector3 stepwise = Quat.AngleAxis(y, Vector3.UnitY).Rotate(Quat.AngleAxis(x, Vector3.UnitX).Rotate(Quat.AngleAxis(z, Vector3.UnitZ).Rotate(v)));
        MathAssert.Near(stepwise, q.Rotate(v), 1e-5f);
    }

    /// <summary>
    /// Fixes the sign of each angle by turning one axis by 90 degrees: yaw takes Z to X, pitch
    /// takes Z to -Y and roll takes X to Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)] // yaw right turns forward to the right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // positive pitch looks down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)] // positive roll lifts the right side
    public void Euler_TurnsAxesTheGameWay(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        MathAssert.Near(new Vector3(ex, ey, ez), Quat.Euler(x, y, z).Rotate(new Vector3(vx, vy, vz)), 1e-6f);
    }

    /// <summary>
    /// Pitch can only come back within 90 degrees of level, so 100 returns as 80 with yaw and roll
    /// both turned by 180. At the lock, yaw and roll share one axis and only their combination
    /// survives: pitch 90 with yaw 30 and roll 20 gives yaw 10 and roll 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, -0.001f, 0f, 0f, 359.999f)]
    [InlineData(360f, 360f, 360f, 0f, 0f, 0f)]
    [InlineData(10f, 370f, -30f, 10f, 10f, 330f)]
    [InlineData(0f, 720f, -720f, 0f, 0f, 0f)]
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)] // pitch past the vertical flips yaw and roll
    [InlineData(-100f, 0f, 0f, 280f, 180f, 180f)]
    [InlineData(90f, 30f, 20f, 90f, 10f, 0f)] // locked: only y - z is defined, z comes back 0
    [InlineData(-90f, 30f, 20f, 270f, 50f, 0f)] // locked the other way: y + z
    [InlineData(270f, 45f, 0f, 270f, 45f, 0f)]
    public void ToEuler_WrapsIntoZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 e = Quat.ToEuler(q);

        // SameAngle treats 0 and 359.999 as neighbours, which rounding at the wrap makes
        // necessary.
        MathAssert.SameAngle(ex, e.X, 2e-3f);
        MathAssert.SameAngle(ey, e.Y, 2e-3f);
        MathAssert.SameAngle(ez, e.Z, 2e-3f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.99999f));
        // Feeding the angles back must rebuild the rotation, whichever triple was chosen to
        // describe it.
        MathAssert.SameRotation(q, Quat.Euler(e), 1e-3f);
        Assert.Equal(e, q.EulerAngles());
    }

    /// <summary>
    /// Close to the lock a small rounding error can shift yaw against roll by a lot. So only the
    /// pitch and the rebuilt rotation are compared, not yaw 123 and roll -37 themselves.
    /// </summary>
    [Theory]
    [InlineData(89.9f)]
    [InlineData(89.99f)]
    [InlineData(89.999f)]
    [InlineData(89.9999f)]
    [InlineData(90f)]
    [InlineData(-89.99f)]
    [InlineData(-89.9999f)]
    [InlineData(-90f)]
    public void ToEuler_RoundTripsPitchesAtTheLock(float pitch)
    {
        Quaternion q = Quat.Euler(pitch, 123f, -37f);
        Vector3 e = Quat.ToEuler(q);
        MathAssert.SameAngle(pitch, e.X, 2e-3f);
        MathAssert.SameRotation(q, Quat.Euler(e), 2e-3f);
    }

    [Fact]
    public void ToEuler_RoundTripsRandomRotations()
    {
        var random = new RandomSource(7);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion q = random.Rotation;
            Vector3 e = Quat.ToEuler(q);
            // Here the upper end is strictly excluded: an angle that rounds up to 360 has to come
            // back as 0.
            Assert.True(e.X is >= 0f and < 360f && e.Y is >= 0f and < 360f && e.Z is >= 0f and < 360f, $"{e}");
            // A pitch from -90 to 90 wraps to 0..90 or 270..360, so nothing may fall between.
            Assert.True(e.X <= 90f || e.X >= 270f, $"pitch {e.X}");
            MathAssert.SameRotation(q, Quat.Euler(e), 1e-3f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -5f, 0f, 1f, 0f)]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f)]
    [InlineData(0.2f, -1f, 0.1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f)] // a tilted up rolls the view
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)] // forward along up still faces forward
    [InlineData(0f, -1f, 0f, 0f, 1f, 0f)]
    public void LookRotation_FacesForwardWithUpAsCloseAsPossible(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var forward = new Vector3(fx, fy, fz);
        var up = new Vector3(ux, uy, uz);
        Quaternion q = Quat.LookRotation(forward, up);

        // Forward need not have unit length, as the row with -5 shows; only its direction counts.
        MathAssert.Near(Vector3.Normalize(forward), q.Forward(), 1e-5f);
        Vector3 resultUp = q.Up();
        MathAssert.Near(0f, Vector3.Dot(resultUp, q.Forward()), 1e-5f);
        // When up is parallel to forward nothing is left after the projection, and normalizing it
        // would give NaN. Those rows only require that the view faces forward and that its up is
        // perpendicular.
        if (Vector3.Cross(forward, up).LengthSquared() > 1e-6f)
        {
            // The result's up is the requested up with its forward part taken out.
            MathAssert.Near(Vector3.Normalize(Vec3.ProjectOnPlane(up, forward)), resultUp, 1e-5f);
        }
    }

    /// <summary>
    /// A zero vector has no direction to face, so the answer is exactly the identity and not a
    /// quaternion of NaN.
    /// </summary>
    [Fact]
    public void LookRotation_OfZeroIsIdentity()
    {
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, -2f, 0f, 0f, 3f, 0f)]
    [InlineData(1f, 2f, 3f, -1f, -2f, -3f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 1f, 0.0002f, 0f)] // about 0.01°: must not round to no turn
    public void FromToRotation_TurnsFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Quaternion q = Quat.FromToRotation(from, to);

        // Both sides are normalized because a rotation keeps length, while from and to may differ
        // in it, such as 2 and 3.
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(q.Rotate(from)), 1e-6f);
        // Many rotations take from onto to with some extra twist about it. Requiring the turn to
        // equal the angle between the two leaves only the shortest.
        MathAssert.Near((float)MathAssert.AngleBetween(from, to), Quat.Angle(Quaternion.Identity, q), 1e-3f);
    }

    /// <summary>
    /// These pairs are just short of a half turn; the first misses it by about 0.029 degrees.
    /// Treating them as exactly opposite would leave that error, far above the 0.0001 degrees
    /// allowed, so the direction is measured in double precision.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.0005f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0.0001f, -1f, 0.0002f)]
    [InlineData(1f, 2f, 3f, -1f, -2f, -3.001f)]
    [InlineData(1f, 2f, 3f, -1.0003f, -2f, -3f)]
    public void FromToRotation_TurnsNearlyOppositeDirectionsExactly(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Quaternion q = Quat.FromToRotation(from, to);
        Assert.True(MathAssert.AngleBetween(q.Rotate(from), to) < 1e-4, $"off by {MathAssert.AngleBetween(q.Rotate(from), to)}°");
        MathAssert.Near((float)MathAssert.AngleBetween(from, to), Quat.Angle(Quaternion.Identity, q), 0.1f);
    }

    /// <summary>
    /// Any axis perpendicular to from gives a valid half turn. For level directions it must be the
    /// vertical one, so that a character turning round stays upright instead of flipping over.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.6f, 0f, -0.8f)]
    public void FromToRotation_OfOppositeLevelDirectionsIsAPureYaw(float x, float y, float z)
    {
        var from = new Vector3(x, y, z);
        Quaternion q = Quat.FromToRotation(from, -from);
        MathAssert.Near(-from, q.Rotate(from), 1e-6f);
        MathAssert.Near(Vector3.UnitY, q.Up(), 1e-6f);
    }

    /// <summary>
    /// For 0.01 degrees the cosine of the half angle rounds to 1 in a float, so an arccosine would
    /// report 0 and miss the tolerance of 0.002.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.5f)]
    [InlineData(45f)]
    [InlineData(179.9f)]
    public void Angle_MeasuresSmallAndLargeTurns(float degrees)
    {
        Quaternion a = Quat.Euler(10f, 20f, 30f);
        Quaternion b = a * Quat.AngleAxis(degrees, new Vector3(1f, 2f, 3f));
        MathAssert.Near(degrees, Quat.Angle(a, b), 2e-3f);
        // The negated quaternion is the same rotation, so the sign of the dot product must not
        // matter.
        MathAssert.Near(degrees, Quat.Angle(a, Quaternion.Negate(b)), 2e-3f);
    }

    [Theory]
    [InlineData(170f, 7f)]
    [InlineData(90f, 0.5f)]
    [InlineData(30f, 29.9f)]
    [InlineData(5f, 100f)]
    public void RotateTowards_TurnsByTheStepAndNeverOvershoots(float totalDegrees, float step)
    {
        Quaternion target = Quat.AngleAxis(totalDegrees, new Vector3(0.2f, 1f, -0.3f));
        Quaternion q = Quaternion.Identity;
        float remaining = totalDegrees;
        // The loop ends once the measured angle is exactly 0; the cap of 1000 keeps a rotation
        // that never arrives from hanging the test.
        for (int i = 0; i < 1000 && remaining > 0f; i++)
        {
            q = Quat.RotateTowards(q, target, step);
            float now = Quat.Angle(q, target);
            // The expectation starts from the angle measured last time, so rounding does not pile
            // up over the steps. With 170 and 7, 24 steps leave 2 degrees and the next one lands.
            MathAssert.Near(MathF.Max(0f, remaining - step), now, 2e-3f);
            Assert.True(now <= remaining + 1e-3f, $"moved away: {remaining}° → {now}°");
            remaining = now;
        }
        MathAssert.SameRotation(target, q, 1e-4f);
    }

    [Fact]
    public void SlerpAndLerp_ClampAndTakeTheShortWay()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quaternion.Negate(Quat.AngleAxis(90f, Vector3.UnitY)); // the same turn written the long way

        // Blending towards the negated quaternion as it stands would go the long way and end up at
        // -135 degrees of yaw instead of 45.
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vector3.UnitY), Quat.Slerp(a, b, 0.5f), 1e-3f);
        MathAssert.SameRotation(Quat.AngleAxis(90f, Vector3.UnitY), Quat.Slerp(a, b, 2f), 1e-3f);
        MathAssert.SameRotation(a, Quat.Slerp(a, b, -1f), 1e-3f);
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vector3.UnitY), Quat.Lerp(a, b, 0.5f), 1e-3f);
        // A plain component blend at 0.3 would have a length of about 0.94, so Lerp has to
        // normalize its result.
        MathAssert.Near(1f, Quat.Lerp(a, b, 0.3f).Length(), 1e-6f);
    }

    /// <summary>
    /// The angle comes back in 0 to 180, so 300 degrees returns as 60 about the opposite axis. That
    /// is why the rebuilt rotation is compared and not the angle. A turn of 0 has no axis of its
    /// own but must still yield one of unit length.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(75f)]
    [InlineData(180f)]
    [InlineData(300f)]
    public void ToAngleAxis_InvertsAngleAxis(float degrees)
    {
        var axis = Vector3.Normalize(new Vector3(1f, -2f, 0.5f));
        Quaternion q = Quat.AngleAxis(degrees, axis);
        Quat.ToAngleAxis(q, out float angle, out Vector3 outAxis);
        MathAssert.Near(1f, outAxis.Length(), 1e-5f);
        MathAssert.SameRotation(q, Quat.AngleAxis(angle, outAxis), 1e-3f);
        Assert.InRange(angle, 0f, 180f);
    }
}
