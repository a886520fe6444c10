using Overcity.App.Sandboxes;

namespace Overcity.App;

/// <summary>Every scene the program can open, and the one it opens by default.</summary>
public static class SceneCatalog
{
    public static string DefaultScene => EngineSandbox.SceneName;

    public static void Register(Engine.Engine engine)
    {
        EngineSandbox.Register(engine);
    }
}
