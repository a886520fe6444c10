using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Content;
using Game.Navigation;
using Game.Traffic;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// A GPS route corner to corner across the city on its car road graph (goal: under 1 ms and nothing allocated once
/// warm): a route to an unchanged goal from a moving start walks the cached labels; a new goal labels the graph anew.
/// </summary>
[MemoryDiagnoser]
public class GpsBenchmarks
{
    private Engine.Engine engine = null!;
    private readonly GPSManager.GPSLine line = new() { isQwestLine = true };
    private readonly Vector3 from = new(-440f, 0f, -440f);
    private readonly Vector3 to = new(440f, 0f, 440f);
    private readonly Vector3 otherGoal = new(440f, 0f, -440f);
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.City();
        engine.Frames(11 * 60);
        var points = TrafficManager.Instance.m_RoadMapCars!.Points.ToArray();
        var search = new AlgorithmDijkstra();
        search.Init(points, true);
        line.PathFinderForLine = search;
        line.TargetPos = to;
        GPSCalculator.CalculatePath(line, true, from);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public int RouteAcrossTheCity_MovingStart()
    {
        // The player moves along the first street; the goal stays.
        step = (step + 1) % 4;
        GPSCalculator.CalculatePath(line, true, from + new Vector3(step * 30f, 0f, 0f));
        return line.PathArray?.Length ?? 0;
    }

    [Benchmark]
    public int RouteAcrossTheCity_NewGoal()
    {
        step ^= 1;
        line.TargetPos = step == 0 ? to : otherGoal;
        GPSCalculator.CalculatePath(line, true, from);
        return line.PathArray?.Length ?? 0;
    }
}
