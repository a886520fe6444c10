/*
 * Turns a parsed JSON tree into objects by recursive descent, steered by the contract of each
 * target type. Read clears the state of the previous text, indexes the nodes that carry an "$id"
 * and passes the root to TryBuild. TryBuild settles references, named types and wrappers first,
 * then dispatches on the contract's kind; the array, list, map, record and plain-object branches
 * call it again for their parts. A part reports failure by returning false and its container picks
 * what stands in, while an exception at any depth abandons the whole read. Results and tables live
 * in the instance, so Failed and MismatchedTopType must be looked at before the next Read.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Game.Core;

/// <summary>
/// Rebuilds a value from a parsed text for a declared type. "$ref" resolves to the object defined with that
/// "$id"; "$type" selects the type to build when that type is allowed and can stand where the value is
/// declared (else the declared type is used); "$content" supplies a wrapped value; numbers are converted to the
/// declared numeric type; record members are matched by name, missing ones keep the values the type gets at
/// creation and unknown ones are ignored. A part that cannot be rebuilt is left out (null or its default), so
/// a damaged text gives a partly filled value, never a failure.
/// </summary>
internal sealed class SorrelReader(ValueContracts contracts, StorableTypes types)
{
    /// <summary>
    /// Records already created in this read, by "$id"; null until the first such record. It is
    /// consulted before the index of unbuilt nodes, so several references share one object.
    /// </summary>
    private Dictionary<string, object>? ids;

    // Objects written with "$id" anywhere in the text, so a "$ref" met before its object's place (a quest's
    // child further down the list, a task's next task) builds that object there and then.
    private readonly Dictionary<string, JsonNode> defined = new(StringComparer.Ordinal);

    /// <summary>The type the top-level "$type" named when that type could not stand where the value was declared.</summary>
    public Type? MismatchedTopType { get; private set; }

    /// <summary>Whether the last <see cref="Read"/> could not rebuild its value at all.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Gives null both for a JSON null that the declared type accepts and for a failure; Failed
    /// tells the two apart.
    /// </summary>
    public object? Read(JsonNode node, Type declared)
    {
        // An "$id" has meaning only within its own text; an entry left from the previous read
        // would link this value to a foreign object.
        ids?.Clear();
        defined.Clear();
        CollectDefined(node, 0);
        MismatchedTopType = null;
        Failed = false;
        // Only the root is checked for a mismatch. Building still goes on as the declared type, so
        // a value can be returned with MismatchedTopType set; ProfileStore then treats the text as
        // unreadable.
        if (node.Kind == JsonKind.Object && node["$type"] is { Kind: JsonKind.String } typeName
            && types.TryResolve(typeName.String!, declared, out var named) && !Fits(named, declared))
        {
            MismatchedTopType = named;
        }
        try
        {
            if (TryBuild(node, declared, out var value))
            {
                return value;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A constructor or conversion that fails midway: the value is not reported, as for any damaged part.
        }
        // Reached when the root returned false and also after a swallowed exception.
        Failed = true;
        return null;
    }

    /// <summary>
    /// An optional type is compared by its underlying type, so a named int fits a declared int?.
    /// </summary>
    private static bool Fits(Type type, Type declared) =>
        (Nullable.GetUnderlyingType(declared) ?? declared).IsAssignableFrom(type);

    private bool TryBuild(JsonNode node, Type declared, out object? value)
    {
        // Raises a catchable exception while some stack is left, so very deep nesting or a long
        // reference chain ends as Failed instead of killing the process.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        value = null;
        var target = Nullable.GetUnderlyingType(declared) ?? declared;
        if (node.Kind == JsonKind.Null)
        {
            // The two types differ only when an optional type was unwrapped above. Null is thus
            // accepted for string and int?, and refused for int, where the container's fallback
            // applies.
            return !target.IsValueType || target != declared;
        }
        if (node.Kind == JsonKind.Object)
        {
            if (node["$ref"] is { } reference)
            {
                if (reference.Kind != JsonKind.String)
                {
                    return false;
                }
                if (ids is null || !ids.TryGetValue(reference.String!, out value))
                {
                    // The node leaves the index before it is built, so a definition that leads
                    // back to itself without creating a record finds nothing the second time and
                    // fails instead of recursing forever. A record on such a cycle is found in
                    // ids, where it is entered before its members are read.
                    if (!defined.Remove(reference.String!, out var ahead) || !TryBuild(ahead, declared, out value))
                    {
                        return false;
                    }
                }
                // The shared object may have been built for a place of another type, so it is
                // checked against this one.
                return target.IsInstanceOfType(value);
            }
            // A type that is unknown or does not fit is passed over, and the declared type stays
            // the target.
            if (node["$type"] is { Kind: JsonKind.String } typeName && types.TryResolve(typeName.String!, target, out var named)
                && target.IsAssignableFrom(named))
            {
                target = named;
            }
            // The content is built as the type just selected. An object-typed field wrapping 5
            // with a named int therefore yields an int, where a bare 5 would keep the parser's
            // wider integer.
            if (node["$content"] is { } content)
            {
                return TryBuild(content, target, out value);
            }
        }
        var c = contracts.Get(target);
        switch (c.Kind)
        {
            case ValueKind.Object:
                value = Natural(node);
                return true;
            case ValueKind.Bool:
                // No coercion: a number or a string is refused here.
                value = node.Kind == JsonKind.Bool ? node.Bool : null;
                return value is not null;
            case ValueKind.Integer or ValueKind.Single or ValueKind.Double or ValueKind.Decimal:
                return TryNumber(node, target, out value);
            case ValueKind.String:
                value = node.Kind == JsonKind.String ? node.String : null;
                return value is not null;
            case ValueKind.Char:
                value = node is { Kind: JsonKind.String, String.Length: 1 } ? node.String![0] : null;
                return value is not null;
            case ValueKind.DateTime:
                // RoundtripKind keeps the UTC or local marking written in the text instead of
                // converting the time.
                if (node.Kind == JsonKind.String
                    && DateTime.TryParse(node.String, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                {
                    value = date;
                    return true;
                }
                return false;
            case ValueKind.Enum:
                return TryEnum(node, target, out value);
            case ValueKind.Array:
                {
                    if (node.Kind != JsonKind.Array)
                    {
                        return false;
                    }
                    // The length comes from the text and a failed element leaves its slot at the
                    // default, so later elements keep their index: [1, "x", 3] as int[] gives 1,
                    // 0, 3.
                    var array = Array.CreateInstance(c.ElementType!, node.Items!.Count);
                    for (int i = 0; i < node.Items.Count; i++)
                    {
                        if (TryBuild(node.Items[i], c.ElementType!, out var item))
                        {
                            array.SetValue(item, i);
                        }
                    }
                    value = array;
                    return true;
                }
            case ValueKind.List:
                {
                    if (node.Kind != JsonKind.Array)
                    {
                        return false;
                    }
                    var list = (IList)Activator.CreateInstance(target, node.Items!.Count)!;
                    // A list of value types rejects null through IList, so a failed item is
                    // replaced by a boxed default; this also keeps the positions of the items
                    // after it.
                    object? fallback = c.ElementType!.IsValueType ? Activator.CreateInstance(c.ElementType) : null;
                    foreach (var itemNode in node.Items)
                    {
                        list.Add(TryBuild(itemNode, c.ElementType, out var item) ? item : fallback);
                    }
                    value = list;
                    return true;
                }
            case ValueKind.Map:
                return TryMap(node, c, out value);
            case ValueKind.Record:
                return TryRecord(node, c, out value);
            default:
                return false;
        }
    }

    /// <summary>
    /// Takes JSON numbers only; digits inside a string are refused.
    /// </summary>
    private static bool TryNumber(JsonNode node, Type target, out object? value)
    {
        value = null;
        object? raw = node.Kind switch
        {
            JsonKind.Integer => node.Integer,
            JsonKind.Double => node.Double,
            _ => null,
        };
        if (raw is null)
        {
            return false;
        }
        // Float and double are handled before the finiteness check, so they accept infinities and
        // NaN. Large whole numbers may round: 16777217 becomes 16777216 as a float.
        if (target == typeof(float))
        {
            value = node.Kind == JsonKind.Integer ? (float)node.Integer : (float)node.Double;
            return true;
        }
        if (target == typeof(double))
        {
            value = node.Kind == JsonKind.Integer ? (double)node.Integer : node.Double;
            return true;
        }
        if (target == typeof(int) && node.Kind == JsonKind.Integer)
        {
            // 3000000000 is refused here, without the cost of an overflow exception.
            if (node.Integer is < int.MinValue or > int.MaxValue)
            {
                return false;
            }
            value = (int)node.Integer;
            return true;
        }
        if (node.Kind == JsonKind.Double && !double.IsFinite(node.Double))
        {
            return false;
        }
        try
        {
            // Serves the remaining numeric types and a fractional number for an int. Conversion to
            // a whole type rounds halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4;
            // 300 for a byte overflows and is refused.
            value = Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    private static bool TryEnum(JsonNode node, Type target, out object? value)
    {
        value = null;
        if (node.Kind == JsonKind.String)
        {
            if (Enum.TryParse(target, node.String, ignoreCase: false, out var parsed))
            {
                value = parsed;
                return true;
            }
            return false;
        }
        if (node.Kind == JsonKind.Integer)
        {
            // No check against the declared names: a number that matches none still gives a value
            // of the enumeration.
            value = Enum.ToObject(target, node.Integer);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Accepts two shapes: an object whose member names are the keys, when the contract allows it,
    /// or an array of entries with "Key" and "Value".
    /// </summary>
    private bool TryMap(JsonNode node, ValueContract c, out object? value)
    {
        value = null;
        var map = (IDictionary)Activator.CreateInstance(c.Type)!;
        if (node.Kind == JsonKind.Object && c.KeysAreNames)
        {
            foreach (var (name, itemNode) in node.Members!)
            {
                if (name is "$type" or "$id")
                {
                    continue;
                }
                object? key = name;
                // An enumeration key is parsed from the member name, and an unknown name drops
                // that entry alone; otherwise the name itself is the key.
                if (c.KeyType!.IsEnum && !Enum.TryParse(c.KeyType, name, ignoreCase: false, out key))
                {
                    continue;
                }
                if (TryBuild(itemNode, c.ElementType!, out var item))
                {
                    // Assigning through the indexer lets a repeated key overwrite the earlier one,
                    // where Add would throw and end the whole read.
                    map[key!] = item;
                }
            }
            value = map;
            return true;
        }
        if (node.Kind == JsonKind.Array)
        {
            foreach (var entry in node.Items!)
            {
                // An entry with no key, a null key or one that cannot be built is skipped.
                if (entry.Kind == JsonKind.Object && entry["Key"] is { } keyNode && TryBuild(keyNode, c.KeyType!, out var key)
                    && key is not null)
                {
                    map[key] = entry["Value"] is { } valueNode && TryBuild(valueNode, c.ElementType!, out var item) ? item : null;
                }
            }
            value = map;
            return true;
        }
        return false;
    }

    private bool TryRecord(JsonNode node, ValueContract c, out object? value)
    {
        value = null;
        if (node.Kind != JsonKind.Object)
        {
            return false;
        }
        // Activator needs a public parameterless constructor for a class; a struct can be created
        // without one.
        if (!c.Type.IsValueType && c.Type.GetConstructor(Type.EmptyTypes) is null)
        {
            return false;
        }
        if (node["$id"] is { Kind: JsonKind.String } built && ids is not null && ids.TryGetValue(built.String!, out var existing))
        {
            // Already built where an earlier "$ref" needed it: this place holds the same object.
            value = existing;
            return c.Type.IsInstanceOfType(existing);
        }
        // Held as a boxed object, so that setting fields on a struct changes this instance and not
        // a copy.
        var record = Activator.CreateInstance(c.Type)!;
        if (node["$id"] is { Kind: JsonKind.String } id)
        {
            ids ??= new Dictionary<string, object>(StringComparer.Ordinal);
            // Entered before the members are read: a child whose parent field refers back to this
            // "$id" receives this same, still partly filled, record.
            ids[id.String!] = record;
        }
        foreach (var (name, memberNode) in node.Members!)
        {
            var member = c.FindMember(name);
            // A member that fails to build is not assigned, so it keeps what the constructor gave
            // it.
            if (member is not null && TryBuild(memberNode, member.Type, out var memberValue))
            {
                member.Field.SetValue(record, memberValue);
            }
        }
        value = record;
        return true;
    }

    private void CollectDefined(JsonNode node, int depth)
    {
        // Bounds the recursion, which has no stack check of its own. Definitions nested deeper are
        // not indexed, so a reference ahead to one of them fails.
        if (depth > 512)
        {
            return;
        }
        if (node.Kind == JsonKind.Object)
        {
            if (node["$id"] is { Kind: JsonKind.String } id)
            {
                // The first definition of an "$id" wins. Members that no record field matches are
                // indexed too, so a reference can still reach an object defined inside one.
                defined.TryAdd(id.String!, node);
            }
            foreach (var (_, member) in node.Members!)
            {
                CollectDefined(member, depth + 1);
            }
        }
        else if (node.Kind == JsonKind.Array)
        {
            foreach (var item in node.Items!)
            {
                CollectDefined(item, depth + 1);
            }
        }
    }

    /// <summary>A value declared as a plain object and carrying no type: the JSON's own shape.</summary>
    private object? Natural(JsonNode node)
    {
        // Numbers keep the parser's own width; ProfileStore.To narrows them afterwards for
        // convertible targets.
        switch (node.Kind)
        {
            case JsonKind.Bool:
                return node.Bool;
            case JsonKind.Integer:
                return node.Integer;
            case JsonKind.Double:
                return node.Double;
            case JsonKind.String:
                return node.String;
            case JsonKind.Array:
                {
                    var list = new List<object?>(node.Items!.Count);
                    foreach (var item in node.Items)
                    {
                        // Items go back through TryBuild, so references and named types inside
                        // untyped data still apply; a failed item becomes null and keeps its
                        // place.
                        list.Add(TryBuild(item, typeof(object), out var v) ? v : null);
                    }
                    return list;
                }
            case JsonKind.Object:
                {
                    var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                    foreach (var (name, item) in node.Members!)
                    {
                        if (name is not ("$type" or "$id"))
                        {
                            map[name] = TryBuild(item, typeof(object), out var v) ? v : null;
                        }
                    }
                    return map;
                }
            default:
                return null;
        }
    }
}
