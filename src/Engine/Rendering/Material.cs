using System.Numerics;
using Overcity.Engine.Maths;

namespace Overcity.Engine.Rendering;

/// <summary>
/// How a surface looks: a shader name, a colour and named parameters. Renderers share a material; changing it
/// changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(Color color, string shader = "Standard")
    {
        Color = color;
        Shader = shader;
    }

    public Material(Material source)
    {
        Color = source.Color;
        Shader = source.Shader;
        Name = source.Name;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        RenderQueue = source.RenderQueue;
        Unlit = source.Unlit;
        foreach (var kv in source.floats)
        {
            floats[kv.Key] = kv.Value;
        }
        foreach (var kv in source.vectors)
        {
            vectors[kv.Key] = kv.Value;
        }
        foreach (var kv in source.colors)
        {
            colors[kv.Key] = kv.Value;
        }
        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }
        keywords.UnionWith(source.keywords);
    }

    public string Name { get; set; } = "Material";

    /// <summary>Name of the shader that draws it ("Standard", "Unlit", "Transparent", or a named effect).</summary>
    public string Shader { get; set; }

    /// <summary>The main colour ("_Color"); alpha below 1 draws see-through.</summary>
    public Color Color { get; set; }

    /// <summary>Drawn without lighting or fog.</summary>
    public bool Unlit { get; set; }

    /// <summary>Order among transparent things (higher draws later).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The main texture: a backend texture handle or a generated image; null for none.</summary>
    public object? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public bool IsTransparent => Color.A < 0.999f || RenderQueue >= 3000;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name) || name == "_Color";

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color")
        {
            Color = value;
            return;
        }
        colors[name] = value;
    }

    public Color GetColor(string name) => name == "_Color" ? Color : colors.TryGetValue(name, out var v) ? v : Color.Black;

    public void SetTexture(string name, object? texture)
    {
        if (name == "_MainTex")
        {
            MainTexture = texture;
            return;
        }
        if (texture is null)
        {
            textures.Remove(name);
        }
        else
        {
            textures[name] = texture;
        }
    }

    public object? GetTexture(string name) => name == "_MainTex" ? MainTexture : textures.GetValueOrDefault(name);

    /// <summary>Turns on a shader variant switch such as "PIXELSNAP_ON".</summary>
    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
}
