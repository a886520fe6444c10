using Game.Ads;
using Game.Core;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Ads;

public sealed class RatePushTests : IDisposable
{
    private readonly ManualWallClock clock = new(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly RecordingLinkOpener links = new();
    private readonly CountingPush push = new();
    private readonly Engine.Engine engine;

    public RatePushTests()
    {
        engine = new Engine.Engine(new Engine.EngineOptions
        {
            Seed = 1,
            Store = new MemoryKeyValueStore(),
            Headless = true,
            DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            WallClock = clock,
            LinkOpener = links,
            PushClient = push,
        });
    }

    public void Dispose() => engine.Dispose();

    private sealed class CountingPush : IPushClient
    {
        public int Starts;
        public PushInFocusDisplay Display;
        public int Cleared;

        public bool Started => Starts > 0;

        public void StartInit(string appId) => Starts++;

        public void HandleNotificationOpened(Action<string> handler)
        {
        }

        public void SetInFocusDisplaying(PushInFocusDisplay display) => Display = display;

        public void EndInit()
        {
        }

        public void ClearNotifications() => Cleared++;
    }

    private RateGamePanel Panel()
    {
        var o = new SceneObject("Rate", new RectTransform());
        var panel = o.AddComponent<RateGamePanel>();
        panel.canvasGroup = o.AddComponent<CanvasGroup>();
        engine.Frames(1);
        return panel;
    }

    [Fact]
    public void TheRatePrompt_WaitsADayFromTheFirstGame_AndAClosedPromptNeverComesBack()
    {
        var first = Panel();
        Assert.False(first.SceneObject.ActiveSelf);

        clock.Advance(TimeSpan.FromHours(24.5));
        var early = Panel();
        Assert.False(early.SceneObject.ActiveSelf);

        clock.Advance(TimeSpan.FromHours(1));
        var due = Panel();
        Assert.True(due.SceneObject.ActiveSelf);
        Assert.Equal(1f, due.canvasGroup!.Alpha);
        due.HidePanel();
        Assert.False(due.SceneObject.ActiveSelf);
        Assert.True(BaseProfile.ResolveValue(RateGamePanel.StringKey, false));

        Assert.False(Panel().SceneObject.ActiveSelf);
        Assert.Empty(links.Links);
    }

    [Fact]
    public void RatingOpensTheConfiguredPage_ThroughTheOpener()
    {
        clock.Advance(TimeSpan.FromDays(3));
        TimeManager.SaveDateOfTheFirstGame(clock.LocalNow().AddDays(-3));
        var panel = Panel();
        Assert.True(panel.SceneObject.ActiveSelf);
        panel.OpenLink();
        Assert.Equal(["https://overcity.app/rate"], links.Links);
        Assert.False(panel.IsNotYetShown());
    }

    [Theory]
    [InlineData("https://overcity.app/rate", "https://overcity.app/rate")]
    [InlineData("http://overcity.app/rate", "")]
    [InlineData("market://details?id=com.overcity.game", "")]
    [InlineData("https://user:secret@overcity.app/", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("overcity.app; rm -rf ~", "")]
    public void TheRatingAddress_IsTakenOnlyAsAnAbsoluteHttpsAddress(string url, string taken)
    {
        var settings = RateGameSettings.Parse("{\"RatingUrl\": \"" + url + "\"}", engine.Log);
        Assert.Equal(taken, settings.RatingUrl);
    }

    [Fact]
    public void ThePushClient_StartsOncePerRun_WhicheverSceneStartsItFirst()
    {
        new SceneObject("Push").AddComponent<PushSetup>().pushAppId = "app";
        engine.Frames(1);
        new SceneObject("Push2").AddComponent<PushSetup>();
        engine.Frames(1);
        Assert.Equal(1, push.Starts);
        Assert.Equal(PushInFocusDisplay.Notification, push.Display);
        Assert.Equal(1, push.Cleared);
    }
}
