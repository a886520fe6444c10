using Overcity.Engine.Logging;
using Overcity.Engine.Storage;

namespace Overcity.StoreKillProbe;

/// <summary>
/// A child process for the store tests: opens the store at the given path, saves a known set of changes, makes
/// more changes without saving, says "ready" and waits to be killed (or, with "hold", just keeps the store open).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: StoreKillProbe <store path>");
            return 2;
        }
        using var store = SqliteKeyValueStore.Open(args[0], EngineLog.Silent());

        store.SetString("name", "Saved Hero");
        store.SetInt("coins", 1200);
        store.SetFloat("volume", 0.75f);
        store.SetString("doomed", "gone after the second save");
        store.Save();
        store.DeleteKey("doomed");
        store.SetInt("coins", 1500);
        store.Save();

        // Changes after the last save: a kill must lose exactly these.
        store.SetString("unsaved", "never written");
        store.SetInt("coins", 99999);
        store.DeleteKey("name");

        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Console.In.ReadLine();
        return 0;
    }
}
