/*
 * Measures three independent services in one headless scene: sector lookups, a target search pass
 * and a translation. Setup creates the managers, takes the search targets from a pool and
 * initialises the search before its first pass. It ends by calling two of the benchmarks once, so
 * their first-call costs fall outside the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// The per-update reads of the sector grid (goal: no allocation), a pass of the nearest-target search over
/// 200 pooled objects (goal: no allocation) and the translation of a joined text.
/// </summary>
[MemoryDiagnoser]
public class CoreServiceBenchmarks
{
    private Engine.Engine engine = null!;
    private SectorManager grid = null!;
    private SearchProcess<Behaviour> search = null!;
    /// <summary>
    /// Reused between calls: clearing a list keeps its capacity, so refilling allocates only if the
    /// count outgrows it.
    /// </summary>
    private readonly List<int> sectors = new(32);

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Overcity.Engine.Rendering.Camera>();
        grid = new SceneObject("Sectors").AddComponent<SectorManager>();
        var pools = new SceneObject("Pools").AddComponent<PoolManager>();
        var target = new Template("Target", root => root.AddComponent<Marker>());
        // The pool starts empty and its maximum of 250 leaves room for the 220 objects taken
        // below.
        pools.InitCustomConfig(new PoolManager.PoolConfig { Prefab = target, InitialCount = 0, MaximumCount = 250 });
        for (int i = 0; i < 220; i++)
        {
            // Spreads the targets over a 500 by 500 area: number 200 stands at x = 600 % 500 =
            // 100, z = 1400 % 500 = 400.
            pools.GetFromPool(target, new Vector3(i * 3 % 500, 0f, i * 7 % 500), Quaternion.Identity);
        }
        search = new SearchProcess<Behaviour>();
        search.Initialize();
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Sectors();
        SearchPass();
    }

    public sealed class Marker : Behaviour
    {
    }

    [Benchmark]
    public int Sectors()
    {
        sectors.Clear();
        grid.GetAllActiveSectorsNonAlloc(sectors);
        // Adding the count to the sector number makes the result depend on both reads.
        return grid.GetSector(new Vector3(120f, 0f, -40f)) + sectors.Count;
    }

    [Benchmark]
    public void SearchPass() => search.Processing();

    [Benchmark]
    public string Translate() => LocalizationManager.Instance!.Translate("Pause~ ~Loading");

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
