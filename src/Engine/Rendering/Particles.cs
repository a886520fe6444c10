using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Rendering;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>Out from the emitter in any direction.</summary>
    Sphere,

    /// <summary>Forward (the emitter's z axis) within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,

    /// <summary>Straight forward.</summary>
    Point,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}

/// <summary>One live particle; positions are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;

    /// <summary>Age as a fraction of the lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A simple particle system: billboards emitted at a rate (or in bursts by <see cref="Emit"/>) with a
/// random lifetime, speed and size in given ranges, pulled by gravity, coloured and sized over their life.
/// It simulates in game time, or in unscaled time when asked (so effects run while the game is paused).
/// Emitted counts and ages are exact, so tests can count particles.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    private Particle[] particles = new Particle[16];
    private float emitCarry;
    private float delayLeft;
    private Vector3 lastEmitterPosition;

    public ParticleSystem()
    {
        SharedMaterial = new Material(Color.White, "Particles") { Unlit = true, RenderQueue = 3000 };
    }

    /// <summary>Seconds of one emission cycle (default 5).</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds between play and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Shortest and longest particle life in seconds (default 5).</summary>
    public Vector2 StartLifetime { get; set; } = new(5f, 5f);

    /// <summary>Slowest and fastest start speed in metres per second (default 5).</summary>
    public Vector2 StartSpeed { get; set; } = new(5f, 5f);

    /// <summary>Smallest and largest start size in metres (default 1).</summary>
    public Vector2 StartSize { get; set; } = new(1f, 1f);

    /// <summary>Each particle starts with a colour between these two.</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color StartColorMax { get; set; } = Color.White;

    /// <summary>Multiple of the world's gravity (9.81 m/s² down) that pulls particles.</summary>
    public float GravityModifier { get; set; }

    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;

    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Simulates in unscaled time, so it keeps playing while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public int MaxParticles { get; set; } = 1000;

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone shape in degrees (default 25).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start this far from the emitter's centre, in metres.</summary>
    public float Radius { get; set; }

    /// <summary>Whether the rate adds particles (emission on or off).</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Fewest and most particles emitted per second; each second's rate lies between them.</summary>
    public float MinEmission { get; set; } = 10f;

    public float MaxEmission { get; set; } = 10f;

    /// <summary>Sets both emission bounds to one rate per second.</summary>
    public float RateOverTime
    {
        get => (MinEmission + MaxEmission) * 0.5f;
        set => MinEmission = MaxEmission = value;
    }

    /// <summary>Colour multiplier by normalised age (null for none).</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size multiplier by normalised age, over 0..1 (null for none).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsStopped => !IsPlaying && ParticleCount == 0;

    public bool IsEmitting => IsPlaying && Emitting;

    /// <summary>Seconds since play within the current cycle.</summary>
    public float PlaybackTime { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>The live particles (positions in the simulation space).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    /// <summary>Colour fading from one colour to another over the life.</summary>
    public static Gradient Fade(Color from, Color to) => new(
        [new GradientColorKey(from, 0f), new GradientColorKey(to, 1f)],
        [new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f)]);

    /// <summary>Size growing or shrinking linearly from one multiplier to another over the life.</summary>
    public static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear(0f, from, 1f, to);

    protected override void Awake()
    {
        lastEmitterPosition = Transform.Position;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake && !IsPlaying && PlaybackTime == 0f)
        {
            Play(false);
        }
    }

    public void Play(bool withChildren = true)
    {
        if (!IsPlaying)
        {
            PlaybackTime = 0f;
            delayLeft = StartDelay;
            emitCarry = 0f;
        }
        IsPlaying = true;
        if (withChildren)
        {
            ForChildren(static p => p.Play(false));
        }
    }

    /// <summary>Stops emitting; the live particles finish their lives unless asked to clear them.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        IsPlaying = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            ParticleCount = 0;
        }
        if (withChildren)
        {
            ForChildren(behavior == ParticleSystemStopBehavior.StopEmitting ? static p => p.Stop(false) : static p => p.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear));
        }
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        ParticleCount = 0;
        if (withChildren)
        {
            ForChildren(static p => p.Clear(false));
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    /// <summary>
    /// Advances the simulation by <paramref name="t"/> seconds at once (for effects driven while paused).
    /// With <paramref name="restart"/> it clears first and plays from the start.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            ParticleCount = 0;
            PlaybackTime = 0f;
            emitCarry = 0f;
            delayLeft = StartDelay;
            IsPlaying = true;
        }
        // In small steps, so particles born early in the span move and fall like they would have.
        while (t > 0f)
        {
            float step = MathF.Min(t, 1f / 30f);
            Step(step);
            t -= step;
        }
        if (withChildren)
        {
            var children = Transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                var p = children[i].SceneObject.GetComponent<ParticleSystem>();
                p?.Simulate(t, true, restart);
            }
        }
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            var p = o.GetComponent<ParticleSystem>();
            if (p is not null)
            {
                action(p);
                continue;
            }
            // Systems deeper down, under objects without one.
            var nested = o.GetComponentsInChildren<ParticleSystem>(true);
            foreach (var n in nested)
            {
                if (n.Transform.Parent == o.Transform)
                {
                    action(n);
                }
            }
        }
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Step(dt);
    }

    private void Step(float dt)
    {
        dt *= SimulationSpeed;
        if (dt <= 0f)
        {
            return;
        }
        // Age and move the live particles; the dead are swapped out.
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSystemSimulationSpace.Local && GravityModifier != 0f)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }
        for (int i = 0; i < ParticleCount;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                OnParticleDeath(p);
                particles[i] = particles[--ParticleCount];
                continue;
            }
            p.Velocity += gravity * dt;
            var from = p.Position;
            p.Position += p.Velocity * dt;
            if (CollisionMode != ParticleCollisionMode.None)
            {
                Collide(ref p, from);
            }
            i++;
        }
        if (!IsPlaying)
        {
            return;
        }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
            {
                return;
            }
            dt = -delayLeft;
        }
        float before = PlaybackTime;
        PlaybackTime += dt;
        float active = dt;
        if (PlaybackTime >= Duration)
        {
            if (Loop)
            {
                PlaybackTime %= Math.Max(Duration, 1e-4f);
            }
            else
            {
                active = Math.Max(0f, Duration - before);
                IsPlaying = false;
                PlaybackTime = Duration;
            }
        }
        EmitBursts(before, active);
        if (Emitting && MaxEmission > 0f)
        {
            float rate = MinEmission >= MaxEmission ? MaxEmission : Random.Range(MinEmission, MaxEmission);
            emitCarry += rate * active;
            // A hair of slack so rounding in the frame times never loses a due particle.
            int n = (int)(emitCarry + 1e-4f);
            emitCarry -= n;
            for (int i = 0; i < n; i++)
            {
                Spawn();
            }
        }
        lastEmitterPosition = Transform.Position;
    }

    /// <summary>Caps up to this many particles are reserved whole the first time the buffer outgrows its start.</summary>
    internal const int WholeCapReserve = 256;

    /// <summary>Room for the live particles: the buffer's size, which only grows.</summary>
    internal int Capacity => particles.Length;

    /// <summary>
    /// The buffer's next size. A system that outgrows the start size with a small cap (a hit's blood, a muzzle's
    /// sparks: the content sets it) takes its whole cap at once, so later, bigger bursts never grow it in play;
    /// one with a large cap doubles. Systems that never need more than the start keep it.
    /// </summary>
    internal static int GrownCapacity(int length, int maxParticles) =>
        maxParticles <= WholeCapReserve ? maxParticles : Math.Min(maxParticles, length * 2);

    private void Spawn() => Spawn(false, default);

    private void Spawn(bool atPoint, Vector3 worldPoint)
    {
        if (ParticleCount >= MaxParticles)
        {
            return;
        }
        if (ParticleCount == particles.Length)
        {
            Array.Resize(ref particles, GrownCapacity(particles.Length, MaxParticles));
        }
        var random = Random;
        Vector3 dir = Shape switch
        {
            ParticleShape.Sphere => random.OnUnitSphere,
            ParticleShape.Point => Vector3.UnitZ,
            _ => ConeDirection(random),
        };
        float speed = Range(random, StartSpeed);
        var local = new Particle
        {
            Position = dir * Radius,
            Velocity = dir * speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, Range(random, StartLifetime)),
            StartSize = Range(random, StartSize),
            StartColor = StartColor == StartColorMax ? StartColor : Color.Lerp(StartColor, StartColorMax, random.Value),
            Rotation = random.Range(0f, 360f),
        };
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            local.Position = Transform.TransformPoint(local.Position);
            local.Velocity = Transform.TransformDirection(local.Velocity);
        }
        if (atPoint)
        {
            local.Position += SimulationSpace == ParticleSystemSimulationSpace.World ? worldPoint - Transform.Position : Transform.InverseTransformPoint(worldPoint);
        }
        particles[ParticleCount++] = local;
        OnParticleBirth(local);
    }

    private Vector3 ConeDirection(RandomSource random)
    {
        float angle = ConeAngle * Quat.Deg2Rad * MathF.Sqrt(random.Value);
        float spin = random.Range(0f, MathF.PI * 2f);
        float s = MathF.Sin(angle);
        return new Vector3(s * MathF.Cos(spin), s * MathF.Sin(spin), MathF.Cos(angle));
    }

    private static float Range(RandomSource random, Vector2 range) => range.X >= range.Y ? range.X : random.Range(range.X, range.Y);

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>A particle's colour now: start colour × colour over life.</summary>
    public Color CurrentColor(in Particle p) => ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>A particle's size now in metres: start size × size over life × the emitter's scale.</summary>
    public float CurrentSize(in Particle p)
    {
        float s = SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);
        var scale = Transform.LossyScale;
        return s * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    public override Bounds Bounds
    {
        get
        {
            if (ParticleCount == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            var first = WorldPosition(particles[0]);
            var b = new Bounds(first, Vector3.Zero);
            float size = 0f;
            for (int i = 0; i < ParticleCount; i++)
            {
                b.Encapsulate(WorldPosition(particles[i]));
                size = MathF.Max(size, particles[i].StartSize);
            }
            b.Expand(size);
            return b;
        }
    }

    /// <summary>Where the emitter was at its last emission, in world space.</summary>
    public Vector3 LastEmitterPosition => lastEmitterPosition;
}
