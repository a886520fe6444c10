namespace Game.Items;

/// <summary>How an item is sold.</summary>
public sealed class ShopVariables
{
    public int price;

    /// <summary>True when the item is bought with gems; also selects the item's record in the bought-item store.</summary>
    public bool gemPrice;
}

/// <summary>An entry of the item catalogue.</summary>
public partial class GameItem
{
    public int ID;
    public string Name = string.Empty;
    public ShopVariables ShopVariables = new();
}
