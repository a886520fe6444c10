using System.Numerics;
using Game.Character.CharacterController;
using Overcity.Engine.Scene;

namespace Game.Combat;

/// <summary>What a shooting cast met; one record, overwritten by every cast, read before the next.</summary>
public sealed class CastResult
{
    /// <summary>The object of the collider hit; none when nothing was hit.</summary>
    public SceneObject? TargetObject;

    /// <summary>The hit point; the ray's far end when nothing was hit.</summary>
    public Vector3 HitPosition;

    public TargetType TargetType = TargetType.None;
    public HitEntity? HitEntity;

    /// <summary>The direction of the ray, unit length.</summary>
    public Vector3 HitVector;

    /// <summary>Distance to the hit point in metres; the full length when nothing was hit.</summary>
    public float RayLength;
}
