using Game.Character;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Core;

public enum QualityLvls
{
    Low = 0,
    Mid = 1,
    High = 2,
    Ultra = 3,
}

/// <summary>
/// The graphics and density settings: one of four quality levels (6 to 9), the camera's far clip, the wanted
/// pedestrian and vehicle counts and the camera sensitivity, all kept in the profile. Choosing a level sets the
/// screen size, the shader detail cap, the traffic counts, the camera stack and the renderer's preset.
/// </summary>
public sealed class QualityManager : Behaviour, IEngineService
{
    public delegate void UpdateQuality();

    public const string CustomSettingsKey = "CustomSettings";
    public const string CountPedestriansKey = "MaxCountPedestrians";
    public const string CountVehiclesKey = "MaxCountVehicles";
    public const float ResolutionReduceFactor = 0.75f;
    public const int LowQualityLevelIndex = 6;
    public const int MidQualityLevelIndex = 7;
    public const int HighQualityLevelIndex = 8;
    public const int UltraQualityLevelIndex = 9;
    public const int LowQualityClipPlane = 180;
    public const int MidQualityClipPlane = 250;
    public const int HighQualityClipPlane = 450;
    public const int UltraQualityClipPlane = 650;
    public const int MinFarClipPlane = 180;
    public const int MaxFarClipPlane = 650;
    public const int MinCountVehicles = 3;
    public const int MaxCountVehicles = 10;
    public const int MinCountPedestrians = 3;
    public const int MaxCountPedestrians = 10;

    /// <summary>A screen size in pixels with its refresh rate.</summary>
    public readonly record struct Resolution(int width, int height, int refreshRate);

    // What lives for the whole run rather than for one scene: the first screen size stays the reference even
    // after level 6 has reduced the screen.
    private sealed class State
    {
        public bool customQualitySettings;
        public bool resolutionSaved;
        public Resolution defaultResolution;
        public Resolution reducedResolution;
        public UpdateQuality? updateQuality;
        public int m_ShaderLod = 900;
        public Action<int>? pedestriansCountChanged;
        public Action<int>? vehiclesCountChanged;
    }

    private static State Shared => GameServices.Current.Get<State>();

    private bool started;

    public static QualityManager Instance => GameServices.Find<QualityManager>() ?? throw new InvalidOperationException("QualityManager is not initialized");

    /// <summary>Raised after every level change; interface components add and remove themselves.</summary>
    public static event UpdateQuality updateQuality
    {
        add => Shared.updateQuality += value;
        remove => Shared.updateQuality -= value;
    }

    /// <summary>
    /// Handed the unclamped pedestrian count when it changes; the city's traffic adds itself here, so a scene
    /// without traffic needs nothing.
    /// </summary>
    public static event Action<int> PedestriansCountChanged
    {
        add => Shared.pedestriansCountChanged += value;
        remove => Shared.pedestriansCountChanged -= value;
    }

    /// <summary>Handed the unclamped vehicle count when it changes.</summary>
    public static event Action<int> VehiclesCountChanged
    {
        add => Shared.vehiclesCountChanged += value;
        remove => Shared.vehiclesCountChanged -= value;
    }

    public static int QualityLevel
    {
        get => BaseProfile.ResolveValue(nameof(SystemSettingsList.QualityLevel), LowQualityLevelIndex);
        set => BaseProfile.StoreValue(value, nameof(SystemSettingsList.QualityLevel));
    }

    public static int FarClipPlane
    {
        get => BaseProfile.ResolveValue(nameof(SystemSettingsList.FarClipPlane), LowQualityClipPlane);
        set => BaseProfile.StoreValue(value, nameof(SystemSettingsList.FarClipPlane));
    }

    public static int CountPedestrians
    {
        get => BaseProfile.ResolveValue(CountPedestriansKey, 5);
        set => BaseProfile.StoreValue(Math.Clamp(value, MinCountPedestrians, MaxCountPedestrians), CountPedestriansKey);
    }

    public static int CountVehicles
    {
        get => BaseProfile.ResolveValue(CountVehiclesKey, 5);
        set => BaseProfile.StoreValue(Math.Clamp(value, MinCountVehicles, MaxCountVehicles), CountVehiclesKey);
    }

    public static float CameraSensitivity
    {
        get => BaseProfile.ResolveValue(CameraSensitivitySlider.ProfileKey, 1f);
        set => BaseProfile.StoreValue(value, CameraSensitivitySlider.ProfileKey);
    }

    public static QualityLvls QualityLvl => QualityLevel switch
    {
        MidQualityLevelIndex => QualityLvls.Mid,
        HighQualityLevelIndex => QualityLvls.High,
        UltraQualityLevelIndex => QualityLvls.Ultra,
        _ => QualityLvls.Low,
    };

    /// <summary>Set once the player has changed a setting by hand; never cleared.</summary>
    public static bool CustomQualitySettings
    {
        get => Shared.customQualitySettings;
        set
        {
            if (!value || Shared.customQualitySettings)
            {
                return;
            }
            Shared.customQualitySettings = true;
            BaseProfile.StoreValue(true, CustomSettingsKey);
        }
    }

    /// <summary>The shader detail cap of the current level.</summary>
    public static int ShaderLod => Shared.m_ShaderLod;

    /// <summary>The screen size taken at the first start of a manager in this run, and its 0.75 reduction.</summary>
    public static Resolution DefaultResolution => Shared.defaultResolution;

    public static Resolution ReducedResolution => Shared.reducedResolution;

    protected override void Awake()
    {
        var shared = Shared;
        shared.customQualitySettings = BaseProfile.ResolveValue(CustomSettingsKey, false);
        if (!shared.resolutionSaved)
        {
            SaveCurrentResolutionAsDefault();
        }
    }

    // The first frame rather than Start, so that the camera rig of the same scene is set up before it is touched.
    protected override void Update()
    {
        if (started)
        {
            return;
        }
        started = true;
        SetQuality(QualityLevel, FarClipPlane, true);
        CameraSensitivitySlider.SetSensitivityValue(CameraSensitivity);
    }

    public static void ChangeQuality(QualityLvls lvl, bool setNow)
    {
        int level = lvl switch
        {
            QualityLvls.Low => LowQualityLevelIndex,
            QualityLvls.Mid => MidQualityLevelIndex,
            QualityLvls.High => HighQualityLevelIndex,
            QualityLvls.Ultra => UltraQualityLevelIndex,
            _ => -1,
        };
        if (level >= 0)
        {
            ChangeQuality(level, setNow);
        }
    }

    public static void ChangeQuality(int level, bool setNow)
    {
        switch (level)
        {
            case MidQualityLevelIndex:
                SetQuality(MidQualityLevelIndex, MidQualityClipPlane, setNow);
                break;
            case HighQualityLevelIndex:
                SetQuality(HighQualityLevelIndex, HighQualityClipPlane, setNow);
                break;
            case UltraQualityLevelIndex:
                SetQuality(UltraQualityLevelIndex, UltraQualityClipPlane, setNow);
                break;
            default:
                SetQuality(LowQualityLevelIndex, LowQualityClipPlane, setNow);
                break;
        }
    }

    public static void SetCountPedestrians(int count)
    {
        CountPedestrians = count;
        Game.Traffic.TrafficSlider.UpdteValue();
        Shared.pedestriansCountChanged?.Invoke(count);
    }

    public static void SetCountVehicles(int count)
    {
        CountVehicles = count;
        Game.Traffic.TrafficSlider.UpdteValue();
        Shared.vehiclesCountChanged?.Invoke(count);
    }

    /// <summary>Sets the rig camera's far clip (needs the rig) and stores it.</summary>
    public void ChangeCameraCliping(float farClip)
    {
        int clip = (int)farClip;
        var rig = CameraManager.Instance ?? throw new InvalidOperationException("CameraManager is not initialized");
        rig.ViewCamera?.SetCameraFarClipPlan(clip);
        FarClipPlane = clip;
    }

    private static void SetQuality(int level, int farClip, bool change)
    {
        var engine = Engine.Current;
        if (change)
        {
            WaitingPanelController.Instance?.StartWaiting(() =>
            {
                engine.Quality.SetQualityLevel(level);
                CameraManager.Instance?.ViewCamera?.SetCameraFarClipPlan(farClip);
            });
        }
        SetResolution(level);
        ChangeTrafficDensity(level);
        QualityLevel = level;
        ApplyShaderLOD();
        ApplyMultiCamerasConfig();
        FarClipPlane = farClip;
        Shared.updateQuality?.Invoke();
    }

    private static void SetResolution(int level)
    {
        var shared = Shared;
        if (!shared.resolutionSaved)
        {
            SaveCurrentResolutionAsDefault();
        }
        var size = level == LowQualityLevelIndex ? shared.reducedResolution : shared.defaultResolution;
        // A desktop window keeps its size and mode: the level changes the resolution the world is drawn at.
        float scale = shared.defaultResolution.width > 0 ? size.width / (float)shared.defaultResolution.width : 1f;
        Engine.Current.Quality.RenderScaleOverride = Math.Clamp(scale, 0.25f, 1f);
    }

    private static void ChangeTrafficDensity(int level)
    {
        if (level == LowQualityLevelIndex)
        {
            SetCountPedestrians(MinCountPedestrians);
            SetCountVehicles(MinCountVehicles);
        }
        else
        {
            SetCountPedestrians(CountPedestrians);
            SetCountVehicles(CountVehicles);
        }
    }

    private static void ApplyShaderLOD()
    {
        int lod = QualityLevel switch
        {
            MidQualityLevelIndex => 700,
            HighQualityLevelIndex => 800,
            UltraQualityLevelIndex => 900,
            _ => 600,
        };
        Shared.m_ShaderLod = lod;
        Engine.Current.Quality.GlobalMaximumLod = lod;
    }

    private static void ApplyMultiCamerasConfig()
    {
        int level = QualityLevel;
        CameraManager.Instance?.SetMultiCamerasConfig(level == HighQualityLevelIndex || level == UltraQualityLevelIndex);
    }

    private static void SaveCurrentResolutionAsDefault()
    {
        var shared = Shared;
        var screen = Engine.Current.Screen;
        shared.defaultResolution = new Resolution(screen.Width, screen.Height, 60);
        shared.reducedResolution = new Resolution((int)(screen.Width * ResolutionReduceFactor), (int)(screen.Height * ResolutionReduceFactor), 60);
        shared.resolutionSaved = true;
    }
}
