using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Npc;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>How the player died, as quests and achievements count it.</summary>
public static class SuicideAchievment
{
    public enum DethType
    {
        None = 0,
        Drowing = 1,
        Falling = 2,
        Explosion = 3,
        CarAccident = 4,
        Shooting = 5,
    }
}

/// <summary>The game events that quest tasks and achievements answer.</summary>
public interface IEvent
{
    void PlayerDeadEvent(SuicideAchievment.DethType i);

    void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer);

    void GetLevelEvent(int level);
}

/// <summary>The hub through which the game tells the goal systems what happened.</summary>
public partial class GameEventManager : Behaviour, IEngineService
{
    /// <summary>Passes each event on to every receiver, in the order they joined.</summary>
    public sealed class GameEvent(GameEventManager hub) : IEvent
    {
        public void PlayerDeadEvent(SuicideAchievment.DethType i)
        {
            foreach (var r in hub.receivers)
            {
                r.PlayerDeadEvent(i);
            }
        }

        public void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
        {
            foreach (var r in hub.receivers)
            {
                r.NpcKilledEvent(position, npcFaction, victim, killer);
            }
        }

        public void GetLevelEvent(int level)
        {
            foreach (var r in hub.receivers)
            {
                r.GetLevelEvent(level);
            }
        }
    }

    private readonly List<IEvent> receivers = [];

    public GameEventManager() => Event = new GameEvent(this);

    /// <summary>The dispatcher every producer calls.</summary>
    public IEvent Event { get; }

    /// <summary>The hub of the city scene; null before it wakes.</summary>
    public static GameEventManager? Instance => GameServices.Find<GameEventManager>();

    /// <summary>Makes <paramref name="receiver"/> (a running quest task, an open achievement) hear the events.</summary>
    public void AddReceiver(IEvent receiver) => receivers.Add(receiver);

    public void RemoveReceiver(IEvent receiver) => receivers.Remove(receiver);

}
