using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.UI;

namespace Overcity.Engine.Gui;

/// <summary>How a GUI label or box draws its text.</summary>
public sealed class GUIStyle
{
    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
    }

    /// <summary>Text size in pixels; 0 for the GUI's own size (16).</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; }
}

/// <summary>
/// Immediate-mode GUI calls for debug tools, valid inside <c>OnGUI</c>. Rectangles are pixels from the
/// top-left of the screen, or of the window or scroll view being drawn. Controls return their new value (or
/// whether they were clicked) on each call.
/// </summary>
public static class GUI
{
    internal const float DefaultFontSize = 16f;
    private static readonly Color Panel = new(0.08f, 0.09f, 0.11f, 0.78f);
    private static readonly Color Control = new(0.26f, 0.3f, 0.38f, 0.95f);
    private static readonly Color ControlHot = new(0.34f, 0.4f, 0.52f, 0.95f);
    private static readonly Color ControlActive = new(0.2f, 0.5f, 0.85f, 1f);

    internal static ImmediateGui Module
    {
        get
        {
            var gui = Engine.Current.Gui;
            if (!gui.InFrame)
            {
                throw new InvalidOperationException("GUI calls are made from OnGUI, while the GUI frame runs");
            }
            return gui;
        }
    }

    /// <summary>Tint for what is drawn after it (default white); kept per engine and reset each frame.</summary>
    public static Color Color
    {
        get => Module.Tint;
        set => Module.Tint = value;
    }

    /// <summary>A panel with an optional title along its top.</summary>
    public static void Box(Rect rect, string text = "")
    {
        var gui = Module;
        gui.Fill(rect, Panel);
        gui.Text(new Rect(rect.X, rect.Y + 3f, rect.Width, ImmediateGui.LineHeight), text, DefaultFontSize, Color.White, TextAnchor.UpperCenter, false);
    }

    /// <summary>Text in the style's size, colour and alignment.</summary>
    public static void Label(Rect rect, string text, GUIStyle? style = null)
    {
        var gui = Module;
        float size = style is { FontSize: > 0 } ? style.FontSize : DefaultFontSize;
        gui.Text(rect, text ?? "", size, style?.TextColor ?? Color.White, style?.Alignment ?? TextAnchor.UpperLeft, style?.WordWrap ?? false);
    }

    /// <summary>A push button: true on the frame a press that began on it is released over it.</summary>
    public static bool Button(Rect rect, string text)
    {
        var gui = Module;
        int id = gui.NextControl();
        bool clicked = Pressable(gui, id, rect);
        gui.Fill(rect, gui.ActiveControl == id ? ControlActive : gui.HotControl == id ? ControlHot : Control);
        gui.Text(rect, text, DefaultFontSize, Color.White, TextAnchor.MiddleCenter, false);
        return clicked;
    }

    private static bool Pressable(ImmediateGui gui, int id, Rect rect)
    {
        bool hover = gui.Hover(rect);
        if (hover)
        {
            gui.HotControl = id;
        }
        if (hover && gui.MousePressed)
        {
            gui.ActiveControl = id;
        }
        return gui.MouseReleased && gui.ActiveControl == id && hover;
    }

    public static bool Toggle(Rect rect, bool value, string text)
    {
        var gui = Module;
        int id = gui.NextControl();
        if (Pressable(gui, id, rect))
        {
            value = !value;
        }
        float box = MathF.Min(rect.Height, 20f);
        var square = new Rect(rect.X, rect.Y + (rect.Height - box) * 0.5f, box, box);
        gui.Fill(square, gui.HotControl == id ? ControlHot : Control);
        if (value)
        {
            gui.Fill(new Rect(square.X + 4f, square.Y + 4f, box - 8f, box - 8f), ControlActive);
        }
        gui.Text(new Rect(rect.X + box + 6f, rect.Y, rect.Width - box - 6f, rect.Height), text, DefaultFontSize, Color.White, TextAnchor.MiddleLeft, false);
        return value;
    }

    /// <summary>A slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>; returns the value, clamped.</summary>
    public static float HorizontalSlider(Rect rect, float value, float leftValue, float rightValue)
    {
        var gui = Module;
        int id = gui.NextControl();
        bool hover = gui.Hover(rect);
        if (hover)
        {
            gui.HotControl = id;
            if (gui.MousePressed)
            {
                gui.ActiveControl = id;
            }
        }
        float lo = MathF.Min(leftValue, rightValue), hi = MathF.Max(leftValue, rightValue);
        const float thumb = 12f;
        if (gui.ActiveControl == id && gui.MouseHeld && rect.Width > thumb)
        {
            float x = gui.Mouse.X - gui.Current.Origin.X - rect.X - thumb * 0.5f;
            float t = Math.Clamp(x / (rect.Width - thumb), 0f, 1f);
            value = float.Lerp(leftValue, rightValue, t);
        }
        value = Math.Clamp(value, lo, hi);
        float n = rightValue == leftValue ? 0f : (value - leftValue) / (rightValue - leftValue);
        gui.Fill(new Rect(rect.X, rect.Y + rect.Height * 0.5f - 3f, rect.Width, 6f), Control);
        gui.Fill(new Rect(rect.X + n * (rect.Width - thumb), rect.Y, thumb, rect.Height), gui.ActiveControl == id ? ControlActive : ControlHot);
        return value;
    }

    /// <summary>A one-line text entry: a click gives it the keyboard; Enter or Escape gives it back.</summary>
    public static string TextField(Rect rect, string text, int maxLength = 256)
    {
        var gui = Module;
        int id = gui.NextControl();
        text ??= "";
        if (gui.Hover(rect))
        {
            gui.HotControl = id;
            if (gui.MousePressed)
            {
                gui.FocusedControl = id;
            }
        }
        bool focused = gui.FocusedControl == id;
        if (focused)
        {
            var input = gui.Input;
            foreach (char c in input.TypedCharacters)
            {
                if (!char.IsControl(c) && text.Length < maxLength)
                {
                    text += c;
                }
            }
            if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
            {
                text = text[..^1];
            }
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
            {
                gui.FocusedControl = 0;
            }
        }
        gui.Fill(rect, focused ? ControlHot : Control);
        gui.Text(new Rect(rect.X + 4f, rect.Y, rect.Width - 8f, rect.Height), focused ? text + "|" : text, DefaultFontSize, Color.White, TextAnchor.MiddleLeft, false);
        return text;
    }

    /// <summary>A grid of buttons, <paramref name="xCount"/> to a row; returns the selected index.</summary>
    public static int SelectionGrid(Rect rect, int selected, string[] texts, int xCount)
    {
        var gui = Module;
        if (texts.Length == 0)
        {
            return selected;
        }
        int columns = Math.Max(1, xCount);
        int rows = (texts.Length + columns - 1) / columns;
        var cell = new Vector2(rect.Width / columns, rect.Height / rows);
        for (int i = 0; i < texts.Length; i++)
        {
            var r = new Rect(rect.X + i % columns * cell.X, rect.Y + i / columns * cell.Y, cell.X - 2f, cell.Y - 2f);
            int id = gui.NextControl();
            if (Pressable(gui, id, r))
            {
                selected = i;
            }
            gui.Fill(r, i == selected ? ControlActive : gui.HotControl == id ? ControlHot : Control);
            gui.Text(r, texts[i], DefaultFontSize, Color.White, TextAnchor.MiddleCenter, false);
        }
        return selected;
    }

    /// <summary>
    /// A window the player can drag by its title bar; <paramref name="draw"/> draws its content (given the
    /// window id) in coordinates from the window's top-left. Returns the window's rectangle now.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> draw, string title)
    {
        var gui = Module;
        var position = gui.WindowPosition(id, rect.Position);
        var r = new Rect(position, rect.Size);
        int control = gui.NextControl();
        var titleBar = new Rect(r.X, r.Y, r.Width, ImmediateGui.LineHeight);
        if (gui.Hover(titleBar))
        {
            gui.HotControl = control;
            if (gui.MousePressed)
            {
                gui.ActiveControl = control;
            }
        }
        if (gui.ActiveControl == control && gui.MouseHeld)
        {
            // Follows the mouse's movement since the last frame.
            var delta = gui.Input.MouseDelta;
            r.Position += new Vector2(delta.X, -delta.Y);
            gui.MoveWindow(id, r.Position);
        }
        gui.Fill(r, Panel);
        gui.Fill(titleBar, Control);
        gui.Text(titleBar, title, DefaultFontSize, Color.White, TextAnchor.MiddleCenter, false);
        var outer = gui.Current;
        gui.PushArea(new ImmediateGui.Area
        {
            Origin = outer.Origin + r.Position,
            Clip = Intersect(outer.Clip, new Rect(outer.Origin + r.Position, r.Size)),
            CursorX = 6f,
            CursorY = ImmediateGui.LineHeight + 4f,
            Width = r.Width - 12f,
        });
        int depth = gui.AreaDepth;
        try
        {
            draw(id);
        }
        finally
        {
            while (gui.AreaDepth >= depth)
            {
                gui.PopArea();
            }
        }
        return r;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Starts a scrolled area at <paramref name="position"/> over content of <paramref name="viewRect"/>'s size;
    /// the wheel scrolls it while the mouse is over it. Returns the scroll position. Close with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        var gui = Module;
        gui.NextControl();
        var area = gui.Current;
        if (gui.Hover(position))
        {
            scrollPosition.Y -= gui.Input.MouseWheel * ImmediateGui.LineHeight * 2f;
        }
        var max = Vector2.Max(Vector2.Zero, viewRect.Size - position.Size);
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        if (max.Y > 0f)
        {
            // A bar along the right edge shows how far down the view is.
            float h = position.Height * position.Height / viewRect.Height;
            float y = position.Y + (position.Height - h) * (scrollPosition.Y / max.Y);
            gui.Fill(new Rect(position.XMax - 6f, y, 6f, h), ControlHot);
        }
        var origin = area.Origin + position.Position - scrollPosition;
        gui.PushArea(new ImmediateGui.Area
        {
            Origin = origin,
            Clip = Intersect(area.Clip, new Rect(area.Origin + position.Position, position.Size)),
            CursorX = 0f,
            CursorY = 0f,
            Width = MathF.Max(viewRect.Width, position.Width) - 8f,
        });
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        var gui = Module;
        if (gui.AreaDepth > 1)
        {
            gui.PopArea();
        }
    }

    /// <summary>Draws a texture (a <see cref="Rendering.Texture2D"/> or <see cref="Rendering.RenderTexture"/>) stretched over a rectangle.</summary>
    public static void DrawTexture(Rect rect, object? texture)
    {
        if (texture is not null)
        {
            Module.Fill(rect, Color.White, texture);
        }
    }

    /// <summary>An id for a control, stable while the calls come in the same order ("PopupList"…).</summary>
    public static int GetControlID(string hint) => HashCode.Combine(StringComparer.Ordinal.GetHashCode(hint), Module.NextControl());
}

/// <summary>GUI controls placed one under another in the current window or scroll view (or side by side in a horizontal group).</summary>
public static class GUILayout
{
    private const float Gap = 4f;

    private static Rect Next(float width, float height)
    {
        var gui = GUI.Module;
        var a = gui.Current;
        float w = width > 0f ? width : a.Horizontal ? 100f : a.Width - a.CursorX;
        var r = new Rect(a.CursorX, a.CursorY, w, height);
        if (a.Horizontal)
        {
            a.CursorX += w + Gap;
            a.RowHeight = MathF.Max(a.RowHeight, height);
        }
        else
        {
            a.CursorY += height + Gap;
        }
        gui.SetCurrent(a);
        return r;
    }

    public static void Label(string text, float width = 0f) => GUI.Label(Next(width, ImmediateGui.LineHeight), text, new GUIStyle { Alignment = TextAnchor.MiddleLeft });

    public static bool Button(string text, float width = 0f) => GUI.Button(Next(width, ImmediateGui.LineHeight), text);

    public static bool Toggle(bool value, string text, float width = 0f) => GUI.Toggle(Next(width, ImmediateGui.LineHeight), value, text);

    public static float HorizontalSlider(float value, float leftValue, float rightValue, float width = 0f) =>
        GUI.HorizontalSlider(Next(width, ImmediateGui.LineHeight), value, leftValue, rightValue);

    public static string TextField(string text, float width = 0f) => GUI.TextField(Next(width, ImmediateGui.LineHeight), text);

    public static int SelectionGrid(int selected, string[] texts, int xCount, float width = 0f)
    {
        int rows = (texts.Length + Math.Max(1, xCount) - 1) / Math.Max(1, xCount);
        return GUI.SelectionGrid(Next(width, rows * ImmediateGui.LineHeight), selected, texts, xCount);
    }

    /// <summary>A thin box across the area.</summary>
    public static void Separator()
    {
        var r = Next(0f, 2f);
        GUI.Module.Fill(r, new Color(1f, 1f, 1f, 0.25f));
    }

    /// <summary>Puts the following controls on one row until <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal()
    {
        var gui = GUI.Module;
        var a = gui.Current;
        a.Horizontal = true;
        a.RowStartX = a.CursorX;
        a.RowHeight = 0f;
        gui.SetCurrent(a);
    }

    public static void EndHorizontal()
    {
        var gui = GUI.Module;
        var a = gui.Current;
        if (!a.Horizontal)
        {
            return;
        }
        a.Horizontal = false;
        a.CursorX = a.RowStartX;
        a.CursorY += a.RowHeight + Gap;
        gui.SetCurrent(a);
    }

    /// <summary>A scrolled area of <paramref name="height"/> pixels over content <paramref name="contentHeight"/> high.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float height, float contentHeight)
    {
        var gui = GUI.Module;
        var a = gui.Current;
        var r = Next(0f, height);
        return GUI.BeginScrollView(r, scrollPosition, new Rect(0, 0, a.Width - a.CursorX, contentHeight));
    }

    public static void EndScrollView() => GUI.EndScrollView();
}
