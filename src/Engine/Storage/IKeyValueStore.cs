namespace Overcity.Engine.Storage;

/// <summary>
/// The persistent string map behind the player's profile and settings. Sets and deletes apply at once in
/// memory; <see cref="Save"/> writes every change since the last save to disk in one step.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is missing.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>An integer stored by <see cref="SetInt"/>, or the default when missing or not an integer.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes every pending change to disk.</summary>
    void Save();

    /// <summary>Every key, in no particular order.</summary>
    IReadOnlyCollection<string> Keys { get; }
}
