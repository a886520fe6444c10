using Game.Core;
using Game.Items;
using Game.Shop;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Game.Tests.Core.Support;
using Overcity.Game.Tests.Items;

namespace Overcity.Game.Tests.Shop;

/// <summary>
/// A run with the player values, a small catalogue (a heading first, then the items) and what applies its items,
/// the shop and its daily sales, on a save and a calendar clock that outlive a restart.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    public readonly MemoryKeyValueStore Store = new();

    /// <summary>Local noon of 30 December 2026 in a zone three hours ahead of UTC.</summary>
    public readonly ManualWallClock Clock = new(new DateTime(2026, 12, 30, 9, 0, 0, DateTimeKind.Utc),
        TimeZoneInfo.CreateCustomTimeZone("Plus3", TimeSpan.FromHours(3), "Plus3", "Plus3"));

    public RecordingLoggerFactory Log = new();
    public Engine.Engine Engine = null!;
    public PlayerInfoManager Values = null!;
    public ItemsManager Catalogue = null!;
    public ShopManager Shop = null!;
    public SalesManager Sales = null!;

    /// <summary>Sales drawn per day; 0 keeps prices at their list price.</summary>
    public int SalesCount;

    /// <summary>Adds the items of the catalogue of a run (the heading is made first).</summary>
    public Action<SceneObject>? Items;

    public void Start(int seed = 1)
    {
        Engine?.Dispose();
        Log = new RecordingLoggerFactory();
        var options = Log.Options(Store);
        Engine = new Engine.Engine(new Engine.EngineOptions
        {
            Seed = seed,
            Store = options.Store,
            Headless = true,
            DataDirectory = options.DataDirectory,
            LoggerFactory = Log,
            WallClock = Clock,
        });
        Values = new SceneObject("Values").AddComponent<PlayerInfoManager>();
        new SceneObject("Levels").AddComponent<LevelManager>();
        Catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        Catalogue.AddComponent<StuffManager>();
        var heading = TestItems.Add<GameItem>(Catalogue.SceneObject, 1, "Goods", i =>
        {
            i.Type = ItemsTypes.Weapon;
            i.ShopVariables.isDivision = true;
        });
        Items?.Invoke(heading.SceneObject);
        Shop = new SceneObject("Shop").AddComponent<ShopManager>();
        Sales = Shop.SceneObject.CreateChild("Sales").AddComponent<SalesManager>();
        Sales.SalesCount = SalesCount;
        Engine.Frames(1);
    }

    public GameItem Item(int id) => Catalogue.GetItem(id)!;

    public void Dispose() => Engine?.Dispose();

    /// <summary>An item of <paramref name="price"/> under <paramref name="parent"/>.</summary>
    public static T Sell<T>(SceneObject parent, int id, int price, bool gems = false, Action<T>? set = null) where T : GameItem, new() =>
        TestItems.Add<T>(parent, id, "Item" + id, i =>
        {
            i.Type = ItemsTypes.Weapon;
            i.ShopVariables.price = price;
            i.ShopVariables.gemPrice = gems;
            set?.Invoke(i);
        });
}

/// <summary>An item that counts the calls of its purchase hook.</summary>
public sealed class CountingItem : GameItem
{
    public int Bought;

    public override void OnBuy() => Bought++;
}
