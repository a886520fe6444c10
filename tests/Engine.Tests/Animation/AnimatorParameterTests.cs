/*
 * Checks how animator parameters are set, read and used by the conditions of transitions. Each
 * test declares its parameters on the controller before the animator starts, sets values through
 * the animator by name or by hash, and runs a frame or more where a transition has to decide. The
 * first state added to the machine is the one the graph starts in, so the order of the AddState
 * calls matters.
 */
using Overcity.Engine.Animation;

namespace Overcity.Engine.Tests.Animation;

public sealed class AnimatorParameterTests
{
    [Fact]
    public void Trigger_IsConsumedByTheTransitionItFires_AndWaitsWhileNoTransitionCanUseIt()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        f.Controller.AddParameter("Ready", AnimatorControllerParameterType.Bool);
        var idle = f.Machine.AddState("Idle", AnimatorFixture.Clip("idle"));
        var set = f.Machine.AddState("Set", AnimatorFixture.Clip("set"));
        var jump = f.Machine.AddState("Jump", AnimatorFixture.Clip("jump"));
        // The trigger is only of use in "Set", and "Set" is only reached through "Ready". While
        // the graph is in "Idle" the trigger therefore has nothing to fire.
        idle.AddTransition(set).When("Ready").Duration = 0f;
        set.AddTransition(jump).When("Jump").Duration = 0f;
        var animator = f.Start();

        animator.SetTrigger("Jump");
        f.Run(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(animator.IsTriggerSet("Jump"));

        animator.SetBool("Ready", true);
        // Five frames are enough for both transitions of zero duration, and the second one uses up
        // the trigger that was waiting.
        f.Run(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.False(animator.IsTriggerSet("Jump"));
    }

    [Fact]
    public void ResetTrigger_CancelsAPendingTrigger()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Die", AnimatorControllerParameterType.Trigger);
        f.Machine.AddState("Idle", AnimatorFixture.Clip("idle"));
        // A transition from any state could fire at once from "Idle", so staying there shows that
        // the trigger is gone.
        f.Machine.AddAnyStateTransition(f.Machine.AddState("Dead", AnimatorFixture.Clip("dead"))).When("Die");
        var animator = f.Start();

        animator.SetTrigger("Die");
        animator.ResetTrigger("Die");
        f.Run(0.1f);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.IsInTransition(0));
    }

    /// <summary>
    /// Both comparisons are strict: a value equal to the threshold fires neither Greater nor Less.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void FloatConditions_CompareWithTheThreshold(AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Forward", AnimatorControllerParameterType.Float);
        var a = f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        a.AddTransition(f.Machine.AddState("B", AnimatorFixture.Clip("b"))).AddCondition(mode, threshold, "Forward");
        var animator = f.Start();

        animator.SetFloat("Forward", value);
        // A single frame starts the transition but must not finish it, since the test reads
        // IsInTransition. The transition's default duration has to be longer than 0.02 s for that.
        f.Run(0.02f);

        Assert.Equal(fires, animator.IsInTransition(0));
    }

    [Theory]
    [InlineData(AnimatorConditionMode.Equals, 3, 3, true)]
    [InlineData(AnimatorConditionMode.Equals, 3, 2, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3, 2, true)]
    [InlineData(AnimatorConditionMode.Greater, 1, 2, true)]
    public void IntConditions_CompareWholeValues(AnimatorConditionMode mode, int threshold, int value, bool fires)
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("VehicleType", AnimatorControllerParameterType.Int);
        var a = f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        a.AddTransition(f.Machine.AddState("B", AnimatorFixture.Clip("b"))).AddCondition(mode, threshold, "VehicleType");
        var animator = f.Start();

        // Set by hash and read back by name below: both must lead to the same parameter.
        animator.SetInteger(Animator.StringToHash("VehicleType"), value);
        f.Run(0.02f);

        Assert.Equal(fires, animator.IsInTransition(0));
        Assert.Equal(value, animator.GetInteger("VehicleType"));
    }

    [Fact]
    public void DampedFloat_ApproachesTheTargetOverFrames_WithoutOvershoot()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Forward", AnimatorControllerParameterType.Float);
        f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        var animator = f.Start();
        int id = Animator.StringToHash("Forward");

        var values = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            // Target 1, damp time 0.1 s, step 0.02 s. The call itself moves the value, so no frame
            // is run.
            animator.SetFloat(id, 1f, 0.1f, 0.02f);
            values.Add(animator.GetFloat(id));
        }

        Assert.InRange(values[0], 0.01f, 0.2f);
        for (int i = 1; i < values.Count; i++)
        {
            Assert.True(values[i] >= values[i - 1] && values[i] <= 1f, $"step {i}: {values[i - 1]} then {values[i]}");
        }
        // About there after a few damp times (0.3 s = 15 calls).
        Assert.True(values[14] > 0.9f, $"after 0.3 s: {values[14]}");
        // Without a damp time the value is taken over at once, and it may be negative.
        animator.SetFloat(id, -2f);
        Assert.Equal(-2f, animator.GetFloat(id));
    }

    [Fact]
    public void ParameterOfAnotherKind_IsLeftAloneWithAWarning()
    {
        using var f = new AnimatorFixture();
        f.Controller.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
        f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        var animator = f.Start();

        // A call for the wrong kind must not throw or turn 1 into true, and a call for an unknown
        // name must not create a parameter.
        animator.SetFloat("Crouch", 1f);
        animator.SetBool("Missing", true);

        Assert.False(animator.GetBool("Crouch"));
        Assert.False(animator.HasParameter("Missing"));
    }
}
