using Overcity.App.Sandboxes;

namespace Overcity.App;

/// <summary>Every scene the program can open, and the one it opens by default.</summary>
public static class SceneCatalog
{
    public static string DefaultScene => Game.Content.GameScenes.Menu;

    public static void Register(Engine.Engine engine)
    {
        Game.Content.GameScenes.Register(engine);
        EngineSandbox.Register(engine);
        PoolsSandbox.Register(engine);
        AnimationSandbox.Register(engine);
        UiSandbox.Register(engine);
        PhysicsSandbox.Register(engine);
        CharacterSandbox.Register(engine);
        CameraToolsSandbox.Register(engine);
        CameraModesSandbox.Register(engine);
        ClimbFlySandbox.Register(engine);
        RopeSandbox.Register(engine);
        VehicleTourSandbox.Register(engine);
        UpgradesSandbox.Register(engine);
        OutfitSandbox.Register(engine);
        DemoSandbox.Register(engine);
        CasinoSandbox.Register(engine);
    }
}
