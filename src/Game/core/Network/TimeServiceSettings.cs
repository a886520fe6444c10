using System.Text.Json;

namespace Game.Core;

/// <summary>
/// Where the network-time service lives and the token it asks for. Read from the packaged "Config/TimeService"
/// text, then from the environment (OVERCITY_TIME_SERVICE_URL, OVERCITY_TIME_SERVICE_TOKEN), so a deployment can
/// point elsewhere without a rebuild; the token lives only there. The token is never logged or shown.
/// </summary>
public sealed class TimeServiceSettings
{
    public const string AssetName = "Config/TimeService";
    public const string RequestPath = "/getTime_1_0";

    /// <summary>The bounds of <see cref="TimeoutSeconds"/>: a request neither gives up at once nor hangs on.</summary>
    public const float MinTimeoutSeconds = 1f;
    public const float MaxTimeoutSeconds = 60f;

    public string BaseAddress { get; set; } = "https://time.overcity.app";

    /// <summary>Empty until the settings file or the environment gives one; no request goes out without it.</summary>
    public string AuthToken { get; set; } = "";

    public float TimeoutSeconds { get; set; } = 10f;

    /// <summary>The address requests go to: the base address followed by the request path.</summary>
    public string Url => BaseAddress.TrimEnd('/') + RequestPath;

    /// <summary>
    /// Whether requests may go out: an https address (plain http only on the loopback interface, where the
    /// local stand-in answers) and a token that is not empty and holds no line break or other control
    /// character, which would let it write headers of its own.
    /// </summary>
    public bool IsAcceptable(out string why)
    {
        if (!ServiceAddress.IsAcceptable(BaseAddress, out string addressWhy))
        {
            why = "the time service address is refused: " + addressWhy;
            return false;
        }
        if (string.IsNullOrWhiteSpace(AuthToken))
        {
            why = "the time service token is empty";
            return false;
        }
        foreach (char c in AuthToken)
        {
            if (char.IsControl(c))
            {
                why = "the time service token holds a line break or another control character";
                return false;
            }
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
                if (root.TryGetProperty("TimeoutSeconds", out var s))
                {
                    if (s.ValueKind == JsonValueKind.Number && s.TryGetDouble(out double seconds) && double.IsFinite(seconds))
                    {
                        float held = (float)Math.Clamp(seconds, MinTimeoutSeconds, MaxTimeoutSeconds);
                        if (held != seconds)
                        {
                            engine.Log.Warning($"{AssetName}: a time-out of {seconds} s is held to {held} s");
                        }
                        settings.TimeoutSeconds = held;
                    }
                    else
                    {
                        engine.Log.Warning($"{AssetName}: the time-out is not a number; {settings.TimeoutSeconds} s is used");
                    }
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
        if (!settings.IsAcceptable(out string why))
        {
            // Said once here; the requests then stay at home quietly.
            engine.Log.Warning($"Network time is not requested: {why}");
        }
        return settings;
    }
}
