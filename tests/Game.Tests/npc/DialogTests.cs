/*
 * Plays dialogs through a DialogManager one engine frame at a time and checks the typed text, the
 * queue, the pause flag and the current panel. DialogFixture builds the engine, the panels and the
 * manager; xUnit makes a new DialogTests, and so a new fixture, for each test case. A test starts
 * a dialog, runs frames to let the text type, and taps with Continue, whose effect is checked only
 * after more frames. The pause flag is read from GameplayUtils as static state, so the dialog code
 * and the tests act on the same flag.
 */
using Game.Core;
using Game.Npc;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Npc;

/// <summary>A panel switcher with the in-game and pause panels, and the dialog manager with its panel and texts.</summary>
public sealed class DialogFixture : IDisposable
{
    public readonly Engine.Engine Engine = new(global::Overcity.Engine.EngineOptions.ForTests());

    /// <summary>
    /// The Engine field initialiser runs before this body, so an engine already exists when the
    /// first SceneObject is made.
    /// </summary>
    public DialogFixture()
    {
        var shell = new SceneObject("Shell");
        Panels = shell.AddComponent<MenuPanelManager>();
        InGame = new SceneObject("InGamePanel").AddComponent<Animator>();
        Pause = new SceneObject("PausePanel").AddComponent<Animator>();
        // The panel a test starts from: when nothing else was opened before a dialog, the tests
        // expect to land back on it.
        Panels.FirstOpen = InGame;
        var panel = new SceneObject("DialogPanel");
        DialogPanel = panel.AddComponent<Animator>();
        Manager = new SceneObject("DialogManager").AddComponent<DialogManager>();
        Manager.DialogPanel = panel;
        Manager.MenuManager = Panels;
        Manager.DialogText = new SceneObject("Line").AddComponent<Text>();
        Manager.ActorText = new SceneObject("Actor").AddComponent<Text>();
        // Everything is wired before this first frame, so the components never update with a panel
        // or text missing.
        Engine.Frames(1);
    }

    public MenuPanelManager Panels { get; }

    public Animator InGame { get; }

    public Animator Pause { get; }

    public Animator DialogPanel { get; }

    public DialogManager Manager { get; }

    /// <summary>
    /// The text typed so far, which is shorter than the replica until typing ends.
    /// </summary>
    public string Shown => Manager.DialogText!.Value;

    public void Dispose() => Engine.Dispose();

    public void Frames(int n) => Engine.Frames(n);

    /// <summary>
    /// Turns each string into one replica spoken by "Barman"; called with no strings it gives an
    /// empty list, not null.
    /// </summary>
    public static Dialog Make(string name, params string[] lines) => new()
    {
        DialogName = name,
        Replics = [.. lines.Select(l => new Dialog.DialogReplica { Actor = "Barman", Replica = l })],
    };
}

public sealed class DialogTests : IDisposable
{
    private readonly DialogFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ALineIsTypedOneCharacterPerFrame_ATapCompletesIt_ASecondTapMovesOn_TheLastEndsTheDialog()
    {
        // The first character is there before any frame runs, so three frames later 1 + 3 = 4
        // characters show: "Hell".
        f.Manager.StartDialog(DialogFixture.Make("Bar", "Hello there", "Bye"));
        Assert.True(GameplayUtils.OnPause);
        Assert.Equal(f.DialogPanel, f.Panels.GetCurrentPanel());
        Assert.Equal("Barman", f.Manager.ActorText!.Value);
        Assert.Equal("H", f.Shown);
        f.Frames(3);
        Assert.Equal("Hell", f.Shown);
        Assert.False(f.Manager.ReplicaFinished);

        // A tap in the middle of typing fills in the line and leaves the index alone.
        f.Manager.Continue();
        f.Frames(1);
        Assert.Equal("Hello there", f.Shown);
        Assert.True(f.Manager.ReplicaFinished);
        // Idle frames change nothing: a finished line waits for a tap.
        f.Frames(5);
        Assert.Equal(0, f.Manager.IndexLeprica);

        f.Manager.Continue();
        f.Frames(2);
        Assert.Equal(1, f.Manager.IndexLeprica);
        Assert.StartsWith("B", f.Shown);
        // Five frames are more than the three letters of "Bye" need, so the next tap ends the
        // dialog instead of completing the line.
        f.Frames(5);
        Assert.Equal("Bye", f.Shown);

        f.Manager.Continue();
        f.Frames(2);
        Assert.Null(f.Manager.CurrentDialog);
        Assert.False(GameplayUtils.OnPause);
        Assert.Equal(f.InGame, f.Panels.GetCurrentPanel());
    }

    /// <summary>
    /// The dialog has to give back what it found, both the panel and the pause flag, instead of
    /// always resuming into the game panel.
    /// </summary>
    [Fact]
    public void AGameAlreadyPausedUnderThePausePanel_StaysPausedThere_AfterTheDialog()
    {
        f.Panels.OpenPanel(f.Pause);
        GameplayUtils.PauseGame();
        f.Manager.StartDialog(DialogFixture.Make("Bar", "Hi"));
        // "Hi" is fully typed by now, so a single tap is enough to finish the dialog.
        f.Frames(3);
        f.Manager.Continue();
        f.Frames(2);
        Assert.Null(f.Manager.CurrentDialog);
        Assert.True(GameplayUtils.OnPause);
        Assert.Equal(f.Pause, f.Panels.GetCurrentPanel());
    }

    /// <summary>
    /// The dialog tolerates the pause panel on top of it, but once the game panel comes up while it
    /// is still running, it takes the screen back within a frame.
    /// </summary>
    [Fact]
    public void ThePauseScreenOpenedOverADialog_GivesTheDialogBack_WhenItCloses()
    {
        f.Manager.StartDialog(DialogFixture.Make("Bar", "Hello"));
        f.Panels.OpenPanel(f.Pause);
        f.Frames(2);
        Assert.Equal(f.Pause, f.Panels.GetCurrentPanel());
        f.Panels.OpenPanel(f.InGame);
        f.Frames(1);
        Assert.Equal(f.DialogPanel, f.Panels.GetCurrentPanel());
        Assert.True(GameplayUtils.OnPause);
    }

    /// <summary>
    /// A running dialog reasserts the pause on the next frame. ExitFromDialog, by contrast, lifts
    /// it at once, with no frame in between.
    /// </summary>
    [Fact]
    public void AResumeByAnythingElseDuringADialog_LastsOneFrame_AndTheDialogThenResumesTheGame()
    {
        f.Manager.StartDialog(DialogFixture.Make("Bar", "Hello"));
        GameplayUtils.ResumeGame();
        f.Frames(1);
        Assert.True(GameplayUtils.OnPause);
        f.Manager.ExitFromDialog();
        Assert.False(GameplayUtils.OnPause);
    }

    /// <summary>
    /// Three ways to have nothing to show: a list left at its default, a null list, and two
    /// replicas whose text is empty. The last must be skipped without a tap.
    /// </summary>
    public static TheoryData<Dialog> Empty => new()
    {
        new Dialog { DialogName = "NoLines" },
        new Dialog { DialogName = "NullLines", Replics = null! },
        DialogFixture.Make("EmptyLines", "", ""),
    };

    [Theory]
    [MemberData(nameof(Empty))]
    public void ADialogWithNothingToShow_NeverHoldsThePause(Dialog dialog)
    {
        // No Continue follows, so a dialog that waited for one here would leave the game paused
        // and fail the checks.
        f.Manager.StartDialog(dialog);
        f.Frames(5);
        Assert.False(GameplayUtils.OnPause);
        Assert.Null(f.Manager.CurrentDialog);
        Assert.Empty(f.Manager.Queue);
        Assert.Equal(f.InGame, f.Panels.GetCurrentPanel());
    }

    /// <summary>
    /// Duplicates are judged by DialogName alone: the second "Second" has other text, yet it is
    /// dropped and the earlier "B" is what shows.
    /// </summary>
    [Fact]
    public void DialogsStartedTogether_ShowOneAfterTheOther_AndOneQueuedTwiceShowsOnce()
    {
        f.Manager.StartDialog(DialogFixture.Make("First", "A"));
        f.Manager.StartDialog(DialogFixture.Make("Second", "B"));
        f.Manager.StartDialog(DialogFixture.Make("Second", "B again"));
        // The dialog on screen stays in the queue while it runs, so "First" is still listed here.
        Assert.Equal(["First", "Second"], f.Manager.Queue.Select(d => d.DialogName));

        f.Frames(2);
        f.Manager.Continue();
        f.Frames(2);
        Assert.Equal("Second", f.Manager.CurrentDialog?.DialogName);
        Assert.True(GameplayUtils.OnPause);
        Assert.Equal("B", f.Shown);
        f.Manager.Continue();
        f.Frames(2);
        Assert.Null(f.Manager.CurrentDialog);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void AQuestsDialogText_IsParsedAndShown_AndOneThatDoesNotParseIsLoggedAndSkipped()
    {
        const string json = """{"DialogName":"Q","SaveDialog":false,"Replics":[{"Actor":"Boss","Replica":"Go"}]}""";
        Assert.True(Qwest.StartSelectedDialog(json));
        Assert.Equal("Q", f.Manager.CurrentDialog?.DialogName);
        Assert.Equal("Boss", f.Manager.ActorText!.Value);
        // Clears the good dialog first, so the null check below can only be about the broken one.
        f.Manager.ExitFromDialog();

        int errors = f.Engine.Log.ErrorCount;
        // The quest path turns a parse failure into one logged error, while calling StartDialog
        // directly with bad text lets the JsonParseException through.
        Qwest.StartSelectedDialog("{\"DialogName\": oops");
        Assert.Equal(errors + 1, f.Engine.Log.ErrorCount);
        Assert.Null(f.Manager.CurrentDialog);
        Assert.False(GameplayUtils.OnPause);
        Assert.Throws<JsonParseException>(() => f.Manager.StartDialog("[1,"));
    }

    [Fact]
    public void ExportingAddsANewDialogOnce_AndSavingTheCheckedOnesTakesThemOut()
    {
        f.Manager.ExportedDialog = """{"DialogName":"Kept","Replics":[]}""";
        f.Manager.ExportDialog();
        // The export empties this field, so the text must be set again to try the same name twice.
        f.Manager.ExportedDialog = """{"DialogName":"Kept","Replics":[]}""";
        f.Manager.ExportDialog();
        Assert.Single(f.Manager.Dialogs);
        Assert.Empty(f.Manager.ExportedDialog);

        // "Kept" came from JSON without a SaveDialog entry and stays in the list; only the dialog
        // with the flag set is taken out.
        f.Manager.Dialogs.Add(new Dialog { DialogName = "Marked", SaveDialog = true });
        f.Manager.SaveCheckedDialogsAsJson();
        Assert.Equal(["Kept"], f.Manager.Dialogs.Select(d => d.DialogName));
    }

    [Fact]
    public void WithoutAManager_TheInstanceFailsWithItsMessage()
    {
        // Destroyed immediately, so the getter is tried without running a frame.
        f.Engine.DestroyImmediate(f.Manager.SceneObject);
        var e = Assert.Throws<InvalidOperationException>(() => DialogManager.Instance);
        Assert.Equal("DialogController is not initialized", e.Message);
    }
}
