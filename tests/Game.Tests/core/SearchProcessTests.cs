/*
 * Checks that search marks are handed to the nearest accepted objects in use, and that they are
 * renewed and released at the right times. Objects come from a pool and lie along the x axis with
 * the player at zero, so an object's distance is simply the size of its x. Search ties a process
 * to a SearchProcessing component and initialises it, frames of 0.1 s drive its passes, and the
 * tests compare the marks' targets with what was spawned. A small mark manager records the live
 * marks, so their release can be seen.
 */
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class SearchProcessTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly PoolManager pools;
    private readonly Marks marks = new();
    private readonly Template car = new("Car", root => root.AddComponent<Target>());

    public SearchProcessTests()
    {
        engine.Time.FixedDeltaTime = 0.1f;
        pools = new SceneObject("Pools").AddComponent<PoolManager>();
        // The maximum must stay above 201, the largest number of objects a test here has in use at
        // once.
        pools.InitCustomConfig(new PoolManager.PoolConfig { Prefab = car, InitialCount = 0, MaximumCount = 300 });
        SearchServices.Current.MarkManager = marks;
        SearchServices.Current.PlayerPosition = () => Vector3.Zero;
    }

    public void Dispose() => engine.Dispose();

    public sealed class Target : Behaviour
    {
        public bool Wanted = true;
    }

    private sealed class Mark : ISearchMark
    {
        public Transform? Target { get; set; }
    }

    private sealed class Marks : ISearchMarkManager
    {
        public readonly List<(ISearchMark Mark, string Type)> Live = [];

        public ISearchMark AddDinamicMark(Transform? target, string markType)
        {
            var m = new Mark { Target = target };
            Live.Add((m, markType));
            return m;
        }

        /// <summary>
        /// Compares by reference, so only the very mark that was handed out is removed, even if
        /// another has the same target.
        /// </summary>
        public void RemoveDinamicMarks(ISearchMark? mark) => Live.RemoveAll(l => l.Mark == mark);
    }

    /// <summary>
    /// Sets Wanted on every call, because a pooled object can come back with the value from its
    /// earlier use.
    /// </summary>
    private Target Spawn(float x, bool wanted = true)
    {
        var t = pools.GetFromPool(car, new Vector3(x, 0f, 0f), Quaternion.Identity).GetComponent<Target>()!;
        t.Wanted = wanted;
        return t;
    }

    /// <summary>
    /// The process is assigned before Init, since Init is what creates its marks; they exist as
    /// soon as this returns, before any frame has run.
    /// </summary>
    private (SearchProcessing Processing, SearchProcess<Target> Process) Search(int count = 10)
    {
        var process = new SearchProcess<Target>(t => t.Wanted) { countMarks = count, markType = "Enter" };
        var processing = new SceneObject("SearchProcessing_Test").AddComponent<SearchProcessing>();
        processing.process = process;
        processing.Init();
        return (processing, process);
    }

    /// <summary>
    /// A mark without a target becomes null here, so the arrays show unused marks as well as
    /// positions.
    /// </summary>
    private static float?[] Targets(SearchProcess<Target> p) => [.. p.Marks.Select(m => m.Target?.Position.X)];

    [Fact]
    public void MarksGoToTheNearestAcceptedObjects_TheRestShowNothing()
    {
        Spawn(30f);
        Spawn(-5f);
        Spawn(2f, wanted: false);
        Spawn(12f);
        var (_, process) = Search();
        engine.Frame(0.1f);
        // Distances are 5, 12 and 30. The object at 2 is closest but the filter turns it down, and
        // the seven marks left over stay empty.
        Assert.Equal([-5f, 12f, 30f, null, null, null, null, null, null, null], Targets(process));
        Assert.All(marks.Live, l => Assert.Equal("Enter", l.Type));
    }

    [Fact]
    public void Passes_RefreshEveryThreeTenths_AndClearMarksWhoseObjectsLeft()
    {
        var far = Spawn(50f);
        var near = Spawn(10f);
        var (_, process) = Search(count: 2);
        engine.Frame(0.1f);
        Assert.Equal([near.Transform, far.Transform], process.Marks.Select(m => m.Target));
        pools.ReturnToPool(near);
        // Only a tenth of a second has passed since the last pass, so the mark still points at the
        // returned object. Three more frames reach the next pass, where the far object moves up to
        // the first mark and the second is cleared.
        engine.Frame(0.1f);
        Assert.Same(near.Transform, process.Marks[0].Target);
        engine.Frames(3, 0.1f);
        Assert.Equal([far.Transform, null], process.Marks.Select(m => m.Target));
        pools.ReturnToPool(far);
        engine.Frames(3, 0.1f);
        Assert.Equal([null, null], process.Marks.Select(m => m.Target));
    }

    [Fact]
    public void OnlyTheFirstTwoHundredInUse_AreConsidered()
    {
        for (int i = 0; i < 200; i++)
        {
            Spawn(1000f + i);
        }
        // Nearest of them all, but the 201st in use, so it is left out and the object at 1000
        // wins.
        Spawn(1f);
        var (_, process) = Search(count: 1);
        engine.Frame(0.1f);
        Assert.Equal([1000f], Targets(process));
    }

    [Fact]
    public void Destroying_AfterInit_ReleasesTheMarks_ButNotBefore()
    {
        var (processing, _) = Search(count: 3);
        Assert.Equal(3, marks.Live.Count);
        engine.DestroyImmediate(processing.SceneObject);
        Assert.Empty(marks.Live);

        // Init is not called on this one. Destroying it must not release a process that was never
        // initialised.
        var idle = new SceneObject("Idle").AddComponent<SearchProcessing>();
        var never = new CountingProcess();
        idle.process = never;
        engine.DestroyImmediate(idle.SceneObject);
        Assert.Equal(0, never.Releases);
    }

    private sealed class CountingProcess : ISeachProcess
    {
        public int Releases;

        public void Initialize()
        {
        }

        public void Processing()
        {
        }

        public void Release() => Releases++;
    }
}
