namespace Overcity.Engine.Scene;

/// <summary>
/// Marks a component as a service of its engine: it is registered under its own type (and every base type that
/// is a service too) as it wakes, and leaves the registry when it is destroyed, so a manager's <c>Instance</c>
/// is a dictionary read and never a walk of the scene tree.
/// </summary>
public interface IEngineService
{
}

/// <summary>
/// The live services of one engine, by type. The first registered component of a type is its instance; when it
/// is destroyed, the next one still alive takes over. Main thread only.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, List<Component>> byType = [];

    /// <summary>The live instance registered for <typeparamref name="T"/>, or null (a miss is one dictionary read).</summary>
    public T? Get<T>() where T : class
    {
        if (!byType.TryGetValue(typeof(T), out var list))
        {
            return null;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsDestroyed)
            {
                return list[i] as T;
            }
        }
        return null;
    }

    /// <summary>True when a live instance of <typeparamref name="T"/> is registered.</summary>
    public bool Has<T>() where T : class => Get<T>() is not null;

    /// <summary>
    /// Registers <paramref name="component"/> now, before it wakes: for a service made on demand inside a
    /// construction scope, whose wake comes later. Registering twice is harmless.
    /// </summary>
    public void Register(Component component)
    {
        for (var type = component.GetType(); type is not null && typeof(IEngineService).IsAssignableFrom(type); type = type.BaseType)
        {
            if (!byType.TryGetValue(type, out var list))
            {
                list = [];
                byType.Add(type, list);
            }
            if (!list.Contains(component))
            {
                list.Add(component);
            }
        }
    }

    /// <summary>Takes <paramref name="component"/> out of the registry (done by the engine when it is destroyed).</summary>
    public void Unregister(Component component)
    {
        for (var type = component.GetType(); type is not null && typeof(IEngineService).IsAssignableFrom(type); type = type.BaseType)
        {
            if (byType.TryGetValue(type, out var list))
            {
                list.Remove(component);
            }
        }
    }
}
