using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Quests;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Color = Overcity.Engine.Maths.Color;

namespace Game.Content;

/// <summary>
/// The night club: its door in the city (with the doorman, who has a word for whoever walks up), the locations
/// manager with its fade, and the interior scene, added to the city while the player is inside: a dim room with a
/// bar, a stage under coloured lights, a dance floor, tables, and visitors who come in one by one.
/// </summary>
public static class ClubContent
{
    /// <summary>The interior's scene.</summary>
    public const string SceneName = "StripClub";

    /// <summary>Where the interior stands: high above the club, in the club's own sector, out of the city's sight.</summary>
    public static readonly Vector3 InteriorOrigin = new(150f, 400f, 232f);

    /// <summary>The room's inner size: width (x), height, depth (z).</summary>
    public static readonly Vector3 RoomSize = new(30f, 7f, 24f);

    /// <summary>Seconds of one fade to black or back.</summary>
    public const float TimeForDimming = 1f;

    public const int MaxStaticVisitors = 10;

    /// <summary>The visitors' spots, from the interior's origin: the dance floor, the bar, the tables.</summary>
    public static readonly (Vector3 At, float Yaw)[] VisitorSpots =
    [
        (new(-4f, 0f, 3f), 0f), (new(0f, 0f, 4f), 0f), (new(4f, 0f, 3f), 0f), (new(-2f, 0f, 1f), 10f),
        (new(2f, 0f, 1f), -10f), (new(-9.5f, 0f, -4f), -90f), (new(-9.5f, 0f, 0f), -90f), (new(9f, 0f, -3f), 90f),
        (new(9f, 0f, 2f), 90f),
    ];

    // The interest points from the interior's origin: four to watch the stage from, then the bar, the tables and
    // the middle of the room; each leads on to the next of one round through the room.
    private static readonly (Vector3 At, InterestPoint.InterestType Type, int Next)[] Interest =
    [
        (new(-5f, 0f, 4f), InterestPoint.InterestType.WatchingPoint, 4),
        (new(-1.5f, 0f, 5f), InterestPoint.InterestType.WatchingPoint, 8),
        (new(2f, 0f, 4.5f), InterestPoint.InterestType.WatchingPoint, 0),
        (new(5f, 0f, 3.5f), InterestPoint.InterestType.WatchingPoint, 2),
        (new(-9f, 0f, -5f), InterestPoint.InterestType.MovePoint, 5),
        (new(-9f, 0f, 1f), InterestPoint.InterestType.MovePoint, 1),
        (new(8f, 0f, -4f), InterestPoint.InterestType.MovePoint, 7),
        (new(8f, 0f, 3f), InterestPoint.InterestType.MovePoint, 3),
        (new(0f, 0f, -3f), InterestPoint.InterestType.MovePoint, 6),
    ];

    /// <summary>Where the player stands inside, from the interior's origin, facing the stage.</summary>
    public static readonly Vector3 EnterPoint = new(0f, 0.05f, -8f);

    /// <summary>What the city hands to the interior's scene when it loads: its visitors' templates and its information.</summary>
    public sealed class Links
    {
        public List<Template> Visitors = [];
        public LocationInfo? Info;
    }

    public static void Register(Overcity.Engine.Engine engine) => engine.Scenes.Register(SceneName, BuildInterior);

    /// <summary>The map of the interior's interest points, in world positions.</summary>
    public static MapOfInterestPoints Map()
    {
        var map = new MapOfInterestPoints();
        for (int i = 0; i < Interest.Length; i++)
        {
            map.points.Add(new InterestPoint(InteriorOrigin + Interest[i].At, Interest[i].Type));
            map.connection[i] = Interest[i].Next;
        }
        return map;
    }

    /// <summary>The club's part of the city: the locations manager and its fade, the door, the doorman.</summary>
    public static LocationsManager Build(Scene scene, Content.City.CityLayout layout, NpcContent npcs)
    {
        var info = new LocationInfo { locationSceneName = SceneName, map = Map() };
        info.linksToHugeAssets.AddRange(npcs.Visitors);
        var links = GameServices.Current.Get<Links>();
        links.Visitors = npcs.Visitors;
        links.Info = info;

        var manager = BuildManager(scene);

        var place = layout.Place("ClubDoor");
        var facing = Quat.Euler(0f, place.Yaw, 0f);
        var outward = Vector3.Transform(Vector3.UnitZ, facing);
        var door = new SceneObject("StripClubExterior");
        door.Transform.SetPositionAndRotation(place.Position, facing);
        var exterior = door.AddComponent<StripClubExterior>();
        exterior.locationInfo = info;
        // The door stands on the building's face, four metres behind the place on the sidewalk.
        var doorTrigger = door.CreateChild("DoorTrigger", new Vector3(0f, 1.5f, -2.6f));
        var box = doorTrigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(3.5f, 3f, 2.8f);
        box.IsTrigger = true;
        var trigger = doorTrigger.AddComponent<TriggerPoint>();
        // Every visit, not only the first.
        trigger.m_Once = false;
        exterior.triggerPoint = trigger;
        var exit = new SceneObject("ClubExitPoint");
        exit.Transform.SetPositionAndRotation(place.Position + outward * 2.5f + new Vector3(0f, 0.05f, 0f), facing);
        exterior.exitPoint = exit.Transform;
        BuildFacade(door);
        BuildDoorman(scene, door, npcs);
        return manager;
    }

    private static LocationsManager BuildManager(Scene scene)
    {
        var canvas = CoreServices.Canvas("LocationsFade");
        var ui = new SceneObject("LocationsUI");
        canvas.SetParent(ui.Transform, false);
        // Over everything, the shell too: the fade covers the whole screen.
        canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = ShellContent.ShellSortingOrder + 20;
        var black = CoreServices.Element("BlackScreen", canvas);
        black.Stretch();
        var image = black.SceneObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        var spinner = CoreServices.Element("Spinner", canvas);
        spinner.AnchorMin = spinner.AnchorMax = new Vector2(0.5f, 0.5f);
        spinner.SizeDelta = new Vector2(72f, 72f);
        var ring = spinner.SceneObject.AddComponent<Image>();
        ring.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        ring.Type = ImageType.Sliced;
        ring.Color = Color.FromHex("#F72585");
        spinner.SceneObject.AddComponent<LoadingSpinner>();
        black.SceneObject.SetActive(false);
        spinner.SceneObject.SetActive(false);

        var manager = new SceneObject("LocationsManager").AddComponent<LocationsManager>();
        manager.blackScreen = image;
        manager.spinner = spinner.SceneObject;
        var game = CoreServices.GameInterface(scene);
        manager.uiGame = game.SceneObject;
        manager.uiMain = game.Find("MiniMapView")?.SceneObject;
        manager.timeForDimming = TimeForDimming;
        return manager;
    }

    private static void BuildFacade(SceneObject door)
    {
        var cube = Overcity.Engine.Engine.Current.Rendering.Primitives.Get(PrimitiveType.Cube);
        var neon = new Material(Color.FromHex("#F72585")) { Name = "ClubNeon", Unlit = true };
        var violet = new Material(Color.FromHex("#7B2CBF")) { Name = "ClubNeonViolet", Unlit = true };
        var dark = new Material(Color.FromHex("#14101C")) { Name = "ClubDoor" };
        Piece(door, "Door", cube, new Vector3(0f, 1.6f, -3.9f), new Vector3(3f, 3.2f, 0.2f), dark);
        Piece(door, "FrameTop", cube, new Vector3(0f, 3.3f, -3.75f), new Vector3(3.6f, 0.2f, 0.15f), neon);
        Piece(door, "FrameLeft", cube, new Vector3(-1.7f, 1.6f, -3.75f), new Vector3(0.2f, 3.2f, 0.15f), neon);
        Piece(door, "FrameRight", cube, new Vector3(1.7f, 1.6f, -3.75f), new Vector3(0.2f, 3.2f, 0.15f), neon);
        Piece(door, "Sign", cube, new Vector3(0f, 4.4f, -3.7f), new Vector3(6f, 1f, 0.2f), violet);
        Piece(door, "SignGlow", cube, new Vector3(0f, 4.4f, -3.58f), new Vector3(5.2f, 0.35f, 0.05f), neon);
        Piece(door, "Carpet", cube, new Vector3(0f, 0.01f, -1.5f), new Vector3(2.4f, 0.02f, 4.5f), new Material(Color.FromHex("#8D0F3A")) { Name = "ClubCarpet" });
    }

    // The doorman at the door's side, and a word from him when the player walks up.
    private static void BuildDoorman(Scene scene, SceneObject door, NpcContent npcs)
    {
        var doorman = door.CreateChild("Doorman", new Vector3(3.4f, 0f, -2.4f));
        doorman.Transform.LocalRotation = Quaternion.Identity;
        var look = NpcContent.Kinds[^1].Look;
        Overcity.Engine.Animation.HumanoidRig.Build(doorman, look);
        var animator = doorman.AddComponent<Overcity.Engine.Animation.Animator>();
        animator.Avatar = Overcity.Engine.Animation.HumanoidRig.CreateAvatar();
        animator.RuntimeAnimatorController = npcs.QuietGraph;
        animator.Rebind();
        var body = doorman.AddComponent<CapsuleCollider>();
        body.Height = HumanTemplates.Height;
        body.Radius = HumanTemplates.Radius;
        body.Center = new Vector3(0f, HumanTemplates.Height / 2f, 0f);
        doorman.Layer = GameLayers.SimpleStaticObject;

        // Clear of the door and of the point the player comes out at, which the hero's sensor (1.5 m) must not reach.
        var talk = door.CreateChild("DoormanTalk", new Vector3(3.6f, 1.5f, 0.2f));
        var zone = talk.AddComponent<BoxCollider>();
        zone.Size = new Vector3(2f, 3f, 2.4f);
        zone.IsTrigger = true;
        var trigger = talk.AddComponent<TriggerPoint>();
        trigger.m_Once = false;
        var dialogs = DialogContent.Build(scene);
        int index = dialogs.Dialogs.Count;
        dialogs.Dialogs.Add(DoormanDialog());
        trigger.m_OnCharacterEnter.AddListener(() => dialogs.StartDialog(index));
    }

    /// <summary>The doorman's welcome; its lines are localization keys.</summary>
    public static Dialog DoormanDialog() => new()
    {
        DialogName = "ClubDoorman",
        Replics =
        [
            new Dialog.DialogReplica { Actor = "Doorman", Replica = "Evening. The club is open all night." },
            new Dialog.DialogReplica { Actor = "Doorman", Replica = "Music on the stage, drinks at the bar. Keep it friendly in there." },
            new Dialog.DialogReplica { Actor = "You", Replica = "Just looking around." },
        ],
    };

    /// <summary>The interior's scene, added to the city: the room, the club and its visitor spots, the exit.</summary>
    public static void BuildInterior(Scene scene)
    {
        var links = GameServices.Current.Get<Links>();
        var root = new SceneObject("StripClubInterior");
        root.Transform.Position = InteriorOrigin;
        BuildRoom(root);

        var club = root.AddComponent<StripClub>();
        club.visitorTemplates = links.Visitors;
        club.locationInfo = links.Info;
        club.mapOfInterestPoints = links.Info?.map;
        club.MaxStaticVisitors = MaxStaticVisitors;
        club.CollisionDetectionLayes = 1 << GameLayers.Character;
        var enter = root.CreateChild("EnterPoint", EnterPoint);
        club.enterPoint = enter.Transform;
        foreach (var (at, yaw) in VisitorSpots)
        {
            var spot = root.CreateChild("VisitorSpot", at);
            spot.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            club.spawnPoints.Add(spot.Transform);
        }
        var exit = root.CreateChild("ExitTrigger", new Vector3(0f, 1.5f, -RoomSize.Z / 2f + 0.9f));
        var box = exit.AddComponent<BoxCollider>();
        box.Size = new Vector3(3.5f, 3f, 1.4f);
        box.IsTrigger = true;
        var trigger = exit.AddComponent<TriggerPoint>();
        trigger.m_Once = false;
        club.triggerPoint = trigger;
    }

    private static void BuildRoom(SceneObject root)
    {
        var cube = Overcity.Engine.Engine.Current.Rendering.Primitives.Get(PrimitiveType.Cube);
        var cylinder = Overcity.Engine.Engine.Current.Rendering.Primitives.Get(PrimitiveType.Cylinder);
        float w = RoomSize.X, h = RoomSize.Y, d = RoomSize.Z;
        var wall = new Material(Color.FromHex("#2A1B3D")) { Name = "ClubWall" };
        var floor = new Material(Color.FromHex("#1A1423")) { Name = "ClubFloor" };
        var wood = new Material(Color.FromHex("#5C3A21")) { Name = "ClubBar" };
        var top = new Material(Color.FromHex("#B08D57")) { Name = "ClubBarTop" };
        var stageMat = new Material(Color.FromHex("#3C1F4F")) { Name = "ClubStage" };
        var metal = new Material(Color.FromHex("#9AA0A6")) { Name = "ClubMetal" };
        var black = new Material(Color.FromHex("#0D0D12")) { Name = "ClubBlack" };
        var pink = new Material(Color.FromHex("#F72585")) { Name = "ClubPink", Unlit = true };
        var cyan = new Material(Color.FromHex("#4CC9F0")) { Name = "ClubCyan", Unlit = true };
        var amber = new Material(Color.FromHex("#FFB703")) { Name = "ClubAmber", Unlit = true };
        var violet = new Material(Color.FromHex("#7209B7")) { Name = "ClubViolet", Unlit = true };
        var green = new Material(Color.FromHex("#38E05A")) { Name = "ClubExitSign", Unlit = true };

        var floorBox = Solid(root, "Floor", cube, new Vector3(0f, -0.25f, 0f), new Vector3(w + 1f, 0.5f, d + 1f), floor);
        floorBox.Layer = GameLayers.Terrain;
        Solid(root, "Ceiling", cube, new Vector3(0f, h + 0.25f, 0f), new Vector3(w + 1f, 0.5f, d + 1f), black).GetComponent<MeshRenderer>()!.CastShadows = false;
        Solid(root, "WallNorth", cube, new Vector3(0f, h / 2f, d / 2f + 0.25f), new Vector3(w + 1f, h, 0.5f), wall);
        Solid(root, "WallSouth", cube, new Vector3(0f, h / 2f, -d / 2f - 0.25f), new Vector3(w + 1f, h, 0.5f), wall);
        Solid(root, "WallWest", cube, new Vector3(-w / 2f - 0.25f, h / 2f, 0f), new Vector3(0.5f, h, d), wall);
        Solid(root, "WallEast", cube, new Vector3(w / 2f + 0.25f, h / 2f, 0f), new Vector3(0.5f, h, d), wall);
        // The way out: a doorway lit green.
        Piece(root, "ExitDoor", cube, new Vector3(0f, 1.6f, -d / 2f + 0.02f), new Vector3(2.8f, 3.2f, 0.05f), black);
        Piece(root, "ExitSign", cube, new Vector3(0f, 3.6f, -d / 2f + 0.05f), new Vector3(1.6f, 0.45f, 0.06f), green);

        // A strip of neon round the room under the ceiling.
        Piece(root, "NeonNorth", cube, new Vector3(0f, h - 0.4f, d / 2f - 0.05f), new Vector3(w, 0.12f, 0.08f), pink);
        Piece(root, "NeonSouth", cube, new Vector3(0f, h - 0.4f, -d / 2f + 0.05f), new Vector3(w, 0.12f, 0.08f), violet);
        Piece(root, "NeonWest", cube, new Vector3(-w / 2f + 0.05f, h - 0.4f, 0f), new Vector3(0.08f, 0.12f, d), cyan);
        Piece(root, "NeonEast", cube, new Vector3(w / 2f - 0.05f, h - 0.4f, 0f), new Vector3(0.08f, 0.12f, d), cyan);

        // The stage along the north wall, with a booth, speakers and a truss of lights.
        Solid(root, "Stage", cube, new Vector3(0f, 0.3f, 10f), new Vector3(16f, 0.6f, 4f), stageMat);
        Piece(root, "StageEdge", cube, new Vector3(0f, 0.58f, 7.98f), new Vector3(16f, 0.06f, 0.06f), amber);
        Solid(root, "Booth", cube, new Vector3(0f, 1.1f, 10.8f), new Vector3(3f, 1f, 1f), black);
        Piece(root, "BoothLights", cube, new Vector3(0f, 1.3f, 10.28f), new Vector3(2.6f, 0.12f, 0.04f), cyan);
        Solid(root, "SpeakerLeft", cube, new Vector3(-7f, 1.8f, 11f), new Vector3(1.4f, 2.4f, 1.2f), black);
        Solid(root, "SpeakerRight", cube, new Vector3(7f, 1.8f, 11f), new Vector3(1.4f, 2.4f, 1.2f), black);
        Piece(root, "Truss", cube, new Vector3(0f, h - 1f, 8.5f), new Vector3(16f, 0.2f, 0.2f), metal);
        var lamps = root.CreateChild("StageLights", new Vector3(0f, h - 1.2f, 8.5f));
        Material[] colours = [pink, cyan, amber, violet, pink, cyan];
        for (int i = 0; i < colours.Length; i++)
        {
            float x = -7.5f + (i * 3f);
            Piece(lamps, "Lamp", cylinder, new Vector3(x, 0f, 0f), new Vector3(0.4f, 0.25f, 0.4f), colours[i]);
            // A thin beam from each lamp down to the dance floor.
            var beam = Piece(lamps, "Beam", cube, new Vector3(x * 0.8f, -2.6f, -2.2f), new Vector3(0.06f, 6f, 0.06f), colours[i]);
            beam.Transform.LocalRotation = Quat.Euler(-40f, 0f, (i - 2.5f) * 6f);
        }
        lamps.AddComponent<StageLightsSway>();

        // The dance floor: tiles in a checker of dim colours.
        var tiles = root.CreateChild("DanceFloor");
        var tileA = new Material(Color.FromHex("#3A0CA3")) { Name = "ClubTileA", Unlit = true };
        var tileB = new Material(Color.FromHex("#560BAD")) { Name = "ClubTileB", Unlit = true };
        for (int ix = 0; ix < 6; ix++)
        {
            for (int iz = 0; iz < 4; iz++)
            {
                Piece(tiles, "Tile", cube, new Vector3(-5f + (ix * 2f), 0.01f, -0.5f + (iz * 2f)), new Vector3(1.9f, 0.02f, 1.9f), (ix + iz) % 2 == 0 ? tileA : tileB);
            }
        }

        // The bar along the west wall: counter, shelves of bottles, stools.
        Solid(root, "BarCounter", cube, new Vector3(-11.8f, 0.55f, -2f), new Vector3(1.2f, 1.1f, 12f), wood);
        Piece(root, "BarTop", cube, new Vector3(-11.8f, 1.13f, -2f), new Vector3(1.4f, 0.06f, 12.2f), top);
        Piece(root, "BarShelf", cube, new Vector3(-14.7f, 2.2f, -2f), new Vector3(0.4f, 0.08f, 10f), wood);
        Material[] bottles = [amber, green, cyan, pink];
        for (int i = 0; i < 12; i++)
        {
            Piece(root, "Bottle", cylinder, new Vector3(-14.7f, 2.5f, -6.5f + (i * 0.8f)), new Vector3(0.16f, 0.25f, 0.16f), bottles[i % bottles.Length]);
        }
        for (int i = 0; i < 5; i++)
        {
            Piece(root, "Stool", cylinder, new Vector3(-10.6f, 0.4f, -6f + (i * 2f)), new Vector3(0.5f, 0.4f, 0.5f), metal);
        }

        // Tables with a lamp each along the east wall.
        for (int i = 0; i < 3; i++)
        {
            float z = -6f + (i * 5f);
            Solid(root, "Table", cylinder, new Vector3(11f, 0.4f, z), new Vector3(1.6f, 0.4f, 1.6f), wood);
            Piece(root, "TableLamp", cylinder, new Vector3(11f, 0.9f, z), new Vector3(0.2f, 0.1f, 0.2f), amber);
            Piece(root, "Sofa", cube, new Vector3(13.8f, 0.45f, z), new Vector3(1f, 0.9f, 3f), stageMat);
        }
    }

    private static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 size, Material material)
    {
        var o = Piece(parent, name, mesh, at, size, material);
        o.Layer = GameLayers.SimpleStaticObject;
        o.AddComponent<BoxCollider>();
        return o;
    }
}

/// <summary>The dialog manager and its panel on the city's shell, opened by the shell's panel switcher.</summary>
public static class DialogContent
{
    /// <summary>The scene's dialog manager, made with its panel on first call.</summary>
    public static DialogManager Build(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<DialogManager>() is { } existing)
            {
                return existing;
            }
        }
        var manager = new SceneObject("DialogManager").AddComponent<DialogManager>();
        var shell = FindShell(scene);
        if (shell is null)
        {
            return manager;
        }
        var panel = CoreServices.Element("DialogPanel", shell.Transform);
        panel.Stretch();
        panel.SceneObject.AddComponent<Overcity.Engine.Animation.Animator>();
        // The whole screen is the tap that completes or moves on.
        var tap = panel.SceneObject.AddComponent<Image>();
        tap.Color = new Color(0f, 0f, 0f, 0.25f);
        var tapButton = panel.SceneObject.AddComponent<Button>();
        tapButton.OnClick.AddListener(manager.Continue);

        var box = CoreServices.Element("DialogBox", panel);
        box.AnchorMin = new Vector2(0.12f, 0.04f);
        box.AnchorMax = new Vector2(0.88f, 0.3f);
        box.SizeDelta = Vector2.Zero;
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = new Color(0.06f, 0.05f, 0.1f, 0.94f);
        boxImage.RaycastTarget = false;

        var actor = CoreServices.Element("Actor", box);
        actor.AnchorMin = new Vector2(0.04f, 0.7f);
        actor.AnchorMax = new Vector2(0.7f, 0.95f);
        actor.SizeDelta = Vector2.Zero;
        var actorText = actor.SceneObject.AddComponent<Text>();
        actorText.FontSize = 28;
        actorText.Color = Color.FromHex("#F72585");
        actorText.Alignment = TextAnchor.MiddleLeft;

        var line = CoreServices.Element("Line", box);
        line.AnchorMin = new Vector2(0.04f, 0.12f);
        line.AnchorMax = new Vector2(0.96f, 0.7f);
        line.SizeDelta = Vector2.Zero;
        var lineText = line.SceneObject.AddComponent<Text>();
        lineText.FontSize = 30;
        lineText.Color = Color.White;
        lineText.Alignment = TextAnchor.UpperLeft;
        lineText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var skip = CoreServices.Element("Skip", box);
        skip.AnchorMin = skip.AnchorMax = new Vector2(1f, 1f);
        skip.SizeDelta = new Vector2(150f, 48f);
        skip.AnchoredPosition = new Vector2(-95f, -34f);
        var skipImage = skip.SceneObject.AddComponent<Image>();
        skipImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        skipImage.Type = ImageType.Sliced;
        skipImage.Color = Color.FromHex("#4A5568");
        var skipButton = skip.SceneObject.AddComponent<Button>();
        skipButton.OnClick.AddListener(manager.ExitFromDialog);
        var skipLabel = CoreServices.Label(skip, "Skip", 24, TextAnchor.MiddleCenter);
        skipLabel.Color = Color.White;
        skipLabel.SceneObject.AddComponent<LocalizedText>();

        manager.DialogPanel = panel.SceneObject;
        manager.DialogText = lineText;
        manager.ActorText = actorText;
        manager.MenuManager = shell;
        panel.SceneObject.SetActive(false);
        return manager;
    }

    private static Game.UI.MenuPanelManager? FindShell(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == "UI" && root.Transform.Find("Shell")?.SceneObject.GetComponent<Game.UI.MenuPanelManager>() is { } shell)
            {
                return shell;
            }
        }
        return null;
    }
}

/// <summary>Turns the loading spinner, in real time (the game may stand still meanwhile).</summary>
public sealed class LoadingSpinner : Behaviour
{
    public float DegreesPerSecond = 240f;

    private float angle;

    protected override void Update()
    {
        angle = (angle + (DegreesPerSecond * Time.UnscaledDeltaTime)) % 360f;
        Transform.LocalRotation = Quat.Euler(0f, 0f, -angle);
    }
}

/// <summary>Sways the stage's lights to and fro, so their beams sweep the dance floor.</summary>
public sealed class StageLightsSway : Behaviour
{
    public float Degrees = 12f;
    public float Period = 3f;

    protected override void Update() =>
        Transform.LocalRotation = Quat.Euler(0f, Degrees * MathF.Sin(MathF.Tau * Time.Elapsed / Period), 0f);
}
