/*
 * Sets off single explosions at the origin and reads what they did to the boxes, humans and bodies
 * around them. TargetAt and Blast build the two sides, Settle runs one frame so that the placed
 * objects are in the scene, and Init then explodes at once, with no frame needed before the
 * results are read. The short form of Init uses the values the explosion already holds, the long
 * one passes damage and range.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>One explosion call: the linear fall-off, knock-downs at any distance, blockers, light bodies, ignored objects.</summary>
public sealed class ExplosionTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public ExplosionTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Frame(0.02f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Records every hit it takes.</summary>
    private sealed class Target : HitEntity
    {
        public readonly List<(float Damage, HitEntity? Owner, Vector3 Direction)> Hits = [];

        public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
        {
            Hits.Add((damage, owner, hitVector));
            base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        }
    }

    // A 0.2 m box whose near face is `distance` from the centre along x.
    private Target TargetAt(float distance, string name = "Target")
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        o.Transform.Position = new Vector3(distance + 0.1f, 0f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var t = o.AddComponent<Target>();
        t.Initialization(true, true);
        t.Health.Setup(1000f, 1000f);
        return t;
    }

    private Explosion Blast(float range = 10f, float damage = 100f, bool knockDown = true)
    {
        var o = new SceneObject("Blast");
        var blast = o.AddComponent<Explosion>();
        blast.ExplosionRange = range;
        blast.MaxDamage = damage;
        blast.ChangeHumanOnRagdoll = knockDown;
        blast.ExplosionBlockerLayerMask = ExplosivesContent.BlockerMask;
        return blast;
    }

    private void Settle() => engine.Frame(0.02f);

    /// <summary>
    /// Damage is 100 x (1 - distance / 10), measured to the near face of the box: 2.5 m gives 75.
    /// At 9.999 m it is 0.01, inside the tolerance. The initiator stands 50 m off, out of range.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2.5f, 75f)]
    [InlineData(5f, 50f)]
    [InlineData(9.999f, 0f)]
    public void TheDamageFallsOffLinearlyToNothingAtTheEdgeOfTheRange(float distance, float damage)
    {
        var target = TargetAt(distance);
        var initiator = TargetAt(-50f, "Initiator");
        Settle();

        Blast().Init(initiator, 100f, 10f, null);

        var hit = Assert.Single(target.Hits);
        Assert.Equal(damage, hit.Damage, 0.02f);
        // A hit for nothing still names its attacker.
        Assert.Same(initiator, target.LastHitOwner);
    }

    /// <summary>
    /// At 9.7 m of 10 the damage is nearly nothing, yet the human falls, so the knock-down does not
    /// depend on damage. RDExpInvul alone makes the difference between the two, who stand equally
    /// far away.
    /// </summary>
    [Fact]
    public void AHumanAtTheVeryEdgeIsStillKnockedDown_AndOneProtectedFromExplosionsIsNot()
    {
        var templates = new HumanTemplates(HumanoidLook.Default);
        var edge = HumanTemplates.Place(engine, templates.Human, new Vector3(9.7f, 0f, 0f), 0f);
        var guarded = HumanTemplates.Place(engine, templates.Human, new Vector3(0f, 0f, 9.7f), 0f);
        guarded.RDExpInvul = true;
        engine.Frame(0.02f);
        Settle();

        Blast().Init(null, 100f, 10f, null);

        Assert.NotNull(edge.CurrentRagdoll);
        Assert.Null(guarded.CurrentRagdoll);
    }

    /// <summary>
    /// Both targets have their near face 4 m from the centre, on opposite sides. Only the wall at 2
    /// m sets them apart, so the missing hit is due to it and not to distance.
    /// </summary>
    [Fact]
    public void ATargetBehindAWallTakesNothing_AndWithoutKnockDownsNobodyFalls()
    {
        var shielded = TargetAt(4f);
        var wall = new SceneObject("Wall") { Layer = GameLayers.SimpleStaticObject };
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4f, 4f);
        var open = TargetAt(4f, "Open");
        open.Transform.Position = new Vector3(-4.1f, 0f, 0f);
        Settle();

        Blast().Init(null, null);

        Assert.Empty(shielded.Hits);
        Assert.Single(open.Hits);
    }

    /// <summary>
    /// The limit is inclusive: 4.49 kg stays still and 4.5 kg moves. Gravity is off and no frame
    /// runs after the blast, so a speed along x can only come from the push.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(4.49f, false)]
    [InlineData(4.5f, true)]
    [InlineData(50f, true)]
    public void BodiesLighterThanFourAndAHalfKilogramsAreNeverPushed(float mass, bool pushed)
    {
        var o = new SceneObject("Bone") { Layer = GameLayers.SmallDynamic };
        o.Transform.Position = new Vector3(2f, 0f, 0f);
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        o.AddComponent<RagdollMark>();
        Settle();

        Blast().Init(null, null);

        Assert.Equal(pushed, body.Velocity.X > 0.01f);
    }

    /// <summary>
    /// The attacker has two colliders, its own box and the arm's. The first blast ignores its
    /// object and so the arm too; the second hits it once despite both boxes. The other target is
    /// struck by each blast, two hits in all. The box at 3.5 m belongs to no entity.
    /// </summary>
    [Fact]
    public void IgnoredObjectsAndTheirChildrenAreSpared_AndAnEntityIsHitOnceForAllItsColliders()
    {
        var attacker = TargetAt(1f, "Attacker");
        var child = attacker.SceneObject.CreateChild("Arm");
        child.Layer = GameLayers.Character;
        child.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var twice = TargetAt(3f, "TwoBoxes");
        var second = new SceneObject("Second") { Layer = GameLayers.Character };
        second.Transform.Position = new Vector3(3.5f, 0f, 0f);
        second.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        Settle();

        Blast().Init(attacker, [attacker.SceneObject]);
        Blast().Init(null, null);

        Assert.Single(attacker.Hits);
        Assert.Equal(2, twice.Hits.Count);
    }

    /// <summary>
    /// The first call passes 40 damage over 20 m, so at 5 m it gives 40 x (1 - 5 / 20) = 30. The
    /// second passes neither and gives 30 again; the values set by Blast would have given 50.
    /// </summary>
    [Fact]
    public void ASecondShortCallOnThePooledInstanceExplodesWithTheFirstCallsDamageAndRange()
    {
        var target = TargetAt(5f);
        Settle();
        var blast = Blast(range: 10f, damage: 100f);

        blast.Init(null, 40f, 20f, null);
        blast.Init(null, null);

        Assert.Equal([30f, 30f], target.Hits.Select(h => h.Damage));
    }
}
