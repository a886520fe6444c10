using Game.Character.CharacterController;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>The base of every weapon: its kind, its ammunition and its cooldown.</summary>
public abstract partial class Weapon : Behaviour
{
    public bool DebugLog;
    public WeaponArchetype Archetype;
    public AmmoTypes AmmoType = AmmoTypes.None;
    public WeaponNameList WeaponNameInList = WeaponNameList.None;
    /// <summary>The display name.</summary>
    public new string Name = string.Empty;
    public float AttackDistance;
    public float Damage;
    public DamageType WeaponDamageType = DamageType.Bullet;
    public float DefenceIgnorence;

    /// <summary>Least seconds between two attacks.</summary>
    public float AttackDelay;

    /// <summary>Game time of the last performed attack, in seconds.</summary>
    public float lastAttackTime;

    public HitEntity? WeaponOwner { get; set; }

    /// <summary>True while less than <see cref="AttackDelay"/> has passed since the last attack.</summary>
    public bool IsOnCooldown => Time.Elapsed - lastAttackTime < AttackDelay;

    public abstract void Attack(HitEntity owner);

    public abstract void Attack(HitEntity owner, System.Numerics.Vector3 direction);

    public abstract void Attack(HitEntity owner, HitEntity victim);
}
