/*
 * Exercises the registry of entities that EntityManager.Instance gives for the current engine: who
 * counts as the player, who was killed, and who is nearest to a point. Each test registers
 * entities, directly or through Initialization, and then queries the registry. Destroyed objects
 * are left registered on purpose, since the queries have to pass over them.
 */
using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

public sealed class EntityManagerTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Each of the three registered before the hero fails one condition: plain is no Human, remote
    /// is marked Remote, and gone is destroyed after it was registered.
    /// </summary>
    [Fact]
    public void ThePlayer_IsTheFirstRegisteredHumanThatIsNotRemoteAndStillExists()
    {
        var registry = EntityManager.Instance;
        var plain = new SceneObject("Plain").AddComponent<HitEntity>();
        var remote = new SceneObject("Remote").AddComponent<Human>();
        remote.Remote = true;
        var gone = new SceneObject("Gone").AddComponent<Human>();
        var hero = new SceneObject("Hero").AddComponent<Human>();
        foreach (var e in new HitEntity[] { plain, remote, gone, hero })
        {
            registry.RegisterPlayer(e);
        }
        engine.DestroyImmediate(gone.SceneObject);

        Assert.Same(hero, registry.Player);
    }

    /// <summary>
    /// Register is not called here: Initialization registers the entity and Die marks it as killed,
    /// so reviving an entity means initializing it again.
    /// </summary>
    [Fact]
    public void RegisteringAgain_TakesAnEntityOutOfTheKilledSet()
    {
        var registry = EntityManager.Instance;
        var entity = new SceneObject("Entity").AddComponent<HitEntity>();
        entity.Initialization(true, true);

        entity.Die();
        Assert.True(registry.EntityWasKilled(entity));

        entity.Initialization(true, true);
        Assert.False(registry.EntityWasKilled(entity));
        Assert.True(registry.IsRegistered(entity));
    }

    [Fact]
    public void EachEngine_HasItsOwnRegistry()
    {
        var first = EntityManager.Instance;
        using var other = new Engine.Engine(Engine.EngineOptions.ForTests());

        Assert.NotSame(first, EntityManager.Instance);
    }

    /// <summary>
    /// Gone at 0.5 m would win if destroyed entities counted. Near and Tie are both 2 m away, so
    /// Near wins by being registered first, and Tie wins once Near's tag is ignored. The radius is
    /// exclusive: at exactly 2 nothing is found.
    /// </summary>
    [Theory]
    [InlineData(10f, "", "Near")]
    [InlineData(3f, "", "Near")]
    [InlineData(2f, "", null)]
    [InlineData(10f, "Ignored", "Tie")]
    [InlineData(2.5f, "Ignored", "Tie")]
    public void TheNearestSearch_TakesTheClosestWithinTheRadius_SkippingTheTagAndTheDestroyed(float radius, string ignore, string? expected)
    {
        var registry = EntityManager.Instance;
        HitEntity At(string name, float x, string tag = Tags.Untagged)
        {
            var e = new SceneObject(name) { Tag = tag }.AddComponent<HitEntity>();
            e.Transform.Position = new System.Numerics.Vector3(x, 0f, 0f);
            registry.Register(e);
            return e;
        }

        var gone = At("Gone", 0.5f);
        At("Near", 2f, "Ignored");
        // Exactly as far as the one before it: the first met keeps the place.
        At("Tie", -2f);
        At("Far", 6f);
        engine.DestroyImmediate(gone.SceneObject);

        Assert.Equal(expected, registry.Find(System.Numerics.Vector3.Zero, radius, ignore)?.SceneObject.Name);
    }
}
