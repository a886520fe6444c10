/*
 * Drives the in-game message feed frame by frame without a display, with small translation tables
 * written to a temporary folder. The constructor builds what the feed leans on (pools,
 * localization, a canvas with a start position) and then the feed itself. Tests register messages,
 * which wait in Queued as ready-made hidden lines, and step the engine to see them move to Shown
 * and leave again. Others check the wording, colour and font of a line, the choice of Instance,
 * and a pool that has run out.
 */
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Core;

public sealed class InGameLogManagerTests : IDisposable
{
    /// <summary>
    /// Seconds per step. It divides the 0.5 s show interval into five frames, so the tests can see
    /// lines appear separately.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly string assets = Directory.CreateTempSubdirectory("overcity-feed-").FullName;
    private readonly Engine.Engine engine;
    private readonly InGameLogManager feed;
    private readonly RectTransform start;

    public InGameLogManagerTests()
    {
        // The finished text 'Alpha' failed! has a row of its own beside its form with {0}, so the
        // tests can tell a translation of the whole line from one of the form.
        File.WriteAllText(Path.Combine(assets, "EnLocalizationFile.csv"), "'{0}' failed!;'{0}' failed!\n'Alpha' failed!;Alpha is lost\n{0} money;{0} money\n");
        File.WriteAllText(Path.Combine(assets, "RuLocalizationFile.csv"), "{0} money;{0} денег\n");
        engine = new Engine.Engine(new Engine.EngineOptions
        {
            Store = new Engine.Storage.MemoryKeyValueStore(),
            Headless = true,
            AssetsDirectory = assets,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        // The pools and the localization stand before the feed, which takes its lines from the
        // first and their words and font from the second.
        new SceneObject("Pools").AddComponent<PoolManager>();
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        var canvas = new SceneObject("Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Feed", new RectTransform());
        panel.Transform.SetParent(canvas.Transform, false);
        start = (RectTransform)new SceneObject("Start", new RectTransform()).Transform;
        start.SetParent(panel.Transform, false);
        start.AnchoredPosition = new Vector2(12f, -40f);
        // The fields are filled inside the construction scope, so the feed starts up with its
        // template, panel and times already set.
        using (engine.BeginConstruction())
        {
            feed = new SceneObject("InGameLog").AddComponent<InGameLogManager>();
            feed.TextSample = new Template("LogLine", root => root.AddComponent<Text>()) { CreateRootTransform = () => new RectTransform() };
            feed.InGameLogPanel = panel;
            feed.StartTextPosition = start;
            feed.StartedShowTime = 0.5f;
            feed.MessageLifeTime = 10f;
        }
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(assets, true);
    }

    private void Run(float seconds)
    {
        // Rounded, not cut: a float quotient may fall just under a whole number, and a plain cast
        // would then lose a frame. Run(0.2f) is two frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            engine.Frame(Frame);
        }
    }

    private List<string> Shown() => [.. feed.Shown.Select(t => t.Value)];

    [Fact]
    public void MessagesOfOneFrame_AppearOneByOne_InOrder_AtLeastTheIntervalApart()
    {
        for (int i = 1; i <= 3; i++)
        {
            feed.RegisterNewMessage(MessageType.Money, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(3, feed.Queued.Count);
        // The lines exist with their text as soon as they are registered, but stay inactive until
        // their turn.
        Assert.All(feed.Queued, t => Assert.False(t.SceneObject.ActiveSelf));
        var appeared = new List<(string Text, float At)>();
        // 30 frames make 3 s: enough for three lines at 0.5 s each, and well under the 10 s life
        // time, so none has left before the last checks.
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Frame);
            foreach (var t in feed.Shown)
            {
                // The three texts differ, so the text can stand for the line, and only the first
                // frame that shows it is noted.
                if (!appeared.Exists(a => a.Text == t.Value))
                {
                    appeared.Add((t.Value, engine.Time.Elapsed));
                }
            }
        }
        Assert.Equal(["1 money", "2 money", "3 money"], appeared.Select(a => a.Text));
        // The small allowance covers rounding in the elapsed time, which is a sum of 0.1f steps.
        Assert.True(appeared[1].At - appeared[0].At >= 0.5f - 1e-4f);
        Assert.True(appeared[2].At - appeared[1].At >= 0.5f - 1e-4f);
        Assert.All(feed.Shown, t => Assert.Equal(new Vector2(12f, -40f), ((RectTransform)t.Transform).AnchoredPosition));
    }

    [Fact]
    public void FourthLine_PushesTheOldestOutInTheSameFrame()
    {
        for (int i = 1; i <= 5; i++)
        {
            feed.RegisterNewMessage(MessageType.Item, "item" + i);
        }
        // Five lines at 0.5 s apart are out well within 3.5 s. The life time is 10 s, so item1 and
        // item2 can only have gone because the feed holds three lines at once.
        Run(3.5f);
        Assert.Equal(["item3", "item4", "item5"], Shown());
        Assert.Empty(feed.Queued);
    }

    [Fact]
    public void ShownLine_LeavesAfterItsLifeTime_AndReturnsToItsPool()
    {
        feed.MessageLifeTime = 1f;
        feed.RegisterNewMessage(MessageType.Gems, "5");
        Run(1f);
        // The reference is kept past the line's removal, to check below that its object was
        // switched off as well as dropped from the list.
        var line = Assert.Single(feed.Shown);
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Run(1f);
        Assert.Empty(feed.Shown);
        Assert.False(line.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void HiddenStartPosition_HoldsTheQueue()
    {
        // While the start position is inactive the message stays queued, however long the wait;
        // once it is active again two frames are enough to show it.
        start.SceneObject.SetActive(false);
        feed.RegisterNewMessage(MessageType.Money, "1");
        Run(2f);
        Assert.Empty(feed.Shown);
        start.SceneObject.SetActive(true);
        Run(0.2f);
        Assert.Single(feed.Shown);
    }

    /// <summary>
    /// Alpha finds the row for its finished text; Beta has none and takes the translated form. The
    /// experience form has no row in the table, so it appears as it is written in the game.
    /// </summary>
    [Theory]
    [InlineData(MessageType.Money, "100", "100 money", 0.8f, 1f, 0.8f)]
    [InlineData(MessageType.NegativeMoney, "-100", "-100 money", 1f, 0f, 0f)]
    [InlineData(MessageType.QuestFailed, "Alpha", "Alpha is lost", 1f, 0f, 0f)]
    [InlineData(MessageType.QuestFailed, "Beta", "'Beta' failed!", 1f, 0f, 0f)]
    [InlineData(MessageType.Experience, "20", "+20 EXP", 0f, 0.8f, 0f)]
    public void Lines_TakeTheTypesFormAndColour_TranslatedWhole(MessageType type, string detail, string text, float r, float g, float b)
    {
        feed.RegisterNewMessage(type, detail);
        var line = feed.Queued[0];
        Assert.Equal(text, line.Value);
        Assert.Equal(new Color(r, g, b), line.Color);
    }

    [Fact]
    public void Lines_ReadInTheCurrentLanguage_WithItsFont()
    {
        LocalizationManager.Instance!.ChangeLanguage(LanguageType.Ru);
        feed.RegisterNewMessage(MessageType.Money, "100");
        // The Russian table has a row for the form only, so the number is put in after the form is
        // translated.
        Assert.Equal("100 денег", feed.Queued[0].Value);
        Assert.Same(LocalizationManager.Instance.GetFontForCurrentLanguage(), feed.Queued[0].Font);
    }

    [Fact]
    public void Instance_IsTheFirstLiveFeed_ThenTheNext_AndFailsWithoutOne()
    {
        // A second feed does not take over from the first, and becomes Instance only once the
        // first is destroyed.
        var later = new SceneObject("Later").AddComponent<InGameLogManager>();
        Assert.Same(feed, InGameLogManager.Instance);
        engine.DestroyImmediate(feed.SceneObject);
        Assert.Same(later, InGameLogManager.Instance);
        // The later feed still lives in the first engine, but Instance does not reach it from the
        // new one, which has no feed.
        using var other = new Engine.Engine(Engine.EngineOptions.ForTests());
        Assert.Equal("InGameLogManager is not initialized", Assert.Throws<InvalidOperationException>(() => InGameLogManager.Instance).Message);
    }

    [Fact]
    public void RegisteringWithEveryLineInUse_SkipsTheMessage_InsteadOfFailingTheCaller()
    {
        // With no line made beforehand and at most two allowed, the third message finds no free
        // line. It is dropped without an exception, and the two before it stay queued.
        PoolManager.Instance.InitCustomConfig(new PoolManager.PoolConfig { Prefab = feed.TextSample!, InitialCount = 0, MaximumCount = 2 });
        feed.RegisterNewMessage(MessageType.Money, "1");
        feed.RegisterNewMessage(MessageType.Money, "2");
        feed.RegisterNewMessage(MessageType.Money, "3");
        Assert.Equal(["1 money", "2 money"], feed.Queued.Select(t => t.Value));
    }
}
