using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>Puts a ragdoll into the pose of the body it replaces, bone by bone, matched by name.</summary>
public static class RagdollPose
{
    /// <summary>
    /// The target takes the source's pose and scale and <paramref name="layer"/>, a body on it
    /// <paramref name="velocity"/>; then each child of the target copies the source's direct child of the same name.
    /// </summary>
    public static void CopyTransformRecurse(Transform source, SceneObject target, int layer, Vector3 velocity)
    {
        target.Transform.SetPositionAndRotation(source.Position, source.Rotation);
        target.Transform.LocalScale = source.LocalScale;
        target.Layer = layer;
        if (target.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = velocity;
        }
        var t = target.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (DirectChild(source, child.Name) is { } match)
            {
                CopyTransformRecurse(match, child.SceneObject, layer, velocity);
            }
        }
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }
}
