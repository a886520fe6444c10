using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>
/// The vehicle fixture's flat ground with a long strip to the north, the camera rig, the control panels and the
/// targeting, a helicopter standing apart and a plane at the south end of the strip heading north, clear of the parked car.
/// </summary>
public sealed class FlightFixture : IDisposable
{
    public readonly VehicleFixture F;
    public readonly FlightContent Content;
    public readonly DrivableHelicopter Copter;
    public readonly DrivableAircraft Plane;

    public FlightFixture(bool oldPlane = false, bool plainCopterSpecific = false)
    {
        F = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        VehicleFixture.Box("Strip", new Vector3(14f, -0.5f, 700f), new Vector3(40f, 1f, 1600f), GameLayers.Terrain);
        CameraRigContent.Build(F.Hero.Transform);
        ControlsUiContent.Build();
        TargetingContent.Build();
        Content = new FlightContent(F.Vehicles);
        var copterTemplate = Content.Helicopter("Helicopter", Color.White);
        Copter = F.Engine.Instantiate(copterTemplate, new Vector3(40f, 0.05f, 40f), Quaternion.Identity).GetComponent<DrivableHelicopter>()!;
        if (plainCopterSpecific)
        {
            // Per-model data of another kind: a car's.
            Copter.VehicleSpecificPrefab = F.Car.VehicleSpecificPrefab;
        }
        Copter.Init();
        var planeTemplate = Content.Plane("Plane", Color.White, oldPlane ? Content.OldAircraftController : null);
        Plane = F.Engine.Instantiate(planeTemplate, new Vector3(14f, 0.05f, -80f), Quaternion.Identity).GetComponent<DrivableAircraft>()!;
        Plane.Init();
        F.Run(1f);
    }

    public Overcity.Engine.Engine Engine => F.Engine;

    public PlayerInteractionsManager Interactions => F.Interactions;

    public void Dispose() => F.Dispose();

    public void Run(float seconds) => F.Run(seconds);

    public void SetAxis(string name, float value) => F.Engine.Input.Virtual.SetAxis(name, value);

    /// <summary>Boards the helicopter at once; with <paramref name="spunUp"/> its blades are at full speed and the entry over.</summary>
    public HelicopterController FlyCopter(bool spunUp = true)
    {
        Interactions.InstantEnterVehicle(Copter, false);
        var controller = Assert.IsType<HelicopterController>(Copter.Controller);
        if (spunUp)
        {
            F.Run(HelicopterController.EnterInAnimationLength + 0.1f);
            Copter.CurrentBladesRotateSpeed = controller.MaxBladesRotateSpeed;
            F.Run(0.1f);
        }
        return controller;
    }

    /// <summary>Lifts the spun-up helicopter straight up to about <paramref name="height"/> and lets go of the stick.</summary>
    public void Climb(HelicopterController controller, float height)
    {
        SetAxis("Vertical_Heli", 1f);
        Assert.True(F.RunUntil(() => Copter.Transform.Position.Y > height, 30f), $"stuck at {Copter.Transform.Position.Y}");
        SetAxis("Vertical_Heli", 0f);
        F.Run(0.2f);
        Assert.False(controller.isGrounded);
    }

    public void Throttle(float value) => AircraftControlPanel.Instance.AircraftSpeedSlider!.Value = value;
}
