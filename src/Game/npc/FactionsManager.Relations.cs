using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>The player's standing with a faction: −10 or less is hostile, 10 or more friendly.</summary>
public sealed class PlayerRelations
{
    public const float HostileRelationsTreshold = -10f;
    public const float FriendlyRelationsTreshold = 10f;

    /// <summary>Relation points per wanted star.</summary>
    public const float OneStarWeight = 2f;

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

    public void ChangeRelationValue(float delta) => RelationValue += delta;
}

/// <summary>The relation of two NPC factions; the pair has no order.</summary>
public sealed class NpcRelations
{
    public Faction FirstFaction;
    public Faction SecondFaction;
    public Relations TheirRelations = Relations.Neutral;
}

/// <summary>
/// Who is friend or foe: the fixed table between NPC factions and the player's standing with each. Crimes
/// against the police and its friends lower their standing, a quiet spell warms the police up again, and the
/// police value is the wanted level. Every change of a standing is stored at once.
/// </summary>
public partial class FactionsManager : Behaviour, IEngineService
{
    /// <summary>Seconds after the last crime before the police start to calm down.</summary>
    public const float PolliceAttentionTime = 20f;

    /// <summary>Points per second the police (and their friends) warm up by once calm.</summary>
    public const float PoliceRelationWarmingValue = 0.5f;

    /// <summary>The tables; the city sets the shipped ones, a bare manager starts with empty tables.</summary>
    public RelationManager m_RelationManager = new();

    /// <summary>Raised after every change of a player standing (may be unset).</summary>
    public GameEvent? m_RelationChangeEvent;

    private readonly List<HitEntity> victimsList = [];
    private SlowUpdateProc? slowUpdateProc;
    private float lastCrimeTime = float.NegativeInfinity;

    /// <summary>The scene's manager; fails with "FactionsManager is not initialized" when there is none.</summary>
    public static FactionsManager Instance =>
        GameServices.Find<FactionsManager>() ?? throw new InvalidOperationException("FactionsManager is not initialized");

    /// <summary>The player's live standings.</summary>
    public List<PlayerRelations> PlayerRelationsList => m_RelationManager.m_PlayerRelationsListVariable;

    /// <summary>The live relations between NPC factions.</summary>
    public List<NpcRelations> NpcRelationsList => m_RelationManager.m_NPCRelationsListVariable;

    /// <summary>Game time of the last crime, in seconds.</summary>
    public float LastCrimeTime => lastCrimeTime;

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(SlowUpdate, 1f);
        LoadPlayerRelations();
        ResetPoliceRelations();
    }

    protected override void FixedUpdate() => slowUpdateProc?.ProceedOnFixedUpdate();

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

    public Relations GetPlayerRelations(Faction faction) => m_RelationManager.GetPlayerRelations(faction).CurrentRelations;

    public float GetPlayerRelationsValue(Faction faction) => m_RelationManager.GetPlayerRelations(faction).RelationValue;

    /// <summary>The standing over 10, sign kept: −1 at the hostile threshold, 1 at the friendly one.</summary>
    public float GetPlayerRelationNormalized(Faction faction) => GetPlayerRelationsValue(faction) / PlayerRelations.FriendlyRelationsTreshold;

    public Relations GetNPCRelations(Faction first, Faction second) => m_RelationManager.GetNpcRelations(first, second);

    /// <summary>The wanted stars of the police standing: one per two points below or above 0, whole stars only.</summary>
    public int WantedStars => (int)MathF.Truncate(MathF.Abs(GetPlayerRelationsValue(Faction.Police)) / PlayerRelations.OneStarWeight);

    /// <summary>Whether the police standing is low enough for police cars to come (−2 or below).</summary>
    public bool PoliceHunting => GetPlayerRelationsValue(Faction.Police) <= -PlayerRelations.OneStarWeight;

    public void ChangePlayerRelations(Faction faction, float delta)
    {
        m_RelationManager.GetPlayerRelations(faction).ChangeRelationValue(delta);
        Changed();
    }

    /// <summary>Sets the player's standing with <paramref name="faction"/> to 10, 0 or −10.</summary>
    public void ChangePlayerRelations(Faction faction, Relations relations)
    {
        m_RelationManager.GetPlayerRelations(faction).CurrentRelations = relations;
        Changed();
    }

    /// <summary>The standing back to its authored start value (0 when the defaults do not list it).</summary>
    public void SetDefaultPlayerRelations(Faction faction)
    {
        m_RelationManager.GetPlayerRelations(faction).RelationValue = m_RelationManager.GetDefaultPlayerRelations(faction).RelationValue;
        Changed();
    }

    /// <summary>The same change for every faction the table lists as a friend of <paramref name="root"/>, in the table's order.</summary>
    public void ChangeFriendlyFactionsRelation(Faction root, float delta)
    {
        var pairs = NpcRelationsList;
        for (int i = 0; i < pairs.Count; i++)
        {
            if (FriendOf(pairs[i], root) is { } other)
            {
                ChangePlayerRelations(other, delta);
            }
        }
    }

    public void ChangeFriendlyFactionsRelation(Faction root, Relations relations)
    {
        var pairs = NpcRelationsList;
        for (int i = 0; i < pairs.Count; i++)
        {
            if (FriendOf(pairs[i], root) is { } other)
            {
                ChangePlayerRelations(other, relations);
            }
        }
    }

    private static Faction? FriendOf(NpcRelations pair, Faction root)
    {
        if (pair.TheirRelations != Relations.Friendly || pair.FirstFaction == pair.SecondFaction)
        {
            return null;
        }
        var other = pair.FirstFaction == root ? pair.SecondFaction : pair.SecondFaction == root ? pair.FirstFaction : Faction.NoneFaction;
        return other == Faction.NoneFaction ? null : other;
    }

    /// <summary>
    /// A crime: while the police are not yet hostile, their standing and each friend's fall by one; either way
    /// the calm-down waits 20 s from now.
    /// </summary>
    public void CommitedACrime()
    {
        if (GetPlayerRelations(Faction.Police) != Relations.Hostile)
        {
            ChangePlayerRelations(Faction.Police, -1f);
            ChangeFriendlyFactionsRelation(Faction.Police, -1f);
        }
        lastCrimeTime = Time.Elapsed;
    }

    /// <summary>
    /// The player hit <paramref name="victim"/>: a friend of the police counts as one crime per life, however
    /// often it is hit.
    /// </summary>
    public void PlayerAttackHuman(HitEntity victim)
    {
        if (victimsList.Contains(victim) || GetNPCRelations(victim.Faction, Faction.Police) != Relations.Friendly)
        {
            return;
        }
        victimsList.Add(victim);
        CommitedACrime();
        PoolManager.InstanceOrNull?.AddBeforeReturnEvent(victim.SceneObject, _ => victimsList.Remove(victim));
    }

    /// <summary>No wanted level: the police and their friends back to neutral.</summary>
    public void ResetPoliceRelations()
    {
        ChangePlayerRelations(Faction.Police, Relations.Neutral);
        ChangeFriendlyFactionsRelation(Faction.Police, Relations.Neutral);
    }

    /// <summary>Once a second: from 20 s after the last crime, the police and their friends warm by 0.5 a second while the police are below 0.</summary>
    public void SlowUpdate()
    {
        if (Time.Elapsed > lastCrimeTime + PolliceAttentionTime && GetPlayerRelationsValue(Faction.Police) < 0f)
        {
            ChangePlayerRelations(Faction.Police, PoliceRelationWarmingValue);
            ChangeFriendlyFactionsRelation(Faction.Police, PoliceRelationWarmingValue);
        }
    }

    private void Changed()
    {
        SavePlayerRelations();
        m_RelationChangeEvent?.Raise();
    }
}
