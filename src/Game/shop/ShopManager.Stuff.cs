using Game.Items;

namespace Game.Shop;

public partial class ShopManager
{
    /// <summary>
    /// Registers the shop's categories and tiles from the catalogue tree: each division heads a category of its
    /// kind, and the items below it that the shop lists become its tiles, in tree order.
    /// </summary>
    public void FillShopStuffDictionary()
    {
        ShopStuff.Clear();
        if (ItemsManager.Instance is not { } catalogue)
        {
            return;
        }
        var root = SceneObject.Transform.Find("ShopStuff")?.SceneObject ?? SceneObject.CreateChild("ShopStuff");
        foreach (var division in catalogue.Items.Values)
        {
            if (!division.ShopVariables.isDivision || division.ShopVariables.HideInShop)
            {
                continue;
            }
            var category = root.CreateChild(division.Name).AddComponent<ShopCategory>();
            category.Division = division;
            category.ItemsType = division.Type;
            var tiles = new List<ShopItem>();
            foreach (var item in catalogue.Items.Values)
            {
                if (item.ShopVariables.isDivision || item.ShopVariables.HideInShop || item.Transform.Parent != division.Transform)
                {
                    continue;
                }
                var tile = category.SceneObject.CreateChild(item.Name).AddComponent<ShopItem>();
                tile.GameItem = item;
                tiles.Add(tile);
            }
            if (!ShopStuff.TryGetValue(division.Type, out var byCategory))
            {
                byCategory = [];
                ShopStuff.Add(division.Type, byCategory);
            }
            byCategory[category] = tiles;
        }
    }

    /// <summary>Every category of every kind, kinds in the order registered.</summary>
    public List<ShopCategory> GetShopCategores()
    {
        var list = new List<ShopCategory>();
        foreach (var byCategory in ShopStuff.Values)
        {
            list.AddRange(byCategory.Keys);
        }
        return list;
    }

    /// <summary>The tile and category of the item with <paramref name="id"/>; false when the shop lists none.</summary>
    public bool GetShopItem(int id, out ShopItem? item, out ShopCategory? category)
    {
        item = null;
        category = null;
        foreach (var byCategory in ShopStuff.Values)
        {
            foreach (var (c, tiles) in byCategory)
            {
                foreach (var tile in tiles)
                {
                    if (tile.GameItem?.ID == id)
                    {
                        item = tile;
                        category = c;
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>Appends the tiles whose item needs exactly VIP level <paramref name="vipLevel"/>.</summary>
    public void GetShopItemsByVip(ref List<ShopItem> items, int vipLevel)
    {
        foreach (var byCategory in ShopStuff.Values)
        {
            foreach (var tiles in byCategory.Values)
            {
                foreach (var tile in tiles)
                {
                    if (tile.GameItem?.ShopVariables.VipLvl == vipLevel)
                    {
                        items.Add(tile);
                    }
                }
            }
        }
    }

    /// <summary>Appends the tiles whose item needs exactly player level <paramref name="playerLvl"/>.</summary>
    public void GetShopItemsByLevel(ref List<ShopItem> items, int playerLvl)
    {
        foreach (var byCategory in ShopStuff.Values)
        {
            foreach (var tiles in byCategory.Values)
            {
                foreach (var tile in tiles)
                {
                    if (tile.GameItem?.ShopVariables.playerLvl == playerLvl)
                    {
                        items.Add(tile);
                    }
                }
            }
        }
    }

    public T? GetShopItemByType<T>(ItemsTypes itemType, object?[] parametrs) where T : GameItem =>
        GetShopItemByType<T>(itemType, parametrs, out _, out _);

    /// <summary>
    /// The first item of type <typeparamref name="T"/> in the categories of <paramref name="itemType"/> that matches
    /// the parameters, with its category and tile; null for all three when none does or the kind has no category.
    /// </summary>
    public T? GetShopItemByType<T>(ItemsTypes itemType, object?[] parametrs, out ShopCategory? category, out ShopItem? item)
        where T : GameItem
    {
        category = null;
        item = null;
        if (!ShopStuff.TryGetValue(itemType, out var byCategory))
        {
            return null;
        }
        foreach (var (c, tiles) in byCategory)
        {
            foreach (var tile in tiles)
            {
                if (tile.GameItem is T found && found.SameParametrWithOther(parametrs))
                {
                    category = c;
                    item = tile;
                    return found;
                }
            }
        }
        return null;
    }
}
