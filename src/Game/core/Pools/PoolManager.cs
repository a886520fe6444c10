using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;

namespace Game.GlobalComponent;

/// <summary>A take from a pool whose every object is in use.</summary>
public sealed class PoolExhaustedException(string poolName, int maximumCount)
    : InvalidOperationException($"PoolManager: pool, named {poolName} is exhausted: all {maximumCount} objects are in use")
{
    public string PoolName { get; } = poolName;
}

/// <summary>The objects of one pool: how many are out and how many wait, for overlays and tests.</summary>
public readonly record struct PoolCount(string Name, int InUse, int Vacant)
{
    public int Total => InUse + Vacant;
}

/// <summary>
/// The one place where spawnable objects are created and recycled. A pool per object template, keyed by the
/// template's name: objects are never destroyed here; a returned object is deactivated and parked under its
/// pool's wrapper until it is taken again. Pools are created ahead of use and refilled in the background so
/// that instantiation cost is spread over time.
/// </summary>
public sealed class PoolManager : Behaviour, IEngineService
{
    public const int DefaultInitialCount = 2;
    public const int DefaultMaximumCount = 100;
    public const int RefillCount = 3;

    /// <summary>Records the take time of every object in use and lists them every 10 s.</summary>
    public bool IsDebug;

    /// <summary>The objects in use, refreshed by the debug listing.</summary>
    public SceneObject[] DebugArray = [];

    /// <summary>Instances ever created by all pools.</summary>
    public int TotalItemsCount;

    /// <summary>Objects currently taken, all pools together.</summary>
    public int ItemInUseCount;

    private readonly Dictionary<string, List<SceneObject>> storage = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> itemsInUse = [];
    private readonly List<SceneObject> activeItems = [];
    private readonly Dictionary<SceneObject, float> debugItemsInUse = [];
    private readonly Dictionary<string, PoolConfig> poolConfigsByName = new(StringComparer.Ordinal);
    private readonly List<PoolFillRequest> fillRequests = [];
    private readonly List<PrewarmGoal> prewarmRequests = [];
    private readonly PoolEventProcessor eventProcessor = new();
    private SlowUpdateProc slowUpdateProc = null!;
    private SlowUpdateProc autoFillUpdateProc = null!;

    // Each take gets a new tag, so that a delayed return can tell the take it was asked for from a later one.
    private readonly Dictionary<SceneObject, int> takeTags = [];
    private readonly HashSet<SceneObject> returning = [];
    private int lastTakeTag;

    // Returns asked for later, in the order they were asked: the object, the take they belong to and when (game
    // seconds). A list of values rather than a routine per return, so that asking allocates nothing.
    private readonly List<(SceneObject Item, int Tag, double At)> delayedReturns = [];

    // Frame deltas are floats: ten steps of 0.02 s add up to a hair under 0.2 s, which must still count as 0.2.
    private const double DelaySlack = 1e-5;

    /// <summary>The registered manager; fails with "PoolManager is not initialized" when there is none.</summary>
    public static PoolManager Instance =>
        GameServices.Find<PoolManager>() ?? throw new InvalidOperationException("PoolManager is not initialized");

    /// <summary>The registered manager, or null.</summary>
    public static PoolManager? InstanceOrNull => GameServices.Find<PoolManager>();

    /// <summary>Configuration of one pool.</summary>
    public sealed class PoolConfig
    {
        public required Template Prefab;
        public int InitialCount = DefaultInitialCount;
        public int MaximumCount = DefaultMaximumCount;

        /// <summary>The types of the template's components that implement <see cref="IInitable"/>, in component order.</summary>
        public List<Type> InitableComponents = [];

        internal SceneObject wrapper = null!;
        internal int itemsInUse;
        internal int peakInUse;
        internal PoolFillRequest? refill;

        public SceneObject Wrapper => wrapper;

        public int ItemsInUse => itemsInUse;

        /// <summary>The most objects of this pool ever out at once.</summary>
        public int PeakInUse => peakInUse;
    }

    /// <summary>A pending background refill.</summary>
    public sealed class PoolFillRequest(List<SceneObject> vacantObjects, PoolConfig config, int toFillCount)
    {
        public List<SceneObject> VacantObjects { get; } = vacantObjects;
        public PoolConfig Config { get; } = config;
        public int ToFillCount { get; set; } = toFillCount;
    }

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(DebugListing, 10f);
        autoFillUpdateProc = new SlowUpdateProc(ServeFillRequests, 0.6f);
    }

    // One instance a frame for the pools being made ahead, so that a scene's set-up has no long frame.
    protected override void Update()
    {
        ServeDelayedReturns();
        while (prewarmRequests.Count > 0)
        {
            var head = prewarmRequests[0];
            if (head.Reached)
            {
                prewarmRequests.RemoveAt(0);
                continue;
            }
            CreateInstance(head.Config, head.VacantObjects);
            return;
        }
    }

    protected override void FixedUpdate()
    {
        slowUpdateProc.ProceedOnFixedUpdate();
        autoFillUpdateProc.ProceedOnFixedUpdate();
    }

    // Setting up -------------------------------------------------------------------------------------------

    /// <summary>Sets up the template's pool with <paramref name="initialCount"/> instances unless it exists.</summary>
    public void InitPoolingPrefab(Template prefab, int initialCount = DefaultInitialCount)
    {
        if (storage.ContainsKey(prefab.Name))
        {
            return;
        }
        if (prefab.Name.Contains("(Clone)", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Prefab based objects are only allowed");
        }
        var config = new PoolConfig { Prefab = prefab, InitialCount = initialCount, MaximumCount = DefaultMaximumCount };
        foreach (var c in prefab.Prototype.Components)
        {
            if (c is IInitable)
            {
                config.InitableComponents.Add(c.GetType());
            }
        }
        InitCustomConfig(config);
    }

    /// <summary>
    /// Makes the template's pool (set up empty when it has none) grow to <paramref name="total"/> instances, one
    /// instance a frame, so that a pool is as large as play will need it before play needs it: a take that
    /// finds objects waiting neither instantiates nor empties the pool. Pools only grow; a total at or below
    /// the pool's size changes nothing, and a later call with a larger total raises the goal.
    /// </summary>
    public void Prewarm(Template prefab, int total)
    {
        InitPoolingPrefab(prefab, 0);
        var config = poolConfigsByName[prefab.Name];
        var vacant = storage[prefab.Name];
        if (vacant.Count + config.itemsInUse >= total)
        {
            return;
        }
        foreach (var request in prewarmRequests)
        {
            if (request.Config == config)
            {
                request.Total = Math.Max(request.Total, total);
                return;
            }
        }
        prewarmRequests.Add(new PrewarmGoal(vacant, config) { Total = total });
    }

    // A pool made ahead to a size: its vacant list, its configuration and the instances it is to have.
    private sealed class PrewarmGoal(List<SceneObject> vacantObjects, PoolConfig config)
    {
        public List<SceneObject> VacantObjects { get; } = vacantObjects;
        public PoolConfig Config { get; } = config;
        public int Total { get; set; }

        /// <summary>Whether the pool holds its goal, or as many as it may hold.</summary>
        public bool Reached => VacantObjects.Count + Config.itemsInUse >= Math.Min(Total, Config.MaximumCount);
    }

    private bool IsPrewarming(PoolConfig config)
    {
        foreach (var goal in prewarmRequests)
        {
            if (goal.Config == config)
            {
                return !goal.Reached;
            }
        }
        return false;
    }

    /// <summary>Pools still growing to their <see cref="Prewarm"/> goal.</summary>
    public int PendingPrewarms => prewarmRequests.Count;

    /// <summary>Sets up the pool of the template an object was made from; a copy made by instantiation is refused.</summary>
    public void InitPoolingPrefab(SceneObject prefab, int initialCount = DefaultInitialCount) =>
        InitPoolingPrefab(TemplateOf(prefab), initialCount);

    public void InitPoolingPrefab(Component prefab, int initialCount = DefaultInitialCount) =>
        InitPoolingPrefab(prefab.SceneObject, initialCount);

    private static Template TemplateOf(SceneObject prefab)
    {
        if (prefab.Name.Contains("(Clone)", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("Prefab based objects are only allowed");
        }
        return prefab.SourceTemplate ?? throw new ArgumentException($"'{prefab.Name}' was not made from a template", nameof(prefab));
    }

    /// <summary>Builds the pool a prepared configuration describes; no pool of that name may exist yet.</summary>
    public void InitCustomConfig(PoolConfig config)
    {
        string name = config.Prefab.Name;
        var wrapper = new SceneObject(name + "_Pool");
        wrapper.Transform.SetParent(Transform, false);
        wrapper.Transform.Position = Vector3.Zero;
        config.wrapper = wrapper;
        var vacant = new List<SceneObject>(Math.Max(config.InitialCount, RefillCount));
        storage.Add(name, vacant);
        for (int i = 0; i < config.InitialCount; i++)
        {
            CreateInstance(config, vacant);
        }
        poolConfigsByName.Add(name, config);
    }

    private void CreateInstance(PoolConfig config, List<SceneObject> vacant)
    {
        var instance = Engine.Instantiate(config.Prefab, config.wrapper.Transform);
        instance.Transform.Position = Vector3.Zero;
        instance.SetActive(false);
        vacant.Add(instance);
        TotalItemsCount++;
        // Room in the books of takes for every object made, so taking one in play grows nothing.
        eventProcessor.Reserve(instance);
        itemsInUse.EnsureCapacity(TotalItemsCount);
        activeItems.EnsureCapacity(TotalItemsCount);
        takeTags.EnsureCapacity(TotalItemsCount);
    }

    // Taking -------------------------------------------------------------------------------------------------

    /// <summary>Takes an instance of the template at the world origin with the identity rotation.</summary>
    public SceneObject GetFromPool(Template prefab) => GetFromPool(prefab, Vector3.Zero, Quaternion.Identity);

    /// <summary>Takes an instance of the template (setting up its pool with 2 instances on first use) at a pose.</summary>
    public SceneObject GetFromPool(Template prefab, Vector3 position, Quaternion rotation)
    {
        InitPoolingPrefab(prefab, DefaultInitialCount);
        return GetFromPoolNotInitable(prefab.Name, position, rotation);
    }

    public SceneObject GetFromPool(SceneObject prefab) => GetFromPool(TemplateOf(prefab));

    public SceneObject GetFromPool(SceneObject prefab, Vector3 position, Quaternion rotation) => GetFromPool(TemplateOf(prefab), position, rotation);

    /// <summary>Takes an instance of the template whose component is given; returns the instance's component.</summary>
    public T? GetFromPool<T>(T prefab) where T : Component => GetFromPool(prefab.SceneObject).GetComponent<T>();

    public T? GetFromPool<T>(T prefab, Vector3 position, Quaternion rotation) where T : Component =>
        GetFromPool(prefab.SceneObject, position, rotation).GetComponent<T>();

    public T? GetFromPool<T>(Template prefab) where T : class => GetFromPool(prefab).GetComponent<T>();

    public T? GetFromPoolNotInitable<T>(string poolName, Vector3 position, Quaternion rotation) where T : class =>
        GetFromPoolNotInitable(poolName, position, rotation).GetComponent<T>();

    /// <summary>
    /// Takes the last vacant object of an existing pool, growing it by one at once when none is vacant. An
    /// exhausted pool (all <see cref="PoolConfig.MaximumCount"/> objects in use) raises
    /// <see cref="PoolExhaustedException"/>: callers use what they get without a check, so a take never hands
    /// back nothing.
    /// </summary>
    public SceneObject GetFromPoolNotInitable(string poolName, Vector3 position, Quaternion rotation)
    {
        if (!storage.TryGetValue(poolName, out var vacant) || !poolConfigsByName.TryGetValue(poolName, out var config))
        {
            throw new InvalidOperationException("No such pool named " + poolName);
        }
        if (vacant.Count == 0)
        {
            Grow(config, vacant);
            if (vacant.Count == 0)
            {
                throw new PoolExhaustedException(poolName, config.MaximumCount);
            }
        }
        var item = vacant[^1];
        item.Transform.SetParent(null, false);
        item.Transform.SetPositionAndRotation(position, rotation);
        itemsInUse[item] = poolName;
        activeItems.Add(item);
        takeTags[item] = ++lastTakeTag;
        if (IsDebug)
        {
            debugItemsInUse[item] = Time.TimeSinceLevelLoad;
        }
        vacant.RemoveAt(vacant.Count - 1);
        if (vacant.Count == 0)
        {
            QueueRefill(config, vacant);
        }
        config.itemsInUse++;
        config.peakInUse = Math.Max(config.peakInUse, config.itemsInUse);
        item.SetActive(true);
        CallInitables(item, config, init: true);
        ItemInUseCount++;
        return item;
    }

    // A pool still growing to its prewarm goal needs no refill on top. A pool emptied again while its refill
    // still waits keeps that one request rather than queueing another:
    // a burst of takes from an empty pool is served at once by the takes' own growth, and a refill of three
    // for each of them would leave the pool three objects larger per take than play ever asked for. Each pool
    // keeps its one request object, so queueing allocates nothing.
    private void QueueRefill(PoolConfig config, List<SceneObject> vacant)
    {
        var request = config.refill ??= new PoolFillRequest(vacant, config, RefillCount);
        if (fillRequests.Contains(request) || IsPrewarming(config))
        {
            return;
        }
        request.ToFillCount = RefillCount;
        fillRequests.Add(request);
    }

    // Each initable component is told once, in component order. (Calling per listed type would tell a
    // component twice when its type occurs twice on the template.)
    private static void CallInitables(SceneObject item, PoolConfig config, bool init)
    {
        if (config.InitableComponents.Count == 0)
        {
            return;
        }
        var components = item.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IInitable initable && components[i].IsAlive && config.InitableComponents.Contains(components[i].GetType()))
            {
                if (init)
                {
                    initable.Init();
                }
                else
                {
                    initable.DeInit();
                }
            }
        }
    }

    // Returning ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Puts an object back: its before-return callbacks run while it is still active, then it is deactivated,
    /// its initable components are cleaned up and it is parked. An object not in use changes nothing: true when
    /// it is already parked below the manager, false otherwise (and for a missing object).
    /// </summary>
    public bool ReturnToPool(SceneObject? pooledObject)
    {
        if (!pooledObject)
        {
            return false;
        }
        if (!itemsInUse.TryGetValue(pooledObject!, out var poolName))
        {
            return pooledObject!.Transform.IsChildOf(Transform);
        }
        var item = pooledObject!;
        if (!returning.Add(item))
        {
            // A before-return callback returned the object again: the return under way finishes it.
            return true;
        }
        try
        {
            eventProcessor.RunBeforeReturn(item, Engine.Log);
            var config = poolConfigsByName[poolName];
            item.SetActive(false);
            config.itemsInUse--;
            CallInitables(item, config, init: false);
            itemsInUse.Remove(item);
            activeItems.Remove(item);
            takeTags.Remove(item);
            if (IsDebug)
            {
                debugItemsInUse.Remove(item);
            }
            storage[poolName].Add(item);
            item.Transform.SetParent(config.wrapper.Transform, false);
            item.Transform.Position = Vector3.Zero;
            ItemInUseCount--;
            return true;
        }
        finally
        {
            returning.Remove(item);
        }
    }

    public bool ReturnToPool(Component? pooledComponent) => pooledComponent is not null && ReturnToPool(pooledComponent.SceneObject);

    /// <summary>
    /// Returns the object after <paramref name="seconds"/> of game time, unless it was returned meanwhile: an
    /// object handed out again in the meantime belongs to its new holder and stays out. False when the object
    /// is not in use.
    /// </summary>
    public bool ReturnToPoolWithDelay(SceneObject? pooledObject, float seconds)
    {
        if (!pooledObject || !takeTags.TryGetValue(pooledObject!, out int tag))
        {
            return false;
        }
        delayedReturns.Add((pooledObject!, tag, Time.ElapsedAsDouble + Math.Max(seconds, 0f)));
        return true;
    }

    public bool ReturnToPoolWithDelay(Component? pooledComponent, float seconds) =>
        pooledComponent is not null && ReturnToPoolWithDelay(pooledComponent.SceneObject, seconds);

    // The returns that are due, in the order they were asked; one asked for a take that has since ended (the
    // object returned and perhaps taken again) is dropped. A return can ask for more: those wait their turn.
    private void ServeDelayedReturns()
    {
        double now = Time.ElapsedAsDouble;
        for (int i = 0; i < delayedReturns.Count;)
        {
            var (item, tag, at) = delayedReturns[i];
            if (now < at - DelaySlack)
            {
                i++;
                continue;
            }
            delayedReturns.RemoveAt(i);
            if (item && takeTags.TryGetValue(item, out int current) && current == tag)
            {
                ReturnToPool(item);
            }
        }
    }

    /// <summary>Returns asked for with a delay that have not happened yet.</summary>
    public int PendingDelayedReturns => delayedReturns.Count;

    /// <summary>Adds a one-shot callback that runs just before the object goes back; false when it is not in use.</summary>
    public bool AddBeforeReturnEvent(SceneObject? pooledObject, PoolEventProcessor.PoolEvent callback)
    {
        if (!pooledObject || !itemsInUse.ContainsKey(pooledObject!))
        {
            return false;
        }
        eventProcessor.AddBeforeReturnEvent(pooledObject!, callback);
        return true;
    }

    public bool AddBeforeReturnEvent(Component? pooledComponent, PoolEventProcessor.PoolEvent callback) =>
        pooledComponent is not null && AddBeforeReturnEvent(pooledComponent.SceneObject, callback);

    /// <summary>The template of the pool an object in use came from; null for a missing or vacant object.</summary>
    public Template? PrefabOf(SceneObject? pooledObject) =>
        pooledObject && itemsInUse.TryGetValue(pooledObject!, out var name) ? poolConfigsByName[name].Prefab : null;

    /// <summary>Fills <paramref name="result"/> with the components of the objects in use, in take order; allocates nothing.</summary>
    public int GetItemInUse<T>(T[] result) where T : class
    {
        int count = 0;
        for (int i = 0; i < activeItems.Count && count < result.Length; i++)
        {
            var component = activeItems[i].GetComponent<T>();
            if (component is not null)
            {
                result[count++] = component;
            }
        }
        return count;
    }

    // Growing ------------------------------------------------------------------------------------------------

    /// <summary>Adds at most one instance for a request; the number added.</summary>
    public int CompleteRequest(PoolFillRequest request) => Grow(request.Config, request.VacantObjects);

    private int Grow(PoolConfig config, List<SceneObject> vacant)
    {
        if (config.itemsInUse >= config.MaximumCount)
        {
            Engine.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "PoolManager: pool, named {0} exceed maximum object count {1}", config.Prefab.Name, config.MaximumCount));
            return 0;
        }
        if (vacant.Count + config.itemsInUse >= config.MaximumCount)
        {
            return 0;
        }
        CreateInstance(config, vacant);
        return 1;
    }

    /// <summary>
    /// One period of background refilling: grows the head request's pool by one. A request whose pool has
    /// reached its maximum can never complete, so it is dropped and the next request is served instead of
    /// every later refill waiting behind it.
    /// </summary>
    private void ServeFillRequests()
    {
        while (fillRequests.Count > 0)
        {
            var head = fillRequests[0];
            if (head.VacantObjects.Count + head.Config.itemsInUse >= head.Config.MaximumCount)
            {
                fillRequests.RemoveAt(0);
                continue;
            }
            head.ToFillCount -= CompleteRequest(head);
            if (head.ToFillCount <= 0)
            {
                fillRequests.RemoveAt(0);
            }
            return;
        }
    }

    /// <summary>Refills waiting to be served.</summary>
    public int PendingFillRequests => fillRequests.Count;

    // Counts and debugging -------------------------------------------------------------------------------------

    /// <summary>How many instances of the template wait in its pool (0 when it has none yet).</summary>
    public int VacantCount(Template prefab) => storage.TryGetValue(prefab.Name, out var vacant) ? vacant.Count : 0;

    /// <summary>The most objects of the named pool ever out at once (0 when it has no pool).</summary>
    public int PeakInUse(string poolName) => poolConfigsByName.TryGetValue(poolName, out var config) ? config.peakInUse : 0;

    /// <summary>Fills <paramref name="result"/> with each pool's counts (cleared first); allocates nothing once the list has room.</summary>

    public void GetPoolCounts(List<PoolCount> result)
    {
        result.Clear();
        foreach (var (name, config) in poolConfigsByName)
        {
            result.Add(new PoolCount(name, config.itemsInUse, storage[name].Count));
        }
    }

    /// <summary>One line per pool, "name  in use / vacant", for overlays and logs.</summary>
    public string DescribePools()
    {
        var sb = new StringBuilder();
        sb.Append("Pools: ").Append(ItemInUseCount).Append(" in use, ").Append(TotalItemsCount).Append(" created");
        foreach (var (name, config) in poolConfigsByName)
        {
            sb.Append('\n').Append(name).Append("  ").Append(config.itemsInUse).Append(" in use / ").Append(storage[name].Count).Append(" vacant");
        }
        return sb.ToString();
    }

    private void DebugListing()
    {
        if (!IsDebug)
        {
            return;
        }
        DebugArray = [.. activeItems];
        var sb = new StringBuilder();
        foreach (var item in activeItems)
        {
            float taken = debugItemsInUse.GetValueOrDefault(item);
            sb.Append(taken.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(item.Name).Append('\n');
        }
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Info(sb.ToString());
        }
    }
}
