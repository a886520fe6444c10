using System.Globalization;
using Game.Core;
using Game.Exchange;
using Game.Items;
using Game.Quests;
using Overcity.Engine.Scene;

namespace Game.Shop;

/// <summary>
/// The shop of the city: the bought-item store, whether an item may be bought or equipped now, purchases at the
/// day's sale price in money or gems, gifts, equipping, and the panels that open when the player is short.
/// </summary>
public partial class ShopManager
{
    public delegate void ShopOpened();

    public delegate void ShopClosed();

    /// <summary>The parts of the shop's screen the manager keeps in step with the selection.</summary>
    public struct ShopLinks
    {
        public SceneObject? Categories;
        public SceneObject? Elements;
        public SceneObject? EquipButton;
        public Overcity.Engine.UI.Text? EquipButtonLabel;
        public ShopInfoPanelManager? InfoPanelManager;
        public ShopInfoRequirementPanel? InfoRequirementPanel;
        public Game.UI.BuyButtonView? BuySelectedItemButton;
        public Game.UI.BuyButtonView? BuySelectedItemAmmoButton;
        public Transform? DialogPanelPlaceholder;
        public ShopDialogPanel[] DialogPanelTemplates;

        /// <summary>The screen's background, which the preview room raises over a camera glide.</summary>
        public Overcity.Engine.UI.Image? Background;
        public SceneObject? ResetVehicleButton;
    }

    /// <summary>Logs the purchase steps.</summary>
    public bool ShowDebug;
    public ShopLinks Links;

    /// <summary>Shown when the player lacks gems.</summary>
    public SceneObject? BuyGemsPanel;

    /// <summary>The exchange, shown preset to the missing money when the player lacks money.</summary>
    public ExtendedExchangeController? BuyMoneyPanel;
    public SceneObject? BuyVipPanel;
    public SceneObject? BuyLevelPanel;

    public ShopOpened? ShopOpeningEvent;
    public ShopClosed? ShopCloseningEvent;

    public bool inited;
    private bool selected;
    private ShopDialogPanel? currDialogPanel;

    /// <summary>The shop's categories and item tiles by item kind, in the order they were registered.</summary>
    public readonly Dictionary<ItemsTypes, Dictionary<ShopCategory, List<ShopItem>>> ShopStuff = [];

    public ShopCategory? ActiveCategory;
    public ShopItem? CurrentSelectedItem;

    /// <summary>The tile of the ammunition the selected weapon fires, or null.</summary>
    public ShopItem? CurrentSelectedAmmoItem;

    /// <summary>Whether the shop's category list is showing.</summary>
    public static bool IsOpen => Instance?.Links.Categories is { ActiveInHierarchy: true };

    public ShopDialogPanel? CurrentDialogPanel => currDialogPanel;

    /// <summary>Whether the last selection asked the preview for the hero's current look rather than the item.</summary>
    public bool PreviewShowsOrigin { get; private set; }

    protected override void Start() => Init();

    /// <summary>
    /// Once: the catalogue, the bought-item store, the day's sales, then the category tiles. The loadout and the
    /// superpower slots are restored by the city's set-up before the store is read.
    /// </summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }
        PreviewRoomLoader.Begin(this);
        ItemsManager.Instance?.Init();
        Links.InfoPanelManager?.Init();
        LoadBI();
        SalesManager.Instance?.Init();
        inited = true;
        // A screen with no tiles yet is generated from the catalogue, once.
        if (Links.Categories is null || Links.Categories.Transform.ChildCount == 0)
        {
            GenerateUI();
        }
        FillShopStuffDictionary();
    }

    /// <summary>
    /// The price after a discount of <paramref name="discount"/> percent: the nearest integer, worked in single
    /// precision, a half going to the even neighbour. Charged, tested and shown alike.
    /// </summary>
    public static int SalePrice(int price, float discount)
    {
        float value = price - (discount / 100f * price);
        return (int)MathF.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>The price of <paramref name="item"/> at today's sale (its list price when not on sale).</summary>
    public static int SalePrice(GameItem item) => SalePrice(item.ShopVariables.price, SalesManager.GetSale(item.ID));

    /// <summary>Whether the player's balance in the item's currency reaches its price at today's sale.</summary>
    public bool EnoughMoneyToBuyItem(GameItem item)
    {
        int balance = item.ShopVariables.gemPrice ? PlayerInfoManager.Gems : PlayerInfoManager.Money;
        return balance >= SalePrice(item);
    }

    /// <summary>
    /// Whether the item may be bought now. An owned item is limited by <see cref="ShopVariables.MaxAmount"/>: a
    /// purchase never brings its count to the ceiling; the level and VIP requirements bind only the first purchase.
    /// </summary>
    public bool ItemAvailableForBuy(GameItem item)
    {
        var shop = item.ShopVariables;
        if (BoughtAlredy(item))
        {
            if (shop.MaxAmount != 0)
            {
                if (shop.MaxAmount < 2)
                {
                    return false;
                }
                long count = GetBIValue(item.ID, shop.gemPrice);
                if (count + shop.PerStackAmount >= shop.MaxAmount)
                {
                    return false;
                }
            }
        }
        else if (PlayerInfoManager.Level < shop.playerLvl || PlayerInfoManager.VipLevel < shop.VipLvl)
        {
            return false;
        }
        return item.CanBeBought;
    }

    /// <summary>
    /// Buys <paramref name="item"/> at <paramref name="discount"/> percent off (0: today's sale). Short of the
    /// price nothing is charged: the gems panel or the exchange opens instead.
    /// </summary>
    public void Buy(GameItem? item, int discount)
    {
        if (item is null)
        {
            Engine.Log.Error("ShopManager: Buy fail!");
            return;
        }
        if (ShowDebug)
        {
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "try buy item {0}", item.Name));
        }
        float d = discount != 0 ? discount : SalesManager.GetSale(item.ID);
        int charge = SalePrice(item.ShopVariables.price, d);
        bool inGems = item.ShopVariables.gemPrice;
        int balance = inGems ? PlayerInfoManager.Gems : PlayerInfoManager.Money;
        if (balance < charge)
        {
            if (inGems)
            {
                ActivateGemsPanel(true);
            }
            else
            {
                ActivateMoneyPanel(true, item);
            }
            return;
        }
        if (inGems)
        {
            PlayerInfoManager.Gems = balance - charge;
            PlayerInfoManager.AddSpendGems(-charge);
        }
        else
        {
            PlayerInfoManager.Money = balance - charge;
            PlayerInfoManager.AddSpendMoney(-charge);
        }
        if (GameEventManager.Instance is { } hub)
        {
            hub.Event.GetShopEvent();
            hub.Event.BuyItemEvent(item);
        }
        Give(item, true);
    }

    public void BuySelectedItem() => Buy(CurrentSelectedItem?.GameItem, 0);

    public void BuyWeaponAmmoItem() => Buy(CurrentSelectedAmmoItem?.GameItem, 0);

    /// <summary>Owned, not applied on its own when given, and usable now.</summary>
    public bool ItemAvailableForEquip(GameItem item) => BoughtAlredy(item) && !item.ShopVariables.InstantEquip && item.CanBeEquiped;

    /// <summary>The equip button: puts the selected item on, or takes it off.</summary>
    public void Equip() => Equip(null, false);

    /// <summary>Applies <paramref name="item"/> (null: the selected one) to the hero, then refreshes the shop.</summary>
    public void Equip(GameItem? item, bool equipOnly)
    {
        item ??= CurrentSelectedItem?.GameItem;
        ApplyItem(item, equipOnly);
        UpdateInfo();
    }

    public void SavePlayerInfo()
    {
        if (ShowDebug)
        {
            Engine.Log.Info("Saving player info");
        }
        SaveBI();
    }

    /// <summary>
    /// Makes the tile the selection. A second tap on a selected outfit item shows the hero's current look
    /// without it, a third the item again. A free item that may be bought is taken at once.
    /// </summary>
    public void SelectItem(ShopItem shopItem)
    {
        bool same = CurrentSelectedItem == shopItem;
        CurrentSelectedItem?.SetActivate(false);
        CurrentSelectedItem = shopItem;
        shopItem.SetActivate(true);
        var item = shopItem.GameItem;
        item?.UpdateItem();
        bool showOrigin = false;
        if (selected && same && item is GameItemSkin)
        {
            showOrigin = true;
            selected = false;
        }
        else
        {
            selected = true;
        }
        PreviewShowsOrigin = showOrigin;
        PreviewManager.Instance?.ShowItem(shopItem, showOrigin);
        CurrentSelectedAmmoItem = null;
        if (item is GameItemWeapon { Weapon: { } weapon } && weapon.AmmoType != Game.Combat.AmmoTypes.None)
        {
            GetShopItemByType<GameItemAmmo>(ItemsTypes.PatronContainer, [weapon.AmmoType], out _, out var ammoTile);
            CurrentSelectedAmmoItem = ammoTile;
        }
        if (ShowDebug)
        {
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "item selected {0}", shopItem.Name));
        }
        if (item is not null && item.ShopVariables.price == 0 && ItemAvailableForBuy(item))
        {
            Give(item, false);
        }
        else
        {
            UpdateInfo();
        }
    }

    /// <summary>The buttons for the selection: buy while it may be bought, buy ammunition for an owned gun, equip.</summary>
    public void UpdateInfo()
    {
        Links.ResetVehicleButton?.SetActive(false);
        if (CurrentSelectedItem?.GameItem is not { } item)
        {
            return;
        }
        bool available = ItemAvailableForBuy(item);
        bool equipped = StuffManager.AlredyEquiped(item, out _);
        ManageBuyButton(Links.BuySelectedItemButton, CurrentSelectedItem);
        bool ammo = CurrentSelectedAmmoItem?.GameItem is { } ammoItem && ItemAvailableForBuy(ammoItem) && BoughtAlredy(item);
        if (ammo)
        {
            ManageBuyButton(Links.BuySelectedItemAmmoButton, CurrentSelectedAmmoItem);
        }
        else
        {
            Links.BuySelectedItemAmmoButton?.SceneObject.SetActive(false);
        }
        bool equipAllowed = ItemAvailableForEquip(item) && !available;
        if (item.Type == ItemsTypes.Vehicle)
        {
            ManageEquipButton(equipAllowed && !equipped, false);
        }
        else
        {
            ManageEquipButton(equipAllowed, equipped);
        }
        Links.InfoPanelManager?.ShowItemInfo(item, false);
        Links.InfoRequirementPanel?.ShowItemRequirement(item, BoughtAlredy(item));
    }

    public void ActivateGemsPanel(bool value)
    {
        BuyGemsPanel?.SetActive(value);
        UpdateInfo();
    }

    /// <summary>
    /// Opens the exchange preset to exactly the money missing for <paramref name="itemToBuy"/> at the price the
    /// purchase charges, with a button that then buys it.
    /// </summary>
    public void ActivateMoneyPanel(bool value, GameItem? itemToBuy)
    {
        if (BuyMoneyPanel is { } panel)
        {
            if (itemToBuy is not null)
            {
                panel.SetTargetCost(SalePrice(itemToBuy) - PlayerInfoManager.Money);
                panel.SetOnExchangeEvent(() => Buy(itemToBuy, 0));
            }
            bool wasOpen = panel.SceneObject.ActiveSelf;
            panel.SceneObject.SetActive(value);
            if (value && wasOpen)
            {
                panel.Preset();
            }
        }
        UpdateInfo();
    }

    public void ActivateVipPanel(bool value)
    {
        BuyVipPanel?.SetActive(value);
        UpdateInfo();
    }

    public void ActivateLevelPanel(bool value)
    {
        BuyLevelPanel?.SetActive(value);
        UpdateInfo();
    }

    /// <summary>Opens the first slot dialog that lists the item's kind; a kind no dialog lists is ignored.</summary>
    public void OpenDialogPanel(GameItem item)
    {
        foreach (var dialog in Links.DialogPanelTemplates ?? [])
        {
            if (dialog is not null && Array.IndexOf(dialog.DialogPanelTypes, item.Type) >= 0)
            {
                Links.DialogPanelPlaceholder?.SceneObject.SetActive(true);
                currDialogPanel = dialog;
                dialog.SceneObject.SetActive(true);
                UpdateDialogPanel(item);
                return;
            }
        }
    }

    public void UpdateDialogPanel(GameItem? item) => currDialogPanel?.UpdatePanel(item);

    public void CloseDialogPanel()
    {
        currDialogPanel?.SceneObject.SetActive(false);
        Links.DialogPanelPlaceholder?.SceneObject.SetActive(false);
    }
}
