using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Traffic;
using Overcity.Engine.Input;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>
/// Keeps a few pedestrians walking the sidewalk lanes around its spawn points, and places more on a key. Each
/// point holds its count: once in a while, while the point lies in an active sector, a pedestrian that left (to
/// its pool, killed or walked off) is replaced by a fresh one from the pool, set on a random lane of the
/// pedestrian road map near the point.
/// </summary>
public sealed class PedestrianSpawner : Behaviour
{
    /// <summary>Seconds between two refills.</summary>
    public const float RefillPeriod = 5f;

    /// <summary>How many the key places around the camera.</summary>
    public const int KeyCount = 5;

    /// <summary>The pedestrian templates; each spawn draws one, the more often the more times it is listed.</summary>
    public Template[] Templates = [];

    public Vector3[] SpawnPoints = [];

    /// <summary>Metres around a point its pedestrians are placed within.</summary>
    public float SpawnRadius = 25f;

    /// <summary>Pedestrians each point keeps walking.</summary>
    public int PerPoint = 3;

    /// <summary>Pools made ahead when the city starts (template, count), so that spawning in play allocates nothing.</summary>
    public (Template Template, int Count)[] Prewarm = [];

    /// <summary>Places <see cref="KeyCount"/> pedestrians around the camera.</summary>
    public Key SpawnKey = Key.Digit7;

    /// <summary>Gives the people around the hero a light blow from him, so they turn to fight or flee.</summary>
    public Key ProvokeKey = Key.Insert;

    /// <summary>How far from the hero the provoking key reaches, in metres.</summary>
    public const float ProvokeRadius = 40f;

    private List<BaseNPC>[] perPoint = [];
    private SlowUpdateProc slowUpdateProc = null!;
    private PoolEventProcessor.PoolEvent onReturned = null!;

    /// <summary>Every pedestrian this spawner placed that is still out of its pool.</summary>
    public readonly List<BaseNPC> Spawned = [];

    protected override void Awake()
    {
        slowUpdateProc = new SlowUpdateProc(Refill, RefillPeriod);
        onReturned = OnReturned;
    }

    protected override void Start()
    {
        var pools = PoolManager.Instance;
        foreach (var (template, count) in Prewarm)
        {
            pools.InitPoolingPrefab(template, count);
        }
        perPoint = new List<BaseNPC>[SpawnPoints.Length];
        for (int i = 0; i < perPoint.Length; i++)
        {
            perPoint[i] = new List<BaseNPC>(PerPoint);
        }
    }

    protected override void FixedUpdate() => slowUpdateProc.ProceedOnFixedUpdate();

    protected override void Update()
    {
        if (Input.GetKeyDown(SpawnKey))
        {
            var around = Camera.Main?.Transform.Position ?? Transform.Position;
            for (int i = 0; i < KeyCount; i++)
            {
                Spawn(around, 30f, null);
            }
            Engine.Log.Info($"Pedestrians placed around the camera: {Spawned.Count} walking");
        }
        if (Input.GetKeyDown(ProvokeKey))
        {
            Provoke();
        }
    }

    /// <summary>The hero strikes everyone within <paramref name="radius"/> metres lightly; returns how many were struck.</summary>
    public int Provoke(float radius = ProvokeRadius)
    {
        var hero = PlayerManager.Instance?.Player;
        if (hero is null)
        {
            return 0;
        }
        int struck = 0;
        foreach (var status in Engine.FindObjectsOfType<HumanoidStatusNPC>())
        {
            if (!status.IsDead && status.IsActiveAndEnabled && Vector3.Distance(status.Transform.Position, hero.Transform.Position) <= radius)
            {
                status.OnHit(DamageType.MeleeHit, hero, 1f, status.Transform.Position, Vector3.Normalize(status.Transform.Position - hero.Transform.Position + Vector3.UnitY * 0.01f), 0f);
                struck++;
            }
        }
        Engine.Log.Info($"The hero provoked {struck} people around him");
        return struck;
    }

    private void Refill()
    {
        if (TrafficManager.InstanceOrNull is { TrafficSpawnEnabled: false })
        {
            return;
        }
        var sectors = SectorManager.InstanceOrNull;
        for (int p = 0; p < SpawnPoints.Length && p < perPoint.Length; p++)
        {
            if (sectors is not null && !sectors.IsInActiveSector(SpawnPoints[p]))
            {
                continue;
            }
            while (perPoint[p].Count < PerPoint && Spawn(SpawnPoints[p], SpawnRadius, perPoint[p]) is not null)
            {
            }
        }
    }

    /// <summary>
    /// Takes a pedestrian from the pool and sets it walking on a lane near <paramref name="around"/> (within
    /// <paramref name="radius"/>); null when there is no road map or no lane near.
    /// </summary>
    public BaseNPC? Spawn(Vector3 around, float radius, List<BaseNPC>? holder)
    {
        var traffic = TrafficManager.InstanceOrNull;
        var map = traffic?.m_RoadMapPedestrian;
        if (traffic is null || map is null || Templates.Length == 0)
        {
            return null;
        }
        var random = Engine.Random;
        var spot = around + new Vector3(random.Range(-radius, radius), 0f, random.Range(-radius, radius));
        var from = traffic.FindClosestPedestrianPointFullSearch(spot);
        if (from is null || from.links.Length == 0)
        {
            return null;
        }
        var to = TrafficManager.BestDestinationPoint(map, from);
        int line = random.Range(0, from.LineCount) + 1;
        traffic.CalcTargetSidewalkPoint(map, from, to, line, out var start, out var end);
        // On the lane where it passes nearest to the drawn spot, so that the pedestrian starts near the point.
        var lane = end - start;
        float along = lane.LengthSquared() > 0f ? Vector3.Dot(spot - start, lane) / lane.LengthSquared() : 0f;
        var position = Vector3.Lerp(start, end, Math.Clamp(along, 0.05f, 0.95f));
        var flat = new Vector3(end.X - start.X, 0f, end.Z - start.Z);
        float yaw = flat.LengthSquared() > 0f ? MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg : 0f;
        var pools = PoolManager.Instance;
        var template = VacantTemplate(pools, random.Range(0, Templates.Length));
        var o = pools.GetFromPool(template, position, Quat.Euler(0f, yaw, 0f));
        var npc = o.GetComponent<BaseNPC>();
        if (npc is null)
        {
            pools.ReturnToPool(o);
            return null;
        }
        npc.QuietControllerType = BaseNPC.NPCControllerType.Pedestrian;
        npc.ChangeController(BaseNPC.NPCControllerType.Pedestrian, out var controller);
        if (controller is PedestrianHumanoidController pedestrian)
        {
            pedestrian.InitPedestrianPath(map, from, to, line);
        }
        Spawned.Add(npc);
        holder?.Add(npc);
        pools.AddBeforeReturnEvent(o, onReturned);
        return npc;
    }

    /// <summary>
    /// The drawn template, or the next listed after it whose pool keeps one to spare: taking a pool's last
    /// instance makes it grow, and the city's people come and go for as long as it is played.
    /// </summary>
    private Template VacantTemplate(PoolManager pools, int drawn)
    {
        for (int i = 0; i < Templates.Length; i++)
        {
            var t = Templates[(drawn + i) % Templates.Length];
            if (pools.VacantCount(t) > 1)
            {
                return t;
            }
        }
        return Templates[drawn];
    }

    private void OnReturned(SceneObject pooled)
    {
        var npc = pooled.GetComponent<BaseNPC>();
        if (npc is null)
        {
            return;
        }
        Spawned.Remove(npc);
        foreach (var list in perPoint)
        {
            list.Remove(npc);
        }
    }
}
