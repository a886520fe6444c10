using System.Numerics;
using Game.Character.CharacterController;
using Game.Content.City;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>The game's scenes: the menu, the city and the first-start performance test.</summary>
public static class GameScenes
{
    public const string Menu = "Menu";
    public const string Game = "Game";
    public const string PerformanceDetecting = "PerformanceDetecting";

    /// <summary>Seed of the city layout; the city is the same in every run.</summary>
    public const int CitySeed = 7;

    public static void Register(Overcity.Engine.Engine engine)
    {
        GameLayers.Apply(engine);
        engine.Scenes.Register(Menu, BuildMenu);
        engine.Scenes.Register(Game, BuildGame);
        engine.Scenes.Register(PerformanceDetecting, BuildPerformanceDetecting);
        MissionsContent.RegisterScenes(engine);
        ShopScreenContent.Register(engine);
        ClubContent.Register(engine);
    }

    public static void BuildMenu(Scene scene)
    {
        var camera = MainCamera(new Vector3(0f, 60f, -260f), Quat.Euler(12f, 0f, 0f));
        camera.ClearFlags = CameraClearFlags.Skybox;
        new SceneObject("MenuShell").AddComponent<MenuShell>().Loader = CoreServices.AddToMenu(scene);
    }

    public static void BuildGame(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        SetTheLook(engine);
        var layout = CityLayout.Generate(CitySeed);
        new CityBuilder(layout).Build();
        // People chase, flee and walk to cars over the streets of the whole city.
        global::Game.Navigation.CityNavMesh.Install(engine.Navigation, layout);
        HumanTargets.Build(engine, layout);

        // The city's spawnable objects (people, vehicles' controllers, pickups, effects) all come from here.
        new SceneObject("PoolManager").AddComponent<PoolManager>();

        var spawn = layout.Place("PlayerSpawn");
        var spawnPoint = new SceneObject("PlayerSpawnPoint");
        spawnPoint.Transform.SetPositionAndRotation(spawn.Position, Quat.Euler(0f, spawn.Yaw, 0f));

        // The hero, steered by the on-screen controls or the keys, with the on-foot camera behind him; the
        // player manager sets him up once the rig and the controls are there to be found.
        var heroes = new HeroTemplates();
        var hero = engine.Instantiate(heroes.Hero, spawn.Position, Quat.Euler(0f, spawn.Yaw, 0f));
        hero.Name = "Player";
        var rig = CameraRigContent.Build(hero.Transform);
        rig.SceneObject.AddComponent<DebugFlyCamera>();
        ControlsUiContent.Build();
        TargetingContent.Build();
        HeroRopeContent.WireButtons(hero);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        CombatEffectsContent.AddFlightTrail(hero);
        CombatEffectsContent.BuildMoveMarker();
        SuperpowersContent.Build(heroes);
        DebugToolsContent.Build(heroes);

        // The circling overview stays one key away (F5).
        var camera = MainCamera(spawn.Position + new Vector3(-30f, 25f, -30f), Quat.Identity);
        camera.SceneObject.Tag = Tags.Untagged;
        camera.SceneObject.Name = "Overview Camera";
        camera.Depth = 5f;
        // Street furniture fades into the haze long before the buildings do.
        camera.LayerCullDistances[GameLayers.SmallDynamic] = 260f;
        camera.FarClipPlane = 800f;
        camera.SceneObject.AddComponent<CityOverviewCamera>().Target = spawn.Position + new Vector3(40f, 20f, 0f);
        camera.SceneObject.SetActive(false);
        new SceneObject("OverviewSwitch").AddComponent<OverviewCameraSwitch>().Overview = camera.SceneObject;
        CoreServices.AddToGame(scene);
        HeroHudContent.Build(scene, hero.GetComponent<Player>()!);
        ProgressionContent.Build(scene, hero.GetComponent<Player>()!);
        GunsContent.Build(scene, engine, spawn.Position, spawn.Yaw, hero.GetComponent<Player>()!);
        WeaponPanelContent.Build(scene, hero.GetComponent<Player>()!, CombatEffectsContent.BuildShotEffects());
        ExplosivesContent.Build(scene, hero.GetComponent<Player>()!);
        CombosContent.Build(scene, hero.GetComponent<Player>()!);
        var shop = ShopContent.Build(scene);
        var shopScreen = ShopScreenContent.Build(scene, shop.Shop, hero.GetComponent<Player>()!);
        ItemsContent.Build(scene, spawn.Position, spawn.Yaw, hero.GetComponent<Player>()!);
        ShopScreenContent.LockUniversalSlot(hero.GetComponent<Player>()!);
        ShopScreenContent.WireEquipmentButtons(shopScreen);
        TrainingContent.Build(scene);
        VehicleContent.Build(scene, layout, out var vehicles);
        QuestsContent.Build();
        GoalsContent.Build(scene);
        DeathContent.Build(scene, layout);
        GpsContent.Build();
        MapContent.Build(scene, layout, hero);
        PropertyContent.Build(scene);
        MetroContent.Build(scene);
        var traffic = TrafficContent.Build(layout);
        var npcs = NpcContent.Build(engine, layout);
        TrafficContent.Populate(traffic, npcs, layout);
        var drivers = DriverContent.Place(layout, vehicles, npcs);
        PoliceContent.AddDebugKeys(heroes, vehicles, drivers);
        MissionsContent.Build(engine, layout, npcs);
        GarageContent.Build(layout);
        // The quests' dialogs show on the shell; the club's door leads into its interior.
        DialogContent.Build(scene);
        ClubContent.Build(scene, layout, npcs);
        CityStreaming.Build(scene);
        MusicContent.AddRadio(scene);
        AmbientContent.Build(layout);
        DlcContent.Build(scene, layout);
        CasinoContent.Build(scene, layout);
        AdsContent.Build(scene, layout);
        PromotionContent.Build(scene);
    }

    private static void BuildPerformanceDetecting(Scene scene)
    {
        var camera = MainCamera(new Vector3(0f, 2f, -10f), Quat.Identity);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromHex("#101820");
        QualityContent.BuildTestScene();
    }

    /// <summary>Sun, sky and a light haze that hides the end of the world.</summary>
    private static void SetTheLook(Overcity.Engine.Engine engine)
    {
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.0f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        // Soft-edged, and not black: the sky still lights what the sun does not reach.
        light.Shadows = LightShadows.Soft;
        light.ShadowStrength = 0.7f;
        sun.Transform.Rotation = Quat.Euler(48f, -35f, 0f);
        var settings = engine.RenderSettings;
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogStartDistance = 200f;
        settings.FogEndDistance = 780f;
        settings.SkyTopColor = Color.FromHex("#5B8FD6");
        settings.SkyHorizonColor = Color.FromHex("#C9D8E8");
        settings.FogColor = settings.SkyHorizonColor;
        settings.AmbientLight = new Color(0.42f, 0.44f, 0.5f);
    }

    private static Camera MainCamera(Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        o.Transform.SetPositionAndRotation(position, rotation);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        return camera;
    }
}
