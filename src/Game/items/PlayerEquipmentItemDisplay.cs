using System.Globalization;
using Game.Core;
using Game.Shop;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Items;

/// <summary>
/// A HUD button of a consumable stock (body armour, health kits): it shows the count and uses one unit when
/// pressed, or opens the shop when the stock is empty. Every stock change of either item is announced through
/// <see cref="OnAmountChanged"/>, so each button can show its own count.
/// </summary>
public partial class PlayerEquipmentItemDisplay : Behaviour
{
    public delegate void AmountChanged(GameItem item, int amount);

    private sealed class Channel
    {
        public AmountChanged? Listeners;
    }

    // Counts as texts, made once: the button writes one on every change.
    private static readonly string[] CountTexts = MakeCounts(100);

    public GameItem? gameItem;
    public Text? amountText;
    public Button? shopButton;
    public bool initialized;

    private AmountChanged? changeText;

    /// <summary>Raised on every stock change of a consumable; one channel per running engine.</summary>
    public static event AmountChanged? OnAmountChanged
    {
        add => ChannelOf(Engine.Current).Listeners += value;
        remove => ChannelOf(Engine.Current).Listeners -= value;
    }

    /// <summary>Tells the buttons of <paramref name="item"/> its new count.</summary>
    public static void CallEvent(GameItem item, int amount) => ChannelOf(Engine.Current).Listeners?.Invoke(item, amount);

    private static Channel ChannelOf(Engine engine) => GameServices.Of(engine).Get<Channel>();

    /// <summary>The units held of <paramref name="item"/> in the store of its currency.</summary>
    public static int Stock(GameItem? item) =>
        item is null ? 0 : ShopManager.Instance?.GetBIValue(item.ID, item.ShopVariables.gemPrice) ?? 0;

    protected override void OnEnable()
    {
        changeText ??= ChangeText;
        OnAmountChanged += changeText;
        if (gameItem is null)
        {
            return;
        }
        int stock = Stock(gameItem);
        Show(stock);
        // Coming back to the screen with refills in stock puts the armour bar up again.
        if (initialized && stock > 0 && GameServices.Find<PickUpManager>() is { } pickups && pickups.BodyArmorGameItem is { } armor
            && armor.ID == gameItem.ID)
        {
            BodyArmorManager.Instance?.EnableSlider(true);
        }
        initialized = true;
    }

    protected override void OnDisable()
    {
        if (changeText is not null)
        {
            OnAmountChanged -= changeText;
        }
    }

    /// <summary>Shows <paramref name="amount"/> when the change is of this button's item.</summary>
    public void ChangeText(GameItem item, int amount)
    {
        if (gameItem is not null && item.ID == gameItem.ID)
        {
            Show(amount);
        }
    }

    /// <summary>
    /// The press: an armour refill or a health kit is used when there is one to use; with none in stock the
    /// shop's button is pressed instead.
    /// </summary>
    public void UseEquipmentItem()
    {
        if (gameItem is null)
        {
            return;
        }
        var pickups = PickUpManager.Instance;
        int stock = Stock(gameItem);
        if (pickups.BodyArmorGameItem is { } armor && armor.ID == gameItem.ID)
        {
            if (stock <= 0)
            {
                shopButton?.OnClick.Invoke();
            }
            else
            {
                BodyArmorManager.Instance?.ResurrectBodyArmor();
            }
        }
        else if (pickups.HealthKitGameItem is { } kit && kit.ID == gameItem.ID)
        {
            if (stock > 0)
            {
                BodyArmorManager.Instance?.ResurrectHealth();
            }
            else
            {
                shopButton?.OnClick.Invoke();
            }
        }
    }

    private void Show(int amount)
    {
        if (amountText is not null)
        {
            amountText.Value = amount >= 0 && amount < CountTexts.Length ? CountTexts[amount] : amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static string[] MakeCounts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return texts;
    }
}
