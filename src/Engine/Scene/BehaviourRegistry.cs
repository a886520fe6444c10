using System.Reflection;
using Overcity.Engine.Timing;

namespace Overcity.Engine.Scene;

/// <summary>Which callbacks a behaviour type overrides; found once per type so dispatch skips the rest.</summary>
internal sealed class BehaviourTraits
{
    public bool FixedUpdate;
    public bool Update;
    public bool LateUpdate;
    public bool ApplicationEvents;
}

/// <summary>
/// The engine's lists of enabled behaviours per callback. Order is the order of enabling and stays stable;
/// removal leaves a hole that is closed after the pass, so a callback may disable or destroy anything.
/// </summary>
internal sealed class BehaviourRegistry
{
    public const int FixedSlot = 0, UpdateSlot = 1, LateSlot = 2, AppSlot = 3;

    private readonly Engine engine;
    private readonly Dictionary<Type, BehaviourTraits> traits = [];
    private readonly List<Behaviour> pendingStart = [];
    private readonly List<Behaviour> startBatch = [];

    public readonly DispatchList Fixed = new(FixedSlot);
    public readonly DispatchList Updates = new(UpdateSlot);
    public readonly DispatchList Late = new(LateSlot);
    public readonly DispatchList App = new(AppSlot);

    public BehaviourRegistry(Engine engine) => this.engine = engine;

    /// <summary>Number of behaviours enabled on active objects.</summary>
    public int EnabledCount { get; private set; }

    public void Attach(Behaviour b)
    {
        if (!traits.TryGetValue(b.GetType(), out var t))
        {
            t = Inspect(b.GetType());
            traits.Add(b.GetType(), t);
        }
        b.Traits = t;
    }

    private static BehaviourTraits Inspect(Type type)
    {
        static bool Overrides(Type type, string name, params Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, args, null);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
        return new BehaviourTraits
        {
            FixedUpdate = Overrides(type, "FixedUpdate"),
            Update = Overrides(type, "Update"),
            LateUpdate = Overrides(type, "LateUpdate"),
            ApplicationEvents = Overrides(type, "OnApplicationPause", typeof(bool))
                || Overrides(type, "OnApplicationFocus", typeof(bool))
                || Overrides(type, "OnApplicationQuit"),
        };
    }

    public void Enable(Behaviour b)
    {
        if (b.IsRegistered || b.IsDestroyed)
        {
            return;
        }
        b.IsRegistered = true;
        EnabledCount++;
        if (b.Traits.FixedUpdate)
        {
            Fixed.Add(b);
        }
        if (b.Traits.Update)
        {
            Updates.Add(b);
        }
        if (b.Traits.LateUpdate)
        {
            Late.Add(b);
        }
        if (b.Traits.ApplicationEvents)
        {
            App.Add(b);
        }
        if (!b.StartCalled)
        {
            pendingStart.Add(b);
        }
        engine.Dispatch(b, static x => x.CallOnEnable(), AllocationSiteKind.OnEnable);
    }

    public void Disable(Behaviour b)
    {
        if (Unregister(b))
        {
            engine.Dispatch(b, static x => x.CallOnDisable(), AllocationSiteKind.OnDisable);
        }
    }

    private bool Unregister(Behaviour b)
    {
        if (!b.IsRegistered)
        {
            return false;
        }
        b.IsRegistered = false;
        EnabledCount--;
        Fixed.Remove(b);
        Updates.Remove(b);
        Late.Remove(b);
        App.Remove(b);
        return true;
    }

    public void Detach(Behaviour b)
    {
        // OnDisable has run by now; make sure no list still holds it.
        Unregister(b);
    }

    /// <summary>Calls Start of every behaviour enabled since the last call (and of those they enable in turn).</summary>
    public void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                if (b.StartCalled || b.IsDestroyed)
                {
                    continue;
                }
                if (!b.IsRegistered)
                {
                    // Disabled before its first frame: Start waits until it is enabled again.
                    continue;
                }
                b.StartCalled = true;
                engine.Dispatch(b, static x => x.CallStart(), AllocationSiteKind.Start);
            }
        }
        startBatch.Clear();
    }

    /// <summary>
    /// Runs a pass, each call's allocations counted as <paramref name="site"/> of its type when
    /// <paramref name="sites"/> is given (without, one test of it a call).
    /// </summary>
    public void Run(DispatchList list, Action<Behaviour> call, AllocationSites? sites = null, AllocationSiteKind site = default)
    {
        list.BeginPass();
        int count = list.Count;
        var items = list.Items;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is null || !b.StartCalled)
            {
                continue;
            }
            if (sites is null)
            {
                engine.Dispatch(b, call);
                continue;
            }
            var mark = sites.Enter();
            engine.Dispatch(b, call);
            sites.Exit(mark, site, b.GetType());
        }
        list.EndPass();
    }
}

/// <summary>An ordered list of behaviours that tolerates removal during a pass.</summary>
internal sealed class DispatchList
{
    private readonly int slot;
    private Behaviour?[] items = new Behaviour?[64];
    private int passDepth;
    private bool holes;

    public DispatchList(int slot) => this.slot = slot;

    public int Count { get; private set; }

    public Behaviour?[] Items => items;

    public void Add(Behaviour b)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        b.Slots[slot] = Count;
        items[Count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.Slots[slot];
        if (i < 0 || i >= Count || items[i] != b)
        {
            return;
        }
        items[i] = null;
        b.Slots[slot] = -1;
        // Closed before the next pass, so tearing down many objects stays linear.
        holes = true;
    }

    public void BeginPass()
    {
        if (passDepth == 0 && holes)
        {
            Compact();
        }
        passDepth++;
    }

    public void EndPass()
    {
        passDepth--;
        if (passDepth == 0 && holes)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = items[r];
            if (b is null)
            {
                continue;
            }
            items[w] = b;
            b.Slots[slot] = w;
            w++;
        }
        Array.Clear(items, w, Count - w);
        Count = w;
        holes = false;
    }
}
