/*
 * Checks the scalar helpers in Mathf: angles, interpolation, wrapping, rounding, powers of two and
 * the SmoothDamp family. Most tests are tables in which a row carries the inputs and the expected
 * result, so a new edge case is usually one more row. Exact results go through Assert.Equal, and
 * those that pick up rounding go through MathAssert.Near with a tolerance per test. The SmoothDamp
 * tests instead run a simulation loop, feeding position and the ref velocity from one step into
 * the next, and check properties of the whole path.
 */
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

public class MathfTests
{
    /// <summary>
    /// The result lies above -180 and up to and including +180. For example 359 to -359 is a raw
    /// difference of -718, and adding two full turns leaves 2, while 180.5 is just past the half
    /// turn and so becomes -179.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f)]
    [InlineData(0f, 350f, -10f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)] // a half turn is always +180, never -180
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 10f, 10f)]
    [InlineData(359f, -359f, 2f)]
    [InlineData(0f, 180.5f, -179.5f)]
    public void DeltaAngle_IsTheShortestSignedTurn(float current, float target, float expected)
    {
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target), 1e-3f);
    }

    /// <summary>
    /// The result is a plus a share of the shortest turn and is not wrapped back into 0 to 360.
    /// From 350 to 10 the turn is +20, so half way is 360 and the end is 370. MathAssert.Near
    /// compares plain numbers here, so returning the equivalent 0 or 10 would fail.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(350f, 10f, 2f, 370f)] // t is clamped
    [InlineData(350f, 10f, -1f, 350f)]
    public void LerpAngle_GoesTheShortWayAcrossZero(float a, float b, float t, float expected)
    {
        MathAssert.Near(expected, Mathf.LerpAngle(a, b, t), 1e-3f);
    }

    /// <summary>
    /// A step longer than the turn ends on the target as counted from the current angle: 350
    /// towards 10 by 30 gives 350 + 20 = 370, not 10. Callers can therefore keep stepping without a
    /// jump at zero.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 370f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 200f, 90f)]
    public void MoveTowardsAngle_StepsTheShortWayAndStopsAtTarget(float current, float target, float maxDelta, float expected)
    {
        MathAssert.Near(expected, Mathf.MoveTowardsAngle(current, target, maxDelta), 1e-3f);
    }

    /// <summary>
    /// Exact equality holds the clamp to the target value itself, with no rounding left over, when
    /// maxDelta exceeds the gap.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_NeverPassesTheTarget(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));
    }

    /// <summary>
    /// The range is half open: 0 can be returned, length cannot. Negative input wraps upwards, so
    /// -1 with length 3 gives 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(-1e-9f, 360f, 0f)] // rounds to the length itself, which is the same place as 0
    public void Repeat_WrapsIntoZeroToLength(float t, float length, float expected)
    {
        float r = Mathf.Repeat(t, length);
        MathAssert.Near(expected, r, 1e-4f);
        Assert.InRange(r, 0f, length);
        // InRange accepts both of its ends, so the excluded upper end needs its own check. The
        // -1e-9 row depends on it, because 360 - 1e-9 rounds to 360 in a float.
        Assert.NotEqual(length, r);
    }

    /// <summary>
    /// The path repeats every 2 * length. With length 2, an input of 2.5 is on the way back and
    /// gives 4 - 2.5 = 1.5, and 4.5 has begun the next round at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4.5f, 2f, 0.5f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    [InlineData(2f, 2f, 2f)]
    public void PingPong_BouncesBetweenZeroAndLength(float t, float length, float expected)
    {
        MathAssert.Near(expected, Mathf.PingPong(t, length), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -0.5f, 0f, -5f)]
    public void Lerp_ClampsWhileLerpUnclampedExtends(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathf.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathf.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// The ends may be given in descending order: from 20 to 10, the value 12 lies (12 - 20) / (10
    /// - 20) = 0.8 of the way.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(10f, 20f, 25f, 1f)]
    [InlineData(20f, 10f, 12f, 0.8f)]
    [InlineData(5f, 5f, 5f, 0f)] // an empty range gives 0, not NaN
    public void InverseLerp_FindsTheClampedFraction(float a, float b, float value, float expected)
    {
        MathAssert.Near(expected, Mathf.InverseLerp(a, b, value), 1e-6f);
    }

    /// <summary>
    /// The expected column is t * t * (3 - 2t) with t clamped to 0..1, so 0.25 gives 0.0625 * 2.5 =
    /// 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void SmoothStep_IsTheClampedHermiteEase(float t, float expected)
    {
        // The ease is scaled to run from 2 to 6, which also checks the offset and the span:
        // 0.15625 becomes 2.625.
        MathAssert.Near(expected * 4f + 2f, Mathf.SmoothStep(2f, 6f, t), 1e-5f);
    }

    /// <summary>
    /// The allowed gap grows with the larger magnitude, so 0.5 passes at a million while 0.00001
    /// fails at one. Near zero only a tiny absolute gap is left, which accepts 1e-44 and rejects
    /// 1e-30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_UsesARelativeTolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot hang on the
        // first one alone.
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_CountsZeroAsPositive(float f, float expected)
    {
        Assert.Equal(expected, Mathf.Sign(f));
    }

    /// <summary>
    /// Ties go up: 3 is as near to 2 as to 4 and gives 4. Values of zero or less give 1. The next
    /// power above int.MaxValue would be 2^31, which an int cannot hold, so both methods stop at
    /// 2^30.
    /// </summary>
    [Theory]
    [InlineData(-5, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 4, 4)]
    [InlineData(5, 4, 8)]
    [InlineData(6, 8, 8)]
    [InlineData(1000, 1024, 1024)]
    [InlineData(int.MaxValue, 1 << 30, 1 << 30)]
    public void PowersOfTwo_AreClosestAndNext(int value, int closest, int next)
    {
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.6f, 3)]
    public void RoundToInt_SendsHalvesToEven(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
    }

    [Fact]
    public void InverseTrigInDegrees_ToleratesRoundingPastOne()
    {
        // The literal is the first float above 1, where a plain arcsine returns NaN; the input has
        // to be clamped to -1..1 first.
        MathAssert.Near(90f, Mathf.AsinDeg(1.0000001f), 1e-4f);
        MathAssert.Near(180f, Mathf.AcosDeg(-1.0000001f), 1e-4f);
        MathAssert.Near(135f, Mathf.Atan2Deg(1f, -1f), 1e-5f);
    }

    [Theory]
    [InlineData(0.3f, 1f / 60f)]
    [InlineData(0.3f, 1f / 30f)]
    [InlineData(0.3f, 1f / 144f)]
    [InlineData(1.5f, 1f / 60f)]
    [InlineData(0.05f, 1f / 60f)]
    public void SmoothDamp_ReachesTheTargetOnTheSmoothTimeScaleWithoutOvershoot(float smoothTime, float dt)
    {
        // A critically damped approach with ω = 2 / smoothTime leaves (1 + ωt)·e^(−ωt) of the gap:
        // about 41 % after one smoothing time and 0.3 % after four.
        float omega = 2f / smoothTime;
        float x = 0f, v = 0f, previous = 0f, worst = 0f;
        // Six smoothing times make ωt = 12, where (1 + 12)·e^(−12) leaves under 0.001 of the gap
        // of 10, well inside the final tolerance of 0.05.
        int steps = (int)MathF.Ceiling(6f * smoothTime / dt);
        for (int i = 1; i <= steps; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, smoothTime, float.PositiveInfinity, dt);
            Assert.True(x <= 10f, $"overshot to {x} at step {i}");
            Assert.True(x >= previous, $"went back from {previous} to {x}");
            previous = x;
            float wt = omega * i * dt;
            // Compares the gap still open with the closed formula at the same time and keeps the
            // largest difference. The limit of 0.3 is 3 % of the starting gap, which leaves room
            // for the coarse steps of the 0.05 row.
            worst = MathF.Max(worst, MathF.Abs(10f - x - 10f * (1f + wt) * MathF.Exp(-wt)));
        }
        Assert.True(worst < 0.3f, $"strayed {worst} from the critically damped curve");
        MathAssert.Near(10f, x, 0.05f);
    }

    [Theory]
    [InlineData(5f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(20f, 0.1f)]
    public void SmoothDamp_RespectsMaxSpeed(float maxSpeed, float smoothTime)
    {
        const float dt = 1f / 60f;
        float x = 0f, v = 0f, fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            float next = Mathf.SmoothDamp(x, 100f, ref v, smoothTime, maxSpeed, dt);
            // Speed is taken from the distance really moved, not from v, so a velocity that
            // disagrees with the motion cannot hide a breach.
            fastest = MathF.Max(fastest, (next - x) / dt);
            x = next;
        }
        Assert.True(fastest <= maxSpeed * 1.001f, $"moved at {fastest} with a limit of {maxSpeed}");
        // Without this lower bound a SmoothDamp that hardly moved would pass the limit check.
        Assert.True(fastest >= maxSpeed * 0.9f, $"never got up to speed: {fastest}");
    }

    /// <summary>
    /// At 100 units a second a step of 0.1 could cover ten times the gap of 1. The result must be
    /// the target exactly, and the velocity must be cleared or the next step would carry on past
    /// it.
    /// </summary>
    [Fact]
    public void SmoothDamp_LandsOnTheTargetWhenMomentumWouldCarryItPast()
    {
        float v = 100f;
        float x = Mathf.SmoothDamp(0f, 1f, ref v, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(1f, x);
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// Both rows start on the target, so the distance and the time step are zero together and a
    /// velocity worked out as one over the other would be NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    public void SmoothDamp_ChangesNothingOnAZeroStep(float current, float target)
    {
        float v = 2f;
        float x = Mathf.SmoothDamp(current, target, ref v, 0.3f, float.PositiveInfinity, 0f);
        Assert.Equal(current, x);
        Assert.Equal(2f, v);

        float angleVelocity = 0f;
        Assert.Equal(current, Mathf.SmoothDampAngle(current, target, ref angleVelocity, 0.3f, float.PositiveInfinity, 0f));
        Assert.False(float.IsNaN(angleVelocity));
    }

    /// <summary>
    /// The end is the target as reached from the start without wrapping, so 720 towards 1 finishes
    /// at 721. The 240 steps last 4 seconds, or 20 smoothing times.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 1f, 721f)]
    public void SmoothDampAngle_ApproachesTheShortWayRound(float from, float to, float expectedEnd)
    {
        float a = from, v = 0f;
        for (int i = 0; i < 240; i++)
        {
            float next = Mathf.SmoothDampAngle(a, to, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
            Assert.True(MathF.Abs(next - expectedEnd) <= MathF.Abs(a - expectedEnd) + 1e-4f, $"turned away at {a} → {next}");
            a = next;
        }
        MathAssert.Near(expectedEnd, a, 0.01f);
    }

    /// <summary>
    /// A smoothing time of zero must not end in a division by zero: one frame covers the gap and
    /// the velocity stays finite.
    /// </summary>
    [Fact]
    public void SmoothDamp_WithZeroSmoothTimeSnapsWithoutNaN()
    {
        float v = 0f;
        float x = Mathf.SmoothDamp(0f, 5f, ref v, 0f, float.PositiveInfinity, 1f / 60f);
        MathAssert.Near(5f, x, 1e-3f);
        Assert.True(float.IsFinite(v));
    }
}
