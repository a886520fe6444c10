using System.Numerics;
using Overcity.Engine.Input;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>Which axes a widget writes.</summary>
public enum AxisOption
{
    Both = 0,
    OnlyHorizontal = 1,
    OnlyVertical = 2,
}

/// <summary>How a pad turns a finger's movement into axis values.</summary>
public enum ControlStyle
{
    /// <summary>The unit direction from the press point.</summary>
    Absolute = 0,

    /// <summary>The unit direction from the press point.</summary>
    Relative = 1,

    /// <summary>The unit direction of this frame's movement.</summary>
    Swipe = 2,

    /// <summary>This frame's movement as a share of the larger screen side.</summary>
    Look = 3,
}

/// <summary>One named axis of the virtual input owned by a widget while it is enabled.</summary>
public sealed class VirtualAxis(VirtualInput input, string name)
{
    public string Name { get; } = name;

    public float Value => input.GetAxis(Name);

    public void Register() => input.RegisterAxis(Name);

    public void Update(float value) => input.SetAxis(Name, value);

    /// <summary>Unregisters the name, so another widget may own it.</summary>
    public void Remove() => input.UnregisterAxis(Name);
}

internal static class WidgetMath
{
    /// <summary>A screen point in the local space of <paramref name="parent"/>'s rectangle (overlay canvases).</summary>
    public static Vector2 ToLocal(RectTransform? parent, Vector2 screenPoint)
    {
        if (parent is null)
        {
            return screenPoint;
        }
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenPoint, null, out var local) ? local : screenPoint;
    }

    /// <summary>The unit vector of <paramref name="v"/>; a zero vector stays zero.</summary>
    public static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    public static Vector2 ClampLength(Vector2 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    /// <summary>The pad's delta of one frame for a style (see <see cref="ControlStyle"/>).</summary>
    public static Vector2 PadDelta(ControlStyle style, Vector2 p, ref Vector3 previousTouchPos, ref Vector3 onDownPosition, float maxScreenSide)
    {
        var previous = new Vector2(previousTouchPos.X, previousTouchPos.Y);
        switch (style)
        {
            case ControlStyle.Look:
                onDownPosition = previousTouchPos;
                return maxScreenSide > 0f ? (p - previous) / maxScreenSide : Vector2.Zero;
            case ControlStyle.Swipe:
                onDownPosition = previousTouchPos;
                return Unit(p - previous);
            default:
                return Unit(p - new Vector2(onDownPosition.X, onDownPosition.Y));
        }
    }
}
