using System.Globalization;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>
/// The item catalogue: every <see cref="GameItem"/> on the catalogue's object and the objects below it, by ID.
/// The tree doubles as the shop's categories: an entry marked as a division heads the items below it.
/// </summary>
public class ItemsManager : Behaviour, IEngineService
{
    /// <summary>Turns on the diagnostic log lines of adding and looking up.</summary>
    public bool ShowDebug;
    public bool inited;
    private Dictionary<int, GameItem> items = [];
    private readonly List<GameItem> found = [];

    /// <summary>The scene's catalogue; null when the scene has none.</summary>
    public static ItemsManager? Instance => GameServices.Find<ItemsManager>();

    /// <summary>The catalogue, from item ID to item; a new map after every build.</summary>
    public Dictionary<int, GameItem> Items => items;

    /// <summary>Builds the catalogue once; later calls do nothing.</summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }
        AssembleGameitems();
        inited = true;
    }

    /// <summary>
    /// Rebuilds the catalogue from the items on active objects, in tree order, running each item's own set-up
    /// whether or not it was added.
    /// </summary>
    public Dictionary<int, GameItem> AssembleGameitems()
    {
        items = [];
        found.Clear();
        SceneObject.GetComponentsInChildren(found);
        foreach (var item in found)
        {
            AddItem(item);
            item.Init();
        }
        found.Clear();
        return items;
    }

    /// <summary>Adds one entry; a clashing ID is replaced by the item's fallback ID once, else the item stays out.</summary>
    public bool AddItem(GameItem item)
    {
        if (items.ContainsKey(item.ID))
        {
            if (ShowDebug)
            {
                Engine.Log.Warning(item.DisplayName + " - предмет с таким ID уже сеществует. Пытаюсь переполучить ID.");
            }
            GenerateID(item);
        }
        if (items.ContainsKey(item.ID))
        {
            if (ShowDebug)
            {
                Engine.Log.Error(item.DisplayName + " не добавлен. Предмет с таким ID уже сеществует.");
            }
            return false;
        }
        items[item.ID] = item;
        if (ShowDebug)
        {
            Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} Added item name : {1}", item.ID, item.Name));
        }
        return true;
    }

    /// <summary>
    /// Gives the item its fallback ID and returns it. The ID is made from the item's place in the catalogue
    /// tree, so the same catalogue gives the same IDs on every run (a saved loadout still finds the item), and
    /// it is negative, so it never meets a designer's ID; a clash between two fallbacks moves on to the next free one.
    /// </summary>
    public int GenerateID(GameItem item)
    {
        uint hash = 2166136261;
        for (var t = item.Transform; t is not null && t != Transform; t = t.Parent)
        {
            hash = Mix(hash, t.Name);
            hash = (hash ^ (uint)t.GetSiblingIndex()) * 16777619;
        }
        var onObject = item.SceneObject.Components;
        for (int i = 0; i < onObject.Count; i++)
        {
            if (onObject[i] == item)
            {
                hash = (hash ^ (uint)i) * 16777619;
            }
        }
        int id = -1 - (int)(hash & 0x3FFFFFFF);
        while (items.ContainsKey(id) && id > int.MinValue)
        {
            id--;
        }
        item.ID = id;
        return id;
    }

    private static uint Mix(uint hash, string text)
    {
        foreach (char c in text)
        {
            hash = (hash ^ c) * 16777619;
        }
        return hash;
    }

    /// <summary>The item with <paramref name="id"/>, or null when the catalogue has none.</summary>
    public GameItem? GetItem(int id)
    {
        if (ShowDebug)
        {
            foreach (var (key, item) in items)
            {
                Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", key, item?.DisplayName, item is null));
            }
        }
        return items.TryGetValue(id, out var found) ? found : null;
    }
}
