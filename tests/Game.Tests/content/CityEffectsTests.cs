/*
 * Checks three visual links between the hero's state and what the player sees. The trail test
 * fires the flight and disable events by hand, the fire eyes test selects their weapon slot, and
 * the stars test changes the police standing and opens the pause screen. Each test loads its own
 * city through City and disposes of it at the end.
 */
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Game.UI;
using Overcity.Engine.Rendering;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

/// <summary>What the city shows around the hero: his flight trail, his fire eyes and the wanted stars of the pause screen.</summary>
public sealed class CityEffectsTests
{
    private static Engine.Engine City()
    {
        var engine = DebugKeysTests.Make(false);
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        return engine;
    }

    [Fact]
    public void TheFlightTrail_PlaysWhileTheHeroSuperFlies_AndStopsWhenHeLandsOrIsHidden()
    {
        using var engine = City();
        var players = PlayerManager.Instance!;
        var trail = players.DefaulPlayer!.GetComponentInChildren<VFXTriggerableOnFly>(true)!;
        // Single holds the trail to exactly one particle system; a second would throw here.
        var streaks = trail.ParticleSystems.Single();
        var flight = players.DefaulAnimationController!;
        Assert.False(streaks.IsPlaying);

        // Invoked directly instead of flying the hero. The trail must have subscribed while the
        // scene started, since an event without subscribers is null and would throw. It must also
        // react at once, as no frame runs before the check.
        flight.StartSuperFlyEvent!();
        Assert.True(streaks.IsPlaying);
        flight.StopSuperFlyEvent!();
        Assert.False(streaks.IsPlaying);

        flight.StartSuperFlyEvent!();
        // The trail is started again first, so that this stop can only come from the disable event
        // and not from the landing above.
        players.DefaulPlayer.PlayerDisableEvent!();
        Assert.False(streaks.IsPlaying);
    }

    [Fact]
    public void TheHerosFireEyes_TakeAUniversalSlot_WithALineOutOfEachEye()
    {
        using var engine = City();
        var weapons = PlayerManager.Instance!.DefaulPlayer!.WeaponController!;
        var slot = weapons.WeaponSet.Slots.Single(s => s.WeaponInstance is FireEyes);
        var eyes = (FireEyes)slot.WeaponInstance!;

        Assert.Equal(WeaponSlotTypes.Universal, slot.WeaponSlotType);
        Assert.NotNull(eyes.GetComponent<FireEyesTracer>()!.LaserTemplate);
        // The two muzzles must be 0.05 to 0.1 units apart, so that each eye has a line of its own
        // and both still fit one face.
        Assert.InRange(System.Numerics.Vector3.Distance(eyes.Muzzle!.Position, eyes.SecondMuzzle!.Position), 0.05f, 0.1f);

        weapons.ChooseSlot(Array.IndexOf(weapons.WeaponSet.Slots, slot));
        engine.Frames(2);
        Assert.Same(eyes, weapons.CurrentWeapon);
        Assert.True(eyes.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ThePauseScreensStars_LightUpByThePoliceStanding_EachTimeItOpens()
    {
        using var engine = City();
        var factions = FactionsManager.Instance;
        var shell = UIGame.Instance!;
        var view = engine.FindObjectOfType<CurrentRelationsView>(true)!;
        var stars = view.m_RelationViews.Select(v => v.image!).ToArray();
        // The first entry's colour serves as the lit colour for the whole row.
        var wanted = view.m_RelationViews[0].color!.Color;
        var normal = view.m_NormalColor!.Color;

        // A change of -4 lights the first two stars of five. The later -6 adds to it, making -10
        // in all, which lights all five.
        factions.ChangePlayerRelations(Faction.Police, -4f);
        shell.OpenPausePanel();
        engine.Frames(2);
        Assert.Equal([wanted, wanted, normal, normal, normal], stars.Select(s => s.Color));
        // Closed and opened again, because the stars are expected to follow the standing at each
        // opening.
        shell.ClosePausePanel();
        engine.Frames(2);

        factions.ChangePlayerRelations(Faction.Police, -6f);
        shell.OpenPausePanel();
        engine.Frames(2);
        Assert.All(stars, s => Assert.Equal(wanted, s.Color));
    }
}
