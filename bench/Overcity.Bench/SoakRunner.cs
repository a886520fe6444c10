using System.Globalization;
using Game.GlobalComponent;
using Overcity.App;
using Overcity.App.Sandboxes;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// Plays the city for ten simulated minutes at a fixed 60 Hz step with the soak controller driving the hero, then
/// checks that nothing went wrong on the way: no error logged, the managed heap about as small as at minute two,
/// each pool no larger than then (--report-pools only lists the ones that grew) and no network request sent.
/// Prints the state hash for a second run to compare with; exits 1 when a check fails.
/// </summary>
public static class SoakRunner
{
    public const int TenMinutes = 36_000;
    public const int MinuteTwo = 7_200;

    /// <summary>How far the heap may be above its size at minute two: a little slack for caches the city keeps.</summary>
    public const long HeapSlackBytes = 4L << 20;
    public const double HeapSlackShare = 0.10;

    public static int Run(string[] args)
    {
        int frames = TenMinutes, seed = 7, reference = MinuteTwo;
        bool strictPools = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--strict-pools":
                    // The default: any pool larger at the end than at the reference frame fails the soak.
                    strictPools = true;
                    break;
                case "--report-pools":
                    // Pools larger at the end are only listed (while looking into a pool that grows).
                    strictPools = false;
                    break;
                case "--reference":
                    reference = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}");
                    return 2;
            }
        }
        reference = Math.Min(reference, frames);

        using var engine = new Engine.Engine(new EngineOptions
        {
            Seed = seed,
            Store = new MemoryKeyValueStore(),
            Headless = true,
            // The quest keys of the controller are developer aids.
            IsDebugBuild = true,
            LoggerFactory = Engine.Logging.EngineLog.CreateConsoleFactory(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        SceneCatalog.Register(engine);
        GoOffline(engine);
        engine.Scenes.LoadSceneNow(SoakSandbox.SceneName);

        var counts = new List<PoolCount>();
        Dictionary<string, int>? poolsThen = null;
        long heapThen = 0;
        var legsSeen = new SortedSet<string>();

        SoakTour? tour = null;
        for (int frame = 1; frame <= frames; frame++)
        {
            engine.Frame(1f / 60f);
            tour ??= engine.FindObjectOfType<SoakTour>();

            if (tour is not null)
            {
                var (leg, kind) = tour.Current;
                legsSeen.Add(leg == SoakLeg.Vehicle ? kind.ToString() : leg.ToString());
            }
            if (frame % 3600 == 0 || frame == reference)
            {
                long heap = FullCollection();
                PoolManager.Instance.GetPoolCounts(counts);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"minute {frame / 3600.0:0.#}: heap {heap / 1048576.0:0.0} MB  pooled {counts.Sum(c => c.Total)} in {counts.Count} pools  errors {engine.Log.ErrorCount}"));
                if (frame == reference)
                {
                    poolsThen = counts.ToDictionary(c => c.Name, c => c.Total);
                    heapThen = heap;
                }
            }
        }

        var failures = new List<string>();
        if (engine.Log.ErrorCount > 0)
        {
            failures.Add($"{engine.Log.ErrorCount} errors logged; the last: {engine.Log.LastError}");
        }
        long heapNow = FullCollection();
        PoolManager.Instance.GetPoolCounts(counts);
        int grown = 0, newer = 0;
        foreach (var c in counts)
        {
            int peak = PoolManager.Instance.PeakInUse(c.Name);
            if (poolsThen is not null && !poolsThen.ContainsKey(c.Name))
            {
                // First used after the reference frame (a vehicle first damaged, a kind of car first opened
                // later in this run): held to what its own demand and one refill make, so it must not grow on.
                newer++;
                string line = $"pool {c.Name} first made after frame {reference}: {c.Total} ({c.InUse} in use, {c.Vacant} vacant, at most {peak} out at once)";
                if (strictPools && c.Total > peak + PoolManager.RefillCount)
                {
                    failures.Add(line + $", more than its demand and one refill ({peak + PoolManager.RefillCount})");
                }
                else
                {
                    Console.WriteLine("POOL NEW: " + line);
                }
                continue;
            }
            int then = poolsThen?.GetValueOrDefault(c.Name) ?? 0;
            if (c.Total > then)
            {
                string line = $"pool {c.Name} grew from {then} at frame {reference} to {c.Total} ({c.InUse} in use, {c.Vacant} vacant, at most {peak} out at once)";
                grown++;
                if (strictPools)
                {
                    failures.Add(line);
                }
                else
                {
                    Console.WriteLine("POOL GREW: " + line);
                }
            }
        }
        int requests = engine.Net.RequestsSent;
        Console.WriteLine($"Network requests sent: {requests}");
        if (requests > 0)
        {
            failures.Add($"{requests} network requests were sent; the soak plays offline");
        }
        long allowed = heapThen + Math.Max(HeapSlackBytes, (long)(heapThen * HeapSlackShare));
        if (heapNow > allowed)
        {
            failures.Add(string.Create(CultureInfo.InvariantCulture,
                $"the managed heap grew from {heapThen / 1048576.0:0.0} MB at frame {reference} to {heapNow / 1048576.0:0.0} MB (at most {allowed / 1048576.0:0.0} MB allowed)"));
        }

        Console.WriteLine($"State hash: {engine.StateHash()}");
        Console.WriteLine($"Legs played: {tour?.LegsPlayed ?? 0} ({string.Join(", ", legsSeen)})");
        foreach (var line in tour?.Summaries ?? [])
        {
            Console.WriteLine("  " + line);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Soak of {frames} frames, seed {seed}: {engine.Log.ErrorCount} errors logged; {counts.Sum(c => c.Total)} pooled (frame {reference}: {poolsThen?.Values.Sum() ?? 0}), {grown} pools larger than then, {newer} first made later; heap {heapNow / 1048576.0:0.0} MB (frame {reference}: {heapThen / 1048576.0:0.0} MB)"));
        if (failures.Count > 0)
        {
            foreach (var failure in failures)
            {
                Console.Error.WriteLine("SOAK FAILED: " + failure);
            }
            return 1;
        }
        Console.WriteLine("Soak passed");
        return 0;
    }

    /// <summary>
    /// Leaves the network services without an address, so the city asks nothing of the outside world: the
    /// cross-promotion sends nothing, the content bundle is never fetched and network time is not asked (its
    /// replies would also come at moments that differ from run to run).
    /// </summary>
    private static void GoOffline(Engine.Engine engine)
    {
        engine.MakeCurrent();
        Game.UI.PromotionSettings.Current.Url = "";
        Game.AssetBundle.ContentBundleSettings.Current.Url = "";
        Game.Core.TimeServiceSettings.Current.BaseAddress = "";
        Console.WriteLine("Offline: no address for the cross-promotion, the content bundle or network time");
    }

    /// <summary>The managed heap's size after a full, compacting collection with the finalizers run.</summary>
    private static long FullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
