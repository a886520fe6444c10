/*
 * Checks how a chosen vehicle is remembered and when it reaches the garage. SetVehicle stores a
 * new choice at once, but the swap waits until the hero has left the bay and the old vehicle is no
 * longer out in the city. GarageTests tries this on a small garage beside the vehicle fixture,
 * CityGarageTests in the loaded game scene. What stands in the garage is judged by asking the pool
 * which prefab the respawner's object came from.
 */
using System.Numerics;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Items;

namespace Overcity.Game.Tests.Vehicles;

public sealed class GarageTests : IDisposable
{
    /// <summary>
    /// Well away from the fixture's own car near the origin, so that car does not stand in the bay.
    /// </summary>
    private static readonly Vector3 Bay = new(20f, 0f, 20f);

    private PoolManager pools = null!;
    private ItemsManager catalogue = null!;
    private readonly VehicleFixture f;
    private readonly GarageManager garage;
    private readonly GameItemVehicle first;
    private readonly GameItemVehicle second;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so the
    /// tests do not share a garage or a fixture. The callback sets the pool and the catalogue,
    /// which the lines after it already use.
    /// </summary>
    public GarageTests()
    {
        f = new VehicleFixture(beforeHero: () =>
        {
            pools = new SceneObject("Pools").AddComponent<PoolManager>();
            catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        });
        // Each item gets a car template of its own, because IsFrom tells the two vehicles apart by
        // prefab.
        first = TestItems.Listed<GameItemVehicle>(catalogue, 901, "Red", i => i.VehiclePrefab = f.Vehicles.Car("Red", Color.FromHex("#E63946"), VehicleList.SportCar));
        second = TestItems.Listed<GameItemVehicle>(catalogue, 902, "Teal", i => i.VehiclePrefab = f.Vehicles.Car("Teal", Color.FromHex("#2A9D8F"), VehicleList.Sedan));
        garage = GarageContent.Build(Bay, 0f);
        f.Run(0.5f);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Asks the respawner anew on each use and so follows a swap. A test that needs the earlier
    /// vehicle has to keep it in a local.
    /// </summary>
    private SceneObject? InGarage => garage.MainRespawner!.GetControlledObject();

    /// <summary>
    /// False for an empty garage, and also for a vehicle that has gone back to the pool, since that
    /// has no prefab any more.
    /// </summary>
    private bool IsFrom(SceneObject? o, GameItemVehicle item) => o is not null && pools.PrefabOf(o) == item.VehiclePrefab;

    [Fact]
    public void ChoosingAVehicle_StoresItAndPutsItInTheFreeGarage_ChoosingItAgainStoresNothing()
    {
        Assert.Null(InGarage);
        garage.SetVehicle(first);
        Assert.Equal(first.ID, GarageManager.StoredVehicleId);
        f.Run(0.1f);
        Assert.True(IsFrom(InGarage, first));
        Assert.True(Vector3.Distance(InGarage!.Transform.Position, Bay) < 1f);

        // Clearing the stored value first makes a missing store visible: the garage still holds
        // this choice, so choosing it again returns without writing and the id stays 0.
        GarageManager.ClearGarageInfo();
        Assert.Equal(0, GarageManager.StoredVehicleId);
        garage.SetVehicle(first);
        Assert.Equal(0, GarageManager.StoredVehicleId);
    }

    [Fact]
    public void TheStoredChoice_IsPlacedWhenTheGarageStarts_AndAfterAProfileResetNothingIs()
    {
        // Written straight to the profile before the garage is built, because the choice is read
        // when the garage starts.
        BaseProfile.StoreValue(second.ID, GarageManager.VehicleKey);
        var another = GarageContent.Build(Bay + new Vector3(30f, 0f, 0f), 0f);
        f.Run(0.1f);
        Assert.True(IsFrom(another.MainRespawner!.GetControlledObject(), second));

        GarageManager.ClearGarageInfo();
        var empty = GarageContent.Build(Bay + new Vector3(60f, 0f, 0f), 0f);
        f.Run(0.1f);
        Assert.Null(empty.MainRespawner!.GetControlledObject());
    }

    [Fact]
    public void ASwap_WaitsUntilTheHeroHasLeftTheGarageForASecond_AndClearsAwayACarLeftThere()
    {
        garage.SetVehicle(first);
        f.Run(0.5f);
        var old = InGarage!;
        // Taken from the pool, so that its clearing away can be seen below by its having no prefab
        // any more.
        var leftThere = pools.GetFromPool(f.Vehicles.Car("Traffic", Color.White, VehicleList.Taxi), Bay + new Vector3(1.5f, 0.45f, 2.5f), Quaternion.Identity);
        // This spot still counts as inside the garage and holds the swap back.
        TeleportHero(f, Bay + new Vector3(2.4f, 0f, -3.5f));
        f.Run(0.5f);

        garage.SetVehicle(second);
        Assert.Equal(second.ID, GarageManager.StoredVehicleId);
        Assert.True(garage.GarageSensor!.SpawnRequest);
        // Longer than the one second the garage waits once it is empty, so the hero's presence is
        // what keeps the old car here.
        f.Run(2.5f);
        Assert.Same(old, InGarage);

        TeleportHero(f, Bay + new Vector3(15f, 0f, 0f));
        Assert.True(f.RunUntil(() => IsFrom(InGarage, second), 3f));
        // Both the replaced vehicle and the stray taxi have gone back to the pool, and the request
        // is used up.
        Assert.Null(pools.PrefabOf(old));
        Assert.Null(pools.PrefabOf(leftThere));
        Assert.False(garage.GarageSensor.SpawnRequest);
    }

    [Fact]
    public void ASwap_WaitsWhileTheOldMainVehicleIsOutInTheCity_ThenTheNewOneIsInTheGarage()
    {
        garage.SetVehicle(first);
        f.Run(0.5f);
        var old = InGarage!;
        // Forty metres off, the car is out of the bay but still belongs to the respawner, and that
        // alone blocks the swap.
        old.Transform.Position = Bay + new Vector3(0f, 0.45f, 40f);
        f.Run(0.5f);
        garage.SetVehicle(second);
        f.Run(2.5f);
        Assert.Same(old, InGarage);
        // Ends the old vehicle's life in the city, which is what the waiting swap needs.
        pools.ReturnToPool(old);
        Assert.True(f.RunUntil(() => IsFrom(InGarage, second), 2.5f));
    }

    private static void TeleportHero(VehicleFixture f, Vector3 at)
    {
        // The call only starts the teleport; the hero arrives some frames later, so the helper
        // waits for the status.
        Assert.True(f.Interactions.TeleportPlayerToPosition(at));
        Assert.True(f.RunUntil(() => f.Interactions.TeleportStatus == TeleportState.Arrived, 2f));
    }
}

public sealed class CityGarageTests : IDisposable
{
    private readonly Overcity.Engine.Engine engine = new(Overcity.Engine.EngineOptions.ForTests());

    /// <summary>
    /// The scenes have to be registered before one can be loaded by name. The frames after loading
    /// let the city's objects start before a test looks for them.
    /// </summary>
    public CityGarageTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheCitysGarage_TakesAVehicleBoughtInTheShop_OnceTheHeroComesNear_AndSwapsTheNextChoiceIn()
    {
        var garage = GarageManager.Instance!;
        var respawner = garage.MainRespawner!;
        // A vehicle's catalogue id is the common base plus its number in VehicleList.
        var sedan = Assert.IsType<GameItemVehicle>(ItemsManager.Instance!.GetItem(ItemCatalogueContent.VehicleIdBase + (int)VehicleList.Sedan));
        garage.SetVehicle(sedan);
        Assert.Equal(sedan.ID, GarageManager.StoredVehicleId);
        // Far across the city the garage lies stashed; it puts the car out when the hero comes near.
        var interactions = PlayerInteractionsManager.Instance!;
        // Twenty metres along both axes is about 28 metres away: near enough to bring the garage
        // to life, yet outside the bay.
        Assert.True(interactions.TeleportPlayerToPosition(respawner.Transform.Position + new Vector3(20f, -0.45f, -20f)));
        // Stops as soon as a car is out. If none comes within 600 frames the loop just ends and
        // the checks below fail.
        for (int i = 0; i < 600 && respawner.GetControlledObject() is null; i++)
        {
            engine.Frames(1);
        }
        Assert.Equal(TeleportState.Arrived, interactions.TeleportStatus);
        Assert.Same(sedan.VehiclePrefab, PoolManager.Instance.PrefabOf(respawner.GetControlledObject()));

        // Nothing of the street or the building counts as someone in the bay: the next choice is swapped in.
        var taxi = Assert.IsType<GameItemVehicle>(ItemsManager.Instance.GetItem(ItemCatalogueContent.VehicleIdBase + (int)VehicleList.Taxi));
        engine.Frames(70);
        garage.SetVehicle(taxi);
        // The limit of 240 frames keeps a swap that never happens from hanging the test; the check
        // after the loop reports it.
        for (int i = 0; i < 240 && PoolManager.Instance.PrefabOf(respawner.GetControlledObject()) != taxi.VehiclePrefab; i++)
        {
            engine.Frames(1);
        }
        Assert.Same(taxi.VehiclePrefab, PoolManager.Instance.PrefabOf(respawner.GetControlledObject()));
        Assert.Equal(taxi.ID, GarageManager.StoredVehicleId);
    }
}
