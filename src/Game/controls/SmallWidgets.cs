using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>Owns one axis while enabled; the bike panel's buttons write it through <see cref="SetAxis"/>.</summary>
public sealed class ControlButtonManager : Behaviour
{
    public string AxisName = "Vertical";
    private VirtualAxis? VirtualAxis;

    protected override void OnEnable()
    {
        VirtualAxis = new VirtualAxis(Engine.Input.Virtual, AxisName);
        VirtualAxis.Register();
    }

    protected override void OnDisable() => VirtualAxis?.Remove();

    public void SetAxis(float value) => VirtualAxis?.Update(value);
}

/// <summary>Clicks its interface button whenever the named virtual button goes down (a key doing a button's work).</summary>
public sealed class InputButton : Behaviour
{
    public string InputButtonName = "";
    private Button? button;

    protected override void Update()
    {
        if (!string.IsNullOrEmpty(InputButtonName) && Controls.GetButtonDown(InputButtonName))
        {
            button ??= GetComponent<Button>();
            button?.OnClick.Invoke();
        }
    }
}

public sealed class ButtonOnDown : Behaviour, IPointerDownHandler
{
    public UiEvent OnDownEvents { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => OnDownEvents.Invoke();
}

public sealed class ButtonOnUp : Behaviour, IPointerUpHandler
{
    public UiEvent OnUpEvents { get; } = new();

    public void OnPointerUp(PointerEventData eventData) => OnUpEvents.Invoke();
}

/// <summary>
/// A button that pushes its axis towards <see cref="axisValue"/> while pressed and back towards 0 when
/// released; two buttons of one axis name (left and right) share it.
/// </summary>
public sealed class AxisTouchButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string axisName = "Horizontal";
    public float axisValue = 1f;
    public float responseSpeed = 3f;
    public float returnToCentreSpeed = 3f;
    private AxisTouchButton? pairedWith;
    private VirtualAxis? axis;

    protected override void OnEnable()
    {
        axis = new VirtualAxis(Engine.Input.Virtual, axisName);
        axis.Register();
        FindPairedButton();
    }

    protected override void OnDisable()
    {
        // The paired button may still use the axis; the last one of the pair lets it go.
        if (pairedWith is null || !pairedWith.IsActiveAndEnabled)
        {
            axis?.Remove();
        }
    }

    private void FindPairedButton()
    {
        pairedWith = null;
        foreach (var other in Engine.FindObjectsOfType<AxisTouchButton>())
        {
            if (other != this && other.axisName == axisName)
            {
                pairedWith = other;
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pairedWith is null)
        {
            FindPairedButton();
        }
        axis?.Update(Mathf.MoveTowards(axis.Value, axisValue, responseSpeed * Time.DeltaTime));
    }

    public void OnPointerUp(PointerEventData eventData) =>
        axis?.Update(Mathf.MoveTowards(axis.Value, 0f, responseSpeed * Time.DeltaTime));
}

/// <summary>Cycles which of its objects is active and shows the active one's name.</summary>
public sealed class CameraSwitch : Behaviour
{
    public List<SceneObject> objects = [];
    public SceneObject? currentActiveObject;
    public Text? text;
    private int index;

    protected override void Awake()
    {
        if (currentActiveObject is not null)
        {
            index = Math.Max(0, objects.IndexOf(currentActiveObject));
        }
    }

    public void NextCamera()
    {
        if (objects.Count == 0)
        {
            return;
        }
        index = (index + 1) % objects.Count;
        for (int i = 0; i < objects.Count; i++)
        {
            objects[i].SetActive(i == index);
        }
        currentActiveObject = objects[index];
        if (text is not null)
        {
            text.Value = currentActiveObject.Name;
        }
    }
}
