/*
 * Checks how a loadout maps skin and weapon slots to string keys, lists the equipped IDs, and
 * passes through the static profile classes into storage and back. A test usually changes the
 * current loadout in memory, saves it, calls Restart and reads it again with a second engine. Both
 * engines share one in-memory store, so only what was written there can reappear. The log recorder
 * is replaced on restart, which ties warnings to the run that caused them.
 */
using Game.Core;
using Game.Items;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Items;

public sealed class LoadoutTests : IDisposable
{
    /// <summary>
    /// Created once per test object and passed to each engine, so saved text outlives the engine
    /// that wrote it.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    /// <summary>
    /// Replaced by Restart, so a test that restarts sees only the second run's messages through
    /// this field afterwards.
    /// </summary>
    private RecordingLoggerFactory log = new();
    private Engine.Engine engine;

    public LoadoutTests() => engine = new Engine.Engine(log.Options(store));

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The full key as the raw store sees it. A test can plant arbitrary text under it and so
    /// bypass the serialization that BaseProfile.StoreValue performs.
    /// </summary>
    private const string StoredKey = BaseProfile.SerializationPrefix + PlayerStoreProfile.LoadoutKey;

    // A new run on the same save.
    private void Restart()
    {
        // The old engine is shut down before its successor is built, and the new one gets the same
        // store but an empty recorder. Without the new recorder, the first run's "Cant find saved
        // loadout" warning would break tests that expect a quiet reload.
        engine.Dispose();
        log = new RecordingLoggerFactory();
        engine = new Engine.Engine(log.Options(store));
    }

    [Theory]
    [InlineData(SkinSlot.Thighs, "UpperLegsID")]
    [InlineData(SkinSlot.Shins, "LowerLegsID")]
    [InlineData(SkinSlot.Head, "HeadID")]
    [InlineData(SkinSlot.ExternalForearms, "ExternalForearmsID")]
    [InlineData(SkinSlot.RightToe, "RightToeID")]
    public void EachSlot_HasItsKey_AndTheKeyLeadsBack(SkinSlot slot, string key)
    {
        Assert.Equal(key, Loadout.KeyFromSkinSlot[slot]);
        Assert.Equal(slot, Loadout.SkinSlotFromKey[key]);
    }

    [Fact]
    public void ANewRecord_HoldsAll23SlotKeysEmpty_InTheirOrder_OnePerSlot()
    {
        var loadout = new Loadout();
        // Compares in sequence, so the order of the keys counts as well as their presence.
        Assert.Equal(Loadout.SkinKeys, loadout.Skin.Keys);
        Assert.Equal(23, loadout.Skin.Count);
        Assert.All(loadout.Skin.Values, id => Assert.Equal(0, id));
        // The equal count shows that no slot lacks a key, and the sorted comparison below shows
        // that no key is used twice or left over. Together they make the mapping one to one.
        Assert.Equal(Enum.GetValues<SkinSlot>().Length, Loadout.KeyFromSkinSlot.Count);
        Assert.Equal(Loadout.SkinKeys.Order(), Loadout.KeyFromSkinSlot.Values.Order());
        Assert.Empty(loadout.Weapons);
    }

    [Theory]
    [InlineData("WeaponSlot12", 12)]
    [InlineData("WeaponSlot0", 0)]
    [InlineData("SomeSlots_7", 7)]
    public void WeaponSlotFromKey_ReadsTheNumberAfterTheFirstTenCharacters(string key, int slot)
    {
        // The number is read from index 10 without checking the prefix: "WeaponSlot" and
        // "SomeSlots_" are both ten characters long, so "SomeSlots_7" gives 7.
        Assert.Equal(slot, Loadout.WeaponSlotFromKey(key));
        // The way back exists just for keys with the weapon prefix; slot 7 could not be turned
        // back into "SomeSlots_7".
        if (key.StartsWith(Loadout.WeaponsKeyPrefix, StringComparison.Ordinal))
        {
            Assert.Equal(key, Loadout.KeyFromWeaponSlot(slot));
        }
    }

    [Fact]
    public void EquipedSkinIds_ListAnItemInTwoSlotsOnce_AndAllValuesKeepEveryEntry()
    {
        var loadout = new Loadout();
        loadout.Skin["BodyID"] = 401;
        loadout.Skin["ArmsID"] = 401;
        loadout.Skin["HatID"] = 601;
        loadout.Weapons[Loadout.KeyFromWeaponSlot(2)] = 110;
        loadout.Weapons[Loadout.KeyFromWeaponSlot(3)] = 0;

        // The two 401 entries collapse into one, empty slots (0) are dropped, and the weapon 110
        // does not appear among the skins.
        Assert.Equal([401, 601], loadout.GetEquipedSkinIDs());
        var all = loadout.AllValues;
        // 23 skin entries plus 2 weapon entries. The weapons come last, and the empty one keeps
        // its 0, so positions are not squeezed together.
        Assert.Equal(25, all.Count);
        Assert.Equal([110, 0], all[^2..]);
        Assert.Equal(2, all.Count(v => v == 401));
    }

    [Fact]
    public void AFirstStart_SaysSoOnce_AndWritesNothingUntilTheFirstEquip()
    {
        var stuff = new SceneObject("Stuff").AddComponent<StuffManager>();
        stuff.Init();
        _ = PlayerStoreProfile.CurrentLoadout;

        // Init and the read after it must produce one warning between them, so the fresh record
        // has to be kept once it is made.
        Assert.Single(log.At(LogLevel.Warning), "Cant find saved loadout. Creating new one.");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // Creating the fresh record leaves the store untouched; equipping the suit below is what
        // writes it.
        Assert.False(BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey));

        stuff.EquipSkin(TestItems.Add<GameItemClothes>(null, 401, "Suit", c => c.OccupiedSlots = [SkinSlot.Body]));
        Assert.True(BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey));
    }

    [Fact]
    public void ARecord_WrittenAndReadBackOnTheNextRun_IsEqual()
    {
        // The edits below go straight into the object this returns. SaveLoadout takes no argument
        // and stores that same object.
        var loadout = PlayerStoreProfile.CurrentLoadout;
        loadout.Skin["UpperLegsID"] = 406;
        loadout.Skin["LowerLegsID"] = 406;
        loadout.Skin["HatID"] = 602;
        loadout.Weapons[Loadout.KeyFromWeaponSlot(1)] = 102;
        loadout.Weapons[Loadout.KeyFromWeaponSlot(4)] = 0;
        // The zeros mark empty places and must survive the round trip, since the position of each
        // power in the array is compared too.
        loadout.ActiveSuperpowers = [501, 0, 504];
        loadout.PasiveSuperpowers = [0, 502, 0, 0, 509];
        PlayerStoreProfile.SaveLoadout();

        Restart();
        PlayerStoreProfile.LoadLoadout();
        var read = PlayerStoreProfile.CurrentLoadout;

        // Rules out that the first run's object is still held in a static field, which would let
        // the equality checks pass without anything being read.
        Assert.NotSame(loadout, read);
        Assert.Equal(loadout.Skin, read.Skin);
        Assert.Equal(loadout.Skin.Keys, read.Skin.Keys);
        Assert.Equal(loadout.Weapons, read.Weapons);
        Assert.Equal(loadout.ActiveSuperpowers, read.ActiveSuperpowers);
        Assert.Equal(loadout.PasiveSuperpowers, read.PasiveSuperpowers);
        Assert.Empty(log.At(LogLevel.Warning));
    }

    [Fact]
    public void AStoredSkinMapMissingKeys_LoadsWithThoseKeysEmpty_AndKeepsTheRest()
    {
        var older = new Loadout();
        // Removes the keys themselves instead of setting them to 0, so the stored map has two
        // entries and loading must add the other 21.
        older.Skin.Clear();
        older.Skin["BodyID"] = 401;
        older.Skin["HatID"] = 601;
        BaseProfile.StoreValue(older, PlayerStoreProfile.LoadoutKey);

        Restart();
        PlayerStoreProfile.LoadLoadout();
        var read = PlayerStoreProfile.CurrentLoadout;

        Assert.Equal(23, read.Skin.Count);
        Assert.Equal(401, read.Skin["BodyID"]);
        Assert.Equal(601, read.Skin["HatID"]);
        Assert.Equal(0, read.Skin["UpperLegsID"]);
        // The dressing looks keys up directly: it must not trip over the filled-in ones.
        Assert.True(StuffManager.SkinSlotIsEmpty(SkinSlot.Shins));
    }

    // A text naming another type is still read as a loadout (the type it names is never built); one that does
    // not parse gives the fresh record with the warning.
    [Theory]
    [InlineData("{\"$type\":\"Game.Items.StuffHelper\",\"HatPlaceholder\":null}", false)]
    [InlineData("{\"$type\":\"System.IO.FileInfo\",\"originalPath\":\"/etc/passwd\"}", false)]
    [InlineData("not json at all", true)]
    [InlineData("null", true)]
    public void ARecordThatIsNotALoadout_GivesAnEmptyOne(string text, bool warned)
    {
        // The two JSON objects can be read as a loadout without matching members, so they give an
        // empty one with no warning. The text "null" is valid JSON but yields no object, so it
        // ends in the same warning as broken text.
        store.SetString(StoredKey, text);

        PlayerStoreProfile.LoadLoadout();
        var read = PlayerStoreProfile.CurrentLoadout;

        Assert.IsType<Loadout>(read);
        Assert.Equal(23, read.Skin.Count);
        Assert.All(read.Skin.Values, id => Assert.Equal(0, id));
        Assert.Empty(read.Weapons);
        Assert.Equal(warned, log.At(LogLevel.Warning).Contains("Cant find saved loadout. Creating new one."));
    }

    [Fact]
    public void ClearLoadout_ThenANewRun_StartsFresh()
    {
        PlayerStoreProfile.CurrentLoadout.Skin["HatID"] = 601;
        PlayerStoreProfile.SaveLoadout();
        PlayerStoreProfile.ClearLoadout();
        // Clearing affects the stored record and not the one in memory, so the hat remains
        // readable until the engine is restarted.
        Assert.Equal(601, PlayerStoreProfile.CurrentLoadout.Skin["HatID"]);

        Restart();
        Assert.Equal(0, PlayerStoreProfile.CurrentLoadout.Skin["HatID"]);
        Assert.Contains("Cant find saved loadout. Creating new one.", log.At(LogLevel.Warning));
    }
}
