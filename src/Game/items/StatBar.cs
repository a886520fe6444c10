using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Items;

/// <summary>
/// A stat shown as a slider bar, tinted in its colour; a change notice makes it blink. A blink asked for while
/// the bar is hidden plays once when it shows again.
/// </summary>
public sealed class StatBar : CharacterStatDisplay
{
    public bool DoSetColor;
    public Color BarColor = Color.White;

    /// <summary>The slider value at a full stat.</summary>
    public float fillAmountPercent = 1f;

    public bool DoBlink = true;

    /// <summary>The pulse that flashes the bar; the first one among the children when unset.</summary>
    public BarBlink? BlinkingAnimator;

    private Slider? slider;
    private bool sliderLooked;
    private Image? blinkingImage;
    private bool blinkDelayed;

    /// <summary>The fill last shown, 0..1.</summary>
    public float Fill { get; private set; }

    protected override void Awake()
    {
        if (DoSetColor)
        {
            var fillRect = Slider?.FillRect;
            if (fillRect is null)
            {
                Engine.Log.Error("Can't set the color because fillRect is null");
            }
            else if (fillRect.SceneObject.GetComponent<Image>() is { } fillImage)
            {
                fillImage.Color = BarColor;
            }
            else
            {
                Engine.Log.Error("Can't set the color because can't find Image");
            }
        }
        BlinkingAnimator ??= GetComponentInChildren<BarBlink>(true);
        if (BlinkingAnimator is null)
        {
            Engine.Log.Error("Can't find blinkingAnimator");
        }
        else
        {
            blinkingImage = BlinkingAnimator.GetComponent<Image>();
            if (blinkingImage is null)
            {
                Engine.Log.Error("Can't find blinkingImage");
            }
        }
        base.Awake();
    }

    private Slider? Slider
    {
        get
        {
            if (!sliderLooked)
            {
                sliderLooked = true;
                slider = GetComponent<Slider>();
                if (slider is null)
                {
                    Engine.Log.Error("Can't find Slider");
                    Enabled = false;
                }
            }
            return slider;
        }
    }

    public override void UpdateDisplayValue()
    {
        Fill = max > 0f ? Math.Clamp(current / max, 0f, 1f) : 0f;
        if (Slider is { } s)
        {
            s.Value = Fill * fillAmountPercent;
        }
    }

    public override void OnChanged(float amount)
    {
        if (DoBlink)
        {
            Blink(BarColor);
        }
    }

    public void BlinkRed() => Blink(new Color(1f, 0f, 0f));

    public void BlinkGreen() => Blink(new Color(0f, 1f, 0f));

    /// <summary>Flashes the bar in <paramref name="color"/>; later, when the bar is hidden now.</summary>
    public void Blink(Color color)
    {
        if (BlinkingAnimator is null || blinkingImage is null)
        {
            return;
        }
        if (DoSetColor)
        {
            blinkingImage.Color = new Color(color.R, color.G, color.B, 0f);
        }
        if (SceneObject.ActiveInHierarchy && Enabled)
        {
            BlinkingAnimator.SetTrigger();
        }
        else
        {
            blinkDelayed = true;
        }
    }

    /// <summary>Whether a blink waits for the bar to show.</summary>
    public bool BlinkDelayed => blinkDelayed;

    protected override void OnEnable()
    {
        if (blinkDelayed && BlinkingAnimator is not null)
        {
            blinkDelayed = false;
            BlinkingAnimator.SetTrigger();
        }
    }
}

/// <summary>The flash of a stat bar: its image's alpha rises and falls once per trigger.</summary>
public sealed class BarBlink : Behaviour
{
    /// <summary>Seconds of one flash, up and down.</summary>
    public float Duration = 0.4f;

    public float PeakAlpha = 0.8f;

    private Image? image;
    private float elapsed = float.PositiveInfinity;

    /// <summary>How many flashes were asked for.</summary>
    public int Blinks { get; private set; }

    protected override void Awake() => image = GetComponent<Image>();

    /// <summary>Starts a flash over from the beginning.</summary>
    public void SetTrigger()
    {
        Blinks++;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (image is null || elapsed > Duration)
        {
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        float t = Math.Clamp(elapsed / Duration, 0f, 1f);
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, PeakAlpha * (1f - MathF.Abs((2f * t) - 1f)));
    }
}

/// <summary>A stat shown as a whole number.</summary>
public sealed class StatText : CharacterStatDisplay
{
    private Text? text;
    private bool looked;

    private Text? Label
    {
        get
        {
            if (!looked)
            {
                looked = true;
                text = GetComponent<Text>();
                if (text is null)
                {
                    Engine.Log.Error("Can't find Text");
                    Enabled = false;
                }
            }
            return text;
        }
    }

    public override void UpdateDisplayValue()
    {
        if (Label is { } label)
        {
            label.Value = current.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public override void OnChanged(float amount)
    {
    }
}
