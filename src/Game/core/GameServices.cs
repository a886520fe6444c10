using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// What the game keeps per running engine: registered managers, cached scene look-ups and shared helpers.
/// Managers reach it through <see cref="Engine.Current"/>, so each engine (each test) has its own, and nothing
/// outlives the engine it belongs to.
/// </summary>
public sealed class GameServices
{
    // Keyed weakly by engine so that a disposed engine takes its services with it. The table is safe to read
    // from any thread, which the main-thread queue relies on.
    private static readonly ConditionalWeakTable<Engine, GameServices> table = new();

    private readonly Dictionary<Type, object> services = [];
    private readonly Dictionary<Type, Component> sceneInstances = [];

    private volatile MainThreadExecuter? mainThreadExecuter;

    private GameServices(Engine engine) => Engine = engine;

    /// <summary>The live main-thread queue; read from any thread, so it lives apart from the other registrations.</summary>
    public MainThreadExecuter? MainThreadExecuter
    {
        get => mainThreadExecuter;
        internal set => mainThreadExecuter = value;
    }

    public Engine Engine { get; }

    /// <summary>The services of <paramref name="engine"/>, created on first use (main thread).</summary>
    public static GameServices Of(Engine engine) => table.GetValue(engine, static e => new GameServices(e));

    /// <summary>The services of the current engine.</summary>
    public static GameServices Current => Of(Engine.Current);

    /// <summary>The services of <paramref name="engine"/> when they exist; never creates them (any thread).</summary>
    public static GameServices? TryOf(Engine? engine) =>
        engine is not null && table.TryGetValue(engine, out var s) ? s : null;

    /// <summary>The shared object of type <typeparamref name="T"/>, created on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            services.Add(typeof(T), s);
        }
        return (T)s;
    }

    /// <summary>The shared object of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<Engine, T> create) where T : class
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = create(Engine);
            services.Add(typeof(T), s);
        }
        return (T)s;
    }

    /// <summary>The live component registered or cached for <typeparamref name="T"/>, or null.</summary>
    public T? Registered<T>() where T : Component =>
        sceneInstances.TryGetValue(typeof(T), out var c) && c ? (T)c : null;

    /// <summary>Records <paramref name="component"/> as the instance of <typeparamref name="T"/>.</summary>
    public void Register<T>(T? component) where T : Component
    {
        if (component is null)
        {
            sceneInstances.Remove(typeof(T));
        }
        else
        {
            sceneInstances[typeof(T)] = component;
        }
    }

    /// <summary>
    /// The cached instance of <typeparamref name="T"/>; when none is cached (or it was destroyed), the first
    /// active one in the open scenes is found and cached. Null when the scenes hold none.
    /// </summary>
    public T? FindCached<T>() where T : Component
    {
        var cached = Registered<T>();
        if (cached is not null)
        {
            return cached;
        }
        var found = Engine.FindObjectOfType<T>();
        if (found is not null)
        {
            sceneInstances[typeof(T)] = found;
        }
        return found;
    }
}
