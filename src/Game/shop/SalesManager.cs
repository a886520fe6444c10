using System.Globalization;
using Game.Core;
using Game.Items;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;

namespace Game.Shop;

/// <summary>
/// The day's sales: on the first shop set-up of a local calendar day a few items the player does not own yet
/// are drawn and each given a discount; the draw is stored, so the same sales hold all day, across restarts.
/// </summary>
public sealed class SalesManager : Behaviour, IEngineService
{
    public const string lastSalesUpdateKey = "SalesUpdateTime";
    public const string currentSalesKey = "CurrentSales";

    /// <summary>Draws in all per day before a player who owns nearly everything is left with fewer sales.</summary>
    public const int MaxDraws = 10000;

    public bool DebugLog;

    /// <summary>Badge texts: 10, 20 and 30 percent.</summary>
    public string[] SalesText = ["-10%", "-20%", "-30%"];
    public int SalesCount = 2;
    public int[] SalesValues = [10, 20, 30];

    /// <summary>File time of the local midnight of the day of the last draw.</summary>
    public long lastSalesUpdateTime;
    public bool inited;

    private sealed class Sales
    {
        public Dictionary<int, int> Current = [];
    }

    public static SalesManager? Instance => GameServices.Find<SalesManager>();

    /// <summary>Item ID to discount percent of today's sales, one record per running game.</summary>
    public static Dictionary<int, int> currentSales
    {
        get => GameServices.Current.Get<Sales>().Current;
        private set => GameServices.Current.Get<Sales>().Current = value;
    }

    /// <summary>The item's discount percent today; 0 when it is not on sale.</summary>
    public static float GetSale(int itemID) => currentSales.TryGetValue(itemID, out int percent) ? percent : 0f;

    /// <summary>The item's discount percent today (0 when none) and its badge text (empty for an unlisted percent).</summary>
    public int GetSale(int itemID, out string saleText)
    {
        int percent = currentSales.GetValueOrDefault(itemID);
        int index = percent switch
        {
            10 => 0,
            20 => 1,
            30 => 2,
            _ => -1,
        };
        saleText = index >= 0 && index < SalesText.Length ? SalesText[index] : string.Empty;
        return percent;
    }

    /// <summary>Once: reads the day of the last draw (a first start counts as a new day) and updates the sales.</summary>
    public void Init()
    {
        if (inited)
        {
            return;
        }
        lastSalesUpdateTime = BaseProfile.ResolveValue(lastSalesUpdateKey, 0L);
        if (lastSalesUpdateTime == 0L)
        {
            BaseProfile.StoreValue(TodayMidnight(), lastSalesUpdateKey);
        }
        UpdateSales();
        inited = true;
    }

    /// <summary>Draws a new day's sales, or reads back the ones drawn earlier today.</summary>
    public void UpdateSales()
    {
        if (lastSalesUpdateTime == 0L || TimeManager.AnotherDay(lastSalesUpdateTime))
        {
            Draw();
            BaseProfile.StoreValue(currentSales, currentSalesKey);
            lastSalesUpdateTime = TodayMidnight();
            BaseProfile.StoreValue(lastSalesUpdateTime, lastSalesUpdateKey);
        }
        else
        {
            currentSales = BaseProfile.ResolveValue(currentSalesKey, new Dictionary<int, int>()) ?? [];
        }
        if (DebugLog)
        {
            foreach (var (id, percent) in currentSales)
            {
                string name = ItemsManager.Instance?.GetItem(id)?.ShopVariables.Name ?? id.ToString(CultureInfo.InvariantCulture);
                Engine.Log.Info(percent.ToString(CultureInfo.InvariantCulture) + " sale for item " + name);
            }
        }
    }

    // Every catalogue entry but the first may be drawn, the last one included.
    private void Draw()
    {
        var sales = new Dictionary<int, int>();
        currentSales = sales;
        var catalogue = ItemsManager.Instance;
        var shop = ShopManager.Instance;
        if (catalogue is null || catalogue.Items.Count < 2 || SalesValues.Length == 0)
        {
            return;
        }
        var entries = new List<int>(catalogue.Items.Keys);
        var random = Engine.Random;
        int draws = 0;
        for (int i = 0; i < SalesCount && draws < MaxDraws; i++)
        {
            while (draws < MaxDraws)
            {
                draws++;
                var item = catalogue.GetItem(entries[random.Range(1, entries.Count)]);
                if (item is not null && Eligible(item, sales, shop))
                {
                    sales[item.ID] = SalesValues[random.Range(0, SalesValues.Length)];
                    break;
                }
            }
        }
    }

    private static bool Eligible(GameItem item, Dictionary<int, int> sales, ShopManager? shop)
    {
        var v = item.ShopVariables;
        return !v.isDivision && !v.HideInShop && v.price != 0 && !sales.ContainsKey(item.ID) && shop?.BoughtAlredy(item) != true;
    }

    // Local midnight of today, as file time.
    private long TodayMidnight()
    {
        var clock = Engine.Device.Clock;
        return clock.ToUtc(clock.LocalNow().Date).ToFileTimeUtc();
    }
}
