/*
 * Checks the services around the city: the start from the menu, pause and language, the sector
 * grid, the notice feed, the radio banner and which interface parts cover which. The constructor
 * only registers the scenes; each test loads the one it needs and steps enough frames for the
 * loading cover to go, unless the cover is what it tests. Keys go in through a replaced input
 * source. Covering is judged from the engine's list of drawn graphics, where a later place means
 * on top, and overlap from rectangles built out of world corners.
 */
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Input;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Content;

public sealed class CoreServicesSceneTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CoreServicesSceneTests() => GameScenes.Register(engine);

    public void Dispose() => engine.Dispose();

    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    /// <summary>
    /// Runs two frames, one with the key down and one with it up, so the game sees a whole press
    /// and the same key can be pressed again at once. Taking the source away at the end stops the
    /// key-up from being repeated.
    /// </summary>
    private void Press(Key key)
    {
        engine.InputSource = new OnePoll(i => i.SetKey(key, true));
        engine.Frame();
        engine.InputSource = new OnePoll(i => i.SetKey(key, false));
        engine.Frame();
        engine.InputSource = null;
    }

    [Fact]
    public void Menu_StartsTheCityThroughTheLoadingBar_AndTheManagersComeAlong()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Menu);
        // A fresh profile would leave for the first-start test at the first frame.
        engine.Find("PerformanceDetectingManager")!.SetActive(false);
        // Held from before the change of scene, so the later comparison shows that the same
        // manager came along and the city did not bring a second one.
        var localization = LocalizationManager.Instance;
        Assert.NotNull(localization);
        Press(Key.Enter);
        var panel = engine.Find("UI/LoadingPanel");
        Assert.NotNull(panel);
        Assert.True(panel.ActiveSelf);
        engine.Frames(40);
        Assert.Equal(GameScenes.Game, engine.Scenes.ActiveScene.Name);
        Assert.Same(localization, LocalizationManager.Instance);
        Assert.Single(engine.FindObjectsOfType<LocalizationManager>());
    }

    [Fact]
    public void Game_HasItsGridFeedAndSounds_PausesOnEscape_AndSwitchesLanguage()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        // The notices wait for the loading cover, which goes after three seconds.
        engine.Frames(200);
        var grid = SectorManager.Instance;
        Assert.InRange(grid.ActiveSectors.Length, 9, 16);
        // The viewer is the main camera, not the hero: the grid's own sector must match the one
        // worked out from the camera's position.
        Assert.Equal(grid.GetSector(engine.Rendering.Main!.Transform.Position), grid.ViewerSector);
        Assert.NotNull(PointSoundManager.Instance);
        Assert.Same(engine.Rendering.Main!.SceneObject, engine.Audio.Listener?.SceneObject);
        Assert.Contains(InGameLogManager.Instance.Shown, t => t.Value.Length > 0);

        Press(Key.Escape);
        Assert.True(GameplayUtils.OnPause);
        var pause = engine.Find("UI/Shell/PausePanel")!;
        Assert.True(pause.ActiveSelf);
        var title = pause.GetComponentInChildren<Text>()!;
        // Sets a known language first, so that F9 has a fixed starting point and is expected to go
        // from English to Russian. The same title object is read each time, which shows that open
        // text is updated in place.
        LocalizationManager.Instance!.ChangeLanguage(LanguageType.En);
        Assert.Equal("Pause", title.Value);
        Press(Key.F9);
        Assert.Equal(LanguageType.Ru, LocalizationManager.Instance.GetCurrentLanguageType());
        Assert.Equal("Пауза", title.Value);
        Press(Key.Escape);
        Assert.False(GameplayUtils.OnPause);
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void F4_OutlinesTheActiveAndJustSwitchedOffSectors()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(200);
        var grid = SectorManager.Instance;
        // Counts afresh at each call, as the outlines are line renderers added and removed under
        // the grid's object.
        int Outlines() => grid.SceneObject.GetComponentsInChildren<Engine.Rendering.LineRenderer>().Length;
        Assert.Equal(0, Outlines());
        Press(Key.F4);
        // One outline for each sector of both kinds, so 9 active and 3 just switched off would
        // give 12.
        Assert.Equal(grid.ActiveSectors.Length + grid.DebugDeactiveSectors.Length, Outlines());
        Press(Key.F4);
        Assert.Equal(0, Outlines());
    }

    [Fact]
    public void Game_TheLoadingAndPauseCoversHideTheHud_AndNoticesWaitForTheLoadingToEnd()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        // Two frames are enough to draw the interface while the loading cover is still up.
        engine.Frames(2);
        var drawn = engine.UI.DrawnGraphics;
        // Gives the place in the drawing order, or -1 if the object was not drawn. It reads the
        // variable, not a copy, so it follows when a newer list is assigned below.
        int IndexOf(string path) => drawn.ToList().FindIndex(g => g.SceneObject == engine.Find(path));
        var loading = engine.Find("UI/Canvas/Game/WaitingPanel")!;
        Assert.True(loading.ActiveSelf);
        int bar = IndexOf("UI/Canvas/Game/PlayerStats/HealthBar");
        // Without this a missing bar would give -1, and the cover would count as above it for no
        // reason.
        Assert.True(bar >= 0);
        Assert.True(IndexOf("UI/Canvas/Game/WaitingPanel") > bar, "the loading cover is drawn under the health bar");
        Assert.Empty(InGameLogManager.Instance.Shown);
        Assert.Contains(InGameLogManager.Instance.Queued, t => t.Value == "Welcome to Overcity");

        for (int i = 0; i < 400 && loading.ActiveSelf; i++)
        {
            engine.Frames(1);
            // Checked after every frame, because a notice that flashed up and went again would not
            // be seen at the end. On the frame the cover goes, notices are allowed.
            Assert.True(!loading.ActiveSelf || InGameLogManager.Instance.Shown.Count == 0, "a notice showed behind the loading cover");
        }
        engine.Frames(5);
        Assert.Contains(InGameLogManager.Instance.Shown, t => t.Value == "Welcome to Overcity");
        var backing = engine.Find("UI/Canvas/Game/InGameLog/Backing")!.GetComponent<Image>()!;
        Assert.True(backing.Enabled);
        Assert.True(backing.Color.A > 0.3f);
        Assert.True(IndexOf("UI/Canvas/Game/InGameLog/Backing") < drawn.ToList().IndexOf(InGameLogManager.Instance.Shown[0]));

        Press(Key.Escape);
        engine.Frames(30);
        var pause = global::Game.UI.UIGame.Instance!.PausePanel!.SceneObject;
        drawn = engine.UI.DrawnGraphics;
        Assert.True(drawn.ToList().FindIndex(g => g.SceneObject == pause) > IndexOf("UI/Canvas/Game/PlayerStats/HealthBar"), "the pause cover is drawn under the health bar");
        Press(Key.Escape);
    }

    [Fact]
    public void Game_NoticesStackWithoutOverlapping_AndTheRadioBannerShowsTheStationsLogo()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(200);
        var feed = InGameLogManager.Instance;
        feed.RegisterNewMessage(MessageType.RadioName, "Overcity FM");
        feed.RegisterNewMessage(MessageType.SitInCar, "SportCar");
        engine.Frames(120);
        // Sorted by height, so each line needs comparing only with its neighbour, whatever order
        // the feed keeps them in.
        var lines = feed.Shown.Select(t => ((RectTransform)t.Transform).AnchoredPosition.Y).Order().ToList();
        // With fewer than two lines the loop below would compare nothing and pass.
        Assert.True(lines.Count >= 2);
        for (int i = 1; i < lines.Count; i++)
        {
            Assert.True(lines[i] - lines[i - 1] >= 36f, $"lines at {string.Join(", ", lines)}");
        }

        var radio = RadioManager.Instance!;
        radio.EnableRadio();
        engine.Frames(1);
        // Neither the plain white sprite nor the rounded panel will do, so a real picture must
        // have been put in.
        Assert.NotSame(engine.UI.Sprites.White, radio.RadioLogoImage!.Sprite);
        Assert.NotSame(engine.UI.Sprites["RoundedRect"], radio.RadioLogoImage.Sprite);
        var banner = ScreenRect("UI/Canvas/Game/RadioPanel");
        Assert.False(banner.Overlaps(ScreenRect("UI/Canvas/Game/HintLine")), "the radio banner covers the hint line");
        Assert.False(banner.Overlaps(ScreenRect("UI/Canvas/Game/GetInButton")), "the radio banner covers the get-in button");
    }

    [Fact]
    public void Game_AFullFeedStaysClearOfTheComboMeter_AndTheCasinoCoversTheAdButtonsAndTheBanner()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(400);
        var feed = InGameLogManager.Instance;
        // Fills the feed to its own limit, so the test follows if that limit is changed.
        for (int i = 0; i < feed.MaxMessageCount; i++)
        {
            feed.RegisterNewMessage(MessageType.Experience, "100");
        }
        engine.Frames(150);
        // The feed drops its oldest line as the last one of its limit comes up.
        Assert.Equal(feed.MaxMessageCount - 1, feed.Shown.Count);
        var meter = ScreenRect(engine.Find("UI/Canvas/Game")!.Transform.Find("ComboMeter")!);
        foreach (var line in feed.Shown)
        {
            Assert.False(meter.Overlaps(ScreenRect(line.Transform)), $"a feed line at {((RectTransform)line.Transform).AnchoredPosition} crosses the combo meter");
        }

        engine.FindObjectOfType<global::Game.Content.CasinoExit>()!.OpenMenu();
        engine.Frames(2);
        var drawn = engine.UI.DrawnGraphics.ToList();
        int menu = drawn.FindIndex(g => g.SceneObject.Name == "CasinoMenu");
        // The menu's place must be real before the others are measured against it.
        Assert.True(menu >= 0);
        foreach (var name in new[] { "FreeMoneyButton", "GiftsButton", "BannerPanel", "HouseBanner", "Land" })
        {
            // A part that is not drawn gives -1 and passes, as it cannot lie over the casino.
            int at = drawn.FindIndex(g => g.SceneObject.Name == name);
            Assert.True(at < menu, $"{name} is drawn over the casino");
        }
    }

    /// <summary>
    /// Corners 0 and 2 are opposite each other, the lower left and upper right, so they are enough
    /// for a rectangle as long as the element is not rotated.
    /// </summary>
    private static Engine.Maths.Rect ScreenRect(Engine.Scene.Transform transform)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)transform).GetWorldCorners(corners);
        return Engine.Maths.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    private Engine.Maths.Rect ScreenRect(string path)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)engine.Find(path)!.Transform).GetWorldCorners(corners);
        return Engine.Maths.Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }
}
