using System.Globalization;
using Game.Combat;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.Shop;
using Game.Vehicle;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Game.Core;

/// <summary>
/// The persisted profile of one engine, on that engine's key-value store: a fixed key prefix, one value text
/// per key and arrays kept as a count plus one key per element. <see cref="BaseProfile"/> is its static face.
/// Every store saves at once (an array once, after its elements) and sets only what changed; deletions reach
/// the disk with the next store. Main thread only.
/// </summary>
public sealed class ProfileStore
{
    private readonly IKeyValueStore store;
    private readonly Engine engine;
    private readonly Dictionary<string, ArrayKeys> arrayKeys = new(StringComparer.Ordinal);

    public ProfileStore(Engine engine)
    {
        this.engine = engine;
        store = engine.Store;
        Serializer = GameServices.Of(engine).Get<SorrelContext>();
    }

    /// <summary>The profile of the current engine.</summary>
    public static ProfileStore Current => GameServices.Current.Get(static e => new ProfileStore(e));

    internal SorrelContext Serializer { get; }

    private static string Key(string key) => BaseProfile.SerializationPrefix + key;

    private static string LengthKey(string key) => key + BaseProfile.ArrayLengthInteline;

    private static string ElementKey(string key, int i) => key + i.ToString(CultureInfo.InvariantCulture);

    public void StoreValue<T>(T value, string key)
    {
        Put(value, Key(key));
        store.Save();
    }

    // Sets the text of a value under a prefixed key, unless the key holds that text already (no save of its
    // own): storing what is there changes nothing, and a whole number is told apart from its stored text
    // without building either string.
    // The stored texts of the small whole numbers (counts, ammunition, prices), made once each: a count that
    // changes all through play (a reload stores the new ammunition) then builds no text.
    private const int SmallWholeCount = 10000;
    private string?[]? smallWholeTexts;

    private string WholeText(int whole, ReadOnlySpan<char> text)
    {
        if ((uint)whole >= SmallWholeCount)
        {
            return new string(text);
        }
        smallWholeTexts ??= new string?[SmallWholeCount];
        return smallWholeTexts[whole] ??= new string(text);
    }

    private void Put<T>(T value, string prefixed)
    {
        if (value is int whole)
        {
            Span<char> text = stackalloc char[Serializer.IntTextMax];
            text = text[..Serializer.WriteInt(whole, text)];
            if (store.HasKey(prefixed) && text.SequenceEqual(store.GetString(prefixed)))
            {
                return;
            }
            store.SetString(prefixed, WholeText(whole, text));
            return;
        }
        string written = Serializer.Serialize(value, typeof(object));
        if (store.HasKey(prefixed) && string.Equals(store.GetString(prefixed), written, StringComparison.Ordinal))
        {
            return;
        }
        store.SetString(prefixed, written);
    }

    /// <summary>
    /// The value under <paramref name="key"/>; when it is missing or null, the default is stored and returned.
    /// A value that cannot be read as <typeparamref name="T"/> (malformed text, another type, a failed
    /// conversion) is logged, kept aside under <see cref="BaseProfile.UnreadablePrefix"/> + its key, and the default stored in its place.
    /// </summary>
    public T ResolveValue<T>(string key, T defaultValue)
    {
        switch (TryRead(key, out T value, out string? reason))
        {
            case Outcome.Value:
                return value;
            case Outcome.Unreadable:
                SetAside(key, reason!, typeof(T));
                break;
        }
        StoreValue(defaultValue, key);
        return defaultValue;
    }

    /// <summary>
    /// The value under <paramref name="key"/>, or null (the type's default for numbers, bools and
    /// enumerations) when it is missing, null or unreadable. A missing key is logged; an unreadable value is
    /// logged and moved aside under <see cref="BaseProfile.UnreadablePrefix"/> + its key. Nothing is stored under the key itself.
    /// </summary>
    public T? ResolveValueWitoutDefault<T>(string key)
    {
        switch (TryRead(key, out T value, out string? reason))
        {
            case Outcome.Value:
                return value;
            case Outcome.Missing:
                LogLoadError(key);
                break;
            case Outcome.Unreadable:
                SetAside(key, reason!, typeof(T));
                store.DeleteKey(Key(key));
                store.Save();
                break;
        }
        return default;
    }

    /// <summary>
    /// The value under <paramref name="key"/>; a missing, null or unreadable value raises
    /// <see cref="BaseProfile.NullValueStoredExeption"/> (an unreadable one is first logged and moved aside).
    /// </summary>
    public T GetValue<T>(string key)
    {
        switch (TryRead(key, out T value, out string? reason))
        {
            case Outcome.Value:
                return value;
            case Outcome.Unreadable:
                SetAside(key, reason!, typeof(T));
                store.DeleteKey(Key(key));
                store.Save();
                break;
        }
        throw new BaseProfile.NullValueStoredExeption();
    }

    /// <summary>
    /// Where the text of an unreadable value under <paramref name="key"/> is kept: the prefixed key after
    /// <see cref="BaseProfile.UnreadablePrefix"/>, with "_2", "_3"… when an earlier one is kept already.
    /// </summary>
    private string BackupKey(string key)
    {
        string first = BaseProfile.UnreadablePrefix + Key(key);
        if (!store.HasKey(first))
        {
            return first;
        }
        for (int n = 2; ; n++)
        {
            string next = first + "_" + n.ToString(CultureInfo.InvariantCulture);
            if (!store.HasKey(next))
            {
                return next;
            }
        }
    }

    private enum Outcome
    {
        Missing,
        Null,
        Value,
        Unreadable,
    }

    // Every read goes through here, so no stored text, however damaged or foreign, reaches a caller as an
    // exception: a manager that reads several values keeps reading the rest after a bad one.
    private Outcome TryRead<T>(string key, out T value, out string? reason)
    {
        value = default!;
        reason = null;
        string prefixed = Key(key);
        if (!store.HasKey(prefixed))
        {
            return Outcome.Missing;
        }
        string text = store.GetString(prefixed, "");
        object? rebuilt;
        try
        {
            rebuilt = Rebuild<T>(text, out reason);
        }
        catch (JsonParseException e)
        {
            reason = e.Message;
            return Outcome.Unreadable;
        }
        if (reason is not null)
        {
            return Outcome.Unreadable;
        }
        if (rebuilt is null)
        {
            return Outcome.Null;
        }
        if (rebuilt is T same)
        {
            value = same;
            return Outcome.Value;
        }
        if (!IsConvertible(rebuilt))
        {
            reason = $"it holds a {rebuilt.GetType().FullName}";
            return Outcome.Unreadable;
        }
        try
        {
            value = To<T>(rebuilt);
            return Outcome.Value;
        }
        catch (Exception e) when (IsConversionFailure(e))
        {
            reason = e.Message;
            return Outcome.Unreadable;
        }
    }

    private void SetAside(string key, string reason, Type declared)
    {
        string backup = BackupKey(key);
        store.SetString(backup, store.GetString(Key(key), ""));
        store.Save();
        engine.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "BaseProfile: Error loading value with key = {0} as {1}: {2}; its text is kept under {3} and the default is used",
            Key(key), declared.FullName, reason, backup));
    }

    private void LogLoadError(string key) =>
        engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "BaseProfile: Error loading value with key = {0}", Key(key)));

    // Convertible targets are rebuilt as plain objects and converted afterwards, so that a double read as a
    // float or a number read as an enumeration works; other targets are rebuilt as themselves. The reason is
    // set when the text names another type or cannot be rebuilt at all.
    private object? Rebuild<T>(string text, out string? reason)
    {
        reason = null;
        var declared = typeof(T);
        bool failed;
        object? value;
        if (declared == typeof(object) || IsConvertibleType(Nullable.GetUnderlyingType(declared) ?? declared))
        {
            value = Serializer.Deserialize(text, typeof(object), out _, out failed);
        }
        else
        {
            value = Serializer.Deserialize(text, declared, out var mismatched, out failed);
            if (mismatched is not null)
            {
                reason = $"it is a {mismatched.FullName}";
                return null;
            }
        }
        if (failed)
        {
            reason = "it cannot be rebuilt";
        }
        return value;
    }

    private static bool IsConvertibleType(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(DateTime) || t == typeof(decimal);

    private static bool IsConvertible(object value) => IsConvertibleType(value.GetType());

    private static bool IsConversionFailure(Exception e) =>
        e is FormatException or InvalidCastException or OverflowException or ArgumentException;

    /// <summary>
    /// Converts a number, bool, string, enumeration or date to <typeparamref name="T"/> by the general type
    /// conversion (invariant culture); an optional <typeparamref name="T"/> converts to its underlying type.
    /// </summary>
    public static T To<T>(object? value)
    {
        if (value is T same)
        {
            return same;
        }
        var target = typeof(T);
        var underlying = Nullable.GetUnderlyingType(target);
        if (underlying is not null)
        {
            if (value is null)
            {
                return default!;
            }
            target = underlying;
        }
        if (value is null)
        {
            throw new InvalidCastException($"null cannot be converted to {target.FullName}");
        }
        if (target.IsEnum)
        {
            return (T)(value is string name
                ? Enum.Parse(target, name, ignoreCase: false)
                : Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture)));
        }
        if (target == typeof(string) && value is Enum e)
        {
            return (T)(object)e.ToString();
        }
        return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    // Arrays ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Stores the count, then every element, and saves once; elements that an earlier, longer array left stay.
    /// Only the count and the elements whose text changed are set, so the store writes no more than changed.
    /// </summary>
    public void StoreArray<T>(T[]? values, string key)
    {
        values ??= [];
        var keys = KeysOf(key);
        Put(values.Length, keys.Length);
        for (int i = 0; i < values.Length; i++)
        {
            Put(values[i], keys.Element(i));
        }
        // Once, and even when nothing changed: a deletion made since the last store reaches the disk here too.
        store.Save();
    }

    /// <summary>As <see cref="StoreArray{T}"/> for whole numbers held anywhere (a reused buffer, say).</summary>
    public void StoreArray(ReadOnlySpan<int> values, string key)
    {
        var keys = KeysOf(key);
        Put(values.Length, keys.Length);
        for (int i = 0; i < values.Length; i++)
        {
            Put(values[i], keys.Element(i));
        }
        // Once, and even when nothing changed: a deletion made since the last store reaches the disk here too.
        store.Save();
    }

    private ArrayKeys KeysOf(string key)
    {
        if (!arrayKeys.TryGetValue(key, out var keys))
        {
            keys = new ArrayKeys(key);
            arrayKeys.Add(key, keys);
        }
        return keys;
    }

    // The prefixed keys of an array's count and elements, made once: an array stored again (the bought items
    // on every reload) builds no key text.
    private sealed class ArrayKeys(string key)
    {
        private readonly List<string> elements = [];

        public string Length { get; } = Key(LengthKey(key));

        public string Element(int i)
        {
            while (elements.Count <= i)
            {
                elements.Add(Key(ElementKey(key, elements.Count)));
            }
            return elements[i];
        }
    }

    /// <summary>The stored array; null (not empty) when its count is 0 or missing, which stores the count 0.</summary>
    public T?[]? ResolveArray<T>(string key)
    {
        int count = ResolveValue(LengthKey(key), 0);
        if (count <= 0)
        {
            return null;
        }
        if (count > store.Keys.Count)
        {
            // More elements than keys in the whole store: the count is damaged, and trusting it could ask for
            // an array of any size.
            engine.Log.Warning($"BaseProfile: array '{Key(key)}' claims {count} elements; read as empty");
            return null;
        }
        var result = new T?[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = ResolveValueWitoutDefault<T>(ElementKey(key, i));
        }
        return result;
    }

    /// <summary>Deletes the elements below the stored count, then stores the count 0; nothing when the count is 0.</summary>
    public void ClearArray(string key)
    {
        int count = ResolveValue(LengthKey(key), 0);
        if (count == 0)
        {
            return;
        }
        if (count <= store.Keys.Count)
        {
            for (int i = 0; i < count; i++)
            {
                store.DeleteKey(Key(ElementKey(key, i)));
            }
        }
        else
        {
            DeleteElementsBelow(key, count);
        }
        StoreValue(0, LengthKey(key));
    }

    // A damaged, huge count: find the element keys among the stored ones instead of trying every index.
    private void DeleteElementsBelow(string key, int count)
    {
        string prefix = Key(key);
        var doomed = new List<string>();
        foreach (var k in store.Keys)
        {
            if (k.Length > prefix.Length && k.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(k.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < count
                && ElementKey(key, i) == k[BaseProfile.SerializationPrefix.Length..])
            {
                doomed.Add(k);
            }
        }
        foreach (var k in doomed)
        {
            store.DeleteKey(k);
        }
    }

    /// <summary>Appends: stores the count n + 1, then the value as element n.</summary>
    public void StoreLastElementOfArray<T>(T value, string key)
    {
        int count = ResolveValue(LengthKey(key), 0);
        StoreValue(count + 1, LengthKey(key));
        StoreValue(value, ElementKey(key, count));
    }

    // Keys --------------------------------------------------------------------------------------------------

    /// <summary>Deletes one key (no save of its own).</summary>
    public void ClearValue(string key) => store.DeleteKey(Key(key));

    public bool HasKey(string key) => store.HasKey(Key(key));

    /// <summary>Deletes every key of the store, prefixed or not (no save of its own).</summary>
    public void ClearProfile() => store.DeleteAll();

    /// <summary>
    /// The menu's progress reset: deletes the stat, weapon and quest keys and "SkipTraining", then lets the
    /// owners of the bought items, loadout, relations, player values, garage and properties clear theirs.
    /// Settings, language and quality values stay.
    /// </summary>
    public void ClearBaseProfileWithoutSystemSettings()
    {
        foreach (var name in Enum.GetNames<StatsList>())
        {
            ClearValue(name);
        }
        ClearValue(BodyArmorManager.BodyArmorKey);
        ClearTimedItemKeys();
        foreach (var name in Enum.GetNames<WeaponNameList>())
        {
            ClearValue(name);
        }
        foreach (var name in Enum.GetNames<QwestProfileList>())
        {
            ClearValue(name);
        }
        ClearValue(BaseProfile.SkipTrainingKey);
        ShopManager.ClearBI(false);
        PlayerStoreProfile.ClearLoadout();
        FactionsManager.ClearPlayerRelations();
        PlayerInfoManager.ClearPlayerInfo();
        GarageManager.ClearGarageInfo();
        DataMaster.DeleteAllPropertys();
    }

    // The timed power-ups keep their remaining time and cooldown start under these prefixes + the item's ID.
    private static readonly string[] TimedItemKeyPrefixes = ["duration", "cdStart"];

    /// <summary>
    /// Deletes every power-up's remaining time and cooldown start: the keys are found in the store itself, so
    /// an item no longer in the catalogue (or a catalogue not built in the menu) leaves nothing behind.
    /// </summary>
    private void ClearTimedItemKeys()
    {
        var doomed = new List<string>();
        foreach (var key in store.Keys)
        {
            if (IsTimedItemKey(key))
            {
                doomed.Add(key);
            }
        }
        foreach (var key in doomed)
        {
            store.DeleteKey(key);
        }
    }

    private static bool IsTimedItemKey(string key)
    {
        if (!key.StartsWith(BaseProfile.SerializationPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        var name = key.AsSpan(BaseProfile.SerializationPrefix.Length);
        foreach (var prefix in TimedItemKeyPrefixes)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal)
                && int.TryParse(name[prefix.Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                return true;
            }
        }
        return false;
    }
}
