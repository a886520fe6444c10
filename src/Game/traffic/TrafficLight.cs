using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Traffic;

public enum TrafficLightColor
{
    None = -1,
    Red = 0,
    Yellow = 1,
    Green = 2,
}

/// <summary>
/// One set of traffic lights at a crossing: switches each signal's objects (its lamps and, for a signal that
/// stops traffic, obstacle boxes across the road on "TrafficPseudoObstacles") on and off in a fixed rhythm. Every
/// light runs on the game clock, so a light enabled late (its sector streamed in) lights the signal the clock is
/// at; one pass plays the signals in list order, the next in reverse.
/// </summary>
public partial class TrafficLight : Behaviour
{
    /// <summary>One signal: its colour, how long it is lit, and what it switches.</summary>
    public sealed class LightObjects
    {
        public TrafficLightColor TrafficLight;

        /// <summary>Seconds the signal is lit.</summary>
        public float ActiveTime;

        public List<SceneObject?> Objects = [];
    }

    public const string TrafficObstaclesLayerName = "TrafficPseudoObstacles";

    /// <summary>Which end of the signal list starts the passes that begin at an even multiple of the cycle.</summary>
    public bool RedFirst;

    /// <summary>The signals; entry i holds the colour of value i (red, yellow, green).</summary>
    public LightObjects[] LightAndObjects = [];

    private float lastSignalChangeTime;
    private TrafficLightColor currentTrafficLight = TrafficLightColor.None;
    private float currentSignalLength;
    private bool redPhase;
    private float cycleTime;

    /// <summary>The lit signal, <see cref="TrafficLightColor.None"/> before the first.</summary>
    public TrafficLightColor CurrentTrafficLight => currentTrafficLight;

    /// <summary>Seconds the current signal stays lit from <see cref="LastSignalChangeTime"/>.</summary>
    public float CurrentSignalLength => currentSignalLength;

    public float LastSignalChangeTime => lastSignalChangeTime;

    /// <summary>True while stepping towards higher signal indices.</summary>
    public bool RedPhase => redPhase;

    /// <summary>Seconds of one pass.</summary>
    public float CycleTime => cycleTime;

    /// <summary>The display colour of a signal, for debug drawing.</summary>
    public static Color ColorOf(TrafficLightColor color) => color switch
    {
        TrafficLightColor.Red => Color.Red,
        TrafficLightColor.Yellow => Color.Yellow,
        TrafficLightColor.Green => Color.Green,
        _ => Color.White,
    };

    protected override void Awake()
    {
        // The end signals are lit for half their time at the end of one pass and half at the start of the next.
        if (LightAndObjects.Length > 0)
        {
            LightAndObjects[0].ActiveTime /= 2f;
            if (LightAndObjects.Length > 1)
            {
                LightAndObjects[^1].ActiveTime /= 2f;
            }
        }
        cycleTime = 0f;
        foreach (var entry in LightAndObjects)
        {
            cycleTime += entry.ActiveTime;
            SetObjects(entry, false);
        }
    }

    protected override void OnEnable()
    {
        if (cycleTime <= 0f)
        {
            return;
        }
        float t = Time.Elapsed;
        bool even = (long)MathF.Floor(t / cycleTime) % 2 == 0;
        float phase = t % cycleTime;
        var (color, remaining) = CycleSignal(phase, even);
        ActivateLight(color);
        currentSignalLength = remaining;
    }

    protected override void FixedUpdate()
    {
        if (currentTrafficLight == TrafficLightColor.None)
        {
            return;
        }
        if (Time.Elapsed >= lastSignalChangeTime + currentSignalLength)
        {
            NextSignal();
        }
    }

    /// <summary>The signal lit at <paramref name="phase"/> seconds into a pass and its time left; sets the stepping direction.</summary>
    private (TrafficLightColor Color, float Remaining) CycleSignal(float phase, bool even)
    {
        bool forward = RedFirst == even;
        redPhase = forward;
        float sum = 0f;
        int n = LightAndObjects.Length;
        for (int k = 0; k < n; k++)
        {
            var entry = LightAndObjects[forward ? k : n - 1 - k];
            float before = sum;
            sum += entry.ActiveTime;
            if (sum > phase)
            {
                return (entry.TrafficLight, entry.ActiveTime - (phase - before));
            }
        }
        // Rounding can leave the phase a hair past the sum: the pass's last signal is on.
        var last = LightAndObjects[forward ? n - 1 : 0];
        return (last.TrafficLight, 0f);
    }

    private void NextSignal()
    {
        int next = (int)currentTrafficLight + (redPhase ? 1 : -1);
        if (next >= 0 && next < LightAndObjects.Length)
        {
            ActivateLight((TrafficLightColor)next);
            return;
        }
        // The end signal stays lit for its second half while the direction turns.
        redPhase = !redPhase;
        lastSignalChangeTime = Time.Elapsed;
    }

    /// <summary>Lights <paramref name="color"/> (switching the lit signal off first) for its time from now.</summary>
    public void ActivateLight(TrafficLightColor color)
    {
        if (currentTrafficLight != TrafficLightColor.None)
        {
            SetLightObjectsStatus(currentTrafficLight, false);
        }
        SetLightObjectsStatus(color, true, out currentSignalLength);
        currentTrafficLight = color;
        lastSignalChangeTime = Time.Elapsed;
    }

    public void SetLightObjectsStatus(TrafficLightColor color, bool on) => SetLightObjectsStatus(color, on, out _);

    /// <summary>Switches the objects of the first signal of <paramref name="color"/>; its time, 0 when the colour has no signal.</summary>
    public void SetLightObjectsStatus(TrafficLightColor color, bool on, out float signalLength)
    {
        foreach (var entry in LightAndObjects)
        {
            if (entry.TrafficLight == color)
            {
                signalLength = entry.ActiveTime;
                SetObjects(entry, on);
                return;
            }
        }
        signalLength = 0f;
    }

    private static void SetObjects(LightObjects entry, bool on)
    {
        foreach (var o in entry.Objects)
        {
            if (o && o!.ActiveSelf != on)
            {
                o.SetActive(on);
            }
        }
    }
}
