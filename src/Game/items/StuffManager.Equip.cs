using Game.Character.CharacterController;
using Game.Character.Superpowers;
using Game.Combat;
using Game.Core;
using Game.Shop;

namespace Game.Items;

/// <summary>
/// Applying items to the hero: one rule per item kind, each followed by the outfit's stat bonuses, the hero's
/// stat refresh and a save of the loadout.
/// </summary>
public sealed partial class StuffManager
{
    private sealed class RunningPowerUps
    {
        public readonly List<GameItemPowerUp> List = [];
    }

    /// <summary>The power-ups running now, in the order they started; they add and remove themselves.</summary>
    public static List<GameItemPowerUp> ActivePowerUps => GameServices.Current.Get<RunningPowerUps>().List;

    private ShopManager? heardShop;

    // The power-ups' time is game time: while the shop is open the player is not playing, so it holds. The shop
    // is looked for on the first step, once the city's services all exist.
    protected override void Start()
    {
        if (ShopManager.Instance is { } shop)
        {
            heardShop = shop;
            shop.ShopOpeningEvent += HoldPowerUps;
            shop.ShopCloseningEvent += ResumePowerUps;
        }
    }

    protected override void OnDestroy()
    {
        if (heardShop is { } shop)
        {
            shop.ShopOpeningEvent -= HoldPowerUps;
            shop.ShopCloseningEvent -= ResumePowerUps;
            heardShop = null;
        }
        ActivePowerUps.Clear();
        base.OnDestroy();
    }

    private void HoldPowerUps() => HoldPowerUps(true);

    private void ResumePowerUps() => HoldPowerUps(false);

    /// <summary>
    /// Holds or releases every power-up of the catalogue, not only the running ones, so that one started while
    /// the shop or the catalogue window is open waits until it closes.
    /// </summary>
    public static void HoldPowerUps(bool hold)
    {
        if (ItemsManager.Instance is not { } catalogue)
        {
            return;
        }
        foreach (var item in catalogue.Items.Values)
        {
            if (item is not GameItemPowerUp powerUp)
            {
                continue;
            }
            if (hold)
            {
                powerUp.Pause();
            }
            else
            {
                powerUp.Continue();
            }
        }
    }

    // The running power-ups count down on the physics step: a catalogue entry is a plain component with no
    // step of its own. Backwards, since a run that ends leaves the list.
    protected override void FixedUpdate()
    {
        var running = ActivePowerUps;
        float step = Engine.Time.FixedDeltaTime;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (i < running.Count)
            {
                running[i].ProceedOnFixedUpdate(step);
            }
        }
    }

    /// <summary>
    /// Applies <paramref name="item"/> by its kind; <paramref name="equipOnly"/> puts on only, never takes off.
    /// A null item only refreshes the stats; anything else ends with the stat refresh and a save of the loadout,
    /// also when the item could not be applied.
    /// </summary>
    public void EquipItem(GameItem? item, bool equipOnly = false)
    {
        if (item is null)
        {
            RefreshStats();
            return;
        }
        switch (item.Type)
        {
            case ItemsTypes.Weapon:
                ProceedWeapon(item, equipOnly);
                break;
            case ItemsTypes.PatronContainer:
                if (Is<GameItemAmmo>(item, "ammo") is { } ammo)
                {
                    AmmoManager.Instance?.UpdateAmmo(ammo.AmmoType);
                }
                break;
            case ItemsTypes.Clothes:
            case ItemsTypes.Accessory:
                ProceedSkin(item, equipOnly);
                break;
            case ItemsTypes.Ability:
                ProceedAbility(item);
                break;
            case ItemsTypes.Pack:
                if (Is<GameItemPack>(item, "ItemPack") is { } pack && ShopManager.Instance is { } shop)
                {
                    foreach (var packed in pack.PackedItems)
                    {
                        if (packed is not null)
                        {
                            shop.Give(packed, false);
                        }
                    }
                }
                break;
            case ItemsTypes.Bonus:
            case ItemsTypes.Money:
                if (Is<GameItemBonus>(item, "bonus") is { } bonus)
                {
                    ApplyBonus(bonus);
                }
                break;
            case ItemsTypes.PowerUp:
                if (Is<GameItemPowerUp>(item, "PowerUp") is { } powerUp)
                {
                    if (powerUp.isActive)
                    {
                        powerUp.Deactivate();
                    }
                    else
                    {
                        powerUp.Activate();
                    }
                }
                break;
            case ItemsTypes.Vehicle:
                // The garage keeps the chosen vehicle; a city without one has nowhere to put it.
                if (Is<GameItemVehicle>(item, "vehicle") is { } vehicle)
                {
                    Game.Vehicle.GarageManager.Instance?.SetVehicle(vehicle);
                }
                break;
            case ItemsTypes.HealthKit:
                _ = Is<GameItemHealth>(item, "health");
                break;
            case ItemsTypes.BodyArmor:
                _ = Is<GameItemBodyArmor>(item, "body armor");
                break;
            default:
                Engine.Log.Error("Unknown item type");
                break;
        }
        RefreshStats();
        PlayerStoreProfile.SaveLoadout();
    }

    private T? Is<T>(GameItem item, string kind) where T : GameItem
    {
        if (item is T typed)
        {
            return typed;
        }
        Engine.Log.Warning("Trying to proceed unknown item as " + kind + ".");
        return null;
    }

    private static void ApplyBonus(GameItemBonus bonus)
    {
        switch (bonus.BonusType)
        {
            case BonusTypes.EXP:
                // Without the level ladder (a scene that has none) the experience is still kept.
                if (LevelManager.Instance is { } levels)
                {
                    levels.AddExperience(bonus.BonusValue, false);
                }
                else
                {
                    PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Experience, bonus.BonusValue, false);
                }
                break;
            case BonusTypes.Money:
                // A balance near the ceiling stays at it rather than wrapping negative.
                PlayerInfoManager.Money = (int)Math.Min((long)PlayerInfoManager.Money + bonus.BonusValue, int.MaxValue);
                break;
            case BonusTypes.VIP:
                if (PlayerInfoManager.VipLevel < bonus.BonusValue)
                {
                    PlayerInfoManager.VipLevel = bonus.BonusValue;
                }
                break;
        }
    }

    private void ProceedSkin(GameItem item, bool equipOnly)
    {
        if (Is<GameItemSkin>(item, "skin") is not { } skin)
        {
            return;
        }
        if (!equipOnly && AlredyEquiped(skin, out _))
        {
            UnequipSkin(skin, true, false);
        }
        else
        {
            EquipSkin(skin, false);
        }
    }

    private void ProceedAbility(GameItem item)
    {
        if (Is<GameItemAbility>(item, "ability") is not { } ability)
        {
            return;
        }
        if (PlayerAbilityManager.IsAbilityAdded(ability))
        {
            UnequipAbility(ability, true);
            return;
        }
        // In the open shop the player picks the slot; elsewhere the power takes the first free slot of its kind,
        // else the first one.
        if (ShopManager.IsOpen && ShopManager.Instance is { } shop)
        {
            shop.OpenDialogPanel(ability);
            return;
        }
        EquipAbility(ability, FreeAbilitySlot(ability));
    }

    private static int FreeAbilitySlot(GameItemAbility ability)
    {
        var slots = ability.IsActive ? PlayerAbilityManager.ActiveAbilities : PlayerAbilityManager.PasiveAbilities;
        int free = Array.IndexOf(slots, null);
        return free < 0 ? 0 : free;
    }

    /// <summary>Puts the power into <paramref name="slotIndex"/> of its kind, then its related outfit on.</summary>
    public void EquipAbility(GameItemAbility? ability, int slotIndex)
    {
        if (ability is null)
        {
            return;
        }
        PlayerAbilityManager.AddAbility(ability, slotIndex);
        foreach (var skin in ability.RelatedSkins)
        {
            EquipSkin(skin, false);
        }
    }

    /// <summary>
    /// Takes the power out of its slot; with <paramref name="withSkin"/> also its related outfit, except the
    /// pieces another slotted power wears too.
    /// </summary>
    public void UnequipAbility(GameItemAbility? ability, bool withSkin)
    {
        if (ability is null)
        {
            return;
        }
        PlayerAbilityManager.RemoveAbility(ability);
        if (!withSkin)
        {
            return;
        }
        foreach (var skin in ability.RelatedSkins)
        {
            if (skin is not null && PlayerAbilityManager.SkinCanBeRemoved(skin, ability))
            {
                UnequipSkin(skin, false, false);
            }
        }
    }

    private static WeaponController? Weapons => PlayerManager.Instance?.DefaultWeaponController;

    private void ProceedWeapon(GameItem item, bool equipOnly)
    {
        if (Is<GameItemWeapon>(item, "weapon") is not { } weapon)
        {
            return;
        }
        if (AlredyEquiped(weapon, out string key))
        {
            if (!equipOnly)
            {
                UnequipWeapon(key);
            }
            return;
        }
        // In the open shop the player picks the slot; elsewhere a weapon goes into a free slot of its type, or nowhere.
        if (!equipOnly && ShopManager.IsOpen && ShopManager.Instance is { } shop)
        {
            shop.OpenDialogPanel(weapon);
            return;
        }
        if (CanEquipInstantly(weapon, false) && Weapons is { } controller && weapon.Weapon is { } template)
        {
            int slot = controller.WeaponSet.GetEmptySlotOfTypeInt(WeaponController.GetTargetSlot(template));
            if (slot != -1 && !AlredyEquiped(weapon, out _))
            {
                controller.EquipWeapon(weapon, slot, false);
            }
        }
    }

    /// <summary>Whether the item can be applied without asking the player for a slot.</summary>
    public static bool CanEquipInstantly(GameItem item, bool onBuy)
    {
        switch (item.Type)
        {
            case ItemsTypes.Weapon:
                if (item is not GameItemWeapon { Weapon: { } template } || PlayerManager.Instance?.WeaponController is not { } controller)
                {
                    return onBuy;
                }
                return controller.WeaponSet.GetEmptySlotOfTypeInt(WeaponController.GetTargetSlot(template)) != -1 || onBuy;
            case ItemsTypes.Clothes:
            case ItemsTypes.Accessory:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Puts the weapon into <paramref name="slotIndex"/>; a weapon already in a slot comes out first, and the
    /// same slot again leaves it out (a toggle). Saved unless <paramref name="equipOnly"/>.
    /// </summary>
    public void EquipWeapon(GameItemWeapon? weaponItem, int slotIndex, bool equipOnly)
    {
        if (weaponItem is null || Weapons is not { } controller)
        {
            return;
        }
        bool proceed = true;
        if (!equipOnly && AlredyEquiped(weaponItem, out string key) && key.StartsWith(Loadout.WeaponsKeyPrefix, StringComparison.Ordinal))
        {
            int occupied = Loadout.WeaponSlotFromKey(key);
            controller.UnEquipWeapon(occupied);
            proceed = occupied != slotIndex;
        }
        if (proceed)
        {
            controller.EquipWeapon(weaponItem, slotIndex, false);
            if (equipOnly)
            {
                return;
            }
            PlayerStoreProfile.SaveLoadout();
        }
    }

    /// <summary>Empties the weapon slot that <paramref name="key"/> names and saves the loadout.</summary>
    public void UnequipWeapon(string key)
    {
        Weapons?.UnEquipWeapon(Loadout.WeaponSlotFromKey(key));
        PlayerStoreProfile.SaveLoadout();
    }

    /// <summary>Whether the default hero's weapon slot at <paramref name="slotIndex"/> holds nothing.</summary>
    public static bool WeaponSlotIsEmpty(int slotIndex) => Weapons?.WeaponSlotIsEmpty(slotIndex) ?? true;

    /// <summary>Whether the item is in use: a power-up running, a power in a slot, anything else in the loadout.</summary>
    public static bool AlredyEquiped(GameItem item) => AlredyEquiped(item, out _);

    /// <summary>
    /// The worn items that <paramref name="item"/> would push off through its further slots: each whose main
    /// slot differs from the item's.
    /// </summary>
    public List<GameItem> GetSkinConflicts(GameItem item)
    {
        var conflicts = new List<GameItem>();
        if (item is not GameItemSkin skin)
        {
            Engine.Log.Warning("Trying to proceed unknown item as skin or accessory.");
            return conflicts;
        }
        for (int i = 1; i < skin.OccupiedSlots.Length; i++)
        {
            if (ItemInSkinSlot(skin.OccupiedSlots[i]) is GameItemSkin worn && worn.OccupiedSlots.Length > 0
                && worn.OccupiedSlots[0] != skin.OccupiedSlots[0])
            {
                conflicts.Add(worn);
            }
        }
        return conflicts;
    }
}
