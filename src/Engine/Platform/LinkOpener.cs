using System.Diagnostics;

namespace Overcity.Engine.Platform;

/// <summary>
/// Hands a checked web link to the desktop. The engine gives it only absolute http(s) links in their escaped
/// form (see <see cref="DeviceInfo.OpenUrl"/>); tests and headless runs put in one that only records.
/// </summary>
public interface ILinkOpener
{
    /// <summary>Opens <paramref name="link"/>; false when the desktop could not be asked.</summary>
    bool Open(string link);
}

/// <summary>Opens links in the user's browser through xdg-open, the link being its one argument (no shell).</summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public bool Open(string link)
    {
        using var process = Process.Start(DeviceInfo.OpenLinkCommand(link));
        return process is not null;
    }
}

/// <summary>Opens nothing: the links are only kept, in order (headless runs and tests).</summary>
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
