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
        CityTour.Register<ShopTour>(engine, SceneName + ".Screen", t => t.Show = 3);
        CityTour.Register<ShopTour>(engine, SceneName + ".Outfit", t => t.Show = 4);
        CityTour.Register<ShopTour>(engine, SceneName + ".Slots", t => t.Show = 5);
        CityTour.Register<ShopTour>(engine, SceneName + ".BuySlot", t => t.Show = 6);
    }
}

/// <summary>Gives the balances at 1 s, then at 2 s opens what <see cref="Show"/> names.</summary>
public sealed class ShopTour : Behaviour
{
    /// <summary>
    /// 0 the shop list, 1 the exchange for a car, 2 the level and VIP purchase; the shop screen on 3 a gun,
    /// 4 a hat on the turning mannequin, 5 the weapon slot dialog, 6 the question of a locked slot.
    /// </summary>
    public int Show;

    private int step;

    protected override void Update()
    {
        // The channel's pause screen opens once the preview room has loaded; the screen tours step past it.
        if (Show >= 3 && Game.UI.UIGame.Instance is { PausePanel.SceneObject.ActiveSelf: true } ui)
        {
            ui.ClosePausePanel();
        }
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
                case 2:
                    shop.ActivateLevelPanel(true);
                    break;
                default:
                    OpenScreen(shop);
                    break;
            }
            step++;
        }
        else if (step == 2 && t > 2.6f && Show >= 5 && ShopManager.Instance is { CurrentSelectedItem.GameItem: { } gun } shop2)
        {
            shop2.OpenDialogPanel(gun);
            if (Show == 6 && shop2.CurrentDialogPanel is { } dialog)
            {
                foreach (var slot in dialog.DialogHelpers)
                {
                    if (slot.BuyFirst)
                    {
                        slot.OnClick();
                        break;
                    }
                }
            }
            step++;
        }
    }

    private void OpenScreen(ShopManager shop)
    {
        Engine.FindObjectOfType<ShopScreen>()?.Open();
        int id = Show == 4 ? Game.Content.ItemCatalogueContent.SuitId : Game.Content.ItemCatalogueContent.WeaponIdBase + (int)Game.Combat.WeaponNameList.Pistol9mm;
        if (shop.GetTile(id) is { } tile && shop.GetShopItem(id, out _, out var category) && category is not null)
        {
            shop.ChangeCategory(category);
            tile.OnClick();
        }
        if (Show == 4 && Engine.FindObjectOfType<PreviewRotator>() is { } rotator)
        {
            rotator.Tick(-0.5f);
        }
    }
}
