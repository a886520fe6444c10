using System.Collections;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Timing;

/// <summary>A custom wait: the routine resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of game seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes after the frame has been drawn; runs while the game is paused.</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes in the next physics step, after the behaviours' physics callbacks.</summary>
public sealed class WaitForFixedUpdate
{
}

/// <summary>Resumes in the first frame where the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resumes in the first frame where the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WakeAt;
    internal int WakeFrame;
    internal object? WaitObject;

    // In one of the scheduler's wait lists (a stopped routine stays there until the list's next pass skips it).
    internal bool Queued;

    /// <summary>
    /// A handle of <paramref name="owner"/> that runs nothing yet: made ahead (as a pooled object is made) for
    /// the owner to start its routine on again and again (<see cref="Behaviour.StartCoroutine(System.Collections.IEnumerator, Routine?)"/>).
    /// </summary>
    public Routine(Behaviour owner)
        : this(owner, null, delayed: false) => IsRunning = false;

    internal Routine(Behaviour owner, string? name, bool delayed)
    {
        Owner = owner;
        Name = name;
        IsDelayedCall = delayed;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name it was started by, if any.</summary>
    public string? Name { get; }

    public bool IsRunning { get; internal set; } = true;

    internal bool IsDelayedCall { get; }
}

/// <summary>Waits until an absolute game time (the delayed calls' schedule).</summary>
internal sealed class WaitForGameTime
{
    public double At;
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Instruction,
    Routine,
}

/// <summary>Runs every routine of the engine at the phase of the frame its wait belongs to.</summary>
internal sealed class RoutineScheduler
{
    // Frame deltas are floats: ten steps of 0.02 s add up to a hair under 0.2 s, which must still count as 0.2.
    private const double TimeSlack = 1e-5;

    private readonly Engine engine;
    private readonly List<Routine> frame = [];
    private readonly List<Routine> fixedStep = [];
    private readonly List<Routine> endOfFrame = [];
    private readonly List<Routine> batch = [];
    private readonly Dictionary<Behaviour, int> counts = [];

    public RoutineScheduler(Engine engine) => this.engine = engine;

    public int RunningCount { get; private set; }

    public Routine Start(Behaviour owner, IEnumerator enumerator, string? name) => Begin(new Routine(owner, name, delayed: false), enumerator);

    /// <summary>
    /// Starts <paramref name="enumerator"/> on <paramref name="reuse"/>, a finished routine of the same owner that
    /// nobody else holds, so a routine run again and again makes no new handle; a new handle when it cannot be.
    /// </summary>
    public Routine Restart(Routine? reuse, Behaviour owner, IEnumerator enumerator)
    {
        // One still running, still listed or of another owner or kind cannot be taken over.
        if (reuse is null || reuse.IsRunning || reuse.Queued || reuse.Owner != owner || reuse.IsDelayedCall || reuse.Name is not null)
        {
            return Start(owner, enumerator, null);
        }
        reuse.IsRunning = true;
        reuse.Kind = WaitKind.NextFrame;
        reuse.WakeAt = 0;
        reuse.WakeFrame = 0;
        reuse.WaitObject = null;
        return Begin(reuse, enumerator);
    }

    private Routine Begin(Routine routine, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var owner = routine.Owner;
        string? name = routine.Name;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine {name ?? enumerator.GetType().Name} not started: {owner.Name} is inactive");
            routine.IsRunning = false;
            return routine;
        }
        routine.Stack.Push(enumerator);
        Track(routine, +1);
        Advance(routine);
        return routine;
    }

    public Routine StartDelayed(Behaviour owner, Action action, float delay, float rate, string? name)
    {
        var routine = new Routine(owner, name, delayed: true);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            routine.IsRunning = false;
            return routine;
        }
        routine.Stack.Push(DelayedCall(action, rate));
        Track(routine, +1);
        routine.Kind = WaitKind.GameSeconds;
        routine.WakeAt = engine.Time.ElapsedAsDouble + Math.Max(delay, 0f);
        Enqueue(frame, routine);
        return routine;
    }

    private IEnumerator DelayedCall(Action action, float rate)
    {
        // Repeats keep to their schedule rather than to the frame that ran them, so they do not drift.
        var next = new WaitForGameTime { At = engine.Time.ElapsedAsDouble };
        while (true)
        {
            action();
            if (rate < 0f)
            {
                yield break;
            }
            next.At += Math.Max(rate, 1e-4f);
            yield return next;
        }
    }

    private static void Enqueue(List<Routine> list, Routine routine)
    {
        routine.Queued = true;
        list.Add(routine);
    }

    private void Track(Routine routine, int delta)
    {
        RunningCount += delta;
        counts.TryGetValue(routine.Owner, out int n);
        n += delta;
        if (n <= 0)
        {
            counts.Remove(routine.Owner);
        }
        else
        {
            counts[routine.Owner] = n;
        }
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }
        routine.IsRunning = false;
        routine.Stack.Clear();
        Track(routine, -1);
    }

    public void StopAll(Behaviour owner)
    {
        if (!counts.ContainsKey(owner))
        {
            return;
        }
        StopWhere(frame, owner, null, false, false);
        StopWhere(fixedStep, owner, null, false, false);
        StopWhere(endOfFrame, owner, null, false, false);
    }

    public void StopAllDelayed(Behaviour owner)
    {
        if (counts.ContainsKey(owner))
        {
            StopWhere(frame, owner, null, true, false);
        }
    }

    public void StopByName(Behaviour owner, string name, bool delayedOnly = false)
    {
        if (!counts.ContainsKey(owner))
        {
            return;
        }
        StopWhere(frame, owner, name, delayedOnly, false);
        StopWhere(fixedStep, owner, name, delayedOnly, false);
        StopWhere(endOfFrame, owner, name, delayedOnly, false);
    }

    public bool IsRunningByName(Behaviour owner, string name, bool delayedOnly) =>
        counts.ContainsKey(owner) && StopWhere(frame, owner, name, delayedOnly, true);

    private bool StopWhere(List<Routine> list, Behaviour owner, string? name, bool delayedOnly, bool justLook)
    {
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsRunning || r.Owner != owner || (name is not null && r.Name != name) || (delayedOnly && !r.IsDelayedCall))
            {
                continue;
            }
            any = true;
            if (justLook)
            {
                return true;
            }
            Stop(r);
        }
        return any;
    }

    /// <summary>Resumes routines whose frame waits are over. Called after Update, before LateUpdate.</summary>
    public void RunFrame() => Run(frame, WaitPhase.Frame);

    public void RunFixed() => Run(fixedStep, WaitPhase.Fixed);

    public void RunEndOfFrame() => Run(endOfFrame, WaitPhase.EndOfFrame);

    private enum WaitPhase
    {
        Frame,
        Fixed,
        EndOfFrame,
    }

    private void Run(List<Routine> list, WaitPhase phase)
    {
        if (list.Count == 0)
        {
            return;
        }
        batch.Clear();
        batch.AddRange(list);
        list.Clear();
        var time = engine.Time;
        var sites = engine.AllocationSites;
        for (int i = 0; i < batch.Count; i++)
        {
            var r = batch[i];
            if (!r.IsRunning)
            {
                r.Queued = false;
                continue;
            }
            bool ready = phase != WaitPhase.Frame || r.Kind switch
            {
                WaitKind.NextFrame => time.FrameCount >= r.WakeFrame,
                WaitKind.GameSeconds => time.ElapsedAsDouble >= r.WakeAt - TimeSlack,
                WaitKind.RealSeconds => time.RealtimeAsDouble >= r.WakeAt - TimeSlack,
                WaitKind.Instruction => !InstructionWaiting(r),
                WaitKind.Routine => !((Routine)r.WaitObject!).IsRunning,
                _ => true,
            };
            if (!ready)
            {
                list.Add(r);
                continue;
            }
            r.Queued = false;
            if (sites is null)
            {
                Advance(r);
                continue;
            }
            // Charged to the iterator that resumes (a nested one when the routine waits inside it).
            var step = r.Stack.Peek().GetType();
            var mark = sites.Enter();
            Advance(r);
            sites.Exit(mark, AllocationSiteKind.Routine, step);
        }
        batch.Clear();
    }

    private bool InstructionWaiting(Routine r)
    {
        try
        {
            return ((IYieldInstruction)r.WaitObject!).KeepWaiting;
        }
        catch (Exception e)
        {
            engine.LogCallbackFailure(r.Owner, r.Name ?? "routine wait", e);
            Stop(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.LogCallbackFailure(r.Owner, r.Name ?? top.GetType().Name, e);
                Stop(r);
                return;
            }
            if (!r.IsRunning)
            {
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    r.WakeFrame = engine.Time.FrameCount + 1;
                    Enqueue(frame, r);
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForGameTime at:
                    r.Kind = WaitKind.GameSeconds;
                    r.WakeAt = at.At;
                    Enqueue(frame, r);
                    return;
                case WaitForSeconds w:
                    r.Kind = WaitKind.GameSeconds;
                    r.WakeAt = engine.Time.ElapsedAsDouble + w.Seconds;
                    Enqueue(frame, r);
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = WaitKind.RealSeconds;
                    r.WakeAt = engine.Time.RealtimeAsDouble + w.Seconds;
                    Enqueue(frame, r);
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    Enqueue(endOfFrame, r);
                    return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.FixedStep;
                    Enqueue(fixedStep, r);
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.WaitObject = other;
                    if (!other.IsRunning)
                    {
                        continue;
                    }
                    Enqueue(frame, r);
                    return;
                case IYieldInstruction instruction:
                    r.Kind = WaitKind.Instruction;
                    r.WaitObject = instruction;
                    if (!instruction.KeepWaiting)
                    {
                        // Already done (a finished load, say): still resume next frame, as a wait should.
                        r.Kind = WaitKind.NextFrame;
                        r.WakeFrame = engine.Time.FrameCount + 1;
                    }
                    Enqueue(frame, r);
                    return;
                default:
                    // Any other value waits one frame.
                    r.Kind = WaitKind.NextFrame;
                    r.WakeFrame = engine.Time.FrameCount + 1;
                    Enqueue(frame, r);
                    return;
            }
        }
    }
}
