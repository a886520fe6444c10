using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine;

namespace Game.Combat;

/// <summary>
/// The registry of every damageable entity that is alive in the world, with the killed set, the kill credit of
/// the player and the throttle of area alarms. One per running engine, made on first use.
/// </summary>
public sealed partial class EntityManager
{
    public delegate void PlayerKill(HitEntity victim);

    /// <summary>Least seconds between two area alarms of the same disturber.</summary>
    public const float CallOverallReloadTime = 2f;

    public PlayerKill? PlayerKillEvent;

    private readonly HashSet<HitEntity> enemies = [];
    private readonly HashSet<HitEntity> players = [];
    private readonly HashSet<HitEntity> killedEntities = [];
    private readonly HashSet<RagdollStatus> livingRagdolls = [];
    private readonly Dictionary<HitEntity, float> overallCallers = [];

    public static EntityManager Instance => GameServices.Current.Get<EntityManager>();

    /// <summary>The first registered player body that is a <see cref="Human"/>, not remote and still alive as an object.</summary>
    public HitEntity? Player
    {
        get
        {
            foreach (var p in players)
            {
                if (p && p is Human { Remote: false })
                {
                    return p;
                }
            }
            return null;
        }
    }

    public void Register(HitEntity entity)
    {
        enemies.Add(entity);
        killedEntities.Remove(entity);
    }

    public void RegisterPlayer(HitEntity entity) => players.Add(entity);

    /// <summary>A ragdoll of a knocked-down, living character.</summary>
    public void RegisterLivingRagdoll(RagdollStatus ragdoll) => livingRagdolls.Add(ragdoll);

    public void UnregisterRagdoll(RagdollStatus ragdoll) => livingRagdolls.Remove(ragdoll);

    public bool IsLivingRagdoll(RagdollStatus ragdoll) => livingRagdolls.Contains(ragdoll);

    public bool IsRegistered(HitEntity entity) => enemies.Contains(entity);

    // Kept apart from the alarm itself: the forgetting callback captures the disturber, and a capture in the
    // alarm would cost an allocation on every call, not only on a disturber's first.
    private void AddCaller(HitEntity disturber, float last)
    {
        overallCallers.Add(disturber, last);
        // A pooled disturber leaves the list when it goes back to its pool, any other one when it is
        // destroyed, so the list never holds the dead.
        if (PoolManager.InstanceOrNull?.AddBeforeReturnEvent(disturber.SceneObject, _ => overallCallers.Remove(disturber)) != true)
        {
            var watch = disturber.GetComponent<AlarmCallerWatch>() ?? disturber.SceneObject.AddComponent<AlarmCallerWatch>();
            watch.Registry = this;
        }
    }

    /// <summary>Whether <paramref name="disturber"/> is on the list of area-alarm callers.</summary>
    public bool IsAlarmCaller(HitEntity disturber) => overallCallers.ContainsKey(disturber);

    /// <summary>Forgets every area-alarm caller on <paramref name="o"/> (it is being destroyed).</summary>
    internal void ForgetCallersOn(Overcity.Engine.Scene.SceneObject o)
    {
        foreach (var entity in o.GetComponents<HitEntity>())
        {
            overallCallers.Remove(entity);
        }
    }

    public bool EntityWasKilled(HitEntity entity) => killedEntities.Contains(entity);

    /// <summary>Called once by every dying entity: the player's kill is announced, the entity moves to the killed set.</summary>
    public void OnDeath(HitEntity entity)
    {
        var player = PlayerInteractionsManager.Instance?.Player;
        bool byPlayer = player is not null && entity.LastHitOwner == player;
        if (byPlayer && FactionsManager.Instance.GetRelations(player!.Faction, entity.Faction) != Relations.Friendly)
        {
            int experience = (int)entity.ExperienceForAKill;
            if (LevelManager.Instance is { } levels)
            {
                levels.AddExperience(experience, true);
                GameServices.Find<InGameLogManager>()?.RegisterNewMessage(MessageType.Experience, experience.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        if (byPlayer)
        {
            PlayerKillEvent?.Invoke(entity);
        }
        killedEntities.Add(entity);
        enemies.Remove(entity);
    }

    /// <summary>
    /// The nearest existing registered entity strictly within <paramref name="radius"/> of
    /// <paramref name="position"/> whose object does not carry <paramref name="ignoreTag"/>; the first met wins
    /// a tie. Null when none qualifies.
    /// </summary>
    public HitEntity? Find(Vector3 position, float radius, string ignoreTag)
    {
        HitEntity? best = null;
        float bestDistance = radius * radius;
        foreach (var e in enemies)
        {
            if (!e || e.CompareTag(ignoreTag))
            {
                continue;
            }
            float d = Vector3.DistanceSquared(e.Transform.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>
    /// Alerts the NPCs around <paramref name="position"/> to <paramref name="disturber"/>, at most once per
    /// <see cref="CallOverallReloadTime"/> per disturber; the very first alarm of a disturber is never held back.
    /// Returns whether the alarm went out.
    /// </summary>
    public bool OverallAlarm(HitEntity? disturber, HitEntity? victim, Vector3 position, float range)
    {
        if (disturber is null)
        {
            return false;
        }
        float now = Engine.Current.Time.Elapsed;
        if (!overallCallers.TryGetValue(disturber, out float last))
        {
            last = now - CallOverallReloadTime;
            AddCaller(disturber, last);
        }
        if (now < last + CallOverallReloadTime)
        {
            return false;
        }
        AlarmNpcsAround(disturber, victim, position, range);
        overallCallers[disturber] = now;
        return true;
    }
}

/// <summary>On a disturber that no pool owns: takes it off the area-alarm callers when its object is destroyed.</summary>
public sealed class AlarmCallerWatch : Overcity.Engine.Scene.Behaviour
{
    internal EntityManager? Registry;

    protected override void OnDestroy() => Registry?.ForgetCallersOn(SceneObject);
}
