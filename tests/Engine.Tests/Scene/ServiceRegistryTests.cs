/*
 * Checks how behaviours marked as engine services enter and leave an engine's registry. A service
 * is registered as it wakes, the earliest live one answers for its type, and destroying it hands
 * the type to the next. Construction scopes and inactive objects put off waking, and registration
 * with it, unless Register is called by hand.
 */
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Scene;

public class ServiceRegistryTests
{
    private class Manager : Behaviour, IEngineService
    {
        /// <summary>
        /// Holds what the registry answered during Awake; finding itself there proves that
        /// registration comes before the callback.
        /// </summary>
        public Manager? SeenInAwake;

        protected override void Awake() => SeenInAwake = Engine.Services.Get<Manager>();
    }

    private sealed class DerivedManager : Manager
    {
    }

    private sealed class PlainBehaviour : Behaviour
    {
    }

    [Fact]
    public void AService_IsRegisteredAsItWakes_AndTheNextLiveOneTakesOverWhenItIsDestroyed()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Assert.Null(engine.Services.Get<Manager>());

        var first = new SceneObject("First").AddComponent<Manager>();
        var second = new SceneObject("Second").AddComponent<Manager>();
        Assert.Same(first, first.SeenInAwake);
        Assert.Same(first, engine.Services.Get<Manager>());

        // Removed through its object here and as a bare component below: both ways must take the
        // service out of the registry.
        engine.DestroyImmediate(first.SceneObject);
        Assert.Same(second, engine.Services.Get<Manager>());
        engine.DestroyImmediate(second);
        Assert.Null(engine.Services.Get<Manager>());
    }

    [Fact]
    public void AService_OnAnInactiveObject_IsRegisteredOnlyOnceItWakes()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var manager = holder.AddComponent<Manager>();
        // AddComponent alone doesn't register: the object is inactive, so the manager hasn't
        // woken.
        Assert.Null(engine.Services.Get<Manager>());

        holder.SetActive(true);
        Assert.Same(manager, engine.Services.Get<Manager>());
    }

    [Fact]
    public void AServiceMadeInsideAConstructionScope_CanBeRegisteredBeforeItWakes_OnceOnly()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        Manager made;
        // While the scope is open, added components don't wake, which is why the lookup below
        // finds nothing until Register is called. Leaving the scope wakes the manager.
        using (engine.BeginConstruction())
        {
            made = new SceneObject("Made").AddComponent<Manager>();
            Assert.Null(engine.Services.Get<Manager>());
            engine.Services.Register(made);
            Assert.Same(made, engine.Services.Get<Manager>());
        }
        // Waking registers it again; it must not count twice, so one destroy clears it.
        engine.DestroyImmediate(made);
        Assert.Null(engine.Services.Get<Manager>());
    }

    [Fact]
    public void ADerivedService_AnswersForItsServiceBase_AndPlainBehavioursAreNeverRegistered()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var derived = new SceneObject("Derived").AddComponent<DerivedManager>();
        new SceneObject("Plain").AddComponent<PlainBehaviour>();

        Assert.Same(derived, engine.Services.Get<DerivedManager>());
        Assert.Same(derived, engine.Services.Get<Manager>());
        Assert.Null(engine.Services.Get<PlainBehaviour>());
        // The derived manager is a Behaviour too, but lookup by base stops at types that are
        // services themselves.
        Assert.Null(engine.Services.Get<Behaviour>());
    }

    [Fact]
    public void EachEngine_HasItsOwnServices()
    {
        using var a = new Engine(EngineOptions.ForTests());
        var inA = new SceneObject("A").AddComponent<Manager>();
        // Created while the first engine is still alive: the new one starts with an empty registry
        // and the first keeps its manager.
        using var b = new Engine(EngineOptions.ForTests());
        Assert.Null(b.Services.Get<Manager>());
        Assert.Same(inA, a.Services.Get<Manager>());
    }
}
