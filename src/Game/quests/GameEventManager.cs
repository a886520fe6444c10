using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>The things a quest pickup can be.</summary>
public enum QwestPickupType
{
    Phone = 0,
    Drug = 1,
    Alcohol = 2,
    Ball = 3,
    Book = 4,
    CameraItem = 5,
    Case = 6,
    Cigars = 7,
    CrossItem = 8,
    DocumentsFolder = 9,
    Dynamics = 10,
    FlashCard = 11,
    Hamster = 12,
    KeyCard = 13,
    Nipple = 14,
    Note_book = 15,
    Paper = 16,
}

/// <summary>The game events that quest tasks and achievements answer, in their fixed order.</summary>
public interface IEvent
{
    void PlayerDeadEvent(SuicideAchievment.DethType i);

    void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer);

    void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask);

    void PointReachedEvent(Vector3 position, BaseTask? task);

    void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle);

    void GetIntoVehicleEvent(DrivableVehicle vehicle);

    void GetOutVehicleEvent(DrivableVehicle vehicle);

    void PickUpCollectionEvent(string CollectionName);

    void GetLevelEvent(int level);

    void GetShopEvent();

    void VehicleDrawingEvent(DrivableVehicle vehicle);

    void BuyItemEvent(GameItem? item);

    void ToFarFromQuestTargetEvent();

    void QuestTimerEvent();

    void QuestAreaPlayerPresenceEvent(bool value);
}

/// <summary>
/// The hub through which the game tells the goal systems what happened: events go to the current task of the
/// running quests (only the time quest's while one runs) and then to the open achievements.
/// </summary>
public partial class GameEventManager : Behaviour, IEngineService
{
    public delegate void QwestAction(Qwest qwest);

    /// <summary>Hands each event to the quests' side, the achievements' side or both, as the event belongs.</summary>
    public sealed class GameEvent(GameEventManager hub) : IEvent
    {
        public void PlayerDeadEvent(SuicideAchievment.DethType i)
        {
            // Quests only care that the hero died, not how.
            foreach (var task in hub.CurrentTasks())
            {
                task.PlayerDeadEvent(SuicideAchievment.DethType.None);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.PlayerDeadEvent(i);
            }
        }

        public void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.NpcKilledEvent(position, npcFaction, victim, killer);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.NpcKilledEvent(position, npcFaction, victim, killer);
            }
        }

        public void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.PickedQwestItemEvent(position, pickupType, relatedTask);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.PickedQwestItemEvent(position, pickupType, relatedTask);
            }
        }

        public void PointReachedEvent(Vector3 position, BaseTask? task)
        {
            foreach (var t in hub.CurrentTasks())
            {
                t.PointReachedEvent(position, task);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.PointReachedEvent(position, task);
            }
        }

        public void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle)
        {
            foreach (var t in hub.CurrentTasks())
            {
                t.PointReachedByVehicleEvent(position, task, vehicle);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.PointReachedByVehicleEvent(position, task, vehicle);
            }
        }

        public void GetIntoVehicleEvent(DrivableVehicle vehicle)
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.GetIntoVehicleEvent(vehicle);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.GetIntoVehicleEvent(vehicle);
            }
        }

        public void GetOutVehicleEvent(DrivableVehicle vehicle)
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.GetOutVehicleEvent(vehicle);
            }
            foreach (var a in hub.AchievementsCopy())
            {
                a.GetOutVehicleEvent(vehicle);
            }
        }

        public void PickUpCollectionEvent(string CollectionName)
        {
            foreach (var a in hub.AchievementsCopy())
            {
                a.PickUpCollectionEvent(CollectionName);
            }
        }

        public void GetLevelEvent(int level)
        {
            foreach (var a in hub.AchievementsCopy())
            {
                a.GetLevelEvent(level);
            }
        }

        public void GetShopEvent()
        {
            foreach (var a in hub.AchievementsCopy())
            {
                a.GetShopEvent();
            }
        }

        public void VehicleDrawingEvent(DrivableVehicle vehicle)
        {
            foreach (var a in hub.AchievementsCopy())
            {
                a.VehicleDrawingEvent(vehicle);
            }
        }

        public void BuyItemEvent(GameItem? item)
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.BuyItemEvent(item);
            }
        }

        public void ToFarFromQuestTargetEvent()
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.ToFarFromQuestTargetEvent();
            }
        }

        public void QuestTimerEvent()
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.QuestTimerEvent();
            }
        }

        public void QuestAreaPlayerPresenceEvent(bool value)
        {
            foreach (var task in hub.CurrentTasks())
            {
                task.QuestAreaPlayerPresenceEvent(value);
            }
        }
    }

    // Deliveries walk copies, so a handler that starts, ends or fails quests (or completes an achievement)
    // neither disturbs the walk nor makes anyone hear the same event late. Two buffers per side let one
    // event's handler raise another event without the inner walk overwriting the outer one's copy.
    private readonly Stack<List<Qwest>> taskCopies = new();
    private readonly Stack<List<IEvent>> achievementCopies = new();

    /// <summary>The achievements that still hear events (those not complete).</summary>
    public readonly List<IEvent> activeAchievements = [];

    public GameEventManager() => Event = new GameEvent(this);

    /// <summary>The dispatcher every producer calls.</summary>
    public IEvent Event { get; }

    /// <summary>The hub of the city scene; null before it wakes.</summary>
    public static GameEventManager? Instance => GameServices.Find<GameEventManager>();

    /// <summary>Makes <paramref name="receiver"/> (an open achievement) hear the achievements' side of the events.</summary>
    public void AddReceiver(IEvent receiver) => activeAchievements.Add(receiver);

    public void RemoveReceiver(IEvent receiver) => activeAchievements.Remove(receiver);

    private TaskWalk CurrentTasks()
    {
        var copy = taskCopies.Count > 0 ? taskCopies.Pop() : [];
        copy.Clear();
        copy.AddRange(ActiveQwests);
        return new TaskWalk(this, copy);
    }

    private AchievementWalk AchievementsCopy()
    {
        var copy = achievementCopies.Count > 0 ? achievementCopies.Pop() : [];
        copy.Clear();
        copy.AddRange(activeAchievements);
        return new AchievementWalk(this, copy);
    }

    /// <summary>
    /// The running quests that hear an event, each asked for its current task at the moment it is served (so a
    /// quest moved on by an earlier handler of the same event is served at its new task), and passed over while
    /// a time quest other than itself runs.
    /// </summary>
    private readonly struct TaskWalk(GameEventManager hub, List<Qwest> quests)
    {
        public TaskEnumerator GetEnumerator() => new(hub, quests);
    }

    private struct TaskEnumerator(GameEventManager hub, List<Qwest> quests) : IDisposable
    {
        private int index = -1;
        private BaseTask? current;

        public readonly BaseTask Current => current!;

        public bool MoveNext()
        {
            while (++index < quests.Count)
            {
                var quest = quests[index];
                if (hub.CurrentTimeQwest is not null && quest != hub.CurrentTimeQwest)
                {
                    continue;
                }
                current = quest.GetCurrentTask();
                if (current is not null)
                {
                    return true;
                }
            }
            return false;
        }

        public readonly void Dispose()
        {
            quests.Clear();
            hub.taskCopies.Push(quests);
        }
    }

    private readonly struct AchievementWalk(GameEventManager hub, List<IEvent> copy)
    {
        public AchievementEnumerator GetEnumerator() => new(hub, copy);
    }

    private struct AchievementEnumerator(GameEventManager hub, List<IEvent> copy) : IDisposable
    {
        private int index = -1;

        public readonly IEvent Current => copy[index];

        public bool MoveNext() => ++index < copy.Count;

        public readonly void Dispose()
        {
            copy.Clear();
            hub.achievementCopies.Push(copy);
        }
    }
}
