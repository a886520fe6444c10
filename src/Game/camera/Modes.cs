/*
 * Numbers the camera modes, so that a mode class can report its kind through Type, as
 * ShopCameraMode does with Shop.
 */
namespace Game.Character;

/// <summary>The camera mode kinds.</summary>
public static class Modes
{
    public enum Type
    {
        ThirdPerson = 0,
        ThirdPersonVehicle = 1,
        RTS = 2,
        RPG = 3,
        LookAt = 4,
        Orbit = 5,
        Dead = 6,
        FPS = 7,
        Debug = 8,
        None = 9,
        Shop = 10,
        Fly = 11,
        ThirdPersonBig = 12,
    }
}
