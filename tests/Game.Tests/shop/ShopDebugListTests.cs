/*
 * Checks the text rows of the shop's debug list against prices, today's sales and units held. The
 * list is added to the running shop, opened, and read again after a gift to see that it follows
 * the change.
 */
using Game.Items;
using Game.Shop;

namespace Overcity.Game.Tests.Shop;

public sealed class ShopDebugListTests : IDisposable
{
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheList_ShowsTodaysPriceBadgeAndUnitsHeld_AndFollowsAGift()
    {
        f.Items = goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 1000);
            ShopFixture.Sell<GameItem>(goods, 11, 30, gems: true, set: i =>
            {
                // A maximum of 0 means no ceiling, and one gift adds a stack of 5 units.
                i.ShopVariables.MaxAmount = 0;
                i.ShopVariables.PerStackAmount = 5;
            });
        };
        f.Start();
        SalesManager.currentSales[10] = 20;
        var list = f.Shop.AddComponent<ShopDebugList>();

        list.SetOpen(true);
        // 1000 less 20 percent is 800, with the list price in brackets. Units are left out while
        // none are held.
        Assert.Equal(["Item10  800 (1000) -20%", "Item11  30 gems"], list.Rows);

        f.Shop.Give(f.Item(11), false);
        // The rows are read after a frame, which gives the list its chance to refresh.
        f.Engine.Frames(1);

        Assert.Equal("Item11  30 gems  x5", list.Rows[1]);
    }
}
