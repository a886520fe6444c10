using Game.Core;

namespace Game.Items;

/// <summary>The persisted loadout.</summary>
public static partial class PlayerStoreProfile
{
    public const string LoadoutKey = "Loadout";

    /// <summary>Deletes the stored loadout (no save of its own); the loadout in memory is left as it is.</summary>
    public static void ClearLoadout() => BaseProfile.ClearValue(LoadoutKey);
}
