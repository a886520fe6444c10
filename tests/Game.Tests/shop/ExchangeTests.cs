/*
 * Checks the exchange of gems for money: the slider picks a number of steps, the labels preview
 * the outcome, and Exchange moves the amounts held in PlayerInfoManager. Build wires a closed
 * screen, and each screen test sets the player's gems and any target cost before activating it, so
 * that the opening sees them. One test goes through the shop, where a purchase the player cannot
 * afford opens the screen and is completed from there. The step count and the rate text are tested
 * without a screen.
 */
using Game.Exchange;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Shop;

public sealed class ExchangeTests : IDisposable
{
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    private sealed class Screen
    {
        public ExtendedExchangeController View = null!;
        public Slider Slider = null!;
        public Button Plus = null!, Minus = null!, Exchange = null!, Buy = null!;
        public Text GemsIn = null!, MoneyOut = null!, Bonus = null!, Profit = null!;
        public SceneObject After = null!, GetVip = null!, GetGems = null!, Vip = null!;
    }

    private static T Part<T>(SceneObject parent, string name) where T : Component, new() =>
        parent.CreateChild(name).AddComponent<T>();

    // The screen as the scene wires it: closed until the test opens it.
    private static Screen Build(int gemsPerStep, int moneyPerStep)
    {
        // Inactive while it is wired, so the controller's activation code does not meet empty
        // fields.
        var root = new SceneObject("Exchange", new RectTransform());
        root.SetActive(false);
        var s = new Screen
        {
            Slider = Part<Slider>(root, "Slider"),
            Plus = Part<Button>(root, "Plus"),
            Minus = Part<Button>(root, "Minus"),
            Exchange = Part<Button>(root, "Exchange"),
            Buy = Part<Button>(root, "Buy"),
            GemsIn = Part<Text>(root, "GemsIn"),
            MoneyOut = Part<Text>(root, "MoneyOut"),
            Bonus = Part<Text>(root, "Bonus"),
            Profit = Part<Text>(root, "Profit"),
            After = root.CreateChild("After"),
            GetVip = root.CreateChild("GetVip"),
            GetGems = root.CreateChild("GetGems"),
            Vip = root.CreateChild("Vip"),
        };
        // The slider counts whole steps, not gems or money.
        s.Slider.WholeNumbers = true;
        s.View = root.AddComponent<ExtendedExchangeController>();
        // One step costs gemsPerStep gems and pays moneyPerStep money.
        s.View.m_Processor = new ExchangeCurrency { m_Config = new ExchangeConfig { currencyCount = gemsPerStep, rate = moneyPerStep } };
        s.View.m_ExchangeSlider = s.Slider;
        s.View.m_PlusButton = s.Plus;
        s.View.m_MinusButton = s.Minus;
        s.View.m_ExchangeButton = s.Exchange;
        s.View.m_ExtendedButton = s.Buy;
        s.View.m_InCurrencyLabel = s.GemsIn;
        s.View.m_OutCurrencyLabel = s.MoneyOut;
        s.View.m_RemainigBonusOutCurrencyLabel = s.Bonus;
        s.View.m_ProfitLabel = s.Profit;
        // {g} and {m} are replaced by the gems and money left after the exchange; {gem} is
        // expected to stay in the text as it is.
        s.View.m_ProfitLabelFormat = "{gem} {g} / {m}";
        s.View.m_RemainigBalanceRect = s.After;
        s.View.m_GetVipButton = s.GetVip;
        s.View.m_GetGemButton = s.GetGems;
        s.View.m_VipObject = s.Vip;
        return s;
    }

    /// <summary>
    /// Five steps cost 5 gems and pay 500, and VIP level 2 adds 100, a fifth more. The profit label
    /// shows 7 - 5 = 2 gems and 40 + 500 = 540 money without the bonus, but the exchange pays it
    /// too, giving 640.
    /// </summary>
    [Fact]
    public void FiveOfSevenGems_AtVipTwo_GiveFiveHundredAndAHundredMore()
    {
        f.Start();
        PlayerInfoManager.Gems = 7;
        PlayerInfoManager.Money = 40;
        PlayerInfoManager.VipLevel = 2;
        var s = Build(1, 100);
        s.View.SceneObject.SetActive(true);

        Assert.Equal((0f, 7f), (s.Slider.MinValue, s.Slider.MaxValue));
        // At zero steps there is nothing to exchange, so the button is off and the preview of what
        // remains is hidden.
        Assert.False(s.Exchange.Interactable);
        Assert.False(s.After.ActiveSelf);
        s.Slider.Value = 5;

        Assert.Equal(("5", "500", "+100"), (s.GemsIn.Value, s.MoneyOut.Value, s.Bonus.Value));
        Assert.Equal("{gem} 2 / 540", s.Profit.Value);
        Assert.True(s.After.ActiveSelf);
        Assert.True(s.Vip.ActiveSelf);
        Assert.False(s.GetVip.ActiveSelf);

        s.View.Exchange();

        Assert.Equal((2, 640), (PlayerInfoManager.Gems, PlayerInfoManager.Money));
        // Gems spent are counted as a negative total.
        Assert.Equal(-5, PlayerInfoManager.TotalExchangedGems);
        // After the exchange the slider returns to zero and its range shrinks to the 2 gems left.
        Assert.Equal(0f, s.Slider.Value);
        Assert.Equal(2f, s.Slider.MaxValue);
    }

    /// <summary>
    /// A range of 0 to 0 leaves the slider and both step buttons nothing to do, so they are all
    /// disabled. Without VIP the bonus label is hidden as well.
    /// </summary>
    [Fact]
    public void WithNoGems_NothingMoves_AndTheWaysToGemsAndVipShow()
    {
        f.Start();
        var s = Build(1, 100);
        s.View.SceneObject.SetActive(true);

        Assert.Equal(0f, s.Slider.MaxValue);
        Assert.False(s.Plus.Interactable);
        Assert.False(s.Minus.Interactable);
        Assert.False(s.Slider.Interactable);
        Assert.True(s.GetGems.ActiveSelf);
        Assert.True(s.GetVip.ActiveSelf);
        Assert.False(s.Vip.ActiveSelf);
        Assert.False(s.Bonus.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePresetForTheMissingMoney_KeepsTheBuyButtonWithinOneStep_AndLosesItForGood()
    {
        f.Start();
        PlayerInfoManager.Gems = 9;
        var s = Build(1, 100);
        s.View.SetTargetCost(250);
        // A cost of zero must not wipe the earlier 250, which at 100 a step still presets 3 steps.
        s.View.SetTargetCost(0);
        s.View.SetOnExchangeEvent(() => { });
        s.View.SceneObject.SetActive(true);

        Assert.Equal(3f, s.Slider.Value);
        Assert.True(s.Buy.SceneObject.ActiveSelf);
        // 2 and 4 are each one step from the preset of 3 and keep the button. 5 is two steps away
        // and removes it, and going back to 3 does not bring it back.
        s.Slider.Value = 2;
        s.Slider.Value = 4;
        Assert.True(s.Buy.SceneObject.ActiveSelf);
        s.Slider.Value = 5;
        s.Slider.Value = 3;
        Assert.False(s.Buy.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AShortPurchase_OpensTheExchangePresetToExactlyTheMissingMoney_ThenBuys()
    {
        // Item 10 costs 1000, and the goods are set before Start.
        f.Items = goods => ShopFixture.Sell<GameItem>(goods, 10, 1000);
        f.Start();
        // A sale of 30 percent brings the price to 700, which is 351 more than the player's 349.
        SalesManager.currentSales[10] = 30;
        PlayerInfoManager.Money = 349;
        PlayerInfoManager.Gems = 50;
        var s = Build(1, 100);
        // The exchange must come first, because the stored purchase then needs the money it pays.
        s.Buy.OnClick.AddListener(() =>
        {
            s.View.Exchange();
            s.View.DoOnExchangeEvent();
        });
        f.Shop.BuyMoneyPanel = s.View;

        f.Shop.Buy(f.Item(10), 0);

        // 700 at today's sale, 351 missing: four steps, where three would leave it one short.
        Assert.True(s.View.SceneObject.ActiveSelf);
        Assert.Equal(351, s.View.m_targetCost);
        Assert.Equal(4f, s.Slider.Value);
        Assert.Equal(349, PlayerInfoManager.Money);
        Assert.False(f.Shop.BoughtAlredy(10));

        s.Buy.OnClick.Invoke();

        Assert.True(f.Shop.BoughtAlredy(10));
        // Four steps take 4 of 50 gems and pay 400, so 349 + 400 - 700 leaves 49.
        Assert.Equal((46, 49), (PlayerInfoManager.Gems, PlayerInfoManager.Money));
    }

    /// <summary>
    /// The division rounds up: at 30 a step, 61 needs 3 steps, since 2 pay only 60. The result
    /// counts steps, not gems, so 2 gems a step still gives 3 for 250. Zero and negative amounts
    /// need no steps.
    /// </summary>
    [Theory]
    [InlineData(1, 100, 250, 3)]
    [InlineData(2, 100, 250, 3)]
    [InlineData(5, 30, 61, 3)]
    [InlineData(1, 100, 0, 0)]
    [InlineData(1, 100, -40, 0)]
    public void TheStepsForAnAmount_AreTheFewestWhoseMoneyReachesIt(int gemsPerStep, int moneyPerStep, int money, int steps)
    {
        var processor = new ExchangeCurrency { m_Config = new ExchangeConfig { currencyCount = gemsPerStep, rate = moneyPerStep } };

        Assert.Equal(steps, processor.GetCurrencyForSpecificOutCurrencyNumber(money));
        // SetCurrency takes gems, so the steps are multiplied back: 3 steps of 5 gems are 15 gems,
        // which pay 90.
        processor.SetCurrency(steps * gemsPerStep);
        Assert.True(processor.GetExchangeCurrency() >= money);
    }

    /// <summary>
    /// Two gems pay 200 of the 250 needed. No partial preset is made, and the stored purchase is
    /// dropped, so it cannot run without enough money.
    /// </summary>
    [Fact]
    public void ATargetTheGemsCannotReach_OpensWithoutPresetOrBuyButton()
    {
        f.Start();
        PlayerInfoManager.Gems = 2;
        var s = Build(1, 100);
        s.View.SetTargetCost(250);
        s.View.SetOnExchangeEvent(() => { });
        s.View.SceneObject.SetActive(true);

        Assert.Equal(0f, s.Slider.Value);
        Assert.False(s.Buy.SceneObject.ActiveSelf);
        Assert.False(s.View.HasExchangeEvent);
    }

    /// <summary>
    /// The text comes straight from the config, one step's gems against its money, with the icon
    /// ids placed in front of the numbers.
    /// </summary>
    [Fact]
    public void TheRate_ReadsGemsEqualsMoney()
    {
        f.Start();
        var view = new SceneObject("Rate").AddComponent<ExchangeRateView>();
        view.m_Config = new ExchangeConfig { currencyCount = 2, rate = 150 };
        view.m_GemIconId = "G";
        view.m_MoneyIconId = "M";

        Assert.Equal("G 2 = M 150", view.GetRate());
    }
}
