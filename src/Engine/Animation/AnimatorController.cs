namespace Overcity.Engine.Animation;

/// <summary>What an animator plays: a controller, or a wrapper of one that swaps some of its clips.</summary>
public abstract class RuntimeAnimatorController
{
    public string Name { get; set; } = "";

    /// <summary>The state graph underneath.</summary>
    public abstract AnimatorController Graph { get; }

    /// <summary>Changes whenever what is played changes (graph edits, clip overrides), so animators rebind.</summary>
    public abstract int Version { get; }

    /// <summary>The clip played in place of <paramref name="original"/>.</summary>
    public virtual AnimationClip Resolve(AnimationClip original) => original;

    /// <summary>Every clip the graph names (before overrides), each once.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => Graph.Clips;
}

/// <summary>
/// A state graph: parameters and layers, each layer a state machine of states and transitions. Controllers are
/// shared by every animator that plays them; the animator keeps the run-time state.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = [];
    private readonly List<AnimatorControllerLayer> layers = [];
    private readonly List<AnimationClip> clips = [];
    private int version;
    private int clipsVersion = -1;

    public AnimatorController(string name = "Controller") => Name = name;

    public override AnimatorController Graph => this;

    public override int Version => version;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    internal IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            if (clipsVersion != version)
            {
                clips.Clear();
                foreach (var layer in layers)
                {
                    CollectClips(layer.StateMachine);
                }
                clipsVersion = version;
            }
            return clips;
        }
    }

    internal void Touch() => version++;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        foreach (var p in parameters)
        {
            if (p.Name == name)
            {
                throw new InvalidOperationException($"Controller '{Name}' already has a parameter '{name}'");
            }
        }
        var parameter = new AnimatorControllerParameter(name, type);
        parameters.Add(parameter);
        Touch();
        return parameter;
    }

    /// <summary>Adds a layer; the first layer is the base layer and always plays at full weight.</summary>
    public AnimatorControllerLayer AddLayer(string name)
    {
        var layer = new AnimatorControllerLayer(this, name) { DefaultWeight = layers.Count == 0 ? 1f : 0f };
        layers.Add(layer);
        Touch();
        return layer;
    }

    private void CollectClips(AnimatorStateMachine machine)
    {
        foreach (var s in machine.States)
        {
            CollectClips(s.Motion);
        }
        foreach (var m in machine.StateMachines)
        {
            CollectClips(m);
        }
    }

    private void CollectClips(Motion? motion)
    {
        switch (motion)
        {
            case AnimationClip clip when !clips.Contains(clip):
                clips.Add(clip);
                break;
            case BlendTree tree:
                foreach (var c in tree.Children)
                {
                    CollectClips(c.Motion);
                }
                break;
        }
    }
}

/// <summary>How a layer combines with the layers below it.</summary>
public enum AnimatorLayerBlendingMode
{
    /// <summary>Replaces the pose of the bones it animates, by its weight.</summary>
    Override,
    /// <summary>Adds its rotations on top, by its weight.</summary>
    Additive,
}

/// <summary>A layer: a state machine whose pose is laid over the layers below.</summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorControllerLayer(AnimatorController controller, string name)
    {
        Name = name;
        StateMachine = new AnimatorStateMachine(controller, name, null);
    }

    public string Name { get; }
    public AnimatorStateMachine StateMachine { get; }
    public float DefaultWeight { get; set; }
    public AnimatorLayerBlendingMode BlendingMode { get; set; }

    /// <summary>Whether the animator's owner is asked for inverse kinematics goals after this layer.</summary>
    public bool IKPass { get; set; }

    /// <summary>Bones this layer may move (names); null lets it move every bone its clips drive.</summary>
    public string[]? AvatarMask { get; set; }
}

/// <summary>States, sub-state machines and the transitions from any state of a layer.</summary>
public sealed class AnimatorStateMachine
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorStateMachine> machines = [];
    private readonly List<AnimatorStateTransition> anyStateTransitions = [];
    private readonly List<Func<StateMachineBehaviour>> behaviours = [];
    private AnimatorState? defaultState;

    internal AnimatorStateMachine(AnimatorController controller, string name, AnimatorStateMachine? parent)
    {
        this.controller = controller;
        Name = name;
        Parent = parent;
        FullPath = parent is null ? name : parent.FullPath + "." + name;
        FullPathHash = Animator.StringToHash(FullPath);
    }

    public string Name { get; }

    /// <summary>The layer name and the names of enclosing machines, joined by '.'.</summary>
    public string FullPath { get; }
    public int FullPathHash { get; }
    public AnimatorStateMachine? Parent { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorStateMachine> StateMachines => machines;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;
    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => behaviours;

    /// <summary>The state entered when the machine is entered; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            defaultState = value;
            controller.Touch();
        }
    }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        var state = new AnimatorState(controller, this, name) { Motion = motion };
        states.Add(state);
        defaultState ??= state;
        controller.Touch();
        return state;
    }

    public AnimatorStateMachine AddStateMachine(string name)
    {
        var machine = new AnimatorStateMachine(controller, name, this);
        machines.Add(machine);
        controller.Touch();
        return machine;
    }

    /// <summary>A transition tried from whatever state plays, before the state's own transitions.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(controller) { DestinationState = destination, HasExitTime = false };
        anyStateTransitions.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>
    /// Attaches a behaviour type; each animator gets its own instance. A machine's behaviours hear the state
    /// callbacks of every state inside it and the machine's enter and exit.
    /// </summary>
    public void AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        behaviours.Add(static () => new T());
        controller.Touch();
    }

    /// <summary>The state entered through this machine: its default state, or that of its first sub-machine.</summary>
    internal AnimatorState? EntryState => defaultState ?? (machines.Count > 0 ? machines[0].EntryState : null);
}

/// <summary>A state: what it plays, how fast, and where it may go.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorStateTransition> transitions = [];
    private readonly List<Func<StateMachineBehaviour>> behaviours = [];
    private string tag = "";

    internal AnimatorState(AnimatorController controller, AnimatorStateMachine machine, string name)
    {
        this.controller = controller;
        StateMachine = machine;
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPath = machine.FullPath + "." + name;
        FullPathHash = Animator.StringToHash(FullPath);
    }

    public string Name { get; }
    public int NameHash { get; }

    /// <summary>"Layer.Machine.State".</summary>
    public string FullPath { get; }
    public int FullPathHash { get; }
    public AnimatorStateMachine StateMachine { get; }

    public string Tag
    {
        get => tag;
        set
        {
            tag = value;
            TagHash = Animator.StringToHash(value);
        }
    }

    public int TagHash { get; private set; }

    public Motion? Motion { get; set; }

    /// <summary>Playback speed of the state (1 normal, negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>; null for none.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Normalised time the state starts at when entered with no offset of its own.</summary>
    public float CycleOffset { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;
    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition(controller) { DestinationState = destination, HasExitTime = hasExitTime };
        transitions.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>A transition into a sub-state machine: it enters the machine's default state.</summary>
    public AnimatorStateTransition AddTransition(AnimatorStateMachine destination, bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition(controller) { DestinationStateMachine = destination, HasExitTime = hasExitTime };
        transitions.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>A transition out of this state's machine, to the enclosing machine's default state.</summary>
    public AnimatorStateTransition AddExitTransition(bool hasExitTime = false)
    {
        var t = new AnimatorStateTransition(controller) { IsExit = true, HasExitTime = hasExitTime };
        transitions.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>Attaches a behaviour type; each animator gets its own instance.</summary>
    public void AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        behaviours.Add(static () => new T());
        controller.Touch();
    }

    public override string ToString() => FullPath;
}

/// <summary>
/// A transition: it fires when all its conditions hold and, with an exit time, once the source state has reached
/// that normalised time; then both states blend over the duration. Triggers its conditions test are consumed.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly AnimatorController controller;
    private readonly List<AnimatorCondition> conditions = [];

    internal AnimatorStateTransition(AnimatorController controller) => this.controller = controller;

    public AnimatorState? DestinationState { get; init; }
    public AnimatorStateMachine? DestinationStateMachine { get; init; }
    public bool IsExit { get; init; }

    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalised time of the source state at which the transition may fire. Below 1 it is tried once per loop
    /// (at that fraction of each loop); from 1 up it may fire any time after it was reached. Default 0.9.
    /// </summary>
    public float ExitTime { get; set; } = 0.9f;

    /// <summary>Blend time: seconds with <see cref="HasFixedDuration"/>, else a fraction of the source state's length. Default 0.25.</summary>
    public float Duration { get; set; } = 0.25f;

    public bool HasFixedDuration { get; set; } = true;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }

    /// <summary>Whether a transition from any state may restart the state that plays now (default false).</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        controller.Touch();
        return this;
    }

    /// <summary>Shorthand for a condition on a trigger or a set bool.</summary>
    public AnimatorStateTransition When(string parameter) => AddCondition(AnimatorConditionMode.If, 0f, parameter);

    /// <summary>Shorthand for a condition on a clear bool.</summary>
    public AnimatorStateTransition WhenNot(string parameter) => AddCondition(AnimatorConditionMode.IfNot, 0f, parameter);
}

/// <summary>
/// A controller that plays another one with some clips replaced, the replacements found by the original clip's name.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> overrides = [];
    private int ownVersion;

    public AnimatorOverrideController(RuntimeAnimatorController baseController)
    {
        BaseController = baseController;
        Name = baseController.Name;
    }

    public RuntimeAnimatorController BaseController { get; }

    public override AnimatorController Graph => BaseController.Graph;

    public override int Version => BaseController.Version * 7919 + ownVersion;

    /// <summary>The clip played in place of the base clip named <paramref name="originalClipName"/>; null removes the override.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get
        {
            var original = FindOriginal(originalClipName);
            return original is null ? null : overrides.GetValueOrDefault(original);
        }
        set
        {
            var original = FindOriginal(originalClipName)
                ?? throw new KeyNotFoundException($"Controller '{BaseController.Name}' has no clip named '{originalClipName}'");
            this[original] = value;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => overrides.GetValueOrDefault(original);
        set
        {
            if (value is null || ReferenceEquals(value, original))
            {
                overrides.Remove(original);
            }
            else
            {
                overrides[original] = value;
            }
            ownVersion++;
        }
    }

    public int OverridesCount => overrides.Count;

    public override AnimationClip Resolve(AnimationClip original)
    {
        var inner = BaseController.Resolve(original);
        return overrides.TryGetValue(original, out var replacement) ? replacement : inner;
    }

    private AnimationClip? FindOriginal(string name)
    {
        foreach (var c in Graph.Clips)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }
}
