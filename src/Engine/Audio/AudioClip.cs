namespace Overcity.Engine.Audio;

/// <summary>
/// Sound samples in memory: frames of <see cref="Channels"/> interleaved samples in -1..1 at <see cref="Frequency"/>
/// frames per second. Clips are shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A clip of <paramref name="frames"/> frames, silent until <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, new float[frames * channels], channels, frequency);
    }

    /// <summary>A clip over the given interleaved samples (copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var clip = Create(name, samples.Length / Math.Max(channels, 1), channels, frequency);
        samples[..clip.data.Length].CopyTo(clip.data);
        return clip;
    }

    public string Name { get; }

    /// <summary>Frames per second (a frame holds one sample per channel).</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Number of frames.</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Copies interleaved samples into the clip from frame <paramref name="offsetFrames"/>.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetFrames = 0)
    {
        int start = offsetFrames * Channels;
        int count = Math.Min(samples.Length, data.Length - start);
        if (count > 0)
        {
            samples[..count].CopyTo(data.AsSpan(start));
        }
    }

    /// <summary>Copies interleaved samples out of the clip from frame <paramref name="offsetFrames"/>; returns how many.</summary>
    public int GetData(Span<float> samples, int offsetFrames = 0)
    {
        int start = offsetFrames * Channels;
        int count = Math.Max(0, Math.Min(samples.Length, data.Length - start));
        data.AsSpan(start, count).CopyTo(samples);
        return count;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
