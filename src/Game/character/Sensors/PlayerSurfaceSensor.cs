namespace Game.Character.CharacterController;

/// <summary>The hero's surface sensor: the ground and water around the player, for the camera and the player's drowning.</summary>
public class PlayerSurfaceSensor : SurfaceSensor
{
    public Player? player;

    /// <summary>Called when the player comes back to life; the sensor keeps its counts across the death.</summary>
    public void OnResurrect(float time)
    {
    }
}
