using Game.Navigation;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Content;

/// <summary>
/// The GPS of the city: the quest route (gold) and the map-mark route (red) drawn as ribbons just above the road
/// while the hero drives, and again, wider, on the map's layer for the minimap and the full map; the traffic
/// manager hands it the car road graph once its sector index is built.
/// </summary>
public static class GpsContent
{
    /// <summary>The ribbons' height: just above the asphalt, under the kerbs.</summary>
    public const float RibbonHeight = 0.06f;

    /// <summary>The map's ribbon: wide enough to read at the minimap's scale, just over the map's plane.</summary>
    public const float MapRibbonWidth = 9f;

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
        var group = o.AddComponent<GPSRendererGroup>();
        var road = RibbonDrawing(o, name + " Road", color, 3f, RibbonHeight);
        var map = RibbonDrawing(o, name + " Map", color, MapRibbonWidth, MapContent.MapY + 0.5f);
        map.SceneObject.Layer = GameLayers.MiniMap;
        group.Renderers = [road, map];
        return o;
    }

    private static AdvancedGPSRenderer RibbonDrawing(SceneObject parent, string name, Color color, float width, float y)
    {
        var o = parent.CreateChild(name);
        var ribbon = o.AddComponent<AdvancedGPSRenderer>();
        ribbon.Width = width;
        ribbon.Y = y;
        ribbon.Color = color;
        ribbon.Material = new Material(color, "Unlit") { Name = name, Unlit = true };
        return ribbon;
    }
}
