/*
 * Drives one power-up item through its life on a headless engine: bought from the shop, started
 * and stopped through StuffManager.EquipItem, used up in steps, then cooling down. The constructor
 * builds the engine first, then the pools, the shop, the catalogue and the item, and the tests
 * share these fields. Two clocks matter. Run advances engine frames, which use up the stock, while
 * the manual wall clock moves only through Advance and decides the cooldown. The later tests cover
 * the widget, its panel and an item that needs headroom.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Physics;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Items;

/// <summary>Timed power-ups: the stock used in 3-second steps, held while the shop is open, the UTC cooldown and the widget's texts.</summary>
public sealed class PowerUpTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Field initialisers run before the constructor body, so the clock already exists when the
    /// engine options take it. It stands still unless a test advances it, however many frames are
    /// run.
    /// </summary>
    private readonly ManualWallClock clock = new(Start);
    private readonly Engine.Engine engine;
    private readonly ShopManager shop;
    private readonly StuffManager stuff;
    private readonly GameItemPowerUp boost;

    public PowerUpTests()
    {
        engine = new Engine.Engine(new Engine.EngineOptions
        {
            Seed = 1,
            Store = new Engine.Storage.MemoryKeyValueStore(),
            Headless = true,
            DataDirectory = Engine.EngineOptions.ForTests().DataDirectory,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            WallClock = clock,
        });
        // SceneObject is given no engine here, so the engine has to be constructed before this
        // point.
        new SceneObject("Pools").AddComponent<PoolManager>();
        shop = new SceneObject("Shop").AddComponent<ShopManager>();
        var catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        stuff = catalogue.AddComponent<StuffManager>();
        // The entry is both registered in the catalogue and placed below it. A MaxAmount of 99
        // leaves room for the second purchase that one of the tests makes.
        boost = TestItems.Listed<GameItemPowerUp>(catalogue, 700, "Boost", p =>
        {
            p.Type = ItemsTypes.PowerUp;
            p.ShopVariables.gemPrice = true;
            p.ShopVariables.MaxAmount = 99;
            p.ShopVariables.Description = "Boost";
        });
    }

    public void Dispose() => engine.Dispose();

    private void Buy() => shop.Give(boost, true);

    /// <summary>
    /// Turns seconds into frames at 60 a second, so Run(3.1f) is 186 frames. Tests run slightly
    /// past a multiple of three seconds so that the step in question has surely happened.
    /// </summary>
    private void Run(float seconds) => engine.Frames((int)MathF.Round(seconds * 60f));

    /// <summary>
    /// The default of -1 tells a missing key apart from a stored 0.
    /// </summary>
    private long Stored(string key) => BaseProfile.ResolveValue(key, -1L);

    [Fact]
    public void BoughtOnce_ItRunsTwentyStepsOfThreeSeconds_ThenStopsAndStartsItsCooldownNow()
    {
        Buy();
        Assert.Equal(60, boost.RemainingDuration);
        stuff.EquipItem(boost);

        // A step is taken off when its three seconds are over: after 57.5 s nineteen steps are
        // gone, 60 - 19 * 3 = 3. The last one ends at 60 s, inside the next run of 3.5 s.
        Run(57.5f);
        Assert.True(boost.isActive);
        Assert.Equal(3, boost.RemainingDuration);
        Assert.Equal(3, BaseProfile.ResolveValue(boost.DurationKey, -1));

        Run(3.5f);
        Assert.False(boost.isActive);
        Assert.Equal(0, boost.RemainingDuration);
        Assert.Empty(StuffManager.ActivePowerUps);
        // The frames did not move the wall clock, so the stored cooldown start equals Start
        // exactly, to the tick.
        Assert.Equal(Start.ToFileTimeUtc(), Stored(boost.CooldownStartKey));
        Assert.False(boost.CanBeEquiped);
    }

    [Fact]
    public void WhileTheShopIsOpen_TheStockHolds()
    {
        engine.Frames(1);
        Buy();
        stuff.EquipItem(boost);
        shop.Enable();

        // Ten seconds would cost three steps if the stock were running. After the shop closes, 3.1
        // s costs exactly one, 60 - 3 = 57, so the held time is not charged afterwards.
        Run(10f);
        Assert.Equal(60, boost.RemainingDuration);

        shop.Disable();
        Run(3.1f);
        Assert.Equal(57, boost.RemainingDuration);
    }

    [Fact]
    public void TheCatalogueWindow_HoldsEveryPowerUpWhileOpen_OneStartedThereToo()
    {
        var browser = new SceneObject("Browser").AddComponent<ItemCatalogueBrowser>();
        Buy();
        browser.SetOpen(true);
        // Started while the window is already open, so the hold has to cover items that become
        // active later, not just those running at the moment of opening.
        stuff.EquipItem(boost);

        Run(6.1f);
        Assert.Equal(60, boost.RemainingDuration);

        browser.SetOpen(false);
        Run(3.1f);
        Assert.Equal(57, boost.RemainingDuration);
    }

    [Fact]
    public void TheCooldown_CountsUtcSeconds_WhateverTheDevicesClockZoneSays()
    {
        Buy();
        // Emptying the stock by hand makes the start end at once and begin the cooldown, without
        // running a full minute of frames.
        boost.RemainingDuration = 0;
        stuff.EquipItem(boost);
        engine.Frames(3);
        Assert.False(boost.isActive);

        // The device moves to a zone fourteen hours ahead, as a travel or a daylight-saving change would.
        clock.TimeZone = TimeZoneInfo.CreateCustomTimeZone("Far east", TimeSpan.FromHours(14), "Far east", "Far east");
        // The expected values fit a cooldown of 600 s: after 599 s one second is left, after 601 s
        // it is over. Counted in local time, the fourteen-hour shift would have ended it at once.
        clock.Advance(TimeSpan.FromSeconds(599));
        Assert.False(boost.CanBeEquiped);
        boost.UpdateItem();
        Assert.Equal(0, boost.RemainingDuration);
        Assert.Equal(1, boost.RemainingCooldawn);

        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(boost.CanBeEquiped);
        // Once the cooldown is over, UpdateItem is what refills the stock; being equipable again
        // is already true before that call.
        boost.UpdateItem();
        Assert.Equal(60, boost.RemainingDuration);
    }

    [Fact]
    public void StoppedEarly_ItKeepsItsSeconds_AndCanStartAgain_AndASecondPurchaseRefillsAtOnce()
    {
        Buy();
        stuff.EquipItem(boost);
        Run(9.1f);
        // Equipping a running item stops it. Three whole steps fit in 9.1 s, so 60 - 9 = 51
        // seconds are kept, and no cooldown blocks the next start.
        stuff.EquipItem(boost);

        Assert.False(boost.isActive);
        Assert.Equal(51, boost.RemainingDuration);
        Assert.True(boost.CanBeEquiped);

        Buy();
        // The refill goes to the full stock of both purchases, 2 * 60 = 120, and does not add 60
        // to the 51 left, which would give 111.
        Assert.Equal(120, boost.RemainingDuration);
        Assert.Equal(120, BaseProfile.ResolveValue(boost.DurationKey, -1));
    }

    [Fact]
    public void GivenWithoutAPurchaseStep_TheShopsViewRefillsItInsteadOfFailing()
    {
        shop.Give(boost, false);

        boost.UpdateItem();

        Assert.Equal(60, boost.RemainingDuration);
    }

    /// <summary>
    /// The single frame takes about 0.017 s off before the text is cut down to whole units, so 59
    /// shows "58" and 121 still shows "2m". The fills match 1 - left / 60 within the 0.01
    /// tolerance: 9.5 s gives about 0.84, and a minute or more gives 0.
    /// </summary>
    [Theory]
    [InlineData(150f, 150, "2m", 0f)]
    [InlineData(9.5f, 10, "09", 0.85f)]
    [InlineData(121f, 121, "2m", 0f)]
    [InlineData(59f, 59, "58", 0.02f)]
    public void TheWidget_ShowsWholeMinutes_ThenTwoDigitSeconds_AndFillsOnlyOverTheLastUnit(float left, int stock, string text, float fill)
    {
        boost.RemainingDuration = stock;
        var widget = new SceneObject("Widget", new RectTransform()).AddComponent<PowerUpTimeStatusItem>();
        widget.TimerText = widget.SceneObject.CreateChild("Timer").AddComponent<Text>();
        widget.Filler = widget.SceneObject.CreateChild("Filler").AddComponent<Image>();
        widget.Init(boost);
        widget.remainingTime = left;

        engine.Frames(1);

        Assert.Equal(text, widget.TimerText.Value);
        Assert.Equal(fill, widget.Filler.FillAmount, 0.01f);
    }

    [Fact]
    public void ThePanel_TakesAWidgetForEachRunningPowerUp_AndGivesItBackWhenItStops()
    {
        var panel = new SceneObject("Panel", new RectTransform()).AddComponent<PowerUpTimeStatusPanel>();
        panel.StatusItemPrefab = new Template("Status", r => r.AddComponent<PowerUpTimeStatusItem>()) { CreateRootTransform = static () => new RectTransform() };
        panel.ContentContainer = (RectTransform)panel.Transform;
        Buy();
        stuff.EquipItem(boost);

        // The panel is given 2.1 s to notice a change, both here and after the stop, so the test
        // does not demand an update in the same frame.
        Run(2.1f);
        Assert.Equal([boost], panel.TrackedPowerUps);
        Assert.Same(boost, panel.StatusOf(boost)!.CurrentPowerUp);

        stuff.EquipItem(boost);
        Run(2.1f);
        Assert.Empty(panel.TrackedPowerUps);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(3f, true)]
    public void TheModelChanger_NeedsRoomAboveTheHero(float ceiling, bool equipable)
    {
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var roof = new SceneObject("Roof");
        // The box is 0.5 high and centred 0.25 above the given height, so its underside lies
        // exactly at ceiling: for 1.5 it spans 1.5 to 2.
        roof.Transform.Position = new Vector3(0f, ceiling + 0.25f, 0f);
        roof.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        // The stock is filled so that an empty one cannot be the reason for a refusal; only the
        // roof differs between the two cases.
        var changer = TestItems.Add<GameItemPlayerChanger>(null, 701, "Changer", c => c.RemainingDuration = 120);
        engine.Frames(2);

        Assert.Equal(equipable, changer.CanBeEquiped);
        _ = hero;
    }
}
