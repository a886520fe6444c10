using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// Presses and releases named virtual buttons. With a <see cref="ButtonName"/> it is itself an on-screen button:
/// held while a finger is down on its object.
/// </summary>
public sealed class ButtonHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string ButtonName = "";

    private int pointerId = int.MinValue;

    public void SetDownState() => SetDownState(ButtonName);

    public void SetUpState() => SetUpState(ButtonName);

    public void SetDownState(string button)
    {
        if (!string.IsNullOrEmpty(button))
        {
            Engine.Input.Virtual.SetButtonDown(button);
        }
    }

    public void SetUpState(string button)
    {
        if (!string.IsNullOrEmpty(button))
        {
            Engine.Input.Virtual.SetButtonUp(button);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointerId == int.MinValue)
        {
            pointerId = eventData.PointerId;
            SetDownState();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == pointerId)
        {
            pointerId = int.MinValue;
            SetUpState();
        }
    }

    protected override void OnDisable()
    {
        // A button hidden while held must not stay pressed.
        if (pointerId != int.MinValue)
        {
            pointerId = int.MinValue;
            SetUpState();
        }
    }
}
