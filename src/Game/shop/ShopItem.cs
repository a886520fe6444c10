using Game.Items;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.Shop;

/// <summary>A button of the shop screen standing for one catalogue item: a category heading or an item tile.</summary>
public class ShopElement : Behaviour
{
    public GameItem? GameItem;

    /// <summary>The background and the icon, each with a highlighted and a plain look.</summary>
    public ActivableImageComponent? back;
    public ActivableImageComponent? icon;

    /// <summary>Whether the element is highlighted.</summary>
    public bool Activated { get; private set; }

    public virtual void OnClick()
    {
    }

    /// <summary>Takes the item, drops the highlight and shows the item's icon.</summary>
    public virtual void Setup(GameItem item)
    {
        GameItem = item;
        if (icon is not null)
        {
            // The icon's plain look is the item's own picture, so a look change never blanks it.
            icon.Sprite = item.ShopVariables.ItemIcon;
            icon.Transitor.defaultSprite = item.ShopVariables.ItemIcon;
        }
        SetActivate(false);
    }

    /// <summary>Highlights the element, or clears the highlight; an image already in that look is left alone.</summary>
    public virtual void SetActivate(bool value)
    {
        Activated = value;
        if (back is not null && !back.CheckState(value))
        {
            back.SetState(value);
        }
        if (icon is not null && !icon.CheckState(value))
        {
            icon.SetState(value);
        }
    }
}

/// <summary>A category button of the shop: its heading item and the container of its tiles.</summary>
public class ShopCategory : ShopElement
{
    /// <summary>The object holding the category's tiles, under "Viewport/Content".</summary>
    public SceneObject? Container;

    /// <summary>The catalogue heading the category stands for.</summary>
    public GameItem? Division => GameItem;

    /// <summary>The kind of the category's items.</summary>
    public ItemsTypes ItemsType => GameItem?.Type ?? ItemsTypes.None;

    /// <summary>The object whose children are the tiles.</summary>
    public Transform? Content => Container is { } c && c.Transform.ChildCount > 0 && c.Transform.GetChild(0).ChildCount > 0
        ? c.Transform.GetChild(0).GetChild(0)
        : null;

    public override void OnClick() => ShopManager.Instance?.ChangeCategory(this);

    public override void Setup(GameItem item)
    {
        base.Setup(item);
        Container?.SetActive(false);
    }
}

/// <summary>An item tile of the shop, with the day's sale badge.</summary>
public class ShopItem : ShopElement
{
    public SceneObject? SaleImage;
    public Text? SaleLabel;

    /// <summary>The badge is read once, when the tile is first shown.</summary>
    protected override void Start() => CheckSale();

    public void CheckSale()
    {
        if (GameItem is null || SalesManager.Instance is not { } sales)
        {
            SaleImage?.SetActive(false);
            return;
        }
        int percent = sales.GetSale(GameItem.ID, out string text);
        if (percent >= 1)
        {
            if (SaleLabel is not null)
            {
                SaleLabel.Value = text;
            }
            SaleImage?.SetActive(true);
        }
        else
        {
            SaleImage?.SetActive(false);
        }
    }

    public override void OnClick() => ShopManager.Instance?.SelectItem(this);
}

/// <summary>The translated name of a category or tile and, on a tile, the item's price today.</summary>
public sealed class ShopElementCaption : Behaviour
{
    public Text? NameLabel;
    public Text? PriceLabel;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (GetComponent<ShopElement>()?.GameItem is not { } item)
        {
            return;
        }
        var localization = Game.Core.LocalizationManager.Instance;
        if (NameLabel is not null)
        {
            // Captions are in capitals in every language, whatever case the translation has (a key shared
            // with the upgrade screen's stat names translates in mixed case).
            string key = item.DisplayName.ToUpperInvariant();
            NameLabel.Value = (localization?.Translate(key) ?? key).ToUpperInvariant();
            if (localization is not null)
            {
                NameLabel.Font = localization.GetFontForCurrentLanguage();
            }
        }
        if (PriceLabel is not null)
        {
            PriceLabel.Value = item.ShopVariables.price == 0 ? string.Empty : Game.Core.StringsUtility.FormatNumber(ShopManager.SalePrice(item));
            PriceLabel.Color = item.ShopVariables.gemPrice ? Color.FromHex("#57D6C8") : Color.FromHex("#F2C230");
        }
    }
}
