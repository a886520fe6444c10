/*
 * Checks the pause screen inside the loaded game scene: its question, settings, captions, fade and
 * way out to the menu. The constructor loads the game and runs thirty frames, so each test starts
 * in play and pauses with Escape itself. Buttons are triggered through their click events instead
 * of by pointer, which keeps the tests independent of the layout. Results are read from the panels
 * and from the shared pause flag, profile and singletons.
 */
using Game.Content;
using Game.Core;
using Game.UI;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Content;

public sealed class PauseScreenTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public PauseScreenTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Takes a path below the shell, such as "PausePanel/Quit". A missing shell or child fails the
    /// test here with a null reference.
    /// </summary>
    private SceneObject Shell(string path) => engine.Find("UI/Shell")!.Transform.Find(path)!.SceneObject;

    private static string Caption(SceneObject button) => button.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void QuitFromThePause_AndNo_LeavesTheGamePaused_AndEscapeAnswersTheQuestionFirst()
    {
        OnePoll.Press(engine, Key.Escape);
        Assert.True(GameplayUtils.OnPause);
        var pause = Shell("PausePanel");
        Assert.True(pause.ActiveSelf);
        Shell("PausePanel/Quit").GetComponent<Button>()!.OnClick.Invoke();
        var question = UniversalYesNoPanel.Instance!;
        Assert.True(question.IsShown);
        Assert.False(question.TimeWasFrozen);

        // Escape peels off one layer per press: this one dismisses the question and leaves the
        // pause, and the next one ends the pause.
        OnePoll.Press(engine, Key.Escape);
        Assert.False(question.IsShown);
        Assert.True(GameplayUtils.OnPause);
        Assert.True(pause.ActiveSelf);
        OnePoll.Press(engine, Key.Escape);
        Assert.False(GameplayUtils.OnPause);
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void Settings_OpenFromThePause_WithTheirTabs_AndBackReturnsToThePause()
    {
        OnePoll.Press(engine, Key.Escape);
        Shell("PausePanel/Settings").GetComponent<Button>()!.OnClick.Invoke();
        var settings = Shell("SettingsPanel");
        Assert.True(settings.ActiveSelf);
        Assert.False(Shell("PausePanel").ActiveSelf);
        Assert.NotEmpty(settings.GetComponentsInChildren<QualityButton>());
        Assert.NotNull(settings.GetComponentInChildren<QualitySlider>());
        var tabs = settings.GetComponentInChildren<TabViewController>()!;
        Assert.Equal(2, tabs.m_Images.Count);
        // From the settings, Escape goes back one level to the pause panel; it must not resume the
        // game.
        OnePoll.Press(engine, Key.Escape);
        Assert.True(Shell("PausePanel").ActiveSelf);
        Assert.True(GameplayUtils.OnPause);
    }

    [Fact]
    public void ThePauseScreen_ReadsInBothLanguages()
    {
        var localization = LocalizationManager.Instance!;
        OnePoll.Press(engine, Key.Escape);
        string[] buttons = ["PausePanel/Resume", "PausePanel/Settings", "PausePanel/Quit"];
        // Both languages are set explicitly, so the result doesn't depend on the one the game
        // starts in, and the second change shows that captions already on screen are rewritten.
        localization.ChangeLanguage(LanguageType.En);
        Assert.Equal(["Resume", "Settings", "Quit"], buttons.Select(b => Caption(Shell(b))));
        localization.ChangeLanguage(LanguageType.Ru);
        Assert.Equal(["Продолжить", "Настройки", "Выход"], buttons.Select(b => Caption(Shell(b))));
    }

    [Fact]
    public void LeavingForTheMenu_KeepsThePlayerInTheMenu_ThoughTheFirstMenuOfARunGoesOnByItself()
    {
        // Stored before leaving, so that the menu finds performance detection already done when it
        // loads.
        BaseProfile.StoreValue(true, nameof(SystemSettingsList.PerformanceDetected));
        OnePoll.Press(engine, Key.Escape);
        Shell("PausePanel/Quit").GetComponent<Button>()!.OnClick.Invoke();
        UniversalYesNoPanel.Instance!.YesClick();
        engine.Frames(60);
        Assert.Equal(GameScenes.Menu, engine.Scenes.ActiveScene.Name);
        // The first check shows that the menu was reached; these further 120 frames give it time
        // to move on by itself, which it must not do.
        engine.Frames(120);
        Assert.Equal(GameScenes.Menu, engine.Scenes.ActiveScene.Name);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void ThePausePanel_FadesInByItsOpenState_WhileTheGameStandsStill()
    {
        OnePoll.Press(engine, Key.Escape);
        var group = Shell("PausePanel").GetComponent<CanvasGroup>()!;
        // Right after opening, the fade has barely begun, so a panel that appeared at full
        // strength would fail here.
        Assert.InRange(group.Alpha, 0f, 0.4f);
        Assert.True(Shell("PausePanel").GetComponent<Overcity.Engine.Animation.Animator>()!.GetBool(MenuPanelManager.AnimKey));
        engine.Frames(20);
        // The fade has to finish within twenty frames although the game is still paused, so it
        // can't depend on the halted game time.
        Assert.Equal(1f, group.Alpha);
        Assert.True(GameplayUtils.OnPause);
    }

    [Fact]
    public void OpeningThePause_KeepsThePlayersValues()
    {
        var values = global::Game.Items.PlayerInfoManager.Instance;
        values.SetInfoValue(global::Game.Items.PlayerInfoType.Experience, 1234);
        var key = global::Game.Items.PlayerInfoManager.KeyOf(global::Game.Items.PlayerInfoType.Experience);
        OnePoll.Press(engine, Key.Escape);
        // The fallback of -1 differs from 1234, so a value that was lost can't pass for one that
        // was kept.
        Assert.Equal(1234, BaseProfile.ResolveValue(key, -1));
    }
}
