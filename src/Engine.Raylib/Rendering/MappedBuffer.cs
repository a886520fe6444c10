using System.Runtime.InteropServices;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// A GPU buffer that stays mapped for writing, where each fill of a frame is copied straight in at the next free
/// place: no GL call carries the data, so a driver that runs the GL on its own thread neither copies it again nor
/// makes this thread wait for it (a big <c>glBufferData</c> would). A frame's fills never overwrite one another,
/// and the next frame starts again at the front only once the frame before has been shown, when the driver has
/// read everything it was given. That holds for a driver that takes a draw's vertices when it carries the draw
/// out (Mesa's software rasterisers: what waits for their threads afterwards is the binned triangles, not the
/// buffers); a graphics card may still read a buffer frames after it was shown, which would need fences, so there
/// <see cref="Create"/> returns null, as it does without buffer storage (GL 4.4 or its extension), and the callers
/// fill their buffers through <see cref="GlUpload"/>.
/// </summary>
internal sealed unsafe partial class MappedBuffer : IDisposable
{
    private const uint GlMapWriteBit = 0x0002;
    private const uint GlMapPersistentBit = 0x0040;
    private const uint GlMapCoherentBit = 0x0080;
    private const uint GlNumExtensions = 0x821D;
    private const uint GlExtensions = 0x1F03;
    private const uint GlRenderer = 0x1F01;

    // Made and freed through the array target whatever the buffer is used as (a buffer has no kind): binding an
    // element buffer would change the index binding of whatever vertex array is bound.
    private const uint Target = 0x8892;

    private uint id;
    private byte* mapped;
    private nint capacity;
    private nint used;


    /// <summary>The GL buffer; a new one after a fill that did not fit.</summary>
    public uint Id => id;

    /// <summary>
    /// A buffer holding <paramref name="bytes"/> before it grows, or null when the driver cannot keep buffers
    /// mapped (the caller then fills its buffers the usual way).
    /// </summary>
    public static MappedBuffer? Create(nint bytes)
    {
        if (!Supported())
        {
            return null;
        }
        var buffer = new MappedBuffer();
        buffer.Allocate(bytes);
        return buffer;
    }

    /// <summary>A new frame: the one before has been shown, so its fills are free again.</summary>
    public void NewFrame() => used = 0;

    /// <summary>
    /// Makes sure fills of <paramref name="bytes"/> in all (each placed at a multiple of <paramref name="align"/>)
    /// fit after what this frame holds, moving to a bigger buffer now if not: the fills of one draw then land in
    /// the same buffer.
    /// </summary>
    public void Reserve(nint bytes, int align)
    {
        if (AlignUp(used, align) + bytes + align > capacity)
        {
            Grow(bytes + align);
        }
    }

    /// <summary>
    /// Copies <paramref name="data"/> in at the next free place, a multiple of <paramref name="align"/> bytes from
    /// the start, and returns that place. Fills that do not fit move to a bigger buffer (see <see cref="Id"/>);
    /// those already drawn this frame keep the old one, which the driver frees once it is done with it.
    /// </summary>
    public nint Write(ReadOnlySpan<byte> data, int align)
    {
        nint at = AlignUp(used, align);
        if (at + data.Length > capacity)
        {
            Grow(data.Length);
            at = 0;
        }
        data.CopyTo(new Span<byte>(mapped + at, data.Length));
        used = at + data.Length;
        return at;
    }

    private static nint AlignUp(nint offset, int align) => (offset + align - 1) / align * align;

    // Doubles (or more, for a fill bigger than the buffer), so a frame that needs more than it held grows it a few
    // times in all, not every frame.
    private void Grow(nint atLeast)
    {
        nint size = Math.Max(capacity * 2, atLeast * 2);
        Release();
        Allocate(size);
    }

    private void Allocate(nint bytes)
    {
        uint flags = GlMapWriteBit | GlMapPersistentBit | GlMapCoherentBit;
        uint name;
        GlGenBuffers(1, &name);
        id = name;
        GlBindBuffer(Target, id);
        GlBufferStorage(Target, bytes, null, flags);
        mapped = (byte*)GlMapBufferRange(Target, 0, bytes, flags);
        GlBindBuffer(Target, 0);
        capacity = mapped is null ? 0 : bytes;
        used = 0;
    }

    private void Release()
    {
        if (id == 0)
        {
            return;
        }
        uint name = id;
        GlBindBuffer(Target, name);
        GlUnmapBuffer(Target);
        GlBindBuffer(Target, 0);
        GlDeleteBuffers(1, &name);
        id = 0;
        mapped = null;
        capacity = 0;
    }

    public void Dispose() => Release();

    // Asked once when a buffer is made: the driver's name and extension list are its answer for this context.
    private static bool Supported()
    {
        var renderer = Marshal.PtrToStringAnsi((nint)GlGetString(GlRenderer)) ?? "";
        if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) && !renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        int count;
        GlGetIntegerv(GlNumExtensions, &count);
        for (uint i = 0; i < count; i++)
        {
            var name = Marshal.PtrToStringAnsi((nint)GlGetStringi(GlExtensions, i));
            if (name == "GL_ARB_buffer_storage")
            {
                return true;
            }
        }
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGenBuffers")]
    private static partial void GlGenBuffers(int n, uint* buffers);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteBuffers")]
    private static partial void GlDeleteBuffers(int n, uint* buffers);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindBuffer")]
    private static partial void GlBindBuffer(uint target, uint buffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBufferStorage")]
    private static partial void GlBufferStorage(uint target, nint size, void* data, uint flags);

    [LibraryImport("libGL.so.1", EntryPoint = "glMapBufferRange")]
    private static partial void* GlMapBufferRange(uint target, nint offset, nint length, uint access);

    [LibraryImport("libGL.so.1", EntryPoint = "glUnmapBuffer")]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool GlUnmapBuffer(uint target);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GlGetIntegerv(uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial byte* GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetStringi")]
    private static partial byte* GlGetStringi(uint name, uint index);
}
