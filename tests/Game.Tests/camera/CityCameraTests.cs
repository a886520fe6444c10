/*
 * Loads the game scene, moves the hero in small jumps along a building's wall and samples the view
 * camera after each frame. The building is picked from a layout generated again with the scene's
 * seed, so the test relies on both layouts agreeing. It counts frames where the camera is inside
 * the bounds or the hero's head is hidden from it, and asserts the totals at the end.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Content.City;
using Overcity.Engine;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class CityCameraTests
{
    private const float Step = 1f / 60f;

    [Fact]
    public void WalkingAlongABuildingWithTheCameraAtItsWall_TheCameraStaysOutsideAndSeesTheHero()
    {
        using var engine = new Engine.Engine(EngineOptions.ForTests());
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(5);
        var hero = engine.Find("Player")!.GetComponent<Player>()!;
        var manager = CameraManager.Instance!;
        var layout = CityLayout.Generate(GameScenes.CitySeed);
        var spawn = layout.Place("PlayerSpawn").Position;
        // The walk needs the width: it starts 4 m from the corner and the last jump, at i = 590,
        // adds 19.7 m, so the hero stops at 23.7 m, short of the far corner.
        var building = layout.Buildings.Where(b => b.Size.Y > 20f && b.Size.X > 25f)
            .OrderBy(b => Vector3.DistanceSquared(b.Base, spawn)).First();
        var box = building.Bounds;
        float face = box.Min.Z;

        // The hero's back to the south face, so the camera would stand inside the building.
        Vector3 At(float along) => new(box.Min.X + 4f + along, building.Base.Y + 0.05f, face - 1.2f);
        Place(hero, At(0f));
        manager.GetCurrentCameraMode()!.Reset();
        int inside = 0, hidden = 0, checks = 0;
        for (int i = 0; i < 600; i++)
        {
            if (i % 10 == 0)
            {
                // Ten frames move him 10 / 30 = 0.33 m, which is 2 m/s at this step.
                Place(hero, At(i / 30f));
            }
            engine.Frame(Step);
            // The first second is left for the camera to settle, so 540 frames are counted.
            if (i < 60)
            {
                continue;
            }
            checks++;
            var camera = manager.ViewCamera!.Transform.Position;
            if (box.Contains(camera))
            {
                inside++;
            }
            var head = hero.Transform.Position + Vector3.UnitY * 1.6f;
            if (engine.Physics.Linecast(head, camera, out var hit) && hit.Collider!.SceneObject.Tag != GameTags.CameraTransparent)
            {
                hidden++;
            }
        }
        Assert.Equal(0, inside);
        // The limit is 540 / 20 = 27, so up to 26 hidden frames pass.
        Assert.True(hidden < checks / 20, $"the hero was hidden in {hidden} of {checks} frames");
        // The camera did come round behind the hero, towards the wall, and was held in front of it.
        var final = manager.ViewCamera!.Transform.Position;
        Assert.True(final.Z > hero.Transform.Position.Z, $"camera at {final}, hero at {hero.Transform.Position}");
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// Sets transform and body together and clears the velocity, so physics does not carry on from
    /// the former place.
    /// </summary>
    private static void Place(Player hero, Vector3 position)
    {
        var rotation = Quat.Euler(0f, 180f, 0f);
        hero.Transform.SetPositionAndRotation(position, rotation);
        if (hero.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
    }
}
