using System.Numerics;
using Game.Combat;
using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>What a bonus item grants.</summary>
public enum BonusTypes
{
    VIP = 0,
    Money = 1,
    WeaponSlot = 2,
    EXP = 3,
}

/// <summary>
/// The shop's comparison bars: the strongest and quickest weapon and the fastest vehicle the catalogue sells.
/// Kept per run; the maxima only grow as the catalogue is rebuilt.
/// </summary>
public sealed class ItemBarLimits
{
    public float maxDamage;
    public float minAttackDelay;
    public float maxSpeed;
    public float maxAcceleration;

    public static ItemBarLimits Current => GameServices.Current.Get<ItemBarLimits>();
}

/// <summary>A weapon the shop sells and the weapon slots hold.</summary>
public class GameItemWeapon : GameItem
{
    /// <summary>The bar never shows more damage than this.</summary>
    public const float DamageLimit = 300f;

    /// <summary>The weapon template's weapon (on its prototype).</summary>
    public Weapon? Weapon;

    /// <summary>The weapon's identity, kept with the item so it reads before the weapon templates exist.</summary>
    public WeaponNameList WeaponName = WeaponNameList.None;

    public static float maxDamage
    {
        get => ItemBarLimits.Current.maxDamage;
        set => ItemBarLimits.Current.maxDamage = value;
    }

    public static float minAttackDelay
    {
        get => ItemBarLimits.Current.minAttackDelay;
        set => ItemBarLimits.Current.minAttackDelay = value;
    }

    public override void Init()
    {
        if (Weapon is null)
        {
            return;
        }
        float damage = Weapon.Damage;
        float delay = Weapon.AttackDelay;
        if (damage > maxDamage)
        {
            maxDamage = damage;
        }
        if (maxDamage > DamageLimit)
        {
            maxDamage = DamageLimit;
        }
        if (minAttackDelay == 0f)
        {
            minAttackDelay = delay;
        }
        if (minAttackDelay != 0f && minAttackDelay > delay)
        {
            minAttackDelay = delay;
        }
    }

    public override bool SameParametrWithOther(object?[] parametrs) => Weapon is not null && ReferenceEquals(First(parametrs), Weapon);
}

/// <summary>A box of ammunition of one type.</summary>
public class GameItemAmmo : GameItem, Game.Combat.IAmmoItem
{
    public AmmoTypes AmmoType = AmmoTypes.None;

    // The weapons' reserves take their stock through these: the item's ID, kind and purchase stack.
    int Game.Combat.IAmmoItem.ID => ID;

    AmmoTypes Game.Combat.IAmmoItem.AmmoType => AmmoType;

    int Game.Combat.IAmmoItem.PerStackAmount => ShopVariables.PerStackAmount;

    public override bool SameParametrWithOther(object?[] parametrs) => First(parametrs) is AmmoTypes type && type == AmmoType;
}

/// <summary>A vehicle that becomes the garage's car; its speed bars come from its template.</summary>
public class GameItemVehicle : GameItem
{
    public Template? VehiclePrefab;
    public float Speed;
    public float Accelation;

    public static float maxSpeed
    {
        get => ItemBarLimits.Current.maxSpeed;
        set => ItemBarLimits.Current.maxSpeed = value;
    }

    public static float maxAcceleration
    {
        get => ItemBarLimits.Current.maxAcceleration;
        set => ItemBarLimits.Current.maxAcceleration = value;
    }

    public override void Init()
    {
        var vehicle = VehiclePrefab?.Prototype.GetComponent<DrivableVehicle>();
        if (vehicle is null)
        {
            return;
        }
        maxSpeed = Math.Max(maxSpeed, vehicle.MaxSpeed);
        maxAcceleration = Math.Max(maxAcceleration, vehicle.Acceleration);
        Speed = vehicle.MaxSpeed;
        Accelation = vehicle.Acceleration;
    }

    public override bool SameParametrWithOther(object?[] parametrs) => VehiclePrefab is not null && ReferenceEquals(First(parametrs), VehiclePrefab);
}

/// <summary>A VIP level, money, a weapon slot or experience.</summary>
public class GameItemBonus : GameItem
{
    public BonusTypes BonusType = BonusTypes.VIP;
    public int BonusValue = 1;

    /// <summary>Money only while it fits under the money maximum; a VIP level only above the one held.</summary>
    public override bool CanBeBought => BonusType switch
    {
        BonusTypes.Money => (long)PlayerInfoManager.Money + BonusValue <= PlayerInfoManager.Instance.GetMaxValue(PlayerInfoType.Money),
        BonusTypes.VIP => PlayerInfoManager.VipLevel < BonusValue,
        _ => true,
    };

    public override bool SameParametrWithOther(object?[] parametrs) => parametrs?.Length switch
    {
        2 => parametrs[0] is BonusTypes type && type == BonusType && parametrs[1] is int value && value == BonusValue,
        1 => parametrs[0] is BonusTypes only && only == BonusType,
        _ => false,
    };
}

/// <summary>Several items given together.</summary>
public class GameItemPack : GameItem
{
    public GameItem[] PackedItems = [];

    /// <summary>True for this very pack's item array; anything else (another array, not an array) is false.</summary>
    public override bool SameParametrWithOther(object?[] parametrs) => First(parametrs) is GameItem[] packed && ReferenceEquals(packed, PackedItems);
}

/// <summary>A property that pays <see cref="Income"/> every <see cref="Period"/>.</summary>
public class GameItemProperty : GameItem
{
    /// <summary>The payout period as a time-span text, "[d.]hh:mm[:ss]".</summary>
    public string Period = "1.00:00:00";
    public int Income;
}

/// <summary>Health kits: the bought count is the number of kits held.</summary>
public class GameItemHealth : GameItem
{
    public override bool SameParametrWithOther(object?[] parametrs) => true;
}

/// <summary>Body-armour refills: the bought count is the number of refills held.</summary>
public class GameItemBodyArmor : GameItem
{
    public override bool SameParametrWithOther(object?[] parametrs) => true;
}
