using Game.Core;
using Game.Traffic;

namespace Game.Navigation;

/// <summary>A route search over the car road graph, caching the last start and goal pair's result.</summary>
public abstract class PathFinderAlgorithm
{
    public RoadMapPoint[] AllNodes = [];

    /// <summary>The route of the last search, start first and goal last, or null.</summary>
    public List<RoadMapPoint>? Path;

    protected RoadMapPoint? oldStart;
    protected RoadMapPoint? oldGoal;
    private bool searched;

    /// <summary>True when <see cref="Path"/> runs goal first.</summary>
    public abstract bool PathIsInverted();

    public virtual void Init(RoadMapPoint[] graph, bool qwest) => AllNodes = graph;

    protected abstract bool Algorithm(RoadMapPoint start, RoadMapPoint goal);

    protected abstract void ReconstructPath(RoadMapPoint start, RoadMapPoint goal);

    /// <summary>The route from <paramref name="start"/> to <paramref name="goal"/>; the same pair as last time answers from the cache.</summary>
    public List<RoadMapPoint>? GetPath(RoadMapPoint? start, RoadMapPoint? goal)
    {
        if (start is null || goal is null)
        {
            Overcity.Engine.Engine.Current.Log.Warning("null Node");
            return null;
        }
        if (searched && start == oldStart && goal == oldGoal)
        {
            return Path;
        }
        searched = true;
        oldStart = start;
        oldGoal = goal;
        if (!Algorithm(start, goal))
        {
            Path = null;
            return null;
        }
        ReconstructPath(start, goal);
        return Path;
    }

    /// <summary>Runs the search alone (a debugging aid).</summary>
    public void TestAlgorithm(RoadMapPoint start, RoadMapPoint goal) => Algorithm(start, goal);

    /// <summary>Logs the route's length along its points (a debugging aid).</summary>
    public void ShowPathDistance()
    {
        float d = 0f;
        for (int i = 1; Path is not null && i < Path.Count; i++)
        {
            d += System.Numerics.Vector3.Distance(Path[i - 1].Point, Path[i].Point);
        }
        Overcity.Engine.Engine.Current.Log.Info("Path distance: " + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Dijkstra from the goal: every road point is labelled with its distance to the goal and the neighbour one step
/// nearer, in the point's own fields of this search kind (quest or user mark), so two searches never disturb each
/// other. A new goal relabels the graph; a new start only walks the labels.
/// </summary>
public sealed class AlgorithmDijkstra : PathFinderAlgorithm
{
    public const float MinDifference = 0.0001f;
    public const int MaxCycleDurability = 1000;

    private RoadMapPoint? currentGoal;
    private bool qwest;

    private readonly BinaryMinHeap<Label> heap = new();

    // Labels are reused from one labelling to the next, so a new goal costs no allocation once warm.
    private readonly List<Label> labelPool = [];
    private int labelsUsed;

    /// <summary>How many times the graph was labelled (a new goal), for tests and benchmarks.</summary>
    public int Labellings { get; private set; }

    /// <summary>A heap entry: a point and its distance when pushed; compared by distance, equal only to itself.</summary>
    public sealed class Label : IComparable<Label>, IComparable
    {
        public float Distance;
        public RoadMapPoint Node = null!;

        public int CompareTo(Label? other) => other is null ? throw new ArgumentException("Object is not a Label") : Distance.CompareTo(other.Distance);

        public int CompareTo(object? obj) => obj is Label l ? CompareTo(l) : throw new ArgumentException("Object is not a Label");
    }

    public override bool PathIsInverted() => false;

    public override void Init(RoadMapPoint[] graph, bool qwest)
    {
        base.Init(graph, qwest);
        this.qwest = qwest;
        currentGoal = null;
    }

    private float DistanceOf(RoadMapPoint p) => qwest ? p.DijkstraDistQwest : p.DijkstraDistUser;

    private RoadMapPoint? NextOf(RoadMapPoint p) => qwest ? p.NextPointToQwest : p.NextPointToUserpoint;

    private void Set(RoadMapPoint p, float distance, RoadMapPoint? next)
    {
        if (qwest)
        {
            p.DijkstraDistQwest = distance;
            p.NextPointToQwest = next;
        }
        else
        {
            p.DijkstraDistUser = distance;
            p.NextPointToUserpoint = next;
        }
    }

    protected override bool Algorithm(RoadMapPoint start, RoadMapPoint goal)
    {
        RecalculateLabels(goal);
        return float.IsFinite(DistanceOf(start));
    }

    public void RecalculateLabels(RoadMapPoint? goal)
    {
        if (goal is null)
        {
            Overcity.Engine.Engine.Current.Log.Warning("null goal");
            return;
        }
        if (goal == currentGoal)
        {
            return;
        }
        currentGoal = goal;
        Labellings++;
        foreach (var p in AllNodes)
        {
            Set(p, float.PositiveInfinity, null);
        }
        Set(goal, 0f, null);
        heap.Clear();
        labelsUsed = 0;
        heap.AddItem(NewLabel(0f, goal));
        while (!heap.IsEmpty())
        {
            var label = heap.ExtractRootItem();
            var node = label.Node;
            float recorded = DistanceOf(node);
            if (!heap.IsEmpty() && label.Distance > recorded)
            {
                continue;
            }
            foreach (var link in node.links)
            {
                if (link.index < 0 || link.index >= AllNodes.Length)
                {
                    continue;
                }
                var neighbour = AllNodes[link.index];
                float candidate = label.Distance + System.Numerics.Vector3.Distance(node.Point, neighbour.Point);
                if (candidate == recorded)
                {
                    // A link of length 0 would tie with its own end and never settle.
                    candidate += MinDifference;
                }
                if (candidate < DistanceOf(neighbour))
                {
                    Set(neighbour, candidate, node);
                    heap.AddItem(NewLabel(candidate, neighbour));
                }
            }
        }
    }

    private Label NewLabel(float distance, RoadMapPoint node)
    {
        if (labelsUsed == labelPool.Count)
        {
            labelPool.Add(new Label());
        }
        var label = labelPool[labelsUsed++];
        label.Distance = distance;
        label.Node = node;
        return label;
    }

    protected override void ReconstructPath(RoadMapPoint start, RoadMapPoint goal)
    {
        Path ??= [];
        Path.Clear();
        var current = start;
        while (current != goal)
        {
            Path.Add(current);
            if (Path.Count >= MaxCycleDurability || NextOf(current) is not { } next)
            {
                Path = null;
                Overcity.Engine.Engine.Current.Log.Warning("Endless cycle!");
                return;
            }
            current = next;
        }
        Path.Add(goal);
    }
}
