/*
 * Tests how a human takes blows, falls, gets up, drops pickups, drowns and raises alarms. Place
 * puts a templated human into the engine, Run or Frame moves time on, and the tests then read
 * health, the current ragdoll and whether the body is still active. While a ragdoll is out the
 * human's own object is inactive, so the two are mostly checked together. Helpers build the pickup
 * manager and the player whose health decides the drops. No ground exists unless a test calls
 * Ground.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Items;
using Game.Vehicle;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

public sealed class HumanTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HumanTemplates templates;

    public HumanTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        templates = new HumanTemplates(HumanoidLook.Default);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Carries an archetype and an ammo type for the drop test; its attacks can stay empty since no
    /// shot is fired.
    /// </summary>
    private sealed class Pistol : Weapon
    {
        public override void Attack(HitEntity owner)
        {
        }

        public override void Attack(HitEntity owner, Vector3 direction)
        {
        }

        public override void Attack(HitEntity owner, HitEntity victim)
        {
        }
    }

    private Human Place(Vector3 position, float yaw = 0f) => HumanTemplates.Place(engine, templates.Human, position, yaw);

    /// <summary>
    /// The box reaches from height -1 to 0, so a human placed at the origin stands on its top.
    /// </summary>
    private static void Ground()
    {
        var o = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    /// <summary>
    /// Rounds up to whole frames of 0.02 s, so a time that is not a multiple of the step runs
    /// slightly long.
    /// </summary>
    private void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(0.02f);
        }
    }

    /// <summary>
    /// Offers money, three sizes of health pack and one kind of bullets. A drop of ammunition can
    /// only be found here for 9 mm weapons.
    /// </summary>
    private static PickUpManager PickupManager()
    {
        var manager = new SceneObject("Pickups").AddComponent<PickUpManager>();
        manager.Pickups =
        [
            new Template("Money", r => r.AddComponent<MoneyPickup>()),
            new Template("Health small", r => r.AddComponent<HealthPickup>().HealthPackType = PickUpManager.HealthPackType.Small),
            new Template("Health medium", r => r.AddComponent<HealthPickup>().HealthPackType = PickUpManager.HealthPackType.Medium),
            new Template("Health large", r => r.AddComponent<HealthPickup>().HealthPackType = PickUpManager.HealthPackType.Large),
            new Template("Bullets 9mm", r => r.AddComponent<BulletsPickup>().BulletType = AmmoTypes.mm9),
        ];
        return manager;
    }

    /// <summary>
    /// Health is set after Initialization, so that the set-up cannot overwrite it. The interactions
    /// manager is what makes this player known to the code that chooses the drops.
    /// </summary>
    private static Player PlayerWithHealth(float health)
    {
        var player = new SceneObject("Player").AddComponent<Player>();
        player.Initialization(true, true);
        player.Health.Set(health);
        new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>().Player = player;
        return player;
    }

    /// <summary>
    /// Turns the dropped pickups into short words in the order they were dropped, so a test can
    /// compare them with one array.
    /// </summary>
    private static string[] Kinds(PickUpManager manager)
    {
        var kinds = new string[manager.DropedPickup.Count];
        for (int i = 0; i < kinds.Length; i++)
        {
            kinds[i] = manager.DropedPickup[i] switch
            {
                MoneyPickup => "money",
                HealthPickup => "health",
                BulletsPickup b => "bullets " + b.BulletType,
                _ => "?",
            };
        }
        return kinds;
    }

    [Fact]
    public void KnockDownImmunities_AreCountedPerHolder()
    {
        var human = Place(Vector3.Zero);

        human.RDCollInvul = true;
        human.RDCollInvul = true;
        // Two holders asked for immunity and one gave it up, so one remains and the human is still
        // immune.
        human.RDCollInvul = false;
        Assert.True(human.RDCollInvul);
        human.RDCollInvul = false;
        // One release too many must stop at zero. If the count sank to -1, the next request would
        // only bring it back to zero and give no immunity.
        human.RDCollInvul = false;
        Assert.False(human.RDCollInvul);
        human.RDCollInvul = true;
        Assert.True(human.RDCollInvul);

        // Collision immunity is still held from above, so adding the explosion kind makes the full
        // one true.
        human.RDExpInvul = true;
        Assert.True(human.RDFullInvul);
        // Each count stands at one here, so clearing the full immunity brings both to zero.
        human.RDFullInvul = false;
        Assert.False(human.RDCollInvul);
        Assert.False(human.RDExpInvul);
        Assert.False(human.RDFullInvul);
    }

    /// <summary>
    /// Damage equals the speed, doubled from behind, and a threshold applies to the result. So 8
    /// from the front does nothing, while 6 from behind counts as 12 and knocks down.
    /// </summary>
    [Theory]
    [InlineData(12f, true, 24f)]
    [InlineData(12f, false, 12f)]
    [InlineData(8f, false, 0f)]
    [InlineData(6f, true, 12f)]
    public void ABlowByAMovingBody_HurtsAndKnocksDownAboveTheThreshold(float speed, bool fromBehind, float damage)
    {
        var human = Place(Vector3.Zero);
        engine.Frames(1);
        // Facing +z; a blow from behind comes from −z, moving forward.
        float side = fromBehind ? -1f : 1f;
        var ball = new SceneObject("Ball") { Layer = GameLayers.SmallDynamic };
        // The ball starts 1.2 units away at chest height and flies toward the human. With side =
        // -1 it starts at z = -1.2 and moves toward +z, into his back.
        ball.Transform.Position = new Vector3(0f, 1f, side * 1.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        // Without gravity the ball keeps its height and speed until it hits.
        body.UseGravity = false;
        body.Mass = 20f;
        body.Velocity = new Vector3(0f, 0f, -side * speed);

        Run(0.3f);

        bool knocked = damage > 0f;
        // The tolerance of half a point allows for small changes in the measured impact speed.
        Assert.Equal(100f - damage, human.Health.Current, 0.5f);
        Assert.Equal(knocked, human.CurrentRagdoll is not null);
        Assert.Equal(!knocked, human.SceneObject.ActiveSelf);
        if (knocked)
        {
            Assert.Equal(DamageType.Collision, human.LastDamageType);
        }
    }

    [Fact]
    public void ABlowWhileImmune_HurtsButDoesNotKnockDown()
    {
        var human = Place(Vector3.Zero);
        human.RDCollInvul = true;
        engine.Frames(1);
        var ball = new SceneObject("Ball") { Layer = GameLayers.SmallDynamic };
        ball.Transform.Position = new Vector3(0f, 1f, 1.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 20f;
        // At 15 the blow is well above the threshold, so the missing ragdoll can only come from
        // the immunity.
        body.Velocity = new Vector3(0f, 0f, -15f);

        Run(0.3f);

        Assert.True(human.Health.Current < 90f);
        Assert.Null(human.CurrentRagdoll);
    }

    /// <summary>
    /// A human is spared for some time after being placed. The shift after 0.5 s still falls within
    /// that time, the one after 3.5 s does not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(3.5f, true)]
    public void MovingFasterThanTheFallSpeed_KnocksDownOnlyAfterTheGraceTime(float after, bool knocked)
    {
        var human = Place(Vector3.Zero);
        engine.Frames(1);
        Run(after);

        // A sudden shift of 30 units serves as the fast movement.
        human.Transform.Position += new Vector3(30f, 0f, 0f);
        Run(1.1f);

        Assert.Equal(knocked, human.CurrentRagdoll is not null);
    }

    [Fact]
    public void AFreshRagdoll_CapsTheLastDamageAndLaunchesAlongTheLastHit()
    {
        // A place away from the origin and a turn of 90 degrees would reveal a ragdoll that was
        // left where templates are created.
        var human = Place(new Vector3(3f, 0f, 4f), 90f);
        human.LastHitVector = Vector3.UnitX;
        human.LastDamage = 80f;

        human.ReplaceOnRagdoll(true, out var ragdoll, false);

        Assert.NotNull(ragdoll);
        // The 80 set above is cut to 35. The hips start at 7 units per second along the last hit,
        // here +X.
        Assert.Equal(35f, human.LastDamage);
        var hips = Human.GetHipsTransform(ragdoll!)!;
        Assert.Equal(new Vector3(7f, 0f, 0f), hips.SceneObject.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(GameLayers.SmallDynamic, hips.SceneObject.Layer);
        // The ragdoll takes over the body's pose, so that the swap from one to the other does not
        // show as a jump.
        Assert.True(Vector3.Distance(human.GetHips()!.Position, hips.Position) < 1e-4f);
        Assert.False(human.SceneObject.ActiveSelf);
        Assert.True(ragdoll!.ActiveSelf);
        Assert.NotNull(ragdoll.GetComponentInChildren<global::Game.Npc.RagdollWakeUper>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKnockedDownBody_StandsUpWhereItsRagdollCameToRest(bool pooled)
    {
        // The pool manager is created before the first fall, so the ragdoll and its wake-up helper
        // come from it. Without one the same fall has to work too.
        var pools = pooled ? new SceneObject("Pools").AddComponent<global::Game.GlobalComponent.PoolManager>() : null;
        Ground();
        var human = Place(Vector3.Zero);
        engine.Frames(1);
        human.Health.Set(60f);
        human.LastHitVector = Vector3.UnitX;
        human.LastDamage = 20f;

        human.ReplaceOnRagdoll(true, false);
        Run(8f);

        Assert.True(human.SceneObject.ActiveSelf);
        Assert.Null(human.CurrentRagdoll);
        // Getting up must neither heal nor hurt: the 60 set before the fall is kept.
        Assert.Equal(60f, human.Health.Current);
        // The launch went along +X, so a human who stood up at his old place would fail here.
        Assert.True(human.Transform.Position.X > 0.3f);
        Assert.InRange(human.Transform.Position.Y, -0.1f, 0.1f);
        if (pools is not null)
        {
            var counts = new List<global::Game.GlobalComponent.PoolCount>();
            pools.GetPoolCounts(counts);
            Assert.All(counts, c => Assert.Equal(0, c.InUse));
            // Vacant entries show that the ragdoll and the helper went back to the pool and were
            // not destroyed.
            Assert.Contains(counts, c => c.Name == templates.Ragdoll.Name && c.Vacant > 0);
            Assert.Contains(counts, c => c.Name == templates.WakeUper.Name && c.Vacant > 0);

            // A second fall draws on returned objects, which shows that they are usable again and
            // are handed back once more.
            human.ReplaceOnRagdoll(true, false);
            Run(8f);
            Assert.True(human.SceneObject.ActiveSelf);
            pools.GetPoolCounts(counts);
            Assert.All(counts, c => Assert.Equal(0, c.InUse));
        }
    }

    [Fact]
    public void ATransformer_IsNeverKnockedDownButFallsWhenItDies()
    {
        var human = Place(Vector3.Zero);
        human.IsTransformer = true;

        // Both overloads must refuse a living transformer; only death brings the ragdoll.
        human.ReplaceOnRagdoll(true, false);
        human.ReplaceOnRagdoll(true, Vector3.UnitY, false);
        Assert.Null(human.CurrentRagdoll);

        human.Die();
        Assert.NotNull(human.CurrentRagdoll);
    }

    /// <summary>
    /// Money always drops in these cases. A player at 50 health or less also gets a health pack,
    /// which takes precedence over ammunition: at 10 with a gun the second drop is health. Above
    /// that, at 51, a gun gives its bullets and an unarmed human nothing more.
    /// </summary>
    [Theory]
    [InlineData(50f, false, new[] { "money", "health" })]
    [InlineData(51f, true, new[] { "money", "bullets mm9" })]
    [InlineData(51f, false, new[] { "money" })]
    [InlineData(10f, true, new[] { "money", "health" })]
    public void ADyingHuman_DropsByThePlayersHealth(float playerHealth, bool withGun, string[] drops)
    {
        var manager = PickupManager();
        PlayerWithHealth(playerHealth);
        var human = Place(new Vector3(0f, 0f, 10f));
        if (withGun)
        {
            var gun = human.SceneObject.CreateChild("Pistol").AddComponent<Pistol>();
            gun.Archetype = WeaponArchetype.Ranged;
            gun.AmmoType = AmmoTypes.mm9;
            // The weapon is in the controller before Initialization, so the human knows of it when
            // he dies.
            human.AddComponent<WeaponController>().CurrentWeapon = gun;
            human.Initialization(true, true);
        }

        human.OnHit(DamageType.Bullet, null, 200f, Vector3.Zero, Vector3.UnitZ, 0f);
        // This call comes on top of a blow worth twice the full health of 100. The list must still
        // hold a single set of drops.
        human.OnDie();

        Assert.Equal(drops, Kinds(manager));
        // The human stands at z = 10; money lands one unit on the -Z side of him and a second drop
        // one unit on the +Z side.
        Assert.Equal(new Vector3(0f, 0f, 9f), manager.DropedPickup[0].Transform.Position);
        if (drops.Length > 1)
        {
            Assert.Equal(new Vector3(0f, 0f, 11f), manager.DropedPickup[1].Transform.Position);
        }
        Assert.NotNull(human.CurrentRagdoll);
        Assert.False(human.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlacedPickups_KeepAtMostTwentyInTheWorld()
    {
        var manager = PickupManager();
        for (int i = 0; i < 25; i++)
        {
            manager.GenerateMoneyOnPoint(new Vector3(i, 0f, 0f));
        }

        Assert.Equal(PickUpManager.MaxPlacedPickups, manager.DropedPickup.Count);
        // Of the pickups placed at x = 0 to 24, the five oldest had to go, so the first one left
        // is at x = 5.
        Assert.Equal(5f, manager.DropedPickup[0].Transform.Position.X);
    }

    [Fact]
    public void DropsWithoutPickupTemplates_AreLoggedAndTheDeathGoesOn()
    {
        // There is no pickup manager in this scene, so nothing can be dropped, and that must not
        // interrupt the death.
        var human = Place(Vector3.Zero);

        human.Die();

        Assert.True(human.IsDead);
        Assert.NotNull(human.CurrentRagdoll);
    }

    [Fact]
    public void Drowning_HurtsByTheDrowningDamageTimesTheFrameTime()
    {
        var human = Place(Vector3.Zero);
        // One frame gives the engine a delta time, which the expected damage is built from; at
        // 0.05 s it is 10 * 2 * 0.05 = 1.
        engine.Frame(0.05f);

        human.Drowning(-3f, 2f);

        Assert.Equal(DamageType.Water, human.LastDamageType);
        Assert.Equal(10f * 2f * engine.Time.DeltaTime, human.LastDamage, 4);

        human.Die();
        // Cleared by hand so that any damage dealt to the dead human would show up again.
        human.LastDamage = 0f;
        human.Drowning(-3f, 1f);
        Assert.Equal(0f, human.LastDamage);
    }

    [Fact]
    public void AHumanDeepUnderWater_DrownsAndFloatsAsARagdollWhenDead()
    {
        var volume = new SceneObject("Water") { Layer = GameLayers.Water };
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 10f, 20f);
        // Centred at -5 and ten units high, the water reaches from -10 up to 0, so the human at -3
        // is well below the surface.
        box.Center = new Vector3(0f, -5f, 0f);
        box.IsTrigger = true;
        var human = Place(new Vector3(0f, -3f, 0f));
        // With so little health left he drowns within the three seconds of the run.
        human.Health.Set(0.5f);

        Run(3f);

        Assert.True(human.IsDead);
        Assert.Equal(DamageType.Water, human.LastDamageType);
        Assert.NotNull(human.CurrentRagdoll!.GetComponent<global::Game.Npc.RagdollDrowning>());
    }

    [Fact]
    public void AreaAlarms_OfOneDisturberComeAtMostEveryTwoSeconds()
    {
        var disturber = Place(Vector3.Zero);
        var alarms = EntityManager.Instance;

        Assert.True(alarms.OverallAlarm(disturber, null, Vector3.Zero, 20f));
        Run(1f);
        // A refused alarm must not restart the wait. The next one comes only 1.1 s after this but
        // more than 2 s after the first, and is accepted.
        Assert.False(alarms.OverallAlarm(disturber, null, Vector3.Zero, 20f));
        Run(1.1f);
        Assert.True(alarms.OverallAlarm(disturber, null, Vector3.Zero, 20f));
        // Without a disturber there is nobody to count the wait for, and the alarm is refused.
        Assert.False(alarms.OverallAlarm(null, null, Vector3.Zero, 20f));
    }

    [Fact]
    public void Find_ReturnsTheNearestRegisteredEntityWithinTheRadius()
    {
        var near = Place(new Vector3(3f, 0f, 0f));
        Place(new Vector3(5f, 0f, 0f));
        var tagged = Place(new Vector3(1f, 0f, 0f));
        // The tag passed to Find excludes: this entity is the nearest at distance 1 but is
        // skipped, so the one at 3 wins.
        tagged.SceneObject.Tag = "Player";

        Assert.Same(near, EntityManager.Instance.Find(Vector3.Zero, 10f, "Player"));
        // The radius is an open bound: an entity exactly 3 away is not found within 3.
        Assert.Null(EntityManager.Instance.Find(Vector3.Zero, 3f, "Player"));
    }
}
