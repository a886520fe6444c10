using System.Numerics;
using Game.Character;
using Game.Content;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class CameraCollisionTests : IDisposable
{
    // The follow point and head, the camera looking along +z from 5 m behind; a wall's face 1.9 m behind.
    private static readonly Vector3 Point = new(0.5f, 1.6f, 0f);
    private static readonly Vector3 Head = new(0f, 1.6f, 0f);
    private const float Requested = 5f;
    private const float WallFace = 1.9f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly SceneObject target;
    private readonly CameraManager manager;
    private readonly CameraCollision collision;

    public CameraCollisionTests()
    {
        target = new SceneObject("Target") { Tag = GameTags.Player };
        manager = CameraRigContent.Build(target.Transform);
        collision = CameraCollision.Instance!;
        // Past the parameter set's first blend, so that a value written to it holds from the next frame.
        engine.Frames(20);
    }

    public void Dispose() => engine.Dispose();

    public enum Occluder
    {
        Solid,
        Trigger,
        PlayerTag,
        IgnoreMarker,
        IgnoreMarkerForAnotherMode,
        TransparentMarker,
        TransparentTag,
    }

    private static SceneObject Wall(Occluder kind, float z = -2f, string name = "Wall")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 1.6f, z);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 20f, 0.2f);
        switch (kind)
        {
            case Occluder.Trigger:
                box.IsTrigger = true;
                break;
            case Occluder.PlayerTag:
                o.Tag = GameTags.Player;
                break;
            case Occluder.IgnoreMarker:
                o.AddComponent<IgnoreCollision>();
                break;
            case Occluder.IgnoreMarkerForAnotherMode:
                o.AddComponent<IgnoreCollision>().NeededCameraMods = [Modes.Type.Fly];
                break;
            case Occluder.TransparentMarker:
                o.AddComponent<TransparentCollision>();
                break;
            case Occluder.TransparentTag:
                o.Tag = GameTags.CameraTransparent;
                break;
        }
        o.AddComponent<MeshFilter>().Mesh = o.Engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.White);
        return o;
    }

    private void UseAlgorithm(string name)
    {
        collision.Config.SetSelection("Default", "CollisionAlgorithm", name);
        engine.Frame();
    }

    private float Process(out float clearShare)
    {
        collision.ProcessCollision(out clearShare, out float distance, Point, Head, Vector3.UnitZ, Requested);
        return distance;
    }

    [Theory]
    [InlineData("Simple", Occluder.Solid, true)]
    [InlineData("Simple", Occluder.Trigger, false)]
    [InlineData("Simple", Occluder.PlayerTag, false)]
    [InlineData("Simple", Occluder.IgnoreMarker, false)]
    [InlineData("Simple", Occluder.IgnoreMarkerForAnotherMode, true)]
    [InlineData("Simple", Occluder.TransparentMarker, false)]
    [InlineData("Simple", Occluder.TransparentTag, false)]
    [InlineData("Spherical", Occluder.Solid, true)]
    [InlineData("Spherical", Occluder.Trigger, false)]
    [InlineData("Spherical", Occluder.PlayerTag, false)]
    [InlineData("Spherical", Occluder.IgnoreMarker, false)]
    [InlineData("Spherical", Occluder.IgnoreMarkerForAnotherMode, true)]
    [InlineData("Spherical", Occluder.TransparentTag, false)]
    [InlineData("Volumetric", Occluder.Solid, true)]
    [InlineData("Volumetric", Occluder.Trigger, false)]
    [InlineData("Volumetric", Occluder.PlayerTag, false)]
    [InlineData("Volumetric", Occluder.IgnoreMarker, false)]
    [InlineData("Volumetric", Occluder.IgnoreMarkerForAnotherMode, true)]
    [InlineData("Volumetric", Occluder.TransparentMarker, false)]
    public void AWallBetweenTargetAndCamera_PullsTheCameraInFrontOfIt_OnlyWhenItIsSolid(string algorithm, Occluder kind, bool blocks)
    {
        UseAlgorithm(algorithm);
        var wall = Wall(kind);
        float distance = Process(out _);
        if (blocks)
        {
            Assert.InRange(distance, 0.5f, WallFace - 0.3f);
        }
        else
        {
            Assert.Equal(Requested, distance);
        }
        bool seeThrough = kind is Occluder.TransparentMarker or Occluder.TransparentTag;
        Assert.Equal(seeThrough, TransparencyManager.Instance.Contains(wall));
    }

    [Theory]
    [InlineData("Simple", 1.4f)]
    [InlineData("Spherical", 1.4f)]
    public void TheCameraStopsTheToleranceShortOfTheWall(string algorithm, float expected)
    {
        UseAlgorithm(algorithm);
        Wall(Occluder.Solid);
        Assert.Equal(expected, Process(out _), 2);
    }

    [Fact]
    public void Volumetric_StopsAFurtherHalfMetreShort_AndCastsOnlyItsFirstThreeRays()
    {
        UseAlgorithm("Volumetric");
        Wall(Occluder.Solid);
        float distance = Process(out _);
        // The cone's slanted rays meet the face a little beyond 1.9 m; tolerance and clearance take 1 m off.
        Assert.InRange(distance, WallFace - 1f, WallFace - 0.8f);
        var volumetric = (VolumetricCollision)collision.GetCollisionAlgorithm("Volumetric")!;
        for (int i = 0; i < VolumetricCollision.RayCount; i++)
        {
            Assert.Equal(i < 3, volumetric.RayDirections[i] != Vector3.Zero);
        }
    }

    [Theory]
    [InlineData("Simple", -0.2f, false)]
    [InlineData("Spherical", -0.3f, false)]
    [InlineData("Volumetric", -0.6f, false)]
    [InlineData("Simple", -30f, true)]
    public void TheDistanceStaysBetweenTheMinimumAndTheRequest(string algorithm, float wallZ, bool clear)
    {
        collision.Config.SetFloat("Default", "MinDistance", 0.4f);
        UseAlgorithm(algorithm);
        Wall(Occluder.Solid, wallZ);
        Assert.Equal(clear ? Requested : 0.4f, Process(out _), 3);
    }

    [Fact]
    public void Spherical_StartingInsideSomethingSolid_FallsBackToARayFromTwoRadiiAhead()
    {
        UseAlgorithm("Spherical");
        Wall(Occluder.Solid);
        // A post around the sphere's start (0.1 m ahead of the point): the plain ray starts inside it too, so
        // only the wall counts, measured from 0.2 m ahead.
        var post = new SceneObject("Post");
        post.Transform.Position = Point + new Vector3(0f, 0f, 0.1f);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        // Straight to the algorithm: from the head, the way to the point would run into the post.
        Assert.Equal(WallFace + 0.2f - 0.5f, collision.GetCollisionAlgorithm("Spherical")!.Process(Point, Vector3.UnitZ, Requested), 2);
    }

    [Theory]
    [InlineData(Occluder.Solid, 0.2f)]
    [InlineData(Occluder.Trigger, 1f)]
    [InlineData(Occluder.PlayerTag, 1f)]
    [InlineData(Occluder.TransparentTag, 1f)]
    public void TheClearShareFromTheHead_EndsAtTheFirstSolidHitLessTheSphereRadius(Occluder kind, float expected)
    {
        // A wall across the way from the head to a follow point 2 m to its side, its face 0.9 m from the head.
        var wall = Wall(kind);
        wall.Transform.Position = new Vector3(1f, 1.6f, 0f);
        wall.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        engine.Frame();
        collision.ProcessCollision(out float share, out _, new Vector3(2f, 1.6f, 0f), Head, Vector3.UnitZ, Requested);
        Assert.Equal(expected, share, 2);
    }

    [Fact]
    public void SwitchedOff_GivesTheWholeDistanceAndAClearWay()
    {
        Wall(Occluder.Solid);
        collision.Enable(false);
        Assert.Equal(Requested, Process(out float share));
        Assert.Equal(1f, share);
    }

    [Fact]
    public void TheNearPlane_IsPulledInBelowTwoMetres_AndPutBackFurtherOut()
    {
        var camera = manager.ViewCamera!;
        Assert.Equal(0.3f, camera.nearClipPlane, 4);
        collision.ControllCameraNearClipPlanes(1.5f);
        Assert.Equal(CameraCollision.CloseNearClipPlane, camera.nearClipPlane);
        collision.ControllCameraNearClipPlanes(3f);
        Assert.Equal(0.3f, camera.nearClipPlane, 4);
    }

    [Fact]
    public void ACloseCamera_KeepsItsNearPlane_WhenAQualityChangeResetsTheStacks()
    {
        var camera = manager.ViewCamera!;
        collision.ControllCameraNearClipPlanes(1f);
        camera.SetCameraFarClipPlan(500f);
        Assert.Equal(MultiCamera.MainNearClipPlane, camera.nearClipPlane);
        collision.ControllCameraNearClipPlanes(1f);
        Assert.Equal(CameraCollision.CloseNearClipPlane, camera.nearClipPlane);
    }

    [Theory]
    [InlineData("Simple")]
    [InlineData("Spherical")]
    [InlineData("Volumetric")]
    public void TheOnFootCamera_NeverStandsBehindAWallAtTheHerosBack(string algorithm)
    {
        UseAlgorithm(algorithm);
        Wall(Occluder.Solid, -1.5f);
        for (int i = 0; i < 120; i++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.True(manager.ViewCamera!.Transform.Position.Z > -1.4f, $"camera at {manager.ViewCamera.Transform.Position}");
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Fact]
    public void ASeeThroughOccluder_FadesWhileItBlocks_AndComesBackAfter()
    {
        var pillar = Wall(Occluder.TransparentTag, -2f, "Pillar");
        var material = pillar.GetComponent<MeshRenderer>()!.SharedMaterial!;
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.InRange(material.Color.A, 0.5f, 0.52f);
        Assert.True(manager.GetCurrentCameraMode()!.TargetDistance > 4f);

        pillar.Transform.Position = new Vector3(0f, 1.6f, 40f);
        for (int i = 0; i < 6; i++)
        {
            engine.Frame(1f / 60f);
        }
        // Still faded for a tenth of a second after the last meeting.
        Assert.InRange(material.Color.A, 0.5f, 0.55f);
        for (int i = 0; i < 90; i++)
        {
            engine.Frame(1f / 60f);
        }
        Assert.Equal(1f, material.Color.A);
        Assert.False(TransparencyManager.Instance.Contains(pillar));
    }

    [Fact]
    public void AnOccluderDestroyedWhileFaded_IsDroppedQuietly()
    {
        var pillar = Wall(Occluder.TransparentTag, -2f, "Pillar");
        engine.Frames(10);
        Assert.True(TransparencyManager.Instance.Contains(pillar));
        engine.Destroy(pillar);
        engine.Frames(3);
        Assert.Equal(0, TransparencyManager.Instance.Count);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Simple")]
    [InlineData("Spherical")]
    [InlineData("Volumetric")]
    public void ACast_AllocatesNothing(string algorithm)
    {
        UseAlgorithm(algorithm);
        Wall(Occluder.TransparentTag, -1f, "Pillar");
        Wall(Occluder.Solid, -3f);
        Process(out _);
        engine.Frame();
        Assert.Equal(0, Allocations.LeastOf3(() => Process(out _)));
        Assert.Equal(0, Allocations.LeastOf3(() => engine.Frame()));
    }
}
