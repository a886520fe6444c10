using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>Conveniences on engine types.</summary>
public static class ExtensionMethods
{
    /// <summary>Removes every child: each is detached first, so lists rebuilt in the same frame do not see it.</summary>
    public static void DestroyChildrens(this Transform transform)
    {
        while (transform.ChildCount > 0)
        {
            var child = transform.GetChild(0);
            child.SetParent(null);
            transform.Engine.Destroy(child.SceneObject);
        }
    }

    /// <summary>Whether bit (layer mod 32) of the mask is set.</summary>
    public static bool LayerInMask(int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    /// <summary>Whether every channel differs by strictly less than <paramref name="accuracy"/>.</summary>
    public static bool IsEqualTo(this Color a, Color b, float accuracy) =>
        MathF.Abs(a.R - b.R) < accuracy && MathF.Abs(a.G - b.G) < accuracy && MathF.Abs(a.B - b.B) < accuracy && MathF.Abs(a.A - b.A) < accuracy;

    /// <summary>The object's <typeparamref name="T"/>; null for a missing object or one without it.</summary>
    public static T? MyGetComponent<T>(this SceneObject? g) where T : class => g ? g!.GetComponent<T>() : null;
}

/// <summary>Transform copying between matching hierarchies.</summary>
public static class Utils
{
    /// <summary>
    /// Copies local position, rotation and scale from <paramref name="ethalon"/> to <paramref name="subject"/>,
    /// then into each child matched by index, or by name when the index's child is missing or named otherwise.
    /// </summary>
    public static void CopyTransforms(Transform ethalon, Transform subject)
    {
        subject.LocalPosition = ethalon.LocalPosition;
        subject.LocalRotation = ethalon.LocalRotation;
        subject.LocalScale = ethalon.LocalScale;
        for (int i = 0; i < ethalon.ChildCount; i++)
        {
            var source = ethalon.GetChild(i);
            Transform? target = i < subject.ChildCount ? subject.GetChild(i) : null;
            if (target is null || target.Name != source.Name)
            {
                target = null;
                for (int k = 0; k < subject.ChildCount; k++)
                {
                    if (subject.GetChild(k).Name == source.Name)
                    {
                        target = subject.GetChild(k);
                        break;
                    }
                }
            }
            if (target is not null)
            {
                CopyTransforms(source, target);
            }
        }
    }
}
