using System.Numerics;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero at the military depot of the north-east outskirts: into the tank, a drive with the
/// turret swung round by the camera and the cannon fired; or into the biped mech (or the spider), a walk, a turn
/// and both guns and the rockets fired.
/// </summary>
public static class ArmourSandbox
{
    public const string TankSceneName = "Sandbox.Tank";
    public const string MechSceneName = "Sandbox.Mech";
    public const string SpiderSceneName = "Sandbox.Spider";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<TankTour>(engine, TankSceneName);
        CityTour.Register<MechTour>(engine, MechSceneName, t => t.Spider = false);
        CityTour.Register<MechTour>(engine, SpiderSceneName, t => t.Spider = true);
    }

    /// <summary>Puts the hero beside <paramref name="vehicle"/> and has him get in.</summary>
    internal static void Board(DrivableVehicle vehicle)
    {
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions?.Player is not { } hero)
        {
            return;
        }
        hero.Transform.Position = vehicle.Transform.Position - vehicle.Transform.Right * 3.5f;
        interactions.LastDrivableVehicle = vehicle;
        interactions.GetIntoVehicle();
    }
}

/// <summary>Into the tank at 1 s, forward from 2 s, the view swung right from 3.5 s to 5 s, the cannon fired at 6 s and 9 s.</summary>
public sealed class TankTour : Behaviour
{
    private int step;
    private DrivableTank? tank;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        switch (step)
        {
            case 0 when t > 1f:
                tank = FlightSandbox.Find<DrivableTank>(Engine);
                if (tank is not null)
                {
                    ArmourSandbox.Board(tank);
                }
                step++;
                break;
            case 1 when t > 2f && tank?.Controller is TankController { IsInitialized: true }:
                input.SetAxis("Vertical", 0.8f);
                step++;
                break;
            case 2 when t > 3.5f:
                input.SetAxis("Horizontal_R", 1f);
                step++;
                break;
            case 3 when t > 5f:
                input.SetAxis("Horizontal_R", 0f);
                input.SetAxis("Vertical", 0.3f);
                step++;
                break;
            case 4 when t > 6f:
                input.SetButtonDown("Fire");
                step++;
                break;
            case 5 when t > 6.3f:
                input.SetButtonUp("Fire");
                step++;
                break;
            case 6 when t > 9f:
                input.SetButtonDown("Fire");
                step++;
                break;
            case 7 when t > 9.3f:
                input.SetButtonUp("Fire");
                input.SetAxis("Vertical", 0f);
                step++;
                break;
        }
    }
}

/// <summary>Into a mech at 1 s, forward from 4.5 s (once it has stood up), a turn at 7 s, guns and rockets from 8.5 s.</summary>
public sealed class MechTour : Behaviour
{
    public bool Spider;
    private int step;
    private DrivableMech? mech;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        switch (step)
        {
            case 0 when t > 1f:
                foreach (var v in DrivableVehicles.Of(Engine).All)
                {
                    if (v is DrivableMech m && (m.Controller is null) && (m.SceneObject.Name.Contains("Spider", StringComparison.Ordinal) == Spider))
                    {
                        mech = m;
                        break;
                    }
                }
                if (mech is not null)
                {
                    ArmourSandbox.Board(mech);
                }
                step++;
                break;
            case 1 when t > 4.5f:
                input.SetAxis("Vertical", 1f);
                step++;
                break;
            case 2 when t > 7f:
                input.SetAxis("Vertical", 0f);
                input.SetAxis("Horizontal", 1f);
                step++;
                break;
            case 3 when t > 8f:
                input.SetAxis("Horizontal", 0f);
                step++;
                break;
            case 4 when t > 8.5f && mech is not null:
                // The guns face where the view goes.
                if (Game.Combat.TargetManager.Instance?.Camera?.Transform is { } camera)
                {
                    var look = camera.Forward;
                    look.Y = 0f;
                    if (!Spider && look.LengthSquared() > 1e-4f)
                    {
                        var facing = Overcity.Engine.Maths.Quat.LookRotation(-Vector3.Normalize(look));
                        mech.Transform.Rotation = facing;
                        if (mech.MainRigidbody() is { } body)
                        {
                            body.Rotation = facing;
                        }
                    }
                }
                input.SetButtonDown("Fire");
                input.SetButtonDown("Fire2");
                step++;
                break;
            case 5 when t > 10.5f:
                input.SetButtonUp("Fire");
                input.SetButtonUp("Fire2");
                step++;
                break;
        }
    }
}
