/*
 * Turns one finger's drag into values on up to two virtual axes. A press claims the stick by
 * storing its pointer id, each drag of that pointer measures the touch from the base, moves the
 * thumb and writes the shaped offset to the axes, and lifting the finger, ending the drag or a
 * focus change lets go. Awake has to read the rest positions before OnEnable first restores them.
 * The axes exist only between OnEnable and OnDisable, so each enabling registers new ones.
 */
using System.Globalization;
using System.Numerics;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// The move stick: a thumb dragged within <see cref="MovementRange"/> canvas units of its base writes
/// "Horizontal" and "Vertical" (−1 … 1, through the response curve). Unless <see cref="StaticPosition"/>, the
/// stick floats: a press moves thumb and base under the finger and the drag measures from there.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
{
    public bool DebugLog;
    /// <summary>
    /// Must be above zero, since it divides the drag offset and gives Math.Clamp both its bounds.
    /// </summary>
    public int MovementRange = 100;
    public SceneObject? Thumb;
    public SceneObject? Base;
    public bool StaticPosition;
    public AnimationCurve InputModefaer = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AxisOption axesToUse = AxisOption.Both;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    private bool useX;
    private bool useY;
    private VirtualAxis? horizontalVirtualAxis;
    private VirtualAxis? verticalVirtualAxis;
    private Transform? thumbTransform;
    private Transform? baseTransform;
    private RectTransform? thumbRectTransform;
    private RectTransform? baseRectTransform;
    private Vector3 thumbStartPosition;
    private Vector3 baseStartPosition;
    /// <summary>
    /// The pointer that owns the stick; int.MinValue means that none does.
    /// </summary>
    private int pointerId = int.MinValue;
    private Vector2 rawInput;

    /// <summary>The axis values last written.</summary>
    public Vector2 Value { get; private set; }

    protected override void Awake()
    {
        thumbTransform = Thumb?.Transform;
        baseTransform = Base?.Transform;
        thumbRectTransform = thumbTransform as RectTransform;
        baseRectTransform = baseTransform as RectTransform;
        // The zero fallback is never applied, because ResetPositions skips a transform that is not
        // a RectTransform.
        thumbStartPosition = thumbRectTransform?.AnchoredPosition3D ?? Vector3.Zero;
        baseStartPosition = baseRectTransform?.AnchoredPosition3D ?? Vector3.Zero;
    }

    protected override void OnEnable()
    {
        CreateVirtualAxes();
        ResetPositions();
    }

    protected override void OnDisable()
    {
        // The zero goes out while the axes are still held, before Remove, so neither ends on its
        // last deflection.
        UpdateVirtualAxes(Vector2.Zero);
        ResetPositions();
        horizontalVirtualAxis?.Remove();
        verticalVirtualAxis?.Remove();
        pointerId = int.MinValue;
    }

    protected override void Update()
    {
        if (DebugLog && GameManager.ShowDebugs)
        {
            var v = rawInput / MovementRange;
            Engine.Log.Debug(string.Create(CultureInfo.InvariantCulture, $"({rawInput.X:0.000}, {rawInput.Y:0.000})"));
            Engine.Log.Debug(string.Create(CultureInfo.InvariantCulture, $"({v.X:0.000}, {v.Y:0.000}) -> ({Value.X:0.000}, {Value.Y:0.000})"));
        }
    }

    /// <summary>
    /// Runs on gaining as well as losing focus, so a finger held across the switch has to press
    /// again.
    /// </summary>
    protected override void OnApplicationFocus(bool focused) => Release();

    private void CreateVirtualAxes()
    {
        // The axis choice is read only here, so a change to axesToUse takes effect at the next
        // enabling.
        useX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        useY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        var input = Engine.Input.Virtual;
        horizontalVirtualAxis = useX ? new VirtualAxis(input, horizontalAxisName) : null;
        verticalVirtualAxis = useY ? new VirtualAxis(input, verticalAxisName) : null;
        horizontalVirtualAxis?.Register();
        verticalVirtualAxis?.Register();
    }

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

    private void ResetPositions()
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

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second finger is ignored until the first is released, otherwise the stick would jump
        // between them.
        if (pointerId != int.MinValue && pointerId != eventData.PointerId)
        {
            return;
        }
        pointerId = eventData.PointerId;
        // A fixed stick treats the press as a drag, so touching off centre deflects it at once. A
        // floating one only moves under the finger and writes no axis until the drag starts.
        if (StaticPosition)
        {
            OnDrag(eventData);
            return;
        }
        if (thumbTransform is null || baseTransform is null)
        {
            return;
        }
        // Thumb and base are converted through their own parents, and each keeps its Z.
        var local = WidgetMath.ToLocal(thumbTransform.Parent as RectTransform, eventData.Position);
        thumbTransform.LocalPosition = new Vector3(local, thumbTransform.LocalPosition.Z);
        var baseLocal = WidgetMath.ToLocal(baseTransform.Parent as RectTransform, eventData.Position);
        baseTransform.LocalPosition = new Vector3(baseLocal, baseTransform.LocalPosition.Z);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != pointerId || thumbTransform is null || baseTransform is null)
        {
            return;
        }
        var basePos = baseTransform.LocalPosition;
        var touch = WidgetMath.ToLocal(thumbTransform.Parent as RectTransform, eventData.Position);
        // An axis not in use takes the base's coordinate, so its offset is 0 and the thumb slides
        // along the other axis only.
        var thumb = new Vector2(useX ? touch.X : basePos.X, useY ? touch.Y : basePos.Y);
        var d = thumb - new Vector2(basePos.X, basePos.Y);
        // The thumb is held to a circle but the axes are clamped one by one. With a range of 100
        // and a drag of (80, 80), about 113 long, the thumb stops near (71, 71) while the axes
        // still get 0.8 each before the curve.
        var clamped = WidgetMath.ClampLength(d, MovementRange);
        thumbTransform.LocalPosition = new Vector3(basePos.X + clamped.X, basePos.Y + clamped.Y, thumbTransform.LocalPosition.Z);
        rawInput = new Vector2(Math.Clamp(d.X, -MovementRange, MovementRange), Math.Clamp(d.Y, -MovementRange, MovementRange));
        var v = rawInput / MovementRange;
        UpdateVirtualAxes(new Vector2(Curve(v.X), Curve(v.Y)));
    }

    /// <summary>
    /// The curve sees only the size of the input, 0 to 1, and the sign is put back afterwards, so
    /// both directions respond alike. At 0 the sign is 0, so the centre gives 0 whatever the curve
    /// starts at.
    /// </summary>
    private float Curve(float v) => MathF.Sign(v) * InputModefaer.Evaluate(MathF.Abs(v));

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == pointerId)
        {
            Release();
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Pointer up and end of drag may both come for one finger; the first clears pointerId, so
        // the second does nothing.
        if (eventData.PointerId == pointerId)
        {
            Release();
        }
    }

    private void Release()
    {
        pointerId = int.MinValue;
        rawInput = Vector2.Zero;
        ResetPositions();
        // A disabled stick has no registered axes to write, and OnDisable has already zeroed them.
        if (IsActiveAndEnabled)
        {
            UpdateVirtualAxes(Vector2.Zero);
        }
    }
}
