using Game.Combat;
using Game.Items;

namespace Game.Shop;

public partial class ShopManager
{
    /// <summary>
    /// Whether the item can be applied without asking the player for a slot: outfit items always; a weapon when it
    /// is bought (the slot question comes from the shop's slot dialog); other kinds never.
    /// </summary>
    public static bool CanEquipInstantly(GameItem item, bool onBuy) => item.Type switch
    {
        ItemsTypes.Clothes or ItemsTypes.Accessory => true,
        ItemsTypes.Weapon => onBuy,
        _ => false,
    };

    // Applies an item to the hero by its kind: outfit items on and off, bonuses pay out, packs hand out their
    // contents, ammunition tops up the gun's reserve. Kinds whose slots belong to other screens (weapon and
    // superpower slots, the garage) are applied there.
    private void ApplyItem(GameItem? item, bool equipOnly)
    {
        switch (item)
        {
            case GameItemSkin skin when StuffManager.Instance is { } stuff:
                if (!equipOnly && StuffManager.AlredyEquiped(skin, out _))
                {
                    stuff.UnequipSkin(skin, true, false);
                }
                else
                {
                    stuff.EquipSkin(skin, false);
                }
                stuff.EquipAll();
                break;
            case GameItemBonus bonus:
                PayOut(bonus);
                break;
            case GameItemPack pack:
                foreach (var packed in pack.PackedItems)
                {
                    if (packed is not null)
                    {
                        Give(packed, false);
                    }
                }
                break;
            case GameItemAmmo ammo:
                AmmoManager.Instance?.UpdateAmmo(ammo.AmmoType);
                break;
        }
    }

    private static void PayOut(GameItemBonus bonus)
    {
        switch (bonus.BonusType)
        {
            case BonusTypes.VIP:
                if (PlayerInfoManager.VipLevel < bonus.BonusValue)
                {
                    PlayerInfoManager.VipLevel = bonus.BonusValue;
                }
                break;
            case BonusTypes.Money:
                PlayerInfoManager.Money = (int)Math.Min((long)PlayerInfoManager.Money + bonus.BonusValue, int.MaxValue);
                break;
            case BonusTypes.EXP:
                if (LevelManager.Instance is { } levels)
                {
                    levels.AddExperience(bonus.BonusValue, false);
                }
                else
                {
                    PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Experience, bonus.BonusValue, false);
                }
                break;
        }
    }
}
