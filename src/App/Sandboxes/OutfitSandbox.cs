using Game.Content;
using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero changing clothes: a suit, a cape and a cap, then jeans, gauntlets and sunglasses;
/// the catalogue variant then opens the catalogue window on the clothes with the suit on the mannequin.
/// </summary>
public static class OutfitSandbox
{
    public const string SceneName = "Sandbox.Outfit";
    public const string CatalogueSceneName = "Sandbox.Outfit.Catalogue";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<OutfitTour>(engine, SceneName);
        CityTour.Register<OutfitTour>(engine, CatalogueSceneName, t => t.OpenCatalogue = true);
    }
}

/// <summary>Puts the outfit items on at fixed times of game time and, when asked, opens the catalogue window.</summary>
public sealed class OutfitTour : Behaviour
{
    public bool OpenCatalogue;
    private int step;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var stuff = StuffManager.Instance;
        var catalogue = ItemsManager.Instance;
        if (stuff is null || catalogue is null)
        {
            return;
        }
        switch (step)
        {
            case 0 when t > 1f:
                Wear(stuff, catalogue, ItemCatalogueContent.SuitId, ItemCatalogueContent.CapeId, ItemCatalogueContent.CapId);
                step++;
                break;
            case 1 when t > 2f:
                Wear(stuff, catalogue, ItemCatalogueContent.JeansId, ItemCatalogueContent.ClothesIdBase + 5, ItemCatalogueContent.SunglassesId);
                step++;
                break;
            case 2 when t > 4.7f && !OpenCatalogue:
                // Turned to face the camera for a moment before it swings round behind him again.
                if (Game.Character.CharacterController.PlayerManager.Instance?.Player is { } hero)
                {
                    hero.Transform.Rotation *= Overcity.Engine.Maths.Quat.Euler(0f, 160f, 0f);
                }
                step++;
                break;
            case 2 when t > 3f && OpenCatalogue:
                var browser = Engine.FindObjectOfType<ItemCatalogueBrowser>();
                if (browser is not null)
                {
                    browser.SetOpen(true);
                    for (int i = 0; i < browser.Categories.Count; i++)
                    {
                        if (browser.Categories[i].Division.Type == ItemsTypes.Clothes)
                        {
                            browser.ShowCategory(i);
                        }
                    }
                    browser.Select(0);
                }
                step++;
                break;
        }
    }

    private static void Wear(StuffManager stuff, ItemsManager catalogue, params int[] ids)
    {
        foreach (var id in ids)
        {
            if (catalogue.GetItem(id) is GameItemSkin skin && !StuffManager.AlredyEquiped(skin, out _))
            {
                stuff.ToggleSkin(skin);
            }
        }
    }
}
