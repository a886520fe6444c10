/*
 * Checks what the sensors on people report when bodies, water, cars and a metro station enter or
 * leave their trigger volumes. The constructor sets the layers, the physics step and one hostile
 * pair of factions, and helpers build the pool, people, gang members, talkers, cars and a hero
 * with a sensor. A test usually starts with the parties too far apart to meet, runs a few frames,
 * moves one of them by setting its position and runs again. Only after those frames can the result
 * be read, since the triggers are noticed while the engine steps.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Npc;
using Game.Traffic;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>Two people, a pool of water on the "Water" layer, and the sensors that tell them about each other and the water.</summary>
public sealed class CharacterSensorTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HumanTemplates templates;
    private readonly FactionsManager factions;

    public CharacterSensorTests()
    {
        // The layers are set up before anything is built, because the pool, the floor and the
        // sensors are placed on them.
        GameLayers.Apply(engine);
        // The physics step equals the frame length used by Run, so frames and physics keep the
        // same pace.
        engine.Time.FixedDeltaTime = 0.02f;
        templates = new HumanTemplates(HumanoidLook.Default);
        factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        // Gang and Civilian is the only pair entered here, so the sight tests use a civilian as
        // the enemy and a second gang member as the friend.
        factions.NpcRelationsList.Add(new NpcRelations { FirstFaction = Faction.Gang, SecondFaction = Faction.Civilian, TheirRelations = Relations.Hostile });
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        // Rounds up, so a part of a frame still runs as a whole one: 0.1 s gives 5 frames and 1 s
        // gives 50.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.02f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    /// <summary>A pool 4 m deep whose surface is at 0, from x = 10 to x = 30.</summary>
    private static void Pool()
    {
        var o = new SceneObject("Pool") { Layer = GameLayers.Water };
        o.Transform.Position = new Vector3(20f, 0f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 4f, 20f);
        // The centre is lowered by half the height, so the box reaches from -4 up to 0 and its top
        // is the water surface.
        box.Center = new Vector3(0f, -2f, 0f);
        // As a trigger the box reports bodies without pushing them out, so people can be under
        // water.
        box.IsTrigger = true;
    }

    private Human Person(Vector3 at, Faction faction)
    {
        var human = HumanTemplates.Place(engine, templates.Human, at, 0f);
        // The faction is set before any frame runs, so a sensor never meets the person without it.
        human.Faction = faction;
        return human;
    }

    /// <summary>An armed NPC of the gang: its root, its combat controller taken from the pool, and a 5 m sight trigger.</summary>
    private (SmartHumanoidController Controller, NPCSensor Sensor) GangMember(Vector3 at)
    {
        var status = Person(at, Faction.Gang);
        var npc = status.SceneObject.AddComponent<BaseNPC>();
        npc.StatusNpc = NpcStatus(status);
        npc.Controllers.Add(new BaseNPC.NPCControllerLink
        {
            ControllerType = BaseNPC.NPCControllerType.Smart,
            Controller = new Template("Smart", root => root.AddComponent<SmartHumanoidController>()),
        });
        // The link holds only a template, so the working controller has to be taken from this
        // call; the sensor must report to that very instance.
        npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
        var sight = status.SceneObject.CreateChild("Sight", new Vector3(0f, 1f, 0f));
        sight.Layer = GameLayers.CollisionSensor;
        var sphere = sight.AddComponent<SphereCollider>();
        // Measured from 1 m above the feet, so people placed 2 or 3 m away are in sight and those
        // at 20 or 30 m are not.
        sphere.Radius = 5f;
        sphere.IsTrigger = true;
        var sensor = sight.AddComponent<NPCSensor>();
        sensor.SmartNpcController = (SmartHumanoidController)controller!;
        return (sensor.SmartNpcController, sensor);
    }

    [Fact]
    public void WalkingIntoThePoolAndOut_CountsTheWaterOnlyForThePersonInIt()
    {
        Pool();
        var swimmer = Person(new Vector3(0f, 0f, 0f), Faction.Civilian);
        // At x = 0 this person is 10 m from the pool's edge and must stay untouched by the
        // swimmer's water.
        var dry = Person(new Vector3(0f, 0f, 5f), Faction.Civilian);
        Run(0.1f);

        // Three metres below the surface and still above the bottom of the box at -4.
        swimmer.Transform.Position = new Vector3(20f, -3f, 0f);
        Run(0.1f);
        Assert.Equal((1, true, true), (swimmer.WaterSensor!.WaterTriggersCount, swimmer.WaterSensor.InWater, swimmer.IsInWater));
        // The height is the top of the pool's box, not the depth of the swimmer.
        Assert.Equal(0f, swimmer.WaterSensor.CurrWaterSurfaceHeight);
        Assert.Equal((0, false), (dry.WaterSensor!.WaterTriggersCount, dry.IsInWater));

        swimmer.Transform.Position = new Vector3(0f, 0f, 0f);
        Run(0.1f);
        Assert.Equal((0, false), (swimmer.WaterSensor.WaterTriggersCount, swimmer.WaterSensor.InWater));
    }

    [Fact]
    public void TheSightSensor_ListsAHostileCharacterWhileInSightAndNeverAFriend()
    {
        var (controller, _) = GangMember(Vector3.Zero);
        // Both start 20 m away, so the list must be empty before they come near.
        var victim = Person(new Vector3(20f, 0f, 0f), Faction.Civilian);
        var friend = Person(new Vector3(-20f, 0f, 0f), Faction.Gang);
        Run(0.1f);
        Assert.Empty(controller.TargetsInSight);

        victim.Transform.Position = new Vector3(2f, 0f, 0f);
        friend.Transform.Position = new Vector3(-2f, 0f, 0f);
        Run(0.1f);
        // The whole list is compared, so the friend, who is just as near, must be missing from it.
        Assert.Equal([victim], controller.TargetsInSight);

        victim.Transform.Position = new Vector3(20f, 0f, 0f);
        Run(0.1f);
        Assert.Empty(controller.TargetsInSight);
    }

    [Fact]
    public void TheSightSensor_KeepsThePlayerWhenHeLeavesAndDoesNothingForAnIdleController()
    {
        var (controller, sensor) = GangMember(Vector3.Zero);
        var heroes = new HeroTemplates();
        var hero = HeroTemplates.Place(engine, heroes.Hero, new Vector3(3f, 0f, 0f), 0f);
        Run(0.1f);
        Assert.Contains(hero, controller.TargetsInSight);

        // Ten times as far as before and well out of the 5 m sight, where a civilian would be
        // dropped from the list.
        hero.Transform.Position = new Vector3(30f, 0f, 0f);
        Run(0.1f);
        Assert.Contains(hero, controller.TargetsInSight);

        // A controller handed back to its pool no longer listens to its sensor.
        controller.DeInit();
        // A hostile newcomer within sight would be listed if the controller still listened. The
        // empty list also shows that the hero, kept until now, is gone.
        Person(new Vector3(2f, 0f, 0f), Faction.Civilian);
        Run(0.1f);
        Assert.Empty(controller.TargetsInSight);
        // The sensor still points at the controller, so the silence does not come from a broken
        // link.
        Assert.Same(controller, sensor.SmartNpcController);
    }

    /// <summary>The NPC's own status beside the body, of the body's side.</summary>
    private static BaseStatusNPC NpcStatus(Human body)
    {
        var status = body.SceneObject.AddComponent<BaseStatusNPC>();
        // The side is copied once, so the body needs its faction before this is called; Person
        // sees to that.
        status.Faction = body.Faction;
        return status;
    }

    /// <summary>A quiet or a fighting NPC with one greeting clip, heard always.</summary>
    private TalkingObject Talker(Vector3 at, BaseNPC.NPCControllerType kind)
    {
        var status = Person(at, Faction.Civilian);
        var npc = status.SceneObject.AddComponent<BaseNPC>();
        npc.StatusNpc = NpcStatus(status);
        // Both kinds are always registered, so the talkers of the two cases differ only in the
        // controller chosen below.
        foreach (var type in new[] { BaseNPC.NPCControllerType.Simple, BaseNPC.NPCControllerType.Smart })
        {
            npc.Controllers.Add(new BaseNPC.NPCControllerLink
            {
                ControllerType = type,
                Controller = type == BaseNPC.NPCControllerType.Smart
                    ? new Template("Smart", root => root.AddComponent<SmartHumanoidController>())
                    : new Template("Simple", root => root.AddComponent<QuietController>()),
            });
        }
        npc.ChangeController(kind);
        var voice = status.SceneObject.AddComponent<TalkingObject>();
        // 4410 samples at 44100 per second make a clip of 0.1 s, on which the silence checked by
        // the greeting test depends.
        voice.Phrases = [new TalkingObject.Phrase { Type = TalkingObject.PhraseType.Greeting, Clips = [AudioClip.Create("Hello", 4410, 1, 44100)] }];
        npc.NPCPhrases = voice;
        return voice;
    }

    /// <summary>
    /// Adds nothing to the base controller; it fills the Simple slot, so that a quiet NPC has a
    /// controller without combat.
    /// </summary>
    private sealed class QuietController : BaseControllerNPC
    {
    }

    /// <summary>
    /// Places the hero at z = -30 with a 2 m sensor around him. The tests put the other party at z
    /// = 30, so the two are 60 m apart until one is moved.
    /// </summary>
    private CharacterSensor HeroSensor(out Player hero)
    {
        var heroes = new HeroTemplates();
        hero = HeroTemplates.Place(engine, heroes.Hero, new Vector3(0f, 0f, -30f), 0f);
        var o = hero.SceneObject.CreateChild("CharacterSensor", new Vector3(0f, 1f, 0f));
        o.Layer = GameLayers.CollisionSensor;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;
        return o.AddComponent<CharacterSensor>();
    }

    [Theory]
    [InlineData(BaseNPC.NPCControllerType.Simple, true)]
    [InlineData(BaseNPC.NPCControllerType.Smart, false)]
    public void APersonComingNearTheHero_GreetsOnlyWhenGoingQuietlyAbout(BaseNPC.NPCControllerType kind, bool greets)
    {
        HeroSensor(out var hero);
        var talker = Talker(new Vector3(0f, 0f, 30f), kind);
        Run(0.1f);
        // A talk time of zero shows that nothing has been said yet, so a later value must come
        // from the meeting.
        Assert.Equal(0f, talker.NextAvaibleTalkTime);

        talker.Transform.Position = hero.Transform.Position + new Vector3(1f, 0f, 0f);
        // The greeting can fall at most 0.1 s before the check, so about 0.1 s of its 0.2 s
        // silence is left, clear of the 0.05 s margin.
        Run(0.1f);
        // A heard greeting keeps the voice silent for twice its 0.1 s clip.
        Assert.Equal(greets, talker.NextAvaibleTalkTime > engine.Time.Elapsed + 0.05f);
    }

    [Fact]
    public void StandingAtAMetroEntrance_ShowsTheMetroButtonAndMakesItTheCurrentStation()
    {
        var interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
        interactions.GetInMetroButton = new SceneObject("MetroButton");
        // Hidden at the start, so a visible button later can only come from the sensor.
        interactions.GetInMetroButton.SetActive(false);
        var manager = new SceneObject("Metro").AddComponent<MetroManager>();
        var sensor = HeroSensor(out var hero);
        var station = new SceneObject("Station");
        station.Transform.Position = new Vector3(0f, 1f, 30f);
        station.AddComponent<BoxCollider>().IsTrigger = true;
        var metro = station.AddComponent<Metro>();
        Run(0.1f);
        Assert.False(interactions.GetInMetroButton.ActiveSelf);

        // Placed from the hero's present position rather than his starting point, so the distance
        // holds even if he has moved since.
        station.Transform.Position = hero.Transform.Position + new Vector3(0f, 1f, 1f);
        Run(0.1f);
        Assert.True(interactions.GetInMetroButton.ActiveSelf);
        Assert.Equal(metro, manager.CurrentMetro);

        // The light sensor of a model that neither greets nor travels ignores the station.
        interactions.GetInMetroButton.SetActive(false);
        var light = sensor.SceneObject.AddComponent<CharacterSensorLight>();
        // The collider is handed over directly and no frame runs before the check, so the full
        // sensor on the same object has no chance to show the button again.
        light.ProceedOnStay(station.GetComponent<BoxCollider>()!);
        Assert.False(interactions.GetInMetroButton.ActiveSelf);
    }

    [Fact]
    public void TheHerosSurfaceSensor_ListensForHisResurrectionAndDrownsHimWhileHeDrivesUnderWater()
    {
        Pool();
        // The floor is 1 m thick around -4, so its top is at -3.5, right where the hero is placed,
        // and he stays under water.
        var floor = new SceneObject("PoolFloor") { Layer = GameLayers.Terrain };
        floor.Transform.Position = new Vector3(20f, -4f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var deaths = new SceneObject("Deaths").AddComponent<PlayerDieManager>();
        deaths.PlayerResurrectEvent = _ => { };
        var interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, new Vector3(20f, -3.5f, 0f), 0f);
        var sensor = hero.GetComponentInChildren<PlayerSurfaceSensor>()!;
        // The event already held a handler, and a combined delegate would not equal the sensor's
        // method alone; the sensor must therefore have replaced it.
        Assert.Equal(sensor.OnResurrect, deaths.PlayerResurrectEvent);

        Run(0.1f);
        // The loss is measured against Max, so health is set up anew after the first frames under
        // water.
        hero.Health.Setup();

        // Seated in a car the hero's own step is off; the sensor keeps the water hurting him.
        interactions.inVehicle = true;
        hero.Enabled = false;
        Run(1f);
        // One second under water costs the seated hero about a tenth of his full health.
        Assert.InRange(hero.Health.Current, hero.Health.Max * 0.88f, hero.Health.Max * 0.92f);

        // Out of the car and still switched off, only the slow drowning of any body under water is left.
        interactions.inVehicle = false;
        float before = hero.Health.Current;
        Run(0.5f);
        // Had the sensor gone on hurting him, half a second would have cost about 5% of Max; at
        // most one point may go.
        Assert.InRange(before - hero.Health.Current, 0f, 1f);
    }

    /// <summary>A parked car at <paramref name="at"/>: its body, its status and, when asked, a driver at the wheel.</summary>
    private (DrivableVehicle Car, VehicleStatus Status, DriverStatus? Driver) Car(Vector3 at, bool armoured, bool driven)
    {
        var o = new SceneObject("Car");
        o.Transform.Position = at;
        DrivableVehicle car;
        VehicleStatus status;
        using (engine.BeginConstruction())
        {
            // A kinematic body is not moved by gravity or pushes, so the car stays where the test
            // puts it, even with no ground below.
            o.AddComponent<Rigidbody>().IsKinematic = true;
            // The box is 1.5 m high, so a car placed at y = 0.75 has its underside at 0.
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
            car = o.AddComponent<DrivableVehicle>();
            status = o.CreateChild("Status").AddComponent<VehicleStatus>();
            status.IsArmored = armoured;
            status.Faction = Faction.Civilian;
        }
        DriverStatus? driver = null;
        if (driven)
        {
            driver = o.CreateChild("Driver").AddComponent<DriverStatus>();
            driver.Faction = Faction.Civilian;
            car.CurrentDriver = driver;
        }
        return (car, status, driver);
    }

    /// <summary>
    /// In a plain car the driver becomes a secondary target. Armour shields him, so the car's
    /// status becomes a primary target in his stead. With vehicles as targets the plain car joins
    /// its driver among the secondary ones.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, true, false)]
    public void TheSightSensor_TargetsADriverItCanHitElseTheArmouredCar(bool armoured, bool vehiclesAsTargets, bool driverSecondary, bool carPrimary)
    {
        var (controller, _) = GangMember(Vector3.Zero);
        controller.VehiclesAsTargets = vehiclesAsTargets;
        var (car, status, driver) = Car(new Vector3(30f, 0.75f, 0f), armoured, true);
        Run(0.1f);

        // Now 3 m from the gang member, inside the 5 m sight; before that the car stood at 30 m.
        car.Transform.Position = new Vector3(3f, 0.75f, 0f);
        Run(0.1f);

        Assert.Equal(driverSecondary, controller.SecondaryTargetsInSight.Contains(driver!));
        Assert.Equal(carPrimary, controller.TargetsInSight.Contains(status));
        Assert.Equal(vehiclesAsTargets, controller.SecondaryTargetsInSight.Contains(status));
    }

    [Fact]
    public void AVehicleByTheHero_IsOfferedForGettingIn()
    {
        var interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
        HeroSensor(out var hero);
        // The car has no driver, so it is free to be offered, and it starts 60 m from the hero.
        var (car, _, _) = Car(new Vector3(0f, 0.75f, 30f), false, false);
        Run(0.1f);
        Assert.DoesNotContain(car, interactions.NearestVehicles);

        // The car is 2 m wide, so its near side is 1 m from the hero and well inside the 2 m
        // sensor.
        car.Transform.Position = hero.Transform.Position + new Vector3(2f, 0.75f, 0f);
        Run(0.1f);
        Assert.Contains(car, interactions.NearestVehicles);
    }
}
