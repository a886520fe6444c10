using Game.Vehicle;

namespace Game.Character.CharacterController;

/// <summary>
/// The hero's surface sensor: the ground and water around the player, for the underwater fog of the camera and
/// the drowning of the hero while he sits in a vehicle.
/// </summary>
public class PlayerSurfaceSensor : SurfaceSensor
{
    public Player? player;

    private UnderwaterEffect? underwaterEffect;
    private PlayerInteractionsManager? interactions;

    protected override void Awake()
    {
        base.Awake();
        underwaterEffect = UnderwaterEffect.Instance;
    }

    /// <summary>One surface check; the sensor becomes the one listener of the hero's resurrection.</summary>
    public override void Init()
    {
        CheckSurface();
        // The camera rig and the managers may be built after the hero; by the hero's set-up they are there.
        underwaterEffect ??= UnderwaterEffect.Instance;
        interactions ??= PlayerInteractionsManager.Instance;
        if (player is not null && PlayerDieManager.Instance is { } deaths)
        {
            deaths.PlayerResurrectEvent = OnResurrect;
        }
    }

    /// <summary>Called when the player comes back to life; the sensor keeps its counts across the death.</summary>
    public void OnResurrect(float time)
    {
    }

    protected override void FixedUpdate()
    {
        CheckSurface();
        // The hero's own step does not run while he drives, so the sensor keeps his drowning going.
        if (player is not null && interactions is not null && interactions.inVehicle)
        {
            player.CheckDrowning();
        }
        if (underwaterEffect is not null && (AboveWater || InWater))
        {
            underwaterEffect.SetDepth(waterHeight);
        }
    }
}
