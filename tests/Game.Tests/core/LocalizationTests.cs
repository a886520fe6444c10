/*
 * Checks the translation tables and the manager that serves them. The first class covers the text
 * side: parsing and writing tables, splitting a text into keys, and the consistency of the shipped
 * tables. The second runs a LocalizationManager in a real engine over two small tables in a
 * temporary folder, and can start that engine again over the same store to act out a restart. Its
 * tests follow a language from the device or the stored choice through loading and the ready event
 * to the labels that redraw themselves.
 */
using Game.Core;
using Microsoft.Extensions.Logging;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Core.Support;

namespace Overcity.Game.Tests.Core;

public sealed class LocalizationTableTests
{
    /// <summary>
    /// Each row gives a table text and the entries expected from it, written key=value. A line
    /// without a separator is a key with an empty value, a third field is dropped, spaces around a
    /// field are kept, blank lines are skipped, and a written backslash-n becomes a line break.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "a;b;c", ["a=b"] },
        { "whole line", ["whole line="] },
        { "Exit game;Выйти", ["Exit game=Выйти"] },
        { " a ; b ", [" a = b "] },
        { "two;first\\nsecond", ["two=first\nsecond"] },
        { ";empty key", ["=empty key"] },
        { "a;1\r\nb;2\r\n\r\n\r\nc;3\r\n", ["a=1", "b=2", "c=3"] },
        { "a;1\n\n   \n\t\nb;2\n", ["a=1", "b=2"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ParseCSVToDict_ReadsKeysAndValues(string text, string[] entries)
    {
        var table = LocalizationFileManager.ParseCSVToDict(text);
        Assert.Equal(entries, table.Select(e => e.Key + "=" + e.Value));
    }

    [Fact]
    public void ParseCSVToDict_ARepeatedKey_IsReported_AndItsLaterLineWins()
    {
        var repeated = new List<string>();
        var table = LocalizationFileManager.ParseCSVToDict("a;1\r\nb;2\r\na;3", repeated.Add);
        // The repeated key keeps its first place in the order but takes the last value, hence a=3
        // ahead of b=2.
        Assert.Equal(["a=3", "b=2"], table.Select(e => e.Key + "=" + e.Value));
        Assert.Equal(["a"], repeated);
    }

    [Fact]
    public void ParseDictToCSV_IsReadBackUnchanged()
    {
        // The cases that writing could spoil: a line break, which must not split the row, spaces
        // around a key, and an empty value.
        var table = new Dictionary<string, string> { ["Exit game"] = "two\nlines", [" x "] = "" };
        Assert.Equal(table, LocalizationFileManager.ParseCSVToDict(LocalizationFileManager.ParseDictToCSV(table)));
    }

    /// <summary>
    /// The tilde parts the keys. Empty pieces are dropped either way; a piece that is a single
    /// space stays unless the last argument asks to skip spaces, so that joined translations keep
    /// their gap.
    /// </summary>
    [Theory]
    [InlineData("Play~ ~Now", new[] { "Play", " ", "Now" }, new[] { "Play", "Now" })]
    [InlineData("~~~", new string[0], new string[0])]
    [InlineData("", new string[0], new string[0])]
    [InlineData("a~~b", new[] { "a", "b" }, new[] { "a", "b" })]
    public void SplitTextOnKeys_SkipsEmptyPieces_AndSpacesWhenAsked(string text, string[] all, string[] withoutSpaces)
    {
        var pieces = new List<string>();
        LocalizationUtils.SplitTextOnKeys(text, pieces, false);
        Assert.Equal(all, pieces);
        pieces.Clear();
        LocalizationUtils.SplitTextOnKeys(text, pieces, true);
        Assert.Equal(withoutSpaces, pieces);
    }

    [Fact]
    public void ShippedTables_ParseAndHoldTheSameKeys()
    {
        using var engine = new Engine.Engine(Engine.EngineOptions.ForTests());
        // A repeated key only warns in play; in the shipped tables it is a slip.
        var repeated = new List<string>();
        var enText = engine.Resources.LoadText("EnLocalizationFile");
        var ruText = engine.Resources.LoadText("RuLocalizationFile");
        var en = LocalizationFileManager.ParseCSVToDict(enText, repeated.Add);
        var ru = LocalizationFileManager.ParseCSVToDict(ruText, repeated.Add);
        Assert.Empty(repeated);
        Assert.NotEmpty(en);
        // Sorted first, because the two tables may list their rows in different orders.
        Assert.Equal(en.Keys.Order(), ru.Keys.Order());
        // The separator inside a text cuts its key short, so the text is never found and shows untranslated.
        foreach (var line in (enText + "\n" + ruText).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            Assert.True(line.Count(c => c == ';') == 1, "a line with more than one separator: " + line);
        }
    }
}

/// <summary>
/// Every test gets its own folder, log and store; the store outlives a restart of the engine within
/// one test.
/// </summary>
public sealed class LocalizationManagerTests : IDisposable
{
    private readonly string assets = Directory.CreateTempSubdirectory("overcity-l10n-").FullName;
    private readonly RecordingLoggerFactory log = new();
    private readonly MemoryKeyValueStore store = new();
    private Engine.Engine engine = null!;

    public LocalizationManagerTests()
    {
        // The English table has CRLF line ends, an escaped line break and a bare carriage return
        // inside a value. The Russian one has plain line ends and lacks Two and Cr, which gives
        // the tests keys known in one language only.
        File.WriteAllText(Path.Combine(assets, "EnLocalizationFile.csv"), "Play;Play!\r\nNow;now\r\nTwo;a\\nb\r\nCr;x\ry\r\n\r\n");
        File.WriteAllText(Path.Combine(assets, "RuLocalizationFile.csv"), "Play;Играть\nNow;сейчас\n");
        StartEngine();
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(assets, true);
    }

    /// <summary>
    /// Closes the running engine, if there is one, and opens another over the same store and
    /// folder. Tests call it to act out a restart, or after changing a table file so that the new
    /// engine reads it afresh.
    /// </summary>
    private void StartEngine()
    {
        engine?.Dispose();
        engine = new Engine.Engine(log.Options(store, assets, Path.Combine(assets, "data")));
    }

    /// <summary>
    /// Sets the device language and the fonts within the construction scope, so they are in place
    /// when the manager starts up and picks its language.
    /// </summary>
    private LocalizationManager Manager(string device = "English", params LanguageParameters[] fonts)
    {
        using (engine.BeginConstruction())
        {
            var m = new SceneObject("Localization").AddComponent<LocalizationManager>();
            m.DeviceLanguage = device;
            m.SpecificParameters = fonts;
            return m;
        }
    }

    /// <summary>
    /// One missing piece returns the whole input, separators included: Play~Missing~Now is not
    /// translated in part. Keys are matched by case, and a bare carriage return in a value is
    /// dropped, so x and y join to xy.
    /// </summary>
    [Theory]
    [InlineData("Play", "Play!")]
    [InlineData("Play~ ~Now", "Play! now")]
    [InlineData("~~~", "")]
    [InlineData("", "")]
    [InlineData("Play~Missing~Now", "Play~Missing~Now")]
    [InlineData("Two", "a\nb")]
    [InlineData("Cr", "xy")]
    [InlineData("play", "play")]
    public void Translate_LooksUpEachPiece_OrGivesTheInputBack(string text, string expected)
    {
        Assert.Equal(expected, Manager().Translate(text));
    }

    /// <summary>
    /// The first call may allocate to build the joined text; later ones must reuse it. A language
    /// change must discard what was kept, or the English text would come back. Two has no Russian
    /// row and so returns itself.
    /// </summary>
    [Theory]
    [InlineData("Play", "Play!", "Играть")]
    [InlineData("Play~ ~Now", "Play! now", "Играть сейчас")]
    [InlineData("Two", "a\nb", "Two")]
    public void Translate_OfAKnownText_AllocatesNothingTheSecondTime_AndFollowsTheNextTable(string text, string en, string ru)
    {
        var m = Manager();
        Assert.Equal(en, m.Translate(text));

        Assert.Equal(0, Allocations.LeastOf3(() => m.Translate(text)));
        Assert.Equal(en, m.Translate(text));
        m.ChangeLanguage(LanguageType.Ru);
        Assert.Equal(ru, m.Translate(text));
    }

    [Fact]
    public void Translate_OfAMissingKey_LogsEachCall_AndRemembersTheKeyOnce()
    {
        var m = Manager();
        m.Translate("Gone");
        m.Translate("Play~Gone");
        // The message names the missing piece, not the text around it, so both calls give the same
        // line: two log entries, but one remembered key.
        Assert.Equal(2, log.At(LogLevel.Information).Count(t => t == "Not found translation for: 'Gone'."));
        Assert.Equal(["Gone"], m.UnusedKeys);
    }

    [Theory]
    [InlineData("German", LanguageType.En)]
    [InlineData("Russian", LanguageType.Ru)]
    [InlineData("English", LanguageType.En)]
    public void FirstStart_FollowsTheDeviceLanguage_AndStoresAuto(string device, LanguageType chosen)
    {
        var m = Manager(device);
        Assert.Equal(chosen, m.GetCurrentLanguageType());
        Assert.True(m.IsReady);
        // None stands for following the device. En is passed as the fallback, so getting None back
        // shows that it was really stored.
        Assert.Equal(LanguageType.None, BaseProfile.ResolveValue(LocalizationManager.CurrentLanguageKey, LanguageType.En));
    }

    [Fact]
    public void ChangeLanguage_IsStoredByName_AndRestoredAtTheNextStart()
    {
        Manager().ChangeLanguage(LanguageType.Ru);
        Assert.Contains("\"Ru\"", store.GetString(BaseProfile.SerializationPrefix + LocalizationManager.CurrentLanguageKey));
        // The store survives the restart, and the device language is English, so Russian can only
        // come from the stored choice.
        StartEngine();
        var m = Manager("English");
        Assert.Equal(LanguageType.Ru, m.GetCurrentLanguageType());
        Assert.Equal("Играть", m.Translate("Play"));
    }

    [Fact]
    public void ChangeLanguage_RaisesTheEventEachLoad_BeforeIsReady()
    {
        var seen = new List<bool>();
        LocalizationManager? m = null;
        // The handler is added before the manager exists, to hear the load at start-up too. At
        // that moment m is still null and gives false; the later change finds the manager ready
        // and gives true.
        LocalizationManager.OnLocalizationIsReady += () => seen.Add(m?.IsReady ?? false);
        m = Manager();
        m.ChangeLanguage(LanguageType.Ru);
        Assert.Equal([false, true], seen);
    }

    /// <summary>
    /// The first table only repeats a key, so Russian stays in use and the later line wins. The
    /// others yield no usable table, and the manager falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Play;Играть\nPlay;Играй!\n", LanguageType.Ru, "Играй!")]
    [InlineData("", LanguageType.En, "Play!")]
    [InlineData(" \r\n", LanguageType.En, "Play!")]
    [InlineData("\0\u0001PK\u0003\u0004binary", LanguageType.En, "Play!")]
    [InlineData("Play;\uFFFD\uFFFD", LanguageType.En, "Play!")]
    public void ADamagedRussianTable_IsAWarning_AndTheGameStartsWithAWorkingLanguage(string ru, LanguageType shown, string play)
    {
        File.WriteAllText(Path.Combine(assets, "RuLocalizationFile.csv"), ru);
        StartEngine();
        // Russian is stored before the manager is made, so start-up itself has to deal with the
        // damaged table.
        BaseProfile.StoreValue(LanguageType.Ru, LocalizationManager.CurrentLanguageKey);
        var m = Manager();
        Assert.Equal(shown, m.GetCurrentLanguageType());
        Assert.Equal(play, m.Translate("Play"));
        Assert.True(m.IsReady);
        Assert.Contains(log.At(LogLevel.Warning), w => w.Contains("table of Ru"));
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void ChangeLanguage_WithoutATable_FailsAndKeepsTheStoredChoice()
    {
        File.Delete(Path.Combine(assets, "RuLocalizationFile.csv"));
        StartEngine();
        var m = Manager();
        Assert.Equal([LanguageType.En], m.GetAvailableLanguages());
        var e = Assert.Throws<InvalidOperationException>(() => m.ChangeLanguage(LanguageType.Ru));
        Assert.Equal("Localization file for 'Ru' not find", e.Message);
        // The failed call has already moved the current language to Ru, with no table behind it,
        // so Play comes back untranslated. The store still says None, and the next start follows
        // the device again.
        Assert.Equal(LanguageType.Ru, m.GetCurrentLanguageType());
        Assert.Equal("Play", m.Translate("Play"));
        Assert.Equal(LanguageType.None, BaseProfile.ResolveValue(LocalizationManager.CurrentLanguageKey, LanguageType.En));
    }

    [Fact]
    public void Fonts_ComePerLanguage_ATwinEntryDoesNotStopStartUp()
    {
        var ru = new Font("Cyrillic");
        // Two entries for the same language: the first one is used and the other costs a single
        // warning. English has no entry and gets the engine's default font.
        var m = Manager("English", new LanguageParameters { LanguageType = LanguageType.Ru, LanguageFont = ru },
            new LanguageParameters { LanguageType = LanguageType.Ru, LanguageFont = new Font("Other") });
        Assert.True(m.IsReady);
        Assert.Same(ru, m.GetFontForLanguage(LanguageType.Ru));
        Assert.Same(engine.UI.DefaultFont, m.GetFontForCurrentLanguage());
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void SecondManager_RemovesItself_AndTheFirstSurvivesSceneLoads()
    {
        var first = Manager();
        var second = Manager();
        // The second manager is gone after a frame. Only the component is removed; the object that
        // carried it stays, as it may hold other things.
        engine.Frame();
        Assert.False(second.IsAlive);
        Assert.True(second.SceneObject.IsAlive);
        Assert.Same(first, LocalizationManager.Instance);
        engine.Scenes.Register("Other", _ => { });
        // Loading a scene would normally clear the objects of the one before; the first manager
        // has to outlast it.
        engine.Scenes.LoadSceneNow("Other");
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void LocalizedText_FollowsLanguageChanges()
    {
        var m = Manager();
        var o = new SceneObject("Label", new RectTransform());
        using (engine.BeginConstruction())
        {
            // The text is set before LocalizedText starts, which takes the value it finds as the
            // key to translate.
            o.AddComponent<Text>().Value = "Play~ ~Now";
            o.AddComponent<LocalizedText>();
        }
        var text = o.GetComponent<Text>()!;
        Assert.Equal("Play! now", text.Value);
        m.ChangeLanguage(LanguageType.Ru);
        Assert.Equal("Играть сейчас", text.Value);
        Assert.Same(m.GetFontForCurrentLanguage(), text.Font);

        // Hidden through a change, it shows the new language when it shows again.
        o.SetActive(false);
        m.ChangeLanguage(LanguageType.En);
        // A hidden label does not react to the change; it catches up when it is shown.
        Assert.Equal("Играть сейчас", text.Value);
        o.SetActive(true);
        Assert.Equal("Play! now", text.Value);

        // A button shown and hidden over and over (the kick button as people pass) allocates nothing.
        AssertShowingAndHidingAllocatesNothing(o);

        // Destroyed, it no longer follows the language.
        engine.DestroyImmediate(o);
        // The text held is still the last one from before the destruction, so a handler left
        // behind would show here as Russian.
        m.ChangeLanguage(LanguageType.Ru);
        Assert.Equal("Play! now", text.Value);
    }

    [Fact]
    public void KeyCaption_FollowsTheLanguage_EvenWhileHidden_AndShowsAndHidesWithoutAllocating()
    {
        var m = Manager();
        var o = new SceneObject("Caption", new RectTransform());
        global::Game.Character.KeyCaption caption;
        using (engine.BeginConstruction())
        {
            o.AddComponent<Text>();
            caption = o.AddComponent<global::Game.Character.KeyCaption>();
            // Unlike LocalizedText, the caption has its key in a field of its own, so it can be
            // rebuilt even after the text beside it was overwritten.
            caption.Caption = "Play~ ~Now";
        }
        var text = o.GetComponent<Text>()!;
        Assert.Equal("Play! now", text.Value);

        o.SetActive(false);
        m.ChangeLanguage(LanguageType.Ru);
        o.SetActive(true);
        Assert.Equal("Играть сейчас", text.Value);
        // Written over meanwhile (by a test, say): shown again it is made afresh.
        text.Value = "other";
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("Играть сейчас", text.Value);

        AssertShowingAndHidingAllocatesNothing(o);
    }

    // Shown once after a frame (so first-time work is done), then hidden and shown twenty times.
    private void AssertShowingAndHidingAllocatesNothing(SceneObject o)
    {
        engine.Update(1f / 60f);
        o.SetActive(false);
        o.SetActive(true);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result. The limit is zero: even one small allocation per showing fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            o.SetActive(false);
            o.SetActive(true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheLanguageEvent_KeepsTheWaysOfAnEvent()
    {
        var m = Manager();
        var heard = new List<string>();
        // The handlers are kept in variables because removal needs the same delegate that was
        // added.
        LocalizationManager.LocalizationIsReady twice = () => heard.Add("twice");
        LocalizationManager.LocalizationIsReady late = () => heard.Add("late");
        LocalizationManager.LocalizationIsReady leaving = () => heard.Add("leaving");
        LocalizationManager.LocalizationIsReady first = () =>
        {
            // Changes made while the change is announced count from the next one.
            heard.Add("first");
            LocalizationManager.OnLocalizationIsReady -= leaving;
            LocalizationManager.OnLocalizationIsReady += late;
        };
        LocalizationManager.OnLocalizationIsReady += first;
        LocalizationManager.OnLocalizationIsReady += twice;
        LocalizationManager.OnLocalizationIsReady += twice;
        LocalizationManager.OnLocalizationIsReady += leaving;
        m.ChangeLanguage(LanguageType.Ru);
        // The handler that was removed during the announcement is still called and the one added
        // is not: the round under way keeps the list it began with.
        Assert.Equal(["first", "twice", "twice", "leaving"], heard);

        heard.Clear();
        LocalizationManager.OnLocalizationIsReady -= first;
        // Added twice and removed once, so one call of it remains, ahead of late, which joined
        // during the round before.
        LocalizationManager.OnLocalizationIsReady -= twice;
        m.ChangeLanguage(LanguageType.En);
        Assert.Equal(["twice", "late"], heard);
    }

    [Theory]
    [InlineData(LanguageType.None, "Auto")]
    [InlineData(LanguageType.Ru, "Русский")]
    public void GetLanguageName_NamesEachLanguage(LanguageType language, string name)
    {
        Assert.Equal(name, Manager().GetLanguageName(language));
        // A value outside the enum has no name and throws, with the number in the message.
        Assert.Equal("Not found language name for type: '7'.",
            Assert.Throws<InvalidOperationException>(() => Manager().GetLanguageName((LanguageType)7)).Message);
    }

    [Fact]
    public void WriteUnusedKeys_AddsTheMissingKeysToEveryTable_InTheDataFolder()
    {
        var m = Manager();
        m.Translate("Brand new");
        // The flag is still off, so this call must not even create the folder.
        m.WriteUnusedKeys();
        var folder = Path.Combine(engine.Device.DataFolder, LocalizationFileManager.LocalizationFilesSavePath);
        Assert.False(Directory.Exists(folder));
        m.WriteUnusedKeysInFiles = true;
        m.WriteUnusedKeys();
        var en = LocalizationFileManager.ParseCSVToDict(File.ReadAllText(Path.Combine(folder, "EnLocalizationFile.csv")));
        var ru = LocalizationFileManager.ParseCSVToDict(File.ReadAllText(Path.Combine(folder, "RuLocalizationFile.csv")));
        // The missing key is added with an empty value, ready for a translator, to both tables;
        // the rows that were there are written along with it.
        Assert.Equal("", en["Brand new"]);
        Assert.Equal("Play!", en["Play"]);
        Assert.Equal("Играть", ru["Play"]);
        Assert.Equal("", ru["Brand new"]);
    }
}
