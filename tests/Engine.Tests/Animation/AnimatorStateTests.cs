/*
 * Checks how an animator walks through its graph of states and how it is bound to the object it
 * plays on. The first class covers transitions, time, nested machines, blending and the place of
 * the evaluation within a frame; the second covers enabling, rebinding and handing an animator
 * from one controller to another without allocating. Tests with an animator build the graph first,
 * attach the controller, and then run frames of 0.02 s. A machine starts in the first state added
 * to it. The nested behaviours record what the animator calls, so tests can check order and
 * lifetime.
 */
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Animation;

public sealed class AnimatorStateTests
{
    [Fact]
    public void ExitTimeTransition_FiresWhenTheSourcePassesItsExitTime()
    {
        using var f = new AnimatorFixture();
        var a = f.Machine.AddState("A", AnimatorFixture.Clip("a", length: 1f));
        // With an exit time and no condition, the transition fires on the source's time alone.
        var t = a.AddTransition(f.Machine.AddState("B", AnimatorFixture.Clip("b")), hasExitTime: true);
        t.ExitTime = 0.75f;
        t.Duration = 0.1f;
        var animator = f.Start();

        // At 0.7 the exit time of 0.75 is still ahead. At 0.8 it has passed and the 0.1 s blend is
        // under way; at 1.0 the blend is over and "B" is the current state.
        f.Run(0.7f);
        Assert.False(animator.IsInTransition(0));
        f.Run(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
        f.Run(0.2f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void ExitTimeBelowOne_WithAFalseCondition_WaitsForTheNextLoop()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Go", AnimatorControllerParameterType.Bool);
        var a = f.Machine.AddState("A", AnimatorFixture.Clip("a", length: 1f));
        var t = a.AddTransition(f.Machine.AddState("B", AnimatorFixture.Clip("b")), hasExitTime: true).When("Go");
        t.ExitTime = 0.5f;
        var animator = f.Start();

        f.Run(0.6f);
        // The condition turns true at 0.6, after the exit time of 0.5 has gone by. At 1.4 nothing
        // may have happened yet; the next chance is 1.5, which the last run to 1.6 passes.
        animator.SetBool("Go", true);
        f.Run(0.8f);
        Assert.False(animator.IsInTransition(0));
        f.Run(0.2f);
        Assert.True(animator.IsInTransition(0));
    }

    /// <summary>
    /// Expected is 2.5 s times the state's speed times the multiplier: 2.5, 5 and 1.25. A null
    /// multiplier leaves the parameter at its default.
    /// </summary>
    [Theory]
    [InlineData(1f, null, 2.5f)]
    [InlineData(2f, null, 5f)]
    [InlineData(1f, 0.5f, 1.25f)]
    public void NormalizedTime_CountsWholeLoops(float stateSpeed, float? multiplier, float expected)
    {
        using var f = new AnimatorFixture();
        // The default of 1 matters: the parameter multiplies the state's speed, and at 0 the state
        // would stand still.
        f.Controller.AddParameter("ShootSpeed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        var a = f.Machine.AddState("A", AnimatorFixture.Clip("a", length: 1f));
        a.Speed = stateSpeed;
        a.SpeedParameter = "ShootSpeed";
        var animator = f.Start();
        if (multiplier is { } m)
        {
            animator.SetFloat("ShootSpeed", m);
        }

        f.Run(2.5f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expected, info.NormalizedTime, 2);
        // The clip's own length ignores speed, while the length in the state info is divided by
        // it: at a multiplier of 0.5 the 1 s clip takes 2 s.
        Assert.Equal(1f, animator.GetCurrentClipLength(0));
        Assert.Equal(1f / (stateSpeed * (multiplier ?? 1f)), info.Length, 3);
    }

    [Fact]
    public void AnimatorSpeedZero_FreezesTime()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        var animator = f.Start();
        f.Run(0.5f);
        animator.Speed = 0f;
        f.Run(0.5f);

        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void AnyStateTransition_LeavesWhateverPlays_ButDoesNotRestartItsOwnDestination()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Dead", AnimatorControllerParameterType.Bool);
        var idle = f.Machine.AddState("Idle", AnimatorFixture.Clip("idle"));
        var walk = f.Machine.AddState("Walk", AnimatorFixture.Clip("walk"));
        var die = f.Machine.AddState("Die", AnimatorFixture.Clip("die", loop: false));
        // "Idle" moves on at 0.2, so by 0.5 s "Walk" plays, a state with no outgoing transition of
        // its own.
        idle.AddTransition(walk, hasExitTime: true).ExitTime = 0.2f;
        f.Machine.AddAnyStateTransition(die).When("Dead").Duration = 0f;
        var animator = f.Start();
        f.Run(0.5f);

        // The bool stays true for the whole run, so the condition also holds while "Die" plays;
        // only the rule against re-entering the destination keeps it from restarting.
        animator.SetBool("Dead", true);
        f.Run(0.5f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Die"));
        // Entered once, on the first frame; a restart every frame would keep it near 0.
        Assert.InRange(info.NormalizedTime, 0.45f, 0.5f);
    }

    [Fact]
    public void SubStateMachine_IsEnteredThroughItsDefaultState_AndLeftThroughExit()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("GetOut", AnimatorControllerParameterType.Trigger);
        var grounded = f.Machine.AddState("Grounded", AnimatorFixture.Clip("idle"));
        var vehicle = f.Machine.AddStateMachine("Vehicle");
        var exitCar = vehicle.AddState("ExitCar", AnimatorFixture.Clip("exit", length: 0.5f, loop: false));
        // The transition leads to the machine and not to a state, so it lands in the first state
        // of that machine, "ExitCar".
        grounded.AddTransition(vehicle).When("GetOut").Duration = 0f;
        // An exit transition names no destination. Leaving "Vehicle" this way leads to the default
        // state of the machine around it, "Grounded".
        var leave = exitCar.AddExitTransition(hasExitTime: true);
        leave.ExitTime = 1f;
        leave.Duration = 0f;
        var animator = f.Start();

        animator.SetTrigger("GetOut");
        f.Run(0.1f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("ExitCar"));
        // A state answers to its short name and to its full path, which begins with the layer's
        // name.
        Assert.True(info.IsName("Base Layer.Vehicle.ExitCar"));
        // At 0.7 s the 0.5 s clip has ended and the exit has been taken. The trigger was used up
        // on the way in, so "Grounded" does not lead back into the vehicle.
        f.Run(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Grounded"));
    }

    [Fact]
    public void StateBehaviours_HearEnterUpdateExit_AndMachineEnter_EachAnimatorItsOwn()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var idle = f.Machine.AddState("Idle", AnimatorFixture.Clip("idle"));
        var sub = f.Machine.AddStateMachine("GetOut");
        // Attached to the machine, the behaviour hears the machine being entered and also the
        // callbacks of the states inside it.
        sub.AddStateMachineBehaviour<Recorder>();
        sub.AddState("Inner", AnimatorFixture.Clip("inner"));
        idle.AddTransition(sub).When("Go").Duration = 0.1f;
        var first = f.Start();
        var other = new SceneObject("Other");
        other.CreateChild("bone");
        var second = other.AddComponent<Animator>();
        // Both animators share one controller, yet only the first gets the trigger. An entry in
        // the second's log would mean that they share the behaviour object too.
        second.RuntimeAnimatorController = f.Controller;

        first.SetTrigger("Go");
        f.Run(0.2f);

        var log = first.GetBehaviour<Recorder>()!.Log;
        // The machine must be reported before the state in it. Taking two entries leaves the
        // number of updates open.
        Assert.Equal(["machine", "enter Inner"], log.Take(2));
        Assert.Contains("update Inner", log);
        Assert.Empty(second.GetBehaviour<Recorder>()!.Log);
    }

    [Fact]
    public void Play_JumpsToAState_AndCrossFadeBlends()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("A", AnimatorFixture.Clip("a", yaw: 0f));
        f.Machine.AddState("B", AnimatorFixture.Clip("b", yaw: 90f));
        var animator = f.Start();

        animator.CrossFadeInFixedTime("B", 0.2f);
        // Half of the 0.2 s fade from 0° to 90°, so about 45°.
        f.Run(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.InRange(AnimatorFixture.Yaw(f.Bone.LocalRotation), 30f, 60f);

        // Play cuts the running fade short: after one frame there is no transition, and none of
        // the 90° is left in the bone.
        animator.Play("A", 0, 0.25f);
        f.Run(0.02f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 1);
    }

    [Fact]
    public void BlendTree1D_WeightsTheTwoNeighboursOfTheValue()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Forward", AnimatorControllerParameterType.Float);
        var tree = new BlendTree("Move", BlendTreeType.Simple1D, "Forward")
            .AddChild(AnimatorFixture.Clip("idle", 2f, yaw: 0f), 0f)
            .AddChild(AnimatorFixture.Clip("walk", 1f, yaw: 60f), 1f);
        f.Machine.AddState("Grounded", tree);
        var animator = f.Start();

        // 0.5 lies midway between the thresholds 0 and 1, so both clips weigh 0.5. That gives a
        // yaw of 30° and a blended length of 0.5 × 2 + 0.5 × 1 = 1.5 s.
        animator.SetFloat("Forward", 0.5f);
        f.Run(0.04f);

        Assert.Equal(30f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 0);
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).Length, 2);
        var clips = animator.GetCurrentAnimatorClipInfo(0);
        Assert.Equal(2, clips.Length);
        Assert.Equal(0.5f, clips[0].Weight, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0f, 1f, 1)]
    [InlineData(1f, 0f, 2)]
    public void BlendTree2D_GivesAChildFullWeightAtItsPosition(float x, float y, int child)
    {
        // The weights are computed on the tree directly, without an engine or an animator.
        var tree = new BlendTree("Move", BlendTreeType.FreeformCartesian2D, "Turn", "Forward")
            .AddChild(AnimatorFixture.Clip("idle"), new System.Numerics.Vector2(0f, 0f))
            .AddChild(AnimatorFixture.Clip("walk"), new System.Numerics.Vector2(0f, 1f))
            .AddChild(AnimatorFixture.Clip("turn"), new System.Numerics.Vector2(1f, 0f));
        // The caller supplies the buffer, with one slot for each child in the order they were
        // added.
        Span<float> weights = stackalloc float[3];

        tree.ComputeWeights(x, y, weights);

        Assert.Equal(1f, weights[child], 3);
        // A weight of 1 for one child could still come with stray weights on others, so the sum is
        // checked as well.
        Assert.Equal(1f, weights[0] + weights[1] + weights[2], 3);
    }

    [Fact]
    public void OverrideLayer_BlendsItsBonesByItsWeight()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Base", AnimatorFixture.Clip("base", yaw: 0f));
        // The fixture already made the base layer, so this one has index 1.
        var upper = f.Controller.AddLayer("Upper");
        upper.StateMachine.AddState("Aim", AnimatorFixture.Clip("aim", yaw: 80f));
        var animator = f.Start();

        // Half weight between the base layer's 0° and this layer's 80° gives 40°.
        animator.SetLayerWeight(1, 0.5f);
        f.Run(0.04f);

        Assert.Equal(40f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 0);
        Assert.Equal(1, animator.GetLayerIndex("Upper"));
    }

    [Fact]
    public void Animator_EvaluatesAfterUpdateAndBeforeLateUpdate()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        f.Machine.AddState("Idle", AnimatorFixture.Clip("idle"))
            .AddTransition(f.Machine.AddState("Jump", AnimatorFixture.Clip("jump"))).When("Jump").Duration = 0f;
        f.Start();
        var probe = f.Root.AddComponent<OrderProbe>();
        // One frame with the probe idle, so that starting up is out of the way.
        f.Run(0.02f);

        probe.Fire = true;
        // Exactly one frame. The trigger is set in its Update and the state read in its
        // LateUpdate, so the evaluation must fall between them; a second frame would let a wrong
        // order pass.
        f.Run(0.02f);

        Assert.True(probe.SeenInLateUpdate);
    }

    [Fact]
    public void DisabledAnimator_DoesNotEvaluate()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        var animator = f.Start();
        // Switched off before any frame has run, so the state info can still be read but its time
        // must stay at 0.
        animator.Enabled = false;

        f.Run(0.5f);

        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Keeps the callbacks in the order they arrive, with the state's short name, so a test can
    /// compare the sequence as text.
    /// </summary>
    public sealed class Recorder : StateMachineBehaviour
    {
        public List<string> Log { get; } = [];

        public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => Log.Add("machine");

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("enter " + stateInfo.Name);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("update " + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add("exit " + stateInfo.Name);
    }

    /// <summary>
    /// Looks at the animator from both sides of its evaluation: it sets the trigger in Update and
    /// reads the current state in LateUpdate. With Fire off it does nothing.
    /// </summary>
    public sealed class OrderProbe : Behaviour
    {
        public bool Fire;
        public bool SeenInLateUpdate;

        protected override void Update()
        {
            if (Fire)
            {
                GetComponent<Animator>()!.SetTrigger("Jump");
            }
        }

        protected override void LateUpdate()
        {
            if (Fire)
            {
                SeenInLateUpdate = GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Jump");
            }
        }
    }
}

/// <summary>
/// Covers the tie between an animator, its controller and its objects: when the first state is
/// entered, which bones are found, what survives switching off or swapping, and what may be
/// allocated while doing so.
/// </summary>
public sealed class AnimatorBindingTests
{
    [Fact]
    public void DefaultStateEnter_WaitsForTheFirstEvaluation_SoItsObjectIsComplete()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Shooting", AnimatorFixture.Clip("shoot")).AddStateMachineBehaviour<FindsTheCounter>();
        // The object is built piece by piece: the animator gets its controller before the rest exists.
        var animator = f.Root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = f.Controller;
        // Added after the controller on purpose: if the state were entered when the controller is
        // assigned, the behaviour would look for this component too early and Found would stay
        // false.
        f.Root.AddComponent<EventCounter>();

        f.Run(0.02f);

        Assert.True(animator.GetBehaviour<FindsTheCounter>()!.Found);
    }

    [Fact]
    public void DrivenAnimator_PlaysTheBonesOfTheModelUnderIt()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Walk", f.Engine.Animation.HumanoidClips.Walk);
        var hero = new SceneObject("Hero");
        var model = hero.CreateChild("Model");
        // The model gets no controller of its own, so what moves its bones is the animator on the
        // hero above it.
        HumanoidRig.BuildAnimated(model, HumanoidLook.Default, null, withBody: false);
        var driven = hero.AddComponent<Animator>();
        driven.RuntimeAnimatorController = f.Controller;

        f.Run(0.3f);

        // The clip knows nothing of the extra "Model" level, so a turned thigh shows that the
        // bones were found below it.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, model.Transform.Find("metarig/hips/thigh.L")!.LocalRotation);
    }

    [Fact]
    public void Rebind_OfAPosedBody_KeepsTheBonesRestPose()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Turned", AnimatorFixture.Clip("turned", yaw: 30f));
        var animator = f.Start();
        f.Run(0.1f);

        // The bone stands at 30° when it is bound again. If that pose were taken as its rest, the
        // clip's turn laid over it would give 60° instead of 30°.
        animator.Rebind();
        f.Run(0.1f);

        Assert.Equal(30f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 1);
    }

    /// <summary>
    /// Without keeping, both the state and the bool go back to their start; with keeping, both
    /// stay. A mix of the two would fail one of the asserts.
    /// </summary>
    [Theory]
    [InlineData(false, "Idle")]
    [InlineData(true, "Moving")]
    public void ReEnabledAnimator_StartsOverUnlessItKeepsItsState(bool keep, string expected)
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        f.Machine.AddState("Idle", AnimatorFixture.Clip("idle"))
            .AddTransition(f.Machine.AddState("Moving", AnimatorFixture.Clip("moving"))).When("Walk").Duration = 0f;
        var animator = f.Start();
        animator.KeepAnimatorStateOnDisable = keep;
        animator.SetBool("Walk", true);
        f.Run(0.1f);

        animator.Enabled = false;
        // The result is read straight after this, with no frame between, so enabling alone must
        // have put the state right.
        animator.Enabled = true;

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected));
        Assert.Equal(keep, animator.GetBool("Walk"));
    }

    [Fact]
    public void ReEnabledAnimator_CaughtInATransition_StartsOverAsAFreshOneAndAllocatesNothing()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        f.Controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // The blend lasts 1 s, so the 0.3 s run below stops in the middle of it.
        f.Machine.AddState("Idle", AnimatorFixture.Clip("idle", yaw: 0f))
            .AddTransition(f.Machine.AddState("Moving", AnimatorFixture.Clip("moving", yaw: 40f))).When("Walk").Duration = 1f;
        var animator = f.Start();
        f.Run(0.1f);
        // What a fresh animator shows after 0.1 s, kept to compare with the restarted one after
        // the same time.
        var fresh = (State: animator.GetCurrentAnimatorStateInfo(0).FullPathHash, Time: animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        void CycleMidTransition()
        {
            animator.SetBool("Walk", true);
            animator.SetFloat("Speed", 3f);
            f.Run(0.3f);
            animator.Enabled = false;
            animator.Enabled = true;
        }

        // Also a warm-up: whatever the first switch off and on has to build exists before
        // allocations are counted.
        CycleMidTransition();
        Assert.False(animator.IsInTransition(0));
        Assert.False(animator.GetBool("Walk"));
        Assert.Equal(0f, animator.GetFloat("Speed"));
        f.Run(0.1f);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(fresh.State, info.FullPathHash);
        Assert.Equal(fresh.Time, info.NormalizedTime, 3);

        // A pooled body taken again and again reuses what was compiled for its graph.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Only switching off and on is measured, with no frame in between. The counter covers this
        // thread alone, and a single byte over the 20 rounds fails the test.
        for (int i = 0; i < 20; i++)
        {
            animator.Enabled = false;
            animator.Enabled = true;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnimatorHandedBetweenGraphs_StartsEachOverAsFresh_RestartsWhatCanRestart_MakesTheRestAnew_AndAllocatesNothing()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        var idle = f.Machine.AddState("Idle", AnimatorFixture.Clip("idle", yaw: 0f));
        idle.AddStateMachineBehaviour<Restartable>();
        // At zero duration the graph is in "Moving" when it is handed over below, so coming back
        // to "Idle" shows a real restart.
        idle.AddTransition(f.Machine.AddState("Moving", AnimatorFixture.Clip("moving", yaw: 40f))).When("Walk").Duration = 0f;
        var kept = new AnimatorController("Kept");
        kept.AddLayer("Base Layer").StateMachine.AddState("Pose", AnimatorFixture.Clip("pose", yaw: 90f)).AddStateMachineBehaviour<FindsTheCounter>();
        var plain = new AnimatorController("Plain");
        plain.AddLayer("Base Layer").StateMachine.AddState("Stand", AnimatorFixture.Clip("stand", yaw: -30f));
        var animator = f.Start();
        animator.SetBool("Walk", true);
        f.Run(0.1f);
        var restartable = animator.GetBehaviour<Restartable>()!;
        // "Idle" was entered once, before the bool led on to "Moving".
        Assert.Equal(1, restartable.Entered);

        animator.RuntimeAnimatorController = kept;
        f.Run(0.1f);
        Assert.Equal(90f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 2);
        var finder = animator.GetBehaviour<FindsTheCounter>()!;

        // Back to the first graph: from its default state with default values, its behaviour put back as new.
        animator.RuntimeAnimatorController = f.Controller;
        // Read before any frame: assigning the controller already sets the state and the
        // parameters back. The entry itself waits for the next evaluation, which is why Entered is
        // 0 here and 1 after the run.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetBool("Walk"));
        Assert.Same(restartable, animator.GetBehaviour<Restartable>());
        Assert.Equal(0, restartable.Entered);
        f.Run(0.1f);
        Assert.Equal(1, restartable.Entered);
        // 0° is the yaw of "Idle"; a bool left true would have led to the 40° of "Moving".
        Assert.Equal(0f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 2);
        // A behaviour that cannot be put back is made anew.
        animator.RuntimeAnimatorController = kept;
        Assert.NotSame(finder, animator.GetBehaviour<FindsTheCounter>());

        // A controller handed to the same body again and again compiles nothing more.
        animator.RuntimeAnimatorController = plain;
        animator.RuntimeAnimatorController = f.Controller;
        f.Run(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            animator.RuntimeAnimatorController = plain;
            animator.RuntimeAnimatorController = f.Controller;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Run(0.1f);
        Assert.Equal(0f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 2);
    }

    [Fact]
    public void PreparedGraph_AndPassengersMarkedAsNoBones_LetABodyTakeEachNewGraphAndPassengerWithoutAllocating()
    {
        using var f = new AnimatorFixture();
        // No transition uses this bool. It is a marker: set to true, it shows by going back to
        // false that the graph was started over.
        f.Controller.AddParameter("Walk", AnimatorControllerParameterType.Bool);
        f.Machine.AddState("Idle", AnimatorFixture.Clip("idle", yaw: 20f));
        var other = new AnimatorController("Other");
        other.AddLayer("Base Layer").StateMachine.AddState("Pose", AnimatorFixture.Clip("pose", yaw: 90f));
        var animator = f.Start();
        animator.SetBool("Walk", true);

        // Gets the other controller ready for this body ahead of its first use without switching
        // to it: the bone still shows the 20° of "Idle" below.
        animator.Prepare(other);
        // The graph played stays, started over as a fresh one.
        Assert.False(animator.GetBool("Walk"));
        f.Run(0.1f);
        Assert.Equal(20f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 2);

        // Passengers come and go under the body; a marked one is no bone, so binding again finds the same bones.
        var passengers = new SceneObject[3];
        for (int i = 0; i < passengers.Length; i++)
        {
            passengers[i] = new SceneObject("Passenger");
            passengers[i].AddComponent<NotABone>();
            // Named like the body's own bone, so a search that went into the passenger could bind
            // the wrong one.
            passengers[i].CreateChild("bone");
        }
        // Hands the animator to both graphs while the passenger is attached, so each binding has
        // to pass it over, and then detaches it for the next one.
        void Carry(SceneObject p)
        {
            p.Transform.SetParent(f.Root.Transform, false);
            animator.RuntimeAnimatorController = other;
            animator.RuntimeAnimatorController = f.Controller;
            p.Transform.SetParent(null, false);
        }
        // The scene's own lists grow at the first parenting; that is not the animator's.
        passengers[0].Transform.SetParent(f.Root.Transform, false);
        passengers[0].Transform.SetParent(null, false);
        // The first hand-over to the prepared graph included: nothing is compiled then.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in passengers)
        {
            Carry(p);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The body's own "bone" still plays, not the passenger's of the same name.
        passengers[0].Transform.SetParent(f.Root.Transform, false);
        animator.RuntimeAnimatorController = other;
        f.Run(0.1f);
        Assert.Equal(90f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 2);
        Assert.Equal(0f, AnimatorFixture.Yaw(passengers[0].Transform.Find("bone")!.LocalRotation), 2);
    }

    /// <summary>
    /// Says that it can be restarted, so coming back to its graph keeps this same object and calls
    /// Restart, which clears the count as if it were new.
    /// </summary>
    public sealed class Restartable : StateMachineBehaviour
    {
        public int Entered;

        public override bool CanRestart => true;

        public override void Restart() => Entered = 0;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entered++;
    }

    /// <summary>
    /// Does not override CanRestart, so a hand-over back to its graph makes a new object. Found
    /// records whether the counter was on the animator's object at the moment of entry.
    /// </summary>
    public sealed class FindsTheCounter : StateMachineBehaviour
    {
        public bool Found;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Found = animator.GetComponent<EventCounter>() is not null;
    }
}
