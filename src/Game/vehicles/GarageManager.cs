using Game.Core;

namespace Game.Vehicle;

/// <summary>The garage and the player's main vehicle.</summary>
public partial class GarageManager
{
    public const string MainVehicleKey = "MainVehicle";

    /// <summary>Deletes the stored main vehicle (no save of its own).</summary>
    public static void ClearGarageInfo() => BaseProfile.ClearValue(MainVehicleKey);
}
