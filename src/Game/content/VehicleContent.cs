using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content.City;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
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

    private readonly Material charred = new(new Color(0.12f, 0.11f, 0.1f));
    private readonly Material sirenRed = new(Color.FromHex("#FF2D2D")) { Unlit = true };
    private readonly Material sirenBlue = new(Color.FromHex("#2D6BFF")) { Unlit = true };
    private readonly Material brakeLamp = new(Color.FromHex("#FF1A1A")) { Unlit = true };
    private readonly Material stripe = new(Color.FromHex("#FFC300"));
    private readonly Material chrome = new(new Color(0.7f, 0.72f, 0.76f));
    private readonly AudioClip[] engineLoops;
    private readonly AudioClip gearShift;
    private readonly AudioClip brakeSqueal;

    public VehicleContent()
    {
        engineLoops =
        [
            AudioClips.EngineHum("EngineLow", 45f, 1),
            AudioClips.EngineHum("EngineMid", 58f, 2),
            AudioClips.EngineHum("EngineHigh", 72f, 3),
        ];
        gearShift = AudioClips.Click("GearShift");
        brakeSqueal = AudioClips.Tone("BrakeSqueal", 1900f, 1f, 0.15f, Waveform.Triangle, 0.05f, 0.05f);
        Sparks = new Template("ScratchSparks", BuildSparks);
        CarController = new Template("CarController", BuildController);
        Flash = new Template("ExplosionFlash", BuildFlash);
        Explosion = new Template("CarExplosion", root =>
        {
            var blast = root.AddComponent<Explosion>();
            blast.ExplosionFxPrefab = Flash;
            blast.ExplosionRange = 8f;
            blast.MaxDamage = 150f;
            blast.MaxForce = 12f;
            blast.ChangeHumanOnRagdoll = true;
            blast.ExplosionBlockerLayerMask = ExplosivesContent.BlockerMask;
            blast.ForceMultipliers = ExplosivesContent.Pushes();
        });
        Wreck = new Template("CarWreck", BuildWreck);
        Smokes =
        [
            new Smoke { SmokeState = SmokeState.Low, SmokeParticle = new Template("SmokeLow", r => BuildSmoke(r, new Color(0.85f, 0.85f, 0.85f, 0.45f), 6f, false)) },
            new Smoke { SmokeState = SmokeState.Medium, SmokeParticle = new Template("SmokeMedium", r => BuildSmoke(r, new Color(0.45f, 0.45f, 0.47f, 0.6f), 12f, false)) },
            new Smoke { SmokeState = SmokeState.Critical, SmokeParticle = new Template("SmokeCritical", r => BuildSmoke(r, new Color(0.12f, 0.12f, 0.12f, 0.75f), 18f, true)) },
        ];
    }

    /// <summary>The engine loops of the city's engines, low to high.</summary>
    public AudioClip[] EngineLoops => engineLoops;

    public AudioClip GearShift => gearShift;

    public AudioClip BrakeSqueal => brakeSqueal;

    /// <summary>The pooled driving logic every car shares.</summary>
    public Template CarController { get; }

    /// <summary>Sparks of a body sliding along a wall.</summary>
    public Template Sparks { get; }

    /// <summary>The blast of a car that dies.</summary>
    public Template Explosion { get; }

    /// <summary>The blast's flash.</summary>
    public Template Flash { get; }

    /// <summary>The burnt-out shell a dead car leaves.</summary>
    public Template Wreck { get; }

    /// <summary>The smoke of each stage of damage.</summary>
    public Smoke[] Smokes { get; }

    /// <summary>A car template in <paramref name="paint"/>, of model <paramref name="model"/>.</summary>
    public Template Car(string name, Color paint, VehicleList model) => CarTemplate(name, paint, model, CarLook.Plain);

    /// <summary>A police car: black and white with a light bar.</summary>
    public Template PoliceCar(string name) => CarTemplate(name, Color.FromHex("#F4F4F4"), VehicleList.PoliceCar, CarLook.Police);

    /// <summary>The robot's car form, painted in <paramref name="paint"/> with racing stripes.</summary>
    public Template RobotCar(string name, Color paint) => CarTemplate(name, paint, VehicleList.SportCar, CarLook.Robot);

    /// <summary>A robot in car form that traffic spawns: it turns into <paramref name="robot"/> when its chase ends.</summary>
    public Template RobotCar(string name, Color paint, Template robot)
    {
        var specific = new Template(name + "Specific", r => BuildSpecific(r, VehicleList.SportCar));
        return new Template(name, root =>
        {
            BuildCar(root, paint, VehicleList.SportCar, CarLook.Robot, specific);
            root.AddComponent<CarTransformer>().RobotTemplate = robot;
        });
    }

    // Every car of one template shares one specific part's pool.
    private Template CarTemplate(string name, Color paint, VehicleList model, CarLook kind)
    {
        var specific = new Template(name + "Specific", r => BuildSpecific(r, model));
        return new Template(name, root => BuildCar(root, paint, model, kind, specific));
    }

    private enum CarLook
    {
        Plain,
        Police,
        Robot,
    }

    /// <summary>Parks cars by the hero's spawn and adds the vehicle manager and its buttons to the city.</summary>
    public static PlayerInteractionsManager Build(Scene scene, CityLayout layout) => Build(scene, layout, out _);

    /// <summary>
    /// A vehicle the city parks in a place: it stays there while the hero is far away (where a stray car would be
    /// taken away), so it still stands there when he comes back.
    /// </summary>
    public static DrivableVehicle Park(SceneObject placed)
    {
        var vehicle = placed.GetComponent<DrivableVehicle>()!;
        vehicle.Init();
        vehicle.ParkedAt = vehicle.Transform.Position;
        return vehicle;
    }

    /// <summary>As <see cref="Build(Scene, CityLayout)"/>, handing back the templates for the city's other drivers.</summary>
    public static PlayerInteractionsManager Build(Scene scene, CityLayout layout, out VehicleContent content)
    {
        var engine = Overcity.Engine.Engine.Current;
        content = new VehicleContent();
        var spawn = layout.Place("PlayerSpawn").Position;
        var sports = content.Car("Sports Car", Color.FromHex("#E63946"), VehicleList.SportCar);
        var police = content.PoliceCar("Police Car");
        var robot = content.RobotCar("Robot Car", Color.FromHex("#3A86FF"));
        // The hero's nearest car on the pavement within his reach, the police car in the near lane of the street
        // beside the park, the robot's car farther up the pavement (the other way is the crossing).
        Park(engine, sports, new Vector3(spawn.X + 4f, CityLayout.CurbHeight + 0.45f, spawn.Z + 4f), Quat.Identity);
        Park(engine, police, new Vector3(spawn.X + 7.5f, 0.45f, spawn.Z + 16f), Quat.Identity);
        Park(engine, robot, new Vector3(spawn.X + 4f, CityLayout.CurbHeight + 0.45f, spawn.Z + 26f), Quat.Identity);
        BikeContent.Place(layout, content);
        FlightContent.Place(layout, content);
        ArmourContent.Place(content);

        // The hero's walk to a car goes round what stands in the way on the city's walkable grid.
        var manager = new SceneObject("PlayerInteractionsManager").AddComponent<PlayerInteractionsManager>();
        var game = CoreServices.GameInterface(scene);
        manager.GetInVehicleButton = VehicleButton(game, "GetInButton", "GET IN", manager.GetIntoVehicle);
        manager.GetOutVehicleButton = VehicleButton(game, "GetOutButton", "GET OUT", () => manager.GetOutFromVehicle(false));
        manager.GetInSprites = VehicleKindIcons.Paint();
        manager.m_EnterButtonIcon = KindIcon(manager.GetInVehicleButton);
        manager.m_EnterButtonIcon.Sprite = manager.GetInSprites.Car;
        return manager;
    }

    /// <summary>
    /// Stands a vehicle of the place in the city: part of it like the helipad's helicopter, so it is still there
    /// when the hero comes back from the far side of the city.
    /// </summary>
    public static DrivableVehicle Park(Overcity.Engine.Engine engine, Template template, Vector3 at, Quaternion rotation)
    {
        var placed = engine.Instantiate(template, at, rotation);
        placed.GetComponent<DrivableVehicle>()!.PlacedInCity = true;
        return Park(placed);
    }

    // The icon of the chosen vehicle's kind at the get-in button's left, the caption moved clear of it.
    private static Image KindIcon(SceneObject button)
    {
        var rt = CoreServices.Element("KindIcon", button.Transform);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(44f, 44f);
        rt.AnchoredPosition = new Vector2(29f, 0f);
        var icon = rt.SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        if (button.Transform.Find("Text") is RectTransform caption)
        {
            caption.OffsetMin = new Vector2(50f, caption.OffsetMin.Y);
        }
        return icon;
    }

    private static SceneObject VehicleButton(RectTransform game, string name, string caption, Action click)
    {
        var rt = CoreServices.Element(name, game);
        // Below the quest list's button, left of the column of money, level, upgrades and shop and clear of the
        // action buttons, the radio's name and the combo meter at the top.
        CoreServices.Place(rt, new Vector2(0.75f, 1f), new Vector2(210f, 54f));
        rt.AnchoredPosition = new Vector2(0f, -222f);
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

    private void BuildCar(SceneObject root, Color paint, VehicleList model, CarLook kind, Template specific)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = CarMass;
        body.CenterOfMass = new Vector3(0f, -0.1f, 0f);
        // The wheels keep their last torque above the top speed; the air's drag is what holds the car there.
        body.Drag = 0.08f;
        DrivableCar car = kind == CarLook.Robot ? root.AddComponent<DrivableCarForTransformer>() : root.AddComponent<DrivableCar>();
        car.VehicleControllerPrefab = CarController;
        car.MaxSpeed = kind == CarLook.Police ? 150f : 140f;
        // The pull is tuned for this body's mass: about eight metres a second squared once a gear has taken.
        car.Acceleration = 0.65f;
        car.ExitLeftMinDistance = 1.6f;
        car.ExitRightMinDistance = 1.6f;
        var sounds = root.AddComponent<VehicleSound>();
        sounds.EngineSounds = engineLoops;
        sounds.GearShiftSound = gearShift;
        car.SoundsPrefab = sounds;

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
        status.SmokePoint = hull.CreateChild("SmokePoint", new Vector3(0f, 0.7f, 1.6f));
        status.CarSmokes = Smokes;
        status.DestroyReplace = Wreck;
        status.Explosion = Explosion;
        status.DestroyOffset = Vector3.Zero;

        // Every primitive of the body hangs under one root, so the renderer can swap it for a simpler one far off.
        var paintMaterial = new Material(paint);
        var look = root.CreateChild("Model");
        var painted = new List<Renderer>();
        var trim = kind == CarLook.Police ? new Material(Color.FromHex("#15171C")) : paintMaterial;
        painted.Add(Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.35f, 0f), new Vector3(1.8f, 0.55f, 4.2f), paintMaterial));
        // Bonnet and boot sit a little lower than the waist, so the cabin reads from any side.
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.64f, 1.55f), new Vector3(1.7f, 0.06f, 1.0f), trim);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.64f, -1.75f), new Vector3(1.7f, 0.06f, 0.6f), trim);
        // The cabin: a roof on pillars, with glass all round, high enough for a seated driver's head.
        painted.Add(Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.42f, -0.25f), new Vector3(1.6f, 0.08f, 2.1f), paintMaterial));
        foreach (var (x, z) in new[] { (-0.76f, 0.78f), (0.76f, 0.78f), (-0.76f, -1.28f), (0.76f, -1.28f) })
        {
            painted.Add(Part(engine, look, PrimitiveType.Cube, new Vector3(x, 1.03f, z), new Vector3(0.08f, 0.8f, 0.08f), paintMaterial));
        }
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.03f, 0.8f), new Vector3(1.5f, 0.76f, 0.04f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.03f, -1.3f), new Vector3(1.5f, 0.76f, 0.04f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(-0.77f, 1.03f, -0.25f), new Vector3(0.02f, 0.7f, 2.0f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0.77f, 1.03f, -0.25f), new Vector3(0.02f, 0.7f, 2.0f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.22f, 2.12f), new Vector3(1.7f, 0.16f, 0.06f), chrome);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.22f, -2.12f), new Vector3(1.7f, 0.16f, 0.06f), chrome);
        Part(engine, look, PrimitiveType.Cube, new Vector3(-0.6f, 0.45f, 2.11f), new Vector3(0.35f, 0.14f, 0.02f), lamp);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0.6f, 0.45f, 2.11f), new Vector3(0.35f, 0.14f, 0.02f), lamp);
        Part(engine, look, PrimitiveType.Cube, new Vector3(-0.6f, 0.45f, -2.11f), new Vector3(0.35f, 0.12f, 0.02f), rearLamp);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0.6f, 0.45f, -2.11f), new Vector3(0.35f, 0.12f, 0.02f), rearLamp);
        if (kind == CarLook.Police)
        {
            // Black doors under the white roof, and the light bar on top.
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.33f, -0.2f), new Vector3(1.82f, 0.4f, 1.9f), trim);
            PoliceContent.AddSiren(root, look, sirenRed, sirenBlue);
        }
        else if (kind == CarLook.Robot)
        {
            // Twin stripes nose to tail and a spoiler: the robot's car form stands out from the traffic.
            foreach (float x in new[] { -0.25f, 0.25f })
            {
                Part(engine, look, PrimitiveType.Cube, new Vector3(x, 0.68f, 1.55f), new Vector3(0.18f, 0.02f, 1.0f), stripe);
                Part(engine, look, PrimitiveType.Cube, new Vector3(x, 1.47f, -0.25f), new Vector3(0.18f, 0.02f, 2.1f), stripe);
            }
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.95f, -2.0f), new Vector3(1.7f, 0.06f, 0.35f), stripe);
            Part(engine, look, PrimitiveType.Cube, new Vector3(-0.7f, 0.8f, -2.0f), new Vector3(0.06f, 0.3f, 0.2f), chrome);
            Part(engine, look, PrimitiveType.Cube, new Vector3(0.7f, 0.8f, -2.0f), new Vector3(0.06f, 0.3f, 0.2f), chrome);
        }

        // The body's own paint first among those a tuned body may be given; the police keep their livery.
        car.Tuning = kind != CarLook.Police;
        car.m_Colors = [paint, .. Paints];
        car.m_Renderers = [.. painted];

        var wheels = root.CreateChild("Wheels");
        var steering = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var mount = wheels.CreateChild(z > 0f ? "FrontWheel" : "RearWheel", new Vector3(x, 0.1f, z));
            var wheel = mount.AddComponent<WheelCollider>();
            wheel.Radius = WheelRadius;
            wheel.SuspensionDistance = 0.25f;
            if (z > 0f)
            {
                steering.Add(wheel);
            }
            // The tyre's holder takes the wheel's pose; the cylinder inside it lies along the axle.
            var holder = look.CreateChild("Tyre");
            var tyreLook = holder.CreateChild("TyreMesh");
            tyreLook.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            tyreLook.Transform.LocalScale = new Vector3(WheelRadius * 2f, 0.125f, WheelRadius * 2f);
            tyreLook.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
            tyreLook.AddComponent<MeshRenderer>().SharedMaterial = tyre;
            // A hub cap shows the wheel turning.
            var hub = holder.CreateChild("Hub", new Vector3(x < 0f ? -0.07f : 0.07f, 0f, 0f));
            hub.Transform.LocalScale = new Vector3(0.02f, 0.16f, 0.4f);
            hub.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
            hub.AddComponent<MeshRenderer>().SharedMaterial = chrome;
            var turning = mount.AddComponent<SimpleWheelController>();
            turning.Wheel = wheel;
            turning.WheelModel = holder.Transform;
        }
        car.Wheels = wheels;
        root.AddComponent<SteeringWheels>().Wheels = [.. steering];
        BodyLods.AddToCar(look, paintMaterial, new Vector3(0f, 0.35f, 0f), new Vector3(1.8f, 0.55f, 4.2f));

        // Doors: 0 the driver's (left), 1 the right, 2 a pulled-out driver, 3 where the puller stands, 4 a dead driver.
        var points = root.CreateChild("VehiclePoints");
        car.VehiclePoints.CenterOfMass = points.CreateChild("CenterOfMass", new Vector3(0f, 0.2f, 0f)).Transform;
        car.VehiclePoints.DriverPosition = points.CreateChild("DriverPosition", new Vector3(-0.4f, SeatHipsHeight, -0.2f)).Transform;
        car.VehiclePoints.TrafficDriverPosition = points.CreateChild("TrafficDriverPosition", new Vector3(-0.4f, SeatHipsHeight, -0.2f)).Transform;
        car.VehiclePoints.EnterFromPositions =
        [
            Point(points, "EnterLeft", new Vector3(-1.35f, -0.3f, 0.1f), 90f),
            Point(points, "EnterRight", new Vector3(1.35f, -0.3f, 0.1f), 270f),
            Point(points, "PulledOut", new Vector3(-2.4f, -0.3f, 0.6f), 0f),
            Point(points, "Puller", new Vector3(-1.6f, -0.3f, 0.4f), 90f),
            Point(points, "DeadDriver", new Vector3(-2.2f, -0.3f, -0.5f), 0f),
        ];
        car.VehiclePoints.JumpOutPosition = Point(points, "JumpOut", new Vector3(-1.9f, -0.3f, 0f), 270f);

        car.VehicleSpecificPrefab = specific.Prototype.GetComponent<CarSpecific>();

        var water = root.CreateChild("WaterSensor", new Vector3(0f, 0.6f, 0f));
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        car.WaterSensor = water.AddComponent<WaterSensor>();
    }

    // The part that rides under the driving controller: the seated skeleton, the sizes, the sounds and the
    // brake lights, which sit just outside the tail lamps so they light over them.
    private void BuildSpecific(SceneObject root, VehicleList model)
    {
        var engine = root.Engine;
        var specific = root.AddComponent<CarSpecific>();
        specific.Name = model;
        specific.MaxHeight = 1.5f;
        specific.MaxLength = 4.2f;
        specific.MaxWidth = 1.8f;
        specific.PlayerDriverStatusPosition = new Vector3(-0.4f, 0.8f, -0.2f);
        specific.Skeleton = SeatedSkeleton(root, new Vector3(-0.4f, SeatHipsHeight - HumanoidRig.HipsHeight, -0.2f));
        specific.SkeletonDead = SlumpedSkeleton(root, new Vector3(-0.4f, SeatHipsHeight - HumanoidRig.HipsHeight, -0.2f));
        // An NPC driver's hit target sits on his hips, under the window line.
        specific.DriverStatusPosition = new Vector3(0f, 0.25f, 0f);
        specific.EngineSounds = engineLoops;
        specific.GearShiftSound = gearShift;
        specific.BrakeSound = brakeSqueal;
        specific.PitchOffset = model == VehicleList.PoliceCar ? 0.1f : 0f;
        var lights = new List<SceneObject>();
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var light = Part(engine, root, PrimitiveType.Cube, new Vector3(x, 0.45f, -2.13f), new Vector3(0.4f, 0.16f, 0.03f), brakeLamp).SceneObject;
            light.Name = "BrakeLight";
            light.SetActive(false);
            lights.Add(light);
        }
        specific.Taillights = [.. lights];
    }

    private void BuildController(SceneObject root)
    {
        var controller = root.AddComponent<CarController>();
        var engineSource = root.CreateChild("Engine").AddComponent<Overcity.Engine.Audio.AudioSource>();
        engineSource.Loop = true;
        engineSource.Volume = 0.35f;
        engineSource.SpatialBlend = 1f;
        var brakeSource = root.CreateChild("Brake").AddComponent<Overcity.Engine.Audio.AudioSource>();
        brakeSource.Loop = true;
        brakeSource.Volume = 0.25f;
        brakeSource.SpatialBlend = 1f;
        controller.EngineAudioSource = engineSource;
        controller.BrakeAudioSource = brakeSource;
        controller.ScratchParticles = Sparks;
    }

    private static void BuildSparks(SceneObject root)
    {
        var p = root.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.3f;
        p.StartLifetime = new Vector2(0.2f, 0.45f);
        p.StartSpeed = new Vector2(3f, 7f);
        p.StartSize = new Vector2(0.05f, 0.1f);
        p.StartColor = Color.FromHex("#FFD166");
        p.StartColorMax = Color.FromHex("#FF8C1A");
        p.GravityModifier = 1f;
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.ConeAngle = 35f;
        p.RateOverTime = 80f;
        p.MaxParticles = 40;
    }

    private void BuildSmoke(SceneObject root, Color colour, float rate, bool fire)
    {
        var plume = root.CreateChild("Plume");
        plume.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        var p = plume.AddComponent<ParticleSystem>();
        p.StartLifetime = new Vector2(1.4f, 2.4f);
        p.StartSpeed = new Vector2(1f, 2.2f);
        p.StartSize = new Vector2(0.35f, 0.7f);
        p.StartColor = colour;
        p.StartColorMax = colour;
        p.ColorOverLifetime = ParticleSystem.Fade(colour, new Color(colour.R, colour.G, colour.B, 0f));
        p.SizeOverLifetime = ParticleSystem.Grow(1f, 3f);
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.ConeAngle = 15f;
        p.RateOverTime = rate;
        p.MaxParticles = 80;
        if (fire)
        {
            var flames = root.CreateChild("Flames");
            flames.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
            var f = flames.AddComponent<ParticleSystem>();
            f.StartLifetime = new Vector2(0.3f, 0.6f);
            f.StartSpeed = new Vector2(1.5f, 3f);
            f.StartSize = new Vector2(0.3f, 0.6f);
            f.StartColor = Color.FromHex("#FFB703");
            f.StartColorMax = Color.FromHex("#FB5607");
            f.ColorOverLifetime = ParticleSystem.Fade(Color.FromHex("#FFB703"), new Color(0.9f, 0.2f, 0.05f, 0f));
            f.SizeOverLifetime = ParticleSystem.Grow(1f, 0.3f);
            f.SimulationSpace = ParticleSystemSimulationSpace.World;
            f.ConeAngle = 20f;
            f.Radius = 0.3f;
            f.RateOverTime = 30f;
            f.MaxParticles = 40;
        }
    }

    private static void BuildFlash(SceneObject root)
    {
        var p = root.AddComponent<ParticleSystem>();
        p.Loop = false;
        p.Duration = 0.15f;
        p.Shape = ParticleShape.Sphere;
        p.StartLifetime = new Vector2(0.5f, 1.1f);
        p.StartSpeed = new Vector2(3f, 9f);
        p.StartSize = new Vector2(0.8f, 1.6f);
        p.StartColor = Color.FromHex("#FFE066");
        p.StartColorMax = Color.FromHex("#FF5400");
        p.ColorOverLifetime = ParticleSystem.Fade(Color.FromHex("#FFD000"), new Color(0.2f, 0.2f, 0.2f, 0f));
        p.SizeOverLifetime = ParticleSystem.Grow(1f, 2.5f);
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.RateOverTime = 400f;
        p.MaxParticles = 80;
    }

    // A charred shell on its own body, with four loose wheels that fly off when it appears.
    private void BuildWreck(SceneObject root)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = CarMass;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 4.2f);
        box.Center = new Vector3(0f, 0.6f, 0f);
        Part(engine, root, PrimitiveType.Cube, new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.55f, 4.2f), charred);
        Part(engine, root, PrimitiveType.Cube, new Vector3(0f, 1.2f, -0.25f), new Vector3(1.5f, 0.5f, 2.0f), charred);
        var destroyed = root.AddComponent<DestroyedCar>();
        var left = new List<Rigidbody>();
        var right = new List<Rigidbody>();
        foreach (var (x, z) in new[] { (-0.85f, 1.35f), (0.85f, 1.35f), (-0.85f, -1.35f), (0.85f, -1.35f) })
        {
            var wheel = root.CreateChild("LooseWheel", new Vector3(x, 0.1f, z));
            wheel.Layer = GameLayers.SmallDynamic;
            var wheelBody = wheel.AddComponent<Rigidbody>();
            wheelBody.Mass = 20f;
            var collider = wheel.AddComponent<SphereCollider>();
            collider.Radius = WheelRadius;
            var mesh = wheel.CreateChild("TyreMesh");
            mesh.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            mesh.Transform.LocalScale = new Vector3(WheelRadius * 2f, 0.125f, WheelRadius * 2f);
            mesh.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
            mesh.AddComponent<MeshRenderer>().SharedMaterial = tyre;
            (x < 0f ? left : right).Add(wheelBody);
        }
        destroyed.LeftWheels = [.. left];
        destroyed.RightWheels = [.. right];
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

    /// <summary>A driver killed in his seat: slumped over the wheel, head down, arms hanging.</summary>
    public static Transform SlumpedSkeleton(SceneObject parent, Vector3 at)
    {
        var holder = SeatedSkeleton(parent, at);
        holder.SceneObject.Name = "DeadSkeleton";
        var rig = holder.Find(HumanoidRig.RootName)!;
        Pose(rig, "hips/spine", 25f, 0f, 0f);
        Pose(rig, "hips/spine/chest", 15f, 0f, 0f);
        Pose(rig, "hips/spine/chest/neck", 35f, 0f, 10f);
        Pose(rig, "hips/spine/chest/shoulder.L/upper_arm.L", -10f, 0f, -5f);
        Pose(rig, "hips/spine/chest/shoulder.R/upper_arm.R", -10f, 0f, 5f);
        Pose(rig, "hips/spine/chest/shoulder.L/upper_arm.L/forearm.L", -5f, 0f, 0f);
        Pose(rig, "hips/spine/chest/shoulder.R/upper_arm.R/forearm.R", -5f, 0f, 0f);
        return holder;
    }

    /// <summary>A vehicle's hull: its box, its source and its status with sparks when hit.</summary>
    internal static SceneObject Hull(SceneObject root, Vector3 size, Vector3 center, float health)
    {
        var hull = root.CreateChild("Hull");
        hull.Layer = GameLayers.BigDynamic;
        var box = hull.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        hull.AddComponent<VehicleSource>();
        var status = hull.AddComponent<VehicleStatus>();
        status.Health.Max = health;
        status.HitEffect = HitEffectType.Sparks;
        return hull;
    }

    /// <summary>
    /// A wheel on a stiff, long spring (two wheels or a light undercarriage carry the whole body, so a car's spring
    /// would sit on its stops), its tyre and the controller that turns the tyre with the wheel.
    /// </summary>
    internal static WheelCollider SprungWheel(Overcity.Engine.Engine engine, SceneObject wheels, SceneObject look, string name, Vector3 mountAt,
        float radius, float width, float suspensionDistance, float mass, Material tyre, out SceneObject holder, out SimpleWheelController turning)
    {
        var mount = wheels.CreateChild(name, mountAt);
        var wheel = mount.AddComponent<WheelCollider>();
        wheel.Radius = radius;
        wheel.SuspensionDistance = suspensionDistance;
        wheel.SuspensionSpring = new JointSpring { Spring = 60000f, Damper = 6000f, TargetPosition = 0.5f };
        wheel.Mass = mass;
        holder = look.CreateChild("Tyre");
        var tyreLook = holder.CreateChild("TyreMesh");
        tyreLook.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        tyreLook.Transform.LocalScale = new Vector3(radius * 2f, width, radius * 2f);
        tyreLook.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
        tyreLook.AddComponent<MeshRenderer>().SharedMaterial = tyre;
        turning = mount.AddComponent<SimpleWheelController>();
        turning.Wheel = wheel;
        turning.WheelModel = holder.Transform;
        return wheel;
    }

    internal static void Pose(Transform rig, string path, float x, float y, float z)
    {
        if (rig.Find(path) is { } bone)
        {
            bone.LocalRotation = Quat.Euler(x, y, z);
        }
    }

    internal static Transform Point(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = parent.CreateChild(name, at);
        o.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        return o.Transform;
    }

    internal static MeshRenderer Part(Overcity.Engine.Engine engine, SceneObject parent, PrimitiveType shape, Vector3 at, Vector3 scale, Material material)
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
