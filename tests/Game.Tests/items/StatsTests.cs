/*
 * Follows the upgradeable stats from stored points to the values the hero uses. A StatsMas holds
 * one stat's table, with the spent points as its index. StatsManager.Init loads those points from
 * the profile, and UpdateStats carries the values into live stats such as stamina. Points
 * therefore have to be stored before Init or before the hero is placed, while SaveStat applies a
 * change to a manager that is already running. The last test checks the city's own tables and
 * translations.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

/// <summary>The upgradeable stats: their tables, the spent points in the profile and what the hero reads from them.</summary>
public sealed class StatsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Six values at indices 0 to 5, where index i holds 10 * (i + 1), so an expected number shows
    /// which entry was read.
    /// </summary>
    private static StatsMas Table(StatsList stat = StatsList.Health) => new() { stat = stat, values = [10f, 20f, 30f, 40f, 50f, 60f] };

    /// <summary>
    /// The bonus is added after the table is read: two points give 30, plus 5 makes 35. An index
    /// outside the table is held to its ends, so 9 reads 60 and -3 reads 10.
    /// </summary>
    [Theory]
    [InlineData(2, 5f, 35f)]
    [InlineData(0, 0f, 10f)]
    [InlineData(5, 0f, 60f)]
    // A table shortened after the points were spent reads its last value, not past its end.
    [InlineData(9, 1f, 61f)]
    [InlineData(-3, 0f, 10f)]
    public void AStat_ReadsItsTableAtTheSpentPointsPlusTheOutfitBonus(int spent, float bonus, float expected)
    {
        var mas = Table();
        mas.SpentPoints = spent;
        mas.bonusvalue = bonus;

        Assert.Equal(expected, mas.ActualValue);
    }

    [Fact]
    public void StoredPoints_AreLoadedWithinTheTable_AndAStatMissingFromTheListReadsZero()
    {
        // Seven points are more than the table has, so loading limits them to 5, the last index,
        // which reads 60.
        BaseProfile.StoreValue(7, nameof(StatsList.Health));
        BaseProfile.StoreValue(2, nameof(StatsList.Stamina));
        var stats = new StatsManager { upgradeValues = new UpgradeList([Table(), Table(StatsList.Stamina)]) };

        stats.Init();

        Assert.Equal(5, stats.upgradeValues.GetStatMas(StatsList.Health)!.SpentPoints);
        Assert.Equal(60f, stats.GetPlayerStat(StatsList.Health));
        Assert.Equal(30f, stats.GetPlayerStat(StatsList.Stamina));
        Assert.Equal(0f, stats.GetPlayerStat(StatsList.ScatterBullets));
        // A missing key reads as 0 and is stored as 0.
        Assert.Equal(0, StatsManager.GetStat(StatsList.ScatterBullets));
        Assert.True(BaseProfile.HasKey(nameof(StatsList.ScatterBullets)));
    }

    [Fact]
    public void TheStamina_RefillsInTheFullRegenerationTime_WhateverItsMaximum()
    {
        var stats = new StatsManager { upgradeValues = new UpgradeList([new StatsMas { stat = StatsList.Stamina, values = [150f, 200f] }]) };
        // Starts at a partial 20 of 100, so that a changed maximum and a refill can be told apart.
        stats.stamina.Setup(20f, 100f);

        // Passing false takes the new maximum of 150 but leaves the current 20. The regeneration
        // is the maximum spread over 60 s, 150 / 60 = 2.5 a second, so a larger maximum does not
        // take longer to fill.
        stats.UpdateStats(false);
        Assert.Equal((150f, 20f, 2.5f), (stats.stamina.Max, stats.stamina.Current, stats.stamina.RegenPerSecond));

        // Passing true also fills the stat to its maximum.
        stats.UpdateStats(true);
        Assert.Equal(150f, stats.stamina.Current);
    }

    [Fact]
    public void SavingAStat_ReinitialisesTheRunsFirstStatsManager()
    {
        var first = new StatsManager { upgradeValues = new UpgradeList([Table(StatsList.Stamina)]) };
        var second = new StatsManager { upgradeValues = new UpgradeList([Table(StatsList.Stamina)]) };
        first.Init();
        second.Init();
        // Drained to 1 so that the refill made by the new initialisation shows.
        first.stamina.Set(1f);

        // Three points select the fourth entry, 40, and the running manager is filled to it. The
        // second manager keeps 10, the entry for no points, because only Instance is initialised
        // again.
        StatsManager.SaveStat(StatsList.Stamina, 3);

        Assert.Same(first, StatsManager.Instance);
        Assert.Equal((40f, 40f), (first.stamina.Max, first.stamina.Current));
        Assert.Equal(10f, second.stamina.Max);
    }

    [Fact]
    public void TheHero_TakesHealthDefencesMeleeAndFlightFromHisStats()
    {
        GameLayers.Apply(engine);
        // The points are stored before the hero is placed, because he reads them while he is being
        // set up.
        BaseProfile.StoreValue(2, nameof(StatsList.Health));
        BaseProfile.StoreValue(1, nameof(StatsList.HealthRegeneration));
        BaseProfile.StoreValue(3, nameof(StatsList.BulletsDefence));
        BaseProfile.StoreValue(1, nameof(StatsList.MeleeWeaponDamage));
        BaseProfile.StoreValue(5, nameof(StatsList.SuperFlySpeedMult));
        BaseProfile.StoreValue(1, nameof(StatsList.Stamina));
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        engine.Frames(2);

        Assert.Equal((150f, 150f), (hero.Health.Max, hero.Health.Current));
        Assert.Equal(1.5f, hero.Health.RegenPerSecond);
        Assert.Equal(0.15f, hero.Defence.GetValue(DamageType.Bullet), 4);
        // Points in one defence must not leak into another: only the bullet defence was raised.
        Assert.Equal(0f, hero.Defence.GetValue(DamageType.Energy));
        Assert.Equal(1.2f, hero.GetComponent<WeaponController>()!.meleeWeaponDamageMultipler, 4);
        Assert.Equal(120f, hero.stamina.Max);
        var motor = hero.GetComponent<AnimationController>()!;
        // Compared with the hero's own default speed, so a change to that default does not break
        // the test; only the factor of 1.5 comes from the stat.
        Assert.Equal(motor.SuperFlyDefaultSpeed * 1.5f, motor.SuperFlySpeed, 3);
    }

    [Fact]
    public void ABodyWithoutStatTables_KeepsItsAuthoredHealthAndStamina()
    {
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        // This player has no stat tables, and reading a missing table gives 0. The check is that
        // such a zero does not replace the authored 100.
        var player = new SceneObject("Player").AddComponent<Player>();

        player.Initialization(true, true);

        Assert.Equal((100f, 100f), (player.Health.Max, player.Health.Current));
        Assert.Equal(100f, player.stamina.Max);
    }

    [Fact]
    public void TheCitysTables_HaveSixValuesForEveryStat_AndEveryShownStatHasATableAndATranslatedName()
    {
        var list = StatsContent.UpgradeList();
        var icons = StatsContent.StatIcons(engine);
        foreach (var stat in Enum.GetValues<StatsList>().Where(s => s != StatsList.none))
        {
            Assert.Equal(6, list.GetStatMas(stat)?.values.Length);
        }
        // Together with the loop above, this shows that the list has no entries beyond the ones
        // the stats need; a new stat means a new table and a new count.
        Assert.Equal(23, list.Count);
        var en = Translations("EnLocalizationFile.csv");
        var ru = Translations("RuLocalizationFile.csv");
        foreach (var group in StatsContent.UpgradeGroups(engine))
        {
            Assert.Contains(group.m_Name, en);
            Assert.Contains(group.m_Name, ru);
            for (int i = 0; i < group.Count; i++)
            {
                Assert.NotNull(list.GetStatMas(group[i]));
                // The shown name is turned to upper case because the translation keys are compared
                // exactly, case included.
                string key = icons.GetDefinition(group[i]).statShowName.ToUpperInvariant();
                Assert.True(en.Contains(key) && ru.Contains(key), key);
            }
        }
    }

    /// <summary>
    /// Keeps just the keys, the text before the first semicolon of each line.
    /// </summary>
    private static HashSet<string> Translations(string file) =>
        [.. File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", file)).Select(l => l.Split(';')[0])];
}
