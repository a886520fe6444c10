using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Ads;

/// <summary>
/// The channel edition's gifts for a rewarded video: a vehicle beside the player, a health kit, a body
/// armour, a heavy weapon. The gift is given (never bought: it costs the player nothing) only once its video
/// closes finished, and "Congratulations, you got it!" comes after it was given; a gift that could not be
/// given says so. Short tips tell the player the outcome.
/// </summary>
public sealed class AdLiPinView : Behaviour
{
    public const string GotItTip = "Congratulations, you got it!";
    public const string InVehicleTip = "Please go down and collect it again!";
    public const string NoSpaceTip = "Please try again where there is enough space!";
    public const string FailedTip = "The gift could not be given, try again later.";
    public const string NotWatchedTip = "The video was not watched to the end, no gift this time.";

    /// <summary>Where the gift vehicle appears, from the player.</summary>
    public static readonly Vector3 GiftOffset = new(5f, 0.5f, 5f);

    /// <summary>Layers that leave no room for a gift vehicle (water, sensors, no-drop areas).</summary>
    public static readonly int[] BlockingLayers = [4, 14, 27];

    public const int HealthGiftGems = 25;
    public const int BodyArmorGiftMoney = 2000;

    /// <summary>The weapon the weapon gift gives.</summary>
    public GameItem? Minigun;

    /// <summary>The gift weapon as it is held (its template).</summary>
    public Template? MinigunWeapon;

    public Button? shopButton;
    public GameItem? shopItemBtn;
    public int shopCategory;

    /// <summary>Holds the gift vehicle as its first child.</summary>
    public SceneObject? GarageGo;

    /// <summary>The player's character object (its parent is set while the player sits in a vehicle).</summary>
    public SceneObject? player;

    /// <summary>The item of the running gift, and the copy taken when a vehicle gift is granted.</summary>
    public GameItem? shopItem;
    public GameItem? shopItem1;

    /// <summary>Carries the space check.</summary>
    public SceneObject? zhangAiWuCheckGo;

    protected override void Awake()
    {
        if (GameOsvar.Instance is { } osvar)
        {
            osvar.zhangaiwuCheckEvent = zhangaiwuCheckEventCallBack;
        }
    }

    private SceneObject? PlayerObject => player ?? PlayerInteractionsManager.Instance?.Player?.SceneObject ?? PlayerManager.Instance?.Player?.SceneObject;

    private static bool InVehicle(SceneObject? hero) =>
        (hero is not null && hero.Transform.Parent is not null) || (PlayerInteractionsManager.Instance?.inVehicle ?? false);

    /// <summary>The vehicle gift: only on foot, and only where there is room beside the player.</summary>
    public void LiPinGet(GameItem item)
    {
        var hero = PlayerObject;
        if (InVehicle(hero))
        {
            Engine.Log.Info("在车内，不能看激励视频");
            Tip(InVehicleTip);
            return;
        }
        shopItem = item;
        if (zhangAiWuCheckGo is null)
        {
            zhangaiwuCheckEventCallBack([]);
            return;
        }
        if (hero is not null)
        {
            zhangAiWuCheckGo.Transform.Position = hero.Transform.Position + GiftOffset;
        }
        zhangAiWuCheckGo.SetActive(true);
    }

    public void zhangaiwuCheckEventCallBack(List<int> layers)
    {
        foreach (int layer in layers)
        {
            if (Array.IndexOf(BlockingLayers, layer) >= 0)
            {
                Engine.Log.Info("请到框框的地方");
                Tip(NoSpaceTip);
                return;
            }
        }
        ShowVideo(GiveLiPinRewardSucceedActionCallBack);
    }

    public void GiveLiPinRewardSucceedActionCallBack()
    {
        shopItem1 = shopItem;
        GetRewardLiPin();
    }

    public void GetRewardLiPin()
    {
        var item = shopItem1;
        if (item is null || !GiveItem(item))
        {
            Tip(FailedTip);
            return;
        }
        var car = GarageGo is not null && GarageGo.Transform.ChildCount > 0 ? GarageGo.Transform.GetChild(0).SceneObject : null;
        if (GarageGo is not null && PlayerObject is { } hero)
        {
            GarageGo.Transform.Position = hero.Transform.Position + GiftOffset;
            if (car is not null)
            {
                car.Transform.LocalPosition = Vector3.Zero;
                if (car.GetComponent<Rigidbody>() is { } body)
                {
                    body.Position = car.Transform.Position;
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                }
            }
        }
        if (car is not null && !car.ActiveSelf)
        {
            car.SetActive(true);
        }
        Tip(GotItTip);
    }

    /// <summary>The health-kit gift, with 25 gems besides.</summary>
    public void HealthUnLock(GameItem item)
    {
        shopItem = item;
        Engine.Log.Info("物品：健康");
        ShowVideo(GiveHPRewardSucceedActionCallBack);
    }

    public void GiveHPRewardSucceedActionCallBack()
    {
        if (GetRewardBuySelectedItem())
        {
            PlayerInfoManager.Gems += HealthGiftGems;
            Tip(GotItTip);
        }
    }

    /// <summary>The body-armour gift, with 2000 money besides.</summary>
    public void BodyArmorUnlock(GameItem item)
    {
        shopItem = item;
        Engine.Log.Info("物品：护甲");
        ShowVideo(GiveBodyArmorRewardSucceedActionCallBack);
    }

    public void GiveBodyArmorRewardSucceedActionCallBack()
    {
        if (GetRewardBuySelectedItem())
        {
            PlayerInfoManager.Money += BodyArmorGiftMoney;
            Tip(GotItTip);
        }
    }

    /// <summary>
    /// Gives the running gift's item and tells the consumable buttons its new count. A gift is not a purchase:
    /// nothing is charged. False (and the player told) when it could not be given.
    /// </summary>
    public bool GetRewardBuySelectedItem()
    {
        var item = shopItem;
        if (item is null || !GiveItem(item))
        {
            Tip(FailedTip);
            return false;
        }
        var shop = ShopManager.Instance!;
        PlayerEquipmentItemDisplay.CallEvent(item, shop.GetBIValue(item.ID, item.ShopVariables.gemPrice));
        return true;
    }

    /// <summary>The weapon gift.</summary>
    public void WeaponGet() => ShowVideo(WeaponRewardSucceedActionCallBack);

    /// <summary>
    /// The heavy weapon goes into the hero's hand for this run only (it is not added to what he owns): a copy
    /// of <see cref="MinigunWeapon"/> joins his weapons after the others and is taken up at once.
    /// </summary>
    public void WeaponRewardSucceedActionCallBack()
    {
        var controller = (PlayerInteractionsManager.Instance?.Player ?? PlayerManager.Instance?.Player)?.WeaponController;
        if (controller is null || MinigunWeapon is null || controller.Weapons.Count < 2)
        {
            Tip(FailedTip);
            return;
        }
        int index = controller.Weapons.FindIndex(w => w is not null && w.SceneObject.Name == MinigunWeapon.Name);
        if (index < 0)
        {
            // Beside the guns he already carries, in the same hand.
            var hand = controller.Weapons[^1].Transform.Parent;
            var gun = Engine.Instantiate(MinigunWeapon, hand);
            gun.Name = MinigunWeapon.Name;
            gun.Transform.LocalPosition = controller.Weapons[^1].Transform.LocalPosition;
            gun.SetActive(false);
            controller.AddWeaponInList(gun.GetComponent<Game.Combat.Weapon>()!);
            index = controller.Weapons.Count - 1;
        }
        controller.InitWeapon(index);
        Tip(GotItTip);
    }

    /// <summary>Opens the shop at the gift weapon's tile.</summary>
    public void Weapon() => shopButton?.OnClick.Invoke();

    public void BuySelectedItem(GameItem item)
    {
        shopItem = item;
        Engine.Log.Info("物品：" + item);
    }

    private static bool GiveItem(GameItem item)
    {
        if (ShopManager.Instance is not { } shop)
        {
            return false;
        }
        shop.Give(item, false);
        return shop.BoughtAlredy(item);
    }

    private void ShowVideo(Action reward)
    {
        if (TarnelAdsManager.Instance is not { HasRewardClient: true } ads)
        {
            Tip(FailedTip);
            return;
        }
        ads.ShowRewardAd();
        ads.showRewardAdsSucceedAction = reward;
        ads.showRewardAdsFailedAction = () => Tip(NotWatchedTip);
    }

    private static void Tip(string key) => PanelTips.Show(LocalizationManager.Instance is { } l ? l.Translate(key) : key);
}

/// <summary>
/// The channel edition's scene hooks: the interface parts the map hides and shows, the room overlay the
/// pause button shows, and the space check's report.
/// </summary>
public sealed class GameOsvar : Behaviour, IEngineService
{
    public Transform? miniMapTrf;
    public Transform? ButtonsTrf;
    public Transform? InfoPanelTrf;
    public Transform? RestoreButton1Trf;
    public SceneObject? RoomOsvarGo;

    /// <summary>Told the layers found where a gift would be dropped; none when the regional ad view is absent.</summary>
    public Action<List<int>>? zhangaiwuCheckEvent;

    public bool isFirstOpen = true;

    public static GameOsvar? Instance => GameServices.Find<GameOsvar>();

    /// <summary>The map opened or closed; every close after the first shows a custom ad.</summary>
    public void FromMap(bool mapOpen)
    {
        SetScale(miniMapTrf, mapOpen ? 1f : 0f);
        SetScale(RestoreButton1Trf, mapOpen ? 1f : 0f);
        SetScale(ButtonsTrf, mapOpen ? 0f : 1f);
        SetScale(InfoPanelTrf, mapOpen ? 0f : 1f);
        if (mapOpen)
        {
            return;
        }
        if (isFirstOpen)
        {
            isFirstOpen = false;
            return;
        }
        TarnelAdsManager.Instance?.ShowCustomAd();
    }

    private static void SetScale(Transform? t, float scale)
    {
        if (t is not null)
        {
            t.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}

/// <summary>The hook the shop runs once its preview room has loaded; set by the channel pause button.</summary>
public static class OsvarManger
{
    private sealed class State
    {
        public Action? loadPreviewRoomAction;
    }

    public static Action? loadPreviewRoomAction
    {
        get => GameServices.Current.Get<State>().loadPreviewRoomAction;
        set => GameServices.Current.Get<State>().loadPreviewRoomAction = value;
    }
}

/// <summary>Buttons that show the channel's custom ad.</summary>
public sealed class AdsPoint : Behaviour
{
    public void ShowCustomClick()
    {
        Engine.Log.Info("点击时调用ShowCustom函数");
        TarnelAdsManager.Instance?.ShowCustomAd();
    }

    public void PauseShowCustomAd()
    {
        Engine.Log.Info("暂停按钮按下，点击时调用ShowCustom函数");
        TarnelAdsManager.Instance?.ShowCustomAd();
    }

    public void PauseBtnClick()
    {
    }
}

/// <summary>The channel edition's gem button; it does nothing of its own.</summary>
public sealed class GEMOsvar : Behaviour
{
    public void GemBtnClick()
    {
    }
}

/// <summary>Draws its icon with the default look: the image's own material is taken away at start.</summary>
public sealed class iconOsvar : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Material = Engine.UI.DefaultMaterial;
        }
    }
}
