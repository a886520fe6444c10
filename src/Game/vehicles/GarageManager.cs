using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>
/// The garage and the player's main vehicle: the choice among the bought vehicle items is kept in the profile,
/// placed in the garage when the city starts, and swapped there as soon as the garage is free.
/// </summary>
public partial class GarageManager : Behaviour, IEngineService
{
    public const string VehicleKey = "MainVehicle";

    /// <summary>The respawn point that owns the main vehicle.</summary>
    public ControlableObjectRespawner? MainRespawner;

    public GarageSensor? GarageSensor;

    /// <summary>The scene's garage, found on first use and cached; null when the scene has none.</summary>
    public static GarageManager? Instance => GameServices.Find<GarageManager>();

    protected override void Start() => ResetVehicle(false);

    /// <summary>Deletes the stored main vehicle (no save of its own).</summary>
    public static void ClearGarageInfo() => BaseProfile.ClearValue(VehicleKey);

    /// <summary>The item id of the stored main vehicle; 0 for none.</summary>
    public static int StoredVehicleId => BaseProfile.ResolveValue(VehicleKey, 0);

    public void ResetVehicle() => ResetVehicle(true);

    /// <summary>Puts the stored vehicle on the respawn point (when asked, only while the garage is free).</summary>
    public void ResetVehicle(bool checkSpawnAvaible)
    {
        if (checkSpawnAvaible && (GarageSensor is null || !GarageSensor.CheckSpawnAvaible()))
        {
            return;
        }
        if (MainRespawner is null)
        {
            return;
        }
        if (ItemsManager.Instance?.GetItem(StoredVehicleId) is GameItemVehicle { VehiclePrefab: { } prefab })
        {
            MainRespawner.SetNewObject(prefab, RespawnedObjectType.None, true);
        }
    }

    /// <summary>Chooses <paramref name="vehicle"/> as the main vehicle: stored, and swapped in when the garage is free.</summary>
    public void SetVehicle(GameItemVehicle vehicle)
    {
        if (vehicle.VehiclePrefab is null || (MainRespawner is not null && vehicle.VehiclePrefab == MainRespawner.ObjectPrefab))
        {
            return;
        }
        BaseProfile.StoreValue(vehicle.ID, VehicleKey);
        GarageSensor?.SpawnNewVehicle(vehicle.VehiclePrefab);
    }
}

/// <summary>
/// The garage's trigger volume: which vehicles stand in it and whether anything else does, so that a swap of the
/// main vehicle happens only in an empty garage, never under the player.
/// </summary>
public class GarageSensor : Behaviour
{
    public const float SlowUpdatePeriod = 1f;

    public ControlableObjectRespawner? GarageRespawner;
    private readonly List<VehicleSource> enteredVehicles = [];
    private readonly List<VehicleSource> toRemove = [];
    private SlowUpdateProc? slowUpdateProc;
    private bool garageOccupied;
    private bool spawnRequest;
    private Template? newVehicle;

    /// <summary>Whether a swap waits for the garage to become free.</summary>
    public bool SpawnRequest => spawnRequest;

    public IReadOnlyList<VehicleSource> EnteredVehicles => enteredVehicles;

    protected override void Awake() => slowUpdateProc = new SlowUpdateProc(SlowUpdate, SlowUpdatePeriod);

    protected override void OnEnable()
    {
        if (newVehicle is not null)
        {
            SpawnNewVehicle(newVehicle);
        }
    }

    protected override void OnDisable() => spawnRequest = false;

    protected override void FixedUpdate() => slowUpdateProc?.ProceedOnFixedUpdate();

    /// <summary>Puts <paramref name="vehicle"/> in the garage now when it is free, else at the next chance.</summary>
    public void SpawnNewVehicle(Template vehicle)
    {
        newVehicle = vehicle;
        if (GarageRespawner is null)
        {
            return;
        }
        if (CheckSpawnAvaible())
        {
            GarageRespawner.SetNewObject(vehicle, RespawnedObjectType.None, !spawnRequest);
            newVehicle = null;
            spawnRequest = false;
            return;
        }
        GarageRespawner.ObjectPrefab = newVehicle;
        if (SceneObject.ActiveInHierarchy && Enabled)
        {
            spawnRequest = true;
        }
    }

    /// <summary>
    /// Whether the garage may take a new vehicle: the old one is back in it and empty, nobody stands in it, and
    /// every other vehicle left there (that does not hold the player) has been cleared away.
    /// </summary>
    public bool CheckSpawnAvaible()
    {
        var player = PlayerInteractionsManager.Instance?.Player;
        if (GarageRespawner?.GetControlledObject() is { } current)
        {
            if (player is not null && player.Transform.IsChildOf(current.Transform))
            {
                return false;
            }
            var source = current.GetComponentInChildren<VehicleSource>(true);
            if (source is null || !enteredVehicles.Contains(source))
            {
                return false;
            }
        }
        if (garageOccupied)
        {
            return false;
        }
        toRemove.Clear();
        foreach (var source in enteredVehicles)
        {
            var root = source ? source.RootVehicle : null;
            if (root is null)
            {
                toRemove.Add(source);
                continue;
            }
            if (player is not null && player.Transform.IsChildOf(root.Transform))
            {
                continue;
            }
            var pools = PoolManager.InstanceOrNull;
            if (pools is not null && pools.ReturnToPool(root.SceneObject))
            {
                toRemove.Add(source);
            }
        }
        foreach (var gone in toRemove)
        {
            enteredVehicles.Remove(gone);
        }
        toRemove.Clear();
        return enteredVehicles.Count == 0;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<VehicleSource>() is { } source && !enteredVehicles.Contains(source))
        {
            enteredVehicles.Add(source);
            // The main vehicle waiting in its garage is part of the place, not traffic to clear away.
            if (source.RootVehicle is { } vehicle && vehicle.SceneObject == GarageRespawner?.GetControlledObject())
            {
                vehicle.PlacedInCity = true;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<VehicleSource>() is { } source)
        {
            enteredVehicles.Remove(source);
            if (source.RootVehicle is { } vehicle && vehicle.SceneObject == GarageRespawner?.GetControlledObject())
            {
                vehicle.PlacedInCity = false;
            }
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        // A vehicle's own parts (its sensors, its driver's hit target, whoever sits in it) are the vehicle, not
        // someone standing in the way; sensors of any kind take no room.
        if (other.IsTrigger || other.GetComponent<VehicleSource>() is not null || other.GetComponentInParent<DrivableVehicle>() is not null)
        {
            return;
        }
        garageOccupied = true;
    }

    private void SlowUpdate()
    {
        if (spawnRequest && newVehicle is not null)
        {
            SpawnNewVehicle(newVehicle);
        }
        garageOccupied = false;
    }
}
