/*
 * Compares the renderer culling grid with a slow reference that tests every renderer by itself.
 * Field builds a large fixed scene, EveryRendererTested gives the expected set and GridSees asks
 * the grid; tests then move, edit, switch or reparent things and compare again after engine.Frame.
 * A second group uses Body, a small figure with three levels of detail, to check that a LodGroup
 * is drawn at one level and not also part by part. Further tests cover cameras sharing one pass,
 * quality levels and region queries. What the grid holds carries over between frames, so several
 * tests look once before making a change.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Rendering;

public class CullGridTests
{
    /// <summary>
    /// Handed to Cull as the drawing limit. It is nearer than the 1000 m far plane Field gives its
    /// camera, so the grid has to apply the smaller of the two.
    /// </summary>
    private const float FarClip = 500f;

    /// <summary>
    /// A fixed field: small cubes on a 20 m lattice over 2 km (beyond the grid's edge), tall towers, one slab
    /// wider than a cell, a layer the camera leaves out and one it stops drawing at 60 m.
    /// </summary>
    private static (Camera Camera, List<MeshRenderer> Renderers) Field(Engine engine)
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var cube = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        var material = new Material(Color.White);
        var renderers = new List<MeshRenderer>();
        // Mesh and material are shared by the whole field, while position, scale and layer vary.
        // Every renderer made here goes into the list that the reference walks.
        MeshRenderer Add(string name, Vector3 at, Vector3 scale, int layer = 0)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshFilter>().Mesh = cube;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            renderers.Add(r);
            return r;
        }
        int i = 0;
        // Steps of 20 are exact in floating point, so both ends are included, giving 101 × 101 =
        // 10201 cubes, and tests can look a cube up by comparing its coordinates for equality.
        for (float x = -1000f; x <= 1000f; x += 20f)
        {
            for (float z = -1000f; z <= 1000f; z += 20f)
            {
                // Heights cycle from 2 to 6 m. Every 17th cube goes on layer 3, which the camera
                // leaves out, and every 13th on layer 4, which has the 60 m limit. Where both
                // apply, as at 221, layer 3 wins.
                Add("cube", new Vector3(x, 1f, z), new Vector3(2f, 2f + i % 5, 2f), i % 17 == 0 ? 3 : i % 13 == 0 ? 4 : 0);
                i++;
            }
        }
        Add("tower", new Vector3(120f, 75f, 260f), new Vector3(40f, 150f, 40f));
        Add("slab", new Vector3(0f, -0.5f, 0f), new Vector3(900f, 1f, 900f));
        Add("far away", new Vector3(2600f, 5f, 2600f), new Vector3(10f, 10f, 10f));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Clears the bit of layer 3 and leaves the others set, so cubes on that layer must be
        // missing even in the middle of the view.
        camera.CullingMask = LayerMasks.Everything & ~(1 << 3);
        camera.LayerCullDistances[4] = 60f;
        camera.FarClipPlane = 1000f;
        return (camera, renderers);
    }

    // What the backend drew before the grid: every renderer tested against the view on its own, out to where
    // drawing stops (the quality level's far clip, nearer than the camera's own).
    private static HashSet<MeshRenderer> EveryRendererTested(Camera camera, List<MeshRenderer> renderers)
    {
        Span<Plane> planes = stackalloc Plane[6];
        // The far plane is shortened only while the planes are computed, then put back, so the
        // grid is later asked with the camera unchanged. With the field's camera this is min(1000,
        // 500) = 500.
        float far = camera.FarClipPlane;
        camera.FarClipPlane = MathF.Min(far, FarClip);
        camera.CalculateFrustumPlanes(planes);
        camera.FarClipPlane = far;
        var eye = camera.Transform.Position;
        var seen = new HashSet<MeshRenderer>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }
            var b = r.Bounds;
            float cull = camera.LayerCullDistances[r.SceneObject.Layer];
            // A limit of zero means none. The distance is taken from the eye to the box, not to
            // its centre, so a large object near the limit stays as long as its nearest side is
            // within it. Both sides are squared to avoid a root.
            if (cull > 0f && b.SqrDistance(eye) > cull * cull)
            {
                continue;
            }
            if (Camera.TestPlanesAabb(planes, b))
            {
                seen.Add(r);
            }
        }
        return seen;
    }

    /// <summary>
    /// Asks the grid with the camera's own planes and passes the 500 m limit separately. The result
    /// is a set, so an item reported twice is not noticed here; tests that care about repeats call
    /// Cull and read the list.
    /// </summary>
    private static HashSet<MeshRenderer> GridSees(Engine engine, Camera camera)
    {
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        var visible = new List<VisibleRenderer>();
        engine.Rendering.Culling.Cull(camera, planes, FarClip, visible);
        return [.. visible.Select(v => v.Renderer)];
    }

    /// <summary>
    /// Each row is x, y, z, pitch and yaw. From 600 m straight down, the 500 m limit ends 100 m
    /// above the ground, so only the 150 m tower reaches into range. The last two rows stand
    /// outside the lattice: one looks back at it, the other looks from about 57 m at the lone box
    /// at 2600.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        { 0f, 2f, 0f, 0f, 0f },
        { 300f, 40f, -200f, 25f, 135f },
        { -950f, 1.7f, -950f, 0f, 45f },
        { 0f, 600f, 0f, 90f, 0f },
        { 1300f, 10f, 1300f, 5f, 225f },
        { 2560f, 5f, 2560f, 0f, 45f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TheGrid_SeesWhatTestingEveryRendererSaw(float x, float y, float z, float pitch, float yaw)
    {
        using var engine = TestEngine.Create();
        var (camera, renderers) = Field(engine);
        camera.Transform.SetPositionAndRotation(new Vector3(x, y, z), Quat.Euler(pitch, yaw, 0f));
        engine.Frame();

        var expected = EveryRendererTested(camera, renderers);
        var seen = GridSees(engine, camera);

        // Two empty sets would agree, so a pose that sees nothing would prove nothing.
        Assert.NotEmpty(expected);
        // The two differences are taken separately, so a failure says whether the grid missed
        // something or drew too much, and names it.
        Assert.Empty(expected.Except(seen).Select(r => r.SceneObject.Name + " at " + r.Transform.Position));
        Assert.Empty(seen.Except(expected).Select(r => r.SceneObject.Name + " at " + r.Transform.Position));
        // The grid opens only the cells under the view, not the whole field.
        Assert.True(engine.Rendering.Culling.LastTested < renderers.Count / 2, $"tested {engine.Rendering.Culling.LastTested} of {renderers.Count}");
    }

    [Fact]
    public void WhatMoves_ChangesMeshOrIsSwitchedOff_IsSeenWhereItIsNow()
    {
        using var engine = TestEngine.Create();
        var (camera, renderers) = Field(engine);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Quat.Identity);
        engine.Frame();
        // This first look makes the grid take in the old positions. Without it the changes below
        // would just be part of its first filling.
        GridSees(engine, camera);

        // One from far behind into view (across cells), one out of view, one grown into view, one switched off.
        var behind = renderers.First(r => r.Transform.Position is { X: 0f, Z: -600f });
        // This cube has index 50 × 101 + 20 = 5070, a multiple of 13, so it is on layer 4. At 30 m
        // it is inside that layer's 60 m limit and has to be seen.
        behind.Transform.Position = new Vector3(0f, 1f, 30f);
        var ahead = renderers.First(r => r.Transform.Position is { X: 0f, Z: 40f });
        ahead.Transform.Position = new Vector3(0f, 1f, -40f);
        var grown = renderers.First(r => r.Transform.Position is { X: 60f, Z: -20f });
        // A separate mesh, because editing the shared cube would change the whole field.
        var own = Primitives.Build(PrimitiveType.Cube);
        grown.GetComponent<MeshFilter>()!.Mesh = own;
        engine.Frame();
        // The cube is still behind the camera, so swapping its mesh must not bring it into view.
        // Only the later edit does.
        Assert.DoesNotContain(grown, GridSees(engine, camera));
        // Edited in place: the same mesh, a new version, a box that now reaches into the view.
        own.Vertices = [.. own.Vertices.Select(v => v * 100f)];
        // The vertices are now 100 times further out, and the box used for culling has to be
        // worked out again from them.
        own.RecalculateBounds();
        var off = renderers.First(r => r.Transform.Position is { X: 0f, Z: 60f });
        off.Enabled = false;
        engine.Frame();

        var seen = GridSees(engine, camera);
        Assert.Contains(behind, seen);
        Assert.DoesNotContain(ahead, seen);
        Assert.Contains(grown, seen);
        Assert.DoesNotContain(off, seen);
        // Compared as sets: ordered by hash code, two renderers that share one (the runtime's codes depend on the
        // thread and on what it hashed before) keep each set's own order, and equal sets compared unequal.
        Assert.Equal(EveryRendererTested(camera, renderers), seen);
    }

    [Fact]
    public void ARendererSwitchedOffMovedAndOnAgain_IsSeenWhereItIsNow_AndTheSwitchAllocatesNothing()
    {
        using var engine = TestEngine.Create();
        var (camera, renderers) = Field(engine);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Quat.Identity);
        engine.Frame();
        var lamp = renderers.First(r => r.Transform.Position is { X: 0f, Z: 40f });
        Assert.Contains(lamp, GridSees(engine, camera));

        // Off, carried behind the camera into another cell, on again: seen there, not where it was.
        lamp.SceneObject.SetActive(false);
        engine.Frame();
        Assert.DoesNotContain(lamp, GridSees(engine, camera));
        // Moved while inactive, so the grid must pick up the new position when the renderer comes
        // back on.
        lamp.Transform.Position = new Vector3(0f, 1f, -400f);
        lamp.SceneObject.SetActive(true);
        engine.Frame();
        Assert.DoesNotContain(lamp, GridSees(engine, camera));
        // Off, moved and on again with no frame between, so no frame ever finds it switched off.
        // It must still be seen at its new place.
        lamp.SceneObject.SetActive(false);
        lamp.Transform.Position = new Vector3(0f, 1f, 40f);
        lamp.SceneObject.SetActive(true);
        engine.Frame();
        Assert.Contains(lamp, GridSees(engine, camera));
        Assert.Equal(EveryRendererTested(camera, renderers).ToHashSet(), GridSees(engine, camera));

        // A light's lamps go on and off all through the game.
        var planes = new Plane[6];
        // Buffers are made outside the measured code and the list has room for every renderer, so
        // its growth isn't counted as an allocation of the switch.
        var visible = new List<VisibleRenderer>(renderers.Count);
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            lamp.SceneObject.SetActive(false);
            engine.Frame();
            lamp.SceneObject.SetActive(true);
            engine.Frame();
            camera.CalculateFrustumPlanes(planes);
            engine.Rendering.Culling.Cull(camera, planes, FarClip, visible);
        }));
    }

    /// <summary>
    /// A renderer's world box follows changes above it that nobody read: one moved under a body, the body then
    /// carried out of view and back into another cell, one taken from under it as it moves on.
    /// </summary>
    [Fact]
    public void ARendererReparentedUnderAMovingBody_IsSeenWhereTheBodyTakesIt()
    {
        using var engine = TestEngine.Create();
        var (camera, renderers) = Field(engine);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Quat.Identity);
        var body = new SceneObject("body").Transform;
        var hips = body.SceneObject.CreateChild("hips").Transform;
        engine.Frame();
        var rider = renderers.First(r => r.Transform.Position is { X: 0f, Z: 40f });
        var walker = renderers.First(r => r.Transform.Position is { X: 20f, Z: 40f });
        // Parented with the world position kept, so the rider stays at z = 40 and must still be
        // seen. From here on it moves only through its ancestors.
        rider.Transform.SetParent(hips, true);
        walker.Transform.SetParent(hips, true);
        Assert.Contains(rider, GridSees(engine, camera));

        // Puts both at z = 40 - 300 = -260, behind the camera, without touching either renderer's
        // own transform.
        body.Position = new Vector3(0f, 0f, -300f);
        engine.Frame();
        var seen = GridSees(engine, camera);
        Assert.DoesNotContain(rider, seen);
        Assert.DoesNotContain(walker, seen);

        // These three steps run with no frame or look between them. The hips take both to z = -10,
        // the walker is released there with its world position kept, and the body's move then
        // carries the rider alone to 60 + 250 + 40 = 350. Releasing the walker last would take it
        // along into view.
        hips.LocalPosition = new Vector3(0f, 0f, 250f);
        walker.Transform.SetParent(null, true);
        body.Position = new Vector3(0f, 0f, 60f);
        engine.Frame();
        seen = GridSees(engine, camera);
        Assert.Contains(rider, seen);
        Assert.DoesNotContain(walker, seen);
        Assert.Equal(EveryRendererTested(camera, renderers), seen);
    }

    /// <summary>
    /// The names double as the keys of both switches in the test below, so renaming one means
    /// changing it there too.
    /// </summary>
    public static TheoryData<string> LevelChanges => ["grandparent moved", "filter added", "filter destroyed", "shared mesh edited", "one of two on a transform off", "the other of two off"];

    /// <summary>
    /// The grid looks again only at entries whose pose or mesh changed; whichever way that happens (a move
    /// high above, a filter given to a renderer that had none or taken away, a mesh several renderers share
    /// edited in place, either of two entries on one transform switched off before the transform moves away),
    /// what it sees is what testing every renderer on its own sees.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelChanges))]
    public void WhateverChangesAPoseOrAMesh_TheGridSeesWhatTestingEveryRendererSees(string how)
    {
        using var engine = TestEngine.Create();
        var (camera, renderers) = Field(engine);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), Quat.Identity);
        var shared = Primitives.Build(PrimitiveType.Cube);
        var block = new SceneObject("block").Transform;
        // Block, floor and sharer make three generations, so moving the block changes the sharers'
        // world boxes from two levels up. They start at z = -30, behind the camera.
        var floor = block.SceneObject.CreateChild("floor").Transform;
        var sharers = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var o = floor.SceneObject.CreateChild("sharer", new Vector3(i * 5f, 1f, -30f));
            o.AddComponent<MeshFilter>().Mesh = shared;
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = renderers[0].SharedMaterial;
            sharers.Add(r);
        }
        renderers.AddRange(sharers);
        // Has no mesh yet, so it is kept out of the reference list until the "filter added" case
        // gives it one.
        var bare = new SceneObject("bare").AddComponent<MeshRenderer>();
        bare.SharedMaterial = renderers[0].SharedMaterial;
        bare.Transform.Position = new Vector3(0f, 1f, 25f);
        var body = Body(engine, new Vector3(5f, 0f, 20f), out _, out _);
        // Sits on the same object as the LodGroup but belongs to none of its levels. The grid
        // therefore has two entries for one transform, and switching one off must not stop the
        // other from following it.
        var rider = body.SceneObject.AddComponent<MeshRenderer>();
        rider.SharedMaterial = renderers[0].SharedMaterial;
        body.SceneObject.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        renderers.Add(rider);
        // Several frames and looks pass with nothing changing, so the change below meets a grid
        // that already holds every entry and has had no reason to look at them again.
        for (int i = 0; i < 3; i++)
        {
            engine.Frame();
            GridSees(engine, camera);
        }

        switch (how)
        {
            case "grandparent moved":
                // Takes the sharers from z = -30 to 30, into view.
                block.Position = new Vector3(0f, 0f, 60f);
                break;
            case "filter added":
                bare.SceneObject.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
                renderers.Add(bare);
                break;
            case "filter destroyed":
                // The renderer stays active and in the reference list but has lost its mesh.
                engine.DestroyImmediate(sharers[0].GetComponent<MeshFilter>());
                break;
            case "shared mesh edited":
                // Carried from behind the camera into its view, for every renderer drawing it.
                shared.Vertices = [.. shared.Vertices.Select(v => v + new Vector3(0f, 0f, 60f))];
                shared.RecalculateBounds();
                break;
            case "one of two on a transform off":
                body.Enabled = false;
                // The group is off, yet its transform moves; the rider on the same transform has
                // to be found at its new place behind the camera.
                body.Transform.Position = new Vector3(0f, 0f, -200f);
                break;
            case "the other of two off":
                rider.Enabled = false;
                body.Transform.Position = new Vector3(0f, 0f, -200f);
                break;
        }
        engine.Frame();
        // The body's own parts are drawn through its levels.
        var seen = GridSees(engine, camera).Where(r => r.LodGroup is null).ToHashSet();
        // The parts drawn through the group aren't in the reference list, so they were filtered
        // out above. Anything about the group itself has to be checked in the switch below.
        Assert.Equal(EveryRendererTested(camera, renderers), seen);
        // Agreement alone could hold if a change had no visible effect, so these cases also name
        // something that must have appeared or gone. The cases not listed rest on the comparison
        // above.
        switch (how)
        {
            case "grandparent moved":
            case "shared mesh edited":
                Assert.Contains(sharers[0], seen);
                break;
            case "filter added":
                Assert.Contains(bare, seen);
                break;
            case "the other of two off":
                // With the rider off, the group alone must follow the transform to z = -200, so
                // nothing belonging to it may be drawn.
                Assert.DoesNotContain(GridSees(engine, camera), r => r.LodGroup == body);
                break;
        }
    }

    [Fact]
    public void TheCamerasOfAStack_ShareOnePass_EachKeepingItsOwnDistancesAndLayers()
    {
        using var engine = TestEngine.Create();
        var (camera, renderers) = Field(engine);
        // The near camera draws to 120 m, the one behind it from 115 m on, as the two-camera stack does.
        camera.Transform.SetPositionAndRotation(new Vector3(10f, 3f, 10f), Quat.Euler(5f, 30f, 0f));
        camera.FarClipPlane = 120f;
        var behind = new SceneObject("behind").AddComponent<Camera>();
        behind.NearClipPlane = 115f;
        behind.FarClipPlane = 1000f;
        // This camera leaves out layer 4 but draws layer 3, which the first one leaves out. A
        // shared pass therefore can't discard what the first camera rejects.
        behind.CullingMask = LayerMasks.Everything & ~(1 << 4);
        behind.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        engine.Frame();

        var nearSees = GridSees(engine, camera);
        int tested = engine.Rendering.Culling.LastTested;
        var behindSees = GridSees(engine, behind);

        // The count of tested items is unchanged after the second camera, which shows that it
        // reused the pass made for the first within the same frame.
        Assert.Equal(tested, engine.Rendering.Culling.LastTested);
        Assert.Equal(EveryRendererTested(camera, renderers).ToHashSet(), nearSees);
        Assert.Equal(EveryRendererTested(behind, renderers).ToHashSet(), behindSees);
        Assert.Contains(nearSees, r => r.Transform.Position.Length() < 60f);
        // Only cubes are checked: the slab's centre is near the camera, but its edges reach past
        // the 115 m near plane, so it may rightly be drawn.
        Assert.DoesNotContain(behindSees, r => r.SceneObject.Name == "cube" && Vector3.Distance(r.Transform.Position, behind.Transform.Position) < 80f);
        Assert.DoesNotContain(behindSees, r => r.SceneObject.Layer == 4);
    }

    /// <summary>
    /// Builds a two metre figure with its feet at the given point. Levels are listed from fine to
    /// coarse with the share of the view height each needs: from 0.1 the parts as they are, from
    /// 0.03 the same parts drawn as cubes, from 0.01 a single box, and below that nothing.
    /// </summary>
    private static LodGroup Body(Engine engine, Vector3 at, out MeshRenderer[] parts, out MeshRenderer box)
    {
        var root = new SceneObject("body");
        root.Transform.Position = at;
        var cube = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        var material = new Material(Color.White);
        MeshRenderer Part(string name, Vector3 local, Vector3 scale)
        {
            var o = root.CreateChild(name, local);
            o.Transform.LocalScale = scale;
            // The parts are spheres, so a test can tell the first level from the second by the
            // mesh drawn, although the renderers are the same.
            o.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Sphere);
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            return r;
        }
        parts = [Part("head", new Vector3(0f, 1.7f, 0f), new Vector3(0.25f)), Part("body", new Vector3(0f, 1f, 0f), new Vector3(0.4f, 1.2f, 0.3f))];
        box = Part("box", new Vector3(0f, 0.9f, 0f), new Vector3(0.4f, 1.8f, 0.3f));
        box.GetComponent<MeshFilter>()!.Mesh = cube;
        var group = root.AddComponent<LodGroup>();
        // The group's box is a little roomier than the parts and is given in the object's own
        // space: centred 1 m up and 2 m tall.
        group.LocalBounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        group.Levels =
        [
            new LodLevel(0.1f, parts),
            new LodLevel(0.03f, parts, [cube, cube]),
            new LodLevel(0.01f, [box]),
        ];
        return group;
    }

    /// <summary>
    /// The size on screen shrinks with distance. At 5 m the figure passes 0.1, at 30 m it lies
    /// between 0.03 and 0.1, at 100 m between 0.01 and 0.03, and at 400 m below 0.01, where level
    /// -1 means not drawn.
    /// </summary>
    [Theory]
    [InlineData(5f, 0)]
    [InlineData(30f, 1)]
    [InlineData(100f, 2)]
    [InlineData(400f, -1)]
    public void ABodyIsDrawnAtTheLevelItsSizeOnScreenCallsFor_AndNeverAlsoPartByPart(float distance, int level)
    {
        using var engine = TestEngine.Create();
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var group = Body(engine, new Vector3(0f, 0f, distance), out var parts, out var box);
        engine.Frame();

        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        var visible = new List<VisibleRenderer>();
        engine.Rendering.Culling.Cull(camera, planes, FarClip, visible);

        Assert.Equal(level, group.CurrentLevel);
        MeshRenderer[] drawn = level switch { 0 or 1 => parts, 2 => [box], _ => [] };
        // The visible list is compared as a sequence, so a part drawn a second time on its own
        // would fail.
        Assert.Equal(drawn, visible.Select(v => v.Renderer));
        var cube = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        // The mesh to draw travels with the visible entry and may differ from the renderer's own:
        // at level 1 the sphere parts are drawn as cubes. At level -1 the list is empty and this
        // passes trivially.
        Assert.All(visible, v => Assert.Equal(level == 0 ? v.Renderer.Mesh : cube, v.Mesh));
    }

    [Fact]
    public void APartThatLeavesItsBodysLevels_IsSeenOnItsOwnWhereItIsNow_AndOneThatJoins_OnlyThroughTheBody()
    {
        using var engine = TestEngine.Create();
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var group = Body(engine, new Vector3(0f, 0f, 5f), out var parts, out var box);
        engine.Frame();
        Assert.Equal(parts, GridSees(engine, camera));

        // The head leaves the levels and moves; the box stays the only level, so the body draws it near too.
        var levels = group.Levels;
        // The head is in no level now and becomes an ordinary renderer, with its own place in the
        // grid. The single level needs only 0.01, so it applies at 5 m too.
        group.Levels = [new LodLevel(0.01f, [box, parts[1]])];
        parts[0].Transform.Position = new Vector3(3f, 1f, 20f);
        engine.Frame();
        Assert.Equal(new HashSet<MeshRenderer>([box, parts[1], parts[0]]), GridSees(engine, camera));
        // Behind the camera, the head must vanish although its body is still in view, so it is
        // culled by its own box.
        parts[0].Transform.Position = new Vector3(0f, 1f, -20f);
        engine.Frame();
        Assert.Equal(new HashSet<MeshRenderer>([box, parts[1]]), GridSees(engine, camera));

        // Back in the levels, it is drawn through the body alone, never also on its own.
        group.Levels = levels;
        parts[0].Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        engine.Frame();
        // Read as a list and not through GridSees, because a set would hide the head being drawn
        // both through the body and by itself.
        var seen = new List<VisibleRenderer>();
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        engine.Rendering.Culling.Cull(camera, planes, FarClip, seen);
        Assert.Equal(parts, seen.Select(v => v.Renderer));
    }

    [Fact]
    public void EveryBodyInView_IsDrawnAtSomeLevel_UntilItIsSmallerThanTheLastThreshold()
    {
        using var engine = TestEngine.Create();
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.7f, 0f), Quat.Euler(3f, 10f, 0f));
        var bodies = new List<LodGroup>();
        for (int i = 0; i < 200; i++)
        {
            // Turning 2.4 radians, about 137.5 degrees, per step spreads the bodies all round the
            // camera without lining them up. Distances run from 2 to 300.5 m, so sizes fall on
            // both sides of the last threshold.
            float angle = i * 2.4f, distance = 2f + i * 1.5f;
            bodies.Add(Body(engine, new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance), out _, out _));
        }
        engine.Frame();

        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        var visible = new List<VisibleRenderer>();
        engine.Rendering.Culling.Cull(camera, planes, FarClip, visible);
        var drawnBodies = visible.Select(v => v.Renderer.LodGroup).ToHashSet();

        int inView = 0;
        foreach (var body in bodies)
        {
            // Asks the parts and not the group's roomier box, so a body counts only if something
            // drawable is in view.
            bool partsInView = body.GetComponentsInChildren<MeshRenderer>().Any(r => Camera.TestPlanesAabb(planes, r.Bounds));
            if (!partsInView)
            {
                continue;
            }
            inView++;
            float height = LodGroup.RelativeHeight(camera, 2f, Vector3.Distance(camera.Transform.Position, body.Bounds.Center));
            // The 2 passed above is the height of the group's box. The limit is slightly more than
            // the last threshold of 0.01, so rounding at the boundary doesn't fail the test.
            Assert.True(drawnBodies.Contains(body) || height < 0.0101f, $"a body {height:0.000} of the view tall is not drawn");
        }
        Assert.True(inView > 20);
    }
    [Fact]
    public void ALevelWithLessDetail_DrawsBodiesSimplerNearer_ButDrawsEveryBodyTheTopLevelDraws()
    {
        using var engine = TestEngine.Create();
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.7f, 0f), Quat.Euler(3f, 10f, 0f));
        var bodies = new List<LodGroup>();
        for (int i = 0; i < 200; i++)
        {
            float angle = i * 2.4f, distance = 2f + i * 1.5f;
            bodies.Add(Body(engine, new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance), out _, out _));
        }
        engine.Frame();
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        var visible = new List<VisibleRenderer>();
        // Camera, bodies and frame stay the same between calls, so only the quality level can
        // change the answer. CurrentLevel must be read after Cull, which sets it, and before the
        // next call overwrites it.
        int[] Levels(int quality)
        {
            engine.Quality.SetQualityLevel(quality);
            engine.Rendering.Culling.Cull(camera, planes, FarClip, visible);
            return [.. bodies.Select(b => b.CurrentLevel)];
        }

        int top = engine.Quality.Levels.Count - 1;
        // FindIndex gives -1 if no level reduces detail; the assertion below stops the test there,
        // before that value is used as a level.
        int lower = engine.Quality.Levels.ToList().FindIndex(l => l.DetailShare < 1f);
        Assert.True(lower >= 0);
        int[] full = Levels(top), reduced = Levels(lower);

        // The same bodies drawn (nothing vanishes sooner), none of them finer, and some of them coarser.
        Assert.Equal(full.Select(l => l >= 0), reduced.Select(l => l >= 0));
        // Higher numbers are coarser, so the second must not be lower. Bodies not drawn are -1 and
        // are passed over, as that number doesn't rank detail.
        Assert.All(full.Zip(reduced), p => Assert.True(p.First < 0 || p.Second >= p.First));
        Assert.Contains(full.Zip(reduced), p => p.First >= 0 && p.Second > p.First);
        // Some body must keep the finest level, so lowering detail doesn't simply push everything
        // down.
        Assert.Contains(reduced, l => l == 0);
    }
    /// <summary>
    /// Each row is a centre and a full size. They cover the middle of the field, the tower, a
    /// corner, the lone distant box, and nearly everything: 5000 m reaches to 2500, short of the
    /// distant box, which begins at 2595.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 150f, 40f, 150f)]
    [InlineData(130f, 60f, 250f, 30f, 200f, 30f)]
    [InlineData(-990f, 0f, -990f, 60f, 10f, 60f)]
    [InlineData(2600f, 5f, 2600f, 4f, 4f, 4f)]
    [InlineData(0f, 0f, 0f, 5000f, 500f, 5000f)]
    public void WhatOverlapsARegion_IsWhatTestingEveryRendererFinds(float x, float y, float z, float sx, float sy, float sz)
    {
        using var engine = TestEngine.Create();
        var (_, renderers) = Field(engine);
        var group = Body(engine, new Vector3(10f, 0f, 12f), out _, out _);
        engine.Frame();
        var region = new Bounds(new Vector3(x, y, z), new Vector3(sx, sy, sz));
        var found = new List<GridItem>();

        engine.Rendering.Culling.Overlapping(engine.Time.FrameCount, region, found);

        // A region query has no camera, so layers and distance limits play no part and cubes on
        // layer 3 are expected as well.
        var expected = renderers.Where(r => r.IsActiveAndEnabled && r.Bounds.Intersects(region)).ToHashSet();
        Assert.Equal(expected, found.Where(i => i.Renderer is not null).Select(i => i.Renderer!).ToHashSet());
        Assert.All(found, i => Assert.True(i.Bounds.Intersects(region)));
        // The body is one item, never its parts one by one.
        Assert.Equal(group.Bounds.Intersects(region), found.Any(i => i.Group == group));
        // Items carry a renderer or a group, so the renderer may be null. A renderer that belongs
        // to a group must not appear by itself.
        Assert.DoesNotContain(found, i => i.Renderer?.LodGroup is not null);
    }
}
