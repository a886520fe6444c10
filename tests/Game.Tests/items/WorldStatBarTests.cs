/*
 * Checks WorldStatBar, the bar that shows a stat as a label in percent and a scaled front piece.
 * It is visible only between empty and full, and following a slowly changing value must not
 * allocate memory.
 */
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

public sealed class WorldStatBarTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Visibility goes by the raw value, not the rounded one, so 99.6 is still shown as "100/100"
    /// and 0.4 as "0/100". A half goes to the even number: 62.5 gives 62.
    /// </summary>
    [Theory]
    [InlineData(99.6f, "100/100", true)]
    [InlineData(62.5f, "62/100", true)]
    [InlineData(0.4f, "0/100", true)]
    [InlineData(100f, "", false)]
    [InlineData(0f, "", false)]
    public void TheLabel_ShowsTheWholePercent_OnlyWhileTheStatIsNeitherEmptyNorFull(float value, string label, bool shown)
    {
        var bar = new SceneObject("Bar").AddComponent<WorldStatBar>();
        bar.Setup(100f, value);
        Assert.Equal(shown, bar.Shown);
        Assert.Equal(label, bar.TextMesh);
    }

    [Fact]
    public void AtAPartFill_TheFrontIsScaledToTheFraction_AndAtFullTheBarHides()
    {
        var bar = new SceneObject("Bar").AddComponent<WorldStatBar>();
        var front = new SceneObject("Front");
        // The height differs from 1 to show that only X follows the fraction, 37 / 100 = 0.37,
        // while the authored Y and Z stay.
        front.Transform.LocalScale = new System.Numerics.Vector3(1f, 0.2f, 1f);
        bar.SpriteFrontTrf = front.Transform;
        var stat = new CharacterStat { StatDisplay = bar };

        stat.Setup(37f, 100f);
        Assert.Equal(("37/100", true), (bar.TextMesh, bar.Shown));
        Assert.Equal(new System.Numerics.Vector3(0.37f, 0.2f, 1f), front.Transform.LocalScale);

        // 37 + 63 reaches the maximum exactly, and a full bar hides.
        stat.Change(63f);
        Assert.False(bar.Shown);
    }

    [Fact]
    public void AStatTickingDownByFractions_MakesNoNewLabels()
    {
        // A drowning body loses a sliver of health every quarter second; its bar must not make garbage for it.
        var bar = new SceneObject("Bar").AddComponent<WorldStatBar>();
        bar.Setup(100f, 90f);
        float health = 90f;
        // The loop runs three times and the health carries on between runs: each takes 200 * 0.07
        // = 14, so 90 - 42 leaves the 48 checked below. Each run passes through many whole
        // percents, so changing the label has to be free of allocations too.
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                health -= 0.07f;
                bar.SetCurrent(health);
            }
        }));
        Assert.Equal("48/100", bar.TextMesh);
    }
}
