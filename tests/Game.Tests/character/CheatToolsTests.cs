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

namespace Overcity.Game.Tests.Character;

public sealed class CheatToolsTests : IDisposable
{
    private readonly RecordingLoggerFactory log = new();
    private readonly Engine.Engine engine;
    private readonly HeroTemplates templates;
    private readonly Player hero;
    private readonly CheatManager cheats;

    public CheatToolsTests()
    {
        engine = new Engine.Engine(log.Options());
        GameLayers.Apply(engine);
        templates = new HeroTemplates();
        hero = HeroTemplates.Place(engine, templates.Hero, Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        cheats = new SceneObject("Cheats").AddComponent<CheatManager>();
        engine.Frames(2);
    }

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(100, 1000100)]
    // Near the top the sum stops at the top instead of wrapping round to nothing.
    [InlineData(PlayerInfoManager.MoneyMaxValue - 10, PlayerInfoManager.MoneyMaxValue)]
    public void AddMoney_AddsItsAmount_UpToTheTop(int before, int after)
    {
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        PlayerInfoManager.Money = before;
        cheats.AddMoney();
        Assert.Equal(after, PlayerInfoManager.Money);
    }

    [Fact]
    public void AddHealth_AndResetStamina_FillTheHeroesStats()
    {
        hero.stamina.Setup(1f, hero.stamina.Max);
        cheats.AddHealth();
        cheats.ResetStamina();
        Assert.Equal((1000000f, 1000000f), (hero.Health.Current, hero.Health.Max));
        Assert.Equal(hero.stamina.Max, hero.stamina.Current);
    }

    [Fact]
    public void CompleteTask_MovesTheMarkedQuestOn_AndWithoutOneChangesNothing()
    {
        var hub = new SceneObject("Events").AddComponent<GameEventManager>();
        engine.Frame(1f / 60f);
        cheats.CompleteTask();

        var second = new BaseTask();
        var first = new BaseTask { NextTask = second };
        var quest = new Qwest(first);
        hub.MarkedQwest = quest;
        cheats.CompleteTask();
        Assert.Same(second, quest.GetCurrentTask());
        Assert.True(first.Completed);
        // The last task has nothing after it to move to.
        cheats.CompleteTask();
        Assert.Same(second, quest.GetCurrentTask());
    }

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
        var start = hero.Transform.Position;

        cheats.Teleport();

        var expected = ground ? new Vector3(40f, 4f, 40f) : start;
        Assert.True(Vector3.Distance(expected, hero.Transform.Position) < 0.01f);
    }

    [Fact]
    public void ItemList_PrintsEveryItem_AndClearingEmptiesTheCatalogue()
    {
        var items = new SceneObject("Items").AddComponent<ItemsManager>();
        items.Add(new GameItem { ID = 3, Name = "Pistol" });
        items.Add(new GameItem { ID = 7, Name = "Bat" });
        var tool = new SceneObject("Test").AddComponent<TestItemSystem>();

        tool.ShowAllItems();
        var lines = log.At(LogLevel.Information);
        Assert.Contains("2", lines);
        Assert.Contains("name Pistol ID 3", lines);
        Assert.Contains("name Bat ID 7", lines);

        tool.ClearAllItems();
        Assert.Empty(items.Items);
        Assert.Equal("0", log.At(LogLevel.Information)[^1]);
    }

    [Fact]
    public void SwitchModel_MovesThePlaceholdersOntoTheNewHands_KeepingTheirPoses()
    {
        var record = hero.GetComponent<PlayerSetuperHelper>()!;
        var oldModel = hero.Transform.Find("Model")!;
        var weapons = oldModel.Find(PlayerSetuper.RightHandPath + "/" + PlayerSetuper.WeaponsPlaceholder)!;
        weapons.LocalPosition = new Vector3(0.01f, 0.02f, 0.03f);
        var look = Overcity.Engine.Animation.HumanoidLook.Default;
        var newModel = new Template("NewModel", root => Overcity.Engine.Animation.HumanoidRig.Build(root, look));

        var created = PlayerSetuper.SwitchModel(record, newModel, oldModel);

        Assert.Same(hero.Transform, created.Transform.Parent);
        Assert.Same(created.Transform.Find(PlayerSetuper.RightHandPath), weapons.Parent);
        Assert.Equal(new Vector3(0.01f, 0.02f, 0.03f), weapons.LocalPosition);
        Assert.Null(oldModel.Find(PlayerSetuper.RightHandPath + "/" + PlayerSetuper.HookPlaceholder));
        Assert.Null(oldModel.Find(PlayerSetuper.LeftHandPath + "/" + PlayerSetuper.LeftWeaponsPlaceholder));
        Assert.Same(created.Transform, record.AnimationController!.CharacterModel);
        Assert.True(oldModel.SceneObject.IsAlive);
    }
}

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
                Click = null;
            }
        }
    }

    private sealed class Driver : Behaviour
    {
        public InputManager Hub = null!;

        protected override void Update() => Hub.GameUpdate();
    }

    [Fact]
    public void AIController_WalksItsCharacter_ToTheClickedPoint_AroundAWall()
    {
        GameLayers.Apply(engine);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var wall = new SceneObject("Wall") { Layer = GameLayers.Terrain };
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 0.5f);
        var o = new SceneObject("Input");
        InputManager hub;
        Clicker clicks;
        using (engine.BeginConstruction())
        {
            hub = o.AddComponent<InputManager>();
            clicks = o.AddComponent<Clicker>();
        }
        new SceneObject("Driver").AddComponent<Driver>().Hub = hub;
        var character = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        // The test controller steers the body in place of the hero's own step.
        character.Enabled = false;
        character.AddComponent<Overcity.Engine.Navigation.NavMeshAgent>();
        var ai = character.AddComponent<AIController>();
        engine.Frame(Step);
        engine.Navigation.Bake(new Overcity.Engine.Navigation.NavBakeSettings { Region = Overcity.Engine.Maths.Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 3f, 20f)) });

        var goal = new Vector3(0f, 0f, 10f);
        clicks.Click = goal;
        for (int i = 0; i < 60 * 12 && Vector3.Distance(character.Transform.Position, goal) > 1.2f; i++)
        {
            engine.Frame(Step);
        }

        Assert.Equal(goal, ai.targetPos);
        Assert.True(Vector3.Distance(character.Transform.Position, goal) <= 1.2f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
