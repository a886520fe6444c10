using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>
/// A find-or-create scene singleton: the first <typeparamref name="T"/> in the open scenes, else a new object
/// named "(singleton) " + the type's short name. It survives scene loads; once destroyed, <see cref="Instance"/>
/// stays null for the rest of the run. Main thread only (the per-engine state needs no lock).
/// </summary>
public abstract class Singleton<T> : Behaviour, IEngineService where T : Behaviour, new()
{
    private sealed class State
    {
        public bool ApplicationIsQuitting;
    }

    private static State StateOf(Engine engine) => GameServices.Of(engine).Get<State>();

    private bool isInstance;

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
            return GameServices.FindOrCreate(static () =>
            {
                string fullName = typeof(T).FullName ?? typeof(T).Name;
                string shortName = fullName[(fullName.LastIndexOf('.') + 1)..];
                // No object resources are packaged for singletons, so a fresh object stands in.
                return new SceneObject("(singleton) " + shortName).AddComponent<T>();
            });
        }
    }

    public static bool InstanceExists => Instance is not null;

    protected override void Awake()
    {
        if (GameServices.Find<T>() != (Behaviour)this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        isInstance = true;
        if (Transform.Parent is null)
        {
            Engine.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        StopAllCoroutines();
        if (isInstance)
        {
            StateOf(Engine).ApplicationIsQuitting = true;
        }
    }
}
