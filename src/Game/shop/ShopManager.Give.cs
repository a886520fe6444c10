using Game.Items;

namespace Game.Shop;

public partial class ShopManager
{
    /// <summary>Whether the player owns <paramref name="item"/>: it has an entry in its own currency's store.</summary>
    public bool BoughtAlredy(GameItem item)
    {
        var store = Loaded();
        return (item.ShopVariables.gemPrice ? store.BoughtItemsGems : store.BoughtItemsCoins).ContainsKey(item.ID);
    }

    /// <summary>
    /// Gives <paramref name="item"/>: one more unit in its currency's store, saved at once. <paramref name="onBuy"/>
    /// tells a purchase from a gift.
    /// </summary>
    public void Give(GameItem item, bool onBuy)
    {
        _ = onBuy;
        SetBIValue(item.ID, GetBIValue(item.ID, item.ShopVariables.gemPrice) + 1, item.ShopVariables.gemPrice);
    }
}
