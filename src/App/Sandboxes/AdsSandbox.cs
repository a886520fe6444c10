using Game.Ads;
using Game.Core;
using Game.Items;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using UITemplate;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city's ads at work, each scene one of them, timed in real seconds (an ad stops game time):
/// - <c>Sandbox.Ads</c>: a full-screen ad asked for at 2 s is held back (the 90 s start-up hold); asked again
///   at 91 s the test ad covers the game for 3 s, and the game runs again a second after it closes;
/// - <c>Sandbox.Ads.House</c>: the test network fails every load, the checks fall back to the house ads, and
///   the ad asked for at 91 s is a house ad whose close button comes 5 s later; it is closed at 98 s;
/// - <c>Sandbox.Ads.Help</c>: the free-money offer at 2 s, accepted at 4 s: the test ad, then 300 money;
/// - <c>Sandbox.Ads.Gift</c>: the health-kit gift at 2 s, then the car gift at 8 s (space check, video, the car);
/// - <c>Sandbox.Ads.Rate</c>: a first game two days ago, so the rate prompt shows.
/// </summary>
public static class AdsSandbox
{
    public const string SceneName = "Sandbox.Ads";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<AdsTour>(engine, SceneName, t => t.Stage = AdsTour.Show.Placeholder);
        CityTour.Register<AdsTour>(engine, SceneName + ".House", t => t.Stage = AdsTour.Show.House);
        CityTour.Register<AdsTour>(engine, SceneName + ".Help", t => t.Stage = AdsTour.Show.Help);
        CityTour.Register<AdsTour>(engine, SceneName + ".Gift", t => t.Stage = AdsTour.Show.Gift);
        CityTour.Register<AdsTour>(engine, SceneName + ".Rate", t => t.Stage = AdsTour.Show.Rate);
    }
}

public sealed class AdsTour : Behaviour
{
    public enum Show
    {
        Placeholder,
        House,
        Help,
        Gift,
        Rate,
    }

    public Show Stage;

    private int step;

    protected override void Awake()
    {
        if (Stage == Show.House && GameServices.Find<TestAdNetwork>() is { } network)
        {
            network.FailLoads = true;
        }
        if (Stage == Show.Rate && !BaseProfile.HasKey(TimeManager.DateOfTheFirstGameKey))
        {
            TimeManager.SaveDateOfTheFirstGame(Engine.Device.Clock.LocalNow().AddDays(-2));
        }
    }

    protected override void Update()
    {
        float t = Time.RealtimeSinceStartup;
        switch (Stage)
        {
            case Show.Placeholder or Show.House:
                if (step == 0 && t > 2f)
                {
                    AdsManager.ShowFullscreenAd(r => Engine.Log.Info("Sandbox: the ad asked for at 2 s answered " + r));
                    Engine.Log.Info("Sandbox: a full-screen ad asked for at 2 s; held: " + !(AdsController.Instance?.GamePausedByAds ?? false));
                    step++;
                }
                else if (step == 1 && t > 91f)
                {
                    AdsManager.ShowFullscreenAd(r => Engine.Log.Info("Sandbox: the ad answered " + r));
                    step++;
                }
                else if (step == 2 && Stage == Show.House && t > 98f)
                {
                    Click("CloseButton");
                    step++;
                }
                break;
            case Show.Help:
                if (step == 0 && t > 2f)
                {
                    Click("FreeMoneyButton");
                    step++;
                }
                else if (step == 1 && t > 4f)
                {
                    Game.UI.UniversalYesNoPanel.Instance?.YesClick();
                    step++;
                }
                break;
            case Show.Gift:
                if (step == 0 && t > 2f)
                {
                    Click("GiftsButton");
                    Click("GiftHealthKit");
                    step++;
                }
                else if (step == 1 && t > 7f)
                {
                    // Away from the parked car, whose sensors would leave the gift no room.
                    if (Game.Vehicle.PlayerInteractionsManager.Instance is { Player: { } hero } interactions)
                    {
                        interactions.TeleportPlayerToPosition(hero.Transform.Position + new System.Numerics.Vector3(-8f, 0f, -6f));
                    }
                    step++;
                }
                else if (step == 2 && t > 8f)
                {
                    Click("GiftCar");
                    step++;
                }
                break;
        }
    }

    private void Click(string name)
    {
        if (Engine.Find(name)?.GetComponent<Button>() is { } button && button.SceneObject.ActiveInHierarchy)
        {
            button.OnClick.Invoke();
        }
        else
        {
            Engine.Log.Info("Sandbox: no button " + name + " on screen");
        }
    }
}
