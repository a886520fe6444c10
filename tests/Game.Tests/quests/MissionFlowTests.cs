/*
 * Drives one mission through its states, from the start trigger to victory or defeat, and checks
 * the timing frame by frame. The constructor builds the manager under an inactive root and hooks a
 * listener to five of its event channels, so that the raised list records their names in order.
 * Tests then call Confirm, advance the engine by frames or seconds, and end the mission by the
 * boss's death, the hero's death or a forced defeat. State and NextState show the current step and
 * the one a timed transition leads to.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Quests;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Quests;

/// <summary>The mission flow on a bare city: one mission with a scene, a boss template and two money rewards.</summary>
public sealed class MissionFlowTests : IDisposable
{
    private readonly QuestFixture f = new();
    private readonly MissionManager manager;
    private readonly List<string> raised = [];
    private readonly Player hero;

    public MissionFlowTests()
    {
        f.Engine.Scenes.Register("TestArena", _ => new SceneObject("ArenaProps"));
        hero = f.Hero(new Vector3(0f, 0f, 50f));
        var root = new SceneObject("Missions");
        // The root stays inactive until the configs, trigger template and listeners are in place,
        // so the manager does not become active half configured.
        root.SetActive(false);
        manager = root.AddComponent<MissionManager>();
        manager.m_TriggerPointObject = new Template("Trigger", o => o.AddComponent<TriggerPoint>());
        manager.m_TriggerHolder = root.Transform;
        manager.m_PlayerPosition = hero.Transform;
        manager.m_MissionsConfigs = new MissionList(
        [
            new SimpleMission
            {
                missionId = "TestBoss",
                title = "Tester",
                sceneName = "TestArena",
                startPosition = new MissionPoint(Vector3.Zero),
                bossObject = new Template("TestBoss", o => o.AddComponent<BossRigHolder>()),
                m_RewardList =
                [
                    new SimpleReward { amount = 100, rewardType = PlayerInfoType.Money },
                    new SimpleReward { amount = 200, rewardType = PlayerInfoType.Money },
                ],
            },
        ]);
        foreach (var (channel, name) in new[]
        {
            (manager.OnMissionSelected, "selected"), (manager.OnMissionStarted, "started"), (manager.OnMissionDefeate, "defeat"),
            (manager.OnMissionComplete, "complete"), (manager.OnMissionEnded, "ended"),
        })
        {
            // The channels are read before the root is activated, so the manager must already hold
            // them. Each pass of the loop has its own name variable, so a listener adds its own
            // word and not the last one.
            var o = root.CreateChild(name);
            o.SetActive(false);
            var listener = o.AddComponent<GameEventListener>();
            listener.Event = channel;
            listener.Response.AddListener(() => raised.Add(name));
            o.SetActive(true);
        }
        root.SetActive(true);
        f.Engine.Frames(1);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Turns seconds into frames at 60 a second. Rounding matters: 1.05f * 60f falls just under 63
    /// in float, and a bare cast would run 62 frames.
    /// </summary>
    private void Seconds(float s) => f.Engine.Frames((int)MathF.Round(s * 60f));

    private TriggerPoint Trigger => manager.m_Variables.Item(0).startPointTrigger!;

    /// <summary>
    /// Valid only while a boss exists, that is from the loading after Confirm until the mission
    /// ends; outside that span the access throws.
    /// </summary>
    private BossHitEntity Boss => manager.m_Variables.m_CurrentBoss!.m_HitEntity!;

    /// <summary>Builds its own bare body when it is made, as a boss template would.</summary>
    private sealed class BossRigHolder : Behaviour
    {
        protected override void Awake()
        {
            // The body is linked to the manager here because the tests kill the boss through
            // m_HitEntity.
            var body = SceneObject.AddComponent<BossHitEntity>();
            var boss = SceneObject.AddComponent<BossManager>();
            boss.m_HitEntity = body;
        }
    }

    /// <summary>
    /// Enters the trigger, gives the manager one frame to select the mission, then answers yes. It
    /// returns with the state at StartUp, so frame counts in the tests start from that answer.
    /// </summary>
    private void Confirm()
    {
        Trigger.Enter();
        f.Engine.Frames(1);
        manager.UserConfirmMission();
    }

    [Fact]
    public void Confirming_TeleportsAndLoads_ThenPreplayAfterThreeSeconds_ThenPlayingAfterOne()
    {
        Confirm();
        Assert.Equal(MissionState.StartUp, manager.State);
        f.Engine.Frames(1);
        Assert.Equal((MissionState.TimedTransition, MissionState.Preplay), (manager.State, manager.NextState));
        f.Engine.Frames(1);
        Assert.NotNull(f.Engine.Scenes.GetSceneByName("TestArena"));
        Assert.NotNull(manager.m_Variables.m_CurrentBoss);
        // Three seconds are 180 frames. With the two above, this makes 176, still too early for
        // "started"; the 9 frames of the next step bring it to 185, past the limit.
        Seconds(2.9f);
        Assert.DoesNotContain("started", raised);
        Seconds(0.15f);
        Assert.Equal((MissionState.TimedTransition, MissionState.Playing), (manager.State, manager.NextState));
        Assert.Equal(["selected", "started"], raised);
        Seconds(1.05f);
        Assert.Equal(MissionState.Playing, manager.State);
        // The hub and the manager must give opposite answers, so the two values may not be equal.
        Assert.False(f.Hub.MissionActive() == manager.MissionInactive);
    }

    /// <summary>
    /// Zero frames leaves the mission in StartUp, 183 is just past the three second wait and so in
    /// Preplay, and 300 is well into Playing. A count of -1 skips Confirm, so the manager is still
    /// Inactive.
    /// </summary>
    public static TheoryData<string, int, bool> Deaths => new()
    {
        // Where the hero dies (or the defeat is forced), after how many frames from the answer, and whether the mission ends in defeat.
        { "hero dies in StartUp", 0, false },
        { "hero dies in Preplay", 60 * 3 + 3, false },
        { "hero dies in Playing", 60 * 5, true },
        { "forced defeat while Inactive", -1, true },
        { "forced defeat in StartUp", 0, true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void ADefeat_EndsTheMission_OnlyWhenTheHeroDiesInTheFight_OrWhenForced(string when, int frames, bool defeated)
    {
        // The row's text selects the call: a row beginning with "forced" uses
        // MissionDefeatHandler, the others UserDieHadler. Renaming a row can therefore change what
        // it tests.
        bool forced = when.StartsWith("forced", StringComparison.Ordinal);
        if (frames >= 0)
        {
            Confirm();
            f.Engine.Frames(frames);
        }
        var before = manager.State;
        if (forced)
        {
            manager.MissionDefeatHandler();
        }
        else
        {
            manager.UserDieHadler();
        }
        // End is set within the call itself. The next frame does the clean-up: it returns to
        // Inactive, raises "ended" last and drops the boss.
        Assert.Equal(defeated, manager.State == MissionState.End);
        Assert.Equal(defeated, raised.Contains("defeat"));
        if (!defeated)
        {
            Assert.Equal(before, manager.State);
            return;
        }
        f.Engine.Frames(1);
        Assert.Equal(MissionState.Inactive, manager.State);
        Assert.Equal("ended", raised[^1]);
        Assert.Null(manager.m_Variables.m_CurrentBoss);
    }

    [Fact]
    public void TheBossesDeath_PaysEachRewardASecondApart_CompletesFourSecondsAfterTheLast_AndEndsThreeAfterTheTeleport()
    {
        // Money is static and could carry over from elsewhere, so it is zeroed to make 100 and
        // then 100 + 200 = 300 exact totals.
        PlayerInfoManager.Money = 0;
        Confirm();
        Seconds(5f);
        Assert.Equal(MissionState.Playing, manager.State);
        Boss.Die(hero);
        f.Engine.Frames(1);
        Assert.Equal(100, PlayerInfoManager.Money);
        Seconds(1f);
        Assert.Equal(300, PlayerInfoManager.Money);
        // The last reward came about a second after the death. Waiting 3.9 seconds stays short of
        // the four second delay, and 0.2 more passes it.
        Seconds(3.9f);
        Assert.DoesNotContain("complete", raised);
        Seconds(0.2f);
        Assert.Contains("complete", raised);
        Assert.Equal(MissionState.Playing, manager.State);
        // Completion leaves the state at Playing for about another second; only then does the
        // three second transition to End begin.
        Seconds(1.05f);
        Assert.Equal((MissionState.TimedTransition, MissionState.End), (manager.State, manager.NextState));
        Seconds(3f);
        Assert.Equal(MissionState.Inactive, manager.State);
        Assert.Null(f.Engine.Scenes.GetSceneByName("TestArena"));
        // The win is saved under "TestBoss", the same text as the mission's id, and also shows in
        // CompleteCount.
        Assert.Equal(1, f.Engine.Store.GetInt("TestBoss"));
        Assert.Equal(1, manager.m_MissionsConfigs[0].CompleteCount);
    }

    [Fact]
    public void TheStartPoint_ReArmsAfterADefeat_OnlyOnceTheHeroStandsFiveUnitsAway_AndTheMissionRunsAgain()
    {
        hero.Transform.Position = new Vector3(1f, 0f, 0f);
        Confirm();
        Seconds(5f);
        manager.UserDieHadler();
        Seconds(3f);
        Assert.True(Trigger.triggered);
        // 4.9 and 5.1 lie on either side of the five unit limit. The nearer spot is held for
        // longer, which shows that distance and not elapsed time re-arms the trigger.
        hero.Transform.Position = new Vector3(4.9f, 0f, 0f);
        Seconds(2f);
        Assert.True(Trigger.triggered);
        hero.Transform.Position = new Vector3(5.1f, 0f, 0f);
        Seconds(1.05f);
        Assert.False(Trigger.triggered);

        // The first run left its own events, including the defeat, so the list is emptied before
        // the exact comparison below.
        raised.Clear();
        Confirm();
        Seconds(5f);
        Assert.Equal(MissionState.Playing, manager.State);
        Assert.Equal(["selected", "started"], raised);
        Assert.NotNull(manager.m_Variables.m_CurrentBoss);
    }

    [Fact]
    public void AMissionNeverWon_CountsZero_AndARewardWithoutThePlayerValues_IsSkippedWithItsError()
    {
        Assert.Equal(0, manager.m_MissionsConfigs[0].CompleteCount);
        // The object must be gone before Award runs on the next line, with no frame in between,
        // hence the immediate destroy. Award has to log the error and return without throwing.
        f.Engine.DestroyImmediate(f.Engine.Find("Values"));
        new SimpleReward { amount = 5, rewardType = PlayerInfoType.Gems }.Award();
        Assert.Contains(f.Logs.Entries, e => e.Message.Contains("PlayerInfoManager.Instance - not init, can't gain Reward.", StringComparison.Ordinal));
    }
}
