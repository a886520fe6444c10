using Overcity.Engine.Logging;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>One-shot callbacks that run just before a pooled object goes back, so holders can let go of it.</summary>
public sealed class PoolEventProcessor
{
    public delegate void PoolEvent(SceneObject pooledObject);

    private readonly Dictionary<SceneObject, List<PoolEvent>> beforeReturnToPoolEvent = [];

    /// <summary>
    /// Makes the object's callback list ahead of its first take (when the pool makes the object), so the first
    /// callbacks of an object taken in play allocate nothing.
    /// </summary>
    public void Reserve(SceneObject pooledObject)
    {
        if (!beforeReturnToPoolEvent.ContainsKey(pooledObject))
        {
            beforeReturnToPoolEvent.Add(pooledObject, new List<PoolEvent>(8));
        }
    }

    /// <summary>Adds a callback; one already in the object's list (same target and method) is not added twice.</summary>
    public void AddBeforeReturnEvent(SceneObject pooledObject, PoolEvent callback)
    {
        if (!beforeReturnToPoolEvent.TryGetValue(pooledObject, out var list))
        {
            list = [];
            beforeReturnToPoolEvent.Add(pooledObject, list);
        }
        if (!list.Contains(callback))
        {
            list.Add(callback);
        }
    }

    /// <summary>
    /// Runs the object's callbacks, last added first; a failing callback is logged and the next one runs.
    /// Afterwards the list is empty, so each callback runs at most once per take.
    /// </summary>
    public void RunBeforeReturn(SceneObject pooledObject, EngineLog log)
    {
        if (!beforeReturnToPoolEvent.TryGetValue(pooledObject, out var list) || list.Count == 0)
        {
            return;
        }
        int count = list.Count;
        for (int i = count - 1; i >= 0; i--)
        {
            var callback = list[i];
            if (callback is null)
            {
                continue;
            }
            try
            {
                callback(pooledObject);
            }
            catch (Exception e)
            {
                log.Error(e.Message + "\n" + e.StackTrace);
            }
        }
        // A callback may have added another for the next take; only the ones that ran are dropped.
        list.RemoveRange(0, Math.Min(count, list.Count));
    }

    /// <summary>How many callbacks wait for the object's return.</summary>
    public int CountFor(SceneObject pooledObject) =>
        beforeReturnToPoolEvent.TryGetValue(pooledObject, out var list) ? list.Count : 0;
}
