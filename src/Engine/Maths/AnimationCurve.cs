namespace Overcity.Engine.Maths;

/// <summary>
/// How a curve continues before its first key or after its last. <see cref="Once"/>, <see cref="Clamp"/> and
/// <see cref="ClampForever"/> all hold the end value; <see cref="Default"/> means the same for a curve.
/// </summary>
public enum WrapMode
{
    Default = 0,
    Once = 1,
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: the value at a time and the slopes (value per unit of time) arriving at
/// and leaving it. An infinite slope makes the segment on that side a step that holds the earlier key's value.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A float-valued curve over time made of cubic Hermite segments between keys, with wrap modes before and after.
/// Keys are kept sorted by time; evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    /// <summary>A curve through the given keys (sorted by time here; later keys at an equal time are dropped).</summary>
    public AnimationCurve(params ReadOnlySpan<Keyframe> keys)
    {
        this.keys = Sorted(keys);
    }

    /// <summary>How the curve continues before the first key.</summary>
    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>How the curve continues after the last key.</summary>
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The number of keys.</summary>
    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>A copy of the keys, sorted by time. Setting replaces them all (sorted on the way in).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value);
    }

    /// <summary>The straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped ease between two points, flat at both ends: the smoothstep 3s² − 2s³ of the time fraction s.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A flat curve of <paramref name="value"/> with keys at both times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, value));
        }
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    /// <summary>
    /// Adds a key with smooth tangents (the slope between its neighbours, or towards its one neighbour) and returns its
    /// index, or -1 when a key already sits at that time.
    /// </summary>
    public int AddKey(float time, float value)
    {
        int index = AddKey(new Keyframe(time, value));
        if (index >= 0)
        {
            float slope = SmoothSlope(index);
            keys[index] = keys[index] with { InTangent = slope, OutTangent = slope };
        }
        return index;
    }

    /// <summary>Adds a key in time order and returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = FindInsertion(key.Time, out bool exists);
        if (exists)
        {
            return -1;
        }
        var next = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, next, 0, index);
        next[index] = key;
        Array.Copy(keys, index, next, index + 1, keys.Length - index);
        keys = next;
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> and returns where it ends up in time order (its old place when its time is taken).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        Keyframe old = keys[index];
        RemoveKey(index);
        int placed = AddKey(key);
        if (placed < 0)
        {
            // Another key holds that time: keep the old one so nothing is lost.
            return AddKey(old);
        }
        return placed;
    }

    public void RemoveKey(int index)
    {
        var next = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, next, 0, index);
        Array.Copy(keys, index + 1, next, index, keys.Length - index - 1);
        keys = next;
    }

    /// <summary>The curve's value at <paramref name="time"/>: 0 with no keys, the key's value with one.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        float first = k[0].Time, last = k[^1].Time;
        if (k.Length == 1 || !(last > first))
        {
            return k[0].Value;
        }
        if (time < first)
        {
            time = Wrap(time, first, last, PreWrapMode);
        }
        else if (time > last)
        {
            time = Wrap(time, first, last, PostWrapMode);
        }
        if (!(time > first))
        {
            return k[0].Value;
        }
        if (!(time < last))
        {
            return k[^1].Value;
        }

        // The segment [k[i], k[i + 1]] holding time, by binary search.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return Hermite(k[lo], k[hi], time);
    }

    private static float Wrap(float time, float first, float last, WrapMode mode)
    {
        float length = last - first;
        return mode switch
        {
            WrapMode.Loop => first + Mathf.Repeat(time - first, length),
            WrapMode.PingPong => first + Mathf.PingPong(time - first, length),
            _ => Math.Clamp(time, first, last),
        };
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private float SmoothSlope(int index)
    {
        if (keys.Length < 2)
        {
            return 0f;
        }
        Keyframe before = keys[Math.Max(0, index - 1)];
        Keyframe after = keys[Math.Min(keys.Length - 1, index + 1)];
        return (after.Value - before.Value) / (after.Time - before.Time);
    }

    /// <summary>The index of the first key later than <paramref name="time"/>; whether one sits exactly at it.</summary>
    private int FindInsertion(float time, out bool exists)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        exists = lo < keys.Length && keys[lo].Time == time;
        return lo;
    }

    private static Keyframe[] Sorted(ReadOnlySpan<Keyframe> source)
    {
        var list = new List<Keyframe>(source.Length);
        foreach (var key in source)
        {
            if (!float.IsFinite(key.Time))
            {
                throw new ArgumentException($"A curve key needs a finite time, not {key.Time}.", nameof(source));
            }
            list.Add(key);
        }
        // A stable sort keeps authored order for keys at equal times, so the first one wins below.
        var sorted = list.OrderBy(k => k.Time).ToList();
        var result = new List<Keyframe>(sorted.Count);
        foreach (var key in sorted)
        {
            if (result.Count == 0 || result[^1].Time != key.Time)
            {
                result.Add(key);
            }
        }
        return [.. result];
    }
}
