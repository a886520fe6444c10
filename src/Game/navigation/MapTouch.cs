using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Navigation;

/// <summary>
/// The full map's touch area: a tap sets or clears the user mark and reaches the tappable mark under it; a drag
/// scrolls the map so that it follows the finger.
/// </summary>
public sealed class TouchPadForUserMark : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The map's area on the screen.</summary>
    public RectTransform? MainRect;

    public MiniMap? miniMap;
    public Vector2 resolutionIdeal = new(1920f, 1080f);
    public bool isDrag;

    private Vector2 dragDelta;

    protected override void Start() => miniMap ??= MiniMap.Instance;

    protected override void OnDisable()
    {
        isDrag = false;
        dragDelta = Vector2.Zero;
        WriteScroll(Vector2.Zero);
    }

    /// <summary>
    /// The world offset from the map's centre under a screen point: the map shows twice the camera's size across
    /// the rectangle in both directions.
    /// </summary>
    public Vector3 TapOffset(Vector2 screenPoint)
    {
        if (MainRect is null || miniMap?.MiniMapCamera is not { } camera)
        {
            return Vector3.Zero;
        }
        // The point in the rectangle's own units, from its centre: the canvas's scale drops out, whatever the
        // screen's shape.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(MainRect, screenPoint, null, out var local);
        var rect = MainRect.Rect;
        local -= rect.Center;
        float s = camera.OrthographicSize;
        return new Vector3(local.X * (2f * s / rect.Width), 0f, local.Y * (2f * s / rect.Height));
    }

    public void OnPointerDown(PointerEventData eventData) => isDrag = false;

    public void OnDrag(PointerEventData eventData)
    {
        isDrag = true;
        dragDelta += eventData.Delta;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var offset = TapOffset(eventData.Position);
        if (!isDrag)
        {
            miniMap?.LocateUserMark(offset);
        }
        isDrag = false;
        miniMap?.MarkOnClick(offset);
    }

    protected override void Update()
    {
        // A drag of the whole rectangle's width scrolls the map by its whole width (twice the camera's size):
        // the scroll axes are shares of the view for the map's scroll speed of 2.
        var screen = ScreenSize();
        var share = new Vector2(screen.X > 0f ? dragDelta.X / screen.X : 0f, screen.Y > 0f ? dragDelta.Y / screen.Y : 0f);
        float speed = miniMap?.ScrollSpeed ?? 2f;
        WriteScroll(share * (2f / MathF.Max(speed, 1e-3f)));
        dragDelta = Vector2.Zero;
    }

    private Vector2 ScreenSize()
    {
        if (MainRect is null)
        {
            return Vector2.Zero;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        MainRect.GetWorldCorners(corners);
        return new Vector2(corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    private void WriteScroll(Vector2 value)
    {
        var input = Engine.Input.Virtual;
        input.SetAxis(MiniMap.HorizontalScrollAxis, value.X);
        input.SetAxis(MiniMap.VerticalScrollAxis, value.Y);
    }
}

/// <summary>
/// The full map's zoom: two fingers pinching together write a positive value (zoom out) to the zoom axis; on
/// the desktop the mouse wheel writes it too, a notch towards the screen zooming in.
/// </summary>
public sealed class ZoomPinch : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string AxisName = MiniMap.ZoomAxis;

    /// <summary>Zoom value of one wheel notch: five zoom steps of the map.</summary>
    public float WheelStep = 5f;

    public bool touching;
    public float deltaMagnitudeDiff;

    private VirtualInput? zoomAxis;

    protected override void OnEnable()
    {
        zoomAxis = Engine.Input.Virtual;
        zoomAxis.RegisterAxis(AxisName);
    }

    protected override void OnDisable()
    {
        touching = false;
        zoomAxis?.UnregisterAxis(AxisName);
        zoomAxis = null;
    }

    public void OnPointerDown(PointerEventData eventData) => touching = true;

    public void OnPointerUp(PointerEventData eventData) => touching = false;

    protected override void Update()
    {
        var input = Engine.Input;
        float value = 0f;
        if (touching && input.TouchCount == 2)
        {
            var a = input.GetTouch(0);
            var b = input.GetTouch(1);
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float now = Vector2.Distance(a.Position, b.Position);
            value = before - now;
        }
        else if (input.MouseWheel != 0f)
        {
            value = -input.MouseWheel * WheelStep;
        }
        deltaMagnitudeDiff = value;
        zoomAxis?.SetAxis(AxisName, value);
    }
}

/// <summary>Marks the rectangle of the world that the map covers.</summary>
public sealed class WorldSpaceForMiniMap : Component
{
    public Color GizmoColor = new(1f, 1f, 1f, 0.75f);
}

/// <summary>The map's legend holder; it has no behaviour of its own.</summary>
public sealed class MapLegendManager : Behaviour
{
}
