/*
 * Checks RandomSource: repeatable sequences per seed, the ends of its ranges, and the evenness of
 * its numbers, points, rotations and shuffles. Each test creates its own source from a fixed seed,
 * so the statistical tests give the same outcome on every run and cannot fail by chance now and
 * then. If the generator or the number of words a method draws changes, those samples change too,
 * and a limit may then be missed with no real bias behind it.
 */
using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

public class RandomSourceTests
{
    /// <summary>
    /// The kinds are drawn in turn from one state, so a method that used up a different number of
    /// words in one source would throw off all later draws.
    /// </summary>
    [Fact]
    public void SameSeed_GivesTheSameSequenceOfEveryKind()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Range(-5f, 5f), b.Range(-5f, 5f));
            Assert.Equal(a.Value, b.Value);
            Assert.Equal(a.InsideUnitCircle, b.InsideUnitCircle);
            Assert.Equal(a.InsideUnitSphere, b.InsideUnitSphere);
        }

        // Reseeding after many draws must equal a fresh source, so nothing of the old state may
        // remain.
        a.Reseed(99);
        var c = new RandomSource(99);
        Assert.Equal(c.NextUInt(), a.NextUInt());
    }

    /// <summary>
    /// Comparing two live sources would not notice a changed algorithm, since both would change
    /// together. These fixed words do, for a negative seed as well.
    /// </summary>
    [Theory]
    [InlineData(42, 2837322924u, 544945897u, 479756282u)]
    [InlineData(-1, 835879718u, 1921286648u, 2356205009u)]
    public void Sequences_ArePinnedPerSeed(int seed, uint first, uint second, uint third)
    {
        // Saved games and replays rely on a seed giving these words on every build and machine.
        var r = new RandomSource(seed);
        Assert.Equal(new[] { first, second, third }, new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() });
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(10, 17)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void IntRange_IncludesMinAndExcludesMax(int min, int max)
    {
        var r = new RandomSource(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest row has 7 values, so 2000 draws leave practically no chance of missing one.
        // Together with the range check this shows that both end values are reached.
        Assert.Equal(max - min, seen.Count); // every value in the range turns up
    }

    /// <summary>
    /// The span is 2^32 - 1, which overflows an int, so it has to be handled as an unsigned number.
    /// </summary>
    [Fact]
    public void IntRange_OfTheWholeIntSpanNeverReturnsMax()
    {
        var r = new RandomSource(8);
        for (int i = 0; i < 10000; i++)
        {
            Assert.NotEqual(int.MaxValue, r.Range(int.MinValue, int.MaxValue));
        }
    }

    /// <summary>
    /// The first argument is included and the second is not, in either direction: Range(10, 7)
    /// gives 10, 9 or 8. Equal ends return that value instead of failing.
    /// </summary>
    [Fact]
    public void IntRange_OfNothingIsMinAndReversedRunsTheOtherWay()
    {
        var r = new RandomSource(3);
        Assert.Equal(4, r.Range(4, 4));
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            seen.Add(r.Range(10, 7));
        }
        Assert.Equal(new[] { 8, 9, 10 }, seen.Order());
    }

    [Fact]
    public void IntRange_IsUniform()
    {
        var r = new RandomSource(11);
        var counts = new int[10];
        const int draws = 100_000;
        for (int i = 0; i < draws; i++)
        {
            counts[r.Range(0, 10)]++;
        }
        double expected = draws / 10.0;
        // Each bucket adds its squared deviation over the expected 10,000, so a count of 10,100
        // adds 1. Ten buckets with a fixed total leave nine free.
        double chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 27.9, $"chi² {chi} over 9 degrees of freedom"); // p = 0.001
    }

    [Fact]
    public void IntRange_HasNoBiasForSpansThatDoNotDivideTheGenerator()
    {
        // For a span of 3·2^29 a plain multiply-and-shift hits results 3, 3, 2, 3, 3, 2… times out of 2^32.
        var r = new RandomSource(21);
        var counts = new int[3];
        const int draws = 60_000;
        for (int i = 0; i < draws; i++)
        {
            // The remainder by 3 sorts results by their place in the repeating 3, 3, 2 pattern. A
            // biased method would give about 22,500, 22,500 and 15,000, far outside the 19,400 to
            // 20,600 accepted below.
            counts[r.Range(0, 3 << 29) % 3]++;
        }
        Assert.All(counts, c => Assert.InRange(c, draws / 3 - 600, draws / 3 + 600));
    }

    /// <summary>
    /// Unlike the int version, the upper end may be returned here. For -3e38 to 3e38 the difference
    /// is 6e38, beyond the largest float, and a plain min + (max - min) * t would become infinite.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-5f, -4.9999f)]
    [InlineData(-3e38f, 3e38f)] // wider than float can subtract
    [InlineData(5f, -5f)] // reversed: still between the two
    public void FloatRange_StaysWithinBothEnds(float min, float max)
    {
        var r = new RandomSource(17);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float smallest = float.MaxValue, largest = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(min, max);
            Assert.True(v >= lo && v <= hi, $"{v} outside [{lo}, {hi}]");
            smallest = MathF.Min(smallest, v);
            largest = MathF.Max(largest, v);
        }
        // Both ends are approached, not just the middle (halved so the widest range does not overflow).
        float halfSpan = hi * 0.5f - lo * 0.5f;
        // The lowest draw must fall in the bottom 0.1 % of the range. For -5 to -4.9999 that
        // margin is smaller than one float step, so the end itself has to turn up.
        Assert.True(smallest * 0.5f - lo * 0.5f < halfSpan * 0.001f, $"lowest {smallest}");
        Assert.True(hi * 0.5f - largest * 0.5f < halfSpan * 0.001f, $"highest {largest}");
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void Value_IsInZeroToOneAndUniform()
    {
        var r = new RandomSource(23);
        var counts = new int[10];
        const int draws = 100_000;
        for (int i = 0; i < draws; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            // Value may be 1, which would index bucket 10, so the top is folded into the last
            // bucket.
            counts[Math.Min(9, (int)(v * 10f))]++;
        }
        double expected = draws / 10.0;
        Assert.True(counts.Sum(c => (c - expected) * (c - expected) / expected) < 27.9);
    }

    /// <summary>
    /// Using a uniform draw directly as the radius would crowd the centre and put half of the
    /// points inside half the radius. The counts tell that apart from an even spread.
    /// </summary>
    [Fact]
    public void InsideUnitCircleAndSphere_AreUniformOverTheirArea()
    {
        var r = new RandomSource(31);
        const int draws = 40_000;
        int innerCircle = 0, innerSphere = 0;
        Vector2 circleSum = Vector2.Zero;
        for (int i = 0; i < draws; i++)
        {
            Vector2 p = r.InsideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f);
            circleSum += p;
            innerCircle += p.Length() < 0.5f ? 1 : 0;

            Vector3 q = r.InsideUnitSphere;
            Assert.True(q.LengthSquared() <= 1f);
            innerSphere += q.Length() < 0.5f ? 1 : 0;

            MathAssert.Near(1f, r.OnUnitSphere.Length(), 1e-5f);
        }
        // A disc of half the radius holds a quarter of the area; a ball of half the radius an eighth of the volume.
        MathAssert.Near(0.25f, innerCircle / (float)draws, 0.01f);
        MathAssert.Near(0.125f, innerSphere / (float)draws, 0.01f);
        // The counts only look at distance from the centre; an average near zero also rules out a
        // lean to one side.
        MathAssert.Near(Vector2.Zero, circleSum / draws, 0.01f);
    }

    [Fact]
    public void Rotation_IsAUnitQuaternionSpreadOverAllDirections()
    {
        var r = new RandomSource(37);
        Vector3 sum = Vector3.Zero;
        const int draws = 20_000;
        for (int i = 0; i < draws; i++)
        {
            Quaternion q = r.Rotation;
            MathAssert.Near(1f, q.Length(), 1e-5f);
            sum += q.Forward();
        }
        // Forward vectors spread evenly cancel out, so their average is close to zero, while a
        // preferred direction would leave a remainder.
        MathAssert.Near(Vector3.Zero, sum / draws, 0.02f);
    }

    [Fact]
    public void Shuffle_PermutesAndRepeatsPerSeed()
    {
        int[] a = [.. Enumerable.Range(0, 52)];
        int[] b = [.. Enumerable.Range(0, 52)];
        new RandomSource(52).Shuffle<int>(a);
        // Passing the array as an IList<int> must draw the same swaps as the call above for the
        // same seed.
        new RandomSource(52).Shuffle((IList<int>)b);
        Assert.Equal(a, b);
        // Sorting back to 0..51 proves that no item was lost or doubled, and the next check rules
        // out a shuffle that does nothing.
        Assert.Equal(Enumerable.Range(0, 52), a.Order());
        Assert.NotEqual(Enumerable.Range(0, 52), a);
    }
}
