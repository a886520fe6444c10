/*
 * Builds the weapon choice out of interface objects and wires it up. Build creates the open
 * button, a shade with a box on it, one button per weapon slot and a close button, then ties them
 * to a ChooseWeaponPanel that does the opening and closing. WeaponPanelKey checks the keyboard on
 * each update and drives that same ChooseWeaponPanel, so buttons and key share one open state. The
 * grid is laid out once, from the slots the hero has when Build runs.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.UI;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The weapon choice of the city: a WEAPONS button under the upgrades button (or the key ` ) opens a panel with
/// one button per weapon slot of the hero; a press takes that slot's weapon in hand and closes the panel.
/// </summary>
public static class WeaponPanelContent
{
    public const Key OpenKey = Key.Grave;

    public static readonly Color ButtonColor = Color.FromHex("#2D7FF9");

    /// <summary>The face of the button of the weapon in hand.</summary>
    public static readonly Color ChosenColor = Color.FromHex("#2BB673");

    /// <summary>Columns of the slot grid.</summary>
    public const int Columns = 4;

    public static ChooseWeaponPanel Build(Scene scene, Player hero, WeaponManager manager)
    {
        var game = CoreServices.GameInterface(scene);
        var open = CoreServices.Element("WeaponsButton", game);
        // Under the free-money and gift buttons on the left; the top right is the values' and the upgrades' column.
        open.AnchorMin = open.AnchorMax = new Vector2(0f, 1f);
        open.Pivot = new Vector2(0.5f, 0.5f);
        open.SizeDelta = new Vector2(170f, 44f);
        // The anchor is the top left corner and the pivot the centre, so the button spans x 25 to
        // 195 and lies 382 to 426 units below the top edge.
        open.AnchoredPosition = new Vector2(110f, -404f);
        var openImage = open.SceneObject.AddComponent<Image>();
        openImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        openImage.Type = ImageType.Sliced;
        openImage.Color = Color.FromHex("#3A3F4B");
        var openButton = open.SceneObject.AddComponent<Button>();
        Localized(CoreServices.Label(open, "WEAPONS", 20, TextAnchor.MiddleCenter));

        var panel = CoreServices.Element("ChooseWeaponPanel", game);
        panel.Stretch();
        var shade = panel.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.55f);
        var box = CoreServices.Element("Box", panel);
        // A hero without a WeaponController gives an empty list, and the box then has no slot
        // buttons.
        var slots = hero.GetComponent<WeaponController>()?.WeaponSet.Slots ?? [];
        // Rounds up to whole rows: 8 slots give 11 / 4 = 2 and 9 slots give 12 / 4 = 3. No slots
        // give 0, which Max lifts to 1 so the box keeps its height.
        int rows = Math.Max(1, (slots.Length + Columns - 1) / Columns);
        CoreServices.Place(box, new Vector2(0.5f, 0.5f), new Vector2((Columns * 170f) + 40f, (rows * 110f) + 120f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = Color.FromHex("#1E2430");
        var title = CoreServices.Label(box, "CHOOSE WEAPON", 30, TextAnchor.UpperCenter);
        title.RectTransform.OffsetMax = new Vector2(0f, -18f);
        title.Color = Color.White;
        Localized(title);

        for (int i = 0; i < slots.Length; i++)
        {
            var rt = CoreServices.Element("Slot" + i, box);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
            rt.SizeDelta = new Vector2(160f, 100f);
            // Slot 5 falls in column 1 of row 1, so it sits at x 190, y -190. The row division is
            // done in integers, which keeps the slots of one row level. The steps of 170 and 110
            // match the box size above and leave 10 units between buttons, so change them
            // together.
            rt.AnchoredPosition = new Vector2(20f + (i % Columns * 170f), -80f - (i / Columns * 110f));
            var back = rt.SceneObject.AddComponent<Image>();
            back.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
            back.Type = ImageType.Sliced;
            back.Color = ButtonColor;
            var icon = CoreServices.Element("Icon", rt);
            icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 1f);
            icon.Pivot = new Vector2(0.5f, 1f);
            icon.SizeDelta = new Vector2(40f, 40f);
            icon.AnchoredPosition = new Vector2(0f, -10f);
            var iconImage = icon.SceneObject.AddComponent<Image>();
            iconImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
            iconImage.Color = new Color(1f, 1f, 1f, 0.85f);
            // The icon, like the label below, takes no pointer hits, so a press on it lands on the
            // slot's button.
            iconImage.RaycastTarget = false;
            var label = CoreServices.Label(rt, "", 20, TextAnchor.LowerCenter);
            label.RectTransform.OffsetMin = new Vector2(0f, 10f);
            label.Color = Color.White;
            label.RaycastTarget = false;
            // Build adds no click listener to a slot button; the helper receives the button
            // together with its slot index and looks.
            var helper = rt.SceneObject.AddComponent<UIWeaponHelper>();
            helper.RelatedSlotIndex = i;
            helper.Button = rt.SceneObject.AddComponent<Button>();
            helper.WeaponIcon = iconImage;
            helper.EmptySlotIcon = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
            helper.LockedSlotSprite = Overcity.Engine.Engine.Current.UI.Sprites["Star"];
            helper.Label = label;
            helper.Background = back;
            helper.NormalColor = ButtonColor;
            helper.ChosenColor = ChosenColor;
        }

        var close = CoreServices.Element("Close", box);
        close.AnchorMin = close.AnchorMax = close.Pivot = new Vector2(1f, 1f);
        close.SizeDelta = new Vector2(48f, 48f);
        close.AnchoredPosition = new Vector2(-12f, -12f);
        var closeImage = close.SceneObject.AddComponent<Image>();
        closeImage.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["Circle"];
        closeImage.Color = Color.FromHex("#C0392B");
        var closeButton = close.SceneObject.AddComponent<Button>();
        var x = CoreServices.Label(close, "X", 24, TextAnchor.MiddleCenter);
        x.Color = Color.White;
        x.RaycastTarget = false;

        var chooser = panel.SceneObject.AddComponent<ChooseWeaponPanel>();
        chooser.Panel = panel.SceneObject;
        manager.chooseWeaponPanel = panel.SceneObject;
        openButton.OnClick.AddListener(chooser.OpenPanel);
        closeButton.OnClick.AddListener(chooser.ClosePanel);
        panel.SceneObject.SetActive(false);
        // The key sits on an object of its own, because the panel's object is inactive while
        // closed and could not watch for the key that opens it.
        new SceneObject("WeaponPanelKey").AddComponent<WeaponPanelKey>().Panel = chooser;
        return chooser;
    }

    private static void Localized(Text text) => text.SceneObject.AddComponent<LocalizedText>();
}

/// <summary>The key ` opens the weapon choice, and closes it again.</summary>
public sealed class WeaponPanelKey : Behaviour
{
    public ChooseWeaponPanel? Panel;

    protected override void Update()
    {
        if (Panel is null || !Input.GetKeyDown(WeaponPanelContent.OpenKey))
        {
            return;
        }
        // Asks the panel object itself instead of keeping a flag, so the key stays in step when
        // the panel was closed by its button.
        if (Panel.SceneObject.ActiveSelf)
        {
            Panel.ClosePanel();
        }
        else
        {
            Panel.OpenPanel();
        }
    }
}
