using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero flying: the helicopter on the plaza's helipad (get in, lift off, fly over the city
/// firing the minigun, then the rockets), or the plane on the airfield's runway (get in, full throttle, lift off,
/// a short flight along the runway, then back down onto it).
/// </summary>
public static class FlightSandbox
{
    public const string CopterSceneName = "Sandbox.Copter";
    public const string PlaneSceneName = "Sandbox.Plane";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<CopterTour>(engine, CopterSceneName);
        CityTour.Register<PlaneTour>(engine, PlaneSceneName);
    }

    /// <summary>The first vehicle of the city of type <typeparamref name="T"/>.</summary>
    public static T? Find<T>(Engine.Engine engine) where T : DrivableVehicle
    {
        foreach (var v in DrivableVehicles.Of(engine).All)
        {
            if (v is T found)
            {
                return found;
            }
        }
        return null;
    }
}

/// <summary>Walks the hero into the helicopter, lifts off and flies over the city firing its guns, on fixed times.</summary>
public sealed class CopterTour : Behaviour
{
    private int step;
    private DrivableHelicopter? copter;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions?.Player is not { } hero)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 0.5f:
                copter = FlightSandbox.Find<DrivableHelicopter>(Engine);
                if (copter is not null)
                {
                    // A few steps from the pilot's door.
                    hero.Transform.Position = copter.Transform.Position - copter.Transform.Right * 3.5f + copter.Transform.Forward * 0.9f;
                }
                step++;
                break;
            case 1 when t > 1.2f:
                interactions.LastDrivableVehicle = copter;
                interactions.GetIntoVehicle();
                step++;
                break;
            case 2 when copter?.Controller is not null:
                // The rotor is warm from an earlier flight: it is at flying speed once the pilot is in.
                copter.CurrentBladesRotateSpeed = 10f;
                step++;
                break;
            case 3 when copter?.Controller is HelicopterController { IsInitialized: true }:
                input.SetAxis("Vertical_Heli", 1f);
                step++;
                break;
            case 4 when copter is not null && copter.Transform.Position.Y > 30f:
                // The lift eases off by itself once the stick is let go; nose down to fly on.
                input.SetAxis("Vertical_Heli", 0f);
                input.SetAxis("Vertical", 0.5f);
                step++;
                break;
            case 5 when t > 12.5f:
                input.SetAxis("Vertical", 0.2f);
                input.SetButton("Fire", true);
                step++;
                break;
            case 6 when t > 15f:
                input.SetButton("Fire", false);
                input.SetButton("Fire2", true);
                step++;
                break;
            case 7 when t > 19f:
                input.SetButton("Fire2", false);
                input.SetAxis("Vertical", 0f);
                input.SetAxis("Vertical_Heli", 0f);
                step++;
                break;
        }
    }
}

/// <summary>Walks the hero into the plane, takes off along the runway and lands on it again, by the plane's speed and height.</summary>
public sealed class PlaneTour : Behaviour
{
    private int step;
    private DrivableAircraft? plane;
    private float landingFrom;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions?.Player is not { } hero)
        {
            return;
        }
        var body = plane?.MainRigidbody();
        switch (step)
        {
            case 0 when t > 0.5f:
                plane = FlightSandbox.Find<DrivableAircraft>(Engine);
                if (plane is not null)
                {
                    hero.Transform.Position = plane.Transform.Position - plane.Transform.Right * 3f + plane.Transform.Forward * 0.7f;
                }
                step++;
                break;
            case 1 when t > 1.2f:
                interactions.LastDrivableVehicle = plane;
                interactions.GetIntoVehicle();
                step++;
                break;
            case 2 when plane?.Controller is AircraftController { IsInitialized: true }:
                AircraftControlPanel.Instance.AircraftSpeedSlider!.Value = 1f;
                step++;
                break;
            case 3 when body is not null && body.Velocity.Length() > 30f:
                input.SetAxis("Vertical", 0.4f);
                step++;
                break;
            case 4 when plane is not null && plane.Transform.Position.Y > 25f:
                input.SetAxis("Vertical", 0f);
                landingFrom = t + 4f;
                step++;
                break;
            case 5 when t > landingFrom:
                AircraftControlPanel.Instance.AircraftSpeedSlider!.Value = 0.3f;
                input.SetAxis("Vertical", -0.3f);
                step++;
                break;
            case 6 when plane is { IsGrounded: true }:
                AircraftControlPanel.Instance.AircraftSpeedSlider!.Value = 0f;
                input.SetAxis("Vertical", 0f);
                step++;
                break;
        }
    }
}
