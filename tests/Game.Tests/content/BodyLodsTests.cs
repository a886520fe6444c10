using System.Numerics;
using Game.Content;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Content;

/// <summary>The levels of detail of the city's people and cars: how much each level draws, and that the body keeps moving with its rig.</summary>
public sealed class BodyLodsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public BodyLodsTests() => GameLayers.Apply(engine);

    public void Dispose() => engine.Dispose();

    private static int Triangles(LodLevel level)
    {
        int total = 0;
        for (int i = 0; i < level.Renderers.Length; i++)
        {
            var mesh = level.Meshes?[i] ?? ((MeshRenderer)level.Renderers[i]).Mesh!;
            total += mesh.Triangles.Length / 3;
        }
        return total;
    }

    [Fact]
    public void APerson_IsAFewHundredTrianglesNear_APartBoxPerBoneAtMidRange_ABoxPerLimbFurther_AndThreeBoxesFar()
    {
        var human = HumanTemplates.Place(engine, new HumanTemplates(HumanoidLook.Default).Human, Vector3.Zero, 0f);
        var group = human.GetComponentInChildren<LodGroup>()!;
        var parts = human.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name.EndsWith("_mesh", StringComparison.Ordinal)).ToArray();
        int full = parts.Sum(r => r.Mesh!.Triangles.Length / 3);

        Assert.Equal(4, group.Levels.Length);
        Assert.Equal(parts.Length, group.Levels[0].Renderers.Length);
        Assert.InRange(Triangles(group.Levels[0]), 200, 700);
        Assert.True(Triangles(group.Levels[0]) * 6 < full, $"near {Triangles(group.Levels[0])} of {full}");
        Assert.InRange(Triangles(group.Levels[1]), 100, 300);
        Assert.Equal(9 * 12, Triangles(group.Levels[2]));
        Assert.Equal(36, Triangles(group.Levels[3]));
        // Every renderer of the body is drawn through the group, none on its own as well.
        Assert.All(group.Levels.SelectMany(l => l.Renderers), r => Assert.Same(group, r.LodGroup));
        // Whatever level is drawn stays inside the group's box, which is what the culling tests.
        foreach (var r in group.Levels.SelectMany(l => l.Renderers))
        {
            var b = r.Bounds;
            Assert.True(group.Bounds.Contains(b.Min) && group.Bounds.Contains(b.Max), $"{r.SceneObject.Name} reaches out of the group's box");
        }
    }

    [Fact]
    public void AtMidRangeAndBeyond_TheBoxesFollowTheirBones()
    {
        var human = HumanTemplates.Place(engine, new HumanTemplates(HumanoidLook.Default).Human, Vector3.Zero, 0f);
        var group = human.GetComponentInChildren<LodGroup>()!;
        var shoulder = human.Transform.Find("Model/metarig/hips/spine/chest/shoulder.L/upper_arm.L")!;
        // The part's own box at mid range and the forearm's box of the level beyond.
        Renderer[] forearms =
        [
            group.Levels[1].Renderers.First(r => r.SceneObject.Name == "forearm.L_mesh"),
            group.Levels[2].Renderers.First(r => r.Transform.Parent == shoulder.Find("forearm.L")),
        ];
        var before = forearms.Select(r => r.Bounds.Center).ToArray();
        shoulder.LocalRotation = Quat.Euler(0f, 0f, -90f);
        for (int i = 0; i < forearms.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i], forearms[i].Bounds.Center) > 0.2f, forearms[i].SceneObject.Name);
        }
    }

    [Fact]
    public void ASeatedDriver_IsDrawnThroughHisLevels_EndingWithTheBoxesOnHisBones_NotUprightFarBoxes()
    {
        var drivers = new DriverContent(new NpcContent(engine));
        var dummy = engine.Instantiate(drivers.Dummies[0]).GetComponent<global::Game.Vehicle.DummyDriver>()!;
        var driver = engine.Instantiate(dummy.DriverModel!);
        var group = driver.GetComponent<LodGroup>()!;
        var hips = driver.Transform.Find("metarig/hips")!;

        Assert.Equal(3, group.Levels.Length);
        Assert.Null(driver.Transform.Find("LodFar"));
        Assert.Equal(9, group.Levels[^1].Renderers.Length);
        Assert.All(group.Levels[^1].Renderers, r => Assert.True(r.Transform.IsChildOf(hips), r.SceneObject.Name));
        // Every part of his rig is drawn through the group, none on its own.
        Assert.All(driver.GetComponentsInChildren<MeshRenderer>(), r => Assert.Same(group, r.LodGroup));
    }

    [Fact]
    public void ACar_DrawsAllItsPartsNear_TheSamePartsWithFewerSidedTyresAtMidRange_AndThreeBoxesFar_InItsLayer()
    {
        var template = new VehicleContent().Car("Test Car", Color.FromHex("#E63946"), VehicleList.Sedan);
        var car = engine.Instantiate(template, Vector3.Zero, Quat.Identity);
        var group = car.GetComponentInChildren<LodGroup>()!;
        var model = car.Transform.Find("Model")!;
        var parts = model.GetComponentsInChildren<MeshRenderer>().Where(r => !r.Transform.IsChildOf(model.Find("LodFar")!)).ToArray();

        Assert.Equal(parts.Length, group.Levels[0].Renderers.Length);
        // At mid range nothing of the car goes missing (every part, hub caps and lamps too), only the tyres lose
        // sides; and it keeps its own shadow, so the shadow's outline does not change at the switch either.
        var mid = group.Levels[1];
        Assert.Equal(group.Levels[0].Renderers, mid.Renderers);
        Assert.InRange(Triangles(mid), Triangles(group.Levels[0]) / 2, Triangles(group.Levels[0]) * 3 / 4);
        Assert.Equal(1, group.ShadowLevel(1));
        var far = group.Levels[^1];
        Assert.Equal(3, group.Levels.Length);
        Assert.Equal(3, far.Renderers.Length);
        Assert.All(far.Renderers, r => Assert.Equal(GameLayers.BigDynamic, r.SceneObject.Layer));
        // The far boxes stay within the car's group box.
        foreach (var r in far.Renderers)
        {
            var b = r.Bounds;
            Assert.True(group.Bounds.Contains(b.Min) && group.Bounds.Contains(b.Max), $"{r.SceneObject.Name} reaches out of the group's box");
        }
    }
}
