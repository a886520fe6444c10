/*
 * Covers pausing, application state, scene loading and screenshots in a headless engine. The
 * constructor registers a builder for each scene name that only appends the name to a list, so a
 * test sees which scenes were loaded, and when, by reading that list. The loading tests count
 * frames on both sides of a delay to pin down the moment of the switch. The settings live in
 * memory and the wall clock is set by hand, so results do not depend on earlier runs or on the
 * time of day.
 */
using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Core;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly Engine.Engine engine = new(new Engine.EngineOptions
    {
        Store = new Engine.Storage.MemoryKeyValueStore(),
        Headless = true,
        DataDirectory = Engine.EngineOptions.ForTests().DataDirectory,
        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        WallClock = new Engine.Platform.ManualWallClock(new DateTime(2026, 12, 30, 15, 4, 5, DateTimeKind.Utc)),
    });
    private readonly List<string> built = [];

    public SceneLoadingTests()
    {
        foreach (var name in Enum.GetNames<Constants.Scenes>())
        {
            engine.Scenes.Register(name, _ => built.Add(name));
        }
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ResumeWithoutPause_SetsNormalSpeed()
    {
        engine.Time.TimeScale = 0.3f;
        GameplayUtils.ResumeGame();
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void PauseTwice_ResumesToTheScaleBeforeTheFirst_AndMutesOnlyInGameSound()
    {
        // Each PauseGame raises both events, even when already paused, hence two zeros and then a
        // one for the game sound. The other sound reports 1 each time, which shows that pausing
        // leaves it audible.
        var game = new List<float>();
        var ui = new List<float>();
        SoundManager.instance.GameSoundChanged += game.Add;
        SoundManager.instance.SoundChanged += ui.Add;
        engine.Time.TimeScale = 0.5f;
        GameplayUtils.PauseGame();
        GameplayUtils.PauseGame();
        Assert.True(GameplayUtils.OnPause);
        Assert.True(SoundManager.instance.GameSoundMuted);
        // One resume ends both pauses and restores 0.5. If the second pause saved the scale again,
        // it would save the paused one and the game would stay frozen.
        GameplayUtils.ResumeGame();
        Assert.Equal(0.5f, engine.Time.TimeScale);
        Assert.False(GameplayUtils.OnPause);
        Assert.Equal([0f, 0f, 1f], game);
        Assert.Equal([1f, 1f, 1f], ui);
    }

    [Fact]
    public void MApplication_StartsAtLevelOne_AndKeepsTheScreenAwake()
    {
        Assert.Equal(1, MApplication.CurrentLevel);
        Assert.Equal(Constants.MenuState.None, MApplication.MenuState);
        Assert.True(engine.Screen.NeverSleep);
        // A value other than the starting 1 shows that loading a scene does not reset the level.
        MApplication.CurrentLevel = 4;
        engine.Scenes.LoadSceneNow("Game");
        Assert.Equal(4, MApplication.CurrentLevel);
    }

    /// <summary>
    /// Builds a controller bound for the menu. With a loader the object is kept across scene loads,
    /// so the loader outlives the switch it carries out.
    /// </summary>
    private LoadSceneController Controller(bool withLoader, float delay = 1f)
    {
        var o = new SceneObject("Load");
        var c = o.AddComponent<LoadSceneController>();
        c.SceneToLoad = Constants.Scenes.Menu;
        c.MenuState = Constants.MenuState.Levels;
        c.Delay = delay;
        if (withLoader)
        {
            engine.DontDestroyOnLoad(o);
            c.Loader = o.AddComponent<AsyncSceneLoader>();
        }
        return c;
    }

    [Fact]
    public void Controller_WithoutLoader_SetsTheMenuState_AndLoadsAfterTheDelay()
    {
        Controller(withLoader: false).Load();
        // Fifty frames fall short of the one second delay and 62 go past it, so the load must
        // happen in between.
        engine.Frames(50);
        Assert.Empty(built);
        engine.Frames(12);
        Assert.Equal(["Menu"], built);
        Assert.Equal(Constants.MenuState.Levels, MApplication.MenuState);
    }

    [Fact]
    public void Controller_WithLoader_LoadsThroughIt_AndLeavesTheMenuStateAlone()
    {
        Controller(withLoader: true, delay: 0f).Load();
        engine.Frames(40);
        Assert.Equal(["Menu"], built);
        // The controller was given Levels, so None shows that the loader path does not pass the
        // menu state on.
        Assert.Equal(Constants.MenuState.None, MApplication.MenuState);
    }

    [Fact]
    public void Loader_ShowsItsPanelAndBar_WaitsHalfASecond_ThenLoads()
    {
        var o = new SceneObject("Loader", new RectTransform());
        engine.DontDestroyOnLoad(o);
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        // The panel has to survive the scene change as well, since the test checks afterwards that
        // it was hidden again.
        engine.DontDestroyOnLoad(panel);
        var loader = o.AddComponent<AsyncSceneLoader>();
        loader.m_Panel = panel;
        loader.m_Slider = o.AddComponent<Slider>();
        loader.LoadScene("Game");
        engine.Frame();
        Assert.True(panel.ActiveSelf);
        // The bar shows a tenth after one frame, before any scene has been built.
        Assert.Equal(0.1f, loader.m_Slider.Value, 5);
        // This makes 26 frames in all without a load, and the next ten bring it, so the half
        // second ends between frame 26 and frame 36.
        engine.Frames(25);
        Assert.Empty(built);
        engine.Frames(10);
        Assert.Equal(["Game"], built);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The size in the name is the screen size times the scale: 1280x720 at 2 gives 2560x1440. A
    /// scale below 1 counts as 1, so -3 names the file like 1 does. The rest of the name comes from
    /// the fixed wall clock.
    /// </summary>
    [Theory]
    [InlineData(2, "screen-2560x1440-261230-030405.png")]
    [InlineData(1, "screen-1280x720-261230-030405.png")]
    [InlineData(-3, "screen-1280x720-261230-030405.png")]
    public void Screenshot_IsNamedBySizeAndLocalTime_UnderTheDataFolder(int superSize, string file)
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var path = GameplayUtils.PerformScreenshot(superSize);
        Assert.Equal(engine.Device.DataFolder + "/" + file, path);
        Assert.Equal(path, engine.Screen.PendingScreenshot);
        Assert.Equal(Math.Max(superSize, 1), engine.Screen.PendingScreenshotScale);
    }
}
