/*
 * Runs wave fights and mission views frame by frame and checks what they report. The wave tests
 * build a manager from Wave objects, start a wave by index and step time with Seconds, while state
 * changes are recorded through the manager's event. Where cutscenes matter, scripted shots write
 * into the same log as the states, so one list proves the order of both. The mission view tests
 * cover the boss bar's shake and the start window's hold on the time scale.
 */
using System.Numerics;
using Game.Core;
using Game.Cutscenes;
using Game.Quests;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Quests;

public sealed class WaveTests : IDisposable
{
    private readonly QuestFixture f = new();
    /// <summary>
    /// Filled by the subscription made in Manager, with the time the manager reports for each
    /// change.
    /// </summary>
    private readonly List<(BeatingWaveState State, float Time)> states = [];

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Counts 60 frames to a second, so 1.6 seconds is 96 frames. Rounding keeps a float product
    /// just below a whole number from losing a frame.
    /// </summary>
    private void Seconds(float s) => f.Engine.Frames((int)MathF.Round(s * 60f));

    private static Template Enemy(string name) => new(name, o => o.AddComponent<global::Game.Npc.BaseStatusNPC>());

    private WaveManager Manager(params Wave[] waves)
    {
        f.Hero(Vector3.Zero);
        var root = new SceneObject("Waves");
        // The object stays inactive until waves is assigned, so code that runs on activation finds
        // the list in place.
        root.SetActive(false);
        var manager = root.AddComponent<WaveManager>();
        manager.waves = waves;
        root.SetActive(true);
        // Subscribed after activation, so the list holds only what happens once a test takes over.
        manager.OnBeatingWaveStateChanged += (s, t) => states.Add((s, t));
        return manager;
    }

    /// <summary>
    /// Rewards are stored in the order given, unsorted, which lets a test pass them out of order.
    /// The wave's own transform serves as its target position.
    /// </summary>
    private static Wave Wave(int templates, int tides, params (float Time, int Money)[] rewards)
    {
        var wave = new SceneObject("Arena").AddComponent<Wave>();
        wave.targetPosition = wave.Transform;
        wave.npcs = [.. Enumerable.Range(0, templates).Select(i => Enemy("Enemy" + i))];
        wave.tides = tides;
        wave.rewards = [.. rewards.Select(r => new WaveReward { time = r.Time, reward = new UniversalReward { MoneyReward = r.Money } })];
        return wave;
    }

    /// <summary>
    /// The bands are 600 up to 60 seconds and 300 up to 120, passed slowest first. 60 still earns
    /// 600 because the limit is inclusive, 90 falls into the second band, and 200 is past both and
    /// gets the last one. A wave without rewards gives a reward of 0 money, not null.
    /// </summary>
    [Theory]
    [InlineData(45f, 600)]
    [InlineData(60f, 600)]
    [InlineData(90f, 300)]
    [InlineData(200f, 300)]
    public void TheReward_IsTheFirstBandAtOrAboveTheTime_TheLastAboveThemAll_WhateverTheDataOrder(float seconds, int money)
    {
        var wave = Wave(1, 1, (120f, 300), (60f, 600));
        Assert.Equal(money, wave.GetReward(seconds).MoneyReward);
        Assert.Equal(0, Wave(1, 1).GetReward(seconds).MoneyReward);
    }

    /// <summary>
    /// Wave 0 has two enemies and wave 1 has three, both run by one manager, so its entry list must
    /// grow between them.
    /// </summary>
    [Fact]
    public void ALaterWaveWithMoreEnemies_GetsAnEntryForEach_AndEveryWaveCountsOnlyItsFight()
    {
        var manager = Manager(Wave(2, 1), Wave(3, 1));
        for (int n = 0; n < 2; n++)
        {
            manager.InitBeatingWave(n);
            // Long enough to pass the lead-in before the fight, which has no cutscenes here.
            Seconds(1.6f);
            Assert.True(manager.Fighting);
            Assert.Equal(n + 2, manager.Npcs.Count);
            Seconds(10f);
            manager.DeInit(true);
        }
        Assert.Equal([BeatingWaveState.Process, BeatingWaveState.Failed, BeatingWaveState.Process, BeatingWaveState.Failed], states.Select(s => s.State));
        // About 10 seconds, although 11.6 have passed since InitBeatingWave, so the lead-in is not
        // counted. The equal time of the second wave shows that the clock starts again from zero.
        Assert.InRange(states[1].Time, 10f, 10.2f);
        Assert.Equal(states[1].Time, states[3].Time, 3);
    }

    [Fact]
    public void AWaveOfNoTides_FinishesAsItsFightStarts_AndTheBarriersStandOnlyWhileItRuns()
    {
        var manager = Manager(Wave(1, 0));
        var borders = new SceneObject("Borders");
        var wall = borders.CreateChild("Wall");
        // The wall exists before the component is added, and adding the component hides it.
        borders.AddComponent<Borders>();
        Assert.False(wall.ActiveSelf);
        // Setting the state by hand raises the first Process. The fight's own start raises the
        // second, and with no tides to beat, Finish follows at once.
        manager.SetBeatingWaveState(BeatingWaveState.Process);
        Assert.True(wall.ActiveSelf);
        manager.InitBeatingWave(0);
        Seconds(1.6f);
        Assert.Equal([BeatingWaveState.Process, BeatingWaveState.Process, BeatingWaveState.Finish], states.Select(s => s.State));
        Assert.False(wall.ActiveSelf);
    }

    /// <summary>A cutscene step that notes its start and end and ends itself after some frames.</summary>
    private sealed class Shot : Cutscene
    {
        public List<string> Log = null!;
        public int Frames;
        private int left;

        public override void StartScene()
        {
            IsPlaying = true;
            left = Frames;
            Log.Add(Name + " starts");
        }

        protected override void Update()
        {
            // Counts down only while playing, so 120 frames last about two seconds. The end is
            // logged here alone, which means a shot stopped from outside leaves no "ends" entry.
            if (IsPlaying && --left <= 0)
            {
                // Logged before EndScene, so that anything the end sets off comes later in the
                // list.
                Log.Add(Name + " ends");
                EndScene(true);
            }
        }
    }

    private static CutsceneManager Cutscene(string name, List<string> log, int frames)
    {
        var o = new SceneObject(name + "Cutscene");
        var shot = o.CreateChild(name).AddComponent<Shot>();
        shot.Log = log;
        shot.Frames = frames;
        shot.IsMainAction = true;
        var manager = o.AddComponent<CutsceneManager>();
        // One step with a limit of 2 seconds. Shots of 60 and 120 frames end by themselves, while
        // one of 600 frames, ten seconds, overruns and is stopped.
        manager.Scenes = [new CutsceneManager.Frame { Name = name, Scenes = [shot], Time = 2f, EndMainAction = true }];
        return manager;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the entry runs past its step's time limit: the abort goes on the same way
    public void TheEntryCutscenePlaysFirst_ThenTheExitCutscene_ThenTheFirstTide(bool entryAborted)
    {
        var log = new List<string>();
        var manager = Manager(Wave(2, 2));
        // States go into the cutscenes' log, so "Process" after "Exit ends" proves that the fight
        // waited for both.
        manager.OnBeatingWaveStateChanged += (s, _) => log.Add(s.ToString());
        manager.enterCutsceneManager = Cutscene("Enter", log, entryAborted ? 600 : 120);
        manager.exitCutsceneManager = Cutscene("Exit", log, 60);
        manager.InitBeatingWave(0);
        // Nothing may start by 0.4 seconds, and the entry must be running by 0.6, which pins the
        // opening delay between the two.
        Seconds(0.4f);
        Assert.Empty(log);
        Seconds(0.2f);
        Assert.Equal(["Enter starts"], log);
        Assert.False(manager.Fighting);
        Seconds(5f);
        string[] expected = entryAborted
            ? ["Enter starts", "Exit starts", "Exit ends", "Process"]
            : ["Enter starts", "Enter ends", "Exit starts", "Exit ends", "Process"];
        Assert.Equal(expected, log);
        Assert.True(manager.Fighting);
        Assert.Equal(2, manager.Npcs.Count); // the first tide's entries
        Assert.Equal(entryAborted, manager.enterCutsceneManager.ForcedStop);
        Assert.False(manager.exitCutsceneManager.ForcedStop);
    }

    [Theory]
    [InlineData(true)] // given up while the entry cutscene plays
    [InlineData(false)] // lost in the middle of the fight (the hero died, left the arena or gave up)
    public void AWaveEndedUnfinished_TurnsTrafficBackOn_AndNoFightStartsOrGoesOnAfterIt(bool onTheWayIn)
    {
        var log = new List<string>();
        var manager = Manager(Wave(2, 2));
        var traffic = new SceneObject("Traffic").AddComponent<global::Game.Traffic.TrafficManager>();
        manager.OnBeatingWaveStateChanged += (s, _) => log.Add(s.ToString());
        manager.enterCutsceneManager = Cutscene("Enter", log, 120);
        manager.exitCutsceneManager = Cutscene("Exit", log, 60);
        manager.InitBeatingWave(0);
        // 0.6 seconds lands inside the entry cutscene, 5 seconds in the fight after both
        // cutscenes. Traffic is still on in the first case and off in the second.
        Seconds(onTheWayIn ? 0.6f : 5f);
        Assert.Equal(!onTheWayIn, manager.Fighting);
        Assert.Equal(onTheWayIn, traffic.TrafficSpawnEnabled);

        manager.DeInit(true);
        // Leaves time for a leftover cutscene or delayed start to show itself, as both cutscenes
        // and the fight would have begun by then.
        Seconds(6f);

        Assert.True(traffic.TrafficSpawnEnabled);
        Assert.False(manager.Fighting);
        Assert.Null(manager.GetCurrentWave());
        // Cutscene lines are filtered out first, so this compares the last state change alone.
        Assert.Equal("Failed", log.Last(l => l is "Process" or "Finish" or "Failed"));
        Assert.Equal(onTheWayIn ? 0 : 1, log.Count(l => l == "Process"));
        Assert.Equal(!onTheWayIn, log.Contains("Exit starts"));
        // Entries may remain in the list but must be empty; a list without entries passes as well.
        Assert.All(manager.Npcs, Assert.Null);
    }

    /// <summary>
    /// Wave numbers count from zero, so with a single wave, 1 is the first number out of range.
    /// </summary>
    [Fact]
    public void AWaveNumberTheCityLacks_IsRefused()
    {
        var manager = Manager(Wave(1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.InitBeatingWave(1));
    }
}

public sealed class MissionViewTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void EveryHitShakesTheBarFromTheStart_AndAFullBarStaysStill()
    {
        var o = new SceneObject("Bar", new RectTransform());
        var holder = new SceneObject("Holder", new RectTransform());
        holder.Transform.SetParent(o.Transform, false);
        var bar = o.AddComponent<BossView>();
        bar.m_Holder = (RectTransform)holder.Transform;
        bar.m_ShakePower = 10f;
        // The curve is 1 throughout its one second, so the offset equals the shake power of 10 at
        // whichever moment it is read.
        bar.m_OffsetX = AnimationCurve.Linear(0f, 1f, 1f, 1f);
        f.Engine.Frames(1);
        bar.SetSliderValue(1f);
        f.Engine.Frames(1);
        Assert.Equal(Vector2.Zero, bar.m_Holder.AnchoredPosition);
        bar.SetSliderValue(0.8f);
        f.Engine.Frames(30);
        Assert.Equal(10f, bar.m_Holder.AnchoredPosition.X, 3);
        Assert.True(bar.m_TimerShake > 0.4f);
        // The second hit comes about half a second into the first shake and must reset the timer
        // at once. The 70 frames after it outlast the curve, which brings the holder back to zero.
        bar.SetSliderValue(0.7f);
        Assert.Equal(0f, bar.m_TimerShake);
        f.Engine.Frames(70);
        Assert.Equal(Vector2.Zero, bar.m_Holder.AnchoredPosition);
    }

    [Fact]
    public void TheStartWindow_HoldsTheGameStill_OverrulingAResume_AndShowsNoLinesForAMissionWithoutRewards()
    {
        var variables = new MissionManagerVariables { m_CurrentMission = new SimpleMission { title = "Quiet" } };
        var view = new SceneObject("View").AddComponent<MissionViewController>();
        view.m_Manager = variables;
        var window = new SceneObject("Start", new RectTransform());
        var start = window.AddComponent<StartMissionView>();
        start.m_RewardHolder = new SceneObject("Rewards", new RectTransform()).Transform;
        // A line left from an earlier mission; opening the window must clear it even though this
        // mission adds none.
        new SceneObject("Stale").Transform.SetParent(start.m_RewardHolder, false);
        view.m_StartMissionView = start;
        view.m_RewardViewObject = new Template("Line", r => r.AddComponent<RewardView>());
        window.SetActive(false);

        view.MissionSelectedHandler();
        Assert.True(window.ActiveSelf);
        Assert.Equal(0, start.m_RewardHolder.ChildCount);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        // Resuming alone does not release the game: within one frame the open window sets the time
        // scale back to 0. Only closing it, here through Reject, restores 1.
        GameplayUtils.ResumeGame();
        f.Engine.Frames(1);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        view.Reject();
        Assert.False(window.ActiveSelf);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }
}
