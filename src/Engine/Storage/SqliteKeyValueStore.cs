using Microsoft.Data.Sqlite;
using Overcity.Engine.Logging;

namespace Overcity.Engine.Storage;

/// <summary>
/// The key-value store on SQLite. Values live in memory; <see cref="Save"/> writes the keys changed and deleted
/// since the last save in one transaction (write-ahead journal), so a killed process keeps every save.
/// </summary>
/// <remarks>
/// The file is held with an exclusive lock for as long as the store is open, so a second copy of the game
/// cannot interleave its writes with ours (it gets <see cref="SaveStoreLockedException"/>). A file that is not
/// ours (anything beyond our one table and its key index counts) or is damaged is renamed aside (".corrupt-1", ".corrupt-2"…) and a fresh store starts in its place.
/// Dispose drops changes that were not saved. Use from one thread.
/// </remarks>
public sealed class SqliteKeyValueStore : MemoryKeyValueStore
{
    /// <summary>Stamped into our files (SQLite's application id) so a database of another program is told apart.</summary>
    public const int ApplicationId = 0x4F435459;

    /// <summary>How long opening waits for another process to let go of the file before reporting it locked.</summary>
    public const int DefaultLockWaitSeconds = 2;

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static ReadOnlySpan<byte> SqliteHeader => "SQLite format 3\0"u8;

    // Our one table, as SQLite keeps its definition in the schema: the file check compares it word for word.
    private const string TableSql = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL)";

    private readonly SqliteConnection connection;
    private readonly EngineLog log;
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand clear;
    private bool clearAll;
    private bool disposed;

    private SqliteKeyValueStore(SqliteConnection connection, string path, EngineLog log)
    {
        this.connection = connection;
        this.log = log;
        Path = path;
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertValue = upsert.Parameters.Add("$v", SqliteType.Text);
        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k;";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        clear = connection.CreateCommand();
        clear.CommandText = "DELETE FROM kv;";
    }

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    /// <summary>The open connection, for tests that make the disk misbehave.</summary>
    internal SqliteConnection Connection => connection;

    /// <summary>Keys set or deleted since the last successful save (a pending delete-all counts as one).</summary>
    public int PendingChanges => dirty.Count + (clearAll ? 1 : 0);

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when missing. A damaged or foreign file is moved
    /// aside and logged, and a fresh store starts.
    /// </summary>
    /// <exception cref="SaveStoreLockedException">Another running program holds the file.</exception>
    /// <exception cref="IOException">The file or its folder cannot be used (permissions, disk), and was left as it is.</exception>
    public static SqliteKeyValueStore Open(string path, EngineLog log, int lockWaitSeconds = DefaultLockWaitSeconds)
    {
        ArgumentNullException.ThrowIfNull(log);
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        RefuseReadOnly(full, log);
        string? lastProblem = null;
        // A second attempt only follows moving a bad file aside, and then opens a new file.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var problem = TryOpen(full, log, Math.Max(1, lockWaitSeconds), out var store);
            if (store is not null)
            {
                return store;
            }
            lastProblem = problem;
            string aside;
            try
            {
                aside = MoveAside(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The save store {full} {problem}, and it could not be moved aside: {e.Message}");
                throw new IOException($"The save store {full} {problem}, and it could not be moved aside: {e.Message}", e);
            }
            log.Error($"The save store {full} {problem}; it was moved to {aside} and a fresh store was started");
        }
        throw new IOException($"The save store {full} could not be started fresh: {lastProblem}");
    }

    // A save file we may read but not write would open and then fail at the first save with a bare library
    // message; say what to do instead, and leave the file as it is.
    private static void RefuseReadOnly(string path, EngineLog log)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (UnauthorizedAccessException e)
        {
            var message = $"The save store {path} cannot be written ({e.Message}): make it writable or pass --data-dir another folder";
            log.Error(message);
            throw new IOException(message, e);
        }
    }

    /// <summary>Opens and checks the file; returns why it is unusable (and no store) when it is damaged or foreign.</summary>
    private static string? TryOpen(string path, EngineLog log, int lockWaitSeconds, out SqliteKeyValueStore? store)
    {
        store = null;
        var headerProblem = CheckHeader(path);
        if (headerProblem is not null)
        {
            return headerProblem;
        }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = lockWaitSeconds,
        }.ToString());
        try
        {
            connection.Open();
            // Exclusive locking before anything is read: the lock is kept from the first write until the store
            // closes (no second copy can slip in), and the write-ahead index lives in our memory.
            Exec(connection, "PRAGMA locking_mode=EXCLUSIVE;");
            // The checks only read: a file that turns out not to be ours is moved aside with its bytes as found.
            Exec(connection, "BEGIN EXCLUSIVE;");
            var problem = CheckContents(connection);
            if (problem is not null)
            {
                Exec(connection, "ROLLBACK;");
                connection.Dispose();
                return problem;
            }
            var result = new SqliteKeyValueStore(connection, path, log);
            using (var read = connection.CreateCommand())
            {
                read.CommandText = "SELECT key, value FROM kv;";
                using var reader = read.ExecuteReader();
                while (reader.Read())
                {
                    result.Values[reader.GetString(0)] = reader.GetString(1);
                }
            }
            Exec(connection, "COMMIT;");
            var journal = Scalar(connection, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(journal as string, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"The save store {path} runs without a write-ahead journal ({journal})");
            }
            // Committed transactions survive a killed process; only a power cut may lose the last ones.
            Exec(connection, "PRAGMA synchronous=NORMAL;");
            log.Info($"Save store {path}: {result.Values.Count} keys");
            store = result;
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            connection.Dispose();
            var message = $"The save store {path} is in use by another running copy of the game; it was left untouched. Close the other copy and start again.";
            log.Error(message);
            throw new SaveStoreLockedException(path, message, e);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            return $"is damaged ({e.Message})";
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException($"The save store {path} could not be opened: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Reads the first bytes: anything but an empty file or a SQLite database is not ours.</summary>
    private static string? CheckHeader(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        Span<byte> header = stackalloc byte[100];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.Length == 0)
            {
                return null;
            }
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read < SqliteHeader.Length || !header[..SqliteHeader.Length].SequenceEqual(SqliteHeader))
        {
            return "is not a SQLite database";
        }
        return read < header.Length ? "is cut short" : null;
    }

    /// <summary>Inside the opening transaction: integrity, then the table shape. Creates the table in a new file.</summary>
    private static string? CheckContents(SqliteConnection connection)
    {
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check;";
            var first = check.ExecuteScalar() as string;
            if (!string.Equals(first, "ok", StringComparison.Ordinal))
            {
                return $"failed its integrity check ({first})";
            }
        }
        var appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id;") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        if (appId != 0 && appId != ApplicationId)
        {
            return $"belongs to another program (application id {appId})";
        }
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name;";
            using var reader = list.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        if (tables.Count == 0)
        {
            Exec(connection, TableSql + ";");
            Exec(connection, $"PRAGMA application_id={ApplicationId};");
            return null;
        }
        if (tables.Count != 1 || tables[0] != "kv")
        {
            return $"holds tables of another program ({string.Join(", ", tables)})";
        }
        if (!HasOurShape(connection) || !string.Equals(Scalar(connection, "SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = 'kv';") as string, TableSql, StringComparison.Ordinal))
        {
            // Column checks, defaults or another key order would let a foreign table refuse or bend our writes.
            return "has a key-value table of another shape";
        }
        var extra = ExtraObjects(connection);
        if (extra is not null)
        {
            // A trigger, view or index of someone else's can change or refuse our writes: not our file.
            return $"holds database objects of another program ({extra})";
        }
        if (appId == 0)
        {
            Exec(connection, $"PRAGMA application_id={ApplicationId};");
        }
        return null;
    }

    /// <summary>Every schema object besides our table and the index of its key, or null when there is none.</summary>
    private static string? ExtraObjects(SqliteConnection connection)
    {
        using var list = connection.CreateCommand();
        // SQLite's own statistics tables (left by ANALYZE) change nothing of what we read or write.
        list.CommandText = "SELECT type, name FROM sqlite_schema WHERE NOT ((type = 'table' AND name = 'kv') OR (type = 'index' AND name = 'sqlite_autoindex_kv_1' AND sql IS NULL) OR (type = 'table' AND name LIKE 'sqlite\\_stat%' ESCAPE '\\')) ORDER BY type, name;";
        using var reader = list.ExecuteReader();
        List<string>? extra = null;
        while (reader.Read())
        {
            (extra ??= []).Add($"{reader.GetString(0)} {reader.GetString(1)}");
        }
        return extra is null ? null : string.Join(", ", extra);
    }

    private static bool HasOurShape(SqliteConnection connection)
    {
        using var info = connection.CreateCommand();
        info.CommandText = "PRAGMA table_info(kv);";
        using var reader = info.ExecuteReader();
        int columns = 0;
        bool key = false;
        bool value = false;
        while (reader.Read())
        {
            columns++;
            var name = reader.GetString(1);
            var type = reader.GetString(2);
            bool notNull = reader.GetInt64(3) != 0;
            long pk = reader.GetInt64(5);
            bool text = string.Equals(type, "TEXT", StringComparison.OrdinalIgnoreCase);
            key |= name == "key" && text && pk == 1;
            value |= name == "value" && text && notNull && pk == 0;
        }
        return columns == 2 && key && value;
    }

    /// <summary>
    /// Renames the file and its journal files to the first free "path.corrupt-N" and returns that name. Nothing
    /// is deleted. The journals go first: one left behind would be replayed into the fresh file.
    /// </summary>
    internal static string MoveAside(string path)
    {
        ReadOnlySpan<string> journals = ["-wal", "-shm", "-journal"];
        for (int n = 1; ; n++)
        {
            var aside = $"{path}.corrupt-{n}";
            bool taken = File.Exists(aside);
            foreach (var suffix in journals)
            {
                taken |= File.Exists(aside + suffix);
            }
            if (taken)
            {
                continue;
            }
            foreach (var suffix in journals)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix, overwrite: false);
                }
            }
            File.Move(path, aside, overwrite: false);
            return aside;
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public override void SetString(string key, string value)
    {
        base.SetString(key, value);
        dirty.Add(key);
    }

    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        base.DeleteKey(key);
        dirty.Add(key);
    }

    public override void DeleteAll()
    {
        base.DeleteAll();
        dirty.Clear();
        clearAll = true;
    }

    /// <summary>
    /// Writes every change since the last save in one transaction. When the disk refuses (full, failing), the
    /// error is logged, the file keeps the last save whole, and the changes stay pending for the next save.
    /// </summary>
    public override void Save()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!clearAll && dirty.Count == 0)
        {
            return;
        }
        try
        {
            using var tx = connection.BeginTransaction();
            upsert.Transaction = tx;
            delete.Transaction = tx;
            clear.Transaction = tx;
            if (clearAll)
            {
                clear.ExecuteNonQuery();
            }
            foreach (var key in dirty)
            {
                if (Values.TryGetValue(key, out var value))
                {
                    upsertKey.Value = key;
                    upsertValue.Value = value;
                    upsert.ExecuteNonQuery();
                }
                else if (!clearAll)
                {
                    deleteKey.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            log.Error($"Could not save the store {Path}: {e.Message}. The last save is kept and {PendingChanges} changes wait for the next save");
            return;
        }
        dirty.Clear();
        clearAll = false;
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        upsert.Dispose();
        delete.Dispose();
        clear.Dispose();
        connection.Dispose();
        base.Dispose();
    }
}

/// <summary>The save store is held by another running program (most likely another copy of the game).</summary>
public sealed class SaveStoreLockedException : IOException
{
    public SaveStoreLockedException(string path, string message, Exception? inner = null)
        : base(message, inner)
    {
        StorePath = path;
    }

    /// <summary>The database file that is in use.</summary>
    public string StorePath { get; }
}
