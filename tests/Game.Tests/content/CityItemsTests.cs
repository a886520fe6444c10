/*
 * Follows one pickup in the loaded city from the ground to the hero's ammunition. The hero already
 * carries a shotgun, so taking another must add shells to the shared container and leave his gun
 * as the same instance, with no second one. Afterwards the gun is selected with the Q key to show
 * that it is still usable.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Items;
using Overcity.Engine.Input;
using Overcity.Engine.Physics;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

public sealed class CityItemsTests
{
    [Fact]
    public void ThePickupsBesideTheSpawn_AreInTheCity_AndTheShotgunTheHeroCarriesGivesItsShells()
    {
        using var engine = DebugKeysTests.Make(false);
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        var hero = PlayerManager.Instance!.DefaulPlayer!;
        var placed = PickUpManager.Instance.DropedPickup;
        Assert.Equal(6, placed.Count);
        Assert.All(placed, p => Assert.InRange(Vector3.Distance(p.Transform.Position, hero.Transform.Position), 1f, 8f));
        // The shotgun must be the last of the six pickups placed; a new one added after it breaks
        // this line.
        var shotgun = Assert.IsType<WeaponPickup>(placed[^1]);
        var weapons = hero.WeaponController!;
        // Matches on the slot's template, and gives -1 if no slot has one for a shotgun.
        int slot = Array.FindIndex(weapons.WeaponSet.Slots, s => s.WeaponTemplate?.WeaponNameInList == WeaponNameList.Shotgun);
        Assert.True(slot >= 0, "the hero starts without his shotgun");
        var carried = Assert.IsAssignableFrom<RangedWeapon>(weapons.WeaponSet.Slots[slot].WeaponInstance);
        var shells = AmmoManager.Instance!.GetContainer(carried.AmmoType)!;
        int before = shells.AmmoCount;

        var at = shotgun.Transform.Position + new Vector3(0f, 0.05f, 0f);
        // Transform and body are moved together, so physics finds him on the pickup.
        hero.Transform.Position = at;
        hero.GetComponent<Rigidbody>()!.Position = at;
        engine.Frames(10);

        Assert.True(PickUpManager.Instance.PickupWasTaked(shotgun));
        // Exactly one stack is added to the count read before.
        Assert.Equal(before + shells.GameItemAmmo!.PerStackAmount, shells.AmmoCount);
        Assert.Same(carried, weapons.WeaponSet.Slots[slot].WeaponInstance);
        var all = new List<Weapon>();
        weapons.CollectWeapons(all);
        Assert.Single(all, w => w.WeaponNameInList == WeaponNameList.Shotgun);
        // Stops at the gun, or after as many presses as there are weapons, so a missing one cannot
        // loop forever.
        for (int i = 0; i < all.Count && weapons.CurrentWeapon != carried; i++)
        {
            DebugKeysTests.Press(engine, Key.Q);
        }
        Assert.Same(carried, weapons.CurrentWeapon);
        Assert.True(carried.SceneObject.ActiveInHierarchy);
        Assert.Equal(carried.AmmoCountText, weapons.AmmoText!.Value);
    }
}
