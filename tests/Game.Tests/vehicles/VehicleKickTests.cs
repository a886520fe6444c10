/*
 * Checks the hero's super kick against a parked car, and that entering a vehicle is refused while
 * a kick is in progress. The first test plays a real kick through virtual input; the second sets
 * the shared kick flag by hand and asks to get in before and after clearing it.
 */
using System.Numerics;
using Game.Character.Superpowers;
using Game.Core;
using Game.GlobalComponent;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

public sealed class VehicleKickTests
{
    [Fact]
    public void AKickedCar_TakesTheBlowAndIsShovedAside()
    {
        using var f = new VehicleFixture(heroAt: new Vector3(-2.1f, 0f, 0.1f));
        new SceneObject("PoolManager").AddComponent<PoolManager>();
        var kick = f.Hero.GetComponentInChildren<SuperKick>(true)!;
        kick.Enabled = true;
        var status = f.Car.GetVehicleStatus()!;
        float before = status.Health.Current;
        // The kick needs some frames to find its target before the button is pressed.
        f.Run(0.3f);
        Assert.NotNull(kick.Target);

        f.Engine.Input.Virtual.SetButtonDown(SuperKick.SuperKickAxisName);
        // Exactly one frame passes with the button held, making it a tap.
        f.Run(0.02f);
        f.Engine.Input.Virtual.SetButtonUp(SuperKick.SuperKickAxisName);
        f.Run(0.55f);

        Assert.True(status.Health.Current < before, $"health {status.Health.Current} of {before}");
        // The hero stands on the car's negative x side, so a shove away from him gives positive x
        // speed.
        Assert.True(f.Car.MainRigidbody()!.Velocity.X > 2f, $"car speed {f.Car.MainRigidbody()!.Velocity.X}");
        Assert.InRange(kick.LastHitPoint.X, -1.5f, -0.3f);
    }

    [Fact]
    public void NoGettingIn_WhileAKickIsUnderWay()
    {
        using var f = new VehicleFixture();
        f.Interactions.LastDrivableVehicle = f.Car;
        SuperKick.isInKickState = true;

        f.Interactions.GetIntoVehicle();
        f.Run(0.5f);

        Assert.False(f.Interactions.MovePlayerToVehicle);
        Assert.False(f.Hero.MoveToCar);
        // The flag is static and outlives the fixture, so it must be cleared. The same request
        // then has to succeed, which shows that the flag alone was blocking it.
        SuperKick.isInKickState = false;
        f.Interactions.GetIntoVehicle();
        f.Run(0.1f);
        Assert.True(f.Hero.MoveToCar || f.Interactions.MovePlayerToVehicle || f.Interactions.inVehicle);
    }
}
