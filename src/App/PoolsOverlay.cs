using System.Numerics;
using Game.GlobalComponent;
using Overcity.App.Sandboxes;
using Overcity.Engine.Raylib;
using Raylib_cs;

namespace Overcity.App;

/// <summary>The object pools' counts (in use / vacant per template) in the window's top-right corner; F6 toggles.</summary>
internal sealed class PoolsOverlay(RaylibBackend backend) : IRaylibLayer
{
    private const int FontSize = 18;
    private bool toggled;

    public int Order => 900;

    public void Draw3D(Engine.Engine engine, Engine.Rendering.Camera camera)
    {
    }

    public void Draw2D(Engine.Engine engine)
    {
        if (engine.Input.GetKeyDown(Engine.Input.Key.F6))
        {
            toggled = !toggled;
        }
        // Shown by default in the pools sandbox, on F6 elsewhere.
        bool visible = toggled != (engine.Scenes.ActiveScene.Name == PoolsSandbox.SceneName);
        if (!visible)
        {
            return;
        }
        engine.MakeCurrent();
        var pools = PoolManager.InstanceOrNull;
        string text = pools is null ? "Pools: no pool manager in this scene" : pools.DescribePools();
        var size = Raylib.MeasureTextEx(backend.Font, text, FontSize, 0);
        int x = Raylib.GetScreenWidth() - (int)size.X - 22;
        Raylib.DrawRectangle(x - 8, 8, (int)size.X + 16, (int)size.Y + 12, new Color(0, 0, 0, 160));
        Raylib.DrawTextEx(backend.Font, text, new Vector2(x, 14), FontSize, 0, Color.White);
    }
}
