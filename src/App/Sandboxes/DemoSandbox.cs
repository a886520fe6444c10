using Game.Content;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The camera rig's demo arena: the hero among zombies and cave worms that chase and hit him, with the kill
/// counter, the health bar, the camera-mode panel and the help box (H). R brings the hero back after a death.
/// </summary>
public static class DemoSandbox
{
    public static void Register(Engine.Engine engine) => engine.Scenes.Register(DemoContent.SceneName, _ =>
    {
        // The demo's panels are drawn by the immediate-mode interface, which otherwise runs in debug builds only.
        engine.Gui.Enabled = true;
        DemoContent.Build();
    });
}
