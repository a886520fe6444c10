using System.Numerics;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>A world pickup.</summary>
public class PickUp : Behaviour
{
    public SceneObject? RotateCenter;
}

public sealed class MoneyPickup : PickUp
{
}

public sealed class BulletsPickup : PickUp
{
    public AmmoTypes BulletType = AmmoTypes.None;
}

public sealed class HealthPickup : PickUp
{
    public PickUpManager.HealthPackType HealthPackType;
}

/// <summary>
/// Places the pickups that the dead drop, as pooled copies of the authored templates, and keeps at most
/// <see cref="MaxPlacedPickups"/> of them in the world.
/// </summary>
public partial class PickUpManager : Behaviour, IEngineService
{
    public enum HealthPackType
    {
        Random = -1,
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    public const int MaxPlacedPickups = 20;
    public const int MinMoney = 80;
    public const int MaxMoney = 120;

    /// <summary>Every pickup template the manager may place.</summary>
    public Template[] Pickups = [];

    public GameItem? HealthKitGameItem;
    public GameItem? BodyArmorGameItem;

    private readonly List<Template> moneyPickupPrefabs = [];
    private readonly List<(Template Prefab, AmmoTypes Type)> bulletsPickupPrefabs = [];
    private readonly List<(Template Prefab, HealthPackType Type)> healthPackPrefabs = [];
    private readonly List<PickUp> dropedPickup = [];
    private readonly HashSet<PickUp> takedPickup = [];
    private bool sorted;

    /// <summary>The scene's manager; when none was created, a bare one is made and kept.</summary>
    public static PickUpManager Instance =>
        GameServices.FindOrCreate(static () => new SceneObject("PickUpManager").AddComponent<PickUpManager>());

    /// <summary>The placed pickups still in the world, oldest first.</summary>
    public IReadOnlyList<PickUp> DropedPickup => dropedPickup;

    public void GenerateMoneyOnPoint(Vector3 position)
    {
        SortPrefabs();
        if (moneyPickupPrefabs.Count == 0)
        {
            throw new InvalidOperationException("Pickup Money not assigned!");
        }
        PlacePickupPrefab(moneyPickupPrefabs[0], position);
    }

    public void GenerateBulletsOnPoint(Vector3 position, AmmoTypes type)
    {
        SortPrefabs();
        foreach (var (prefab, bulletType) in bulletsPickupPrefabs)
        {
            if (bulletType == type)
            {
                PlacePickupPrefab(prefab, position);
                return;
            }
        }
        throw new InvalidOperationException("Pickup bullets for weapon " + type + " not assigned!");
    }

    public void GenerateHealthPackOnPoint(Vector3 position, HealthPackType type)
    {
        SortPrefabs();
        var wanted = type == HealthPackType.Random ? (HealthPackType)Engine.Random.Range(0, 3) : type;
        foreach (var (prefab, packType) in healthPackPrefabs)
        {
            if (packType == wanted)
            {
                PlacePickupPrefab(prefab, position);
                return;
            }
        }
        throw new InvalidOperationException("Pickup for Helathpack type of " + type + " not assigned!");
    }

    /// <summary>Places a pooled copy of <paramref name="prefab"/> at <paramref name="position"/> and registers it.</summary>
    public void PlacePickupPrefab(Template prefab, Vector3 position)
    {
        var pools = PoolManager.InstanceOrNull;
        var placed = pools is not null ? pools.GetFromPool(prefab, position, Quaternion.Identity) : Engine.Instantiate(prefab, position, Quaternion.Identity);
        var pickup = placed.GetComponent<PickUp>();
        if (pickup is not null)
        {
            RegisterPickup(pickup);
        }
    }

    public void RegisterPickup(PickUp pickup)
    {
        ControllPickupsCount();
        dropedPickup.Add(pickup);
        takedPickup.Remove(pickup);
    }

    public bool PickupWasTaked(PickUp pickup) => takedPickup.Contains(pickup);

    /// <summary>At the limit, the oldest placed pickup leaves the world and counts as taken.</summary>
    public void ControllPickupsCount()
    {
        if (dropedPickup.Count < MaxPlacedPickups)
        {
            return;
        }
        var oldest = dropedPickup[0];
        dropedPickup.RemoveAt(0);
        takedPickup.Add(oldest);
        if (oldest)
        {
            if (PoolManager.InstanceOrNull is { } pools && pools.ReturnToPool(oldest.SceneObject))
            {
                return;
            }
            Engine.Destroy(oldest.SceneObject);
        }
    }

    // The templates are sorted by kind on first use, so a manager filled after its creation still knows them.
    private void SortPrefabs()
    {
        if (sorted)
        {
            return;
        }
        sorted = true;
        foreach (var prefab in Pickups)
        {
            switch (prefab.Prototype.GetComponent<PickUp>())
            {
                case MoneyPickup:
                    moneyPickupPrefabs.Add(prefab);
                    break;
                case BulletsPickup bullets:
                    bulletsPickupPrefabs.Add((prefab, bullets.BulletType));
                    break;
                case HealthPickup health:
                    healthPackPrefabs.Add((prefab, health.HealthPackType));
                    break;
            }
        }
    }
}
