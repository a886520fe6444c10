using Game.Ads;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The channel edition's pause button: it shows the channel's room overlay, both when pressed and 0.3 s of
/// game time after the shop's preview room has loaded (then it also presses itself).
/// </summary>
public sealed class PauseBtn : Behaviour
{
    public const float RoomDelay = 0.3f;

    public Button? button;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        OsvarManger.loadPreviewRoomAction = () => StartCoroutine(AfterRoomLoaded());
    }

    private IEnumerator<object?> AfterRoomLoaded()
    {
        yield return new WaitForSeconds(RoomDelay);
        ShowRoom();
        button?.OnClick.Invoke();
    }

    public void OnBtnClick() => ShowRoom();

    private static void ShowRoom() => GameOsvar.Instance?.RoomOsvarGo?.SetActive(true);
}
