/*
 * Puts NPCs under the smart controller and checks how they pick a target, fight or flee, find a
 * path, shoot, punch, change weapons and hand a reused controller to the next NPC. A typical test
 * takes an NPC from the fixture, switches it over with Smart, sets up opponents with Body, lets
 * simulated time pass with f.Run and then reads the controller's state. Tests about target choice
 * and weapons call the controller directly and run no time themselves. Two orders matter: terrain
 * has to stand before the walkable grid is baked, and a temperament has to be set before the
 * controller takes over.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Maths;
using Overcity.Engine.Navigation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Npc;

public sealed class SmartCombatTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each InlineData row also
    /// gets its own fixture, and no NPC or controller carries over from one case to another.
    /// </summary>
    private readonly NpcFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The bake covers 60 by 60 units around the origin and looks at the terrain layer alone, so
    /// bodies on the character layer leave no holes in the grid. It works from the scene as it
    /// stands at the call, so a wall added later needs another bake.
    /// </summary>
    private void Walkable() => f.Engine.Navigation.Bake(new NavBakeSettings
    {
        Region = Bounds.FromMinMax(new Vector3(-30f, -1f, -30f), new Vector3(30f, 3f, 30f)),
        LayerMask = 1 << GameLayers.Terrain,
    });

    private void Targeting()
    {
        var targeting = new SceneObject("TargetManager").AddComponent<TargetManager>();
        // Both layers are needed: Body puts its capsules on the character layer, and a mask
        // without it would let shots pass through them.
        targeting.ShootingLayerMask = LayerMasks.Of(GameLayers.Character) | LayerMasks.Of(GameLayers.Terrain);
        targeting.AimingLayerMask = targeting.ShootingLayerMask;
    }

    /// <summary>A standing body of <paramref name="faction"/> with a capsule a shot or a fist can meet.</summary>
    private static HitEntity Body(Faction faction, Vector3 at, string name = "Body")
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        o.Transform.Position = at;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Height = 1.8f;
        capsule.Radius = 0.3f;
        // The centre sits at half the height (1.8 / 2 = 0.9), so the capsule's bottom is at the
        // object's position and a body placed at y = 0 stands on the ground.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var body = o.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity or by pushes, so the distances laid out in a
        // test hold until the test itself changes them.
        body.IsKinematic = true;
        var entity = o.AddComponent<HitEntity>();
        entity.Faction = faction;
        entity.MainCollider = capsule;
        entity.Health.Current = entity.Health.Max;
        return entity;
    }

    /// <summary>
    /// The temperament is written to the NPC's links before the switch, so it is already there when
    /// the controller starts on this NPC. With null the links keep the value they came with.
    /// Assert.IsType accepts the exact type and returns it already cast.
    /// </summary>
    private SmartHumanoidController Smart(HumanoidNPC npc, ActionType? temperament = null)
    {
        if (temperament is { } t)
        {
            npc.SpecificNpcLinks!.SmartActionType = t;
        }
        npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
        return Assert.IsType<SmartHumanoidController>(controller);
    }

    /// <summary>
    /// The rows pin the edges of the choice: a neutral NPC still flees at exactly 0.3 of its health
    /// and fights at 0.31, a coward flees even at full health, and an aggressive one fights on at
    /// 0.05.
    /// </summary>
    [Theory]
    [InlineData(ActionType.Neutral, 0.3f, ActionState.RunOut)]
    [InlineData(ActionType.Neutral, 0.31f, ActionState.Enemy)]
    [InlineData(ActionType.Coward, 1f, ActionState.RunOut)]
    [InlineData(ActionType.Agressive, 0.05f, ActionState.Enemy)]
    public void TheTemperamentAndTheHealthLeft_DecideBetweenFightingAndFleeing(ActionType temperament, float health, ActionState expected)
    {
        Walkable();
        var npc = f.Take("Gang", Vector3.Zero);
        var status = npc.StatusNpc!;
        status.Health.Current = status.Health.Max * health;
        var smart = Smart(npc, temperament);
        var hero = Body(Faction.Player, new Vector3(0f, 0f, 8f), "Hero");
        // The grudge comes after the health is lowered, so the first decision about this enemy
        // already sees the reduced health.
        smart.AddPersonalTarget(hero);

        f.Run(0.6f);

        Assert.Equal(expected, smart.CurrentActionState);
        Assert.Same(hero, smart.EnemyTarget);
        if (expected == ActionState.RunOut)
        {
            // A fleeing NPC runs, sprinting for its first seconds, and never fights.
            Assert.True(smart.MoveToDestination);
            Assert.False(smart.AttackEnemy);
            Assert.Equal(smart.RunSpeed * SmartHumanoidController.RunOutSpeedCounter, smart.MoveSpeed);
        }
        else
        {
            // Well inside its gun's reach: it stands and shoots.
            Assert.True(smart.AttackEnemy);
            Assert.False(smart.MoveToDestination);
        }
    }

    [Fact]
    public void TheTargetChosen_IsTheNearestHostile_GrudgesFirstThenSightThenTheSecondaryList()
    {
        var police = f.Take("Police", Vector3.Zero);
        var smart = Smart(police);
        var gangFar = Body(Faction.Gang, new Vector3(0f, 0f, 12f));
        var mafiaNear = Body(Faction.Mafia, new Vector3(0f, 0f, 6f));
        var civilian = Body(Faction.Civilian, new Vector3(0f, 0f, 2f));
        var neutral = Body(Faction.Transformer, new Vector3(0f, 0f, 3f));
        // The second argument picks the list: false files the body under TargetsInSight, true
        // under SecondaryTargetsInSight. Feeding the lists by hand keeps the test independent of
        // what the NPC would notice by itself.
        smart.AddTarget(gangFar, false);
        smart.AddTarget(mafiaNear, false);
        smart.AddTarget(civilian, false);
        smart.AddTarget(neutral, false);

        // Friends never enter the lists; a neutral one is seen but not fought.
        Assert.DoesNotContain(civilian, smart.TargetsInSight);
        Assert.Contains(neutral, smart.TargetsInSight);
        // The range handed out is a squared distance. The near body stands 6 away and its capsule
        // radius of 0.3 leaves 5.7, so about 32.49 is expected.
        Assert.Same(mafiaNear, smart.FindNearesEnemyTarget(out float range));
        // Measured to the nearest point of the body's collider.
        Assert.Equal(5.7f * 5.7f, range, 2);

        // A grudge wins over anyone nearer in sight.
        smart.AddPersonalTarget(gangFar);
        Assert.Same(gangFar, smart.FindNearesEnemyTarget(out _));

        // A maniac fights whoever is not a friend.
        smart.IsFCKingManiac = true;
        // A second controller starts with empty lists, free of the grudge above. Seen from x = 5,
        // the neutral body is about 5.8 away and the hostile one about 7.8, so the neutral one
        // wins once it counts as an enemy.
        var fresh = Smart(f.Take("Police", new Vector3(5f, 0f, 0f)));
        fresh.IsFCKingManiac = true;
        fresh.AddTarget(neutral, false);
        fresh.AddTarget(mafiaNear, false);
        Assert.Same(neutral, fresh.FindNearesEnemyTarget(out _));

        // With nobody hostile in sight, the secondary list is looked at; dead entries are dropped.
        var other = Smart(f.Take("Police", new Vector3(-5f, 0f, 0f)));
        var driver = Body(Faction.Gang, new Vector3(-5f, 0f, 9f));
        // The neutral body fills the sight list without being an enemy to this calm NPC, which
        // shows that the fallback depends on finding no hostile there, not on the list being
        // empty.
        other.AddTarget(neutral, false);
        other.AddTarget(driver, true);
        Assert.Same(driver, other.FindNearesEnemyTarget(out _));
        driver.Dead = true;
        Assert.Null(other.FindNearesEnemyTarget(out _));
        Assert.Empty(other.SecondaryTargetsInSight);
    }

    [Fact]
    public void AHitNpc_ChasesItsAttackerOverTheWalkableGrid_AndGoesBackToQuietLifeOnceItIsGone()
    {
        Walkable();
        // A wall between the two: the chase goes round it.
        var wall = new SceneObject("Wall") { Layer = GameLayers.Terrain };
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        // Eight units wide and centred on x = 0, the wall spans x from -4 to 4 across the straight
        // line to the hero. A way round it therefore needs a corner with |x| above 4, which is
        // checked below.
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 0.5f);
        Walkable();
        var npc = f.Take("Gang", Vector3.Zero);
        npc.SpecificNpcLinks!.SmartActionType = ActionType.Agressive;
        var hero = Body(Faction.Player, new Vector3(0f, 0f, 14f), "Hero");
        // No call to Smart here: the hit itself has to switch the NPC to the smart controller,
        // which is why the temperament is set beforehand.
        npc.StatusNpc!.OnHit(DamageType.Bullet, hero, 5f, Vector3.Zero, Vector3.UnitZ, 0f);
        var smart = Assert.IsType<SmartHumanoidController>(npc.CurrentController);

        float start = Vector3.Distance(npc.Transform.Position, hero.Transform.Position);
        f.Run(0.6f);
        Assert.True(smart.Path.CornerCount > 2, "the path bends round the wall");
        Assert.Contains(smart.Path.Corners, c => MathF.Abs(c.X) > 4f);
        f.Run(3f);
        Assert.True(Vector3.Distance(npc.Transform.Position, hero.Transform.Position) < start - 2f, $"the NPC at {npc.Transform.Position} came no closer");

        // The attacker leaves: the NPC waits half a second, looks round for three and goes back to its walk.
        hero.SceneObject.SetActive(false);
        // Half a second of waiting and three of looking round make 3.5 s. At 1.2 s the NPC must
        // still be on the smart controller, and at 4.7 s it must have left it.
        f.Run(1.2f);
        Assert.Equal(BaseNPC.NPCControllerType.Smart, npc.CurrentControllerType);
        f.Run(3.5f);
        Assert.Equal(BaseNPC.NPCControllerType.Pedestrian, npc.CurrentControllerType);
    }

    [Fact]
    public void AnArmedNpc_ShootsOnTheCueOfItsShootingAnimation_AndNotWithoutIt()
    {
        Targeting();
        var police = f.Take("Police", Vector3.Zero);
        police.SpecificNpcLinks!.SmartActionType = ActionType.Agressive;
        var smart = Smart(police);
        var gun = Assert.IsAssignableFrom<RangedWeapon>(smart.WeaponController!.CurrentWeapon);
        var enemy = Body(Faction.Gang, new Vector3(0f, 0f, 7f), "Enemy");
        smart.AddPersonalTarget(enemy);

        // Frozen animation: the decision to shoot is there, yet no shot leaves the gun.
        police.NPCAnimator!.Enabled = false;
        f.Run(1.5f);
        // This has to hold for the next two checks to mean anything: the NPC wants to shoot, so
        // the untouched health and the full cartridge come from the missing animation cue.
        Assert.True(smart.AttackEnemy);
        Assert.Equal(enemy.Health.Max, enemy.Health.Current);
        Assert.Equal(gun.AmmoCartridgeCapacity, gun.AmmoInCartridgeCount);

        police.NPCAnimator.Enabled = true;
        f.Run(3f);
        Assert.True(enemy.Health.Current < enemy.Health.Max, "the shots hit");
        Assert.True(gun.AmmoInCartridgeCount < gun.AmmoCartridgeCapacity);
        // The animation speed is the reciprocal of the weapon's delay; a delay of 0.5 s would give
        // a speed of 2.
        Assert.Equal(1f / gun.AttackDelay, police.NPCAnimator.GetFloat("ShootSpeed"), 3);
    }

    [Fact]
    public void AnUnarmedNpc_PunchesWhoStandsCloseOnTheCueOfItsPunch()
    {
        var citizen = f.Take("Citizen3", Vector3.Zero);
        var smart = Smart(citizen, ActionType.Agressive);
        Assert.IsType<MeleeWeapon>(smart.WeaponController!.CurrentWeapon);
        var hero = Body(Faction.Player, new Vector3(0f, 0f, 1.2f), "Hero");
        smart.AddPersonalTarget(hero);

        f.Run(3f);

        Assert.True(hero.Health.Current <= hero.Health.Max - SmartNpcContent.FistDamage, $"health {hero.Health.Current}");
    }

    [Fact]
    public void AGunSet_SwitchesToTheFistsWhenItsGunIsEmpty_AndComesBackFromThePoolFullyStocked()
    {
        var npc = f.Take("Police", Vector3.Zero);
        var smart = Smart(npc);
        var weapons = smart.WeaponController!;
        var gun = Assert.IsAssignableFrom<RangedWeapon>(weapons.CurrentWeapon);
        int reserve = gun.AmmoOutOfCartridgeCount;
        // Reserve and cartridge are both emptied, since rounds left in either would still count as
        // ammunition to fire or reload. The reserve is noted first, to compare with after the
        // gun's reuse.
        gun.AmmoOutOfCartridgeCount = 0;
        gun.ammoInCartridgeCount = 0;
        Assert.False(weapons.CheckCurrentWeaponAmmoExist());
        // A dry gun is passed over when the NPC reaches for a ranged weapon.
        weapons.ActivateWeaponByType(WeaponArchetype.Melee);
        Assert.False(weapons.ActivateWeaponByType(WeaponArchetype.Ranged));
        Assert.IsType<MeleeWeapon>(weapons.CurrentWeapon);

        npc.ChangeController(BaseNPC.NPCControllerType.Pedestrian);
        var again = Smart(f.Take("Police", new Vector3(3f, 0f, 0f)));
        var restocked = Assert.IsAssignableFrom<RangedWeapon>(again.WeaponController!.CurrentWeapon);
        // The same gun object must come back, otherwise a full reserve would say nothing about
        // restocking on reuse.
        Assert.Same(gun, restocked);
        Assert.Equal(reserve, restocked.AmmoOutOfCartridgeCount);
    }

    [Fact]
    public void ASetOfOneWeapon_NeverSwitches()
    {
        var citizen = f.Take("Citizen1", Vector3.Zero);
        var weapons = Smart(citizen).WeaponController!;
        var fists = weapons.CurrentWeapon;
        Assert.Single(weapons.Weapons);
        Assert.False(weapons.ActivateWeaponByType(WeaponArchetype.Ranged));
        // Asking for the weapon already in hand returns true, so the result tells whether such a
        // weapon is now held, not whether a change took place.
        Assert.True(weapons.ActivateWeaponByType(WeaponArchetype.Melee));
        Assert.Same(fists, weapons.CurrentWeapon);
    }

    [Fact]
    public void AReleasedController_ServesItsNextNpcClean()
    {
        var first = f.Take("Gang", Vector3.Zero);
        var smart = Smart(first);
        var hero = Body(Faction.Player, new Vector3(0f, 0f, 5f), "Hero");
        smart.AddPersonalTarget(hero);
        smart.InitBackToDummyLogic();
        smart.IsFCKingManiac = true;
        smart.SearchingStartTime = 12f;

        // The first NPC must give its controller back before the second asks for one; otherwise
        // the second would get a different object, and the leftovers written above would not be
        // put to the test.
        first.ChangeController(BaseNPC.NPCControllerType.Pedestrian);
        var second = f.Take("Mafia", new Vector3(4f, 0f, 0f));
        var again = Smart(second);

        Assert.Same(smart, again);
        Assert.False(again.IsFCKingManiac);
        Assert.Equal(0f, again.SearchingStartTime);
        Assert.False(again.ChangeOnDummy);
        Assert.Empty(again.PersonalTargets);
        Assert.Empty(again.TargetsInSight);
        Assert.Equal(ActionState.None, again.CurrentActionState);
        // The first NPC's hits reach its own quiet controller, not the controller that left it.
        first.StatusNpc!.OnHit(DamageType.Bullet, hero, 1f, Vector3.Zero, Vector3.UnitZ, 0f);
        Assert.Empty(again.PersonalTargets);
        Assert.Same(second, again.CurrentControlledNpc);
    }

    [Theory]
    [InlineData(120f, 0.24f)]
    [InlineData(90f, 0f)]
    public void AStandingNpc_TurnsByItselfOnlyTowardsALookPointFarToItsSide(float degrees, float turn)
    {
        var npc = f.Take("Gang", Vector3.Zero);
        var smart = Smart(npc);
        var side = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, degrees, 0f)) * 5f;
        // The look point lies 5 units away. At 120 degrees it falls behind the NPC (5 * cos 120 =
        // -2.5 along its forward axis), at 90 degrees exactly to its side. Move is called once
        // with no movement given, so the turn comes from the look point alone.
        smart.AnimationController!.Move(new SmartHumanoidAnimationController.Input { LookPos = side, AttackState = new AttackState() });
        Assert.Equal(turn, smart.AnimationController.TurnAmount, 3);
    }
}
