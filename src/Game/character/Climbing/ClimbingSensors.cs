using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// Two short forward rays, at head and at waist height, that tell the hero's motor whether a wall is in front to
/// cling to and whether the head has come above its edge. A brief gap in the wall (a window, a ledge) is bridged
/// by a few grace checks.
/// </summary>
public sealed class ClimbingSensors : Behaviour
{
    /// <summary>Length of both sensor rays, in metres.</summary>
    public float RaycastLength = 1f;

    /// <summary>Kept for the template; the sensor points are not drawn in the game.</summary>
    public bool DrawDebug;

    /// <summary>Ray origin at head height.</summary>
    public Transform? TopPoint;

    /// <summary>Ray origin at waist height.</summary>
    public Transform? BottomPoint;

    /// <summary>Its forward direction is the rays' direction.</summary>
    public Transform? playerTransform;

    /// <summary>Layers that count as wall.</summary>
    public int HookLayerMask = LayerMasks.DefaultRaycastLayers;

    private bool prevHasWall;
    private int timer;

    /// <summary>Checks without a wall that still count as on the wall.</summary>
    public int maxNoWallTick = 10;

    private bool disabled;

    /// <summary>Seconds the sensors stay off after a jump off the wall.</summary>
    public float disableTime = 1f;

    private float lastCheckTime;

    // Checks further apart than this do not continue the previous one.
    private const float CheckGap = 0.5f;

    /// <summary>Whether the sensors are off after a jump off the wall.</summary>
    public bool Disabled => disabled;

    /// <summary>Both rays hit a wall (with grace over short gaps); the waist ray hits but the head ray does not.</summary>
    public (bool hasWall, bool shouldClimbToTop) CheckWall()
    {
        float now = Time.Elapsed;
        if (now - lastCheckTime > CheckGap)
        {
            prevHasWall = false;
        }
        if (disabled || TopPoint is null || BottomPoint is null)
        {
            prevHasWall = false;
            return (false, false);
        }
        var direction = (playerTransform ?? Transform).Forward;
        var physics = Engine.Physics;
        bool top = physics.Raycast(TopPoint.Position, direction, RaycastLength, HookLayerMask, QueryTriggerInteraction.Ignore);
        bool bottom = physics.Raycast(BottomPoint.Position, direction, RaycastLength, HookLayerMask, QueryTriggerInteraction.Ignore);
        bool shouldClimbToTop = bottom && !top;
        bool hasWall = top && bottom;
        if (!hasWall && prevHasWall)
        {
            // The counter only restarts once it has run out, so the grace is shared by every gap until then.
            if (timer < maxNoWallTick)
            {
                timer++;
                hasWall = true;
            }
            else
            {
                hasWall = false;
                timer = 0;
                prevHasWall = false;
            }
        }
        prevHasWall = hasWall;
        lastCheckTime = now;
        return (hasWall, shouldClimbToTop);
    }

    /// <summary>Switches the sensors off for <see cref="disableTime"/> so the hero does not catch the wall he jumped off.</summary>
    public void DisableSensorsForJumpOffTheWall()
    {
        disabled = true;
        CancelInvoke(nameof(EnableSensors));
        Invoke(nameof(EnableSensors), disableTime);
    }

    public void EnableSensors() => disabled = false;
}
