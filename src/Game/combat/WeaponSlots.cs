using Game.Items;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>One weapon slot of a character: what it accepts, the weapon assigned to it and its hidden instance.</summary>
public sealed class WeaponSlot
{
    /// <summary>What the slot accepts; the fists' slot is <see cref="WeaponSlotTypes.None"/>.</summary>
    public WeaponSlotTypes WeaponSlotType = WeaponSlotTypes.None;

    /// <summary>The weapon assigned to the slot (on its template's prototype); none for an empty slot.</summary>
    public Weapon? WeaponTemplate;

    /// <summary>The instance made from the template, kept hidden under <see cref="Placeholder"/> until chosen.</summary>
    public Weapon? WeaponInstance;

    /// <summary>Where the slot's weapon hangs on the character.</summary>
    public SceneObject? Placeholder;

    /// <summary>When set, the slot is usable only once this item is bought.</summary>
    public GameItem? BuyToUnlock;

    public bool Available => BuyToUnlock is null || (Game.Shop.ShopManager.Instance?.BoughtAlredy(BuyToUnlock) ?? false);
}

/// <summary>The weapon slots of a slot-based holder (the player); while locked no slot can be chosen, filled or emptied.</summary>
public sealed class WeaponSet
{
    public WeaponSlot[] Slots = [];
    public bool Locked;

    public bool SlotIsEmpty(int index) => WeaponInSlot(index) is null;

    /// <summary>The slot's weapon template; none for an index outside the slots.</summary>
    public Weapon? WeaponInSlot(int index) => index >= 0 && index < Slots.Length ? Slots[index].WeaponTemplate : null;

    public WeaponSlot? GetFirstSlotOfType(WeaponSlotTypes type)
    {
        int i = FirstSlotOfType(type);
        return i >= 0 ? Slots[i] : null;
    }

    /// <summary>The index of the first slot of exactly <paramref name="type"/>; -1 when none.</summary>
    public int FirstSlotOfType(WeaponSlotTypes type)
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            if (Slots[i].WeaponSlotType == type)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first slot of exactly <paramref name="type"/> without a weapon.</summary>
    public WeaponSlot? GetEmptySlotOfType(WeaponSlotTypes type)
    {
        foreach (var slot in Slots)
        {
            if (slot.WeaponSlotType == type && slot.WeaponTemplate is null)
            {
                return slot;
            }
        }
        return null;
    }

    /// <summary>Where a newly bought weapon of <paramref name="type"/> goes: the first free, usable slot of that type or a universal one; -1 when none.</summary>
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
