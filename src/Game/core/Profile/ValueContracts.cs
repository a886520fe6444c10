using System.Collections;
using System.Reflection;
using System.Text;

namespace Game.Core;

/// <summary>How a type is written and read in the value text.</summary>
internal enum ValueKind
{
    Object,
    Bool,
    Integer,
    Single,
    Double,
    Decimal,
    String,
    Char,
    DateTime,
    Enum,
    Array,
    List,
    Map,
    Record,
    Unsupported,
}

/// <summary>One saved member of a record: a field, or the backing field of an auto-implemented property.</summary>
internal sealed class RecordMember(string name, FieldInfo field)
{
    public string Name { get; } = name;
    public FieldInfo Field { get; } = field;
    public Type Type => Field.FieldType;
}

/// <summary>What the value text needs to know of one type, worked out once.</summary>
internal sealed class ValueContract
{
    private Dictionary<string, RecordMember>? membersByName;

    public required Type Type { get; init; }
    public required ValueKind Kind { get; init; }
    public required string TypeName { get; init; }

    /// <summary>Element type of a list or array; value type of a map.</summary>
    public Type? ElementType { get; init; }

    /// <summary>Key type of a map.</summary>
    public Type? KeyType { get; init; }

    /// <summary>A map whose keys are strings or enumerations: written as a JSON object.</summary>
    public bool KeysAreNames { get; init; }

    public bool IsFlags { get; init; }

    public RecordMember[] Members { get; init; } = [];

    /// <summary>Records and name-keyed maps are JSON objects of their own; everything else is wrapped.</summary>
    public bool IsObjectForm => Kind == ValueKind.Record || (Kind == ValueKind.Map && KeysAreNames);

    /// <summary>A reference-type record, which may occur more than once in one value.</summary>
    public bool CanBeShared => Kind == ValueKind.Record && !Type.IsValueType;

    public RecordMember? FindMember(string name)
    {
        if (Members.Length < 8)
        {
            foreach (var m in Members)
            {
                if (m.Name == name)
                {
                    return m;
                }
            }
            return null;
        }
        membersByName ??= Members.ToDictionary(static m => m.Name, StringComparer.Ordinal);
        return membersByName.GetValueOrDefault(name);
    }
}

/// <summary>
/// The contracts of every type met so far. A fresh set per call would repeat the reflection every time, so
/// the profile keeps one per engine; <see cref="SorrelSerializier"/> uses that one when an engine runs.
/// </summary>
internal sealed class ValueContracts
{
    private readonly Dictionary<Type, ValueContract> contracts = [];

    public ValueContract Get(Type type)
    {
        if (!contracts.TryGetValue(type, out var contract))
        {
            contract = Create(type);
            contracts.Add(type, contract);
        }
        return contract;
    }

    private ValueContract Create(Type type)
    {
        var kind = KindOf(type);
        return kind switch
        {
            ValueKind.Array => new ValueContract { Type = type, Kind = kind, TypeName = NameOf(type), ElementType = type.GetElementType() },
            ValueKind.List => new ValueContract { Type = type, Kind = kind, TypeName = NameOf(type), ElementType = type.GetGenericArguments()[0] },
            ValueKind.Map => MapContract(type),
            ValueKind.Record => new ValueContract { Type = type, Kind = kind, TypeName = NameOf(type), Members = MembersOf(type) },
            ValueKind.Enum => new ValueContract
            {
                Type = type,
                Kind = kind,
                TypeName = NameOf(type),
                IsFlags = type.IsDefined(typeof(FlagsAttribute), false),
            },
            _ => new ValueContract { Type = type, Kind = kind, TypeName = NameOf(type) },
        };
    }

    private static ValueContract MapContract(Type type)
    {
        var args = type.GetGenericArguments();
        return new ValueContract
        {
            Type = type,
            Kind = ValueKind.Map,
            TypeName = NameOf(type),
            KeyType = args[0],
            ElementType = args[1],
            KeysAreNames = args[0] == typeof(string) || args[0].IsEnum,
        };
    }

    internal static ValueKind KindOf(Type type)
    {
        if (type == typeof(object))
        {
            return ValueKind.Object;
        }
        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return ValueKind.Bool;
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64:
                return ValueKind.Integer;
            case TypeCode.Single:
                return ValueKind.Single;
            case TypeCode.Double:
                return ValueKind.Double;
            case TypeCode.Decimal:
                return ValueKind.Decimal;
            case TypeCode.String:
                return ValueKind.String;
            case TypeCode.Char:
                return ValueKind.Char;
            case TypeCode.DateTime:
                return ValueKind.DateTime;
        }
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? ValueKind.Array : ValueKind.Unsupported;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>))
            {
                return ValueKind.List;
            }
            if (definition == typeof(Dictionary<,>))
            {
                return ValueKind.Map;
            }
            if (definition == typeof(Nullable<>))
            {
                return ValueKind.Unsupported;
            }
        }
        if (type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface
            || typeof(IEnumerable).IsAssignableFrom(type) || type.IsGenericTypeDefinition)
        {
            return ValueKind.Unsupported;
        }
        return ValueKind.Record;
    }

    /// <summary>
    /// The text of a type in "$type": the full name, nested types joined by "+"; a generic collection as its
    /// definition's full name with the argument names in brackets; an array as its element's name + "[]".
    /// </summary>
    internal static string NameOf(Type type)
    {
        if (type.IsArray)
        {
            return NameOf(type.GetElementType()!) + "[]";
        }
        if (!type.IsGenericType)
        {
            // Types whose stored name differs from where the code keeps them carry it in their mark.
            return type.GetCustomAttribute<StorableAttribute>(false)?.Name ?? type.FullName ?? type.Name;
        }
        var sb = new StringBuilder(type.GetGenericTypeDefinition().FullName);
        sb.Append('[');
        var args = type.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append(NameOf(args[i]));
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// The saved members of a record, base class first: public instance fields, public auto-implemented
    /// properties (through their backing fields), and non-public fields marked <see cref="StoredAttribute"/>;
    /// delegates, compiler-made fields and members marked as not saved are left out.
    /// </summary>
    private static RecordMember[] MembersOf(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var members = new List<RecordMember>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(NotStoredAttribute)) || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }
                if (field.Name.StartsWith('<'))
                {
                    int end = field.Name.IndexOf(">k__BackingField", StringComparison.Ordinal);
                    if (end < 0)
                    {
                        continue;
                    }
                    string propertyName = field.Name[1..end];
                    var property = t.GetProperty(propertyName, Declared);
                    if (property?.GetMethod is { IsPublic: true } && !property.IsDefined(typeof(NotStoredAttribute)))
                    {
                        members.Add(new RecordMember(propertyName, field));
                    }
                    continue;
                }
                if (field.IsPublic || field.IsDefined(typeof(StoredAttribute)))
                {
                    if (!field.IsInitOnly || field.IsPublic)
                    {
                        // Vectors and rotations are written {"x","y","z"(,"w")}, as authored texts give them.
                        bool lowerCase = t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Quaternion);
                        members.Add(new RecordMember(lowerCase ? field.Name.ToLowerInvariant() : field.Name, field));
                    }
                }
            }
        }
        return [.. members];
    }
}
