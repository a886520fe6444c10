/*
 * Drives the full shop screen as a player would: open it from the HUD button, pick a tile, then
 * buy, equip or preview. OpenFromTheHud and Select carry most tests to the item they need, and the
 * results are read from the shop manager, the dialogs and the preview room. The constructor loads
 * a fresh city for each test and keeps the shop and screen found in it. Tests that depend on
 * prices or balances set them first, so the day's sales and the starting purse don't matter.
 */
using Game.Content;
using Game.Core;
using Game.Items;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Content;

public sealed class CityShopScreenTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly ShopManager shop;
    private readonly ShopScreen screen;

    /// <summary>
    /// The shop and screen can be looked up only after the scene has loaded and run some frames.
    /// The pause panel is closed so that the tests begin in plain play, with the HUD in use.
    /// </summary>
    public CityShopScreenTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        shop = ShopManager.Instance!;
        screen = engine.FindObjectOfType<ShopScreen>()!;
        UIGame.Instance?.ClosePausePanel();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Invokes the button's own click event, which also tests its wiring. Two frames follow so the
    /// screen can settle before it is read.
    /// </summary>
    private void OpenFromTheHud()
    {
        engine.Find("UI/Canvas/Game/ShopButton")!.GetComponent<Button>()!.OnClick.Invoke();
        engine.Frames(2);
    }

    /// <summary>
    /// The category is changed before the click because the tile belongs to it, and the shop may be
    /// showing another one. Fails at once if the shop has no tile for the id.
    /// </summary>
    private void Select(int id)
    {
        Assert.True(shop.GetShopItem(id, out var tile, out var category));
        shop.ChangeCategory(category!);
        tile!.OnClick();
        engine.Frames(1);
    }

    [Fact]
    public void TheHudButton_OpensTheShopOnItsFirstTile_HoldingThePowerUps_AndShowingThePreviewRoom()
    {
        var room = PreviewManager.Instance;
        Assert.NotNull(room);
        Assert.NotNull(engine.Scenes.GetSceneByName(ShopScreenContent.RoomScene));
        // Inactive power-ups are included in the search, so one is found whether or not it is
        // live. It serves to show that play is held while the shop is open and released on
        // closing.
        var power = engine.FindObjectsOfType<GameItemPowerUp>(true)[0];

        OpenFromTheHud();
        Assert.True(ShopManager.IsOpen);
        Assert.True(room!.ShopObject!.ActiveSelf);
        Assert.True(power.Paused);
        var first = shop.GetShopCategores()[0];
        Assert.Same(first, shop.ActiveCategory);
        Assert.Same(ShopManager.GetFirstItemInCategory(first), shop.CurrentSelectedItem);
        Assert.True(shop.Links.InfoPanelManager!.currInfoPanel is ShopInfoPanelWeapons);
        // The tiles carry the catalogue's icons and the day's badges.
        foreach (var tile in shop.ShopStuff[ItemsTypes.Weapon][first])
        {
            Assert.Same(tile.GameItem!.ShopVariables.ItemIcon, tile.icon!.Sprite);
        }

        screen.Close();
        Assert.False(ShopManager.IsOpen);
        Assert.False(room.ShopObject.ActiveSelf);
        Assert.False(power.Paused);
    }

    // The preview sets the pose number of the item shown: a gun is held up aimed, clothes are shown standing.
    [Fact]
    public void TheMannequin_AimsAGunShown_AndStandsAtEaseForClothes()
    {
        // Single also checks that the city holds exactly one mannequin.
        var mannequin = engine.FindObjectsOfType<PrevewAnimationController>(true).Single();
        var animator = mannequin.GetComponent<Overcity.Engine.Animation.Animator>()!;
        // The warning count is taken before the shop opens and compared at the end, so a pose
        // change that logs a warning fails the test even when the right state is reached.
        int warnings = engine.Log.WarningCount;
        OpenFromTheHud();
        // Weapon ids are a base plus the weapon's enum value. Half a second of frames follows,
        // giving the animator time to finish its change of state.
        Select(ItemCatalogueContent.WeaponIdBase + (int)global::Game.Combat.WeaponNameList.Pistol9mm);
        engine.Frames(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Aim"), "a pistol is aimed");
        Select(ItemCatalogueContent.SuitId);
        engine.Frames(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"), "a suit is shown standing");
        Assert.Equal(warnings, engine.Log.WarningCount);
    }

    [Fact]
    public void TheBuyButton_WithTooLittleMoney_OpensTheExchangeForWhatIsMissing()
    {
        OpenFromTheHud();
        int id = ItemCatalogueContent.WeaponIdBase + (int)global::Game.Combat.WeaponNameList.Pistol9mm;
        // A sale on the pistol would lower its price, so it is removed before the tile is selected
        // and the label is expected to read 600.
        SalesManager.currentSales.Remove(id);
        PlayerInfoManager.Money = 100;
        PlayerInfoManager.Gems = 120;
        Select(id);
        var buy = shop.Links.BuySelectedItemButton!;
        Assert.True(buy.SceneObject.ActiveSelf);
        Assert.Equal("600", buy.m_PriceLabel!.Value);

        buy.m_Button!.OnClick.Invoke();
        engine.Frames(1);

        var exchange = shop.BuyMoneyPanel!;
        Assert.True(exchange.SceneObject.ActiveInHierarchy);
        // 500 money missing at 100 money a gem.
        Assert.Equal(5f, exchange.m_ExchangeSlider!.Value);
        // Opening the exchange is only an offer; the gun must not be owned yet.
        Assert.False(shop.BoughtAlredy(shop.CurrentSelectedItem!.GameItem!));
    }

    [Fact]
    public void TheWeaponDialog_OffersTheSlotsOfTheGunsType_AndPutsItIntoTheChosenOne()
    {
        OpenFromTheHud();
        int id = ItemCatalogueContent.WeaponIdBase + (int)global::Game.Combat.WeaponNameList.Pistol9mm;
        Select(id);
        // The gun has to be owned before it can be equipped, and giving it directly keeps money
        // out of this test.
        shop.Give(shop.CurrentSelectedItem!.GameItem!, false);
        var gun = (GameItemWeapon)shop.CurrentSelectedItem!.GameItem!;
        // If the gun already sits in a slot, one extra Equip comes first, so that the Equip below
        // starts from a gun not in use and opens the dialog.
        if (StuffManager.AlredyEquiped(gun))
        {
            shop.Equip();
        }

        shop.Equip();
        var dialog = Assert.IsType<WeaponDialogPanel>(shop.CurrentDialogPanel);
        Assert.True(dialog.SceneObject.ActiveInHierarchy);
        var slots = dialog.DialogHelpers.Cast<DialogWeaponSlotHelper>().ToList();
        foreach (var slot in slots)
        {
            var type = slot.RelatedSlot!.WeaponSlotType;
            // The pistol fits slots of its own type and universal ones. Every other slot must be
            // shown with its button disabled, so the check runs both ways.
            bool accepts = type is global::Game.Combat.WeaponSlotTypes.Additional or global::Game.Combat.WeaponSlotTypes.Universal;
            Assert.Equal(accepts, slot.Button!.Interactable);
        }
        var additional = slots.Last(s => s.RelatedSlot!.WeaponSlotType == global::Game.Combat.WeaponSlotTypes.Additional);
        additional.OnClick();

        var weapons = global::Game.Character.CharacterController.PlayerManager.Instance!.DefaultWeaponController!.WeaponSet;
        // The dialog's slot index must be the weapon set's index too, or the gun would land in
        // another slot than the one clicked.
        Assert.Same(gun.Weapon, weapons.WeaponInSlot(additional.SlotIndex));
        Assert.False(dialog.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ALockedSlot_AsksToBeBoughtFirst_ThenTakesTheGun()
    {
        OpenFromTheHud();
        int id = ItemCatalogueContent.WeaponIdBase + (int)global::Game.Combat.WeaponNameList.Pistol9mm;
        Select(id);
        shop.OpenDialogPanel(shop.CurrentSelectedItem!.GameItem!);
        var dialog = shop.CurrentDialogPanel!;
        // Single requires that exactly one slot is still locked; a second one for sale would make
        // this throw.
        var locked = dialog.DialogHelpers.Single(s => s.BuyFirst);
        Assert.Same(shop.Icons.LockedSlotSprite, locked.ItemIcon!.Sprite);
        var question = UniversalYesNoPanel.Instance!;
        var unlock = ((DialogWeaponSlotHelper)locked).RelatedSlot!.BuyToUnlock!;
        int gems = unlock.ShopVariables.price;

        // One gem short of the price the question still appears, but yes is disabled. With exactly
        // the price it is enabled, and buying leaves 0 gems.
        PlayerInfoManager.Gems = gems - 1;
        locked.OnClick();
        Assert.True(question.IsShown);
        Assert.Equal("BUY SLOT?", question.HeaderText!.Value.ToUpperInvariant());
        Assert.False(question.YesButton!.Interactable);
        question.NoClick();

        PlayerInfoManager.Gems = gems;
        locked.OnClick();
        Assert.True(question.YesButton.Interactable);
        question.YesClick();

        Assert.True(shop.BoughtAlredy(unlock));
        Assert.Equal(0, PlayerInfoManager.Gems);
        // The dialog stays open after the purchase and the slot is no longer marked for buying, so
        // the player can go on to place the gun.
        Assert.False(locked.BuyFirst);
        Assert.True(dialog.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void APreviewedHat_ChangesOnlyThePreview_AndReopeningShowsTheRealOutfit()
    {
        OpenFromTheHud();
        // A copy, not a reference: the comparison would prove nothing if the preview changed the
        // very dictionary it is compared with.
        var before = new Dictionary<string, int>(PlayerStoreProfile.CurrentLoadout.Skin);
        Select(ItemCatalogueContent.CapId);
        var room = PreviewManager.Instance!;
        Assert.Equal(ItemCatalogueContent.CapId, room.PreviewLoadout!.Skin["HatID"]);
        Assert.Equal(before, PlayerStoreProfile.CurrentLoadout.Skin);

        screen.Close();
        OpenFromTheHud();
        // Closing without buying must drop the tried-on cap, so the preview starts again from the
        // real outfit.
        Assert.Equal(before, room.PreviewLoadout.Skin);
    }

    [Fact]
    public void TheBodyArmourButton_WithNoneHeld_OpensTheShopOnTheBodyArmour()
    {
        // The null check passes over displays that have no item assigned.
        var display = engine.FindObjectsOfType<PlayerEquipmentItemDisplay>(true).First(d => d.gameItem?.Type == ItemsTypes.BodyArmor);
        // Sets the held amount to 0, so that using the item has to lead to the shop instead of
        // consuming one.
        shop.SetBIValue(display.gameItem!.ID, 0, display.gameItem.ShopVariables.gemPrice);

        display.UseEquipmentItem();
        engine.Frames(1);

        Assert.True(screen.IsShown);
        Assert.Same(display.gameItem, shop.CurrentSelectedItem!.GameItem);
        Assert.True(shop.Links.InfoPanelManager!.currInfoPanel is ShopInfoPanelBodyArmor);
    }

    /// <summary>
    /// A gun, a suit and a health kit are tried in turn, so that the texts of different kinds of
    /// item are all looked at.
    /// </summary>
    [Theory]
    [InlineData(ItemCatalogueContent.WeaponIdBase + (int)global::Game.Combat.WeaponNameList.Pistol9mm)]
    [InlineData(ItemCatalogueContent.SuitId)]
    [InlineData(ItemCatalogueContent.HealthKitId)]
    public void TheShopScreen_SpeaksRussian_AfterTheSwitch(int id)
    {
        LocalizationManager.Instance!.ChangeLanguage(LanguageType.Ru);
        OpenFromTheHud();
        Select(id);
        engine.Frames(2);

        var shown = screen.Root!.GetComponentsInChildren<Text>()
            .Select(t => t.Value)
            // Rich-text tags, the VIP name and the key's name are not words of the player's language.
            .Where(v => System.Text.RegularExpressions.Regex.IsMatch(
                System.Text.RegularExpressions.Regex.Replace(v, "<[^>]*>", "").Replace("VIP", "").Replace("INS", ""), "[A-Za-z]{2,}"))
            .ToList();

        Assert.Empty(shown);
    }
}
