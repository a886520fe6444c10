using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Game.Core;

namespace Game.Traffic;

/// <summary>One segment leaving a road point: the index of the point it leads to and the median's half width.</summary>
public sealed class RoadMapLink
{
    /// <summary>Index of the linked point in the same <see cref="RoadMap"/>.</summary>
    public int index;

    /// <summary>Gap between the road's centre line and its first lane on this segment, world units.</summary>
    public float SpacerLineWidth;
}

/// <summary>A point of the road graph: its position, the segments leaving it, its lanes, its speed limit and the GPS's route values.</summary>
public sealed class RoadMapPoint
{
    /// <summary>The speed limit that means none.</summary>
    public const float NoSpeedLimit = float.MaxValue;

    public Vector3 Point;

    public RoadMapLink[] links = [];

    /// <summary>Lanes on each side of the road at this point, numbered 1..LineCount.</summary>
    public int LineCount;

    /// <summary>Kilometres per hour; <see cref="NoSpeedLimit"/> means none.</summary>
    public float SpeedLimit = NoSpeedLimit;

    public float DijkstraDistQwest;

    public float DijkstraDistUser;

    public RoadMapPoint? NextPointToQwest;

    public RoadMapPoint? NextPointToUserpoint;
}

/// <summary>The road graph: a list of points, each identified by its index.</summary>
public sealed class RoadMap : BaseListScriptable<RoadMapPoint>
{
    public RoadMap()
        : base([])
    {
    }

    /// <summary>The points in graph order.</summary>
    public IReadOnlyList<RoadMapPoint> Points => m_Details!;

    /// <summary>The point a link leads to.</summary>
    public RoadMapPoint this[RoadMapLink link] => m_Details![link.index];

    /// <summary>Replaces the list with the document's (see <see cref="RoadMapDocument"/>).</summary>
    public void ReplaceDetails(List<RoadMapPoint> details) => m_Details = details;
}

/// <summary>
/// The packaged road-network text: one JSON object {"m_Details": [point, …]}. Reading fills an existing map in
/// place, a missing key keeping the field's default; writing gives the same text for the same graph on every
/// machine, so the checked-in asset can be compared with a fresh run of the authoring tool.
/// </summary>
public static class RoadMapDocument
{
    /// <summary>Fills <paramref name="map"/> from <paramref name="json"/>; the document's list replaces the map's.</summary>
    /// <exception cref="JsonException">The text is not JSON, or not an object.</exception>
    public static void Read(string json, RoadMap map)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The road map document is not a JSON object");
        }
        var details = new List<RoadMapPoint>();
        if (root.TryGetProperty("m_Details", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                details.Add(ReadPoint(item, 0));
            }
        }
        map.ReplaceDetails(details);
    }

    private static RoadMapPoint ReadPoint(JsonElement e, int depth)
    {
        var p = new RoadMapPoint();
        if (e.ValueKind != JsonValueKind.Object)
        {
            return p;
        }
        if (e.TryGetProperty("Point", out var v) && v.ValueKind == JsonValueKind.Object)
        {
            p.Point = new Vector3(Number(v, "x", 0f), Number(v, "y", 0f), Number(v, "z", 0f));
        }
        if (e.TryGetProperty("links", out var links) && links.ValueKind == JsonValueKind.Array)
        {
            var read = new List<RoadMapLink>();
            foreach (var l in links.EnumerateArray())
            {
                var link = new RoadMapLink();
                if (l.ValueKind == JsonValueKind.Object)
                {
                    if (l.TryGetProperty("index", out var i) && i.TryGetInt32(out int index))
                    {
                        link.index = index;
                    }
                    link.SpacerLineWidth = Number(l, "SpacerLineWidth", 0f);
                }
                read.Add(link);
            }
            p.links = [.. read];
        }
        if (e.TryGetProperty("LineCount", out var c) && c.TryGetInt32(out int count))
        {
            p.LineCount = count;
        }
        p.SpeedLimit = Number(e, "SpeedLimit", RoadMapPoint.NoSpeedLimit);
        p.DijkstraDistQwest = Number(e, "DijkstraDistQwest", 0f);
        p.DijkstraDistUser = Number(e, "DijkstraDistUser", 0f);
        // The route fields are overwritten before any use; a nested copy is read only a few levels deep so a
        // document cannot recurse the reader out of its stack.
        if (depth < 4)
        {
            if (e.TryGetProperty("NextPointToQwest", out var q) && q.ValueKind == JsonValueKind.Object)
            {
                p.NextPointToQwest = ReadPoint(q, depth + 1);
            }
            if (e.TryGetProperty("NextPointToUserpoint", out var u) && u.ValueKind == JsonValueKind.Object)
            {
                p.NextPointToUserpoint = ReadPoint(u, depth + 1);
            }
        }
        return p;
    }

    private static float Number(JsonElement owner, string name, float fallback)
    {
        if (!owner.TryGetProperty(name, out var n) || n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out double d))
        {
            return fallback;
        }
        // 3.4028235e38 is written for "no limit" and rounds to the largest float, as it should.
        return d >= float.MaxValue ? float.MaxValue : d <= float.MinValue ? float.MinValue : (float)d;
    }

    /// <summary>The document of a list of points: one point a line, numbers in their shortest exact form.</summary>
    public static string Write(IReadOnlyList<RoadMapPoint> points)
    {
        var sb = new StringBuilder();
        sb.Append("{\"m_Details\":[\n");
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            sb.Append("{\"Point\":{\"x\":").Append(F(p.Point.X)).Append(",\"y\":").Append(F(p.Point.Y)).Append(",\"z\":").Append(F(p.Point.Z)).Append("},\"links\":[");
            for (int j = 0; j < p.links.Length; j++)
            {
                if (j > 0)
                {
                    sb.Append(',');
                }
                sb.Append("{\"index\":").Append(p.links[j].index.ToString(CultureInfo.InvariantCulture))
                    .Append(",\"SpacerLineWidth\":").Append(F(p.links[j].SpacerLineWidth)).Append('}');
            }
            sb.Append("],\"LineCount\":").Append(p.LineCount.ToString(CultureInfo.InvariantCulture))
                .Append(",\"SpeedLimit\":").Append(F(p.SpeedLimit)).Append('}');
            sb.Append(i + 1 < points.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    // Whole numbers without a fraction; others in the shortest text that reads back to the same float.
    private static string F(float v) => v == MathF.Floor(v) && MathF.Abs(v) < 1e7f
        ? ((int)v).ToString(CultureInfo.InvariantCulture)
        : v.ToString("R", CultureInfo.InvariantCulture);
}
