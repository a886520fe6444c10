/*
 * Checks what a contact does to a vehicle's health and what Init does to its body. The damage
 * tests call OnContact directly with a chosen point, normal and velocity, so the speed is exact
 * and no crash has to be staged. The body tests change the fixture car's settings and call Init
 * again.
 */
using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;

namespace Overcity.Game.Tests.Vehicles;

public sealed class CollisionDamageTests
{
    /// <summary>
    /// The threshold is inclusive and is not taken off the speed: 6.9 costs nothing, while 7 costs
    /// the full 7 x 10 = 70 points.
    /// </summary>
    [Theory]
    [InlineData(6.9f, 0f)]
    [InlineData(7f, 70f)]
    public void AWall_HurtsTheCarFromSevenMetresASecond_TenPointsPerMetreASecond(float speed, float damage)
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var wall = VehicleFixture.Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(6f, 2f, 0.5f), GameLayers.SimpleStaticObject).GetComponent<Collider>()!;
        var status = f.Car.GetVehicleStatus()!;
        float before = status.Health.Current;
        f.Car.OnContact(wall, new Vector3(0f, 0.5f, 2.1f), -Vector3.UnitZ, new Vector3(0f, 0f, speed));
        Assert.Equal(damage, before - status.Health.Current, 3);
    }

    [Fact]
    public void RammingAParkedCar_HurtsThatCarOnTheDriversAccount_AndNotThisOne()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var parked = f.Engine.Instantiate(f.Vehicles.Car("Parked", Color.White, VehicleList.Sedan), new Vector3(0f, 0.45f, 8f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        parked.Init();
        // The hero has to be at the wheel, because the hit is credited to his driver status.
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(0.2f);
        var mine = f.Car.GetVehicleStatus()!;
        var theirs = parked.GetVehicleStatus()!;
        float mineBefore = mine.Health.Current;
        float theirsBefore = theirs.Health.Current;
        var theirHull = theirs.GetComponent<Collider>()!;
        // At 10 metres a second the parked car loses 10 x 10 = 100 points, and the ramming car
        // keeps its health to the last digit.
        f.Car.OnContact(theirHull, new Vector3(0f, 0.5f, 4f), -Vector3.UnitZ, new Vector3(0f, 0f, 10f));
        Assert.Equal(100f, theirsBefore - theirs.Health.Current, 3);
        Assert.Same(f.Hero.InitiatedDriverStatus, theirs.LastHitOwner);
        Assert.Equal(mineBefore, mine.Health.Current);
    }
}

public sealed class VehicleBodyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATunedBody_IsPaintedOneOfItsColours_AnUntunedOneKeepsItsMaterial(bool tuning)
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        var car = f.Car;
        car.Tuning = tuning;
        foreach (var r in car.m_Renderers)
        {
            // Clears colours left from an earlier setup, so a colour found below can only come
            // from the Init that follows.
            r.SetPropertyBlock(null);
        }
        car.Init();
        Assert.InRange(car.m_ColorIndex, 0, car.m_Colors.Length - 1);
        // With no renderers the loop below would check nothing and still pass.
        Assert.NotEmpty(car.m_Renderers);
        foreach (var r in car.m_Renderers)
        {
            Assert.Equal(tuning ? car.GetVehicleColor() : null, r.ColorOverride);
        }
    }

    [Fact]
    public void ABodyWithoutAController_RefusesToBeSetUp()
    {
        using var f = new VehicleFixture(new Vector3(-30f, 0f, 0f));
        f.Car.VehicleControllerPrefab = null;
        var e = Assert.Throws<InvalidOperationException>(f.Car.Init);
        // The message starts with the object's own name, here that of an instantiated copy, which
        // tells which vehicle is set up wrongly.
        Assert.Equal("Car(Clone) DrivableVehicle is missing VehicleControllerPrefab", e.Message);
    }
}
