using System.Collections;
using System.Globalization;
using Game.Core;
using Overcity.Engine.Audio;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>
/// The root of the city's interface: pause and resume, the end of a level (won or lost) and the way back to the
/// menu. Creating it resumes the game, so a scene always starts running.
/// </summary>
public sealed class UIGame : Behaviour, IEngineService
{
    public delegate void GameEvent();

    private sealed class State
    {
        public bool IsCompleted;
    }

    // Kept for the whole run, across scene loads.
    private sealed class RunState
    {
        public bool ExitedToMenu;
    }

    public MenuPanelManager? PanelManager;
    public Overcity.Engine.Animation.Animator? PausePanel;
    public Overcity.Engine.Animation.Animator? LoosePanel;
    public Overcity.Engine.Animation.Animator? WinPanel;
    public SceneObject? achievmentUI;
    public SceneObject? questCompleteUI;

    public Text? Timer;
    public Text? Score;
    public Slider? ProgeressBar;
    public Slider? HpBar;

    public Key ScreenshotKey = Key.Keypad0;
    public Key PauseKey = Key.KeypadPeriod;
    public bool HDScreenshots;

    /// <summary>Seconds between the yes to the exit question and the menu's load (the question closes first).</summary>
    public float ExitDelay = 0.5f;

    public event GameEvent? OnPausePanelOpen;
    public event GameEvent? OnExitInMenu;

    /// <summary>The scene's root, set when it is created.</summary>
    public static UIGame? Instance => GameServices.Find<UIGame>();

    /// <summary>
    /// Whether the player has left a game for the menu in this run: the menu then stays, instead of going
    /// straight on into the city as it does at the start of a run.
    /// </summary>
    public static bool ExitedToMenu => GameServices.Current.Get<RunState>().ExitedToMenu;

    /// <summary>Whether the level has been won or lost in this scene.</summary>
    public static bool IsCompleted => GameServices.Current.Get<State>().IsCompleted;

    protected override void Awake()
    {
        GameServices.Of(Engine).Get<State>().IsCompleted = false;
        GameplayUtils.ResumeGame();
    }


    /// <summary>Tells the listeners (they save), then stops game time and mutes the game's sounds.</summary>
    public void Pause()
    {
        OnPausePanelOpen?.Invoke();
        GameplayUtils.PauseGame();
    }

    public void Resume() => GameplayUtils.ResumeGame();

    /// <summary>The pause screen: the pause panel opens over the game, and the game stops.</summary>
    public void OpenPausePanel()
    {
        if (PanelManager is not null && PausePanel is not null)
        {
            PanelManager.OpenPanel(PausePanel);
        }
        Pause();
    }

    /// <summary>Back to the game from the pause screen: its first panel opens again and time runs.</summary>
    public void ClosePausePanel()
    {
        if (PanelManager?.FirstOpen is { } first)
        {
            PanelManager.OpenPanel(first);
        }
        Resume();
    }

    public void Win() => Complete(true, 2);

    public void Loose() => Complete(false, 0);

    /// <summary>Ends the level once: pauses, shows the win or loss panel and, on a win, keeps the best stars and unlocks the next level.</summary>
    public void Complete(bool won, int starsCount)
    {
        var state = GameServices.Of(Engine).Get<State>();
        if (state.IsCompleted)
        {
            return;
        }
        state.IsCompleted = true;
        GameplayUtils.PauseGame();
        if (!won)
        {
            if (LoosePanel is not null)
            {
                PanelManager?.OpenPanel(LoosePanel);
                LoosePanel.GetComponent<AudioSource>()?.Play();
            }
            return;
        }
        if (WinPanel is not null)
        {
            PanelManager?.OpenPanel(WinPanel);
            WinPanel.GetComponent<AudioSource>()?.Play();
            WinPanel.GetComponent<WinnerStarsController>()?.ShowStars(starsCount);
        }
        int level = MApplication.CurrentLevel;
        var info = LevelsProfile.GetLevelInfo(level);
        if (info.StarsCount < starsCount)
        {
            info.StarsCount = starsCount;
            LevelsProfile.SetLevelInfo(level, info);
        }
        var next = LevelsProfile.GetLevelInfo(level + 1);
        if (!next.IsAvailable)
        {
            LevelsProfile.SetLevelInfo(level + 1, new LevelInfo { IsAvailable = true, StarsCount = 0 });
        }
    }

    /// <summary>Asks whether to leave for the menu; on yes the listeners hear of it and the menu loads.</summary>
    public void ExitInMenu()
    {
        var question = UniversalYesNoPanel.Instance;
        if (question is null)
        {
            Engine.Log.Warning("UIGame: no question panel in the scene; staying in the game.");
            return;
        }
        question.DisplayOffer("Exit game", "Are you sure?", ExitConfirmed, false, null, false);
    }

    private void ExitConfirmed()
    {
        OnExitInMenu?.Invoke();
        GameServices.Of(Engine).Get<RunState>().ExitedToMenu = true;
        // A short real-time wait lets the answer's click be heard before the scene goes; the frame loop keeps
        // running meanwhile instead of the whole program standing still.
        StartCoroutine(LoadMenuAfter(ExitDelay));
    }

    private IEnumerator LoadMenuAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Engine.Scenes.LoadScene(Constants.Scenes.Menu.ToString());
    }

    public void SetProgress(float value)
    {
        if (ProgeressBar is not null)
        {
            ProgeressBar.Value = value;
        }
    }

    public void SetHP(float value)
    {
        if (HpBar is not null)
        {
            HpBar.Value = value;
        }
    }

    public void SetTime(DateTime time)
    {
        if (Timer is not null)
        {
            Timer.Value = time.ToString("mm:ss.f", CultureInfo.InvariantCulture);
        }
    }

    public void SetScore(int score)
    {
        if (Score is not null)
        {
            Score.Value = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Update()
    {
        // Development aids only: a screenshot and a break into the debugger.
        if (!Engine.Device.IsDebugBuild)
        {
            return;
        }
        if (Input.GetKeyDown(ScreenshotKey))
        {
            GameplayUtils.PerformScreenshot(HDScreenshots ? 2 : 1);
        }
        if (Input.GetKeyDown(PauseKey) && System.Diagnostics.Debugger.IsAttached)
        {
            System.Diagnostics.Debugger.Break();
        }
    }
}

/// <summary>Shows the stars a won level earned (the level select's own view fills it in).</summary>
public sealed class WinnerStarsController : Behaviour
{
    public SceneObject[] Stars = [];

    public int Shown { get; private set; }

    protected override void Awake()
    {
        foreach (var star in Stars)
        {
            star.SetActive(false);
        }
    }

    /// <summary>Lights the first <paramref name="count"/> stars (all of them when there are fewer).</summary>
    public void SetStarts(int count) => ShowStars(count);

    public void ShowStars(int count)
    {
        Shown = count;
        for (int i = 0; i < Stars.Length; i++)
        {
            Stars[i].SetActive(i < count);
        }
    }
}
