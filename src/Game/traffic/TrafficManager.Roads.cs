using System.Numerics;
using Game.GlobalComponent;
using Game.Vehicle;

namespace Game.Traffic;

/// <summary>
/// The lane geometry of the road graph. Lanes are not stored: each is worked out from the two points of a
/// segment, the lane number, the lane width and the points' neighbours, so that traffic keeps right, clears the
/// median, bends along the bisector at a point with two neighbours and stops short of a crossing.
/// </summary>
public sealed partial class TrafficManager
{
    /// <summary>Car lanes float this far above the road points, so a car aims at its own height.</summary>
    public const float LinePointUpShift = 0.5f;

    /// <summary>Ends of car lane <paramref name="line"/> (1..LineCount) on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void CalcTargetPoint(RoadMap map, RoadMapPoint from, RoadMapPoint to, int line, out Vector3 start, out Vector3 end) =>
        CalcLine(map, from, to, line, RoadLineSize, RoadLineSize + OffsetFromCrossRoadPoint, LinePointUpShift, out start, out end);

    /// <summary>Ends of sidewalk lane <paramref name="line"/> on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void CalcTargetSidewalkPoint(RoadMap map, RoadMapPoint from, RoadMapPoint to, int line, out Vector3 start, out Vector3 end) =>
        CalcLine(map, from, to, line, SideWalkLineSize, SideWalkLineSize, 0f, out start, out end);

    private static void CalcLine(RoadMap map, RoadMapPoint from, RoadMapPoint to, int line, float width, float setBack, float up,
        out Vector3 start, out Vector3 end)
    {
        var d = Vector3.Normalize(to.Point - from.Point);
        LineNormal(map, to, from, out var nT, out float rT);
        LineNormal(map, from, to, out var nF, out float rF);
        float spacer = CalculateSpacerLineWidth(map, from, to);
        var offT = nT * width * (line - 0.5f) * rT + nT * spacer;
        var offF = nF * width * (line - 0.5f) * rF + nF * spacer;
        start = from.Point + CrossingShift(from, d, setBack) + offF;
        end = to.Point - CrossingShift(to, d, setBack) - offT;
        start.Y += up;
        end.Y += up;
    }

    /// <summary>At a crossing (more than two links) the lanes stop short by their set-back per lane.</summary>
    private static Vector3 CrossingShift(RoadMapPoint p, Vector3 d, float setBack) =>
        p.links.Length > 2 ? d * setBack * p.LineCount : Vector3.Zero;

    /// <summary>
    /// The side axis at <paramref name="p"/> of the segment between it and <paramref name="q"/>, and how much
    /// the lane offsets grow there: at a point with two neighbours the bisector of both segments, grown so the
    /// lanes of the two segments meet; elsewhere the segment's own normal.
    /// </summary>
    internal static void LineNormal(RoadMap map, RoadMapPoint p, RoadMapPoint q, out Vector3 n, out float r)
    {
        var a = Vector3.Normalize(p.Point - q.Point);
        if (p.links.Length == 2)
        {
            var o = map[p.links[0]];
            if (o == q)
            {
                o = map[p.links[1]];
            }
            var b = Vector3.Normalize(o.Point - p.Point);
            r = MathF.Max(1f, (a - b).Length());
            n = Vector3.Cross(Vector3.Normalize(a + b), Vector3.UnitY);
            return;
        }
        n = Vector3.Cross(a, Vector3.UnitY);
        r = 1f;
    }

    /// <summary>The median's half width of a segment: the mean of both directions' spacers, or the one that exists.</summary>
    internal static float CalculateSpacerLineWidth(RoadMap map, RoadMapPoint from, RoadMapPoint to)
    {
        bool hasW1 = TryFirstLinkTo(map, from, to, out float w1);
        bool hasW2 = TryFirstLinkTo(map, to, from, out float w2);
        return hasW1 && hasW2 ? (w1 + w2) / 2f : hasW1 ? w1 : hasW2 ? w2 : 0f;
    }

    private static bool TryFirstLinkTo(RoadMap map, RoadMapPoint p, RoadMapPoint target, out float width)
    {
        foreach (var link in p.links)
        {
            if (map[link] == target)
            {
                width = link.SpacerLineWidth;
                return true;
            }
        }
        width = 0f;
        return false;
    }

    /// <summary>
    /// Moves on to the next segment at the end of the current one: a random link of <paramref name="to"/>, not
    /// straight back unless it is a dead end. A lane is kept on a road that does not widen, else drawn anew.
    /// </summary>
    public void GetNextRoute(RoadMap map, ref RoadMapPoint from, ref RoadMapPoint to, ref int line)
    {
        var links = to.links;
        int i = Random.Range(0, links.Length);
        var next = map[links[i]];
        if (next == from)
        {
            next = map[links[(i + 1) % links.Length]];
        }
        from = to;
        to = next;
        line = from.links.Length == 2 && from.LineCount >= next.LineCount
            ? Math.Min(line, next.LineCount)
            : Random.Range(1, next.LineCount + 1);
        if (map == m_RoadMapCars)
        {
            line = LaneClearOfParkedCars(map, from, to, line);
        }
    }

    /// <summary>
    /// Cars the city parks for good (the hero's cars by the spawn, the taxis with their drivers at the wheel):
    /// a lane one of them stands in is one a driver would wait behind for ever, so the route takes another.
    /// </summary>
    public readonly List<DrivableVehicle> ParkedCars = [];

    /// <summary>Adds every vehicle the city has parked in a place to <see cref="ParkedCars"/>.</summary>
    public void CollectParkedCars()
    {
        ParkedCars.Clear();
        foreach (var vehicle in Engine.FindObjectsOfType<DrivableVehicle>())
        {
            if (vehicle.ParkedAt is not null)
            {
                ParkedCars.Add(vehicle);
            }
        }
    }

    /// <summary>
    /// <paramref name="line"/>, or when a parked car still stands on that lane of the segment, the nearest
    /// lane of the same side without one (the same lane when every lane has one).
    /// </summary>
    public int LaneClearOfParkedCars(RoadMap map, RoadMapPoint from, RoadMapPoint to, int line)
    {
        if (ParkedCars.Count == 0 || !LaneHasParkedCar(map, from, to, line))
        {
            return line;
        }
        int count = from.LineCount;
        for (int step = 1; step < count; step++)
        {
            foreach (int other in (ReadOnlySpan<int>)[line - step, line + step])
            {
                if (other >= 1 && other <= count && !LaneHasParkedCar(map, from, to, other))
                {
                    return other;
                }
            }
        }
        return line;
    }

    /// <summary>A parked car, still in its place, stands within half a lane of lane <paramref name="line"/> of the segment.</summary>
    public bool LaneHasParkedCar(RoadMap map, RoadMapPoint from, RoadMapPoint to, int line)
    {
        CalcTargetPoint(map, from, to, line, out var start, out var end);
        var lane = end - start;
        lane.Y = 0f;
        float length = lane.Length();
        if (length < 1e-3f)
        {
            return false;
        }
        var along = lane / length;
        foreach (var car in ParkedCars)
        {
            if (car.ParkedAt is not { } place || !car.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var at = car.Transform.Position;
            if (Vector3.DistanceSquared(at, place) > DrivableVehicle.ParkedRadius * DrivableVehicle.ParkedRadius)
            {
                continue;
            }
            var offset = at - start;
            offset.Y = 0f;
            float t = Vector3.Dot(offset, along);
            float side = MathF.Abs(Vector3.Dot(offset, new Vector3(-along.Z, 0f, along.X)));
            if (t > -RoadLineSize && t < length + RoadLineSize && side < RoadLineSize * 0.5f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A uniformly random point among those <paramref name="point"/> links to.</summary>
    public static RoadMapPoint BestDestinationPoint(RoadMap map, RoadMapPoint point) =>
        map[point.links[Overcity.Engine.Engine.Current.Random.Range(0, point.links.Length)]];

    /// <summary>The car point nearest to <paramref name="position"/>, the first in graph order on ties; for the map screen only.</summary>
    public RoadMapPoint? FindClosestRoadPointFullSearch(Vector3 position) => Closest(m_RoadMapCars?.Points, position);

    /// <summary>The pedestrian point nearest to <paramref name="position"/>; for the map screen only.</summary>
    public RoadMapPoint? FindClosestPedestrianPointFullSearch(Vector3 position) => Closest(m_RoadMapPedestrian?.Points, position);

    /// <summary>The nearest pedestrian point of the position's own sector; null when that sector has none.</summary>
    public RoadMapPoint? FindClosestPedestrianPoint(Vector3 position)
    {
        int sector = SectorManager.Instance.GetSector(position);
        return sectorToSidewalkPoints.TryGetValue(sector, out var points) ? Closest(points, position) : null;
    }

    private static RoadMapPoint? Closest(IReadOnlyList<RoadMapPoint>? points, Vector3 position)
    {
        if (points is null)
        {
            return null;
        }
        RoadMapPoint? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i].Point, position);
            if (best is null || d < bestDistance)
            {
                best = points[i];
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The car point nearest to <paramref name="position"/> among those of its own sector; null when it has none.</summary>
    public RoadMapPoint? FindClosestRoadPoint(Vector3 position)
    {
        if (SectorManager.InstanceOrNull is not { } grid)
        {
            return null;
        }
        int sector = grid.GetSector(position);
        return sectorToRoadPoints.TryGetValue(sector, out var points) ? Closest(points, position) : null;
    }

    /// <summary>The point linked from <paramref name="point"/> whose direction lies most along <paramref name="forward"/>.</summary>
    public RoadMapPoint AheadOf(RoadMap map, RoadMapPoint point, Vector3 forward)
    {
        var best = map[point.links[0]];
        float bestDot = float.MinValue;
        foreach (var link in point.links)
        {
            var p = map[link];
            var d = p.Point - point.Point;
            float dot = d.LengthSquared() > 0f ? Vector3.Dot(Vector3.Normalize(d), forward) : -1f;
            if (dot > bestDot)
            {
                best = p;
                bestDot = dot;
            }
        }
        return best;
    }

    /// <summary>Appends every point of <paramref name="map"/>, in graph order, to the list of its sector (-1 outside the grid).</summary>
    public static void AddPoints(RoadMap map, Dictionary<int, List<RoadMapPoint>> index)
    {
        var grid = SectorManager.Instance;
        foreach (var point in map.Points)
        {
            int s = grid.GetSector(point.Point);
            if (!index.TryGetValue(s, out var list))
            {
                list = [];
                index[s] = list;
            }
            list.Add(point);
        }
    }
}
