using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Rendering;

/// <summary>How a quality level draws the sun's shadows.</summary>
public enum ShadowTechnique
{
    /// <summary>No shadows at all.</summary>
    None,

    /// <summary>Soft dark patches on the ground under the few bodies nearest the camera and where the sun throws their outline.</summary>
    Contact,

    /// <summary>A depth image of the scene seen from the sun, covering the view up to the shadow distance.</summary>
    Map,
}

/// <summary>Whether a light casts shadows, and with what edges.</summary>
public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// The box, seen from a directional light, that a shadow map covers: a cube round the part of a camera's view
/// nearer than the shadow distance, stretched towards the light so that tall things outside the view still
/// cast into it. The box keeps its size while the camera turns and moves its centre in whole texels, so shadow
/// edges stay still instead of crawling as the camera moves.
/// </summary>
public readonly struct ShadowFrustum
{
    /// <summary>Centre of the covered view, in world space, on the texel grid.</summary>
    public Vector3 Centre { get; init; }

    /// <summary>The light's direction of travel (unit).</summary>
    public Vector3 Forward { get; init; }

    public Vector3 Right { get; init; }

    public Vector3 Up { get; init; }

    /// <summary>Half the width and height of the box, in metres.</summary>
    public float HalfSize { get; init; }

    /// <summary>How far the box reaches from the centre towards the light, in metres (casters up to there count).</summary>
    public float Reach { get; init; }

    /// <summary>Size of one shadow-map texel in metres.</summary>
    public float TexelSize => 2f * HalfSize / MapSize;

    public int MapSize { get; init; }

    /// <summary>Where the light's eye stands: the box's face towards the light.</summary>
    public Vector3 Eye => Centre - Forward * Reach;

    /// <summary>Depth of the box along the light, from the eye.</summary>
    public float Depth => Reach + HalfSize;

    /// <summary>
    /// Fits the box for a perspective camera at <paramref name="position"/> looking along <paramref name="rotation"/>.
    /// </summary>
    /// <param name="fieldOfView">Vertical field of view, in degrees.</param>
    /// <param name="near">The camera's near plane, in metres.</param>
    /// <param name="distance">How far from the camera shadows are drawn, in metres.</param>
    /// <param name="lightDirection">The direction the light travels (need not be unit).</param>
    /// <param name="mapSize">Texels along a side of the shadow map.</param>
    /// <param name="reach">Metres beyond the covered view, towards the light, whose casters still count.</param>
    public static ShadowFrustum Fit(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float distance,
        Vector3 lightDirection, int mapSize, float reach)
    {
        if (mapSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(mapSize), "A shadow map has at least one texel");
        }
        float far = MathF.Max(distance, near + 0.01f);
        float tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Quat.Deg2Rad);
        float tanH = tanV * MathF.Max(aspect, 0.01f);
        float k = tanV * tanV + tanH * tanH;
        // The smallest sphere round the slice of the view between near and far: its centre slides towards the
        // far plane as the view widens, and sits on it once the far corners alone decide.
        float z = MathF.Min(0.5f * (near + far) * (1f + k), far);
        float radius = MathF.Sqrt((far - z) * (far - z) + far * far * k);
        radius = MathF.Max(radius, MathF.Sqrt((z - near) * (z - near) + near * near * k));
        // Whole metres: a size that never changes while the camera turns keeps the texels where they are.
        radius = MathF.Ceiling(radius);

        var forward = Vector3.Normalize(lightDirection.LengthSquared() > 1e-12f ? lightDirection : -Vector3.UnitY);
        var upHint = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, forward));
        var up = Vector3.Cross(forward, right);

        var centre = position + Vector3.Transform(Vector3.UnitZ, rotation) * z;
        float texel = 2f * radius / mapSize;
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        centre = right * x + up * y + forward * Vector3.Dot(centre, forward);
        return new ShadowFrustum
        {
            Centre = centre,
            Forward = forward,
            Right = right,
            Up = up,
            HalfSize = radius,
            Reach = radius + MathF.Max(0f, reach),
            MapSize = mapSize,
        };
    }

    /// <summary>A point in the box's own frame: x and y in [-1, 1] across the map, depth in [0, 1] from the light's eye.</summary>
    public Vector3 ToLightSpace(Vector3 world)
    {
        var d = world - Centre;
        return new Vector3(Vector3.Dot(d, Right) / HalfSize, Vector3.Dot(d, Up) / HalfSize, (Vector3.Dot(d, Forward) + Reach) / Depth);
    }

    public bool Contains(Vector3 world)
    {
        var p = ToLightSpace(world);
        return MathF.Abs(p.X) <= 1f && MathF.Abs(p.Y) <= 1f && p.Z >= 0f && p.Z <= 1f;
    }

    /// <summary>
    /// Whether the shadow of anything inside <paramref name="caster"/> can fall within <paramref name="distance"/>
    /// of <paramref name="eye"/>, where the shadows are drawn: the box swept along the light down to the lowest
    /// surface that can receive it near the eye (<paramref name="floor"/>) must come that close. A small body far
    /// from the eye throws its shadow only round its own feet, so it can be left out of the map.
    /// </summary>
    public static bool ShadowReaches(Bounds caster, Vector3 lightDirection, Vector3 eye, float distance, float floor)
    {
        if (lightDirection.LengthSquared() < 1e-12f)
        {
            return true;
        }
        var forward = Vector3.Normalize(lightDirection);
        // A light near the horizon throws shadows too long to bound.
        if (forward.Y > -0.05f)
        {
            return true;
        }
        float drop = MathF.Max(0f, caster.Max.Y - floor);
        var shift = forward * (drop / -forward.Y);
        var min = Vector3.Min(caster.Min, caster.Min + shift);
        var max = Vector3.Max(caster.Max, caster.Max + shift);
        var nearest = Vector3.Clamp(eye, min, max);
        return Vector3.DistanceSquared(nearest, eye) <= distance * distance;
    }

    /// <summary>The world box round the frustum's eight corners.</summary>
    public Bounds WorldBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Centre + Right * ((i & 1) == 0 ? -HalfSize : HalfSize) + Up * ((i & 2) == 0 ? -HalfSize : HalfSize)
                + Forward * ((i & 4) == 0 ? -Reach : HalfSize);
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Whether anything inside <paramref name="bounds"/> can land in the map (tested on the box's own axes, so a few extra pass).</summary>
    public bool Intersects(Bounds bounds)
    {
        var d = bounds.Center - Centre;
        var e = bounds.Extents;
        return Overlaps(Vector3.Dot(d, Right), Spread(Right, e), -HalfSize, HalfSize)
            && Overlaps(Vector3.Dot(d, Up), Spread(Up, e), -HalfSize, HalfSize)
            && Overlaps(Vector3.Dot(d, Forward), Spread(Forward, e), -Reach, HalfSize);

        static float Spread(Vector3 axis, Vector3 extents) => MathF.Abs(axis.X) * extents.X + MathF.Abs(axis.Y) * extents.Y + MathF.Abs(axis.Z) * extents.Z;

        static bool Overlaps(float centre, float half, float min, float max) => centre + half >= min && centre - half <= max;
    }
}
