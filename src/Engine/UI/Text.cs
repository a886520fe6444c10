/*
 * Turns a string with optional rich-text tags into draw commands for text and inline icons.
 * EnsureLayout is the gate for measuring and painting alike: when an input has changed, it runs
 * Parse, which fills parallel arrays with the drawn characters and their look, then Layout, which
 * splits them into lines through AddLine. A line points into one shared list of runs, and a run
 * points back into the source string. Populate then places the lines in the rectangle and emits
 * their runs. Widths come from an ITextMeasurer, so breaks match the painted glyphs as far as the
 * measurer matches the backend's fonts.
 */
using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.UI;

/// <summary>A typeface by name; the backend loads it from <see cref="Path"/> (a font file) or uses its default.</summary>
public sealed class Font
{
    public Font(string name, string? path = null)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The font file, or null for the backend's default font.</summary>
    public string? Path { get; }

    /// <summary>The backend's loaded font.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}

/// <summary>Measures text for layout; the backend supplies one that matches its fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after <paramref name="c"/>, in pixels at <paramref name="fontSize"/>.</summary>
    float Advance(Font? font, char c, float fontSize);

    /// <summary>Distance between two baselines, in pixels at <paramref name="fontSize"/>.</summary>
    float LineHeight(Font? font, float fontSize);
}

/// <summary>An estimate for headless runs: average glyph widths of a sans-serif font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>
    /// Arms are tried in order, so 'M' and 'W' must stand before the upper-case test: at size 20 an
    /// 'M' advances 17, not the 13.6 of other capitals. The font is ignored.
    /// </summary>
    public float Advance(Font? font, char c, float fontSize) => c switch
    {
        ' ' => fontSize * 0.32f,
        'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => fontSize * 0.3f,
        'm' or 'w' or 'M' or 'W' => fontSize * 0.85f,
        _ when char.IsUpper(c) => fontSize * 0.68f,
        _ => fontSize * 0.56f,
    };

    /// <summary>
    /// A fixed share of the size, so size 14 gives 16.38 between baselines.
    /// </summary>
    public float LineHeight(Font? font, float fontSize) => fontSize * 1.17f;
}

/// <summary>
/// The order of the values matters: Populate reads value % 3 as the column and value / 3 as the
/// row. MiddleRight is 5, so column 2 (right) and row 1 (middle).
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Overflow makes EnsureLayout lay out with an infinite width, so lines then end at newlines alone.
/// </summary>
public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// Truncate drops whole lines from the first one that would pass the rectangle's bottom; it doesn't
/// cut a line in half.
/// </summary>
public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>
/// Draws a string in its rectangle: font, size, colour, alignment, word wrapping and rich-text colour tags
/// (<c>&lt;color=orange&gt;…&lt;/color&gt;</c> or <c>&lt;color=#rrggbb&gt;</c>, <c>&lt;b&gt;</c> bold, <c>&lt;i&gt;</c>
/// italic and <c>&lt;size=N&gt;</c> for N canvas units, all nestable). The laid-out lines are kept until the
/// text, size or width changes; lines keep the height of the text's own size.
/// </summary>
public class Text : Graphic
{
    /// <summary>
    /// The runs of all lines in one flat list; each TextLine owns the slice given by FirstRun and
    /// RunCount, so the two lists must be cleared and filled together.
    /// </summary>
    private readonly List<TextRun> runs = new(4);
    private readonly List<TextLine> lines = new(2);
    /// <summary>
    /// These five arrays run in parallel, one entry per drawn character or icon. An entry here is
    /// the character's index in the source text, or that of the '&lt;' for an icon. Entries from
    /// visibleCount onwards are leftovers and must not be read.
    /// </summary>
    private int[] visible = new int[32];
    private Color[] visibleColor = new Color[32];
    private Rendering.Sprite?[] visibleSprite = new Rendering.Sprite?[32];
    private FontStyle[] visibleStyle = new FontStyle[32];
    private float[] visibleSize = new float[32];
    private string text = "";
    /// <summary>
    /// The laid fields hold the inputs of the last layout. A new property that affects parsing or
    /// widths has to be added here and to the test in EnsureLayout, or changing it would leave
    /// stale lines on the screen. The null start forces the first layout.
    /// </summary>
    private string? laidText;
    private float laidWidth = -1f, laidSize = -1f;
    private HorizontalWrapMode laidWrap;
    private Font? laidFont;
    private bool laidRich;
    private Color laidColor;
    private ITextMeasurer? laidMeasurer;
    private FontStyle laidStyle;
    /// <summary>
    /// Taken from the unwrapped pass in EnsureLayout at FontSize, so it doesn't depend on how the
    /// lines wrap afterwards.
    /// </summary>
    private float unwrappedWidth = -1f;

    /// <summary>The string shown (never null).</summary>
    public string Value
    {
        get => text;
        set => text = value ?? "";
    }

    public Font? Font { get; set; }

    /// <summary>Size in canvas units (default 14).</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText { get; set; } = true;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Shrinks the size (down to <see cref="ResizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    public Text()
    {
        // RaycastInto skips graphics that aren't raycast targets, so by default a label lets a
        // press through to the button behind it.
        RaycastTarget = false;
    }

    /// <summary>The width of the widest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            // The width matters even here, because this call also leaves the lines wrapped for the
            // current rectangle.
            EnsureLayout(RectTransform.Rect.Width);
            return unwrappedWidth;
        }
    }

    /// <summary>The height of the lines as wrapped in the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Width);
            // Uses FontSize, not a best-fit size. An empty string still makes one line, so it is
            // one line high rather than zero.
            return lines.Count * LineHeight(FontSize);
        }
    }

    /// <summary>
    /// Both getters call EnsureLayout, but the second finds the inputs unchanged and returns at
    /// once.
    /// </summary>
    public override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>Number of lines after wrapping in the current rectangle.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout(RectTransform.Rect.Width);
            return lines.Count;
        }
    }

    /// <summary>
    /// Looked up on each use, so when the backend installs its own measurer, EnsureLayout sees a
    /// different object and lays out again.
    /// </summary>
    private ITextMeasurer Measurer => Engine.UI.TextMeasurer;

    /// <summary>
    /// LineSpacing is applied whenever a height is read and isn't stored in the lines, which is why
    /// changing it needs no new layout.
    /// </summary>
    private float LineHeight(float size) => Measurer.LineHeight(Font, size) * LineSpacing;

    /// <summary>
    /// Works in the rectangle's own coordinates with y up: finds the top of the block, steps down a
    /// line at a time, and transforms just the start point of each text run to canvas space.
    /// </summary>
    protected internal override void Populate(UiDrawList list)
    {
        var color = DrawColor;
        // With no alpha or no characters nothing is added, so colour-tagged runs and icons fade
        // out with the text.
        if (color.A <= 0f || text.Length == 0)
        {
            return;
        }
        var rt = RectTransform;
        var r = rt.Rect;
        float size = FontSize;
        EnsureLayout(r.Width);
        if (ResizeTextForBestFit)
        {
            size = Math.Min(FontSize, ResizeTextMaxSize);
            while (size > ResizeTextMinSize && (lines.Count * LineHeight(size) > r.Height || (HorizontalOverflow == HorizontalWrapMode.Overflow && unwrappedWidth > r.Width)))
            {
                size -= 1f;
                Layout(r.Width, size);
            }
        }
        float lineHeight = LineHeight(size);
        float total = lines.Count * lineHeight;
        // Depends on the order of TextAnchor: LowerCenter is 7, which gives column 1 and row 2.
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        // The top edge of the first line. With three lines of 20 in a rectangle from 0 to 100, the
        // block is 60 high and starts at 100 for upper, 80 for middle and 60 for lower.
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + total * 0.5f,
            _ => r.YMin + total,
        };
        var m = rt.LocalToWorldMatrix;
        // A text command carries one transformed point and a size, so the transform's scale has to
        // be multiplied into the font size by hand.
        float pixelScale = rt.LossyScale.Y;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float y = top - li * lineHeight;
            // Half a unit of slack keeps a line that misses the edge through rounding. The li > 0
            // test keeps the first line even in a rectangle lower than one line. With lines of 20
            // in a height of 50, the third line would end 10 below the edge, so two are drawn.
            if (VerticalOverflow == VerticalWrapMode.Truncate && y - lineHeight < r.YMin - 0.5f && li > 0)
            {
                break;
            }
            // Uses each line's own width, so lines of unequal length are centred or right-aligned
            // one by one.
            float x = col switch
            {
                0 => r.XMin,
                1 => r.Center.X - line.Width * 0.5f,
                _ => r.XMax - line.Width,
            };
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                // Must scale as Advance does, or glyphs would not fill the width measured for
                // them. A size tag of 28 in a text of FontSize 14 drawn at 10 becomes 20.
                float runSize = run.Size > 0f ? run.Size * (size / FontSize) : size;
                if (run.Sprite is { } icon)
                {
                    // Centres the square icon in the line: with a line height of 20 and an icon of
                    // 14 it leaves 3 units below and 3 above.
                    float bottom = y - lineHeight + (lineHeight - runSize) * 0.5f;
                    // White leaves the icon in its own colours, while the text's alpha still fades
                    // it.
                    AddQuad(list, new Rect(x + run.X, bottom, runSize, runSize), icon.Uv, Color.White.WithAlpha(color.A), icon.Texture);
                    continue;
                }
                // The reference points into the list's array, which Add may replace when it grows,
                // so the command must be filled before the next Add.
                ref var c = ref list.Add();
                c.Kind = UiDrawKind.Text;
                // A larger or smaller run shares the line's baseline.
                float lift = (lineHeight - LineHeight(runSize)) * 0.8f;
                c.P0 = Vector3.Transform(new Vector3(x + run.X, y - lift, 0f), m);
                // The command gets the whole string plus a range, which avoids making a substring
                // for each run.
                c.Text = text;
                c.Start = run.Start;
                c.Length = run.Length;
                c.FontSize = runSize * pixelScale;
                c.Font = Font;
                c.Style = run.Style;
                // A colour tag replaces the text's colour; fades (alpha, groups, tint) still apply.
                var runColor = color;
                if (run.HasColor)
                {
                    var tinted = run.Color * TintColor;
                    // With a white tint, an opaque tag colour in a text of alpha 0.5 inside a
                    // group of alpha 0.5 is drawn at 0.25.
                    runColor = tinted with { A = tinted.A * Color.A * GroupAlpha };
                }
                Finish(ref c, runColor, null);
            }
        }
    }

    /// <summary>
    /// Brings runs, lines and unwrappedWidth up to date for the given width, and returns early when
    /// no input has changed. The width is that of the rectangle, in canvas units.
    /// </summary>
    private void EnsureLayout(float width)
    {
        // Infinity stands for "no wrapping", so resizing the rectangle of an overflowing text
        // doesn't cause a new layout.
        float w = HorizontalOverflow == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity;
        // The text is compared by reference, which costs the same for a string of any length; a
        // new string with equal contents is simply laid out again.
        if (ReferenceEquals(laidText, text) && laidWidth == w && laidSize == FontSize && laidWrap == HorizontalOverflow
            && laidFont == Font && laidRich == SupportRichText && laidColor == Color && ReferenceEquals(laidMeasurer, Measurer)
            && laidStyle == FontStyle)
        {
            return;
        }
        laidText = text;
        laidWidth = w;
        laidSize = FontSize;
        laidWrap = HorizontalOverflow;
        laidFont = Font;
        laidRich = SupportRichText;
        laidColor = Color;
        laidMeasurer = Measurer;
        laidStyle = FontStyle;
        // Parse has to come first, because Layout reads the arrays it fills.
        Parse();
        // The first pass breaks at newlines alone and gives the unwrapped width. The wrapped pass
        // below then replaces its lines; for overflowing text the first result stands.
        Layout(float.PositiveInfinity, FontSize);
        unwrappedWidth = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            unwrappedWidth = MathF.Max(unwrappedWidth, lines[i].Width);
        }
        if (!float.IsPositiveInfinity(w))
        {
            Layout(w, FontSize);
        }
    }

    /// <summary>
    /// How many entries of the parallel arrays belong to the current text.
    /// </summary>
    private int visibleCount;

    /// <summary>Finds the drawn characters (tags left out) and the colour each is drawn in.</summary>
    private void Parse()
    {
        // A character yields at most one entry, so the text's length is enough room. The arrays
        // grow together and aren't copied, since the loop below rewrites the entries it uses.
        if (visible.Length < text.Length)
        {
            visible = new int[text.Length];
            visibleColor = new Color[text.Length];
            visibleSprite = new Rendering.Sprite?[text.Length];
            visibleStyle = new FontStyle[text.Length];
            visibleSize = new float[text.Length];
        }
        visibleCount = 0;
        // Open colour tags, innermost last, so a closing tag returns to the colour around it. It
        // has room for eight levels.
        Span<Color> stack = stackalloc Color[8];
        int depth = 0;
        // Bold and italic are counters that start at 1 when the base style has them. In bold text
        // a nested bold pair goes 1, 2, 1, so the text after it stays bold.
        int bold = FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        Span<float> sizes = stackalloc float[8];
        int sizeDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Sprite tags are tried first. One that names no known sprite falls through to TryTag,
            // which doesn't know it either, so it is drawn as typed.
            if (ch == '<' && SupportRichText && TrySpriteTag(i, out int spriteEnd, out var sprite))
            {
                // An inline icon takes one place in the line, as wide as the text is high.
                visible[visibleCount] = i;
                visibleColor[visibleCount] = default;
                visibleSprite[visibleCount] = sprite;
                visibleStyle[visibleCount] = FontStyle.Normal;
                visibleSize[visibleCount] = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f;
                visibleCount++;
                // Moves to the '>' of the tag; the loop's own increment then steps past it.
                i = spriteEnd;
                continue;
            }
            if (ch == '<' && SupportRichText && TryTag(i, out int end, out bool closing, out var richTag, out Color tagColor, out float tagSize))
            {
                // Closing tags without a partner stop at zero instead of going negative. An
                // opening tag that finds its stack full matches no case, so it is removed from the
                // text without effect.
                switch (richTag)
                {
                    case RichTag.Color when closing:
                        depth = Math.Max(0, depth - 1);
                        break;
                    case RichTag.Color when depth < stack.Length:
                        stack[depth++] = tagColor;
                        break;
                    case RichTag.Bold:
                        bold = Math.Max(0, bold + (closing ? -1 : 1));
                        break;
                    case RichTag.Italic:
                        italic = Math.Max(0, italic + (closing ? -1 : 1));
                        break;
                    case RichTag.Size when closing:
                        sizeDepth = Math.Max(0, sizeDepth - 1);
                        break;
                    case RichTag.Size when sizeDepth < sizes.Length:
                        sizes[sizeDepth++] = tagSize;
                        break;
                }
                i = end;
                continue;
            }
            visible[visibleCount] = i;
            // Alpha 0 marks "no colour tag": the text's own colour.
            visibleColor[visibleCount] = depth > 0 ? stack[depth - 1] : default;
            visibleSprite[visibleCount] = null;
            visibleStyle[visibleCount] = (bold > 0, italic > 0) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            // 0 marks "no size tag": the text's own size.
            visibleSize[visibleCount] = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f;
            visibleCount++;
        }
    }

    /// <summary>An inline icon: <c>&lt;sprite=3&gt;</c>, <c>&lt;sprite=Gem&gt;</c> or <c>&lt;sprite name="Gem"&gt;</c>, from the interface's sprites.</summary>
    private bool TrySpriteTag(int at, out int end, out Rendering.Sprite? sprite)
    {
        sprite = null;
        // Takes the nearest '>' as the end of the tag; without one, the '<' is ordinary text.
        end = text.IndexOf('>', at);
        if (end < 0)
        {
            return false;
        }
        var body = text.AsSpan(at + 1, end - at - 1);
        if (!body.StartsWith("sprite"))
        {
            return false;
        }
        var rest = body["sprite".Length..].Trim();
        if (rest.StartsWith("name"))
        {
            rest = rest["name".Length..].Trim();
        }
        if (rest.Length == 0 || rest[0] != '=')
        {
            return false;
        }
        // For a body of sprite name="Gem" the steps leave name="Gem", then ="Gem", and here Gem.
        var value = rest[1..].Trim().Trim('"');
        var sprites = Engine.UI.Sprites;
        // A value that reads as a whole number is used as an index and isn't tried as a name.
        sprite = int.TryParse(value, out int index) ? sprites.ByIndex(index) : sprites.TryGet(value.ToString(), out var named) ? named : null;
        return sprite is not null;
    }

    /// <summary>
    /// The width of drawn entry i, an index into the parallel arrays and not into the text. Layout
    /// and AddLine both use it, so line breaks and run positions agree.
    /// </summary>
    private float Advance(ITextMeasurer measurer, int i, float size)
    {
        // A size tag is in canvas units at the text's own size; a best-fit shrink scales it alike.
        float s = visibleSize[i] > 0f ? visibleSize[i] * (size / FontSize) : size;
        if (visibleSprite[i] is not null)
        {
            // An icon is square, so its width equals its height.
            return s;
        }
        float advance = measurer.Advance(Font, text[visible[i]], s);
        // Bold is drawn a little wider.
        return visibleStyle[i] is FontStyle.Bold or FontStyle.BoldAndItalic ? advance + s * BoldWidening : advance;
    }

    /// <summary>How much wider a bold glyph is drawn, as a fraction of the size.</summary>
    public const float BoldWidening = 0.06f;

    /// <summary>
    /// Other is for a tag that is recognised and removed but changes nothing.
    /// </summary>
    private enum RichTag
    {
        Other,
        Color,
        Bold,
        Italic,
        Size,
    }

    /// <summary>
    /// Reads the tag that starts at the given '&lt;'. True means the caller drops everything up to
    /// end from the drawn text; false means the '&lt;' is drawn as a character.
    /// </summary>
    private bool TryTag(int at, out int end, out bool closing, out RichTag tag, out Color color, out float size)
    {
        end = text.IndexOf('>', at);
        closing = false;
        tag = RichTag.Other;
        color = default;
        size = 0f;
        if (end < 0)
        {
            return false;
        }
        var body = text.AsSpan(at + 1, end - at - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        // Splits the body at '=': color=#ff0000 gives the name color and the value #ff0000. Names
        // must match exactly, in lower case.
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        if (name.SequenceEqual("size"))
        {
            tag = RichTag.Size;
            // The invariant culture reads 1.5 alike on machines that write decimals with a comma.
            // A missing, unreadable, zero or negative size takes the fallback.
            if (!closing && (eq < 0 || !float.TryParse(body[(eq + 1)..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out size) || size <= 0f))
            {
                // An unreadable size keeps the text's own.
                size = FontSize;
            }
            return true;
        }
        if (name.SequenceEqual("b") || name.SequenceEqual("i"))
        {
            tag = name[0] == 'b' ? RichTag.Bold : RichTag.Italic;
            return true;
        }
        if (name.SequenceEqual("color"))
        {
            tag = RichTag.Color;
            if (!closing)
            {
                if (eq < 0 || !TryColor(body[(eq + 1)..].Trim('"'), out color))
                {
                    // An unreadable colour still counts as a tag and pushes white, so its closing
                    // tag has an entry to pop.
                    color = Color.White;
                }
                // Alpha 0 is the mark for "no colour tag", so a fully transparent tag colour is
                // raised to 0.001; otherwise it would be drawn in the text's own colour.
                color = color with { A = Math.Max(color.A, 1e-3f) };
            }
            return true;
        }
        return name.SequenceEqual("material");
    }

    /// <summary>A colour by name ("orange", "red"…) or as #rrggbb / #rrggbbaa.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // Eight hex digits just fill a uint; other lengths are refused.
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            {
                if (hex.Length == 6)
                {
                    // Shifts six digits up and adds full alpha, so ffa500 becomes ffa500ff and
                    // both forms split into bytes alike.
                    v = (v << 8) | 0xFF;
                }
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            }
            color = default;
            return false;
        }
        color = value switch
        {
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 0.5f, 0f),
            "lime" => new Color(0f, 1f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "yellow" => new Color(1f, 1f, 0f),
            "orange" => new Color(1f, 0.647f, 0f),
            "white" => Color.White,
            "black" => Color.Black,
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "cyan" or "aqua" => new Color(0f, 1f, 1f),
            "magenta" or "fuchsia" => new Color(1f, 0f, 1f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            "silver" => new Color(0.75f, 0.75f, 0.75f),
            "navy" => new Color(0f, 0f, 0.5f),
            "teal" => new Color(0f, 0.5f, 0.5f),
            "olive" => new Color(0.5f, 0.5f, 0f),
            "maroon" => new Color(0.5f, 0f, 0f),
            _ => default,
        };
        // An unknown name leaves the default colour, whose alpha of 0 tells it from the named
        // ones.
        return color.A > 0f;
    }

    /// <summary>Breaks the drawn characters into lines no wider than <paramref name="maxWidth"/> (at spaces when it can).</summary>
    private void Layout(float maxWidth, float size)
    {
        runs.Clear();
        lines.Clear();
        var measurer = Measurer;
        int lineStart = 0;
        // The test includes visibleCount so that a text ending in a newline gets its last, empty
        // line: "a" plus a newline makes two lines.
        while (lineStart <= visibleCount)
        {
            float width = 0f;
            int lastSpace = -1;
            int i = lineStart;
            int lineEnd = visibleCount; // exclusive
            // One past the count means no further line; a break in the loop below lowers it.
            int next = visibleCount + 1;
            for (; i < visibleCount; i++)
            {
                char ch = text[visible[i]];
                if (ch == '\n')
                {
                    lineEnd = i;
                    next = i + 1;
                    break;
                }
                float adv = Advance(measurer, i, size);
                // The small slack absorbs rounding. A line takes at least one character, however
                // narrow the width, so the loop moves on. A space doesn't cause a break; it may
                // hang over the edge, where AddLine trims it.
                if (width + adv > maxWidth + 0.01f && i > lineStart && ch != ' ')
                {
                    // With characters 10 wide and a limit of 50, "abc def" overflows at 'e'; the
                    // line ends at the space and the next starts at 'd'. A word with no space
                    // before it on its line is split where it overflows.
                    if (lastSpace > lineStart)
                    {
                        lineEnd = lastSpace;
                        next = lastSpace + 1;
                    }
                    else
                    {
                        lineEnd = i;
                        next = i;
                    }
                    break;
                }
                if (ch == ' ')
                {
                    lastSpace = i;
                }
                width += adv;
            }
            AddLine(lineStart, lineEnd, size, measurer);
            if (next > visibleCount)
            {
                break;
            }
            lineStart = next;
        }
    }

    /// <summary>
    /// Turns the entries from "from" up to, but not including, "to" into runs and adds one line,
    /// which may be empty.
    /// </summary>
    private void AddLine(int from, int to, float size, ITextMeasurer measurer)
    {
        // Trailing spaces take no room at a wrap.
        while (to > from && text[visible[to - 1]] == ' ')
        {
            to--;
        }
        var line = new TextLine { FirstRun = runs.Count };
        float x = 0f;
        int i = from;
        while (i < to)
        {
            int start = i;
            var col = visibleColor[i];
            var sprite = visibleSprite[i];
            var style = visibleStyle[i];
            float runSize = visibleSize[i];
            float runX = x;
            x += Advance(measurer, i, size);
            i++;
            // A run is drawn as one unbroken slice of the source, so it ends where a removed tag
            // lies between two characters, where the look changes, or at an icon, which is a run
            // by itself. "ab", a bold tag, then "cd" gives runs starting at 0 and 5.
            while (sprite is null && i < to && visibleSprite[i] is null && visible[i] == visible[i - 1] + 1 && visibleColor[i] == col
                && visibleStyle[i] == style && visibleSize[i] == runSize)
            {
                x += Advance(measurer, i, size);
                i++;
            }
            runs.Add(new TextRun
            {
                Start = visible[start],
                Length = visible[i - 1] - visible[start] + 1,
                X = runX,
                Color = col,
                HasColor = col.A > 0f,
                Sprite = sprite,
                Style = style,
                Size = runSize,
            });
        }
        line.RunCount = runs.Count - line.FirstRun;
        // Excludes the trimmed spaces, so they don't shift centred or right-aligned lines.
        line.Width = x;
        lines.Add(line);
    }

    /// <summary>
    /// A stretch of source text with one look, or a single icon. Start and Length index the source
    /// string, and X is the distance from the line's left edge.
    /// </summary>
    private struct TextRun
    {
        public int Start, Length;
        public float X;
        public Color Color;
        public bool HasColor;
        public Rendering.Sprite? Sprite;
        public FontStyle Style;

        /// <summary>The size tag's canvas units, or 0 for the text's own size.</summary>
        public float Size;
    }

    private struct TextLine
    {
        public int FirstRun, RunCount;
        public float Width;
    }
}
