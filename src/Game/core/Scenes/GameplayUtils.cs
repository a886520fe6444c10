using System.Globalization;
using Overcity.Engine.Platform;

namespace Game.Core;

/// <summary>Pausing and resuming game time and in-game sound, and screenshots into the data folder.</summary>
public static class GameplayUtils
{
    private sealed class State
    {
        public float _currentTimeScale = 1f;
    }

    private static State Current => GameServices.Current.Get<State>();

    /// <summary>True while game time stands still.</summary>
    public static bool OnPause => Overcity.Engine.Engine.Current.Time.TimeScale == 0f;

    /// <summary>Stops game time and mutes the in-game sounds; a second pause keeps the scale of the first.</summary>
    public static void PauseGame()
    {
        var time = Overcity.Engine.Engine.Current.Time;
        if (time.TimeScale > 0f)
        {
            Current._currentTimeScale = time.TimeScale;
        }
        time.TimeScale = 0f;
        SoundManager.instance.GameSoundMuted = true;
    }

    /// <summary>Unmutes the in-game sounds and gives back the time scale from before the pause (1 if none).</summary>
    public static void ResumeGame()
    {
        SoundManager.instance.GameSoundMuted = false;
        Overcity.Engine.Engine.Current.Time.TimeScale = Current._currentTimeScale;
    }

    public static void PerformScreenshot() => PerformScreenshot(1);

    /// <summary>Asks for a screenshot at <paramref name="superSize"/> times the screen (1 for 0 or less); returns its file.</summary>
    public static string PerformScreenshot(int superSize)
    {
        var engine = Overcity.Engine.Engine.Current;
        int size = superSize <= 0 ? 1 : superSize;
        var name = string.Create(CultureInfo.InvariantCulture,
            $"/screen-{engine.Screen.Width * size}x{engine.Screen.Height * size}-{engine.Device.Clock.LocalNow().ToString("yyMMdd-hhmmss", CultureInfo.InvariantCulture)}.png");
        var path = engine.Device.DataFolder + name;
        engine.Screen.CaptureScreenshot(path, size);
        engine.Log.Info("Screenshot saved to location: " + path);
        return path;
    }
}
