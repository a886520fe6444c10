/*
 * Pins each vehicle kind to a fixed number; None is -1, and Any is 1, between Car and Motorbike.
 */
namespace Game.Vehicle;

/// <summary>The vehicle kinds.</summary>
public enum VehicleType
{
    None = -1,
    Car = 0,
    Any = 1,
    Motorbike = 2,
    Bicycle = 3,
    Tank = 4,
    Copter = 5,
    Boat = 6,
    Aircraft = 7,
    Mech = 8,
}
