/*
 * Checks the level and VIP purchase screens by building them in code, opening them and pressing
 * their buy button. Screen creates an inactive view, wires its panels, labels and three columns,
 * and lets the caller finish the setup; the test then activates it and reads the labels. The shop
 * fixture must be started first, because the screens read player values, the level manager and
 * catalogue items from that run. The VIP tests share a catalogue in which item 30 + n stands for
 * VIP level n.
 */
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Shop;

public sealed class LevelAndVipPurchaseTests : IDisposable
{
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds one column with just the parts the tests read. The content object sits inside the
    /// holder, so the unlocked icons can be counted on the content while the holder is shown or
    /// hidden as a whole.
    /// </summary>
    private static VipLevelView Column(SceneObject parent, string name)
    {
        var column = parent.CreateChild(name).AddComponent<VipLevelView>();
        column.m_VipLevelLabel = column.SceneObject.CreateChild("Level").AddComponent<Text>();
        column.m_MoneyBonusLabel = column.SceneObject.CreateChild("Money").AddComponent<Text>();
        column.m_ExpBonusLabel = column.SceneObject.CreateChild("Exp").AddComponent<Text>();
        column.m_UnlockedItemsHolder = column.SceneObject.CreateChild("Holder");
        column.m_UnlockedItemsContent = column.m_UnlockedItemsHolder.CreateChild("Content").Transform;
        return column;
    }

    // A closed screen with its three columns and buy button, set up by the caller, opened by the test.
    private static T Screen<T>(Action<T>? set = null) where T : ProgressPurchaseView, new()
    {
        var root = new SceneObject("Screen");
        // The root is made inactive before the view is added, so the view is not opened with its
        // links still empty. Opening happens when the test activates the root.
        root.SetActive(false);
        var raise = root.CreateChild("Raise");
        var view = root.AddComponent<T>();
        view.m_VipRaisePanel = raise;
        view.m_VipMaxPanel = root.CreateChild("Max");
        view.m_UpgradeButtonHolder = raise.CreateChild("Holder");
        view.m_UpgradeButton = view.m_UpgradeButtonHolder.CreateChild("Button").AddComponent<Button>();
        view.m_UpgradeCostLabel = view.m_UpgradeButtonHolder.CreateChild("Cost").AddComponent<Text>();
        view.m_MoneyIconId = "$";
        view.m_GemIconId = "G";
        view.m_CurrentVipView = Column(raise, "Current");
        view.m_NextVipView = Column(raise, "Next");
        view.m_AfterNextVipView = Column(raise, "AfterNext");
        view.m_GameItemViewObject = new Template("Icon", o => o.AddComponent<GameItemView>().m_Icon = o.AddComponent<Image>());
        // Runs last, so the caller's cost or item list is in place before the screen opens.
        set?.Invoke(view);
        return view;
    }

    /// <summary>
    /// Works only on a wired column with a level label; a null one throws and fails the test.
    /// </summary>
    private static string Label(VipLevelView? column) => column!.m_VipLevelLabel!.Value;

    [Fact]
    public void AtLevel49_TheLastLevelCostsItsWholeSpan_AndThenTheMaxPanelShows()
    {
        f.Start();
        PlayerInfoManager.Level = 49;
        PlayerInfoManager.Money = 2500;
        // The cost is the experience span times the cost per point: 1200 * 2 = 2400, which 2500
        // money covers with 100 left.
        LevelManager.Instance!.ExpForNextLevel = 1200;
        var screen = Screen<LevelViewController>(s => s.m_ExpCost = 2);
        screen.SceneObject.SetActive(true);

        Assert.Equal("2400 $", screen.m_UpgradeCostLabel!.Value);
        Assert.True(screen.m_UpgradeButton!.Interactable);
        Assert.Equal(("49", "50"), (Label(screen.m_CurrentVipView), Label(screen.m_NextVipView)));
        // On the level screen the money bonus label carries the skill point text instead of a
        // money percentage.
        Assert.Equal(LevelViewController.SkillPointBonus, screen.m_NextVipView!.m_MoneyBonusLabel!.Value);
        // Level 50 is the last one, so at 49 there is nothing to put in the third column and it is
        // hidden.
        Assert.False(screen.m_AfterNextVipView!.SceneObject.ActiveSelf);

        screen.m_UpgradeButton.OnClick.Invoke();

        Assert.Equal(50, PlayerInfoManager.Level);
        Assert.Equal(100, PlayerInfoManager.Money);
        // Spending is added to the total as a negative amount, so a purchase of 2400 reads as
        // -2400.
        Assert.Equal(-2400, PlayerInfoManager.TotalSpentMoney);
        // At the maximum the two panels swap: the raise panel, which holds the columns and the
        // button, gives way to the max panel.
        Assert.True(screen.m_VipMaxPanel!.ActiveSelf);
        Assert.False(screen.m_VipRaisePanel!.ActiveSelf);
    }

    [Fact]
    public void TheLevelScreen_FollowsTheMoney_AndShowsWhatTheNextLevelUnlocks()
    {
        f.Items = goods =>
        {
            // Both items require level 49, the next level for a player at 48, so the next column
            // must list two icons.
            ShopFixture.Sell<GameItem>(goods, 10, 100, set: i => i.ShopVariables.playerLvl = 49);
            ShopFixture.Sell<GameItem>(goods, 11, 100, set: i => i.ShopVariables.playerLvl = 49);
        };
        f.Start();
        PlayerInfoManager.Level = 48;
        LevelManager.Instance!.ExpForNextLevel = 1000;
        var screen = Screen<LevelViewController>(s => s.m_ExpCost = 3);
        screen.SceneObject.SetActive(true);

        // The player has not been given money yet, and the level costs 1000 * 3 = 3000.
        Assert.False(screen.m_UpgradeButton!.Interactable);
        Assert.Equal("50", Label(screen.m_AfterNextVipView));
        Assert.True(screen.m_AfterNextVipView!.SceneObject.ActiveSelf);
        Assert.Equal(2, screen.m_NextVipView!.m_UnlockedItemsContent!.ChildCount);
        Assert.True(screen.m_NextVipView.m_UnlockedItemsHolder!.ActiveSelf);

        // Exactly the price is enough, and the button must react to the change of money without
        // the screen being reopened.
        PlayerInfoManager.Money = 3000;
        Assert.True(screen.m_UpgradeButton.Interactable);
    }

    /// <summary>
    /// Returns the six VIP items with the array index equal to the VIP level. It reads the running
    /// catalogue, so it can be called only after the fixture has started with VipGoods.
    /// </summary>
    private static GameItemBonus[] VipItems(ShopFixture f)
    {
        var items = new GameItemBonus[6];
        for (int level = 0; level <= 5; level++)
        {
            items[level] = (GameItemBonus)f.Item(30 + level);
        }
        return items;
    }

    private static void VipGoods(SceneObject goods)
    {
        for (int level = 0; level <= 5; level++)
        {
            // The loop variable is shared by the lambdas made in the loop; the copy gives each
            // item its own level.
            int value = level;
            // The list price grows by 20 gems a level: level 1 costs 20, level 5 costs 100, and
            // level 0 is free.
            ShopFixture.Sell<GameItemBonus>(goods, 30 + level, 20 * level, gems: true, set: i =>
            {
                i.Type = ItemsTypes.Bonus;
                i.BonusValue = value;
                i.ShopVariables.InstantEquip = true;
            });
        }
    }

    [Fact]
    public void AtVip4_TheColumnsRead4And5_WithTheirBonusPercents()
    {
        f.Items = VipGoods;
        f.Start();
        PlayerInfoManager.VipLevel = 4;
        var screen = Screen<VipViewController>(s => s.m_VipsGameItems = VipItems(f));
        screen.SceneObject.SetActive(true);

        Assert.Equal(("4", "5"), (Label(screen.m_CurrentVipView), Label(screen.m_NextVipView)));
        Assert.False(screen.m_AfterNextVipView!.SceneObject.ActiveSelf);
        Assert.Equal("MONEY BONUS: <color=orange>+50%</color>", screen.m_NextVipView!.m_MoneyBonusLabel!.Value);
        Assert.Equal("EXP BONUS: <color=orange>+100%</color>", screen.m_NextVipView.m_ExpBonusLabel!.Value);
        // The button sells the next level, so the label takes the price of item 35: 20 * 5 = 100
        // gems.
        Assert.Equal("100 G", screen.m_UpgradeCostLabel!.Value);
    }

    [Fact]
    public void AVipItemOnSale_ShowsItsListPrice_ButSellsFromTheSalePrice()
    {
        f.Items = VipGoods;
        f.Start();
        // Item 31 is VIP level 1. At 50 percent off its 20 gems become 10, exactly what the player
        // gets below.
        SalesManager.currentSales[31] = 50;
        PlayerInfoManager.Gems = 10;
        var screen = Screen<VipViewController>(s => s.m_VipsGameItems = VipItems(f));
        screen.SceneObject.SetActive(true);

        // The label keeps the full 20 while the button is already enabled by 10 gems, so label and
        // affordability use different prices.
        Assert.Equal("20 G", screen.m_UpgradeCostLabel!.Value);
        Assert.True(screen.m_UpgradeButton!.Interactable);

        screen.m_UpgradeButton.OnClick.Invoke();

        Assert.Equal((1, 0), (PlayerInfoManager.VipLevel, PlayerInfoManager.Gems));
        // The purchase itself moves the columns on by one; the screen is not reopened in between.
        Assert.Equal(("1", "2"), (Label(screen.m_CurrentVipView), Label(screen.m_NextVipView)));
        // VIP level 2 costs 40 gems and none are left.
        Assert.False(screen.m_UpgradeButton.Interactable);
    }
}
