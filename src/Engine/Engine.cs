using Overcity.Engine.Assets;
using Overcity.Engine.Input;
using Overcity.Engine.Logging;
using Overcity.Engine.Maths;
using Overcity.Engine.Platform;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.Timing;

namespace Overcity.Engine;

/// <summary>
/// One running game: its scenes, clocks, input, random source, store, resources and the facilities that
/// modules add (physics, animation, audio, interface). There is no global state: code reaches the running
/// engine as <see cref="Current"/>, which is the engine most recently created or stepped on this flow of
/// execution, so several engines can live side by side in tests.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> current = new();

    private readonly List<EngineModule> modules = [];
    private readonly Dictionary<Type, EngineModule> modulesByType = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly List<EngineObject> destroyBatch = [];
    private readonly List<(EngineObject Target, double At)> timedDestroy = [];
    private readonly List<Component> pendingAwake = [];
    private readonly Dictionary<Template, SceneObject> prototypes = [];
    private int constructionDepth;
    private int prototypeDepth;
    private int nextInstanceId;
    private double fixedOwed;
    private bool disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        current.Value = this;
        Log = new EngineLog(Options.LoggerFactory);
        Time = new Time();
        Random = new RandomSource(Options.Seed);
        Input = new InputState();
        Layers = new LayerTable();
        Screen = new ScreenInfo();
        RenderSettings = new RenderSettings();
        Reflection = new ReflectionCache();
        Behaviours = new BehaviourRegistry(this);
        Routines = new RoutineScheduler(this);
        Device = new DeviceInfo(this);
        Resources = new ResourceLoader(Options.AssetsDirectory ?? ResourceLoader.DefaultDirectory());
        Store = Options.Store ?? KeyValueStores.OpenDefault(Device.DataFolder, Log);
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine of the current flow of execution.</summary>
    public static Engine Current => current.Value ?? throw new InvalidOperationException("No engine is running here: create one first");

    /// <summary>The engine of the current flow of execution, or null.</summary>
    public static Engine? CurrentOrNull => current.Value;

    /// <summary>Makes this engine <see cref="Current"/> for the calling flow (done by every frame and by the constructor).</summary>
    public void MakeCurrent() => current.Value = this;

    public EngineOptions Options { get; }
    public EngineLog Log { get; }
    public Time Time { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public LayerTable Layers { get; }
    public ScreenInfo Screen { get; }
    public RenderSettings RenderSettings { get; }
    public DeviceInfo Device { get; }
    public ResourceLoader Resources { get; }
    public IKeyValueStore Store { get; }
    public SceneManager Scenes { get; }

    /// <summary>The live services (components marked <see cref="IEngineService"/>) of this engine, by type.</summary>
    public ServiceRegistry Services { get; } = new();
    internal ReflectionCache Reflection { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Where the backend reads keyboard, mouse and touches from; null when headless.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Set when something asked the program to end (see <see cref="DeviceInfo.Quit"/>).</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Behaviours enabled on active objects.</summary>
    public int ActiveBehaviourCount => Behaviours.EnabledCount;

    internal int NextInstanceId() => ++nextInstanceId;

    // Modules ----------------------------------------------------------------------------------------------

    /// <summary>Adds a facility that takes part in the frame (physics, animation, audio, interface…).</summary>
    public T AddModule<T>(T module) where T : EngineModule
    {
        if (modulesByType.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"The engine already has a {typeof(T).Name}");
        }
        modulesByType.Add(typeof(T), module);
        modules.Add(module);
        modules.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        module.Attach(this);
        return module;
    }

    public T? GetModule<T>() where T : EngineModule => modulesByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>The module of type <typeparamref name="T"/>, created on first use.</summary>
    public T GetOrAddModule<T>() where T : EngineModule, new() => GetModule<T>() ?? AddModule(new T());

    public IReadOnlyList<EngineModule> Modules => modules;

    // The frame --------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame up to drawing: input, time, the physics steps owed, Update, routines, LateUpdate,
    /// deferred destroys and scene loads. Call <see cref="EndFrame"/> after drawing.
    /// </summary>
    public void Update(float realDeltaSeconds)
    {
        MakeCurrent();
        // Read once: the books are set and cleared between frames, and with none the hooks below read no counter.
        var sites = AllocationSites;
        Input.BeginFrame(Time.FrameCount + 1);
        var mark = sites?.Enter() ?? default;
        InputSource?.Poll(Input);
        sites?.Exit(mark, AllocationSiteKind.Input, InputSource?.GetType() ?? typeof(InputState));
        Time.BeginFrame(realDeltaSeconds);
        Input.EndPolling();
        RunModules(sites, AllocationSiteKind.BeginFrame);

        Behaviours.RunPendingStarts();
        fixedOwed += Time.FrameDelta;
        while (Time.TryBeginFixedStep(ref fixedOwed))
        {
            Behaviours.RunPendingStarts();
            Behaviours.Run(Behaviours.Fixed, static b => b.CallFixedUpdate(), sites, AllocationSiteKind.FixedUpdate);
            Routines.RunFixed();
            RunModules(sites, AllocationSiteKind.FixedStep);
            Time.EndFixedStep();
        }

        Behaviours.RunPendingStarts();
        Behaviours.Run(Behaviours.Updates, static b => b.CallUpdate(), sites, AllocationSiteKind.Update);
        Routines.RunFrame();
        RunModules(sites, AllocationSiteKind.AfterUpdate);
        Behaviours.Run(Behaviours.Late, static b => b.CallLateUpdate(), sites, AllocationSiteKind.LateUpdate);
        RunModules(sites, AllocationSiteKind.AfterLateUpdate);

        ProcessDestroys(sites);
        mark = sites?.Enter() ?? default;
        Scenes.ProcessPending();
        sites?.Exit(mark, AllocationSiteKind.SceneLoads, typeof(SceneManager));
        ProcessDestroys(sites);
    }

    private void RunModules(AllocationSites? sites, AllocationSiteKind hook)
    {
        for (int i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            if (sites is null)
            {
                CallHook(module, hook);
                continue;
            }
            var mark = sites.Enter();
            try
            {
                CallHook(module, hook);
            }
            finally
            {
                sites.Exit(mark, hook, module.GetType());
            }
        }
    }

    private static void CallHook(EngineModule module, AllocationSiteKind hook)
    {
        switch (hook)
        {
            case AllocationSiteKind.BeginFrame:
                module.CallBeginFrame();
                break;
            case AllocationSiteKind.FixedStep:
                module.CallFixedStep();
                break;
            case AllocationSiteKind.AfterUpdate:
                module.CallAfterUpdate();
                break;
            case AllocationSiteKind.AfterLateUpdate:
                module.CallAfterLateUpdate();
                break;
            default:
                module.CallEndFrame();
                break;
        }
    }

    /// <summary>
    /// When set, the engine counts the bytes each site of the frame allocates into these books (set and cleared
    /// between frames; none by default, and then nothing is counted).
    /// </summary>
    public AllocationSites? AllocationSites { get; set; }

    /// <summary>After drawing: end-of-frame routines (they run while paused too) and the modules' frame end.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        var sites = AllocationSites;
        Routines.RunEndOfFrame();
        RunModules(sites, AllocationSiteKind.EndFrame);
        ProcessDestroys(sites);
    }

    /// <summary>One whole frame with nothing drawn (headless runs and tests).</summary>
    public void Frame(float realDeltaSeconds = 1f / 60f)
    {
        Update(realDeltaSeconds);
        EndFrame();
    }

    /// <summary>Runs <paramref name="count"/> whole frames of <paramref name="realDeltaSeconds"/> each.</summary>
    public void Frames(int count, float realDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(realDeltaSeconds);
        }
    }

    // Callbacks -----------------------------------------------------------------------------------------------

    /// <summary>Calls a behaviour callback; a failure is logged and abandons only that callback.</summary>
    internal void Dispatch(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            LogCallbackFailure(b, call.Method.Name, e);
        }
    }

    /// <summary>Calls a behaviour's lifecycle callback, its allocations counted as <paramref name="site"/> when the books are kept.</summary>
    internal void Dispatch(Behaviour b, Action<Behaviour> call, AllocationSiteKind site)
    {
        if (AllocationSites is not { } sites)
        {
            Dispatch(b, call);
            return;
        }
        var mark = sites.Enter();
        Dispatch(b, call);
        sites.Exit(mark, site, b.GetType());
    }

    internal void LogCallbackFailure(Component c, string callback, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {callback}: {e}");

    /// <summary>Tells every behaviour that the application was paused or resumed.</summary>
    public void NotifyApplicationPause(bool paused) =>
        Behaviours.Run(Behaviours.App, paused ? static b => b.CallOnApplicationPause(true) : static b => b.CallOnApplicationPause(false));

    public void NotifyApplicationFocus(bool focused) =>
        Behaviours.Run(Behaviours.App, focused ? static b => b.CallOnApplicationFocus(true) : static b => b.CallOnApplicationFocus(false));

    public void NotifyApplicationQuit()
    {
        MakeCurrent();
        Behaviours.Run(Behaviours.App, static b => b.CallOnApplicationQuit());
    }

    // Construction ---------------------------------------------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            Behaviours.Attach(b);
        }
        if (constructionDepth > 0)
        {
            if (prototypeDepth == 0)
            {
                pendingAwake.Add(c);
            }
            return;
        }
        if (c.SceneObject.ActiveInHierarchy)
        {
            WakeAndActivate(c);
        }
    }

    private void WakeAndActivate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (!c.AwakeCalled)
        {
            c.AwakeCalled = true;
            if (c is IEngineService)
            {
                // Registered before its own Awake runs, so the wake of anything it makes can already reach it.
                Services.Register(c);
            }
            CallMeasured(c, static x => x.InternalAwake(), AllocationSiteKind.Awake);
        }
        if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            CallMeasured(c, static x => x.InternalActivated(), AllocationSiteKind.OnEnable);
        }
    }

    /// <summary>
    /// Runs one of a component's own lifecycle steps (a collider joining the world, a renderer registering), its
    /// allocations counted as <paramref name="site"/> of its type when the books are kept. A behaviour's steps
    /// are counted where its callbacks are dispatched.
    /// </summary>
    private void CallMeasured(Component c, Action<Component> step, AllocationSiteKind site)
    {
        if (AllocationSites is not { } sites || c is Behaviour)
        {
            step(c);
            return;
        }
        var mark = sites.Enter();
        try
        {
            step(c);
        }
        finally
        {
            sites.Exit(mark, site, c.GetType());
        }
    }

    internal void ActivateComponents(SceneObject o)
    {
        if (constructionDepth > 0)
        {
            // The end of construction wakes what is active then.
            return;
        }
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }
            WakeAndActivate(list[i]);
        }
    }

    internal void DeactivateComponents(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.AwakeCalled && !c.IsDestroyed)
            {
                CallMeasured(c, static x => x.InternalDeactivated(), AllocationSiteKind.OnDisable);
            }
        }
    }

    /// <summary>
    /// Groups object creation so that every component made inside the scope exists before any of them wakes.
    /// Scopes nest; the outermost end wakes and enables, in creation order, what is active by then.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (--constructionDepth > 0)
        {
            return;
        }
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var c in batch)
            {
                if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy && !c.AwakeCalled)
                {
                    WakeAndActivate(c);
                }
            }
        }
    }

    /// <summary>Ends a <see cref="BeginConstruction"/> scope.</summary>
    public readonly struct ConstructionScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine.EndConstruction();
    }

    // Templates --------------------------------------------------------------------------------------------------

    /// <summary>Builds a fresh tree from <paramref name="template"/>, named its name + "(Clone)".</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
    {
        SceneObject root;
        using (BeginConstruction())
        {
            root = template.NewRoot(template.Name + "(Clone)");
            template.Build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays);
            }
        }
        return root;
    }

    /// <summary>Builds a fresh tree from <paramref name="template"/> at a world pose.</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        SceneObject root;
        using (BeginConstruction())
        {
            root = template.NewRoot(template.Name + "(Clone)");
            template.Build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        return root;
    }

    /// <summary>Copies an object that was made from a template by building that template again.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var template = original.SourceTemplate
            ?? throw new NotSupportedException($"'{original.Name}' was not made from a template, so it cannot be copied");
        var copy = Instantiate(template, original.Transform.Position, original.Transform.Rotation, parent);
        copy.Name = original.Name + "(Clone)";
        return copy;
    }

    internal SceneObject GetPrototype(Template template)
    {
        if (prototypes.TryGetValue(template, out var existing))
        {
            return existing;
        }
        constructionDepth++;
        prototypeDepth++;
        try
        {
            using (Scenes.BuildInto(Scenes.PrototypeScene))
            {
                var root = template.NewRoot(template.Name);
                root.SetActive(false);
                template.Build(root);
                prototypes.Add(template, root);
                return root;
            }
        }
        finally
        {
            prototypeDepth--;
            constructionDepth--;
        }
    }

    // Destroy ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// Destroys an object (with its children) or a single component at the end of the frame, or after
    /// <paramref name="delaySeconds"/> game seconds. It reads as alive until then.
    /// </summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed || target.IsDestroyPending)
        {
            return;
        }
        if (target is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object");
        }
        if (delaySeconds > 0f)
        {
            timedDestroy.Add((target, Time.ElapsedAsDouble + delaySeconds));
            return;
        }
        target.IsDestroyPending = true;
        pendingDestroy.Add(target);
    }

    /// <summary>Destroys at once: callbacks run now and the object reads as gone on return.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case Transform:
                throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object");
            case SceneObject o:
                TearDown(o);
                o.Transform.DetachForDestroy();
                break;
            case Component c:
                TearDownComponent(c);
                c.SceneObject.RemoveComponentEntry(c);
                break;
        }
    }

    private void ProcessDestroys(AllocationSites? sites)
    {
        if (sites is null)
        {
            ProcessDestroys();
            return;
        }
        var mark = sites.Enter();
        ProcessDestroys();
        sites.Exit(mark, AllocationSiteKind.Destroys, typeof(Engine));
    }

    private void ProcessDestroys()
    {
        if (timedDestroy.Count > 0)
        {
            double now = Time.ElapsedAsDouble;
            for (int i = timedDestroy.Count - 1; i >= 0; i--)
            {
                if (timedDestroy[i].At <= now)
                {
                    var target = timedDestroy[i].Target;
                    timedDestroy.RemoveAt(i);
                    Destroy(target);
                }
            }
        }
        while (pendingDestroy.Count > 0)
        {
            // Taken as a batch into a kept list, so what the destroys queue in turn waits for the next batch.
            destroyBatch.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            for (int i = 0; i < destroyBatch.Count; i++)
            {
                DestroyImmediate(destroyBatch[i]);
            }
            destroyBatch.Clear();
        }
    }

    private void TearDown(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        if (o.ActiveInHierarchy)
        {
            DeactivateTree(o);
        }
        DestroyTree(o);
    }

    private void DeactivateTree(SceneObject o)
    {
        DeactivateComponents(o);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
            {
                DeactivateTree(children[i].SceneObject);
            }
        }
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        var list = o.Components;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsDestroyed)
            {
                c.IsDestroyed = true;
                CallMeasured(c, static x => x.InternalDestroy(), AllocationSiteKind.OnDestroy);
                UnregisterService(c);
            }
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].SceneObject);
        }
    }

    private void TearDownComponent(Component c)
    {
        if (c.AwakeCalled && c.SceneObject.ActiveInHierarchy)
        {
            c.InternalDeactivated();
        }
        c.IsDestroyed = true;
        c.InternalDestroy();
        UnregisterService(c);
    }

    private void UnregisterService(Component c)
    {
        if (c is IEngineService)
        {
            Services.Unregister(c);
        }
    }

    // Finding -------------------------------------------------------------------------------------------------

    /// <summary>The first component of type <typeparamref name="T"/> in the open scenes (active ones only unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.OpenScenes)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found is not null && (includeInactive || found is not Behaviour { Enabled: false }))
                {
                    return found;
                }
            }
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.OpenScenes)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(list, includeInactive);
            }
        }
        return [.. list];
    }

    /// <summary>
    /// Finds an active object by name, or by a path of names from a root ("UI/Canvas/Game"; a leading '/'
    /// requires the first name to be a root).
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }
        bool rooted = nameOrPath[0] == '/';
        string path = rooted ? nameOrPath[1..] : nameOrPath;
        int slash = path.IndexOf('/');
        foreach (var scene in Scenes.OpenScenes)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = slash < 0
                    ? FindByName(roots[i], path, rooted)
                    : FindByPath(roots[i], path, slash, rooted);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name, bool rootOnly)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        if (rootOnly)
        {
            return null;
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByName(children[i].SceneObject, name, false);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindByPath(SceneObject o, string path, int slash, bool rootOnly)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name.AsSpan().SequenceEqual(path.AsSpan(0, slash)))
        {
            var t = o.Transform.Find(path.AsSpan(slash + 1));
            if (t is not null && t.SceneObject.ActiveInHierarchy)
            {
                return t.SceneObject;
            }
        }
        if (rootOnly)
        {
            return null;
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindByPath(children[i].SceneObject, path, slash, false);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every object named <paramref name="name"/> in the open scenes, inactive ones included if asked.</summary>
    public List<SceneObject> FindAllByName(string name, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects(includeInactive))
        {
            if (o.Name == name)
            {
                list.Add(o);
            }
        }
        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(false))
        {
            if (o.CompareTag(tag))
            {
                return o;
            }
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects(false))
        {
            if (o.CompareTag(tag))
            {
                list.Add(o);
            }
        }
        return list;
    }

    /// <summary>Every object of the open scenes, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        foreach (var scene in Scenes.OpenScenes)
        {
            var roots = scene.Roots;
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                stack.Push(roots[i]);
            }
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!includeInactive && !o.ActiveInHierarchy)
                {
                    continue;
                }
                yield return o;
                var children = o.Transform.ChildList;
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    stack.Push(children[i].SceneObject);
                }
            }
        }
    }

    /// <summary>Keeps a root object (and its children) alive across single scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject o) => Scenes.MoveToPersistent(o);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            modules[i].Dispose();
        }
        Store.Dispose();
        DisposeNet();
        Log.Dispose();
        if (current.Value == this)
        {
            current.Value = null;
        }
    }
}
