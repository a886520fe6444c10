/*
 * Builds the set of sprites for the get-in button. Paint fills it: the car comes ready from
 * ItemIcons.Paint, while the other seven go through Kind, which creates a texture, lays down a
 * rounded tile and draws the vehicle on it from circles, rectangles and triangles. Later shapes
 * cover earlier ones, so the order of the calls is part of each picture. Kind keeps nothing
 * between calls and makes a new texture and sprite each time.
 */
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;

namespace Game.Content;

/// <summary>The get-in button's eight icons, one per vehicle kind, painted like the catalogue's item icons.</summary>
public static class VehicleKindIcons
{
    private static readonly Color Ink = Color.FromHex("#F4F4F4");
    private static readonly Color Shade = Color.FromHex("#8D99AE");

    public static SpritesForGetInButton Paint() => new()
    {
        Car = ItemIcons.Paint("GetInCar", IconShape.Car, Ink),
        Motorbike = Kind("GetInMotorbike", VehicleType.Motorbike),
        Bicycle = Kind("GetInBicycle", VehicleType.Bicycle),
        Tank = Kind("GetInTank", VehicleType.Tank),
        Copter = Kind("GetInCopter", VehicleType.Copter),
        Mech = Kind("GetInMech", VehicleType.Mech),
        Boat = Kind("GetInBoat", VehicleType.Boat),
        Aircraft = Kind("GetInAircraft", VehicleType.Aircraft),
    };

    // Rows count from the bottom of the 48-pixel tile.
    private static Sprite Kind(string name, VehicleType kind)
    {
        var texture = new Texture2D(ItemIcons.Size, ItemIcons.Size, name + "Icon") { Smooth = true };
        var p = new ItemIcons.Painter(texture);
        p.RoundedTile(new Color(0.12f, 0.14f, 0.2f, 0.92f), new Color(0.35f, 0.4f, 0.5f, 1f));
        var hole = new Color(0.12f, 0.14f, 0.2f, 1f);
        // Car has no case because Paint takes it from ItemIcons; a kind without a case comes back
        // as the bare tile.
        switch (kind)
        {
            case VehicleType.Motorbike:
                p.Circle(12, 14, 7, Shade);
                p.Circle(36, 14, 7, Shade);
                p.Rect(14, 17, 20, 7, Ink);
                p.Rect(15, 24, 12, 4, Ink);
                p.Rect(32, 22, 3, 13, Ink);
                break;
            case VehicleType.Bicycle:
                foreach (int x in new[] { 12, 36 })
                {
                    // Radius 8 in Ink with radius 5 in the hole colour on top leaves a rim 3
                    // pixels wide. The frame must come after both wheels: its bar from x 12 to 36
                    // ends at the hubs, where the inner discs would cover it.
                    p.Circle(x, 15, 8, Ink);
                    p.Circle(x, 15, 5, hole);
                }
                p.Rect(12, 15, 24, 3, Ink);
                p.Triangle(12, 15, 22, 29, 25, 15, Shade);
                p.Rect(18, 29, 10, 3, Ink);
                p.Rect(33, 15, 3, 18, Ink);
                break;
            case VehicleType.Tank:
                // Start row plus height gives the next start row, so the bands meet without gaps:
                // 9 + 10 = 19, then 19 + 8 = 27.
                p.Rect(5, 9, 38, 10, Shade);
                p.Rect(9, 19, 30, 8, Ink);
                p.Rect(16, 27, 14, 7, Ink);
                p.Rect(29, 29, 15, 3, Ink);
                break;
            case VehicleType.Copter:
                p.Circle(19, 22, 9, Ink);
                p.Rect(24, 20, 19, 4, Ink);
                p.Rect(40, 20, 3, 8, Shade);
                p.Rect(18, 30, 3, 5, Shade);
                p.Rect(4, 35, 32, 3, Shade);
                p.Rect(9, 9, 20, 2, Shade);
                break;
            case VehicleType.Mech:
                p.Rect(19, 35, 10, 7, Ink);
                p.Rect(14, 20, 20, 15, Ink);
                p.Rect(15, 6, 6, 15, Shade);
                p.Rect(27, 6, 6, 15, Shade);
                p.Rect(7, 17, 6, 16, Shade);
                p.Rect(35, 17, 6, 16, Shade);
                break;
            case VehicleType.Boat:
                p.Rect(7, 14, 30, 7, Ink);
                p.Triangle(37, 21, 37, 14, 44, 21, Ink);
                p.Rect(15, 21, 13, 8, Shade);
                p.Rect(4, 10, 40, 2, Shade);
                break;
            case VehicleType.Aircraft:
                p.Rect(6, 22, 36, 5, Ink);
                // Both wings start inside the body's rows 22 to 26, so no gap shows between wing
                // and body.
                p.Triangle(18, 24, 30, 24, 20, 5, Shade);
                p.Triangle(18, 25, 30, 25, 20, 44, Shade);
                p.Rect(6, 22, 4, 11, Ink);
                break;
        }
        texture.Apply();
        return Sprite.Create(texture, name + "Icon");
    }
}
