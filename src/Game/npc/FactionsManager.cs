using Game.Core;

namespace Game.Npc;

/// <summary>The factions and their relations with the player: what is stored of them.</summary>
public partial class FactionsManager
{
    public const string PlayerRelationsFactionsKey = "PlayerRelationsFactions";
    public const string PlayerRelationsValuesKey = "PlayerRelationsValues";

    private readonly List<int> savedFactions = [];
    private readonly List<float> savedValues = [];

    /// <summary>Clears both stored relation arrays (elements deleted, counts set to 0).</summary>
    public static void ClearPlayerRelations()
    {
        BaseProfile.ClearArray(PlayerRelationsFactionsKey);
        BaseProfile.ClearArray(PlayerRelationsValuesKey);
    }

    /// <summary>Stores the live standings, except the police's and the civilians', as two arrays in the same order.</summary>
    public void SavePlayerRelations()
    {
        savedFactions.Clear();
        savedValues.Clear();
        m_RelationManager.SavePlayerRelations(savedFactions, savedValues);
        BaseProfile.StoreArray(savedFactions.ToArray(), PlayerRelationsFactionsKey);
        BaseProfile.StoreArray(savedValues.ToArray(), PlayerRelationsValuesKey);
    }

    /// <summary>The stored standings over the defaults; nothing stored leaves the defaults.</summary>
    public void LoadPlayerRelations()
    {
        var factions = BaseProfile.ResolveArray<int>(PlayerRelationsFactionsKey);
        var values = BaseProfile.ResolveArray<float>(PlayerRelationsValuesKey);
        m_RelationManager.LoadPlayerRalationVariables(factions, values);
    }
}
