/*
 * Builds a small running world for the vehicle tests: an engine, ground, one car, a hero and the
 * interactions manager that links them. The constructor creates the engine first, since the rest
 * is placed in it, and ends by running one second so that tests begin with settled bodies. Tests
 * then advance time only through Run and RunUntil, both of which step the engine by the same fixed
 * amount. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Vehicles;

/// <summary>Flat ground, the hero beside a parked car facing +z, and the player's vehicle manager.</summary>
public sealed class VehicleFixture : IDisposable
{
    /// <summary>
    /// Used both as the physics step and as the frame length, so that the two advance together.
    /// </summary>
    public const float Step = 0.02f;

    public readonly Overcity.Engine.Engine Engine;
    public readonly HeroTemplates Heroes;
    public readonly VehicleContent Vehicles;
    public readonly PlayerInteractionsManager Interactions;
    public readonly DrivableVehicle Car;
    public readonly Player Hero;

    public VehicleFixture(Vector3? heroAt = null, Overcity.Engine.EngineOptions? options = null, Action? beforeHero = null)
    {
        Engine = new Overcity.Engine.Engine(options ?? Overcity.Engine.EngineOptions.ForTests());
        // Runs once the engine exists but before layers, templates and hero, for setup that has to
        // be in place ahead of them.
        beforeHero?.Invoke();
        GameLayers.Apply(Engine);
        Engine.Time.FixedDeltaTime = Step;
        Heroes = new HeroTemplates();
        Vehicles = new VehicleContent();
        // Centred at -0.5 with a height of 1, so the walking surface is at y = 0.
        Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), GameLayers.Terrain);
        Car = Engine.Instantiate(Vehicles.Car("Car", Color.White, VehicleList.SportCar), new Vector3(0f, 0.45f, 0f), Quaternion.Identity).GetComponent<DrivableVehicle>()!;
        Car.Init();
        Interactions = new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>();
        Interactions.GetInVehicleButton = new SceneObject("GetIn");
        Interactions.GetOutVehicleButton = new SceneObject("GetOut");
        Hero = HeroTemplates.Place(Engine, Heroes.Hero, heroAt ?? new Vector3(-3f, 0f, 0.1f), 90f);
        Interactions.Player = Hero;
        Run(1f);
    }

    public void Dispose() => Engine.Dispose();

    public static SceneObject Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Run(float seconds)
    {
        // Rounds up, so at least the requested time passes: 0.55 seconds is 27.5 steps and runs 28
        // frames. Zero runs none.
        int frames = (int)MathF.Ceiling(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="limit"/> seconds have passed; whether it held.</summary>
    public bool RunUntil(Func<bool> done, float limit)
    {
        // The condition is tested before each frame, so one that already holds costs no step. The
        // check after the loop catches a condition met by the last frame.
        for (float t = 0f; t < limit; t += Step)
        {
            if (done())
            {
                return true;
            }
            Engine.Frame(Step);
        }
        return done();
    }

    /// <summary>Chooses the car and walks the hero in; true once he is seated.</summary>
    public bool GetIn(float limit = 15f)
    {
        // Sets the choice directly, so entry does not depend on the car having been detected
        // nearby.
        Interactions.LastDrivableVehicle = Car;
        Interactions.GetIntoVehicle();
        return RunUntil(() => Interactions.sitInVehicle, limit);
    }
}
