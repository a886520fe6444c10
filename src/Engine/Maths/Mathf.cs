namespace Overcity.Engine.Maths;

/// <summary>
/// Scalar maths in single precision with the conventions game code expects: angles in degrees unless a name says
/// otherwise, interpolation parameters clamped to [0, 1] unless a name says "Unclamped".
/// All functions are pure; time steps are passed in explicitly.
/// </summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    /// <summary>
    /// The smallest positive float (a denormal, about 1.4e-45). <c>x &gt; Epsilon</c> therefore means "x is positive";
    /// use <see cref="Approximately"/> to compare results of arithmetic.
    /// </summary>
    public const float Epsilon = float.Epsilon;

    // The smoothing time below which smooth-damp treats the approach as immediate (avoids dividing by zero).
    private const float MinSmoothTime = 0.0001f;

    public static float Sin(float radians) => MathF.Sin(radians);

    public static float Cos(float radians) => MathF.Cos(radians);

    public static float Tan(float radians) => MathF.Tan(radians);

    public static float Asin(float f) => MathF.Asin(f);

    public static float Acos(float f) => MathF.Acos(f);

    public static float Atan(float f) => MathF.Atan(f);

    /// <summary>The angle in radians of the point (x, y), in (-π, π].</summary>
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary><see cref="Atan2"/> in degrees, in (-180, 180].</summary>
    public static float Atan2Deg(float y, float x) => MathF.Atan2(y, x) * Rad2Deg;

    /// <summary>Arc sine in degrees; the argument is clamped to [-1, 1] so rounding never gives NaN.</summary>
    public static float AsinDeg(float f) => MathF.Asin(Math.Clamp(f, -1f, 1f)) * Rad2Deg;

    /// <summary>Arc cosine in degrees; the argument is clamped to [-1, 1] so rounding never gives NaN.</summary>
    public static float AcosDeg(float f) => MathF.Acos(Math.Clamp(f, -1f, 1f)) * Rad2Deg;

    public static float Sqrt(float f) => MathF.Sqrt(f);

    public static float Abs(float f) => MathF.Abs(f);

    public static int Abs(int value) => Math.Abs(value);

    public static float Pow(float f, float p) => MathF.Pow(f, p);

    public static float Exp(float power) => MathF.Exp(power);

    public static float Log(float f) => MathF.Log(f);

    public static float Log(float f, float newBase) => MathF.Log(f, newBase);

    public static float Log10(float f) => MathF.Log10(f);

    public static float Min(float a, float b) => a < b ? a : b;

    public static int Min(int a, int b) => a < b ? a : b;

    /// <summary>The smallest value; 0 for none.</summary>
    public static float Min(params ReadOnlySpan<float> values)
    {
        if (values.IsEmpty)
        {
            return 0f;
        }
        float m = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] < m)
            {
                m = values[i];
            }
        }
        return m;
    }

    public static float Max(float a, float b) => a > b ? a : b;

    public static int Max(int a, int b) => a > b ? a : b;

    /// <summary>The largest value; 0 for none.</summary>
    public static float Max(params ReadOnlySpan<float> values)
    {
        if (values.IsEmpty)
        {
            return 0f;
        }
        float m = values[0];
        for (int i = 1; i < values.Length; i++)
        {
            if (values[i] > m)
            {
                m = values[i];
            }
        }
        return m;
    }

    /// <summary>Rounds to the nearest whole number; halves go to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float Round(float f) => MathF.Round(f);

    public static float Floor(float f) => MathF.Floor(f);

    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>Rounds to the nearest integer; halves go to the even neighbour.</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }
        return value > max ? max : value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min)
        {
            return min;
        }
        return value > max ? max : value;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Linear interpolation from <paramref name="a"/> to <paramref name="b"/>, <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Like <see cref="Lerp"/> for angles in degrees, going the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary><paramref name="t"/> wrapped into [0, <paramref name="length"/>), for positive and negative t alike.</summary>
    public static float Repeat(float t, float length)
    {
        float r = Clamp(t - MathF.Floor(t / length) * length, 0f, length);
        // A tiny negative t rounds up to length itself; that is the same place as 0.
        return r >= length ? 0f : r;
    }

    /// <summary><paramref name="t"/> bounced back and forth between 0 and <paramref name="length"/>.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>The shortest signed turn in degrees from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return delta;
    }

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + Sign(target - current) * maxDelta;
    }

    /// <summary>
    /// <see cref="MoveTowards"/> for angles in degrees, the shorter way round. The result is not wrapped: it equals
    /// <c>current</c> plus the turn made.
    /// </summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return current + delta;
        }
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Hermite ease between <paramref name="from"/> and <paramref name="to"/>: u = 3t² − 2t³ with t clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        float u = t * t * (3f - 2f * t);
        return to * u + from * (1f - u);
    }

    /// <summary>
    /// Whether two floats are equal up to rounding: their difference is below a millionth of the larger magnitude
    /// (or, near zero, eight times <see cref="Epsilon"/>).
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Critically damped approach of <paramref name="current"/> to <paramref name="target"/>: reaches it in roughly
    /// <paramref name="smoothTime"/> seconds without overshooting. <paramref name="velocity"/> is the caller's state
    /// (units per second) and must be kept between calls. <paramref name="maxSpeed"/> limits the speed
    /// (<see cref="float.PositiveInfinity"/> for no limit); <paramref name="deltaTime"/> is the step in seconds.
    /// A step of zero (a paused game) changes nothing.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return current;
        }
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // Never pass the real target: land on it and stop.
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <summary>
    /// <see cref="SmoothDamp"/> for angles in degrees, the shorter way round. The result is not wrapped into 0..360.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
    }

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>The smallest power of two at or above <paramref name="value"/> (1 for values below 1; at most 2^30).</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        return value >= 1 << 30 ? 1 << 30 : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    /// <summary>The power of two nearest to <paramref name="value"/>, the larger one on a tie (1 for values below 1; at most 2^30).</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        if (value >= 1 << 30)
        {
            return 1 << 30;
        }
        int upper = NextPowerOfTwo(value);
        int lower = upper >> 1;
        return value - lower < upper - value ? lower : upper;
    }
}
