using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using static Overcity.Engine.Tests.Physics.PhysicsFixture;

namespace Overcity.Engine.Tests.Physics;

public class QueryTests
{
    private const int Walls = 8;

    /// <summary>Three walls across the x axis at x = 2, 5 and 8; the middle one on layer 8, a trigger at x = 3.5.</summary>
    private static (BoxCollider Near, BoxCollider Middle, BoxCollider Far, BoxCollider Trigger) Corridor()
    {
        var near = StaticBox(new Vector3(2f, 0f, 0f), new Vector3(1f, 4f, 4f), name: "Near");
        var middle = StaticBox(new Vector3(5f, 0f, 0f), new Vector3(1f, 4f, 4f), layer: Walls, name: "Middle");
        var far = StaticBox(new Vector3(8f, 0f, 0f), new Vector3(1f, 4f, 4f), name: "Far");
        var trigger = StaticBox(new Vector3(3.5f, 0f, 0f), new Vector3(1f, 4f, 4f), name: "Zone");
        trigger.IsTrigger = true;
        return (near, middle, far, trigger);
    }

    [Fact]
    public void Raycast_ReturnsNearestHitWithPointNormalAndDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (near, _, _, _) = Corridor();
        Assert.True(engine.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(1.5f, hit.Point.X, 3);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
    }

    [Theory]
    [InlineData(LayerMasks.Everything, QueryTriggerInteraction.Collide, "Near")]
    [InlineData(~1, QueryTriggerInteraction.Collide, "Middle")]
    [InlineData(~1 & ~(1 << Walls), QueryTriggerInteraction.Collide, null)]
    [InlineData(1 << Walls, QueryTriggerInteraction.Ignore, "Middle")]
    public void Raycast_HonoursTheLayerMask(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        bool found = engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask, triggers);
        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    [Fact]
    public void Raycast_TriggerOptionDecidesWhetherTriggersAreHit()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (_, _, _, trigger) = Corridor();
        var from = new Vector3(2.7f, 0f, 0f);
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitX, out hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        engine.Physics.QueriesHitTriggers = false;
        Assert.True(engine.Physics.Raycast(from, Vector3.UnitX, out hit, 100f, LayerMasks.Everything));
        Assert.Equal("Middle", hit.Collider.Name);
    }

    [Fact]
    public void Raycast_StopsAtMaxDistanceAndSkipsTheColliderItStartsIn()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.4f));
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.5f));
        Assert.True(engine.Physics.Raycast(new Vector3(2f, 0f, 0f), Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryHitNearestFirst_AndTheBufferFormDoesNotAllocate()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        var all = engine.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 100f, LayerMasks.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(["Near", "Zone", "Middle", "Far"], all.Select(h => h.Collider.Name));
        Assert.Equal([6.5f, 8f, 9.5f, 12.5f], all.Select(h => MathF.Round(h.Distance, 3)));

        var buffer = new RaycastHit[2];
        engine.Physics.RaycastNonAlloc(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), buffer, 100f);
        int n = 0;
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                n = engine.Physics.RaycastNonAlloc(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), buffer, 100f);
            }
        }));
        Assert.Equal(2, n);
        Assert.Equal("Near", buffer[0].Collider.Name);
    }

    [Fact]
    public void Linecast_FindsOnlyWhatIsBetweenTheEnds()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.False(engine.Physics.Linecast(Vector3.Zero, new Vector3(1.4f, 0f, 0f)));
        Assert.True(engine.Physics.Linecast(new Vector3(9f, 0f, 0f), Vector3.Zero, out var hit, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.Equal(0.5f, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_HitsWhatARayWouldMissAndReportsTheCentreDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var pillar = StaticBox(new Vector3(5f, 0f, 1f), new Vector3(1f, 4f, 1f), name: "Pillar");
        Assert.False(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f));
        Assert.True(engine.Physics.SphereCast(Vector3.Zero, 0.75f, Vector3.UnitX, out var hit, 100f));
        Assert.Same(pillar, hit.Collider);
        Assert.InRange(hit.Distance, 3.7f, 4.5f);
        Assert.True(hit.Normal.X < -0.5f);
        Assert.InRange(hit.Point.X, 4.45f, 4.55f);
        var all = engine.Physics.SphereCastAll(new Vector3(0f, 0f, 0f), 0.75f, Vector3.UnitX, 100f);
        Assert.Single(all);
        Assert.InRange(all[0].Distance, 3.7f, 4.5f);
    }

    [Fact]
    public void SphereCast_HonoursMaskAndDistance()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.True(engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 100f, ~1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 1);
        Assert.False(engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 0.5f));
    }

    [Fact]
    public void CapsuleCastAndBoxCast_FindTheFirstWall()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.True(engine.Physics.CapsuleCast(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(1f, hit.Distance, 1);
        Assert.True(engine.Physics.BoxCast(Vector3.Zero, new Vector3(0.25f), Vector3.UnitX, out hit, Quaternion.Identity, 100f, ~1, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        Assert.Equal(4.25f, hit.Distance, 1);
    }

    [Fact]
    public void Overlaps_FindTouchingCollidersByMaskAndTriggerOption()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        var sphere = engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1f, LayerMasks.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(["Near", "Zone"], sphere.Select(c => c.Name).Order());
        sphere = engine.Physics.OverlapSphere(new Vector3(3f, 0f, 0f), 1f, LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Near"], sphere.Select(c => c.Name));
        Assert.False(engine.Physics.CheckSphere(new Vector3(3.5f, 3f, 0f), 0.5f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));

        var box = engine.Physics.OverlapBox(new Vector3(5f, 0f, 0f), new Vector3(3.2f, 0.1f, 0.1f), Quaternion.Identity, ~1, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Middle"], box.Select(c => c.Name));
        // Turned a quarter about y, a long thin box lies along z and misses the side walls.
        var turned = engine.Physics.OverlapBox(new Vector3(3.5f, 0f, 0f), new Vector3(1.2f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        Assert.Empty(turned);
        Assert.True(engine.Physics.CheckBox(new Vector3(6.4f, 0f, 0f), new Vector3(1f, 0.1f, 0.1f), Quaternion.Identity, 1 << Walls));

        var capsule = engine.Physics.OverlapCapsule(new Vector3(1f, 0f, 0f), new Vector3(9f, 0f, 0f), 0.1f, LayerMasks.Everything, QueryTriggerInteraction.Ignore);
        Assert.Equal(["Far", "Middle", "Near"], capsule.Select(c => c.Name).Order());
        Span<Collider> buffer = new Collider[1];
        Assert.Equal(1, engine.Physics.OverlapSphereNonAlloc(new Vector3(3f, 0f, 0f), 1f, buffer));
    }

    [Fact]
    public void Queries_SeeMovedAndDisabledCollidersAfterTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var (near, _, _, _) = Corridor();
        near.Enabled = false;
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Middle", hit.Collider.Name);
        near.Enabled = true;
        near.Transform.Position = new Vector3(1f, 0f, 0f);
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        Assert.Equal(0.5f, hit.Distance, 3);
        near.Size = new Vector3(0.5f, 4f, 4f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f));
        Assert.Equal(0.75f, hit.Distance, 3);
    }

    [Fact]
    public void ScalingAnObject_ResizesItsCollidersAtTheNextStep()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var wall = StaticBox(new Vector3(5f, 0f, 0f), Vector3.One);
        var ball = Ball(new Vector3(0f, 0f, 5f));
        ball.UseGravity = false;
        engine.Frame(0.02f);
        wall.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        ball.Transform.LocalScale = new Vector3(3f);
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f));
        Assert.Equal(3f, hit.Distance, 2);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.Equal(1f, ball.Mass);
    }

    [Fact]
    public void MeshCollider_IsHitOnItsTriangles()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var o = new SceneObject("Floor");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.SetMesh([new(-5f, 0f, -5f), new(5f, 0f, -5f), new(5f, 0f, 5f), new(-5f, 0f, 5f)], [0, 2, 1, 0, 3, 2]);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.True(mesh.Bounds.Size.X > 9f, mesh.Bounds.ToString());
        Assert.True(engine.Physics.Raycast(new Vector3(1f, 5f, 2f), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.Equal(1f, MathF.Abs(hit.Normal.Y), 3);
        Assert.InRange(hit.TriangleIndex, 0, 1);
        var ball = Ball(new Vector3(0f, 3f, 0f));
        Run(engine, 2f);
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void Collider_ClosestPointAndBounds()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var box = StaticBox(new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        engine.Frame(0.02f);
        Assert.Equal(Vector3.Zero, box.ClosestPoint(Vector3.Zero));
        var p = box.ClosestPoint(new Vector3(5f, 0f, 0f));
        Assert.Equal(MathF.Sqrt(2f), p.X, 2);
        var bounds = box.Bounds;
        Assert.Equal(MathF.Sqrt(2f), bounds.Extents.X, 2);
        Assert.Equal(1f, bounds.Extents.Y, 2);
        var sphere = new SceneObject("S").AddComponent<SphereCollider>();
        sphere.Center = new Vector3(0f, 10f, 0f);
        Assert.Equal(new Vector3(0.5f, 10.5f, 0.5f), sphere.Bounds.Max);
    }

    public static TheoryData<Action<PhysicsWorld>> BadQueries => new()
    {
        w => w.Raycast(Vector3.Zero, Vector3.Zero, 10f),
        w => w.Raycast(Vector3.Zero, new Vector3(float.NaN, 0f, 0f), 10f),
        w => w.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, 10f),
        w => w.Raycast(Vector3.Zero, Vector3.UnitX, -1f),
        w => w.Raycast(Vector3.Zero, Vector3.UnitX, float.NaN),
        w => w.SphereCast(Vector3.Zero, -0.5f, Vector3.UnitX, out _, 10f),
        w => w.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, out _, 10f),
        w => w.OverlapSphere(Vector3.Zero, -1f),
        w => w.OverlapSphere(Vector3.Zero, float.NaN),
        w => w.OverlapBox(Vector3.Zero, new Vector3(-1f, 1f, 1f), Quaternion.Identity),
        w => w.OverlapCapsule(Vector3.Zero, Vector3.UnitY, -1f),
        w => w.RaycastAll(Vector3.Zero, Vector3.Zero),
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void BadQueryInput_IsRejectedAndTheWorldStillAnswers(Action<PhysicsWorld> query)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Corridor();
        Assert.ThrowsAny<ArgumentException>(() => query(engine.Physics));
        engine.Frame(0.02f);
        Assert.True(engine.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, LayerMasks.Everything, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider.Name);
    }

    [Fact]
    public void BadColliderSizes_AreRejected()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var o = new SceneObject("S");
        var sphere = o.AddComponent<SphereCollider>();
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<BoxCollider>().Size = new Vector3(1f, float.NaN, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.AddComponent<CapsuleCollider>().Direction = 3);
        Assert.Equal(0.5f, sphere.Radius);
    }
}
