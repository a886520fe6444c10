using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>The item catalogue: every item of the game by its numeric ID.</summary>
public class ItemsManager : Behaviour, IEngineService
{
    /// <summary>The catalogue, from item ID to item.</summary>
    public readonly Dictionary<int, GameItem> Items = [];

    /// <summary>The scene's catalogue, found on first use; null when the scene has none.</summary>
    public static ItemsManager? Instance => GameServices.Find<ItemsManager>();

    /// <summary>The item with <paramref name="id"/>, or null when the catalogue has none.</summary>
    public GameItem? GetItem(int id) => Items.TryGetValue(id, out var item) ? item : null;

    /// <summary>Adds or replaces the item under its ID.</summary>
    public void Add(GameItem item) => Items[item.ID] = item;
}
