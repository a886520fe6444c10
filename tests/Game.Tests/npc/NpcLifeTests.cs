/*
 * Takes people from the fixture's pools, drives them by direct calls or by stepping the engine,
 * and asserts on the state left behind. Most of the state sits in three places: the person's
 * current controller, its HumanoidStatusNPC with health and last hit, and the pools that tell
 * whether a body or ragdoll is in use. A hit goes through the status, which can swap the
 * controller, replace the person with a ragdoll or kill it. Tests that depend on time must call
 * the fixture's Run, since nothing moves between frames.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Npc;
using Game.Traffic;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Npc;

/// <summary>City people from their pools: controllers, the first hit, leaving the city, drops, ragdolls and walking.</summary>
public sealed class NpcLifeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// engine, pools and factions, and pool contents or crime counts from one cannot leak into
    /// another.
    /// </summary>
    private readonly NpcFixture f = new();

    /// <summary>
    /// Runs after each case and disposes of the engine that the fixture made for it.
    /// </summary>
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The cast throws if the person carries another kind of status, so a wrong template fails here
    /// and not in a later assertion.
    /// </summary>
    private static HumanoidStatusNPC Status(BaseNPC npc) => (HumanoidStatusNPC)npc.StatusNpc!;

    /// <summary>The ragdoll out of its pool, the one a death left behind.</summary>
    private SceneObject Corpse()
    {
        // Eight slots leave room for surplus ragdolls to show up: GetItemInUse fills the array and
        // returns the count, and only that many entries are looked at. Assert.Single then fails on
        // none as well as on two, so a caller must have exactly one ragdoll out.
        var marks = new RagdollMark[8];
        int n = f.Pools.GetItemInUse(marks);
        return Assert.Single(marks.Take(n)).SceneObject;
    }

    [Fact]
    public void APersonFromThePool_WalksUnderItsQuietControllerAndKeepsItWhenAskedAgain()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        Assert.Equal(BaseNPC.NPCControllerType.Pedestrian, npc.CurrentControllerType);
        var quiet = npc.CurrentController!;
        Assert.Same(npc, quiet.CurrentControlledNpc);
        Assert.Same(npc.Transform, quiet.Transform.Parent);

        // Asking for the kind that is already running must hand back the same controller, still
        // initialised, and not a fresh one from the pool.
        npc.ChangeController(BaseNPC.NPCControllerType.Pedestrian, out var same);

        Assert.Same(quiet, same);
        Assert.True(quiet.IsInited);
    }

    [Fact]
    public void AControllerKindWithoutALink_FailsWithItsMessageAndLeavesTheNpcWithout()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        // With the link gone the request cannot be met. The person was under its pedestrian
        // controller until then, so the None and null below show that the old controller is let go
        // even though the change throws.
        npc.Controllers.RemoveAll(l => l.ControllerType == BaseNPC.NPCControllerType.Simple);

        var e = Assert.Throws<InvalidOperationException>(() => npc.ChangeController(BaseNPC.NPCControllerType.Simple));

        Assert.Equal("Controller type 'Simple' for NPC '" + npc.SceneObject.Name + "' not assigned!", e.Message);
        Assert.Equal(BaseNPC.NPCControllerType.None, npc.CurrentControllerType);
        Assert.Null(npc.CurrentController);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstHitOnAPedestrian_MakesItACombatNpcHoldingItsAttacker(bool withAttacker)
    {
        // The two cases differ in damage type as well as in attacker: a bullet from the hero, or
        // water damage from nobody. Both must end in the Smart controller, but only the first has
        // someone to put in PersonalTargets.
        var npc = f.Take("Citizen1", Vector3.Zero);
        var hero = withAttacker ? f.Hero() : null;

        Status(npc).OnHit(withAttacker ? DamageType.Bullet : DamageType.Water, hero, 10f, Vector3.Zero, Vector3.UnitZ, 0f);

        var smart = Assert.IsType<SmartHumanoidController>(npc.CurrentController);
        Assert.Equal(BaseNPC.NPCControllerType.Smart, npc.CurrentControllerType);
        Assert.True(smart.ChangeOnDummy);
        Assert.Equal(withAttacker ? [hero!] : [], smart.PersonalTargets);
        // The quiet controller went back to its pool and listens no more; the fighter holds a grudge and restarts its wait.
        var listeners = Status(npc).OnHitListeners.ToArray();
        Assert.NotEmpty(listeners);
        Assert.All(listeners, d => Assert.Same(smart, d.Target));
    }

    [Fact]
    public void AnAlarmByAFriend_LeavesTheNpcQuietAndOneByAnyoneElseMakesItFight()
    {
        var npc = f.Take("Police", Vector3.Zero);
        // For a Police person a Civilian counts as a friend and a Yakuza does not. The friend's
        // alarm comes first, because after the thug's alarm the person is no longer quiet and the
        // first check would prove nothing.
        var colleague = new SceneObject("Colleague").AddComponent<HitEntity>();
        colleague.Faction = Faction.Civilian;
        var thug = new SceneObject("Thug").AddComponent<HitEntity>();
        thug.Faction = Faction.Yakuza;

        npc.OnAlarm(colleague);
        Assert.Equal(BaseNPC.NPCControllerType.Pedestrian, npc.CurrentControllerType);

        npc.OnAlarm(thug);
        Assert.Equal([thug], ((SmartHumanoidController)npc.CurrentController!).PersonalTargets);
    }

    [Fact]
    public void SmashUnderAQuietController_IsIgnored()
    {
        var npc = f.Take("Gang", Vector3.Zero);
        // This call comes before the counter is attached, so it only has to return without
        // throwing. The single smash counted below belongs to the second call, made under the
        // Smart controller.
        npc.Smash();

        npc.ChangeController(BaseNPC.NPCControllerType.Smart, out var controller);
        int smashes = 0;
        ((SmartHumanoidController)controller!).SmashAttack = (_, _) => smashes++;
        npc.Smash();

        Assert.Equal(1, smashes);
    }

    [Fact]
    public void ANpcOutsideTheActiveSectors_LeavesAfterItsGraceAndComesBackClean()
    {
        // Far enough from the origin to lie outside the active sectors, which is what starts the
        // countdown to leaving.
        var npc = f.Take("Citizen2", new Vector3(420f, 0f, 420f));
        var status = Status(npc);
        // Lost health, the water flag and the fighting controller give the reset something to
        // undo; without them the clean state checked further down could be a state that never
        // changed.
        status.OnHit(DamageType.Bullet, f.Hero(), 30f, Vector3.Zero, Vector3.UnitZ, 0f);
        status.IsInWater = true;
        Assert.Equal(BaseNPC.NPCControllerType.Smart, npc.CurrentControllerType);

        // The first check only counts the grace down.
        f.Run(0.1f);
        Assert.True(f.InUse(npc.SceneObject));
        // Together with the first 0.1 s this makes about 1.3 s, enough for the grace to run out
        // and the body to go back to its pool without a controller.
        f.Run(1.2f);
        Assert.False(f.InUse(npc.SceneObject));
        Assert.Equal(BaseNPC.NPCControllerType.None, npc.CurrentControllerType);

        // The pool hands the same body out again: nothing of its last life is left.
        var again = f.Take("Citizen2", Vector3.Zero);
        Assert.Same(npc, again);
        // Compared as one tuple, so a failure shows health, death and water flag together. The
        // status is the one fetched before the person left, which works because the pool returned
        // the same body.
        Assert.Equal((status.Health.Max, false, false), (status.Health.Current, status.Dead, status.IsInWater));
        Assert.Equal(BaseNPC.NPCControllerType.Pedestrian, again.CurrentControllerType);
        Assert.Null(status.CurrentRagdoll);
        // Exactly one listener, that of the new quiet controller. A subscription left from the
        // earlier life would make it two, and one hit would then be answered twice.
        Assert.Single(status.OnHitListeners.ToArray());
        // Longer than the 1.3 s that sent it away before, so a grace still running from the last
        // life would show here.
        f.Run(1.5f);
        Assert.True(f.InUse(npc.SceneObject));
    }

    [Fact]
    public void ABlastNearAPerson_KnocksItDownAlive_AndHitsItOnceWhicheverOfItsCollidersItMet()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        var status = Status(npc);
        // Health of 1000 against a blast of at most 100 keeps the person alive, so the ragdoll
        // that appears is a knockdown and not a death.
        status.Health.Setup(1000f, 1000f);
        var o = new SceneObject("Blast");
        o.Transform.Position = new Vector3(2f, 1f, 0f);
        var blast = o.AddComponent<global::Game.Combat.Explosion>();
        blast.ExplosionRange = 10f;
        blast.MaxDamage = 100f;
        blast.ChangeHumanOnRagdoll = true;
        blast.ExplosionBlockerLayerMask = global::Game.Content.ExplosivesContent.BlockerMask;

        blast.Init(null, 100f, 10f, null);

        Assert.False(status.Dead);
        // Despite its name the helper finds any ragdoll in use; here it belongs to a living
        // person.
        Assert.NotNull(Corpse());
        // One hit falls off from 100 with the distance; the body, its head and its limbs counted apart would pass it.
        Assert.InRange(1000f - status.Health.Current, 1f, 100f);
    }

    [Fact]
    public void AKillingBulletOfFifty_LaunchesTheCorpseAlongTheHitAtSixTimesItsDirection()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        var status = Status(npc);
        // Health equals the coming damage, so the bullet kills by bringing it exactly to zero.
        status.Health.Current = 50f;
        // Normalised, so the expected launch has a speed of exactly 6: about 4.24 along x and 4.24
        // along z.
        var direction = Vector3.Normalize(new Vector3(1f, 0f, 1f));

        status.OnHit(DamageType.Bullet, null, 50f, new Vector3(0f, 1.2f, 0f), direction, 0f);

        Assert.True(status.Dead);
        // The hit was 50 but is remembered as 30, so the launch rests on a capped figure and a
        // stronger bullet would not throw the corpse further.
        Assert.Equal(30f, status.LastDamage);
        Assert.Equal(direction * 6f, status.RagdollStartVelocity);
        var ragdoll = Corpse();
        Assert.True(ragdoll.ActiveSelf);
        var hips = ragdoll.Transform.Find(HumanoidStatusNPC.HipsPath)!;
        Assert.Equal(direction * 6f, hips.SceneObject.GetComponent<Rigidbody>()!.Velocity);
        Assert.NotNull(hips.SceneObject.GetComponent<RagdollMark>());
        // The person goes back to its pool at once, while the ragdoll stays out as the corpse. The
        // two have separate lifetimes.
        Assert.False(f.InUse(npc.SceneObject));
    }

    /// <summary>Knocks the person down from a hit along +x and runs until it stands again; the ragdoll it lay as.</summary>
    private SceneObject FallAndGetUp(HumanoidNPC npc)
    {
        // No hit is delivered here, so the direction and damage that one would have left are set
        // by hand before the switch to the ragdoll.
        var status = Status(npc);
        status.LastHitVector = Vector3.UnitX;
        status.LastDamage = 10f;
        status.ReplaceOnRagdoll(true);
        // Read before the loop because the status drops its reference once the person stands
        // again.
        var ragdoll = status.CurrentRagdoll!;
        // At 0.02 s a frame this allows up to 20 s. The bound turns a person that never gets up
        // into a failed assertion and not an endless loop.
        for (int i = 0; i < 1000 && !npc.SceneObject.ActiveSelf; i++)
        {
            f.Engine.Frame(NpcFixture.Step);
        }
        Assert.True(npc.SceneObject.ActiveSelf);
        return ragdoll;
    }

    /// <summary>
    /// A snapshot of each joint as a value tuple, so two snapshots compare member by member. It is
    /// taken once while the ragdoll is back in its pool and once while it lies in use, and the
    /// bodies and limits must match.
    /// </summary>
    private static (Rigidbody Own, Rigidbody? Connected, Vector3 Anchor, float Twist, float Swing)[] Joints(SceneObject ragdoll) =>
        [.. ragdoll.GetComponentsInChildren<CharacterJoint>(true).Select(j => (j.SceneObject.GetComponent<Rigidbody>()!, j.ConnectedBody, j.Anchor, j.HighTwistLimit, j.Swing1Limit))];

    [Fact]
    public void AWarmKnockdown_TakesTheSameRagdollBackWithItsJointsAndReceivers_AllocatingNothing()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        f.Run(0.5f);
        var status = Status(npc);
        // The first falls build the ragdoll's books (and the physics world's) to their size.
        SceneObject ragdoll = FallAndGetUp(npc);
        // Four more falls after the first, each of which must return the same ragdoll. A pool that
        // handed out a second one would spoil the allocation measurement below.
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(ragdoll, FallAndGetUp(npc));
        }
        var joints = Joints(ragdoll);
        // With the person standing, none of the ragdoll's joints counts in the physics world, so
        // the 11 found at the end come from the measured fall alone.
        Assert.Equal(0, f.Engine.Physics.JointCount);
        var receivers = ragdoll.GetComponentsInChildren<RagdollDamageReciever>(true);

        // Set before the first reading so that only ReplaceOnRagdoll lies between the two.
        // LastHitVector still holds the value from the last fall.
        status.LastDamage = 10f;
        // Counts bytes allocated by this thread only, so work on other threads does not disturb
        // the result. Keep assertions and other helper calls out of the measured span, since they
        // may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        status.ReplaceOnRagdoll(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Same(ragdoll, status.CurrentRagdoll);
        // The wake-up check runs on the status's kept sequence and handle.
        Assert.Equal(0, allocated);
        Assert.Equal(7, receivers.Length);
        Assert.Equal(receivers, ragdoll.GetComponentsInChildren<RagdollDamageReciever>(true));
        Assert.All(receivers, r => Assert.NotNull(r.RdStatus));
        // The joints (their constraints kept in the physics world, see the engine's joint tests) join the same bones.
        Assert.Equal(11, joints.Length);
        Assert.Equal(joints, Joints(ragdoll));
        Assert.Equal(11, f.Engine.Physics.JointCount);
    }

    [Fact]
    public void AFreshRagdoll_IsMadeWithIdleReceivers_WhichItsFirstFallTakes()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        f.Run(0.5f);
        var status = Status(npc);
        // A copy made straight from the template, without any fall, shows that the receivers come
        // with the ragdoll and that their RdStatus is empty until a fall sets it. The copy is
        // destroyed before the real fall.
        var made = f.Engine.Instantiate(status.Ragdoll!);
        var idle = made.GetComponentsInChildren<RagdollDamageReciever>(true);
        Assert.Equal(RagdollStatus.SourcedBonesNames.Count, idle.Length);
        Assert.All(idle, r => Assert.Null(r.RdStatus));
        f.Engine.DestroyImmediate(made);
        status.LastHitVector = Vector3.UnitX;
        status.LastDamage = 10f;

        status.ReplaceOnRagdoll(true);

        // One receiver a hit bone, no more: the fall took the ones the ragdoll was made with.
        var receivers = status.CurrentRagdoll!.GetComponentsInChildren<RagdollDamageReciever>(true);
        // Were the fall to add its own receivers beside the ready ones, the count would be 14 and
        // not 7.
        Assert.Equal(RagdollStatus.SourcedBonesNames.Count, receivers.Length);
        Assert.All(receivers, r => Assert.NotNull(r.RdStatus));
    }

    [Fact]
    public void ACorpseOfAFreshRagdoll_CarriesNoneOfTheReceiversItWasMadeWith()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);

        // Dies without having been knocked down first, so the ragdoll comes out with its ready
        // receivers and the death itself has to remove them.
        Status(npc).Die();

        Assert.Empty(Corpse().GetComponentsInChildren<RagdollDamageReciever>(true));
    }

    [Fact]
    public void ACorpseTakenAfterAGetUp_CarriesNoReceiverNorGetUpGraphFromTheFall()
    {
        var npc = f.Take("Citizen1", Vector3.Zero);
        npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        f.Run(0.5f);
        var ragdoll = FallAndGetUp(npc);
        // Proves that the receivers outlast getting up and are still on the pooled ragdoll.
        // Without this check the empty result after the death could be true for the wrong reason.
        Assert.NotEmpty(ragdoll.GetComponentsInChildren<RagdollDamageReciever>(true));

        Status(npc).Die();

        Assert.Same(ragdoll, Corpse());
        Assert.Empty(ragdoll.GetComponentsInChildren<RagdollDamageReciever>(true));
        // Passes both when the animator is gone and when it remains without a controller; either
        // way no get-up animation can drive the corpse.
        Assert.Null(ragdoll.GetComponent<Overcity.Engine.Animation.Animator>()?.RuntimeAnimatorController);
    }

    [Fact]
    public void ADeath_DropsMoneyAndSendsTheCorpseBackAfterItsTime()
    {
        var npc = f.Take("Mafia", new Vector3(3f, 0f, 3f));
        var status = Status(npc);

        status.Die();

        // The money on its right; the blow that killed it made it a fighter, whose pistol leaves its bullets on its left.
        Assert.Equal(2, f.Pickups.DropedPickup.Count);
        var drop = Assert.Single(f.Pickups.DropedPickup.OfType<global::Game.Items.MoneyPickup>());
        Assert.Equal(new Vector3(3f, 0f, 3f) + npc.Transform.Right, drop.Transform.Position);
        var bullets = Assert.Single(f.Pickups.DropedPickup, p => p is not global::Game.Items.MoneyPickup);
        Assert.Equal(new Vector3(3f, 0f, 3f) - npc.Transform.Right, bullets.Transform.Position);
        var corpse = Corpse();
        // Half a second beyond the corpse time, so the return to the pool does not hang on a
        // single frame.
        f.Run(global::Game.Content.NpcContent.CorpseTime + 0.5f);
        Assert.False(f.InUse(corpse));
    }

    [Theory]
    [InlineData(DamageType.MeleeHit, 10f)]
    [InlineData(DamageType.Bullet, 30f)]
    public void ABodyPartHit_ReachesItsOwnerScaledExceptMeleeBlows(DamageType type, float lost)
    {
        var npc = f.Take("Gang", Vector3.Zero);
        // The part is a separate object with no parent; only RerouteEntity ties it to the person.
        // With a DamageCounter of 3, a bullet of 10 costs the owner 30, while a melee blow of 10
        // stays 10.
        var part = new SceneObject("Part").AddComponent<BodyPartDamageReciever>();
        part.RerouteEntity = Status(npc);
        part.DamageCounter = 3f;
        part.Health.Setup();

        part.OnHit(type, null, 10f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(Status(npc).Health.Max - lost, Status(npc).Health.Current);
        // The part passes the damage on and loses nothing itself.
        Assert.Equal(part.Health.Max, part.Health.Current);
    }

    /// <summary>
    /// A roll of 0.999 passes either threshold and 0.5 passes neither, the first roll deciding the
    /// health pack and the second the armour. Money falls at full player health but not at 0.25. In
    /// the robot game a person that is no robot drops nothing on failed rolls, and a robot at full
    /// player health drops Energy in place of everything else, even when both rolls pass.
    /// </summary>
    [Theory]
    [InlineData(0.999f, 0.999f, 1f, false, false, NpcDrops.HealthPack | NpcDrops.BodyArmor | NpcDrops.Money)]
    [InlineData(0.5f, 0.5f, 1f, false, false, NpcDrops.Money)]
    [InlineData(0.999f, 0.5f, 0.25f, false, false, NpcDrops.HealthPack)]
    [InlineData(0.5f, 0.5f, 0.25f, false, false, NpcDrops.None)]
    [InlineData(0.5f, 0.999f, 0.2f, true, true, NpcDrops.BodyArmor)]
    [InlineData(0.999f, 0.999f, 1f, true, true, NpcDrops.Energy)]
    [InlineData(0.5f, 0.5f, 1f, false, true, NpcDrops.None)]
    [InlineData(0.5f, 0.5f, 1f, true, false, NpcDrops.Money)]
    public void TheDrops_FollowTheRollsThePlayersHealthAndTheRobotGame(float r1, float r2, float playerHealth, bool robot, bool robotGame, NpcDrops expected)
    {
        // Chances of 0.35 and 0.2 drop when the rolls pass 0.993 and 0.996.
        Assert.Equal(expected, BaseStatusNPC.Drops(r1, r2, 0.35f, 0.2f, playerHealth, robot, robotGame));
    }

    // The person faces +z; a relative velocity along -z strikes it head-on, along +z from behind.
    [Theory]
    [InlineData(-12f, 1f, false, 12f)]
    [InlineData(-12f, -1f, false, 12f)]
    [InlineData(-4f, 1f, true, 12f)]
    [InlineData(6f, 1f, false, 12f)]
    [InlineData(-9f, 1f, false, 9f)]
    public void ACollision_StrikesWithTheSizeOfItsImpactNeverHealing(float velocityZ, float normalZ, bool heavy, float impact)
    {
        // The rows show the factors: 12 head-on stays 12 whichever way the normal points, 4 from a
        // BigDynamic body counts threefold as 12, and 6 from behind counts double as 12. The
        // result is positive in each row, so subtracting it can only lower health.
        var npc = f.Take("Citizen1", Vector3.Zero);
        int layer = heavy ? global::Game.Content.GameLayers.BigDynamic : global::Game.Content.GameLayers.Default;

        Assert.Equal(impact, Status(npc).CollisionImpact(layer, new Vector3(0f, 0f, velocityZ), new Vector3(0f, 0f, normalZ)), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACarRunningIntoAPerson_KnocksItDownWhetherItStandsOrWalks(bool walking)
    {
        // Set up in both cases, though only the walking one follows it.
        var map = f.StraightSidewalk();
        var npc = f.Take("Citizen2", Vector3.Zero);
        if (walking)
        {
            ((PedestrianHumanoidController)npc.CurrentController!).InitPedestrianPath(map, map.Points[0], map.Points[1], 1);
        }
        else
        {
            npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        }
        f.Run(0.3f);
        var car = new SceneObject("Car") { Layer = global::Game.Content.GameLayers.BigDynamic };
        // The box is 3 m long, so its front starts 3.5 m from the person and at 7 m/s covers that
        // in the 0.5 s run. Its underside hangs 0.1 m above the ground, and with gravity off no
        // friction slows it.
        car.Transform.Position = npc.Transform.Position + new Vector3(0f, 0.7f, 5f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 3f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, -7f);

        f.Run(0.5f);

        // A knocked-down person is switched off and its ragdoll lies in its place, so both are
        // checked, along with the kind of damage, to rule out another cause.
        Assert.False(npc.SceneObject.ActiveSelf);
        Assert.NotNull(Status(npc).CurrentRagdoll);
        Assert.Equal(DamageType.Collision, Status(npc).LastDamageType);
    }

    [Fact]
    public void AHeavyBodyRunningIntoAPerson_KnocksItDownAndItGetsUpWithWhatItKept()
    {
        var npc = f.Take("Citizen4", Vector3.Zero);
        npc.ChangeController(BaseNPC.NPCControllerType.Simple);
        var status = Status(npc);
        f.Run(0.2f);
        var car = new SceneObject("Car") { Layer = global::Game.Content.GameLayers.BigDynamic };
        // The front starts 1.5 m away and at 6 m/s arrives after about a quarter of a second, well
        // inside the run that follows.
        car.Transform.Position = new Vector3(0f, 0.7f, 3f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 3f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, -6f);

        f.Run(0.5f);

        Assert.False(npc.SceneObject.ActiveSelf);
        // Taken away so that the car cannot go on striking the ragdoll and change the health read
        // below.
        car.SetActive(false);
        f.Run(0.5f);
        var ragdoll = status.CurrentRagdoll!;
        var rig = ragdoll.GetComponentInChildren<RagdollWakeUper>()!;
        Assert.Same(status, rig.OriginHitEntity);
        float kept = rig.Status!.Health.Current;
        Assert.InRange(kept, 1f, 90f);

        // A head hit while lying costs five times its damage.
        var head = rig.Status.DamageRecievers.First(r => r.SceneObject.Name == "head");
        // 2 times 5 makes 10, taken from the ragdoll's status and not from the person, who is
        // switched off meanwhile.
        head.OnHit(DamageType.MeleeHit, null, 2f, Vector3.Zero, Vector3.UnitX, 0f);
        Assert.Equal(kept - 10f, rig.Status.Health.Current);

        f.Run(15f);
        Assert.True(npc.SceneObject.ActiveSelf);
        // Standing up carries the ragdoll's remaining health back to the person, so damage taken
        // while lying is not lost.
        Assert.Equal(kept - 10f, status.Health.Current);
        Assert.Null(status.CurrentRagdoll);
        Assert.False(f.InUse(ragdoll));
    }

    [Fact]
    public void ThePlayersBlows_CountOneCrimePerVictimAndTheKillAnother()
    {
        var npc = f.Take("Citizen3", Vector3.Zero);
        var hero = f.Hero();
        for (int i = 0; i < 3; i++)
        {
            // Three blows on the same victim lower the relation with the Police by 1 in all, not
            // by 3. The later blow of 500 kills and takes it from -1 to -2.
            Status(npc).OnHit(DamageType.MeleeHit, hero, 5f, Vector3.Zero, Vector3.UnitZ, 0f);
        }
        Assert.Equal(-1f, f.Factions.GetPlayerRelationsValue(Faction.Police));

        Status(npc).OnHit(DamageType.MeleeHit, hero, 500f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(-2f, f.Factions.GetPlayerRelationsValue(Faction.Police));
    }

    [Fact]
    public void APedestrian_WalksItsLaneAndTurnsBackOnlyWhenBlockedForMoreThanFourSeconds()
    {
        var map = f.StraightSidewalk();
        var npc = f.Take("Citizen1", Vector3.Zero);
        var walker = (PedestrianHumanoidController)npc.CurrentController!;
        walker.InitPedestrianPath(map, map.Points[0], map.Points[1], 1);
        f.Run(2f);
        Assert.True(walker.IsMoving);
        Assert.Same(map.Points[1], walker.CurrentToPoint);
        // Two seconds of walking must cover 2 to 4 m, a pace of 1 to 2 m/s.
        Assert.InRange(npc.Transform.Position.Z, 2f, 4f);

        var wall = new SceneObject("Wall") { Layer = global::Game.Content.GameLayers.SimpleStaticObject };
        // The wall is 0.4 m thick and its centre 1.6 m ahead, so its near face is 1.4 m from the
        // walker. At 4 m wide it closes the lane.
        wall.Transform.Position = npc.Transform.Position + new Vector3(0f, 1f, 1.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.4f);
        // Checked at 3.5 s, still below the four-second limit: the walker has stopped but keeps
        // its goal. The next 2 s bring the wait past the limit, and the two ends of the segment
        // change places.
        f.Run(3.5f);
        Assert.False(walker.IsMoving);
        Assert.Same(map.Points[1], walker.CurrentToPoint);

        f.Run(2f);
        Assert.Same(map.Points[0], walker.CurrentToPoint);
        Assert.Same(map.Points[1], walker.CurrentFromPoint);
        float blockedAt = npc.Transform.Position.Z;
        f.Run(3f);
        // Swapping the points is not enough; the walker must also have moved more than 1 m back
        // towards z = 0.
        Assert.True(npc.Transform.Position.Z < blockedAt - 1f);
    }

    [Fact]
    public void APedestrianArriving_GoesOnToTheNextSegmentAtOnce()
    {
        var map = f.StraightSidewalk();
        // Starts 3 m short of the middle point at z = 40, so it arrives within the run. The
        // segment then moves on from points 0 and 1 to points 1 and 2, and the walker must not be
        // standing still.
        var npc = f.Take("Citizen1", new Vector3(0.15f, 0f, 37f));
        var walker = (PedestrianHumanoidController)npc.CurrentController!;
        walker.InitPedestrianPath(map, map.Points[0], map.Points[1], 1);

        f.Run(3f);

        Assert.Same(map.Points[1], walker.CurrentFromPoint);
        Assert.Same(map.Points[2], walker.CurrentToPoint);
        Assert.True(walker.IsMoving);
    }
}
