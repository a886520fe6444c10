using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Overcity.Engine.Net;

namespace Game.UI;

/// <summary>
/// A stand-in for the promotion service on the loopback interface, for development and tests. Per install id
/// the offer is "open" (with a store link) at the first state request, "done" at later ones (the player has
/// been to the store and come back), and "closed" once claimed.
/// </summary>
public sealed class LocalPromotionService : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly ConcurrentDictionary<string, string> states = new();

    /// <param name="storeUrl">The store link the "open" answer carries.</param>
    public LocalPromotionService(string gameName, string storeUrl, int port = 0)
    {
        GameName = gameName;
        StoreUrl = storeUrl;
        server = new LoopbackHttpServer(Answer, port);
    }

    public string GameName { get; }

    public string StoreUrl { get; set; }

    /// <summary>The base address to put in the settings (its path ends in "/quobar").</summary>
    public string BaseAddress => server.BaseAddress + "/quobar";

    public int Requests => server.Requests;

    /// <summary>The form fields of the last request, to show what leaves the game.</summary>
    public IReadOnlyDictionary<string, string> LastForm { get; private set; } = new Dictionary<string, string>();

    private (int, string, byte[]) Answer(HttpListenerRequest request)
    {
        string path = request.Url?.AbsolutePath ?? "";
        string prefix = "/quobar/" + GameName + "/";
        if (request.HttpMethod != "POST" || !path.StartsWith(prefix, StringComparison.Ordinal)
            || request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal) != true)
        {
            return (404, "application/json", "{}"u8.ToArray());
        }
        using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
        var form = ParseForm(reader.ReadToEnd());
        LastForm = form;
        if (!form.TryGetValue("android_device_id", out var id) || id.Length == 0)
        {
            return (400, "application/json", "{}"u8.ToArray());
        }
        string kind = path[prefix.Length..];
        string state = states.GetValueOrDefault(id, "");
        string next = kind switch
        {
            RewardedCrossPromotion.OfferState => state switch { "" => "open", "open" => "done", _ => state },
            RewardedCrossPromotion.OfferApply when state == "done" => "closed",
            RewardedCrossPromotion.OfferApply => state,
            _ => "",
        };
        if (next.Length == 0)
        {
            return (404, "application/json", "{}"u8.ToArray());
        }
        states[id] = next;
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["state"] = next, ["store_url"] = StoreUrl });
        return (200, "application/json", body);
    }

    private static Dictionary<string, string> ParseForm(string body)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
            form[key] = eq < 0 ? "" : WebUtility.UrlDecode(pair[(eq + 1)..]);
        }
        return form;
    }

    public void Dispose() => server.Dispose();
}
