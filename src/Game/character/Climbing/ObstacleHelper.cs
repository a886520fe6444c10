using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>How high an obstacle in front of the hero is, and so whether a jump turns into a vault.</summary>
public enum ObstacleType
{
    None = 0,
    ObstacleLow = 1,
    ObstacleMedium = 2,
    ObstacleHigh = 3,
}

/// <summary>An obstacle measured in front of the hero; the empty record has type <see cref="ObstacleType.None"/>.</summary>
public record struct Obstacle
{
    public ObstacleType Type;

    /// <summary>The point on top of the obstacle the hero lands on.</summary>
    public Vector3 WallPoint;

    /// <summary>The normal of the face the hero jumps at.</summary>
    public Vector3 WallNormal;

    /// <summary>Length of the downward ray that found the top, in metres.</summary>
    public float Height;

    /// <summary>Distance from the ray origin to the face, in metres.</summary>
    public float Distance;
}

/// <summary>Measures the obstacle in front of a character: a forward ray finds the face, a downward ray its top.</summary>
public static class ObstacleHelper
{
    public const float HeightObstacleLow = 1f;
    public const float HeightObstacleMid = 1.5f;
    public const float HeightObstacleHigh = 3f;

    /// <summary>Free height needed above the top for the hero to stand there.</summary>
    public const float HeightCharacter = 2f;

    // A face steeper than this (dot of its normal with up) is a wall, anything flatter a slope.
    private const float MaxFaceUpDot = 0.2f;

    // The headroom ray starts a hair above the top so that it does not meet the top itself.
    private const float HeadroomLift = 0.01f;

    /// <summary>Measures the obstacle in front; allocates its hit lists (use the overload with a buffer in a step).</summary>
    public static Obstacle FindObstacle(Vector3 pos, Vector3 dir, float maxDistance, float maxHeight, int layerMask) =>
        FindObstacle(pos, dir, maxDistance, maxHeight, layerMask, new RaycastHit[16]);

    /// <summary>
    /// Measures the obstacle in front of <paramref name="pos"/> (the feet) along <paramref name="dir"/> within
    /// <paramref name="maxDistance"/> metres; <paramref name="hits"/> holds the rays' hits.
    /// </summary>
    public static Obstacle FindObstacle(Vector3 pos, Vector3 dir, float maxDistance, float maxHeight, int layerMask, RaycastHit[] hits)
    {
        var physics = Overcity.Engine.Engine.Current.Physics;
        int count = physics.RaycastNonAlloc(pos + Vector3.UnitY * 0.5f, dir, hits, maxDistance, layerMask, QueryTriggerInteraction.Collide);
        int face = -1;
        for (int i = 0; i < count; i++)
        {
            if (!hits[i].Collider.IsTrigger && Vector3.Dot(hits[i].Normal, Vector3.UnitY) < MaxFaceUpDot)
            {
                face = i;
                break;
            }
        }
        if (face < 0)
        {
            return default;
        }
        var point = hits[face].Point;
        var normal = hits[face].Normal;
        float distance = hits[face].Distance;

        // The top is the nearest solid thing straight down from above the face.
        var origin = point + dir * 0.25f + Vector3.UnitY * maxHeight;
        if (!physics.Raycast(origin, -Vector3.UnitY, out var below, maxHeight, LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            return default;
        }
        var top = below.Point;
        return new Obstacle
        {
            Type = GetType(pos, top),
            WallPoint = top,
            WallNormal = normal,
            Height = below.Distance,
            Distance = distance,
        };
    }

    /// <summary>The kind of obstacle whose top is <paramref name="wall"/> for a hero standing at <paramref name="ground"/>.</summary>
    public static ObstacleType GetType(Vector3 ground, Vector3 wall)
    {
        var physics = Overcity.Engine.Engine.Current.Physics;
        if (physics.Raycast(wall + Vector3.UnitY * HeadroomLift, Vector3.UnitY, out var above, float.PositiveInfinity, LayerMasks.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && above.Distance + HeadroomLift < HeightCharacter)
        {
            return ObstacleType.None;
        }
        float h = wall.Y - ground.Y;
        return h switch
        {
            < HeightObstacleLow => ObstacleType.ObstacleLow,
            < HeightObstacleMid => ObstacleType.ObstacleMedium,
            < HeightObstacleHigh => ObstacleType.ObstacleHigh,
            _ => ObstacleType.None,
        };
    }
}
