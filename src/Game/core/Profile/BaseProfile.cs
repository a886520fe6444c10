namespace Game.Core;

/// <summary>
/// The one persisted store of the game: every value that must survive a restart goes through here into the
/// key-value store of the running engine (see <see cref="ProfileStore"/>). Keys are prefixed with
/// <see cref="SerializationPrefix"/>; callers never see the prefix.
/// </summary>
public static class BaseProfile
{
    /// <summary>Put before every key, so the profile's keys stand apart in the store.</summary>
    public const string SerializationPrefix = "v1_3_";

    /// <summary>Appended to an array's key for the key of its count.</summary>
    public const string ArrayLengthInteline = "Length";

    public const string SkipTrainingKey = "SkipTraining";

    /// <summary>
    /// Put before the full key of a value that could not be read, under which its text is kept so that a
    /// damaged or foreign value is never lost when the default replaces it.
    /// </summary>
    public const string UnreadablePrefix = "unreadable_";

    /// <summary>Raised by <see cref="GetValue{T}"/> when a key holds no readable value.</summary>
    public sealed class NullValueStoredExeption : Exception
    {
    }

    private static ProfileStore Store => ProfileStore.Current;

    public static void StoreValue<T>(T value, string key) => Store.StoreValue(value, key);

    public static T ResolveValue<T>(string key, T defaultValue) => Store.ResolveValue(key, defaultValue);

    public static T? ResolveValueWitoutDefault<T>(string key) => Store.ResolveValueWitoutDefault<T>(key);

    public static T GetValue<T>(string key) => Store.GetValue<T>(key);

    public static T To<T>(object? value) => ProfileStore.To<T>(value);

    public static void StoreArray<T>(T[]? values, string key) => Store.StoreArray(values, key);

    public static void StoreArray(ReadOnlySpan<int> values, string key) => Store.StoreArray(values, key);

    public static T?[]? ResolveArray<T>(string key) => Store.ResolveArray<T>(key);

    public static void ClearArray(string key) => Store.ClearArray(key);

    /// <summary>As <see cref="ClearArray(string)"/>; the element type does not matter.</summary>
    public static void ClearArray<T>(string key) => Store.ClearArray(key);

    public static void StoreLastElementOfArray<T>(T value, string key) => Store.StoreLastElementOfArray(value, key);

    public static void ClearValue(string key) => Store.ClearValue(key);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void ClearProfile() => Store.ClearProfile();

    public static void ClearBaseProfileWithoutSystemSettings() => Store.ClearBaseProfileWithoutSystemSettings();

    /// <summary>Stored as a double, handed out as a float; 1 by default.</summary>
    public static float SoundVolume
    {
        get => (float)ResolveValue(nameof(SystemSettingsList.SoundVolume), 1.0);
        set => StoreValue((double)value, nameof(SystemSettingsList.SoundVolume));
    }

    /// <summary>Stored as a float; 1 by default.</summary>
    public static float MusicVolume
    {
        get => ResolveValue(nameof(SystemSettingsList.MusicVolume), 1f);
        set => StoreValue(value, nameof(SystemSettingsList.MusicVolume));
    }

    public static bool SkipTraining
    {
        get => ResolveValue(SkipTrainingKey, false);
        set => StoreValue(value, SkipTrainingKey);
    }
}
