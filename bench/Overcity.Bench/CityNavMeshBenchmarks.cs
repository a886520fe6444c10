using BenchmarkDotNet.Attributes;
using Game.Content;
using Game.Content.City;
using Game.Navigation;

namespace Overcity.Bench;

/// <summary>
/// Laying the whole city's walkable grid from its layout, as the city does when it loads (goal: well inside the
/// cold start, under 100 ms).
/// </summary>
[MemoryDiagnoser]
public class CityNavMeshBenchmarks
{
    private readonly CityLayout layout = CityLayout.Generate(GameScenes.CitySeed);

    [Benchmark]
    public int Bake() => CityNavMesh.Bake(layout).CellCount;
}
