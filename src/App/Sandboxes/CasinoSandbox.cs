using System.Numerics;
using Code.Game.Gambles;
using Code.Game.Gambles.Pocker.Cards;
using Game.Content;
using Game.Content.City;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero walked to the casino's doors: <c>Sandbox.Casino.Slot</c> spins the slot machine at the
/// second bet, <c>Sandbox.Casino.Poker</c> deals a video poker hand, holds two cards and draws,
/// <c>Sandbox.Casino.Menu</c> opens the casino's menu of both games.
/// </summary>
public static class CasinoSandbox
{
    public const string SceneName = "Sandbox.Casino";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<CasinoTour>(engine, SceneName + ".Slot", t => t.Game = 0);
        CityTour.Register<CasinoTour>(engine, SceneName + ".Poker", t => t.Game = 1);
        CityTour.Register<CasinoTour>(engine, SceneName + ".Menu", t => t.Game = 2);
    }
}

/// <summary>Walks the hero into a casino door and plays one turn, by real time (the city stands still meanwhile).</summary>
public sealed class CasinoTour : Behaviour
{
    public int Game;
    private int step;

    protected override void Update()
    {
        float t = Time.RealtimeSinceStartup;
        if (Game == 2)
        {
            OpenMenu(t);
            return;
        }
        var games = MinigameManager.Instance;
        if (games?.GetMiniGameByIndex(Game) is not { GetGamble: { } manager } miniGame)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 1f:
                PlayerInfoManager.Money = 5000;
                var door = CityLayout.Generate(GameScenes.CitySeed).Place("CasinoEntrance");
                var side = Vector3.Transform(Vector3.UnitX, Quat.Euler(0f, door.Yaw, 0f));
                PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(door.Position + (side * (Game == 0 ? -5f : 5f)));
                step++;
                break;
            case 1 when t > 1.5f && miniGame.MiniGameButton is { ActiveSelf: true } enter:
                enter.GetComponent<Button>()?.OnSubmit(null!);
                step++;
                break;
            case 2 when t > 2f:
                if (manager.MinigameUi?.GetComponent<BetManager>() is { } bets)
                {
                    bets.SetCurrentBetByIndex(1);
                }
                manager.MakeAMove();
                step++;
                break;
            case 3 when Game == 1 && t > 3.5f:
                // Hold the first two cards and draw.
                foreach (var card in manager.MinigameUi!.GetComponentsInChildren<InteractableCard>().Take(2))
                {
                    card.SetSelected();
                }
                manager.MakeAMove();
                step++;
                break;
        }
    }

    private void OpenMenu(float t)
    {
        if (step == 0 && t > 1f)
        {
            PlayerInfoManager.Money = 5000;
            var door = CityLayout.Generate(GameScenes.CitySeed).Place("CasinoEntrance");
            PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(door.Position);
            step++;
        }
        else if (step == 1 && t > 1.5f && Engine.FindObjectOfType<CasinoExit>() is { } exit)
        {
            exit.OpenMenu();
            step++;
        }
    }
}
