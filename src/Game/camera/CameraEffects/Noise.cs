/*
 * Produces the motion behind camera effects: a damped spring stepped by its caller, and smooth
 * random values built from layered gradient noise. SmoothRandom turns elapsed game time into a
 * position along x, keeps a fixed y per channel, and asks one shared FractalNoise for the value.
 * FractalNoise samples Perlin several times, multiplying the coordinates by the lacunarity between
 * octaves, and combines the samples. Perlin fills its tables in the constructor and only reads
 * them afterwards, so equal coordinates give equal values, while a spring carries its state from
 * one Calculate to the next.
 */
using System.Numerics;
using Game.Core;
using Overcity.Engine.Maths;

namespace Game.Character.CameraEffects;

/// <summary>A damped spring on one axis: the springy part of the stomp, explosion and fall effects.</summary>
public sealed class Spring
{
    public float mass;
    /// <summary>
    /// Signed displacement from the rest position at 0; the force in Calculate pulls it back
    /// towards that point.
    /// </summary>
    public float distance;
    public float springConstant;
    public float damping;
    public float acceleration;
    public float velocity;
    public float springForce;

    /// <summary>
    /// Clears the velocity as well, so a spring that is set up again starts from the given
    /// displacement without its earlier motion.
    /// </summary>
    public void Setup(float mass, float distance, float springConstant, float damping)
    {
        this.mass = mass;
        this.distance = distance;
        this.springConstant = springConstant;
        this.damping = damping;
        velocity = 0f;
    }

    /// <summary>One explicit step of <paramref name="dt"/> seconds. A spring without a positive mass feels no force.</summary>
    public void Calculate(float dt)
    {
        springForce = -springConstant * distance - velocity * damping;
        // An untuned mass of 0 would send the camera to infinity (or NaN); such a spring only coasts.
        acceleration = mass > 0f ? springForce / mass : 0f;
        // Velocity is updated before distance, and the new velocity moves the distance. With mass
        // 1, distance 1, springConstant 100, no damping and dt 0.01, the force is -100, velocity
        // becomes -1 and distance 0.99.
        velocity += acceleration * dt;
        distance += velocity * dt;
    }

    /// <summary>
    /// Adds straight to the velocity, without dividing by mass or scaling by a time step, so one
    /// call is one kick and repeated calls add up.
    /// </summary>
    public void AddForce(float f) => velocity += f;
}

/// <summary>Smoothly varying random values for the shakes, from one fractal noise per engine made on first use.</summary>
public static class SmoothRandom
{
    public const float Hurst = 1.27f;
    public const float Lacunarity = 2.04f;
    /// <summary>
    /// The fraction counts: eight whole octaves, plus 0.36 of a ninth added at the end of the sum.
    /// </summary>
    public const float Octaves = 8.36f;

    private sealed class State
    {
        public FractalNoise? s_Noise;
    }

    private static FractalNoise Noise
    {
        get
        {
            var state = GameServices.Current.Get<State>();
            // Building the tables takes 1791 draws from the engine's random source (256 times 6
            // for the gradients, 255 for the shuffle), so the moment of first use shifts what
            // later draws from that source return.
            return state.s_Noise ??= new FractalNoise(Hurst, Lacunarity, Octaves, new Perlin(Overcity.Engine.Engine.Current.Random));
        }
    }

    /// <summary>Three independent smooth values at the current game time, faster with <paramref name="speed"/>.</summary>
    public static Vector3 GetVector3(float speed)
    {
        // Speed scales the whole elapsed time, not a step: at 1000 seconds, going from speed 1 to
        // 2 moves the sample point from 10 to 20 at once.
        float time = Overcity.Engine.Engine.Current.Time.Elapsed * 0.01f * speed;
        var noise = Noise;
        // The three channels share x but read different rows of the noise, which keeps them from
        // moving together. With offset 0 the values can take either sign.
        return new Vector3(noise.HybridMultifractal(time, 15.73f, 0f), noise.HybridMultifractal(time, 63.94f, 0f), noise.HybridMultifractal(time, 0.2f, 0f));
    }

    public static float Get(float speed)
    {
        float time = Overcity.Engine.Engine.Current.Time.Elapsed * 0.01f * speed;
        // Time is scaled by 0.01 a second time, so for the same speed this value drifts a hundred
        // times slower than those of GetVector3. The offset of 0.65 is added to each whole
        // octave's sample.
        return Noise.HybridMultifractal(time * 0.01f, 15.7f, 0.65f);
    }
}

/// <summary>Fractal sums of octaves of two-dimensional gradient noise (hybrid multifractal, ridged, Brownian).</summary>
public sealed class FractalNoise
{
    private readonly float[] m_Exponent;
    private readonly int m_IntOctaves;
    private readonly float m_Lacunarity;
    private readonly Perlin m_Noise;
    private readonly float m_Octaves;

    /// <summary>
    /// Expects at least one whole octave: HybridMultifractal reads the exponent at index 1 or
    /// higher once its loop is done.
    /// </summary>
    public FractalNoise(float inH, float inLacunarity, float inOctaves, Perlin noise)
    {
        m_Lacunarity = inLacunarity;
        m_Octaves = inOctaves;
        m_IntOctaves = (int)inOctaves;
        // The extra slot serves the fractional octave, which is read at index m_IntOctaves after
        // the loops. With 8.36 octaves there are 9 entries and the last index is 8.
        m_Exponent = new float[m_IntOctaves + 1];
        m_Noise = noise;
        float exponent = MathF.Pow(m_Lacunarity, -inH);
        for (int i = 0; i < m_Exponent.Length; i++)
        {
            m_Exponent[i] = exponent;
        }
    }

    public float HybridMultifractal(float x, float y, float offset)
    {
        float result = (m_Noise.Noise(x, y) + offset) * m_Exponent[0];
        // The weight is a running product of the octaves so far, so where the first octaves are
        // weak the finer ones add little.
        float weight = result;
        x *= m_Lacunarity;
        y *= m_Lacunarity;
        int i;
        for (i = 1; i < m_IntOctaves; i++)
        {
            // Only the upper side is capped, which stops strong octaves from amplifying the next
            // ones; negative weights pass through.
            if (weight > 1f)
            {
                weight = 1f;
            }
            float signal = (m_Noise.Noise(x, y) + offset) * m_Exponent[i];
            weight *= signal;
            result += weight;
            x *= m_Lacunarity;
            y *= m_Lacunarity;
        }
        // Here i equals m_IntOctaves and x and y are already scaled for the next octave. That
        // octave is added by its fraction alone, without offset or weight.
        float remainder = m_Octaves - m_IntOctaves;
        result += remainder * m_Noise.Noise(x, y) * m_Exponent[i];
        return result;
    }

    public float RidgedMultifractal(float x, float y, float offset, float gain)
    {
        // The absolute value folds the noise at its zero crossings, which become the ridges. With
        // offset 1, a sample of 0 gives 1 and a sample of 0.5 gives 0.25 after squaring.
        float signal = offset - MathF.Abs(m_Noise.Noise(x, y));
        signal *= signal;
        float result = signal;
        for (int i = 1; i < m_IntOctaves; i++)
        {
            x *= m_Lacunarity;
            y *= m_Lacunarity;
            // The previous octave's signal decides how much detail this one may add, limited to 0
            // to 1, so detail gathers on the ridges.
            float weight = Mathf.Clamp01(signal * gain);
            signal = offset - MathF.Abs(m_Noise.Noise(x, y));
            signal *= signal;
            signal *= weight;
            result += signal * m_Exponent[i];
        }
        return result;
    }

    /// <summary>
    /// Sums the octaves independently, with no offset and no weight passed between them, then adds
    /// the fractional octave in the same way as HybridMultifractal.
    /// </summary>
    public float BrownianMotion(float x, float y)
    {
        float value = 0f;
        int i;
        for (i = 0; i < m_IntOctaves; i++)
        {
            value += m_Noise.Noise(x, y) * m_Exponent[i];
            x *= m_Lacunarity;
            y *= m_Lacunarity;
        }
        float remainder = m_Octaves - m_IntOctaves;
        value += remainder * m_Noise.Noise(x, y) * m_Exponent[i];
        return value;
    }
}

/// <summary>
/// Classic gradient noise in one, two and three dimensions: random unit gradients on the integer lattice, a
/// shuffled permutation to pick them, and an S-curve blend between the corners.
/// </summary>
public sealed class Perlin
{
    private const int B = 0x100;
    /// <summary>
    /// Works as a modulo only because B is a power of two; the two constants must change together.
    /// </summary>
    private const int BM = 0xff;
    /// <summary>
    /// Shift that makes coordinates positive before the cast to int, which truncates towards zero.
    /// Coordinates below -4096 would fall outside it.
    /// </summary>
    private const int N = 0x1000;

    /// <summary>
    /// Twice the lattice period, so that a permuted value plus a lattice index, at most 255 + 255 =
    /// 510, can be looked up without another wrap.
    /// </summary>
    private readonly int[] p = new int[B + B + 2];
    private readonly float[] g1 = new float[B + B + 2];
    private readonly float[,] g2 = new float[B + B + 2, 2];
    private readonly float[,] g3 = new float[B + B + 2, 3];

    /// <summary>Fills the tables from <paramref name="random"/>.</summary>
    public Perlin(RandomSource random)
    {
        int i;
        for (i = 0; i < B; i++)
        {
            p[i] = i;
            g1[i] = (random.Range(0, B + B) - B) / (float)B;
            for (int j = 0; j < 2; j++)
            {
                g2[i, j] = (random.Range(0, B + B) - B) / (float)B;
            }
            Normalize2(i);
            for (int j = 0; j < 3; j++)
            {
                g3[i, j] = (random.Range(0, B + B) - B) / (float)B;
            }
            Normalize3(i);
        }
        // Shuffles by swapping. The loop above leaves i at B, so this starts at entry 255 and ends
        // at 1; swaps alone keep p a permutation of 0 to 255.
        while (--i > 0)
        {
            int k = p[i];
            int j = random.Range(0, B);
            p[i] = p[j];
            p[j] = k;
        }
        // Repeats the finished tables in the upper half, so it has to follow both the normalising
        // and the shuffle.
        for (i = 0; i < B + 2; i++)
        {
            p[B + i] = p[i];
            g1[B + i] = g1[i];
            for (int j = 0; j < 2; j++)
            {
                g2[B + i, j] = g2[i, j];
            }
            for (int j = 0; j < 3; j++)
            {
                g3[B + i, j] = g3[i, j];
            }
        }
    }

    /// <summary>
    /// Its slope is zero at 0 and 1, so neighbouring cells join without a crease. For example, 0.25
    /// gives 0.15625.
    /// </summary>
    private static float SCurve(float t) => t * t * (3f - 2f * t);

    /// <summary>
    /// The blend share comes first here, before the two end values.
    /// </summary>
    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    /// <summary>
    /// Gives the two lattice indices around a value and the signed distances from them. For -0.3, t
    /// is 4095.7, so b0 is 255, b1 wraps to 0, r0 is about 0.7 and r1 about -0.3.
    /// </summary>
    private static void Setup(float value, out int b0, out int b1, out float r0, out float r1)
    {
        float t = value + N;
        int it = (int)t;
        b0 = it & BM;
        b1 = (b0 + 1) & BM;
        r0 = t - it;
        r1 = r0 - 1f;
    }

    public float Noise(float arg)
    {
        Setup(arg, out int bx0, out int bx1, out float rx0, out float rx1);
        float sx = SCurve(rx0);
        float u = rx0 * g1[p[bx0]];
        float v = rx1 * g1[p[bx1]];
        return Lerp(sx, u, v);
    }

    /// <summary>
    /// At whole-number coordinates the result is 0, because the offset from the chosen corner is
    /// zero; the variation lies between lattice points. The pattern repeats every 256 units on each
    /// axis.
    /// </summary>
    public float Noise(float x, float y)
    {
        Setup(x, out int bx0, out int bx1, out float rx0, out float rx1);
        Setup(y, out int by0, out int by1, out float ry0, out float ry1);
        int i = p[bx0];
        int j = p[bx1];
        // Chained lookups give each of the four corners its own table index, the first digit
        // standing for x and the second for y.
        int b00 = p[i + by0];
        int b10 = p[j + by0];
        int b01 = p[i + by1];
        int b11 = p[j + by1];
        float sx = SCurve(rx0);
        float sy = SCurve(ry0);
        // Each corner contributes the dot product of its gradient and the offset from that corner
        // to the point.
        float u = rx0 * g2[b00, 0] + ry0 * g2[b00, 1];
        float v = rx1 * g2[b10, 0] + ry0 * g2[b10, 1];
        float a = Lerp(sx, u, v);
        u = rx0 * g2[b01, 0] + ry1 * g2[b01, 1];
        v = rx1 * g2[b11, 0] + ry1 * g2[b11, 1];
        float b = Lerp(sx, u, v);
        return Lerp(sy, a, b);
    }

    public float Noise(float x, float y, float z)
    {
        Setup(x, out int bx0, out int bx1, out float rx0, out float rx1);
        Setup(y, out int by0, out int by1, out float ry0, out float ry1);
        Setup(z, out int bz0, out int bz1, out float rz0, out float rz1);
        int i = p[bx0];
        int j = p[bx1];
        int b00 = p[i + by0];
        int b10 = p[j + by0];
        int b01 = p[i + by1];
        int b11 = p[j + by1];
        float t = SCurve(rx0);
        float sy = SCurve(ry0);
        float sz = SCurve(rz0);
        // The z index is added to the corner's hash without another lookup in p, which relies on
        // g3 being doubled. The first four corners give the near z face (c), the next four the far
        // one (d).
        float u = Dot3(b00 + bz0, rx0, ry0, rz0);
        float v = Dot3(b10 + bz0, rx1, ry0, rz0);
        float a = Lerp(t, u, v);
        u = Dot3(b01 + bz0, rx0, ry1, rz0);
        v = Dot3(b11 + bz0, rx1, ry1, rz0);
        float b = Lerp(t, u, v);
        float c = Lerp(sy, a, b);
        u = Dot3(b00 + bz1, rx0, ry0, rz1);
        v = Dot3(b10 + bz1, rx1, ry0, rz1);
        a = Lerp(t, u, v);
        u = Dot3(b01 + bz1, rx0, ry1, rz1);
        v = Dot3(b11 + bz1, rx1, ry1, rz1);
        b = Lerp(t, u, v);
        float d = Lerp(sy, a, b);
        return Lerp(sz, c, d);
    }

    private float Dot3(int index, float x, float y, float z) => x * g3[index, 0] + y * g3[index, 1] + z * g3[index, 2];

    private void Normalize2(int i)
    {
        float s = MathF.Sqrt(g2[i, 0] * g2[i, 0] + g2[i, 1] * g2[i, 1]);
        // A zero draw has no direction; leave it zero rather than fill the table with NaN.
        if (s > 0f)
        {
            g2[i, 0] /= s;
            g2[i, 1] /= s;
        }
    }

    private void Normalize3(int i)
    {
        float s = MathF.Sqrt(g3[i, 0] * g3[i, 0] + g3[i, 1] * g3[i, 1] + g3[i, 2] * g3[i, 2]);
        if (s > 0f)
        {
            g3[i, 0] /= s;
            g3[i, 1] /= s;
            g3[i, 2] /= s;
        }
    }
}
