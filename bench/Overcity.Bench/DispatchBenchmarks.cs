/*
 * Fills a scene with objects that each carry one behaviour whose update only increments a counter,
 * then times whole frames, so the cost is mostly that of calling them.
 */
using BenchmarkDotNet.Attributes;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>The cost of one frame's callbacks for many active behaviours (goal: 10,000 under 1 ms).</summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    private Engine.Engine engine = null!;

    [Params(10_000)]
    public int Behaviours { get; set; }

    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        for (int i = 0; i < Behaviours; i++)
        {
            new SceneObject("t" + i).AddComponent<Ticker>();
        }
        // Runs one frame up front, so that work done only on a behaviour's first frame is not
        // measured.
        engine.Frame();
    }

    [Benchmark]
    public void Frame() => engine.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
