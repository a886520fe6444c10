/*
 * Drives two purchase screens, one selling the next experience level and one the next VIP level,
 * through a shared base class. On enable the base looks up the managers, builds the view, then
 * subscribes to gem and money changes, each of which rebuilds the view from current values. A
 * subclass's SetupViews hides everything first, then shows either the maximum panel or the price,
 * the columns and the raise panel. A click on the buy button runs Upgrade, which checks level and
 * funds again before paying and rebuilding. The managers found by Init are the state both steps
 * rely on, so nothing happens until IsInitialized is true.
 */
using System.Globalization;
using Game.Core;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// What the level and VIP screens share: the raise and max panels, the buy button with its price, the three
/// columns, and a rebuild whenever the player's money or gems change.
/// </summary>
public abstract class ProgressPurchaseView : Behaviour
{
    public SceneObject? m_VipRaisePanel;
    public SceneObject? m_VipMaxPanel;
    public SceneObject? m_UpgradeButtonHolder;
    public Button? m_UpgradeButton;
    public Text? m_UpgradeCostLabel;
    public string m_GemIconId = "<sprite=Gem>";
    public string m_MoneyIconId = "<sprite=Coin>";
    public VipLevelView? m_CurrentVipView;
    public VipLevelView? m_NextVipView;
    public VipLevelView? m_AfterNextVipView;
    public Template? m_GameItemViewObject;

    /// <summary>
    /// Both delegates are created once in Awake and kept, so that OnDisable removes the same
    /// instances OnEnable added.
    /// </summary>
    private PlayerInfoManager.OnInfoValueChanged? onGems;
    private PlayerInfoManager.OnInfoValueChanged? onMoney;
    /// <summary>
    /// The manager that actually received the handlers. OnDisable unsubscribes from this one rather
    /// than looking it up again, when the lookup could give null or another instance.
    /// </summary>
    private PlayerInfoManager? subscribed;
    /// <summary>
    /// Buffer reused by every ShowUnlocked call; its contents mean nothing between calls.
    /// </summary>
    private readonly List<ShopItem> unlocked = [];

    protected override void Awake()
    {
        onGems = GemChangeHandler;
        onMoney = ManiyChangeHandler;
        m_UpgradeButton?.OnClick.AddListener(Upgrade);
    }

    /// <summary>
    /// Init has to come before SetupViews, which returns at once while the managers are unset.
    /// Awake must already have run, since the delegates are passed on as non-null.
    /// </summary>
    protected override void OnEnable()
    {
        Init();
        SetupViews();
        subscribed = PlayerInfoManager.InstanceOrNull;
        subscribed?.AddOnValueChangedEvent(PlayerInfoType.Gems, onGems!);
        subscribed?.AddOnValueChangedEvent(PlayerInfoType.Money, onMoney!);
    }

    protected override void OnDisable()
    {
        subscribed?.RemoveOnValueChangedEvent(PlayerInfoType.Gems, onGems!);
        subscribed?.RemoveOnValueChangedEvent(PlayerInfoType.Money, onMoney!);
        subscribed = null;
    }

    public abstract void Init();

    public abstract bool IsInitialized { get; }

    /// <summary>
    /// Has to be repeatable: it runs on enable, on each gem or money change and after a purchase,
    /// so it must start from a clean state and read current values.
    /// </summary>
    public abstract void SetupViews();

    public abstract void Upgrade();

    /// <summary>
    /// The new value is ignored because the rebuild reads all it needs afresh.
    /// </summary>
    public void GemChangeHandler(int value) => SetupViews();

    public void ManiyChangeHandler(int value) => SetupViews();

    protected void HideAll()
    {
        m_VipRaisePanel?.SetActive(false);
        m_VipMaxPanel?.SetActive(false);
        m_UpgradeButtonHolder?.SetActive(false);
    }

    /// <summary>
    /// The canBuy flag only enables or disables the button; Upgrade makes its own check. The holder
    /// is switched on here because HideAll turned it off at the start of the rebuild.
    /// </summary>
    protected void ShowCost(int cost, bool inGems, bool canBuy)
    {
        if (m_UpgradeCostLabel is not null)
        {
            m_UpgradeCostLabel.Value = StringsUtility.FormatNumber(cost) + " " + (inGems ? m_GemIconId : m_MoneyIconId);
        }
        if (m_UpgradeButton is not null)
        {
            m_UpgradeButton.Interactable = canBuy;
        }
        m_UpgradeButtonHolder?.SetActive(true);
    }

    /// <summary>
    /// Shows in the next column the items unlocked at <paramref name="level"/>: the old icons are replaced when
    /// there are new ones, and the holder shows exactly when there are any.
    /// </summary>
    protected void ShowUnlocked(ShopManager shop, int level, bool byVip)
    {
        if (m_NextVipView is not { } next)
        {
            return;
        }
        unlocked.Clear();
        // A readonly field cannot be passed by ref, hence the local. The results are read from the
        // field below, so the shop methods must fill this list and not assign a new one.
        var list = unlocked;
        if (byVip)
        {
            shop.GetShopItemsByVip(ref list, level);
        }
        else
        {
            shop.GetShopItemsByLevel(ref list, level);
        }
        // With nothing unlocked the old icons stay in place, but the holder is hidden below, so
        // they do not show.
        if (unlocked.Count > 0 && next.GetUnlockItemsContent() is { } content)
        {
            // Runs backwards because detaching a child shifts the indexes of those after it.
            // Detaching before Destroy takes the old icon out of the content at once, so it does
            // not sit beside the new ones.
            for (int i = content.ChildCount - 1; i >= 0; i--)
            {
                var child = content.GetChild(i).SceneObject;
                child.Transform.SetParent(null, false);
                Engine.Destroy(child);
            }
            if (m_GameItemViewObject is not null)
            {
                foreach (var tile in unlocked)
                {
                    var icon = Engine.Instantiate(m_GameItemViewObject, content).GetComponent<GameItemView>();
                    icon?.SetIcon(tile.GameItem?.ShopVariables.ItemIcon);
                }
            }
        }
        next.ActivateUnlockItem(unlocked.Count > 0);
    }

    /// <summary>The after-next column shows <paramref name="level"/> + 2 while that is within the maximum.</summary>
    protected void ShowAfterNext(int level, int max, Action<VipLevelView, int> fill)
    {
        if (m_AfterNextVipView is not { } after)
        {
            return;
        }
        // With max 30, level 28 shows column 30, while level 29 would need 31 and hides the
        // column.
        if (max < level + 2)
        {
            after.SceneObject.SetActive(false);
            return;
        }
        after.SceneObject.SetActive(true);
        fill(after, level + 2);
    }
}

/// <summary>The level screen: the next experience level for money or gems at a fixed price per experience point.</summary>
public sealed class LevelViewController : ProgressPurchaseView
{
    public const string SkillPointKey = "SP: ";
    public const string SkillPointBonus = SkillPointKey + "<color=orange>+1</color>";

    /// <summary>The price is in gems when set, else in money.</summary>
    public bool m_InGemCost;

    /// <summary>The price of one experience point.</summary>
    public int m_ExpCost = 2;

    private PlayerInfoManager? m_PlayerInfoManager;
    private LevelManager? m_LevelManager;
    private ShopManager? m_ShopManager;

    public override void Init()
    {
        m_PlayerInfoManager = PlayerInfoManager.InstanceOrNull;
        m_LevelManager = LevelManager.Instance;
        m_ShopManager = ShopManager.Instance;
    }

    public override bool IsInitialized => m_PlayerInfoManager is not null && m_LevelManager is not null && m_ShopManager is not null;

    /// <summary>
    /// Multiplied as long so that a large span cannot wrap to a negative price: 1,500,000,000
    /// points at 2 each give 3,000,000,000, which is cut to 2,147,483,647. A negative product
    /// becomes 0.
    /// </summary>
    public int GetUpgradeCost(int exp) => (int)Math.Clamp((long)exp * m_ExpCost, 0, int.MaxValue);

    /// <summary>
    /// Having exactly the cost is enough.
    /// </summary>
    public bool CanBuyUpgarde(int cost) => (m_InGemCost ? PlayerInfoManager.Gems : PlayerInfoManager.Money) >= cost;

    /// <summary>
    /// Sets the level caption only; SetupViews adds the skill point text to the next column alone.
    /// </summary>
    public void FillVipView(VipLevelView view, int level) => view.SetVipLevel(VipLevelView.LevelText(level));

    public override void SetupViews()
    {
        if (!IsInitialized)
        {
            return;
        }
        HideAll();
        int level = m_PlayerInfoManager!.GetInfoValue(PlayerInfoType.LvL);
        int max = m_PlayerInfoManager.GetMaxValue(PlayerInfoType.LvL);
        // The buy button stays hidden on this path, since HideAll switched it off and ShowCost is
        // not reached.
        if (level >= max)
        {
            m_VipMaxPanel?.SetActive(true);
            return;
        }
        int cost = GetUpgradeCost(m_LevelManager!.ExpForNextLevel);
        ShowCost(cost, m_InGemCost, CanBuyUpgarde(cost));
        if (m_CurrentVipView is not null)
        {
            FillVipView(m_CurrentVipView, level);
        }
        if (m_NextVipView is not null)
        {
            FillVipView(m_NextVipView, level + 1);
            // The caption in the player's language, the point as it is.
            m_NextVipView.SetMoneyBonus(LocalizationManager.Instance is { } l && l.HasTranslation(SkillPointKey)
                ? l.Translate(SkillPointKey) + "<color=orange>+1</color>"
                : SkillPointBonus);
        }
        ShowUnlocked(m_ShopManager!, level + 1, false);
        ShowAfterNext(level, max, FillVipView);
        m_VipRaisePanel?.SetActive(true);
    }

    /// <summary>Buys the whole experience span of the next level, whatever part of it the player has already.</summary>
    public override void Upgrade()
    {
        if (!IsInitialized)
        {
            return;
        }
        int level = m_PlayerInfoManager!.GetInfoValue(PlayerInfoType.LvL);
        int max = m_PlayerInfoManager.GetMaxValue(PlayerInfoType.LvL);
        // Read once, before any change, so that the price and the experience granted below come
        // from the same number.
        int exp = m_LevelManager!.ExpForNextLevel;
        int cost = GetUpgradeCost(exp);
        if (level >= max || !CanBuyUpgarde(cost))
        {
            return;
        }
        if (m_InGemCost)
        {
            m_PlayerInfoManager.ChangeInfoValue(PlayerInfoType.Gems, -cost, false);
            PlayerInfoManager.AddSpendGems(-cost);
        }
        else
        {
            m_PlayerInfoManager.ChangeInfoValue(PlayerInfoType.Money, -cost, false);
            PlayerInfoManager.AddSpendMoney(-cost);
        }
        m_LevelManager.AddExperience(exp, false);
        // Only gems and money are subscribed to, so the change of level needs this explicit
        // rebuild.
        SetupViews();
    }
}

/// <summary>The VIP screen: the next VIP level, an ordinary shop item bought through the shop.</summary>
public sealed class VipViewController : ProgressPurchaseView
{
    public const string MoneyBonusKey = "MONEY BONUS: ";
    public const string ExpBonusKey = "EXP BONUS: ";

    /// <summary>Entry n grants VIP level n; entry 0 is never bought.</summary>
    public GameItemBonus[] m_VipsGameItems = [];

    private PlayerInfoManager? m_PlayerInfoManager;
    private ShopManager? m_ShopManager;

    public override void Init()
    {
        m_PlayerInfoManager = PlayerInfoManager.InstanceOrNull;
        m_ShopManager = ShopManager.Instance;
    }

    public override bool IsInitialized => m_PlayerInfoManager is not null && m_ShopManager is not null;

    public override void SetupViews()
    {
        if (!IsInitialized)
        {
            return;
        }
        HideAll();
        int vip = m_PlayerInfoManager!.GetInfoValue(PlayerInfoType.VipLvL);
        int max = m_PlayerInfoManager.GetMaxValue(PlayerInfoType.VipLvL);
        // The lower of two limits ends the sale: the player's maximum or the item array. With 6
        // entries, VIP 4 can still buy entry 5, but VIP 5 would need index 6 and gets the maximum
        // panel.
        if (vip >= max || vip + 1 >= m_VipsGameItems.Length)
        {
            m_VipMaxPanel?.SetActive(true);
            return;
        }
        var item = m_VipsGameItems[vip + 1];
        ShowCost(item.ShopVariables.price, item.ShopVariables.gemPrice, m_ShopManager!.EnoughMoneyToBuyItem(item));
        if (m_CurrentVipView is not null)
        {
            FillVipView(m_CurrentVipView, vip);
        }
        if (m_NextVipView is not null)
        {
            FillVipView(m_NextVipView, vip + 1);
        }
        ShowUnlocked(m_ShopManager, vip + 1, true);
        ShowAfterNext(vip, max, FillVipView);
        m_VipRaisePanel?.SetActive(true);
    }

    /// <summary>The level, then the money and experience bonus percents that VIP level brings.</summary>
    public void FillVipView(VipLevelView view, int vipLevel)
    {
        view.SetVipLevel(VipLevelView.LevelText(vipLevel));
        // Falls back to a fresh lookup so the method also works before Init. With no manager at
        // all, the level is shown and the bonus labels keep their text.
        var values = m_PlayerInfoManager ?? PlayerInfoManager.InstanceOrNull;
        if (values is null)
        {
            return;
        }
        view.SetMoneyBonus(Bonus(MoneyBonusKey, values.GetVipMult(PlayerInfoType.Money, vipLevel)));
        view.SetExpBonus(Bonus(ExpBonusKey, values.GetVipMult(PlayerInfoType.Experience, vipLevel)));
    }

    /// <summary>
    /// Without a localization manager the key itself is the caption, so 12.5 under MoneyBonusKey
    /// gives "MONEY BONUS: &lt;color=orange&gt;+12.5%&lt;/color&gt;". The invariant culture keeps
    /// the decimal point in every language.
    /// </summary>
    private static string Bonus(string key, float percent)
    {
        string prefix = LocalizationManager.Instance is { } l ? l.Translate(key) : key;
        return prefix + "<color=orange>+" + percent.ToString(CultureInfo.InvariantCulture) + "%</color>";
    }

    public override void Upgrade()
    {
        if (!IsInitialized)
        {
            return;
        }
        int vip = m_PlayerInfoManager!.GetInfoValue(PlayerInfoType.VipLvL);
        int max = m_PlayerInfoManager.GetMaxValue(PlayerInfoType.VipLvL);
        // The same limits as in SetupViews, tested again because they also guard the array index
        // below.
        if (vip >= max || vip + 1 >= m_VipsGameItems.Length)
        {
            return;
        }
        var item = m_VipsGameItems[vip + 1];
        if (!m_ShopManager!.EnoughMoneyToBuyItem(item))
        {
            return;
        }
        // Unlike the level screen, this method neither deducts the price nor raises the VIP level
        // itself; both are left to the shop's Buy.
        m_ShopManager.Buy(item, 0);
        SetupViews();
    }
}
