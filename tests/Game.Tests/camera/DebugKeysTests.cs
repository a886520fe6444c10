/*
 * Builds the camera rig in a debug and in a non-debug engine, feeds it one key press through a
 * scripted input source and checks that the orthographic view switches only in the debug one.
 */
using System.Numerics;
using Game.Content;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Game.Tests.Camera;

public sealed class DebugKeysTests
{
    private sealed class OnePoll(Action<InputState> apply) : IInputSource
    {
        public void Poll(InputState input) => apply(input);
    }

    /// <summary>
    /// Only the debug flag varies between callers; the fixed seed and the in-memory store keep runs
    /// alike and free of saved data.
    /// </summary>
    internal static Engine.Engine Make(bool debug) => new(new Engine.EngineOptions
    {
        Seed = 1,
        Store = new MemoryKeyValueStore(),
        Headless = true,
        DataDirectory = Path.Combine(Path.GetTempPath(), "overcity-tests"),
        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        IsDebugBuild = debug,
    });

    /// <summary>
    /// The key is held for one frame and released in the next, so the press is seen once and a
    /// later press counts as new.
    /// </summary>
    internal static void Press(Engine.Engine engine, Key key)
    {
        engine.InputSource = new OnePoll(i => i.SetKey(key, true));
        engine.Frame(1f / 60f);
        engine.InputSource = new OnePoll(i => i.SetKey(key, false));
        engine.Frame(1f / 60f);
        engine.InputSource = null;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OrthographicKey_WorksOnlyInADebugBuild(bool debug, bool toggles)
    {
        using var engine = Make(debug);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 10f);
        var manager = CameraRigContent.Build(target.Transform);
        engine.Frames(3);

        Press(engine, Key.O);

        // The view starts out in perspective, so the expected value is simply whether the key
        // worked.
        Assert.Equal(toggles, manager.ViewCamera!.orthographic);
    }
}
