using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.GlobalComponent;
using Game.Npc;
using Game.Quests;
using Game.Shop;
using Game.Vehicle;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// A world pickup: it spins, is taken by the hero's sensor or by the hero's own vehicle, and goes back to its
/// pool once its sector is no longer active around the player.
/// </summary>
public class PickUp : Behaviour
{
    public const float CheckPeriod = 2f;

    /// <summary>The part that spins.</summary>
    public SceneObject? RotateCenter;

    private SlowUpdateProc? slowUpdateProc;

    protected override void Awake() => slowUpdateProc = new SlowUpdateProc(CheckSector, CheckPeriod);

    // A degree a frame, as the pickups have always turned: faster at a higher frame rate.
    protected override void Update() => RotateCenter?.Transform.Rotate(0f, 1f, 0f);

    protected override void FixedUpdate() => slowUpdateProc?.ProceedOnFixedUpdate();

    private void CheckSector()
    {
        if (SectorManager.InstanceOrNull is { } sectors && !sectors.IsInActiveSector(Transform.Position))
        {
            ReturnPickup();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TakenBy(other))
        {
            TakePickUp();
        }
    }

    /// <summary>The hero's sensor, or a vehicle of the player's faction (the hero's own, not an NPC's).</summary>
    public static bool TakenBy(Collider other)
    {
        if (other.SceneObject.GetComponent<CharacterSensor>() is not null)
        {
            return true;
        }
        return other.SceneObject.GetComponentInParent<VehicleStatus>() is { Faction: Faction.Player };
    }

    /// <summary>The kind's effect comes first in each kind; this base step plays the sound and puts the pickup away.</summary>
    public virtual void TakePickUp()
    {
        PickUpManager.Instance.OnTakedPickup(this);
        ReturnPickup();
    }

    /// <summary>Back to the pool; an object the pool did not give out is destroyed.</summary>
    public void ReturnPickup()
    {
        if (PoolManager.InstanceOrNull is { } pools && pools.ReturnToPool(SceneObject))
        {
            return;
        }
        Engine.Destroy(SceneObject);
    }

    protected static void Feed(MessageType type, string detail) => GameServices.Find<InGameLogManager>()?.RegisterNewMessage(type, detail);
}

/// <summary>80 to 120 money, with the VIP bonus.</summary>
public sealed class MoneyPickup : PickUp
{
    public override void TakePickUp()
    {
        int amount = Engine.Random.Range(PickUpManager.MinMoney, PickUpManager.MaxMoney + 1);
        Feed(MessageType.Money, amount.ToString(CultureInfo.InvariantCulture));
        PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Money, amount, true);
        base.TakePickUp();
    }
}

/// <summary>One stack of ammunition of <see cref="BulletType"/>.</summary>
public sealed class BulletsPickup : PickUp
{
    public AmmoTypes BulletType = AmmoTypes.None;

    public override void TakePickUp()
    {
        AmmoManager.Instance?.AddAmmo(BulletType);
        Feed(MessageType.Bullets, BulletType.ToString());
        base.TakePickUp();
    }
}

/// <summary>One health kit into the stock; the size only chose the look.</summary>
public sealed class HealthPickup : PickUp
{
    public PickUpManager.HealthPackType HealthPackType;

    public override void TakePickUp()
    {
        Feed(MessageType.HealthPack, "HealthPack");
        PickUpManager.AddToStock(PickUpManager.Instance.HealthKitGameItem);
        base.TakePickUp();
    }
}

/// <summary>Stamina for the hero.</summary>
public sealed class EnergyPickup : PickUp
{
    public float enegryCountInPickUp = 35f;

    public override void TakePickUp()
    {
        Feed(MessageType.Enegry, enegryCountInPickUp.ToString(CultureInfo.InvariantCulture));
        PlayerManager.Instance?.Player?.stats.stamina.Change(enegryCountInPickUp);
        base.TakePickUp();
    }
}

/// <summary>One body-armour refill into the stock; the armour bar comes on, which uses it at once when it was off.</summary>
public sealed class BodyArmorPickUp : PickUp
{
    public override void TakePickUp()
    {
        Feed(MessageType.BodyArmor, "BodyArmor");
        PickUpManager.AddToStock(PickUpManager.Instance.BodyArmorGameItem);
        BodyArmorManager.Instance?.EnableSlider(true);
        base.TakePickUp();
    }
}

/// <summary>A weapon: given when new (ammunition when owned already) and put into a free slot, never taken off.</summary>
public sealed class WeaponPickup : PickUp
{
    public int GameItemWeaponId;
    public GameItemWeapon? WeaponItem;

    public override void TakePickUp()
    {
        WeaponItem = ItemsManager.Instance?.GetItem(GameItemWeaponId) as GameItemWeapon;
        if (WeaponItem is { } item)
        {
            var shop = ShopManager.Instance;
            if ((shop is not null && shop.BoughtAlredy(item)) || Carried(item))
            {
                if (item.Weapon is RangedWeapon gun)
                {
                    AmmoManager.Instance?.AddAmmo(gun.AmmoType);
                }
            }
            else
            {
                shop?.Give(item, false);
            }
            StuffManager.Instance?.EquipItem(item, true);
            Feed(MessageType.Item, item.DisplayName);
            PointSoundManager.Instance?.PlayCustomClipAtPoint(Transform.Position, PickUpManager.Instance.WeaponItemPickupSound);
        }
        else
        {
            Engine.Log.Warning("Weapon pickup names no weapon item: " + GameItemWeaponId.ToString(CultureInfo.InvariantCulture));
        }
        CollectionPickUpsManager.Instance?.OnCollected(SceneObject);
        base.TakePickUp();
    }

    // A gun the hero starts with sits in his slots without ever being bought; it is his all the same, so its
    // pickup gives ammunition like that of a bought one, not a second copy with nowhere to go.
    private static bool Carried(GameItemWeapon item)
    {
        if (item.WeaponName == WeaponNameList.None || PlayerManager.Instance?.DefaultWeaponController is not { } weapons)
        {
            return false;
        }
        foreach (var slot in weapons.WeaponSet.Slots)
        {
            if (slot.WeaponTemplate?.WeaponNameInList == item.WeaponName)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>An item a quest asks for; the hub hears it was picked up.</summary>
public sealed class QuestPickUp : PickUp, IInitable
{
    public const float QuestItemSpawnY = 1f;

    public QwestPickupType type;
    public BaseTask? RelatedTask;

    public override void TakePickUp()
    {
        Feed(MessageType.QuestItem, type.ToString());
        GameEventManager.Instance?.Event.PickedQwestItemEvent(Transform.Position, type, RelatedTask);
        base.TakePickUp();
    }

    public void Init()
    {
    }

    /// <summary>The task the item was dropped for is forgotten when it goes back to its pool.</summary>
    public void DeInit() => RelatedTask = null;

    /// <summary>Taken as the hero's walking into it would.</summary>
    public void Take() => TakePickUp();
}

/// <summary>
/// Places the pickups that the dead drop, as pooled copies of the authored templates, and keeps at most
/// <see cref="MaxPlacedPickups"/> of them in the world. A kind without a template is logged and not placed:
/// a drop never stops the death that made it.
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

    public AudioClip? MoneyPickupSound;
    public AudioClip? BulletsPickupSound;
    public AudioClip? HealthPackPickupSound;
    public AudioClip? QuestItemPickupSound;
    public AudioClip? WeaponItemPickupSound;
    public AudioClip? CollectionItemPickupSound;

    public GameItem? HealthKitGameItem;
    public GameItem? BodyArmorGameItem;

    private readonly List<Template> moneyPickupPrefabs = [];
    private readonly List<(Template Prefab, AmmoTypes Type)> bulletsPickupPrefabs = [];
    private readonly List<(Template Prefab, HealthPackType Type)> healthPackPrefabs = [];
    private readonly List<Template> energyPackPrefabs = [];
    private readonly List<Template> weaponPackPrefabs = [];

    // Sorted like the others though nothing is dropped from it: collectibles stand where they were placed.
    private readonly List<Template> CollectionPackPrefabs = [];
    private readonly List<Template> BodyArmorPackPrefabs = [];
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
        Place(moneyPickupPrefabs.Count > 0 ? moneyPickupPrefabs[0] : null, position, "Pickup Money not assigned!");
    }

    public void GenerateBulletsOnPoint(Vector3 position, AmmoTypes type)
    {
        SortPrefabs();
        Template? chosen = null;
        foreach (var (prefab, bulletType) in bulletsPickupPrefabs)
        {
            if (bulletType == type)
            {
                chosen = prefab;
                break;
            }
        }
        Place(chosen, position, chosen is null ? "Pickup bullets for weapon " + type + " not assigned!" : null);
    }

    public void GenerateEnergyOnPoint(Vector3 position)
    {
        SortPrefabs();
        Place(energyPackPrefabs.Count > 0 ? energyPackPrefabs[^1] : null, position, "Energy prefab not assigned!");
    }

    public void GenerateHealthPackOnPoint(Vector3 position, HealthPackType type)
    {
        SortPrefabs();
        var wanted = type == HealthPackType.Random ? (HealthPackType)Engine.Random.Range(0, 3) : type;
        Template? chosen = null;
        foreach (var (prefab, packType) in healthPackPrefabs)
        {
            if (packType == wanted)
            {
                chosen = prefab;
                break;
            }
        }
        Place(chosen, position, chosen is null ? "Pickup for Helathpack type of " + type + " not assigned!" : null);
    }

    public void GenerateBodyArmorOnPoint(Vector3 position)
    {
        SortPrefabs();
        Place(BodyArmorPackPrefabs.Count > 0 ? BodyArmorPackPrefabs[0] : null, position, "Pickup BodyArmor not assigned!");
    }

    // A missing template is the scene's fault, not the dying NPC's: logged, and the drop is skipped.
    private void Place(Template? prefab, Vector3 position, string? missing)
    {
        if (prefab is null)
        {
            Engine.Log.Error(missing ?? "Pickup not assigned!");
            return;
        }
        PlacePickupPrefab(prefab, position);
    }

    /// <summary>Places a pooled copy of <paramref name="prefab"/> at <paramref name="position"/> and registers it.</summary>
    public void PlacePickupPrefab(Template prefab, Vector3 position)
    {
        var pools = PoolManager.InstanceOrNull;
        var placed = pools is not null ? pools.GetFromPool(prefab, position, Quaternion.Identity) : Engine.Instantiate(prefab, position, Quaternion.Identity);
        placed.Transform.Rotation = Quaternion.Identity;
        var pickup = placed.GetComponent<PickUp>();
        if (pickup is not null)
        {
            RegisterPickup(pickup);
        }
    }

    /// <summary>
    /// Counts a placed pickup in, culling the oldest at the limit. A pooled object comes back for new drops, and
    /// one that went back when its sector switched off is still listed: it is listed once, as the newest, so the
    /// limit never culls a pickup just placed.
    /// </summary>
    public void RegisterPickup(PickUp pickup)
    {
        dropedPickup.Remove(pickup);
        ControllPickupsCount();
        dropedPickup.Add(pickup);
        takedPickup.Remove(pickup);
    }

    public bool PickupWasTaked(PickUp pickup) => takedPickup.Contains(pickup);

    /// <summary>A pickup was taken: its sound, and it counts as taken.</summary>
    public void OnTakedPickup(PickUp pickup)
    {
        PickupSound(pickup);
        takedPickup.Add(pickup);
        dropedPickup.Remove(pickup);
    }

    /// <summary>The kind's pickup sound at the pickup; energy, armour and weapons play none here.</summary>
    public void PickupSound(PickUp pickup)
    {
        var clip = pickup switch
        {
            MoneyPickup => MoneyPickupSound,
            BulletsPickup => BulletsPickupSound,
            HealthPickup => HealthPackPickupSound,
            QuestPickUp => QuestItemPickupSound,
            _ => null,
        };
        if (clip is not null)
        {
            PointSoundManager.Instance?.PlayCustomClipAtPoint(pickup.Transform.Position, clip);
        }
    }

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
            oldest.ReturnPickup();
        }
    }

    /// <summary>One more unit of a stock item (a health kit, an armour refill), announced to its HUD button.</summary>
    public static void AddToStock(GameItem? item)
    {
        if (item is null || ShopManager.Instance is not { } shop)
        {
            return;
        }
        bool inGems = item.ShopVariables.gemPrice;
        int count = shop.GetBIValue(item.ID, inGems) + 1;
        shop.SetBIValue(item.ID, count, inGems);
        PlayerEquipmentItemDisplay.CallEvent(item, count);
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
                case EnergyPickup:
                    energyPackPrefabs.Add(prefab);
                    break;
                case WeaponPickup:
                    weaponPackPrefabs.Add(prefab);
                    break;
                case Game.Quests.CollectionPickup:
                    CollectionPackPrefabs.Add(prefab);
                    break;
                case BodyArmorPickUp:
                    BodyArmorPackPrefabs.Add(prefab);
                    break;
            }
        }
    }
}
