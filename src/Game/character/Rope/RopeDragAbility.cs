using System.Numerics;
using Overcity.Engine.Physics;

namespace Code.Game.Character.CharacterController.Abilities;

/// <summary>Something the rope can yank toward the hero.</summary>
public interface IDraggable
{
    /// <summary>Pulls this object: <paramref name="raycastHit"/> is where the rope caught it, <paramref name="source"/> the hero's body.</summary>
    void Drag(RaycastHit raycastHit, Rigidbody source);
}

/// <summary>
/// The pull of the rope on a dragged object. The pull grows with distance up to 50 m, then weakens and turns
/// into a push beyond about 99 m, so far things barely move and near things are yanked hard.
/// </summary>
public static class RopeDragAbility
{
    /// <summary>Upward velocity change (m/s) added to every yank so the object leaves the ground.</summary>
    public const float DragVerticalSpeedComponent = 5f;

    /// <summary>Strength of the pull (m/s of velocity change per unit of direction) at <paramref name="distance"/> metres.</summary>
    public static float ForceScale(float distance) => distance - 0.01f * distance * distance - 1f;

    /// <summary>Metres from the source body to the rope's hit point.</summary>
    public static float TargetDistance(RaycastHit raycastHit, Rigidbody source) => Vector3.Distance(source.Position, raycastHit.Point);

    /// <summary>Unit vector from the source body to the rope's hit point (zero when they coincide).</summary>
    public static Vector3 TargetDirection(RaycastHit raycastHit, Rigidbody source)
    {
        var d = raycastHit.Point - source.Position;
        float length = d.Length();
        return length > 1e-6f ? d / length : Vector3.Zero;
    }

    /// <summary>The hit point relative to the position of the collider that was hit.</summary>
    public static Vector3 MovingTargetOffset(RaycastHit raycastHit) => raycastHit.Point - raycastHit.Collider.Transform.Position;

    /// <summary>
    /// Stops <paramref name="r"/> and yanks it toward the source: a velocity change of −direction × scale ×
    /// <paramref name="directionMultiplier"/> plus up × 5 × <paramref name="upMultiplier"/>, at the body's position
    /// plus <paramref name="offset"/>.
    /// </summary>
    public static void Push(Rigidbody r, float directionMultiplier, float upMultiplier, Vector3 offset, RaycastHit raycastHit, Rigidbody source)
    {
        r.Velocity = Vector3.Zero;
        var dir = TargetDirection(raycastHit, source);
        float d = TargetDistance(raycastHit, source);
        var force = -dir * (ForceScale(d) * directionMultiplier) + Vector3.UnitY * (DragVerticalSpeedComponent * upMultiplier);
        r.AddForceAtPosition(force, r.Position + offset, ForceMode.VelocityChange);
    }
}
