/*
 * Fills the profile with progress keys and some that must survive, resets it, and compares what is
 * left with the rules for each kind of key. A live PlayerInfoManager is present during the reset,
 * so the test also covers the values it reloads and writes back.
 */
using Game.Core;
using Game.Items;

namespace Overcity.Game.Tests.Items;

/// <summary>The progress reset of the player's values, stats, armour and timed items.</summary>
public sealed class ProgressResetTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheReset_DeletesEveryProgressKey_AndKeepsTheTotalsAndOtherKeys()
    {
        foreach (var stat in Enum.GetNames<StatsList>())
        {
            BaseProfile.StoreValue(3, stat);
        }
        foreach (var type in Enum.GetValues<PlayerInfoType>())
        {
            BaseProfile.StoreValue(4, PlayerInfoManager.KeyOf(type));
        }
        // Overwrites the 4 from the loop, so that 9 can come only from the total of received gems
        // and not from a spent balance.
        BaseProfile.StoreValue(9, PlayerInfoManager.KeyOf(PlayerInfoType.AllReceivedGems));
        BaseProfile.StoreValue(55f, BodyArmorManager.BodyArmorKey);
        BaseProfile.StoreValue(30f, "duration17");
        BaseProfile.StoreValue(638000000000000000L, "cdStart17");
        // A negative number still counts as an item's key. The next two keys share only the prefix
        // with the timed items' keys, followed by a word instead of a number, and have to survive.
        BaseProfile.StoreValue(12f, "duration-4");
        BaseProfile.StoreValue(1, "durationMode");
        BaseProfile.StoreValue(1, "cdStartAt");
        // Created after the keys are stored and before the reset, so it holds the old values when
        // the reset comes.
        var values = new Overcity.Engine.Scene.SceneObject("Values").AddComponent<PlayerInfoManager>();

        BaseProfile.ClearBaseProfileWithoutSystemSettings();

        foreach (var gone in Enum.GetNames<StatsList>().Concat(["BodyArmor", "duration17", "cdStart17", "duration-4"]))
        {
            Assert.False(BaseProfile.HasKey(gone), gone);
        }
        // The reloaded values store their starts again; the kept totals stay, the gems come back from the total.
        foreach (var type in Enum.GetValues<PlayerInfoType>())
        {
            // The order of the arms matters: the gems and the level are settled before the general
            // rule for kept values, which would expect the plain 4.
            int expected = type switch
            {
                PlayerInfoType.AllReceivedGems or PlayerInfoType.Gems => 9,
                PlayerInfoType.LvL => 1,
                _ when PlayerInfoManager.NotClearedInfo.Contains(type) => 4,
                _ => 0,
            };
            Assert.True(expected == BaseProfile.GetValue<int>(PlayerInfoManager.KeyOf(type)), type.ToString());
        }
        Assert.True(BaseProfile.HasKey("durationMode") && BaseProfile.HasKey("cdStartAt"));
        // The live values start over, with every gem ever received back.
        Assert.Equal((9, 1, 0, 0), (values.GetInfoValue(PlayerInfoType.Gems), values.GetInfoValue(PlayerInfoType.LvL),
            values.GetInfoValue(PlayerInfoType.Money), values.GetInfoValue(PlayerInfoType.UpgradePoints)));
    }
}
