using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Rendering;

public class ShadowTests
{
    private const float Fov = 60f, Aspect = 16f / 9f, Near = 0.3f;

    private static Vector3[] ViewCorners(Vector3 position, Quaternion rotation, float near, float far)
    {
        float tanV = MathF.Tan(Fov * 0.5f * Quat.Deg2Rad), tanH = tanV * Aspect;
        var corners = new List<Vector3>();
        foreach (float d in new[] { near, far })
        {
            foreach (float x in new[] { -1f, 1f })
            {
                foreach (float y in new[] { -1f, 1f })
                {
                    corners.Add(position + Vector3.Transform(new Vector3(x * tanH * d, y * tanV * d, d), rotation));
                }
            }
        }
        return [.. corners];
    }

    private static bool InsideWithin(ShadowFrustum f, Vector3 p, float slack)
    {
        var l = f.ToLightSpace(p);
        return MathF.Abs(l.X) <= 1f + slack && MathF.Abs(l.Y) <= 1f + slack && l.Z >= -slack && l.Z <= 1f + slack;
    }

    [Theory]
    [InlineData(10f, 0f, 48f, -35f, 30f, 1024)]
    [InlineData(-20f, 145f, 48f, -35f, 120f, 2048)]
    [InlineData(80f, 270f, 20f, 60f, 50f, 1024)]
    [InlineData(-60f, 30f, 89.9f, 0f, 80f, 2048)]
    [InlineData(0f, 90f, 5f, 180f, 80f, 512)]
    public void FittedBox_CoversTheViewUpToTheShadowDistance_AndTheCastersTowardsTheLight(float pitch, float yaw, float sunPitch, float sunYaw, float distance, int mapSize)
    {
        var position = new Vector3(120f, 35f, -240f);
        var rotation = Quat.Euler(pitch, yaw, 0f);
        var light = Vector3.Transform(Vector3.UnitZ, Quat.Euler(sunPitch, sunYaw, 0f));
        var f = ShadowFrustum.Fit(position, rotation, Fov, Aspect, Near, distance, light, mapSize, reach: 200f);

        foreach (var corner in ViewCorners(position, rotation, Near, distance))
        {
            Assert.True(f.Contains(corner), $"view corner {corner} outside the shadow box");
        }
        // Something standing 150 m up the light's way from the nearest corner still throws into the view.
        var tower = ViewCorners(position, rotation, Near, distance)[0] - f.Forward * 150f;
        Assert.True(f.Contains(tower));
        // The box sits on its own texel grid, so the map does not shimmer as the camera creeps.
        float gridX = Vector3.Dot(f.Centre, f.Right) / f.TexelSize, gridY = Vector3.Dot(f.Centre, f.Up) / f.TexelSize;
        Assert.Equal(MathF.Round(gridX), gridX, 2);
        Assert.Equal(MathF.Round(gridY), gridY, 2);
        Assert.True(Vector3.Dot(f.Forward, Vector3.Normalize(light)) > 0.9999f);
        Assert.True(MathF.Abs(Vector3.Dot(f.Right, f.Up)) < 1e-4f && MathF.Abs(Vector3.Dot(f.Right, f.Forward)) < 1e-4f);
    }

    [Fact]
    public void FittedBox_KeepsItsSizeWhenTheCameraTurns_AndMovesInWholeTexels()
    {
        var light = Vector3.Transform(Vector3.UnitZ, Quat.Euler(48f, -35f, 0f));
        var start = ShadowFrustum.Fit(new Vector3(5f, 2f, 5f), Quat.Euler(10f, 0f, 0f), Fov, Aspect, Near, 80f, light, 2048, 200f);
        for (int turn = 1; turn < 12; turn++)
        {
            var turned = ShadowFrustum.Fit(new Vector3(5f, 2f, 5f), Quat.Euler(10f - turn * 3f, turn * 31f, 0f), Fov, Aspect, Near, 80f, light, 2048, 200f);
            Assert.Equal(start.HalfSize, turned.HalfSize);
        }
        // A step of a third of a texel moves the box by a whole texel or not at all.
        var stepped = ShadowFrustum.Fit(new Vector3(5f, 2f, 5f) + start.Right * (start.TexelSize / 3f), Quat.Euler(10f, 0f, 0f), Fov, Aspect, Near, 80f, light, 2048, 200f);
        float moved = Vector3.Dot(stepped.Centre - start.Centre, start.Right) / start.TexelSize;
        Assert.Equal(MathF.Round(moved), moved, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => ShadowFrustum.Fit(Vector3.Zero, Quaternion.Identity, Fov, Aspect, Near, 80f, light, 0, 200f));
    }

    // The sun from the south-west, 50 degrees up: shadows fall north-east.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.45f, -1.2f, 0.45f));

    [Theory]
    // A person at the eye, and one 45 m off: both inside the 50 m of shadows.
    [InlineData(0f, 0f, 2f, 2f, true)]
    [InlineData(45f, 0f, 2f, 2f, true)]
    // People 80 m off any way throw their shadows round their own feet, far outside.
    [InlineData(80f, 0f, 2f, 2f, false)]
    [InlineData(-60f, -60f, 2f, 2f, false)]
    [InlineData(0f, 80f, 2f, 2f, false)]
    // A 150 m tower 120 m up the sun's way throws its shadow onto the eye; the same tower down the sun's way throws it away.
    [InlineData(-85f, -85f, 20f, 150f, true)]
    [InlineData(85f, 85f, 20f, 150f, false)]
    public void ShadowReaches_KeepsWhatCanShadeTheDrawnDistance_AndDropsSmallThingsFarAway(float x, float z, float width, float height, bool reaches)
    {
        var eye = new Vector3(0f, 3f, 0f);
        var caster = new Bounds(new Vector3(x, height / 2f, z), new Vector3(width, height, width));
        Assert.Equal(reaches, ShadowFrustum.ShadowReaches(caster, Sun, eye, 50f, -10f));
    }

    [Fact]
    public void ShadowReaches_NeverDropsACasterWhoseShadowFallsWithinTheDistance()
    {
        // Points of random boxes followed along the sun down to the floor: whenever one passes within the
        // distance of the eye, the test must keep the box. A low sun and the horizon are among the lights.
        var random = new Random(5);
        Vector3[] lights = [Sun, Vector3.Normalize(new Vector3(1f, -0.2f, 0.3f)), new Vector3(0f, -1f, 0f), new Vector3(1f, 0f, 0f)];
        var eye = new Vector3(0f, 40f, 0f);
        const float distance = 50f, floor = -10f;
        int kept = 0, dropped = 0;
        for (int n = 0; n < 600; n++)
        {
            var light = lights[n % lights.Length];
            var size = new Vector3(0.5f + random.NextSingle() * 30f, 0.5f + random.NextSingle() * 120f, 0.5f + random.NextSingle() * 30f);
            var centre = new Vector3(random.NextSingle() * 500f - 250f, size.Y / 2f + random.NextSingle() * 20f, random.NextSingle() * 500f - 250f);
            var box = new Bounds(centre, size);
            bool shades = false;
            for (int k = 0; k < 27 && !shades; k++)
            {
                var point = box.Min + new Vector3(k % 3, k / 3 % 3, k / 9) * 0.5f * box.Size;
                float length = light.Y < -0.01f ? (point.Y - floor) / -light.Y : 2000f;
                for (float t = 0f; t <= length && !shades; t += 1f)
                {
                    shades = Vector3.Distance(point + light * t, eye) <= distance;
                }
            }
            bool reaches = ShadowFrustum.ShadowReaches(box, light, eye, distance, floor);
            Assert.True(reaches || !shades, $"the box at {centre} sized {size} shades the view under {light} but was dropped");
            if (reaches)
            {
                kept++;
            }
            else
            {
                dropped++;
            }
        }
        // The test is not trivially true: a good share of the boxes is left out.
        Assert.True(dropped > 100, $"{dropped} dropped, {kept} kept");
    }

    [Fact]
    public void FittedBox_PassesWhatLandsInTheMapAndDropsWhatLiesBesideIt()
    {
        var f = ShadowFrustum.Fit(Vector3.Zero, Quaternion.Identity, Fov, Aspect, Near, 30f, -Vector3.UnitY, 1024, 200f);
        Assert.True(f.Intersects(new Bounds(f.Centre, Vector3.One)));
        // A tower far above (towards the sun) still casts into the view.
        Assert.True(f.Intersects(new Bounds(f.Centre + new Vector3(0f, 150f, 0f), new Vector3(10f, 20f, 10f))));
        // Beside the box, or under the ground below it, it cannot.
        Assert.False(f.Intersects(new Bounds(f.Centre + f.Right * (f.HalfSize + 20f), new Vector3(10f, 10f, 10f))));
        Assert.False(f.Intersects(new Bounds(f.Centre + f.Forward * (f.HalfSize + 20f), new Vector3(10f, 10f, 10f))));
        // A long wall that straddles the edge counts.
        Assert.True(f.Intersects(new Bounds(f.Centre + f.Right * f.HalfSize, new Vector3(10f, 4f, 10f))));
    }

    [Theory]
    [InlineData(6, ShadowTechnique.Contact, 1)]
    [InlineData(7, ShadowTechnique.Map, 1)]
    [InlineData(8, ShadowTechnique.Map, 2)]
    [InlineData(9, ShadowTechnique.Map, 4)]
    public void QualityLevels_UseContactShadowsOnlyAtTheLowest_AndSmoothEdgesAtTheHighest(int level, ShadowTechnique technique, int samples)
    {
        using var engine = TestEngine.Create();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Shadows = LightShadows.Soft;
        engine.Quality.SetQualityLevel(level);
        Assert.Equal(technique, engine.Quality.ShadowsOf(sun));
        Assert.Equal(samples, engine.Quality.AntiAliasingSamples);
        var current = engine.Quality.Current;
        Assert.True(current.ShadowDistance > 0f);
        Assert.True(technique != ShadowTechnique.Map || current.ShadowMapSize >= 1024);
        // A light that casts none, or no light, draws no shadows at any level.
        sun.Shadows = LightShadows.None;
        Assert.Equal(ShadowTechnique.None, engine.Quality.ShadowsOf(sun));
        Assert.Equal(ShadowTechnique.None, engine.Quality.ShadowsOf(null));
    }

    private static MeshRenderer Part(Engine engine, SceneObject parent, Vector3 local, Vector3 scale, Material material)
    {
        var part = parent.CreateChild("Part", local);
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshFilter>().Mesh = engine.Rendering.Primitives.Get(PrimitiveType.Cube);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    [Fact]
    public void ContactShadows_OnePerBody_LeavingOutWhatBelongsToNoBodyAndWhatCastsNoShadow()
    {
        using var engine = TestEngine.Create();
        var paint = new Material(Color.White);
        // A character: a rigidbody at the root, drawn parts below it (one of them under a trigger of its own).
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(0f, 0f, 5f);
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        Part(engine, hero, new Vector3(0f, 0.5f, 0f), new Vector3(0.4f, 1f, 0.3f), paint);
        var head = Part(engine, hero, new Vector3(0f, 1.7f, 0f), new Vector3(0.3f, 0.3f, 0.3f), paint);
        head.SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
        // A prop: a solid collider, no rigidbody.
        var bin = new SceneObject("Bin");
        bin.Transform.Position = new Vector3(4f, 0f, 5f);
        bin.AddComponent<BoxCollider>();
        Part(engine, bin, new Vector3(0f, 0.45f, 0f), new Vector3(0.5f, 0.9f, 0.5f), paint);
        // Merged city geometry: no body.
        Part(engine, new SceneObject("Sector"), new Vector3(0f, 0f, 8f), new Vector3(20f, 1f, 20f), paint);
        // Bodies that do not cast: an unlit lamp, a see-through pane, one with shadows off, one too wide, one too far.
        var lamp = new SceneObject("Lamp");
        lamp.AddComponent<BoxCollider>();
        Part(engine, lamp, new Vector3(-3f, 1f, 5f), Vector3.One, new Material(Color.White) { Unlit = true });
        var pane = new SceneObject("Pane");
        pane.AddComponent<BoxCollider>();
        Part(engine, pane, new Vector3(-5f, 1f, 5f), Vector3.One, new Material(Color.White.WithAlpha(0.4f)));
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<BoxCollider>();
        Part(engine, hidden, new Vector3(-7f, 1f, 5f), Vector3.One, paint).CastShadows = false;
        var barge = new SceneObject("Barge");
        barge.AddComponent<Rigidbody>().IsKinematic = true;
        Part(engine, barge, new Vector3(0f, 1f, -10f), new Vector3(30f, 2f, 8f), paint);
        var far = new SceneObject("Far");
        far.AddComponent<Rigidbody>().IsKinematic = true;
        Part(engine, far, new Vector3(0f, 1f, 60f), Vector3.One, paint);

        var set = new ContactShadowSet();
        set.Gather(engine.Rendering.Renderers, Vector3.Zero, 30f);

        Assert.Equal(2, set.Count);
        // Nearest first: the hero, whose one shadow spans his body and head.
        var body = set.Shadows[0];
        Assert.Equal(0f, body.Centre.X, 3);
        Assert.Equal(0.925f, body.Centre.Y, 3);
        Assert.Equal(0.925f, body.Extents.Y, 3);
        // It stands on its legs, not on its head; with no world to look in, the ground is its own base.
        Assert.Equal(0.2f, body.BaseRadius, 3);
        Assert.Equal(0f, body.Ground, 3);
        Assert.Equal(4f, set.Shadows[1].Centre.X, 3);
        // Nothing in reach, nothing cast.
        set.Gather(engine.Rendering.Renderers, new Vector3(0f, 0f, -500f), 30f);
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void ContactShadows_KeepTheNearestBodiesWhenThereAreMoreThanTheTableHolds()
    {
        using var engine = TestEngine.Create();
        var paint = new Material(Color.White);
        int many = ContactShadowSet.Capacity + 6;
        // Placed farthest first, so the order of the renderer list is not the answer.
        for (int i = many - 1; i >= 0; i--)
        {
            var prop = new SceneObject($"Crate {i}");
            prop.Transform.Position = new Vector3(0f, 0f, 2f + i);
            prop.AddComponent<BoxCollider>();
            Part(engine, prop, new Vector3(0f, 0.5f, 0f), Vector3.One, paint);
        }
        var set = new ContactShadowSet();
        set.Gather(engine.Rendering.Renderers, Vector3.Zero, 100f);
        Assert.Equal(ContactShadowSet.Capacity, set.Count);
        for (int i = 0; i < set.Count; i++)
        {
            Assert.Equal(2f + i, set.Shadows[i].Centre.Z, 3);
        }
        long allocated = TestEngine.LeastAllocated(() => set.Gather(engine.Rendering.Renderers, Vector3.Zero, 100f));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ContactShadows_LieOnTheGroundUnderTheBody_NotOnTheBodysOwnColliders()
    {
        using var engine = TestEngine.Create();
        var paint = new Material(Color.White);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        // A tree whose trunk and crown are both solid: the crown must not be taken for the ground.
        var tree = new SceneObject("Tree");
        tree.Transform.Position = new Vector3(0f, 0f, 6f);
        tree.AddComponent<BoxCollider>().Center = new Vector3(0f, 1.5f, 0f);
        Part(engine, tree, new Vector3(0f, 1.5f, 0f), new Vector3(0.35f, 3f, 0.35f), paint);
        var crown = Part(engine, tree, new Vector3(0f, 4.2f, 0f), new Vector3(3.6f, 3.2f, 3.6f), paint);
        crown.SceneObject.AddComponent<BoxCollider>();
        // A hero hovering 5 m up.
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(3f, 5f, 6f);
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        hero.AddComponent<BoxCollider>().Center = new Vector3(0f, 0.9f, 0f);
        Part(engine, hero, new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 1.8f, 0.3f), paint);
        engine.Frames(2, 1f / 60f);

        var set = new ContactShadowSet();
        set.Gather(engine.Rendering.Renderers, Vector3.Zero, 30f, physics: engine.Physics);

        Assert.Equal(2, set.Count);
        var treeShadow = set.Shadows[0];
        Assert.Equal(0f, treeShadow.Ground, 2);
        Assert.Equal(0.175f, treeShadow.BaseRadius, 3);
        Assert.Equal(1f, treeShadow.Cover, 3);
        var heroShadow = set.Shadows[1];
        Assert.Equal(0f, heroShadow.Ground, 2);
        Assert.Equal(5f, heroShadow.Gap, 2);
        // Five metres up: no dark patch right under him, his outline still thrown by the sun.
        Assert.Equal(0f, heroShadow.Cover, 3);
        heroShadow.SunPatch(new Vector3(0f, -1f, 0f), out _, out _, out _, out float strength);
        Assert.Equal(1f, strength, 3);
        // Looking for the ground every frame costs no garbage.
        Assert.Equal(0, TestEngine.LeastAllocated(() => set.Gather(engine.Rendering.Renderers, Vector3.Zero, 30f, physics: engine.Physics)));
    }

    [Fact]
    public void SunPatch_ThrowsTheOutlineAwayFromTheSun_LongerAsTheSunSinks_AndFadesHighUp()
    {
        // A 2 m tall, 1 m wide body standing on the ground at the origin.
        var standing = new ContactShadow(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1f, 0.5f), Ground: 0f, BaseRadius: 0.5f);
        // The sun 45° up, shining along +z.
        var centre = standing.SunPatch(Vector3.Normalize(new Vector3(0f, -1f, 1f)), out var along, out float halfLength, out float halfWidth, out float strength);
        Assert.Equal(new Vector2(0f, 1f), along);
        Assert.Equal(0f, centre.Y, 4);
        Assert.Equal(1f, centre.Z, 4);
        Assert.Equal(1.5f, halfLength, 4);
        Assert.Equal(0.5f, halfWidth, 4);
        Assert.Equal(1f, strength, 4);
        // The patch starts under the body and runs away from the sun.
        Assert.Equal(-0.5f, centre.Z - halfLength, 4);
        // Overhead, the patch lies right under it, as wide as it is.
        centre = standing.SunPatch(-Vector3.UnitY, out _, out halfLength, out _, out _);
        Assert.Equal(0f, centre.Z, 4);
        Assert.Equal(0.5f, halfLength, 4);
        // A low sun stretches it; one at the horizon is held at ten degrees, not thrown to infinity.
        standing.SunPatch(Vector3.Normalize(new Vector3(0f, -0.3f, 1f)), out _, out float lowLength, out _, out _);
        standing.SunPatch(new Vector3(0f, 0f, 1f), out _, out float flatLength, out _, out _);
        Assert.True(lowLength > 3f && float.IsFinite(flatLength) && flatLength < 7f);
        // Twenty metres up, nothing is thrown.
        var high = standing with { Centre = new Vector3(0f, 21f, 0f) };
        high.SunPatch(-Vector3.UnitY, out _, out _, out _, out strength);
        Assert.Equal(0f, strength, 4);
    }
}
