using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Quests;

/// <summary>
/// A bare city for the quest core: the hub, the timer, the player values, the factions and the message feed on
/// one store that survives <see cref="Restart"/>, as the save file survives quitting the game.
/// </summary>
public sealed class QuestFixture : IDisposable
{
    private readonly MemoryKeyValueStore store = new();

    /// <summary>The device's calendar clock, kept across restarts as the real one would be.</summary>
    public Overcity.Engine.Platform.ManualWallClock Clock { get; } = new(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));

    /// <summary>Everything logged, across restarts.</summary>
    public Core.Support.RecordingLoggerFactory Logs { get; } = new();

    public QuestFixture() => Start();

    public Engine.Engine Engine { get; private set; } = null!;
    public GameEventManager Hub { get; private set; } = null!;
    public QwestTimerManager Timer { get; private set; } = null!;
    public InGameLogManager Feed { get; private set; } = null!;
    public Text TimerText { get; private set; } = null!;

    /// <summary>The feed's lines so far, oldest first.</summary>
    public List<string> Messages => [.. Feed.Queued.Concat(Feed.Shown).Select(t => t.Value)];

    private void Start()
    {
        Engine = new Engine.Engine(new Engine.EngineOptions
        {
            Store = store,
            Headless = true,
            WallClock = Clock,
            LoggerFactory = Logs,
        });
        // The test task may stand in quest texts read here, as the game's own kinds do.
        SorrelContext.ForCurrent().Types.Register(typeof(RecordingTask));
        new SceneObject("Pools").AddComponent<PoolManager>();
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        var panel = new SceneObject("Feed", new RectTransform());
        Feed = new SceneObject("InGameLog").AddComponent<InGameLogManager>();
        Feed.TextSample = new Template("LogLine", root => root.AddComponent<Text>()) { CreateRootTransform = () => new RectTransform() };
        Feed.InGameLogPanel = panel;
        Feed.StartTextPosition = (RectTransform)panel.Transform;
        // Lines stay queued while the panel is inactive, so a test reads every one.
        panel.SetActive(false);
        Hub = new SceneObject("Hub").AddComponent<GameEventManager>();
        Timer = Hub.SceneObject.AddComponent<QwestTimerManager>();
        TimerText = new SceneObject("Timer", new RectTransform()).AddComponent<Text>();
        Timer.TimerText = TimerText;
    }

    /// <summary>The hero standing at <paramref name="at"/>, in his own body.</summary>
    public Player Hero(Vector3 at)
    {
        var heroes = GameServices.Find<PlayerManager>() ?? new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var hero = new SceneObject("Hero").AddComponent<Player>();
        hero.Transform.Position = at;
        heroes.Player = hero;
        heroes.DefaulPlayer = hero;
        return hero;
    }

    /// <summary>The 3D arrow beside the hero, pointing at the tracked quest's target.</summary>
    public DirectionArrow SetUpArrow()
    {
        var arrow = new SceneObject("Arrow").AddComponent<DirectionArrow>();
        arrow.Look = arrow.SceneObject.CreateChild("Look");
        return arrow;
    }

    /// <summary>Quits and starts again on the same saved values.</summary>
    public void Restart()
    {
        Engine.Dispose();
        Start();
    }

    /// <summary>Steps the game for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds)
    {
        const float Step = 1f / 60f;
        for (float t = 0f; t < seconds - 1e-4f; t += Step)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>Offers and starts <paramref name="quest"/>.</summary>
    public Qwest Start(Qwest quest)
    {
        if (!Hub.availableQwests.Contains(quest))
        {
            Hub.PlaceQuestOnMap(quest);
        }
        Hub.StartQwest(quest);
        return quest;
    }

    public static Qwest Quest(string name, params BaseTask[] tasks)
    {
        for (int i = 0; i < tasks.Length; i++)
        {
            tasks[i].NextTask = i + 1 < tasks.Length ? tasks[i + 1] : null;
            tasks[i].PrevTask = i > 0 ? tasks[i - 1] : null;
        }
        return new Qwest { Name = name, QwestTitle = name, TasksList = tasks, AnaltyicsIdentificator = name.Length };
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>A task that records what reached it and moves its quest on when told to.</summary>
public sealed class RecordingTask : BaseTask
{
    public readonly List<string> Heard = [];
    public int Starts;
    public int Finishes;
    public bool? LastSuccess;

    /// <summary>A kill moves the quest on.</summary>
    public bool AdvanceOnKill;

    /// <summary>A kill moves the quest back.</summary>
    public bool BackOnKill;

    public override void TaskStart()
    {
        Starts++;
        base.TaskStart();
    }

    public override void Finished(bool onSucces)
    {
        Finishes++;
        LastSuccess = onSucces;
        base.Finished(onSucces);
    }

    public void Advance() => GoToNextTask();

    public void PointAt(SceneObject? target) => Target = target;

    public override void PlayerDeadEvent(SuicideAchievment.DethType i) => Heard.Add("Dead:" + i);

    public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
    {
        Heard.Add("Killed");
        if (AdvanceOnKill)
        {
            GoToNextTask();
        }
        else if (BackOnKill)
        {
            GoBack();
        }
    }

    public override void PickUpCollectionEvent(string CollectionName) => Heard.Add("Collection");

    public override void GetLevelEvent(int level) => Heard.Add("Level");

    public override void GetShopEvent() => Heard.Add("Shop");

    public override void BuyItemEvent(GameItem? item) => Heard.Add("Buy");

    public override void ToFarFromQuestTargetEvent() => Heard.Add("TooFar");

    public override void QuestTimerEvent() => Heard.Add("Timer");

    public override void QuestAreaPlayerPresenceEvent(bool value) => Heard.Add("Area");
}
