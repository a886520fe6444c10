/*
 * Turns the bytes of a PNG file into RGBA pixels in three stages: walk the chunks and gather the
 * compressed data, inflate it into one buffer of filtered rows, then undo each row's filter and
 * widen it to four bytes per pixel. Both public overloads end in Decode, which reports the
 * refusals it foresees through its error text and a null result; exceptions raised by damaged data
 * are turned into that same form one level up. Rows have to be restored from the top down, because
 * each may depend on the finished row above it. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Overcity.Engine.Assets;

/// <summary>A decoded image: RGBA bytes, rows from the bottom up.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes PNG images (8-bit grey, grey with alpha, RGB, RGBA and 8-bit palettes; not interlaced) into RGBA.
/// Anything else, or an image larger than the limit, is refused: the bytes may come from the network.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Whether the bytes start like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.Length > 8 && bytes[..8].SequenceEqual(Signature);

    public static DecodedImage? TryDecode(byte[] png, int maxSide = 4096) => TryDecode(png, maxSide, out _);

    public static DecodedImage? TryDecode(byte[] png, int maxSide, out string error)
    {
        // Decode leans on this catch instead of checking every access: a header chunk that is too
        // short throws while being indexed, broken compressed data throws while inflating, and an
        // unknown row filter throws in Unfilter. Exception types outside the filter still reach
        // the caller.
        try
        {
            return Decode(png, maxSide, out error);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = "The image is damaged: " + e.Message;
            return null;
        }
    }

    private static DecodedImage? Decode(byte[] png, int maxSide, out string error)
    {
        if (!LooksLikePng(png))
        {
            error = "Not a PNG image";
            return null;
        }
        // Chunks begin after the 8-byte signature. The colour type starts at -1 because 0 is a
        // real type (grey), so a negative value afterwards means no header was seen.
        int pos = 8, width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so 12 bytes
        // surround the data and an empty chunk takes exactly 12. The CRC is stepped over without
        // being compared.
        while (pos + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            if (length < 0 || pos + 12 + length > png.Length)
            {
                error = "A chunk runs past the end of the file";
                return null;
            }
            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8];
                colorType = data[9];
                int interlace = data[12];
                // The size is limited before any pixel buffer is allocated, since the allocations
                // below grow with these two numbers.
                if (width <= 0 || height <= 0 || width > maxSide || height > maxSide)
                {
                    error = $"The image is {width} × {height}; at most {maxSide} on a side is accepted";
                    return null;
                }
                if (depth != 8 || interlace != 0 || colorType is not (0 or 2 or 3 or 4 or 6))
                {
                    error = "Only 8-bit, non-interlaced images are read";
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One compressed stream may be cut at any point into several of these chunks, so
                // they are joined before inflating.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            pos += 12 + length;
        }
        if (colorType < 0)
        {
            error = "The image has no header";
            return null;
        }
        // Bytes per pixel in the file, as each sample is one byte. Unfilter also uses it as the
        // distance to the pixel on the left.
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            _ => 4,
        };
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB image 2 wide and 3 high has a stride of
        // 6 and needs (6 + 1) * 3 = 21 bytes.
        long expected = (long)(stride + 1) * height;
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return less than asked, so it repeats until the buffer is full. Output
            // beyond the expected size is never requested, which keeps memory bound to the checked
            // dimensions.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    error = "The image data ends early";
                    return null;
                }
                read += n;
            }
        }
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two row
        // buffers swap after each pass, so the restored row becomes the one above and the other is
        // overwritten.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            // PNG rows go top down; ours go bottom up.
            int outRow = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                int o = outRow + x * 4;
                int i = x * channels;
                switch (colorType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                        rgba[o + 3] = 255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = row[i];
                        rgba[o + 3] = row[i + 1];
                        break;
                    case 2:
                        rgba[o] = row[i];
                        rgba[o + 1] = row[i + 1];
                        rgba[o + 2] = row[i + 2];
                        rgba[o + 3] = 255;
                        break;
                    case 6:
                        rgba[o] = row[i];
                        rgba[o + 1] = row[i + 1];
                        rgba[o + 2] = row[i + 2];
                        rgba[o + 3] = row[i + 3];
                        break;
                    case 3:
                        int p = row[i];
                        // An entry takes three bytes, so a 6-byte palette holds indices 0 and 1;
                        // index 2 would need byte 8 and is refused.
                        if (palette is null || p * 3 + 2 >= palette.Length)
                        {
                            error = "A palette index is out of range";
                            return null;
                        }
                        rgba[o] = palette[p * 3];
                        rgba[o + 1] = palette[p * 3 + 1];
                        rgba[o + 2] = palette[p * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha is not null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        break;
                }
            }
            (previous, row) = (row, previous);
        }
        error = "";
        return new DecodedImage(width, height, rgba);
    }

    /// <summary>
    /// Restores a row in place, left to right, so the left neighbour is already final when it is
    /// read. Neighbours before the first pixel count as 0. The byte casts wrap on purpose, as the
    /// format adds modulo 256: 200 + 100 gives 44. The average is taken on ints, so its sum keeps
    /// the carry.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = previous[i];
            int c = i >= bpp ? previous[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + a),
                2 => (byte)(row[i] + b),
                3 => (byte)(row[i] + ((a + b) >> 1)),
                4 => (byte)(row[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"Unknown row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks whichever of left, above and above-left is nearest to a + b - c. With 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned. Ties go to a, then b;
    /// another order would corrupt the pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
