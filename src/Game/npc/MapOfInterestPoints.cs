using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>A place an interior's visitors walk to: a spot to pass through, or one to stand and watch at.</summary>
public sealed class InterestPoint
{
    public enum InterestType
    {
        MovePoint = -1,
        WatchingPoint = 0,
    }

    public InterestType TypeOfPoint;
    public Vector3 GlobalPosition;

    public InterestPoint()
    {
    }

    public InterestPoint(Vector3 position) => GlobalPosition = position;

    public InterestPoint(Vector3 position, InterestType type)
    {
        GlobalPosition = position;
        TypeOfPoint = type;
    }
}

/// <summary>A marker placed in an interior while it is authored; <see cref="MapOfInterestPoints.Serialize"/> bakes the markers into a map.</summary>
public sealed class InterestPointBackup : Behaviour
{
    public InterestPoint.InterestType Interest = InterestPoint.InterestType.MovePoint;
    public List<InterestPointBackup> connections = [];
}

/// <summary>The points of interest of an interior and, for each point, the one it leads on to.</summary>
public sealed class MapOfInterestPoints
{
    public List<InterestPoint> points = [];

    /// <summary>From a point's index to the index of the point it leads to; one connection per point.</summary>
    public Dictionary<int, int> connection = [];

    /// <summary>The point nearest to <paramref name="position"/>; of two at the same distance, the first; null when the map is empty.</summary>
    public InterestPoint? FindClosestPoint(Vector3 position)
    {
        InterestPoint? best = null;
        float bestDistance = float.MaxValue;
        foreach (var point in points)
        {
            float d = Vector3.DistanceSquared(point.GlobalPosition, position);
            if (best is null || d < bestDistance)
            {
                best = point;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The point <paramref name="point"/> leads to, or null when it has no (valid) connection.</summary>
    public InterestPoint? ConnectedPoint(InterestPoint point)
    {
        int index = points.IndexOf(point);
        if (index >= 0 && connection.TryGetValue(index, out int to) && to >= 0 && to < points.Count && to != index)
        {
            return points[to];
        }
        return null;
    }

    public void Clear()
    {
        points.Clear();
        connection.Clear();
    }

    /// <summary>
    /// Rebuilds the map from authoring markers: one point per marker at its world position, then each marker's
    /// connections in order. A connected marker missing from <paramref name="markers"/> is logged and connects to −1;
    /// of several connections of one marker the first is kept, as a point leads to one other.
    /// </summary>
    public void Serialize(InterestPointBackup[] markers)
    {
        points.Clear();
        foreach (var marker in markers)
        {
            points.Add(new InterestPoint(marker.Transform.Position, marker.Interest));
        }
        for (int i = 0; i < markers.Length; i++)
        {
            foreach (var other in markers[i].connections)
            {
                int to = Array.IndexOf(markers, other);
                if (to < 0)
                {
                    Engine.CurrentOrNull?.Log.Error("Error");
                }
                connection.TryAdd(i, to);
            }
        }
    }
}
