using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the economy on show: money and gems arrive (the values at the top right follow), then the
/// developer's shop list opens, or the exchange preset for a car the hero cannot afford, or the level and VIP
/// purchase.
/// </summary>
public static class ShopSandbox
{
    public const string SceneName = "Sandbox.Shop";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<ShopTour>(engine, SceneName + ".List", t => t.Show = 0);
        CityTour.Register<ShopTour>(engine, SceneName + ".Exchange", t => t.Show = 1);
        CityTour.Register<ShopTour>(engine, SceneName + ".Levels", t => t.Show = 2);
    }
}

/// <summary>Gives the balances at 1 s, then at 2 s opens what <see cref="Show"/> names.</summary>
public sealed class ShopTour : Behaviour
{
    /// <summary>0 the shop list, 1 the exchange for a car, 2 the level and VIP purchase.</summary>
    public int Show;

    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        if (step == 0 && t > 1f)
        {
            PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Money, 3650, false);
            PlayerInfoManager.Instance.ChangeInfoValue(PlayerInfoType.Gems, 120, false);
            step++;
        }
        else if (step == 1 && t > 2f && ShopManager.Instance is { } shop)
        {
            switch (Show)
            {
                case 0:
                    Engine.FindObjectOfType<ShopDebugList>()?.SetOpen(true);
                    break;
                case 1:
                    // The sedan costs more than the money held: the purchase opens the exchange preset to the rest.
                    shop.Buy(Game.Items.ItemsManager.Instance?.GetItem(Game.Content.ItemCatalogueContent.VehicleIdBase + (int)Game.Vehicle.VehicleList.Sedan), 0);
                    break;
                default:
                    shop.ActivateLevelPanel(true);
                    break;
            }
            step++;
        }
    }
}
