using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>The scene's handling of the hero's death; here its damage-specific death ragdolls and the resurrection notice.</summary>
public partial class PlayerDieManager : Behaviour
{
    public delegate void PlayerResurrect(float time);

    /// <summary>A ragdoll used in place of a body's own when it dies of one kind of damage.</summary>
    public sealed class RagdolChanger
    {
        public DamageType LastHitDamageType;
        public Template? ChangedRagdoll;
    }

    public List<RagdolChanger> RagdolChangers = [];

    /// <summary>Raised once the hero stands at the resurrection point; holds one handler, assigned by the hero's surface sensor.</summary>
    public PlayerResurrect? PlayerResurrectEvent;

    /// <summary>The scene's manager, found on first use and cached; null when the scene has none.</summary>
    public static PlayerDieManager? Instance => GameServices.Current.FindCached<PlayerDieManager>();

    /// <summary>The ragdoll template of the first entry for <paramref name="lastDamageType"/>, or null when none matches.</summary>
    public Template? GetSpecificRagdoll(DamageType lastDamageType)
    {
        foreach (var changer in RagdolChangers)
        {
            if (changer.LastHitDamageType == lastDamageType)
            {
                return changer.ChangedRagdoll;
            }
        }
        return null;
    }
}
