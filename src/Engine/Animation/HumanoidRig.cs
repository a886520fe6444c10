using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

/// <summary>Colours of a humanoid built from primitives.</summary>
public readonly record struct HumanoidLook(Color Skin, Color Shirt, Color Trousers, Color Shoes)
{
    public static HumanoidLook Default => new(new Color(0.87f, 0.68f, 0.55f), new Color(0.2f, 0.35f, 0.75f), new Color(0.18f, 0.18f, 0.22f), new Color(0.1f, 0.08f, 0.07f));
}

/// <summary>
/// The humanoid skeleton every character shares, built from primitives: "metarig/hips/spine/chest/neck/head",
/// "chest/shoulder.L/upper_arm.L/forearm.L/hand.L" (and .R), "hips/thigh.L/shin.L/foot.L/toe.L" (and .R), two eyes,
/// and the attachment points: "WeaponsPlaceholder" and "HookPlaceholder" on the right hand,
/// "LeftWeaponsPlaceholder" on the left, and the accessory placeholders (hat, glasses, mask, bracelets, knuckles,
/// palms, toes). Bones rest with identity rotations, arms and legs hanging straight down, facing +z; the object
/// the rig is built under stands at the feet.
/// </summary>
public static class HumanoidRig
{
    public const int Hips = 0, Spine = 1, Chest = 2, Neck = 3, Head = 4;
    public const int ShoulderL = 5, UpperArmL = 6, ForearmL = 7, HandL = 8;
    public const int ShoulderR = 9, UpperArmR = 10, ForearmR = 11, HandR = 12;
    public const int ThighL = 13, ShinL = 14, FootL = 15, ToeL = 16;
    public const int ThighR = 17, ShinR = 18, FootR = 19, ToeR = 20;
    public const int EyeL = 21, EyeR = 22;
    public const int BoneCount = 23;

    /// <summary>Height of the hips joint above the feet, in metres.</summary>
    public const float HipsHeight = 0.98f;

    public const string RootName = "metarig";

    /// <summary>A new array of the bone names in index order (clips of one library share one such array).</summary>
    public static string[] CreateBoneNames() =>
    [
        "hips", "spine", "chest", "neck", "head",
        "shoulder.L", "upper_arm.L", "forearm.L", "hand.L",
        "shoulder.R", "upper_arm.R", "forearm.R", "hand.R",
        "thigh.L", "shin.L", "foot.L", "toe.L",
        "thigh.R", "shin.R", "foot.R", "toe.R",
        "eye.L", "eye.R",
    ];

    /// <summary>The humanoid map of the rig's bone names.</summary>
    public static Avatar CreateAvatar() => new("HumanoidRig", new Dictionary<HumanBodyBones, string>
    {
        [HumanBodyBones.Hips] = "hips",
        [HumanBodyBones.Spine] = "spine",
        [HumanBodyBones.Chest] = "chest",
        [HumanBodyBones.Neck] = "neck",
        [HumanBodyBones.Head] = "head",
        [HumanBodyBones.LeftShoulder] = "shoulder.L",
        [HumanBodyBones.LeftUpperArm] = "upper_arm.L",
        [HumanBodyBones.LeftLowerArm] = "forearm.L",
        [HumanBodyBones.LeftHand] = "hand.L",
        [HumanBodyBones.RightShoulder] = "shoulder.R",
        [HumanBodyBones.RightUpperArm] = "upper_arm.R",
        [HumanBodyBones.RightLowerArm] = "forearm.R",
        [HumanBodyBones.RightHand] = "hand.R",
        [HumanBodyBones.LeftUpperLeg] = "thigh.L",
        [HumanBodyBones.LeftLowerLeg] = "shin.L",
        [HumanBodyBones.LeftFoot] = "foot.L",
        [HumanBodyBones.LeftToes] = "toe.L",
        [HumanBodyBones.RightUpperLeg] = "thigh.R",
        [HumanBodyBones.RightLowerLeg] = "shin.R",
        [HumanBodyBones.RightFoot] = "foot.R",
        [HumanBodyBones.RightToes] = "toe.R",
        [HumanBodyBones.LeftEye] = "eye.L",
        [HumanBodyBones.RightEye] = "eye.R",
    });

    /// <summary>
    /// Builds the skeleton and its primitive body under <paramref name="owner"/> and returns the root ("metarig").
    /// Build the rig before adding the animator (or call <see cref="Animator.Rebind"/> after).
    /// </summary>
    public static Transform Build(SceneObject owner, HumanoidLook look, bool withBody = true)
    {
        var engine = owner.Engine;
        var skin = new Material(look.Skin) { Name = "Skin" };
        var shirt = new Material(look.Shirt) { Name = "Shirt" };
        var trousers = new Material(look.Trousers) { Name = "Trousers" };
        var shoes = new Material(look.Shoes) { Name = "Shoes" };
        var eyes = new Material(new Color(0.05f, 0.05f, 0.05f)) { Name = "Eyes" };

        var rig = owner.CreateChild(RootName);
        var hips = Bone(rig, "hips", new Vector3(0f, HipsHeight, 0f));
        var spine = Bone(hips, "spine", new Vector3(0f, 0.1f, 0f));
        var chest = Bone(spine, "chest", new Vector3(0f, 0.2f, 0f));
        var neck = Bone(chest, "neck", new Vector3(0f, 0.25f, 0f));
        var head = Bone(neck, "head", new Vector3(0f, 0.1f, 0f));
        var eyeL = Bone(head, "eye.L", new Vector3(-0.04f, 0.13f, 0.1f));
        var eyeR = Bone(head, "eye.R", new Vector3(0.04f, 0.13f, 0.1f));
        Bone(head, "HatPlaceholder", new Vector3(0f, 0.24f, 0f));
        Bone(head, "GlassPlaceholder", new Vector3(0f, 0.1f, 0.1f));
        Bone(head, "MaskPlaceholder", new Vector3(0f, 0.06f, 0.1f));

        var arms = new (string Side, float X, Transform Hand, Transform Forearm)[2];
        for (int s = 0; s < 2; s++)
        {
            string side = s == 0 ? "L" : "R";
            float x = s == 0 ? -1f : 1f;
            var shoulder = Bone(chest, "shoulder." + side, new Vector3(0.08f * x, 0.2f, 0f));
            var upper = Bone(shoulder, "upper_arm." + side, new Vector3(0.12f * x, 0f, 0f));
            var fore = Bone(upper, "forearm." + side, new Vector3(0f, -0.28f, 0f));
            var hand = Bone(fore, "hand." + side, new Vector3(0f, -0.25f, 0f));
            arms[s] = (side, x, hand, fore);
            if (withBody)
            {
                Part(engine, upper, PrimitiveType.Capsule, new Vector3(0f, -0.14f, 0f), new Vector3(0.09f, 0.15f, 0.09f), shirt);
                Part(engine, fore, PrimitiveType.Capsule, new Vector3(0f, -0.125f, 0f), new Vector3(0.075f, 0.135f, 0.075f), skin);
                Part(engine, hand, PrimitiveType.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(0.06f, 0.1f, 0.035f), skin);
            }
            var thigh = Bone(hips, "thigh." + side, new Vector3(0.1f * x, -0.05f, 0f));
            var shin = Bone(thigh, "shin." + side, new Vector3(0f, -0.43f, 0f));
            var foot = Bone(shin, "foot." + side, new Vector3(0f, -0.43f, 0f));
            var toe = Bone(foot, "toe." + side, new Vector3(0f, -0.06f, 0.12f));
            if (withBody)
            {
                Part(engine, thigh, PrimitiveType.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.13f, 0.23f, 0.13f), trousers);
                Part(engine, shin, PrimitiveType.Capsule, new Vector3(0f, -0.215f, 0f), new Vector3(0.1f, 0.23f, 0.1f), trousers);
                Part(engine, foot, PrimitiveType.Cube, new Vector3(0f, -0.04f, 0.04f), new Vector3(0.09f, 0.07f, 0.17f), shoes);
                Part(engine, toe, PrimitiveType.Cube, new Vector3(0f, -0.005f, 0.03f), new Vector3(0.09f, 0.05f, 0.07f), shoes);
            }
            Bone(toe, (s == 0 ? "Left" : "Right") + "ToePlaceholder", new Vector3(0f, 0.01f, 0.02f));
        }
        Bone(arms[1].Hand, "WeaponsPlaceholder", new Vector3(0f, -0.08f, 0.02f));
        Bone(arms[1].Hand, "HookPlaceholder", new Vector3(0f, -0.1f, 0f));
        Bone(arms[0].Hand, "LeftWeaponsPlaceholder", new Vector3(0f, -0.08f, 0.02f));
        foreach (var (_, x, hand, fore) in arms)
        {
            string prefix = x < 0f ? "Left" : "Right";
            Bone(fore, prefix + "BraceletPlaceholder", new Vector3(0f, -0.2f, 0f));
            Bone(hand, prefix + "HucklePlaceholder", new Vector3(0f, -0.08f, 0.02f));
            Bone(hand, prefix + "PalmPlaceholder", new Vector3(0f, -0.05f, -0.02f));
        }

        if (withBody)
        {
            Part(engine, hips, PrimitiveType.Cube, new Vector3(0f, 0.02f, 0f), new Vector3(0.32f, 0.16f, 0.19f), trousers);
            Part(engine, spine, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.2f, 0.18f), shirt);
            Part(engine, chest, PrimitiveType.Cube, new Vector3(0f, 0.12f, 0f), new Vector3(0.38f, 0.26f, 0.21f), shirt);
            Part(engine, neck, PrimitiveType.Capsule, new Vector3(0f, 0.05f, 0f), new Vector3(0.08f, 0.06f, 0.08f), skin);
            Part(engine, head, PrimitiveType.Sphere, new Vector3(0f, 0.11f, 0.01f), new Vector3(0.21f, 0.25f, 0.22f), skin);
            Part(engine, eyeL, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.035f, 0.035f, 0.03f), eyes);
            Part(engine, eyeR, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.035f, 0.035f, 0.03f), eyes);
            // A nose, so the way a character faces reads at a distance.
            Part(engine, head, PrimitiveType.Cube, new Vector3(0f, 0.09f, 0.12f), new Vector3(0.03f, 0.05f, 0.04f), skin);
        }
        return rig.Transform;
    }

    /// <summary>Builds the rig and an animator on <paramref name="owner"/> playing <paramref name="controller"/>.</summary>
    public static Animator BuildAnimated(SceneObject owner, HumanoidLook look, RuntimeAnimatorController? controller, bool withBody = true)
    {
        Build(owner, look, withBody);
        var animator = owner.GetComponent<Animator>() ?? owner.AddComponent<Animator>();
        animator.Avatar = CreateAvatar();
        animator.RuntimeAnimatorController = controller;
        animator.Rebind();
        return animator;
    }

    private static Transform Bone(SceneObject parent, string name, Vector3 localPosition) => parent.CreateChild(name, localPosition).Transform;

    private static Transform Bone(Transform parent, string name, Vector3 localPosition) => Bone(parent.SceneObject, name, localPosition);

    // A visible piece fixed to a bone; its object's name ends in "_mesh" so it never shadows a bone name.
    private static void Part(Engine engine, Transform bone, PrimitiveType shape, Vector3 center, Vector3 size, Material material)
    {
        var o = bone.SceneObject.CreateChild(bone.Name + "_mesh", center);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
