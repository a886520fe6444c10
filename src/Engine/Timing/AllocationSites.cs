namespace Overcity.Engine.Timing;

/// <summary>Where in the frame an allocation was made: a behaviour callback, a module hook, a routine's step…</summary>
public enum AllocationSiteKind
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    BeginFrame,
    FixedStep,
    AfterUpdate,
    AfterLateUpdate,
    EndFrame,
    Routine,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    JointBreak,

    /// <summary>A stage of the physics world's own step (the site's part names it).</summary>
    PhysicsStep,

    /// <summary>The input source's poll at the start of the frame.</summary>
    Input,

    /// <summary>The deferred destroys at the end of the frame (the callbacks they run are sites of their own).</summary>
    Destroys,

    /// <summary>The scene loads the frame had queued.</summary>
    SceneLoads,
}

/// <summary>
/// Counts the bytes the engine's thread allocates at each site of the frame: every behaviour type's callbacks, each
/// module hook, each routine's steps (by its iterator's type), the physics callbacks and the stages of the physics
/// step. Sites nest (a physics callback runs inside the physics world's hook; an OnEnable inside the Update that
/// took an object from its pool): each site is charged only what it allocated itself, outside the sites within it.
/// Set <see cref="Engine.AllocationSites"/> between frames to start counting and clear it to stop; with none set the
/// engine reads no counter.
/// </summary>
public sealed class AllocationSites
{
    /// <summary>A place that allocates: what kind of call, whose (a behaviour, module or iterator type), and the stage.</summary>
    public readonly record struct Site(AllocationSiteKind Kind, Type Owner, string? Part)
    {
        public override string ToString()
        {
            var type = Owner.DeclaringType is { } outer ? outer.Name + "." + Owner.Name : Owner.Name;
            return Part is null ? $"{Kind} {type}" : $"{Kind} {type} ({Part})";
        }
    }

    /// <summary>What one site allocated: bytes in all, the calls that allocated anything, the most one call did.</summary>
    public sealed class Tally
    {
        public long Bytes { get; internal set; }
        public int Calls { get; internal set; }
        public long Largest { get; internal set; }
    }

    /// <summary>An open site: the thread's count when it began and how deep it sits.</summary>
    public readonly struct Mark
    {
        internal Mark(long bytes, int depth)
        {
            Bytes = bytes;
            Depth = depth;
        }

        internal long Bytes { get; }
        internal int Depth { get; }
    }

    // Room for the books made ahead, so the sites first seen in a run mostly find it there.
    private readonly Dictionary<Site, Tally> tallies = new(1024);

    // What the sites nested in each open site allocated, charged to them and not to it.
    private long[] nested = new long[64];
    private int depth;

    /// <summary>What these books themselves took (a site seen for the first time); in the thread's count, not in any site's.</summary>
    public long OwnBytes { get; private set; }

    /// <summary>Every site's total of own bytes: what the thread allocated inside any site, less <see cref="OwnBytes"/>.</summary>
    public long SiteBytes { get; private set; }

    public IReadOnlyDictionary<Site, Tally> Sites => tallies;

    /// <summary>Opens a site; pair with <see cref="Exit"/>.</summary>
    public Mark Enter()
    {
        if (depth == nested.Length)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Array.Resize(ref nested, depth * 2);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            OwnBytes += spent;
            // The open site's own bytes must not take in the books' growth.
            if (depth > 0)
            {
                nested[depth - 1] += spent;
            }
        }
        nested[depth] = 0;
        var mark = new Mark(GC.GetAllocatedBytesForCurrentThread(), depth);
        depth++;
        return mark;
    }

    /// <summary>
    /// Closes the site opened by <paramref name="mark"/> (and any left open inside it by a callback that threw past
    /// it) and charges it what it allocated outside the sites within it.
    /// </summary>
    public void Exit(in Mark mark, AllocationSiteKind kind, Type owner, string? part = null)
    {
        long end = GC.GetAllocatedBytesForCurrentThread();
        long total = end - mark.Bytes;
        depth = mark.Depth;
        long own = total - nested[depth];
        if (own > 0)
        {
            var site = new Site(kind, owner, part);
            if (!tallies.TryGetValue(site, out var tally))
            {
                tally = new Tally();
                tallies.Add(site, tally);
            }
            tally.Bytes += own;
            tally.Calls++;
            tally.Largest = Math.Max(tally.Largest, own);
            SiteBytes += own;
            long spent = GC.GetAllocatedBytesForCurrentThread() - end;
            OwnBytes += spent;
            total += spent;
        }
        if (depth > 0)
        {
            nested[depth - 1] += total;
        }
    }

    /// <summary>
    /// Writes the sites, the most bytes first, each also as bytes a frame over <paramref name="frames"/> frames, and
    /// what of <paramref name="frameBytes"/> (the frames' allocations less the books' own) no site took.
    /// </summary>
    public void Report(TextWriter to, int frames, long frameBytes)
    {
        foreach (var (site, tally) in tallies.OrderByDescending(p => p.Value.Bytes).ThenBy(p => p.Key.ToString(), StringComparer.Ordinal))
        {
            to.WriteLine(FormattableString.Invariant(
                $"  {tally.Bytes,9} B  {tally.Bytes / (double)Math.Max(1, frames),8:0.0} B/frame  {tally.Calls,5} calls  largest {tally.Largest,7} B  {site}"));
        }
        long outside = frameBytes - SiteBytes;
        to.WriteLine(FormattableString.Invariant(
            $"  {outside,9} B  {outside / (double)Math.Max(1, frames),8:0.0} B/frame  outside any site (the frame's own work between them)"));
    }
}
