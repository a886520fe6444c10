using System.Diagnostics;
using System.Globalization;
using Overcity.App;
using Overcity.Engine;
using Overcity.Engine.Raylib;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>Plays a scene frame by frame at a fixed 60 Hz step and reports what each frame cost.</summary>
public static class FrameRunner
{
    public static int Run(string[] args)
    {
        // The city by default: the crowd and the quality levels are measured in it, not on the menu.
        string scene = Game.Content.GameScenes.Game;
        int frames = 1200, warmup = 300, maxWarmup = DefaultMaxWarmupFrames;
        int crowd = 0, cars = 0, traffic = 0;
        Game.Core.QualityLvls? quality = null;
        bool window = false;
        string? screenshot = null;
        bool lodPair = false;
        bool localServices = false;
        bool allocationTypes = false;
        bool allocationSites = false;
        bool passTimes = false;
        float[]? pose = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene":
                    scene = args[++i];
                    break;
                case "--frames":
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--warmup":
                    warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--max-warmup":
                    // Drawn frames under a loaded software renderer take long enough that the default cap is minutes.
                    maxWarmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--crowd":
                    crowd = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--traffic":
                    traffic = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--cars":
                    cars = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--quality":
                    quality = ParseQuality(args[++i]);
                    break;
                case "--window":
                    window = true;
                    break;
                case "--local-services":
                    localServices = true;
                    break;
                case "--screenshot":
                    screenshot = args[++i];
                    break;
                case "--alloc-types":
                    // Lists what the measured frames allocated, by type (sampled about every 100 KB).
                    allocationTypes = true;
                    break;
                case "--alloc-sites":
                    // Lists what the measured frames allocated, by site: each behaviour type's callbacks, module
                    // hook, routine step, physics callback and stage of the physics step.
                    allocationSites = true;
                    break;
                case "--pass-times":
                    // Waits for the driver after each pass and prints what each one took.
                    passTimes = true;
                    break;
                case "--lod-pair":
                    lodPair = true;
                    break;
                case "--camera":
                    // x,y,z,pitch,yaw: holds the main camera still at this pose (for pictures).
                    pose = [.. args[++i].Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture))];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}");
                    return 2;
            }
        }

        var store = new MemoryKeyValueStore();
        if (quality is { } chosen)
        {
            // The profile holds the level as if the player had chosen it, so the scene starts at it.
            int profileLevel = 6 + (int)chosen;
            int farClip = profileLevel switch { 7 => 250, 8 => 450, 9 => 650, _ => 180 };
            store.SetString(Game.Core.BaseProfile.SerializationPrefix + "QualityLevel", profileLevel.ToString(CultureInfo.InvariantCulture));
            store.SetString(Game.Core.BaseProfile.SerializationPrefix + "FarClipPlane", farClip.ToString(CultureInfo.InvariantCulture));
        }
        if (traffic > 0)
        {
            // The traffic density as if the player had set it: both counts of the quality settings.
            string count = traffic.ToString(CultureInfo.InvariantCulture);
            store.SetString(Game.Core.BaseProfile.SerializationPrefix + Game.Core.QualityManager.CountVehiclesKey, count);
            store.SetString(Game.Core.BaseProfile.SerializationPrefix + Game.Core.QualityManager.CountPedestriansKey, count);
        }
        using var engine = new Engine.Engine(new EngineOptions
        {
            Seed = 1,
            Store = store,
            Headless = !window,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        SceneCatalog.Register(engine);
        // Today's daily bonus counts as taken, so its panel does not open over the measured view.
        store.SetString(Game.Core.BaseProfile.SerializationPrefix + Game.Quests.DailyBonusesManager.bonusReceivingTimeKey,
            Game.Quests.DailyBonusesManager.TodayMidnightFileTime(engine.Device.Clock).ToString(CultureInfo.InvariantCulture));
        using var bundleService = localServices ? new Game.AssetBundle.LocalBundleService() : null;
        if (bundleService is not null)
        {
            Game.AssetBundle.ContentBundleSettings.Current.Url = bundleService.Url;
            Game.AssetBundle.ContentBundleSettings.Current.Sha256 = bundleService.Sha256;
        }
        engine.Scenes.LoadSceneNow(scene);
        RaylibBackend? backend = null;
        if (window)
        {
            backend = new RaylibBackend(new BackendOptions { LimitFrameRate = false });
            backend.Open(engine);
            // The same layers as the program, so the drawn cost includes the interface.
            WindowLayers.AddTo(backend, engine);
            backend.TimePasses = passTimes;
        }

        if (pose is { Length: 5 })
        {
            // A camera of our own at the pose, with the scene's cameras switched off, so nothing moves it.
            foreach (var other in engine.Rendering.Cameras.ToArray())
            {
                other.Enabled = false;
            }
            var photo = new Engine.Scene.SceneObject("Photo Camera");
            var lens = photo.AddComponent<Engine.Rendering.Camera>();
            lens.FarClipPlane = 800f;
            photo.Transform.SetPositionAndRotation(new System.Numerics.Vector3(pose[0], pose[1], pose[2]), Engine.Maths.Quat.Euler(pose[3], pose[4], 0f));
        }
        if (quality is { } level)
        {
            Game.Core.QualityManager.ChangeQuality(level, true);
        }
        if (crowd > 0 || cars > 0)
        {
            CrowdScenario.PlaceHero(engine);
        }
        if (crowd > 0 || cars > 0 || quality is not null)
        {
            // A few frames first, so the quality level is applied and the camera rig has taken its place behind
            // the hero before the crowd is placed in its view.
            for (int i = 0; i < 30; i++)
            {
                OneFrame(engine, backend);
            }
        }
        if (crowd > 0 || cars > 0)
        {
            CrowdScenario.Populate(engine, crowd, cars);
        }
        var ticks = new long[frames];
        var wall = new double[frames];
        var own = new double[frames];
        var frameBytes = new long[frames];
        var perPhase = new long[frames * PhaseClock.PhaseCount];
        var steps = new int[frames];
        var jitted = new int[frames];
        var collected = new bool[frames];
        var drawTicks = new double[frames];
        var passMs = new double[RaylibBackend.PassNames.Length][];
        for (int p = 0; p < passMs.Length; p++)
        {
            passMs[p] = new double[frames];
        }
        long triangles = 0, draws = 0;
        var (warmupFrames, warmupP50, warmupP99) = WarmUp(engine, backend, warmup, Math.Max(warmup, maxWarmup));
        using var probe = allocationTypes ? new AllocationProbe() : null;
        probe?.Start();
        var phases = PhaseClock.Attach(engine);
        phases.Recording = true;
        engine.Navigation.ClearSearchStats();
        // The thread clock read once before the measured frames: its first read sets it up (32 B), which is the
        // runner's, not the scene's first frame.
        _ = ThreadClock.Nanoseconds();
        var sites = allocationSites ? new Engine.Timing.AllocationSites() : null;
        engine.AllocationSites = sites;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            int gcAt = GC.CollectionCount(0);
            long jitAt = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long booksAt = sites?.OwnBytes ?? 0;
            long bytesAt = GC.GetAllocatedBytesForCurrentThread();
            long cpuStart = ThreadClock.Nanoseconds();
            long start = Stopwatch.GetTimestamp();
            OneFrame(engine, backend);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            own[i] = (ThreadClock.Nanoseconds() - cpuStart) / 1e6;
            wall[i] = BusiestCity.Ms(ticks[i]);
            // What the allocation books took for themselves is not the scene's.
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytesAt - ((sites?.OwnBytes ?? 0) - booksAt);
            collected[i] = GC.CollectionCount(0) != gcAt;
            jitted[i] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitAt);
            steps[i] = phases.Steps;
            phases.TakeFrame(perPhase.AsSpan(i * PhaseClock.PhaseCount, PhaseClock.PhaseCount));
            if (backend is not null)
            {
                drawTicks[i] = backend.LastDrawMs;
                for (int p = 0; p < passMs.Length; p++)
                {
                    passMs[p][i] = backend.PassMs[p];
                }
                triangles += backend.Triangles;
                draws += backend.DrawCalls;
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore - (sites?.OwnBytes ?? 0);
        engine.AllocationSites = null;
        probe?.Stop();
        if (backend is not null && screenshot is not null)
        {
            backend.BeginFrame();
            engine.Update(1f / 60f);
            backend.Draw(engine, screenshot);
            if (lodPair)
            {
                // The same moment again with every body at its most detailed level: the pair shows what the
                // levels of detail change on screen.
                engine.Quality.LodBias = 1000f;
                backend.Draw(engine, Path.ChangeExtension(screenshot, null) + "-detailed.png");
                engine.Quality.LodBias = 1f;
            }
            engine.EndFrame();
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        backend?.Dispose();

        Array.Sort(ticks);
        Array.Sort(drawTicks);
        var sortedOwn = own.Order().ToArray();
        string drawn = backend is null ? "" : string.Create(CultureInfo.InvariantCulture,
            $"  drawing p50 {drawTicks[frames / 2] * 1000:0.0} µs  main thread's processor time p50 {sortedOwn[frames / 2]:0.00} / p99 {sortedOwn[(int)(frames * 0.99)]:0.00} ms  {draws / frames} draws  {triangles / frames} triangles");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene {scene}{(crowd > 0 || cars > 0 ? $"  crowd {crowd} cars {cars}" : "")}  quality {engine.Quality.Current.Name}  warm-up {warmupFrames} frames (p50 {warmupP50:0.0} µs  p99 {warmupP99:0.0} µs)  frames {frames}  {(window ? "drawn" : "headless")}  p50 {Micro(ticks[frames / 2]):0.0} µs  p99 {Micro(ticks[(int)(frames * 0.99)]):0.0} µs  max {Micro(ticks[^1]):0.0} µs  allocated {bytes / (double)frames:0.0} B/frame  gen0 collections {gcs}  renderers {engine.Rendering.Renderers.Count}{drawn}"));
        if (passTimes)
        {
            var line = new System.Text.StringBuilder("passes p50/p99 ms:");
            for (int p = 0; p < passMs.Length; p++)
            {
                Array.Sort(passMs[p]);
                line.Append(CultureInfo.InvariantCulture, $"  {RaylibBackend.PassNames[p]} {passMs[p][frames / 2]:0.0}/{passMs[p][(int)(frames * 0.99)]:0.0}");
            }
            line.Append(CultureInfo.InvariantCulture, $"  shadow casters {backend?.Shadows.CasterCount ?? 0}");
            Console.WriteLine(line.ToString());
        }
        if (ThreadClock.Available)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"own processor time p50 {sortedOwn[frames / 2] * 1000:0.0} µs  p99 {sortedOwn[(int)(frames * 0.99)] * 1000:0.0} µs"));
        }
        // The simulation's phases between the engine's module hooks (the frame end and the drawing are not split out here).
        Console.WriteLine("where a measured frame's time goes (mean ms): " + phases.Describe(frames));
        BusiestCity.SlowFrames(wall, perPhase, steps, jitted, collected, 0, frames);
        BusiestCity.AllocatingFrames(frameBytes, 0, frames, "measured", "frames");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"path searches {engine.Navigation.SearchCount}  the most searching in one frame {engine.Navigation.SlowestFrameSearchMs:0.00} ms"));
        probe?.Report(Console.Out);
        if (sites is not null)
        {
            Console.WriteLine("allocated in the measured frames, by site (bytes, calls that allocated, the most one call did):");
            sites.Report(Console.Out, frames, frameBytes.Sum());
        }
        return 0;
    }

    // Frames in a row with no method compiled and nothing allocated that end the warm-up, and the wall time they
    // must span: tiered compilation waits 100 ms of quiet before it recompiles hot methods, so a shorter lull is
    // not yet steady. Caches that fill as the scene plays (a batch for each new colour a body shows at a new level
    // of detail) count as warming up too; what allocates every frame never lets the warm-up end before the cap.
    private const int SteadyFrames = 240;
    private const double SteadySeconds = 1.0;
    private const int DefaultMaxWarmupFrames = 6000;

    /// <summary>
    /// Plays at least <paramref name="minimum"/> frames, then on (to <paramref name="maximum"/> at most) until the just-in-time compiler has been idle and
    /// nothing was allocated for a while, so the measured frames run the code the program settles on; returns
    /// how long that took.
    /// </summary>
    private static (int Frames, double P50, double P99) WarmUp(Engine.Engine engine, RaylibBackend? backend, int minimum, int maximum)
    {
        // Sized up front, so the warm-up's own list never counts as the scene allocating.
        var ticks = new List<long>(maximum);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int quietFrames = 0;
        long quietSince = Stopwatch.GetTimestamp();
        while (ticks.Count < maximum)
        {
            long start = Stopwatch.GetTimestamp();
            OneFrame(engine, backend);
            long end = Stopwatch.GetTimestamp();
            ticks.Add(end - start);
            long nowCompiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            long nowAllocated = GC.GetAllocatedBytesForCurrentThread();
            if (nowCompiled != compiled || nowAllocated != allocated)
            {
                compiled = nowCompiled;
                allocated = nowAllocated;
                quietFrames = 0;
                quietSince = end;
            }
            else
            {
                quietFrames++;
            }
            if (ticks.Count >= minimum && quietFrames >= SteadyFrames && Stopwatch.GetElapsedTime(quietSince, end).TotalSeconds >= SteadySeconds)
            {
                break;
            }
        }
        ticks.Sort();
        return (ticks.Count, Micro(ticks[ticks.Count / 2]), Micro(ticks[(int)(ticks.Count * 0.99)]));
    }

    /// <summary>A quality level by name (Low, Mid or Medium, High, Ultra) or by the profile's number for it (6 to 9).</summary>
    internal static Game.Core.QualityLvls ParseQuality(string name) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) ? (Game.Core.QualityLvls)(number - 6)
        : name.Equals("Medium", StringComparison.OrdinalIgnoreCase) ? Game.Core.QualityLvls.Mid
        : Enum.Parse<Game.Core.QualityLvls>(name, ignoreCase: true);

    private static double Micro(long t) => t * 1e6 / Stopwatch.Frequency;

    private static void OneFrame(Engine.Engine engine, RaylibBackend? backend)
    {
        if (backend is null)
        {
            engine.Frame(1f / 60f);
        }
        else
        {
            // Pipelined as the program draws: this update runs while the driver still shades the frame before.
            FrameLoop.Frame(engine, backend, 1f / 60f);
        }
    }
}
