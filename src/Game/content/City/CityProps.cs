/*
 * Assembles each prop as a root object with scaled child parts for looks and one box collider on
 * the root for contact. Create picks the parts by kind, and each part draws its mesh and material
 * from caches held by the instance, so props made by one CityProps share them. ColliderBox is
 * static and needs no instance, so other code can ask for a prop's footprint without building it.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content.City;

/// <summary>The street furniture of the city, built from primitives that share meshes and materials.</summary>
public sealed class CityProps
{
    private readonly Overcity.Engine.Engine engine;
    /// <summary>
    /// Keyed by colour, with the alpha slightly altered for unlit materials; see MaterialFor.
    /// </summary>
    private readonly Dictionary<Color, Material> materials = [];
    /// <summary>
    /// Indexed by the numeric value of PrimitiveType and filled on first use. A shape built here
    /// whose value is 6 or more would throw, so a longer enum may need a longer array.
    /// </summary>
    private readonly Mesh[] meshes = new Mesh[6];

    public CityProps(Overcity.Engine.Engine engine) => this.engine = engine;

    /// <summary>
    /// Props are many and small, so they use coarser shapes than the engine's primitives; boxes and quads are
    /// shared with the engine as they are.
    /// </summary>
    private Mesh MeshFor(PrimitiveType shape)
    {
        if (shape is PrimitiveType.Cube or PrimitiveType.Plane or PrimitiveType.Quad)
        {
            return engine.Rendering.Primitives.Get(shape);
        }
        if (meshes[(int)shape] is { } cached)
        {
            return cached;
        }
        return meshes[(int)shape] = Primitives.Build(shape, segments: 8);
    }

    public SceneObject Create(PropKind kind)
    {
        // CityStreaming parses this name back into a PropKind to choose the prop's component and
        // configuration. A renamed root no longer parses and gets a plain CityObject, as trees do.
        var root = new SceneObject(kind.ToString());
        // Set before any part is added, because Part copies the root's layer to the child at that
        // moment.
        root.Layer = GameLayers.SmallDynamic;
        switch (kind)
        {
            case PropKind.LampPost:
                // Cylinder offsets count on a mesh two units tall: a Y scale of 2.5 centred at 2.5
                // spans 0 to 5, just under the arm. Cubes are one unit, so their scale is their
                // full size.
                Part(root, PrimitiveType.Cylinder, new Vector3(0, 2.5f, 0), new Vector3(0.16f, 2.5f, 0.16f), "#2F3338");
                Part(root, PrimitiveType.Cube, new Vector3(0, 5.05f, 0.6f), new Vector3(0.3f, 0.12f, 1.4f), "#2F3338");
                Part(root, PrimitiveType.Cube, new Vector3(0, 4.95f, 1.1f), new Vector3(0.35f, 0.1f, 0.5f), "#FFF3C4", unlit: true);
                break;
            case PropKind.Hydrant:
                Part(root, PrimitiveType.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.4f, 0.3f), "#C1121F");
                Part(root, PrimitiveType.Sphere, new Vector3(0, 0.8f, 0), new Vector3(0.3f, 0.25f, 0.3f), "#C1121F");
                break;
            case PropKind.Bench:
                Part(root, PrimitiveType.Cube, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), "#8B5E34");
                Part(root, PrimitiveType.Cube, new Vector3(0, 0.8f, 0.22f), new Vector3(1.8f, 0.5f, 0.06f), "#8B5E34");
                Part(root, PrimitiveType.Cube, new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), "#333333");
                Part(root, PrimitiveType.Cube, new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.45f), "#333333");
                break;
            case PropKind.Bin:
                Part(root, PrimitiveType.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.45f, 0.5f), "#2D6A4F");
                break;
            case PropKind.Crate:
                Part(root, PrimitiveType.Cube, new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), "#A47148");
                break;
            case PropKind.Box:
                Part(root, PrimitiveType.Cube, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.6f), "#C9A66B");
                break;
            case PropKind.Tree:
                Part(root, PrimitiveType.Cylinder, new Vector3(0, 1.5f, 0), new Vector3(0.35f, 1.5f, 0.35f), "#5A3E2B");
                Part(root, PrimitiveType.Sphere, new Vector3(0, 4.2f, 0), new Vector3(3.6f, 3.2f, 3.6f), "#3A7D44");
                break;
        }
        // The box sits on the unscaled root, so its size is not multiplied by any part's scale.
        // The lamp's arm and the tree's crown lie outside it.
        var (size, centre) = ColliderBox(kind);
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        return root;
    }

    /// <summary>
    /// The one box each prop kind has for what a body bumps into (the pole of a lamp, the trunk of a tree), as
    /// size and centre above the prop's foot. The walkable grid of the city keeps clear of the same boxes.
    /// </summary>
    public static (Vector3 Size, Vector3 Centre) ColliderBox(PropKind kind) => kind switch
    {
        PropKind.LampPost => (new Vector3(0.32f, 5.1f, 0.32f), new Vector3(0, 2.55f, 0)),
        PropKind.Hydrant => (new Vector3(0.4f, 1.0f, 0.4f), new Vector3(0, 0.5f, 0)),
        PropKind.Bench => (new Vector3(1.8f, 0.9f, 0.6f), new Vector3(0, 0.45f, 0)),
        PropKind.Bin => (new Vector3(0.5f, 0.9f, 0.5f), new Vector3(0, 0.45f, 0)),
        PropKind.Crate => (new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0, 0.6f, 0)),
        PropKind.Box => (new Vector3(0.7f, 0.6f, 0.6f), new Vector3(0, 0.3f, 0)),
        _ => (new Vector3(0.6f, 3f, 0.6f), new Vector3(0, 1.5f, 0)),
    };

    private void Part(SceneObject root, PrimitiveType shape, Vector3 position, Vector3 scale, string color, bool unlit = false)
    {
        var part = root.CreateChild(shape.ToString(), position);
        part.Layer = root.Layer;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = MeshFor(shape);
        part.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(Color.FromHex(color), unlit);
    }

    private Material MaterialFor(Color color, bool unlit)
    {
        // Lit and unlit materials of one colour need separate entries. An opaque colour has alpha
        // 1, so 0.999 gives the unlit one its own key, while the material itself still receives
        // the unaltered colour.
        var key = unlit ? color.WithAlpha(0.999f) : color;
        if (!materials.TryGetValue(key, out var m))
        {
            m = new Material(color) { Unlit = unlit };
            materials[key] = m;
        }
        // The instance is shared, so changing it later recolours every part that uses it.
        return m;
    }
}
