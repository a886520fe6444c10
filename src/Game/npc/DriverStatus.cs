using System.Numerics;
using Game.Character.CharacterController;

namespace Game.Npc;

/// <summary>
/// The damageable stand-in of whoever drives a vehicle. It copies its owner's health, defence and faction and
/// hands every hit on to the owner, so that shooting a driver hurts the person in the seat; an armoured vehicle's
/// driver cannot be hit at all.
/// </summary>
public class DriverStatus : HitEntity
{
    /// <summary>The person in the seat.</summary>
    public HitEntity? Owner;

    /// <summary>Whether the person in the seat is the player.</summary>
    public bool IsPlayer;

    /// <summary>Set in armoured vehicles: only a forced death (an instant hit) reaches the driver.</summary>
    public bool InArmoredVehicle;

    /// <summary>False in armoured vehicles.</summary>
    public bool IsVulnerable => !InArmoredVehicle;

    /// <summary>Takes over <paramref name="owner"/>'s health, defence and faction.</summary>
    public void Init(HitEntity owner, bool vulnerable)
    {
        Owner = owner;
        InArmoredVehicle = !vulnerable;
        IsPlayer = owner is Player;
        Initialization(true, false);
        Faction = owner.Faction;
        Defence = owner.Defence;
        Health.Setup(owner.Health.Current, owner.Health.Max);
    }

    public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
    {
        if (Dead)
        {
            return;
        }
        // Gunfire, blasts and blows stop at the armour; only a robot hero (who is the vehicle) still takes them.
        bool robotHero = IsPlayer && Owner is Player { IsTransformer: true };
        if (damageType != DamageType.Instant && InArmoredVehicle && !robotHero)
        {
            return;
        }
        if (owner is not null && owner.Faction == Faction.Player && !IsPlayer)
        {
            FactionsManager.Instance.PlayerAttackHuman(this);
        }
        base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        // The defence has been applied here already; the owner takes the same amount as it stands.
        Owner?.OnHit(damageType, owner, LastDamage, hitPos, hitVector, float.MaxValue);
        if (Owner is not null && !Dead)
        {
            Health.Current = Owner.Health.Current;
        }
    }

    /// <summary>
    /// The person in the seat drowns through his own water sensor already; passing the vehicle's drowning on as
    /// well would drown him twice as fast.
    /// </summary>
    public override void Drowning(float waterHeight, float drowningDamageCounter = 1f)
    {
    }

    /// <summary>The status dies with its owner; the owner's own death does the rest.</summary>
    public override void OnDie()
    {
        if (!Dead)
        {
            Dead = true;
            RaiseDied();
        }
    }
}
