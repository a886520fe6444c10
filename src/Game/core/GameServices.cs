using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// What the game keeps per running engine besides its registered managers: shared helper objects and the
/// main-thread queue.
/// Managers reach it through <see cref="Engine.Current"/>, so each engine (each test) has its own, and nothing
/// outlives the engine it belongs to.
/// </summary>
public sealed class GameServices
{
    // Keyed weakly by engine so that a disposed engine takes its services with it. The table is safe to read
    // from any thread, which the main-thread queue relies on.
    private static readonly ConditionalWeakTable<Engine, GameServices> table = new();

    private readonly Dictionary<Type, object> services = [];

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

    /// <summary>
    /// The live manager of type <typeparamref name="T"/> in the current engine, or null. Managers are registered
    /// with the engine's services as they wake and leave them when destroyed, so this is one dictionary read,
    /// hit or miss; it never searches the scenes.
    /// </summary>
    public static T? Find<T>() where T : class => Engine.CurrentOrNull?.Services.Get<T>();

    /// <summary>
    /// The live manager of type <typeparamref name="T"/>; when there is none, the one <paramref name="create"/>
    /// makes, registered at once (made inside a scene's construction, it wakes only when the construction ends).
    /// </summary>
    public static T FindOrCreate<T>(Func<T> create) where T : Component
    {
        var services = Engine.Current.Services;
        var found = services.Get<T>();
        if (found is not null)
        {
            return found;
        }
        var created = create();
        services.Register(created);
        return created;
    }
}
