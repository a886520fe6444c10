using Game.Content;
using Game.Core;
using Game.Navigation;
using Game.UI;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The menu's and the promotion's screens shown in turn, as a player meets them: the what's-new pages, the
/// privacy notice, the level list, the language pick list, and in the city the property panel and the
/// promotion banner. ".Ru" plays the same in Russian.
/// </summary>
public static class MenuSandbox
{
    public const string SceneName = "Sandbox.Menu";

    public enum Step
    {
        Pages,
        Privacy,
        Levels,
        Language,
        Property,
        Promotion,
    }

    public static void Register(Engine.Engine engine)
    {
        foreach (var step in Enum.GetValues<Step>())
        {
            foreach (bool russian in new[] { false, true })
            {
                engine.Scenes.Register(SceneName + "." + step + (russian ? ".Ru" : ""), scene => Build(scene, step, russian));
            }
        }
    }

    private static void Build(Scene scene, Step step, bool russian)
    {
        // The pages and the notice wait for a new version and an unconfirmed notice after the first-start test.
        BaseProfile.StoreValue(true, SystemSettingsList.PerformanceDetected.ToString());
        BaseProfile.StoreValue(step is Step.Pages ? "" : Overcity.Engine.Engine.Current.Device.Version, NewContentInfoView.VersionSaveKey);
        if (step == Step.Privacy)
        {
            BaseProfile.StoreValue(false, PrivacyViewController.ConfirmedKey);
        }
        else
        {
            BaseProfile.StoreValue(true, PrivacyViewController.ConfirmedKey);
        }
        if (step == Step.Levels)
        {
            LevelsProfile.SetLevelInfo(1, new LevelInfo { IsAvailable = true, StarsCount = 3 });
            LevelsProfile.SetLevelInfo(2, new LevelInfo { IsAvailable = true, StarsCount = 1 });
            LevelsProfile.SetLevelInfo(3, new LevelInfo { IsAvailable = true, StarsCount = 0 });
        }
        if (step is Step.Property or Step.Promotion)
        {
            // Today's bonus has been taken; the tour shows the screens behind it.
            BaseProfile.StoreValue(TimeManager.NowFileTime, "BonusReceiving");
            GameScenes.BuildGame(scene);
        }
        else
        {
            GameScenes.BuildMenu(scene);
        }
        var tour = new SceneObject("MenuTour").AddComponent<MenuTour>();
        tour.Step = step;
        tour.Russian = russian;
    }
}

/// <summary>Opens the menu's screens at fixed frames, as a player would with the mouse.</summary>
public sealed class MenuTour : Behaviour
{
    public MenuSandbox.Step Step;
    public bool Russian;

    protected override void Update()
    {
        int frame = Time.FrameCount;
        if (frame == 5)
        {
            LocalizationManager.Instance?.ChangeLanguage(Russian ? LanguageType.Ru : LanguageType.En);
        }
        // The run's first menu goes on to the city by itself after a fifth of a second; a player who has
        // opened a panel by then stays.
        if (frame == (Step is MenuSandbox.Step.Levels or MenuSandbox.Step.Language ? 6 : 100))
        {
            switch (Step)
            {
                case MenuSandbox.Step.Pages:
                    Engine.FindObjectOfType<HorizontalScrollSnap>()?.GoToScreen(1);
                    break;
                case MenuSandbox.Step.Levels:
                    Engine.Find("Levels")?.GetComponent<Button>()?.OnClick.Invoke();
                    break;
                case MenuSandbox.Step.Language:
                    Engine.Find("Settings")?.GetComponent<Button>()?.OnClick.Invoke();
                    break;
                case MenuSandbox.Step.Property:
                    Engine.FindObjectsOfType<MapSwitch>(true).FirstOrDefault()?.Open(true);
                    break;
                case MenuSandbox.Step.Promotion:
                    // A window without the focus comes up paused; the tour plays on.
                    UIGame.Instance?.ClosePausePanel();
                    Engine.Find("CrossPromotionPanel")?.GetComponent<CrossPromotionPanel>()?.NextState();
                    break;
            }
        }
        if (frame == 40 && Step == MenuSandbox.Step.Language)
        {
            Engine.Find("LanguageTab")?.GetComponent<Button>()?.OnClick.Invoke();
        }
        if (frame == 80 && Step == MenuSandbox.Step.Language && Engine.FindObjectOfType<Dropdown>() is { } dropdown)
        {
            dropdown.OnPointerClick(new PointerEventData());
        }
        if (frame == 130 && Step == MenuSandbox.Step.Property)
        {
            var mark = Engine.FindObjectsOfType<MarkForProperty>(true).OrderBy(m => m.Name, StringComparer.Ordinal).FirstOrDefault();
            mark?.MarckOnClick();
        }
        if (frame == 170 && Step == MenuSandbox.Step.Property && Engine.FindObjectOfType<Game.Shop.InteractivePanelContainer>() is { } panel)
        {
            Game.Items.PlayerInfoManager.Money += 10000;
            panel.Buy();
        }
    }
}
