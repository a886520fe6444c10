/*
 * Covers the saving and loading of camera parameter sets as text, and the live editor window that
 * changes such a set while the game runs. The file tests write below a uniquely named temporary
 * folder and delete it in a finally block, so a failed assertion leaves nothing behind. The window
 * tests take an engine from DebugKeysTests, open the editor by key or flag, call Gui.Rescan and
 * then run frames so that the window is drawn. A click is played through a polled input source, as
 * a real mouse would be.
 */
using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Controls;

public sealed class LiveEditorTests
{
    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    /// <summary>A set with only the built-in defaults: its packaged text is not read.</summary>
    private sealed class BareThirdPerson : ThirdPersonConfigBIG
    {
    }

    /// <summary>
    /// Each call makes a new Guid and so a new folder; a test has to keep the returned path for
    /// writing, reading and deleting.
    /// </summary>
    private static string TempPath(string name) => Path.Combine(Path.GetTempPath(), "overcity-live-" + Guid.NewGuid().ToString("N"), name);

    [Fact]
    public void TextFiles_WriteCreatesTheFolder_AndReadGivesTheTextBackOrNull()
    {
        string path = TempPath("sub/set.json");
        try
        {
            // Neither the file nor its folder exists yet, and the answer is null rather than an
            // exception.
            Assert.Null(IO.ReadTextFile(path));
            IO.WriteTextFile(path, "{ \"a\": 1 }");
            // The second write must replace the text of the first, not add to it.
            IO.WriteTextFile(path, "{ \"b\": 2 }");
            Assert.Equal("{ \"b\": 2 }", IO.ReadTextFile(path));
        }
        finally
        {
            // The name contains a subfolder, so two steps up are needed to reach the Guid folder;
            // one step would delete just "sub" and leave its parent.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
        }
    }

    [Fact]
    public void ParameterSet_WrittenToAFileReadsBackEqual_InEveryKindAndMode()
    {
        using var engine = new Engine.Engine(Engine.EngineOptions.ForTests());
        string path = TempPath("BareThirdPerson.json");
        try
        {
            var set = new SceneObject("Set").AddComponent<BareThirdPerson>();
            // One value of each kind goes into a different mode, plus a transition time, so a kind
            // or mode dropped by the text form shows up in the copy.
            set.SetFloat("Aim", "Distance", 6.25f);
            set.SetBool("Sprint", "Orthographic", true);
            set.SetVector2("Crouch", "DeadZone", new Vector2(0.5f, -1.5f));
            set.SetVector3("SuperFly", "TargetOffset", new Vector3(1f, 2f, -3f));
            set.Transitions["Aim"] = 0.75f;
            set.Serialize(path);

            var copy = new SceneObject("Copy").AddComponent<BareThirdPerson>();
            // Proves that a fresh set differs from the changed one; otherwise the equality after
            // loading would hold even if loading did nothing.
            Assert.NotEqual(set.SerializeText(), copy.SerializeText());
            copy.Deserialize(path);

            Assert.Equal(set.SerializeText(), copy.SerializeText());
            Assert.Equal(6.25f, copy.GetFloat("Aim", "Distance"));
            Assert.True(copy.GetBool("Sprint", "Orthographic"));
            Assert.Equal(new Vector2(0.5f, -1.5f), copy.GetVector2("Crouch", "DeadZone"));
            Assert.Equal(new Vector3(1f, 2f, -3f), copy.GetVector3("SuperFly", "TargetOffset"));
            Assert.Equal(0.75f, copy.Transitions["Aim"]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EditorKey_OpensTheWindowOfTheActiveModesSet_OnlyInADebugBuild(bool debug)
    {
        using var engine = DebugKeysTests.Make(debug);
        var target = new SceneObject("Target");
        var manager = CameraRigContent.Build(target.Transform);
        engine.Frames(2);
        var set = manager.GetCurrentCameraMode()!.Configuration!;

        // In a debug build the first press opens the window and the second closes it. Without
        // debug both are ignored, so the flag is false throughout and nothing is drawn.
        DebugKeysTests.Press(engine, CameraMode.LiveEditorKey);
        engine.Gui.Rescan();
        engine.Frame(1f / 60f);

        Assert.Equal(debug, set.EnableLiveGUI);
        Assert.Equal(debug, engine.Gui.DrawList.Count > 0);
        DebugKeysTests.Press(engine, CameraMode.LiveEditorKey);
        Assert.False(set.EnableLiveGUI);
    }

    [Fact]
    public void Window_AToggledFlagIsWrittenIntoTheModesTable()
    {
        using var engine = DebugKeysTests.Make(true);
        var set = new SceneObject("Set").AddComponent<EmptyConfig>();
        set.EnableLiveGUI = true;
        engine.Gui.Rescan();
        engine.Frames(2);
        Assert.False(set.GetBool("Default", "Orthographic"));

        // Window at (10, 10); content below the 24-pixel title, 6 in; the mode choice, a separator and the
        // mode's name come first, then the flag's row: a 130-pixel label and the box.
        var box = new Vector2(10f + 6f + 134f + 10f, 10f + 28f + 28f + 6f + 28f + 12f);
        Click(engine, box);

        Assert.True(set.GetBool("Default", "Orthographic"));
    }

    private static void Click(Engine.Engine engine, Vector2 guiPoint)
    {
        // Press and release go into separate frames, because one poll can report only one state of
        // the button.
        foreach (bool down in (bool[])[true, false])
        {
            engine.InputSource = new OnePoll(input =>
            {
                // GUI points count down from the top and the mouse counts up from the bottom. On a
                // screen 720 high, a GUI y of 112 becomes 608.
                input.SetMousePosition(new Vector2(guiPoint.X, engine.Screen.Height - guiPoint.Y));
                input.SetMouseButton(MouseButton.Left, down);
            });
            engine.Frame(1f / 60f);
        }
        // Removes the source so that later frames do not go on polling the captured click.
        engine.InputSource = null;
    }
}
