/*
 * Checks the icon on the get-in button and when the button appears. The first test calls the icon
 * switch directly for one vehicle kind after another. The second leaves the hero beside the car
 * and lets the running frames pick the vehicle, show the button and set the icon.
 */
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Vehicles;

public class GetInButtonTests
{
    [Fact]
    public void TheIcon_IsTheSpriteOfEachKind_AndKindsWithoutOneKeepTheLastIcon()
    {
        using var f = new VehicleFixture();
        var sprites = VehicleKindIcons.Paint();
        f.Interactions.GetInSprites = sprites;
        var icon = new SceneObject("Icon").AddComponent<Image>();
        f.Interactions.m_EnterButtonIcon = icon;
        var table = new (VehicleType Kind, Overcity.Engine.Rendering.Sprite? Sprite)[]
        {
            (VehicleType.Car, sprites.Car), (VehicleType.Motorbike, sprites.Motorbike), (VehicleType.Bicycle, sprites.Bicycle),
            (VehicleType.Tank, sprites.Tank), (VehicleType.Copter, sprites.Copter), (VehicleType.Boat, sprites.Boat),
            (VehicleType.Aircraft, sprites.Aircraft), (VehicleType.Mech, sprites.Mech),
        };
        // If two kinds shared a sprite, the loop below could pass with the wrong kind's icon.
        Assert.Equal(8, table.Select(t => t.Sprite).Distinct().Count());
        foreach (var (kind, sprite) in table)
        {
            f.Interactions.SwitchSpriteOnGetInButton(kind);
            Assert.Same(sprite, icon.Sprite);
        }
        // Mech is the last row of the table, so its sprite must survive both calls. Reordering the
        // table means changing the final check too.
        f.Interactions.SwitchSpriteOnGetInButton(VehicleType.Any);
        f.Interactions.SwitchSpriteOnGetInButton(VehicleType.None);
        Assert.Same(sprites.Mech, icon.Sprite);
    }

    [Fact]
    public void StandingByACar_ShowsTheGetInButtonWithTheCarIcon()
    {
        using var f = new VehicleFixture();
        f.Interactions.GetInSprites = VehicleKindIcons.Paint();
        var icon = new SceneObject("Icon").AddComponent<Image>();
        f.Interactions.m_EnterButtonIcon = icon;
        // Switched off first, so that finding it active later proves the frames in between turned
        // it on.
        f.Interactions.GetInVehicleButton!.SetActive(false);
        f.Run(0.5f);
        Assert.Same(f.Car, f.Interactions.LastDrivableVehicle);
        Assert.True(f.Interactions.GetInVehicleButton.ActiveSelf);
        Assert.Same(f.Interactions.GetInSprites.Car, icon.Sprite);
    }
}
