using System.Collections;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Tests;

/// <summary>A headless engine with an in-memory store and a fixed seed; one per test.</summary>
public static class TestEngine
{
    public static Engine Create(int seed = 1) => new(EngineOptions.ForTests(seed));

    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Waits for <paramref name="wait"/> the way game code does, from a routine, stepping frames (with short real
    /// pauses, since replies arrive on other threads) until the routine resumes or ten seconds pass.
    /// </summary>
    public static void Await(Engine engine, IYieldInstruction wait)
    {
        var host = new SceneObject("host").AddComponent<Host>();
        bool resumed = false;
        IEnumerator Wait()
        {
            yield return wait;
            resumed = true;
        }
        host.StartCoroutine(Wait());
        var until = Environment.TickCount64 + 30_000; // generous: a loaded machine answers slowly, a hang still ends
        while (!resumed && Environment.TickCount64 < until)
        {
            engine.Frame();
            Thread.Sleep(2);
        }
        Assert.True(resumed, "the routine never resumed");
    }

    /// <summary>
    /// Bytes allocated on this thread by <paramref name="action"/>: the least of three runs, because a one-off of
    /// the runtime (a method compiled again, a cache filled) lands in one run while a real allocation shows in all.
    /// <paramref name="setUp"/>, when given, runs before each run and is not counted.
    /// </summary>
    public static long LeastAllocated(Action action, Action? setUp = null)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            setUp?.Invoke();
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
