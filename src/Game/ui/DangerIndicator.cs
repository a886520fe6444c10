using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>The red overlay that pulses over the screen while the hero is in danger (too high, sinking in a vehicle).</summary>
public sealed class DangerIndicator : Behaviour, IEngineService
{
    public SceneObject? Panel;

    /// <summary>Seconds of one fade between the two alphas, in game time.</summary>
    public float Duration = 1f;

    public float MaxAlpha = 1f;
    public float MinAlpha;
    public bool IsActive = true;

    private Image? image;
    private bool increase = true;

    /// <summary>The scene's overlay: the first one created, else found on first use.</summary>
    public static DangerIndicator? Instance => GameServices.Find<DangerIndicator>();

    protected override void Awake()
    {
        image = Panel?.GetComponent<Image>();
        if (image is null)
        {
            Engine.Log.Error("Set panel for danger indicator and check that panel have component 'Image'");
        }
        Deactivate();
    }

    /// <summary>Shows the overlay when it is hidden.</summary>
    public void Activate()
    {
        if (!IsActive)
        {
            Panel?.SetActive(true);
            IsActive = true;
        }
    }

    /// <summary>Hides the overlay when it is shown.</summary>
    public void Deactivate()
    {
        if (IsActive)
        {
            Panel?.SetActive(false);
            IsActive = false;
        }
    }

    protected override void Update()
    {
        if (!IsActive || image is null)
        {
            return;
        }
        float alpha = image.GetAlpha();
        if (alpha >= MaxAlpha && increase)
        {
            image.CrossFadeAlpha(MinAlpha, Duration, false);
            increase = false;
        }
        else if (alpha <= MinAlpha && !increase)
        {
            image.CrossFadeAlpha(MaxAlpha, Duration, false);
            increase = true;
        }
    }
}
