using System.Security.Cryptography;
using System.Text;
using Overcity.Engine.Net;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Assets;

/// <summary>What a downloaded file must be before it is kept or used.</summary>
/// <param name="MaxBytes">Largest size accepted.</param>
/// <param name="Sha256">Expected SHA-256 of the whole file in hexadecimal; null accepts any content.</param>
public sealed record DownloadCheck(long MaxBytes, string? Sha256 = null);

/// <summary>
/// Remote files kept on disk by address and version: a cached copy of that address and version is used without
/// the network; otherwise the file is downloaded, checked, and stored in place of older versions. Files are only
/// ever read as data.
/// </summary>
public sealed class DownloadCache
{
    private readonly Engine engine;

    public DownloadCache(Engine engine, string folder)
    {
        this.engine = engine;
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The cache is a folder on disk: ready as soon as it exists.</summary>
    public bool IsReady => Directory.Exists(Folder);

    /// <summary>The file the cache keeps for an address and version.</summary>
    public string PathFor(string url, int version) => Path.Combine(Folder, $"{Key(url)}-v{version}.bin");

    private static string Key(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..24];

    public bool IsCached(string url, int version) => File.Exists(PathFor(url, version));

    /// <summary>Starts loading; yield the returned download from a routine and read it when done.</summary>
    public Download Load(string url, int version, DownloadCheck check)
    {
        var download = new Download(url, version);
        var path = PathFor(url, version);
        if (File.Exists(path))
        {
            var bytes = File.ReadAllBytes(path);
            if (Passes(bytes, check, out _))
            {
                download.Finish(bytes, null, fromCache: true);
                return download;
            }
            // A cached copy that no longer passes is not trusted: fetch it again.
            File.Delete(path);
        }
        var request = WebRequest.Get(url);
        request.MaxResponseBytes = (int)Math.Min(check.MaxBytes, int.MaxValue);
        request.TimeoutSeconds = 60f;
        request.Send(engine.Net);
        download.Attach(request, () =>
        {
            if (request.Result != WebRequestResult.Success)
            {
                download.Finish(null, request.Error ?? "The download failed", fromCache: false);
                return;
            }
            if (!Passes(request.Bytes, check, out string why))
            {
                download.Finish(null, why, fromCache: false);
                return;
            }
            Store(url, version, request.Bytes);
            download.Finish(request.Bytes, null, fromCache: false);
        });
        return download;
    }

    private static bool Passes(byte[] bytes, DownloadCheck check, out string why)
    {
        if (bytes.Length == 0 || bytes.LongLength > check.MaxBytes)
        {
            why = $"The file has {bytes.Length} bytes; at most {check.MaxBytes} are accepted";
            return false;
        }
        if (check.Sha256 is { } expected)
        {
            var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
            if (!string.Equals(actual, expected.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                why = "The file's SHA-256 is not the one expected";
                return false;
            }
        }
        why = "";
        return true;
    }

    private void Store(string url, int version, byte[] bytes)
    {
        var path = PathFor(url, version);
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        foreach (var old in Directory.EnumerateFiles(Folder, Key(url) + "-v*.bin"))
        {
            if (old != path)
            {
                File.Delete(old);
            }
        }
    }
}

/// <summary>A download from the cache or the network; yield it from a routine.</summary>
public sealed class Download : IYieldInstruction
{
    private WebRequest? request;
    private Action? complete;

    internal Download(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }

    public int Version { get; }

    public bool IsDone { get; private set; }

    /// <summary>The checked bytes, or null when the download failed.</summary>
    public byte[]? Bytes { get; private set; }

    public string? Error { get; private set; }

    public bool FromCache { get; private set; }

    /// <summary>How far along the download is, 0 to 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    bool IYieldInstruction.KeepWaiting
    {
        get
        {
            // The reply lands on a worker; it is checked and stored here, on the main thread.
            if (!IsDone && request is { IsDone: true } && complete is not null)
            {
                var c = complete;
                complete = null;
                c();
                request.Dispose();
            }
            return !IsDone;
        }
    }

    internal void Attach(WebRequest webRequest, Action onComplete)
    {
        request = webRequest;
        complete = onComplete;
    }

    internal void Finish(byte[]? bytes, string? error, bool fromCache)
    {
        Bytes = bytes;
        Error = error;
        FromCache = fromCache;
        IsDone = true;
    }
}
