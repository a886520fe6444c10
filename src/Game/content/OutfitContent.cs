/*
 * Builds dressable humanoids from primitive pieces, and a small stage that shows one to a camera.
 * MakeDressable creates the slot renderers, files them in the helper's record through Assign,
 * wraps the default meshes as clothes items and then has StuffManager dress the figure with
 * nothing worn. The piece methods return new arrays sized by girth, so other garments can reuse
 * the body's shapes at a larger size. BuildPreviewStage depends on a strict order: rig first, then
 * helper, binding and dressing. It hands back the finished stage switched off.
 */
using System.Numerics;
using Game.Items;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// What makes a humanoid dressable: one renderer per body slot under "Skin", fixed to the rig's bones, and the
/// model's own default clothes (the plain body of <see cref="HumanoidRig"/>, piece for piece) that fill every slot
/// nothing is worn in. The hero, his ragdoll and the preview mannequin are built this way.
/// </summary>
public static class OutfitContent
{
    /// <summary>The body slots that have a renderer, in the order of the slot-renderer record.</summary>
    public static readonly SkinSlot[] RenderedSlots =
    [
        SkinSlot.Head, SkinSlot.Face, SkinSlot.Body, SkinSlot.Arms, SkinSlot.Forearms, SkinSlot.Hands, SkinSlot.Thighs,
        SkinSlot.Shins, SkinSlot.Foots, SkinSlot.ExternalBody, SkinSlot.ExternalFoots,
    ];

    // The plain body, the same primitives as the rig's own, split by slot.
    private static readonly SkinnedMesh HeadMesh = new("DefaultHead",
        new SkinPiece("neck", PrimitiveType.Capsule, new Vector3(0f, 0.05f, 0f), new Vector3(0.08f, 0.06f, 0.08f)),
        new SkinPiece("head", PrimitiveType.Sphere, new Vector3(0f, 0.11f, 0.01f), new Vector3(0.21f, 0.25f, 0.22f)),
        new SkinPiece("head", PrimitiveType.Cube, new Vector3(0f, 0.09f, 0.12f), new Vector3(0.03f, 0.05f, 0.04f)));

    /// <summary>
    /// Kept apart from the head because a default garment carries a single material, and the eyes
    /// need their own. The zero offset puts each eye exactly on its bone.
    /// </summary>
    private static readonly SkinnedMesh FaceMesh = new("DefaultFace",
        new SkinPiece("eye.L", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.035f, 0.035f, 0.03f)),
        new SkinPiece("eye.R", PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.035f, 0.035f, 0.03f)));

    /// <summary>The torso: spine and chest.</summary>
    public static SkinnedMesh Torso(string name, float girth = 1f) => new(name,
        new SkinPiece("spine", PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.2f, 0.18f) * girth),
        new SkinPiece("chest", PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.38f, 0.26f, 0.21f) * girth));

    /// <summary>Both upper arms.</summary>
    public static SkinPiece[] UpperArms(float girth = 1f, int material = 0) =>
    [
        new("upper_arm.L", PrimitiveType.Capsule, new Vector3(0f, -0.14f, 0f), new Vector3(0.09f * girth, 0.15f, 0.09f * girth), material),
        new("upper_arm.R", PrimitiveType.Capsule, new Vector3(0f, -0.14f, 0f), new Vector3(0.09f * girth, 0.15f, 0.09f * girth), material),
    ];

    /// <summary>
    /// Girth widens X and Z only, so a thick sleeve still ends where the arm does: at 1.2 the width
    /// goes from 0.075 to 0.09 while the length value stays 0.135. The centre lies down the bone's
    /// negative Y.
    /// </summary>
    public static SkinPiece[] Forearms(float girth = 1f, int material = 0) =>
    [
        new("forearm.L", PrimitiveType.Capsule, new Vector3(0f, -0.125f, 0f), new Vector3(0.075f * girth, 0.135f, 0.075f * girth), material),
        new("forearm.R", PrimitiveType.Capsule, new Vector3(0f, -0.125f, 0f), new Vector3(0.075f * girth, 0.135f, 0.075f * girth), material),
    ];

    /// <summary>
    /// Unlike the limb capsules, the whole box is scaled around a fixed centre, so girth lengthens
    /// the hand as well: 1.2 turns 0.06 x 0.1 x 0.035 into 0.072 x 0.12 x 0.042.
    /// </summary>
    public static SkinPiece[] Hands(float girth = 1f, int material = 0) =>
    [
        new("hand.L", PrimitiveType.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(0.06f, 0.1f, 0.035f) * girth, material),
        new("hand.R", PrimitiveType.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(0.06f, 0.1f, 0.035f) * girth, material),
    ];

    /// <summary>The hips and both thighs.</summary>
    public static SkinPiece[] Thighs(float girth = 1f, int material = 0) =>
    [
        new("hips", PrimitiveType.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.32f, 0.16f, 0.19f) * girth, material),
        new("thigh.L", PrimitiveType.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.13f * girth, 0.23f, 0.13f * girth), material),
        new("thigh.R", PrimitiveType.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.13f * girth, 0.23f, 0.13f * girth), material),
    ];

    /// <summary>
    /// These share the thighs' centre offset and length and are only narrower, 0.1 against 0.13.
    /// Girth again leaves the length alone, so the knee and ankle ends stay put.
    /// </summary>
    public static SkinPiece[] Shins(float girth = 1f, int material = 0) =>
    [
        new("shin.L", PrimitiveType.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.1f * girth, 0.23f, 0.1f * girth), material),
        new("shin.R", PrimitiveType.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.1f * girth, 0.23f, 0.1f * girth), material),
    ];

    /// <summary>
    /// Foot and toe are separate pieces because each follows its own bone, which lets the shoe
    /// bend. Girth also scales the height around a fixed centre, so a larger shoe reaches slightly
    /// lower: at 1.2 the foot box grows from 0.07 to 0.084 high, and its underside drops by 0.007.
    /// </summary>
    public static SkinPiece[] Feet(float girth = 1f, int material = 0) =>
    [
        new("foot.L", PrimitiveType.Cube, new Vector3(0f, -0.04f, 0.04f), new Vector3(0.09f, 0.07f, 0.17f) * girth, material),
        new("toe.L", PrimitiveType.Cube, new Vector3(0f, -0.005f, 0.03f), new Vector3(0.09f, 0.05f, 0.07f) * girth, material),
        new("foot.R", PrimitiveType.Cube, new Vector3(0f, -0.04f, 0.04f), new Vector3(0.09f, 0.07f, 0.17f) * girth, material),
        new("toe.R", PrimitiveType.Cube, new Vector3(0f, -0.005f, 0.03f), new Vector3(0.09f, 0.05f, 0.07f) * girth, material),
    ];

    /// <summary>
    /// Gives a humanoid built without its plain body the slot renderers and default clothes of <paramref name="look"/>
    /// and dresses it in them. <paramref name="rig"/> is its "metarig".
    /// </summary>
    public static void MakeDressable(SceneObject root, Transform rig, StuffHelper helper, HumanoidLook look)
    {
        // Materials are made anew on each call, so two humanoids never receive the same instance
        // from here. Within one figure they are shared between slots: skin goes to head, forearms
        // and hands, shirt to torso and sleeves, trousers to thighs and shins.
        var skin = new Material(look.Skin) { Name = "Skin" };
        var shirt = new Material(look.Shirt) { Name = "Shirt" };
        var trousers = new Material(look.Trousers) { Name = "Trousers" };
        var shoes = new Material(look.Shoes) { Name = "Shoes" };
        // The eye colour is fixed, not taken from the look.
        var eyes = new Material(new Color(0.05f, 0.05f, 0.05f)) { Name = "Eyes" };

        var holder = root.CreateChild("Skin");
        // The layer is copied at this moment, here and on each renderer below, so the root needs
        // its final layer before this method is called.
        holder.Layer = root.Layer;
        var renderers = helper.SlotRenderers;
        foreach (var slot in RenderedSlots)
        {
            var o = holder.CreateChild(slot + "Renderer");
            o.Layer = root.Layer;
            var renderer = o.AddComponent<SkinnedMeshRenderer>();
            // The slots share one root bone, the metarig, so garments in different slots move with
            // the same skeleton.
            renderer.RootBone = rig;
            Assign(renderers, slot, renderer);
        }

        // These children only carry clothes data. They get no renderer of their own; the shapes
        // are drawn by the slot renderers above.
        var defaults = root.CreateChild("DefaultClothes");
        // One entry stands for each slot in RenderedSlots. A new slot needs an entry here, one in
        // that list and a case in Assign.
        helper.DefaultClotheses =
        [
            Default(defaults, "Head", HeadMesh, skin, SkinSlot.Head),
            Default(defaults, "Face", FaceMesh, eyes, SkinSlot.Face),
            Default(defaults, "Shirt", Torso("DefaultShirt"), shirt, SkinSlot.Body),
            Default(defaults, "Sleeves", new SkinnedMesh("DefaultSleeves", UpperArms()), shirt, SkinSlot.Arms),
            Default(defaults, "Forearms", new SkinnedMesh("DefaultForearms", Forearms()), skin, SkinSlot.Forearms),
            Default(defaults, "Hands", new SkinnedMesh("DefaultHands", Hands()), skin, SkinSlot.Hands),
            Default(defaults, "Trousers", new SkinnedMesh("DefaultTrousers", Thighs()), trousers, SkinSlot.Thighs),
            Default(defaults, "TrouserLegs", new SkinnedMesh("DefaultTrouserLegs", Shins()), trousers, SkinSlot.Shins),
            Default(defaults, "Shoes", new SkinnedMesh("DefaultShoes", Feet()), shoes, SkinSlot.Foots),
            Hidden(defaults, "NoOverBody", SkinSlot.ExternalBody),
            Hidden(defaults, "NoOverFeet", SkinSlot.ExternalFoots),
        ];
        // This has to come last, as it needs both the renderers and the defaults in place. The
        // empty loadout means nothing is worn, so the defaults fill the slots.
        StuffManager.UpdateClothes(helper, new Loadout());
    }

    /// <summary>
    /// The material list has one entry, which fits the default meshes because their pieces keep
    /// material number 0. A mesh with higher material numbers would need a longer list.
    /// </summary>
    private static GameItemClothes Default(SceneObject holder, string name, SkinnedMesh mesh, Material material, params SkinSlot[] slots)
    {
        var clothes = holder.CreateChild(name).AddComponent<GameItemClothes>();
        clothes.Type = ItemsTypes.Clothes;
        clothes.OccupiedSlots = slots;
        clothes.SkinMesh = mesh;
        clothes.SkinMaterials = [material];
        return clothes;
    }

    /// <summary>
    /// Fills an outer slot that is normally bare. The mesh has a name but no pieces, so the white
    /// material is there only because Default requires one.
    /// </summary>
    private static GameItemClothes Hidden(SceneObject holder, string name, SkinSlot slot)
    {
        var clothes = Default(holder, name, new SkinnedMesh(name), new Material(Color.White), slot);
        clothes.HideByDefault = true;
        return clothes;
    }

    /// <summary>
    /// A slot without a case is passed over with no error: its renderer would exist in the scene
    /// but be missing from the record.
    /// </summary>
    private static void Assign(SlotRenderer renderers, SkinSlot slot, SkinnedMeshRenderer renderer)
    {
        switch (slot)
        {
            case SkinSlot.Head:
                renderers.HeadRenderer = renderer;
                break;
            case SkinSlot.Face:
                renderers.FaceRenderer = renderer;
                break;
            case SkinSlot.Body:
                renderers.BodyRenderer = renderer;
                break;
            case SkinSlot.Arms:
                renderers.ArmsRenderer = renderer;
                break;
            case SkinSlot.Forearms:
                renderers.ForearmsRenderer = renderer;
                break;
            case SkinSlot.Hands:
                renderers.HandsRenderer = renderer;
                break;
            case SkinSlot.Thighs:
                renderers.ThighsRenderer = renderer;
                break;
            case SkinSlot.Shins:
                renderers.ShinsRenderer = renderer;
                break;
            case SkinSlot.Foots:
                renderers.FootsRenderer = renderer;
                break;
            case SkinSlot.ExternalBody:
                renderers.ExternalBodyRenderer = renderer;
                break;
            case SkinSlot.ExternalFoots:
                renderers.ExternalFootsRenderer = renderer;
                break;
        }
    }

    /// <summary>
    /// The preview room: a dressable mannequin in the hero's plain clothes, standing idle, a counter for the
    /// models of other items and the camera that draws them into <paramref name="target"/>. It stands far below
    /// the city, where nothing else is seen, and stays switched off (no animation, no drawing) until shown.
    /// </summary>
    /// <summary>Guns shown in the preview, whose pose is the aim: the mannequin holds them up to the view.</summary>
    private static readonly PreviewAnimType[] AimedPoses = [PreviewAnimType.Rifle, PreviewAnimType.Pistol, PreviewAnimType.Shotgun, PreviewAnimType.Minigun, PreviewAnimType.RPG];

    // The mannequin's graph: standing at ease, or aiming while the pose number (set by the shop's preview for
    // the item shown) is a gun's.
    private static AnimatorController PosesGraph(HumanoidClips clips)
    {
        var graph = new AnimatorController("PreviewIdle");
        graph.AddParameter("AnimationType", AnimatorControllerParameterType.Int);
        var machine = graph.AddLayer("Base Layer").StateMachine;
        var idle = machine.AddState("Idle", clips.Idle);
        var aim = machine.AddState("Aim", clips.AimIdle);
        machine.DefaultState = idle;
        // One shared transition leads back, and the loop adds a condition to it for every aimed
        // pose. They must hold together, so the mannequin lowers its arms only when the number
        // matches none of the guns.
        var back = aim.AddTransition(idle);
        back.Duration = 0.2f;
        foreach (var pose in AimedPoses)
        {
            // Going to the aim takes a separate transition per pose, so any single match is
            // enough. With the pistol's number set, the pistol transition fires, while its
            // NotEqual condition on the way back fails and holds the aim. Changing from pistol to
            // rifle therefore stays in Aim.
            idle.AddTransition(aim).AddCondition(AnimatorConditionMode.Equals, (int)pose, "AnimationType").Duration = 0.2f;
            back.AddCondition(AnimatorConditionMode.NotEqual, (int)pose, "AnimationType");
        }
        return graph;
    }

    /// <summary>
    /// Pass makeHelper to put a helper of your own on the mannequin; without it, or if it returns
    /// null, a plain StuffHelper is added. CameraSpots keeps the order of the spots table, so
    /// callers can pick a spot by index.
    /// </summary>
    public static (SceneObject Room, StuffHelper Mannequin, Transform Counter, Camera Camera, Transform[] CameraSpots) BuildPreviewStage(RenderTexture target, Func<SceneObject, StuffHelper>? makeHelper = null)
    {
        var engine = Overcity.Engine.Engine.Current;
        var stage = new SceneObject("PreviewRoom");
        stage.Transform.Position = new Vector3(0f, -400f, 0f);
        var floor = stage.CreateChild("Floor", new Vector3(0f, -0.05f, 0f));
        floor.Transform.LocalScale = new Vector3(6f, 0.1f, 6f);
        floor.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cylinder);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.3f, 0.32f, 0.38f)) { Name = "PreviewFloor" };

        var dummy = stage.CreateChild("Mannequin", new Vector3(-0.7f, 0f, 0f));
        // The cameras look along positive Z, so 180 degrees would face them squarely; the extra 20
        // turn the figure a little aside.
        dummy.Transform.LocalRotation = Quat.Euler(0f, 200f, 0f);
        var clips = engine.Animation.HumanoidClips;
        var idle = PosesGraph(clips);
        // The rig's plain body is left out because MakeDressable supplies the same shapes as
        // clothes, and both together would overlap. This call also creates the root that is looked
        // up by name below.
        HumanoidRig.BuildAnimated(dummy, HumanoidLook.Default, idle, withBody: false);
        var helper = makeHelper?.Invoke(dummy) ?? dummy.AddComponent<StuffHelper>();
        helper.BindToRig(dummy.Transform);
        MakeDressable(dummy, dummy.Transform.Find(HumanoidRig.RootName)!, helper, HumanoidLook.Default);

        // An unscaled anchor for the item models. The stand is its sibling, not its parent, so the
        // stand's scale does not distort what is placed here. The stand is 0.56 high and centred
        // at 0.28, so its top lies 0.04 below this point.
        var counter = stage.CreateChild("Counter", new Vector3(0.9f, 0.6f, 0f));
        // Long things (guns, cars) lie across the view, turned a little towards it.
        counter.Transform.LocalRotation = Quat.Euler(0f, -65f, 0f);
        var stand = stage.CreateChild("CounterStand", new Vector3(0.9f, 0.28f, 0f));
        stand.Transform.LocalScale = new Vector3(0.7f, 0.56f, 0.7f);
        stand.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        stand.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.45f, 0.4f, 0.34f)) { Name = "PreviewCounter" };

        // The camera's named spots, in the order of the preview positions: the counter, the wardrobe (the whole
        // mannequin, its head, its legs), the weaponry (both), the garage.
        (string Name, Vector3 At, float Pitch)[] spots =
        [
            ("Counter", new Vector3(0.9f, 0.98f, -1.5f), 14f),
            ("Wardrobe", new Vector3(-0.7f, 1.0f, -3.3f), 3f),
            ("Weaponry", new Vector3(0.1f, 1.0f, -3.8f), 4f),
            ("Garage", new Vector3(0.9f, 1.15f, -1.9f), 16f),
            ("WardrobeHead", new Vector3(-0.7f, 1.62f, -1.3f), 3f),
            ("WardrobeLegs", new Vector3(-0.7f, 0.55f, -1.9f), 4f),
            ("GarageRobot", new Vector3(0.9f, 1.4f, -2.6f), 16f),
            ("CounterHigh", new Vector3(0.9f, 1.35f, -1.5f), 24f),
        ];
        var cameraSpots = new Transform[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var spot = stage.CreateChild("Camera" + spots[i].Name, spots[i].At);
            // Only pitch is set, so a spot's X decides what it is centred on: -0.7 the mannequin,
            // 0.9 the counter, and 0.1 the midpoint between them.
            spot.Transform.LocalRotation = Quat.Euler(spots[i].Pitch, 0f, 0f);
            cameraSpots[i] = spot.Transform;
        }
        // The camera starts at the Wardrobe spot, index 1, but is a separate object, so moving it
        // leaves the spots where they are.
        var eye = stage.CreateChild("PreviewCamera", spots[1].At);
        eye.Transform.LocalRotation = Quat.Euler(spots[1].Pitch, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClipPlane = 0.1f;
        // Twenty metres covers the six-metre floor from the farthest spot and ends far short of
        // the city 400 metres above.
        camera.FarClipPlane = 20f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);
        camera.TargetTexture = target;
        camera.Depth = -10f;
        stage.SetActive(false);
        return (stage, helper, counter.Transform, camera, cameraSpots);
    }
}
