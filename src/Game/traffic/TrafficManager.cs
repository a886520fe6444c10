using System.Numerics;
using System.Text.Json;
using Game.Character;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// Keeps the city populated around the player. It holds the road graphs (the car graph and the pedestrian
/// graph, read from their packaged texts when the city is created and indexed by sector ten seconds later), and
/// every half second spawns at most one vehicle and one pedestrian at road points of the active sectors beyond
/// the sector size from the camera, until the configured numbers are out. Everything it spawns comes from the
/// pool; the pool's before-return callbacks keep its lists and counts right.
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

    /// <summary>The most robot cars alive at once.</summary>
    public const int TransformersMaxCount = 3;

    /// <summary>Seconds from creation to the deferred set-up.</summary>
    public const float AwakeDeferredDelay = 10f;

    /// <summary>Seconds between two spawn passes.</summary>
    public const float SpawnPeriod = 0.5f;

    /// <summary>Instances of each weight object's pedestrian template pooled at set-up.</summary>
    public const int PedestrianPrepoolCount = 2;

    /// <summary>Colliders on these layers make a spawn position occupied.</summary>
    public int CollisionDetectionLayes;

    /// <summary>Width of one car lane.</summary>
    public float RoadLineSize = 3f;

    /// <summary>Extra set-back of car lanes at crossings, per lane.</summary>
    public float OffsetFromCrossRoadPoint;

    /// <summary>The driver of robot cars.</summary>
    public Template? TransformerAutopilotTemplate;

    public SpawnVehicleList m_CitizenSpawnVehicles = new();

    /// <summary>One police list per wanted star.</summary>
    public CopsSpawnLists m_CopsSpawnList = new() { m_Details = [] };

    public Template[] TransformerVehiclesTemplate = [];

    public VehicleDriversWeight? VehicleDriversWeight;

    public int MaxCountVehicles = 5;

    public int MaxCountPedestrians = 5;

    /// <summary>Width of one sidewalk lane.</summary>
    public float SideWalkLineSize = 0.3f;

    /// <summary>Logs the sector distributions at set-up.</summary>
    public bool DebugShowLines;

    public RoadMap? m_RoadMapCars;

    public RoadMap? m_RoadMapPedestrian;

    /// <summary>Parent of the weight objects that say which pedestrians live where.</summary>
    public SceneObject? CiviliansWeightPoints;

    /// <summary>Seconds without new police cars after the police quota was filled.</summary>
    public float CopsSpawnCooldown = 1f;

    /// <summary>Police cars allowed per wanted star.</summary>
    public int CopsPerStar = 1;

    /// <summary>Configured seconds between robot waves; at run time the cooldown in force.</summary>
    public float TransformerSpawnCooldown;

    /// <summary>A test key: worsens the police relation by one star's worth, so police cars come.</summary>
    public Key PoliceDebugKey = Key.Delete;

    /// <summary>A test key: places a few pedestrians on the sidewalks round the camera.</summary>
    public Key PedestriansDebugKey = Key.Digit7;

    public int currentVehicleCount;
    public int currentPedestrianCount;
    public int currentCopsVehicleCount;
    public int currentTransformersCount;
    public int maxCopsVehicle;
    public int currStarsCount;
    public float lastCopsSpawnTime;
    public float lastTransformerSpawnTime;
    private float deffTransformerSpawnTime;
    private SlowUpdateProc? slowUpdateProc;
    private readonly Dictionary<int, List<RoadMapPoint>> sectorToRoadPoints = [];
    private readonly Dictionary<int, List<RoadMapPoint>> sectorToSidewalkPoints = [];
    private readonly Dictionary<int, TemplateDistribution> sectorToPedestrianDestribution = [];
    private readonly List<CivilianWeightObject> civilianWeightObjects = [];
    private readonly List<int> currentActiveSectors = [];

    /// <summary>What this manager spawned and is still out.</summary>
    public readonly List<BaseNPC> spawnedNpcs = [];

    public readonly List<DrivableVehicle> spawnedVehicle = [];

    // Cars spawned at the last step whose visible driver is still to be seated.
    private readonly List<(DrivableVehicle Vehicle, Template Template)> seatsOwed = [];
    private bool seatDriversNextStep;

    /// <summary>A wave's enemy went back to its pool; the wave manager counts its dead here.</summary>
    public event Action<BaseNPC>? WaveNpcReturned;

    private DrivableVehicle? questVehicle;
    private bool awaked;
    private bool trafficSpawnEnabled = true;

    // The before-return callbacks, made once: spawning registers these, never a fresh closure.
    private PoolEventProcessor.PoolEvent onVehicleReturned = null!;
    private PoolEventProcessor.PoolEvent onVehicleDriverReturned = null!;
    private PoolEventProcessor.PoolEvent onVisibleDriverOfVehicleReturned = null!;
    private PoolEventProcessor.PoolEvent onDummyDriverReturned = null!;
    private PoolEventProcessor.PoolEvent onAutopilotDeInit = null!;
    private PoolEventProcessor.PoolEvent onTrafficDriverReturned = null!;
    private PoolEventProcessor.PoolEvent onCopAutopilotReturned = null!;
    private PoolEventProcessor.PoolEvent onTransformerAutopilotReturned = null!;
    private PoolEventProcessor.PoolEvent onPedestrianReturned = null!;
    private PoolEventProcessor.PoolEvent onSlotNpcReturned = null!;
    private PoolEventProcessor.PoolEvent onWaveNpcReturned = null!;
    private PoolEventProcessor.PoolEvent onQuestCarReturned = null!;
    private Action<int> onPedestriansCountChanged = null!;
    private Action<int> onVehiclesCountChanged = null!;
    private DrivableVehicle[] vehicleSnapshot = new DrivableVehicle[16];
    private BaseNPC[] npcSnapshot = new BaseNPC[16];

    /// <summary>The scene's manager; fails with "TrafficManager is not initialized" when none is registered.</summary>
    public static TrafficManager Instance =>
        GameServices.Find<TrafficManager>() ?? throw new InvalidOperationException("TrafficManager is not initialized");

    /// <summary>The registered manager, or null.</summary>
    public static TrafficManager? InstanceOrNull => GameServices.Find<TrafficManager>();

    /// <summary>The deferred set-up has run: the sector indices exist.</summary>
    public bool Awaked => awaked;

    /// <summary>Whether the spawn passes run.</summary>
    public bool TrafficSpawnEnabled => trafficSpawnEnabled;

    /// <summary>The spying quest's car, while it is out.</summary>
    public DrivableVehicle? QuestVehicle => questVehicle;

    /// <summary>The car graph's points by sector (sector -1: outside the grid).</summary>
    public IReadOnlyDictionary<int, List<RoadMapPoint>> SectorToRoadPoints => sectorToRoadPoints;

    /// <summary>The pedestrian graph's points by sector.</summary>
    public IReadOnlyDictionary<int, List<RoadMapPoint>> SectorToSidewalkPoints => sectorToSidewalkPoints;

    /// <summary>Which pedestrian templates each sector spawns.</summary>
    public IReadOnlyDictionary<int, TemplateDistribution> SectorToPedestrianDestribution => sectorToPedestrianDestribution;

    protected override void Awake()
    {
        onVehicleReturned = OnVehicleReturned;
        onVehicleDriverReturned = OnVehicleDriverReturned;
        onVisibleDriverOfVehicleReturned = OnVisibleDriverOfVehicleReturned;
        onDummyDriverReturned = OnDummyDriverReturned;
        onAutopilotDeInit = o => o.GetComponent<Autopilot>()?.DeInit();
        onTrafficDriverReturned = OnTrafficDriverReturned;
        onCopAutopilotReturned = OnCopAutopilotReturned;
        onTransformerAutopilotReturned = OnTransformerAutopilotReturned;
        onPedestrianReturned = OnPedestrianReturned;
        onSlotNpcReturned = OnSlotNpcReturned;
        onWaveNpcReturned = OnWaveNpcReturned;
        onQuestCarReturned = OnQuestCarReturned;
        onPedestriansCountChanged = count =>
        {
            MaxCountPedestrians = count;
            PrewarmAfterStart();
        };
        onVehiclesCountChanged = count =>
        {
            MaxCountVehicles = count;
            PrewarmAfterStart();
        };
        // The quality service sets both maxima at the scene's start and whenever the player changes them.
        QualityManager.PedestriansCountChanged += onPedestriansCountChanged;
        QualityManager.VehiclesCountChanged += onVehiclesCountChanged;
        m_RoadMapCars = LoadMap(RoadMapCarsAsset, m_RoadMapCars);
        m_RoadMapPedestrian = LoadMap(RoadMapPedestriansAsset, m_RoadMapPedestrian);
        Invoke(AwakeDeferred, AwakeDeferredDelay);
    }

    protected override void OnDestroy()
    {
        QualityManager.PedestriansCountChanged -= onPedestriansCountChanged;
        QualityManager.VehiclesCountChanged -= onVehiclesCountChanged;
        StopAllCoroutines();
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

    /// <summary>Indexes both graphs by sector once the sector grid has settled, and prepares the spawning.</summary>
    public void AwakeDeferred()
    {
        sectorToRoadPoints.Clear();
        sectorToSidewalkPoints.Clear();
        sectorToPedestrianDestribution.Clear();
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
        slowUpdateProc = new SlowUpdateProc(SpawnPass, SpawnPeriod);
        civilianWeightObjects.Clear();
        if (CiviliansWeightPoints is not null)
        {
            civilianWeightObjects.AddRange(CiviliansWeightPoints.GetComponentsInChildren<CivilianWeightObject>(true));
        }
        BuildPedestrianDistributions();
        deffTransformerSpawnTime = TransformerSpawnCooldown;
        awaked = true;
    }

    private void BuildPedestrianDistributions()
    {
        var grid = SectorManager.Instance;
        var pools = PoolManager.InstanceOrNull;
        foreach (var w in civilianWeightObjects)
        {
            int s = grid.GetSector(w.Transform.Position);
            foreach (var chance in w.Distribution.Chances)
            {
                if (chance.Template is null || chance.Template.Prototype.GetComponent<BaseNPC>() is null)
                {
                    Engine.Log.Error($"{w.SceneObject.Name}: the pedestrian template '{chance.Template?.Name}' has no humanoid NPC");
                    continue;
                }
                pools?.InitPoolingPrefab(chance.Template, PedestrianPrepoolCount);
            }
            foreach (int a in grid.GetAroundSectors(s))
            {
                if (!sectorToSidewalkPoints.ContainsKey(a))
                {
                    continue;
                }
                sectorToPedestrianDestribution[a] = sectorToPedestrianDestribution.TryGetValue(a, out var old)
                    ? TemplateDistribution.AverageDistribution([old, w.Distribution])
                    : w.Distribution;
            }
        }
        if (civilianWeightObjects.Count == 0)
        {
            return;
        }
        var distances = new float[civilianWeightObjects.Count];
        var sorted = new float[civilianWeightObjects.Count];
        foreach (int k in sectorToSidewalkPoints.Keys)
        {
            if (sectorToPedestrianDestribution.ContainsKey(k))
            {
                continue;
            }
            for (int i = 0; i < civilianWeightObjects.Count; i++)
            {
                distances[i] = grid.DistanceInSectors(k, grid.GetSector(civilianWeightObjects[i].Transform.Position));
                sorted[i] = distances[i];
            }
            Array.Sort(sorted);
            float limit = sorted.Length > 2 ? sorted[2] : float.PositiveInfinity;
            var blend = new Dictionary<TemplateDistribution, float>();
            for (int i = 0; i < civilianWeightObjects.Count; i++)
            {
                if (distances[i] <= limit)
                {
                    // A weight object in the sector itself would be at distance 0; it counts as one cell off.
                    blend[civilianWeightObjects[i].Distribution] = MathF.Max(distances[i], 1e-3f);
                }
            }
            var d = TemplateDistribution.AverageDistanceDistribution(blend);
            sectorToPedestrianDestribution[k] = d;
            if (DebugShowLines)
            {
                Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sector #{0}\n{1}", k, d.GetStatusForLog()));
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (awaked)
        {
            SeatOwedDrivers();
            slowUpdateProc?.ProceedOnFixedUpdate();
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(PoliceDebugKey) && GameServices.Find<FactionsManager>() is { } factions)
        {
            // Two relation points are one wanted star.
            factions.ChangePlayerRelations(Faction.Police, -2f);
            Engine.Log.Info($"Police relation lowered: {factions.GetPlayerRelationsValue(Faction.Police)}");
        }
        if (Input.GetKeyDown(PedestriansDebugKey))
        {
            var around = Overcity.Engine.Rendering.Camera.Main?.Transform.Position ?? Transform.Position;
            int placed = SpawnPedestriansNear(around, 30f, 5);
            Engine.Log.Info($"Pedestrians placed around the camera: {placed}; {spawnedNpcs.Count} out");
        }
    }

    /// <summary>The slowed update's work: at most one vehicle and one pedestrian per pass.</summary>
    public void SpawnPass()
    {
        currentPedestrianCount = Math.Max(0, currentPedestrianCount);
        if (!trafficSpawnEnabled)
        {
            return;
        }
        if (MaxCountVehicles - currentVehicleCount > 0)
        {
            seatDriversNextStep = true;
            try
            {
                currentVehicleCount += SpawnTraffic(1, sectorToRoadPoints, SpawnKind.Vehicle);
            }
            finally
            {
                seatDriversNextStep = false;
            }
        }
        if (MaxCountPedestrians - currentPedestrianCount > 0)
        {
            currentPedestrianCount += SpawnTraffic(1, sectorToSidewalkPoints, SpawnKind.Pedestrian);
        }
        TransformerSpawnCooldown = FastSpawnArea.PlayerInArea ? 1f : deffTransformerSpawnTime;
    }

    /// <summary>The two spawn operations a pass hands road points to.</summary>
    public enum SpawnKind
    {
        Vehicle,
        Pedestrian,
    }

    private bool SpawnAtPoint(SpawnKind kind, RoadMapPoint point) =>
        kind == SpawnKind.Vehicle ? SpawnVehicleAtPoint(point) : SpawnPedestrtianAtPoint(point);

    /// <summary>
    /// Visits the active sectors (and the viewer's own) from a random one, and in each its points from a random
    /// one, calling the spawn operation at every point farther than the sector size from the camera, until
    /// <paramref name="count"/> succeeded. Returns how many did.
    /// </summary>
    public int SpawnTraffic(int count, Dictionary<int, List<RoadMapPoint>> index, SpawnKind kind)
    {
        if (count == 0)
        {
            return 0;
        }
        var grid = SectorManager.Instance;
        currentActiveSectors.Clear();
        grid.GetAllActiveSectorsNonAlloc(currentActiveSectors);
        var centre = grid.DynamicWorldCenter;
        float minimum = grid.DynamicSectorSize;
        float minimumSquared = minimum * minimum;
        var random = Engine.Random;
        int total = 0;
        int sectors = currentActiveSectors.Count;
        if (sectors == 0)
        {
            return 0;
        }
        int firstSector = random.Range(0, sectors);
        for (int i = 0; i < sectors && total < count; i++)
        {
            if (!index.TryGetValue(currentActiveSectors[(firstSector + i) % sectors], out var points) || points.Count == 0)
            {
                continue;
            }
            int firstPoint = random.Range(0, points.Count);
            for (int j = 0; j < points.Count && total < count; j++)
            {
                var point = points[(firstPoint + j) % points.Count];
                if (Vector3.DistanceSquared(point.Point, centre) > minimumSquared && SpawnAtPoint(kind, point))
                {
                    total++;
                }
            }
        }
        return total;
    }

    /// <summary>Switches the spawn passes on or off; what is out stays.</summary>
    public void EnableTrafficSpawn(bool enable) => trafficSpawnEnabled = enable;

    /// <summary>Both maxima become the density truncated to an integer.</summary>
    public void ChangeTrafficDensity(float value)
    {
        MaxCountPedestrians = (int)value;
        MaxCountVehicles = (int)value;
        PrewarmAfterStart();
    }

    // The lists are filled in after the manager is made; from the start on, a change of the counts grows the pools.
    protected override void Start()
    {
        started = true;
        PrewarmPools();
    }

    private bool started;

    private void PrewarmAfterStart()
    {
        if (started)
        {
            PrewarmPools();
        }
    }

    /// <summary>Restarts the robot cooldown (the player came back to life).</summary>
    public void ResetTransformersSpawnTime() => lastTransformerSpawnTime = Time.Elapsed;

    /// <summary>Removes every spawned vehicle (through its traffic driver when it has one) and every spawned NPC.</summary>
    public void ClearTraffic()
    {
        int vehicles = Snapshot(spawnedVehicle, ref vehicleSnapshot);
        for (int i = 0; i < vehicles; i++)
        {
            var v = vehicleSnapshot[i];
            vehicleSnapshot[i] = null!;
            if (v.GetComponentInChildren<TrafficDriver>() is { } driver)
            {
                driver.DestroyVehicle();
            }
            else
            {
                v.DestroyVehicle();
            }
        }
        int npcs = Snapshot(spawnedNpcs, ref npcSnapshot);
        var pools = PoolManager.Instance;
        for (int i = 0; i < npcs; i++)
        {
            pools.ReturnToPool(npcSnapshot[i].SceneObject);
            npcSnapshot[i] = null!;
        }
    }

    /// <summary>
    /// Sends the police on foot back to their quiet ways and every car with an autopilot (robots' included)
    /// back to the pool.
    /// </summary>
    public void CalmDownCops()
    {
        foreach (var npc in spawnedNpcs)
        {
            if (npc.StatusNpc is { Faction: Faction.Police })
            {
                npc.ChangeController(npc.QuietControllerType);
            }
        }
        int vehicles = Snapshot(spawnedVehicle, ref vehicleSnapshot);
        var pools = PoolManager.Instance;
        for (int i = 0; i < vehicles; i++)
        {
            var v = vehicleSnapshot[i];
            vehicleSnapshot[i] = null!;
            if (v.GetComponentInChildren<Autopilot>() is not null)
            {
                pools.ReturnToPool(v.SceneObject);
            }
        }
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count)
        {
            buffer = new T[list.Count * 2];
        }
        list.CopyTo(buffer);
        return list.Count;
    }

    /// <summary>One pedestrian more, counted; with an NPC, it is listed until it goes back to its pool.</summary>
    public void TakePedestrianSlot(BaseNPC? npc)
    {
        currentPedestrianCount++;
        if (npc is not null)
        {
            spawnedNpcs.Add(npc);
            PoolManager.Instance.AddBeforeReturnEvent(npc.SceneObject, onSlotNpcReturned);
        }
    }

    public void FreePedestrianSlot() => currentPedestrianCount--;

    public void TakeCopVehicleSlot() => currentCopsVehicleCount++;

    public void FreeCopVehicleSlot() => currentCopsVehicleCount--;

    public void TakeTransformerVehicleSlot() => currentTransformersCount++;

    public void FreeTransformerVehicleSlot() => currentTransformersCount--;

    /// <summary>The traffic driver's way of removing its car: back to the pool, the driver with it.</summary>
    public void TrafficVehicleOutOfRange(DrivableVehicle vehicle, TrafficDriver driver)
    {
        if (!PoolManager.Instance.ReturnToPool(vehicle.SceneObject))
        {
            Engine.Destroy(vehicle.SceneObject);
        }
    }

    /// <summary>A wave's enemy, placed by the manager and listed while out; the counts are not touched.</summary>
    public BaseStatusNPC? SpawnConcreteNpcAtPoint(Template template, Vector3 position)
    {
        var o = PoolManager.Instance.GetFromPool(template, position, Quaternion.Identity);
        var npc = o.GetComponent<BaseNPC>();
        o.Transform.SetParent(Transform);
        if (npc is null)
        {
            return null;
        }
        spawnedNpcs.Add(npc);
        PoolManager.Instance.AddBeforeReturnEvent(o, onWaveNpcReturned);
        return npc.StatusNpc;
    }

    /// <summary>The spying quest's car: driven by a police autopilot round the waypoints, neither listed nor counted.</summary>
    public void SpawnQuestCar(Template vehicleTemplate, Vector3 spawnPos, Vector3 startDir, Vector3[] waypoints)
    {
        if (questVehicle is not null)
        {
            Engine.Log.Error("Try spawn too match quest vehicles");
            return;
        }
        var pools = PoolManager.Instance;
        var o = pools.GetFromPool(vehicleTemplate, spawnPos, Quaternion.Identity);
        o.Transform.SetParent(Transform);
        o.Transform.Forward = Vector3.UnitZ;
        var vehicle = o.GetComponent<DrivableVehicle>()!;
        questVehicle = vehicle;
        var seat = vehicle.VehiclePoints.TrafficDriverPosition ?? vehicle.Transform;
        Autopilot? autopilot = null;
        if (m_CopsSpawnList.m_Details is { Length: > 0 } lists && lists[0].m_AutoPilotTemplate is { } pilotTemplate)
        {
            var pilot = pools.GetFromPool(pilotTemplate, seat.Position, seat.Rotation);
            autopilot = pilot.GetComponent<Autopilot>();
            pools.AddBeforeReturnEvent(pilot, onAutopilotDeInit);
            pilot.Transform.SetParent(o.Transform);
        }
        SeatVisibleDriver(vehicle, vehicleTemplate);
        pools.AddBeforeReturnEvent(o, onQuestCarReturned);
        if (startDir.LengthSquared() > 0f)
        {
            o.Transform.Forward = Vector3.Normalize(startDir);
        }
        if (autopilot is not null && vehicle.MainRigidbody() is { } body)
        {
            autopilot.InitWaypointTour(waypoints, body);
        }
        else
        {
            // With no police pilot to lend, the car still has to lead the player along the quest's route.
            (o.GetComponent<QuestCarRoute>() ?? o.AddComponent<QuestCarRoute>()).Follow(waypoints);
        }
        if (currentCopsVehicleCount >= maxCopsVehicle)
        {
            lastCopsSpawnTime = Time.Elapsed;
        }
        Game.Quests.GameEventManager.Instance?.AddQuestCar(vehicle);
    }

    private void OnQuestCarReturned(SceneObject o)
    {
        o.GetComponent<QuestCarRoute>()?.Stop();
        var vehicle = o.GetComponent<DrivableVehicle>();
        if (vehicle is not null)
        {
            ReturnVisibleDriver(vehicle);
            if (vehicle.CurrentDriver is null && vehicle.GetVehicleStatus() is { } status)
            {
                status.Faction = Faction.NoneFaction;
            }
            if (vehicle.GetComponentInChildren<Autopilot>() is { } autopilot && autopilot.Transform.Parent == vehicle.Transform)
            {
                PoolManager.Instance.ReturnToPool(autopilot.SceneObject);
            }
        }
        Game.Quests.GameEventManager.Instance?.ReturnQuestCar();
        questVehicle = null;
    }

    private void OnSlotNpcReturned(SceneObject o)
    {
        if (o.GetComponent<BaseNPC>() is { } npc)
        {
            spawnedNpcs.Remove(npc);
        }
    }

    private void OnWaveNpcReturned(SceneObject o)
    {
        if (o.GetComponent<BaseNPC>() is { } npc)
        {
            spawnedNpcs.Remove(npc);
            WaveNpcReturned?.Invoke(npc);
        }
    }
}
