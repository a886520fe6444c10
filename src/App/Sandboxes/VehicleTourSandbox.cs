using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with a scripted tour of the hero's vehicle and death: he gets into the nearest car with the action
/// button, drives it down the street, gets out, then falls from a height and comes back at the hospital.
/// </summary>
public static class VehicleTourSandbox
{
    public const string SceneName = "Sandbox.VehicleTour";

    public static void Register(Engine.Engine engine) => CityTour.Register<VehicleTour>(engine, SceneName);
}

/// <summary>Presses the keys of the tour at fixed times of game time.</summary>
public sealed class VehicleTour : Behaviour
{
    private int step;

    protected override void Start() => PlayerInfoManager.Instance.SetInfoValue(PlayerInfoType.Money, 2000);

    protected override void Update()
    {
        // The death offers a free return for a rewarded ad; the tour declines it and pays the hospital.
        if (Game.UI.UniversalYesNoPanel.Instance is { IsShown: true } question)
        {
            question.NoClick();
        }
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        switch (step)
        {
            case 0 when t > 1f:
                input.SetButton("Action", true);
                step++;
                break;
            case 1:
                input.SetButton("Action", false);
                step++;
                break;
            case 2 when t > 7f:
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 3 when t > 9f:
                input.SetAxis("Horizontal", 0.25f);
                step++;
                break;
            case 4 when t > 10.5f:
                input.SetAxis("Horizontal", 0f);
                input.SetAxis("Vertical", -1f);
                step++;
                break;
            case 5 when t > 13f:
                input.SetAxis("Vertical", 0f);
                input.SetButton("Action", true);
                step++;
                break;
            case 6:
                input.SetButton("Action", false);
                step++;
                break;
            case 7 when t > 17f:
                if (PlayerInteractionsManager.Instance?.Player is { } hero)
                {
                    hero.Transform.Position += new Vector3(0f, 45f, 0f);
                }
                step++;
                break;
        }
    }
}
