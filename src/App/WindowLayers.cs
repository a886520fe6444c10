using Overcity.Engine.Raylib;

namespace Overcity.App;

/// <summary>Everything the program draws besides the world, and its sound, on an open window.</summary>
public static class WindowLayers
{
    public static void AddTo(RaylibBackend backend, Engine.Engine engine)
    {
        Engine.Raylib.Rendering.RenderLayers.AddTo(backend, engine);
        backend.AddLayer(new HelpOverlay(backend));
        backend.AddLayer(new PoolsOverlay(backend));
        backend.AddLayer(new Engine.Raylib.Animation.AnimatorDebugLayer(backend));
        Engine.Raylib.Audio.RaylibAudioBackend.Install(engine);
        backend.AddLayer(new Engine.Raylib.Physics.PhysicsDebugLayer(backend) { Visible = engine.Scenes.ActiveScene.Name == Sandboxes.PhysicsSandbox.SceneName });
    }
}
