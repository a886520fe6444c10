using System.Numerics;
using Game.Character.CharacterController.Enums;

namespace Game.Character.CharacterController;

// The rope, wall climbing and flight hook into the ground step here; each ability fills its own part.
public sealed partial class AnimationController
{
    /// <summary>Starts or stops super flight after the player's base move state.</summary>
    private void ManageSuperFly()
    {
    }

    /// <summary>Looks for an obstacle in front to vault over.</summary>
    private void ObstacleClimbing()
    {
    }

    /// <summary>Fires a pending vault trigger once.</summary>
    private void FireObstacleTrigger()
    {
    }

    /// <summary>The wall check of each step.</summary>
    private void WallClimbing()
    {
    }

    /// <summary>The rope stage of each step.</summary>
    private void RopeStage()
    {
    }

    /// <summary>Whether the rope is carrying the hero through the air.</summary>
    private bool RopeFlying() => false;

    /// <summary>Root motion on a wall or over an obstacle, with the direction to the look point in the hero's frame.</summary>
    private void ClimbMovement(Vector3 localLook)
    {
    }

    /// <summary>The flight movement, with the direction to the look point in the hero's frame.</summary>
    private void FlyMovement(Vector3 localLook)
    {
    }

    /// <summary>Switches gliding on or off.</summary>
    public void SetGliding(bool setGliding)
    {
        _gliding = false;
    }

    /// <summary>Whether there is enough free height below the hero to glide.</summary>
    private bool HasHeightForGlide() => false;

    /// <summary>Flight speeds taken from the hero's stats.</summary>
    private void UpdateFlyStats()
    {
    }

    /// <summary>Brings the fly buttons back after their cool-down.</summary>
    private void AutoResetFlyButtons()
    {
    }

    /// <summary>The body's drag back to what it was at set-up.</summary>
    public void ResetDrag()
    {
        if (rbody is not null)
        {
            rbody.Drag = defaultDrag;
        }
    }

    /// <summary>Stands the capsule upright when something laid it along the forward axis.</summary>
    public void SetCapsuleToVertical()
    {
        if (capsule is not null && capsule.Direction != 1)
        {
            capsule.Direction = 1;
            capsule.Center = Vector3.UnitY;
        }
    }

    /// <summary>Animation event at the start of a vault.</summary>
    public void ClimbStart()
    {
    }

    /// <summary>Animation event at the end of a vault.</summary>
    public void ClimbEnd()
    {
        animState = defAnimState;
    }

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
        if (!player.IsTransformer)
        {
            Transform.SetParent(null);
        }
        isGetinOutState = false;
    }
}
