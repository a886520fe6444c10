using System.Numerics;
using Game.Character;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// The two spawn operations at a road point, and the police check that decides, from the wanted stars,
/// whether the next vehicle is a police car.
/// </summary>
public sealed partial class TrafficManager
{
    /// <summary>Vehicles placed since the scene started (a measure of the churn).</summary>
    public int VehiclesSpawned { get; private set; }

    /// <summary>How far around a pedestrian's start nothing may stand.</summary>
    public const float PedestrianClearance = 2f;

    /// <summary>Refreshes the stars and the police quota; true when the next vehicle may be a police car.</summary>
    public bool CheckCopsSpawn()
    {
        float v = GameServices.Find<FactionsManager>()?.GetPlayerRelationsValue(Faction.Police) ?? 0f;
        int stars = (int)MathF.Truncate(MathF.Abs(v) * 0.5f);
        currStarsCount = stars;
        maxCopsVehicle = CopsPerStar * stars;
        if (v > -2f || Time.Elapsed - lastCopsSpawnTime < CopsSpawnCooldown || currentCopsVehicleCount >= maxCopsVehicle)
        {
            return false;
        }
        return currentTransformersCount < TransformersMaxCount;
    }

    /// <summary>Places a civilian, police or robot car on a free lane at <paramref name="point"/>; false when none is free.</summary>
    public bool SpawnVehicleAtPoint(RoadMapPoint point)
    {
        if (point.links.Length == 0 || m_RoadMapCars is not { } map)
        {
            return false;
        }
        var to = BestDestinationPoint(map, point);
        float now = Time.Elapsed;
        bool robotTime = FastSpawnArea.PlayerInArea
            || (deffTransformerSpawnTime >= 1f && now - lastTransformerSpawnTime > TransformerSpawnCooldown);
        bool police = CheckCopsSpawn();
        Template? template;
        SpawnVehicleList? list;
        bool fromRobotList = false;
        if (robotTime && currentTransformersCount <= 2 && TransformerVehiclesTemplate.Length > 0)
        {
            template = TransformerVehiclesTemplate[Engine.Random.Range(0, TransformerVehiclesTemplate.Length)];
            list = null;
            fromRobotList = true;
        }
        else if (police && m_CopsSpawnList.m_Details is { Length: > 0 })
        {
            list = m_CopsSpawnList.GetListByStar(currStarsCount);
            template = list.m_VehicleList.Count > 0 ? list.m_VehicleList.GetRandomVehicle() : null;
        }
        else
        {
            list = m_CitizenSpawnVehicles;
            template = list.m_VehicleList.Count > 0 ? list.m_VehicleList.GetRandomVehicle() : null;
        }
        if (template is null)
        {
            return false;
        }
        var prototype = template.Prototype.GetComponent<DrivableVehicle>();
        if (prototype is null || !FindFreeLane(map, point, to, prototype.VehicleSpecificPrefab?.MaxLength ?? 4f, car: true, out int line, out var start, out var end))
        {
            return false;
        }

        var pools = PoolManager.Instance;
        var o = pools.GetFromPool(template, start, Quaternion.Identity);
        o.Transform.SetParent(Transform);
        o.Transform.Forward = Vector3.UnitZ;
        var vehicle = o.GetComponent<DrivableVehicle>()!;
        spawnedVehicle.Add(vehicle);
        VehiclesSpawned++;
        var seat = vehicle.VehiclePoints.TrafficDriverPosition ?? vehicle.Transform;
        var driverTemplate = fromRobotList ? TransformerAutopilotTemplate : list!.m_AutoPilotTemplate;
        if (driverTemplate is null)
        {
            // Data without a driver for its list: the car stands as it is and leaves with the sectors.
            pools.AddBeforeReturnEvent(o, onVehicleReturned);
            o.Transform.Forward = Vector3.Normalize(end - start);
            return true;
        }
        // The vehicle's own callback first, so that it runs last: list and count after everything else.
        pools.AddBeforeReturnEvent(o, onVehicleReturned);
        var driverObject = pools.GetFromPool(driverTemplate, seat.Position, seat.Rotation);
        var transformer = driverObject.GetComponent<TransformerAutopilot>();
        var autopilot = driverObject.GetComponent<Autopilot>();
        var traffic = driverObject.GetComponent<TrafficDriver>();
        var status = vehicle.GetVehicleStatus();
        if (transformer is not null)
        {
            if (status is not null && transformer.RobotHealthMax(vehicle) is float health)
            {
                status.Health.Max = health;
                status.Health.Current = health;
            }
            currentTransformersCount++;
            pools.AddBeforeReturnEvent(driverObject, onTransformerAutopilotReturned);
        }
        else if (autopilot is not null)
        {
            currentCopsVehicleCount++;
            pools.AddBeforeReturnEvent(driverObject, onCopAutopilotReturned);
        }
        else if (traffic is not null)
        {
            pools.AddBeforeReturnEvent(driverObject, onTrafficDriverReturned);
        }
        driverObject.Transform.SetParent(o.Transform);
        if (transformer is null && seatDriversNextStep)
        {
            // From the spawn pass the visible driver takes his seat at the next step: the car, its driver and
            // him are too much work for one step, and the car stands beyond the sector size from the camera.
            pools.AddBeforeReturnEvent(o, onVisibleDriverOfVehicleReturned);
            seatsOwed.Add((vehicle, template));
        }
        else if (transformer is null)
        {
            SeatVisibleDriver(vehicle, template);
        }
        pools.AddBeforeReturnEvent(o, onVehicleDriverReturned);
        o.Transform.Forward = Vector3.Normalize(end - start);

        var body = vehicle.MainRigidbody();
        if (transformer is not null)
        {
            if (status is not null)
            {
                status.Faction = police ? Faction.Police : Faction.Transformer;
            }
            if (body is not null)
            {
                transformer.InitChase(body);
            }
            if (fromRobotList && currentTransformersCount > 2)
            {
                lastTransformerSpawnTime = now;
            }
        }
        else if (autopilot is not null)
        {
            if (body is not null)
            {
                autopilot.InitChase(body);
            }
            if (currentCopsVehicleCount >= maxCopsVehicle)
            {
                lastCopsSpawnTime = now;
            }
        }
        else if (traffic is not null && body is not null)
        {
            traffic.Init(map, body, seat, point, to, line);
        }
        return true;
    }

    /// <summary>Places a pedestrian of the point's sector on a free sidewalk lane; false when none is free.</summary>
    public bool SpawnPedestrtianAtPoint(RoadMapPoint point)
    {
        if (point.links.Length == 0 || m_RoadMapPedestrian is not { } map)
        {
            return false;
        }
        var to = BestDestinationPoint(map, point);
        if (!FindFreeLane(map, point, to, PedestrianClearance, car: false, out int line, out var start, out _))
        {
            return false;
        }
        if (PedestrianTemplateAt(point.Point) is not { } template)
        {
            return false;
        }
        var pools = PoolManager.Instance;
        var o = pools.GetFromPool(template, start, Quaternion.Identity);
        var npc = o.GetComponent<BaseNPC>();
        if (npc is null)
        {
            pools.ReturnToPool(o);
            return false;
        }
        spawnedNpcs.Add(npc);
        pools.AddBeforeReturnEvent(o, onPedestrianReturned);
        npc.WaterSensor?.Reset();
        o.Transform.SetParent(Transform);
        o.Transform.Forward = Vector3.UnitZ;
        var factions = GameServices.Find<FactionsManager>();
        var faction = npc.StatusNpc?.Faction ?? Faction.Civilian;
        if (factions is not null && factions.GetPlayerRelations(faction) == Relations.Hostile)
        {
            npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
            if (controller is SmartHumanoidController smart)
            {
                smart.AddTarget(PlayerInteractionsManager.Instance?.Player, false);
                smart.InitBackToDummyLogic();
            }
        }
        else
        {
            npc.ChangeController(BaseNPC.NPCControllerType.Pedestrian, out var controller);
            npc.QuietControllerType = BaseNPC.NPCControllerType.Pedestrian;
            if (controller is PedestrianHumanoidController pedestrian)
            {
                pedestrian.InitPedestrianPath(map, point, to, line);
            }
        }
        return true;
    }

    /// <summary>
    /// A pedestrian template for a place: drawn from its sector's distribution, or, before the set-up has built
    /// those, from the nearest weight object's own.
    /// </summary>
    private Template? PedestrianTemplateAt(Vector3 position)
    {
        if (awaked)
        {
            int sector = SectorManager.Instance.GetSector(position);
            return sectorToPedestrianDestribution.TryGetValue(sector, out var distribution) ? distribution.GetRandomTemplate() : null;
        }
        CivilianWeightObject? nearest = null;
        float best = float.MaxValue;
        if (CiviliansWeightPoints is not null)
        {
            foreach (var w in CiviliansWeightPoints.GetComponentsInChildren<CivilianWeightObject>(true))
            {
                float d = Vector3.DistanceSquared(w.Transform.Position, position);
                if (w.Distribution.Chances.Count > 0 && d < best)
                {
                    nearest = w;
                    best = d;
                }
            }
        }
        return nearest?.Distribution.GetRandomTemplate();
    }

    /// <summary>
    /// A test aid: up to <paramref name="count"/> pedestrians at the sidewalk points nearest to random spots
    /// within <paramref name="radius"/> of <paramref name="around"/>, whatever the camera sees; they count as
    /// the pass's own. Returns how many were placed.
    /// </summary>
    public int SpawnPedestriansNear(Vector3 around, float radius, int count)
    {
        int placed = 0;
        var random = Engine.Random;
        for (int i = 0; i < count; i++)
        {
            var spot = around + new Vector3(random.Range(-radius, radius), 0f, random.Range(-radius, radius));
            if (FindClosestPedestrianPointFullSearch(spot) is { } point && SpawnPedestrtianAtPoint(point))
            {
                currentPedestrianCount++;
                placed++;
            }
        }
        return placed;
    }

    /// <summary>
    /// Tries the lanes from a random one (the next after it first), each at most once, for one whose start has
    /// nothing of <see cref="CollisionDetectionLayes"/> within <paramref name="radius"/> (and, for a car, no
    /// parked car on the lane ahead).
    /// </summary>
    private bool FindFreeLane(RoadMap map, RoadMapPoint point, RoadMapPoint to, float radius, bool car, out int line, out Vector3 start, out Vector3 end)
    {
        int count = point.LineCount;
        line = count > 0 ? Engine.Random.Range(0, count) : 0;
        for (int t = 0; t < count; t++)
        {
            line++;
            if (car)
            {
                CalcTargetPoint(map, point, to, line, out start, out end);
            }
            else
            {
                CalcTargetSidewalkPoint(map, point, to, line, out start, out end);
            }
            if (!Engine.Physics.CheckSphere(start, radius, CollisionDetectionLayes, Overcity.Engine.Physics.QueryTriggerInteraction.Ignore)
                && !(car && LaneHasParkedCar(map, point, to, line)))
            {
                return true;
            }
            line %= count;
        }
        start = end = default;
        return false;
    }

    /// <summary>
    /// The visible driver of a car: drawn for its template, taken from the pool at the car's own placement,
    /// parented under it and seated; the car's faction becomes the driver's. Null when the data has no driver.
    /// </summary>
    public DummyDriver? SeatVisibleDriver(DrivableVehicle vehicle, Template template)
    {
        if (VehicleDriversWeight?.GetVehicleDriver(template) is not { } driverTemplate)
        {
            return null;
        }
        var pools = PoolManager.Instance;
        var o = pools.GetFromPool(driverTemplate, vehicle.Transform.Position, vehicle.Transform.Rotation);
        if (o.GetComponent<DummyDriver>() is not { } driver)
        {
            pools.ReturnToPool(o);
            return null;
        }
        pools.AddBeforeReturnEvent(o, onDummyDriverReturned);
        o.Transform.SetParent(vehicle.Transform);
        pools.AddBeforeReturnEvent(vehicle.SceneObject, onVisibleDriverOfVehicleReturned);
        // At the car's own origin: the seated skeleton the model takes its pose from already holds the seat.
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        driver.InitDriver(vehicle);
        if (driver.DriverStatus is { } driverStatus && vehicle.GetVehicleStatus() is { } status)
        {
            status.Faction = driverStatus.Faction;
        }
        return driver;
    }

    private void ReturnVisibleDriver(DrivableVehicle vehicle)
    {
        if (vehicle.GetComponentInChildren<DummyDriver>(true) is { } driver && driver.Transform.Parent == vehicle.Transform)
        {
            PoolManager.Instance.ReturnToPool(driver.SceneObject);
        }
    }

    /// <summary>Seats the visible drivers of the cars spawned at the last step.</summary>
    private void SeatOwedDrivers()
    {
        for (int i = 0; i < seatsOwed.Count; i++)
        {
            SeatVisibleDriver(seatsOwed[i].Vehicle, seatsOwed[i].Template);
        }
        seatsOwed.Clear();
    }

    private void OnVehicleReturned(SceneObject o)
    {
        if (o.GetComponent<DrivableVehicle>() is { } vehicle)
        {
            spawnedVehicle.Remove(vehicle);
            for (int i = seatsOwed.Count - 1; i >= 0; i--)
            {
                if (seatsOwed[i].Vehicle == vehicle)
                {
                    seatsOwed.RemoveAt(i);
                }
            }
        }
        currentVehicleCount--;
    }

    private void OnVisibleDriverOfVehicleReturned(SceneObject o)
    {
        if (o.GetComponent<DrivableVehicle>() is { } vehicle)
        {
            ReturnVisibleDriver(vehicle);
        }
    }

    private void OnVehicleDriverReturned(SceneObject o)
    {
        var vehicle = o.GetComponent<DrivableVehicle>();
        if (vehicle is null)
        {
            return;
        }
        if (vehicle.CurrentDriver is null && vehicle.GetVehicleStatus() is { } status)
        {
            status.Faction = Faction.NoneFaction;
        }
        // The driver component, when it still rides in this car (the player may have taken it over).
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var child = o.Transform.GetChild(i).SceneObject;
            if (child.GetComponent<TrafficDriver>() is not null || child.GetComponent<Autopilot>() is not null)
            {
                PoolManager.Instance.ReturnToPool(child);
                return;
            }
        }
    }

    private void OnDummyDriverReturned(SceneObject o) => o.GetComponent<DummyDriver>()?.DeInitDriver();

    private void OnTrafficDriverReturned(SceneObject o) => o.GetComponent<TrafficDriver>()?.DeInit();

    private void OnCopAutopilotReturned(SceneObject o)
    {
        if (o.GetComponent<Autopilot>() is not { } autopilot)
        {
            return;
        }
        if (!autopilot.DriverWasKilled && !autopilot.DriverExit)
        {
            currentCopsVehicleCount--;
        }
        if (autopilot.DriverExit && !autopilot.DriverWasKilled)
        {
            autopilot.ChangeDropedCopKillEvent();
        }
        autopilot.DeInit();
    }

    private void OnTransformerAutopilotReturned(SceneObject o)
    {
        currentTransformersCount--;
        o.GetComponent<Autopilot>()?.DeInit();
    }

    private void OnPedestrianReturned(SceneObject o)
    {
        if (o.GetComponent<BaseNPC>() is { } npc)
        {
            spawnedNpcs.Remove(npc);
        }
        currentPedestrianCount--;
    }
}
