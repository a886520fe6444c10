using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.UI;

/// <summary>What one interface draw command paints.</summary>
public enum UiDrawKind
{
    /// <summary>A textured quad: corners P0..P3 (bottom-left, top-left, top-right, bottom-right).</summary>
    Quad,

    /// <summary>A textured triangle P0, P1, P2 (radial fills).</summary>
    Triangle,

    /// <summary>A run of text; P0 is the top-left of the run, <see cref="UiDrawCommand.FontSize"/> its size.</summary>
    Text,
}

/// <summary>
/// One thing to paint, in screen pixels from the bottom-left (y up) for screen-space canvases, or in world
/// space for world-space canvases (<see cref="UiDrawCommand.World"/>). Texture coordinates have v up.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Vector3 P0, P1, P2, P3;

    /// <summary>Texture coordinates at P0..P3 (for triangles P3 is unused).</summary>
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;

    /// <summary>A <see cref="Rendering.Texture2D"/>, a <see cref="Rendering.RenderTexture"/>, or null for plain colour.</summary>
    public object? Texture;

    /// <summary>Clipping rectangle in screen pixels, when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;

    /// <summary>Drawn in the world by the canvas's camera rather than on the screen.</summary>
    public bool World;

    /// <summary>An effect material of the graphic (null for the default look).</summary>
    public Rendering.Material? Material;

    /// <summary>A mask's sprite whose alpha cuts this command, stretched over <see cref="MaskArea"/> (screen pixels).</summary>
    public Rendering.Sprite? MaskSprite;
    public Rect MaskArea;

    /// <summary>The shaped mask around <see cref="MaskSprite"/>'s, when masks nest: both cut the command.</summary>
    public Rendering.Sprite? OuterMaskSprite;
    public Rect OuterMaskArea;

    // Text runs.
    public string? Text;
    public int Start, Length;
    public float FontSize;
    public Font? Font;

    /// <summary>Bold and italic of the run (drawn by widening and slanting the one shipped face).</summary>
    public FontStyle Style;
}

/// <summary>
/// The painted interface of one frame, in drawing order (later over earlier). The interface module fills it
/// after the frame's updates; the backend paints it last. Reused from frame to frame without allocation.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] commands = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, Count);

    public ref UiDrawCommand this[int index] => ref commands[index];

    public void Clear() => Count = 0;

    public ref UiDrawCommand Add()
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }
        ref var c = ref commands[Count++];
        c = default;
        return ref c;
    }
}
