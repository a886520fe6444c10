using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>
/// The city with the hero riding the two-wheelers by the spawn: the bicycle (pedal, steer, hop, a wheelie, then a
/// crate dropped on him throws him off) or the motorbike (set out on the street: full throttle, curves leaning
/// into them, then a jump off at speed).
/// </summary>
public static class TwoWheelsSandbox
{
    public const string BikeSceneName = "Sandbox.Bike";
    public const string MotoSceneName = "Sandbox.Moto";

    public static void Register(Engine.Engine engine)
    {
        CityTour.Register<TwoWheelsTour>(engine, BikeSceneName, t => t.Kind = VehicleType.Bicycle);
        CityTour.Register<TwoWheelsTour>(engine, MotoSceneName, t => t.Kind = VehicleType.Motorbike);
    }
}

/// <summary>Walks the hero to a two-wheeler of <see cref="Kind"/> and rides it on fixed times of game time.</summary>
public sealed class TwoWheelsTour : Behaviour
{
    public VehicleType Kind = VehicleType.Bicycle;
    private int step;
    private DrivableVehicle? ride;

    protected override void Update()
    {
        float t = Time.Elapsed;
        var input = Engine.Input.Virtual;
        var interactions = PlayerInteractionsManager.Instance;
        if (interactions?.Player is not { } hero)
        {
            return;
        }
        bool bike = Kind == VehicleType.Bicycle;
        switch (step)
        {
            case 0 when t > 0.5f:
                foreach (var v in DrivableVehicles.Of(Engine).All)
                {
                    if (v.GetVehicleType() == Kind)
                    {
                        ride = v;
                    }
                }
                if (ride is not null && !bike)
                {
                    // The motorbike's run starts out on the street, heading south down the lane by the spawn.
                    var spawn = hero.Transform.Position;
                    ride.Transform.SetPositionAndRotation(new Vector3(spawn.X + 9f, 0.05f, spawn.Z + 4f), Overcity.Engine.Maths.Quat.Euler(0f, 180f, 0f));
                }
                if (ride is not null)
                {
                    // Beside its left side, where the get-in walk starts.
                    hero.Transform.Position = ride.Transform.Position - ride.Transform.Right * 1.6f;
                }
                step++;
                break;
            case 1 when t > 1.2f:
                interactions.LastDrivableVehicle = ride;
                interactions.GetIntoVehicle();
                step++;
                break;
            case 2 when t > (bike ? 4f : 6.5f):
                input.SetAxis("Vertical", bike ? 1f : 0.6f);
                step++;
                break;
            case 3 when t > (bike ? 6f : 9f):
                input.SetAxis("Horizontal", bike ? -0.12f : 0.15f);
                step++;
                break;
            case 4 when t > (bike ? 7.5f : 10f):
                input.SetAxis("Horizontal", 0f);
                if (bike)
                {
                    input.SetButton("Jump", true);
                }
                step++;
                break;
            case 5:
                input.SetButton("Jump", false);
                step++;
                break;
            case 6 when t > (bike ? 9f : 11f):
                input.SetAxis("Lean", bike ? -1f : 0f);
                if (!bike)
                {
                    input.SetAxis("Horizontal", -0.15f);
                }
                step++;
                break;
            case 7 when t > (bike ? 10f : 12.2f):
                input.SetAxis("Lean", 0f);
                input.SetAxis("Horizontal", 0f);
                step++;
                break;
            case 8 when t > (bike ? 11.5f : 14f):
                if (bike)
                {
                    DropCrateOn(ride?.Transform.Position ?? hero.Transform.Position);
                }
                else
                {
                    // Off at speed: a jump off the moving bike.
                    input.SetButton("Action", true);
                }
                step++;
                break;
            case 9:
                input.SetButton("Action", false);
                input.SetAxis("Vertical", 0f);
                step++;
                break;
        }
    }

    private void DropCrateOn(Vector3 at)
    {
        var crate = new SceneObject("FallingCrate") { Layer = GameLayers.SmallDynamic };
        crate.Transform.Position = at + new Vector3(0f, 3.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        crate.AddComponent<Rigidbody>().Mass = 20f;
        var look = crate.CreateChild("Look");
        look.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        look.AddComponent<Overcity.Engine.Rendering.MeshFilter>().Mesh = Engine.Rendering.Primitives.Get(Overcity.Engine.Rendering.PrimitiveType.Cube);
        look.AddComponent<Overcity.Engine.Rendering.MeshRenderer>().SharedMaterial = new Overcity.Engine.Rendering.Material(new Overcity.Engine.Maths.Color(0.6f, 0.45f, 0.25f));
    }
}
