/*
 * Checks two kinds of keyed data evaluated over time: animation curves, which interpolate values
 * with tangents, and gradients, which hold colour and alpha in separate key lists. Both are given
 * keys out of time order on purpose, so the tests also depend on the keys being sorted. Expected
 * curve values come from a formula written out in the test or from shapes simple enough to work
 * out by hand. The editing tests check the indexes that adding and moving keys return, because
 * those refer to the sorted order.
 */
using Overcity.Engine.Maths;

namespace Overcity.Engine.Tests.Maths;

public class AnimationCurveTests
{
    // Rises 0 → 2 between t = 1 and t = 3, then falls to 1 at t = 4, with assorted tangents.
    private static AnimationCurve Bumpy() => new(
        new Keyframe(3f, 2f, 0.5f, -1f),
        new Keyframe(1f, 0f, 0f, 2f),
        new Keyframe(4f, 1f, -1f, 0f));

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(3f, 2f)]
    [InlineData(4f, 1f)]
    public void Evaluate_HitsEveryKey(float time, float value)
    {
        Assert.Equal(value, Bumpy().Evaluate(time));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(2f)]
    [InlineData(2.9f)]
    [InlineData(3.25f)]
    [InlineData(3.75f)]
    public void Evaluate_BetweenKeysIsTheCubicHermiteOfTheirValuesAndTangents(float time)
    {
        var curve = Bumpy();
        // Picks the segment by its first key: 0 runs from time 1 to 3, and 1 runs from 3 to 4.
        int i = time < 3f ? 0 : 1;
        Keyframe a = curve[i], b = curve[i + 1];
        // Position s runs from 0 to 1 within the segment, while tangents are slopes per unit of
        // time, so they are scaled by dt below. At time 2, dt = 2 and s = 0.5: the terms are 0 +
        // 0.125·2·2 + 0.5·2 - 0.125·2·0.5 = 1.375.
        double dt = b.Time - a.Time, s = (time - a.Time) / dt;
        double expected = (2 * s * s * s - 3 * s * s + 1) * a.Value + (s * s * s - 2 * s * s + s) * dt * a.OutTangent
            + (-2 * s * s * s + 3 * s * s) * b.Value + (s * s * s - s * s) * dt * b.InTangent;
        MathAssert.Near((float)expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Factories_DrawLinesEasesAndConstants()
    {
        var line = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var ease = AnimationCurve.EaseInOut(0f, 2f, 2f, 6f);
        var constant = AnimationCurve.Constant(0f, 5f, 3f);
        foreach (float t in new[] { 0f, 0.1f, 0.25f, 0.5f, 0.9f, 1f })
        {
            MathAssert.Near(t, line.Evaluate(t), 1e-6f);
            // The ease runs over times 0 to 2, so t is doubled to compare the same fraction of the
            // way.
            MathAssert.Near(Mathf.SmoothStep(2f, 6f, t), ease.Evaluate(t * 2f), 1e-5f);
            Assert.Equal(3f, constant.Evaluate(t * 5f));
        }
        // A line whose two ends share one time cannot have two keys, so a single key remains.
        Assert.Equal(1, AnimationCurve.Linear(2f, 7f, 2f, 9f).Length);
    }

    /// <summary>
    /// With a curve 2 long, Loop adds or removes whole lengths: -0.5 becomes 1.5 and 4.25 becomes
    /// 0.25. PingPong runs back on every second pass: 2.5 becomes 4 - 2.5 = 1.5, and -2.5 mirrors
    /// to the same place.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, -0.5f, 0f)]
    [InlineData(WrapMode.Clamp, 2.5f, 2f)] // Once is the same value as Clamp
    [InlineData(WrapMode.ClampForever, -3f, 0f)]
    [InlineData(WrapMode.ClampForever, 9f, 2f)]
    [InlineData(WrapMode.Default, 9f, 2f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 4.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.Loop, -2f, 0f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, -2.5f, 1.5f)]
    public void WrapModes_ContinueTheCurveBeforeAndAfterItsKeys(WrapMode mode, float time, float expected)
    {
        // The line y = t on [0, 2], with only the side being tested wrapped and the other clamped.
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        if (time < 0f)
        {
            curve.PreWrapMode = mode;
        }
        else
        {
            curve.PostWrapMode = mode;
        }
        MathAssert.Near(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void WrapModes_BeforeAndAfterAreIndependent()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        curve.PreWrapMode = WrapMode.Loop;
        curve.PostWrapMode = WrapMode.Clamp;
        MathAssert.Near(1.5f, curve.Evaluate(-0.5f), 1e-5f);
        Assert.Equal(2f, curve.Evaluate(2.5f));
    }

    [Fact]
    public void AddKey_KeepsTimeOrderAndRefusesATakenTime()
    {
        var curve = new AnimationCurve();
        // A curve without keys reads 0, and one with a single key reads that key's value at other
        // times too.
        Assert.Equal(0f, curve.Evaluate(1f));
        Assert.Equal(0, curve.AddKey(new Keyframe(2f, 20f)));
        Assert.Equal(5f, new AnimationCurve(new Keyframe(1f, 5f)).Evaluate(-10f));
        // AddKey returns the new key's place in time order, so this earlier key gets 0 and pushes
        // the existing one up. A taken time gives -1 and leaves the old key's value of 10 in
        // place.
        Assert.Equal(0, curve.AddKey(new Keyframe(0f, 0f)));
        Assert.Equal(1, curve.AddKey(new Keyframe(1f, 10f)));
        Assert.Equal(3, curve.AddKey(new Keyframe(3f, 30f)));
        Assert.Equal(-1, curve.AddKey(new Keyframe(1f, 99f)));

        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1f));
    }

    [Fact]
    public void AddKey_ByValueGetsASmoothTangentAlongItsNeighbours()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 4f, 8f);
        // Without given tangents the new key takes the slope of its neighbours: (4 - 0) / 2 and (8
        // - 4) / 2 are both 2.
        int index = curve.AddKey(2f, 4f);
        Assert.Equal(1, index);
        Assert.Equal(2f, curve[1].InTangent);
        Assert.Equal(2f, curve[1].OutTangent);
        MathAssert.Near(2f, curve.Evaluate(1f), 1e-5f); // the line is unchanged
    }

    [Fact]
    public void Keys_AreSortedAndKeepTheFirstOfEqualTimes()
    {
        // Two keys claim time 2; the one given first, with value 1, wins. NaN has no place in a
        // time order, so it is refused with an exception.
        var curve = new AnimationCurve(new Keyframe(2f, 1f), new Keyframe(0f, 5f), new Keyframe(2f, 9f));
        Assert.Equal(2, curve.Length);
        Assert.Equal(1f, curve.Evaluate(2f));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0f)));
    }

    [Fact]
    public void MoveAndRemoveKey_KeepTheCurveSorted()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        curve.AddKey(new Keyframe(0.5f, 3f));
        // Moving the key from 0.5 to 2 carries it past the key at 1, so its index changes from 1
        // to 2. Callers must go on with the returned index.
        Assert.Equal(2, curve.MoveKey(1, new Keyframe(2f, 4f)));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(2, curve.MoveKey(2, new Keyframe(1f, 7f))); // taken time: the key stays where it was
        Assert.Equal(4f, curve.Evaluate(2f));
        curve.RemoveKey(0);
        Assert.Equal(1f, curve[0].Time);
    }

    [Fact]
    public void InfiniteTangent_HoldsTheEarlierValueAsAStep()
    {
        // An infinite tangent would break the cubic formula, so the segment holds 1 right up to
        // the next key and jumps to 5 exactly on it.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }
}

public class GradientTests
{
    private static Gradient RedToBlue(GradientMode mode) => new(
        [new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f)],
        [new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(0f, 0.6f)],
        mode);

    /// <summary>
    /// Colour and alpha keys lie at different times. At 0.25 the colour is halfway from red to
    /// green, while alpha is (0.25 - 0.2) / 0.4 = 0.125 of the way from 1 to 0, giving 0.875.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 0.875f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.25f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f, 1f)] // outside the keys the ends hold
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Blend_MixesColourAndAlphaKeysSeparately(float time, float r, float g, float b, float a)
    {
        MathAssert.Near(new Color(r, g, b, a), RedToBlue(GradientMode.Blend).Evaluate(time), 1e-5f);
    }

    /// <summary>
    /// Colour and alpha each look for their own next key. At 0.3 the next colour key is green at
    /// 0.5 and the next alpha key is 0 at 0.6, so the result is green with alpha 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 0f, 1f, 0f, 1f)] // between keys: the later key's colour
    [InlineData(0.5f, 0f, 1f, 0f, 0f)] // on a key: that key's colour
    [InlineData(0.51f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(0.1f, 0f, 1f, 0f, 1f)]
    [InlineData(0.3f, 0f, 1f, 0f, 0f)]
    public void Fixed_TakesTheNextKeyWithoutBlending(float time, float r, float g, float b, float a)
    {
        MathAssert.Near(new Color(r, g, b, a), RedToBlue(GradientMode.Fixed).Evaluate(time), 1e-6f);
    }

    [Fact]
    public void NewGradient_IsOpaqueWhiteAndEmptyKeysMeanTheSame()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var g = new Gradient();
        g.SetKeys([], []);
        Assert.Equal(Color.White, g.Evaluate(0.7f));
        // Only the colour keys are replaced; alpha still comes from the empty alpha list, which
        // means opaque.
        g.ColorKeys = [new GradientColorKey(Color.Red with { A = 0.1f }, 0.5f)];
        Assert.Equal(Color.Red, g.Evaluate(0f)); // a colour key's own alpha is not used
    }
}
