using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>The item catalogue: every item the player can own, by its ID.</summary>
public sealed class ItemsManager : Behaviour
{
    private readonly Dictionary<int, GameItem> items = [];

    /// <summary>The scene's catalogue, found on first use and cached; null when the scene has none.</summary>
    public static ItemsManager? Instance => GameServices.Current.FindCached<ItemsManager>();

    public IReadOnlyDictionary<int, GameItem> Items => items;

    /// <summary>Adds <paramref name="item"/> under its ID; an ID of 0 or one already taken is refused with an error.</summary>
    public void AddItem(GameItem item)
    {
        if (item.ID == 0 || !items.TryAdd(item.ID, item))
        {
            Engine.Log.Error($"Item '{item.Name}' has an ID ({item.ID}) that is empty or already in the catalogue");
        }
    }

    /// <summary>The item with <paramref name="id"/>, or null when the catalogue does not know it.</summary>
    public GameItem? GetItem(int id) => items.GetValueOrDefault(id);
}
