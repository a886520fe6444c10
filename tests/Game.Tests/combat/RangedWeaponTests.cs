/*
 * Checks the ammunition, firing and ray casting of ordinary guns, and the ammo reserve after a
 * purchase. The constructor sets up faction relations, which decide friend from enemy, and runs
 * the clock past the first cooldown. Tests that need a shot to land call Targeting first, because
 * without a target manager an attack spends nothing. Body then places the fighters and Gun hangs a
 * scatter-free weapon on one of them. Events and ammo counts are the evidence of what a shot did.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Game.Shop;
using Overcity.Engine.Maths;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

public sealed class RangedWeaponTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly FactionsManager factions;

    public RangedWeaponTests()
    {
        GameLayers.Apply(engine);
        using (engine.BeginConstruction())
        {
            factions = new SceneObject("Factions").AddComponent<FactionsManager>();
            factions.m_RelationManager = RelationManager.Shipped;
        }
        // Past every gun's first cooldown: the last attack time starts at 0.
        engine.Frames(70);
    }

    public void Dispose() => engine.Dispose();

    private TargetManager Targeting()
    {
        CameraRigContent.Build(new SceneObject("Rig").Transform);
        ControlsUiContent.Build();
        var targeting = TargetingContent.Build();
        // A few frames let the new objects start up before a test casts through them.
        engine.Frames(5);
        return targeting;
    }

    /// <summary>A body of <paramref name="faction"/> standing at <paramref name="at"/>, on the characters' layer.</summary>
    private T Body<T>(Faction faction, Vector3 at) where T : HitEntity, new()
    {
        var o = new SceneObject(faction.ToString()) { Layer = GameLayers.Character };
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>();
        var body = o.AddComponent<T>();
        body.Faction = faction;
        // The faction is set before initialization, so the body is already on its side when it is
        // initialized.
        body.Initialization(true, false);
        return body;
    }

    private static RangedWeapon Gun(HitEntity owner, GunsContent.GunValues values)
    {
        var o = owner.SceneObject.CreateChild("Gun", new Vector3(0f, 1f, 0.4f));
        // The copy has no scatter, so shots fly straight along the given direction and hits do not
        // depend on chance.
        var gun = GunsContent.BuildGun(o, values with { ScatterAngle = 0f });
        gun.Init();
        return gun;
    }

    [Fact]
    public void AReload_MovesWhatTheReserveHas_UpToTheCartridgesRoom()
    {
        var owner = Body<HitEntity>(Faction.Gang, Vector3.Zero);
        var gun = Gun(owner, GunsContent.Rifle with { Capacity = 30 });
        gun.ammoInCartridgeCount = 5;
        gun.AmmoOutOfCartridgeCount = 10;
        int changed = 0;
        gun.AmmoChangedEvent += _ => changed++;
        // The cartridge has room for 25 rounds but the reserve holds only 10, so 10 move: 5
        // becomes 15 and the reserve 0, announced by a single event.
        gun.RechargeFinish();
        Assert.Equal((15, 0, 1), (gun.ammoInCartridgeCount, gun.AmmoOutOfCartridgeCount, changed));
        Assert.Equal("15 / 0", gun.AmmoCountText);

        // With cartridge and reserve both empty there is nothing to load, so the gun must stay
        // idle and not begin a reload that could never finish.
        gun.ammoInCartridgeCount = 0;
        engine.Frames(5);
        Assert.Equal(RangedAttackState.Idle, gun.GetRangedAttackState());
        Assert.False(gun.IsRecharging);
    }

    [Fact]
    public void AnEndlessGun_ShowsOnlyItsCartridge_AndRefillsToCapacity()
    {
        var gun = Gun(Body<HitEntity>(Faction.Gang, Vector3.Zero), GunsContent.Pistol);
        gun.IsFiniteAmmo = false;
        gun.AmmoOutOfCartridgeCount = 0;
        gun.ammoInCartridgeCount = 2;
        // The reserve is 0, yet the cartridge goes from 2 to its full 12, and the text leaves out
        // the reserve part.
        gun.RechargeFinish();
        Assert.Equal("12", gun.AmmoCountText);
    }

    [Fact]
    public void PuttingAGunAway_ReturnsTheCartridgeToTheReserve()
    {
        var gun = Gun(Body<HitEntity>(Faction.Gang, Vector3.Zero), GunsContent.Pistol);
        gun.ammoInCartridgeCount = 7;
        gun.AmmoOutOfCartridgeCount = 3;
        // The 7 loaded rounds join the 3 in reserve, so no round is lost or doubled.
        gun.DeInit();
        Assert.Equal((0, 10), (gun.ammoInCartridgeCount, gun.AmmoOutOfCartridgeCount));
    }

    [Fact]
    public void AShotgunOfEightPellets_SpendsOneRound_CastsEightRays_AndAsksForEightAlarms()
    {
        Targeting();
        var hero = Body<Player>(Faction.Player, new Vector3(0f, 0f, 50f));
        var gang = Body<HitEntity>(Faction.Gang, new Vector3(0f, 0f, 60f));
        var gun = Gun(hero, GunsContent.Shotgun);
        int casts = 0, attacks = 0;
        var victims = new List<HitEntity>();
        // Raised once per pellet, while PerformAttackEvent is raised once per pull of the trigger;
        // the two counters below rely on that difference.
        gun.AfterAttackEvent += _ => casts++;
        gun.PerformAttackEvent += _ => attacks++;
        gun.InflictDamageEvent += (_, _, victim, _, _, _) => victims.Add(victim);
        // Read before the attack, so the test does not depend on the gun's capacity.
        int before = gun.AmmoInCartridgeCount;

        gun.Attack(hero, Vector3.UnitZ);

        Assert.Equal(before - 1, gun.AmmoInCartridgeCount);
        Assert.Equal((8, 1, 8), (casts, attacks, gun.ShootAlarmCalls));
        Assert.Equal(8, victims.Count);
        // The gang body stands 10 units straight ahead, so without scatter the eight pellets all
        // strike the same one.
        Assert.All(victims, v => Assert.Same(gang, v));
    }

    [Fact]
    public void AStaminaPaidGun_HasAsManyShotsAsTheStaminaPays_AndEachShotTakesItsCost()
    {
        Targeting();
        var hero = Body<Player>(Faction.Player, new Vector3(0f, 0f, 50f));
        hero.stats.stamina.Setup(35f, 100f);
        // A capacity of 1 shows that the count comes from stamina and not from the cartridge.
        var gun = Gun(hero, GunsContent.Laser with { Capacity = 1 });
        gun.EnergyCost = 10f;
        // 35 stamina at 10 a shot gives 3 whole shots; after one shot 25 remain, which gives 2.
        Assert.Equal(3, gun.AmmoInCartridgeCount);
        gun.Attack(hero, Vector3.UnitZ);
        Assert.Equal(25f, hero.stats.stamina.Current);
        Assert.Equal(2, gun.AmmoInCartridgeCount);
    }

    [Fact]
    public void AnNpcAimingThroughAFriend_GetsShootInFriendly_AndDoesNotFire()
    {
        Targeting();
        var police = Body<HitEntity>(Faction.Police, new Vector3(0f, 0f, 50f));
        // Stands between the policeman and anything further along +Z, so the gun's aim meets a
        // friend first.
        Body<HitEntity>(Faction.Civilian, new Vector3(0f, 0f, 55f));
        var gun = Gun(police, GunsContent.Pistol);
        int rounds = gun.AmmoInCartridgeCount;
        Assert.Equal(RangedAttackState.ShootInFriendly, gun.GetRangedAttackState());
        // The attack is called in spite of the warning state, to show that the gun itself holds
        // back the round.
        gun.Attack(police, Vector3.UnitZ);
        Assert.Equal(rounds, gun.AmmoInCartridgeCount);
    }

    [Fact]
    public void WithoutATargetManager_AShotSpendsNothing_AndIsNotAnnounced()
    {
        var owner = Body<HitEntity>(Faction.Gang, Vector3.Zero);
        var gun = Gun(owner, GunsContent.Pistol);
        int rounds = gun.AmmoInCartridgeCount, attacks = 0;
        gun.PerformAttackEvent += _ => attacks++;
        // The state still says Shoot, so the refusal comes from the attack itself and not from the
        // state check.
        Assert.Equal(RangedAttackState.Shoot, gun.GetRangedAttackState());
        gun.Attack(owner, Vector3.UnitZ);
        Assert.Equal((rounds, 0), (gun.AmmoInCartridgeCount, attacks));
    }

    [Fact]
    public void Casts_ReportTheSky_AFriend_AndTheShootersOwnBody_AsNoEnemy()
    {
        var targeting = Targeting();
        var police = Body<HitEntity>(Faction.Police, new Vector3(0f, 0f, 50f));
        // Fired straight up from height 50 with a range of 80, the ray meets nothing and ends at
        // 50 + 80 = 130, reporting its full length.
        var sky = targeting.ShootFromAt(police, new Vector3(0f, 50f, 50f), Vector3.UnitY, 80f);
        Assert.Equal((TargetType.None, 80f), (sky.TargetType, sky.RayLength));
        Assert.Equal(new Vector3(0f, 130f, 50f), sky.HitPosition);

        // Starts 5 units in front of the shooter's own body and runs into it. The hit counts as
        // Default and names no entity, so a shooter cannot become his own victim.
        var own = targeting.ShootFromAt(police, new Vector3(0f, 1f, 45f), Vector3.UnitZ, 20f);
        Assert.Equal(TargetType.Default, own.TargetType);
        Assert.Null(own.HitEntity);

        var civilian = Body<HitEntity>(Faction.Civilian, new Vector3(0f, 0f, 70f));
        // Starting at z = 65 puts the policeman's body behind the ray, so the civilian at 70 is
        // what it meets. A friend is named in the result but is not an enemy.
        var friend = targeting.ShootFromAt(police, new Vector3(0f, 1f, 65f), Vector3.UnitZ, 20f);
        Assert.Equal((TargetType.Default, civilian), (friend.TargetType, friend.HitEntity));
        // The same ray at the same civilian, now with a gang shooter: the type follows the
        // relation between the two factions.
        var enemy = targeting.ShootFromAt(Body<HitEntity>(Faction.Gang, new Vector3(20f, 0f, 0f)), new Vector3(0f, 1f, 65f), Vector3.UnitZ, 20f);
        Assert.Equal(TargetType.Enemy, enemy.TargetType);
    }

    [Fact]
    public void AfterAPurchase_TheReserveKeepsWhatWasPickedUpSinceTheLastReload()
    {
        var shop = new SceneObject("Shop").AddComponent<ShopManager>();
        var ammo = new SceneObject("Ammo").AddComponent<AmmoManager>();
        var item = new AmmoItem(501, AmmoTypes.mm9, 48);
        ammo.CreateContainer(item);
        var container = ammo.GetContainer(AmmoTypes.mm9)!;
        Assert.Equal(48, container.AmmoCount);
        // Stores the 48 rounds, the mark against which later gains in the store are measured.
        container.SaveAmmo();

        // A pickup adds a stack of 48 to the container alone, so it holds 96 while the store still
        // has 48.
        ammo.AddAmmo(AmmoTypes.mm9);
        Assert.Equal(96, container.AmmoCount);
        // The shop adds a stack to the stored value, then the reserve takes in what the store gained.
        shop.SetBIValue(item.ID, shop.GetBIValue(item.ID, false) + item.PerStackAmount, false);
        // The store went from 48 to 96, a gain of 48, which is added to the 96 held to make 144.
        // Taking over the stored value instead would give 96 and lose the pickup.
        ammo.UpdateAmmo(AmmoTypes.mm9);
        Assert.Equal(144, container.AmmoCount);
        // A type for which no container was created yields null, not an empty container.
        Assert.Null(ammo.GetContainer(AmmoTypes.Rocket));
    }
}
