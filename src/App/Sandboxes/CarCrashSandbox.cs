using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with a car's whole life: the hero takes the car by the spawn up through its gears, brakes hard,
/// then shoots up the police car parked ahead until it smokes, burns and blows up into a wreck.
/// </summary>
public static class CarCrashSandbox
{
    public const string SceneName = "Sandbox.CarCrash";

    public static void Register(Engine.Engine engine) => CityTour.Register<CarCrash>(engine, SceneName);
}

/// <summary>Presses the keys of the drive at fixed times of game time and sets the police car on fire.</summary>
public sealed class CarCrash : Behaviour
{
    private int step;
    private DrivableVehicle? police;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        switch (step)
        {
            case 0 when t > 1f:
                input.SetButton("Action", true);
                foreach (var car in Engine.FindObjectsOfType<DrivableVehicle>())
                {
                    if (car.VehicleSpecificPrefab?.Name == VehicleList.PoliceCar)
                    {
                        police = car;
                    }
                }
                step++;
                break;
            case 1:
                input.SetButton("Action", false);
                step++;
                break;
            case 2 when t > 7f:
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 3 when t > 8.4f:
                // Hard on the brakes just short of the police car: the brake lights come on.
                input.SetAxis("Vertical", -1f);
                step++;
                break;
            case 4 when t > 8.9f:
                // Let go before the brake turns into reverse.
                input.SetAxis("Vertical", 0f);
                step++;
                break;
            case 5 when t > 9.6f:
                // The police car takes a beating until its last stage of smoke sets it on fire.
                if (police is not null && police.GetVehicleStatus() is { } status)
                {
                    var hero = PlayerInteractionsManager.Instance?.Player;
                    status.OnHit(DamageType.Bullet, hero, status.Health.Current * 0.78f, police.Transform.Position, Vector3.UnitZ);
                    status.OnHit(DamageType.Bullet, hero, status.Health.Current - 30f, police.Transform.Position, Vector3.UnitZ);
                }
                step++;
                break;
        }
    }
}
