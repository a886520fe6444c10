using System.Text.Json;

namespace Game.AssetBundle;

/// <summary>
/// Where the downloadable bundle lives, its version for the cache, the texture it holds and the SHA-256 the
/// file must have. Read from "Config/ContentBundle", then OVERCITY_BUNDLE_URL and OVERCITY_BUNDLE_SHA256. A
/// bundle with no published checksum, or at an address that is not https (the loopback stand-in aside), is
/// never used.
/// </summary>
public sealed class ContentBundleSettings
{
    public const string AssetName = "Config/ContentBundle";

    public string Url { get; set; } = "https://content.overcity.app/bundles/airfield.zip";

    public int Version { get; set; } = 1;

    public string TextureName { get; set; } = "airfield";

    public string Sha256 { get; set; } = "";

    public long MaxBytes { get; set; } = 8 << 20;

    public static ContentBundleSettings Current => Game.Core.GameServices.Current.Get(static engine => Load(engine));

    public static ContentBundleSettings Load(Overcity.Engine.Engine engine)
    {
        var settings = new ContentBundleSettings();
        var text = engine.Resources.TryLoadText(AssetName);
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.TryGetProperty("Url", out var u) && u.ValueKind == JsonValueKind.String)
                {
                    settings.Url = u.GetString()!;
                }
                if (root.TryGetProperty("Version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int version))
                {
                    settings.Version = version;
                }
                if (root.TryGetProperty("TextureName", out var t) && t.ValueKind == JsonValueKind.String)
                {
                    settings.TextureName = t.GetString()!;
                }
                if (root.TryGetProperty("Sha256", out var h) && h.ValueKind == JsonValueKind.String)
                {
                    settings.Sha256 = h.GetString()!;
                }
                if (root.TryGetProperty("MaxBytes", out var m) && m.ValueKind == JsonValueKind.Number && m.TryGetInt64(out long max) && max > 0)
                {
                    settings.MaxBytes = max;
                }
            }
            catch (JsonException e)
            {
                engine.Log.Warning($"{AssetName} is not valid JSON ({e.Message}); the built-in bundle settings apply");
            }
        }
        settings.Url = Environment.GetEnvironmentVariable("OVERCITY_BUNDLE_URL") is { Length: > 0 } url ? url : settings.Url;
        settings.Sha256 = Environment.GetEnvironmentVariable("OVERCITY_BUNDLE_SHA256") is { Length: > 0 } sha ? sha : settings.Sha256;
        return settings;
    }
}
