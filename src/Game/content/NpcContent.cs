using System.Numerics;
using Game.Character.CharacterController;
using Game.Content.City;
using Game.GlobalComponent;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The city's people: one template per look of each faction (citizens, police, gangs, military, mafia), each a
/// humanoid root with its controllers (simple, pedestrian, combat), its status with its ragdoll, wake-up rig and
/// corpse time, its voice, its links and its water sensor; their pools; and the pedestrian spawner that keeps a
/// few of them walking the sidewalks around the player's spawn.
/// </summary>
public sealed class NpcContent
{
    /// <summary>Seconds a corpse lies before it goes back to its pool.</summary>
    public const float CorpseTime = 12f;

    /// <summary>People of each template made ahead, so that spawning in play allocates nothing.</summary>
    public const int PooledPerTemplate = 6;

    /// <summary>Ragdolls pooled per kind: a fight with a gang leaves four of one kind down at once.</summary>
    public const int RagdollsPerTemplate = 5;

    /// <summary>The front sensor: a box ahead of the chest, clear of the body's own capsule and of the ground.</summary>
    public static readonly Vector3 SensorCenter = new(0f, 1.1f, 0.7f);

    public static readonly Vector3 SensorSize = new(0.45f, 0.8f, 0.5f);

    /// <summary>What a faction's people wear on their heads.</summary>
    public enum Headwear
    {
        None,
        Cap,
        PoliceCap,
        Helmet,
        Fedora,
        Bandana,
    }

    /// <summary>One look of a faction's people: colours, hat and its colour, health and temperament.</summary>
    public sealed record NpcKind(string Name, Faction Faction, HumanoidLook Look, Headwear Hat, Color HatColor, float Health, ActionType Temperament, float SprintTime = 2f);

    public static readonly IReadOnlyList<NpcKind> Kinds =
    [
        new("Citizen1", Faction.Civilian, HumanoidLook.Default with { Shirt = new Color(0.85f, 0.55f, 0.2f), Trousers = new Color(0.3f, 0.35f, 0.55f) }, Headwear.None, default, 100f, ActionType.Coward),
        new("Citizen2", Faction.Civilian, new HumanoidLook(new Color(0.55f, 0.38f, 0.26f), new Color(0.9f, 0.9f, 0.85f), new Color(0.25f, 0.22f, 0.2f), new Color(0.35f, 0.2f, 0.1f)), Headwear.Cap, new Color(0.8f, 0.15f, 0.15f), 100f, ActionType.Coward),
        new("Citizen3", Faction.Civilian, HumanoidLook.Default with { Shirt = new Color(0.6f, 0.3f, 0.65f), Trousers = new Color(0.15f, 0.15f, 0.15f) }, Headwear.None, default, 100f, ActionType.Neutral),
        new("Citizen4", Faction.Civilian, new HumanoidLook(new Color(0.95f, 0.8f, 0.7f), new Color(0.3f, 0.65f, 0.6f), new Color(0.75f, 0.7f, 0.55f), new Color(0.9f, 0.9f, 0.9f)), Headwear.Cap, new Color(0.2f, 0.3f, 0.8f), 100f, ActionType.Coward),
        new("Police", Faction.Police, HumanoidLook.Default with { Shirt = new Color(0.12f, 0.2f, 0.45f), Trousers = new Color(0.08f, 0.1f, 0.22f) }, Headwear.PoliceCap, new Color(0.06f, 0.08f, 0.18f), 150f, ActionType.Neutral),
        new("Gang", Faction.Gang, HumanoidLook.Default with { Shirt = new Color(0.15f, 0.55f, 0.2f), Trousers = new Color(0.2f, 0.2f, 0.25f) }, Headwear.Bandana, new Color(0.85f, 0.1f, 0.1f), 120f, ActionType.Agressive),
        new("Military", Faction.Military, HumanoidLook.Default with { Shirt = new Color(0.33f, 0.38f, 0.2f), Trousers = new Color(0.3f, 0.33f, 0.18f), Shoes = new Color(0.2f, 0.15f, 0.1f) }, Headwear.Helmet, new Color(0.28f, 0.32f, 0.17f), 200f, ActionType.Agressive, 3f),
        new("Mafia", Faction.Mafia, new HumanoidLook(new Color(0.9f, 0.74f, 0.62f), new Color(0.1f, 0.1f, 0.11f), new Color(0.1f, 0.1f, 0.11f), new Color(0.05f, 0.05f, 0.05f)), Headwear.Fedora, new Color(0.2f, 0.18f, 0.16f), 150f, ActionType.Neutral),
    ];

    public NpcContent(Overcity.Engine.Engine engine)
    {
        var clips = engine.Animation.HumanoidClips;
        QuietGraph = QuietController(clips);
        Phrases = MakePhrases();
        Simple = new Template("NpcSimpleController", root => BuildQuietController(root, root.AddComponent<SimpleHumanoidController>(), QuietGraph));
        Pedestrian = new Template("NpcPedestrianController", root => BuildQuietController(root, root.AddComponent<PedestrianHumanoidController>(), QuietGraph));
        SmartGraph = SmartNpcContent.Graph(clips);
        Smart = SmartNpcContent.Controller(SmartGraph);
        FistsSet = SmartNpcContent.FistsSet(clips);
        PistolSet = SmartNpcContent.PistolSet(clips);
        RifleSet = SmartNpcContent.RifleSet(clips);
        VisitorGraph = VisitorController(clips);
        Visitor = new Template("NpcVisitorController", root =>
        {
            var visitor = root.AddComponent<VisitorHumonoidController>();
            visitor.DancesWhileWatching = true;
            BuildQuietController(root, visitor, VisitorGraph);
        });
        var templates = new List<Template>();
        foreach (var kind in Kinds)
        {
            var bodies = new HumanTemplates(kind.Look, "Npc" + kind.Name);
            var ragdoll = bodies.RagdollWearing("Npc" + kind.Name + "Ragdoll", root => AddHat(root.Transform, kind));
            var npc = new Template("Npc" + kind.Name, root => BuildNpc(root, kind, ragdoll, bodies.WakeUper, visitor: false));
            templates.Add(npc);
            if (kind.Faction is Faction.Civilian or Faction.Mafia)
            {
                Visitors.Add(new Template("NpcVisitor" + kind.Name, root => BuildNpc(root, kind, ragdoll, bodies.WakeUper, visitor: true)));
            }
            Ragdolls.Add(ragdoll);
            WakeUpers.Add(bodies.WakeUper);
        }
        Npcs = templates;
    }

    /// <summary>The quiet life's animator graph: standing, and walking while "Walk" is set.</summary>
    public AnimatorController QuietGraph { get; }

    public TalkingObject.Phrase[] Phrases { get; }

    public Template Simple { get; }

    public Template Pedestrian { get; }

    public Template Smart { get; }

    /// <summary>The fighting NPCs' animator graph.</summary>
    public AnimatorController SmartGraph { get; }

    /// <summary>The gun sets: fists for citizens, a pistol for police, gangs and the mafia, a rifle for the army.</summary>
    public Template FistsSet { get; }

    public Template PistolSet { get; }

    public Template RifleSet { get; }

    /// <summary>The gun set the people of <paramref name="kind"/> fight with.</summary>
    public Template SetOf(NpcKind kind) => kind.Faction switch
    {
        Faction.Civilian => FistsSet,
        Faction.Military => RifleSet,
        _ => PistolSet,
    };

    /// <summary>The quiet controller of an interior's visitors.</summary>
    public Template Visitor { get; }

    /// <summary>The visitors' graph: standing, walking while "Walk" is set, dancing while "Dance" is.</summary>
    public AnimatorController VisitorGraph { get; }

    /// <summary>People who spend the evening in an interior, walking its interest points (the citizens' and the mafia's looks).</summary>
    public List<Template> Visitors { get; } = [];

    /// <summary>The NPC templates, in the order of <see cref="Kinds"/>.</summary>
    public IReadOnlyList<Template> Npcs { get; }

    public List<Template> Ragdolls { get; } = [];

    public List<Template> WakeUpers { get; } = [];

    /// <summary>Parent of the weight objects that say which pedestrians live where.</summary>
    public SceneObject? CiviliansWeightPoints { get; private set; }

    /// <summary>Where the weight objects stand, and how often the factions' people walk there besides the citizens.</summary>
    private static readonly (float X, float Y, float FactionWeight)[] Districts =
    [
        (0f, 0f, 1f), (-250f, -200f, 1.5f), (250f, 200f, 0.5f), (-250f, 200f, 1f), (250f, -200f, 1f),
    ];

    /// <summary>The template of the kind named <paramref name="name"/>.</summary>
    public Template Npc(string name) => Npcs[Kinds.ToList().FindIndex(k => k.Name == name)];

    /// <summary>The robot of the robot cars: a rifle-armed fighter in steel and blue, tough as two soldiers.</summary>
    public static readonly NpcKind RobotKind = new("Robot", Faction.Transformer, new HumanoidLook(new Color(0.62f, 0.66f, 0.72f), Color.FromHex("#FFB000"), new Color(0.25f, 0.27f, 0.3f), new Color(0.1f, 0.1f, 0.12f)), Headwear.None, default, 400f, ActionType.Agressive, 3f);

    /// <summary>A robot NPC template; <paramref name="parts"/> adds what makes it turn out of its car.</summary>
    public Template Robot(Action<SceneObject> parts)
    {
        var bodies = new HumanTemplates(RobotKind.Look, "NpcRobot");
        var ragdoll = new Template("NpcRobotRagdoll", root => bodies.Ragdoll.Build(root));
        return new Template("NpcRobot", root =>
        {
            BuildNpc(root, RobotKind, ragdoll, bodies.WakeUper, visitor: false);
            parts(root);
        });
    }

    /// <summary>
    /// Builds the people of the city: their pools, made ahead, and the spawner with its points on the sidewalks
    /// around the player's spawn.
    /// </summary>
    public static NpcContent Build(Overcity.Engine.Engine engine, CityLayout layout)
    {
        var content = new NpcContent(engine);
        var warm = new List<(Template, int)>();
        foreach (var t in content.Npcs)
        {
            warm.Add((t, PooledPerTemplate));
        }
        foreach (var t in content.Ragdolls)
        {
            warm.Add((t, RagdollsPerTemplate));
        }
        foreach (var t in content.WakeUpers)
        {
            warm.Add((t, 2));
        }
        warm.Add((content.Simple, 4));
        warm.Add((content.Pedestrian, content.Npcs.Count * PooledPerTemplate));
        warm.Add((content.Smart, 12));
        warm.Add((content.FistsSet, 8));
        warm.Add((content.PistolSet, 8));
        warm.Add((content.RifleSet, 2));

        new SceneObject("NpcPools").AddComponent<PoolPrewarm>().Prewarm = [.. warm];
        new SceneObject("CrowdProvoker").AddComponent<CrowdProvoker>();
        // Who walks where: one weight object per district, mostly citizens, now and then one of the factions'
        // people among them; the traffic manager spreads each over the sectors around it.
        var weights = new SceneObject("CiviliansWeightPoints");
        var spawn = layout.Place("PlayerSpawn").Position;
        foreach (var district in Districts)
        {
            // The first district is the hero's own, wherever he starts.
            var at = district == Districts[0] ? spawn : new Vector3(district.X, 0f, district.Y);
            var w = weights.CreateChild("CivilianWeight", at).AddComponent<CivilianWeightObject>();
            for (int i = 0; i < Kinds.Count; i++)
            {
                float weight = Kinds[i].Faction == Faction.Civilian ? 3f : district.FactionWeight;
                w.Distribution.Chances.Add(new TemplateDistribution.Chance { Template = content.Npcs[i], Percent = weight });
            }
            w.Distribution.Normalize();
        }
        content.CiviliansWeightPoints = weights;
        return content;
    }

    private static AnimatorController QuietController(HumanoidClips clips)
    {
        var c = new AnimatorController("NpcQuiet");
        c.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        var idle = m.AddState("Idle", clips.Idle);
        var walk = m.AddState("Walk", clips.Walk);
        m.DefaultState = idle;
        idle.AddTransition(walk).When("Walk").Duration = 0.2f;
        walk.AddTransition(idle).WhenNot("Walk").Duration = 0.2f;
        return c;
    }

    private static AnimatorController VisitorController(HumanoidClips clips)
    {
        var c = new AnimatorController("NpcVisitor");
        c.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        c.AddParameter("Dance", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        var idle = m.AddState("Idle", clips.Idle);
        var walk = m.AddState("Walk", clips.Walk);
        var dance = m.AddState("Dance", DanceClip(clips));
        m.DefaultState = idle;
        idle.AddTransition(walk).When("Walk").Duration = 0.2f;
        walk.AddTransition(idle).WhenNot("Walk").Duration = 0.2f;
        idle.AddTransition(dance).When("Dance").Duration = 0.3f;
        dance.AddTransition(idle).WhenNot("Dance").Duration = 0.3f;
        return c;
    }

    /// <summary>A bouncing, swaying dance on the spot, a beat a second, arms up; no root motion, so the dancer stays put.</summary>
    private static AnimationClip DanceClip(HumanoidClips clips)
    {
        static void Pose(float t, PoseWriter pose)
        {
            float beat = MathF.Abs(MathF.Sin(MathF.PI * 2f * t));
            float sway = MathF.Sin(MathF.PI * 2f * t);
            pose.Euler(HumanoidRig.Hips, 0f, 6f * sway, 7f * sway);
            pose.Euler(HumanoidRig.Chest, -4f * beat, -8f * sway, -6f * sway);
            pose.Euler(HumanoidRig.Head, 10f * beat - 4f, 0f, 5f * sway);
            pose.Euler(HumanoidRig.UpperArmL, -115f - 25f * sway, 0f, -25f);
            pose.Euler(HumanoidRig.UpperArmR, -115f + 25f * sway, 0f, 25f);
            pose.Euler(HumanoidRig.ForearmL, -45f, 0f, 0f);
            pose.Euler(HumanoidRig.ForearmR, -45f, 0f, 0f);
            pose.Euler(HumanoidRig.ThighL, -18f * beat, 0f, 0f);
            pose.Euler(HumanoidRig.ThighR, -18f * beat, 0f, 0f);
            pose.Euler(HumanoidRig.ShinL, 30f * beat, 0f, 0f);
            pose.Euler(HumanoidRig.ShinR, 30f * beat, 0f, 0f);
            pose.Euler(HumanoidRig.FootL, -12f * beat, 0f, 0f);
            pose.Euler(HumanoidRig.FootR, -12f * beat, 0f, 0f);
        }
        return new AnimationClip("dance", 1f, clips.Bones, Pose);
    }

    private static TalkingObject.Phrase[] MakePhrases() =>
    [
        new() { Type = TalkingObject.PhraseType.Greeting, Clips = [AudioClips.Tone("NpcHello1", 520f, 0.35f, 0.3f, Waveform.Triangle), AudioClips.Tone("NpcHello2", 610f, 0.3f, 0.3f, Waveform.Triangle)], ChanceToProc = 0.5f },
        new() { Type = TalkingObject.PhraseType.Alarm, Clips = [AudioClips.Tone("NpcAlarm", 880f, 0.4f, 0.35f, Waveform.Square)], ChanceToProc = 0.7f },
        new() { Type = TalkingObject.PhraseType.RunOut, Clips = [AudioClips.Tone("NpcRunOut", 720f, 0.5f, 0.35f, Waveform.Triangle)], ChanceToProc = 0.6f },
        new() { Type = TalkingObject.PhraseType.Attack, Clips = [AudioClips.Tone("NpcAttack", 330f, 0.3f, 0.4f, Waveform.Square)], ChanceToProc = 0.5f },
    ];

    /// <summary>A quiet controller with its front sensor, a trigger that joins the NPC's body once parented under it.</summary>
    private static void BuildQuietController(SceneObject root, SimpleHumanoidController controller, AnimatorController graph)
    {
        // Rides under the NPC while it drives it, but is none of the body's bones: the body binds a graph again
        // with each controller, and its bones must be the same each time for that bind to reuse the last one's.
        root.AddComponent<NotABone>();
        // The quiet life's graph comes back with the quiet controller after a fight.
        var holder = root.AddComponent<Animator>();
        holder.RuntimeAnimatorController = graph;
        holder.Enabled = false;
        controller.AnimatorWithController = holder;
        controller.StoppingDistance = 1f;
        controller.RotateSpeed = 1f;
        var sensor = root.CreateChild("FrontSensor", SensorCenter);
        sensor.Layer = GameLayers.CollisionSensor;
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = SensorSize;
        box.IsTrigger = true;
        controller.ObstacleSensor = sensor.AddComponent<DummyNPCSensor>();
    }

    private void BuildNpc(SceneObject root, NpcKind kind, Template ragdoll, Template wakeUper, bool visitor)
    {
        root.Layer = GameLayers.Character;
        var body = root.AddComponent<Rigidbody>();
        // Root motion carries the body; blows reach it through contacts.
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = HumanTemplates.Height;
        capsule.Radius = HumanTemplates.Radius;
        capsule.Center = new Vector3(0f, HumanTemplates.Height / 2f, 0f);
        root.AddComponent<AudioSource>();
        root.AddComponent<CharacterSource>();

        var water = root.CreateChild("WaterSensor", new Vector3(0f, HumanTemplates.WaterSensorHeight, 0f));
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        var waterSensor = water.AddComponent<CharacterWaterSensor>();

        var bump = root.CreateChild("BumpSensor");
        bump.Layer = GameLayers.CollisionSensor;
        var bumpCapsule = bump.AddComponent<CapsuleCollider>();
        bumpCapsule.Height = HumanTemplates.Height;
        bumpCapsule.Radius = HumanTemplates.Radius + 0.15f;
        bumpCapsule.Center = new Vector3(0f, HumanTemplates.Height / 2f, 0f);
        bumpCapsule.IsTrigger = true;
        var bumpSensor = bump.AddComponent<NpcBumpSensor>();

        var model = root.CreateChild("Model");
        model.Layer = GameLayers.Character;
        var rig = HumanoidRig.Build(model, kind.Look);
        AddHat(model.Transform, kind);
        BodyLods.AddToPerson(model, kind.Look);

        // The status comes first: the pool sets up components in order, and a controller that listens to the
        // status's death must find the status already set up.
        var status = root.AddComponent<HumanoidStatusNPC>();
        status.Faction = kind.Faction;
        status.Health.Max = kind.Health;
        status.MainCollider = capsule;
        status.WaterSensor = waterSensor;
        status.Ragdoll = ragdoll;
        status.RagdollWakeUper = wakeUper;
        status.RagdollDestroyTime = CorpseTime;
        bumpSensor.Status = status;

        var npc = root.AddComponent<HumanoidNPC>();
        // A visitor's quiet life is the interior's: its simple controller walks the interest points.
        npc.QuietControllerType = visitor ? BaseNPC.NPCControllerType.Simple : BaseNPC.NPCControllerType.Pedestrian;
        npc.Controllers =
        [
            new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Simple, Controller = visitor ? Visitor : Simple },
            new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Pedestrian, Controller = Pedestrian },
            new BaseNPC.NPCControllerLink { ControllerType = BaseNPC.NPCControllerType.Smart, Controller = Smart },
        ];
        npc.NPCRigidbody = body;
        npc.RootModel = model;
        npc.StatusNpc = status;
        npc.WaterSensor = waterSensor;
        npc.GroundMask = HumanTemplates.GroundMask;

        var links = root.AddComponent<SpecificNPCLinks>();
        links.Hips = rig.Find("hips")?.SceneObject;
        links.Head = rig.Find("hips/spine/chest/neck/head")?.SceneObject;
        links.LeftHand = rig.Find("hips/spine/chest/shoulder.L/upper_arm.L/forearm.L/hand.L")?.SceneObject;
        links.RightHand = rig.Find("hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R")?.SceneObject;
        links.ModelColliders = [capsule];
        links.SmartActionType = kind.Temperament;
        links.SmartSprintTime = kind.SprintTime;
        links.UsingWeapons = SetOf(kind);
        npc.SpecificNpcLinks = links;

        var voice = root.AddComponent<TalkingObject>();
        voice.Phrases = Phrases;
        npc.NPCPhrases = voice;

        // On the root, so that the walk's root motion reaches the root, which moves the whole NPC with it.
        var animator = root.AddComponent<Animator>();
        animator.Avatar = HumanoidRig.CreateAvatar();
        animator.RuntimeAnimatorController = visitor ? VisitorGraph : QuietGraph;
        animator.ApplyRootMotion = true;
        animator.Rebind();
        npc.NPCAnimator = animator;
    }

    /// <summary>The kind's hat on the head's hat point of a rig under <paramref name="owner"/>.</summary>
    private static void AddHat(Transform owner, NpcKind kind)
    {
        if (kind.Hat == Headwear.None || owner.Find("metarig/hips/spine/chest/neck/head/HatPlaceholder") is not { } point)
        {
            return;
        }
        var material = new Material(kind.HatColor) { Name = kind.Name + "Hat" };
        switch (kind.Hat)
        {
            case Headwear.Cap:
                HatPart(point, "hat_mesh", PrimitiveType.Sphere, new Vector3(0f, -0.06f, 0f), new Vector3(0.23f, 0.12f, 0.24f), material);
                HatPart(point, "visor_mesh", PrimitiveType.Cube, new Vector3(0f, -0.08f, 0.14f), new Vector3(0.18f, 0.02f, 0.1f), material);
                break;
            case Headwear.PoliceCap:
                HatPart(point, "hat_mesh", PrimitiveType.Cylinder, new Vector3(0f, -0.02f, 0f), new Vector3(0.26f, 0.045f, 0.26f), material);
                HatPart(point, "visor_mesh", PrimitiveType.Cube, new Vector3(0f, -0.06f, 0.14f), new Vector3(0.2f, 0.02f, 0.08f), new Material(new Color(0.02f, 0.02f, 0.03f)) { Name = "Visor" });
                HatPart(point, "badge_mesh", PrimitiveType.Cube, new Vector3(0f, -0.01f, 0.13f), new Vector3(0.04f, 0.04f, 0.01f), new Material(new Color(0.95f, 0.8f, 0.2f)) { Name = "Badge" });
                break;
            case Headwear.Helmet:
                HatPart(point, "hat_mesh", PrimitiveType.Sphere, new Vector3(0f, -0.05f, 0f), new Vector3(0.27f, 0.17f, 0.29f), material);
                break;
            case Headwear.Fedora:
                HatPart(point, "brim_mesh", PrimitiveType.Cylinder, new Vector3(0f, -0.05f, 0f), new Vector3(0.36f, 0.01f, 0.36f), material);
                HatPart(point, "hat_mesh", PrimitiveType.Cylinder, new Vector3(0f, 0.01f, 0f), new Vector3(0.22f, 0.06f, 0.22f), material);
                break;
            case Headwear.Bandana:
                HatPart(point, "hat_mesh", PrimitiveType.Sphere, new Vector3(0f, -0.07f, -0.01f), new Vector3(0.225f, 0.13f, 0.235f), material);
                break;
        }
    }

    private static void HatPart(Transform point, string name, PrimitiveType shape, Vector3 center, Vector3 size, Material material)
    {
        var o = point.SceneObject.CreateChild(name, center);
        o.Layer = point.SceneObject.Layer;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = point.SceneObject.Engine.Rendering.Primitives.Get(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
