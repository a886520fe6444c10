/*
 * Drives the quest core end to end through a QuestFixture: event delivery, the quest life cycle,
 * quest data, rewards and the countdown. The test runner builds a new class instance for each
 * case, so a case gets its own engine and empty saved values in f, and Dispose closes them. A
 * typical case wraps RecordingTask objects in quests, starts them with f.Start, then raises an
 * event on the hub or steps time with f.Run. It judges the outcome by what the tasks heard, the
 * hub's active and available lists, the player values and the feed lines in f.Messages.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Quests;

/// <summary>
/// Covers who hears a hub event: tasks of started quests on one side, and receivers added straight
/// to the hub, which play the achievements, on the other.
/// </summary>
public sealed class QuestDispatchTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Has to be called from a test body, once the field initializer of f has started the engine
    /// the scene object lives in.
    /// </summary>
    private HitEntity Victim() => new SceneObject("Victim").AddComponent<HitEntity>();

    [Fact]
    public void WhileATimeQuestRuns_OnlyItsTaskHearsQuestEvents_AndAchievementsStillDo()
    {
        var a = new RecordingTask();
        var b = new RecordingTask();
        var timed = new RecordingTask();
        // A and B must start before the time quest, because a running time quest refuses other
        // starts and they would then be silent for the wrong reason.
        f.Start(QuestFixture.Quest("A", a));
        f.Start(QuestFixture.Quest("B", b));
        var time = QuestFixture.Quest("T", timed);
        // A timer value above zero is what turns an ordinary quest into a time quest; the hub then
        // holds it in CurrentTimeQwest.
        time.TimerValue = 60f;
        f.Start(time);
        var achievement = new RecordingTask();
        // This task belongs to no quest, so it hears events only through the receiver list and
        // stays outside the time quest's filter.
        f.Hub.AddReceiver(achievement);

        f.Hub.Event.NpcKilledEvent(Vector3.Zero, Faction.Gang, Victim(), null);

        Assert.Empty(a.Heard);
        Assert.Empty(b.Heard);
        Assert.Equal(["Killed"], timed.Heard);
        Assert.Equal(["Killed"], achievement.Heard);
        Assert.Same(time, f.Hub.CurrentTimeQwest);
    }

    [Fact]
    public void EachEvent_ReachesOnlyTheSideItBelongsTo_AndQuestsHearEveryDeathAsNone()
    {
        var task = new RecordingTask();
        f.Start(QuestFixture.Quest("A", task));
        var achievement = new RecordingTask();
        f.Hub.AddReceiver(achievement);
        var e = f.Hub.Event;

        // The cause of death is passed on only to achievements: the quest task records "Dead:None"
        // for this same call, the receiver "Dead:Drowing".
        e.PlayerDeadEvent(SuicideAchievment.DethType.Drowing);
        e.PickUpCollectionEvent("Quobar");
        e.GetLevelEvent(3);
        e.GetShopEvent();
        e.BuyItemEvent(null);
        e.ToFarFromQuestTargetEvent();
        e.QuestTimerEvent();
        e.QuestAreaPlayerPresenceEvent(true);

        // Both lists are compared in the order the events were raised, so a missing, doubled or
        // misdirected event fails the test. Only the death appears on both sides.
        Assert.Equal(["Dead:None", "Buy", "TooFar", "Timer", "Area"], task.Heard);
        Assert.Equal(["Dead:Drowing", "Collection", "Level", "Shop"], achievement.Heard);
    }

    [Fact]
    public void AQuestCompletedByAKill_DoesNotKeepTheNextQuestFromHearingIt()
    {
        // The first quest completes inside the delivery and leaves the active list while it is
        // being walked. With [One, Two], removing One moves Two to index 0, and a plain forward
        // loop going on to index 1 would miss it.
        var first = new RecordingTask { AdvanceOnKill = true };
        var second = new RecordingTask();
        var one = f.Start(QuestFixture.Quest("One", first));
        f.Start(QuestFixture.Quest("Two", second));

        f.Hub.Event.NpcKilledEvent(Vector3.Zero, Faction.Gang, Victim(), null);

        Assert.DoesNotContain(one, f.Hub.ActiveQwests);
        Assert.Equal(["Killed"], second.Heard);
    }

    [Fact]
    public void ASpiedCar_RaisesTheTimerEventEveryDuration_AndGoesWhenItsQuestFails()
    {
        var task = new RecordingTask();
        f.Start(QuestFixture.Quest("Spy", task));
        var car = new SceneObject("Car").AddComponent<global::Game.Vehicle.DrivableVehicle>();
        // Counted in seconds of game time: 1.9 s stays silent, and the further 0.2 s makes 2.1 s
        // and raises the timer event once.
        f.Hub.SpyingQuestDuration = 2;
        f.Hub.AddQuestCar(car);
        Assert.True(car.QuestTarget);
        Assert.Same(car.SceneObject, f.Hub.GetSpyingQuestTarget());

        f.Run(1.9f);
        Assert.Empty(task.Heard);
        f.Run(0.2f);
        Assert.Equal(["Timer"], task.Heard);

        // The quest's current task must have the spied car as its target before the quest fails,
        // so that the failure concerns this car.
        task.PointAt(car.SceneObject);
        f.Hub.QwestFailed(f.Hub.ActiveQwests.Single());
        // Failing also tells the task that the target is too far. The checks below then require
        // the car to be unmarked, the spying target cleared and the timer back at zero, so nothing
        // carries over to a later spying quest.
        Assert.Equal(["Timer", "TooFar"], task.Heard);
        Assert.False(car.QuestTarget);
        Assert.Null(f.Hub.GetSpyingQuestTarget());
        Assert.Equal(0f, f.Hub.SpyingQuestTimer);
    }

    [Fact]
    public void DeliveringAnEventInSteadyState_AllocatesNothing()
    {
        // Plain BaseTask objects are used because RecordingTask adds to a list on every event, and
        // the growth of that list would be counted as an allocation.
        f.Start(QuestFixture.Quest("A", new BaseTask()));
        f.Hub.AddReceiver(new BaseTask());
        var e = f.Hub.Event;
        // Raised once before measuring, so that work done only on a first delivery does not land
        // in the count.
        e.QuestTimerEvent();
        e.GetShopEvent();
        // The counter covers the current thread only, so tests running in parallel on other
        // threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            e.QuestTimerEvent();
            e.GetShopEvent();
            e.QuestAreaPlayerPresenceEvent(false);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Covers how a quest moves between the available and active lists, and what is saved, paid and
/// posted when it completes, fails, is cancelled or is refused.
/// </summary>
public sealed class QuestLifeCycleTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Links the pair in both directions, since the hub holds a child back through ParentQwest and
    /// offers it through the parent's QwestTree. Only the parent pays, 100 money.
    /// </summary>
    private static (Qwest Parent, Qwest Child) Tree()
    {
        var parent = QuestFixture.Quest("Parent", new RecordingTask());
        var child = QuestFixture.Quest("Child", new RecordingTask());
        child.ParentQwest = parent;
        parent.QwestTree.Add(child);
        parent.Rewards.MoneyReward = 100;
        return (parent, child);
    }

    /// <summary>
    /// Writes with the list type as the declared type. The context belongs to the running engine,
    /// where the fixture has registered RecordingTask, so the tasks come back as RecordingTask and
    /// can be cast and advanced.
    /// </summary>
    private static string Json(params Qwest[] quests) => SorrelContext.ForCurrent().Serialize(new List<Qwest>(quests), typeof(List<Qwest>));

    [Fact]
    public void CompletingAQuest_SavesItOnce_OffersItsChildren_AndNeverOffersItAgainAfterARestart()
    {
        var (parent, child) = Tree();
        string data = Json(parent, child);
        f.Hub.LoadQwests(data);
        // Loading creates new objects, so the test goes on with the hub's own instance and not
        // with parent. Single also proves that the child is not offered yet.
        var loaded = f.Hub.availableQwests.Single();
        Assert.Equal("Parent", loaded.Name);

        f.Hub.StartQwest(loaded);
        ((RecordingTask)loaded.TasksList[0]).Advance();

        Assert.Equal(["Child"], f.Hub.availableQwests.Select(q => q.Name));
        // Compares the whole dictionary, so an entry for the child, which is merely on offer,
        // would fail here as well.
        Assert.Equal(new Dictionary<string, bool> { ["Parent"] = true }, QwestProfile.QwestStatus);
        Assert.Equal(100, PlayerInfoManager.Money);
        Assert.Contains("'Parent' starting.", f.Messages);
        Assert.Contains("'Parent' complete!", f.Messages);

        // The new hub knows nothing but the store. Loading the same text again must therefore skip
        // Parent and offer Child from the saved status alone.
        f.Restart();
        f.Hub.LoadQwests(data);
        Assert.Equal(["Child"], f.Hub.availableQwests.Select(q => q.Name));
    }

    [Fact]
    public void ARepeatableQuest_IsOfferedAgain_WithoutItsChildren_AndIsNeverSaved()
    {
        var (parent, _) = Tree();
        parent.RepeatableQuest = true;
        f.Start(parent);
        ((RecordingTask)parent.TasksList[0]).Advance();

        // The list must hold exactly this one quest: the parent is back on offer and its child is
        // not, although the parent was completed.
        Assert.Equal([parent], f.Hub.availableQwests);
        Assert.Empty(QwestProfile.QwestStatus);
    }

    [Fact]
    public void FailingPutsTheQuestBack_AndCancellingDoesNot()
    {
        var task = new RecordingTask();
        var failed = f.Start(QuestFixture.Quest("Failed", task));
        f.Hub.QwestFailed(failed);
        Assert.Contains(failed, f.Hub.availableQwests);
        // LastSuccess is null until the task is finished, so comparing with false shows both that
        // Finished was called and that it was told of a failure.
        Assert.Equal(false, task.LastSuccess);
        Assert.Contains("'Failed' failed!", f.Messages);

        var cancelled = f.Start(QuestFixture.Quest("Cancelled", new RecordingTask()));
        // A cancelled quest is in neither list and stays out of reach until ResetQwestCancel
        // offers it again.
        f.Hub.QwestCancel(cancelled);
        Assert.DoesNotContain(cancelled, f.Hub.availableQwests);
        Assert.DoesNotContain(cancelled, f.Hub.ActiveQwests);
        Assert.Contains("Cancelled canceled", f.Messages);
        f.Hub.ResetQwestCancel(cancelled);
        Assert.Contains(cancelled, f.Hub.availableQwests);
    }

    [Fact]
    public void WhileATimeQuestRuns_NoOtherQuestStarts()
    {
        var first = QuestFixture.Quest("First", new RecordingTask());
        first.TimerValue = 30f;
        f.Start(first);
        var second = QuestFixture.Quest("Second", new RecordingTask());
        second.TimerValue = 30f;
        f.Start(second);
        var plain = f.Start(QuestFixture.Quest("Plain", new RecordingTask()));

        // f.Start places a quest on offer before trying to start it, so the two refused quests are
        // expected to remain available. One is timed and one is not, to show that both kinds are
        // refused.
        Assert.Equal([first], f.Hub.ActiveQwests);
        Assert.Contains(second, f.Hub.availableQwests);
        Assert.Contains(plain, f.Hub.availableQwests);
    }

    [Fact]
    public void AQuestFinishedOutsideTheDeliveryDuringATimeQuest_IsDoneAndPaidOnce_AlsoAfterARestart()
    {
        var plainTask = new RecordingTask();
        var plain = QuestFixture.Quest("Plain", plainTask);
        plain.Rewards.MoneyReward = 500;
        var timed = QuestFixture.Quest("Timed", new RecordingTask());
        timed.TimerValue = 60f;
        string data = Json(plain, timed);
        f.Hub.LoadQwests(data);
        // Taken by position, which relies on quests being offered in the order of the data: Plain
        // was written first.
        var loadedPlain = f.Hub.availableQwests[0];
        // Started ahead of Timed, which would otherwise block it.
        f.Hub.StartQwest(loadedPlain);
        f.Hub.StartQwest(f.Hub.availableQwests.Single(q => q.Name == "Timed"));

        // A task that finishes on its own (a timer of its own, a routine), not from an event the hub delivers.
        ((RecordingTask)loadedPlain.TasksList[0]).Advance();

        Assert.DoesNotContain(loadedPlain, f.Hub.ActiveQwests);
        Assert.True(QwestProfile.QwestStatus.ContainsKey("Plain"));
        Assert.Equal(500, PlayerInfoManager.Money);
        // Completing the plain quest must leave the running time quest in place.
        Assert.NotNull(f.Hub.CurrentTimeQwest);

        f.Restart();
        f.Hub.LoadQwests(data);
        // Not offered again, so it cannot be paid again.
        Assert.DoesNotContain(f.Hub.availableQwests, q => q.Name == "Plain");
        // Timed was only running when the game quit and has no saved completion, so it is on offer
        // again.
        Assert.Contains(f.Hub.availableQwests, q => q.Name == "Timed");
    }

    [Fact]
    public void GoingBackFromTheFirstTask_RestartsIt_AndNeitherCompletesNorPays()
    {
        // The first task has no previous task, so its GoBack has nowhere to go. The test pins that
        // this restarts the task and is not taken for the end of the quest.
        var first = new RecordingTask { BackOnKill = true };
        var quest = QuestFixture.Quest("Back", first, new RecordingTask());
        quest.Rewards.MoneyReward = 1000;
        f.Start(quest);

        f.Hub.Event.NpcKilledEvent(Vector3.Zero, Faction.Gang, new SceneObject("V").AddComponent<HitEntity>(), null);

        Assert.Contains(quest, f.Hub.ActiveQwests);
        Assert.Same(first, quest.GetCurrentTask());
        // One start comes from starting the quest and the second from going back.
        Assert.Equal(2, first.Starts);
        Assert.Equal(0, PlayerInfoManager.Money);
        Assert.DoesNotContain("'Back' complete!", f.Messages);
    }

    [Fact]
    public void ATaskWithExtraTime_AddsItToTheRunningTimer_AndPostsTheWholeSeconds()
    {
        // The fraction counts on the clock but is cut from the message: 60 + 12.5 gives 72.5 s
        // left, while the feed shows 12. No frame runs in between, so no time is lost.
        var second = new RecordingTask { AdditionalTimer = 12.5f };
        var quest = QuestFixture.Quest("Extra", new RecordingTask(), second);
        quest.TimerValue = 60f;
        f.Start(quest);
        ((RecordingTask)quest.TasksList[0]).Advance();

        Assert.Equal(72.5f, f.Timer.TimeLeft, 3);
        Assert.Contains("+12 seconds", f.Messages);
    }

    /// <summary>
    /// The limit lies between two and three characters: "ab" is refused and "abc" plays. Null and
    /// empty text must be refused without an exception.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public void ADialogIsPlayed_OnlyWhenLongerThanTwoCharacters(string? text, bool played)
    {
        var heard = new List<string>();
        GameServices.Of(f.Engine).Get<QwestDialogs>().Started = heard.Add;
        Assert.Equal(played, Qwest.StartSelectedDialog(text));
        Assert.Equal(played ? 1 : 0, heard.Count);
    }

    [Fact]
    public void EachStart_CountsUnderTheQuestsNumber()
    {
        var quest = QuestFixture.Quest("Counted", new RecordingTask());
        quest.AnaltyicsIdentificator = 7;
        f.Start(quest);
        // Failing puts the quest back on offer, which lets the same quest start a second time.
        f.Hub.QwestFailed(quest);
        f.Hub.StartQwest(quest);
        // The key ends in the quest's number, here 7. The fallback of -1 keeps a key that was
        // never written from looking like a count.
        Assert.Equal(2, BaseProfile.ResolveValue("totalStartCount7", -1));
    }
}

/// <summary>
/// Covers reading quest text into linked objects, which type names are accepted, and the quest file
/// the game itself loads.
/// </summary>
public sealed class QuestDataTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Put in place of the word TASK in the texts below. The replacement is case-sensitive, so
    /// property names such as TasksList and TaskText are left alone.
    /// </summary>
    private const string Task = "\"$type\":\"Game.GlobalComponent.Qwest.BaseTask\"";

    [Fact]
    public void ReferencesAhead_AndTasksSharedByTheirNeighbours_AreOneObject()
    {
        // Quest a refers to b, and t1 to t2, before either is defined, so the reader has to
        // resolve references to objects it has not met yet. t2 is reached from both sides and must
        // still be one object.
        string text = """
            [
              {"$id":"a","Name":"A","MMMarkId":-1,"QwestTree":[{"$ref":"b"}],
               "TasksList":[
                 {TASK,"$id":"t1","TaskText":"one","NextTask":{"$ref":"t2"},"PrevTask":null},
                 {TASK,"$id":"t2","TaskText":"two","NextTask":{"$ref":"t3"},"PrevTask":{"$ref":"t1"}},
                 {TASK,"$id":"t3","TaskText":"three","NextTask":null,"PrevTask":{"$ref":"t2"}}]},
              {"$id":"b","Name":"B","ParentQwest":{"$ref":"a"},"StartPosition":{"x":1.5,"y":2,"z":-3},
               "TasksList":[{TASK,"TaskText":"b"}]}
            ]
            """.Replace("TASK", Task, StringComparison.Ordinal);
        var quests = QwestData.Read(text);

        Assert.Same(quests[1], quests[0].QwestTree.Single());
        Assert.Same(quests[0], quests[1].ParentQwest);
        var tasks = quests[0].TasksList;
        Assert.Same(tasks[1], tasks[0].NextTask);
        Assert.Same(tasks[1], tasks[2].PrevTask);
        Assert.Equal("two", tasks[1].TaskText);
        Assert.Equal(-1, quests[0].MMMarkId);
        // A quest that leaves MMMarkId out reads as 0, not as the -1 written for the first quest.
        Assert.Equal(0, quests[1].MMMarkId);
        Assert.Equal(new Vector3(1.5f, 2f, -3f), quests[1].StartPosition);
    }

    /// <summary>
    /// One name is a real type outside the game and the other sits in the quest namespace but does
    /// not exist. Both must fail with the name in the message, so that bad data can be traced.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo")]
    [InlineData("Game.GlobalComponent.Qwest.NoSuchTask")]
    public void ATypeNameOutsideTheAllowList_IsRefusedByName(string name)
    {
        string text = $$"""[{"Name":"A","TasksList":[{"$type":"{{name}}"}]}]""";
        var error = Assert.Throws<InvalidDataException>(() => QwestData.Read(text));
        Assert.Contains(name, error.Message);
    }

    [Fact]
    public void AQuestOfferingAnItem_ReadsAsOne()
    {
        string text = """
            [{"$type":"Game.GlobalComponent.Qwest.QuestForBuyItem","Name":"Buy","TasksList":[{TASK}],
              "buyItemReward":{"isBuyRewardActive":true,"rewardIsACarNotAWeapon":true,"price":0},
              "Rewards":{"MoneyReward":5,"RewardInGems":true,"RelationRewards":[{"Faction":"Police","ChangeRelationValue":-2.5}]}}]
            """.Replace("TASK", Task, StringComparison.Ordinal);
        // IsType demands the exact class, so a reader that ignored the quest's $type and built a
        // plain Qwest would fail here.
        var quest = Assert.IsType<QuestForBuyItem>(QwestData.Read(text).Single());
        Assert.True(quest.buyItemReward is { isBuyRewardActive: true, rewardIsACarNotAWeapon: true });
        Assert.True(quest.Rewards.RewardInGems);
        Assert.Equal(Faction.Police, quest.Rewards.RelationRewards!.Single().Faction);
        Assert.Equal(-2.5f, quest.Rewards.RelationRewards![0].ChangeRelationValue);
    }

    [Fact]
    public void TheCitysQuests_ReadWithChildren_AtTheQuestSpots_WithEveryTextTranslated()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Qwests.json"));
        var quests = QwestData.Read(text);
        // Lower bounds, so quests can be added to the city without changing the test.
        Assert.True(quests.Count >= 12);
        Assert.True(quests.Count(q => q.QwestTree.Count > 0) >= 4);
        // Names must be unique because completion is saved under the name; two quests sharing one
        // would be marked done together. The numbers checked next are the keys of the start
        // counts.
        Assert.Equal(quests.Count, quests.Select(q => q.Name).Distinct().Count());
        Assert.Equal(quests.Count, quests.Select(q => q.AnaltyicsIdentificator).Distinct().Count());
        Assert.Contains(quests, q => q.IsTimeQwest);
        // Uses the game's own city seed, so the spots are those of the real map. Moving a quest or
        // changing the seed can break the 20 unit distance check below.
        var layout = global::Game.Content.City.CityLayout.Generate(global::Game.Content.GameScenes.CitySeed);
        var spots = Enumerable.Range(1, 5).Select(i => layout.Place("QuestStart" + i).Position).ToArray();
        foreach (var quest in quests)
        {
            Assert.Contains(spots, s => Vector3.Distance(s, quest.StartPosition) < 20f);
            Assert.All(quest.QwestTree, child => Assert.Same(quest, child.ParentQwest));
        }
        f.Hub.LoadQwests(text);
        // With nothing saved, just the quests without a parent are offered, in file order.
        Assert.Equal(quests.Where(q => q.ParentQwest is null).Select(q => q.Name), f.Hub.availableQwests.Select(q => q.Name));
        foreach (var table in new[] { "EnLocalizationFile.csv", "RuLocalizationFile.csv" })
        {
            // The key is the part of a line before the first semicolon. A title or task text
            // missing from either language table fails the checks below.
            var keys = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", table)).Select(l => l.Split(';')[0]).ToHashSet();
            Assert.All(quests, q => Assert.Contains(q.QwestTitle, keys));
            Assert.All(quests.SelectMany(q => q.TasksList), t => Assert.Contains(t.TaskText, keys));
        }
    }

    [Fact]
    public void TheLanguage_IsStoredUnderItsSettledName_AndTheOldNameStillReads()
    {
        // The full text is compared, including the order of the two properties, because values
        // already saved must stay readable. Reading also accepts the Game.Core name, but writing
        // uses only this one.
        Assert.Equal("""{"$content":"Ru","$type":"Managers.Localization.LanguageType"}""", SorrelSerializier.JSONSerialize(LanguageType.Ru));
        Assert.Equal(LanguageType.Ru, SorrelSerializier.JSONDeserialize("""{"$content":"Ru","$type":"Game.Core.LanguageType"}"""));
        Assert.Equal(LanguageType.En, SorrelSerializier.JSONDeserialize("""{"$content":"En","$type":"Managers.Localization.LanguageType"}"""));
    }
}

/// <summary>
/// Covers what a reward pays and posts, and how an offered item is priced and bought.
/// </summary>
public sealed class QuestRewardTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void MoneyAtVipTwo_ShowsTheVipExtra_AndPaysIt()
    {
        PlayerInfoManager.Instance.SetInfoValue(PlayerInfoType.VipLvL, 2);
        new UniversalReward { MoneyReward = 1000, ExperienceReward = 50 }.GiveReward();

        // At VIP level 2 money gains 20 percent, 1000 + 200, and experience 40 percent, 50 + 20.
        // The message shows base and extra apart, while the player receives the sum.
        Assert.Equal(["1000 + 200 money", "+50 + 20 EXP"], f.Messages);
        Assert.Equal(1200, PlayerInfoManager.Money);
        Assert.Equal(70, PlayerInfoManager.Experience);
    }

    [Fact]
    public void Gems_ArePaidWithoutVipExtra()
    {
        // A VIP level is set so that an extra wrongly applied to gems would show up in the amount
        // or the message.
        PlayerInfoManager.Instance.SetInfoValue(PlayerInfoType.VipLvL, 3);
        new UniversalReward { MoneyReward = 5, RewardInGems = true }.GiveReward();
        Assert.Equal(["+5 Gems"], f.Messages);
        Assert.Equal(5, PlayerInfoManager.Gems);
        Assert.Equal(0, PlayerInfoManager.Money);
    }

    [Fact]
    public void OnlyRelationChanges_GiveNothingElse_PostNothing_AndStillCountAsAReward()
    {
        var reward = new UniversalReward
        {
            RelationRewards = [new() { Faction = Faction.Gang, ChangeRelationValue = -4f }, new() { Faction = Faction.Police, ChangeRelationValue = 3f }],
        };
        reward.GiveReward();
        Assert.Empty(f.Messages);
        Assert.Equal(0, PlayerInfoManager.Money);
        Assert.Equal(-4f, FactionsManager.Instance.GetPlayerRelationsValue(Faction.Gang));
        Assert.Equal(3f, FactionsManager.Instance.GetPlayerRelationsValue(Faction.Police));
        // A reward of relation changes alone must count as one, although it posts nothing to the
        // feed.
        Assert.True(reward.IsHaveReward);
        Assert.False(new UniversalReward().IsHaveReward);
    }

    /// <summary>
    /// The discount leaves 0.3 of the price: 10000 gives 3000. Ten gems come to 3, worth 6000 for a
    /// weapon (2000 a gem) but 1500 for a car (500 a gem). Halves round to the even number: 1.5
    /// becomes 2 and 4.5 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(10000, false, true, 3000)]
    [InlineData(10, true, false, 6000)]
    [InlineData(10, true, true, 1500)]
    [InlineData(5, false, false, 2)]
    [InlineData(15, false, false, 4)]
    public void TheOfferPrice_IsTheDiscountedShopPrice_WithGemsTurnedIntoMoney(int price, bool gems, bool car, int expected)
    {
        var item = new GameItem { ID = 1, ShopVariables = new ShopVariables { price = price, gemPrice = gems } };
        var offer = new BuyItemReward { rewardIsACarNotAWeapon = car };
        Assert.Equal(expected, offer.OfferPrice(item, 0.3f));
        // OfferPrice also stores its result in price, the amount BuyItem charges later.
        Assert.Equal(expected, offer.price);
    }

    [Fact]
    public void BuyingWithExactlyThePrice_LeavesNothing_AndTellsTheQuestsOfThePurchase()
    {
        var task = new RecordingTask();
        f.Start(QuestFixture.Quest("Shopper", task));
        var achievement = new RecordingTask();
        f.Hub.AddReceiver(achievement);
        var item = new GameItem { ID = 4, ShopVariables = new ShopVariables { price = 100 } };
        // The price is set directly and differs from the item's shop price of 100, so the final
        // balance shows which of the two was charged.
        var offer = new BuyItemReward { price = 3000 };

        // One short of the price must be refused. The single "Buy" and "Shop" heard at the end
        // show that the refused attempt raised no event.
        PlayerInfoManager.Money = 2999;
        Assert.False(offer.BuyItem(item));
        PlayerInfoManager.Money = 3000;
        Assert.True(offer.BuyItem(item));

        Assert.Equal(0, PlayerInfoManager.Money);
        Assert.Equal(["Buy"], task.Heard);
        Assert.Equal(["Shop"], achievement.Heard);
    }
}

/// <summary>
/// Covers the countdown of a time quest: its display, added time, the offer of more time, and its
/// removal when the quest ends.
/// </summary>
public sealed class QuestTimerTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void NinetySeconds_Show0130_Then0059_AndMoreTimeAddsAQuarter()
    {
        var quest = QuestFixture.Quest("Timed", new RecordingTask());
        quest.TimerValue = 90f;
        f.Start(quest);
        Assert.Equal("01:30", f.TimerText.Value);
        Assert.True(f.TimerText.SceneObject.ActiveSelf);

        f.Run(30.5f);
        // 90 - 30.5 leaves 59.5 s, and the display drops the fraction instead of rounding up to
        // 01:00.
        Assert.Equal("00:59", f.TimerText.Value);

        // The share is taken of the full 90 s and not of what is left: 0.25 * 90 = 22.5, giving 82
        // s. The message drops the half second.
        f.Timer.AddAdditionalTimeOfProcentMaxTime(0.25f);
        Assert.Equal(59.5f + 22.5f, f.Timer.TimeLeft, 1);
        Assert.Contains("+22 seconds", f.Messages);
    }

    [Fact]
    public void BelowFiveSeconds_MoreTimeIsOffered_AndRefusedEachTime_TheQuestFailsAtZero()
    {
        var help = new SceneObject("Help");
        var more = new SceneObject("Time");
        more.Transform.SetParent(help.Transform, false);
        // The offer is placed under Help before the manager is added, so it is already there when
        // the manager starts.
        more.AddComponent<global::Game.Ads.TimeAds>().Message = "More time?";
        help.AddComponent<global::Game.Ads.HelpfullAdsManager>();
        new SceneObject("Ads").AddComponent<global::Game.Ads.TarnelAdsManager>().UseClients(null, new Overcity.Game.Tests.Ads.FakeChannelClient { Answer = null });
        var question = new SceneObject("Question").AddComponent<global::Game.UI.UniversalYesNoPanel>();
        question.Content = new SceneObject("Content");
        question.Content.SetActive(false);
        var quest = QuestFixture.Quest("Timed", new RecordingTask());
        quest.TimerValue = 6f;
        f.Start(quest);

        // Leaves 5.1 s of 6, just above the limit of five. The next 0.5 s crosses it, which brings
        // up the question and pauses the game without failing the quest.
        f.Run(0.9f);
        Assert.False(question.IsShown);
        f.Run(0.5f);
        Assert.True(question.IsShown);
        Assert.True(global::Game.Core.GameplayUtils.OnPause);
        Assert.Contains(quest, f.Hub.ActiveQwests);

        // Refused: the countdown runs on, and the offer comes back once the answer is 3 s old.
        question.NoClick();
        f.Run(2.9f);
        Assert.False(question.IsShown);
        f.Run(0.3f);
        Assert.True(question.IsShown);
        question.NoClick();

        // The first offer came below 5 s and the second at least 3 s later, so about 2 s remain at
        // most. The countdown reaches zero before another offer is due, and the quest fails.
        f.Run(3f);
        Assert.DoesNotContain(quest, f.Hub.ActiveQwests);
        Assert.Contains(quest, f.Hub.availableQwests);
        Assert.Null(f.Hub.CurrentTimeQwest);
        Assert.Contains("'Timed' failed!", f.Messages);
        Assert.Equal(string.Empty, f.TimerText.Value);
        Assert.False(f.TimerText.SceneObject.ActiveSelf);
        Assert.False(f.Timer.Counting);
    }

    [Fact]
    public void ATimeQuestFailedByItsTask_TakesItsCountdownOffTheScreen()
    {
        var quest = QuestFixture.Quest("Timed", new RecordingTask());
        quest.TimerValue = 30f;
        f.Start(quest);
        // Fails the quest through the hub while time is left, so the countdown has to be stopped
        // by the quest's end and not by reaching zero.
        f.Hub.QwestFailed(quest);
        Assert.False(f.Timer.Counting);
        Assert.False(f.TimerText.SceneObject.ActiveSelf);
        Assert.Null(f.Hub.CurrentTimeQwest);
    }

    /// <summary>
    /// 307.4 s is 5 * 60 + 7.4 and shows 05:07. Fractions are dropped, so 59.99 stays at 00:59, and
    /// minutes run past 59 with no hours, so 3600 shows 60:00.
    /// </summary>
    [Theory]
    [InlineData(307.4f, "05:07")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3600f, "60:00")]
    public void TheDisplay_IsMinutesAndSeconds_EachOfTwoDigits(float seconds, string shown)
    {
        var quest = QuestFixture.Quest("Timed", new RecordingTask());
        quest.TimerValue = seconds;
        f.Start(quest);
        Assert.Equal(shown, f.TimerText.Value);
    }

    [Fact]
    public void CompletingATimeQuest_EndsTheCountdown_AndLetsOtherQuestsHearEventsAgain()
    {
        var other = new RecordingTask();
        // Started first, since the time quest would refuse it. It goes unheard while that quest
        // runs, and the single "Timer" below shows that delivery resumes once the countdown has
        // ended.
        f.Start(QuestFixture.Quest("Other", other));
        var quest = QuestFixture.Quest("Timed", new RecordingTask());
        quest.TimerValue = 20f;
        f.Start(quest);
        ((RecordingTask)quest.TasksList[0]).Advance();

        Assert.False(f.Timer.Counting);
        Assert.Null(f.Hub.CurrentTimeQwest);
        f.Hub.Event.QuestTimerEvent();
        Assert.Equal(["Timer"], other.Heard);
    }
}
