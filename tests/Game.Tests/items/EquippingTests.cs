/*
 * Drives StuffManager with hand-made items and reads the result back from the static loadout in
 * PlayerStoreProfile, its saved text in an in-memory store, and the weapon controller of a placed
 * hero. Each test lists its items in the catalogue, then applies them through EquipItem,
 * EquipWeapon or EquipAll. Tests that put a weapon into a slot call Hero first, because it
 * supplies the slot layout they count on.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Shop;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Items;

/// <summary>Applying items by kind: the loadout written and saved, weapon slots, toggles, payouts and the wrong-class guard.</summary>
public sealed class EquippingTests : IDisposable
{
    /// <summary>
    /// Built from the profile's own constants, so the tests look in the store under the same key
    /// the profile uses.
    /// </summary>
    private const string StoredLoadout = BaseProfile.SerializationPrefix + PlayerStoreProfile.LoadoutKey;

    private readonly MemoryKeyValueStore store = new();
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly ItemsManager catalogue;
    private readonly StuffManager stuff;
    private readonly ShopManager shop;

    public EquippingTests()
    {
        // The engine gets this test's store and logger, which is how saved text and logged
        // messages can be read back later.
        engine = new Engine.Engine(log.Options(store));
        new SceneObject("Pools").AddComponent<PoolManager>();
        shop = new SceneObject("Shop").AddComponent<ShopManager>();
        catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        stuff = catalogue.AddComponent<StuffManager>();
    }

    public void Dispose() => engine.Dispose();

    // A hero with empty slots: the fists, then melee, a side arm, a main gun and a heavy gun.
    private static readonly WeaponSlotTypes[] Slots =
        [WeaponSlotTypes.None, WeaponSlotTypes.Melee, WeaponSlotTypes.Additional, WeaponSlotTypes.Main, WeaponSlotTypes.Heavy];

    /// <summary>
    /// Replaces the hero's weapon set with empty slots laid out as in Slots. The bare numbers 2 and
    /// 4 used by the tests are indexes into that array: the Additional and the Heavy slot.
    /// </summary>
    private WeaponController Hero()
    {
        HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var controller = manager.DefaultWeaponController!;
        controller.WeaponSet = new WeaponSet
        {
            Slots = [.. Slots.Select(t => new WeaponSlot { WeaponSlotType = t })],
        };
        engine.Frames(1);
        return controller;
    }

    /// <summary>
    /// Only lists the item, without equipping it. Its weapon is the component on the gun template's
    /// prototype, which the start-up test later compares by reference.
    /// </summary>
    private GameItemWeapon Pistol() => TestItems.Listed<GameItemWeapon>(catalogue, 108, "Pistol", w =>
    {
        w.Type = ItemsTypes.Weapon;
        w.Weapon = GunsContent.Template(GunsContent.Pistol).Prototype.GetComponent<RangedWeapon>();
    });

    [Fact]
    public void AnOutfitItem_IsWrittenUnderEachOfItsSlots_AndSaved_ThenAnotherApplyTakesItOff()
    {
        var suit = TestItems.Listed<GameItemClothes>(catalogue, 401, "Suit", c => (c.Type, c.OccupiedSlots) = (ItemsTypes.Clothes, [SkinSlot.Body, SkinSlot.Arms]));

        stuff.EquipItem(suit, false);
        // An outfit is stored once per occupied slot, under the slot's name followed by "ID"; 0
        // means that nothing is worn there.
        Assert.Equal(401, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);
        Assert.Equal(401, PlayerStoreProfile.CurrentLoadout.Skin["ArmsID"]);
        Assert.Contains("401", store.GetString(StoredLoadout), StringComparison.Ordinal);

        // With true, applying a suit already worn keeps it on; with false, the same call takes it
        // off.
        stuff.EquipItem(suit, true);
        Assert.Equal(401, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);

        stuff.EquipItem(suit, false);
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Skin["BodyID"]);
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Skin["ArmsID"]);
    }

    [Fact]
    public void AWeapon_GoesIntoTheFreeSlotOfItsType_AndAnotherApplyEmptiesIt()
    {
        var weapons = Hero();
        var pistol = Pistol();
        // Gives 2, so the loadout key is "WeaponSlot2".
        int side = Array.IndexOf(Slots, WeaponSlotTypes.Additional);

        stuff.EquipItem(pistol, false);
        Assert.Equal(108, PlayerStoreProfile.CurrentLoadout.Weapons[Loadout.KeyFromWeaponSlot(side)]);
        Assert.NotNull(weapons.WeaponSet.Slots[side].WeaponInstance);
        Assert.Contains("WeaponSlot" + side, store.GetString(StoredLoadout), StringComparison.Ordinal);
        var carried = new List<Weapon>();
        // Checks that the instance in the slot is also what the controller reports as carried, not
        // just an entry in the loadout.
        weapons.CollectWeapons(carried);
        Assert.Contains(weapons.WeaponSet.Slots[side].WeaponInstance!, carried);

        stuff.EquipItem(pistol, false);
        // Taking the weapon off has to clear both the loadout entry and the live instance, or the
        // saved and the carried weapons would disagree.
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Weapons[Loadout.KeyFromWeaponSlot(side)]);
        Assert.True(StuffManager.WeaponSlotIsEmpty(side));
        Assert.Null(weapons.WeaponSet.Slots[side].WeaponInstance);
    }

    [Fact]
    public void EquipWeapon_IntoTheSlotItHolds_IsAToggle_AndAnotherSlotMovesIt()
    {
        Hero();
        var pistol = Pistol();

        stuff.EquipWeapon(pistol, 2, false);
        stuff.EquipWeapon(pistol, 2, false);
        Assert.True(StuffManager.WeaponSlotIsEmpty(2));

        stuff.EquipWeapon(pistol, 2, false);
        // The caller names the slot here, so the pistol goes into the Heavy one, although
        // EquipItem picks the Additional one for it. The old slot must be cleared, or one weapon
        // would be held twice.
        stuff.EquipWeapon(pistol, 4, false);
        Assert.True(StuffManager.WeaponSlotIsEmpty(2));
        Assert.False(StuffManager.WeaponSlotIsEmpty(4));
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Weapons["WeaponSlot2"]);
    }

    [Fact]
    public void TheSavedWeapons_AreBackInTheirSlotsAtStart()
    {
        var weapons = Hero();
        var pistol = Pistol();
        // Written straight into the loadout, as a loaded profile would leave it, so EquipAll alone
        // has to bring the weapon to the hero.
        PlayerStoreProfile.CurrentLoadout.Weapons["WeaponSlot4"] = pistol.ID;

        stuff.EquipAll();

        Assert.Same(pistol.Weapon, weapons.WeaponSet.WeaponInSlot(4));
    }

    [Fact]
    public void APowerUp_StartsOnTheFirstApply_AndStopsOnTheSecond()
    {
        var boost = TestItems.Listed<GameItemPowerUp>(catalogue, 700, "Boost", p => (p.Type, p.RemainingDuration) = (ItemsTypes.PowerUp, 60));

        stuff.EquipItem(boost, true);
        Assert.True(StuffManager.AlredyEquiped(boost));
        Assert.Equal([boost], StuffManager.ActivePowerUps);

        // Here true does not keep the item on as it does for a suit: the second apply switches the
        // power-up off.
        stuff.EquipItem(boost, true);
        Assert.False(boost.isActive);
        Assert.Empty(StuffManager.ActivePowerUps);
    }

    [Fact]
    public void Bonuses_PayOut_AndAPackGivesEachOfItsItems()
    {
        // Added before the static Money and VipLevel values are used below.
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        var money = TestItems.Listed<GameItemBonus>(catalogue, 820, "Money", b => (b.Type, b.BonusType, b.BonusValue) = (ItemsTypes.Money, BonusTypes.Money, 1000));
        var vip = TestItems.Listed<GameItemBonus>(catalogue, 802, "VIP 2", b => (b.Type, b.BonusType, b.BonusValue) = (ItemsTypes.Bonus, BonusTypes.VIP, 2));
        var kit = TestItems.Listed<GameItemHealth>(catalogue, 1100, "Kit", k => k.Type = ItemsTypes.HealthKit);
        var armour = TestItems.Listed<GameItemBodyArmor>(catalogue, 1101, "Armour", a => (a.Type, a.ShopVariables.gemPrice) = (ItemsTypes.BodyArmor, true));
        var pack = TestItems.Listed<GameItemPack>(catalogue, 900, "Pack", p => (p.Type, p.PackedItems) = (ItemsTypes.Pack, [kit, armour, money]));
        // Higher than the level 2 bonus applied next, which must not lower it.
        PlayerInfoManager.VipLevel = 3;

        stuff.EquipItem(money);
        stuff.EquipItem(vip);
        stuff.EquipItem(pack);

        // The pack also holds the money item, yet the total is 1000 and not 2000: unpacking adds
        // one to the item's count and does not pay it out.
        Assert.Equal(1000, PlayerInfoManager.Money);
        Assert.Equal(3, PlayerInfoManager.VipLevel);
        Assert.Equal(1, shop.GetBIValue(kit.ID, false));
        // The armour is priced in gems, so its count is looked up with true, while the kit and the
        // money use false.
        Assert.Equal(1, shop.GetBIValue(armour.ID, true));
        Assert.Equal(1, shop.GetBIValue(money.ID, false));
    }

    /// <summary>
    /// Property is reported as an unknown type. The other rows name a known type, but the item is a
    /// plain GameItem and not the subclass that type calls for.
    /// </summary>
    [Theory]
    [InlineData(ItemsTypes.Property, LogLevel.Error, "Unknown item type")]
    [InlineData(ItemsTypes.Weapon, LogLevel.Warning, "Trying to proceed unknown item as weapon.")]
    [InlineData(ItemsTypes.PowerUp, LogLevel.Warning, "Trying to proceed unknown item as PowerUp.")]
    [InlineData(ItemsTypes.BodyArmor, LogLevel.Warning, "Trying to proceed unknown item as body armor.")]
    public void AnItemItsRuleCannotTake_IsLogged_AndTheLoadoutIsStillSaved(ItemsTypes type, LogLevel level, string message)
    {
        var odd = TestItems.Listed<GameItem>(catalogue, 5, "Odd", i => i.Type = type);

        stuff.EquipItem(odd);

        Assert.Contains(message, log.At(level));
        // The save still happens after a refused item, so the key exists even though nothing was
        // equipped.
        Assert.True(store.HasKey(StoredLoadout));
    }

    [Fact]
    public void InstantEquip_IsForOutfitItems_AndForWeaponsOnlyWithAFreeSlotOrOnBuy()
    {
        var weapons = Hero();
        var pistol = Pistol();
        var suit = TestItems.Listed<GameItemClothes>(catalogue, 401, "Suit", c => c.Type = ItemsTypes.Clothes);
        Assert.True(StuffManager.CanEquipInstantly(suit, false));
        Assert.True(StuffManager.CanEquipInstantly(pistol, false));

        // Fills the only Additional slot in the layout, so the pistol has no free slot left and
        // just the on-buy call still allows it.
        weapons.EquipWeapon(pistol, 2, false);

        Assert.False(StuffManager.CanEquipInstantly(pistol, false));
        Assert.True(StuffManager.CanEquipInstantly(pistol, true));
    }
}
