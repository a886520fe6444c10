/*
 * Checks how a hit becomes lost health, a death or a rescue, from the defence arithmetic up to the
 * player's armour and health kits. xUnit creates a new instance of the class for each test case,
 * so the field initializer, the constructor and Dispose give each case its own engine. Tests build
 * a plain target with Entity, or a whole player scene with PlayerFixture, then call OnHit or Die
 * and read the health, the recorded last hit and the counters fed by event handlers. Managers such
 * as EntityManager are reached through a static Instance, so scene objects may only be created
 * after the engine field is set.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.Shop;
using Game.Vehicle;
using Overcity.Engine.Scene;

using Overcity.Game.Tests.Items;

namespace Overcity.Game.Tests.Character;

public sealed class DamageModelTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists by the time the
    /// constructor creates the first scene object.
    /// </summary>
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly BloodHitEffect blood;

    /// <summary>
    /// Hits show their effect through this component although the tests don't pass it to the
    /// entity. It is made anew for each case, which is why tests can expect an exact EmitCount.
    /// </summary>
    public DamageModelTests() => blood = new SceneObject("Blood").AddComponent<BloodHitEffect>();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Keeps the arguments of each reported kill so that a test can compare the whole tuple. The
    /// other two overrides are empty because no test here reads those events.
    /// </summary>
    private sealed class Journal : BaseTask
    {
        public readonly List<(Vector3 Position, Faction Faction, HitEntity Victim, HitEntity? Killer)> Killed = [];

        public override void PlayerDeadEvent(SuicideAchievment.DethType i)
        {
        }

        public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer) =>
            Killed.Add((position, npcFaction, victim, killer));

        public override void GetLevelEvent(int level)
        {
        }
    }

    /// <summary>
    /// Gives an initialised entity. The tests rely on it starting at 100 health, and on
    /// Initialization having run before they subscribe, because a later Initialization drops
    /// DiedEvent handlers.
    /// </summary>
    private static HitEntity Entity(string name = "Target")
    {
        var entity = new SceneObject(name).AddComponent<HitEntity>();
        entity.Initialization(true, true);
        return entity;
    }

    /// <summary>
    /// The applied amount is damage * (1 - (defence - reduction)), with the bracketed difference
    /// not going below zero. In the first row 0.3 - 0.1 leaves 0.2, so 50 becomes 40. In the
    /// second, 0.3 - 0.5 would be negative and the hit counts in full, not as 60.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.3f, 0.1f, 40f)]
    [InlineData(50f, 0.3f, 0.5f, 50f)]
    [InlineData(50f, 1f, 0f, 0f)]
    [InlineData(50f, 0.5f, 0f, 25f)]
    [InlineData(20f, 0f, 0f, 20f)]
    public void OnHit_ScalesTheAmountByOneMinusDefenceLessReduction(float damage, float defence, float reduction, float applied)
    {
        var entity = Entity();
        entity.Defence.SetValue(DamageType.Bullet, defence);
        int hits = 0;
        // Starts at a value that no row expects, so the row with zero applied damage still fails
        // if DamageEvent is not raised.
        float reported = -1f;
        entity.OnHitEvent += _ => hits++;
        entity.DamageEvent += (d, _) => reported = d;

        entity.OnHit(DamageType.Bullet, null, damage, new Vector3(1f, 2f, 3f), Vector3.UnitZ, reduction);

        Assert.Equal(applied, entity.LastDamage, 4);
        Assert.Equal(100f - applied, entity.Health.Current, 4);
        // Holds for the fully defended row too: a hit that takes nothing still raises both events
        // and shows the effect.
        Assert.Equal(1, hits);
        Assert.Equal(applied, reported, 4);
        Assert.Equal(1, blood.EmitCount);
        Assert.Equal(new Vector3(1f, 2f, 3f), blood.LastEmitPoint);
    }

    /// <summary>
    /// With the default limits a value is held between 0 and 1: 1.7 is stored as 1 and -2 as 0. A
    /// type without an entry reads as 0, so callers need not check for its presence.
    /// </summary>
    [Fact]
    public void Defence_ClampsToItsLimitsAndReadsZeroForMissingTypes()
    {
        var defence = new Defence();
        defence.SetValue(DamageType.Bullet, 1.7f);
        defence.SetValue(DamageType.Bullet, 0.4f);
        defence.SetValue(DamageType.Explosion, -2f);

        Assert.Equal(0.4f, defence.GetValue(DamageType.Bullet));
        // The second SetValue for Bullet replaced the entry; it neither added to the first value
        // nor appended a duplicate.
        Assert.Single(defence.defencePrimitives, p => p.DamageType == DamageType.Bullet);
        Assert.Equal(0f, defence.GetValue(DamageType.Explosion));
        Assert.Equal(0f, defence.GetValue(DamageType.Energy));

        defence.SetValue(DamageType.Bullet, 1.7f);
        Assert.Equal(1f, defence.GetValue(DamageType.Bullet));
    }

    [Fact]
    public void Defence_OfSeveralEntriesOfOneType_TheLastCounts()
    {
        // SetValue keeps one entry per type, so the duplicates are put straight into the public
        // list. The later entry, 0.6, wins; the two are not summed to 0.8.
        var defence = new Defence();
        defence.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Energy, 0.2f));
        defence.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Energy, 0.6f));

        Assert.Equal(0.6f, defence.GetValue(DamageType.Energy));
    }

    [Fact]
    public void DefenceOperators_AddPerTypeAndScaleWithinTheLimits()
    {
        var before = new Defence();
        before.SetValue(DamageType.Bullet, 0.2f);
        // With both limits at zero, whatever the scaling operator produces for this object is
        // squeezed to 0.
        var perStack = new Defence { MinLimit = 0f, MaxLimit = 0f };
        perStack.SetValue(DamageType.Bullet, 0f);
        // Writing the multiplier directly goes round the clamping in SetValue, which leaves a raw
        // 0.15 that lies outside the object's own limits.
        perStack.defencePrimitives[0].DefenceMultiplier = 0.15f;
        perStack.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Energy, 0.5f));

        // Multiplication binds first, so the product is clamped before the addition. 0.15 * 3
        // gives 0.45, the zero limits cut it to 0, and Bullet stays at 0.2 instead of reaching
        // 0.65.
        var buffed = before + perStack * 3f;

        Assert.Equal(0f, (perStack * 3f).GetValue(DamageType.Bullet));
        Assert.Equal(0.2f, buffed.GetValue(DamageType.Bullet), 4);
        Assert.Equal(0f, buffed.GetValue(DamageType.Energy));

        var wide = new Defence();
        wide.SetValue(DamageType.Bullet, 0.3f);
        var sum = before + wide;
        Assert.Equal(0.5f, sum.GetValue(DamageType.Bullet), 4);
        // Adding also adds the upper limits, 1 + 1, so stacked defences have room above 1.
        Assert.Equal(2f, sum.MaxLimit);
        var half = sum * 0.5f;
        Assert.Equal(0.25f, half.GetValue(DamageType.Bullet), 4);
        // Scaling halves the value from 0.5 to 0.25 but leaves the limits as they were.
        Assert.Equal(2f, half.MaxLimit);
        Assert.Equal(0.2f, (sum - wide).GetValue(DamageType.Bullet), 4);
        // The operators return new objects; the operand still holds its 0.2 after being used in
        // two sums.
        Assert.Equal(0.2f, before.GetValue(DamageType.Bullet), 4);
    }

    /// <summary>
    /// Set merges: entries of the other object overwrite or join, its limit is taken over, and
    /// types it lacks survive.
    /// </summary>
    [Fact]
    public void Set_KeepsTypesTheOtherLacks()
    {
        var target = new Defence();
        target.SetValue(DamageType.Water, 0.9f);
        var other = new Defence { MaxLimit = 0.5f };
        other.defencePrimitives.Add(new Defence.DefencePrimitive(DamageType.Bullet, 0.8f));

        target.Set(other);

        // 0.9 is above the newly taken limit of 0.5, which shows that neither Set nor a read
        // clamps an entry stored earlier. The incoming Bullet value of 0.8 is cut to 0.5.
        Assert.Equal(0.9f, target.GetValue(DamageType.Water));
        Assert.Equal(0.5f, target.GetValue(DamageType.Bullet));
        Assert.Equal(0.5f, target.MaxLimit);
    }

    /// <summary>
    /// Immortality stops the loss of health and both events, but not the bookkeeping. The last-hit
    /// fields take the full 500, so code reading them sees hits that did no harm.
    /// </summary>
    [Fact]
    public void ImmortalEntity_RecordsTheHitAndShowsTheEffectButKeepsItsHealth()
    {
        var entity = Entity();
        var attacker = Entity("Attacker");
        entity.Immortal = true;
        int events = 0;
        entity.OnHitEvent += _ => events++;
        entity.DamageEvent += (_, _) => events++;

        entity.OnHit(DamageType.Energy, attacker, 500f, Vector3.One, Vector3.UnitX, 0f);

        Assert.Equal(100f, entity.Health.Current);
        Assert.False(entity.IsDead);
        Assert.Equal(500f, entity.LastDamage);
        Assert.Equal(DamageType.Energy, entity.LastDamageType);
        Assert.Same(attacker, entity.LastHitOwner);
        Assert.Equal(Vector3.UnitX, entity.LastHitVector);
        Assert.Equal(0, events);
        Assert.Equal(1, blood.EmitCount);
    }

    [Fact]
    public void Death_HappensOnceWithItsEventsAndLaterHitsAreIgnored()
    {
        var journal = new Journal();
        // The event manager with its receiver has to be in the scene before the kill, since the
        // kill is reported while OnHit runs.
        new SceneObject("Events").AddComponent<GameEventManager>().AddReceiver(journal);
        var entity = Entity();
        var killer = Entity("Killer");
        entity.Faction = Faction.Gang;
        entity.Transform.Position = new Vector3(5f, 0f, 7f);
        int died = 0;
        var order = new List<string>();
        entity.DiedEvent += () => { died++; order.Add("died"); };
        entity.DamageEvent += (_, _) => order.Add("damage");

        entity.OnHit(DamageType.Bullet, killer, 150f, Vector3.Zero, Vector3.UnitZ, 0f);
        // Both calls come after the death and must change nothing. The second hit points the
        // opposite way, so the check on LastHitVector would reveal it if it were recorded.
        entity.OnDie();
        entity.OnHit(DamageType.Bullet, killer, 10f, Vector3.Zero, -Vector3.UnitZ, 0f);

        Assert.True(entity.IsDead);
        Assert.Equal(0f, entity.Health.Current);
        Assert.Equal(1, died);
        // The death is handled inside the fatal hit before DamageEvent is raised, so a damage
        // listener already finds the entity dead.
        Assert.Equal(["died", "damage"], order);
        Assert.Equal(Vector3.UnitZ, entity.LastHitVector);
        Assert.Equal(1, blood.EmitCount);
        // On death the entity moves from the registered set to the killed one; Resurrect moves it
        // back.
        Assert.True(EntityManager.Instance.EntityWasKilled(entity));
        Assert.False(EntityManager.Instance.IsRegistered(entity));
        var killed = Assert.Single(journal.Killed);
        Assert.Equal((new Vector3(5f, 0f, 7f), Faction.Gang, entity, (HitEntity?)killer), killed);
    }

    /// <summary>
    /// Die goes through the normal hit path with twice the current health, here 2 * 30 = 60.
    /// Anything that intercepts hits, such as the player's armour, therefore intercepts Die as
    /// well.
    /// </summary>
    [Fact]
    public void Die_IsAnOrdinaryInstantHitOfTwiceTheHealth()
    {
        var entity = Entity();
        var owner = Entity("Owner");
        entity.Health.Set(30f);

        entity.Die(owner);

        Assert.True(entity.IsDead);
        Assert.Equal(DamageType.Instant, entity.LastDamageType);
        Assert.Equal(60f, entity.LastDamage);
        Assert.Same(owner, entity.LastHitOwner);
    }

    /// <summary>
    /// Only a dead entity raises ResurrectedEvent. The calls before the death and after the first
    /// revival leave the counter alone, so the three calls give one event.
    /// </summary>
    [Fact]
    public void Resurrect_BringsTheDeadBackOnceAndLeavesTheLivingAlone()
    {
        var entity = Entity();
        int resurrected = 0;
        entity.ResurrectedEvent += () => resurrected++;

        entity.Resurrect(true);
        Assert.Equal(0, resurrected);

        entity.Die();
        entity.Resurrect(true);
        entity.Resurrect(true);

        Assert.False(entity.IsDead);
        Assert.Equal(100f, entity.Health.Current);
        Assert.Equal(1, resurrected);
        Assert.True(EntityManager.Instance.IsRegistered(entity));
        Assert.False(EntityManager.Instance.EntityWasKilled(entity));
    }

    [Fact]
    public void Initialization_DropsStaleDeathListeners()
    {
        var entity = Entity();
        int died = 0;
        entity.DiedEvent += () => died++;
        entity.Die();

        // Initialization clears the DiedEvent handlers, so the second death is not counted.
        // Listeners on a reused entity must subscribe again after it.
        entity.Initialization(true, true);
        entity.Die();

        Assert.Equal(1, died);
    }

    /// <summary>
    /// The return value is false even when the points were used, 40 + 30 = 70, so it can't be read
    /// as a sign that healing happened. A dead entity stays at 0.
    /// </summary>
    [Fact]
    public void OnHealthPickUp_HealsOnlyTheHurtLivingAndIsNeverKept()
    {
        var entity = Entity();
        entity.Health.Set(40f);

        Assert.False(entity.OnHealthPickUp(30f));
        Assert.Equal(70f, entity.Health.Current);

        entity.Die();
        Assert.False(entity.OnHealthPickUp(30f));
        Assert.Equal(0f, entity.Health.Current);
    }

    /// <summary>
    /// The setter takes an offset in the entity's own axes, while the getter turns it into world
    /// axes. A yaw of 90 degrees carries (1, 2, 3) to (3, 2, -1). The property that differs only in
    /// the case of its first letters returns the unrotated value.
    /// </summary>
    [Fact]
    public void TheAimOffset_IsGivenInTheEntitysOwnAxes()
    {
        var entity = Entity();
        entity.Transform.Rotation = Overcity.Engine.Maths.Quat.Euler(0f, 90f, 0f);

        entity.NPCShootVectorOffset = new Vector3(1f, 2f, 3f);

        Assert.Equal(new Vector3(1f, 2f, 3f), entity.NpcShootVectorOffset);
        Assert.True(Vector3.Distance(new Vector3(3f, 2f, -1f), entity.NPCShootVectorOffset) < 1e-4f);
    }

    /// <summary>
    /// The limit is inclusive: damage equal to the health kills.
    /// </summary>
    [Fact]
    public void DeadByDamage_TellsWhetherTheDamageTakesAllTheHealth()
    {
        var entity = Entity();
        entity.Health.Set(25f);

        Assert.True(entity.DeadByDamage(25f));
        Assert.False(entity.DeadByDamage(24.9f));
    }

    [Fact]
    public void AKillByThePlayer_IsAnnounced()
    {
        var player = new PlayerFixture(engine);
        var victim = Entity();
        var announced = new List<HitEntity>();
        EntityManager.Instance.PlayerKillEvent += announced.Add;

        victim.OnHit(DamageType.Bullet, player.Player, 500f, Vector3.Zero, Vector3.UnitZ, 0f);
        // A second kill whose owner is not the player; it must not show up in the list.
        Entity("Other").Die(victim);

        Assert.Equal([victim], announced);
    }

    /// <summary>A player body with its armour, shop stock and health-kit item, as the city scene has them.</summary>
    internal sealed class PlayerFixture
    {
        public readonly Player Player;
        public readonly BodyArmorManager Armour;
        public readonly ShopManager Shop;
        public readonly GameItem HealthKit = TestItems.Add<GameItem>(null, 301, "HealthKit");
        /// <summary>
        /// gemPrice is set on the armour only, and ArmourStock accordingly passes true to the shop
        /// calls where Kits passes false.
        /// </summary>
        public readonly GameItem BodyArmorItem = TestItems.Add<GameItem>(null, 302, "BodyArmor", i => i.ShopVariables.gemPrice = true);
        public readonly List<(int Id, int Amount)> Announced = [];

        /// <summary>
        /// The player is initialised before the interactions manager receives it, and the pick-up
        /// items are set before any frame runs. The closing frame lets the new components do their
        /// first-frame work before a test touches them.
        /// </summary>
        public PlayerFixture(Engine.Engine engine)
        {
            new SceneObject("Factions").AddComponent<FactionsManager>();
            Player = new SceneObject("Player").AddComponent<Player>();
            Player.Faction = Faction.Player;
            Player.Initialization(true, true);
            new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>().Player = Player;
            Shop = new SceneObject("Shop").AddComponent<ShopManager>();
            var pickups = new SceneObject("Pickups").AddComponent<PickUpManager>();
            pickups.HealthKitGameItem = HealthKit;
            pickups.BodyArmorGameItem = BodyArmorItem;
            Armour = new SceneObject("Armour").AddComponent<BodyArmorManager>();
            PlayerEquipmentItemDisplay.OnAmountChanged += (item, amount) => Announced.Add((item.ID, amount));
            engine.Frames(1);
        }

        public int Kits
        {
            get => Shop.GetBIValue(HealthKit.ID, false);
            set => Shop.SetBIValue(HealthKit.ID, value, false);
        }

        public int ArmourStock
        {
            get => Shop.GetBIValue(BodyArmorItem.ID, true);
            set => Shop.SetBIValue(BodyArmorItem.ID, value, true);
        }
    }

    /// <summary>
    /// Armour above zero swallows the whole hit, however large: 5 points stop 30 damage and the
    /// rest does not spill into health. When it breaks, one unit from stock refills it to 100.
    /// Water passes by it, and with no armour on, the stock is left alone, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(5f, 0, DamageType.Bullet, 30f, 0f, 100f, false)]
    [InlineData(5f, 1, DamageType.Bullet, 30f, 100f, 100f, true)]
    [InlineData(30f, 0, DamageType.Explosion, 50f, 0f, 100f, false)]
    [InlineData(30f, 2, DamageType.Water, 50f, 30f, 50f, true)]
    [InlineData(0f, 3, DamageType.Bullet, 30f, 0f, 70f, false)]
    public void PlayerArmour_TakesTheWholeHitButNeverWater(float armour, int stock, DamageType type, float damage, float armourAfter, float healthAfter, bool barShown)
    {
        var f = new PlayerFixture(engine);
        f.Armour.BodyArmor.Current = armour;
        // The points are assigned directly, so the bar has to be switched on by hand to match
        // them.
        if (armour > 0f)
        {
            f.Armour.EnableSlider(true);
        }
        f.ArmourStock = stock;

        f.Player.OnHit(type, null, damage, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(armourAfter, f.Armour.BodyArmor.Current);
        Assert.Equal(healthAfter, f.Player.Health.Current);
        Assert.Equal(barShown, f.Armour.SliderShown);
        // Armour can only rise here through a refill, so a higher value afterwards means one unit
        // was spent.
        int used = armourAfter > armour ? 1 : 0;
        Assert.Equal(stock - used, f.ArmourStock);
    }

    [Fact]
    public void ArmourOnAnyoneButThePlayer_IsIgnored()
    {
        var f = new PlayerFixture(engine);
        f.Armour.BodyArmor.Current = 50f;
        var other = Entity();

        other.OnHit(DamageType.Bullet, null, 30f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(70f, other.Health.Current);
        Assert.Equal(50f, f.Armour.BodyArmor.Current);
    }

    /// <summary>
    /// Health starts at 10 and no armour is set, so 30 damage would be fatal in each row. A kit
    /// turns a bullet or melee death into full health; an explosion kills and leaves the kit
    /// unspent.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Bullet, 1, false, 100f, 0)]
    [InlineData(DamageType.MeleeHit, 2, false, 100f, 1)]
    [InlineData(DamageType.Explosion, 1, true, 0f, 1)]
    [InlineData(DamageType.Bullet, 0, true, 0f, 0)]
    public void HealthKit_SavesThePlayerFromBulletsAndBlowsOnly(DamageType type, int kits, bool dies, float healthAfter, int kitsAfter)
    {
        var f = new PlayerFixture(engine);
        f.Kits = kits;
        f.Player.Health.Set(10f);
        int hits = 0, damages = 0, died = 0;
        f.Player.OnHitEvent += _ => hits++;
        f.Player.DamageEvent += (_, _) => damages++;
        f.Player.DiedEvent += () => died++;

        f.Player.OnHit(type, null, 30f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(dies, f.Player.IsDead);
        Assert.Equal(dies ? 1 : 0, died);
        Assert.Equal(healthAfter, f.Player.Health.Current);
        Assert.Equal(kitsAfter, f.Kits);
        // Both hit events are raised once whether the player was saved or died.
        Assert.Equal((1, 1), (hits, damages));
        if (kitsAfter < kits)
        {
            // The display is told the amount left after the kit was taken, not the amount used.
            Assert.Equal([(f.HealthKit.ID, kitsAfter)], f.Announced);
        }
    }

    /// <summary>
    /// Die amounts to a hit of 200 here, yet 40 points of armour absorb it all. Code that must kill
    /// the player can't rely on Die alone while armour is worn.
    /// </summary>
    [Fact]
    public void DieOnThePlayerWearingArmour_OnlyDrainsTheArmour()
    {
        var f = new PlayerFixture(engine);
        f.Armour.BodyArmor.Current = 40f;
        f.Armour.EnableSlider(true);

        f.Player.Die();

        Assert.False(f.Player.IsDead);
        Assert.Equal(100f, f.Player.Health.Current);
        Assert.Equal(0f, f.Armour.BodyArmor.Current);
    }

    [Fact]
    public void ArmourPoints_PersistUnderTheirNameAndTakeThePlayersMaximum()
    {
        var f = new PlayerFixture(engine);
        f.Player.Health.Setup(150f, 150f);
        f.Armour.BodyArmor.Current = 60f;
        f.Armour.SceneObject.SetActive(false);

        // The second manager is created while the first is inactive, and nothing assigns its
        // points. The 60 it reports must come from what was saved, and the 150 from the player's
        // health maximum.
        var again = new SceneObject("Armour 2").AddComponent<BodyArmorManager>();
        f.Armour.SceneObject.SetActive(true);
        engine.Frames(1);

        Assert.Equal(60f, again.BodyArmor.Current);
        Assert.Equal(150f, again.BodyArmor.Max);
    }
}
