using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Traffic;

/// <summary>The traffic-density slider of the settings panel: one value for both the pedestrian and the vehicle count.</summary>
public sealed class TrafficSlider : Behaviour
{
    private sealed class Shared
    {
        public Slider? densitySlider;
        public bool updateOnStart;
    }

    private static Shared State => GameServices.Current.Get<Shared>();

    public static Slider? DensitySlider
    {
        get => State.densitySlider;
        set => State.densitySlider = value;
    }

    public static bool updateOnStart
    {
        get => State.updateOnStart;
        set => State.updateOnStart = value;
    }

    protected override void Awake()
    {
        var slider = GetComponent<Slider>();
        DensitySlider = slider;
        if (slider is not null)
        {
            slider.MinValue = QualityManager.MinCountPedestrians;
            slider.MaxValue = QualityManager.MaxCountPedestrians;
            slider.WholeNumbers = true;
            slider.OnValueChanged.AddListener(ChangeDensity);
        }
    }

    protected override void Start()
    {
        updateOnStart = true;
        UpdteValue();
    }

    protected override void OnDestroy()
    {
        if (DensitySlider == GetComponent<Slider>())
        {
            DensitySlider = null;
        }
    }

    /// <summary>Shows the quality service's pedestrian count; called whenever a count is set.</summary>
    public static void UpdteValue()
    {
        if (DensitySlider is { } slider)
        {
            slider.Value = QualityManager.CountPedestrians;
        }
        updateOnStart = false;
    }

    /// <summary>The slider moved: both counts follow; unless the slider is being set up, the settings count as the player's own.</summary>
    public void ChangeDensity(float density)
    {
        if (!updateOnStart)
        {
            QualityManager.CustomQualitySettings = true;
        }
        QualityManager.SetCountPedestrians((int)density);
        QualityManager.SetCountVehicles((int)density);
    }
}
