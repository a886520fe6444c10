/*
 * Tests the graphics quality settings, which are read and changed through static members and
 * stored in the profile. Changing the level stores the level with its far clip distance and
 * changes shader detail and resolution scale at once; the engine's own preset follows only on
 * request, after a wait behind a panel. StartManager stands for a scene start, where the stored
 * level is applied. The remaining cases cover the density counts, the custom-settings mark and the
 * buttons and slider that change these values.
 */
using Game.Core;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Core;

public sealed class QualityManagerTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, so the defaults read from an untouched profile do not
    /// depend on which test ran before.
    /// </summary>
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The frame is needed for the manager to start and apply the stored level; adding the
    /// component alone is not relied on.
    /// </summary>
    private QualityManager StartManager()
    {
        var manager = new SceneObject("QualityManager").AddComponent<QualityManager>();
        engine.Frames(1);
        return manager;
    }

    [Fact]
    public void Instance_WithoutManager_FailsWithTheTypeName()
    {
        var error = Assert.Throws<InvalidOperationException>(() => QualityManager.Instance);
        Assert.Equal("QualityManager is not initialized", error.Message);
    }

    /// <summary>
    /// Five is just the fallback for counts that were never stored. Applying Low writes three, so
    /// the same properties read differently once a manager has run.
    /// </summary>
    [Fact]
    public void FreshProfile_ReadsLowWithCountsFive_UntilTheManagerAppliesLowWhichStoresThree()
    {
        Assert.Equal(6, QualityManager.QualityLevel);
        Assert.Equal(180, QualityManager.FarClipPlane);
        Assert.Equal(QualityLvls.Low, QualityManager.QualityLvl);
        Assert.Equal((5, 5), (QualityManager.CountPedestrians, QualityManager.CountVehicles));
        Assert.Equal(1f, QualityManager.CameraSensitivity);
        Assert.False(QualityManager.CustomQualitySettings);

        var low = new SceneObject("Low");
        // The buttons exist before the manager starts, so its first application of the level is
        // what has to switch their state objects.
        var lowButton = new SceneObject("LowButton").AddComponent<QualityButton>();
        lowButton.QualityLvl = QualityLvls.Low;
        lowButton.OnStateObject = low;
        var mid = new SceneObject("Mid");
        var midButton = new SceneObject("MidButton").AddComponent<QualityButton>();
        midButton.QualityLvl = QualityLvls.Mid;
        midButton.OnStateObject = mid;
        StartManager();

        Assert.Equal((3, 3), (QualityManager.CountPedestrians, QualityManager.CountVehicles));
        Assert.Equal(6, BaseProfile.GetValue<int>("QualityLevel"));
        Assert.Equal(180, BaseProfile.GetValue<int>("FarClipPlane"));
        Assert.Equal(600, engine.Quality.GlobalMaximumLod);
        Assert.True(low.ActiveSelf);
        Assert.False(mid.ActiveSelf);
    }

    /// <summary>
    /// Only 7, 8 and 9 have settings of their own; 42 and -1 end up as level 6, which is also the
    /// level that gets stored.
    /// </summary>
    [Theory]
    [InlineData(6, 6, 180, 600)]
    [InlineData(42, 6, 180, 600)]
    [InlineData(-1, 6, 180, 600)]
    [InlineData(7, 7, 250, 700)]
    [InlineData(8, 8, 450, 800)]
    [InlineData(9, 9, 650, 900)]
    public void ChangeQuality_SetsTheLevelsFarClipAndShaderDetail_AnyOtherNumberIsLow(int asked, int level, int farClip, int lod)
    {
        // A value that no level uses, so the assertion shows that choosing a level overwrites a
        // distance set by hand.
        QualityManager.FarClipPlane = 333;
        QualityManager.ChangeQuality(asked, false);
        Assert.Equal(level, QualityManager.QualityLevel);
        Assert.Equal(farClip, QualityManager.FarClipPlane);
        Assert.Equal(lod, QualityManager.ShaderLod);
        Assert.Equal(lod, engine.Quality.GlobalMaximumLod);
    }

    /// <summary>
    /// The cast value 4 names no level and leaves the 8 set beforehand, unlike an unknown number,
    /// which falls back to Low.
    /// </summary>
    [Theory]
    [InlineData(QualityLvls.Low, 6)]
    [InlineData(QualityLvls.Mid, 7)]
    [InlineData(QualityLvls.High, 8)]
    [InlineData(QualityLvls.Ultra, 9)]
    [InlineData((QualityLvls)4, 8)]
    public void ChangeQuality_ByName_MapsToTheIndex_AndAnUnknownNameChangesNothing(QualityLvls lvl, int level)
    {
        QualityManager.ChangeQuality(8, false);
        QualityManager.ChangeQuality(lvl, false);
        Assert.Equal(level, QualityManager.QualityLevel);
    }

    /// <summary>
    /// Low overwrites the 8 with 3, and Mid does not bring it back: moving up from Low leaves the
    /// stored counts alone.
    /// </summary>
    [Fact]
    public void FromLowToMid_KeepsTheCountsStoredAtLow()
    {
        QualityManager.CountPedestrians = 8;
        QualityManager.ChangeQuality(6, false);
        QualityManager.ChangeQuality(7, false);
        Assert.Equal((3, 3), (QualityManager.CountPedestrians, QualityManager.CountVehicles));
    }

    /// <summary>
    /// The stored counts are held between 3 and 10, so 12 becomes 10 and 1 becomes 3. Listeners get
    /// the number as it was passed, and must not assume that range.
    /// </summary>
    [Fact]
    public void DensityOfTwelve_IsStoredAsTen_ButHandedToTheTrafficUnclamped()
    {
        var handed = new List<int>();
        QualityManager.PedestriansCountChanged += handed.Add;
        QualityManager.VehiclesCountChanged += handed.Add;
        QualityManager.SetCountPedestrians(12);
        QualityManager.SetCountVehicles(1);
        Assert.Equal([12, 1], handed);
        Assert.Equal((10, 3), (QualityManager.CountPedestrians, QualityManager.CountVehicles));
    }

    [Fact]
    public void WithoutApplyNow_ThePresetWaitsForTheNextStart_ButResolutionAndShaderDetailChangeAtOnce()
    {
        // Differs from the requested 6, so a preset applied too early would show within the four
        // seconds of frames.
        engine.Quality.SetQualityLevel(9);
        var panel = new SceneObject("Waiting");
        panel.SetActive(false);
        new SceneObject("WaitingPanel").AddComponent<WaitingPanelController>().PanelWaiting = panel;
        QualityManager.ChangeQuality(6, false);
        engine.Frames(240);
        Assert.Equal(9, engine.Quality.GetQualityLevel());
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0.75f, engine.Quality.ResolutionScale, 3);
        // The smaller picture comes from the resolution scale alone; no other screen size is asked
        // for.
        Assert.Null(engine.Screen.RequestedResolution);
        Assert.Equal(600, engine.Quality.GlobalMaximumLod);
    }

    /// <summary>
    /// Counted from the second change, the preset is still 0 after 100 frames, is 7 after 130, and
    /// the panel is gone after 200. A new request thus starts the wait afresh and replaces the
    /// waiting one.
    /// </summary>
    [Fact]
    public void TwoQuickChanges_RunOnlyTheSecondPreset_BehindThePanel()
    {
        var panel = new SceneObject("Waiting");
        panel.SetActive(false);
        new SceneObject("WaitingPanel").AddComponent<WaitingPanelController>().PanelWaiting = panel;
        engine.Quality.SetQualityLevel(0);
        QualityManager.ChangeQuality(8, true);
        engine.Frames(60);
        Assert.True(panel.ActiveSelf);
        QualityManager.ChangeQuality(7, true);
        engine.Frames(100);
        // The first change's callback was due by now; it was dropped.
        Assert.Equal(0, engine.Quality.GetQualityLevel());
        engine.Frames(30);
        Assert.Equal(7, engine.Quality.GetQualityLevel());
        Assert.True(panel.ActiveSelf);
        engine.Frames(70);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// With the time scale at zero, scaled time stands still and a wait based on it would never
    /// finish. The 200 frames give over three seconds of real time, enough for both the preset and
    /// the hiding.
    /// </summary>
    [Fact]
    public void WaitingPanel_CountsRealTime_SoItEndsWhileTheGameIsPaused()
    {
        var panel = new SceneObject("Waiting");
        new SceneObject("WaitingPanel").AddComponent<WaitingPanelController>().PanelWaiting = panel;
        engine.Time.TimeScale = 0f;
        QualityManager.ChangeQuality(9, true);
        engine.Frames(200);
        Assert.Equal(9, engine.Quality.GetQualityLevel());
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Three quarters of 1920 by 1080 is 1440 by 810, the very size the window is given later. The
    /// scale is measured against the first size, so level 9 returns to 1.
    /// </summary>
    [Fact]
    public void ReducedSize_IsThreeQuartersOfTheFirstSize_AndTheFirstSizeStaysForTheRun()
    {
        engine.Screen.Width = 1920;
        engine.Screen.Height = 1080;
        StartManager();
        Assert.Equal(0.75f, engine.Quality.ResolutionScale, 3);
        // A later scene's manager keeps the first size, even if the window changed meanwhile.
        engine.Screen.Width = 1440;
        engine.Screen.Height = 810;
        new SceneObject("QualityManager2").AddComponent<QualityManager>();
        QualityManager.ChangeQuality(9, false);
        Assert.Equal(1f, engine.Quality.ResolutionScale, 3);
        Assert.Null(engine.Screen.RequestedResolution);
    }

    /// <summary>
    /// The mark only goes from unset to set: assigning false stores nothing, so code cannot clear
    /// it through this property. Pressing a quality button sets it along with the level.
    /// </summary>
    [Fact]
    public void CustomSettings_IsSetOnceByAButton_AndFalseIsIgnored()
    {
        StartManager();
        QualityManager.CustomQualitySettings = false;
        Assert.False(BaseProfile.ResolveValue(QualityManager.CustomSettingsKey, false));
        var button = new SceneObject("UltraButton").AddComponent<QualityButton>();
        button.QualityLvl = QualityLvls.Ultra;
        button.SetQualityLvl();
        Assert.True(QualityManager.CustomQualitySettings);
        Assert.True(BaseProfile.GetValue<bool>(QualityManager.CustomSettingsKey));
        Assert.Equal(9, QualityManager.QualityLevel);
    }

    /// <summary>
    /// Showing the stored value must not count as a player's choice, so the custom mark is checked
    /// before the slider is moved. The slider's range runs from the far clip of Low to that of
    /// Ultra.
    /// </summary>
    [Fact]
    public void FarClipSlider_ShowsTheStoredValue_WithoutMarkingCustom_AndStoresWhatThePlayerSets()
    {
        QualityManager.FarClipPlane = 450;
        var o = new SceneObject("FarClip");
        var slider = new SceneObject("Slider").AddComponent<Overcity.Engine.UI.Slider>();
        // Attached before the QualitySlider is added, since nothing else here connects the two
        // components.
        slider.Transform.SetParent(o.Transform, false);
        var far = o.AddComponent<QualitySlider>();
        engine.Frames(1);
        Assert.Equal((180f, 650f, 450f), (slider.MinValue, slider.MaxValue, slider.Value));
        Assert.False(QualityManager.CustomQualitySettings);

        // The fraction is cut off, not rounded: 300.7 is stored as 300, where rounding would give
        // 301.
        slider.Value = 300.7f;
        Assert.Equal(300, QualityManager.FarClipPlane);
        Assert.True(QualityManager.CustomQualitySettings);

        // Level 8 brings its own far clip of 450, and the slider follows at once, without another
        // frame.
        QualityManager.ChangeQuality(8, false);
        Assert.Equal(450f, slider.Value);
        Assert.False(far.updateOnEnable);
    }
}
