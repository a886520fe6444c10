/*
 * Tests the menu screens: the what's-new pages, the privacy prompt, the language list and the
 * level selection. Each has a helper that builds the screen inside a construction scope, using the
 * engine, Rect and Panel inherited from ShellFixture. Tests usually write profile values first,
 * build the screen, and run a few frames so that it can decide from those values whether to open.
 * Building a screen a second time on the same profile shows what the first one remembered.
 */
using Game.Core;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.UI;

public class MenuScreensTests : ShellFixture
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, new RectTransform());
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// Builds the view around a scroll area and one sample page, then adds the given number of
    /// entries, titled H0, H1 and so on. RebuildView comes last because it makes one page helper
    /// per entry and needs both the sample and the list in place.
    /// </summary>
    private NewContentInfoView WhatsNew(int pages)
    {
        using (engine.BeginConstruction())
        {
            var root = Rect("NewContentInfoView");
            var view = root.SceneObject.AddComponent<NewContentInfoView>();
            view.canvasGroup = root.SceneObject.AddComponent<CanvasGroup>();
            var viewport = Rect("Pages", root, new System.Numerics.Vector2(300f, 200f));
            var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
            scroll.Vertical = false;
            var holder = Rect("Content", viewport);
            scroll.Content = holder;
            view.containerSample = engine.Instantiate(new Template("Page", o =>
            {
                var helper = o.AddComponent<NewContentInfoContainerHelper>();
                helper.header = Child(o, "Header").AddComponent<Text>();
                helper.description = Child(o, "Description").AddComponent<Text>();
                helper.image = o.AddComponent<Image>();
            })
            { CreateRootTransform = static () => new RectTransform() }, holder).GetComponent<NewContentInfoContainerHelper>();
            var snap = viewport.SceneObject.AddComponent<HorizontalScrollSnap>();
            view.horizontalScrollSnap = snap;
            view.closeButton = Rect("Close", root).SceneObject;
            view.nextButton = Rect("Next", root).SceneObject;
            for (int i = 0; i < pages; i++)
            {
                view.newContentInfo.Add(new NewContentInfoContainer { header = "H" + i, description = "D" + i });
            }
            view.RebuildView();
            return view;
        }
    }

    /// <summary>
    /// A profile without a version and one with another version both open the view; the version now
    /// running does not. "same" is a marker replaced by the device version, which an attribute
    /// cannot hold because it is known only at run time.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("same", false)]
    [InlineData("0.0.1", true)]
    public void WhatsNew_OpensOncePerVersion(string? stored, bool opens)
    {
        // The view waits for the performance test to be recorded, so without this value it would
        // stay closed in each row.
        BaseProfile.StoreValue(true, SystemSettingsList.PerformanceDetected.ToString());
        if (stored is not null)
        {
            BaseProfile.StoreValue(stored == "same" ? engine.Device.Version : stored, NewContentInfoView.VersionSaveKey);
        }
        var view = WhatsNew(3);
        engine.Frames(12);
        Assert.Equal(opens, view.IsOpen);
        if (opens)
        {
            // Closing is what stores the version, and so a second view on the same profile must
            // stay shut.
            view.CloseView();
            Assert.Equal(engine.Device.Version, BaseProfile.ResolveValue(NewContentInfoView.VersionSaveKey, ""));
            var again = WhatsNew(3);
            engine.Frames(12);
            Assert.False(again.IsOpen);
        }
    }

    [Fact]
    public void WhatsNew_WaitsForTheMenuAfterTheFirstStartTest()
    {
        // No performance result is stored here, and that alone keeps a view with two pages closed.
        var view = WhatsNew(2);
        engine.Frames(12);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void WhatsNew_WithoutPages_NeverOpens_AndStoresNoVersion()
    {
        BaseProfile.StoreValue(true, SystemSettingsList.PerformanceDetected.ToString());
        var view = WhatsNew(0);
        engine.Frames(12);
        Assert.False(view.IsOpen);
        // With nothing to show, the version must not be recorded as seen, so the read falls back
        // to its default.
        Assert.Equal("", BaseProfile.ResolveValue(NewContentInfoView.VersionSaveKey, ""));
    }

    [Fact]
    public void WhatsNew_TheLastPageSwapsNextForClose_AndGoingBackKeepsClose()
    {
        BaseProfile.StoreValue(true, SystemSettingsList.PerformanceDetected.ToString());
        var view = WhatsNew(3);
        engine.Frames(12);
        Assert.Equal(3, view.existingHelpers.Length);
        Assert.Equal(["H0", "H1", "H2"], view.existingHelpers.Select(h => h.header!.Value));
        Assert.False(view.closeButton!.ActiveSelf);
        // Pages count from zero, so 2 is the last of three. The jump is instant, and OnPageChanged
        // is called by hand to make the view look at the new page without waiting for the scroll.
        view.horizontalScrollSnap!.GoToScreen(2, instant: true);
        view.OnPageChanged();
        Assert.True(view.closeButton.ActiveSelf);
        Assert.False(view.nextButton!.ActiveSelf);
        // Page text is enabled near the current page and switched off further away: the third
        // header is on at page 2 and off at page 0.
        Assert.True(view.existingHelpers[2].header!.Enabled);
        view.horizontalScrollSnap.GoToScreen(0, instant: true);
        view.OnPageChanged();
        // Once the last page has been reached, the close button stays, even back on the first
        // page.
        Assert.True(view.closeButton.ActiveSelf);
        Assert.False(view.existingHelpers[2].header!.Enabled);
    }

    private PrivacyViewController Privacy()
    {
        var root = Rect("Privacy");
        using (engine.BeginConstruction())
        {
            var privacy = root.SceneObject.AddComponent<PrivacyViewController>();
            privacy.m_CanvasGroup = root.SceneObject.AddComponent<CanvasGroup>();
            return privacy;
        }
    }

    /// <summary>
    /// The prompt needs a finished performance test and no earlier confirmation; either condition
    /// failing keeps it hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Privacy_IsAskedAfterThePerformanceTest_UntilConfirmed(bool performanceDetected, bool confirmed, bool shown)
    {
        BaseProfile.StoreValue(performanceDetected, SystemSettingsList.PerformanceDetected.ToString());
        BaseProfile.StoreValue(confirmed, PrivacyViewController.ConfirmedKey);
        var privacy = Privacy();
        engine.Frames(1);
        Assert.Equal(shown, privacy.IsShown);
        // The music is muted exactly when the prompt is shown, so one expected value serves both
        // checks.
        Assert.Equal(shown, SoundManager.instance.MusicMuted);
    }

    [Fact]
    public void Privacy_ConfirmedOnce_IsNotAskedAgain_AndGivesTheMusicBack()
    {
        BaseProfile.StoreValue(true, SystemSettingsList.PerformanceDetected.ToString());
        var privacy = Privacy();
        engine.Frames(1);
        privacy.Confirm();
        // Gives the prompt frames in which to close after the confirmation, before its object is
        // expected to be inactive.
        engine.Frames(2);
        Assert.False(privacy.SceneObject.ActiveSelf);
        Assert.False(SoundManager.instance.MusicMuted);
        Assert.True(BaseProfile.ResolveValue(PrivacyViewController.ConfirmedKey, false));
        // A second prompt on the same profile finds the stored confirmation and stays hidden.
        var next = Privacy();
        engine.Frames(1);
        Assert.False(next.IsShown);
    }

    private LanguageView Language(string device)
    {
        using (engine.BeginConstruction())
        {
            var localization = new SceneObject("Localization").AddComponent<LocalizationManager>();
            // The device language is set inside the construction scope, so that the automatic
            // choice can already use it.
            localization.DeviceLanguage = device;
            var dropdown = Rect("Languages").SceneObject.AddComponent<Dropdown>();
            var view = dropdown.SceneObject.AddComponent<LanguageView>();
            view.languageDropdown = dropdown;
            // Links the list to the view as the menu would; without it, setting dropdown.Value in
            // the test would store nothing.
            dropdown.OnValueChanged.AddListener(_ => view.SetLanguage());
            return view;
        }
    }

    /// <summary>
    /// German has no entry in the list, so the automatic choice falls back to English.
    /// </summary>
    [Theory]
    [InlineData("Russian", LanguageType.Ru)]
    [InlineData("English", LanguageType.En)]
    [InlineData("German", LanguageType.En)]
    public void Language_AutoIsListedFirst_StoresNone_AndFollowsTheSystemLanguage(string device, LanguageType followed)
    {
        var view = Language(device);
        engine.Frames(1);
        var dropdown = view.languageDropdown!;
        var localization = LocalizationManager.Instance!;
        Assert.Equal(["AUTO", localization.GetLanguageName(LanguageType.En).ToUpperInvariant(), localization.GetLanguageName(LanguageType.Ru).ToUpperInvariant()],
            dropdown.Options.Select(o => o.Text));
        Assert.Equal(0, dropdown.Value);
        // The entries are AUTO, English and Russian in that order, so index 2 picks Russian and
        // index 0 returns to the automatic choice.
        dropdown.Value = 2;
        Assert.Equal(LanguageType.Ru, LocalizationManager.Instance!.GetCurrentLanguageType());
        dropdown.Value = 0;
        // The fallback is English, so reading None proves that the automatic choice itself was
        // stored and not a concrete language.
        Assert.Equal(LanguageType.None, BaseProfile.ResolveValue(LocalizationManager.CurrentLanguageKey, LanguageType.En));
        Assert.Equal(followed, LocalizationManager.Instance.GetCurrentLanguageType());
        // A new menu shows the stored choice.
        Assert.Equal(0, Language(device).languageDropdown!.Value);
    }

    /// <summary>
    /// Builds the level list from a button template with a number, three dark stars and a click
    /// wired to SelectLevel. The loading panel and panel manager are optional, since they matter
    /// only when a chosen level goes on to load.
    /// </summary>
    private LevelSelectManager Levels(int count, Animator? loading = null, MenuPanelManager? panels = null)
    {
        var template = new Template("LevelButton", o =>
        {
            var button = o.AddComponent<LevelButtonController>();
            button.Button = o.AddComponent<Button>();
            button.LevelText = Child(o, "Number").AddComponent<Text>();
            button.Stars = [o.CreateChild("Star0"), o.CreateChild("Star1"), o.CreateChild("Star2")];
            foreach (var star in button.Stars)
            {
                star.SetActive(false);
            }
            button.Button.OnClick.AddListener(button.SelectLevel);
        })
        { CreateRootTransform = static () => new RectTransform() };
        using (engine.BeginConstruction())
        {
            var levels = Rect("LevelsPanel").SceneObject.AddComponent<LevelSelectManager>();
            levels.ButtonTemplate = template;
            levels.LevelsCount = count;
            levels.LoadingPanel = loading;
            levels.MenuPanelManager = panels;
            return levels;
        }
    }

    /// <summary>
    /// Counts the active star objects, which start inactive in the template, so a lit star must
    /// have been switched on by the list.
    /// </summary>
    private static int Lit(LevelButtonController button) => button.Stars.Count(s => s.ActiveSelf);

    [Fact]
    public void Levels_AFreshProfileOpensLevelOne_AndLocksTheRest_ButShowsTheirNumbers()
    {
        var levels = Levels(3);
        Assert.Equal(3, levels.Buttons.Count);
        Assert.Equal(["1", "2", "3"], levels.Buttons.Select(b => b.LevelText!.Value));
        Assert.Equal([true, false, false], levels.Buttons.Select(b => b.Button!.Interactable));
        // Building the list is what unlocks level one in the profile; nothing was stored before.
        // Levels count from 1 while Buttons counts from 0.
        Assert.True(LevelsProfile.GetLevelInfo(1).IsAvailable);
        Assert.All(levels.Buttons, b => Assert.Equal(0, Lit(b)));
    }

    /// <summary>
    /// Five stored stars light three, because a button has just three star objects.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    public void Levels_LightTheirStars_HeldToTheStarsThereAre(int stars, int lit)
    {
        LevelsProfile.SetLevelInfo(2, new LevelInfo { IsAvailable = true, StarsCount = stars });
        // Level three has three stars stored but is not available, so it must light none of them.
        LevelsProfile.SetLevelInfo(3, new LevelInfo { IsAvailable = false, StarsCount = 3 });
        var levels = Levels(3);
        Assert.Equal(lit, Lit(levels.Buttons[1]));
        Assert.True(levels.Buttons[1].Button!.Interactable);
        Assert.Equal(0, Lit(levels.Buttons[2]));
    }

    [Fact]
    public void Levels_WithNoneToList_StillOpenLevelOne()
    {
        var levels = Levels(0);
        Assert.Empty(levels.Buttons);
        // Unlocking level one does not depend on there being a button for it.
        Assert.True(LevelsProfile.GetLevelInfo(1).IsAvailable);
    }

    [Fact]
    public void Levels_AChosenLevelOpensTheLoadingPanelAtOnce_AndLoadsTheCityHalfASecondLater()
    {
        // The registered city scene consists of a single marker object, so finding the marker
        // shows that the load took place.
        engine.Scenes.Register("Game", _ => new SceneObject("CityMarker"));
        var panels = Rect("Panels").SceneObject.AddComponent<MenuPanelManager>();
        var loading = Panel("Loading");
        loading.SceneObject.SetActive(false);
        var levels = Levels(2, loading, panels);
        LevelsProfile.SetLevelInfo(2, new LevelInfo { IsAvailable = true });

        // Raises the click event directly, because level 2 was made available after its button had
        // been built.
        levels.Buttons[1].Button!.OnClick.Invoke();
        Assert.Equal(2, MApplication.CurrentLevel);
        Assert.Same(loading, panels.GetCurrentPanel());
        Assert.True(loading.SceneObject.ActiveSelf);
        // Twenty frames fall short of the half-second delay and forty go past it, so the marker
        // must be missing at the first check and present at the second.
        engine.Frames(20);
        Assert.Null(engine.Find("CityMarker"));
        engine.Frames(20);
        Assert.NotNull(engine.Find("CityMarker"));
    }

    [Fact]
    public void Levels_ALockedLevelDoesNotReact()
    {
        var levels = Levels(2);
        bool chosen = false;
        levels.Buttons[1].LevelSelected = _ => chosen = true;
        // Goes through the pointer click and not OnClick.Invoke, because the button's own check
        // for being interactable is what has to stop a locked level.
        levels.Buttons[1].Button!.OnPointerClick(new PointerEventData());
        Assert.False(chosen);
    }
}
