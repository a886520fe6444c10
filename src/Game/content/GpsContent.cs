using Game.Navigation;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The GPS of the city: the quest route (gold) and the map-mark route (red) drawn as ribbons just above the road
/// while the hero drives; the traffic manager hands it the car road graph once its sector index is built.
/// </summary>
public static class GpsContent
{
    /// <summary>The ribbons' height: just above the asphalt, under the kerbs.</summary>
    public const float RibbonHeight = 0.06f;

    public static GPSManager Build()
    {
        var root = new SceneObject("GPSManager");
        root.SetActive(false);
        var gps = root.AddComponent<GPSManager>();
        gps.UseAdvancedLogic = true;
        gps.qwestLine.RendererObject = Ribbon(root, "QwestRoute", Color.FromHex("#F2C14E"));
        gps.userMarkLine.RendererObject = Ribbon(root, "UserMarkRoute", Color.FromHex("#E63946"));
        root.AddComponent<GPSEnableHelper>();
        root.SetActive(true);
        return gps;
    }

    private static SceneObject Ribbon(SceneObject root, string name, Color color)
    {
        var o = root.CreateChild(name);
        var ribbon = o.AddComponent<AdvancedGPSRenderer>();
        ribbon.Width = 3f;
        ribbon.Y = RibbonHeight;
        ribbon.Color = color;
        ribbon.Material = new Material(color, "Unlit") { Name = name, Unlit = true };
        return o;
    }
}
