using Overcity.Engine.Platform;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>The property screen's view of the network: its panels change with reachability.</summary>
public sealed class CheckInternet : Behaviour
{
    public SceneObject? Another;
    public SceneObject? Propertys;
    public SceneObject? InternetConnectionPanel;

    /// <summary>
    /// True when the device can reach the network, or when the time service is the stand-in on this machine
    /// (offline play and development), which needs none.
    /// </summary>
    public static bool CheckInternetConnection() =>
        Overcity.Engine.Engine.Current.Device.InternetReachability != NetworkReachability.NotReachable
        || (Uri.TryCreate(TimeServiceSettings.Current.BaseAddress, UriKind.Absolute, out var uri) && uri.IsLoopback);

    /// <summary>Shows the properties when reachable; otherwise the other view and the no-connection panel.</summary>
    public void ConnectInternet()
    {
        bool reachable = CheckInternetConnection();
        Another?.SetActive(!reachable);
        Propertys?.SetActive(reachable);
        if (!reachable)
        {
            InternetConnectionPanel?.SetActive(true);
        }
    }
}
