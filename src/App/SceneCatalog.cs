/*
 * Fills an engine with the scenes that can be opened by name, and checks a requested name before
 * it is used. Each scene class adds itself to the engine it is handed, so Register is just the
 * list of those calls. Problem runs the same list on a short-lived engine of its own and asks that
 * engine about the name. The check therefore follows Register without a second table of names to
 * keep in step.
 */
using Overcity.App.Sandboxes;

namespace Overcity.App;

/// <summary>Every scene the program can open, and the one it opens by default.</summary>
public static class SceneCatalog
{
    public static string DefaultScene => Game.Content.GameScenes.Menu;

    /// <summary>
    /// Why <paramref name="scene"/> cannot be opened (no scene has that name), or null. Asked of an engine
    /// that keeps nothing, so a refused name leaves no save file behind.
    /// </summary>
    public static string? Problem(string scene)
    {
        // The engine is disposed on return, after the refusal text has been built from its scene
        // list. The null logger keeps this probe out of the log.
        using var probe = new Engine.Engine(new Engine.EngineOptions
        {
            Headless = true,
            Store = new Engine.Storage.MemoryKeyValueStore(),
            DataDirectory = Path.GetTempPath(),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        // Must come before the lookup: names are known to an engine only once registered on it, so
        // every scene listed below would otherwise be refused.
        Register(probe);
        return probe.Scenes.IsRegistered(scene)
            ? null
            : $"No scene named '{scene}'. Scenes: {string.Join(", ", probe.Scenes.RegisteredScenes)}";
    }

    /// <summary>
    /// A new sandbox needs its call here, or Problem refuses its name.
    /// </summary>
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
        CarCrashSandbox.Register(engine);
        TwoWheelsSandbox.Register(engine);
        NpcSandbox.Register(engine);
        FlightSandbox.Register(engine);
        ArmourSandbox.Register(engine);
        UpgradesSandbox.Register(engine);
        AdsSandbox.Register(engine);
        ShopSandbox.Register(engine);
        OutfitSandbox.Register(engine);
        ItemsSandbox.Register(engine);
        QuestsSandbox.Register(engine);
        MissionsSandbox.Register(engine);
        GoalsSandbox.Register(engine);
        BoardingSandbox.Register(engine);
        GunsSandbox.Register(engine);
        CombatSandbox.Register(engine);
        ExplosivesSandbox.Register(engine);
        DemoSandbox.Register(engine);
        RoadsSandbox.Register(engine);
        TrafficSandbox.Register(engine);
        PoliceSandbox.Register(engine);
        MapSandbox.Register(engine);
        CasinoSandbox.Register(engine);
        ClubSandbox.Register(engine);
        ShellSandbox.Register(engine);
        MenuSandbox.Register(engine);
        SoakSandbox.Register(engine);
        TourSandbox.Register(engine);
    }
}
