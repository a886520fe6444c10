/*
 * Checks the shop manager's rules: sale prices, availability, charging, giving, saving, and
 * selecting tiles. Each test that needs a running shop passes its catalogue to StartWith, which
 * starts the fixture; starting it again reloads the same save. Units owned are kept in two static
 * stores, one for coin items and one for gem items, and the boolean of GetBIValue and SetBIValue
 * picks between them. Selling goes through Buy, which charges the player and then gives the item,
 * while Give hands it over without a charge.
 */
using Game.Combat;
using Game.Core;
using Game.Items;
using Game.Shop;
using Microsoft.Extensions.Logging;

namespace Overcity.Game.Tests.Shop;

public sealed class ShopManagerTests : IDisposable
{
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    private void StartWith(Action<Overcity.Engine.Scene.SceneObject> items)
    {
        // The catalogue must be set first, because the fixture builds it during Start.
        f.Items = items;
        f.Start();
    }

    /// <summary>
    /// Halves go to the even neighbour: 15 at 10 percent is 13.5 and gives 14, 25 gives 22.5 and
    /// then 22. Other results go to the nearest: 7 at 15 percent is 5.95 and gives 6.
    /// </summary>
    [Theory]
    [InlineData(15, 10f, 14)]
    [InlineData(5, 10f, 4)]
    [InlineData(25, 10f, 22)]
    [InlineData(35, 10f, 32)]
    [InlineData(1000, 30f, 700)]
    [InlineData(100, 20f, 80)]
    [InlineData(999, 0f, 999)]
    [InlineData(7, 15f, 6)]
    public void TheSalePrice_IsTheNearestWholeAmount_AHalfGoingToTheEvenOne(int price, float discount, int expected) =>
        Assert.Equal(expected, ShopManager.SalePrice(price, discount));

    /// <summary>
    /// The units held plus one stack must stay strictly below the maximum: 2 + 2 &lt; 5 is allowed,
    /// 3 + 2 is not. A maximum of 0 lifts the ceiling.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 3, false)]
    [InlineData(5, 2, 2, true)]
    [InlineData(5, 1, 4, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(0, 10, 5000, true)]
    [InlineData(2, 1, 0, true)]
    public void AnOwnedItem_IsForSaleOnlyWhileAPurchaseStaysBelowItsCeiling(int maxAmount, int perStack, int held, bool expected)
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100, gems: true, set: i =>
        {
            i.ShopVariables.MaxAmount = maxAmount;
            i.ShopVariables.PerStackAmount = perStack;
        }));
        // Writing the entry makes the item owned even when the count is 0, which is why the row
        // with a maximum of 1 and none held is refused.
        f.Shop.SetBIValue(10, held, true);

        Assert.Equal(expected, f.Shop.ItemAvailableForBuy(f.Item(10)));
    }

    [Fact]
    public void TheLevelAndVipRequirements_BindOnlyTheFirstPurchase()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100, set: i => i.ShopVariables.playerLvl = 3);
            ShopFixture.Sell<GameItem>(goods, 11, 100, set: i => i.ShopVariables.VipLvl = 2);
            ShopFixture.Sell<GameItem>(goods, 12, 100, set: i =>
            {
                i.ShopVariables.playerLvl = 3;
                i.ShopVariables.MaxAmount = 0;
            });
        });
        // Item 12 is owned already, so its level requirement no longer applies; it has no ceiling
        // that could refuse it instead.
        f.Shop.SetBIValue(12, 1, false);

        Assert.False(f.Shop.ItemAvailableForBuy(f.Item(10)));
        Assert.False(f.Shop.ItemAvailableForBuy(f.Item(11)));
        Assert.True(f.Shop.ItemAvailableForBuy(f.Item(12)));
        PlayerInfoManager.Level = 3;
        PlayerInfoManager.VipLevel = 2;
        Assert.True(f.Shop.ItemAvailableForBuy(f.Item(10)));
        Assert.True(f.Shop.ItemAvailableForBuy(f.Item(11)));
    }

    [Fact]
    public void GivingAnOwnedSingleItem_ChangesNothing_AndAStackAddsItsStack()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<CountingItem>(goods, 10, 100);
            ShopFixture.Sell<CountingItem>(goods, 11, 100, set: i =>
            {
                i.ShopVariables.MaxAmount = 0;
                i.ShopVariables.PerStackAmount = 30;
            });
        });
        var single = (CountingItem)f.Item(10);
        var stack = (CountingItem)f.Item(11);

        f.Shop.Give(single, false);
        // The count drops to 0 but the entry remains, so the item still counts as owned and the
        // next gift is ignored: no purchase hook runs and the count stays 0.
        f.Shop.SetBIValue(10, 0, false);
        f.Shop.Give(single, false);
        f.Shop.Give(stack, false);
        f.Shop.Give(stack, false);

        Assert.Equal(1, single.Bought);
        Assert.Equal(0, f.Shop.GetBIValue(10, false));
        Assert.True(f.Shop.BoughtAlredy(single));
        // Two gifts of a 30-unit stack, with the hook called once for each gift and not once per
        // unit.
        Assert.Equal(60, f.Shop.GetBIValue(11, false));
        Assert.Equal(2, stack.Bought);
    }

    [Fact]
    public void MoneyExactlyAtTheSalePrice_Buys_LeavingNothing_AndTheCountsAreSavedAtOnce()
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 1000));
        // 1000 less 30 percent is 700, exactly the money set below.
        SalesManager.currentSales[10] = 30;
        PlayerInfoManager.Money = 700;

        // A discount of 0 lets today's sale apply.
        f.Shop.Buy(f.Item(10), 0);

        Assert.Equal(0, PlayerInfoManager.Money);
        Assert.Equal(-700, PlayerInfoManager.TotalSpentMoney);
        Assert.True(f.Shop.BoughtAlredy(10));
        // Read from the profile without a restart, so the purchase itself must have saved both
        // arrays.
        Assert.Equal([10], BaseProfile.ResolveArray<int>(ShopManager.BIKeysArrayName)!);
        Assert.Equal([1], BaseProfile.ResolveArray<int>(ShopManager.BIValuesArrayName)!);
    }

    [Fact]
    public void AnExplicitDiscount_OverridesTodaysSale_InGemsToo()
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100, gems: true));
        PlayerInfoManager.Gems = 80;

        // The given 20 percent makes the price 80 gems although the item has no sale today.
        f.Shop.Buy(f.Item(10), 20);

        Assert.Equal(0, PlayerInfoManager.Gems);
        Assert.Equal(-80, PlayerInfoManager.TotalSpentGems);
        Assert.Equal(1, f.Shop.GetBIValue(10, true));
        // A gem item must not leave an entry in the coin store.
        Assert.False(ShopManager.BoughtItemsCoins.ContainsKey(10));
    }

    [Fact]
    public void ShortOfGems_NothingIsChargedOrGiven_AndTheGemsPanelOpens()
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100, gems: true));
        f.Shop.BuyGemsPanel = new Overcity.Engine.Scene.SceneObject("Gems");
        // Closed at first, so the check below can only pass if the failed purchase opens it.
        f.Shop.BuyGemsPanel.SetActive(false);
        PlayerInfoManager.Gems = 99;

        f.Shop.Buy(f.Item(10), 0);

        Assert.Equal(99, PlayerInfoManager.Gems);
        Assert.False(f.Shop.BoughtAlredy(10));
        Assert.True(f.Shop.BuyGemsPanel.ActiveSelf);
    }

    [Fact]
    public void BuyingNothing_LogsTheFailure()
    {
        StartWith(_ => { });

        // A null item is reported in the log instead of throwing.
        f.Shop.Buy(null, 0);

        Assert.Contains("ShopManager: Buy fail!", f.Log.At(LogLevel.Error));
    }

    [Fact]
    public void TheStore_ComesBackAfterARestart_AndAClearedKeyArrayLoadsEmpty()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100);
            ShopFixture.Sell<GameItem>(goods, 11, 5, gems: true, set: i => i.ShopVariables.MaxAmount = 0);
        });
        f.Shop.Give(f.Item(10), false);
        // The false argument does not choose the store: item 11 has a gem price and its two units
        // are found in the gem store below.
        f.Shop.Give(f.Item(11), false);
        f.Shop.Give(f.Item(11), false);

        f.Start();
        Assert.Equal((1, 2), (f.Shop.GetBIValue(10, false), f.Shop.GetBIValue(11, true)));

        // The keys are cleared while the value array can still be read from the profile, as the
        // last check shows. Loading must then give empty stores rather than pair the values with
        // missing keys.
        ShopManager.ClearBI(false);
        f.Start();
        Assert.Empty(ShopManager.BoughtItemsCoins);
        Assert.Empty(ShopManager.BoughtItemsGems);
        Assert.NotNull(BaseProfile.ResolveArray<int>(ShopManager.BIValuesArrayName));
    }

    [Fact]
    public void AFreeItem_IsTakenBySelectingIt_Once()
    {
        // A price of 0 makes the item free, so selecting its tile is enough to take it.
        StartWith(goods => ShopFixture.Sell<CountingItem>(goods, 10, 0));
        f.Shop.GetShopItem(10, out var tile, out var category);

        f.Shop.SelectItem(tile!);
        // The item is owned by now, so the second selection gives nothing and the hook count stays
        // at 1.
        f.Shop.SelectItem(tile!);

        Assert.Equal(ItemsTypes.Weapon, category!.ItemsType);
        Assert.Equal(1, ((CountingItem)f.Item(10)).Bought);
        Assert.Equal(1, f.Shop.GetBIValue(10, false));
    }

    [Fact]
    public void ABoughtVipItem_RaisesTheVipLevel_AndABoughtMoneyBonusPays()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItemBonus>(goods, 10, 20, gems: true, set: i =>
            {
                i.Type = ItemsTypes.Bonus;
                // The level becomes the item's bonus value, not one more than before.
                i.BonusValue = 2;
                i.ShopVariables.InstantEquip = true;
            });
            ShopFixture.Sell<GameItemBonus>(goods, 11, 5, gems: true, set: i =>
            {
                i.Type = ItemsTypes.Money;
                i.BonusType = BonusTypes.Money;
                i.BonusValue = 1000;
                i.ShopVariables.InstantEquip = true;
                // Without a ceiling the money bonus can be bought twice. The gems come out even:
                // 20 + 5 + 5 = 30.
                i.ShopVariables.MaxAmount = 0;
            });
        });
        PlayerInfoManager.Gems = 30;

        f.Shop.Buy(f.Item(10), 0);
        f.Shop.Buy(f.Item(11), 0);
        f.Shop.Buy(f.Item(11), 0);

        Assert.Equal(2, PlayerInfoManager.VipLevel);
        Assert.Equal(2000, PlayerInfoManager.Money);
        Assert.Equal(0, PlayerInfoManager.Gems);
    }

    [Fact]
    public void TheQueries_FindTilesByLevelAndVip_AndAmmunitionByItsType()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100, set: i => i.ShopVariables.playerLvl = 4);
            ShopFixture.Sell<GameItem>(goods, 11, 100, set: i => i.ShopVariables.VipLvl = 3);
            ShopFixture.Sell<GameItemAmmo>(goods, 12, 100, set: i => i.AmmoType = AmmoTypes.cal12);
        });
        var byLevel = new List<ShopItem>();
        var byVip = new List<ShopItem>();

        f.Shop.GetShopItemsByLevel(ref byLevel, 4);
        // No tile asks for level 9. The tile found by the first call must remain, so the query
        // adds to the list without clearing it.
        f.Shop.GetShopItemsByLevel(ref byLevel, 9);
        f.Shop.GetShopItemsByVip(ref byVip, 3);

        Assert.Equal([10], byLevel.Select(t => t.GameItem!.ID));
        Assert.Equal([11], byVip.Select(t => t.GameItem!.ID));
        Assert.Equal(12, f.Shop.GetShopItemByType<GameItemAmmo>(ItemsTypes.Weapon, [AmmoTypes.cal12])?.ID);
        // Item 12 has the right ammunition but is listed as a weapon, so both the item type and
        // the ammunition type must match.
        Assert.Null(f.Shop.GetShopItemByType<GameItemAmmo>(ItemsTypes.PatronContainer, [AmmoTypes.cal12]));
    }

    [Fact]
    public void TappingOneOutfitTileAgainAndAgain_SwitchesBetweenTheItemAndTheCurrentLook()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100);
            ShopFixture.Sell<GameItemClothes>(goods, 11, 100);
        });
        f.Shop.GetShopItem(10, out var other, out _);
        f.Shop.GetShopItem(11, out var clothes, out _);
        var shown = new List<bool>();

        // Another tile is selected first, so the first tap on the outfit is a change of tile and
        // not a repeat.
        f.Shop.SelectItem(other!);
        for (int tap = 0; tap < 3; tap++)
        {
            f.Shop.SelectItem(clothes!);
            shown.Add(f.Shop.PreviewShowsOrigin);
        }

        // The first tap shows the outfit, the second goes back to the current look, the third
        // shows the outfit again.
        Assert.Equal([false, true, false], shown);
        // The tile stays activated whichever look is previewed; selecting it deactivated the other
        // one.
        Assert.True(clothes!.Activated);
        Assert.False(other!.Activated);
    }
}
