using System.Runtime.InteropServices;

namespace Overcity.Engine.Raylib.Rendering;

/// <summary>
/// Fills GPU buffers in a way a driver that runs the GL on a thread of its own takes without stopping this one:
/// such a driver queues a call with its data copied only while the data fits one of its commands (8 KB), and a
/// bigger fill makes this thread wait until that thread has done everything sent before it, which undoes the
/// overlap the driver thread is for. So a fill is fresh storage, then its data in pieces that fit. Without a
/// driver thread it costs the same copy as one call. For fills of many kilobytes a frame, see
/// <see cref="MappedBuffer"/>.
/// </summary>
internal static partial class GlUpload
{
    // Bytes of a piece: a command of the driver thread holds 8 KB, its header included.
    private const int PieceBytes = 8000;

    /// <summary>
    /// Gives the buffer bound to <paramref name="target"/> fresh storage of <paramref name="bytes"/> filled from
    /// <paramref name="data"/>: a draw still reading the old contents keeps them.
    /// </summary>
    public static unsafe void Fill(uint target, void* data, nint bytes, uint usage)
    {
        GlBufferData(target, bytes, null, usage);
        if (data is null)
        {
            return;
        }
        for (nint at = 0; at < bytes; at += PieceBytes)
        {
            GlBufferSubData(target, at, Math.Min(PieceBytes, bytes - at), (byte*)data + at);
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBufferData")]
    private static unsafe partial void GlBufferData(uint target, nint size, void* data, uint usage);

    [LibraryImport("libGL.so.1", EntryPoint = "glBufferSubData")]
    private static unsafe partial void GlBufferSubData(uint target, nint offset, nint size, void* data);
}
