/*
 * Checks rewarded videos on the channel's ad manager and what is built on them: help offers, the
 * free money button, gifts and the ad after closing the map. A fake client answers with a preset
 * result, or leaves the video open when Answer is null, until the test calls Close itself. Answers
 * are handled in engine frames, so tests run a few frames before they look at rewards. HelpOffers
 * and Gifts build the extra scene objects for their groups of tests, and the engine lives as long
 * as the test instance.
 */
using Game.Ads;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Ads;

/// <summary>The channel's ad manager, the help offers and the gifts, over a fake channel client.</summary>
public sealed class ChannelAdsTests : IDisposable
{
    private readonly Engine.Engine engine;
    private readonly TarnelAdsManager ads;
    private readonly FakeChannelClient client = new();
    private int rewards;
    private int failures;

    public ChannelAdsTests() : this(debug: false)
    {
    }

    /// <summary>
    /// xUnit creates the class through the public constructor. A test that needs the development
    /// tools builds a second instance here, with its own engine and counters, and disposes it
    /// itself.
    /// </summary>
    private ChannelAdsTests(bool debug)
    {
        engine = Camera.DebugKeysTests.Make(debug);
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        new SceneObject("MainThreadExecuter").AddComponent<MainThreadExecuter>();
        ads = new SceneObject("Ads").AddComponent<TarnelAdsManager>();
        // The first client serves custom ads and the second rewarded videos; either may be null.
        ads.UseClients(null, client);
    }

    public void Dispose() => engine.Dispose();

    private void AskForVideo()
    {
        ads.ShowRewardAd();
        // The callbacks are set after the request, so the counts hold only because the answer is
        // handled later, in a frame.
        ads.showRewardAdsSucceedAction = () => rewards++;
        ads.showRewardAdsFailedAction = () => failures++;
    }

    [Theory]
    [InlineData(AdsResult.Finished, 1, 0)]
    [InlineData(AdsResult.Skipped, 0, 1)]
    [InlineData(AdsResult.Failed, 0, 1)]
    public void ARewardedVideo_GivesItsReward_OnlyWhenItFinished(AdsResult answer, int rewarded, int failed)
    {
        client.Answer = answer;
        AskForVideo();
        engine.Frames(3);
        Assert.Equal((rewarded, failed), (rewards, failures));
    }

    [Fact]
    public void AStaleReward_NeverRunsAgain_OnALaterClose()
    {
        AskForVideo();
        engine.Frames(2);
        Assert.Equal(1, rewards);

        // The library reports another close nobody asked for: the earlier reward is not given twice.
        client.Close(AdsResult.Finished);
        engine.Frames(2);
        Assert.Equal(1, rewards);

        // A video asked for and left unfinished drops its reward; a later finished close gives nothing for it.
        client.Answer = null;
        AskForVideo();
        client.Close(AdsResult.Skipped);
        engine.Frames(2);
        client.Close(AdsResult.Finished);
        engine.Frames(2);
        // The one reward is from the first video and the one failure from the skipped close; the
        // last finished close adds to neither.
        Assert.Equal((1, 1), (rewards, failures));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void HoldingS_GivesThePendingReward_OnlyWithTheDevelopmentTools(bool debug, int rewarded)
    {
        using var fixture = new ChannelAdsTests(debug);
        // With no answer from the client, a reward can come only from the held key.
        fixture.client.Answer = null;
        fixture.AskForVideo();
        fixture.engine.InputSource = new OnePoll(i => i.SetKey(Key.S, true));
        // The key is down for all ten frames, yet the reward is counted once, because giving it
        // uses it up.
        fixture.engine.Frames(10);
        fixture.engine.InputSource = null;
        Assert.Equal(rewarded, fixture.rewards);
    }

    [Fact]
    public void TheTestNetwork_ClosesFromAWorkerThread_AndTheRewardRunsOnTheMainThread()
    {
        var network = ads.GetComponent<TestAdNetwork>()!;
        network.Result = AdsResult.Finished;
        network.Seconds = 1f;
        network.CloseOnWorkerThread = true;
        var video = network.CreateChannelClient();
        // -1 stands for not yet called, here and in rewardedOn, which the loop below watches.
        int closedOn = -1;
        video.Closed += _ => closedOn = Environment.CurrentManagedThreadId;
        ads.UseClients(null, video);
        int main = Environment.CurrentManagedThreadId;
        int rewardedOn = -1;
        ads.ShowRewardAd();
        ads.showRewardAdsSucceedAction = () => rewardedOn = Environment.CurrentManagedThreadId;
        Assert.True(network.IsShowing);

        // At most 400 frames of 0.05 s, or 20 s of engine time for a one-second video, so a lost
        // reward fails the check below and does not hang the test.
        for (int i = 0; i < 400 && rewardedOn < 0; i++)
        {
            engine.Frame(0.05f);
            // Lets the worker finish its delivery before the next frame looks for it.
            SpinWait.SpinUntil(() => !network.IsDelivering, 5000);
        }
        Assert.Equal(main, rewardedOn);
        Assert.NotEqual(main, closedOn);
        Assert.False(network.IsShowing);
    }

    private (HelpfullAdsManager Help, UniversalYesNoPanel Question, List<bool> Heard) HelpOffers()
    {
        var root = new SceneObject("Help");
        var money = new SceneObject("Money");
        money.Transform.SetParent(root.Transform, false);
        var kind = money.AddComponent<MoneyAds>();
        kind.Message = "Money?";
        kind.AddedMoney = 300;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.AddComponent<RessurectAds>();
        hidden.SetActive(false);
        // Added once its children are in place: an active Money offer and a Ressurect offer on an
        // inactive child, which the manager must not find.
        var help = root.AddComponent<HelpfullAdsManager>();
        var question = new SceneObject("Question").AddComponent<UniversalYesNoPanel>();
        question.Content = new SceneObject("Content");
        question.MessageText = question.Content.AddComponent<Text>();
        question.Content.SetActive(false);
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        engine.Frames(1);
        return (help, question, []);
    }

    [Fact]
    public void AnAcceptedOffer_GivesItsHelp_OnlyWhenTheVideoFinishes_AndARefusalWaitsThreeSeconds()
    {
        var (help, question, heard) = HelpOffers();
        client.Answer = AdsResult.Skipped;
        help.OfferAssistance(HelpfullAdsType.Money, heard.Add);
        Assert.Equal("Money?", question.MessageText!.Value);
        question.YesClick();
        engine.Frames(3);
        Assert.Equal([false], heard);
        Assert.Equal(0, PlayerInfoManager.Money);

        // Lets any wait after the last answer run out, so that the next offer puts its question
        // again.
        engine.Frames(200);
        client.Answer = AdsResult.Finished;
        help.OfferAssistance(HelpfullAdsType.Money, heard.Add);
        question.YesClick();
        engine.Frames(3);
        Assert.Equal([false, true], heard);
        Assert.Equal(300, PlayerInfoManager.Money);

        engine.Frames(200);
        help.OfferAssistance(HelpfullAdsType.Money, heard.Add);
        question.NoClick();
        // Made right after the refusal, this offer is answered false without showing the question,
        // hence two more false entries in the list.
        help.OfferAssistance(HelpfullAdsType.Money, heard.Add);
        Assert.False(question.IsShown);
        Assert.Equal([false, true, false, false], heard);
        // Now the three seconds are over and the question appears again.
        engine.Frames(185);
        help.OfferAssistance(HelpfullAdsType.Money, heard.Add);
        Assert.True(question.IsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFreeMoneyButton_RestsAfterAClick_UntilAnOfferCanComeAgain(bool hideOnDeactivate)
    {
        var (help, question, _) = HelpOffers();
        var free = help.GetAdsByType(HelpfullAdsType.Money) as MoneyAds;
        // Turns the Money offer into the kind that the button's manager asks for.
        free!.AdsType = HelpfullAdsType.FreeMoney;
        // The manager sits above its button: a hidden button's own object would no longer step.
        var holder = new SceneObject("FreeMoney");
        var o = new SceneObject("Button");
        o.Transform.SetParent(holder.Transform, false);
        var button = o.AddComponent<Button>();
        var manager = holder.AddComponent<FreeMoneyManagerImproved>();
        manager.MoneyButton = o;
        manager.HideOnDeactivate = hideOnDeactivate;
        // Gives the manager's once-a-second check time to run and enable the button.
        engine.Frames(70);
        // Covers both modes: a resting button is either hidden or left visible but not
        // interactable, as hideOnDeactivate says.
        bool Usable() => o.ActiveSelf && button.Interactable;
        Assert.True(Usable());

        manager.ButtonClick();
        Assert.True(question.IsShown);
        Assert.False(Usable());
        Assert.Equal(hideOnDeactivate, !o.ActiveSelf);
        question.NoClick();
        // Still inside the wait after the refusal, so the button must go on resting.
        engine.Frames(120);
        Assert.False(Usable());
        // Past 3 s of game time since the answer, the next second's check gives it back.
        engine.Frames(130);
        Assert.True(Usable());
    }

    [Fact]
    public void AKindNotConfigured_OrOnAnInactiveChild_IsAnError()
    {
        var (help, _, _) = HelpOffers();
        // The Ressurect offer does exist, but on the inactive child, so it counts as not
        // configured.
        var error = Assert.Throws<InvalidOperationException>(() => help.OfferAssistance(HelpfullAdsType.Ressurect, null));
        Assert.Equal("HelpfullAds for Ressurect type not found!", error.Message);
    }

    [Fact]
    public void WithoutAVideoClient_AnOfferIsAnsweredFalseAtOnce()
    {
        var (help, question, heard) = HelpOffers();
        ads.UseClients(null, null);
        // No frame runs before the checks, so the answer must come within this call.
        help.OfferAssistance(HelpfullAdsType.Money, heard.Add);
        Assert.Equal([false], heard);
        Assert.False(question.IsShown);
    }

    private (AdLiPinView View, GameItemHealth Kit, List<string> Tips) Gifts()
    {
        new SceneObject("UI");
        // Tips are created from this template, and TipsShown reads their text back from the scene.
        GameServices.Current.Get<PanelTips.Templates>().PanelTipsTemplate = new Template("PanelTips", root =>
            root.AddComponent<PanelTips>().TipContentTx = root.AddComponent<Text>());
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        new SceneObject("Shop").AddComponent<ShopManager>();
        var kit = new SceneObject("Kit").AddComponent<GameItemHealth>();
        kit.ID = 1100;
        // Dearer than the 100 the player is given in the gift test, so an ordinary purchase could
        // not be paid for.
        kit.ShopVariables.price = 250;
        var view = new SceneObject("Gifts").AddComponent<AdLiPinView>();
        engine.Frames(1);
        return (view, kit, []);
    }

    /// <summary>
    /// Inactive tips are included, so one that has already been hidden still counts.
    /// </summary>
    private static List<string> TipsShown(Engine.Engine engine) =>
        [.. engine.FindObjectsOfType<PanelTips>(true).Select(t => t.TipContentTx!.Value)];

    /// <summary>
    /// A finished video gives one kit and 25 gems; a skipped one gives neither and shows a
    /// different tip.
    /// </summary>
    [Theory]
    [InlineData(AdsResult.Finished, 1, 25, AdLiPinView.GotItTip)]
    [InlineData(AdsResult.Skipped, 0, 0, AdLiPinView.NotWatchedTip)]
    public void AHealthKitGift_NeverCostsThePlayer_AndSaysSoOnlyOnceGiven(AdsResult answer, int kits, int gems, string tip)
    {
        var (view, kit, _) = Gifts();
        PlayerInfoManager.Money = 100;
        client.Answer = answer;
        view.HealthUnLock(kit);
        engine.Frames(3);
        Assert.Equal(kits, ShopManager.Instance!.GetBIValue(kit.ID, false));
        // Unchanged at 100 whether or not the kit, priced 250, was given.
        Assert.Equal(100, PlayerInfoManager.Money);
        Assert.Equal(gems, PlayerInfoManager.Gems);
        Assert.Equal([tip], TipsShown(engine));
    }

    [Fact]
    public void AGiftThatCannotBeGiven_SaysSo_AndNeverCongratulates()
    {
        var (view, kit, _) = Gifts();
        // Without a shop the kit has nowhere to go. The frame after this completes the removal
        // before the gift is asked for.
        engine.Destroy(ShopManager.Instance!.SceneObject);
        engine.Frames(1);
        view.HealthUnLock(kit);
        engine.Frames(3);
        Assert.Equal([AdLiPinView.FailedTip], TipsShown(engine));
        // The gems come with a kit that was really given, so a failed gift leaves them at zero.
        Assert.Equal(0, PlayerInfoManager.Gems);
    }

    /// <summary>
    /// Layers 4, 14 and 27 block the place, while 0, 10 and 13 do not; one blocking layer is
    /// enough, as { 0, 14 } shows. An empty list means that nothing is in the way.
    /// </summary>
    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 0, 10, 13 }, true)]
    [InlineData(new[] { 0, 14 }, false)]
    [InlineData(new[] { 4 }, false)]
    [InlineData(new[] { 27 }, false)]
    public void TheCarGift_GoesOnOnlyWhereNoBlockingLayerTouchesItsPlace(int[] layers, bool video)
    {
        var (view, _, _) = Gifts();
        // The video stays open, so no tip about its outcome can mix with the one checked here.
        client.Answer = null;
        view.zhangaiwuCheckEventCallBack([.. layers]);
        Assert.Equal(video ? 1 : 0, client.Shown);
        Assert.Equal(video ? [] : [AdLiPinView.NoSpaceTip], TipsShown(engine));
    }

    [Fact]
    public void ClosingTheMap_ShowsACustomAd_FromTheSecondCloseOn()
    {
        var custom = new FakeChannelClient();
        ads.UseClients(custom, client);
        var osvar = new SceneObject("Osvar").AddComponent<GameOsvar>();
        osvar.FromMap(true);
        osvar.FromMap(false);
        Assert.Equal(0, custom.Shown);
        osvar.FromMap(true);
        osvar.FromMap(false);
        // A close without an opening before it counts too: the first close shows nothing, the
        // second and third show one ad each, which makes two.
        osvar.FromMap(false);
        Assert.Equal(2, custom.Shown);
    }
}
