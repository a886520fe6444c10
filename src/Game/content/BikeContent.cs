/*
 * Builds the two-wheelers' templates in code and parks one of each near the player's spawn. Place
 * makes one instance, whose constructor prepares the controller templates and the rider's animator
 * graph, then asks it for a painted bicycle and a painted motorbike and hands both to
 * VehicleContent.Park. A vehicle's build method assembles body, hull, model, wheels, stand, seat
 * points, rider zone and water sensor through the helpers at the end, and links to a separate
 * "Specific" template for what is particular to that kind. Materials are shared by the builds of
 * one instance, except the paint, and sounds, smoke and sparks are borrowed from the
 * VehicleContent it was given.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content.City;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

using static Game.Content.VehicleContent;

namespace Game.Content;

/// <summary>
/// The city's two-wheelers: a bicycle with its own animated rider skeleton and a motorbike with a turning
/// handlebar and a rider pose that follows it, each parked by the hero's spawn.
/// </summary>
public sealed class BikeContent
{
    /// <summary>
    /// Sets more than the wheel: the frame's axle ends use it as their height, so stays and fork
    /// meet the parked wheel's centre.
    /// </summary>
    public const float BicycleWheelRadius = 0.34f;
    /// <summary>
    /// The fork's lower ends and the front wheel point are laid out at this height too, so a change
    /// moves them with the wheel.
    /// </summary>
    public const float MotoWheelRadius = 0.33f;

    /// <summary>Height of the wheels' mounts above a two-wheeler's origin (its origin sits about on the ground).</summary>
    public const float WheelMountHeight = 0.42f;

    /// <summary>Height of the rider's hips above the bicycle's origin.</summary>
    public const float BicycleSeatHeight = 1.02f;

    /// <summary>Height of the rider's hips above the motorbike's origin.</summary>
    public const float MotoSeatHeight = 0.86f;

    /// <summary>The handlebar's rest roll: turned either way it stays clear of the 0/360 wrap the rider pose reads.</summary>
    public const float HelmZeroRoll = 180f;

    // The steering axis leans back from the vertical, as a fork does.
    private static readonly Vector3 HelmRest = new(-75f, 180f, HelmZeroRoll);

    /// <summary>
    /// These five are shared by the builds of this instance, so changing one at run time would show
    /// on other bikes too. Paint is therefore a new material in each build.
    /// </summary>
    private readonly Material tyre = new(new Color(0.08f, 0.08f, 0.09f));
    private readonly Material chrome = new(new Color(0.7f, 0.72f, 0.76f));
    private readonly Material saddle = new(new Color(0.12f, 0.1f, 0.09f));
    private readonly Material lamp = new(Color.FromHex("#FFF3C4")) { Unlit = true };
    private readonly Material brakeLamp = new(Color.FromHex("#FF1A1A")) { Unlit = true };
    private readonly VehicleContent cars;

    public BikeContent(VehicleContent cars)
    {
        // Set before the templates are made, because their builders read it: the motorbike's
        // controller takes its sparks from here.
        this.cars = cars;
        BikeController = new Template("BikeController", BuildBikeController);
        MotoController = new Template("MotorcycleController", BuildMotoController);
        RiderClips = BuildRiderController();
    }

    /// <summary>The pooled riding logic of every bicycle.</summary>
    public Template BikeController { get; }

    /// <summary>The pooled riding logic of every motorbike.</summary>
    public Template MotoController { get; }

    /// <summary>The bicycle rider's animator graph: mounting, pedalling with the speed, coasting.</summary>
    public AnimatorController RiderClips { get; }

    /// <summary>A bicycle template in <paramref name="paint"/>.</summary>
    public Template Bicycle(string name, Color paint)
    {
        // Made once, outside the lambda, so the bikes built from this template refer to the same
        // specific prototype. It takes no paint because it holds only data and draws nothing.
        var specific = new Template(name + "Specific", BuildBicycleSpecific);
        return new Template(name, root => BuildBicycle(root, paint, specific));
    }

    /// <summary>A motorbike template in <paramref name="paint"/>.</summary>
    public Template Motorbike(string name, Color paint)
    {
        // Unlike the bicycle's, this one needs the paint: it draws the turning handlebar, whose
        // lamp housing has to match the body.
        var specific = new Template(name + "Specific", r => BuildMotoSpecific(r, paint));
        return new Template(name, root => BuildMotorbike(root, paint, specific));
    }

    /// <summary>Parks a bicycle and a motorbike on the lot in front of the hero's spawn, side on to his view.</summary>
    public static void Place(CityLayout layout, VehicleContent cars)
    {
        var engine = Overcity.Engine.Engine.Current;
        var content = new BikeContent(cars);
        var spawn = layout.Place("PlayerSpawn");
        var forward = Quat.Euler(0f, spawn.Yaw, 0f);
        // The spawn's own axes on the ground, so the offsets below hold whichever way the spawn
        // faces.
        var ahead = Vector3.Transform(Vector3.UnitZ, forward);
        var right = Vector3.Transform(Vector3.UnitX, forward);
        // A quarter turn from the spawn's heading points the bikes to its right, which shows their
        // side to someone looking ahead.
        var rotation = Quat.Euler(0f, spawn.Yaw + 90f, 0f);
        var bike = content.Bicycle("Bicycle", Color.FromHex("#2A9D8F"));
        var moto = content.Motorbike("Motorbike", Color.FromHex("#F77F00"));
        // Lifted 5 cm, so the bikes start just above the spawn's height instead of level with it.
        var at = spawn.Position + new Vector3(0f, 0.05f, 0f);
        // One behind the other, each with a clear run toward the street, and both a step farther from the spawn
        // than the car, which stays the vehicle the hero's first press of the action button takes.
        VehicleContent.Park(engine, bike, at + ahead * 2.5f - right * 5.8f, rotation);
        // Both stand 5.8 to the left, at 2.5 and 5 ahead, so they are 2.5 apart and about 6.3 and
        // 7.7 from the spawn. Bringing either closer can upset the order described above.
        VehicleContent.Park(engine, moto, at + ahead * 5f - right * 5.8f, rotation);
    }

    // ---------------------------------------------------------------- bicycle

    private void BuildBicycle(SceneObject root, Color paint, Template specific)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        // The namespace is spelled out because plain BikeController here means this class's
        // Template property, not the component type. The motorbike needs no such care, as its
        // property is named differently.
        body.Mass = Vehicle.BikeController.BikeMass;
        body.Drag = 0.05f;
        var bike = root.AddComponent<DrivableBike>();
        bike.VehicleControllerPrefab = BikeController;
        bike.MaxSpeed = 45f;
        bike.ExitLeftMinDistance = 1f;
        bike.ExitRightMinDistance = 1f;
        bike.DamagingFromCollision = false;

        Hull(root, new Vector3(0.3f, 0.5f, 1.2f), new Vector3(0f, 0.8f, 0f), 150f);

        var paintMaterial = new Material(paint);
        var look = root.CreateChild("Model");
        // The frame: top, down and seat tubes, stays to the rear axle, the fork to the front one.
        var seat = new Vector3(0f, 0.92f, -0.2f);
        // These points are in the bike's own axes, with z forward and the origin at the ground.
        // The tubes, the saddle and the wheels below all take their places from them, so moving
        // one point reshapes the frame consistently.
        var head = new Vector3(0f, 0.98f, 0.42f);
        var crank = new Vector3(0f, 0.42f, 0f);
        // The axles lie at wheel-radius height, where Wheel puts the parked wheel. With z at -0.52
        // and 0.56 the wheelbase is 1.08.
        var rearAxle = new Vector3(0f, BicycleWheelRadius, -0.52f);
        var frontAxle = new Vector3(0f, BicycleWheelRadius, 0.56f);
        Tube(engine, look, seat, head, 0.045f, paintMaterial);
        Tube(engine, look, head, crank, 0.05f, paintMaterial);
        Tube(engine, look, crank, seat, 0.045f, paintMaterial);
        Tube(engine, look, crank, rearAxle, 0.035f, paintMaterial);
        Tube(engine, look, seat, rearAxle, 0.03f, paintMaterial);
        // The fork starts a little above and behind the head, at y 1.06 and z 0.4, which brings it
        // right under the handlebar at y 1.08.
        Tube(engine, look, head + new Vector3(0f, 0.08f, -0.02f), frontAxle, 0.035f, chrome);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.08f, 0.4f), new Vector3(0.56f, 0.035f, 0.035f), chrome);
        Part(engine, look, PrimitiveType.Cube, seat + new Vector3(0f, 0.05f, -0.02f), new Vector3(0.14f, 0.05f, 0.26f), saddle);
        // A quarter turn about z lays the upright cylinder across the frame, as a crank axle runs.
        Part(engine, look, PrimitiveType.Cylinder, crank, new Vector3(0.04f, 0.04f, 0.04f), chrome).Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        Part(engine, look, PrimitiveType.Cube, crank, new Vector3(0.32f, 0.03f, 0.06f), chrome);

        var wheels = root.CreateChild("Wheels");
        // The wheel is mounted at WheelMountHeight, not at the axle's height, but reuses the
        // axle's z so that it stays in line with the frame. The front one is kept because it alone
        // is given to SteeringWheels.
        var front = Wheel(engine, wheels, look, "FrontWheel", new Vector3(0f, WheelMountHeight, frontAxle.Z), BicycleWheelRadius, 0.07f, false);
        Wheel(engine, wheels, look, "RearWheel", new Vector3(0f, WheelMountHeight, rearAxle.Z), BicycleWheelRadius, 0.07f, false);
        bike.Wheels = wheels;
        root.AddComponent<SteeringWheels>().Wheels = [front];
        // Parked, the bike stands on its stand (a flat footprint) with its wheels off.
        bike.VehicleSubstrateColider = Stand(root, new Vector3(0.7f, 0.1f, 1.3f));
        // Off only after the wheels are built and handed over. The stand and the wheels are two
        // supports for the same bike, and it starts on the stand.
        wheels.SetActive(false);

        // The rider skeleton, played by the bike's own animator; the hero's bones take its place while he rides.
        var rider = root.CreateChild("Rider", new Vector3(0f, BicycleSeatHeight - HumanoidRig.HipsHeight, -0.24f));
        // The holder sits HipsHeight below the seat height, so the rig's hips come out at 1.02,
        // just over the saddle's top at about 0.995. It has no body because only its bones are
        // wanted.
        var rig = HumanoidRig.Build(rider, HumanoidLook.Default, withBody: false);
        // The clips hold offsets from this seated pose, so it has to be in place before the
        // animator is bound to the skeleton.
        PoseBicycleRider(rig);
        bike.metarig = rig;
        var animator = root.AddComponent<Animator>();
        animator.Avatar = HumanoidRig.CreateAvatar();
        animator.RuntimeAnimatorController = RiderClips;
        // Comes after the avatar and the graph are assigned, since binding needs both. The
        // animator then stays disabled, so a parked bike does not play its rider.
        animator.Rebind();
        animator.Enabled = false;

        Points(root, bike, new Vector3(0f, 0.5f, 0f), 0.8f);
        bike.BikeTrigger = RiderZone(root, new Vector3(0f, 1.55f, 0.05f), new Vector3(0.7f, 0.8f, 0.9f));
        // This is the component on the template's prototype, a pattern to work from, not a part of
        // this bike.
        bike.VehicleSpecificPrefab = specific.Prototype.GetComponent<VehicleSpecific>();
        bike.WaterSensor = Sensor(root);
        BodyLods.AddToCar(look, paintMaterial, new Vector3(0f, 0.7f, 0f), new Vector3(0.2f, 0.6f, 1.3f));
    }

    private static void BuildBicycleSpecific(SceneObject root)
    {
        var specific = root.AddComponent<VehicleSpecific>();
        specific.Name = VehicleList.Bicycle;
        specific.HasRadio = false;
        specific.MaxHeight = 1.2f;
        specific.MaxLength = 1.7f;
        specific.MaxWidth = 0.6f;
        specific.PlayerDriverStatusPosition = new Vector3(0f, 1.35f, -0.1f);
    }

    // Seated on the saddle, leaning to the bar, feet on the pedals; the clips move it from here.
    private static void PoseBicycleRider(Transform rig)
    {
        // Paths run from the rig's root by bone name, and the angles are degrees relative to the
        // parent bone. The neck's -22 takes back most of the spine's 28, so the rider leans
        // forward but looks ahead.
        Pose(rig, "hips/spine", 28f, 0f, 0f);
        Pose(rig, "hips/thigh.L", -70f, 0f, -3f);
        Pose(rig, "hips/thigh.R", -45f, 0f, 3f);
        // The shin's angle adds to the thigh's: -70 + 75 leaves the left shin about 5 degrees off
        // the vertical, and -45 + 55 leaves the right one at 10. The thighs differ because the
        // pedals stand at different heights.
        Pose(rig, "hips/thigh.L/shin.L", 75f, 0f, 0f);
        Pose(rig, "hips/thigh.R/shin.R", 55f, 0f, 0f);
        Pose(rig, "hips/spine/chest/neck", -22f, 0f, 0f);
        Pose(rig, "hips/spine/chest/shoulder.L/upper_arm.L", -70f, 0f, -8f);
        Pose(rig, "hips/spine/chest/shoulder.R/upper_arm.R", -70f, 0f, 8f);
        Pose(rig, "hips/spine/chest/shoulder.L/upper_arm.L/forearm.L", -15f, 0f, 0f);
        Pose(rig, "hips/spine/chest/shoulder.R/upper_arm.R/forearm.R", -15f, 0f, 0f);
    }

    // Mount, then pedal at the bike's pace (backwards too), or sit still and lean with the bar while coasting.
    private static AnimatorController BuildRiderController()
    {
        var bones = HumanoidRig.CreateBoneNames();
        // With no bone set it means "no offset", so a clip made of it holds the seated pose.
        var still = new KeyPose(HumanoidRig.BoneCount);
        // A full turn of the cranks: each leg reaches down while the other comes up.
        var down = new KeyPose(HumanoidRig.BoneCount)
            .Set(HumanoidRig.ThighL, 22f).Set(HumanoidRig.ShinL, -18f)
            .Set(HumanoidRig.ThighR, -22f).Set(HumanoidRig.ShinR, 18f);
        // The offsets are uneven because the seated pose already has the left leg up. At "down"
        // the thighs come to -70 + 22 = -48 on the left and -45 - 22 = -67 on the right, the legs
        // having changed places; this pose only takes the seated one a little further, to -74 and
        // -41.
        var up = new KeyPose(HumanoidRig.BoneCount)
            .Set(HumanoidRig.ThighL, -4f).Set(HumanoidRig.ShinL, 4f)
            .Set(HumanoidRig.ThighR, 4f).Set(HumanoidRig.ShinR, -4f);
        // The still pose is keyed between the two extremes, so the legs pass through the seated
        // pose twice in each turn.
        var pedal = KeyPoseClip.Create("Pedal", 0.8f, bones, true, (0f, still), (0.25f, down), (0.5f, still), (0.75f, up));
        var idle = KeyPoseClip.Create("RideIdle", 1f, bones, true, (0f, still));
        // Spine and chest both roll, so the bend is spread over the back. The right lean is the
        // same pose with the signs turned round; keep the two mirrored.
        var leanLeft = KeyPoseClip.Create("LeanLeft", 1f, bones, true, (0f, new KeyPose(HumanoidRig.BoneCount).Set(HumanoidRig.Spine, 0f, 0f, 8f).Set(HumanoidRig.Chest, 0f, 6f, 4f)));
        var leanRight = KeyPoseClip.Create("LeanRight", 1f, bones, true, (0f, new KeyPose(HumanoidRig.BoneCount).Set(HumanoidRig.Spine, 0f, 0f, -8f).Set(HumanoidRig.Chest, 0f, -6f, -4f)));

        var c = new AnimatorController("BicycleRider");
        // The blend tree, the speed and the transitions below look parameters up by these exact
        // strings, "Revers" included, so a rename has to be made in both places.
        c.AddParameter("Steer", AnimatorControllerParameterType.Float);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Direction", AnimatorControllerParameterType.Int);
        c.AddParameter("Revers", AnimatorControllerParameterType.Bool);
        c.AddParameter("Sit", AnimatorControllerParameterType.Bool);
        c.AddParameter("Enter", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        var mount = m.AddState("Mount", idle);
        // Steer runs from 0 to 1 with straight ahead at 0.5, so 0 is a full left lean and not a
        // centred bar. At 0.25 the rider is halfway between the left lean and sitting straight.
        var coast = m.AddState("Coast", new BlendTree("Steer", BlendTreeType.Simple1D, "Steer").AddChild(leanLeft, 0f).AddChild(idle, 0.5f).AddChild(leanRight, 1f));
        var ride = m.AddState("Pedal", pedal);
        // The clip's pace follows the Speed parameter, so the legs keep up with the bike and stand
        // still at 0.
        ride.SpeedParameter = "Speed";
        var back = m.AddState("Reverse", pedal);
        // The pedal clip run backwards at a fixed pace, whatever Speed says: 0.8 s / 0.6 gives a
        // turn in about 1.33 s.
        back.Speed = -0.6f;
        m.DefaultState = mount;
        // Mount is only the starting state. No transition leads back to it, so once Sit has been
        // set the graph moves among coasting, pedalling and reversing.
        mount.AddTransition(coast).When("Sit").Duration = 0.2f;
        coast.AddTransition(ride).AddCondition(AnimatorConditionMode.Equals, 1f, "Direction").Duration = 0.15f;
        // Covers every Direction other than 1, the exact opposite of the condition for starting to
        // pedal, so the two cannot both hold. Pedalling and reversing have no direct link; going
        // from one to the other passes through Coast.
        ride.AddTransition(coast).AddCondition(AnimatorConditionMode.NotEqual, 1f, "Direction").Duration = 0.25f;
        coast.AddTransition(back).When("Revers").Duration = 0.15f;
        back.AddTransition(coast).WhenNot("Revers").Duration = 0.2f;
        return c;
    }

    private void BuildBikeController(SceneObject root)
    {
        root.AddComponent<BikeController>();
        // Set on the controller, not in the graph: the graph's Mount state waits for Sit however
        // long that takes.
        root.AddComponent<BikeAnimatorController>().TimeToSit = 0.4f;
    }

    // ---------------------------------------------------------------- motorbike

    private void BuildMotorbike(SceneObject root, Color paint, Template specific)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = MotorcycleController.BikeMass;
        body.Drag = 0.06f;
        var moto = root.AddComponent<DrivableMotorcycle>();
        moto.VehicleControllerPrefab = MotoController;
        moto.MaxSpeed = 130f;
        moto.Acceleration = 3.2f;
        moto.ExitLeftMinDistance = 1.1f;
        moto.ExitRightMinDistance = 1.1f;
        moto.ExitUpMinDistance = 2f;
        // The motorbike carries its own sound component and points SoundsPrefab at it; the clips
        // themselves belong to the cars' content. The bicycle has neither.
        var sounds = root.AddComponent<VehicleSound>();
        sounds.EngineSounds = cars.EngineLoops;
        sounds.GearShiftSound = cars.GearShift;
        moto.SoundsPrefab = sounds;
        var hull = Hull(root, new Vector3(0.45f, 0.55f, 1.7f), new Vector3(0f, 0.75f, 0f), 400f);
        // The status sits on the hull object, not on the root. The "!" relies on Hull having added
        // it; if it had not, the next line would throw.
        var status = hull.GetComponent<VehicleStatus>()!;
        status.CarSmokes = cars.Smokes;
        status.SmokePoint = hull.CreateChild("SmokePoint", new Vector3(0f, 0.7f, 0.3f));
        status.DestroyReplace = null;
        status.Explosion = cars.Explosion;

        var paintMaterial = new Material(paint);
        var look = root.CreateChild("Model");
        // Collected so that a recolour can reach them: this list becomes m_Renderers below.
        var painted = new List<Renderer>
        {
            // Tank, tail and the engine block under them.
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.86f, 0.22f), new Vector3(0.34f, 0.22f, 0.55f), paintMaterial),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.8f, -0.62f), new Vector3(0.26f, 0.14f, 0.42f), paintMaterial),
        };
        // The engine block is chrome and stays out of the painted list, so it is not among the
        // renderers offered for recolouring.
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.55f, 0.05f), new Vector3(0.3f, 0.3f, 0.5f), chrome);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.82f, -0.28f), new Vector3(0.3f, 0.1f, 0.55f), saddle);
        Tube(engine, look, new Vector3(0f, 0.55f, -0.2f), new Vector3(0f, WheelMountHeight - 0.05f, -0.72f), 0.06f, chrome);
        Part(engine, look, PrimitiveType.Cylinder, new Vector3(0.16f, 0.45f, -0.55f), new Vector3(0.08f, 0.3f, 0.08f), chrome).Transform.LocalRotation = Quat.Euler(80f, 0f, 0f);
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 0.84f, -0.84f), new Vector3(0.14f, 0.06f, 0.02f), brakeLamp);
        // The parked bike's own bar and fork; while ridden the turning ones of its specific part take their place.
        var parkedBar = look.CreateChild("ParkedHandlebar");
        // A zero origin lays the bar out directly in the bike's axes. It gets its own parent
        // object so that it can be hidden as one piece while the turning bar is in use.
        BuildHandlebar(engine, parkedBar, paintMaterial, Vector3.Zero);
        moto.SimpleModel = parkedBar;
        moto.Tuning = true;
        // The bike's own paint comes first, ahead of the shared palette, so index 0 is the colour
        // it was built with.
        moto.m_Colors = [paint, .. VehicleContent.Paints];
        moto.m_Renderers = [.. painted];

        var wheels = root.CreateChild("Wheels");
        // This z of 0.72 is repeated as a plain number in the fork and in FrontWheelPoint, so all
        // three have to move together. This is the only wheel flagged as a bike wheel.
        var front = Wheel(engine, wheels, look, "FrontWheel", new Vector3(0f, WheelMountHeight, 0.72f), MotoWheelRadius, 0.14f, true);
        Wheel(engine, wheels, look, "RearWheel", new Vector3(0f, WheelMountHeight, -0.72f), MotoWheelRadius, 0.14f, false);
        moto.Wheels = wheels;
        root.AddComponent<SteeringWheels>().Wheels = [front];
        moto.VehicleSubstrateColider = Stand(root, new Vector3(0.8f, 0.1f, 1.8f));
        wheels.SetActive(false);

        Points(root, moto, new Vector3(0f, 0.45f, 0f), 0.9f);
        moto.BikeTrigger = RiderZone(root, new Vector3(0f, 1.45f, -0.1f), new Vector3(0.7f, 0.75f, 0.9f));
        moto.VehicleSpecificPrefab = specific.Prototype.GetComponent<MotorcycleSpecific>();
        moto.WaterSensor = Sensor(root);
        BodyLods.AddToCar(look, paintMaterial, new Vector3(0f, 0.7f, 0f), new Vector3(0.35f, 0.5f, 1.8f));
    }

    // The bar, grips, lamp and fork, drawn in the bike's axes about the top of the steering head.
    private void BuildHandlebar(Overcity.Engine.Engine engine, SceneObject parent, Material paint, Vector3 origin)
    {
        // The other parts hang from this point. Origin shifts the whole assembly: zero for the
        // parked bar, minus the pivot for the turning one, so both come from the same numbers and
        // look alike when they are exchanged.
        var top = origin + new Vector3(0f, 1.08f, 0.5f);
        Part(engine, parent, PrimitiveType.Cube, top, new Vector3(0.68f, 0.04f, 0.04f), chrome);
        Part(engine, parent, PrimitiveType.Cube, top + new Vector3(-0.31f, 0f, -0.02f), new Vector3(0.1f, 0.05f, 0.05f), saddle);
        Part(engine, parent, PrimitiveType.Cube, top + new Vector3(0.31f, 0f, -0.02f), new Vector3(0.1f, 0.05f, 0.05f), saddle);
        Part(engine, parent, PrimitiveType.Cube, top + new Vector3(0f, -0.12f, 0.1f), new Vector3(0.2f, 0.16f, 0.08f), paint);
        Part(engine, parent, PrimitiveType.Cube, top + new Vector3(0f, -0.12f, 0.145f), new Vector3(0.14f, 0.1f, 0.02f), lamp);
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            // One leg on each side of the wheel, from just below the bar down to the front axle.
            Tube(engine, parent, top + new Vector3(x, -0.05f, 0f), origin + new Vector3(x, MotoWheelRadius, 0.72f), 0.04f, chrome);
        }
    }

    private void BuildMotoSpecific(SceneObject root, Color paint)
    {
        var engine = root.Engine;
        var specific = root.AddComponent<MotorcycleSpecific>();
        specific.Name = VehicleList.Motorbike;
        specific.HasRadio = false;
        specific.MaxHeight = 1.2f;
        specific.MaxLength = 2f;
        specific.MaxWidth = 0.7f;
        specific.PlayerDriverStatusPosition = new Vector3(0f, 1.25f, -0.2f);
        specific.EngineSounds = cars.EngineLoops;
        specific.GearShiftSound = cars.GearShift;
        specific.BrakeSound = cars.BrakeSqueal;
        specific.PitchOffset = 0.25f;
        specific.GetOutAnimationTime = 3f;
        // Full lock in degrees each way. Around the rest roll of 180 it gives 140 to 220, well
        // inside one turn.
        specific.HelmAngle = 40f;
        specific.MaxLeanAngle = 35f;

        // The handlebar turns about the steering head's raked axis (its local z); the bar's own frame is turned
        // back into the bike's axes so its parts are laid out as the parked ones.
        var pivot = new Vector3(0f, 1.08f, 0.5f);
        // The pivot equals the bar's top in BuildHandlebar; if they differed, the bar would swing
        // round a point beside itself as it turned.
        var helm = root.CreateChild("Helm", pivot);
        helm.Transform.LocalRotation = Quat.Euler(HelmRest);
        var bar = helm.CreateChild("Bar");
        // At rest the two rotations cancel out, so the bar stands exactly as the parked one. Once
        // the helm rolls, only the difference from rest is left, and the bar turns about the raked
        // axis.
        bar.Transform.LocalRotation = Quaternion.Inverse(Quat.Euler(HelmRest));
        // Shifting by minus the pivot puts the bar's top at the helm's own origin and the fork's
        // feet at 0.33 - 1.08 = -0.75 in y and 0.72 - 0.5 = 0.22 in z.
        BuildHandlebar(engine, bar, new Material(paint), -pivot);
        specific.Helm = helm;
        // A child of the bar, so it swings with the steering and marks where the front axle is at
        // any lock.
        specific.FrontWheelPoint = bar.CreateChild("FrontWheelPoint", new Vector3(0f, MotoWheelRadius, 0.72f) - pivot);
        var lights = new List<SceneObject>();
        // Slightly larger than the model's own lamp and 0.015 further back, so it covers that lamp
        // when shown instead of flickering in the same plane. It starts hidden.
        var light = Part(engine, root, PrimitiveType.Cube, new Vector3(0f, 0.84f, -0.855f), new Vector3(0.16f, 0.08f, 0.02f), brakeLamp).SceneObject;
        light.Name = "BrakeLight";
        light.SetActive(false);
        lights.Add(light);
        specific.Taillights = [.. lights];

        // The rider's seat skeleton: the hero's hips are fitted onto it as he gets on.
        var holder = root.CreateChild("PlayerSkeleton", new Vector3(0f, MotoSeatHeight - HumanoidRig.HipsHeight, -0.3f));
        // Placed like the bicycle's rig, by taking HipsHeight off the seat height, but posed once
        // with no animator: the arms and upper body are handled by the hands controller below.
        var rig = HumanoidRig.Build(holder, HumanoidLook.Default, withBody: false);
        Pose(rig, "hips/spine", 22f, 0f, 0f);
        Pose(rig, "hips/spine/chest/neck", -18f, 0f, 0f);
        Pose(rig, "hips/thigh.L", -62f, 0f, -12f);
        Pose(rig, "hips/thigh.R", -62f, 0f, 12f);
        // -62 + 85 sweeps the shins about 23 degrees back under the rider. Both legs are alike
        // here, as there are no pedals to turn.
        Pose(rig, "hips/thigh.L/shin.L", 85f, 0f, 0f);
        Pose(rig, "hips/thigh.R/shin.R", 85f, 0f, 0f);
        specific.Skeleton = holder.Transform;

        var hands = root.AddComponent<MotorcicleHandsPositionController>();
        hands.SteeringWheel = helm.Transform;
        // Has to be the roll the helm was built with, or a straight bar would read as a turned
        // one. The range likewise comes from HelmAngle, so steering and arms reach full lock
        // together.
        hands.ZeroSteeringAngle = HelmZeroRoll;
        hands.MaxSteeringAngle = specific.HelmAngle;
        AuthorRiderPose(hands, rig);
        specific.HandsController = hands;
    }

    /// <summary>
    /// The rider's arm poses on the bar, straight and at full lock each way (the arm on the inside of the turn
    /// bends, the outer one reaches), and the upper body's lean into a full turn.
    /// </summary>
    public static void AuthorRiderPose(MotorcicleHandsPositionController hands, Transform rig)
    {
        // Bones are looked up by path. If an upper arm is not found, its forearm comes out null as
        // well instead of throwing here.
        var upperL = rig.Find("hips/spine/chest/shoulder.L/upper_arm.L");
        var foreL = upperL?.Find("forearm.L");
        var upperR = rig.Find("hips/spine/chest/shoulder.R/upper_arm.R");
        var foreR = upperR?.Find("forearm.R");
        hands.SetArms(upperL, foreL, upperR, foreR);
        hands.spine.spineTransform = rig.Find("hips/spine");
        hands.spine.chestTransform = rig.Find("hips/spine/chest");
        // Angles go in as middle, left turn, right turn, first for the upper arm and then for the
        // forearm. In a left turn the left forearm bends from -22 to -45; in a right turn it
        // straightens to -8.
        Arm(hands.LeftArm, new Vector3(-68f, 0f, -14f), new Vector3(-52f, 6f, -10f), new Vector3(-78f, -4f, -18f), new Vector3(-22f, 0f, 0f), new Vector3(-45f, 0f, 0f), new Vector3(-8f, 0f, 0f));
        // The mirror of the left arm: y and z change sign, and the two turn poses change places,
        // because the inside of a left turn is the outside for this arm.
        Arm(hands.RightArm, new Vector3(-68f, 0f, 14f), new Vector3(-78f, 4f, 18f), new Vector3(-52f, -6f, 10f), new Vector3(-22f, 0f, 0f), new Vector3(-8f, 0f, 0f), new Vector3(-45f, 0f, 0f));
        // The same 22 the motorbike's rig is posed with, so the straight-ahead pose does not shift
        // the spine. At full lock spine and chest together go from 28 to 34 degrees.
        hands.spine.zeroSpinePosition = new Vector3(22f, 0f, 0f);
        hands.spine.maxSpinePosition = new Vector3(24f, 0f, 0f);
        hands.spine.zeroChestPosition = new Vector3(6f, 0f, 0f);
        hands.spine.maxChestPosition = new Vector3(10f, 0f, 0f);
        // Last, so that the middle position is applied from the angles just written.
        hands.SetCharacterMiddlePosition();
    }

    /// <summary>
    /// Six arguments of one type, so the compiler will not catch a swap: keep to middle, left,
    /// right for each bone.
    /// </summary>
    private static void Arm(MotorcicleHandsPositionController.Arm arm, Vector3 upperMiddle, Vector3 upperLeft, Vector3 upperRight, Vector3 foreMiddle, Vector3 foreLeft, Vector3 foreRight)
    {
        arm.Upperarm.MiddleState.rotation = upperMiddle;
        arm.Upperarm.TurnLeftState.rotation = upperLeft;
        arm.Upperarm.TurnRightState.rotation = upperRight;
        arm.Forearm.MiddleState.rotation = foreMiddle;
        arm.Forearm.TurnLeftState.rotation = foreLeft;
        arm.Forearm.TurnRightState.rotation = foreRight;
    }

    private void BuildMotoController(SceneObject root)
    {
        var controller = root.AddComponent<MotorcycleController>();
        // Engine and brake each get a child object with its own source, so their loops can sound
        // together at separate volumes. They are only set up here and handed to the controller.
        var engineSource = root.CreateChild("Engine").AddComponent<Overcity.Engine.Audio.AudioSource>();
        engineSource.Loop = true;
        engineSource.Volume = 0.3f;
        engineSource.SpatialBlend = 1f;
        var brakeSource = root.CreateChild("Brake").AddComponent<Overcity.Engine.Audio.AudioSource>();
        brakeSource.Loop = true;
        brakeSource.Volume = 0.2f;
        brakeSource.SpatialBlend = 1f;
        controller.EngineAudioSource = engineSource;
        controller.BrakeAudioSource = brakeSource;
        controller.ScratchParticles = cars.Sparks;
        controller.EngineTorque = 900f;
        controller.Brake = 1800f;
    }

    // ---------------------------------------------------------------- shared parts

    private static SceneObject Stand(SceneObject root, Vector3 size)
    {
        var stand = root.CreateChild("Stand");
        stand.Layer = GameLayers.BigDynamic;
        var box = stand.AddComponent<BoxCollider>();
        box.Size = size;
        // Raised by half its height so that its underside is level with the bike's origin: a
        // height of 0.1 spans 0 to 0.1.
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        return stand;
    }

    private static BikeTrigger RiderZone(SceneObject root, Vector3 center, Vector3 size)
    {
        var zone = root.CreateChild("RiderZone");
        zone.Layer = GameLayers.BigDynamic;
        var box = zone.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = true;
        var trigger = zone.AddComponent<BikeTrigger>();
        // The zone is in place from the start, but its component is switched off until something
        // enables it.
        trigger.Enabled = false;
        return trigger;
    }

    // Entry 0 on the bike's left, 1 on its right, 2 a rider taken off, 3 where the puller stands, 4 a dead rider.
    private static void Points(SceneObject root, DrivableVehicle vehicle, Vector3 centerOfMass, float side)
    {
        var points = root.CreateChild("VehiclePoints");
        vehicle.VehiclePoints.CenterOfMass = points.CreateChild("CenterOfMass", centerOfMass).Transform;
        vehicle.VehiclePoints.DriverPosition = points.CreateChild("DriverPosition", new Vector3(0f, 0.9f, -0.25f)).Transform;
        vehicle.VehiclePoints.TrafficDriverPosition = points.CreateChild("TrafficDriverPosition", new Vector3(0f, 0.9f, -0.25f)).Transform;
        // The order is the contract, since places are known by index, so add new ones at the end.
        // The side entries face the bike, 90 from the left and 270 from the right. With a side of
        // 0.8 the pulled-out rider lands at x -1.8 and the puller stands at -1.1, between him and
        // the bike.
        vehicle.VehiclePoints.EnterFromPositions =
        [
            Point(points, "EnterLeft", new Vector3(-side, 0f, -0.1f), 90f),
            Point(points, "EnterRight", new Vector3(side, 0f, -0.1f), 270f),
            Point(points, "PulledOut", new Vector3(-side - 1f, 0f, 0.4f), 0f),
            Point(points, "Puller", new Vector3(-side - 0.3f, 0f, 0.2f), 90f),
            Point(points, "DeadRider", new Vector3(-side - 0.9f, 0f, -0.6f), 0f),
        ];
        // To the left like the pulled-out places, but turned away from the bike and 0.2 above the
        // ground.
        vehicle.VehiclePoints.JumpOutPosition = Point(points, "JumpOut", new Vector3(-side - 0.4f, 0.2f, 0f), 270f);
    }

    private static WaterSensor Sensor(SceneObject root)
    {
        var water = root.CreateChild("WaterSensor", new Vector3(0f, 0.6f, 0f));
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        // Centred at 0.6, the sphere spans 0.35 to 0.85 above the origin, so water shallower than
        // 0.35 does not touch it.
        sphere.Radius = 0.25f;
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        return water.AddComponent<WaterSensor>();
    }

    private WheelCollider Wheel(Overcity.Engine.Engine engine, SceneObject wheels, SceneObject look, string name, Vector3 mountAt, float radius, float width, bool bikeWheel)
    {
        // Two wheels carry the whole 500 kg.
        var wheel = SprungWheel(engine, wheels, look, name, mountAt, radius, width * 0.5f, 0.2f, 12f, tyre, out var holder, out var turning);
        // Spokes show the wheel turning.
        foreach (float angle in new[] { 0f, 60f, 120f })
        {
            // Each bar runs through the hub, so three of them 60 degrees apart read as six spokes.
            // A length of 1.8 radii stops short of the tyre's edge: 0.612 across a 0.68 bicycle
            // wheel.
            var spoke = holder.CreateChild("Spoke");
            spoke.Transform.LocalRotation = Quat.Euler(angle, 0f, 0f);
            spoke.Transform.LocalScale = new Vector3(width * 0.6f, radius * 1.8f, 0.025f);
            spoke.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
            spoke.AddComponent<MeshRenderer>().SharedMaterial = chrome;
        }
        turning.IsBikeWheel = bikeWheel;
        // Parked, the wheel stands where a rolling wheel would sit.
        holder.Transform.LocalPosition = new Vector3(0f, radius, mountAt.Z);
        return wheel;
    }

    /// <summary>
    /// Stretches a cube along its z to the distance between the ends, centres it halfway, then
    /// turns z onto the line. The ends are in the parent's axes.
    /// </summary>
    private static void Tube(Overcity.Engine.Engine engine, SceneObject parent, Vector3 from, Vector3 to, float thickness, Material material)
    {
        var mid = (from + to) * 0.5f;
        var along = to - from;
        var part = Part(engine, parent, PrimitiveType.Cube, mid, new Vector3(thickness, thickness, along.Length()), material);
        // Normalizing a zero vector gives NaN, which would spoil the rotation, so ends closer than
        // 0.0001 keep the part unturned.
        if (along.LengthSquared() > 1e-8f)
        {
            part.Transform.LocalRotation = Quat.LookRotation(Vector3.Normalize(along));
        }
    }
}
