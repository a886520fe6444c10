using Game.Core;
using Game.Items;

namespace Game.Character.Superpowers;

/// <summary>
/// The hero's superpower slots: three for active powers and five for passive ones. Each change switches the
/// powers concerned on or off and saves the slots with the loadout.
/// </summary>
public static class PlayerAbilityManager
{
    public const int ActiveSlotsCount = 3;
    public const int PasiveSlotsCount = 5;

    // The slots of one run; they hang off the engine like every other piece of game state.
    private sealed class Slots
    {
        public readonly GameItemAbility?[] Active = new GameItemAbility?[ActiveSlotsCount];
        public readonly GameItemAbility?[] Pasive = new GameItemAbility?[PasiveSlotsCount];
    }

    private static Slots State => GameServices.Current.Get<Slots>();

    public static GameItemAbility?[] ActiveAbilities => State.Active;

    public static GameItemAbility?[] PasiveAbilities => State.Pasive;

    private static GameItemAbility?[] SlotsOf(GameItemAbility ability) => ability.IsActive ? State.Active : State.Pasive;

    /// <summary>Fills the slots from the loadout's saved IDs; slots saved empty keep what they hold.</summary>
    public static void LoadAbilities()
    {
        var loadout = PlayerStoreProfile.CurrentLoadout;
        Load(loadout.ActiveSuperpowers, State.Active);
        Load(loadout.PasiveSuperpowers, State.Pasive);
    }

    private static void Load(int[] ids, GameItemAbility?[] slots)
    {
        var catalogue = ItemsManager.Instance;
        for (int i = 0; i < ids.Length && i < slots.Length; i++)
        {
            if (ids[i] == 0)
            {
                continue;
            }
            // An ID the catalogue no longer knows, or that names something else, leaves the slot empty.
            slots[i] = catalogue?.GetItem(ids[i]) as GameItemAbility;
        }
    }

    /// <summary>Switches on every filled slot, the active slots first, each list in slot order.</summary>
    public static void EnableEbilities()
    {
        foreach (var ability in State.Active)
        {
            ability?.Enable();
        }
        foreach (var ability in State.Pasive)
        {
            ability?.Enable();
        }
    }

    /// <summary>Writes each slot's item ID (0 when empty) into the loadout and saves it.</summary>
    public static void SaveAbilities()
    {
        var loadout = PlayerStoreProfile.CurrentLoadout;
        Save(State.Active, loadout.ActiveSuperpowers);
        Save(State.Pasive, loadout.PasiveSuperpowers);
        PlayerStoreProfile.SaveLoadout();
    }

    private static void Save(GameItemAbility?[] slots, int[] ids)
    {
        for (int i = 0; i < slots.Length && i < ids.Length; i++)
        {
            ids[i] = slots[i]?.ID ?? 0;
        }
    }

    /// <summary>The first slot of the power's kind holding a power with its ID; -1 when none.</summary>
    public static int GetSlotIndex(GameItemAbility ability)
    {
        var slots = SlotsOf(ability);
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } held && held.ID == ability.ID)
            {
                return i;
            }
        }
        return -1;
    }

    public static bool IsAbilityAdded(GameItemAbility ability) => GetSlotIndex(ability) >= 0;

    /// <summary>Puts <paramref name="ability"/> into slot <paramref name="slotNumber"/> of its kind, switching off what it replaces.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The slot number lies outside the kind's slots.</exception>
    public static void AddAbility(GameItemAbility ability, int slotNumber)
    {
        var slots = SlotsOf(ability);
        ArgumentOutOfRangeException.ThrowIfNegative(slotNumber);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slotNumber, slots.Length);
        var previous = slots[slotNumber];
        slots[slotNumber] = ability;
        if (previous is not null && previous.ID != ability.ID)
        {
            previous.Disable();
        }
        ability.Enable();
        SaveAbilities();
    }

    /// <summary>Empties the slot holding the power, switches the power off and saves (also when no slot held it).</summary>
    public static void RemoveAbility(GameItemAbility ability)
    {
        int index = GetSlotIndex(ability);
        if (index >= 0)
        {
            SlotsOf(ability)[index] = null;
        }
        ability.Disable();
        SaveAbilities();
    }

    /// <summary>False when a slotted power other than <paramref name="ability"/> is worn with <paramref name="skin"/>.</summary>
    public static bool SkinCanBeRemoved(GameItemSkin skin, GameItemAbility ability)
    {
        return !WornByOther(State.Active) && !WornByOther(State.Pasive);

        bool WornByOther(GameItemAbility?[] slots)
        {
            foreach (var held in slots)
            {
                if (held is null || held.ID == ability.ID)
                {
                    continue;
                }
                foreach (var related in held.RelatedSkins)
                {
                    if (related == skin || (related is not null && related.ID == skin.ID))
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }
}
