/*
 * Builds the metro's objects in code: the dressing of stations the map already holds, the
 * MetroManager, and the interface used to ride. Build runs the whole chain: it collects and sorts
 * the Metro components, gives each a kiosk, trigger, arrival point and two cutscenes, then passes
 * the same sorted list on so that the panel's buttons follow station order. The panel and the
 * get-in button are left inactive, with references handed to MetroManager and
 * PlayerInteractionsManager. The stations, the UIGame shell and the game interface have to exist
 * before Build is called.
 */
using System.Numerics;
using Game.Core;
using Game.Cutscenes;
using Game.Traffic;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The metro: each station's entrance kiosk with its trigger, exit point and stairs cutscenes, the manager, the
/// station screen on the shell and the get-in button on the game screen.
/// </summary>
public static class MetroContent
{
    /// <summary>
    /// Shared by the kiosk material, the panel's title, the station buttons and the get-in button,
    /// so one change recolours them together.
    /// </summary>
    public static readonly Color KioskColor = Color.FromHex("#3A86FF");

    public static MetroManager Build(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        var manager = new SceneObject("MetroManager").AddComponent<MetroManager>();
        manager.SceneObject.AddComponent<MetroKeys>();
        var stations = Stations(engine);
        foreach (var station in stations)
        {
            Dress(station);
        }
        // The panel takes the sorted list itself, and each button keeps hold of its Metro object
        // rather than a number.
        manager.MetroPanel = BuildPanel(stations);
        BuildButton(scene, manager);
        return manager;
    }

    // The stations the map placed, in their numbers' order.
    private static List<Metro> Stations(Overcity.Engine.Engine engine)
    {
        var stations = new List<Metro>(engine.FindObjectsOfType<Metro>(true));
        // Ordinal comparison uses raw character codes and no culture, so the order does not depend
        // on the machine's language. BuildPanel numbers its buttons from this order: the first
        // name becomes Station 1.
        stations.Sort(static (a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        return stations;
    }

    private static void Dress(Metro metro)
    {
        var station = metro.SceneObject;
        // The stairs down: standing on them (or pressing the button beside them) leads into the metro.
        var trigger = station.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred 2 up and 4 high, the box spans heights 0 to 4 and reaches 3 to each side, a
        // little past the 4 by 4 roof that ends at 2.
        trigger.Size = new Vector3(6f, 4f, 6f);
        trigger.Center = new Vector3(0f, 2f, 0f);
        var primitives = station.Engine.Rendering.Primitives;
        // One material serves the roof and the four posts; the sign gets its own unlit white one
        // in the loop.
        var material = new Material(KioskColor) { Name = "MetroKiosk" };
        foreach (var (name, position, size) in new[]
        {
            ("Roof", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.3f, 4f)),
            ("PostA", new Vector3(-1.8f, 1.5f, -1.8f), new Vector3(0.2f, 3f, 0.2f)),
            ("PostB", new Vector3(1.8f, 1.5f, -1.8f), new Vector3(0.2f, 3f, 0.2f)),
            ("PostC", new Vector3(-1.8f, 1.5f, 1.8f), new Vector3(0.2f, 3f, 0.2f)),
            ("PostD", new Vector3(1.8f, 1.5f, 1.8f), new Vector3(0.2f, 3f, 0.2f)),
            ("Sign", new Vector3(0f, 3.7f, 0f), new Vector3(1.2f, 1.2f, 0.2f)),
        })
        {
            // Each part is the same cube scaled to its size about its centre. A post 3 high
            // centred at 1.5 therefore stands on the ground and ends at 3, the height of the
            // roof's middle.
            var part = station.CreateChild(name, position);
            part.Transform.LocalScale = size;
            part.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
            part.AddComponent<MeshRenderer>().SharedMaterial = name == "Sign" ? new Material(Color.White) { Name = "MetroSign", Unlit = true } : material;
        }
        var stairs = station.CreateChild("Stairs", new Vector3(0f, 0.05f, 0f));
        stairs.Transform.LocalScale = new Vector3(3f, 0.1f, 3f);
        stairs.AddComponent<MeshFilter>().Mesh = primitives.Get(PrimitiveType.Cube);
        stairs.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.FromHex("#1B1F24")) { Name = "MetroStairs" };

        // Arrivals come up beside the kiosk, facing the street.
        var exit = station.CreateChild("EnterPoint", new Vector3(4.5f, 0f, 0f));
        // The point lies 4.5 out and the trigger ends at 3, so an arrival is put down 1.5 clear of
        // the box that leads back in.
        exit.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        metro.EnterPoint = exit.Transform;
        metro.MainEnterCutsceneManager = Stairs(station, "EnterCutscene");
        metro.MainExitCutsceneManager = Stairs(station, "ExitCutscene");
    }

    /// <summary>
    /// Called twice a station, so entering and leaving each get their own manager on their own
    /// child object, with the same single frame. The scene component is made first because the
    /// frame has to list it.
    /// </summary>
    private static CutsceneManager Stairs(SceneObject station, string name)
    {
        var o = station.CreateChild(name);
        var scene = o.AddComponent<MetroStairsScene>();
        scene.IsMainAction = true;
        var manager = o.AddComponent<CutsceneManager>();
        manager.Scenes = [new CutsceneManager.Frame { Name = "Stairs", Scenes = [scene], Time = 6f, EndMainAction = true }];
        return manager;
    }

    /// <summary>
    /// Throws when there is no UIGame, since the panel needs its transform as parent and its
    /// PanelManager as menu manager.
    /// </summary>
    private static MetroPanel BuildPanel(List<Metro> stations)
    {
        var ui = Overcity.Engine.Engine.Current.FindObjectOfType<UIGame>(true);
        var shell = (RectTransform)(ui?.Transform ?? throw new InvalidOperationException("The city's shell is missing"));
        var panel = CoreServices.Element("MetroPanel", shell);
        panel.Stretch();
        panel.SceneObject.AddComponent<CanvasGroup>();
        var animator = panel.SceneObject.AddComponent<Animator>();
        // Unscaled time keeps the panel's animation running even when the game's time scale is
        // lowered or zero.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = ShellContent.PanelController();
        var metroPanel = panel.SceneObject.AddComponent<MetroPanel>();
        metroPanel.MetroPaneleAnimator = animator;
        metroPanel.MenuManager = ui.PanelManager;

        var sprites = Overcity.Engine.Engine.Current.UI.Sprites;
        var banner = CoreServices.Element("Banner", panel);
        // Equal minimum and maximum anchors pin the banner to the top centre, so SizeDelta is its
        // real size and not a margin.
        banner.AnchorMin = new Vector2(0.5f, 1f);
        banner.AnchorMax = new Vector2(0.5f, 1f);
        banner.SizeDelta = new Vector2(640f, 84f);
        banner.AnchoredPosition = new Vector2(0f, -52f);
        var back = banner.SceneObject.AddComponent<Image>();
        back.Sprite = sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.06f, 0.08f, 0.12f, 1f);
        var title = CoreServices.Label(banner, "Metro", 30, TextAnchor.UpperCenter);
        title.Color = KioskColor;
        title.SceneObject.AddComponent<LocalizedText>();
        var hint = CoreServices.Label(banner, "Choose a station, then tap it again to ride", 20, TextAnchor.LowerCenter);
        hint.Color = Color.White;
        hint.SceneObject.AddComponent<LocalizedText>();

        // One button a station, as a tap on its mark; and the way back up.
        for (int i = 0; i < stations.Count; i++)
        {
            // A local declared inside the loop gives each click handler its own station; capturing
            // i instead would leave the handlers sharing its final value.
            var station = stations[i];
            // Buttons are 200 wide and 220 apart, which leaves a gap of 20. Three stations land at
            // -330, -110 and 110, and the leave button takes the next step, 330.
            var button = StationButton(panel, "Station" + (i + 1), "Station " + (i + 1), new Vector2(-330f + i * 220f, 50f), KioskColor);
            button.OnClick.AddListener(() => metroPanel.Choose(station));
        }
        var leave = StationButton(panel, "Leave", "Leave the metro", new Vector2(330f, 50f), Color.FromHex("#D1495B"));
        leave.OnClick.AddListener(metroPanel.Close);
        // Hidden only after everything is wired, so whoever opens the panel finds it complete.
        panel.SceneObject.SetActive(false);
        return metroPanel;
    }

    /// <summary>
    /// Anchors the button to the parent's bottom centre, so offset counts sideways from the middle
    /// and up from the lower edge. The caller adds the click handler to the returned button.
    /// </summary>
    private static Button StationButton(RectTransform parent, string name, string caption, Vector2 offset, Color color)
    {
        var rt = CoreServices.Element(name, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(200f, 54f);
        rt.AnchoredPosition = offset;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        var label = CoreServices.Label(rt, caption, 22, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        label.SceneObject.AddComponent<LocalizedText>();
        return button;
    }

    /// <summary>
    /// Makes the button on the right edge of the game interface, wired straight to the manager's
    /// GetInMetro and hidden from the start.
    /// </summary>
    private static void BuildButton(Scene scene, MetroManager manager)
    {
        var game = CoreServices.GameInterface(scene);
        var rt = CoreServices.Element("GetInMetroButton", game);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.SizeDelta = new Vector2(150f, 60f);
        rt.AnchoredPosition = new Vector2(-110f, -60f);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = KioskColor;
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(manager.GetInMetro);
        var label = CoreServices.Label(rt, "Metro", 26, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        label.SceneObject.AddComponent<LocalizedText>();
        rt.SceneObject.SetActive(false);
        // Without an interactions manager the reference is simply not handed over, and the button
        // stays inactive.
        if (Overcity.Engine.Engine.Current.FindObjectOfType<PlayerInteractionsManager>(true) is { } interactions)
        {
            interactions.GetInMetroButton = rt.SceneObject;
        }
    }
}
