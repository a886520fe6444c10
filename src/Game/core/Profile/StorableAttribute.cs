namespace Game.Core;

/// <summary>
/// Marks a record or enumeration of the game as one that a stored text may name in "$type". A text can only
/// make the reader build the declared type itself, primitives, the marked types and collections of them,
/// so saved data can never make the game load or construct an arbitrary type.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class StorableAttribute : Attribute
{
    public StorableAttribute()
    {
    }

    /// <summary>Writes and reads the type as <paramref name="name"/> instead of its full name.</summary>
    public StorableAttribute(string name) => Name = name;

    /// <summary>The "$type" text of the type, or null for its full name.</summary>
    public string? Name { get; }

    /// <summary>Names older texts gave the type; still read, never written.</summary>
    public string[] FormerNames { get; init; } = [];
}

/// <summary>Saves a non-public field of a stored record under its own name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute
{
}

/// <summary>Leaves a public field or auto-implemented property out of the stored text.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute
{
}
