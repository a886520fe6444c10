/*
 * Checks how the on-screen control panels are switched, using a small hand-built interface instead
 * of a game scene. The constructor builds the tree, and each test runs one frame first so that the
 * manager has taken up its panels. Requests then go through the static controls class to the
 * manager, which opens one panel and closes the last. Panels and sub-panels that count their open
 * and close calls show whether a switch really happened or was ignored.
 */
using Game.Character;
using Game.UI;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Controls;

public sealed class ControlPanelTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private SceneObject controls = null!;
    private CharacterControlPanel walking = null!;
    private CountingPanel car = null!;
    private TankControlPanel tank = null!;
    private SceneObject getOut = null!;

    public ControlPanelTests() => Build();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Stands in for the car's panel so that a test can tell a panel left alone from one closed and
    /// opened again, which would look the same by its active state.
    /// </summary>
    private sealed class CountingPanel : ControlPanel
    {
        public int Opened;
        public int Closed;

        public override void OnOpen() => Opened++;

        public override void OnClose() => Closed++;
    }

    /// <summary>
    /// Parents without keeping the world placement, so the child's local values apply under its new
    /// parent.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Builds UI/Canvas/Game/Controls with the panels beneath it and points the fields at the new
    /// objects. The construction scope lasts until the method returns, so it covers the whole tree.
    /// With duplicate set, a second panel of the car type is added.
    /// </summary>
    private void Build(bool duplicate = false)
    {
        using var construction = engine.BeginConstruction();
        var ui = new SceneObject("UI");
        var canvas = Child(ui, "Canvas");
        canvas.AddComponent<Canvas>();
        controls = Child(Child(canvas, "Game"), "Controls");
        var switcher = controls.AddComponent<MenuPanelManager>();

        var walkingObject = Child(controls, "Character");
        walking = walkingObject.AddComponent<CharacterControlPanel>();
        walking.ControlsType = ControlsType.Character;
        walking.MoveJoystick = Child(walkingObject, "Move").AddComponent<Joystick>();
        walking.RotatePad = Child(walkingObject, "Look").AddComponent<TouchPad>();
        walking.AimJoystick = Child(walkingObject, "Aim").AddComponent<JoyPad>();
        // Names the panel that is open at the start; the manager takes its first active panel from
        // here.
        switcher.FirstOpen = walking.GetPanelAnimator();

        var carObject = Child(controls, "Car");
        // Switched off before the panel is added, so only the walking panel starts out visible.
        carObject.SetActive(false);
        car = carObject.AddComponent<CountingPanel>();
        car.ControlsType = ControlsType.Car;

        var tankObject = Child(controls, "Tank");
        tankObject.SetActive(false);
        tank = tankObject.AddComponent<TankControlPanel>();
        tank.ControlsType = ControlsType.Tank;
        tank.GetInAnimationLength = 0.5f;
        getOut = Child(tankObject, "GetOut");
        getOut.SetActive(false);
        tank.GetOutButton = getOut;

        if (duplicate)
        {
            Child(controls, "Car2").AddComponent<CountingPanel>().ControlsType = ControlsType.Car;
        }
        // Added last, when the panels it manages are already in place.
        controls.AddComponent<ControlsPanelManager>();
    }

    [Fact]
    public void Manager_IsFoundByItsPath_AndOpensTheSwitchersFirstPanel()
    {
        engine.Frame();
        var manager = ControlsPanelManager.Instance;
        Assert.NotNull(manager);
        Assert.Same(controls, manager!.SceneObject);
        Assert.Same(walking, manager.ActivePanel);
    }

    [Fact]
    public void Switching_OpensTheTypesPanelAndHidesTheOldOne_AndTheActivePanelIsLeftAlone()
    {
        engine.Frame();
        global::Game.Character.Controls.SetControlsByVehicle(VehicleType.Car);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.False(walking.SceneObject.ActiveSelf);
        Assert.Equal(1, car.Opened);
        global::Game.Character.Controls.SetControlsByType(ControlsType.Car);
        // Asking again for the type that is already open must neither reopen nor close it, so the
        // counts stay at one and zero.
        Assert.Equal((1, 0), (car.Opened, car.Closed));
        // A boat is steered with the car's panel, so that panel stays up.
        global::Game.Character.Controls.SetControlsByVehicle(VehicleType.Boat);
        Assert.True(car.SceneObject.ActiveSelf);
        global::Game.Character.Controls.SetControlsByType(ControlsType.Character);
        // The total is still one, which also proves that the step from car to boat didn't close
        // the panel in between.
        Assert.Equal(1, car.Closed);
        Assert.False(car.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OpeningTheWalkingPanel_LeavesOnlyTheLookPadAndMoveStickOn()
    {
        engine.Frame();
        // Both are set to the opposite of what opening should leave, so the checks below can't
        // pass on leftover state.
        walking.AimJoystick!.Enabled = true;
        walking.RotatePad!.Enabled = false;
        global::Game.Character.Controls.SetControlsByType(ControlsType.Car);
        global::Game.Character.Controls.SetControlsByType(ControlsType.Character);
        Assert.False(walking.AimJoystick.Enabled);
        Assert.True(walking.RotatePad.Enabled);
        Assert.True(walking.MoveJoystick!.Enabled);
    }

    [Fact]
    public void TankPanel_ShowsItsGetOutButtonOnlyAfterTheGetInAnimation()
    {
        engine.Frame();
        global::Game.Character.Controls.SetControlsByVehicle(VehicleType.Tank);
        Assert.Same(tank, TankControlPanel.Instance);
        // The get-in time of 0.5 s is 30 frames at 60 a second: after 25 the button is still
        // hidden, and after 35 it is shown.
        engine.Frames(25);
        Assert.False(getOut.ActiveSelf);
        engine.Frames(10);
        Assert.True(getOut.ActiveSelf);
        global::Game.Character.Controls.SetControlsByType(ControlsType.Character);
        // No frame runs in between, so closing the panel has to hide the button at once.
        Assert.False(getOut.ActiveSelf);
    }

    [Fact]
    public void Switching_ToATypeWithNoPanelLogsAnErrorAndKeepsThePanel()
    {
        engine.Frame();
        int errors = engine.Log.ErrorCount;
        global::Game.Character.Controls.SetControlsByType(ControlsType.Copter);
        // The count is compared with the one taken before the request, so errors logged earlier
        // don't matter. Exactly one is expected.
        Assert.Equal(errors + 1, engine.Log.ErrorCount);
        Assert.Same(walking, ControlsPanelManager.Instance!.ActivePanel);
        // No mech panel was built, and asking for its instance throws instead of giving null.
        Assert.Throws<InvalidOperationException>(() => MechControlPanel.Instance);
    }

    [Fact]
    public void Manager_RefusesTwoPanelsOfOneType()
    {
        engine.Frame();
        int errors = engine.Log.ErrorCount;
        // Builds a second tree in the same engine, this time with two car panels; the error count
        // was taken just before it.
        Build(duplicate: true);
        Assert.True(engine.Log.ErrorCount > errors);
    }

    [Fact]
    public void SubPanels_ShowOneAtATime_AndIgnoreTheCurrentOrAMissingIndex()
    {
        engine.Frame();
        SubPanelsController controller;
        CountingSub first, second;
        using (engine.BeginConstruction())
        {
            var o = Child(controls, "OnFly");
            o.SetActive(false);
            controller = o.AddComponent<SubPanelsController>();
            controller.ControlsType = ControlsType.OnFly;
            first = Child(o, "A").AddComponent<CountingSub>();
            second = Child(o, "B").AddComponent<CountingSub>();
            controller.SubPanels = [first, second];
        }
        // The manager had already collected its panels in the first frame, so it must collect
        // again to learn of the one added since.
        ControlsPanelManager.Instance!.SetUpPanels();
        global::Game.Character.Controls.SetControlsSubPanel(ControlsType.OnFly, 1);
        Assert.Equal(1, second.Opened);
        global::Game.Character.Controls.SetControlsSubPanel(ControlsType.OnFly, 0);
        Assert.Equal((1, 1), (first.Opened, second.Closed));
        Assert.False(second.SceneObject.ActiveSelf);
        // Index 0 is already open and index 5 lies beyond the two entries; neither call may open
        // anything, so the count stays at one.
        controller.OnOpen(0);
        controller.OnOpen(5);
        Assert.Equal(1, first.Opened);
        // Looking up a type without a panel gives null, unlike a switch to one, which logs an
        // error.
        Assert.Null(ControlsPanelManager.Instance.GetControlPanel(ControlsType.Bike));
    }

    private sealed class CountingSub : SubPanel
    {
        public int Opened;
        public int Closed;

        public override void OnOpen() => Opened++;

        public override void OnClose() => Closed++;
    }
}
