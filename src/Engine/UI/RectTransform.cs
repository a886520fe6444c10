using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed relative to its parent rectangle by anchors
/// (fractions of the parent's rectangle), a pivot (fraction of its own rectangle), a size delta (what the
/// rectangle adds to the span between its anchors) and an anchored position (the pivot's offset from the
/// anchor reference point). Units are canvas units; y points up. Under a screen-space canvas the world
/// position is in screen pixels from the bottom-left.
/// </summary>
/// <remarks>
/// The anchored position is the stored value; the local position follows from it and the parent rectangle,
/// so a screen resize moves elements by their anchors. Writing the position or local position directly is
/// honoured too: the anchored position is taken back from the local position on the next read.
/// </remarks>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;
    private Vector3 lastApplied;

    // Layout sizes found by the last layout pass (min, preferred, flexible per axis).
    internal Vector2 LayoutMin;
    internal Vector2 LayoutPreferred;
    internal Vector2 LayoutFlexible;

    /// <summary>Set while a layout group or fitter drives this rectangle, so it is kept from other writers.</summary>
    internal bool DrivenByLayout;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    /// <summary>The point the rectangle turns and scales about, as a fraction of its size (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>The size of the rectangle beyond the span between its anchors, in canvas units.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }
        set
        {
            Sync();
            anchoredPosition = value;
            ApplyTree();
        }
    }

    public Vector3 AnchoredPosition3D
    {
        get
        {
            Sync();
            return new Vector3(anchoredPosition, LocalPosition.Z);
        }
        set
        {
            Sync();
            anchoredPosition = new Vector2(value.X, value.Y);
            var local = LocalPosition;
            base.LocalPosition = new Vector3(local.X, local.Y, value.Z);
            lastApplied = base.LocalPosition;
            ApplyTree();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            Sync();
            var offset = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            ApplyTree();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Sync();
            var offset = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            ApplyTree();
        }
    }

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => ParentSize() * (anchorMax - anchorMin) + sizeDelta;

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>Sets the size along one axis (0 horizontal, 1 vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var d = sizeDelta;
        if (axis == 0)
        {
            d.X = size - parent.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        }
        SizeDelta = d;
    }

    /// <summary>Places the rectangle at <paramref name="inset"/> from one edge of the parent with a given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = anchor;
            sizeDelta.X = size;
            anchoredPosition.X = end ? -inset - size * (1f - pivot.X) : inset + size * pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchoredPosition.Y = end ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y;
        }
        ApplyTree();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>The four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed", nameof(corners));
        }
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The parent's rectangle in the parent's local space (empty when the parent is not a rectangle).</summary>
    internal Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var parentRect = ParentRect();
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentRect.Position + parentRect.Size * anchor;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        Sync();
        if (field == value)
        {
            return;
        }
        field = value;
        ApplyTree();
    }

    /// <summary>Takes the anchored position back from the local position when someone wrote it directly.</summary>
    internal void Sync()
    {
        var local = LocalPosition;
        if (local != lastApplied)
        {
            anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
            lastApplied = local;
        }
    }

    /// <summary>Places this rectangle from its anchored position, then its descendants (their parent rectangle changed).</summary>
    internal void ApplyTree()
    {
        Apply();
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                child.Sync();
                child.ApplyTree();
            }
        }
    }

    private void Apply()
    {
        var xy = AnchorReference() + anchoredPosition;
        var local = LocalPosition;
        var target = new Vector3(xy.X, xy.Y, local.Z);
        if (target != local)
        {
            base.LocalPosition = target;
        }
        lastApplied = target;
    }

    /// <summary>Makes the rectangle fill its parent (anchors at the corners, no offsets).</summary>
    public void Stretch()
    {
        Sync();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        ApplyTree();
    }
}

/// <summary>Edges of a rectangle.</summary>
public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>Conversions between screen points and interface rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in the rectangle's local space. Pass
    /// null as camera for screen-space overlay canvases. False when the ray misses the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of <paramref name="rect"/>'s plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        if (camera is null)
        {
            // Overlay: world space is screen space; drop the point onto the rectangle's plane along z.
            var normal = rect.Forward;
            var origin = new Vector3(screenPoint, 0f);
            float denom = normal.Z;
            if (MathF.Abs(denom) < 1e-6f)
            {
                worldPoint = default;
                return false;
            }
            float t = Vector3.Dot(rect.Position - origin, normal) / denom;
            worldPoint = origin + Vector3.UnitZ * t;
            return true;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var n = rect.Forward;
        float d = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(d) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        float dist = Vector3.Dot(rect.Position - ray.Origin, n) / d;
        if (dist < 0f)
        {
            worldPoint = default;
            return false;
        }
        worldPoint = ray.GetPoint(dist);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as a screen point (overlay canvases: the point itself).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }
        var s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
