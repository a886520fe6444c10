namespace Overcity.Engine.Scene;

/// <summary>
/// Named scenes made by registered builders. Loads happen at the end of the frame in which they are asked
/// for (an asynchronous load reports its progress until then); the loaded event follows once every object of
/// the new scene has woken.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> buildOrder = [];
    private readonly List<Scene> open = [];
    private readonly List<PendingSceneOperation> pending = [];
    private readonly Stack<Scene> buildTargets = new();
    private int nextHandle;
    private Scene active;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", ++nextHandle) { IsLoaded = true };
        PrototypeScene = new Scene("Prototypes", ++nextHandle) { IsLoaded = false };
        active = new Scene("Untitled", ++nextHandle) { IsLoaded = true, IsPlaceholder = true };
        open.Add(active);
    }

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised when the active scene changes (old, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    // The clock every transform of this engine checks its world pose against.
    internal PoseClock Poses { get; } = new();

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => active;

    /// <summary>The scene of objects kept across loads.</summary>
    public Scene Persistent { get; }

    internal Scene PrototypeScene { get; }

    /// <summary>The open scenes in load order, then the persistent scene (a value to iterate without allocating).</summary>
    public OpenSceneList OpenScenes => new(open, Persistent);

    public int SceneCount => open.Count;

    public Scene GetSceneAt(int index) => open[index];

    public Scene? GetSceneByName(string name) => open.Find(s => s.Name == name);

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IReadOnlyList<string> RegisteredScenes => buildOrder;

    internal Scene CreationTarget => buildTargets.Count > 0 ? buildTargets.Peek() : active;

    /// <summary>Registers the builder of a scene; registering a name again replaces its builder.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        if (!builders.ContainsKey(name))
        {
            buildOrder.Add(name);
        }
        builders[name] = builder;
    }

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, mode, unload: false);

    /// <summary>Loads a scene at the end of this frame; the operation tells progress and completion.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Enqueue(name, mode, unload: false);

    /// <summary>Closes an open scene at the end of this frame.</summary>
    public SceneOperation UnloadSceneAsync(string name) => Enqueue(name, LoadSceneMode.Additive, unload: true);

    private SceneOperation Enqueue(string name, LoadSceneMode mode, bool unload)
    {
        if (!unload && !builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        }
        var op = new SceneOperation(name);
        pending.Add(new PendingSceneOperation(op, mode, unload));
        return op;
    }

    /// <summary>Builds a registered scene now (tests and start-up); same events as a deferred load.</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        }
        return Load(name, builder, mode);
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !open.Contains(scene))
        {
            return false;
        }
        if (scene != active)
        {
            var old = active;
            active = scene;
            ActiveSceneChanged?.Invoke(old, scene);
        }
        return true;
    }

    internal void ProcessPending()
    {
        while (pending.Count > 0)
        {
            var next = pending[0];
            pending.RemoveAt(0);
            if (next.Unload)
            {
                var scene = GetSceneByName(next.Operation.SceneName);
                if (scene is not null)
                {
                    Unload(scene);
                }
                else
                {
                    engine.Log.Warning($"Cannot unload scene '{next.Operation.SceneName}': it is not open");
                }
                next.Operation.Complete(scene);
                continue;
            }
            var loaded = Load(next.Operation.SceneName, builders[next.Operation.SceneName], next.Mode);
            next.Operation.Complete(loaded);
        }
    }

    private Scene Load(string name, Action<Scene> builder, LoadSceneMode mode)
    {
        var scene = new Scene(name, ++nextHandle) { BuildIndex = buildOrder.IndexOf(name) };
        var old = active;
        if (mode == LoadSceneMode.Single)
        {
            // The new scene is the target before the old ones go, so nothing needs a stand-in meanwhile.
            active = scene;
            for (int i = open.Count - 1; i >= 0; i--)
            {
                Unload(open[i]);
            }
        }
        open.Add(scene);
        if (active.IsPlaceholder && active.RootCount == 0)
        {
            open.Remove(active);
            active = scene;
        }
        using (engine.BeginConstruction())
        using (BuildInto(scene))
        {
            builder(scene);
        }
        scene.IsLoaded = true;
        if (mode == LoadSceneMode.Single)
        {
            engine.Time.MarkLevelLoad();
        }
        if (active != old)
        {
            ActiveSceneChanged?.Invoke(old, active);
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(Scene scene)
    {
        var roots = scene.GetRootObjects();
        foreach (var root in roots)
        {
            engine.DestroyImmediate(root);
        }
        scene.IsLoaded = false;
        open.Remove(scene);
        if (active == scene)
        {
            // Something must stay open for new objects to go to.
            if (open.Count == 0)
            {
                open.Add(new Scene("Untitled", ++nextHandle) { IsLoaded = true, IsPlaceholder = true });
            }
            var old = active;
            active = open[^1];
            ActiveSceneChanged?.Invoke(old, active);
        }
        if (!scene.IsPlaceholder)
        {
            SceneUnloaded?.Invoke(scene);
        }
    }

    internal void MoveToPersistent(SceneObject o)
    {
        if (o.Transform.Parent is not null)
        {
            engine.Log.Warning($"Only root objects are kept across loads; '{o.Name}' has a parent");
            return;
        }
        if (o.Scene == Persistent)
        {
            return;
        }
        o.Scene.RemoveRoot(o);
        o.Transform.MoveToScene(Persistent);
        Persistent.AddRoot(o);
    }

    /// <summary>Sends the objects created inside the scope to <paramref name="scene"/>.</summary>
    internal BuildScope BuildInto(Scene scene)
    {
        buildTargets.Push(scene);
        return new BuildScope(this);
    }

    internal readonly struct BuildScope(SceneManager owner) : IDisposable
    {
        public void Dispose() => owner.buildTargets.Pop();
    }

    private readonly record struct PendingSceneOperation(SceneOperation Operation, LoadSceneMode Mode, bool Unload);
}

/// <summary>A scene load or unload under way; yield it from a routine to wait for it.</summary>
public sealed class SceneOperation : Timing.IYieldInstruction
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 until the scene is built at the end of the frame, then 1.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>The scene loaded (or unloaded), once done.</summary>
    public Scene? Scene { get; private set; }

    public event Action<SceneOperation>? Completed;

    bool Timing.IYieldInstruction.KeepWaiting => !IsDone;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// The open scenes in load order, then the persistent scene when it holds anything. A struct so the engine's
/// per-frame searches iterate it without allocating.
/// </summary>
public readonly struct OpenSceneList : IEnumerable<Scene>
{
    private readonly List<Scene> open;
    private readonly Scene persistent;

    internal OpenSceneList(List<Scene> open, Scene persistent)
    {
        this.open = open;
        this.persistent = persistent;
    }

    public Enumerator GetEnumerator() => new(open, persistent);

    IEnumerator<Scene> IEnumerable<Scene>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Scene>
    {
        private readonly List<Scene> open;
        private readonly Scene persistent;
        private int index;

        internal Enumerator(List<Scene> open, Scene persistent)
        {
            this.open = open;
            this.persistent = persistent;
            index = -1;
            Current = null!;
        }

        public Scene Current { get; private set; }

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            index++;
            if (index < open.Count)
            {
                Current = open[index];
                return true;
            }
            if (index == open.Count && persistent.RootCount > 0)
            {
                Current = persistent;
                return true;
            }
            index = open.Count + 1;
            return false;
        }

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
