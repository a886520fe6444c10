/*
 * Covers the base pieces that game components build on: timers driven by fixed steps, the main
 * thread work queue, singletons, list assets, the game manager lookup and the update manager.
 * Small private components such as Ticker and Counter call the timing helpers from FixedUpdate and
 * record the answers. Tests set the fixed step and frame length so that the number of steps per
 * frame is known, then compare the records with values worked out by hand.
 */
using Game.Core;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class FrameworkBasesTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    private sealed class Ticker : Behaviour
    {
        public SlowUpdateProc Proc = null!;
        public List<int> FiredOnCalls = [];
        public List<float> Deltas = [];
        public float Period = 1f;
        private int calls;

        /// <summary>
        /// The callback reads Proc when it runs, not when the lambda is made, so it can use the
        /// object whose constructor receives it.
        /// </summary>
        protected override void Awake() => Proc = new SlowUpdateProc(() =>
        {
            FiredOnCalls.Add(calls);
            Deltas.Add(Proc.DeltaTime);
        }, Period);

        protected override void FixedUpdate()
        {
            // Counted before the timer is asked, so recorded call numbers start at 1.
            calls++;
            Proc.ProceedOnFixedUpdate();
        }
    }

    /// <summary>
    /// Call n happens (n - 1) * 0.25 s after the first. With a period of 0.6 the due times 0, 0.6,
    /// 1.2 and 1.8 fall to the next step, at 0, 0.75, 1.25 and 2.0, which are calls 1, 4, 6 and 9.
    /// Lateness is not added up: counting from the late 0.75 would give call 7 instead of 6. A
    /// period of 0 fires on every call.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1, 5, 9 })]
    [InlineData(0f, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(0.6f, new[] { 1, 4, 6, 9 })]
    public void SlowUpdate_FiresAtOnce_ThenOncePerPeriodOnAverage(float period, int[] expected)
    {
        engine.Time.FixedDeltaTime = 0.25f;
        var o = new SceneObject("T");
        var ticker = o.AddComponent<Ticker>();
        // Awake has already built the timer with the default period by now, so the case's period
        // is set on the timer itself; changing the Period field would come too late.
        ticker.Proc.UpdateTime = period;
        engine.Frames(10, 0.25f);
        Assert.Equal(expected, ticker.FiredOnCalls);
    }

    [Fact]
    public void SlowUpdate_DeltaTime_IsTheTimeRunDownSinceTheLastCallback()
    {
        engine.Time.FixedDeltaTime = 0.25f;
        var ticker = new SceneObject("T").AddComponent<Ticker>();
        engine.Frames(5, 0.25f);
        // The callbacks come on calls 1 and 5. The first one also reports a full period of 1,
        // although no earlier callback exists to measure from.
        Assert.Equal([1f, 1f], ticker.Deltas);
    }

    [Fact]
    public void MainThreadQueue_RunsAtMostRunsPerFrame_OldestFirst()
    {
        var queue = new SceneObject("Queue").AddComponent<MainThreadExecuter>();
        Assert.Same(queue, MainThreadExecuter.Instance);
        var ran = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Each lambda needs its own copy; capturing the loop variable would make all of them
            // add its final value.
            int n = i;
            queue.Run(() => ran.Add(n));
        }
        engine.Frame();
        // Five per frame is the default limit, so 12 entries take three frames: 5, 5 and 2.
        Assert.Equal([0, 1, 2, 3, 4], ran);
        engine.Frame();
        Assert.Equal(10, ran.Count);
        engine.Frame();
        Assert.Equal(Enumerable.Range(0, 12), ran);
    }

    [Fact]
    public void MainThreadQueue_TakesWorkFromOtherThreads_AndAFailureLeavesTheRestForNextFrame()
    {
        var queue = new SceneObject("Queue").AddComponent<MainThreadExecuter>();
        var ran = new List<int>();
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                MainThreadExecuter.Instance!.Run(() =>
                {
                    // This runs inside the queue, where a failure is logged and ends the frame's
                    // work, so a wrong thread would show up as a short count below.
                    Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                    ran.Add(t);
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Four threads with 50 entries each are all waiting, and none has run, because no frame
        // has been stepped since they were queued.
        Assert.Equal(200, queue.Pending);
        queue.RunsPerFrame = 1000;
        engine.Frame();
        Assert.Equal(200, ran.Count);

        // The limit is still 1000 here, so it is the exception that stops the frame after -1. The
        // failed entry is logged once and dropped, and -2 runs in the next frame.
        queue.Run(() => ran.Add(-1));
        queue.Run(() => throw new InvalidOperationException("ad callback failed"));
        queue.Run(() => ran.Add(-2));
        engine.Frame();
        Assert.Equal(-1, ran[^1]);
        Assert.Equal(1, engine.Log.ErrorCount);
        engine.Frame();
        Assert.Equal(-2, ran[^1]);
    }

    [Fact]
    public void MainThreadQueue_ASecondOneDestroysItself_AndTheFirstSurvivesSceneLoads()
    {
        engine.Scenes.Register("Next", _ => { });
        var first = new SceneObject("Queue").AddComponent<MainThreadExecuter>();
        var second = new SceneObject("Queue2").AddComponent<MainThreadExecuter>();
        engine.Frame();
        // A scene object tests as false once it is destroyed, so this checks removal and not a
        // missing reference.
        Assert.False(second.SceneObject);
        engine.Scenes.LoadSceneNow("Next");
        Assert.True(first.SceneObject);
        Assert.Same(first, MainThreadExecuter.Instance);
    }

    private sealed class Audio : Singleton<Audio>
    {
    }

    [Fact]
    public void Singleton_IsFoundOrCreated_AndStaysNullOnceDestroyed()
    {
        var created = Singleton<Audio>.Instance!;
        // Nothing was in the scene, so the first access creates the object and names it after the
        // nested type.
        Assert.Equal("(singleton) FrameworkBasesTests+Audio", created.Name);
        Assert.Same(created, Singleton<Audio>.Instance);
        var duplicate = new SceneObject("Dup").AddComponent<Audio>();
        engine.Frame();
        Assert.False(duplicate.SceneObject);
        Assert.True(Singleton<Audio>.InstanceExists);
        // Destroying the registered instance is final here: the next access gives null instead of
        // creating a replacement.
        engine.DestroyImmediate(created.SceneObject);
        Assert.Null(Singleton<Audio>.Instance);
    }

    private sealed class Names : BaseListScriptable<string>
    {
        public Names(List<string>? details) : base(details)
        {
        }
    }

    [Fact]
    public void ListAsset_AddDoesNothingWithoutAList()
    {
        // A null list is accepted: it counts as empty, and Add is ignored instead of throwing.
        var none = new Names(null);
        none.Add("a");
        Assert.Equal(0, none.Count);
        var some = new Names(["a"]);
        some.Add("b");
        Assert.Equal("b", some[1]);
        some.Clear();
        Assert.Equal(0, some.Count);
    }

    private sealed class Counter : Behaviour
    {
        public OneFrameFixedUpdate Frames = null!;
        public List<bool> Answers = [];

        protected override void Awake() => Frames = new OneFrameFixedUpdate();

        protected override void FixedUpdate() => Answers.Add(Frames.IsSameFrameCountFrame());
    }

    [Fact]
    public void OneFrameFixedUpdate_CountsTheStepsOfOneFrame()
    {
        engine.Time.FixedDeltaTime = 0.02f;
        var counter = new SceneObject("C").AddComponent<Counter>();
        engine.Frame(0.06f);
        // One frame of 0.06 s holds three fixed steps of 0.02 s. The first step sees a new frame
        // and answers false, the other two answer true, and the count reaches 3.
        Assert.Equal([false, true, true], counter.Answers);
        Assert.Equal(3, counter.Frames.FixedCounts);
        // Unlike IsSameFrameCountFrame, this query leaves the count alone while the frame is the
        // same.
        Assert.True(counter.Frames.IsSameFrame());
        Assert.Equal(3, counter.Frames.FixedCounts);
        // The frame is too short for another fixed step, so the query below is the first to notice
        // the new frame; it answers false and restarts the count at 1.
        engine.Frame(0.001f);
        Assert.False(counter.Frames.IsSameFrame());
        Assert.Equal(1, counter.Frames.FixedCounts);
    }

    [Fact]
    public void GameManager_IsTheFirstFound()
    {
        // Unlike the singleton above, the lookup creates nothing, so it gives null until a manager
        // is in the scene.
        Assert.Null(GameManager.Instance);
        var manager = new SceneObject("GM").AddComponent<GameManager>();
        Assert.Same(manager, GameManager.Instance);
        Assert.False(GameManager.ShowDebugs);
    }

    [Fact]
    public void UpdateManager_MovesTheUnitsThatWantUpdates()
    {
        var container = new UpdateContainer();
        container.Enable();
        var a = new SceneObject("A");
        var unitA = a.AddComponent<SimpleUnit>();
        unitA.m_Container = container;
        container.Add(unitA);
        // Adding the same unit again must have no effect, or it would be listed twice and could be
        // moved twice in a frame.
        container.Add(unitA);
        var manager = new SceneObject("M").AddComponent<UpdateManager>();
        manager.m_container = container;
        unitA.velocity = new System.Numerics.Vector3(1, 0, 0);
        engine.Frame(0.25f);
        Assert.Equal(1, container.Count);
        // A velocity of 1 over 0.25 s moves the unit by 0.25. The second frame must leave it
        // there, because an inactive unit does not want updates although it is still in the
        // container.
        Assert.Equal(0.25f, a.Transform.Position.X, 4);
        a.SetActive(false);
        engine.Frame(0.25f);
        Assert.Equal(0.25f, a.Transform.Position.X, 4);
    }
}
