using System.Numerics;
using Game.Ads;
using Game.Core;
using Game.GlobalComponent;
using Game.Navigation;
using Overcity.Engine.Scene;

namespace Game.Quests;

public partial class GameEventManager
{
    /// <summary>Name of the packaged quest data the city reads at start.</summary>
    public const string QwestsAsset = "Qwests";

    /// <summary>The quest data's asset name; null reads no quests.</summary>
    public string? SerializedQwests;

    /// <summary>The quest the player tracks; null when none is.</summary>
    public Qwest? MarkedQwest { get; set; }

    /// <summary>The running time quest, null when none.</summary>
    public Qwest? CurrentTimeQwest { get; private set; }

    /// <summary>Set while a massacre task runs: task dialogs and quest selection wait.</summary>
    public bool MassacreTaskActive;

    public readonly List<Qwest> ActiveQwests = [];
    public readonly List<Qwest> availableQwests = [];
    public readonly List<Qwest> allQwests = [];
    private readonly List<Qwest> nextQuests = [];

    public bool TaskSelectionAvailable => !MassacreTaskActive;

    public bool TimeQwestActive => CurrentTimeQwest is not null;

    /// <summary>Raised when a quest is placed on the map (its start point and mark follow it).</summary>
    public event QwestAction? QwestPlaced;

    protected override void Awake()
    {
        // The phone call's answer is made with the manager, not as the first call rings.
        startNextSpontaneous = StartNextSpontaneousQuest;
        SubscribeToShell();
        if (SerializedQwests is not null && Engine.Resources.TryLoadText(SerializedQwests) is { } text)
        {
            LoadQwests(text);
        }
        SetUpAchievements();
    }

    /// <summary>Reads the quest list and offers every quest that is not done and whose parent is.</summary>
    public void LoadQwests(string text)
    {
        allQwests.AddRange(QwestData.Read(text));
        var status = QwestProfile.QwestStatus;
        foreach (var quest in allQwests)
        {
            // Spontaneous quests come by phone, never from the map: the first one not done is the next call's.
            if (IsSpontanious(quest.Name))
            {
                if (nextSpontaneousQuest is null && !status.ContainsKey(quest.Name))
                {
                    nextSpontaneousQuest = quest;
                }
                continue;
            }
            if (status.ContainsKey(quest.Name))
            {
                continue;
            }
            if (quest.ParentQwest is null || status.ContainsKey(quest.ParentQwest.Name))
            {
                PlaceQuestOnMap(quest);
            }
        }
    }

    /// <summary>Offers <paramref name="quest"/> at its start position.</summary>
    public void PlaceQuestOnMap(Qwest quest)
    {
        availableQwests.Add(quest);
        GenerateQwestStartPoint(quest);
    }

    /// <summary>Starts an available quest; ignored while a time quest runs or for a quest not on offer.</summary>
    public void StartQwest(Qwest quest)
    {
        if (TimeQwestActive || !availableQwests.Contains(quest) || quest.TasksList.Length == 0)
        {
            return;
        }
        ActiveQwests.Add(quest);
        quest.Init();
        MarkedQwest = quest;
        RefreshQwestArrow();
        availableQwests.Remove(quest);
        ToggleQwestMark(quest, false);
        if (StartPointOf(quest) is { } start)
        {
            // Started some other way than by walking in (the phone, the quest key): its trigger goes too.
            start.Qwest = null;
            PoolManager.InstanceOrNull?.ReturnToPool(start.SceneObject);
        }
        if (quest.IsTimeQwest)
        {
            MarkedQwest = quest;
            CurrentTimeQwest = quest;
            BackgroundMusic.Instance?.PlayTimeQuestClip();
        }
        AdsManager.ShowFullscreenAd();
    }

    /// <summary>The quest's last task is done: it is saved as done (unless repeatable) and its children are offered.</summary>
    public void QwestResolved(Qwest quest)
    {
        if (!ActiveQwests.Contains(quest))
        {
            return;
        }
        // A quest whose last task completed outside the hub's delivery while another quest holds the time
        // limit has been paid already; leaving it running would pay it again after a restart, so it is done now.
        if (CurrentTimeQwest == quest)
        {
            EndTimeQwest();
        }
        ResolveInto(quest, nextQuests);
        foreach (var next in nextQuests)
        {
            PlaceQuestOnMap(next);
        }
        nextQuests.Clear();
        UntrackIfMarked(quest);
        AdsManager.ShowFullscreenAd();
    }

    private void ResolveInto(Qwest quest, List<Qwest> into)
    {
        ActiveQwests.Remove(quest);
        if (quest.RepeatableQuest)
        {
            into.Add(quest);
            return;
        }
        var status = QwestProfile.QwestStatus;
        if (!status.ContainsKey(quest.Name))
        {
            status[quest.Name] = true;
            QwestProfile.QwestStatus = status;
        }
        into.AddRange(quest.QwestTree);
    }

    /// <summary>Fails a running quest and puts it back on offer.</summary>
    public void QwestFailed(Qwest quest)
    {
        if (!ActiveQwests.Contains(quest))
        {
            return;
        }
        var task = quest.GetCurrentTask();
        // The spying task is the one whose target is the spied car; the car goes when its quest fails.
        bool spying = task?.TaskTarget() is { } target && target == GetSpyingQuestTarget();
        task?.Finished(false);
        if (spying)
        {
            SpyingQuestFailed();
        }
        ActiveQwests.Remove(quest);
        UntrackIfMarked(quest);
        if (!availableQwests.Contains(quest))
        {
            PlaceQuestOnMap(quest);
        }
        Qwest.Feed(MessageType.QuestFailed, quest.Title);
        PointSoundManager.Instance?.PlaySoundAtPoint(Vector3.Zero, "QwestFailed");
        if (quest == CurrentTimeQwest)
        {
            EndTimeQwest();
        }
        // A time quest failed by one of its tasks must not leave its countdown on screen.
        QwestTimerManager.InstanceOrNull?.QwestCanceled(quest);
    }

    /// <summary>Withdraws a running quest without offering it again (<see cref="ResetQwestCancel"/> does that).</summary>
    public void QwestCancel(Qwest quest)
    {
        if (!ActiveQwests.Contains(quest))
        {
            return;
        }
        quest.GetCurrentTask()?.Cancel();
        ActiveQwests.Remove(quest);
        UntrackIfMarked(quest);
        Qwest.Feed(MessageType.QuestItem, quest.Title + " canceled");
        if (quest == CurrentTimeQwest)
        {
            EndTimeQwest();
        }
        QwestTimerManager.InstanceOrNull?.QwestCanceled(quest);
    }

    public void ResetQwestCancel(Qwest quest) => PlaceQuestOnMap(quest);

    /// <summary>
    /// Brings the on-screen quest mark up to date after the tracked quest or its target changed: it sits on the
    /// target while there is one and the player has not switched it off.
    /// </summary>
    public void RefreshQwestArrow()
    {
        if (UIMarkManager.Instance is { } marks)
        {
            if (MarkedQwest?.GetCurrentTask()?.TaskTarget() is { } target && QwestProfile.QwestArrow)
            {
                marks.TargetStaticMark = target.Transform;
                marks.ActivateStaticMark(true);
            }
            else
            {
                marks.ActivateStaticMark(false);
            }
        }
        QwestArrowRefreshed?.Invoke();
    }

    /// <summary>Raised by <see cref="RefreshQwestArrow"/>; the marker listens once it is in the scene.</summary>
    public event Action? QwestArrowRefreshed;

    private void EndTimeQwest()
    {
        CurrentTimeQwest = null;
        BackgroundMusic.Instance?.StopTimeQuestClip();
    }

    private void UntrackIfMarked(Qwest quest)
    {
        if (MarkedQwest == quest)
        {
            MarkedQwest = ActiveQwests.Count > 0 ? ActiveQwests[0] : null;
            RefreshQwestArrow();
        }
    }

    protected override void Update()
    {
        WatchSpiedCar();
        var tracked = MarkedQwest?.GetCurrentTask()?.TaskTarget();
        MoveMiniMapMark(tracked);
        // The GPS follows the tracked quest's target; with none the quest route goes.
        if (GPSManager.Instance is not { } gps)
        {
            return;
        }
        if (tracked is { } target)
        {
            gps.SetQwestPointPosition(target.Transform.Position);
        }
        else
        {
            gps.DeleteQwestPoint();
        }
    }
}

/// <summary>The quest values kept in the profile.</summary>
public static class QwestProfile
{
    /// <summary>Names of the completed quests that are not repeatable, each true.</summary>
    public static Dictionary<string, bool> QwestStatus
    {
        get => BaseProfile.ResolveValue(nameof(QwestProfileList.QwestStatus), new Dictionary<string, bool>());
        set => BaseProfile.StoreValue(value, nameof(QwestProfileList.QwestStatus));
    }

    /// <summary>The player's setting for the on-screen quest marker.</summary>
    public static bool QwestArrow
    {
        get => BaseProfile.ResolveValue(nameof(QwestProfileList.QwestArrow), true);
        set => BaseProfile.StoreValue(value, nameof(QwestProfileList.QwestArrow));
    }
}
