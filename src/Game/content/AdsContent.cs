/*
 * Assembles the ad side of the city scene in code: objects and canvases are created, their
 * components filled in and their buttons wired, while the ads themselves run in those components.
 * Build is the only entry; it calls one helper per feature, passes the shared palette and game
 * interface along, and returns the parts others need to drive. Some helpers attach to interface
 * objects made elsewhere, found by name or type, so the pause screen, map views and shop screen
 * must exist before Build runs. Where one is missing, its wiring is skipped. Most panels are built
 * complete and then switched off, to be shown later by their components.
 */
using System.Numerics;
using Game.Ads;
using Game.Content.City;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;
using UITemplate;

namespace Game.Content;

/// <summary>
/// The city's ads: the persistent ad object (scheduler, channel manager, the local test network, push set-up),
/// the scene's facade with its house ads and banner, the help offers, the free-money button, the channel gifts
/// and their space check, the room overlay of the pause button and the rate prompt.
/// </summary>
public static class AdsContent
{
    /// <summary>Over the game's canvas and the shell, under the question and the test ad.</summary>
    public const int HouseAdsSortingOrder = 60;

    /// <summary>Over the game's canvas, under the shell.</summary>
    public const int BannerSortingOrder = 30;

    /// <summary>
    /// The question in AddHelpOffers spells this number out, as the gem question does with its own,
    /// so a new amount must also be written into that text.
    /// </summary>
    public const int FreeMoneyAmount = 300;
    public const int FreeGemsAmount = 5;

    /// <summary>What the city's ads are made of, for the sandboxes and tests that drive them.</summary>
    public sealed record CityAds(AdsController Controller, TarnelAdsManager Channel, TestAdNetwork Network, AdsManager Facade,
        HelpfullAdsManager Help, FreeMoneyManagerImproved FreeMoney, AdLiPinView Gifts, SceneObject GiftButtons, RateGamePanel Rate);

    /// <summary>
    /// Expects the game's interface to be in the scene already, as the overlay, map and shop hooks
    /// only look for existing objects. Items are not needed yet, because the gift buttons look them
    /// up when clicked.
    /// </summary>
    public static CityAds Build(Scene scene, CityLayout layout)
    {
        var adsObject = AddAdsObject();
        var game = CoreServices.GameInterface(scene);
        var palette = new ShellContent.Palette();

        var facade = AddFacade(game);
        var help = AddHelpOffers();
        var freeMoney = AddFreeMoneyButton(game, palette);
        // Created before the overlay and the map wiring because both hang on it: it holds the
        // overlay as RoomOsvarGo and receives the map's open and close clicks.
        var osvar = new SceneObject("GameOsvar").AddComponent<GameOsvar>();
        var (gifts, giftButtons) = AddGifts(game, palette, layout);
        osvar.RoomOsvarGo = AddRoomOverlay(scene, palette);
        WireMap(scene, osvar);
        var rate = AddRatePanel(game, palette);
        // AddAdsObject put all three components on this same object, which is why the lookups are
        // asserted to be non-null.
        return new CityAds(adsObject.GetComponent<AdsController>()!, adsObject.GetComponent<TarnelAdsManager>()!,
            adsObject.GetComponent<TestAdNetwork>()!, facade, help, freeMoney, gifts, giftButtons, rate);
    }

    /// <summary>The one ad object of the run; a copy made by a later scene removes itself.</summary>
    private static SceneObject AddAdsObject()
    {
        var o = new SceneObject("Ads");
        o.AddComponent<AdsObject>();
        o.AddComponent<TestAdNetwork>();
        var controller = o.AddComponent<AdsController>();
        // Android and iOS get identical local ids, so a unit has the same id on either platform.
        controller.AndroidBannerUnitId = "local-test-banner";
        controller.AndroidFullscreenUnitId = "local-test-fullscreen";
        controller.AndroidRewardedUnitId = "local-test-rewarded";
        controller.IosBannerUnitId = "local-test-banner";
        controller.IosFullscreenUnitId = "local-test-fullscreen";
        controller.IosRewardedUnitId = "local-test-rewarded";
        // Read from the test settings once, here; the controller isn't told if the settings object
        // is replaced afterwards.
        controller.AndroidVideoGameId = controller.IosVideoGameId = TestAdsSettings.Current.VideoGameId;
        o.AddComponent<TarnelAdsManager>();
        o.AddComponent<PushSetup>().pushAppId = "local-overcity";
        return o;
    }

    /// <summary>The facade with two house full-screen ads and the house banner at the bottom edge.</summary>
    private static AdsManager AddFacade(RectTransform game)
    {
        // The parent chosen below is the game rect's grandparent, or its direct parent when there
        // is no grandparent.
        var canvas = CoreServices.Canvas("AdsCanvas");
        // A canvas of its own at the interface root, beside the game canvas and the shell.
        canvas.SetParent(game.Parent?.Parent ?? game.Parent, false);
        canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = HouseAdsSortingOrder;
        var facade = canvas.SceneObject.AddComponent<AdsManager>();
        facade.ActiveOnAwake = true;

        var main = CoreServices.Element("MainPanel", canvas);
        main.Stretch();
        HouseAd<OfflineAdsFullscreen>(main, "HouseAdCasino", "The casino by the park is open!", "Try your luck at the slots and video poker.", Color.FromHex("#6A040F"));
        var site = HouseAd<ExternalLinkFullscreen>(main, "HouseAdSite", "Overcity on the web", "News, tips and the city's map.", Color.FromHex("#023E8A"));
        // Only the external-link kind has an address to set; HouseAd returns the concrete type so
        // that it can be filled in here without a cast.
        site.ExternalLink = "https://overcity.app";
        // Each house ad is switched off as well, so seeing one takes two steps: the panel must be
        // on and so must the ad.
        main.SceneObject.SetActive(false);
        facade.MainPanel = main;

        // The banner sits under the shell: the pause screen and the questions cover it.
        var bannerCanvas = CoreServices.Canvas("BannerCanvas");
        // Takes over the parent the ads canvas was given above, so this line must stay after that
        // one. The banner needs its own canvas because one canvas has one sorting order: 30 here
        // against 60 for the full-screen ads.
        bannerCanvas.SetParent(canvas.Parent, false);
        bannerCanvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = BannerSortingOrder;
        var bannerPanel = CoreServices.Element("BannerPanel", bannerCanvas);
        CoreServices.Place(bannerPanel, new Vector2(0.5f, 0f), new Vector2(340f, 44f));
        // Anchored to the middle of the bottom edge, then moved 110 to the left and 28 up.
        bannerPanel.AnchoredPosition = new Vector2(-110f, 28f);
        var bannerRoot = CoreServices.Element("HouseBanner", bannerPanel);
        bannerRoot.Stretch();
        var banner = bannerRoot.SceneObject.AddComponent<OfflineAdsBanner>();
        banner.Land = BannerPicture(bannerRoot, "Land", "Overcity: fly, swing, drive!");
        banner.Port = BannerPicture(bannerRoot, "Port", "Overcity");
        // Both pictures stretch over the same rect and would cover each other, so only the
        // landscape one starts switched on. The root goes off too, which keeps the banner hidden
        // until it is turned on.
        banner.Port.SetActive(false);
        bannerRoot.SceneObject.SetActive(false);
        facade.BannerPanel = bannerPanel;
        // The shop screen gets a canvas group over the whole banner canvas, through which the
        // banner can be faded or blocked as one. Without a shop screen no group is added, so the
        // shop has to be built earlier for this link to exist.
        if (Overcity.Engine.Engine.Current.FindObjectOfType<Game.Shop.ShopScreen>(true) is { } shopScreen)
        {
            shopScreen.Banner = bannerCanvas.SceneObject.AddComponent<CanvasGroup>();
        }
        return facade;
    }

    /// <summary>
    /// Builds one full-screen ad: the picture itself is the button, with captions and a close
    /// button on top. It comes back switched off and fully wired, typed as T so that the caller can
    /// set what is special to that kind.
    /// </summary>
    private static T HouseAd<T>(RectTransform main, string name, string title, string line, Color color) where T : OfflineAdsFullscreen, new()
    {
        var rt = CoreServices.Element(name, main);
        rt.Stretch();
        var picture = rt.SceneObject.AddComponent<Image>();
        picture.Color = color;
        var ad = rt.SceneObject.AddComponent<T>();
        rt.SceneObject.AddComponent<Button>().OnClick.AddListener(ad.OnPictureClick);
        // The captions give up their raycasts, so a tap on the text lands on the picture behind it
        // and counts as a click on the ad.
        var badge = Caption(rt, "HOUSE AD", 22, new Vector2(0.5f, 0.86f), new Color(1f, 1f, 1f, 0.6f));
        badge.RaycastTarget = false;
        Caption(rt, title, 54, new Vector2(0.5f, 0.6f), Color.White).RaycastTarget = false;
        Caption(rt, line, 28, new Vector2(0.5f, 0.48f), new Color(1f, 1f, 1f, 0.8f)).RaycastTarget = false;
        var close = ShellContent.TextButton(rt, "CloseButton", "CLOSE", new Vector2(0.9f, 0.9f), new PaletteColor(new Color(0f, 0f, 0f, 0.6f)), new Vector2(160f, 54f), 22);
        close.OnClick.AddListener(ad.Close);
        // Starts hidden while the ad holds a reference to it, so the ad can't be closed by this
        // button until it is switched on.
        close.SceneObject.SetActive(false);
        ad.CloseButton = close.SceneObject;
        rt.SceneObject.SetActive(false);
        return ad;
    }

    /// <summary>
    /// Neither the image nor its text takes raycasts, so taps on the banner go through to whatever
    /// lies below. The sliced sprite keeps its rounded corners undistorted in the long, low rect.
    /// </summary>
    private static SceneObject BannerPicture(RectTransform parent, string name, string key)
    {
        var rt = CoreServices.Element(name, parent);
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        image.Type = ImageType.Sliced;
        image.Color = Color.FromHex("#FFB703").WithAlpha(0.92f);
        image.RaycastTarget = false;
        var text = Caption(rt, key, 20, new Vector2(0.5f, 0.5f), Color.FromHex("#1B1B1E"));
        text.RaycastTarget = false;
        return rt.SceneObject;
    }

    /// <summary>The help kinds, in the order the manager finds them, with their questions.</summary>
    private static HelpfullAdsManager AddHelpOffers()
    {
        var root = new SceneObject("HelpfullAdsManager");
        Help<HealingAds>(root, "Watch a video to get 25% of your health back?");
        Help<TimeAds>(root, "Time is running out! Watch a video for 25% more time?");
        Help<SecondBreathAds>(root, "Out of breath! Watch a video to get half your stamina back?");
        Help<RepairAds>(root, "Watch a video to repair your vehicle by half?");
        // Sets neither kind nor amount, so this offer keeps the defaults of MoneyAds. The two
        // further down use the same class and differ from it by their AdsType.
        Help<MoneyAds>(root, "Watch a video to get 300 money?");
        Help<AmmoAds>(root, "Out of ammo! Watch a video for more ammunition?");
        Help<RessurectAds>(root, "Watch a video to come back for free?");
        var free = Help<MoneyAds>(root, "Watch a video to get 300 free money?");
        free.AdsType = HelpfullAdsType.FreeMoney;
        free.AddedMoney = FreeMoneyAmount;
        var gems = Help<MoneyAds>(root, "Watch a video to get 5 free gems?");
        gems.AdsType = HelpfullAdsType.FreeGems;
        // The amount counts gems instead of money with this flag, so the 5 set below is five gems.
        gems.ByGems = true;
        gems.AddedMoney = FreeGemsAmount;
        // Added last, when all the offers are already children of the root. Adding it earlier
        // would let it start before there is anything to find.
        return root.AddComponent<HelpfullAdsManager>();
    }

    /// <summary>
    /// Names the object after the offer's type, so the three MoneyAds share a name and are told
    /// apart by AdsType. It is parented before the component is added, so the offer never exists
    /// outside the root.
    /// </summary>
    private static T Help<T>(SceneObject root, string message) where T : HelpfulAds, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.SetParent(root.Transform, false);
        var help = o.AddComponent<T>();
        help.Message = message;
        return help;
    }

    /// <summary>Under the minimap: the free-money button, greyed while no offer can come.</summary>
    private static FreeMoneyManagerImproved AddFreeMoneyButton(RectTransform game, ShellContent.Palette palette)
    {
        var button = ShellContent.TextButton(game, "FreeMoneyButton", "FREE $ (AD)", new Vector2(0f, 1f), palette.Master, new Vector2(170f, 44f), 20);
        ((RectTransform)button.Transform).AnchoredPosition = new Vector2(110f, -300f);
        var manager = button.SceneObject.AddComponent<FreeMoneyManagerImproved>();
        // This is the object the manager itself sits on: switching it off takes the manager's own
        // object out too, whereas greying the button leaves the manager running.
        manager.MoneyButton = button.SceneObject;
        manager.button = button;
        button.OnClick.AddListener(manager.ButtonClick);
        return manager;
    }

    /// <summary>
    /// The gifts under the free-money button: a button that opens a row of four, the gift car waiting out of
    /// sight under its garage object, and the space check that looks beside the hero first.
    /// </summary>
    private static (AdLiPinView View, SceneObject Buttons) AddGifts(RectTransform game, ShellContent.Palette palette, CityLayout layout)
    {
        // Sits 52 below the free-money button, which leaves 8 between the two 44 high buttons. It
        // belongs to the game rect and not to the row, so it stays clickable while the row is
        // hidden.
        var open = ShellContent.TextButton(game, "GiftsButton", "GIFTS (AD)", new Vector2(0f, 1f), palette.Slave, new Vector2(170f, 44f), 20);
        ((RectTransform)open.Transform).AnchoredPosition = new Vector2(110f, -352f);
        var row = CoreServices.Element("GiftButtons", game);
        row.AnchorMin = row.AnchorMax = new Vector2(0f, 1f);
        // Only a small reference box: the gift buttons are placed from its centre and reach far
        // outside it.
        row.SizeDelta = new Vector2(10f, 10f);
        // Beside the two buttons, two by two, clear of the joystick below.
        row.AnchoredPosition = new Vector2(285f, -300f);
        var view = row.SceneObject.AddComponent<AdLiPinView>();
        view.MinigunWeapon = GunsContent.Template(GunsContent.Minigun);
        // Flips whatever state the row has at the click, so it also works after other code has
        // closed the row. The row starts hidden, so the first click opens it.
        open.OnClick.AddListener(() => row.SceneObject.SetActive(!row.SceneObject.ActiveSelf));

        var engine = Overcity.Engine.Engine.Current;
        var spawn = layout.Place("PlayerSpawn").Position;
        var garage = new SceneObject("GarageGo");
        // Straight below the hero's spawn point, 200 down and out of view. The car is created as
        // the garage's child and waits there.
        garage.Transform.Position = new Vector3(spawn.X, -200f, spawn.Z);
        var car = engine.Instantiate(new VehicleContent().Car("Gift Car", Color.FromHex("#FFD60A"), VehicleList.SportCar), garage.Transform);
        // Init runs while the car is still active; only then is it put away. Keep this order, as
        // the car is otherwise switched off before it has been set up.
        car.GetComponent<DrivableVehicle>()!.Init();
        car.SetActive(false);
        view.GarageGo = garage;

        var check = new SceneObject("ZhangAiWuCheck");
        var box = check.AddComponent<BoxCollider>();
        box.Size = new Vector3(5f, 2f, 5f);
        // A trigger notices what overlaps its 5 by 2 by 5 space without pushing it, so testing the
        // spot moves nothing. It stays off until the gift view, which gets it below, needs it.
        box.IsTrigger = true;
        check.AddComponent<Game.GlobalComponent.ZhangAiWuCheck>();
        check.SetActive(false);
        view.zhangAiWuCheckGo = check;

        // The id is a base plus the enum's value, so it must match the numbering of the item
        // catalogue. The lookup sits inside the click handler because the items manager may not
        // exist while the scene is being built.
        GiftButton(row, "GiftCar", "CAR", 0, palette, () => view.LiPinGet(Item(ItemCatalogueContent.VehicleIdBase + (int)VehicleList.SportCar)!));
        GiftButton(row, "GiftHealthKit", "HEALTH KIT", 1, palette, () => view.HealthUnLock(Item(ItemCatalogueContent.HealthKitId)!));
        GiftButton(row, "GiftArmor", "ARMOUR", 2, palette, () => view.BodyArmorUnlock(Item(ItemCatalogueContent.BodyArmorId)!));
        GiftButton(row, "GiftMinigun", "MINIGUN", 3, palette, () =>
        {
            // Looked up on the first click and then kept; a null result isn't kept, so the next
            // click tries again. The minigun is 24 in the weapon list, so its id is the weapon
            // base plus 24.
            view.Minigun ??= Item(ItemCatalogueContent.WeaponIdBase + (int)Game.Combat.WeaponNameList.Minigun);
            view.WeaponGet();
        });
        row.SceneObject.SetActive(false);
        return (view, row.SceneObject);
    }

    /// <summary>
    /// Lays the buttons out in two columns, 160 apart, and rows 52 apart: index 3 gives column 3 %
    /// 2 = 1 and row 3 / 2 = 1, so (160, -52).
    /// </summary>
    private static void GiftButton(RectTransform row, string name, string key, int index, ShellContent.Palette palette, Action click)
    {
        var button = ShellContent.TextButton(row, name, key, new Vector2(0.5f, 0.5f), palette.Slave, new Vector2(150f, 40f), 18);
        ((RectTransform)button.Transform).AnchoredPosition = new Vector2(160f * (index % 2), -52f * (index / 2));
        button.OnClick.AddListener(click);
    }

    /// <summary>
    /// Gives null while there is no items manager.
    /// </summary>
    private static GameItem? Item(int id) => ItemsManager.Instance?.GetItem(id);

    /// <summary>The channel's room overlay on the pause screen: a custom ad, and a rewarded one that gives nothing.</summary>
    private static SceneObject? AddRoomOverlay(Scene scene, ShellContent.Palette palette)
    {
        // Both objects are needed: the panel carries the overlay and the button opens it. If
        // either is missing nothing is built, and the null goes into RoomOsvarGo.
        var pause = Find(scene, "PausePanel");
        var pauseButton = Find(scene, "PauseButton");
        if (pause is null || pauseButton is null)
        {
            return null;
        }
        // As a child of the pause panel it can only be seen while that panel is open, even when it
        // is switched on itself.
        var room = CoreServices.Element("RoomOsvar", pause.Transform);
        CoreServices.Place(room, new Vector2(0.5f, 0.1f), new Vector2(600f, 70f));
        var points = room.SceneObject.AddComponent<AdsPoint>();
        var custom = ShellContent.TextButton(room, "WatchAd", "WATCH AD", new Vector2(0.24f, 0.5f), palette.Slave, new Vector2(260f, 54f), 22);
        custom.OnClick.AddListener(points.PauseShowCustomAd);
        var rewarded = ShellContent.TextButton(room, "RewardedAd", "REWARDED AD", new Vector2(0.76f, 0.5f), palette.Slave, new Vector2(260f, 54f), 22);
        rewarded.OnClick.AddListener(rewarded.SceneObject.AddComponent<RewardedAds>().Click);
        room.SceneObject.SetActive(false);
        // Adds a listener beside those the pause button already has, so pausing itself still works
        // as before.
        var button = pauseButton.AddComponent<PauseBtn>();
        pauseButton.GetComponent<Button>()?.OnClick.AddListener(button.OnBtnClick);
        return room.SceneObject;
    }

    /// <summary>Closing the full map shows the channel's custom ad, from the second close on.</summary>
    private static void WireMap(Scene scene, GameOsvar osvar)
    {
        // Only looks for Close directly under the full map view. Each missing link in the chain
        // gives null and leaves the button unwired, without an error.
        if (Find(scene, "FullMapView")?.Transform.Find("Close")?.SceneObject.GetComponent<Button>() is { } close)
        {
            close.OnClick.AddListener(() => osvar.FromMap(false));
        }
        // Takes the first button found in the minimap view, so a button added ahead of it there
        // would receive this handler instead.
        if (Find(scene, "MiniMapView")?.GetComponentInChildren<Button>() is { } open)
        {
            open.OnClick.AddListener(() => osvar.FromMap(true));
        }
    }

    /// <summary>The rate prompt, centred; it shows itself only after a day of play and until answered.</summary>
    private static RateGamePanel AddRatePanel(RectTransform game, ShellContent.Palette palette)
    {
        var canvas = CoreServices.Canvas("RateCanvas");
        // A canvas of its own at the interface root, beside the game canvas and the shell.
        canvas.SetParent(game.Parent?.Parent ?? game.Parent, false);
        // One above the house ads, so the prompt stays on top if both are open.
        canvas.SceneObject.GetComponent<Canvas>()!.SortingOrder = HouseAdsSortingOrder + 1;
        var rt = CoreServices.Element("RateGamePanel", canvas);
        CoreServices.Place(rt, new Vector2(0.5f, 0.5f), new Vector2(560f, 260f));
        var box = rt.SceneObject.AddComponent<Image>();
        box.Sprite = Overcity.Engine.Engine.Current.UI.Sprites["RoundedRect"];
        box.Type = ImageType.Sliced;
        box.Color = palette.Box;
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        Caption(rt, "Enjoying Overcity?", 38, new Vector2(0.5f, 0.78f), Color.White);
        Caption(rt, "Rate us, it helps a lot!", 24, new Vector2(0.5f, 0.56f), new Color(1f, 1f, 1f, 0.7f));
        var panel = rt.SceneObject.AddComponent<RateGamePanel>();
        // The prompt's object is not switched off here, unlike the other panels. The group covers
        // the box with its texts and buttons, so they can be hidden or shown together while the
        // panel keeps running.
        panel.canvasGroup = group;
        ShellContent.TextButton(rt, "Rate", "RATE", new Vector2(0.28f, 0.2f), palette.Master, new Vector2(220f, 58f)).OnClick.AddListener(panel.OpenLink);
        ShellContent.TextButton(rt, "Later", "LATER", new Vector2(0.72f, 0.2f), palette.Slave, new Vector2(220f, 58f)).OnClick.AddListener(panel.HidePanel);
        return panel;
    }

    /// <summary>
    /// The box is 1000 wide and one and a half times the font size high, so size 54 gets 81. It is
    /// a single line's worth of room; longer text needs another size.
    /// </summary>
    private static Text Caption(RectTransform parent, string key, int size, Vector2 anchor, Color color)
    {
        var text = CoreServices.Label(parent, key, size, TextAnchor.MiddleCenter);
        CoreServices.Place(text.RectTransform, anchor, new Vector2(1000f, size * 1.5f));
        text.Color = color;
        // Added once the label already holds the key, since the key is the English text itself.
        text.SceneObject.AddComponent<LocalizedText>();
        return text;
    }

    /// <summary>
    /// Searches the roots in order and returns the first match, or null. Active state is not
    /// checked, so panels that are closed during building are found as well.
    /// </summary>
    private static SceneObject? Find(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (Find(root.Transform, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Tests an object before its children and finishes one child's branch before the next, so of
    /// several equal names the earliest in that order wins. The name must match exactly, including
    /// case.
    /// </summary>
    private static SceneObject? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name)
        {
            return t.SceneObject;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
