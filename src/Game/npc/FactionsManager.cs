using Game.Core;

namespace Game.Npc;

/// <summary>The factions and their relations with the player.</summary>
public partial class FactionsManager
{
    public const string PlayerRelationsFactionsKey = "PlayerRelationsFactions";
    public const string PlayerRelationsValuesKey = "PlayerRelationsValues";

    /// <summary>Clears both stored relation arrays (elements deleted, counts set to 0).</summary>
    public static void ClearPlayerRelations()
    {
        BaseProfile.ClearArray(PlayerRelationsFactionsKey);
        BaseProfile.ClearArray(PlayerRelationsValuesKey);
    }
}
