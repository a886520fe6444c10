using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>The vehicle fixture's flat ground and hero, with a bicycle and a motorbike parked apart from the car.</summary>
public sealed class TwoWheelsFixture : IDisposable
{
    public readonly VehicleFixture F;
    public readonly DrivableBike Bike;
    public readonly DrivableMotorcycle Moto;

    public TwoWheelsFixture()
    {
        F = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var content = new BikeContent(F.Vehicles);
        Bike = F.Engine.Instantiate(content.Bicycle("Bicycle", Color.White), new Vector3(-20f, 0.05f, -40f), Quaternion.Identity).GetComponent<DrivableBike>()!;
        Bike.Init();
        Moto = F.Engine.Instantiate(content.Motorbike("Motorbike", Color.White), new Vector3(20f, 0.05f, -40f), Overcity.Engine.Maths.Quat.Euler(0f, 45f, 0f)).GetComponent<DrivableMotorcycle>()!;
        Moto.Init();
        F.Run(0.5f);
    }

    public Overcity.Engine.Engine Engine => F.Engine;

    public void Dispose() => F.Dispose();

    public void Run(float seconds) => F.Run(seconds);

    /// <summary>The hero's stamina no longer regenerates, so what riding costs shows alone.</summary>
    public void NoStaminaRegeneration()
    {
        F.Hero.stamina.RegenPerSecond = 0f;
        F.Hero.stamina.UpdateRegenModifier();
    }

    public void SetAxis(string name, float value) => F.Engine.Input.Virtual.SetAxis(name, value);

    /// <summary>Mounts the motorbike at once and waits until its controller is set up.</summary>
    public MotorcycleController RideMoto()
    {
        F.Interactions.InstantEnterVehicle(Moto, false);
        // The wheels come down off the stand and settle on their springs.
        F.Run(1f);
        return Assert.IsType<MotorcycleController>(Moto.Controller);
    }

    /// <summary>Walks to the bicycle and gets on; returns its controller once the rider is seated and may pedal.</summary>
    public BikeController RideBike()
    {
        F.Hero.Transform.Position = Bike.Transform.Position - Bike.Transform.Right * 1.5f;
        F.Run(0.3f);
        F.Interactions.LastDrivableVehicle = Bike;
        F.Interactions.GetIntoVehicle();
        Assert.True(F.RunUntil(() => Bike.Controller is BikeController { crashed: false }, 15f), $"never seated; hero at {F.Hero.Transform.Position}");
        return (BikeController)Bike.Controller!;
    }
}
