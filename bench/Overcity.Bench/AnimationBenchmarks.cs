/*
 * Measures a whole engine frame over a crowd that shares one animator controller. Setup builds the
 * controller, places and varies the humanoids, then steps the engine before anything is timed;
 * EvaluateCrowd sets each animator's speed parameter and steps one frame; Cleanup disposes the
 * engine. The engine, the animators and the parameter hash made in Setup are reused by each
 * measured call, so the scene's state carries on from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Overcity.Bench;

/// <summary>
/// A crowd of humanoids on a locomotion graph (a blend of idle, walk and run by "Forward", an upper-body layer,
/// footstep events and root motion), evaluated as in a frame. The goal: 200 of them under 2 ms, with nothing
/// allocated per frame once warmed up.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private Overcity.Engine.Engine engine = null!;
    private Animator[] animators = [];
    private int forwardHash;

    [Params(200)]
    public int Humanoids { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Overcity.Engine.Engine(EngineOptions.ForTests());
        var clips = engine.Animation.HumanoidClips;
        var controller = new AnimatorController("Crowd");
        controller.AddParameter("Forward", AnimatorControllerParameterType.Float);
        controller.AddParameter("Punch", AnimatorControllerParameterType.Trigger);
        var machine = controller.AddLayer("Base Layer").StateMachine;
        var move = new BlendTree("Move", BlendTreeType.Simple1D, "Forward")
            .AddChild(clips.Idle, 0f)
            .AddChild(clips.Walk, 0.5f)
            .AddChild(clips.Run, 1f);
        var grounded = machine.AddState("Grounded", move);
        var punch = machine.AddState("Punch", clips.Punch);
        grounded.AddTransition(punch).When("Punch");
        // This transition is given no condition, so the exit time alone brings a punching humanoid
        // back to Grounded.
        punch.AddTransition(grounded, hasExitTime: true).ExitTime = 0.9f;
        var upper = controller.AddLayer("Upper");
        upper.AvatarMask = ["spine", "chest", "neck", "head", "upper_arm.R", "forearm.R", "hand.R"];
        upper.StateMachine.AddState("Aim", clips.AimIdle);

        animators = new Animator[Humanoids];
        for (int i = 0; i < Humanoids; i++)
        {
            var body = new SceneObject("Npc" + i);
            // Rows of 20, two units apart, by integer division: i = 45 stands at x = 10, z = 4.
            body.Transform.Position = new System.Numerics.Vector3(i % 20 * 2f, 0f, i / 20 * 2f);
            var animator = HumanoidRig.BuildAnimated(body, HumanoidLook.Default, controller);
            animator.ApplyRootMotion = true;
            body.AddComponent<FootstepListener>();
            animators[i] = animator;
        }
        forwardHash = Animator.StringToHash("Forward");
        for (int i = 0; i < animators.Length; i++)
        {
            // Five values from 0 to 1: i % 5 = 1 gives 0.25, halfway between Idle at 0 and Walk at
            // 0.5, so blends are measured as well as single clips.
            animators[i].SetFloat(forwardHash, i % 5 * 0.25f);
            animators[i].SetLayerWeight(1, i % 3 == 0 ? 0.6f : 0f);
        }
        // Warm up: every state, transition and clip has been seen once.
        for (int i = 0; i < animators.Length; i += 7)
        {
            animators[i].SetTrigger("Punch");
        }
        // Four simulated seconds, run after the triggers so that the punches of every seventh
        // humanoid start here and not in a measured frame.
        engine.Frames(240, 1f / 60f);
    }

    [Benchmark(Description = "Anim: 200 humanoids, one frame")]
    public void EvaluateCrowd()
    {
        for (int i = 0; i < animators.Length; i++)
        {
            animators[i].SetFloat(forwardHash, i % 5 * 0.25f, 0.1f, 1f / 60f);
        }
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    public sealed class FootstepListener : Behaviour
    {
        public int Steps;

        public void Footstep() => Steps++;
    }
}
