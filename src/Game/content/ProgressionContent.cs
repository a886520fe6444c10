/*
 * Builds the progression part of the game screen in code and links it to the managers that drive
 * it. Build opens one construction scope, creates the manager objects, then hangs four pieces
 * under the game interface: the armour bar, the values panel, the level-up flash and the upgrade
 * screen. The armour bar, the flash and the screen are left switched off, and components on other
 * objects hold the links to show them. The small helpers at the end place and style the widgets,
 * while the two templates describe a tab and a row as callbacks handed to the upgrade manager.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.UI;
using Overcity.Engine.Audio;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The hero's progress in the city: the level manager and its level-up flash, the money, gems, level and
/// experience at the top right of the game screen, the body-armour bar under the stamina, and the upgrade
/// screen (U, or the button under the values) with the debug key that gives experience.
/// </summary>
public static class ProgressionContent
{
    public static readonly Color ArmorColor = Color.FromHex("#4FA3E0");
    public static readonly Color ExperienceColor = Color.FromHex("#9B6BE8");
    public static readonly Color MoneyColor = Color.FromHex("#F2C230");
    public static readonly Color GemColor = Color.FromHex("#57D6C8");

    private static readonly Color PanelColor = new(0.05f, 0.07f, 0.11f, 0.94f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.06f);
    private static readonly Color ButtonColor = Color.FromHex("#2D7FF9");

    /// <summary>
    /// Returns the manager that sits on the upgrade screen; the screen object and its close button
    /// are used up here in the wiring. The hero's stats must exist before the call, because the
    /// screen takes its stat list from hero.stats.upgradeValues while it is being built.
    /// </summary>
    public static UpgradeManager Build(Scene scene, Player hero)
    {
        var engine = Overcity.Engine.Engine.Current;
        // Held until the method returns, so the links assigned after each AddComponent, such as
        // the toggle's Screen, are in place before the scope is disposed.
        using var construction = engine.BeginConstruction();
        // The player's info manager may already be registered as a service, and then it is kept
        // and no second one is made.
        if (GameServices.Find<PlayerInfoManager>() is null)
        {
            new SceneObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        }
        // Unlike the info manager this one is created without a check, so a second call of Build
        // would add another.
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        var game = CoreServices.GameInterface(scene);

        AddArmor(game, hero);
        var values = AddValues(game);
        var effect = AddLevelUpEffect(game);
        // The enabler lives on an object of its own because the flash starts inactive: it has to
        // stay active itself to switch the flash on.
        new SceneObject("OnLevelUpEffectEnabler").AddComponent<OnLevelUpEffectEnabler>().Effect = effect;

        var screen = AddUpgradeScreen(engine, game, hero);
        // Also kept off the screen object, for the same reason: the screen is inactive while
        // closed, and the toggle and the debug key beside it must go on working then.
        var toggle = new SceneObject("UpgradeScreenToggle").AddComponent<UpgradeScreenToggle>();
        toggle.Screen = screen.SceneObject;
        // The button under the values flips the screen, so it both opens and closes. The close
        // button passes false instead, so pressing it twice can't open the screen again.
        values.upgrades.OnClick.AddListener(toggle.Toggle);
        screen.CloseButton.OnClick.AddListener(() => toggle.SetOpen(false));
        toggle.AddComponent<ExperienceDebugKey>();
        return screen.Manager;
    }

    // Under the stamina bar; shown by the armour manager only while the hero has armour.
    private static void AddArmor(RectTransform game, Player hero)
    {
        // If the interface has no child named PlayerStats, or that child isn't a RectTransform,
        // the bar is hung on the interface itself with the same offset of -44.
        var stats = game.Find("PlayerStats") as RectTransform ?? game;
        var bar = HeroHudContent.Bar(stats, "BodyArmorBar", ArmorColor, new Vector2(0f, -44f), 10f);
        var manager = new SceneObject("BodyArmorManager").AddComponent<BodyArmorManager>();
        // BodyArmor has to exist as soon as AddComponent returns, since its display is set at
        // once. This link is how the armour value reaches the bar.
        manager.BodyArmor.StatDisplay = bar;
        bar.SceneObject.SetActive(false);
        _ = hero;
    }

    // Under the panel switch at the top right, clear of the get-in button and the fly button.
    private static (PlayerValuesView view, Button upgrades) AddValues(RectTransform game)
    {
        // The bottom row sets this width: the button takes 160 from the right edge, then comes a
        // gap of 6 and 40 for the points, which makes 206. Change one of them and the others have
        // to follow.
        const float width = 206f;
        var panel = CoreServices.Element("PlayerValues", game);
        panel.AnchorMin = panel.AnchorMax = new Vector2(1f, 1f);
        panel.Pivot = new Vector2(1f, 1f);
        // The height ends with the button row, which starts 96 down and is 34 high: 96 + 34 = 130.
        // The children are pinned to the top right corner, so their x runs left and their y runs
        // down as negative numbers.
        panel.SizeDelta = new Vector2(width, 130f);
        panel.AnchoredPosition = new Vector2(-24f, -58f);
        var view = panel.SceneObject.AddComponent<PlayerValuesView>();

        // Money, gems and experience follow their values in the short number form.
        Follow(IconValue(panel, "Money", "Coin", MoneyColor, 0f, width), PlayerInfoType.Money);
        // The gems row starts 28 under the money row, whose height is 24, so 4 is left between
        // them.
        Follow(IconValue(panel, "Gems", "Gem", GemColor, -28f, width), PlayerInfoType.Gems);
        // The VIP level at the left of the gems row.
        var vipBox = CoreServices.Element("Vip", panel);
        // Shares the gems row, whose box is full width. The right edge is at -120 and the width is
        // 86, so it reaches the panel's left edge at -206. The gem amount ends 30 from the right,
        // which leaves it 90 before it would run into this text.
        Anchor(vipBox, new Vector2(1f, 1f), new Vector2(-120f, -28f), new Vector2(86f, 24f));
        var vip = Text(vipBox, "VIP 0", 16, TextAnchor.MiddleLeft);
        vip.Color = Color.FromHex("#FFD60A");
        // Set up by hand and not through Follow, because this display also needs a prefix in front
        // of the number.
        var vipDisplay = vip.SceneObject.AddComponent<PlayerIntInfoDisplay>();
        vipDisplay.InfoType = PlayerInfoType.VipLvL;
        vipDisplay.m_Prefix = "VIP ";
        vipDisplay.TextLink = vip;

        var level = CoreServices.Element("Level", panel);
        Anchor(level, new Vector2(1f, 1f), new Vector2(0f, -58f), new Vector2(width, 20f));
        // The level and the experience share one box, the first aligned left and the second right,
        // so both fit on one line without boxes of their own.
        view.LevelText = Text(level, "LVL 1", 17, TextAnchor.MiddleLeft);
        var experience = Text(level, "0/0", 14, TextAnchor.MiddleRight).SceneObject.AddComponent<PlayerExperienceDisplay>();
        // The chained call above keeps the display and drops the label, so the label is fetched
        // back from the same object.
        experience.TextLink = experience.GetComponent<Text>();

        var bar = CoreServices.Element("ExperienceBar", panel);
        Anchor(bar, new Vector2(1f, 1f), new Vector2(0f, -82f), new Vector2(width, 8f));
        var back = bar.SceneObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", bar);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = ExperienceColor;
        fillImage.RaycastTarget = false;
        // A gauge, not a control: the player can't drag it, and both its images let the pointer
        // through. The experience display gets it through SliderLink and the fill is resized by
        // the slider.
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        experience.SliderLink = slider;

        var button = CoreServices.Element("UpgradesButton", panel);
        Anchor(button, new Vector2(1f, 1f), new Vector2(0f, -96f), new Vector2(160f, 34f));
        var image = button.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = ButtonColor;
        var upgrades = button.SceneObject.AddComponent<Button>();
        Localized(Text(button, "UPGRADES (U)", 15, TextAnchor.MiddleCenter));
        // The points waiting to be spent, beside the button.
        var points = CoreServices.Element("Points", panel);
        Anchor(points, new Vector2(1f, 1f), new Vector2(-166f, -96f), new Vector2(40f, 34f));
        // Blank until the view writes to it, so no number stands beside the button before then.
        view.PointsText = Text(points, "", 20, TextAnchor.MiddleRight);
        view.PointsText.Color = Color.FromHex("#7CE38B");
        // The button goes back to Build because the toggle it must call is created later, after
        // the upgrade screen.
        return (view, upgrades);
    }

    /// <summary>
    /// Ties a label to one of the player's values by putting the display on the label's own object.
    /// The text the label was created with, such as "0", stays until the display writes.
    /// </summary>
    private static void Follow(Text text, PlayerInfoType type)
    {
        var display = text.SceneObject.AddComponent<PlayerIntInfoDisplay>();
        display.InfoType = type;
        display.TextLink = text;
    }

    // The amount right-aligned, its icon after it.
    private static Text IconValue(RectTransform panel, string name, string icon, Color color, float y, float width)
    {
        var box = CoreServices.Element(name, panel);
        Anchor(box, new Vector2(1f, 1f), new Vector2(0f, y), new Vector2(width, 24f));
        var glyph = CoreServices.Element("Icon", box);
        // Pinned to the middle of the right edge, so the icon stays centred on its row whatever
        // the row's height.
        glyph.AnchorMin = glyph.AnchorMax = new Vector2(1f, 0.5f);
        glyph.Pivot = new Vector2(1f, 0.5f);
        glyph.SizeDelta = new Vector2(22f, 22f);
        var image = glyph.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites[icon];
        image.Color = color;
        image.RaycastTarget = false;
        // The right edge is then pulled in by 30, which is the icon's width of 22 and a gap of 8,
        // so the right-aligned digits end just before the icon however long the amount grows.
        var text = Text(box, "0", 20, TextAnchor.MiddleRight);
        ((RectTransform)text.Transform).OffsetMax = new Vector2(-30f, 0f);
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Anchors the flash to the middle of the screen at 70 percent of its height and returns it
    /// already switched off. Neither the glow nor the label takes the pointer, so the flash can't
    /// swallow a tap meant for the controls under it.
    /// </summary>
    private static SceneObject AddLevelUpEffect(RectTransform game)
    {
        var effect = CoreServices.Element("LevelUpEffect", game);
        effect.AnchorMin = effect.AnchorMax = new Vector2(0.5f, 0.7f);
        effect.SizeDelta = new Vector2(520f, 110f);
        var glow = effect.SceneObject.AddComponent<Image>();
        glow.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        glow.Type = ImageType.Sliced;
        glow.Color = ExperienceColor.WithAlpha(0.45f);
        glow.RaycastTarget = false;
        var label = Text(effect, LevelUpEffect.Caption, 54, TextAnchor.MiddleCenter);
        label.Color = Color.White;
        var flash = effect.SceneObject.AddComponent<LevelUpEffect>();
        flash.Label = label;
        flash.Glow = glow;
        effect.SceneObject.SetActive(false);
        return effect.SceneObject;
    }

    /// <summary>
    /// Carries out of AddUpgradeScreen what Build still needs: the manager to return, and the
    /// button and the object to link to the toggle.
    /// </summary>
    private sealed record Screen(UpgradeManager Manager, Button CloseButton, SceneObject SceneObject);

    /// <summary>
    /// Lays the screen out in a box of 820 by 600 with a margin of 32 at the sides, then gives the
    /// manager its data, holders and templates.
    /// </summary>
    private static Screen AddUpgradeScreen(Overcity.Engine.Engine engine, RectTransform game, Player hero)
    {
        var screen = CoreServices.Element("UpgradeScreen", game);
        screen.AnchorMin = screen.AnchorMax = new Vector2(0.5f, 0.5f);
        screen.SizeDelta = new Vector2(820f, 600f);
        var back = screen.SceneObject.AddComponent<Image>();
        back.Sprite = engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = PanelColor;

        var title = CoreServices.Element("Title", screen);
        Anchor(title, new Vector2(0f, 1f), new Vector2(32f, -20f), new Vector2(400f, 44f), new Vector2(0f, 1f));
        Localized(Text(title, "UPGRADES", 34, TextAnchor.MiddleLeft));
        var pointsBox = CoreServices.Element("Points", screen);
        Anchor(pointsBox, new Vector2(1f, 1f), new Vector2(-32f, -20f), new Vector2(300f, 44f));
        var points = Text(pointsBox, "", 24, TextAnchor.MiddleRight);
        points.Color = Color.FromHex("#7CE38B");

        var tabs = CoreServices.Element("Tabs", screen);
        // The width is the screen's 820 less the two side margins of 32, which gives 756. The
        // content below and the rows in it use the same number, so all three change together.
        Anchor(tabs, new Vector2(0f, 1f), new Vector2(32f, -78f), new Vector2(756f, 44f), new Vector2(0f, 1f));
        var content = CoreServices.Element("Content", screen);
        // Room for six rows. The content starts 138 from the top, and the bottom buttons reach 72
        // up (24 of margin and 48 of height), so 390 of the 600 is left and a RowHeight above 65
        // would run the sixth row into the buttons.
        Anchor(content, new Vector2(0f, 1f), new Vector2(32f, -138f), new Vector2(756f, 6 * UpgradeManager.RowHeight), new Vector2(0f, 1f));

        var reward = BottomButton(screen, "RewardButton", "+5 POINTS (AD)", new Vector2(32f, 24f), new Vector2(0f, 0f), Color.FromHex("#8A5CF5"));
        var close = BottomButton(screen, "CloseButton", "CLOSE (U)", new Vector2(-32f, 24f), new Vector2(1f, 0f), new Color(0.3f, 0.32f, 0.38f));

        var click = screen.SceneObject.AddComponent<AudioSource>();
        click.Clip = AudioClips.Tone("UiClick", 1200f, 0.05f, 0.3f);
        var manager = screen.SceneObject.AddComponent<UpgradeManager>();
        manager.m_StatGroups = StatsContent.UpgradeGroups(engine);
        manager.m_StatDefenition = StatsContent.StatIcons(engine);
        manager.m_StatList = hero.stats.upgradeValues;
        manager.m_TabButtonHolder = tabs;
        manager.m_ContentHolder = content;
        // These two are templates and not objects in the scene, so changing a tab or a row means
        // changing its callback below.
        manager.m_StatGroupButtonObject = TabTemplate();
        manager.m_StatItemViewObject = RowTemplate();
        manager.m_PointsLabel = points;
        // No listener is added to the reward button in this class; the manager receives the button
        // itself. The close button is returned to Build instead.
        manager.m_RewardButton = reward;
        manager.uiAudioSource = click;
        // Switched off last, after the manager has all its links, and opened later through the
        // toggle.
        screen.SceneObject.SetActive(false);
        return new Screen(manager, close, screen.SceneObject);
    }

    /// <summary>
    /// The pivot takes the anchor's X, so the offset is measured from the matching corner: 32 moves
    /// the left button inwards and -32 does the same for the right one. Its Y is 0, so the button
    /// grows upwards from its offset.
    /// </summary>
    private static Button BottomButton(RectTransform parent, string name, string caption, Vector2 at, Vector2 anchor, Color color)
    {
        var rt = CoreServices.Element(name, parent);
        Anchor(rt, anchor, at, new Vector2(240f, 48f), new Vector2(anchor.X, 0f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        Localized(Text(rt, caption, 20, TextAnchor.MiddleCenter));
        return button;
    }

    /// <summary>
    /// The callback casts the root's transform to RectTransform and would throw on a plain one,
    /// which is why CreateRootTransform is set at the end. The root gets its anchor and size but no
    /// position, so whoever places the tabs must set that.
    /// </summary>
    private static Template TabTemplate() => new("StatGroupButton", root =>
    {
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(UpgradeManager.TabWidth, 44f);
        var background = root.AddComponent<Image>();
        background.Sprite = root.Engine.UI.Sprites["RoundedRect"];
        background.Type = ImageType.Sliced;
        var icon = new SceneObject("Icon", new RectTransform());
        var iconRt = (RectTransform)icon.Transform;
        // Passing false keeps the local values as they are, without converting them from a world
        // position.
        iconRt.SetParent(rt, false);
        iconRt.AnchorMin = iconRt.AnchorMax = new Vector2(0f, 0.5f);
        iconRt.Pivot = new Vector2(0f, 0.5f);
        iconRt.SizeDelta = new Vector2(26f, 26f);
        iconRt.AnchoredPosition = new Vector2(12f, 0f);
        var iconImage = icon.AddComponent<Image>();
        iconImage.RaycastTarget = false;
        // The left edge is then moved in by 30, so the centred caption shifts to the right, away
        // from the icon.
        var label = Text(rt, "", 16, TextAnchor.MiddleCenter);
        ((RectTransform)label.Transform).OffsetMin = new Vector2(30f, 0f);
        var view = root.AddComponent<StatGroupButton>();
        view.m_Background = background;
        view.m_Icon = iconImage;
        view.m_Label = label;
        view.m_Button = root.AddComponent<Button>();
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// Needs a RectTransform root for the same cast as the tab. Across the 756 of a row the icon
    /// takes 14 to 46, the name 60 to 390, the bar 390 to 660 and the button 686 to 742, so
    /// widening one means moving its neighbours.
    /// </summary>
    private static Template RowTemplate() => new("StatItemView", root =>
    {
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        // Eight less than the row step, so rows placed RowHeight apart show a gap of 8.
        rt.SizeDelta = new Vector2(756f, UpgradeManager.RowHeight - 8f);
        var back = root.AddComponent<Image>();
        back.Sprite = root.Engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = RowColor;
        back.RaycastTarget = false;

        var icon = Child(rt, "Icon", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(32f, 32f), new Vector2(0f, 0.5f));
        var iconImage = icon.SceneObject.AddComponent<Image>();
        iconImage.RaycastTarget = false;
        var name = Child(rt, "Name", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(330f, 40f), new Vector2(0f, 0.5f));
        var label = Text(name, "", 20, TextAnchor.MiddleLeft);

        var progress = Child(rt, "Progress", new Vector2(0f, 0.5f), new Vector2(390f, 0f), new Vector2(270f, 14f), new Vector2(0f, 0.5f));
        var progressBack = progress.SceneObject.AddComponent<Image>();
        progressBack.Color = new Color(0f, 0f, 0f, 0.6f);
        progressBack.RaycastTarget = false;
        var fill = CoreServices.Element("Fill", progress);
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Color = Color.FromHex("#5BC0EB");
        fillImage.RaycastTarget = false;
        var slider = progress.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        // The value snaps to whole numbers, so the bar needs a range counted in steps. Given a
        // fraction from 0 to 1 it would show only empty or full.
        slider.WholeNumbers = true;

        var raise = Child(rt, "Raise", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(56f, 40f), new Vector2(1f, 0.5f));
        var raiseImage = raise.SceneObject.AddComponent<Image>();
        raiseImage.Sprite = root.Engine.UI.Sprites["RoundedRect"];
        raiseImage.Type = ImageType.Sliced;
        var button = raise.SceneObject.AddComponent<Button>();
        button.TargetGraphic = raiseImage;
        // The plus sign shows only while the stat can be raised.
        var plus = Child(raise, "Plus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f), new Vector2(0.5f, 0.5f));
        // A child of its own, so hiding the sign leaves the button's box in place. It lets the
        // pointer through, so a tap on the sign lands on the button.
        var plusImage = plus.SceneObject.AddComponent<Image>();
        plusImage.Sprite = root.Engine.UI.Sprites["Plus"];
        plusImage.RaycastTarget = false;

        var view = root.AddComponent<StatItemView>();
        view.m_Icon = iconImage;
        view.m_NameLabel = label;
        view.m_ProgressBar = slider;
        view.m_PlusBackground = plusImage;
        view.m_RaiseButton = button;
    })
    { CreateRootTransform = static () => new RectTransform() };

    private static RectTransform Child(RectTransform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Vector2 pivot)
    {
        var rt = CoreServices.Element(name, parent);
        Anchor(rt, anchor, at, size, pivot);
        return rt;
    }

    /// <summary>
    /// Pins a rect to one point of its parent. Both anchors are equal, so SizeDelta is the real
    /// size, and the offset runs from that point to the pivot. Without a pivot the anchor serves as
    /// one: anchor (1, 1) with offset (0, -28) puts the top right corner 28 below the parent's.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }

    /// <summary>
    /// The label ignores the pointer, so a tap on a caption reaches the button behind it. White is
    /// a starting colour that several callers replace.
    /// </summary>
    private static Text Text(RectTransform parent, string value, int size, TextAnchor alignment)
    {
        var text = CoreServices.Label(parent, value, size, alignment);
        text.Color = Color.White;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Meant for captions with fixed words. Labels whose text is a changing number don't get it.
    /// </summary>
    private static void Localized(Text text) => text.SceneObject.AddComponent<LocalizedText>();
}
