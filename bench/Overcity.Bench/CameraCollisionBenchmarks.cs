/*
 * Times one camera collision query against a fixed street. Setup builds a headless engine, the
 * camera rig, the walls and the tagged post, then runs 60 frames before anything is measured.
 * Query changes nothing in the scene itself, so its repeated calls use the same arguments and
 * colliders, and Setup runs again for each algorithm name.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Character;
using Game.Content;
using Overcity.Engine;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// One collision query of the camera by each casting algorithm, in a street of a dozen walls and a see-through
/// post across the view (goal: no allocation, a few microseconds).
/// </summary>
[MemoryDiagnoser]
public class CameraCollisionBenchmarks
{
    private Engine.Engine engine = null!;
    private CameraCollision collision = null!;

    [Params("Simple", "Spherical", "Volumetric")]
    public string Algorithm { get; set; } = "Simple";

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        CameraRigContent.Build(new SceneObject("Target").Transform);
        // The rig has to be built first, because the instance is read here and taken as not null.
        collision = CameraCollision.Instance!;
        collision.Config.SetSelection("Default", "CollisionAlgorithm", Algorithm);
        for (int i = 0; i < 12; i++)
        {
            var wall = new SceneObject("Wall " + i);
            // Even walls go to x = -3 and odd ones to x = 3, each 4 further along -Z: wall 3
            // stands at z = -12.
            wall.Transform.Position = new Vector3(i % 2 == 0 ? -3f : 3f, 5f, -i * 4f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 10f, 3.5f);
        }
        var post = new SceneObject("Post") { Tag = GameTags.CameraTransparent };
        post.Transform.Position = new Vector3(0f, 1.6f, -2f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 4f, 0.4f);
        var back = new SceneObject("Back");
        back.Transform.Position = new Vector3(0f, 5f, -6f);
        back.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.3f);
        engine.Frames(60);
    }

    [Benchmark]
    public float Query()
    {
        collision.ProcessCollision(out float share, out float distance, new Vector3(0.5f, 1.6f, 0f), new Vector3(0f, 1.6f, 0f), Vector3.UnitZ, 4.5f);
        // Returning both results keeps the query from being optimised away.
        return share + distance;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
