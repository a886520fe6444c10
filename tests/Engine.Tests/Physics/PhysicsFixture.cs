/*
 * Builds small physics scenes for tests and logs the callbacks that colliders receive. The scene
 * helpers take no engine, so a test creates its engine first and then calls them. Static helpers
 * return the collider and leave out a Rigidbody; the others return the Rigidbody, from which the
 * collider and transform can be reached. Run then steps the engine, while a ContactRecorder added
 * to an object keeps its events in order of arrival.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: ground, boxes, balls.</summary>
internal static class PhysicsFixture
{
    /// <summary>A static slab whose top face is at y = <paramref name="top"/>.</summary>
    public static BoxCollider Ground(float top = 0f, float size = 100f, int layer = 0)
    {
        var ground = new SceneObject("Ground") { Layer = layer };
        // The slab is 1 thick, so its centre sits half a unit under the wanted top: top = 0 puts
        // it at y = -0.5.
        ground.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public static Rigidbody Box(Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        // With no size given the box is a unit cube, its faces 0.5 from its position.
        box.Size = size ?? Vector3.One;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, int layer = 0, string name = "Wall")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>Runs <paramref name="seconds"/> of physics steps at the default fixed step.</summary>
    public static void Run(Engine engine, float seconds)
    {
        // Rounds up, so a part step counts as a whole one: 1 s gives 50 frames, 0.05 s gives 3.
        int frames = (int)MathF.Ceiling(seconds / 0.02f);
        engine.Frames(frames, 0.02f);
    }
}

/// <summary>Records the callbacks it receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Events = [];
    public Vector3 EnterRelativeVelocity;
    public Vector3 EnterImpulse;
    public Vector3 EnterNormal;
    public int EnterContactCount;

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter " + collision.Collider.Name);
        EnterRelativeVelocity = collision.RelativeVelocity;
        EnterImpulse = collision.Impulse;
        EnterContactCount = collision.ContactCount;
        // A collision may carry no contact; the normal is then zero, not one left from an earlier
        // enter.
        EnterNormal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : default;
    }

    protected override void OnCollisionStay(Collision collision) => Events.Add("stay " + collision.Collider.Name);

    protected override void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.Collider.Name);

    protected override void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.Name);

    protected override void OnTriggerStay(Collider other) => Events.Add("trigger stay " + other.Name);

    protected override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.Name);

    /// <summary>
    /// Matches from the start of the entry, so "enter" does not count "trigger enter", and "trigger
    /// enter Car" narrows the count to names starting with Car.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}
