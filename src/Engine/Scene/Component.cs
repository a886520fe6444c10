using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Scene;

/// <summary>
/// A piece of data or behaviour attached to a <see cref="SceneObject"/>. Components are created only through
/// <see cref="SceneObject.AddComponent{T}"/>; they need a parameterless constructor.
/// </summary>
public abstract partial class Component : EngineObject
{
    private SceneObject? sceneObject;

    protected Component() : base(Engine.Current)
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // Short ways to the running engine's facilities, so component code reads like plain game code.
    public Time Time => Engine.Time;
    public InputState Input => Engine.Input;
    public RandomSource Random => Engine.Random;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal bool AwakeCalled { get; set; }

    /// <summary>Called once, when the component first exists on an object that is active in the hierarchy.</summary>
    internal virtual void InternalAwake()
    {
    }

    internal virtual void InternalActivated()
    {
    }

    internal virtual void InternalDeactivated()
    {
    }

    internal virtual void InternalDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Calls every public or private method named <paramref name="methodName"/> on this object's components.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        SceneObject.SendMessage(methodName, argument, requireReceiver);

}
