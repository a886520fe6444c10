using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>One link of a road node to a neighbour, with the median's half width on that segment.</summary>
public sealed class NodeLink
{
    public Node? Link;

    public float SpacerLineWidth;
}

/// <summary>A road node placed along a road or sidewalk, linked to its neighbours; the authoring tool turns nodes into road points.</summary>
public sealed class Node : Component
{
    /// <summary>Lanes per side at this node.</summary>
    public int LineCount = 1;

    /// <summary>Kilometres per hour; infinity means none.</summary>
    public float SpeedLimit = float.PositiveInfinity;

    public float DebugSize = 10f;

    public Color DebugColor = new(1f, 1f, 0f, 0.5f);

    /// <summary>The older link list, kept for conversion.</summary>
    public List<Node> Links = [];

    public List<NodeLink> NodeLinks = [];

    public List<Node?> GetLinkedNodesList()
    {
        var list = new List<Node?>(NodeLinks.Count);
        foreach (var l in NodeLinks)
        {
            list.Add(l.Link);
        }
        return list;
    }

    /// <summary>The spacer of the first link to <paramref name="node"/>, 0 when there is none.</summary>
    public float GetSpaceLineWidthToNode(Node node)
    {
        foreach (var l in NodeLinks)
        {
            if (l.Link == node)
            {
                return l.SpacerLineWidth;
            }
        }
        return 0f;
    }
}

/// <summary>The node commands of the authoring tools.</summary>
public static class NodeHelper
{
    /// <summary>The last link of <paramref name="links"/> to <paramref name="node"/>, or null.</summary>
    public static NodeLink? FindLink(List<NodeLink> links, Node node)
    {
        for (int i = links.Count - 1; i >= 0; i--)
        {
            if (links[i].Link == node)
            {
                return links[i];
            }
        }
        return null;
    }
}

/// <summary>A road link while the points are built.</summary>
public sealed class RoadLink
{
    public RoadPoint? Link;

    public float SpacerLineWidth;
}

/// <summary>A road point while the points are built.</summary>
public sealed class RoadPoint
{
    public Vector3 Point;

    public RoadLink[] RoadLinks = [];

    public int LineCount;

    public float SpeedLimit = RoadMapPoint.NoSpeedLimit;

    /// <summary>The spacer of the first link to <paramref name="point"/>, 0 when there is none.</summary>
    public float GetSpaceLineWidthToNode(RoadPoint point)
    {
        foreach (var l in RoadLinks)
        {
            if (l?.Link == point)
            {
                return l.SpacerLineWidth;
            }
        }
        return 0f;
    }
}

/// <summary>
/// Turns road nodes into the stored road graph: repairs the links (no broken or self links, every link two-way),
/// walks the nodes into road points, splits segments longer than <see cref="TrafficManager.NodesMaxDistance"/>
/// into equal pieces, and numbers the points. Authoring only; the game reads the finished document.
/// </summary>
public sealed class RoadMapPreprocessor
{
    private readonly List<RoadPoint> points = [];
    private readonly HashSet<RoadPoint> pointSet = [];
    private readonly HashSet<Node> usedNodes = [];
    private readonly HashSet<RoadPoint> usedRPs = [];
    private readonly List<KeyValuePair<Node, RoadPoint>> nodeToPoints = [];

    public string serializedMap = "";

    public RoadMap? m_RoadMapCars;

    public RoadMap? m_RoadMapPedestrians;

    /// <summary>
    /// Repairs and converts the car and the pedestrian node sets: fills <see cref="m_RoadMapCars"/> and
    /// <see cref="m_RoadMapPedestrians"/>, and <see cref="serializedMap"/> with the car network's document.
    /// </summary>
    public void Rebuild(Node[]? carNodes, Node[]? pedestrianNodes)
    {
        m_RoadMapCars = Convert(carNodes);
        m_RoadMapPedestrians = Convert(pedestrianNodes);
        serializedMap = RoadMapDocument.Write(m_RoadMapCars.Points);
    }

    private RoadMap Convert(Node[]? nodes)
    {
        if (nodes is not null)
        {
            CureNodes(nodes);
        }
        var map = new RoadMap();
        map.ReplaceDetails(PrebuildRoadPoints(nodes));
        return map;
    }

    /// <summary>Drops missing and self links and adds the missing way back of every other link (same spacer).</summary>
    public static void CureNodes(Node[] nodes)
    {
        var marked = new List<int>();
        foreach (var node in nodes)
        {
            marked.Clear();
            for (int i = 0; i < node.NodeLinks.Count; i++)
            {
                var link = node.NodeLinks[i];
                var target = link.Link;
                if (target is null || !target || target == node)
                {
                    marked.Add(i);
                    continue;
                }
                if (!target.GetLinkedNodesList().Contains(node))
                {
                    target.NodeLinks.Add(new NodeLink { Link = node, SpacerLineWidth = link.SpacerLineWidth });
                }
            }
            for (int i = marked.Count - 1; i >= 0; i--)
            {
                node.NodeLinks.RemoveAt(marked[i]);
            }
        }
    }

    /// <summary>The road points of repaired nodes, long segments split, in creation order.</summary>
    public List<RoadMapPoint> PrebuildRoadPoints(Node[]? nodes)
    {
        if (nodes is null)
        {
            return [];
        }
        usedNodes.Clear();
        nodeToPoints.Clear();
        points.Clear();
        pointSet.Clear();
        foreach (var node in nodes)
        {
            Walk(node);
        }
        usedRPs.Clear();
        foreach (var pair in nodeToPoints)
        {
            Split(pair.Value);
        }
        var index = new Dictionary<RoadPoint, int>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            index[points[i]] = i;
        }
        var result = new List<RoadMapPoint>(points.Count);
        foreach (var p in points)
        {
            var links = new RoadMapLink[p.RoadLinks.Length];
            for (int i = 0; i < links.Length; i++)
            {
                var link = p.RoadLinks[i] ?? throw new InvalidOperationException("A road point's link was left empty: the nodes were not repaired");
                links[i] = new RoadMapLink { index = index[link.Link!], SpacerLineWidth = link.SpacerLineWidth };
            }
            result.Add(new RoadMapPoint { Point = p.Point, links = links, LineCount = p.LineCount, SpeedLimit = p.SpeedLimit });
        }
        return result;
    }

    private void Walk(Node node)
    {
        if (usedNodes.Contains(node) || node.NodeLinks.Count == 0)
        {
            return;
        }
        usedNodes.Add(node);
        var rp = new RoadPoint
        {
            Point = node.Transform.Position,
            LineCount = node.LineCount,
            SpeedLimit = float.IsPositiveInfinity(node.SpeedLimit) ? RoadMapPoint.NoSpeedLimit : node.SpeedLimit,
            RoadLinks = new RoadLink[node.NodeLinks.Count],
        };
        AddPoint(rp);
        nodeToPoints.Add(new(node, rp));
        for (int i = 0; i < node.NodeLinks.Count; i++)
        {
            var linked = node.NodeLinks[i].Link!;
            if (!usedNodes.Contains(linked))
            {
                Walk(linked);
            }
            var target = PointOf(linked) ?? throw new InvalidOperationException($"The road node '{linked.Name}' has no links of its own: repair the nodes first");
            rp.RoadLinks[i] = new RoadLink { Link = target, SpacerLineWidth = node.GetSpaceLineWidthToNode(linked) };
        }
    }

    private RoadPoint? PointOf(Node node)
    {
        foreach (var pair in nodeToPoints)
        {
            if (pair.Key == node)
            {
                return pair.Value;
            }
        }
        return null;
    }

    private void AddPoint(RoadPoint p)
    {
        if (pointSet.Add(p))
        {
            points.Add(p);
        }
    }

    private void Split(RoadPoint p)
    {
        if (!usedRPs.Add(p))
        {
            return;
        }
        for (int i = 0; i < p.RoadLinks.Length; i++)
        {
            var t = p.RoadLinks[i].Link!;
            if (usedRPs.Contains(t))
            {
                continue;
            }
            float distance = Vector3.Distance(p.Point, t.Point);
            if (distance <= TrafficManager.NodesMaxDistance)
            {
                continue;
            }
            int n = (int)(distance / TrafficManager.NodesMaxDistance);
            var dir = Vector3.Normalize(t.Point - p.Point);
            float width = (t.GetSpaceLineWidthToNode(p) + p.GetSpaceLineWidthToNode(t)) / 2f;
            RoadPoint? first = null;
            RoadPoint? last = null;
            var made = new RoadPoint[n];
            for (int j = 1; j <= n; j++)
            {
                var np = new RoadPoint
                {
                    Point = p.Point + dir * (distance / (n + 1)) * j,
                    LineCount = p.LineCount,
                    SpeedLimit = RoadMapPoint.NoSpeedLimit,
                    RoadLinks = new RoadLink[2],
                };
                usedRPs.Add(np);
                AddPoint(np);
                made[j - 1] = np;
                first ??= np;
                last = np;
            }
            for (int j = 0; j < n; j++)
            {
                var back = j == 0 ? p : made[j - 1];
                var forward = j == n - 1 ? t : made[j + 1];
                made[j].RoadLinks[0] = new RoadLink { Link = back, SpacerLineWidth = width };
                made[j].RoadLinks[1] = new RoadLink { Link = forward, SpacerLineWidth = width };
            }
            p.RoadLinks[i] = new RoadLink { Link = first, SpacerLineWidth = width };
            foreach (var tl in t.RoadLinks)
            {
                if (tl.Link == p)
                {
                    tl.Link = last;
                    tl.SpacerLineWidth = width;
                    break;
                }
            }
        }
    }
}
