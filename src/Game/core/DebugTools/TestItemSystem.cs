/*
 * Debug actions that log the contents of the ItemsManager catalogue or empty it, warning and
 * stopping when there is none.
 */
using Game.Items;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>Lists or empties the item catalogue, for checking what it holds.</summary>
public sealed class TestItemSystem : Behaviour
{
    public void ShowAllItems()
    {
        // Null when there is no manager or when it has no catalogue, and both cases end in the
        // same warning.
        var items = ItemsManager.Instance?.Items;
        if (items is null)
        {
            Engine.Log.Warning("No item catalogue in the scene");
            return;
        }
        Engine.Log.Info(items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var item in items.Values)
        {
            Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "name {0} ID {1}", item.DisplayName, item.ID));
        }
    }

    public void ClearAllItems()
    {
        var items = ItemsManager.Instance?.Items;
        if (items is null)
        {
            Engine.Log.Warning("No item catalogue in the scene");
            return;
        }
        items.Clear();
        // Counted after clearing, so a logged 0 confirms that the catalogue was emptied.
        Engine.Log.Info(items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
