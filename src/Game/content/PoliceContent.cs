using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Navigation;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The police on wheels and the robot's car form: the autopilots (navigator and five sensor boxes), the police
/// car's siren with its light bar and map marks, the robot hero's transformation parts, and the debug key that
/// puts a chasing police car on the street ahead of the hero.
/// </summary>
public static class PoliceContent
{
    /// <summary>Debug builds: the police turn on the hero and a police car comes for him.</summary>
    public const Key ChaseKey = Key.RightBracket;

    /// <summary>Debug builds: the hero becomes the robot, and back.</summary>
    public const Key RobotKey = Key.LeftBracket;

    /// <summary>How far ahead of the hero the debug police car starts, coming for him, in metres.</summary>
    public const float ChaseStartDistance = 80f;

    /// <summary>Width of the two blocking sensors, in metres.</summary>
    public const float BlockingSensorWidth = 1f;

    /// <summary>The layers that keep a car's doors shut and a robot from changing: buildings, props, vehicles.</summary>
    public static readonly int SolidMask = (1 << GameLayers.Default) | (1 << GameLayers.SimpleStaticObject)
        | (1 << GameLayers.ComplexStaticObject) | (1 << GameLayers.BigDynamic);

    /// <summary>
    /// The traffic's police cars get the chasing autopilot and an officer at the wheel, its robot cars the
    /// autopilot that turns them into their robot.
    /// </summary>
    public static void CrewTraffic(Game.Traffic.TrafficManager manager, VehicleContent vehicles, NpcContent npcs)
    {
        var robot = npcs.Robot(root => MakeNpcTransformer(root));
        manager.TransformerVehiclesTemplate = [vehicles.RobotCar("Traffic Robot Car", Color.FromHex("#FFB000"), robot)];
        var pilot = Autopilot(false);
        foreach (var list in manager.m_CopsSpawnList.m_Details)
        {
            list.m_AutoPilotTemplate = pilot;
        }
        manager.TransformerAutopilotTemplate = Autopilot(true);
    }

    /// <summary>The debug keys' tools in the city: a police car with a police officer at the wheel, and the robot hero.</summary>
    public static PoliceDebugKeys AddDebugKeys(HeroTemplates heroes, VehicleContent vehicles, DriverContent drivers)
    {
        var keys = new SceneObject("PoliceDebugKeys").AddComponent<PoliceDebugKeys>();
        keys.PoliceCar = vehicles.PoliceCar("Chasing Police Car");
        keys.PoliceDriver = drivers.Dummy("Police");
        keys.AutopilotTemplate = Autopilot(false);
        keys.RobotHero = heroes.RobotHero;
        return keys;
    }

    /// <summary>An autopilot template: the plain one, or the robot car's that turns into its robot.</summary>
    public static Template Autopilot(bool transformer) =>
        new(transformer ? "TransformerAutopilot" : "PoliceAutopilot", root => BuildAutopilot(root, transformer));

    private static void BuildAutopilot(SceneObject root, bool transformer)
    {
        var engineSound = root.AddComponent<AudioSource>();
        engineSound.Loop = true;
        engineSound.Volume = 0.3f;
        engineSound.SpatialBlend = 1f;

        var navigatorObject = root.CreateChild("Navigator");
        var navigator = navigatorObject.AddComponent<NavMeshAgent>();
        // It only plans: the autopilot puts it back on the vehicle every frame and reads where it wants to go.
        navigator.Speed = 15f;
        navigator.Acceleration = 100f;
        navigator.AngularSpeed = 720f;
        navigator.Radius = 1f;
        navigator.UpdateRotation = false;
        navigator.AutoBraking = false;
        navigator.Enabled = false;

        var triggers = root.CreateChild("Triggers");
        foreach (var kind in Enum.GetValues<CollisionTrigger.Sensor>())
        {
            var sensor = triggers.CreateChild(kind.ToString());
            // Out of every ray's way; the boxes feel the world by contact only.
            sensor.Layer = GameLayers.IgnoreRaycast;
            var box = sensor.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            bool blocking = kind is CollisionTrigger.Sensor.LeftBlocking or CollisionTrigger.Sensor.RightBlocking;
            box.Size = new Vector3(blocking ? BlockingSensorWidth : 0.5f, 1f, 0.01f);
            sensor.AddComponent<CollisionTrigger>().SensorType = kind;
        }

        var autopilot = transformer ? root.AddComponent<TransformerAutopilot>() : root.AddComponent<Autopilot>();
        autopilot.Triggers = triggers;
        autopilot.navigator = navigator;
        autopilot.engineAudioSource = engineSound;
        autopilot.DropPassengersBlockingLayer = SolidMask;
    }

    /// <summary>
    /// The police car's light bar: a dark housing always, a red and a blue lamp over it that the siren lights in
    /// turn, the siren's sound and the red and blue marks the map shows for the car.
    /// </summary>
    public static PoliceSiren AddSiren(SceneObject root, SceneObject model, Material red, Material blue)
    {
        var engine = root.Engine;
        var housing = new Material(Color.FromHex("#2B2F36"));
        Box(engine, model, "SirenBase", new Vector3(0f, 1.49f, -0.1f), new Vector3(1.15f, 0.08f, 0.3f), housing);
        Box(engine, model, "SirenRedOff", new Vector3(-0.3f, 1.55f, -0.1f), new Vector3(0.48f, 0.08f, 0.22f), new Material(Color.FromHex("#5A1A1A")));
        Box(engine, model, "SirenBlueOff", new Vector3(0.3f, 1.55f, -0.1f), new Vector3(0.48f, 0.08f, 0.22f), new Material(Color.FromHex("#1A2A5A")));
        var redLight = Box(engine, model, "RedLight", new Vector3(-0.3f, 1.56f, -0.1f), new Vector3(0.52f, 0.12f, 0.26f), red);
        var blueLight = Box(engine, model, "BlueLight", new Vector3(0.3f, 1.56f, -0.1f), new Vector3(0.52f, 0.12f, 0.26f), blue);

        var siren = root.AddComponent<PoliceSiren>();
        var source = root.CreateChild("Siren", new Vector3(0f, 1.5f, 0f)).AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.45f;
        source.SpatialBlend = 1f;
        siren.SirenAudioSource = source;
        siren.SirenSound = SirenClip(engine);
        siren.RedLight = redLight;
        siren.BlueLight = blueLight;
        var sprites = engine.UI.Sprites;
        siren.RedMark = Mark(root, "RedMark", sprites["Circle"], Color.FromHex("#FF2D2D"));
        siren.BlueMark = Mark(root, "BlueMark", sprites["Circle"], Color.FromHex("#2D6BFF"));
        redLight.SetActive(false);
        blueLight.SetActive(false);
        siren.RedMark.SetActive(false);
        siren.BlueMark.SetActive(false);
        return siren;
    }

    private static SceneObject Mark(SceneObject root, string name, Sprite icon, Color color)
    {
        var o = root.CreateChild(name);
        var mark = o.AddComponent<MarkForMiniMap>();
        mark.IconImage = icon;
        mark.Color = color;
        mark.IconScale = 14f;
        mark.SortLayer = 2f;
        mark.FullMapArrow = false;
        return o;
    }

    private static SceneObject Box(Overcity.Engine.Engine engine, SceneObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// The siren's wail: a tone sweeping up and down between 650 and 1350 Hz, two seconds a round. Made once for
    /// the engine and shared by every police car built after (each car of a growing pool used to make its own).
    /// </summary>
    public static AudioClip SirenClip(Overcity.Engine.Engine engine) =>
        Game.Core.GameServices.Of(engine).Get(static _ => new SirenSound(MakeSirenClip())).Clip;

    private sealed record SirenSound(AudioClip Clip);

    private static AudioClip MakeSirenClip()
    {
        const int rate = 22050;
        const float seconds = 2f;
        int n = (int)(rate * seconds);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float sweep = 0.5f - 0.5f * MathF.Cos(t * MathF.Tau);
            double frequency = 650.0 + 700.0 * sweep;
            phase += frequency / rate;
            samples[i] = 0.35f * (float)Math.Sin(phase * Math.Tau) + 0.1f * (float)Math.Sin(phase * 2.0 * Math.Tau);
        }
        return AudioClip.Create("PoliceSiren", samples, 1, rate);
    }

    /// <summary>
    /// Makes the hero of <paramref name="root"/> a robot that turns into <paramref name="carForm"/>: the
    /// transformation model, the car-shaped box that grows while he turns, the room checks' layers.
    /// </summary>
    public static Transformer MakeTransformer(SceneObject root, Template carForm)
    {
        var player = root.GetComponent<Player>() ?? throw new InvalidOperationException("A transformer needs its hero body");
        player.IsTransformer = true;
        var transformer = root.AddComponent<Transformer>();
        player.Transformer = transformer;
        transformer.isPlayer = true;
        transformer.robotModel = root.Transform.Find("Model")?.SceneObject;
        transformer.CarPrefab = carForm;
        transformer.carOffset = new Vector3(0f, RobotCarHeight, 0f);
        transformer.SpaceCheckMask = SolidMask | (1 << GameLayers.Terrain);
        transformer.transformationModel = BuildTransformationModel(root);

        var colliderObject = root.CreateChild("TransformationCollider");
        colliderObject.Layer = GameLayers.Character;
        var box = colliderObject.AddComponent<BoxCollider>();
        // The car's hull where the car will stand, clear of the kerb under it.
        box.Size = new Vector3(1.8f, 1.3f, 4.2f);
        box.Center = new Vector3(0f, RobotCarHeight + 0.75f, 0f);
        transformer.transformationCollider = box;
        if (root.GetComponent<PlayerSetuperHelper>() is { } record)
        {
            record.TransformationControlsPanels = [ControlsType.Character, ControlsType.Car];
        }
        return transformer;
    }

    /// <summary>The transformation parts of a robot NPC: it only ever comes out of its car, so it has no car of its own.</summary>
    public static Transformer MakeNpcTransformer(SceneObject root)
    {
        var transformer = root.AddComponent<Transformer>();
        transformer.robotModel = root.Transform.Find("Model")?.SceneObject;
        transformer.carOffset = new Vector3(0f, RobotCarHeight, 0f);
        transformer.SpaceCheckMask = SolidMask | (1 << GameLayers.Terrain);
        transformer.transformationModel = BuildTransformationModel(root);
        return transformer;
    }

    /// <summary>Height of the car form's origin above the robot's feet, in metres (the cars' ride height).</summary>
    public const float RobotCarHeight = 0.45f;

    // Blocks that fold from a standing robot into the car's shape: the animator carries the two parameters the
    // transformation sets, the morph plays them.
    private static SceneObject BuildTransformationModel(SceneObject root)
    {
        var engine = root.Engine;
        var model = root.CreateChild("TransformationModel");
        var animator = model.AddComponent<Animator>();
        var controller = new AnimatorController("Transformation");
        controller.AddParameter(Transformer.SpeedMultiplerParameter, AnimatorControllerParameterType.Float);
        controller.AddParameter(Transformer.TransformatingParameter, AnimatorControllerParameterType.Bool);
        controller.AddLayer("Base Layer");
        animator.RuntimeAnimatorController = controller;
        var morph = model.AddComponent<TransformationMorph>();
        var blue = new Material(Color.FromHex("#3A86FF"));
        var steel = new Material(new Color(0.62f, 0.66f, 0.72f));
        var dark = new Material(new Color(0.1f, 0.1f, 0.12f));
        var stripe = new Material(Color.FromHex("#FFC300"));
        float y = RobotCarHeight;
        // Each block: robot pose, car pose (positions, sizes), material.
        (Vector3 RobotAt, Vector3 RobotSize, Vector3 CarAt, Vector3 CarSize, Material Material)[] blocks =
        [
            (new Vector3(0f, 1.25f, 0f), new Vector3(0.6f, 0.7f, 0.35f), new Vector3(0f, y + 0.35f, 0f), new Vector3(1.8f, 0.55f, 4.2f), blue),
            (new Vector3(0f, 1.72f, 0f), new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0f, y + 0.97f, -0.25f), new Vector3(1.6f, 0.08f, 2.1f), blue),
            (new Vector3(-0.42f, 1.2f, 0f), new Vector3(0.18f, 0.65f, 0.18f), new Vector3(-0.76f, y + 0.6f, 0.78f), new Vector3(0.08f, 0.8f, 0.08f), steel),
            (new Vector3(0.42f, 1.2f, 0f), new Vector3(0.18f, 0.65f, 0.18f), new Vector3(0.76f, y + 0.6f, 0.78f), new Vector3(0.08f, 0.8f, 0.08f), steel),
            (new Vector3(-0.15f, 0.45f, 0f), new Vector3(0.22f, 0.85f, 0.22f), new Vector3(-0.76f, y + 0.6f, -1.28f), new Vector3(0.08f, 0.8f, 0.08f), steel),
            (new Vector3(0.15f, 0.45f, 0f), new Vector3(0.22f, 0.85f, 0.22f), new Vector3(0.76f, y + 0.6f, -1.28f), new Vector3(0.08f, 0.8f, 0.08f), steel),
            (new Vector3(-0.3f, 1.55f, -0.2f), new Vector3(0.25f, 0.25f, 0.1f), new Vector3(-0.8f, y - 0.1f, 1.35f), new Vector3(0.25f, 0.72f, 0.72f), dark),
            (new Vector3(0.3f, 1.55f, -0.2f), new Vector3(0.25f, 0.25f, 0.1f), new Vector3(0.8f, y - 0.1f, 1.35f), new Vector3(0.25f, 0.72f, 0.72f), dark),
            (new Vector3(-0.3f, 0.9f, -0.2f), new Vector3(0.25f, 0.25f, 0.1f), new Vector3(-0.8f, y - 0.1f, -1.35f), new Vector3(0.25f, 0.72f, 0.72f), dark),
            (new Vector3(0.3f, 0.9f, -0.2f), new Vector3(0.25f, 0.25f, 0.1f), new Vector3(0.8f, y - 0.1f, -1.35f), new Vector3(0.25f, 0.72f, 0.72f), dark),
            (new Vector3(0f, 1.3f, 0.19f), new Vector3(0.12f, 0.5f, 0.02f), new Vector3(0f, y + 0.66f, 1.55f), new Vector3(0.5f, 0.03f, 1.0f), stripe),
        ];
        var parts = new List<TransformationMorph.Part>();
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            var o = Box(engine, model, "Block" + i, b.RobotAt, b.RobotSize, b.Material);
            parts.Add(new TransformationMorph.Part(o.Transform, b.RobotAt, b.RobotSize, b.CarAt, b.CarSize));
        }
        morph.Parts = [.. parts];
        morph.Animator = animator;
        // Bound now, while the car is made: the model wakes only when the car first turns into a robot.
        animator.Rebind();
        model.SetActive(false);
        return model;
    }
}

/// <summary>
/// Plays the transformation on the blocks of the transformation model: while "Transformating" is on, the pose
/// runs from the robot's (1) to the car's (0) or back at the speed and sign of "SpeedMultipler", over the
/// transformation's length; in the middle the blocks spin a turn, so the change reads as folding.
/// </summary>
public sealed class TransformationMorph : Behaviour
{
    public readonly record struct Part(Transform Block, Vector3 RobotAt, Vector3 RobotSize, Vector3 CarAt, Vector3 CarSize);

    public Part[] Parts = [];
    public Animator? Animator;

    /// <summary>Seconds of a whole change at speed 1 (the transformation's own length).</summary>
    public float Length = 3.54f;

    /// <summary>1 the robot, 0 the car.</summary>
    public float Progress { get; private set; } = 1f;

    private bool started;

    protected override void OnEnable() => started = false;

    protected override void Update()
    {
        if (Animator is null)
        {
            return;
        }
        float speed = Animator.GetFloat(Transformer.SpeedMultiplerParameter);
        if (!started && Animator.GetBool(Transformer.TransformatingParameter))
        {
            // Backwards runs from the robot to the car, forwards from the car to the robot.
            started = true;
            Progress = speed < 0f ? 1f : 0f;
        }
        if (started && Animator.GetBool(Transformer.TransformatingParameter))
        {
            Progress = Math.Clamp(Progress + speed * Time.DeltaTime / MathF.Max(Length, 0.01f), 0f, 1f);
        }
        Pose(Progress);
    }

    private void Pose(float p)
    {
        float eased = p * p * (3f - 2f * p);
        float spin = MathF.Sin(p * MathF.PI) * 360f;
        foreach (var part in Parts)
        {
            part.Block.LocalPosition = Vector3.Lerp(part.CarAt, part.RobotAt, eased);
            part.Block.LocalScale = Vector3.Lerp(part.CarSize, part.RobotSize, eased);
            part.Block.LocalRotation = Quat.Euler(0f, spin, 0f);
        }
    }
}

/// <summary>
/// Debug builds: <see cref="PoliceContent.ChaseKey"/> sets the police against the hero (two stars) and puts a
/// police car with its officer and siren on the street ahead of him, driven by a chasing autopilot;
/// <see cref="PoliceContent.RobotKey"/> switches the hero to the robot and back.
/// </summary>
public sealed class PoliceDebugKeys : Behaviour
{
    public Template? PoliceCar;
    public Template? PoliceDriver;
    public Template? AutopilotTemplate;
    public Template? RobotHero;

    protected override void Update()
    {
        if (!Engine.Options.IsDebugBuild)
        {
            return;
        }
        if (Input.GetKeyDown(PoliceContent.ChaseKey))
        {
            StartChase();
        }
        if (Input.GetKeyDown(PoliceContent.RobotKey))
        {
            SwitchRobot();
        }
    }

    public void SwitchRobot()
    {
        if (PlayerManager.Instance is not { Player: { } player } manager || RobotHero is null)
        {
            return;
        }
        if (player.IsTransformer)
        {
            player.Transformer?.ResetToRobotForm();
            manager.ResetPlayer();
        }
        else
        {
            manager.SwitchPlayer(RobotHero);
        }
    }

    /// <summary>The chasing police car, or null when there is no hero or no ground for the car.</summary>
    public Autopilot? StartChase()
    {
        if (PlayerManager.Instance?.Player is not { } hero || PoliceCar is null || AutopilotTemplate is null)
        {
            return null;
        }
        var factions = GameServices.Find<FactionsManager>();
        if (factions is not null && factions.GetPlayerRelationsValue(Faction.Police) > -2f * PlayerRelations.OneStarWeight)
        {
            factions.ChangePlayerRelations(Faction.Police, -2f * PlayerRelations.OneStarWeight - factions.GetPlayerRelationsValue(Faction.Police));
        }
        // Down the hero's own street, a few road points along it (the open ground ahead of him without roads).
        var ahead = hero.Transform.Position + hero.Transform.Forward * PoliceContent.ChaseStartDistance;
        if (Game.Traffic.TrafficManager.InstanceOrNull is { m_RoadMapCars: { } map } traffic
            && traffic.FindClosestRoadPointFullSearch(hero.Transform.Position) is { links.Length: > 0 } road)
        {
            var point = road;
            var along = traffic.AheadOf(map, road, hero.Transform.Forward).Point - road.Point;
            for (int i = 0; i < 8 && Vector3.Distance(point.Point, hero.Transform.Position) < PoliceContent.ChaseStartDistance && point.links.Length > 0; i++)
            {
                var next = traffic.AheadOf(map, point, along);
                along = next.Point - point.Point;
                point = next;
            }
            ahead = point.Point;
        }
        if (!Engine.Navigation.SamplePosition(ahead, out var spot, 30f, NavigationWorld.AllAreas))
        {
            return null;
        }
        return PlaceChasingCar(spot.Position + Vector3.UnitY * PoliceContent.RobotCarHeight, hero.Transform.Position);
    }

    /// <summary>A police car at <paramref name="at"/> facing <paramref name="facing"/>, with its officer, chasing the hero.</summary>
    public Autopilot? PlaceChasingCar(Vector3 at, Vector3 facing)
    {
        var pools = PoolManager.InstanceOrNull;
        if (pools is null || PoliceCar is null || AutopilotTemplate is null)
        {
            return null;
        }
        // Facing the way the street leads towards the hero, not straight at him across the blocks.
        var look = facing - at;
        var path = new NavMeshPath();
        if (Engine.Navigation.CalculatePath(at, facing, NavigationWorld.AllAreas, path) && path.CornerCount >= 2)
        {
            look = path.GetCorner(1) - path.GetCorner(0);
        }
        look.Y = 0f;
        var rotation = look.LengthSquared() > 1e-4f ? Quat.LookRotation(Vector3.Normalize(look)) : Quaternion.Identity;
        var carObject = pools.GetFromPool(PoliceCar, at, rotation);
        var vehicle = carObject.GetComponent<DrivableVehicle>()!;
        if (PoliceDriver is not null)
        {
            DriverContent.Seat(vehicle, PoliceDriver);
        }
        var seat = vehicle.VehiclePoints.TrafficDriverPosition ?? vehicle.Transform;
        var pilotObject = pools.GetFromPool(AutopilotTemplate, seat.Position, seat.Rotation);
        pilotObject.Transform.SetParent(carObject.Transform, true);
        var autopilot = pilotObject.GetComponent<Autopilot>()!;
        pools.AddBeforeReturnEvent(carObject, _ =>
        {
            autopilot.DeInit();
            PoolManager.InstanceOrNull?.ReturnToPool(pilotObject);
        });
        if (vehicle.GetVehicleStatus() is { } status)
        {
            status.Faction = Faction.Police;
        }
        if (vehicle.MainRigidbody() is { } body)
        {
            autopilot.InitChase(body);
        }
        return autopilot;
    }
}
