using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using UITemplate;

namespace Game.Ads;

/// <summary>
/// What the rest of the game asks of the ad logic: full-screen and rewarded ads, their readiness, the pause
/// an ad takes and the banner's state. Every call goes to the one persistent scheduler
/// (<see cref="AdsController"/>) and does nothing without it. One facade lives in each scene that shows ads
/// and holds that scene's house-ad panels.
/// </summary>
public sealed class AdsManager : Behaviour, IEngineService
{
    private sealed class State
    {
        public bool BannerEnabled = true;
        public AdsManager? CurrentInstance;
    }

    /// <summary>Holds the house banner.</summary>
    public RectTransform? BannerPanel;

    /// <summary>Holds the house full-screen ads.</summary>
    public RectTransform? MainPanel;

    /// <summary>Whether the banner starts switched on in this scene.</summary>
    public bool ActiveOnAwake;

    /// <summary>The last orientation the banner was laid out for.</summary>
    public ScreenOrientation currentOrientation = ScreenOrientation.Unknown;

    /// <summary>Whether a banner should be shown (true when the program starts).</summary>
    public static bool BannerEnabled
    {
        get => GameServices.Current.Get<State>().BannerEnabled;
        set => GameServices.Current.Get<State>().BannerEnabled = value;
    }

    /// <summary>The preferred facade; when empty, the first one in the open scenes serves.</summary>
    public static AdsManager? CurrentInstance
    {
        get => GameServices.Current.Get<State>().CurrentInstance;
        set => GameServices.Current.Get<State>().CurrentInstance = value;
    }

    /// <summary>The facade the scheduler's house ads use: <see cref="CurrentInstance"/>, else the scene's first.</summary>
    public static AdsManager? Facade => CurrentInstance is { IsAlive: true } current ? current : GameServices.Find<AdsManager>();

    private static AdsController? Controller => AdsController.Instance;

    public static void ShowFullscreenAd() => Controller?.ShowFullscreenAd(null);

    /// <summary>Asks for a full-screen ad; <paramref name="callback"/> hears its result, and is never called when none is shown.</summary>
    public static void ShowFullscreenAd(Action<AdsResult>? callback) => Controller?.ShowFullscreenAd(callback);

    /// <summary>For interface buttons: a full-screen ad whose result nobody waits for.</summary>
    public void ShowFullscreenAdLocal() => ShowFullscreenAd(static _ => { });

    public static bool IsFullscreenReady() => Controller?.IsFullscreenReady() ?? false;

    /// <summary>Always true: rewarded videos of help offers and gifts go through the channel's manager.</summary>
    public static bool IsRewardReady() => true;

    public static void ShowRewardAd(Action<AdsResult>? callback) => Controller?.ShowRewardAd(callback);

    /// <summary>Restarts the full-screen spacing as if a full-screen ad had just been shown.</summary>
    public static void DropFullscreenCountdown() => Controller?.DropFullscreenCountdown();

    /// <summary>Stops the game and its sound for an ad, or gives them back (one second after the ad closes).</summary>
    public static void PauseByAds(bool pause) => Controller?.PauseByAds(pause);

    public static void ReloadBanner() => Controller?.ReloadBanner();

    public static void UpdateBanner() => Controller?.ToggleBanner(BannerEnabled);

    public void ToggleBanner(bool showBanner)
    {
        BannerEnabled = showBanner && AdsProfiler.AdsEnabled;
        UpdateBanner();
    }

    /// <summary>The banner keeps its laid-out size on the desktop.</summary>
    public void UpdateBannerSize()
    {
    }

    public void SetBannerSize(float size) => _ = size;

    protected override void Awake()
    {
        bool enabled = AdsProfiler.AdsEnabled && ActiveOnAwake;
        BannerEnabled = enabled;
        ToggleBanner(enabled);
    }

    protected override void FixedUpdate()
    {
        if (!BannerEnabled)
        {
            return;
        }
        int width = Engine.Screen.Width;
        int height = Engine.Screen.Height;
        // A square screen keeps whatever the banner was laid out for.
        var next = width > height ? ScreenOrientation.LandscapeLeft : height > width ? ScreenOrientation.Portrait : currentOrientation;
        if (next != currentOrientation)
        {
            currentOrientation = next;
            ReloadBanner();
        }
    }
}
