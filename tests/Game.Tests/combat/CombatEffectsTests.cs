/*
 * Drives timed effects, laser lines and particle looks on a private engine whose clock moves only
 * when a test steps it. A test builds scene objects, sets their fields, calls StartEffect or
 * raises the gun's AfterAttackEvent, lets Run pass time, and then reads the state. Deadlines are
 * checked a little before and a little after, so no result hangs on one exact frame. Laser and Ray
 * supply a gun with its tracer and a single shot.
 */
using System.Numerics;
using Game.Combat;
using Game.GlobalComponent;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>The timed effects and the laser line: when they stop, what they draw and that they go back to their pools.</summary>
public sealed class CombatEffectsTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CombatEffectsTests() => engine.Time.FixedDeltaTime = Step;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounds to the nearest step count, because a float quotient can land just under a whole
    /// number and a bare cast would then lose a frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// Starts come at 0, 1 and 2 s with a duration of 2 s. Stackable durations add up from the
    /// first start, 3 x 2 = 6 s; otherwise the last start decides, 2 + 2 = 4 s.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 6f)]
    [InlineData(false, 3, 4f)]
    [InlineData(false, 1, 2f)]
    public void ATimedEffect_StopsAfterItsDuration_FromTheLastStartOrSummedWhenStackable(bool stackable, int starts, float stopsAt)
    {
        var fx = new SceneObject("Fx").AddComponent<BaseFX>();
        fx.EffectDuration = 2f;
        fx.StackableDuration = stackable;
        for (int i = 0; i < starts; i++)
        {
            fx.StartEffect();
            Run(1f);
        }

        Run(stopsAt - starts - 0.1f);
        Assert.True(fx.IsActive);
        Run(0.2f);
        Assert.False(fx.IsActive);
        Assert.Equal(0f, fx.TimeToStop);
    }

    /// <summary>
    /// A duration of 0 means no end, so only StopEffect hides the target. It begins switched off,
    /// so finding it active proves that StartEffect showed it.
    /// </summary>
    [Fact]
    public void AnEffectWithoutDuration_NeverStopsByItself_AndObjectsShowBeforeItCountsAsStarted()
    {
        var target = new SceneObject("Glow");
        target.SetActive(false);
        var fx = new SceneObject("Fx").AddComponent<BaseGameObjectsVFX>();
        fx.GameObjects = [target];
        fx.EffectDuration = 0f;

        fx.StartEffect();
        Run(30f);

        Assert.True(fx.IsActive);
        Assert.True(target.ActiveSelf);
        fx.StopEffect();
        Assert.False(target.ActiveSelf);
    }

    /// <summary>
    /// The tracer's lines come from the pool manager made here. With the muzzle at the origin and
    /// no scatter, line points can be compared with exact distances.
    /// </summary>
    private (RangedWeapon Gun, LaserTracer Tracer) Laser()
    {
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var o = new SceneObject("Laser");
        var muzzle = o.CreateChild(RangedWeapon.MuzzleName);
        var gun = o.AddComponent<RangedWeapon>();
        gun.Muzzle = muzzle.Transform;
        var tracer = o.AddComponent<LaserTracer>();
        tracer.LaserTemplate = new Template("TestLaserLine", r => r.AddComponent<LineRenderer>());
        tracer.LaserScatter = 0f;
        return (gun, tracer);
    }

    /// <summary>
    /// The muzzle is at the origin, so the vector to the hit equals its position. Something must
    /// have subscribed to the event, since invoking a null delegate throws.
    /// </summary>
    private static void Ray(RangedWeapon gun, Vector3 end)
    {
        gun.LastHitDirectionVector = end;
        gun.LastHitPosition = end;
        gun.AfterAttackEvent!(gun);
    }

    [Fact]
    public void ALaserLine_HasAPointEverySegmentAndOneAtTheEnd_OrReaches100mWhenTheRayRecordedNoEnd()
    {
        var (gun, tracer) = Laser();

        Ray(gun, new Vector3(0f, 0f, 12f));
        Assert.Equal([0f, 5f, 10f, 12f], tracer.CurrentLaser!.Positions.ToArray().Select(p => p.Z));

        // A zero hit position stands for a ray without an end, leaving only the direction. At 5 m
        // a segment, 100 m takes 20 segments and so 21 points.
        gun.LastHitDirectionVector = Vector3.UnitX;
        gun.LastHitPosition = Vector3.Zero;
        gun.AfterAttackEvent!(gun);
        Assert.Equal(LaserTracer.NoHitLength, tracer.CurrentLaser.Positions[^1].X, 3);
        Assert.Equal(21, tracer.CurrentLaser.PositionCount);
    }

    [Fact]
    public void TwoShotsWithinTheLineLife_ReuseOneLine_WhichVanishesAfterIt_AndGoesBackToThePoolWithTheGun()
    {
        var (gun, tracer) = Laser();
        Ray(gun, new Vector3(0f, 0f, 8f));
        var first = tracer.CurrentLaser!;
        Run(0.3f);
        Ray(gun, new Vector3(0f, 0f, 9f));
        Assert.Same(first, tracer.CurrentLaser);

        // By now the first shot is LifeTime + 0.2 s old, so points still showing prove that the
        // second shot renewed the line.
        Run(tracer.LifeTime - 0.1f);
        Assert.True(first.PositionCount > 0);
        Run(0.2f);
        Assert.Equal(0, first.PositionCount);
        Assert.Same(first, tracer.CurrentLaser);

        gun.SceneObject.SetActive(false);
        Assert.Null(tracer.CurrentLaser);
        Assert.False(first.SceneObject.ActiveSelf);
        var counts = new List<PoolCount>();
        PoolManager.Instance.GetPoolCounts(counts);
        Assert.Equal(0, counts.Single(c => c.Name == "TestLaserLine").InUse);
    }

    /// <summary>
    /// The fade waits 0.5 s and then lasts 1 s. At 0.9 s it is 0.4 s in, leaving about 60 of the
    /// 100 particles a second; at 1.6 s both the fade and the 1 s timer are over.
    /// </summary>
    [Fact]
    public void AnEffectObject_SwitchesItselfOffAfterItsDelay_AndAFadeThinsItsParticlesToNothingInASecond()
    {
        var o = new SceneObject("Puff");
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 100f;
        var fade = o.AddComponent<FadeOutParticles>();
        fade.DelayBeforeFade = 0.5f;
        o.SetActive(false);
        o.SetActive(true);
        var timer = new SceneObject("Timed").AddComponent<DelayedDisableObject>();
        timer.Delay = 1f;
        timer.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(true);

        Run(0.9f);
        Assert.True(timer.SceneObject.ActiveSelf);
        Assert.True(ps.Emitting);
        Assert.InRange(ps.MaxEmission, 40f, 70f);
        Run(0.7f);
        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.False(ps.Emitting);

        // Enabled again, it emits at its full rate once more.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal((100f, true), (ps.MaxEmission, ps.Emitting));
    }

    /// <summary>
    /// The radius goes from 1 to about 2 in one second and ends at 3, give or take a step. A
    /// multiplier of 0 leaves Y at its scale of 1, while Z follows at twice the radius.
    /// </summary>
    [Fact]
    public void AnAreasLook_GrowsWithItsRadiusOnTheAxesThatFollowIt_AndKeepsPlayingWhenStopped()
    {
        var puff = new SceneObject("Puff");
        var ps = puff.AddComponent<ParticleSystem>();
        var area = new SceneObject("Area").AddComponent<AreaVFX>();
        area.GameObjects = [puff];
        area.ScaleMultiplier = new Vector3(1f, 0f, 2f);
        area.MinRadius = 1f;
        area.MaxRadius = 3f;
        area.GrowPerSecond = 1f;
        area.EffectDuration = 0f;
        Run(1f);

        Assert.InRange(area.CurrentRadius, 1.9f, 2.1f);
        var scale = puff.Transform.LocalScale;
        Assert.Equal(1f, scale.Y);
        Assert.Equal(area.CurrentRadius * 2f, scale.Z, 3);
        Run(3f);
        Assert.InRange(area.CurrentRadius, 3f, 3.05f);

        area.StartEffect();
        area.StopEffect();
        Assert.False(area.IsActive);
        Assert.True(ps.IsPlaying);
    }
}
