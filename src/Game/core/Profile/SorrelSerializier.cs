using Overcity.Engine;

namespace Game.Core;

/// <summary>The writer and reader of one engine, with the type knowledge they share (main thread only).</summary>
public sealed class SorrelContext
{
    private readonly ValueContracts contracts = new();
    private readonly SorrelWriter writer;
    private readonly SorrelReader reader;

    public SorrelContext()
    {
        writer = new SorrelWriter(contracts);
        reader = new SorrelReader(contracts, Types);
    }

    /// <summary>The types that stored texts read on this engine may name.</summary>
    public StorableTypes Types { get; } = new();

    /// <summary>The context of the current engine, or a fresh one when no engine runs here.</summary>
    public static SorrelContext ForCurrent() =>
        Engine.CurrentOrNull is { } engine ? GameServices.Of(engine).Get<SorrelContext>() : new SorrelContext();

    public string Serialize(object? value, Type declared) => writer.Write(value, declared);

    /// <summary>Most characters <see cref="WriteInt"/> can need.</summary>
    internal int IntTextMax => writer.IntTextMax;

    /// <summary>The text <see cref="Serialize"/> gives an <see cref="int"/> declared as a plain object, into a buffer.</summary>
    internal int WriteInt(int value, Span<char> into) => writer.WriteInt(value, into);

    /// <summary>Parses <paramref name="text"/> (failing with <see cref="JsonParseException"/>) and rebuilds it.</summary>
    public object? Deserialize(string? text, Type declared) => reader.Read(JsonText.Parse(text), declared);

    /// <summary>As <see cref="Deserialize"/>; also tells the top-level type the text named when it does not fit.</summary>
    internal object? Deserialize(string? text, Type declared, out Type? mismatchedType, out bool failed)
    {
        var value = reader.Read(JsonText.Parse(text), declared);
        mismatchedType = reader.MismatchedTopType;
        failed = reader.Failed;
        return value;
    }
}

/// <summary>
/// The compact JSON text of every stored value and of the packaged quest, dialog and camera-parameter texts.
/// A value is written declared as a plain object, so the top level always carries its type: a non-object value
/// is wrapped as {"$content":…,"$type":"…"}, a record or name-keyed map gets "$type" after its own members.
/// </summary>
public static class SorrelSerializier
{
    /// <summary>The text of <paramref name="value"/> declared as a plain object.</summary>
    public static string JSONSerialize(object? value) => SorrelContext.ForCurrent().Serialize(value, typeof(object));

    /// <summary>The value of <paramref name="text"/> as a plain object; a text that does not parse fails with <see cref="JsonParseException"/>.</summary>
    public static object? JSONDeserialize(string? text) => SorrelContext.ForCurrent().Deserialize(text, typeof(object));

    /// <summary>
    /// Parses <paramref name="text"/> (a parse failure goes to the caller as <see cref="JsonParseException"/>)
    /// and rebuilds a <typeparamref name="T"/>; parts that cannot be rebuilt are left out, so the result may be
    /// default or partly filled.
    /// </summary>
    public static T? JSONDeserialize<T>(string? text) =>
        SorrelContext.ForCurrent().Deserialize(text, typeof(T)) is T value ? value : default;
}
