/*
 * Tests quests from the outside in three classes: how they begin, how fight, item and flow tasks
 * complete, and how marks and the quest list show them. All three build a fresh QuestFixture per
 * test and drive its hub, by placing or starting quests, raising hub events and running frames.
 * The results are read back from the hub's active and available quests, the current task and the
 * scene objects. Templates, marks and settings have to be handed to the hub before the quest that
 * uses them is placed, loaded or started.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Npc;
using Game.Quests;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Quests;
using static Overcity.Game.Tests.Quests.QuestFixture;

namespace Overcity.Game.Tests.QuestWorld;

/// <summary>The start triggers and their minimap marks, the target points and the phone of the spontaneous quests.</summary>
public sealed class QuestStartTests : IDisposable
{
    private readonly QuestFixture f = new();

    public QuestStartTests()
    {
        f.Hub.QwestStartTemplate = new Template("QwestStart", r => r.AddComponent<QwestStart>());
        f.Hub.QwestPointTemplate = new Template("QwestPoint", r => r.AddComponent<QwestPoint>());
        var list = new SceneObject("Marks");
        // A quest's MMMarkId is the index of a child of this list, so mark 1 is the second child.
        // The marks start switched off, so an active one was switched on by the hub.
        for (int i = 0; i < 3; i++)
        {
            var mark = new SceneObject("Mark" + i).AddComponent<MarkForMiniMap>();
            mark.Transform.SetParent(list.Transform, false);
            mark.SceneObject.SetActive(false);
        }
        f.Hub.MarkList = list;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A mark of -1 names no child of the list, for quests that need no mark. A timer above zero
    /// makes the quest a time quest.
    /// </summary>
    private static Qwest Placed(string name, Vector3 at, int mark, float radius = 0f, float timer = 0f)
    {
        var quest = Quest(name, new RecordingTask());
        quest.StartPosition = at;
        quest.MMMarkId = mark;
        quest.AdditionalStartPointRadius = radius;
        quest.TimerValue = timer;
        return quest;
    }

    [Fact]
    public void WalkingIntoAStartTrigger_StartsItsQuest_AndTakesItsTriggerAndMarkAway()
    {
        var quest = Placed("Corner", new Vector3(20f, 0f, 0f), mark: 1, radius: 2f);
        f.Hub.PlaceQuestOnMap(quest);
        var start = Assert.IsType<QwestStart>(f.Hub.StartPointOf(quest));
        Assert.Equal(new Vector3(3f), start.Transform.LocalScale);
        var mark = f.Hub.MarkList!.Transform.GetChild(1).SceneObject;
        Assert.True(mark.ActiveSelf);
        Assert.Equal(quest.StartPosition, mark.Transform.Position);

        var hero = f.Hero(new Vector3(10f, 0f, 0f));
        f.Run(0.2f);
        Assert.Empty(f.Hub.ActiveQwests);

        // Within the trigger's reach: 1.5 m at scale 1, so 4.5 m at scale 3.
        hero.Transform.Position = new Vector3(16f, 0f, 0f);
        // At 16 the hero is 4 m from the trigger: inside the scaled 4.5 m but outside the plain
        // 1.5 m, so the additional radius is what starts the quest.
        f.Run(0.1f);

        Assert.Equal([quest], f.Hub.ActiveQwests);
        Assert.Null(f.Hub.StartPointOf(quest));
        Assert.False(mark.ActiveSelf);
        Assert.False(start.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WhileATimeQuestRuns_WalkingIntoAnotherStartDoesNothing_AndTheTriggerStays()
    {
        f.Start(Placed("Clock", new Vector3(-50f, 0f, 0f), mark: -1, timer: 60f));
        var quest = Placed("Corner", new Vector3(20f, 0f, 0f), mark: 0);
        f.Hub.PlaceQuestOnMap(quest);
        // The hero stands on the very centre of the trigger, so only the running time quest can be
        // what holds the start back.
        f.Hero(new Vector3(20f, 0f, 0f));
        f.Run(0.2f);

        Assert.DoesNotContain(quest, f.Hub.ActiveQwests);
        Assert.NotNull(f.Hub.StartPointOf(quest));
        Assert.True(f.Hub.MarkList!.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void AReachPointTask_PointsTheMarksAtItsPoint_AndArrivingThereMovesTheQuestOn()
    {
        var reach = new ReachPointTask { TaskText = "Go", PointPosition = new Vector3(0f, 0f, 30f), AdditionalPointRadius = 4f };
        var after = new RecordingTask();
        var quest = f.Start(Quest("Walk", reach, after));
        var point = Assert.IsType<QwestPoint>(reach.Point);
        Assert.Same(point.SceneObject, reach.TaskTarget());
        Assert.Equal(new Vector3(5f), point.Transform.LocalScale);

        // The hero is put 6 m short of the point, so the point's reach at scale 5 has to cover
        // that gap.
        f.Hero(new Vector3(0f, 0f, 24f));
        f.Run(0.1f);

        Assert.Same(after, quest.GetCurrentTask());
        Assert.Null(reach.TaskTarget());
        Assert.False(point.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePhone_RingsOnItsChance_AndAnsweringStartsTheNextSpontaneousQuest_WhileAnUnansweredCallIsLost()
    {
        var phone = new SceneObject("Phone").AddComponent<PhonePanel>();
        phone.Panel = new SceneObject("PhonePanel");
        phone.Panel.SetActive(false);
        f.Hub.PhonePanel = phone;
        var settings = new SceneObject("Spontaneous").AddComponent<StartSpontaiousQuest>();
        // The test needs the call to come for certain with this value, as it asserts the ringing
        // after one wait with no second try.
        settings.probability = -1f;
        settings.timeBeforQuestRun = 2f;
        // The branch object is tied to its quest by name: the quest called Call is held back from
        // the available ones and becomes the next spontaneous quest.
        settings.spontaneousQuestBranches = [new SceneObject("Call")];
        // Given to the hub before LoadQwests, because the split between offered and held-back
        // quests is already made when the load returns.
        f.Hub.startSpontaniousQuest = settings;
        var timer = new SceneObject("Timer").AddComponent<questTimer>();
        f.Hub.LoadQwests("""
            [{"Name":"Call","QwestTitle":"Call","MMMarkId":-1,"TasksList":[{"$type":"Game.GlobalComponent.Qwest.BaseTask","TaskText":"t"}]},
             {"Name":"Walk","QwestTitle":"Walk","MMMarkId":-1,"TasksList":[{"$type":"Game.GlobalComponent.Qwest.BaseTask","TaskText":"t"}]}]
            """);
        Assert.Equal(["Walk"], f.Hub.availableQwests.Select(q => q.Name));
        Assert.Equal("Call", f.Hub.NextSpontaneousQuest?.Name);

        f.Run(1.9f);
        Assert.False(phone.Ringing);
        f.Run(0.2f);
        Assert.True(phone.Ringing);
        Assert.False(timer.SceneObject.ActiveSelf && f.Engine.FindObjectsOfType<questTimer>().Any());

        phone.AnswerCall();
        Assert.Equal(["Call"], f.Hub.ActiveQwests.Select(q => q.Name));
        Assert.False(phone.Ringing);

        // A second call, left to ring: after its 10 s the panel closes and nothing starts.
        f.Hub.QwestFailed(f.Hub.ActiveQwests[0]);
        // The callback starts the quest only on an answer. Failing the first quest beforehand
        // empties the active list, so the last check shows that this call started nothing.
        phone.Call(f.Hub.StartNextSpontaneousQuest, PhonePanel.DefaultCallTime);
        f.Run(10.1f);
        Assert.False(phone.Ringing);
        Assert.Empty(f.Hub.ActiveQwests);
    }

    [Fact]
    public void TheRewardDraw_NeverDrawsTheLastItemFirst_TakesTheOnlyItemOfOne_AndOffersNothingFromAnEmptyList()
    {
        var settings = new SceneObject("Spontaneous").AddComponent<StartSpontaiousQuest>();
        GameItem Item(int id)
        {
            var item = new SceneObject("Item" + id).AddComponent<GameItem>();
            item.ID = id;
            return item;
        }
        GameItem[] three = [Item(1), Item(2), Item(3)];
        // The last item is left out of the draw when there are several, so three items give only 1
        // and 2. With even odds, sixty draws miss one of those two about once in 2^59 runs, so the
        // test is steady.
        var drawn = Enumerable.Range(0, 60).Select(_ => settings.takeRandomItemFromArray(three)!.ID).ToHashSet();
        Assert.Equal([1, 2], drawn.Order());

        var only = Item(9);
        Assert.Same(only, settings.takeRandomItemFromArray([only]));

        Assert.Null(settings.takeRandomItemFromArray([]));
        Assert.Contains(f.Logs.At(LogLevel.Warning), m => m.Contains("empty list of reward items", StringComparison.Ordinal));
    }
}

/// <summary>The task kinds of fights, items and flow: how each completes and what its status line says.</summary>
public sealed class QuestTaskKindTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    private HitEntity Victim(Faction faction = Faction.Gang)
    {
        var victim = new SceneObject("Victim").AddComponent<HitEntity>();
        victim.Faction = faction;
        return victim;
    }

    /// <summary>
    /// The progress stands on a second line after the task's text. The combo row never sets a
    /// required count, so its 10 is the task's default, and the counter shows no progress at all.
    /// The two spaces after Killed belong to the expected text.
    /// </summary>
    public static TheoryData<string, string> Statuses => new()
    {
        { "collect", "Find\nItem collected 1/3" },
        { "massacre", "Clear\nKilled  2/5" },
        { "combo", "Streak\nMax combo achieved with Pistol9mm: X4/10" },
        { "counter", "Again" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void EachKind_WritesItsProgressIntoItsStatusLine(string kind, string expected)
    {
        // The massacre counts kills only in the hero's own body, so a hero is made before the task
        // starts.
        f.Hero(Vector3.Zero);
        BaseTask task = kind switch
        {
            "collect" => new CollectItemsTask { TaskText = "Find", InitialCountToCollect = 3, PickupType = QwestPickupType.Case },
            "massacre" => new MassacreTask { TaskText = "Clear", RequiredVictimsCount = 5 },
            "combo" => new ComboTask { TaskText = "Streak", RequiredWeapon = WeaponNameList.Pistol9mm },
            _ => new CounterTask { TaskText = "Again", TaskChecksCount = 1 },
        };
        f.Start(Quest("Q", task, new RecordingTask()));
        switch (task)
        {
            case CollectItemsTask:
                f.Hub.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.Case, task);
                break;
            case MassacreTask:
                // The ! relies on the running massacre having subscribed; another test here finds
                // the event null once a massacre is over.
                EntityManager.Instance.PlayerKillEvent!(Victim());
                EntityManager.Instance.PlayerKillEvent!(Victim());
                break;
            case ComboTask:
                f.Hub.ComboCounted(new(WeaponNameList.Pistol9mm, 4), new(WeaponNameList.Pistol9mm, 4));
                break;
        }
        Assert.Equal(expected, task.TaskStatus());
    }

    [Fact]
    public void CollectItems_DropsAnItemForEveryTargetKill_WhoeverKilled_AndCountsOnlyItsOwnItemsOfItsType()
    {
        f.Hub.questPickUps = [new Template("Parcel", r => r.AddComponent<QuestPickUp>().type = QwestPickupType.Case)];
        var collect = new CollectItemsTask { TaskText = "Find", InitialCountToCollect = 2, PickupType = QwestPickupType.Case, TargetFaction = Faction.Gang };
        var after = new RecordingTask();
        var quest = f.Start(Quest("Parcels", collect, after));

        var police = Victim(Faction.Police);
        // The last argument is the killer. The gang member killed by the police drops a parcel,
        // and the civilian, not of the target faction, drops none.
        f.Hub.Event.NpcKilledEvent(new Vector3(10f, 0f, 0f), Faction.Gang, Victim(), police);
        f.Hub.Event.NpcKilledEvent(new Vector3(10f, 0f, 0f), Faction.Civilian, Victim(Faction.Civilian), null);
        var dropped = f.Engine.FindObjectsOfType<QuestPickUp>().Where(p => p.SceneObject.ActiveSelf).ToList();
        var parcel = Assert.Single(dropped);
        Assert.Same(collect, parcel.RelatedTask);
        // The parcel may land up to 1 m from the kill, measured on the ground with height left
        // out.
        Assert.InRange(Vector2.Distance(new Vector2(parcel.Transform.Position.X, parcel.Transform.Position.Z), new Vector2(10f, 0f)), 0f, 1f);

        // Two pickups that must not count: the right type for another task, then the wrong type
        // for this one. Taking the parcel is the first that does, and the next event makes two of
        // two.
        f.Hub.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.Case, new RecordingTask());
        f.Hub.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.Phone, collect);
        parcel.Take();
        Assert.Equal(1, collect.ItemsCollected);
        f.Hub.Event.PickedQwestItemEvent(Vector3.Zero, QwestPickupType.Case, collect);
        Assert.Same(after, quest.GetCurrentTask());
    }

    [Fact]
    public void Massacre_CountsThePlayersKillsButNotVehicles_AndTheLastKillMovesOnAndForgivesEveryFaction()
    {
        f.Hero(Vector3.Zero);
        var factions = GameServices.Find<FactionsManager>()!;
        // Gang relations are pushed far from their default, so that the reset after the last kill
        // can be seen.
        factions.ChangePlayerRelations(Faction.Gang, -8f);
        var massacre = new MassacreTask { TaskText = "Clear", RequiredVictimsCount = 3 };
        var after = new RecordingTask();
        var quest = f.Start(Quest("Sweep", massacre, after));
        Assert.True(f.Hub.MassacreTaskActive);

        // The delegate is kept in a local. The last kill makes the task unsubscribe, which leaves
        // the event null.
        var kill = EntityManager.Instance.PlayerKillEvent!;
        // The car is reported like any kill but must not count: three victims are needed, and
        // after the car and two victims the count is 2.
        kill(new SceneObject("Car").AddComponent<global::Game.Vehicle.VehicleStatus>());
        kill(Victim());
        kill(Victim());
        Assert.Equal(2, massacre.VictimsCount);
        kill(Victim());

        Assert.Same(after, quest.GetCurrentTask());
        Assert.False(f.Hub.MassacreTaskActive);
        Assert.Null(EntityManager.Instance.PlayerKillEvent);
        float gangDefault = new FactionsManager().GetPlayerRelationsValue(Faction.Gang);
        Assert.Equal(gangDefault, factions.GetPlayerRelationsValue(Faction.Gang));
    }

    [Fact]
    public void Massacre_StartedInAnotherBody_WaitsAndCountsNothing()
    {
        var hero = f.Hero(Vector3.Zero);
        // Only the player known to the manager is swapped; the hero made above still exists. One
        // kill would be enough, so the unchanged task shows that it was not counted.
        PlayerManager.Instance!.Player = new SceneObject("Robot").AddComponent<Player>();
        var massacre = new MassacreTask { TaskText = "Clear", RequiredVictimsCount = 1 };
        var quest = f.Start(Quest("Sweep", massacre, new RecordingTask()));
        EntityManager.Instance.PlayerKillEvent?.Invoke(Victim());

        Assert.False(massacre.Counting);
        Assert.False(f.Hub.MassacreTaskActive);
        Assert.Same(massacre, quest.GetCurrentTask());
        Assert.Contains(f.Logs.At(LogLevel.Information), m => m.Contains("another body", StringComparison.Ordinal));
        Assert.NotNull(hero);
    }

    /// <summary>
    /// Reports are not added up: 3, 9 and 2 make 14, yet none reaches 10. In the first row the
    /// streak jumps from 9 to 11 and still completes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9, 11 }, true)]
    [InlineData(new[] { 10 }, true)]
    [InlineData(new[] { 3, 9, 2 }, false)]
    public void Combo_CompletesWhenTheStreakReachesOrPassesItsTarget(int[] reports, bool done)
    {
        var combo = new ComboTask { TaskText = "Streak", WeaponDependent = false, RequiredComboCount = 10 };
        var quest = f.Start(Quest("Streak", combo));
        foreach (int n in reports)
        {
            f.Hub.ComboCounted(new(WeaponNameList.Fists, n), null);
        }
        Assert.Equal(!done, f.Hub.ActiveQwests.Contains(quest));
    }

    [Fact]
    public void Combo_WithAnotherWeaponThanTheRequired_SwitchesTheMeterOffAndCountsNothing()
    {
        // Holds the reports to the meter as count, weapon name and off flag; the checks below read
        // the last one.
        var meter = new List<(int, string, bool)>();
        f.Hub.ComboMeter = (n, weapon, off) => meter.Add((n, weapon, off));
        var combo = new ComboTask { TaskText = "Streak", RequiredWeapon = WeaponNameList.Pistol9mm, RequiredComboCount = 2 };
        f.Start(Quest("Streak", combo, new RecordingTask()));

        // A streak of 5 beats the required 2, so only the wrong weapon can keep the count at 0.
        f.Hub.ComboCounted(new(WeaponNameList.Fists, 5), new(WeaponNameList.Fists, 5));
        Assert.Equal(0, combo.MaxComboAchieved);
        Assert.Equal((0, "", true), meter[^1]);

        f.Hub.ComboCounted(new(WeaponNameList.Pistol9mm, 1), new(WeaponNameList.Pistol9mm, 1));
        Assert.Equal((1, "Pistol9mm", false), meter[^1]);
        Assert.Equal(1, combo.MaxComboAchieved);
    }

    [Fact]
    public void Counter_RunsItsStretchThreeTimes_ThenTheChainGoesOn()
    {
        // A kill ends the fight and hands over to the counter, which sends the quest back to
        // ReturnTask until three stretches are done. The fight starts once with the quest and
        // twice through the counter, so Starts is 3 when the last task begins.
        var fight = new RecordingTask { AdvanceOnKill = true };
        var counter = new CounterTask { TaskText = "Again", TaskChecksCount = 3, ReturnTask = fight };
        var last = new RecordingTask();
        var quest = f.Start(Quest("Rounds", fight, counter, last));
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(fight, quest.GetCurrentTask());
            f.Hub.Event.NpcKilledEvent(Vector3.Zero, Faction.Gang, Victim(), null);
        }
        Assert.Equal(3, fight.Starts);
        Assert.Same(last, quest.GetCurrentTask());
    }

    [Fact]
    public void BuyGameItem_GivesItsMoneyFirst_CompletesOnThePurchase_AndAFailedQuestTakesTheMoneyBack()
    {
        int before = PlayerInfoManager.Money;
        var buy = new BuyGameItemTask { TaskText = "Buy", ItemID = 42, AddMoneyBeforeStartTask = 500 };
        var quest = f.Start(Quest("Shopping", buy, new RecordingTask()));
        Assert.Equal(before + 500, PlayerInfoManager.Money);

        // Failing takes back the 500 given at the start. Starting the same quest again below gives
        // them again, once.
        f.Hub.QwestFailed(quest);
        Assert.Equal(before, PlayerInfoManager.Money);

        var item = new SceneObject("Item").AddComponent<GameItem>();
        item.ID = 41;
        f.Start(quest);
        // The event only announces a purchase and charges nothing, which is why the balance still
        // stands at the full 500 above its first value at the end.
        f.Hub.Event.BuyItemEvent(item);
        Assert.Same(buy, quest.GetCurrentTask());
        item.ID = 42;
        f.Hub.Event.BuyItemEvent(item);
        Assert.NotSame(buy, quest.GetCurrentTask());
        Assert.Equal(before + 500, PlayerInfoManager.Money);
    }

    [Fact]
    public void BeatingWaves_AWonWavePaysItsTimedReward_AndALostWaveFailsTheQuestWithoutTheClosingWords()
    {
        var dialogs = new List<string>();
        GameServices.Current.Get<QwestDialogs>().Started = dialogs.Add;
        var ended = new List<bool>();
        // The flag tells whether the wave was lost: false after the win, true after the failure.
        f.Hub.WaveEnded = ended.Add;
        // A faster wave pays more: under 60 s gives 900, otherwise 300, so the 45 s win below
        // earns 900.
        f.Hub.WaveReward = seconds => new UniversalReward { MoneyReward = seconds < 60f ? 900 : 300 };
        var waves = new BeatingWavesTask { TaskText = "Survive", WaveNumber = 1, EndDialogData = "well fought" };
        var quest = f.Start(Quest("Arena", waves));
        quest.Rewards = new UniversalReward { MoneyReward = 1 };
        int before = PlayerInfoManager.Money;

        f.Hub.RaiseBeatingWaveState(BeatingWaveState.Finish, 45f);
        Assert.Equal(900, quest.Rewards.MoneyReward);
        Assert.Equal(before + 900, PlayerInfoManager.Money);
        Assert.Equal([false], ended);
        Assert.Contains("well fought", dialogs);

        dialogs.Clear();
        f.Start(quest);
        f.Hub.RaiseBeatingWaveState(BeatingWaveState.Failed, 12f);
        Assert.DoesNotContain(quest, f.Hub.ActiveQwests);
        Assert.Contains(quest, f.Hub.availableQwests);
        Assert.DoesNotContain("well fought", dialogs);
        Assert.Equal([false, true], ended);

        // Leaving the arena starts its 30 s; dying there fails the quest too.
        f.Start(quest);
        f.Hub.Event.QuestAreaPlayerPresenceEvent(false);
        Assert.Equal(BeatingWavesTask.OutsideSeconds, f.Timer.TimeLeft);
        f.Hub.Event.PlayerDeadEvent(SuicideAchievment.DethType.Shooting);
        Assert.DoesNotContain(quest, f.Hub.ActiveQwests);
        Assert.False(f.Timer.Counting);
    }
}

/// <summary>The on-screen marks and the quest list.</summary>
public sealed class QuestInterfaceTests : IDisposable
{
    /// <summary>
    /// Left, bottom, width and height in view units: both axes run from 0.1 to 0.9 and the centre
    /// is 0.5, 0.5.
    /// </summary>
    private static readonly Vector4 View = new(0.1f, 0.1f, 0.8f, 0.8f);
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Columns: the target's view position with its depth, the point used for a target behind the
    /// camera, and the expected mark. Third row: the offset from the centre is 0.8, 0.2; halving it
    /// reaches the edge at 0.4, 0.1, which gives 0.9, 0.6. Fifth row: the offset 0.3, 0.3 is turned
    /// round and stretched to -0.4, -0.4, which gives 0.1, 0.1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Pins => new()
    {
        // In front and inside (the border counts): where it is.
        { new Vector3(0.3f, 0.7f, 5f), default, new Vector3(0.3f, 0.7f, 0f) },
        { new Vector3(0.9f, 0.5f, 5f), default, new Vector3(0.9f, 0.5f, 0f) },
        // In front, off to the right: on the right edge, on the line from the centre.
        { new Vector3(1.3f, 0.7f, 5f), default, new Vector3(0.9f, 0.6f, 0f) },
        // Above: on the top edge.
        { new Vector3(0.5f, 2f, 5f), default, new Vector3(0.5f, 0.9f, 0f) },
        // Behind, its projection up and right: pinned down and left, away from it.
        { new Vector3(0.8f, 0.8f, -5f), new Vector3(0.8f, 0.8f, -5f), new Vector3(0.1f, 0.1f, 0f) },
        // Behind, its projection to the left: on the right edge.
        { new Vector3(0.2f, 0.5f, -5f), new Vector3(0.2f, 0.5f, -5f), new Vector3(0.9f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public void AMarkOffScreenOrBehind_IsPinnedToTheViewBorderTowardItsTarget(Vector3 p, Vector3 q, Vector3 expected)
    {
        var at = UIMarkManager.PinToView(p, q, View);
        Assert.Equal(expected.X, at.X, 4);
        Assert.Equal(expected.Y, at.Y, 4);
        Assert.Equal(0f, at.Z);
    }

    [Fact]
    public void TheDistanceLabel_ShowsWholeMetresWithM_AndChangesOnlyWithTheWholeNumber()
    {
        var view = new SceneObject("Mark", new RectTransform()).AddComponent<UIMarkView>();
        view.m_DistanceLabel = new SceneObject("Label", new RectTransform()).AddComponent<Text>();
        view.SetDistance(12.9f);
        Assert.Equal("12 M", view.m_DistanceLabel.Value);
        // The same string object is expected afterwards, not merely an equal one: 12.1 is still
        // 12, and coming back to 12 from 13 reuses the earlier label.
        var shown = view.m_DistanceLabel.Value;
        view.SetDistance(12.1f);
        Assert.Same(shown, view.m_DistanceLabel.Value);
        view.SetDistance(13f);
        Assert.Equal("13 M", view.m_DistanceLabel.Value);
        view.SetDistance(12.5f);
        Assert.Same(shown, view.m_DistanceLabel.Value);
    }

    [Fact]
    public void TheStaticMark_FollowsTheTrackedTarget_UnlessThePlayerSwitchedItOff()
    {
        var manager = new SceneObject("Marks", new RectTransform()).AddComponent<UIMarkManager>();
        var view = new SceneObject("Static", new RectTransform()).AddComponent<UIMarkView>();
        view.SceneObject.SetActive(false);
        manager.m_StaticMark = new MarkContainer { mark = view };
        var task = new RecordingTask();
        f.Start(Quest("Q", task, new RecordingTask()));
        var target = new SceneObject("Target");
        task.PointAt(target);

        f.Hub.RefreshQwestArrow();
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Same(target.Transform, manager.TargetStaticMark);

        QwestProfile.QwestArrow = false;
        f.Hub.RefreshQwestArrow();
        Assert.False(view.SceneObject.ActiveSelf);

        // The setting is static, so it is put back on; that also leaves the missing target as the
        // only reason to hide the mark.
        QwestProfile.QwestArrow = true;
        task.PointAt(null);
        f.Hub.RefreshQwestArrow();
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheStaticMark_HidesNearerThanItsDistance_AndFollowsAMovingTargetWithoutAllocating()
    {
        var camera = new SceneObject("Camera").AddComponent<Overcity.Engine.Rendering.Camera>();
        var manager = new SceneObject("Marks", new RectTransform()).AddComponent<UIMarkManager>();
        manager.m_Camera = camera;
        var view = new SceneObject("Static", new RectTransform()).AddComponent<UIMarkView>();
        view.m_CanvasGroup = view.SceneObject.AddComponent<CanvasGroup>();
        view.m_DistanceLabel = new SceneObject("Label", new RectTransform()).AddComponent<Text>();
        manager.m_StaticMark = new MarkContainer { mark = view, MinDistanceView = 3f };
        f.Hub.QwestPointTemplate = new Template("QwestPoint", r => r.AddComponent<QwestPoint>());
        f.SetUpArrow();
        var reach = new ReachPointTask { TaskText = "Go", PointPosition = new Vector3(0f, 0f, 3f) };
        f.Start(Quest("Walk", reach, new RecordingTask()));
        var target = reach.TaskTarget()!;

        // Measured from half a metre in front of the camera, with no hero to measure from.
        f.Run(0.05f);
        // 3 m less the half metre is 2.5, under the limit of 3, so the mark is transparent.
        Assert.Equal(0f, view.m_CanvasGroup.Alpha);
        target.Transform.Position = new Vector3(0f, 0f, 3.5f);
        f.Run(0.05f);
        // 3.5 less 0.5 is exactly 3: the limit itself already shows the mark.
        Assert.Equal(1f, view.m_CanvasGroup.Alpha);
        Assert.Equal("3 M", view.m_DistanceLabel.Value);

        // Once every whole metre's label has been made, following the target costs nothing beyond a still frame.
        float z = 40f;
        void Follow()
        {
            for (int i = 0; i < 20; i++)
            {
                // Steps of 0.9 are shorter than a metre, so no whole number of metres is skipped
                // on the way up.
                z = z > 60f ? 40f : z + 0.9f;
                target.Transform.Position = new Vector3(MathF.Sin(z), 0f, z);
                f.Engine.Frame(1f / 60f);
            }
        }
        // One round takes 24 frames, from 40 up to 60.7 and back to 40, so two calls of 20 frames
        // pass through all of it and every label exists before measuring.
        Follow();
        Follow();
        // The still baseline also covers 20 frames, so both measurements hold the same frame cost
        // and differ only in the moving target.
        long still = Allocations.LeastOf3(() => f.Engine.Frames(20));
        Assert.InRange(Allocations.LeastOf3(Follow), 0, still);
        // The label is cut down, not rounded: a distance of 41.8 reads 41 M.
        Assert.Equal(((int)Vector3.Distance(target.Transform.Position, new Vector3(0f, 0f, 0.5f))).ToString(System.Globalization.CultureInfo.InvariantCulture) + " M", view.m_DistanceLabel.Value);
    }

    /// <summary>
    /// The panel is switched off while its fields are filled and on only at the end, so the list
    /// first opens with its holder, message and row template in place.
    /// </summary>
    private QwestPanelManager List()
    {
        var panel = new SceneObject("List", new RectTransform());
        panel.SetActive(false);
        var list = panel.AddComponent<QwestPanelManager>();
        list.m_ContentHolder = (RectTransform)new SceneObject("Rows", new RectTransform()).Transform;
        list.m_NoDataMessage = new SceneObject("NoData");
        list.m_QwestViewObject = new Template("Row", r =>
        {
            var row = r.AddComponent<QwestUIRecord>();
            row.m_Title = new SceneObject("Title", new RectTransform()).AddComponent<Text>();
            row.m_Info = new SceneObject("Info", new RectTransform()).AddComponent<Text>();
            row.m_Title.Transform.SetParent(r.Transform, false);
            row.m_Info.Transform.SetParent(r.Transform, false);
        })
        { CreateRootTransform = () => new RectTransform() };
        panel.SetActive(true);
        return list;
    }

    [Fact]
    public void TheQuestList_ShowsOnlyItsMessageWithNoQuest_AndCancellingTheTrackedTimeQuestStopsItsTimerAndPutsItBack()
    {
        var list = List();
        Assert.Empty(list.Records);
        Assert.True(list.m_NoDataMessage!.ActiveSelf);

        var walk = f.Start(Quest("Walk", new RecordingTask { TaskText = "stroll" }));
        var clock = Quest("Clock", new RecordingTask());
        clock.TimerValue = 30f;
        f.Start(clock);
        list.Init();
        Assert.False(list.m_NoDataMessage.ActiveSelf);
        Assert.Equal(["WALK", "CLOCK"], list.Records.Select(r => r.QwestView.m_Title!.Value));
        Assert.Equal("STROLL", list.Records[0].QwestView.m_Info!.Value);

        // Rows stand in the order the quests were started, so row 1 is the time quest. Cancelling
        // also rebuilds the rows itself: the last check needs neither Init nor a frame.
        list.CancelQwest(1);

        Assert.False(f.Timer.Counting);
        Assert.Equal([walk], f.Hub.ActiveQwests);
        Assert.Contains(clock, f.Hub.availableQwests);
        Assert.Equal(["WALK"], list.Records.Select(r => r.QwestView.m_Title!.Value));
    }

    [Fact]
    public void SelectingARow_TracksItsQuest_ButNotDuringAMassacre()
    {
        var list = List();
        var first = f.Start(Quest("First", new RecordingTask()));
        var second = f.Start(Quest("Second", new RecordingTask()));
        list.Init();

        list.ActivateQwest(0);
        Assert.Same(first, f.Hub.MarkedQwest);

        f.Hub.MassacreTaskActive = true;
        list.ActivateQwest(1);
        Assert.Same(first, f.Hub.MarkedQwest);
        Assert.NotNull(second);
    }

    [Fact]
    public void TheOpenQuestList_FollowsQuestsStartedAndEndedWhileOpen_KeepingAnUnfoldedRowUnfolded()
    {
        var list = List();
        var walk = f.Start(Quest("Walk", new RecordingTask()));
        // One frame is enough for the open list to notice a started or ended quest; Init is not
        // called in this test.
        f.Engine.Frames(1);
        Assert.Equal(["WALK"], list.Records.Select(r => r.QwestView.m_Title!.Value));
        Assert.False(list.m_NoDataMessage!.ActiveSelf);
        list.ToggleFullInfo(0);

        var run = f.Start(Quest("Run", new RecordingTask()));
        f.Engine.Frames(1);
        Assert.Equal(["WALK", "RUN"], list.Records.Select(r => r.QwestView.m_Title!.Value));
        // The list is refreshed for the new quest, yet the walk keeps its unfolded state and the
        // new row starts folded.
        Assert.Equal([true, false], list.Records.Select(r => r.showFullInfo));

        f.Hub.QwestFailed(walk);
        f.Engine.Frames(1);
        Assert.Equal(["RUN"], list.Records.Select(r => r.QwestView.m_Title!.Value));
        Assert.Same(run, list.Records[0].qwest);
        // One row per running quest: the rows left behind are gone from the holder.
        f.Engine.Frames(1);
        Assert.Equal(1, list.m_ContentHolder!.ChildCount);
    }
}
