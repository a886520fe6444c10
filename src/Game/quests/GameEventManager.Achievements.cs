using Game.UI;

namespace Game.Quests;

public partial class GameEventManager
{
    public delegate void AchievementAction(Achievement achievement);

    /// <summary>Editor switch: save the achievements' fresh state before loading them at start (starts them over).</summary>
    public bool AchievmentsReset;

    /// <summary>Every achievement under the hub, in hierarchy order.</summary>
    public readonly List<Achievement> allAchievements = [];

    private UIGame? shell;

    // The shell's exit to the menu and its pause screen are moments to keep the achievements and collections.
    private void SubscribeToShell()
    {
        shell = UIGame.Instance;
        if (shell is not null)
        {
            shell.OnExitInMenu += SaveAchievements;
            shell.OnPausePanelOpen += SaveAchievements;
        }
    }

    /// <summary>
    /// Takes every achievement under the hub: each starts from its kind's state, is loaded, and those not done
    /// hear the events.
    /// </summary>
    public void SetUpAchievements()
    {
        foreach (var old in allAchievements)
        {
            activeAchievements.Remove(old);
        }
        allAchievements.Clear();
        foreach (var achievement in SceneObject.GetComponentsInChildren<Achievement>(true))
        {
            achievement.Init();
            allAchievements.Add(achievement);
        }
        if (AchievmentsReset)
        {
            SaveAchievements();
        }
        LoadAchievements();
        foreach (var achievement in allAchievements)
        {
            if (!achievement.IsDone)
            {
                activeAchievements.Add(achievement);
            }
        }
    }

    /// <summary>Saves every achievement, then the collections.</summary>
    public void SaveAchievements()
    {
        foreach (var achievement in allAchievements)
        {
            achievement.SaveAchiev();
        }
        CollectionPickUpsManager.Instance?.SaveCollections();
    }

    public void LoadAchievements()
    {
        foreach (var achievement in allAchievements)
        {
            achievement.LoadAchiev();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveAchievements();
        }
    }

    protected override void OnApplicationQuit() => SaveAchievements();

    protected override void OnDestroy()
    {
        if (shell is not null)
        {
            shell.OnExitInMenu -= SaveAchievements;
            shell.OnPausePanelOpen -= SaveAchievements;
            shell = null;
        }
    }
}
