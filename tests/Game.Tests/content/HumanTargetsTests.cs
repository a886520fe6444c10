/*
 * Strikes the city's targets with each kind of damage and checks health, bars, ragdolls, drops and
 * recovery. The constructor loads the city and finds the debug tool, which picks the target,
 * strikes it and resets them all. Tests take the nearest target before striking, because a dead
 * one is no longer offered as nearest. Short effects are checked after a frame or two, slower ones
 * after running a span of game time.
 */
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Overcity.Engine;

namespace Overcity.Game.Tests.Content;

/// <summary>The targets standing in the built city, struck through the debug tool as a person would.</summary>
public sealed class HumanTargetsTests : IDisposable
{
    private readonly Engine.Engine engine = new(EngineOptions.ForTests());
    private readonly HumanTargetsDebug debug;

    public HumanTargetsTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        // Equal to the frame length used by Run, so each of its frames carries one fixed step.
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Frames(2);
        debug = engine.FindObjectOfType<HumanTargetsDebug>()!;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Turns seconds into whole frames of 0.02, dropping any remainder: 0.5 gives 25 frames and 10
    /// gives 500.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    [Fact]
    public void TheCity_HasTargetsStandingAliveWithFullHiddenHealthBars()
    {
        Assert.Equal(5, debug.Targets.Count);
        Assert.All(debug.Targets, t =>
        {
            Assert.False(t.IsDead);
            Assert.Equal(100f, t.Health.Current);
            Assert.False(((WorldStatBar)t.Health.StatDisplay!).Shown);
        });
    }

    /// <summary>
    /// Health starts at 100, so a bullet takes 25, a melee hit 20 and an explosion 40. Of these
    /// only the explosion knocks the target down.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Bullet, 75f, false)]
    [InlineData(DamageType.MeleeHit, 80f, false)]
    [InlineData(DamageType.Energy, 75f, false)]
    [InlineData(DamageType.Explosion, 60f, true)]
    public void AStrike_LowersTheNearestTargetsHealthAndShowsItsBar(DamageType type, float health, bool knockedDown)
    {
        var target = debug.Nearest()!;
        // Positions are copied out before the strike, so the check below can tell that no other
        // target was moved by it.
        var others = debug.Targets.Where(t => t != target).Select(t => (t, t.Transform.Position)).ToList();

        debug.Strike(type);
        engine.Frames(1);

        Assert.All(others, o => Assert.Equal(o.Position, o.t.Transform.Position));

        Assert.Equal(health, target.Health.Current);
        Assert.Equal(knockedDown, target.CurrentRagdoll is not null);
        var bar = (WorldStatBar)target.Health.StatDisplay!;
        Assert.True(bar.Shown);
        Assert.Equal(health + "/100", bar.TextMesh);
    }

    [Fact]
    public void ABallInTheBack_KnocksTheTargetDownAndItStandsUpAgain()
    {
        var target = debug.Nearest()!;

        debug.Strike(DamageType.Collision);
        // Half a second is long enough for the ball to arrive and short enough that the target is
        // still down.
        Run(0.5f);
        Assert.NotNull(target.CurrentRagdoll);
        Assert.Equal(DamageType.Collision, target.LastDamageType);
        Assert.True(target.Health.Current < 100f);

        Run(10f);
        Assert.Null(target.CurrentRagdoll);
        Assert.True(target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AKillingStrike_LeavesARagdollAndDropsMoney_AndTheResetKeyBringsTheTargetBack()
    {
        var target = debug.Nearest()!;

        debug.Strike(DamageType.Instant);

        Assert.True(target.IsDead);
        Assert.NotNull(target.CurrentRagdoll);
        Assert.IsType<MoneyPickup>(PickUpManager.Instance.DropedPickup[0]);
        // The dead target is passed over, so the next strike would fall on another one.
        Assert.NotSame(target, debug.Nearest());

        debug.ResetTargets();
        Assert.False(target.IsDead);
        Assert.Null(target.CurrentRagdoll);
        Assert.True(target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheTargetInTheHarbour_IsInWaterAndDrowns()
    {
        // Relies on the harbour target being the last in the list.
        var swimmer = debug.Targets[^1];

        Run(2f);

        Assert.True(swimmer.IsInWater);
        Assert.True(swimmer.Health.Current < 100f);
        Assert.Equal(DamageType.Water, swimmer.LastDamageType);
    }

    [Fact]
    public void TheResetKey_StandsAKnockedDownTargetUpAndLeavesNoPooledRigBehind()
    {
        // The reference is kept because the reset must bring back this same target, not put
        // another in its place.
        var target = debug.Nearest()!;
        debug.Strike(DamageType.Explosion);
        engine.Frames(2);
        Assert.NotNull(target.CurrentRagdoll);

        debug.ResetTargets();
        engine.Frames(2);

        Assert.Null(target.CurrentRagdoll);
        Assert.True(target.SceneObject.ActiveSelf);
        var counts = new List<global::Game.GlobalComponent.PoolCount>();
        // If there is no pool manager the list stays empty and the check passes, since nothing can
        // then be left in use.
        global::Game.GlobalComponent.PoolManager.InstanceOrNull?.GetPoolCounts(counts);
        // Only pools with WakeUper in their name must be fully returned; others may still have
        // objects in use.
        Assert.All(counts, c => Assert.True(c.InUse == 0 || !c.Name.Contains("WakeUper"), c.Name));
    }
}
