using System.Numerics;
using Game.Core;
using Overcity.Engine.Scene;

namespace Game.Character.CharacterController;

/// <summary>
/// Moves and turns transforms over a given time, one physics step at a time: the hero's pull-up to the top of a
/// wall and his turn to face an obstacle.
/// </summary>
public sealed class Tweener : Behaviour, IEngineService
{
    public delegate void OnFinish();

    /// <summary>A running move or turn.</summary>
    public abstract class Tween
    {
        public Transform Transform = null!;

        /// <summary>Duration, seconds.</summary>
        public float Time;

        /// <summary>Time run so far, seconds.</summary>
        public float Timeout;

        public OnFinish? callback;

        public abstract void Update(float deltaTime);
    }

    public sealed class TweenPos : Tween
    {
        public Vector3 TargetPos;
        public Vector3 StartPos;

        public override void Update(float deltaTime)
        {
            Timeout += deltaTime;
            Transform.Position = Vector3.Lerp(StartPos, TargetPos, Progress(Timeout, Time));
        }
    }

    public sealed class TweenRot : Tween
    {
        public Quaternion TargetRot;
        public Quaternion StartRot;

        public override void Update(float deltaTime)
        {
            Timeout += deltaTime;
            Transform.Rotation = Quaternion.Slerp(StartRot, TargetRot, Progress(Timeout, Time));
        }
    }

    private List<Tween> tweens = [];
    private List<Tween> finishedTweens = [];

    /// <summary>The scene's tweener; made under the camera rig when there is none.</summary>
    public static Tweener Instance =>
        GameServices.FindOrCreate(static () => CameraInstance.CreateInstance<Tweener>("Tweener"));

    /// <summary>Number of tweens still running.</summary>
    public int RunningCount => tweens.Count;

    protected override void Awake()
    {
        tweens = [];
        finishedTweens = [];
    }

    /// <summary>Moves <paramref name="trans"/> from where it is to <paramref name="targetPos"/> in <paramref name="time"/> seconds.</summary>
    public void MoveTo(Transform trans, Vector3 targetPos, float time, OnFinish? onFinish) =>
        tweens.Add(new TweenPos { Transform = trans, StartPos = trans.Position, TargetPos = targetPos, Time = time, callback = onFinish });

    /// <summary>Turns <paramref name="trans"/> from its rotation to <paramref name="rot"/> in <paramref name="time"/> seconds.</summary>
    public void RotateTo(Transform trans, Quaternion rot, float time, OnFinish? onFinish) =>
        tweens.Add(new TweenRot { Transform = trans, StartRot = trans.Rotation, TargetRot = rot, Time = time, callback = onFinish });

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (!tween.Transform)
            {
                // Its object is gone: the tween ends without its callback.
                finishedTweens.Add(tween);
                continue;
            }
            tween.Update(dt);
            if (tween.Time <= tween.Timeout)
            {
                tween.callback?.Invoke();
                finishedTweens.Add(tween);
            }
        }
        for (int i = 0; i < finishedTweens.Count; i++)
        {
            tweens.Remove(finishedTweens[i]);
        }
        finishedTweens.Clear();
    }

    private static float Progress(float timeout, float time) => time <= 0f ? 1f : Math.Clamp(timeout / time, 0f, 1f);
}
