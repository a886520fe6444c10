using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>The player's vehicle-interaction manager; it also knows the current player body.</summary>
public partial class PlayerInteractionsManager : Behaviour
{
    /// <summary>True while the hero sits in a vehicle.</summary>
    public bool inVehicle;

    /// <summary>The current player body.</summary>
    public Game.Character.CharacterController.Player? Player;

    /// <summary>The scene's manager, found on first use and cached; null when the scene has none.</summary>
    public static PlayerInteractionsManager? Instance => GameServices.Current.FindCached<PlayerInteractionsManager>();
}
