using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>One weapon slot of a slot-based holder: what it accepts, what it holds, where the weapon hangs.</summary>
public sealed class WeaponSlot
{
    public WeaponSlotTypes WeaponSlotType = WeaponSlotTypes.None;

    /// <summary>The weapon assigned (on its template's prototype); none for an empty slot.</summary>
    public Weapon? WeaponTemplate;

    /// <summary>The pooled copy of the template, hidden under <see cref="Placeholder"/> until chosen.</summary>
    public Weapon? WeaponInstance;
    public SceneObject? Placeholder;

    /// <summary>When set, the slot is usable only once this item is bought.</summary>
    public GameItem? BuyToUnlock;

    public bool Available => BuyToUnlock is null || ShopManager.Instance?.BoughtAlredy(BuyToUnlock) == true;
}

/// <summary>The weapon slots of a character; while <see cref="Locked"/> none can be chosen, filled or emptied.</summary>
public sealed class WeaponSet
{
    public WeaponSlot[] Slots = [];
    public bool Locked;

    public Weapon? WeaponInSlot(int index) => index >= 0 && index < Slots.Length ? Slots[index].WeaponTemplate : null;

    public bool SlotIsEmpty(int index) => WeaponInSlot(index) is null;

    /// <summary>The first usable empty slot of <paramref name="type"/> or of the universal type; −1 when none.</summary>
    public int GetEmptySlotOfTypeInt(WeaponSlotTypes type)
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            if ((slot.WeaponSlotType == type || slot.WeaponSlotType == WeaponSlotTypes.Universal) && slot.Available && slot.WeaponTemplate is null)
            {
                return i;
            }
        }
        return -1;
    }
}

public partial class WeaponController
{
    /// <summary>The slots of a slot-based holder (the hero).</summary>
    public WeaponSet WeaponSet = new();

    /// <summary>The slot type a weapon of this kind goes into; −1 for a weapon of no kind.</summary>
    public static WeaponSlotTypes GetTargetSlot(Weapon weapon) => weapon.Type switch
    {
        WeaponTypes.None => WeaponSlotTypes.None,
        WeaponTypes.Melee => WeaponSlotTypes.Melee,
        WeaponTypes.Pistol or WeaponTypes.SMG => WeaponSlotTypes.Additional,
        WeaponTypes.Rifle or WeaponTypes.Shotgun => WeaponSlotTypes.Main,
        WeaponTypes.Heavy => WeaponSlotTypes.Heavy,
        _ => WeaponSlotTypes.Universal,
    };

    public bool WeaponSlotIsEmpty(int index) => WeaponSet.SlotIsEmpty(index);

    /// <summary>
    /// Puts the item's weapon into the slot and writes the slot's loadout key (saved unless
    /// <paramref name="temporary"/>); returns the item the slot held before, or −1 for a locked set or a bad index.
    /// </summary>
    public int EquipWeapon(GameItemWeapon weaponItem, int slotIndex, bool temporary)
    {
        if (WeaponSet.Locked || slotIndex < 0 || slotIndex >= WeaponSet.Slots.Length)
        {
            return -1;
        }
        var slot = WeaponSet.Slots[slotIndex];
        if (slot.WeaponInstance is not null && slot.WeaponInstance == currentWeapon)
        {
            ActivateFists();
        }
        var loadout = PlayerStoreProfile.CurrentLoadout;
        string key = Loadout.KeyFromWeaponSlot(slotIndex);
        int previous = loadout.Weapons.GetValueOrDefault(key);
        loadout.Weapons[key] = weaponItem.ID;
        slot.WeaponTemplate = weaponItem.Weapon;
        UpdateWeaponSlotPlaceholder(slotIndex);
        if (slot.WeaponInstance is RangedWeapon gun)
        {
            gun.IsFiniteAmmo = !temporary;
        }
        else if (slot.WeaponInstance is MeleeWeapon)
        {
            UpdatePlayerStats();
        }
        if (!temporary)
        {
            PlayerStoreProfile.SaveLoadout();
        }
        return previous;
    }

    /// <summary>A fresh pooled copy of the slot's template under its placeholder, hidden; the old copy goes back.</summary>
    public void UpdateWeaponSlotPlaceholder(int slotIndex)
    {
        var slot = WeaponSet.Slots[slotIndex];
        ReleaseInstance(slot);
        if (slot.WeaponTemplate is null)
        {
            return;
        }
        var copy = PoolManager.Instance.GetFromPool(slot.WeaponTemplate.SceneObject);
        var parent = slot.Placeholder?.Transform ?? Transform;
        copy.Transform.SetParent(parent, false);
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.SetActive(false);
        slot.WeaponInstance = copy.GetComponent<Weapon>();
        // The switch key goes through the list, so a slotted weapon joins it.
        if (slot.WeaponInstance is not null && !Weapons.Contains(slot.WeaponInstance))
        {
            Weapons.Add(slot.WeaponInstance);
        }
    }

    /// <summary>Empties the slot: the fists in hand when it was the weapon in hand, its loadout key 0, saved.</summary>
    public void UnEquipWeapon(int slotIndex)
    {
        if (WeaponSet.Locked || slotIndex < 0 || slotIndex >= WeaponSet.Slots.Length)
        {
            return;
        }
        var slot = WeaponSet.Slots[slotIndex];
        if (slot.WeaponInstance is not null && slot.WeaponInstance == currentWeapon)
        {
            ActivateFists();
        }
        PlayerStoreProfile.CurrentLoadout.Weapons[Loadout.KeyFromWeaponSlot(slotIndex)] = 0;
        slot.WeaponTemplate = null;
        ReleaseInstance(slot);
        PlayerStoreProfile.SaveLoadout();
    }

    private void ReleaseInstance(WeaponSlot slot)
    {
        if (slot.WeaponInstance is not { } instance)
        {
            return;
        }
        int index = Weapons.IndexOf(instance);
        if (index >= 0)
        {
            Weapons.RemoveAt(index);
            if (currentWeaponIndex >= index && currentWeaponIndex > 0)
            {
                currentWeaponIndex--;
            }
        }
        if (!PoolManager.Instance.ReturnToPool(instance.SceneObject))
        {
            Engine.Destroy(instance.SceneObject);
        }
        slot.WeaponInstance = null;
    }
}
