using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// A camera parameter set: named tables of parameters (its modes, "Default", "Aim", …), one of them current.
/// When the current mode changes, the blended table the camera reads glides from the values showing at that
/// moment to the new mode's over the mode's transition time. The tables start from the subclass's defaults
/// and are overridden by the packaged text "Config/" + the subclass's name.
/// </summary>
public abstract partial class Config : Behaviour
{
    public const string ResourceDirRel = "Config/";
    public const string DefaultMode = "Default";
    public const string TransitionsKey = "Transitions";
    public const float DefaultTransitionTime = 0.25f;

    public delegate void OnTransitMode(string newMode, float t);

    public delegate void OnTransitionStart(string oldMode, string newMode);

    private readonly ParamMap<ParamTable> paramsByMode = new();
    private readonly ParamMap<float> transitions = new();
    private bool loaded;

    /// <summary>Mode name → parameter table, in order (the first mode names the blended parameters).</summary>
    public ParamMap<ParamTable> Params
    {
        get
        {
            EnsureLoaded();
            return paramsByMode;
        }
    }

    /// <summary>Mode name → transition time in seconds.</summary>
    public ParamMap<float> Transitions
    {
        get
        {
            EnsureLoaded();
            return transitions;
        }
    }

    /// <summary>The packaged text of this set; looked up on first need when not assigned.</summary>
    public string? ResourceAsset;

    public OnTransitMode? TransitCallback;
    public OnTransitionStart? TransitionStartCallback;
    public int ModeIndex;

    private string currentMode = DefaultMode;
    private float transitionTime;
    private ParamTable currParams = new();
    private ParamTable oldParams = new();
    private bool enableLiveGUI;

    private ParamTable Curr
    {
        get
        {
            EnsureLoaded();
            return currParams;
        }
    }

    public bool EnableLiveGUI
    {
        get => enableLiveGUI;
        set => enableLiveGUI = value;
    }

    /// <summary>The folder of the authoring copy of the texts, under the data folder.</summary>
    public string ResourceDir => System.IO.Path.Combine(Engine.Device.DataFolder, "Prefabs", "Managers", "GameCamera", "Resources", "Config");

    public string DefaultConfigPath => System.IO.Path.Combine(ResourceDir, GetType().Name + ".json");

    protected override void Awake() => EnsureLoaded();

    /// <summary>
    /// Builds the tables once. The rig's modes sit on hidden objects, so a set may be read before its object
    /// ever wakes; every way in comes through here.
    /// </summary>
    public void EnsureLoaded()
    {
        if (!loaded)
        {
            loaded = true;
            LoadDefault();
        }
    }

    /// <summary>Builds the default tables; subclasses add theirs, then call this base at the end.</summary>
    public virtual void LoadDefault()
    {
        loaded = true;
        Deserialize(DefaultConfigPath);
        currentMode = DefaultMode;
        transitionTime = 0f;
        currParams = new ParamTable();
        oldParams = new ParamTable();
        CopyParams(Params[DefaultMode], currParams);
        CopyParams(Params[currentMode], oldParams);
    }

    /// <summary>Adds a mode built from (name, parameter) pairs with the default transition time.</summary>
    protected void AddDefaultMode(string name, ParamTable table)
    {
        loaded = true;
        paramsByMode[name] = table;
        transitions[name] = DefaultTransitionTime;
    }

    // Modes ------------------------------------------------------------------------------------------------

    public bool SetCameraMode(string mode)
    {
        if (!Params.ContainsKey(mode) || mode == currentMode)
        {
            return false;
        }
        TransitionStartCallback?.Invoke(currentMode, mode);
        currentMode = mode;
        transitionTime = 0f;
        CopyParams(currParams, oldParams);
        return true;
    }

    public string GetCurrentMode()
    {
        EnsureLoaded();
        return currentMode;
    }

    /// <summary>The share of the mode's transition that has passed, 0 … 1 (1 for a mode with no transition time).</summary>
    public float GetTransitionTime(string mode)
    {
        float length = Transitions.TryGetValue(mode, out var l) ? l : DefaultTransitionTime;
        // A zero length would divide 0 by 0 at the change itself; such a mode simply switches at once.
        if (!(length > 0f))
        {
            return 1f;
        }
        return MathF.Min(transitionTime / length, 1f);
    }

    /// <summary>One step of the blend; the owning camera mode calls it once per frame.</summary>
    public void Blend()
    {
        EnsureLoaded();
        transitionTime += Time.DeltaTime;
        float t = GetTransitionTime(currentMode);
        if (t > 0f && t < 1f)
        {
            TransitCallback?.Invoke(currentMode, t);
        }
        if (Params.Count == 0)
        {
            return;
        }
        var first = Params.ValueAt(0);
        var target = Params[currentMode];
        for (int i = 0; i < first.Count; i++)
        {
            string name = first.KeyAt(i);
            currParams[name].Interpolate(oldParams[name], target[name], t);
        }
    }

    public void AddMode(string name)
    {
        var table = new ParamTable();
        CopyParams(Params[DefaultMode], table);
        Params[name] = table;
        Transitions[name] = DefaultTransitionTime;
    }

    public void DeleteMode(string name)
    {
        Params.Remove(name);
        Transitions.Remove(name);
        ModeIndex = 0;
    }

    public static void CopyParams(ParamTable source, ParamTable destination)
    {
        for (int i = 0; i < source.Count; i++)
        {
            string name = source.KeyAt(i);
            var value = source.ValueAt(i);
            if (destination.TryGetValue(name, out var existing) && existing.Type == value.Type)
            {
                existing.Set(value);
            }
            else
            {
                destination[name] = value.Clone();
            }
        }
    }

    // Typed access -------------------------------------------------------------------------------------------

    public float GetFloat(string key) => ((RangeParam)Curr[key]).value;

    public float GetFloat(string mode, string key) => Entry(mode, key) is RangeParam r ? r.value : -1f;

    public float GetFloatMin(string mode, string key) => Entry(mode, key) is RangeParam r ? r.min : -1f;

    public float GetFloatMax(string mode, string key) => Entry(mode, key) is RangeParam r ? r.max : -1f;

    public float GetFloatMin(string key) => GetFloatMin(currentMode, key);

    public float GetFloatMax(string key) => GetFloatMax(currentMode, key);

    public Vector3 GetVector3(string key) => ((Vector3Param)Curr[key]).value;

    public Vector3 GetVector3(string mode, string key) => Entry(mode, key) is Vector3Param v ? v.value : Vector3.Zero;

    public Vector2 GetVector2(string key) => ((Vector2Param)Curr[key]).value;

    public Vector2 GetVector2(string mode, string key) => Entry(mode, key) is Vector2Param v ? v.value : Vector2.Zero;

    public Vector3 GetVector3Direct(string key) => ((Vector3Param)Params[currentMode][key]).value;

    public bool GetBool(string mode, string key) => Entry(mode, key) is BoolParam b && b.value;

    public bool GetBool(string key) => GetBool(currentMode, key);

    public string? GetString(string mode, string key) => Entry(mode, key) is StringParam s ? s.value : null;

    public string? GetString(string key) => GetString(currentMode, key);

    public string? GetSelection(string mode, string key) =>
        Entry(mode, key) is SelectionParam s && s.index >= 0 && s.index < s.value.Count ? s.value[s.index] : null;

    public string? GetSelection(string key) => GetSelection(currentMode, key);

    public bool IsBool(string key) => Params.TryGetValue(currentMode, out var t) && t.ContainsKey(key);

    public bool IsFloat(string key) => Curr.ContainsKey(key);

    public bool IsVector3(string key) => Curr.ContainsKey(key);

    /// <summary>Whether the blended table holds a parameter of that name and kind.</summary>
    public bool Has(string key, ConfigValue kind) => Curr.TryGetValue(key, out var p) && p.Type == kind;

    private Param? Entry(string mode, string key) =>
        Params.TryGetValue(mode, out var table) && table.TryGetValue(key, out var p) ? p : null;

    private bool CanWrite(string mode, string key, out ParamTable table) =>
        Params.TryGetValue(mode, out table!) && table.ContainsKey(key);

    public void SetFloat(string mode, string key, float value)
    {
        if (Entry(mode, key) is RangeParam r)
        {
            r.value = value;
        }
    }

    public void SetBool(string mode, string key, bool value)
    {
        if (CanWrite(mode, key, out var table))
        {
            table[key] = new BoolParam { value = value };
        }
    }

    public void SetVector3(string mode, string key, Vector3 value)
    {
        if (CanWrite(mode, key, out var table))
        {
            table[key] = new Vector3Param { value = value };
        }
    }

    public void SetVector2(string mode, string key, Vector2 value)
    {
        if (CanWrite(mode, key, out var table))
        {
            table[key] = new Vector2Param { value = value };
        }
    }

    public void SetString(string mode, string key, string value)
    {
        if (CanWrite(mode, key, out var table))
        {
            table[key] = new StringParam { value = value };
        }
    }

    public void SetSelection(string mode, string key, int index)
    {
        if (CanWrite(mode, key, out var table) && table[key] is SelectionParam old)
        {
            table[key] = new SelectionParam { index = index, value = [.. old.value] };
        }
    }

    public void SetSelection(string mode, string key, string text)
    {
        if (CanWrite(mode, key, out var table) && table[key] is SelectionParam old)
        {
            int index = old.Find(text);
            if (index >= 0)
            {
                table[key] = new SelectionParam { index = index, value = [.. old.value] };
            }
        }
    }

    // Texts --------------------------------------------------------------------------------------------------

    /// <summary>Loads the packaged text "Config/" + the class name.</summary>
    public void RefreshResourceAsset() => ResourceAsset = Engine.Resources.TryLoadText(ResourceDirRel + GetType().Name);

    /// <summary>
    /// Reads a parameter text over the tables: the file when it exists and is not empty, else the packaged
    /// text. A missing or unreadable text leaves the tables as they are.
    /// </summary>
    public void Deserialize(string path)
    {
        string? text = IO.ReadTextFile(path);
        if (string.IsNullOrEmpty(text))
        {
            if (ResourceAsset is null)
            {
                RefreshResourceAsset();
            }
            text = ResourceAsset;
        }
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        DeserializeText(text);
    }

    /// <summary>Reads a parameter text over the tables (see <see cref="Deserialize"/>).</summary>
    public void DeserializeText(string text)
    {
        object? parsed;
        try
        {
            parsed = SorrelSerializier.JSONDeserialize(text);
        }
        catch (JsonParseException)
        {
            Engine.Log.Warning($"{GetType().Name}: the camera parameter text does not parse; the defaults stay");
            return;
        }
        if (parsed is not IDictionary top)
        {
            return;
        }
        foreach (DictionaryEntry entry in top)
        {
            if (entry.Key is not string modeName || entry.Value is not IDictionary inner)
            {
                continue;
            }
            if (modeName == TransitionsKey)
            {
                ReadTransitions(inner);
                continue;
            }
            foreach (DictionaryEntry item in inner)
            {
                if (item.Key is not string key || item.Value is not IList data)
                {
                    continue;
                }
                if (HasNonFinite(data))
                {
                    Engine.Log.Warning($"{GetType().Name}: {modeName}/{key} holds a number that is not finite; the default stays");
                    continue;
                }
                if (ReadParam(data) is not { } param || !HeldToRange(param, Declared(modeName, key), modeName, key))
                {
                    continue;
                }
                // A parameter keeps the kind the first table gives it, so the blend never mixes kinds.
                if (Params.Count > 0 && Params.ValueAt(0).TryGetValue(key, out var reference) && reference.Type != param.Type)
                {
                    continue;
                }
                if (!Params.TryGetValue(modeName, out var table))
                {
                    table = new ParamTable();
                    Params[modeName] = table;
                }
                table[key] = param;
            }
        }
        Repair();
    }

    // An infinity or NaN anywhere in a parameter would reach the camera's position and stay there.
    private static bool HasNonFinite(IList data)
    {
        if (data.Count == 0 || data[0] is not (nameof(ConfigValue.Range) or nameof(ConfigValue.Vector3) or nameof(ConfigValue.Vector2)))
        {
            return false;
        }
        for (int i = 1; i < data.Count; i++)
        {
            if (ParamReading.TryNumber(data[i], out float f, acceptNonFinite: true) && !float.IsFinite(f))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The range the set's own tables give a parameter (its mode's entry, else the first mode's), or null.</summary>
    private RangeParam? Declared(string mode, string key)
    {
        if (Params.TryGetValue(mode, out var table) && table.TryGetValue(key, out var own))
        {
            return own as RangeParam;
        }
        return Params.Count > 0 && Params.ValueAt(0).TryGetValue(key, out var first) ? first as RangeParam : null;
    }

    /// <summary>
    /// A range whose bounds are the wrong way round is refused; bounds wider than the set declares are held to
    /// the declared ones, and a value outside its bounds is held to them.
    /// </summary>
    private bool HeldToRange(Param param, RangeParam? declared, string mode, string key)
    {
        if (param is not RangeParam range)
        {
            return true;
        }
        if (range.min > range.max)
        {
            Engine.Log.Warning($"{GetType().Name}: {mode}/{key} has its minimum {range.min} above its maximum {range.max}; the default stays");
            return false;
        }
        if (declared is not null && (range.min < declared.min || range.max > declared.max))
        {
            float min = Math.Clamp(range.min, declared.min, declared.max), max = Math.Clamp(range.max, declared.min, declared.max);
            Engine.Log.Warning($"{GetType().Name}: {mode}/{key} reaches {range.min} to {range.max}, beyond the declared {declared.min} to {declared.max}; {min} to {max} is used");
            (range.min, range.max) = (min, max);
        }
        if (range.value < range.min || range.value > range.max)
        {
            float held = Math.Clamp(range.value, range.min, range.max);
            Engine.Log.Warning($"{GetType().Name}: {mode}/{key} is {range.value}, outside {range.min} to {range.max}; {held} is used");
            range.value = held;
        }
        return true;
    }

    private void ReadTransitions(IDictionary map)
    {
        foreach (DictionaryEntry entry in map)
        {
            if (entry.Key is string mode && ParamReading.TryNumber(entry.Value, out float seconds) && float.IsFinite(seconds) && seconds >= 0f)
            {
                Transitions[mode] = seconds;
            }
        }
    }

    private static Param? ReadParam(IList data)
    {
        if (data.Count == 0 || data[0] is not string kindName || !Enum.TryParse<ConfigValue>(kindName, false, out var kind)
            || !Enum.IsDefined(kind))
        {
            return null;
        }
        Param param = kind switch
        {
            ConfigValue.Bool => new BoolParam(),
            ConfigValue.Range => new RangeParam(),
            ConfigValue.Vector3 => new Vector3Param(),
            ConfigValue.Vector2 => new Vector2Param(),
            ConfigValue.String => new StringParam(),
            _ => new SelectionParam(),
        };
        return param.Deserialize(data) ? param : null;
    }

    /// <summary>
    /// Makes the set whole after a text: every mode holds every parameter of the first mode (missing ones copy
    /// the first mode's) and has a transition time, and a "Default" mode exists.
    /// </summary>
    private void Repair()
    {
        if (!Params.ContainsKey(DefaultMode))
        {
            Params[DefaultMode] = new ParamTable();
        }
        var first = Params.ValueAt(0);
        for (int m = 0; m < Params.Count; m++)
        {
            var table = Params.ValueAt(m);
            for (int i = 0; i < first.Count; i++)
            {
                if (!table.ContainsKey(first.KeyAt(i)))
                {
                    table[first.KeyAt(i)] = first.ValueAt(i).Clone();
                }
            }
            if (!Transitions.ContainsKey(Params.KeyAt(m)))
            {
                Transitions[Params.KeyAt(m)] = DefaultTransitionTime;
            }
        }
        for (int i = 0; i < first.Count; i++)
        {
            string name = first.KeyAt(i);
            if (!currParams.ContainsKey(name))
            {
                currParams[name] = first.ValueAt(i).Clone();
            }
            if (!oldParams.ContainsKey(name))
            {
                oldParams[name] = first.ValueAt(i).Clone();
            }
        }
        // The blend reads the first mode's names from "Default"'s table too.
        var defaults = Params[DefaultMode];
        for (int i = 0; i < first.Count; i++)
        {
            if (!defaults.ContainsKey(first.KeyAt(i)))
            {
                defaults[first.KeyAt(i)] = first.ValueAt(i).Clone();
            }
        }
    }

    /// <summary>The text of the set: one entry per mode, then (with several modes) the transition times.</summary>
    public string SerializeText()
    {
        var root = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (int m = 0; m < Params.Count; m++)
        {
            var table = Params.ValueAt(m);
            var mode = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (int i = 0; i < table.Count; i++)
            {
                mode[table.KeyAt(i)] = table.ValueAt(i).Serialize();
            }
            root[Params.KeyAt(m)] = mode;
        }
        if (Params.Count > 1)
        {
            var transitions = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (int m = 0; m < Transitions.Count; m++)
            {
                transitions[Transitions.KeyAt(m)] = (double)Transitions.ValueAt(m);
            }
            root[TransitionsKey] = transitions;
        }
        return SorrelSerializier.JSONSerialize(root);
    }

    /// <summary>Writes the set's text over the file at <paramref name="path"/>.</summary>
    public void Serialize(string path)
    {
        string text = SerializeText();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        IO.WriteTextFile(path, text);
    }
}

internal static class ParamReading
{
    /// <summary>
    /// A number of a parameter text as a float: integers, doubles and numeric texts; an infinity or NaN (also
    /// a double beyond the float's range) is refused unless <paramref name="acceptNonFinite"/>.
    /// </summary>
    public static bool TryNumber(object? value, out float number, bool acceptNonFinite = false) =>
        TryAnyNumber(value, out number) && (acceptNonFinite || float.IsFinite(number));

    private static bool TryAnyNumber(object? value, out float number)
    {
        switch (value)
        {
            case long l:
                number = l;
                return true;
            case int i:
                number = i;
                return true;
            case double d:
                number = (float)d;
                return true;
            case float f:
                number = f;
                return true;
            case decimal m:
                number = (float)m;
                return true;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                number = parsed;
                return true;
            default:
                number = 0f;
                return false;
        }
    }
}
