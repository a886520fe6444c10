/*
 * Checks two components that act on scene events: a resetter that turns a cape's cloth off and on
 * again after enabling, and a detector that reports the hero entering a zone. The cloak tests
 * count single frames on a bare engine, while the detector test runs a vehicle fixture that
 * supplies the hero.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

public sealed class PlayerDetectorAndCloakTests
{
    private sealed class Cloth : ClothSimulation
    {
    }

    [Fact]
    public void TheCloakResetter_RestartsTheClothOnTheSecondFrameAfterEnabling()
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var cape = new SceneObject("Cape");
        var cloth = cape.AddComponent<Cloth>();
        var resetter = cape.AddComponent<CloakResetter>();
        // Lets the resetter get to know its cloth. Without these frames, enabling the cape again
        // would leave the cloth untouched, as the next test shows.
        engine.Frames(3);
        Assert.True(cloth.Enabled);
        cape.SetActive(false);
        cape.SetActive(true);
        // The cloth goes off within SetActive itself, stays off through one frame and is back
        // after the second.
        Assert.False(cloth.Enabled);
        engine.Frame(0.02f);
        Assert.False(cloth.Enabled);
        engine.Frame(0.02f);
        Assert.True(cloth.Enabled);
        Assert.Same(cloth, resetter.cloak);
    }

    [Fact]
    public void TheCloakResetter_EnabledBeforeItKnowsItsCloth_LeavesTheClothAlone()
    {
        using var engine = new Overcity.Engine.Engine(Overcity.Engine.EngineOptions.ForTests());
        var cape = new SceneObject("Cape");
        var cloth = cape.AddComponent<Cloth>();
        cape.AddComponent<CloakResetter>();
        // No frame has run since the resetter was added, so it has no cloth to switch off yet.
        Assert.True(cloth.Enabled);
    }

    [Fact]
    public void ThePlayerDetector_AnswersTheHeroWalkingInButNotAProp()
    {
        using var f = new Overcity.Game.Tests.Vehicles.VehicleFixture(new Vector3(-20f, 0f, 0f));
        int entered = 0;
        var zone = new SceneObject("Zone") { Layer = GameLayers.CollisionSensor };
        zone.Transform.Position = new Vector3(10f, 1f, 10f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 2f, 3f);
        box.IsTrigger = true;
        zone.AddComponent<PlayerDetector>().onCharacterEnter.AddListener(() => entered++);
        var crate = new SceneObject("Crate") { Layer = GameLayers.SmallDynamic };
        crate.Transform.Position = new Vector3(10f, 3f, 10f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One * 0.5f;
        crate.AddComponent<Rigidbody>().Mass = 5f;
        // The crate starts above the zone, which spans y = 0 to 2, and falls into it within this
        // second. It must not count as an entry.
        f.Run(1f);
        Assert.Equal(0, entered);
        f.Hero.Transform.Position = new Vector3(10f, 0f, 10f);
        f.Run(0.3f);
        Assert.Equal(1, entered);
    }
}
