using Game.Character.CharacterController;
using Game.Combat;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

public sealed class EntityManagerTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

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
}
