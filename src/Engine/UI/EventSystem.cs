using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>
/// The scene's handle on pointer routing: the selected object, the drag threshold and ray casts of the
/// interface. The routing itself runs in the interface module every frame whether or not an event system
/// object exists; this component only changes its settings and lets code find it by name.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private SceneObject? selected;

    /// <summary>The engine's first enabled event system, or null.</summary>
    public static EventSystem? Current => Engine.Current.UI.EventSystem;

    /// <summary>Pixels a pointer must move before a press turns into a drag (default 10).</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelectedGameObject => selected is not null && selected.IsAlive ? selected : null;

    /// <summary>Selects an object: the old one gets a deselect event, the new one a select event.</summary>
    public void SetSelectedGameObject(SceneObject? target)
    {
        if (target == selected)
        {
            return;
        }
        var data = new BaseEventData(this);
        var old = selected;
        selected = target;
        ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
        ExecuteEvents.Execute(target, data, ExecuteEvents.SelectHandler);
    }

    /// <summary>Every interface graphic under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        Engine.UI.RaycastAll(eventData.Position, raycastResults);
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger id) is over an interface graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => Engine.UI.IsPointerOverUi(pointerId);

    /// <summary>Delivers a whole click (down, up, click) to a widget as if it were tapped at its centre.</summary>
    public void Click(SceneObject target)
    {
        var data = new PointerEventData(this) { PointerId = -1 };
        if (target.Transform is RectTransform rt)
        {
            var c = rt.TransformPoint(new Vector3(rt.Rect.Center, 0f));
            data.Position = new Vector2(c.X, c.Y);
            data.PressPosition = data.Position;
        }
        data.PointerPress = target;
        data.RawPointerPress = target;
        data.EligibleForClick = true;
        ExecuteEvents.Execute(target, data, ExecuteEvents.PointerDownHandler);
        ExecuteEvents.Execute(target, data, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.Execute(target, data, ExecuteEvents.PointerClickHandler);
    }

    protected override void OnEnable() => Engine.UI.AddEventSystem(this);

    protected override void OnDisable() => Engine.UI.RemoveEventSystem(this);
}
