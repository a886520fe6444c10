using System.Globalization;

namespace Overcity.Engine.Storage;

/// <summary>A store that lives in memory only: tests and runs that must leave nothing behind.</summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    // Integers and floats are kept as invariant text, as on disk, so every store reads back the same way.
    protected readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => Values.Keys;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value ?? "";
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public virtual void DeleteKey(string key) => Values.Remove(key);

    public virtual void DeleteAll() => Values.Clear();

    public virtual void Save()
    {
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
