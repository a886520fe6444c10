using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The hero models: a dynamic capsule on the character layer whose animator moves it by root motion, with the
/// <see cref="Player"/> body, its <see cref="AnimationController"/>, weapons, sensors and set-up record.
/// </summary>
public sealed class HeroTemplates
{
    public const float Height = 1.8f;
    public const float Radius = 0.3f;
    public const float Mass = 75f;

    public HeroTemplates()
    {
        Default = new HumanTemplates(HumanoidLook.Default, "Hero") { Dressable = true };
        var second = HumanoidLook.Default with { Shirt = new Color(0.75f, 0.15f, 0.15f), Trousers = new Color(0.1f, 0.1f, 0.35f) };
        Second = new HumanTemplates(second, "HeroRed");
        Hero = new Template("Hero", root => Build(root, Default));
        SecondHero = new Template("HeroRed", root => Build(root, Second));
        Robot = new HumanTemplates(RobotLook, "HeroRobot");
        RobotCar = new VehicleContent().RobotCar("Hero Robot Car", Color.FromHex("#3A86FF"));
        RobotHero = new Template("HeroRobot", root =>
        {
            Build(root, Robot);
            PoliceContent.MakeTransformer(root, RobotCar);
        });
    }

    /// <summary>The robot's steel and blue.</summary>
    public static readonly HumanoidLook RobotLook = new(new Color(0.62f, 0.66f, 0.72f), Color.FromHex("#3A86FF"), new Color(0.25f, 0.27f, 0.3f), new Color(0.1f, 0.1f, 0.12f));

    private HumanTemplates Robot { get; }

    /// <summary>The hero as a robot that turns into a car (the action key) and back.</summary>
    public Template RobotHero { get; }

    /// <summary>The robot hero's car form.</summary>
    public Template RobotCar { get; }

    private HumanTemplates Default { get; }

    private HumanTemplates Second { get; }

    /// <summary>The colours of the second hero model.</summary>
    public HumanoidLook SecondLook => Second.Look;

    /// <summary>The hero the city starts with.</summary>
    public Template Hero { get; }

    /// <summary>Another hero model to switch to.</summary>
    public Template SecondHero { get; }

    /// <summary>The hero's animator graph: the ground blend, crouch and the air, driven by the motor's parameters.</summary>
    public static AnimatorController Controller(HumanoidClips clips)
    {
        var c = new AnimatorController("HeroLocomotion");
        foreach (var name in new[] { "Forward", "Turn", "Jump", "JumpLeg", "StrafeDir", "MeleeWeaponAttackSpeed", "GroundedSpeedMultiplier" })
        {
            c.AddParameter(name, AnimatorControllerParameterType.Float);
        }
        foreach (var name in new[]
        {
            "Crouch", "OnGround", "Strafe", "Sprint", "IsMoving", "IsOnWater", "DoMelee", "DoSmash", "RangedWeaponShoot",
            "RangedWeaponRecharge", "JumpOut", "ForceGet", "CharacterLeftFromVehicle", "DeadInCar", "NearWall", "Flying",
            "Gliding", "IsFlying",
        })
        {
            c.AddParameter(name, AnimatorControllerParameterType.Bool);
        }
        foreach (var name in new[] { "Melee", "MeleeWeaponType", "RangedWeaponType", "VehicleType" })
        {
            c.AddParameter(name, AnimatorControllerParameterType.Int);
        }
        foreach (var name in new[] { "Reset", "Die", "GetIn", "GetOut", "StartInCar", "ClimbLow", "ClimbMedium", "ClimbHigh", "ShootRopeFly", "ShootRopeDrag", "RopeFail" })
        {
            c.AddParameter(name, AnimatorControllerParameterType.Trigger);
        }
        var layer = c.AddLayer("Base Layer");
        layer.IKPass = true;
        var m = layer.StateMachine;
        var move = new BlendTree("Move", BlendTreeType.FreeformCartesian2D, "Turn", "Forward")
            .AddChild(clips.Idle, new Vector2(0f, 0f))
            .AddChild(clips.Walk, new Vector2(0f, 0.33f))
            .AddChild(clips.Run, new Vector2(0f, 0.66f))
            .AddChild(clips.Sprint, new Vector2(0f, 1f))
            .AddChild(clips.TurnLeft, new Vector2(-1f, 0f))
            .AddChild(clips.TurnRight, new Vector2(1f, 0f));
        var grounded = m.AddState("Grounded", move);
        var crouch = m.AddState("Crouching", new BlendTree("Crouch", BlendTreeType.Simple1D, "Forward").AddChild(clips.CrouchIdle, 0f).AddChild(clips.CrouchWalk, 0.5f));
        var air = m.AddState("Airborne", new BlendTree("Air", BlendTreeType.Simple1D, "Jump").AddChild(clips.Fall, -6f).AddChild(clips.Jump, 6f));
        var death = m.AddState("Death", clips.Death);
        m.DefaultState = grounded;
        grounded.AddTransition(crouch).When("Crouch").Duration = 0.2f;
        crouch.AddTransition(grounded).WhenNot("Crouch").Duration = 0.2f;
        grounded.AddTransition(air).WhenNot("OnGround").Duration = 0.1f;
        crouch.AddTransition(air).WhenNot("OnGround").Duration = 0.1f;
        air.AddTransition(grounded).When("OnGround").Duration = 0.1f;
        FistsContent.AddMeleeStates(m, grounded, clips);
        GunsContent.AddShootingStates(c, m, grounded, clips);
        m.AddAnyStateTransition(death).When("Die").Duration = 0.15f;
        death.AddTransition(grounded).When("Reset").Duration = 0.2f;
        HeroAbilities.AddStates(m, grounded, air, clips);
        HeroRopeContent.AddStates(m, clips, grounded, air);
        SuperpowersContent.AddToGraph(c, clips);
        VehicleContent.AddVehicleStates(m, grounded, clips);
        return c;
    }

    private static void Build(SceneObject root, HumanTemplates look)
    {
        var engine = Overcity.Engine.Engine.Current;
        root.Layer = GameLayers.Character;
        root.Tag = Tags.Player;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        // The motor turns the hero; contacts must never tip him over.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = Height;
        capsule.Radius = Radius;
        capsule.Center = new Vector3(0f, Height / 2f, 0f);
        root.AddComponent<AudioSource>();
        root.AddComponent<CharacterSource>();

        var water = root.CreateChild("WaterSensor", new Vector3(0f, HumanTemplates.WaterSensorHeight, 0f));
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        // A plain sensor: the hero drowns only by his own rules (out of stamina, at the wheel, as the robot),
        // never by the people's four-times-a-second check.
        water.AddComponent<WaterSensor>();

        // The feet count as on the ground within a hand's breadth of it.
        var ground = root.CreateChild("GroundSensor", new Vector3(0f, 0.3f, 0f));
        ground.Layer = GameLayers.CollisionSensor;
        var surface = ground.AddComponent<PlayerSurfaceSensor>();
        surface.SurfaceLayerMask = HumanTemplates.GroundMask | (1 << GameLayers.Water);
        surface.CheckingRayLenght = 0.45f;

        // What the hero meets around him: talking people, vehicles, metro entrances.
        var near = root.CreateChild("CharacterSensor", new Vector3(0f, 1f, 0f));
        near.Layer = GameLayers.CollisionSensor;
        var reach = near.AddComponent<SphereCollider>();
        reach.Radius = 1.5f;
        reach.IsTrigger = true;
        near.AddComponent<CharacterSensor>();

        var model = root.CreateChild("Model");
        model.Layer = GameLayers.Character;
        HumanoidRig.BuildAnimated(model, look.Look, null, withBody: !look.Dressable);
        var stuff = root.AddComponent<StuffHelper>();
        stuff.BindToRig(model.Transform);
        if (look.Dressable)
        {
            OutfitContent.MakeDressable(model, model.Transform.Find(HumanoidRig.RootName)!, stuff, look.Look);
        }

        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        animator.RuntimeAnimatorController = Controller(engine.Animation.HumanoidClips);

        var weapons = root.AddComponent<WeaponController>();
        var fists = FistsContent.Build(root, model.Transform, engine.Animation.HumanoidClips);
        weapons.Weapons.Add(fists);
        var hand = model.Transform.Find(GunsContent.HandPath) ?? root.Transform;
        var slots = new List<WeaponSlot>
        {
            new() { WeaponSlotType = WeaponSlotTypes.None, WeaponTemplate = null, WeaponInstance = fists, Placeholder = root },
            Slot(WeaponSlotTypes.Melee, MeleeContent.InHand(hand, MeleeContent.Bat, engine.Animation.HumanoidClips), hand.SceneObject),
        };
        GunsContent.AddToHero(root, model.Transform, slots);
        slots.Add(Slot(WeaponSlotTypes.Universal, MeleeContent.InHand(hand, MeleeContent.Axe, engine.Animation.HumanoidClips), hand.SceneObject));
        GunsContent.AddHeavyToHero(model.Transform, root, slots);
        weapons.WeaponSet.Slots = [.. slots];
        // The list holds the same weapons for what goes by it (a gift gun joins it, the fists are looked up in
        // it): the fists first, then the guns, then the other melee weapons.
        foreach (var slot in slots)
        {
            if (slot.WeaponInstance is RangedWeapon gun)
            {
                weapons.Weapons.Add(gun);
            }
        }
        foreach (var slot in slots)
        {
            if (slot.WeaponInstance is MeleeWeapon melee && melee != fists)
            {
                weapons.Weapons.Add(melee);
            }
        }
        var motor = root.AddComponent<AnimationController>();
        motor.SurfaceSensor = surface;
        motor.CharacterModel = model.Transform;
        motor.advancedSettings.GroundLayerMask = HumanTemplates.GroundMask;
        motor.advancedSettings.zeroFrictionMaterial = new PhysicMaterial("ZeroFriction") { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };
        motor.advancedSettings.highFrictionMaterial = new PhysicMaterial("HighFriction") { DynamicFriction = 1f, StaticFriction = 1f, FrictionCombine = PhysicMaterialCombine.Maximum };
        HeroAbilities.Add(root, motor);
        HeroRopeContent.Attach(root, motor);

        var player = root.AddComponent<Player>();
        player.MainCollider = capsule;
        player.Faction = Game.Npc.Faction.Player;
        player.Ragdoll = look.Ragdoll;
        player.RagdollWakeUper = look.WakeUper;
        player.LayerNumber = GameLayers.SmallDynamic;
        player.rootModel = model;
        player.stats.upgradeValues = StatsContent.UpgradeList();
        player.stats.TimeForFullStaminaRegeneration = StatsContent.TimeForFullStaminaRegeneration;
        surface.player = player;
        player.CharacterSensor = near;
        var sounds = CharacterSounds.Of(engine);
        player.footsteps = sounds.Footsteps;
        player.SwimSplashes = sounds.Splashes;
        player.FlySounds = sounds.FlySounds;
        var breath = root.CreateChild("Breath", new Vector3(0f, 1.6f, 0f)).AddComponent<AudioSource>();
        breath.Clip = sounds.Breath;
        player.StaminaAduioSource = breath;

        SuperpowersContent.AddToHero(root);
        // Falls and throws are fast enough to carry the hero through a thin wall between two steps.
        root.AddComponent<Game.GlobalComponent.DontGoThroughThings>();

        var initializer = root.AddComponent<PlayerInitializer>();
        var record = root.AddComponent<PlayerSetuperHelper>();
        record.PlayerScript = player;
        record.WeaponController = root.GetComponent<WeaponController>();
        record.AnimationController = motor;
        record.Initializer = initializer;
        record.Rope = true;
        record.SuperFly = true;
        VehicleContent.AddHeroParts(root, player);
    }

    // A slot that comes filled with a weapon built with the hero: that weapon is its own template.
    internal static WeaponSlot Slot(WeaponSlotTypes type, Weapon weapon, SceneObject placeholder) =>
        new() { WeaponSlotType = type, WeaponTemplate = weapon, WeaponInstance = weapon, Placeholder = placeholder };

    /// <summary>Places the hero from <paramref name="template"/> and sets it up the way the player manager does.</summary>
    public static Player Place(Overcity.Engine.Engine engine, Template template, Vector3 position, float yaw)
    {
        var o = engine.Instantiate(template, position, Quat.Euler(0f, yaw, 0f));
        o.GetComponent<PlayerInitializer>()!.Initialaize();
        return o.GetComponent<Player>()!;
    }
}
