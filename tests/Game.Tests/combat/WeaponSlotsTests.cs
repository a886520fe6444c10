/*
 * Checks a weapon holder that works by numbered slots, from picking a weapon to saving what is
 * equipped. Armed builds a holder with four slots, which the tests address by index: 0 fists, 1 an
 * empty melee slot, 2 the pistol, 3 the rifle. Equipping takes an item whose weapon is the
 * prototype of RifleTemplate and puts a pooled instance in the slot, so the constructor adds a
 * PoolManager before any test runs. StoredLoadout reads the saved profile, which lets a test tell
 * a saved change from one held only in memory.
 */
using Game.Character.CharacterController;
using Game.Combat;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>The slots of the player's weapon holder: choosing, the fists, equipping items and the loadout.</summary>
public sealed class WeaponSlotsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public WeaponSlotsTests() => new SceneObject("PoolManager").AddComponent<PoolManager>();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Static, so the tests of this class share one template although each has its own engine. The
    /// muzzle child is made before the gun component, as in the helper below.
    /// </summary>
    private static readonly Template RifleTemplate = new("TestRifle", root =>
    {
        root.CreateChild(RangedWeapon.MuzzleName);
        var gun = root.AddComponent<RangedWeapon>();
        gun.Type = WeaponTypes.Rifle;
        gun.AmmoCartridgeCapacity = 30;
        gun.AmmoOutOfCartridgeCount = 60;
    });

    /// <summary>
    /// The weapon goes in as a child of the holder and ends up switched off; choosing a slot is
    /// what switches it on.
    /// </summary>
    private static T Weapon<T>(SceneObject holder, string name) where T : Weapon, new()
    {
        var o = holder.CreateChild(name);
        if (typeof(T) == typeof(RangedWeapon))
        {
            o.CreateChild(RangedWeapon.MuzzleName);
        }
        var w = o.AddComponent<T>();
        o.SetActive(false);
        return w;
    }

    // A hero-like holder: the fists in the slot of no type, then a melee slot and two gun slots (each gun with its own reserve).
    private (WeaponController Holder, MeleeWeapon Fists, RangedWeapon Pistol, RangedWeapon Rifle) Armed()
    {
        // Ammo and slots are filled in before the holder's Initialization, and the hit entity
        // beside it is started first. Afterwards the fists of slot 0 are in hand.
        var o = new SceneObject("Holder");
        var holder = o.AddComponent<WeaponController>();
        var fists = Weapon<MeleeWeapon>(o, WeaponController.FistsName);
        var pistol = Weapon<RangedWeapon>(o, "Pistol");
        pistol.AmmoCartridgeCapacity = 12;
        pistol.AmmoOutOfCartridgeCount = 24;
        var rifle = Weapon<RangedWeapon>(o, "Rifle");
        rifle.AmmoCartridgeCapacity = 30;
        rifle.AmmoOutOfCartridgeCount = 60;
        holder.WeaponSet.Slots =
        [
            new WeaponSlot { WeaponSlotType = WeaponSlotTypes.None, WeaponInstance = fists },
            new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Melee },
            new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Additional, WeaponTemplate = pistol, WeaponInstance = pistol },
            new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Main, WeaponTemplate = rifle, WeaponInstance = rifle },
        ];
        o.AddComponent<HitEntity>().Initialization(true, true);
        holder.Initialization();
        return (holder, fists, pistol, rifle);
    }

    [Fact]
    public void SwitchingSlots_KeepsEachGunsRounds_AndAGunTakenUpAgainIsLoaded()
    {
        var (holder, fists, pistol, rifle) = Armed();
        Assert.Same(fists, holder.CurrentWeapon);

        holder.ChooseSlot(3);
        // Taking up the rifle moves 30 of its 60 rounds into the cartridge. The two shots below
        // leave 28 there, and putting it away makes the reserve 30 + 28 = 58, from which it is
        // filled again.
        Assert.Equal((30, 30), (rifle.ammoInCartridgeCount, rifle.AmmoOutOfCartridgeCount));
        rifle.ChangeAmmo(-1);
        rifle.ChangeAmmo(-1);
        holder.ChooseSlot(2);
        pistol.ChangeAmmo(-1);
        Assert.False(rifle.SceneObject.ActiveSelf);
        holder.ChooseSlot(3);

        // Put away, the rifle's 28 went back to its own reserve; taken up, it is full again from there.
        Assert.Equal((30, 28), (rifle.ammoInCartridgeCount, rifle.AmmoOutOfCartridgeCount));
        // The pistol has lost just its own shot; loading the rifle took nothing from it.
        Assert.Equal(24 - 1, pistol.AmmoCount);
        Assert.Equal(3, holder.CurrentSlotIndex);
    }

    [Fact]
    public void TheFists_ComeToHandWithoutChangingTheChosenSlot_AndALockedSetKeepsItsWeapon()
    {
        var (holder, fists, pistol, _) = Armed();
        holder.ChooseSlot(2);
        // The fists change the weapon in hand but not the slot index, which still tells which
        // weapon to return to.
        holder.ActivateFists();
        Assert.Same(fists, holder.CurrentWeapon);
        Assert.Equal(2, holder.CurrentSlotIndex);

        // Choosing the slot that is already current must still work, since it brings the pistol
        // back after the fists.
        holder.ChooseSlot(2);
        holder.LockWeponSet();
        holder.ActivateFists();
        holder.ChooseSlot(3);
        Assert.Same(pistol, holder.CurrentWeapon);

        holder.UnlockWeponSet();
        // An empty slot is never taken: the hero would be left with nothing in hand.
        holder.ChooseSlot(1);
        // An index beyond the four slots is ignored in the same way, without an exception.
        holder.ChooseSlot(9);
        Assert.Same(pistol, holder.CurrentWeapon);
        // The search starts after the current slot, 2, and finds the rifle in 3. Given -1 it
        // starts before the first slot and so finds the fists in 0.
        Assert.Equal(3, holder.NextFilledSlot());
        Assert.Equal(0, holder.NextFilledSlot(-1));
    }

    [Fact]
    public void EquippingIntoTheSlotInHand_SwitchesToTheFists_ReturnsThePreviousItem_AndSavesTheLoadout()
    {
        var (holder, fists, _, rifle) = Armed();
        var item = new SceneObject("RifleItem").AddComponent<GameItemWeapon>();
        item.ID = 77;
        item.Weapon = RifleTemplate.Prototype.GetComponent<RangedWeapon>();
        // The 12 stands for an item equipped earlier; EquipWeapon reads it from the loadout and
        // returns it, so the caller learns what was replaced.
        PlayerStoreProfile.CurrentLoadout.Weapons[global::Game.Items.Loadout.KeyFromWeaponSlot(3)] = 12;
        holder.ChooseSlot(3);

        // The last argument marks a temporary weapon. With false, the ammo is finite and the
        // loadout is saved.
        int previous = holder.EquipWeapon(item, 3, false);

        Assert.Equal(12, previous);
        Assert.Same(fists, holder.CurrentWeapon);
        var instance = Assert.IsType<RangedWeapon>(holder.WeaponSet.Slots[3].WeaponInstance);
        // The slot gets a new instance, switched off under the holder, so it has to be chosen
        // before it can be used.
        Assert.NotSame(rifle, instance);
        Assert.False(instance.SceneObject.ActiveSelf);
        Assert.Same(holder.Transform, instance.Transform.Parent);
        Assert.True(instance.IsFiniteAmmo);
        Assert.Equal(77, StoredLoadout().Weapons[global::Game.Items.Loadout.KeyFromWeaponSlot(3)]);

        // The rifle is taken in hand again so that unequipping, too, has to fall back to the
        // fists. An emptied slot is saved as 0.
        holder.ChooseSlot(3);
        holder.UnEquipWeapon(3);
        Assert.Same(fists, holder.CurrentWeapon);
        Assert.True(holder.WeaponSlotIsEmpty(3));
        Assert.Equal(0, StoredLoadout().Weapons[global::Game.Items.Loadout.KeyFromWeaponSlot(3)]);
        // The instance went back to its pool.
        var counts = new List<PoolCount>();
        PoolManager.Instance.GetPoolCounts(counts);
        Assert.Equal(0, counts.Single(c => c.Name == RifleTemplate.Name).InUse);
    }

    [Fact]
    public void ATemporaryWeapon_NeverRunsOut_AndIsNotSaved_WhileALockedSetOrABadSlotTakesNothing()
    {
        var (holder, _, _, _) = Armed();
        var item = new SceneObject("RifleItem").AddComponent<GameItemWeapon>();
        item.ID = 78;
        item.Weapon = RifleTemplate.Prototype.GetComponent<RangedWeapon>();

        // The slots run from 0 to 3, so 4 is refused with -1. That differs from 0, which the next
        // call returns because the slot held no item before.
        Assert.Equal(-1, holder.EquipWeapon(item, 4, false));
        Assert.Equal(0, holder.EquipWeapon(item, 1, true));
        Assert.False(((RangedWeapon)holder.WeaponSet.Slots[1].WeaponInstance!).IsFiniteAmmo);
        Assert.Equal(78, PlayerStoreProfile.CurrentLoadout.Weapons[global::Game.Items.Loadout.KeyFromWeaponSlot(1)]);
        // The temporary item is in the current loadout but must not reach the saved one. The key
        // is tested first because nothing may have been saved at all.
        Assert.False(global::Game.Core.BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey) && StoredLoadout().Weapons.ContainsKey(global::Game.Items.Loadout.KeyFromWeaponSlot(1)));

        holder.LockWeponSet();
        Assert.Equal(-1, holder.EquipWeapon(item, 2, false));
        // The lock also holds for removal: the temporary weapon stays in slot 1.
        holder.UnEquipWeapon(1);
        Assert.False(holder.WeaponSlotIsEmpty(1));
    }

    private static global::Game.Items.Loadout StoredLoadout() =>
        global::Game.Core.BaseProfile.GetValue<global::Game.Items.Loadout>(PlayerStoreProfile.LoadoutKey);

    /// <summary>
    /// Several kinds share a slot type: pistol and SMG go to Additional, rifle and shotgun to Main.
    /// The kind given as the bare number 9 lands in Universal.
    /// </summary>
    [Theory]
    [InlineData(WeaponTypes.None, WeaponSlotTypes.None)]
    [InlineData(WeaponTypes.Melee, WeaponSlotTypes.Melee)]
    [InlineData(WeaponTypes.Pistol, WeaponSlotTypes.Additional)]
    [InlineData(WeaponTypes.SMG, WeaponSlotTypes.Additional)]
    [InlineData(WeaponTypes.Rifle, WeaponSlotTypes.Main)]
    [InlineData(WeaponTypes.Shotgun, WeaponSlotTypes.Main)]
    [InlineData(WeaponTypes.Heavy, WeaponSlotTypes.Heavy)]
    [InlineData((WeaponTypes)9, WeaponSlotTypes.Universal)]
    public void AWeaponsKind_DecidesItsSlot(WeaponTypes type, WeaponSlotTypes slot) => Assert.Equal(slot, WeaponController.GetTargetSlot(type));

    [Fact]
    public void ANewWeapon_GoesToTheFirstFreeUsableSlotOfItsTypeOrAUniversalOne()
    {
        // Slot 0 is taken, since a template alone fills it; slot 1 is locked behind a purchase;
        // slots 2 and 3 are free.
        var set = new WeaponSet
        {
            Slots =
            [
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Main, WeaponTemplate = new SceneObject("A").AddComponent<MeleeWeapon>() },
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Universal, BuyToUnlock = new SceneObject("Lock").AddComponent<GameItem>() },
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Universal },
                new WeaponSlot { WeaponSlotType = WeaponSlotTypes.Main },
            ],
        };

        // The index search accepts a universal slot and so stops at 2, while the search for the
        // slot itself wants the exact type and goes on to 3.
        Assert.Equal(2, set.GetEmptySlotOfTypeInt(WeaponSlotTypes.Main));
        Assert.Same(set.Slots[3], set.GetEmptySlotOfType(WeaponSlotTypes.Main));
        // The universal slots do not count as Heavy here, so none is found. Asking for the weapon
        // of a slot beyond the list gives null.
        Assert.Equal(-1, set.FirstSlotOfType(WeaponSlotTypes.Heavy));
        Assert.Null(set.WeaponInSlot(7));
    }
}
