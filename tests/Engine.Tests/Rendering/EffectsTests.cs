/*
 * Pins down the scene's visual effects against a headless-style test engine: line and trail
 * renderers, particle systems, decal projectors, per-renderer property blocks, the renderer lists
 * and quality levels. Each test creates its own engine, which `using` disposes at the end, so no
 * state passes from one test to the next. Objects are built first, then time moves only through
 * Frame, Frames or Simulate, and the counts or positions are read afterwards. Because the steps
 * are fixed, expected values can be worked out by hand as rate times elapsed time. The particle
 * tests that depend on timing share one emitter setup.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void LineBounds_CoverEveryPointAndTheWidth_InLocalSpaceToo()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("Rope");
        var line = o.AddComponent<LineRenderer>();
        line.StartWidth = 0.2f;
        line.EndWidth = 0.1f;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(4, 2, 0), new Vector3(1, -3, 5)]);
        var b = line.Bounds;
        // The points alone span (0, -3, 0) to (4, 2, 5). The extra 0.1 on each side is half of
        // StartWidth, the wider of the two ends.
        Assert.True(Vector3.Distance(new Vector3(-0.1f, -3.1f, -0.1f), b.Min) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(4.1f, 2.1f, 5.1f), b.Max) < 1e-4f);
        line.UseWorldSpace = false;
        o.Transform.Position = new Vector3(10, 0, 0);
        // In local space the points follow the transform: 4 for the farthest point, 0.1 for the
        // width and 10 for the object's position.
        Assert.Equal(14.1f, line.Bounds.Max.X, 4);
        // Growing the count keeps the points already set and fills the new ones with zero. The
        // valid indices are then 0 to 201, so 202 is the first to throw.
        line.PositionCount = 202;
        Assert.Equal(new Vector3(4, 2, 0), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(201));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(202, Vector3.One));
    }

    [Fact]
    public void TheEffectList_HoldsEveryEnabledRendererThatIsNotAMesh_ThroughSwitchesAndDestroys()
    {
        using var engine = TestEngine.Create();
        var cube = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        var all = new List<Renderer>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("Thing" + i);
            o.AddComponent<MeshFilter>().Mesh = cube;
            all.Add(o.AddComponent<MeshRenderer>());
            // Each object adds its mesh renderer at an even index and its effect at the next odd
            // one, so all[2 * i + 1] is the effect of object i.
            all.Add(i % 3 == 0 ? o.AddComponent<LineRenderer>() : i % 3 == 1 ? o.AddComponent<TrailRenderer>() : o.AddComponent<TextMesh>());
        }
        // The sets are compared without regard to order. They would also hide a renderer listed
        // twice, which is why the count is asserted beside each check.
        void Check() => Assert.Equal(
            engine.Rendering.Renderers.Where(r => r is not MeshRenderer).ToHashSet(),
            engine.Rendering.EffectRenderers.ToHashSet());

        Check();
        Assert.Equal(6, engine.Rendering.EffectRenderers.Count);
        all[1].Enabled = false;
        // all[4] is the mesh renderer of object 2, but switching off its object takes the text
        // beside it out of the list too. With the disabled line of object 0 and the destroyed line
        // of object 3, three of six remain.
        all[4].SceneObject.SetActive(false);
        engine.Destroy(all[7].SceneObject);
        engine.Frame();
        Check();
        Assert.Equal(3, engine.Rendering.EffectRenderers.Count);
        all[1].Enabled = true;
        all[4].SceneObject.SetActive(true);
        // No frame runs between switching back on and this check, so the list must be up to date
        // at once. The destroyed object stays gone, which leaves five.
        Check();
        Assert.Equal(5, engine.Rendering.EffectRenderers.Count);
    }

    private static ParticleSystem Emitter(Engine engine)
    {
        var ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        // Equal minimum and maximum give every particle exactly one second, so the moment of its
        // death can be predicted.
        ps.StartLifetime = new Vector2(1f, 1f);
        ps.RateOverTime = 30f;
        ps.Duration = 2f;
        return ps;
    }

    [Fact]
    public void ParticleCounts_FollowRateLifetimeEmitAndStop()
    {
        using var engine = TestEngine.Create();
        var ps = Emitter(engine);
        engine.Frames(30, 1f / 60f);
        // Half a second at 30 per second, none old enough to die.
        Assert.Equal(15, ps.ParticleCount);
        engine.Frames(60, 1f / 60f);
        // At one second of life the count holds at the rate.
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Emit(10);
        Assert.InRange(ps.ParticleCount, 39, 41);
        ps.Stop();
        Assert.True(ps.IsPlaying is false && ps.ParticleCount > 0);
        // Stop ends emission but lets living particles finish. 61 frames is just over their one
        // second, so even those emitted right before the stop are gone.
        engine.Frames(61, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    // A hit's blood: the first splash that outgrows the start takes the whole small cap, and a bigger burst of
    // splashes later (a body drowning) finds room without growing it.
    [InlineData(96, 10, 96)]
    // A large cap doubles as it fills rather than holding a thousand particles for a few.
    [InlineData(1000, 10, 32)]
    // A system that never needs more than its start keeps it.
    [InlineData(96, 0, 16)]
    public void ParticleBuffer_GrowsToTheCapOfASmallSystemAtOnce_SoALaterBurstAllocatesNothing(int cap, int secondSplash, int capacity)
    {
        using var engine = TestEngine.Create();
        var ps = new SceneObject("Blood").AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.MaxParticles = cap;
        ps.Emit(10);
        ps.Emit(secondSplash);
        Assert.Equal(capacity, ps.Capacity);

        // Only the first case fills its whole cap. Its 10 + 10 particles outgrow 16 places and
        // take all 96, while the cap of 1000 merely doubles to 32.
        if (capacity == cap)
        {
            long allocated = TestEngine.LeastAllocated(() =>
            {
                ps.Clear();
                for (int i = 0; i < 12; i++)
                {
                    // Twelve bursts ask for 120 particles, more than the cap of 96, so the surplus
                    // must be dropped without allocating.
                    ps.Emit(10);
                }
            });
            Assert.Equal(0, allocated);
            Assert.Equal(cap, ps.ParticleCount);
        }
    }

    [Fact]
    public void Particles_EmissionOff_AndUnscaledTimeRunsWhilePaused()
    {
        using var engine = TestEngine.Create();
        var scaled = Emitter(engine);
        var unscaled = Emitter(engine);
        unscaled.UseUnscaledTime = true;
        engine.Time.TimeScale = 0f;
        engine.Frames(30, 1f / 60f);
        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(15, unscaled.ParticleCount);
        unscaled.Emitting = false;
        engine.Frames(30, 1f / 60f);
        // With emission on this would have reached 30. It holds at 15 because nothing new comes
        // and the oldest particle has not yet outlived its second.
        Assert.Equal(15, unscaled.ParticleCount);
    }

    [Fact]
    public void Particles_NotLooping_StopAfterTheirDuration_AndGravityPullsThemDown()
    {
        using var engine = TestEngine.Create();
        var ps = Emitter(engine);
        ps.Loop = false;
        ps.Duration = 0.5f;
        ps.StartSpeed = Vector2.Zero;
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        engine.Frames(40, 1f / 60f);
        Assert.False(ps.IsPlaying);
        // Emission ran for only 0.5 of the 0.67 seconds, giving 0.5 * 30 = 15. The system no
        // longer plays although its particles are still alive.
        Assert.Equal(15, ps.ParticleCount);
        // The last ones, emitted at half a second, live one second.
        engine.Frames(60, 1f / 60f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Simulate(0.25f);
        // Simulate advances the finished system without an engine frame. The count is checked
        // first because Assert.All would pass on an empty list.
        Assert.True(ps.ParticleCount > 0);
        // The start speed is zero, so a downward velocity can come only from gravity.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f));
    }

    [Fact]
    public void Trail_LaysPointsAsItMoves_AndForgetsThemAfterItsLifetime()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("Hand");
        var trail = o.AddComponent<TrailRenderer>();
        trail.LifeTime = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i, 0, 0);
            engine.Frame(0.1f);
        }
        // Points are laid at x = 0 to 9, a tenth of a second apart. Only those younger than 0.5
        // seconds remain, x = 5 to 9, with the newest last.
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(new Vector3(9, 0, 0), trail.GetPosition(trail.PositionCount - 1));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Projector_LandsWhereItPoints_SizedByItsAngle()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("Marker");
        o.Transform.Position = new Vector3(3, 10, 4);
        o.Transform.Rotation = Quat.Euler(90, 0, 0);
        var projector = o.AddComponent<Projector>();
        projector.FieldOfView = 90f;
        Assert.True(projector.TryGetDecal(out var centre, out var size));
        Assert.Equal(3f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        // From a height of 10, half of the 90 degree angle reaches 10 * tan(45°) = 10 to each
        // side, so the decal is 20 across.
        Assert.Equal(20f, size.Y, 3);
        o.Transform.Rotation = Quaternion.Identity;
        // Unrotated, the projector looks level and never meets the ground, so there is no decal.
        Assert.False(projector.TryGetDecal(out _, out _));
    }

    [Fact]
    public void PropertyBlock_TintsOneRenderer_WithoutTouchingTheSharedMaterial()
    {
        using var engine = TestEngine.Create();
        var shared = new Material(Color.White);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        block.SetColor("_ColorTint", Color.Red);
        block.SetFloat("_Progress", 0.5f);
        a.SetPropertyBlock(block);
        Assert.Equal(Color.Red, a.ColorOverride);
        Assert.Null(b.ColorOverride);
        Assert.Equal(Color.White, shared.Color);
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(0.5f, read.GetFloat("_Progress"));

        // Cleared, the renderer has no block and no tint; the next block brings nothing of the last one.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock());
        Assert.Null(a.ColorOverride);
        var next = new MaterialPropertyBlock();
        next.SetFloat("_Strength", 2f);
        a.SetPropertyBlock(next);
        // `read` still holds the tint and progress from the first block, so this also shows that
        // reading replaces the old contents instead of merging into them.
        a.GetPropertyBlock(read);
        Assert.Null(a.ColorOverride);
        Assert.False(read.TryGetColor("_ColorTint", out _));
        Assert.False(read.TryGetFloat("_Progress", out _));
        Assert.Equal(2f, read.GetFloat("_Strength"));
    }

    [Fact]
    public void QualityLevels_ClampAndCarryTheirSettings()
    {
        using var engine = TestEngine.Create();
        engine.Quality.SetQualityLevel(6);
        Assert.Equal("Low", engine.Quality.Current.Name);
        Assert.True(engine.Quality.ResolutionScale < 1f);
        engine.Quality.SetQualityLevel(42);
        // 9 is the highest level, and anything above it is clamped to it.
        Assert.Equal(9, engine.Quality.GetQualityLevel());
        var fade = engine.Rendering.PassParameters(PostPasses.Fade);
        // The same object comes back on each call, so settings written to it are kept for that
        // pass.
        Assert.Same(fade, engine.Rendering.PassParameters(PostPasses.Fade));
        Assert.Equal(0f, fade.Color.A);
    }
}
