/*
 * Looks up what lies under the pointer with a raycast and calls the matching handler on each
 * component found there. Down and drag also record their receivers and the latest event data, so
 * that a later exit, drag end or disable can finish the gesture for them without a new raycast.
 * Up, exit and disable empty the press record; drag end and disable empty the drag record.
 */
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.GlobalComponent.Training;

/// <summary>
/// An overlay that covers the screen without blocking it: every pointer event it receives is handed on to
/// the interface elements lying under the pointer.
/// </summary>
public sealed class ClickableReverse : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler, IDragHandler, IEndDragHandler
{
    public GraphicRaycaster? RootRaycaster;

    /// <summary>
    /// Holds one entry per delivered down, while downEventData stays null until some handler has
    /// received one.
    /// </summary>
    public readonly List<Component> downPressedComponents = [];
    public PointerEventData? downEventData;
    public readonly List<Component> dragedComponents = [];
    public PointerEventData? dragEventData;

    private readonly List<RaycastResult> hits = [];
    private readonly List<Component> components = [];

    public void OnPointerDown(PointerEventData eventData)
    {
        foreach (var handler in Under<IPointerDownHandler>(eventData))
        {
            handler.OnPointerDown(eventData);
            // The cast holds because Under picks its handlers from components only.
            downPressedComponents.Add((Component)handler);
            downEventData = eventData;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Up goes to what lies under the pointer at release, not to what was pressed.
        foreach (var handler in Under<IPointerUpHandler>(eventData))
        {
            handler.OnPointerUp(eventData);
        }
        downPressedComponents.Clear();
        downEventData = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        foreach (var handler in Under<IPointerClickHandler>(eventData))
        {
            handler.OnPointerClick(eventData);
        }
    }

    public void OnPointerExit(PointerEventData eventData) => ReleasePressed();

    public void OnDrag(PointerEventData eventData)
    {
        foreach (var handler in Under<IDragHandler>(eventData))
        {
            handler.OnDrag(eventData);
            // Recorded once per drag, so each hears one end.
            if (!dragedComponents.Contains((Component)handler))
            {
                dragedComponents.Add((Component)handler);
            }
        }
        dragEventData = eventData;
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrags();

    protected override void OnDisable()
    {
        // Disabling mid-gesture ends it here, so receivers are not left pressed or dragging.
        ReleasePressed();
        EndDrags();
    }

    private void ReleasePressed()
    {
        var data = downEventData;
        if (data is not null)
        {
            // Iterates over a copy because a handler may disable this overlay, which clears the
            // list during the loop.
            foreach (var c in downPressedComponents.ToArray())
            {
                (c as IPointerUpHandler)?.OnPointerUp(data);
            }
        }
        downPressedComponents.Clear();
        downEventData = null;
    }

    private void EndDrags()
    {
        var data = dragEventData;
        if (data is not null)
        {
            // Goes to the recorded receivers even if the pointer has since left them; those
            // without an end-drag handler are skipped.
            foreach (var c in dragedComponents.ToArray())
            {
                (c as IEndDragHandler)?.OnEndDrag(data);
            }
        }
        dragedComponents.Clear();
        dragEventData = null;
    }

    /// <summary>The handlers of type <typeparamref name="T"/> on the objects under the pointer, the overlay's own object left out.</summary>
    private List<T> Under<T>(PointerEventData eventData) where T : class
    {
        // A new list per call, unlike the reused buffers, so a handler that triggers another
        // lookup cannot alter the one being looped over.
        var found = new List<T>();
        if (RootRaycaster is null)
        {
            return found;
        }
        hits.Clear();
        RootRaycaster.Raycast(eventData, hits);
        foreach (var hit in hits)
        {
            // The overlay implements these interfaces itself, so without this skip it would call
            // itself endlessly.
            if (hit.GameObject is not { } o || o == SceneObject)
            {
                continue;
            }
            components.Clear();
            components.AddRange(o.GetComponents<Component>());
            foreach (var c in components)
            {
                // Every match counts, not just the topmost: two hit objects with two click
                // handlers each yield four.
                if (c is T handler)
                {
                    found.Add(handler);
                }
            }
        }
        return found;
    }
}
