using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// One frame holding one physics step of 40 cars, each with its driving controller attached and the throttle
/// and steering held, so every car pulls, shifts, steers, rolls its wheels and anti-rolls in circles on a wide
/// ground (goal: under 2 ms, no allocation in the steady state).
/// </summary>
[MemoryDiagnoser]
public class CarBenchmarks
{
    public const int Cars = 40;

    private Engine.Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        var content = new VehicleContent();
        var template = content.Car("BenchCar", Color.FromHex("#E63946"), VehicleList.SportCar);
        for (int i = 0; i < Cars; i++)
        {
            var car = engine.Instantiate(template, new Vector3((i % 8) * 60f - 210f, 0.45f, (i / 8) * 60f - 120f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
            car.Init();
            var controller = engine.Instantiate(content.CarController).GetComponent<VehicleController>()!;
            controller.Transform.SetParent(car.Transform, false);
            controller.Init(car);
        }
        engine.Input.Virtual.SetAxis("Vertical", 0.7f);
        engine.Input.Virtual.SetAxis("Horizontal", 0.3f);
        // Past the gear changes of the start, into steady driving.
        for (int i = 0; i < 500; i++)
        {
            engine.Frame(0.02f);
        }
    }

    [Benchmark]
    public void OnePhysicsStepOfFortyDrivenCars() => engine.Frame(0.02f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
