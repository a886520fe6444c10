/*
 * Places entities with small box colliders around a damage area, activates it and reads their
 * health after a known number of fixed steps. Entity and Area build the two sides, with the area's
 * mask set to the layer the entities are on. The growing area is tested alone, by comparing its
 * radius with that of its sphere collider.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>Damage areas: who is inside at activation, ticks, deaths by a tick, growth, permanent areas.</summary>
public sealed class EffectAreaTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public EffectAreaTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Frame(0.02f);
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.02f - 1e-4f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    /// <summary>
    /// Health is set after Initialization, so the number given by the test is the one that stands.
    /// </summary>
    private HitEntity Entity(Vector3 at, float health)
    {
        var o = new SceneObject("Entity") { Layer = GameLayers.Character };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var e = o.AddComponent<HitEntity>();
        e.Initialization(true, true);
        e.Health.Setup(health, health);
        return e;
    }

    /// <summary>
    /// Equal smallest and largest radii keep the size fixed. Every tick takes 10 health and comes
    /// each 0.5 s, which the expected values below rely on.
    /// </summary>
    private DamageOverTimeArea Area(float duration, float radius = 2f, bool active = true)
    {
        var o = new SceneObject("Area") { Layer = GameLayers.IgnoreRaycast };
        o.SetActive(active);
        o.AddComponent<SphereCollider>().Radius = radius;
        var area = o.AddComponent<DamageOverTimeArea>();
        area.EffectDuration = duration;
        area.TicPeriod = 0.5f;
        area.DamagePerTic = 10f;
        area.DamageType = DamageType.Explosion;
        area.AffectedLayers = 1 << GameLayers.Character;
        area.MinRadius = area.MaxRadius = radius;
        return area;
    }

    /// <summary>
    /// The area reaches 2 m: the entity at 1 m loses 4 x 10 of its 100, while the one at 5 m is out
    /// of reach.
    /// </summary>
    [Fact]
    public void AnEntityInsideAtActivationTakesATickEachPeriod_AndAnOutsiderNothing()
    {
        var inside = Entity(new Vector3(1f, 0f, 0f), 100f);
        var outside = Entity(new Vector3(5f, 0f, 0f), 100f);
        engine.Frame(0.02f);
        var area = Area(8f);

        area.Activate(null);
        Run(2.01f);

        // A tick every half second of the run: at 0.5, 1, 1.5 and 2 s.
        Assert.Equal(60f, inside.Health.Current, 3);
        Assert.Equal(100f, outside.Health.Current, 3);
    }

    /// <summary>
    /// With 15 health the weak entity survives the tick at 0.5 s with 5 left and dies at 1 s. After
    /// 3.1 s in all, the 3 s duration is over and the list of those affected is empty.
    /// </summary>
    [Fact]
    public void AnEntityKilledByATickIsDroppedAfterIt_AndTheAreaEndsWithItsDuration()
    {
        var weak = Entity(new Vector3(0.5f, 0f, 0f), 15f);
        var strong = Entity(new Vector3(-0.5f, 0f, 0f), 1000f);
        engine.Frame(0.02f);
        var area = Area(3f);

        area.Activate(null);
        Run(1.1f);

        Assert.True(weak.Dead);
        Assert.DoesNotContain(weak, area.AffectedHitEntities);
        Assert.Contains(strong, area.AffectedHitEntities);
        Run(2f);
        Assert.False(area.IsActive);
        Assert.Empty(area.AffectedHitEntities);
    }

    /// <summary>
    /// A duration of 0 makes the area permanent: it becomes active without a call to Activate, and
    /// again after its object is re-enabled.
    /// </summary>
    [Fact]
    public void APermanentAreaIsActiveExactlyWhileItsObjectIsEnabled()
    {
        var area = Area(0f);
        engine.Frame(0.02f);
        Assert.True(area.IsActive);

        area.SceneObject.SetActive(false);
        Assert.False(area.IsActive);
        area.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        Assert.True(area.IsActive);
    }

    /// <summary>
    /// From 3 m at 1 m a second the radius meets its minimum of 1 after 2 s. It may pass it by one
    /// 0.02 m step, then holds for the remaining half second. The 10 s duration is long enough not
    /// to end the area first.
    /// </summary>
    [Fact]
    public void AShrinkingAreaStartsAtItsLargestAndPassesBelowItsSmallestThenStops()
    {
        var o = new SceneObject("Gas");
        var sphere = o.AddComponent<SphereCollider>();
        var area = o.AddComponent<EffectGrowingArea>();
        area.MinRadius = 1f;
        area.MaxRadius = 3f;
        area.GrowPerSecond = -1f;
        area.StartFromMin = false;
        area.EffectDuration = 10f;
        engine.Frame(0.02f);

        area.Activate();
        Assert.Equal(3f, sphere.Radius, 3);
        Run(2.5f);

        Assert.InRange(area.CurrentRadius, 0.97f, 1f);
        Assert.Equal(area.CurrentRadius, sphere.Radius, 3);
    }
}
