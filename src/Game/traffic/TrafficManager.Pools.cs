using Game.GlobalComponent;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>
/// The pools of everything the traffic spawns, made ahead at the counts in force: every car of its lists, the
/// police and robot cars and their drivers, the people at the wheel, the pedestrians of the weight objects. A pool
/// first touched in play would be built then (a frame's worth of instantiation) and, being small, emptied by the
/// next takes, and every take that empties a pool asks for three more; made as large as the counts can ask of it,
/// a pool is rarely emptied and the city's pools stay the size they reached in the first minute.
/// </summary>
public sealed partial class TrafficManager
{
    /// <summary>Objects a pool keeps beyond the share of the counts its template is drawn for.</summary>
    public const int PrewarmMargin = 3;

    // Template -> share of its kind's count (cars, people) it is drawn for, gathered once per prewarm.
    private readonly Dictionary<Template, float> carShares = [];
    private readonly Dictionary<Template, float> peopleShares = [];
    private readonly Dictionary<Template, float> driverShares = [];
    private Template? driverHitTarget;

    /// <summary>
    /// How many objects a pool needs for a count <paramref name="most"/> of which a share <paramref name="share"/>
    /// is drawn from it: that share rounded up and a margin for the draw's luck, never more than the whole count,
    /// plus the one that keeps the pool from being emptied by its last take.
    /// </summary>
    public static int SteadyPoolSize(int most, float share)
    {
        if (most <= 0 || share <= 0f)
        {
            return 0;
        }
        return Math.Min(most, (int)MathF.Ceiling(most * Math.Min(share, 1f) - 1e-4f) + PrewarmMargin) + 1;
    }

    /// <summary>
    /// Makes the traffic's pools ahead (spread over frames by the pool manager) for the counts in force; called
    /// at the start and again whenever the counts change, since pools only grow.
    /// </summary>
    public void PrewarmPools()
    {
        if (PoolManager.InstanceOrNull is not { } pools)
        {
            return;
        }
        carShares.Clear();
        peopleShares.Clear();
        driverHitTarget = null;
        int cars = Math.Max(MaxCountVehicles, 0);
        int people = Math.Max(MaxCountPedestrians, 0);
        int cops = CopsPerStar * (m_CopsSpawnList.m_Details?.Length ?? 0);
        // Every car and person placed hangs under the manager while out: room for all of them at once, and as
        // many again for the ones a sector's turn leaves on their way back to the pools.
        Transform.ReserveChildren(2 * (cars + people + cops + TransformersMaxCount) + 8);
        // The lists of what is out, likewise: a spawn pass past the last count grew them mid-play.
        spawnedNpcs.EnsureCapacity(2 * people + 8);
        spawnedVehicle.EnsureCapacity(2 * (cars + cops + TransformersMaxCount) + 8);

        // Civilian cars: one model of the list drawn uniformly.
        var citizens = m_CitizenSpawnVehicles.m_VehicleList;
        for (int i = 0; i < citizens.Count; i++)
        {
            AddShare(carShares, citizens[i], 1f / citizens.Count);
        }
        PrewarmShares(pools, carShares, cars);
        PrewarmDrivers(pools, carShares, cars);
        if (m_CitizenSpawnVehicles.m_AutoPilotTemplate is { } laneDriver)
        {
            pools.Prewarm(laneDriver, cars + 1);
        }

        // Police: a list per star, each car drawn uniformly from its list.
        carShares.Clear();
        if (cops > 0 && m_CopsSpawnList.m_Details is { } lists)
        {
            foreach (var list in lists)
            {
                for (int i = 0; i < list.m_VehicleList.Count; i++)
                {
                    AddShare(carShares, list.m_VehicleList[i], 1f / (list.m_VehicleList.Count * lists.Length));
                }
                if (list.m_AutoPilotTemplate is { } pilot)
                {
                    pools.Prewarm(pilot, cops + 1);
                }
            }
            PrewarmShares(pools, carShares, cops);
            PrewarmDrivers(pools, carShares, cops);
        }

        // Robot cars, their pilot and the robot each turns into.
        carShares.Clear();
        foreach (var robotCar in TransformerVehiclesTemplate)
        {
            AddShare(carShares, robotCar, 1f / TransformerVehiclesTemplate.Length);
            if (robotCar.Prototype.GetComponent<CarTransformer>() is { RobotTemplate: { } robot })
            {
                pools.Prewarm(robot, SteadyPoolSize(TransformersMaxCount, 1f / TransformerVehiclesTemplate.Length));
            }
        }
        PrewarmShares(pools, carShares, TransformersMaxCount);
        if (driverHitTarget is not null)
        {
            // Shared by every kind of driver, the police's too: one for each car at once.
            pools.Prewarm(driverHitTarget, cars + cops + 1);
        }
        if (TransformerAutopilotTemplate is not null && TransformerVehiclesTemplate.Length > 0)
        {
            pools.Prewarm(TransformerAutopilotTemplate, TransformersMaxCount + 1);
        }

        // Pedestrians: the mix of each weight object; a sector's mix is an average of these, so no template is
        // drawn more often than in the weight object that favours it most.
        foreach (var w in civilianWeightObjects.Count > 0 || CiviliansWeightPoints is null
                     ? civilianWeightObjects
                     : [.. CiviliansWeightPoints.GetComponentsInChildren<CivilianWeightObject>(true)])
        {
            float sum = w.Distribution.TotalWeight();
            foreach (var chance in w.Distribution.Chances)
            {
                if (chance.Template is { } template && sum > 0f)
                {
                    float share = MathF.Max(chance.Percent, 0f) / sum;
                    peopleShares[template] = MathF.Max(peopleShares.GetValueOrDefault(template), share);
                }
            }
        }
        PrewarmShares(pools, peopleShares, people);
    }

    private static void AddShare(Dictionary<Template, float> shares, Template? template, float share)
    {
        if (template is not null)
        {
            shares[template] = shares.GetValueOrDefault(template) + share;
        }
    }

    private static void PrewarmShares(PoolManager pools, Dictionary<Template, float> shares, int most)
    {
        foreach (var (template, share) in shares)
        {
            int size = SteadyPoolSize(most, share);
            pools.Prewarm(template, size);
            // A person's fall: as many as there are of that kind out (a corpse lies a while after the fight).
            if (template.Prototype.GetComponentInChildren<HumanoidStatusNPC>(true) is { } status)
            {
                if (status.Ragdoll is { } ragdoll)
                {
                    pools.Prewarm(ragdoll, size);
                }
                if (status.RagdollWakeUper is { } wakeUper)
                {
                    pools.Prewarm(wakeUper, size);
                }
            }
            // The model the player drives when he takes one of these cars.
            if (template.Prototype.GetComponent<DrivableVehicle>() is { VehicleSpecificPrefab: { } specific })
            {
                pools.InitPoolingPrefab(specific);
            }
        }
    }

    // The people at the wheel of the cars in carShares: each car's driver mix weighted by the car's share. A
    // driver is a dummy with its seated model and its hit target; the person who gets out is a pedestrian.
    private void PrewarmDrivers(PoolManager pools, Dictionary<Template, float> cars, int most)
    {
        if (VehicleDriversWeight is not { } weights || most <= 0)
        {
            return;
        }
        var drivers = driverShares;
        drivers.Clear();
        foreach (var (car, carShare) in cars)
        {
            TemplateDistribution? mix = null;
            foreach (var entry in weights.VehicleDistributions)
            {
                if (entry.Vehicle == car)
                {
                    mix = entry.Distribution;
                    break;
                }
            }
            float sum = mix?.TotalWeight() ?? 0f;
            if (sum <= 0f)
            {
                AddShare(drivers, weights.DefaultDriver, carShare);
                continue;
            }
            foreach (var chance in mix!.Chances)
            {
                AddShare(drivers, chance.Template, carShare * MathF.Max(chance.Percent, 0f) / sum);
            }
        }
        foreach (var (dummy, share) in drivers)
        {
            // The default driver also sits in every car no mix names (the quest's, the robots', those parked
            // with a driver by the spawn): pooled for the whole count.
            int size = dummy == weights.DefaultDriver ? most + 1 : SteadyPoolSize(most, share);
            pools.Prewarm(dummy, size);
            if (dummy.Prototype.GetComponent<DummyDriver>() is { } d)
            {
                if (d.DriverModel is { } model)
                {
                    pools.Prewarm(model, size);
                }
                driverHitTarget ??= d.DriverVehStatusPrefab;
            }
        }
    }
}
