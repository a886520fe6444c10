/*
 * Shows pooling at work by taking shapes at random and handing each back after a delay. Build
 * makes the pool manager first, then a spawner with three templates, each a name and a callback
 * that dresses an empty object. PoolSpawner takes and returns objects through the shared
 * PoolManager instance, and Bob restarts its rise in Init so a reused object behaves like a new
 * one.
 */
using System.Numerics;
using Game.GlobalComponent;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.App.Sandboxes;

/// <summary>Objects taken from pools and given back after a while, with the pool counts on screen (F3).</summary>
public static class PoolsSandbox
{
    public const string SceneName = "Sandbox.Pools";

    public static void Register(Engine.Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var primitives = engine.Rendering.Primitives;

        var ground = SandboxStage.SunAndGround(primitives, 3f);

        new SceneObject("PoolManager").AddComponent<PoolManager>();

        var spawner = new SceneObject("Spawner").AddComponent<PoolSpawner>();
        spawner.Templates =
        [
            Shape("Ball", primitives.Get(PrimitiveType.Sphere), Color.FromHex("#76B041"), 0.8f),
            Shape("Crate", primitives.Get(PrimitiveType.Cube), Color.FromHex("#F28F3B"), 1f),
            Shape("Pillar", primitives.Get(PrimitiveType.Cylinder), Color.FromHex("#17BEBB"), 0.7f),
        ];

        var cameraObject = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent<Camera>().FarClipPlane = 200f;
        var orbit = cameraObject.AddComponent<OrbitCamera>();
        orbit.Target = new Vector3(0f, 1f, 0f);
    }

    private static Template Shape(string name, Mesh mesh, Color color, float size)
    {
        // Made outside the callback, so the objects built from one template share a single
        // material.
        var material = new Material(color);
        return new Template(name, root =>
        {
            root.AddComponent<MeshFilter>().Mesh = mesh;
            root.AddComponent<MeshRenderer>().SharedMaterial = material;
            root.Transform.LocalScale = new Vector3(size);
            root.AddComponent<Bob>();
        });
    }
}

/// <summary>Takes an object from a pool every few tenths of a second and gives it back one to four seconds later.</summary>
public sealed class PoolSpawner : Behaviour
{
    public Template[] Templates = [];
    public float Interval = 0.15f;
    private float wait;

    protected override void Update()
    {
        // About 6.7 takes a second, each out for 2.5 seconds on average, keeps some 17 objects in
        // play.
        wait -= Time.DeltaTime;
        if (wait > 0f || Templates.Length == 0)
        {
            return;
        }
        // Adding, not assigning, carries the overshoot over: a wait of -0.01 becomes 0.14, which
        // holds the average rate. After a long frame the missed takes follow one per Update.
        wait += Interval;
        var template = Templates[Random.Range(0, Templates.Length)];
        var position = new Vector3(Random.Range(-12f, 12f), 0.5f, Random.Range(-12f, 12f));
        var taken = PoolManager.Instance.GetFromPool(template, position, Quat.Euler(0f, Random.Range(0f, 360f), 0f));
        PoolManager.Instance.ReturnToPoolWithDelay(taken, Random.Range(1f, 4f));
    }
}

/// <summary>Rises from the ground after each take, so a reused object shows itself arriving.</summary>
public sealed class Bob : Behaviour, IInitable
{
    private float age;
    private Vector3 start;

    /// <summary>
    /// Has to run once the object is in its new place, because that position becomes the base of
    /// the rise. Without the reset a reused object would jump back to its old spot, already raised.
    /// </summary>
    public void Init()
    {
        age = 0f;
        start = Transform.Position;
    }

    /// <summary>
    /// Nothing to undo, since Init sets both fields again.
    /// </summary>
    public void DeInit()
    {
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        // Climbs 1.5 over the first second and then stays: age 0.5 gives 0.75. Working from start
        // instead of adding to the position keeps errors from building up.
        Transform.Position = start + new Vector3(0f, MathF.Min(age, 1f) * 1.5f, 0f);
    }
}
