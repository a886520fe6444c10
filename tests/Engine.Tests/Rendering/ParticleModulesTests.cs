/*
 * Drives particle systems through a test engine in fixed steps of a sixtieth of a second and
 * checks particle counts and positions after chosen frames. Each test starts from Quiet, which
 * turns continuous emission off, so particles come only from bursts, explicit Emit calls or
 * sub-emitters. That makes the counts exact.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Rendering;

/// <summary>Bursts, collisions and sub-emitters of the particle system.</summary>
public sealed class ParticleModulesTests
{
    private const float Dt = 1f / 60f;

    private static ParticleSystem Quiet(string name)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        // Bursts still fire with this off, as the burst test relies on.
        ps.Emitting = false;
        // Five seconds outlasts the runs here, so no particle expires mid-test unless the test
        // shortens its lifetime.
        ps.StartLifetime = new Vector2(5f, 5f);
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        return ps;
    }

    [Fact]
    public void Bursts_ComeAtTheirTimesOfEachCycle_OnceEach()
    {
        using var engine = TestEngine.Create();
        var ps = Quiet("Bursts");
        ps.Duration = 1f;
        ps.Bursts.Add(new ParticleBurst(0f, 3));
        ps.Bursts.Add(new ParticleBurst(0.5f, 2));

        engine.Frames(1, Dt);
        Assert.Equal(3, ps.ParticleCount);
        // 29 frames in all is 0.483 s, just short of the burst at 0.5 s.
        engine.Frames(28, Dt);
        Assert.Equal(3, ps.ParticleCount);
        // 31 frames is 0.517 s, past the second burst: 3 + 2 = 5.
        engine.Frames(2, Dt);
        Assert.Equal(5, ps.ParticleCount);
        // The second cycle starts with its burst again.
        engine.Frames(30, Dt);
        Assert.Equal(8, ps.ParticleCount);

        ps.Loop = false;
        ps.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        // 90 frames is 1.5 s, longer than the 1 s cycle, so a burst from a system still running
        // would show up.
        engine.Frames(90, Dt);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleCollisionMode.Plane)]
    [InlineData(ParticleCollisionMode.World)]
    public void FallingParticles_StopOnTheGround_AndTheirCollisionsFeedASubEmitter(ParticleCollisionMode mode)
    {
        using var engine = TestEngine.Create();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit high and centred at -0.5, the box has its top at y = 0, the height the
        // particles must rest at.
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var ps = Quiet("Drops");
        ps.Transform.Position = new Vector3(0f, 2f, 0f);
        ps.StartSpeed = Vector2.Zero;
        ps.GravityModifier = 1f;
        ps.CollisionMode = mode;
        // Without bounce a particle stays down after landing.
        ps.Bounce = 0f;
        var splash = Quiet("Splash");
        splash.StartSpeed = Vector2.Zero;
        ps.SubEmitters.Add(new ParticleSubEmitter(ParticleSubEmitterType.Collision, splash, 2));
        engine.Frames(1, Dt);

        ps.Emit(4);
        engine.Frames(90, Dt);

        // One collision per particle: resting on the ground for the remaining frames must not
        // count again.
        Assert.Equal(4, ps.CollisionCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.Position.Y, 0f, 0.01f));
        // 4 collisions at 2 particles each.
        Assert.Equal(8, splash.ParticleCount);
        Assert.All(splash.Particles.ToArray(), p => Assert.InRange(p.Position.Y, 0f, 0.01f));
    }

    [Fact]
    public void WithoutCollision_ParticlesFallThrough_AndDyingOnesFeedTheirDeathSubEmitter()
    {
        using var engine = TestEngine.Create();
        var ps = Quiet("Sparks");
        // Half a second is 30 frames, so the checks after 20 and 40 frames fall on either side of
        // death.
        ps.StartLifetime = new Vector2(0.5f, 0.5f);
        ps.StartSpeed = Vector2.Zero;
        ps.GravityModifier = 1f;
        var embers = Quiet("Embers");
        ps.SubEmitters.Add(new ParticleSubEmitter(ParticleSubEmitterType.Death, embers));
        // A birth sub-emitter with a count of 0 must add nothing, which the zero embers at frame
        // 20 confirm.
        ps.SubEmitters.Add(new ParticleSubEmitter(ParticleSubEmitterType.Birth, embers, 0));

        ps.Emit(3);
        engine.Frames(20, Dt);
        Assert.Equal(0, embers.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y < 0f));
        engine.Frames(20, Dt);

        Assert.Equal(0, ps.ParticleCount);
        // With no count given, each death yields one ember.
        Assert.Equal(3, embers.ParticleCount);
        Assert.Equal(0, ps.CollisionCount);
    }
}
