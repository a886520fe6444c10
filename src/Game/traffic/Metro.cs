using System.Numerics;
using Game.Ads;
using Game.Character.CharacterController;
using Game.Core;
using Game.Cutscenes;
using Game.Navigation;
using Game.Npc;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// A metro station: the hero who walks down into it, or presses the get-in button near it, goes underground
/// and may ride to any other station for free.
/// </summary>
public sealed class Metro : Behaviour
{
    /// <summary>How far below the station's origin the hero must be when he walks into it.</summary>
    public const float MetroHight = -2.0f;

    /// <summary>Where a hero arriving at this station is put.</summary>
    public Transform? EnterPoint;
    public CutsceneManager? MainEnterCutsceneManager;
    public CutsceneManager? MainExitCutsceneManager;
    public MetroMarkForMiniMap? MetroMark;

    protected override void Start()
    {
        MetroManager.InstanceOrNull?.RegisterMetro(this);
        MetroMark ??= GetComponentInChildren<MetroMarkForMiniMap>(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Player>() is not { } hero || MetroManager.InstanceOrNull is not { } manager)
        {
            return;
        }
        if (hero.IsFlying || PlayerInteractionsManager.Instance is { inVehicle: true })
        {
            return;
        }
        if (hero.Transform.Position.Y - Transform.Position.Y < MetroHight)
        {
            manager.CurrentMetro = this;
            manager.GetInMetro();
        }
    }

    /// <summary>Plays the entry; <paramref name="callback"/> follows its normal end, a forced end leaves the metro at once.</summary>
    public void EnterInMetro(CutsceneManager.Callback callback)
    {
        if (MetroManager.InstanceOrNull is { } manager)
        {
            manager.CurrentMetro = this;
        }
        if (MainEnterCutsceneManager is { } cutscene)
        {
            cutscene.Init(callback, ExitMetroCallback);
        }
        else
        {
            callback();
        }
    }

    /// <summary>The hero comes up at this station: put at its exit point while its exit cutscene plays.</summary>
    public void ExitFromMetro()
    {
        if (MetroManager.InstanceOrNull is not { } manager)
        {
            return;
        }
        manager.CurrentMetro = this;
        manager.TerminusMetro = null;
        var exit = EnterPoint ?? Transform;
        PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(exit.Position, exit.Rotation);
        if (MainExitCutsceneManager is { } cutscene)
        {
            cutscene.Init(ExitMetroCallback, ExitMetroCallback);
        }
        else
        {
            ExitMetroCallback();
        }
    }

    public void ExitMetroCallback()
    {
        if (MetroManager.InstanceOrNull is { } manager)
        {
            manager.InMetro = false;
        }
    }
}

/// <summary>The scene's stations and the hero's way through the metro: entry, the station map, the ride, the exit.</summary>
public sealed class MetroManager : Behaviour, IEngineService
{
    /// <summary>Entering the metro shakes off a pursuit of at most this many stars.</summary>
    public const int MaxCopStarsToLostAttention = 2;
    public const float DistanceToDisableButton = 7.0f;
    public const float SlowUpdateProcTime = 2.0f;

    /// <summary>The hero is inside the metro, from the start of the entry to the end of the exit.</summary>
    public bool InMetro;

    /// <summary>The station the hero stands at, or the last one he stood at.</summary>
    public Metro? CurrentMetro;
    public MetroPanel? MetroPanel;

    /// <summary>Every station, in the order they came.</summary>
    public readonly List<Metro> Metros = [];

    /// <summary>The station chosen as destination, or none.</summary>
    public Metro? TerminusMetro;

    private Transform? player;
    private SlowUpdateProc? slowUpdate;
    private SceneObject? getInButton;

    /// <summary>The scene's manager.</summary>
    /// <exception cref="InvalidOperationException">The scene has none.</exception>
    public static MetroManager Instance => GameServices.Find<MetroManager>() ?? throw new InvalidOperationException("Metro Manager not find");

    public static bool InstanceExists => GameServices.Find<MetroManager>() is not null;

    /// <summary>The scene's manager, or null when the scene has none.</summary>
    public static MetroManager? InstanceOrNull => GameServices.Find<MetroManager>();

    protected override void Start()
    {
        var interactions = PlayerInteractionsManager.Instance;
        getInButton = interactions?.GetInMetroButton;
        player = interactions?.Player?.Transform;
        slowUpdate = new SlowUpdateProc(SlowUpdate, SlowUpdateProcTime);
    }

    protected override void FixedUpdate() => slowUpdate?.ProceedOnFixedUpdate();

    private void SlowUpdate()
    {
        player ??= PlayerInteractionsManager.Instance?.Player?.Transform;
        if (player is not null && CurrentMetro is { } station && getInButton is not null
            && Vector3.Distance(player.Position, station.Transform.Position) > DistanceToDisableButton)
        {
            getInButton.SetActive(false);
        }
    }

    public void RegisterMetro(Metro metro)
    {
        if (!Metros.Contains(metro))
        {
            Metros.Add(metro);
        }
    }

    /// <summary>Goes down into the current station (the get-in button's action).</summary>
    public void GetInMetro()
    {
        if (InMetro || CurrentMetro is not { } station)
        {
            return;
        }
        station.EnterInMetro(AfterEntry);
        InMetro = true;
    }

    private void AfterEntry()
    {
        if (GameServices.Find<FactionsManager>() is { } factions)
        {
            int stars = (int)(MathF.Abs(factions.GetPlayerRelationsValue(Faction.Police)) / 2f);
            if (stars is >= 1 and <= MaxCopStarsToLostAttention)
            {
                factions.ChangePlayerRelations(Faction.Police, 2f);
                factions.ChangePlayerRelations(Faction.Police, 2f);
            }
        }
        MiniMap.Instance?.ChangeMapSize(true);
        AdsManager.ShowFullscreenAd();
        MetroPanel?.Open();
    }

    public void SetTerminus(Metro metro) => TerminusMetro = metro;

    /// <summary>Rides to the destination: the game goes on and the hero comes up there.</summary>
    public void TakeTheSubway()
    {
        if (CurrentMetro is null || TerminusMetro is not { } arrival)
        {
            return;
        }
        UIGame.Instance?.Resume();
        arrival.ExitFromMetro();
        MetroPanel?.Hide();
    }

    /// <summary>Leaves the metro where the hero came in.</summary>
    public void ExitMetro() => CurrentMetro?.ExitFromMetro();
}

/// <summary>
/// The metro's screen: while it is open the game stands still and the full map shows every station large;
/// the chosen destination pulses.
/// </summary>
public sealed class MetroPanel : Behaviour, IEngineService
{
    /// <summary>The pulse of the chosen station's icon.</summary>
    public sealed class AnimationSetup
    {
        public float Scale = 2f;
        public Color StartColor = new(0f, 1f, 0f, 1f);
        public Color EndColor = new(1f, 1f, 1f, 1f);
        public float timePerFrame = 2f;
    }

    public float MetroMapMarkDefaultScale = 20f;
    public float MetroMapMarkScale = 40f;
    public Color m_DefaultColor = Color.White;
    public Animator? MetroPaneleAnimator;
    public MenuPanelManager? MenuManager;
    public AnimationSetup AnimationSettings = new();

    private MetroManager? manager;
    private Metro? animatedMetro;
    private float timer;
    private Player? player;
    private bool enabledOnce;

    /// <summary>The station being pulsed.</summary>
    public Metro? AnimatedMetro => animatedMetro;

    public static MetroPanel? Instance => GameServices.Find<MetroPanel>();

    private MetroManager? Manager => manager ??= MetroManager.InstanceOrNull;

    public void Open()
    {
        player ??= PlayerInteractionsManager.Instance?.Player;
        if (player is null || player.IsDead || MetroPaneleAnimator is null)
        {
            return;
        }
        (MenuManager ?? UIGame.Instance?.PanelManager)?.OpenPanel(MetroPaneleAnimator);
    }

    protected override void OnEnable()
    {
        enabledOnce = true;
        UIGame.Instance?.Pause();
        ForEachMark(m => m.IconScale = MetroMapMarkScale);
        CheckSelected();
    }

    protected override void OnDisable()
    {
        if (!enabledOnce)
        {
            return;
        }
        UIGame.Instance?.Resume();
        ForEachMark(m =>
        {
            m.IconScale = MetroMapMarkDefaultScale;
            m.SetIconColor(m_DefaultColor);
        });
        animatedMetro = null;
        MiniMap.Instance?.ChangeMapSize(false);
    }

    /// <summary>Colours every station's mark: where the hero is, where he goes, the rest.</summary>
    public void CheckSelected()
    {
        if (!SceneObject.ActiveInHierarchy || Manager is not { } m)
        {
            return;
        }
        foreach (var metro in m.Metros)
        {
            if (metro.MetroMark is not { } mark)
            {
                continue;
            }
            if (metro == m.CurrentMetro)
            {
                mark.SetCurrent();
            }
            else if (metro == m.TerminusMetro)
            {
                mark.Select();
            }
            else
            {
                mark.DisableSelected();
            }
        }
    }

    /// <summary>Chooses <paramref name="metro"/> as destination, or rides there when it already is (as a tap on its mark).</summary>
    public void Choose(Metro metro)
    {
        if (Manager is not { InMetro: true } m)
        {
            return;
        }
        if (m.TerminusMetro == metro)
        {
            m.TakeTheSubway();
        }
        else
        {
            m.SetTerminus(metro);
        }
        CheckSelected();
    }

    /// <summary>Closes the screen and comes up where the hero went down.</summary>
    public void Close()
    {
        Manager?.ExitMetro();
        Hide();
    }

    /// <summary>Puts the screen away (the game screen comes back), which closes the full map too.</summary>
    public void Hide()
    {
        if (!SceneObject.ActiveSelf)
        {
            return;
        }
        var menu = MenuManager ?? UIGame.Instance?.PanelManager;
        if (menu?.FirstOpen is { } first)
        {
            menu.OpenPanel(first);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void Update() => Pulse(Time.FixedDeltaTime);

    /// <summary>One step of the destination's pulse.</summary>
    public void Pulse(float step)
    {
        if (!SceneObject.ActiveInHierarchy || Manager is not { TerminusMetro: { } terminus })
        {
            return;
        }
        animatedMetro ??= terminus;
        if (animatedMetro != terminus)
        {
            if (animatedMetro.MetroMark is { } previous)
            {
                previous.IconScale = MetroMapMarkScale;
            }
            animatedMetro = null;
            return;
        }
        if (animatedMetro.MetroMark is not { } mark)
        {
            return;
        }
        timer += step;
        var settings = AnimationSettings;
        bool firstHalf = timer < settings.timePerFrame / 2f;
        var color = Color.Lerp(mark.DrawnIconColor, firstHalf ? settings.StartColor : settings.EndColor, 8f * step);
        mark.SetIconColor(color);
        float target = firstHalf ? MetroMapMarkScale * settings.Scale : MetroMapMarkScale;
        mark.IconScale = Mathf.Lerp(mark.IconScale, target, 2f * step);
        if (timer > settings.timePerFrame)
        {
            timer = 0f;
        }
    }

    private void ForEachMark(Action<MetroMarkForMiniMap> action)
    {
        if (Manager is not { } m)
        {
            return;
        }
        foreach (var metro in m.Metros)
        {
            if (metro.MetroMark is { } mark)
            {
                action(mark);
            }
        }
    }
}

/// <summary>A station's stairs scene: the screen holds on the letterbox for a moment, then the cutscene goes on.</summary>
public sealed class MetroStairsScene : Cutscene
{
    public float Duration = 1.2f;

    private float left;

    public override void StartScene()
    {
        IsPlaying = true;
        left = Duration;
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f)
        {
            EndScene(true);
        }
    }
}

/// <summary>
/// The metro's keys in the city: J goes down at the station whose button shows; on the station map Tab picks
/// the next station and Enter rides to it. In debug builds K walks the hero to the next station's entrance.
/// </summary>
public sealed class MetroKeys : Behaviour
{
    public const Key GetInKey = Key.J;
    public const Key NextStationKey = Key.Tab;
    public const Key RideKey = Key.Enter;
    public const Key DebugGoToStationKey = Key.K;

    private int debugStation;

    protected override void Update()
    {
        if (MetroManager.InstanceOrNull is not { } manager)
        {
            return;
        }
        if (manager.InMetro)
        {
            if (manager.MetroPanel is { } panel && panel.SceneObject.ActiveInHierarchy)
            {
                if (Input.GetKeyDown(NextStationKey))
                {
                    panel.Choose(NextStation(manager));
                }
                else if (Input.GetKeyDown(RideKey) && manager.TerminusMetro is { } terminus)
                {
                    panel.Choose(terminus);
                }
            }
            return;
        }
        if (Input.GetKeyDown(GetInKey) && PlayerInteractionsManager.Instance?.GetInMetroButton is { ActiveSelf: true })
        {
            manager.GetInMetro();
        }
        else if (Engine.Options.IsDebugBuild && Input.GetKeyDown(DebugGoToStationKey) && manager.Metros.Count > 0)
        {
            var station = manager.Metros[debugStation++ % manager.Metros.Count];
            var exit = station.EnterPoint ?? station.Transform;
            PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(exit.Position, exit.Rotation);
        }
    }

    /// <summary>The station after the destination (or after the current one), skipping the current one.</summary>
    private static Metro NextStation(MetroManager manager)
    {
        var stations = manager.Metros;
        int from = stations.IndexOf(manager.TerminusMetro ?? manager.CurrentMetro!);
        for (int i = 1; i <= stations.Count; i++)
        {
            var candidate = stations[(from + i + stations.Count) % stations.Count];
            if (candidate != manager.CurrentMetro)
            {
                return candidate;
            }
        }
        return stations[0];
    }
}
