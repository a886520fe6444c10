using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>
/// The developer's quest key (debug builds): with no quest running it starts the offered quest nearest to the
/// hero, as walking into its start point will; with one running it finishes the tracked quest's current task.
/// A line under the timer shows the tracked quest and its task.
/// </summary>
public sealed class QwestDebugKeys : Behaviour
{
    public const Key QuestKey = Key.P;

    /// <summary>Goes to the next offered quest, in the list's order.</summary>
    public const Key NextQuestKey = Key.L;

    private int nextOffered;

    public Text? StatusText;

    private Qwest? shownQwest;
    private BaseTask? shownTask;
    private LanguageType? shownLanguage;
    private int shownProgress;

    protected override void Update()
    {
        if (GameEventManager.Instance is not { } hub)
        {
            return;
        }
        if (Engine.Options.IsDebugBuild && Input.GetKeyDown(QuestKey))
        {
            Press(hub);
        }
        else if (Engine.Options.IsDebugBuild && Input.GetKeyDown(NextQuestKey))
        {
            GoToNextOffered(hub);
        }
        RefreshStatus(hub);
    }

    /// <summary>What the key does, also for a test: start the nearest offered quest, or move the tracked one on.</summary>
    public static void Press(GameEventManager hub)
    {
        if (hub.MarkedQwest is { } quest && hub.ActiveQwests.Contains(quest))
        {
            quest.MoveToTask(quest.GetCurrentTask()?.NextTask);
            return;
        }
        var from = PlayerManager.Instance?.Player?.Transform.Position ?? default;
        Qwest? nearest = null;
        float best = float.MaxValue;
        foreach (var offered in hub.availableQwests)
        {
            float d = System.Numerics.Vector3.DistanceSquared(offered.StartPosition, from);
            if (d < best)
            {
                best = d;
                nearest = offered;
            }
        }
        if (nearest is not null)
        {
            hub.StartQwest(nearest);
        }
    }

    /// <summary>
    /// The next offered quest: on foot the hero is put at its start, which starts it as walking there would; in
    /// a vehicle it starts at once, so its first vehicle task finds him driving.
    /// </summary>
    public void GoToNextOffered(GameEventManager hub)
    {
        if (hub.availableQwests.Count == 0 || Game.Vehicle.PlayerInteractionsManager.Instance is not { } interactions)
        {
            return;
        }
        // In the order of the whole list, so starting one does not shift which comes next.
        Qwest? quest = null;
        for (int i = 0; i < hub.allQwests.Count && quest is null; i++)
        {
            var candidate = hub.allQwests[nextOffered++ % hub.allQwests.Count];
            if (hub.availableQwests.Contains(candidate))
            {
                quest = candidate;
            }
        }
        if (quest is null)
        {
            return;
        }
        if (interactions.inVehicle)
        {
            hub.StartQwest(quest);
        }
        else
        {
            interactions.TeleportPlayerToPosition(quest.StartPosition);
        }
    }

    private void RefreshStatus(GameEventManager hub)
    {
        if (StatusText is null)
        {
            return;
        }
        var quest = hub.MarkedQwest;
        var task = quest?.GetCurrentTask();
        var localization = LocalizationManager.Instance;
        LanguageType? language = localization?.GetCurrentLanguageType();
        // Progress (kills, items, a streak) changes the text without changing the task.
        int progress = Progress(task);
        if (quest == shownQwest && task == shownTask && language == shownLanguage && progress == shownProgress)
        {
            return;
        }
        shownProgress = progress;
        shownQwest = quest;
        shownTask = task;
        shownLanguage = language;
        StatusText.Value = quest is null || task is null
            ? string.Empty
            : Translated(quest.QwestTitle) + ": " + QwestPanelManager.StatusOf(quest).Replace('\n', ' ');
        if (localization is not null)
        {
            StatusText.Font = localization.GetFontForCurrentLanguage();
        }
    }

    private static int Progress(BaseTask? task) => task switch
    {
        CollectItemsTask collect => collect.ItemsCollected,
        MassacreTask massacre => massacre.VictimsCount,
        ComboTask combo => combo.MaxComboAchieved,
        CounterTask counter => counter.CheckedCount,
        _ => 0,
    };

    private static string Translated(string key) => LocalizationManager.Instance?.Translate(key) ?? key;
}
