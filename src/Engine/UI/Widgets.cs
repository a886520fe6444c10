/*
 * Implements pointer-driven UI widgets: a slider, a scroll view with page snapping, a drop-down
 * list and a text field. The slider, drop-down and text field each send new values through one
 * private setter, which limits the value, stops if nothing changed, refreshes the visuals and only
 * then notifies. The scroll view moves its content from drag and wheel events, while its
 * LateUpdate handles gliding, spring-back and change reports. The page snapper works on the same
 * content position as the scroll view: it lets the scroll view do the dragging, then stops its
 * velocity and glides to a page itself. Its layout has to be built before it can go to a page.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along it.
/// Every change of the value, by the pointer or by code, raises <see cref="OnValueChanged"/>; the fill and
/// handle rectangles follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The field value is only written by Set, after clamping. Inside property setters the bare
    /// name means the incoming argument, hence this.value there.
    /// </summary>
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Set returns early when the old value still fits the range, yet its place on the
            // track has moved, so the visuals are refreshed separately. With value 5, changing the
            // range from 0..10 to 0..20 moves the handle from 0.5 to 0.25.
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            // Turning this on rounds the stored value at once and notifies if it changed, so 2.4
            // becomes 2. Turning it off does not bring the fraction back.
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between minimum and maximum.</summary>
    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A range with minimum above
        // maximum still works: from 10 to 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        // Goes through Value, so rounding and notification apply: 0.26 on a whole-number range of
        // 0..10 is 2.6, stored as 3.
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float Clamp(float v)
    {
        // The bounds are sorted first because Math.Clamp throws when its minimum is above its
        // maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // Compares after clamping, so dragging on past the end of the track raises no further
        // events.
        if (v == value)
        {
            return;
        }
        // The value is stored and drawn before listeners run, so they read the new state, and a
        // listener that sets the same value again stops at the check above.
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>
    /// Anchors grow rightwards and upwards, so the two directions that start at the right or top
    /// need the fraction mirrored.
    /// </summary>
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Only the slider's axis is narrowed; the other keeps 0..1 and fills the track's
            // thickness. At n = 0.25 the fill spans 0..0.25, or 0.75..1 when reversed.
            if (Reversed)
            {
                min[axis] = 1f - n;
            }
            else
            {
                max[axis] = n;
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both anchors meet at one point along the axis, so the handle keeps its own length
            // there and does not stretch with the track.
            min[axis] = max[axis] = Reversed ? 1f - n : n;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.Button != InputButton.Left)
        {
            return;
        }
        base.OnPointerDown(eventData);
        // The press itself already moves the value to the pointer, without waiting for a drag.
        UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Lets the drag begin without first covering the threshold distance, so small adjustments
    /// follow the pointer from the start.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The anchors set in UpdateVisuals are fractions of the parent, so the pointer is measured
        // against that same parent: the handle's, else the fill's, else the slider's own
        // rectangle.
        var track = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;
        var camera = eventData.PressEventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, camera, out var local))
        {
            return;
        }
        var r = track.Rect;
        int axis = Axis;
        float size = r.Size[axis];
        // A track without length has no usable fraction, and dividing by it would give infinity or
        // NaN.
        if (size <= 0f)
        {
            return;
        }
        // Fraction along the track from its near edge: with an origin of -50 and a size of 200,
        // local 0 gives 50 / 200 = 0.25. Positions beyond the ends clamp to 0 or 1.
        float n = Math.Clamp((local[axis] - r.Position[axis]) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}

/// <summary>
/// Unrestricted turns the edge checks off. Elastic lets the content pass an edge against growing
/// resistance and springs it back after release. Clamped removes the overshoot before a drag, wheel
/// or glide position is applied.
/// </summary>
public enum MovementType
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its viewport by dragging and the wheel, with inertia after a fling
/// and an elastic pull back past the edges. Times are unscaled, so it scrolls while the game is paused.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The first two are captured together when a drag begins and stay fixed until the next one.
    /// previousPosition is the content position LateUpdate last reported, used for both speed and
    /// change detection.
    /// </summary>
    private Vector2 pointerStartLocal, contentStart, previousPosition;
    private bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area (default this object's rectangle).</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back past an edge (default 0.1).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of gliding (default 0.135).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step (default 20).</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => dragging;

    /// <summary>
    /// Without a Viewport this object's own transform must be a RectTransform, or the cast throws.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>
    /// Pressing on gliding content stops it, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        // From the press point, so the content stays under the finger across the drag threshold.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out pointerStartLocal);
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }
        // Recomputed from the drag's start each time instead of adding to the current position, so
        // the rubber-band resistance does not build up from event to event.
        var position = contentStart + (local - pointerStartLocal);
        // Offset takes a planned move, not a position, and returns the correction that brings the
        // content back to its edge. Adding it gives the fully clamped position.
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Size;
            // Puts part of the removed overshoot back. The offset points inwards, so subtracting
            // its damped form pushes the content outwards again.
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }
        var delta = eventData.ScrollDelta;
        var position = Content.AnchoredPosition;
        // The wheel drives one axis: vertical wins when both are enabled, and horizontal moves
        // only when vertical is off.
        if (Vertical)
        {
            position.Y -= delta.Y * ScrollSensitivity;
        }
        else if (Horizontal)
        {
            position.X += delta.Y * ScrollSensitivity;
        }
        // Elastic content is left past the edge here, and LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += Offset(position - Content.AnchoredPosition);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Damps an overshoot so that it approaches the viewport size but never reaches it. With a view
    /// of 500, pulling 100 too far gives (1 - 1 / 1.11) * 500, about 49.5 units. The floor of 1
    /// avoids dividing by a zero-sized view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1f)) * MathF.Max(viewSize, 1f) * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }
        var current = Content.AnchoredPosition;
        // A disabled axis keeps its current coordinate, so callers may compute both axes freely.
        if (!Horizontal)
        {
            position.X = current.X;
        }
        if (!Vertical)
        {
            position.Y = current.Y;
        }
        if (position != current)
        {
            Content.AnchoredPosition = position;
        }
    }

    protected override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        // The speed measurement below divides by dt. previousPosition is left alone, so a move
        // made meanwhile is reported on the next frame with time.
        if (dt <= 0f)
        {
            return;
        }
        // With no planned move, this is how far the content is out of bounds right now; zero means
        // in bounds.
        var offset = Offset(Vector2.Zero);
        var velocity = Velocity;
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // Spring-back takes priority over gliding and runs with Inertia off too.
                // SmoothDamp aims at the edge and updates the speed, so a fling that crosses the
                // edge carries its momentum into the spring.
                if (MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = velocity[axis];
                    position[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, float.PositiveInfinity, dt);
                    velocity[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135 a speed of
                    // 1000 drops to 135 after one second, whether taken in one step or many. Below
                    // 1 unit per second it is cut to zero so the glide ends.
                    velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1f)
                    {
                        velocity[axis] = 0f;
                    }
                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0f;
                }
            }
            if (MovementType == MovementType.Clamped)
            {
                position += Offset(position - Content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        // Tracks the drag speed for the fling after release. Blending smooths out jumps between
        // frames: a frame of 0.02 s takes over 20% of the newly measured speed.
        if (dragging && Inertia)
        {
            var now = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, dt * 10f);
        }
        if (!Horizontal)
        {
            velocity.X = 0f;
        }
        if (!Vertical)
        {
            velocity.Y = 0f;
        }
        Velocity = velocity;
        // Comparing positions once a frame catches moves from any source, including code that sets
        // the position directly, and merges several moves in a frame into one event. It must come
        // after the speed measurement, which needs the old previousPosition.
        if (Content.AnchoredPosition != previousPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            previousPosition = Content.AnchoredPosition;
        }
    }

    /// <summary>The content's bounds in the viewport's space, grown to the viewport's size when smaller.</summary>
    private void ContentBounds(out Vector2 min, out Vector2 max)
    {
        var view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        // Callers must have checked Content for null.
        Content!.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated or scaled relative to the viewport.
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var viewSize = view.Rect.Size;
        var size = max - min;
        var pivot = Content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            // Content smaller than the viewport is padded according to its pivot, which decides
            // where it rests. For a view of 300 and content of 200, pivot 0.5 adds 50 to each
            // side, while pivot 1 adds all 100 before the minimum, holding the content to the
            // right or top.
            float grow = viewSize[axis] - size[axis];
            if (grow > 0f)
            {
                min[axis] -= grow * pivot[axis];
                max[axis] += grow * (1f - pivot[axis]);
            }
        }
    }

    /// <summary>
    /// Returns the correction needed after the content moves by delta, zero on an axis that is
    /// disabled or in bounds. delta is added straight to bounds in viewport space, so both are
    /// treated as the same units.
    /// </summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Content is null || MovementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        ContentBounds(out var min, out var max);
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // The padded bounds are at least as large as the view, so a gap opens on one side at
            // most. With a view starting at 0 and a left edge at 20, the offset is -20. The 0.001
            // margin keeps rounding noise from starting a spring-back.
            float lo = min.X + delta.X, hi = max.X + delta.X;
            if (lo > view.XMin + 0.001f)
            {
                offset.X = view.XMin - lo;
            }
            else if (hi < view.XMax - 0.001f)
            {
                offset.X = view.XMax - hi;
            }
        }
        if (Vertical)
        {
            float lo = min.Y + delta.Y, hi = max.Y + delta.Y;
            if (hi < view.YMax - 0.001f)
            {
                offset.Y = view.YMax - hi;
            }
            else if (lo > view.YMin + 0.001f)
            {
                offset.Y = view.YMin - lo;
            }
        }
        return offset;
    }

    /// <summary>Scroll position 0..1 per axis (x 0 at the left, y 0 at the bottom).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }
        ContentBounds(out var min, out var max);
        var view = ViewRect.Rect;
        // The length that does not fit in the view, which is the whole scroll range.
        float spare = (max[axis] - min[axis]) - view.Size[axis];
        if (spare <= 0f)
        {
            return min[axis] > view.Min[axis] ? 1f : 0f;
        }
        // Content of 1000 in a view of 400 has 600 spare; with 150 of it before the view's minimum
        // edge this gives 0.25. The result is not clamped, so an overshoot reads below 0 or above
        // 1.
        return (view.Min[axis] - min[axis]) / spare;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }
        ContentBounds(out var min, out var max);
        var view = ViewRect.Rect;
        float spare = (max[axis] - min[axis]) - view.Size[axis];
        // The inverse of Normalized: finds where the content's minimum edge should lie, then
        // shifts the content by the difference. Velocity is untouched, and the change event
        // follows from LateUpdate.
        float wanted = view.Min[axis] - value * spare;
        var p = Content.AnchoredPosition;
        p[axis] += wanted - min[axis];
        Content.AnchoredPosition = p;
    }

    /// <summary>Stops a glide at once.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;
}

/// <summary>
/// Turns a horizontal scroll view into pages: the content's children are laid side by side a viewport apart,
/// a release glides to the nearest page (or the next one after a quick swipe), and every change of page is
/// reported. Sits on the scroll view's object.
/// </summary>
public sealed class HorizontalScrollSnap : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    private ScrollRect? scrollRect;
    private float dragStartX, dragStartTime;
    /// <summary>
    /// Kept apart from currentPage, which follows the nearest page during the drag.
    /// </summary>
    private int dragStartPage;
    private bool gliding;
    private float targetX;
    private int currentPage;

    public int StartingScreen { get; set; }

    /// <summary>How quickly the content glides to a page (fraction per second × 1/60).</summary>
    public float TransitionSpeed { get; set; } = 7.5f;

    /// <summary>Pixels a quick swipe must cover to turn the page.</summary>
    public float FastSwipeThreshold { get; set; } = 100f;

    public int CurrentPage => currentPage;

    public UiEvent<int> OnSelectionPageChangedEvent { get; } = new();

    public UiEvent<int> OnSelectionChangeEndEvent { get; } = new();

    /// <summary>The page objects (the content's children), in order.</summary>
    public SceneObject[] ChildObjects { get; private set; } = [];

    /// <summary>
    /// Read afresh on each use, so page positions follow the viewport's current width.
    /// </summary>
    private float PageWidth => (scrollRect?.Viewport ?? (RectTransform)Transform).Rect.Width;

    protected override void Awake() => scrollRect = GetComponent<ScrollRect>();

    protected override void Start()
    {
        // The layout fills ChildObjects, and GoToScreen does nothing while that is empty. Starting
        // on page 0 raises only the end event, since currentPage is already 0.
        UpdateLayout();
        GoToScreen(StartingScreen, true);
    }

    /// <summary>Lays the content's active children out as pages.</summary>
    public void UpdateLayout()
    {
        var content = scrollRect?.Content;
        if (content is null)
        {
            return;
        }
        int n = content.ChildCount;
        // A snapshot of the children, so call UpdateLayout again after adding or removing pages.
        // Children count by index whether active or not, and one without a RectTransform keeps its
        // slot but is not moved.
        ChildObjects = new SceneObject[n];
        float w = PageWidth;
        for (int i = 0; i < n; i++)
        {
            var child = content.GetChild(i);
            ChildObjects[i] = child.SceneObject;
            if (child is RectTransform rt)
            {
                rt.AnchorMin = new Vector2(0f, 0.5f);
                rt.AnchorMax = new Vector2(0f, 0.5f);
                // Centres the child in its slot whatever its pivot. With w = 400, index 1, width
                // 300 and pivot 0 the result is 400 + 200 - 150 = 450, so it covers 450..750 of
                // the slot 400..800.
                rt.AnchoredPosition = new Vector2(w * i + w * 0.5f - rt.Size.X * (0.5f - rt.Pivot.X), rt.AnchoredPosition.Y);
            }
        }
        // PageX relies on the content being anchored and pivoted at its left edge.
        content.AnchorMin = new Vector2(0f, content.AnchorMin.Y);
        content.AnchorMax = new Vector2(0f, content.AnchorMax.Y);
        content.Pivot = new Vector2(0f, content.Pivot.Y);
        content.SetSizeWithCurrentAnchors(0, w * Math.Max(1, n));
    }

    public void NextScreen() => GoToScreen(currentPage + 1);

    public void PreviousScreen() => GoToScreen(currentPage - 1);

    /// <summary>Glides (or jumps, when <paramref name="instant"/>) to a page.</summary>
    public void GoToScreen(int page, bool instant = false)
    {
        var content = scrollRect?.Content;
        if (content is null || ChildObjects.Length == 0)
        {
            return;
        }
        // Out-of-range pages clamp to the ends, so NextScreen on the last page simply glides back
        // to that page.
        page = Math.Clamp(page, 0, ChildObjects.Length - 1);
        targetX = PageX(page);
        // Left-over fling speed would otherwise keep moving the content in the scroll view's
        // LateUpdate and pull against the glide.
        scrollRect!.StopMovement();
        // The page change is reported when the move starts; the end event follows on arrival, or
        // right below for a jump.
        SetPage(page);
        if (instant)
        {
            content.AnchoredPosition = new Vector2(targetX, content.AnchoredPosition.Y);
            gliding = false;
            OnSelectionChangeEndEvent.Invoke(page);
        }
        else
        {
            gliding = true;
        }
    }

    /// <summary>The content's anchored x that shows a page (the content is anchored and pivoted at its left).</summary>
    private float PageX(int page) => -page * PageWidth;

    private void SetPage(int page)
    {
        if (page != currentPage)
        {
            currentPage = page;
            OnSelectionPageChangedEvent.Invoke(page);
        }
    }

    private int NearestPage()
    {
        var content = scrollRect?.Content;
        if (content is null || ChildObjects.Length == 0)
        {
            return 0;
        }
        float x = content.AnchoredPosition.X;
        float w = PageWidth;
        if (w <= 0f)
        {
            return 0;
        }
        // The content moves left as pages advance, so the distance is negated: x = -620 with a
        // width of 400 gives 1.55, which rounds to page 2.
        return Math.Clamp((int)MathF.Round((PageX(0) - x) / w), 0, ChildObjects.Length - 1);
    }

    protected override void Update()
    {
        var content = scrollRect?.Content;
        if (content is null)
        {
            return;
        }
        if (gliding)
        {
            // Covers a share of the remaining distance each frame, so the glide slows as it
            // arrives: 7.5 at 1/60 s takes 12.5%. The clamp stops a long frame from overshooting.
            float t = Math.Clamp(TransitionSpeed * Time.UnscaledDeltaTime, 0f, 1f);
            var p = content.AnchoredPosition;
            float x = float.Lerp(p.X, targetX, t);
            // The shrinking steps would take very long to arrive exactly, so the last half unit is
            // snapped. gliding is cleared before the event, so a listener may start a new glide.
            if (MathF.Abs(x - targetX) < 0.5f)
            {
                x = targetX;
                gliding = false;
                OnSelectionChangeEndEvent.Invoke(currentPage);
            }
            content.AnchoredPosition = new Vector2(x, p.Y);
        }
        else if (scrollRect!.IsDragging)
        {
            // Reports pages as they pass under the finger, before release.
            SetPage(NearestPage());
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The user takes over from a running glide, which then raises no end event of its own.
        gliding = false;
        dragStartX = eventData.Position.X;
        dragStartTime = Time.UnscaledElapsed;
        dragStartPage = currentPage;
    }

    /// <summary>
    /// Empty because the ScrollRect moves the content; it is here to satisfy IDragHandler.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        float dx = eventData.Position.X - dragStartX;
        bool quick = Time.UnscaledElapsed - dragStartTime < 0.3f;
        int page = NearestPage();
        // Swiping left (negative dx) goes forward: from page 2, -150 pixels in 0.2 s goes to page
        // 3. Slower or shorter drags settle on the nearest page.
        if (quick && MathF.Abs(dx) > FastSwipeThreshold)
        {
            // A flick turns one page from where the drag began, however far the content went.
            page = dx < 0 ? dragStartPage + 1 : dragStartPage - 1;
        }
        GoToScreen(page);
    }
}

/// <summary>
/// A pick list: shows the chosen option's text and, when clicked, a list of the options over the canvas;
/// choosing one sets <see cref="Value"/> and raises <see cref="OnValueChanged"/>.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ICancelHandler
{
    private int value;
    /// <summary>
    /// The root object of the open list, created by Show and destroyed by Hide.
    /// </summary>
    private SceneObject? list;

    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text) => Text = text;

        public OptionData(string text, Rendering.Sprite? image)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = "";

        public Rendering.Sprite? Image { get; set; }
    }

    public List<OptionData> Options { get; } = [];

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 30f;

    /// <summary>
    /// The list hangs under the canvas and can be destroyed along with it, so a reference alone
    /// does not prove it is open.
    /// </summary>
    public bool IsExpanded => list is not null && list.IsAlive;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool notify)
    {
        // The index is clamped to the current options, and to 0 when there are none, so add the
        // options before setting a value.
        int v = Options.Count == 0 ? 0 : Math.Clamp(input, 0, Options.Count - 1);
        if (v == value)
        {
            return;
        }
        value = v;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    public void AddOptions(List<string> options)
    {
        foreach (var o in options)
        {
            Options.Add(new OptionData(o));
        }
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Resets the index directly, so clearing raises no OnValueChanged.
        value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Options can be edited from outside, so the index may point past the end: value 4 with
        // three options left shows an empty caption. Call this after editing the list directly.
        var option = Options.Count > 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is not null)
        {
            CaptionText.Value = option?.Text ?? "";
        }
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            // Disabled without a sprite, so an option with no picture does not leave an empty
            // image on show.
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    protected override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list of options under the drop-down.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // The list is attached to the root canvas so that its blocker covers all of it, not just a
        // nested canvas. Without a canvas nothing opens.
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null)
        {
            return;
        }
        var atlas = Engine.UI.Sprites;
        var canvasRt = canvas.RectTransform;
        // A clear blocker over the whole canvas closes the list when the player taps beside it.
        list = new SceneObject("Dropdown List", new RectTransform());
        var root = (RectTransform)list.Transform;
        root.SetParent(canvasRt, false);
        root.Stretch();
        var blocker = list.AddComponent<Image>();
        blocker.Color = Color.Clear;
        list.AddComponent<Button>().OnClick.AddListener(Hide);

        var panel = new SceneObject("Options", new RectTransform());
        var panelRt = (RectTransform)panel.Transform;
        panelRt.SetParent(root, false);
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var bottomLeft = canvasRt.InverseTransformPoint(corners[0]);
        var width = RectTransform.Size.X;
        // The extra 4 is a margin of 2 above and below the rows, so five rows of 30 make 154. Row
        // widths are reduced by 4 in the same way.
        float height = ItemHeight * Options.Count + 4f;
        // With its pivot at the top left, the panel hangs down from the drop-down's bottom-left
        // corner.
        panelRt.Pivot = new Vector2(0f, 1f);
        panelRt.SizeDelta = new Vector2(width, height);
        panelRt.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = atlas["RoundedRect"];
        panelImage.Type = ImageType.Sliced;
        panelImage.PixelsPerUnitMultiplier = 0.4f;
        panelImage.Color = new Color(0.16f, 0.18f, 0.22f, 0.97f);
        for (int i = 0; i < Options.Count; i++)
        {
            // The handler needs its own copy: a for loop's variable is shared by its closures, so
            // without this each row would choose Options.Count.
            int index = i;
            var item = new SceneObject("Item " + i + ": " + Options[i].Text, new RectTransform());
            var itemRt = (RectTransform)item.Transform;
            itemRt.SetParent(panelRt, false);
            itemRt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 2f + ItemHeight * i, ItemHeight);
            itemRt.SetInsetAndSizeFromParentEdge(RectEdge.Left, 2f, width - 4f);
            var bg = item.AddComponent<Image>();
            bg.Color = i == value ? new Color(0.3f, 0.45f, 0.7f) : new Color(0.22f, 0.24f, 0.3f);
            var button = item.AddComponent<Button>();
            button.OnClick.AddListener(() =>
            {
                // Listeners run before the list closes. Picking the row already chosen raises no
                // event but still closes the list.
                Value = index;
                Hide();
            });
            var label = new SceneObject("Label", new RectTransform());
            var labelRt = (RectTransform)label.Transform;
            labelRt.SetParent(itemRt, false);
            labelRt.Stretch();
            labelRt.OffsetMin = new Vector2(8f, 0f);
            var text = label.AddComponent<Text>();
            text.Value = Options[i].Text;
            // The cast drops the fraction: 30 * 0.55 = 16.5 becomes size 16.
            text.FontSize = (int)(ItemHeight * 0.55f);
            text.Alignment = TextAnchor.MiddleLeft;
            text.Font = CaptionText?.Font;
        }
    }

    public void Hide()
    {
        if (list is not null && list.IsAlive)
        {
            Engine.Destroy(list);
        }
        list = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The open list is a child of the canvas, not of this object, so it would stay on screen
        // if not closed here.
        Hide();
    }
}

/// <summary>
/// A one-line text entry for debug tools: a click focuses it, typed characters go in, Backspace removes,
/// Enter or Escape ends the edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Holds only what was entered; the caret is added in Show and never gets into Text or the
    /// events.
    /// </summary>
    private string text = "";
    private bool focused;

    public global::Overcity.Engine.UI.Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty and not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        // Cuts rather than rejects: with a limit of 5, "abcdef" becomes "abcde". Lowering
        // CharacterLimit trims existing text only at the next change.
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        if (value == text)
        {
            return;
        }
        text = value;
        Show();
        if (notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    public void ActivateInputField()
    {
        if (IsInteractable())
        {
            focused = true;
            Show();
        }
    }

    public void DeactivateInputField()
    {
        // Enter, deselecting and disabling all end up here, and this check lets each edit raise
        // OnEndEdit just once.
        if (!focused)
        {
            return;
        }
        // Focus is cleared before the event, so listeners already see IsFocused as false.
        focused = false;
        Show();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected override void Start() => Show();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!focused)
        {
            return;
        }
        var input = Input;
        // Escape ends the edit like Enter and keeps the text. Returning here also skips characters
        // typed in the same frame.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        var typed = input.TypedCharacters;
        if (typed.Count > 0)
        {
            var s = text;
            for (int i = 0; i < typed.Count; i++)
            {
                // Control characters such as backspace or carriage return are left out; the keys
                // that matter are handled separately.
                if (!char.IsControl(typed[i]))
                {
                    s += typed[i];
                }
            }
            // The frame's characters go in as one change, so listeners get one event however many
            // arrived.
            SetText(s, true);
        }
        // Runs after the typed characters, so it removes the newest one. The length check matters
        // because slicing an empty string with ^1 throws.
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            SetText(text[..^1], true);
        }
        // The caret blinks twice a second.
        Show();
    }

    private void Show()
    {
        if (TextComponent is not null)
        {
            // The caret shows for half a second and hides for the next: at 3.2 s the count is 6,
            // even, so it shows; at 3.6 s it is 7, so it hides. Update has to call Show each frame
            // to keep this going.
            bool caret = focused && (int)(Time.UnscaledElapsed * 2f) % 2 == 0;
            string shown = caret ? text + "|" : text;
            // Writes only on a real difference, since Show runs every frame while focused.
            if (TextComponent.Value != shown)
            {
                TextComponent.Value = shown;
            }
        }
        if (Placeholder is not null)
        {
            Placeholder.Enabled = text.Length == 0 && !focused;
        }
    }
}
