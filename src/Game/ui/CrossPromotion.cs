using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using Game.Core;
using Game.Items;
using Overcity.Engine.Net;
using Overcity.Engine.Platform;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// Where the promotion service lives, the promoted game and the store hosts its links may lead to. Read from
/// the packaged "Config/CrossPromotion" text, then OVERCITY_PROMOTION_URL from the environment.
/// </summary>
public sealed class PromotionSettings
{
    public const string AssetName = "Config/CrossPromotion";

    /// <summary>The service's base address; its path ends in "/quobar". Empty sends nothing.</summary>
    public string Url { get; set; } = "";

    public string GameName { get; set; } = "";

    public int RewardCount { get; set; }

    /// <summary>The hosts a <c>store_url</c> from the service may lead to; any other link is not opened.</summary>
    public List<string> AllowedStoreHosts { get; set; } = [];

    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>Whether requests may go out: an https address (plain http only on the loopback stand-in) and a game key.</summary>
    public bool IsAcceptable(out string why) => IsAcceptable(Url, GameName, out why);

    public static bool IsAcceptable(string url, string gameName, out string why)
    {
        if (!ServiceAddress.IsAcceptable(url, out string addressWhy))
        {
            why = "the promotion address is refused: " + addressWhy;
            return false;
        }
        if (string.IsNullOrWhiteSpace(gameName) || gameName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
        {
            why = "the promoted game's key is empty or not a plain name";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>Whether <paramref name="url"/> is an http or https link to one of the allowed hosts.</summary>
    public bool AllowsStoreLink(string? url) =>
        DeviceInfo.TryParseWebLink(url, out string link) && Uri.TryCreate(link, UriKind.Absolute, out var uri)
        && AllowedStoreHosts.Any(h => string.Equals(h, uri.Host, StringComparison.OrdinalIgnoreCase));

    public static PromotionSettings Current => GameServices.Current.Get(static engine => Load(engine));

    public static PromotionSettings Load(Overcity.Engine.Engine engine)
    {
        var settings = new PromotionSettings();
        if (engine.Resources.TryLoadText(AssetName) is { } text)
        {
            try
            {
                var read = JsonSerializer.Deserialize<PromotionSettings>(text, new JsonSerializerOptions { MaxDepth = 8 });
                if (read is not null)
                {
                    settings = read;
                }
            }
            catch (JsonException e)
            {
                engine.Log.Warning($"{AssetName} is not valid JSON ({e.Message}); the promotion stays off");
            }
        }
        settings.TimeoutSeconds = Math.Clamp(settings.TimeoutSeconds, 1f, 60f);
        if (Environment.GetEnvironmentVariable("OVERCITY_PROMOTION_URL") is { Length: > 0 } url)
        {
            settings.Url = url;
        }
        return settings;
    }
}

/// <summary>The promotion service's answer.</summary>
public sealed class RewardedCrossPromotionResponse
{
    public string? state;
    public string? store_url;

    public string? GetState => state;

    public string? GetStoreUrl => store_url;
}

/// <summary>
/// The rewarded promotion of another game: asks the service whether an offer is open for this install, shows
/// the offer button that leads to the store, and once the service reports the offer done claims it and grants
/// the gems with a congratulation banner. Once "closed" is stored nothing is asked again, so the gems come at
/// most once per install.
/// </summary>
public sealed class RewardedCrossPromotion : Behaviour
{
    public const string OfferState = "offer_state";
    public const string OfferApply = "offer_apply";
    public const string AdvIdKey = "prefsAdvId";
    public const string DeviceIdKey = "prefsAndroidDeviceId";
    public const string StateKey = "prefsCurrentState";

    public string Url = "";
    public string gameName = "";
    public int rewardCount;
    public SceneObject? button;
    public SceneObject? banner;
    public SceneObject? congratulations;

    public bool init;
    public string currentState = "";

    /// <summary>Always empty on the desktop, which has no advertising identifier; the form then leaves it out.</summary>
    public string advId = "";

    /// <summary>A random install id, made once and kept: it stands in for a device id, which is never read.</summary>
    public string androidDeviceId = "";

    public string storeUrl = "";

    private bool bannerPaused;

    /// <summary>Requests sent so far, for the tests and the debug view.</summary>
    public int RequestsSent { get; private set; }

    protected override void Start()
    {
        var settings = PromotionSettings.Current;
        Url = Url.Length > 0 ? Url : settings.Url;
        gameName = gameName.Length > 0 ? gameName : settings.GameName;
        rewardCount = rewardCount > 0 ? rewardCount : settings.RewardCount;
        advId = BaseProfile.ResolveValue(AdvIdKey, "");
        androidDeviceId = BaseProfile.ResolveValue(DeviceIdKey, "");
        if (androidDeviceId.Length == 0)
        {
            androidDeviceId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            BaseProfile.StoreValue(androidDeviceId, DeviceIdKey);
        }
        currentState = BaseProfile.ResolveValue(StateKey, "");
        init = true;
        if (currentState != "closed")
        {
            Request(OfferState);
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // The player comes back from the store: the offer may be done now.
        if (focused && init && currentState != "closed")
        {
            Request(OfferState);
        }
    }

    public void ShowButton(bool show) => button?.SetActive(show);

    public void ShowBanner(bool show)
    {
        banner?.SetActive(show);
        if (show)
        {
            GameplayUtils.PauseGame();
            bannerPaused = true;
        }
        else if (bannerPaused)
        {
            GameplayUtils.ResumeGame();
            bannerPaused = false;
        }
    }

    /// <summary>Opens the promoted game's store page, only as an http(s) link to a host the settings allow.</summary>
    public void FollowStoreUrl()
    {
        if (!PromotionSettings.Current.AllowsStoreLink(storeUrl))
        {
            Engine.Log.Warning($"Cross-promotion: the store link '{storeUrl}' is not an allowed web address; it is not opened");
            return;
        }
        Engine.Device.OpenUrl(storeUrl);
    }

    public void RequestForReward() => Request(OfferApply);

    public void ApplyReward() => PlayerInfoManager.Gems += rewardCount;

    /// <summary>Applies an answer of the service.</summary>
    public void CheckReward(RewardedCrossPromotionResponse answer)
    {
        switch (answer.GetState)
        {
            case "open":
                ShowButton(true);
                storeUrl = answer.GetStoreUrl ?? "";
                SetState("open");
                break;
            case "done":
                ShowButton(false);
                ShowBanner(false);
                RequestForReward();
                SetState("done");
                break;
            case "closed" when currentState == "done":
                ShowButton(false);
                congratulations?.SetActive(true);
                ShowBanner(true);
                ApplyReward();
                SetState("closed");
                break;
            case "closed":
                ShowButton(false);
                ShowBanner(false);
                SetState("closed");
                break;
            default:
                ShowButton(false);
                ShowBanner(false);
                break;
        }
    }

    /// <summary>Reads an answer; null when it is not a JSON object.</summary>
    public static RewardedCrossPromotionResponse? ParseJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            return new RewardedCrossPromotionResponse
            {
                state = doc.RootElement.TryGetProperty("state", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null,
                store_url = doc.RootElement.TryGetProperty("store_url", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void SetState(string state)
    {
        currentState = state;
        BaseProfile.StoreValue(state, StateKey);
    }

    private void Request(string kind)
    {
        var settings = PromotionSettings.Current;
        if (!PromotionSettings.IsAcceptable(Url, gameName, out string why))
        {
            Engine.Log.Debug($"Cross-promotion not asked: {why}");
            return;
        }
        RequestsSent++;
        StartCoroutine(Send(settings, kind));
    }

    private IEnumerator Send(PromotionSettings settings, string kind)
    {
        var form = new Dictionary<string, string>();
        if (advId.Length > 0)
        {
            form["adv_id"] = advId;
        }
        form["android_device_id"] = androidDeviceId;
        string address = Url.TrimEnd('/') + "/" + gameName + "/" + kind;
        using var request = WebRequest.Post(address, form);
        request.TimeoutSeconds = settings.TimeoutSeconds;
        request.MaxResponseBytes = 16 * 1024;
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        yield return request.Send(Engine.Net);
        if (request.Result != WebRequestResult.Success)
        {
            Engine.Log.Warning($"Cross-promotion request to {address} failed: {request.Error}");
            yield break;
        }
        if (ParseJson(request.Text) is not { } answer)
        {
            Engine.Log.Warning($"Cross-promotion reply from {address} is not a JSON object");
            yield break;
        }
        CheckReward(answer);
    }
}

/// <summary>What the slide-in promotion banner shows and how often.</summary>
public sealed class CrossPromoConfig
{
    public bool ShowPromo;
    public Sprite? GameIconSprite;
    public string PromotionText = "Try our new game";
    public float DurabilityOfPromo = 7f;
    public float FrequencyOfPromoInMinutes = 5f;
    public string PromoLink = "";

    public bool CheckConfigCompleteness(Overcity.Engine.Logging.EngineLog log)
    {
        bool complete = true;
        if (GameIconSprite is null)
        {
            log.Warning("GameIconSprite is missing");
            complete = false;
        }
        if (string.IsNullOrEmpty(PromotionText))
        {
            log.Warning("PromotionText is missing");
            complete = false;
        }
        if (string.IsNullOrEmpty(PromoLink))
        {
            log.Warning("PromoLink is missing");
            complete = false;
        }
        return complete;
    }
}

/// <summary>
/// A banner that slides in from the top edge at a fixed rhythm (hidden, sliding in, shown, sliding out), on
/// real time so it keeps its rhythm while the game is paused, and opens the promoted game's page when tapped.
/// </summary>
public sealed class CrossPromotionPanel : Behaviour
{
    public enum CrossPromotionPanelState
    {
        None = -1,
        IsHidden = 0,
        IsGoingToShow = 1,
        IsShown = 2,
        IsGoingToHide = 3,
    }

    public Image? imageComponent;
    public Text? textComponent;
    public float animationDuration = 1f;
    public CrossPromoConfig? config;

    public bool showPromo;
    public float durabilityOfPromo = 7f;
    public float frequencyOfPromo = 300f;
    public string promoLink = "";

    public float timer;
    public float currentStateFullDuration;
    public CrossPromotionPanelState currentState = CrossPromotionPanelState.None;

    private RectTransform? rect;
    public Vector3 rectPos;
    public float hideYPos;
    public float showYPos;

    protected override void Start()
    {
        rect = Transform as RectTransform;
        if (rect is null)
        {
            Engine.Log.Error("CrossPromotionPanel needs a rectangle");
            SceneObject.SetActive(false);
            return;
        }
        float height = rect.Size.Y;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        hideYPos = height / 2f;
        rect.SizeDelta = new Vector2(0f, height);
        rect.LocalPosition = new Vector3(0f, hideYPos, 0f);
        showYPos = -hideYPos;
        if (config is null)
        {
            Engine.Log.Warning("No config file");
            SceneObject.SetActive(false);
            return;
        }
        if (config.ShowPromo && config.CheckConfigCompleteness(Engine.Log))
        {
            showPromo = config.ShowPromo;
            durabilityOfPromo = config.DurabilityOfPromo;
            frequencyOfPromo = config.FrequencyOfPromoInMinutes * 60f;
            SwitchState(CrossPromotionPanelState.IsHidden);
            promoLink = config.PromoLink;
            if (imageComponent is not null && config.GameIconSprite is not null)
            {
                imageComponent.Sprite = config.GameIconSprite;
            }
            if (textComponent is not null && !string.IsNullOrEmpty(config.PromotionText))
            {
                textComponent.Value = LocalizationManager.Instance is { } l && l.HasTranslation(config.PromotionText) ? l.Translate(config.PromotionText) : config.PromotionText;
            }
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (rect is null)
        {
            return;
        }
        timer -= Time.UnscaledDeltaTime;
        if (timer <= 0f)
        {
            NextState();
        }
        float f = currentStateFullDuration > 0f ? 1f - timer / currentStateFullDuration : 1f;
        float y = currentState switch
        {
            CrossPromotionPanelState.IsGoingToShow => Lerp(hideYPos, showYPos, f),
            CrossPromotionPanelState.IsShown => showYPos,
            CrossPromotionPanelState.IsGoingToHide => Lerp(showYPos, hideYPos, f),
            _ => hideYPos,
        };
        rectPos = rect.LocalPosition;
        if (rectPos.Y != y)
        {
            rect.LocalPosition = new Vector3(rectPos.X, y, rectPos.Z);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The banner's tap: opens the promoted game's page and slides the banner out.</summary>
    public void GoToLink()
    {
        Engine.Device.OpenUrl(promoLink);
        HidePromo();
    }

    public void HidePromo() => SwitchState(CrossPromotionPanelState.IsGoingToHide);

    public void SwitchState(CrossPromotionPanelState state)
    {
        if (state == currentState)
        {
            return;
        }
        timer = state switch
        {
            CrossPromotionPanelState.IsHidden => frequencyOfPromo,
            CrossPromotionPanelState.IsShown => durabilityOfPromo,
            CrossPromotionPanelState.IsGoingToShow or CrossPromotionPanelState.IsGoingToHide => animationDuration,
            _ => timer,
        };
        currentStateFullDuration = timer;
        currentState = state;
    }

    public void NextState()
    {
        switch (currentState)
        {
            case CrossPromotionPanelState.IsHidden:
                SwitchState(CrossPromotionPanelState.IsGoingToShow);
                break;
            case CrossPromotionPanelState.IsGoingToShow:
                SwitchState(CrossPromotionPanelState.IsShown);
                break;
            case CrossPromotionPanelState.IsShown:
                SwitchState(CrossPromotionPanelState.IsGoingToHide);
                break;
            case CrossPromotionPanelState.IsGoingToHide:
                SwitchState(CrossPromotionPanelState.IsHidden);
                break;
        }
    }
}
