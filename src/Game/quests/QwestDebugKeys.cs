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
