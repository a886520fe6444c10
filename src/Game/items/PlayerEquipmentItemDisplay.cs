using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// A HUD button of a consumable stock (body armour, health kits). Every stock change of either item is
/// announced through <see cref="OnAmountChanged"/>, so each button can show its own count.
/// </summary>
public partial class PlayerEquipmentItemDisplay : Behaviour
{
    public delegate void AmountChanged(GameItem item, int amount);

    private sealed class Channel
    {
        public AmountChanged? Listeners;
    }

    public GameItem? gameItem;

    /// <summary>Raised on every stock change of a consumable; one channel per running engine.</summary>
    public static event AmountChanged? OnAmountChanged
    {
        add => ChannelOf(Engine.Current).Listeners += value;
        remove => ChannelOf(Engine.Current).Listeners -= value;
    }

    /// <summary>Tells the buttons of <paramref name="item"/> its new count.</summary>
    public static void CallEvent(GameItem item, int amount) => ChannelOf(Engine.Current).Listeners?.Invoke(item, amount);

    private static Channel ChannelOf(Engine engine) => GameServices.Of(engine).Get<Channel>();
}
