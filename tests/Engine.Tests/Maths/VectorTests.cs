/*
 * Checks the vector helpers in Vec3 and, more briefly, their Vec2 counterparts: angles,
 * projection, clamping, stepping, blending, frames and smoothing. Expected values come from tables
 * or from simple shapes such as the 6-8-10 triangle. Where a result may be any of several vectors,
 * the tests check lengths and angles instead of components. The smoothing tests loop over frames
 * of 1/60 second and hand the ref velocity on from step to step. Signed angles are tied to
 * Quat.AngleAxis, so the two classes have to agree on the sense of rotation.
 */
using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

public class VectorTests
{
    /// <summary>
    /// Neither input needs unit length. The near-parallel row is a turn of 0.0001 radians, or
    /// 0.00573 degrees, and the tolerance is small enough to reject an answer of 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f, 180f)]
    [InlineData(1f, 2f, 3f, 2f, 4f, 6f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0.0001f, 0f, 0.005729578f)] // acos of the dot would round this to 0
    [InlineData(1f, 0f, 0f, -1f, 0.0001f, 0f, 179.99427f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)] // zero length gives 0, not NaN
    public void Angle_IsUnsignedAndAccurateAtTheExtremes(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        MathAssert.Near(expected, Vec3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-4f);
    }

    /// <summary>
    /// The axis in each row is perpendicular to both directions; otherwise turning from about it
    /// would not land on to. No row is a half turn, where both signs describe the same turn and the
    /// mirrored checks below would not hold.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)] // yawing right is positive about up
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f, -90f)] // pitching up is negative about right
    [InlineData(0f, 0f, 1f, -1f, 0f, -1f, 0f, 1f, 0f, -135f)]
    public void SignedAngle_MatchesTheTurnOfAngleAxis(float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var axis = new Vector3(ax, ay, az);
        float angle = Vec3.SignedAngle(from, to, axis);

        MathAssert.Near(expected, angle, 1e-4f);
        // Ties the sign to the rotation code: turning from by the returned angle about the same
        // axis must give to.
        MathAssert.Near(Vector3.Normalize(to), Quat.AngleAxis(angle, axis).Rotate(from), 1e-5f);
        MathAssert.Near(-angle, Vec3.SignedAngle(to, from, axis), 1e-4f);
        MathAssert.Near(-angle, Vec3.SignedAngle(from, to, -axis), 1e-4f);
    }

    [Fact]
    public void ProjectReflectAndClamp_WorkWithAnyNormalLength()
    {
        var v = new Vector3(3f, 4f, 5f);
        var n = new Vector3(0f, 2f, 0f);
        MathAssert.Near(new Vector3(3f, 0f, 5f), Vec3.ProjectOnPlane(v, n));
        // With a normal of length 2, v·n = 8 is divided by the squared length 4, and 2 * n gives
        // (0, 4, 0). Dividing by the length alone would double the result.
        MathAssert.Near(new Vector3(0f, 4f, 0f), Vec3.Project(v, n));
        // A zero normal would mean dividing by zero, so the projection is defined as zero.
        Assert.Equal(Vector3.Zero, Vec3.Project(v, Vector3.Zero));
        MathAssert.Near(new Vector3(3f, -4f, 5f), Vec3.Reflect(v, Vector3.UnitY));
        // The length of 10 is cut to 5, which halves each component and keeps the direction. The
        // vector on the next line is already short enough and must come back unchanged.
        MathAssert.Near(new Vector3(0f, 3f, 4f), Vec3.ClampMagnitude(new Vector3(0f, 6f, 8f), 5f));
        Assert.Equal(new Vector3(0f, 3f, 4f), Vec3.ClampMagnitude(new Vector3(0f, 3f, 4f), 6f));
        Assert.Equal(new Vector3(2f, 6f, 12f), Vec3.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, 3f, 4f)));
        Assert.Equal(Vector3.Zero, Vec3.Normalize(Vector3.Zero));
        // A length of 1e-7 counts as zero, because scaling it up to 1 would turn rounding noise
        // into a direction.
        Assert.Equal(Vector3.Zero, new Vector3(1e-7f, 0f, 0f).Normalized());
        Assert.Equal(Vector3.UnitZ, Vector3.Cross(Vector3.UnitX, Vector3.UnitY));
    }

    /// <summary>
    /// The target is 10 away, so a step of 3 covers 3 and a step of 20 stops at 10.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(20f, 10f)]
    [InlineData(10f, 10f)]
    public void MoveTowards_StepsAlongTheLineAndStopsAtTarget(float maxDelta, float expectedDistance)
    {
        var target = new Vector3(0f, 6f, 8f);
        Vector3 moved = Vec3.MoveTowards(Vector3.Zero, target, maxDelta);
        MathAssert.Near(expectedDistance, moved.Length(), 1e-5f);
        MathAssert.Near(target / 10f * expectedDistance, moved, 1e-5f);
        MathAssert.Near(new Vector2(6f, 8f) / 10f * expectedDistance, Vec2.MoveTowards(Vector2.Zero, new Vector2(6f, 8f), maxDelta), 1e-5f);
    }

    /// <summary>
    /// Direction and length are blended separately. Half way from (0, 0, 1) to (2, 0, 0) is 45
    /// degrees from either end with length 1.5, where a straight blend would cut the corner and
    /// come out shorter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 2f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -3f, 0.5f)] // opposite: any half-way direction, length still blended
    [InlineData(1f, 1f, 0f, 0f, 0f, 4f, 0.25f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 5f, 0.5f)]
    public void Slerp_TurnsTheDirectionSteadilyAndBlendsTheLength(float ax, float ay, float az, float bx, float by, float bz, float t)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        Vector3 r = Vec3.Slerp(a, b, t);
        float total = (float)MathAssert.AngleBetween(a, b);

        MathAssert.Near(Mathf.Lerp(a.Length(), b.Length(), t), r.Length(), 1e-4f);
        // The angles to a and to b are both checked; when they add up to the whole turn the result
        // lies on the arc between them. For opposite vectors any perpendicular satisfies this.
        MathAssert.Near(total * t, (float)MathAssert.AngleBetween(a, r), 1e-3f);
        MathAssert.Near(total * (1f - t), (float)MathAssert.AngleBetween(r, b), 1e-3f);
        // A t of 7 is clamped to 1, so the blend stops at b.
        MathAssert.Near(b, Vec3.Slerp(a, b, 7f), 1e-4f);
    }

    [Fact]
    public void Lerp_IsClampedAndLerpUnclampedIsNot()
    {
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(2f, 4f, 6f);
        Assert.Equal(b, Vec3.Lerp(a, b, 3f));
        Assert.Equal(b * 3f, Vec3.LerpUnclamped(a, b, 3f));
        Assert.Equal(new Vector2(1f, 2f), Vec2.Lerp(Vector2.Zero, new Vector2(2f, 4f), 0.5f));
    }

    /// <summary>
    /// Only unit lengths and right angles are checked, so the method is free to choose a
    /// replacement when an input gives no usable direction. All three vectors are ref arguments and
    /// are overwritten.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 3f, 0f, 0f, 1f)] // tangent along the normal: any perpendicular
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)] // no normal: forward
    public void OrthoNormalize_GivesAUnitFrame(float nx, float ny, float nz, float tx, float ty, float tz)
    {
        var normal = new Vector3(nx, ny, nz);
        var tangent = new Vector3(tx, ty, tz);
        var binormal = new Vector3(0.3f, 0.3f, 0.3f);
        Vec3.OrthoNormalize(ref normal, ref tangent, ref binormal);
        MathAssert.Near(1f, normal.Length(), 1e-5f);
        MathAssert.Near(1f, tangent.Length(), 1e-5f);
        MathAssert.Near(1f, binormal.Length(), 1e-5f);
        MathAssert.Near(0f, Vector3.Dot(normal, tangent), 1e-5f);
        MathAssert.Near(0f, Vector3.Dot(normal, binormal), 1e-5f);
        MathAssert.Near(0f, Vector3.Dot(tangent, binormal), 1e-5f);
    }

    /// <summary>
    /// The turn limit is in radians and the length limit in units, and they act independently: 30
    /// of the 90 degrees are turned while the length goes from 1 to 1.5 on its way to 3.
    /// </summary>
    [Fact]
    public void RotateTowards_LimitsTheTurnAndTheChangeOfLength()
    {
        var current = new Vector3(0f, 0f, 1f);
        var target = new Vector3(3f, 0f, 0f);
        Vector3 r = Vec3.RotateTowards(current, target, 30f * Mathf.Deg2Rad, 0.5f);
        MathAssert.Near(30f, (float)MathAssert.AngleBetween(current, r), 1e-3f);
        MathAssert.Near(1.5f, r.Length(), 1e-5f);
        // Both limits are larger than what is left, so the result is the target itself.
        MathAssert.Near(target, Vec3.RotateTowards(current, target, MathF.PI, 10f), 1e-5f);
    }

    [Fact]
    public void SmoothDamp_OfAVectorReachesTheTargetWithoutPassingIt()
    {
        var target = new Vector3(10f, -4f, 3f);
        Vector3 x = Vector3.Zero, v = new(0f, 20f, 0f); // moving the wrong way at first
        for (int i = 0; i < 300; i++)
        {
            x = Vec3.SmoothDamp(x, target, ref v, 0.4f, float.PositiveInfinity, 1f / 60f);
            // The position is measured along the line to the target, so swinging out sideways from
            // the starting velocity is allowed and only going past the end fails.
            float along = Vector3.Dot(x, Vector3.Normalize(target));
            Assert.True(along <= target.Length() + 1e-4f, $"passed the target: {x}");
        }
        MathAssert.Near(target, x, 0.01f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0.5f)]
    public void SmoothDamp_OfAVectorLimitsItsSpeed(float maxSpeed)
    {
        const float dt = 1f / 60f;
        var target = new Vector3(30f, 40f, 0f);
        Vector3 x = Vector3.Zero, v = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            Vector3 next = Vec3.SmoothDamp(x, target, ref v, 0.3f, maxSpeed, dt);
            // The limit applies to the length of the whole step. Limiting each component by itself
            // would let a diagonal move exceed it by up to √3.
            Assert.True(Vector3.Distance(next, x) / dt <= maxSpeed * 1.001f, $"step of {Vector3.Distance(next, x) / dt} m/s");
            x = next;
        }
        // The limited vector must keep its direction, so starting from rest the path stays on the
        // straight line to the target.
        MathAssert.Near(0f, Vec3.Angle(x, target), 1e-2f);

        Vector2 y = Vector2.Zero, w = Vector2.Zero;
        for (int i = 0; i < 300; i++)
        {
            Vector2 next = Vec2.SmoothDamp(y, new Vector2(30f, 40f), ref w, 0.3f, maxSpeed, dt);
            Assert.True(Vector2.Distance(next, y) / dt <= maxSpeed * 1.001f);
            y = next;
        }
    }

    /// <summary>
    /// Distance and time step are both zero, so a velocity worked out as one over the other would
    /// be NaN. The velocity passed in must come back as it was, moving or at rest.
    /// </summary>
    [Fact]
    public void SmoothDamp_OfAVectorChangesNothingOnAZeroStep()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(Vector3.One, Vec3.SmoothDamp(Vector3.One, Vector3.One, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(new Vector3(1f, 2f, 3f), v);
        var w = Vector2.Zero;
        Assert.Equal(Vector2.One, Vec2.SmoothDamp(Vector2.One, Vector2.One, ref w, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(Vector2.Zero, w);
    }

    /// <summary>
    /// Turning from X towards Y is positive. A half turn must be +180: -180 names the same turn but
    /// would fail the plain comparison.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 1f, -1f, -45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void Vec2Angles_AreCounterClockwisePositive(float ax, float ay, float bx, float by, float signed)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        MathAssert.Near(signed, Vec2.SignedAngle(a, b), 1e-4f);
        MathAssert.Near(MathF.Abs(signed), Vec2.Angle(a, b), 1e-4f);
    }
}
