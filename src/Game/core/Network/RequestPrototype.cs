using System.Text.Json;

namespace Game.Core;

/// <summary>The time service's reply: <see cref="message"/> is the current time in Unix milliseconds.</summary>
public sealed class RequestPrototype
{
    // The earliest and latest moments a reply may name; anything else is a broken or hostile answer.
    private static readonly long Earliest = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    private static readonly long Latest = new DateTimeOffset(2200, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    public int code;
    public long message;

    /// <summary>
    /// Reads a reply; null when it is not a JSON object with an integer <c>message</c> naming a plausible moment.
    /// <c>code</c> is read when present but not judged.
    /// </summary>
    public static RequestPrototype? TryParse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("message", out var m)
                || m.ValueKind != JsonValueKind.Number
                || !m.TryGetInt64(out long ms)
                || ms < Earliest || ms > Latest)
            {
                return null;
            }
            var reply = new RequestPrototype { message = ms };
            if (root.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int code))
            {
                reply.code = code;
            }
            return reply;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
