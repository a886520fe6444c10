using System.Numerics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// The aim pad that stands in for the look area while the look area is pressed: thumb and base jump under the
/// finger, the base follows the thumb within <see cref="MovementRange"/>, and each frame the finger's movement
/// (<see cref="UsePad"/>) or, when the finger rests, the thumb's offset from the base (<see cref="UseJoy"/>) is
/// written to the look axes. The pad lives at the right edge of the screen: its parent rectangle's origin is
/// the screen's bottom-right corner.
/// </summary>
public sealed class JoyPad : Behaviour
{
    public int MovementRange = 100;
    public SceneObject? Thumb;
    public SceneObject? Base;
    public AxisOption AxesToUse = AxisOption.Both;
    public string HorizontalAxisName = "Horizontal";
    public string VerticalAxisName = "Vertical";

    private bool useX;
    private bool useY;
    private VirtualAxis? horizontalVirtualAxis;
    private VirtualAxis? verticalVirtualAxis;
    private Transform? thumbTransform;
    private Transform? baseTransform;
    private Vector3 onDownPosition;
    public ControlStyle PadControlStyle = ControlStyle.Swipe;
    private Vector2 pointerDelta;
    private Vector3 previousTouchPos;
    private RectTransform? thumbRectTransform;
    private RectTransform? baseRectTransform;
    private Vector3 thumbStartPosition;
    private Vector3 baseStartPosition;
    public bool UseJoy = true;
    public float JoySensitivity = 1f;
    public float JoySensitivityLimit;
    public float Multipler = 1f;
    public bool UsePad = true;
    private bool dragging;
    private PointerEventData? pointerData;
    private float maxScreenSide;

    public bool Dragging => dragging;

    /// <summary>The axis values last written.</summary>
    public Vector2 Value { get; private set; }

    protected override void Awake()
    {
        thumbTransform = Thumb?.Transform;
        baseTransform = Base?.Transform;
        thumbRectTransform = thumbTransform as RectTransform;
        baseRectTransform = baseTransform as RectTransform;
        thumbStartPosition = thumbRectTransform?.AnchoredPosition3D ?? Vector3.Zero;
        baseStartPosition = baseRectTransform?.AnchoredPosition3D ?? Vector3.Zero;
    }

    protected override void OnEnable()
    {
        useX = AxesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        useY = AxesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        var input = Engine.Input.Virtual;
        horizontalVirtualAxis = useX ? new VirtualAxis(input, HorizontalAxisName) : null;
        verticalVirtualAxis = useY ? new VirtualAxis(input, VerticalAxisName) : null;
        horizontalVirtualAxis?.Register();
        verticalVirtualAxis?.Register();
        maxScreenSide = Math.Max(Engine.Screen.Width, Engine.Screen.Height);
    }

    protected override void Start() => ResetJoypadPositionStart();

    /// <summary>The start step: the press point starts at the thumb when none was taken yet.</summary>
    public void ResetJoypadPositionStart()
    {
        if (onDownPosition == Vector3.Zero && thumbTransform is not null)
        {
            onDownPosition = thumbTransform.Position;
            previousTouchPos = onDownPosition;
        }
    }

    /// <summary>Puts thumb and base back where they started.</summary>
    public void ResetJoypadPosition()
    {
        if (thumbRectTransform is not null)
        {
            thumbRectTransform.AnchoredPosition3D = thumbStartPosition;
        }
        if (baseRectTransform is not null)
        {
            baseRectTransform.AnchoredPosition3D = baseStartPosition;
        }
    }

    protected override void OnDisable()
    {
        ResetJoyPad();
        horizontalVirtualAxis?.Remove();
        verticalVirtualAxis?.Remove();
    }

    protected override void OnApplicationFocus(bool focused) => ResetJoyPad();

    /// <summary>Drops the pointer and returns the pad to rest.</summary>
    public void ResetJoyPad()
    {
        ResetJoypadPosition();
        pointerData = null;
        dragging = false;
        UpdateVirtualAxes(Vector2.Zero);
    }

    /// <summary>Starts following a pointer (called by the look area's switcher); none resets the pad.</summary>
    public void OnPointerDown(PointerEventData? eventData)
    {
        if (eventData is null)
        {
            ResetJoyPad();
            return;
        }
        dragging = true;
        pointerData = eventData;
        MoveTo(thumbTransform, eventData.Position, false);
        MoveTo(baseTransform, eventData.Position, false);
        if (PadControlStyle != ControlStyle.Absolute)
        {
            onDownPosition = new Vector3(eventData.Position, 0f);
            previousTouchPos = onDownPosition;
        }
    }

    private void MoveTo(Transform? t, Vector2 screenPoint, bool usedAxesOnly)
    {
        if (t is null)
        {
            return;
        }
        var local = WidgetMath.ToLocal(t.Parent as RectTransform, screenPoint);
        var old = t.LocalPosition;
        if (usedAxesOnly)
        {
            local = new Vector2(useX ? local.X : old.X, useY ? local.Y : old.Y);
        }
        t.LocalPosition = new Vector3(local, old.Z);
    }

    protected override void Update()
    {
        if (!dragging || pointerData is null || !(UseJoy || UsePad))
        {
            return;
        }
        var p = pointerData.Position;
        var d = Vector2.Zero;
        if (thumbTransform is not null && baseTransform is not null)
        {
            MoveTo(thumbTransform, p, true);
            var thumb = thumbTransform.LocalPosition;
            var basePos = baseTransform.LocalPosition;
            d = new Vector2(thumb.X - basePos.X, thumb.Y - basePos.Y);
            var pulled = new Vector2(thumb.X, thumb.Y) - WidgetMath.ClampLength(d, MovementRange);
            float scale = Canvas()?.ScaleFactor is > 0f and var s ? s : 1f;
            float width = Engine.Screen.Width / scale, height = Engine.Screen.Height / scale;
            pulled.X = Math.Clamp(pulled.X, -(width - MovementRange), -MovementRange);
            pulled.Y = Math.Clamp(pulled.Y, MovementRange, Math.Max(MovementRange, height - MovementRange));
            baseTransform.LocalPosition = new Vector3(pulled, basePos.Z);
        }
        if (UsePad)
        {
            var delta = WidgetMath.PadDelta(PadControlStyle, p, ref previousTouchPos, ref onDownPosition, maxScreenSide);
            pointerDelta = delta;
            previousTouchPos = new Vector3(p, 0f);
            if (!UseJoy || delta != Vector2.Zero)
            {
                UpdateVirtualAxes(delta * Multipler);
                return;
            }
        }
        var joystick = new Vector2(DeadZone(d.X), DeadZone(d.Y)) / MovementRange * JoySensitivity;
        UpdateVirtualAxes(joystick * Multipler);
    }

    private Canvas? Canvas() => GetComponentInParent<Canvas>();

    /// <summary>The thumb offset past the dead zone, rescaled so that full deflection still reads the whole range.</summary>
    public float DeadZone(float s)
    {
        float m = MovementRange, l = JoySensitivityLimit;
        if (l >= 1f || m <= 0f || l < 0f)
        {
            return 0f;
        }
        return MathF.Sign(s) * Math.Clamp(MathF.Abs(s) - m * l, 0f, (1f - l) * m) / (1f - l);
    }

    /// <summary>The finger went up (routed by the look area's switcher).</summary>
    public void OnPointerUp() => ResetJoyPad();

    private void UpdateVirtualAxes(Vector2 value)
    {
        Value = value;
        if (useX)
        {
            horizontalVirtualAxis?.Update(value.X);
        }
        if (useY)
        {
            verticalVirtualAxis?.Update(value.Y);
        }
    }
}
