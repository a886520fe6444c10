using System.Numerics;

namespace Game.Character;

/// <summary>
/// A weighted moving average of 2D samples: the newest sample weighs 1, the one before weighs
/// <c>weightCoef</c>, the one before that its square, and so on. The newest n − 1 of the n slots count; the
/// oldest waits in the last slot without weight until it falls out.
/// </summary>
public sealed class InputFilter
{
    private Vector2 value;
    private readonly Vector2[] samples;
    private readonly float weightCoef;
    private readonly int numSamples;

    public InputFilter(int numSamples, float weightCoef)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(numSamples, 2);
        this.numSamples = numSamples;
        this.weightCoef = weightCoef;
        samples = new Vector2[numSamples];
    }

    public void AddSample(Vector2 sample)
    {
        Array.Copy(samples, 0, samples, 1, numSamples - 1);
        samples[0] = sample;
        var sum = Vector2.Zero;
        float weights = 0f;
        float w = 1f;
        for (int i = 0; i < numSamples - 1; i++)
        {
            sum += samples[i] * w;
            weights += w;
            w *= weightCoef;
        }
        value = weights > 0f ? sum / weights : sample;
    }

    public Vector2 GetValue() => value;

    /// <summary>Every sample becomes <paramref name="v"/>; the average stays until the next sample.</summary>
    public void Reset(Vector2 v) => Array.Fill(samples, v);
}

/// <summary>The same weighted moving average as <see cref="InputFilter"/>, of positions.</summary>
public sealed class PositionFilter
{
    private Vector3 value;
    private readonly Vector3[] samples;
    private readonly float weightCoef;
    private readonly int numSamples;

    public PositionFilter(int numSamples, float weightCoef)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(numSamples, 2);
        this.numSamples = numSamples;
        this.weightCoef = weightCoef;
        samples = new Vector3[numSamples];
    }

    public void AddSample(Vector3 sample)
    {
        Array.Copy(samples, 0, samples, 1, numSamples - 1);
        samples[0] = sample;
        var sum = Vector3.Zero;
        float weights = 0f;
        float w = 1f;
        for (int i = 0; i < numSamples - 1; i++)
        {
            sum += samples[i] * w;
            weights += w;
            w *= weightCoef;
        }
        value = weights > 0f ? sum / weights : sample;
    }

    public Vector3 GetValue() => value;

    /// <summary>Every sample becomes <paramref name="v"/>, and so does the average.</summary>
    public void Reset(Vector3 v)
    {
        Array.Fill(samples, v);
        AddSample(v);
    }
}
