using System.Numerics;

namespace Overcity.Engine.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> with a binary heap. Scratch arrays are kept between searches and reset by a
/// search number, so a search allocates nothing but its result.
/// </summary>
internal sealed class PathFinder
{
    private const float Diagonal = 1.41421356f;

    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private NavGrid? grid;
    // Per-cell search state in one record; a search number marks what belongs to the current search.
    private Node[] nodes = [];

    private struct Node
    {
        public float Cost;
        public int From;

        // Twice the search number when reached in that search, plus one once closed.
        public int Mark;
    }
    private int[] heapCell = [];
    private float[] heapKey = [];
    private int heapCount;
    private int search;

    public int LastExpanded { get; private set; }

    /// <summary>
    /// Sizes the scratch for a grid when the grid arrives, so the first search (a city grid's state runs to tens
    /// of megabytes) costs no more than the others.
    /// </summary>
    public void Prepare(NavGrid g) => Ensure(g);

    private void Ensure(NavGrid g)
    {
        if (grid == g)
        {
            return;
        }
        grid = g;
        int n = g.CellCount;
        nodes = new Node[n];
        heapCell = new int[Math.Min(n, 1 << 16)];
        heapKey = new float[heapCell.Length];
        search = 0;
    }

    // The search under way: kept between calls of Step so a long search can be spread over several frames.
    private int goal;
    private int areaMask;
    private float[] areaCosts = [];
    private float cheapest;
    private int best;
    private float bestH;
    private int expanded;
    private bool finished;

    /// <summary>Counts the searches begun; a caller holding a number knows whether its search is still the one kept.</summary>
    public int SearchNumber => search;

    /// <summary>Whether the search under way has ended (the goal reached or nothing left to open).</summary>
    public bool Finished => finished;

    /// <summary>
    /// Cells from <paramref name="start"/> to <paramref name="goal"/> (both included) into <paramref name="cells"/>;
    /// when the goal cannot be reached, to the reached cell nearest it, and the result is false.
    /// </summary>
    public bool Find(NavGrid g, int start, int goal, int areaMask, float[] areaCosts, List<int> cells, float weight = 1f)
    {
        Begin(g, start, goal, areaMask, areaCosts, weight);
        Step(int.MaxValue);
        return Finish(cells);
    }

    /// <summary>Starts a search that <see cref="Step"/> carries on; the state of any search before it is dropped.</summary>
    public void Begin(NavGrid g, int start, int goal, int areaMask, float[] areaCosts, float weight = 1f)
    {
        Ensure(g);
        if (++search >= int.MaxValue / 2)
        {
            Array.Clear(nodes);
            search = 1;
        }
        int width = g.Width;
        this.goal = goal;
        this.areaMask = areaMask;
        this.areaCosts = areaCosts;
        int gx = goal % width, gz = goal / width;
        float low = float.MaxValue;
        for (int a = 0; a < 32; a++)
        {
            if ((areaMask & (1 << a)) != 0)
            {
                low = MathF.Min(low, areaCosts[a]);
            }
        }
        low = MathF.Max(MathF.Min(low, 1f), 0.01f);
        // A hair above one breaks ties towards the goal, which spares whole plateaus of equal cost.
        cheapest = low * MathF.Max(weight, 1f) * 1.001f;
        heapCount = 0;
        nodes[start] = new Node { Mark = search * 2, Cost = 0f, From = -1 };
        Push(start, Heuristic(start % width, start / width, gx, gz) * cheapest);
        best = start;
        bestH = float.MaxValue;
        expanded = 0;
        finished = false;
    }

    /// <summary>
    /// Opens up to <paramref name="budget"/> cells of the search begun last; returns how many it opened. The
    /// search gives the same cells whether it runs in one step or many.
    /// </summary>
    public int Step(int budget)
    {
        var g = grid!;
        int width = g.Width;
        int gx = goal % width, gz = goal / width;
        int reachedMark = search * 2, closedMark = search * 2 + 1;
        int opened = 0;
        while (!finished && opened < budget)
        {
            if (heapCount == 0)
            {
                finished = true;
                break;
            }
            int cell = Pop();
            ref var node = ref nodes[cell];
            if (node.Mark == closedMark)
            {
                continue;
            }
            node.Mark = closedMark;
            float here = g.Height(cell);
            float costHere = node.Cost;
            expanded++;
            opened++;
            int cx = cell % width, cz = cell / width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = cell;
            }
            if (cell == goal)
            {
                finished = true;
                break;
            }
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + Dx[k], nz = cz + Dz[k];
                if (!g.InGrid(nx, nz))
                {
                    continue;
                }
                int next = nz * width + nx;
                ref var n = ref nodes[next];
                if (n.Mark == closedMark || !g.Open(next, areaMask) || MathF.Abs(g.Height(next) - here) > g.StepHeight)
                {
                    continue;
                }
                if (k >= 4 && (!g.Open(cz * width + nx, areaMask) || !g.Open(nz * width + cx, areaMask)))
                {
                    // No cutting across a blocked corner.
                    continue;
                }
                float step = (k >= 4 ? Diagonal : 1f) * areaCosts[g.Area(next)];
                float total = costHere + step;
                if (n.Mark == reachedMark && total >= n.Cost)
                {
                    continue;
                }
                n.Mark = reachedMark;
                n.Cost = total;
                n.From = cell;
                Push(next, total + Heuristic(nx, nz, gx, gz) * cheapest);
            }
        }
        LastExpanded = expanded;
        return opened;
    }

    /// <summary>
    /// The cells of the finished search, start first, into <paramref name="cells"/>: to the goal (true) or to the
    /// reached cell nearest it (false).
    /// </summary>
    public bool Finish(List<int> cells)
    {
        cells.Clear();
        int closedMark = search * 2 + 1;
        bool reached = nodes[goal].Mark == closedMark;
        int end = reached ? goal : best;
        for (int c = end; c >= 0; c = nodes[c].From)
        {
            cells.Add(c);
        }
        cells.Reverse();
        return reached;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    private void Push(int cell, float key)
    {
        if (heapCount == heapCell.Length)
        {
            Array.Resize(ref heapCell, heapCell.Length * 2);
            Array.Resize(ref heapKey, heapKey.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heapKey[parent] <= key)
            {
                break;
            }
            heapCell[i] = heapCell[parent];
            heapKey[i] = heapKey[parent];
            i = parent;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heapCell[0];
        int last = --heapCount;
        if (last == 0)
        {
            return top;
        }
        int cell = heapCell[last];
        float key = heapKey[last];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= last)
            {
                break;
            }
            if (child + 1 < last && heapKey[child + 1] < heapKey[child])
            {
                child++;
            }
            if (heapKey[child] >= key)
            {
                break;
            }
            heapCell[i] = heapCell[child];
            heapKey[i] = heapKey[child];
            i = child;
        }
        heapCell[i] = cell;
        heapKey[i] = key;
        return top;
    }

    /// <summary>True when a straight walk between two cell centres crosses only open cells at walkable steps.</summary>
    public static bool LineOfSight(NavGrid g, Vector3 a, Vector3 b, int areaMask)
    {
        var (x0, z0) = g.CellOf(a);
        var (x1, z1) = g.CellOf(b);
        float size = g.CellSize;
        float fx = (a.X - g.Origin.X) / size, fz = (a.Z - g.Origin.Z) / size;
        float tx = (b.X - g.Origin.X) / size, tz = (b.Z - g.Origin.Z) / size;
        float dx = tx - fx, dz = tz - fz;
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        float tMaxX = stepX == 0 ? float.MaxValue : ((stepX > 0 ? MathF.Floor(fx) + 1f : MathF.Floor(fx)) - fx) / dx;
        float tMaxZ = stepZ == 0 ? float.MaxValue : ((stepZ > 0 ? MathF.Floor(fz) + 1f : MathF.Floor(fz)) - fz) / dz;
        float tDeltaX = stepX == 0 ? float.MaxValue : MathF.Abs(1f / dx);
        float tDeltaZ = stepZ == 0 ? float.MaxValue : MathF.Abs(1f / dz);
        int x = x0, z = z0;
        int cell = g.Index(x, z);
        if (!g.Open(cell, areaMask))
        {
            return false;
        }
        float height = g.Height(cell);
        int guard = g.Width + g.Depth + 4;
        while ((x != x1 || z != z1) && guard-- > 0)
        {
            // A path that grazes a corner must have both cells beside it open, like the search.
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (!OpenStep(g, x + stepX, z, areaMask, ref height, false) || !OpenStep(g, x, z + stepZ, areaMask, ref height, false))
                {
                    return false;
                }
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!OpenStep(g, x, z, areaMask, ref height, true))
            {
                return false;
            }
        }
        return true;
    }

    private static bool OpenStep(NavGrid g, int x, int z, int areaMask, ref float height, bool advance)
    {
        if (!g.InGrid(x, z))
        {
            return false;
        }
        int cell = g.Index(x, z);
        if (!g.Open(cell, areaMask) || MathF.Abs(g.Height(cell) - height) > g.StepHeight)
        {
            return false;
        }
        if (advance)
        {
            height = g.Height(cell);
        }
        return true;
    }
}
