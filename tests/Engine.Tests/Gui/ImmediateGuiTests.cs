/*
 * Plays mouse and keyboard input into an immediate-mode GUI panel and checks the values its
 * controls return and the commands they draw. Each call to the Frame helper installs a one-frame
 * input source and runs the engine once, so a click takes two calls: one with the button down and
 * one with it up. The panel keeps the control values in its own fields, passing them in and
 * storing the result on each OnGUI call. The GUI does nothing until engine.Gui.Enabled is set.
 */
using System.Numerics;
using Overcity.Engine.Gui;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Engine.Tests.Gui;

public class ImmediateGuiTests
{
    private sealed class DebugPanel : Behaviour
    {
        public int Clicks;
        public float Slider = 0.5f;
        public int Selected;
        public string Typed = "";

        private void OnGUI()
        {
            GUI.Box(new Rect(15, 60, 500, 200), "");
            GUI.Label(new Rect(20, 60, 480, 60), "Result: 95", new GUIStyle { FontSize = 60, TextColor = Color.Black });
            if (GUI.Button(new Rect(20, 300, 200, 50), "Reset"))
            {
                Clicks++;
            }
            Slider = GUI.HorizontalSlider(new Rect(20, 400, 200, 30), Slider, 0f, 1f);
            Selected = GUI.SelectionGrid(new Rect(20, 450, 300, 40), Selected, ["All", "Follow", "Aim"], 3);
            Typed = GUI.TextField(new Rect(20, 500, 200, 30), Typed);
        }
    }

    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    /// <summary>One frame with the mouse at a GUI point (pixels from the top-left).</summary>
    private static void Frame(Engine engine, Vector2 guiPoint, bool down, string typed = "")
    {
        engine.InputSource = new OnePoll(input =>
        {
            // GUI points count down from the top while the input's mouse position counts up from
            // the bottom, so Y is flipped here. Without this the pointer would miss the controls.
            input.SetMousePosition(new Vector2(guiPoint.X, engine.Screen.Height - guiPoint.Y));
            input.SetMouseButton(MouseButton.Left, down);
            foreach (char c in typed)
            {
                input.AddTypedCharacter(c);
            }
        });
        engine.Frame();
    }

    [Fact]
    public void OnGui_RunsOnlyWhenEnabled_AndControlsAnswerTheMouse()
    {
        using var engine = TestEngine.Create();
        var panel = new SceneObject("Debug").AddComponent<DebugPanel>();
        // A full press and release on the Reset button while the GUI is off must neither count as
        // a click nor draw anything.
        Frame(engine, new Vector2(100, 325), true);
        Frame(engine, new Vector2(100, 325), false);
        Assert.Equal(0, panel.Clicks);
        Assert.Equal(0, engine.Gui.DrawList.Count);

        engine.Gui.Enabled = true;
        Frame(engine, new Vector2(100, 325), true);
        // Released away from the button: no click.
        Frame(engine, new Vector2(400, 325), false);
        Assert.Equal(0, panel.Clicks);
        Frame(engine, new Vector2(100, 325), true);
        Frame(engine, new Vector2(100, 325), false);
        Assert.Equal(1, panel.Clicks);

        // Three columns share the 300 pixels from x = 20, so each is 100 wide and x = 240 falls in
        // the third, index 2.
        Frame(engine, new Vector2(240, 470), true);
        Frame(engine, new Vector2(240, 470), false);
        Assert.Equal(2, panel.Selected);

        // The button stays down for two frames so that the second one is a drag. The slider spans
        // x = 20 to 220 and reaches 1 although the pointer stops 6 pixels short of the right end.
        Frame(engine, new Vector2(26, 415), true);
        Frame(engine, new Vector2(214, 415), true);
        Frame(engine, new Vector2(214, 415), false);
        Assert.Equal(1f, panel.Slider, 3);

        // The press gives the text field the focus; the characters arrive one frame later,
        // together with the release.
        Frame(engine, new Vector2(60, 515), true);
        Frame(engine, new Vector2(60, 515), false, "fov");
        Assert.Equal("fov", panel.Typed);
    }

    [Fact]
    public void Labels_DrawAtTheirRect_InTheirStyle()
    {
        using var engine = TestEngine.Create();
        engine.Gui.Enabled = true;
        new SceneObject("Debug").AddComponent<DebugPanel>();
        engine.Frame();
        // Single also fails if the label is drawn more than once in the frame.
        var label = Assert.Single(engine.Gui.DrawList.Commands.ToArray(), c => c.Kind == UiDrawKind.Text && c.Text == "Result: 95");
        Assert.Equal(60f, label.FontSize);
        Assert.Equal(Color.Black, label.Color);
        // Draw commands use Y up from the bottom, so the rect's top at 60 becomes the screen
        // height minus 60.
        Assert.Equal(new Vector3(20, engine.Screen.Height - 60, 0), label.P0);
    }
}
