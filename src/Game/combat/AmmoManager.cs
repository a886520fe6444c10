using Game.Core;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>
/// What the ammunition needs of an ammunition item of the catalogue: its ID (the key of the stored reserve),
/// the type it holds and the rounds of one stack. The catalogue's ammunition kind implements it.
/// </summary>
public interface IAmmoItem
{
    int ID { get; }

    AmmoTypes AmmoType { get; }

    int PerStackAmount { get; }
}

/// <summary>An ammunition item made from values, for guns whose catalogue entry is not at hand.</summary>
public sealed record AmmoItem(int ID, AmmoTypes AmmoType, int PerStackAmount) : IAmmoItem;

/// <summary>
/// One shared reserve of an ammunition type. It is stored as the money-side bought-item count of its item, so
/// the shop's purchases and the guns' reloads meet in one number.
/// </summary>
public class JointAmmoContainer : Behaviour
{
    public IAmmoItem? GameItemAmmo;
    public int ammoCount;

    // The stored value this reserve last read or wrote: a purchase raises the stored value, and only that rise is
    // taken in, so rounds picked up since the last reload are not lost to an older stored count.
    private int lastStoredCount;

    public virtual int GetAmmoCount() => ammoCount;

    public int AmmoCount
    {
        get => GetAmmoCount();
        set => ammoCount = value;
    }

    /// <summary>Stores the reserve under the item's ID.</summary>
    public void SaveAmmo()
    {
        if (GameItemAmmo is null)
        {
            return;
        }
        lastStoredCount = GetAmmoCount();
        Store()?.SetBIValue(GameItemAmmo.ID, lastStoredCount, false);
    }

    /// <summary>The reserve from the store: the first read takes the stored count, later reads add what the store gained since.</summary>
    public void UpdateAmmo() => UpdateAmmo(false);

    /// <summary>The reserve becomes the stored count as it is.</summary>
    public void ReadStoredAmmo() => UpdateAmmo(true);

    private void UpdateAmmo(bool first)
    {
        if (GameItemAmmo is null || Store() is not { } shop)
        {
            return;
        }
        int stored = shop.GetBIValue(GameItemAmmo.ID, false);
        ammoCount = first ? stored : Math.Max(ammoCount + stored - lastStoredCount, 0);
        lastStoredCount = stored;
        AmmoManager.RefreshTextIfCurrent(this);
    }

    private static ShopManager? Store() => ShopManager.Instance;
}

/// <summary>A reserve that, for the player, is his stamina: whatever was stored, it shows what he has left.</summary>
public sealed class EnergyAmmoContainer : JointAmmoContainer
{
    public bool IsPlayer;
    public CharacterStat? stamina;

    protected override void Awake() => TakePlayersStamina();

    public override int GetAmmoCount() => IsPlayer && TakePlayersStamina() is { } s ? (int)s.Current : ammoCount;

    // A container built in code is marked as the player's after it was created, so the stamina is also taken on first use.
    private CharacterStat? TakePlayersStamina()
    {
        if (IsPlayer && stamina is null)
        {
            stamina = Game.Vehicle.PlayerInteractionsManager.Instance?.Player?.stats.stamina;
        }
        return stamina;
    }
}

/// <summary>The scene's shared ammunition reserves, one container per type.</summary>
public sealed class AmmoManager : Behaviour, IEngineService
{
    private readonly List<JointAmmoContainer> ammoContainers = [];
    private bool inited;

    public static AmmoManager? Instance => GameServices.Find<AmmoManager>();

    public IReadOnlyList<JointAmmoContainer> Containers
    {
        get
        {
            Init();
            return ammoContainers;
        }
    }

    /// <summary>Once: the containers on the manager and its active children join and read their stored counts.</summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }
        inited = true;
        foreach (var c in GetComponentsInChildren<JointAmmoContainer>(false))
        {
            if (!ammoContainers.Contains(c))
            {
                ammoContainers.Add(c);
                c.ReadStoredAmmo();
            }
        }
    }

    /// <summary>One more stack in the container of the item's ID, or a new container for it.</summary>
    public void AddContainer(IAmmoItem item)
    {
        Init();
        foreach (var c in ammoContainers)
        {
            if (c.GameItemAmmo?.ID == item.ID)
            {
                c.AmmoCount += item.PerStackAmount;
                return;
            }
        }
        CreateContainer(item);
    }

    /// <summary>A container of one stack for the item's type, unless the type has one already.</summary>
    public void CreateContainer(IAmmoItem item)
    {
        Init();
        if (GetContainer(item.AmmoType) is not null)
        {
            return;
        }
        var o = new SceneObject(item.AmmoType.ToString());
        o.Transform.SetParent(Transform, false);
        var container = o.AddComponent<JointAmmoContainer>();
        container.GameItemAmmo = item;
        container.ammoCount = item.PerStackAmount;
        ammoContainers.Add(container);
    }

    public JointAmmoContainer? GetContainer(AmmoTypes type)
    {
        Init();
        foreach (var c in ammoContainers)
        {
            if (c.GameItemAmmo?.AmmoType == type)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>One stack more of <paramref name="type"/>; the ammunition text follows when the gun in hand uses it.</summary>
    public void AddAmmo(AmmoTypes type)
    {
        if (type == AmmoTypes.None)
        {
            return;
        }
        if (GetContainer(type) is { } container && container.GameItemAmmo is { } item)
        {
            container.AmmoCount += item.PerStackAmount;
        }
        if (CurrentPlayersGun() is { } gun && gun.AmmoType == type)
        {
            CurrentPlayersController()?.UpdateAmmoText(gun);
        }
    }

    /// <summary>The first container of the type takes in what the store gained (a purchase).</summary>
    public void UpdateAmmo(AmmoTypes type) => GetContainer(type)?.UpdateAmmo();

    internal static void RefreshTextIfCurrent(JointAmmoContainer container)
    {
        if (CurrentPlayersGun() is { } gun && gun.AmmoContainer == container)
        {
            CurrentPlayersController()?.UpdateAmmoText(gun);
        }
    }

    private static WeaponController? CurrentPlayersController() => Game.Character.CharacterController.PlayerManager.Instance?.DefaulPlayer?.WeaponController;

    private static RangedWeapon? CurrentPlayersGun() => CurrentPlayersController()?.CurrentWeapon as RangedWeapon;
}
