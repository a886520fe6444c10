using System.Numerics;

namespace Overcity.Engine.Input;

/// <summary>
/// Keyboard, mouse and touches of this frame, and the registry of virtual axes and buttons that on-screen
/// controls and key bindings write. Screen positions are pixels from the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] previousKeys = new bool[KeyCount];
    private readonly bool[] mouse = new bool[3];
    private readonly bool[] previousMouse = new bool[3];
    private readonly List<Touch> touches = new(10);
    private readonly List<Touch> backendTouches = new(10);
    private readonly List<char> typed = new(16);
    private Vector2 mousePosition;
    private Vector2 lastMousePosition;
    private bool mousePositionKnown;

    public InputState() => Virtual = new VirtualInput();

    /// <summary>Named axes and buttons shared by widgets, key bindings and their readers.</summary>
    public VirtualInput Virtual { get; }

    /// <summary>When true (the default) a held left mouse button reads as touch 0.</summary>
    public bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>Asks the backend to hide and hold the cursor (mouse look).</summary>
    public bool CursorLocked { get; set; }

    public Vector2 MousePosition => mousePosition;

    /// <summary>Mouse movement of this frame in pixels (y up).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public float MouseWheel { get; private set; }

    public bool MousePresent { get; set; } = true;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Characters typed this frame, for text fields.</summary>
    public IReadOnlyList<char> TypedCharacters => typed;

    public bool GetKey(Key key) => keys[Index(key)];

    public bool GetKeyDown(Key key) => keys[Index(key)] && !previousKeys[Index(key)];

    public bool GetKeyUp(Key key) => !keys[Index(key)] && previousKeys[Index(key)];

    public bool AnyKey
    {
        get
        {
            for (int i = 0; i < KeyCount; i++)
            {
                if (keys[i])
                {
                    return true;
                }
            }
            return mouse[0] || mouse[1] || mouse[2];
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++)
            {
                if (keys[i] && !previousKeys[i])
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool GetMouseButton(MouseButton button) => mouse[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => mouse[(int)button] && !previousMouse[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !mouse[(int)button] && previousMouse[(int)button];

    /// <summary>Reads a virtual axis (0 when none of that name is registered).</summary>
    public float GetAxis(string name) => Virtual.GetAxis(name);

    public bool GetButton(string name) => Virtual.GetButton(name);

    public bool GetButtonDown(string name) => Virtual.GetButtonDown(name);

    public bool GetButtonUp(string name) => Virtual.GetButtonUp(name);

    private static int Index(Key key) => (uint)key < KeyCount ? (int)key : 0;

    // Written by the backend (or a test) ----------------------------------------------------------------------

    public void SetKey(Key key, bool down)
    {
        if ((uint)key < KeyCount && key != Key.None)
        {
            keys[(int)key] = down;
        }
    }

    public void SetMouseButton(MouseButton button, bool down) => mouse[(int)button] = down;

    public void SetMousePosition(Vector2 position)
    {
        mousePosition = position;
        if (!mousePositionKnown)
        {
            lastMousePosition = position;
            mousePositionKnown = true;
        }
    }

    /// <summary>Adds raw mouse motion (for a locked cursor, where the position does not move).</summary>
    public void AddMouseMotion(Vector2 delta) => MouseDelta += delta;

    public void AddMouseWheel(float delta) => MouseWheel += delta;

    public void AddTypedCharacter(char c) => typed.Add(c);

    /// <summary>A touch from a real touch screen; replaces the simulated one for this frame.</summary>
    public void AddTouch(Touch touch) => backendTouches.Add(touch);

    /// <summary>Releases every key, button and touch (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        backendTouches.Clear();
    }

    internal void BeginFrame(int frame)
    {
        Array.Copy(keys, previousKeys, KeyCount);
        Array.Copy(mouse, previousMouse, mouse.Length);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        typed.Clear();
        backendTouches.Clear();
        lastMousePosition = mousePosition;
        Virtual.BeginFrame(frame);
    }

    internal void EndPolling()
    {
        if (mousePositionKnown)
        {
            MouseDelta += mousePosition - lastMousePosition;
        }
        touches.Clear();
        if (backendTouches.Count > 0)
        {
            touches.AddRange(backendTouches);
        }
        else if (SimulateTouchWithMouse && (mouse[0] || previousMouse[0]))
        {
            var phase = mouse[0] && !previousMouse[0] ? TouchPhase.Began
                : !mouse[0] ? TouchPhase.Ended
                : MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches.Add(new Touch(0, mousePosition, phase == TouchPhase.Began ? Vector2.Zero : MouseDelta, phase));
        }
        Virtual.EndPolling();
    }
}
