using BenchmarkDotNet.Running;

namespace Overcity.Bench;

public static class Program
{
    /// <summary>
    /// "frames [--scene NAME] [--frames N] [--warmup N] [--window]" plays a scene and prints frame-cost
    /// percentiles and bytes allocated per frame; "place-templates" fills the city's holder points with the
    /// template placer and clears them again (a level builder's check); "soak [--frames N] [--seed N]" plays the
    /// city for ten minutes with the soak controller and checks it held; "busiest [--window]
    /// [--quality Q]" measures the city at its busiest; "paths [--budget N]" times a police chase's path across
    /// the city found at once and spread over frames; anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames")
        {
            return FrameRunner.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "busiest")
        {
            return BusiestCity.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "paths")
        {
            return PathRunner.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            return SoakRunner.Run(args[1..]);
        }
        if (args.Length > 0 && args[0] == "place-templates")
        {
            using var engine = new Engine.Engine(new Engine.EngineOptions { Seed = 1, Store = new Engine.Storage.MemoryKeyValueStore(), Headless = true });
            return Game.Content.TemplatePlacerTool.Run(engine, Console.Out);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
