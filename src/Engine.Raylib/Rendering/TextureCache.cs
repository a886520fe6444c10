using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineRenderTexture = Overcity.Engine.Rendering.RenderTexture;
using EngineTexture = Overcity.Engine.Rendering.Texture2D;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// Uploads the engine's textures to the GPU on first use and again when their pixels change. Engine
/// textures keep their rows bottom-up, as GL does, so texture coordinates pass through unchanged; render
/// textures are GL's own and read the same way.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly List<Texture2D> uploaded = [];

    /// <summary>The GL texture id for an engine texture object, or the default white texture.</summary>
    public uint Resolve(object? texture)
    {
        switch (texture)
        {
            case EngineTexture t:
                return Upload(t);
            case EngineRenderTexture rt when rt.BackendHandle is RenderTexture2D handle:
                return handle.Texture.Id;
            case Texture2D raw:
                return raw.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    private unsafe uint Upload(EngineTexture t)
    {
        if (t.BackendHandle is Texture2D existing && t.BackendVersion == t.Version)
        {
            return existing.Id;
        }
        fixed (byte* p = t.Pixels)
        {
            if (t.BackendHandle is Texture2D old && old.Width == t.Width && old.Height == t.Height)
            {
                UpdateTexture(old, p);
                t.BackendVersion = t.Version;
                return old.Id;
            }
            var image = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            SetTextureWrap(texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            t.BackendHandle = texture;
            t.BackendVersion = t.Version;
            uploaded.Add(texture);
            return texture.Id;
        }
    }

    public void Dispose()
    {
        foreach (var t in uploaded)
        {
            UnloadTexture(t);
        }
        uploaded.Clear();
    }
}
