/*
 * Turns one finger's position into virtual axis values. OnPointerDown keeps the event object of
 * the finger that landed first, Update reads its position each frame and passes it through
 * WidgetMath.PadDelta, and UpdateVirtualAxes stores and writes the scaled result. The matching
 * OnPointerUp ends the drag and writes zero. The axes are registered from OnEnable to OnDisable,
 * and Update does nothing unless a finger is held.
 */
using System.Numerics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// The look area: while a finger is down on it, each frame's movement of that finger is written to its axes
/// (by default as a share of the larger screen side, so the same swipe turns the camera alike on every screen).
/// </summary>
public sealed class TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public AxisOption AxesToUse = AxisOption.Both;
    public float Sensitivity = 1f;
    public ControlStyle ControlType = ControlStyle.Look;
    public string HorizontalAxisName = "Horizontal";
    public string VerticalAxisName = "Vertical";

    /// <summary>
    /// Set from AxesToUse in OnEnable, so a later change to that option takes effect at the next
    /// enable.
    /// </summary>
    private bool useX;
    private bool useY;
    private VirtualAxis? horizontalVirtualAxis;
    private VirtualAxis? verticalVirtualAxis;
    private bool dragging;
    private PointerEventData? pointerData;
    private Vector3 onDownPosition;
    private Vector3 previousTouchPos;
    private Vector2 pointerDelta;
    private float maxScreenSide;
    private Vector2 lastInput;

    /// <summary>The axis values last written.</summary>
    public Vector2 LastInput => lastInput;

    /// <summary>The delta of the last frame.</summary>
    public Vector2 PointerDelta => pointerDelta;

    public bool Dragging => dragging;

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

    protected override void OnDisable()
    {
        dragging = false;
        pointerData = null;
        horizontalVirtualAxis?.Remove();
        verticalVirtualAxis?.Remove();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second finger is ignored while the first is held, so it can't take over the drag.
        if (dragging)
        {
            return;
        }
        dragging = true;
        pointerData = eventData;
        if (ControlType != ControlStyle.Absolute)
        {
            onDownPosition = new Vector3(eventData.Position, 0f);
            previousTouchPos = onDownPosition;
        }
    }

    protected override void Update()
    {
        if (!dragging || pointerData is null)
        {
            return;
        }
        // With Look on a 1920 by 1080 screen, a move of 96 pixels to the right gives 96 / 1920 =
        // 0.05 before Sensitivity. PadDelta needs the old previousTouchPos, so that field is moved
        // on only afterwards.
        var delta = WidgetMath.PadDelta(ControlType, pointerData.Position, ref previousTouchPos, ref onDownPosition, maxScreenSide);
        pointerDelta = delta;
        previousTouchPos = new Vector3(pointerData.Position, 0f);
        UpdateVirtualAxes(delta * Sensitivity);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Compares event objects, so lifting another finger leaves the drag running.
        if (eventData != pointerData)
        {
            return;
        }
        dragging = false;
        pointerData = null;
        // Without this the axes would keep the last movement written, because Update stops writing
        // once dragging is false.
        UpdateVirtualAxes(Vector2.Zero);
    }

    private void UpdateVirtualAxes(Vector2 value)
    {
        lastInput = value;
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
