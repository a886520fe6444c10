using System.Collections;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Cutscenes;
using Game.Npc;
using Game.Traffic;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.Quests;

/// <summary>A reward a wave pays when it was beaten within <see cref="time"/> seconds.</summary>
public sealed class WaveReward : IComparable<WaveReward>
{
    public float time;
    public UniversalReward reward = new();

    public int CompareTo(WaveReward? other)
    {
        if (ReferenceEquals(this, other))
        {
            return 0;
        }
        return other is null ? 1 : time.CompareTo(other.time);
    }
}

/// <summary>One arena: where the hero is brought, the enemies of a tide, how many tides, the rewards by time.</summary>
public sealed class Wave : Behaviour
{
    public Transform? targetPosition;
    public Template[] npcs = [];
    public int tides;
    public WaveReward[] rewards = [];
    public int maxDistance;

    public int Tides => tides;

    public int MaxDistance => maxDistance;

    public Transform? GetStartPoint => targetPosition;

    public Template[] GetNpcs => npcs;

    /// <summary>The reward of the first band whose time is at least <paramref name="time"/>; above them all, the last band's.</summary>
    public UniversalReward GetReward(float time)
    {
        if (rewards.Length == 0)
        {
            return new UniversalReward();
        }
        Array.Sort(rewards);
        foreach (var r in rewards)
        {
            if (r.time >= time)
            {
                return r.reward;
            }
        }
        return rewards[^1].reward;
    }
}

/// <summary>
/// Runs a wave fight: the cutscenes and the teleport to the arena, traffic off, tide after tide of enemies that
/// must each fall to the hero, the elapsed time and the state the wave task and the barriers listen to.
/// </summary>
public sealed class WaveManager : Behaviour, IEngineService
{
    public delegate void BeatingWaveStateChanged(BeatingWaveState beatingWaveState, float time);

    public Wave[] waves = [];
    public CutsceneManager? enterCutsceneManager;
    public CutsceneManager? exitCutsceneManager;

    private Wave? currentWave;
    private int tidesCount;
    private int currentTideNumber;
    private BeatingWaveState currentBeatingWaveState = BeatingWaveState.Process;
    private float time;
    private BaseStatusNPC?[] npcs = [];

    // The fight itself runs: time counts only then, so waits and cutscenes before it never count.
    private bool fighting;
    private TrafficManager? subscribedTraffic;
    private Routine? entering;

    /// <summary>The fight's state changes, with the seconds the fight has lasted.</summary>
    public event BeatingWaveStateChanged? OnBeatingWaveStateChanged;

    public static WaveManager Instance => GameServices.Find<WaveManager>() ?? throw new InvalidOperationException("WaveManager is not initialized");

    public static WaveManager? InstanceOrNull => GameServices.Find<WaveManager>();

    public BeatingWaveState State => currentBeatingWaveState;

    public float ElapsedTime => time;

    public int CurrentTideNumber => currentTideNumber;

    public bool Fighting => fighting;

    /// <summary>The live enemies of the current tide; an entry is emptied when the hero kills it.</summary>
    public IReadOnlyList<BaseStatusNPC?> Npcs => npcs;

    public Wave? GetCurrentWave() => currentWave;

    protected override void Awake()
    {
        if (GameEventManager.Instance is { } hub)
        {
            hub.WaveRequested = static (n, q) => QuestToWaveAdapter.Instance.InitQuest(n, q);
            hub.WaveKill = NpsKilledControl;
            hub.WaveEnded = DeInit;
            hub.WaveReward = t => currentWave?.GetReward(t) ?? new UniversalReward();
        }
    }

    protected override void Start()
    {
        if (TrafficManager.InstanceOrNull is { } traffic)
        {
            subscribedTraffic = traffic;
            traffic.WaveNpcReturned += OnWaveNpcReturned;
        }
    }

    protected override void OnDestroy()
    {
        OnBeatingWaveStateChanged = null;
        if (subscribedTraffic is not null)
        {
            subscribedTraffic.WaveNpcReturned -= OnWaveNpcReturned;
        }
    }

    /// <summary>Starts wave <paramref name="waveNumber"/>: the entry cutscene, the teleport, the exit cutscene, then the fight.</summary>
    public void InitBeatingWave(int waveNumber)
    {
        if (waveNumber < 0 || waveNumber >= waves.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(waveNumber), waveNumber, "The quest asks for a wave the city does not have");
        }
        currentWave = waves[waveNumber];
        tidesCount = currentWave.Tides;
        currentTideNumber = 0;
        time = 0f;
        fighting = false;
        entering = StartCoroutine(Entering());
    }

    private IEnumerator Entering()
    {
        yield return new WaitForSeconds(0.5f);
        if (enterCutsceneManager is not null)
        {
            enterCutsceneManager.Init(ExitStep, ExitStep);
        }
        yield return new WaitForSeconds(1f);
        if (currentWave?.targetPosition is { } target)
        {
            PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(target.Position, target.Rotation);
        }
        if (enterCutsceneManager is null)
        {
            ExitStep();
        }
    }

    private void ExitStep()
    {
        // The quest may have ended during the entry cutscene: no fight starts for it any more.
        if (currentWave is null)
        {
            return;
        }
        if (exitCutsceneManager is not null)
        {
            exitCutsceneManager.Init(StartFight, StartFight);
        }
        else
        {
            StartFight();
        }
    }

    /// <summary>Traffic off and cleared, the state <see cref="BeatingWaveState.Process"/>, the first tide.</summary>
    public void StartFight()
    {
        if (currentWave is null)
        {
            return;
        }
        if (TrafficManager.InstanceOrNull is { } traffic)
        {
            traffic.EnableTrafficSpawn(false);
            traffic.ClearTraffic();
        }
        time = 0f;
        fighting = true;
        SetBeatingWaveState(BeatingWaveState.Process);
        StartTide();
    }

    /// <summary>The next tide, or the end of the wave after the last one.</summary>
    public void StartTide()
    {
        currentTideNumber++;
        if (currentTideNumber > tidesCount || currentWave is null)
        {
            fighting = false;
            SetBeatingWaveState(BeatingWaveState.Finish);
            return;
        }
        var templates = currentWave.GetNpcs;
        // Sized for each wave: a later wave may list more (or fewer) enemies than the one before.
        if (npcs.Length != templates.Length)
        {
            npcs = new BaseStatusNPC?[templates.Length];
        }
        var origin = currentWave.targetPosition?.Position ?? Vector3.Zero;
        for (int i = 0; i < npcs.Length; i++)
        {
            npcs[i] = SpawnNpc(templates[i], origin + new Vector3(i + 1, 0f, 0f));
        }
    }

    private static BaseStatusNPC? SpawnNpc(Template template, Vector3 point)
    {
        if (TrafficManager.InstanceOrNull?.SpawnConcreteNpcAtPoint(template, point) is not { } npc)
        {
            return null;
        }
        npc.Faction = Faction.Gang;
        if (PlayerManager.Instance?.Player is { } hero)
        {
            npc.BaseNPC?.OnAlarm(hero);
        }
        return npc;
    }

    /// <summary>A kill in the fight: the hero's kills empty their entries, anyone else's are replaced at the arena.</summary>
    public void NpsKilledControl(HitEntity victim, HitEntity? killer)
    {
        int i = IndexOf(victim);
        if (i < 0 || currentWave is null)
        {
            return;
        }
        if (killer is not null && IsHero(killer))
        {
            npcs[i] = null;
            foreach (var n in npcs)
            {
                if (n is not null)
                {
                    return;
                }
            }
            StartTide();
        }
        else
        {
            npcs[i] = SpawnNpc(currentWave.GetNpcs[i], currentWave.targetPosition?.Position ?? Vector3.Zero);
        }
    }

    /// <summary>An enemy went back to its pool while still listed: a fresh one takes its place at the arena.</summary>
    public void CheckNpcForDied(BaseStatusNPC baseStatusNPC)
    {
        int i = IndexOf(baseStatusNPC);
        if (i >= 0 && currentWave is not null)
        {
            npcs[i] = SpawnNpc(currentWave.GetNpcs[i], currentWave.targetPosition?.Position ?? Vector3.Zero);
        }
    }

    private void OnWaveNpcReturned(BaseNPC npc)
    {
        if (npc.StatusNpc is { } status)
        {
            CheckNpcForDied(status);
        }
    }

    /// <summary>
    /// The fight is over for the quest, however it ended: traffic spawns again; a lost fight reports
    /// <see cref="BeatingWaveState.Failed"/>. A wave given up on the way in starts no fight afterwards, and the
    /// enemies left standing are no longer replaced when they fall or go.
    /// </summary>
    public void DeInit(bool failed)
    {
        if (entering is not null)
        {
            StopCoroutine(entering);
            entering = null;
        }
        currentWave = null;
        Array.Clear(npcs);
        TrafficManager.InstanceOrNull?.EnableTrafficSpawn(true);
        fighting = false;
        if (failed)
        {
            SetBeatingWaveState(BeatingWaveState.Failed);
        }
    }

    public void SetBeatingWaveState(BeatingWaveState state)
    {
        currentBeatingWaveState = state;
        OnBeatingWaveStateChanged?.Invoke(state, time);
        GameEventManager.Instance?.RaiseBeatingWaveState(state, time);
    }

    protected override void Update()
    {
        if (fighting && currentBeatingWaveState == BeatingWaveState.Process)
        {
            time += Time.DeltaTime;
        }
    }

    private int IndexOf(HitEntity victim)
    {
        for (int i = 0; i < npcs.Length; i++)
        {
            if (npcs[i] is { } n && ReferenceEquals(n, victim))
            {
                return i;
            }
        }
        return -1;
    }

    private static bool IsHero(HitEntity killer) =>
        PlayerManager.Instance is { } pm && (ReferenceEquals(killer, pm.Player) || ReferenceEquals(killer, pm.PlayerAsTarget));
}

/// <summary>Asks whether to start a wave quest; no cancels it and puts it back on the map a while later.</summary>
public sealed class QuestToWaveAdapter : Behaviour, IEngineService
{
    public string displayText = "Are you sure you want to start the quest?";
    public int delayTime = 10;

    public static QuestToWaveAdapter Instance =>
        GameServices.Find<QuestToWaveAdapter>() ?? throw new InvalidOperationException("QuestToWaveAdapter is not initialized");

    public void InitQuest(int waveNumber, Qwest qwest) => StartCoroutine(Confirm(waveNumber, qwest));

    private IEnumerator Confirm(int waveNumber, Qwest qwest)
    {
        yield return new WaitForSeconds(0.1f);
        if (UniversalYesNoPanel.Instance is not { } panel)
        {
            WaveManager.Instance.InitBeatingWave(waveNumber);
            yield break;
        }
        panel.DisplayOffer(null, displayText, () => WaveManager.Instance.InitBeatingWave(waveNumber), false,
            () => StartCoroutine(Decline(qwest)), false);
    }

    private IEnumerator Decline(Qwest qwest)
    {
        GameEventManager.Instance?.QwestCancel(qwest);
        yield return new WaitForSeconds(delayTime);
        GameEventManager.Instance?.ResetQwestCancel(qwest);
    }
}

/// <summary>The arena's trigger: tells the quest whether the hero is in, and when he has gone too far.</summary>
public sealed class Area : Behaviour
{
    private Collider? coll;
    private Transform? playerTransform;
    private bool beyond;

    public bool Beyond => beyond;

    protected override void Start()
    {
        coll = GetComponent<Collider>();
        playerTransform = PlayerManager.Instance?.Player?.Transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.Player))
        {
            beyond = false;
            GameEventManager.Instance?.Event.QuestAreaPlayerPresenceEvent(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(Tags.Player))
        {
            beyond = true;
            GameEventManager.Instance?.Event.QuestAreaPlayerPresenceEvent(false);
        }
    }

    protected override void Update()
    {
        if (!beyond || coll is null || WaveManager.InstanceOrNull?.GetCurrentWave() is not { } wave)
        {
            return;
        }
        playerTransform ??= PlayerManager.Instance?.Player?.Transform;
        if (playerTransform is null)
        {
            return;
        }
        var p = playerTransform.Position;
        if (Vector3.Distance(p, coll.ClosestPoint(p)) > wave.MaxDistance)
        {
            GameEventManager.Instance?.Event.ToFarFromQuestTargetEvent();
        }
    }
}

/// <summary>The arena's barriers: up while a fight runs, down otherwise.</summary>
public sealed class Borders : Behaviour
{
    private WaveManager? manager;

    protected override void OnEnable()
    {
        manager = WaveManager.InstanceOrNull;
        if (manager is not null)
        {
            manager.OnBeatingWaveStateChanged += OnStateChanged;
        }
        SetChildren(false);
    }

    protected override void OnDisable()
    {
        if (manager is not null)
        {
            manager.OnBeatingWaveStateChanged -= OnStateChanged;
            manager = null;
        }
    }

    private void OnStateChanged(BeatingWaveState state, float time) => SetChildren(state == BeatingWaveState.Process);

    private void SetChildren(bool active)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActive(active);
        }
    }
}
