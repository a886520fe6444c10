using System.Globalization;
using Game.UI;
using Overcity.Engine.Gui;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>
/// The first-start test scene: runs groups of tests one after another (the tests of a group together), shows
/// the progress, maps the mean score to a quality level and goes back to the menu. A device that is too small
/// or too slow gets the lowest level and the result panel.
/// </summary>
public sealed class PerformanceDetecting : Behaviour
{
    [Serializable]
    public sealed class TestGroup
    {
        public string Name = "";
        public PerformanceTest[] PerformanceTests = [];
    }

    public float ResultToUltraQuality = 95f;
    public float ResultToHighQuality = 70f;
    public float ResultToMidQuality = 50f;
    public float ResultToLowQuality = 20f;

    /// <summary>Megabytes of system memory below which no test runs.</summary>
    public float MinRam = 600f;

    public TestGroup[] TestGroups = [];
    public SceneObject? ResultPanel;
    public LoadSceneController? MainMenuLoader;
    public LoadSceneController? BonusGameLoader;
    public Slider? ProgressBar;
    public Text? ProgressText;
    public Text? Test;
    public bool IsDebug;

    /// <summary>The device's memory in megabytes; the engine's device report unless a scene or a test sets another source.</summary>
    public Func<int>? SystemMemorySize;

    private float detectingTime;
    private int index;
    private readonly Dictionary<PerformanceTest, float> testResults = [];
    private bool testEnd;
    private bool startTesting;
    private float progressMaximum;

    /// <summary>The conclusion has been drawn.</summary>
    public bool TestEnded => testEnd;

    /// <summary>Seconds of progress left.</summary>
    public float DetectingTimeLeft => detectingTime;

    protected override void Start() => Init();

    private void Init()
    {
        startTesting = true;
        int memory = SystemMemorySize is { } source ? source() : Engine.Device.SystemMemoryMb;
        if (Test is not null)
        {
            Test.Value = memory.ToString(CultureInfo.InvariantCulture);
        }
        if (MinRam > memory)
        {
            Conclude(0f);
            return;
        }
        index = 0;
        StartTestGrop();
        // A conclusion inside the first group's start leaves nothing to wait for.
        if (testEnd)
        {
            return;
        }
        float total = 0f;
        foreach (var group in TestGroups)
        {
            float longest = 0f;
            foreach (var test in group.PerformanceTests)
            {
                longest = Math.Max(longest, test.DetectingTime);
            }
            total += longest;
        }
        detectingTime = total;
        progressMaximum = total;
        if (ProgressBar is not null)
        {
            ProgressBar.MaxValue = total;
        }
    }

    /// <summary>Device memory below the minimum; kept for scene data, nothing calls it.</summary>
    public bool MinimumRequirements() => (SystemMemorySize is { } source ? source() : Engine.Device.SystemMemoryMb) < MinRam;

    private void StartTestGrop()
    {
        float mean = CalcResult();
        // A mean that is not a number yet compares false, so it does not stop the run.
        if (index < TestGroups.Length && !(mean < ResultToMidQuality))
        {
            foreach (var test in TestGroups[index].PerformanceTests)
            {
                test.Init();
                test.EndTestingEvent += EndTest;
            }
        }
        else
        {
            Conclude(mean);
        }
    }

    private void EndTest(float result, PerformanceTest test)
    {
        if (testEnd)
        {
            return;
        }
        if (!test.IsNotReturnResults)
        {
            testResults[test] = result;
        }
        bool groupDone = true;
        foreach (var member in TestGroups[index].PerformanceTests)
        {
            groupDone &= member.IsEnd;
        }
        if (groupDone || CalcResult() < ResultToMidQuality)
        {
            index++;
            StartTestGrop();
        }
    }

    /// <summary>The mean score so far; not a number while nothing has been counted.</summary>
    public float CalcResult()
    {
        float sum = 0f;
        foreach (var value in testResults.Values)
        {
            sum += value;
        }
        return sum / testResults.Count;
    }

    /// <summary>The quality level a mean score earns, or null when it is too low (or not a number).</summary>
    public int? LevelFor(float res) =>
        res > ResultToUltraQuality ? QualityManager.UltraQualityLevelIndex
        : res > ResultToHighQuality ? QualityManager.HighQualityLevelIndex
        : res > ResultToMidQuality ? QualityManager.MidQualityLevelIndex
        : res > ResultToLowQuality ? QualityManager.LowQualityLevelIndex
        : null;

    private void Conclude(float res)
    {
        testEnd = true;
        detectingTime = 0f;
        if (LevelFor(res) is { } level)
        {
            QualityManager.ChangeQuality(level, false);
            BaseProfile.StoreValue(true, nameof(SystemSettingsList.PerformanceDetected));
            ResultPanel?.SetActive(false);
            MainMenuLoader?.Load();
            return;
        }
        ResultPanel?.SetActive(true);
        QualityManager.ChangeQuality(QualityManager.LowQualityLevelIndex, false);
    }

    public void PlayAnyway()
    {
        ResultPanel?.SetActive(false);
        BaseProfile.StoreValue(true, nameof(SystemSettingsList.PerformanceDetected));
        // The full-screen ad comes here once the game has an ads service.
        MainMenuLoader?.Load();
    }

    /// <summary>Leaves the flag unset, so the test runs again at the next start.</summary>
    public void PlayBonusGame()
    {
        ResultPanel?.SetActive(false);
        // The full-screen ad comes here once the game has an ads service.
        BonusGameLoader?.Load();
    }

    // Each line twice, black under white, so that it reads on any background.
    private void OnGUI()
    {
        if (!IsDebug)
        {
            return;
        }
        GUI.Box(new Rect(15f, 60f, 500f, 200f));
        DebugLine(60f, "Result: " + CalcResult().ToString(CultureInfo.InvariantCulture));
        DebugLine(120f, "Test ended: " + testResults.Count.ToString(CultureInfo.InvariantCulture));
        DebugLine(180f, "RAM: " + (Test?.Value ?? ""));
    }

    private static void DebugLine(float y, string text)
    {
        GUI.Label(new Rect(20f, y, 500f, 70f), text, new GUIStyle { FontSize = 62, TextColor = Color.Black });
        GUI.Label(new Rect(22f, y, 500f, 70f), text, new GUIStyle { FontSize = 60, TextColor = Color.White });
    }

    protected override void FixedUpdate()
    {
        if (startTesting)
        {
            ShowProgress();
        }
    }

    private void ShowProgress()
    {
        detectingTime -= Time.DeltaTime;
        if (detectingTime <= 0f)
        {
            if (ProgressText is not null)
            {
                ProgressText.Value = "100%";
            }
            if (ProgressBar is not null)
            {
                ProgressBar.Value = ProgressBar.MaxValue;
                ProgressBar.SceneObject.SetActive(false);
            }
            return;
        }
        float fraction = 1f - detectingTime / progressMaximum;
        if (ProgressBar is not null)
        {
            ProgressBar.Value = fraction * progressMaximum;
        }
        if (ProgressText is not null)
        {
            ProgressText.Value = ((int)(fraction * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}

/// <summary>
/// In the menu: sends a profile that has not been measured to the test scene; a measured one goes straight on
/// to the city through the menu's own resume button.
/// </summary>
public sealed class PerformanceDetectingManager : Behaviour
{
    private const float ResumeDelay = 0.2f;

    public MenuPanelManager? MenuPanelManager;

    private bool started;

    /// <summary>Whether the first-start test has chosen a level (or the player chose to play anyway).</summary>
    public static bool PerformanceDetected => BaseProfile.ResolveValue(nameof(SystemSettingsList.PerformanceDetected), false);

    protected override void Update()
    {
        if (started)
        {
            return;
        }
        started = true;
        if (PerformanceDetected)
        {
            // Only a run's first menu goes on by itself; a player who left the city for the menu stays there.
            if (!Game.UI.UIGame.ExitedToMenu)
            {
                Invoke(ClickResume, ResumeDelay);
            }
            return;
        }
        if (MenuPanelManager?.FirstOpen is { } first)
        {
            first.SceneObject.SetActive(false);
            MenuPanelManager.FirstOpen = null;
        }
        GetComponent<LoadSceneController>()?.Load();
    }

    private void ClickResume()
    {
        // A menu that has something to tell (the new pages, the privacy notice) keeps the player there.
        if (Game.UI.NewContentInfoView.Instance is { IsOpen: true } || Engine.FindObjectOfType<Game.UI.PrivacyViewController>() is { IsShown: true })
        {
            return;
        }
        var resume = Engine.Find("Resume");
        if (resume?.GetComponent<Button>() is not { } button)
        {
            return;
        }
        var events = Engine.Find("EventSystem")?.GetComponent<EventSystem>() ?? EventSystem.Current;
        if (events is not null)
        {
            events.Click(resume);
        }
        else
        {
            // The interface takes pointers without an event system object; press the button the same way.
            button.OnClick.Invoke();
        }
    }
}
