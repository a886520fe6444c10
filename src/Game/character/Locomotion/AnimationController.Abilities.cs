using System.Numerics;
using Game.Character.CharacterController.Enums;

namespace Game.Character.CharacterController;

// The vehicle exit's animation events.
public sealed partial class AnimationController
{
    internal AnimState DefaultAnimState => defAnimState;

    /// <summary>Animation event: the hero starts leaving a vehicle; the player's own step waits.</summary>
    public void ExitAnimStart()
    {
        if (isGetinOutState)
        {
            return;
        }
        if (player is not null)
        {
            player.Enabled = false;
        }
        isGetinOutState = true;
    }

    /// <summary>Animation event: the exit is over; the player steps again. Harmless when no exit runs.</summary>
    public void ExitAnimEnd()
    {
        if (!isGetinOutState || player is null)
        {
            return;
        }
        player.Enabled = true;
        if (coll is not null)
        {
            coll.Enabled = true;
        }
        player.ShowWeapon();
        if (!player.IsTransformer)
        {
            Transform.SetParent(null, true);
        }
        player.ResetRotation();
        isGetinOutState = false;
    }
}
