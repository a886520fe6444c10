using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// Keyboard and mouse for a desktop player, written to the same virtual axes and buttons the on-screen widgets
/// write, so either can be used at any moment. An axis is written only while one of its keys is held (and set
/// back to 0 once when they are let go), so a stick being dragged keeps its value; the mouse moves the look
/// axes "Mouse X" and "Mouse Y", which the input hub reads while the cursor is locked.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    /// <summary>Look axes per second while a look key is held, as a share of the larger screen side (as a swipe would write).</summary>
    public float KeyLookRate = 0.4f;

    /// <summary>Scales mouse movement, measured as a share of the larger screen side.</summary>
    public float MouseSensitivity = 1f;

    private sealed record AxisBinding(string Axis, Key[] Positive, Key[] Negative, bool PerSecond)
    {
        public bool WasHeld;
    }

    private sealed record ButtonBinding(string Button, Key[] Keys, MouseButton? Mouse, bool MouseOnlyWhenLocked)
    {
        public bool Held;
    }

    private static readonly Key[] None = [];

    private readonly AxisBinding[] axes =
    [
        new("Horizontal", [Key.D, Key.Right], [Key.A, Key.Left], false),
        new("Vertical", [Key.W, Key.Up], [Key.S, Key.Down], false),
        new("Horizontal_R", [Key.L], [Key.J], true),
        new("Vertical_R", [Key.I], [Key.K], true),
        // On two wheels the sprint and crouch keys lean forward and back; on foot nothing reads the lean.
        new("Lean", [Key.LeftShift, Key.RightShift], [Key.LeftControl, Key.RightControl], false),
        // In a helicopter: up and down; in a plane: the throttle. Nothing on foot reads either.
        new("Vertical_Heli", [Key.Space], [Key.LeftControl, Key.RightControl, Key.C], false),
        new("Throttle", [Key.LeftShift, Key.RightShift], [Key.LeftControl, Key.RightControl], false),
    ];

    private readonly ButtonBinding[] buttons =
    [
        new("Jump", [Key.Space], null, false),
        new("Sprint", [Key.LeftShift, Key.RightShift], null, false),
        new("Crouch", [Key.LeftControl, Key.RightControl, Key.C], null, false),
        new("Fire", None, MouseButton.Left, true),
        // The helicopter's rockets: the right button while the mouse is locked, or Enter.
        new("Fire2", [Key.Enter], MouseButton.Right, true),
        new("Aim", None, MouseButton.Right, false),
        new("ShootRope", [Key.R], null, false),
        new("Fly", [Key.F], null, false),
        new("Action", [Key.E], null, false),
        new("Walk", [Key.LeftAlt, Key.RightAlt], null, false),
        new("Reset", [Key.V], MouseButton.Middle, false),
        new("Jab", [Key.Z], null, false),
        new("Cross", [Key.X], null, false),
        new("SuperKick", [Key.G], null, false),
        // A two-legged mech's quarter turns; on foot the same keys throw punches.
        new("TurnLeft", [Key.Z], null, false),
        new("TurnRight", [Key.X], null, false),
    ];

    /// <summary>A bound key went down in the last poll: the player is on the keyboard.</summary>
    public bool KeyPressedThisFrame { get; private set; }

    /// <summary>The live bindings (the scene's component); none without one.</summary>
    public static DesktopControls? Current => Overcity.Engine.Engine.Current.GetModule<DesktopControlsModule>()?.Current;

    /// <summary>The first key bound to <paramref name="button"/>, for the hints; none when only the mouse is.</summary>
    public Key? KeyOf(string button)
    {
        foreach (var b in buttons)
        {
            if (b.Button == button)
            {
                return b.Keys.Length > 0 ? b.Keys[0] : null;
            }
        }
        return null;
    }

    /// <summary>The mouse button bound to <paramref name="button"/>, if any.</summary>
    public MouseButton? MouseOf(string button)
    {
        foreach (var b in buttons)
        {
            if (b.Button == button)
            {
                return b.Mouse;
            }
        }
        return null;
    }

    /// <summary>The first keys of <paramref name="axis"/>: (positive, negative).</summary>
    public (Key Positive, Key Negative)? KeysOf(string axis)
    {
        foreach (var a in axes)
        {
            if (a.Axis == axis && a.Positive.Length > 0 && a.Negative.Length > 0)
            {
                return (a.Positive[0], a.Negative[0]);
            }
        }
        return null;
    }

    protected override void OnEnable() => Engine.GetOrAddModule<DesktopControlsModule>().Current = this;

    protected override void OnDisable()
    {
        var module = Engine.GetModule<DesktopControlsModule>();
        if (module?.Current == this)
        {
            module.Current = null;
        }
        var input = Engine.Input.Virtual;
        foreach (var b in buttons)
        {
            if (b.Held)
            {
                b.Held = false;
                input.SetButtonUp(b.Button);
            }
        }
    }

    /// <summary>Writes this frame's keys and mouse; runs before the widgets route their pointers.</summary>
    internal void Poll()
    {
        var input = Engine.Input;
        var virtualInput = input.Virtual;
        float dt = Time.UnscaledDeltaTime;
        bool pressed = false;
        foreach (var a in axes)
        {
            pressed |= AnyDown(input, a.Positive) || AnyDown(input, a.Negative);
            float value = 0f;
            bool held = false;
            foreach (var k in a.Positive)
            {
                if (input.GetKey(k))
                {
                    value += 1f;
                    held = true;
                    break;
                }
            }
            foreach (var k in a.Negative)
            {
                if (input.GetKey(k))
                {
                    value -= 1f;
                    held = true;
                    break;
                }
            }
            if (held)
            {
                virtualInput.SetAxis(a.Axis, a.PerSecond ? value * KeyLookRate * dt : value);
            }
            else if (a.WasHeld)
            {
                virtualInput.SetAxis(a.Axis, 0f);
            }
            a.WasHeld = held;
        }
        float side = Math.Max(1, Math.Max(Engine.Screen.Width, Engine.Screen.Height));
        virtualInput.SetAxis("Mouse X", input.MouseDelta.X / side * MouseSensitivity);
        virtualInput.SetAxis("Mouse Y", input.MouseDelta.Y / side * MouseSensitivity);
        bool locked = CursorLocking.IsLocked;
        foreach (var b in buttons)
        {
            bool down = false;
            foreach (var k in b.Keys)
            {
                down |= input.GetKey(k);
            }
            pressed |= AnyDown(input, b.Keys);
            if (b.Mouse is { } m && (locked || !b.MouseOnlyWhenLocked))
            {
                down |= input.GetMouseButton(m);
            }
            if (down != b.Held)
            {
                b.Held = down;
                virtualInput.SetButton(b.Button, down);
            }
        }
        KeyPressedThisFrame = pressed;
    }

    private static bool AnyDown(InputState input, Key[] keys)
    {
        foreach (var k in keys)
        {
            if (input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>Polls the desktop bindings at the start of each frame, before the interface routes pointers.</summary>
internal sealed class DesktopControlsModule : EngineModule
{
    public DesktopControls? Current { get; set; }

    protected override void BeginFrame()
    {
        if (Current is { } controls && controls)
        {
            try
            {
                controls.Poll();
            }
            catch (Exception e)
            {
                Engine.Log.Error($"DesktopControls failed: {e}");
            }
        }
    }
}
