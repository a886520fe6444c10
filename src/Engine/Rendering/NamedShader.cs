namespace Overcity.Engine.Rendering;

/// <summary>
/// A named shader a material can be made from. The desktop backend draws the interface's named effects by
/// their parameters: "UI/BlackWhite" mixes towards grey by "_MixFactor" (0 colour, 1 grey) and "UI/Shine"
/// draws a bright band placed by "_ShineLocation" (0..1 across the image), "_ShineWidth" wide, "_EmissionGain"
/// bright.
/// </summary>
public sealed class NamedShader(string name)
{
    public const string BlackWhite = "UI/BlackWhite";
    public const string Shine = "UI/Shine";

    public string Name { get; } = name;

    /// <summary>Whether the device can draw it (default true; a backend without the effect says false).</summary>
    public bool IsSupported { get; init; } = true;

    public override string ToString() => $"NamedShader({Name})";
}
