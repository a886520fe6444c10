using System.Numerics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>Small builders of interface rectangles shared by the content that lays out panels by hand.</summary>
internal static class UiParts
{
    /// <summary>A new rectangle under <paramref name="parent"/>.</summary>
    public static SceneObject Rect(SceneObject parent, string name)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>Stretches the rectangle over its parent.</summary>
    public static SceneObject Stretch(SceneObject o)
    {
        ((RectTransform)o.Transform).Stretch();
        return o;
    }

    /// <summary>Anchors a fixed-size rectangle at a point of its parent (fractions) with an offset in pixels.</summary>
    public static SceneObject Place(SceneObject o, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return o;
    }
}
