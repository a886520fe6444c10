/*
 * Checks the goals that reach across play sessions: daily bonuses, the follow-us reward,
 * achievements with their pop-up and list, and collections of pickups. Goals builds the shared
 * scene objects, and events raised on the fixture's hub drive the achievements. f.Restart begins a
 * new session in which stored values survive but scene objects do not, so tests build their
 * objects again before looking at what was kept. Achievements must hang under the hub before
 * SetUpAchievements, which loads their records. Calendar days come from f.Clock, while f.Run lets
 * simulated seconds pass.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.UI;
using Game.Vehicle;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Quests;

/// <summary>Builders shared by the goal tests: a day button and reward row template, achievements under the hub.</summary>
internal static class Goals
{
    /// <summary>
    /// The template's name matters, because RowNames recognises the created rows by it. The root
    /// gets a RectTransform, since the rows live inside interface containers.
    /// </summary>
    public static Template Row(string name) => new(name, root =>
    {
        var line = root.AddComponent<BonusInfoPrimitive>();
        line.Label = root.CreateChild("Label").AddComponent<Text>();
    })
    { CreateRootTransform = static () => new RectTransform() };

    public static Template DayButton() => new("Day", root =>
    {
        var day = root.AddComponent<DailyBonusUIButton>();
        day.m_Icon = root.CreateChild("Icon").AddComponent<Image>();
        day.m_Checkmark = root.CreateChild("Check");
        day.m_Holder = root.CreateChild("Holder");
        // The grey effect sits on the icon's own object, so the icon has to be created first.
        day.m_GrayAnimation = day.m_Icon.SceneObject.AddComponent<BlackWhiteAmimation>();
    })
    { CreateRootTransform = static () => new RectTransform() };

    /// <summary>A week of rewards: money each day but the third (gems only) and the seventh (money and gems).</summary>
    public static DailyBonusesManager DailyBonus()
    {
        var root = new SceneObject("DailyBonus", new RectTransform());
        // The object stays inactive while its fields are filled, so the manager wakes with
        // everything in place when the root is switched on at the end. The other panels here are
        // built the same way.
        root.SetActive(false);
        var manager = root.AddComponent<DailyBonusesManager>();
        // The index counts from 0: indexes 2 and 5 pay gems alone, 6 pays money and gems, and the
        // others pay money alone. The claim tests take their expected amounts from this order.
        manager.Bonuses =
        [
            new DailyBonus { Money = 500 }, new DailyBonus { Money = 1000 }, new DailyBonus { Gems = 5 },
            new DailyBonus { Money = 2000 }, new DailyBonus { Money = 1000 }, new DailyBonus { Gems = 10 },
            new DailyBonus { Money = 5000, Gems = 20 },
        ];
        manager.m_ViewPanel = root.CreateChild("View");
        manager.m_ViewPanel.SetActive(false);
        manager.m_ButtonBonusContainer = new SceneObject("Days", new RectTransform()).Transform;
        manager.m_InfoRewardContainer = new SceneObject("Rewards", new RectTransform()).Transform;
        manager.m_BonusButtonObject = DayButton();
        manager.m_InfoPrimitiveMoneyObject = Row("MoneyRow");
        manager.m_InfoPrimitiveGemObject = Row("GemRow");
        manager.m_InfoPrimitiveItemObject = Row("ItemRow");
        root.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Instances carry "(Clone)" after the template's name; it is cut off so that tests can compare
    /// with the names given to Row, in the order of display.
    /// </summary>
    public static string[] RowNames(DailyBonusesManager manager) =>
        [.. manager.m_InfoRewardContainer!.Children().Select(t => t.SceneObject.Name.Replace("(Clone)", ""))];

    /// <summary>
    /// The children are read lazily while the caller loops, so adding or removing some meanwhile
    /// would shift the result. Callers here copy it into an array straight away.
    /// </summary>
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            yield return t.GetChild(i);
        }
    }

    public static T Achievement<T>(GameEventManager hub, string name, int money = 1000) where T : Achievement, new()
    {
        // Three things hang on this setup: the hub finds the achievement because it is its child,
        // the name is the key of its stored record, and the order of creation is the order in the
        // list. A test that restarts must therefore use the same name again.
        var o = new SceneObject(name);
        o.Transform.SetParent(hub.Transform, false);
        var a = o.AddComponent<T>();
        a.achievementName = name;
        a.Rewards = new UniversalReward { MoneyReward = money };
        return a;
    }

    public static DrivableVehicle Car(VehicleList model)
    {
        var car = new SceneObject(model.ToString()).AddComponent<DrivableVehicle>();
        // The model is held by a separate specification object, and achievements that care about
        // the model need that name to be filled in.
        car.VehicleSpecificPrefab = new SceneObject("Spec").AddComponent<VehicleSpecific>();
        car.VehicleSpecificPrefab.Name = model;
        return car;
    }
}

/// <summary>A tank, as the achievements see one.</summary>
public sealed class TestTank : DrivableVehicle
{
    /// <summary>
    /// This answer is what sets the tank apart from the plain car in the sinking test.
    /// </summary>
    public override VehicleType GetVehicleType() => VehicleType.Tank;
}

public sealed class DailyBonusTests : IDisposable
{
    private readonly QuestFixture f = new();
    private DailyBonusesManager bonus;

    /// <summary>
    /// The time zone is set before the manager is built, so the manager works with the shifted day
    /// boundary from its first moment.
    /// </summary>
    public DailyBonusTests()
    {
        // Three hours ahead of UTC, so the local day turns at 21:00 UTC.
        f.Clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Plus3", TimeSpan.FromHours(3), "Plus3", "Plus3");
        bonus = Goals.DailyBonus();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The manager of the earlier session is gone after a restart, so the field is filled again;
    /// stored values such as the bonus index live on.
    /// </summary>
    private void Restart()
    {
        f.Restart();
        bonus = Goals.DailyBonus();
    }

    /// <summary>
    /// Takes local time and subtracts the three hours of the zone: 00:01 local becomes 21:01 UTC on
    /// the day before.
    /// </summary>
    private void SetLocal(int day, int hour, int minute) =>
        f.Clock.UtcNow = new DateTime(2026, 3, day, hour, minute, 0, DateTimeKind.Utc).AddHours(-3);

    /// <summary>
    /// The clock moves before the restart, so the new manager starts on the new day. Noon keeps
    /// clear of both day boundaries.
    /// </summary>
    private void StartOn(int day)
    {
        SetLocal(day, 12, 0);
        Restart();
    }

    /// <summary>
    /// Checking that a bonus is available first makes a failed preparation show up here and not as
    /// a wrong amount later in the test.
    /// </summary>
    private void ClaimOn(int day)
    {
        StartOn(day);
        Assert.True(bonus.SomeBonusAvailable);
        bonus.ProceedCurrentBonus();
    }

    [Fact]
    public void OnTheFirstRun_ThePanelOpens3RealSecondsAfterTheStart_WithTheFirstDaySelected()
    {
        // Stopping at 2.9 s and again at 3.1 s brackets the 3 s delay without resting on the exact
        // frame.
        f.Run(2.9f);
        Assert.False(bonus.IsShown);
        f.Run(0.2f);
        Assert.True(bonus.IsShown);
        Assert.Equal(0, bonus.CurrentSelected!.BonusID);
        Assert.Equal(["MoneyRow"], Goals.RowNames(bonus));
    }

    /// <summary>
    /// One earlier claim makes the tested claim the second: it pays index 1 and stores 2. Six
    /// earlier claims make it the seventh: it pays index 6, the last, and the stored index wraps
    /// round to 0.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(6, 0)]
    public void AClaim_PaysTodaysReward_AndStoresTheNextDay_StartingOverAfterTheLast(int claims, int storedIndex)
    {
        for (int day = 1; day <= claims; day++)
        {
            ClaimOn(day);
        }
        // The next claim is the one that counts: day `claims` (from 0) of the cycle.
        StartOn(claims + 1);
        int money = PlayerInfoManager.Money;
        int gems = PlayerInfoManager.Gems;
        bonus.ProceedCurrentBonus();
        // The expected reward is read from a freshly built table, not from the manager that has
        // just paid it out.
        var paid = Goals.DailyBonus().Bonuses[claims];
        Assert.Equal(money + paid.Money, PlayerInfoManager.Money);
        Assert.Equal(gems + paid.Gems, PlayerInfoManager.Gems);
        // The default of -1 tells a missing record from a stored 0, which is a valid index after
        // the cycle wraps.
        Assert.Equal(storedIndex, BaseProfile.ResolveValue(DailyBonusesManager.currentBonusIndexKey, -1));
        Assert.False(bonus.SomeBonusAvailable);
        Assert.False(bonus.IsShown);
    }

    [Fact]
    public void AClaimAt2359_AndAStartAt0001TheNextLocalDay_OffersTheNextReward_ButNotOnTheSameDay()
    {
        SetLocal(10, 23, 59);
        Restart();
        bonus.ProceedCurrentBonus();

        // Thirty seconds after 23:59 it is still the same local day, so nothing is offered. At
        // 00:01 only two minutes have passed since the claim, yet the next reward is ready: the
        // calendar day decides, not a span of 24 hours.
        f.Clock.UtcNow = f.Clock.UtcNow.AddSeconds(30);
        Restart();
        Assert.False(bonus.SomeBonusAvailable);

        SetLocal(11, 0, 1);
        Restart();
        Assert.True(bonus.SomeBonusAvailable);
        Assert.Equal(1, bonus.CurrentBonusIndex);
    }

    [Fact]
    public void MissedDays_NeitherSkipNorResetTheCycle()
    {
        ClaimOn(1);
        ClaimOn(2);
        // After two claims the next index is 2. A gap of more than two weeks must leave it there,
        // neither moved on by the days missed nor set back to 0.
        SetLocal(20, 8, 0);
        Restart();
        Assert.True(bonus.SomeBonusAvailable);
        Assert.Equal(2, bonus.CurrentBonusIndex);
    }

    [Fact]
    public void TappingALaterDay_ShowsItsRewards_ButTheClaimStillGivesTodays()
    {
        ClaimOn(1);
        ClaimOn(2);
        SetLocal(3, 9, 0);
        Restart();
        bonus.ShowBonusesPanel();
        var buttons = bonus.Buttons;
        // Taken days are ticked, today's is in colour, later ones grey.
        Assert.True(buttons[0].m_Checkmark!.ActiveSelf);
        Assert.False(buttons[0].m_Icon!.SceneObject.ActiveSelf);
        Assert.False(buttons[2].IsGrey);
        Assert.True(buttons[3].IsGrey);
        Assert.Equal(["GemRow"], Goals.RowNames(bonus));

        // Button 6 belongs to the day that pays both money and gems, so two rows appear. The claim
        // must still pay index 2, which is 5 gems and no money, because tapping changes the view
        // and not the day.
        buttons[6].OnClick();
        f.Engine.Frame(1f / 60f);
        Assert.Equal(["MoneyRow", "GemRow"], Goals.RowNames(bonus));
        int money = PlayerInfoManager.Money;
        int gems = PlayerInfoManager.Gems;
        bonus.ProceedCurrentBonus();
        Assert.Equal(money, PlayerInfoManager.Money);
        Assert.Equal(gems + 5, PlayerInfoManager.Gems);
    }

    [Fact]
    public void ASecondClaimOnTheSameDay_GivesNothing()
    {
        ClaimOn(1);
        int money = PlayerInfoManager.Money;
        // The panel is opened by hand, since a bonus already taken today gives it no reason to be
        // offered. The claim must then change neither the money nor the stored index of 1.
        bonus.ShowBonusesPanel();
        bonus.ProceedCurrentBonus();
        Assert.Equal(money, PlayerInfoManager.Money);
        Assert.Equal(1, BaseProfile.ResolveValue(DailyBonusesManager.currentBonusIndexKey, -1));
    }
}

public sealed class FollowUsTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    private FollowUs Panel(int bonus = 15000)
    {
        var root = new SceneObject("FollowUs");
        root.SetActive(false);
        var panel = root.AddComponent<FollowUs>();
        panel.bonus = bonus;
        panel.bonusText = new SceneObject("Label", new RectTransform()).AddComponent<Text>();
        root.SetActive(true);
        // One frame lets the panel start up before a test reads its label key or presses a button.
        f.Engine.Frame(1f / 60f);
        return panel;
    }

    [Fact]
    public void TheFirstPressOfAnyButton_Pays15000Once_AndTheLabelSwitchesForGood()
    {
        var panel = Panel();
        Assert.Equal(FollowUs.BonusKey, panel.keyString);
        int money = PlayerInfoManager.Money;

        // Four presses over three buttons: the first pays and the rest do not, yet all four open
        // their page, in the order pressed.
        panel.OpenSocialPage2();
        panel.OpenSocialPage1();
        panel.OpenSocialPage3();
        panel.OpenSocialPage2();

        Assert.Equal(money + 15000, PlayerInfoManager.Money);
        Assert.Equal(FollowUs.UsedKey, panel.keyString);
        Assert.Equal(
            ["https://overcity.app/news", "https://overcity.app/community", "https://overcity.app/videos", "https://overcity.app/news"],
            f.Engine.Device.OpenedLinks);

        // The switched label and the single payment must come from the store, since the panel
        // itself is built anew after the restart.
        f.Restart();
        panel = Panel();
        Assert.Equal(FollowUs.UsedKey, panel.keyString);
        Assert.Equal(money + 15000, PlayerInfoManager.Money);
    }

    [Fact]
    public void ABonusOtherThanTheLabelsAmount_IsWarnedOf()
    {
        // The bonus differs from the amount in the label's text, which is a mismatch in the setup;
        // the panel reports it in the log.
        Panel(bonus: 20000);
        Assert.Contains(f.Logs.At(LogLevel.Warning), m => m.Contains("the label promises 15000"));
    }

    /// <summary>
    /// The accepted rows are complete https addresses; the one with a space passes because the
    /// space is replaced in the resulting link. The refused rows have another scheme, no host, or
    /// are not addresses at all.
    /// </summary>
    [Theory]
    [InlineData("https://overcity.app/news", true)]
    [InlineData("https://overcity.app/a b", true)]
    [InlineData("http://overcity.app/news", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://", false)]
    [InlineData("overcity.app; rm -rf ~", false)]
    public void OnlyFixedHttpsAddresses_AreTakenFromTheSettings(string address, bool taken)
    {
        Assert.Equal(taken, SocialLinksSettings.IsFixedHttpsAddress(address, out var link));
        if (taken)
        {
            Assert.DoesNotContain(' ', link);
        }
    }
}

public sealed class AchievementTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    private HitEntity Npc() => new SceneObject("Npc").AddComponent<HitEntity>();

    /// <summary>
    /// To be called once the test has created its achievements, and again after each restart: it
    /// loads their records and makes the open ones active.
    /// </summary>
    private void SetUp() => f.Hub.SetUpAchievements();

    /// <summary>
    /// Without a victim a new ordinary NPC is used, so repeated calls are separate kills. A null
    /// killer means a death that nobody caused.
    /// </summary>
    private void Kill(HitEntity? killer, HitEntity? victim = null) =>
        f.Hub.Event.NpcKilledEvent(Vector3.Zero, Faction.Gang, victim ?? Npc(), killer);

    [Fact]
    public void AKillAchievement_CountsOnlyTheHerosKillsOfPeople_AndCompletesAndPaysOnce()
    {
        var kills = Goals.Achievement<KillAchievement>(f.Hub, "Kills");
        SetUp();
        var hero = new SceneObject("Hero").AddComponent<Player>();
        var car = new SceneObject("Car").AddComponent<VehicleStatus>();
        int money = PlayerInfoManager.Money;

        // Three deaths that must not count: one caused by an NPC, one by nobody, and one where the
        // hero destroys a vehicle and not a person.
        Kill(Npc());
        Kill(null);
        Kill(hero, car);
        Assert.Equal(0, kills.achiveParams.achiveCounter);
        for (int i = 0; i < 99; i++)
        {
            Kill(hero);
        }
        Assert.False(kills.IsDone);
        Kill(hero);
        // One kill beyond the target: the counter stays at 100 and the reward is not paid again,
        // because a finished achievement leaves the active list.
        Kill(hero);

        Assert.True(kills.IsDone);
        Assert.Equal(100, kills.achiveParams.achiveCounter);
        Assert.Equal(money + 1000, PlayerInfoManager.Money);
        Assert.DoesNotContain(kills, f.Hub.activeAchievements);
    }

    [Fact]
    public void Progress_IsKeptWhenTheHubSaves_AndADoneAchievementStaysDoneAfterARestart()
    {
        Goals.Achievement<DieAchievment>(f.Hub, "Deaths");
        Goals.Achievement<GetStoreAchievement>(f.Hub, "Shop");
        SetUp();
        for (int i = 0; i < 3; i++)
        {
            f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        }
        for (int i = 0; i < 10; i++)
        {
            f.Hub.Event.GetShopEvent();
        }
        f.Hub.SaveAchievements();

        f.Restart();
        var deaths = Goals.Achievement<DieAchievment>(f.Hub, "Deaths");
        var shop = Goals.Achievement<GetStoreAchievement>(f.Hub, "Shop");
        SetUp();
        // The record holds the done flag, the counter and the target: 3 deaths of 10, still open.
        // The shop achievement reached its 10 visits, so after loading it is done and missing from
        // the active list.
        Assert.Equal(new Achievement.SaveLoadAchievmentStruct(false, 3, 10), deaths.achiveParams);
        Assert.True(shop.IsDone);
        Assert.Equal([deaths], f.Hub.activeAchievements);
    }

    [Fact]
    public void QuittingTheGame_KeepsTheProgress_AndWhatCameAfterTheLastSaveIsLost()
    {
        var hero = new SceneObject("Hero").AddComponent<Player>();
        Goals.Achievement<KillAchievement>(f.Hub, "Kills");
        SetUp();
        f.Run(0.1f);
        Kill(hero);
        Kill(hero);
        // Quitting saves by itself, with no call to SaveAchievements. The kill raised afterwards
        // is counted in memory only, so two of the three return.
        f.Engine.NotifyApplicationQuit();
        Kill(hero);

        f.Restart();
        var kills = Goals.Achievement<KillAchievement>(f.Hub, "Kills");
        SetUp();
        Assert.Equal(2, kills.achiveParams.achiveCounter);
    }

    [Fact]
    public void TheLevelAchievement_ShowsTheLastLevelUp_AndCompletesOnlyOnALevelUpAtOrAbove20()
    {
        var level = Goals.Achievement<GetLevellAchievement>(f.Hub, "Level");
        SetUp();
        // The counter takes the level reported and does not add levels up. Going from 19 to 21
        // skips the 20 itself, which shows that reaching or passing it is enough.
        f.Hub.Event.GetLevelEvent(7);
        Assert.Equal(7, level.achiveParams.achiveCounter);
        f.Hub.Event.GetLevelEvent(19);
        Assert.False(level.IsDone);
        f.Hub.Event.GetLevelEvent(21);
        Assert.True(level.IsDone);
    }

    [Fact]
    public void TheDeathKindsAchievement_CountsEachKindOnce_AndItsRemainingKindsSurviveARestart()
    {
        var ways = Goals.Achievement<SuicideAchievment>(f.Hub, "Ways");
        // This list holds the kinds still missing, and a kind is struck off when it occurs. That
        // is why a second drowning adds nothing, and neither does None, which was never on it.
        ways.deathYouNeed = [SuicideAchievment.DethType.Drowing, SuicideAchievment.DethType.Falling];
        SetUp();
        Assert.Same(ways.deathYouNeed, ways.DeathList);
        f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.Drowing);
        f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.Drowing);
        f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);
        Assert.Equal(1, ways.achiveParams.achiveCounter);
        f.Hub.SaveAchievements();

        f.Restart();
        ways = Goals.Achievement<SuicideAchievment>(f.Hub, "Ways");
        // The full list is given again, as a new session would start with it. SetUp must then cut
        // it down to what the record says is left, here falling alone.
        ways.deathYouNeed = [SuicideAchievment.DethType.Drowing, SuicideAchievment.DethType.Falling];
        SetUp();
        Assert.Equal([SuicideAchievment.DethType.Falling], ways.deathYouNeed);
        f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.Falling);
        Assert.True(ways.IsDone);
    }

    [Fact]
    public void TheCarThief_CountsAModelOnce_AndTheModelsStillToStealSurviveARestart()
    {
        // A local function and not a shared list, because the achievement removes models from the
        // list it is given; the second session needs a full one again.
        List<VehicleList> Wanted() => [VehicleList.SportCar, VehicleList.Taxi, VehicleList.PoliceCar];
        var thief = Goals.Achievement<CarThiefAchievement>(f.Hub, "Thief");
        thief.carsYouNeed = Wanted();
        SetUp();
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.Taxi));
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.Taxi));
        // The second taxi is no longer on the list and the sedan never was, so three entries into
        // a car count as one.
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.Sedan));
        Assert.Equal(1, thief.achiveParams.achiveCounter);
        f.Hub.SaveAchievements();

        f.Restart();
        thief = Goals.Achievement<CarThiefAchievement>(f.Hub, "Thief");
        thief.carsYouNeed = Wanted();
        SetUp();
        Assert.Equal([VehicleList.SportCar, VehicleList.PoliceCar], thief.carsYouNeed);
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.SportCar));
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.PoliceCar));
        Assert.True(thief.IsDone);
    }

    [Fact]
    public void TheTaxiTimer_SavesWholeSecondsDriven_SoAfter599AndAHalfSecondsOneSecondRemainsAfterARestart()
    {
        var taxi = Goals.Achievement<TaxiDriverAchievement>(f.Hub, "Taxi");
        SetUp();
        var cab = Goals.Car(VehicleList.Taxi);
        f.Hub.Event.GetIntoVehicleEvent(cab);
        f.Run(1f);
        Assert.InRange(taxi.timeLeft, 598.9f, 599.1f);
        // Jumps ahead so the test need not run for ten minutes: of 600 s, 599.5 count as driven.
        // The following second outside the cab must leave the rest untouched.
        taxi.timeLeft = 0.5f;
        f.Hub.Event.GetOutVehicleEvent(cab);
        f.Run(1f);
        Assert.Equal(0.5f, taxi.timeLeft);
        f.Hub.SaveAchievements();
        // Whole seconds are stored, so 599.5 is kept as 599. Loading gives 600 - 599 = 1 s left,
        // half a second more than before the restart.
        Assert.Equal(599, BaseProfile.ResolveValue("Taxi", default(Achievement.SaveLoadAchievmentStruct)).achiveCounter);

        f.Restart();
        taxi = Goals.Achievement<TaxiDriverAchievement>(f.Hub, "Taxi");
        SetUp();
        Assert.Equal(1f, taxi.timeLeft);
        // Two seconds in another model would be more than the one second left, so the achievement
        // staying open proves that the timer runs in a taxi only.
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.Sedan));
        f.Run(2f);
        Assert.False(taxi.IsDone);
        f.Hub.Event.GetIntoVehicleEvent(Goals.Car(VehicleList.Taxi));
        f.Run(0.9f);
        Assert.False(taxi.IsDone);
        f.Run(0.2f);
        Assert.True(taxi.IsDone);
    }

    [Fact]
    public void OnlyASinkingTank_CompletesTheSubmariner()
    {
        var tank = Goals.Achievement<DrownTankAchievement>(f.Hub, "Tank");
        SetUp();
        // A target of 0 means there is no count to reach; the event itself completes the
        // achievement, provided the vehicle is a tank.
        Assert.Equal(0, tank.achiveParams.achiveTarget);
        f.Hub.Event.VehicleDrawingEvent(Goals.Car(VehicleList.Sedan));
        Assert.False(tank.IsDone);
        f.Hub.Event.VehicleDrawingEvent(new SceneObject("Tank").AddComponent<TestTank>());
        Assert.True(tank.IsDone);
    }

    [Fact]
    public void AnUnreadableRecord_StartsTheAchievementOver()
    {
        // The broken text goes into the store under the prefix and the achievement's name before
        // SetUp reads it. The achievement must then begin at 0 of 100 and stay active, as if no
        // record existed.
        f.Engine.Store.SetString(BaseProfile.SerializationPrefix + "Kills", "{not a record");
        var kills = Goals.Achievement<KillAchievement>(f.Hub, "Kills");
        SetUp();
        Assert.Equal(new Achievement.SaveLoadAchievmentStruct(false, 0, 100), kills.achiveParams);
        Assert.Contains(kills, f.Hub.activeAchievements);
    }
}

public sealed class AchievementInterfaceTests : IDisposable
{
    private readonly QuestFixture f = new();
    private readonly AchievmentCompleteViewController popup;

    /// <summary>
    /// The pop-up is built for all tests of the class and has its templates before it becomes
    /// active, so completing any achievement can open it.
    /// </summary>
    public AchievementInterfaceTests()
    {
        var root = new SceneObject("Popup", new RectTransform());
        root.SetActive(false);
        popup = root.AddComponent<AchievmentCompleteViewController>();
        popup.m_ViewPanel = root.CreateChild("View");
        popup.m_ViewPanel.SetActive(false);
        popup.m_AchieveName = root.CreateChild("Name").AddComponent<Text>();
        popup.m_RewardContent = new SceneObject("Lines", new RectTransform()).Transform;
        popup.m_InfoPrimitiveMoneyObject = Goals.Row("Money");
        popup.m_InfoPrimitiveGemObject = Goals.Row("Gems");
        popup.m_InfoPrimitiveEXPObject = Goals.Row("Experience");
        popup.m_InfoPrimitiveItemObject = Goals.Row("Item");
        root.SetActive(true);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reads the text of the reward lines, not the template names, so a test can check the amounts
    /// shown.
    /// </summary>
    private string[] Lines() =>
        [.. popup.m_RewardContent!.Children().Select(t => t.SceneObject.GetComponent<BonusInfoPrimitive>()!.Label!.Value)];

    [Fact]
    public void ACompletedAchievement_PaysAndOpensThePopUp_WithTheVipExtraShown_AndHoldsThePause()
    {
        // With VIP level 1 the reward of 1000 is shown as 1100, a tenth more. The counter is then
        // set to 9, so a single death reaches the target of 10.
        PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.VipLvL, 1, false);
        var a = Goals.Achievement<DieAchievment>(f.Hub, "Deaths");
        f.Hub.SetUpAchievements();
        a.achiveParams.achiveCounter = 9;
        f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.None);

        Assert.True(popup.IsShown);
        Assert.Equal(["1100"], Lines());
        Assert.True(GameplayUtils.OnPause);
        // Another panel giving time back under the pop-up is undone on the next frame.
        GameplayUtils.ResumeGame();
        // A frame is needed because the pop-up takes the pause back during its update, not at the
        // moment the other panel resumes the game.
        f.Engine.Frame(1f / 60f);
        Assert.True(GameplayUtils.OnPause);
        popup.Confirm();
        Assert.False(popup.IsShown);
        Assert.False(GameplayUtils.OnPause);
    }

    [Fact]
    public void AnEmptyReward_OpensNothing_AndAPopUpOverAPausedGameLeavesItPaused()
    {
        popup.Show(null, "Nothing", new UniversalReward());
        Assert.False(popup.IsShown);

        // The game is paused before the pop-up opens, so Confirm must leave it paused. When the
        // pop-up did the pausing itself, as in the test above, Confirm lets the game run again.
        GameplayUtils.PauseGame();
        popup.Show(null, "Some", new UniversalReward { ExperienceReward = 50 });
        Assert.True(popup.IsShown);
        // The pattern is false for a missing icon as well as for a hidden one, and either is right
        // when no picture is given.
        Assert.False(popup.m_AchieveIcon is { SceneObject.ActiveSelf: true });
        popup.Confirm();
        Assert.True(GameplayUtils.OnPause);
    }

    [Fact]
    public void TheList_ShowsProgressOnlyWhereThereIsATarget_AndTheBadgeCountsTheOpenOnes()
    {
        var kills = Goals.Achievement<KillAchievement>(f.Hub, "Kills");
        Goals.Achievement<DrownTankAchievement>(f.Hub, "Tank");
        var shop = Goals.Achievement<GetStoreAchievement>(f.Hub, "Shop");
        f.Hub.SetUpAchievements();
        kills.achiveParams.achiveCounter = 42;
        shop.AchievComplite();
        // Completing the shop achievement opened the pop-up; it is closed here so that it does not
        // stay over the rest of the test.
        popup.Confirm();
        new SceneObject("Keeper").AddComponent<AchievementsInfoGetter>();

        var badge = new AchievmentCount();
        // Three achievements exist and one is done, which leaves two open. Once the other two are
        // completed at the end, the badge has nothing to count and hides.
        Assert.Equal("2", badge.GetValue());
        Assert.True(badge.NeedShow());

        var root = new SceneObject("List", new RectTransform());
        root.SetActive(false);
        var list = root.AddComponent<AchievmentPanel>();
        list.m_ContentHolder = new SceneObject("Rows", new RectTransform()).Transform;
        list.m_NoDataMessage = new SceneObject("NoData");
        list.m_AchievementViewObject = new Template("Row", r =>
        {
            var item = r.AddComponent<AchievementPanelItem>();
            item.m_SliderProgress = r.CreateChild("Slider").AddComponent<Slider>();
            item.m_LabelProgress = r.CreateChild("Progress").AddComponent<Text>();
            item.m_Info = r.CreateChild("Info").AddComponent<Text>();
            item.m_Title = r.CreateChild("Title").AddComponent<Text>();
            item.m_CompliteIcon = r.CreateChild("Done");
        })
        { CreateRootTransform = static () => new RectTransform() };
        // Switching the list on is what fills it, so counters and completions have to be in place
        // by now.
        root.SetActive(true);

        var rows = list.m_ContentHolder.Children().Select(t => t.SceneObject.GetComponent<AchievementPanelItem>()!).ToArray();
        // The titles appear in capitals and in the order in which the achievements were created.
        // Row 1 has a target of 0 and therefore hides its slider, while row 0 shows 42 of 100.
        Assert.Equal(["KILLS", "TANK", "SHOP"], rows.Select(r => r.m_Title!.Value));
        Assert.Equal("42/100", rows[0].m_LabelProgress!.Value);
        Assert.True(rows[0].m_SliderProgress!.SceneObject.ActiveSelf);
        Assert.False(rows[1].m_SliderProgress!.SceneObject.ActiveSelf);
        Assert.True(rows[2].m_CompliteIcon!.ActiveSelf);
        Assert.False(list.m_NoDataMessage.ActiveSelf);

        kills.AchievComplite();
        f.Hub.allAchievements[1].AchievComplite();
        Assert.False(badge.NeedShow());
    }
}

public sealed class CollectionTests : IDisposable
{
    private const CollectionPickUpsManager.CollectionTypes Marvello = CollectionPickUpsManager.CollectionTypes.Marvello;

    private readonly QuestFixture f = new();
    private CollectionPickUpsManager manager = null!;
    private GetMarvelloCollectionAchievement achievement = null!;

    public void Dispose() => f.Dispose();

    /// <summary>The hub with its collection achievement, then ten Marvello places and a weapon's place.</summary>
    private void Build(bool restart = false, int marvelloPlaces = 10)
    {
        // The achievement is registered and loaded before the manager exists, because the manager
        // passes its totals and counts on to it.
        achievement = Goals.Achievement<GetMarvelloCollectionAchievement>(f.Hub, "Marvello collector");
        f.Hub.SetUpAchievements();
        var egg = new Template("Egg", root => root.AddComponent<CollectionPickup>().CollectionType = Marvello);
        var gun = new Template("Gun", root => root.AddComponent<PickUp>());
        var container = new SceneObject("Collections");
        // The loop includes its upper bound, so there is one place more than marvelloPlaces. With
        // 10, indexes 0 to 9 hold collection items and index 10 holds the gun, which makes 11
        // places to match the default record length.
        for (int i = 0; i <= marvelloPlaces; i++)
        {
            var place = new SceneObject("Place" + i);
            place.Transform.SetParent(container.Transform, false);
            place.Transform.Position = new Vector3(i * 10f, 0f, 0f);
            place.AddComponent<ObjectRespawner>().ObjectPrefab = i == marvelloPlaces ? gun : egg;
        }
        // The places wake (and put out their items) before the manager, as in the city.
        f.Engine.Frame(1f / 60f);
        var root = new SceneObject("Manager");
        root.SetActive(false);
        manager = root.AddComponent<CollectionPickUpsManager>();
        manager.collectionsContainer = container;
        manager.restart = restart;
        root.SetActive(true);
        f.Engine.Frame(1f / 60f);
    }

    private SceneObject Spawned(int place) => manager.PickupOf(manager.collectionRespauners[place])!;

    /// <summary>
    /// A collection item reports its own taking, while the gun has no CollectionPickup and is
    /// reported to the manager directly. The place must still hold its item when this is called.
    /// </summary>
    private void Take(int place)
    {
        var item = Spawned(place);
        if (item.GetComponent<CollectionPickup>() is { } pickup)
        {
            pickup.Take();
        }
        else
        {
            manager.ElementWasTaken(item);
        }
    }

    /// <summary>
    /// To be called before Build, since the manager reads the record as it starts. The first
    /// `count` places are marked as taken, and a length other than 11 makes a record that does not
    /// fit the places.
    /// </summary>
    private void StoreCollected(int count, int length = 11)
    {
        var flags = new bool[length];
        for (int i = 0; i < count; i++)
        {
            flags[i] = true;
        }
        BaseProfile.StoreArray(flags, CollectionPickUpsManager.CollectionsKey);
    }

    [Fact]
    public void WithThreeOfTenCollected_AFourthFind_IsToldAs4Of10_PaysAndCountsTheAchievement()
    {
        StoreCollected(3);
        Build();
        Assert.Equal(10, manager.TotalOf(Marvello));
        Assert.Equal(3, manager.CountOf(Marvello));
        Assert.Equal(new Achievement.SaveLoadAchievmentStruct(false, 3, 10), achievement.achiveParams);
        // Place 0 is among the three collected, so it must show no item; the check accepts both a
        // missing one and an inactive one.
        Assert.False(manager.PickupOf(manager.collectionRespauners[0]) is { ActiveInHierarchy: true });
        int money = PlayerInfoManager.Money;

        // Place 5 lies outside the collected 0 to 2, so it is a new find: the message, the money
        // and the achievement's counter all have to move on together, from 3 to 4.
        Take(5);

        Assert.Contains("+You have collected 4 / 10 of Marvello", f.Messages);
        Assert.Equal(money + CollectionPickup.Money, PlayerInfoManager.Money);
        Assert.Equal(4, achievement.achiveParams.achiveCounter);
        Assert.False(achievement.IsDone);
    }

    [Fact]
    public void TakingTheLastElement_CompletesTheCollectionOnce_AndTheFindsStayTakenAfterARestart()
    {
        StoreCollected(9);
        Build();
        Take(9);
        Assert.True(achievement.IsDone);
        Assert.Contains("+You have collected 10 / 10 of Marvello", f.Messages);
        f.Hub.SaveAchievements();

        f.Restart();
        // No record is planted this time, so the ten finds can only come from what the first
        // session stored.
        Build();
        Assert.Equal(10, manager.CountOf(Marvello));
        Assert.True(achievement.IsDone);
        Assert.All(manager.collectionRespauners.Take(10), p => Assert.False(manager.PickupOf(p) is { ActiveInHierarchy: true }));
    }

    [Fact]
    public void AWeaponAtACollectionPlace_StaysCollected_ButCountsInNoCollection()
    {
        Build();
        int messages = f.Messages.Count;
        Take(10);
        // Being taken and being counted are separate: the flag for place 10 is set so that the gun
        // stays gone, yet no collection's count or message changes. An object that belongs to no
        // place, like the stranger below, is ignored.
        Assert.True(manager.collectinBools[10]);
        Assert.Equal(0, manager.CountOf(Marvello));
        Assert.Equal(messages, f.Messages.Count);
        var stranger = new SceneObject("Stranger");
        manager.ElementWasTaken(stranger);
        Assert.Equal(messages, f.Messages.Count);
    }

    /// <summary>
    /// Two ways to the same fresh start: a record of 12 flags for 11 places, or a fitting record
    /// with the restart switch on. In both cases the three finds are forgotten, all items are put
    /// out again and 11 empty flags are stored.
    /// </summary>
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 11)]
    public void ARecordOfAnotherLength_OrTheRestartSwitch_StartsEveryCollectionOver(bool restart, int storedLength)
    {
        StoreCollected(3, storedLength);
        Build(restart);
        Assert.Equal(0, manager.CountOf(Marvello));
        Assert.All(manager.collectionRespauners, p => Assert.True(manager.PickupOf(p) is { ActiveInHierarchy: true }));
        Assert.Equal(new bool[11], BaseProfile.ResolveArray<bool>(CollectionPickUpsManager.CollectionsKey));
    }

    [Fact]
    public void ACollectionWithNoPlaces_NeverCompletes()
    {
        // This achievement is added before Build sets up the hub, so it is active while the city
        // has no place for its collection. Its target is then 0, and taking an item of another
        // collection must not count as reaching it.
        var quobar = Goals.Achievement<GetQuobarCollectionAchievement>(f.Hub, "Quobar collector");
        Build();
        Assert.Equal(0, quobar.achiveParams.achiveTarget);
        Take(0);
        Assert.False(quobar.IsDone);
    }
}
