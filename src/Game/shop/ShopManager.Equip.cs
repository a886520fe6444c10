using Game.Items;

namespace Game.Shop;

public partial class ShopManager
{
    // Items are applied to the hero in one place, by kind, so that a purchase, a gift and the equip button treat
    // an outfit, a bonus, a pack or ammunition exactly as the rest of the game does.
    private void ApplyItem(GameItem? item, bool equipOnly)
    {
        if (StuffManager.Instance is { } stuff)
        {
            stuff.EquipItem(item, equipOnly);
        }
        else if (item is not null)
        {
            Engine.Log.Warning("ShopManager: no stuff manager to apply " + item.Name + ".");
        }
    }
}
