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
        engine.Frames(60);
        var grid = SectorManager.Instance;
        Assert.InRange(grid.ActiveSectors.Length, 9, 16);
        Assert.Equal(grid.GetSector(engine.Rendering.Main!.Transform.Position), grid.ViewerSector);
        Assert.NotNull(PointSoundManager.Instance);
        Assert.Same(engine.Rendering.Main!.SceneObject, engine.Audio.Listener?.SceneObject);
        Assert.Contains(InGameLogManager.Instance.Shown, t => t.Value.Length > 0);

        Press(Key.Escape);
        Assert.True(GameplayUtils.OnPause);
        var pause = engine.Find("UI/Shell/PausePanel")!;
        Assert.True(pause.ActiveSelf);
        var title = pause.GetComponentInChildren<Text>()!;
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
        int Outlines() => grid.SceneObject.GetComponentsInChildren<Engine.Rendering.LineRenderer>().Length;
        Assert.Equal(0, Outlines());
        Press(Key.F4);
        Assert.Equal(grid.ActiveSectors.Length + grid.DebugDeactiveSectors.Length, Outlines());
        Press(Key.F4);
        Assert.Equal(0, Outlines());
    }
}
