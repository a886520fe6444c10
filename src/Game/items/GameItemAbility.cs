using Game.Character.CharacterController;
using Game.Character.Superpowers;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>A superpower: it goes into one of the three active or five passive slots and switches itself on and off.</summary>
public class GameItemAbility : GameItem
{
    /// <summary>Outfit items put on with the power.</summary>
    public GameItemSkin[] RelatedSkins = [];

    /// <summary>True: an active power (3 slots); false: a passive one (5 slots).</summary>
    public bool IsActive;

    /// <summary>Every superpower matches: the shop asks only for the first of a class.</summary>
    public override bool SameParametrWithOther(object?[] parametrs) => true;

    public virtual void Enable()
    {
    }

    public virtual void Disable()
    {
    }

    /// <summary>The controller's reset and the hero's move state, after a power that changes how he moves is switched off.</summary>
    protected static void ResetMovement(bool moveState)
    {
        var manager = PlayerManager.Instance;
        manager?.AnimationController?.Reset();
        if (moveState)
        {
            manager?.Player?.ResetMoveState();
        }
    }
}

/// <summary>Super flight, or one of its upgrades: immunity to explosions, or to collisions, while flying.</summary>
public class GameItemFly : GameItemAbility
{
    public SceneObject? FlyButton;
    public bool ExplosionInvulnerInFly;
    public bool CollisionInvulnerInFly;

    public override void Enable() => Switch(true);

    public override void Disable()
    {
        Switch(false);
        ResetMovement(true);
    }

    private void Switch(bool on)
    {
        var motor = PlayerManager.Instance?.AnimationController;
        if (ExplosionInvulnerInFly)
        {
            motor?.SetExplosionInvulStatus(on);
        }
        else if (CollisionInvulnerInFly)
        {
            motor?.SetCollisionInvulStatus(on);
        }
        else
        {
            if (motor is not null)
            {
                motor.UseSuperFly = on;
            }
            FlyButton?.SetActive(on);
        }
    }
}

/// <summary>The rope, or with <see cref="UseInFly"/> its upgrade that lets it shoot while flying.</summary>
public class GameItemRope : GameItemAbility
{
    public SceneObject? ShotRopeButton;
    public bool UseInFly;

    public override void Enable() => Switch(true);

    public override void Disable() => Switch(false);

    private void Switch(bool on)
    {
        var motor = PlayerManager.Instance?.AnimationController;
        if (UseInFly)
        {
            if (motor is not null)
            {
                motor.UseRopeWhileFlying = on;
            }
            return;
        }
        if (motor is not null)
        {
            motor.useRope = on;
        }
        ShotRopeButton?.SetActive(on);
    }
}

/// <summary>Climbing walls.</summary>
public class GameItemWallClimb : GameItemAbility
{
    public override void Enable() => Switch(true);

    public override void Disable()
    {
        Switch(false);
        ResetMovement(false);
    }

    private static void Switch(bool on)
    {
        if (PlayerManager.Instance?.AnimationController is { } motor)
        {
            motor.EnableClimbWalls = on;
        }
    }
}

/// <summary>The super kick: switches the kick component of the current hero and its on-screen button.</summary>
public class GameItemSuperKick : GameItemAbility
{
    public SceneObject? KickButton;

    public override void Enable() => Switch(true);

    public override void Disable() => Switch(false);

    private void Switch(bool on)
    {
        var player = PlayerManager.Instance?.Player;
        var kick = player?.GetComponentInChildren<SuperKick>(true);
        if (kick is not null)
        {
            kick.Enabled = on;
        }
        KickButton?.SetActive(on);
    }
}

/// <summary>The super landing, or with <see cref="SuperLandingExplosion"/> its upgrade that ends each landing in a blast.</summary>
public class GameItemSuperLanding : GameItemAbility
{
    public bool SuperLandingExplosion;

    public override void Enable() => Switch(true);

    public override void Disable() => Switch(false);

    private void Switch(bool on)
    {
        var manager = PlayerManager.Instance;
        if (SuperLandingExplosion)
        {
            if (manager?.Player is { } player)
            {
                player.UseSuperLandingExplosion = on;
            }
            return;
        }
        SuperLandingAbility.SetEnabled(on, manager?.DefaulAnimationController);
        manager?.DefaulPlayer?.UpdateOnFallImpact();
        if (manager?.Player is { } current && current != manager.DefaulPlayer)
        {
            current.UpdateOnFallImpact();
        }
    }
}
