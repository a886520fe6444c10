using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.UI;

namespace Overcity.Engine.Rendering;

/// <summary>
/// Text placed in the world at its object, always facing the camera (name tags, value bars). One line is
/// <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10 metres high.
/// </summary>
public sealed class TextMesh : Renderer
{
    public TextMesh()
    {
        SharedMaterial = new Material(Color.White, "Text") { Unlit = true, RenderQueue = 3000 };
    }

    /// <summary>The string shown (never null); new lines split it.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    private string text = "";

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 13;

    public float CharacterSize { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the text sits at the object.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Height of one line in metres.</summary>
    public float LineHeight => CharacterSize * FontSize / 10f * Transform.LossyScale.Y;

    public override Bounds Bounds
    {
        get
        {
            float h = LineHeight;
            return new Bounds(Transform.Position, new Vector3(h * Math.Max(1, text.Length) * 0.6f, h, h));
        }
    }
}
