using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with boarding played through: the hero stands by the taxi whose driver sits at the wheel and gets in,
/// pulling the driver out, who turns on him; <c>.JumpOut</c> seats the hero in the sports car at speed and he
/// jumps out.
/// </summary>
public static class BoardingSandbox
{
    public const string SceneName = "Sandbox.Boarding";
    public const string JumpOutSceneName = "Sandbox.Boarding.JumpOut";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<BoardingTour>(engine, SceneName);
        CityTour.Register<BoardingTour>(engine, JumpOutSceneName, tour => tour.JumpOut = true);
    }
}

/// <summary>The scripted run, on game seconds.</summary>
public sealed class BoardingTour : Behaviour
{
    public bool JumpOut;

    private int step;
    private DrivableVehicle? car;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions is null)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 1f:
                car = FindCar(!JumpOut);
                if (car is null)
                {
                    return;
                }
                if (JumpOut)
                {
                    interactions.InstantEnterVehicle(car, false);
                }
                else
                {
                    // A few steps from the driver's door, facing it.
                    var side = -car.Transform.Right;
                    interactions.TeleportPlayerToPosition(car.Transform.Position + (side * 3.2f) - new Vector3(0f, 0.45f, 0f), Quat.LookRotation(-side));
                }
                step++;
                break;
            case 1 when t > 2.5f:
                if (JumpOut)
                {
                    // Up to speed along the street, then out of the door.
                    if (car!.MainRigidbody() is { } body)
                    {
                        body.Velocity = car.Transform.Forward * (PlayerInteractionsManager.DropFromSpeedCar + 3f);
                    }
                    interactions.GetOutFromVehicle(false);
                }
                else
                {
                    interactions.LastDrivableVehicle = car;
                    interactions.GetIntoVehicle();
                }
                step++;
                break;
        }
    }

    private DrivableVehicle? FindCar(bool withDriver)
    {
        foreach (var vehicle in DrivableVehicles.Of(Engine).All)
        {
            if (vehicle.GetVehicleType() != VehicleType.Car)
            {
                continue;
            }
            if (withDriver ? vehicle.DummyDriver is not null : vehicle.VehicleSpecificPrefab?.Name == VehicleList.SportCar && vehicle is not DrivableCarForTransformer)
            {
                return vehicle;
            }
        }
        return null;
    }
}
