/*
 * Takes the pistol in hand in the loaded city and checks its links to the ammunition text, the
 * shared reserve and the shop's catalogue. Both tests get there with the Q key, which steps
 * through the slots from fists to bat to pistol, so they depend on the hero's starting slot order.
 * Each has its own engine from City.
 */
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Input;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

public sealed class CityGunsTests
{
    private static Engine.Engine City()
    {
        var engine = DebugKeysTests.Make(false);
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        return engine;
    }

    [Fact]
    public void Q_TakesThePistolInHand_WithItsAmmunitionText_AndTheRangeHoldsSeveralFactions()
    {
        using var engine = City();
        var hero = PlayerManager.Instance!.DefaulPlayer!;
        var weapons = hero.WeaponController!;
        // The starting point has to be the fists, or the presses that follow would land on other
        // weapons.
        Assert.Equal(WeaponController.FistsName, weapons.CurrentWeapon!.SceneObject.Name);
        // The bat's slot comes between the fists and the guns.
        DebugKeysTests.Press(engine, Key.Q);
        Assert.Equal(WeaponNameList.Bat, weapons.CurrentWeapon!.WeaponNameInList);
        DebugKeysTests.Press(engine, Key.Q);
        var gun = Assert.IsType<RangedWeapon>(weapons.CurrentWeapon);
        Assert.Equal(WeaponNameList.Pistol9mm, gun.WeaponNameInList);
        Assert.True(weapons.AmmoText!.SceneObject.ActiveInHierarchy);
        Assert.Equal(gun.AmmoCountText, weapons.AmmoText.Value);
        Assert.NotNull(gun.AmmoContainer);
        // The gun's stock is the catalogue's ammunition item of its cartridge, the one the shop sells.
        var stock = Assert.IsType<global::Game.Items.GameItemAmmo>(gun.AmmoContainer!.GameItemAmmo);
        Assert.Equal(AmmoTypes.mm9, stock.AmmoType);
        var range = engine.Find("ShootingRange")!;
        // Includes inactive dummies. At least three different factions must be present, and the
        // Ranchers must be friendly to the player.
        var factions = range.GetComponentsInChildren<Human>(true).Select(h => h.Faction).Distinct().ToList();
        Assert.Contains(Faction.Ranchers, factions);
        Assert.True(factions.Count >= 3);
        Assert.Equal(Relations.Friendly, FactionsManager.Instance.GetRelations(Faction.Player, Faction.Ranchers));
    }

    [Fact]
    public void HoldingFire_ShootsThePistol_AndReloadsItFromTheSharedReserve()
    {
        using var engine = City();
        var weapons = PlayerManager.Instance!.DefaulPlayer!.WeaponController!;
        // Two presses: the first takes the bat, the second the pistol.
        DebugKeysTests.Press(engine, Key.Q);
        DebugKeysTests.Press(engine, Key.Q);
        var gun = (RangedWeapon)weapons.CurrentWeapon!;
        int reserve = gun.AmmoContainer!.AmmoCount;
        int shots = 0;
        // Counts the attacks made, as the ammunition alone would not tell firing from reloading.
        gun.AfterAttackEvent += _ => shots++;
        engine.Input.Virtual.SetButtonDown("Fire");
        // Six seconds at 60 frames a second, long enough to empty the cartridge and go on firing.
        engine.Frames(60 * 6);
        engine.Input.Virtual.SetButtonUp("Fire");
        engine.Frames(5);
        // More shots than a cartridge holds can only come after a reload, and the smaller reserve
        // on the next line shows where those rounds came from.
        Assert.True(shots > gun.AmmoCartridgeCapacity, $"{shots} shots");
        Assert.True(gun.AmmoContainer.AmmoCount < reserve);
        Assert.Equal(gun.AmmoCountText, weapons.AmmoText!.Value);
    }
}
