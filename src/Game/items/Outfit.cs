using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>A worn accessory that may be hidden while the hero drives.</summary>
public class GameItemAccessory : GameItemSkin
{
    /// <summary>Hidden while driving.</summary>
    public bool HideInVehicles;

    /// <summary>Vehicle models in which it stays visible all the same.</summary>
    public List<VehicleList> ExceptVehicles = [];
}

/// <summary>What the hero wears now, slot by slot (the loadout's outfit part).</summary>
public sealed class StuffManager
{
    private readonly Dictionary<SkinSlot, GameItem> worn = [];

    /// <summary>The outfit of the running game.</summary>
    public static StuffManager Current => GameServices.Current.Get<StuffManager>();

    /// <summary>The item worn in <paramref name="slot"/>, or null when the slot is empty.</summary>
    public static GameItem? ItemInSkinSlot(SkinSlot slot) => Current.worn.GetValueOrDefault(slot);

    /// <summary>Puts <paramref name="item"/> on in every slot it occupies.</summary>
    public void Wear(GameItemSkin item)
    {
        foreach (var slot in item.OccupiedSlots)
        {
            worn[slot] = item;
        }
    }

    public void TakeOff(SkinSlot slot) => worn.Remove(slot);
}
