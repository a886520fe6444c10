using Game.Items;

namespace Game.Combat;

// The slot-based side of the holder (the player): choosing a slot, and equipping weapon items into slots with
// the loadout kept in step.
public partial class WeaponController
{
    /// <summary>The slots of a slot-based holder; empty for a list-based one.</summary>
    public WeaponSet WeaponSet = new();

    private int currentSlotIndex;

    /// <summary>The slot last chosen with <see cref="ChooseSlot"/>.</summary>
    public int CurrentSlotIndex => currentSlotIndex;

    private bool SlotBased => WeaponSet.Slots.Length > 0;

    /// <summary>The slot a weapon of <paramref name="weapon"/>'s kind belongs in.</summary>
    public static WeaponSlotTypes GetTargetSlot(Weapon weapon) => GetTargetSlot(weapon.Type);

    public static WeaponSlotTypes GetTargetSlot(WeaponTypes type) => type switch
    {
        WeaponTypes.None => WeaponSlotTypes.None,
        WeaponTypes.Melee => WeaponSlotTypes.Melee,
        WeaponTypes.Pistol or WeaponTypes.SMG => WeaponSlotTypes.Additional,
        WeaponTypes.Rifle or WeaponTypes.Shotgun => WeaponSlotTypes.Main,
        WeaponTypes.Heavy => WeaponSlotTypes.Heavy,
        _ => WeaponSlotTypes.Universal,
    };

    private bool ValidSlot(int index) => index >= 0 && index < WeaponSet.Slots.Length;

    /// <summary>
    /// Takes the weapon of slot <paramref name="slotIndex"/> in hand. A slot with nothing in it is not taken:
    /// choosing it would leave the character with no weapon at all, not even his fists.
    /// </summary>
    public void ChooseSlot(int slotIndex)
    {
        if (WeaponSet.Locked || !ValidSlot(slotIndex) || WeaponSet.Slots[slotIndex].WeaponInstance is not { } weapon)
        {
            return;
        }
        if (weapon != currentWeapon)
        {
            DeInitWeapon(currentWeapon);
            currentWeapon = weapon;
            InitWeapon();
        }
        currentSlotIndex = slotIndex;
    }

    /// <summary>The next slot after the current one that holds a weapon, round the set; the current slot when no other does.</summary>
    public int NextFilledSlot(int step = 1)
    {
        int count = WeaponSet.Slots.Length;
        for (int k = 1; k <= count; k++)
        {
            int i = (((currentSlotIndex + (step * k)) % count) + count) % count;
            if (WeaponSet.Slots[i].WeaponInstance is not null)
            {
                return i;
            }
        }
        return currentSlotIndex;
    }

    public bool WeaponSlotIsEmpty(int index) => WeaponSet.SlotIsEmpty(index);

    public void LockWeponSet() => WeaponSet.Locked = true;

    public void UnlockWeponSet() => WeaponSet.Locked = false;

    /// <summary>
    /// Puts <paramref name="weaponItem"/>'s weapon into slot <paramref name="slotIndex"/> and records it in the
    /// loadout (saved unless <paramref name="temporary"/>: a quest's or a reward's weapon never runs out and is
    /// not kept). Returns the item that slot held before (0 for none), or -1 when the set is locked or there is
    /// no such slot.
    /// </summary>
    public int EquipWeapon(GameItemWeapon weaponItem, int slotIndex, bool temporary)
    {
        if (WeaponSet.Locked || !ValidSlot(slotIndex))
        {
            return -1;
        }
        if (slotIndex == currentSlotIndex)
        {
            ActivateFists();
        }
        var weapons = PlayerStoreProfile.CurrentLoadout.Weapons;
        string key = Loadout.KeyFromWeaponSlot(slotIndex);
        int previous = weapons.GetValueOrDefault(key);
        weapons[key] = weaponItem.ID;
        WeaponSet.Slots[slotIndex].WeaponTemplate = weaponItem.Weapon;
        UpdateWeaponSlotPlaceholder(slotIndex);
        switch (WeaponSet.Slots[slotIndex].WeaponInstance)
        {
            case RangedWeapon gun:
                gun.IsFiniteAmmo = !temporary;
                break;
            case MeleeWeapon:
                UpdatePlayerStats();
                break;
        }
        if (!temporary)
        {
            PlayerStoreProfile.SaveLoadout();
        }
        return previous;
    }

    /// <summary>The slot's old instance goes back; a fresh one of its template hangs hidden on the slot's placeholder.</summary>
    public void UpdateWeaponSlotPlaceholder(int slotIndex)
    {
        if (!ValidSlot(slotIndex))
        {
            return;
        }
        var slot = WeaponSet.Slots[slotIndex];
        Release(slot.WeaponInstance);
        slot.WeaponInstance = null;
        if (slot.WeaponTemplate is null)
        {
            return;
        }
        var instance = Game.GlobalComponent.PoolManager.Instance.GetFromPool(slot.WeaponTemplate);
        if (instance is null)
        {
            return;
        }
        var t = instance.Transform;
        t.SetParent((slot.Placeholder ?? SceneObject).Transform, false);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.LocalScale = System.Numerics.Vector3.One;
        slot.WeaponInstance = instance;
        instance.SceneObject.SetActive(false);
    }

    /// <summary>Empties slot <paramref name="slotIndex"/> (the fists come to hand when it was the one in use) and records 0 for it.</summary>
    public void UnEquipWeapon(int slotIndex)
    {
        if (WeaponSet.Locked || !ValidSlot(slotIndex))
        {
            return;
        }
        if (slotIndex == currentSlotIndex)
        {
            ActivateFists();
        }
        PlayerStoreProfile.CurrentLoadout.Weapons[Loadout.KeyFromWeaponSlot(slotIndex)] = 0;
        var slot = WeaponSet.Slots[slotIndex];
        slot.WeaponTemplate = null;
        Release(slot.WeaponInstance);
        slot.WeaponInstance = null;
        PlayerStoreProfile.SaveLoadout();
    }

    // An instance the pool handed out goes back to it; one built with the character has no pool and goes away.
    private void Release(Weapon? instance)
    {
        if (instance is null)
        {
            return;
        }
        if (instance == currentWeapon)
        {
            DeInitWeapon(instance);
            currentWeapon = null;
        }
        if (Game.GlobalComponent.PoolManager.InstanceOrNull?.ReturnToPool(instance.SceneObject) != true)
        {
            instance.SceneObject.SetActive(false);
            Engine.Destroy(instance.SceneObject);
        }
    }

    private int FistsSlot()
    {
        for (int i = 0; i < WeaponSet.Slots.Length; i++)
        {
            if (WeaponSet.Slots[i].WeaponSlotType == WeaponSlotTypes.None && WeaponSet.Slots[i].WeaponInstance is not null)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The slot-based fists: unlocked, the fists' slot instance in hand (the chosen slot is kept); locked, the weapon in hand stays.</summary>
    private void ActivateSlotFists()
    {
        if (WeaponSet.Locked)
        {
            if (currentWeapon is not null && (WeaponImage is null || WeaponImage.Sprite != currentWeapon.image))
            {
                InitWeapon();
            }
            return;
        }
        int fists = FistsSlot();
        if (fists < 0 || WeaponSet.Slots[fists].WeaponInstance == currentWeapon)
        {
            return;
        }
        DeInitWeapon(currentWeapon);
        currentWeapon = WeaponSet.Slots[fists].WeaponInstance;
        InitWeapon();
    }

    /// <summary>The weapon of the melee slot (the second), for the player's melee stats.</summary>
    private Weapon? MeleeSlotWeapon => SlotBased ? (WeaponSet.Slots.Length > 1 ? WeaponSet.Slots[1].WeaponInstance : null) : Weapons.Count > 1 ? Weapons[1] : null;

    /// <summary>Every weapon the holder carries: its slots' instances, else its list.</summary>
    public void CollectWeapons(List<Weapon> into)
    {
        into.Clear();
        foreach (var slot in WeaponSet.Slots)
        {
            if (slot.WeaponInstance is not null)
            {
                into.Add(slot.WeaponInstance);
            }
        }
        foreach (var w in Weapons)
        {
            if (w is not null && !into.Contains(w))
            {
                into.Add(w);
            }
        }
    }
}
