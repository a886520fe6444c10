namespace Overcity.Engine.Input;

/// <summary>
/// Named virtual axes and buttons. On-screen controls and key bindings write them; the game reads them.
/// Unregistered names read 0 and false. A press or release written while the backend polls shows in the same
/// frame; one written by game code during a frame shows from the next frame, for that whole frame (its physics
/// steps included), so no reader misses an edge.
/// </summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, Axis> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> buttons = new(StringComparer.Ordinal);
    private int frame;
    private int edgeFrame;

    private sealed class Axis
    {
        public float Value;
    }

    private sealed class Button
    {
        public bool Pressed;
        public int DownFrame = -1;
        public int UpFrame = -1;
    }

    public bool AxisExists(string name) => axes.ContainsKey(name);

    public bool ButtonExists(string name) => buttons.ContainsKey(name);

    /// <summary>Registers an axis (value 0); registering an existing name keeps it.</summary>
    public void RegisterAxis(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        axes.TryAdd(name, new Axis());
    }

    public void UnregisterAxis(string name) => axes.Remove(name);

    /// <summary>Sets an axis, registering it if needed. Non-finite values read as 0.</summary>
    public void SetAxis(string name, float value)
    {
        if (!axes.TryGetValue(name, out var axis))
        {
            RegisterAxis(name);
            axis = axes[name];
        }
        axis.Value = float.IsFinite(value) ? value : 0f;
    }

    public float GetAxis(string name) => axes.TryGetValue(name, out var axis) ? axis.Value : 0f;

    public void RegisterButton(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        buttons.TryAdd(name, new Button());
    }

    public void UnregisterButton(string name) => buttons.Remove(name);

    /// <summary>Presses a button (registering it if needed); pressing a held button does nothing.</summary>
    public void SetButtonDown(string name)
    {
        if (!buttons.TryGetValue(name, out var b))
        {
            RegisterButton(name);
            b = buttons[name];
        }
        if (b.Pressed)
        {
            return;
        }
        b.Pressed = true;
        b.DownFrame = edgeFrame;
    }

    public void SetButtonUp(string name)
    {
        if (!buttons.TryGetValue(name, out var b) || !b.Pressed)
        {
            return;
        }
        b.Pressed = false;
        b.UpFrame = edgeFrame;
    }

    /// <summary>Presses or releases as <paramref name="pressed"/> says.</summary>
    public void SetButton(string name, bool pressed)
    {
        if (pressed)
        {
            SetButtonDown(name);
        }
        else
        {
            SetButtonUp(name);
        }
    }

    /// <summary>Held now; a press not yet visible (made during this frame) does not count until the next.</summary>
    public bool GetButton(string name) =>
        buttons.TryGetValue(name, out var b) && ((b.Pressed && b.DownFrame <= frame) || (!b.Pressed && b.UpFrame > frame));

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.DownFrame == frame;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.UpFrame == frame;

    internal void BeginFrame(int newFrame)
    {
        frame = newFrame;
        edgeFrame = newFrame;
    }

    internal void EndPolling() => edgeFrame = frame + 1;
}
