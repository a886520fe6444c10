/*
 * Checks the camera's conversions between world, screen and viewport, its visibility test for
 * boxes, and the queue through which unused render textures return to the backend. MakeCamera
 * gives the camera tests one tilted, off-centre pose and a 1280 by 720 screen, so mixed-up axes or
 * a forgotten position would show. The conversions are mostly checked by going out and back, with
 * no precomputed coordinates.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The pose has a different offset on each axis plus pitch and yaw. The screen size is fixed
    /// here because the tests below rely on its centre being (640, 360).
    /// </summary>
    private static Camera MakeCamera(Engine engine, bool orthographic)
    {
        var o = new SceneObject("cam");
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        o.Transform.SetPositionAndRotation(new Vector3(2, 3, -10), Quat.Euler(10, 20, 0));
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenRays_PassThroughThePointsTheyCameFrom(bool orthographic)
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, orthographic);
        var world = new Vector3(4, 1, 12);
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        var ray = camera.ScreenPointToRay(screen);
        var toPoint = world - ray.Origin;
        // Projects the point onto the ray to find the nearest place on it. The formula holds only
        // for a direction of unit length, so an unnormalised ray would fail here too.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses by {Vector3.Distance(closest, world)}");
        // The screen point's Z carries the depth, which is what lets the way back give the same
        // point and not merely one on the same ray.
        Assert.True(Vector3.Distance(world, camera.ScreenToWorldPoint(screen)) < 1e-3f);
    }

    [Fact]
    public void TheCentreOfTheScreen_LooksAlongForward_AndPointsBehindHaveNegativeDepth()
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, false);
        var ray = camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(ray.Direction, camera.Transform.Forward) < 1e-4f);
        Assert.True(camera.WorldToViewportPoint(camera.Transform.Position - camera.Transform.Forward * 5).Z < 0);
        // Screen y grows upwards: a point above the view axis is in the upper half.
        var above = camera.Transform.Position + camera.Transform.Forward * 10 + camera.Transform.Up;
        Assert.True(camera.WorldToScreenPoint(above).Y > 360);
    }

    [Fact]
    public void FrustumTest_KeepsBoxesInViewAndDropsOnesBehindOrBeyondTheFarPlane()
    {
        using var engine = TestEngine.Create();
        var camera = MakeCamera(engine, false);
        camera.FarClipPlane = 100;
        var t = camera.Transform;
        Assert.True(camera.CanSee(new Bounds(t.Position + t.Forward * 20, Vector3.One)));
        Assert.False(camera.CanSee(new Bounds(t.Position - t.Forward * 20, Vector3.One)));
        Assert.False(camera.CanSee(new Bounds(t.Position + t.Forward * 150, Vector3.One)));
        Assert.False(camera.CanSee(new Bounds(t.Position + t.Forward * 20 + t.Right * 100, Vector3.One)));
        // The centre is that of the box just dropped, but this one reaches 150 m either way along
        // world x. The answer must come from the extent of the box, not from its centre.
        Assert.True(camera.CanSee(new Bounds(t.Position + t.Forward * 20 + t.Right * 100, new Vector3(300, 1, 1))));
    }

    [Fact]
    public void HandedBackTextures_ReachTheBackendOnce_AndOnlyThoseWithAnImage()
    {
        using var engine = TestEngine.Create();
        var drawn = new RenderTexture(64, 32) { BackendHandle = new object() };
        var never = new RenderTexture(64, 32);
        engine.Rendering.Release(drawn);
        // The second release must not queue the texture again, and the one without a backend
        // handle must not be queued at all.
        engine.Rendering.Release(drawn);
        engine.Rendering.Release(never);
        var taken = new List<RenderTexture>();
        engine.Rendering.TakeReleased(taken);
        Assert.Equal([drawn], taken);
        taken.Clear();
        // Taking empties the queue. The list was cleared first, so anything handed out twice would
        // be found in it.
        engine.Rendering.TakeReleased(taken);
        Assert.Empty(taken);
    }
}
