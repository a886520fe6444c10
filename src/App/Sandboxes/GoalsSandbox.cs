using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the goals played through: the daily bonus opens and is claimed, the hero walks into the
/// collectible by the spawn, and an achievement completes with its pop-up; <c>.List</c> opens the achievement
/// list from the pause screen instead.
/// </summary>
public static class GoalsSandbox
{
    public const string SceneName = "Sandbox.Goals";
    public const string ListSceneName = "Sandbox.Goals.List";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<GoalsTour>(engine, SceneName);
        CityTour.Register<GoalsTour>(engine, ListSceneName, tour => tour.OpenList = true);
    }
}

/// <summary>The scripted run, on real seconds (the panels stop game time).</summary>
public sealed class GoalsTour : Behaviour
{
    public bool OpenList;

    private int step;

    protected override void Update()
    {
        float t = Time.UnscaledElapsed;
        if (OpenList)
        {
            if (step == 0 && t > 1f && UIGame.Instance is { } shell)
            {
                shell.OpenPausePanel();
                Engine.Find("UI/Shell/PausePanel/Achievements")?.GetComponent<Overcity.Engine.UI.Button>()?.OnClick.Invoke();
                step++;
            }
            return;
        }
        switch (step)
        {
            case 0 when t > 1f:
                DailyBonusesManager.Instance?.ShowBonusesPanel();
                step++;
                break;
            case 1 when t > 3.5f:
                DailyBonusesManager.Instance?.ProceedCurrentBonus();
                step++;
                break;
            case 2 when t > 4f:
                // A step from the collectible by the spawn, within reach of it.
                if (PlayerManager.Instance?.Player is { } hero)
                {
                    var item = GoalsContent.Places[0].Position;
                    CheatManager.TeleportPlayerToPosition(hero, item + new Vector3(0f, 0.1f, -1f), Quat.Euler(0f, 0f, 0f));
                }
                step++;
                break;
            case 3 when t > 7.5f:
                // The level goal, as the next level-up would bring it.
                GameEventManager.Instance?.Event.GetLevelEvent(20);
                step++;
                break;
        }
    }
}
