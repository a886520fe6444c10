using Game.Character.CharacterController;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Combat;

/// <summary>
/// Kills by the player that follow each other within a window build two combos at once: the overall one (every
/// kill) and the weapon one (consecutive kills with the same weapon or superpower). After each kill it raises one
/// event per combo, which the combo buffs and the combo quest tasks listen to; it hides the meter on the HUD when the
/// combo ends. The window shrinks as the city gets busier.
/// </summary>
public partial class ComboManager : Behaviour, IEngineService
{
    /// <summary>The state of one combo, owned by the manager and passed to listeners by reference.</summary>
    public sealed class ComboInfo
    {
        public WeaponNameList WeaponNameInList = WeaponNameList.None;
        public int ComboMultiplier;

        /// <summary>The last victim; not cleared by resets.</summary>
        public HitEntity? LastVictim;
    }

    public delegate void ComboDelegate(ComboInfo info);

    /// <summary>Seconds of the window for one pedestrian wanted in the city.</summary>
    public const float PedestrianWindow = 90f;

    public bool DebugLog;

    /// <summary>The window in seconds when not computed; overwritten with the computed window.</summary>
    public float MaxTimeBetweenKills = 3f;

    /// <summary>Compute the window from the pedestrian density.</summary>
    public bool AutoCalculateMaxTime = true;

    public float AutoCalculateMult = 1f;
    public Transform? ComboPanel;
    public Text? ComboMeterText;
    public Slider? ComboMeterSlider;

    /// <summary>Least seconds between two meter updates.</summary>
    public float ComboMeterUpdateCooldown = 0.01f;

    public ComboDelegate? OverallComboEvent;
    public ComboDelegate? WeaponComboEvent;

    private Player? player;
    private WeaponController? weaponController;
    private WeaponNameList previousWeapon = WeaponNameList.None;
    private float maxTimeBetweenKills;
    private float previousKillTime;
    private float previousComboMeterUpdateTime;
    private readonly ComboInfo weaponComboInfo = new();
    private readonly ComboInfo overallComboInfo = new();
    private bool started;
    private EntityManager.PlayerKill? onKill;
    private PlayerDieManager.PlayerDied? onDie;

    public static ComboManager? Instance => GameServices.Find<ComboManager>();

    public ComboInfo WeaponComboInfo => weaponComboInfo;

    public ComboInfo OverallComboInfo => overallComboInfo;

    /// <summary>The window in use, in seconds.</summary>
    public float Window => maxTimeBetweenKills;

    /// <summary>The window for a wanted pedestrian count: busier cities give shorter windows; none wanted counts as one.</summary>
    public static float ComboWindow(int pedestrians, float mult) => PedestrianWindow / (pedestrians > 0 ? pedestrians : 1) * mult;

    protected override void Start() => SetUp();

    /// <summary>The first frame's set-up (run once, also when a kill comes before it).</summary>
    public void SetUp()
    {
        if (started)
        {
            return;
        }
        started = true;
        if (DebugLog)
        {
            Engine.Log.Debug("Combo manager started");
        }
        onKill ??= ComboCount;
        EntityManager.Instance.PlayerKillEvent += onKill;
        if (PlayerDieManager.Instance is { } deaths)
        {
            onDie ??= OnPlayerDie;
            deaths.PlayerDiedEvent += onDie;
        }
        player = PlayerManager.Instance?.DefaulPlayer;
        weaponController = player?.WeaponController;
        // A quest's combo task shows its count on this meter.
        if (GameServices.Find<Game.Quests.GameEventManager>() is { } hub)
        {
            hub.ComboMeter ??= UpdateComboMeter;
        }
        if (AutoCalculateMaxTime)
        {
            maxTimeBetweenKills = MaxTimeBetweenKills = ComboWindow(QualityManager.CountPedestrians, AutoCalculateMult);
        }
        else
        {
            maxTimeBetweenKills = MaxTimeBetweenKills;
        }
        if (MeterComplete)
        {
            ShowMeter(false);
        }
        else
        {
            Engine.Log.Warning("Some components of ComboManager was NOT be seted. It's may cause some problems.");
        }
    }

    protected override void OnDestroy()
    {
        if (onKill is not null && Overcity.Engine.Engine.CurrentOrNull is not null)
        {
            EntityManager.Instance.PlayerKillEvent -= onKill;
        }
        if (onDie is not null && PlayerDieManager.Instance is { } deaths)
        {
            deaths.PlayerDiedEvent -= onDie;
        }
    }

    private bool MeterComplete => ComboPanel is not null && ComboMeterText is not null && ComboMeterSlider is not null;

    /// <summary>The kill handler, run for every kill credited to the player.</summary>
    public void ComboCount(HitEntity victim)
    {
        SetUp();
        if (victim is VehicleStatus)
        {
            return;
        }
        float now = Time.Elapsed;
        var weapon = WeaponNameList.None;
        if (now - previousKillTime <= maxTimeBetweenKills || previousWeapon == WeaponNameList.None)
        {
            weapon = victim.KilledByAbillity != WeaponNameList.None
                ? victim.KilledByAbillity
                : (weaponController ??= player?.WeaponController)?.CurrentWeapon?.WeaponNameInList ?? WeaponNameList.None;
            overallComboInfo.ComboMultiplier++;
            overallComboInfo.WeaponNameInList = weapon;
            overallComboInfo.LastVictim = victim;
            weaponComboInfo.ComboMultiplier = weapon == previousWeapon ? weaponComboInfo.ComboMultiplier + 1 : 1;
            weaponComboInfo.WeaponNameInList = weapon;
            weaponComboInfo.LastVictim = victim;
        }
        previousKillTime = now;
        previousWeapon = weapon;
        OverallComboEvent?.Invoke(overallComboInfo);
        bool onFoot = PlayerInteractionsManager.Instance is not { inVehicle: true };
        if (onFoot)
        {
            WeaponComboEvent?.Invoke(weaponComboInfo);
        }
        // The quests' combo tasks count the same kills.
        GameServices.Find<Game.Quests.GameEventManager>()?.ComboCounted(
            new(overallComboInfo.WeaponNameInList, overallComboInfo.ComboMultiplier),
            onFoot ? new(weaponComboInfo.WeaponNameInList, weaponComboInfo.ComboMultiplier) : null);
        if (DebugLog)
        {
            Engine.Log.Debug(victim.SceneObject.Name + " killed. X" + overallComboInfo.ComboMultiplier + " overallCOMBO by " + overallComboInfo.WeaponNameInList);
            Engine.Log.Debug(victim.SceneObject.Name + " killed. X" + weaponComboInfo.ComboMultiplier + " weaponCOMBO by " + weaponComboInfo.WeaponNameInList);
        }
    }

    protected override void Update()
    {
        float now = Time.Elapsed;
        if (now - previousKillTime > maxTimeBetweenKills)
        {
            ResetAllCombos();
        }
        float left = TimeLeft();
        if (left <= 0.001f && previousKillTime != 0f)
        {
            UpdateComboMeter(0, string.Empty, true);
            previousKillTime = 0f;
        }
        if (ComboMeterSlider is not null && ComboMeterSlider.SceneObject.ActiveInHierarchy && maxTimeBetweenKills > 0f)
        {
            ComboMeterSlider.Value = left / maxTimeBetweenKills;
        }
    }

    /// <summary>Seconds left in the window, never below 0.</summary>
    public float TimeLeft() => MathF.Max(previousKillTime + maxTimeBetweenKills - Time.Elapsed, 0f);

    /// <summary>Seconds since the last kill.</summary>
    public float KillingDellay() => Time.Elapsed - previousKillTime;

    public void OnPlayerDie(float deathTime) => ResetAllCombos();

    public void ResetWeaponCombo()
    {
        previousWeapon = WeaponNameList.None;
        weaponComboInfo.WeaponNameInList = WeaponNameList.None;
        weaponComboInfo.ComboMultiplier = 0;
    }

    public void ResetOverallCombo()
    {
        previousWeapon = WeaponNameList.None;
        overallComboInfo.WeaponNameInList = WeaponNameList.None;
        overallComboInfo.ComboMultiplier = 0;
    }

    public void ResetAllCombos()
    {
        // Only a meter on show needs hiding: an idle city asks every frame.
        if (ComboPanel is not null && ComboPanel.SceneObject.ActiveSelf)
        {
            UpdateComboMeter(0, string.Empty, true);
        }
        ResetWeaponCombo();
        ResetOverallCombo();
    }

    /// <summary>The meter's text: "X", the multiplier, " COMBO with " and the weapon name.</summary>
    public static string MeterText(int mult, string weaponName)
    {
        var words = LocalizationManager.Instance?.Translate("COMBO with") ?? "COMBO with";
        return "X" + mult.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + words + " " + weaponName;
    }

    /// <summary>Shows the meter with the multiplier and weapon name, or hides it.</summary>
    public void UpdateComboMeter(int mult, string weaponName, bool turnOff)
    {
        if (!MeterComplete)
        {
            return;
        }
        if (DebugLog)
        {
            Engine.Log.Debug("Обновляю стату на экране.");
        }
        float now = Time.Elapsed;
        if (turnOff)
        {
            ShowMeter(false);
            ComboMeterText!.Value = string.Empty;
        }
        else
        {
            if (now - previousComboMeterUpdateTime < ComboMeterUpdateCooldown)
            {
                return;
            }
            ShowMeter(true);
            ComboMeterText!.Value = MeterText(mult, weaponName);
        }
        previousComboMeterUpdateTime = now;
    }

    private void ShowMeter(bool show)
    {
        ComboPanel!.SceneObject.SetActive(show);
        ComboMeterText!.SceneObject.SetActive(show);
        ComboMeterSlider!.SceneObject.SetActive(show);
    }
}

/// <summary>Gathers combo effects authored elsewhere under the combo manager.</summary>
public sealed class CombosPlaceholder : Behaviour
{
    protected override void Start()
    {
        if (ComboManager.Instance is { } manager)
        {
            Transform.SetParent(manager.Transform, true);
        }
    }
}
