using System.Numerics;
using Overcity.Engine.Physics;

namespace Overcity.Engine.Rendering;

/// <summary>A burst: <see cref="Count"/> particles at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleCollisionMode
{
    /// <summary>Particles fly through everything.</summary>
    None,

    /// <summary>Particles bounce off a horizontal plane at <see cref="ParticleSystem.CollisionPlaneHeight"/>.</summary>
    Plane,

    /// <summary>Particles bounce off the physics world's colliders (a ray along each particle's step).</summary>
    World,
}

public enum ParticleSubEmitterType
{
    /// <summary>When a particle is born.</summary>
    Birth,

    /// <summary>When a particle collides.</summary>
    Collision,

    /// <summary>When a particle's life ends.</summary>
    Death,
}

/// <summary>Another particle system that emits <see cref="Count"/> particles where a particle of its owner is born, collides or dies.</summary>
public sealed class ParticleSubEmitter(ParticleSubEmitterType type, ParticleSystem system, int count = 1)
{
    public ParticleSubEmitterType Type { get; } = type;

    public ParticleSystem System { get; } = system;

    public int Count { get; set; } = count;
}

// Bursts, collisions and sub-emitters. None of them allocates once set up: the lists are filled when the effect
// is built and only read while it plays.
public sealed partial class ParticleSystem
{
    private readonly List<ParticleBurst> bursts = [];
    private readonly List<ParticleSubEmitter> subEmitters = [];
    private int subEmitterDepth;

    /// <summary>The bursts of each emission cycle (on top of the rate), emitted while the system plays.</summary>
    public List<ParticleBurst> Bursts => bursts;

    /// <summary>The systems that emit where this one's particles are born, collide or die.</summary>
    public List<ParticleSubEmitter> SubEmitters => subEmitters;

    public ParticleCollisionMode CollisionMode { get; set; }

    /// <summary>World height of the collision plane in metres (<see cref="ParticleCollisionMode.Plane"/>).</summary>
    public float CollisionPlaneHeight { get; set; }

    /// <summary>Layers the particles collide with (<see cref="ParticleCollisionMode.World"/>); all by default.</summary>
    public int CollisionLayerMask { get; set; } = ~0;

    /// <summary>Share of the speed into the surface that is kept, reflected (0 stops, 1 bounces fully; default 0.3).</summary>
    public float Bounce { get; set; } = 0.3f;

    /// <summary>Share of the speed along the surface lost at each collision (default 0.5).</summary>
    public float Dampen { get; set; } = 0.5f;

    /// <summary>Share of its lifetime a particle loses at each collision (1 kills it; default 0).</summary>
    public float LifetimeLoss { get; set; }

    /// <summary>Speed into a surface below which a particle is taken as resting on it, not hitting it, in m/s.</summary>
    public const float RestingSpeed = 0.5f;

    /// <summary>Collisions since the system was made, for tests and tuning.</summary>
    public int CollisionCount { get; private set; }

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="worldPosition"/> instead of the emitter's, playing or not.</summary>
    public void EmitAt(Vector3 worldPosition, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Spawn(true, worldPosition);
        }
    }

    // Bursts due between the cycle time before this step and this step's active span after it; a looping
    // cycle that wrapped also owes the bursts from its start.
    private void EmitBursts(float before, float active)
    {
        if (bursts.Count == 0 || active <= 0f)
        {
            return;
        }
        float end = before + active;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            bool due = b.Time >= before && b.Time < end;
            if (!due && Loop && end > Duration)
            {
                due = b.Time < end - Duration;
            }
            if (due)
            {
                Emit(b.Count);
            }
        }
    }

    private void Collide(ref Particle p, Vector3 from)
    {
        bool world = SimulationSpace == ParticleSystemSimulationSpace.World;
        var a = world ? from : Transform.TransformPoint(from);
        var b = world ? p.Position : Transform.TransformPoint(p.Position);
        Vector3 point, normal;
        if (CollisionMode == ParticleCollisionMode.Plane)
        {
            if (b.Y >= CollisionPlaneHeight || a.Y < CollisionPlaneHeight)
            {
                return;
            }
            point = new Vector3(b.X, CollisionPlaneHeight, b.Z);
            normal = Vector3.UnitY;
        }
        else
        {
            var step = b - a;
            float length = step.Length();
            if (length < 1e-5f || !Engine.Physics.Raycast(a, step / length, out var hit, length, CollisionLayerMask, QueryTriggerInteraction.Ignore))
            {
                return;
            }
            point = hit.Point;
            normal = hit.Normal;
        }
        var velocity = world ? p.Velocity : Transform.TransformDirection(p.Velocity);
        float into = Vector3.Dot(velocity, normal);
        var along = velocity - (normal * into);
        velocity = (along * (1f - Dampen)) - (normal * (into * Bounce));
        // Kept a hair above the surface, so the next step does not meet it again from below.
        var rest = point + (normal * 0.002f);
        p.Position = world ? rest : Transform.InverseTransformPoint(rest);
        p.Velocity = world ? velocity : Transform.InverseTransformDirection(velocity);
        // A particle lying on the surface meets it again every step as gravity pulls it in: that is rest, not a hit.
        if (-into < RestingSpeed)
        {
            return;
        }
        p.Age += LifetimeLoss * p.Lifetime;
        CollisionCount++;
        FireSubEmitters(ParticleSubEmitterType.Collision, rest);
    }

    private void OnParticleBirth(in Particle p)
    {
        if (subEmitters.Count > 0)
        {
            FireSubEmitters(ParticleSubEmitterType.Birth, WorldPosition(p));
        }
    }

    private void OnParticleDeath(in Particle p)
    {
        if (subEmitters.Count > 0)
        {
            FireSubEmitters(ParticleSubEmitterType.Death, WorldPosition(p));
        }
    }

    private void FireSubEmitters(ParticleSubEmitterType type, Vector3 at)
    {
        // A chain of systems that feed each other stops after a few links rather than running away.
        if (subEmitterDepth > 3)
        {
            return;
        }
        subEmitterDepth++;
        for (int i = 0; i < subEmitters.Count; i++)
        {
            var s = subEmitters[i];
            if (s.Type == type && s.System != this)
            {
                s.System.EmitAt(at, s.Count);
            }
        }
        subEmitterDepth--;
    }
}
