using System.Numerics;
using Game.Character.CharacterController;
using Game.Items;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The city's human body: a capsule on the character layer with a rigged model, the <see cref="Human"/> body,
/// its water and ground sensors, and the ragdoll and wake-up rig it falls into.
/// </summary>
public sealed class HumanTemplates
{
    public const float Height = 1.8f;
    public const float Radius = 0.3f;

    /// <summary>Height of the water sensor above the feet, in metres: the chest.</summary>
    public const float WaterSensorHeight = 1.2f;

    public HumanTemplates(HumanoidLook look, string name = "Human")
    {
        Look = look;
        WakeUper = new Template(name + "WakeUper", BuildWakeUper);
        Ragdoll = new Template(name + "Ragdoll", BuildRagdoll);
        Human = new Template(name, BuildHuman);
    }

    public HumanoidLook Look { get; }

    /// <summary>The ragdoll is drawn by outfit slots with the look as its default clothes, so it wears what the hero wears.</summary>
    public bool Dressable { get; init; }

    private static Material SplashMaterial => new(new Color(0.92f, 0.96f, 1f, 0.6f)) { Name = "Splash" };

    public Template Human { get; }

    public Template Ragdoll { get; }

    public Template WakeUper { get; }

    /// <summary>The layers a body stands on.</summary>
    public static int GroundMask =>
        (1 << GameLayers.Default) | (1 << GameLayers.Terrain) | (1 << GameLayers.SimpleStaticObject) | (1 << GameLayers.ComplexStaticObject);

    private void BuildHuman(SceneObject root)
    {
        root.Layer = GameLayers.Character;
        var body = root.AddComponent<Rigidbody>();
        // The body is carried by its driver, never by gravity; blows reach it through contacts.
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Height = Height;
        capsule.Radius = Radius;
        capsule.Center = new Vector3(0f, Height / 2f, 0f);
        root.AddComponent<AudioSource>();
        root.AddComponent<CharacterSource>();

        var water = root.CreateChild("WaterSensor", new Vector3(0f, WaterSensorHeight, 0f));
        water.Layer = GameLayers.CollisionSensor;
        var sphere = water.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        // It looks only for the water volumes.
        sphere.ReportedLayers = 1 << GameLayers.Water;
        var waterSensor = water.AddComponent<CharacterWaterSensor>();
        var splash = root.CreateChild("Splash");
        splash.Transform.LocalScale = new Vector3(1.2f, 0.02f, 1.2f);
        splash.AddComponent<MeshFilter>().Mesh = Overcity.Engine.Engine.Current.Rendering.Primitives.Get(PrimitiveType.Cylinder);
        splash.AddComponent<MeshRenderer>().SharedMaterial = SplashMaterial;
        waterSensor.WaterEffect = splash;

        var ground = root.CreateChild("GroundSensor", new Vector3(0f, 0.5f, 0f));
        ground.Layer = GameLayers.CollisionSensor;
        var surface = ground.AddComponent<SurfaceSensor>();
        surface.SurfaceLayerMask = GroundMask | (1 << GameLayers.Water);
        surface.CheckingRayLenght = 1f;

        var model = root.CreateChild("Model");
        model.Layer = GameLayers.Character;
        HumanoidRig.BuildAnimated(model, Look, null);
        BodyLods.AddToPerson(model, Look);

        var human = root.AddComponent<Human>();
        human.MainCollider = capsule;
        human.Ragdoll = Ragdoll;
        human.RagdollWakeUper = WakeUper;
        human.LayerNumber = GameLayers.SmallDynamic;
        var sounds = CharacterSounds.Of(root.Engine);
        human.footsteps = sounds.Footsteps;
        human.SwimSplashes = sounds.Splashes;
    }

    /// <summary>The get-up graph the ragdoll's animator plays: lying still, then up from the back or from the chest.</summary>
    public static AnimatorController GetUpController(HumanoidClips clips)
    {
        var c = new AnimatorController("GetUp");
        c.AddParameter("GetUpFromBack", AnimatorControllerParameterType.Bool);
        c.AddParameter("GetUpFromChest", AnimatorControllerParameterType.Bool);
        var m = c.AddLayer("Base Layer").StateMachine;
        var lying = m.AddState("Lying");
        m.DefaultState = lying;
        lying.AddTransition(m.AddState("GetUpFromBack", clips.GetUpFromBack)).When("GetUpFromBack").Duration = 0f;
        lying.AddTransition(m.AddState("GetUpFromChest", clips.GetUpFromChest)).When("GetUpFromChest").Duration = 0f;
        return c;
    }

    /// <summary>The rig a fallen body's ragdoll carries at its hips: the status that holds its health, and its water sensor.</summary>
    // One get-up graph for the bodies and rigs of these templates, so that a body compiles it once, as it is made,
    // rather than again for each rig it meets.
    private AnimatorController? getUp;

    private AnimatorController GetUp(HumanoidClips clips) => getUp ??= GetUpController(clips);

    private void BuildWakeUper(SceneObject root)
    {
        root.Layer = GameLayers.CollisionSensor;
        // Carried at the hips of whichever body falls, it is none of that body's bones: the body's bones stay the
        // same from one fall to the next, and so do the buffers its animator made for them.
        root.AddComponent<NotABone>();
        var clips = Overcity.Engine.Engine.Current.Animation.HumanoidClips;
        var rig = root.AddComponent<RagdollWakeUper>();
        rig.RayLayerMask = GroundMask;
        rig.WakeUpAnimController = GetUp(clips);
        rig.WakeUpFromBackAnimationLength = clips.GetUpFromBack.Length;
        rig.WakeUpFromChestAnimLength = clips.GetUpFromChest.Length;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        var water = root.AddComponent<CharacterWaterSensor>();
        root.AddComponent<RagdollStatus>().WaterSensor = water;
    }

    private void BuildRagdoll(SceneObject root) => BuildRagdoll(root, null);

    /// <summary>
    /// A ragdoll of this body with <paramref name="wear"/> (a hat, say) put on its bones before its get-up graph
    /// is compiled, so that the graph is compiled for the bones the ragdoll falls with.
    /// </summary>
    public Template RagdollWearing(string name, Action<SceneObject> wear) => new(name, root => BuildRagdoll(root, wear));

    private void BuildRagdoll(SceneObject root, Action<SceneObject>? wear)
    {
        root.Layer = GameLayers.SmallDynamic;
        var rig = HumanoidRig.Build(root, Look, withBody: !Dressable);
        RagdollBuilder.Build(rig, 70f, GameLayers.SmallDynamic);
        root.AddComponent<RagdollMark>();
        var stuff = root.AddComponent<StuffHelper>();
        stuff.BindToRig(root.Transform);
        if (Dressable)
        {
            OutfitContent.MakeDressable(root, rig, stuff, Look);
        }
        wear?.Invoke(root);
        // The bones that pass hits on carry their receivers from the start, idle (passing nothing on) until a
        // fall's status takes them: as a ragdoll back in its pool after a get-up keeps them, so a first fall
        // makes none. A ragdoll taken as a corpse drops them (RagdollWakeUper.ClearKeptFall).
        // The hips carry the mark a body gets at its first get-up's end too.
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(true))
        {
            if (RagdollStatus.SourcedBonesNames.Contains(body.SceneObject.Name))
            {
                body.SceneObject.AddComponent<RagdollDamageReciever>();
            }
        }
        root.Transform.Find(HumanoidStatusNPC.HipsPath)?.SceneObject.AddComponent<RagdollMark>();
        // Switched on only while the body gets up; the wake-up rig hands it the get-up graph, compiled for the
        // body now.
        var animator = root.AddComponent<Animator>();
        animator.Avatar = HumanoidRig.CreateAvatar();
        animator.Prepare(GetUp(Overcity.Engine.Engine.Current.Animation.HumanoidClips));
        animator.Enabled = false;
    }

    /// <summary>Places a body from <paramref name="template"/> at a pose and sets it up alive and registered.</summary>
    public static Human Place(Overcity.Engine.Engine engine, Template template, Vector3 position, float yaw, Transform? parent = null)
    {
        var o = engine.Instantiate(template, position, Quat.Euler(0f, yaw, 0f), parent);
        var human = o.GetComponent<Human>()!;
        human.Initialization(true, true);
        return human;
    }
}
