using System.Numerics;

namespace Game.Character;

/// <summary>
/// A weighted moving average: the newest sample weighs 1, the one before weighs <c>weightCoef</c>, the one before
/// that its square, and so on. The newest n − 1 of the n slots count; the oldest waits in the last slot without
/// weight until it falls out. Both filters below keep their samples here (2D ones with z = 0).
/// </summary>
internal sealed class WeightedSamples
{
    private readonly Vector3[] samples;
    private readonly float weightCoef;

    public WeightedSamples(int numSamples, float weightCoef)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(numSamples, 2);
        this.weightCoef = weightCoef;
        samples = new Vector3[numSamples];
    }

    /// <summary>Adds a sample and gives the new average.</summary>
    public Vector3 Add(Vector3 sample)
    {
        int n = samples.Length;
        Array.Copy(samples, 0, samples, 1, n - 1);
        samples[0] = sample;
        var sum = Vector3.Zero;
        float weights = 0f;
        float w = 1f;
        for (int i = 0; i < n - 1; i++)
        {
            sum += samples[i] * w;
            weights += w;
            w *= weightCoef;
        }
        return weights > 0f ? sum / weights : sample;
    }

    public void Fill(Vector3 v) => Array.Fill(samples, v);
}

/// <summary>The weighted moving average of 2D samples (stick and look input).</summary>
public sealed class InputFilter
{
    private readonly WeightedSamples samples;
    private Vector2 value;

    public InputFilter(int numSamples, float weightCoef) => samples = new WeightedSamples(numSamples, weightCoef);

    public void AddSample(Vector2 sample)
    {
        var average = samples.Add(new Vector3(sample, 0f));
        value = new Vector2(average.X, average.Y);
    }

    public Vector2 GetValue() => value;

    /// <summary>Every sample becomes <paramref name="v"/>; the average stays until the next sample.</summary>
    public void Reset(Vector2 v) => samples.Fill(new Vector3(v, 0f));
}

/// <summary>The same weighted moving average as <see cref="InputFilter"/>, of positions.</summary>
public sealed class PositionFilter
{
    private readonly WeightedSamples samples;
    private Vector3 value;

    public PositionFilter(int numSamples, float weightCoef) => samples = new WeightedSamples(numSamples, weightCoef);

    public void AddSample(Vector3 sample) => value = samples.Add(sample);

    public Vector3 GetValue() => value;

    /// <summary>Every sample becomes <paramref name="v"/>, and so does the average.</summary>
    public void Reset(Vector3 v)
    {
        samples.Fill(v);
        AddSample(v);
    }
}
