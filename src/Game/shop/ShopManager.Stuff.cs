using Game.Items;

namespace Game.Shop;

public partial class ShopManager
{
    /// <summary>
    /// Registers the screen's categories and tiles, in child order: each category under its kind, kinds in the
    /// order their first category appears. Tiles added later are not registered.
    /// </summary>
    public void FillShopStuffDictionary()
    {
        ShopStuff.Clear();
        if (Links.Categories is not { } categories)
        {
            return;
        }
        var root = categories.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (root.GetChild(i).SceneObject.GetComponent<ShopCategory>() is not { } category)
            {
                continue;
            }
            var kind = category.ItemsType;
            if (!ShopStuff.TryGetValue(kind, out var byCategory))
            {
                byCategory = [];
                ShopStuff.Add(kind, byCategory);
            }
            if (!byCategory.TryGetValue(category, out var tiles))
            {
                tiles = [];
                byCategory.Add(category, tiles);
            }
            if (category.Content is not { } content)
            {
                continue;
            }
            for (int j = 0; j < content.ChildCount; j++)
            {
                if (content.GetChild(j).SceneObject.GetComponent<ShopItem>() is { } tile)
                {
                    tiles.Add(tile);
                }
            }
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
