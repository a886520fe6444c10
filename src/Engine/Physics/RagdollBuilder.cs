using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Physics;

/// <summary>The bones a ragdoll is made of, by the names rigs use.</summary>
public static class RagdollBones
{
    public const string Hips = "hips";
    public const string Spine = "spine";
    public const string Chest = "chest";
    public const string Head = "head";
    public const string UpperArmLeft = "upper_arm.L";
    public const string UpperArmRight = "upper_arm.R";
    public const string ForearmLeft = "forearm.L";
    public const string ForearmRight = "forearm.R";
    public const string ThighLeft = "thigh.L";
    public const string ThighRight = "thigh.R";
    public const string ShinLeft = "shin.L";
    public const string ShinRight = "shin.R";

    /// <summary>Every bone, parents before children.</summary>
    public static readonly string[] All =
    [
        Hips, Spine, Chest, Head, UpperArmLeft, ForearmLeft, UpperArmRight, ForearmRight, ThighLeft, ShinLeft, ThighRight, ShinRight,
    ];
}

/// <summary>A ragdoll made by <see cref="RagdollBuilder"/>: its bodies and joints by bone name.</summary>
public sealed class Ragdoll
{
    internal Ragdoll()
    {
    }

    public Dictionary<string, Rigidbody> Bodies { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CharacterJoint> Joints { get; } = new(StringComparer.Ordinal);

    /// <summary>The hips body, which takes pushes for the whole figure (null when the rig has no hips).</summary>
    public Rigidbody? Hips => Bodies.GetValueOrDefault(RagdollBones.Hips);

    /// <summary>Makes every bone kinematic (follows its animation) or dynamic (falls).</summary>
    public void SetKinematic(bool kinematic)
    {
        foreach (var body in Bodies.Values)
        {
            body.IsKinematic = kinematic;
        }
    }

    /// <summary>Gives every bone the same velocity, in metres per second.</summary>
    public void SetVelocity(Vector3 velocity)
    {
        foreach (var body in Bodies.Values)
        {
            body.Velocity = velocity;
        }
    }
}

/// <summary>
/// Makes a ragdoll from a rig: each named bone found under the root (see <see cref="RagdollBones"/>) gets a
/// body, a collider sized from the distance to its child bone and a limited ball-and-socket joint to its
/// parent bone. Missing bones are skipped and their children join the nearest present ancestor.
/// </summary>
public static class RagdollBuilder
{
    private readonly record struct BoneShape(string Name, string? Parent, string? Child, float MassShare, float Twist, float Swing, float Thickness);

    private static readonly BoneShape[] BoneShapes =
    [
        new(RagdollBones.Hips, null, RagdollBones.Spine, 0.20f, 0f, 0f, 0.30f),
        new(RagdollBones.Spine, RagdollBones.Hips, RagdollBones.Chest, 0.10f, 15f, 20f, 0.28f),
        new(RagdollBones.Chest, RagdollBones.Spine, RagdollBones.Head, 0.15f, 15f, 20f, 0.30f),
        new(RagdollBones.Head, RagdollBones.Chest, null, 0.08f, 40f, 30f, 0.22f),
        new(RagdollBones.UpperArmLeft, RagdollBones.Chest, RagdollBones.ForearmLeft, 0.035f, 40f, 70f, 0.25f),
        new(RagdollBones.ForearmLeft, RagdollBones.UpperArmLeft, null, 0.025f, 60f, 10f, 0.22f),
        new(RagdollBones.UpperArmRight, RagdollBones.Chest, RagdollBones.ForearmRight, 0.035f, 40f, 70f, 0.25f),
        new(RagdollBones.ForearmRight, RagdollBones.UpperArmRight, null, 0.025f, 60f, 10f, 0.22f),
        new(RagdollBones.ThighLeft, RagdollBones.Hips, RagdollBones.ShinLeft, 0.10f, 20f, 60f, 0.25f),
        new(RagdollBones.ShinLeft, RagdollBones.ThighLeft, null, 0.065f, 10f, 10f, 0.2f),
        new(RagdollBones.ThighRight, RagdollBones.Hips, RagdollBones.ShinRight, 0.10f, 20f, 60f, 0.25f),
        new(RagdollBones.ShinRight, RagdollBones.ThighRight, null, 0.065f, 10f, 10f, 0.2f),
    ];

    /// <summary>Builds the ragdoll of <paramref name="totalMass"/> kilograms on the bones under <paramref name="root"/>.</summary>
    public static Ragdoll Build(Transform root, float totalMass = 70f, int layer = -1)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(totalMass > 0f) || float.IsInfinity(totalMass))
        {
            throw new ArgumentOutOfRangeException(nameof(totalMass), totalMass, "A ragdoll's mass must be positive");
        }
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var shape in BoneShapes)
        {
            var bone = root.Name == shape.Name ? root : root.FindDeep(shape.Name);
            if (bone is not null)
            {
                bones[shape.Name] = bone;
            }
        }
        if (bones.Count == 0)
        {
            throw new ArgumentException($"'{root.Name}' holds none of the ragdoll bones ({string.Join(", ", RagdollBones.All)})", nameof(root));
        }
        float shares = 0f;
        foreach (var shape in BoneShapes)
        {
            if (bones.ContainsKey(shape.Name))
            {
                shares += shape.MassShare;
            }
        }
        var ragdoll = new Ragdoll();
        var engine = root.Engine;
        using (engine.BeginConstruction())
        {
            foreach (var shape in BoneShapes)
            {
                if (!bones.TryGetValue(shape.Name, out var bone))
                {
                    continue;
                }
                if (layer >= 0)
                {
                    bone.SceneObject.Layer = layer;
                }
                AddCollider(bone, shape, bones);
                var body = bone.SceneObject.GetComponent<Rigidbody>() ?? bone.SceneObject.AddComponent<Rigidbody>();
                body.Mass = totalMass * shape.MassShare / shares;
                body.Drag = 0.05f;
                body.AngularDrag = 0.5f;
                // Limbs spin fast when they fly; the default cap would make them look stiff.
                body.MaxAngularVelocity = 20f;
                ragdoll.Bodies[shape.Name] = body;
                var parent = FindParentBody(shape, bones, ragdoll);
                if (parent is null)
                {
                    continue;
                }
                var joint = bone.SceneObject.AddComponent<CharacterJoint>();
                joint.ConnectedBody = parent;
                joint.Axis = LocalBoneAxis(bone, shape, bones);
                joint.LowTwistLimit = -shape.Twist;
                joint.HighTwistLimit = shape.Twist;
                joint.Swing1Limit = shape.Swing;
                joint.Swing2Limit = shape.Swing;
                ragdoll.Joints[shape.Name] = joint;
            }
        }
        return ragdoll;
    }

    private static Rigidbody? FindParentBody(BoneShape shape, Dictionary<string, Transform> bones, Ragdoll ragdoll)
    {
        for (string? p = shape.Parent; p is not null; p = Array.Find(BoneShapes, s => s.Name == p).Parent)
        {
            if (ragdoll.Bodies.TryGetValue(p, out var body))
            {
                return body;
            }
        }
        return null;
    }

    /// <summary>From the bone to its child bone, in the bone's local frame; a default length along local y without one.</summary>
    private static Vector3 LocalBoneVector(Transform bone, BoneShape shape, Dictionary<string, Transform> bones)
    {
        if (shape.Child is not null && bones.TryGetValue(shape.Child, out var child))
        {
            var local = bone.InverseTransformPoint(child.Position);
            if (local.LengthSquared() > 1e-6f)
            {
                return local;
            }
        }
        // The last bone of a chain: as long as its parent's, or a head's size.
        if (shape.Parent is not null && bones.TryGetValue(shape.Parent, out var parent))
        {
            var fromParent = bone.InverseTransformDirection(bone.Position - parent.Position);
            if (fromParent.LengthSquared() > 1e-6f && shape.Name != RagdollBones.Head)
            {
                return fromParent * 0.9f;
            }
        }
        return new Vector3(0f, 0.25f, 0f);
    }

    private static Vector3 LocalBoneAxis(Transform bone, BoneShape shape, Dictionary<string, Transform> bones)
    {
        var v = LocalBoneVector(bone, shape, bones);
        return Vector3.Normalize(v);
    }

    private static void AddCollider(Transform bone, BoneShape shape, Dictionary<string, Transform> bones)
    {
        var o = bone.SceneObject;
        var v = LocalBoneVector(bone, shape, bones);
        float length = v.Length();
        var scale = bone.LossyScale;
        float unscale = 1f / MathF.Max(MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MathF.Max(MathF.Abs(scale.Z), 1e-6f));
        if (shape.Name == RagdollBones.Head)
        {
            var head = o.AddComponent<SphereCollider>();
            head.Radius = 0.12f * unscale;
            head.Center = v * 0.5f;
            return;
        }
        if (shape.Name is RagdollBones.Hips or RagdollBones.Spine or RagdollBones.Chest)
        {
            var box = o.AddComponent<BoxCollider>();
            float width = shape.Name == RagdollBones.Hips ? HipWidth(bone, bones) : 0.32f * unscale;
            box.Size = new Vector3(width, MathF.Max(length, 0.1f * unscale), 0.2f * unscale);
            box.Center = v * 0.5f;
            return;
        }
        var capsule = o.AddComponent<CapsuleCollider>();
        var abs = Vector3.Abs(v);
        capsule.Direction = abs.X >= abs.Y && abs.X >= abs.Z ? 0 : abs.Y >= abs.Z ? 1 : 2;
        capsule.Radius = length * shape.Thickness * 0.5f;
        capsule.Height = length;
        capsule.Center = v * 0.5f;
    }

    private static float HipWidth(Transform hips, Dictionary<string, Transform> bones)
    {
        if (bones.TryGetValue(RagdollBones.ThighLeft, out var left) && bones.TryGetValue(RagdollBones.ThighRight, out var right))
        {
            return MathF.Max(hips.InverseTransformVector(left.Position - right.Position).Length() * 1.4f, 0.1f);
        }
        return 0.3f;
    }
}
