using System.Numerics;
using Game.Core;
using Game.Items;
using Game.UI;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Shop;

/// <summary>The sprites, colours and equip captions the shop screen draws with.</summary>
public sealed class ShopIcons
{
    public Sprite? Money;
    public PaletteColor? MoneyColor;
    public Sprite? Gems;
    public PaletteColor? GemColor;

    /// <summary>Localization keys of the equip button's two captions.</summary>
    public string Equip = "EQUIP";
    public string Unequip = "UNEQUIP";

    /// <summary>A weapon slot that must be bought first.</summary>
    public Sprite? LockedSlotSprite;
    public PaletteColor? AvailablePriceColor;
    public PaletteColor? NotAvailablePriceColor;
}

public partial class ShopManager
{
    public ShopIcons Icons = new();

    /// <summary>What the screen is generated from: a category button, a category's tile container, an item tile.</summary>
    public Template? BlankCategory;
    public Template? BlankContainer;
    public Template? BlankElement;

    /// <summary>The shop screen has opened: listeners (the running power-ups, the preview room) hear it first.</summary>
    public void Enable()
    {
        ShopOpeningEvent?.Invoke();
        if (GetFirstCategory() is { } first)
        {
            ChangeCategory(first);
        }
    }

    /// <summary>The shop screen has closed.</summary>
    public void Disable() => ShopCloseningEvent?.Invoke();

    /// <summary>Hides the shown category's tiles and shows the new one's; the highlight follows.</summary>
    public void ChangeCategory(ShopCategory category)
    {
        if (ActiveCategory is { } active)
        {
            active.Container?.SetActive(false);
            active.SetActivate(false);
        }
        category.Container?.SetActive(true);
        ActiveCategory = category;
        category.SetActivate(true);
    }

    /// <summary>The first category button on a shown object of the category list, depth first.</summary>
    public ShopCategory? GetFirstCategory() => Links.Categories?.GetComponentInChildren<ShopCategory>();

    /// <summary>The first tile of the category.</summary>
    public static ShopItem? GetFirstItemInCategory(ShopCategory category) => category.Container?.GetComponentInChildren<ShopItem>(true);

    /// <summary>Shows the category of the first item of kind <paramref name="itemsTypes"/> and selects its tile.</summary>
    public void JumpToCategory<T>(ItemsTypes itemsTypes) where T : GameItem
    {
        GetShopItemByType<T>(itemsTypes, [], out var category, out var tile);
        if (tile is null)
        {
            // An item listed under a category of another kind (body armour beside the health kits) is found there.
            foreach (var byCategory in ShopStuff.Values)
            {
                foreach (var (c, tiles) in byCategory)
                {
                    tile ??= tiles.Find(t => t.GameItem is T && t.GameItem.Type == itemsTypes);
                    category = tile is not null && category is null ? c : category;
                }
            }
        }
        // A kind the screen does not list at all leaves the screen as it is.
        if (category is null || tile is null)
        {
            return;
        }
        ChangeCategory(category);
        SelectItem(tile);
    }

    /// <summary>The tile of the item with <paramref name="id"/>, for anything that points at a tile; null when not listed.</summary>
    public ShopItem? GetTile(int id) => GetShopItem(id, out var tile, out _) ? tile : null;

    /// <summary>Fills a buy button for the tile's item, or hides it when the item cannot be bought now.</summary>
    public void ManageBuyButton(BuyButtonView? buyButton, ShopItem? shopItem)
    {
        if (buyButton is null || shopItem?.GameItem is not { } item)
        {
            return;
        }
        bool available = ItemAvailableForBuy(item);
        bool affordable = EnoughMoneyToBuyItem(item);
        if (!available)
        {
            buyButton.SceneObject.SetActive(false);
            return;
        }
        buyButton.SceneObject.SetActive(true);
        int stack = item.ShopVariables.PerStackAmount;
        buyButton.SetActiveStack(stack > 1);
        buyButton.SetStack("+" + StringsUtility.FormatNumber(stack));
        buyButton.SetIcon(item.ShopVariables.ItemIcon);
        buyButton.SetPrice(StringsUtility.FormatNumber(SalePrice(item)));
        var priceColor = affordable ? Icons.AvailablePriceColor : Icons.NotAvailablePriceColor;
        if (priceColor is not null)
        {
            buyButton.SetPriceColor(priceColor.Color);
        }
        bool gems = item.ShopVariables.gemPrice;
        buyButton.SetCurrencyIcon(gems ? Icons.Gems : Icons.Money);
        if ((gems ? Icons.GemColor : Icons.MoneyColor) is { } currencyColor)
        {
            buyButton.SetCurrencyColor(currencyColor.Color);
        }
    }

    /// <summary>The equip button reads "unequip" for an equipped item and is shown exactly when it can be used.</summary>
    public void ManageEquipButton(bool interactable, bool alreadyEquiped)
    {
        if (Links.EquipButtonLabel is { } label)
        {
            string key = alreadyEquiped ? Icons.Unequip : Icons.Equip;
            var localization = LocalizationManager.Instance;
            label.Value = localization?.Translate(key) ?? key;
            if (localization is not null)
            {
                label.Font = localization.GetFontForCurrentLanguage();
            }
        }
        Links.EquipButton?.SetActive(interactable);
    }

    /// <summary>
    /// Builds the category buttons and the tiles from the catalogue: each shown heading becomes a category,
    /// and every shown item on it or below it, in tree order, one of its tiles.
    /// </summary>
    public void GenerateUI()
    {
        ClearCategories();
        ClearElements();
        if (ItemsManager.Instance is not { } catalogue)
        {
            return;
        }
        catalogue.Init();
        var below = new List<GameItem>();
        foreach (var item in catalogue.Items.Values)
        {
            if (!item.ShopVariables.isDivision || item.ShopVariables.HideInShop)
            {
                continue;
            }
            var category = CreateShopCategory(item);
            below.Clear();
            item.SceneObject.GetComponentsInChildren(below, true);
            foreach (var child in below)
            {
                if (!child.ShopVariables.isDivision && !child.ShopVariables.HideInShop && category.Container is { } container)
                {
                    CreateShopItem(child, container);
                }
            }
        }
        Engine.Log.Info("Shop UI is generated");
    }

    public void ClearCategories() => ClearPlaceholder(Links.Categories?.Transform);

    public void ClearElements() => ClearPlaceholder(Links.Elements?.Transform);

    /// <summary>A category button under the category list and its tile container under the elements.</summary>
    public ShopCategory CreateShopCategory(GameItem item)
    {
        if (Links.Categories is null || Links.Elements is null)
        {
            // Without a screen the tiles still exist for the queries, under a holder that is never shown.
            var holder = SceneObject.Transform.Find("ShopStuff")?.SceneObject ?? SceneObject.CreateChild("ShopStuff");
            holder.SetActive(false);
            Links.Categories ??= holder.CreateChild("Categories");
            Links.Elements ??= holder.CreateChild("Elements");
        }
        string name = item.SceneObject.Name;
        var button = BlankCategory is not null ? Engine.Instantiate(BlankCategory, Links.Categories.Transform) : Links.Categories.CreateChild(name);
        var container = BlankContainer is not null ? Engine.Instantiate(BlankContainer, Links.Elements.Transform) : PlainContainer(Links.Elements);
        button.Name = name;
        container.Name = name;
        button.Transform.LocalScale = Vector3.One;
        container.Transform.LocalScale = Vector3.One;
        // The container fills the elements' area whatever size its template had.
        FixPanelRect(container.Transform);
        var category = button.GetComponent<ShopCategory>() ?? button.AddComponent<ShopCategory>();
        category.Container = container;
        category.Setup(item);
        return category;
    }

    /// <summary>An item tile under the container's "Viewport/Content".</summary>
    public ShopItem CreateShopItem(GameItem item, SceneObject container)
    {
        var content = container.Transform.Find("Viewport/Content") ?? container.Transform;
        string name = item.SceneObject.Name;
        var element = BlankElement is not null ? Engine.Instantiate(BlankElement, content) : content.SceneObject.CreateChild(name);
        element.Name = name;
        element.Transform.LocalScale = Vector3.One;
        var tile = element.GetComponent<ShopItem>() ?? element.AddComponent<ShopItem>();
        tile.SetActivate(false);
        tile.Setup(item);
        return tile;
    }

    private static SceneObject PlainContainer(SceneObject elements)
    {
        var container = elements.CreateChild("Container");
        container.CreateChild("Viewport").CreateChild("Content");
        return container;
    }

    /// <summary>Destroys every child of the placeholder at once; a missing placeholder does nothing.</summary>
    public void ClearPlaceholder(Transform? placeholder)
    {
        if (placeholder is null)
        {
            return;
        }
        for (int i = placeholder.ChildCount - 1; i >= 0; i--)
        {
            Engine.DestroyImmediate(placeholder.GetChild(i).SceneObject);
        }
    }

    /// <summary>Makes a rectangle fill its parent; any other transform is left alone.</summary>
    public static void FixPanelRect(Transform targetTransform)
    {
        if (targetTransform is not RectTransform rect)
        {
            return;
        }
        rect.LocalScale = Vector3.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>The topmost ancestor.</summary>
    public static Transform getProtoParent(Transform transform)
    {
        var t = transform;
        while (t.Parent is { } parent)
        {
            t = parent;
        }
        return t;
    }

    public void ApplyTemplate(SceneObject template)
    {
    }
}
