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

    /// <summary>Decides the weapon's slot.</summary>
    public WeaponTypes Type = WeaponTypes.None;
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

    /// <summary>The icon of the HUD and the slot buttons.</summary>
    public Sprite? image;

    /// <summary>Aiming offset read by the character's animation.</summary>
    public Vector2 AimOffset;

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

    /// <summary>The hit sound, once, at <paramref name="hitPosition"/>; a weapon without one asks for no sound player.</summary>
    public void PlayHitSound(Vector3 hitPosition)
    {
        if (SoundHit is not null)
        {
            Game.Core.PointSoundManager.Instance?.PlayCustomClipAtPoint(hitPosition, SoundHit);
        }
    }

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

public enum RangedAttackState
{
    None = -1,
    Idle = 0,
    Shoot = 1,
    Recharge = 2,
    ShootInFriendly = 3,
}

/// <summary>The melee animation to play; the gaps between the groups belong to the numbering.</summary>
public enum MeleeAttackState
{
    None = -2,
    Idle = -1,
    PunchLeft1 = 0,
    PunchLeft2 = 1,
    PunchLeft3 = 2,
    PunchRight1 = 3,
    PunchRight2 = 4,
    PunchRight3 = 5,
    PunchRight4 = 6,
    StabRight1 = 20,
    StabRight2 = 21,
    StabRight3 = 22,
    DoubleArmHit1 = 30,
    DoubleArmHit2 = 31,
    DoubleArmHit3 = 32,
    BattleAxeHit1 = 40,
    BattleAxeHit2 = 41,
    LowKickLeft1 = 100,
    LowKickRight1 = 101,
    HighKickLeft1 = 102,
    HighKickRight1 = 103,
    HighKickRight2 = 104,
    HighKick360Right1 = 105,
    GroundSmash = 125,
}

/// <summary>Fists, bats, blades and axes: an attack is one of the weapon's animations, chosen at random.</summary>
public partial class MeleeWeapon : Weapon
{
    public enum MeleeWeaponType
    {
        Hand = 0,
        Knife = 1,
        DoubleHand = 2,
        BattleAxe = 3,
    }

    public sealed class MeleeAnim
    {
        public MeleeAttackState AnimationState;

        /// <summary>The hit-box switched on for this attack's window.</summary>
        public MeleeDamageTrigger? DamageTrigger;

        /// <summary>Seconds at attack speed 1.</summary>
        public float AnimationLength;
    }

    /// <summary>Metres around the weapon that a swing alarms.</summary>
    public const float AlarmRange = 5f;

    public MeleeWeaponType MeleeType = MeleeWeaponType.Hand;
    public MeleeAnim[] MeleeAnimations = [];
    private int animationRandom;

    /// <summary>Index of the last chosen animation.</summary>
    public int AnimationRandom => animationRandom;

    /// <summary>Idle while cooling down, None without animations, else a randomly chosen attack.</summary>
    public MeleeAttackState GetMeleeAttackState()
    {
        if (IsOnCooldown)
        {
            return MeleeAttackState.Idle;
        }
        if (MeleeAnimations.Length == 0)
        {
            return MeleeAttackState.None;
        }
        animationRandom = Engine.Random.Range(0, MeleeAnimations.Length);
        return MeleeAnimations[animationRandom].AnimationState;
    }

    public void SetDamage(float newDamage) => Damage = newDamage;

    // Damage comes from the hit-boxes during the swing, never from the attack call.
    public override void Attack(HitEntity owner)
    {
    }

    public override void Attack(HitEntity owner, Vector3 direction)
    {
    }

    public override void Attack(HitEntity owner, HitEntity victim)
    {
    }
}
