using Overcity.Engine.Platform;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>The property screen's view of the network: its panels change with reachability.</summary>
public sealed class CheckInternet : Behaviour
{
    public SceneObject? Another;
    public SceneObject? Propertys;
    public SceneObject? InternetConnectionPanel;

    /// <summary>True when the device can reach the network.</summary>
    public static bool CheckInternetConnection() =>
        Overcity.Engine.Engine.Current.Device.InternetReachability != NetworkReachability.NotReachable;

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
