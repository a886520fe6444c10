/*
 * Builds the shop screen and its preview room in code. Build lays the screen out on a canvas of
 * its own, stores the parts and templates in the ShopManager, and returns the ShopScreen that
 * opens and closes it. Register only names BuildRoom as a scene; when that scene is built it looks
 * up the drag surface made by Build, so the screen has to come first. The shop's money, gems,
 * level and VIP panels should be set before Build, which moves them onto the canvas.
 * LockUniversalSlot and WireEquipmentButtons are separate steps for the caller, the latter needing
 * the finished screen.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Content;

/// <summary>
/// The shop screen of the city, opened from the HUD: categories down the left, the category's tiles along the
/// bottom, the preview room behind, the item's info panel on the right with its buy and equip buttons, the
/// requirement strip, the slot dialogs, the one-time offer, and the preview room scene itself.
/// </summary>
public static class ShopScreenContent
{
    /// <summary>
    /// Taken from the loader, so that the name the room is registered under and the name it is
    /// loaded by cannot drift apart.
    /// </summary>
    public const string RoomScene = PreviewRoomLoader.SceneName;

    /// <summary>
    /// Alpha below 1 in the panel, tile and bar colours lets the preview behind them show through a
    /// little.
    /// </summary>
    private static readonly Color PanelColor = new(0.05f, 0.07f, 0.11f, 0.9f);
    private static readonly Color TileColor = new(0.16f, 0.19f, 0.26f, 0.95f);
    private static readonly Color TileLit = Color.FromHex("#2D7FF9");
    private static readonly Color BuyColor = Color.FromHex("#2FA84F");
    private static readonly Color EquipColor = Color.FromHex("#B08D00");
    private static readonly Color SaleColor = Color.FromHex("#E0413A");
    private static readonly Color BarBack = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Orange = Color.FromHex("#F29A30");

    /// <summary>Registers the preview room as a scene of its own, loaded next to the city by the shop.</summary>
    public static void Register(Overcity.Engine.Engine engine) => engine.Scenes.Register(RoomScene, BuildRoom);

    /// <summary>
    /// Builds everything hidden and hands it to the shop through Links, Icons and the Blank
    /// templates. The hero is needed only for the weapon dialog, whose buttons follow the slots the
    /// hero has.
    /// </summary>
    public static ShopScreen Build(Scene scene, ShopManager shop, Player hero)
    {
        var engine = Overcity.Engine.Engine.Current;
        var game = CoreServices.GameInterface(scene);
        // A canvas of its own over the game screen and its controls; the panels the shop opens when the player is
        // short move onto it, so that they come up over the screen.
        var canvas = CoreServices.Canvas("ShopCanvas");
        canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = ShopScreen.SortingOrder;
        // Everything that belongs to the screen hangs under this root, and hiding the screen means
        // hiding the root. The canvas itself stays active, so the purchase panels moved onto it
        // can still be shown while the screen is closed.
        var root = Rect(canvas, "ShopScreen");
        root.Stretch();

        // Behind everything: the background the preview room raises over each camera glide.
        var background = Rect(root, "Background");
        background.Stretch();
        var backImage = background.SceneObject.AddComponent<Image>();
        // Starts fully transparent and lets the pointer through, since it covers the whole screen.
        backImage.Color = new Color(0.08f, 0.09f, 0.13f, 0f);
        backImage.RaycastTarget = false;

        // The drag surface over the preview: a drag turns the display.
        var drag = Rect(root, "PreviewDrag");
        drag.Stretch();
        // The image is invisible but there to receive the pointer. It is made before the bars and
        // panels, so those lie over it and drags reach it only where the preview is free.
        drag.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        drag.SceneObject.AddComponent<PreviewDragArea>();

        var top = Box(engine, root, "TopBar", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(1264f, 56f), PanelColor);
        Label(top, "Title", "SHOP", 30, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 50f), true);
        // The last argument is the icon's left edge counted from the right end of the bar.
        Balance(engine, top, "Coin", ProgressionContent.MoneyColor, PlayerInfoType.Money, -400f);
        Balance(engine, top, "Gem", ProgressionContent.GemColor, PlayerInfoType.Gems, -240f);
        // Gets its click handler near the end of the method, once the ShopScreen it closes exists.
        var close = Button(engine, top, "CloseButton", "X", new Vector2(1f, 0.5f), new Vector2(-76f, 0f), new Vector2(48f, 44f), SaleColor, false);

        // Categories down the left.
        var categories = Box(engine, root, "Categories", new Vector2(0f, 1f), new Vector2(8f, -72f), new Vector2(200f, 458f), PanelColor, new Vector2(0f, 1f));
        // Rows keep the height of 34 from CategoryTemplate because the group does not control it.
        // With 3 between them and 6 of padding at both ends, twelve rows take 12 x 34 + 11 x 3 +
        // 12 = 453 of the 458 available. The width left by the padding, 184, is the template's
        // width.
        var column = categories.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset { Left = 8, Right = 8, Top = 6, Bottom = 6 };
        column.Spacing = 3f;
        column.ChildForceExpandHeight = false;
        column.ChildControlHeight = false;

        // The tiles along the bottom, one container per category.
        var elements = Rect(root, "Elements");
        Place(elements, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(1264f, 176f), new Vector2(0.5f, 0f));

        // The info on the right, the buttons under it.
        var info = Box(engine, root, "Info", new Vector2(1f, 1f), new Vector2(-8f, -72f), new Vector2(380f, 360f), PanelColor, new Vector2(1f, 1f));
        var panels = new ShopInfoPanelManager[1];
        var manager = info.SceneObject.AddComponent<ShopInfoPanelManager>();
        panels[0] = manager;
        // All info panels fill the same box, one over the other, so no more than one should be
        // active. Each one carries the item type it stands for, set in Header.
        var weapons = WeaponsPanel(engine, info);
        var vehicle = VehiclePanel(engine, info);
        var skin = SkinPanel(engine, info);
        var power = PowerUpPanel(engine, info);
        // The last argument is the number of text lines, and it has to cover the indexes read from
        // Lines below: two for ammo, one for armour and health, none for the default.
        var ammo = AmountPanel<ShopInfoPanelAmmo>(engine, info, "AmmoInfo", ItemsTypes.PatronContainer, 2);
        var armour = AmountPanel<ShopInfoPanelBodyArmor>(engine, info, "BodyArmorInfo", ItemsTypes.BodyArmor, 1);
        var health = AmountPanel<ShopInfoPanelHealthKit>(engine, info, "HealthKitInfo", ItemsTypes.HealthKit, 1);
        var plain = AmountPanel<ShopInfoPanelDefault>(engine, info, "DefaultInfo", ItemsTypes.None, 0);
        ammo.Panel.AmmoTypeText = ammo.Lines[0];
        ammo.Panel.CurrAmmoAmountText = ammo.Lines[1];
        armour.Panel.CurrBodyArmorAmountText = armour.Lines[0];
        health.Panel.CurrHealthKitAmountText = health.Lines[0];
        // The default panel has type None and is kept out of the list, which is why it is also
        // hidden separately from the loop.
        manager.DefaultInfoPanelTemplate = plain.Panel;
        manager.InfoPanelsTemplates = [weapons, vehicle, skin, power, ammo.Panel, armour.Panel, health.Panel];
        foreach (var p in manager.InfoPanelsTemplates)
        {
            p.SceneObject.SetActive(false);
        }
        plain.Panel.SceneObject.SetActive(false);

        var requirement = RequirementPanel(engine, root, shop);

        // The two buttons share a row: this one covers 8 to 192 from the right edge, and the ammo
        // button starts at 204.
        var buy = BuyButton(engine, root, "BuyButton", new Vector2(-8f, 192f), BuyColor);
        var buyAmmo = BuyButton(engine, root, "BuyAmmoButton", new Vector2(-204f, 192f), Color.FromHex("#1F8A80"));
        buy.m_Button?.OnClick.AddListener(shop.BuySelectedItem);
        buyAmmo.m_Button?.OnClick.AddListener(shop.BuyWeaponAmmoItem);
        // Stands directly above the buy button, with the same right edge and width: 192 + 52 + 8 =
        // 252.
        var equip = Button(engine, root, "EquipButton", "EQUIP", new Vector2(1f, 0f), new Vector2(-8f, 252f), new Vector2(184f, 48f), EquipColor, false);
        equip.OnClick.AddListener(shop.Equip);
        // Passed on as EquipButtonLabel, so the caption can be changed from the shop. The button
        // is built without LocalizedText, which leaves the caption to the shop alone.
        var equipLabel = equip.SceneObject.GetComponentInChildren<Text>()!;

        var dialogs = Dialogs(engine, root, hero);

        // Present in debug builds only. UpdateInfo is added second, so that the shop is refreshed
        // after the balance has changed.
        if (engine.Options.IsDebugBuild)
        {
            var money = Button(engine, root, "MoneyButton", "+12000", new Vector2(0f, 1f), new Vector2(8f, -520f), new Vector2(200f, 40f), Color.FromHex("#6B4FBB"), false);
            var add = money.SceneObject.AddComponent<MONEYBtnClick>();
            money.OnClick.AddListener(add.MONEYBtn);
            money.OnClick.AddListener(shop.UpdateInfo);
        }

        // The shop works on the screen through these links, so a part that is rebuilt or replaced
        // must be linked here again.
        shop.Links.Categories = categories.SceneObject;
        shop.Links.Elements = elements.SceneObject;
        shop.Links.InfoPanelManager = manager;
        shop.Links.InfoRequirementPanel = requirement;
        shop.Links.BuySelectedItemButton = buy;
        shop.Links.BuySelectedItemAmmoButton = buyAmmo;
        shop.Links.EquipButton = equip.SceneObject;
        shop.Links.EquipButtonLabel = equipLabel;
        shop.Links.DialogPanelPlaceholder = dialogs.Placeholder;
        shop.Links.DialogPanelTemplates = dialogs.Panels;
        shop.Links.Background = backImage;
        // Shared looks for prices and slots. The colours are the same ones Balance uses in the top
        // bar, so a price and its balance match; the locked slot picture is painted in code
        // instead of taken from the UI sprites.
        shop.Icons = new ShopIcons
        {
            Money = engine.UI.Sprites["Coin"],
            MoneyColor = new PaletteColor(ProgressionContent.MoneyColor),
            Gems = engine.UI.Sprites["Gem"],
            GemColor = new PaletteColor(ProgressionContent.GemColor),
            LockedSlotSprite = ItemIcons.Paint("LockedSlot", IconShape.Box, new Color(0.55f, 0.55f, 0.6f)),
            AvailablePriceColor = new PaletteColor(Color.White),
            NotAvailablePriceColor = new PaletteColor(SaleColor),
        };
        // Templates rather than objects: nothing appears in the strip or the category list until
        // the shop makes instances from them.
        shop.BlankCategory = CategoryTemplate();
        shop.BlankContainer = ContainerTemplate();
        shop.BlankElement = TileTemplate();

        // On the shop, not on the screen, so that its key still works while the screen is hidden.
        var screen = shop.SceneObject.AddComponent<ShopScreen>();
        screen.Root = root.SceneObject;
        // Uses the CanvasGroup the game screen may already have and adds one otherwise, so the
        // screen gets a group to work on in either case.
        screen.GameScreen = game.SceneObject.GetComponent<CanvasGroup>() ?? game.SceneObject.AddComponent<CanvasGroup>();
        close.OnClick.AddListener(screen.Close);
        // Hidden only after everything has been wired; from here on the ShopScreen decides when it
        // shows.
        root.SceneObject.SetActive(false);
        // Panels that are not set are skipped. Level and VIP may be one object, as ShopContent
        // makes them; the parent check then leaves it alone the second time, so four entries make
        // three moves. SetParent with false keeps the local layout, so a centred panel stays
        // centred on the new canvas.
        foreach (var panel in new[] { shop.BuyMoneyPanel?.SceneObject, shop.BuyGemsPanel, shop.BuyLevelPanel, shop.BuyVipPanel })
        {
            if (panel is not null && panel.Transform.Parent != canvas)
            {
                panel.Transform.SetParent(canvas, false);
            }
        }

        // Both of these go on the game screen, not on the shop's canvas, since they have to be
        // visible while the shop is closed.
        HudButton(engine, game, screen);
        OneTimeOfferPanel(engine, game);
        return screen;
    }

    // Under the upgrades button of the top-right corner.
    private static void HudButton(Overcity.Engine.Engine engine, RectTransform game, ShopScreen screen)
    {
        var button = Button(engine, game, "ShopButton", "SHOP (INS)", new Vector2(1f, 1f), new Vector2(-10f, -188f), new Vector2(160f, 34f), BuyColor, true);
        // The first text below the button is its caption; 15 instead of the usual 18 suits a
        // button only 34 high.
        button.SceneObject.GetComponentInChildren<Text>()!.FontSize = 15;
        button.OnClick.AddListener(screen.Open);
    }

    /// <summary>
    /// A balance in the top bar. With x = -400 the icon covers -400 to -374 and the number starts
    /// at -368 and ends at -258, before the gem icon at -240.
    /// </summary>
    private static void Balance(Overcity.Engine.Engine engine, RectTransform top, string sprite, Color color, PlayerInfoType type, float x)
    {
        var icon = Place(Rect(top, sprite + "Icon"), new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(26f, 26f), new Vector2(0f, 0.5f));
        var image = icon.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites[sprite];
        image.Color = color;
        image.RaycastTarget = false;
        var text = Label(top, sprite + "Value", "0", 22, TextAnchor.MiddleLeft, new Vector2(1f, 0.5f), new Vector2(x + 32f, 0f), new Vector2(110f, 40f), false, new Vector2(0f, 0.5f));
        text.Color = color;
        // Bound to a player value by InfoType, it takes over the text, so the "0" is only what
        // stands there before the first update.
        var display = text.SceneObject.AddComponent<PlayerIntInfoDisplay>();
        display.InfoType = type;
        display.TextLink = text;
    }

    /// <summary>
    /// One row of the category list. It fetches the engine itself, since the template may be
    /// instantiated long after Build has returned.
    /// </summary>
    private static Template CategoryTemplate() => new("ShopCategory", root =>
    {
        var engine = Overcity.Engine.Engine.Current;
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(184f, 34f);
        var back = Activable(root, engine.UI.Sprites["RoundedRect"], TileColor, TileLit);
        back.Image!.Type = ImageType.Sliced;
        var iconRt = Place(Rect(rt, "Icon"), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(28f, 28f), new Vector2(0f, 0.5f));
        // No sprite yet: the picture depends on the category the row is made for. The same holds
        // for the empty name.
        var icon = Activable(iconRt.SceneObject, null, new Color(0.8f, 0.8f, 0.85f), Color.White);
        icon.Image!.RaycastTarget = false;
        var name = Label(rt, "Name", "", 16, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(128f, 40f), false, new Vector2(0f, 0.5f));
        // Only the name is linked; a category has no price, unlike the tiles, which fill both
        // labels.
        root.AddComponent<ShopElementCaption>().NameLabel = name;
        var category = root.AddComponent<ShopCategory>();
        category.back = back;
        category.icon = icon;
        // Comes last because the handler is bound to the category component made just above.
        root.AddComponent<Button>().OnClick.AddListener(category.OnClick);
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// The scrolling row of tiles for one category: a viewport that cuts off what runs over its
    /// edges, and inside it a content strip that is moved sideways.
    /// </summary>
    private static Template ContainerTemplate() => new("ShopContainer", root =>
    {
        var rt = (RectTransform)root.Transform;
        rt.Stretch();
        var viewport = Rect(rt, "Viewport");
        viewport.Stretch();
        viewport.SceneObject.AddComponent<RectMask2D>();
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0.05f, 0.07f, 0.11f, 0.85f);
        var content = Rect(viewport, "Content");
        // Anchored and pivoted at the top left, so that the strip grows to the right when its
        // width changes and the first tile stays in place.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(1264f, 176f);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // The cell is the size of a tile, and its height of 156 plus 10 of padding above and below
        // gives exactly the strip's 176.
        grid.CellSize = new Vector2(136f, 156f);
        grid.Spacing = new Vector2(10f, 0f);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        grid.Padding = new RectOffset { Left = 10, Right = 10, Top = 10, Bottom = 10 };
        // Sets the width from the number of tiles and leaves the height alone. Eight tiles need 8
        // x 136 + 7 x 10 + 20 = 1178 and fit in 1264; nine need 1324, so from there on the row
        // scrolls.
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = false;
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// One item tile. Counted from the bottom, the price takes 12 to 34, the name 34 to 56 and the
    /// icon 62 to 146 of the height of 156.
    /// </summary>
    private static Template TileTemplate() => new("ShopTile", root =>
    {
        var engine = Overcity.Engine.Engine.Current;
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(136f, 156f);
        var back = Activable(root, engine.UI.Sprites["RoundedRect"], TileColor, TileLit);
        back.Image!.Type = ImageType.Sliced;
        var iconRt = Place(Rect(rt, "Icon"), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(84f, 84f), new Vector2(0.5f, 1f));
        var icon = Activable(iconRt.SceneObject, null, new Color(0.85f, 0.85f, 0.9f), Color.White);
        icon.Image!.RaycastTarget = false;
        var name = Label(rt, "Name", "", 14, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(128f, 22f));
        var price = Label(rt, "Price", "", 16, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(128f, 22f));
        // The discount badge. The tile gets the badge object as SaleImage, and the text hangs
        // below it, so switching the badge off takes the text along.
        var saleRt = Place(Rect(rt, "Sale"), new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(56f, 24f), new Vector2(1f, 1f));
        var sale = saleRt.SceneObject.AddComponent<Image>();
        sale.Sprite = engine.UI.Sprites["RoundedRect"];
        sale.Type = ImageType.Sliced;
        sale.Color = SaleColor;
        sale.RaycastTarget = false;
        var saleText = CoreServices.Label(saleRt, "", 14, TextAnchor.MiddleCenter);
        saleText.Color = Color.White;
        saleText.RaycastTarget = false;
        var tile = root.AddComponent<ShopItem>();
        tile.back = back;
        tile.icon = icon;
        tile.SaleImage = saleRt.SceneObject;
        tile.SaleLabel = saleText;
        var caption = root.AddComponent<ShopElementCaption>();
        caption.NameLabel = name;
        caption.PriceLabel = price;
        root.AddComponent<Button>().OnClick.AddListener(tile.OnClick);
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>
    /// An image that changes tint between two states. It starts in the inactive colour, the same
    /// one given to the transition, so nothing jumps the first time the state is set. Pass no
    /// sprite where the picture is filled in later.
    /// </summary>
    private static ActivableImageComponent Activable(SceneObject o, Sprite? sprite, Color inactive, Color active)
    {
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = inactive;
        var component = o.AddComponent<ActivableImageComponent>();
        component.activableImage.image = image;
        component.Transitor.Transition = ImageTransition.ColorTint;
        component.Transitor.colorTintData = new ColorTintData { activeColor = new PaletteColor(active), inactiveColor = new PaletteColor(inactive) };
        return component;
    }

    /// <summary>
    /// The part the info panels have in common: type, icon, name and description. It ends at 46 +
    /// 40 = 86 below the top, so the content of a panel starts lower than that. The icon comes back
    /// through out because the callers keep it in a field of their own view, except the power-up
    /// panel, which hides it.
    /// </summary>
    private static ShopInfoPanel Header(Overcity.Engine.Engine engine, RectTransform panel, ShopInfoPanel view, ItemsTypes type, out Image icon)
    {
        view.Type = type;
        var iconRt = Place(Rect(panel, "Icon"), new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(64f, 64f), new Vector2(0f, 1f));
        icon = iconRt.SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        view.ItemName = Label(panel, "Name", "", 22, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(90f, -14f), new Vector2(276f, 30f), false, new Vector2(0f, 1f));
        view.Description = Label(panel, "Description", "", 14, TextAnchor.UpperLeft, new Vector2(0f, 1f), new Vector2(90f, -46f), new Vector2(276f, 40f), false, new Vector2(0f, 1f));
        // Wraps within the width of 276 instead of running out of the panel.
        view.Description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        view.Description.Color = new Color(0.78f, 0.8f, 0.86f);
        return view;
    }

    private static RectTransform InfoPanelRoot(RectTransform info, string name)
    {
        var panel = Rect(info, name);
        panel.Stretch();
        return panel;
    }

    /// <summary>
    /// Builds the foldable details part: an arrow that calls toggle, a caption beside it and a body
    /// with a CanvasGroup to fade. The caller fills the body. The offsets are only starting values;
    /// WeaponsPanel moves all three parts down to make room for its bars.
    /// </summary>
    private static FullInfoAnimation FullInfo(Overcity.Engine.Engine engine, RectTransform panel, Action toggle, out RectTransform body)
    {
        var fold = new FullInfoAnimation { m_AlphaCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f) };
        // The pivot is in the middle, so the arrow turns on the spot if it is rotated.
        var arrowRt = Place(Rect(panel, "Arrow"), new Vector2(1f, 1f), new Vector2(-12f, -96f), new Vector2(30f, 30f), new Vector2(0.5f, 0.5f));
        var arrow = arrowRt.SceneObject.AddComponent<Image>();
        arrow.Sprite = engine.UI.Sprites["Plus"];
        arrow.Color = Orange;
        arrowRt.SceneObject.AddComponent<Button>().OnClick.AddListener(toggle);
        fold.m_Arrow = arrowRt;
        body = Place(Rect(panel, "FullInfo"), new Vector2(0f, 1f), new Vector2(0f, -176f), new Vector2(380f, 170f), new Vector2(0f, 1f));
        fold.m_FullInfoPanel = body.SceneObject.AddComponent<CanvasGroup>();
        // Has the same vertical centre as the arrow, so the two must be moved together.
        // WeaponsPanel finds this label by the name MoreCaption; a new name has to be changed
        // there too.
        var more = Label(panel, "MoreCaption", "DETAILS", 14, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-32f, -96f), new Vector2(160f, 24f), true, new Vector2(1f, 0.5f));
        more.Color = Orange;
        return fold;
    }

    private static ShopInfoPanelWeapons WeaponsPanel(Overcity.Engine.Engine engine, RectTransform info)
    {
        var panel = InfoPanelRoot(info, "WeaponInfo");
        var view = panel.SceneObject.AddComponent<ShopInfoPanelWeapons>();
        Header(engine, panel, view, ItemsTypes.Weapon, out var icon);
        view.m_Icon = icon;
        view.DamageSlider = Bar(engine, panel, "DAMAGE", -104f, Color.FromHex("#E0413A"));
        view.AttackSpeedSlider = Bar(engine, panel, "ATTACK SPEED", -146f, Color.FromHex("#F2C230"));
        // The toggle is bound to the view before its FullInfo is set. That works because the
        // handler runs on a click, by which time the assignment has been made.
        view.FullInfo = FullInfo(engine, panel, view.ShowFullInfoToggle, out var body);
        ((RectTransform)view.FullInfo.m_Arrow!).AnchoredPosition = new Vector2(-12f, -196f);
        ((RectTransform)panel.Transform.Find("MoreCaption")!).AnchoredPosition = new Vector2(-32f, -196f);
        // The second bar ends at 146 + 22 + 12 = 180, so the arrow and caption are centred at 196
        // and the body follows at 214. That leaves 146 of the box for rows that reach down to 52 +
        // 26 = 78.
        body.AnchoredPosition = new Vector2(0f, -214f);
        view.DefenceIgnorenceText = Label(body, "DefenceIgnorance", "", 15, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(16f, 0f), new Vector2(350f, 24f), false, new Vector2(0f, 1f));
        view.DamageTypeText = Label(body, "DamageType", "", 15, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(16f, -26f), new Vector2(350f, 24f), false, new Vector2(0f, 1f));
        var ammoRow = Place(Rect(body, "Ammo"), new Vector2(0f, 1f), new Vector2(16f, -52f), new Vector2(350f, 26f), new Vector2(0f, 1f));
        view.AmmoTypeContainer = ammoRow.SceneObject;
        view.AmmoTypeText = Label(ammoRow, "AmmoType", "", 15, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(250f, 24f), false, new Vector2(0f, 0.5f));
        // A sibling of the ammo row on the same line, so the count can be hidden without the type
        // and the other way round. The type text ends at 16 + 250 = 266 and the count starts at
        // 380 - 16 - 90 = 274.
        var count = Place(Rect(body, "AmmoCount"), new Vector2(1f, 1f), new Vector2(-16f, -52f), new Vector2(90f, 26f), new Vector2(1f, 1f));
        view.m_AmmoCount = count.SceneObject;
        var ammoIcon = Place(Rect(count, "Icon"), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(24f, 24f), new Vector2(0f, 0.5f));
        view.m_AmmoIcon = ammoIcon.SceneObject.AddComponent<Image>();
        view.m_AmmoCountLabel = Label(count, "Count", "", 15, TextAnchor.MiddleRight, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(60f, 24f), false, new Vector2(1f, 0.5f));
        return view;
    }

    private static ShopInfoPanelVehicle VehiclePanel(Overcity.Engine.Engine engine, RectTransform info)
    {
        var panel = InfoPanelRoot(info, "VehicleInfo");
        var view = panel.SceneObject.AddComponent<ShopInfoPanelVehicle>();
        Header(engine, panel, view, ItemsTypes.Vehicle, out var icon);
        view.m_Icon = icon;
        view.m_MaxSpeedSlider = Bar(engine, panel, "MAX SPEED", -104f, Color.FromHex("#57D6C8"));
        view.m_AccelerationSlider = Bar(engine, panel, "ACCELERATION", -146f, Color.FromHex("#F2C230"));
        // Vehicles have no details to unfold. The empty object keeps FullInfo from being null, but
        // it has no arrow and no panel.
        view.FullInfo = new FullInfoAnimation();
        return view;
    }

    private static ShopInfoPanelSkin SkinPanel(Overcity.Engine.Engine engine, RectTransform info)
    {
        var panel = InfoPanelRoot(info, "SkinInfo");
        var view = panel.SceneObject.AddComponent<ShopInfoPanelSkin>();
        Header(engine, panel, view, ItemsTypes.Clothes, out var icon);
        view.m_Icon = icon;
        var holder = Place(Rect(panel, "Stats"), new Vector2(0f, 1f), new Vector2(0f, -96f), new Vector2(380f, 200f), new Vector2(0f, 1f));
        // Stacks the stat rows; they keep the height of 40 from their template because the group
        // does not control it.
        var rows = holder.SceneObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 4f;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandHeight = false;
        view.m_StatViewHolder = holder;
        // The rows are not built here: the view has the holder, the template and the stat
        // definitions, and makes them from those.
        view.m_StatViewTemplate = StatRowTemplate();
        view.m_StatDefenitions = StatsContent.StatIcons(engine);
        return view;
    }

    /// <summary>
    /// One stat: its icon at the left, the name above the middle and a thin bar under it. With
    /// middle pivots the name covers 18 to -2 and the bar -5 to -15 around the row's centre.
    /// </summary>
    private static Template StatRowTemplate() => new("StatView", root =>
    {
        var engine = Overcity.Engine.Engine.Current;
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(380f, 40f);
        var iconRt = Place(Rect(rt, "Icon"), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(28f, 28f), new Vector2(0f, 0.5f));
        var stat = root.AddComponent<StatView>();
        stat.m_Icon = iconRt.SceneObject.AddComponent<Image>();
        stat.m_StatName = Label(rt, "Name", "", 14, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(50f, 8f), new Vector2(300f, 20f), false, new Vector2(0f, 0.5f));
        stat.m_Slider = SliderAt(engine, rt, new Vector2(50f, -10f), new Vector2(310f, 10f), Color.FromHex("#7CE38B"));
    })
    { CreateRootTransform = static () => new RectTransform() };

    private static ShopInfoPanelPowerUp PowerUpPanel(Overcity.Engine.Engine engine, RectTransform info)
    {
        var panel = InfoPanelRoot(info, "PowerUpInfo");
        var view = panel.SceneObject.AddComponent<ShopInfoPanelPowerUp>();
        Header(engine, panel, view, ItemsTypes.PowerUp, out var icon);
        // This view is given no icon, so the empty picture from Header is switched off; the name
        // keeps its indent.
        icon.SceneObject.SetActive(false);
        view.RemainingTimeSlider = Bar(engine, panel, "TIME LEFT", -104f, Color.FromHex("#57D6C8"));
        view.RemainingCooldownSlider = Bar(engine, panel, "COOLDOWN", -146f, Color.FromHex("#8E8E99"));
        return view;
    }

    /// <summary>
    /// For items described by a few plain lines. The caller gets the lines back and links them to
    /// the fields of its own panel type; with 0 lines the array is empty and only the header is
    /// built.
    /// </summary>
    private static (T Panel, Text[] Lines) AmountPanel<T>(Overcity.Engine.Engine engine, RectTransform info, string name, ItemsTypes type, int lines)
        where T : ShopInfoPanelDefault, new()
    {
        var panel = InfoPanelRoot(info, name);
        var view = panel.SceneObject.AddComponent<T>();
        Header(engine, panel, view, type, out var icon);
        view.m_Icon = icon;
        var texts = new Text[lines];
        for (int i = 0; i < lines; i++)
        {
            // Lines are 26 high and 28 apart: the first starts 104 below the top, the second 132.
            texts[i] = Label(panel, "Line" + i, "", 16, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(16f, -104f - (i * 28f)), new Vector2(350f, 26f), false, new Vector2(0f, 1f));
        }
        return (view, texts);
    }

    /// <summary>
    /// A caption with a bar 22 below its top. At y = -104 the bar covers -126 to -138, so the next
    /// one at -146 is clear of it. Spaces in the object's name become underscores, as in
    /// ATTACK_SPEEDCaption, while the shown text keeps them.
    /// </summary>
    private static Slider Bar(Overcity.Engine.Engine engine, RectTransform panel, string caption, float y, Color color)
    {
        Label(panel, caption.Replace(' ', '_') + "Caption", caption, 14, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(16f, y), new Vector2(200f, 20f), true, new Vector2(0f, 1f));
        return SliderAt(engine, panel, new Vector2(16f, y - 22f), new Vector2(348f, 12f), color, new Vector2(0f, 1f));
    }

    /// <summary>
    /// A slider used as a gauge: the player cannot move it and it lets the pointer through. Its
    /// range is 0 to 1, so whoever sets the value has to scale it first. Without an anchor it hangs
    /// on the left middle of its parent, as the stat rows need.
    /// </summary>
    private static Slider SliderAt(Overcity.Engine.Engine engine, RectTransform parent, Vector2 at, Vector2 size, Color color, Vector2? anchor = null)
    {
        var a = anchor ?? new Vector2(0f, 0.5f);
        var bar = Place(Rect(parent, "Bar"), a, at, size, a);
        var back = bar.SceneObject.AddComponent<Image>();
        back.Sprite = engine.UI.Sprites["RoundedRect"];
        back.Type = ImageType.Sliced;
        back.Color = BarBack;
        back.RaycastTarget = false;
        var fill = Rect(bar, "Fill");
        fill.Stretch();
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = engine.UI.Sprites["RoundedRect"];
        fillImage.Type = ImageType.Sliced;
        fillImage.Color = color;
        fillImage.RaycastTarget = false;
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        return slider;
    }

    /// <summary>
    /// The strip that names the VIP level and player level an item asks for, each as a button
    /// leading to where it can be raised. The view sits on the holder and not on the inner Panel,
    /// so hiding the Panel does not switch off the component that fades it.
    /// </summary>
    private static ShopInfoRequirementPanel RequirementPanel(Overcity.Engine.Engine engine, RectTransform root, ShopManager shop)
    {
        var holder = Place(Rect(root, "Requirement"), new Vector2(1f, 1f), new Vector2(-8f, -440f), new Vector2(380f, 56f), new Vector2(1f, 1f));
        var group = holder.SceneObject.AddComponent<CanvasGroup>();
        var panel = Box(engine, holder, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 56f), new Color(0.35f, 0.08f, 0.08f, 0.92f));
        Label(panel, "Caption", "REQUIRES", 14, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(100f, 40f), true, new Vector2(0f, 0.5f));
        // The three parts are set side by side: VIP covers 116 to 226, the separator 232 to 252
        // and the level 258 to 368 of 380.
        var vip = Button(engine, panel, "VipButton", "", new Vector2(0f, 0.5f), new Vector2(116f, 0f), new Vector2(110f, 40f), Color.FromHex("#B08D00"), false);
        var separator = Label(panel, "Separator", "+", 20, TextAnchor.MiddleCenter, new Vector2(0f, 0.5f), new Vector2(232f, 0f), new Vector2(20f, 40f), false, new Vector2(0f, 0.5f));
        var level = Button(engine, panel, "LevelButton", "", new Vector2(0f, 0.5f), new Vector2(258f, 0f), new Vector2(110f, 40f), Color.FromHex("#2D7FF9"), false);
        var view = holder.SceneObject.AddComponent<ShopInfoRequirementPanel>();
        view.m_Panel = panel.SceneObject;
        view.m_CanvasPanel = group;
        // Takes the text's parent, the Separator element, so the plus sign can be hidden as a
        // whole when only one requirement is shown.
        view.m_SeparatorObject = separator.Transform.Parent!.SceneObject;
        view.m_VIPObject = vip.SceneObject;
        view.m_VIPText = vip.SceneObject.GetComponentInChildren<Text>();
        view.m_LvlObject = level.SceneObject;
        view.m_LvlText = level.SceneObject.GetComponentInChildren<Text>();
        view.m_AlphaCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        view.m_AnimationSpeed = 3f;
        vip.OnClick.AddListener(view.JumpToVIP);
        level.OnClick.AddListener(view.JumpToExp);
        // Starts invisible; the view fades it in along the curve.
        group.Alpha = 0f;
        return view;
    }

    /// <summary>
    /// A price button for the item or its ammo. It is built without pictures or numbers and stays
    /// hidden until there is something to buy. From the left: item picture 6 to 46, currency 54 to
    /// 80 and price 86 to 180 of 184, with the stack size in the lower left corner.
    /// </summary>
    private static BuyButtonView BuyButton(Overcity.Engine.Engine engine, RectTransform root, string name, Vector2 at, Color color)
    {
        var rt = Place(Rect(root, name), new Vector2(1f, 0f), at, new Vector2(184f, 52f), new Vector2(1f, 0f));
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var view = rt.SceneObject.AddComponent<BuyButtonView>();
        view.m_Button = rt.SceneObject.AddComponent<Button>();
        var icon = Place(Rect(rt, "Icon"), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f));
        view.m_Icon = icon.SceneObject.AddComponent<Image>();
        view.m_Icon.RaycastTarget = false;
        view.m_StackLabel = Label(rt, "Stack", "", 14, TextAnchor.LowerLeft, new Vector2(0f, 0f), new Vector2(8f, 2f), new Vector2(50f, 18f), false, new Vector2(0f, 0f));
        var currency = Place(Rect(rt, "Currency"), new Vector2(0f, 0.5f), new Vector2(54f, 0f), new Vector2(26f, 26f), new Vector2(0f, 0.5f));
        view.m_CurrencyIcon = currency.SceneObject.AddComponent<Image>();
        view.m_CurrencyIcon.RaycastTarget = false;
        view.m_PriceLabel = Label(rt, "Price", "", 22, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(94f, 40f), false, new Vector2(0f, 0.5f));
        rt.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Builds the slot dialogs on one dark layer over the whole screen. The layer's image still
    /// takes the pointer, so the shop beneath does not react while a dialog is open. Both the layer
    /// and the dialogs start hidden.
    /// </summary>
    private static (Transform Placeholder, ShopDialogPanel[] Panels) Dialogs(Overcity.Engine.Engine engine, RectTransform root, Player hero)
    {
        var placeholder = Rect(root, "Dialogs");
        placeholder.Stretch();
        placeholder.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);

        // A hero without a WeaponController gives an empty list: the weapon dialog is still built,
        // but without slots.
        var weaponSlots = hero.SceneObject.GetComponentInChildren<WeaponController>(true)?.WeaponSet.Slots ?? [];
        var weapons = Dialog<WeaponDialogPanel>(engine, placeholder, "WeaponDialog", "CHOOSE A WEAPON SLOT", [ItemsTypes.Weapon]);
        var slots = new List<DialogSlotHelper>();
        for (int i = 0; i < weaponSlots.Length; i++)
        {
            // Slots of type None get no button, yet the others keep their place in the weapon set
            // as index. If slot 0 is None, the first button carries index 1, so a button's
            // position must not be taken for its slot index.
            if (weaponSlots[i].WeaponSlotType == WeaponSlotTypes.None)
            {
                continue;
            }
            var slot = SlotButton<DialogWeaponSlotHelper>(engine, weapons.Body, weapons.Panel, i, weaponSlots[i].WeaponSlotType.ToString().ToUpperInvariant());
            slots.Add(slot);
        }
        // Copies the list, which is then cleared and reused for the next dialog without touching
        // this one.
        weapons.Panel.DialogHelpers = [.. slots];

        var powers = Dialog<SuperPowerDialogPanel>(engine, placeholder, "SuperpowerDialog", "CHOOSE A SUPERPOWER SLOT", [ItemsTypes.Ability]);
        slots.Clear();
        // Three active and five passive slots. The index starts again at 0 for the passive ones,
        // so a slot is known by its index together with Active.
        for (int i = 0; i < 3; i++)
        {
            var slot = SlotButton<DialogSuperpowerSlotHelper>(engine, powers.Body, powers.Panel, i, "ACTIVE");
            slot.Active = true;
            slots.Add(slot);
        }
        for (int i = 0; i < 5; i++)
        {
            slots.Add(SlotButton<DialogSuperpowerSlotHelper>(engine, powers.Body, powers.Panel, i, "PASSIVE"));
        }
        powers.Panel.DialogHelpers = [.. slots];

        var skins = Dialog<SkinDialogPanel>(engine, placeholder, "OutfitDialog", "YOUR OUTFIT", [ItemsTypes.Clothes, ItemsTypes.Accessory]);
        slots.Clear();
        SkinSlot[] shown = [SkinSlot.Hat, SkinSlot.Mask, SkinSlot.Glass, SkinSlot.Body, SkinSlot.Hands, SkinSlot.Thighs, SkinSlot.Foots, SkinSlot.LeftBracelet];
        // Outfit slots are told apart by SlotType; the index is 0 for each of them and carries no
        // meaning. The order of the list is the order on screen.
        foreach (var s in shown)
        {
            var slot = SlotButton<DialogSkinSlotHelper>(engine, skins.Body, skins.Panel, 0, s.ToString().ToUpperInvariant());
            slot.SlotType = s;
            slots.Add(slot);
        }
        skins.Panel.DialogHelpers = [.. slots];
        placeholder.SceneObject.SetActive(false);
        // The outfit view is listed last: clothes are put on at once, so only the ways that ask for it open it.
        return (placeholder, [weapons.Panel, powers.Panel, skins.Panel]);
    }

    /// <summary>
    /// Builds an empty dialog and returns its body for the caller to fill with slots. The kinds are
    /// the item types the dialog is meant for.
    /// </summary>
    private static (T Panel, RectTransform Body) Dialog<T>(Overcity.Engine.Engine engine, RectTransform placeholder, string name, string title, ItemsTypes[] kinds)
        where T : ShopDialogPanel, new()
    {
        var panel = Box(engine, placeholder, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 300f), new Color(0.07f, 0.09f, 0.14f, 0.98f));
        Label(panel, "Title", title, 26, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(700f, 40f), true, new Vector2(0.5f, 1f));
        var body = Place(Rect(panel, "Slots"), new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(940f, 150f), new Vector2(0.5f, 0.5f));
        // One centred row. Ten slots need 10 x 84 + 9 x 6 = 894 of 940; an eleventh would need 984
        // and run over.
        var grid = body.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(84f, 110f);
        grid.Spacing = new Vector2(6f, 6f);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var view = panel.SceneObject.AddComponent<T>();
        view.DialogPanelTypes = kinds;
        var close = Button(engine, panel, "CloseButton", "CLOSE", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(160f, 44f), new Color(0.3f, 0.32f, 0.38f), true);
        // Closes through the view's own Deinit and not by merely hiding the object, so the view
        // takes part in the closing.
        close.OnClick.AddListener(view.Deinit);
        panel.SceneObject.SetActive(false);
        return (view, body);
    }

    /// <summary>
    /// One slot button, tied to its dialog through DialogPanel. The returned helper lets the caller
    /// set what is special to its kind, such as Active or SlotType. The size matches the grid cell
    /// of Dialog.
    /// </summary>
    private static T SlotButton<T>(Overcity.Engine.Engine engine, RectTransform body, ShopDialogPanel panel, int index, string caption)
        where T : DialogSlotHelper, new()
    {
        var rt = Rect(body, "Slot" + caption + index);
        rt.SizeDelta = new Vector2(84f, 110f);
        var back = Activable(rt.SceneObject, engine.UI.Sprites["RoundedRect"], new Color(0.2f, 0.22f, 0.28f, 0.6f), TileLit);
        back.Image!.Type = ImageType.Sliced;
        var iconRt = Place(Rect(rt, "Item"), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(64f, 64f), new Vector2(0.5f, 1f));
        // An empty or inactive slot shows its picture at 40% alpha, an active one in full.
        var icon = Activable(iconRt.SceneObject, null, new Color(1f, 1f, 1f, 0.4f), Color.White);
        icon.Image!.RaycastTarget = false;
        Label(rt, "Caption", caption, 12, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(82f, 22f), true, new Vector2(0.5f, 0f));
        var button = rt.SceneObject.AddComponent<Button>();
        var slot = rt.SceneObject.AddComponent<T>();
        slot.DialogPanel = panel;
        slot.SlotIndex = index;
        slot.Button = button;
        slot.ButtonIcon = back;
        slot.ItemIcon = icon;
        button.OnClick.AddListener(slot.OnClick);
        return slot;
    }

    /// <summary>
    /// Built on the game screen, so the offer can appear without the shop being open. The
    /// OneTimeOffer component sits on the very object it shows and hides, which starts inactive, so
    /// a search for it has to include inactive objects.
    /// </summary>
    private static void OneTimeOfferPanel(Overcity.Engine.Engine engine, RectTransform game)
    {
        var holder = Rect(game, "OneTimeOffer");
        holder.Stretch();
        var panel = Box(engine, holder, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 300f), new Color(0.07f, 0.09f, 0.14f, 0.97f));
        panel.SceneObject.AddComponent<ShopPanelFront>();
        Label(panel, "Title", "ONE-TIME OFFER", 26, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(380f, 36f), true, new Vector2(0.5f, 1f));
        var iconRt = Place(Rect(panel, "Item"), new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(96f, 96f), new Vector2(0.5f, 1f));
        var offer = holder.SceneObject.AddComponent<OneTimeOffer>();
        offer.itemImage = iconRt.SceneObject.AddComponent<Image>();
        offer.discountText = Label(panel, "Discount", "", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(0f, -158f), new Vector2(380f, 30f), false, new Vector2(0.5f, 1f));
        offer.discountText.Color = SaleColor;
        var gem = Place(Rect(panel, "GemIcon"), new Vector2(0.5f, 1f), new Vector2(-40f, -194f), new Vector2(26f, 26f), new Vector2(0.5f, 1f));
        var gemImage = gem.SceneObject.AddComponent<Image>();
        gemImage.Sprite = engine.UI.Sprites["Gem"];
        gemImage.Color = ProgressionContent.GemColor;
        // Anchored at the middle but pivoted on the left, so the price starts 20 left of the
        // centre and grows to the right. The gem is centred at -40 and ends at -27, just before
        // it.
        offer.priceText = Label(panel, "Price", "", 24, TextAnchor.MiddleLeft, new Vector2(0.5f, 1f), new Vector2(-20f, -190f), new Vector2(120f, 34f), false, new Vector2(0f, 1f));
        offer.priceText.Color = ProgressionContent.GemColor;
        var buy = Button(engine, panel, "BuyButton", "BUY", new Vector2(0f, 0f), new Vector2(24f, 18f), new Vector2(170f, 46f), BuyColor, true);
        var miss = Button(engine, panel, "MissOutButton", "NO, THANKS", new Vector2(1f, 0f), new Vector2(-24f, 18f), new Vector2(170f, 46f), new Color(0.3f, 0.32f, 0.38f), true);
        buy.OnClick.AddListener(offer.Buy);
        miss.OnClick.AddListener(offer.MissOut);
        offer.panel = holder.SceneObject;
        holder.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The preview room: a dressable mannequin, a counter and a garage spot far below the city, the camera's
    /// viewpoints and the turning displays. Shown only while the shop is open; its camera then draws the screen.
    /// </summary>
    private static void BuildRoom(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        // Lasts to the end of the method, so the room is completed within one construction scope.
        using var construction = engine.BeginConstruction();
        var holder = new SceneObject("ShopRoom");
        // The stage builder asks for a texture to draw into; this tiny one is dropped again below,
        // where the camera is turned to the screen. The factory decides the mannequin's component,
        // and it is what makes the cast to PreviewStuffHelper below hold.
        var (stage, mannequin, counter, camera, spots) = OutfitContent.BuildPreviewStage(new RenderTexture(8, 8), static o => o.AddComponent<PreviewStuffHelper>());
        stage.Transform.SetParent(holder.Transform, false);
        // Clear of the developer's catalogue room, which stands at the same depth.
        stage.Transform.Position = new Vector3(60f, -400f, 0f);
        // Without a target texture the camera draws straight to the screen, behind the shop's
        // canvas.
        camera.TargetTexture = null;
        camera.Depth = -2f;
        // Nothing stands behind the room, so the picture is cleared to a plain colour.
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        var dummy = mannequin.SceneObject;
        var preview = (PreviewStuffHelper)mannequin;
        // Weapons are shown in the right hand. If the model has no bone of that name, they hang on
        // the mannequin itself, so the field is never null.
        preview.PreviewWeaponPlaceholder = dummy.Transform.FindDeep("hand.R") ?? dummy.Transform;

        // The spots stand 0.8 apart along x, at -0.7, 0.1 and 0.9, each with the turn its display
        // is to have.
        var wardrobe = stage.CreateChild("WardrobeSpot", new Vector3(-0.7f, 0f, 0f));
        wardrobe.Transform.LocalRotation = Quat.Euler(0f, 200f, 0f);
        var weaponry = stage.CreateChild("WeaponrySpot", new Vector3(0.1f, 0f, 0f));
        weaponry.Transform.LocalRotation = Quat.Euler(0f, 200f, 0f);
        var garage = stage.CreateChild("GarageSpot", new Vector3(0.9f, 0.6f, 0f));
        garage.Transform.LocalRotation = Quat.Euler(0f, -65f, 0f);

        dummy.AddComponent<PrevewAnimationController>();
        var ik = dummy.AddComponent<PreviewIKHandler>();
        // Targets of its own, which a held rifle's grip point moves onto itself.
        ik.leftIKHandTarget = dummy.CreateChild("LeftHandIKTarget").Transform;
        ik.leftIKHandHint = dummy.CreateChild("LeftHandIKHint").Transform;

        var room = stage.AddComponent<PreviewRotator>();
        // Everything that may be put on display is listed here; a new spot has to be added as
        // well, or dragging will not turn it.
        room.RotatableTransforms = [counter, garage.Transform, wardrobe.Transform, weaponry.Transform];
        // Found in the city's shop screen, which Build must have made by now; otherwise null is
        // assigned.
        room.DragArea = engine.FindObjectOfType<PreviewDragArea>(true);
        var manager = stage.AddComponent<PreviewManager>();
        manager.ShopObject = stage;
        manager.PreviewDummy = dummy;
        manager.PreviewCamera = camera;
        manager.CamPositionsToTransforms = new CamPositionToTransform[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            // Pairs by number: spots[0] belongs to the camera position with value 0, and so on.
            // Reordering either the enum or the stage's spots would send the camera to the wrong
            // place.
            manager.CamPositionsToTransforms[i] = new CamPositionToTransform((PreviewCameraPositions)i, spots[i]);
        }
        // None falls back to the wardrobe, so a lookup finds a place for it too. For Garage the
        // mannequin also stays at the wardrobe, since the garage spot is where the item goes.
        manager.DummyPositionsToTransforms =
        [
            new(PreviewDummyPositions.None, wardrobe.Transform),
            new(PreviewDummyPositions.Wardrobe, wardrobe.Transform),
            new(PreviewDummyPositions.Weaponry, weaponry.Transform),
            new(PreviewDummyPositions.Garage, wardrobe.Transform),
        ];
        manager.ItemPositionsToTransforms =
        [
            new(PreviewItemPositions.None, counter),
            new(PreviewItemPositions.Counter, counter),
            new(PreviewItemPositions.Garage, garage.Transform),
        ];
        // Switched on last, when the references above have all been set, so no component starts
        // with half of them missing.
        stage.SetActive(true);
    }

    /// <summary>
    /// The hero's first universal weapon slot is bought before first use, with the catalogue's weapon slot bonus;
    /// the slot dialog asks for it.
    /// </summary>
    public static void LockUniversalSlot(Player hero)
    {
        var engine = Overcity.Engine.Engine.Current;
        // Without a catalogue, or with a hero who has no weapons, nothing is locked and no error
        // is raised.
        if (engine.FindObjectOfType<ItemsManager>(true) is not { } catalogue ||
            hero.SceneObject.GetComponentInChildren<WeaponController>(true) is not { } weapons)
        {
            return;
        }
        // Searched below the catalogue's own object, not in the whole scene. The first bonus of
        // this type is the price; the first universal slot is the one locked, and later ones stay
        // as they are.
        var unlock = Array.Find(catalogue.SceneObject.GetComponentsInChildren<GameItemBonus>(true), b => b.BonusType == BonusTypes.WeaponSlot);
        var slot = Array.Find(weapons.WeaponSet.Slots, s => s.WeaponSlotType == WeaponSlotTypes.Universal);
        // Needs both halves: if the bonus or the slot is missing, the slot is left without an
        // unlock price.
        if (unlock is not null && slot is not null)
        {
            slot.BuyToUnlock = unlock;
        }
    }

    /// <summary>
    /// The body-armour and health-kit buttons of the HUD, tapped with none held, open the shop on that item.
    /// </summary>
    public static void WireEquipmentButtons(ShopScreen screen)
    {
        var engine = Overcity.Engine.Engine.Current;
        foreach (var display in engine.FindObjectsOfType<PlayerEquipmentItemDisplay>(true))
        {
            // Null when the display has no item, and a null kind fails the test below, so such a
            // display is passed over.
            var kind = display.gameItem?.Type;
            // A display that already has a shop button is left alone, so calling this again adds
            // no second one.
            if (kind is not (ItemsTypes.BodyArmor or ItemsTypes.HealthKit) || display.shopButton is not null)
            {
                continue;
            }
            // Has no picture of its own; the display receives it as shopButton.
            var button = display.SceneObject.CreateChild("OpenShop").AddComponent<Button>();
            // Uses the kind of its own display, since the variable is new on each pass of the
            // loop.
            button.OnClick.AddListener(() =>
            {
                // The screen is opened before the jump, so the category is chosen on a shop that
                // is already showing. The shop is looked up at the click; if there is none, the
                // jump is left out.
                screen.Open();
                if (kind == ItemsTypes.BodyArmor)
                {
                    ShopManager.Instance?.JumpToCategory<GameItemBodyArmor>(ItemsTypes.BodyArmor);
                }
                else
                {
                    ShopManager.Instance?.JumpToCategory<GameItemHealth>(ItemsTypes.HealthKit);
                }
            });
            display.shopButton = button;
        }
    }

    private static RectTransform Rect(Transform parent, string name) => CoreServices.Element(name, parent);

    /// <summary>
    /// Pins an element of fixed size to one point of its parent. The offset runs from the anchor to
    /// the pivot, with y upwards: anchor and pivot (0, 1) with offset (90, -14) put the upper left
    /// corner 90 to the right and 14 down. It returns the same transform, so calls can be nested.
    /// </summary>
    private static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 at, Vector2 size, Vector2 pivot)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// A rounded background. Its image keeps taking the pointer, so a drag that starts on a panel
    /// does not turn the preview behind it.
    /// </summary>
    private static RectTransform Box(Overcity.Engine.Engine engine, RectTransform parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color color, Vector2? pivot = null)
    {
        var box = Place(Rect(parent, name), anchor, at, size, pivot ?? anchor);
        var image = box.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        return box;
    }

    /// <summary>
    /// The text is made inside a holder of the given size, which does the positioning. Ask for
    /// localized with fixed captions only; names, prices and counts are written by the views.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string value, int size, TextAnchor alignment, Vector2 anchor, Vector2 at, Vector2 box, bool localized = false, Vector2? pivot = null)
    {
        var holder = Place(Rect(parent, name), anchor, at, box, pivot ?? anchor);
        var text = CoreServices.Label(holder, value, size, alignment);
        text.Color = Color.White;
        text.RaycastTarget = false;
        if (localized)
        {
            text.SceneObject.AddComponent<LocalizedText>();
        }
        return text;
    }

    /// <summary>
    /// Makes a text even for an empty caption, and callers rely on it: the requirement and equip
    /// buttons look that text up afterwards to change it. The pivot lies on the anchor, so offsets
    /// are measured from the matching corner or edge.
    /// </summary>
    private static Button Button(Overcity.Engine.Engine engine, RectTransform parent, string name, string caption, Vector2 anchor, Vector2 at, Vector2 size, Color color, bool localized)
    {
        var rt = Place(Rect(parent, name), anchor, at, size, anchor);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = engine.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        var text = CoreServices.Label(rt, caption, 18, TextAnchor.MiddleCenter);
        text.Color = Color.White;
        text.RaycastTarget = false;
        if (localized)
        {
            text.SceneObject.AddComponent<LocalizedText>();
        }
        return button;
    }
}
