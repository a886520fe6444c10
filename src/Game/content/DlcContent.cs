/*
 * Assembles the airfield lot and wires it to the manager that handles the download. Build places
 * everything under one root at the layout's "Airfield" position, so the coordinates below are
 * relative to the lot. It keeps hold of the billboard material and the fence object and gives them
 * to the DownloadBundleManager, together with the bundle settings and the panel. BuildPanel
 * prepares four message windows, all hidden, and stores them on the view controller, whose methods
 * the buttons call.
 */
using System.Numerics;
using Game.AssetBundle;
using Game.Content.City;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The airfield lot on the east edge of the city: a hangar whose billboard shows the downloadable texture,
/// a fence that closes the lot until the texture is there, a trigger in front of the fence that offers the
/// download, and the download panel.
/// </summary>
public static class DlcContent
{
    public static DownloadBundleManager Build(Scene scene, CityLayout layout)
    {
        var engine = Overcity.Engine.Engine.Current;
        var place = layout.Place("Airfield");
        var root = new SceneObject("Airfield");
        root.Transform.Position = place.Position;
        var cube = engine.Rendering.Primitives.Get(PrimitiveType.Cube);

        // The hangar is 26 wide around x = 10, so its street wall lies at x = -3; the board at
        // -3.1 hangs just in front and does not flicker against it.
        var hangar = Box(root, "Hangar", cube, new Vector3(10f, 0f, 0f), new Vector3(26f, 12f, 40f), Color.FromHex("#8A9099"), GameLayers.SimpleStaticObject);
        _ = hangar;
        // The board on the hangar's street side; grey until the bundle's texture arrives.
        var board = root.CreateChild("Billboard", new Vector3(-3.1f, 7f, 0f));
        // Turns the quad to face along X, so its 30 units of width run along the hangar's 40-long
        // side.
        board.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        board.Transform.LocalScale = new Vector3(30f, 9f, 1f);
        // A material of its own, also handed to the manager as targetMaterial, so a texture set on
        // it changes the board and nothing else.
        var boardMaterial = new Material(Color.FromHex("#3C4048")) { Name = "AirfieldBillboard" };
        board.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Quad);
        board.AddComponent<MeshRenderer>().SharedMaterial = boardMaterial;

        // The four sides share this parent, so the manager can deal with the whole fence through
        // one object.
        var fence = root.CreateChild("AirportFence");
        var fenceColor = Color.FromHex("#C9A227");
        Box(fence, "West", cube, new Vector3(-28f, 0f, 0f), new Vector3(0.3f, 2.5f, 60f), fenceColor, GameLayers.SimpleStaticObject);
        Box(fence, "East", cube, new Vector3(28f, 0f, 0f), new Vector3(0.3f, 2.5f, 60f), fenceColor, GameLayers.SimpleStaticObject);
        Box(fence, "North", cube, new Vector3(0f, 0f, 30f), new Vector3(56f, 2.5f, 0.3f), fenceColor, GameLayers.SimpleStaticObject);
        Box(fence, "South", cube, new Vector3(0f, 0f, -30f), new Vector3(56f, 2.5f, 0.3f), fenceColor, GameLayers.SimpleStaticObject);

        var trigger = root.CreateChild("DownloadBundleTrigger", new Vector3(-32f, 1.5f, 0f));
        var box = trigger.AddComponent<BoxCollider>();
        // Spans x from -35 to -29, outside the west fence at -28, so the hero can reach it while
        // the lot is closed.
        box.Size = new Vector3(6f, 3f, 56f);
        box.IsTrigger = true;
        trigger.AddComponent<DownloadBundleTrigger>();

        var settings = ContentBundleSettings.Current;
        var manager = new SceneObject("DownloadBundleManager").AddComponent<DownloadBundleManager>();
        manager.bundleServerURL = settings.Url;
        manager.version = settings.Version;
        manager.textureName = settings.TextureName;
        manager.targetMaterial = boardMaterial;
        manager.airportFence = fence;
        manager.panelViewController = BuildPanel(CoreServices.GameInterface(scene));
        return manager;
    }

    /// <summary>
    /// Takes the middle of the box's base and lifts it by half the height, so callers pass y = 0
    /// for things on the ground: the 12-high hangar ends up centred at y = 6.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Mesh cube, Vector3 basePosition, Vector3 size, Color color, int layer)
    {
        var o = parent.CreateChild(name, basePosition + new Vector3(0f, size.Y / 2f, 0f));
        o.Layer = layer;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = cube;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(color);
        o.AddComponent<BoxCollider>();
        return o;
    }

    private static DownloadBundleViewController BuildPanel(RectTransform game)
    {
        var panel = CoreServices.Element("DownloadBundlePanel", game);
        panel.Stretch();
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.09f, 0.85f);
        // The view is added before the windows are made, because their buttons are bound to its
        // AcceptDownload and ClosePanel.
        var view = panel.SceneObject.AddComponent<DownloadBundleViewController>();
        view.panelView = panel.SceneObject;

        SceneObject Window(string name, string message, params (string Caption, Action Click)[] buttons)
        {
            var window = CoreServices.Element(name, panel);
            window.Stretch();
            var text = CoreServices.Label(window, message, 30, TextAnchor.MiddleCenter);
            CoreServices.Place(text.RectTransform, new Vector2(0.5f, 0.6f), new Vector2(900f, 60f));
            text.Color = Color.White;
            text.SceneObject.AddComponent<Game.Core.LocalizedText>();
            for (int i = 0; i < buttons.Length; i++)
            {
                // One button is centred; two sit at 0.38 and 0.62, evenly about the middle. A
                // third would land at 0.86 and break the symmetry.
                float x = buttons.Length == 1 ? 0.5f : 0.38f + 0.24f * i;
                var button = CoreServices.MenuButton(window, buttons[i].Caption, buttons[i].Caption, new Vector2(x, 0.42f));
                // Copied to a local because the listener runs long after the loop: reading
                // buttons[i] there would use the final i, which is past the end of the array.
                var click = buttons[i].Click;
                button.OnClick.AddListener(() => click());
            }
            window.SceneObject.SetActive(false);
            return window.SceneObject;
        }

        view.questionWindow = Window("Question", "DownloadQuestion", ("Download", view.AcceptDownload), ("Later", view.ClosePanel));
        // Has no button, so this window gives the player nothing to click while it is up.
        view.progressWindow = Window("Progress", "Downloading");
        view.failWindow = Window("Fail", "DownloadFailed", ("Close", view.ClosePanel));
        view.sorryWindow = Window("Sorry", "ContentNotAvailable", ("Close", view.ClosePanel));
        // Hides the whole panel as well, so showing a message takes both the panel and one of its
        // windows being active.
        panel.SceneObject.SetActive(false);
        return view;
    }
}
