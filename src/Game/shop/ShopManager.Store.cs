using Game.Core;
using Overcity.Engine;
using Overcity.Engine.Scene;

namespace Game.Shop;

public partial class ShopManager : Behaviour, IEngineService
{
    public const string BIKeysArrayName = "BoughtItemsKeys";
    public const string BIValuesArrayName = "BoughtItemsValues";
    public const string GemsPrefix = "Gems";

    /// <summary>The stored key arrays of the money and the gems records, as the progress reset names them.</summary>
    public const string BoughtItemsKeys = BIKeysArrayName;
    public const string GemsBoughtItemsKeys = GemsPrefix + BIKeysArrayName;

    // The store is one per run, shared by every shop component of that run.
    private sealed class BoughtItemsStore
    {
        public Dictionary<int, int> BoughtItemsCoins = [];
        public Dictionary<int, int> BoughtItemsGems = [];
        public bool Loaded;

        // The arrays a record is written from, kept between saves: a reload saves the record every time.
        public int[] KeysBuffer = [];
        public int[] ValuesBuffer = [];
    }

    public static ShopManager? Instance => GameServices.Find<ShopManager>();

    private static BoughtItemsStore Store => GameServices.Of(Engine.Current).Get<BoughtItemsStore>();

    /// <summary>Units held by item ID of the items priced in money; replacing it replaces the record (not saved).</summary>
    public static Dictionary<int, int> BoughtItemsCoins
    {
        get => LoadedStore().BoughtItemsCoins;
        set
        {
            var store = LoadedStore();
            store.BoughtItemsCoins = value ?? [];
        }
    }

    /// <summary>Units held by item ID of the items priced in gems.</summary>
    public static Dictionary<int, int> BoughtItemsGems
    {
        get => LoadedStore().BoughtItemsGems;
        set
        {
            var store = LoadedStore();
            store.BoughtItemsGems = value ?? [];
        }
    }

    /// <summary>
    /// Units held of item <paramref name="ID"/> in the gems or the money record; 0 when absent. Until the shop is
    /// set up the record is read again first: the loadout reads counts while the city is being restored.
    /// </summary>
    public int GetBIValue(int ID, bool inGems)
    {
        if (!inited)
        {
            LoadBI();
        }
        var store = Loaded();
        return (inGems ? store.BoughtItemsGems : store.BoughtItemsCoins).GetValueOrDefault(ID);
    }

    /// <summary>Removes item <paramref name="ID"/> from the gems or the money record, then saves.</summary>
    public void DeleteFromBI(int ID, bool fromGems)
    {
        Map(fromGems).Remove(ID);
        SaveBI();
    }

    /// <summary>
    /// Clears the stored key array of money purchases and, unless <paramref name="coinsOnly"/>, of gem
    /// purchases. The value arrays stay; a record whose key array is empty loads as empty. The records in
    /// memory are not changed.
    /// </summary>
    public static void ClearBI(bool coinsOnly)
    {
        BaseProfile.ClearArray(BIKeysArrayName);
        if (!coinsOnly)
        {
            BaseProfile.ClearArray(GemsPrefix + BIKeysArrayName);
        }
    }

    /// <summary>Sets the units held of item <paramref name="ID"/> (adding the entry when absent) and saves.</summary>
    public void SetBIValue(int ID, int value, bool inGems)
    {
        Map(inGems)[ID] = value;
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
        Write(store, store.BoughtItemsCoins, BIKeysArrayName, BIValuesArrayName);
        Write(store, store.BoughtItemsGems, GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName);
    }

    private Dictionary<int, int> Map(bool inGems)
    {
        var store = Loaded();
        return inGems ? store.BoughtItemsGems : store.BoughtItemsCoins;
    }

    private BoughtItemsStore Loaded() => LoadedStore();

    private static BoughtItemsStore LoadedStore()
    {
        var store = Store;
        if (!store.Loaded)
        {
            store.BoughtItemsCoins = Read(BIKeysArrayName, BIValuesArrayName);
            store.BoughtItemsGems = Read(GemsPrefix + BIKeysArrayName, GemsPrefix + BIValuesArrayName);
            store.Loaded = true;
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

    private static void Write(BoughtItemsStore store, Dictionary<int, int> map, string keysName, string valuesName)
    {
        if (store.KeysBuffer.Length < map.Count)
        {
            store.KeysBuffer = new int[Math.Max(map.Count, store.KeysBuffer.Length * 2)];
            store.ValuesBuffer = new int[store.KeysBuffer.Length];
        }
        int i = 0;
        foreach (var (key, value) in map)
        {
            store.KeysBuffer[i] = key;
            store.ValuesBuffer[i] = value;
            i++;
        }
        BaseProfile.StoreArray(store.KeysBuffer.AsSpan(0, i), keysName);
        BaseProfile.StoreArray(store.ValuesBuffer.AsSpan(0, i), valuesName);
    }
}
