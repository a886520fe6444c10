using BenchmarkDotNet.Attributes;
using Overcity.Engine.Logging;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// The save store on SQLite as the profile uses it: one value set and saved at once, and reads of a key. The store
/// holds a profile-sized set of keys so reads and writes see a realistic table.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private const int ProfileKeys = 200;

    private string folder = "";
    private SqliteKeyValueStore store = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "overcity-bench-" + Guid.NewGuid().ToString("N"));
        store = SqliteKeyValueStore.Open(Path.Combine(folder, KeyValueStores.FileName), EngineLog.Silent());
        for (int i = 0; i < ProfileKeys; i++)
        {
            store.SetString("v1_3_key" + i, new string('x', 120));
        }
        store.SetString("v1_3_coins", "1200");
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A changed value written through to the file in its own transaction.</summary>
    [Benchmark]
    public void SetAndSave()
    {
        store.SetInt("v1_3_coins", ++counter);
        store.Save();
    }

    [Benchmark]
    public string GetString() => store.GetString("v1_3_key17");

    [Benchmark]
    public int GetInt() => store.GetInt("v1_3_coins");
}
