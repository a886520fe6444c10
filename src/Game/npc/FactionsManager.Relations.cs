using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>The player's standing with a faction: −10 or less is hostile, 10 or more friendly.</summary>
public sealed class PlayerRelations
{
    public const float HostileRelationsTreshold = -10f;
    public const float FriendlyRelationsTreshold = 10f;

    public Faction NpcFaction;
    public float RelationValue;

    public Relations CurrentRelations
    {
        get => RelationValue <= HostileRelationsTreshold ? Relations.Hostile : RelationValue >= FriendlyRelationsTreshold ? Relations.Friendly : Relations.Neutral;
        set
        {
            switch (value)
            {
                case Relations.Hostile:
                    RelationValue = HostileRelationsTreshold;
                    break;
                case Relations.Friendly:
                    RelationValue = FriendlyRelationsTreshold;
                    break;
                case Relations.Neutral:
                    RelationValue = 0f;
                    break;
            }
        }
    }
}

/// <summary>The relation of two NPC factions; the pair has no order.</summary>
public sealed class NpcRelations
{
    public Faction FirstFaction;
    public Faction SecondFaction;
    public Relations TheirRelations = Relations.Neutral;
}

/// <summary>Who is friend or foe: the fixed table between NPC factions and the player's standing with each.</summary>
public partial class FactionsManager : Behaviour, IEngineService
{
    /// <summary>The player's live standings (editor: the start values).</summary>
    public List<PlayerRelations> PlayerRelationsList = [];

    /// <summary>The relations between NPC factions (editor).</summary>
    public List<NpcRelations> NpcRelationsList = [];

    /// <summary>The scene's manager; fails with "FactionsManager is not initialized" when there is none.</summary>
    public static FactionsManager Instance =>
        GameServices.Find<FactionsManager>() ?? throw new InvalidOperationException("FactionsManager is not initialized");


    /// <summary>
    /// Neutral when either side has no faction, friendly to its own, the player's standing when one side is the
    /// player, else the NPC table.
    /// </summary>
    public Relations GetRelations(Faction entityFaction, Faction targetFaction)
    {
        if (entityFaction == Faction.NoneFaction || targetFaction == Faction.NoneFaction)
        {
            return Relations.Neutral;
        }
        if (entityFaction == targetFaction)
        {
            return Relations.Friendly;
        }
        if (entityFaction == Faction.Player)
        {
            return GetPlayerRelations(targetFaction);
        }
        if (targetFaction == Faction.Player)
        {
            return GetPlayerRelations(entityFaction);
        }
        return GetNPCRelations(entityFaction, targetFaction);
    }

    public Relations GetPlayerRelations(Faction faction) => Standing(faction)?.CurrentRelations ?? Relations.Neutral;

    public float GetPlayerRelationsValue(Faction faction) => Standing(faction)?.RelationValue ?? 0f;

    public Relations GetNPCRelations(Faction first, Faction second)
    {
        foreach (var r in NpcRelationsList)
        {
            if ((r.FirstFaction == first && r.SecondFaction == second) || (r.FirstFaction == second && r.SecondFaction == first))
            {
                return r.TheirRelations;
            }
        }
        return Relations.Neutral;
    }

    /// <summary>Sets the player's standing with <paramref name="faction"/> to 10, 0 or −10.</summary>
    public void ChangePlayerRelations(Faction faction, Relations relations) => StandingOrNew(faction).CurrentRelations = relations;

    public void ChangePlayerRelations(Faction faction, float delta) => StandingOrNew(faction).RelationValue += delta;

    private PlayerRelations? Standing(Faction faction)
    {
        foreach (var r in PlayerRelationsList)
        {
            if (r.NpcFaction == faction)
            {
                return r;
            }
        }
        return null;
    }

    private PlayerRelations StandingOrNew(Faction faction)
    {
        var standing = Standing(faction);
        if (standing is null)
        {
            standing = new PlayerRelations { NpcFaction = faction };
            PlayerRelationsList.Add(standing);
        }
        return standing;
    }
}
