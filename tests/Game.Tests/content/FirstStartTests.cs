/*
 * Follows a new player from the menu through the performance test and on to the city, then checks
 * the test scene and the quality buttons on their own. Each test loads its starting scene and
 * steps frames while the scenes change by themselves. The memory size is replaced through a
 * delegate, so the path taken does not depend on the machine. Levels run from 6 to 9 here and are
 * read from the quality manager, from the engine, or both.
 */
using Game.Content;
using Game.Core;

namespace Overcity.Game.Tests.Content;

public sealed class FirstStartTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public FirstStartTests() => GameScenes.Register(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void FreshProfile_GoesFromTheMenuToTheTest_AndAfterPlayAnywayBackToTheMenusNoticeAndOnToTheCity()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Menu);
        // The menu leaves by itself within a few frames; the loop stops as soon as it has, so the
        // test scene is caught before it gets far.
        for (int i = 0; i < 5 && engine.Scenes.ActiveScene.Name != GameScenes.PerformanceDetecting; i++)
        {
            engine.Frame();
        }
        Assert.Equal(GameScenes.PerformanceDetecting, engine.Scenes.ActiveScene.Name);

        // A small device: the test scene shows its result panel instead of measuring.
        var detecting = engine.FindObjectOfType<PerformanceDetecting>()!;
        // Must be replaced before the next frame, while the scene has not yet acted on the real
        // memory size.
        detecting.SystemMemorySize = () => 512;
        engine.Frames(2);
        Assert.True(engine.Find("UI/ResultPanel")!.ActiveSelf);
        Assert.Equal(6, QualityManager.QualityLevel);

        detecting.PlayAnyway();
        engine.Frames(3);
        Assert.Equal(GameScenes.Menu, engine.Scenes.ActiveScene.Name);
        // The first menu after the test asks for the privacy confirmation and shows what is new, so it stays.
        engine.Frames(60);
        Assert.Equal(GameScenes.Menu, engine.Scenes.ActiveScene.Name);
        var privacy = engine.FindObjectOfType<global::Game.UI.PrivacyViewController>()!;
        Assert.True(privacy.IsShown);
        Assert.True(global::Game.UI.NewContentInfoView.Instance!.IsOpen);
        // Both the confirmation and the news view are closed before Resume is pressed, as they
        // hold the player in the menu.
        privacy.Confirm();
        global::Game.UI.NewContentInfoView.Instance.CloseView();
        engine.Find("Resume")!.GetComponent<Overcity.Engine.UI.Button>()!.OnClick.Invoke();
        engine.Frames(60);
        Assert.Equal(GameScenes.Game, engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TestScene_RunsItsGroupsWithTheProgressBar_AndConcludes()
    {
        engine.Scenes.LoadSceneNow(GameScenes.PerformanceDetecting);
        var detecting = engine.FindObjectOfType<PerformanceDetecting>()!;
        // Enough memory to be measured, where 512 in the test above leads straight to the result
        // panel.
        detecting.SystemMemorySize = () => 8192;
        engine.Frames(60);
        var percent = engine.Find("UI/ProgressBar")!;
        Assert.True(percent.ActiveSelf);
        // After 60 frames some of the time has been used, but the countdown must be far from over.
        Assert.InRange(detecting.DetectingTimeLeft, 4f, 5.5f);
        // The CPU test's score depends on the machine: run until a conclusion, whatever it is.
        for (int i = 0; i < 60 && !detecting.TestEnded; i++)
        {
            engine.Frames(10);
        }
        Assert.True(detecting.TestEnded);
        Assert.InRange(QualityManager.QualityLevel, 6, 9);
    }

    [Fact]
    public void CityPauseScreen_ChangesTheLevelLive_PresetFarClipAndCameraStack()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(200);
        Assert.Equal(6, engine.Quality.GetQualityLevel());
        // The pause screen is hidden until the game pauses.
        var ultra = engine.FindObjectsOfType<QualityButton>(true).Single(b => b.QualityLvl == QualityLvls.Ultra).GetComponent<Overcity.Engine.UI.Button>()!;
        ultra.OnClick.Invoke();
        Assert.Equal(9, QualityManager.QualityLevel);
        Assert.True(QualityManager.CustomQualitySettings);
        // The manager reports the new level at once, but the engine's own level is checked only
        // after these frames.
        engine.Frames(150);
        Assert.Equal(9, engine.Quality.GetQualityLevel());
        // Looks by path first and falls back to the second camera of the stack, for when the far
        // camera is not found under the manager.
        var far = engine.Find("CameraManager/FarCamera") ?? engine.FindObjectOfType<global::Game.Character.MultiCamera>()!.stackCameras[1].SceneObject;
        var camera = far.GetComponent<Overcity.Engine.Rendering.Camera>()!;
        Assert.True(camera.Enabled);
        Assert.Equal(650f, camera.FarClipPlane);
    }
}
