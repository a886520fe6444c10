/*
 * Measures a PoolManager round trip: setup registers a small template and runs the measured method
 * once, then each call takes one instance and gives it back, so the same pool serves call after
 * call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.GlobalComponent;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>One take and return from a warm pool (goal: no allocation).</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private Engine.Engine engine = null!;
    private PoolManager pools = null!;
    private Template template = null!;

    public sealed class Shot : Behaviour, IInitable
    {
        public int Inits;

        public void Init() => Inits++;

        public void DeInit()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        pools = new SceneObject("Pools").AddComponent<PoolManager>();
        template = new Template("Shot", root =>
        {
            root.AddComponent<Shot>();
            root.CreateChild("Trail");
        });
        pools.InitPoolingPrefab(template, 4);
        // Runs the measured path once, so that work done only on a first take or return stays out
        // of the figures.
        TakeAndReturn();
    }

    [Benchmark]
    public void TakeAndReturn()
    {
        var shot = pools.GetFromPool(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Without this return each call would leave one more shot out of the pool.
        pools.ReturnToPool(shot);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
