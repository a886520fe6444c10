/*
 * Checks the SQLite key-value store on real files: what reaches disk and when, text and number
 * formats, failed saves, locking, and files that aren't a usable store. Each test works in its own
 * folder and usually writes through one store, disposes it and opens another, since only a
 * reopened store shows what was saved and a held file refuses a second opening. WriteBadFile
 * builds the unusable files, partly through WithSqlite, which bypasses the store. Log messages are
 * collected, so tests can check the reasons given and also the absence of errors.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Logging;
using Overcity.Engine.Storage;
using Overcity.Engine.Tests.Support;

namespace Overcity.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so folder, log and database are never
    /// shared between cases.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly RecordingLoggerFactory logs = new();
    private readonly EngineLog log;

    public SqliteKeyValueStoreTests()
    {
        // Built here because a field initialiser can't refer to another instance field.
        log = new EngineLog(logs);
    }

    /// <summary>
    /// Uses the store's own file name, so the path is also the one an engine picks for this data
    /// folder.
    /// </summary>
    private string DbPath => folder.File(KeyValueStores.FileName);

    /// <summary>
    /// A wait of one second keeps the test that meets a locked file short.
    /// </summary>
    private SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(DbPath, log, lockWaitSeconds: 1);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void SavedValues_SurviveReopen()
    {
        // The block closes the store before the file is opened again; while it is held, another
        // opening is refused.
        using (var store = Open())
        {
            store.SetString("name", "Hero");
            store.SetInt("coins", 1200);
            store.SetFloat("volume", 0.25f);
            store.SetString("empty", "");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal("Hero", reopened.GetString("name"));
        Assert.Equal(1200, reopened.GetInt("coins"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        // An empty string is a value like any other: the key must exist and not count as missing.
        Assert.True(reopened.HasKey("empty"));
        // Sorted first, so the check doesn't rest on the order in which Keys lists them.
        Assert.Equal(["coins", "empty", "name", "volume"], reopened.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
        Assert.Empty(logs.At(LogLevel.Error));
        Assert.Empty(logs.At(LogLevel.Warning));
    }

    [Fact]
    public void TheFile_IsKeptInWriteAheadMode()
    {
        using (var store = Open())
        {
            store.SetString("k", "v");
            store.Save();
            // Checked while the store is open, because SQLite normally removes this file when the
            // last connection closes.
            Assert.True(File.Exists(DbPath + "-wal"));
        }
        // Bytes 18 and 19 of the header are 2 for a database in write-ahead mode.
        var header = File.ReadAllBytes(DbPath)[..20];
        Assert.Equal((byte)2, header[18]);
        Assert.Equal((byte)2, header[19]);
    }

    [Fact]
    public void ChangesApplyAtOnceInMemory_ButReachDiskOnlyOnSave()
    {
        using (var store = Open())
        {
            store.SetString("a", "1");
            store.SetString("b", "2");
            store.Save();

            store.DeleteKey("a");
            store.SetString("b", "changed");
            store.SetString("c", "3");
            Assert.False(store.HasKey("a"));
            Assert.Equal("changed", store.GetString("b"));
            // The deletion of a, the new value of b and the added c. The store is then disposed
            // without Save, which must drop all three.
            Assert.Equal(3, store.PendingChanges);
        }

        using (var store = Open())
        {
            // The second opening shows the last save: a is back and b has its old value.
            Assert.Equal(["a", "b"], store.Keys.Order(StringComparer.Ordinal));
            Assert.Equal("2", store.GetString("b"));

            store.DeleteKey("a");
            store.Save();
        }

        using var last = Open();
        Assert.Equal(["b"], last.Keys);
    }

    [Fact]
    public void DeleteAll_ReachesDiskOnlyOnSave_AndKeepsLaterSets()
    {
        using (var store = Open())
        {
            store.SetString("a", "1");
            store.SetString("b", "2");
            store.Save();
            // Empties the store in memory only; without a Save, both rows are still there at the
            // next opening.
            store.DeleteAll();
            Assert.Empty(store.Keys);
        }

        using (var store = Open())
        {
            Assert.Equal(2, store.Keys.Count);
            store.DeleteAll();
            // A set after DeleteAll must not be swept away by it when saved. Deleting a key that
            // was never stored must not hinder the save either.
            store.SetString("after", "kept");
            store.DeleteKey("never-saved");
            store.Save();
        }

        using var last = Open();
        Assert.Equal(["after"], last.Keys);
        Assert.Equal("kept", last.GetString("after"));
    }

    [Fact]
    public void ASaveTheDiskRefuses_KeepsTheLastSaveWhole_AndRetriesTheChangesNextTime()
    {
        using (var store = Open())
        {
            store.SetString("a", "1");
            store.Save();
            // The file may not grow: the next large write fails as on a full disk.
            SetPragma(store, $"max_page_count={PageCount(store)}");
            store.SetString("a", "2");
            store.SetString("big", new string('x', 200_000));
            // Doesn't throw on failure: the error is logged and the changes stay pending.
            store.Save();

            Assert.Contains(logs.At(LogLevel.Error), m => m.Contains("Could not save the store") && m.Contains("next save"));
            // Both a and big still wait. The small change would have fitted, but it isn't written
            // without the large one.
            Assert.Equal(2, store.PendingChanges);
            Assert.Equal("2", store.GetString("a"));
        }

        using (var store = Open())
        {
            // The limit belonged to the closed connection, and the file holds the last good save,
            // not a half-done one.
            Assert.Equal(["a"], store.Keys);
            Assert.Equal("1", store.GetString("a"));
            store.SetString("big", new string('x', 200_000));
            SetPragma(store, $"max_page_count={PageCount(store)}");
            store.Save();
            Assert.Equal(1, store.PendingChanges);
            // Lifts the limit on the same connection, so the second Save writes the change kept
            // from the first without it being set again.
            SetPragma(store, "max_page_count=1000000");
            store.Save();
            Assert.Equal(0, store.PendingChanges);
        }

        using var last = Open();
        Assert.Equal(200_000, last.GetString("big").Length);
    }

    private static long PageCount(SqliteKeyValueStore store)
    {
        using var cmd = store.Connection.CreateCommand();
        cmd.CommandText = "PRAGMA page_count;";
        // The provider returns SQLite integers boxed as long, and unboxing to another type would
        // throw.
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Runs on the store's own connection, as the page limit holds only for the connection that
    /// sets it.
    /// </summary>
    private static void SetPragma(SqliteKeyValueStore store, string pragma)
    {
        using var cmd = store.Connection.CreateCommand();
        cmd.CommandText = $"PRAGMA {pragma};";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Covers SQL text and quotes in both key and value, an empty key, characters outside ASCII,
    /// and JSON. Text run as SQL instead of stored would remove the witness row or change the count
    /// of two.
    /// </summary>
    [Theory]
    [InlineData("'; DROP TABLE kv; --", "x'); DELETE FROM kv; --")]
    [InlineData("", "empty key")]
    [InlineData("ключ/with \"quotes\" and $k", "значение \u00e9\u4e2d\U0001F600")]
    [InlineData("v1_3_profile", "{\"$type\":\"Game.Profile\",\"coins\":5}")]
    public void AnyKeyAndValueText_RoundTripsThroughTheFile(string key, string value)
    {
        using (var store = Open())
        {
            store.SetString(key, value);
            store.SetString("witness", "still here");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(value, reopened.GetString(key));
        Assert.Equal("still here", reopened.GetString("witness"));
        Assert.Equal(2, reopened.Keys.Count);
    }

    /// <summary>
    /// Includes the largest finite float, a small one usually written with an exponent, and values
    /// that aren't finite. xUnit's equality treats NaN as equal to itself, so that case can pass.
    /// </summary>
    public static TheoryData<float> Floats => new() { 0.1f, -1.5f, 3.4028235e38f, 1e-7f, 12345.678f, float.NaN, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Numbers_AreStoredAsInvariantText_UnderACommaDecimalCulture(float value)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Confirms that the culture really writes a decimal comma; otherwise the checks below
            // would prove nothing.
            Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
            using (var store = Open())
            {
                store.SetFloat("f", value);
                store.SetInt("i", -2_000_000_000);
                // GetString shows the stored text itself, so the format is checked apart from the
                // parsing.
                Assert.DoesNotContain(',', store.GetString("f"));
                Assert.Equal("-2000000000", store.GetString("i"));
                store.Save();
            }

            using var reopened = Open();
            Assert.Equal(value, reopened.GetFloat("f"));
            Assert.Equal(-2_000_000_000, reopened.GetInt("i"));
        }
        finally
        {
            // Put back even when an assertion fails, so the German culture doesn't leak into other
            // code.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// "1,5" must give the default 7: a parser that allowed group separators would read it as 15.
    /// Text without a point, such as "2", is a valid float.
    /// </summary>
    [Theory]
    [InlineData("1,5", 7f)]
    [InlineData("abc", 7f)]
    [InlineData("", 7f)]
    [InlineData("2", 2f)]
    public void GetFloat_ReadsOnlyInvariantNumbers(string stored, float expected)
    {
        using var store = Open();
        store.SetString("f", stored);
        Assert.Equal(expected, store.GetFloat("f", 7f));
    }

    /// <summary>
    /// A fraction isn't cut to 1, and 99999999999 is beyond the int range of 2147483647. Both give
    /// the default, as a missing key does.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    [InlineData("seven")]
    public void GetInt_GivesTheDefaultForTextThatIsNoInteger(string stored)
    {
        using var store = Open();
        store.SetString("i", stored);
        Assert.Equal(-1, store.GetInt("i", -1));
        Assert.Equal(-1, store.GetInt("missing", -1));
    }

    /// <summary>
    /// Each value selects one file in WriteBadFile and is paired below with the reason the log must
    /// give, so a new kind needs all three.
    /// </summary>
    public enum BadFile
    {
        RandomBytes,
        PlainText,
        CutShortHeader,
        OtherProgramsTables,
        KeyValueTableOfAnotherShape,
        ForeignApplicationId,
        DamagedPages,
        ExtraTrigger,
        ExtraView,
        ExtraIndex,
        CheckThatRefusesWrites,
    }

    /// <summary>
    /// The reasons are regular expressions, hence the escaped brackets. Damaged pages allow two
    /// wordings.
    /// </summary>
    [Theory]
    [InlineData(BadFile.RandomBytes, "not a SQLite database")]
    [InlineData(BadFile.PlainText, "not a SQLite database")]
    [InlineData(BadFile.CutShortHeader, "cut short")]
    [InlineData(BadFile.OtherProgramsTables, "tables of another program \\(players\\)")]
    [InlineData(BadFile.KeyValueTableOfAnotherShape, "another shape")]
    [InlineData(BadFile.ForeignApplicationId, "another program \\(application id 12345\\)")]
    [InlineData(BadFile.DamagedPages, "integrity check|is damaged")]
    [InlineData(BadFile.ExtraTrigger, "objects of another program \\(trigger refuse\\)")]
    [InlineData(BadFile.ExtraView, "objects of another program \\(view everything\\)")]
    [InlineData(BadFile.ExtraIndex, "objects of another program \\(index by_value\\)")]
    [InlineData(BadFile.CheckThatRefusesWrites, "another shape")]
    public void ABadFile_IsMovedAsideWithItsBytes_AndAFreshStoreWorks(BadFile kind, string reason)
    {
        WriteBadFile(DbPath, kind);
        // Read before the store opens, so the file moved aside can be compared byte for byte.
        var original = File.ReadAllBytes(DbPath);

        using (var store = Open())
        {
            Assert.Empty(store.Keys);
            store.SetString("fresh", "yes");
            store.Save();
        }

        var aside = DbPath + ".corrupt-1";
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Exactly one error, which names the original path, the new path and the reason.
        var error = Assert.Single(logs.At(LogLevel.Error));
        Assert.Contains(DbPath, error);
        Assert.Contains(aside, error);
        Assert.Matches(reason, error);

        using var reopened = Open();
        Assert.Equal("yes", reopened.GetString("fresh"));
        // Still one file aside after the second opening: the fresh store must be accepted as
        // sound.
        Assert.Single(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void MovingAside_TakesTheJournalAlong_AndNeverOverwritesAnEarlierAsideFile()
    {
        WriteBadFile(DbPath, BadFile.RandomBytes);
        // A journal left beside a bad file must go with it, or it would lie next to the fresh
        // database of the same name.
        File.WriteAllBytes(DbPath + "-wal", [1, 2, 3, 4]);
        File.WriteAllText(DbPath + ".corrupt-1", "an earlier one");

        using (var store = Open())
        {
            store.SetString("k", "v");
            store.Save();
        }

        Assert.Equal("an earlier one", File.ReadAllText(DbPath + ".corrupt-1"));
        Assert.True(File.Exists(DbPath + ".corrupt-2"));
        // The number comes before "-wal", so the moved pair still match as database and journal.
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(DbPath + ".corrupt-2-wal"));
        using var reopened = Open();
        Assert.Equal("v", reopened.GetString("k"));
    }

    [Fact]
    public void OurFile_AfterAnAnalyze_IsStillOurs()
    {
        // ANALYZE makes SQLite add a statistics table of its own, which must not be taken for
        // another program's.
        WithSqlite(DbPath, OurTable + "ANALYZE;");
        using var store = Open();
        Assert.Equal("5", store.GetString("v1_3_Coins"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AnEmptyFile_StartsAStoreInPlace()
    {
        // SQLite treats a file of zero length as a new database, so nothing is moved aside, unlike
        // a header that is cut short.
        File.WriteAllBytes(DbPath, []);
        using (var store = Open())
        {
            store.SetInt("n", 1);
            store.Save();
        }
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("n"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AStoreHeldOpen_IsReportedLocked_AndLeftUntouched()
    {
        using var first = Open();
        first.SetString("owner", "first");
        first.Save();

        var e = Assert.Throws<SaveStoreLockedException>(() => SqliteKeyValueStore.Open(DbPath, log, lockWaitSeconds: 1));
        Assert.Equal(DbPath, e.StorePath);
        Assert.Contains("another running copy", e.Message);
        Assert.Contains(logs.At(LogLevel.Error), m => m.Contains("in use by another running copy"));
        // A file in use isn't a bad file: it must stay where it is, and the first store must still
        // be able to save.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));

        first.SetString("still", "saving");
        first.Save();
        // Lets go of the file so it can be opened below. The using disposes the store once more at
        // the end of the test, so a second Dispose has to be harmless.
        first.Dispose();
        using var later = Open();
        Assert.Equal("saving", later.GetString("still"));
        Assert.Equal("first", later.GetString("owner"));
    }

    [Fact]
    public void TheEngine_OpensTheSqliteStoreInItsDataFolder()
    {
        var options = new EngineOptions { DataDirectory = folder.Path, Headless = true, LoggerFactory = logs };
        // The engine holds the store, so it has to be disposed before the file can be reopened.
        using (var engine = new Engine(options))
        {
            var store = Assert.IsType<SqliteKeyValueStore>(engine.Store);
            Assert.Equal(DbPath, store.Path);
            engine.Store.SetString("from", "engine");
            engine.Store.Save();
        }
        using var reopened = Open();
        Assert.Equal("engine", reopened.GetString("from"));
    }

    /// <summary>
    /// Expects that no file exists at the path yet, since the CREATE TABLE statements would fail on
    /// a second run.
    /// </summary>
    private static void WriteBadFile(string path, BadFile kind)
    {
        switch (kind)
        {
            case BadFile.RandomBytes:
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case BadFile.PlainText:
                File.WriteAllText(path, "name=Hero\ncoins=1200\n");
                break;
            case BadFile.CutShortHeader:
                // The 16 bytes that open a SQLite file plus two more: recognisable by its start,
                // but far short of the 100-byte header.
                File.WriteAllBytes(path, [.. "SQLite format 3\0"u8, 0x10, 0x00]);
                break;
            case BadFile.OtherProgramsTables:
                WithSqlite(path, "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players VALUES (1, 'x');");
                break;
            case BadFile.KeyValueTableOfAnotherShape:
                WithSqlite(path, "CREATE TABLE kv (key INTEGER, value BLOB, stamp REAL); INSERT INTO kv VALUES (1, x'00', 2.5);");
                break;
            case BadFile.ForeignApplicationId:
                // The table has the right shape, so only the application id marks the file as
                // foreign.
                WithSqlite(path, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL); PRAGMA application_id = 12345;");
                break;
            case BadFile.ExtraTrigger:
                // Everything else matches the game's file, but this trigger would abort each
                // insert.
                WithSqlite(path, OurTable + "CREATE TRIGGER refuse BEFORE INSERT ON kv BEGIN SELECT RAISE(ABORT, 'no'); END;");
                break;
            case BadFile.ExtraView:
                WithSqlite(path, OurTable + "CREATE VIEW everything AS SELECT * FROM kv;");
                break;
            case BadFile.ExtraIndex:
                WithSqlite(path, OurTable + "CREATE INDEX by_value ON kv(value);");
                break;
            case BadFile.CheckThatRefusesWrites:
                // A length is never below zero, so the table would refuse every row. Columns and
                // application id are right, which leaves the check as the only difference.
                WithSqlite(path, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL CHECK (length(value) < 0)); PRAGMA application_id = 1329812569;");
                break;
            case BadFile.DamagedPages:
                // 400 values of 60 characters come to 24,000 bytes, enough for the more than four
                // pages of 4096 required below.
                var rows = string.Concat(Enumerable.Range(0, 400).Select(i => $"INSERT INTO kv VALUES ('key{i}', '{new string('v', 60)}');"));
                WithSqlite(path, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);" + rows);
                using (var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
                {
                    // Makes sure there are pages to damage. The first page is spared, so the file
                    // still opens as a database and the fault lies deeper in.
                    Assert.True(stream.Length > 4 * 4096);
                    // Scribble over the b-tree pages after the schema page.
                    for (long at = 4096; at < stream.Length; at += 4096)
                    {
                        stream.Position = at;
                        stream.Write([0x0D, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
                    }
                }
                break;
        }
    }

    // The game's own file as it makes it: the table and the application id.
    private const string OurTable = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL); PRAGMA application_id = 1329812569; INSERT INTO kv VALUES ('v1_3_Coins', '5');";

    private static void WithSqlite(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so the test can then
        // read, damage or move it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        // May hold several statements; they run in order within the one command.
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
