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
    public void ThePickupsBesideTheSpawn_AreInTheCity_AndTheShotgunGoesIntoTheHerosMainSlotWhenHeStepsOnIt()
    {
        using var engine = DebugKeysTests.Make(false);
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        var hero = PlayerManager.Instance!.DefaulPlayer!;
        var placed = PickUpManager.Instance.DropedPickup;
        Assert.Equal(6, placed.Count);
        Assert.All(placed, p => Assert.InRange(Vector3.Distance(p.Transform.Position, hero.Transform.Position), 1f, 8f));
        var shotgun = Assert.IsType<WeaponPickup>(placed[^1]);

        var at = shotgun.Transform.Position + new Vector3(0f, 0.05f, 0f);
        hero.Transform.Position = at;
        hero.GetComponent<Rigidbody>()!.Position = at;
        engine.Frames(10);

        Assert.True(PickUpManager.Instance.PickupWasTaked(shotgun));
        var weapons = hero.WeaponController!;
        int main = Array.FindIndex(weapons.WeaponSet.Slots, slot => slot.WeaponTemplate?.WeaponNameInList == WeaponNameList.Shotgun);
        Assert.True(main >= 0, "the shotgun went into no slot");
        Assert.Equal(WeaponNameList.Shotgun, weapons.WeaponSet.WeaponInSlot(main)!.WeaponNameInList);
        Assert.Equal(ItemCatalogueContent.WeaponIdBase + (int)WeaponNameList.Shotgun,
            PlayerStoreProfile.CurrentLoadout.Weapons[Loadout.KeyFromWeaponSlot(main)]);
        var picked = weapons.WeaponSet.Slots[main].WeaponInstance!;
        Assert.Contains(picked, weapons.Weapons);
        for (int i = 0; i < weapons.Weapons.Count && weapons.CurrentWeapon != picked; i++)
        {
            DebugKeysTests.Press(engine, Key.Q);
        }
        Assert.Same(picked, weapons.CurrentWeapon);
        Assert.True(picked.SceneObject.ActiveInHierarchy);
        Assert.Equal(((RangedWeapon)picked).AmmoCountText, weapons.AmmoText!.Value);
    }
}
