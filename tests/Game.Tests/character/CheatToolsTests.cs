/*
 * Tests the cheat and item debug helpers, the hero's model switch, a navigation-driven AI
 * controller and a dummy player, all on a live engine that is created per test and disposed after
 * it. The cheat tests share a hero, a PlayerManager and a CheatManager built in the constructor,
 * and add the money, quest, map or item manager their case needs. The other two classes push
 * scripted input through an input hub and advance the engine frame by frame, so that positions can
 * be compared with computed ones. The engine has to exist before any scene object, and in the
 * teleport and quest cases a frame runs between building the scene and calling the cheat.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Core;
using Game.Items;
using Game.Navigation;
using Game.Quests;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Game.Tests.Core.Support;

using Overcity.Game.Tests.Items;

namespace Overcity.Game.Tests.Character;

public sealed class CheatToolsTests : IDisposable
{
    /// <summary>
    /// Built before the engine because the engine's options come from it. The item list test reads
    /// its recorded lines back.
    /// </summary>
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly HeroTemplates templates;
    private readonly Player hero;
    private readonly CheatManager cheats;

    public CheatToolsTests()
    {
        // The scene objects below are created without naming an engine, so this one has to be up
        // first.
        engine = new Engine.Engine(log.Options());
        GameLayers.Apply(engine);
        templates = new HeroTemplates();
        hero = HeroTemplates.Place(engine, templates.Hero, Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        cheats = new SceneObject("Cheats").AddComponent<CheatManager>();
        // The frames run before a test body starts, so the cheats act on a hero and managers that
        // have already been through an update.
        engine.Frames(2);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The first row fixes the size of one grant: 100 becomes 1000100, so a call adds 1000000. The
    /// second starts 10 below the maximum, where only 10 of that may be added.
    /// </summary>
    [Theory]
    [InlineData(100, 1000100)]
    // Near the top the sum stops at the top instead of wrapping round to nothing.
    [InlineData(PlayerInfoManager.MoneyMaxValue - 10, PlayerInfoManager.MoneyMaxValue)]
    public void AddMoney_AddsItsAmount_UpToTheTop(int before, int after)
    {
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        // Money is static, so the starting amount is set here and not taken from whatever it held
        // before.
        PlayerInfoManager.Money = before;
        cheats.AddMoney();
        Assert.Equal(after, PlayerInfoManager.Money);
    }

    [Fact]
    public void AddHealth_AndResetStamina_FillTheHeroesStats()
    {
        // Stamina is cut to 1 with its maximum kept. Starting from a full bar, the test would pass
        // even if ResetStamina did nothing.
        hero.stamina.Setup(1f, hero.stamina.Max);
        cheats.AddHealth();
        cheats.ResetStamina();
        // AddHealth raises the maximum along with the current value, both to 1000000, while
        // stamina below only returns to the maximum it had.
        Assert.Equal((1000000f, 1000000f), (hero.Health.Current, hero.Health.Max));
        Assert.Equal(hero.stamina.Max, hero.stamina.Current);
    }

    [Fact]
    public void CompleteTask_MovesTheMarkedQuestOn_AndWithoutOneChangesNothing()
    {
        var hub = new SceneObject("Events").AddComponent<GameEventManager>();
        engine.Frame(1f / 60f);
        // No quest is marked yet, so this call only has to return without throwing.
        cheats.CompleteTask();

        var second = new FinishWatch();
        // The second task is built first because the first one links to it through NextTask. The
        // quest starts at the first.
        var first = new FinishWatch { NextTask = second };
        var quest = new Qwest(first);
        hub.MarkedQwest = quest;
        cheats.CompleteTask();
        Assert.Same(second, quest.GetCurrentTask());
        // Completed turns true only if Finished was called with true, so the task was finished as
        // a success and not merely skipped.
        Assert.True(first.Completed);
        // The last task has nothing after it to move to.
        cheats.CompleteTask();
        Assert.Same(second, quest.GetCurrentTask());
    }

    /// <summary>
    /// Notes the success flag handed to Finished and then runs the base version, so the quest still
    /// sees the normal end of a task.
    /// </summary>
    private sealed class FinishWatch : BaseTask
    {
        public bool Completed;

        public override void Finished(bool onSucces)
        {
            Completed = onSucces;
            base.Finished(onSucces);
        }
    }

    /// <summary>
    /// The block is 4 high and centred at y 2, so its top is at 4. The mark lies at y 0, so landing
    /// at 4 shows that the height comes from the ground and not from the mark. Without the block
    /// the hero must stay where he started.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Teleport_PutsTheHeroOnTheGroundBelowTheMapMark_AndOverEmptySpaceLeavesHim(bool ground)
    {
        if (ground)
        {
            var block = new SceneObject("Ground") { Layer = GameLayers.Terrain };
            block.Transform.Position = new Vector3(40f, 2f, 40f);
            block.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 10f);
        }
        var map = new SceneObject("MiniMap").AddComponent<MiniMap>();
        map.UserMark = new SceneObject("Mark");
        map.UserMark.Transform.Position = new Vector3(40f, 0f, 40f);
        engine.Frame(1f / 60f);
        // Read after the frame, so any settling of the hero in that frame is not mistaken for a
        // teleport.
        var start = hero.Transform.Position;

        cheats.Teleport();

        var expected = ground ? new Vector3(40f, 4f, 40f) : start;
        Assert.True(Vector3.Distance(expected, hero.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// The block and mark match the case where the teleport works. The inactive mark is the only
    /// difference, so it alone has to keep the hero in place.
    /// </summary>
    [Fact]
    public void Teleport_WithTheMapsMarkHidden_LeavesTheHero()
    {
        var block = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        block.Transform.Position = new Vector3(40f, 2f, 40f);
        block.AddComponent<BoxCollider>().Size = new Vector3(10f, 4f, 10f);
        var map = new SceneObject("MiniMap").AddComponent<MiniMap>();
        map.UserMark = new SceneObject("Mark");
        map.UserMark.Transform.Position = new Vector3(40f, 0f, 40f);
        map.UserMark.SetActive(false);
        engine.Frame(1f / 60f);
        var start = hero.Transform.Position;

        cheats.Teleport();

        // No frame runs between the two readings, so the positions can be compared exactly.
        Assert.Equal(start, hero.Transform.Position);
    }

    [Fact]
    public void ItemList_PrintsEveryItem_AndClearingEmptiesTheCatalogue()
    {
        var items = new SceneObject("Items").AddComponent<ItemsManager>();
        TestItems.Listed<GameItem>(items, 3, "Pistol");
        TestItems.Listed<GameItem>(items, 7, "Bat");
        var tool = new SceneObject("Test").AddComponent<TestItemSystem>();

        tool.ShowAllItems();
        var lines = log.At(LogLevel.Information);
        // The number of items is printed as a line of its own. With two listed, a whole line has
        // to read "2".
        Assert.Contains("2", lines);
        Assert.Contains("name Pistol ID 3", lines);
        Assert.Contains("name Bat ID 7", lines);

        tool.ClearAllItems();
        Assert.Empty(items.Items);
        // Clearing prints the count again, so the newest recorded line is "0".
        Assert.Equal("0", log.At(LogLevel.Information)[^1]);
    }

    [Fact]
    public void SwitchModel_MovesThePlaceholdersOntoTheNewHands_KeepingTheirPoses()
    {
        var record = hero.GetComponent<PlayerSetuperHelper>()!;
        var oldModel = hero.Transform.Find("Model")!;
        // Found before the switch, because the same object must afterwards hang under the new
        // model's hand and no longer be on this path.
        var weapons = oldModel.Find(PlayerSetuper.RightHandPath + "/" + PlayerSetuper.WeaponsPlaceholder)!;
        // An unusual offset, so that a kept pose can be told from one reset to zero.
        weapons.LocalPosition = new Vector3(0.01f, 0.02f, 0.03f);
        var look = Overcity.Engine.Animation.HumanoidLook.Default;
        var newModel = new Template("NewModel", root => Overcity.Engine.Animation.HumanoidRig.Build(root, look));

        var created = PlayerSetuper.SwitchModel(record, newModel, oldModel);

        Assert.Same(hero.Transform, created.Transform.Parent);
        Assert.Same(created.Transform.Find(PlayerSetuper.RightHandPath), weapons.Parent);
        Assert.Equal(new Vector3(0.01f, 0.02f, 0.03f), weapons.LocalPosition);
        // The hook and left-hand placeholders must have left the old model too, which shows that
        // they are moved and not copied.
        Assert.Null(oldModel.Find(PlayerSetuper.RightHandPath + "/" + PlayerSetuper.HookPlaceholder));
        Assert.Null(oldModel.Find(PlayerSetuper.LeftHandPath + "/" + PlayerSetuper.LeftWeaponsPlaceholder));
        Assert.Same(created.Transform, record.AnimationController!.CharacterModel);
        // The old model survives the switch, so removing it is left to the caller. The old car
        // form in the next test is removed for the caller.
        Assert.True(oldModel.SceneObject.IsAlive);
    }

    [Fact]
    public void ATransformingModel_TakesItsNewRobotAndCarForms_AndTheOldCarFormGoes()
    {
        var record = hero.GetComponent<PlayerSetuperHelper>()!;
        record.TransformationControlsPanels.Add(ControlsType.Car);
        var transformer = hero.AddComponent<global::Game.Vehicle.Transformer>();
        var look = Overcity.Engine.Animation.HumanoidLook.Default;
        var robot = PlayerSetuper.SwitchModel(record, new Template("Robot", root => Overcity.Engine.Animation.HumanoidRig.Build(root, look)), hero.Transform.Find("Model")!);
        Assert.Same(robot, transformer.robotModel);

        var oldCar = hero.SceneObject.CreateChild("CarForm");
        var car = PlayerSetuper.SwitchTransformationModel(record, new Template("Car", root => root.CreateChild("Body")), oldCar.Transform);
        // A frame passes before the checks, so they also hold if the old form is only removed at
        // the end of a frame.
        engine.Frame(1f / 60f);
        Assert.Same(car, transformer.transformationModel);
        // The new car form hangs under the hero but stays inactive, so it does not show together
        // with the robot.
        Assert.False(car.ActiveSelf);
        Assert.Same(hero.Transform, car.Transform.Parent);
        Assert.False(oldCar.IsAlive);
    }
}

/// <summary>
/// Checks the whole chain from a click in the input slots through the baked navigation mesh to a
/// body that has walked there.
/// </summary>
public sealed class TestControllerTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>Clicks one waypoint, once.</summary>
    private sealed class Clicker : GameInput
    {
        public Vector3? Click;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            if (Click is Vector3 point)
            {
                // The hub has no setter for points (the top-down presets bring theirs), so the slot is filled here.
                var slot = inputs[(int)InputType.WaypointPos];
                slot.Value = point;
                slot.Valid = true;
                // Cleared after one write, so later updates leave the slot alone and the walk has
                // to go on from a single click.
                Click = null;
            }
        }
    }

    [Fact]
    public void AIController_WalksItsCharacter_ToTheClickedPoint_AroundAWall()
    {
        GameLayers.Apply(engine);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        // A slab 1 thick centred at −0.5 has its top at y 0, the height of the start and of the
        // goal.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var wall = new SceneObject("Wall") { Layer = GameLayers.Terrain };
        // The wall covers x −3 to 3 at z 5, right across the straight line from the start to the
        // goal at z 10, so only a path round an end can arrive.
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.5f);
        var clicks = ScriptedInput.Create<Clicker>(engine, "Input");
        var character = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        // The test controller steers the body in place of the hero's own step.
        character.Enabled = false;
        // The hero carries a switched-off agent of his own (for walks to a car): the controller takes it over.
        if (character.GetComponent<Overcity.Engine.Navigation.NavMeshAgent>() is null)
        {
            character.AddComponent<Overcity.Engine.Navigation.NavMeshAgent>();
        }
        var ai = character.AddComponent<AIController>();
        ai.Activate(true);
        engine.Frame(Step);
        // Baked after the ground and wall are in place and a frame has run, since the mesh has to
        // leave out the wall. The region reaches 20 to each side and holds both start and goal.
        engine.Navigation.Bake(new Overcity.Engine.Navigation.NavBakeSettings { Region = Overcity.Engine.Maths.Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 3f, 20f)) });

        var goal = new Vector3(0f, 0f, 10f);
        clicks.Click = goal;
        // Gives up after 720 frames, which is 12 simulated seconds, and stops early once the
        // character is within 1.2 of the goal.
        for (int i = 0; i < 60 * 12 && Vector3.Distance(character.Transform.Position, goal) > 1.2f; i++)
        {
            engine.Frame(Step);
        }

        Assert.Equal(goal, ai.targetPos);
        Assert.True(Vector3.Distance(character.Transform.Position, goal) <= 1.2f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}

/// <summary>
/// Checks the dummy player's two ways of moving, by stick and by waypoint, which it picks from the
/// kind of the current camera mode.
/// </summary>
public sealed class DummyPlayerTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>A mode of any kind, which only has to be there for the controller to read its kind.</summary>
    private sealed class KindOnly : CameraMode
    {
        public Modes.Type Kind;

        public override Modes.Type Type => Kind;
    }

    private sealed class Scripted : GameInput
    {
        public Vector2 Move;
        public bool Sprint;
        public Vector3? Waypoint;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        /// <summary>
        /// Fields keep their values between updates, so a waypoint set once is written again on
        /// each update until the test clears it.
        /// </summary>
        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            SetInput(inputs, InputType.Move, Move);
            SetInput(inputs, InputType.Sprint, Sprint);
            if (Waypoint is Vector3 point)
            {
                var slot = inputs[(int)InputType.WaypointPos];
                slot.Value = point;
                slot.Valid = true;
            }
        }
    }

    /// <summary>
    /// Calls the hub from the engine's own update, so that one engine frame means one pass over the
    /// input.
    /// </summary>
    private sealed class HubDriver : Behaviour
    {
        public InputManager Hub = null!;

        protected override void Update() => Hub.GameUpdate();
    }

    /// <summary>
    /// Builds a camera rig in the wanted mode plus a dummy wired to its own hub, and returns the
    /// dummy with the keys that steer it. One frame has already run on return.
    /// </summary>
    private (DummyPlayer Dummy, Scripted Keys) Scene(Modes.Type kind)
    {
        // The fixed step equals the frame length the tests use, so one frame makes one physics
        // step and distances can be counted in frames.
        engine.Time.FixedDeltaTime = Step;
        var target = new SceneObject("Target");
        var rig = CameraRigContent.Build(target.Transform);
        var o = new SceneObject("Mode");
        o.Transform.SetParent(CameraInstance.GetCameraRoot().Transform, false);
        var mode = o.AddComponent<KindOnly>();
        // Set before the mode is registered, so the rig already gets the wanted kind when it asks
        // for Type.
        mode.Kind = kind;
        rig.RegisterMode(mode);
        rig.SetMode(mode);
        // The test's own hub and keys, run once a frame as the rig runs its own.
        var input = new SceneObject("TestInput");
        InputManager hub;
        Scripted keys;
        using (engine.BeginConstruction())
        {
            hub = input.AddComponent<InputManager>();
            keys = input.AddComponent<Scripted>();
        }
        input.AddComponent<HubDriver>().Hub = hub;
        var dummy = new SceneObject("Dummy").AddComponent<DummyPlayer>();
        dummy.inputManager = hub;
        // The camera looks along world z, so the stick's forward is world forward.
        rig.ViewCamera!.Transform.SetPositionAndRotation(new Vector3(0f, 2f, -5f), Quaternion.Identity);
        dummy.cam = rig.ViewCamera.Transform;
        engine.Frame(Step);
        return (dummy, keys);
    }

    /// <summary>
    /// At 0.02 s a step, 0.1 is 5 units a second and 0.15 is 7.5. Over ten steps that makes 1.0 and
    /// 1.5 along z, with no drift in x.
    /// </summary>
    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.15f)]
    public void ThirdPerson_MovesByTheCameraRelativeStick_FasterWhenSprinting(bool sprint, float perStep)
    {
        var (dummy, keys) = Scene(Modes.Type.ThirdPerson);
        keys.Move = Vector2.UnitY;
        keys.Sprint = sprint;
        // One frame passes before the start is read, so the measured ten all have the stick
        // already pushed.
        engine.Frame(Step);
        var start = dummy.Transform.Position;
        for (int i = 0; i < 10; i++)
        {
            engine.Frame(Step);
        }
        Assert.Equal(perStep * 10f, dummy.Transform.Position.Z - start.Z, 2);
        Assert.Equal(0f, dummy.Transform.Position.X - start.X, 3);
    }

    [Fact]
    public void Rpg_ClosesAFixedShareOfTheWayToTheWaypointEachStep_AndStopsWithinAMetre()
    {
        var (dummy, keys) = Scene(Modes.Type.RPG);
        keys.Waypoint = new Vector3(0f, 0f, 10f);
        engine.Frame(Step);
        float before = 10f - dummy.Transform.Position.Z;
        engine.Frame(Step);
        float after = 10f - dummy.Transform.Position.Z;
        // Each step closes a share equal to the step length, 0.02. With 10 left, the next
        // distances are 9.8 and 9.604.
        Assert.Equal(before * (1f - Step), after, 2);
        for (int i = 0; i < 1000; i++)
        {
            engine.Frame(Step);
        }
        // At 2% a step, about 114 of the 1000 steps bring 10 down to 1, and then the dummy must
        // stand. The last step starts above 1 and takes off 2%, so it cannot end much below 0.98.
        Assert.InRange(10f - dummy.Transform.Position.Z, 0.9f, 1.01f);
    }
}
