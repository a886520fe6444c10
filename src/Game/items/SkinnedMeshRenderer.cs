using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>One primitive of a body-slot mesh, fixed to a bone of the humanoid rig.</summary>
/// <param name="Bone">The bone's name under the rig ("chest", "upper_arm.L").</param>
/// <param name="MaterialIndex">Which of the renderer's materials it is drawn with.</param>
public readonly record struct SkinPiece(string Bone, PrimitiveType Shape, Vector3 Center, Vector3 Size, int MaterialIndex = 0);

/// <summary>The mesh of a body slot: primitives on the rig's bones, so it follows the skeleton as it moves.</summary>
public sealed class SkinnedMesh(string name, params SkinPiece[] pieces)
{
    public string Name { get; } = name;

    public IReadOnlyList<SkinPiece> Pieces { get; } = pieces;
}

/// <summary>
/// The renderer of one body slot of a dressable model. Its object stands for the slot: showing or hiding it shows
/// or hides every piece (<see cref="Visible"/>), although the pieces hang from the bones they follow.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The rig ("metarig") whose bones the pieces are fixed to.</summary>
    public Transform? RootBone;

    private SkinnedMesh? sharedMesh;
    private Material[] sharedMaterials = [];
    private readonly List<MeshRenderer> parts = [];

    /// <summary>The mesh drawn; setting another one rebuilds the pieces on their bones.</summary>
    public SkinnedMesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (ReferenceEquals(value, sharedMesh))
            {
                return;
            }
            sharedMesh = value;
            Rebuild();
        }
    }

    /// <summary>The materials by piece index; a piece past the end takes the last one.</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? [];
            for (int i = 0; i < parts.Count && sharedMesh is not null; i++)
            {
                parts[i].SharedMaterial = MaterialOf(sharedMesh.Pieces[i].MaterialIndex);
            }
        }
    }

    /// <summary>The pieces' renderers, in the mesh's order.</summary>
    public IReadOnlyList<MeshRenderer> Parts => parts;

    private Material? MaterialOf(int index) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Clamp(index, 0, sharedMaterials.Length - 1)];

    private void Rebuild()
    {
        foreach (var part in parts)
        {
            if (part.IsAlive)
            {
                Engine.DestroyImmediate(part.SceneObject);
            }
        }
        parts.Clear();
        if (sharedMesh is null || RootBone is null)
        {
            return;
        }
        var primitives = Engine.Rendering.Primitives;
        foreach (var piece in sharedMesh.Pieces)
        {
            var bone = FindBone(RootBone, piece.Bone);
            if (bone is null)
            {
                continue;
            }
            var o = bone.SceneObject.CreateChild(piece.Bone + "_skin", piece.Center);
            o.Layer = SceneObject.Layer;
            o.Transform.LocalScale = piece.Size;
            o.AddComponent<MeshFilter>().Mesh = primitives.Get(piece.Shape);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = MaterialOf(piece.MaterialIndex);
            o.SetActive(SceneObject.ActiveSelf);
            parts.Add(renderer);
        }
    }

    /// <summary>Shows or hides the slot: its own object and every piece with it.</summary>
    public bool Visible
    {
        get => SceneObject.ActiveSelf;
        set
        {
            SceneObject.SetActive(value);
            foreach (var part in parts)
            {
                if (part.IsAlive)
                {
                    part.SceneObject.SetActive(value);
                }
            }
        }
    }

    private static Transform? FindBone(Transform root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (FindBone(root.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
