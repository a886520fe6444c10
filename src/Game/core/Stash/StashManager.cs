using Game.Core;
using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>
/// Keeps only the city furniture around the viewer live: every managed object belongs to the sector it stood in
/// when the scene started, and whole sectors are switched on and off from the sector grid's events.
/// </summary>
public sealed class StashManager : Behaviour, IEngineService
{
    /// <summary>The root below which city objects and props are gathered.</summary>
    public SceneObject? RootCity;

    /// <summary>The objects to manage; dropped once the stash has started.</summary>
    public SceneObject?[]? ObjectsToManage = [];

    private readonly Dictionary<int, List<SceneObject>> objectsMap = [];

    /// <summary>The live stash, or null.</summary>
    public static StashManager? Instance => GameServices.Find<StashManager>();

    /// <summary>How many objects each sector holds (sector -1: outside the grid).</summary>
    public int CountIn(int sector) => objectsMap.TryGetValue(sector, out var list) ? list.Count : 0;

    /// <summary>
    /// Gathers the city objects and props below <see cref="RootCity"/> and every spawn point, traffic light and
    /// damage area in the scene, keeping the existing entries first. The city is generated, so this runs at load
    /// time rather than ahead of it.
    /// </summary>
    public void UpdateObjects()
    {
        var gathered = new List<SceneObject>();
        int pdoCount = 0;
        if (RootCity is not null)
        {
            foreach (var c in RootCity.GetComponentsInChildren<CityObject>(true))
            {
                gathered.Add(c.SceneObject);
            }
            foreach (var p in RootCity.GetComponentsInChildren<PseudoDynamicObject>(true))
            {
                gathered.Add(p.SceneObject);
                pdoCount++;
            }
        }
        foreach (var root in SceneObject.Scene.Roots)
        {
            foreach (var r in root.GetComponentsInChildren<ObjectRespawner>(true))
            {
                gathered.Add(r.SceneObject);
            }
            foreach (var light in root.GetComponentsInChildren<Game.Traffic.TrafficLight>(true))
            {
                gathered.Add(light.SceneObject);
            }
            foreach (var area in root.GetComponentsInChildren<Game.Combat.EffectArea>(true))
            {
                gathered.Add(area.SceneObject);
            }
        }
        var result = new List<SceneObject>();
        var seen = new HashSet<SceneObject>();
        foreach (var o in ObjectsToManage ?? [])
        {
            if (o is not null && o.IsAlive && seen.Add(o))
            {
                result.Add(o);
            }
        }
        int added = 0;
        foreach (var o in gathered)
        {
            if (seen.Add(o))
            {
                result.Add(o);
                added++;
            }
        }
        ObjectsToManage = [.. result];
        Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Added {0}/{1} Managing objects found. \nManaging objects: {2}", added, pdoCount, result.Count));
    }

    protected override void Start()
    {
        var grid = SectorManager.InstanceOrNull;
        if (grid is null)
        {
            Engine.Log.Error("StashManager needs a SectorManager in the scene");
            return;
        }
        var active = new HashSet<int>(grid.GetAllActiveSectors());
        foreach (var o in ObjectsToManage ?? [])
        {
            if (o is null || !o.IsAlive)
            {
                continue;
            }
            int sector = grid.GetSector(o.Transform.Position);
            if (!objectsMap.TryGetValue(sector, out var list))
            {
                list = [];
                objectsMap[sector] = list;
            }
            list.Add(o);
            o.SetActive(active.Contains(sector));
        }
        grid.AddOnActivateListener(SectorsToUnstash);
        grid.AddOnDeactivateListener(SectorsToStash);
        ObjectsToManage = null;
    }

    public void SectorsToUnstash(ReadOnlySpan<int> sectors) => ToggleSectorsObjects(sectors, true);

    public void SectorsToStash(ReadOnlySpan<int> sectors) => ToggleSectorsObjects(sectors, false);

    private void ToggleSectorsObjects(ReadOnlySpan<int> sectors, bool active)
    {
        foreach (int sector in sectors)
        {
            if (!objectsMap.TryGetValue(sector, out var list))
            {
                continue;
            }
            foreach (var o in list)
            {
                if (o.IsAlive)
                {
                    o.SetActive(active);
                }
            }
        }
    }
}

/// <summary>Runs the stash's gathering from its own object.</summary>
public sealed class StashHelper : Component
{
    public void UpdateObjects() => GetComponent<StashManager>()?.UpdateObjects();
}
