/*
 * Builds two boss missions and a wave fight entirely in code. Build wires a MissionManager, its
 * two mission configs, its windows and its event listeners on an inactive object, switches that
 * on, then builds the WaveManager in the same way. RegisterScenes is a separate step that must
 * give the arena scenes the names the missions refer to. Each boss is a template: Assemble makes
 * the body and components, weapons are added to it, and a graph of states linked by decisions
 * drives it. GrowingBlast animates the shots' blasts, and PlayerTrackerSource connects a boss's
 * decision to the hero.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content.City;
using Game.Core;
using Game.Cutscenes;
using Game.Items;
using Game.Navigation;
using Game.Npc;
using Game.Quests;
using Game.Quests.AI;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using static Game.Content.UiParts;

namespace Game.Content;

/// <summary>
/// The boss missions and the wave fight of the city: two bosses that look and fight differently, each with its
/// start mark by the spawn and its own dressing of the walled arena in the north-east corner (a scene added for
/// the fight), the mission windows, and the wave arena on the plaza with its barriers.
/// </summary>
public static class MissionsContent
{
    /// <summary>
    /// These names tie three places together: the registration, the missions' sceneName, and the
    /// test in DressArena that picks the cover's shape.
    /// </summary>
    public const string FoundryScene = "BossArenaFoundry";
    public const string ScrapyardScene = "BossArenaScrapyard";

    /// <summary>
    /// Each boss's colour is used for its minimap mark and for its shockwave, so the two match.
    /// </summary>
    public static readonly Color CrusherColor = Color.FromHex("#D9480F");
    public static readonly Color SentinelColor = Color.FromHex("#12B886");

    /// <summary>Where the missions' start marks stand, beside the hero's spawn.</summary>
    public static Vector3 CrusherStart(CityLayout layout) => layout.Place("PlayerSpawn").Position + new Vector3(-20f, 0f, 22f);

    /// <summary>
    /// Both starts are offsets from the hero's spawn and move with it. This one is about 14 from
    /// the spawn and about 22 from the Crusher's, so triggers of radius 1.6 neither overlap nor
    /// catch a hero who has just spawned.
    /// </summary>
    public static Vector3 SentinelStart(CityLayout layout) => layout.Place("PlayerSpawn").Position + new Vector3(-14f, 0f, 1f);

    /// <summary>Where the wave fight is held: the plaza, north of its low wall.</summary>
    public static Vector3 WaveArena => new(50f, CityLayout.CurbHeight, -40f);

    /// <summary>The arena scenes: the same walls dressed as a foundry or a scrapyard.</summary>
    public static void RegisterScenes(Overcity.Engine.Engine engine)
    {
        // Only a callback is stored here; DressArena does its work when the scene is made. The
        // colours are structure first, then glow.
        engine.Scenes.Register(FoundryScene, _ => DressArena(FoundryScene, Color.FromHex("#495057"), Color.FromHex("#FF922B")));
        engine.Scenes.Register(ScrapyardScene, _ => DressArena(ScrapyardScene, Color.FromHex("#5C4033"), Color.FromHex("#63E6BE")));
    }

    /// <summary>
    /// Needs the interface canvas and throws without it; a missing Game child only falls back to
    /// the canvas itself. The player, when not found, leaves m_PlayerPosition null.
    /// </summary>
    public static void Build(Overcity.Engine.Engine engine, CityLayout layout, NpcContent npcs)
    {
        var canvas = engine.Find("UI/Canvas") ?? throw new InvalidOperationException("The city's interface canvas is missing");
        var game = canvas.Transform.Find("Game")?.SceneObject ?? canvas;
        var sprites = engine.UI.Sprites;
        var arena = layout.Place("BossArena").Position;

        var root = new SceneObject("MissionManager");
        // Kept inactive while its fields, configs and listeners are filled in, so the manager does
        // not come alive half wired. It is switched on once the last listener is attached.
        root.SetActive(false);
        var manager = root.AddComponent<MissionManager>();
        manager.m_MarkObject = StartMark(sprites);
        manager.m_TriggerPointObject = StartTrigger();
        manager.m_MarkHolder = root.CreateChild("Marks").Transform;
        manager.m_TriggerHolder = root.CreateChild("Triggers").Transform;
        manager.m_TeleportPlatform = TeleportPlatform(root);
        manager.m_PlayerPosition = engine.Find("Player")?.Transform;
        var crusher = Crusher(layout, arena, sprites);
        var sentinel = Sentinel(layout, arena, sprites);
        // The configs are built above from the same arena centre, so both fights use one place and
        // differ in scene, boss and positions.
        manager.m_MissionsConfigs = new MissionList([crusher, sentinel]);

        // The windows take the manager's m_Variables, so the manager component has to exist first;
        // the listeners below then need the view this returns.
        var view = BuildWindows(game, sprites, manager);
        Listen(root, manager.OnMissionSelected, view.MissionSelectedHandler);
        Listen(root, manager.OnMissionStarted, view.MissionStartHandler);
        Listen(root, manager.OnMissionDefeate, view.MissionDefeatHandler);
        Listen(root, manager.OnMissionComplete, view.MissionCompleteHandler);
        Listen(root, manager.OnMissionEnded, view.MissionEndHandler);
        foreach (var deaths in engine.FindObjectsOfType<PlayerDieManager>(true))
        {
            // An event that is already there is kept, so listeners attached to it elsewhere stay
            // connected; a new one is made only where the field is null. Listen reads the event's
            // name, so it could not take a null.
            deaths.OnPlayerDieEvent ??= new GameEvent("OnPlayerDie");
            Listen(root, deaths.OnPlayerDieEvent, manager.UserDieHadler);
        }
        root.SetActive(true);

        BuildWaves(npcs);
    }

    /// <summary>
    /// Puts one listener on a child of its own, named after the channel: a channel called
    /// OnPlayerDie gives OnOnPlayerDie. The child is inactive until both Event and Response are
    /// set, so the listener is never enabled without them. Under an inactive parent, the final
    /// SetActive takes effect only when the parent is switched on.
    /// </summary>
    private static void Listen(SceneObject parent, GameEvent channel, System.Action response)
    {
        var o = parent.CreateChild("On" + channel.Name);
        o.SetActive(false);
        var listener = o.AddComponent<GameEventListener>();
        listener.Event = channel;
        listener.Response.AddListener(response);
        o.SetActive(true);
    }

    // Missions ------------------------------------------------------------------------------------------------

    private static SimpleMission Crusher(CityLayout layout, Vector3 arena, SpriteAtlas sprites)
    {
        // The start is kept in a local because the exit is measured from it: 2 and -7 away is
        // about 7.3, well outside the start trigger's radius of 1.6, so returning does not set the
        // question off again.
        var start = CrusherStart(layout);
        // Hero and boss are placed on a diagonal, at (-20, -20) turned 45 degrees and at (15, 15)
        // turned 225, so they face each other. They are about 49 apart, beyond the 22 at which the
        // Crusher's patrol turns into a chase.
        return new SimpleMission
        {
            missionId = "BossCrusher",
            title = "Crusher",
            definition = "BossCrusherDefinition",
            objective = "BossObjective",
            icon = sprites["Bolt"],
            sceneName = FoundryScene,
            startPosition = new MissionPoint(start),
            teleportPosition = new MissionPoint(arena + new Vector3(-20f, 0f, -20f), Quat.Euler(0f, 45f, 0f)),
            exitPosition = new MissionPoint(start + new Vector3(2f, 0f, -7f)),
            bossSpawnPosition = new MissionPoint(arena + new Vector3(15f, 0f, 15f), Quat.Euler(0f, 225f, 0f)),
            bossObject = CrusherBoss(),
            m_MarkMapConfig = MarkConfig(sprites["Bolt"], CrusherColor),
            m_RewardList =
            [
                new SimpleReward { icon = sprites["Coin"], iconColor = Color.FromHex("#FFD23F"), title = "+5000", amount = 5000, rewardType = PlayerInfoType.Money, useVipMultiply = true },
                new SimpleReward { icon = sprites["Star"], iconColor = Color.FromHex("#74C0FC"), title = "+800 XP", amount = 800, rewardType = PlayerInfoType.Experience },
            ],
            m_LevelPoints = Square(arena, 18f),
        };
    }

    private static SimpleMission Sentinel(CityLayout layout, Vector3 arena, SpriteAtlas sprites)
    {
        var start = SentinelStart(layout);
        // Here the two face each other along the x axis, 40 apart, with turns of 90 and 270
        // degrees. The order of m_LevelPoints matters: the third point, at (0, -20), has index 2,
        // the number the Sentinel's Retreat state gives to WalkToPoint. Adding or moving points
        // ahead of it changes that number.
        return new SimpleMission
        {
            missionId = "BossSentinel",
            title = "Sentinel",
            definition = "BossSentinelDefinition",
            objective = "BossObjective",
            icon = sprites["Shield"],
            sceneName = ScrapyardScene,
            startPosition = new MissionPoint(start),
            teleportPosition = new MissionPoint(arena + new Vector3(-22f, 0f, 0f), Quat.Euler(0f, 90f, 0f)),
            exitPosition = new MissionPoint(start + new Vector3(7f, 0f, -1f)),
            bossSpawnPosition = new MissionPoint(arena + new Vector3(18f, 0f, 0f), Quat.Euler(0f, 270f, 0f)),
            bossObject = SentinelBoss(),
            m_MarkMapConfig = MarkConfig(sprites["Shield"], SentinelColor),
            m_RewardList =
            [
                new SimpleReward { icon = sprites["Gem"], iconColor = Color.FromHex("#B197FC"), title = "+25", amount = 25, rewardType = PlayerInfoType.Gems },
                new SimpleReward { icon = sprites["Coin"], iconColor = Color.FromHex("#FFD23F"), title = "+3000", amount = 3000, rewardType = PlayerInfoType.Money, useVipMultiply = true },
            ],
            m_LevelPoints = [new(arena + new Vector3(20f, 0f, 20f)), new(arena + new Vector3(-20f, 0f, 20f)), new(arena + new Vector3(0f, 0f, -20f))],
        };
    }

    /// <summary>
    /// Lists the corners so that neighbours share a side, which keeps a walk in list order on the
    /// square's edge and off its diagonals. A half of 18 gives (18, 18), (-18, 18), (-18, -18),
    /// (18, -18): outside the ring of cover at 9 and inside the towers at 32.
    /// </summary>
    private static List<MissionPoint> Square(Vector3 centre, float half) =>
    [
        new(centre + new Vector3(half, 0f, half)),
        new(centre + new Vector3(-half, 0f, half)),
        new(centre + new Vector3(-half, 0f, -half)),
        new(centre + new Vector3(half, 0f, -half)),
    ];

    /// <summary>
    /// Only icon and colour differ between missions; sizes and layer are shared, so the marks stay
    /// alike on the map.
    /// </summary>
    private static MarkMiniMapConfig MarkConfig(Sprite icon, Color color) => new()
    {
        icon = icon,
        arrowIcon = Overcity.Engine.Engine.Current.UI.Sprites["Triangle"],
        iconColor = color,
        iconScale = 22f,
        arrowScale = 14f,
        sortLayer = 2f,
        scaleCounterReduction = 24,
    };

    private static Template StartMark(SpriteAtlas sprites) => new("MissionStartMark", root =>
    {
        // One template serves both missions, so it carries a neutral star; each mission's own icon
        // and colour are in its MarkConfig.
        var mark = root.AddComponent<MarkForMiniMap>();
        mark.IconImage = sprites["Star"];
        mark.ArrowImage = sprites["Triangle"];
    });

    // A red ring with a tall beam; the hero's sensor walking in asks the question.
    private static Template StartTrigger() => new("MissionStartTrigger", root =>
    {
        // Out of the rays the hero's feet and hands cast, so the beam is never taken for ground or a wall.
        root.Layer = GameLayers.IgnoreRaycast;
        // The sphere is centred 1 above the ground and reaches up to 2.6, so it takes in a
        // standing hero's body and not just his feet.
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = 1.6f;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        root.AddComponent<TriggerPoint>();
        var primitives = root.Engine.Rendering.Primitives;
        var disc = root.CreateChild("Disc", new Vector3(0f, 0.04f, 0f));
        // 3.2 wide is twice the trigger's radius of 1.6, so the disc shows how wide the trigger
        // is; change the two together. It is lifted slightly off the ground so that the surfaces
        // do not flicker through each other.
        disc.Transform.LocalScale = new Vector3(3.2f, 0.03f, 3.2f);
        disc.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#E03131").WithAlpha(0.55f)) { Name = "MissionStartDisc", Unlit = true };
        var beam = root.CreateChild("Beam", new Vector3(0f, 4f, 0f));
        beam.Transform.LocalScale = new Vector3(0.25f, 4f, 0.25f);
        beam.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        beam.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#FF6B6B").WithAlpha(0.7f)) { Name = "MissionStartBeam", Unlit = true };
    });

    /// <summary>
    /// The disc is a child, so its flattening scale does not touch the platform object that the
    /// manager holds and moves about. It starts hidden.
    /// </summary>
    private static SceneObject TeleportPlatform(SceneObject parent)
    {
        var o = parent.CreateChild("TeleportPlatform");
        var disc = o.CreateChild("Disc", new Vector3(0f, 0.05f, 0f));
        disc.Transform.LocalScale = new Vector3(4f, 0.05f, 4f);
        disc.AddComponent<MeshFilter>().Mesh = o.Engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#4DABF7").WithAlpha(0.6f)) { Name = "TeleportPlatform", Unlit = true };
        o.SetActive(false);
        return o;
    }

    // The arena scenes ----------------------------------------------------------------------------------------

    private static void DressArena(string name, Color structure, Color glow)
    {
        // The scene callback brings no layout, so one is generated again from the city's seed. Its
        // BossArena matches the centre the missions use only as long as Build is given a layout
        // made from the same seed.
        var layout = CityLayout.Generate(GameScenes.CitySeed);
        var centre = layout.Place("BossArena").Position;
        var root = new SceneObject(name);
        // With the root at the arena's centre, the child positions below are plain offsets from
        // the middle of the yard.
        root.Transform.Position = centre;
        var primitives = root.Engine.Rendering.Primitives;
        var steel = new Material(structure) { Name = name + "Structure" };
        var light = new Material(glow) { Name = name + "Glow", Unlit = true };
        // A ring painted on the yard and a glowing disc at its heart.
        var floor = root.CreateChild("Floor", new Vector3(0f, 0.03f, 0f));
        floor.Transform.LocalScale = new Vector3(56f, 0.02f, 56f);
        floor.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(structure) { Name = name + "Floor" };
        // Set a little higher than the floor with the same thickness, so the heart shows on top of
        // it rather than sharing its surface.
        var heart = root.CreateChild("Heart", new Vector3(0f, 0.05f, 0f));
        heart.Transform.LocalScale = new Vector3(6f, 0.02f, 6f);
        heart.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cylinder);
        heart.AddComponent<MeshRenderer>().SharedMaterial = light;
        // Towers in the corners with lamps on top, kept off the boss's walk.
        foreach (var (x, z) in new[] { (-32f, -32f), (32f, -32f), (-32f, 32f), (32f, 32f) })
        {
            // A tower 10 high centred at 5 stands on the ground. The lamp is 1.2 high and centred
            // at 10.6, so its lower end meets the tower's top at 10.
            var tower = root.CreateChild("Tower", new Vector3(x, 5f, z));
            tower.Transform.LocalScale = new Vector3(2.5f, 10f, 2.5f);
            tower.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            tower.AddComponent<MeshRenderer>().SharedMaterial = steel;
            tower.AddComponent<BoxCollider>();
            var lamp = root.CreateChild("Lamp", new Vector3(x, 10.6f, z));
            lamp.Transform.LocalScale = new Vector3(1.6f, 1.2f, 1.6f);
            lamp.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Sphere);
            lamp.AddComponent<MeshRenderer>().SharedMaterial = light;
        }
        // A ring of low crates or scrap piles round the middle, for cover from the rockets.
        for (int i = 0; i < 6; i++)
        {
            // Six steps of 60 degrees close the circle at radius 9. Step 0 lies at (0, 9), and
            // step 1 at about (7.8, 4.5), from sine for x and cosine for z.
            float a = i * 60f * Quat.Deg2Rad;
            var p = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 9f;
            // Half the crate's height of 1.6 is added, because the mesh is placed by its centre
            // and would otherwise be sunk into the floor.
            var crate = root.CreateChild("Cover", p + new Vector3(0f, 0.8f, 0f));
            crate.Transform.LocalScale = new Vector3(2f, 1.6f, 2f);
            // Turns of 0, 37, 74 degrees and so on keep the ring from looking too regular.
            crate.Transform.Rotation = Quat.Euler(0f, i * 37f, 0f);
            crate.AddComponent<MeshFilter>().Mesh = primitives.Get(name == FoundryScene ? PrimitiveType.Cube : PrimitiveType.Cylinder);
            crate.AddComponent<MeshRenderer>().SharedMaterial = steel;
            crate.AddComponent<BoxCollider>();
            var obstacle = crate.AddComponent<NavMeshObstacle>();
            // Measured in the crate's own units: its scale already stretches a size of one to 2 by
            // 1.6 by 2.
            obstacle.Size = Vector3.One;
            // Carving cuts the crate out of the navigation mesh, so agents plan a way round it
            // instead of pushing against it.
            obstacle.Carving = true;
        }
    }

    // The bosses ----------------------------------------------------------------------------------------------

    private static readonly string[] Bones = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    /// <summary>
    /// These numbers are positions in Bones and have to change together with it, or a pose turns
    /// the wrong part. Assemble creates its parts under the same names.
    /// </summary>
    private const int Body = 0;
    private const int Head = 1;
    private const int ArmL = 2;
    private const int ArmR = 3;
    private const int LegL = 4;
    private const int LegR = 5;

    /// <summary>
    /// A fresh pose with room for every bone. With nothing set it is the rest pose that the attack
    /// clips start from and come back to; Set returns the pose, so turns can be chained.
    /// </summary>
    private static KeyPose Pose() => new(Bones.Length);

    /// <summary>The heavy bruiser: slow, tough, a ground slam up close and shoulder rockets from afar.</summary>
    public static Template CrusherBoss() => new("BossCrusher", root =>
    {
        var look = new Rig(Color.FromHex("#C92A2A"), Color.FromHex("#343A40"), Color.FromHex("#FFD43B"), 1.6f);
        // The second value is the length of one walk cycle in seconds: 1.2 here against the
        // Sentinel's 0.8, which gives the heavier boss the slower step.
        var clips = Clips("Crusher", 1.2f);
        // Key times are fractions of the clip's length. The arms are up at 0.4 and down at 0.55,
        // which in a clip of 1.4 seconds is 0.77 seconds in.
        var slam = KeyPoseClip.Create("CrusherSlam", 1.4f, Bones, false,
            (0f, Pose()), (0.4f, Pose().Set(ArmL, -160f).Set(ArmR, -160f).Set(Body, -10f)), (0.55f, Pose().Set(ArmL, 20f).Set(ArmR, 20f).Set(Body, 25f)), (1f, Pose()));
        // Action sits at 0.55, the same moment as the pose with the arms down, so the shock comes
        // with the blow. Move the key and the event together.
        slam.AddEvent(0.05f, "StartAction").AddEvent(0.55f, "Action").AddEvent(0.95f, "EndAction");
        var volley = KeyPoseClip.Create("CrusherVolley", 1.6f, Bones, false,
            (0f, Pose()), (0.3f, Pose().Set(ArmR, -90f).Set(ArmL, -90f)), (0.7f, Pose().Set(ArmR, -95f).Set(ArmL, -95f).Set(Body, -8f)), (1f, Pose()));
        // Action falls after the arms are level at 0.3 and before the recoil pose at 0.7, so the
        // shot leaves from raised arms.
        volley.AddEvent(0.05f, "StartAction").AddEvent(0.4f, "Action").AddEvent(0.95f, "EndAction");
        // Has to come before the lines below: they look up an arm among the parts it creates and
        // add weapons to what it returns.
        var boss = Assemble(root, look, clips, new HitEntityConfig { m_BaseHp = 2500f, m_BaseHpRegen = 2f }, speed: 3.2f);
        // The path follows the hierarchy from Assemble, where the arm hangs from the body. If a
        // part is renamed this quietly falls back to the root, and the rockets start from the
        // boss's feet.
        var fist = root.Transform.Find("Body/ArmR")?.SceneObject ?? root;
        // The shock's radius of 6 equals the range at which Chase moves to Smash, so the slam
        // starts when the hero is about within its reach.
        boss.Weapon(0, slam, AudioClips.NoiseBurst("CrusherSlam", 0.6f, 0.6f, 0.9f, 41, 0.2f), Shockwave("CrusherShock", 10f, 6f, CrusherColor), root.Transform, 1.2f);
        boss.Weapon(1, volley, AudioClips.Tone("CrusherRocket", 180f, 0.5f, 0.45f, Waveform.Saw), Rocket("CrusherRocket", 12f, 12f, new Vector3(0f, 5f, 0f), Color.FromHex("#FAB005")), fist.Transform, 3f);

        // Patrols the yard; once the hero is near or has hurt it, it chases him, slams up close, and fires a
        // volley when the chase drags on. Searching where a hit came from when struck out of sight.
        var player = new SelectPlayerTransformDecision();
        // The very same decision object goes to the tracker source and into the patrol's first
        // link. A second instance in either place would cut the hero's tracker off from the graph.
        root.AddComponent<PlayerTrackerSource>().Decision = player;
        var patrol = new State { Name = "Patrol", sceneGizmoColor = Color.Green, actions = [new PatrolAction()] };
        // Search has no actions of its own; its two links decide where the boss goes next.
        var search = new State { Name = "Search", sceneGizmoColor = Color.Yellow };
        var chase = new State { Name = "Chase", sceneGizmoColor = Color.FromHex("#FD7E14"), actions = [new ChaseAction()] };
        var smash = new State { Name = "Smash", sceneGizmoColor = Color.Red, actions = [new AttackAction { indexWeapon = 0, stopMove = true, rotateToTarget = true }] };
        var rockets = new State { Name = "Rockets", sceneGizmoColor = Color.Red, actions = [new RotateToChaserAction(), new AttackAction { indexWeapon = 1, stopMove = true, rotateToTarget = true }] };
        // With no target on either side this link cannot change the state. It is there so that the
        // shared player decision belongs to Patrol.
        Link(patrol, player, null, null);
        Link(patrol, new RangeDecision { range = 22f }, chase, null);
        Link(patrol, new OnHitDecision(), search, null);
        Link(search, new FullHealthDecision(), chase, null);
        Link(search, new ScanDecision(), patrol, null);
        // The one link of this boss that uses the false side: the chase goes back to patrol when
        // the decision does not hold.
        Link(chase, new ActiveStateDecision(), null, patrol);
        Link(chase, new RangeDecision { range = 6f }, smash, null);
        Link(chase, new TimeOverStateDesition { time = 4f }, rockets, null);
        // The stay of 1.6 seconds is longer than the slam's 1.4 second clip, and the 2 seconds of
        // Rockets are longer than the volley's 1.6, so each move can play out before the chase
        // resumes. Lengthening a clip means lengthening its state too.
        Link(smash, new TimeOverStateDesition { time = 1.6f }, chase, null);
        Link(rockets, new TimeOverStateDesition { time = 2f }, chase, null);
        // The graph lists the states used above, so a new state has to be added to nodes as well
        // as linked.
        boss.Controller.m_AiGragh = new AIGraph { m_StartState = patrol, nodes = [patrol, search, chase, smash, rockets] };
    });

    /// <summary>The tall watcher: quick on its legs, sees the hero down its gaze, rings him with laser bolts, stamps when close, and falls back to heal.</summary>
    public static Template SentinelBoss() => new("BossSentinel", root =>
    {
        // The tall flag selects the second body plan in Assemble: a round body, long thin legs and
        // arms, and no fists.
        var look = new Rig(Color.FromHex("#0CA678"), Color.FromHex("#1C7ED6"), Color.FromHex("#E599F7"), 1.25f, tall: true);
        var clips = Clips("Sentinel", 0.8f);
        // The arms swing out sideways, 80 degrees on the third axis with opposite signs for left
        // and right, and spread only a little further by 0.8, so the pose is held while the bolts
        // leave at 0.35.
        var ring = KeyPoseClip.Create("SentinelRing", 1.2f, Bones, false,
            (0f, Pose()), (0.3f, Pose().Set(Head, -25f).Set(ArmL, 0f, 0f, 80f).Set(ArmR, 0f, 0f, -80f)), (0.8f, Pose().Set(Head, -25f).Set(ArmL, 0f, 0f, 85f).Set(ArmR, 0f, 0f, -85f)), (1f, Pose()));
        ring.AddEvent(0.05f, "StartAction").AddEvent(0.35f, "Action").AddEvent(0.95f, "EndAction");
        var stamp = KeyPoseClip.Create("SentinelStamp", 1f, Bones, false,
            (0f, Pose()), (0.4f, Pose().Set(LegR, -70f)), (0.55f, Pose().Set(LegR, 10f).Set(Body, 10f)), (1f, Pose()));
        // Action matches the key at 0.55 where the raised leg is down again, as with the Crusher's
        // slam.
        stamp.AddEvent(0.05f, "StartAction").AddEvent(0.55f, "Action").AddEvent(0.95f, "EndAction");
        var boss = Assemble(root, look, clips, new HitEntityConfig { m_BaseHp = 1800f, m_BaseHpRegen = 6f }, speed: 5.5f);
        // A rocket with other numbers: an arc of only 0.5 and a speed of 26 make it a nearly
        // straight bolt, and the blast radius is 3 instead of the default 5. The ring shot below
        // launches this template.
        var bolt = Rocket("SentinelBolt", 5f, 26f, new Vector3(0f, 0.5f, 0f), Color.FromHex("#F783AC"), 3f);
        boss.Weapon(0, ring, AudioClips.Tone("SentinelLaser", 1250f, 0.4f, 0.35f, Waveform.Square), LaserRing("SentinelRing", bolt), root.Transform, 3.5f);
        // The radius of 7 is larger than the range of 5 that starts the stamp, so a hero who steps
        // back a little is still reached.
        boss.Weapon(1, stamp, AudioClips.NoiseBurst("SentinelStamp", 0.4f, 0.5f, 0.9f, 43, 0.2f), Shockwave("SentinelShock", 12f, 7f, SentinelColor), root.Transform, 1.5f);

        var player = new SelectPlayerTransformDecision();
        // As with the Crusher, the tracker source and the patrol link must hold the same decision
        // object.
        root.AddComponent<PlayerTrackerSource>().Decision = player;
        var patrol = new State { Name = "Patrol", sceneGizmoColor = Color.Green, actions = [new PatrolAction()] };
        var chase = new State { Name = "Chase", sceneGizmoColor = Color.FromHex("#FD7E14"), actions = [new ChaseAction()] };
        var laser = new State { Name = "Laser", sceneGizmoColor = Color.Red, actions = [new AttackAction { indexWeapon = 0, stopMove = true, rotateToTarget = true }] };
        // No turning towards the hero here: the shock starts at the boss's own root and spreads
        // all round, so its facing does not matter.
        var stampState = new State { Name = "Stamp", sceneGizmoColor = Color.Red, actions = [new AttackAction { indexWeapon = 1, stopMove = true, rotateToTarget = false }] };
        // Index 2 is the third of the Sentinel mission's m_LevelPoints, the point on the arena's
        // south side.
        var retreat = new State { Name = "Retreat", sceneGizmoColor = Color.Blue, actions = [new WalkToPoint { indexLevelPoint = 2 }] };
        var face = new State { Name = "Face", sceneGizmoColor = Color.Cyan, actions = [new RotateToChaserAction { turnSpeed = 3f }] };
        // The mask is all bits with the sensor layer's bit cleared, so collision sensors do not
        // get in the way of the boss's gaze.
        Link(patrol, new LookDecision { LookMask = LayerMasks.Everything & ~(1 << GameLayers.CollisionSensor) }, chase, null);
        Link(patrol, player, null, null);
        Link(patrol, new RangeDecision { range = 14f }, chase, null);
        Link(patrol, new FullHealthDecision(), chase, null);
        // The value is a share of full health: 0.35 of 1800 is 630.
        Link(chase, new HealthLowerThanDecision { value = 0.35f }, retreat, null);
        // A hero 4 away is inside both this range and the laser's 18, so the narrower check is
        // linked first.
        Link(chase, new RangeDecision { range = 5f }, stampState, null);
        Link(chase, new RangeDecision { range = 18f }, laser, null);
        // The stay is longer than the ring's 1.2 second clip, and the stamp's 1.3 seconds are
        // longer than its clip of 1, so the attacks can finish before the chase goes on.
        Link(laser, new TimeOverStateDesition { time = 3f }, chase, null);
        Link(stampState, new TimeOverStateDesition { time = 1.3f }, chase, null);
        Link(retreat, new TimeOverStateDesition { time = 6f }, face, null);
        Link(face, new OnHitDecision(), chase, null);
        // Face ends in two ways, by a hit or after 3 seconds, so the boss cannot stand there for
        // good.
        Link(face, new TimeOverStateDesition { time = 3f }, chase, null);
        boss.Controller.m_AiGragh = new AIGraph { m_StartState = patrol, nodes = [patrol, chase, laser, stampState, retreat, face] };
    });

    // A transition whose targets are output ports of the node, connected as a designer would draw them.
    private static void Link(State from, Decision decision, State? yes, State? no)
    {
        // The count before adding makes the port names unique within the node: the first link gets
        // true0 and false0, the second true1 and false1.
        int n = from.transitions.Count;
        var t = new Transition { decision = decision, truePortName = "true" + n, falsePortName = "false" + n };
        from.transitions.Add(t);
        from.AddOutputPort(t.truePortName);
        from.AddOutputPort(t.falsePortName);
        // A side without a target still has its port, only unconnected, so that result leads to no
        // other state.
        if (yes is not null)
        {
            from.Connect(t.truePortName, yes);
        }
        if (no is not null)
        {
            from.Connect(t.falsePortName, no);
        }
        // Run last, when this link's ports exist and are connected; run earlier, it would set the
        // node up without them.
        from.SetupStates();
    }

    /// <summary>
    /// Scale multiplies the lengths in Assemble, so a boss grows evenly, while tall switches
    /// between two sets of proportions.
    /// </summary>
    private sealed record Rig(Color Armour, Color Frame, Color Eye, float Scale, bool tall = false);

    /// <summary>
    /// The clips that fill the animator's states. Attack clips are not among them, since each
    /// weapon brings its own.
    /// </summary>
    private sealed record BossClips(AnimationClip Idle, AnimationClip Walk, AnimationClip Dummy, AnimationClip Die);

    private static BossClips Clips(string name, float stride)
    {
        var idle = KeyPoseClip.Create(name + "Idle", 2f, Bones, true, (0f, Pose()), (0.5f, Pose().Set(Body, 3f).Set(Head, -4f)), (1f, Pose()));
        // The last key repeats the first, so the loop closes without a jump, and the middle key is
        // its mirror image. Each arm swings against the leg on its own side.
        var walk = KeyPoseClip.Create(name + "Walk", stride, Bones, true,
            (0f, Pose().Set(LegL, 30f).Set(LegR, -30f).Set(ArmL, -20f).Set(ArmR, 20f)),
            (0.5f, Pose().Set(LegL, -30f).Set(LegR, 30f).Set(ArmL, 20f).Set(ArmR, -20f)),
            (1f, Pose().Set(LegL, 30f).Set(LegR, -30f).Set(ArmL, -20f).Set(ArmR, 20f)));
        // Takes its name from BossAnimationController and not from the boss. Keep that name: it is
        // the one the controller knows the action clip by.
        var dummy = KeyPoseClip.Create(BossAnimationController.ActionAnimationClipName, 1f, Bones, false, (0f, Pose()));
        // Does not loop and ends in the fallen pose, so there is no key that brings the boss back
        // up.
        var die = KeyPoseClip.Create(name + "Die", 1.5f, Bones, false, (0f, Pose()), (1f, Pose().Set(Body, 80f).Set(Head, 30f)));
        return new BossClips(idle, walk, dummy, die);
    }

    /// <summary>
    /// Builds the animator in three states: locomotion, action and death. DoAction going true and
    /// false moves it between the first two. State names come from BossAnimationController's
    /// constants so that both sides agree.
    /// </summary>
    private static AnimatorController Graph(string name, BossClips clips)
    {
        var c = new AnimatorController(name);
        c.AddParameter("Velocity", AnimatorControllerParameterType.Float);
        c.AddParameter("DoAction", AnimatorControllerParameterType.Bool);
        c.AddParameter("Die", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        // Blends by Velocity: 0 is pure idle, 1.5 an equal mix, and 3 or more the full walk.
        var locomotion = m.AddState(BossAnimationController.LocomotionStateName, new BlendTree("Move", BlendTreeType.Simple1D, "Velocity").AddChild(clips.Idle, 0f).AddChild(clips.Walk, 3f));
        m.DefaultState = locomotion;
        var action = m.AddState(BossAnimationController.ActionStateName, clips.Dummy);
        locomotion.AddTransition(action).When("DoAction").Duration = 0.1f;
        action.AddTransition(locomotion).WhenNot("DoAction").Duration = 0.15f;
        var dead = m.AddState("Dead", clips.Die);
        // Reachable from any state, so death also interrupts an attack. No transition leads out of
        // Dead.
        m.AddAnyStateTransition(dead).When("Die").Duration = 0.2f;
        return c;
    }

    /// <summary>
    /// What Assemble hands back, so that each boss can add its weapons and its state graph to a
    /// finished body.
    /// </summary>
    private sealed class BossParts(BossManager manager, StateController controller, BossShooting shooting)
    {
        public StateController Controller => controller;

        /// <summary>
        /// The index only names the child object. The weapon's real place is the order of the Add
        /// calls, so weapon 0 has to be added before weapon 1 for the attacks' indexWeapon to mean
        /// the same thing.
        /// </summary>
        public void Weapon(int index, AnimationClip clip, AudioClip sound, Template shot, Transform at, float reload)
        {
            var o = manager.SceneObject.CreateChild("Weapon" + index);
            var smash = o.AddComponent<Smash>();
            smash.weaponAnimationClip = clip;
            smash.weaponShotClip = sound;
            smash.shot = shot;
            smash.m_ShotPosition = at;
            smash.reloadTime = reload;
            shooting.weapons.Add(smash);
        }
    }

    /// <summary>
    /// Builds the body first, then the components, and joins them by reference. Parts that refer to
    /// each other are linked after both exist.
    /// </summary>
    private static BossParts Assemble(SceneObject root, Rig rig, BossClips clips, HitEntityConfig config, float speed)
    {
        var primitives = root.Engine.Rendering.Primitives;
        var armour = new Material(rig.Armour) { Name = root.Name + "Armour" };
        var frame = new Material(rig.Frame) { Name = root.Name + "Frame" };
        var eye = new Material(rig.Eye) { Name = root.Name + "Eye", Unlit = true };
        float s = rig.Scale;
        float legLength = rig.tall ? 2.6f : 1.4f;
        // The legs hang from this height and are just as long, so the feet meet the ground: 1.4
        // times 1.6 is 2.24 for the Crusher, 2.6 times 1.25 is 3.25 for the Sentinel.
        float hip = legLength * s;

        // Splits a part into a bone and a mesh below it. The bone stays unscaled, so parts hung on
        // it are not stretched, and the offset moves the mesh away from the joint, so a turn
        // swings the limb instead of spinning it about its middle.
        SceneObject Part(SceneObject parent, string name, Vector3 at, Vector3 size, Material material, PrimitiveType shape, Vector3 meshOffset)
        {
            var bone = parent.CreateChild(name, at);
            var mesh = bone.CreateChild(name + "Mesh", meshOffset);
            mesh.Transform.LocalScale = size;
            mesh.AddComponent<MeshFilter>().Mesh = primitives.Get(shape);
            mesh.AddComponent<MeshRenderer>().SharedMaterial = material;
            return bone;
        }

        var body = Part(root, "Body", new Vector3(0f, hip, 0f), rig.tall ? new Vector3(1.2f, 1.4f, 1f) * s : new Vector3(2.2f, 1.8f, 1.5f) * s, armour,
            rig.tall ? PrimitiveType.Sphere : PrimitiveType.Cube, new Vector3(0f, 0.8f * s, 0f));
        var head = Part(body, "Head", new Vector3(0f, (rig.tall ? 1.6f : 1.9f) * s, 0f), rig.tall ? new Vector3(1.1f, 0.7f, 1.1f) * s : new Vector3(0.9f, 0.7f, 0.9f) * s, frame,
            rig.tall ? PrimitiveType.Cylinder : PrimitiveType.Cube, new Vector3(0f, 0.3f * s, 0f));
        // Hung on the head so that it follows its turns. It is also the transform given to the
        // state controller as eyes, so moving it moves the point the boss looks from.
        var eyeObject = head.CreateChild("Eye", new Vector3(0f, 0.35f * s, 0.5f * s));
        eyeObject.Transform.LocalScale = rig.tall ? new Vector3(0.9f, 0.3f, 0.15f) * s : new Vector3(0.6f, 0.15f, 0.12f) * s;
        eyeObject.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
        eyeObject.AddComponent<MeshRenderer>().SharedMaterial = eye;
        float shoulder = (rig.tall ? 0.8f : 1.4f) * s;
        var armSize = rig.tall ? new Vector3(0.25f, 1.6f, 0.25f) * s : new Vector3(0.8f, 1.6f, 0.8f) * s;
        // The offset is half the arm's length of 1.6, so the arm hangs from the shoulder and
        // swings there.
        Part(body, "ArmL", new Vector3(-shoulder, 1.5f * s, 0f), armSize, frame, PrimitiveType.Cube, new Vector3(0f, -0.8f * s, 0f));
        var armR = Part(body, "ArmR", new Vector3(shoulder, 1.5f * s, 0f), armSize, frame, PrimitiveType.Cube, new Vector3(0f, -0.8f * s, 0f));
        if (!rig.tall)
        {
            // The bruiser's fists: big blocks at the ends of its arms.
            foreach (var arm in new[] { body.Transform.Find("ArmL")!.SceneObject, armR })
            {
                // The arm ends at 1.6 below the shoulder. A fist 0.9 high centred at 1.8 starts at
                // 1.35 and so wraps the end without a gap. As a child of the arm it swings with
                // the slam.
                var fist = arm.CreateChild("Fist", new Vector3(0f, -1.8f * s, 0f));
                fist.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1.1f) * s;
                fist.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
                fist.AddComponent<MeshRenderer>().SharedMaterial = armour;
            }
        }
        var legSize = rig.tall ? new Vector3(0.2f, legLength, 0.2f) * s : new Vector3(0.8f, legLength, 0.8f) * s;
        Part(root, "LegL", new Vector3(-0.6f * s, hip, 0f), legSize, frame, PrimitiveType.Cube, new Vector3(0f, -legLength * s / 2f, 0f));
        Part(root, "LegR", new Vector3(0.6f * s, hip, 0f), legSize, frame, PrimitiveType.Cube, new Vector3(0f, -legLength * s / 2f, 0f));

        root.Layer = GameLayers.Character;
        var collider = root.AddComponent<CapsuleCollider>();
        // Measured from the ground up: 2.24 plus 4.16 is 6.4 for the Crusher, and 3.25 plus 3.25
        // is 6.5 for the Sentinel. The centre at half the height keeps the capsule's bottom at the
        // feet.
        collider.Height = hip + 2.6f * s;
        collider.Radius = (rig.tall ? 0.9f : 1.4f) * s;
        collider.Center = new Vector3(0f, collider.Height / 2f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        // Kinematic, because the navigation agent moves the boss; forces and gravity would
        // otherwise work against it.
        rb.IsKinematic = true;
        var hit = root.AddComponent<BossHitEntity>();
        hit.Faction = Faction.Gang;
        hit.MainCollider = collider;
        hit.HitEffect = HitEffectType.Sparks;
        // The kill itself pays no experience. What the fight earns is in the mission's reward
        // list.
        hit.ExperienceForAKill = 0f;

        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Graph(root.Name, clips);
        var animation = root.AddComponent<BossAnimationController>();
        animation.m_MainAnimator = animator;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = 1.5f;
        // The agent plans with the same radius as the collider, so it does not choose gaps the
        // body cannot fit through.
        agent.Radius = collider.Radius;
        agent.AngularSpeed = 240f;
        var movement = root.AddComponent<BossMovment>();
        movement.m_BossAnimationController = animation;
        movement.agent = agent;
        var shooting = root.AddComponent<BossShooting>();
        shooting.m_AnimationController = animation;
        shooting.m_ShootingAudio = root.AddComponent<AudioSource>();
        var controller = root.AddComponent<StateController>();
        controller.eyes = eyeObject.Transform;
        controller.m_HitEntity = hit;
        controller.m_Movment = movement;
        controller.m_Shooting = shooting;
        var manager = root.AddComponent<BossManager>();
        manager.m_Shooting = shooting;
        manager.m_HitEntity = hit;
        manager.m_StateController = controller;
        manager.m_HitEntityConfig = config;
        // Set last, because the manager also holds the shooting component and had to be created
        // first.
        shooting.manager = manager;
        // At death: fall, stand still and stop thinking.
        hit.m_DieEvent.AddListener(() =>
        {
            animation.SetDie(true);
            controller.SetupAI(false, controller.m_WayPoints);
        });
        return new BossParts(manager, controller, shooting);
    }

    // Shots -----------------------------------------------------------------------------------------------------

    private static Template Shockwave(string name, float damage, float radius, Color color) => new(name, root =>
    {
        // The damage reaches to radius, and the ring below grows to twice that in width, so what
        // is seen matches what is hit: radius 6 gives a ring 12 wide. It is full grown within 0.35
        // seconds, inside the shot's life of 0.8.
        var shot = root.AddComponent<SmashShot>();
        shot.m_Damage = damage;
        shot.m_ExplosionRadius = radius;
        shot.m_MaxLifeTime = 0.8f;
        shot.dmgType = DamageType.Explosion;
        var ring = root.CreateChild("Ring", new Vector3(0f, 0.1f, 0f));
        ring.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(color.WithAlpha(0.45f)) { Name = name, Unlit = true };
        var grow = ring.AddComponent<GrowingBlast>();
        grow.To = new Vector3(radius * 2f, 0.1f, radius * 2f);
        grow.Seconds = 0.35f;
    });

    private static Template Rocket(string name, float damage, float speed, Vector3 arc, Color color, float radius = 5f) => new(name, root =>
    {
        var rocket = root.AddComponent<RocketShot>();
        rocket.m_Damage = damage;
        rocket.m_FlySpeed = speed;
        rocket.m_MaxLifeTime = 8f;
        rocket.m_ExplosionRadius = radius;
        // Sideways and forward offsets stay at zero, so the only bend in the flight is the height
        // curve: nothing at the start, arc.Y halfway, nothing at the end. The Crusher's rocket
        // rises by 5 and the Sentinel's bolt by 0.5.
        rocket.m_Xoffset = AnimationCurve.Constant(0f, 1f, 0f);
        rocket.m_Yoffset = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, arc.Y), new Keyframe(1f, 0f));
        rocket.m_Zoffset = AnimationCurve.Constant(0f, 1f, 0f);
        var primitives = root.Engine.Rendering.Primitives;
        var model = root.CreateChild("Model");
        model.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.9f);
        model.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Sphere);
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(color) { Name = name + "Model", Unlit = true };
        rocket.m_Model = model;
        var blast = root.CreateChild("Explosion");
        blast.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Sphere);
        blast.AddComponent<MeshRenderer>().SharedMaterial = new Material(color.WithAlpha(0.3f)) { Name = name + "Blast", Unlit = true };
        var grow = blast.AddComponent<GrowingBlast>();
        grow.To = Vector3.One * radius;
        grow.Seconds = 0.3f;
        // Inactive until the rocket switches it on. GrowingBlast resets itself on enable, so the
        // growth starts at that moment and not at launch.
        blast.SetActive(false);
        rocket.m_Explotion = blast;
    });

    private static Template LaserRing(string name, Template bolt) => new(name, root =>
    {
        // Carries no damage figures of its own; those are in the bolt template, of which it sends
        // out five.
        var ring = root.AddComponent<LaserRingShot>();
        ring.shot = bolt;
        ring.countShot = 5;
        ring.m_MaxLifeTime = 4f;
    });

    // The wave fight --------------------------------------------------------------------------------------------

    private static void BuildWaves(NpcContent npcs)
    {
        // Inactive during the build for the same reason as the mission manager: the waves and
        // cutscenes have to be in place before it comes alive.
        var root = new SceneObject("WaveManager");
        root.SetActive(false);
        var manager = root.AddComponent<WaveManager>();
        root.AddComponent<QuestToWaveAdapter>();

        var arena = root.CreateChild("PlazaArena");
        // Area, barriers, target and camera views are offsets from this object, so moving
        // WaveArena moves the whole fight.
        arena.Transform.Position = WaveArena;
        var target = arena.CreateChild("Target", new Vector3(-4f, 0f, 0f));
        var wave = arena.AddComponent<Wave>();
        wave.targetPosition = target.Transform;
        // Gang is listed twice and Mafia once, which makes two of the three entries gang members.
        wave.npcs = [Npc(npcs, "Gang"), Npc(npcs, "Gang"), Npc(npcs, "Mafia")];
        wave.tides = 3;
        wave.maxDistance = 25;
        // The shorter the time, the higher the reward: 90 seconds pays 4000, 150 pays 2500 and 240
        // pays 1500. The entries are not in order of time.
        wave.rewards =
        [
            new WaveReward { time = 240f, reward = new UniversalReward { ExperienceReward = 400, MoneyReward = 1500 } },
            new WaveReward { time = 90f, reward = new UniversalReward { ExperienceReward = 1000, MoneyReward = 4000 } },
            new WaveReward { time = 150f, reward = new UniversalReward { ExperienceReward = 700, MoneyReward = 2500 } },
        ];
        var areaObject = arena.CreateChild("Area", new Vector3(0f, 2f, 0f));
        var box = areaObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // This is 36 by 24 on the ground, and the barriers stand at its edges, 18 and 12 from the
        // middle; change both together. The corners are about 21.6 out, within the wave's
        // maxDistance of 25.
        box.Size = new Vector3(36f, 4f, 24f);
        areaObject.AddComponent<Area>();

        // The barriers: glowing red walls round the area, up only while a fight runs.
        var borders = arena.CreateChild("Borders");
        var primitives = root.Engine.Rendering.Primitives;
        var barrier = new Material(Color.FromHex("#FA5252").WithAlpha(0.45f)) { Name = "WaveBarrier", Unlit = true };
        foreach (var (name, at, size) in new[]
        {
            ("North", new Vector3(0f, 1.5f, 12f), new Vector3(36f, 3f, 0.3f)),
            ("South", new Vector3(0f, 1.5f, -12f), new Vector3(36f, 3f, 0.3f)),
            ("West", new Vector3(-18f, 1.5f, 0f), new Vector3(0.3f, 3f, 24f)),
            ("East", new Vector3(18f, 1.5f, 0f), new Vector3(0.3f, 3f, 24f)),
        })
        {
            // The walls are meshes without colliders of their own. One material is shared, and the
            // box is stretched to each side's length.
            var wall = borders.CreateChild("Barrier" + name, at);
            wall.Transform.LocalScale = size;
            wall.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            wall.AddComponent<MeshRenderer>().SharedMaterial = barrier;
        }
        borders.AddComponent<Borders>();
        manager.waves = [wave];
        // Needs the target as well as the arena, since the walk of the exit cutscene begins at the
        // wave's target.
        BuildWaveCutscenes(manager, arena, target);
        root.SetActive(true);
    }

    /// <summary>Where the wave cutscenes hold the camera, from the arena's middle: high over its south-west corner, low by its north-east one, and in front of the hero's walk.</summary>
    public static readonly Vector3 WaveShotFromAbove = new(-24f, 15f, -20f);

    /// <summary>
    /// From the arena's middle this stands just outside the east barrier at 18 and inside the north
    /// one at 12, looking back over the area.
    /// </summary>
    public static readonly Vector3 WaveShotAcross = new(20f, 4f, 11f);

    /// <summary>
    /// The hero walks from x -4 to 0, so a camera at x 7 has him coming towards it.
    /// </summary>
    public static readonly Vector3 WaveShotWalk = new(7f, 2.2f, 5f);

    /// <summary>
    /// The entry cutscene: the picture comes up from black on the plaza seen from above while the hero is brought
    /// there, then a low shot across the arena. The exit cutscene: the hero walks from where he arrived into the
    /// arena's middle under a camera in front of him, and the fight starts.
    /// </summary>
    private static void BuildWaveCutscenes(WaveManager manager, SceneObject arena, SceneObject target)
    {
        // One camera template shared by the three shots; they differ only in the view transform
        // each one is given.
        var camera = new Template("WaveCutsceneCamera", o =>
        {
            o.AddComponent<LookAtCameraMode>();
            var set = o.AddComponent<LookAtConfig>();
            // The config must be loaded before values are set on it, so this call stays ahead of
            // the setters.
            set.EnsureLoaded();
            set.SetBool("Default", "InterpolateTarget", true);
            set.SetFloat("Default", "FOV", 50f);
        });
        // The hold belongs to the cutscene, but its view is a child of the arena, which makes the
        // position an offset from the arena's middle.
        CustscenCameraControl Hold(SceneObject parent, string name, Vector3 at)
        {
            var view = arena.CreateChild(name + "View", at);
            var hold = parent.CreateChild(name).AddComponent<CustscenCameraControl>();
            hold.CameraMode = camera;
            hold.CameraPosition = view.Transform;
            return hold;
        }
        // The shot's clock: the panel tinted from one colour to another; a clear tint only counts the seconds.
        AnimatePanel Tint(SceneObject parent, string name, Color from, float seconds)
        {
            var tint = parent.CreateChild(name).AddComponent<AnimatePanel>();
            // Marked as the main action of a frame flagged EndMainAction, so the tint sets the
            // pace. Its 3 or 2.5 seconds stay below the frames' Time of 6.
            tint.IsMainAction = true;
            tint.StartColor = from;
            tint.EndColor = new Color(0f, 0f, 0f, 0f);
            tint.TimeOut = seconds;
            tint.Speed = 2f;
            return tint;
        }

        var enter = arena.CreateChild("EnterCutscene");
        var enterManager = enter.AddComponent<CutsceneManager>();
        enterManager.Scenes =
        [
            new CutsceneManager.Frame { Name = "ArenaFromAbove", Scenes = [Tint(enter, "FromBlack", Color.Black, 3f), Hold(enter, "HoldAbove", WaveShotFromAbove)], Time = 6f, EndMainAction = true },
            new CutsceneManager.Frame { Name = "ArenaAcross", Scenes = [Tint(enter, "Pause", new Color(0f, 0f, 0f, 0f), 2.5f), Hold(enter, "HoldAcross", WaveShotAcross)], Time = 6f, EndMainAction = true },
        ];

        var exit = arena.CreateChild("ExitCutscene");
        var walkEnd = arena.CreateChild("WalkEnd", Vector3.Zero);
        var walk = exit.CreateChild("WalkIn").AddComponent<CutscenePlayerMoveToPoint>();
        walk.IsMainAction = true;
        walk.MoveSpeed = 0.5f;
        // The start is the same transform as the wave's targetPosition, so moving the target moves
        // the walk's beginning with it.
        walk.StartPosition = target.Transform;
        walk.EndPosition = walkEnd.Transform;
        var exitManager = exit.AddComponent<CutsceneManager>();
        exitManager.Scenes = [new CutsceneManager.Frame { Name = "WalkIn", Scenes = [walk, Hold(exit, "HoldWalk", WaveShotWalk)], Time = 10f, EndMainAction = true }];

        manager.enterCutsceneManager = enterManager;
        manager.exitCutsceneManager = exitManager;
    }

    /// <summary>
    /// Relies on Kinds and Npcs being parallel lists: the position of the name is the position of
    /// the template. The first match wins, and an unknown name throws while the city is built
    /// instead of leaving an empty entry in the wave.
    /// </summary>
    private static Template Npc(NpcContent npcs, string kind)
    {
        for (int i = 0; i < NpcContent.Kinds.Count; i++)
        {
            if (NpcContent.Kinds[i].Name == kind)
            {
                return npcs.Npcs[i];
            }
        }
        throw new InvalidOperationException("No NPC kind named " + kind);
    }

    // The windows -----------------------------------------------------------------------------------------------

    private static MissionViewController BuildWindows(SceneObject game, SpriteAtlas sprites, MissionManager manager)
    {
        var o = Rect(game, "MissionWindows");
        Stretch(o);
        var view = o.AddComponent<MissionViewController>();
        // The view reads the manager's shared variables and not the manager itself; the manager's
        // events reach it through the listeners made in Build.
        view.m_Manager = manager.m_Variables;

        var start = Window(o, "StartMissionWindow", sprites, new Vector2(640f, 520f));
        var startView = start.AddComponent<StartMissionView>();
        Texts(start, startView, sprites);
        // 80 high holds two reward lines: 34 and 34 with a spacing of 4 make 72. Both missions
        // give two rewards; a third line would need 110.
        var rewards = Place(Rect(start, "Rewards"), new Vector2(0.5f, 0.5f), new Vector2(0f, -95f), new Vector2(480f, 80f));
        var layoutGroup = rewards.AddComponent<VerticalLayoutGroup>();
        layoutGroup.Spacing = 4f;
        layoutGroup.ChildAlignment = TextAnchor.UpperCenter;
        startView.m_RewardHolder = rewards.Transform;
        Button(start, "StartButton", "START", new Vector2(-120f, 50f), Color.FromHex("#2F9E44"), sprites).OnClick.AddListener(view.Confirm);
        Button(start, "CancelButton", "CANCEL", new Vector2(120f, 50f), Color.FromHex("#868E96"), sprites).OnClick.AddListener(view.Reject);
        view.m_StartMissionView = startView;
        view.m_RewardViewObject = RewardLine();

        var defeat = Window(o, "DefeatMissionWindow", sprites, new Vector2(640f, 440f));
        var defeatView = defeat.AddComponent<DefeatMissionView>();
        Texts(defeat, defeatView, sprites);
        var lost = Place(Rect(defeat, "Defeated"), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(560f, 36f));
        // Localize returns the text it was given, so the colour can be set on the same line.
        Localize(CoreServices.Label(lost.Transform, "BossDefeated", 26, TextAnchor.MiddleCenter)).Color = Color.FromHex("#FF8787");
        Button(defeat, "RetryButton", "TRY AGAIN", new Vector2(-120f, 50f), Color.FromHex("#E8590C"), sprites).OnClick.AddListener(view.ConfirmRestartMission);
        Button(defeat, "LeaveButton", "LEAVE", new Vector2(120f, 50f), Color.FromHex("#868E96"), sprites).OnClick.AddListener(view.RejectRestartMission);
        view.m_DefeatMissionView = defeatView;

        view.m_WaitPanel = Banner(o, "MissionWaitPanel", "BossPreparing", Color.White, sprites);
        view.m_CompletePanel = Banner(o, "MissionCompletePanel", "BossComplete", Color.FromHex("#FFD43B"), sprites);
        view.m_BossHpBar = HealthBar(o, sprites);

        // The windows, banners and bar start hidden one by one. Their common parent stays active,
        // so the view component on it keeps running and can show them.
        foreach (var child in new SceneObject[] { start, defeat, view.m_WaitPanel, view.m_CompletePanel, view.m_BossHpBar.SceneObject })
        {
            child.SetActive(false);
        }
        return view;
    }

    /// <summary>
    /// An empty window in the middle of its parent; the callers put their texts and buttons into
    /// it.
    /// </summary>
    private static SceneObject Window(SceneObject parent, string name, SpriteAtlas sprites, Vector2 size)
    {
        var w = Place(Rect(parent, name), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var back = w.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.07f, 0.08f, 0.11f, 0.94f);
        return w;
    }

    /// <summary>
    /// Fills the fields both mission views inherit, so the start and defeat windows share one
    /// layout. Offsets count down from the window's top edge.
    /// </summary>
    private static void Texts(SceneObject window, MissionTextsView view, SpriteAtlas sprites)
    {
        var icon = Place(Rect(window, "Icon"), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(72f, 72f)).AddComponent<Image>();
        icon.Color = Color.FromHex("#FF6B6B");
        view.m_Icon = icon;
        view.m_TitleLabel = Line(window, "Title", new Vector2(0f, -150f), 36, Color.White);
        view.m_DefinitionLabel = Line(window, "Definition", new Vector2(0f, -205f), 22, new Color(0.85f, 0.87f, 0.9f), 2);
        view.m_ObjectiveLabel = Line(window, "Objective", new Vector2(0f, -255f), 22, Color.FromHex("#FFD43B"));
    }

    private static Text Line(SceneObject window, string name, Vector2 offset, int size, Color color, int lines = 1)
    {
        // The height is the font size plus 8 for each line: the two-line definition gets 30 times
        // 2, which is 60, and the title gets 44.
        var rt = Place(Rect(window, name), new Vector2(0.5f, 1f), offset, new Vector2(580f, (size + 8f) * lines));
        var text = CoreServices.Label(rt.Transform, "", size, TextAnchor.MiddleCenter);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Color = color;
        // Plain text takes no part in hit tests, so it cannot catch taps meant for something
        // beneath it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Anchored to the window's bottom centre, so offsets of -120 and 120 set two buttons of 200
    /// side by side with 40 between them.
    /// </summary>
    private static Button Button(SceneObject parent, string name, string caption, Vector2 offset, Color color, SpriteAtlas sprites)
    {
        var o = Place(Rect(parent, name), new Vector2(0.5f, 0f), offset, new Vector2(200f, 56f));
        var image = o.AddComponent<Image>();
        image.Sprite = sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = o.AddComponent<Button>();
        var label = CoreServices.Label(o.Transform, caption, 24, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        // The label covers the button, so it is left out of hit tests and taps land on the image
        // behind it.
        label.RaycastTarget = false;
        Localize(label);
        return button;
    }

    private static Text Localize(Text text)
    {
        text.SceneObject.AddComponent<LocalizedText>();
        return text;
    }

    private static SceneObject Banner(SceneObject parent, string name, string key, Color color, SpriteAtlas sprites)
    {
        // The anchor lies at 62 percent of the parent's height, so the banner keeps a little above
        // the middle on any screen size.
        var o = Place(Rect(parent, name), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(560f, 84f));
        var back = o.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0f, 0f, 0f, 0.6f);
        // The banner is only shown, so taps pass through it.
        back.RaycastTarget = false;
        var label = Localize(CoreServices.Label(o.Transform, key, 34, TextAnchor.MiddleCenter));
        label.Color = color;
        label.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// The root needs a RectTransform, which CreateRootTransform supplies; with a plain transform
    /// the cast in the first statement would throw.
    /// </summary>
    private static Template RewardLine() => new("MissionRewardLine", root =>
    {
        ((RectTransform)root.Transform).SizeDelta = new Vector2(480f, 34f);
        // Tells the vertical layout group of the start window how high a line is; it matches the
        // root's own height.
        root.AddComponent<LayoutElement>().PreferredHeight = 34f;
        var line = root.AddComponent<RewardView>();
        var icon = Place(Rect(root, "Icon"), new Vector2(0.5f, 0.5f), new Vector2(-70f, 0f), new Vector2(30f, 30f)).AddComponent<Image>();
        icon.RaycastTarget = false;
        line.m_Icon = icon;
        // The label runs from -50 to 130 and the icon ends at -55, which leaves 5 between them.
        var labelRect = Place(Rect(root, "Label"), new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(180f, 34f));
        var label = CoreServices.Label(labelRect.Transform, "", 24, TextAnchor.MiddleLeft);
        label.Color = Color.White;
        label.RaycastTarget = false;
        line.m_Label = label;
    })
    { CreateRootTransform = () => new RectTransform() };

    // The health bar at the top of the screen; its holder shakes on every hit.
    private static BossView HealthBar(SceneObject parent, SpriteAtlas sprites)
    {
        var o = Place(Rect(parent, "BossHpBar"), new Vector2(0.5f, 1f), new Vector2(-20f, -150f), new Vector2(540f, 70f));
        var bar = o.AddComponent<BossView>();
        // The shaking is done on a separate holder inside the bar, so the bar's own place on the
        // screen is never disturbed.
        var holder = Stretch(Rect(o, "Holder"));
        bar.m_Holder = (RectTransform)holder.Transform;
        var icon = Place(Rect(holder, "Icon"), new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(52f, 52f)).AddComponent<Image>();
        icon.Color = Color.FromHex("#FF6B6B");
        icon.RaycastTarget = false;
        bar.m_Icon = icon;
        var label = CoreServices.Label(Place(Rect(holder, "Label"), new Vector2(0.5f, 1f), new Vector2(30f, -14f), new Vector2(460f, 28f)).Transform, "", 24, TextAnchor.MiddleLeft);
        label.Color = Color.White;
        label.RaycastTarget = false;
        bar.m_Label = label;
        var track = Place(Rect(holder, "Track"), new Vector2(0.5f, 0f), new Vector2(30f, 20f), new Vector2(460f, 22f));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(0f, 0f, 0f, 0.6f);
        trackImage.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", track.Transform);
        // The fill covers the whole track; the slider then sets how much of it shows through
        // FillRect.
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = Color.FromHex("#E03131");
        fillImage.RaycastTarget = false;
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider is a display only, so the player cannot drag the boss's health.
        slider.Interactable = false;
        slider.Value = 1f;
        bar.m_Slider = slider;
        bar.m_ShakePower = 9f;
        bar.m_ShakeSpeed = 3f;
        // A swing that dies away: 1, -1, 0.7, -0.4 and back to 0. Both curves begin and end at 0,
        // so the holder leaves its place and returns to it without a jump, and their peaks fall at
        // different times, so it does not shake along one line.
        bar.m_OffsetX = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.25f, -1f), new Keyframe(0.4f, 0.7f), new Keyframe(0.6f, -0.4f), new Keyframe(1f, 0f));
        bar.m_OffsetY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.15f, -0.6f), new Keyframe(0.35f, 0.5f), new Keyframe(0.7f, -0.2f), new Keyframe(1f, 0f));
        return bar;
    }
}

/// <summary>Scales a blast up from nothing over its first moments, so a shot's reach is seen.</summary>
public sealed class GrowingBlast : Behaviour
{
    /// <summary>
    /// The scale at full size, for each axis, so a flat ring and a round ball can use the same
    /// component.
    /// </summary>
    public Vector3 To = Vector3.One;
    public float Seconds = 0.3f;

    private float t;

    /// <summary>
    /// Starting over on every enable lets a blast that is kept inactive grow from the beginning
    /// when it is shown. The first scale is 5 percent, so it is not at full size for a frame.
    /// </summary>
    protected override void OnEnable()
    {
        t = 0f;
        Transform.LocalScale = To * 0.05f;
    }

    protected override void Update()
    {
        t += Time.DeltaTime;
        // Grows evenly from 5 percent and stops at full size. With 0.3 seconds, half that time
        // gives 0.05 plus 0.5, which is 55 percent, and the full size comes at 0.285. The lower
        // bound on Seconds avoids a division by zero, so a value of 0 simply fills out almost at
        // once.
        Transform.LocalScale = To * MathF.Min(1f, 0.05f + t / MathF.Max(Seconds, 1e-3f));
    }
}

/// <summary>Hands a boss's player decision to the hero's tracker as the boss comes alive.</summary>
public sealed class PlayerTrackerSource : Behaviour
{
    /// <summary>
    /// Set by the boss's template, and the same object as in its patrol link.
    /// </summary>
    public SelectPlayerTransformDecision? Decision;

    /// <summary>
    /// Runs once, so the hero has to exist by then; without a decision or a hero it does nothing
    /// and does not try again.
    /// </summary>
    protected override void Start()
    {
        if (Decision is null || PlayerManager.Instance?.Player is not { } hero)
        {
            return;
        }
        // A tracker already on the hero is used again, so a later boss replaces the decision in it
        // instead of adding a second tracker.
        var tracker = hero.GetComponent<PlayerTransformTracker>() ?? hero.SceneObject.AddComponent<PlayerTransformTracker>();
        tracker.m_PlayerTransformDecision = Decision;
        // Switching off and on makes the tracker go through its enable step again, this time with
        // the new decision in place.
        tracker.Enabled = false;
        tracker.Enabled = true;
    }
}
