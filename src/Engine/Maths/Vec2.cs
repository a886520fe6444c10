using System.Numerics;

namespace Overcity.Engine.Maths;

/// <summary>Helpers on top of <see cref="Vector2"/>; angles in degrees, interpolation clamped unless "Unclamped".</summary>
public static class Vec2
{
    private const float ZeroLength = 1e-5f;

    /// <summary>The unit vector along <paramref name="v"/>; zero (or a length below 1e-5) stays zero.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float l = v.Length();
        return l > ZeroLength ? v / l : Vector2.Zero;
    }

    /// <summary>Extension form of <see cref="Normalize"/>.</summary>
    public static Vector2 Normalized(this Vector2 v) => Normalize(v);

    /// <summary>The vector turned a quarter turn counter-clockwise (x right, y up).</summary>
    public static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    /// <summary>The unsigned angle in degrees between two directions, in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float cross = MathF.Abs(from.X * to.Y - from.Y * to.X);
        float dot = Vector2.Dot(from, to);
        if (cross == 0f && dot == 0f)
        {
            return 0f;
        }
        return MathF.Atan2(cross, dot) * Mathf.Rad2Deg;
    }

    /// <summary>The angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive counter-clockwise (x right, y up).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        return from.X * to.Y - from.Y * to.X < 0f ? -angle : angle;
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="maxLength"/>.</summary>
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float sqr = v.LengthSquared();
        if (sqr > maxLength * maxLength)
        {
            return v * (maxLength / MathF.Sqrt(sqr));
        }
        return v;
    }

    /// <summary>Moves <paramref name="current"/> in a straight line towards <paramref name="target"/> by at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 to = target - current;
        float sqr = to.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + to * (maxDistanceDelta / MathF.Sqrt(sqr));
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

    /// <summary>The 2D counterpart of <see cref="Vec3.SmoothDamp"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector2 originalTarget = target;
        Vector2 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        Vector2 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector2 output = target + (change + temp) * exp;

        if (Vector2.Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = Vector2.Zero;
        }
        return output;
    }
}
