/*
 * Checks how the daily sales are drawn, kept and shown. A draw picks distinct eligible items and a
 * percentage for each, keeps them in a static dictionary and saves them with the moment of the
 * draw. Starting the fixture again acts as a restart on the same save and clock, so tests move the
 * clock between starts to tell a reload from a new draw. Different seeds make an unwanted new draw
 * visible.
 */
using Game.Core;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Shop;

public sealed class SalesManagerTests : IDisposable
{
    private readonly ShopFixture f = new() { SalesCount = 2 };

    /// <summary>
    /// Only sets the catalogue; each test starts the run itself, so it can first change the seed,
    /// the clock or the save.
    /// </summary>
    public SalesManagerTests() => f.Items = Goods;

    public void Dispose() => f.Dispose();

    // Eight items on sale; the heading (the first entry) and the items 20 to 23 never are.
    private static void Goods(SceneObject goods)
    {
        // Ids 10 to 17, priced from 1000 to 1700.
        for (int id = 10; id < 18; id++)
        {
            ShopFixture.Sell<GameItem>(goods, id, 100 * id);
        }
        // One item for each ground of exclusion: hidden in the shop, free of charge, or a division
        // heading.
        ShopFixture.Sell<GameItem>(goods, 20, 500, set: i => i.ShopVariables.HideInShop = true);
        ShopFixture.Sell<GameItem>(goods, 21, 0);
        ShopFixture.Sell<GameItem>(goods, 22, 500, set: i => i.ShopVariables.isDivision = true);
    }

    /// <summary>
    /// A copy, because the dictionary is static and a later start can change it; comparing the live
    /// one with itself would prove nothing.
    /// </summary>
    private static Dictionary<int, int> Today => new(SalesManager.currentSales);

    [Fact]
    public void TheFirstStart_DrawsTwoSales_AndARestartTheSameDayShowsTheSame()
    {
        f.Start(seed: 1);
        var drawn = Today;

        // From noon to 23:00 local time, still the same day.
        f.Clock.Advance(TimeSpan.FromHours(11));
        f.Start(seed: 99);

        Assert.Equal(2, drawn.Count);
        Assert.All(drawn.Values, p => Assert.Contains(p, new[] { 10, 20, 30 }));
        Assert.Equal(drawn, Today);
        Assert.True(BaseProfile.HasKey(SalesManager.currentSalesKey));
        Assert.True(BaseProfile.HasKey(SalesManager.lastSalesUpdateKey));
    }

    [Fact]
    public void TheNextLocalDay_DrawsAgain_LeavingOutWhatWasBoughtMeanwhile()
    {
        f.Start();
        var yesterday = Today;
        foreach (var id in yesterday.Keys)
        {
            // Owned items are not eligible, so yesterday's two cannot be drawn again and six
            // others remain.
            f.Shop.Give(f.Item(id), false);
        }
        long drawnOn = BaseProfile.ResolveValue(SalesManager.lastSalesUpdateKey, 0L);

        // 21:00 UTC is already the next day three hours east.
        f.Clock.UtcNow = new DateTime(2026, 12, 30, 21, 0, 0, DateTimeKind.Utc);
        f.Start();

        Assert.Equal(2, Today.Count);
        Assert.Empty(Today.Keys.Intersect(yesterday.Keys));
        // The saved moment is a UTC file time. Here the time of the draw is also local midnight,
        // so the two give the same number.
        long midnight = new DateTime(2026, 12, 30, 21, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
        Assert.Equal(midnight, BaseProfile.ResolveValue(SalesManager.lastSalesUpdateKey, 0L));
        Assert.NotEqual(drawnOn, midnight);
    }

    [Fact]
    public void AClockSetBack_DrawsNothingNew()
    {
        f.Start();
        var drawn = Today;

        // The calendar day differs, but it lies before the last draw, so the saved sales stay.
        f.Clock.Advance(TimeSpan.FromDays(-3));
        f.Start(seed: 7);

        Assert.Equal(drawn, Today);
    }

    /// <summary>
    /// Of the four items only 12 is eligible, so a count of 3 must yield a single sale whatever the
    /// seed. It is the last entry, which a draw with too short a range would miss.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void OnlyEligibleItems_GetASale_EachOnce_TheLastEntryIncluded(int seed)
    {
        f.SalesCount = 3;
        f.Items = goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100);
            ShopFixture.Sell<GameItem>(goods, 20, 500, set: i => i.ShopVariables.HideInShop = true);
            ShopFixture.Sell<GameItem>(goods, 21, 0);
            ShopFixture.Sell<GameItem>(goods, 12, 300);
        };
        // The first item is owned before the day's draw.
        f.Store.SetString(BaseProfile.SerializationPrefix + ShopManager.BIKeysArrayName + "Length", "1");
        f.Store.SetString(BaseProfile.SerializationPrefix + ShopManager.BIKeysArrayName + "0", "10");
        f.Store.SetString(BaseProfile.SerializationPrefix + ShopManager.BIValuesArrayName + "Length", "1");
        f.Store.SetString(BaseProfile.SerializationPrefix + ShopManager.BIValuesArrayName + "0", "1");

        f.Start(seed);

        Assert.True(f.Shop.BoughtAlredy(10));
        Assert.Equal([12], Today.Keys);
    }

    [Fact]
    public void TheBadge_NamesTenTwentyAndThirtyPercent_AndNoOther()
    {
        f.Start();
        SalesManager.currentSales.Clear();
        SalesManager.currentSales[10] = 20;
        SalesManager.currentSales[11] = 15;

        // 20 percent takes the second text. 15 percent still counts as a sale but has no text, and
        // an item without a sale gives 0 and an empty text.
        Assert.Equal((20, f.Sales.SalesText[1]), (f.Sales.GetSale(10, out string twenty), twenty));
        Assert.Equal((15, ""), (f.Sales.GetSale(11, out string other), other));
        Assert.Equal((0, ""), (f.Sales.GetSale(12, out string none), none));
        Assert.Equal(15f, SalesManager.GetSale(11));
    }

    [Fact]
    public void WithOnePercentToChooseFrom_EverySaleTakesIt()
    {
        f.Start();
        // Without the saved moment the next Init draws again, although the run has already drawn
        // for this day.
        BaseProfile.ClearValue(SalesManager.lastSalesUpdateKey);
        var sales = f.Shop.SceneObject.CreateChild("Other").AddComponent<SalesManager>();
        sales.SalesValues = [15];
        sales.SalesCount = 4;

        sales.Init();

        // The dictionary is static, so the second manager's draw is seen here: four of the eight
        // eligible items.
        Assert.Equal(4, Today.Count);
        Assert.All(Today.Values, p => Assert.Equal(15, p));
    }
}
