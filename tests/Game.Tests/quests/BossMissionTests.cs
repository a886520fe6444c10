/*
 * Assembles a boss from its components and checks its decisions, state graph, patrol, attack
 * timing and projectiles. BossRig connects the components to one another and exposes them, so a
 * test can enter at the level it needs. The graph tests ask decisions directly or tick the state
 * controller; the body tests start attacks, fire the animation cues by hand, or launch a shot with
 * Init. Time moves through the fixture's engine at 60 frames a second, and several tests write the
 * controller's elapsed time instead of waiting for it.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Core;
using Game.Items;
using Game.Quests;
using Game.Quests.AI;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Quests;

/// <summary>A bare boss: body, walker, animation driver, shooter and graph controller, with one weapon per shot given.</summary>
internal sealed class BossRig
{
    /// <summary>
    /// The references between the components, the health config and the weapons are all in place
    /// before Setup runs at the end, because the manager sets the boss up from them. Without
    /// arguments the boss has no weapons, which is enough for tests that launch shots themselves.
    /// </summary>
    public BossRig(params Template[] shots)
    {
        var o = new SceneObject("Boss");
        Body = o.AddComponent<BossHitEntity>();
        Animation = o.AddComponent<BossAnimationController>();
        Movement = o.AddComponent<BossMovment>();
        Movement.m_BossAnimationController = Animation;
        Shooting = o.AddComponent<BossShooting>();
        Shooting.m_AnimationController = Animation;
        Shooting.m_ShootingAudio = o.AddComponent<AudioSource>();
        Controller = o.AddComponent<StateController>();
        Controller.m_HitEntity = Body;
        Controller.m_Movment = Movement;
        Controller.m_Shooting = Shooting;
        // The eyes sit 2 units above the boss's origin; the laser ring test expects its bolts at
        // that height.
        Controller.eyes = o.CreateChild("Eyes", new Vector3(0f, 2f, 0f)).Transform;
        Manager = o.AddComponent<BossManager>();
        Manager.m_HitEntity = Body;
        Manager.m_Shooting = Shooting;
        Manager.m_StateController = Controller;
        // The health tests count on this base of 1000 when they choose the size of their blows.
        Manager.m_HitEntityConfig = new HitEntityConfig { m_BaseHp = 1000f };
        Shooting.manager = Manager;
        // Weapons are added in the order of the arguments, so the index given to Atack is the
        // position of the shot in the constructor call.
        foreach (var shot in shots)
        {
            var smash = o.CreateChild("Weapon").AddComponent<Smash>();
            smash.weaponAnimationClip = new AnimationClip("Attack", 1f, ["Body"], null, false);
            smash.weaponShotClip = AudioClips.Tone("Shot", 440f, 0.1f, 0.1f);
            smash.shot = shot;
            Shooting.weapons.Add(smash);
        }
        Manager.Setup([]);
    }

    public BossHitEntity Body { get; }
    public BossAnimationController Animation { get; }
    public BossMovment Movement { get; }
    public BossShooting Shooting { get; }
    public StateController Controller { get; }
    public BossManager Manager { get; }
    public Transform Transform => Manager.Transform;
}

public sealed class BossGraphTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Turns seconds into whole frames at 60 a second: 0.25 s is 15 frames and 0.1 s is 6. Rounding
    /// keeps a product that falls just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(float s) => f.Engine.Frames((int)MathF.Round(s * 60f));

    /// <summary>
    /// Answers no whenever it is asked and counts the questions, so a test can tell a transition
    /// that was refused from one that was never reached.
    /// </summary>
    private sealed class Counting : Decision
    {
        public int Asked;

        public override bool Decide(StateController controller)
        {
            Asked++;
            return false;
        }
    }

    /// <summary>
    /// Each name must match a case label in the test below, which picks the checks by this text.
    /// </summary>
    public static TheoryData<string> DecisionCases => ["ActiveState", "FullHealth", "HealthLower", "OnHit", "Range", "Scan", "SelectPlayer", "TimeOver", "Look"];

    [Theory]
    [MemberData(nameof(DecisionCases))]
    public void EachDecision_SaysNoAndThenYes_OnItsOwnCondition(string kind)
    {
        var boss = new BossRig();
        var c = boss.Controller;
        var hero = f.Hero(new Vector3(0f, 0f, 10f));
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0f, 0f, 9.9f);
        switch (kind)
        {
            case "ActiveState":
                c.chaseTarget = target;
                target.SceneObject.SetActive(false);
                Assert.False(new ActiveStateDecision().Decide(c));
                target.SceneObject.SetActive(true);
                Assert.True(new ActiveStateDecision().Decide(c));
                break;
            case "FullHealth":
                // The answer is no while health is full and yes once a single point is missing, so
                // a yes means that the boss has been hurt.
                Assert.False(new FullHealthDecision().Decide(c));
                boss.Body.OnHit(DamageType.Bullet, null, 1f, Vector3.Zero, Vector3.Zero);
                Assert.True(new FullHealthDecision().Decide(c));
                break;
            case "HealthLower":
                // The blows add up to 400 and then 600 of the 1000 base health. The first total is
                // not enough and the second is, so the default limit lies between those two marks.
                boss.Body.OnHit(DamageType.Bullet, null, 400f, Vector3.Zero, Vector3.Zero);
                Assert.False(new HealthLowerThanDecision().Decide(c));
                boss.Body.OnHit(DamageType.Bullet, null, 200f, Vector3.Zero, Vector3.Zero);
                Assert.True(new HealthLowerThanDecision().Decide(c));
                break;
            case "OnHit":
                // Blows without an attacker are not remembered; the attacker's are, for 0.3 s.
                boss.Body.OnHit(DamageType.Bullet, null, 1f, Vector3.Zero, Vector3.Zero);
                Assert.False(new OnHitDecision().Decide(c));
                Assert.Equal(Vector3.Zero, boss.Body.m_ChaserPosition);
                boss.Body.OnHit(DamageType.Bullet, hero, 1f, Vector3.Zero, Vector3.Zero);
                Assert.Equal(hero.Transform.Position, boss.Body.m_ChaserPosition);
                // Fifteen frames keep the blow inside its 0.3 s; the six that follow bring the
                // total to 0.35 s and past it.
                Seconds(0.25f);
                Assert.True(new OnHitDecision().Decide(c));
                Seconds(0.1f);
                Assert.False(new OnHitDecision().Decide(c));
                break;
            case "Range":
                // The range is exclusive: a target at 9.9 is within 10, while one at exactly 10 is
                // not.
                c.chaseTarget = target;
                Assert.True(new RangeDecision { range = 10f }.Decide(c));
                target.Position = new Vector3(0f, 0f, 10f);
                Assert.False(new RangeDecision { range = 10f }.Decide(c));
                break;
            case "Scan":
                // Turns toward where the last blow came from while it searches.
                f.Engine.Frames(1);
                // Two blows from different places show that the later one decides the direction:
                // the hero strikes from +Z, moves to +X and strikes again, and a single Decide
                // call must leave the boss facing +X.
                boss.Body.OnHit(DamageType.Bullet, hero, 1f, Vector3.Zero, Vector3.Zero);
                hero.Transform.Position = new Vector3(10f, 0f, 0f);
                boss.Body.OnHit(DamageType.Bullet, hero, 1f, Vector3.Zero, Vector3.Zero);
                c.stateTimeElapsed = 3.9f;
                Assert.False(new ScanDecision().Decide(c));
                Assert.True(Vector3.Dot(boss.Transform.Forward, Vector3.UnitX) > 0.99f);
                // The search time is inclusive: 3.9 s is too early and exactly 4 s is enough.
                // TimeOver below differs, since it still says no at exactly its limit.
                c.stateTimeElapsed = 4f;
                Assert.True(new ScanDecision().Decide(c));
                break;
            case "SelectPlayer":
                var select = new SelectPlayerTransformDecision();
                Assert.False(select.Decide(c));
                // The decision keeps a transform of its own and says no until it has one. When it
                // says yes, it also writes that transform to the controller's chaseTarget, which
                // the states then work with.
                select.SetPlayerTransform(target);
                Assert.True(select.Decide(c));
                Assert.Same(target, c.chaseTarget);
                // Destroying at once, not at the end of the frame, makes the loss visible to the
                // very next line.
                f.Engine.DestroyImmediate(target.SceneObject);
                Assert.True(select.PlayerTransfromIsNull());
                break;
            case "TimeOver":
                c.stateTimeElapsed = 2f;
                Assert.False(new TimeOverStateDesition { time = 2f }.Decide(c));
                c.stateTimeElapsed = 2.01f;
                Assert.True(new TimeOverStateDesition { time = 2f }.Decide(c));
                break;
            case "Look":
                var seen = new SceneObject("Seen") { Tag = Tags.Player };
                seen.AddComponent<BoxCollider>().Size = new Vector3(2f, 4f, 2f);
                // The tagged box starts behind the boss and is centred at the height of its eyes,
                // so turning the boss by 180 degrees is the one change between the no and the yes.
                // Success also stores the box as the chase target.
                seen.Transform.Position = new Vector3(0f, 2f, -20f);
                f.Engine.Frames(2);
                Assert.False(new LookDecision().Decide(c));
                boss.Transform.Rotation = Overcity.Engine.Maths.Quat.Euler(0f, 180f, 0f);
                f.Engine.Frames(2);
                Assert.True(new LookDecision().Decide(c));
                Assert.Same(seen.Transform, c.chaseTarget);
                break;
        }
    }

    [Fact]
    public void Transitions_AreAskedInOrder_AnUnconnectedPortLetsTheNextSwitch_AndAStateWithoutThemKeepsRunning()
    {
        var boss = new BossRig();
        var c = boss.Controller;
        var first = new Counting();
        var later = new Counting();
        var stay = new State { Name = "Stay" };
        var start = new State { Name = "Start" };
        // The three transitions cover three cases. The first answers no and its port "b" leads
        // nowhere, so the next is asked. The second is true from the start, since any elapsed time
        // exceeds -1, and its port "c" leads to the other state. The third must then not be asked
        // at all.
        start.transitions.Add(new Transition { decision = first, truePortName = "a", falsePortName = "b" });
        start.transitions.Add(new Transition { decision = new TimeOverStateDesition { time = -1f }, truePortName = "c", falsePortName = "d" });
        start.transitions.Add(new Transition { decision = later, truePortName = "e", falsePortName = "f" });
        foreach (var port in new[] { "a", "b", "c", "d", "e", "f" })
        {
            start.AddOutputPort(port);
        }
        start.Connect("c", stay);
        // A transition finds its states through the named ports: an unconnected port gives null,
        // and disconnecting "c" at the end makes its state null again.
        Assert.Null(start.transitions[0].falseState);
        Assert.Same(stay, start.transitions[1].trueState);

        c.m_AiGragh = new AIGraph { m_StartState = start };
        c.SetupAI(true, []);
        c.UpdateState(0.1f);
        Assert.Same(stay, c.CurrentState);
        Assert.Equal((1, 0), (first.Asked, later.Asked));
        // Entering a state sets its clock back to zero, so the ten ticks of 0.1 s that follow add
        // up to 1.
        Assert.Equal(0f, c.stateTimeElapsed);
        for (int i = 0; i < 10; i++)
        {
            c.UpdateState(0.1f);
        }
        Assert.Same(stay, c.CurrentState);
        Assert.Equal(1f, c.stateTimeElapsed, 3);

        start.Disconnect("c");
        Assert.Null(start.transitions[1].trueState);
    }

    [Fact]
    public void Patrol_VisitsTheWaypointsInTurn_AdvancingOnlyOnceArrived()
    {
        // The grid starts at -50 and has 100 cells of size 1 each way, so it reaches to 50. All
        // cells get the same values, which leaves nothing to steer around.
        var grid = new Overcity.Engine.Navigation.NavGrid(new Vector3(-50f, 0f, -50f), 100, 100, 1f);
        for (int x = 0; x < 100; x++)
        {
            for (int z = 0; z < 100; z++)
            {
                grid.SetCell(x, z, 0f, 0);
            }
        }
        f.Engine.Navigation.SetGrid(grid);
        var boss = new BossRig();
        var agent = boss.Manager.SceneObject.AddComponent<Overcity.Engine.Navigation.NavMeshAgent>();
        agent.Speed = 10f;
        agent.StoppingDistance = 1f;
        boss.Movement.agent = agent;
        var c = boss.Controller;
        var patrol = new State { actions = [new PatrolAction()] };
        c.m_AiGragh = new AIGraph { m_StartState = patrol };
        // From the origin the first three legs are 10 long and the way back to the first point is
        // about 14. At speed 10 the four arrivals needed for 0, 1, 2, 0, 1 take under 5 s, well
        // within the 12 s allowed.
        c.SetupAI(true, [new(new Vector3(10f, 0f, 0f)), new(new Vector3(10f, 0f, 10f)), new(new Vector3(0f, 0f, 10f))]);
        var visited = new List<int> { c.nextWayPoint };
        for (int i = 0; i < 60 * 12; i++)
        {
            // One frame at a time, so that no change of the waypoint index slips by between two
            // looks. The patrol goes on past the fifth entry, hence the Take(5) below.
            f.Engine.Frames(1);
            if (c.nextWayPoint != visited[^1])
            {
                visited.Add(c.nextWayPoint);
            }
        }
        Assert.Equal([0, 1, 2, 0, 1], visited.Take(5));
    }
}

public sealed class BossBodyTests : IDisposable
{
    private readonly QuestFixture f = new();

    public void Dispose() => f.Dispose();

    // The hero at full health, a frame into the game (weapons are ready once the clock has moved).
    private Player Hero(Vector3 at)
    {
        var hero = f.Hero(at);
        // A known health of 100 leaves the hero alive through the 80 points of damage in the
        // attack test.
        hero.Health.Setup(100f, 100f);
        f.Engine.Frames(1);
        return hero;
    }

    private static Template Smash(float damage = 100f) =>
        new("SmashShot", root => root.AddComponent<SmashShot>().m_Damage = damage);

    [Fact]
    public void AnAttack_HurtsTheHeroOnItsCueOnly_AndNoOtherAttackStartsUntilItsEndCue()
    {
        var boss = new BossRig(Smash(30f), Smash(50f));
        var hero = Hero(new Vector3(0f, 0f, 2f));
        float health = hero.Health.Current;
        boss.Shooting.Atack(0);
        Assert.True(boss.Animation.ActionIsPlaying());
        Assert.Equal(health, hero.Health.Current);

        // An attack asked for while another plays is dropped, not queued: the weapon index stays
        // at 0, and the cue below deals the first weapon's 30 points.
        boss.Shooting.Atack(1);
        Assert.Equal(0, boss.Shooting.m_WeaponIndex);
        boss.Animation.Action();
        Assert.Equal(health - 30f, hero.Health.Current, 3);
        Assert.True(boss.Animation.ActionIsPlaying());
        // The first attack has struck but has not ended. The new request is refused, and a
        // repeated cue must not strike a second time.
        boss.Shooting.Atack(1);
        boss.Animation.Action();
        Assert.Equal(health - 30f, hero.Health.Current, 3);

        boss.Animation.EndAction();
        Assert.False(boss.Animation.ActionIsPlaying());
        boss.Shooting.Atack(1);
        boss.Animation.Action();
        Assert.Equal(health - 80f, hero.Health.Current, 3);
    }

    [Fact]
    public void ASmash_FiresOncePerReload()
    {
        var boss = new BossRig(Smash(10f));
        var hero = Hero(new Vector3(0f, 0f, 1f));
        float health = hero.Health.Current;
        var smash = (Smash)boss.Shooting.weapons[0];
        // Shot is called directly, past the animation, so the reload alone limits the fire. The
        // second call comes at the same moment and does nothing; 62 frames are a little over a
        // second, by which time the weapon is ready again.
        smash.Shot(1f, boss.Manager);
        smash.Shot(1f, boss.Manager);
        Assert.Equal(health - 10f, hero.Health.Current, 3);
        f.Engine.Frames(62);
        smash.Shot(1f, boss.Manager);
        Assert.Equal(health - 20f, hero.Health.Current, 3);
    }

    [Theory]
    [InlineData(4.99f, true)]
    [InlineData(5f, false)]
    public void ABlow_ReachesTheHeroOnlyStrictlyInsideItsRadius(float distance, bool hurt)
    {
        var hero = Hero(new Vector3(distance, 0f, 0f));
        float health = hero.Health.Current;
        var boss = new BossRig();
        // The shot is placed at the origin without any weapon, so the hero's distance is exactly
        // the number in the row. At 4.99 he is hurt and at 5 he is not.
        f.Engine.Instantiate(Smash(), Vector3.Zero, Quaternion.Identity).GetComponent<SmashShot>()!.Init(1f, boss.Manager);
        Assert.Equal(hurt, hero.Health.Current < health);
    }

    [Fact]
    public void ARocket_BlowsUpWhereTheHeroStoodAtLaunch_AndSparesHimWhenHeHasMovedAway()
    {
        var boss = new BossRig();
        var hero = Hero(new Vector3(0f, 0f, 20f));
        float health = hero.Health.Current;
        var rocket = f.Engine.Instantiate(new Template("Rocket", r => r.AddComponent<RocketShot>()), Vector3.Zero, Quaternion.Identity).GetComponent<RocketShot>()!;
        rocket.Init(1f, boss.Manager);
        // He moves after Init, which has already fixed the target. The rocket must still end near
        // his old place, and 10 units are enough to keep him out of the blast.
        hero.Transform.Position = new Vector3(10f, 0f, 20f);
        f.Engine.Frames(60 * 2);
        Assert.False(rocket.active);
        Assert.True(Vector3.Distance(rocket.Transform.Position, new Vector3(0f, 0f, 20f)) < 0.6f);
        Assert.Equal(health, hero.Health.Current);
    }

    [Fact]
    public void ALaserRing_ReleasesItsShotsFromTheEyesHalfASecondApart()
    {
        var boss = new BossRig();
        var released = new List<float>();
        var engine = f.Engine;
        var bolt = new Template("Bolt", r =>
        {
            var s = r.AddComponent<SmashShot>();
            s.m_Damage = 0f;
            // A bolt's life of 10 s outlasts the 3 s of watching, so the number of bolts can only
            // grow and a rise means a release.
            s.m_MaxLifeTime = 10f;
        });
        var ring = engine.Instantiate(new Template("Ring", r => r.AddComponent<LaserRingShot>().shot = bolt), Vector3.Zero, Quaternion.Identity).GetComponent<LaserRingShot>()!;
        ring.Init(1f, boss.Manager);
        for (int i = 0; i < 60 * 3; i++)
        {
            // The count is taken before and after each single frame. Init ran before the loop, so
            // its bolt is already in the first count and the four recorded here come on top of it.
            int before = engine.FindObjectsOfType<SmashShot>().Length;
            engine.Frames(1);
            if (engine.FindObjectsOfType<SmashShot>().Length > before)
            {
                released.Add(engine.Time.Elapsed);
            }
        }
        Assert.Equal(4, released.Count); // the first went out with Init itself
        Assert.Equal(0, ring.countShot);
        Assert.All(engine.FindObjectsOfType<SmashShot>(), s => Assert.Equal(2f, s.Transform.Position.Y, 3));
    }
}
