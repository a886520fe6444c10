using System.Globalization;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>
/// The spying gauge: where the hero stands between too close and too far, and how much of the spying time has
/// passed. Near either end it blinks as a warning.
/// </summary>
public sealed class SpyingSlider : Behaviour
{
    /// <summary>Below this or above its mirror the gauge warns.</summary>
    public const float BlinkEdge = 0.1f;
    private const float BlinkSeconds = 0.25f;

    public Slider? slider;
    public Animator? blinker;
    public Text? percentTextComponent;

    /// <summary>The fill that flashes when no animator is set.</summary>
    public Image? blinkFill;
    public Color blinkColor = new(1f, 0.25f, 0.2f, 1f);

    private int percentOfCompleteness = -1;
    private float blinkLeft;
    private Color? fillColor;
    private int blinks;

    public int PercentOfCompleteness => percentOfCompleteness;

    /// <summary>How often the warning has been set off.</summary>
    public int Blinks => blinks;

    public void SetValue(float value, float complete)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }
        if (value < BlinkEdge || value > 1f - BlinkEdge)
        {
            blinks++;
            blinker?.SetTrigger("Blink");
            blinkLeft = BlinkSeconds;
            fillColor ??= blinkFill?.Color;
        }
        int percent = (int)(complete * 100f);
        if (percent != percentOfCompleteness)
        {
            percentOfCompleteness = percent;
            if (percentTextComponent is not null)
            {
                percentTextComponent.Value = percent.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }
    }

    protected override void Update()
    {
        if (blinker is not null || blinkFill is null || fillColor is not { } rest)
        {
            return;
        }
        if (blinkLeft > 0f)
        {
            blinkLeft -= Time.DeltaTime;
            // Flash on and off four times a second while the warning lasts.
            bool on = ((int)(blinkLeft * 16f) & 1) == 0;
            blinkFill.Color = on ? blinkColor : rest;
        }
        else if (blinkFill.Color != rest)
        {
            blinkFill.Color = rest;
        }
    }
}
