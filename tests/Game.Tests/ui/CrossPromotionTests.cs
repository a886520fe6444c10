/*
 * Tests the rewarded promotion from offer to gem reward, the filters on store links and service
 * addresses, and the timed slide-in banner. The constructor calls Start, which builds an engine on
 * a store, link recorder and local service that outlive it, so a second Start acts as a restart
 * with the same save. Offer and Banner assemble the objects under test. Promotion tests that talk
 * to the service wait in real time, while the banner test feeds the engine fixed frame times.
 */
using Game.Core;
using Game.Items;
using Game.UI;
using Overcity.Engine;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.UI;

/// <summary>The rewarded promotion against the loopback stand-in of its service, and the slide-in banner.</summary>
public sealed class CrossPromotionTests : IDisposable
{
    private const string StoreHost = "store.overcity.app";
    /// <summary>
    /// Belongs to the test object and not to the engine, so saved values such as the install id and
    /// the promotion state survive a restart.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private readonly RecordingLinkOpener links = new();
    private readonly LocalPromotionService service = new("racer", "https://" + StoreHost + "/racer");
    private Engine.Engine engine = null!;

    public CrossPromotionTests() => Start();

    /// <summary>A run of the game on the same save (a restart when called again).</summary>
    private void Start()
    {
        // The engine is still null on the first call, hence the null check; on a restart the old
        // one is closed before its successor opens the same store.
        engine?.Dispose();
        engine = new Engine.Engine(new EngineOptions
        {
            Store = store,
            Headless = true,
            LinkOpener = links,
            DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        var settings = PromotionSettings.Current;
        settings.Url = service.BaseAddress;
        settings.GameName = "racer";
        settings.RewardCount = 50;
        settings.AllowedStoreHosts = [StoreHost];
        settings.TimeoutSeconds = 2f;
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
    }

    /// <summary>
    /// Button, banner and congratulations are attached inside the construction scope and start
    /// inactive, so finding one active later shows that the offer switched it on.
    /// </summary>
    private RewardedCrossPromotion Offer()
    {
        using (engine.BeginConstruction())
        {
            var offer = new SceneObject("Promotion").AddComponent<RewardedCrossPromotion>();
            offer.button = new SceneObject("OfferButton");
            offer.banner = new SceneObject("Banner");
            offer.congratulations = offer.banner.CreateChild("Congratulations");
            offer.button.SetActive(false);
            offer.banner.SetActive(false);
            offer.congratulations.SetActive(false);
            return offer;
        }
    }

    /// <summary>
    /// Runs frames until the condition holds or the real-time limit passes. Answers come from a
    /// service outside the frame loop, so a fixed number of frames would not do; the short sleep
    /// leaves it time to reply. The condition is tested once more at the end, so success on the
    /// last frame still counts.
    /// </summary>
    private void RunUntil(Func<bool> done, float seconds = 20f)
    {
        var until = Environment.TickCount64 + (long)(seconds * 1000);
        while (!done() && Environment.TickCount64 < until)
        {
            engine.Frame();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the condition did not come true in time");
    }

    [Fact]
    public void TheOfferOpensDoneAndClosed_GrantsTheGemsOnce_AndIsNeverAskedAgain()
    {
        var offer = Offer();
        RunUntil(() => offer.currentState == "open");
        Assert.True(offer.button!.ActiveSelf);
        offer.FollowStoreUrl();
        Assert.Equal(["https://" + StoreHost + "/racer"], links.Links);

        // Back from the store: the service now reports the offer done, the claim is sent and answered.
        engine.NotifyApplicationFocus(true);
        RunUntil(() => offer.currentState == "closed");
        Assert.Equal(50, PlayerInfoManager.Gems);
        Assert.True(offer.banner!.ActiveSelf);
        Assert.True(offer.congratulations!.ActiveSelf);
        // The reward banner halts game time while it is up, and closing it must set the scale back
        // to 1.
        Assert.Equal(0f, engine.Time.TimeScale);
        offer.ShowBanner(false);
        Assert.Equal(1f, engine.Time.TimeScale);

        engine.NotifyApplicationFocus(true);
        Start();
        // Taken after the restart and before the new offer exists, so any request made by the new
        // offer would show as a difference.
        int before = service.Requests;
        var next = Offer();
        engine.Frames(30);
        Assert.Equal(0, next.RequestsSent);
        Assert.Equal(before, service.Requests);
        Assert.Equal(50, PlayerInfoManager.Gems);
    }

    [Fact]
    public void TheInstallIdIsRandom_MadeOnce_AndTheOnlyIdThatLeaves()
    {
        var offer = Offer();
        RunUntil(() => offer.currentState == "open");
        string id = offer.androidDeviceId;
        // The id is 32 lowercase hexadecimal digits, and the form that reached the service has
        // this single field.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(["android_device_id"], service.LastForm.Keys);
        Assert.Equal(id, service.LastForm["android_device_id"]);
        Start();
        var again = Offer();
        engine.Frames(1);
        // The second engine reads the same store, so it must find the saved id instead of making a
        // new one.
        Assert.Equal(id, again.androidDeviceId);
    }

    /// <summary>
    /// Covers a foreign scheme, a script, another host, a host that merely begins with the allowed
    /// name, and no link. The fourth row would slip past a prefix comparison, so the host has to
    /// match as a whole.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=racer")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://elsewhere.example/racer")]
    [InlineData("https://store.overcity.app.elsewhere.example/racer")]
    [InlineData("")]
    public void AStoreLinkOfAnotherSchemeOrHost_IsNotOpened(string link)
    {
        var offer = Offer();
        // The answer is handed over directly, so the link filter is tested without a round trip to
        // the service.
        offer.CheckReward(new RewardedCrossPromotionResponse { state = "open", store_url = link });
        offer.FollowStoreUrl();
        Assert.Empty(links.Links);
    }

    /// <summary>
    /// Gems need a "done" seen earlier. A bare "closed" is remembered but pays nothing, and an
    /// unknown or missing state is not stored.
    /// </summary>
    [Theory]
    [InlineData("closed", "closed")]
    [InlineData("banana", "")]
    [InlineData(null, "")]
    public void AnAnswerWithoutADoneBefore_GrantsNothing(string? state, string stored)
    {
        var offer = Offer();
        // Switched on by hand, so finding it off afterwards proves that the answer hid it.
        offer.button!.SetActive(true);
        offer.CheckReward(new RewardedCrossPromotionResponse { state = state });
        Assert.Equal(0, PlayerInfoManager.Gems);
        Assert.False(offer.button.ActiveSelf);
        Assert.False(offer.banner!.ActiveSelf);
        Assert.Equal(stored, BaseProfile.ResolveValue(RewardedCrossPromotion.StateKey, ""));
    }

    /// <summary>
    /// Plain http passes for the loopback address alone; a remote host needs https, and other
    /// schemes or no address are refused.
    /// </summary>
    [Theory]
    [InlineData("http://promo.overcity.app/quobar", false)]
    [InlineData("ftp://promo.overcity.app/quobar", false)]
    [InlineData("", false)]
    [InlineData("https://promo.overcity.app/quobar", true)]
    [InlineData("http://127.0.0.1:9/quobar", true)]
    public void RequestsGoOnlyOverHttps_OrToTheStandInOnThisMachine(string url, bool acceptable) =>
        Assert.Equal(acceptable, PromotionSettings.IsAcceptable(url, "racer", out _));

    private CrossPromotionPanel Banner(CrossPromoConfig config)
    {
        var parent = new SceneObject("Top", new RectTransform());
        parent.AddComponent<Canvas>();
        var o = new SceneObject("Banner", new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        ((RectTransform)o.Transform).SizeDelta = new System.Numerics.Vector2(0f, 80f);
        var banner = o.AddComponent<CrossPromotionPanel>();
        banner.config = config;
        return banner;
    }

    [Fact]
    public void TheBannerWaitsFiveMinutes_SlidesInForASecond_StaysSeven_AndSlidesOut_OnRealTime()
    {
        var banner = Banner(new CrossPromoConfig { ShowPromo = true, GameIconSprite = engine.UI.Sprites["Bolt"], PromoLink = "https://" + StoreHost + "/racer" });
        engine.Frames(1);
        Assert.Equal(CrossPromotionPanel.CrossPromotionPanelState.IsHidden, banner.currentState);
        // The banner is 80 high, so half its height, 40, is the offset: +40 when hidden and -40
        // once it has slid in.
        Assert.Equal(40f, banner.Transform.LocalPosition.Y, 3);
        // Game time stands still from here on, so any progress must come from real frame time.
        engine.Time.TimeScale = 0f;
        // Advances in quarter-second frames: 299.5 seconds are 1198 frames and end just before the
        // five-minute mark, and one more second crosses it.
        void Run(float seconds)
        {
            for (float t = 0f; t < seconds; t += 0.25f)
            {
                engine.Frame(0.25f);
            }
        }
        Run(299.5f);
        Assert.Equal(CrossPromotionPanel.CrossPromotionPanelState.IsHidden, banner.currentState);
        Run(1f);
        Assert.Equal(CrossPromotionPanel.CrossPromotionPanelState.IsGoingToShow, banner.currentState);
        Run(1f);
        Assert.Equal(CrossPromotionPanel.CrossPromotionPanelState.IsShown, banner.currentState);
        Assert.Equal(-40f, banner.Transform.LocalPosition.Y, 3);
        // Following the link opens it and starts the slide-out at once, without waiting for the
        // rest of the stay.
        banner.GoToLink();
        Assert.Equal(["https://" + StoreHost + "/racer"], links.Links);
        Assert.Equal(CrossPromotionPanel.CrossPromotionPanelState.IsGoingToHide, banner.currentState);
        // A quarter second more than the one-second slide, so the hidden state has been reached.
        Run(1.25f);
        Assert.Equal(CrossPromotionPanel.CrossPromotionPanelState.IsHidden, banner.currentState);
    }

    [Fact]
    public void ABannerSwitchedOffOrIncomplete_IsDeactivatedAtStart()
    {
        var off = Banner(new CrossPromoConfig { ShowPromo = false, GameIconSprite = engine.UI.Sprites["Bolt"], PromoLink = "https://x.example" });
        // Switched on but lacking icon and link, which must count the same as being switched off.
        var incomplete = Banner(new CrossPromoConfig { ShowPromo = true });
        engine.Frames(1);
        Assert.False(off.SceneObject.ActiveSelf);
        Assert.False(incomplete.SceneObject.ActiveSelf);
    }

    public void Dispose()
    {
        // The engine goes first, so that nothing is left running that could still call the
        // service.
        engine.Dispose();
        service.Dispose();
    }
}
