/*
 * Registers one scene per shell screen and language, and a script that walks each scene to its
 * screen. Register gives each scene a builder; Build makes either the city or the widget gallery
 * and then adds a ShellTour told which step and language to play. ShellTour works by frame number:
 * language at frame 5, screens at frame 240, a last click at frame 480. The gallery needs no
 * clicks: its widgets run by themselves, with TabCycler and DangerOn driving the two that need a
 * push each frame.
 */
using System.Numerics;
using Game.Content;
using Game.Core;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The interface shell shown step by step: the city with its pause screen opened, the exit question asked from
/// it, the settings with their tabs, a tooltip and a toast; and a gallery of the small widgets (the danger
/// pulse, a greyed icon easing back, the shine, a badge fading in, a repeating button, a tab row). Each comes
/// in English and, with ".Ru", in Russian.
/// </summary>
public static class ShellSandbox
{
    public const string SceneName = "Sandbox.Shell";

    /// <summary>
    /// The names become part of the scene names. Widgets builds the gallery; every other step
    /// builds the city and is played by ShellTour.
    /// </summary>
    public enum Step
    {
        Pause,
        Question,
        Settings,
        Widgets,
        Menu,
        MenuQuestion,
    }

    public static void Register(Engine.Engine engine)
    {
        foreach (var step in Enum.GetValues<Step>())
        {
            foreach (bool russian in new[] { false, true })
            {
                // For Settings this gives "Sandbox.Shell.Settings" and
                // "Sandbox.Shell.Settings.Ru". Renaming an enum member therefore renames its
                // scenes.
                string name = SceneName + "." + step + (russian ? ".Ru" : "");
                // The foreach variables are fresh in each pass, so each builder keeps its own step
                // and language even though it runs later.
                engine.Scenes.Register(name, scene => Build(scene, step, russian));
            }
        }
    }

    private static void Build(Scene scene, Step step, bool russian)
    {
        if (step == Step.Widgets)
        {
            // The gallery is built without the city, so the persistent managers are added here
            // explicitly, before any widget is made.
            CoreServices.AddPersistentManagers();
            Gallery.Build();
        }
        else
        {
            CityTour.BuildCity(scene);
        }
        // The script goes in after the content, and its two fields are set at once, before its
        // Update reads them.
        var script = new SceneObject("ShellTour").AddComponent<ShellTour>();
        script.Step = step;
        script.Russian = russian;
    }
}

/// <summary>Opens the shell's screens at fixed frames, as a player would with the keys and the mouse.</summary>
public sealed class ShellTour : Behaviour
{
    public ShellSandbox.Step Step;
    public bool Russian;

    protected override void Update()
    {
        // Each stage tests for one exact frame, so it runs at most once, and a script that starts
        // updating after that frame skips the stage.
        int frame = Time.FrameCount;
        if (frame == 5)
        {
            // English is set explicitly too, so the scene does not depend on the language in use
            // before it.
            LocalizationManager.Instance?.ChangeLanguage(Russian ? LanguageType.Ru : LanguageType.En);
        }
        // This has to stand above the frame 240 test, which returns on all other frames. By now
        // the menu has replaced the city, and the script is still running only because it was kept
        // across the load at frame 240.
        if (frame == 480 && Step == ShellSandbox.Step.MenuQuestion)
        {
            Engine.Find("Quit")?.GetComponent<Button>()?.OnClick.Invoke();
        }
        if (Step == ShellSandbox.Step.Widgets || frame != 240)
        {
            return;
        }
        // Without the game interface there is nothing to open, and since frame 240 does not come
        // again, there is no second try.
        var root = UIGame.Instance;
        if (root is null)
        {
            return;
        }
        // All remaining steps start from the pause screen. Pause has no case in the switch below
        // because this call is all it needs.
        root.OpenPausePanel();
        // The paths below are looked up by name and must exist: renaming a panel or button in the
        // shell ends in a null reference here.
        var shell = Engine.Find("UI/Shell")!.Transform;
        switch (Step)
        {
            case ShellSandbox.Step.Question:
                shell.Find("PausePanel/Quit")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                break;
            case ShellSandbox.Step.Menu or ShellSandbox.Step.MenuQuestion:
                // Out to the menu as a player does: Quit on the pause screen, then Yes.
                shell.Find("PausePanel/Quit")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                // Answers the question that the Quit click has just put up, so the click must come
                // first.
                UniversalYesNoPanel.Instance!.YesClick();
                // Leaving for the menu would destroy this object with the city, and MenuQuestion
                // still has its click at frame 480 to make.
                Engine.DontDestroyOnLoad(SceneObject);
                break;
            case ShellSandbox.Step.Settings:
                shell.Find("PausePanel/Settings")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                shell.Find("SettingsPanel/Box/GraphicsPage/InfoButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
                // The English text doubles as the translation key, and is shown as it is when
                // there is no localization manager.
                PanelTips.Show(LocalizationManager.Instance?.Translate("Settings saved") ?? "Settings saved");
                break;
        }
    }
}

/// <summary>A gallery of the small widgets on one canvas.</summary>
internal static class Gallery
{
    /// <summary>
    /// Builds the camera, canvas and event system first, then hangs the widgets on the canvas by
    /// fractional anchors. The danger overlay is added to the canvas last so that it lies over the
    /// rest.
    /// </summary>
    public static void Build()
    {
        var engine = Engine.Engine.Current;
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromHex("#101820");
        var canvasObject = new SceneObject("UI", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var canvas = (RectTransform)canvasObject.Transform;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var sprites = engine.UI.Sprites;
        // The two colours are shared: master paints the Quests button and the active tab, slave
        // the plus button and the inactive tabs.
        var master = new PaletteColor(Color.FromHex("#2D7FF9"));
        var slave = new PaletteColor(Color.FromHex("#4A5568"));

        Caption(canvas, "Overcity", new Vector2(0.5f, 0.9f), 44);
        Caption(canvas, "<b>Bold</b>, <i>italic</i>, <b><i>both</i></b> and <size=34>big</size> <color=orange>text</color>", new Vector2(0.5f, 0.8f), 24);
        var strip = Element(canvas, "TiledStrip", new Vector2(0.5f, 0.12f), new Vector2(900f, 40f));
        var tiles = strip.SceneObject.AddComponent<Image>();
        tiles.Sprite = sprites["Star"];
        tiles.Type = ImageType.Tiled;
        tiles.PixelsPerUnitMultiplier = 40f / sprites["Star"].Rect.Height;
        tiles.Color = new Color(1f, 1f, 1f, 0.5f);

        // A row of day icons: the first greyed and easing back, the second greyed, the third shining.
        for (int i = 0; i < 3; i++)
        {
            // The three icons are centred at 0.2, 0.32 and 0.44 of the canvas width.
            var day = Element(canvas, "Day" + i, new Vector2(0.2f + i * 0.12f, 0.62f), new Vector2(110f, 110f));
            var image = day.SceneObject.AddComponent<Image>();
            image.Sprite = sprites[i == 2 ? "Gem" : "Star"];
            image.Color = i == 2 ? Color.FromHex("#5BC0EB") : Color.FromHex("#F6C445");
            using (engine.BeginConstruction())
            {
                if (i < 2)
                {
                    var grey = day.SceneObject.AddComponent<UIColorBlackWhite>();
                    grey.m_Shader = new NamedShader(NamedShader.BlackWhite);
                    // Both icons start fully grey. The call below asks the first for false, so it
                    // eases back to colour, and the second for true, so it stays grey.
                    grey.mixFactor = 1f;
                    var ease = day.SceneObject.AddComponent<BlackWhiteAmimation>();
                    ease.speed = 1.5f;
                    ease.SetBlackWhite(i == 1);
                }
                else
                {
                    var shine = day.SceneObject.AddComponent<UIColorShine>();
                    shine.m_Shader = new NamedShader(NamedShader.Shine);
                    shine.shineWidth = 0.12f;
                    shine.shineEmission = 0.6f;
                    // A pause, a sweep across, a pause: the band crosses the gem every 2.6 s.
                    var sweep = new AnimationCurve(new Keyframe(0f, -0.3f), new Keyframe(1f, -0.3f, 0f, 1.33f), new Keyframe(2.2f, 1.3f, 1.33f, 0f), new Keyframe(2.6f, 1.3f)) { PostWrapMode = WrapMode.Loop };
                    // The tangent 1.33 is the straight slope of the sweep: from -0.3 to 1.3 is
                    // 1.6, over the 1.2 s between 1 s and 2.2 s. That keeps the speed even;
                    // changing a key's time or value means working out the tangents again.
                    day.SceneObject.AddComponent<ShineAnimation>().animCurve = sweep;
                }
            }
        }

        // Nested shaped masks: a square of colour seen through a rounded box that is itself inside a circle.
        var round = Element(canvas, "RoundMask", new Vector2(0.9f, 0.62f), new Vector2(120f, 120f));
        round.SceneObject.AddComponent<Image>().Sprite = sprites["Circle"];
        // The circle only cuts its children to shape and is not drawn itself; the same goes for
        // the box below.
        round.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var boxed = Element(round, "BoxMask", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        // Moves the box off the circle's centre so that both masks can be seen cutting. The box
        // reaches from -20 to 80 on each axis while the circle's radius is 60, so the circle trims
        // the upper right and the box the lower left.
        boxed.AnchoredPosition = new Vector2(30f, 30f);
        boxed.SceneObject.AddComponent<Image>().Sprite = sprites["RoundedRect"];
        boxed.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var fillColour = Element(boxed, "Colour", new Vector2(0.5f, 0.5f), new Vector2(300f, 300f));
        fillColour.SceneObject.AddComponent<Image>().Color = Color.FromHex("#38B2AC");

        // A badge on a button, fading and sliding in once its counter has something to show.
        var quests = Element(canvas, "Quests", new Vector2(0.72f, 0.62f), new Vector2(220f, 64f));
        Background(quests, master);
        Caption(quests, "Quests", new Vector2(0.5f, 0.5f), 26);
        var badge = Element(quests, "Badge", new Vector2(1f, 1f), new Vector2(40f, 40f));
        var holder = Element(badge, "Holder", new Vector2(0.5f, 0.5f), new Vector2(40f, 40f));
        var dot = holder.SceneObject.AddComponent<Image>();
        dot.Sprite = sprites["Circle"];
        dot.Color = Color.FromHex("#E53E3E");
        using (engine.BeginConstruction())
        {
            // The canvas group sits on the badge and so covers both dot and label; the label is a
            // child of the holder, so it moves along with the dot.
            var view = badge.SceneObject.AddComponent<SimpleCountView>();
            view.m_CanvasGroup = badge.SceneObject.AddComponent<CanvasGroup>();
            view.m_ViewHolder = holder;
            view.m_CountLabel = Caption(holder, "", new Vector2(0.5f, 0.5f), 22);
            view.m_Counter = new NewQuests();
        }

        // A repeating plus button and its count.
        var plus = Element(canvas, "Plus", new Vector2(0.2f, 0.32f), new Vector2(72f, 72f));
        Background(plus, slave);
        Caption(plus, "+", new Vector2(0.5f, 0.5f), 40);
        var count = Caption(canvas, "0", new Vector2(0.29f, 0.32f), 36);
        // Captured by the click listener below, so it lives as long as the button does. It is
        // raised before it is written, so the first click shows 1.
        int n = 0;
        var plusButton = plus.SceneObject.AddComponent<Button>();
        plusButton.OnClick.AddListener(() => count.Value = (++n).ToString(System.Globalization.CultureInfo.InvariantCulture));
        plus.SceneObject.AddComponent<ButtonRepeat>();

        // A row of tabs, the current one cycling.
        var tabs = Element(canvas, "Tabs", new Vector2(0.66f, 0.32f), new Vector2(480f, 60f)).SceneObject.AddComponent<TabViewController>();
        // The current tab is set from outside, by the TabCycler added below.
        tabs.m_AutoControlTabs = false;
        // Both flags are set, so both data blocks below are needed: one for the colours, one for
        // the scales.
        tabs.transitor.Transition = ImageTransition.ColorTint | ImageTransition.Scale;
        tabs.transitor.colorTintData = new ColorTintData { activeColor = master, inactiveColor = slave };
        tabs.transitor.scaleData = new ScaleData { activeScale = new Vector3(1.1f, 1.1f, 1f), inactiveScale = Vector3.One };
        string[] names = ["Graphics", "Language", "Quality"];
        for (int i = 0; i < names.Length; i++)
        {
            // Anchors 0, 0.5 and 1 put the tabs on the left edge, middle and right edge of the 480
            // wide row: centres 240 apart, with gaps of 90 between tabs 150 wide.
            var tab = Element((RectTransform)tabs.Transform, names[i], new Vector2(i / 2f, 0.5f), new Vector2(150f, 52f));
            var image = Background(tab, slave);
            var label = Caption(tab, names[i], new Vector2(0.5f, 0.5f), 22);
            // Of the gallery's captions, only the tab labels carry a LocalizedText; the others are
            // plain strings.
            label.SceneObject.AddComponent<LocalizedText>();
            tabs.AddTabObserver(image, tab, null);
        }
        tabs.SceneObject.AddComponent<TabCycler>().Tabs = tabs;

        // The danger overlay over everything, pulsing.
        var danger = Element(canvas, "DangerPanel", new Vector2(0.5f, 0.5f), Vector2.Zero);
        // Spreads the panel over the whole canvas, which is why it was created with zero size.
        danger.Stretch();
        var red = danger.SceneObject.AddComponent<Image>();
        red.Color = new Color(0.9f, 0.05f, 0.05f, 0.22f);
        // The overlay covers the whole screen, so it must let the pointer through to the buttons
        // beneath.
        red.RaycastTarget = false;
        using (engine.BeginConstruction())
        {
            var indicator = new SceneObject("DangerIndicator").AddComponent<DangerIndicator>();
            indicator.Panel = danger.SceneObject;
            indicator.MinAlpha = 0.1f;
        }
        new SceneObject("DangerOn").AddComponent<DangerOn>();
    }

    /// <summary>
    /// A stand-alone counter for the badge: it has something to show at all times, and its text is
    /// fixed.
    /// </summary>
    private sealed class NewQuests : CountScriptable
    {
        public NewQuests() : base(0.5f)
        {
        }

        public override bool NeedShow() => true;

        public override string GetValue() => "3";
    }

    /// <summary>
    /// Makes a child of fixed size pinned to one point of its parent. Both anchors are equal, so
    /// (0.5, 0.9) means the middle across and nine tenths up, whatever the parent's size.
    /// </summary>
    private static RectTransform Element(RectTransform parent, string name, Vector2 anchor, Vector2 size)
    {
        var rt = new RectTransform();
        new SceneObject(name, rt);
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Gives an element the rounded box, sliced so that its corners keep their shape at any size.
    /// The image is returned because the tab row needs it as the part to tint.
    /// </summary>
    private static Image Background(RectTransform rt, PaletteColor color)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// The box is 400 wide and 1.4 times the font size high, 30.8 for size 22. Longer text runs
    /// past the sides instead of wrapping, and the caption ignores the pointer so that a button
    /// behind it gets the click.
    /// </summary>
    private static Text Caption(RectTransform parent, string value, Vector2 anchor, int size)
    {
        var rt = Element(parent, "Text", anchor, new Vector2(400f, size * 1.4f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>Moves the gallery's current tab on every second and a half.</summary>
public sealed class TabCycler : Behaviour
{
    public TabViewController? Tabs;

    protected override void Update()
    {
        if (Tabs is not null)
        {
            // Counts whole spans of 1.5 s and wraps at the number of tabs: with three, 4 s gives 2
            // and 4.6 s gives 3 % 3 = 0. Unscaled time keeps it going while game time is stopped.
            // At least one tab must have been added, or the remainder divides by zero.
            Tabs.m_CurrentTab = (int)(Time.UnscaledElapsed / 1.5f) % Tabs.m_Images.Count;
        }
    }
}

/// <summary>Keeps the gallery's danger overlay on.</summary>
public sealed class DangerOn : Behaviour
{
    /// <summary>
    /// Asked again each frame, so it takes effect as soon as an indicator exists and does nothing
    /// until then.
    /// </summary>
    protected override void Update() => DangerIndicator.Instance?.Activate();
}
