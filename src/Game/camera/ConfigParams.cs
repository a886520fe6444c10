using System.Collections;
using System.Numerics;

namespace Game.Character;

/// <summary>The kinds of camera parameter; the names are written into the parameter texts.</summary>
public enum ConfigValue
{
    Bool = 0,
    Range = 1,
    Vector3 = 2,
    Vector2 = 3,
    String = 4,
    Selection = 5,
}

/// <summary>
/// One camera parameter. A parameter stored in a table is one shared object: <see cref="Set"/> and
/// <see cref="Interpolate"/> change it in place, so the per-frame blend allocates nothing.
/// </summary>
public abstract class Param
{
    public abstract ConfigValue Type { get; }

    /// <summary>The kind's name followed by the kind's values.</summary>
    public abstract object?[] Serialize();

    /// <summary>Takes the values back from such an array (element 0, the kind's name, is skipped); false when it is too short or of the wrong shape.</summary>
    public abstract bool Deserialize(IList data);

    /// <summary>Becomes the blend of <paramref name="p0"/> and <paramref name="p1"/> at weight <paramref name="t"/>.</summary>
    public abstract void Interpolate(Param p0, Param p1, float t);

    public abstract void Set(Param p);

    public abstract Param Clone();

    /// <summary>The eased weight shared by the camera code: u = t + t² − t³.</summary>
    protected static float Ease(float a, float b, float t)
    {
        float u = t + t * t - t * t * t;
        return (1f - u) * a + u * b;
    }

    protected static bool Number(IList data, int index, out float value)
    {
        value = 0f;
        return index < data.Count && ParamReading.TryNumber(data[index], out value);
    }
}

public sealed class RangeParam : Param
{
    public float value;
    public float min;
    public float max;

    public RangeParam()
    {
    }

    public RangeParam(float value, float min, float max)
    {
        this.value = value;
        this.min = min;
        this.max = max;
    }

    public override ConfigValue Type => ConfigValue.Range;

    public override object?[] Serialize() => [nameof(ConfigValue.Range), value, min, max];

    public override bool Deserialize(IList data)
    {
        if (!Number(data, 1, out var v) || !Number(data, 2, out var lo) || !Number(data, 3, out var hi))
        {
            return false;
        }
        (value, min, max) = (v, lo, hi);
        return true;
    }

    public override void Interpolate(Param p0, Param p1, float t)
    {
        var a = (RangeParam)p0;
        var b = (RangeParam)p1;
        value = Ease(a.value, b.value, t);
        min = Ease(a.min, b.min, t);
        max = Ease(a.max, b.max, t);
    }

    public override void Set(Param p)
    {
        var r = (RangeParam)p;
        (value, min, max) = (r.value, r.min, r.max);
    }

    public override Param Clone() => new RangeParam(value, min, max);
}

public sealed class BoolParam : Param
{
    public bool value;

    public override ConfigValue Type => ConfigValue.Bool;

    public override object?[] Serialize() => [nameof(ConfigValue.Bool), value];

    public override bool Deserialize(IList data)
    {
        if (data.Count < 2 || data[1] is not bool b)
        {
            return false;
        }
        value = b;
        return true;
    }

    public override void Interpolate(Param p0, Param p1, float t) => value = ((BoolParam)p1).value;

    public override void Set(Param p) => value = ((BoolParam)p).value;

    public override Param Clone() => new BoolParam { value = value };
}

public sealed class Vector3Param : Param
{
    public Vector3 value;

    public override ConfigValue Type => ConfigValue.Vector3;

    public override object?[] Serialize() => [nameof(ConfigValue.Vector3), value.X, value.Y, value.Z];

    public override bool Deserialize(IList data)
    {
        if (!Number(data, 1, out var x) || !Number(data, 2, out var y) || !Number(data, 3, out var z))
        {
            return false;
        }
        value = new Vector3(x, y, z);
        return true;
    }

    public override void Interpolate(Param p0, Param p1, float t)
    {
        var a = ((Vector3Param)p0).value;
        var b = ((Vector3Param)p1).value;
        value = new Vector3(Ease(a.X, b.X, t), Ease(a.Y, b.Y, t), Ease(a.Z, b.Z, t));
    }

    public override void Set(Param p) => value = ((Vector3Param)p).value;

    public override Param Clone() => new Vector3Param { value = value };
}

public sealed class Vector2Param : Param
{
    public Vector2 value;

    public override ConfigValue Type => ConfigValue.Vector2;

    public override object?[] Serialize() => [nameof(ConfigValue.Vector2), value.X, value.Y];

    public override bool Deserialize(IList data)
    {
        if (!Number(data, 1, out var x) || !Number(data, 2, out var y))
        {
            return false;
        }
        value = new Vector2(x, y);
        return true;
    }

    public override void Interpolate(Param p0, Param p1, float t)
    {
        var a = ((Vector2Param)p0).value;
        var b = ((Vector2Param)p1).value;
        value = new Vector2(Ease(a.X, b.X, t), Ease(a.Y, b.Y, t));
    }

    public override void Set(Param p) => value = ((Vector2Param)p).value;

    public override Param Clone() => new Vector2Param { value = value };
}

public sealed class StringParam : Param
{
    public string value = "";

    public override ConfigValue Type => ConfigValue.String;

    public override object?[] Serialize() => [nameof(ConfigValue.String), value];

    public override bool Deserialize(IList data)
    {
        if (data.Count < 2 || data[1] is not string s)
        {
            return false;
        }
        value = s;
        return true;
    }

    public override void Interpolate(Param p0, Param p1, float t) => value = ((StringParam)p1).value;

    public override void Set(Param p) => value = ((StringParam)p).value;

    public override Param Clone() => new StringParam { value = value };
}

public sealed class SelectionParam : Param
{
    public int index;
    public List<string> value = [];

    public override ConfigValue Type => ConfigValue.Selection;

    public override object?[] Serialize()
    {
        var data = new object?[2 + value.Count];
        data[0] = nameof(ConfigValue.Selection);
        data[1] = index;
        for (int i = 0; i < value.Count; i++)
        {
            data[2 + i] = value[i];
        }
        return data;
    }

    public override bool Deserialize(IList data)
    {
        if (!Number(data, 1, out var i) || i != MathF.Floor(i))
        {
            return false;
        }
        var options = new List<string>(Math.Max(0, data.Count - 2));
        for (int k = 2; k < data.Count; k++)
        {
            if (data[k] is not string s)
            {
                return false;
            }
            options.Add(s);
        }
        index = (int)i;
        value = options;
        return true;
    }

    public override void Interpolate(Param p0, Param p1, float t) => index = ((SelectionParam)p1).index;

    /// <summary>Copies the index only: the option list stays.</summary>
    public override void Set(Param p) => index = ((SelectionParam)p).index;

    public override Param Clone() => new SelectionParam { index = index, value = [.. value] };

    /// <summary>The index of the first option equal to <paramref name="option"/>, or −1.</summary>
    public int Find(string option) => value.IndexOf(option);
}

/// <summary>A map of names that keeps insertion order (the first mode names the blended parameters; texts are written in this order).</summary>
public class ParamMap<TValue>
{
    private readonly List<string> keys = [];
    private readonly Dictionary<string, TValue> values = new(StringComparer.Ordinal);

    public int Count => keys.Count;

    public string KeyAt(int index) => keys[index];

    public TValue ValueAt(int index) => values[keys[index]];

    public TValue this[string key]
    {
        get => values[key];
        set
        {
            if (!values.ContainsKey(key))
            {
                keys.Add(key);
            }
            values[key] = value;
        }
    }

    public bool ContainsKey(string key) => values.ContainsKey(key);

    public bool TryGetValue(string key, out TValue value) => values.TryGetValue(key, out value!);

    public bool Remove(string key)
    {
        if (!values.Remove(key))
        {
            return false;
        }
        keys.Remove(key);
        return true;
    }

    public IReadOnlyList<string> Keys => keys;
}

/// <summary>One mode's table: parameter name → parameter, in order.</summary>
public sealed class ParamTable : ParamMap<Param>
{
    /// <summary>Adds a parameter; returns the table so defaults read as one expression.</summary>
    public ParamTable With(string name, Param param)
    {
        this[name] = param;
        return this;
    }
}
