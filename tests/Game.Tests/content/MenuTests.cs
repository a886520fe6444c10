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
        engine.Screen.Height = 720;
        OpenMenuWithoutFirstStart();
        Assert.NotNull(engine.Find("UI/Resume"));
        Click(new Vector2(100, 100));
        engine.Frames(30);
        Assert.Equal(GameScenes.Menu, engine.Scenes.ActiveScene.Name);

        Click(new Vector2(640, 720 * 0.46f));
        engine.Frames(40);
        Assert.Equal(GameScenes.Game, engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Quit_AsksTheProgramToEnd()
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        OpenMenuWithoutFirstStart();
        Click(new Vector2(640, 720 * 0.34f));
        Assert.True(engine.QuitRequested);
    }
}
