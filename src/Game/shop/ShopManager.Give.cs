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

    /// <summary>Whether the player owns the catalogue item with this ID; false for an ID the catalogue lacks.</summary>
    public bool BoughtAlredy(int gameItemID) => ItemsManager.Instance?.GetItem(gameItemID) is { } item && BoughtAlredy(item);

    /// <summary>
    /// Gives <paramref name="item"/> without payment: one stack more in its currency's store (an owned single
    /// item is left alone), saved, applied at once when it applies itself or can be applied without asking, and
    /// then its own purchase hook runs. <paramref name="onBuy"/> tells a purchase from a gift.
    /// </summary>
    public void Give(GameItem item, bool onBuy)
    {
        var shop = item.ShopVariables;
        var map = Map(shop.gemPrice);
        if (map.TryGetValue(item.ID, out int count))
        {
            if (shop.MaxAmount == 1)
            {
                return;
            }
            map[item.ID] = (int)Math.Clamp((long)count + shop.PerStackAmount, int.MinValue, int.MaxValue);
        }
        else
        {
            map[item.ID] = shop.PerStackAmount;
        }
        // Saved before the item's own hooks run: until the shop is set up they read the counts back from the save.
        SavePlayerInfo();
        if (shop.InstantEquip || StuffManager.CanEquipInstantly(item, onBuy))
        {
            Equip(item, true);
        }
        item.OnBuy();
        UpdateInfo();
    }
}
