using System.Text.Json;
using Game.Core;

namespace Game.Npc;

/// <summary>
/// The relation tables: the player's start values and the NPC pairs as authored, and the live copies of both
/// that the game reads and changes. One per run, read once from the packaged "Config/Relations"; every run
/// starts from the defaults.
/// </summary>
public sealed class RelationManager
{
    public const string AssetName = "Config/Relations";

    public readonly List<PlayerRelations> m_DefaultPlayerRaltions = [];
    public readonly List<PlayerRelations> m_PlayerRelationsListVariable = [];
    public readonly List<NpcRelations> m_DefaultNPCRelations = [];
    public readonly List<NpcRelations> m_NPCRelationsListVariable = [];

    private static readonly Faction[] ignoredFactionsToSave = [Faction.Police, Faction.Civilian];

    /// <summary>The factions never written to or read from the profile.</summary>
    public static IReadOnlyList<Faction> IgnoredFactionToSave => ignoredFactionsToSave;

    /// <summary>The tables of the current run, read from the packaged asset on first use.</summary>
    public static RelationManager Shipped => GameServices.Current.Get(static engine => FromText(engine.Resources.TryLoadText(AssetName), engine.Log));

    /// <summary>
    /// Tables from their JSON text: {"PlayerRelations":[{"Faction":name,"Value":n}],"NpcRelations":[{"First":name,
    /// "Second":name,"Relations":name}]}. An entry naming no known faction is logged and skipped.
    /// </summary>
    public static RelationManager FromText(string? text, Overcity.Engine.Logging.EngineLog? log = null)
    {
        var manager = new RelationManager();
        if (text is null)
        {
            log?.Warning($"{AssetName} is missing; every faction starts neutral");
            return manager;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.TryGetProperty("PlayerRelations", out var players) && players.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in players.EnumerateArray())
                {
                    if (TryFaction(e, "Faction", out var faction) && e.TryGetProperty("Value", out var v) && v.TryGetSingle(out float value) && float.IsFinite(value))
                    {
                        manager.m_DefaultPlayerRaltions.Add(new PlayerRelations { NpcFaction = faction, RelationValue = value });
                    }
                    else
                    {
                        log?.Warning($"{AssetName}: a player relation without a known faction or a number is skipped: {e.GetRawText()}");
                    }
                }
            }
            if (root.TryGetProperty("NpcRelations", out var pairs) && pairs.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in pairs.EnumerateArray())
                {
                    if (TryFaction(e, "First", out var first) && TryFaction(e, "Second", out var second)
                        && e.TryGetProperty("Relations", out var r) && r.ValueKind == JsonValueKind.String
                        && Enum.TryParse<Relations>(r.GetString(), false, out var relations) && Enum.IsDefined(relations))
                    {
                        manager.m_DefaultNPCRelations.Add(new NpcRelations { FirstFaction = first, SecondFaction = second, TheirRelations = relations });
                    }
                    else
                    {
                        log?.Warning($"{AssetName}: an NPC relation without two known factions and a relation is skipped: {e.GetRawText()}");
                    }
                }
            }
        }
        catch (JsonException e)
        {
            log?.Warning($"{AssetName} is not valid JSON ({e.Message}); every faction starts neutral");
        }
        manager.LoadDefaultPlayerRelationValues();
        manager.LoadDefaultNPCRelationValues();
        return manager;
    }

    private static bool TryFaction(JsonElement e, string name, out Faction faction)
    {
        faction = Faction.NoneFaction;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var f) && f.ValueKind == JsonValueKind.String
            && Enum.TryParse(f.GetString(), false, out faction) && Enum.IsDefined(faction);
    }

    /// <summary>The live entry of <paramref name="faction"/>; a missing one is added at 0.</summary>
    public PlayerRelations GetPlayerRelations(Faction faction)
    {
        foreach (var r in m_PlayerRelationsListVariable)
        {
            if (r.NpcFaction == faction)
            {
                return r;
            }
        }
        var added = new PlayerRelations { NpcFaction = faction };
        m_PlayerRelationsListVariable.Add(added);
        return added;
    }

    /// <summary>The default entry of <paramref name="faction"/>; a missing one reads as a fresh 0 kept nowhere.</summary>
    public PlayerRelations GetDefaultPlayerRelations(Faction faction)
    {
        foreach (var r in m_DefaultPlayerRaltions)
        {
            if (r.NpcFaction == faction)
            {
                return r;
            }
        }
        return new PlayerRelations { NpcFaction = faction };
    }

    /// <summary>The first live pair matching (a, b) or (b, a); a missing pair is added as neutral.</summary>
    public Relations GetNpcRelations(Faction a, Faction b)
    {
        foreach (var r in m_NPCRelationsListVariable)
        {
            if ((r.FirstFaction == a && r.SecondFaction == b) || (r.FirstFaction == b && r.SecondFaction == a))
            {
                return r.TheirRelations;
            }
        }
        m_NPCRelationsListVariable.Add(new NpcRelations { FirstFaction = a, SecondFaction = b });
        return Relations.Neutral;
    }

    public int CountPlayerRelations() => m_PlayerRelationsListVariable.Count;

    public PlayerRelations GetPlayerRelation(int index) => m_PlayerRelationsListVariable[index];

    public int CountNPCRelations() => m_NPCRelationsListVariable.Count;

    public NpcRelations GetNPCRelation(int index) => m_NPCRelationsListVariable[index];

    public static bool IsIgnored(Faction faction) => Array.IndexOf(ignoredFactionsToSave, faction) >= 0;

    /// <summary>Appends the faction and value of every live entry that is saved.</summary>
    public void SavePlayerRelations(List<int> factions, List<float> values)
    {
        foreach (var r in m_PlayerRelationsListVariable)
        {
            if (!IsIgnored(r.NpcFaction))
            {
                factions.Add((int)r.NpcFaction);
                values.Add(r.RelationValue);
            }
        }
    }

    /// <summary>
    /// The live values from the defaults, then each stored pair taken over; nothing for a missing or empty
    /// record. A stored value without its faction (a shorter array) is not made up.
    /// </summary>
    public void LoadPlayerRalationVariables(int[]? factions, float[]? values)
    {
        if (factions is not { Length: > 0 } || values is not { Length: > 0 })
        {
            return;
        }
        LoadDefaultPlayerRelationValues();
        int n = Math.Min(factions.Length, values.Length);
        for (int i = 0; i < n; i++)
        {
            var faction = (Faction)factions[i];
            if (!Enum.IsDefined(faction) || IsIgnored(faction) || !float.IsFinite(values[i]))
            {
                continue;
            }
            GetPlayerRelations(faction).RelationValue = values[i];
        }
    }

    public void LoadDefaultPlayerRelationValues()
    {
        m_PlayerRelationsListVariable.Clear();
        foreach (var r in m_DefaultPlayerRaltions)
        {
            m_PlayerRelationsListVariable.Add(new PlayerRelations { NpcFaction = r.NpcFaction, RelationValue = r.RelationValue });
        }
    }

    public void LoadDefaultNPCRelationValues()
    {
        m_NPCRelationsListVariable.Clear();
        foreach (var r in m_DefaultNPCRelations)
        {
            m_NPCRelationsListVariable.Add(new NpcRelations { FirstFaction = r.FirstFaction, SecondFaction = r.SecondFaction, TheirRelations = r.TheirRelations });
        }
    }
}
