/*
 * Checks the object pool by its visible counts, by a journal of lifecycle calls and by the memory
 * it allocates. The bullet template puts a Tracked component on its copies, and they write into
 * one shared journal, so the order of enabling, initialising, disabling and de-initialising can be
 * compared as a list. Takes and returns act at once, while refills, prewarming and delayed returns
 * only progress when frames are run. Steps and engine.Frames therefore decide how far that
 * background work has got when Counts is read.
 */
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class PoolManagerTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly PoolManager pools;
    /// <summary>
    /// Shared by the copies of the bullet, so a test clears it just before the calls whose order it
    /// checks.
    /// </summary>
    private readonly List<string> journal = [];
    private readonly Template bullet;

    public PoolManagerTests()
    {
        pools = new SceneObject("Pools").AddComponent<PoolManager>();
        // Journal is assigned only after AddComponent returns, so this relies on OnEnable not
        // running while the template's callback is still building the object.
        bullet = new Template("Bullet", root => root.AddComponent<Tracked>().Journal = journal);
        // Matches the frame length used by Steps, which makes one frame equal one physics step.
        engine.Time.FixedDeltaTime = 0.3f;
    }

    public void Dispose() => engine.Dispose();

    private sealed class Tracked : Behaviour, IInitable
    {
        public List<string> Journal = null!;

        protected override void OnEnable() => Journal.Add("enable");

        protected override void OnDisable() => Journal.Add("disable");

        public void Init() => Journal.Add("init");

        public void DeInit() => Journal.Add("deinit");
    }

    /// <summary>
    /// Single throws if no pool or more than one has the name, so reading the counts also checks
    /// that a template has just one pool.
    /// </summary>
    private PoolCount Counts(string name = "Bullet")
    {
        var list = new List<PoolCount>();
        pools.GetPoolCounts(list);
        return list.Single(c => c.Name == name);
    }

    // Runs frames of one 0.3 s physics step each, so the 0.6 s refill countdown fires every second step
    // (and at once the first time).
    private void Steps(int n) => engine.Frames(n, 0.3f);

    /// <summary>
    /// A second manager does not displace the first. The lookup belongs to the current engine: once
    /// another engine is created, it fails although the first manager still exists.
    /// </summary>
    [Fact]
    public void Instance_IsTheFirstLiveManager_AndFailsWhenThereIsNone()
    {
        Assert.Same(pools, PoolManager.Instance);
        new SceneObject("Second").AddComponent<PoolManager>();
        Assert.Same(pools, PoolManager.Instance);
        using var other = new Engine.Engine(Engine.EngineOptions.ForTests());
        Assert.Equal("PoolManager is not initialized", Assert.Throws<InvalidOperationException>(() => PoolManager.Instance).Message);
    }

    /// <summary>
    /// Of the two objects created, one is handed out and one stays vacant; a refill is queued only
    /// when no vacant one is left. The object in use has no parent, while the pool's holder sits
    /// under the manager.
    /// </summary>
    [Fact]
    public void FirstTake_CreatesThePoolWithTwo_AndQueuesNoRefill()
    {
        var item = pools.GetFromPool(bullet, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new PoolCount("Bullet", 1, 1), Counts());
        Assert.Equal(2, pools.TotalItemsCount);
        Assert.Equal(1, pools.ItemInUseCount);
        Assert.Equal(0, pools.PendingFillRequests);
        Assert.True(item.ActiveSelf);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), item.Transform.Position);
        Assert.Same(bullet, pools.PrefabOf(item));
        Assert.Equal(1, pools.Transform.ChildCount);
        Assert.Equal("Bullet_Pool", pools.Transform.GetChild(0).Name);
    }

    /// <summary>
    /// The refill adds one object in steps 1, 3 and 5, so the vacant count reads 1, 1, 2 and then
    /// 3. Six more steps add nothing: the total stays at 2 in use plus 3 vacant.
    /// </summary>
    [Fact]
    public void TakingTheLastVacant_QueuesARefillOfThree_ServedOnePerPeriod()
    {
        pools.GetFromPool(bullet);
        pools.GetFromPool(bullet);
        Assert.Equal(new PoolCount("Bullet", 2, 0), Counts());
        Assert.Equal(1, pools.PendingFillRequests);
        Steps(1);
        Assert.Equal(1, Counts().Vacant);
        Steps(1);
        Assert.Equal(1, Counts().Vacant);
        Steps(1);
        Assert.Equal(2, Counts().Vacant);
        Steps(2);
        Assert.Equal(3, Counts().Vacant);
        Assert.Equal(0, pools.PendingFillRequests);
        Steps(6);
        Assert.Equal(5, pools.TotalItemsCount);
    }

    [Fact]
    public void ABurstOfTakesFromAnEmptiedPool_QueuesOneRefill_NotOnePerTake()
    {
        pools.GetFromPool(bullet);
        pools.GetFromPool(bullet);
        // The pool is empty with its refill waiting: each further take grows it by one at once.
        pools.GetFromPool(bullet);
        // Growing by one and handing that object out leaves the vacant count at zero, so these
        // takes raise the number in use to four without a second request.
        pools.GetFromPool(bullet);
        Assert.Equal(new PoolCount("Bullet", 4, 0), Counts());
        Assert.Equal(1, pools.PendingFillRequests);
        // Five steps would serve the whole refill; running twelve also shows that it stops at
        // three.
        Steps(12);
        Assert.Equal(new PoolCount("Bullet", 4, 3), Counts());
        Assert.Equal(0, pools.PendingFillRequests);
        // Emptied again after the refill was served: a new one is queued.
        for (int i = 0; i < 3; i++)
        {
            pools.GetFromPool(bullet);
        }
        Assert.Equal(1, pools.PendingFillRequests);
    }

    /// <summary>
    /// The goal is a total that includes objects in use. With one taken and the goal raised to
    /// four, three more are built, which ends as 1 in use and 3 vacant.
    /// </summary>
    [Fact]
    public void Prewarm_GrowsThePoolOneInstanceAFrame_ToItsGoal_AndNeverShrinksIt()
    {
        var shell = new Template("Shell", _ => { });
        pools.Prewarm(shell, 3);
        // The request creates the pool at once but leaves it empty; the objects come with the
        // frames that follow.
        Assert.Equal(new PoolCount("Shell", 0, 0), Counts("Shell"));
        Assert.Equal(1, pools.PendingPrewarms);
        engine.Frames(1, 0.3f);
        Assert.Equal(1, Counts("Shell").Vacant);
        // A take meanwhile counts towards the goal, and a take that empties a pool still growing to its goal
        // queues no refill on top; a larger goal raises it, a smaller one changes nothing.
        pools.GetFromPool(shell);
        Assert.Equal(0, pools.PendingFillRequests);
        pools.Prewarm(shell, 4);
        pools.Prewarm(shell, 2);
        Assert.Equal(1, pools.PendingPrewarms);
        engine.Frames(10, 0.3f);
        Assert.Equal(new PoolCount("Shell", 1, 3), Counts("Shell"));
        Assert.Equal(0, pools.PendingPrewarms);
        pools.Prewarm(shell, 2);
        Assert.Equal(0, pools.PendingPrewarms);
        // An existing pool is grown too, and within its maximum.
        pools.InitCustomConfig(new PoolManager.PoolConfig { Prefab = bullet, InitialCount = 1, MaximumCount = 2 });
        // A goal of five meets a maximum of two, so growth stops at two and the take limit set by
        // the configuration still holds.
        pools.Prewarm(bullet, 5);
        engine.Frames(5, 0.3f);
        Assert.Equal(2, Counts().Total);
    }

    /// <summary>
    /// Callbacks run in reverse order of registration, while the object is still active. A callback
    /// added twice runs once, and one that throws is logged without stopping the others or the
    /// return.
    /// </summary>
    [Fact]
    public void TakeAndReturn_RunInitAfterEnable_CallbacksWhileActive_AndDeInitAfterDisable()
    {
        var item = pools.GetFromPool(bullet);
        // Drops the entries of the first take, so the list holds just what the second take writes.
        journal.Clear();
        var item2 = pools.GetFromPool(bullet);
        Assert.Equal(["enable", "init"], journal);
        journal.Clear();
        pools.AddBeforeReturnEvent(item2, o => journal.Add("first " + o.ActiveSelf));
        // Kept in a variable because the duplicate check needs the same delegate; two separately
        // written lambdas would count as two callbacks.
        PoolEventProcessor.PoolEvent second = o => journal.Add("second");
        pools.AddBeforeReturnEvent(item2, second);
        pools.AddBeforeReturnEvent(item2, second);
        pools.AddBeforeReturnEvent(item2, _ => throw new InvalidOperationException("holder failed"));
        Assert.True(pools.ReturnToPool(item2));
        Assert.Equal(["second", "first True", "disable", "deinit"], journal);
        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.False(item2.ActiveSelf);
        Assert.Same(pools.Transform.GetChild(0), item2.Transform.Parent);
        Assert.Null(pools.PrefabOf(item2));
        journal.Clear();
        // Returning an object that is already back reports success but runs nothing, so callers
        // may return twice. An object the pool does not know, and null, give false instead.
        Assert.True(pools.ReturnToPool(item2));
        Assert.Empty(journal);
        Assert.False(pools.AddBeforeReturnEvent(item2, second));
        Assert.False(pools.ReturnToPool(new SceneObject("Stranger")));
        Assert.False(pools.ReturnToPool((SceneObject?)null));
        Assert.True(item.ActiveSelf);
    }

    /// <summary>
    /// The first return uses up the callback. Getting the same object back on the second take
    /// matters here, because a different one would not show that the registration was dropped.
    /// </summary>
    [Fact]
    public void CallbacksRunOncePerTake()
    {
        int calls = 0;
        var item = pools.GetFromPool(bullet);
        pools.AddBeforeReturnEvent(item, _ => calls++);
        pools.ReturnToPool(item);
        var again = pools.GetFromPool(bullet);
        Assert.Same(item, again);
        pools.ReturnToPool(again);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A delayed return belongs to the take it was asked for. Returning the object early cancels
    /// it, so ten steps, or 3 seconds, later the new holder still has the object.
    /// </summary>
    [Fact]
    public void DelayedReturn_DoesNotTakeBackAnObjectHandedOutAgain()
    {
        var item = pools.GetFromPool(bullet);
        Assert.True(pools.ReturnToPoolWithDelay(item, 0.5f));
        pools.ReturnToPool(item);
        var again = pools.GetFromPool(bullet);
        Assert.Same(item, again);
        Steps(10);
        Assert.True(again.ActiveSelf);
        Assert.Equal(1, Counts().InUse);

        Assert.True(pools.ReturnToPoolWithDelay(again, 0.5f));
        Steps(10);
        Assert.False(again.ActiveSelf);
        // The object is vacant by now, so there is no take left to end and the request is refused.
        Assert.False(pools.ReturnToPoolWithDelay(again, 0.5f));
    }

    /// <summary>
    /// At 0.1 s a frame, the quick object goes back in the second frame and the slow one in the
    /// fifth, although the slow one was requested first.
    /// </summary>
    [Fact]
    public void DelayedReturns_EachComeAtItsOwnTime_AndAskingForOneAllocatesNothing()
    {
        pools.Prewarm(bullet, 4);
        engine.Frames(5, 0.1f);
        var slow = pools.GetFromPool(bullet);
        var quick = pools.GetFromPool(bullet);
        var warm = pools.GetFromPool(bullet);
        // Serves one delayed return beforehand, so whatever is allocated on first use falls
        // outside the measurement below.
        Assert.True(pools.ReturnToPoolWithDelay(warm, 0f));
        engine.Frames(1, 0.1f);

        // The counter covers this thread only, so allocations made by other threads do not disturb
        // the zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        pools.ReturnToPoolWithDelay(slow, 0.5f);
        pools.ReturnToPoolWithDelay(quick, 0.2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        engine.Frames(1, 0.1f);
        Assert.True(quick.ActiveSelf);
        engine.Frames(1, 0.1f);
        // Two steps of 0.1 s are a hair under 0.2 s in floats, and still count as 0.2.
        Assert.False(quick.ActiveSelf);
        Assert.True(slow.ActiveSelf);
        engine.Frames(3, 0.1f);
        Assert.False(slow.ActiveSelf);
        Assert.Equal(0, pools.PendingDelayedReturns);
    }

    /// <summary>
    /// The second take still grows the pool from one to its maximum of two. The third finds nothing
    /// vacant and no room, so it throws and leaves the total at two.
    /// </summary>
    [Fact]
    public void AnExhaustedPool_RaisesAClearFailure()
    {
        pools.InitCustomConfig(new PoolManager.PoolConfig { Prefab = bullet, InitialCount = 1, MaximumCount = 2 });
        pools.GetFromPool(bullet);
        pools.GetFromPool(bullet);
        var e = Assert.Throws<PoolExhaustedException>(() => pools.GetFromPool(bullet));
        Assert.Equal("PoolManager: pool, named Bullet is exhausted: all 2 objects are in use", e.Message);
        Assert.Equal(1, engine.Log.WarningCount);
        Assert.Equal(2, pools.TotalItemsCount);
    }

    /// <summary>
    /// Both pools have been emptied, so two requests wait. The first step drops the bullet's, which
    /// has no room to grow, and still serves the shell's in the same step; the shell's then remains
    /// for its other two objects.
    /// </summary>
    [Fact]
    public void ARefillForAFullPool_IsDropped_AndDoesNotBlockOtherPools()
    {
        pools.InitCustomConfig(new PoolManager.PoolConfig { Prefab = bullet, InitialCount = 1, MaximumCount = 1 });
        pools.GetFromPool(bullet);
        var shell = new Template("Shell", _ => { });
        pools.GetFromPool(shell);
        pools.GetFromPool(shell);
        Assert.Equal(2, pools.PendingFillRequests);
        Steps(1);
        Assert.Equal(1, Counts("Shell").Vacant);
        Assert.Equal(1, pools.PendingFillRequests);
    }

    /// <summary>
    /// An instantiated copy cannot serve as a prefab, and asking by name does not create a missing
    /// pool.
    /// </summary>
    [Fact]
    public void Refusals_AreReportedWithTheirTexts()
    {
        var clone = engine.Instantiate(bullet);
        Assert.Equal("Prefab based objects are only allowed", Assert.Throws<InvalidOperationException>(() => pools.InitPoolingPrefab(clone)).Message);
        Assert.Equal("No such pool named Ghost",
            Assert.Throws<InvalidOperationException>(() => pools.GetFromPoolNotInitable("Ghost", Vector3.Zero, Quaternion.Identity)).Message);
    }

    /// <summary>
    /// A component of the template's prototype leads to the same pool as the template itself, hence
    /// two in use. GetItemInUse fills a larger buffer from the front in the order taken and returns
    /// how many entries are valid.
    /// </summary>
    [Fact]
    public void TypedTakes_AndItemsInUse_ReturnComponents()
    {
        var tracked = pools.GetFromPool<Tracked>(bullet.Prototype.GetComponent<Tracked>()!);
        var second = pools.GetFromPool<Tracked>(bullet);
        var buffer = new Tracked[4];
        Assert.Equal(2, pools.GetItemInUse(buffer));
        Assert.Same(tracked, buffer[0]);
        Assert.Same(second, buffer[1]);
        Assert.Contains("Bullet  2 in use / 0 vacant", pools.DescribePools());
    }

    [Fact]
    public void AWarmTakeAndReturn_AllocatesNothing()
    {
        // Steady state: one take and return per frame, as the game does, after a warm-up.
        pools.InitPoolingPrefab(bullet, 4);
        // Room for the entries of a round, so the journal does not grow during the measurement;
        // Clear keeps the capacity.
        journal.Capacity = 16;
        for (int i = 0; i < 100; i++)
        {
            pools.ReturnToPool(pools.GetFromPool(bullet, Vector3.One, Quaternion.Identity));
            journal.Clear();
            // The frame is part of the measured round too, so the manager's own work per frame
            // must also allocate nothing.
            engine.Frame();
        }
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                pools.ReturnToPool(pools.GetFromPool(bullet, Vector3.One, Quaternion.Identity));
                journal.Clear();
                engine.Frame();
            }
        }));
    }
}
