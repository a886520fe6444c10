namespace Overcity.Engine.Audio;

/// <summary>
/// Mixes voices into stereo samples for a device backend: each voice is resampled to the output rate with linear
/// interpolation, scaled by its gain and balance-panned. Cursors follow the engine's positions whenever a
/// voice starts or jumps, and advance by themselves between frames.
/// </summary>
public sealed class AudioRenderer
{
    private readonly Dictionary<int, Cursor> cursors = [];
    private readonly List<int> gone = [];
    private readonly HashSet<int> seen = [];

    public AudioRenderer(int sampleRate = 44100) => SampleRate = sampleRate;

    public int SampleRate { get; }

    /// <summary>Voices being mixed.</summary>
    public int VoiceCount => cursors.Count;

    private sealed class Cursor
    {
        public required AudioClip Clip;
        public double Frame;
        public float Left, Right, Pitch;
        public bool Loop;
        public bool Ended;
    }

    /// <summary>Takes the frame's voices: new or jumped ones move to their position, missing ones stop.</summary>
    public void Update(ReadOnlySpan<AudioVoiceState> voices)
    {
        seen.Clear();
        foreach (var v in voices)
        {
            seen.Add(v.Id);
            if (!cursors.TryGetValue(v.Id, out var c) || !ReferenceEquals(c.Clip, v.Clip))
            {
                c = new Cursor { Clip = v.Clip };
                cursors[v.Id] = c;
                c.Frame = v.Position * v.Clip.Frequency;
            }
            else if (v.Restarted)
            {
                c.Frame = v.Position * v.Clip.Frequency;
                c.Ended = false;
            }
            // Balance panning: a centred voice plays at full gain on both sides, a panned one fades the far side.
            float pan = Math.Clamp(v.Pan, -1f, 1f);
            c.Left = v.Gain * MathF.Min(1f, 1f - pan);
            c.Right = v.Gain * MathF.Min(1f, 1f + pan);
            c.Pitch = v.Pitch;
            c.Loop = v.Loop;
        }
        gone.Clear();
        foreach (var id in cursors.Keys)
        {
            if (!seen.Contains(id))
            {
                gone.Add(id);
            }
        }
        foreach (var id in gone)
        {
            cursors.Remove(id);
        }
    }

    /// <summary>Fills interleaved stereo samples (left, right) and advances every voice.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        foreach (var c in cursors.Values)
        {
            if (c.Ended)
            {
                continue;
            }
            var data = c.Clip.Data;
            int channels = c.Clip.Channels;
            int length = c.Clip.Samples;
            if (length == 0)
            {
                continue;
            }
            double step = c.Pitch * c.Clip.Frequency / SampleRate;
            double pos = c.Frame;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= length)
                {
                    if (!c.Loop)
                    {
                        c.Ended = true;
                        break;
                    }
                    pos %= length;
                }
                int a = (int)pos;
                int b = a + 1 < length ? a + 1 : c.Loop ? 0 : a;
                float frac = (float)(pos - a);
                float l = data[a * channels] + (data[b * channels] - data[a * channels]) * frac;
                float r = channels > 1 ? data[a * channels + 1] + (data[b * channels + 1] - data[a * channels + 1]) * frac : l;
                stereo[2 * i] += l * c.Left;
                stereo[2 * i + 1] += r * c.Right;
                pos += step;
            }
            c.Frame = pos;
        }
        for (int i = 0; i < stereo.Length; i++)
        {
            // A soft limit keeps many loud voices from wrapping around.
            float s = stereo[i];
            stereo[i] = s is > 1f or < -1f ? MathF.Tanh(s) : s;
        }
    }
}
