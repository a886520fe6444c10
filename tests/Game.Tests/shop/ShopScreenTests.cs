/*
 * Checks the shop's widgets and state against a few goods: buy and equip buttons, category
 * captions and switching, sale badges, the requirement strip, the one-time offer, and the
 * preview's rotation and pose. A test starts the fixture first, through StartWith when it needs
 * goods, then wires its subject's labels and objects by hand, calls the subject directly and reads
 * those objects back. Tests that ask for tiles or categories run Screen after StartWith. Balances,
 * levels and sales sit in static members, so they are set before the call that reads them.
 */
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Items;
using Quobar.CustomizableUI;

namespace Overcity.Game.Tests.Shop;

public sealed class ShopScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case inherits goods or
    /// purchases through this field.
    /// </summary>
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Hands the fixture its goods callback before Start; assigned afterwards, it would come too
    /// late for the start that is meant to use it.
    /// </summary>
    private void StartWith(Action<SceneObject> items)
    {
        f.Items = items;
        f.Start();
    }

    /// <summary>
    /// Builds a buy button with its two labels and two images on separate child objects, so that a
    /// test can see the stack label hidden while the button itself stays shown.
    /// </summary>
    private static BuyButtonView BuyButton()
    {
        var o = new SceneObject("Buy");
        var view = o.AddComponent<BuyButtonView>();
        view.m_StackLabel = o.CreateChild("Stack").AddComponent<Text>();
        view.m_PriceLabel = o.CreateChild("Price").AddComponent<Text>();
        view.m_CurrencyIcon = o.CreateChild("Currency").AddComponent<Image>();
        view.m_Icon = o.CreateChild("Icon").AddComponent<Image>();
        return view;
    }

    // The screen as the generator builds it, on shown objects, so that its queries see it.
    private void Screen()
    {
        // Both containers have to be in Links before GenerateUI runs, and the dictionary is filled
        // last, once there are generated tiles to put in it.
        f.Shop.Links.Categories = new SceneObject("Categories");
        f.Shop.Links.Elements = new SceneObject("Elements");
        f.Shop.GenerateUI();
        f.Shop.FillShopStuffDictionary();
    }

    /// <summary>
    /// The rows pin the price format: 9999 is written out in full, while 12500 becomes 12.5k,
    /// 150000 becomes 150k and 2500000 becomes 2.5M. A stack of 50 shows "+50", and a stack of 1
    /// hides the label. Affordability compares price with balance, so 12500 against 20000 is white
    /// and 150000 against 100 is red.
    /// </summary>
    [Theory]
    [InlineData(50, 12500, false, 20000, true, "+50", "12.5k", true)]
    [InlineData(1, 150000, false, 100, false, "", "150k", false)]
    [InlineData(1, 2500000, false, 3000000, false, "", "2.5M", true)]
    [InlineData(1, 120, true, 500, false, "", "120", true)]
    [InlineData(1, 9999, true, 0, false, "", "9999", false)]
    public void TheBuyButton_ShowsStackPriceAndCurrency_AndMarksWhatCannotBePaid(
        int stack, int price, bool gems, int balance, bool stackShown, string stackText, string priceText, bool affordable)
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, price, gems, i =>
        {
            i.ShopVariables.PerStackAmount = stack;
            i.ShopVariables.MaxAmount = 0;
        }));
        Screen();
        var money = f.Engine.UI.Sprites["Coin"];
        var gem = f.Engine.UI.Sprites["Gem"];
        f.Shop.Icons = new ShopIcons
        {
            Money = money,
            Gems = gem,
            MoneyColor = new PaletteColor(Color.FromHex("#F2C230")),
            GemColor = new PaletteColor(Color.FromHex("#57D6C8")),
            AvailablePriceColor = new PaletteColor(Color.White),
            NotAvailablePriceColor = new PaletteColor(Color.FromHex("#FF0000")),
        };
        // The balance goes to the currency the item is priced in, so the price colour has to be
        // worked out from that one.
        if (gems)
        {
            PlayerInfoManager.Gems = balance;
        }
        else
        {
            PlayerInfoManager.Money = balance;
        }
        var button = BuyButton();

        f.Shop.ManageBuyButton(button, f.Shop.GetTile(10));

        Assert.True(button.SceneObject.ActiveSelf);
        Assert.Equal(stackShown, button.m_StackLabel!.SceneObject.ActiveSelf);
        // The text is compared just where the label is shown; what a hidden stack label holds is
        // left open.
        if (stackShown)
        {
            Assert.Equal(stackText, button.m_StackLabel.Value);
        }
        Assert.Equal(priceText, button.m_PriceLabel!.Value);
        Assert.Equal(affordable ? Color.White : Color.FromHex("#FF0000"), button.m_PriceLabel.Color);
        Assert.Same(gems ? gem : money, button.m_CurrencyIcon!.Sprite);
    }

    /// <summary>
    /// The Russian row shows that the name is translated as well as capitalised; the English rows
    /// show capitals for a name that is stored in mixed case.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.En, "Health", "HEALTH")]
    [InlineData(LanguageType.Ru, "Health", "ЗДОРОВЬЕ")]
    [InlineData(LanguageType.En, "Weapons", "WEAPONS")]
    public void ACategoryCaption_IsInCapitals_EvenWhenItsTranslationIsNot(LanguageType language, string name, string shown)
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100));
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        // Instance is dereferenced on the next line, so the manager has to have registered itself
        // by the end of this frame.
        f.Engine.Frame();
        LocalizationManager.Instance!.ChangeLanguage(language);
        var o = new SceneObject("Category");
        // The object stays inactive until the category is set up and the caption has its label.
        // Activation is then the moment the caption is filled: no frame runs before the assert, so
        // the text must be written within SetActive(true).
        o.SetActive(false);
        var category = o.AddComponent<ShopCategory>();
        category.Setup(TestItems.Add<GameItem>(null, 77, name));
        var caption = o.AddComponent<ShopElementCaption>();
        caption.NameLabel = o.CreateChild("Name").AddComponent<Text>();
        o.SetActive(true);
        Assert.Equal(shown, caption.NameLabel.Value);
    }

    [Fact]
    public void AnOwnedSingleItem_HasNoBuyButton_AndItsEquipButtonReadsUnequipOnceWorn()
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100));
        Screen();
        // Ownership is recorded before the buttons are managed, because the missing buy button
        // follows from the item already being owned.
        f.Shop.SetBIValue(10, 1, false);
        var button = BuyButton();
        f.Shop.Links.EquipButton = new SceneObject("Equip");
        f.Shop.Links.EquipButtonLabel = f.Shop.Links.EquipButton.AddComponent<Text>();

        f.Shop.ManageBuyButton(button, f.Shop.GetTile(10));
        f.Shop.ManageEquipButton(true, true);
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.Equal("UNEQUIP", f.Shop.Links.EquipButtonLabel.Value);
        // With both arguments false the button hides, yet its label still goes back to EQUIP.
        f.Shop.ManageEquipButton(false, false);
        Assert.Equal("EQUIP", f.Shop.Links.EquipButtonLabel.Value);
        Assert.False(f.Shop.Links.EquipButton.ActiveSelf);
    }

    [Fact]
    public void OpeningTwice_RaisesTheEventTwice_AndStartsOnTheFirstCategoryEachTime()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100);
            // The second category is attached to the parent of the goods object, which makes it a
            // sibling of the first category rather than an item inside it.
            var second = TestItems.Add<GameItem>(goods.Transform.Parent!.SceneObject, 2, "Clothes", i =>
            {
                i.Type = ItemsTypes.Clothes;
                i.ShopVariables.isDivision = true;
            });
            ShopFixture.Sell<GameItem>(second.SceneObject, 20, 100, set: i => i.Type = ItemsTypes.Clothes);
        });
        Screen();
        int opened = 0;
        f.Shop.ShopOpeningEvent += () => opened++;
        var categories = f.Shop.GetShopCategores();
        // Categories come back in the order they were added, Weapon before Clothes, and the later
        // checks by index 0 and 1 rest on that.
        Assert.Equal([ItemsTypes.Weapon, ItemsTypes.Clothes], categories.Select(c => c.ItemsType));

        f.Shop.Enable();
        f.Shop.ChangeCategory(categories[1]);
        // Choosing the category that is already active must leave it active; a change that
        // switched the old one off last would fail the next two asserts.
        f.Shop.ChangeCategory(categories[1]);
        Assert.True(categories[1].Activated);
        Assert.True(categories[1].Container!.ActiveSelf);
        Assert.False(categories[0].Container!.ActiveSelf);
        // The shop is opened again without being closed, while Clothes is active, so the return to
        // the first category has to come from Enable itself.
        f.Shop.Enable();

        Assert.Equal(2, opened);
        Assert.Same(categories[0], f.Shop.ActiveCategory);
        Assert.True(categories[0].Container!.ActiveSelf && categories[0].Activated);
        Assert.False(categories[1].Container!.ActiveSelf || categories[1].Activated);
        Assert.Same(f.Shop.GetTile(10), ShopManager.GetFirstItemInCategory(categories[0]));
    }

    [Fact]
    public void ATilesBadge_IsReadOnceWhenItIsFirstShown()
    {
        f.SalesCount = 1;
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100));
        var tile = new SceneObject("Tile");
        tile.SetActive(false);
        var item = tile.AddComponent<ShopItem>();
        item.SaleImage = tile.CreateChild("Badge");
        item.SaleLabel = item.SaleImage.AddComponent<Text>();
        item.Setup(f.Item(10));
        // The sales are cleared after Setup but before the first showing. A hidden badge then
        // means that the tile looked the sale up on being shown, and did not keep one from Setup.
        SalesManager.currentSales.Clear();

        tile.SetActive(true);
        f.Engine.Frames(1);
        Assert.False(item.SaleImage.ActiveSelf);
        // A sale drawn later does not reach a tile already shown.
        SalesManager.currentSales[10] = 20;
        // Hiding and showing gives the tile a second activation, which must not look at the table
        // again although item 10 now has an entry.
        tile.SetActive(false);
        tile.SetActive(true);
        f.Engine.Frames(1);
        Assert.False(item.SaleImage.ActiveSelf);
    }

    /// <summary>
    /// The item asks for VIP 2 and level 10. At VIP 0 and level 12 just the VIP part is missing, so
    /// the level text and separator stay hidden; at level 3 both are missing and the separator
    /// appears between them.
    /// </summary>
    [Fact]
    public void TheRequirementStrip_ListsOnlyWhatIsMissing_AndStaysHiddenForAnOwnedItem()
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, 100, set: i =>
        {
            i.ShopVariables.VipLvl = 2;
            i.ShopVariables.playerLvl = 10;
        }));
        var o = new SceneObject("Requirement");
        var strip = o.AddComponent<ShopInfoRequirementPanel>();
        strip.m_VIPObject = o.CreateChild("Vip");
        strip.m_VIPText = strip.m_VIPObject.AddComponent<Text>();
        strip.m_LvlObject = o.CreateChild("Level");
        strip.m_LvlText = strip.m_LvlObject.AddComponent<Text>();
        strip.m_SeparatorObject = o.CreateChild("Separator");
        PlayerInfoManager.VipLevel = 0;
        PlayerInfoManager.Level = 12;

        strip.ShowItemRequirement(f.Item(10), false);
        Assert.Equal(ShopInfoRequirementPanel.AnimationState.SHOW, strip.m_State);
        Assert.Equal("VIP - 2", strip.m_VIPText.Value);
        Assert.True(strip.m_VIPObject.ActiveSelf);
        Assert.False(strip.m_LvlObject.ActiveSelf || strip.m_SeparatorObject.ActiveSelf);

        PlayerInfoManager.Level = 3;
        strip.ShowItemRequirement(f.Item(10), false);
        Assert.Equal("LVL - 10", strip.m_LvlText.Value);
        Assert.True(strip.m_SeparatorObject.ActiveSelf);

        // The second argument marks the item as owned. VIP 0 and level 3 are still too low here,
        // so the cleared flags come from ownership and not from the requirements being met.
        strip.ShowItemRequirement(f.Item(10), true);
        Assert.Equal(ShopInfoRequirementPanel.AnimationState.HIDE, strip.m_State);
        Assert.False(strip.vipLow || strip.levelLow);
    }

    /// <summary>
    /// A price of 150 less 20% is 120, so 120 gems get the offer and 119 do not. Half of 35 is
    /// 17.5, which is asked as 18, so 17 gems are too few.
    /// </summary>
    [Theory]
    [InlineData(20, 150, 120, "120")]
    [InlineData(20, 150, 119, null)]
    [InlineData(50, 35, 18, "18")]
    [InlineData(50, 35, 17, null)]
    public void TheOneTimeOffer_AsksTheDiscountedPrice_OnlyOfAPlayerWhoCanPayIt(int discount, int price, int gems, string? shown)
    {
        StartWith(goods => ShopFixture.Sell<GameItem>(goods, 10, price, gems: true));
        var o = new SceneObject("Offer");
        var offer = o.AddComponent<OneTimeOffer>();
        offer.discountPercentage = discount;
        offer.panel = o.CreateChild("Panel");
        offer.panel.SetActive(false);
        offer.priceText = offer.panel.AddComponent<Text>();
        offer.discountText = o.CreateChild("Discount").AddComponent<Text>();
        PlayerInfoManager.Gems = gems;

        offer.OfferItem(f.Item(10));

        Assert.Equal(shown is not null, offer.panel.ActiveSelf);
        if (shown is null)
        {
            return;
        }
        Assert.Equal(shown, offer.priceText.Value);
        Assert.Equal("-" + discount + "% OFF!", offer.discountText.Value);
        offer.Buy();
        Assert.True(f.Shop.BoughtAlredy(f.Item(10)));
        // Each shown row gives the player exactly the discounted price, so a balance of 0 proves
        // that the discounted price was charged and not the full one.
        Assert.Equal(0, PlayerInfoManager.Gems);
        Assert.False(offer.panel.ActiveSelf);
    }

    [Fact]
    public void TheOneTimeOffer_SkipsMoneyAndOwnedItems_AndADeclinedOfferBuysNothing()
    {
        StartWith(goods =>
        {
            ShopFixture.Sell<GameItem>(goods, 10, 100);
            ShopFixture.Sell<GameItem>(goods, 11, 100, gems: true);
        });
        var o = new SceneObject("Offer");
        var offer = o.AddComponent<OneTimeOffer>();
        offer.panel = o.CreateChild("Panel");
        offer.panel.SetActive(false);
        PlayerInfoManager.Gems = 1000;
        PlayerInfoManager.Money = 1000;

        // Item 10 costs 100 money and the player holds 1000, so the refusal is due to the currency
        // and not to the balance.
        offer.OfferItem(f.Item(10));
        Assert.False(offer.panel.ActiveSelf);
        offer.OfferItem(f.Item(11));
        Assert.True(offer.panel.ActiveSelf);
        // Declining closes the panel and drops the offered item, so the Buy that follows has
        // nothing to sell and logs an error instead of charging for item 11.
        offer.MissOut();
        offer.Buy();

        Assert.False(offer.panel.ActiveSelf);
        Assert.False(f.Shop.BoughtAlredy(f.Item(11)));
        Assert.Contains("Try to buy null item", f.Log.At(LogLevel.Error));
        offer.OfferItem(null);
        Assert.Contains("Trying to offer null item.", f.Log.At(LogLevel.Error));
    }

    /// <summary>
    /// Drives Tick by hand, one call per frame. A drag of -0.5 sets the speed to 150; after 99
    /// ticks without input it is still above the idle 0.1, and the hundredth brings it there.
    /// </summary>
    [Fact]
    public void AFlickSpinsTheDisplayFast_AndEasesBackToTheIdleTurnOverAHundredFrames()
    {
        f.Start();
        var o = new SceneObject("Rotator");
        var rotator = o.AddComponent<PreviewRotator>();
        var display = o.CreateChild("Display").Transform;
        rotator.RotatableTransforms = [display];

        rotator.Tick(-0.5f);
        Assert.Equal(150f, rotator.rotationSpeed, 3);
        for (int i = 0; i < 99; i++)
        {
            rotator.Tick(0f);
        }
        Assert.True(rotator.rotationSpeed > 0.1f);
        rotator.Tick(0f);
        Assert.Equal(0.1f, rotator.rotationSpeed, 3);
        rotator.ResetRotators();
        // ResetRotators must set the idle speed itself, so this compares exactly, while the eased
        // value above is compared to three decimals.
        Assert.Equal(0.1f, rotator.rotationSpeed);
    }

    [Fact]
    public void ThePoseDriver_SetsTheGraphOnlyForANewPose()
    {
        f.Start();
        var pose = new SceneObject("Mannequin").AddComponent<PrevewAnimationController>();

        pose.SetPreviewAnimation(PreviewAnimType.Rifle);
        pose.SetPreviewAnimation(PreviewAnimType.Rifle);
        pose.SetPreviewAnimation(PreviewAnimType.Legs);

        // Three calls give two writes: the repeated Rifle is skipped, while the first Rifle
        // counts, so the driver must not start out as if it already held that pose.
        Assert.Equal(2, pose.ParameterWrites);
        Assert.Equal(PreviewAnimType.Legs, pose.currenAnimType);
    }
}
