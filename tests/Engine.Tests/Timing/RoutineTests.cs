/*
 * Exercises routines and delayed calls by stepping an engine frame by frame with chosen frame
 * lengths, then checking logs and counters. It covers when a routine resumes for different waits,
 * what stops it, and when a finished handle may be used again. Setup supplies an engine and a host
 * component to start routines on; Record and Steps are the routines whose progress is observed.
 * StartCoroutine itself runs the first step, so counts include one step taken before any frame.
 */
using System.Collections;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Tests.Timing;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The caller owns the engine and must dispose it, which the tests do with a discard-like using
    /// variable.
    /// </summary>
    private static (Engine Engine, Host Host) Setup()
    {
        var engine = TestEngine.Create();
        var host = new SceneObject("host").AddComponent<Host>();
        return (engine, host);
    }

    /// <summary>
    /// Nothing is logged until the routine is first stepped, since calling an iterator only creates
    /// it. One stopped during its wait leaves a begin without an end.
    /// </summary>
    private static IEnumerator Record(List<string> log, object? wait, string name = "r")
    {
        log.Add($"{name}:begin");
        yield return wait;
        log.Add($"{name}:end");
    }

    [Fact]
    public void Routine_RunsAtOnceToItsFirstYield_AndResumesTheNextFrame()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        host.StartCoroutine(Record(log, null));
        Assert.Equal(["r:begin"], log);
        engine.Frame();
        Assert.Equal(["r:begin", "r:end"], log);
    }

    [Fact]
    public void GameSeconds_FreezeAtTimeScaleZero_RealSecondsDoNot()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        host.StartCoroutine(Record(log, new WaitForSeconds(0.5f), "game"));
        host.StartCoroutine(Record(log, new WaitForSecondsRealtime(0.5f), "real"));
        engine.Time.TimeScale = 0f;
        // 40 frames of 0.02 s make 0.8 s, past the 0.5 s wait in real seconds, while game time
        // adds up to zero.
        engine.Frames(40, 0.02f);
        Assert.Contains("real:end", log);
        Assert.DoesNotContain("game:end", log);
        engine.Time.TimeScale = 1f;
        // 24 frames give 0.48 s of game time, just short of 0.5; the two after them reach 0.52.
        // Stopping on either side of the limit avoids depending on float rounding at exactly 0.5.
        engine.Frames(24, 0.02f);
        Assert.DoesNotContain("game:end", log);
        engine.Frames(2, 0.02f);
        Assert.Contains("game:end", log);
    }

    [Fact]
    public void EndOfFrame_RunsWhilePaused_AfterTheFrameUpdate()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Time.TimeScale = 0f;
        int passes = 0;
        IEnumerator Typing()
        {
            var wait = new WaitForEndOfFrame();
            // Never ends by itself, so the count of passes equals the number of frame ends
            // reached: 5 frames, 5 passes.
            while (true)
            {
                yield return wait;
                passes++;
            }
        }
        host.StartCoroutine(Typing());
        engine.Frames(5);
        Assert.Equal(5, passes);
    }

    [Fact]
    public void FixedUpdateWait_ResumesInThePhysicsStep()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        bool inStep = false;
        IEnumerator Step()
        {
            yield return new WaitForFixedUpdate();
            // Read inside the routine at the moment it resumes, because the flag describes the
            // current phase and would say nothing once the frame is over.
            inStep = engine.Time.InFixedTimeStep;
        }
        host.StartCoroutine(Step());
        engine.Frame(0.02f);
        Assert.True(inStep);
    }

    [Fact]
    public void ConditionsNestedRoutinesAndAsyncLoads_AreWaitedFor()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        engine.Scenes.Register("Next", _ => new SceneObject("in next"));
        bool flag = false;
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Record(log, null, "nested");
            var load = engine.Scenes.LoadSceneAsync("Next", LoadSceneMode.Additive);
            yield return load;
            log.Add($"loaded {load.Progress}");
        }
        host.StartCoroutine(Outer());
        engine.Frames(3);
        Assert.Empty(log);
        flag = true;
        // Five frames leave room for the condition, the nested routine's one-frame wait and the
        // load. The log's order shows that the outer routine went on only after each had finished.
        engine.Frames(5);
        Assert.Equal(["flag", "nested:begin", "nested:end", "loaded 1"], log);
    }

    [Fact]
    public void Routines_EndWithTheirComponentOrDeactivation_AndCanBeStopped()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var log = new List<string>();
        var a = host.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "a"));
        host.StartCoroutine(Record(log, new WaitForSeconds(0.1f), "b"));
        host.StopCoroutine(a);
        Assert.False(a.IsRunning);
        // Ends b through its object, whereas a was stopped by its handle. The 0.4 s that follow
        // exceed both 0.1 s waits, so a survivor would have logged its end.
        host.SceneObject.SetActive(false);
        engine.Frames(20, 0.02f);
        Assert.Equal(["a:begin", "b:begin"], log);
    }

    [Fact]
    public void InvokeAndInvokeRepeating_CallAfterTheDelay_AndCancel()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        int once = 0, repeated = 0;
        host.Invoke(() => once++, 0.1f);
        host.InvokeRepeating(() => repeated++, 0f, 0.1f);
        engine.Frames(26, 0.02f); // 0.52 s
        Assert.Equal(1, once);
        // With no delay and a 0.1 s interval, the calls fall due at 0, 0.1, 0.2, 0.3, 0.4 and 0.5
        // s, which makes six within 0.52 s.
        Assert.Equal(6, repeated);
        host.CancelInvoke();
        engine.Frames(20, 0.02f);
        Assert.Equal(6, repeated);
    }

    // A routine kept and run again: two waits at the end of a frame, counting its steps.
    private sealed class Steps : IEnumerator
    {
        private readonly WaitForEndOfFrame wait = new();
        private int at;

        /// <summary>
        /// Adds up over all runs, as Again resets only the position.
        /// </summary>
        public int Taken { get; private set; }

        public object? Current => wait;

        /// <summary>
        /// Returns the same object rewound, so a new run needs no new iterator.
        /// </summary>
        public Steps Again()
        {
            at = 0;
            return this;
        }

        public bool MoveNext()
        {
            // Returns true, true, then false: a full run is three calls, the last of which ends
            // it.
            Taken++;
            return ++at <= 2;
        }

        public void Reset() => at = 0;
    }

    [Fact]
    public void AFinishedHandleStartedAgain_IsTheSameHandle_RunsTheRoutineAfresh_AndAllocatesNothing()
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var steps = new Steps();
        var handle = new Routine(host);
        Assert.False(handle.IsRunning);
        Assert.Same(handle, host.StartCoroutine(steps.Again(), handle));
        Assert.True(handle.IsRunning);
        // The first step was taken at the start and two frames bring the rest; the third frame
        // would expose a step too many.
        engine.Frames(3);
        Assert.False(handle.IsRunning);
        Assert.Equal(3, steps.Taken);

        // The action runs three times, reusing the routine, its wait and the handle. The run above
        // has already been through this path once.
        long allocated = TestEngine.LeastAllocated(() =>
        {
            handle = host.StartCoroutine(steps.Again(), handle);
            engine.Frames(3);
        });

        Assert.Equal(0, allocated);
        Assert.False(handle.IsRunning);
        // Each run took its three steps, one a frame, no more: 3 + 3 runs of 3.
        Assert.Equal(12, steps.Taken);
    }

    /// <summary>
    /// The states in which a handle passed to StartCoroutine must be left alone and a new one
    /// returned.
    /// </summary>
    public enum Holder
    {
        StillRunning,
        StoppedButStillListed,
        AnotherOwner,
        ADelayedCall,
    }

    [Theory]
    [InlineData(Holder.StillRunning)]
    [InlineData(Holder.StoppedButStillListed)]
    [InlineData(Holder.AnotherOwner)]
    [InlineData(Holder.ADelayedCall)]
    public void AHandleThatIsNotFree_IsNotTakenOver_AndEachRoutineStepsOnceAFrame(Holder holder)
    {
        var (engine, host) = Setup();
        using var _ = engine;
        var other = new SceneObject("other").AddComponent<Host>();
        var first = new Steps();
        int called = 0;
        // The last arm serves both cases that start a routine on this host, so first has taken one
        // step already.
        var old = holder switch
        {
            Holder.AnotherOwner => new Routine(other),
            Holder.ADelayedCall => host.Invoke(() => called++, 0f),
            _ => host.StartCoroutine(first.Again()),
        };
        if (holder == Holder.ADelayedCall)
        {
            // Lets the zero-delay call fire, so the handle is refused although it is no longer
            // running.
            engine.Frame();
            Assert.False(old.IsRunning);
        }
        if (holder == Holder.StoppedButStillListed)
        {
            // No frame passes between this stop and the new start, which is what sets this case
            // apart from a handle whose routine has finished.
            host.StopCoroutine(old);
        }
        var second = new Steps();

        var started = host.StartCoroutine(second.Again(), old);

        Assert.NotSame(old, started);
        Assert.Same(host, started.Owner);
        // Enough for second to finish, and for first too if it still runs: one step at the start
        // plus two in frames gives 3.
        engine.Frames(3);
        Assert.Equal(3, second.Taken);
        Assert.False(started.IsRunning);
        // The routine the old handle ran goes on as it was: on to its end, or stopped where it was stopped.
        Assert.Equal(holder switch { Holder.StillRunning => 3, Holder.StoppedButStillListed => 1, _ => 0 }, first.Taken);
        // The delayed call fired once in the frame before the new start and must not fire again.
        Assert.Equal(holder == Holder.ADelayedCall ? 1 : 0, called);
    }
}
