using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

// The current model's action controller, looked up again whenever the current model changes.
public sealed partial class PlayerManager : IEngineService
{
    private PlayerActionController? currentActionController;
    private Player? actionControllerOwner;

    /// <summary>The action controller of the current hero model, or null when it has none.</summary>
    public PlayerActionController? CurrentActionController
    {
        get
        {
            if (actionControllerOwner != Player)
            {
                actionControllerOwner = Player;
                currentActionController = Player?.GetComponent<PlayerActionController>();
            }
            return currentActionController;
        }
    }
}
