namespace Overcity.Engine.Raylib;

/// <summary>The window's side of a drawn frame, in the order <see cref="FrameLoop"/> calls it.</summary>
public interface IFrameWindow
{
    /// <summary>True once the window was closed or the game asked to quit.</summary>
    bool ShouldClose(Engine engine);

    /// <summary>
    /// Starts a frame: waits out the frame-rate limit, then reads the window's events once (keys, mouse, size,
    /// closing); returns the real seconds since the last frame began.
    /// </summary>
    float BeginFrame();

    /// <summary>Shows the frame drawn last, once the driver has finished its pixels; nothing if none waits.</summary>
    void Present();

    /// <summary>
    /// Draws what the engine's cameras see and hands it to the driver without waiting for the pixels; saves it to
    /// <paramref name="screenshotPath"/> when given. It is shown by the next <see cref="Present"/>.
    /// </summary>
    void Draw(Engine engine, string? screenshotPath = null);
}

/// <summary>
/// The drawn frame, pipelined: a software rasteriser shades a frame's pixels on its own threads after the frame
/// is handed over, so the next frame's input and simulation run while it does, and the frame is shown (the swap
/// waits for the pixels) only after that update. The update still reads the input polled right before it, and
/// the window's events are read exactly once a frame (a key's press is seen by comparing with the last poll).
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// One drawn frame: the window's events, the update (with <paramref name="step"/> seconds, or the real time
    /// since the last frame), the last frame shown, this one drawn and handed over, the engine's frame end.
    /// </summary>
    public static void Frame(Engine engine, IFrameWindow window, float? step = null, string? screenshotPath = null)
    {
        float real = window.BeginFrame();
        UpdateAndDraw(engine, window, step ?? real, screenshotPath);
    }

    /// <summary>
    /// Plays drawn frames until the window closes, the game quits or <paramref name="frames"/> have run (the last of
    /// them saved to <paramref name="screenshotPath"/>); returns how many ran.
    /// </summary>
    public static int Run(Engine engine, IFrameWindow window, int? frames = null, float? step = null, string? screenshotPath = null)
    {
        int frame = 0;
        while (frames is not int limit || frame < limit)
        {
            float real = window.BeginFrame();
            // Checked after the events are read, so a closed window runs no update more.
            if (window.ShouldClose(engine))
            {
                break;
            }
            UpdateAndDraw(engine, window, step ?? real, frames is int n && frame == n - 1 ? screenshotPath : null);
            frame++;
        }
        return frame;
    }

    private static void UpdateAndDraw(Engine engine, IFrameWindow window, float delta, string? screenshotPath)
    {
        engine.Update(delta);
        window.Present();
        window.Draw(engine, screenshotPath);
        engine.EndFrame();
    }
}
