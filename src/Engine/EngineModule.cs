namespace Overcity.Engine;

/// <summary>
/// A facility that takes part in every frame (physics, animation, audio, interface…). Each hook runs at a
/// fixed place of the frame: <see cref="BeginFrame"/> after input and time advance; <see cref="FixedStep"/> in
/// every physics step after the behaviours' physics callbacks; <see cref="AfterUpdate"/> after Update and the
/// frame's routines; <see cref="AfterLateUpdate"/> after LateUpdate; <see cref="EndFrame"/> after drawing.
/// Modules run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineModule : IDisposable
{
    private Engine? engine;

    protected Engine Engine => engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an engine");

    /// <summary>Lower runs first in each hook.</summary>
    public virtual int Order => 0;

    internal void Attach(Engine owner)
    {
        engine = owner;
        OnAttached();
    }

    protected virtual void OnAttached()
    {
    }

    protected virtual void BeginFrame()
    {
    }

    protected virtual void FixedStep()
    {
    }

    protected virtual void AfterUpdate()
    {
    }

    protected virtual void AfterLateUpdate()
    {
    }

    protected virtual void EndFrame()
    {
    }

    /// <summary>Adds what the facility simulates to the engine's state hash (nothing by default).</summary>
    public virtual void HashState(StateHasher hash)
    {
    }

    internal void CallBeginFrame() => BeginFrame();
    internal void CallFixedStep() => FixedStep();
    internal void CallAfterUpdate() => AfterUpdate();
    internal void CallAfterLateUpdate() => AfterLateUpdate();
    internal void CallEndFrame() => EndFrame();

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
