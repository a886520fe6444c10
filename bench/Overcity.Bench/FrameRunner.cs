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
        string scene = SceneCatalog.DefaultScene;
        int frames = 1200, warmup = 300;
        bool window = false;
        string? screenshot = null;
        bool localServices = false;
        float[]? pose = null;
        int? quality = null;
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
                case "--window":
                    window = true;
                    break;
                case "--local-services":
                    localServices = true;
                    break;
                case "--quality":
                    // 6 to 9: the quality level the profile holds, as if the player had chosen it.
                    quality = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--screenshot":
                    screenshot = args[++i];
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
        if (quality is { } level)
        {
            int farClip = level switch { 7 => 250, 8 => 450, 9 => 650, _ => 180 };
            store.SetString(Game.Core.BaseProfile.SerializationPrefix + "QualityLevel", level.ToString(CultureInfo.InvariantCulture));
            store.SetString(Game.Core.BaseProfile.SerializationPrefix + "FarClipPlane", farClip.ToString(CultureInfo.InvariantCulture));
        }
        using var engine = new Engine.Engine(new EngineOptions
        {
            Seed = 1,
            Store = store,
            Headless = !window,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        SceneCatalog.Register(engine);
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
        var ticks = new long[frames];
        for (int i = 0; i < warmup; i++)
        {
            OneFrame(engine, backend);
        }
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            OneFrame(engine, backend);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (backend is not null && screenshot is not null)
        {
            engine.Update(1f / 60f);
            backend.Draw(engine, screenshot);
            engine.EndFrame();
        }
        int gcs = GC.CollectionCount(0) - gcBefore;
        backend?.Dispose();

        Array.Sort(ticks);
        double Micro(long t) => t * 1e6 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene {scene}  frames {frames}  {(window ? "drawn" : "headless")}  p50 {Micro(ticks[frames / 2]):0.0} µs  p99 {Micro(ticks[(int)(frames * 0.99)]):0.0} µs  max {Micro(ticks[^1]):0.0} µs  allocated {bytes / (double)frames:0.0} B/frame  gen0 collections {gcs}"));
        return 0;
    }

    private static void OneFrame(Engine.Engine engine, RaylibBackend? backend)
    {
        engine.Update(1f / 60f);
        backend?.Draw(engine);
        engine.EndFrame();
    }
}
