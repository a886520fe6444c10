using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Npc;
using Overcity.Engine.Timing;

namespace Game.Combat;

// What the registry does to a whole area: alarms that reach the NPCs around, and clearing it of enemies and of
// the knocked-down bodies still lying there.
public sealed partial class EntityManager
{
    /// <summary>Seconds a lying body waits before it is cleared away as dead.</summary>
    public const float RagdollReturnDelay = 0.2f;

    private readonly List<BaseStatusNPC> alarmed = [];
    private readonly List<HitEntity> toReturn = [];
    private readonly List<RagdollStatus> ragdollsToReturn = [];

    /// <summary>
    /// Every registered, active NPC status within <paramref name="radius"/> of <paramref name="position"/> that is
    /// not on the player's side and, when <paramref name="onPlayerSignlineOnly"/>, that the player can see.
    /// </summary>
    public BaseStatusNPC[] FindAllClosestNPCs(Vector3 position, float radius, bool onPlayerSignlineOnly)
    {
        var found = new List<BaseStatusNPC>();
        FindAllClosestNPCs(position, radius, onPlayerSignlineOnly, found);
        return [.. found];
    }

    /// <summary>As <see cref="FindAllClosestNPCs(Vector3, float, bool)"/>, into <paramref name="results"/> (cleared first).</summary>
    public void FindAllClosestNPCs(Vector3 position, float radius, bool onPlayerSignlineOnly, List<BaseStatusNPC> results)
    {
        results.Clear();
        // Without a hero in the scene nobody's sight can be asked, so the sight test is left out.
        var players = onPlayerSignlineOnly ? PlayerManager.Instance : null;
        float r2 = radius * radius;
        foreach (var e in enemies)
        {
            if (e is not BaseStatusNPC npc || !npc || !npc.SceneObject.ActiveInHierarchy || npc.Faction == Faction.Player)
            {
                continue;
            }
            if (Vector3.DistanceSquared(npc.Transform.Position, position) > r2)
            {
                continue;
            }
            if (players is not null && !players.OnPlayerSignline(npc, radius))
            {
                continue;
            }
            results.Add(npc);
        }
    }

    /// <summary>Alarms <paramref name="victim"/> alone, when it is an NPC, about <paramref name="disturber"/>.</summary>
    public void SingleAlarm(HitEntity? disturber, HitEntity? victim)
    {
        if (disturber is not null && victim is BaseStatusNPC npc)
        {
            npc.OnStatusAlarm(disturber);
        }
    }

    /// <summary>
    /// The NPCs around that the player can see react to the disturber: cowards and the police always, and
    /// anyone who is a friend of the victim. Each reacts once, whichever reasons it has: a second alarm of the
    /// same disturber at the same moment would only repeat the first.
    /// </summary>
    private void AlarmNpcsAround(HitEntity disturber, HitEntity? victim, Vector3 position, float range)
    {
        FindAllClosestNPCs(position, range, true, alarmed);
        var factions = alarmed.Count > 0 ? FactionsManager.Instance : null;
        foreach (var npc in alarmed)
        {
            if (npc == disturber)
            {
                continue;
            }
            var temperament = npc.BaseNPC?.SpecificNpcLinks?.SmartActionType;
            bool alarmedByNature = temperament == ActionType.Coward || npc.Faction == Faction.Police;
            bool friendOfVictim = victim is not null && npc != victim && factions!.GetRelations(npc.Faction, victim.Faction) == Relations.Friendly;
            if (alarmedByNature || friendOfVictim)
            {
                npc.OnStatusAlarm(disturber);
            }
        }
        alarmed.Clear();
    }

    /// <summary>
    /// Clears <paramref name="radius"/> around <paramref name="point"/>: NPCs and vehicles go back to their pools,
    /// then the knocked-down bodies lying there are ended as dead.
    /// </summary>
    public void ReturnToPoolAllEnemiesAroundPoint(Vector3 point, float radius)
    {
        float r2 = radius * radius;
        toReturn.Clear();
        foreach (var e in enemies)
        {
            if (e && e.SceneObject.ActiveInHierarchy && Vector3.DistanceSquared(e.Transform.Position, point) <= r2 && e is BaseStatusNPC or Game.Vehicle.VehicleStatus)
            {
                toReturn.Add(e);
            }
        }
        var pools = Game.GlobalComponent.PoolManager.InstanceOrNull;
        foreach (var e in toReturn)
        {
            // A vehicle's status sits below the vehicle the pool handed out.
            var pooled = e is Game.Vehicle.VehicleStatus status
                ? status.rootDrivableVehicle?.SceneObject ?? e.Transform.Parent?.SceneObject
                : e.SceneObject;
            pools?.ReturnToPool(pooled);
        }
        toReturn.Clear();
        ReturnAllLivingRagdollsAroundPoint(point, radius);
    }

    /// <summary>Every body lying knocked down within <paramref name="radius"/> of <paramref name="point"/> dies where it lies, 0.2 s from now.</summary>
    public void ReturnAllLivingRagdollsAroundPoint(Vector3 point, float radius)
    {
        float r2 = radius * radius;
        ragdollsToReturn.Clear();
        foreach (var ragdoll in livingRagdolls)
        {
            if (ragdoll && ragdoll.SceneObject.ActiveInHierarchy && Vector3.DistanceSquared(ragdoll.Transform.Position, point) <= r2)
            {
                ragdollsToReturn.Add(ragdoll);
            }
        }
        foreach (var ragdoll in ragdollsToReturn)
        {
            ragdoll.StartCoroutine(EndAsDead(ragdoll));
        }
        ragdollsToReturn.Clear();
    }

    private static IEnumerator EndAsDead(RagdollStatus ragdoll)
    {
        yield return new WaitForSeconds(RagdollReturnDelay);
        ragdoll.WakeUper?.DeInitRagdoll(true, true, false);
    }
}
