using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// The steering wheel of the vehicle panels: turning the finger about the wheel's centre turns the wheel up to
/// ±<see cref="MaxMinRotationAngle"/> degrees and writes the share of that to "Horizontal" (clockwise is
/// right); released, it turns back to the middle.
/// </summary>
public sealed class Wheel : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public int MovementRange = 100;
    public Image? WheelImage;
    public float MaxMinRotationAngle = 540f;
    public float WheelMoveSmoothness = 1f;
    public string horizontalAxisName = "Horizontal";

    private Vector3 _startPos;
    private Vector3 _tempWheelPos;
    private Vector3 _wheelStartPos;
    private VirtualAxis? horizontalVirtualAxis;
    private float _wheelRadius;
    private bool _isSteering;
    private bool firstDrag;
    private float _currWheelAngle;
    private float _angleOld;
    private float _angleNew;
    private RectTransform? wheelTransform;

    /// <summary>The wheel's turn in degrees.</summary>
    public float CurrentAngle => _currWheelAngle;

    protected override void OnEnable()
    {
        horizontalVirtualAxis = new VirtualAxis(Engine.Input.Virtual, horizontalAxisName);
        horizontalVirtualAxis.Register();
        _isSteering = false;
    }

    protected override void OnDisable() => horizontalVirtualAxis?.Remove();

    protected override void Start()
    {
        wheelTransform = WheelImage?.RectTransform;
        if (wheelTransform is null)
        {
            return;
        }
        _startPos = wheelTransform.Position;
        _wheelStartPos = _startPos;
        var size = wheelTransform.Rect.Size;
        // The rim's radius in screen units: half the smaller side, times the image's world-per-local scale.
        var before = wheelTransform.LocalPosition;
        wheelTransform.Position = _startPos + Vector3.One;
        float localStep = (wheelTransform.LocalPosition - before).Length();
        wheelTransform.Position = _startPos;
        float worldPerLocal = localStep > 1e-6f ? MathF.Sqrt(3f) / localStep : 1f;
        _wheelRadius = MathF.Min(size.X, size.Y) * 0.5f * worldPerLocal;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (wheelTransform is null)
        {
            return;
        }
        var p = new Vector3(eventData.Position, _startPos.Z);
        var toTouch = p - _startPos;
        var unit = toTouch.LengthSquared() > 1e-8f ? Vector3.Normalize(toTouch) : Vector3.Zero;
        _tempWheelPos = p - unit * _wheelRadius;
        wheelTransform.Position = _tempWheelPos;
        _isSteering = true;
        firstDrag = true;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_isSteering)
        {
            return;
        }
        var d = new Vector2(eventData.Position.X - _tempWheelPos.X, eventData.Position.Y - _tempWheelPos.Y);
        if (d.X == 0f && d.Y == 0f)
        {
            return;
        }
        float a = MathF.Atan(d.Y / d.X) * Mathf.Rad2Deg;
        if (float.IsNaN(a))
        {
            return;
        }
        if (firstDrag)
        {
            _angleOld = _angleNew = a;
            firstDrag = false;
        }
        _angleOld = _angleNew;
        _angleNew = a;
        float step = a - _angleOld;
        // The arctangent jumps by half a turn where the finger crosses the vertical; that step is dropped.
        if (MathF.Abs(step) <= 90f)
        {
            _currWheelAngle = Math.Clamp(_currWheelAngle + step, -MaxMinRotationAngle, MaxMinRotationAngle);
        }
        UpdateAxis();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isSteering = false;
        if (wheelTransform is not null)
        {
            wheelTransform.Position = _wheelStartPos;
        }
    }

    protected override void FixedUpdate()
    {
        if (!_isSteering && _currWheelAngle != 0f)
        {
            _currWheelAngle = Mathf.Lerp(_currWheelAngle, 0f, Time.FixedDeltaTime * WheelMoveSmoothness);
            UpdateAxis();
        }
        if (wheelTransform is not null)
        {
            wheelTransform.LocalRotation = Quat.Euler(0f, 0f, _currWheelAngle);
        }
    }

    /// <summary>
    /// The angle grows as the finger turns anticlockwise (screen y is up), while "Horizontal" means right: a
    /// wheel turned clockwise steers right.
    /// </summary>
    private void UpdateAxis() => horizontalVirtualAxis?.Update(-_currWheelAngle / MaxMinRotationAngle);
}
