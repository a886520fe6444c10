/*
 * Builds the progress interface around a hero and checks what players see when points, experience,
 * money or gems change. The constructor makes the scene before each test and Dispose ends the
 * engine after it. Tests then act through the screen, its toggle, the level manager or a key
 * press, and compare the stored values with the rows, buttons and labels. Points, level and stats
 * are reached through static members, so a test sets the points it needs itself.
 */
using Game.Ads;
using Game.Character.CharacterController;
using Game.Content;
using Game.Core;
using Game.Items;
using Game.Npc;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.UI;

/// <summary>The city's progress interface: the upgrade screen, the values on screen and the level-up flash.</summary>
public sealed class UpgradeScreenTests : IDisposable
{
    // A debug build, so the experience key works as it does for the testers.
    private readonly Engine.Engine engine = Camera.DebugKeysTests.Make(debug: true);
    private readonly UpgradeManager screen;
    private readonly UpgradeScreenToggle toggle;
    private readonly Player hero;
    private readonly PlayerInteractionsManager interactions;

    /// <summary>
    /// The hero's upgrade list is set before the screen is built and before the hero is
    /// initialised, so both find it in place. Build returns the manager alone, which is why the
    /// toggle is looked up in the scene. The closing frame lets the new components run once before
    /// a test touches them.
    /// </summary>
    public UpgradeScreenTests()
    {
        new SceneObject("Factions").AddComponent<FactionsManager>();
        hero = new SceneObject("Player").AddComponent<Player>();
        hero.stats.upgradeValues = StatsContent.UpgradeList();
        screen = ProgressionContent.Build(engine.Scenes.ActiveScene, hero);
        hero.Initialization(true, true);
        interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
        interactions.Player = hero;
        toggle = engine.FindObjectOfType<UpgradeScreenToggle>()!;
        engine.Frames(1);
    }

    public void Dispose() => engine.Dispose();

    private void Open()
    {
        // Rows should be read after this frame, not straight after SetOpen.
        toggle.SetOpen(true);
        engine.Frames(1);
    }

    /// <summary>
    /// Looks among the rows of the tab now shown. Single throws if the stat belongs to another tab,
    /// so a test must have the right group open.
    /// </summary>
    private StatsMas Row(StatsList stat) => screen.m_Records.Single(r => r.Stat.stat == stat).Stat;

    private StatItemView View(StatsList stat) => screen.m_Records.Single(r => r.Stat.stat == stat).View;

    [Fact]
    public void WithNoPoints_EveryRaiseIsOff_AndALevelUpWhileOpenTurnsTheRowsOn()
    {
        Open();
        // The first tab has six rows. Checking the count first matters because Assert.All also
        // passes on an empty list.
        Assert.Equal(6, screen.m_Records.Count);
        Assert.All(screen.m_Records, r => Assert.False(r.View.m_RaiseButton!.Interactable));

        // Level 1 needs 1100 experience, so this amount gives exactly one level and with it one
        // point. No frame follows, so the open rows must refresh during the call.
        LevelManager.Instance!.AddExperience(1100, false);

        Assert.Equal(1, PlayerInfoManager.UpgradePoints);
        Assert.All(screen.m_Records, r => Assert.True(r.View.m_RaiseButton!.Interactable && r.View.PlusShown));
    }

    [Fact]
    public void ARaise_SpendsAPointStoresItAndRefillsTheHero()
    {
        PlayerInfoManager.UpgradePoints = 2;
        Open();
        // Both values are lowered first; otherwise a raise that lifts the maximum without
        // refilling could not be told from one that does both.
        hero.Health.Set(30f);
        hero.stamina.Set(5f);

        screen.RaiseStat(Row(StatsList.Health));
        screen.RaiseStat(Row(StatsList.Stamina));

        Assert.Equal(0, PlayerInfoManager.UpgradePoints);
        Assert.Equal((1, 1), (StatsManager.GetStat(StatsList.Health), StatsManager.GetStat(StatsList.Stamina)));
        Assert.Equal((125f, 125f), (hero.Health.Max, hero.Health.Current));
        Assert.Equal((120f, 120f), (hero.stamina.Max, hero.stamina.Current));
        // The bar counts raises and is not a fraction: one raise out of the five Health allows
        // shows as 1, not 0.2.
        Assert.Equal(1f, View(StatsList.Health).m_ProgressBar!.Value);
    }

    [Fact]
    public void AStatAtTheTopOfItsTable_CannotBeRaisedEvenWithPointsLeft()
    {
        PlayerInfoManager.UpgradePoints = 9;
        Open();
        var health = Row(StatsList.Health);

        // Tries one raise more than the table holds. The first five take Health to 5 and the
        // points from 9 to 4; the sixth must change neither.
        for (int i = 0; i < 6; i++)
        {
            screen.RaiseStat(health);
        }

        Assert.Equal(5, StatsManager.GetStat(StatsList.Health));
        Assert.Equal(4, PlayerInfoManager.UpgradePoints);
        var view = View(StatsList.Health);
        Assert.False(view.PlusShown);
        Assert.False(view.m_RaiseButton!.Interactable);
        Assert.Equal(screen.m_ColorCanNotRaise, view.m_RaiseButton.TargetGraphic!.Color);
        // Points are still left, so a stat below its top stays open to raises. The block belongs
        // to the Health row, not to the whole screen.
        Assert.True(View(StatsList.Stamina).m_RaiseButton!.Interactable);
    }

    [Fact]
    public void TheScreen_OpensOnTheFirstTab_AndATabListsItsGroupsStats()
    {
        Open();
        screen.SetGroup(1);
        Assert.Equal([StatsList.SuperFlySpeedMult, StatsList.SuperFlySprintStaminaCost], screen.m_Records.Select(r => r.Stat.stat));

        // Closing and opening again is what resets the tab: group 1 was showing and group 0 must
        // come back.
        toggle.SetOpen(false);
        Open();
        Assert.Equal(0, screen.m_CurrentGroup);
        Assert.Equal(StatsList.Health, screen.m_Records[0].Stat.stat);
        Assert.Equal(5, screen.Tabs.Count);
    }

    [Fact]
    public void RewardedPoints_ComeOnlyFromAWatchedAd()
    {
        Open();
        // No ads manager exists yet, so the request must end quietly and give nothing.
        screen.UpdateSP();
        engine.Frames(2);
        Assert.Equal(0, PlayerInfoManager.UpgradePoints);

        // The same client serves both requests below. Changing its Answer is enough to turn a
        // skipped ad into a finished one.
        var client = new Overcity.Game.Tests.Ads.FakeChannelClient { Answer = AdsResult.Skipped };
        new SceneObject("Ads").AddComponent<TarnelAdsManager>().UseClients(null, client);
        screen.UpdateSP();
        engine.Frames(2);
        Assert.Equal(0, PlayerInfoManager.UpgradePoints);

        client.Answer = AdsResult.Finished;
        screen.UpdateSP();
        // The reward is looked for two frames after the request, which leaves time for the answer
        // to arrive.
        engine.Frames(2);
        Assert.Equal(5, PlayerInfoManager.UpgradePoints);
    }

    [Fact]
    public void ALevelUp_PlaysTheFlashOnce_ButNotWithTheHeroInAVehicle()
    {
        // The effect's object is switched off until a level-up, so the search has to include
        // inactive objects.
        var effect = engine.FindObjectOfType<LevelUpEffect>(true)!;
        Assert.False(effect.SceneObject.ActiveSelf);

        LevelManager.Instance!.AddExperience(1100, false);
        Assert.True(effect.SceneObject.ActiveSelf);
        // 200 frames of 1/60 s are about 3.3 s, longer than the flash lasts, so it must have
        // switched itself off by then.
        for (int i = 0; i < 200; i++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.False(effect.SceneObject.ActiveSelf);

        interactions.inVehicle = true;
        // Going from level 2 to 3 takes 1210. The level must still rise in the vehicle, which
        // shows that the flash alone is held back.
        LevelManager.Instance.AddExperience(1210, false);
        Assert.Equal(3, PlayerInfoManager.Level);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.Equal(1, effect.Plays);
    }

    [Fact]
    public void TheKeys_OpenAndCloseTheScreen_AndGiveExperienceWithTheLevelUpFlash()
    {
        Camera.DebugKeysTests.Press(engine, UpgradeScreenToggle.ToggleKey);
        Assert.True(toggle.IsOpen);
        Camera.DebugKeysTests.Press(engine, UpgradeScreenToggle.ToggleKey);
        Assert.False(toggle.IsOpen);

        for (int i = 0; i < 3; i++)
        {
            Camera.DebugKeysTests.Press(engine, ExperienceDebugKey.AddKey);
        }

        // Three presses give 1500 in total, 500 a press. Two reach 1000 and stay on level 1; the
        // third passes 1100 and leaves 400 on level 2.
        Assert.Equal((2, 400), (PlayerInfoManager.Level, PlayerInfoManager.Experience));
        Assert.True(engine.FindObjectOfType<LevelUpEffect>(true)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheValues_FollowMoneyGemsLevelAndExperience()
    {
        var view = engine.FindObjectOfType<PlayerValuesView>()!;
        PlayerInfoManager.Money = 12500;
        PlayerInfoManager.Gems = 7;
        // 1190 pays the 1100 for level 1 and leaves 90 towards the 1210 of the next, hence
        // "90/1210" and one point to spend.
        LevelManager.Instance!.AddExperience(1190, false);

        // The labels are read without running a frame, so they must follow the values as they
        // change. ToDictionary throws if two displays show the same kind of value.
        var shown = engine.FindObjectsOfType<PlayerIntInfoDisplay>().ToDictionary(d => d.InfoType, d => d.TextLink!.Value);
        var experience = engine.FindObjectOfType<PlayerExperienceDisplay>()!;
        Assert.Equal("12.5k", shown[PlayerInfoType.Money]);
        Assert.Equal("7", shown[PlayerInfoType.Gems]);
        Assert.Equal("LVL 2", view.LevelText!.Value);
        Assert.Equal("90/1210", experience.TextLink!.Value);
        Assert.Equal((90f, 1210f), (experience.SliderLink!.Value, experience.SliderLink.MaxValue));
        Assert.Equal("+1", view.PointsText!.Value);
    }
}
