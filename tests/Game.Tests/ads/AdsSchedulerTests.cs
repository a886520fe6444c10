/*
 * Checks when the ad scheduler shows, refuses or replaces ads, and how it pauses and resumes the
 * game around them. The constructor wires a test network, the controller, the facade and a hidden
 * house ad into the shell fixture's engine. Tests ask through AdsManager, move time on with Run,
 * and read the network's state, the time scale, the mutes and the results gathered in heard.
 * Closes arrive from a worker thread, so Run waits for a delivery to end before it goes on to
 * another frame.
 */
using Game.Ads;
using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Overcity.Game.Tests.UI;
using UITemplate;

namespace Overcity.Game.Tests.Ads;

/// <summary>
/// The scheduler on the engine's clock: each frame of the fixture advances real time by what it is given, so
/// minutes of pacing pass in a few hundred frames.
/// </summary>
public sealed class AdsSchedulerTests : ShellFixture
{
    private readonly TestAdNetwork network;
    private readonly AdsController controller;
    private readonly AdsManager facade;
    /// <summary>
    /// Results of fullscreen and rewarded requests land in this one list in order, so its length
    /// also shows which requests got no answer.
    /// </summary>
    private readonly List<AdsResult> heard = [];

    public AdsSchedulerTests()
    {
        new SceneObject("MainThreadExecuter").AddComponent<MainThreadExecuter>();
        var ads = new SceneObject("Ads");
        using (engine.BeginConstruction())
        {
            network = ads.AddComponent<TestAdNetwork>();
            controller = ads.AddComponent<AdsController>();
            controller.AndroidVideoGameId = "local-test";
            facade = canvas.SceneObject.AddComponent<AdsManager>();
            var main = Rect("MainPanel");
            facade.MainPanel = main;
            var house = Rect("HouseAd", main).SceneObject;
            var ad = house.AddComponent<OfflineAdsFullscreen>();
            ad.CloseButton = Rect("Close", house.Transform).SceneObject;
            // The ad and the panel above it both begin switched off, so the later
            // ActiveInHierarchy check passes only if both have been switched on.
            house.SetActive(false);
            main.SceneObject.SetActive(false);
        }
        network.Result = AdsResult.Finished;
        network.FailLoads = false;
        // A shown ad closes by itself after this long; the run lengths in the tests are chosen
        // around it.
        network.Seconds = 3f;
        network.CloseOnWorkerThread = true;
        engine.Frame();
    }

    /// <summary>Runs <paramref name="seconds"/> of real time in quarter-second frames.</summary>
    private void Run(float seconds)
    {
        // Quarter seconds add up exactly in a float, so Run(3.5f) is 14 frames; the small margin
        // keeps rounding in the argument from adding one more.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.25f)
        {
            engine.Frame(0.25f);
            // A close comes from the network's worker thread; the next frame finds it in the queue.
            Assert.True(SpinWait.SpinUntil(() => !network.IsDelivering, 5000));
        }
    }

    private void Ask() => AdsManager.ShowFullscreenAd(heard.Add);

    [Fact]
    public void AFullscreenAd_WaitsOutTheStartupHold_ThenComesAtMostOncePerMinute()
    {
        Run(29f);
        // This request, 29 s in, is refused without an answer: heard later holds one result for
        // the two requests made by then.
        Ask();
        Assert.False(network.IsShowing);
        Assert.Equal(1f, engine.Time.TimeScale);

        Run(62f);
        Ask();
        Assert.True(network.IsShowing);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(SoundManager.instance.GameSoundMuted && SoundManager.instance.MusicMuted);

        // The three-second ad is closed by now and its result delivered, although the pause goes
        // on.
        Run(3.5f);
        Assert.False(network.IsShowing);
        Assert.Equal([AdsResult.Finished], heard);
        // Closed, but the game waits a second more.
        Assert.Equal(0f, engine.Time.TimeScale);
        Run(1f);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(SoundManager.instance.GameSoundMuted || SoundManager.instance.MusicMuted);

        // This request comes 3.5 + 1 + 50 = 54.5 s after the first ad was shown and is refused;
        // the one 6 s later, at 60.5 s, is served.
        Run(50f);
        Ask();
        Assert.False(network.IsShowing);
        Run(6f);
        Ask();
        Assert.True(network.IsShowing);
        Assert.Equal(2, network.ShownCount);
    }

    [Fact]
    public void WithAdsSwitchedOff_FullscreenAdsAreDropped_ButRewardedOnesAreServed()
    {
        AdsProfiler.AdsEnabled = false;
        // Reading with a default of true and getting false proves that the switch was written to
        // the profile.
        Assert.False(BaseProfile.ResolveValue(AdsProfiler.AdsEnabledKey, true));
        // 91 s is past the startup hold, as the pacing test shows, so the refusal below comes from
        // the switch.
        Run(91f);
        Ask();
        Assert.False(network.IsShowing);

        AdsManager.ShowRewardAd(heard.Add);
        Assert.True(network.IsShowing);
        Run(5f);
        // The single result belongs to the rewarded ad; the dropped fullscreen request reported
        // nothing.
        Assert.Equal([AdsResult.Finished], heard);
    }

    [Fact]
    public void FailingLoads_FallBackToTheVideoService_ThenToHouseAds_WhoseCloseComesAfterFiveSeconds()
    {
        network.FailLoads = true;
        controller.LoadFullscreenAd();
        controller.LoadRewardedAd();
        engine.Frame(0.25f);
        Assert.Equal((3, 3), (controller.PrimaryFullLoadFails, controller.PrimaryRewardedLoadFails));

        Run(5.5f);
        // The first check gives the primary network up and tries the video service, one failure from giving it up.
        Assert.False(controller.PrimaryFullIsOk || controller.PrimaryRewardedIsOk);
        Assert.True(controller.VideoInited);
        Assert.Equal(2, controller.VideoLoadFails);
        Assert.False(controller.OnlineAdsAreBlocked);

        Run(10f);
        Assert.True(controller.OnlineAdsAreBlocked);
        // Blocking online ads also puts the primary flags back to OK and drops the video service's
        // initialised state.
        Assert.True(controller.PrimaryFullIsOk && controller.PrimaryRewardedIsOk);
        Assert.False(controller.VideoInited);

        // Brings the total to about 92 s, past the startup hold, so the request is served, this
        // time by the house ad.
        Run(76f);
        Ask();
        var house = facade.MainPanel!.GetComponentInChildren<OfflineAdsFullscreen>(true)!;
        Assert.True(house.SceneObject.ActiveInHierarchy);
        Assert.False(network.IsShowing);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.False(house.CloseButton!.ActiveSelf);
        // The checks at 4.5 s and 5.5 s bracket the five seconds after which the close button
        // appears.
        Run(4.5f);
        Assert.False(house.CloseButton.ActiveSelf);
        Run(1f);
        Assert.True(house.CloseButton.ActiveSelf);

        // Something else changes the time scale while the ad is up: the close gives that one back.
        engine.Time.TimeScale = 0.5f;
        engine.Frame(0.25f);
        Assert.Equal(0f, engine.Time.TimeScale);
        house.Close();
        // A closed house ad counts as skipped, and the answer comes within Close itself, before
        // another frame runs.
        Assert.Equal([AdsResult.Skipped], heard);
        Assert.False(house.SceneObject.ActiveSelf);
        // The same one-second wait as after a network ad: still paused at 0.75 s, running at 1.25
        // s.
        Run(0.75f);
        Assert.Equal(0f, engine.Time.TimeScale);
        Run(0.5f);
        Assert.Equal(0.5f, engine.Time.TimeScale);
    }

    [Fact]
    public void SoundMutedBeforeAnAd_StaysMutedAfterIt()
    {
        // Music is muted by the player's side and game sound is not, so the end of the ad must
        // restore two different states.
        SoundManager.instance.MusicMuted = true;
        AdsManager.PauseByAds(true);
        Assert.True(SoundManager.instance.GameSoundMuted);
        AdsManager.PauseByAds(false);
        Run(1.5f);
        Assert.True(SoundManager.instance.MusicMuted);
        Assert.False(SoundManager.instance.GameSoundMuted);
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void AQuestionAnsweredBehindTheAd_DoesNotLetTheGameRunOrSoundPlayUntilTheAdHasClosed()
    {
        GameplayUtils.PauseGame();
        AdsManager.PauseByAds(true);
        // The resume arrives while the ad holds the game, so it must change what the ad gives
        // back: 1 at the end, although the scale was 0 when the ad began.
        GameplayUtils.ResumeGame();
        engine.Frame(0.25f);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(SoundManager.instance.GameSoundMuted);
        AdsManager.PauseByAds(false);
        Run(1.25f);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(SoundManager.instance.GameSoundMuted);
    }

    [Fact]
    public void ASecondScheduler_RemovesItself_AndTheFirstKeepsItsPacing()
    {
        var second = new SceneObject("Ads2").AddComponent<AdsController>();
        engine.Frame();
        // The whole scene object goes, not just the extra component.
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(controller, AdsController.Instance);
    }

    [Fact]
    public void TheHouseBanner_FollowsTheSwitch_AndTheScreensShape()
    {
        var panel = Rect("BannerPanel");
        facade.BannerPanel = panel;
        var root = Rect("Banner", panel).SceneObject;
        var banner = root.AddComponent<OfflineAdsBanner>();
        banner.Land = Rect("Land", root.Transform).SceneObject;
        banner.Port = Rect("Port", root.Transform).SceneObject;
        root.SetActive(false);

        facade.ToggleBanner(true);
        Run(0.5f);
        // With the primary banner not OK, the house banner is the one shown.
        Assert.False(controller.PrimaryBannerIsOk);
        Assert.True(root.ActiveSelf);
        Assert.True(banner.Land.ActiveSelf && !banner.Port.ActiveSelf);

        // Turning the screen from wide to tall must swap the two layouts without another
        // ToggleBanner call.
        engine.Screen.Width = 720;
        engine.Screen.Height = 1280;
        Run(0.5f);
        Assert.Equal(ScreenOrientation.Portrait, facade.currentOrientation);
        Assert.True(banner.Port.ActiveSelf && !banner.Land.ActiveSelf);

        facade.ToggleBanner(false);
        Run(0.25f);
        Assert.False(root.ActiveSelf);
        AdsProfiler.AdsEnabled = false;
        facade.ToggleBanner(true);
        Run(0.25f);
        // With ads switched off the request is refused outright, so the enabled flag stays false
        // as well.
        Assert.False(AdsManager.BannerEnabled);
        Assert.False(root.ActiveSelf);
    }
}
