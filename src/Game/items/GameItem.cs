using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>The kind of a catalogue entry; selects its equip rule and its shop category.</summary>
public enum ItemsTypes
{
    None = -1,
    Weapon = 0,
    PatronContainer = 1,
    Clothes = 2,
    Accessory = 3,
    Ability = 4,
    Pack = 5,
    Bonus = 6,
    PowerUp = 7,
    Vehicle = 8,
    Money = 9,
    Property = 10,
    HealthKit = 11,
    BodyArmor = 12,
}

/// <summary>How an item is sold.</summary>
public sealed class ShopVariables
{
    /// <summary>The entry is a shop category: its children are the category's items.</summary>
    public bool isDivision;
    public bool HideInShop;

    /// <summary>Price in money, or in gems when <see cref="gemPrice"/> is set.</summary>
    public int price;

    /// <summary>True when the item is bought with gems; also selects the item's record in the bought-item store.</summary>
    public bool gemPrice;

    /// <summary>Applied at once when given (bought, picked up, rewarded).</summary>
    public bool InstantEquip;

    /// <summary>Display name; also the name in log lines and the message feed.</summary>
    public string? Name;
    public Sprite? ItemIcon;

    /// <summary>The purchase limit of the bought count; 1 means the item is owned once.</summary>
    public int MaxAmount = 1;

    /// <summary>How much one purchase adds to the bought count.</summary>
    public int PerStackAmount = 1;
    public string? Description;
    public int playerLvl = 1;
    public int VipLvl;
}

/// <summary>Named camera spots of the preview room. The counter's name is written in Latin letters.</summary>
public enum PreviewCameraPositions
{
    Counter = 0,
    Wardrobe = 1,
    Weaponry = 2,
    Garage = 3,
    WardrobeHead = 4,
    WardrobeLegs = 5,
    GarageRobot = 6,
    CounterHigh = 7,
}

/// <summary>Named spots of the preview mannequin.</summary>
public enum PreviewDummyPositions
{
    None = 0,
    Wardrobe = 1,
    Weaponry = 2,
    Garage = 3,
}

/// <summary>Named spots where an item's preview model is placed.</summary>
public enum PreviewItemPositions
{
    None = 0,
    Counter = 1,
    Garage = 2,
}

/// <summary>The poses the preview mannequin plays.</summary>
public enum PreviewAnimType
{
    None = -1,
    Idle = 0,
    Rifle = 1,
    Pistol = 2,
    Melee = 3,
    Shotgun = 4,
    Minigun = 5,
    RPG = 6,
    Braslet = 7,
    Body = 8,
    Hands = 9,
    Legs = 10,
    Knife = 11,
    BaseBoll = 12,
    ShowOff = 13,
    AXE = 14,
    IronFly = 15,
    ShootRope = 16,
    SuperLanding = 17,
    ClimbWalls = 18,
    SuperKick = 19,
}

/// <summary>Where the preview room shows an item.</summary>
public sealed class PreviewVariables
{
    /// <summary>The model shown for weapons, abilities and items without a mannequin look.</summary>
    public Template? PreviewModel;
    public PreviewCameraPositions CameraPosition = PreviewCameraPositions.Weaponry;
    public float AdditionalCameraDistance;
    public PreviewDummyPositions DummyPosition = PreviewDummyPositions.Weaponry;
    public PreviewItemPositions ItemPosition = PreviewItemPositions.None;
    public Vector3 PositionOffset;
    public PreviewAnimType PreviewAnimation = PreviewAnimType.Idle;
}

/// <summary>
/// An entry of the item catalogue, placed on an object under the catalogue. Every other part of the game names
/// items by <see cref="ID"/> only and turns it back into the entry through the catalogue.
/// </summary>
public class GameItem : Component
{
    /// <summary>The catalogue key; 0 never names an item.</summary>
    public int ID;
    public ItemsTypes Type = ItemsTypes.None;
    public ShopVariables ShopVariables = new();
    public PreviewVariables PreviewVariables = new();

    /// <summary>The display name, or the object's name when the item has none (log lines need something).</summary>
    public string DisplayName => ShopVariables.Name ?? Name;

    public virtual bool CanBeBought => true;

    public virtual bool CanBeEquiped => true;

    /// <summary>Runs after the item was added, on every build of the catalogue.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Freshens time-dependent state before the shop shows the item.</summary>
    public virtual void UpdateItem()
    {
    }

    public virtual void OnBuy()
    {
    }

    public virtual void OnEquip()
    {
    }

    public virtual void OnUnequip()
    {
    }

    /// <summary>Whether the item matches parameters whose meaning depends on the kind (a template, a type, a value).</summary>
    public virtual bool SameParametrWithOther(object?[] parametrs) => false;

    /// <summary>The first parameter, or null when there is none.</summary>
    protected static object? First(object?[]? parametrs) => parametrs is { Length: > 0 } ? parametrs[0] : null;
}
