/*
 * Runs boss missions from a start point in the city to the arena and back. MissionManager.Awake
 * builds one entry per configured mission, and walking into a start point selects its mission and
 * raises OnMissionSelected. A confirmed choice sets StartUp, after which Update steps through
 * teleport and loading, a timed wait, the start and the fight. The boss's death runs the reward
 * coroutine and the hero's death a defeat; both lead to End, where scene and boss are removed. The
 * selection, current mission and boss live in MissionManagerVariables, whose entries must keep the
 * order of the configured list.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Navigation;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;
using Color = Overcity.Engine.Maths.Color;

namespace Game.Quests;

/// <summary>A pose in the world: where a start point stands, where the hero arrives, where the boss walks.</summary>
public struct MissionPoint(Vector3 position, Quaternion rotation)
{
    public Vector3 position = position;
    public Quaternion rotation = rotation;

    /// <summary>
    /// Use a constructor when the rotation matters: a default MissionPoint runs neither of them, so
    /// its rotation is all zeros instead of identity.
    /// </summary>
    public MissionPoint(Vector3 position) : this(position, Quaternion.Identity)
    {
    }
}

/// <summary>One boss mission: what it is called and shows, where it starts and is fought, its boss and its rewards.</summary>
public class MissionConfigBase
{
    /// <summary>
    /// Doubles as the store key of CompleteCount, so two missions with the same id would share one
    /// count, and a changed id starts again from 0.
    /// </summary>
    public string missionId = "";
    public string title = "";
    public string definition = "";
    public string objective = "";
    public Sprite? icon;
    /// <summary>
    /// Matched by name when the scene is loaded, recognised and unloaded; when empty,
    /// LoadLevelMission loads nothing and the fight takes place without a scene of its own.
    /// </summary>
    public string sceneName = "";
    public MissionPoint startPosition;
    public MissionPoint teleportPosition;
    public MissionPoint exitPosition;
    public MissionPoint bossSpawnPosition;
    public Template? bossObject;
    public MarkMiniMapConfig m_MarkMapConfig = new();
    public List<MissionReward> m_RewardList = [];
    /// <summary>
    /// LoadBoss hands this list to the boss's Setup.
    /// </summary>
    public List<MissionPoint> m_LevelPoints = [];
    public int CompleteCount;

    public string MissionId => missionId;
    public string Title => title;
    public string Definition => definition;
    public string Objective => objective;
    public Sprite? Icon => icon;
    public string SceneName => sceneName;
    public MissionPoint StartPosition => startPosition;
    public MissionPoint TeleportPosition => teleportPosition;
    public MissionPoint ExitPosition => exitPosition;
    public MissionPoint BossSpawnPosition => bossSpawnPosition;
    public Template? BossObject => bossObject;
    public MarkMiniMapConfig MarkMapConfig => m_MarkMapConfig;
    public IReadOnlyList<MissionReward> RewardList => m_RewardList;
    public List<MissionPoint> LevelPoints => m_LevelPoints;

    // The count sits under the mission's own id, outside the profile's prefixed keys.
    public void Load() => CompleteCount = Overcity.Engine.Engine.Current.Store.GetInt(missionId, 0);

    public void Save() => Overcity.Engine.Engine.Current.Store.SetInt(missionId, CompleteCount);

    /// <summary>
    /// Stores the new count at once, so it no longer depends on the rest of the payout: a count of
    /// 2 is 3 both in memory and in the store before the first reward is awarded.
    /// </summary>
    public void IncreaseComleteCount()
    {
        CompleteCount++;
        Save();
    }
}

public sealed class SimpleMission : MissionConfigBase
{
}

/// <summary>The missions in their authored order.</summary>
public sealed class MissionList : BaseListScriptable<MissionConfigBase>
{
    public MissionList(List<MissionConfigBase>? details = null) : base(details ?? [])
    {
    }

    /// <summary>
    /// Searches in list order and returns the first mission whose id matches exactly, including
    /// case, or null when none does.
    /// </summary>
    public MissionConfigBase? GetDefinition(string id)
    {
        for (int i = 0; i < Count; i++)
        {
            if (this[i].missionId == id)
            {
                return this[i];
            }
        }
        return null;
    }
}

/// <summary>A line of a mission's reward list, paid on victory.</summary>
public abstract class MissionReward
{
    public Sprite? icon;
    public Color iconColor = Color.White;
    public string title = "";

    /// <summary>
    /// Called once per victory for each line of the list, with a second's pause after each, so an
    /// implementation should finish its payment within the call.
    /// </summary>
    public abstract void Award();
}

/// <summary>An amount of one player value, with the VIP bonus when asked.</summary>
public sealed class SimpleReward : MissionReward
{
    public int amount;
    public PlayerInfoType rewardType;
    public bool useVipMultiply;

    public override void Award()
    {
        var engine = Overcity.Engine.Engine.Current;
        // Without the player values nothing can be paid, so the reward is logged as an error and
        // dropped, and no message reaches the feed.
        if (PlayerInfoManager.InstanceOrNull is not { } values)
        {
            engine.Log.Error("PlayerInfoManager.Instance - not init, can't gain Reward.");
            return;
        }
        values.ChangeInfoValue(rewardType, amount, useVipMultiply);
        var feed = GameServices.Find<InGameLogManager>();
        // Only gems and money are announced; other kinds are paid silently. An amount of 50 reads
        // "50" for gems and "+50" for money.
        switch (rewardType)
        {
            case PlayerInfoType.Gems:
                feed?.RegisterNewMessage(MessageType.Gems, amount.ToString(CultureInfo.InvariantCulture));
                break;
            case PlayerInfoType.Money:
                feed?.RegisterNewMessage(MessageType.Money, "+" + amount.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }
}

/// <summary>
/// A struct, so reading one from the list gives a copy: assigning its fields does not change the
/// list, though the mission, mark and trigger it refers to are shared.
/// </summary>
public struct MissionContainer
{
    public MissionConfigBase mission;
    public MarkForMiniMap? markStartPoint;
    public TriggerPoint? startPointTrigger;
}

/// <summary>What the mission flow and its windows share: the manager, the selection, the boss and the start points.</summary>
public sealed class MissionManagerVariables
{
    public MissionManager? Instance;
    /// <summary>
    /// Index into m_Missions and equally into the manager's m_MissionsConfigs, which works because
    /// Awake adds one entry per config in the same order.
    /// </summary>
    public int m_SelectedMission;
    public BossManager? m_CurrentBoss;
    public MissionConfigBase? m_CurrentMission;
    public List<MissionContainer> m_Missions = [];

    /// <summary>
    /// Replaces the list with a new one, whereas Clear empties the existing one; code still holding
    /// the old list would keep the old entries.
    /// </summary>
    public void OnEnable()
    {
        m_SelectedMission = 0;
        m_Missions = [];
    }

    public void Clear() => m_Missions.Clear();

    public void Add(MissionContainer container) => m_Missions.Add(container);

    /// <summary>
    /// The index must lie between 0 and Count - 1, otherwise the list throws.
    /// </summary>
    public MissionContainer Item(int index) => m_Missions[index];

    public int Count => m_Missions.Count;

    public void ResetStartTriggers()
    {
        foreach (var m in m_Missions)
        {
            m.startPointTrigger?.Reset();
        }
    }

    /// <summary>
    /// Shows or hides the start points together with their minimap icons. Either part may be null,
    /// because Awake leaves it so when its template is not set or lacks the component.
    /// </summary>
    public void SetActiveStartTriggers(bool active)
    {
        foreach (var m in m_Missions)
        {
            m.startPointTrigger?.SceneObject.SetActive(active);
            if (m.markStartPoint is { } mark)
            {
                mark.SceneObject.SetActive(active);
                if (active)
                {
                    mark.ShowIcon();
                }
                else
                {
                    mark.HideIcon();
                }
            }
        }
    }
}

/// <summary>
/// Inactive and Playing have no step in Update: they last until something outside the switch
/// changes the state, such as a confirmation, a defeat or the end of the payout.
/// </summary>
public enum MissionState
{
    Inactive = 0,
    TimedTransition = 1,
    StartUp = 2,
    Preplay = 3,
    Playing = 4,
    End = 5,
}

/// <summary>
/// The boss missions: their start points in the city, the question, the teleport to the arena with its scene and
/// boss, the rewards and the way back, or the defeat; driven each frame as a small state machine.
/// </summary>
public sealed class MissionManager : Behaviour, IEngineService
{
    public const float ReArmDelay = 5f;
    /// <summary>
    /// World units, compared in squared form in ReArming: at 4 units 16 is below 25 and the wait
    /// goes on, at 5 units 25 is not and the start point is re-armed.
    /// </summary>
    public const float ReArmDistance = 5f;

    public GameEvent OnMissionSelected = new("OnMissionSelected");
    public GameEvent OnMissionComplete = new("OnMissionComplete");
    public GameEvent OnMissionDefeate = new("OnMissionDefeate");
    public GameEvent OnMissionStarted = new("OnMissionStarted");
    public GameEvent OnMissionEnded = new("OnMissionEnded");

    public Template? m_MarkObject;
    public Template? m_TriggerPointObject;
    public Transform? m_TriggerHolder;
    public Transform? m_MarkHolder;

    public MissionList m_MissionsConfigs = new();
    public MissionManagerVariables m_Variables = new();

    public SceneObject? m_TeleportPlatform;
    public Transform? m_PlayerPosition;

    private Scene? m_CurrenScene;

    // A start point entered during the physics step is answered in the next frame step: the question pauses
    // the game, and stopping time in the middle of a physics step leaves the hero's walk running on.
    private int enteredStartPoint = -1;

    private MissionState m_State;
    private float m_TransitionTime;
    /// <summary>
    /// Has a meaning only while m_State is TimedTransition; afterwards it keeps its last value.
    /// </summary>
    private MissionState m_NextState;

    public static MissionManager? Instance => GameServices.Find<MissionManager>();

    public MissionState State => m_State;

    public bool MissionInactive => m_State == MissionState.Inactive;

    public MissionState NextState => m_NextState;

    public float TransitionTime => m_TransitionTime;

    public Scene? CurrentScene => m_CurrenScene;

    /// <summary>
    /// The configs must be filled in before this runs, since the start points are built from them
    /// here once.
    /// </summary>
    protected override void Awake()
    {
        m_State = MissionState.Inactive;
        m_Variables.Instance = this;
        m_Variables.Clear();
        m_Variables.m_CurrentMission = null;
        for (int i = 0; i < m_MissionsConfigs.Count; i++)
        {
            var config = m_MissionsConfigs[i];
            config.Load();
            var position = config.startPosition.position;
            MarkForMiniMap? mark = null;
            if (m_MarkObject is not null)
            {
                var markObject = Engine.Instantiate(m_MarkObject, m_MarkHolder);
                markObject.Transform.Position = position;
                mark = markObject.GetComponent<MarkForMiniMap>();
                mark?.Setup(config.m_MarkMapConfig);
            }
            TriggerPoint? trigger = null;
            if (m_TriggerPointObject is not null)
            {
                var triggerObject = Engine.Instantiate(m_TriggerPointObject, m_TriggerHolder);
                triggerObject.Transform.Position = position;
                trigger = triggerObject.GetComponent<TriggerPoint>();
                // The listener needs its own copy of the index. It would otherwise share the loop
                // variable, and with three missions every start point would report 3 once the loop
                // had ended.
                int index = i;
                trigger?.m_OnCharacterEnter.AddListener(() => enteredStartPoint = index);
            }
            m_Variables.Add(new MissionContainer { mission = config, markStartPoint = mark, startPointTrigger = trigger });
        }
        if (m_MissionsConfigs.Count > 0)
        {
            // The first mission stands as current until the player enters a start point, so the
            // field is null only when no missions are configured.
            m_Variables.m_CurrentMission = m_MissionsConfigs[0];
        }
        if (GameEventManager.Instance is { } hub)
        {
            // Passed as a function, so the event manager reads the state at the moment it asks and
            // not the one at start-up.
            hub.MissionActive = () => !MissionInactive;
        }
    }

    protected override void Start()
    {
        foreach (var m in m_Variables.m_Missions)
        {
            if (m.markStartPoint is { } mark)
            {
                mark.Init();
                mark.ShowIcon();
            }
        }
    }

    /// <summary>
    /// Subscribed and unsubscribed as a pair, so a disabled manager gets no scene events and
    /// enabling it again does not subscribe twice.
    /// </summary>
    protected override void OnEnable() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Other scenes may load too; only the one named by the current mission is kept as the
        // arena.
        if (m_Variables.m_CurrentMission is { } mission && scene.Name == mission.sceneName)
        {
            m_CurrenScene = scene;
        }
    }

    /// <summary>
    /// Only selects and announces; the mission does not start until UserConfirmMission is called.
    /// The index must be valid in m_MissionsConfigs.
    /// </summary>
    public void PlayerStartMissionTriggerHandler(int missionIndex)
    {
        m_Variables.m_SelectedMission = missionIndex;
        m_Variables.m_CurrentMission = m_MissionsConfigs[missionIndex];
        OnMissionSelected.Raise();
    }

    public void UserConfirmMission()
    {
        // Both answers re-arm the start point, so it can ask again later whether the mission was
        // taken or refused.
        StartCoroutine(ReArming());
        m_State = MissionState.StartUp;
    }

    public void UserRejectMission() => StartCoroutine(ReArming());

    /// <summary>The hero died: a defeat only while the fight runs.</summary>
    public void UserDieHadler()
    {
        if (m_State == MissionState.Playing)
        {
            MissionDefeat();
        }
    }

    public void MissionDefeatHandler() => MissionDefeat();

    public void MissionCompleteHandler() => MissionComplete();

    public void MissionComplete() => StartCoroutine(Rewarding());

    /// <summary>
    /// Acts in whatever state the mission is, pays nothing and leaves the count alone. The state is
    /// set before the event, so listeners already see End; the clean-up follows in Update.
    /// </summary>
    public void MissionDefeat()
    {
        m_State = MissionState.End;
        OnMissionDefeate.Raise();
    }

    /// <summary>
    /// Update counts the seconds down and then switches to the next state, whose own step runs one
    /// frame later. A second call replaces a transition still running.
    /// </summary>
    public void SetTimedTransition(MissionState next, float seconds)
    {
        m_State = MissionState.TimedTransition;
        m_NextState = next;
        m_TransitionTime = seconds;
    }

    // The start point asks again only once the hero has stepped off it, so standing on it never re-asks.
    private IEnumerator ReArming()
    {
        // The trigger is fetched now and kept, so selecting another mission during the wait does
        // not re-arm the wrong start point.
        if (m_Variables.m_SelectedMission < 0 || m_Variables.m_SelectedMission >= m_Variables.Count
            || m_Variables.Item(m_Variables.m_SelectedMission).startPointTrigger is not { } trigger)
        {
            yield break;
        }
        yield return new WaitForSeconds(ReArmDelay);
        var wait = new WaitForSeconds(1f);
        // Checked once a second after the first delay. Without a player position the loop is
        // skipped and the trigger is reset straight away.
        while (m_PlayerPosition is not null && Vector3.DistanceSquared(m_PlayerPosition.Position, trigger.Transform.Position) < ReArmDistance * ReArmDistance)
        {
            yield return wait;
        }
        trigger.Reset();
    }

    private IEnumerator Rewarding()
    {
        // Kept in a local, so the count and the reward list stay those of the mission just won
        // throughout the pauses.
        var mission = m_Variables.m_CurrentMission;
        if (mission is null)
        {
            yield break;
        }
        mission.IncreaseComleteCount();
        var second = new WaitForSeconds(1f);
        foreach (var reward in mission.m_RewardList)
        {
            reward.Award();
            yield return second;
        }
        // With two rewards the payout takes 2 seconds, OnMissionComplete comes at about 5, the
        // teleport at 6 and the End state at 9, which gives the hero time to leave before the
        // arena is unloaded.
        yield return new WaitForSeconds(3f);
        OnMissionComplete.Raise();
        yield return second;
        TeleportPlayerToCity();
        SetTimedTransition(MissionState.End, 3f);
    }

    protected override void Update()
    {
        if (enteredStartPoint >= 0)
        {
            int entered = enteredStartPoint;
            // Cleared before the handler runs, so one entry asks once. If two start points are
            // entered between frames, the later one wins.
            enteredStartPoint = -1;
            PlayerStartMissionTriggerHandler(entered);
        }
        switch (m_State)
        {
            case MissionState.TimedTransition:
                m_TransitionTime -= Time.DeltaTime;
                if (m_TransitionTime <= 0f)
                {
                    m_State = m_NextState;
                }
                break;
            case MissionState.StartUp:
                TeleportPlayerToMission();
                LazyLoadItems();
                // Leaves StartUp in the same frame, so the teleport and the loading are started
                // only once.
                SetTimedTransition(MissionState.Preplay, 3f);
                break;
            case MissionState.Preplay:
                RoundStarting();
                break;
            case MissionState.End:
                EndGame();
                break;
        }
    }

    public void RoundStarting()
    {
        // The transition is set before the event, so listeners find Playing in NextState. Until it
        // elapses a second later, UserDieHadler does not count a death as a defeat.
        SetTimedTransition(MissionState.Playing, 1f);
        OnMissionStarted.Raise();
    }

    /// <summary>
    /// The state turns Inactive only after both unloads have been requested, and before the event,
    /// so a listener that checks MissionInactive gets true.
    /// </summary>
    public void EndGame()
    {
        UnloadLevelMission();
        UnloadBoss();
        m_State = MissionState.Inactive;
        OnMissionEnded.Raise();
    }

    public void TeleportPlayerToMission()
    {
        if (m_Variables.m_CurrentMission is not { } mission)
        {
            return;
        }
        if (m_TeleportPlatform is not null)
        {
            // Moved before it is switched on, so it does not appear at its previous place.
            m_TeleportPlatform.Transform.Position = mission.teleportPosition.position;
            m_TeleportPlatform.SetActive(true);
        }
        StartCoroutine(Teleporting(mission.teleportPosition));
    }

    public void TeleportPlayerToCity()
    {
        if (m_Variables.m_CurrentMission is { } mission)
        {
            StartCoroutine(Teleporting(mission.exitPosition));
        }
    }

    // Asked every frame until the hero can be moved; a teleport still under way (the one that set him on the
    // start point) is let finish first rather than cut off half-way.
    private IEnumerator Teleporting(MissionPoint point)
    {
        // The condition itself carries out the teleport: the call is reached only when the manager
        // exists and is idle, and its first true result ends the loop.
        while (PlayerInteractionsManager.Instance is not { } interactions || interactions.IsTeleporting
            || !interactions.TeleportPlayerToPosition(point.position, point.rotation))
        {
            yield return null;
        }
        yield return null;
    }

    public void LazyLoadItems()
    {
        LoadLevelMission();
        LoadBoss();
        ActivateTeleportPlatform(false);
    }

    public void LazyUnLoadItems()
    {
        UnloadLevelMission();
        UnloadBoss();
    }

    public void ActivateTeleportPlatform(bool active) => m_TeleportPlatform?.SetActive(active);

    public void LoadLevelMission()
    {
        if (m_Variables.m_CurrentMission is not { } mission || string.IsNullOrEmpty(mission.sceneName))
        {
            return;
        }
        // Refuses to load a second copy while the same arena is still loaded and known to the
        // scene system.
        if (m_CurrenScene is { IsLoaded: true } loaded && loaded.Name == mission.sceneName && Engine.Scenes.GetSceneByName(mission.sceneName) is not null)
        {
            Engine.Log.Error("Last Mission level not unload!!! Fix TI!!!!!");
            return;
        }
        // Additive keeps the scenes already loaded; m_CurrenScene is filled in later by
        // OnSceneLoaded.
        Engine.Scenes.LoadSceneAsync(mission.sceneName, LoadSceneMode.Additive);
    }

    public void UnloadLevelMission()
    {
        // Finds the arena by the current mission's scene name, so m_CurrentMission must still be
        // the mission that was loaded.
        if (m_Variables.m_CurrentMission is { } mission && Engine.Scenes.GetSceneByName(mission.sceneName) is not null)
        {
            Engine.Scenes.UnloadSceneAsync(mission.sceneName);
        }
        m_CurrenScene = null;
    }

    public void LoadBoss()
    {
        // Clears away a boss left from an earlier load, so the manager tracks one at a time.
        UnloadBoss();
        if (m_Variables.m_CurrentMission is not { bossObject: { } template } mission)
        {
            return;
        }
        var o = Engine.Instantiate(template, mission.bossSpawnPosition.position, mission.bossSpawnPosition.rotation);
        var boss = o.GetComponent<BossManager>();
        m_Variables.m_CurrentBoss = boss;
        if (boss is null)
        {
            return;
        }
        boss.Setup(mission.m_LevelPoints);
        if (boss.m_HitEntity is { } body)
        {
            // This is what turns the boss's death into victory; a boss without a hit entity is set
            // up but does not report its death here.
            body.DiedEvent += MissionCompleteHandler;
        }
    }

    public void UnloadBoss()
    {
        if (m_Variables.m_CurrentBoss is { } boss)
        {
            Engine.Destroy(boss.SceneObject);
            // Forgetting the boss makes repeated calls harmless: the next one finds null and does
            // nothing.
            m_Variables.m_CurrentBoss = null;
        }
    }
}
