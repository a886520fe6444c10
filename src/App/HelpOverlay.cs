using System.Numerics;
using Overcity.Engine.Raylib;
using Raylib_cs;

namespace Overcity.App;

/// <summary>The scene name and the keys, in the window's corner; H hides it.</summary>
internal sealed class HelpOverlay(RaylibBackend backend) : IRaylibLayer
{
    private bool visible = true;
    private string? shownScene;
    private string text = "";
    private Vector2 size;

    public int Order => 1000;

    public void Draw3D(Engine.Engine engine, Engine.Rendering.Camera camera)
    {
    }

    public void Draw2D(Engine.Engine engine)
    {
        if (engine.Input.GetKeyDown(Engine.Input.Key.H))
        {
            visible = !visible;
        }
        if (!visible)
        {
            return;
        }
        // The line changes only with the scene, so it is built and measured then, not every frame.
        string scene = engine.Scenes.ActiveScene.Name;
        if (!ReferenceEquals(scene, shownScene))
        {
            shownScene = scene;
            text = $"Overcity — {scene}    F1: stats   H: hide this line";
            size = Raylib_cs.Raylib.MeasureTextEx(backend.Font, text, 18, 0);
        }
        int height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.DrawRectangle(6, height - 34, (int)size.X + 16, 28, new Color(0, 0, 0, 150));
        Raylib_cs.Raylib.DrawTextEx(backend.Font, text, new Vector2(14, height - 29), 18, 0, Color.White);
    }
}
