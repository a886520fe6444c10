using Overcity.Engine;
using Overcity.Engine.Raylib;

namespace Overcity.App;

public static class Program
{
    private const float Step60 = 1f / 60f;

    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.Headless && options.Screenshot is not null)
        {
            Console.Error.WriteLine("--screenshot needs a window; it is ignored with --headless");
        }

        string scene = options.Scene ?? SceneCatalog.DefaultScene;
        if (SceneCatalog.Problem(scene) is { } unknown)
        {
            // Refused before the engine opens (and perhaps creates) the save file.
            Console.Error.WriteLine(unknown);
            return 2;
        }

        Engine.Engine created;
        try
        {
            created = new Engine.Engine(new EngineOptions
            {
                Seed = options.Seed,
                DataDirectory = options.DataDir,
                Headless = options.Headless,
                IsDebugBuild = options.Debug || IsDebugBuild,
            });
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // The save file is held by another copy of the game, or the data folder cannot be used: say so
            // rather than play on a profile that would not be kept.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var engine = created;
        using var localTime = options.LocalServices ? StartLocalTimeService(engine) : null;
        using var localBundle = options.LocalServices ? StartLocalBundleService(engine) : null;
        using var localPromotion = options.LocalServices ? StartLocalPromotionService(engine) : null;
        SceneCatalog.Register(engine);
        if (options.Language is { } language)
        {
            if (!Enum.TryParse<Game.Core.LanguageType>(language, true, out var chosen) || chosen == Game.Core.LanguageType.None)
            {
                Console.Error.WriteLine($"No language '{language}'; there are en and ru");
                return 2;
            }
            engine.MakeCurrent();
            Game.Core.BaseProfile.StoreValue(chosen, Game.Core.LocalizationManager.CurrentLanguageKey);
        }
        // Several taps go comma-separated, as J@100,Tab@300.
        var tap = new List<(Engine.Input.Key Key, int Frame)>();
        foreach (var tapText in (options.Tap ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = tapText.Split('@');
            int at = 0;
            if (!Enum.TryParse<Engine.Input.Key>(parts[0], true, out var key)
                || (parts.Length > 1 && !int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out at)))
            {
                Console.Error.WriteLine($"--tap needs a key name and an optional frame, as V or V@200, not '{tapText}'");
                return 2;
            }
            tap.Add((key, at));
        }
        engine.Scenes.LoadSceneNow(scene);

        int frames = options.Headless ? RunHeadless(engine, options, tap) : RunWindow(engine, options, tap);
        if (options.StateHash)
        {
            // Before the quit callbacks, which may change what the game holds.
            Console.WriteLine($"State hash: {engine.StateHash()}");
        }
        engine.NotifyApplicationQuit();
        engine.Store.Save();
        engine.Log.Info($"Ran {frames} frames; {engine.Log.ErrorCount} errors logged");
        return 0;
    }

    /// <summary>Answers the game's network-time requests from this machine (development and offline play).</summary>
    private static Game.Core.LocalTimeService StartLocalTimeService(Engine.Engine engine)
    {
        engine.MakeCurrent();
        var settings = Game.Core.TimeServiceSettings.Current;
        var service = new Game.Core.LocalTimeService(settings.AuthToken, () => engine.Device.Clock.UtcNow);
        settings.BaseAddress = service.BaseAddress;
        engine.Log.Info($"Network time is answered on {service.BaseAddress}");
        return service;
    }

    /// <summary>Answers the cross-promotion's requests from this machine.</summary>
    private static Game.UI.LocalPromotionService StartLocalPromotionService(Engine.Engine engine)
    {
        engine.MakeCurrent();
        var settings = Game.UI.PromotionSettings.Current;
        var store = settings.AllowedStoreHosts.Count > 0 ? "https://" + settings.AllowedStoreHosts[0] + "/" + settings.GameName : "";
        var service = new Game.UI.LocalPromotionService(settings.GameName, store);
        settings.Url = service.BaseAddress;
        engine.Log.Info($"The cross-promotion is answered on {service.BaseAddress}");
        return service;
    }

    /// <summary>Serves the downloadable content bundle from this machine.</summary>
    private static Game.AssetBundle.LocalBundleService StartLocalBundleService(Engine.Engine engine)
    {
        engine.MakeCurrent();
        var settings = Game.AssetBundle.ContentBundleSettings.Current;
        var service = new Game.AssetBundle.LocalBundleService(settings.TextureName);
        settings.Url = service.Url;
        settings.Sha256 = service.Sha256;
        engine.Log.Info($"The content bundle is served on {service.Url}");
        return service;
    }

    private static bool IsDebugBuild
    {
        get
        {
#if DEBUG
            return true;
#else
            return false;
#endif
        }
    }


    private static int RunHeadless(Engine.Engine engine, AppOptions options, List<(Engine.Input.Key Key, int Frame)> tap)
    {
        foreach (var press in tap)
        {
            engine.InputSource = new TapAt(engine.InputSource, press.Key, press.Frame);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frame = 0;
        while (!engine.QuitRequested && (options.Frames is not int limit || frame < limit))
        {
            float dt = options.FixedTime ? Step60 : (float)clock.Elapsed.TotalSeconds;
            clock.Restart();
            engine.Frame(dt);
            frame++;
        }
        return frame;
    }

    private static int RunWindow(Engine.Engine engine, AppOptions options, List<(Engine.Input.Key Key, int Frame)> tap)
    {
        using var backend = new RaylibBackend(new BackendOptions { LimitFrameRate = !options.FixedTime });
        backend.Open(engine);
        foreach (var press in tap)
        {
            engine.InputSource = new TapAt(engine.InputSource, press.Key, press.Frame);
        }
        WindowLayers.AddTo(backend, engine);
        return FrameLoop.Run(engine, backend, options.Frames, options.FixedTime ? Step60 : null, options.Screenshot);
    }

    /// <summary>Holds one key down through frame <paramref name="at"/> and lets it go in the next, over the real input.</summary>
    private sealed class TapAt(Engine.Input.IInputSource? inner, Engine.Input.Key key, int at) : Engine.Input.IInputSource
    {
        private int frame;

        public void Poll(Engine.Input.InputState input)
        {
            inner?.Poll(input);
            if (frame == at || frame == at + 1)
            {
                input.SetKey(key, frame == at);
            }
            frame++;
        }
    }
}
