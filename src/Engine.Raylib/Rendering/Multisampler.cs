using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// Draws a camera with several samples per pixel into an image of its own and resolves it into the camera's
/// target, so the long thin edges of the city (window bands, kerbs, roof lines) come out smooth instead of
/// stair-stepped. Keeps one image per size in use (the camera stack draws two sizes a frame).
/// </summary>
public sealed partial class Multisampler : IDisposable
{
    private const int GlRenderbuffer = 0x8D41;
    private const int GlFramebuffer = 0x8D40;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorAttachment0 = 0x8CE0;
    private const int GlDepthAttachment = 0x8D00;
    private const int GlRgba8 = 0x8058;
    private const int GlDepthComponent24 = 0x81A6;
    private const int GlMaxSamples = 0x8D57;
    private const int GlColorBufferBit = 0x00004000;
    private const int GlNearest = 0x2600;

    private readonly List<Image> images = [];
    private int maxSamples = -1;

    /// <summary>The samples a camera gets at <paramref name="wanted"/>, within what the driver offers; 1 means none.</summary>
    public int Samples(int wanted)
    {
        if (wanted <= 1)
        {
            return 1;
        }
        if (maxSamples < 0)
        {
            int max = 0;
            GlGetIntegerv(GlMaxSamples, ref max);
            maxSamples = Math.Max(1, max);
        }
        return Math.Min(wanted, maxSamples);
    }

    /// <summary>The multisampled image to draw a <paramref name="width"/> × <paramref name="height"/> camera into (use with BeginTextureMode).</summary>
    public RenderTexture2D Target(int width, int height, int samples)
    {
        foreach (var image in images)
        {
            if (image.Width == width && image.Height == height && image.Samples == samples)
            {
                return image.AsTarget();
            }
        }
        if (images.Count >= 2)
        {
            // More sizes than the stack draws: the oldest is no longer wanted.
            images[0].Free();
            images.RemoveAt(0);
        }
        var made = Image.Create(width, height, samples);
        images.Add(made);
        return made.AsTarget();
    }

    /// <summary>Averages the samples of <paramref name="drawn"/> into <paramref name="into"/> (same size).</summary>
    public static void Resolve(RenderTexture2D drawn, RenderTexture2D into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, drawn.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, into.Id);
        int w = drawn.Texture.Width, h = drawn.Texture.Height;
        GlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit, GlNearest);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    public void Dispose()
    {
        foreach (var image in images)
        {
            image.Free();
        }
        images.Clear();
    }

    private sealed class Image
    {
        public int Width, Height, Samples;
        public uint Fbo, Colour, Depth;

        public static Image Create(int width, int height, int samples)
        {
            var image = new Image { Width = width, Height = height, Samples = samples };
            image.Fbo = Rlgl.LoadFramebuffer();
            Rlgl.BindFramebuffer(GlFramebuffer, image.Fbo);
            image.Colour = Renderbuffer(GlRgba8, width, height, samples);
            GlFramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, image.Colour);
            image.Depth = Renderbuffer(GlDepthComponent24, width, height, samples);
            GlFramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, image.Depth);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            return image;
        }

        private static uint Renderbuffer(int format, int width, int height, int samples)
        {
            uint id = 0;
            GlGenRenderbuffers(1, ref id);
            GlBindRenderbuffer(GlRenderbuffer, id);
            GlRenderbufferStorageMultisample(GlRenderbuffer, samples, format, width, height);
            GlBindRenderbuffer(GlRenderbuffer, 0);
            return id;
        }

        // BeginTextureMode needs only the framebuffer and the size.
        public RenderTexture2D AsTarget() => new()
        {
            Id = Fbo,
            Texture = new Texture2D { Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Width = Width, Height = Height },
        };

        public void Free()
        {
            Rlgl.UnloadFramebuffer(Fbo);
            GlDeleteRenderbuffers(1, ref Colour);
            GlDeleteRenderbuffers(1, ref Depth);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(int name, ref int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static partial void GlGenRenderbuffers(int count, ref uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static partial void GlDeleteRenderbuffers(int count, ref uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static partial void GlBindRenderbuffer(int target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")]
    private static partial void GlRenderbufferStorageMultisample(int target, int samples, int format, int width, int height);

    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    private static partial void GlFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
}
