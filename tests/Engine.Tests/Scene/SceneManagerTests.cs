/*
 * Checks when scene loads and unloads take effect, which objects outlive them and which events
 * they raise. WithScenes registers three scenes of one object each and writes every event to the
 * caller's list as text, so order and load mode are compared together. LoadSceneNow acts at once,
 * whereas LoadScene and the async calls wait for the next Frame.
 */
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Scene;

public class SceneManagerTests
{
    /// <summary>
    /// The caller must dispose the engine. Objects are named differently from their scenes, so Find
    /// can't confuse the two.
    /// </summary>
    private static Engine WithScenes(List<string> events)
    {
        var engine = TestEngine.Create();
        engine.Scenes.Register("Menu", _ => new SceneObject("Title"));
        engine.Scenes.Register("Game", _ => new SceneObject("City"));
        engine.Scenes.Register("ShopRoom", _ => new SceneObject("Room"));
        engine.Scenes.SceneLoaded += (s, mode) => events.Add($"loaded {s.Name} {mode}");
        engine.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        return engine;
    }

    [Fact]
    public void SingleLoad_HappensAtTheEndOfTheFrame_AndReplacesOpenScenesButKeptObjects()
    {
        var events = new List<string>();
        using var engine = WithScenes(events);
        engine.Scenes.LoadSceneNow("Menu");
        // Made while Menu is open, so without DontDestroyOnLoad it would go when Game replaces
        // that scene.
        var kept = new SceneObject("Music");
        engine.DontDestroyOnLoad(kept);
        engine.Scenes.LoadScene("Game");
        Assert.NotNull(engine.Find("Title"));
        engine.Frame();
        Assert.Null(engine.Find("Title"));
        Assert.NotNull(engine.Find("City"));
        Assert.True(kept.IsAlive);
        Assert.Equal("Game", engine.Scenes.ActiveScene.Name);
        Assert.Equal(["loaded Menu Single", "unloaded Menu", "loaded Game Single"], events);
    }

    [Fact]
    public void AdditiveLoadAndUnload_KeepTheActiveScene()
    {
        var events = new List<string>();
        using var engine = WithScenes(events);
        engine.Scenes.LoadSceneNow("Game");
        // Drops the event of the opening load, leaving only what the additive scene causes.
        events.Clear();
        var op = engine.Scenes.LoadSceneAsync("ShopRoom", LoadSceneMode.Additive);
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.Progress);
        engine.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(2, engine.Scenes.SceneCount);
        Assert.Equal("Game", engine.Scenes.ActiveScene.Name);
        Assert.NotNull(engine.Find("Room"));
        engine.Scenes.UnloadSceneAsync("ShopRoom");
        engine.Frame();
        Assert.Null(engine.Find("Room"));
        Assert.NotNull(engine.Find("City"));
        Assert.Equal(["loaded ShopRoom Additive", "unloaded ShopRoom"], events);
    }

    [Fact]
    public void LoadingAnUnknownScene_IsAClearError()
    {
        using var engine = TestEngine.Create();
        var e = Assert.Throws<ArgumentException>(() => engine.Scenes.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
    }

    [Fact]
    public void TimeSinceLevelLoad_RestartsOnASingleLoad()
    {
        var events = new List<string>();
        using var engine = WithScenes(events);
        engine.Frames(30, 0.1f);
        engine.Scenes.LoadScene("Menu");
        // The load lands at the end of this frame and restarts the clock, so only the next frame
        // counts: 0.1, not the 3.2 s run in total.
        engine.Frame(0.1f);
        engine.Frame(0.1f);
        Assert.Equal(0.1f, engine.Time.TimeSinceLevelLoad, 3);
    }
}
