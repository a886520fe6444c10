/*
 * Turns a type name found in stored text into a runtime type by taking the name apart recursively.
 * Each level first accepts the declared type's own name, then peels off an array suffix or the
 * arguments of a list or dictionary and resolves those against the matching part of the declared
 * type. A plain name is looked up in two static tables shared by all instances, then in the table
 * registered on this instance, so a registration cannot displace a built-in or game type. One
 * unresolved part makes the whole name fail.
 */
using System.Collections.Frozen;
using System.Reflection;

namespace Game.Core;

/// <summary>
/// The types a "$type" text may select: primitives, strings and dates, the game's records and enumerations
/// marked <see cref="StorableAttribute"/>, types registered on this engine, and lists, maps and arrays of
/// them. A name is only ever looked up here, never handed to the runtime's type loader.
/// </summary>
public sealed class StorableTypes
{
    private const int MaxNameLength = 1024;

    private static readonly FrozenDictionary<string, Type> Builtin = new Type[]
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long),
        typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(string), typeof(char), typeof(DateTime),
    }.ToFrozenDictionary(static t => t.FullName!, StringComparer.Ordinal);

    // The game's own marked types; immutable once built.
    private static readonly FrozenDictionary<string, Type> GameTypes = Marked(typeof(StorableTypes).Assembly);

    private readonly Dictionary<string, Type> registered = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets texts read on this engine name <paramref name="type"/> (a record or enumeration of another
    /// assembly, such as a test's).
    /// </summary>
    public void Register(Type type)
    {
        if (ValueContracts.KindOf(type) is not (ValueKind.Record or ValueKind.Enum))
        {
            throw new ArgumentException($"{type.FullName} is not a record or enumeration", nameof(type));
        }
        // Replaces an earlier registration under the same name; former names are not entered here,
        // only through RegisterMarked.
        registered[ValueContracts.NameOf(type)] = type;
    }

    /// <summary>Registers every type of <paramref name="assembly"/> marked <see cref="StorableAttribute"/>.</summary>
    public void RegisterMarked(Assembly assembly)
    {
        foreach (var (name, type) in Marked(assembly))
        {
            registered[name] = type;
        }
    }

    private static FrozenDictionary<string, Type> Marked(Assembly assembly)
    {
        var found = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // Open generic definitions are skipped because no value can be created from one until
            // its arguments are known.
            if (type.GetCustomAttribute<StorableAttribute>(false) is { } mark && !type.IsGenericTypeDefinition)
            {
                found[ValueContracts.NameOf(type)] = type;
                foreach (var former in mark.FormerNames)
                {
                    // A former name never replaces an entry already there, while the assignment
                    // above does replace, so a current name wins over another type's equal former
                    // name in whatever order the types come.
                    found.TryAdd(former, type);
                }
            }
        }
        return found.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>Whether <paramref name="name"/> names a type a text may select here, wherever it stands.</summary>
    public bool IsKnown(string name) => TryResolve(name, typeof(object), out _);

    /// <summary>The allowed type named <paramref name="name"/>; <paramref name="declared"/> is always allowed.</summary>
    public bool TryResolve(string name, Type declared, out Type type)
    {
        type = null!;
        if (name.Length > MaxNameLength)
        {
            return false;
        }
        return TryResolve(name.AsSpan(), declared, 0, out type);
    }

    private bool TryResolve(ReadOnlySpan<char> name, Type declared, int depth, out Type type)
    {
        type = null!;
        // The outermost name has depth 0, so "System.Int32" followed by eight "[]" still resolves
        // against object and a ninth fails.
        if (depth > 8 || name.IsEmpty)
        {
            return false;
        }
        // Declared as object means nothing specific is expected, so it adds no acceptable name of
        // its own.
        string? declaredName = declared == typeof(object) ? null : ValueContracts.NameOf(declared);
        if (declaredName is not null && name.SequenceEqual(declaredName))
        {
            type = declared;
            return true;
        }
        // Must come before the bracket test below, which would take "System.Int32[]" for a generic
        // named "System.Int32" and reject it.
        if (name.EndsWith("[]"))
        {
            // Passing the declared element type down lets an unmarked type resolve inside a
            // collection that was declared with it.
            if (!TryResolve(name[..^2], ElementOf(declared), depth + 1, out var element))
            {
                return false;
            }
            type = element.MakeArrayType();
            return true;
        }
        int open = name.IndexOf('[');
        if (open > 0 && name[^1] == ']')
        {
            var definition = name[..open];
            // Arguments stand bare within one pair of brackets, as in
            // "System.Collections.Generic.List`1[System.Int32]".
            var args = name[(open + 1)..^1];
            if (definition.SequenceEqual(typeof(List<>).FullName))
            {
                if (!TryResolve(args, ElementOf(declared), depth + 1, out var element))
                {
                    return false;
                }
                type = typeof(List<>).MakeGenericType(element);
                return true;
            }
            if (definition.SequenceEqual(typeof(Dictionary<,>).FullName))
            {
                int comma = TopLevelComma(args);
                var declaredArgs = declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(Dictionary<,>)
                    ? declared.GetGenericArguments()
                    : [typeof(object), typeof(object)];
                if (comma < 0
                    || !TryResolve(args[..comma], declaredArgs[0], depth + 1, out var key)
                    || !TryResolve(args[(comma + 1)..], declaredArgs[1], depth + 1, out var value))
                {
                    return false;
                }
                type = typeof(Dictionary<,>).MakeGenericType(key, value);
                return true;
            }
            // Any other bracketed name, such as "System.Int32[,]", is refused without reaching the
            // tables.
            return false;
        }
        // Looking up by span avoids a string for each slice; it relies on the tables' ordinal
        // comparer, which can match spans against string keys.
        var lookup = Builtin.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name, out type!))
        {
            return true;
        }
        if (GameTypes.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out type!))
        {
            return true;
        }
        return registered.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out type!);
    }

    private static Type ElementOf(Type declared)
    {
        if (declared.IsArray)
        {
            return declared.GetElementType()!;
        }
        if (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>))
        {
            return declared.GetGenericArguments()[0];
        }
        // With no element type to go by, the element's name has to resolve through the tables or
        // as a collection.
        return typeof(object);
    }

    /// <summary>
    /// Finds the comma between key and value, skipping those nested in brackets: "A[B,C],D" gives
    /// 6, not 3. Without such a comma the result is -1 and the caller rejects the name.
    /// </summary>
    private static int TopLevelComma(ReadOnlySpan<char> args)
    {
        int depth = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case '[':
                    depth++;
                    break;
                case ']':
                    depth--;
                    break;
                case ',' when depth == 0:
                    return i;
            }
        }
        return -1;
    }
}
