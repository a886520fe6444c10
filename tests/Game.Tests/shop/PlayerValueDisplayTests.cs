/*
 * Checks the small interface parts that show player values: integer labels, the experience label
 * with its bar, the upgrade button and the upgrade badge. Each test sets static player values,
 * creates a display in the started fixture and compares its text or visibility. Later changes of a
 * value must reach the displays through their own updates, so most checks follow the assignment
 * directly, without another frame.
 */
using Game.Items;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Shop;

public sealed class PlayerValueDisplayTests : IDisposable
{
    private readonly ShopFixture f = new();

    /// <summary>
    /// The test framework creates a new instance for each test, so each one begins with a freshly
    /// started run.
    /// </summary>
    public PlayerValueDisplayTests() => f.Start();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Makes an integer display for one player value. The type, prefix and label are set before the
    /// frame is stepped, so the display has them when it first runs.
    /// </summary>
    private PlayerIntInfoDisplay Int(PlayerInfoType type, string prefix = "")
    {
        var display = new SceneObject("Display").AddComponent<PlayerIntInfoDisplay>();
        display.InfoType = type;
        display.m_Prefix = prefix;
        display.TextLink = display.AddComponent<Text>();
        f.Engine.Frames(1);
        return display;
    }

    [Theory]
    [InlineData("$", "$250")]
    [InlineData("", "250")]
    public void AMoneyLabel_ShowsItsPrefixRightBeforeTheAmount_AndFollowsEveryChange(string prefix, string shown)
    {
        PlayerInfoManager.Money = 90;
        var display = Int(PlayerInfoType.Money, prefix);
        Assert.Equal(prefix + "90", display.TextLink!.Value);

        // No frame is stepped after this, so the label has to follow the change at once.
        PlayerInfoManager.Money = 250;

        Assert.Equal(shown, display.TextLink.Value);
        Assert.Equal(250, display.InfoValue);
    }

    [Fact]
    public void TheExperience_ShowsEarnedSlashNeeded_InTheShortForm_WithItsBar()
    {
        LevelManager.Instance!.ExpForNextLevel = 12000;
        PlayerInfoManager.Experience = 1500;
        var display = new SceneObject("Exp").AddComponent<PlayerExperienceDisplay>();
        display.TextLink = display.AddComponent<Text>();
        display.SliderLink = new SceneObject("Bar").AddComponent<Slider>();
        f.Engine.Frames(1);

        // Only the long number is shortened: 12000 becomes 12k while 1500 stays written out. The
        // bar still gets the exact values.
        Assert.Equal("1500/12k", display.TextLink.Value);
        Assert.Equal((1500f, 12000f), (display.SliderLink.Value, display.SliderLink.MaxValue));
    }

    [Fact]
    public void TheLevelLabel_RaisesItsMaximumEvent_OnEachShowingOfLevel50()
    {
        int raised = 0;
        PlayerInfoManager.Level = 49;
        var display = Int(PlayerInfoType.LvL);
        // The handler is attached after the first showing, so the count starts with the explicit
        // calls below.
        display.OnMax = () => raised++;
        display.Display();
        Assert.Equal(0, raised);

        PlayerInfoManager.Level = 50;
        display.Display();

        // Two showings of level 50 are counted: one caused by the change of the value and one by
        // the explicit call. The event is therefore not limited to the moment the maximum is
        // reached.
        Assert.Equal(2, raised);
    }

    [Fact]
    public void TheUpgradeButtonAndBadge_ShowWhilePointsAreLeft()
    {
        var button = new SceneObject("Button").AddComponent<LevelUpedButton>();
        // With no points the button hides itself as soon as it is added.
        Assert.False(button.SceneObject.ActiveSelf);

        PlayerInfoManager.UpgradePoints = 1;
        // The hidden button must still hear of the change, or it could never come back.
        Assert.True(button.SceneObject.ActiveSelf);
        PlayerInfoManager.UpgradePoints = 0;
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(new UpgradeCount().NeedShow());

        PlayerInfoManager.UpgradePoints = 3;
        // The badge keeps no state between checks: new instances read the current points.
        Assert.Equal((true, "3"), (new UpgradeCount().NeedShow(), new UpgradeCount().GetValue()));
    }
}
