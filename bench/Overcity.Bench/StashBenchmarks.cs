using BenchmarkDotNet.Attributes;
using Game.Content;
using Game.GlobalComponent;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// The stash's pass when the viewer crosses a sector border in the full city: three sectors come on and three go
/// off (goal: under 2 ms for the pass).
/// </summary>
[MemoryDiagnoser]
public class StashBenchmarks
{
    private Engine.Engine engine = null!;
    private StashManager stash = null!;
    private readonly int[] leaving = [33, 43, 53];
    private readonly int[] coming = [36, 46, 56];

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.City();
        engine.Frames(2);
        stash = StashManager.Instance!;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void CrossSectorBorder()
    {
        stash.SectorsToStash(leaving);
        stash.SectorsToUnstash(coming);
        stash.SectorsToStash(coming);
        stash.SectorsToUnstash(leaving);
    }
}
