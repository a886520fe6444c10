/*
 * Checks the path of a pickup from placement to being taken. The manager's Generate methods choose
 * from its template list, place an object and append it to DropedPickup, so index 0 is the oldest
 * and the last entry the newest. Tests either call TakePickUp directly or let a hero walk into the
 * pickup, then read the money, the shop's stock or the list. The templates are assigned to the
 * manager in the constructor, and some tests swap them to provoke missing ones.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Shop;
using Game.Vehicle;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Items;

/// <summary>Pickups: the limit of placed ones, what each kind gives, who takes them, and drops without a template.</summary>
public sealed class PickupTests : IDisposable
{
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly PickUpManager manager;
    private readonly ShopManager shop;

    public PickupTests()
    {
        // The engine is built before any scene object, and the pool and shop managers are in place
        // before a test drops or takes a pickup.
        engine = new Engine.Engine(log.Options());
        new SceneObject("Pools").AddComponent<PoolManager>();
        shop = new SceneObject("Shop").AddComponent<ShopManager>();
        manager = new SceneObject("PickUpManager").AddComponent<PickUpManager>();
        manager.Pickups = ItemsContent.PickupTemplates();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void PlacingTheTwentyFirst_ReturnsTheOldestToItsPoolFirst()
    {
        // Fills the list exactly to its limit, so nothing has been pushed out when the oldest
        // entry is read.
        for (int i = 0; i < PickUpManager.MaxPlacedPickups; i++)
        {
            manager.GenerateMoneyOnPoint(new Vector3(i, 0f, 0f));
        }
        var oldest = manager.DropedPickup[0];

        manager.GenerateBodyArmorOnPoint(Vector3.Zero);

        Assert.Equal(PickUpManager.MaxPlacedPickups, manager.DropedPickup.Count);
        Assert.DoesNotContain(oldest, manager.DropedPickup);
        // An evicted pickup counts as taken although nobody collected it, and its object is
        // switched off.
        Assert.True(manager.PickupWasTaked(oldest));
        Assert.False(oldest.SceneObject.ActiveSelf);
        Assert.IsType<BodyArmorPickUp>(manager.DropedPickup[^1]);
    }

    [Fact]
    public void APickupBackFromAnInactiveSector_IsListedOnceWhenItsObjectIsPlacedAgain()
    {
        manager.GenerateMoneyOnPoint(Vector3.Zero);
        var first = manager.DropedPickup[0];
        // Sends the object back without taking it, so a later drop can receive the same object
        // again. If its old entry lingered, the list would hold it twice.
        first.ReturnPickup();

        for (int i = 0; i < PickUpManager.MaxPlacedPickups; i++)
        {
            manager.GenerateMoneyOnPoint(new Vector3(i, 0f, 0f));
        }

        Assert.Equal(PickUpManager.MaxPlacedPickups, manager.DropedPickup.Count);
        // The count alone could be met by a duplicate, so the entries are also compared with their
        // distinct set.
        Assert.Equal(manager.DropedPickup.Count, manager.DropedPickup.Distinct().Count());
        Assert.All(manager.DropedPickup, p => Assert.True(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void MoneyPickups_GiveEightyToAHundredAndTwenty_BothEndsIncluded()
    {
        var values = new SceneObject("Values").AddComponent<PlayerInfoManager>();
        var seen = new HashSet<int>();
        // The range has 120 - 80 + 1 = 41 amounts. If the draws are even, 600 of them miss a given
        // amount with a chance of about (40/41)^600, well under one in a million.
        for (int i = 0; i < 600; i++)
        {
            // Money keeps growing through the loop, so each pickup's worth is the difference
            // between the balance before and after.
            int before = PlayerInfoManager.Money;
            manager.GenerateMoneyOnPoint(Vector3.Zero);
            manager.DropedPickup[^1].TakePickUp();
            seen.Add(PlayerInfoManager.Money - before);
        }

        Assert.Equal(PickUpManager.MinMoney, seen.Min());
        Assert.Equal(PickUpManager.MaxMoney, seen.Max());
        Assert.Equal(41, seen.Count);
        Assert.Empty(manager.DropedPickup);
        // Has no effect beyond using the local; the loop works through the static Money.
        _ = values;
    }

    [Fact]
    public void StockPickups_AddOneToTheirItem_AndTellTheButtons()
    {
        manager.HealthKitGameItem = TestItems.Add<GameItemHealth>(null, 1100, "Kit");
        // The flag passed to GetBIValue below has to agree with gemPrice, which is why the armour
        // is looked up with true and the kit with false.
        manager.BodyArmorGameItem = TestItems.Add<GameItemBodyArmor>(null, 1101, "Armour", a => a.ShopVariables.gemPrice = true);
        var told = new List<(int, int)>();
        PlayerEquipmentItemDisplay.OnAmountChanged += (item, amount) => told.Add((item.ID, amount));

        manager.GenerateHealthPackOnPoint(Vector3.Zero, PickUpManager.HealthPackType.Large);
        manager.DropedPickup[^1].TakePickUp();
        manager.GenerateBodyArmorOnPoint(Vector3.Zero);
        manager.DropedPickup[^1].TakePickUp();

        Assert.Equal(1, shop.GetBIValue(1100, false));
        Assert.Equal(1, shop.GetBIValue(1101, true));
        // Compares the order too: one notice per pickup, sent as it is taken.
        Assert.Equal([(1100, 1), (1101, 1)], told);
    }

    /// <summary>
    /// The names are matched by the switch in the test below. "armour" has no case of its own and
    /// reaches the default, so a new kind without a case would silently run as armour.
    /// </summary>
    public static TheoryData<string> Kinds => ["money", "bullets", "energy", "health", "armour"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADropWithoutItsTemplate_IsLoggedAndSkipped_NeverThrown(string kind)
    {
        // With no templates, each Generate call must fail its lookup. For the random health pack
        // that holds whichever size is drawn.
        manager.Pickups = [];

        switch (kind)
        {
            case "money":
                manager.GenerateMoneyOnPoint(Vector3.Zero);
                break;
            case "bullets":
                manager.GenerateBulletsOnPoint(Vector3.Zero, AmmoTypes.cal12);
                break;
            case "energy":
                manager.GenerateEnergyOnPoint(Vector3.Zero);
                break;
            case "health":
                manager.GenerateHealthPackOnPoint(Vector3.Zero, PickUpManager.HealthPackType.Random);
                break;
            default:
                manager.GenerateBodyArmorOnPoint(Vector3.Zero);
                break;
        }

        Assert.Empty(manager.DropedPickup);
        // Exactly one error per failed drop, so a missing template is neither silent nor reported
        // twice.
        Assert.Single(log.At(LogLevel.Error), m => m.Contains("not assigned!", StringComparison.Ordinal));
    }

    [Fact]
    public void ARandomHealthPackWithoutTheDrawnSize_NamesRandomInItsMessage()
    {
        // Only the medium size is missing. Over 30 draws both outcomes are to be expected: an
        // error when medium comes up and a placed pickup otherwise.
        manager.Pickups = [.. ItemsContent.PickupTemplates().Where(t => t.Name != "HealthPickupMedium")];
        for (int i = 0; i < 30; i++)
        {
            manager.GenerateHealthPackOnPoint(Vector3.Zero, PickUpManager.HealthPackType.Random);
        }

        // The message carries the requested type, Random, and not the size that was drawn.
        Assert.Contains("Pickup for Helathpack type of Random not assigned!", log.At(LogLevel.Error));
        Assert.NotEmpty(manager.DropedPickup);
    }

    [Fact]
    public void TheHerosSensorAndHisOwnVehicle_TakePickups_AnNpcsVehicleDoesNot()
    {
        var sensor = new SceneObject("Sensor");
        var reach = sensor.AddComponent<SphereCollider>();
        sensor.AddComponent<CharacterSensor>();
        var car = new SceneObject("Car");
        var status = car.AddComponent<VehicleStatus>();
        // The collider sits on a child while the status is on the car itself, so TakenBy has to
        // look further than the collider's own object.
        var body = car.CreateChild("Body").AddComponent<BoxCollider>();
        var walker = new SceneObject("Walker").AddComponent<SphereCollider>();

        Assert.True(PickUp.TakenBy(reach));
        Assert.False(PickUp.TakenBy(walker));
        // The same collider is tried under two factions, so the driver's side alone decides and
        // not the presence of a vehicle.
        status.Faction = Faction.Police;
        Assert.False(PickUp.TakenBy(body));
        status.Faction = Faction.Player;
        Assert.True(PickUp.TakenBy(body));
    }

    [Fact]
    public void APlacedPickup_SpinsADegreeAFrame_AndIsTakenWhenTheHeroWalksIntoIt()
    {
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        // Ten units away, so the hero does not collect the pickup while its spin is measured.
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, new Vector3(0f, 0f, -10f), 0f);
        new SceneObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        manager.GenerateMoneyOnPoint(Vector3.Zero);
        var pickup = manager.DropedPickup[0];
        engine.Frames(2);
        // The baseline is read after two frames, so just the next ten count: 10 degrees, with half
        // a degree of tolerance either way.
        var before = pickup.RotateCenter!.Transform.LocalRotation;

        engine.Frames(10);
        float turned = Overcity.Engine.Maths.Quat.Angle(before, pickup.RotateCenter.Transform.LocalRotation);
        Assert.InRange(turned, 9.5f, 10.5f);

        // Moves the hero onto the pickup; the frames that follow let the contact be noticed
        // without any direct TakePickUp call.
        hero.Transform.Position = new Vector3(0f, 0.1f, 0.5f);
        engine.Frames(5);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.True(manager.PickupWasTaked(pickup));
        // The range also shows a single payment, since two would give at least 160.
        Assert.InRange(PlayerInfoManager.Money, PickUpManager.MinMoney, PickUpManager.MaxMoney);
    }
}
