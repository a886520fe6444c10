/*
 * Builds the interface shell in code, once for the city scene and once for the menu. AddToGame and
 * AddToMenu are the two entry points: each makes its own Palette, puts a panel switcher on a
 * canvas, adds the panels, then connects the buttons and hides the panels that must not show at
 * the start. Both share the settings panel, the question, the tooltip and the toast template, and
 * return a record with the animators by which the switcher addresses the panels. Listeners are
 * attached only after the components they call exist. Translations and the shared question or
 * tooltip are looked up at the moment of a click, so those parts may be created later than the
 * buttons that use them.
 */
using System.Numerics;
using Game.Core;
using Game.Npc;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Content;

/// <summary>
/// The interface shell in the scenes: the panel switcher with its click, the pause screen over the city (Resume,
/// Settings, Quit), the settings panel with its tabs, the one yes/no question, the tooltip and the toast.
/// </summary>
public static class ShellContent
{
    /// <summary>Drawn over the game's own canvas (HUD, controls, feed).</summary>
    public const int ShellSortingOrder = 40;

    /// <summary>The shell's colours; widgets take them from here rather than from fixed values.</summary>
    public sealed class Palette
    {
        /// <summary>
        /// Master marks the main choice (Resume, Yes, the lit tab) and Slave the other buttons, so
        /// a new widget picks its colour by its role.
        /// </summary>
        public readonly PaletteColor Master = new(Color.FromHex("#2D7FF9")) { Name = "Master" };
        public readonly PaletteColor Slave = new(Color.FromHex("#4A5568")) { Name = "Slave" };
        /// <summary>
        /// An alpha of 0.8 leaves a fifth of the scene showing through behind a panel.
        /// </summary>
        public readonly PaletteColor Backdrop = new(new Color(0.02f, 0.03f, 0.06f, 0.8f)) { Name = "Backdrop" };
        public readonly PaletteColor Box = new(new Color(0.09f, 0.11f, 0.16f, 0.96f)) { Name = "Box" };
        public readonly PaletteColor Text = new(Color.White) { Name = "Text" };
        public readonly PaletteColor Muted = new(new Color(1f, 1f, 1f, 0.7f)) { Name = "Muted" };
    }

    /// <summary>What the game scene's shell is made of, for the scripts and tests that drive it.</summary>
    public sealed record GameShell(UIGame Root, MenuPanelManager Panels, Animator InGame, Animator Pause, Animator Settings, UniversalYesNoPanel Question);

    /// <summary>The city's shell: the pause screen and its settings, the question, the tooltip and the toast.</summary>
    public static GameShell AddToGame(Scene scene, bool applySettingsNow = true)
    {
        // One palette serves the whole call: the builders below receive this instance, so the
        // panels, the question and the toast agree in their colours.
        var palette = new Palette();
        var ui = UiRoot(scene);
        var canvas = ShellCanvas(ui.Transform);
        var manager = AddSwitcher(canvas);
        // The in-game, pause and settings panels share this one controller; each panel has its own
        // Animator to play it.
        var panelLook = PanelController();

        // With no backdrop the panel gets no Image, so the city is not dimmed during play.
        var inGame = Panel(canvas, "InGamePanel", panelLook, backdrop: null);
        var pauseButton = IconButton(inGame, "PauseButton", "Pause", new Vector2(1f, 1f), new Vector2(-34f, -30f), palette.Slave);

        var pause = Panel(canvas, "PausePanel", panelLook, palette.Backdrop);
        Title(pause, "Pause", 0.74f, palette);
        WantedLevel(pause, palette);
        var resume = TextButton(pause, "Resume", "Resume", new Vector2(0.5f, 0.55f), palette.Master);
        var settingsButton = TextButton(pause, "Settings", "Settings", new Vector2(0.5f, 0.43f), palette.Slave);
        var quit = TextButton(pause, "Quit", "Quit", new Vector2(0.5f, 0.19f), palette.Slave);
        resume.SceneObject.AddComponent<BackButton>();

        // The settings panel creates its Back button but does not connect it, since the way back
        // differs: the pause screen here, the main panel in the menu.
        var settings = SettingsPanel(canvas, panelLook, palette, applySettingsNow, out var back);

        // The question and the tooltip are added to the canvas after the panels, so they come
        // later among its children. Keep that order, because they have to read on top of whichever
        // panel is open.
        var question = AddQuestion(canvas, palette);
        AddTooltip(canvas, palette);
        RegisterToast(palette);

        var root = canvas.SceneObject.AddComponent<UIGame>();
        root.PanelManager = manager;
        root.PausePanel = pause.GetComponent<Animator>();
        // The in-game panel is the one the switcher starts from, and the only one of the three
        // left active below.
        manager.FirstOpen = inGame.GetComponent<Animator>();
        // One button in each part carries BackButton: Pause during play, Resume on the pause
        // screen, Back in the settings and No in the question.
        pauseButton.SceneObject.AddComponent<BackButton>();
        pauseButton.OnClick.AddListener(root.OpenPausePanel);
        // Opening the pause screen is a moment to keep the player's values.
        root.OnPausePanelOpen += static () => Game.Items.PlayerInfoManager.InstanceOrNull?.SaveAllInfoValues();
        resume.OnClick.AddListener(root.ClosePausePanel);
        // The panel is addressed by its Animator, so opening goes through the switcher and not
        // through SetActive on the panel.
        settingsButton.OnClick.AddListener(() => manager.OpenPanel(settings.GetComponent<Animator>()!));
        back.OnClick.AddListener(() => manager.OpenPanel(root.PausePanel!));
        quit.OnClick.AddListener(root.ExitInMenu);
        // The two panels are hidden last, when their components have been found and their
        // listeners attached. GetComponent on the object itself still finds the settings animator
        // for the returned record.
        pause.SceneObject.SetActive(false);
        settings.SceneObject.SetActive(false);
        return new GameShell(root, manager, manager.FirstOpen!, root.PausePanel!, settings.GetComponent<Animator>()!, question);
    }

    /// <summary>What the menu's shell is made of.</summary>
    public sealed record MenuShellParts(MenuPanelManager Panels, Animator Main, Animator Settings, UIMenu Actions, UniversalYesNoPanel Question);

    /// <summary>
    /// The menu's panels on its canvas: the main panel (the caller fills it) and the settings panel, switched
    /// with a click; Quit asks first.
    /// </summary>
    public static MenuShellParts AddToMenu(RectTransform canvas, out RectTransform main)
    {
        var palette = new Palette();
        // The switcher goes straight onto the caller's canvas; unlike the game scene, no canvas is
        // created here.
        var manager = AddSwitcher(canvas);
        var panelLook = PanelController();
        main = Panel(canvas, "MainPanel", panelLook, backdrop: null);
        // Building the menu passes applyNow as false, whereas AddToGame passes on its caller's
        // choice, which is true by default.
        var settings = SettingsPanel(canvas, panelLook, palette, applyNow: false, out var back);
        var question = AddQuestion(canvas, palette);
        AddTooltip(canvas, palette);
        RegisterToast(palette);
        var actions = canvas.SceneObject.AddComponent<UIMenu>();
        actions.PanelManager = manager;
        manager.FirstOpen = main.GetComponent<Animator>();
        // A game left from its pause screen arrives here with its time stopped; the menu runs it again.
        using (Overcity.Engine.Engine.Current.BeginConstruction())
        {
            // The manager is assigned before the construction scope closes; keep adding the
            // component and giving it its manager together inside the scope.
            canvas.SceneObject.AddComponent<MenuPreSetter>().MenuPanelManager = manager;
        }
        // The listener goes through manager.FirstOpen because a C# lambda cannot capture the out
        // parameter main. The property is read at the click, so Back leads to whatever the first
        // panel is then.
        back.OnClick.AddListener(() => manager.OpenPanel(manager.FirstOpen!));
        settings.SceneObject.SetActive(false);
        return new MenuShellParts(manager, manager.FirstOpen!, settings.GetComponent<Animator>()!, actions, question);
    }

    /// <summary>
    /// Reuses the first root object named exactly "UI", so the shell joins an interface the scene
    /// already has; a new root is made only when the search finds none.
    /// </summary>
    private static SceneObject UiRoot(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            if (root.Name == "UI")
            {
                return root;
            }
        }
        return new SceneObject("UI");
    }

    private static RectTransform ShellCanvas(Transform parent)
    {
        var canvas = CoreServices.Canvas("Shell");
        // Passing false keeps the canvas's local placement as it is instead of recomputing it to
        // hold its world position.
        canvas.SetParent(parent, false);
        canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = ShellSortingOrder;
        return canvas;
    }

    /// <summary>
    /// Puts the switcher and the AudioSource with its click on the same canvas object. PlayOnAwake
    /// is off, so building the shell makes no sound.
    /// </summary>
    private static MenuPanelManager AddSwitcher(RectTransform canvas)
    {
        var manager = canvas.SceneObject.AddComponent<MenuPanelManager>();
        var click = canvas.SceneObject.AddComponent<AudioSource>();
        click.Clip = AudioClips.Click("PanelClick");
        click.PlayOnAwake = false;
        // The click is heard on the pause screen too.
        click.IgnoreListenerPause = true;
        return manager;
    }

    /// <summary>A full-screen panel addressed by its animator, which fades and grows it in as "Open" turns on.</summary>
    internal static RectTransform Panel(RectTransform parent, string name, AnimatorController controller, PaletteColor? backdrop)
    {
        var panel = CoreServices.Element(name, parent);
        panel.Stretch();
        if (backdrop is not null)
        {
            // The backdrop Image covers the whole stretched panel; it is added only when a colour
            // is given.
            panel.SceneObject.AddComponent<Image>().Color = backdrop;
        }
        // The controller's clips animate the alpha of a CanvasGroup, so the panel needs one on the
        // same object as its Animator.
        panel.SceneObject.AddComponent<CanvasGroup>();
        var animator = panel.SceneObject.AddComponent<Animator>();
        // The pause screen opens while game time is stopped. On scaled time its fade would stay at
        // the first key, alpha 0, and the panel would never become visible.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = controller;
        return panel;
    }

    /// <summary>
    /// The panels' look: "Opened" fades the panel in from a slightly smaller size over a quarter second (also
    /// whenever a panel is shown again); "Closed" is its resting look, for a panel shown with "Open" off.
    /// </summary>
    public static AnimatorController PanelController()
    {
        const float seconds = 0.25f;
        var controller = new AnimatorController("Panel");
        // The switcher's own key names the parameter, so the manager and both transitions below
        // refer to the same flag.
        controller.AddParameter(MenuPanelManager.AnimKey, AnimatorControllerParameterType.Bool);
        var machine = controller.AddLayer("Base").StateMachine;
        // All three curves run from 0 to 0.25 s without looping: alpha goes from 0 to 1 and the
        // scale from 0.96 to 1. Halfway, at 0.125 s, alpha is 0.5 and the scale 0.98.
        var fadeIn = new AnimationClip("PanelOpen", seconds, [], null, loop: false)
            .AddCurve("", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.EaseInOut(0f, 0f, seconds, 1f))
            .AddCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.EaseInOut(0f, 0.96f, seconds, 1f))
            .AddCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.EaseInOut(0f, 0.96f, seconds, 1f));
        // Holds the same three properties as the fade at their final value 1, so a panel that
        // leaves "Opened" in mid-fade does not stay half transparent or small. It also means that
        // turning "Open" off does not hide a panel by itself.
        var rest = new AnimationClip("PanelRest", seconds, [], null, loop: false)
            .AddCurve("", AnimatedProperty.CanvasGroupAlpha, AnimationCurve.Constant(0f, seconds, 1f))
            .AddCurve("", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, seconds, 1f))
            .AddCurve("", AnimatedProperty.LocalScaleY, AnimationCurve.Constant(0f, seconds, 1f));
        var opened = machine.AddState("Opened", fadeIn);
        var closed = machine.AddState("Closed", rest);
        // Starting in "Opened" is what plays the fade when a panel is shown. With the flag off,
        // the first transition leads on to "Closed".
        machine.DefaultState = opened;
        var close = opened.AddTransition(closed).WhenNot(MenuPanelManager.AnimKey);
        // A duration of zero switches at once in both directions, so no blend between the clips
        // adds to the quarter-second fade.
        close.Duration = 0f;
        var open = closed.AddTransition(opened).When(MenuPanelManager.AnimKey);
        open.Duration = 0f;
        return controller;
    }

    /// <summary>
    /// Writes the key as the label's own text and adds LocalizedText without passing it a key. The
    /// wording given here therefore matters for the translation; the other captions with
    /// LocalizedText follow the same pattern. The height y is a fraction of the parent, counted
    /// from the bottom.
    /// </summary>
    private static void Title(RectTransform parent, string key, float y, Palette palette)
    {
        var title = CoreServices.Label(parent, key, 56, TextAnchor.MiddleCenter);
        CoreServices.Place(title.RectTransform, new Vector2(0.5f, y), new Vector2(800f, 80f));
        title.Color = palette.Text;
        title.SceneObject.AddComponent<LocalizedText>();
    }

    /// <summary>Five stars under the pause title, lit red one by one as the police standing falls (two points a star).</summary>
    private static CurrentRelationsView WantedLevel(RectTransform pause, Palette palette)
    {
        var row = CoreServices.Element("WantedLevel", pause);
        // The width is five steps of 44. Each star is 36 wide and starts 4 into its step, so the
        // first spans 4 to 40 and the last 180 to 216, with an even margin of 4 at both ends of
        // the 220.
        CoreServices.Place(row, new Vector2(0.5f, 0.655f), new Vector2(5 * 44f, 40f));
        var view = row.SceneObject.AddComponent<CurrentRelationsView>();
        view.m_NormalColor = palette.Muted;
        var wanted = new PaletteColor(Color.FromHex("#E63946")) { Name = "Wanted" };
        view.m_RelationViews = new RelationImage[5];
        for (int k = 0; k < 5; k++)
        {
            var star = CoreServices.Element("Star" + (k + 1), row);
            // Anchors and pivot sit at the row's left edge, at mid-height, so the x position below
            // is the distance from that edge to the star's own left side.
            star.AnchorMin = star.AnchorMax = star.Pivot = new Vector2(0f, 0.5f);
            star.SizeDelta = new Vector2(36f, 36f);
            star.AnchoredPosition = new Vector2((k * 44f) + 4f, 0f);
            var image = star.SceneObject.AddComponent<Image>();
            image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Star"];
            image.RaycastTarget = false;
            // Star k is lit from 2k points below neutral: the value is below the threshold just above it.
            view.m_RelationViews[k] = new RelationImage { image = image, relation = (-(k + 1) * PlayerRelations.OneStarWeight) + 0.001f, color = wanted };
        }
        return view;
    }

    /// <summary>A rounded button with a translated caption.</summary>
    internal static Button TextButton(RectTransform parent, string name, string key, Vector2 anchor, PaletteColor color, Vector2? size = null, int fontSize = 28)
    {
        var rt = CoreServices.Element(name, parent);
        CoreServices.Place(rt, anchor, size ?? new Vector2(340f, 64f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        // Slicing stretches only the middle of the sprite, so the corners stay round at every
        // button size.
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        var label = CoreServices.Label(rt, key, fontSize, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        // The caption covers the button's image; with its raycast off, presses reach the image
        // beneath.
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<LocalizedText>();
        return button;
    }

    /// <summary>
    /// Places a 52-unit round button by an anchor and an offset. For the pause button the anchor
    /// (1, 1) is the top right corner, so its negative offsets move it inwards, to the left and
    /// down.
    /// </summary>
    private static Button IconButton(RectTransform parent, string name, string sprite, Vector2 anchor, Vector2 offset, PaletteColor color)
    {
        var rt = CoreServices.Element(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(52f, 52f);
        rt.AnchoredPosition = offset;
        var back = rt.SceneObject.AddComponent<Image>();
        back.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
        back.Color = color.Color.WithAlpha(0.75f);
        var icon = CoreServices.Element("Icon", rt);
        icon.Stretch();
        // An inset of 12 on each side leaves the icon 28 of the circle's 52 units.
        icon.OffsetMin = new Vector2(12f, 12f);
        icon.OffsetMax = new Vector2(-12f, -12f);
        var image = icon.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites[sprite];
        image.RaycastTarget = false;
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>The settings: a tab for the picture (quality levels, view distance) and one for the language.</summary>
    private static RectTransform SettingsPanel(RectTransform parent, AnimatorController panelLook, Palette palette, bool applyNow, out Button back)
    {
        // Builds the panel and leaves it active; both callers hide it once the wiring is done.
        var panel = Panel(parent, "SettingsPanel", panelLook, palette.Backdrop);
        Title(panel, "Settings", 0.89f, palette);
        var box = CoreServices.Element("Box", panel);
        CoreServices.Place(box, new Vector2(0.5f, 0.47f), new Vector2(900f, 440f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = palette.Box;

        // Both pages stretch over the same box and only one is active at a time. Their anchors are
        // fractions of the box, 440 high, so 0.01 is 4.4 units: the density label at 0.27 stands
        // about 31 above its slider at 0.2.
        var graphics = CoreServices.Element("GraphicsPage", box);
        graphics.Stretch();
        var quality = SmallLabel(graphics, "Quality", new Vector2(0.5f, 0.61f), palette);
        _ = quality;
        var row = QualityContent.AddSettings(graphics, new Vector2(0.5f, 0.42f), applyNow);
        SmallLabel(graphics, "View distance", new Vector2(0.5f, 0.37f), palette);
        // The button shares the label's anchor and sits 250 to its right. That is still inside the
        // label's rectangle, which reaches 300 to each side, so the press gets through only
        // because SmallLabel turns its raycast off.
        var info = InfoButton(graphics, new Vector2(0.5f, 0.37f), new Vector2(250f, 0f), palette);
        info.OnClick.AddListener(() =>
        {
            // Translated at the click, so the text follows a language changed since the panel was
            // built. Without a manager the key itself is shown.
            var text = LocalizationManager.Instance?.Translate("ViewDistanceInfo") ?? "ViewDistanceInfo";
            UIDescriptor.Instance?.ShowInfo((RectTransform)info.Transform, text, 3f);
        });
        SmallLabel(graphics, "Traffic density", new Vector2(0.5f, 0.27f), palette);
        QualityContent.AddDensitySlider(graphics, new Vector2(0.5f, 0.2f));
        // A touch-screen player on a desktop keeps the on-screen controls on here.
        var controls = TextButton(graphics, "ControlsSetting", OnScreenControlsSettingLabel, new Vector2(0.5f, 0.08f), palette.Slave, new Vector2(620f, 48f), 20);
        var controlsLabel = controls.GetComponentInChildren<Text>()!;
        // The toggle takes over this caption through its Label, so the LocalizedText that
        // TextButton added is removed first and cannot compete for the same text.
        Overcity.Engine.Engine.Current.DestroyImmediate(controlsLabel.SceneObject.GetComponent<LocalizedText>());
        var controlsToggle = controls.SceneObject.AddComponent<AlwaysShowControlsToggle>();
        controlsToggle.Label = controlsLabel;
        controls.OnClick.AddListener(controlsToggle.Switch);
        // Passing true includes inactive children, so quality buttons that are hidden at this
        // point get the message as well. The listener is added next to those the buttons may
        // already have.
        foreach (var button in row.SceneObject.GetComponentsInChildren<QualityButton>(true))
        {
            button.GetComponent<Button>()!.OnClick.AddListener(() =>
                PanelTips.Show(LocalizationManager.Instance?.Translate("Settings saved") ?? "Settings saved"));
        }

        var language = CoreServices.Element("LanguagePage", box);
        language.Stretch();
        SmallLabel(language, "Language", new Vector2(0.5f, 0.72f), palette);
        LanguageDropdown(language, palette);
        // The graphics page is the one shown first, so the language page is hidden here, before
        // the tabs begin to observe the pages.
        language.SceneObject.SetActive(false);

        // The tabs light up by the page that is shown.
        var tabs = box.SceneObject.AddComponent<TabViewController>();
        tabs.transitor.Transition = ImageTransition.ColorTint | ImageTransition.Scale;
        tabs.transitor.colorTintData = new ColorTintData { activeColor = palette.Master, inactiveColor = palette.Slave };
        tabs.transitor.scaleData = new ScaleData { activeScale = new Vector3(1.08f, 1.08f, 1f), inactiveScale = Vector3.One };
        // Both tabs use the same anchor and are then moved 120 to either side. At 220 wide and 240
        // apart, they keep a gap of 20.
        var graphicsTab = TextButton(panel, "GraphicsTab", "Graphics", new Vector2(0.5f, 0.77f), palette.Slave, new Vector2(220f, 48f), 24);
        ((RectTransform)graphicsTab.Transform).AnchoredPosition = new Vector2(-120f, 0f);
        var languageTab = TextButton(panel, "LanguageTab", "Language", new Vector2(0.5f, 0.77f), palette.Slave, new Vector2(220f, 48f), 24);
        ((RectTransform)languageTab.Transform).AnchoredPosition = new Vector2(120f, 0f);
        // Each observer ties a tab's image and transform to its page object. The click listeners
        // below only switch the pages and leave the tab's look to the controller.
        tabs.AddTabObserver(graphicsTab.GetComponent<Image>(), graphicsTab.Transform, graphics.SceneObject);
        tabs.AddTabObserver(languageTab.GetComponent<Image>(), languageTab.Transform, language.SceneObject);
        graphicsTab.OnClick.AddListener(() =>
        {
            // The other page is hidden before this one is shown, so the two never overlap. A third
            // page would have to be hidden in both listeners as well.
            language.SceneObject.SetActive(false);
            graphics.SceneObject.SetActive(true);
        });
        languageTab.OnClick.AddListener(() =>
        {
            graphics.SceneObject.SetActive(false);
            language.SceneObject.SetActive(true);
        });

        if (Overcity.Engine.Engine.Current.Device.IsDebugBuild)
        {
            // A development aid: every saved key goes, the system settings too, after a question.
            var wipe = TextButton(panel, "WipeSaves", "Wipe saved data", new Vector2(0.12f, 0.1f), palette.Slave, new Vector2(240f, 44f), 20);
            var clear = wipe.SceneObject.AddComponent<ClearPrefsButton>();
            // The button's own click only puts the question; clear.Click is handed over as the
            // action. Without a question panel the press does nothing.
            wipe.OnClick.AddListener(() => UniversalYesNoPanel.Instance?.DisplayOffer("Wipe saved data", "Are you sure?", clear.Click, true, null, false));
        }
        back = TextButton(panel, "Back", "Back", new Vector2(0.5f, 0.1f), palette.Slave, new Vector2(260f, 56f));
        back.SceneObject.AddComponent<BackButton>();
        return panel;
    }

    /// <summary>The language pick list: AUTO follows the system language, then every language the game has.</summary>
    private static void LanguageDropdown(RectTransform page, Palette palette)
    {
        var rt = CoreServices.Element("LanguageDropdown", page);
        CoreServices.Place(rt, new Vector2(0.5f, 0.46f), new Vector2(320f, 56f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = palette.Slave;
        // This caption gets no LocalizedText, unlike those of the buttons, because it belongs to
        // the dropdown, which receives it as its CaptionText.
        var caption = CoreServices.Label(rt, "AUTO", 26, TextAnchor.MiddleCenter);
        caption.Color = Color.White;
        caption.RaycastTarget = false;
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 48f;
        var view = rt.SceneObject.AddComponent<LanguageView>();
        // No options are added here: the view is given the dropdown to work on. The listener
        // ignores the chosen index for the same reason and just calls SetLanguage.
        view.languageDropdown = dropdown;
        dropdown.OnValueChanged.AddListener(_ => view.SetLanguage());
    }

    /// <summary>
    /// Taken from the toggle's own key, so the caption the button is built with cannot drift from
    /// the one the toggle uses.
    /// </summary>
    private const string OnScreenControlsSettingLabel = AlwaysShowControlsToggle.AutoKey;

    private static Text SmallLabel(RectTransform parent, string key, Vector2 anchor, Palette palette)
    {
        var label = CoreServices.Label(parent, key, 22, TextAnchor.MiddleCenter);
        CoreServices.Place(label.RectTransform, anchor, new Vector2(600f, 30f));
        label.Color = palette.Muted;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<LocalizedText>();
        return label;
    }

    private static Button InfoButton(RectTransform parent, Vector2 anchor, Vector2 offset, Palette palette)
    {
        var rt = CoreServices.Element("InfoButton", parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(28f, 28f);
        rt.AnchoredPosition = offset;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
        image.Color = palette.Slave;
        var mark = CoreServices.Label(rt, "?", 20, TextAnchor.MiddleCenter);
        mark.RaycastTarget = false;
        mark.SceneObject.AddComponent<LocalizedText>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>The yes/no question: a dimmed screen, a box with the header, the message and the two answers.</summary>
    private static UniversalYesNoPanel AddQuestion(RectTransform canvas, Palette palette)
    {
        // The component sits on the holder, which stays active, and only the Content below it is
        // hidden. The question can therefore be reached through its Instance while nothing of it
        // is on the screen.
        var holder = CoreServices.Element("UniversalYesNoPanel", canvas);
        holder.Stretch();
        var content = CoreServices.Element("Content", holder);
        content.Stretch();
        // The image spans the screen and keeps its raycast on, so presses beside the box do not
        // reach the panels behind the question.
        content.SceneObject.AddComponent<Image>().Color = palette.Backdrop;
        var box = CoreServices.Element("Box", content);
        CoreServices.Place(box, new Vector2(0.5f, 0.5f), new Vector2(620f, 320f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = palette.Box;
        // The header is an element of its own, apart from its text, so the panel can address it as
        // HeaderContent separately from the message.
        var header = CoreServices.Element("Header", box);
        CoreServices.Place(header, new Vector2(0.5f, 0.8f), new Vector2(580f, 60f));
        var headerText = CoreServices.Label(header, "", 36, TextAnchor.MiddleCenter);
        headerText.Color = palette.Text;
        var message = CoreServices.Label(box, "", 26, TextAnchor.MiddleCenter);
        CoreServices.Place(message.RectTransform, new Vector2(0.5f, 0.52f), new Vector2(560f, 80f));
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        message.Color = palette.Muted;
        var yes = TextButton(box, "Yes", "Yes", new Vector2(0.28f, 0.18f), palette.Master, new Vector2(220f, 60f));
        var no = TextButton(box, "No", "No", new Vector2(0.72f, 0.18f), palette.Slave, new Vector2(220f, 60f));
        no.SceneObject.AddComponent<BackButton>();

        var panel = holder.SceneObject.AddComponent<UniversalYesNoPanel>();
        // The panel receives both colours and both button backgrounds, so it can set them for each
        // question; the colours given to the buttons above are the starting look.
        panel.m_MasterColor = palette.Master;
        panel.m_SlaveColor = palette.Slave;
        panel.m_MasterBackground = yes.GetComponent<Image>();
        panel.m_SlaveBackground = no.GetComponent<Image>();
        panel.Content = content.SceneObject;
        panel.HeaderContent = header.SceneObject;
        panel.HeaderText = headerText;
        panel.MessageText = message;
        panel.YesButton = yes;
        yes.OnClick.AddListener(panel.YesClick);
        no.OnClick.AddListener(panel.NoClick);
        // Hidden only after the fields are filled and the clicks attached, so the question is
        // complete before it is first shown.
        content.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Built like the question: the UIDescriptor stays on an active object and only its Container
    /// is switched off. The image and the text ignore raycasts, so a tooltip lying over a button
    /// does not block it.
    /// </summary>
    private static void AddTooltip(RectTransform canvas, Palette palette)
    {
        var tooltip = CoreServices.Element("UIDescriptor", canvas);
        tooltip.AnchorMin = tooltip.AnchorMax = new Vector2(0.5f, 0.5f);
        tooltip.SizeDelta = new Vector2(360f, 84f);
        var container = CoreServices.Element("Container", tooltip);
        container.Stretch();
        var image = container.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = new Color(0.98f, 0.96f, 0.86f, 0.97f);
        image.RaycastTarget = false;
        var text = CoreServices.Label(container, "", 19, TextAnchor.MiddleCenter);
        // The insets of 14 at the sides and 8 above and below leave 332 by 68 units of the 360 by
        // 84 bubble for the wrapped text.
        text.RectTransform.OffsetMin = new Vector2(14f, 8f);
        text.RectTransform.OffsetMax = new Vector2(-14f, -8f);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Color = new Color(0.12f, 0.12f, 0.16f);
        text.RaycastTarget = false;
        var descriptor = tooltip.SceneObject.AddComponent<UIDescriptor>();
        descriptor.Container = container.SceneObject;
        descriptor.DescriptionText = text;
        container.SceneObject.SetActive(false);
    }

    /// <summary>The toast template: a canvas of its own above the shell, so a message reads over any panel.</summary>
    private static void RegisterToast(Palette palette)
    {
        // Only stores the recipe: the callback builds a toast when the template is used, with the
        // palette captured from this call. Each shell that is built replaces the template set
        // before. The root is created with a RectTransform, which the cast to it in the callback
        // depends on.
        GameServices.Current.Get<PanelTips.Templates>().PanelTipsTemplate = new Template("PanelTips", root =>
        {
            var canvas = root.AddComponent<Canvas>();
            // This gives 40 + 10 = 50, above the shell's own canvas.
            canvas.SortingOrder = ShellSortingOrder + 10;
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            // Sizes below are in units of a 1280 by 720 screen: at 1920 by 1080 they grow by 1.5,
            // so the bubble of 520 by 64 covers 780 by 96 pixels.
            scaler.ReferenceResolution = new Vector2(1280f, 720f);
            scaler.MatchWidthOrHeight = 0.5f;
            ((RectTransform)root.Transform).Stretch();
            var bubble = new SceneObject("Bubble", new RectTransform());
            bubble.Transform.SetParent(root.Transform, false);
            var rt = (RectTransform)bubble.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.24f);
            rt.SizeDelta = new Vector2(520f, 64f);
            var image = bubble.AddComponent<Image>();
            image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
            image.Type = ImageType.Sliced;
            image.Color = new Color(0.05f, 0.07f, 0.1f, 0.9f);
            image.RaycastTarget = false;
            // The text carries no LocalizedText, so a message has to be translated before it is
            // shown, as the "Settings saved" listener does.
            var text = CoreServices.Label(rt, "", 26, TextAnchor.MiddleCenter);
            text.Color = palette.Text;
            text.RaycastTarget = false;
            root.AddComponent<PanelTips>().TipContentTx = text;
        })
        { CreateRootTransform = static () => new RectTransform() };
    }
}
