using System.IO.Compression;

namespace Overcity.Engine.Assets;

/// <summary>
/// A downloaded content bundle: a zip archive of named data files. Entries are read as bytes only, with a
/// size limit on each, so an archive can neither run anything nor blow up memory.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    private readonly ZipArchive archive;

    private ContentBundle(ZipArchive archive) => this.archive = archive;

    /// <summary>Opens a bundle; null when the bytes are not a zip archive.</summary>
    public static ContentBundle? TryOpen(byte[] bytes)
    {
        try
        {
            return new ContentBundle(new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public IEnumerable<string> Names => archive.Entries.Select(e => e.FullName);

    /// <summary>
    /// The bytes of the entry named <paramref name="name"/> (with or without its extension); null when there is
    /// none, when it is larger than <paramref name="maxBytes"/>, or when it is damaged.
    /// </summary>
    public byte[]? TryRead(string name, int maxBytes = 16 << 20)
    {
        var entry = archive.GetEntry(name) ?? archive.Entries.FirstOrDefault(e => Path.GetFileNameWithoutExtension(e.FullName) == name);
        if (entry is null || entry.Length > maxBytes)
        {
            return null;
        }
        try
        {
            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                // The declared length can lie; count what really comes out.
                if (buffer.Length + read > maxBytes)
                {
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public void Dispose() => archive.Dispose();
}
