using System.Diagnostics;
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Navigation;

/// <summary>How a walkable grid is baked from the level's static colliders.</summary>
public sealed class NavBakeSettings
{
    /// <summary>The region to bake; by default the box around every static collider.</summary>
    public Bounds? Region { get; set; }

    /// <summary>Cell edge in metres (default 0.5).</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Radius of the agents the grid is for, in metres (default 0.4): walls are kept this far away.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Height the agents need free above the ground, in metres (default 1.8).</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Steepest walkable ground, in degrees (default 45).</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Highest step agents climb, in metres (default 0.4).</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Layers of the geometry that forms the ground and the walls (default every layer).</summary>
    public int LayerMask { get; set; } = LayerMasks.Everything;
}

/// <summary>Whether a path reaches its destination.</summary>
public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

/// <summary>A route as corner points, from the start to the end.</summary>
public sealed class NavMeshPath
{
    // Room for a street's route (a few turns), so a path's first search in play grows no list.
    internal readonly List<Vector3> CornerList = new(16);

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start first (a new array each call).</summary>
    public Vector3[] Corners => [.. CornerList];

    public int CornerCount => CornerList.Count;

    public Vector3 GetCorner(int index) => CornerList[index];

    /// <summary>Copies corners into a caller's buffer without allocating; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Span<Vector3> results)
    {
        int n = Math.Min(results.Length, CornerList.Count);
        for (int i = 0; i < n; i++)
        {
            results[i] = CornerList[i];
        }
        return n;
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners, in metres.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < CornerList.Count; i++)
            {
                total += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            }
            return total;
        }
    }

    internal void CopyFrom(NavMeshPath other)
    {
        CornerList.Clear();
        CornerList.AddRange(other.CornerList);
        Status = other.Status;
    }
}

/// <summary>
/// One caller's path asked for over frames (see <see cref="NavigationWorld.RequestPath"/>): the caller keeps one
/// and asks again with it, and follows <see cref="Path"/>, which holds the last path found until a newer one is
/// written.
/// </summary>
public sealed class NavMeshPathRequest
{
    /// <summary>The last path found for this request (invalid before the first).</summary>
    public NavMeshPath Path { get; } = new();

    /// <summary>Whether a search for this request waits or runs.</summary>
    public bool Pending { get; internal set; }

    /// <summary>Grows each time a path is written into <see cref="Path"/>, so a caller sees a new one arrive.</summary>
    public int Results { get; internal set; }

    internal Vector3 Source;
    internal Vector3 Target;
    internal int Mask;
    internal int Start;
    internal int Goal;
    internal NavGrid? Grid;
    internal bool Searching;
    internal int SearchNumber;
    internal bool Replaced;
    internal Vector3 NextSource;
    internal Vector3 NextTarget;
    internal int NextMask;

    /// <summary>The agent told when a path arrives, when the request is an agent's own.</summary>
    internal NavMeshAgent? Agent;
}

/// <summary>A point found on the walkable grid.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;

    /// <summary>The area at the point as a mask (one bit).</summary>
    public int Mask;

    /// <summary>True when the query stopped at something (an edge, a blocked cell or an area outside the mask).</summary>
    public bool Hit;
}

/// <summary>
/// The walkable grid of one engine, its named areas, path finding and the agents and carving obstacles that use
/// it. Areas 0 "Walkable", 1 "Not Walkable" and 2 "Jump" exist; the game names more (such as "Water").
/// </summary>
public sealed class NavigationWorld : EngineModule
{
    /// <summary>Every area.</summary>
    public const int AllAreas = -1;

    private readonly string[] areaNames = new string[32];
    private readonly float[] areaCosts = new float[32];
    private readonly PathFinder finder = new();
    private float heuristicWeight = 2f;
    private readonly List<int> cellScratch = [];
    // Room for a busy street's walkers and fighters, so an agent enabled in play grows no list.
    private readonly List<NavMeshAgent> agents = new(64);
    private readonly List<NavMeshObstacle> obstacles = [];
    private readonly List<NavMeshPathRequest> queue = [];
    private int pathBudget = 1500;

    public NavigationWorld()
    {
        Array.Fill(areaNames, "");
        Array.Fill(areaCosts, 1f);
        areaNames[0] = "Walkable";
        areaNames[1] = "Not Walkable";
        areaNames[2] = "Jump";
        areaCosts[2] = 2f;
    }

    /// <summary>After the physics world, so bakes and carvings see this step's colliders.</summary>
    public override int Order => -50;

    /// <summary>The baked grid, or null before the first bake.</summary>
    public NavGrid? Grid { get; private set; }

    /// <summary>Grows whenever the walkable grid changes (a bake, an obstacle carving); agents re-plan on a change.</summary>
    public int Version { get; private set; }

    internal int LastExpanded => finder.LastExpanded;

    // What path finding cost, for the benchmarks: read from the clock, never steering anything.
    private long frameSearchTicks;

    /// <summary>Path searches run so far (each search once, however many frames it took).</summary>
    public int SearchCount { get; private set; }

    /// <summary>The most time one frame spent searching paths so far, in milliseconds (a measure, not a setting).</summary>
    public double SlowestFrameSearchMs { get; private set; }

    /// <summary>Starts <see cref="SearchCount"/> and <see cref="SlowestFrameSearchMs"/> again (a benchmark's warm-up done).</summary>
    public void ClearSearchStats()
    {
        SearchCount = 0;
        SlowestFrameSearchMs = 0;
    }

    /// <summary>
    /// Whether a goal in plain sight is reached by a straight line without a search (on; tests turn it off to
    /// compare with the searched path).
    /// </summary>
    internal bool DirectLines { get; set; } = true;

    /// <summary>The enabled agents.</summary>
    public IReadOnlyList<NavMeshAgent> Agents => agents;

    /// <summary>The enabled obstacles.</summary>
    public IReadOnlyList<NavMeshObstacle> Obstacles => obstacles;

    /// <summary>
    /// How strongly the search heads for the goal (default 2). At 1 it finds shortest paths; above, it searches
    /// far fewer cells for paths at most that factor longer, and usually no longer once straightened: across the
    /// city a search at 2 opens half the cells of one at 1.5 on the roads and two thirds over every area, for
    /// paths 1.5% longer on foot and as long on the road.
    /// </summary>
    public float HeuristicWeight
    {
        get => heuristicWeight;
        set => heuristicWeight = value >= 1f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The weight is a number of at least 1");
    }

    // Areas ------------------------------------------------------------------------------------------------

    /// <summary>Gives area <paramref name="area"/> (3..31) a name and a walking cost per metre (default 1).</summary>
    public void SetArea(int area, string name, float cost = 1f)
    {
        if ((uint)area > 31 || area == 1)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, "An area is a number from 0 to 31 (1 cannot be walked)");
        }
        if (!(cost >= 1f) || float.IsInfinity(cost))
        {
            throw new ArgumentOutOfRangeException(nameof(cost), cost, "An area's cost is a finite number of at least 1");
        }
        areaNames[area] = name ?? "";
        areaCosts[area] = cost;
    }

    /// <summary>The area number of a name, or -1.</summary>
    public int GetAreaFromName(string name)
    {
        for (int i = 0; i < areaNames.Length; i++)
        {
            if (areaNames[i].Length > 0 && areaNames[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public float GetAreaCost(int area) => areaCosts[area];

    public void SetAreaCost(int area, float cost) => SetArea(area, areaNames[area], cost);

    // Baking ------------------------------------------------------------------------------------------------

    /// <summary>Uses a grid made elsewhere (for example by a tool or a test).</summary>
    public void SetGrid(NavGrid grid)
    {
        Grid = grid ?? throw new ArgumentNullException(nameof(grid));
        finder.Prepare(grid);
        // Room for the cells of a path across the grid and back, so a long search does not grow the list in play.
        cellScratch.EnsureCapacity(2 * (grid.Width + grid.Depth));
        RecarveAll();
        Version++;
    }

    /// <summary>
    /// Bakes the walkable grid from the static colliders: each cell takes the highest ground below it that is
    /// level enough and has room for an agent, keeps clear of walls by the agent radius, and takes the area of
    /// the <see cref="NavMeshArea"/> volumes around it.
    /// </summary>
    public NavGrid Bake(NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        var physics = Engine.Physics;
        var region = settings.Region ?? physics.StaticBounds();
        if (region.Size.X <= 0f || region.Size.Z <= 0f)
        {
            throw new InvalidOperationException("There is nothing to bake: no static colliders and no region given");
        }
        float cell = settings.CellSize;
        int width = Math.Max(1, (int)MathF.Ceiling(region.Size.X / cell));
        int depth = Math.Max(1, (int)MathF.Ceiling(region.Size.Z / cell));
        var grid = new NavGrid(new Vector3(region.Min.X, region.Min.Y, region.Min.Z), width, depth, cell, settings.StepHeight);
        float top = region.Max.Y + settings.AgentHeight + 1f;
        float down = top - region.Min.Y + 1f;
        float minUp = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
        float radius = MathF.Max(settings.AgentRadius, 0.01f);
        var volumes = Engine.FindObjectsOfType<NavMeshArea>();
        var surface = new float[grid.CellCount];
        Array.Fill(surface, float.NaN);
        // Cast a little off the cell centre: rays through exact triangle edges of grid-aligned meshes can slip through.
        var jitter = new Vector3(cell * 0.013f, 0f, cell * 0.011f);
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Vector3(grid.Origin.X + (x + 0.5f) * cell, top, grid.Origin.Z + (z + 0.5f) * cell) + jitter;
                if (!physics.Raycast(p, -Vector3.UnitY, out var ground, down, settings.LayerMask, QueryTriggerInteraction.Ignore))
                {
                    continue;
                }
                surface[grid.Index(x, z)] = ground.Point.Y;
                if (ground.Normal.Y < minUp)
                {
                    continue;
                }
                var foot = ground.Point;
                // Room to stand: a capsule from a step above the ground to the agent's height, as wide as the agent.
                var low = foot + new Vector3(0f, settings.StepHeight + radius, 0f);
                var high = foot + new Vector3(0f, MathF.Max(settings.AgentHeight - radius, settings.StepHeight + radius), 0f);
                if (physics.CheckCapsule(low, high, radius, settings.LayerMask, QueryTriggerInteraction.Ignore))
                {
                    continue;
                }
                byte area = 0;
                for (int v = 0; v < volumes.Length; v++)
                {
                    if (volumes[v].IsActiveAndEnabled && volumes[v].Contains(foot))
                    {
                        area = (byte)volumes[v].Area;
                    }
                }
                grid.SetCell(x, z, foot.Y, area == 1 ? NavGrid.NotWalkable : area);
            }
        }
        Erode(grid, surface, (int)MathF.Ceiling(radius / cell - 0.25f));
        Grid = grid;
        finder.Prepare(grid);
        // Room for the cells of a path across the grid and back, so a long search does not grow the list in play.
        cellScratch.EnsureCapacity(2 * (grid.Width + grid.Depth));
        RecarveAll();
        Version++;
        return grid;
    }

    /// <summary>
    /// Keeps agents a radius away from drops: a cell is closed when, within <paramref name="reach"/> cells, the
    /// surface falls away by more than a step or there is none (the top of a wall, the edge of a roof).
    /// </summary>
    private static void Erode(NavGrid grid, float[] surface, int reach)
    {
        if (reach <= 0)
        {
            return;
        }
        var close = new List<int>();
        for (int z = 0; z < grid.Depth; z++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                int i = grid.Index(x, z);
                if (grid.Area(i) == NavGrid.NotWalkable)
                {
                    continue;
                }
                float h = grid.Height(i);
                bool edge = false;
                for (int dz = -reach; dz <= reach && !edge; dz++)
                {
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        if (!grid.InGrid(nx, nz))
                        {
                            continue;
                        }
                        float below = surface[grid.Index(nx, nz)];
                        if (float.IsNaN(below) || h - below > grid.StepHeight)
                        {
                            edge = true;
                            break;
                        }
                    }
                }
                if (edge)
                {
                    close.Add(i);
                }
            }
        }
        foreach (int i in close)
        {
            grid.SetCell(i % grid.Width, i / grid.Width, grid.Height(i), NavGrid.NotWalkable);
        }
    }

    // Queries -----------------------------------------------------------------------------------------------

    /// <summary>
    /// A path from <paramref name="source"/> to <paramref name="target"/> over areas in <paramref name="areaMask"/>,
    /// found at once however long the search (for code that needs the answer now; agents and fighters use
    /// <see cref="RequestPath"/>). Returns false (and an invalid path) when the source is not near the grid; a
    /// target that cannot be reached gives a partial path to the reachable point nearest it.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckPoint(source, nameof(source));
        CheckPoint(target, nameof(target));
        path.ClearCorners();
        switch (Prepare(source, target, areaMask, path, out int start, out int goal))
        {
            case Preparation.Failed:
                return false;
            case Preparation.Straight:
                return true;
        }
        long clock = Stopwatch.GetTimestamp();
        var grid = Grid!;
        bool reached = finder.Find(grid, start, goal, areaMask, areaCosts, cellScratch, HeuristicWeight);
        SearchCount++;
        Straighten(grid, source, target, start, goal, reached, areaMask, path);
        frameSearchTicks += Stopwatch.GetTimestamp() - clock;
        return true;
    }

    private enum Preparation
    {
        Failed,
        Straight,
        Search,
    }

    /// <summary>
    /// The cells a search runs between, or, when the goal is in plain sight from the start's own cell, the straight
    /// path written into <paramref name="path"/> (the searched path would straighten into that one line, and the
    /// search, hundreds of cells for a fighter chasing across a street, is spared).
    /// </summary>
    private Preparation Prepare(Vector3 source, Vector3 target, int areaMask, NavMeshPath path, out int start, out int goal)
    {
        start = goal = -1;
        var grid = Grid;
        if (grid is null)
        {
            return Preparation.Failed;
        }
        float snap = grid.CellSize * 4f;
        if (!SampleCell(source, snap, areaMask, out start) || !SampleCell(target, MathF.Max(snap, 2f), areaMask, out goal))
        {
            return Preparation.Failed;
        }
        var origin = new Vector3(source.X, grid.CellCenter(start).Y, source.Z);
        if (DirectLines && grid.CellOf(origin) is var (sx, sz) && grid.Index(sx, sz) == start)
        {
            var straight = Ground(grid, goal, target);
            if (start == goal || PathFinder.LineOfSight(grid, origin, straight, areaMask))
            {
                path.ClearCorners();
                path.CornerList.Add(origin);
                if (Vector3.DistanceSquared(origin, straight) > 1e-8f)
                {
                    path.CornerList.Add(straight);
                }
                path.Status = NavMeshPathStatus.PathComplete;
                return Preparation.Straight;
            }
        }
        return Preparation.Search;
    }

    /// <summary>Turns the searched cells (in the scratch) into corners written over <paramref name="path"/>.</summary>
    private void Straighten(NavGrid grid, Vector3 source, Vector3 target, int start, int goal, bool reached, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var corners = path.CornerList;
        corners.Add(new Vector3(source.X, grid.CellCenter(start).Y, source.Z));
        var end = reached ? Ground(grid, goal, target) : grid.CellCenter(cellScratch[^1]);
        // Pull the string: from each corner, go straight to the furthest cell of the path still in plain sight,
        // found by galloping and then halving, so a long path costs a few sight tests per corner.
        var anchor = corners[0];
        int at = 0;
        int last = cellScratch.Count - 1;
        while (at < last && !PathFinder.LineOfSight(grid, anchor, end, areaMask))
        {
            int seen = at + 1;
            int step = 1;
            int blind = last;
            while (seen + step < blind)
            {
                if (PathFinder.LineOfSight(grid, anchor, grid.CellCenter(cellScratch[seen + step]), areaMask))
                {
                    seen += step;
                    step *= 2;
                }
                else
                {
                    blind = seen + step;
                    break;
                }
            }
            while (blind - seen > 1)
            {
                int mid = (seen + blind) / 2;
                if (PathFinder.LineOfSight(grid, anchor, grid.CellCenter(cellScratch[mid]), areaMask))
                {
                    seen = mid;
                }
                else
                {
                    blind = mid;
                }
            }
            anchor = grid.CellCenter(cellScratch[seen]);
            corners.Add(anchor);
            at = seen;
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f)
        {
            corners.Add(end);
        }
        path.Status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    // Paths asked for over frames --------------------------------------------------------------------------------

    /// <summary>
    /// Cells the searches asked for with <see cref="RequestPath"/> open per frame, together (default 1500, a few
    /// tenths of a millisecond on the city's grid): a long search goes on over the next frames, so no frame waits
    /// for one. Counted in cells, not time, so a replay
    /// plans the same paths on the same frames.
    /// </summary>
    public int PathBudget
    {
        get => pathBudget;
        set => pathBudget = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A budget is at least one cell per frame");
    }

    /// <summary>Requests waiting or being searched, first served first.</summary>
    public int PendingRequests => queue.Count;

    /// <summary>
    /// Asks for a path from <paramref name="source"/> to <paramref name="target"/>; <paramref name="request"/>'s
    /// <see cref="NavMeshPathRequest.Path"/> keeps its last path until the new one is written, at once when the
    /// goal is in plain sight, otherwise by the searches served each frame. A new request with the same object
    /// replaces the one waiting (a search under way finishes first and hands over its path, then the new one is
    /// searched). Returns false, and drops what was waiting, when the source or the target is not near the grid.
    /// </summary>
    public bool RequestPath(NavMeshPathRequest request, Vector3 source, Vector3 target, int areaMask)
    {
        ArgumentNullException.ThrowIfNull(request);
        CheckPoint(source, nameof(source));
        CheckPoint(target, nameof(target));
        switch (Prepare(source, target, areaMask, request.Path, out int start, out int goal))
        {
            case Preparation.Failed:
                CancelRequest(request);
                return false;
            case Preparation.Straight:
                CancelRequest(request);
                Deliver(request);
                return true;
        }
        if (request.Searching)
        {
            request.Replaced = true;
            request.NextSource = source;
            request.NextTarget = target;
            request.NextMask = areaMask;
            return true;
        }
        request.Source = source;
        request.Target = target;
        request.Mask = areaMask;
        request.Start = start;
        request.Goal = goal;
        request.Grid = Grid;
        if (!request.Pending)
        {
            request.Pending = true;
            queue.Add(request);
        }
        return true;
    }

    /// <summary>Drops what <paramref name="request"/> waits for; its last path stays.</summary>
    public void CancelRequest(NavMeshPathRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Pending)
        {
            queue.Remove(request);
        }
        request.Pending = false;
        request.Searching = false;
        request.Replaced = false;
    }

    /// <summary>Carries on the waiting searches until this frame's budget is spent.</summary>
    private void ServeRequests()
    {
        var grid = Grid;
        if (grid is null || queue.Count == 0)
        {
            return;
        }
        long clock = Stopwatch.GetTimestamp();
        int budget = pathBudget;
        while (budget > 0 && queue.Count > 0)
        {
            var r = queue[0];
            if (r.Grid != grid)
            {
                // A new grid came since the request: its cells mean nothing on this one.
                r.Searching = false;
                queue.RemoveAt(0);
                r.Pending = false;
                if (!RequestPath(r, r.Source, r.Target, r.Mask))
                {
                    r.Path.ClearCorners();
                    Deliver(r);
                }
                continue;
            }
            if (!r.Searching || finder.SearchNumber != r.SearchNumber)
            {
                // Not begun, or a search asked for at once took the scratch since: begin (again).
                finder.Begin(grid, r.Start, r.Goal, r.Mask, areaCosts, HeuristicWeight);
                r.Searching = true;
                r.SearchNumber = finder.SearchNumber;
            }
            budget -= Math.Max(1, finder.Step(budget));
            if (!finder.Finished)
            {
                break;
            }
            bool reached = finder.Finish(cellScratch);
            SearchCount++;
            Straighten(grid, r.Source, r.Target, r.Start, r.Goal, reached, r.Mask, r.Path);
            // Straightening walks sight lines along the path: a share of the budget.
            budget -= cellScratch.Count;
            queue.RemoveAt(0);
            r.Searching = false;
            r.Pending = r.Replaced;
            Deliver(r);
            if (r.Replaced)
            {
                r.Replaced = false;
                r.Pending = false;
                // The newer request goes to the back of the line, after the others waiting.
                if (!RequestPath(r, r.NextSource, r.NextTarget, r.NextMask))
                {
                    r.Path.ClearCorners();
                    Deliver(r);
                }
            }
        }
        frameSearchTicks += Stopwatch.GetTimestamp() - clock;
    }

    private void Deliver(NavMeshPathRequest r)
    {
        r.Results++;
        r.Agent?.PathArrived();
    }

    private static Vector3 Ground(NavGrid grid, int cell, Vector3 point)
    {
        if (grid.CellOf(point) is var (x, z) && grid.Index(x, z) == cell && grid.Contains(point))
        {
            return new Vector3(point.X, grid.Height(cell), point.Z);
        }
        return grid.CellCenter(cell);
    }

    /// <summary>The nearest open point of the grid within <paramref name="maxDistance"/> metres.</summary>
    public bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        CheckPoint(position, nameof(position));
        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A distance must be zero or more");
        }
        hit = default;
        var grid = Grid;
        if (grid is null || !SampleCell(position, maxDistance, areaMask, out int cell))
        {
            return false;
        }
        var p = Ground(grid, cell, position);
        hit = new NavMeshHit { Position = p, Normal = Vector3.UnitY, Distance = Vector3.Distance(p, position), Mask = 1 << grid.Area(cell), Hit = true };
        return true;
    }

    /// <summary>Walks straight from <paramref name="source"/> towards <paramref name="target"/>; true when something stops it.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask = AllAreas)
    {
        CheckPoint(source, nameof(source));
        CheckPoint(target, nameof(target));
        hit = default;
        var grid = Grid;
        if (grid is null)
        {
            hit.Hit = true;
            hit.Position = source;
            return true;
        }
        float length = Vector3.Distance(new Vector3(source.X, 0f, source.Z), new Vector3(target.X, 0f, target.Z));
        float step = grid.CellSize * 0.5f;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / step));
        int startCell = grid.CellIndexOf(source);
        if (!grid.Contains(source) || !grid.Open(startCell, areaMask))
        {
            hit = new NavMeshHit { Position = source, Hit = true };
            return true;
        }
        float height = grid.Height(startCell);
        var last = new Vector3(source.X, height, source.Z);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(source, target, (float)i / steps);
            int cell = grid.CellIndexOf(p);
            if (!grid.Contains(p) || !grid.Open(cell, areaMask) || MathF.Abs(grid.Height(cell) - height) > grid.StepHeight)
            {
                hit = new NavMeshHit { Position = last, Normal = Vector3.Normalize(new Vector3(source.X - target.X, 0f, source.Z - target.Z)), Distance = Vector3.Distance(source, last), Mask = 1 << grid.Area(grid.CellIndexOf(last)), Hit = true };
                return true;
            }
            height = grid.Height(cell);
            last = new Vector3(p.X, height, p.Z);
        }
        hit = new NavMeshHit { Position = last, Distance = Vector3.Distance(source, last), Mask = 1 << grid.Area(grid.CellIndexOf(last)) };
        return false;
    }

    /// <summary>The area of the grid at a point, as a mask (0 off the grid or where it cannot be walked).</summary>
    public int AreaMaskAt(Vector3 position)
    {
        var grid = Grid;
        if (grid is null || !grid.Contains(position))
        {
            return 0;
        }
        byte a = grid.Area(grid.CellIndexOf(position));
        return a == NavGrid.NotWalkable ? 0 : 1 << a;
    }

    /// <summary>Whether a point is on open ground (within a cell's reach vertically).</summary>
    internal bool IsOnGrid(Vector3 position, int areaMask, float vertical)
    {
        var grid = Grid;
        if (grid is null || !grid.Contains(position))
        {
            return false;
        }
        int cell = grid.CellIndexOf(position);
        return grid.Open(cell, areaMask) && MathF.Abs(grid.Height(cell) - position.Y) <= vertical;
    }

    internal float? HeightAt(Vector3 position)
    {
        var grid = Grid;
        if (grid is null || !grid.Contains(position))
        {
            return null;
        }
        int cell = grid.CellIndexOf(position);
        return grid.Area(cell) == NavGrid.NotWalkable ? null : grid.Height(cell);
    }

    /// <summary>The open cell nearest a point within a distance, searched ring by ring.</summary>
    private bool SampleCell(Vector3 p, float maxDistance, int areaMask, out int cell)
    {
        cell = -1;
        var grid = Grid!;
        var (cx, cz) = grid.CellOf(p);
        int rings = (int)MathF.Ceiling(maxDistance / grid.CellSize) + 1;
        float best = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
            {
                // Only the ring's edge: its top and bottom rows whole, the rows between at their two ends.
                int stride = z == cz - r || z == cz + r || r == 0 ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += stride)
                {
                    if (!grid.InGrid(x, z))
                    {
                        continue;
                    }
                    int i = grid.Index(x, z);
                    if (!grid.Open(i, areaMask))
                    {
                        continue;
                    }
                    float d = Vector3.Distance(grid.CellCenter(i), p);
                    if (d < best && d <= maxDistance + grid.CellSize)
                    {
                        best = d;
                        cell = i;
                    }
                }
            }
            // A ring further out is at least r cells away; stop once nothing nearer can come.
            if (cell >= 0 && r * grid.CellSize > best)
            {
                break;
            }
        }
        return cell >= 0;
    }

    private static void CheckPoint(Vector3 p, string name)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            throw new ArgumentException($"The {name} must be a finite point, not {p}", name);
        }
    }

    // Agents and obstacles -----------------------------------------------------------------------------------------

    internal void AddAgent(NavMeshAgent a)
    {
        if (!agents.Contains(a))
        {
            agents.Add(a);
        }
    }

    internal void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!obstacles.Contains(o))
        {
            obstacles.Add(o);
        }
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        obstacles.Remove(o);
        if (o.CarvedOn is not null)
        {
            Uncarve(o);
        }
    }

    internal void Carve(NavMeshObstacle o)
    {
        var grid = Grid;
        if (grid is null)
        {
            return;
        }
        if (o.CarvedOn is not null)
        {
            Uncarve(o);
        }
        o.GetCarveBox(out var center, out var half, out var rotation);
        o.CarvedCenter = center;
        o.CarvedHalf = half;
        o.CarvedRotation = rotation;
        o.CarvedOn = grid;
        grid.Carve(center, half, rotation, 1);
        Version++;
    }

    internal void Uncarve(NavMeshObstacle o)
    {
        if (o.CarvedOn is { } grid)
        {
            grid.Carve(o.CarvedCenter, o.CarvedHalf, o.CarvedRotation, -1);
            o.CarvedOn = null;
            Version++;
        }
    }

    private void RecarveAll()
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            obstacles[i].CarvedOn = null;
            if (obstacles[i].Carving)
            {
                Carve(obstacles[i]);
            }
        }
    }

    protected override void BeginFrame()
    {
        SlowestFrameSearchMs = Math.Max(SlowestFrameSearchMs, frameSearchTicks * 1000.0 / Stopwatch.Frequency);
        frameSearchTicks = 0;
    }

    protected override void AfterUpdate()
    {
        for (int i = 0; i < obstacles.Count; i++)
        {
            obstacles[i].UpdateCarving();
        }
        ServeRequests();
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].Move(dt);
        }
    }
}

/// <summary>A box volume that gives the ground inside it an area when the grid is baked (for example "Water").</summary>
public sealed class NavMeshArea : Behaviour
{
    public Vector3 Size { get; set; } = Vector3.One;

    public Vector3 Center { get; set; }

    /// <summary>The area number (see <see cref="NavigationWorld.GetAreaFromName"/>).</summary>
    public int Area { get; set; }

    internal bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint) - Center;
        var half = Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
