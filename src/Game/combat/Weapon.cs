using System.Numerics;
using Game.Character.CharacterController;
using Overcity.Engine.Audio;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Combat;

public enum AttackMethod
{
    None = -1,
    Attack = 0,
    AttackByDirection = 1,
    AttackEntity = 2,
}

/// <summary>The pending attack of a weapon holder, reused for every attack.</summary>
public sealed class AttackTargetParameters
{
    public AttackMethod AttackMethod = AttackMethod.None;
    public HitEntity? Victim;
    public Vector3 Direction;
}

/// <summary>The base of every weapon: its kind, reach, damage and cooldown, and the events of its attacks.</summary>
public abstract partial class Weapon : Behaviour
{
    public delegate void AttackEvent(Weapon weapon);

    public delegate void DamageEvent(Weapon weapon, HitEntity owner, HitEntity victim, Vector3 hitPos, Vector3 hitVector, float defenceReduction);

    public bool DebugLog;
    public WeaponArchetype Archetype;
    public AmmoTypes AmmoType = AmmoTypes.None;
    public WeaponNameList WeaponNameInList = WeaponNameList.None;

    /// <summary>The display name.</summary>
    public new string Name = string.Empty;

    /// <summary>Reach of rays and checks, in metres.</summary>
    public float AttackDistance;

    /// <summary>Damage of one hit before multipliers and defence.</summary>
    public float Damage;

    public DamageType WeaponDamageType = DamageType.Bullet;

    /// <summary>The part of the victim's defence that each hit ignores.</summary>
    public float DefenceIgnorence;

    /// <summary>Least seconds between two attacks.</summary>
    public float AttackDelay;

    public AudioClip? SoundAttack;
    public AudioClip? SoundHit;
    public SceneObject[] WeaponObjects = [];

    /// <summary>Game time of the last performed attack, in seconds.</summary>
    public float lastAttackTime;

    public AttackEvent? PerformAttackEvent;
    public DamageEvent? InflictDamageEvent;

    /// <summary>The entity credited with the weapon's hits.</summary>
    public HitEntity? WeaponOwner { get; set; }

    /// <summary>True while less than <see cref="AttackDelay"/> has passed since the last attack.</summary>
    public bool IsOnCooldown => Time.Elapsed - lastAttackTime < AttackDelay;

    /// <summary>
    /// Values left unset get working ones: a melee weapon reaches 1 m, a gun as far as the main camera sees;
    /// no damage deals 1, no delay waits 1 s.
    /// </summary>
    protected override void Awake()
    {
        if (AttackDistance <= 0f)
        {
            AttackDistance = Archetype == WeaponArchetype.Melee ? 1f : Camera.Main?.FarClipPlane ?? 1000f;
        }
        if (Damage <= 0f)
        {
            Damage = 1f;
        }
        if (AttackDelay <= 0f)
        {
            AttackDelay = 1f;
        }
    }

    /// <summary>The owner becomes the first hit entity on the weapon's object or above it.</summary>
    public virtual void Init() => WeaponOwner = GetComponentInParent<HitEntity>(true);

    public virtual void DeInit()
    {
    }

    public void SetWeaponOwner(HitEntity? owner) => WeaponOwner = owner;

    /// <summary>Plays <paramref name="clip"/> once on <paramref name="source"/> when both exist.</summary>
    public static void PlaySound(AudioSource? source, AudioClip? clip)
    {
        if (source is not null && clip is not null)
        {
            source.PlayOneShot(clip);
        }
    }

    public void PlayAttackSound(AudioSource? source) => PlaySound(source, SoundAttack);

    public abstract void Attack(HitEntity owner);

    public abstract void Attack(HitEntity owner, Vector3 direction);

    public abstract void Attack(HitEntity owner, HitEntity victim);
}

public enum RangedWeaponType
{
    None = -1,
    Pistol = 0,
    Revolver = 1,
    Shotgun = 2,
    SemiRiffle = 3,
    AssaultRifle = 4,
    Launcher = 5,
    Lasergun = 6,
    RocketLauncher = 7,
    Minigun = 8,
    FireEyes = 9,
}

/// <summary>The base of the guns: their kind and the ammunition they hold.</summary>
public abstract partial class RangedWeapon : Weapon
{
    public RangedWeaponType RangedWeaponType = RangedWeaponType.None;

    /// <summary>Rounds in the cartridge and in reserve.</summary>
    public abstract int AmmoCount { get; }
}
