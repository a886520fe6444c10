using Overcity.Engine.Logging;

namespace Overcity.Engine.Storage;

/// <summary>Opens the default store of a run.</summary>
public static class KeyValueStores
{
    /// <summary>The file name of the save store inside the data folder.</summary>
    public const string FileName = "overcity.db";

    /// <summary>
    /// Opens the SQLite store in <paramref name="dataFolder"/>. A damaged or foreign file there is moved aside
    /// and logged; a file held by another running copy of the game raises <see cref="SaveStoreLockedException"/>,
    /// which the program reports to the player instead of starting on an empty profile.
    /// </summary>
    public static IKeyValueStore OpenDefault(string dataFolder, EngineLog log) =>
        SqliteKeyValueStore.Open(Path.Combine(dataFolder, FileName), log);
}
