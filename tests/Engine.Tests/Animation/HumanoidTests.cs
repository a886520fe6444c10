/*
 * Builds humanoid characters and checks their bones, their built-in clips and the animator's
 * inverse kinematics. A test first creates an engine, directly or through AnimatorFixture, then
 * builds a rig on a SceneObject and reads its bone transforms. Tests of posing step the engine in
 * between, because bones are compared only after a frame has run. The look-at and hand tests also
 * attach a Looker, whose fields must be filled before those frames: its OnAnimatorIK hands them on
 * to the Animator.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Animation;

public sealed class HumanoidTests
{
    /// <summary>
    /// Each path is the whole chain from the body's own transform downwards, so renaming or
    /// reparenting one joint along the way fails a case even when the last bone still exists.
    /// </summary>
    [Theory]
    [InlineData("metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R/WeaponsPlaceholder")]
    [InlineData("metarig/hips/spine/chest/shoulder.R/upper_arm.R/forearm.R/hand.R/HookPlaceholder")]
    [InlineData("metarig/hips/spine/chest/shoulder.L/upper_arm.L/forearm.L/hand.L/LeftWeaponsPlaceholder")]
    [InlineData("metarig/hips/thigh.L/shin.L/foot.L/toe.L")]
    [InlineData("metarig/hips/spine/chest/neck/head/HatPlaceholder")]
    public void Rig_HasTheBonePathsCharactersLookUp(string path)
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var body = new SceneObject("Hero");
        HumanoidRig.Build(body, HumanoidLook.Default);

        Assert.NotNull(body.Transform.Find(path));
    }

    [Fact]
    public void Avatar_FindsTheBonesByHumanPart()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var body = new SceneObject("Npc");
        // No controller is passed, so the mapping from human parts to bones has to work on a rig
        // that plays nothing.
        var animator = HumanoidRig.BuildAnimated(body, HumanoidLook.Default, null);

        Assert.True(animator.IsHuman);
        Assert.Equal("hips", animator.GetBoneTransform(HumanBodyBones.Hips)!.Name);
        Assert.Equal("toe.R", animator.GetBoneTransform(HumanBodyBones.RightToes)!.Name);
        // A grown-up's head joint sits a little above 1.6 m.
        Assert.InRange(animator.GetBoneTransform(HumanBodyBones.Head)!.Position.Y, 1.55f, 1.7f);
    }

    [Fact]
    public void EveryClip_MovesTheRig_AndKeepsItsRotationsFinite()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var clips = engine.Animation.HumanoidClips;
        // Without this floor an empty collection would skip the loop and pass with nothing
        // checked.
        Assert.True(clips.All.Count >= 35);
        foreach (var clip in clips.All)
        {
            var rotations = new Quaternion[clip.Bones.Length];
            var offsets = new Vector3[clip.Bones.Length];
            float moved = 0f;
            // Eleven samples cover the clip with both ends included: a clip of length 2 is posed
            // at 0, 0.2, 0.4 and so on up to 2.
            for (int i = 0; i <= 10; i++)
            {
                // Resetting before each sample makes a bone the clip doesn't write count as
                // unmoved, instead of keeping its rotation from the previous sample.
                rotations.AsSpan().Fill(Quaternion.Identity);
                clip.Pose!(clip.Length * i / 10f, new PoseWriter(rotations, offsets));
                foreach (var q in rotations)
                {
                    // NaN or infinity in X, Y or Z is caught too: it makes the length non-finite,
                    // and the comparison is then false.
                    Assert.True(float.IsFinite(q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, clip.Name);
                    // W is the cosine of half the turn, so an unturned bone adds 0 and a bone
                    // turned by 60 degrees adds 1 - cos 30° = 0.134, enough to pass the 0.05 below
                    // on its own. The absolute value is needed because q and -q are the same
                    // rotation.
                    moved += 1f - MathF.Abs(q.W);
                }
            }
            Assert.True(moved > 0.05f, $"{clip.Name} hardly moves the rig");
        }
    }

    /// <summary>
    /// Runs two rigs through the same parameters and frames, the second with an extra layer whose
    /// mask is empty, and compares them bit by bit, so that no tolerance can hide a small
    /// difference.
    /// </summary>
    [Fact]
    public void ABaseLayerPlayingAlone_PosesEveryBoneExactlyAsItDoesBesideALayerThatMovesNone()
    {
        using var engine = new Engine(EngineOptions.ForTests());
        var clips = engine.Animation.HumanoidClips;
        // Each call makes a new controller, so the two rigs share no state machine or parameter
        // values.
        AnimatorController Walker(bool withEmptyLayer)
        {
            var c = new AnimatorController("Walker");
            c.AddParameter("Speed", AnimatorControllerParameterType.Float);
            var m = c.AddLayer("Base Layer").StateMachine;
            var move = m.AddState("Move", new BlendTree("Gait", BlendTreeType.Simple1D, "Speed")
                .AddChild(clips.Idle, 0f).AddChild(clips.Walk, 1f).AddChild(clips.Run, 2f));
            m.DefaultState = move;
            // The condition refers to the trigger by name one statement before that parameter is
            // added, so the order relies on When accepting a name not yet declared.
            move.AddTransition(m.AddState("Crouch", clips.CrouchWalk)).When("Crouch").Duration = 0.3f;
            c.AddParameter("Crouch", AnimatorControllerParameterType.Trigger);
            if (withEmptyLayer)
            {
                // A layer with full weight whose mask lets it move no bone: the pose is the base layer's alone.
                var upper = c.AddLayer("Upper");
                upper.DefaultWeight = 1f;
                upper.AvatarMask = [];
                // The masked layer plays a clip that does move the rig; if the mask were ignored,
                // the Run pose would show up as a difference.
                upper.StateMachine.DefaultState = upper.StateMachine.AddState("Wave", clips.Run);
            }
            return c;
        }
        var alone = HumanoidRig.BuildAnimated(new SceneObject("Alone"), HumanoidLook.Default, Walker(false), withBody: false);
        var beside = HumanoidRig.BuildAnimated(new SceneObject("Beside"), HumanoidLook.Default, Walker(true), withBody: false);
        var aloneBones = alone.GetComponentsInChildren<Transform>();
        var besideBones = beside.GetComponentsInChildren<Transform>();
        // The bones are compared by index below, which needs both hierarchies to have the same
        // size and order.
        Assert.Equal(aloneBones.Length, besideBones.Length);
        for (int frame = 0; frame < 120; frame++)
        {
            // Blends between two clips, then a cross-fade into another state.
            float speed = frame * 0.02f;
            // Speed climbs from 0 to 2.38 and crosses the tree's thresholds: frame 25 gives 0.5,
            // between Idle and Walk, and frame 50 gives 1, Walk alone. The trigger at frame 80
            // comes at 1.6, so the cross-fade starts out of a mix of Walk and Run.
            alone.SetFloat("Speed", speed);
            beside.SetFloat("Speed", speed);
            if (frame == 80)
            {
                alone.SetTrigger("Crouch");
                beside.SetTrigger("Crouch");
            }
            // Hits frames 7, 37, 67 and 97, the last one after the crouch trigger. Only one rig is
            // disturbed, so the comparison holds only if the coming frame restores both the
            // rotation and the position.
            if (frame % 30 == 7)
            {
                // Something else moves bones the clips leave at rest: the next pose puts them back.
                alone.GetBoneTransform(HumanBodyBones.LeftHand)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
                alone.GetBoneTransform(HumanBodyBones.Neck)!.LocalPosition += new Vector3(0f, 0.1f, 0f);
            }
            engine.Frame(0.02f);
            for (int i = 0; i < aloneBones.Length; i++)
            {
                Assert.Equal(Bits(aloneBones[i].LocalRotation), Bits(besideBones[i].LocalRotation));
                Assert.Equal(Bits3(aloneBones[i].LocalPosition), Bits3(besideBones[i].LocalPosition));
            }
        }
        // Raw bits tell 0 from -0, which float equality treats as the same, and tuples give
        // Assert.Equal plain value comparison.
        static (int, int, int, int) Bits(Quaternion q) =>
            (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
        static (int, int, int) Bits3(Vector3 v) =>
            (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }

    [Theory]
    [InlineData(60f, 60f)]
    [InlineData(-45f, -45f)]
    [InlineData(150f, 90f)]
    public void LookAt_TurnsTheHeadTowardsThePoint_WithinItsClamp(float bearing, float expectedTurn)
    {
        using var f = new AnimatorFixture();
        // Looker sets its goals from OnAnimatorIK, so the layer's IK pass is switched on before
        // the frames run.
        f.Layer.IKPass = true;
        f.Machine.AddState("Idle", f.Engine.Animation.HumanoidClips.Idle);
        var body = new SceneObject("Hero");
        var animator = HumanoidRig.BuildAnimated(body, HumanoidLook.Default, f.Controller, withBody: false);
        var looker = body.AddComponent<Looker>();
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        float rad = bearing * MathF.PI / 180f;
        // A bearing is measured from +Z towards +X: 60 degrees puts the point about 4.33 along X
        // and 2.5 along Z. It lies level with the head, which is why the forward vector must stay
        // nearly flat at the end.
        looker.Target = head.Position + new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 5f;

        f.Run(0.1f);

        var forward = head.Forward;
        // Undoes the bearing formula above and keeps the sign, so a turn to -45 isn't mistaken for
        // 45.
        float turned = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        // Precision 0 rounds both values to whole degrees: 59.6 passes for 60, 59.4 does not.
        Assert.Equal(expectedTurn, turned, 0);
        Assert.True(MathF.Abs(forward.Y) < 0.05f);
    }

    [Fact]
    public void HandGoal_IsReachedByTheTwoBoneSolve_WithTheElbowTowardsTheHint()
    {
        using var f = new AnimatorFixture();
        f.Layer.IKPass = true;
        f.Machine.AddState("Idle", f.Engine.Animation.HumanoidClips.Idle);
        var body = new SceneObject("Hero");
        var animator = HumanoidRig.BuildAnimated(body, HumanoidLook.Default, f.Controller, withBody: false);
        var looker = body.AddComponent<Looker>();
        var shoulder = animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!.Position;
        // The goal is about 0.38 from the shoulder. It has to stay within the arm's reach, or the
        // hand could not come within 0.01 of it.
        looker.HandGoal = shoulder + new Vector3(0.1f, -0.1f, 0.35f);
        looker.ElbowHint = shoulder + new Vector3(-0.5f, -0.3f, 0f);

        f.Run(0.1f);

        var hand = animator.GetBoneTransform(HumanBodyBones.LeftHand)!.Position;
        var elbow = animator.GetBoneTransform(HumanBodyBones.LeftLowerArm)!.Position;
        Assert.True(Vector3.Distance(hand, looker.HandGoal) < 0.01f, $"hand at {hand}, goal {looker.HandGoal}");
        // The hint lies on the -X side of the shoulder while the hand goal lies on the +X side, so
        // the elbow's side follows the hint and not the hand.
        Assert.True(elbow.X < shoulder.X, "elbow points away from the hint");
    }

    /// <summary>
    /// Passes look and hand goals to the Animator on the same object, which must exist when the
    /// callback runs. Goals left at their defaults are skipped, so one test can use the look part
    /// and another the hand part.
    /// </summary>
    public sealed class Looker : Behaviour
    {
        public Vector3? Target;
        /// <summary>
        /// Zero stands for no goal, so the world origin can't be asked for here, whereas the
        /// nullable Target can be any point. ElbowHint is used only together with a hand goal.
        /// </summary>
        public Vector3 HandGoal;
        public Vector3 ElbowHint;

        protected override void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>()!;
            if (Target is { } t)
            {
                // The LookAt test's figures depend on these weights: with the final 0.5 as clamp,
                // a bearing of 150 degrees stops at 90.
                animator.SetLookAtWeight(1f, 0f, 1f, 0f, 0.5f);
                animator.SetLookAtPosition(t);
            }
            if (HandGoal != Vector3.Zero)
            {
                animator.SetIKPosition(AvatarIKGoal.LeftHand, HandGoal);
                animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
                animator.SetIKHintPosition(AvatarIKHint.LeftElbow, ElbowHint);
                animator.SetIKHintPositionWeight(AvatarIKHint.LeftElbow, 1f);
            }
        }
    }
}
