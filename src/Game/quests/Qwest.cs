using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Navigation;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// One task of a quest's chain. The plain task does nothing and never finishes; every kind derives from it,
/// points <see cref="Target"/> at its place, and moves its quest on, back or to failure.
/// </summary>
[Storable("Game.GlobalComponent.Qwest.BaseTask")]
public class BaseTask : IEvent
{
    /// <summary>Localization key of the task's status line.</summary>
    public string TaskText = string.Empty;
    public BaseTask? NextTask;
    public BaseTask? PrevTask;

    /// <summary>Seconds added to a running quest timer when this task starts.</summary>
    public float AdditionalTimer;
    public string DialogData = string.Empty;
    public string EndDialogData = string.Empty;

    protected SceneObject? Target;
    protected Qwest? CurrentQwest;

    public virtual void TaskStart()
    {
        if (GameEventManager.Instance?.TaskSelectionAvailable ?? true)
        {
            Qwest.StartSelectedDialog(DialogData);
        }
    }

    public virtual void Init(Qwest qwest) => CurrentQwest = qwest;

    public virtual void Cancel() => Target = null;

    public virtual void Finished() => Finished(true);

    public virtual void Finished(bool onSucces)
    {
        if (onSucces)
        {
            Qwest.StartSelectedDialog(EndDialogData);
        }
        Target = null;
    }

    public virtual void PlayerDeadEvent(SuicideAchievment.DethType i)
    {
    }

    public virtual void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
    }

    public virtual void PickedQwestItemEvent(Vector3 position, QwestPickupType pickupType, BaseTask? relatedTask)
    {
    }

    public virtual void PointReachedEvent(Vector3 position, BaseTask? task)
    {
    }

    public virtual void PointReachedByVehicleEvent(Vector3 position, BaseTask? task, DrivableVehicle? vehicle)
    {
    }

    public virtual void GetIntoVehicleEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void GetOutVehicleEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void PickUpCollectionEvent(string CollectionName)
    {
    }

    public virtual void GetLevelEvent(int level)
    {
    }

    public virtual void GetShopEvent()
    {
    }

    public virtual void VehicleDrawingEvent(DrivableVehicle vehicle)
    {
    }

    public virtual void ToFarFromQuestTargetEvent()
    {
    }

    public virtual void QuestTimerEvent()
    {
    }

    public virtual void QuestAreaPlayerPresenceEvent(bool value)
    {
    }

    public virtual void BuyItemEvent(GameItem? item)
    {
    }

    public virtual string TaskStatus() => TaskText;

    /// <summary>Moves the quest on to <see cref="NextTask"/>; with none the quest is complete.</summary>
    protected void GoToNextTask() => CurrentQwest?.MoveToTask(NextTask);

    /// <summary>
    /// Moves the quest back to <see cref="PrevTask"/>. The first task has none to go back to: it starts again
    /// rather than moving to no task, which would complete the quest and pay for a step the player undid.
    /// </summary>
    protected void GoBack() => CurrentQwest?.MoveToTask(PrevTask ?? this);

    public virtual SceneObject? TaskTarget() => Target;
}

/// <summary>A quest: a chain of tasks with a title, a reward, an optional time limit and a place where it starts.</summary>
[Storable("Game.GlobalComponent.Qwest.Qwest")]
public class Qwest
{
    /// <summary>A dialog text is played only when longer than this.</summary>
    public const int MinCharDialogLength = 2;

    public string Name = string.Empty;
    public string QwestTitle = string.Empty;
    public UniversalReward Rewards = new();
    public bool ShowQwestCompletePanel;
    public float TimerValue;
    public bool RepeatableQuest;
    public int MMMarkId;

    /// <summary>The start mark on the minimap; never in the data: found from <see cref="MMMarkId"/> on first use.</summary>
    public MarkForMiniMap? MarkForMiniMap { get; set; }
    public BaseTask[] TasksList = [];
    public Qwest? ParentQwest;
    public List<Qwest> QwestTree = [];
    public Vector3 StartPosition;
    public float AdditionalStartPointRadius;
    public string StartDialog = string.Empty;
    public string EndDialog = string.Empty;
    public int AnaltyicsIdentificator;

    private BaseTask? currentTask;
    private int totalStartCount = -1;

    public Qwest()
    {
    }

    public Qwest(BaseTask? first)
    {
        if (first is not null)
        {
            TasksList = [first];
        }
        currentTask = first;
    }

    public bool IsTimeQwest => TimerValue > 0f;

    public string TotalStartCountSaveKey => "totalStartCount" + AnaltyicsIdentificator.ToString(CultureInfo.InvariantCulture);

    /// <summary>How often the quest was started, as last read or counted; -1 until read.</summary>
    public int TotalStartCount => totalStartCount;

    public BaseTask? GetCurrentTask() => currentTask;

    /// <summary>The title in the current language, as the feed shows it.</summary>
    public string Title => LocalizationManager.Instance?.Translate(QwestTitle) ?? QwestTitle;

    /// <summary>Hands a dialog to the dialog system when it has more than the minimum length.</summary>
    public static bool StartSelectedDialog(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= MinCharDialogLength)
        {
            return false;
        }
        GameServices.Current.Get<QwestDialogs>().Started.Invoke(text);
        return true;
    }

    /// <summary>Starts the quest: every task learns its quest, the timer runs for a time quest, the first task begins.</summary>
    public void Init()
    {
        StartSelectedDialog(StartDialog);
        foreach (var task in TasksList)
        {
            task.Init(this);
        }
        if (IsTimeQwest)
        {
            QwestTimerManager.Instance.StartCountdown(TimerValue, this);
        }
        Feed(MessageType.QuestStart, Title);
        currentTask = TasksList.Length > 0 ? TasksList[0] : null;
        currentTask?.TaskStart();
        ReadStartCount();
        totalStartCount++;
        BaseProfile.StoreValue(totalStartCount, TotalStartCountSaveKey);
    }

    /// <summary>Finishes the current task with success and starts <paramref name="next"/>; no next task completes the quest.</summary>
    public virtual void MoveToTask(BaseTask? next)
    {
        currentTask?.Finished();
        if (next is not null)
        {
            currentTask = next;
            if (IsTimeQwest && next.AdditionalTimer > 0f && QwestTimerManager.InstanceOrNull is { } timer)
            {
                timer.AddAdditionalTime(next.AdditionalTimer);
                Feed(MessageType.AddQuestTime, ((int)next.AdditionalTimer).ToString(CultureInfo.InvariantCulture));
            }
            next.TaskStart();
            GameEventManager.Instance?.RefreshQwestArrow();
            return;
        }
        StartSelectedDialog(EndDialog);
        Feed(MessageType.QuestFinished, Title);
        if (IsTimeQwest)
        {
            QwestTimerManager.InstanceOrNull?.EndCountdown();
        }
        Rewards.GiveReward();
        if (ShowQwestCompletePanel)
        {
            GameServices.Current.Get<QwestDialogs>().RewardShown.Invoke(Rewards);
        }
        GameEventManager.Instance?.QwestResolved(this);
        ReadStartCount();
    }

    /// <summary>The quest's line in the quest list: its title and its current task's status.</summary>
    public string GetQwestStatus() => QwestTitle + ": " + (currentTask?.TaskStatus() ?? string.Empty);

    private void ReadStartCount()
    {
        if (totalStartCount < 0)
        {
            totalStartCount = BaseProfile.ResolveValue(TotalStartCountSaveKey, 0);
        }
    }

    internal static void Feed(MessageType type, string detail)
    {
        if (GameServices.Find<InGameLogManager>() is { } feed)
        {
            feed.RegisterNewMessage(type, detail);
        }
    }
}

/// <summary>A quest that, once complete, offers an item for money at a discount.</summary>
[Storable("Game.GlobalComponent.Qwest.QuestForBuyItem")]
public class QuestForBuyItem : Qwest
{
    public const string OfferHeader = "We are offering you the following goods:";

    public BuyItemReward buyItemReward = new();

    /// <summary>The advance of the kinds with buy variants: after the last task the offer is made when it is on.</summary>
    public override void MoveToTask(BaseTask? next)
    {
        base.MoveToTask(next);
        if (next is null && buyItemReward.isBuyRewardActive)
        {
            GameServices.Current.Get<QwestDialogs>().OfferShown.Invoke(this);
        }
    }
}

/// <summary>
/// Where quest dialogs and the buy offer go. The dialog system and the quest panels listen here once they
/// are in the scene; until then nothing is shown.
/// </summary>
public sealed class QwestDialogs
{
    public Action<string> Started = static _ => { };
    public Action<QuestForBuyItem> OfferShown = static _ => { };
    public Action<UniversalReward> RewardShown = static _ => { };
}
