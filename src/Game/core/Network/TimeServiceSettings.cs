using System.Text.Json;

namespace Game.Core;

/// <summary>
/// Where the network-time service lives and the token it asks for. Read from the packaged "Config/TimeService"
/// text, then from the environment (OVERCITY_TIME_SERVICE_URL, OVERCITY_TIME_SERVICE_TOKEN), so a deployment can
/// point elsewhere without a rebuild. The token is never logged or shown.
/// </summary>
public sealed class TimeServiceSettings
{
    public const string AssetName = "Config/TimeService";
    public const string RequestPath = "/getTime_1_0";

    public string BaseAddress { get; set; } = "https://time.overcity.app";

    public string AuthToken { get; set; } = "3f6c1e9a0b7d4c2e8f15a6b9d0c3e7f2a4b8c1d5";

    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>The address requests go to: the base address followed by the request path.</summary>
    public string Url => BaseAddress.TrimEnd('/') + RequestPath;

    /// <summary>
    /// Only https is accepted, except on the loopback interface, where the local stand-in service answers
    /// plain http for development and tests.
    /// </summary>
    public bool IsAcceptable(out string why)
    {
        if (!Uri.TryCreate(BaseAddress, UriKind.Absolute, out var uri))
        {
            why = "the time service address is not an address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            why = "the time service must be reached over https";
            return false;
        }
        if (string.IsNullOrWhiteSpace(AuthToken))
        {
            why = "the time service token is empty";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>The settings of the current engine, read once and shared.</summary>
    public static TimeServiceSettings Current => GameServices.Current.Get(static engine => Load(engine));

    public static TimeServiceSettings Load(Overcity.Engine.Engine engine)
    {
        var settings = new TimeServiceSettings();
        var text = engine.Resources.TryLoadText(AssetName);
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.TryGetProperty("BaseAddress", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    settings.BaseAddress = a.GetString()!;
                }
                if (root.TryGetProperty("AuthToken", out var t) && t.ValueKind == JsonValueKind.String)
                {
                    settings.AuthToken = t.GetString()!;
                }
                if (root.TryGetProperty("TimeoutSeconds", out var s) && s.TryGetSingle(out float seconds) && seconds > 0)
                {
                    settings.TimeoutSeconds = seconds;
                }
            }
            catch (JsonException e)
            {
                engine.Log.Warning($"{AssetName} is not valid JSON ({e.Message}); the built-in time service settings apply");
            }
        }
        var url = Environment.GetEnvironmentVariable("OVERCITY_TIME_SERVICE_URL");
        if (!string.IsNullOrWhiteSpace(url))
        {
            settings.BaseAddress = url;
        }
        var token = Environment.GetEnvironmentVariable("OVERCITY_TIME_SERVICE_TOKEN");
        if (!string.IsNullOrWhiteSpace(token))
        {
            settings.AuthToken = token;
        }
        return settings;
    }
}
