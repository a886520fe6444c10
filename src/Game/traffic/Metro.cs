using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Traffic;

/// <summary>A metro station entrance; the hero near it may travel to another station.</summary>
public sealed class Metro : Behaviour
{
}

/// <summary>Knows the station whose fast travel the metro button opens.</summary>
public sealed class MetroManager : Behaviour, IEngineService
{
    /// <summary>The station the hero stands at, or the last one he stood at.</summary>
    public Metro? CurrentMetro;

    /// <summary>The scene's manager, found on first use and cached; null when the scene has none.</summary>
    public static MetroManager? Instance => GameServices.Find<MetroManager>();
}
