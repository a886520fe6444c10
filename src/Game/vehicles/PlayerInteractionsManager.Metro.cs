using Overcity.Engine.Scene;

namespace Game.Vehicle;

public partial class PlayerInteractionsManager
{
    /// <summary>The on-screen button that opens the metro's fast travel; shown while the hero stands at a station.</summary>
    public SceneObject? GetInMetroButton;
}
