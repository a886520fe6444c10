/*
 * Checks what the engine reports about the machine and how it picks its data folder, opens links
 * and names the system language. Most tests call DeviceInfo's static helpers with made-up inputs
 * or build an engine from Options, so they don't depend on the machine. DefaultDataFolderTests is
 * the exception: it changes real environment variables through EnvironmentVariable, which puts the
 * earlier value back on disposal. As those variables belong to the whole process, that class sits
 * in a collection that doesn't run in parallel with others.
 */
using Microsoft.Extensions.Logging;
using Overcity.Engine.Platform;
using Overcity.Engine.Tests.Support;

namespace Overcity.Engine.Tests.Platform;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// Starts from the test defaults and replaces only what is given. The fallback applies to null
    /// alone, so an empty or blank folder reaches the engine unchanged, which the refusal test
    /// below depends on.
    /// </summary>
    private static EngineOptions Options(string? dataDirectory = null, ILoggerFactory? logs = null, bool debug = false)
    {
        var defaults = EngineOptions.ForTests();
        return new EngineOptions
        {
            Seed = defaults.Seed,
            Store = defaults.Store,
            Headless = true,
            DataDirectory = dataDirectory ?? defaults.DataDirectory,
            LoggerFactory = logs ?? defaults.LoggerFactory,
            IsDebugBuild = debug,
        };
    }

    /// <summary>
    /// The cases fix the order of choice: an absolute XDG folder wins; a null, empty or relative
    /// one is passed over for the local data folder; if that is empty too, .local/share under the
    /// home folder is used. "overcity" is appended in each case.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u/.local/share", "/home/u", "/xdg/data/overcity")]
    [InlineData(null, "/home/u/.local/share", "/home/u", "/home/u/.local/share/overcity")]
    [InlineData("", "/home/u/.local/share", "/home/u", "/home/u/.local/share/overcity")]
    [InlineData("relative/data", "/home/u/.local/share", "/home/u", "/home/u/.local/share/overcity")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/overcity")]
    public void TheDataFolder_FollowsTheDesktopRules(string? xdg, string? localData, string? home, string expected) =>
        Assert.Equal(expected, DeviceInfo.ResolveDataFolder(xdg, localData, home));

    [Fact]
    public void WithoutAnyUserFolder_TheDataFolderIsAClearError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => DeviceInfo.ResolveDataFolder(null, "", ""));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void AGivenDataFolder_OverridesTheDefault_AndIsCreated()
    {
        using var temp = new TempFolder();
        // Two levels are missing, so the engine has to create the parent as well as the folder
        // itself.
        var wanted = Path.Combine(temp.Path, "nested", "saves");
        using var engine = new Engine(Options(dataDirectory: wanted));
        Assert.Equal(wanted, engine.Device.DataFolder);
        Assert.True(Directory.Exists(wanted));
    }

    [Theory]
    [InlineData("", "No data folder was given")]
    [InlineData("   ", "No data folder was given")]
    [InlineData("a-file", "is a file, not a folder: move the file away or pass --data-dir")]
    [InlineData("a-file/below", "cannot be made")]
    public void AnUnusableDataFolder_IsRefusedWithWhatToDo(string name, string message)
    {
        using var temp = new TempFolder();
        File.WriteAllText(Path.Combine(temp.Path, "a-file"), "x");
        // Blank names are passed as they are. Combining the temp path with an empty name would
        // give the temp folder itself, which is usable, and nothing would be refused.
        string folder = string.IsNullOrWhiteSpace(name) ? name : Path.Combine(temp.Path, name);
        var e = Assert.Throws<IOException>(() => new Engine(Options(dataDirectory: folder)));
        Assert.Contains(message, e.Message);
        // A refused start must leave nothing behind: the file made above is still the only entry.
        Assert.Equal(["a-file"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// The link is recorded in its parsed form, not as typed: outer spaces are trimmed, an inner
    /// space becomes %20 and a bare host gains a slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=1", "https://example.com/a%20b?q=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  https://example.com/page  ", "https://example.com/page")]
    public void OpenUrl_RecordsWebLinks_WhenHeadless(string url, string recorded)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Assert.True(engine.Device.OpenUrl(url));
        Assert.Equal([recorded], engine.Device.OpenedLinks);
    }

    [Fact]
    public void OpenUrl_HandsTheCheckedLinkToTheRunsOpener_AndHeadlessRunsOnlyRecord()
    {
        var opener = new RecordingLinkOpener();
        // This engine is headless but is given an opener of its own, and that one must receive the
        // link. The refused file link must not reach it, so exactly one entry is expected after
        // both calls.
        using (var engine = new Engine(new EngineOptions { Store = new Overcity.Engine.Storage.MemoryKeyValueStore(), Headless = true, DataDirectory = Path.GetTempPath(), LinkOpener = opener }))
        {
            Assert.True(engine.Device.OpenUrl(" https://example.com/a b "));
            Assert.False(engine.Device.OpenUrl("file:///etc/passwd"));
        }
        Assert.Equal(["https://example.com/a%20b"], opener.Links);
        using var headless = new Engine(EngineOptions.ForTests());
        Assert.IsType<RecordingLinkOpener>(headless.Device.LinkOpener);
    }

    /// <summary>
    /// The cases cover other schemes, a missing host, a missing scheme and an empty string. On
    /// Unix, .NET parses "/relative/path" as an absolute file URI, so parsing as absolute doesn't
    /// make something a web link. A refusal returns false, records nothing and logs a warning.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.overcity.game")]
    [InlineData("ftp://example.com/x")]
    [InlineData("http://")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("")]
    public void OpenUrl_RefusesAnythingButWebLinks(string url)
    {
        var logs = new RecordingLoggerFactory();
        using var engine = new Engine(Options(logs: logs));
        Assert.False(engine.Device.OpenUrl(url));
        Assert.Empty(engine.Device.OpenedLinks);
        Assert.Contains(logs.At(LogLevel.Warning), m => m.Contains("only http and https"));
    }

    [Fact]
    public void OpeningALink_RunsXdgOpenWithTheLinkAsOneArgument_NeverAShell()
    {
        // The query holds characters a shell would act on. With UseShellExecute off and the link
        // as the single entry of ArgumentList, it reaches xdg-open as one argument, unsplit.
        // Arguments must stay empty, since a process can't be started with both filled in.
        Assert.True(DeviceInfo.TryParseWebLink("https://example.com/?q=$(reboot);x`id`|y", out var link));
        var command = DeviceInfo.OpenLinkCommand(link);
        Assert.Equal("xdg-open", command.FileName);
        Assert.False(command.UseShellExecute);
        Assert.Equal("", command.Arguments);
        Assert.Equal([link], command.ArgumentList);
    }

    /// <summary>
    /// LANGUAGE is read first and its first entry counts, then LC_ALL, LC_MESSAGES and LANG; null
    /// and empty values are skipped. A "C" in LC_ALL ends the search with English even though LANG
    /// says Russian. Region, encoding and modifier are ignored, "fil" must be matched by all three
    /// letters, and an unknown code gives English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU:en", null, null, "en_US.UTF-8", "Russian")]
    [InlineData(null, null, null, "de_DE.UTF-8", "German")]
    [InlineData("", null, null, "ru_RU.UTF-8", "Russian")]
    [InlineData(null, "fr_FR.UTF-8", null, "de_DE.UTF-8", "French")]
    [InlineData(null, null, "es_ES", "de_DE", "Spanish")]
    [InlineData(null, "C", null, "ru_RU.UTF-8", "English")]
    [InlineData(null, null, null, "C.UTF-8", "English")]
    [InlineData(null, null, null, "POSIX", "English")]
    [InlineData(null, null, null, "fil_PH.UTF-8", "Filipino")]
    [InlineData(null, null, null, "pt_BR@euro", "Portuguese")]
    [InlineData(null, null, null, "xx_YY", "English")]
    [InlineData(null, null, null, null, "English")]
    public void SystemLanguage_ReadsTheLocaleVariablesInOrder(string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup is passed in as a function, so the process's own variables are neither read
        // nor changed.
        Assert.Equal(expected, DeviceInfo.LanguageFromEnvironment(name => variables.GetValueOrDefault(name)));
    }

    [Fact]
    public void Facts_ComeFromTheEngineAndTheMachine()
    {
        using var engine = new Engine(Options(debug: true));
        var device = engine.Device;
        // The size is set after the device object was fetched, so the device has to report the
        // current screen and not a copy taken at start.
        engine.Screen.Width = 1920;
        engine.Screen.Height = 1080;

        Assert.Equal((1920, 1080), (device.ScreenWidth, device.ScreenHeight));
        Assert.True(device.IsDebugBuild);
        Assert.Equal("com.overcity.game", device.ApplicationId);
        Assert.Matches(@"^\d+\.\d+\.\d+", device.Version);
        Assert.InRange(device.SystemMemoryMb, 64, int.MaxValue);
        Assert.True(Enum.IsDefined(device.InternetReachability));
        Assert.False(string.IsNullOrEmpty(device.SystemLanguage));

        Assert.False(engine.QuitRequested);
        // Quitting only raises a flag on the engine; the test process carries on and can read it.
        device.Quit();
        Assert.True(engine.QuitRequested);
    }
}

/// <summary>Reads the real environment variables, so it runs alone.</summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection;

[Collection(nameof(EnvironmentCollection))]
public sealed class DefaultDataFolderTests
{
    [Fact]
    public void XdgDataHome_WhenSet_HoldsTheDataFolder()
    {
        using var temp = new TempFolder();
        // Despite its name this is a real variable, held to the end of the method. Disposal runs
        // in reverse, so the variable is restored before the temp folder goes.
        using var _ = new EnvironmentVariable("XDG_DATA_HOME", temp.Path);
        Assert.Equal(Path.Combine(temp.Path, "overcity"), DeviceInfo.DefaultDataFolder());
    }

    [Fact]
    public void WithoutXdgDataHome_TheFolderIsUnderHome_EvenWhenLocalShareDoesNotExistYet()
    {
        using var temp = new TempFolder();
        using var xdg = new EnvironmentVariable("XDG_DATA_HOME", null);
        using var home = new EnvironmentVariable("HOME", temp.Path);
        // Confirms the starting condition: the folder must be named correctly although nothing has
        // created its parents.
        Assert.False(Directory.Exists(Path.Combine(temp.Path, ".local", "share")));

        Assert.Equal(Path.Combine(temp.Path, ".local", "share", "overcity"), DeviceInfo.DefaultDataFolder());
    }

    /// <summary>
    /// Holds a process-wide variable at a value for the length of a using block. A null value
    /// removes it, and if it was unset before, disposal removes it again.
    /// </summary>
    private sealed class EnvironmentVariable : IDisposable
    {
        private readonly string name;
        private readonly string? before;

        public EnvironmentVariable(string name, string? value)
        {
            this.name = name;
            // The old value has to be read before the new one is written, or disposal would
            // restore the test's own value.
            before = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
        }

        public void Dispose() => Environment.SetEnvironmentVariable(name, before);
    }
}
