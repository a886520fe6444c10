/*
 * Follows a human who is replaced by a ragdoll, through RagdollWakeUper's states, until the human
 * is active again. The order is Ragdolled, BlendToAnim, Animated, then the hand-back, in which the
 * human reappears at the ragdoll's root and lets go of it. The constructor lays the ground and
 * builds the templates, and RunUntil steps the engine until a state is reached. Tests keep their
 * own reference to the ragdoll, because the human's is null after the hand-back.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Npc;

/// <summary>A knocked-down body getting up: the blend from its lying pose into the get-up animation, then the hand-back.</summary>
public sealed class GetUpTests : IDisposable
{
    /// <summary>
    /// Used as both the frame time and the physics step, so the two advance together. Time checks
    /// allow for it, since a state change is only seen at the end of a frame.
    /// </summary>
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly HumanTemplates templates;

    public GetUpTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        templates = new HumanTemplates(HumanoidLook.Default);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        // The box is 1 high and centred at -0.5, so its top is at height 0, the height the tests
        // expect for a body that has got up.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/>; returns the game time then.</summary>
    private float RunUntil(Func<bool> done, float seconds)
    {
        // The condition is tested before each frame, so one that already holds costs no time.
        // Running out of frames fails at the assert below.
        for (int i = 0; i < (int)(seconds / Step) && !done(); i++)
        {
            engine.Frame(Step);
        }
        Assert.True(done());
        return engine.Time.Elapsed;
    }

    [Fact]
    public void AKnockedDownBody_BlendsFromItsLyingPoseIntoTheGetUpAndStandsAfterTheAnimation()
    {
        var human = HumanTemplates.Place(engine, templates.Human, Vector3.Zero, 0f);
        engine.Frames(1);
        // The hit's direction and damage are set before the switch, so they are in place when the
        // ragdoll is made.
        human.LastHitVector = new Vector3(1f, 0f, 0f);
        human.LastDamage = 20f;
        human.ReplaceOnRagdoll(true, false);
        var ragdoll = human.CurrentRagdoll!;
        var rig = ragdoll.GetComponentInChildren<RagdollWakeUper>()!;
        var animator = ragdoll.GetComponent<Animator>()!;
        var hips = Human.GetHipsTransform(ragdoll)!;
        var bodies = ragdoll.GetComponentsInChildren<Rigidbody>();
        Assert.False(animator.Enabled);

        // From here the animator drives the bones, so every rigid body must be kinematic or
        // physics would pull against it.
        float blendStart = RunUntil(() => rig.CurrentState == RagdollState.BlendToAnim, 10f);
        var lyingHips = hips.Position;
        Assert.True(animator.Enabled);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));

        // While the root is moved under the body the bones still hold the lying pose.
        engine.Frame(Step);
        Assert.True(Vector3.Distance(lyingHips, hips.Position) < 0.01f);

        float animated = RunUntil(() => rig.CurrentState == RagdollState.Animated, 2f);
        // The blend takes the transition time plus BlendTime; one step under and two over cover
        // the frame granularity.
        Assert.InRange(animated - blendStart, RagdollWakeUper.getUpTransTime + rig.BlendTime - Step, RagdollWakeUper.getUpTransTime + rig.BlendTime + 2 * Step);
        Assert.False(human.SceneObject.ActiveSelf);
        // Read before the hand-back, to compare with where the human then stands.
        var root = ragdoll.Transform.Position;
        Assert.InRange(root.Y, -0.05f, 0.05f);

        float standing = RunUntil(() => human.SceneObject.ActiveSelf, 5f);
        Assert.InRange(standing - animated, rig.WakeUpFromBackAnimationLength - Step, rig.WakeUpFromBackAnimationLength + 2 * Step);
        Assert.True(Vector3.Distance(root, human.Transform.Position) < 0.01f);
        Assert.Null(human.CurrentRagdoll);
        Assert.False(animator.Enabled);
        // Switched back at the hand-back: animator off and bodies under physics, as when the
        // ragdoll was limp.
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
    }

    [Fact]
    public void ABodyWithNoGroundFoundUnderIt_GetsUpWhereItLies()
    {
        var human = HumanTemplates.Place(engine, templates.Human, new Vector3(4f, 0f, 0f), 0f);
        engine.Frames(1);
        human.ReplaceOnRagdoll(true, false);
        var ragdoll = human.CurrentRagdoll!;
        var rig = ragdoll.GetComponentInChildren<RagdollWakeUper>()!;
        // The ground is on no layer the rig looks for.
        rig.RayLayerMask = LayerMasks.Of(GameLayers.UI);

        RunUntil(() => rig.CurrentState == RagdollState.Animated, 12f);
        Assert.InRange(ragdoll.Transform.Position.Y, -0.05f, 0.05f);
        RunUntil(() => human.SceneObject.ActiveSelf, 5f);
        Assert.InRange(human.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void AHitWhileStanding_MakesTheBodyLimpAgainWithItsBonesBackInPhysics()
    {
        var human = HumanTemplates.Place(engine, templates.Human, Vector3.Zero, 0f);
        engine.Frames(1);
        human.ReplaceOnRagdoll(true, false);
        var ragdoll = human.CurrentRagdoll!;
        var rig = ragdoll.GetComponentInChildren<RagdollWakeUper>()!;
        RunUntil(() => rig.CurrentState == RagdollState.Animated, 10f);

        // The hit acts at once: the checks that follow run no frame in between.
        rig.Status!.OnHit(DamageType.Bullet, null, 5f, Vector3.Zero, Vector3.UnitX, 0f);

        Assert.Equal(RagdollState.Ragdolled, rig.CurrentState);
        Assert.False(ragdoll.GetComponent<Animator>()!.Enabled);
        Assert.All(ragdoll.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.IsKinematic));
        // 25 frames of 0.02 s, half a second, in which the interrupted get-up must not bring the
        // human back.
        for (int i = 0; i < 25; i++)
        {
            engine.Frame(Step);
        }
        Assert.False(human.SceneObject.ActiveSelf);
    }
}
