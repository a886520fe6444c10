using Microsoft.Data.Sqlite;
using Overcity.Engine.Logging;

namespace Overcity.Engine.Storage;

/// <summary>
/// The key-value store on SQLite. Values live in memory; <see cref="Save"/> writes the keys changed and deleted
/// since the last save in one transaction (write-ahead journal), so a killed process keeps every save.
/// </summary>
public sealed class SqliteKeyValueStore : MemoryKeyValueStore
{
    private readonly SqliteConnection connection;
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private bool clearAll;

    private SqliteKeyValueStore(SqliteConnection connection)
    {
        this.connection = connection;
    }

    public string Path => connection.DataSource;

    public static SqliteKeyValueStore Open(string path, EngineLog log)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Exec(connection, "PRAGMA journal_mode=WAL;");
        Exec(connection, "PRAGMA synchronous=NORMAL;");
        Exec(connection, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);");
        var store = new SqliteKeyValueStore(connection);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            store.Values[reader.GetString(0)] = reader.GetString(1);
        }
        log.Info($"Save store {path}: {store.Values.Count} keys");
        return store;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        dirty.Add(key);
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        dirty.Add(key);
    }

    public override void DeleteAll()
    {
        base.DeleteAll();
        dirty.Clear();
        clearAll = true;
    }

    public override void Save()
    {
        if (!clearAll && dirty.Count == 0)
        {
            return;
        }
        using var tx = connection.BeginTransaction();
        if (clearAll)
        {
            using var clear = connection.CreateCommand();
            clear.CommandText = "DELETE FROM kv;";
            clear.ExecuteNonQuery();
        }
        using var upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        var uk = upsert.Parameters.Add("$k", SqliteType.Text);
        var uv = upsert.Parameters.Add("$v", SqliteType.Text);
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k;";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);
        foreach (var key in dirty)
        {
            if (Values.TryGetValue(key, out var value))
            {
                uk.Value = key;
                uv.Value = value;
                upsert.ExecuteNonQuery();
            }
            else
            {
                dk.Value = key;
                delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
        dirty.Clear();
        clearAll = false;
    }

    public override void Dispose()
    {
        connection.Dispose();
        base.Dispose();
    }
}
