/*
 * Tries to push the hero and a car out of the city, and the car through its ground, at high speed.
 * The constructor loads the game scene and lets it run for 70 frames; a test then places its
 * subject near the limit, lets the engine step, and compares the position with the bounds in the
 * city layout. The hero is steered through virtual input like a player, while the car is simply
 * given a velocity.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Content.City;
using Game.Vehicle;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Content;

public sealed class WorldEdgeTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public WorldEdgeTests()
    {
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The horizontal limits are inclusive and the vertical ones exclusive. A coordinate that is
    /// not a number fails its comparison, so a broken position counts as outside.
    /// </summary>
    private static bool InsideTheCity(Vector3 p) =>
        MathF.Abs(p.X) <= CityLayout.HalfExtent && MathF.Abs(p.Z) <= CityLayout.HalfExtent && p.Y > CityLayout.FloorY && p.Y < CityLayout.CeilingY;

    /// <summary>
    /// Writes the transform and the body alike so that the two agree on where the object is.
    /// Without a body the velocity is ignored.
    /// </summary>
    private static void Place(Transform target, Rigidbody? body, Vector3 position, float yaw, Vector3 velocity)
    {
        target.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        if (body is not null)
        {
            body.Position = position;
            body.Rotation = target.Rotation;
            body.Velocity = velocity;
        }
    }

    // East over the outskirts and south over the harbour the way to the edge is clear at flying height.
    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    public void TheHero_FlyingFlatOutTowardTheEdge_StaysInsideTheGrid(float yaw)
    {
        var hero = PlayerManager.Instance!.Player!;
        // Yaw 90 turns forward into +X and yaw 180 into -Z, so the start below lies 60 m short of
        // the edge in that direction.
        var outward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f));
        Place(hero.Transform, hero.MainRigidbody(), outward * (CityLayout.HalfExtent - 60f) + new Vector3(0f, 3f, 0f), yaw, Vector3.Zero);
        var input = engine.Input.Virtual;
        // The camera back behind the hero, so that forward is outward.
        input.SetButton("Reset", true);
        engine.Frames(30);
        input.SetButton("Reset", false);
        // Into flight, a look up and away, then sprinting straight on for twenty seconds.
        input.SetButton("Jump", true);
        engine.Frames(6);
        input.SetButton("Jump", false);
        engine.Frames(20);
        input.SetButton("Fly", true);
        engine.Frames(6);
        input.SetButton("Fly", false);
        input.SetAxis("Vertical_R", 1f);
        engine.Frames(20);
        input.SetAxis("Vertical_R", 0f);
        input.SetAxis("Vertical", 1f);
        input.SetButton("Sprint", true);
        float reach = 0f;
        for (int frame = 0; frame < 1200; frame++)
        {
            engine.Frames(1);
            // The dot product is the distance covered along the outward direction, whichever axis
            // that is; the furthest value is kept in case the hero is turned back.
            reach = MathF.Max(reach, Vector3.Dot(hero.Transform.Position, outward));
            // Checked after each frame, so leaving the city briefly and coming back also fails.
            Assert.True(InsideTheCity(hero.Transform.Position), $"frame {frame}: the hero is at {hero.Transform.Position}");
        }
        // Guards against an empty success: a hero who never took off would stay inside too. From
        // 60 m short, he must gain more than 55 m.
        Assert.True(reach > CityLayout.HalfExtent - 5f, $"the hero came no nearer the edge than {reach} m");
        Assert.True(engine.Log.ErrorCount == 0, engine.Log.LastError);
    }

    [Fact]
    public void AVehicle_DrivenIntoTheEdgeOrDroppedFast_StaysInsideAndAboveTheGround()
    {
        var car = PlayerInteractionsManager.Instance!.LastDrivableVehicle!;
        var body = car.GetComponent<Rigidbody>()!;
        // At 60 m/s the 15 m to the edge take a quarter of a second, well within the 120 frames
        // that follow.
        Place(car.Transform, body, new Vector3(CityLayout.HalfExtent - 15f, 2f, 150f), 90f, new Vector3(60f, 0f, 0f));
        engine.Frames(120);
        Assert.True(InsideTheCity(car.Transform.Position), $"{car.Transform.Position}");

        var ground = new Vector3(0f, 0f, 150f);
        // At 240 m/s the car covers about 4 m in a sixtieth of a second, enough to step past thin
        // ground between two frames. The fall of 300 m takes at most about 1.25 s of the four
        // seconds allowed.
        Place(car.Transform, body, ground + new Vector3(0f, 300f, 0f), 0f, new Vector3(0f, -240f, 0f));
        engine.Frames(240);
        Assert.True(car.Transform.Position.Y > -0.5f, $"the car fell through to {car.Transform.Position}");
    }
}
