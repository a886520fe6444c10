using Game.Core;
using Game.GlobalComponent;
using Game.Quests;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Npc;

/// <summary>The club's door in the city: walking into it takes the player inside.</summary>
public sealed class StripClubExterior : Behaviour, ILocationExterior
{
    public TriggerPoint? triggerPoint;
    public Transform? exitPoint;
    public LocationInfo? locationInfo;

    public Transform GetExitPoint() => exitPoint ?? Transform;

    protected override void Start() => triggerPoint?.m_OnCharacterEnter.AddListener(OnDoor);

    protected override void OnDestroy() => triggerPoint?.m_OnCharacterEnter.RemoveListener(OnDoor);

    private void OnDoor()
    {
        if (locationInfo is not null)
        {
            LocationsManager.Instance?.PlayerTryEnterLocation(this, locationInfo);
        }
    }
}

/// <summary>
/// The club's interior: it registers itself as the current interior, gives the player's entry point, fills its
/// visitor spots with people from the pools, one every half second, and gives them back when its scene goes.
/// </summary>
public sealed class StripClub : Behaviour, ILocationInterior
{
    public const float SlowUpdatePeriod = 0.5f;

    /// <summary>Kept for the authoring tools; not read.</summary>
    public int CollisionDetectionLayes;

    /// <summary>Not read: the visitors walk the map of the location's information.</summary>
    public MapOfInterestPoints? mapOfInterestPoints;

    public List<Template> visitorTemplates = [];
    public List<Transform> spawnPoints = [];
    public int MaxStaticVisitors = 10;

    /// <summary>Not read.</summary>
    public int MaxDynamicVisitors;

    public Transform? enterPoint;
    public TriggerPoint? triggerPoint;

    /// <summary>Not read by the club.</summary>
    public LocationInfo? locationInfo;

    public readonly List<BaseNPC> spawnedNpcs = [];

    /// <summary>Not filled.</summary>
    public readonly List<BaseNPC> spawnedNpcsStatic = [];

    private int currentStaticVisitors;
    private readonly int currentDynamicVisitors = 0;
    private SlowUpdateProc slowUpdateProc = null!;

    public int CurrentStaticVisitors => currentStaticVisitors;

    public int CurrentDynamicVisitors => currentDynamicVisitors;

    public Transform GetEnterPoint() => enterPoint ?? Transform;

    protected override void Awake() => slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);

    protected override void OnEnable()
    {
        LocationsManager.Instance?.LocationWasLoad(this);
        triggerPoint?.m_OnCharacterEnter.AddListener(OnPlayerExit);
    }

    protected override void OnDisable() => triggerPoint?.m_OnCharacterEnter.RemoveListener(OnPlayerExit);

    protected override void FixedUpdate() => slowUpdateProc.ProceedOnFixedUpdate();

    private void SlowUpdate()
    {
        if (currentStaticVisitors < MaxStaticVisitors && currentStaticVisitors < spawnPoints.Count)
        {
            SpawnStaticVisitor(spawnPoints[currentStaticVisitors]);
            currentStaticVisitors++;
        }
    }

    /// <summary>A uniformly drawn visitor template, or null when the club has none.</summary>
    public Template? GetRandomVisitorTemplate() =>
        visitorTemplates.Count == 0 ? null : visitorTemplates[Random.Range(0, visitorTemplates.Count)];

    /// <summary>The position of a uniformly drawn visitor spot (the club's own without spots).</summary>
    public System.Numerics.Vector3 GetRandomStartPoint() =>
        spawnPoints.Count == 0 ? Transform.Position : spawnPoints[Random.Range(0, spawnPoints.Count)].Position;

    /// <summary>Takes a visitor from the pools and stands it at <paramref name="spot"/>, turned as the spot is.</summary>
    public void SpawnStaticVisitor(Transform spot)
    {
        var template = GetRandomVisitorTemplate();
        if (template is null)
        {
            return;
        }
        var o = PoolManager.Instance.GetFromPool(template, spot.Position, spot.Rotation);
        if (o.GetComponent<BaseNPC>() is not { } npc)
        {
            return;
        }
        spawnedNpcs.Add(npc);
        npc.WaterSensor?.Reset();
        npc.TurnTo(spot.Rotation);
    }

    public void OnPlayerExit() => LocationsManager.Instance?.PlayerTryExitLocation();

    protected override void OnDestroy()
    {
        var pools = PoolManager.InstanceOrNull;
        foreach (var npc in spawnedNpcs)
        {
            // A visitor that already left (killed and gone back) is no longer the club's to return.
            if (npc && pools is not null && pools.PrefabOf(npc.SceneObject) is not null)
            {
                pools.ReturnToPool(npc.SceneObject);
            }
        }
        spawnedNpcs.Clear();
    }
}
