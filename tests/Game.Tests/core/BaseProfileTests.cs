/*
 * Pins down how the saved profile is stored: key prefix, text form, defaults, arrays, damaged
 * values and the progress reset. BaseProfile is static and works on the current engine's store, so
 * every test needs a live engine, and a test that creates a second one sends its writes to that
 * one's store. Tests write through BaseProfile and inspect the raw text, or plant raw text and
 * read it through BaseProfile. An array is kept as one key per element, the name plus its index,
 * and a count under the name plus "Length".
 */
using Game.Core;
using Overcity.Engine.Storage;

namespace Overcity.Game.Tests.Core;

public sealed class BaseProfileTests : IDisposable
{
    private readonly Engine.Engine engine = TestProfile.NewEngine();

    private IKeyValueStore Store => engine.Store;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Adds the prefix that BaseProfile puts before its keys. The marker makes an absent key differ
    /// from any stored text.
    /// </summary>
    private string Raw(string key) => Store.GetString("v1_3_" + key, "<missing>");

    [Fact]
    public void StoreValue_WritesTheTextUnderThePrefixedKey_AndSavesAtOnce()
    {
        var counting = new CountingStore();
        // Created after the field's engine, so BaseProfile now writes to the counting store.
        using var e = new Engine.Engine(new Engine.EngineOptions { Store = counting, Headless = true, LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance });
        BaseProfile.StoreValue(5, "Coins");
        Assert.Equal("""{"$content":5,"$type":"System.Int32"}""", counting.GetString("v1_3_Coins"));
        Assert.Equal(1, counting.Saves);
        // An array saves once, after its count and all of its elements.
        BaseProfile.StoreArray(new[] { 1, 2, 3 }, "A");
        Assert.Equal(2, counting.Saves);
        BaseProfile.ClearValue("Coins");
        // Clearing a value does not save by itself, so the count stays at 2.
        Assert.Equal(2, counting.Saves);
    }

    /// <summary>
    /// Covers zero, a negative number, a long one and both ends of the int range, where digits and
    /// sign are easiest to get wrong.
    /// </summary>
    public static TheoryData<int> Wholes => [0, 7, -1, 1234567, int.MinValue, int.MaxValue];

    [Theory]
    [MemberData(nameof(Wholes))]
    public void AWholeNumber_IsStoredAsTheSerializerWritesIt(int value)
    {
        // Counts take a path of their own that builds no text; it must keep the stored form exactly.
        BaseProfile.StoreValue(value, "N");
        BaseProfile.StoreArray(new[] { value }, "Arr");
        string expected = SorrelSerializier.JSONSerialize(value);
        Assert.Equal(expected, Raw("N"));
        Assert.Equal(expected, Raw("Arr0"));
        Assert.Equal(value, BaseProfile.GetValue<int>("N"));
    }

    [Fact]
    public void StoringAnArrayAgain_SetsOnlyWhatChanged_AndReadsBackWhole()
    {
        var counting = new CountingStore();
        using var e = new Engine.Engine(new Engine.EngineOptions { Store = counting, Headless = true, LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance });
        BaseProfile.StoreArray(new[] { 1, 2, 3 }, "A");
        BaseProfile.StoreArray(new[] { "x", "y" }, "S");
        // Forgets the keys of the first round, so the list below shows just what the second round
        // wrote.
        counting.Set.Clear();
        BaseProfile.StoreArray(new[] { 1, 5, 3 }, "A");
        BaseProfile.StoreArray(new[] { "x", "z" }, "S");
        // Index 1 is the one element that differs in either array. The unchanged elements and
        // counts are not set again.
        Assert.Equal(["v1_3_A1", "v1_3_S1"], counting.Set);
        Assert.Equal(new[] { 1, 5, 3 }, BaseProfile.ResolveArray<int>("A")!);
        Assert.Equal(new[] { "x", "z" }, BaseProfile.ResolveArray<string>("S")!.AsEnumerable());

        // What the store lost since is written again, though the array is the same as the last one stored.
        BaseProfile.ClearArray("A");
        // Deletes behind BaseProfile's back, so remembering the last stored array is not enough:
        // the store itself has to be checked for missing elements.
        counting.DeleteKey("v1_3_S0");
        BaseProfile.StoreArray(new[] { 1, 5, 3 }, "A");
        BaseProfile.StoreArray(new[] { "x", "z" }, "S");
        Assert.Equal(new[] { 1, 5, 3 }, BaseProfile.ResolveArray<int>("A")!);
        Assert.Equal(new[] { "x", "z" }, BaseProfile.ResolveArray<string>("S")!.AsEnumerable());
    }

    [Fact]
    public void ResolveValue_OfAMissingKey_ReturnsAndStoresTheDefault()
    {
        Assert.Equal(7, BaseProfile.ResolveValue("Missing", 7));
        Assert.Equal("""{"$content":7,"$type":"System.Int32"}""", Raw("Missing"));
        // Asks with another default and still gets 7, which shows that the first read stored its
        // default.
        Assert.Equal(7, BaseProfile.ResolveValue("Missing", 1));
    }

    /// <summary>
    /// The last entry is well-formed but holds a string that is no number; it must end in the
    /// default just like broken text.
    /// </summary>
    public static TheoryData<string> Unreadable => ["null", "", "{broken", """{"$content":"abc","$type":"System.String"}"""];

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void ResolveValue_OfAnUnreadableInt_StoresTheDefault(string text)
    {
        Store.SetString("v1_3_N", text);
        Assert.Equal(4, BaseProfile.ResolveValue("N", 4));
        Assert.Equal("""{"$content":4,"$type":"System.Int32"}""", Raw("N"));
    }

    [Fact]
    public void NullText_ReadsAsDefault_AsNullWithoutDefault_AndRaisesOnStrictRead()
    {
        Store.SetString("v1_3_S", "null");
        // The same "null" text has three outcomes: this read gives null, the strict read throws,
        // and both leave the text alone. Only the read with a default overwrites it.
        Assert.Null(BaseProfile.ResolveValueWitoutDefault<Settings>("S"));
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<Settings>("S"));
        Assert.Equal("null", Raw("S"));
        var fallback = new Settings { Level = 9 };
        Assert.Same(fallback, BaseProfile.ResolveValue("S", fallback));
        // A record is stored as a bare object, without the $content and $type wrapper that numbers
        // get.
        Assert.StartsWith("{\"Level\":9", Raw("S"));
    }

    [Fact]
    public void ReadsWithoutDefault_LogTheFailure_AndStoreNothing()
    {
        Assert.Equal(0, BaseProfile.ResolveValueWitoutDefault<int>("Nope"));
        Assert.False(BaseProfile.HasKey("Nope"));
        // The missing key counts as a failed read and is logged, yet no default is stored, unlike
        // ResolveValue.
        Assert.Equal(1, engine.Log.WarningCount);
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<long>("Nope"));
    }

    [Fact]
    public void Values_ReadBackAsTheirTypes()
    {
        var when = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        BaseProfile.StoreValue(when, "When");
        BaseProfile.StoreValue(Tint.Green, "Tint");
        // Larger than an int can hold, so a read that went through int would lose the value.
        BaseProfile.StoreValue(123456789012L, "Long");
        BaseProfile.StoreValue(new Achievement.SaveLoadAchievmentStruct { isDone = true, achiveCounter = 2 }, "Ach");
        BaseProfile.StoreValue(new List<string> { "a" }, "List");
        Assert.Equal(when, BaseProfile.ResolveValue("When", DateTime.MinValue));
        Assert.Equal(Tint.Green, BaseProfile.ResolveValue("Tint", Tint.Red));
        Assert.Equal(123456789012L, BaseProfile.GetValue<long>("Long"));
        Assert.True(BaseProfile.ResolveValue("Ach", default(Achievement.SaveLoadAchievmentStruct)).isDone);
        Assert.Equal(["a"], BaseProfile.GetValue<List<string>>("List"));
        // A boxed long has to be converted for a nullable int; a plain unboxing cast would throw.
        // Null stays null.
        Assert.Equal(1, BaseProfile.To<int?>(1L));
        Assert.Null(BaseProfile.To<int?>(null));
    }

    [Fact]
    public void SoundVolume_IsStoredAsADouble_AndReadsBackThroughAFloat()
    {
        Assert.Equal(1f, BaseProfile.SoundVolume);
        BaseProfile.SoundVolume = 0.3f;
        Assert.Contains("System.Double", Raw("SoundVolume"));
        // Compared to six places because the volume passes through a double. Music volume below is
        // stored as a Single, and 0.25 has an exact binary form, so its text can be compared
        // whole.
        Assert.Equal(0.3f, BaseProfile.SoundVolume, 6);
        Assert.Equal(0.3f, BaseProfile.ResolveValue("SoundVolume", 0f), 6);
        BaseProfile.MusicVolume = 0.25f;
        Assert.Equal("""{"$content":0.25,"$type":"System.Single"}""", Raw("MusicVolume"));
        Assert.False(BaseProfile.SkipTraining);
    }

    /// <summary>
    /// Texts that give no usable double: wrong shapes, no JSON at all, a word where a number
    /// belongs, and 1e400, which is beyond the largest double of about 1.8e308.
    /// </summary>
    public static TheoryData<string> Foreign =>
    [
        """{"a":1}""",
        "not json",
        """{"$content":"abc","$type":"System.Double"}""",
        "1e400",
        """{"$content":1e400,"$type":"System.Double"}""",
        "[1,2]",
        """{"Level":4,"$type":"Overcity.Game.Tests.Core.Settings"}""",
    ];

    [Theory]
    [MemberData(nameof(Foreign))]
    public void AnUnreadableValue_IsLoggedOnce_KeptAside_AndTheDefaultUsed(string text)
    {
        Store.SetString("v1_3_SoundVolume", text);
        Assert.Equal(1f, BaseProfile.SoundVolume);
        Assert.Equal(1, engine.Log.WarningCount);
        // The bad text is copied under a prefixed key before the default replaces it, so nothing
        // the player had is lost.
        Assert.Equal(text, Store.GetString("unreadable_v1_3_SoundVolume"));
        Assert.Equal("""{"$content":1.0,"$type":"System.Double"}""", Raw("SoundVolume"));
        Assert.Equal(1f, BaseProfile.SoundVolume);
        // The second read finds the stored default, so the warning is not repeated.
        Assert.Equal(1, engine.Log.WarningCount);
    }

    [Fact]
    public void AStoredValueOfAnIncompatibleType_IsKeptAside_AndNeverReachesTheCallerAsAnError()
    {
        BaseProfile.StoreValue(new Settings(), "S");
        string settings = Raw("S");
        var fallback = new List<int> { 1 };
        // The stored record cannot become a list. The caller gets its own default instance back
        // instead of a conversion error.
        Assert.Same(fallback, BaseProfile.ResolveValue("S", fallback));
        Assert.Equal(settings, Store.GetString("unreadable_v1_3_S"));

        // A second bad text under the same key does not overwrite the first one kept.
        BaseProfile.StoreValue(new Settings(), "S");
        Assert.Throws<BaseProfile.NullValueStoredExeption>(() => BaseProfile.GetValue<List<int>>("S"));
        Assert.Equal(settings, Store.GetString("unreadable_v1_3_S_2"));
        // The strict read has no default to put in place, so after keeping the text aside it
        // removes the key.
        Assert.False(BaseProfile.HasKey("S"));

        Store.SetString("v1_3_R", "[1,2]");
        Assert.Null(BaseProfile.ResolveValueWitoutDefault<Settings>("R"));
        Assert.Equal("[1,2]", Store.GetString("unreadable_v1_3_R"));
        // Two for the key S and one for R: each unreadable text is reported once.
        Assert.Equal(3, engine.Log.WarningCount);
    }

    [Fact]
    public void OneBadValue_LeavesTheOthersReadable()
    {
        BaseProfile.StoreValue(5, "A");
        Store.SetString("v1_3_B", """{"a":1}""");
        BaseProfile.StoreValue(7, "C");
        // The damaged B falls back to 0 by itself, and reading it does not disturb the values
        // stored before and after it.
        int[] read = [BaseProfile.ResolveValue("A", 0), BaseProfile.ResolveValue("B", 0), BaseProfile.ResolveValue("C", 0)];
        Assert.Equal([5, 0, 7], read);
    }

    [Fact]
    public void AStoredNumberWhereARecordIsAsked_ReadsAsTheDefault()
    {
        BaseProfile.StoreValue(5, "S");
        var fallback = new Settings();
        Assert.Same(fallback, BaseProfile.ResolveValue("S", fallback));
        Assert.StartsWith("{\"Level\":3", Raw("S"));
    }

    [Fact]
    public void ResolveArray_OfANeverStoredArray_IsNull_AndStoresCountZero()
    {
        // A never-stored array reads as null, and so does an empty one, so callers cannot tell the
        // two apart and must handle null.
        Assert.Null(BaseProfile.ResolveArray<int>("Arr"));
        Assert.Equal("""{"$content":0,"$type":"System.Int32"}""", Raw("ArrLength"));
        BaseProfile.StoreArray(Array.Empty<int>(), "Arr");
        Assert.Null(BaseProfile.ResolveArray<int>("Arr"));
    }

    [Fact]
    public void ACountChangingBackAndForth_StoresItsTextWithoutBuildingIt()
    {
        // A reload stores the new ammunition each time: the small whole numbers' texts are made once.
        int[] three = [3, 12];
        int[] four = [4, 12];
        // Warms up first: both arrays are stored once before measuring, and they are created
        // outside the lambda, so their own allocation is not counted.
        BaseProfile.StoreArray(three, "Ammo");
        BaseProfile.StoreArray(four, "Ammo");
        // Takes the least of three runs, so a stray allocation in one of them does not fail the
        // test.
        Assert.Equal(0, Allocations.LeastOf3(() =>
        {
            BaseProfile.StoreArray(three, "Ammo");
            BaseProfile.StoreArray(four, "Ammo");
        }));
        BaseProfile.StoreArray(three, "Ammo");
        Assert.Equal([3, 12], BaseProfile.ResolveArray<int>("Ammo")!);
    }

    [Fact]
    public void StoreArray_ShorterThanBefore_LeavesTheStaleTail()
    {
        BaseProfile.StoreArray(new[] { 1, 2, 3, 4, 5 }, "Arr");
        BaseProfile.StoreArray(new[] { 7, 8, 9 }, "Arr");
        Assert.Equal(new[] { 7, 8, 9 }, BaseProfile.ResolveArray<int>("Arr")!);
        // The new count of 3 hides the old elements 3 and 4, which stay in the store. Reading them
        // by key works, but ResolveArray stops at the count.
        Assert.Equal(4, BaseProfile.GetValue<int>("Arr3"));
        Assert.Equal(5, BaseProfile.GetValue<int>("Arr4"));
    }

    [Fact]
    public void ResolveArray_PassesUnreadableElementsOnAsNull()
    {
        BaseProfile.StoreArray(new[] { "a", "b" }, "Names");
        Store.SetString("v1_3_Names1", "{bad");
        // The damaged element becomes null in its own place, so the other elements keep their
        // index and the length does not change.
        Assert.Equal(new[] { "a", null }, BaseProfile.ResolveArray<string>("Names")!.AsEnumerable());
    }

    [Fact]
    public void ClearArray_DeletesTheElements_AndStoresCountZero()
    {
        BaseProfile.ClearArray("Never");
        Assert.Equal("""{"$content":0,"$type":"System.Int32"}""", Raw("NeverLength"));
        BaseProfile.StoreArray(new[] { Tint.Red, Tint.Green }, "T");
        BaseProfile.ClearArray("T");
        Assert.False(BaseProfile.HasKey("T0"));
        Assert.False(BaseProfile.HasKey("T1"));
        Assert.Equal(0, BaseProfile.GetValue<int>("TLength"));
    }

    [Fact]
    public void AHugeDamagedCount_IsNotTrusted()
    {
        // Element 5 is stored without elements 0 to 4. Clearing must still find it, so it can
        // neither stop at the first gap nor step through a count of two billion.
        BaseProfile.StoreValue("x", "Big5");
        BaseProfile.StoreValue(int.MaxValue, "BigLength");
        Assert.Null(BaseProfile.ResolveArray<string>("Big"));
        BaseProfile.ClearArray("Big");
        Assert.False(BaseProfile.HasKey("Big5"));
        Assert.Equal(0, BaseProfile.GetValue<int>("BigLength"));
    }

    [Fact]
    public void StoreLastElementOfArray_OnAMissingArray_WritesCountOneAndElementZero()
    {
        // Each call writes at the index given by the current count and then raises it; a missing
        // array counts as zero, so "first" lands at index 0.
        BaseProfile.StoreLastElementOfArray("first", "List");
        BaseProfile.StoreLastElementOfArray("second", "List");
        Assert.Equal(new[] { "first", "second" }, BaseProfile.ResolveArray<string>("List")!.AsEnumerable());
    }

    [Fact]
    public void LevelKeys_CarryTheLevelNumber()
    {
        LevelsProfile.SetLevelInfo(3, new LevelInfo { IsAvailable = true, StarsCount = 2 });
        Assert.True(Store.HasKey("v1_3_LevelInfo_3_LevelInfo.isAvaiable"));
        Assert.True(Store.HasKey("v1_3_LevelInfo_3_LevelInfo.StarsCount"));
        var info = LevelsProfile.GetLevelInfo(3);
        Assert.True(info.IsAvailable);
        Assert.Equal(2, info.StarsCount);
        // Level 4 was never stored and reads as not available, so the number in the key keeps the
        // levels apart.
        Assert.False(LevelsProfile.GetLevelInfo(4).IsAvailable);
    }

    [Fact]
    public void ProgressReset_ClearsProgress_AndKeepsSettings()
    {
        // Has no profile prefix, so the progress reset must pass it over.
        Store.SetString("unprefixed", "x");
        BaseProfile.StoreValue(9, nameof(SystemSettingsList.QualityLevel));
        BaseProfile.StoreValue(true, nameof(SystemSettingsList.PerformanceDetected));
        BaseProfile.SoundVolume = 0.5f;
        BaseProfile.StoreValue("En", "LocalizationCurrentLanguage");
        BaseProfile.StoreValue(3, "none");
        BaseProfile.StoreValue(3, "Health");
        BaseProfile.StoreValue(1, "PlasmaBlades");
        BaseProfile.StoreValue(true, "QwestArrow");
        BaseProfile.SkipTraining = true;
        BaseProfile.StoreArray(new[] { 1, 2 }, "BoughtItemsKeys");
        BaseProfile.StoreArray(new[] { 3 }, "GemsBoughtItemsKeys");
        BaseProfile.StoreArray(new[] { 5 }, "BoughtItemsValues");
        BaseProfile.StoreValue("{}", "Loadout");
        BaseProfile.StoreArray(new[] { 2 }, "PlayerRelationsFactions");
        BaseProfile.StoreArray(new[] { 10f }, "PlayerRelationsValues");
        BaseProfile.StoreValue(500, "MoneyPlayerInfo");
        BaseProfile.StoreValue(4, "GemsPlayerInfo");
        // The reset sets the gems to this total: 4 before, 40 after.
        BaseProfile.StoreValue(40, "AllReceivedGemsPlayerInfo");
        BaseProfile.StoreValue(77, "TotalSpentMoneyPlayerInfo");
        BaseProfile.StoreValue(2, "MainVehicle");
        // The elements of this array are themselves keys. The reset has to read them and clear
        // "Cafe" as well as the array, so it must do so before the list is gone.
        BaseProfile.StoreArray(new[] { "Cafe" }, "SavedPropertyArray");
        BaseProfile.StoreValue("-123", "Cafe");

        BaseProfile.ClearBaseProfileWithoutSystemSettings();

        foreach (var gone in new[] { "none", "Health", "PlasmaBlades", "QwestArrow", "SkipTraining", "BoughtItemsKeys0", "GemsBoughtItemsKeys0",
                     "Loadout", "PlayerRelationsFactions0", "PlayerRelationsValues0", "MoneyPlayerInfo", "MainVehicle", "Cafe", "SavedPropertyArray0" })
        {
            Assert.False(BaseProfile.HasKey(gone), gone);
        }
        // Cleared arrays keep a count of zero instead of losing the key, whereas the element keys
        // in the list above are gone.
        Assert.Equal(0, BaseProfile.GetValue<int>("BoughtItemsKeysLength"));
        // The values stay although the matching keys are cleared.
        Assert.Equal(5, BaseProfile.GetValue<int>("BoughtItemsValues0"));
        Assert.Equal(40, BaseProfile.GetValue<int>("GemsPlayerInfo"));
        Assert.Equal(77, BaseProfile.GetValue<int>("TotalSpentMoneyPlayerInfo"));
        Assert.Equal(9, BaseProfile.GetValue<int>("QualityLevel"));
        Assert.True(BaseProfile.GetValue<bool>("PerformanceDetected"));
        Assert.Equal(0.5f, BaseProfile.SoundVolume);
        Assert.Equal("En", BaseProfile.GetValue<string>("LocalizationCurrentLanguage"));
        Assert.Equal("x", Store.GetString("unprefixed"));

        // The full clear goes further than the reset: settings, counts and even the unprefixed key
        // disappear.
        BaseProfile.ClearProfile();
        Assert.Empty(Store.Keys);
    }

    /// <summary>
    /// Counts saves and records each key set, so tests can see how often BaseProfile writes and not
    /// just the final contents.
    /// </summary>
    private sealed class CountingStore : MemoryKeyValueStore
    {
        public int Saves { get; private set; }

        /// <summary>The keys set, in order.</summary>
        public List<string> Set { get; } = [];

        public override void Save() => Saves++;

        public override void SetString(string key, string value)
        {
            // Recorded before the base call and without comparing values, so setting the same text
            // again still shows up as a write.
            Set.Add(key);
            base.SetString(key, value);
        }
    }
}
