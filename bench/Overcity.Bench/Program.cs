using BenchmarkDotNet.Running;

namespace Overcity.Bench;

public static class Program
{
    /// <summary>
    /// "frames [--scene NAME] [--frames N] [--warmup N] [--window] [--quality 6-9]" plays a scene and prints frame-cost
    /// percentiles and bytes allocated per frame; anything else goes to BenchmarkDotNet.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames")
        {
            return FrameRunner.Run(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
