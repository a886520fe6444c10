using Game.Core;
using Game.Vehicle;

namespace Game.Npc;

public partial class FactionsManager
{
    private readonly List<Game.Character.CharacterController.HitEntity> victimsList = [];
    private float lastCrimeTime;

    /// <summary>Game time of the player's last crime.</summary>
    public float LastCrimeTime => lastCrimeTime;

    /// <summary>
    /// A crime: unless the police are hostile already, the police and every faction friendly to them think one
    /// point worse of the player. A crime always restarts the calm-down.
    /// </summary>
    public void CommitedACrime()
    {
        if (GetPlayerRelations(Faction.Police) != Relations.Hostile)
        {
            ChangePlayerRelations(Faction.Police, -1f);
            foreach (var r in NpcRelationsList)
            {
                if (r.TheirRelations != Relations.Friendly)
                {
                    continue;
                }
                if (r.FirstFaction == Faction.Police && r.SecondFaction != Faction.Police)
                {
                    ChangePlayerRelations(r.SecondFaction, -1f);
                }
                else if (r.SecondFaction == Faction.Police && r.FirstFaction != Faction.Police)
                {
                    ChangePlayerRelations(r.FirstFaction, -1f);
                }
            }
        }
        lastCrimeTime = Time.TimeSinceLevelLoad;
    }

    /// <summary>
    /// The player attacks <paramref name="victim"/>: a crime once per life of a victim the police befriend.
    /// </summary>
    public void PlayerAttackHuman(Game.Character.CharacterController.HitEntity victim)
    {
        if (victimsList.Contains(victim) || GetNPCRelations(victim.Faction, Faction.Police) != Relations.Friendly)
        {
            return;
        }
        victimsList.Add(victim);
        CommitedACrime();
        var pooled = victim.SceneObject;
        while (pooled.Transform.Parent is { } parent && pooled.SourceTemplate is null)
        {
            pooled = parent.SceneObject;
        }
        VehiclePool.BeforeReturn(pooled, () => victimsList.Remove(victim));
    }
}
