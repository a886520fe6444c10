using Game.Ads;
using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace UITemplate;

/// <summary>
/// The one ad scheduler of a run. It decides whether an ad may come now (60 s between two of a kind, 90 s
/// after start-up, the player's ads switch), picks the source (the primary network, the video service it
/// falls back to, or the house ads when both failed), pauses the game and its sound while an ad covers the
/// screen (the game runs again 1 s after the close) and checks the sources every 10 s. Times are real seconds
/// since start-up, so a paused game does not hold the spacing back.
/// </summary>
public sealed class AdsController : Behaviour, IEngineService
{
    /// <summary>Least time between two full-screen ads, and between two rewarded ads.</summary>
    public const float RewardFreq = 60f;

    /// <summary>Least time from the scheduler's creation to the first ad of each kind.</summary>
    public const float StartupAdHold = 90f;

    /// <summary>Real seconds from an ad's close to the game running again.</summary>
    public const float UnPauseDelay = 1f;

    /// <summary>Failed checks before a source is given up.</summary>
    public const int FailsToBackup = 3;

    /// <summary>Seconds between two source checks; the first comes <see cref="FirstAssureDelay"/> after creation.</summary>
    public const float AssurePeriod = 10f;
    public const float FirstAssureDelay = 5f;

    public bool InitialyEnableBanner = true;

    public string AndroidBannerUnitId = "";
    public string AndroidFullscreenUnitId = "";
    public string AndroidRewardedUnitId = "";
    public string IosBannerUnitId = "";
    public string IosFullscreenUnitId = "";
    public string IosRewardedUnitId = "";
    public string AndroidVideoGameId = "";
    public string IosVideoGameId = "";
    public string AndroidRewardedPlacement = "rewardedVideo";
    public string IosRewardedPlacement = "rewardedVideo";

    /// <summary>The primary network and the video service; the object's test network when left empty.</summary>
    public IPrimaryAdNetwork? PrimaryNetwork;
    public IVideoAdService? VideoService;

    private string bannerUnitId = "";
    private string fullscreenUnitId = "";
    private string rewardedUnitId = "";

    private float lastRewardTime;
    private float lastFullscreenTime;
    private Action<AdsResult>? rewardedCallback;
    private Action<AdsResult>? fullscreenCallback;
    private int primaryFullLoadFails = 2;
    private int primaryRewardedLoadFails = 2;
    private int videoLoadFails;
    private bool primaryFullIsOk = true;
    private bool primaryRewardedIsOk = true;
    private bool primaryBannerIsOk = true;
    private bool videoInited;
    private string videoRewardedZone = "";
    private bool onlineAdsAreBlocked;
    private OfflineAdsBanner? offlineAdsBanner;
    private float NextAssureTime;
    private bool gamePausedByAds;
    private float externalySetTimeScale = 1f;
    private float unPauseInTime;
    private bool soundWasMuted;
    private bool musicWasMuted;
    private bool duplicate;

    /// <summary>The run's scheduler, or null.</summary>
    public static AdsController? Instance => GameServices.Find<AdsController>();

    public bool OnlineAdsAreBlocked => onlineAdsAreBlocked;
    public bool PrimaryFullIsOk => primaryFullIsOk;
    public bool PrimaryRewardedIsOk => primaryRewardedIsOk;
    public bool PrimaryBannerIsOk => primaryBannerIsOk;
    public int PrimaryFullLoadFails => primaryFullLoadFails;
    public int PrimaryRewardedLoadFails => primaryRewardedLoadFails;
    public int VideoLoadFails => videoLoadFails;
    public bool VideoInited => videoInited;
    public bool GamePausedByAds => gamePausedByAds;
    public string BannerUnitId => bannerUnitId;
    public string FullscreenUnitId => fullscreenUnitId;
    public string RewardedUnitId => rewardedUnitId;

    private IPrimaryAdNetwork? Primary => PrimaryNetwork ??= GetComponent<TestAdNetwork>();

    private IVideoAdService? Video => VideoService ??= GetComponent<TestAdNetwork>();

    private float Now => Time.RealtimeSinceStartup;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            // The house banner of the new scene is looked up again.
            existing.offlineAdsBanner = null;
            duplicate = true;
            Engine.Destroy(SceneObject);
            return;
        }
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
        lastRewardTime = lastFullscreenTime = Now - RewardFreq + StartupAdHold;
        AdsManager.BannerEnabled = InitialyEnableBanner && AdsProfiler.AdsEnabled;
        bannerUnitId = AndroidBannerUnitId;
        fullscreenUnitId = AndroidFullscreenUnitId;
        rewardedUnitId = AndroidRewardedUnitId;
        NextAssureTime = Now + FirstAssureDelay;
    }

    protected override void Start()
    {
        if (duplicate)
        {
            return;
        }
        InitBanner();
        InitFullscreenAds();
        InitRewardedAds();
    }

    protected override void Update()
    {
        if (duplicate)
        {
            return;
        }
        PauseStep();
        HouseBannerStep();
        if (Now > NextAssureTime)
        {
            NextAssureTime = Now + AssurePeriod;
            AdsLoadedAssurer();
        }
    }

    /// <summary>
    /// Whether a full-screen ad may come now: ads on, the spacing over, and the source that would serve it has
    /// one (house ads always do).
    /// </summary>
    public bool IsFullscreenReady()
    {
        if (!AdsProfiler.AdsEnabled || Now - lastFullscreenTime < RewardFreq)
        {
            return false;
        }
        if (onlineAdsAreBlocked)
        {
            return true;
        }
        // The primary network serves while it is trusted; asking only the video service here would keep
        // full-screen ads away for as long as the primary worked.
        if (primaryFullIsOk)
        {
            return Primary?.IsLoaded(AdFormat.Fullscreen) ?? false;
        }
        if (!(Video?.IsReady(null) ?? false))
        {
            return false;
        }
        videoLoadFails = 0;
        return true;
    }

    /// <summary>Whether a rewarded video may come now; the ads switch is not asked.</summary>
    public bool IsRewardReady()
    {
        if (Now - lastRewardTime < RewardFreq)
        {
            return false;
        }
        if (primaryRewardedIsOk)
        {
            return Primary?.IsLoaded(AdFormat.Rewarded) ?? false;
        }
        if (!(Video?.IsReady(videoRewardedZone) ?? false))
        {
            return false;
        }
        videoLoadFails = 0;
        return true;
    }

    public void ShowFullscreenAd(Action<AdsResult>? callback)
    {
        callback ??= static _ => { };
        if (!IsFullscreenReady())
        {
            return;
        }
        lastFullscreenTime = Now;
        if (onlineAdsAreBlocked)
        {
            PauseByAds(true);
            ShowOfflineFullscreen(callback);
            return;
        }
        PauseByAds(true);
        if (primaryFullIsOk && Primary is { } primary)
        {
            fullscreenCallback = callback;
            primary.Show(AdFormat.Fullscreen, OnFullscreenClosed);
            return;
        }
        Video!.Show(null, result =>
        {
            PauseByAds(false);
            callback(result);
        });
    }

    public void ShowRewardAd(Action<AdsResult>? callback)
    {
        callback ??= static _ => { };
        if (!IsRewardReady())
        {
            return;
        }
        lastRewardTime = Now;
        PauseByAds(true);
        if (primaryRewardedIsOk && Primary is { } primary)
        {
            rewardedCallback = callback;
            primary.Show(AdFormat.Rewarded, OnAdsClosedResolver);
            return;
        }
        Video!.Show(videoRewardedZone, result =>
        {
            PauseByAds(false);
            callback(result);
        });
    }

    public void DropFullscreenCountdown() => lastFullscreenTime = Now;

    private void OnFullscreenClosed(AdsResult result)
    {
        PauseByAds(false);
        var callback = fullscreenCallback;
        fullscreenCallback = null;
        callback?.Invoke(result);
        ReloadFullScreenAfterClose();
    }

    /// <summary>
    /// The primary network's close of a rewarded ad: the kept callback hears the network's own result once (a
    /// close is a watched video only when the network says it finished), and the next ad loads 3 s later.
    /// </summary>
    public void OnAdsClosedResolver(AdsResult result)
    {
        PauseByAds(false);
        var callback = rewardedCallback;
        rewardedCallback = null;
        callback?.Invoke(result);
        StartCoroutine(LoadRewardedLater());
    }

    private IEnumerator<object?> LoadRewardedLater()
    {
        yield return new WaitForSecondsRealtime(3f);
        LoadRewardedAd();
    }

    public void PauseByAds(bool pause)
    {
        if (pause)
        {
            if (gamePausedByAds)
            {
                // An ad that starts within the second after another keeps the game stopped.
                unPauseInTime = 0f;
                return;
            }
            gamePausedByAds = true;
            externalySetTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
            var sound = SoundManager.instance;
            musicWasMuted = sound.MusicMuted;
            soundWasMuted = sound.GameSoundMuted;
            sound.MusicMuted = true;
            sound.GameSoundMuted = true;
            return;
        }
        if (gamePausedByAds)
        {
            unPauseInTime = UnPauseDelay;
        }
    }

    private void PauseStep()
    {
        if (unPauseInTime > 0f)
        {
            unPauseInTime -= Time.UnscaledDeltaTime;
            if (unPauseInTime <= 0f)
            {
                unPauseInTime = 0f;
                gamePausedByAds = false;
                Time.TimeScale = externalySetTimeScale;
                var sound = SoundManager.instance;
                if (!musicWasMuted)
                {
                    sound.MusicMuted = false;
                }
                if (!soundWasMuted)
                {
                    sound.GameSoundMuted = false;
                }
                return;
            }
        }
        if (!gamePausedByAds)
        {
            return;
        }
        // Whatever else resumes the game during the ad (a question answered behind it) sets what the close
        // gives back; the game itself stays stopped and silent until then.
        if (Time.TimeScale > 0f)
        {
            externalySetTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        var s = SoundManager.instance;
        if (!s.GameSoundMuted)
        {
            soundWasMuted = false;
            s.GameSoundMuted = true;
        }
        if (!s.MusicMuted)
        {
            musicWasMuted = false;
            s.MusicMuted = true;
        }
    }

    /// <summary>Checks the sources and falls back from one to the next (every 10 s; never during an ad).</summary>
    public void AdsLoadedAssurer()
    {
        if (gamePausedByAds)
        {
            return;
        }
        if (!primaryRewardedIsOk || !primaryFullIsOk)
        {
            if (Video?.IsReady(videoRewardedZone) ?? false)
            {
                onlineAdsAreBlocked = false;
                videoLoadFails = 0;
            }
            else
            {
                videoLoadFails++;
                if (videoLoadFails >= FailsToBackup)
                {
                    if (!primaryFullIsOk && !primaryRewardedIsOk)
                    {
                        onlineAdsAreBlocked = true;
                    }
                    primaryFullIsOk = primaryRewardedIsOk = true;
                    primaryFullLoadFails = primaryRewardedLoadFails = 2;
                    videoInited = false;
                    // The primary network is tried again.
                    LoadFullscreenAd();
                    LoadRewardedAd();
                }
            }
        }
        if (primaryFullLoadFails >= FailsToBackup && primaryFullIsOk)
        {
            primaryFullIsOk = false;
            InitVideoAds();
        }
        if (primaryRewardedLoadFails >= FailsToBackup && primaryRewardedIsOk)
        {
            primaryRewardedIsOk = false;
            InitVideoAds();
        }
    }

    public void InitVideoAds()
    {
        if (videoInited)
        {
            return;
        }
        string gameId = AndroidVideoGameId ?? "";
        videoRewardedZone = AndroidRewardedPlacement;
        if (gameId.Length > 0 && Video is { } video)
        {
            video.Initialize(gameId);
            videoInited = true;
            // One more failed check gives the service up.
            videoLoadFails = 2;
        }
    }

    /// <summary>
    /// The house full-screen ads: one of those under the facade's main panel, at random. Without any, the
    /// pause taken for it is given back (the callback is not called).
    /// </summary>
    public void ShowOfflineFullscreen(Action<AdsResult> callback)
    {
        var facade = AdsManager.Facade;
        if (facade is not null && facade.MainPanel is { } panel)
        {
            var ads = panel.GetComponentsInChildren<OfflineAdsFullscreen>(includeInactive: true);
            if (ads.Length > 0)
            {
                ads[Random.Range(0, ads.Length)].ShowAd(callback);
                return;
            }
        }
        Engine.Log.Warning("AdsController: no house ad in this scene");
        PauseByAds(false);
    }

    private void HouseBannerStep()
    {
        if (primaryBannerIsOk)
        {
            return;
        }
        bool wanted = AdsProfiler.AdsEnabled && AdsManager.BannerEnabled;
        if (offlineAdsBanner is null && wanted)
        {
            FindOfflineAdsBanner();
        }
        if (offlineAdsBanner is { IsAlive: true } banner && banner.SceneObject.ActiveSelf != wanted)
        {
            banner.SceneObject.SetActive(wanted);
        }
    }

    public void FindOfflineAdsBanner()
    {
        var facade = AdsManager.Facade;
        offlineAdsBanner = facade?.BannerPanel?.GetComponentInChildren<OfflineAdsBanner>(includeInactive: true);
    }

    /// <summary>The banner of the primary network; it serves none here, so the house banner stands in.</summary>
    public void InitBanner() => primaryBannerIsOk = Primary?.ServesBanners ?? false;

    public void InitFullscreenAds() => LoadFullscreenAd();

    public void InitRewardedAds() => LoadRewardedAd();

    public void LoadFullscreenAd()
    {
        if (Primary is { } primary && primaryFullIsOk)
        {
            _ = BuildRequest();
            primary.Load(AdFormat.Fullscreen, ok =>
            {
                if (!ok)
                {
                    primaryFullLoadFails++;
                }
            });
        }
    }

    public void LoadRewardedAd()
    {
        if (Primary is { } primary && primaryRewardedIsOk)
        {
            _ = BuildRequest();
            primary.Load(AdFormat.Rewarded, ok =>
            {
                if (!ok)
                {
                    primaryRewardedLoadFails++;
                }
            });
        }
    }

    /// <summary>The primary network's banner follows the facade's switch; the house banner follows it each frame.</summary>
    public void ToggleBanner(bool show) => _ = show;

    public void ReloadBanner()
    {
    }

    public void ReloadFullScreenAfterClose() => LoadFullscreenAd();

    /// <summary>An ad request carries nothing of the player here: the local network needs no targeting.</summary>
    public string BuildRequest() => "";
}
