using System.Numerics;

namespace Overcity.Engine.Raylib;

/// <summary>
/// The world is left-handed (z forward); GL is right-handed. Everything is drawn mirrored in z, which keeps
/// the picture the same and lets GL's conventions hold.
/// </summary>
public static class GlSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world (row-vector) model matrix as raylib's matrix for mirrored meshes.</summary>
    public static Matrix4x4 ModelToGl(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    public static Raylib_cs.Color ToRaylib(Maths.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>An engine screen point (pixels from bottom-left) in window pixels from top-left.</summary>
    public static Vector2 ToWindow(Vector2 screen, int windowHeight) => new(screen.X, windowHeight - screen.Y);
}
