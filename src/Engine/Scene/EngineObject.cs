namespace Overcity.Engine.Scene;

/// <summary>
/// Base of everything the engine owns that can be destroyed: scene objects and components.
/// A destroyed object stays a valid C# reference but reads as gone: <see cref="IsAlive"/> is false
/// and it converts to <c>false</c> in a condition, so holders can test <c>if (target)</c>.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject(Engine engine)
    {
        Engine = engine;
        InstanceId = engine.NextInstanceId();
    }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    /// <summary>A per-run identifier, unique among every object and component of this engine.</summary>
    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Set by a deferred destroy; the object is torn down at the end of the frame.</summary>
    internal bool IsDestroyPending { get; set; }

    public abstract string Name { get; set; }

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
