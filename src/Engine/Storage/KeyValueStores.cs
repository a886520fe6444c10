using Overcity.Engine.Logging;

namespace Overcity.Engine.Storage;

/// <summary>Opens the default store of a run.</summary>
public static class KeyValueStores
{
    /// <summary>The file name of the save store inside the data folder.</summary>
    public const string FileName = "overcity.db";

    /// <summary>Opens the SQLite store in <paramref name="dataFolder"/>.</summary>
    public static IKeyValueStore OpenDefault(string dataFolder, EngineLog log) =>
        SqliteKeyValueStore.Open(Path.Combine(dataFolder, FileName), log);
}
