/*
 * Checks what a SQLite key-value store leaves on disk when the process that wrote it is killed,
 * and what a second process meets while the first still holds the file. StartProbe launches the
 * child on this test's own database path and returns once the child has printed its ready line, so
 * both tests start from a known state. The tests then kill the child, wait for its exit and reopen
 * the same file in this process to read the values back.
 */
using System.Diagnostics;
using Overcity.Engine.Logging;
using Overcity.Engine.Storage;
using Overcity.Engine.Tests.Support;

namespace Overcity.Engine.Tests.Storage;

/// <summary>Runs the store in a child process (StoreKillProbe, built next to the tests) and kills it.</summary>
public sealed class StoreKillTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string DbPath => folder.File(KeyValueStores.FileName);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AKilledProcess_LosesNothingItSaved_AndKeepsNothingItDidNot()
    {
        using (var probe = StartProbe())
        {
            // Kill only asks for the end of the process. Without the wait after it, the reopening
            // below could meet a child that still has the file open.
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
        }

        using var store = SqliteKeyValueStore.Open(DbPath, EngineLog.Silent());
        // Keys are sorted first, so the order the store lists them in doesn't matter, while a
        // missing or an extra key fails the test.
        Assert.Equal(["coins", "name", "volume"], store.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("Saved Hero", store.GetString("name"));
        Assert.Equal(1500, store.GetInt("coins"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AStoreHeldByAnotherProcess_IsReportedLocked_AndSurvives()
    {
        using (var probe = StartProbe())
        {
            // The probe is still alive here, so this open competes with it for the file.
            var e = Assert.Throws<SaveStoreLockedException>(() => SqliteKeyValueStore.Open(DbPath, EngineLog.Silent(), lockWaitSeconds: 1));
            Assert.Equal(DbPath, e.StorePath);
            probe.Kill(entireProcessTree: true);
            probe.WaitForExit();
        }

        using var store = SqliteKeyValueStore.Open(DbPath, EngineLog.Silent());
        Assert.Equal("Saved Hero", store.GetString("name"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    private Process StartProbe()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "StoreKillProbe.dll");
        Assert.True(File.Exists(dll), $"The probe program is missing at {dll}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(DbPath);
        var probe = Process.Start(psi)!;
        // Blocks until the child writes a line or closes its output. A child that dies early gives
        // null, which also fails the comparison below.
        var line = probe.StandardOutput.ReadLine();
        if (line != "ready")
        {
            // The kill comes before reading the error text: ReadToEnd returns only when the stream
            // closes, and a live child would keep it open.
            probe.Kill(entireProcessTree: true);
            Assert.Fail($"The probe did not get ready: '{line}' {probe.StandardError.ReadToEnd()}");
        }
        return probe;
    }

    /// <summary>
    /// Tries the host named by the environment if that file exists, then this process if it is
    /// itself dotnet, and last the bare name, which is looked up on the PATH. A test runner with
    /// its own executable name ends at the last choice.
    /// </summary>
    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
