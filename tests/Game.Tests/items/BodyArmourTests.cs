/*
 * Sends a hit or a button press through a player fixture and reads back health, armour, stock and
 * the shown count. The damage test goes through Player.OnHit. The button tests build a
 * PlayerEquipmentItemDisplay by hand, step a frame and call UseEquipmentItem directly.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Items;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Character;

namespace Overcity.Game.Tests.Items;

/// <summary>The armour bar taking bullets and refilling from its stock, and the two stock buttons of the HUD.</summary>
public sealed class BodyArmourTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The 20 points of damage beyond the 30 of armour are absorbed too, so health stays at 100 in
    /// both rows. With a stock of 2, one unit is spent and the bar returns to 100; with none it
    /// stays at 0 and is hidden.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0, false)]
    [InlineData(2, 100f, 1, true)]
    public void ABulletOfFifty_OnThirtyPointsOfArmour_EmptiesIt_AndTheStockRefillsItOrTheBarHides(int stock, float armourAfter, int stockAfter, bool barShown)
    {
        var f = new DamageModelTests.PlayerFixture(engine);
        f.Armour.BodyArmor.Current = 30f;
        f.Armour.EnableSlider(true);
        f.ArmourStock = stock;

        f.Player.OnHit(DamageType.Bullet, null, 50f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(armourAfter, f.Armour.BodyArmor.Current);
        Assert.Equal(100f, f.Player.Health.Current);
        Assert.Equal(stockAfter, f.ArmourStock);
        Assert.Equal(barShown, f.Armour.SliderShown);
    }

    // Built as the scene builds it: set up whole before it wakes.
    private (PlayerEquipmentItemDisplay Display, Text Amount, List<int> ShopPresses) Button(GameItem item)
    {
        // The scope stays open until the method returns, so the display's three fields must be
        // assigned before that.
        using var construction = engine.BeginConstruction();
        var o = new SceneObject("Button " + item.ID);
        var amount = o.CreateChild("Amount").AddComponent<Text>();
        var shopButton = o.CreateChild("Shop").AddComponent<Button>();
        var presses = new List<int>();
        // Records each press by item ID, so a test can tell both whether the shop was opened and
        // for which item.
        shopButton.OnClick.AddListener(() => presses.Add(item.ID));
        var display = o.AddComponent<PlayerEquipmentItemDisplay>();
        display.gameItem = item;
        display.amountText = amount;
        display.shopButton = shopButton;
        return (display, amount, presses);
    }

    [Fact]
    public void TheKitButton_AtFullHealthDoesNothing_AndWhenHurtHealsWithOneKit_ShowingTheCountLeft()
    {
        var f = new DamageModelTests.PlayerFixture(engine);
        f.Kits = 2;
        var (display, amount, presses) = Button(f.HealthKit);
        // The count is read only after a frame has run, which gives the display its chance to
        // write it.
        engine.Frames(1);
        Assert.Equal("2", amount.Value);

        display.UseEquipmentItem();
        Assert.Equal(2, f.Kits);

        f.Player.Health.Set(40f);
        display.UseEquipmentItem();
        Assert.Equal(1, f.Kits);
        Assert.Equal(100f, f.Player.Health.Current);
        Assert.Equal("1", amount.Value);
        // Covers both uses above: neither full health nor a kit in stock leads to the shop.
        Assert.Empty(presses);
    }

    [Fact]
    public void TheArmourButton_WithNoStock_PressesTheShopButton_AndWithStockRefillsTheArmour()
    {
        var f = new DamageModelTests.PlayerFixture(engine);
        var (display, amount, presses) = Button(f.BodyArmorItem);
        engine.Frames(1);

        // The stock is left as the fixture starts it, and the expected shop press depends on that
        // being empty.
        display.UseEquipmentItem();
        Assert.Equal([f.BodyArmorItem.ID], presses);

        f.ArmourStock = 3;
        f.Armour.BodyArmor.Current = 20f;
        display.UseEquipmentItem();
        // One unit fills the bar from 20 up to its maximum, whatever was missing, and the stock
        // drops from 3 to 2.
        Assert.Equal(f.Armour.BodyArmor.Max, f.Armour.BodyArmor.Current);
        Assert.Equal(2, f.ArmourStock);
        Assert.Equal("2", amount.Value);
    }
}
