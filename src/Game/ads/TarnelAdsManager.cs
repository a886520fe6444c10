using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Ads;

/// <summary>
/// The regional channel's ads: custom (interstitial) ads and rewarded videos, each through its own client of
/// the channel's library. The caller of <see cref="ShowRewardAd"/> then sets
/// <see cref="showRewardAdsSucceedAction"/>; it runs once, on the main loop, when the video closes finished.
/// A video closed any other way runs <see cref="showRewardAdsFailedAction"/> instead, and either way both are
/// forgotten, so a later close never gives a reward that belonged to an earlier video.
/// </summary>
public sealed class TarnelAdsManager : Behaviour, IEngineService
{
    public IChannelAdClient? customAd;
    public IChannelAdClient? rewardAd;

    /// <summary>Set when a rewarded video has closed finished; consumed on the main loop.</summary>
    public bool isAward;

    /// <summary>What a finished rewarded video gives; set by the caller after asking for the video.</summary>
    public Action? showRewardAdsSucceedAction;

    /// <summary>What a rewarded video that did not finish (skipped, failed) tells the caller.</summary>
    public Action? showRewardAdsFailedAction;

    // Written by the library's thread, read on the main loop.
    private volatile bool rewardClosed;
    private volatile int rewardResult;
    private volatile bool customClosed;
    private bool pausedForReward;
    private bool pausedForCustom;
    private bool duplicate;

    /// <summary>The run's channel manager, or null.</summary>
    public static TarnelAdsManager? Instance => GameServices.Find<TarnelAdsManager>();

    /// <summary>Whether a rewarded video can be asked for at all.</summary>
    public bool HasRewardClient => rewardAd is not null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            duplicate = true;
            return;
        }
        Engine.Log.Info("初始化");
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
        var network = GetComponent<TestAdNetwork>() ?? SceneObject.AddComponent<TestAdNetwork>();
        UseClients(network.CreateChannelClient(), network.CreateChannelClient());
    }

    /// <summary>Takes these clients (the library's, or a test's) and listens to the rewarded one's close.</summary>
    public void UseClients(IChannelAdClient? custom, IChannelAdClient? reward)
    {
        if (customAd is not null)
        {
            customAd.Closed -= OnCustomClosed;
        }
        if (rewardAd is not null)
        {
            rewardAd.Closed -= OnRewardClosed;
        }
        customAd = custom;
        rewardAd = reward;
        if (customAd is not null)
        {
            customAd.Closed += OnCustomClosed;
        }
        if (rewardAd is not null)
        {
            rewardAd.Closed += OnRewardClosed;
        }
    }

    public void ShowCustomAd()
    {
        if (customAd is null)
        {
            return;
        }
        // The ad covers the screen: the game waits behind it.
        if (!pausedForCustom)
        {
            pausedForCustom = true;
            AdsManager.PauseByAds(true);
        }
        customAd.Show();
    }

    public void ShowRewardAd()
    {
        // A new video's caller sets its own action after this; one left from an earlier video must not wait on.
        showRewardAdsSucceedAction = null;
        showRewardAdsFailedAction = null;
        if (rewardAd is null)
        {
            return;
        }
        if (!pausedForReward)
        {
            pausedForReward = true;
            AdsManager.PauseByAds(true);
        }
        rewardAd.Show();
    }

    // The library's thread: take note only.
    private void OnRewardClosed(AdsResult result)
    {
        rewardResult = (int)result;
        rewardClosed = true;
    }

    private void OnCustomClosed(AdsResult result) => customClosed = true;

    protected override void Update()
    {
        if (duplicate)
        {
            return;
        }
        // A development aid: holding S gives the video's reward without watching it.
        if (Engine.Device.IsDebugBuild && Input.GetKey(Key.S))
        {
            isAward = true;
        }
        if (customClosed)
        {
            customClosed = false;
            Unpause(ref pausedForCustom);
        }
        if (rewardClosed)
        {
            rewardClosed = false;
            Unpause(ref pausedForReward);
            if ((AdsResult)rewardResult == AdsResult.Finished)
            {
                Engine.Log.Info("激励视频播放完成：发放奖励");
                isAward = true;
            }
            else
            {
                var failed = showRewardAdsFailedAction;
                showRewardAdsSucceedAction = null;
                showRewardAdsFailedAction = null;
                failed?.Invoke();
            }
        }
        if (isAward)
        {
            isAward = false;
            var action = showRewardAdsSucceedAction;
            showRewardAdsSucceedAction = null;
            showRewardAdsFailedAction = null;
            action?.Invoke();
        }
    }

    private static void Unpause(ref bool paused)
    {
        if (paused)
        {
            paused = false;
            AdsManager.PauseByAds(false);
        }
    }
}

/// <summary>Keeps one copy of the ad object across scene loads: a second copy (the next scene's) removes itself.</summary>
public sealed class AdsObject : Behaviour
{
    private sealed class State
    {
        public bool created;
    }

    /// <summary>Whether the run's ad object exists.</summary>
    public static bool created => GameServices.Current.Get<State>().created;

    protected override void Awake()
    {
        var state = GameServices.Of(Engine).Get<State>();
        if (state.created)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
        state.created = true;
    }
}
