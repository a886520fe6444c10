using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class ReportedLayersTests
{
    private const int WaterLayer = 4;

    // A sensor on a moving body that looks only for water, walked along x through a pond, a wall, a ball and a
    // zone that looks for everything.
    private static (Rigidbody Walker, ContactRecorder Sensor) Walker(Vector3 at)
    {
        var walker = Ball(at, 0.3f, name: "Walker");
        walker.IsKinematic = true;
        walker.UseGravity = false;
        var sensor = walker.SceneObject.CreateChild("Sensor").AddComponent<SphereCollider>();
        sensor.Radius = 0.4f;
        sensor.IsTrigger = true;
        sensor.ReportedLayers = 1 << WaterLayer;
        return (walker, sensor.SceneObject.AddComponent<ContactRecorder>());
    }

    private static void Walk(Engine engine, Rigidbody walker, float toX, float seconds)
    {
        var from = walker.Transform.Position;
        int steps = (int)MathF.Ceiling(seconds / 0.02f);
        for (int i = 1; i <= steps; i++)
        {
            walker.MovePosition(Vector3.Lerp(from, new Vector3(toX, from.Y, from.Z), i / (float)steps));
            engine.Frame(0.02f);
        }
    }

    [Fact]
    public void ASensorLookingForOneLayer_SeesOnlyThatLayer_WhileOthersStillSeeIt()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var pond = StaticBox(new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), WaterLayer, "Pond");
        pond.IsTrigger = true;
        StaticBox(new Vector3(10f, 0f, 0f), new Vector3(1f, 2f, 2f), name: "Wall");
        var ball = Ball(new Vector3(15f, 0f, 0f), name: "Other");
        ball.IsKinematic = true;
        var zone = StaticBox(new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f), name: "Zone");
        zone.IsTrigger = true;
        var zoneEvents = zone.SceneObject.AddComponent<ContactRecorder>();
        var (walker, sensor) = Walker(Vector3.Zero);
        engine.Frame(0.02f);
        Walk(engine, walker, 25f, 5f);

        // Never the wall or the other body; the zone looks for every layer, so it finds the sensor (and the
        // walker's own ball), and both of its sides hear of it.
        Assert.Equal(["trigger enter Pond", "trigger exit Pond", "trigger enter Zone", "trigger exit Zone"], sensor.Events.Where(e => !e.Contains("stay")));
        Assert.True(sensor.Count("trigger stay Pond") > 3);
        Assert.Equal(1, zoneEvents.Count("trigger enter Sensor"));
        Assert.Equal(1, zoneEvents.Count("trigger exit Sensor"));
        Assert.Equal(1, zoneEvents.Count("trigger enter Walker"));
    }

    [Fact]
    public void ColliderOnTheLayerThatComesGoesOrChangesLayer_IsSeenAtTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (walker, sensor) = Walker(Vector3.Zero);
        engine.Frame(0.02f);

        // A pond built after the sensor's first step.
        var pond = StaticBox(Vector3.Zero, new Vector3(2f, 2f, 2f), WaterLayer, "Pond");
        pond.IsTrigger = true;
        engine.Frame(0.02f);
        Assert.Equal(1, sensor.Count("trigger enter Pond"));

        // Switched off: gone from the list, the overlap ends.
        pond.Enabled = false;
        engine.Frame(0.02f);
        Assert.Equal(1, sensor.Count("trigger exit Pond"));

        // A wall that becomes water where the walker stands now.
        Walk(engine, walker, 6f, 0.4f);
        var wall = StaticBox(new Vector3(6f, 0f, 0f), new Vector3(2f, 2f, 2f), name: "Flooded");
        engine.Frame(0.02f);
        Assert.Equal(0, sensor.Count("trigger enter Flooded"));
        wall.SceneObject.Layer = WaterLayer;
        engine.Frame(0.02f);
        Assert.Equal(1, sensor.Count("trigger enter Flooded"));
        wall.SceneObject.Layer = 0;
        engine.Frame(0.02f);
        Assert.Equal(1, sensor.Count("trigger exit Flooded"));

        // Looking for every layer again: the sensor finds the wall too.
        sensor.GetComponent<SphereCollider>()!.ReportedLayers = LayerMasks.Everything;
        engine.Frame(0.02f);
        Assert.Equal(2, sensor.Count("trigger enter Flooded"));
    }

    [Fact]
    public void AVolumeSwitchedOffUnderACrowd_EndsEveryPair_WithoutAllocating()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var pond = StaticBox(Vector3.Zero, new Vector3(40f, 2f, 40f), WaterLayer, "Pond");
        pond.IsTrigger = true;
        var walkers = new Rigidbody[300];
        for (int i = 0; i < walkers.Length; i++)
        {
            walkers[i] = Walker(new Vector3(i % 20 * 1.5f - 15f, 0f, i / 20 * 1.5f - 15f)).Walker;
            // Nobody listens: what is measured is the world's own bookkeeping.
            engine.DestroyImmediate(walkers[i].GetComponentInChildren<ContactRecorder>());
        }
        engine.Frames(3, 0.02f);
        // Each sensor in the pond, and the pond (which looks for every layer) about each walker's body.
        Assert.Equal(2 * walkers.Length, engine.Physics.TriggerPairCount);

        // Every pair ends in the same step: their free list and the step's lists hold them without growing.
        long allocated = TestEngine.LeastAllocated(
            () => engine.Frame(0.02f),
            setUp: () =>
            {
                pond.SceneObject.SetActive(true);
                engine.Frames(3, 0.02f);
                Assert.Equal(2 * walkers.Length, engine.Physics.TriggerPairCount);
                pond.SceneObject.SetActive(false);
            });
        Assert.Equal(0, allocated);
        Assert.Equal(0, engine.Physics.TriggerPairCount);
    }
}
