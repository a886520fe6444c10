using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>The steps the following camera modes share: collision values, the dead zone and the pitch limits.</summary>
internal static class FollowSupport
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Below this squared length a dead zone counts as none.</summary>
    public const float NearZero = 1e-5f;

    /// <summary>A value of the collision's parameter set; its default while no collision is on the rig.</summary>
    public static float CollisionParam(ICameraCollision? collision, string key, float fallback) =>
        collision is Behaviour b && b.GetComponent<CollisionConfig>() is { } c && c.IsFloat(key) ? c.GetFloat(key) : fallback;

    /// <summary>
    /// The collision test from the follow point: the clear share of the way from the head to the point and the
    /// clear camera distance (the whole way and the whole distance while no collision is on the rig).
    /// </summary>
    public static void Process(ICameraCollision? collision, Vector3 point, Vector3 head, Vector3 direction, float distance,
        out float collisionTargetDist, out float collisionDistance)
    {
        if (collision is not null)
        {
            collision.ProcessCollision(point, head, direction, distance, out collisionTargetDist, out collisionDistance);
        }
        else
        {
            collisionTargetDist = 1f;
            collisionDistance = distance;
        }
        if (distance > 0f && collisionTargetDist > collisionDistance / distance)
        {
            collisionTargetDist = collisionDistance / distance;
        }
    }

    /// <summary>
    /// Where the follow point is pulled by a dead zone (x across the view, y along it, in metres): nowhere
    /// while the target is inside the ellipse, else only as far as its rim. False when it stays.
    /// </summary>
    public static bool DeadZoneGoal(Vector3 filtered, Vector3 followPoint, Vector2 deadZone, Transform camera, out Vector3 goal)
    {
        goal = followPoint;
        var d = filtered - followPoint;
        float m = d.Length();
        if (m <= deadZone.X && m <= deadZone.Y)
        {
            return false;
        }
        var u = d / m;
        var local = camera.InverseTransformDirection(u);
        float a = MathF.Atan2(local.X, local.Z);
        float r = new Vector3(MathF.Sin(a) * deadZone.X, 0f, MathF.Cos(a) * deadZone.Y).Length();
        if (m <= r)
        {
            return false;
        }
        goal = followPoint + u * (m - r);
        return true;
    }

    /// <summary>Shows the dead zone as a ring two metres above the follow point, level and facing the view.</summary>
    public static void UpdateDebugRing(SceneObject? ring, Vector2 deadZone, Vector3 followPoint, Transform camera, bool show)
    {
        if (ring is null)
        {
            return;
        }
        RingPrimitive.Generate(ring, deadZone.X, deadZone.Y, 0.1f, 50);
        var forward = camera.Forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        level = level.LengthSquared() > 1e-8f ? Vector3.Normalize(level) : Vector3.UnitZ;
        ring.Transform.SetPositionAndRotation(followPoint + (Vector3.UnitY * 2f), Quat.LookRotation(level) * Quat.AngleAxis(180f, Vector3.UnitX));
        ring.SetActive(show);
    }

    /// <summary>
    /// The look stick of the on-screen controls; on a desktop with the cursor locked, the mouse when the stick
    /// rests, as the input hub reads it for the on-foot camera.
    /// </summary>
    public static Vector2 LookAxes()
    {
        var look = new Vector2(Controls.GetAxis("Horizontal_R"), Controls.GetAxis("Vertical_R"));
        if (look.LengthSquared() < float.Epsilon && CursorLocking.IsLocked)
        {
            look = new Vector2(Controls.GetAxis("Mouse X"), Controls.GetAxis("Mouse Y"));
        }
        return look;
    }

    /// <summary>Keeps the pitch (radians, up) within the set's limits (degrees, down); both test the same pitch.</summary>
    public static float ClampPitch(float rotY, Config config)
    {
        float p = -rotY * Rad2Deg;
        float max = config.GetFloat("RotationYMax"), min = config.GetFloat("RotationYMin");
        if (p > max)
        {
            rotY = -max * Deg2Rad;
        }
        if (p < min)
        {
            rotY = -min * Deg2Rad;
        }
        return rotY;
    }

    /// <summary>The pitch, in radians and positive up, of the look rotation along <paramref name="v"/> (0 for none).</summary>
    public static float PitchOf(Vector3 v) =>
        v.LengthSquared() < 1e-12f ? 0f : MathF.Atan2(v.Y, MathF.Sqrt(v.X * v.X + v.Z * v.Z));

    /// <summary>Turns <paramref name="current"/> toward <paramref name="goal"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Vector3 TurnToward(Vector3 current, Vector3 goal, float maxDegrees, out float stepDegrees)
    {
        var q = Quat.FromToRotation(current, goal);
        var step = Quat.RotateTowards(Quaternion.Identity, q, maxDegrees);
        stepDegrees = Quat.Angle(Quaternion.Identity, step);
        return Vector3.Transform(current, step);
    }

    /// <summary>The level forward and right of the view, normalised.</summary>
    public static Vector3 LevelOffset(Vector3 offset, Vector3 forward, Vector3 right, Vector3 up) =>
        Utils.Math.VectorXZ(forward) * offset.Z + Utils.Math.VectorXZ(right) * offset.X + up * offset.Y;
}
