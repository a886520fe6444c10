using System.Collections;
using System.Globalization;
using System.Text;

namespace Game.Core;

/// <summary>
/// Writes the compact value text: no spaces or line breaks; a value whose runtime type differs from its
/// declared type carries "$type" (wrapped under "$content" when its own form is not an object); an object
/// that occurs more than once in one value is written once with "$id" and referred to by "$ref" after that.
/// </summary>
internal sealed class SorrelWriter(ValueContracts contracts)
{
    private readonly StringBuilder sb = new(256);
    private HashSet<object>? seen;
    private HashSet<object>? shared;
    private Dictionary<object, int>? ids;

    /// <summary>The text of <paramref name="value"/> declared as <paramref name="declared"/>.</summary>
    public string Write(object? value, Type declared)
    {
        sb.Clear();
        seen?.Clear();
        shared?.Clear();
        ids?.Clear();
        if (value is not null && MayHoldRecords(contracts.Get(value.GetType())))
        {
            FindShared(value);
        }
        WriteValue(value, declared);
        return sb.ToString();
    }

    // The text around a whole number declared as a plain object, made once: counts are stored often.
    private string? intSuffix;
    private const string IntPrefix = "{\"$content\":";

    /// <summary>Most characters <see cref="WriteInt"/> can need.</summary>
    public int IntTextMax => IntPrefix.Length + 11 + IntSuffix().Length;

    /// <summary>
    /// The text of an <see cref="int"/> declared as a plain object, as <see cref="Write"/> gives it, into
    /// <paramref name="into"/> (at least <see cref="IntTextMax"/> long) without building a string.
    /// </summary>
    public int WriteInt(int value, Span<char> into)
    {
        string suffix = IntSuffix();
        IntPrefix.CopyTo(into);
        value.TryFormat(into[IntPrefix.Length..], out int digits, default, CultureInfo.InvariantCulture);
        int at = IntPrefix.Length + digits;
        suffix.CopyTo(into[at..]);
        return at + suffix.Length;
    }

    private string IntSuffix()
    {
        if (intSuffix is null)
        {
            sb.Clear();
            sb.Append(",\"$type\":");
            AppendString(contracts.Get(typeof(int)).TypeName);
            sb.Append('}');
            intSuffix = sb.ToString();
        }
        return intSuffix;
    }

    private static bool MayHoldRecords(ValueContract c) => c.Kind is ValueKind.Record or ValueKind.Array or ValueKind.List or ValueKind.Map or ValueKind.Object;

    // First pass: which reference records occur more than once (a cycle counts: an object inside itself).
    private void FindShared(object value)
    {
        var c = contracts.Get(value.GetType());
        switch (c.Kind)
        {
            case ValueKind.Record:
                if (c.CanBeShared)
                {
                    seen ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
                    if (!seen.Add(value))
                    {
                        shared ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
                        shared.Add(value);
                        return;
                    }
                }
                foreach (var m in c.Members)
                {
                    if (!m.Type.IsPrimitive && m.Field.GetValue(value) is { } child)
                    {
                        FindShared(child);
                    }
                }
                break;
            case ValueKind.Array or ValueKind.List:
                if (!c.ElementType!.IsPrimitive && !c.ElementType.IsEnum && c.ElementType != typeof(string))
                {
                    foreach (var item in (IEnumerable)value)
                    {
                        if (item is not null)
                        {
                            FindShared(item);
                        }
                    }
                }
                break;
            case ValueKind.Map:
                foreach (DictionaryEntry e in (IDictionary)value)
                {
                    FindShared(e.Key);
                    if (e.Value is not null)
                    {
                        FindShared(e.Value);
                    }
                }
                break;
        }
    }

    private void WriteValue(object? value, Type declared)
    {
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        var type = value.GetType();
        var c = contracts.Get(type);
        if (c.Kind == ValueKind.Unsupported)
        {
            throw new NotSupportedException($"Values of type {type.FullName} cannot be stored");
        }
        bool typed = type != (Nullable.GetUnderlyingType(declared) ?? declared);
        if (c.CanBeShared && shared is not null && shared.Contains(value))
        {
            ids ??= new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
            if (ids.TryGetValue(value, out int id))
            {
                sb.Append("{\"$ref\":\"").Append(id.ToString(CultureInfo.InvariantCulture)).Append("\"}");
                return;
            }
            id = ids.Count + 1;
            ids.Add(value, id);
            WriteRecord(value, c, typed, id);
            return;
        }
        if (c.Kind == ValueKind.Record)
        {
            WriteRecord(value, c, typed, 0);
            return;
        }
        if (c.IsObjectForm)
        {
            sb.Append('{');
            bool any = WriteNamedMap((IDictionary)value, c);
            if (typed)
            {
                AppendTypeMember(any, c);
            }
            sb.Append('}');
            return;
        }
        if (typed)
        {
            sb.Append("{\"$content\":");
            WriteOwnForm(value, c);
            sb.Append(",\"$type\":");
            AppendString(c.TypeName);
            sb.Append('}');
            return;
        }
        WriteOwnForm(value, c);
    }

    private void AppendTypeMember(bool afterOthers, ValueContract c)
    {
        if (afterOthers)
        {
            sb.Append(',');
        }
        sb.Append("\"$type\":");
        AppendString(c.TypeName);
    }

    private void WriteRecord(object value, ValueContract c, bool typed, int id)
    {
        sb.Append('{');
        bool any = false;
        foreach (var m in c.Members)
        {
            if (any)
            {
                sb.Append(',');
            }
            sb.Append('"').Append(m.Name).Append("\":");
            WriteValue(m.Field.GetValue(value), m.Type);
            any = true;
        }
        if (typed)
        {
            AppendTypeMember(any, c);
            any = true;
        }
        if (id > 0)
        {
            if (any)
            {
                sb.Append(',');
            }
            sb.Append("\"$id\":\"").Append(id.ToString(CultureInfo.InvariantCulture)).Append('"');
        }
        sb.Append('}');
    }

    private bool WriteNamedMap(IDictionary map, ValueContract c)
    {
        bool any = false;
        foreach (DictionaryEntry e in map)
        {
            if (any)
            {
                sb.Append(',');
            }
            // Keys are data, not identifiers, so they are escaped like any string.
            AppendString(e.Key is Enum key ? EnumName(key, contracts.Get(key.GetType())) : (string)e.Key);
            sb.Append(':');
            WriteValue(e.Value, c.ElementType!);
            any = true;
        }
        return any;
    }

    private void WriteOwnForm(object value, ValueContract c)
    {
        switch (c.Kind)
        {
            case ValueKind.Bool:
                sb.Append((bool)value ? "true" : "false");
                break;
            case ValueKind.Integer:
                {
                    Span<char> digits = stackalloc char[24];
                    ((ISpanFormattable)value).TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
                    sb.Append(digits[..n]);
                    break;
                }
            case ValueKind.Single:
                AppendSingle(sb, (float)value);
                break;
            case ValueKind.Double:
                AppendDouble(sb, (double)value);
                break;
            case ValueKind.Decimal:
                sb.Append(((decimal)value).ToString(CultureInfo.InvariantCulture));
                break;
            case ValueKind.String:
                AppendString((string)value);
                break;
            case ValueKind.Char:
                AppendString(((char)value).ToString());
                break;
            case ValueKind.DateTime:
                AppendString(((DateTime)value).ToString("o", CultureInfo.InvariantCulture));
                break;
            case ValueKind.Enum:
                AppendString(EnumName((Enum)value, c));
                break;
            case ValueKind.Array or ValueKind.List:
                {
                    sb.Append('[');
                    bool first = true;
                    foreach (var item in (IEnumerable)value)
                    {
                        if (!first)
                        {
                            sb.Append(',');
                        }
                        WriteValue(item, c.ElementType!);
                        first = false;
                    }
                    sb.Append(']');
                    break;
                }
            case ValueKind.Map:
                {
                    sb.Append('[');
                    bool first = true;
                    foreach (DictionaryEntry e in (IDictionary)value)
                    {
                        if (!first)
                        {
                            sb.Append(',');
                        }
                        sb.Append("{\"Key\":");
                        WriteValue(e.Key, c.KeyType!);
                        sb.Append(",\"Value\":");
                        WriteValue(e.Value, c.ElementType!);
                        sb.Append('}');
                        first = false;
                    }
                    sb.Append(']');
                    break;
                }
            default:
                throw new NotSupportedException($"Values of type {c.Type.FullName} cannot be stored");
        }
    }

    private static string EnumName(Enum value, ValueContract c)
    {
        string name = value.ToString();
        return c.IsFlags ? name.Replace(", ", ",", StringComparison.Ordinal) : name;
    }

    /// <summary>
    /// A float is first rounded to 7 significant digits (so 0.1f reads 0.1, not 0.100000001490116), then
    /// written as a double. The extreme finite values and the non-finite ones skip the rounding.
    /// </summary>
    internal static void AppendSingle(StringBuilder sb, float f)
    {
        double d = f;
        if (float.IsFinite(f) && f != float.MaxValue && f != float.MinValue)
        {
            Span<char> digits = stackalloc char[32];
            f.TryFormat(digits, out int n, "G7", CultureInfo.InvariantCulture);
            d = double.Parse(digits[..n], NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        AppendDouble(sb, d);
    }

    /// <summary>
    /// Up to 15 significant digits with "." as the point, exponent form below 1e-5 and from 1e15 on; ".0" is
    /// appended when the text would otherwise read as an integer; the non-finite values are bare words.
    /// </summary>
    internal static void AppendDouble(StringBuilder sb, double d)
    {
        if (double.IsNaN(d))
        {
            sb.Append("NaN");
            return;
        }
        if (double.IsInfinity(d))
        {
            sb.Append(d > 0 ? "Infinity" : "-Infinity");
            return;
        }
        Span<char> digits = stackalloc char[32];
        d.TryFormat(digits, out int n, "G15", CultureInfo.InvariantCulture);
        var text = digits[..n];
        if (text.EndsWith("E-05"))
        {
            // The general format already switches to exponent form at a decimal exponent of -5; the value text
            // does so only below it, so 1e-5 reads 0.00001.
            AppendFixedAtExponentMinus5(sb, text[..^4]);
            return;
        }
        sb.Append(text);
        if (text.IndexOfAny('.', 'e', 'E') < 0)
        {
            sb.Append(".0");
        }
    }

    // "-1.25" (the mantissa of -1.25E-05) becomes "-0.0000125".
    private static void AppendFixedAtExponentMinus5(StringBuilder sb, ReadOnlySpan<char> mantissa)
    {
        if (mantissa[0] == '-')
        {
            sb.Append('-');
            mantissa = mantissa[1..];
        }
        sb.Append("0.0000");
        foreach (char c in mantissa)
        {
            if (c != '.')
            {
                sb.Append(c);
            }
        }
    }

    /// <summary>
    /// A JSON string: quotation mark, backslash, BEL, backspace, form feed, line feed, carriage return, tab and
    /// NUL are escaped by letter; every other control character and every character above code 127 as "\u" and
    /// four lowercase hex digits.
    /// </summary>
    private void AppendString(string s)
    {
        sb.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\a':
                    sb.Append("\\a");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\0':
                    sb.Append("\\0");
                    break;
                default:
                    // Other control characters are escaped too, so that the strict reader takes every text back.
                    if (ch > 127 || ch < ' ')
                    {
                        sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(ch);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
