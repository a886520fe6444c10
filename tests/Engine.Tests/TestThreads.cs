using System.Runtime.CompilerServices;

namespace Overcity.Engine.Tests;

internal static class TestThreads
{
    // Test classes run side by side and many of them step engines in blocking loops on pool threads; the
    // network tests' replies arrive on pool threads too, and with the pool's slow growth they could wait out
    // their time-out behind the others. Enough threads from the start keep those replies prompt.
    [ModuleInitializer]
    internal static void Initialize()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
