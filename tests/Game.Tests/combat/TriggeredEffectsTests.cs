/*
 * Covers combat effects that start on an event or call and end by themselves after a time. Each
 * test builds its own small scene, triggers the effect directly, and uses Run to reach a chosen
 * moment in its life. Effects that borrow objects need a PoolManager in the scene first, and its
 * in-use counts show whether the objects were returned. The stamina reserve is a plain value check
 * that needs no frames.
 */
using System.Numerics;
using Game.Combat;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>The fire eyes' two lines, the move marker's pulse, the older blood emitter and the stamina reserve.</summary>
public sealed class TriggeredEffectsTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public TriggeredEffectsTests() => engine.Time.FixedDeltaTime = Step;

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        // Rounds to the nearest whole frame, so a tiny float error in the division cannot add or
        // drop one: 0.48 s is 24 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    [Fact]
    public void TheFireEyes_DrawALineFromEachEyeToTheHit_ThatFadeTogetherAndBothGoBackToThePool()
    {
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var o = new SceneObject("FireEyes");
        var eyes = o.AddComponent<FireEyes>();
        eyes.Muzzle = o.CreateChild("Left", new Vector3(-0.5f, 0f, 0f)).Transform;
        eyes.SecondMuzzle = o.CreateChild("Right", new Vector3(0.5f, 0f, 0f)).Transform;
        var tracer = o.AddComponent<FireEyesTracer>();
        tracer.LaserTemplate = new Template("TestEyesLine", r => r.AddComponent<LineRenderer>());
        // No scatter, so the ends of the lines can be calculated exactly.
        tracer.LaserScatter = 0f;
        var hit = new Vector3(0f, 0f, 12f);
        // The direction and the hit point are stored on the weapon before the event is raised,
        // because the tracer works from the weapon's last hit.
        eyes.LastHitDirectionVector = Vector3.UnitZ;
        eyes.LastHitPosition = hit;

        // Raised by hand in place of a real shot. The tracer has to be added before this, or
        // nobody would be listening.
        eyes.AfterAttackEvent!(eyes);

        var first = tracer.CurrentLaser!;
        var second = tracer.SecondLaser!;
        Assert.NotSame(first, second);
        Assert.Equal(-0.5f, first.Positions[0].X, 4);
        Assert.Equal(0.5f, second.Positions[0].X, 4);
        // Each line runs its own length from its eye along the shot.
        Assert.Equal(Vector3.Distance(eyes.Muzzle.Position, hit), first.Positions[^1].Z, 3);
        Assert.Equal(Vector3.Distance(eyes.SecondMuzzle.Position, hit), second.Positions[^1].Z, 3);

        // Just past the life time both lines have lost their points, though the tracer may still
        // hold the objects.
        Run(tracer.LifeTime + 0.1f);
        Assert.Equal(0, first.PositionCount);
        Assert.Equal(0, second.PositionCount);

        // Switching the weapon off is what must leave no line in use in the pool.
        o.SetActive(false);
        Assert.Null(tracer.SecondLaser);
        var counts = new List<PoolCount>();
        PoolManager.Instance.GetPoolCounts(counts);
        Assert.Equal(0, counts.Single(c => c.Name == "TestEyesLine").InUse);
    }

    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(0.25f, 30f)]
    [InlineData(0.48f, 20.8f)]
    [InlineData(0.52f, 39.2f)]
    [InlineData(0.75f, 30f)]
    [InlineData(1.5f, 40f)]
    public void TheMoveMarker_ShrinksFromWidestToNarrowestTwice_ThenStaysWide(float after, float fov)
    {
        var o = new SceneObject("Marker");
        var projector = o.AddComponent<Projector>();
        var marker = o.AddComponent<RTSProjector>();
        marker.AnimTimeout = 1f;
        marker.Distance = 3f;
        marker.FovMax = 40f;
        marker.FovMin = 20f;
        // Switched off first, so finding it on afterwards shows that Project enabled it.
        projector.Enabled = false;

        marker.Project(new Vector3(5f, 1f, 2f), Color.Red);
        Run(after);

        Assert.True(projector.Enabled);
        Assert.Equal(Color.Red, projector.Material.Color);
        // The marker hangs Distance above the given point: 1 + 3 = 4 in height.
        Assert.Equal(new Vector3(5f, 4f, 2f), o.Transform.Position);
        // Compared as whole numbers, because 0.25 s and 0.75 s are not whole multiples of the 0.02
        // s step and the width lands slightly off 30.
        Assert.Equal(fov, projector.FieldOfView, 0);
    }

    [Fact]
    public void TheOlderBloodEmitter_PutsAPooledSplashWhereTheHitLands_AndTakesItBackAfterFiveSeconds()
    {
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var blood = new SceneObject("BloodSFX").AddComponent<BloodSFX>();
        blood.BloodSFXPrefabs = [new Template("TestSplash", r => r.AddComponent<ParticleSystem>())];
        var at = new Vector3(3f, 0f, 4f);

        blood.Emit(at);

        var counts = new List<PoolCount>();
        PoolManager.Instance.GetPoolCounts(counts);
        Assert.Equal(1, counts.Single(c => c.Name == "TestSplash").InUse);
        // Stops 0.2 s before the time is up, when the splash must still be out. The next 0.4 s
        // carry it 0.2 s past the end.
        Run(BloodSFX.DestructPrefabTime - 0.2f);
        // Emptied before it is filled again, since Single throws if a name appears twice.
        counts.Clear();
        PoolManager.Instance.GetPoolCounts(counts);
        Assert.Equal(1, counts.Single(c => c.Name == "TestSplash").InUse);
        Run(0.4f);
        counts.Clear();
        PoolManager.Instance.GetPoolCounts(counts);
        Assert.Equal(0, counts.Single(c => c.Name == "TestSplash").InUse);
    }

    [Fact]
    public void ThePlayersEnergyReserve_IsHisStaminaWhateverItHolds_AnotherOnlyItsOwnCount()
    {
        var stamina = new CharacterStat { Max = 100f };
        stamina.Setup(37.8f, 100f);
        var mine = new SceneObject("Energy").AddComponent<EnergyAmmoContainer>();
        mine.IsPlayer = true;
        mine.stamina = stamina;
        // A count that differs clearly from the stamina, so a player's reserve that read it would
        // be noticed.
        mine.ammoCount = 500;
        var other = new SceneObject("NpcEnergy").AddComponent<EnergyAmmoContainer>();
        other.ammoCount = 500;

        // Fractions are dropped, not rounded: 37.8 gives 37, and after losing 30 the remaining 7.8
        // gives 7.
        Assert.Equal(37, mine.AmmoCount);
        stamina.Change(-30f);
        Assert.Equal(7, mine.AmmoCount);
        // This container has neither the player flag nor a stamina, so its own count stands and
        // the change above does not touch it.
        Assert.Equal(500, other.AmmoCount);
    }
}
