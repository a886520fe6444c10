/*
 * Holds the pressable widgets of the interface and the listener lists they report through. Pointer
 * and selection handlers set flags on the widget, CurrentSelectionState reduces those flags to one
 * state, and RefreshState turns that state into a tint on the target graphic. Clicks take a
 * separate path: a button raises its event, while a toggle flips its value and, when turned on,
 * has its group turn the others off. Code that changes what a widget may do without calling
 * RefreshState is picked up by the check in LateUpdate.
 */
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>
/// A list of listeners raised together. Adding and removing during a raise takes effect from the next raise;
/// raising allocates nothing.
/// </summary>
public class UiEvent
{
    /// <summary>
    /// Replaced as a whole and not edited in place, so an array already being walked by Invoke
    /// keeps its length and contents.
    /// </summary>
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action listener)
    {
        // Delegates compare by target and method, so an equal delegate built elsewhere is found.
        // Only the first match goes: a listener added twice needs two removals.
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0)
        {
            // With listeners A, B, C and B removed, i is 1: the first slice gives A, the second
            // starts at 2 and gives C.
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        // The local keeps this raise on the array it began with, so a listener removed by an
        // earlier one is still called this time. An exception from a listener ends the raise and
        // skips those after it.
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            current[i]();
        }
    }
}

/// <summary>A list of listeners taking a value (the new value of a slider, toggle or drop-down).</summary>
public class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i >= 0)
        {
            listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        // As in the version without a value: the raise stays on this array even if a listener
        // replaces the field.
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            current[i](value);
        }
    }
}

/// <summary>Colours a selectable gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>
    /// Multiplied into the state's colour before the fade. A block made with default has 0 here, so
    /// start from Default and change what differs.
    /// </summary>
    public float ColorMultiplier;

    /// <summary>Seconds a change of state takes to fade (default 0.1).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

public enum SelectionTransition
{
    None,
    ColorTint,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the widgets a pointer presses. While not interactable (its own flag or a canvas group above) it
/// ignores pointers and shows its disabled colour.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside, pointerDown, selected;
    /// <summary>
    /// Equal to no named state, so the first refresh gets past the early return in RefreshState
    /// even when it is not instant.
    /// </summary>
    private SelectionState shownState = (SelectionState)(-1);

    /// <summary>
    /// A plain field: writing it repaints nothing by itself, and the tint follows at the next
    /// LateUpdate, with a fade.
    /// </summary>
    internal bool GroupsAllowInteraction = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            RefreshState(true);
        }
    }

    /// <summary>The graphic tinted by state (default: a graphic on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>
    /// A struct, so copy it, change the copy and assign it back. New colours show at the next
    /// change of state or instant refresh, not on assignment.
    /// </summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && GroupsAllowInteraction;

    /// <summary>
    /// The first match wins, so the order is the priority. A widget held down while the pointer is
    /// dragged off it still counts as Pressed here, whereas IsPressed also asks for the pointer to
    /// be inside.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : selected ? SelectionState.Selected
        : SelectionState.Normal;

    protected bool IsPressed => pointerDown && pointerInside && IsInteractable();

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshState(true);

    protected override void OnDisable()
    {
        // Cleared before the refresh, so the widget does not come back pressed or highlighted when
        // it is enabled again.
        pointerDown = pointerInside = selected = false;
        RefreshState(true);
    }

    protected override void LateUpdate() => RefreshState(false);

    private void RefreshState(bool instant)
    {
        var state = CurrentSelectionState;
        // An instant refresh repaints even in an unchanged state, which is how enabling reapplies
        // the tint.
        if (state == shownState && !instant)
        {
            return;
        }
        // Recorded even when nothing is tinted below, so setting Transition or TargetGraphic later
        // does not repaint until the state changes or a refresh is instant.
        shownState = state;
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is null)
        {
            return;
        }
        var c = Colors;
        var color = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        TargetGraphic.CrossFadeColor(color * c.ColorMultiplier, instant ? 0f : c.FadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }
        eventData.EventSystem?.SetSelectedGameObject(SceneObject);
        pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Not guarded by IsInteractable, so a widget switched off while held does not stay
        // pressed.
        pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        // Tracked while not interactable too, so the highlight is right once interaction is
        // allowed again.
        pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        RefreshState(false);
    }

    /// <summary>The event system's current selection (the last pressed widget) wears the selected tint.</summary>
    public virtual void OnSelect(BaseEventData eventData)
    {
        selected = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        selected = false;
        RefreshState(false);
    }
}

/// <summary>A button: a click (press and release over it) raises <see cref="OnClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }
        Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        // Checked here because clicks and submits both arrive through this method.
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of the group on (none when switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != on && toggles[i].IsOn)
            {
                // Goes through the notifying setter, so each toggle turned off raises its own
                // OnValueChanged. Setting false does not call back into the group, so this does
                // not recurse.
                toggles[i].IsOn = false;
            }
        }
    }

    internal bool CanSwitchOff(Toggle t) => AllowSwitchOff || !t.IsOn;

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>An on/off switch; a click flips it and <see cref="OnValueChanged"/> reports every change.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that joins while on turns
            // the new group's others off; one that joins while off changes nothing.
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn)
            {
                group?.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences this toggle only: others its group turns off still raise their events.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        // Written before the group is told, so listeners of the others already see this toggle on.
        // With A on and B being set: B becomes on, A raises false, then B shows its graphic and
        // raises true.
        isOn = value;
        if (value)
        {
            group?.NotifyToggleOn(this);
        }
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Assigning Graphic does not update it, so enabling brings its visibility in line with
        // isOn.
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // Stops a click from turning off the toggle that is on in a strict group. Only clicks are
        // held to this; code setting IsOn to false can leave the group with none on.
        if (isOn && group is not null && !group.AllowSwitchOff)
        {
            return;
        }
        IsOn = !isOn;
    }
}
