/*
 * Pins down how CharacterStat bounds, regenerates and reports its value. Each test sets up a new
 * stat, drives it through Setup, Change or DoFixedUpdate and reads Current back. The clamping test
 * also attaches a counting view.
 */
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

public sealed class CharacterStatTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    private sealed class CountingDisplay : CharacterStatDisplay
    {
        /// <summary>
        /// The overrides only count and do not call their base, so view.current has to be written
        /// by something other than these two hooks.
        /// </summary>
        public int Changes;
        public int Updates;

        public override void UpdateDisplayValue() => Updates++;

        public override void OnChanged(float amount) => Changes++;
    }

    [Theory]
    [InlineData(20f, -30f, 0f)]
    [InlineData(90f, 30f, 100f)]
    [InlineData(50f, -10f, 40f)]
    public void Change_ClampsToTheRangeAndNotifiesTheView(float start, float amount, float expected)
    {
        var view = new SceneObject("Bar").AddComponent<CountingDisplay>();
        var stat = new CharacterStat { StatDisplay = view };
        stat.Setup(start, 100f);

        stat.Change(amount);

        Assert.Equal(expected, stat.Current);
        Assert.Equal(expected, view.current);
        // Counts from before Setup, so Setup itself must not call OnChanged.
        Assert.Equal(1, view.Changes);
    }

    [Fact]
    public void Regeneration_OvershootsForOneStepThenSettlesAtTheMaximum()
    {
        // A step adds 10 * 0.02 = 0.2, taking 99.9 to 100.1; the next step brings it back to 100.
        engine.Time.FixedDeltaTime = 0.02f;
        var stat = new CharacterStat { RegenPerSecond = 10f };
        stat.Setup(99.9f, 100f);

        stat.DoFixedUpdate();
        Assert.Equal(100.1f, stat.Current, 4);

        stat.DoFixedUpdate();
        Assert.Equal(100f, stat.Current);
    }

    [Fact]
    public void WithoutRegeneration_TheStepChangesNothing()
    {
        var stat = new CharacterStat();
        stat.Setup(30f, 100f);

        stat.DoFixedUpdate();

        Assert.Equal(30f, stat.Current);
    }

    [Fact]
    public void Setup_KeepsTheMaximumForAZeroMaximumAndCapsTheAmount()
    {
        var stat = new CharacterStat { Max = 80f };

        // A zero maximum leaves the 80 in place, and 150 is then cut to it.
        stat.Setup(150f, 0f);

        Assert.Equal(80f, stat.Max);
        Assert.Equal(80f, stat.Current);
    }
}
