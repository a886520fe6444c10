using Game.Core;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>The outfit slots: body slots from 0, accessory slots from 100.</summary>
public enum SkinSlot
{
    Head = 0,
    Face = 1,
    Body = 2,
    Arms = 3,
    Forearms = 4,
    Hands = 5,
    Thighs = 6,
    Shins = 7,
    Foots = 8,
    ExternalBody = 9,
    ExternalFoots = 10,
    ExternalForearms = 11,
    Hat = 100,
    Glass = 101,
    Mask = 102,
    LeftBracelet = 103,
    RightBracelet = 104,
    LeftHuckle = 105,
    RightHuckle = 106,
    LeftPalm = 107,
    RightPalm = 108,
    LeftToe = 109,
    RightToe = 110,
}

/// <summary>An outfit item; the first occupied slot is its main slot.</summary>
public class GameItemSkin : GameItem
{
    public SkinSlot[] OccupiedSlots = [];
}

/// <summary>A worn accessory that may be hidden while the hero drives.</summary>
public class GameItemAccessory : GameItemSkin
{
    /// <summary>Hidden while driving.</summary>
    public bool HideInVehicles;

    /// <summary>Vehicle models in which it stays visible all the same.</summary>
    public List<VehicleList> ExceptVehicles = [];
}

/// <summary>The worn-item component of a hero model: where each accessory slot hangs on the skeleton.</summary>
public sealed class StuffHelper : Component
{
    /// <summary>The model whose skeleton holds the placeholders; the component's own object when unset.</summary>
    public SceneObject? Model;

    private readonly Dictionary<SkinSlot, Transform?> placeholders = [];

    /// <summary>The attachment point of an accessory slot; null for body slots or when the skeleton has none.</summary>
    public Transform? GetPlaceholder(SkinSlot slot)
    {
        if (placeholders.TryGetValue(slot, out var found) && (found is null || found.SceneObject.IsAlive))
        {
            return found;
        }
        found = PlaceholderName(slot) is { } name ? FindDeep((Model ?? SceneObject).Transform, name) : null;
        placeholders[slot] = found;
        return found;
    }

    /// <summary>The skeleton's name of the attachment point of an accessory slot.</summary>
    public static string? PlaceholderName(SkinSlot slot) => slot switch
    {
        SkinSlot.Hat => "HatPlaceholder",
        SkinSlot.Glass => "GlassPlaceholder",
        SkinSlot.Mask => "MaskPlaceholder",
        SkinSlot.LeftBracelet => "LeftBraceletPlaceholder",
        SkinSlot.RightBracelet => "RightBraceletPlaceholder",
        SkinSlot.LeftHuckle => "LeftHucklePlaceholder",
        SkinSlot.RightHuckle => "RightHucklePlaceholder",
        SkinSlot.LeftPalm => "LeftPalmPlaceholder",
        SkinSlot.RightPalm => "RightPalmPlaceholder",
        SkinSlot.LeftToe => "LeftToePlaceholder",
        SkinSlot.RightToe => "RightToePlaceholder",
        _ => null,
    };

    private static Transform? FindDeep(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
            if (FindDeep(child, name) is { } deeper)
            {
                return deeper;
            }
        }
        return null;
    }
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
