namespace Game.Core;

/// <summary>Names shared across scenes: a constant's name is the scene's name or the menu's opening state.</summary>
public static class Constants
{
    public enum Scenes
    {
        Menu = 0,
        Game = 1,
        PerformanceDetecting = 2,
    }

    public enum MenuState
    {
        None = 0,
        Levels = 1,
    }
}

/// <summary>
/// What the run remembers across scene loads: the level chosen in the level select and the state in which
/// the menu opens next. The first use keeps the screen awake for the rest of the run.
/// </summary>
public static class MApplication
{
    private sealed class State
    {
        public int CurrentLevel = 1;
        public Constants.MenuState MenuState = Constants.MenuState.None;
    }

    private static State Current => GameServices.Current.Get(static engine =>
    {
        engine.Screen.NeverSleep = true;
        return new State();
    });

    public static int CurrentLevel
    {
        get => Current.CurrentLevel;
        set => Current.CurrentLevel = value;
    }

    public static Constants.MenuState MenuState
    {
        get => Current.MenuState;
        set => Current.MenuState = value;
    }
}
