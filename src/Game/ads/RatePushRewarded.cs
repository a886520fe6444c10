using System.Text.Json;
using Game.Core;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Ads;

/// <summary>
/// Where the rate prompt sends the player: one fixed https address from the packaged "Config/RateGame" text
/// ("RatingUrl"). There is no store on the desktop; anything but an absolute https address is refused, so the
/// prompt opens nothing rather than something unexpected.
/// </summary>
public sealed class RateGameSettings
{
    public const string AssetName = "Config/RateGame";

    public string RatingUrl { get; private set; } = "";

    public static RateGameSettings Current => GameServices.Current.Get(static engine => Parse(engine.Resources.TryLoadText(AssetName), engine.Log));

    public static RateGameSettings Parse(string? text, Overcity.Engine.Logging.EngineLog log)
    {
        var settings = new RateGameSettings();
        if (text is null)
        {
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("RatingUrl", out var u) && u.ValueKind == JsonValueKind.String)
            {
                string url = u.GetString()!.Trim();
                if (IsHttps(url))
                {
                    settings.RatingUrl = url;
                }
                else
                {
                    log.Warning($"{AssetName}: the rating address must be an absolute https address; the rate button opens nothing");
                }
            }
        }
        catch (JsonException e)
        {
            log.Warning($"{AssetName} is not readable ({e.Message}); the rate button opens nothing");
        }
        return settings;
    }

    public static bool IsHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0
        && string.IsNullOrEmpty(uri.UserInfo);
}

/// <summary>
/// Asks the player once, after a day of play, to rate the game. Rating or closing answers it for good.
/// </summary>
public sealed class RateGamePanel : Behaviour
{
    public const string StringKey = "RateGamePanelShown";
    public const string AndroidRatingURLPrefix = "market://details?id=";
    public const string IosRatingURLPrefix = "itms-apps://itunes.apple.com/app/id";
    public const string AmazonRatingURLPrefix = "amzn://apps/android?p=";

    public int hoursAfterWhichShowPanel = 24;
    public CanvasGroup? canvasGroup;

    /// <summary>The rating address, set at start.</summary>
    public string link = "";

    protected override void Awake() => ShowPanel(false);

    protected override void Start()
    {
        if (IsNotYetShown() && hoursAfterWhichShowPanel < TimeManager.GetHoursFromFirstGame())
        {
            ShowPanel(true);
        }
        else
        {
            SceneObject.SetActive(false);
        }
        // The desktop has no store: the configured page stands in for the store's rating page.
        link = RateGameSettings.Current.RatingUrl;
    }

    public void ShowPanel(bool show)
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = show ? 1f : 0f;
            canvasGroup.Interactable = show;
            canvasGroup.BlocksRaycasts = show;
        }
    }

    /// <summary>The rate button.</summary>
    public void OpenLink()
    {
        if (link.Length > 0)
        {
            Engine.Device.OpenUrl(link);
        }
        SceneObject.SetActive(false);
        RememberThatPanelIsShown();
    }

    /// <summary>The close button.</summary>
    public void HidePanel()
    {
        SceneObject.SetActive(false);
        RememberThatPanelIsShown();
    }

    public void RememberThatPanelIsShown() => BaseProfile.StoreValue(true, StringKey);

    public bool IsNotYetShown() => !BaseProfile.ResolveValue(StringKey, false);

    public bool IsItRightTime() => hoursAfterWhichShowPanel < TimeManager.GetHoursFromFirstGame();

    protected override void OnDestroy() => StopAllCoroutines();
}

/// <summary>Starts the push-notification client once per program run, whichever scene's copy starts first.</summary>
public sealed class PushSetup : Behaviour
{
    private sealed class State
    {
        public bool isInited;
    }

    public string pushAppId = "";

    public static bool isInited => GameServices.Current.Get<State>().isInited;

    protected override void Start()
    {
        var state = GameServices.Of(Engine).Get<State>();
        if (state.isInited)
        {
            return;
        }
        state.isInited = true;
        var push = Engine.Device.Push;
        push.StartInit(pushAppId);
        push.HandleNotificationOpened(HandleNotificationOpened);
        push.EndInit();
        push.SetInFocusDisplaying(PushInFocusDisplay.Notification);
        push.ClearNotifications();
    }

    /// <summary>An opened notification needs nothing of the game.</summary>
    public void HandleNotificationOpened(string result) => _ = result;
}

/// <summary>A button that asks the ad facade for a rewarded video; it grants nothing itself.</summary>
public sealed class RewardedAds : Behaviour
{
    public void Click() => AdsManager.ShowRewardAd(Callback);

    public void Callback(AdsResult result) => _ = result;
}
