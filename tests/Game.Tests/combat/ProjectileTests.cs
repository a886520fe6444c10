/*
 * Fires pooled rockets and homing missiles at recording targets and checks what damage arrives and
 * how the flight ends. A test places bodies with Entity, takes a projectile from the pool with
 * Take, calls Init to launch it, then advances the engine with Run. Contact damage and the blast
 * reach a target as separate OnHit calls, so the number and order of recorded hits tell them
 * apart. The pool manager made in the constructor must exist before a projectile is taken.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.GlobalComponent;
using Game.Npc;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>Projectiles: their damages by the −1 rule, contact damage by faction, homing flights that end.</summary>
public sealed class ProjectileTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly PoolManager pools;

    public ProjectileTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        pools = new SceneObject("Pools").AddComponent<PoolManager>();
        engine.Frame(0.02f);
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        // Rounds up, so part of a step costs a whole frame: 0.05 s would run 3 frames.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.02f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    private sealed class Target : HitEntity
    {
        /// <summary>
        /// Damage as passed to OnHit, in order of arrival, noted before the base class handles it.
        /// </summary>
        public readonly List<float> Hits = [];

        public override void OnHit(DamageType damageType, HitEntity? owner, float damage, Vector3 hitPos, Vector3 hitVector, float defenceReduction = 0f)
        {
            Hits.Add(damage);
            base.OnHit(damageType, owner, damage, hitPos, hitVector, defenceReduction);
        }
    }

    private Target Entity(string name, Vector3 at, Faction faction, float size = 1f)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Character };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size, size, size);
        var t = o.AddComponent<Target>();
        t.Faction = faction;
        t.Initialization(true, true);
        // Set after Initialization so this is the health the test runs with. At 10000, a contact
        // hit and a blast cannot kill the target and cut the record short.
        t.Health.Setup(10000f, 10000f);
        return t;
    }

    /// <summary>
    /// The null-forgiving operator assumes the template carries a T; a wrong pairing shows up as a
    /// null reference in the calling test.
    /// </summary>
    private T Take<T>(Template template, Vector3 at) where T : Projectile => pools.GetFromPool(template, at, Quaternion.Identity).GetComponent<T>()!;

    [Theory]
    [InlineData(-1f, -1f, 150f, 7f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(60f, 12f, 60f, 12f)]
    public void ABallisticDamageOfMinusOneKeepsTheInstancesOwn_AnyOtherReplacesIt(float explosion, float contact, float explosionAfter, float contactAfter)
    {
        var owner = Entity("Owner", new Vector3(0f, 0f, -50f), Faction.Gang);
        var rocket = Take<BallisticProjectile>(ExplosivesContent.Rocket, Vector3.Zero);
        rocket.ProjectileDamage = 7f;

        rocket.Init(owner, explosion, contact, DamageType.Explosion, 0f);

        Assert.Equal(explosionAfter, rocket.ExplosionDamage);
        Assert.Equal(contactAfter, rocket.ProjectileDamage);
    }

    [Fact]
    public void AnUnguidedHomingMissileGivenMinusOneKeepsItsOwnContactDamage()
    {
        var owner = Entity("Owner", new Vector3(0f, 0f, -50f), Faction.Gang);
        var missile = Take<HomingProjectile>(ExplosivesContent.HomingMissile, Vector3.Zero);
        missile.ProjectileDamage = 30f;

        missile.Init(owner, -1f, -1f, DamageType.Explosion, 0f);

        Assert.Equal(30f, missile.ProjectileDamage);
    }

    [Fact]
    public void AMissileSentToAPointExplodesThereInsteadOfHovering()
    {
        var owner = Entity("Owner", new Vector3(0f, 0f, -50f), Faction.Gang);
        // The box is 0.2 wide, so its near face is at 13.9, beyond the aimed point at 12. A
        // missile that stops at its point reaches it only by the blast, hence one hit.
        var bystander = Entity("Bystander", new Vector3(0f, 0f, 14f), Faction.Civilian, 0.2f);
        var missile = Take<HomingProjectile>(ExplosivesContent.HomingMissile, Vector3.Zero);

        missile.Init(new Vector3(0f, 0f, 12f), owner, -1f, 20f, DamageType.Explosion, 0f);
        Run(3f);

        Assert.False(missile.IsFlying);
        // Being inactive as well as not flying shows the missile has left the scene rather than
        // hanging at the point.
        Assert.False(missile.SceneObject.ActiveSelf);
        Assert.Single(bystander.Hits);
    }

    [Fact]
    public void AMissileFollowsItsTargetAndHitsItWithContactDamageThenTheBlast()
    {
        var owner = Entity("Owner", new Vector3(0f, 0f, -50f), Faction.Gang);
        var target = Entity("Target", new Vector3(6f, 0f, 15f), Faction.Civilian);
        var missile = Take<HomingProjectile>(ExplosivesContent.HomingMissile, Vector3.Zero);

        missile.Init(target, owner, -1f, 20f, DamageType.Explosion, 0f);
        Run(0.3f);
        // Moves the target 12 units sideways in mid-flight, so a missile that kept its first
        // heading would miss.
        target.Transform.Position = new Vector3(-6f, 0f, 15f);
        Run(3f);

        Assert.False(missile.IsFlying);
        // The contact damage of 20 has to be first in the list; the second entry is the blast.
        Assert.Equal(20f, target.Hits[0]);
        Assert.Equal(2, target.Hits.Count);
    }

    [Theory]
    [InlineData(Faction.Player, 1)]
    [InlineData(Faction.Gang, 2)]
    public void ThePlayersRocketSparesThePlayersSideItsContactDamageButStillExplodes(Faction struck, int hits)
    {
        var owner = Entity("Shooter", new Vector3(0f, 0f, -50f), Faction.Player);
        var wall = Entity("Struck", new Vector3(0f, 0f, 6f), struck);
        var rocket = Take<BallisticProjectile>(ExplosivesContent.Rocket, Vector3.Zero);
        // At 40 units a second the body 6 units away is reached in about 0.15 s, well inside the 1
        // s run.
        rocket.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 40f);

        rocket.Init(owner, -1f, 25f, DamageType.Explosion, 0f);
        Run(1f);

        Assert.Equal(hits, wall.Hits.Count);
        Assert.False(rocket.IsFlying);
    }
}
