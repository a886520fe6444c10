/*
 * Checks buying a property, waiting out its period and collecting its income through the
 * interactive panel. The constructor starts the shop run and a local time service, points the
 * settings at it, builds the panel by hand and waits for the first network time. Purchase and
 * collection moments are stored under the property's name once the service has answered, so tests
 * step frames until a reply has taken effect. Moving the shop's clock moves the service's time,
 * and the panel learns of it with the next reply.
 */
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Shop;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Shop;

/// <summary>
/// A property bought and collected on the network clock of the time-service stand-in, whose clock the test
/// moves and which it can take down.
/// </summary>
public sealed class PropertyIncomeTests : IDisposable
{
    /// <summary>
    /// The service and the client settings must hold the same value.
    /// </summary>
    private const string Token = "0123456789abcdef0123456789abcdef01234567";
    private const int PropertyId = 50;
    private const int Income = 150;

    private readonly ShopFixture shop = new();
    private LocalTimeService? service;
    private DateMaster date = null!;
    private InteractivePanelContainer panel = null!;
    private SceneObject mark = null!;

    public PropertyIncomeTests()
    {
        shop.Items = heading => ShopFixture.Sell<GameItemProperty>(heading, PropertyId, 1000, set: p =>
        {
            p.Type = ItemsTypes.Property;
            p.Period = "01:00:00";
            p.Income = Income;
            // The name is also the key of the stored moment, so it must match the one read by
            // StoredMoment and CollectionPending.
            p.ShopVariables.Name = "Kiosk";
        });
        shop.Start();
        // The service has to run before the DateMaster is created, because starting it also sets
        // the address that is asked.
        StartService();
        TimeServiceSettings.Current.AuthToken = Token;
        TimeServiceSettings.Current.TimeoutSeconds = 2f;
        new SceneObject("Data").AddComponent<DataMaster>();
        date = new SceneObject("Date").AddComponent<DateMaster>();
        mark = new SceneObject("PropertyMark");
        var markForProperty = mark.AddComponent<MarkForProperty>();
        var o = new SceneObject("Panel", new RectTransform());
        SceneObject Child(string name) => o.CreateChild(name);
        Text Label(string name) => Child(name).AddComponent<Text>();
        using (shop.Engine.BeginConstruction())
        {
            panel = o.AddComponent<InteractivePanelContainer>();
            panel.Income = Label("Income");
            panel.Price = Label("Price");
            panel.Period = Label("Period");
            panel.Description = Label("Description");
            panel.NameProperty = Label("Name");
            panel.Remaining = Label("Remaining");
            panel.PricePanel = Child("PricePanel");
            panel.CheckedButton = Child("Collect");
            panel.TeleportButton = Child("Teleport").AddComponent<Button>();
            panel.WaitingPanel = Child("Waiting");
            panel.DontHaveMoneyPanel = Child("NoMoney");
        }
        markForProperty.Container = panel;
        markForProperty.GameItemProperty = Property;
        // Ends the setup only when a first reply has arrived, so tests begin with a known network
        // time.
        RunUntil(() => date.DateTimeNow is not null);
    }

    private GameItemProperty Property => (GameItemProperty)shop.Item(PropertyId);

    /// <summary>
    /// Empty until a moment has been stored, which lets a test wait for the write by checking the
    /// length.
    /// </summary>
    private static string StoredMoment => BaseProfile.ResolveValue("Kiosk", "");

    private bool CollectShown => panel.CheckedButton!.ActiveSelf;

    private void StartService()
    {
        // The service reads the clock through a delegate, so a later change of the shop's clock
        // shows in its next answer.
        service = new LocalTimeService(Token, () => shop.Clock.UtcNow);
        // Set on each start, so after a restart the client asks the new instance.
        TimeServiceSettings.Current.BaseAddress = service.BaseAddress;
    }

    private void StopService()
    {
        // Can be called again without effect, which Dispose relies on when a test has already
        // stopped the service.
        service?.Dispose();
        service = null;
    }

    /// <summary>Steps frames until the condition holds (replies arrive on other threads).</summary>
    private void RunUntil(Func<bool> done, float seconds = 20f)
    {
        // The deadline uses real time, not the shop's clock, which the tests move by hours.
        var until = Environment.TickCount64 + (long)(seconds * 1000);
        while (!done() && Environment.TickCount64 < until)
        {
            shop.Engine.Frame();
            Thread.Sleep(2);
        }
        // The condition is evaluated once more here, so it must stay true when asked again.
        Assert.True(done(), "the condition did not come true in time");
    }

    /// <summary>Moves the service's clock and lets the panel's network clock hear of it.</summary>
    private void Advance(TimeSpan span)
    {
        shop.Clock.Advance(span);
        // Wait for the reply itself: the clock also runs on between replies, one frame at a time, so on a busy
        // machine the local count alone could pass the old mark before the service has answered.
        date.DateTimeNow = null;
        date.GetTimeNow();
        RunUntil(() => date.DateTimeNow is not null);
    }

    /// <summary>
    /// Buys the property with 5000 money, leaving 4000. The panel must be given the property before
    /// Buy, and the moment is written only after the service replies, hence the wait.
    /// </summary>
    private void BuyAndWaitForTheMoment()
    {
        PlayerInfoManager.Money = 5000;
        panel.SetValues(Property, mark);
        panel.Buy();
        RunUntil(() => StoredMoment.Length > 0);
    }

    [Fact]
    public void ABoughtPropertyCountsDownFromThePurchase_AndOffersOneCollectionWhenThePeriodIsOver()
    {
        BuyAndWaitForTheMoment();
        Assert.Equal(4000, PlayerInfoManager.Money);
        Advance(TimeSpan.FromSeconds(1));
        panel.CheckedTimeStatus();
        // One second of the one-hour period has passed. Hours are written without a leading zero.
        Assert.Equal("0:59:59", panel.Remaining!.Value);
        Assert.False(CollectShown);

        Advance(TimeSpan.FromHours(1));
        panel.CheckedTimeStatus();
        // One hour and one second have passed; the remainder stops at zero instead of going
        // negative, and its parts are not padded.
        Assert.Equal("0:0:0", panel.Remaining!.Value);
        Assert.True(CollectShown);

        // Periods do not pile up: three hours over still pay one income.
        Advance(TimeSpan.FromHours(2));
        panel.SetMoney();
        // The second call must pay nothing, because the first has used up the income: 4000 + 150 =
        // 4150.
        panel.SetMoney();
        Assert.Equal(4000 + Income, PlayerInfoManager.Money);
        Assert.False(CollectShown);
        // The collection stays pending until its new moment is stored; only then does the reopened
        // panel count a new period.
        RunUntil(() => !InteractivePanelContainer.CollectionPending("Kiosk"));
        panel.SetValues(Property, mark);
        Assert.False(CollectShown);
        // Only the minutes are compared, since some time may pass between the collection and this
        // reading.
        Assert.StartsWith("0:59:", panel.Remaining!.Value);
    }

    /// <summary>
    /// With true, the collection cannot get its new moment until the service returns; with false,
    /// the reply is merely still on its way. Neither case may pay twice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReopenedPanel_PaysNoSecondIncome_WhileTheNewMomentIsNotStored(bool serviceDown)
    {
        BuyAndWaitForTheMoment();
        Advance(TimeSpan.FromHours(1));
        if (serviceDown)
        {
            // Stopped after Advance, so the panel already knows that the hour is over and can pay
            // without the service.
            StopService();
        }
        panel.SetValues(Property, mark);
        panel.SetMoney();
        Assert.Equal(4000 + Income, PlayerInfoManager.Money);

        // Reopened at once (the answer is slow to come) or again and again while the service is down.
        for (int i = 0; i < 3; i++)
        {
            panel.SetValues(Property, mark);
            Assert.False(CollectShown);
            panel.SetMoney();
            // Gives replies or failed requests a chance to be handled between the attempts.
            shop.Engine.Frames(30);
        }
        Assert.Equal(4000 + Income, PlayerInfoManager.Money);
        if (serviceDown)
        {
            // A failed request must not drop the pending mark, because that mark is what keeps the
            // old, elapsed period from paying again.
            Assert.True(InteractivePanelContainer.CollectionPending("Kiosk"));
        }

        if (serviceDown)
        {
            // Back up: the panel asks again and the next period starts from the stored moment.
            StartService();
            shop.Engine.Frames(1);
            RunUntil(() =>
            {
                // The status check is repeated inside the wait because it is what makes the panel
                // ask the service again.
                panel.CheckedTimeStatus();
                return !InteractivePanelContainer.CollectionPending("Kiosk");
            });
        }
        // Needed for the case where the service stayed up, whose reply may still be outstanding;
        // after the branch above it is met at once.
        RunUntil(() => !InteractivePanelContainer.CollectionPending("Kiosk"));
        Advance(TimeSpan.FromSeconds(2));
        panel.SetValues(Property, mark);
        Assert.False(CollectShown);
        // Two seconds into the new period, the remainder is a little under an hour.
        Assert.StartsWith("0:59:", panel.Remaining!.Value);
    }

    [Fact]
    public void WithTheNetworkTimeUnknown_TheWaitingPanelShows_AndNothingCanBeCollected()
    {
        BuyAndWaitForTheMoment();
        Advance(TimeSpan.FromHours(2));
        // The period is long over, but without a network time the panel cannot know it. The direct
        // SetMoney call below must be refused as well, not just the button hidden.
        date.DateTimeNow = null;
        panel.SetValues(Property, mark);
        Assert.True(panel.WaitingPanel!.ActiveSelf);
        Assert.False(CollectShown);
        panel.SetMoney();
        Assert.Equal(4000, PlayerInfoManager.Money);
    }

    [Fact]
    public void ShortOfMoney_TheNoMoneyPanelShows_AndNothingIsBoughtOrStored()
    {
        // One short of the price of 1000.
        PlayerInfoManager.Money = 999;
        panel.SetValues(Property, mark);
        Assert.True(panel.PricePanel!.ActiveSelf);
        panel.Buy();
        Assert.True(panel.DontHaveMoneyPanel!.ActiveSelf);
        Assert.Equal(999, PlayerInfoManager.Money);
        Assert.False(shop.Shop.BoughtAlredy(Property));
        // The frames leave time for a late reply, so a moment stored by mistake would be noticed.
        shop.Engine.Frames(30);
        Assert.Equal("", StoredMoment);
    }

    public void Dispose()
    {
        // The service is stopped before the engine is disposed; either may already be gone.
        StopService();
        shop.Dispose();
    }
}
