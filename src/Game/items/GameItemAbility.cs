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

    public virtual void Enable()
    {
    }

    public virtual void Disable()
    {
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
