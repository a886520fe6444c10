using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Overcity.Engine.Platform;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts about the machine and the program, and the few things the program may ask of the desktop.</summary>
public sealed class DeviceInfo
{
    private readonly Engine engine;

    internal DeviceInfo(Engine engine)
    {
        this.engine = engine;
        Clock = engine.Options.WallClock ?? new SystemWallClock();
        DataFolder = PrepareDataFolder(engine.Options.DataDirectory ?? DefaultDataFolder());
    }

    /// <summary>
    /// Makes <paramref name="folder"/> when it is missing and makes sure the game can write there; returns
    /// its full path.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be used; the message says why and what to do.</exception>
    public static string PrepareDataFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            throw new IOException("No data folder was given: pass --data-dir the folder to keep saves in");
        }
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new IOException($"The data folder '{folder}' is not a usable path ({e.Message}): pass --data-dir another folder", e);
        }
        if (File.Exists(full))
        {
            throw new IOException($"The data folder {full} is a file, not a folder: move the file away or pass --data-dir another folder");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder {full} cannot be made ({e.Message}): check that its parent folder exists and can be read and written, or pass --data-dir another folder", e);
        }
        try
        {
            // A probe that vanishes on close: the save store would otherwise fail later with a bare library message.
            // Named afresh each time: engines side by side (tests, several copies) share a folder.
            using var probe = new FileStream(Path.Combine(full, ".write-probe-" + Guid.NewGuid().ToString("N")),
                FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder {full} cannot be written ({e.Message}): make it writable or pass --data-dir another folder", e);
        }
        return full;
    }

    /// <summary>The device's calendar clock (days and hours of the real world).</summary>
    public IWallClock Clock { get; }

    /// <summary>Where saves and other user data live (a full path; the folder exists).</summary>
    public string DataFolder { get; }

    /// <summary>The folder name the game keeps its data under.</summary>
    public const string DataFolderName = "overcity";

    /// <summary>$XDG_DATA_HOME/overcity, else ~/.local/share/overcity.</summary>
    public static string DefaultDataFolder() => ResolveDataFolder(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        // Without Create, .NET answers "" for a folder that does not exist yet.
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The data folder from its sources: an absolute $XDG_DATA_HOME wins (a relative one is ignored, as the
    /// desktop rules say), then the user's local application data folder, then home/.local/share.
    /// </summary>
    /// <exception cref="InvalidOperationException">None of them is known; the program must be given a data folder.</exception>
    public static string ResolveDataFolder(string? xdgDataHome, string? localApplicationData, string? home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, DataFolderName);
        }
        if (!string.IsNullOrEmpty(localApplicationData))
        {
            return Path.Combine(localApplicationData, DataFolderName);
        }
        if (!string.IsNullOrEmpty(home))
        {
            return Path.Combine(home, ".local", "share", DataFolderName);
        }
        throw new InvalidOperationException("No user data folder is known (neither XDG_DATA_HOME nor HOME is set); pass --data-dir");
    }

    /// <summary>The application identifier (reverse domain form).</summary>
    public string ApplicationId => "com.overcity.game";

    public string ProductName => "Overcity";

    /// <summary>The program's version ("1.2.3"), from the program's assembly.</summary>
    public string Version { get; } = VersionOf(Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly);

    internal static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // The build appends "+commit"; the player sees the version only.
            return informational.Split('+')[0];
        }
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    /// <summary>Development tools are on (a debug build, or asked for on the command line).</summary>
    public bool IsDebugBuild => engine.Options.IsDebugBuild;

    /// <summary>The size of the screen the game draws to, in pixels (kept by the backend).</summary>
    public int ScreenWidth => engine.Screen.Width;

    /// <summary>The size of the screen the game draws to, in pixels (kept by the backend).</summary>
    public int ScreenHeight => engine.Screen.Height;

    /// <summary>The user's interface language as an English name ("English", "Russian", …); "English" when unknown.</summary>
    public string SystemLanguage => LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The interface language from the locale variables, in the order the desktop reads them: the first entry of
    /// LANGUAGE, then LC_ALL, LC_MESSAGES and LANG. The "C" and "POSIX" locales and unknown codes read as English.
    /// </summary>
    public static string LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var variable in (ReadOnlySpan<string>)["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = getVariable(variable);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }
            // "ru_RU.UTF-8", "de_DE@euro", "pt_BR:pt" -> the language code before the first separator.
            int end = value.AsSpan().IndexOfAny("_.@:-");
            var code = (end < 0 ? value : value[..end]).Trim();
            if (code.Length == 0 || code == "C" || code == "POSIX")
            {
                // The "C" locale names no language.
                return "English";
            }
            try
            {
                var culture = CultureInfo.GetCultureInfo(code.ToLowerInvariant(), predefinedOnly: true);
                return culture.EnglishName.Split(' ', '(')[0];
            }
            catch (CultureNotFoundException)
            {
                return "English";
            }
        }
        return "English";
    }

    /// <summary>Memory the program may use, in megabytes: the physical memory, or a container's lower limit.</summary>
    public int SystemMemoryMb
    {
        get
        {
            long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return bytes > 0 ? (int)Math.Min(bytes / (1024 * 1024), int.MaxValue) : 0;
        }
    }

    public int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Whether any network interface other than loopback is up.</summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    {
                        return nic.NetworkInterfaceType == NetworkInterfaceType.Wwanpp || nic.NetworkInterfaceType == NetworkInterfaceType.Wwanpp2
                            ? NetworkReachability.ReachableViaCarrierDataNetwork
                            : NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// What hands links to the desktop: the one the options give, else a recorder in headless runs (they open
    /// nothing) and the browser through xdg-open otherwise.
    /// </summary>
    public ILinkOpener LinkOpener => linkOpener ??= engine.Options.LinkOpener
        ?? (engine.Options.Headless ? new RecordingLinkOpener() : new DesktopLinkOpener(engine.Log));

    private ILinkOpener? linkOpener;

    /// <summary>The push-notification client of this run (a local one that only logs, on the desktop).</summary>
    public IPushClient Push => push ??= engine.Options.PushClient ?? new LocalPushClient(engine.Log);

    private IPushClient? push;

    /// <summary>Links opened so far (headless runs open nothing but record them).</summary>
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    private readonly List<string> openedLinks = [];

    /// <summary>
    /// Opens a web link in the user's browser through the <see cref="LinkOpener"/> (xdg-open with the link as
    /// one argument, never through a shell). Only absolute http and https links are opened; anything else is
    /// refused and logged.
    /// </summary>
    /// <returns>Whether the link was handed to the desktop (always, when headless, for a link it accepts).</returns>
    public bool OpenUrl(string url)
    {
        if (!TryParseWebLink(url, out var link))
        {
            engine.Log.Warning($"Not opening '{url}': only http and https links are opened");
            return false;
        }
        openedLinks.Add(link);
        return LinkOpener.Open(link);
    }

    /// <summary>An absolute http(s) link in its escaped form, or false for anything else.</summary>
    public static bool TryParseWebLink(string? url, out string link)
    {
        link = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        link = uri.AbsoluteUri;
        return true;
    }

    /// <summary>The command that opens a link: xdg-open with the link as its single argument, no shell.</summary>
    internal static ProcessStartInfo OpenLinkCommand(string link)
    {
        var psi = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(link);
        return psi;
    }

    /// <summary>Asks the program to end after this frame.</summary>
    public void Quit() => engine.QuitRequested = true;
}
