using System.Numerics;
using Game.Combat;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.Shop;
using Game.Vehicle;
using Overcity.Engine;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// The base of everything that can be damaged or killed. All damage enters through <see cref="OnHit"/>:
/// defence scales it, the player's body armour and health kits may take it, health falls and, at 0, the entity
/// dies exactly once until it is initialised or resurrected again.
/// </summary>
public class HitEntity : Behaviour, IStateHashed
{
    public delegate void HealthChagedEvent(HitEntity? owner);

    public delegate void AliveStateChagedEvent();

    public delegate void ApplyDamage(float damage, HitEntity? owner);

    /// <summary>Room reserved for defence entries at creation.</summary>
    private const int DefenceCapacity = 10;

    public Faction Faction;
    public Collider? MainCollider;
    public HitEffectType HitEffect = HitEffectType.Blood;
    public bool Immortal;
    public Vector3 LastHitVector;
    public float LastDamage;
    public HitEntity? LastHitOwner;
    public DamageType LastDamageType = DamageType.Instant;
    public bool IsInWater;
    public CharacterStat Health = new() { Max = 100f, Name = "Health", RegenPerSecond = 0f };
    public bool Dead;
    public WeaponNameList KilledByAbillity = WeaponNameList.None;
    public Defence Defence = new();
    public float ExperienceForAKill = 100f;
    public Vector3 NpcShootVectorOffset;
    public AliveStateChagedEvent? ResurrectedEvent;
    public bool IsDebug;

    public event ApplyDamage? DamageEvent;

    // Kept as lists: the controllers of a pooled person subscribe and leave at every change of controller.
    private readonly EventListeners<HealthChagedEvent> hitListeners = new();
    private readonly EventListeners<AliveStateChagedEvent> diedListeners = new();

    /// <summary>Raised on every hit that is not ignored, with whoever dealt it.</summary>
    public event HealthChagedEvent? OnHitEvent
    {
        add => hitListeners.Add(value);
        remove => hitListeners.Remove(value);
    }

    /// <summary>Raised once at each death.</summary>
    public event AliveStateChagedEvent? DiedEvent
    {
        add => diedListeners.Add(value);
        remove => diedListeners.Remove(value);
    }

    /// <summary>Who listens for hits, in the order they subscribed.</summary>
    public ReadOnlySpan<HealthChagedEvent> OnHitListeners => hitListeners.Items;

    /// <summary>Nobody listens for hits any more (a person who neither fights nor runs).</summary>
    public void ClearOnHitListeners() => hitListeners.Clear();

    public bool IsDead => Dead;

    /// <summary>The aim offset in world space; set in the entity's own axes (x right, y up, z forward).</summary>
    public Vector3 NPCShootVectorOffset
    {
        get => Transform.Right * NpcShootVectorOffset.X + Transform.Up * NpcShootVectorOffset.Y + Transform.Forward * NpcShootVectorOffset.Z;
        set => NpcShootVectorOffset = value;
    }

    protected override void Awake() => Defence.Init(DefenceCapacity);

    /// <summary>Health, death and the last blow: what a replay of the same fight must end with.</summary>
    public virtual void HashState(StateHasher hash)
    {
        hash.Add(Health.Current);
        hash.Add(Health.Max);
        hash.Add(Dead);
        hash.Add(LastDamage);
        hash.Add((int)LastDamageType);
        hash.Add(LastHitVector);
        hash.Add(Transform.Position);
        hash.Add(Transform.Rotation);
    }

    /// <summary>Makes the entity alive again with no stale death listeners; optionally full and registered.</summary>
    public virtual void Initialization(bool setUpHealth = true, bool registerInManager = true)
    {
        Dead = false;
        diedListeners.Clear();
        if (setUpHealth)
        {
            Health.Setup();
        }
        if (registerInManager)
        {
            EntityManager.Instance.Register(this);
        }
        LastDamageType = DamageType.Instant;
    }

    /// <summary>Drowning damage; only characters that drown take it.</summary>
    public virtual void Drowning(float waterHeight, float drowningDamageCounter = 1f)
    {
    }

    /// <summary>Brings a dead entity back at full health; nothing for a living one.</summary>
    public virtual void Resurrect(bool registerInManager = true)
    {
        if (!Dead)
        {
            return;
        }
        Health.Setup();
        Dead = false;
        if (registerInManager)
        {
            EntityManager.Instance.Register(this);
        }
        ResurrectedEvent?.Invoke();
    }

    /// <summary>Kills outright with an ordinary hit of twice the health, so armour and overrides still apply.</summary>
    public virtual void Die() => OnHit(DamageType.Instant, null, Health.Current * 2f, Vector3.Zero, Vector3.Zero, 0f);

    /// <summary>Kills outright, credited to <paramref name="lastHitOwner"/>.</summary>
    public virtual void Die(HitEntity? lastHitOwner) => OnHit(DamageType.Instant, lastHitOwner, Health.Current * 2f, Vector3.Zero, Vector3.Zero, 0f);

    /// <summary>
    /// Applies a hit of <paramref name="damage"/> of kind <paramref name="damageType"/> from
    /// <paramref name="owner"/> at <paramref name="hitPos"/> along <paramref name="hitVector"/>; the hit ignores
    /// <paramref name="defenceReduction"/> of the defence. A hit on the dead is ignored.
    /// </summary>
    public virtual void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        if (Dead)
        {
            return;
        }
        float m = Defence.GetValue(damageType);
        LastHitVector = hitVector;
        LastHitOwner = owner;
        damage -= MathF.Max(m - defenceReduction, 0f) * damage;
        LastDamage = damage;
        LastDamageType = damageType;
        if (!Immortal)
        {
            if (!UsedBodyArmor(damageType, -damage))
            {
                Health.Change(-damage);
            }
            RaiseHit(owner);
            if (Health.Current <= 0f && !UsedHealthKit(damageType))
            {
                OnDie();
            }
            DamageEvent?.Invoke(damage, owner);
        }
        SpecifficEffect(hitPos);
    }

    /// <summary>Shows the entity's impact effect at the hit point.</summary>
    public virtual void SpecifficEffect(Vector3 hitPos)
    {
        switch (HitEffect)
        {
            case HitEffectType.Blood:
                BloodHitEffect.Instance?.Emit(hitPos);
                break;
            case HitEffectType.Sparks:
                SparksHitEffect.Instance?.Emit(hitPos);
                break;
        }
    }

    /// <summary>Heals by <paramref name="hp"/> when alive and hurt. Always false: the pickup is never kept.</summary>
    public virtual bool OnHealthPickUp(float hp)
    {
        if (!Dead && Health.Current < Health.Max)
        {
            Health.Change(hp);
        }
        return false;
    }

    /// <summary>Runs the entity's death; the wake-up rig of a ragdoll calls it for its owner.</summary>
    public virtual void OnDieEventCaller() => OnDie();

    /// <summary>Death, once.</summary>
    public virtual void OnDie()
    {
        if (Dead)
        {
            return;
        }
        Dead = true;
        EntityManager.Instance.OnDeath(this);
        RaiseDied();
        GameEventManager.Instance?.Event.NpcKilledEvent(Transform.Position, Faction, this, LastHitOwner);
    }

    private void RaiseHit(HitEntity? owner)
    {
        var listeners = hitListeners.BeginRaise();
        try
        {
            foreach (var listener in listeners)
            {
                listener(owner);
            }
        }
        finally
        {
            hitListeners.EndRaise();
        }
    }

    /// <summary>Tells the death's listeners, those of the moment it is raised.</summary>
    protected void RaiseDied()
    {
        var listeners = diedListeners.BeginRaise();
        try
        {
            foreach (var listener in listeners)
            {
                listener();
            }
        }
        finally
        {
            diedListeners.EndRaise();
        }
    }

    /// <summary>Whether <paramref name="damage"/> would take all the remaining health.</summary>
    public bool DeadByDamage(float damage) => damage >= Health.Current;

    /// <summary>
    /// The player's body armour takes the whole hit while it holds points (never water); what exceeds the armour
    /// is lost. False for anyone but the current player.
    /// </summary>
    public bool UsedBodyArmor(DamageType damageType, float amount)
    {
        if (!IsCurrentPlayer || damageType == DamageType.Water)
        {
            return false;
        }
        var armour = BodyArmorManager.Instance;
        if (armour is null || armour.BodyArmor.Current <= 0f)
        {
            return false;
        }
        armour.Change(amount);
        return true;
    }

    /// <summary>
    /// Asked when a hit left health at 0: a bullet or melee hit on the player uses one health kit from the stock
    /// and heals fully, so the player lives.
    /// </summary>
    public bool UsedHealthKit(DamageType damageType)
    {
        if (!IsCurrentPlayer)
        {
            return false;
        }
        var item = PickUpManager.Instance.HealthKitGameItem;
        var shop = ShopManager.Instance;
        if (item is null || shop is null)
        {
            return false;
        }
        bool inGems = item.ShopVariables.gemPrice;
        int count = shop.GetBIValue(item.ID, inGems);
        if ((damageType != DamageType.MeleeHit && damageType != DamageType.Bullet) || count < 1)
        {
            return false;
        }
        shop.SetBIValue(item.ID, count - 1, inGems);
        PlayerEquipmentItemDisplay.CallEvent(item, count - 1);
        ((Player)this).AddHealth(Health.Max);
        return true;
    }

    private bool IsCurrentPlayer => this is Player && PlayerInteractionsManager.Instance?.Player == this;
}
