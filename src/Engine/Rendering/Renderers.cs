using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;

    // A filter given a mesh or destroyed changes what a renderer on its object draws: the culling grid, which
    // looks only at what moved, looks at the renderers there once then. A new filter has no mesh yet, as a
    // renderer without a filter has none.
    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            Engine.Rendering.Culling.MeshChanged(Transform);
        }
    }

    /// <summary>The mesh, for code that edits a shared mesh on purpose.</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }

    internal override void InternalDestroy()
    {
        Engine.Rendering.Culling.MeshChanged(Transform);
        base.InternalDestroy();
    }
}

/// <summary>Base of everything drawn in the world.</summary>
public abstract class Renderer : Behaviour
{
    private Material? material;

    /// <summary>The material, shared with every renderer that was given the same one.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (!OwnsMaterial)
            {
                material = material is null ? new Material(Color.White) : new Material(material);
                OwnsMaterial = true;
            }
            return material!;
        }
        set
        {
            material = value;
            OwnsMaterial = true;
        }
    }

    public bool OwnsMaterial { get; private set; }

    /// <summary>Per-renderer colour that multiplies the material colour without copying it ("_ColorTint").</summary>
    public Color? ColorOverride { get; set; }

    /// <summary>Whether any camera saw it in the last drawn frame (backends set it).</summary>
    public bool IsVisible { get; internal set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>The group whose levels of detail draw this renderer, or null when it is drawn on its own.</summary>
    public LodGroup? LodGroup
    {
        get => lodGroup;
        internal set
        {
            if (!ReferenceEquals(lodGroup, value))
            {
                lodGroup = value;
                if (this is MeshRenderer mesh)
                {
                    Engine.Rendering.Culling.Regroup(mesh);
                }
            }
        }
    }

    private LodGroup? lodGroup;

    /// <summary>Whether the renderer is enabled in the render world (drawn when seen).</summary>
    internal bool InWorld { get; set; }

    // The culling grid's record of this renderer, kept while it is switched off so switching it on again (a
    // traffic light's lamps, each change of the light) allocates nothing.
    internal object? GridEntry;

    /// <summary>World bounds of what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    private MaterialPropertyBlock? propertyBlock;
    private MaterialPropertyBlock? spareBlock;

    /// <summary>This renderer's own material values, or null (see <see cref="SetPropertyBlock"/>).</summary>
    public MaterialPropertyBlock? PropertyBlock => propertyBlock;

    /// <summary>Copies <paramref name="block"/>'s values over the shared material for this renderer only; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            if (propertyBlock is not null)
            {
                // Kept emptied for the next block: a pooled car is tinted anew on every take.
                propertyBlock.Clear();
                spareBlock = propertyBlock;
            }
            propertyBlock = null;
            ColorOverride = null;
            return;
        }
        propertyBlock ??= spareBlock ?? new MaterialPropertyBlock();
        spareBlock = null;
        propertyBlock.CopyFrom(block);
        // The colour values the shaders read as a tint.
        if (block.TryGetColor("_ColorTint", out var tint) || block.TryGetColor("_Color", out tint))
        {
            ColorOverride = tint;
        }
    }

    /// <summary>Fills <paramref name="block"/> with this renderer's values (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (propertyBlock is null)
        {
            block.Clear();
            return;
        }
        block.CopyFrom(propertyBlock);
    }

    public bool HasPropertyBlock() => propertyBlock is not null;

    protected override void OnEnable() => Engine.Rendering.Add(this);

    protected override void OnDisable() => Engine.Rendering.Remove(this);
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public MeshFilter? Filter => filter is not null && filter.IsAlive ? filter : filter = GetComponent<MeshFilter>();

    public Mesh? Mesh => Filter?.Mesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

/// <summary>Kinds of light.</summary>
public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light; a directional light shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Whether the light casts shadows (default none); the quality level decides how they are drawn.</summary>
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How much of the light a shadow takes away, 0 to 1 (default 1).</summary>
    public float ShadowStrength { get; set; } = 1f;

    protected override void OnEnable() => Engine.Rendering.Lights.Add(this);

    protected override void OnDisable() => Engine.Rendering.Lights.Remove(this);
}
