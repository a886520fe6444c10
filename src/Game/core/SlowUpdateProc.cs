using Overcity.Engine;
using Overcity.Engine.Timing;

namespace Game.Core;

/// <summary>
/// A countdown that calls its owner back once per period from the owner's own step, so expensive checks run
/// every 0.1 s to 10 s instead of every step. The first call fires at once; an overshoot below zero shortens
/// the next wait, so calls fire once per period on average.
/// </summary>
public sealed class SlowUpdateProc
{
    public delegate void SlowUpdateDelegate();

    private readonly SlowUpdateDelegate slowUpdate;
    private readonly Time time;
    private float updateTime;
    private float updateCurrentTime;

    /// <param name="slowUpdate">The callback.</param>
    /// <param name="updateTime">The period, in seconds.</param>
    public SlowUpdateProc(SlowUpdateDelegate slowUpdate, float updateTime)
    {
        this.slowUpdate = slowUpdate;
        this.updateTime = updateTime;
        time = Engine.Current.Time;
    }

    /// <summary>The period in seconds; a new value takes effect from the next refill.</summary>
    public float UpdateTime
    {
        get => updateTime;
        set => updateTime = value;
    }

    /// <summary>The time run down since the previous callback (read inside the callback).</summary>
    public float DeltaTime => updateTime - updateCurrentTime;

    /// <summary>
    /// Called by the owner on each of its steps: fires when the countdown has run out, then takes the current
    /// step time (the physics step inside a physics step, else the frame time) off the countdown.
    /// </summary>
    public void ProceedOnFixedUpdate()
    {
        if (updateCurrentTime <= 0f)
        {
            slowUpdate();
            updateCurrentTime += updateTime;
        }
        updateCurrentTime -= time.DeltaTime;
    }
}
