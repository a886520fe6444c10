/*
 * Checks how the player's interactions manager picks a vehicle to enter and how the get-in and
 * get-out buttons follow that pick. Some tests start the hero 40 m off, empty the candidate list
 * and drive it by hand: report with NewNearestVehicle, then decide with ChooseNearestVehicle. The
 * others start him 4 m from the car and only run frames, so the game's own detection has to do the
 * reporting.
 */
using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;

namespace Overcity.Game.Tests.Vehicles;

public sealed class VehicleChoiceTests
{
    /// <summary>
    /// Instantiates a second car and calls Init on it, as the fixture does for its own car, so that
    /// both are ready to be candidates.
    /// </summary>
    private static DrivableVehicle ParkedCar(VehicleFixture f, Vector3 at)
    {
        var car = f.Engine.Instantiate(f.Vehicles.Car("Other", Color.White, VehicleList.Sedan), at, Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        car.Init();
        return car;
    }

    [Theory]
    [InlineData(5.99f, true)]
    [InlineData(6f, false)]
    public void ASingleCandidate_IsChosenOnlyCloserThanSixMetres(float distance, bool chosen)
    {
        using var f = new VehicleFixture(new Vector3(-40f, 0f, 0f));
        f.Interactions.ClearNearestVehicle();
        // Starting from the car's own position keeps the height equal, so the separation is
        // exactly the given distance. No frame runs afterwards, so physics cannot shift it before
        // the choice.
        f.Hero.Transform.Position = f.Car.Transform.Position + new Vector3(-distance, 0f, 0f);
        f.Interactions.LastDrivableVehicle = null;
        f.Interactions.NewNearestVehicle(f.Car);
        // The repeated report is deliberate: a count of exactly one below shows that a duplicate
        // adds no second entry.
        f.Interactions.NewNearestVehicle(f.Car);
        f.Interactions.ChooseNearestVehicle();
        Assert.Equal(chosen ? f.Car : null, f.Interactions.LastDrivableVehicle);
        Assert.Equal(chosen, f.Interactions.NearestVehicles.Count == 1);
        Assert.Equal(chosen, f.Interactions.GetInVehicleButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(4f, 3f, 1)]
    [InlineData(3f, 4f, 0)]
    public void OfTwoCandidates_TheLastNoFartherThanTheFirstIsChosen(float first, float second, int expected)
    {
        using var f = new VehicleFixture(new Vector3(-40f, 0f, 0f));
        var other = ParkedCar(f, new Vector3(20f, 0.45f, 0f));
        f.Run(0.5f);
        var hero = new Vector3(10f, 0f, 20f);
        f.Hero.Transform.Position = hero;
        // Both cars lie within six metres, so only their order matters. With 4 and 3 the
        // later-reported car is nearer and wins (index 1); with 3 and 4 the first one keeps its
        // place (index 0).
        f.Car.Transform.Position = hero + new Vector3(first, 0.45f, 0f);
        other.Transform.Position = hero + new Vector3(-second, 0.45f, 0f);
        f.Interactions.ClearNearestVehicle();
        f.Interactions.NewNearestVehicle(f.Car);
        f.Interactions.NewNearestVehicle(other);
        f.Interactions.ChooseNearestVehicle();
        Assert.Same(expected == 0 ? f.Car : other, f.Interactions.LastDrivableVehicle);
    }

    [Fact]
    public void TheHerosReach_ReportsParkedCarsWithinSixMetres()
    {
        using var f = new VehicleFixture(new Vector3(-4f, 0f, 0.1f));
        f.Run(0.3f);
        Assert.Same(f.Car, f.Interactions.LastDrivableVehicle);
        Assert.True(f.Interactions.GetInVehicleButton!.ActiveSelf);
    }

    [Fact]
    public void ChoosingTheCarBesideTheHero_AllocatesNothingOnceSettled()
    {
        using var f = new VehicleFixture(new Vector3(-4f, 0f, 0.1f));
        f.Run(1f);
        Assert.Same(f.Car, f.Interactions.LastDrivableVehicle);
        // The earlier second of frames lets first-time work finish, so what is measured is the
        // steady state with the car already chosen.
        Assert.Equal(0, Allocations.LeastOf3(() => f.Run(0.5f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarThatCannotBeEntered_AloneInTheList_LeavesTheButtonAsItWas(bool shown)
    {
        using var f = new VehicleFixture(new Vector3(-40f, 0f, 0f));
        f.Interactions.ClearNearestVehicle();
        f.Hero.Transform.Position = f.Car.Transform.Position + new Vector3(-3f, 0f, 0f);
        f.Interactions.GetInVehicleButton!.SetActive(shown);
        // At three metres distance is no obstacle, so speed alone rules the car out. The limit
        // itself already counts as too fast.
        f.Car.MainRigidbody()!.Velocity = new Vector3(0f, 0f, DrivableVehicle.MaxSpeedToEnter);
        Assert.False(f.Car.IsAbleToEnter());
        f.Interactions.NewNearestVehicle(f.Car);
        f.Interactions.ChooseNearestVehicle();
        Assert.Equal(shown, f.Interactions.GetInVehicleButton.ActiveSelf);
        Assert.Null(f.Interactions.LastDrivableVehicle);
    }

    [Fact]
    public void TheGetInButton_GoesInTheFrameTheHeroTakesTheSeat_AndTheGetOutButtonComesAfterTheDelay()
    {
        using var f = new VehicleFixture(new Vector3(-4f, 0f, 0.1f));
        f.Run(0.3f);
        Assert.True(f.Interactions.GetInVehicleButton!.ActiveSelf);

        f.Interactions.GetIntoVehicle();
        // Stepping stops at the first check that finds inVehicle set, so the next assertions see
        // the buttons before the delay has run.
        Assert.True(f.RunUntil(() => f.Interactions.inVehicle, 15f));
        Assert.False(f.Interactions.GetInVehicleButton.ActiveSelf);
        Assert.False(f.Interactions.GetOutVehicleButton!.ActiveSelf);

        f.Run(PlayerInteractionsManager.waitingTimeForVehicleButtons + 0.2f);
        Assert.False(f.Interactions.GetInVehicleButton.ActiveSelf);
        Assert.True(f.Interactions.GetOutVehicleButton.ActiveSelf);
    }
}
