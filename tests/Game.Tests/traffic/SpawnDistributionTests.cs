/*
 * Checks how traffic turns weights into a choice of template: normalising a distribution, blending
 * several, and drawing from one. The later tests apply that to the police list per star level, the
 * driver drawn for a vehicle, and the random car of a list. The distribution tests compare exact
 * percentages or fixed draws, so they don't depend on the random source. xUnit builds a new
 * instance for each test, so the engine and the templates a and b, which serve as identities to
 * compare, are not carried from one test to the next.
 */
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Traffic;

public sealed class SpawnDistributionTests : IDisposable
{
    private readonly Overcity.Engine.Engine engine = new(Overcity.Engine.EngineOptions.ForTests());
    private readonly Template a = new("A", _ => { });
    private readonly Template b = new("B", _ => { });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The weights go in as given, without normalising, so a test that calls Pick directly has to
    /// supply values that already sum to 100.
    /// </summary>
    private static TemplateDistribution Of(params (Template T, float Percent)[] chances) =>
        new() { Chances = [.. chances.Select(c => new TemplateDistribution.Chance { Template = c.T, Percent = c.Percent })] };

    private static float[] Percents(TemplateDistribution d) => [.. d.Chances.Select(c => c.Percent)];

    /// <summary>
    /// Each share is weight / sum * 100, rounded: 2, 5, 1 sum to 8 and give 25, 62.5, 12.5. Three
    /// equal weights give 33.33 each, 99.99 together, so normalised shares need not add up to
    /// exactly 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 33.33f, 33.33f, 33.33f })]
    [InlineData(new[] { 1f, 3f }, new[] { 25f, 75f })]
    [InlineData(new[] { 2f, 5f, 1f }, new[] { 25f, 62.5f, 12.5f })]
    [InlineData(new[] { 1f, 5f }, new[] { 16.67f, 83.33f })]
    public void Normalize_GivesPercentagesWithTwoDecimals(float[] weights, float[] expected)
    {
        // All entries share template a, and the result must still have one entry per weight:
        // Normalize doesn't merge duplicates.
        var d = new TemplateDistribution { Chances = [.. weights.Select(w => new TemplateDistribution.Chance { Template = a, Percent = w })] };
        // Normalize changes the distribution in place and returns that same object, which is what
        // lets calls be chained.
        Assert.Same(d, d.Normalize());
        Assert.Equal(expected, Percents(d));
    }

    [Fact]
    public void Normalize_RoundsHalvesToTheEvenNeighbour()
    {
        // A weight of 1 in 800 is exactly 0.125 %: the half goes down to the even 0.12, not up to 0.13.
        var d = Of((a, 1f), (b, 799f)).Normalize();
        Assert.Equal(0.12f, d.Chances[0].Percent);
    }

    [Fact]
    public void AverageDistribution_AddsTheSameTemplate_KeepsTheFirstOrder_AndNormalises()
    {
        // Template a collects 50 + 100 = 150 and b 50, out of 200, hence 75 and 25.
        var d = TemplateDistribution.AverageDistribution([Of((a, 50f), (b, 50f)), Of((a, 100f))]);
        Assert.Equal([a, b], d.Chances.Select(c => c.Template));
        Assert.Equal([75f, 25f], Percents(d));
    }

    [Fact]
    public void AverageDistanceDistribution_WeighsEachSourceByItsInverseDistance_AndDropsShares_UnderATenthOfAPercent()
    {
        var near = Of((a, 100f));
        var farther = Of((b, 100f));
        // The values are distances: the shares are 100/1 and 100/3, and 100 of 133.33 is 75 %.
        var blend = TemplateDistribution.AverageDistanceDistribution(new Dictionary<TemplateDistribution, float> { [near] = 1f, [farther] = 3f });
        Assert.Equal([a, b], blend.Chances.Select(c => c.Template));
        Assert.Equal([75f, 25f], Percents(blend));
        // The sources are copied, not changed.
        Assert.Equal([100f], Percents(near));

        // At distance 1000 b brings 0.1 against 100, about 0.0999 %, which is under the limit. Its
        // entry stays in the list with a share of 0.
        var remote = TemplateDistribution.AverageDistanceDistribution(new Dictionary<TemplateDistribution, float> { [near] = 1f, [farther] = 1000f });
        Assert.Equal([100f, 0f], Percents(remote));
    }

    [Theory]
    [InlineData(0f, "A")]
    [InlineData(24.99f, "A")]
    [InlineData(25f, "B")]
    [InlineData(100f, "B")]
    public void Pick_WalksTheRunningSum_TheTotalGivesTheLastChance(float r, string expected)
    {
        // The running sums are 25 and 100. A draw must be below a sum to take its entry, so 24.99
        // gives A and 25 already gives B; 100 is below neither and falls through to the last
        // entry.
        var d = Of((a, 25f), (b, 75f));
        Assert.Equal(expected, d.Pick(r)!.Name);
    }

    [Fact]
    public void GetRandomTemplate_NeverPicksAZeroWeight_ButALastOneOnlyAtTheTotal_AndFailsWhenEmpty()
    {
        // The zero weight stands first, where even a draw of 0 must pass over it, since 0 is not
        // below a running sum of 0.
        var d = Of((b, 0f), (a, 100f));
        for (int i = 0; i < 200; i++)
        {
            Assert.Same(a, d.GetRandomTemplate());
        }
        Assert.Same(b, Of((a, 100f), (b, 0f)).Pick(100f));
        Assert.Throws<InvalidOperationException>(() => new TemplateDistribution().GetRandomTemplate());
        Assert.Equal("25% - A\n75% - B\n", Of((a, 25f), (b, 75f)).GetStatusForLog());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 2)]
    public void GetListByStar_TakesTheEntryOfTheStars_ClampedToTheLists(int stars, int list)
    {
        // The index is stars - 1 held within 0 to 2: no stars use the first list, and 7 stars the
        // last.
        var lists = new CopsSpawnLists { m_Details = [new SpawnVehicleList(), new SpawnVehicleList(), new SpawnVehicleList()] };
        Assert.Same(lists.m_Details[list], lists.GetListByStar(stars));
    }

    [Fact]
    public void GetVehicleDriver_DrawsFromTheVehiclesEntry_ElseTheDefault()
    {
        var driver = new Template("Driver", o => o.AddComponent<DummyDriver>());
        // Without a DummyDriver component this template can be drawn but can't serve as a driver,
        // so vehicle b ends at the default too.
        var notADriver = new Template("Pedestrian", _ => { });
        var fallback = new Template("DefaultDriver", o => o.AddComponent<DummyDriver>());
        var weights = new SceneObject("Weights").AddComponent<VehicleDriversWeight>();
        weights.DefaultDriver = fallback;
        weights.VehicleDistributions =
        [
            new VehicleDriversWeight.VehicleDistribution { Vehicle = a, Distribution = Of((driver, 1f)) },
            new VehicleDriversWeight.VehicleDistribution { Vehicle = b, Distribution = Of((notADriver, 1f)) },
        ];
        Assert.Same(driver, weights.GetVehicleDriver(a));
        Assert.Same(fallback, weights.GetVehicleDriver(b));
        Assert.Same(fallback, weights.GetVehicleDriver(new Template("Bus", _ => { })));

        var cars = new CarList([a, b]);
        // Sixty draws make it practically certain that both cars turn up if they are equally
        // likely.
        var drawn = Enumerable.Range(0, 60).Select(_ => cars.GetRandomVehicle()).ToHashSet();
        Assert.Equal(2, drawn.Count);
    }
}
