/*
 * Checks two things that depend on the running city scene: props are live only in the sectors
 * around the viewer, and the M key turns on the radio. The constructor only registers the scenes,
 * so each test loads the city itself. Keyboard input is simulated by swapping the engine's input
 * source between frames.
 */
using Game.Content;
using Game.GlobalComponent;
using Overcity.Engine.Input;

namespace Overcity.Game.Tests.Content;

public sealed class CityStreamingSceneTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public CityStreamingSceneTests() => GameScenes.Register(engine);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Applies its action at every poll, not just once, so a key stays down or up until another
    /// source replaces this one.
    /// </summary>
    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    [Fact]
    public void City_StreamsItsProps_OnlyAroundTheViewerAreLive()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(2);
        var grid = SectorManager.Instance;
        var props = engine.Find("City/Props")!;
        int live = 0;
        int stashed = 0;
        for (int i = 0; i < props.Transform.ChildCount; i++)
        {
            var prop = props.Transform.GetChild(i).SceneObject;
            Assert.True(prop.GetComponent<PseudoDynamicObject>() is not null || prop.GetComponent<CityObject>() is not null, prop.Name);
            // The grid's answer is the expected value for each prop, so the test holds wherever
            // the viewer starts.
            bool active = grid.IsInActiveSector(prop.Transform.Position);
            Assert.Equal(active, prop.ActiveSelf);
            if (active)
            {
                live++;
            }
            else
            {
                stashed++;
            }
        }
        // Both groups must occur, or the loop could pass on a city where everything is live or
        // everything is stashed.
        Assert.True(live > 0 && stashed > 0, $"{live} live, {stashed} stashed");
    }

    [Fact]
    public void City_HasTheRadioOnM_WithItsStationNameShown()
    {
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(2);
        // The key is down for one frame and then released, which makes one press and not a held
        // key.
        engine.InputSource = new OnePoll(i => i.SetKey(Key.M, true));
        engine.Frame();
        engine.InputSource = new OnePoll(i => i.SetKey(Key.M, false));
        engine.Frames(3);
        engine.InputSource = null;

        var radio = RadioManager.Instance!;
        Assert.True(radio.IsPlay);
        Assert.True(radio.RadioPanel!.ActiveSelf);
        Assert.Equal(radio.m_Stations[radio.CurrentRadioIndex].Name, radio.RadioNameText!.Value);
        Assert.True(BackgroundMusic.Instance!.GetAudioSource()!.IsPlaying);
    }
}
