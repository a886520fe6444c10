/*
 * Checks what playing a clip does to the outside: bones posed less often far from the camera, clip
 * events, root motion, physics-step updates, and replaced clips or controllers. Each test builds
 * its own fixture, runs frames or evaluates by hand, and then reads transforms, the animator's
 * state info, or counters on components that receive its callbacks. The second class does the same
 * for the player that runs clips without a controller. Expected numbers follow from the fixture's
 * step of 0.02 s, so 1 s is 50 frames.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Animation;

public sealed class AnimatorMotionTests
{
    // A body this far from the main camera, at this level-of-detail bias, over 12 frames: how many of them pose
    // its bones. The graph runs every frame whatever the distance, so its clock and what a pose shows stay exact.
    [Theory]
    [InlineData(10f, 1f, 12)]
    [InlineData(35f, 1f, 6)]
    [InlineData(60f, 1f, 4)]
    [InlineData(80f, 1f, 3)]
    [InlineData(300f, 1f, 2)]
    [InlineData(300f, 1000f, 12)]
    public void BonesFarFromTheCamera_ArePosedEveryFewFrames_WhileTheGraphRunsEveryFrame(float distance, float lodBias, int posedFrames)
    {
        using var f = new AnimatorFixture();
        var eye = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        eye.AddComponent<Overcity.Engine.Rendering.Camera>();
        // The body stays at the origin, so moving the camera back along z sets the distance
        // between them.
        eye.Transform.Position = new Vector3(0f, 0f, -distance);
        f.Engine.Quality.LodBias = lodBias;
        // A turn of 360° a second: every frame's pose differs from the last.
        f.Machine.DefaultState = f.Machine.AddState("Turn", new AnimationClip("Turn", 1f, ["bone"], (t, pose) => pose.Euler(0, 0f, t * 360f, 0f), true));
        var animator = f.Start();
        // Ten frames get the graph going before counting. The rows amount to one pose every 1, 2,
        // 3, 4 or 6 frames, and 12 is a multiple of each, so the count does not depend on where in
        // its cycle the window starts.
        f.Run(AnimatorFixture.Dt * 10);

        int posed = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            // One frame turns the bone 7.2°, so an unchanged rotation means that the frame did not
            // pose it.
            var before = f.Bone.LocalRotation;
            f.Engine.Frame(AnimatorFixture.Dt);
            if (f.Bone.LocalRotation != before)
            {
                posed++;
                float time = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
                // A posed bone must show the graph's present time, not the time of the last pose
                // plus one step. Yaw gives -180 to 180, so both sides are brought to 0 to 360
                // before comparing.
                Assert.Equal(time * 360f % 360f, (AnimatorFixture.Yaw(f.Bone.LocalRotation) + 360f) % 360f, 0.5f);
            }
        }

        Assert.Equal(posedFrames, posed);
        // The clock has run for all 10 + 12 frames, giving 0.44, however few of them posed the
        // bones.
        Assert.Equal(22 * AnimatorFixture.Dt, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Asked for outright, an evaluation always poses.
        var held = f.Bone.LocalRotation;
        animator.Evaluate(AnimatorFixture.Dt);
        Assert.NotEqual(held, f.Bone.LocalRotation);
    }

    [Fact]
    public void ClipEvents_FireOncePerPassAtTheirTime()
    {
        using var f = new AnimatorFixture();
        var clip = AnimatorFixture.Clip("walk", length: 1f).AddEvent(0.5f, "Footstep");
        f.Machine.AddState("Walk", clip);
        f.Start();
        var counter = f.Root.AddComponent<EventCounter>();

        // The clip time goes to 0.48, just short of the event, then to 0.52, then to 3.0. By then
        // 0.5, 1.5 and 2.5 have been passed, which makes three.
        f.Run(0.48f);
        Assert.Equal(0, counter.Footsteps);
        f.Run(0.04f);
        Assert.Equal(1, counter.Footsteps);
        f.Run(2.48f);
        Assert.Equal(3, counter.Footsteps);
    }

    /// <summary>
    /// The clip is 1 s long with its event at 0.5. From 0.4 to 0.6 crosses it once; from 0.1 to 2.3
    /// crosses 0.5 and 1.5; from 0.6 to 0.9 crosses nothing.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.2f, 1)]
    [InlineData(0.1f, 2.2f, 2)]
    [InlineData(0.6f, 0.3f, 0)]
    public void ClipEvents_FireForEveryPassAFrameSkipsOver(float start, float step, int expected)
    {
        using var f = new AnimatorFixture();
        var clip = AnimatorFixture.Clip("walk", length: 1f).AddEvent(0.5f, "Footstep");
        f.Machine.AddState("Walk", clip);
        var animator = f.Start();
        var counter = f.Root.AddComponent<EventCounter>();
        animator.Evaluate(start);
        // Getting to the start time can fire the event too, as the row starting at 0.6 passes 0.5,
        // so only the second evaluation is counted.
        counter.Footsteps = 0;

        animator.Evaluate(step);

        Assert.Equal(expected, counter.Footsteps);
    }

    [Fact]
    public void ClipEvent_PassesItsParameter_AndAClipThatDoesNotLoopFiresOnce()
    {
        using var f = new AnimatorFixture();
        // The event time is a fraction of the clip, not seconds: 0.6 of 0.5 s is 0.3 s. Read as
        // seconds it would lie past the end.
        var clip = AnimatorFixture.Clip("punch", length: 0.5f, loop: false).AddEvent(0.6f, "Hit", "fist");
        f.Machine.AddState("Punch", clip);
        f.Start();
        var counter = f.Root.AddComponent<EventCounter>();

        // Four clip lengths, in which a looping clip would have fired four times.
        f.Run(2f);

        Assert.Equal(["Hit:fist"], counter.Calls);
    }

    [Fact]
    public void WalkRootMotion_MovesTheBodyAtTheClipsSpeed_InTheBodysFacing()
    {
        using var f = new AnimatorFixture();
        var clips = f.Engine.Animation.HumanoidClips;
        f.Machine.AddState("Walk", clips.Walk);
        var body = new SceneObject("Walker");
        // A quarter turn about y makes the body face along x, so forward motion has to show up in
        // X and leave Z near zero.
        body.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var animator = HumanoidRig.BuildAnimated(body, HumanoidLook.Default, f.Controller, withBody: false);
        animator.ApplyRootMotion = true;

        f.Run(2f);

        var p = body.Transform.Position;
        Assert.Equal(2f * HumanoidClips.WalkSpeed, p.X, 1);
        Assert.Equal(0f, p.Z, 2);
        Assert.Equal(HumanoidClips.WalkSpeed, animator.Velocity.Length(), 2);
    }

    [Fact]
    public void RootMotion_IsHandedToTheMoveCallback_InsteadOfMovingTheObject()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Run", f.Engine.Animation.HumanoidClips.Run);
        var animator = f.Start();
        animator.ApplyRootMotion = true;
        // A component that overrides OnAnimatorMove takes over the root motion: the object stays
        // at the origin although ApplyRootMotion is on, and the receiver reads the movement from
        // the animator.
        var receiver = f.Root.AddComponent<MoveReceiver>();

        f.Run(1f);

        Assert.Equal(Vector3.Zero, f.Root.Transform.Position);
        // One call for each of the 50 frames in 1 s.
        Assert.Equal(50, receiver.Calls);
        Assert.Equal(HumanoidClips.RunSpeed, receiver.LastVelocity.Z, 2);
        Assert.Equal(HumanoidClips.RunSpeed, receiver.Travelled, 1);
    }

    [Fact]
    public void TurningClip_TurnsTheRootAndReportsTheRootRotation()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Turn", f.Engine.Animation.HumanoidClips.TurnRight);
        var animator = f.Start();
        animator.ApplyRootMotion = true;

        f.Run(0.5f);

        // Half a second of the clip turns the root by 45°, compared to the nearest degree.
        Assert.Equal(45f, Quat.ToEuler(f.Root.Transform.Rotation).Y, 0);
        Assert.Equal(f.Root.Transform.Rotation, animator.RootRotation);
    }

    [Fact]
    public void AnimatePhysicsMode_EvaluatesOncePerPhysicsStep()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("Walk", f.Engine.Animation.HumanoidClips.Walk);
        var animator = f.Start();
        animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        // The receiver serves as a counter here: its callback comes once for each evaluation, also
        // without ApplyRootMotion.
        var receiver = f.Root.AddComponent<MoveReceiver>();

        // Two physics steps owed per frame.
        f.Engine.Frames(10, 2f * AnimatorFixture.Dt);

        // Ten frames with two physics steps each give 20 evaluations, and each one advances by the
        // fixed step, not by the 0.04 s of the frame.
        Assert.Equal(20, receiver.Calls);
        Assert.Equal(AnimatorFixture.Dt, animator.LastDeltaTime, 5);

        // Back to once a frame, then to the physics steps again across a switch off and on.
        animator.UpdateMode = AnimatorUpdateMode.Normal;
        receiver.Calls = 0;
        f.Engine.Frames(10, 2f * AnimatorFixture.Dt);
        Assert.Equal(10, receiver.Calls);
        animator.Enabled = false;
        // The mode changes while the animator is off, so switching it on has to pick up the new
        // mode.
        animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        animator.Enabled = true;
        receiver.Calls = 0;
        f.Engine.Frames(10, 2f * AnimatorFixture.Dt);
        Assert.Equal(20, receiver.Calls);
    }

    [Fact]
    public void OverrideController_PlaysTheReplacementClip_WithItsEventsAndLength()
    {
        using var f = new AnimatorFixture();
        var dummy = AnimatorFixture.Clip("DummyAction", length: 1f);
        f.Machine.AddState("Action", dummy);
        var attack = AnimatorFixture.Clip("Slam", length: 2f, yaw: 45f).AddEvent(0.1f, "StartAction");
        // The wrapper keeps the graph of the controller it wraps and swaps clips by clip name, so
        // the key below is "DummyAction" and not the state's name "Action".
        var wrapper = new AnimatorOverrideController(f.Controller) { Name = "OverridedAnimator" };
        var animator = f.Start(wrapper);
        var counter = f.Root.AddComponent<EventCounter>();

        // The replacement is set after the animator has started, so it must reach a graph already
        // in use.
        wrapper["DummyAction"] = attack;
        // The event at 0.1 of the 2 s clip falls at 0.2 s, inside this run, and the next pass is
        // far off.
        f.Run(0.5f);

        Assert.Equal(attack, wrapper["DummyAction"]);
        Assert.Equal(["StartAction"], counter.Calls);
        Assert.Equal(2f, animator.GetCurrentClipLength(0));
        Assert.Equal(45f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 0);
        Assert.Same(attack, animator.GetCurrentAnimatorClipInfo(0)[0].Clip);
    }

    [Fact]
    public void SwappingTheController_StartsOverFromItsDefaultState()
    {
        using var f = new AnimatorFixture();
        f.Machine.AddState("A", AnimatorFixture.Clip("a"));
        var other = new AnimatorController("Other");
        other.AddLayer("Base Layer").StateMachine.AddState("Seated", AnimatorFixture.Clip("seated"));
        var animator = f.Start();
        f.Run(0.5f);

        animator.RuntimeAnimatorController = other;
        f.Run(0.1f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Seated"));
        // 0.1 s into a 1 s clip. Time carried over from the old controller would give about 0.6.
        Assert.InRange(info.NormalizedTime, 0.05f, 0.15f);
        animator.RuntimeAnimatorController = null;
        Assert.False(animator.IsInitialized);
    }

    [Fact]
    public void DoorRig_SwingsOpenWhenItsBoolIsSet()
    {
        using var f = new AnimatorFixture();
        var car = new SceneObject("Car");
        var door = car.CreateChild("door_left").Transform;
        var controller = new AnimatorController("Door");
        controller.AddParameter("LeftOpen", AnimatorControllerParameterType.Bool);
        var machine = controller.AddLayer("Base Layer").StateMachine;
        var closed = machine.AddState("Closed", PropClips.Hold("closed", "door_left", Vector3.UnitY, 0f));
        var open = machine.AddState("Open", PropClips.Swing("open", "door_left", Vector3.UnitY, 0f, -70f, 0.5f));
        // When returns the transition, so its duration can be set in the same statement; at zero
        // the door starts to swing without a blend.
        closed.AddTransition(open).When("LeftOpen").Duration = 0f;
        var animator = car.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;

        animator.SetBool("LeftOpen", true);
        // The swing takes 0.5 s, so the second half of this run shows that the door stays at its
        // end angle.
        f.Run(1f);

        Assert.Equal(-70f, AnimatorFixture.Yaw(door.LocalRotation), 0);
    }

    /// <summary>
    /// Stands in the way of root motion and notes what it is handed. Travelled sums the length of
    /// each step, so it is the path covered and not the distance from the start.
    /// </summary>
    public sealed class MoveReceiver : Behaviour
    {
        public int Calls;
        public Vector3 LastVelocity;
        public float Travelled;

        protected override void OnAnimatorMove()
        {
            var animator = GetComponent<Animator>()!;
            Calls++;
            LastVelocity = animator.Velocity;
            Travelled += animator.DeltaPosition.Length();
        }
    }
}

public sealed class ClipPlayerTests
{
    [Fact]
    public void PlayOnce_PlaysTheClipThenStops_HoldingItsLastPose()
    {
        using var f = new AnimatorFixture();
        var player = f.Root.AddComponent<ClipPlayer>();
        // Nothing may start before PlayOnce is called, or the test could not tell what that call
        // did.
        player.PlayAutomatically = false;
        player.AddClip(PropClips.Swing("wobble", "bone", System.Numerics.Vector3.UnitY, 0f, 40f, 0.5f));

        Assert.True(player.PlayOnce("wobble"));
        // 0.3 s is inside the 0.5 s clip; the further 0.4 s goes past its end, where the bone must
        // stay at 40°.
        f.Run(0.3f);
        Assert.True(player.IsPlayingClip("wobble"));
        f.Run(0.4f);

        Assert.False(player.IsPlaying);
        Assert.Equal(40f, AnimatorFixture.Yaw(f.Bone.LocalRotation), 0);
    }

    [Fact]
    public void LoopingPlayer_StartsByItself_FiresEventsEachPass_AndFreezesWhenDisabled()
    {
        using var f = new AnimatorFixture();
        var counter = f.Root.AddComponent<EventCounter>();
        var player = f.Root.AddComponent<ClipPlayer>();
        player.Clip = AnimatorFixture.Clip("idle", length: 0.5f, yaw: 10f).AddEvent(0.5f, "Footstep");
        // No play call is made. The player is switched off and on once its clip is set, and must
        // be running after that.
        player.Enabled = false;
        player.Enabled = true;

        // The event lies at half of the 0.5 s clip, so it comes at 0.25 s and 0.75 s; the third
        // would be at 1.25 s.
        f.Run(1.1f);
        Assert.Equal(2, counter.Footsteps);
        player.Enabled = false;
        float frozen = player.ClipTime;
        f.Run(0.5f);

        Assert.Equal(frozen, player.ClipTime);
    }
}
