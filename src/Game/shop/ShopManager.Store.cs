using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Shop;

public partial class ShopManager : Behaviour, IEngineService
{
    public const string BIKeysArrayName = "BoughtItemsKeys";
    public const string BIValuesArrayName = "BoughtItemsValues";
    public const string GemsPrefix = "Gems";

    // The store is one per run, shared by every shop component of that run.
    private sealed class BoughtItemsStore
    {
        public Dictionary<int, int> BoughtItemsCoins = [];
        public Dictionary<int, int> BoughtItemsGems = [];
        public bool Loaded;
    }

    public static ShopManager? Instance => GameServices.Find<ShopManager>();

    private static BoughtItemsStore Store => GameServices.Of(Engine.Current).Get<BoughtItemsStore>();

    /// <summary>Units held of item <paramref name="ID"/> in the gems or the money record; 0 when absent.</summary>
    public int GetBIValue(int ID, bool inGems)
    {
        var store = Loaded();
        return (inGems ? store.BoughtItemsGems : store.BoughtItemsCoins).GetValueOrDefault(ID);
    }

    /// <summary>Sets the units held of item <paramref name="ID"/> (adding the entry when absent) and saves.</summary>
    public void SetBIValue(int ID, int value, bool inGems)
    {
        var store = Loaded();
        (inGems ? store.BoughtItemsGems : store.BoughtItemsCoins)[ID] = value;
        SaveBI();
    }

    /// <summary>Reads the four stored arrays into fresh records; an absent array reads as empty.</summary>
    public void LoadBI()
    {
        var store = Store;
        store.BoughtItemsCoins = Read(BIKeysArrayName, BIValuesArrayName);
        store.BoughtItemsGems = Read(GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName);
        store.Loaded = true;
    }

    /// <summary>Writes each record as a key array and a value array in the same order.</summary>
    public void SaveBI()
    {
        var store = Loaded();
        Write(store.BoughtItemsCoins, BIKeysArrayName, BIValuesArrayName);
        Write(store.BoughtItemsGems, GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName);
    }

    private BoughtItemsStore Loaded()
    {
        var store = Store;
        if (!store.Loaded)
        {
            LoadBI();
        }
        return store;
    }

    private static Dictionary<int, int> Read(string keysName, string valuesName)
    {
        var keys = BaseProfile.ResolveArray<int>(keysName) ?? [];
        var values = BaseProfile.ResolveArray<int>(valuesName) ?? [];
        var map = new Dictionary<int, int>();
        for (int i = 0; i < keys.Length; i++)
        {
            // A value array shorter than its keys (a damaged save) gives the missing counts as 0.
            map[keys[i]] = i < values.Length ? values[i] : 0;
        }
        return map;
    }

    private static void Write(Dictionary<int, int> map, string keysName, string valuesName)
    {
        var keys = new int[map.Count];
        var values = new int[map.Count];
        int i = 0;
        foreach (var (key, value) in map)
        {
            keys[i] = key;
            values[i] = value;
            i++;
        }
        BaseProfile.StoreArray(keys, keysName);
        BaseProfile.StoreArray(values, valuesName);
    }
}
