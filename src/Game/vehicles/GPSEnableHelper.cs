using Game.Navigation;
using Overcity.Engine.Scene;

namespace Game.Vehicle;

/// <summary>Turns the GPS route on while the player sits in a vehicle that has a GPS, and off when he gets out.</summary>
public sealed class GPSEnableHelper : Behaviour
{
    public GPSManager? gpsManager;
    public PlayerInteractionsManager? playerIntManager;
    public bool inVehicle;

    protected override void Start()
    {
        gpsManager = GetComponent<GPSManager>();
        playerIntManager = PlayerInteractionsManager.Instance;
        if (gpsManager is null || playerIntManager is null)
        {
            Enabled = false;
            return;
        }
        inVehicle = false;
    }

    protected override void Update()
    {
        if (gpsManager is null || playerIntManager is null)
        {
            return;
        }
        // A vehicle without a GPS leaves the route as it was.
        if (inVehicle != playerIntManager.inVehicle && playerIntManager.LastDrivableVehicle is { } vehicle && vehicle.HasGPS())
        {
            gpsManager.EnableGPS(playerIntManager.inVehicle);
            inVehicle = playerIntManager.inVehicle;
        }
    }
}
