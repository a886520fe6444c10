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

    /// <summary>The hero is inside the metro (the map's taps choose stations then, not a mark).</summary>
    public bool InMetro;

    /// <summary>The station chosen as destination, or none.</summary>
    public Metro? TerminusMetro;

    /// <summary>The scene's manager, found on first use and cached; null when the scene has none.</summary>
    public static MetroManager? Instance => GameServices.Find<MetroManager>();

    public void SetTerminus(Metro metro) => TerminusMetro = metro;

    /// <summary>Rides to the destination: the hero comes out at that station, which becomes the current one.</summary>
    public void TakeTheSubway()
    {
        if (CurrentMetro is null || TerminusMetro is not { } arrival)
        {
            return;
        }
        CurrentMetro = arrival;
        TerminusMetro = null;
        Game.Vehicle.PlayerInteractionsManager.Instance?.TeleportPlayerToPosition(arrival.Transform);
        InMetro = false;
    }
}
