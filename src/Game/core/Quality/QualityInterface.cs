using System.Collections;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>Covers the screen while a renderer preset change takes effect.</summary>
public sealed class WaitingPanelController : Behaviour, IEngineService
{
    private const float WaitBefore = 2f;
    private const float WaitAfter = 1f;

    public SceneObject? PanelWaiting;

    /// <summary>Not read; kept for scene data.</summary>
    public float timer;

    public static WaitingPanelController? Instance => GameServices.Find<WaitingPanelController>();


    /// <summary>Shows the panel, runs <paramref name="callback"/> 2 s later and hides the panel 1 s after that (real time).</summary>
    public void StartWaiting(Action callback)
    {
        // A newer change wins: the callback of a pending one is dropped with its routine.
        StopAllCoroutines();
        StartCoroutine(Waiting(callback));
    }

    private IEnumerator Waiting(Action callback)
    {
        PanelWaiting?.SetActive(true);
        yield return new WaitForSecondsRealtime(WaitBefore);
        callback();
        yield return new WaitForSecondsRealtime(WaitAfter);
        PanelWaiting?.SetActive(false);
    }
}

/// <summary>A settings button that chooses one quality level and marks itself while that level is current.</summary>
public sealed class QualityButton : Behaviour
{
    public bool ApplyNow;
    public QualityLvls QualityLvl;
    public SceneObject? OnStateObject;

    protected override void Awake() => QualityManager.updateQuality += UpdateButtonState;

    protected override void OnDestroy() => QualityManager.updateQuality -= UpdateButtonState;

    protected override void OnEnable() => UpdateButtonState();

    public void SetQualityLvl()
    {
        QualityManager.ChangeQuality(QualityLvl, ApplyNow);
        QualityManager.CustomQualitySettings = true;
    }

    public void UpdateButtonState() => OnStateObject?.SetActive(QualityManager.QualityLvl == QualityLvl);
}

/// <summary>The far-clip slider of the settings screen, between the lowest and the highest level's distance.</summary>
public sealed class QualitySlider : Behaviour
{
    public bool ApplyNow;
    public Slider? slider;
    public bool updateOnEnable;

    protected override void Awake()
    {
        updateOnEnable = true;
        slider ??= GetComponentInChildren<Slider>(true);
        if (slider is not null)
        {
            // The order keeps the stored value from being clamped against a stale limit.
            if (slider.Value < QualityManager.MinFarClipPlane)
            {
                slider.MaxValue = QualityManager.MaxFarClipPlane;
                slider.Value = QualityManager.FarClipPlane;
                slider.MinValue = QualityManager.MinFarClipPlane;
            }
            else
            {
                slider.MinValue = QualityManager.MinFarClipPlane;
                slider.Value = QualityManager.FarClipPlane;
                slider.MaxValue = QualityManager.MaxFarClipPlane;
            }
            slider.OnValueChanged.AddListener(ChangeValue);
        }
        QualityManager.updateQuality += UpdateSlider;
    }

    protected override void OnDestroy() => QualityManager.updateQuality -= UpdateSlider;

    protected override void OnEnable()
    {
        updateOnEnable = true;
        UpdateSlider();
    }

    public void UpdateSlider()
    {
        if (slider is not null)
        {
            slider.Value = QualityManager.FarClipPlane;
        }
        updateOnEnable = false;
    }

    public void ChangeValue(float value)
    {
        if (ApplyNow)
        {
            QualityManager.Instance.ChangeCameraCliping(value);
        }
        else
        {
            QualityManager.FarClipPlane = (int)value;
        }
        if (!updateOnEnable)
        {
            QualityManager.CustomQualitySettings = true;
        }
    }
}
