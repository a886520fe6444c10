/*
 * Tests the city's long-term goals: achievements, collectibles and the daily bonus. The
 * constructor loads the city anew for each test, since xUnit makes an instance per test, and
 * Dispose shuts the engine down. The tests act through the game's singletons or by invoking a
 * button's click, then read the counters, the money and the panels under UI/Shell. The pause is
 * the state the panels share, so several tests check which of them holds it and which gives it
 * back.
 */
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Content;

public sealed class CityGoalsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityGoalsTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Goes through the shell's transform, as the panels may be inactive and a search by path from
    /// the scene does not find inactive objects. A wrong path ends in a null reference here.
    /// </summary>
    private SceneObject Shell(string path) => engine.Find("UI/Shell")!.Transform.Find(path)!.SceneObject;

    [Fact]
    public void City_HoldsEveryAchievementKindUnderTheHub_AndItsCollectionsAcrossTheCity()
    {
        var hub = GameEventManager.Instance!;
        Assert.Equal(11, hub.allAchievements.Count);
        // Eleven distinct types among eleven entries mean that no kind is there twice. All of them
        // must also still be active, that is, not yet achieved in a new game.
        Assert.Equal(11, hub.allAchievements.Select(a => a.GetType()).Distinct().Count());
        Assert.Equal(11, hub.activeAchievements.Count);
        var collections = CollectionPickUpsManager.Instance!;
        Assert.Equal(GoalsContent.Places.Count, collections.collectionRespauners.Length);
        Assert.Equal(5, collections.TotalOf(CollectionPickUpsManager.CollectionTypes.Quobar));
        Assert.Equal(5, collections.TotalOf(CollectionPickUpsManager.CollectionTypes.Vantor));
        Assert.Equal(10, collections.TotalOf(CollectionPickUpsManager.CollectionTypes.Marvello));
        // The achievement's target has to match the number of Marvello items placed, 10. A higher
        // target could not be reached in this city.
        Assert.Equal(10, hub.allAchievements.OfType<GetMarvelloCollectionAchievement>().Single().achiveParams.achiveTarget);
        // Spread out: no two places within a street's width of each other.
        var places = GoalsContent.Places.Select(p => p.Position).ToArray();
        for (int i = 0; i < places.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a place with itself, whose
            // distance of 0 would fail.
            for (int j = i + 1; j < places.Length; j++)
            {
                Assert.True(System.Numerics.Vector3.Distance(places[i], places[j]) > 20f);
            }
        }
    }

    [Fact]
    public void City_TheHeroWalkingIntoTheCollectibleBySpawn_TakesItWithItsMessage()
    {
        var hero = PlayerManager.Instance!.Player!;
        int money = PlayerInfoManager.Money;
        // Puts him 0.8 units short of the first place along Z and slightly above the ground, close
        // enough for the pickup to take effect within five frames.
        CheatManager.TeleportPlayerToPosition(hero, GoalsContent.Places[0].Position + new System.Numerics.Vector3(0f, 0.1f, -0.8f));
        engine.Frames(5);
        var collections = CollectionPickUpsManager.Instance!;
        Assert.Equal(1, collections.CountOf(CollectionPickUpsManager.CollectionTypes.Quobar));
        Assert.Equal(money + CollectionPickup.Money, PlayerInfoManager.Money);
        var feed = InGameLogManager.Instance;
        // The message may be on screen or still queued, so both are searched. The 5 in it is the
        // Quobar total of the city.
        Assert.Contains(feed.Queued.Concat(feed.Shown), t => t.Value.Contains("You have collected 1 / 5 of Quobar"));
    }

    [Fact]
    public void City_TakingTheWheelOfTheSportsCar_CountsForTheCarThief()
    {
        var thief = GameEventManager.Instance!.allAchievements.OfType<CarThiefAchievement>().Single();
        // Looked up by the prefab's name; vehicles without a specific prefab are passed over by
        // the null-conditional step.
        var car = engine.FindObjectsOfType<global::Game.Vehicle.DrivableVehicle>()
            .First(v => v.VehicleSpecificPrefab?.Name == global::Game.Vehicle.VehicleList.SportCar);
        car.Drive(PlayerManager.Instance!.Player!);
        // Taking the wheel counts at once, without a frame. The car also leaves the list of those
        // still needed, so a second ride in the same model should find nothing left to count.
        Assert.Equal(1, thief.achiveParams.achiveCounter);
        Assert.DoesNotContain(global::Game.Vehicle.VehicleList.SportCar, thief.carsYouNeed);
    }

    [Fact]
    public void City_TheDailyBonusPausesWhileShown_AndTheClaimPaysAndGivesTheCityBack()
    {
        var bonus = Shell("DailyBonus").GetComponent<DailyBonusesManager>()!;
        // Headless, no one could claim it: it does not open on its own.
        engine.Frames(200);
        Assert.False(bonus.IsShown);
        // Opened by hand here. The 60 frames run while the game is paused, so the panel has to
        // build its seven buttons without game time.
        bonus.ShowBonusesPanel();
        engine.Frames(60);
        Assert.True(GameplayUtils.OnPause);
        Assert.Equal(7, bonus.Buttons.Count);
        // The back key does not open the pause screen under it.
        OnePoll.Press(engine, Overcity.Engine.Input.Key.Escape);
        Assert.False(Shell("PausePanel").ActiveSelf);
        int money = PlayerInfoManager.Money;
        // The path leads to the claim button inside the panel. Its click must close the panel,
        // lift the pause and pay 500, all before another frame.
        Shell("DailyBonus/View/Box/Claim").GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(bonus.IsShown);
        Assert.False(GameplayUtils.OnPause);
        Assert.Equal(money + 500, PlayerInfoManager.Money);
    }

    [Fact]
    public void City_TheDailyBonusOverThePauseScreen_LeavesTheGamePausedWhenClaimed()
    {
        var bonus = Shell("DailyBonus").GetComponent<DailyBonusesManager>()!;
        // The order matters: the pause screen is up first and the bonus opens over it. Claiming
        // may therefore lift only the bonus's own hold, and the game stays paused for the screen
        // beneath.
        UIGame.Instance!.OpenPausePanel();
        bonus.ShowBonusesPanel();
        bonus.ProceedCurrentBonus();
        Assert.True(GameplayUtils.OnPause);
        Assert.True(Shell("PausePanel").ActiveSelf);
    }

    [Fact]
    public void City_TheAchievementList_OpensFromThePauseScreen_WithARowEach_AndTheBadgeCountsTheOpenOnes()
    {
        var root = UIGame.Instance!;
        // A death is reported before the pause screen opens, to give one achievement progress
        // worth storing. If nothing were stored, the lookup below would return the default struct
        // with a counter of 0 and fail.
        GameEventManager.Instance!.Event.PlayerDeadEvent(SuicideAchievment.DethType.Falling);
        root.OpenPausePanel();
        // Opening the pause screen keeps the achievements' progress.
        Assert.Equal(1, BaseProfile.ResolveValue("Never give up", default(Achievement.SaveLoadAchievmentStruct)).achiveCounter);
        // Leaves the badge time to refresh its text. One death completes no achievement, so it
        // still counts all 11 as open.
        engine.Frames(70);
        Assert.Equal("11", Shell("PausePanel/Achievements/Badge/Holder/Text").GetComponent<Text>()!.Value);
        Shell("PausePanel/Achievements").GetComponent<Button>()!.OnClick.Invoke();
        engine.Frames(2);
        var panel = Shell("AchievementsPanel");
        Assert.True(panel.ActiveSelf);
        Assert.Equal(11, panel.GetComponentsInChildren<AchievementPanelItem>().Length);
        Shell("AchievementsPanel/Box/Back").GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(Shell("PausePanel").ActiveSelf);
        Assert.False(panel.ActiveSelf);
        // Going back from the list returns to the pause screen, not to the game.
        Assert.True(GameplayUtils.OnPause);
    }
}
