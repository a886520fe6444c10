using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// A bounded quantity that may regenerate: health, stamina, body armour. Its owner drives the regeneration
/// from its own physics step; the optional view shows the amount.
/// </summary>
public sealed class CharacterStat
{
    /// <summary>Seconds between two pushes of the amount to the view while regenerating.</summary>
    public const float SlowUpdatePeriod = 1f;

    public string Name = string.Empty;
    public float Max = 100f;
    public float Current;

    /// <summary>Regeneration per second; 0 means none.</summary>
    public float RegenPerSecond;

    private float regenStore;
    private SlowUpdateProc? slowUpdateProc;

    public CharacterStatDisplay? StatDisplay;

    /// <summary>The per-step regeneration, computed on first need from the physics step length.</summary>
    public float RegenModifier
    {
        get
        {
            if (regenStore == 0f)
            {
                UpdateRegenModifier();
            }
            return regenStore;
        }
    }

    /// <summary>Recomputes the per-step regeneration; owners call it after changing <see cref="RegenPerSecond"/>.</summary>
    public void UpdateRegenModifier() => regenStore = RegenPerSecond * Engine.Current.Time.FixedDeltaTime;

    /// <summary>
    /// Makes this stat what a new one of the same maximum would be: named <paramref name="name"/>, empty, without
    /// regeneration or view. A pooled owner resets its stat in place instead of making another.
    /// </summary>
    public void Reset(string name)
    {
        Name = name;
        Current = 0f;
        RegenPerSecond = 0f;
        regenStore = 0f;
        slowUpdateProc = null;
        StatDisplay = null;
    }

    /// <summary>Fills the value.</summary>
    public void Setup() => Setup(Max, Max);

    /// <summary>Takes <paramref name="max"/> when it is positive, then the amount, brought down to the maximum.</summary>
    public void Setup(float current, float max)
    {
        if (max > 0f)
        {
            Max = max;
        }
        Current = current;
        if (Max < Current)
        {
            Current = Max;
        }
        if (StatDisplay)
        {
            if (Max > 0f)
            {
                StatDisplay!.max = Max;
            }
            StatDisplay!.SetCurrent(Current);
        }
    }

    /// <summary>Adds <paramref name="amount"/> within 0..<see cref="Max"/> and lets the view play its change notice.</summary>
    public void Change(float amount)
    {
        AddClamped(amount);
        if (StatDisplay)
        {
            StatDisplay!.SetCurrent(Current);
            StatDisplay.OnChanged(amount);
        }
    }

    /// <summary>Adds <paramref name="amount"/> within 0..<see cref="Max"/> without the view's change notice.</summary>
    public void SetAmount(float amount)
    {
        AddClamped(amount);
        if (StatDisplay)
        {
            StatDisplay!.SetCurrent(Current);
        }
    }

    /// <summary>Sets the amount within 0..<see cref="Max"/>.</summary>
    public void Set(float value)
    {
        Current = Math.Clamp(value, 0f, MathF.Max(Max, 0f));
        if (StatDisplay)
        {
            StatDisplay!.SetCurrent(Current);
        }
    }

    /// <summary>
    /// One physics step of regeneration. The addition is not clamped here: a step past the maximum is brought
    /// back on the next one, so the view never flickers below full.
    /// </summary>
    public void DoFixedUpdate()
    {
        float regen = RegenModifier;
        if (regen == 0f)
        {
            return;
        }
        slowUpdateProc ??= new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);
        if (Current >= Max)
        {
            Current = Max;
            return;
        }
        Current += regen;
        slowUpdateProc.ProceedOnFixedUpdate();
    }

    /// <summary>Pushes the amount to the view.</summary>
    public void SlowUpdate()
    {
        if (StatDisplay)
        {
            StatDisplay!.SetCurrent(Current);
        }
    }

    private void AddClamped(float amount)
    {
        Current += amount;
        if (Current > Max)
        {
            Current = Max;
        }
        if (Current < 0f)
        {
            Current = 0f;
        }
    }
}

/// <summary>The base of the views of a <see cref="CharacterStat"/>.</summary>
public abstract class CharacterStatDisplay : Behaviour
{
    public float current;
    public float max = 100f;
    public bool DoSlowUpdate;
    public float SlowUpdateRate = 0.5f;

    private float nextSlowUpdate;

    protected override void Awake() => nextSlowUpdate = SlowUpdateRate;

    protected override void Update()
    {
        if (!DoSlowUpdate)
        {
            return;
        }
        nextSlowUpdate -= Time.DeltaTime;
        if (nextSlowUpdate <= 0f)
        {
            nextSlowUpdate += SlowUpdateRate;
            SlowUpdate();
        }
    }

    public void Setup(float maxValue, float currentValue)
    {
        SetMax(maxValue);
        SetCurrent(currentValue);
    }

    public void SetMax(float value)
    {
        if (value > 0f)
        {
            max = value;
        }
    }

    public void SetCurrent(float value)
    {
        current = max > 0f ? Math.Clamp(value, 0f, max) : value;
        UpdateDisplayValue();
    }

    public void SlowUpdate() => UpdateDisplayValue();

    public abstract void UpdateDisplayValue();

    public abstract void OnChanged(float amount);
}
