/*
 * Runs DownloadCache against a loopback server and a folder on disk, and ContentBundle against
 * zips built in memory. Cache tests put bytes into the server's Files, start a Load for an address
 * and version, and pass it through Await before they read the result. xUnit makes a new instance
 * for each test, so each has its own cache folder, which Dispose removes.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Overcity.Engine.Assets;
using Overcity.Engine.Tests.Net;

namespace Overcity.Engine.Tests.Assets;

public class DownloadCacheTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. A test that never touches the cache leaves
    /// nothing on disk, hence the existence check in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "overcity-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private static Download Await(Engine engine, Download download)
    {
        TestEngine.Await(engine, download);
        return download;
    }

    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive must be closed before ToArray, since closing writes the zip's directory;
        // leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // Create mode allows one open entry at a time, so each stream is closed at the end
                // of its turn of the loop.
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    [Fact]
    public void ADownloadIsCheckedAndCached_AndTheCachedCopyNeedsNoNetwork()
    {
        var bundle = Zip(("airport.png", [1, 2, 3]));
        string hash = Convert.ToHexStringLower(SHA256.HashData(bundle));
        using var engine = TestEngine.Create();
        var cache = new DownloadCache(engine, folder);
        string url;
        // The server lives only in this block, while the address outlives it for the second load.
        using (var server = new LoopbackServer())
        {
            server.Files["/bundle.zip"] = bundle;
            url = server.Url("/bundle.zip");
            var first = Await(engine, cache.Load(url, 3, new DownloadCheck(1 << 20, hash)));
            Assert.Null(first.Error);
            Assert.False(first.FromCache);
            Assert.Equal(bundle, first.Bytes);
        }
        // The server is gone: the same address and version come from disk.
        var second = Await(engine, cache.Load(url, 3, new DownloadCheck(1 << 20, hash)));
        Assert.True(second.FromCache);
        Assert.Equal(bundle, second.Bytes);
        Assert.True(cache.IsCached(url, 3));
    }

    [Fact]
    public void AWrongHashOrSize_IsRefusedAndNotCached()
    {
        using var engine = TestEngine.Create();
        var cache = new DownloadCache(engine, folder);
        using var server = new LoopbackServer();
        server.Files["/b"] = new byte[2000];
        var url = server.Url("/b");
        // 2000 bytes fit the limit of 1 << 20 (1,048,576), so only the hash can cause this
        // refusal; the next load gives no hash and fails on its limit of 1000.
        var badHash = Await(engine, cache.Load(url, 1, new DownloadCheck(1 << 20, new string('0', 64))));
        Assert.Null(badHash.Bytes);
        Assert.Contains("SHA-256", badHash.Error);
        var tooBig = Await(engine, cache.Load(url, 1, new DownloadCheck(1000)));
        Assert.Null(tooBig.Bytes);
        Assert.False(cache.IsCached(url, 1));
    }

    [Fact]
    public void ANewVersion_ReplacesTheOldOne()
    {
        using var engine = TestEngine.Create();
        var cache = new DownloadCache(engine, folder);
        using var server = new LoopbackServer();
        server.Files["/b"] = [7];
        var url = server.Url("/b");
        Await(engine, cache.Load(url, 1, new DownloadCheck(100)));
        Await(engine, cache.Load(url, 2, new DownloadCheck(100)));
        Assert.False(cache.IsCached(url, 1));
        Assert.True(cache.IsCached(url, 2));
        // The address and bytes are the same for both versions, so a second request shows that the
        // version alone forces a new download.
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void Bundles_GiveEntriesByName_WithinTheirLimit()
    {
        using var bundle = ContentBundle.TryOpen(Zip(("Textures/airport.png", new byte[100]), ("notes.txt", "hi"u8.ToArray())))!;
        Assert.NotNull(bundle.TryRead("Textures/airport.png"));
        // An entry is also found by its bare file name, without folder or extension. With a limit
        // of 50 the 100-byte entry gives null, not its first 50 bytes.
        Assert.NotNull(bundle.TryRead("airport"));
        Assert.Null(bundle.TryRead("airport", maxBytes: 50));
        Assert.Null(bundle.TryRead("missing"));
        Assert.Null(ContentBundle.TryOpen([1, 2, 3, 4]));
    }
}
