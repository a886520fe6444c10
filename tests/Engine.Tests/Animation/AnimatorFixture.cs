using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Animation;

/// <summary>An engine with one object carrying a bone and an animator; helpers build small graphs.</summary>
public sealed class AnimatorFixture : IDisposable
{
    public const float Dt = 0.02f;

    public AnimatorFixture()
    {
        Engine = new Engine(EngineOptions.ForTests());
        Engine.Time.FixedDeltaTime = Dt;
        Root = new SceneObject("Body");
        Bone = Root.CreateChild("bone").Transform;
        Controller = new AnimatorController("Test");
        Layer = Controller.AddLayer("Base Layer");
    }

    public Engine Engine { get; }
    public SceneObject Root { get; }
    public Transform Bone { get; }
    public AnimatorController Controller { get; }
    public AnimatorControllerLayer Layer { get; }
    public AnimatorStateMachine Machine => Layer.StateMachine;

    /// <summary>A looping one-bone clip that turns "bone" about y by <paramref name="yaw"/> degrees.</summary>
    public static AnimationClip Clip(string name, float length = 1f, float yaw = 0f, bool loop = true) =>
        new(name, length, ["bone"], (_, pose) => pose.Euler(0, 0f, yaw, 0f), loop);

    public Animator Start(RuntimeAnimatorController? controller = null)
    {
        var animator = Root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller ?? Controller;
        return animator;
    }

    /// <summary>Frames of <see cref="Dt"/> seconds (one physics step each).</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        Engine.Frames(frames, Dt);
    }

    public static float Yaw(Quaternion q) => MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts the events and callbacks it receives.</summary>
public sealed class EventCounter : Behaviour
{
    public int Footsteps;
    public List<string> Calls { get; } = [];

    public void Footstep() => Footsteps++;

    public void Hit(string what) => Calls.Add("Hit:" + what);

    public void StartAction() => Calls.Add("StartAction");
}
