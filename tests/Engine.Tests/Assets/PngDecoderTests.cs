/*
 * Feeds PngDecoder small images that the Png helper encodes by hand, so that colour type, row
 * filter and declared depth can be chosen per case. The helper filters each row, compresses the
 * rows with zlib and wraps them in the IHDR, IDAT and IEND chunks. The tests then check where a
 * pixel lands in the RGBA output, or that a bad image gives null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Overcity.Engine.Assets;

namespace Overcity.Engine.Tests.Assets;

public class PngDecoderTests
{
    /// <summary>A PNG of the given colour type whose rows use the given filter.</summary>
    private static byte[] Png(int width, int height, int colorType, Func<int, int, byte[]> pixel, int filter = 0, int depth = 8)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var raw = new MemoryStream();
        // Starts as zeros because the Up filter treats the row above the first one as zero.
        var previous = new byte[width * channels];
        for (int y = 0; y < height; y++)
        {
            var row = new byte[width * channels];
            for (int x = 0; x < width; x++)
            {
                pixel(x, y).CopyTo(row, x * channels);
            }
            raw.WriteByte((byte)filter);
            for (int i = 0; i < row.Length; i++)
            {
                // The Sub filter looks back a whole pixel, not one byte, and the first pixel has
                // zero to its left. A grey row 0, 40, 80 is stored as 0, 40, 40. Differences wrap
                // modulo 256, so 5 - 10 is stored as 251.
                int a = i >= channels ? row[i - channels] : 0;
                raw.WriteByte(filter switch
                {
                    1 => (byte)(row[i] - a),
                    2 => (byte)(row[i] - previous[i]),
                    _ => row[i],
                });
            }
            previous = row;
        }
        var compressed = new MemoryStream();
        // Closing the stream writes the last compressed block and trailer, so it must happen
        // before compressed.ToArray.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            Span<byte> len = stackalloc byte[4];
            // The length is big-endian and counts the data only, without the type or the checksum.
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.Write(len);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]); // the checksum is not checked
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Depth goes only into the header; the rows keep one byte per channel. The three header
        // bytes left at zero select deflate, the standard filters and no interlacing.
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        Chunk("IHDR", header);
        Chunk("IDAT", compressed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Theory]
    [InlineData(6, 0)]
    [InlineData(6, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void Pixels_DecodeToRgbaWithTheBottomRowFirst(int colorType, int filter)
    {
        byte[] Pixel(int x, int y) => colorType switch
        {
            0 => [(byte)(x * 40 + y)],
            2 => [(byte)(x * 40), (byte)(y * 60), 7],
            _ => [(byte)(x * 40), (byte)(y * 60), 7, 200],
        };
        var image = PngDecoder.TryDecode(Png(3, 2, colorType, Pixel, filter))!;
        Assert.NotNull(image);
        Assert.Equal((3, 2), (image.Width, image.Height));
        // The top row of the file (y = 0) is the last row of ours.
        int top = 1 * 3 * 4;
        // The file's top row starts at byte 12 of the output, so its pixel x = 2 is at 12 + 8 =
        // 20. The first channel there is 80 for each colour type tested.
        var expected = Pixel(2, 0);
        Assert.Equal(expected[0], image.Rgba[top + 2 * 4]);
        if (colorType == 6)
        {
            Assert.Equal(200, image.Rgba[top + 2 * 4 + 3]);
        }
    }

    [Fact]
    public void UnsupportedDamagedOrHugeImages_AreRefused()
    {
        Assert.Null(PngDecoder.TryDecode([1, 2, 3]));
        Assert.Null(PngDecoder.TryDecode(Png(2, 2, 6, (_, _) => [1, 2, 3, 4], depth: 16)));
        // Only the width of 64 exceeds the limit of 32; the height of 8 is within it, so one long
        // side is enough for refusal.
        Assert.Null(PngDecoder.TryDecode(Png(64, 8, 6, (_, _) => [1, 2, 3, 4]), maxSide: 32));
        var truncated = Png(8, 8, 6, (x, y) => [(byte)x, (byte)y, 0, 255]);
        // The last 30 bytes are the 12-byte IEND chunk, the checksum of IDAT and 14 bytes of its
        // data, so IDAT declares more data than is left.
        Assert.Null(PngDecoder.TryDecode(truncated[..(truncated.Length - 30)]));
    }
}
