using System.Numerics;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

/// <summary>
/// Plays a controller's state graph on the bones under its object: parameters drive transitions and blends, the
/// pose is written to the bones by name, clip events call methods by name on this object, root motion moves the
/// object (or is handed to <see cref="Behaviour.OnAnimatorMove"/>), and an inverse-kinematics pass asks
/// <see cref="Behaviour.OnAnimatorIK"/> for look-at and limb goals. Evaluated once per frame after Update, or in
/// every physics step with <see cref="AnimatorUpdateMode.AnimatePhysics"/>.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private RuntimeAnimatorController? controller;
    private Avatar? avatar;
    private float speed = 1f;
    private readonly AnimatorClipInfo[] clipInfoScratch = new AnimatorClipInfo[32];

    /// <summary>
    /// A stable hash of a parameter or state name (32-bit FNV-1a of its characters). Compute it once and pass
    /// it to the setters to skip the name lookup.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++)
            {
                h = (h ^ name[i]) * 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>The controller played; setting it (or null) starts over from the default states with default parameters.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }
            controller = value;
            Unbind();
            if (value is not null && AwakeCalled)
            {
                Bind();
            }
        }
    }

    /// <summary>The humanoid bone map that bone lookups and inverse kinematics use.</summary>
    public Avatar? Avatar
    {
        get => avatar;
        set
        {
            avatar = value;
            if (bonesBound)
            {
                BindBones();
                RebuildMasks();
            }
        }
    }

    /// <summary>True when the animator has a controller bound to its bones.</summary>
    public bool IsInitialized => bound;

    public bool HasController => controller is not null;

    public bool IsHuman => avatar?.IsHuman ?? false;

    /// <summary>Playback speed of every layer (1 normal, 0 frozen).</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>Whether root motion moves this object when no behaviour here handles <see cref="Behaviour.OnAnimatorMove"/>.</summary>
    public bool ApplyRootMotion { get; set; }

    public AnimatorUpdateMode UpdateMode
    {
        get => updateMode;
        set
        {
            if (value == updateMode)
            {
                return;
            }
            var old = updateMode;
            updateMode = value;
            module?.ModeChanged(this, old, value);
        }
    }

    private AnimatorUpdateMode updateMode;

    /// <summary>Keeps states and parameters while disabled; by default a disabled animator starts over when enabled.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    /// <summary>Motion of the root in the last evaluation, in world metres.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn of the root in the last evaluation (world).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root velocity of the last evaluation, metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Root angular velocity of the last evaluation, radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; private set; }

    /// <summary>Where the root is after the last evaluation's motion: the object's pose plus the delta.</summary>
    public Vector3 RootPosition { get; private set; }

    /// <summary>The root's rotation after the last evaluation's turn.</summary>
    public Quaternion RootRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Seconds of the last evaluation.</summary>
    public float LastDeltaTime { get; private set; }

    protected override void Awake()
    {
        if (controller is not null)
        {
            Bind();
        }
    }

    protected override void OnEnable()
    {
        Module.Register(this);
        if (controller is not null && bound && restartOnEnable && CanRestartInPlace())
        {
            RestartInPlace();
        }
        else if (controller is not null && (!bound || restartOnEnable))
        {
            Unbind();
            Bind();
        }
        restartOnEnable = false;
    }

    protected override void OnDisable()
    {
        Module.Unregister(this);
        if (!KeepAnimatorStateOnDisable)
        {
            // Enabled again (a pooled body reused, a parked vehicle driven), it starts over from the default
            // states; the bones keep the pose they had. What was compiled for the graph is kept for then.
            restartOnEnable = true;
        }
    }

    /// <summary>
    /// Finds the bones again (after the skeleton under this object changed) and starts over from the default
    /// states with default parameter values.
    /// </summary>
    public void Rebind()
    {
        Unbind();
        if (controller is not null)
        {
            Bind();
        }
        else
        {
            BindBones();
        }
    }

    /// <summary>
    /// Compiles <paramref name="other"/>'s graph for this animator's bones ahead of its use: handed that controller
    /// later, the animator starts it over instead of compiling it then. The controller played now stays, started
    /// over from its default states. Done while a pooled body is made, it keeps a body's first use of each of its
    /// graphs from allocating.
    /// </summary>
    public void Prepare(RuntimeAnimatorController other)
    {
        if (ReferenceEquals(other, controller))
        {
            return;
        }
        var playing = controller;
        if (playing is not null && bound)
        {
            MapClips(playing);
        }
        controller = other;
        Unbind();
        Bind();
        MapClips(other);
        controller = playing;
        Unbind();
        if (playing is not null)
        {
            // A bind of the bones starts their driven marks afresh, so mapping ahead changes no pose.
            Bind();
        }
    }

    // Each clip's bone map made now rather than on the clip's first evaluation.
    private void MapClips(RuntimeAnimatorController graphOf)
    {
        var clips = graphOf.AnimationClips;
        for (int i = 0; i < clips.Count; i++)
        {
            BoneMap(graphOf.Resolve(clips[i]).Bones);
        }
    }

    /// <summary>Ends playback of recorded frames. Nothing is ever recorded, so the live graph keeps playing.</summary>
    public void StopPlayback()
    {
    }

    // Parameters -------------------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int id, float value)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Float);
        if (i >= 0)
        {
            parameters[i].Float = value;
            parameters[i].Velocity = 0f;
        }
    }

    /// <summary>
    /// Moves a float toward <paramref name="value"/> with critically damped smoothing: it gets about there after
    /// <paramref name="dampTime"/> seconds of calls with the frame's <paramref name="deltaTime"/>.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Float);
        if (i < 0)
        {
            return;
        }
        ref var p = ref parameters[i];
        if (dampTime <= 0f)
        {
            p.Float = value;
            p.Velocity = 0f;
            return;
        }
        p.Float = SmoothDamp(p.Float, value, ref p.Velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Float);
        return i >= 0 ? parameters[i].Float : 0f;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public void SetInteger(int id, int value)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Int);
        if (i >= 0)
        {
            parameters[i].Int = value;
        }
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public int GetInteger(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Int);
        return i >= 0 ? parameters[i].Int : 0;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int id, bool value)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Bool);
        if (i >= 0)
        {
            parameters[i].Bool = value;
        }
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Bool);
        return i >= 0 && parameters[i].Bool;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or until it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0)
        {
            parameters[i].Bool = true;
        }
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        int i = ParameterIndex(id, AnimatorControllerParameterType.Trigger);
        if (i >= 0)
        {
            parameters[i].Bool = false;
        }
    }

    /// <summary>Whether a trigger is set and waiting for a transition.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = ParameterIndex(StringToHash(name), AnimatorControllerParameterType.Trigger);
        return i >= 0 && parameters[i].Bool;
    }

    public bool HasParameter(int id) => parameterIndex.ContainsKey(id);

    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public int ParameterCount => parameters.Length;

    public AnimatorControllerParameter GetParameter(int index) => parameters[index].Definition;

    // Layers and states --------------------------------------------------------------------------------------

    public int LayerCount => layers.Length;

    public string GetLayerName(int layerIndex) => layers[layerIndex].Layer.Name;

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].Layer.Name == layerName)
            {
                return i;
            }
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => layerIndex == 0 ? 1f : layers[layerIndex].Weight;

    /// <summary>Sets how strongly a layer above the base shows (0 to 1).</summary>
    public void SetLayerWeight(int layerIndex, float weight) => layers[layerIndex].Weight = Math.Clamp(weight, 0f, 1f);

    /// <summary>The state a layer plays (the source of a transition in progress).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        layerIndex < layers.Length ? Info(layers[layerIndex].Current) : default;

    /// <summary>The destination of the layer's transition in progress, or an empty info.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        layerIndex < layers.Length && layers[layerIndex].InTransition ? Info(layers[layerIndex].Next) : default;

    public bool IsInTransition(int layerIndex) => layerIndex < layers.Length && layers[layerIndex].InTransition;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!IsInTransition(layerIndex))
        {
            return default;
        }
        var l = layers[layerIndex];
        return new AnimatorTransitionInfo(l.Transition?.Source, l.TransitionProgress, l.TransitionDuration) { AnyState = l.TransitionFromAny };
    }

    /// <summary>The clips of the layer's current state with their blend weights; returns how many were written.</summary>
    public int GetCurrentAnimatorClipInfo(int layerIndex, Span<AnimatorClipInfo> results) =>
        layerIndex < layers.Length ? ClipInfo(layers[layerIndex].Current, results) : 0;

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        var buffer = clipInfoScratch.AsSpan();
        return buffer[..GetCurrentAnimatorClipInfo(layerIndex, buffer)].ToArray();
    }

    public int GetCurrentAnimatorClipInfoCount(int layerIndex)
    {
        var buffer = clipInfoScratch.AsSpan();
        return GetCurrentAnimatorClipInfo(layerIndex, buffer);
    }

    /// <summary>Length in seconds of the heaviest clip the layer's current state plays, or 0.</summary>
    public float GetCurrentClipLength(int layerIndex)
    {
        var buffer = clipInfoScratch.AsSpan();
        int n = GetCurrentAnimatorClipInfo(layerIndex, buffer);
        float best = -1f, length = 0f;
        for (int i = 0; i < n; i++)
        {
            if (buffer[i].Weight > best)
            {
                best = buffer[i].Weight;
                length = buffer[i].Clip.Length;
            }
        }
        return length;
    }

    /// <summary>Jumps to a state at once (no blend); a negative layer searches every layer.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        CrossFadeCore(stateName, layer, 0f, true, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        CrossFadeCore(stateNameHash, layer, 0f, true, normalizedTime);

    /// <summary>Blends to a state over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFadeCore(stateName, layer, normalizedTransitionDuration, false, normalizedTimeOffset);

    /// <summary>Blends to a state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFadeCore(stateName, layer, fixedTransitionDuration, true, normalizedTimeOffset);

    /// <summary>The first state behaviour of type <typeparamref name="T"/> this animator runs, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        EnsureBound();
        foreach (var b in behaviourInstances)
        {
            if (b is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        EnsureBound();
        var list = new List<T>();
        foreach (var b in behaviourInstances)
        {
            if (b is T t)
            {
                list.Add(t);
            }
        }
        return [.. list];
    }

    /// <summary>The bone the avatar names for a humanoid part, or null.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        EnsureBones();
        if (bone is < 0 or >= HumanBodyBones.LastBone)
        {
            return null;
        }
        int i = humanBones[(int)bone];
        return i >= 0 ? bones[i] : null;
    }

    /// <summary>A bone under this object by name, or null.</summary>
    public Transform? FindBone(string boneName)
    {
        EnsureBones();
        return boneIndex.TryGetValue(boneName, out int i) ? bones[i] : null;
    }

    /// <summary>Evaluates the graph now by <paramref name="deltaSeconds"/>, posing the bones.</summary>
    public void Evaluate(float deltaSeconds) => Evaluate(deltaSeconds, true);

    // Whether the bones have been posed since the graph was bound; frames between poses start from it.
    private bool posed;

    /// <summary>Frames left until the engine's pass poses the bones again (see <see cref="AnimationModule"/>).</summary>
    internal int PoseCountdown;

    /// <summary>
    /// Evaluates the graph: states, transitions, curves, root motion and events always; the bones' pose (and the
    /// IK pass on it) only when <paramref name="pose"/> is set or they were never posed.
    /// </summary>
    internal void Evaluate(float deltaSeconds, bool pose)
    {
        EnsureBound();
        if (!bound)
        {
            return;
        }
        EvaluateCore(deltaSeconds, pose);
    }

    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return current;
        }
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }
}
