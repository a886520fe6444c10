/*
 * Plays the built city through its vehicles: the hero gets on, in and out of them, dies from a
 * fall, and leaves parked cars behind in distant sectors. Both classes load the game scene in the
 * constructor and run 70 frames, so a test starts in a city that is already up, and disposing the
 * engine ends it. Time passes only when a test steps frames, so anything the game does gradually
 * has to be followed by a wait. Tests act by setting virtual input, calling managers or moving
 * transforms, then read the state back through the managers' shared instances. Most end by
 * checking that the engine logged no error.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Game.Vehicle;

namespace Overcity.Game.Tests.Content;

public sealed class CityVehicleTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityVehicleTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    private sealed class OnePoll(Action<Overcity.Engine.Input.InputState> apply) : Overcity.Engine.Input.IInputSource
    {
        public void Poll(Overcity.Engine.Input.InputState input) => apply(input);
    }

    /// <summary>
    /// Holds the button down for exactly one frame. The release is set but not stepped, so it
    /// reaches the game with the caller's next frames.
    /// </summary>
    private void Press(string button)
    {
        engine.Input.Virtual.SetButton(button, true);
        engine.Frames(1);
        engine.Input.Virtual.SetButton(button, false);
    }

    /// <summary>
    /// The condition is checked before each step, so no frame runs if it already holds. It is
    /// evaluated once more for the result, so it must stay true when asked twice and any side
    /// effect in it must bear repeating.
    /// </summary>
    private bool FramesUntil(Func<bool> done, int limit)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            engine.Frames(1);
        }
        return done();
    }

    [Fact]
    public void City_ABicycleAndAMotorbikeStandInFrontOfTheSpawn_AndTheHeroRidesOffOnTheBicycle()
    {
        var interactions = PlayerInteractionsManager.Instance!;
        var hero = interactions.Player!;
        var spawn = hero.Transform.Position;
        var vehicles = DrivableVehicles.Of(engine).All;
        var bike = Assert.Single(vehicles.OfType<DrivableBike>());
        var moto = Assert.Single(vehicles.OfType<DrivableMotorcycle>());
        // The lower bound keeps the bike from standing on top of the hero, the upper one keeps it
        // in front of him rather than somewhere down the street.
        Assert.InRange(Vector3.Distance(bike.Transform.Position, spawn), 6f, 12f);
        Assert.InRange(Vector3.Distance(moto.Transform.Position, spawn), 6f, 12f);
        // Parked on its stand, upright.
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.99f);
        // Puts the hero 1.5 units to the bike's left, since Right is subtracted, and the frames
        // after it let him settle before he is told to get on.
        hero.Transform.Position = bike.Transform.Position - bike.Transform.Right * 1.5f;
        engine.Frames(20);
        // Naming the vehicle by hand fixes which one is entered, whatever else stands near the
        // hero. It has to be set before the call that gets him in.
        interactions.LastDrivableVehicle = bike;
        interactions.GetIntoVehicle();
        // Getting on takes time, so up to 900 frames are allowed, 15 seconds at 60 a second. The
        // pattern also fails while there is no controller yet or the bike counts as crashed.
        Assert.True(FramesUntil(() => bike.Controller is BikeController { crashed: false }, 900), $"never got on; hero at {hero.Transform.Position}");
        Assert.Equal(ControlsType.Bike, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        var start = bike.Transform.Position;
        engine.Input.Virtual.SetAxis("Vertical", 1f);
        engine.Frames(120);
        engine.Input.Virtual.SetAxis("Vertical", 0f);
        // More than 3 units rules out a bike that only rocks or settles in place.
        Assert.True(Vector3.Distance(bike.Transform.Position, start) > 3f, $"rode only to {bike.Transform.Position} from {start}");
        Assert.True(interactions.inVehicle);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void City_TheHelicopterStandsOnItsHelipad_AndThePlaneOnTheRunway_AndTheHeroWalksInToEither()
    {
        var interactions = PlayerInteractionsManager.Instance!;
        var hero = interactions.Player!;
        var vehicles = DrivableVehicles.Of(engine).All;
        var copter = Assert.Single(vehicles.OfType<DrivableHelicopter>());
        var plane = Assert.Single(vehicles.OfType<DrivableAircraft>());
        Assert.True(Vector3.Distance(copter.Transform.Position, FlightContent.HelipadCentre) < 1f);
        // Only X is held to the runway's line, within half a unit; where the plane stands along
        // the runway is left open.
        Assert.InRange(plane.Transform.Position.X, FlightContent.RunwayX - 0.5f, FlightContent.RunwayX + 0.5f);
        Assert.True(plane.IsGrounded);
        // The same hero visits both in turn, so he must be fully out of the helicopter before the
        // plane's round begins.
        foreach (var (vehicle, panel) in new (DrivableVehicle, ControlsType)[] { (copter, ControlsType.Copter), (plane, ControlsType.Aircraft) })
        {
            Assert.True(Vector3.Dot(vehicle.Transform.Up, Vector3.UnitY) > 0.99f);
            hero.Transform.Position = vehicle.Transform.Position - vehicle.Transform.Right * 3f + vehicle.Transform.Forward * 0.8f;
            engine.Frames(20);
            interactions.LastDrivableVehicle = vehicle;
            interactions.GetIntoVehicle();
            Assert.True(FramesUntil(() => vehicle.Controller is { IsInitialized: true }, 900), $"never got in; hero at {hero.Transform.Position}");
            Assert.Equal(panel, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
            engine.Frames(120);
            interactions.GetOutFromVehicle(false);
            // The flag drops as soon as he gets out, while the controller is only expected to be
            // gone after the 240 frames that follow.
            Assert.False(interactions.inVehicle);
            engine.Frames(240);
            Assert.Null(vehicle.Controller);
        }
        // Both stay where they were put, though far from the sectors around the hero's spawn.
        engine.Frames(660);
        // The 660 frames are 11 seconds, the same wait after which a parked car far from the hero
        // is removed in the sector tests, so still being listed here means the aircraft are
        // exempt.
        Assert.Contains(copter, DrivableVehicles.Of(engine).All);
        Assert.Contains(plane, DrivableVehicles.Of(engine).All);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// The offsets are in the vehicle's own axes: the motorbike case puts the hero 1.6 units to its
    /// left and level with it, the plane case 3 to the left and 1.5 behind.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Motorbike, 1.6f, 0f)]
    [InlineData(VehicleType.Aircraft, 3f, 1.5f)]
    public void City_TheHeroPutDownBesideTheMotorbikeOrThePlane_GetsInAndTakesTheControls(VehicleType kind, float side, float behind)
    {
        var interactions = PlayerInteractionsManager.Instance!;
        var hero = interactions.Player!;
        var ride = DrivableVehicles.Of(engine).All.First(v => v.GetVehicleType() == kind);
        CheatManager.TeleportPlayerToPosition(hero, ride.Transform.Position - ride.Transform.Right * side - ride.Transform.Forward * behind + Vector3.UnitY * 0.2f, ride.Transform.Rotation);
        // Being in the vehicle is not enough: the glide to the seat must be over and the
        // controller initialised, or the hero could not steer yet.
        bool Seated() => interactions.inVehicle && !interactions.MovePlayerToVehicle && ride.Controller is { IsInitialized: true };
        // Up to 15 rounds of 60 frames. Each round asks again as long as he is not in, so a walk
        // that was broken off is retried; once he is in, the rounds only wait for the seat and the
        // controller.
        for (int second = 0; second < 15 && !Seated(); second++)
        {
            if (!interactions.inVehicle)
            {
                interactions.LastDrivableVehicle = ride;
                interactions.GetIntoVehicle();
            }
            engine.Frames(60);
        }
        Assert.True(Seated(), $"hero at {hero.Transform.Position}, {ride.GetVehicleType()} at {ride.Transform.Position}; walking {hero.MoveToCar}, gliding {interactions.MovePlayerToVehicle}, in {interactions.inVehicle}");
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }

    [Fact]
    public void City_TheActionButtonSeatsTheHeroInTheCarBesideHim_TheSticksDriveIt_AndTheButtonLetsHimOut()
    {
        var interactions = PlayerInteractionsManager.Instance!;
        var hero = PlayerManager.Instance!.Player!;
        // The frames run in the constructor are enough for the game to pick the car beside the
        // hero by itself; the button press below relies on that choice.
        Assert.NotNull(interactions.LastDrivableVehicle);
        Press("Action");
        Assert.True(FramesUntil(() => interactions.sitInVehicle, 600), $"hero at {hero.Transform.Position}");
        var car = interactions.LastDrivableVehicle!;
        Assert.Equal(ControlsType.Car, ControlsPanelManager.Instance!.ActivePanel!.ControlsType);
        // Once the player is on the keyboard, the key strip in place of the controls names the car's keys.
        engine.InputSource = new OnePoll(i => i.SetKey(Overcity.Engine.Input.Key.V, true));
        // Each source needs a frame of its own to be polled. Swapping in the second without this
        // step would lose the key press.
        engine.Frames(1);
        engine.InputSource = new OnePoll(i => i.SetKey(Overcity.Engine.Input.Key.V, false));
        engine.Frames(1);
        engine.InputSource = null;
        var strip = engine.FindObjectOfType<KeyHints>()!.Strip!;
        Assert.True(strip.SceneObject.ActiveInHierarchy);
        Assert.Contains("E: get out", strip.Value);
        Assert.Equal(Modes.Type.ThirdPersonVehicle, CameraManager.Instance!.GetCurrentCameraMode()!.Type);
        engine.Frames(240);
        // This test is about the sticks, not the people: passers-by in the car's way go back to their pool.
        foreach (var person in engine.FindObjectsOfType<global::Game.Npc.BaseNPC>())
        {
            if (Vector3.Distance(person.Transform.Position, car.Transform.Position) < 30f)
            {
                global::Game.GlobalComponent.PoolManager.Instance.ReturnToPool(person.SceneObject);
            }
        }
        var start = car.Transform.Position;
        engine.Input.Virtual.SetAxis("Vertical", 1f);
        engine.Frames(120);
        engine.Input.Virtual.SetAxis("Vertical", 0f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 3f, $"the car stayed at {car.Transform.Position}");
        engine.Frames(180);
        Press("Action");
        Assert.False(interactions.inVehicle);
        // The vehicle flag is already down after the single frame of the press, but the hero is
        // handed back later: he must be enabled again and no longer be a child of the car.
        Assert.True(FramesUntil(() => hero.Enabled && hero.Transform.Parent is null, 180));
        Assert.Equal(ControlsType.Character, ControlsPanelManager.Instance.ActivePanel!.ControlsType);
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }

    [Fact]
    public void City_AFallKillsTheHero_AndHeComesBackAtTheHospitalWithTheCostTaken()
    {
        var hero = PlayerManager.Instance!.Player!;
        // A known balance set before the fall makes the fee readable afterwards: 2000 less 500
        // gives the 1500 checked at the end.
        PlayerInfoManager.Instance.SetInfoValue(PlayerInfoType.Money, 2000);
        hero.Transform.Position += new Vector3(0f, 45f, 0f);
        Assert.True(FramesUntil(() => hero.Dead, 400));
        var die = PlayerDieManager.Instance!;
        // A free return for a rewarded ad is offered; refused, the hospital takes its fee.
        bool offered = false;
        // The condition does work as well as test: whenever the question is up it answers no, and
        // without that answer the wait would depend on the offer. The flag remembers that the
        // question was seen, as it is gone by the end.
        Assert.True(FramesUntil(() =>
        {
            if (global::Game.UI.UniversalYesNoPanel.Instance is { IsShown: true } question)
            {
                offered = true;
                question.NoClick();
            }
            return !die.SequenceRunning;
        }, 1200));
        Assert.True(offered);
        Assert.False(hero.Dead);
        var hospital = die.HospitalRessurectPoint!.Transform.Position;
        Assert.True(Vector3.Distance(hospital, hero.Transform.Position) < 2f, $"{hero.Transform.Position}");
        Assert.Equal(1500, PlayerInfoManager.Instance.GetInfoValue(PlayerInfoType.Money));
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }
}

/// <summary>
/// Covers which vehicles the city removes when they and the hero are far apart. One test moves the
/// vehicles away, the other moves the hero, and both wait 660 frames, 11 seconds at 60 a second.
/// </summary>
public sealed class CityCarSectorTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityCarSectorTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void AParkedCarFarOutsideTheActiveSectors_LeavesTheCity_UnlessAQuestNeedsIt_OrItBelongsToThePlace()
    {
        // Taken once before anything is moved, so a vehicle that has left the city can still be
        // looked up and tested.
        var cars = engine.FindObjectsOfType<DrivableVehicle>();
        DrivableVehicle Named(string name) => cars.First(c => c.Name.StartsWith(name, StringComparison.Ordinal));
        var hero = PlayerManager.Instance!.Player!;
        var far = hero.Transform.Position + new Vector3(0f, 0f, -450f);
        // The stand-in cars with their drivers are like traffic; the bikes and the cars parked by the spawn are
        // part of the place, as the helipad's helicopter is.
        var left = Named("Taxi");
        var kept = Named("Sedan");
        var placed = new[] { Named("Sports Car"), Named("Robot Car"), Named("Motorbike"), Named("Bicycle") };
        kept.QuestTarget = true;
        left.Transform.Position = far;
        kept.Transform.Position = far + new Vector3(8f, 0f, 0f);
        for (int i = 0; i < placed.Length; i++)
        {
            // Lines the four up at 8, 14, 20 and 26 units to one side, with the quest car 8 units
            // to the other, so that none is put inside another.
            placed[i].Transform.Position = far + new Vector3(-8f - (6f * i), 0f, 0f);
        }
        engine.Frames(11 * 60);
        // A vehicle converts to false once it has been destroyed, so this checks that the taxi is
        // gone, not merely switched off.
        Assert.False(left);
        Assert.True(kept);
        Assert.All(placed, v => Assert.True(v, $"{v.Name} left the city"));
        Assert.True(Named("Police Car"), "a car by the hero left too");
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }

    [Fact]
    public void TheVehiclesParkedByTheSpawn_AreStillThere_AfterTheHeroWasFarAway()
    {
        var hero = PlayerManager.Instance!.Player!;
        var home = hero.Transform.Position;
        // The list is fixed while the hero is still at home. It keeps the references, so a vehicle
        // that disappears later is still checked instead of dropping out of the query.
        var parked = engine.FindObjectsOfType<DrivableVehicle>().Where(v => Vector3.Distance(v.Transform.Position, home) < 25f).ToList();
        Assert.Contains(parked, v => v.GetVehicleType() == VehicleType.Bicycle);
        Assert.Contains(parked, v => v.GetVehicleType() == VehicleType.Motorbike);
        // About 381 units away, from 330 on one axis and 190 on the other.
        hero.Transform.Position = home + new Vector3(-330f, 0f, 190f);
        engine.Frames(11 * 60);
        hero.Transform.Position = home;
        engine.Frames(60);
        // The vehicle itself is tested first, so the scene object is only asked for when the
        // vehicle still exists.
        Assert.All(parked, v => Assert.True(v && v.SceneObject.ActiveInHierarchy, v.Name + " is gone"));
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }
}
