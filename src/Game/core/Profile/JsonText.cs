/*
 * Turns one JSON text into a tree of nodes by recursive descent in a single forward pass. Parse
 * creates the reader, lets ReadValue pick a branch from the first character, and accepts the
 * result only when nothing but white space follows it. ReadObject and ReadArray call ReadValue
 * again for their contents, one level deeper. The methods share one cursor, pos: each starts at
 * its first unread character and leaves the cursor just behind what it consumed. Malformed text
 * ends the whole parse with a JsonParseException, so no partial tree is handed out.
 */
using System.Globalization;
using System.Text;

namespace Game.Core;

/// <summary>The one failure of reading a value text: empty ("No input"), malformed or nested too deeply.</summary>
public sealed class JsonParseException(string message) : FormatException(message)
{
}

/// <summary>
/// Integer and Double are separate kinds decided by spelling, not by value: 1 is an Integer, while
/// 1.0 and 1e0 are Doubles.
/// </summary>
internal enum JsonKind
{
    Null,
    Bool,
    Integer,
    Double,
    String,
    Array,
    Object,
}

/// <summary>A parsed JSON value. Objects keep their members in text order.</summary>
internal sealed class JsonNode
{
    /// <summary>
    /// These three nodes are shared by every parse. That works because their properties can only be
    /// set during initialization; giving nodes setters would let one tree change another.
    /// </summary>
    public static readonly JsonNode NullNode = new(JsonKind.Null);
    public static readonly JsonNode True = new(JsonKind.Bool) { Bool = true };
    public static readonly JsonNode False = new(JsonKind.Bool) { Bool = false };

    public JsonNode(JsonKind kind) => Kind = kind;

    public JsonKind Kind { get; }
    /// <summary>
    /// Kind tells which of the properties below carries the value; the others keep their defaults.
    /// An Integer node holding 5 therefore has Double 0, so check Kind before reading a number.
    /// </summary>
    public bool Bool { get; init; }
    public long Integer { get; init; }
    public double Double { get; init; }
    public string? String { get; init; }
    public List<JsonNode>? Items { get; init; }
    public List<KeyValuePair<string, JsonNode>>? Members { get; init; }

    /// <summary>
    /// Looks a member up by a linear, case-sensitive scan. When a name occurs twice the first one
    /// wins, though Members keeps both. The result is null for an absent name and for a node that
    /// is not an object; a member written as null gives NullNode instead, so the two cases can be
    /// told apart.
    /// </summary>
    public JsonNode? this[string name]
    {
        get
        {
            if (Members is null)
            {
                return null;
            }
            foreach (var m in Members)
            {
                if (m.Key == name)
                {
                    return m.Value;
                }
            }
            return null;
        }
    }
}

/// <summary>
/// Reads the value text: strict JSON plus what the writer produces beyond it (the bare words Infinity,
/// -Infinity and NaN, the escapes \a and \0). Anything else that is not JSON (leading zeros, a point without
/// a digit on both sides, unknown escapes, raw control characters in strings) fails with <see cref="JsonParseException"/>. A number with ".", "e" or
/// "E" (or a bare word) is a double, any other a 64-bit integer. Nesting is limited so that no text can
/// exhaust the stack; everything allocated is proportional to the text's length.
/// </summary>
internal ref struct JsonText
{
    /// <summary>
    /// The outermost value has depth 0 and a value at depth 128 is still read. So 129 nested empty
    /// arrays parse, but a number inside the innermost one is at depth 129 and fails.
    /// </summary>
    public const int MaxDepth = 128;

    private readonly ReadOnlySpan<char> text;
    private int pos;
    /// <summary>
    /// Created at the first string that contains an escape, then reused for later ones. Reuse is
    /// possible because ReadString finishes one string, and copies it out, before another begins.
    /// </summary>
    private StringBuilder? scratch;

    private JsonText(ReadOnlySpan<char> text)
    {
        this.text = text;
        pos = 0;
        scratch = null;
    }

    public static JsonNode Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            throw new JsonParseException("No input");
        }
        // The reader is a mutable struct, so it must stay this one local: passing it by value
        // would advance the cursor of a copy.
        var reader = new JsonText(text);
        reader.SkipSpace();
        // Text of white space alone is reported like null or empty text, rather than as an
        // unexpected end.
        if (reader.pos == reader.text.Length)
        {
            throw new JsonParseException("No input");
        }
        var node = reader.ReadValue(0);
        reader.SkipSpace();
        // Without this check "1 2" would be read as 1 and the rest silently ignored; it fails at
        // position 2.
        if (reader.pos != reader.text.Length)
        {
            throw reader.Fail("Unexpected text after the value");
        }
        return node;
    }

    /// <summary>
    /// The position is the zero-based index of the cursor at the time of failure, which may already
    /// be past the offending character, as with an unknown escape.
    /// </summary>
    private readonly JsonParseException Fail(string what) => new($"{what} at position {pos}");

    private void SkipSpace()
    {
        while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r')
        {
            pos++;
        }
    }

    /// <summary>
    /// Reads one value and leaves the white space behind it to the caller. Callers pass their own
    /// depth plus one, which is what makes the nesting limit work.
    /// </summary>
    private JsonNode ReadValue(int depth)
    {
        if (depth > MaxDepth)
        {
            throw Fail("Too deeply nested");
        }
        SkipSpace();
        if (pos >= text.Length)
        {
            throw Fail("Unexpected end");
        }
        char c = text[pos];
        switch (c)
        {
            case '{':
                return ReadObject(depth);
            case '[':
                return ReadArray(depth);
            case '"':
                return new JsonNode(JsonKind.String) { String = ReadString() };
            case 't':
                Expect("true");
                return JsonNode.True;
            case 'f':
                Expect("false");
                return JsonNode.False;
            case 'n':
                Expect("null");
                return JsonNode.NullNode;
            case 'N':
                Expect("NaN");
                return new JsonNode(JsonKind.Double) { Double = double.NaN };
            case 'I':
                Expect("Infinity");
                return new JsonNode(JsonKind.Double) { Double = double.PositiveInfinity };
            default:
                if (c == '-' || char.IsAsciiDigit(c))
                {
                    return ReadNumber();
                }
                throw Fail($"Unexpected character '{c}'");
        }
    }

    private void Expect(string word)
    {
        // Only the prefix is compared. In "truex" the word matches, and the leftover x is then
        // refused by the caller, which expects a separator, a closing bracket or the end.
        if (!text[pos..].StartsWith(word, StringComparison.Ordinal))
        {
            throw Fail("Unknown word");
        }
        pos += word.Length;
    }

    private JsonNode ReadObject(int depth)
    {
        // ReadValue only looked at the opening brace, so it is consumed here.
        pos++;
        var members = new List<KeyValuePair<string, JsonNode>>();
        SkipSpace();
        if (pos < text.Length && text[pos] == '}')
        {
            pos++;
            return new JsonNode(JsonKind.Object) { Members = members };
        }
        while (true)
        {
            SkipSpace();
            // This runs after a comma too, so a trailing comma as in {"a":1,} fails here for want
            // of a name.
            if (pos >= text.Length || text[pos] != '"')
            {
                throw Fail("Expected a member name");
            }
            string name = ReadString();
            SkipSpace();
            if (pos >= text.Length || text[pos] != ':')
            {
                throw Fail("Expected ':'");
            }
            pos++;
            members.Add(new(name, ReadValue(depth + 1)));
            SkipSpace();
            if (pos >= text.Length)
            {
                throw Fail("Unexpected end in an object");
            }
            if (text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (text[pos] == '}')
            {
                pos++;
                return new JsonNode(JsonKind.Object) { Members = members };
            }
            throw Fail("Expected ',' or '}'");
        }
    }

    private JsonNode ReadArray(int depth)
    {
        pos++;
        var items = new List<JsonNode>();
        SkipSpace();
        if (pos < text.Length && text[pos] == ']')
        {
            pos++;
            return new JsonNode(JsonKind.Array) { Items = items };
        }
        while (true)
        {
            // After a comma a value must follow: in [1,] ReadValue meets the closing bracket and
            // refuses it.
            items.Add(ReadValue(depth + 1));
            SkipSpace();
            if (pos >= text.Length)
            {
                throw Fail("Unexpected end in an array");
            }
            if (text[pos] == ',')
            {
                pos++;
                continue;
            }
            if (text[pos] == ']')
            {
                pos++;
                return new JsonNode(JsonKind.Array) { Items = items };
            }
            throw Fail("Expected ',' or ']'");
        }
    }

    private string ReadString()
    {
        pos++;
        int start = pos;
        // Fast path: no escapes.
        while (pos < text.Length && text[pos] != '"' && text[pos] != '\\')
        {
            if (text[pos] < ' ')
            {
                throw Fail("Unescaped control character in a string");
            }
            pos++;
        }
        if (pos >= text.Length)
        {
            throw Fail("Unterminated string");
        }
        if (text[pos] == '"')
        {
            // The slice ends before the closing quote; the increment then moves the cursor past
            // it.
            return new string(text[start..pos++]);
        }
        // The first backslash was met: carry over the text read so far and continue character by
        // character.
        var sb = scratch ??= new StringBuilder();
        sb.Clear();
        sb.Append(text[start..pos]);
        while (true)
        {
            if (pos >= text.Length)
            {
                throw Fail("Unterminated string");
            }
            char c = text[pos++];
            if (c == '"')
            {
                return sb.ToString();
            }
            if (c != '\\')
            {
                if (c < ' ')
                {
                    // Step back so that the reported position is that of the control character
                    // itself.
                    pos--;
                    throw Fail("Unescaped control character in a string");
                }
                sb.Append(c);
                continue;
            }
            if (pos >= text.Length)
            {
                throw Fail("Unterminated escape");
            }
            char e = text[pos++];
            switch (e)
            {
                case '"' or '\\' or '/':
                    sb.Append(e);
                    break;
                case 'a':
                    sb.Append('\a');
                    break;
                case 'b':
                    sb.Append('\b');
                    break;
                case 'f':
                    sb.Append('\f');
                    break;
                case 'n':
                    sb.Append('\n');
                    break;
                case 'r':
                    sb.Append('\r');
                    break;
                case 't':
                    sb.Append('\t');
                    break;
                // Takes just the one digit: \012 gives a NUL followed by the characters 1 and 2.
                case '0':
                    sb.Append('\0');
                    break;
                case 'u':
                    if (pos + 4 > text.Length
                        || !ushort.TryParse(text.Slice(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                    {
                        throw Fail("Bad \\u escape");
                    }
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    throw Fail($"Unknown escape '\\{e}'");
            }
        }
    }

    // The JSON number grammar: -? (0 | [1-9][0-9]*) (. [0-9]+)? ([eE] [+-]? [0-9]+)?; the writer's bare words
    // are read before this. A number too large for a double is refused rather than read as an infinity.
    private JsonNode ReadNumber()
    {
        // Kept before the sign is skipped, so the slice parsed below includes it. The smallest
        // long, -9223372036854775808, can only be read together with its sign.
        int start = pos;
        if (text[pos] == '-')
        {
            pos++;
            if (pos < text.Length && text[pos] == 'I')
            {
                Expect("Infinity");
                return new JsonNode(JsonKind.Double) { Double = double.NegativeInfinity };
            }
        }
        if (pos >= text.Length || !char.IsAsciiDigit(text[pos]))
        {
            throw Fail("Bad number");
        }
        if (text[pos] == '0')
        {
            pos++;
            if (pos < text.Length && char.IsAsciiDigit(text[pos]))
            {
                throw Fail("Bad number: leading zero");
            }
        }
        else
        {
            SkipDigits();
        }
        bool isDouble = false;
        if (pos < text.Length && text[pos] == '.')
        {
            isDouble = true;
            pos++;
            if (SkipDigits() == 0)
            {
                throw Fail("Bad number: no digit after the point");
            }
        }
        if (pos < text.Length && text[pos] is 'e' or 'E')
        {
            isDouble = true;
            pos++;
            if (pos < text.Length && text[pos] is '+' or '-')
            {
                pos++;
            }
            if (SkipDigits() == 0)
            {
                throw Fail("Bad number: no digit in the exponent");
            }
        }
        var number = text[start..pos];
        if (isDouble)
        {
            // TryParse can succeed with an infinity for text such as 1e400, hence the separate
            // finiteness test. Values too small for a double, such as 1e-400, are accepted as
            // zero.
            if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            {
                throw Fail("Number out of range");
            }
            return new JsonNode(JsonKind.Double) { Double = d };
        }
        // An integer beyond 64 bits fails rather than falling back to a double, which would lose
        // digits: 9223372036854775808 is refused, but 9223372036854775808.0 is read as a Double.
        if (!long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
        {
            throw Fail("Integer out of range");
        }
        return new JsonNode(JsonKind.Integer) { Integer = l };
    }

    /// <summary>
    /// Returns how many digits were passed; zero is how ReadNumber detects "1." and "1e+".
    /// </summary>
    private int SkipDigits()
    {
        int from = pos;
        while (pos < text.Length && char.IsAsciiDigit(text[pos]))
        {
            pos++;
        }
        return pos - from;
    }
}
