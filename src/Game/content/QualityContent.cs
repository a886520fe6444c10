using System.Numerics;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The quality settings in the scenes: the manager with its waiting panel, the settings row (one button per
/// level and the far-clip slider) and the first-start test scene with its progress bar and result panel.
/// </summary>
public static class QualityContent
{
    private static readonly Color Accent = Color.FromHex("#2D7FF9");

    /// <summary>The manager that applies the stored level at the scene's first frame, behind its waiting panel.</summary>
    public static void AddManager(RectTransform canvas)
    {
        var waiting = CoreServices.Element("WaitingPanel", canvas);
        waiting.Stretch();
        waiting.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.05f, 0.85f);
        var text = CoreServices.Label(waiting, "Loading", 30, TextAnchor.MiddleCenter);
        text.SceneObject.AddComponent<LocalizedText>();
        waiting.SceneObject.AddComponent<Game.UI.ScreenOverlay>();
        waiting.SceneObject.SetActive(false);
        new SceneObject("WaitingPanelController").AddComponent<WaitingPanelController>().PanelWaiting = waiting.SceneObject;
        new SceneObject("QualityManager").AddComponent<QualityManager>();
    }

    /// <summary>
    /// A row of level buttons and the far-clip slider at <paramref name="anchor"/>. With
    /// <paramref name="applyNow"/> the renderer's preset and the camera's far clip change at once (needs the rig).
    /// </summary>
    public static RectTransform AddSettings(RectTransform parent, Vector2 anchor, bool applyNow)
    {
        var row = CoreServices.Element("QualitySettings", parent);
        CoreServices.Place(row, anchor, new Vector2(760f, 120f));
        var levels = Enum.GetValues<QualityLvls>();
        for (int i = 0; i < levels.Length; i++)
        {
            var rt = CoreServices.Element("Quality" + levels[i], row);
            rt.AnchorMin = rt.AnchorMax = new Vector2((i + 0.5f) / levels.Length, 0.72f);
            rt.SizeDelta = new Vector2(170f, 48f);
            rt.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.18f);
            var marker = CoreServices.Element("On", rt);
            marker.Stretch();
            marker.SceneObject.AddComponent<Image>().Color = Accent;
            var label = CoreServices.Label(rt, levels[i].ToString(), 24, TextAnchor.MiddleCenter);
            label.Color = Color.White;
            label.SceneObject.AddComponent<LocalizedText>();
            var button = rt.SceneObject.AddComponent<Button>();
            var quality = rt.SceneObject.AddComponent<QualityButton>();
            quality.QualityLvl = levels[i];
            quality.ApplyNow = applyNow;
            quality.OnStateObject = marker.SceneObject;
            button.OnClick.AddListener(quality.SetQualityLvl);
        }

        var far = CoreServices.Element("FarClip", row);
        far.AnchorMin = far.AnchorMax = new Vector2(0.5f, 0.2f);
        far.SizeDelta = new Vector2(640f, 16f);
        far.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var fill = CoreServices.Element("Fill", far);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().Color = Accent;
        var slider = far.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var clip = far.SceneObject.AddComponent<QualitySlider>();
        clip.ApplyNow = applyNow;
        clip.slider = slider;
        return row;
    }

    /// <summary>The traffic-density slider at <paramref name="anchor"/>: how many cars and people the city keeps out.</summary>
    public static RectTransform AddDensitySlider(RectTransform parent, Vector2 anchor)
    {
        var bar = CoreServices.Element("TrafficDensity", parent);
        bar.AnchorMin = bar.AnchorMax = anchor;
        bar.SizeDelta = new Vector2(640f, 16f);
        bar.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var fill = CoreServices.Element("Fill", bar);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().Color = Accent;
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        bar.SceneObject.AddComponent<Game.Traffic.TrafficSlider>();
        return bar;
    }

    /// <summary>The menu's part of the first start: a profile not yet measured goes to the test scene.</summary>
    public static void AddFirstStart()
    {
        var o = new SceneObject("PerformanceDetectingManager");
        o.AddComponent<LoadSceneController>().SceneToLoad = Constants.Scenes.PerformanceDetecting;
        o.AddComponent<PerformanceDetectingManager>();
    }

    /// <summary>
    /// The test scene: the CPU test first, then frames and object creation together, with a progress bar, the
    /// memory size and the result panel for a device that is too small or too slow.
    /// </summary>
    public static PerformanceDetecting BuildTestScene()
    {
        CoreServices.AddPersistentManagers();
        var canvas = CoreServices.Canvas("UI");
        var title = CoreServices.Label(canvas, "Overcity", 56, TextAnchor.MiddleCenter);
        CoreServices.Place(title.RectTransform, new Vector2(0.5f, 0.64f), new Vector2(800f, 80f));
        title.SceneObject.AddComponent<LocalizedText>();

        var bar = CoreServices.Element("ProgressBar", canvas);
        CoreServices.Place(bar, new Vector2(0.5f, 0.45f), new Vector2(640f, 18f));
        bar.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var fill = CoreServices.Element("Fill", bar);
        fill.Stretch();
        fill.SceneObject.AddComponent<Image>().Color = Color.FromHex("#5BC0EB");
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        var percent = CoreServices.Label(canvas, "0%", 26, TextAnchor.MiddleCenter);
        CoreServices.Place(percent.RectTransform, new Vector2(0.5f, 0.38f), new Vector2(300f, 40f));
        // The memory size, after its label: the number alone says nothing.
        var memory = CoreServices.Label(canvas, "", 16, TextAnchor.MiddleLeft);
        CoreServices.Place(memory.RectTransform, new Vector2(0.5f, 0.08f), new Vector2(300f, 24f));
        memory.RectTransform.AnchoredPosition = new Vector2(155f, 0f);
        memory.Color = new Color(1f, 1f, 1f, 0.5f);
        var memoryLabel = CoreServices.Label(canvas, "Device memory, MB:", 16, TextAnchor.MiddleRight);
        CoreServices.Place(memoryLabel.RectTransform, new Vector2(0.5f, 0.08f), new Vector2(300f, 24f));
        memoryLabel.RectTransform.AnchoredPosition = new Vector2(-155f, 0f);
        memoryLabel.Color = memory.Color;
        memoryLabel.SceneObject.AddComponent<LocalizedText>();

        var panel = CoreServices.Element("ResultPanel", canvas);
        panel.Stretch();
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.04f, 0.06f, 0.1f, 0.95f);
        var note = CoreServices.Label(panel, "Your device may be too slow for this game", 28, TextAnchor.MiddleCenter);
        CoreServices.Place(note.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(900f, 50f));
        note.SceneObject.AddComponent<LocalizedText>();
        var anyway = CoreServices.MenuButton(panel, "PlayAnyway", "Play anyway", new Vector2(0.5f, 0.46f));
        var bonus = CoreServices.MenuButton(panel, "PlayBonusGame", "Bonus game", new Vector2(0.5f, 0.34f));
        panel.SceneObject.SetActive(false);

        var o = new SceneObject("PerformanceDetecting");
        var cpu = new SceneObject("CPUTest").AddComponent<CPUTest>();
        cpu.DetectingTime = 3f;
        var fps = new SceneObject("FpsTest").AddComponent<FpsTest>();
        fps.DetectingTime = 3f;
        var points = new Transform[4];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new SceneObject("InstantiatePoint" + i).Transform;
            points[i].Position = new Vector3(-3f + 2f * i, 0f, 6f);
        }
        var instantiate = new SceneObject("InstantiateTest").AddComponent<InstantiateTest>();
        instantiate.DetectingTime = 3f;
        instantiate.InstantiateObjects = [new Template("TestBox", root => root.AddComponent<Overcity.Engine.Physics.BoxCollider>())];
        instantiate.InstantiatePoints = points;
        instantiate.InstantiateObjectsCount = 300;
        instantiate.MaxObjectOnScene = 60;
        instantiate.Result = 100f;
        // Object creation only costs points when it fails; its score does not dilute the timing tests.
        instantiate.IsNotReturnResults = true;

        var detecting = o.AddComponent<PerformanceDetecting>();
        detecting.TestGroups =
        [
            new PerformanceDetecting.TestGroup { Name = "CPU", PerformanceTests = [cpu] },
            new PerformanceDetecting.TestGroup { Name = "Frames", PerformanceTests = [fps, instantiate] },
        ];
        detecting.ResultPanel = panel.SceneObject;
        detecting.ProgressBar = slider;
        detecting.ProgressText = percent;
        detecting.Test = memory;
        detecting.IsDebug = Overcity.Engine.Engine.Current.Device.IsDebugBuild;
        detecting.MainMenuLoader = Loader(o, "MainMenuLoader", Constants.Scenes.Menu);
        // No bonus game ships yet: the button plays the city once, and the test runs again at the next start.
        detecting.BonusGameLoader = Loader(o, "BonusGameLoader", Constants.Scenes.Game);
        anyway.OnClick.AddListener(detecting.PlayAnyway);
        bonus.OnClick.AddListener(detecting.PlayBonusGame);
        return detecting;
    }

    private static LoadSceneController Loader(SceneObject parent, string name, Constants.Scenes scene)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var loader = o.AddComponent<LoadSceneController>();
        loader.SceneToLoad = scene;
        return loader;
    }
}
