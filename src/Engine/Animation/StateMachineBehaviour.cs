namespace Overcity.Engine.Animation;

/// <summary>
/// Code attached to a state or a sub-state machine of a controller. Each animator gets its own instance, so
/// fields keep per-character state. Callbacks run during the animator's evaluation.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>
    /// Whether <see cref="Restart"/> puts this behaviour back as a new one would be, so that an animator can start
    /// its graph over without making the behaviour again (a pooled body taken anew). False unless overridden.
    /// </summary>
    public virtual bool CanRestart => false;

    /// <summary>Puts the behaviour's own fields back to what a new instance has; called only when <see cref="CanRestart"/>.</summary>
    public virtual void Restart()
    {
    }

    /// <summary>The first evaluation of the state (the start of the transition into it).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Every evaluation while the state plays, after time has advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state stopped playing (the transition out of it ended).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>A state inside this behaviour's machine starts while the previous one was outside it.</summary>
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
    }

    /// <summary>The layer went from a state inside this behaviour's machine to one outside it.</summary>
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash)
    {
    }
}

/// <summary>A snapshot of a layer's current or next state.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speedMultiplier)
    {
        this.state = state;
        NormalizedTime = normalizedTime;
        Length = length;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>The state, or null when the layer plays nothing.</summary>
    public AnimatorState? State => state;

    /// <summary>Short name, or "" when nothing plays.</summary>
    public string Name => state?.Name ?? "";

    /// <summary>Whether the state's short name or full path ("Base Layer.Grounded") is <paramref name="name"/>.</summary>
    public bool IsName(string name) => state is not null && (state.Name == name || state.FullPath == name);

    public bool IsTag(string tag) => state is not null && state.Tag == tag;

    public int ShortNameHash => state?.NameHash ?? 0;
    public int FullPathHash => state?.FullPathHash ?? 0;
    public int TagHash => state?.TagHash ?? 0;

    /// <summary>Time in passes of the state's motion: the whole part counts loops, 0.5 is halfway through a pass.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one pass takes at the state's speed.</summary>
    public float Length { get; }

    public float Speed => state?.Speed ?? 0f;

    /// <summary>The value of the state's speed parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }

    public bool Loop => state?.Motion?.IsLooping ?? false;
}

/// <summary>A layer's transition in progress.</summary>
public readonly record struct AnimatorTransitionInfo(AnimatorStateTransition? Transition, float NormalizedTime, float Duration)
{
    public bool AnyState { get; init; }
}

/// <summary>A clip a layer plays and its weight in the pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);

/// <summary>When an animator evaluates.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Once per frame, after Update, in scaled game time.</summary>
    Normal,
    /// <summary>In every physics step (after the behaviours' FixedUpdate), so a body consumes root motion per step.</summary>
    AnimatePhysics,
    /// <summary>Once per frame in unscaled time (interface animations that run while the game is paused).</summary>
    UnscaledTime,
}
