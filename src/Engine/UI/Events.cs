using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>Data of an interface event; <see cref="Used"/> marks it handled.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem = null) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The object the event system has selected.</summary>
    public SceneObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// One pointer (the mouse, id -1, or a finger, its finger id) as the event system follows it. The same
/// instance is kept while the pointer lives and updated each frame, so a widget may hold it and read
/// <see cref="Position"/> later. Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem = null) : base(eventSystem)
    {
    }

    /// <summary>-1 for the left mouse button, a finger id for touches.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    /// <summary>The object that received the press (or the click handler above what was hit).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object actually under the pointer at the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object receiving drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object hit at the press.</summary>
    public SceneObject? PointerPressRaycastObject => PointerPressRaycast.GameObject;

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, from the hit object up its ancestors.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>The camera that sees what was pressed (null for overlay canvases).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public override string ToString() => $"Pointer {PointerId} at {Position} (delta {Delta}, pressed at {PressPosition})";
}

/// <summary>One graphic under a pointer: what was hit, in which canvas, at which depth.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public GraphicRaycaster? Module;
    public int SortingOrder;
    public int Depth;
    public float Distance;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => GameObject is not null;

    public void Clear() => this = default;
}

// Handler interfaces, implemented by components that want the event.
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

/// <summary>The back key (Escape) went down while this object was selected.</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

/// <summary>Delivers an event to the handlers of an object, directly or up its ancestors.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, e) => h.OnCancel(e);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, e) => h.OnSubmit(e);

    /// <summary>
    /// Calls <paramref name="function"/> on every enabled component of <paramref name="target"/> that handles
    /// <typeparamref name="T"/>, in component order. True when at least one did.
    /// </summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive)
        {
            return false;
        }
        bool any = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T handler && IsLive(list[i]))
            {
                any = true;
                try
                {
                    function(handler, eventData);
                }
                catch (Exception e)
                {
                    target.Engine.Log.Error($"{list[i].GetType().Name} on '{target.Name}' failed handling {typeof(T).Name}: {e}");
                }
                if (!target.IsAlive)
                {
                    break;
                }
            }
        }
        return any;
    }

    /// <summary>Delivers to the first object from <paramref name="root"/> up its ancestors that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
        {
            return null;
        }
        Execute(handler, eventData, function);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up its ancestors with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && IsLive(list[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
