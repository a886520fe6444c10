/*
 * Loads the real menu, city and performance test scenes in each language and looks for words on
 * screen that the language's table cannot account for. Each test opens the menu first, because the
 * language is changed through the localization manager that is available once a scene is loaded.
 * It then brings up the panels to be checked and calls AssertAllShownTranslated, which sees only
 * what is being drawn at that moment. A separate test compares the two tables with each other.
 */
using System.Text.RegularExpressions;
using Game.Character;
using Game.Content;
using Game.Core;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Core;

/// <summary>
/// Every text the player reads comes out of the localization tables: a word on screen that no table value of the
/// current language holds is a text that was never translated.
/// </summary>
public sealed partial class ShownTextsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public ShownTextsTests() => GameScenes.Register(engine);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Reads the table through a new file manager, so the expected texts do not come from the
    /// manager that the screens use.
    /// </summary>
    private Dictionary<string, string> Table(LanguageType language)
    {
        engine.MakeCurrent();
        var files = new LocalizationFileManager(engine);
        files.InitLocalizationFiles();
        var table = new Dictionary<string, string>();
        files.FillLanguageDictionary(language, table);
        return table;
    }

    [Fact]
    public void BothTables_HoldTheSameKeys_EachWithAText()
    {
        var en = Table(LanguageType.En);
        var ru = Table(LanguageType.Ru);
        // Except works one way only, so both directions are needed to find a key missing from
        // either table.
        Assert.Empty(en.Keys.Except(ru.Keys));
        Assert.Empty(ru.Keys.Except(en.Keys));
        Assert.All(en, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
        Assert.All(ru, e => Assert.False(string.IsNullOrWhiteSpace(e.Value), e.Key));
    }

    [Theory]
    [InlineData(LanguageType.En)]
    [InlineData(LanguageType.Ru)]
    public void TheMenu_ShowsOnlyTranslatedTexts(LanguageType language)
    {
        engine.Scenes.LoadSceneNow(GameScenes.Menu);
        // Switched off before Switch runs its frames, so the performance check does not get to act
        // while the menu is examined.
        engine.Find("PerformanceDetectingManager")!.SetActive(false);
        Switch(language);
        AssertAllShownTranslated(language, "menu");
    }

    [Theory]
    [InlineData(LanguageType.En)]
    [InlineData(LanguageType.Ru)]
    public void TheCity_ShowsOnlyTranslatedTexts_OnEveryPanelAndThePauseScreen(LanguageType language)
    {
        // Notices are worded as they are registered, so the language is chosen before the city opens.
        engine.Scenes.LoadSceneNow(GameScenes.Menu);
        engine.Find("PerformanceDetectingManager")!.SetActive(false);
        Switch(language);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(200);
        // Turned on so that whatever the radio draws is checked along with the panels.
        global::Game.GlobalComponent.RadioManager.Instance!.EnableRadio();
        // Texts on a hidden panel are not drawn and would go unchecked, so each control type is
        // shown in turn, with 40 frames to settle.
        foreach (var type in new[] { ControlsType.Character, ControlsType.OnFly, ControlsType.Car })
        {
            global::Game.Character.Controls.SetControlsByType(type);
            engine.Frames(40);
            AssertAllShownTranslated(language, type.ToString());
        }
        var shell = global::Game.UI.UIGame.Instance!;
        shell.OpenPausePanel();
        engine.Frames(40);
        AssertAllShownTranslated(language, "pause");
        shell.ClosePausePanel();
    }

    [Theory]
    [InlineData(LanguageType.En)]
    [InlineData(LanguageType.Ru)]
    public void ThePerformanceTest_ShowsOnlyTranslatedTexts(LanguageType language)
    {
        engine.Scenes.LoadSceneNow(GameScenes.Menu);
        // The language has to be set here in the menu, before the scene under test builds its
        // texts.
        Switch(language);
        engine.Scenes.LoadSceneNow(GameScenes.PerformanceDetecting);
        engine.Frames(30);
        AssertAllShownTranslated(language, "performance test");
    }

    private void Switch(LanguageType language)
    {
        LocalizationManager.Instance!.ChangeLanguage(language);
        // Gives the visible texts two frames to take up the new language.
        engine.Frames(2);
    }

    /// <summary>
    /// Removes every known text from what is shown and reports any word that remains. A table value
    /// "Level {0}" yields the piece "Level ", so "Level 5" is reduced to a number and passes.
    /// Pieces without letters are dropped, which also keeps out empty strings, on which Replace
    /// would throw.
    /// </summary>
    private void AssertAllShownTranslated(LanguageType language, string where)
    {
        // The literal pieces of every table value, longest first, so a longer text is taken out before its parts.
        var pieces = Table(language).Values
            .SelectMany(v => v.Replace("\r", "").Split("{0}"))
            .Where(p => p.Any(char.IsLetter))
            .Distinct()
            .OrderByDescending(p => p.Length)
            .ToList();
        // Collected rather than asserted one by one, so a single failure lists every text at fault
        // on the screen.
        var untranslated = new List<string>();
        foreach (var graphic in engine.UI.DrawnGraphics)
        {
            if (graphic is not Text { Value.Length: > 0 } text)
            {
                continue;
            }
            string rest = text.Value;
            foreach (var piece in pieces)
            {
                // A space takes the place of the piece, because closing the gap could join two
                // single letters into something that looks like a word.
                rest = rest.Replace(piece, " ", StringComparison.OrdinalIgnoreCase);
            }
            // Single letters and key caps (W, E, F8) are keys, not words.
            if (Word().IsMatch(rest))
            {
                untranslated.Add($"{text.SceneObject.Name}: \"{text.Value}\"");
            }
        }
        Assert.True(untranslated.Count == 0, $"untranslated on the {where} screen: {string.Join("; ", untranslated)}");
    }

    /// <summary>
    /// Two or more letters in a row, in any alphabet, so Russian words are found as well as English
    /// ones.
    /// </summary>
    [GeneratedRegex(@"\p{L}{2,}")]
    private static partial Regex Word();
}
