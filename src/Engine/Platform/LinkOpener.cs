using System.Diagnostics;
using Overcity.Engine.Logging;

namespace Overcity.Engine.Platform;

/// <summary>
/// Hands a web link to the desktop. The device checks the link before it gets here (absolute http or https
/// only); an opener never builds a command line out of it.
/// </summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="link"/>; false when the desktop could not be asked.</summary>
    bool Open(string link);
}

/// <summary>Opens links in the user's browser through xdg-open, the link passed as its one argument (no shell).</summary>
public sealed class DesktopLinkOpener(EngineLog log) : ILinkOpener
{
    public bool Open(string link)
    {
        try
        {
            using var process = Process.Start(DeviceInfo.OpenLinkCommand(link));
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open a browser for {link}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Opens nothing and keeps the links it was given: headless runs and tests.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly List<string> links = [];

    public IReadOnlyList<string> Links => links;

    public bool Open(string link)
    {
        links.Add(link);
        return true;
    }
}
