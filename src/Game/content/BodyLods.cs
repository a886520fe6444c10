using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// Levels of detail for the city's people and cars, chosen by how much of the view's height the body covers.
/// A person near: the rig's parts with few sides (a few hundred triangles); at mid range: a box per part, still
/// carried by its bone so the walk reads; further: a box per limb, still on its bone; far: three boxes standing for
/// legs, body and head; then nothing.
/// </summary>
public static class BodyLods
{
    /// <summary>
    /// Thresholds of a person's levels, as fractions of the view's height: near, mid, limbs and far, below the
    /// last nothing (for his 2.1 m box in a 60° view: out to 16, 36, 82 and 290 m, where he is 4 pixels of 720 tall).
    /// </summary>
    public const float PersonNear = 0.1f, PersonMid = 0.045f, PersonLimbs = 0.02f, PersonFar = 0.006f;

    /// <summary>Thresholds of a car's levels (its 4.6 m box in a 60° view: out to 27, 80 and 660 m).</summary>
    public const float CarNear = 0.15f, CarMid = 0.05f, CarFar = 0.006f;

    // Sides of a car's round parts (the tyres) at mid range, where a wheel is a dozen pixels across.
    private const int CarMidSegments = 10;

    // Sides of the near level's round parts: the head keeps enough to read as round, the limbs become prisms.
    private const int HeadSegments = 8;
    private const int LimbSegments = 5;

    /// <summary>
    /// Gives a humanoid built by <see cref="HumanoidRig.Build"/> under <paramref name="model"/> its levels: the
    /// group sits on <paramref name="model"/>, which stands at the feet. A <paramref name="seated"/> body (a driver
    /// at the wheel) has no far boxes, which stand upright: past its limbs' level it is hidden in its car anyway.
    /// </summary>
    public static LodGroup AddToPerson(SceneObject model, HumanoidLook look, bool seated = false)
    {
        var primitives = model.Engine.Rendering.Primitives;
        var cube = primitives.Get(PrimitiveType.Cube);
        var sphere = primitives.Get(PrimitiveType.Sphere);
        var capsule = primitives.Get(PrimitiveType.Capsule);
        var near = new List<Renderer>();
        var nearMeshes = new List<Mesh?>();
        var mid = new List<Renderer>();
        var midMeshes = new List<Mesh?>();
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.SceneObject.Name.EndsWith("_mesh", StringComparison.Ordinal))
            {
                continue;
            }
            bool eye = renderer.SceneObject.Name.StartsWith("eye.", StringComparison.Ordinal);
            near.Add(renderer);
            nearMeshes.Add(ReferenceEquals(mesh, sphere) ? (eye ? cube : primitives.Get(PrimitiveType.Sphere, HeadSegments))
                : ReferenceEquals(mesh, capsule) ? primitives.Get(PrimitiveType.Capsule, LimbSegments)
                : null);
            // Eyes and nose are below a pixel at mid range.
            bool feature = eye || (ReferenceEquals(mesh, cube) && renderer.SceneObject.Name == "head_mesh");
            if (!feature)
            {
                mid.Add(renderer);
                // A box inside the round part's outline, so the silhouette does not grow at the switch.
                midMeshes.Add(ReferenceEquals(mesh, cube) ? null : primitives.Get(PrimitiveType.Cube));
            }
        }
        // The same layer as the parts, so every camera culls the boxes as it culls the body.
        int layer = near.Count > 0 ? near[0].SceneObject.Layer : model.Layer;
        Renderer[] boxes = [];
        if (!seated)
        {
            var far = model.CreateChild("LodFar");
            far.Layer = layer;
            boxes =
            [
                Box(far, "Legs", new Vector3(0f, 0.47f, 0f), new Vector3(0.3f, 0.94f, 0.16f), look.Trousers),
                Box(far, "Body", new Vector3(0f, 1.22f, 0f), new Vector3(0.38f, 0.58f, 0.2f), look.Shirt),
                Box(far, "Head", new Vector3(0f, 1.62f, 0f), new Vector3(0.2f, 0.24f, 0.2f), look.Skin),
            ];
        }
        var group = model.AddComponent<LodGroup>();
        group.LocalBounds = new Bounds(new Vector3(0f, 0.95f, 0f), new Vector3(1.4f, 2.1f, 1.4f));
        var limbs = Limbs(model, look, layer);
        group.Levels = seated && limbs is not null
            ?
            [
                new LodLevel(PersonNear, [.. near], [.. nearMeshes]),
                new LodLevel(PersonMid, [.. mid], [.. midMeshes]),
                new LodLevel(PersonLimbs, limbs, OwnShadow: true),
            ]
            : limbs is null
            ?
            [
                new LodLevel(PersonNear, [.. near], [.. nearMeshes]),
                new LodLevel(PersonLimbs, [.. mid], [.. midMeshes]),
                new LodLevel(PersonFar, boxes),
            ]
            :
            [
                new LodLevel(PersonNear, [.. near], [.. nearMeshes]),
                new LodLevel(PersonMid, [.. mid], [.. midMeshes]),
                new LodLevel(PersonLimbs, limbs),
                new LodLevel(PersonFar, boxes),
            ];
        return group;
    }

    // Where a person is a few dozen pixels tall: a box for each leg on its thigh, each upper arm and forearm with
    // its hand, the hips, the trunk and the head, nine in all instead of a box per part, each on its bone so the
    // walk still swings them. The boxes keep the parts' outline (a leg reaches from the hip to the sole).
    // Null for a rig without the bones (a body built without its parts).
    private static MeshRenderer[]? Limbs(SceneObject model, HumanoidLook look, int layer)
    {
        string[] bones = ["thigh.L", "thigh.R", "upper_arm.L", "upper_arm.R", "forearm.L", "forearm.R", "hips", "spine", "head"];
        var found = new Transform[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            if (model.Transform.FindDeep(bones[i]) is not { } bone || bone.FindDeep(bones[i] + "_mesh") is null)
            {
                return null;
            }
            found[i] = bone;
        }
        var leg = new Vector3(0.13f, 0.93f, 0.15f);
        return
        [
            LimbBox(found[0], "LegLod", new Vector3(0f, -0.44f, 0.02f), leg, look.Trousers, layer),
            LimbBox(found[1], "LegLod", new Vector3(0f, -0.44f, 0.02f), leg, look.Trousers, layer),
            LimbBox(found[2], "ArmLod", new Vector3(0f, -0.14f, 0f), new Vector3(0.09f, 0.3f, 0.09f), look.Shirt, layer),
            LimbBox(found[3], "ArmLod", new Vector3(0f, -0.14f, 0f), new Vector3(0.09f, 0.3f, 0.09f), look.Shirt, layer),
            LimbBox(found[4], "ArmLod", new Vector3(0f, -0.17f, 0f), new Vector3(0.075f, 0.37f, 0.06f), look.Skin, layer),
            LimbBox(found[5], "ArmLod", new Vector3(0f, -0.17f, 0f), new Vector3(0.075f, 0.37f, 0.06f), look.Skin, layer),
            LimbBox(found[6], "HipsLod", new Vector3(0f, 0.02f, 0f), new Vector3(0.32f, 0.16f, 0.19f), look.Trousers, layer),
            // From the spine's base to the top of the chest.
            LimbBox(found[7], "TrunkLod", new Vector3(0f, 0.2f, 0f), new Vector3(0.36f, 0.5f, 0.2f), look.Shirt, layer),
            LimbBox(found[8], "HeadLod", new Vector3(0f, 0.11f, 0.01f), new Vector3(0.21f, 0.25f, 0.22f), look.Skin, layer),
        ];
    }

    private static MeshRenderer LimbBox(Transform bone, string name, Vector3 center, Vector3 size, Color color, int layer)
    {
        var renderer = FarPart(bone.SceneObject, name, center, size, new Material(color) { Name = name });
        renderer.SceneObject.Layer = layer;
        return renderer;
    }

    /// <summary>
    /// Gives a car whose parts are under <paramref name="model"/> its levels: all its parts near, the same parts
    /// with fewer-sided tyres at mid range, then three boxes: the body in its paint (<paramref name="size"/> at
    /// <paramref name="center"/>), the cabin and the dark band of the wheels under it. Call it once the car's
    /// parts, wheels included, are built.
    /// </summary>
    public static LodGroup AddToCar(SceneObject model, Material paint, Vector3 center, Vector3 size)
    {
        var parts = model.GetComponentsInChildren<MeshRenderer>();
        var primitives = model.Engine.Rendering.Primitives;
        var cylinder = primitives.Get(PrimitiveType.Cylinder);
        var sphere = primitives.Get(PrimitiveType.Sphere);
        var midMeshes = new Mesh?[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var mesh = parts[i].Mesh;
            midMeshes[i] = ReferenceEquals(mesh, cylinder) ? primitives.Get(PrimitiveType.Cylinder, CarMidSegments)
                : ReferenceEquals(mesh, sphere) ? primitives.Get(PrimitiveType.Sphere, CarMidSegments)
                : null;
        }
        var far = model.CreateChild("LodFar");
        far.Layer = parts.Length > 0 ? parts[0].SceneObject.Layer : model.Layer;
        Renderer[] boxes =
        [
            FarPart(far, "Hull", center, size, paint),
            FarPart(far, "Cabin", new Vector3(0f, 1.03f, -0.25f), new Vector3(1.6f, 0.78f, 2.1f), new Material(new Color(0.45f, 0.55f, 0.62f)) { Name = "CabinFar" }),
            FarPart(far, "Wheels", new Vector3(0f, -0.05f, 0f), new Vector3(1.7f, 0.5f, 3.2f), new Material(new Color(0.08f, 0.08f, 0.08f)) { Name = "WheelsFar" }),
        ];
        var group = model.AddComponent<LodGroup>();
        group.LocalBounds = new Bounds(new Vector3(0f, 0.55f, 0f), new Vector3(2.2f, 2.1f, 4.6f));
        group.Levels =
        [
            new LodLevel(CarNear, [.. parts]),
            new LodLevel(CarMid, [.. parts], midMeshes, OwnShadow: true),
            new LodLevel(CarFar, boxes),
        ];
        return group;
    }

    private static MeshRenderer Box(SceneObject parent, string name, Vector3 center, Vector3 size, Color color) =>
        FarPart(parent, name, center, size, new Material(color) { Name = name + "Far" });

    private static MeshRenderer FarPart(SceneObject parent, string name, Vector3 center, Vector3 size, Material material)
    {
        var o = parent.CreateChild(name, center);
        o.Layer = parent.Layer;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = parent.Engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }
}
