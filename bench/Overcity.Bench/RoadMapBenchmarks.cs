using BenchmarkDotNet.Attributes;
using Game.Traffic;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// What a traffic driver asks of the city's car graph at the end of every segment: the next segment and its
/// lane ends (goal: well under a microsecond, nothing allocated); and the map screen's full nearest-point search.
/// </summary>
[MemoryDiagnoser]
public class RoadMapBenchmarks
{
    private Engine.Engine engine = null!;
    private TrafficManager manager = null!;
    private RoadMap map = null!;
    private RoadMapPoint from = null!;
    private RoadMapPoint to = null!;
    private int line = 1;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        manager = new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        map = manager.m_RoadMapCars!;
        from = map[0];
        to = map[from.links[0]];
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public System.Numerics.Vector3 NextSegmentAndLane()
    {
        manager.GetNextRoute(map, ref from, ref to, ref line);
        manager.CalcTargetPoint(map, from, to, line, out var start, out var end);
        return end - start;
    }

    [Benchmark]
    public RoadMapPoint? ClosestRoadPointFullSearch() => manager.FindClosestRoadPointFullSearch(new System.Numerics.Vector3(123f, 0f, -77f));
}
