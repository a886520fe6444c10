using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero stepping onto each pickup of the row beside the spawn (money, ammunition, a health kit,
/// stamina, body armour, a shotgun), then starting the adrenaline power-up and taking a bullet on his armour; the
/// equip variant then opens (with <c>--debug</c>) the catalogue window on the running power-up.
/// </summary>
public static class ItemsSandbox
{
    public const string SceneName = "Sandbox.Items";
    public const string EquipSceneName = "Sandbox.Items.Equip";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<ItemsTour>(engine, SceneName);
        CityTour.Register<ItemsTour>(engine, EquipSceneName, t => t.OpenCatalogue = true);
    }
}

/// <summary>Moves the hero from pickup to pickup at fixed times of game time, then uses a power-up and the armour.</summary>
public sealed class ItemsTour : Behaviour
{
    public const float FirstStep = 3f;
    public const float StepTime = 0.5f;

    public bool OpenCatalogue;
    private int step;
    private Vector3[] spots = [];

    protected override void Start()
    {
        var row = Engine.FindObjectOfType<StartingPickups>();
        spots = row is null ? [] : [.. row.Spots.Select(s => s.Position)];
    }

    protected override void Update()
    {
        var hero = PlayerManager.Instance?.Player;
        if (hero is null)
        {
            return;
        }
        float t = Time.Elapsed;
        if (step < spots.Length)
        {
            if (t > FirstStep + (step * StepTime))
            {
                Place(hero, spots[step] + new Vector3(0f, 0.05f, 0f));
                step++;
            }
            return;
        }
        float after = FirstStep + (spots.Length * StepTime);
        switch (step - spots.Length)
        {
            case 0 when t > after + 0.5f:
                // Stepped back off the row, facing along it, so the camera shows what is left of it.
                Place(hero, spots[0] + new Vector3(-1.5f, 0.05f, -3f));
                if (ItemsManager.Instance?.GetItem(ItemCatalogueContent.PowerUpIdBase) is GameItemPowerUp boost && ShopManager.Instance is { } shop)
                {
                    shop.Give(boost, true);
                    StuffManager.Instance?.EquipItem(boost);
                }
                step++;
                break;
            case 1 when t > after + 1.5f:
                hero.OnHit(DamageType.Bullet, null, 40f, hero.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 0f);
                step++;
                break;
            case 2 when t > after + 2.5f && OpenCatalogue:
                if (Engine.FindObjectOfType<ItemCatalogueBrowser>() is { } browser)
                {
                    browser.SetOpen(true);
                    for (int i = 0; i < browser.Categories.Count; i++)
                    {
                        if (browser.Categories[i].Division.Type == ItemsTypes.PowerUp)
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

    private static void Place(Player hero, Vector3 at)
    {
        hero.Transform.Position = at;
        if (hero.GetComponent<Overcity.Engine.Physics.Rigidbody>() is { } body)
        {
            body.Position = at;
            body.Velocity = Vector3.Zero;
        }
    }
}
