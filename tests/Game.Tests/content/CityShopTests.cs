/*
 * Tests the shop's purchase panels without its main screen: the exchange, the gems panel and the
 * level and VIP panel, reached through the shop manager or the pause screen. Each test gets a
 * freshly loaded city from the constructor. Balances are set through PlayerInfoManager, and what
 * the labels, panels and purse show afterwards is compared with worked-out values.
 */
using System.Text.RegularExpressions;
using Game.Content;
using Game.Core;
using Game.Exchange;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Content;

public sealed class CityShopTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityShopTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Resolves a path below the UI shell. A wrong path ends in a null reference exception here
    /// rather than in a failed assertion.
    /// </summary>
    private SceneObject Shell(string path) => engine.Find("UI/Shell")!.Transform.Find(path)!.SceneObject;

    [Fact]
    public void TheCity_HasOneShop_WithTheDaysSales_AndItsPanelsWired()
    {
        var shop = ShopManager.Instance!;

        Assert.Single(engine.FindObjectsOfType<ShopManager>(true));
        Assert.True(shop.inited);
        Assert.Equal(2, SalesManager.currentSales.Count);
        Assert.NotNull(shop.BuyMoneyPanel);
        Assert.NotNull(shop.BuyGemsPanel);
        Assert.NotNull(shop.BuyLevelPanel);
        Assert.Contains(shop.GetShopCategores(), c => c.ItemsType == ItemsTypes.Vehicle);
    }

    [Fact]
    public void BuyingACarWithTooLittleMoney_OpensTheExchange_AndItsBuyButtonGetsTheCar()
    {
        var shop = ShopManager.Instance!;
        var sedan = ItemsManager.Instance!.GetItem(ItemCatalogueContent.VehicleIdBase + (int)global::Game.Vehicle.VehicleList.Sedan)!;
        // Without this a sale of the day could change the price that the sums below rest on.
        SalesManager.currentSales.Remove(sedan.ID);
        PlayerInfoManager.Money = 3650;
        PlayerInfoManager.Gems = 120;

        shop.Buy(sedan, 0);
        var exchange = shop.BuyMoneyPanel!;
        Assert.True(exchange.SceneObject.ActiveSelf);
        // The car costs 9000, so 5350 is missing; at 100 money a gem that is 53.5, rounded up to
        // 54. The purchase then leaves 120 - 54 = 66 gems and 3650 + 5400 - 9000 = 50 money.
        Assert.Equal(54f, exchange.m_ExchangeSlider!.Value);
        // One click does both halves of the deal: it changes the gems into money and completes the
        // purchase that was waiting for it.
        exchange.m_ExtendedButton!.OnClick.Invoke();

        Assert.True(shop.BoughtAlredy(sedan));
        Assert.Equal((66, 50), (PlayerInfoManager.Gems, PlayerInfoManager.Money));
        Assert.False(exchange.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePauseScreen_LeadsToTheExchange_AndToTheLevelAndVipPurchase()
    {
        var shop = ShopManager.Instance!;
        OnePoll.Press(engine, Key.Escape);
        Shell("PausePanel/ExchangeButton").GetComponent<Button>()!.OnClick.Invoke();
        engine.Frames(1);
        Assert.True(shop.BuyMoneyPanel!.SceneObject.ActiveInHierarchy);
        Assert.False(Shell("PausePanel").ActiveSelf);

        // Going to the exchange hid the pause panel, so Escape is pressed again before the next of
        // its buttons is used.
        OnePoll.Press(engine, Key.Escape);
        Shell("PausePanel/LevelVipButton").GetComponent<Button>()!.OnClick.Invoke();
        engine.Frames(1);
        Assert.True(shop.BuyLevelPanel!.ActiveInHierarchy);
        Assert.Equal("1", shop.BuyLevelPanel.GetComponentInChildren<LevelViewController>()!.m_CurrentVipView!.m_VipLevelLabel!.Value);
    }

    [Fact]
    public void TheMoneyLabel_FollowsTheMoney_InTheShortForm()
    {
        var money = Array.Find(engine.FindObjectsOfType<PlayerIntInfoDisplay>(), d => d.InfoType == PlayerInfoType.Money)!;

        PlayerInfoManager.Money = 1234;
        // No frame is run between setting the money and reading the label, so the label must
        // follow the change itself and not a later update. Small sums stay in full; 20000 is cut
        // to 20k.
        Assert.Equal("1234", money.TextLink!.Value);
        PlayerInfoManager.Money = 20000;
        Assert.Equal("20k", money.TextLink.Value);
    }

    [Fact]
    public void TheShopPanels_SpeakRussian_AfterTheSwitch()
    {
        var shop = ShopManager.Instance!;
        PlayerInfoManager.VipLevel = 1;
        // The language changes before the panels are opened, and all three are then active
        // together when their texts are gathered.
        LocalizationManager.Instance!.ChangeLanguage(LanguageType.Ru);
        shop.ActivateMoneyPanel(true, null);
        shop.ActivateLevelPanel(true);
        shop.ActivateGemsPanel(true);
        engine.Frames(2);

        var shown = new[] { shop.BuyMoneyPanel!.SceneObject, shop.BuyLevelPanel!, shop.BuyGemsPanel! }
            .SelectMany(p => p.GetComponentsInChildren<Text>())
            .Select(t => t.Value)
            // Rich-text tags (colours, inline icons) and the VIP name are not words of the player's language.
            .Where(v => Regex.IsMatch(Regex.Replace(v, "<[^>]*>", "").Replace("VIP", ""), "[A-Za-z]{2,}"))
            .ToList();

        Assert.Empty(shown);
    }
}
