namespace Game.Core;

/// <summary>The one rule for the addresses of the game's network services.</summary>
public static class ServiceAddress
{
    /// <summary>
    /// Only https is accepted, except on the loopback interface, where the local stand-in services answer plain
    /// http for development and tests.
    /// </summary>
    public static bool IsAcceptable(string? address, out string why)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            why = "it is not a web address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
        {
            why = "it must be reached over https";
            return false;
        }
        why = "";
        return true;
    }
}
