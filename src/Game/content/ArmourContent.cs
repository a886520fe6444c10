/*
 * Builds three drivable war machines from primitive shapes, with their guns, sounds, smoke and
 * animation, and sets them out on a painted lot. Place is the way in: it makes one content object,
 * whose constructor prepares the clips and templates, then draws the lot and instantiates and
 * initialises each machine. A machine's builder adds body, hull, looks and seats, and refers to
 * separate templates for its driving controller and guns. The mechs also get an animation graph,
 * built once per content object, whose clips find the model's parts by name. Wheel lists, bone
 * names and pose indices are parallel data and have to be changed together.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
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
/// The city's armour: a tank with its turret and cannon, a two-legged mech and a four-legged spider mech, parked
/// at the military depot on the open lot of the north-east outskirts, between the last houses and the arena.
/// </summary>
public sealed class ArmourContent
{
    /// <summary>The depot's centre: the open lot of the north band east of its last house.</summary>
    public static readonly Vector3 DepotCentre = new(366f, City.CityLayout.CurbHeight, 440f);

    public const float TankMass = 9000f;
    /// <summary>
    /// Shared by the wheel colliders, the resting height of the visible wheels and the distance the
    /// track links travel per offset, so a change here keeps all three in step.
    /// </summary>
    public const float TankWheelRadius = 0.42f;
    /// <summary>
    /// Has to be at least 2: the wheel spacing divides by this count minus one, and a single wheel
    /// would get a NaN position.
    /// </summary>
    public const int TankWheelsPerSide = 6;
    public const float MechMass = 5000f;

    /// <summary>The biped's walking speed and turning rate at full stick.</summary>
    public const float BipedWalkSpeed = 3f;

    /// <summary>
    /// In degrees a second. The turning clip lasts 1.2 seconds, so one loop of it turns the biped
    /// by 60 degrees.
    /// </summary>
    public const float BipedTurnRate = 50f;

    /// <summary>The spider's walking speed and turning rate at full stick.</summary>
    public const float SpiderWalkSpeed = 4f;

    /// <summary>
    /// Also in degrees a second: the spider's 0.9 second turning clip covers 63 degrees a loop.
    /// </summary>
    public const float SpiderTurnRate = 70f;

    /// <summary>The tank's cannon: one shell a reload, endless; its shell flies fast and blows up where it lands.</summary>
    public static readonly GunsContent.GunValues Cannon = new("TankCannon", WeaponNameList.RPG, WeaponTypes.Heavy, RangedWeaponType.RocketLauncher, AmmoTypes.Rocket,
        200f, 0.4f, 1, 2.5f, 0f, 0f, 1, new Color(1f, 0.6f, 0.2f), new Vector3(0.2f, 0.2f, 0.4f), 0.5f, DamageType.Explosion);

    /// <summary>
    /// These materials belong to the content object, so the machines built from it share them. Two
    /// of the paint colours also go to the mechs, and this one to the tank, as the colour reported
    /// in m_Colors.
    /// </summary>
    private readonly Material olive = new(Color.FromHex("#4B5320"));
    private readonly Material darkOlive = new(Color.FromHex("#353B17"));
    private readonly Material steel = new(new Color(0.2f, 0.21f, 0.22f));
    private readonly Material rubber = new(new Color(0.07f, 0.07f, 0.08f));
    private readonly Material mechPaint = new(Color.FromHex("#6C7A89"));
    private readonly Material spiderPaint = new(Color.FromHex("#8D5524"));
    /// <summary>
    /// Unlit, so the visor strip keeps its full colour in shadow and at night.
    /// </summary>
    private readonly Material visor = new(Color.FromHex("#FFB703")) { Unlit = true };
    /// <summary>
    /// Kept because the builders take the cars' smoke and explosion from it for the armour's hull
    /// status.
    /// </summary>
    private readonly VehicleContent cars;

    /// <summary>
    /// Clips are made first, and each template follows the clips and templates its builder reads:
    /// the shell before the cannon, the cannon before the tank's guns. Keep that order when adding
    /// one, or a property may still be null when it is read.
    /// </summary>
    public ArmourContent(VehicleContent cars)
    {
        this.cars = cars;
        TankEngine = AudioClips.EngineHum("TankEngine", 34f, 11, 0.5f);
        MechHum = AudioClips.EngineHum("MechHum", 50f, 12, 0.25f);
        Footstep = AudioClips.NoiseBurst("MechStep", 0.35f, 0.09f, 0.9f, 13, 0.7f);
        Servo = AudioClips.Tone("MechServo", 220f, 0.9f, 0.3f, Waveform.Saw, 0.05f, 0.2f);
        CannonShot = AudioClips.Explosion("CannonShot", 14);
        Reload = AudioClips.Click("CannonReload");
        Shell = new Template("TankShell", BuildShell);
        CannonTemplate = new Template("TankCannon", BuildCannon);
        // The laser's reach of 120 is given here and not in the shared laser values, so the mech's
        // range can change without touching the hand-held gun.
        MechLaser = new Template("MechLaser", r => MountedGun(r, GunsContent.Laser, 120f));
        MechLauncher = new Template("MechLauncher", BuildMechLauncher);
        // The two exhausts and the dust share one recipe and differ in colour, particles a second
        // and largest size.
        Exhaust = new Template("TankExhaust", r => Smoke(r, new Color(0.5f, 0.5f, 0.5f, 0.35f), 6f, 0.5f));
        HeavyExhaust = new Template("TankHeavyExhaust", r => Smoke(r, new Color(0.2f, 0.2f, 0.2f, 0.4f), 10f, 0.45f));
        Dust = new Template("TrackDust", r => Smoke(r, new Color(0.7f, 0.64f, 0.52f, 0.22f), 3f, 0.5f));
        TankDriving = new Template("TankController", BuildTankController);
        TankGuns = new Template("TankGunController", BuildTankGuns);
        MechGuns = new Template("MechGunController", BuildMechGuns);
        // The type argument picks the controller component, and the string becomes its ConfigName;
        // both mechs otherwise get the same set-up.
        BipedDriving = new Template("MechBigfootController", r => BuildMechController<MechBigfootController>(r, "BigFoot"));
        SpiderDriving = new Template("MechSpiderController", r => BuildMechController<MechSpiderController>(r, "MechSpider"));
    }

    public AudioClip TankEngine { get; }

    public AudioClip MechHum { get; }

    public AudioClip Footstep { get; }

    public AudioClip Servo { get; }

    public AudioClip CannonShot { get; }

    public AudioClip Reload { get; }

    /// <summary>The cannon's shell and the cannon that fires it.</summary>
    public Template Shell { get; }

    public Template CannonTemplate { get; }

    /// <summary>The mechs' guns: a laser at each gun point and a homing launcher.</summary>
    public Template MechLaser { get; }

    public Template MechLauncher { get; }

    public Template Exhaust { get; }

    public Template HeavyExhaust { get; }

    public Template Dust { get; }

    public Template TankDriving { get; }

    public Template TankGuns { get; }

    public Template MechGuns { get; }

    public Template BipedDriving { get; }

    public Template SpiderDriving { get; }

    /// <summary>The depot's ground marks and its three machines.</summary>
    public static void Place(VehicleContent cars)
    {
        var engine = Overcity.Engine.Engine.Current;
        var content = new ArmourContent(cars);
        BuildDepot(engine);
        // The x offsets -18, 0 and 18 are the middles of the bays painted by BuildDepot. The tank
        // starts higher than the mechs because it comes to rest on sprung wheels, while their foot
        // boxes end level with the root.
        Park(engine, content.Tank("Tank"), DepotCentre + new Vector3(-18f, 0.35f, 0f), 0f);
        Park(engine, content.BipedMech("Mech"), DepotCentre + new Vector3(0f, 0.05f, 0f), 0f);
        Park(engine, content.SpiderMech("Spider Mech"), DepotCentre + new Vector3(18f, 0.05f, 0f), 0f);
    }

    private static void Park(Overcity.Engine.Engine engine, Template template, Vector3 at, float yaw)
    {
        // Works for templates whose root carries a DrivableVehicle, as the tank and mech builders
        // ensure. Any other template would give null here and fail on the next line.
        var vehicle = engine.Instantiate(template, at, Quat.Euler(0f, yaw, 0f)).GetComponent<DrivableVehicle>()!;
        // Set before Init, so that the flag is already in place for anything that runs during
        // initialisation.
        vehicle.PlacedInCity = true;
        vehicle.Init();
    }

    private static void BuildDepot(Overcity.Engine.Engine engine)
    {
        var depot = new SceneObject("MilitaryDepot");
        depot.Transform.Position = DepotCentre;
        var concrete = new Material(Color.FromHex("#6B6F72"));
        var yellow = new Material(Color.FromHex("#E9C46A"));
        Slab(engine, depot, new Vector3(0f, 0.01f, 0f), new Vector3(60f, 0.02f, 26f), concrete);
        foreach (float x in new[] { -27f, -9f, 9f, 27f })
        {
            Slab(engine, depot, new Vector3(x, 0.03f, 0f), new Vector3(0.3f, 0.02f, 22f), yellow);
        }
        // Closes the bays at the back: 54 long, it reaches from the first line at -27 to the last
        // at 27.
        Slab(engine, depot, new Vector3(0f, 0.03f, -11f), new Vector3(54f, 0.02f, 0.3f), yellow);
    }

    private static void Slab(Overcity.Engine.Engine engine, SceneObject parent, Vector3 at, Vector3 size, Material material)
    {
        var o = parent.CreateChild("Mark", at);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        // A mark gets a mesh and a renderer but no collider, so the machines rest on the ground
        // beneath and not on the paint.
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // ---------------------------------------------------------------- weapons and effects

    private void BuildShell(SceneObject root)
    {
        // Keeps raycasts that leave this layer out from hitting the shell in flight. The visible
        // child is given the layer as well, further down.
        root.Layer = GameLayers.IgnoreRaycast;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 10f;
        // Flat and fast: the shell goes where the barrel points until it strikes something.
        body.UseGravity = false;
        // The shell's line of flight finds what it strikes: a solid ball would skim along the ground instead.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.12f;
        sphere.IsTrigger = true;
        var look = root.CreateChild("Shell");
        look.Layer = GameLayers.IgnoreRaycast;
        look.Transform.LocalScale = new Vector3(0.16f, 0.16f, 0.5f);
        look.AddComponent<MeshFilter>().Mesh = root.Engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        look.AddComponent<MeshRenderer>().SharedMaterial = steel;
        var shell = root.AddComponent<BallisticProjectile>();
        shell.ExplosionPrefab = ExplosivesContent.RocketExplosion;
        shell.ExplosionRange = 7f;
        // Blast and direct strike both follow the cannon's Damage, the blast in full and the
        // strike at half: a Damage of 200 gives 200 and 100. Balancing the cannon therefore needs
        // a change in one place.
        shell.ExplosionDamage = Cannon.Damage;
        shell.ExplosionForce = 9f;
        shell.ProjectileDamage = Cannon.Damage * 0.5f;
        var trail = root.CreateChild("Trail").AddComponent<TrailRenderer>();
        var colour = new Color(1f, 0.85f, 0.6f, 0.7f);
        trail.LifeTime = 0.35f;
        trail.StartWidth = 0.25f;
        trail.EndWidth = 0.05f;
        trail.StartColor = colour;
        // Keeps the red, green and blue and takes alpha to zero, so the tail fades out without
        // shifting towards black.
        trail.EndColor = colour with { A = 0f };
        trail.SharedMaterial = new Material(colour, "ShellTrail") { Unlit = true };
        // The trail starts switched off, and the projectile gets a reference to it on the next
        // line so that it can be switched on for a flight.
        trail.Emitting = false;
        shell.Trail = trail;
    }

    private void BuildCannon(SceneObject root)
    {
        // The cast holds while BuildGun makes a projectile weapon from the Cannon values. If those
        // values change to a kind that is not a RangeWeaponProjectile, building the cannon throws
        // an InvalidCastException.
        var gun = (RangeWeaponProjectile)GunsContent.BuildGun(root, Cannon, ownKind: true);
        gun.Projectile = Shell;
        gun.ProjectileSpeedRate = 90f;
        gun.CurveRate = 0f;
        gun.IsFiniteAmmo = false;
        gun.AttackDistance = 250f;
        gun.ShootAlarmRange = 40f;
        gun.BigGun = false;
        gun.SoundAttack = CannonShot;
        gun.RechargeSound = Reload;
        // The barrel is the tank's own: the launcher's block stays out of sight inside it.
        foreach (var o in gun.WeaponObjects)
        {
            // Hidden and not destroyed, so the references in WeaponObjects stay valid for code
            // that walks the list.
            o.SetActive(false);
        }
    }

    /// <summary>
    /// Turns a gun made from shared values into a vehicle's gun: endless ammunition, its own reach
    /// and a tracer. The settings come after BuildGun because they are made on the weapon it
    /// returns.
    /// </summary>
    private static void MountedGun(SceneObject root, GunsContent.GunValues values, float reach)
    {
        var gun = GunsContent.BuildGun(root, values);
        gun.IsFiniteAmmo = false;
        gun.AttackDistance = reach;
        gun.ShootAlarmRange = 30f;
        gun.BigGun = false;
        CombatEffectsContent.AddLaserTracer(gun);
    }

    private void BuildMechLauncher(SceneObject root)
    {
        var launcher = (RangeWeaponProjectile)GunsContent.BuildGun(root, GunsContent.HomingLauncher, ownKind: true);
        launcher.IsFiniteAmmo = false;
        launcher.AttackDistance = 200f;
        launcher.AmmoCartridgeCapacity = 1;
        // With a cartridge of one and endless ammunition, this delay is what paces the launcher:
        // one missile, then two seconds of reloading.
        launcher.RechargeDelay = 2f;
        launcher.BigGun = false;
        launcher.SoundAttack = AudioClips.NoiseBurst("MissileLaunch", 0.5f, 0.2f, 0.6f, 15, 0.6f);
    }

    private static void Smoke(SceneObject root, Color colour, float rate, float size)
    {
        var p = root.AddComponent<ParticleSystem>();
        p.StartLifetime = new Vector2(0.8f, 1.6f);
        p.StartSpeed = new Vector2(0.6f, 1.4f);
        // The size argument is the largest starting size and the smallest is 60 percent of it. For
        // 0.5 that is 0.3 to 0.5, and growth by 2.5 can bring a puff to 1.25.
        p.StartSize = new Vector2(size * 0.6f, size);
        p.StartColor = colour;
        p.StartColorMax = colour;
        p.ColorOverLifetime = ParticleSystem.Fade(colour, new Color(colour.R, colour.G, colour.B, 0f));
        p.SizeOverLifetime = ParticleSystem.Grow(1f, 2.5f);
        // Puffs live in world space, so they stay behind where they were released instead of being
        // dragged along with the vehicle.
        p.SimulationSpace = ParticleSystemSimulationSpace.World;
        p.ConeAngle = 20f;
        p.RateOverTime = rate;
        // Room to spare at the present rates: the heaviest exhaust releases 10 a second living at
        // most 1.6 seconds, about 16 at once. A rate above 25 could reach the limit.
        p.MaxParticles = 40;
        p.PlayOnAwake = true;
        // The system plays from the start but releases nothing until Emitting is turned on, so a
        // parked machine does not smoke.
        p.Emitting = false;
    }

    // ---------------------------------------------------------------- tank

    /// <summary>A tank: hull, six road wheels a side under two tracks, sprockets, and the turret with its cannon.</summary>
    public Template Tank(string name) => new(name, BuildTank);

    /// <summary>
    /// Negative x is the left side throughout this method. Collision comes from the hull box and
    /// the wheel colliders, and what hangs under the Model object and the turret is what the player
    /// sees.
    /// </summary>
    private void BuildTank(SceneObject root)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = TankMass;
        // Lies below the wheel mounts at 0.75, which helps the hull stay upright on slopes and in
        // sharp turns.
        body.CenterOfMass = new Vector3(0f, 0.3f, 0f);
        var tank = root.AddComponent<DrivableTank>();
        tank.VehicleControllerPrefab = TankDriving;
        tank.GunController = TankGuns;
        tank.MaxSpeed = 60f;
        // Measured from the middle of the tank. The mudguards reach 1.45 + 0.375 = 1.825 to each
        // side, so 2.6 puts the driver clear of them.
        tank.ExitLeftMinDistance = 2.6f;
        tank.ExitRightMinDistance = 2.6f;
        tank.ExitUpMinDistance = 3.5f;
        // It rolls over people at a walking pace, and its armour takes no harm from walls.
        tank.SpeedForImpact = 2.5f;
        tank.DamagingFromCollision = false;

        // The box is 1.1 high around 1.15, so it spans heights 0.6 to 1.7 and leaves the ground to
        // the wheels. Size comes before centre; both are vectors, so swapping them would compile.
        var hull = Hull(root, new Vector3(3f, 1.1f, 6.2f), new Vector3(0f, 1.15f, 0f), 4000f);
        var status = hull.GetComponent<VehicleStatus>()!;
        status.CarSmokes = cars.Smokes;
        status.SmokePoint = hull.CreateChild("SmokePoint", new Vector3(0f, 1.8f, -2.4f));
        status.Explosion = cars.Explosion;
        status.IsArmored = true;

        var look = root.CreateChild("Model");
        // Collects the parts that carry the main paint, and goes to m_Renderers at the end. Dark
        // olive, steel and rubber parts are left out; the turret block joins further down.
        var painted = new List<Renderer>
        {
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.15f, 0f), new Vector3(2.5f, 0.9f, 6f), olive),
            Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.2f, 3.15f), new Vector3(2.4f, 0.55f, 0.4f), olive),
        };
        // Mudguards over the tracks.
        foreach (float x in new[] { -1.45f, 1.45f })
        {
            Part(engine, look, PrimitiveType.Cube, new Vector3(x, 1.5f, 0f), new Vector3(0.75f, 0.06f, 6.3f), darkOlive);
        }
        Part(engine, look, PrimitiveType.Cube, new Vector3(0f, 1.62f, -2.6f), new Vector3(1.8f, 0.1f, 0.8f), darkOlive);

        var wheels = root.CreateChild("Wheels");
        tank.Wheels = wheels;
        // Six lists, three a side, filled in the same pass. Index i in each of a side's lists
        // means the same wheel, counted from the front, and the order has to survive any change.
        var left = new List<WheelCollider>();
        var right = new List<WheelCollider>();
        var leftLooks = new List<Transform>();
        var rightLooks = new List<Transform>();
        var leftBones = new List<Transform>();
        var rightBones = new List<Transform>();
        for (int i = 0; i < TankWheelsPerSide; i++)
        {
            // Spreads the wheels evenly from 2.3 to -2.3. With six a side the step is 4.6 / 5 =
            // 0.92, giving 2.3, 1.38, 0.46 and so on; wheels 0.84 across then stand 8 centimetres
            // apart.
            float z = 2.3f - i * (4.6f / (TankWheelsPerSide - 1));
            foreach (float x in new[] { -1.45f, 1.45f })
            {
                // The collider hangs under Wheels and the visible wheel under Model. Names run
                // from L0 and R0 at the front to L5 and R5 at the back.
                var wheel = SprungWheel(engine, wheels, look, (x < 0f ? "L" : "R") + i, new Vector3(x, 0.75f, z), TankWheelRadius, 0.5f, 0.3f, 60f, steel, out var holder, out var turning);
                // The tank's controller puts the wheels on the ground and turns them with the track.
                turning.Enabled = false;
                // Twelve springs carry 9000 kg, about 88,300 newtons at a gravity of 9.81, so each
                // gives by roughly 4.6 centimetres at rest. A heavier tank needs stiffer springs
                // to keep its ride height.
                wheel.SuspensionSpring = new JointSpring { Spring = 160000f, Damper = 16000f, TargetPosition = 0.5f };
                // Tracks slide sideways as a skid-steer turns; forward they grip.
                wheel.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.3f, ExtremumValue = 0.8f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 0.6f };
                // Lifts the visible wheel by its own radius, so that its rim touches the height of
                // the tank's origin before the controller first moves it.
                holder.Transform.LocalPosition = new Vector3(x, TankWheelRadius, z);
                // A piece 0.95 long on a spacing of 0.92 overlaps its neighbours by 3 centimetres,
                // so the lower run of the track shows no gaps while the pieces move with the
                // wheels.
                var bone = Part(engine, look, PrimitiveType.Cube, new Vector3(x, 0.04f, z), new Vector3(0.62f, 0.08f, 0.95f), rubber).Transform;
                bone.SceneObject.Name = "TrackPiece";
                (x < 0f ? left : right).Add(wheel);
                (x < 0f ? leftLooks : rightLooks).Add(holder.Transform);
                (x < 0f ? leftBones : rightBones).Add(bone);
            }
        }
        tank.WheelCollidersLeft = [.. left];
        tank.WheelCollidersRight = [.. right];
        tank.WheelTransformLeft = [.. leftLooks];
        tank.WheelTransformsRight = [.. rightLooks];
        tank.TrackBoneTransformsLeft = [.. leftBones];
        tank.TrackBoneTransformsRight = [.. rightBones];

        // Sprocket at the front, idler at the back of each side, and the upper run of each track with its links.
        var gearsLeft = new List<Transform>();
        var gearsRight = new List<Transform>();
        foreach (float x in new[] { -1.45f, 1.45f })
        {
            // Front before back, so each side's gear list holds the front sprocket at 0 and the
            // rear idler at 1.
            foreach (float z in new[] { 2.95f, -2.95f })
            {
                var gear = look.CreateChild("Sprocket", new Vector3(x, 0.75f, z));
                var disc = Part(engine, gear, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.3f, 0.6f), steel);
                // A cylinder stands along y; a quarter turn about z lays it along x, like an axle.
                disc.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
                // This bar sticks out of the round disc, which makes the turning of the gear
                // visible.
                Part(engine, gear, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.62f, 0.1f, 0.7f), darkOlive);
                (x < 0f ? gearsLeft : gearsRight).Add(gear.Transform);
            }
            var run = Part(engine, look, PrimitiveType.Cube, new Vector3(x, 1.22f, 0f), new Vector3(0.62f, 0.08f, 5.9f), rubber);
            run.SceneObject.Name = x < 0f ? "TrackLeft" : "TrackRight";
            var treads = run.SceneObject.AddComponent<TrackTreads>();
            treads.Track = run;
            var links = new List<Transform>();
            var linksHolder = look.CreateChild("Links", new Vector3(x, 1.28f, 0f));
            for (int k = 0; k < 14; k++)
            {
                // The links start stacked at the holder's middle, and nothing in this method
                // spaces them. TrackTreads gets them together with the length of the run they have
                // to cover.
                links.Add(Part(engine, linksHolder, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.64f, 0.05f, 0.12f), steel).Transform);
            }
            treads.Links = [.. links];
            // Has to match the length of the run built above. The offset factor below comes to
            // 1000 x 0.01745 x 0.42, about 7.33, so one whole offset is longer than the run
            // itself.
            treads.RunLength = 5.9f;
            // One whole offset is a thousand degrees of the wheels' spin: that far along a wheel's rim.
            treads.OffsetToRun = 1000f * Quat.Deg2Rad * TankWheelRadius;
            if (x < 0f)
            {
                tank.TrackObjectLeft = run;
            }
            else
            {
                tank.TrackObjectRight = run;
            }
        }
        tank.UselessGearTransformsLeft = [.. gearsLeft];
        tank.UselessGearTransformsRight = [.. gearsRight];

        // The turret turns on its ring above the hull's middle; the barrel pitches at its front.
        var tower = root.CreateChild("Tower", new Vector3(0f, 1.95f, -0.3f));
        // The turret hangs on the root and not on Model, so it can turn apart from the hull, but
        // its block still belongs to the painted set.
        painted.Add(Part(engine, tower, PrimitiveType.Cube, new Vector3(0f, 0f, 0f), new Vector3(2.1f, 0.7f, 2.6f), olive));
        Part(engine, tower, PrimitiveType.Cube, new Vector3(0f, 0.1f, 1.4f), new Vector3(1.2f, 0.5f, 0.4f), darkOlive);
        Part(engine, tower, PrimitiveType.Cylinder, new Vector3(0.55f, 0.45f, -0.5f), new Vector3(0.6f, 0.12f, 0.6f), darkOlive);
        var barrel = tower.CreateChild("MainGun", new Vector3(0f, 0.05f, 1.55f));
        // The tube is 3.2 long and centred 1.6 ahead, which puts its rear end on the MainGun
        // pivot. Pitching that object swings the barrel about its root and not about its middle.
        Part(engine, barrel, PrimitiveType.Cube, new Vector3(0f, 0f, 1.6f), new Vector3(0.2f, 0.2f, 3.2f), steel);
        Part(engine, barrel, PrimitiveType.Cube, new Vector3(0f, 0f, 3.15f), new Vector3(0.3f, 0.3f, 0.35f), steel);
        // The collar ends at 3.15 + 0.175 = 3.325, so a shell leaving from 3.4 starts just outside
        // the barrel.
        var muzzle = barrel.CreateChild("MainGunOut", new Vector3(0f, 0f, 3.4f));
        tank.Tower = tower;
        tank.MainGun = barrel;
        tank.MainGunOut = muzzle;
        tank.ExhaustGasPoint = root.CreateChild("ExhaustGasPoint", new Vector3(0.8f, 1.7f, -3.05f));
        // Half a turn about y faces the rear and the pitch of -60 tilts the outlet upwards, so
        // smoke leaves up and backwards.
        tank.ExhaustGasPoint.Transform.LocalRotation = Quat.Euler(-60f, 180f, 0f);
        // Driven by an autopilot, the tank's crew aims and fires the cannon itself.
        var crewGun = root.AddComponent<AutoPilotGunController>();
        // Uses the same cannon template as the gun controller for a driver, so both ways of firing
        // share the shell, damage and reload.
        crewGun.LauncherPrefab = CannonTemplate;
        crewGun.FirekickForce = 1;
        tank.m_Colors = [olive.Color];
        // Pairs with m_Colors above. By now the list also holds the turret block, so it must not
        // be copied any earlier.
        tank.m_Renderers = [.. painted];

        Points(root, tank, new Vector3(0f, 0.6f, 0f), 2.8f, new Vector3(0f, 1.6f, 0.5f));
        tank.WaterSensor = Sensor(root, new Vector3(0f, 1.4f, 0f));
        // Done when the parts under Model are all in place. The turret is a child of the root and
        // so lies outside the object passed here.
        BodyLods.AddToCar(look, olive, new Vector3(0f, 1.2f, 0f), new Vector3(3.2f, 1.8f, 6.4f));
    }

    private void BuildTankController(SceneObject root)
    {
        // The driving logic is a template of its own, which the tank refers to through
        // VehicleControllerPrefab, so the vehicle itself can stand parked without a controller.
        var controller = root.AddComponent<TankController>();
        controller.VehicleType = VehicleType.Tank;
        controller.ConfigName = "Tank";
        var source = root.CreateChild("Engine").AddComponent<AudioSource>();
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Volume = 0.4f;
        controller.EngineRunningAudioSource = source;
        controller.EngineRunningAudioClip = TankEngine;
        controller.EngineTorque = 2600f;
        controller.BrakeTorque = 6000f;
        controller.SteerTorque = 3f;
        controller.TrackOffset = 0.04f;
        // Torque falls in a straight line from full at 0 to 35 percent at 60, which is also the
        // tank's MaxSpeed. Halfway, at 30, the factor is 0.675; change the end point along with
        // the top speed.
        controller.EngineTorqueCurve = AnimationCurve.Linear(0f, 1f, 60f, 0.35f);
        controller.WheelSlipPrefab = Dust;
        controller.NormalExhaustGas = Exhaust;
        controller.HeavyExhaustGas = HeavyExhaust;
    }

    private void BuildTankGuns(SceneObject root)
    {
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Volume = 0.5f;
        var guns = root.AddComponent<TankGunController>();
        // The gun controller holds the template and not a built cannon, so changes to the weapon
        // belong in BuildCannon.
        guns.LauncherPrefab = CannonTemplate;
        // A kick of a metre a second on the whole hull.
        guns.FirekickForce = 1;
    }

    // ---------------------------------------------------------------- mechs

    /// <summary>The biped: two legs under a hull with a gun on each side and a launcher on its back; it faces its minus z.</summary>
    public Template BipedMech(string name) => new(name, root => BuildMech(root, spider: false));

    /// <summary>The spider: four legs under a flat hull with a turning upper part that carries the guns.</summary>
    public Template SpiderMech(string name) => new(name, root => BuildMech(root, spider: true));

    /// <summary>
    /// Builds both mechs, with the flag choosing sizes, model, controller and clips. They face
    /// minus z, so visors, toes and muzzles have negative z. The animated parts must keep the names
    /// listed in BipedBones and SpiderBones, or their clips no longer find them.
    /// </summary>
    private void BuildMech(SceneObject root, bool spider)
    {
        var engine = root.Engine;
        root.Layer = GameLayers.BigDynamic;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = MechMass;
        body.CenterOfMass = new Vector3(0f, 1f, 0f);
        var mech = root.AddComponent<DrivableMech>();
        // Both templates come from the constructor. The choice has to agree with the animation
        // graph picked below, since a controller and a graph of different mechs would not fit
        // together.
        mech.VehicleControllerPrefab = spider ? SpiderDriving : BipedDriving;
        mech.GunControllerPrefab = MechGuns;
        mech.MaxSpeed = 20f;
        mech.ExitLeftMinDistance = 2.6f;
        mech.ExitRightMinDistance = 2.6f;
        mech.DamagingFromCollision = false;
        var paint = spider ? spiderPaint : mechPaint;

        // The feet stand on a flat box; the hull above is the mech's target.
        var feet = root.CreateChild("Feet", new Vector3(0f, 0.45f, 0f));
        feet.Layer = GameLayers.BigDynamic;
        // The box is 0.9 high and centred at 0.45, so its underside is level with the root and the
        // mech stands at the height where it is placed.
        feet.AddComponent<BoxCollider>().Size = spider ? new Vector3(3.6f, 0.9f, 3.6f) : new Vector3(2.2f, 0.9f, 1.6f);
        // The biped's target box spans heights 2.6 to 4.4 and the spider's 1.5 to 2.7. Between the
        // foot box and this one there is no collider, so shots can pass among the legs.
        var hull = Hull(root, spider ? new Vector3(2.4f, 1.2f, 2.6f) : new Vector3(2.2f, 1.8f, 1.8f), spider ? new Vector3(0f, 2.1f, 0f) : new Vector3(0f, 3.5f, 0f), 2500f);
        var status = hull.GetComponent<VehicleStatus>()!;
        status.CarSmokes = cars.Smokes;
        status.SmokePoint = hull.CreateChild("SmokePoint", new Vector3(0f, spider ? 2.8f : 4.5f, 0f));
        status.Explosion = cars.Explosion;
        status.IsArmored = true;

        var look = root.CreateChild("Model");
        var painted = new List<Renderer>();
        // The part that carries guns and launcher: the spider's turning upper part or the biped's
        // torso. Each branch must set it, because the weapons below are placed relative to it.
        SceneObject gunsCarrier;
        if (spider)
        {
            var pelvis = look.CreateChild("SpiderBody", new Vector3(0f, 1.9f, 0f));
            painted.Add(Part(engine, pelvis, PrimitiveType.Cube, Vector3.Zero, new Vector3(2.2f, 0.7f, 2.4f), paint));
            // Letters follow the model's axes: F is minus z, the way the mech faces, B is plus z,
            // L is minus x and R is plus x.
            foreach (var (x, z, n) in new[] { (-1f, -1f, "FL"), (1f, -1f, "FR"), (-1f, 1f, "BL"), (1f, 1f, "BR") })
            {
                var hip = pelvis.CreateChild("Hip" + n, new Vector3(x * 1f, 0f, z * 1.1f));
                // Turns the hip so that its own z axis points outwards along the diagonal:
                // Atan2(-1, -1) is -135 degrees for FL, Atan2(1, 1) is 45 for BR. One leg shape
                // then serves all four corners.
                hip.Transform.LocalRotation = Quat.Euler(0f, MathF.Atan2(x, z) * Quat.Rad2Deg, 0f);
                // Starts unrotated inside the hip. The clips turn the thigh and leave the hip
                // alone, so the same angles mean the same movement on each leg whatever its
                // direction.
                var thigh = hip.CreateChild("Thigh" + n);
                // The box runs from 0 to 1.6 along z, so it begins at the thigh's pivot and ends
                // where the knee is attached.
                Part(engine, thigh, PrimitiveType.Cube, new Vector3(0f, 0.25f, 0.8f), new Vector3(0.3f, 0.3f, 1.6f), paint);
                var knee = thigh.CreateChild("Knee" + n, new Vector3(0f, 0.3f, 1.6f));
                Part(engine, knee, PrimitiveType.Cube, new Vector3(0f, -1.05f, 0.2f), new Vector3(0.25f, 2.1f, 0.25f), steel);
            }
            var upper = pelvis.CreateChild("UpperPart", new Vector3(0f, 0.75f, 0f));
            painted.Add(Part(engine, upper, PrimitiveType.Cube, Vector3.Zero, new Vector3(1.4f, 0.7f, 1.6f), paint));
            Part(engine, upper, PrimitiveType.Cube, new Vector3(0f, 0.1f, -0.82f), new Vector3(0.9f, 0.2f, 0.04f), visor);
            // Set for the spider alone. The biped has no separately turning part, and its torso is
            // moved by the clips as one of the bones.
            mech.rotatedPart = upper;
            gunsCarrier = upper;
        }
        else
        {
            var pelvis = look.CreateChild("MechPelvis", new Vector3(0f, 2.4f, 0f));
            Part(engine, pelvis, PrimitiveType.Cube, Vector3.Zero, new Vector3(1.2f, 0.5f, 0.9f), steel);
            foreach (var (x, n) in new[] { (-0.75f, "L"), (0.75f, "R") })
            {
                // The pivots sit at the joints and the boxes hang below them. Hip at 2.4, thigh
                // 1.2 and shin with foot 1.2 add up to a sole level with the root, so changing one
                // length needs another to follow.
                var thigh = pelvis.CreateChild("MechThigh" + n, new Vector3(x, 0f, 0f));
                Part(engine, thigh, PrimitiveType.Cube, new Vector3(0f, -0.6f, 0f), new Vector3(0.45f, 1.2f, 0.5f), paint);
                var shin = thigh.CreateChild("MechShin" + n, new Vector3(0f, -1.2f, 0f));
                Part(engine, shin, PrimitiveType.Cube, new Vector3(0f, -0.55f, 0f), new Vector3(0.38f, 1.1f, 0.42f), steel);
                // The foot is moved 0.15 towards minus z, so the toes stick out in the direction
                // the mech faces.
                Part(engine, shin, PrimitiveType.Cube, new Vector3(0f, -1.1f, -0.15f), new Vector3(0.7f, 0.2f, 1.1f), paint);
            }
            var torso = pelvis.CreateChild("MechTorso", new Vector3(0f, 0.3f, 0f));
            painted.Add(Part(engine, torso, PrimitiveType.Cube, new Vector3(0f, 0.8f, 0f), new Vector3(2f, 1.5f, 1.6f), paint));
            Part(engine, torso, PrimitiveType.Cube, new Vector3(0f, 1.2f, -0.82f), new Vector3(1.2f, 0.25f, 0.04f), visor);
            gunsCarrier = torso;
        }
        // The guns and the launcher point along minus z, the way the mech faces.
        float gunY = spider ? 0f : 0.7f;
        // Distance of each gun from the middle. It is wider on the biped, whose torso is 2 across
        // against 1.4 for the spider's upper part.
        float gunX = spider ? 0.85f : 1.2f;
        foreach (float x in new[] { -gunX, gunX })
        {
            // The barrel ends at -0.6 - 0.7 = -1.3, and the gun points below lie at -1.35, just
            // beyond it.
            Part(engine, gunsCarrier, PrimitiveType.Cube, new Vector3(x, gunY, -0.6f), new Vector3(0.28f, 0.28f, 1.4f), steel);
        }
        mech.LasergunPoint1 = GunPoint(gunsCarrier, "LasergunPoint1", new Vector3(-gunX, gunY, -1.35f));
        mech.LasergunPoint2 = GunPoint(gunsCarrier, "LasergunPoint2", new Vector3(gunX, gunY, -1.35f));
        var pod = gunsCarrier.CreateChild("LauncherPod", new Vector3(0f, spider ? 0.5f : 1.75f, 0.1f));
        Part(engine, pod, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.9f, 0.45f, 0.9f), steel);
        // The pod's front face is at -0.45, so this point lies 5 centimetres ahead of it and a
        // missile does not start inside the block.
        mech.LauncherPoint1 = GunPoint(pod, "LauncherPoint1", new Vector3(0f, 0.1f, -0.5f));
        mech.m_Colors = [paint.Color];
        mech.m_Renderers = [.. painted];

        var animator = root.AddComponent<Animator>();
        // The graph comes from a cache, so mechs of the same kind made by this content object
        // share one graph while each has its own Animator.
        animator.RuntimeAnimatorController = spider ? SpiderClips() : BipedClips();
        // Comes after the model is built and the graph is assigned, since binding links the clips'
        // bone names to the objects that exist at that moment.
        animator.Rebind();
        // Switched off after binding, so a parked mech is not animated until something enables the
        // animator.
        animator.Enabled = false;
        var animation = root.AddComponent<MechAnimationController>();
        animation.isSpider = spider;
        mech.AnimationController = animation;

        Points(root, mech, new Vector3(0f, 1.2f, 0f), 2.6f, new Vector3(0f, spider ? 2.2f : 3.4f, 0f));
        mech.WaterSensor = Sensor(root, new Vector3(0f, 1.6f, 0f));
    }

    private static SceneObject GunPoint(SceneObject parent, string name, Vector3 at)
    {
        var o = parent.CreateChild(name, at);
        // Half a turn makes the point's own z axis look along the mech's minus z. A weapon
        // attached here without further rotation then faces the way the mech does.
        o.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        return o;
    }

    /// <summary>
    /// One set-up for both walking controllers. The type argument must be a MechController with a
    /// parameterless constructor, and config becomes its ConfigName.
    /// </summary>
    private void BuildMechController<T>(SceneObject root, string config) where T : MechController, new()
    {
        var controller = root.AddComponent<T>();
        controller.VehicleType = VehicleType.Mech;
        controller.CameraModeType = Game.Character.Modes.Type.ThirdPersonBig;
        controller.ConfigName = config;
        controller.GroundMask = FlightContent.GroundMask;
        controller.FootStepsClip = Footstep;
        controller.IdleClip = MechHum;
        // Standing up and sitting down share one servo clip, so replacing one sound alone means
        // giving that line a clip of its own.
        controller.StadUp = Servo;
        controller.SitDown = Servo;
        var source = root.CreateChild("Engine").AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Volume = 0.5f;
        controller.EngineAudioSource = source;
        // The turning sounds exist on the biped's controller. They go with its quarter and half
        // turns, which the spider's graph does not have.
        if (controller is MechBigfootController biped)
        {
            biped.toSideRotation = Servo;
            biped.toBackRotation = AudioClips.Tone("MechTurnBack", 180f, 1.6f, 0.3f, Waveform.Saw, 0.05f, 0.3f);
        }
    }

    private void BuildMechGuns(SceneObject root)
    {
        var source = root.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Volume = 0.5f;
        var guns = root.AddComponent<MechGunController>();
        // One laser template is given for two gun points, while the launcher has a single point;
        // the points themselves are set on the vehicle in BuildMech.
        guns.RangedWeaponPrefab = MechLaser;
        guns.LauncherPrefab = MechLauncher;
        guns.LimitedShotDirections = true;
    }

    // ---------------------------------------------------------------- mech animation

    private AnimatorController? bipedClips;
    /// <summary>
    /// Both graphs are built on first request and then kept, so a change made to a returned graph
    /// reaches the other mechs that use it.
    /// </summary>
    private AnimatorController? spiderClips;

    /// <summary>
    /// The order is the index used by KeyPose.Set: 0 pelvis, 1 torso, 2 and 3 the L leg, 4 and 5
    /// the R leg, thigh before shin. Reordering would silently bend the wrong joints.
    /// </summary>
    private static readonly string[] BipedBones = ["MechPelvis", "MechTorso", "MechThighL", "MechShinL", "MechThighR", "MechShinR"];

    /// <summary>
    /// Index 0 is the body. Thighs have the odd indices 1, 3, 5 and 7, each followed by its knee,
    /// in the order FL, FR, BL, BR.
    /// </summary>
    private static readonly string[] SpiderBones = ["SpiderBody", "ThighFL", "KneeFL", "ThighFR", "KneeFR", "ThighBL", "KneeBL", "ThighBR", "KneeBR"];

    /// <summary>The biped's graph: seated, standing up, walking and turning by root motion, the quarter and half turns, the standing shot, sitting down.</summary>
    public AnimatorController BipedClips() => bipedClips ??= BuildBipedClips();

    public AnimatorController SpiderClips() => spiderClips ??= BuildSpiderClips();

    private static AnimatorController BuildBipedClips()
    {
        var bones = BipedBones;
        int n = bones.Length;
        // A pose with nothing set is the mech standing as it was built; the other poses give
        // angles and offsets relative to it.
        var stand = new KeyPose(n);
        // Seated: the pelvis down on bent knees, the torso leaning forward over them.
        var seated = new KeyPose(n) { RootOffset = new Vector3(0f, -1.1f, 0f) }.Set(1, 15f).Set(2, 70f).Set(3, -110f).Set(4, 70f).Set(5, -110f);
        // One thigh swings to 28 degrees while the other goes to -22 with its shin bent further,
        // and the torso sways by 4. The next pose is its mirror: leg values swapped and the sway
        // reversed.
        var stepL = new KeyPose(n).Set(2, 28f).Set(3, -10f).Set(4, -22f).Set(5, -30f).Set(1, 0f, 4f);
        var stepR = new KeyPose(n).Set(2, -22f).Set(3, -30f).Set(4, 28f).Set(5, -10f).Set(1, 0f, -4f);
        // Raises the body by 8 centimetres with straight legs, for the moment between two steps
        // when one leg passes the other.
        var pass = new KeyPose(n) { RootOffset = new Vector3(0f, 0.08f, 0f) };
        // Key times are fractions of the clip, so 0.25 is 0.3 seconds here, while t is in seconds.
        // One loop carries the mech 3 x 1.2 = 3.6 metres along minus z, which is where its walking
        // speed comes from.
        var walk = KeyPoseClip.Create("MechWalk", 1.2f, bones, true, t => new RootPose(new Vector3(0f, 0f, -BipedWalkSpeed * t), 0f),
            (0f, stepL), (0.25f, pass), (0.5f, stepR), (0.75f, pass));
        // Sinks by 4 centimetres at half time and returns as the clip loops, so a standing mech
        // does not look frozen.
        var idle = KeyPoseClip.Create("MechIdle", 2f, bones, true, (0f, stand), (0.5f, new KeyPose(n) { RootOffset = new Vector3(0f, -0.04f, 0f) }));
        // Turns on the spot while stepping. The clip for the other way negates the angle and
        // begins with the opposite leg.
        var turnStep = KeyPoseClip.Create("MechTurnRight", 1.2f, bones, true, t => new RootPose(Vector3.Zero, BipedTurnRate * t), (0f, stepL), (0.5f, stepR));
        var turnLeft = KeyPoseClip.Create("MechTurnLeft", 1.2f, bones, true, t => new RootPose(Vector3.Zero, -BipedTurnRate * t), (0f, stepR), (0.5f, stepL));
        // Runs from the seated pose to the standing one, and the next clip does the reverse.
        // Sharing the two poses lets the states that follow continue without a jump.
        var standUp = KeyPoseClip.Create("MechStandUp", 1.6f, bones, false, (0f, seated), (1f, stand));
        var sitDown = KeyPoseClip.Create("MechSitDown", 1.6f, bones, false, (0f, stand), (1f, seated));
        var sit = KeyPoseClip.Create("MechSeated", 1f, bones, true, (0f, seated));
        // The angle comes from Ease over the clip's 1.5 seconds: 45 degrees at 0.75 seconds and
        // exactly 90 at the end, starting and stopping gently. Changing the length means changing
        // the divisor too.
        var right90 = KeyPoseClip.Create("MechRight90", 1.5f, bones, false, t => new RootPose(Vector3.Zero, 90f * Ease(t / 1.5f)), (0f, stepL), (0.5f, stepR), (1f, stand));
        var left90 = KeyPoseClip.Create("MechLeft90", 1.5f, bones, false, t => new RootPose(Vector3.Zero, -90f * Ease(t / 1.5f)), (0f, stepR), (0.5f, stepL), (1f, stand));
        // Twice the angle over 2.4 seconds, with an extra step so that the feet keep moving
        // through the longer turn.
        var turn180 = KeyPoseClip.Create("MechTurn180", 2.4f, bones, false, t => new RootPose(Vector3.Zero, 180f * Ease(t / 2.4f)), (0f, stepL), (0.33f, stepR), (0.66f, stepL), (1f, stand));
        var shoot = KeyPoseClip.Create("MechShootPose", 1f, bones, true, (0f, new KeyPose(n) { RootOffset = new Vector3(0f, -0.2f, 0f) }.Set(1, -6f).Set(2, 12f).Set(3, -20f).Set(4, 12f).Set(5, -20f)));

        var c = new AnimatorController("MechBigfoot");
        AddMechParameters(c);
        var m = c.AddLayer("Base Layer").StateMachine;
        var seatedState = m.AddState("Seated", sit);
        var up = m.AddState("StandUp", standUp);
        var down = m.AddState("SitDown", sitDown);
        // Turn is the horizontal axis and Forward the vertical one, with idle at the centre.
        // Walking back uses the walk clip at speed -1, which also reverses its root motion, so no
        // separate clip is needed.
        var move = m.AddState("Move", new BlendTree("Walk", BlendTreeType.FreeformCartesian2D, "Turn", "Forward")
            .AddChild(idle, new Vector2(0f, 0f))
            .AddChild(walk, new Vector2(0f, 1f))
            .AddChild(walk, new Vector2(0f, -1f), -1f)
            .AddChild(turnStep, new Vector2(1f, 0f))
            .AddChild(turnLeft, new Vector2(-1f, 0f)));
        var r90 = m.AddState("Right90", right90);
        var l90 = m.AddState("Left90", left90);
        var t180 = m.AddState("Turn180", turn180);
        var shot = m.AddState("StandingShot", shoot);
        // A new mech starts seated and leaves this state through the Up trigger.
        m.DefaultState = seatedState;
        Wire(m, seatedState, up, down, move);
        // The three turns can begin from walking or from the shooting stance, so each trigger is
        // wired from both states.
        foreach (var (state, trigger) in new[] { (r90, "Right90"), (l90, "Left90"), (t180, "Turn180") })
        {
            move.AddTransition(state).When(trigger).Duration = 0.15f;
            shot.AddTransition(state).When(trigger).Duration = 0.15f;
            // Returns without a condition once the turn has played to its end. It goes to Move
            // even if the turn began in the shooting stance; if MakeShoot is still set, Move then
            // leads back to that stance.
            var back = state.AddTransition(move, true);
            back.ExitTime = 1f;
            back.Duration = 0.1f;
        }
        // MakeShoot is a bool and not a trigger, so the stance is held while it is true and left
        // by the next transition when it turns false.
        move.AddTransition(shot).When("MakeShoot").Duration = 0.2f;
        shot.AddTransition(move).WhenNot("MakeShoot").Duration = 0.2f;
        return c;
    }

    private static AnimatorController BuildSpiderClips()
    {
        var bones = SpiderBones;
        int n = bones.Length;
        var stand = new KeyPose(n);
        // Legs fold in and the body settles on the ground.
        var seated = new KeyPose(n) { RootOffset = new Vector3(0f, -1.3f, 0f) }
            .Set(1, -45f).Set(2, 70f).Set(3, -45f).Set(4, 70f).Set(5, -45f).Set(6, 70f).Set(7, -45f).Set(8, 70f);
        // Diagonal pairs lift and swing in turn.
        var a = new KeyPose(n).Set(1, -25f, 18f).Set(2, 15f).Set(7, -25f, 18f).Set(8, 15f).Set(3, 0f, -12f).Set(5, 0f, -12f);
        // The mirror of the pose above. There FL and BR lift, indices 1, 2, 7 and 8, while FR and
        // BL push; here FR and BL lift, 3 to 6, while FL and BR push.
        var b = new KeyPose(n).Set(3, -25f, -18f).Set(4, 15f).Set(5, -25f, -18f).Set(6, 15f).Set(1, 0f, 12f).Set(7, 0f, 12f);
        // Each loop moves the spider 4 x 0.9 = 3.6 metres along minus z. The standing pose between
        // the two steps puts all four feet down before the other pair lifts.
        var walk = KeyPoseClip.Create("SpiderWalk", 0.9f, bones, true, t => new RootPose(new Vector3(0f, 0f, -SpiderWalkSpeed * t), 0f), (0f, a), (0.25f, stand), (0.5f, b), (0.75f, stand));
        var idle = KeyPoseClip.Create("SpiderIdle", 2f, bones, true, (0f, stand), (0.5f, new KeyPose(n) { RootOffset = new Vector3(0f, -0.05f, 0f) }));
        var turnRight = KeyPoseClip.Create("SpiderTurnRight", 0.9f, bones, true, t => new RootPose(Vector3.Zero, SpiderTurnRate * t), (0f, a), (0.5f, b));
        // Negates the turn and starts with the other diagonal pair, as a mirror of the clip for
        // turning right.
        var turnLeft = KeyPoseClip.Create("SpiderTurnLeft", 0.9f, bones, true, t => new RootPose(Vector3.Zero, -SpiderTurnRate * t), (0f, b), (0.5f, a));
        var standUp = KeyPoseClip.Create("SpiderStandUp", 1.4f, bones, false, (0f, seated), (1f, stand));
        var sitDown = KeyPoseClip.Create("SpiderSitDown", 1.4f, bones, false, (0f, stand), (1f, seated));
        // A single looping key, equal to the last one of sitting down, so the spider rests without
        // moving.
        var sit = KeyPoseClip.Create("SpiderSeated", 1f, bones, true, (0f, seated));
        var c = new AnimatorController("MechSpider");
        // Declares the same parameters as the biped. In this graph MakeShoot and the Right90,
        // Left90 and Turn180 triggers lead to no transition, so setting them moves nothing.
        AddMechParameters(c);
        var m = c.AddLayer("Base Layer").StateMachine;
        var seatedState = m.AddState("Seated", sit);
        var up = m.AddState("StandUp", standUp);
        var down = m.AddState("SitDown", sitDown);
        var move = m.AddState("Move", new BlendTree("Walk", BlendTreeType.FreeformCartesian2D, "Turn", "Forward")
            .AddChild(idle, new Vector2(0f, 0f))
            .AddChild(walk, new Vector2(0f, 1f))
            .AddChild(walk, new Vector2(0f, -1f), -1f)
            .AddChild(turnRight, new Vector2(1f, 0f))
            .AddChild(turnLeft, new Vector2(-1f, 0f)));
        m.DefaultState = seatedState;
        // Wire supplies all the transitions of this graph: up, down and back to the seat. Walking
        // and turning happen inside the blend tree.
        Wire(m, seatedState, up, down, move);
        return c;
    }

    /// <summary>
    /// Shared by both graphs, so code that sets parameters can use one set of names for either
    /// mech. The strings must match those in the transitions and blend trees.
    /// </summary>
    private static void AddMechParameters(AnimatorController c)
    {
        c.AddParameter("Forward", AnimatorControllerParameterType.Float);
        c.AddParameter("Turn", AnimatorControllerParameterType.Float);
        c.AddParameter("MakeShoot", AnimatorControllerParameterType.Bool);
        foreach (var trigger in (string[])["Up", "Down", "Right90", "Left90", "Turn180"])
        {
            c.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        }
    }

    /// <summary>
    /// Joins the four states both mechs have into a cycle: seated, rising, moving, sitting down.
    /// The graph's builder adds the states first and passes them in.
    /// </summary>
    private static void Wire(AnimatorStateMachine m, AnimatorState seated, AnimatorState up, AnimatorState down, AnimatorState move)
    {
        seated.AddTransition(up).When("Up").Duration = 0.1f;
        // Has no condition: with an exit time of 1 the whole rising clip plays before the mech can
        // walk.
        var risen = up.AddTransition(move, true);
        risen.ExitTime = 1f;
        risen.Duration = 0.15f;
        // Wired from any state, so the driver can get out while the mech walks, turns, shoots or
        // is still rising, without a transition from each.
        m.AddAnyStateTransition(down).When("Down").Duration = 0.2f;
        var sat = down.AddTransition(seated, true);
        sat.ExitTime = 1f;
        sat.Duration = 0.1f;
        // Got in again while sitting down: up once more.
        down.AddTransition(up).When("Up").Duration = 0.2f;
    }

    /// <summary>
    /// Maps progress from 0 to 1 onto a smooth curve that is flat at both ends: 0.25 gives 0.156,
    /// 0.5 gives 0.5. Clamping keeps a time past the clip's end from overshooting the turn.
    /// </summary>
    private static float Ease(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    // ---------------------------------------------------------------- shared parts

    private SceneObject Hull(SceneObject root, Vector3 size, Vector3 center, float health) => VehicleContent.Hull(root, size, center, health);

    // Entry 0 the left side, 1 the right, 2 a pulled-out driver, 3 the puller, 4 a dead driver.
    private static void Points(SceneObject root, DrivableVehicle vehicle, Vector3 centerOfMass, float side, Vector3 seat)
    {
        // Places the entry and exit points relative to the vehicle's root. The side argument is
        // the distance from its middle to a person standing by it, and must exceed half its width.
        var points = root.CreateChild("VehiclePoints");
        vehicle.VehiclePoints.CenterOfMass = points.CreateChild("CenterOfMass", centerOfMass).Transform;
        vehicle.VehiclePoints.DriverPosition = points.CreateChild("DriverPosition", seat).Transform;
        vehicle.VehiclePoints.TrafficDriverPosition = points.CreateChild("TrafficDriverPosition", seat).Transform;
        // Positions in this array have fixed meanings, so keep the order. A yaw of 90 on the left
        // and 270 on the right turns a person towards the vehicle. With a side of 2.8, the
        // pulled-out driver lies at x = -4.
        vehicle.VehiclePoints.EnterFromPositions =
        [
            Point(points, "EnterLeft", new Vector3(-side, 0f, 0f), 90f),
            Point(points, "EnterRight", new Vector3(side, 0f, 0f), 270f),
            Point(points, "PulledOut", new Vector3(-side - 1.2f, 0f, 0.6f), 0f),
            Point(points, "Puller", new Vector3(-side - 0.3f, 0f, 0.3f), 90f),
            Point(points, "DeadDriver", new Vector3(-side - 1f, 0f, -0.6f), 0f),
        ];
        // On the left like the entry, but with a yaw of 270, so the driver leaves with their back
        // to the vehicle. For the tank that is x = -3.3.
        vehicle.VehiclePoints.JumpOutPosition = Point(points, "JumpOut", new Vector3(-side - 0.5f, 0f, 0f), 270f);
    }

    /// <summary>
    /// Its height sets how deep the vehicle can wade. With a radius of 0.3, water first touches the
    /// tank's sensor 1.1 above its root and a mech's at 1.3.
    /// </summary>
    private static WaterSensor Sensor(SceneObject root, Vector3 at)
    {
        var water = root.CreateChild("WaterSensor", at);
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        // A trigger detects overlap without pushing back, so the sphere inside the hull does not
        // disturb the vehicle's physics.
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        // Sits on the same object as the trigger sphere, and is returned so that the builder can
        // store it on its vehicle.
        return water.AddComponent<WaterSensor>();
    }
}
