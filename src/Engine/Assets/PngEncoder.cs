/*
 * Builds a PNG in memory: rows are flipped to top-down order, compressed as one stream, and
 * wrapped in header, data and end chunks. Chunk frames each of them and computes its checksum from
 * a table built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Overcity.Engine.Assets;

/// <summary>Writes RGBA images (rows from the bottom up) as PNG files.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // The CRC-32 polynomial in bit-reversed form, which is why the bits shift right.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    public static byte[] Encode(int width, int height, byte[] rgbaBottomUp)
    {
        if (width <= 0 || height <= 0 || rgbaBottomUp.Length != width * height * 4)
        {
            throw new ArgumentException("The pixels must be width × height RGBA bytes", nameof(rgbaBottomUp));
        }
        using var raw = new MemoryStream();
        for (int y = height - 1; y >= 0; y--)
        {
            // Filter type 0: the row's bytes follow unchanged.
            raw.WriteByte(0);
            raw.Write(rgbaBottomUp, y * width * 4, width * 4);
        }
        using var compressed = new MemoryStream();
        // Disposing the compressor writes its remaining output, so this block must end before the
        // compressed bytes are taken.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per sample, then colour type 6 (RGBA). The last three header bytes stay 0:
        // standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, compressed.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream png, ReadOnlySpan<byte> type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in type)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        // The buffer can be reused because the length has already been written out.
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        png.Write(word);
    }
}
