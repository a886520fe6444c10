using Game.Content;
using Game.Content.City;
using Game.Quests;
using Game.Traffic;
using Overcity.Engine;
using Overcity.Engine.Storage;

namespace Overcity.Tools;

/// <summary>
/// The authoring tools that make packaged assets from the authored world.
/// "roads [--assets DIR] [--check]" writes the car and sidewalk road networks of today's city layout into the
/// game's assets folder (found from the working folder up); with --check it writes nothing and fails when the
/// checked-in texts differ from what it would write.
/// "quests [--assets DIR] [--check]" does the same for the packaged quest list, rebuilt from the authored quest
/// tree.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || (args[0] != "roads" && args[0] != "quests"))
        {
            Console.Error.WriteLine("usage: Overcity.Tools roads|quests [--assets DIR] [--check]");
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
        using var engine = new Engine.Engine(new EngineOptions
        {
            Headless = true,
            Store = new MemoryKeyValueStore(),
            DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tools"),
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        return args[0] == "roads" ? Roads(assets, check) : Write(assets, check, [(GameEventManager.QwestsAsset, CityQwestTree.Text())]);
    }

    private static int Roads(string assets, bool check)
    {
        var layout = CityLayout.Generate(GameScenes.CitySeed);
        var (cars, pedestrians) = RoadNetworkContent.Build(layout);
        return Write(assets, check, [(TrafficManager.RoadMapCarsAsset, cars), (TrafficManager.RoadMapPedestriansAsset, pedestrians)]);
    }

    private static int Write(string assets, bool check, (string Name, string Text)[] documents)
    {
        int stale = 0;
        foreach (var (name, text) in documents)
        {
            var path = Path.Combine(assets, name + ".json");
            if (check)
            {
                bool same = File.Exists(path) && File.ReadAllText(path) == text;
                Console.WriteLine($"{path}: {(same ? "up to date" : "differs from what the tool writes")}");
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
