/*
 * Drives the interface through each frame: places canvases, routes pointers and collects what to
 * paint. Refresh sorts the root canvases, lays out their trees and has Walk flatten them into one
 * list of graphics in drawing order, each stamped with the alpha, clip and masks it inherits.
 * Painting reads that list forwards and ray casts read it backwards, so both depend on a recent
 * Refresh. Pointer records live in a dictionary by id and keep press, drag and hover state between
 * frames; Process turns each new position and button change into events on the objects hit.
 */
using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>
/// The interface toolkit's part of the frame. At the start of each frame (after input is read, before any
/// behaviour's Update) it fits screen canvases to the screen, lays out and routes the pointers (the mouse as
/// pointer -1, or each finger by its id when there are real touches), so widgets have written their virtual
/// axes and raised their events by the time the game reads them. After LateUpdate it lays out again and
/// fills <see cref="DrawList"/>, which the backend paints over the world.
/// </summary>
public sealed class UiModule : EngineModule
{
    /// <summary>
    /// Holds nested canvases too; Refresh picks out the roots and sorts them into the list below.
    /// </summary>
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> roots = [];
    /// <summary>
    /// Rebuilt by each Refresh. Walk adds to this list and the next one together, so an index means
    /// the same graphic in both.
    /// </summary>
    private readonly List<Graphic> elements = new(256);
    private readonly List<bool> elementRaycastable = new(256);
    private readonly List<EventSystem> eventSystems = [];
    private readonly Dictionary<int, PointerEventData> pointers = [];
    /// <summary>
    /// Records of lifted fingers, kept for reuse so that touches don't allocate a new one each
    /// time.
    /// </summary>
    private readonly List<PointerEventData> pointerPool = [];
    /// <summary>
    /// Scratch lists for a single pass over the touches; they carry nothing from one frame to the
    /// next.
    /// </summary>
    private readonly List<int> seenPointers = new(10);
    private readonly List<int> lostPointers = new(10);
    private readonly List<RaycastResult> hits = new(16);
    private SpriteAtlas? atlas;
    private int enableCounter;
    /// <summary>
    /// Tells Walk whether this refresh may advance colour fades. It is on during the refresh in
    /// AfterLateUpdate alone; otherwise fades would run at double speed.
    /// </summary>
    private bool advanceTints;

    /// <summary>Runs after the other modules in each hook, so it sees their frame's work.</summary>
    public override int Order => 1000;

    /// <summary>The painted interface of the last frame.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Measures text for layout; the backend replaces the estimate with its fonts' metrics.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The font texts use when they name none.</summary>
    public Font DefaultFont { get; set; } = new("DejaVuSans", "Fonts/DejaVuSans.ttf");

    /// <summary>The material graphics draw with unless given another.</summary>
    public Rendering.Material DefaultMaterial { get; } = new(Color.White, "UI/Default") { Name = "UI/Default", Unlit = true };

    /// <summary>The interface's generated sprites.</summary>
    public SpriteAtlas Sprites => atlas ??= new SpriteAtlas();

    /// <summary>The first enabled event system object, or null.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    /// <summary>Raised when the back key (Escape) goes down.</summary>
    public event Action? BackPressed;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Graphics drawn in the last pass, in drawing order.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => elements;

    internal void AddCanvas(Canvas c)
    {
        // The counter just rises, so a canvas that is enabled again counts as the newest and is
        // drawn over others of equal sorting order.
        c.EnableOrder = ++enableCounter;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddEventSystem(EventSystem e) => eventSystems.Add(e);

    internal void RemoveEventSystem(EventSystem e) => eventSystems.Remove(e);

    protected override void BeginFrame()
    {
        // Must precede the pointers, which are tested against the rectangles and the list this
        // call rebuilds.
        Refresh();
        ProcessPointers();
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            BackPressed?.Invoke();
            // The selection is read after the back handlers have run, so one that changes it also
            // decides who gets the cancel event. Without an event system there is no selection and
            // no cancel.
            var selected = EventSystem?.CurrentSelectedGameObject;
            if (selected is not null)
            {
                ExecuteEvents.Execute(selected, new BaseEventData(EventSystem), ExecuteEvents.CancelHandler);
            }
        }
    }

    protected override void AfterLateUpdate()
    {
        // Cross-fades advance once a frame, here; the refresh before the updates only places and orders.
        advanceTints = true;
        // Laid out again because the frame's updates may have moved, added or disabled elements
        // since the first refresh.
        Refresh();
        advanceTints = false;
        DrawList.Clear();
        for (int i = 0; i < elements.Count; i++)
        {
            // List order is painting order, so a later graphic covers an earlier one. Hidden
            // graphics add no commands but remain in the list.
            var g = elements[i];
            if (!g.Hidden)
            {
                g.Populate(DrawList);
            }
        }
    }

    /// <summary>Fits, lays out and walks every canvas so rectangles and the drawing order are current.</summary>
    public void Refresh()
    {
        var screen = Engine.Screen;
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A nested canvas isn't a starting point of its own; Walk reaches its graphics through
            // the root above it.
            if (c.IsRootCanvas)
            {
                roots.Add(c);
            }
        }
        // Insertion sort: world canvases first (drawn with the scene), then by sorting order, then enabling order.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            // Moves past strictly greater canvases only, so equal ones would keep their order. The
            // list is sorted in place without allocating.
            while (j >= 0 && Compare(roots[j], c) > 0)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            // World canvases keep the rectangle they were given; the others must get the screen's
            // size before the layout below, which builds on it.
            if (c.RenderMode != RenderMode.WorldSpace)
            {
                c.FitScreen(screen.Width, screen.Height);
            }
            LayoutTree(c.RectTransform);
        }
        // Starts after all roots are laid out, since Walk computes clip rectangles from the final
        // corners.
        elements.Clear();
        elementRaycastable.Clear();
        float dt = Engine.Time.DeltaTime, udt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            var raycaster = c.GetComponent<GraphicRaycaster>();
            // A canvas without a raycaster component still receives pointers; a disabled raycaster
            // is what switches them off for the whole tree.
            bool raycastable = raycaster is null || raycaster.Enabled;
            // The root starts with full alpha, no clip and no masks.
            Walk(c.Transform, c, 1f, true, true, default, false, raycastable, dt, udt, null, default, null, default);
        }
    }

    /// <summary>
    /// Negative when a is drawn before b. The world or screen test comes first, so a world canvas
    /// with sorting order 100 still goes under a screen canvas with order 0.
    /// </summary>
    private static int Compare(Canvas a, Canvas b)
    {
        int wa = a.RenderMode == RenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (wa != wb)
        {
            return wa.CompareTo(wb);
        }
        if (a.SortingOrder != b.SortingOrder)
        {
            return a.SortingOrder.CompareTo(b.SortingOrder);
        }
        return a.EnableOrder.CompareTo(b.EnableOrder);
    }

    /// <summary>
    /// Visits one object and then its children, depth first, so children are drawn over their
    /// parent. The inherited state is passed by value, so what one branch changes can't reach its
    /// siblings. The canvas stays the root one throughout, also for graphics under a nested canvas.
    /// </summary>
    private void Walk(Transform t, Canvas canvas, float alpha, bool blocks, bool interactable, Rect clip, bool clipped, bool raycastable, float dt, float udt, Sprite? maskSprite, Rect maskArea, Sprite? outerSprite, Rect outerArea)
    {
        var o = t.SceneObject;
        // An inactive object takes its whole subtree out of drawing and ray casts.
        if (!o.ActiveSelf)
        {
            return;
        }
        var list = o.Components;
        // Groups are handled in a loop of their own, so a group affects the graphics on its own
        // object whatever the order of the components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is CanvasGroup { Enabled: true } group)
            {
                // Forgets the inherited values before applying its own. Under a parent of alpha
                // 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores its parents.
                if (group.IgnoreParentGroups)
                {
                    alpha = 1f;
                    blocks = true;
                    interactable = true;
                }
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                interactable &= group.Interactable;
            }
        }
        // Copies for the children: a mask on this object narrows these, while the object's own
        // graphic keeps the inherited clip and masks.
        Rect childClip = clip;
        bool childClipped = clipped;
        var childMask = maskSprite;
        var childMaskArea = maskArea;
        var childOuter = outerSprite;
        var childOuterArea = outerArea;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Graphic { Enabled: true } g:
                    g.CanvasInternal = canvas;
                    g.GroupAlpha = alpha;
                    g.GroupBlocksRaycasts = blocks;
                    g.ClipRect = clip;
                    g.Clipped = clipped;
                    // The index the graphic is about to get in the list, so a higher depth is
                    // drawn later.
                    g.Depth = elements.Count;
                    g.MaskSprite = maskSprite;
                    g.MaskArea = maskArea;
                    g.OuterMaskSprite = outerSprite;
                    g.OuterMaskArea = outerArea;
                    g.Hidden = false;
                    if (advanceTints)
                    {
                        g.AdvanceTint(dt, udt);
                    }
                    elements.Add(g);
                    elementRaycastable.Add(raycastable);
                    break;
                case Selectable s:
                    s.GroupsAllowInteraction = interactable;
                    break;
                // Clip rectangles are in screen pixels, so masks do nothing on world canvases.
                case RectMask2D { Enabled: true } mask when canvas.RenderMode != RenderMode.WorldSpace && t is RectTransform rt:
                    {
                        var r = ScreenRect(rt);
                        // Nested masks narrow each other; a child shows only where all of them
                        // overlap.
                        childClip = childClipped ? Intersect(childClip, r) : r;
                        childClipped = true;
                        // A mask with a sprite (a round map) also cuts its children to the sprite's shape.
                        if (mask is Mask && o.GetComponent<Image>() is { Enabled: true, ActiveSprite: { } shape })
                        {
                            // Nested shapes both cut (the two innermost, when more nest).
                            if (childMask is not null)
                            {
                                // The shape so far moves outward and the new one becomes the
                                // inner. With a third nested shape the outermost is dropped,
                                // though its rectangle still counts in the clip.
                                childOuter = childMask;
                                childOuterArea = childMaskArea;
                            }
                            childMask = shape;
                            childMaskArea = r;
                        }
                        break;
                    }
            }
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], canvas, alpha, blocks, interactable, childClip, childClipped, raycastable, dt, udt, childMask, childMaskArea, childOuter, childOuterArea);
        }
    }

    /// <summary>
    /// The upright box around the four corners. For a rotated rectangle it is larger than the
    /// shape: a square of side 100 turned by 45 degrees gives about 141 by 141.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = corners[0].X, x1 = corners[0].X, y0 = corners[0].Y, y1 = corners[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, corners[i].X);
            x1 = MathF.Max(x1, corners[i].X);
            y0 = MathF.Min(y0, corners[i].Y);
            y1 = MathF.Max(y1, corners[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        // The inner Max stops the far edge from falling before the near one. For spans 0 to 10 and
        // 20 to 30 the result runs from 20 to 20: an empty rectangle, not one of negative width.
        float x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Runs fitters and layout groups over a subtree, parents before children.</summary>
    internal static void LayoutTree(RectTransform rt)
    {
        if (!rt.SceneObject.ActiveSelf)
        {
            return;
        }
        var list = rt.SceneObject.Components;
        // Fitters run before layout groups, so a group arranges its children within the size this
        // object has just been given.
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case ContentSizeFitter { Enabled: true } f:
                    f.Fit();
                    break;
                case AspectRatioFitter { Enabled: true } a:
                    a.Fit();
                    break;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is LayoutGroup { Enabled: true } g)
            {
                g.Arrange();
            }
        }
        var children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // A child without a RectTransform ends the layout of its branch, although Walk still
            // goes through it.
            if (children[i] is RectTransform child)
            {
                LayoutTree(child);
            }
        }
    }

    // Ray casts -------------------------------------------------------------------------------------------

    /// <summary>Every interface graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => RaycastInto(screenPoint, results, null, null);

    internal void RaycastCanvas(Canvas root, Vector2 screenPoint, List<RaycastResult> results, GraphicRaycaster module) =>
        RaycastInto(screenPoint, results, root, module);

    /// <summary>
    /// Appends hits to results without clearing them, going backwards through the drawing order so
    /// that the topmost comes first. When "only" is given, graphics of other root canvases are
    /// skipped.
    /// </summary>
    private void RaycastInto(Vector2 screenPoint, List<RaycastResult> results, Canvas? only, GraphicRaycaster? module)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var g = elements[i];
            // Walk sets the canvas before it adds a graphic to the list, so it isn't null here.
            var canvas = g.CanvasInternal!;
            // Enabled state is asked again because an event handler may have switched the graphic
            // off since the last refresh.
            if (!elementRaycastable[i] || !g.RaycastTarget || !g.GroupBlocksRaycasts || !g.IsActiveAndEnabled)
            {
                continue;
            }
            if (only is not null && canvas != only)
            {
                continue;
            }
            // A part cut away by a mask can't be hit, even where the rectangle extends beyond it.
            if (g.Clipped && !g.ClipRect.Contains(screenPoint))
            {
                continue;
            }
            var cam = canvas.EventCamera;
            // Without a camera there is no way to project the screen point onto a canvas in the
            // world.
            if (canvas.RenderMode == RenderMode.WorldSpace && cam is null)
            {
                continue;
            }
            var rt = g.RectTransform;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPoint, cam, out var world))
            {
                continue;
            }
            // The point is tested in the rectangle's own space, which handles rotation and scale;
            // the graphic then has the last word on its exact shape.
            var local = rt.InverseTransformPoint(world);
            if (!rt.Rect.Contains(new Vector2(local.X, local.Y)) || !g.IsRaycastLocationValid(screenPoint, cam))
            {
                continue;
            }
            results.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Graphic = g,
                Canvas = canvas,
                Module = module,
                SortingOrder = canvas.SortingOrder,
                Depth = g.Depth,
                Distance = cam is null ? 0f : Vector3.Distance(cam.Transform.Position, world),
                ScreenPosition = screenPoint,
                WorldPosition = world,
            });
        }
    }

    /// <summary>
    /// Answers from the pointer's last processed position without a new ray cast. It is false for a
    /// lifted finger, whose record has been retired.
    /// </summary>
    internal bool IsPointerOverUi(int pointerId) =>
        pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast.IsValid;

    /// <summary>The event system's record of a pointer, or null when it is not down or hovering.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    // Pointer routing -----------------------------------------------------------------------------------------

    private void ProcessPointers()
    {
        var input = Engine.Input;
        // Recognises the one touch that input makes up from the mouse: finger 0, at the mouse's
        // position, with the left button down or just released. It is then routed as the mouse,
        // which keeps hovering and the wheel working.
        bool simulated = input.SimulateTouchWithMouse && input.TouchCount == 1 && input.GetTouch(0).FingerId == 0
            && input.GetTouch(0).Position == input.MousePosition
            && (input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left));
        if (input.TouchCount > 0 && !simulated)
        {
            seenPointers.Clear();
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                seenPointers.Add(touch.FingerId);
                var data = Pointer(touch.FingerId);
                bool pressed = touch.Phase == TouchPhase.Began;
                bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                // The first contact reports no movement, since the finger wasn't on the screen
                // before.
                Process(data, touch.Position, pressed ? Vector2.Zero : touch.DeltaPosition, pressed, released, true);
                if (released)
                {
                    Retire(data);
                }
            }
            // A finger that vanished without an end phase is released where it was last seen.
            lostPointers.Clear();
            // Ids are gathered first because Retire removes entries from the dictionary being
            // walked. The test for zero or above leaves out the mouse, whose id is -1.
            foreach (var kv in pointers)
            {
                if (kv.Key >= 0 && !seenPointers.Contains(kv.Key))
                {
                    lostPointers.Add(kv.Key);
                }
            }
            foreach (int id in lostPointers)
            {
                var data = pointers[id];
                Process(data, data.Position, Vector2.Zero, false, true, true);
                Retire(data);
            }
            return;
        }
        if (!input.MousePresent)
        {
            return;
        }
        // The mouse's record isn't retired, so what it hovers carries over from frame to frame.
        var mouse = Pointer(-1);
        var position = input.MousePosition;
        Process(mouse, position, position - mouse.Position, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), false);
        // Comes after Process, so the wheel goes to what is under the pointer now, not to what was
        // there last frame.
        if (input.MouseWheel != 0f && mouse.PointerEnter is not null)
        {
            mouse.ScrollDelta = new Vector2(0f, input.MouseWheel);
            ExecuteEvents.ExecuteHierarchy(mouse.PointerEnter, mouse, ExecuteEvents.ScrollHandler);
        }
        else
        {
            mouse.ScrollDelta = Vector2.Zero;
        }
    }

    /// <summary>
    /// Finds the record for an id, or takes one from the pool, or creates one. A pooled record
    /// still holds its last finger's state, so press, drag, hover and ray cast results are cleared
    /// before use.
    /// </summary>
    private PointerEventData Pointer(int id)
    {
        if (pointers.TryGetValue(id, out var data))
        {
            return data;
        }
        if (pointerPool.Count > 0)
        {
            data = pointerPool[^1];
            pointerPool.RemoveAt(pointerPool.Count - 1);
        }
        else
        {
            data = new PointerEventData(EventSystem);
        }
        data.PointerId = id;
        data.PointerPress = data.RawPointerPress = data.PointerDrag = data.PointerEnter = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.Hovered.Clear();
        data.PointerCurrentRaycast = default;
        data.PointerPressRaycast = default;
        pointers.Add(id, data);
        return data;
    }

    /// <summary>
    /// Call it after the pointer's last event: the record goes back to the pool and may serve
    /// another finger from then on.
    /// </summary>
    private void Retire(PointerEventData data)
    {
        pointers.Remove(data.PointerId);
        pointerPool.Add(data);
    }

    /// <summary>
    /// Runs one pointer through a frame: ray cast, press, release, hover, then drag. Press and
    /// release can both be set in one call, which makes a complete click.
    /// </summary>
    private void Process(PointerEventData data, Vector2 position, Vector2 delta, bool pressed, bool released, bool touch)
    {
        data.Reset();
        data.Position = position;
        data.Delta = delta;
        data.Button = InputButton.Left;
        hits.Clear();
        RaycastAll(position, hits);
        // With nothing hit the default result has no object, and the steps below treat that as
        // pointing at empty space.
        var hit = hits.Count > 0 ? hits[0] : default;
        data.PointerCurrentRaycast = hit;
        var over = hit.GameObject;
        var system = EventSystem;

        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = position;
            data.PointerPressRaycast = hit;
            // A finger doesn't hover, so it enters what it touches at the press, ahead of the down
            // event; the mouse has its enter and exit handled further down.
            if (touch)
            {
                EnterExit(data, over);
            }
            // Pressing anywhere but on the selected object clears the selection before the down
            // event, so a handler of that event can set a new one.
            if (system is not null && ExecuteEvents.GetEventHandler<ISelectHandler>(over) != system.CurrentSelectedGameObject)
            {
                system.SetSelectedGameObject(null);
            }
            // Falls back to the click handler when nothing takes the down event, so an object that
            // handles only clicks is still remembered for the release.
            var pressedObject = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Engine.Time.UnscaledElapsed;
            if (pressedObject is not null && pressedObject == data.PointerPress && now - data.ClickTime < 0.3f)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }
            data.ClickTime = now;
            data.PointerPress = pressedObject;
            data.RawPointerPress = over;
            // Only a candidate for now: Drag sends the begin event once the pointer has moved far
            // enough.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
            }
        }

        if (released)
        {
            // The up event goes to the object that was pressed, even if the pointer has since
            // moved off it.
            if (data.PointerPress is not null)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            }
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // A click needs the release to land on the same click handler as the press, and no
            // drag may have cancelled it. Otherwise a drag in progress is offered as a drop to
            // whatever lies under the pointer.
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // The end of the drag is sent after the drop, so the drop target acts first.
            if (data.PointerDrag is not null && data.Dragging)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }
            data.Dragging = false;
            data.PointerDrag = null;
            if (touch)
            {
                // A lifted finger leaves everything it had entered.
                EnterExit(data, null);
            }
        }

        if (!touch)
        {
            EnterExit(data, over);
        }

        // No drag events on the frame of the release. Without an event system the threshold is 10
        // pixels.
        if (!released)
        {
            Drag(data, system?.PixelDragThreshold ?? 10);
        }
    }

    /// <summary>
    /// Starts a drag once the pointer is far enough from where it was pressed, then reports each
    /// movement. The begin event and the first drag event can fall in the same call.
    /// </summary>
    private static void Drag(PointerEventData data, int threshold)
    {
        if (data.PointerDrag is null)
        {
            return;
        }
        // Compares squares to avoid a root: with threshold 10, a move of (6, 8) gives 36 + 64 =
        // 100, which just starts the drag.
        if (!data.Dragging && (!data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= threshold * threshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (data.Dragging && data.IsPointerMoving())
        {
            // When the drag belongs to another object than the press, the pressed one gets its up
            // event and loses the click. Dragging a list by a button inside it therefore doesn't
            // press the button. If both are the same object, the click stays possible.
            if (data.PointerPress != data.PointerDrag && data.PointerPress is not null)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            // Asked again because the handlers called above share this record and may have cleared
            // it.
            if (data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
            }
        }
    }

    /// <summary>Sends exit to what the pointer left and enter to what it reached, up to their common ancestor.</summary>
    private static void EnterExit(PointerEventData data, SceneObject? target)
    {
        // With no old or no new object there is no common ancestor to spare, so everything still
        // hovered gets its exit.
        if (target is null || data.PointerEnter is null)
        {
            for (int i = 0; i < data.Hovered.Count; i++)
            {
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            if (target is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == target && target is not null)
        {
            return;
        }
        // Moving from one button to another in the same panel sends exit to the first and enter to
        // the second; the panel and its ancestors get neither, as the pointer hasn't left them.
        var common = CommonRoot(data.PointerEnter, target);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        data.PointerEnter = target;
        // Enters from the target outwards and records each object in Hovered, the list that the
        // exit to empty space works through. Coming from empty space, common is null and the walk
        // goes up to the root.
        for (var t = target?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.SceneObject);
        }
    }

    /// <summary>
    /// The nearest object that holds both, or null when they share no ancestor or one is missing.
    /// An object counts as its own ancestor, so moving from a child to its parent gives the parent,
    /// which then gets no second enter.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ta == tb)
                {
                    return ta.SceneObject;
                }
            }
        }
        return null;
    }
}
