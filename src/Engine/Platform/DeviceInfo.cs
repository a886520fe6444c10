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
        DataFolder = engine.Options.DataDirectory ?? DefaultDataFolder();
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>Where saves and other user data live.</summary>
    public string DataFolder { get; }

    /// <summary>$XDG_DATA_HOME/overcity, else ~/.local/share/overcity.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "overcity");
        }
        // Without Create, .NET answers "" for a folder that does not exist yet.
        var share = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(share))
        {
            share = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(share, "overcity");
    }

    public string ApplicationId => "com.overcity.game";

    public string ProductName => "Overcity";

    public string Version { get; } =
        typeof(DeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public bool IsDebugBuild => engine.Options.IsDebugBuild;

    /// <summary>The user's language as an English name ("English", "Russian", …).</summary>
    public string SystemLanguage
    {
        get
        {
            var lang = Environment.GetEnvironmentVariable("LANGUAGE") ?? Environment.GetEnvironmentVariable("LANG");
            if (!string.IsNullOrEmpty(lang) && lang.Length >= 2 && lang != "C" && !lang.StartsWith("C.", StringComparison.Ordinal) && lang != "POSIX")
            {
                try
                {
                    var culture = CultureInfo.GetCultureInfo(lang[..2]);
                    return culture.EnglishName.Split(' ')[0];
                }
                catch (CultureNotFoundException)
                {
                }
            }
            return "English";
        }
    }

    /// <summary>Physical memory in megabytes.</summary>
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

    /// <summary>Links opened so far (headless runs open nothing but record them).</summary>
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    private readonly List<string> openedLinks = [];

    /// <summary>
    /// Opens a web link in the user's browser through xdg-open, passing it as one argument (never through a
    /// shell). Only http and https links are opened.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Warning($"Not opening '{url}': only http and https links are opened");
            return false;
        }
        openedLinks.Add(uri.AbsoluteUri);
        if (engine.Options.Headless)
        {
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            engine.Log.Warning($"Could not open a browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the program to end after this frame.</summary>
    public void Quit() => engine.QuitRequested = true;
}
