/*
 * Runs fights in the fully loaded city and checks what they change: the weapon in hand, kill
 * credit, experience, the message feed, effects and stored ammunition. Each test builds its own
 * engine through City, and its using declaration disposes of it at the end. The tests reach the
 * hero and his weapon controller through the PlayerManager singleton, so the scene must be loaded
 * and have run some frames before anything is read. Targets are the dummies of the shooting range,
 * picked by faction.
 */
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Overcity.Game.Tests.Camera;

namespace Overcity.Game.Tests.Content;

/// <summary>Fighting in the city: the weapon choice, the kill credit and what shots and blows leave on screen.</summary>
public sealed class CityCombatTests
{
    /// <summary>
    /// The scenes must be registered before one can be loaded by name, and the 30 frames let the
    /// scene's objects start up before a test touches them.
    /// </summary>
    private static Engine.Engine City()
    {
        var engine = DebugKeysTests.Make(false);
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        engine.Frames(30);
        return engine;
    }

    /// <summary>
    /// Searches inactive dummies too, and throws unless exactly one on the range belongs to the
    /// faction, so adding a second dummy of a tested faction breaks the callers.
    /// </summary>
    private static Human Dummy(Engine.Engine engine, Faction faction) =>
        engine.Find("ShootingRange")!.GetComponentsInChildren<Human>(true).Single(h => h.Faction == faction);

    [Fact]
    public void TheWeaponPanel_OpensOnItsKey_AndASlotsButtonTakesItsWeaponInHandAndCloses()
    {
        using var engine = City();
        var weapons = PlayerManager.Instance!.DefaulPlayer!.WeaponController!;
        var panel = WeaponManager.Instance!.chooseWeaponPanel!;
        Assert.False(panel.ActiveSelf);

        DebugKeysTests.Press(engine, WeaponPanelContent.OpenKey);
        Assert.True(panel.ActiveSelf);
        var buttons = panel.GetComponentsInChildren<UIWeaponHelper>(true);
        Assert.Equal(weapons.WeaponSet.Slots.Length, buttons.Length);
        // There is a button for each slot, so the null-conditional steps pass over a slot that
        // holds no weapon instead of throwing.
        var rifle = buttons.Single(b => b.RelatedSlot?.WeaponInstance?.WeaponNameInList == WeaponNameList.AssaultRifleA);
        Assert.Equal("Assault rifle", rifle.Label!.Value);

        rifle.Button!.OnClick.Invoke();

        // Checked with no frame in between: the click itself must change the weapon and close the
        // panel. Only the time scale is given two frames to recover.
        Assert.Same(rifle.RelatedSlot!.WeaponInstance, weapons.CurrentWeapon);
        Assert.Equal(rifle.RelatedSlotIndex, weapons.CurrentSlotIndex);
        Assert.False(panel.ActiveSelf);
        engine.Frames(2);
        Assert.True(engine.Time.TimeScale > 0f);
    }

    [Fact]
    public void AKillByTheHero_GivesItsExperienceAndAFeedLine_AFriendsKillOnlyTheAnnouncement()
    {
        using var engine = City();
        var hero = PlayerManager.Instance!.DefaulPlayer!;
        var kills = new List<HitEntity>();
        EntityManager.Instance.PlayerKillEvent += kills.Add;
        int experience = PlayerInfoManager.Experience;
        var gang = Dummy(engine, Faction.Gang);
        var ranchers = Dummy(engine, Faction.Ranchers);

        // 10000 damage is meant to kill with one blow, and passing the hero as the attacker is
        // what earns him the credit. Both deaths must reach PlayerKillEvent in this order, but
        // only the gang member's may add experience.
        gang.OnHit(DamageType.Bullet, hero, 10000f, gang.Transform.Position, gang.Transform.Forward, 0f);
        ranchers.OnHit(DamageType.Bullet, hero, 10000f, ranchers.Transform.Position, ranchers.Transform.Forward, 0f);
        engine.Frames(5);

        Assert.Equal([gang, ranchers], kills);
        Assert.Equal(experience + (int)gang.ExperienceForAKill, PlayerInfoManager.Experience);
        var feed = InGameLogManager.Instance;
        // A line may be on screen already or still waiting its turn, so both lists are searched.
        // Exactly one may match; a second experience line of the same amount, from the friendly
        // kill, would fail the test.
        var lines = feed.Shown.Concat(feed.Queued).Select(t => t.Value).ToList();
        Assert.Single(lines, l => l == "+" + (int)gang.ExperienceForAKill + " EXP");
        Assert.True(EntityManager.Instance.EntityWasKilled(gang));
    }

    [Fact]
    public void HoldingFireWithTheLaser_FlashesAtTheMuzzle_DrawsItsLine_AndBleedsTheDummyAhead()
    {
        using var engine = City();
        var weapons = PlayerManager.Instance!.DefaulPlayer!.WeaponController!;
        // Found by weapon type rather than by a fixed index, so the hero's slots may be reordered.
        // FindIndex gives -1 if he carries no laser.
        int slot = Array.FindIndex(weapons.WeaponSet.Slots, s => s.WeaponInstance is RangedWeapon { RangedWeaponType: RangedWeaponType.Lasergun });
        weapons.ChooseSlot(slot);
        var laser = weapons.CurrentWeapon!.GetComponent<LaserTracer>()!;
        var effects = WeaponManager.Instance!;
        var blood = BloodHitEffect.Instance!;
        int bled = blood.EmitCount;
        int flashes = 0;
        bool lineSeen = false;

        engine.Input.Virtual.SetButtonDown("Fire");
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
            // Flash and line are short-lived, so they are sampled on each of the 60 frames, one
            // second in all; a look after the loop could miss them. The pattern on the next line
            // is also false while there is no line at all.
            flashes += effects.LaserShotSfx!.Emmiters.Sum(e => e.ParticleCount) > 0 ? 1 : 0;
            lineSeen |= laser.CurrentLaser is { PositionCount: >= 2 };
        }
        engine.Input.Virtual.SetButtonUp("Fire");

        Assert.True(flashes > 0);
        Assert.True(lineSeen);
        Assert.True(blood.EmitCount > bled);
        Assert.Contains(blood.m_Particles, p => p.ParticleCount > 0);
        Assert.True(TraceSFX.Instance!.EmitCount > 0);

        // Put away, the gun gives its line back to the pool.
        weapons.ActivateFists();
        Assert.Null(laser.CurrentLaser);
    }

    [Fact]
    public void ATwoHandedGunOut_PullsTheLeftHandTargetOntoItsGrip_APistolLeavesTheHandFree()
    {
        using var engine = City();
        var hero = PlayerManager.Instance!.DefaulPlayer!;
        var weapons = hero.WeaponController!;
        var ik = hero.GetComponent<ShootinIKHandler>()!;
        Assert.False(ik.DoIKAnimation);

        weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Main));
        engine.Frames(2);
        var grip = weapons.CurrentWeapon!.GetComponentInChildren<IKPointOnGun>()!;
        Assert.True(ik.DoIKAnimation);
        // The target only has to be within 0.05 units of the grip, and it is compared after two
        // frames so that the handler has had time to move it.
        Assert.True(System.Numerics.Vector3.Distance(grip.Transform.Position, ik.leftIKHandTarget!.Position) < 0.05f);

        weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Additional));
        // No frame runs after the switch to the pistol, so changing the slot must itself turn the
        // hand animation off.
        Assert.False(ik.DoIKAnimation);
    }

    [Fact]
    public void LeavingForTheMenu_PutsTheGunAway_SoItsCartridgeIsStoredWithTheReserve()
    {
        using var engine = City();
        var weapons = PlayerManager.Instance!.DefaulPlayer!.WeaponController!;
        weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Additional));
        var pistol = (RangedWeapon)weapons.CurrentWeapon!;
        // Read before leaving, because putting the gun away empties the cartridge. The shop's
        // stored value must equal this count afterwards, which shows that the loaded rounds were
        // moved into the reserve and not lost.
        int rounds = pistol.AmmoCount;
        Assert.True(pistol.ammoInCartridgeCount > 0);

        global::Game.UI.UIGame.Instance!.ExitInMenu();
        // The exit only asks; the yes click is what carries it out.
        global::Game.UI.UniversalYesNoPanel.Instance!.YesClick();

        Assert.Equal(0, pistol.ammoInCartridgeCount);
        var shop = global::Game.Shop.ShopManager.Instance!;
        Assert.Equal(rounds, shop.GetBIValue(pistol.AmmoContainer!.GameItemAmmo!.ID, false));
    }
}
