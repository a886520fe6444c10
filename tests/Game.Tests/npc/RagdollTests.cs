/*
 * Knocks a human from the templates down and follows its health while the ragdoll stands in for
 * it. KnockedDown switches the body to its ragdoll and returns both; hits then go to single bones
 * through Bone, whose receivers pass them to the shared RagdollStatus. Run steps the engine until
 * the body has stood up, carrying the remaining health back, or has had time to and stayed down.
 * The push test builds a bare two-bone rig instead, to measure velocities alone.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Npc;

/// <summary>Knocked-down humans: the ragdoll's status holds their health until they stand up or die.</summary>
public sealed class RagdollTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HumanTemplates templates;

    /// <summary>
    /// The engine already exists here, made by its field initializer. Layers and step length are
    /// set before the templates and the ground are made.
    /// </summary>
    public RagdollTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
        templates = new HumanTemplates(HumanoidLook.Default);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    public void Dispose() => engine.Dispose();

    private void Run(float seconds)
    {
        // Rounds up to whole frames, so a time that is no multiple of 0.02 s runs slightly long
        // and never short.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.02f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    /// <summary>
    /// Returns the hidden body together with the status on its ragdoll, which holds the health from
    /// now on. The body remains inactive until it gets up.
    /// </summary>
    private (Human Body, RagdollStatus Status) KnockedDown(Vector3 at)
    {
        var human = HumanTemplates.Place(engine, templates.Human, at, 0f);
        engine.Frames(1);
        human.ReplaceOnRagdoll(true, false);
        var status = human.CurrentRagdoll!.GetComponentInChildren<RagdollStatus>()!;
        engine.Frames(1);
        return (human, status);
    }

    /// <summary>
    /// Throws when no receiver has that name. The list is emptied once the body stands, so this
    /// works only while it is down.
    /// </summary>
    private static RagdollDamageReciever Bone(RagdollStatus status, string name) =>
        status.DamageRecievers.First(r => r.SceneObject.Name == name);

    [Fact]
    public void AKnockedDownBody_HasItsHealthOnTheRagdollAndKeepsWhatItLostThere()
    {
        var (human, status) = KnockedDown(Vector3.Zero);
        Assert.Equal(7, status.DamageRecievers.Count);
        Assert.True(EntityManager.Instance.IsLivingRagdoll(status));

        // The chest has no extra multiplier, so 100 - 30 leaves 70, and the same 70 must be on the
        // body after it gets up.
        Bone(status, "chest").OnHit(DamageType.Bullet, null, 30f, Vector3.Zero, Vector3.UnitZ, 0f);
        Assert.Equal(70f, status.Health.Current);

        Run(10f);
        Assert.True(human.SceneObject.ActiveSelf);
        Assert.Equal(70f, human.Health.Current);
        Assert.False(EntityManager.Instance.IsLivingRagdoll(status));
        Assert.Empty(status.DamageRecievers);
    }

    [Theory]
    [InlineData("head", 10f, 50f)]
    [InlineData("chest", 10f, 10f)]
    [InlineData("shin.L", 4f, 4f)]
    public void ABoneHit_CostsTheStatusItsMultipliedDamage(string bone, float damage, float lost)
    {
        // The head multiplies by five, so 10 costs 50, while chest and shin cost what they were
        // dealt.
        var (_, status) = KnockedDown(Vector3.Zero);

        Bone(status, bone).OnHit(DamageType.MeleeHit, null, damage, Vector3.Zero, Vector3.UnitX, 0f);

        Assert.Equal(100f - lost, status.Health.Current);
    }

    [Fact]
    public void APushFromABoneHit_UsesTheRawDamageCappedAtFifteen()
    {
        // Two loose bones, far apart and weightless, so that nothing but the push moves them.
        var root = new SceneObject("Loose");
        root.Transform.Position = new Vector3(0f, 50f, 0f);
        var bodies = new Dictionary<string, Rigidbody>();
        foreach (var (name, x) in new[] { ("head", 0f), ("chest", 5f) })
        {
            var bone = root.CreateChild(name, new Vector3(x, 0f, 0f));
            bone.AddComponent<SphereCollider>().Radius = 0.1f;
            var body = bone.AddComponent<Rigidbody>();
            body.UseGravity = false;
            bodies[name] = body;
        }
        var status = new SceneObject("Status").AddComponent<RagdollStatus>();
        // Init finds the bones by name under the root and gives them receivers, so both children
        // must exist beforehand.
        status.Init(100f, 100f, new Defence(), root, Faction.Civilian);

        Bone(status, "head").OnHit(DamageType.Bullet, null, 40f, Vector3.Zero, Vector3.UnitX, 0f);
        // One frame is stepped before the velocities are read.
        engine.Frame(0.02f);

        // 40 on the head costs 200, more than the 100 there is, and health stops at zero.
        Assert.Equal(0f, status.Health.Current);
        // The push takes the raw 40, capped to 15: 15 / 20 gives 0.75 for the chest, and the
        // struck head gets one and a half times that, 1.125. Uncapped, the chest would move at 2.
        Assert.Equal(15f / 20f * 1.5f, bodies["head"].Velocity.X, 3);
        Assert.Equal(15f / 20f, bodies["chest"].Velocity.X, 3);
    }

    [Fact]
    public void KillingTheRagdoll_KillsTheBodyOnceAndItStaysDown()
    {
        var (human, status) = KnockedDown(Vector3.Zero);
        int died = 0;
        human.DiedEvent += () => died++;

        // 150 exceeds the full 100. The 10 s that follow are as long as a living body gets to
        // stand up in the health test, so staying inactive means it is down for good.
        Bone(status, "chest").OnHit(DamageType.Bullet, null, 150f, Vector3.Zero, Vector3.UnitZ, 0f);
        Run(10f);

        Assert.True(human.IsDead);
        Assert.Equal(1, died);
        Assert.False(human.SceneObject.ActiveSelf);
        Assert.NotNull(human.CurrentRagdoll);
        Assert.True(EntityManager.Instance.EntityWasKilled(human));
    }

    [Fact]
    public void AHitWhileGettingUp_MakesTheBodyLimpAgain()
    {
        var (human, status) = KnockedDown(Vector3.Zero);
        var rig = status.WakeUper!;
        // Stops at the getting-up state, which comes before the body is switched on again. The
        // limit of 500 frames is 10 s, and the assertion after the loop reports a rig that never
        // got there.
        for (int i = 0; i < 500 && rig.CurrentState != RagdollState.Animated; i++)
        {
            engine.Frame(0.02f);
        }
        Assert.Equal(RagdollState.Animated, rig.CurrentState);

        // Only 5 damage, so the return to limp comes from being hit and not from dying.
        Bone(status, "chest").OnHit(DamageType.MeleeHit, null, 5f, Vector3.Zero, Vector3.UnitZ, 0f);

        Assert.Equal(RagdollState.Ragdolled, rig.CurrentState);
        Assert.False(human.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARagdollUnderWater_DiesAtOnce()
    {
        var water = new SceneObject("Pool") { Layer = GameLayers.Water };
        // The box centre lies 5 m below the object, so the water reaches from y = -5 up to y = 5
        // and covers a body standing on the ground at y = 0. As a trigger it detects bodies
        // without pushing them out.
        water.Transform.Position = new Vector3(50f, 5f, 0f);
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 10f, 10f);
        box.Center = new Vector3(0f, -5f, 0f);
        box.IsTrigger = true;
        var (human, _) = KnockedDown(new Vector3(50f, 0f, 0f));

        Run(1f);

        Assert.True(human.IsDead);
    }
}
