using Overcity.Engine.Input;
using Overcity.Engine.Raylib;

namespace Overcity.Engine.Tests.Rendering;

public class FrameLoopTests
{
    /// <summary>
    /// A window that writes down what the loop asks of it, and what the engine's update reads from it: a frame is
    /// shown only if it was drawn and not yet shown, as the real swap.
    /// </summary>
    private sealed class RecordingWindow(Engine engine) : IFrameWindow, IInputSource
    {
        public readonly List<string> Log = [];
        public int CloseAtPoll = -1;
        public int QuitAtUpdate = -1;
        public float RealDelta = 0.025f;
        private int polls, updates, drawn;
        private bool pending, closed;

        public bool ShouldClose(Engine asked) => closed || asked.QuitRequested;

        public float BeginFrame()
        {
            polls++;
            Log.Add($"poll {polls}");
            closed |= polls == CloseAtPoll;
            return RealDelta;
        }

        public void Present()
        {
            if (pending)
            {
                Log.Add($"show {drawn}");
                pending = false;
            }
        }

        public void Draw(Engine toDraw, string? screenshotPath = null)
        {
            Assert.False(pending, "a frame was drawn over one never shown");
            drawn++;
            Log.Add(screenshotPath is null ? $"draw {drawn}" : $"draw {drawn} to {screenshotPath}");
            pending = true;
        }

        public void Poll(InputState input)
        {
            updates++;
            Log.Add($"update {updates}");
            if (updates == QuitAtUpdate)
            {
                engine.Device.Quit();
            }
        }
    }

    private static (Engine Engine, RecordingWindow Window) Open()
    {
        var engine = TestEngine.Create();
        var window = new RecordingWindow(engine);
        engine.InputSource = window;
        return (engine, window);
    }

    [Fact]
    public void NextUpdate_RunsBeforeTheLastFrameIsShown_WithOnePollRightBeforeEachUpdate()
    {
        var (engine, window) = Open();
        using var _ = engine;

        int ran = FrameLoop.Run(engine, window, frames: 3, screenshotPath: "last.png");

        Assert.Equal(3, ran);
        Assert.Equal(
        [
            "poll 1", "update 1", "draw 1",
            "poll 2", "update 2", "show 1", "draw 2",
            "poll 3", "update 3", "show 2", "draw 3 to last.png",
        ], window.Log);
        // Without a fixed step the update takes the real time the window measured.
        Assert.Equal(window.RealDelta, engine.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void OneFrameAtATime_KeepsTheLoopsOrder_AndItsFixedStep()
    {
        var (engine, window) = Open();
        using var _ = engine;

        for (int i = 0; i < 2; i++)
        {
            FrameLoop.Frame(engine, window, step: 1f / 60f);
        }

        Assert.Equal(["poll 1", "update 1", "draw 1", "poll 2", "update 2", "show 1", "draw 2"], window.Log);
        Assert.Equal(1f / 60f, engine.Time.UnscaledDeltaTime, 5);
    }

    public static TheoryData<int, int, int, string> Stops => new()
    {
        // Closed at the second poll: that frame's events are read, but nothing more is updated or drawn.
        { 2, -1, 1, "poll 1,update 1,draw 1,poll 2" },
        // Quit from the menu in the second update: that frame is still drawn, then the loop ends.
        { -1, 2, 2, "poll 1,update 1,draw 1,poll 2,update 2,show 1,draw 2,poll 3" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void ClosingOrQuitting_EndsTheLoopBeforeAnotherUpdate(int closeAtPoll, int quitAtUpdate, int frames, string log)
    {
        var (engine, window) = Open();
        using var _ = engine;
        window.CloseAtPoll = closeAtPoll;
        window.QuitAtUpdate = quitAtUpdate;

        int ran = FrameLoop.Run(engine, window);

        Assert.Equal(frames, ran);
        Assert.Equal(log.Split(','), window.Log);
    }
}
