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
    /// <remarks>
    /// The transpose of mirror × matrix × mirror, written out: mirroring in z on both sides flips the sign of the
    /// z row and the z column but not their crossing. It runs for every part drawn, so no full products.
    /// </remarks>
    public static Matrix4x4 ModelToGl(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    /// <summary>The same as <see cref="ModelToGl"/> by full matrix products, for checks.</summary>
    internal static Matrix4x4 ModelToGlByProducts(Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    public static Raylib_cs.Color ToRaylib(Maths.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>An engine screen point (pixels from bottom-left) in window pixels from top-left.</summary>
    public static Vector2 ToWindow(Vector2 screen, int windowHeight) => new(screen.X, windowHeight - screen.Y);
}
