using Game.Items;
using Overcity.Engine.Scene;

namespace Game.Shop;

/// <summary>One item of the shop: its catalogue entry and whether it is the highlighted selection.</summary>
public class ShopItem : Behaviour
{
    public GameItem? GameItem;

    public bool Activated { get; private set; }

    /// <summary>Highlights the tile as the selection, or clears the highlight.</summary>
    public virtual void SetActivate(bool value) => Activated = value;
}

/// <summary>A category of the shop: the catalogue's division entry that heads it and the kind of its items.</summary>
public class ShopCategory : Behaviour
{
    public GameItem? Division;
    public ItemsTypes ItemsType = ItemsTypes.None;
}

/// <summary>A slot-choice dialog of the shop, listing the item kinds it serves.</summary>
public class ShopDialogPanel : Behaviour
{
    public ItemsTypes[] DialogPanelTypes = [];

    /// <summary>The item the dialog shows.</summary>
    public GameItem? CurrentItem { get; protected set; }

    /// <summary>Shows the dialog for <paramref name="item"/>.</summary>
    public virtual void UpdatePanel(GameItem? item) => CurrentItem = item;
}
