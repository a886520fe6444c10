using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// What a fighting NPC is made of: the combat controller's template (weapons, motor with its animator graph, sight
/// sensor, three collision sensors, walking agent, auto-aim box) and the gun sets that arm the city's people.
/// </summary>
public static class SmartNpcContent
{
    /// <summary>How far a fighting NPC sees, in metres.</summary>
    public const float SightRadius = 22f;

    /// <summary>The NPCs' punch reaches this far round the hand: a blow lands from where the NPC stops to fight.</summary>
    public const float FistReach = 0.8f;

    public const float FistDamage = 6f;
    public const float FistDelay = 1.2f;

    // People are worse shots than the hero and slower to pull the trigger.
    public static readonly GunsContent.GunValues NpcPistol = GunsContent.Pistol with { Name = "NpcPistol", Damage = 2.5f, AttackDelay = 1.2f, ScatterAngle = 5f };
    public static readonly GunsContent.GunValues NpcRifle = GunsContent.Rifle with { Name = "NpcRifle", Damage = 2f, AttackDelay = 0.5f, ScatterAngle = 6f };

    /// <summary>The combat controller's template, driving the NPC's animator with <paramref name="graph"/>.</summary>
    public static Template Controller(AnimatorController graph) => new("NpcSmartController", root => BuildController(root, graph));

    /// <summary>Fists alone: what citizens fight with.</summary>
    public static Template FistsSet(HumanoidClips clips) => new("NpcFistsSet", root => BuildSet(root, clips, null));

    /// <summary>A pistol and the fists for when it runs dry or the enemy comes close.</summary>
    public static Template PistolSet(HumanoidClips clips) => new("NpcPistolSet", root => BuildSet(root, clips, NpcPistol));

    public static Template RifleSet(HumanoidClips clips) => new("NpcRifleSet", root => BuildSet(root, clips, NpcRifle));

    private static void BuildController(SceneObject root, AnimatorController graph)
    {
        var controller = root.AddComponent<SmartHumanoidController>();
        // Under the NPC while it fights, but none of its bones (see the quiet controllers).
        root.AddComponent<NotABone>();
        root.AddComponent<AudioSource>();
        var weapons = root.AddComponent<SmartHumanoidWeaponController>();
        weapons.WeaponAudio = root.GetComponent<AudioSource>();
        var motor = root.AddComponent<SmartHumanoidAnimationController>();
        motor.GroundLayerMask = HumanTemplates.GroundMask;
        var holder = root.AddComponent<Animator>();
        holder.RuntimeAnimatorController = graph;
        holder.Enabled = false;
        controller.AnimatorWithController = holder;
        controller.AnimationController = motor;
        controller.WeaponController = weapons;

        var agent = root.AddComponent<NavMeshAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.Radius = HumanTemplates.Radius;
        agent.Height = HumanTemplates.Height;
        // People chase and flee on land; the water's surface is for boats.
        agent.AreaMask = NavigationWorld.AllAreas & ~(1 << Game.Navigation.CityNavMesh.WaterArea);
        agent.Enabled = false;
        controller.NavMeshAgent = agent;

        var sight = root.CreateChild("SightSensor", new Vector3(0f, 1f, 0f));
        sight.Layer = GameLayers.CollisionSensor;
        var sensor = sight.AddComponent<NPCSensor>();
        sensor.SmartNpcController = controller;
        var scanner = sight.AddComponent<SmartSightScanner>();
        scanner.Radius = SightRadius;
        scanner.LayerMask = LayerMasks.Of(GameLayers.Character) | LayerMasks.Of(GameLayers.BigDynamic);
        scanner.Sensor = sensor;

        Sensor(root, controller, "FrontSensor", HumanoidSensorType.Front, new Vector3(0f, 1f, 0.75f), new Vector3(0.5f, 0.9f, 0.5f));
        Sensor(root, controller, "RightSensor", HumanoidSensorType.Right, new Vector3(0.55f, 1f, 0.45f), new Vector3(0.4f, 0.9f, 0.5f));
        Sensor(root, controller, "LeftSensor", HumanoidSensorType.Left, new Vector3(-0.55f, 1f, 0.45f), new Vector3(0.4f, 0.9f, 0.5f));

        var aim = root.CreateChild("AutoAimTrigger", new Vector3(0f, 1f, 0f));
        aim.Layer = GameLayers.CollisionSensor;
        var aimBox = aim.AddComponent<CapsuleCollider>();
        aimBox.Height = HumanTemplates.Height;
        aimBox.Radius = 0.6f;
        aimBox.IsTrigger = true;
        aimBox.Enabled = false;
        controller.AutoAimTrigger = aimBox;
    }

    private static void Sensor(SceneObject root, SmartHumanoidController controller, string name, HumanoidSensorType type, Vector3 centre, Vector3 size)
    {
        var o = root.CreateChild(name, centre);
        o.Layer = GameLayers.CollisionSensor;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var trigger = o.AddComponent<SmartHumanoidCollisionTrigger>();
        trigger.SensorType = type;
        trigger.HumanoidController = controller;
    }

    private static void BuildSet(SceneObject root, HumanoidClips clips, GunsContent.GunValues? gun)
    {
        var set = root.AddComponent<WeaponForSmartHumanoidNPC>();
        // The placeholders go into the hands while the set is drawn: carried, not bones of the hand.
        root.AddComponent<NotABone>();
        var right = root.CreateChild("RightHandPlaceholder");
        right.AddComponent<NotABone>();
        var left = root.CreateChild("LeftHandPlaceholder");
        left.AddComponent<NotABone>();
        set.RightHandWeaponPlaceholder = right;
        set.LeftHandWeaponPlaceholder = left;
        if (gun is not null)
        {
            // The grip in the palm, the barrel along the hand's forward axis.
            var o = right.CreateChild(gun.Name, new Vector3(0f, -0.05f, 0.04f));
            var weapon = GunsContent.BuildGun(o, gun);
            weapon.RangedFireDistanceNPC = gun == NpcRifle ? 20f : 15f;
            weapon.AmmoOutOfCartridgeCount = gun.Capacity * 2;
            weapon.ShootAlarmRange = 0f;
        }
        var fists = right.CreateChild(WeaponController.FistsName);
        var melee = fists.AddComponent<MeleeWeapon>();
        melee.Archetype = WeaponArchetype.Melee;
        melee.WeaponNameInList = WeaponNameList.Fists;
        melee.Name = WeaponController.FistsName;
        melee.WeaponDamageType = DamageType.MeleeHit;
        melee.Damage = FistDamage;
        melee.AttackDelay = FistDelay;
        melee.AttackDistance = 1f;
        melee.MeleeType = MeleeWeapon.MeleeWeaponType.Hand;
        var box = fists.CreateChild("FistHitBox");
        box.Layer = GameLayers.CollisionSensor;
        var sphere = box.AddComponent<SphereCollider>();
        sphere.Radius = FistReach;
        sphere.IsTrigger = true;
        sphere.Enabled = false;
        var trigger = box.AddComponent<MeleeDamageTrigger>();
        trigger.DamageTrigger = sphere;
        melee.MeleeAnimations =
        [
            new MeleeWeapon.MeleeAnim { AnimationState = MeleeAttackState.PunchRight1, AnimationLength = clips.Punch.Length, DamageTrigger = trigger },
        ];
    }

    /// <summary>
    /// The fighting NPCs' animator graph: standing, walking, running and sprinting by "Forward"; aiming and
    /// strafing while "Strafe"; shooting (its assistant fires the gun once per loop) and reloading; the punch (its
    /// assistant swings the blow); getting out of a vehicle.
    /// </summary>
    public static AnimatorController Graph(HumanoidClips clips)
    {
        var c = new AnimatorController("NpcSmart");
        c.AddParameter("Forward", AnimatorControllerParameterType.Float);
        c.AddParameter("Turn", AnimatorControllerParameterType.Float);
        c.AddParameter("OnGround", AnimatorControllerParameterType.Bool);
        c.AddParameter("Strafe", AnimatorControllerParameterType.Bool);
        c.AddParameter("StrafeDir", AnimatorControllerParameterType.Float);
        c.AddParameter("DoMelee", AnimatorControllerParameterType.Bool);
        c.AddParameter("Melee", AnimatorControllerParameterType.Int);
        c.AddParameter("DoSmash", AnimatorControllerParameterType.Bool);
        c.AddParameter("RangedWeaponType", AnimatorControllerParameterType.Int);
        c.AddParameter("RangedWeaponShoot", AnimatorControllerParameterType.Bool);
        c.AddParameter("RangedWeaponRecharge", AnimatorControllerParameterType.Bool);
        c.AddParameter("ForceGet", AnimatorControllerParameterType.Bool);
        c.AddParameter("MeleeWeaponType", AnimatorControllerParameterType.Int);
        c.AddParameter("IsMoving", AnimatorControllerParameterType.Bool);
        c.AddParameter("StartInCar", AnimatorControllerParameterType.Trigger);
        c.AddParameter("DeadInCar", AnimatorControllerParameterType.Bool);
        c.AddParameter("VehicleType", AnimatorControllerParameterType.Int);
        c.AddParameter("ShootSpeed", AnimatorControllerParameterType.Float);
        var m = c.AddLayer("Base Layer").StateMachine;
        var grounded = m.AddState("Grounded", new BlendTree("Locomotion", BlendTreeType.Simple1D, "Forward")
            .AddChild(clips.Idle, 0f).AddChild(clips.Walk, 0.5f).AddChild(clips.Run, 1f).AddChild(clips.Sprint, SmartHumanoidController.RunOutSpeedCounter));
        m.DefaultState = grounded;
        var aim = m.AddState("Aim", new BlendTree("AimMove", BlendTreeType.FreeformCartesian2D, "StrafeDir", "Forward")
            .AddChild(clips.AimIdle, new Vector2(0f, 0f))
            .AddChild(clips.StrafeLeft, new Vector2(-0.6f, 0f))
            .AddChild(clips.StrafeRight, new Vector2(0.6f, 0f))
            .AddChild(clips.Walk, new Vector2(0f, 0.5f))
            .AddChild(clips.Run, new Vector2(0f, 1f)));
        grounded.AddTransition(aim).When("Strafe").Duration = 0.15f;
        aim.AddTransition(grounded).WhenNot("Strafe").Duration = 0.2f;

        var shoot = m.AddState("RangedShoot", clips.Shoot);
        shoot.SpeedParameter = "ShootSpeed";
        shoot.AddStateMachineBehaviour<NPCShootingAssistant>();
        aim.AddTransition(shoot).When("RangedWeaponShoot").Duration = 0.05f;
        shoot.AddTransition(aim).WhenNot("RangedWeaponShoot").Duration = 0.1f;
        var reload = m.AddState("RangedRecharge", clips.Reload);
        aim.AddTransition(reload).When("RangedWeaponRecharge").Duration = 0.1f;
        reload.AddTransition(aim).WhenNot("RangedWeaponRecharge").Duration = 0.1f;

        var punch = m.AddState("MeleePunch", clips.Punch);
        punch.AddStateMachineBehaviour<NPCMeleeHitAssistant>();
        foreach (var from in new[] { grounded, aim })
        {
            var to = from.AddTransition(punch).When("DoMelee");
            to.AddCondition(AnimatorConditionMode.Greater, (float)MeleeAttackState.Idle, "Melee");
            to.Duration = 0.05f;
        }
        var back = punch.AddTransition(grounded, true);
        back.ExitTime = 0.95f;
        back.Duration = 0.1f;

        // A driver pulled out of the seat climbs out first; the clip's end frees him to move.
        var getOut = m.AddState("VehicleGetOut", clips.GetOut);
        getOut.AddStateMachineBehaviour<ForceGetOutReset>();
        m.AddAnyStateTransition(getOut).When("StartInCar").Duration = 0.05f;
        var leave = getOut.AddTransition(grounded, true);
        leave.ExitTime = 0.95f;
        leave.Duration = 0.1f;
        return c;
    }
}
