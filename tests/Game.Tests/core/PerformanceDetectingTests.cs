/*
 * Exercises the start-up performance check from the outside: a controller is fed scripted scores,
 * the engine is stepped by whole frames, and the outcome is read from the quality level, the
 * stored flag, the result panel and the list of loaded scenes. Detecting wires up a controller,
 * Loader its two scene loaders, and Scripted the tests that go into its groups. Tests must be
 * configured before frames run, because the scores are reported during physics steps. Later cases
 * drive the real CPU, frame-rate and instantiation tests alone, and then the menu manager that
 * acts on the stored flag.
 */
using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Core;

/// <summary>A test that reports a set score on the physics step after it is started.</summary>
public sealed class ScriptedTest : PerformanceTest
{
    /// <summary>
    /// Copied into Result only when EndTesting runs, so it can be set at any time before the
    /// report.
    /// </summary>
    public float Score;
    /// <summary>
    /// While true the test never reports but stays armed, so clearing it later lets the pending
    /// report through.
    /// </summary>
    public bool Silent;
    /// <summary>
    /// Counts starts; zero proves that the controller never reached this test.
    /// </summary>
    public int Inits;
    /// <summary>
    /// Armed by Init and cleared before the report, which limits the test to one report per Init.
    /// </summary>
    private bool running;

    public override void Init()
    {
        Inits++;
        running = true;
    }

    protected override void FixedUpdate()
    {
        if (running && !Silent)
        {
            running = false;
            EndTesting();
        }
    }

    /// <summary>
    /// Result is assigned before the event is raised, so a listener that reads the property sees
    /// the same number as the event argument.
    /// </summary>
    public override void EndTesting()
    {
        Result = Score;
        CallEndTestingEvent(Result, this);
    }
}

public sealed class PerformanceDetectingTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    /// <summary>
    /// Scene names in the order they were loaded; an empty list means the run stayed where it was.
    /// </summary>
    private readonly List<string> loaded = [];
    private readonly SceneObject panel = new("ResultPanel");

    public PerformanceDetectingTests()
    {
        // The scenes are registered as callbacks that only note their name, so a test can tell
        // which loader fired without any scene content.
        engine.Scenes.Register("Menu", _ => loaded.Add("Menu"));
        engine.Scenes.Register("Game", _ => loaded.Add("Game"));
        engine.Scenes.Register("PerformanceDetecting", _ => loaded.Add("PerformanceDetecting"));
        // Hidden first, so that finding it active later can only mean that the run showed it.
        panel.SetActive(false);
    }

    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// engine, panel and list are not carried over.
    /// </summary>
    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Falls back to false, so a flag that was never stored and one stored as false read the same.
    /// </summary>
    private static bool Detected => BaseProfile.ResolveValue(nameof(SystemSettingsList.PerformanceDetected), false);

    private ScriptedTest Scripted(float score, float time = 1f, bool notCounted = false)
    {
        var test = new SceneObject("Test").AddComponent<ScriptedTest>();
        test.Score = score;
        test.DetectingTime = time;
        test.IsNotReturnResults = notCounted;
        return test;
    }

    /// <summary>
    /// The loader is kept across scene loads, as is the controller that refers to it, so both
    /// outlive the load they trigger.
    /// </summary>
    private LoadSceneController Loader(Constants.Scenes scene)
    {
        var o = new SceneObject("Loader " + scene);
        engine.DontDestroyOnLoad(o);
        var loader = o.AddComponent<LoadSceneController>();
        loader.SceneToLoad = scene;
        return loader;
    }

    /// <summary>
    /// Builds a controller that is ready to run but has not been stepped. Calling it without groups
    /// gives an empty group array, which is enough for the cases that stop at the memory check.
    /// </summary>
    private PerformanceDetecting Detecting(int memory, params PerformanceTest[][] groups)
    {
        var o = new SceneObject("PerformanceDetecting");
        engine.DontDestroyOnLoad(o);
        var d = o.AddComponent<PerformanceDetecting>();
        // Replaces the memory reading with a fixed number, so the outcome does not depend on the
        // machine running the tests.
        d.SystemMemorySize = () => memory;
        d.ResultPanel = panel;
        d.MainMenuLoader = Loader(Constants.Scenes.Menu);
        d.BonusGameLoader = Loader(Constants.Scenes.Game);
        d.Test = new SceneObject("RamText").AddComponent<Text>();
        d.TestGroups = new PerformanceDetecting.TestGroup[groups.Length];
        for (int i = 0; i < groups.Length; i++)
        {
            d.TestGroups[i] = new PerformanceDetecting.TestGroup { Name = "Group " + i, PerformanceTests = groups[i] };
        }
        return d;
    }

    /// <summary>
    /// The limits are exclusive: 95.01 gives level 9 but exactly 95 gives 8, and likewise 70 gives
    /// 7 and 50 gives 6. Two equal scores keep the mean equal to the row's score.
    /// </summary>
    [Theory]
    [InlineData(100f, 9)]
    [InlineData(95.01f, 9)]
    [InlineData(95f, 8)]
    [InlineData(70.5f, 8)]
    [InlineData(70f, 7)]
    [InlineData(50.5f, 7)]
    [InlineData(50f, 6)]
    [InlineData(20.5f, 6)]
    public void MeanAboveAThreshold_ChoosesItsLevel_SetsTheFlag_AndGoesBackToTheMenu(float score, int level)
    {
        var d = Detecting(8000, [Scripted(score), Scripted(score)]);
        engine.Frames(5);
        Assert.True(d.TestEnded);
        Assert.Equal(level, QualityManager.QualityLevel);
        Assert.True(Detected);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["Menu"], loaded);
    }

    /// <summary>
    /// Twenty itself already counts as too slow, whereas 20.5 in the cases above still passes. A
    /// negative mean takes the same path.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(-30f)]
    public void MeanAtOrBelowTwenty_ShowsTheResultPanel_AtLowWithTheFlagUnset(float score)
    {
        // Starts from the highest level, so reading 6 afterwards proves that the run lowered it
        // and did not just leave the default.
        QualityManager.ChangeQuality(9, false);
        var d = Detecting(8000, [Scripted(score)]);
        engine.Frames(5);
        Assert.True(d.TestEnded);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.False(Detected);
        Assert.Empty(loaded);
    }

    /// <summary>
    /// If the uncounted zero were included, the mean would be 240 / 4 = 60 and the level 7 instead
    /// of 8, so the level alone shows that it was left out.
    /// </summary>
    [Fact]
    public void TheMeanIsTakenOverTheCountedTestsOfAllGroups()
    {
        var a = Scripted(100f);
        var b = Scripted(60f);
        var ignored = Scripted(0f, notCounted: true);
        var c = Scripted(80f);
        Detecting(8000, [a, b, ignored], [c]);
        engine.Frames(10);
        // (100 + 60 + 80) / 3 = 80.
        Assert.Equal(8, QualityManager.QualityLevel);
        Assert.Equal(1, c.Inits);
    }

    /// <summary>
    /// With the second group included, the mean would be (45 + 100) / 2 = 72.5 and the level 8.
    /// Stopping at 45 gives level 6, yet the flag is set because 45 is still above twenty.
    /// </summary>
    [Fact]
    public void AFirstGroupMeanOfFortyFive_SkipsTheLaterGroups_AndConcludesAtLow()
    {
        var later = Scripted(100f);
        var d = Detecting(8000, [Scripted(45f)], [later]);
        engine.Frames(10);
        Assert.Equal(0, later.Inits);
        Assert.Equal(45f, d.CalcResult());
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.True(Detected);
    }

    /// <summary>
    /// The score of 10 closes the group while the other test is still silent. Were the late 100
    /// counted, the mean would rise to 55 and CalcResult would show it.
    /// </summary>
    [Fact]
    public void ASlowTestEndsItsGroupEarly_AndLateReportsAreIgnored()
    {
        var slow = Scripted(10f);
        var late = Scripted(100f);
        late.Silent = true;
        var d = Detecting(8000, [slow, late]);
        engine.Frames(5);
        Assert.True(d.TestEnded);
        late.Silent = false;
        // Arms the test again, so it does report during the next frames and the unchanged mean is
        // a real refusal.
        late.Init();
        engine.Frames(5);
        Assert.Equal(10f, d.CalcResult());
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// With no counted test the mean is NaN. That does not trigger the early stop, since the second
    /// group still starts, but at the end it is treated like a failed run: panel shown, flag unset.
    /// </summary>
    [Fact]
    public void NothingCounted_LeavesTheMeanUndefined_TheRunGoesOn_AndEndsOnTheResultPanel()
    {
        var second = Scripted(0f, notCounted: true);
        var d = Detecting(8000, [Scripted(0f, notCounted: true)], [second]);
        engine.Frames(10);
        Assert.Equal(1, second.Inits);
        Assert.True(float.IsNaN(d.CalcResult()));
        Assert.True(d.TestEnded);
        Assert.True(panel.ActiveSelf);
        Assert.False(Detected);
    }

    /// <summary>
    /// A single frame is enough, because the memory check comes before any group is started. The
    /// amount read is also written to the text component.
    /// </summary>
    [Fact]
    public void TooLittleMemory_RunsNoTest_AndShowsTheResultPanelAtOnce()
    {
        var test = Scripted(100f);
        var d = Detecting(512, [test]);
        engine.Frames(1);
        Assert.Equal("512", d.Test!.Value);
        Assert.Equal(0, test.Inits);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.False(Detected);
    }

    /// <summary>
    /// The low memory figure brings up the panel in the first frame; the player's choice then hides
    /// it and stores the flag although no test ran.
    /// </summary>
    [Fact]
    public void PlayAnyway_SetsTheFlag_AndLoadsTheMenu()
    {
        var d = Detecting(512);
        engine.Frames(1);
        d.PlayAnyway();
        engine.Frames(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(Detected);
        Assert.Equal(["Menu"], loaded);
    }

    [Fact]
    public void PlayBonusGame_LeavesTheFlagUnset_SoTheNextStartTestsAgain()
    {
        var d = Detecting(512);
        engine.Frames(1);
        d.PlayBonusGame();
        engine.Frames(2);
        Assert.False(panel.ActiveSelf);
        Assert.False(Detected);
        Assert.Equal(["Game"], loaded);
    }

    /// <summary>
    /// A group lasts as long as its longest test, so the total is max(2, 1) + 2 = 4 seconds. Sixty
    /// frames make one second, and the further 200 carry the clock past four.
    /// </summary>
    [Fact]
    public void Progress_RunsOverTheLongestTestOfEachGroup_ThenReadsHundredAndHidesTheBar()
    {
        var a = Scripted(100f, time: 2f);
        var b = Scripted(100f, time: 1f);
        // Never reports, which shows that the bar follows the clock and not the tests' reports.
        a.Silent = true;
        var d = Detecting(8000, [a, b], [Scripted(100f, time: 2f)]);
        var bar = new SceneObject("Bar").AddComponent<Slider>();
        var text = new SceneObject("Percent").AddComponent<Text>();
        d.ProgressBar = bar;
        d.ProgressText = text;
        engine.Frames(60);
        Assert.Equal(4f, bar.MaxValue);
        // One second of four: a quarter, give or take the last physics step.
        Assert.InRange(int.Parse(text.Value.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 24, 26);
        Assert.InRange(bar.Value, 0.95f, 1.05f);
        engine.Frames(200);
        Assert.Equal("100%", text.Value);
        Assert.False(bar.SceneObject.ActiveSelf);
        // The silent test still keeps its group open.
        Assert.False(d.TestEnded);
    }

    /// <summary>
    /// The score is 100 minus twice the milliseconds: 15 ms gives 100 - 30 = 70. It is not held at
    /// zero, so 60 ms gives -20.
    /// </summary>
    [Theory]
    [InlineData(2.5, 95f)]
    [InlineData(15.0, 70f)]
    [InlineData(25.0, 50f)]
    [InlineData(40.0, 20f)]
    [InlineData(50.0, 0f)]
    [InlineData(60.0, -20f)]
    public void CpuScore_FallsTwoPointsPerMillisecondOfStep(double meanMs, float score) =>
        Assert.Equal(score, CPUTest.Score(meanMs), 3);

    /// <summary>
    /// Step times are really measured, so no fixed score can be expected. The report is instead
    /// compared with the score of the test's own lead time, and the number of results is checked as
    /// a range.
    /// </summary>
    [Fact]
    public void CpuTest_WorksOnTheShippedText_AndReportsOnceAfterItsTime()
    {
        Assert.False(string.IsNullOrEmpty(engine.Resources.TryLoadText(CPUTest.SequenceAsset)));
        var cpu = new SceneObject("CPU").AddComponent<CPUTest>();
        cpu.DetectingTime = 0.2f;
        var reports = new List<float>();
        cpu.EndTestingEvent += (r, _) => reports.Add(r);
        cpu.Init();
        engine.Frames(30);
        Assert.Single(reports);
        Assert.True(cpu.IsEnd);
        Assert.InRange(cpu.results.Count, 9, 13);
        Assert.Equal(CPUTest.Score(cpu.absLeadTime), reports[0]);
        Assert.InRange(cpu.minLeadTime, 0.0, cpu.maxLeadTime);
    }

    /// <summary>
    /// At 29 frames a second, 28 counted frames score 28 / 58 * 100, about 48.3, and 29 would score
    /// 50; the range admits both. Ninety frames last about three seconds, so a second report would
    /// be noticed.
    /// </summary>
    [Fact]
    public void FpsTest_ScoresFramesPerSecondAgainstFiftyEight()
    {
        var fps = new SceneObject("Fps").AddComponent<FpsTest>();
        fps.DetectingTime = 1f;
        var reports = new List<float>();
        fps.EndTestingEvent += (r, _) => reports.Add(r);
        fps.Init();
        engine.Frames(90, 1f / 29f);
        Assert.Single(reports);
        // 28 frames counted before the timer ran out, over one second of test.
        Assert.InRange(reports[0], 47f, 51f);
    }

    /// <summary>
    /// The build callback throws on each fourth call, and made counts those calls too, so made
    /// minus count is the number of failures. Three failures would turn the preset 100 into 70.
    /// </summary>
    [Fact]
    public void InstantiateTest_CreatesItsCount_KeepsAtMostTheMaximum_AndChargesTenPerFailure()
    {
        int made = 0;
        var template = new Template("Box", _ =>
        {
            if (++made % 4 == 0)
            {
                throw new InvalidOperationException("broken copy");
            }
        });
        var point = new SceneObject("Point").Transform;
        var test = new SceneObject("Instantiate").AddComponent<InstantiateTest>();
        test.InstantiateObjects = [template];
        test.InstantiatePoints = [point];
        test.InstantiateObjectsCount = 12;
        test.MaxObjectOnScene = 5;
        test.DetectingTime = 0.1f;
        test.Result = 100f;
        var reports = new List<float>();
        test.EndTestingEvent += (r, _) => reports.Add(r);
        test.Init();
        engine.Frames(60);
        Assert.Single(reports);
        Assert.True(test.count >= 12);
        Assert.True(test.ObjectsInScene.Count <= 5);
        Assert.Equal(100f - 10f * (made - test.count), reports[0]);
    }

    /// <summary>
    /// Each read hands out a different array, so a caller that changes its array does not alter the
    /// one another reader holds.
    /// </summary>
    [Fact]
    public void Variants_AreTheNinePatterns_FreshOnEveryRead()
    {
        var v = Variants.variantsCopy;
        Assert.Equal(9, v.Length);
        Assert.Equal("agggtaaa|tttaccct", v[0]);
        Assert.Equal("[cgt]gggtaaa|tttaccc[acg]", v[1]);
        Assert.Equal("agggtaa[cgt]|[acg]ttaccct", v[8]);
        Assert.NotSame(v, Variants.variantsCopy);
    }

    /// <summary>
    /// Nothing has stored the flag, so the manager uses the loader on its own object; that loader
    /// is given its scene before the manager is added.
    /// </summary>
    [Fact]
    public void Menu_WithoutTheFlag_OpensTheTestScene()
    {
        var o = new SceneObject("PerformanceDetectingManager");
        o.AddComponent<LoadSceneController>().SceneToLoad = Constants.Scenes.PerformanceDetecting;
        o.AddComponent<PerformanceDetectingManager>();
        engine.Frames(3);
        Assert.Equal(["PerformanceDetecting"], loaded);
    }

    /// <summary>
    /// At sixty frames a second, 0.2 s is twelve frames: after six there is no click yet, after
    /// eighteen exactly one. The click comes with or without an event system in the scene.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Menu_WithTheFlag_ClicksItsResumeButtonAfterAFifthOfASecond(bool withEventSystem)
    {
        if (withEventSystem)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }
        // Stored before the manager exists, since the manager chooses between resuming and testing
        // from this value.
        BaseProfile.StoreValue(true, nameof(SystemSettingsList.PerformanceDetected));
        int clicks = 0;
        var resume = new SceneObject("Resume", new RectTransform()).AddComponent<Button>();
        resume.OnClick.AddListener(() => clicks++);
        var o = new SceneObject("PerformanceDetectingManager");
        o.AddComponent<LoadSceneController>().SceneToLoad = Constants.Scenes.PerformanceDetecting;
        o.AddComponent<PerformanceDetectingManager>();
        engine.Frames(6);
        Assert.Equal(0, clicks);
        engine.Frames(12);
        Assert.Equal(1, clicks);
        Assert.Empty(loaded);
    }
}
