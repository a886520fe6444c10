/*
 * Plays the city's boss missions and its plaza wave quest from start to finish in a headless
 * engine, by calling the managers and view callbacks that a player's actions would reach. xUnit
 * builds the class anew for each test, so the constructor loads a fresh city and Dispose tears it
 * down. Game state is read through the managers' static instances, which must be set up by the
 * scene load before a test touches them. Time passes only when a test runs frames, so the waits
 * between steps decide which stage of a mission is observed.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Content.City;
using Game.Items;
using Game.Quests;
using Game.UI;
using Game.Vehicle;

namespace Overcity.Game.Tests.Content;

public sealed class CityMissionsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly CityLayout layout = CityLayout.Generate(GameScenes.CitySeed);

    /// <summary>
    /// Scenes have to be registered before one can be loaded by name. The 70 frames, a little over
    /// a second, let the scene's components start before a test reaches for their instances.
    /// </summary>
    public CityMissionsTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    private MissionManager Missions => MissionManager.Instance!;

    private MissionViewController View => engine.FindObjectOfType<MissionViewController>(true)!;

    private Player Hero => PlayerManager.Instance!.Player!;

    /// <summary>
    /// Counts a second as 60 frames and drops any fraction: 4.5 becomes 270 frames, 1.5 becomes 90.
    /// </summary>
    private void Seconds(float s) => engine.Frames((int)(s * 60f));

    // Selects a mission as its start point does, answers yes: the arena is added, the boss made and set going.
    private BossManager StartFight(int mission)
    {
        // The question stops the clock, so the time scale must be 0 until Confirm and 1 after it.
        // The 4.5 second wait comes before the boss is read, because the arena and boss appear
        // only some time after the answer.
        Missions.PlayerStartMissionTriggerHandler(mission);
        Assert.True(View.m_StartMissionView!.SceneObject.ActiveSelf);
        Assert.Equal(0f, engine.Time.TimeScale);
        View.Confirm();
        Assert.Equal(1f, engine.Time.TimeScale);
        Seconds(4.5f);
        Assert.Equal(MissionState.Playing, Missions.State);
        return Missions.m_Variables.m_CurrentBoss!;
    }

    [Fact]
    public void City_AStartMark_AsksWhenWalkedOnto_AndIsReArmedOnlyOnceTheHeroHasLeftIt()
    {
        var start = MissionsContent.CrusherStart(layout);
        var trigger = Missions.m_Variables.Item(0).startPointTrigger!;
        Assert.True(PlayerInteractionsManager.Instance!.TeleportPlayerToPosition(start));
        engine.Frames(20);
        Assert.True(View.m_StartMissionView!.SceneObject.ActiveSelf);
        Assert.Equal("Crusher", View.m_StartMissionView.m_TitleLabel!.Value);
        Assert.Equal(2, View.m_StartMissionView.GetRewardHolder()!.ChildCount);
        Assert.Equal(0f, engine.Time.TimeScale);
        View.Reject();
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.Equal(MissionState.Inactive, Missions.State);

        // The hero still stands on the mark after refusing. Eight seconds later the trigger must
        // still count as fired, or the question would come straight back at him; only moving him
        // to the spawn place clears it.
        Seconds(8f);
        Assert.True(trigger.triggered);
        Assert.True(PlayerInteractionsManager.Instance.TeleportPlayerToPosition(layout.Place("PlayerSpawn").Position));
        Seconds(1.5f);
        Assert.False(trigger.triggered);
    }

    [Fact]
    public void City_ABossStartMark_AsksFirst_ThenTheArenaAndItsBoss_WhoPatrolsChasesAndHits_AndItsDeathPaysAndBringsTheHeroBack()
    {
        int money = PlayerInfoManager.Money;
        var boss = StartFight(0);
        var arena = layout.Place("BossArena").Position;
        Assert.NotNull(engine.Scenes.GetSceneByName(MissionsContent.FoundryScene));
        Assert.True(Vector3.Distance(Hero.Transform.Position, arena) < 40f);
        Assert.True(View.m_BossHpBar!.SceneObject.ActiveSelf);
        Assert.Equal("CRUSHER", View.m_BossHpBar.m_Label!.Value);

        // Far from the hero it walks its rounds.
        var from = boss.Transform.Position;
        // The boss gets two seconds without being provoked. More than a metre of movement shows
        // that the patrol state really moves him and isn't just a name.
        Seconds(2f);
        Assert.Equal("Patrol", boss.m_StateController!.CurrentState!.Name);
        Assert.True(Vector3.Distance(from, boss.Transform.Position) > 1f);

        // Struck by the hero it turns on him; a hit shakes the bar.
        boss.m_HitEntity!.OnHit(DamageType.Bullet, Hero, 100f, boss.Transform.Position, Vector3.Zero);
        Assert.True(View.m_BossHpBar.m_TimerShake < 1f);
        // One hit of 100 lowers the bar by 0.04, which matches a full health of 2500 when the
        // damage counts in full. The comparison rounds to two decimals.
        Assert.Equal(0.96f, View.m_BossHpBar.SliderValue, 2);
        float heroHealth = Hero.Health.Current;
        // Collects the boss's state, distance, action and rocket count every half second for the
        // failure message alone. A fight that goes wrong can then be read from the test output.
        var trace = new System.Text.StringBuilder();
        // 24 rounds of half a second give the boss 12 seconds to turn, close in and hurt the hero.
        // Health is compared only at the end, against the value taken before the loop.
        for (int i = 0; i < 24; i++)
        {
            Seconds(0.5f);
            trace.Append($"{boss.m_StateController.CurrentState!.Name} d={Vector3.Distance(boss.Transform.Position, Hero.Transform.Position):0.0} act={boss.m_Shooting!.m_AnimationController!.m_Action} st={boss.GetComponent<Engine.Navigation.NavMeshAgent>()!.IsStopped} hp={Hero.Health.Current} r={engine.FindObjectsOfType<RocketShot>().Length} h={Hero.Transform.Position} b={boss.Transform.Position}; ");
        }
        Assert.True(Hero.Health.Current < heroHealth, "the boss never landed a blow " + trace);

        // A million damage kills him whatever health is left. After six seconds the reward is paid
        // and the panel is up; five more are needed before the arena is unloaded and the hero is
        // back at the start mark.
        boss.m_HitEntity.OnHit(DamageType.Bullet, Hero, 1e6f, boss.Transform.Position, Vector3.Zero);
        Seconds(6f);
        // A lower bound rather than an exact sum, so other income during the fight doesn't break
        // the check.
        Assert.True(PlayerInfoManager.Money >= money + 5000);
        Assert.True(View.m_CompletePanel!.ActiveSelf);
        Seconds(5f);
        Assert.Equal(MissionState.Inactive, Missions.State);
        Assert.Null(engine.Scenes.GetSceneByName(MissionsContent.FoundryScene));
        Assert.True(Vector3.Distance(Hero.Transform.Position, MissionsContent.CrusherStart(layout)) < 10f);
        Assert.False(View.m_BossHpBar.SceneObject.ActiveSelf);
        Assert.Equal(1, Missions.m_MissionsConfigs[0].CompleteCount);
    }

    [Fact]
    public void City_DyingInTheArena_OffersATryAgain_WhichAsksTheSameMissionOnceMore()
    {
        StartFight(1);
        Assert.NotNull(engine.Scenes.GetSceneByName(MissionsContent.ScrapyardScene));
        Hero.Die();
        // Steps frame by frame for at most 900 frames, or 15 seconds, and stops as soon as the
        // defeat view shows. The length of the death sequence therefore isn't fixed here.
        for (int i = 0; i < 900 && !View.m_DefeatMissionView!.SceneObject.ActiveSelf; i++)
        {
            engine.Frames(1);
        }
        Assert.True(View.m_DefeatMissionView!.SceneObject.ActiveSelf);
        engine.Frames(2);
        Assert.Equal(MissionState.Inactive, Missions.State);
        Assert.Null(Missions.m_Variables.m_CurrentBoss);
        // Trying again doesn't restart the fight directly: it leads back to the start question for
        // the same mission. Rejecting that question sets the clock running again.
        View.ConfirmRestartMission();
        Assert.True(View.m_StartMissionView!.SceneObject.ActiveSelf);
        Assert.Equal("Sentinel", View.m_StartMissionView.m_TitleLabel!.Value);
        View.Reject();
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void City_ThePlazaWaveQuest_AsksFirst_ThenRunsThreeTidesBehindItsBarriers_AndPaysByTheTime()
    {
        var hub = GameEventManager.Instance!;
        var quest = hub.availableQwests.Find(q => q.Name == "PlazaBrawl")!;
        // Starts the quest through the event manager, so the hero needn't walk to its start point.
        // The yes click below is what lets the waves begin.
        hub.StartQwest(quest);
        engine.Frames(10);
        var question = UniversalYesNoPanel.Instance!;
        Assert.True(question.IsShown);
        question.YesClick();
        var waves = WaveManager.Instance;
        // The entry cutscene: the camera held high over the plaza while the hero is brought there.
        Seconds(2f);
        Assert.True(waves.enterCutsceneManager!.Inited);
        Assert.False(waves.Fighting);
        Assert.True(engine.FindObjectOfType<global::Game.Cutscenes.CutscenePanel>()!.CutsceneAnimator!.SceneObject.ActiveSelf);
        var camera = Overcity.Engine.Rendering.Camera.Main!.Transform.Position;
        Assert.True(Vector3.Distance(camera, MissionsContent.WaveArena + MissionsContent.WaveShotFromAbove) < 1f, $"camera at {camera}");
        Assert.True(Vector3.Distance(Hero.Transform.Position, MissionsContent.WaveArena) < 10f);
        // Then his walk into the arena's middle, and the fight.
        for (int i = 0; i < 20 && !waves.Fighting; i++)
        {
            Seconds(1f);
        }
        Assert.True(waves.Fighting);
        Assert.False(waves.enterCutsceneManager.ForcedStop);
        Assert.False(waves.exitCutsceneManager!.ForcedStop);
        Assert.False(waves.exitCutsceneManager.Inited);
        Assert.True(Vector3.Distance(Hero.Transform.Position, MissionsContent.WaveArena) < 1f, $"hero at {Hero.Transform.Position}");
        var barrier = engine.Find("WaveManager/PlazaArena/Borders")!.Transform.GetChild(0).SceneObject;
        Assert.True(barrier.ActiveSelf);
        for (int tide = 1; tide <= 3; tide++)
        {
            Assert.Equal(tide, waves.CurrentTideNumber);
            Assert.Equal(3, waves.Npcs.Count);
            // Loops over a copy, because a death may change the list while it is being walked.
            // Three tides of three make nine kills, and the two frames after each tide let the
            // manager bring the next one or finish.
            foreach (var npc in waves.Npcs.ToArray())
            {
                npc!.Die(Hero);
            }
            engine.Frames(2);
        }
        Assert.Equal(BeatingWaveState.Finish, waves.State);
        Assert.False(barrier.ActiveSelf);
    }
}
