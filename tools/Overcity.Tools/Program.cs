using Game.Content;
using Game.Content.City;
using Game.Traffic;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Tools;

/// <summary>
/// The authoring tools that make packaged assets from the authored world.
/// "roads [--assets DIR] [--check]" writes the car and sidewalk road networks of today's city layout into the
/// game's assets folder (found from the working folder up); with --check it writes nothing and fails when the
/// checked-in texts differ from what it would write.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "roads")
        {
            Console.Error.WriteLine("usage: Overcity.Tools roads [--assets DIR] [--check]");
            return 2;
        }
        string? assets = null;
        bool check = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--check")
            {
                check = true;
            }
            else if (args[i] == "--assets" && i + 1 < args.Length)
            {
                assets = args[++i];
            }
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'");
                return 2;
            }
        }
        assets ??= FindAssets();
        if (assets is null)
        {
            Console.Error.WriteLine("the game's assets folder (src/Game/assets) was not found above the working folder; pass --assets DIR");
            return 2;
        }
        return Roads(assets, check);
    }

    private static int Roads(string assets, bool check)
    {
        using var engine = new Engine.Engine(new EngineOptions
        {
            Headless = true,
            Store = new MemoryKeyValueStore(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tools"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        var layout = CityLayout.Generate(GameScenes.CitySeed);
        var (cars, pedestrians) = RoadNetworkContent.Build(layout);
        var documents = new[] { (TrafficManager.RoadMapCarsAsset, cars), (TrafficManager.RoadMapPedestriansAsset, pedestrians) };
        int stale = 0;
        foreach (var (name, text) in documents)
        {
            var path = Path.Combine(assets, name + ".json");
            if (check)
            {
                bool same = File.Exists(path) && File.ReadAllText(path) == text;
                Console.WriteLine($"{path}: {(same ? "up to date" : "differs from today's layout")}");
                stale += same ? 0 : 1;
            }
            else
            {
                File.WriteAllText(path, text);
                Console.WriteLine($"wrote {path}");
            }
        }
        return stale == 0 ? 0 : 1;
    }

    private static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Overcity.slnx")))
            {
                var assets = Path.Combine(dir.FullName, "src", "Game", "assets");
                return Directory.Exists(assets) ? assets : null;
            }
        }
        return null;
    }
}
