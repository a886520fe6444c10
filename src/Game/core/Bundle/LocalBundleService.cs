using System.IO.Compression;
using System.Security.Cryptography;
using Overcity.Engine.Assets;

namespace Game.AssetBundle;

/// <summary>
/// A stand-in for the content server on the loopback interface, for development and tests: it serves a bundle
/// holding one generated billboard texture at "/bundles/airfield.zip".
/// </summary>
public sealed class LocalBundleService : IDisposable
{
    public const string BundlePath = "/bundles/airfield.zip";

    private readonly Overcity.Engine.Net.LoopbackHttpServer server;

    public LocalBundleService(string textureName = "airfield")
    {
        Bundle = MakeBundle(textureName);
        Sha256 = Convert.ToHexStringLower(SHA256.HashData(Bundle));
        server = new Overcity.Engine.Net.LoopbackHttpServer(request =>
            request.HttpMethod == "GET" && request.Url?.AbsolutePath == BundlePath
                ? (200, "application/zip", Bundle)
                : (404, "text/plain", []));
    }

    public int Port => server.Port;

    public byte[] Bundle { get; }

    /// <summary>The bundle's checksum, to put in the settings.</summary>
    public string Sha256 { get; }

    public string Url => server.BaseAddress + BundlePath;

    public int Requests => server.Requests;

    /// <summary>A zip with one PNG: a sunset sky over a runway with the word-free shapes of planes.</summary>
    public static byte[] MakeBundle(string textureName)
    {
        const int w = 256, h = 96;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float t = y / (float)(h - 1);
                bool runway = y < 18;
                bool stripe = runway && y > 7 && y < 11 && (x / 12) % 2 == 0;
                bool plane = !runway && MathF.Abs(y - 60 - (x % 80 - 40) * 0.1f) < 3 && x % 80 > 10 && x % 80 < 70;
                (byte r, byte g, byte b) = stripe ? ((byte)240, (byte)240, (byte)230)
                    : runway ? ((byte)55, (byte)58, (byte)62)
                    : plane ? ((byte)235, (byte)235, (byte)245)
                    : ((byte)(250 - 120 * t), (byte)(150 + 40 * t), (byte)(90 + 140 * t));
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        var png = PngEncoder.Encode(w, h, pixels);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(textureName + ".png");
            // A fixed time keeps the bundle, and so its checksum, the same on every run.
            entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var s = entry.Open();
            s.Write(png);
        }
        return memory.ToArray();
    }

    public void Dispose() => server.Dispose();
}
