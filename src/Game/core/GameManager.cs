using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>The scene object with game-wide flags.</summary>
public sealed class GameManager : Behaviour, IEngineService
{
    public bool IsTransformersGame;

    /// <summary>Nothing turns the debug branches on, so every branch this gates stays off.</summary>
    public static bool ShowDebugs => false;

    /// <summary>The cached manager; when none is cached, the first one found in the scene.</summary>
    public static GameManager? Instance => GameServices.Find<GameManager>();

}
