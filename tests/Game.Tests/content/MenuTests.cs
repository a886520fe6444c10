/*
 * Drives the main menu through simulated mouse clicks and checks what opens, loads or ends. A test
 * fixes the screen at 1280 × 720, opens the menu with its first-start step switched off, then
 * clicks at points worked out for that size and reads the scene, the panels or the quit flag. The
 * engine belongs to one test instance and is disposed with it, so nothing carries over between
 * tests.
 */
using System.Numerics;
using Game.Content;
using Overcity.Engine.Input;

namespace Overcity.Game.Tests.Content;

public sealed class MenuTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public MenuTests() => GameScenes.Register(engine);

    public void Dispose() => engine.Dispose();

    private sealed class Mouse : IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Poll(InputState input)
        {
            input.SetMousePosition(Position);
            input.SetMouseButton(MouseButton.Left, Down);
        }
    }

    /// <summary>
    /// Needs three frames: the pointer arrives with the button up, then the button goes down, then
    /// up, so the press and the release are each seen as a change at a settled position. The source
    /// is removed afterwards, so later frames no longer poll this mouse.
    /// </summary>
    private void Click(Vector2 at)
    {
        var mouse = new Mouse { Position = at };
        engine.InputSource = mouse;
        engine.Frame();
        mouse.Down = true;
        engine.Frame();
        mouse.Down = false;
        engine.Frame();
        engine.InputSource = null;
    }

    // The first-start test would take a fresh profile away from the menu at its first frame.
    private void OpenMenuWithoutFirstStart()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Menu);
        engine.Find("PerformanceDetectingManager")!.SetActive(false);
        // The stored quality level is applied behind the waiting panel, which takes clicks for three seconds.
        engine.Frames(200);
    }

    [Fact]
    public void ClickingPlay_LoadsTheCity_AndClickingBesideItDoesNothing()
    {
        engine.Screen.Width = 1280;
        // The click points below are fixed pixels, so the size must be set before the menu is
        // clicked.
        engine.Screen.Height = 720;
        OpenMenuWithoutFirstStart();
        Assert.NotNull(engine.Find("UI/MainPanel/Resume"));
        Click(new Vector2(100, 100));
        engine.Frames(30);
        Assert.Equal(GameScenes.Menu, engine.Scenes.ActiveScene.Name);

        Click(new Vector2(640, 720 * 0.5f));
        engine.Frames(40);
        Assert.Equal(GameScenes.Game, engine.Scenes.ActiveScene.Name);
    }

    // The question's box is 620 × 320 at the centre; Yes sits at 28 % across it and No at 72 %, both 18 % up.
    private static readonly Vector2 Yes = new(640 - 310 + 0.28f * 620, 360 - 160 + 0.18f * 320);
    /// <summary>
    /// With the box's left edge at 330 and its bottom at 200, Yes comes to (503.6, 257.6) and No to
    /// (776.4, 257.6). Both hold only at 1280 × 720.
    /// </summary>
    private static readonly Vector2 No = new(640 - 310 + 0.72f * 620, 360 - 160 + 0.18f * 320);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_AsksFirst_AndEndsTheProgramOnlyOnYes(bool yes)
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        OpenMenuWithoutFirstStart();
        Click(new Vector2(640, 720 * 0.28f));
        // The first click may only raise the question; the quit flag has to wait for the answer.
        Assert.False(engine.QuitRequested);
        var question = engine.Find("UI/UniversalYesNoPanel")!.Transform.Find("Content")!.SceneObject;
        Assert.True(question.ActiveSelf);
        Click(yes ? Yes : No);
        Assert.Equal(yes, engine.QuitRequested);
        Assert.False(question.ActiveSelf);
        // The menu's time runs again whatever the answer.
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void Settings_OpensOverTheMenu_AndEscapeGoesBack()
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        OpenMenuWithoutFirstStart();
        // Both panels are fetched before the click, so the checks after it read the same objects
        // whichever one is showing.
        var main = engine.Find("UI/MainPanel")!;
        var settings = engine.Find("UI")!.Transform.Find("SettingsPanel")!.SceneObject;
        Click(new Vector2(640, 720 * 0.39f));
        Assert.True(settings.ActiveSelf);
        Assert.False(main.ActiveSelf);
        OnePoll.Press(engine, Key.Escape);
        Assert.True(main.ActiveSelf);
        Assert.False(settings.ActiveSelf);
    }
}
