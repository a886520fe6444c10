using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world along its object's forward axis. Screen points are pixels from the bottom-left of the
/// screen; viewport points are 0..1 over the camera's <see cref="Rect"/>, with z the distance in front.
/// </summary>
public sealed class Camera : Behaviour
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (default 60), kept within 1..179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = Math.Clamp(value, 1e-2f, 179f);
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw from low to high depth; a higher one draws over a lower one.</summary>
    public float Depth { get; set; }

    /// <summary>Normalised viewport on the screen (default the whole screen).</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = LayerMasks.Everything;

    /// <summary>
    /// Per layer, the distance in metres beyond which this camera does not draw renderers of that layer;
    /// 0 uses the far clip plane. Small street furniture can stop well before the horizon.
    /// </summary>
    public float[] LayerCullDistances { get; } = new float[32];

    /// <summary>Draws into this texture instead of the screen, when set.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Named full-screen passes applied to this camera's image, in order ("Crosshatch", "Fade"…).</summary>
    public List<string> PostPasses { get; } = [];

    /// <summary>The main camera of the running engine, or null.</summary>
    public static Camera? Main => Engine.Current.Rendering.Main;

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, (int)MathF.Round(Engine.Screen.Width * Rect.Width));

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, (int)MathF.Round(Engine.Screen.Height * Rect.Height));

    public Rect PixelRect => TargetTexture is not null
        ? new Rect(0, 0, TargetTexture.Width, TargetTexture.Height)
        : new Rect(Rect.X * Engine.Screen.Width, Rect.Y * Engine.Screen.Height, PixelWidth, PixelHeight);

    public float Aspect => PixelWidth / (float)PixelHeight;

    protected override void OnEnable() => Engine.Rendering.Cameras.Add(this);

    protected override void OnDisable() => Engine.Rendering.Cameras.Remove(this);

    /// <summary>A world point in viewport coordinates (x, y 0..1; z metres in front, negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
        float x, y;
        if (Orthographic)
        {
            x = local.X / (OrthographicSize * Aspect);
            y = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Quat.Deg2Rad);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            x = local.X / (z * tan * Aspect);
            y = local.Y / (z * tan);
            if (local.Z < 0)
            {
                // Behind the camera: mirrored like the projection does, so callers can test z.
                x = -x;
                y = -y;
            }
        }
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = Transform;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            return new Ray(t.Position + Vector3.Transform(local, t.Rotation), t.Forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Quat.Deg2Rad);
        var dir = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        var world = Vector3.Transform(dir, t.Rotation);
        return new Ray(t.Position + world * NearClipPlane, world);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The world point at a viewport point, z metres in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = Transform;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 local = Orthographic
            ? new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.Z)
            : new Vector3(nx * MathF.Tan(fieldOfView * 0.5f * Quat.Deg2Rad) * Aspect * viewport.Z, ny * MathF.Tan(fieldOfView * 0.5f * Quat.Deg2Rad) * viewport.Z, viewport.Z);
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The six planes of the view volume (left, right, bottom, top, near, far), normals pointing in.</summary>
    public void CalculateFrustumPlanes(Span<Plane> planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("Six planes are needed", nameof(planes));
        }
        var t = Transform;
        var p = t.Position;
        var f = t.Forward;
        var r = t.Right;
        var u = t.Up;
        float n = NearClipPlane, fa = FarClipPlane;
        if (Orthographic)
        {
            float hw = OrthographicSize * Aspect, hh = OrthographicSize;
            planes[0] = PlaneFrom(r, p - r * hw);
            planes[1] = PlaneFrom(-r, p + r * hw);
            planes[2] = PlaneFrom(u, p - u * hh);
            planes[3] = PlaneFrom(-u, p + u * hh);
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Quat.Deg2Rad);
            float tanX = tan * Aspect;
            // Each side plane passes through the eye; its inward normal leans towards the view axis.
            planes[0] = PlaneFrom(Vector3.Normalize(r + f * tanX), p);
            planes[1] = PlaneFrom(Vector3.Normalize(-r + f * tanX), p);
            planes[2] = PlaneFrom(Vector3.Normalize(u + f * tan), p);
            planes[3] = PlaneFrom(Vector3.Normalize(-u + f * tan), p);
        }
        planes[4] = PlaneFrom(f, p + f * n);
        planes[5] = PlaneFrom(-f, p + f * fa);
    }

    private static Plane PlaneFrom(Vector3 inwardNormal, Vector3 point) => new(inwardNormal, -Vector3.Dot(inwardNormal, point));

    /// <summary>Whether a box is at least partly inside every plane.</summary>
    public static bool TestPlanesAabb(ReadOnlySpan<Plane> planes, Bounds bounds)
    {
        foreach (var plane in planes)
        {
            var n = plane.Normal;
            // The box corner furthest along the normal.
            var c = bounds.Center;
            var e = bounds.Extents;
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, c) + plane.D + reach < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a box is at least partly within this camera's view.</summary>
    public bool CanSee(Bounds bounds)
    {
        Span<Plane> planes = stackalloc Plane[6];
        CalculateFrustumPlanes(planes);
        return TestPlanesAabb(planes, bounds);
    }
}

/// <summary>An image a camera can draw into, shown on a quad or in the interface.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture has a positive size");
        }
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's texture, once created.</summary>
    public object? BackendHandle { get; set; }
}
