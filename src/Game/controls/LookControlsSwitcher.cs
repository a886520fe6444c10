using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// On the fire area of the walking panel, beside its aim pad: a press swaps the look pad for the aim pad
/// (which then follows the finger) and holds "Aim" and "Fire"; lifting the finger swaps back and releases
/// them in the same event.
/// </summary>
public sealed class LookControlsSwitcher : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public TouchPad? TouchPad;
    public JoyPad? JoyPad;
    public ButtonHandler? ButtonHandler;
    public List<string> InputButtons = ["Aim", "Fire"];
    private bool isClickDown;

    public bool IsClickDown => isClickDown;

    protected override void Awake()
    {
        TouchPad ??= Transform.Parent?.SceneObject.GetComponentInChildren<TouchPad>(true);
        JoyPad ??= GetComponent<JoyPad>();
        ButtonHandler ??= GetComponent<ButtonHandler>();
        string? missing = TouchPad is null ? "TouchPad" : JoyPad is null ? "JoyPad" : ButtonHandler is null ? "ButtonHandler" : null;
        if (missing is not null)
        {
            Engine.Log.Error($"Can't find {missing}");
            Enabled = false;
        }
    }

    protected override void Start() => JoyPad?.ResetJoypadPositionStart();

    protected override void OnEnable() => JoyPad?.ResetJoypadPosition();

    protected override void OnDisable() => Release();

    protected override void OnApplicationFocus(bool focused) => ResertLookControlsSwitcher();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isClickDown)
        {
            return;
        }
        isClickDown = true;
        TouchPad!.Enabled = false;
        JoyPad!.Enabled = true;
        JoyPad.OnPointerDown(eventData);
        foreach (var button in InputButtons)
        {
            ButtonHandler!.SetDownState(button);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void ResertLookControlsSwitcher() => Release();

    private void Release()
    {
        if (!isClickDown || JoyPad is null || TouchPad is null || ButtonHandler is null)
        {
            return;
        }
        isClickDown = false;
        JoyPad.Enabled = false;
        TouchPad.Enabled = true;
        JoyPad.ResetJoyPad();
        foreach (var button in InputButtons)
        {
            ButtonHandler.SetUpState(button);
        }
    }
}
