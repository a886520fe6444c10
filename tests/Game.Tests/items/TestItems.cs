using Game.Items;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

/// <summary>Catalogue entries for tests: each on an object of its own, under <c>parent</c> when given.</summary>
internal static class TestItems
{
    public static T Add<T>(SceneObject? parent, int id, string name = "", Action<T>? set = null) where T : GameItem, new()
    {
        var o = parent is null ? new SceneObject(name.Length > 0 ? name : "Item" + id) : parent.CreateChild(name.Length > 0 ? name : "Item" + id);
        var item = o.AddComponent<T>();
        item.ID = id;
        item.ShopVariables.Name = name.Length > 0 ? name : null;
        set?.Invoke(item);
        return item;
    }

    /// <summary>An entry added straight into <paramref name="catalogue"/>, placed below it.</summary>
    public static T Listed<T>(ItemsManager catalogue, int id, string name = "", Action<T>? set = null) where T : GameItem, new()
    {
        var item = Add(catalogue.SceneObject, id, name, set);
        catalogue.AddItem(item);
        return item;
    }
}
