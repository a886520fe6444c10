using Game.Core;

namespace Game.Shop;

/// <summary>The property panel's shared state that other interface pieces read.</summary>
public static class InteractivePanelContainer
{
    private sealed class State
    {
        public bool TeleportState;
    }

    /// <summary>
    /// Set right after the property panel has moved the player to a property; the teleport black screen clears
    /// it when it starts covering the screen. Kept per running game.
    /// </summary>
    public static bool TeleportState
    {
        get => GameServices.Current.Get<State>().TeleportState;
        set => GameServices.Current.Get<State>().TeleportState = value;
    }
}
