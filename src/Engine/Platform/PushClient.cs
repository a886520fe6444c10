using Overcity.Engine.Logging;

namespace Overcity.Engine.Platform;

/// <summary>How a push notification that arrives while the game is in front is shown.</summary>
public enum PushInFocusDisplay
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>
/// A push-notification client: started once with the service's application id, told what to do when the
/// player opens a notification and how to show one that arrives while the game is in front.
/// </summary>
public interface IPushClient
{
    /// <summary>Whether <see cref="StartInit"/> has run in this program run.</summary>
    bool Started { get; }

    /// <summary>Begins the client's start-up with the push service's application id.</summary>
    void StartInit(string appId);

    /// <summary>The handler of a notification the player opened (its payload text).</summary>
    void HandleNotificationOpened(Action<string> handler);

    void SetInFocusDisplaying(PushInFocusDisplay display);

    /// <summary>Ends the start-up begun by <see cref="StartInit"/>.</summary>
    void EndInit();

    /// <summary>Takes the game's notifications still shown on the device away.</summary>
    void ClearNotifications();
}

/// <summary>
/// The desktop has no push service: this client keeps what it was told and logs its start, so the start-up
/// path runs and can be checked.
/// </summary>
public sealed class LocalPushClient(EngineLog log) : IPushClient
{
    public bool Started { get; private set; }

    public string AppId { get; private set; } = "";

    public Action<string>? OpenedHandler { get; private set; }

    public PushInFocusDisplay InFocusDisplay { get; private set; } = PushInFocusDisplay.InAppAlert;

    public int Cleared { get; private set; }

    public void StartInit(string appId)
    {
        AppId = appId;
        Started = true;
    }

    public void HandleNotificationOpened(Action<string> handler) => OpenedHandler = handler;

    public void SetInFocusDisplaying(PushInFocusDisplay display) => InFocusDisplay = display;

    public void EndInit() => log.Info($"Push notifications: local client started for '{AppId}' (no push service on this machine)");

    public void ClearNotifications() => Cleared++;
}
