using System.Numerics;
using System.Reflection;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Gui;

/// <summary>
/// The immediate-mode GUI for debug tools. After each frame's LateUpdate, while <see cref="Enabled"/> (by
/// default: a debug build, or the debug flag on the command line), every enabled behaviour's <c>OnGUI</c>
/// method runs and the <see cref="GUI"/> and <see cref="GUILayout"/> calls it makes are answered from this
/// frame's mouse and keys and painted into <see cref="DrawList"/>, which the backend paints over everything.
/// GUI rectangles are pixels from the top-left of the screen (or of the window or scroll view they are in).
/// </summary>
public sealed class ImmediateGui : EngineModule
{
    internal const float LineHeight = 24f;

    private readonly Dictionary<Type, MethodInfo?> onGuiMethods = [];
    private readonly List<(Behaviour Owner, MethodInfo Method)> drawers = [];
    private readonly Dictionary<int, Vector2> windowPositions = [];
    private readonly Stack<Area> areas = new();
    private bool? enabled;
    private int controlCounter;
    private int framesSinceScan;
    private bool mouseDown, mouseWasDown;

    /// <summary>A region calls are relative to: the screen, a window or a scroll view.</summary>
    internal struct Area
    {
        public Vector2 Origin;
        public Rect Clip;
        public float CursorX, CursorY, Width, RowHeight;
        public bool Horizontal;
        public float RowStartX;
    }

    /// <summary>Runs after the interface module so the GUI draws over the canvases.</summary>
    public override int Order => 1100;

    /// <summary>Whether the GUI runs (default: the engine's debug flag).</summary>
    public bool Enabled
    {
        get => enabled ?? Engine.Options.IsDebugBuild;
        set
        {
            enabled = value;
            framesSinceScan = 0;
        }
    }

    /// <summary>This frame's GUI, in screen pixels from the bottom-left, drawn over the interface.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Whether the mouse is over something the GUI drew last frame, so the game may ignore it.</summary>
    public bool WantsMouse { get; private set; }

    internal Color Tint { get; set; } = Color.White;

    internal int ActiveControl { get; set; }

    internal int FocusedControl { get; set; }

    internal int HotControl { get; set; }

    /// <summary>The mouse in GUI pixels (from the top-left).</summary>
    internal Vector2 Mouse { get; private set; }

    internal bool MousePressed => mouseDown && !mouseWasDown;

    internal bool MouseReleased => !mouseDown && mouseWasDown;

    internal bool MouseHeld => mouseDown;

    internal bool InFrame { get; private set; }

    internal Area Current => areas.Peek();

    internal ITextMeasurer Measurer => Engine.UI.TextMeasurer;

    internal float ScreenHeight => Engine.Screen.Height;

    internal InputState Input => Engine.Input;

    internal int NextControl() => ++controlCounter;

    internal void PushArea(Area area) => areas.Push(area);

    internal void PopArea() => areas.Pop();

    internal void SetCurrent(Area area)
    {
        areas.Pop();
        areas.Push(area);
    }

    internal int AreaDepth => areas.Count;

    internal Vector2 WindowPosition(int id, Vector2 initial)
    {
        if (!windowPositions.TryGetValue(id, out var p))
        {
            p = initial;
            windowPositions[id] = p;
        }
        return p;
    }

    internal void MoveWindow(int id, Vector2 position) => windowPositions[id] = position;

    protected override void AfterLateUpdate()
    {
        DrawList.Clear();
        if (!Enabled)
        {
            return;
        }
        RunFrame();
    }

    /// <summary>Looks for behaviours with an OnGUI method at the next GUI frame (it otherwise looks twice a second).</summary>
    public void Rescan() => framesSinceScan = 0;

    /// <summary>Runs the GUI now: input, every OnGUI, then <paramref name="extra"/> drawing.</summary>
    public void RunFrame(Action? extra = null)
    {
        DrawList.Clear();
        var input = Engine.Input;
        mouseWasDown = mouseDown;
        mouseDown = input.GetMouseButton(MouseButton.Left);
        var m = input.MousePosition;
        Mouse = new Vector2(m.X, Engine.Screen.Height - m.Y);
        controlCounter = 0;
        HotControl = 0;
        areas.Clear();
        var screen = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        areas.Push(new Area { Clip = screen, Width = screen.Width });
        Tint = Color.White;
        if (MousePressed)
        {
            // A press on nothing takes the keyboard away from any text field.
            FocusedControl = 0;
        }
        InFrame = true;
        try
        {
            // Finding the drawers walks every object, so it is done twice a second rather than every frame.
            if (framesSinceScan-- <= 0)
            {
                CollectDrawers();
                framesSinceScan = 30;
            }
            foreach (var (owner, method) in drawers)
            {
                if (!owner.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    method.Invoke(owner, null);
                }
                catch (TargetInvocationException e)
                {
                    Engine.Log.Error($"{owner.GetType().Name} on '{owner.Name}' failed in OnGUI: {e.InnerException}");
                }
                while (areas.Count > 1)
                {
                    areas.Pop();
                }
            }
            extra?.Invoke();
        }
        finally
        {
            InFrame = false;
            areas.Clear();
        }
        if (!mouseDown)
        {
            ActiveControl = 0;
        }
        WantsMouse = HotControl != 0 || ActiveControl != 0;
    }

    /// <summary>Finds the active behaviours that draw a GUI (a method <c>OnGUI()</c>), in hierarchy order.</summary>
    private void CollectDrawers()
    {
        drawers.Clear();
        foreach (var o in Engine.AllObjects(false))
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Behaviour b && OnGuiOf(b.GetType()) is { } method)
                {
                    drawers.Add((b, method));
                }
            }
        }
    }

    private MethodInfo? OnGuiOf(Type type)
    {
        if (!onGuiMethods.TryGetValue(type, out var m))
        {
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                m = t.GetMethod("OnGUI", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m is not null)
                {
                    break;
                }
            }
            onGuiMethods[type] = m;
        }
        return m;
    }

    // Painting, in GUI coordinates (top-left origin) -----------------------------------------------------

    internal void Fill(Rect guiRect, Color color, object? texture = null, Vector4? uv = null)
    {
        var area = Current;
        var r = new Rect(guiRect.Position + area.Origin, guiRect.Size);
        float h = ScreenHeight;
        var u = uv ?? new Vector4(0, 0, 1, 1);
        ref var c = ref DrawList.Add();
        c.Kind = UiDrawKind.Quad;
        c.P0 = new Vector3(r.XMin, h - r.YMax, 0);
        c.P1 = new Vector3(r.XMin, h - r.YMin, 0);
        c.P2 = new Vector3(r.XMax, h - r.YMin, 0);
        c.P3 = new Vector3(r.XMax, h - r.YMax, 0);
        c.Uv0 = new Vector2(u.X, u.Y);
        c.Uv1 = new Vector2(u.X, u.W);
        c.Uv2 = new Vector2(u.Z, u.W);
        c.Uv3 = new Vector2(u.Z, u.Y);
        c.Color = color * Tint;
        c.Texture = texture;
        Clip(ref c, area.Clip);
    }

    private void Clip(ref UiDrawCommand c, Rect guiClip)
    {
        float h = ScreenHeight;
        c.Clip = new Rect(guiClip.X, h - guiClip.YMax, guiClip.Width, guiClip.Height);
        c.Clipped = true;
    }

    internal float TextWidth(string text, float size, int start = 0, int length = -1)
    {
        var measurer = Measurer;
        int end = length < 0 ? text.Length : start + length;
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            w += measurer.Advance(null, text[i], size);
        }
        return w;
    }

    /// <summary>Text in a rectangle: lines split at new lines (and at spaces when wrapping), aligned.</summary>
    internal void Text(Rect guiRect, string text, float size, Color color, TextAnchor alignment, bool wrap)
    {
        if (text.Length == 0)
        {
            return;
        }
        var area = Current;
        float lineHeight = Measurer.LineHeight(null, size);
        int lines = CountLines(text, size, wrap ? guiRect.Width : float.PositiveInfinity);
        float total = lines * lineHeight;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = guiRect.Y + (guiRect.Height - total) * row * 0.5f;
        int start = 0;
        float h = ScreenHeight;
        while (start <= text.Length)
        {
            int end = LineEnd(text, start, size, wrap ? guiRect.Width : float.PositiveInfinity, out int next);
            float w = TextWidth(text, size, start, end - start);
            float x = guiRect.X + (guiRect.Width - w) * col * 0.5f;
            if (end > start)
            {
                ref var c = ref DrawList.Add();
                c.Kind = UiDrawKind.Text;
                c.P0 = new Vector3(x + area.Origin.X, h - (y + area.Origin.Y), 0);
                c.Text = text;
                c.Start = start;
                c.Length = end - start;
                c.FontSize = size;
                c.Color = color * Tint;
                Clip(ref c, area.Clip);
            }
            y += lineHeight;
            if (next > text.Length)
            {
                break;
            }
            start = next;
        }
    }

    private int CountLines(string text, float size, float width)
    {
        int n = 0, start = 0;
        while (start <= text.Length)
        {
            LineEnd(text, start, size, width, out int next);
            n++;
            if (next > text.Length)
            {
                break;
            }
            start = next;
        }
        return n;
    }

    private int LineEnd(string text, int start, float size, float width, out int next)
    {
        float w = 0f;
        int lastSpace = -1;
        var measurer = Measurer;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                next = i + 1;
                return i;
            }
            float adv = measurer.Advance(null, ch, size);
            if (w + adv > width && i > start)
            {
                if (lastSpace > start)
                {
                    next = lastSpace + 1;
                    return lastSpace;
                }
                next = i;
                return i;
            }
            if (ch == ' ')
            {
                lastSpace = i;
            }
            w += adv;
        }
        next = text.Length + 1;
        return text.Length;
    }

    /// <summary>Whether the mouse is over a rectangle of the current area (and inside its clipping).</summary>
    internal bool Hover(Rect guiRect)
    {
        var area = Current;
        var r = new Rect(guiRect.Position + area.Origin, guiRect.Size);
        return r.Contains(Mouse) && area.Clip.Contains(Mouse);
    }
}
