using Game.Core;
using Game.Shop;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// The player's body armour: a second bar beside health that takes the player's hits while it holds points and
/// refills itself from the stock of body-armour items when it runs empty. The points persist under the stat's name.
/// </summary>
public partial class BodyArmorManager : Behaviour, IEngineService
{
    public CharacterStat BodyArmor = new() { Max = 100f, Name = "BodyArmor", RegenPerSecond = 0f };

    private bool sliderShown;

    /// <summary>The scene's manager, or null when the scene has none.</summary>
    public static BodyArmorManager? Instance => GameServices.Find<BodyArmorManager>();

    /// <summary>Whether the armour bar is shown.</summary>
    public bool SliderShown => sliderShown;


    protected override void OnEnable() => BodyArmor.Current = BaseProfile.ResolveValue(BodyArmor.Name, 0f);

    protected override void OnDisable() => BaseProfile.StoreValue(BodyArmor.Current, BodyArmor.Name);

    protected override void Start()
    {
        float playerMaxHealth = PlayerInteractionsManager.Instance?.Player?.Health.Max ?? 0f;
        BodyArmor.Setup(BodyArmor.Current, playerMaxHealth);
        if (BodyArmor.Current > 0f)
        {
            EnableSlider(true);
        }
    }

    /// <summary>Adds to the armour; an emptied armour refills from the stock, or its bar hides when none is left.</summary>
    public void Change(float amount)
    {
        BodyArmor.Change(amount);
        if (BodyArmor.Current <= 0f && !UseOne(BodyArmorItem, RefillArmor))
        {
            EnableSlider(false);
        }
    }

    /// <summary>Shows or hides the bar; showing it uses one refill when the stock has one.</summary>
    public void EnableSlider(bool on)
    {
        if (sliderShown == on)
        {
            return;
        }
        sliderShown = on;
        if (BodyArmor.StatDisplay)
        {
            BodyArmor.StatDisplay!.SceneObject.SetActive(on);
        }
        if (on)
        {
            UseOne(BodyArmorItem, RefillArmor);
        }
    }

    /// <summary>Uses one body-armour item to refill the armour when it is not full.</summary>
    public void ResurrectBodyArmor()
    {
        if (BodyArmor.Current < BodyArmor.Max)
        {
            UseOne(BodyArmorItem, RefillArmor);
        }
    }

    /// <summary>Uses one health kit to heal the player fully when the player is hurt.</summary>
    public void ResurrectHealth()
    {
        var player = PlayerInteractionsManager.Instance?.Player;
        if (player is not null && player.Health.Current < player.Health.Max)
        {
            UseOne(PickUpManager.Instance.HealthKitGameItem, () => player.AddHealth(player.Health.Max));
        }
    }

    private static GameItem? BodyArmorItem => PickUpManager.Instance.BodyArmorGameItem;

    private void RefillArmor() => BodyArmor.Change(BodyArmor.Max);

    /// <summary>Takes one unit of <paramref name="item"/> from the stock and applies it; false when the stock is empty.</summary>
    private static bool UseOne(GameItem? item, Action apply)
    {
        var shop = ShopManager.Instance;
        if (item is null || shop is null)
        {
            return false;
        }
        bool inGems = item.ShopVariables.gemPrice;
        int stock = shop.GetBIValue(item.ID, inGems);
        if (stock <= 0)
        {
            return false;
        }
        shop.SetBIValue(item.ID, stock - 1, inGems);
        PlayerEquipmentItemDisplay.CallEvent(item, stock - 1);
        apply();
        return true;
    }
}
