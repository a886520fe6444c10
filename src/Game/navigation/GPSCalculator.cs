using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Game.Traffic;

namespace Game.Navigation;

/// <summary>
/// The GPS's geometry: the road points nearest a position through the sector index, the route's positions and,
/// in the advanced mode, route ends projected onto the roads nearest the player and the target. Its state
/// belongs to the running engine.
/// </summary>
public static class GPSCalculator
{
    private sealed class State
    {
        public RoadMapPoint[] RoadMapPoints = [];
        public float maxRadiusForRoadsSearch = 50f;
        public Dictionary<int, List<RoadMapPoint>> RoadMapPointsMap = [];
        public float sectorSize = 100f;
        public int sectorLineCount = 10;
        public Vector3 gridStart = new(-500f, 0f, -500f);

        // Reused by the searches so a route costs no allocation once warm.
        public readonly List<int> ring = [];
        public readonly List<RoadMapPoint?> ringAnswers = [];
        public readonly List<RoadMapPoint> around = [];
        public readonly HashSet<RoadMapPoint> handled = [];
    }

    private static State S => GameServices.Current.Get<State>();

    public static IReadOnlyList<RoadMapPoint> RoadMapPoints => S.RoadMapPoints;

    public static float MaxRadiusForRoadsSearch => S.maxRadiusForRoadsSearch;

    /// <summary>Takes the graph and the traffic manager's index of its points by sector.</summary>
    public static void Init(RoadMapPoint[] points, IReadOnlyDictionary<int, List<RoadMapPoint>> map, float maxRadius)
    {
        var s = S;
        s.RoadMapPoints = points;
        s.RoadMapPointsMap = new Dictionary<int, List<RoadMapPoint>>(map);
        s.maxRadiusForRoadsSearch = maxRadius;
        CopyGrid(s);
    }

    /// <summary>Takes the graph and builds the sector index itself.</summary>
    public static void Init(RoadMapPoint[] points)
    {
        var s = S;
        s.RoadMapPoints = points;
        CopyGrid(s);
        s.RoadMapPointsMap = [];
        foreach (var p in points)
        {
            int sector = SectorOf(s, p.Point);
            if (!s.RoadMapPointsMap.TryGetValue(sector, out var list))
            {
                list = [];
                s.RoadMapPointsMap.Add(sector, list);
            }
            list.Add(p);
        }
    }

    private static void CopyGrid(State s)
    {
        if (SectorManager.InstanceOrNull is { } sectors)
        {
            s.sectorSize = sectors.SectorSize;
            s.sectorLineCount = sectors.SectorLineCount;
            s.gridStart = sectors.StartPoint;
        }
    }

    /// <summary>The sector of a position on the copied grid, or -1 outside it (quietly: the search tolerates it).</summary>
    private static int SectorOf(State s, Vector3 p)
    {
        float x = p.X - s.gridStart.X;
        float z = p.Z - s.gridStart.Z;
        float extent = s.sectorSize * s.sectorLineCount;
        if (x < 0f || z < 0f || x > extent || z > extent)
        {
            return -1;
        }
        int c = Math.Min((int)(x / s.sectorSize), s.sectorLineCount - 1);
        int r = Math.Min((int)(z / s.sectorSize), s.sectorLineCount - 1);
        return c + (s.sectorLineCount * r);
    }

    // ---- routes ----------------------------------------------------------------------------------------------

    public static void CalculatePath(GPSManager.GPSLine line, bool advanced, Vector3 playerPosition) =>
        line.PathArray = advanced
            ? CalculateAdvancedPath(line.PathFinderForLine, playerPosition, line.TargetPos, line.Buffers)
            : CalculateSimplePath(line.PathFinderForLine, playerPosition, line.TargetPos, line.Buffers);

    /// <summary>Road point to road point, both ends doubled: the route runs from the goal point to the start point.</summary>
    public static Vector3[]? CalculateSimplePath(PathFinderAlgorithm? finder, Vector3 player, Vector3 target, RouteBuffers? buffers = null)
    {
        if (finder is null)
        {
            return null;
        }
        var start = GetNearestNodeBySectors(player);
        var goal = GetNearestNodeBySectors(target);
        var positions = ConvertPathToPositionsArray(finder.GetPath(start, goal), finder, buffers);
        if (positions is null)
        {
            return null;
        }
        positions[0] = positions[1];
        positions[^1] = positions[^2];
        return positions;
    }

    /// <summary>The route with its ends projected onto the roads nearest the player and the target.</summary>
    public static Vector3[]? CalculateAdvancedPath(PathFinderAlgorithm? finder, Vector3 player, Vector3 target, RouteBuffers? buffers = null)
    {
        if (finder is null)
        {
            return null;
        }
        var start = GetNearestNodeGivenRoads(player);
        var goal = GetNearestNodeGivenRoads(target);
        var positions = ConvertPathToPositionsArray(finder.GetPath(start, goal), finder, buffers);
        if (positions is null || start is null || goal is null)
        {
            return null;
        }
        int n = positions.Length;
        var playerProjection = CalculateNearestPointOfRoad(start, out var playerSecond, player);
        if (playerSecond is not null && n >= 3 && playerSecond.Point == positions[n - 3])
        {
            // The route does not double back to the start point.
            positions[n - 2] = playerProjection;
        }
        positions[n - 1] = playerProjection;
        var targetProjection = CalculateNearestPointOfRoad(goal, out var targetSecond, target);
        if (targetSecond is not null && n >= 3 && targetSecond.Point == positions[2])
        {
            positions[1] = targetProjection;
        }
        positions[0] = targetProjection;
        if (playerSecond is not null && targetSecond is not null
            && ((start == goal && playerSecond == targetSecond) || (goal == playerSecond && start == targetSecond)))
        {
            positions[n - 2] = playerProjection;
            positions[1] = targetProjection;
        }
        return positions;
    }

    /// <summary>
    /// The route's positions with a free slot at each end: target end first, player end last. With
    /// <paramref name="buffers"/> the array is the line's own of that length, filled again.
    /// </summary>
    public static Vector3[]? ConvertPathToPositionsArray(List<RoadMapPoint>? path, PathFinderAlgorithm finder, RouteBuffers? buffers = null)
    {
        if (path is null)
        {
            return null;
        }
        var positions = buffers?.Get(path.Count + 2) ?? new Vector3[path.Count + 2];
        positions[0] = positions[^1] = Vector3.Zero;
        bool inverted = finder.PathIsInverted();
        for (int i = 0; i < path.Count; i++)
        {
            positions[i + 1] = inverted ? path[i].Point : path[path.Count - 1 - i].Point;
        }
        return positions;
    }

    // ---- nearest points --------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest road point of the position's sector, else of the first square ring of sectors around it that
    /// holds any; null once the rings have passed every edge of the grid.
    /// </summary>
    public static RoadMapPoint? GetNearestNodeBySectors(Vector3 position)
    {
        var s = S;
        int sector = SectorOf(s, position);
        var own = GetNearestNodeInSector(sector, position);
        if (own is not null)
        {
            return own;
        }
        int n = s.sectorLineCount;
        int c = sector < 0 ? -1 : sector % n;
        int r = sector < 0 ? 0 : sector / n;
        for (int k = 1; ; k++)
        {
            if (c - k < 0 && c + k >= n && r - k < 0 && r + k >= n)
            {
                return null;
            }
            var ring = s.ring;
            ring.Clear();
            for (int col = c - k; col <= c + k; col++)
            {
                AddSector(ring, n, col, r - k);
            }
            for (int col = c - k; col <= c + k; col++)
            {
                AddSector(ring, n, col, r + k);
            }
            for (int row = r - k + 1; row <= r + k - 1; row++)
            {
                AddSector(ring, n, c - k, row);
            }
            for (int row = r - k + 1; row <= r + k - 1; row++)
            {
                AddSector(ring, n, c + k, row);
            }
            var answer = GetNearestNodeInSectorsList(ring, position);
            if (answer is not null)
            {
                return answer;
            }
        }
    }

    private static void AddSector(List<int> ring, int n, int col, int row)
    {
        if (col >= 0 && col < n && row >= 0 && row < n)
        {
            ring.Add(col + (n * row));
        }
    }

    public static RoadMapPoint? GetNearestNodeInSector(int sector, Vector3 position)
    {
        var s = S;
        if (sector < 0 || sector >= s.sectorLineCount * s.sectorLineCount || !s.RoadMapPointsMap.TryGetValue(sector, out var list) || list.Count == 0)
        {
            return null;
        }
        if (list.Count == 1)
        {
            return list[0];
        }
        RoadMapPoint? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in list)
        {
            float d = Vector3.DistanceSquared(p.Point, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    public static RoadMapPoint? GetNearestNodeInSectorsList(List<int> sectors, Vector3 position)
    {
        if (sectors.Count == 0)
        {
            return null;
        }
        if (sectors.Count == 1)
        {
            return GetNearestNodeInSector(sectors[0], position);
        }
        var answers = S.ringAnswers;
        answers.Clear();
        foreach (int sector in sectors)
        {
            answers.Add(GetNearestNodeInSector(sector, position));
        }
        return GetNearestNodeInList(answers, position);
    }

    /// <summary>The nearest entry (nulls skipped, ties keep the earlier one).</summary>
    public static RoadMapPoint? GetNearestNodeInList(IReadOnlyList<RoadMapPoint?> points, Vector3 position)
    {
        if (points.Count == 1)
        {
            return points[0];
        }
        RoadMapPoint? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in points)
        {
            if (p is null)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(p.Point, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Every point of the sectors a square of half-side <paramref name="radius"/> around the position touches.</summary>
    public static List<RoadMapPoint> GetNodesInRadiusBySectors(Vector3 position, float radius)
    {
        var s = S;
        var found = s.around;
        found.Clear();
        int sector = SectorOf(s, position);
        if (sector < 0)
        {
            return found;
        }
        int n = s.sectorLineCount;
        int c = sector % n;
        int r = sector / n;
        float left = s.gridStart.X + (c * s.sectorSize);
        float bottom = s.gridStart.Z + (r * s.sectorSize);
        int firstColumn = Reach(left - (position.X - radius), c, -1);
        int lastColumn = Reach((position.X + radius) - (left + s.sectorSize), c, +1);
        int firstRow = Reach(bottom - (position.Z - radius), r, -1);
        int lastRow = Reach((position.Z + radius) - (bottom + s.sectorSize), r, +1);
        firstColumn = Math.Clamp(firstColumn, 0, c);
        lastColumn = Math.Clamp(lastColumn, c, n - 1);
        firstRow = Math.Clamp(firstRow, 0, r);
        lastRow = Math.Clamp(lastRow, r, n - 1);
        for (int col = firstColumn; col <= lastColumn; col++)
        {
            for (int row = firstRow; row <= lastRow; row++)
            {
                if (s.RoadMapPointsMap.TryGetValue(col + (n * row), out var list))
                {
                    found.AddRange(list);
                }
            }
        }
        return found;

        int Reach(float d, int from, int direction) => d >= 0f ? from + (direction * ((int)(d / s.sectorSize) + 1)) : from;
    }

    /// <summary>The nearer end of the road segment closest to the position, among the roads of the points around it.</summary>
    public static RoadMapPoint? GetNearestNodeGivenRoads(Vector3 position)
    {
        var s = S;
        var around = GetNodesInRadiusBySectors(position, s.maxRadiusForRoadsSearch);
        if (around.Count == 0)
        {
            return GetNearestNodeBySectors(position);
        }
        var first = around[0];
        if (first.links.Length == 0)
        {
            // A point without roads is its own answer.
            return first;
        }
        RoadMapPoint a = first;
        RoadMapPoint b = s.RoadMapPoints[first.links[0].index];
        float best = DistanceBetweenPointAndSegment(position, a.Point, b.Point);
        var handled = s.handled;
        handled.Clear();
        foreach (var p in around)
        {
            foreach (var link in p.links)
            {
                var q = s.RoadMapPoints[link.index];
                if (handled.Contains(q))
                {
                    continue;
                }
                float d = DistanceBetweenPointAndSegment(position, p.Point, q.Point);
                if (d < best)
                {
                    best = d;
                    a = p;
                    b = q;
                }
            }
            handled.Add(p);
        }
        return Vector3.Distance(position, a.Point) < Vector3.Distance(position, b.Point) ? a : b;
    }

    /// <summary>The foot of the position on the road leaving <paramref name="closest"/> towards it (A itself without one).</summary>
    public static Vector3 CalculateNearestPointOfRoad(RoadMapPoint closest, out RoadMapPoint? second, Vector3 position)
    {
        if (!IsPointOppositeRoad(closest, out second, position) || second is null)
        {
            return closest.Point;
        }
        var a = closest.Point;
        var b = second.Point;
        float h = DistanceBetweenPointAndLine(position, a, b);
        float d = Vector3.Distance(position, a);
        float along = MathF.Sqrt(MathF.Max(0f, (d * d) - (h * h)));
        return a + (Vector3.Normalize(b - a) * along);
    }

    /// <summary>The linked point of <paramref name="a"/> on the road leaving it towards the position's side.</summary>
    public static bool IsPointOppositeRoad(RoadMapPoint a, out RoadMapPoint? other, Vector3 position)
    {
        other = null;
        var toA = a.Point - position;
        if (toA == Vector3.Zero)
        {
            return false;
        }
        toA = Vector3.Normalize(toA);
        float best = 0f;
        var points = S.RoadMapPoints;
        foreach (var link in a.links)
        {
            var q = points[link.index];
            var qa = a.Point - q.Point;
            if (qa == Vector3.Zero)
            {
                continue;
            }
            float dot = Vector3.Dot(toA, Vector3.Normalize(qa));
            if (dot > best)
            {
                best = dot;
                other = q;
            }
        }
        return other is not null;
    }

    public static float DistanceBetweenPointAndLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float length = ab.Length();
        return length == 0f ? Vector3.Distance(p, a) : Vector3.Cross(a - p, ab).Length() / length;
    }

    public static float DistanceBetweenPointAndSegment(Vector3 p, Vector3 a, Vector3 b) =>
        IsThePointBetweenSegmentEnds(p, a, b)
            ? DistanceBetweenPointAndLine(p, a, b)
            : MathF.Min(Vector3.Distance(p, a), Vector3.Distance(p, b));

    /// <summary>True when the angle at the nearer end between the segment and the point is below 90 degrees.</summary>
    public static bool IsThePointBetweenSegmentEnds(Vector3 p, Vector3 a, Vector3 b)
    {
        bool aNearer = Vector3.Distance(p, a) < Vector3.Distance(p, b);
        var near = aNearer ? a : b;
        var far = aNearer ? b : a;
        return Vector3.Dot(far - near, p - near) > 0f;
    }

    /// <summary>The whole-array nearest point (not used by the game: the sector search is).</summary>
    public static RoadMapPoint? GetNearestNodeByArrayTraversal(Vector3 position) => GetNearestNodeInList(S.RoadMapPoints, position);

    /// <summary>Points within <paramref name="radius"/> by a scan of the whole array (not used by the game).</summary>
    public static List<RoadMapPoint> GetNodesInRadiusByArrayTraversal(Vector3 position, float radius) =>
        [.. S.RoadMapPoints.Where(p => Vector3.Distance(p.Point, position) <= radius)];
}

/// <summary>
/// A line's route arrays, one per length: a route is handed on as an array of exactly its length, and lengths come
/// back as the player drives, so recalculating twice a second allocates only for a length not seen before.
/// </summary>
public sealed class RouteBuffers
{
    private readonly Dictionary<int, Vector3[]> byLength = [];

    public Vector3[] Get(int length)
    {
        if (!byLength.TryGetValue(length, out var array))
        {
            array = new Vector3[length];
            byLength.Add(length, array);
        }
        return array;
    }
}
