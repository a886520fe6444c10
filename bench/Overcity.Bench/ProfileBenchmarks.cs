/*
 * Times BaseProfile's store and resolve calls on two keys, one holding an int and one a flat
 * object, both written in setup before anything is measured.
 */
using BenchmarkDotNet.Attributes;
using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>Storing and reading back one profile value: an int and a record of 20 fields.</summary>
[MemoryDiagnoser]
public class ProfileBenchmarks
{
    private Engine.Engine engine = null!;
    private readonly Record20 record = new();

    public sealed class Record20
    {
        public int I0 = 1, I1 = 2, I2 = 3, I3 = 4, I4 = 5;
        public float F0 = 0.1f, F1 = 0.5f, F2 = 1f, F3 = 2.5f, F4 = 100f;
        public double D0 = 0.25, D1 = 1e20, D2 = 3, D3 = -4, D4 = 5.5;
        /// <summary>
        /// The é in S4 is outside ASCII and takes two bytes in UTF-8, unlike the other letters.
        /// </summary>
        public string S0 = "alpha", S1 = "beta", S2 = "gamma", S3 = "delta", S4 = "épsilon";
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        // BenchmarkDotNet runs setup separately for each benchmark, so the resolve benchmarks
        // cannot rely on a store benchmark having written their keys.
        BaseProfile.StoreValue(42, "Int");
        BaseProfile.StoreValue(record, "Record");
    }

    [Benchmark]
    public void StoreInt() => BaseProfile.StoreValue(42, "Int");

    /// <summary>
    /// Returning the value lets BenchmarkDotNet consume it, so the read is not optimised away.
    /// </summary>
    [Benchmark]
    public int ResolveInt() => BaseProfile.ResolveValue("Int", 0);

    [Benchmark]
    public void StoreRecord() => BaseProfile.StoreValue(record, "Record");

    [Benchmark]
    public Record20 ResolveRecord() => BaseProfile.ResolveValue<Record20>("Record", null!);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
