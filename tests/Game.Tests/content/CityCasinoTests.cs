/*
 * Boots the whole city scene with the engine's test options and plays the casino's games by both
 * ways in: the door on the street and the casino menu. xUnit builds a new instance for each test,
 * so the constructor gives each one its own engine and freshly loaded city, and Dispose ends it.
 * Both tests set the money first and then follow the time scale, which must be 0 while a game or
 * the menu is open and 1 once it is left.
 */
using Code.Game.Gambles;
using Code.Game.Gambles.SlotMachine;
using Game.Content;
using Game.Content.City;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Content;

public sealed class CityCasinoTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityCasinoTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void City_TheSlotMachineDoor_OffersTheGame_WhichStandsTheCityStill_PlaysATurn_AndGivesTheCityBack()
    {
        PlayerInfoManager.Money = 1000;
        var door = CityLayout.Generate(GameScenes.CitySeed).Place("CasinoEntrance");
        var games = MinigameManager.Instance!;
        var enter = games.GetMiniGameByIndex(0)!.MiniGameButton!;
        Assert.False(enter.ActiveSelf);

        // The door's own X axis, turned by its yaw. The hero is put 5 units to the negative side
        // of it: with a yaw of 0 that is 5 units towards -X. Standing there must be enough to
        // bring up the enter button.
        var side = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, Engine.Maths.Quat.Euler(0f, door.Yaw, 0f));
        Assert.True(PlayerInteractionsManager.Instance!.TeleportPlayerToPosition(door.Position - (side * 5f)));
        engine.Frames(10);
        Assert.True(enter.ActiveSelf);

        enter.GetComponent<Button>()!.OnSubmit(null!);
        engine.Frames(2);
        var slot = (SlotMachineManager)games.GetMiniGameByIndex(0)!.GetGamble!;
        Assert.True(slot.MinigameUi!.ActiveInHierarchy);
        Assert.Equal(0f, engine.Time.TimeScale);

        var table = slot.combinationManager!;
        table.GetBetManager()!.SetCurrentBetByIndex(0);
        // The move needs a bet, so index 0 is chosen first. Its price is taken at once, before any
        // frame runs: 1000 - 10 = 990. The outcome comes only over the following frames, which
        // must advance the reels although the time scale is 0.
        slot.MakeAMove();
        Assert.Equal(990, PlayerInfoManager.Money);
        engine.Frames(200);
        Assert.Contains(slot.GetCurrentGambleState(), new[] { GambleState.Win, GambleState.Lose });

        slot.MinigameUi.Transform.Find("Back")!.SceneObject.GetComponent<Button>()!.OnSubmit(null!);
        engine.Frames(2);
        Assert.False(slot.MinigameUi.ActiveInHierarchy);
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void City_TheCasinoMenu_SnapsToAGameTile_AndPlaysTheOneInFront()
    {
        PlayerInfoManager.Money = 1000;
        var exit = engine.FindObjectOfType<CasinoExit>()!;
        exit.OpenMenu();
        engine.Frames(2);
        var menu = exit.Menu!;
        Assert.True(menu.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, engine.Time.TimeScale);

        // Scrolled most of the way to the second tile and let go: the row settles on it.
        var content = (RectTransform)menu.miniGamesMenu!.Transform;
        // Left at -250, the row is 70 short of -320, where tile 1 is in front, so it has to move
        // on rather than back.
        content.AnchoredPosition = new System.Numerics.Vector2(-250f, 0f);
        engine.Frames(120);
        Assert.Equal(1, menu.SelectedPanId);
        Assert.Equal(-320f, content.AnchoredPosition.X, 1f);

        menu.StartMiniGame();
        engine.Frames(2);
        Assert.True(menu.gambleManager[1].MinigameUi!.ActiveInHierarchy);
        exit.Leave();
        engine.Frames(2);
        Assert.Equal(1f, engine.Time.TimeScale);
    }
}
