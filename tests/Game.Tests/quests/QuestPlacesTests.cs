/*
 * Checks the quest tasks that depend on places and vehicles: driving to a point, leaving or
 * stealing a car, reaching a point and spying on a moving one. Tests start a quest through the
 * fixture, move the hero or car by hand, run the world briefly or raise an event, and then read
 * which task is current. Around sets the task under test between two recording tasks, so that
 * moving on, going back and staying put can be told apart. Drive and StepOut keep the car and the
 * shared interactions manager in step.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Quests;
using Game.Vehicle;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Quests;

/// <summary>The place, vehicle and spying tasks in a bare city with a hero and a drivable car.</summary>
public sealed class QuestPlacesTests : IDisposable
{
    private readonly QuestFixture f = new();
    private readonly PlayerInteractionsManager interactions;
    private readonly Player hero;

    public QuestPlacesTests()
    {
        f.Hub.QwestPointTemplate = new Template("QwestPoint", r => r.AddComponent<QwestPoint>());
        f.Hub.QwestVehiclePointTemplate = new Template("QwestVehiclePoint", r => r.AddComponent<QwestVehiclePoint>());
        hero = f.Hero(Vector3.Zero);
        interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Builds a car that can be driven. The model sits on a separate VehicleSpecific object, while
    /// being a motorbike depends only on the component type, so a motorbike can be made with the
    /// model None.
    /// </summary>
    private static DrivableVehicle Car(VehicleList model, bool motorbike = false)
    {
        var o = new SceneObject(model.ToString());
        DrivableVehicle car = motorbike ? o.AddComponent<DrivableMotorcycle>() : o.AddComponent<DrivableVehicle>();
        car.VehicleControllerPrefab = new Template("Controller", r => r.AddComponent<VehicleController>());
        var specific = new SceneObject("Specific").AddComponent<VehicleSpecific>();
        specific.Name = model;
        car.VehicleSpecificPrefab = specific;
        return car;
    }

    private static Template Van()
    {
        var controller = new Template("Controller", r => r.AddComponent<VehicleController>());
        return new Template("Van", r => r.AddComponent<DrivableVehicle>().VehicleControllerPrefab = controller);
    }

    /// <summary>
    /// Puts the hero in the car and mirrors that in the interactions manager. A task that is
    /// already waiting for a car is told separately: the tests raise GetIntoVehicleEvent after this
    /// call.
    /// </summary>
    private void Drive(DrivableVehicle car)
    {
        car.Drive(hero);
        interactions.LastDrivableVehicle = car;
        interactions.inVehicle = true;
    }

    private void StepOut()
    {
        // Cleared before GetOut, so that a task reacting to the exit already sees the hero on
        // foot. Drive must have run first, or LastDrivableVehicle is null here.
        interactions.inVehicle = false;
        interactions.LastDrivableVehicle!.GetOut();
    }

    /// <summary>A quest of a walk to the start, then <paramref name="task"/>, then a last task that waits.</summary>
    private (Qwest Quest, RecordingTask Before, RecordingTask After) Around(BaseTask task)
    {
        var before = new RecordingTask { TaskText = "Before" };
        var after = new RecordingTask { TaskText = "After" };
        var quest = f.Start(QuestFixture.Quest("Q", before, task, after));
        // Ending the first task hands the quest to the task under test at once. When Around
        // returns, that task has started and may already have completed or gone back.
        before.Advance();
        return (quest, before, after);
    }

    /// <summary>
    /// Columns: label, wanted model, wanted kind, driven model, whether the driven one is a
    /// motorbike, and whether the task completes. None as the wanted model accepts any model, so in
    /// the fourth row only the kind can refuse the sedan.
    /// </summary>
    public static TheoryData<string, VehicleList, VehicleType, VehicleList, bool, bool> Matches => new()
    {
        { "any vehicle", VehicleList.None, VehicleType.Any, VehicleList.Taxi, false, true },
        { "the named model", VehicleList.Taxi, VehicleType.Any, VehicleList.Taxi, false, true },
        { "another model", VehicleList.Taxi, VehicleType.Any, VehicleList.Sedan, false, false },
        { "a car where a motorbike is asked", VehicleList.None, VehicleType.Motorbike, VehicleList.Sedan, false, false },
        { "a motorbike where one is asked", VehicleList.None, VehicleType.Motorbike, VehicleList.None, true, true },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void DriveToPoint_CompletesOnlyInAMatchingVehicle(string why, VehicleList wanted, VehicleType kind, VehicleList model, bool motorbike, bool completes)
    {
        var car = Car(model, motorbike);
        Drive(car);
        var drive = new DriveToPointTask { TaskText = "Drive", PointPosition = new Vector3(0f, 0f, 40f), SpecificVehicleName = wanted, VehicleType = kind, PointRadius = 3f };
        var (quest, _, after) = Around(drive);
        var point = Assert.IsType<QwestVehiclePoint>(drive.Point);
        Assert.Equal(3f, point.Radius);
        Assert.Equal(new Vector3(0f, 0f, 40f), point.Transform.Position);

        // One metre short of the point and inside its radius of 3, so in the failing rows it is
        // the vehicle that is refused, not the distance.
        car.Transform.Position = new Vector3(0f, 0f, 39f);
        f.Run(0.1f);

        Assert.True((quest.GetCurrentTask() == after) == completes, why);
        Assert.Equal(completes, drive.Point is null);
    }

    [Fact]
    public void DriveToPoint_OnFootGoesBack_GettingOutGoesBack_AndAsAFirstTaskItWaitsForACar()
    {
        var drive = new DriveToPointTask { TaskText = "Drive", PointPosition = new Vector3(0f, 0f, 40f) };
        // No car is driven yet, so the task started by Around falls straight back to the walk and
        // keeps no point.
        var (quest, before, _) = Around(drive);
        Assert.Same(before, quest.GetCurrentTask());
        Assert.Null(drive.Point);

        var car = Car(VehicleList.Sedan);
        Drive(car);
        before.Advance();
        Assert.Same(drive, quest.GetCurrentTask());
        Assert.NotNull(drive.Point);
        StepOut();
        Assert.Same(before, quest.GetCurrentTask());

        // With nothing to go back to, the quest neither completes nor loops: the task waits for a car.
        var first = new DriveToPointTask { TaskText = "Drive", PointPosition = new Vector3(0f, 0f, 40f) };
        var alone = f.Start(QuestFixture.Quest("Alone", first, new RecordingTask()));
        Assert.Same(first, alone.GetCurrentTask());
        Assert.True(first.WaitingForVehicle);
        Assert.Contains(alone, f.Hub.ActiveQwests);
        var second = Car(VehicleList.Taxi);
        Drive(second);
        f.Hub.Event.GetIntoVehicleEvent(second);
        Assert.False(first.WaitingForVehicle);
        Assert.NotNull(first.Point);
    }

    /// <summary>
    /// The range is 10 and its limit is shut out: 9.9 m completes, exactly 10 m does not. The last
    /// row is near enough at 2 m but has the wrong model.
    /// </summary>
    [Theory]
    [InlineData(9.9f, VehicleList.Taxi, true)]
    [InlineData(10f, VehicleList.Taxi, false)]
    [InlineData(2f, VehicleList.Sedan, false)]
    public void LeaveACar_GettingOutWithinRangeInTheRightCarCompletes_ElseGoesBack(float away, VehicleList model, bool completes)
    {
        var car = Car(model);
        Drive(car);
        var leave = new LeaveACarAtPointTask { TaskText = "Leave", PointPosition = new Vector3(50f, 0f, 0f), SpecificVehicleName = VehicleList.Taxi, Range = 10f };
        var (quest, before, after) = Around(leave);
        Assert.NotNull(leave.Point);
        car.Transform.Position = new Vector3(50f - away, 0f, 0f);
        StepOut();
        Assert.Same(completes ? after : before, quest.GetCurrentTask());
        if (completes)
        {
            // The car is taken away once the hero is out of it.
            f.Run(0.1f);
            // Destroyed or merely switched off both count as taken away; IsAlive is asked first so
            // that ActiveSelf is not read from a destroyed object.
            Assert.False(car.SceneObject.IsAlive && car.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.True(car.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void LeaveACar_StartedOnFoot_AsTheOnlyTask_DoesNotCompleteTheQuest()
    {
        var leave = new LeaveACarAtPointTask { TaskText = "Leave", PointPosition = new Vector3(50f, 0f, 0f) };
        // The only task has none before it to fall back to, and passing it would end the quest, so
        // it has to wait without placing its point.
        var quest = f.Start(QuestFixture.Quest("Leave", leave));
        Assert.Contains(quest, f.Hub.ActiveQwests);
        Assert.True(leave.WaitingForVehicle);
        Assert.Null(leave.Point);
    }

    [Fact]
    public void StealAVehicle_AlreadyDrivingAMatchingOne_CompletesAtOnce_AndAWrongOneIsIgnored()
    {
        var taxi = Car(VehicleList.Taxi);
        Drive(taxi);
        var steal = new StealAVehicleTask { TaskText = "Steal", SpecificVehicleName = VehicleList.Taxi };
        var (quest, _, after) = Around(steal);
        Assert.Same(after, quest.GetCurrentTask());

        var other = new StealAVehicleTask { TaskText = "Steal", SpecificVehicleName = VehicleList.SportCar };
        var (second, _, _) = Around(other);
        // These cars are only announced, never driven, so the task must judge the car the event
        // carries and not the taxi the hero still sits in.
        f.Hub.Event.GetIntoVehicleEvent(Car(VehicleList.Sedan));
        Assert.Same(other, second.GetCurrentTask());
        f.Hub.Event.GetIntoVehicleEvent(Car(VehicleList.SportCar));
        Assert.NotSame(other, second.GetCurrentTask());
    }

    [Fact]
    public void StealAVehicle_StartedWhileTheHeroGetsOut_WaitsInsteadOfBouncingWithTheDriveAfterIt()
    {
        // Getting out: still in the car, its controller already gone. The steal must not count it, or the drive
        // after it (no driver: back to the steal) and the steal would hand the quest to each other forever.
        var taxi = Car(VehicleList.Taxi);
        Drive(taxi);
        // Called on the car itself and not through StepOut, so inVehicle stays true: this is the
        // half-out state the task must not take for driving.
        taxi.GetOut();
        var steal = new StealAVehicleTask { TaskText = "Steal", SpecificVehicleName = VehicleList.Taxi };
        var drive = new DriveToPointTask { TaskText = "Drive", PointPosition = new Vector3(0f, 0f, 40f) };
        var quest = f.Start(QuestFixture.Quest("Steal", steal, drive, new RecordingTask()));
        Assert.Same(steal, quest.GetCurrentTask());

        Drive(taxi);
        f.Hub.Event.GetIntoVehicleEvent(taxi);
        Assert.Same(drive, quest.GetCurrentTask());
    }

    /// <summary>
    /// The scale is one plus the extra radius, on all three axes: 0 gives 1 and 4 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 5f)]
    public void ReachPoint_ScalesItsPointByTheExtraRadius(float extra, float scale)
    {
        var reach = new ReachPointTask { TaskText = "Go", PointPosition = new Vector3(0f, 0f, 30f), AdditionalPointRadius = extra };
        f.Start(QuestFixture.Quest("Go", reach));
        Assert.Equal(new Vector3(scale), reach.Point!.Transform.LocalScale);
    }

    [Fact]
    public void ReachPointBuyTask_CompletesThroughTheOfferQuest_WhichOpensTheOffer()
    {
        var reach = new ReachPointTaskBuyTask { TaskText = "Go", PointPosition = new Vector3(0f, 0f, 30f) };
        var quest = new QuestForBuyItem { Name = "Buy", QwestTitle = "Buy", TasksList = [reach], AnaltyicsIdentificator = 40 };
        quest.buyItemReward.isBuyRewardActive = true;
        QuestForBuyItem? offered = null;
        global::Game.Core.GameServices.Current.Get<QwestDialogs>().OfferShown = q => offered = q;
        f.Start(quest);
        // Entering is called directly, so no hero has to walk there. This is the only task, so
        // completing it ends the quest, and ending it opens the offer.
        reach.Point!.Entered();
        Assert.Same(quest, offered);
        Assert.DoesNotContain(quest, f.Hub.ActiveQwests);
    }

    [Fact]
    public void Spying_FollowsTheCarAlongItsRoute_TheGaugeTracksDistanceAndTime_AndTheSpyingTimeMovesOn()
    {
        // Two seconds of spying: after 1 s the gauge should stand near 50 percent, and 1.1 s more
        // passes the end.
        f.Hub.SpyingQuestDuration = 2;
        f.Hub.SpyingCarTemplate = Van();
        new SceneObject("Traffic").AddComponent<global::Game.Traffic.TrafficManager>();
        var gaugeObject = new SceneObject("Gauge", new RectTransform());
        var gauge = gaugeObject.AddComponent<SpyingSlider>();
        gauge.slider = gaugeObject.CreateChild("Slider").AddComponent<Slider>();
        gauge.percentTextComponent = gaugeObject.CreateChild("Percent").AddComponent<Text>();
        f.Hub.SpyingSlider = gauge;
        hero.Transform.Position = new Vector3(-50f, 0f, 0f);
        var spy = new SpyingTask { TaskText = "Spy", WayPoints = [Vector3.Zero, new Vector3(100f, 0f, 0f)] };
        var after = new RecordingTask();
        var quest = f.Start(QuestFixture.Quest("Spy", spy, after));
        var van = f.Hub.GetSpyingQuestTarget();
        Assert.NotNull(van);
        Assert.Same(van, spy.TaskTarget());

        f.Run(1f);
        Assert.True(van!.Transform.Position.X > 3f);
        float distance = Vector3.Distance(van.Transform.Position, hero.Transform.Position);
        // The gauge runs from 0 at 20 m to 1 at 100 m: a van at 54 m gives 34 / 80 = 0.425. One
        // decimal place is compared.
        Assert.Equal((distance - 20f) / 80f, gauge.slider.Value, 1);
        Assert.InRange(gauge.PercentOfCompleteness, 45, 50);
        Assert.Equal(gauge.PercentOfCompleteness + "%", gauge.percentTextComponent.Value);

        f.Run(1.1f);
        Assert.Same(after, quest.GetCurrentTask());
        Assert.Contains(quest, f.Hub.ActiveQwests);
        Assert.Null(f.Hub.GetSpyingQuestTarget());
    }

    [Fact]
    public void Spying_LosingTheCarFailsTheQuest()
    {
        f.Hub.SpyingCarTemplate = Van();
        new SceneObject("Traffic").AddComponent<global::Game.Traffic.TrafficManager>();
        hero.Transform.Position = new Vector3(-50f, 0f, 0f);
        var spy = new SpyingTask { TaskText = "Spy", WayPoints = [Vector3.Zero, new Vector3(100f, 0f, 0f)] };
        var quest = f.Start(QuestFixture.Quest("Spy", spy, new RecordingTask()));
        // The jump takes the hero from 50 m to 500 m behind the start of the route, and a single
        // short run is enough to lose the van.
        hero.Transform.Position = new Vector3(-500f, 0f, 0f);
        f.Run(0.1f);
        Assert.DoesNotContain(quest, f.Hub.ActiveQwests);
        Assert.Null(f.Hub.GetSpyingQuestTarget());
        // One waypoint makes no route, so the start itself throws.
        Assert.Throws<InvalidDataException>(() => f.Start(QuestFixture.Quest("Short", new SpyingTask { WayPoints = [Vector3.Zero] })));
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.95f, true)]
    public void SpyingGauge_BlinksNearEitherEnd_AndRewritesThePercentOnlyOnAWholeStep(float value, bool blinks)
    {
        var o = new SceneObject("Gauge", new RectTransform());
        var gauge = o.AddComponent<SpyingSlider>();
        gauge.percentTextComponent = o.CreateChild("Percent").AddComponent<Text>();
        // The first argument drives the blinking and the second the percentage. No slider is set
        // here, so SetValue has to work without one.
        gauge.SetValue(value, 0.123f);
        Assert.Equal(blinks ? 1 : 0, gauge.Blinks);
        Assert.Equal("12%", gauge.percentTextComponent.Value);
        // The text is replaced by hand to reveal a write: 12.9 percent still counts as 12 and
        // leaves it alone, while 13 rewrites it.
        gauge.percentTextComponent.Value = "kept";
        gauge.SetValue(value, 0.129f);
        Assert.Equal("kept", gauge.percentTextComponent.Value);
        gauge.SetValue(value, 0.13f);
        Assert.Equal("13%", gauge.percentTextComponent.Value);
    }
}
