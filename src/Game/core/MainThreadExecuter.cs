using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// Carries work from other threads (the ad libraries' callbacks) onto the main thread: <see cref="Run"/> queues
/// an item from any thread, and each frame at most <see cref="RunsPerFrame"/> items run here, oldest first.
/// The queue's lock is held only while an item goes in or out; items run outside it. Survives scene loads.
/// </summary>
public sealed class MainThreadExecuter : Behaviour
{
    public delegate void Runnable();

    /// <summary>The most work items run in one frame.</summary>
    public int RunsPerFrame = 5;

    private readonly Queue<Runnable> runnables = new();
    private readonly Lock queueLock = new();

    /// <summary>
    /// The live queue, or null before one exists. Safe to read from any thread whose flow started from the
    /// game (the running engine travels with it); a thread of its own can be handed the instance instead.
    /// </summary>
    public static MainThreadExecuter? Instance => GameServices.TryOf(Engine.CurrentOrNull)?.MainThreadExecuter;

    /// <summary>Queues a work item; callable from any thread.</summary>
    public void Run(Runnable runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        lock (queueLock)
        {
            runnables.Enqueue(runnable);
        }
    }

    /// <summary>Items waiting to run.</summary>
    public int Pending
    {
        get
        {
            lock (queueLock)
            {
                return runnables.Count;
            }
        }
    }

    protected override void Awake()
    {
        var services = GameServices.Of(Engine);
        if (services.MainThreadExecuter is { } existing && existing && existing != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        services.MainThreadExecuter = this;
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        var services = GameServices.Of(Engine);
        if (services.MainThreadExecuter == this)
        {
            services.MainThreadExecuter = null;
        }
    }

    // A failing item ends this frame's run (the engine logs it); the items behind it wait for the next frame.
    protected override void Update()
    {
        for (int i = 0; i < RunsPerFrame; i++)
        {
            Runnable next;
            lock (queueLock)
            {
                if (!runnables.TryDequeue(out next!))
                {
                    return;
                }
            }
            next();
        }
    }
}
