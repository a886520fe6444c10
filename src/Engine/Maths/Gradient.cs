namespace Overcity.Engine.Maths;

/// <summary>How a <see cref="Gradient"/> fills the space between keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between the keys on either side.</summary>
    Blend = 0,

    /// <summary>No blending: a stretch between two keys takes the later key's value.</summary>
    Fixed = 1,
}

/// <summary>A colour (its alpha is ignored) at a time in [0, 1] of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha at a time in [0, 1] of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour ramp over [0, 1] with separate colour and alpha keys. Before the first key and after the last the end
/// values hold. Evaluation does not allocate.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    // Key times kept apart so the search needs no delegate.
    private float[] colorTimes = [0f, 1f];
    private float[] alphaTimes = [0f, 1f];

    /// <summary>Opaque white from end to end.</summary>
    public Gradient()
    {
    }

    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        Mode = mode;
    }

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys in time order; setting sorts them.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => SetKeys(value, alphaKeys);
    }

    /// <summary>A copy of the alpha keys in time order; setting sorts them.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => SetKeys(colorKeys, value);
    }

    /// <summary>Replaces both key sets. An empty colour set means white; an empty alpha set means opaque.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        // A stable sort, so keys at the same time keep their authored order.
        colorKeys = [.. colors.ToArray().OrderBy(k => k.Time)];
        alphaKeys = [.. alphas.ToArray().OrderBy(k => k.Time)];
        colorTimes = [.. colorKeys.Select(k => k.Time)];
        alphaTimes = [.. alphaKeys.Select(k => k.Time)];
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to the keys' span).</summary>
    public Color Evaluate(float time)
    {
        Color rgb = EvaluateColor(time);
        return rgb with { A = EvaluateAlpha(time) };
    }

    private Color EvaluateColor(float time)
    {
        var k = colorKeys;
        if (k.Length == 0)
        {
            return Color.White;
        }
        int i = Segment(colorTimes, time);
        if (i < 0)
        {
            return k[0].Color;
        }
        if (i >= k.Length - 1)
        {
            return k[^1].Color;
        }
        if (Mode == GradientMode.Fixed)
        {
            return time > k[i].Time ? k[i + 1].Color : k[i].Color;
        }
        float span = k[i + 1].Time - k[i].Time;
        float t = span > 0f ? (time - k[i].Time) / span : 1f;
        return Color.LerpUnclamped(k[i].Color, k[i + 1].Color, t);
    }

    private float EvaluateAlpha(float time)
    {
        var k = alphaKeys;
        if (k.Length == 0)
        {
            return 1f;
        }
        int i = Segment(alphaTimes, time);
        if (i < 0)
        {
            return k[0].Alpha;
        }
        if (i >= k.Length - 1)
        {
            return k[^1].Alpha;
        }
        if (Mode == GradientMode.Fixed)
        {
            return time > k[i].Time ? k[i + 1].Alpha : k[i].Alpha;
        }
        float span = k[i + 1].Time - k[i].Time;
        float t = span > 0f ? (time - k[i].Time) / span : 1f;
        return Mathf.LerpUnclamped(k[i].Alpha, k[i + 1].Alpha, t);
    }

    /// <summary>The last key at or before <paramref name="time"/>; -1 before the first key.</summary>
    private static int Segment(float[] times, float time)
    {
        int lo = -1, hi = times.Length;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
