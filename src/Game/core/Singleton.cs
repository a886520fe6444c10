using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// A find-or-create scene singleton: the first <typeparamref name="T"/> in the open scenes, else a new object
/// named "(singleton) " + the type's short name. It survives scene loads; once destroyed, <see cref="Instance"/>
/// stays null for the rest of the run. Main thread only (the per-engine state needs no lock).
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private sealed class State
    {
        public T? Instance;
        public bool ApplicationIsQuitting;
    }

    private static State StateOf(Engine engine) => GameServices.Of(engine).Get<State>();

    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            var state = StateOf(engine);
            if (state.ApplicationIsQuitting)
            {
                return null;
            }
            if (state.Instance is null)
            {
                var found = engine.FindObjectOfType<T>();
                if (found is null)
                {
                    string fullName = typeof(T).FullName ?? typeof(T).Name;
                    string shortName = fullName[(fullName.LastIndexOf('.') + 1)..];
                    // No object resources are packaged for singletons, so a fresh object stands in.
                    var o = new SceneObject("(singleton) " + shortName);
                    state.Instance = o.AddComponent<T>();
                }
                else
                {
                    state.Instance = found;
                }
            }
            return state.Instance;
        }
    }

    public static bool InstanceExists => Instance is not null;

    protected override void Awake()
    {
        var state = StateOf(Engine);
        if (state.Instance is not null && state.Instance != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        state.Instance = (T)(Behaviour)this;
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        var state = StateOf(Engine);
        if (state.Instance == this)
        {
            state.ApplicationIsQuitting = true;
        }
    }
}
