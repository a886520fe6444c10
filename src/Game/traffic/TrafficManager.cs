using System.Text.Json;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// Keeps the city's road graphs: the car graph and the pedestrian graph, read from their packaged texts when the
/// city is created, and indexed by sector ten seconds later. The lane geometry and the route choice that cars
/// and pedestrians follow are its road-map operations.
/// </summary>
public sealed partial class TrafficManager : Behaviour, IEngineService
{
    /// <summary>The car network's packaged text.</summary>
    public const string RoadMapCarsAsset = "filesm_RoadMapCars";

    /// <summary>
    /// The sidewalk network's packaged text: the same streets as the car network, with spacers as wide as the
    /// carriageway so that the narrow sidewalk lanes lie on the sidewalks, not beside the centre line.
    /// </summary>
    public const string RoadMapPedestriansAsset = "filesm_RoadMapPedestrians";

    /// <summary>The longest segment between two stored road points; the authoring tool splits longer ones.</summary>
    public const float NodesMaxDistance = 50f;

    /// <summary>Seconds from creation to the deferred set-up.</summary>
    public const float AwakeDeferredDelay = 10f;

    /// <summary>Width of one car lane.</summary>
    public float RoadLineSize = 3f;

    /// <summary>Extra set-back of car lanes at crossings, per lane.</summary>
    public float OffsetFromCrossRoadPoint;

    /// <summary>Width of one sidewalk lane.</summary>
    public float SideWalkLineSize = 0.3f;

    public RoadMap? m_RoadMapCars;

    public RoadMap? m_RoadMapPedestrian;

    private readonly Dictionary<int, List<RoadMapPoint>> sectorToRoadPoints = [];
    private readonly Dictionary<int, List<RoadMapPoint>> sectorToSidewalkPoints = [];
    private bool awaked;
    private bool trafficSpawnEnabled = true;

    /// <summary>The scene's manager; fails with "TrafficManager is not initialized" when none is registered.</summary>
    public static TrafficManager Instance =>
        GameServices.Find<TrafficManager>() ?? throw new InvalidOperationException("TrafficManager is not initialized");

    /// <summary>The registered manager, or null.</summary>
    public static TrafficManager? InstanceOrNull => GameServices.Find<TrafficManager>();

    /// <summary>The deferred set-up has run: the sector indices exist.</summary>
    public bool Awaked => awaked;

    /// <summary>The car graph's points by sector (sector -1: outside the grid).</summary>
    public IReadOnlyDictionary<int, List<RoadMapPoint>> SectorToRoadPoints => sectorToRoadPoints;

    /// <summary>The pedestrian graph's points by sector.</summary>
    public IReadOnlyDictionary<int, List<RoadMapPoint>> SectorToSidewalkPoints => sectorToSidewalkPoints;

    protected override void Awake()
    {
        m_RoadMapCars = LoadMap(RoadMapCarsAsset, m_RoadMapCars);
        m_RoadMapPedestrian = LoadMap(RoadMapPedestriansAsset, m_RoadMapPedestrian);
        Invoke(AwakeDeferred, AwakeDeferredDelay);
    }

    /// <summary>Fills <paramref name="map"/> (made when null) from a packaged text; null when the text is missing or unreadable.</summary>
    private RoadMap? LoadMap(string asset, RoadMap? map)
    {
        var text = Engine.Resources.TryLoadText(asset);
        if (text is null)
        {
            return map;
        }
        map ??= new RoadMap();
        try
        {
            RoadMapDocument.Read(text, map);
        }
        catch (JsonException e)
        {
            Engine.Log.Error($"The road map '{asset}' cannot be read: {e.Message}");
            return null;
        }
        return map;
    }

    /// <summary>Indexes both graphs by sector once the sector grid has settled.</summary>
    public void AwakeDeferred()
    {
        if (m_RoadMapCars is not null)
        {
            AddPoints(m_RoadMapCars, sectorToRoadPoints);
            // The GPS routes along the same graph, through the same sector index.
            GameServices.Find<Game.Navigation.GPSManager>()?.Init(sectorToRoadPoints, m_RoadMapCars);
        }
        else
        {
            Engine.Log.Error("Missing SerializedMapForVehicle");
        }
        if (m_RoadMapPedestrian is not null)
        {
            AddPoints(m_RoadMapPedestrian, sectorToSidewalkPoints);
        }
        else
        {
            Engine.Log.Error("Missing SerializedMapForPedestrian");
        }
        awaked = true;
    }

    /// <summary>Whether traffic and pedestrians are spawned around the player (off inside an interior).</summary>
    public bool TrafficSpawnEnabled => trafficSpawnEnabled;

    /// <summary>Switches the periodic spawning of traffic and pedestrians on or off; what was spawned stays.</summary>
    public void EnableTrafficSpawn(bool enable) => trafficSpawnEnabled = enable;
}
