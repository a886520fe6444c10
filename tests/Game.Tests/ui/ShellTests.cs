/*
 * Exercises the shell's navigation and decisions: switching panels, the back key, yes/no
 * questions, finishing a level, leaving for the menu and the save wipe. The first class builds
 * small pieces through the fixture and runs a frame before using most of them, so that start-up
 * work is done. Pause state is checked before and after, because both the questions and the UIGame
 * root change it. The last class loads the real game scene instead, since the wipe button depends
 * on how the engine was configured.
 */
using Game.Core;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.UI;

public sealed class ShellTests : ShellFixture
{
    [Fact]
    public void OpeningAPanel_ClosesTheOpenOne_AndClicks_ButReopeningTheSameDoesNothing()
    {
        var a = Panel("A");
        var b = Panel("B");
        var manager = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var click = canvas.SceneObject.AddComponent<AudioSource>();
        click.Clip = AudioClips.Click("Click");
        manager.FirstOpen = a;
        // The manager opens FirstOpen during this frame; until then there is no current panel to
        // compare.
        engine.Frame();
        Assert.Same(a, manager.GetCurrentPanel());
        // Silences whatever the first opening played, so the next IsPlaying check can only be
        // about OpenPanel(b).
        click.Stop();

        manager.OpenPanel(b);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(click.IsPlaying);
        click.Stop();
        // The panel is already open, so the call must neither click nor close it.
        manager.OpenPanel(b);
        Assert.False(click.IsPlaying);
        Assert.True(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SwitchPanel_OnTheOpenPanel_GoesBackToTheFirst_AlsoWhenTheFirstIsThatPanel()
    {
        var first = Panel("First");
        var other = Panel("Other");
        var manager = canvas.SceneObject.AddComponent<MenuPanelManager>();
        manager.FirstOpen = first;
        engine.Frame();
        manager.SwitchPanel(other);
        Assert.Same(other, manager.GetCurrentPanel());
        Assert.False(first.SceneObject.ActiveSelf);
        // Switching to the panel that is already open acts as a toggle and returns to FirstOpen.
        manager.SwitchPanel(other);
        Assert.Same(first, manager.GetCurrentPanel());
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
        // Here the open panel and the one to return to are the same. Closing it after opening it
        // would leave the screen empty, so it must still be active.
        manager.SwitchPanel(first);
        Assert.Same(first, manager.GetCurrentPanel());
        Assert.True(first.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheBackKey_ClosesPanelsInStackOrder_OnePerPress()
    {
        int outer = 0, inner = 0;
        var outerButton = ButtonOn("Outer");
        outerButton.SceneObject.AddComponent<BackButton>();
        var innerButton = ButtonOn("Inner");
        innerButton.SceneObject.AddComponent<BackButton>();
        outerButton.OnClick.AddListener(() => outer++);
        // Closing the inner layer hides its button, which hands the key to the outer one from the next press on.
        innerButton.OnClick.AddListener(() =>
        {
            inner++;
            innerButton.SceneObject.SetActive(false);
        });
        engine.Frame();
        // Both buttons are active and only the one enabled last may answer, so outer stays at 0.
        OnePoll.Press(engine, Key.Escape);
        Assert.Equal((0, 1), (outer, inner));
        OnePoll.Press(engine, Key.Escape);
        Assert.Equal((1, 1), (outer, inner));
        // Showing the inner button again puts it back on top of the stack, ahead of the outer one
        // that stayed active.
        innerButton.SceneObject.SetActive(true);
        OnePoll.Press(engine, Key.Escape);
        Assert.Equal((1, 2), (outer, inner));
    }

    /// <summary>
    /// The two rows cover a running game answered with yes and a paused one answered with no. Both
    /// answers must restore the earlier state and not simply resume.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AQuestion_LeavesTheGameAsItFoundIt(bool pausedBefore, bool yes)
    {
        var question = Question();
        engine.Frame();
        if (pausedBefore)
        {
            GameplayUtils.PauseGame();
        }
        question.DisplayOffer("Exit game", "Are you sure?", null, false, null, false);
        Assert.True(GameplayUtils.OnPause);
        // The flag is true only when the question did the pausing itself: a running game gives
        // true, an already paused one gives false.
        Assert.Equal(!pausedBefore, question.TimeWasFrozen);
        if (yes)
        {
            question.YesClick();
        }
        else
        {
            question.NoClick();
        }
        Assert.Equal(pausedBefore, GameplayUtils.OnPause);
        Assert.False(question.IsShown);
    }

    [Fact]
    public void AQuestion_ShowsItsHeaderByTheCapitalKey_HidesAnEmptyOne_AndRunsTheChosenAction()
    {
        // The manager has to exist before the language is chosen, and the language before the
        // offer, because the texts are looked up when the question is displayed.
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        var question = Question();
        engine.Frame();
        LocalizationManager.Instance!.ChangeLanguage(LanguageType.Ru);
        int yes = 0, no = 0;
        question.DisplayOffer("Exit game", "Are you sure?", () => yes++, false, () => no++, true);
        Assert.True(question.HeaderContent!.ActiveSelf);
        Assert.Equal("ВЫХОД ИЗ ИГРЫ", question.HeaderText!.Value);
        Assert.Equal("Вы уверены?", question.MessageText!.Value);
        // This offer's last flag is true and the yes button comes out disabled, while no must
        // still work.
        Assert.False(question.YesButton!.Interactable);
        question.NoClick();
        Assert.Equal((0, 1), (yes, no));

        // The short form has no header, so the header object is hidden. It also has to undo the
        // disabled yes button left by the previous offer.
        question.DisplayOffer("Are you sure?", () => yes++, false);
        Assert.False(question.HeaderContent.ActiveSelf);
        Assert.True(question.YesButton.Interactable);
        question.YesClick();
        Assert.Equal((1, 1), (yes, no));
    }

    [Fact]
    public void Completing_HappensOnce_KeepsTheBestStars_AndUnlocksTheNextLevel()
    {
        var root = canvas.SceneObject.AddComponent<UIGame>();
        engine.Frame();
        MApplication.CurrentLevel = 3;
        // Level 3 starts with one star, so the two stars from Win count as an improvement and are
        // stored.
        LevelsProfile.SetLevelInfo(3, new LevelInfo { IsAvailable = true, StarsCount = 1 });
        root.Win();
        Assert.True(UIGame.IsCompleted);
        Assert.True(GameplayUtils.OnPause);
        Assert.Equal(2, LevelsProfile.GetLevelInfo(3).StarsCount);
        Assert.True(LevelsProfile.GetLevelInfo(4).IsAvailable);

        // Three stars are written by hand, so a second completion with one star would show up as a
        // drop if it were stored.
        LevelsProfile.SetLevelInfo(3, new LevelInfo { IsAvailable = true, StarsCount = 3 });
        root.Complete(true, 1);
        root.Loose();
        Assert.Equal(3, LevelsProfile.GetLevelInfo(3).StarsCount);
    }

    [Fact]
    public void ExitToTheMenu_AsksFirst_ThenTellsTheListeners_AndLoadsTheMenuAfterTheShortWait()
    {
        // A stub scene is enough, because only the name of the active scene is checked.
        engine.Scenes.Register("Menu", _ => new SceneObject("MenuMarker"));
        var question = Question();
        var root = canvas.SceneObject.AddComponent<UIGame>();
        int exits = 0;
        root.OnExitInMenu += () => exits++;
        engine.Frame();
        root.ExitInMenu();
        Assert.True(question.IsShown);
        // The listeners are told within this call, before any frame runs, while the scene change
        // waits.
        question.YesClick();
        Assert.Equal(1, exits);
        // Ten frames are about 0.17 s and forty about 0.67 s, so the wait must end between those
        // two points.
        engine.Frames(10);
        Assert.NotEqual("Menu", engine.Scenes.ActiveScene.Name);
        engine.Frames(30);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void CreatingTheRoot_ResumesAPausedGame_AndPauseTellsItsListenersFirst()
    {
        GameplayUtils.PauseGame();
        // No frame follows, so creating the component must itself lift the pause.
        var root = canvas.SceneObject.AddComponent<UIGame>();
        Assert.False(GameplayUtils.OnPause);
        // Starts as true so that the check also fails if the listener is never called.
        bool pausedWhenTold = true;
        root.OnPausePanelOpen += () => pausedWhenTold = GameplayUtils.OnPause;
        root.Pause();
        Assert.False(pausedWhenTold);
        Assert.True(GameplayUtils.OnPause);
    }
}

public sealed class DevelopmentAidTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSaveWipe_IsOfferedOnlyToDevelopers_AndAsksFirst(bool developer)
    {
        // The test options are copied field by field because only IsDebugBuild has to differ. The
        // seed, store, data directory and logging stay those of the tests.
        var tests = Engine.EngineOptions.ForTests();
        using var engine = new Engine.Engine(new Engine.EngineOptions
        {
            Seed = tests.Seed,
            Store = tests.Store,
            Headless = true,
            DataDirectory = tests.DataDirectory,
            LoggerFactory = tests.LoggerFactory,
            IsDebugBuild = developer,
        });
        global::Game.Content.GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(global::Game.Content.GameScenes.Game);
        engine.Frames(5);
        var wipe = engine.Find("UI/Shell")!.Transform.Find("SettingsPanel/WipeSaves");
        // A player's build must not contain the button at all; a merely hidden one would still be
        // found here.
        Assert.Equal(developer, wipe is not null);
        if (!developer)
        {
            return;
        }
        engine.Store.SetString("v1_3_Money", "500");
        // The click may only open the question. The key must survive it and disappear on yes.
        wipe!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(engine.Store.HasKey("v1_3_Money"));
        UniversalYesNoPanel.Instance!.YesClick();
        Assert.False(engine.Store.HasKey("v1_3_Money"));
    }
}
