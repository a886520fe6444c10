/*
 * Builds the city's flyable aircraft and the places they wait on, out of primitive shapes,
 * colliders and templates. Place is the way in: it makes one FlightContent, builds the helipad and
 * the runway, and on each instantiates an aircraft, marks it as placed in the city and then calls
 * Init. The constructor prepares the templates for sounds, guns, blast and flight controllers, and
 * the build callbacks of Helicopter and Plane read them together with the instance's materials. In
 * both aircraft the root carries the rigid body and the vehicle component, child objects carry the
 * colliders and the "Model" child carries the looks. Root height 0 is the level at which skids and
 * wheels touch the ground, and +Z is forward, so offsets are measured from there.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content.City;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

using static Game.Content.VehicleContent;

namespace Game.Content;

/// <summary>
/// The city's aircraft: an armed helicopter on a helipad on the plaza south-east of the spawn, and a propeller
/// plane at the south end of the airfield's runway, the strip along the east edge of the city beside the
/// airfield's fence.
/// </summary>
public sealed class FlightContent
{
    /// <summary>Where the helipad stands: the open corner of the plaza's block.</summary>
    public static readonly Vector3 HelipadCentre = new(74f, CityLayout.CurbHeight, -72f);

    /// <summary>The runway's centre line (x) and its ends (z), on the outskirts' raised ground.</summary>
    public const float RunwayX = 416.5f;

    /// <summary>
    /// With the end at 480 the strip is 892 long and its middle lies at z = 34; BuildRunway derives
    /// both from these two ends.
    /// </summary>
    public const float RunwayStartZ = -412f;
    public const float RunwayEndZ = 480f;
    /// <summary>
    /// The edge lines follow this width: they run 0.3 inside each side, at 4.5 - 0.3 = 4.2 from the
    /// centre line.
    /// </summary>
    public const float RunwayWidth = 9f;

    /// <summary>Where the plane waits: north of the airfield's download trigger, which any collider sets off.</summary>
    public const float PlaneParkZ = -338f;

    public const float HelicopterMass = 1500f;
    public const float PlaneMass = 1200f;
    /// <summary>
    /// Serves both as the wheel's radius and as the height of its holder, so that the drawn wheel
    /// just reaches height 0.
    /// </summary>
    public const float PlaneWheelRadius = 0.3f;

    /// <summary>
    /// One set of these materials serves the aircraft built by this instance, so changing one at
    /// run time would show on more than one craft; the paint is a new material for each build.
    /// </summary>
    private readonly Material dark = new(new Color(0.12f, 0.12f, 0.14f));
    private readonly Material glass = new(new Color(0.35f, 0.5f, 0.6f, 0.45f));
    private readonly Material metal = new(new Color(0.55f, 0.57f, 0.6f));
    private readonly Material tyre = new(new Color(0.08f, 0.08f, 0.09f));
    private readonly Material lamp = new(Color.FromHex("#FF2D2D")) { Unlit = true };
    /// <summary>
    /// Supplies the flash effect of the rocket blast and the smokes that Hull hands to the vehicle
    /// status.
    /// </summary>
    private readonly VehicleContent cars;

    /// <summary>
    /// Sets the guns and the blast before the gun holder's template, whose builder reads those
    /// three properties; with this order they are filled in no matter when a template runs its
    /// builder.
    /// </summary>
    public FlightContent(VehicleContent cars)
    {
        this.cars = cars;
        RotorSound = AudioClips.EngineHum("Rotor", 28f, 5, 0.5f);
        PropellerSound = AudioClips.EngineHum("Propeller", 52f, 6, 0.45f);
        Minigun = new Template("HelicopterMinigun", r => MountedGun(r, GunsContent.Minigun, 250f));
        Launcher = new Template("HelicopterLauncher", r => MountedGun(r, GunsContent.RocketLauncher, 300f));
        RocketBlast = new Template("RocketBlast", r =>
        {
            // The blast's top damage comes from the launcher's own value, as does the one in
            // BuildGunHolder, so a change to the launcher reaches both.
            var blast = r.AddComponent<Explosion>();
            blast.ExplosionFxPrefab = cars.Flash;
            blast.ExplosionRange = 6f;
            blast.MaxDamage = GunsContent.RocketLauncher.Damage;
            blast.MaxForce = 12f;
        });
        HelicopterController = new Template("HelicopterController", BuildHelicopterController);
        HelicopterGuns = new Template("HelicopterGunController", BuildGunHolder);
        AircraftController = new Template("AircraftController", r => r.AddComponent<AircraftController>());
        // Unlike the throttle controller above, this one is given the ground mask, the same one
        // the helicopter's controller gets.
        OldAircraftController = new Template("OldAircraftController", r => r.AddComponent<OldAircraftController>().GroundLayerMask = GroundMask);
    }

    /// <summary>What the helicopter's and the old plane controller's ground test counts as ground.</summary>
    public static int GroundMask => (1 << GameLayers.Terrain) | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject) | (1 << GameLayers.Default);

    public AudioClip RotorSound { get; }

    public AudioClip PropellerSound { get; }

    /// <summary>The helicopter's guns: the heavy guns' values, mounted with their own endless supply.</summary>
    public Template Minigun { get; }

    /// <summary>
    /// Reaches 300 where the minigun reaches 250; otherwise both go through MountedGun with the
    /// same overrides.
    /// </summary>
    public Template Launcher { get; }

    /// <summary>The blast where a rocket's shot lands.</summary>
    public Template RocketBlast { get; }

    public Template HelicopterController { get; }

    /// <summary>
    /// Handed to a helicopter only if it is built armed; an unarmed one has null as its gun
    /// controller.
    /// </summary>
    public Template HelicopterGuns { get; }

    /// <summary>The throttle-flown plane's controller, the one the city's plane uses.</summary>
    public Template AircraftController { get; }

    /// <summary>The older controller: the slider sets the thrust, gravity is off.</summary>
    public Template OldAircraftController { get; }

    /// <summary>A helicopter template in <paramref name="paint"/>.</summary>
    public Template Helicopter(string name, Color paint, bool armed = true)
    {
        // Made once per call and outside the build callback, so helicopters built from the
        // returned template refer to the same specific prototype. A name of "Helicopter" gives
        // "HelicopterSpecific".
        var specific = new Template(name + "Specific", BuildHelicopterSpecific);
        return new Template(name, root => BuildHelicopter(root, paint, specific, armed));
    }

    /// <summary>A plane template in <paramref name="paint"/>, flown by <paramref name="controller"/> (the throttle one when null).</summary>
    public Template Plane(string name, Color paint, Template? controller = null)
    {
        var specific = new Template(name + "Specific", BuildPlaneSpecific);
        // The fallback to the throttle controller is chosen inside the callback, but gives the
        // same template at each build, as the property is set only in the constructor.
        return new Template(name, root => BuildPlane(root, paint, specific, controller ?? AircraftController));
    }

    /// <summary>The helipad with its helicopter and the runway with its plane.</summary>
    public static void Place(CityLayout layout, VehicleContent cars)
    {
        _ = layout;
        var engine = Overcity.Engine.Engine.Current;
        var content = new FlightContent(cars);
        BuildHelipad(engine, HelipadCentre);
        // The 0.12 is the pad's thickness: the slab's top lies that far above HelipadCentre, and
        // the skids' undersides lie at the root's height 0, so the helicopter starts resting on
        // the pad.
        var copter = engine.Instantiate(content.Helicopter("Helicopter", Color.FromHex("#264653")), HelipadCentre + new Vector3(0f, 0.12f, 0f), Quat.Euler(0f, 315f, 0f));
        var helicopter = copter.GetComponent<DrivableVehicle>()!;
        // Set before Init so that the flag already holds when Init runs; keep this order here and
        // for the plane below.
        helicopter.PlacedInCity = true;
        helicopter.Init();
        BuildRunway(engine);
        // Unrotated, the plane's nose points along +Z, up the runway: from z = -338 it has 818
        // units to the far end at 480. It starts 0.05 above the ground level and settles on its
        // wheels.
        var plane = engine.Instantiate(content.Plane("Plane", Color.FromHex("#E9C46A")), new Vector3(RunwayX, CityLayout.CurbHeight + 0.05f, PlaneParkZ), Quat.Identity);
        var aircraft = plane.GetComponent<DrivableVehicle>()!;
        aircraft.PlacedInCity = true;
        aircraft.Init();
    }

    private static void BuildHelipad(Overcity.Engine.Engine engine, Vector3 centre)
    {
        // This layer is part of GroundMask, so the helicopter's ground test counts the pad as
        // ground.
        var pad = new SceneObject("Helipad") { Layer = GameLayers.SimpleStaticObject };
        // Raised by half the thickness of 0.12, which puts the underside at the given centre's
        // height and the top 0.12 above it.
        pad.Transform.Position = centre + new Vector3(0f, 0.06f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(14f, 0.12f, 14f);
        var slab = pad.CreateChild("Slab");
        // The scale sits on a child and not on the pad itself, because the marks are children of
        // the pad too and would be stretched with it.
        slab.Transform.LocalScale = new Vector3(14f, 0.12f, 14f);
        slab.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        slab.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#3A3F44"));
        var white = new Material(Color.FromHex("#F1F1F1"));
        // The ring and the H.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees close the circle. At i = 4 the angle is 90 degrees,
            // which puts the mark at x = 5.6, z = 0.
            float a = i * 22.5f * Quat.Deg2Rad;
            var mark = Mark(engine, pad, new Vector3(MathF.Sin(a) * 5.6f, 0.065f, MathF.Cos(a) * 5.6f), new Vector3(0.35f, 0.01f, 2.2f), white);
            // The extra 90 degrees lay the mark's long side along the circle: at i = 0 it stands
            // at z = 5.6 and its length runs along x. Sixteen lengths of 2.2 make 35.2, about the
            // circumference at radius 5.6, so the ring looks closed.
            mark.Transform.LocalRotation = Quat.Euler(0f, i * 22.5f + 90f, 0f);
        }
        // Marks are 0.01 thick and centred at 0.065, so they span 0.06 to 0.07 and rest right on
        // the slab's top at 0.06.
        Mark(engine, pad, new Vector3(-1.3f, 0.065f, 0f), new Vector3(0.5f, 0.01f, 4f), white);
        Mark(engine, pad, new Vector3(1.3f, 0.065f, 0f), new Vector3(0.5f, 0.01f, 4f), white);
        // The crossbar's 2.1 fills the gap between the uprights exactly: their inner edges are at
        // 1.3 - 0.25 = 1.05 on either side.
        Mark(engine, pad, new Vector3(0f, 0.065f, 0f), new Vector3(2.1f, 0.01f, 0.5f), white);
    }

    /// <summary>
    /// Lays the strip as thin marks without colliders, so it is only drawn and the ground beneath
    /// bears the plane.
    /// </summary>
    private static void BuildRunway(Overcity.Engine.Engine engine)
    {
        var runway = new SceneObject("Runway");
        float length = RunwayEndZ - RunwayStartZ;
        // The origin is the middle of the strip, (-412 + 480) / 2 = 34, so the marks below run
        // from -length / 2 to length / 2 in local z.
        runway.Transform.Position = new Vector3(RunwayX, CityLayout.CurbHeight, (RunwayStartZ + RunwayEndZ) * 0.5f);
        Mark(engine, runway, new Vector3(0f, 0.01f, 0f), new Vector3(RunwayWidth, 0.01f, length), new Material(Color.FromHex("#2B2D31")));
        var white = new Material(Color.FromHex("#ECECEC"));
        // Local z starts at -446 + 20 = -426 and stays below 436, which gives 29 dashes, the last
        // at 414. A dash reaches 6 either side of its centre, so the limit of 10 before the end
        // keeps it from running over.
        for (float z = -length * 0.5f + 20f; z < length * 0.5f - 10f; z += 30f)
        {
            // The white marks lie 0.01 higher than the dark strip, whose top is at 0.015, so the
            // two surfaces don't flicker through each other.
            Mark(engine, runway, new Vector3(0f, 0.02f, z), new Vector3(0.35f, 0.01f, 12f), white);
        }
        Mark(engine, runway, new Vector3(-RunwayWidth * 0.5f + 0.3f, 0.02f, 0f), new Vector3(0.2f, 0.01f, length), white);
        Mark(engine, runway, new Vector3(RunwayWidth * 0.5f - 0.3f, 0.02f, 0f), new Vector3(0.2f, 0.01f, length), white);
    }

    /// <summary>
    /// Draws a box by scaling a cube child to the wanted size. The position is relative to the
    /// parent, which must stay unscaled for the sizes to hold; the object is returned so that the
    /// ring can turn its marks.
    /// </summary>
    private static SceneObject Mark(Overcity.Engine.Engine engine, SceneObject parent, Vector3 at, Vector3 size, Material material)
    {
        var o = parent.CreateChild("Mark", at);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    // ---------------------------------------------------------------- helicopter

    private static void MountedGun(SceneObject root, GunsContent.GunValues values, float reach)
    {
        // The gun is built with its usual values first; the lines after it override some of them,
        // so they must follow this call.
        var gun = GunsContent.BuildGun(root, values);
        gun.IsFiniteAmmo = false;
        gun.AttackDistance = reach;
        gun.ShootAlarmRange = 30f;
        // Mounted, the gun's barrel stays in view: nothing to put away between reloads.
        gun.BigGun = false;
    }

    private void BuildHelicopterController(SceneObject root)
    {
        var controller = root.AddComponent<HelicopterController>();
        controller.GroundLayerMask = GroundMask;
    }

    /// <summary>
    /// Builds the holder that ties both gun templates and the rocket blast to one controller,
    /// beside a sound source placed fully in space.
    /// </summary>
    private void BuildGunHolder(SceneObject root)
    {
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Volume = 0.5f;
        var guns = root.AddComponent<HelicopterGunController>();
        guns.MinigunPrefab = Minigun;
        guns.LauncherPrefab = Launcher;
        guns.RocketExplosion = RocketBlast;
        guns.RocketExplosionDamage = GunsContent.RocketLauncher.Damage;
    }

    /// <summary>
    /// Physics, vehicle points and firing points hang on the root, the visible parts under "Model".
    /// The helicopter's origin is at ground level between the skids.
    /// </summary>
    private void BuildHelicopter(SceneObject root, Color paint, Template specific, bool armed)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = HelicopterMass;
        var copter = root.AddComponent<DrivableHelicopter>();
        copter.VehicleControllerPrefab = HelicopterController;
        // Only the gun controller depends on this flag: an unarmed helicopter still has the pods,
        // the barrel and the firing points.
        copter.GunController = armed ? HelicopterGuns : null;
        copter.MaxSpeed = 200f;
        copter.RigidbodyMaxDrag = 1f;
        copter.ExitLeftMinDistance = 1.8f;
        copter.ExitRightMinDistance = 1.8f;
        copter.DamagingFromCollision = false;

        var rotor = root.CreateChild("RotorSound").AddComponent<AudioSource>();
        rotor.Clip = RotorSound;
        rotor.Loop = true;
        rotor.SpatialBlend = 1f;
        rotor.Volume = 0.45f;

        // The cabin is the helicopter's collider; the skids carry it on the ground.
        var hull = Hull(root, new Vector3(2.2f, 2f, 4.6f), new Vector3(0f, 1.5f, 0.4f), 1500f);
        // Each skid box is 0.16 high and centred at 0.08, so it ends at height 0, while the
        // cabin's box starts at 1.5 - 1 = 0.5 and stays clear of the ground.
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            var skid = hull.CreateChild("Skid", new Vector3(x, 0.08f, 0.3f));
            skid.Layer = GameLayers.BigDynamic;
            skid.AddComponent<BoxCollider>().Size = new Vector3(0.16f, 0.16f, 4f);
        }

        var paintMaterial = new Material(paint);
        var look = root.CreateChild("Model");
        // Gathers the renderers handed to m_Renderers below, beside the paint in m_Colors.
        var painted = new List<Renderer>
        {
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.4f, 0.2f), new Vector3(2.1f, 1.7f, 3.4f), paintMaterial),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.75f, -3.2f), new Vector3(0.45f, 0.5f, 4.4f), paintMaterial),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 2.5f, -5.2f), new Vector3(0.15f, 1.4f, 0.9f), paintMaterial),
        };
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.55f, 2.1f), new Vector3(1.9f, 1.3f, 0.6f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 2.35f, 0.1f), new Vector3(1.2f, 0.35f, 1.8f), metal);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.45f, -5f), new Vector3(2f, 0.08f, 0.6f), paintMaterial);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            Part(engine, look, PrimitiveType.Cube, new Vector3(x, 0.08f, 0.3f), new Vector3(0.12f, 0.12f, 4f), dark);
            Part(engine, look, PrimitiveType.Cube, new Vector3(x, 0.35f, 1.2f), new Vector3(0.08f, 0.55f, 0.08f), dark);
            Part(engine, look, PrimitiveType.Cube, new Vector3(x, 0.35f, -0.6f), new Vector3(0.08f, 0.55f, 0.08f), dark);
        }
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 2.6f, -5.6f), new Vector3(0.1f, 0.1f, 0.1f), lamp);

        // The main rotor turns about its up axis, the tail rotor about its right axis.
        var bigBlade = look.CreateChild("BigBlade", new Vector3(0f, 2.7f, 0.1f));
        Part(engine, bigBlade, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.3f, 0.15f, 0.3f), dark);
        // Both blades are centred on the rotor's own origin, so turning the parent spins them
        // about the hub. At 11 long they sweep a radius of 5.5, and the specific's length and
        // width of 11 match that.
        Part(engine, bigBlade, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(11f, 0.05f, 0.35f), dark);
        Part(engine, bigBlade, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.35f, 0.05f, 11f), dark);
        var smallBlade = look.CreateChild("SmallBlade", new Vector3(0.2f, 2.3f, -5.3f));
        // Thin along x and long in y and z, so the tail blades sweep a disc facing sideways.
        Part(engine, smallBlade, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.04f, 1.6f, 0.18f), dark);
        Part(engine, smallBlade, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.04f, 0.18f, 1.6f), dark);
        copter.BigBlade = bigBlade;
        copter.SmallBlade = smallBlade;

        // The minigun under the nose and a rocket pod on each stub wing; the guns fire from these points.
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.6f, 2.3f), new Vector3(0.25f, 0.25f, 0.9f), dark);
        // The barrel ends at 2.3 + 0.45 = 2.75, so shots start 0.05 ahead of it.
        var minigunPoint = root.CreateChild("MinigunPoint", new Vector3(0f, 0.6f, 2.8f));
        copter.MinigunPoint = minigunPoint;
        var rockets = new List<SceneObject>();
        foreach (float x in new[] { -1.55f, 1.55f })
        {
            // The wing's centre is pulled inwards so that it joins cabin and pod: for x = 1.55 it
            // spans 0.69 to 1.79, from inside the cabin's half width of 1.05 to past the pod's
            // centre.
            Part(engine, look, PrimitiveType.Cube, new Vector3(x * 0.8f, 1f, 0.4f), new Vector3(1.1f, 0.08f, 0.4f), dark);
            // A cylinder stands along y; the quarter turn about x lays the pod along the flight
            // direction.
            Part(engine, look, PrimitiveType.Cylinder, new Vector3(x, 0.9f, 0.5f), new Vector3(0.32f, 0.6f, 0.32f), metal).Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
            rockets.Add(root.CreateChild("RocketPoint", new Vector3(x, 0.9f, 1.15f)));
        }
        copter.RocketsPoints = [.. rockets];
        copter.Tuning = true;
        copter.m_Colors = [paint];
        copter.m_Renderers = [.. painted];

        Points(root, copter, new Vector3(0f, 1.2f, 0.2f), 1.7f, new Vector3(-0.45f, 0.9f, 0.9f));
        // Takes the component from the template's prototype instead of making an instance, so it
        // relies on BuildHelicopterSpecific having added it.
        copter.VehicleSpecificPrefab = specific.Prototype.GetComponent<HelicopterSpecific>();
        copter.WaterSensor = Sensor(root, new Vector3(0f, 0.8f, 0f));
        BodyLods.AddToCar(look, paintMaterial, new Vector3(0f, 1.4f, -1f), new Vector3(2.1f, 1.7f, 7f));
    }

    private static void BuildHelicopterSpecific(SceneObject root)
    {
        var specific = root.AddComponent<HelicopterSpecific>();
        specific.Name = VehicleList.Helicopter;
        specific.HasRadio = false;
        specific.MaxHeight = 2.8f;
        specific.MaxLength = 11f;
        specific.MaxWidth = 11f;
        specific.GetOutAnimationTime = 1.5f;
        specific.PlayerDriverStatusPosition = new Vector3(-0.45f, 1.4f, 0.9f);
        // The skeleton is lowered by the hips' height, which brings the hips to the seat at
        // (-0.45, 0.9, 0.9). BuildHelicopter passes the same seat to Points; move the two
        // together.
        specific.Skeleton = VehicleContent.SeatedSkeleton(root, new Vector3(-0.45f, 0.9f - HumanoidRig.HipsHeight, 0.9f));
    }

    // ---------------------------------------------------------------- plane

    private const float WingCentreZ = 0.4f;
    /// <summary>
    /// Together with WingCentreZ this places the wing's collider and the boarding spot behind it.
    /// The drawn wing repeats the numbers 0.4 and 1.6, so change them there too.
    /// </summary>
    private const float WingChord = 1.6f;

    /// <summary>
    /// Same layout as the helicopter, but carried by sprung wheels, with the wing as a second box
    /// and the engine sound handed to the vehicle.
    /// </summary>
    private void BuildPlane(SceneObject root, Color paint, Template specific, Template controller)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = PlaneMass;
        body.Drag = 0.05f;
        var plane = root.AddComponent<DrivableAircraft>();
        plane.VehicleControllerPrefab = controller;
        plane.MaxSpeed = 220f;
        plane.Acceleration = 6f;
        plane.ExitLeftMinDistance = 1.6f;
        plane.ExitRightMinDistance = 1.6f;
        plane.DamagingFromCollision = false;
        var engineSound = root.CreateChild("EngineSound").AddComponent<AudioSource>();
        engineSound.Clip = PropellerSound;
        engineSound.Loop = true;
        engineSound.SpatialBlend = 1f;
        engineSound.Volume = 0.45f;
        plane.EngineSound = engineSound;

        // The fuselage box runs from 0.7 to 2 in height, which leaves the wheels to carry the
        // plane.
        Hull(root, new Vector3(1.3f, 1.3f, 7f), new Vector3(0f, 1.35f, 0f), 900f);
        var wingBox = root.CreateChild("Wing", new Vector3(0f, 1.2f, WingCentreZ));
        wingBox.Layer = GameLayers.BigDynamic;
        wingBox.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.16f, WingChord);

        var paintMaterial = new Material(paint);
        var look = root.CreateChild("Model");
        var painted = new List<Renderer>
        {
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.35f, 0f), new Vector3(1.2f, 1.2f, 6.6f), paintMaterial),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.2f, 0.4f), new Vector3(10f, 0.14f, 1.6f), paintMaterial),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.55f, -3.1f), new Vector3(3.4f, 0.1f, 0.9f), paintMaterial),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 2.2f, -3.2f), new Vector3(0.12f, 1.3f, 0.9f), paintMaterial),
        };
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 2.05f, 0.9f), new Vector3(1f, 0.5f, 1.4f), glass);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.35f, 3.45f), new Vector3(0.7f, 0.7f, 0.3f), metal);
        var propeller = look.CreateChild("Propeller", new Vector3(0f, 1.35f, 3.65f));
        // Both blades cross at the propeller's origin and are thin along z, the axis they turn
        // about. They reach down to 1.35 - 1.1 = 0.25, just clear of the ground.
        Part(engine, propeller, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.18f, 2.2f, 0.05f), dark);
        Part(engine, propeller, PrimitiveType.Cube, Vector3.Zero, new Vector3(2.2f, 0.18f, 0.05f), dark);
        plane.propeller = propeller.Transform;
        plane.Tuning = true;
        plane.m_Colors = [paint];
        plane.m_Renderers = [.. painted];

        // A steerable nose wheel and two main wheels; rolling freely while flown.
        var wheels = root.CreateChild("Wheels");
        // Only the nose wheel's collider is kept, for steering; the main wheels are reached
        // through their parent, which goes to Wheels.
        var nose = PlaneWheel(engine, wheels, look, "NoseWheel", new Vector3(0f, 0.8f, 2.6f));
        PlaneWheel(engine, wheels, look, "LeftWheel", new Vector3(-1.3f, 0.8f, 0.1f));
        PlaneWheel(engine, wheels, look, "RightWheel", new Vector3(1.3f, 0.8f, 0.1f));
        plane.Wheels = wheels;
        plane.steerWheel = nose;
        foreach (float x in new[] { -1.3f, 1.3f })
        {
            // For x = 1.3 the strut is centred at 0.91 and 1.56 wide, so it spans 0.13 to 1.69,
            // from under the fuselage past the wheel. Math.Abs keeps the width positive for the
            // left one.
            Part(engine, look, PrimitiveType.Cube, new Vector3(x * 0.7f, 0.75f, 0.1f), new Vector3(Math.Abs(x) * 1.2f, 0.08f, 0.12f), dark);
        }
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.75f, 2.6f), new Vector3(0.08f, 0.8f, 0.08f), dark);

        var cameraPos = root.CreateChild("CameraPos", new Vector3(0f, 4f, -13f));
        cameraPos.Transform.LocalRotation = Quat.Euler(9f, 0f, 0f);
        plane.CameraPos = cameraPos.Transform;

        // The wing spans the cockpit's flanks down to below head height: the hero boards from behind it.
        Points(root, plane, new Vector3(0f, 1.1f, 0.3f), 1.4f, new Vector3(0f, 1.5f, 0.7f), WingCentreZ - (WingChord * 0.5f) - 1f);
        plane.VehicleSpecificPrefab = specific.Prototype.GetComponent<AircraftSpecific>();
        plane.WaterSensor = Sensor(root, new Vector3(0f, 0.9f, 0f));
        BodyLods.AddToCar(look, paintMaterial, new Vector3(0f, 1.35f, 0f), new Vector3(10f, 1.2f, 6.6f));
    }

    private WheelCollider PlaneWheel(Overcity.Engine.Engine engine, SceneObject wheels, SceneObject look, string name, Vector3 mountAt)
    {
        // Three wheels carry the whole plane.
        var wheel = VehicleContent.SprungWheel(engine, wheels, look, name, mountAt, PlaneWheelRadius, 0.1f, 0.3f, 15f, tyre, out var holder, out _);
        // Replaces the holder's position after SprungWheel has made it: the mount stays at 0.8,
        // but the drawn wheel sits at its radius of 0.3 and so touches height 0.
        holder.Transform.LocalPosition = new Vector3(mountAt.X, PlaneWheelRadius, mountAt.Z);
        return wheel;
    }

    private static void BuildPlaneSpecific(SceneObject root)
    {
        var specific = root.AddComponent<AircraftSpecific>();
        specific.Name = VehicleList.Aircraft;
        specific.HasRadio = false;
        specific.MaxHeight = 2.8f;
        specific.MaxLength = 7f;
        specific.MaxWidth = 10f;
        specific.GetOutAnimationTime = 1f;
        specific.PlayerDriverStatusPosition = new Vector3(0f, 1.9f, 0.7f);
        // Hips at the seat again, here (0, 1.5, 0.7), the same seat that BuildPlane gives to
        // Points.
        specific.Skeleton = VehicleContent.SeatedSkeleton(root, new Vector3(0f, 1.5f - HumanoidRig.HipsHeight, 0.7f));
    }

    // ---------------------------------------------------------------- shared parts

    private SceneObject Hull(SceneObject root, Vector3 size, Vector3 center, float health)
    {
        // The null-forgiving mark below checks nothing at run time: this code needs
        // VehicleContent.Hull to have put a VehicleStatus on the object it returns.
        var hull = VehicleContent.Hull(root, size, center, health);
        // It smokes and burns as a car does; with no wreck of its own, a dead one stays where it fell.
        var status = hull.GetComponent<VehicleStatus>()!;
        status.CarSmokes = cars.Smokes;
        // The middle of the box's top: height 1.5 + 1 = 2.5 for the helicopter and 1.35 + 0.65 = 2
        // for the plane.
        status.SmokePoint = hull.CreateChild("SmokePoint", center + new Vector3(0f, size.Y * 0.5f, 0f));
        return hull;
    }

    // Entry 0 the pilot's door on the left, 1 the right, 2 a pulled-out pilot, 3 the puller, 4 a dead pilot.
    // The doors stand beside the seat, unless something low hangs over that spot (a plane's wing): then doorZ
    // moves them fore or aft of it, where the hero can stand.
    private static void Points(SceneObject root, DrivableVehicle vehicle, Vector3 centerOfMass, float side, Vector3 seat, float? doorZ = null)
    {
        // The helicopter gives no doorZ and boards beside its seat at 0.9. The plane passes 0.4 -
        // 0.8 - 1 = -1.4, one unit behind the wing's rear edge at -0.4.
        float z = doorZ ?? seat.Z;
        var points = root.CreateChild("VehiclePoints");
        vehicle.VehiclePoints.CenterOfMass = points.CreateChild("CenterOfMass", centerOfMass).Transform;
        vehicle.VehiclePoints.DriverPosition = points.CreateChild("DriverPosition", seat).Transform;
        vehicle.VehiclePoints.TrafficDriverPosition = points.CreateChild("TrafficDriverPosition", seat).Transform;
        // Heights of 0 put these spots at ground level. With the helicopter's side of 1.7 the left
        // door is at (-1.7, 0, 0.9), turned 90 degrees to face the craft, and the right one
        // mirrors it with 270. Keep the order, since the entries are told apart by index.
        vehicle.VehiclePoints.EnterFromPositions =
        [
            Point(points, "EnterLeft", new Vector3(-side, 0f, z), 90f),
            Point(points, "EnterRight", new Vector3(side, 0f, z), 270f),
            Point(points, "PulledOut", new Vector3(-side - 1.2f, 0f, z + 0.6f), 0f),
            Point(points, "Puller", new Vector3(-side - 0.3f, 0f, z + 0.3f), 90f),
            Point(points, "DeadPilot", new Vector3(-side - 1f, 0f, z - 0.6f), 0f),
        ];
        // Uses the seat's height and z, not the door's, as this leap starts from the cockpit:
        // (-1.9, 1.5, 0.7) for the plane, facing away from it.
        vehicle.VehiclePoints.JumpOutPosition = Point(points, "JumpOut", new Vector3(-side - 0.5f, seat.Y, seat.Z), 270f);
    }

    /// <summary>
    /// Collider and component sit on the same child object; as a trigger the sphere detects water
    /// without pushing against anything.
    /// </summary>
    private static WaterSensor Sensor(SceneObject root, Vector3 at)
    {
        var water = root.CreateChild("WaterSensor", at);
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        return water.AddComponent<WaterSensor>();
    }
}
