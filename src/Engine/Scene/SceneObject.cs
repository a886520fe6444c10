using System.Numerics;

namespace Overcity.Engine.Scene;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and its components.
/// New objects go to the scene being built, or else to the active scene, as roots.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private string name;
    private int layer;
    private bool activeSelf = true;

    /// <summary>Creates an active, empty object at the origin in the current engine.</summary>
    public SceneObject(string name = "New Object") : this(name, null)
    {
    }

    /// <summary>Creates an object whose transform is of a derived kind (for example a rect transform).</summary>
    public SceneObject(string name, Transform? transform) : base(Engine.Current)
    {
        this.name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Transform.AwakeCalled = true;
        Scene = Engine.Scenes.CreationTarget;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
    }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public string Tag { get; set; } = Tags.Untagged;

    /// <summary>Layer number 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31");
            }
            if (layer != value && Transform is { StaticColliders: > 0 } t)
            {
                Engine.Physics.StaticMoved(t);
            }
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (roots and their descendants share it).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The template this object was instantiated from, if any.</summary>
    public Template? SourceTemplate { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        bool now = activeSelf && parentActive;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            Engine.ActivateComponents(this);
        }
        else
        {
            Engine.DeactivateComponents(this);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActive();
        }
    }

    // Components -------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object {name}");
        }
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            throw new InvalidOperationException("An object has exactly one transform");
        }
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.Attach(this);
        components.Add(component);
        Engine.ComponentAdded(component);
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Adds this object's components of type <typeparamref name="T"/> to <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                t.SceneObject.GetComponents(list);
            }
        }
        return [.. list];
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component of this object that has one
    /// (with no parameter, or with one parameter that receives <paramref name="argument"/>).
    /// </summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || (c is Behaviour b && !b.Enabled))
            {
                continue;
            }
            var method = Engine.Reflection.FindMessageTarget(c.GetType(), methodName, out bool takesArgument);
            if (method is null)
            {
                continue;
            }
            received = true;
            try
            {
                Engine.Reflection.InvokeMessage(method, c, takesArgument, argument);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                Engine.LogCallbackFailure(c, methodName, e.InnerException);
            }
        }
        if (requireReceiver && !received)
        {
            throw new MissingMethodException($"No component of {name} has a method {methodName}");
        }
    }

    /// <summary>Creates a child object at the parent's origin.</summary>
    public SceneObject CreateChild(string childName)
    {
        var child = new SceneObject(childName);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string childName, Vector3 localPosition)
    {
        var child = CreateChild(childName);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}

/// <summary>Built-in tags.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
