using System.Numerics;
using Game.Character.CharacterController;
using Game.Content.City;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The city's drivable cars: a wheeled body with its doors, seat skeleton and pooled controller, two of them
/// parked by the hero's spawn, and the player's vehicle manager with its get-in and get-out buttons.
/// </summary>
public sealed class VehicleContent
{
    public const float CarMass = 1200f;
    public const float WheelRadius = 0.36f;

    /// <summary>Height of the driver's hips above the car's origin, in metres.</summary>
    public const float SeatHipsHeight = 0.4f;

    private readonly Material tyre = new(new Color(0.08f, 0.08f, 0.09f));
    private readonly Material glass = new(new Color(0.35f, 0.5f, 0.6f, 0.35f));
    private readonly Material lamp = new(Color.FromHex("#FFF3C4")) { Unlit = true };
    private readonly Material rearLamp = new(Color.FromHex("#D62828")) { Unlit = true };

    public VehicleContent() => CarController = new Template("CarController", root => root.AddComponent<CarController>());

    /// <summary>The pooled driving logic every car shares.</summary>
    public Template CarController { get; }

    /// <summary>A car template in <paramref name="paint"/>, of model <paramref name="model"/>.</summary>
    public Template Car(string name, Color paint, VehicleList model) => new(name, root => BuildCar(root, paint, model));

    /// <summary>Parks cars by the hero's spawn and adds the vehicle manager and its buttons to the city.</summary>
    public static PlayerInteractionsManager Build(Scene scene, CityLayout layout)
    {
        var engine = Overcity.Engine.Engine.Current;
        var content = new VehicleContent();
        var spawn = layout.Place("PlayerSpawn").Position;
        var sports = content.Car("Sports Car", Color.FromHex("#E63946"), VehicleList.SportCar);
        var sedan = content.Car("Sedan", Color.FromHex("#F4A261"), VehicleList.Sedan);
        // One parked on the pavement within the hero's reach, one in the near lane of the street beside the park.
        engine.Instantiate(sports, new Vector3(spawn.X + 4f, CityLayout.CurbHeight + 0.45f, spawn.Z + 4f), Quat.Identity).GetComponent<DrivableVehicle>()!.Init();
        engine.Instantiate(sedan, new Vector3(spawn.X + 7.5f, 0.45f, spawn.Z + 16f), Quat.Identity).GetComponent<DrivableVehicle>()!.Init();

        // The hero's walk to a car goes round what stands in the way on the walkable grid of the streets nearby.
        var walkable = new SceneObject("WalkableAroundSpawn").AddComponent<WalkableAreaBaker>();
        walkable.Region = Bounds.FromMinMax(spawn - new Vector3(60f, 2f, 60f), spawn + new Vector3(60f, 6f, 60f));

        var manager = new SceneObject("PlayerInteractionsManager").AddComponent<PlayerInteractionsManager>();
        var game = CoreServices.GameInterface(scene);
        manager.GetInVehicleButton = VehicleButton(game, "GetInButton", "GET IN", manager.GetIntoVehicle);
        manager.GetOutVehicleButton = VehicleButton(game, "GetOutButton", "GET OUT", () => manager.GetOutFromVehicle(false));
        manager.m_EnterButtonIcon = manager.GetInVehicleButton.GetComponent<Image>();
        return manager;
    }

    private static SceneObject VehicleButton(RectTransform game, string name, string caption, Action click)
    {
        var rt = CoreServices.Element(name, game);
        // Up by the top edge, clear of the action buttons, the panel switch and the radio's name.
        CoreServices.Place(rt, new Vector2(0.75f, 1f), new Vector2(170f, 54f));
        rt.AnchoredPosition = new Vector2(0f, -80f);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.95f, 0.75f, 0.1f, 0.85f);
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(click);
        var label = CoreServices.Label(rt, caption, 20, TextAnchor.MiddleCenter);
        label.Color = new Color(0.08f, 0.08f, 0.1f);
        label.RaycastTarget = false;
        // The caption names the player's own key for the button.
        var keyed = label.SceneObject.AddComponent<Game.Character.KeyCaption>();
        keyed.Caption = caption;
        keyed.ButtonName = "Action";
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    /// <summary>The paints a car body may be given besides its own.</summary>
    public static readonly IReadOnlyList<Color> Paints = [Color.FromHex("#E63946"), Color.FromHex("#1D3557"), Color.FromHex("#F4A261"), Color.FromHex("#2A9D8F"), Color.FromHex("#E9ECEF")];

    private void BuildCar(SceneObject root, Color paint, VehicleList model)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = CarMass;
        body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        var car = root.AddComponent<DrivableCar>();
        car.VehicleControllerPrefab = CarController;
        car.MaxSpeed = 140f;
        car.ExitLeftMinDistance = 1.6f;
        car.ExitRightMinDistance = 1.6f;

        // The hull: its box is the car's collider, its status the car's health, its source names the car.
        var hull = root.CreateChild("Hull");
        hull.Layer = GameLayers.BigDynamic;
        var box = hull.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.3f, 4.2f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        hull.AddComponent<VehicleSource>();
        var status = hull.AddComponent<VehicleStatus>();
        status.Health.Max = 1000f;
        status.HitEffect = HitEffectType.Sparks;

        var paintMaterial = new Material(paint);
        var look = root.CreateChild("Model");
        var painted = new List<Renderer>();
        painted.Add(Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.35f, 0f), new Vector3(1.8f, 0.55f, 4.2f), paintMaterial));
        // The cabin: a roof on pillars, with glass all round, high enough for a seated driver's head.
        painted.Add(Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.42f, -0.25f), new Vector3(1.6f, 0.08f, 2.1f), paintMaterial));
        foreach (var (x, z) in new[] { (-0.76f, 0.78f), (0.76f, 0.78f), (-0.76f, -1.28f), (0.76f, -1.28f) })
        {
            painted.Add(Part(engine, look, PrimitiveType.Cube, new Vector3(x, 1.03f, z), new Vector3(0.08f, 0.8f, 0.08f), paintMaterial));
        }
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.03f, 0.8f), new Vector3(1.5f, 0.76f, 0.04f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.03f, -1.3f), new Vector3(1.5f, 0.76f, 0.04f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(-0.6f, 0.4f, 2.11f), new Vector3(0.35f, 0.14f, 0.02f), lamp);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0.6f, 0.4f, 2.11f), new Vector3(0.35f, 0.14f, 0.02f), lamp);
        Part(engine, look, PrimitiveType.Cube, new Vector3(-0.6f, 0.45f, -2.11f), new Vector3(0.35f, 0.12f, 0.02f), rearLamp);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0.6f, 0.45f, -2.11f), new Vector3(0.35f, 0.12f, 0.02f), rearLamp);

        // The body's own paint first among those a tuned body may be given.
        car.Tuning = true;
        car.m_Colors = [paint, .. Paints];
        car.m_Renderers = [.. painted];

        var wheels = root.CreateChild("Wheels");
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var mount = wheels.CreateChild(z > 0f ? "FrontWheel" : "RearWheel", new Vector3(x, 0.1f, z));
            var wheel = mount.AddComponent<WheelCollider>();
            wheel.Radius = WheelRadius;
            wheel.SuspensionDistance = 0.25f;
            var tyreLook = look.CreateChild("Tyre");
            tyreLook.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
            tyreLook.AddComponent<MeshRenderer>().SharedMaterial = tyre;
            tyreLook.AddComponent<WheelVisual>().Wheel = wheel;
        }
        car.Wheels = wheels;
        BodyLods.AddToCar(look, paintMaterial, new Vector3(0f, 0.35f, 0f), new Vector3(1.8f, 0.55f, 4.2f));

        // Doors: 0 the driver's (left), 1 the right, 2 a pulled-out driver, 3 where the puller stands, 4 a dead driver.
        var points = root.CreateChild("VehiclePoints");
        car.VehiclePoints.CenterOfMass = points.CreateChild("CenterOfMass", new Vector3(0f, 0.2f, 0f)).Transform;
        car.VehiclePoints.DriverPosition = points.CreateChild("DriverPosition", new Vector3(-0.4f, SeatHipsHeight, -0.2f)).Transform;
        car.VehiclePoints.EnterFromPositions =
        [
            Point(points, "EnterLeft", new Vector3(-1.35f, -0.3f, 0.1f), 90f),
            Point(points, "EnterRight", new Vector3(1.35f, -0.3f, 0.1f), 270f),
            Point(points, "PulledOut", new Vector3(-2.4f, -0.3f, 0.6f), 0f),
            Point(points, "Puller", new Vector3(-1.6f, -0.3f, 0.4f), 90f),
            Point(points, "DeadDriver", new Vector3(-2.2f, -0.3f, -0.5f), 0f),
        ];
        car.VehiclePoints.JumpOutPosition = Point(points, "JumpOut", new Vector3(-1.9f, -0.3f, 0f), 270f);

        var specific = root.CreateChild("Specific").AddComponent<VehicleSpecific>();
        specific.Name = model;
        specific.MaxHeight = 1.5f;
        specific.MaxLength = 4.2f;
        specific.MaxWidth = 1.8f;
        specific.PlayerDriverStatusPosition = new Vector3(-0.4f, 0.8f, -0.2f);
        specific.Skeleton = SeatedSkeleton(specific.SceneObject, new Vector3(-0.4f, SeatHipsHeight - HumanoidRig.HipsHeight, -0.2f));
        car.VehicleSpecificPrefab = specific;

        var water = root.CreateChild("WaterSensor", new Vector3(0f, 0.6f, 0f));
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        car.WaterSensor = water.AddComponent<WaterSensor>();
    }

    /// <summary>A bare skeleton posed on the driver's seat: thighs forward, knees bent, hands on the wheel.</summary>
    public static Transform SeatedSkeleton(SceneObject parent, Vector3 at)
    {
        var holder = parent.CreateChild("PlayerSkeleton", at);
        var rig = HumanoidRig.Build(holder, HumanoidLook.Default, withBody: false);
        Pose(rig, "hips/thigh.L", -90f, 0f, -4f);
        Pose(rig, "hips/thigh.R", -90f, 0f, 4f);
        Pose(rig, "hips/thigh.L/shin.L", 80f, 0f, 0f);
        Pose(rig, "hips/thigh.R/shin.R", 80f, 0f, 0f);
        Pose(rig, "hips/spine", -8f, 0f, 0f);
        Pose(rig, "hips/spine/chest/shoulder.L/upper_arm.L", -55f, 0f, -10f);
        Pose(rig, "hips/spine/chest/shoulder.R/upper_arm.R", -55f, 0f, 10f);
        Pose(rig, "hips/spine/chest/shoulder.L/upper_arm.L/forearm.L", -35f, 0f, 0f);
        Pose(rig, "hips/spine/chest/shoulder.R/upper_arm.R/forearm.R", -35f, 0f, 0f);
        return holder.Transform;
    }

    private static void Pose(Transform rig, string path, float x, float y, float z)
    {
        if (rig.Find(path) is { } bone)
        {
            bone.LocalRotation = Quat.Euler(x, y, z);
        }
    }

    private static Transform Point(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        return o.Transform;
    }

    private static MeshRenderer Part(Overcity.Engine.Engine engine, SceneObject parent, PrimitiveType shape, Vector3 at, Vector3 scale, Material material)
    {
        var part = parent.CreateChild(shape.ToString(), at);
        part.Layer = GameLayers.BigDynamic;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(shape);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>The hero's parts for vehicles: the walk's agent, the door test's layers and the accessory actions.</summary>
    public static void AddHeroParts(SceneObject root, Player player)
    {
        player.BlockedLayerMask = (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject) | (1 << GameLayers.BigDynamic) | (1 << GameLayers.Terrain);
        var agent = root.AddComponent<Overcity.Engine.Navigation.NavMeshAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.Radius = HeroTemplates.Radius;
        agent.Height = HeroTemplates.Height;
        agent.Enabled = false;
        var stuff = root.GetComponent<StuffHelper>() ?? root.AddComponent<StuffHelper>();
        var context = root.AddComponent<SimplePlayerContext>();
        context.StuffHelper = stuff;
        var accessories = new List<SkinSlot>();
        foreach (var slot in Enum.GetValues<SkinSlot>())
        {
            if (StuffHelper.PlaceholderName(slot) is not null)
            {
                accessories.Add(slot);
            }
        }
        var hide = root.AddComponent<HideAccessorys>();
        hide.slots = accessories;
        var show = root.AddComponent<ShowAccessorys>();
        show.slots = [.. accessories];
        var actions = root.AddComponent<PlayerActionController>();
        actions.triggers =
        [
            new PlayerActionTrigger { triggerType = PlayerActionTriggerTypes.OnVehicleEnterStart, actions = [hide] },
            new PlayerActionTrigger { triggerType = PlayerActionTriggerTypes.OnVehicleExitEnd, actions = [show] },
        ];
        actions.Init(context);
    }

    /// <summary>The hero's animator states for vehicles: getting in, sitting, getting out.</summary>
    public static void AddVehicleStates(AnimatorStateMachine m, AnimatorState grounded, HumanoidClips clips)
    {
        var getIn = m.AddState("GetInVehicle", clips.GetIn);
        var sit = m.AddState("InVehicle", clips.Sit);
        var getOut = m.AddState("GetOutVehicle", clips.GetOut);
        m.AddAnyStateTransition(getIn).When("GetIn").Duration = 0.15f;
        m.AddAnyStateTransition(sit).When("StartInCar").Duration = 0.1f;
        m.AddAnyStateTransition(getOut).When("GetOut").Duration = 0.1f;
        getIn.AddTransition(sit, true).Duration = 0.2f;
        getOut.AddTransition(grounded, true).Duration = 0.2f;
    }
}

/// <summary>Bakes the walkable grid over a region once the scene's static colliders are in the world.</summary>
public sealed class WalkableAreaBaker : Behaviour
{
    public Bounds Region;

    protected override void Start() => Engine.Navigation.Bake(new Overcity.Engine.Navigation.NavBakeSettings
    {
        Region = Region,
        LayerMask = (1 << GameLayers.Terrain) | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject),
    });
}
