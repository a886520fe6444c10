/*
 * Turns an AnimatorController's graph into runtime tables for one object and moves its layers
 * between states. EnsureBound is the gate: when the controller's graph or its version has changed
 * it calls Bind, which indexes the bones, then either restarts tables compiled earlier for that
 * graph or compiles parameters, layers, states and transitions afresh. Transitions come from the
 * graph through TryTransition and Fire, or from a caller through CrossFadeCore; both end in
 * EnterState and ExitState, which call the state machine behaviours. Graph names become array
 * indexes at bind time, so the order in Bind matters: bones, parameters, machines, then transition
 * destinations.
 */
using System.Numerics;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;

namespace Overcity.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Sizes the stack buffers for blend weights. CollectClipInfo and MotionLength look at no child
    /// past this count, so a tree's later children add neither clip info nor length.
    /// </summary>
    private const int MaxBlendChildren = 32;
    private const int MaxEventsPerPass = 8;

    private bool bound;
    private bool restartOnEnable;
    private bool bonesBound;
    private AnimatorController? graph;
    /// <summary>
    /// The graph's version when it was bound. A graph edited in place keeps its reference, so
    /// EnsureBound needs this number as well to notice the change.
    /// </summary>
    private int graphVersion;
    private ParameterRuntime[] parameters = [];
    /// <summary>
    /// From a parameter's name hash to its place in parameters. Like the two collections below it
    /// belongs to a CompiledGraph and is set by Use, which the constructor calls, so it is not null
    /// once construction is over.
    /// </summary>
    private Dictionary<int, int> parameterIndex = null!;
    /// <summary>
    /// What has been warned about already: the bare id for a missing parameter, the id combined
    /// with the requested type for a wrong type. A getter polled each frame thus logs once and not
    /// each time.
    /// </summary>
    private readonly HashSet<int> warnedParameters = [];
    private LayerRuntime[] layers = [];
    private List<StateMachineBehaviour> behaviourInstances = null!;
    private Dictionary<AnimatorState, StateRuntime> stateRuntimes = null!;

    // What was compiled for each graph this animator has played, kept while it plays another: a pooled body
    // handed from one controller to the next (and back) starts its graph over instead of compiling it again.
    private readonly List<CompiledGraph> compiledGraphs = [];
    /// <summary>
    /// Holds empty collections that stand in while no graph is bound, so lookups find nothing
    /// instead of meeting null. It must stay empty: Bind fills an entry of compiledGraphs, not this
    /// one.
    /// </summary>
    private readonly CompiledGraph unbound = new();

    public Animator() => Use(unbound);
    /// <summary>
    /// Goes up when BindBones finds a different skeleton. Each compiled graph remembers the value
    /// its masks were built for, and a mismatch makes Bind rebuild them.
    /// </summary>
    private int bonesVersion;

    private sealed class CompiledGraph
    {
        public AnimatorController? Graph;
        public int Version;
        public int BonesVersion;
        public ParameterRuntime[] Parameters = [];
        public readonly Dictionary<int, int> ParameterIndex = [];
        public LayerRuntime[] Layers = [];
        public readonly List<StateMachineBehaviour> Behaviours = [];
        public readonly Dictionary<AnimatorState, StateRuntime> StateRuntimes = [];
        public int[] LayerLeafStart = [];
        public int[] LayerLeafEnd = [];
    }

    // Bones: every transform under this object, by first name found depth-first, with its rest pose.
    private readonly List<Transform> bones = [];
    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the array instance, not by its contents: two clips with equal but separate name
    /// arrays get a map each. A map holds, for each clip bone, an index into bones, or -1 where
    /// this body has no such bone.
    /// </summary>
    private readonly Dictionary<string[], (int[] Map, int Generation)> boneMaps = new(ReferenceEqualityComparer.Instance);

    // Bumped by every bind of the bones: a clip's bone map marks its bones driven once per bind.
    private int drivenGeneration;
    /// <summary>
    /// Index into bones for each human bone, or -1 where the avatar gives no name or no bone
    /// carries it. Test for -1 before indexing with it.
    /// </summary>
    private readonly int[] humanBones = new int[(int)HumanBodyBones.LastBone];
    private readonly Dictionary<Transform, (Quaternion Rotation, Vector3 Position)> restPoses = new(ReferenceEqualityComparer.Instance);
    private Quaternion[] restRotation = [];
    private Vector3[] restPosition = [];
    /// <summary>
    /// Kept in step with drivenList by MarkDriven: the flag answers whether a bone is driven, the
    /// list lets a pass visit just those bones, each once.
    /// </summary>
    private bool[] driven = [];
    private readonly List<int> drivenList = [];
    private int[] layerLeafStart = [];
    private int[] layerLeafEnd = [];

    // The engine's animation pass, looked up once (it holds the buffers animators share).
    private AnimationModule? module;

    private AnimationModule Module => module ??= Engine.Animation;

    // Per-evaluation buffers, sized at bind so evaluation allocates nothing (the sums are the engine's, shared).
    private Vector4[] accRotation = [];
    private Vector3[] accOffset = [];
    private float[] accWeight = [];
    private Quaternion[] finalRotation = [];
    private Vector3[] finalOffset = [];

    // What each bone's transform held just after this animator last wrote it (see PoseBaseLayer).
    private Quaternion[] writtenRotation = [];
    private Vector3[] writtenPosition = [];
    private Leaf[] leaves = new Leaf[16];
    private int leafCount;
    // Made with room, as the pool makes the body: a pooled person's first step and first footfall grew them.
    private readonly List<AnimationEvent> pendingEvents = new(4);

    // Behaviours of this object that take root motion or IK, refreshed when its components change.
    private readonly List<Behaviour> moveReceivers = new(4);
    private readonly List<Behaviour> ikReceivers = new(4);
    private int receiversComponentCount = -1;

    /// <summary>
    /// A value type held in an array: change it through the array element or a ref, since a change
    /// to a local copy is lost. A trigger keeps its raised state in Bool.
    /// </summary>
    private struct ParameterRuntime
    {
        public AnimatorControllerParameter Definition;
        public float Float;
        public int Int;
        public bool Bool;
        public float Velocity;
    }

    private struct CompiledCondition
    {
        /// <summary>
        /// Index into parameters, or -1 when the graph has no parameter of that name, which makes
        /// ConditionsHold fail.
        /// </summary>
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
    }

    private sealed class CompiledTransition
    {
        public required AnimatorStateTransition Source;
        public required CompiledCondition[] Conditions;
        /// <summary>
        /// Filled in by Bind once all layers are compiled. It stays null when no compiled state can
        /// be found, and TryTransition then passes the transition over.
        /// </summary>
        public StateRuntime? Destination;
        public bool FromAny;
    }

    private sealed class StateRuntime
    {
        public required AnimatorState State;
        public CompiledTransition[] Transitions = [];
        /// <summary>
        /// The state's own behaviours first, then those of its machine and of each machine around
        /// it, so a behaviour placed on a machine hears the state callbacks of the states inside
        /// it.
        /// </summary>
        public StateMachineBehaviour[] Behaviours = [];
        /// <summary>
        /// Innermost machine first, the layer's root last. MachineBehaviours runs parallel to it,
        /// index for index. A state in machine A under the root has [A, root].
        /// </summary>
        public AnimatorStateMachine[] Machines = [];
        public StateMachineBehaviour[][] MachineBehaviours = [];
        public int SpeedParameter = -1;
    }

    /// <summary>
    /// One state being played. Time and PreviousTime count passes through the motion, so 1.5 is
    /// halfway through the second pass; Length is the duration of one pass before any speed is
    /// applied. Being a struct, it is copied whole when a finished transition moves Next into
    /// Current.
    /// </summary>
    private struct StatePlay
    {
        public StateRuntime? State;
        public float Time;
        public float PreviousTime;
        public float Length;
        public float SpeedMultiplier;
    }

    private sealed class LayerRuntime
    {
        public required AnimatorControllerLayer Layer;
        public float Weight;
        public CompiledTransition[] AnyTransitions = [];
        public bool[]? Mask;
        public StatePlay Current;
        /// <summary>
        /// Holds the destination while InTransition is set. FinishTransition copies it to Current
        /// and empties it.
        /// </summary>
        public StatePlay Next;
        public bool InTransition;
        /// <summary>
        /// The entry state is already in Current but its enter callbacks are still owed. A
        /// crossfade requested before they were made drops them.
        /// </summary>
        public bool PendingEnter;
        /// <summary>
        /// The graph transition being played, or null when the blend was started by a crossfade
        /// call, which has no transition behind it.
        /// </summary>
        public CompiledTransition? Transition;
        public bool TransitionFromAny;
        public float TransitionElapsed;
        public float TransitionDuration;

        /// <summary>
        /// A transition without length counts as complete, which also avoids dividing by zero. With
        /// 0.1 elapsed of 0.25 the result is 0.4.
        /// </summary>
        public float TransitionProgress => TransitionDuration <= 0f ? 1f : Math.Clamp(TransitionElapsed / TransitionDuration, 0f, 1f);
    }

    private struct Leaf
    {
        public AnimationClip Clip;
        public float Weight;
        public float Time;
        public float PreviousTime;
        public int Layer;
    }

    // Binding ------------------------------------------------------------------------------------------------

    private void EnsureBound()
    {
        // Without a controller nothing is bound and nothing is torn down, so callers must cope
        // with empty layers and failed lookups.
        if (controller is null)
        {
            return;
        }
        if (!bound || !ReferenceEquals(graph, controller.Graph) || graphVersion != controller.Graph.Version)
        {
            Unbind();
            Bind();
        }
    }

    /// <summary>
    /// Indexes the bones without needing a controller. Unbind leaves bonesBound set, so changing
    /// controllers does not by itself bring this to run again.
    /// </summary>
    private void EnsureBones()
    {
        if (!bonesBound)
        {
            BindBones();
        }
    }

    private void Unbind()
    {
        bound = false;
        graph = null;
        // New empty arrays, not cleared ones: the old arrays are the same objects the
        // CompiledGraph entry holds, and clearing them would spoil the entry for its next use.
        layers = [];
        parameters = [];
        // The compiled graph stays with its entry for a later bind; the animator looks at an empty one meanwhile.
        Use(unbound);
    }

    /// <summary>
    /// Switches the three lookup collections only. The parameter, layer and leaf arrays are
    /// assigned separately by Bind.
    /// </summary>
    private void Use(CompiledGraph entry)
    {
        parameterIndex = entry.ParameterIndex;
        behaviourInstances = entry.Behaviours;
        stateRuntimes = entry.StateRuntimes;
    }

    // A compiled graph can start over as it is when it is of the graph's current version and each of its state
    // behaviours can be put back as new.
    private static bool CanReuse(CompiledGraph entry, AnimatorController graph)
    {
        if (!ReferenceEquals(entry.Graph, graph) || entry.Version != graph.Version)
        {
            return false;
        }
        foreach (var b in entry.Behaviours)
        {
            if (!b.CanRestart)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the compiled graph can start over as it is: the same graph, unchanged, and no state machine
    /// behaviours, whose instances hold state of their own and are made afresh by a bind.
    /// </summary>
    private bool CanRestartInPlace()
    {
        // The caller must have a controller. After Unbind graph is null, so this does not match a
        // controller's graph and a full bind follows. Behaviours do not rule out a restart in
        // themselves; one whose CanRestart is false does.
        if (!ReferenceEquals(graph, controller!.Graph) || graphVersion != graph.Version)
        {
            return false;
        }
        foreach (var b in behaviourInstances)
        {
            if (!b.CanRestart)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Back to the default states with default parameter values, as a fresh bind leaves it, reusing what was compiled.</summary>
    private void RestartInPlace()
    {
        foreach (var b in behaviourInstances)
        {
            b.Restart();
        }
        // Parameters go back before the layers do: Play measures a blend tree's length from the
        // current parameter values, so the other order would measure with leftovers. Matching defs
        // to parameters by index relies on the graph's version being unchanged.
        var defs = graph!.Parameters;
        for (int i = 0; i < parameters.Length; i++)
        {
            var d = defs[i];
            // Replacing the whole struct also zeroes Velocity. A trigger starts lowered whatever
            // its default says, or it would fire a transition straight after the start.
            parameters[i] = new ParameterRuntime { Definition = d, Float = d.DefaultFloat, Int = d.DefaultInt, Bool = d.Type != AnimatorControllerParameterType.Trigger && d.DefaultBool };
        }
        // Events queued by the earlier play would otherwise be delivered to the restarted one.
        pendingEvents.Clear();
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            // The base layer has full weight whatever its DefaultWeight says; Bind applies the
            // same rule.
            l.Weight = li == 0 ? 1f : l.Layer.DefaultWeight;
            l.Current = default;
            l.Next = default;
            l.InTransition = false;
            l.PendingEnter = false;
            l.Transition = null;
            l.TransitionFromAny = false;
            l.TransitionElapsed = 0f;
            l.TransitionDuration = 0f;
            var entry = l.Layer.StateMachine.EntryState;
            if (entry is not null)
            {
                // The indexer throws if the entry state was not compiled, so the entry state has
                // to be one of the states reached through the layer's machines.
                l.Current = Play(stateRuntimes[entry], entry.CycleOffset);
                l.PendingEnter = true;
            }
        }
    }

    /// <summary>
    /// Binds the controller's graph by one of two routes. If this animator compiled the graph
    /// before and CanReuse agrees, the stored tables are taken back and restarted; otherwise they
    /// are compiled into the graph's entry. Both leave each layer on its entry state with
    /// PendingEnter set.
    /// </summary>
    private void Bind()
    {
        if (controller is null)
        {
            return;
        }
        // Comes first because the masks hold one flag per bone, and because bonesVersion must be
        // current before it is compared with the entry's.
        BindBones();
        graph = controller.Graph;
        graphVersion = graph.Version;

        CompiledGraph? entry = null;
        foreach (var e in compiledGraphs)
        {
            if (ReferenceEquals(e.Graph, graph))
            {
                entry = e;
                break;
            }
        }
        if (entry is not null && CanReuse(entry, graph))
        {
            Use(entry);
            parameters = entry.Parameters;
            layers = entry.Layers;
            layerLeafStart = entry.LayerLeafStart;
            layerLeafEnd = entry.LayerLeafEnd;
            if (entry.BonesVersion != bonesVersion)
            {
                // The stored masks are indexed by bone, so on another skeleton they would cover
                // the wrong bones. Nothing else in the entry refers to bone indexes.
                RebuildMasks();
                entry.BonesVersion = bonesVersion;
            }
            bound = true;
            RestartInPlace();
            return;
        }
        // An entry that exists but can't be reused is emptied and filled again, which keeps the
        // list at one entry per graph.
        if (entry is null)
        {
            entry = new CompiledGraph { Graph = graph };
            compiledGraphs.Add(entry);
        }
        entry.Version = graph.Version;
        entry.BonesVersion = bonesVersion;
        entry.ParameterIndex.Clear();
        entry.Behaviours.Clear();
        entry.StateRuntimes.Clear();
        Use(entry);

        // Parameters are indexed before any machine is compiled, since conditions and speed
        // parameters are resolved through parameterIndex during compilation. If two parameters
        // share a name hash, the later one is found.
        var defs = graph.Parameters;
        parameters = new ParameterRuntime[defs.Count];
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            parameters[i] = new ParameterRuntime { Definition = d, Float = d.DefaultFloat, Int = d.DefaultInt, Bool = d.Type != AnimatorControllerParameterType.Trigger && d.DefaultBool };
            parameterIndex[d.NameHash] = i;
        }

        // Shared by all calls of CompileMachine in this bind, so a nested machine's states can
        // pick up the behaviour instances made for the machines around it.
        var machineBehaviours = new Dictionary<AnimatorStateMachine, StateMachineBehaviour[]>();
        layers = new LayerRuntime[graph.Layers.Count];
        for (int li = 0; li < layers.Length; li++)
        {
            var layer = graph.Layers[li];
            var runtime = new LayerRuntime { Layer = layer, Weight = li == 0 ? 1f : layer.DefaultWeight };
            var any = new List<CompiledTransition>();
            CompileMachine(layer.StateMachine, machineBehaviours, any);
            runtime.AnyTransitions = [.. any];
            layers[li] = runtime;
        }
        layerLeafStart = new int[layers.Length];
        layerLeafEnd = new int[layers.Length];
        RebuildMasks();
        // Destinations wait until all machines are compiled, because a transition may lead to a
        // state that had no StateRuntime yet when the transition was read.
        foreach (var s in stateRuntimes.Values)
        {
            foreach (var t in s.Transitions)
            {
                t.Destination = ResolveDestination(t.Source, s.State);
            }
        }
        foreach (var l in layers)
        {
            foreach (var t in l.AnyTransitions)
            {
                // An any-state transition has no single source state, so it passes null, and one
                // marked only as an exit resolves to no destination.
                t.Destination = ResolveDestination(t.Source, null);
            }
        }
        // The entry shares these arrays with the animator, so playing changes the entry's data
        // too. That is why a reused entry goes through RestartInPlace.
        entry.Parameters = parameters;
        entry.Layers = layers;
        entry.LayerLeafStart = layerLeafStart;
        entry.LayerLeafEnd = layerLeafEnd;
        bound = true;
        for (int li = 0; li < layers.Length; li++)
        {
            var entryState = layers[li].Layer.StateMachine.EntryState;
            if (entryState is not null)
            {
                // The entry state's callbacks wait for the first evaluation, when every component has woken.
                layers[li].Current = Play(stateRuntimes[entryState], entryState.CycleOffset);
                layers[li].PendingEnter = true;
            }
        }
    }

    /// <summary>
    /// Gives each layer one flag per bone, or null when the layer has no avatar mask. A name marks
    /// just the bone it finds, not the children below it, and names missing from this body are
    /// ignored. On bones [Hips, Spine, Head], a mask naming Spine gives [false, true, false].
    /// </summary>
    private void RebuildMasks()
    {
        foreach (var l in layers)
        {
            l.Mask = null;
            if (l.Layer.AvatarMask is not { } names)
            {
                continue;
            }
            l.Mask = new bool[bones.Count];
            foreach (var n in names)
            {
                if (boneIndex.TryGetValue(n, out int b))
                {
                    l.Mask[b] = true;
                }
            }
        }
    }

    /// <summary>
    /// Compiles a machine, then its child machines, into stateRuntimes and the layer's one list of
    /// any-state transitions. Since a machine is handled before its children, the outer machine's
    /// any-state transitions stand earlier in the list and TryTransition tests them first.
    /// </summary>
    private void CompileMachine(AnimatorStateMachine machine, Dictionary<AnimatorStateMachine, StateMachineBehaviour[]> machineBehaviours, List<CompiledTransition> any)
    {
        var own = new StateMachineBehaviour[machine.BehaviourFactories.Count];
        for (int i = 0; i < own.Length; i++)
        {
            // The factory makes a separate instance for each compile. It also goes into
            // behaviourInstances, which the reuse check and RestartInPlace walk.
            own[i] = machine.BehaviourFactories[i]();
            behaviourInstances.Add(own[i]);
        }
        // Must be stored before the states below are compiled: each of them looks up this machine
        // and its parents in the dictionary, and a missing one would throw.
        machineBehaviours[machine] = own;
        foreach (var t in machine.AnyStateTransitions)
        {
            any.Add(new CompiledTransition { Source = t, Conditions = CompileConditions(t), FromAny = true });
        }
        foreach (var state in machine.States)
        {
            var chain = new List<AnimatorStateMachine>();
            var chainBehaviours = new List<StateMachineBehaviour[]>();
            var list = new List<StateMachineBehaviour>();
            foreach (var f in state.BehaviourFactories)
            {
                var b = f();
                behaviourInstances.Add(b);
                list.Add(b);
            }
            // Walks from the state's machine out to the root, which fixes the innermost-first
            // order that BelongsTo, Entered and ExitState rely on.
            for (var m = machine; m is not null; m = m.Parent)
            {
                chain.Add(m);
                var inherited = machineBehaviours[m];
                chainBehaviours.Add(inherited);
                list.AddRange(inherited);
            }
            var runtime = new StateRuntime
            {
                State = state,
                Behaviours = [.. list],
                Machines = [.. chain],
                MachineBehaviours = [.. chainBehaviours],
                SpeedParameter = state.SpeedParameter is null ? -1 : FindParameter(state.SpeedParameter, AnimatorControllerParameterType.Float),
            };
            var transitions = new CompiledTransition[state.Transitions.Count];
            for (int i = 0; i < transitions.Length; i++)
            {
                transitions[i] = new CompiledTransition { Source = state.Transitions[i], Conditions = CompileConditions(state.Transitions[i]) };
            }
            runtime.Transitions = transitions;
            stateRuntimes[state] = runtime;
        }
        foreach (var child in machine.StateMachines)
        {
            CompileMachine(child, machineBehaviours, any);
        }
    }

    /// <summary>
    /// Turns parameter names into indexes once, so testing a condition needs no hashing or lookup.
    /// </summary>
    private CompiledCondition[] CompileConditions(AnimatorStateTransition t)
    {
        var result = new CompiledCondition[t.Conditions.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var c = t.Conditions[i];
            if (!parameterIndex.TryGetValue(StringToHash(c.Parameter), out int p))
            {
                // Such a transition never fires; say so once, when the graph is bound.
                Engine.Log.Warning($"Animator on '{Name}': a transition tests the missing parameter '{c.Parameter}'");
                p = -1;
            }
            result[i] = new CompiledCondition { Parameter = p, Mode = c.Mode, Threshold = c.Threshold };
        }
        return result;
    }

    /// <summary>
    /// Tries the named state, then the entry state of the named machine, then, for an exit, the
    /// entry state of the machine around the source state's own. Returns null when none of these
    /// gives a compiled state.
    /// </summary>
    private StateRuntime? ResolveDestination(AnimatorStateTransition t, AnimatorState? from)
    {
        AnimatorState? target = t.DestinationState;
        if (target is null && t.DestinationStateMachine is { } machine)
        {
            target = machine.EntryState;
        }
        if (target is null && t.IsExit && from is not null)
        {
            // A state directly in the root machine has no outer machine to leave to, so its exit
            // leads back to the root's own entry state.
            var parent = from.StateMachine.Parent ?? from.StateMachine;
            target = parent.EntryState;
        }
        return target is not null && stateRuntimes.TryGetValue(target, out var s) ? s : null;
    }

    /// <summary>
    /// Collects the bones again and compares them with the last bind. The same transforms in the
    /// same order keep their buffers and clip maps, merely reset; anything else gets new ones. Rest
    /// poses and human bone indexes are then filled in for both cases.
    /// </summary>
    private void BindBones()
    {
        bool wasBound = bonesBound;
        bonesBound = true;
        // A scratch list borrowed from the animation module. It is emptied again after the
        // comparison so that it does not keep this body's transforms alive.
        var previousBones = Module.PreviousBones;
        previousBones.Clear();
        previousBones.AddRange(bones);
        bones.Clear();
        boneIndex.Clear();
        CollectBones(Transform);
        int n = bones.Count;
        // No bone counts as driven after a bind. The new generation tells BoneMap and FindBoneMap
        // that a known map must mark its bones again before it is used.
        drivenGeneration++;
        drivenList.Clear();
        bool same = wasBound && SameBones(previousBones);
        previousBones.Clear();
        if (same)
        {
            // The same skeleton bound again (a controller handed to a pooled body): its buffers and the clips'
            // bone maps still fit; they start as a fresh bind leaves them.
            Array.Clear(driven);
            Array.Clear(accRotation);
            Array.Clear(accOffset);
            Array.Clear(accWeight);
            Array.Clear(finalRotation);
            Array.Clear(finalOffset);
            Array.Clear(writtenRotation);
            Array.Clear(writtenPosition);
        }
        else
        {
            // Indexes into the old bone list mean nothing now: the new version makes stored graphs
            // rebuild their masks, and the clip maps are dropped.
            bonesVersion++;
            boneMaps.Clear();
            restRotation = new Quaternion[n];
            restPosition = new Vector3[n];
            driven = new bool[n];
            (accRotation, accOffset, accWeight) = Module.PoseSums(n);
            finalRotation = new Quaternion[n];
            finalOffset = new Vector3[n];
            writtenRotation = new Quaternion[n];
            writtenPosition = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            // A bone's rest pose is taken the first time it is seen: rebinding a posed body keeps its true rest.
            var bone = bones[i];
            if (!restPoses.TryGetValue(bone, out var pose))
            {
                pose = (bone.LocalRotation, bone.LocalPosition);
                restPoses[bone] = pose;
            }
            restRotation[i] = pose.Rotation;
            restPosition[i] = pose.Position;
        }
        for (int i = 0; i < humanBones.Length; i++)
        {
            var name = avatar?.BoneName((HumanBodyBones)i);
            humanBones[i] = name is not null && boneIndex.TryGetValue(name, out int b) ? b : -1;
        }
        BindIK();
    }

    /// <summary>
    /// Compares identity and order, since buffers, masks and clip maps are addressed by position.
    /// The length of restRotation stands for the per-bone buffers: they must have been sized for
    /// this many bones.
    /// </summary>
    private bool SameBones(List<Transform> previousBones)
    {
        if (previousBones.Count != bones.Count || restRotation.Length != bones.Count)
        {
            return false;
        }
        for (int i = 0; i < bones.Count; i++)
        {
            if (!ReferenceEquals(previousBones[i], bones[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Adds the descendants of t depth-first, each parent before its children; the object the walk
    /// starts from is not itself a bone. A child marked NotABone is skipped together with all that
    /// hangs below it.
    /// </summary>
    private void CollectBones(Transform t)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // Nested animators' bones are collected too: a character's driven animator plays the bones of the
            // model under it, whose own animator only lends its avatar. What is marked as no bone is passenger.
            var c = children[i];
            if (c.SceneObject.GetComponent<NotABone>() is not null)
            {
                continue;
            }
            // The count is the index c is about to receive, so this must come before the Add. A
            // second bone of the same name still gets a place in bones but can't be found by name.
            boneIndex.TryAdd(c.Name, bones.Count);
            bones.Add(c);
            CollectBones(c);
        }
    }

    /// <summary>
    /// Remembers the last answer in front of FindBoneMap. The generation is compared too: after a
    /// rebind the same array must go through FindBoneMap once more, or its bones would not be
    /// marked driven.
    /// </summary>
    private int[] BoneMap(string[] clipBones)
    {
        // The humanoid clips share one bone list, so a pose asks for the same map again and again.
        if (ReferenceEquals(clipBones, lastMapBones) && lastMapGeneration == drivenGeneration)
        {
            return lastMap!;
        }
        var found = FindBoneMap(clipBones);
        lastMapBones = clipBones;
        lastMap = found;
        lastMapGeneration = drivenGeneration;
        return found;
    }

    private string[]? lastMapBones;
    private int[]? lastMap;
    private int lastMapGeneration = -1;

    private int[] FindBoneMap(string[] clipBones)
    {
        if (boneMaps.TryGetValue(clipBones, out var known))
        {
            if (known.Generation != drivenGeneration)
            {
                // Made before the bones were bound again: its bones count as driven from now on, as a new map's do.
                MarkDriven(known.Map);
                boneMaps[clipBones] = (known.Map, drivenGeneration);
            }
            return known.Map;
        }
        var map = new int[clipBones.Length];
        for (int i = 0; i < map.Length; i++)
        {
            // On a body whose bones start with Hips and have no Tail, the clip bones [Hips, Tail]
            // become [0, -1].
            map[i] = boneIndex.TryGetValue(clipBones[i], out int b) ? b : -1;
        }
        MarkDriven(map);
        boneMaps[clipBones] = (map, drivenGeneration);
        return map;
    }

    private void MarkDriven(int[] map)
    {
        foreach (int b in map)
        {
            // Clips share bones, so the flag is tested first to keep a bone from entering
            // drivenList twice.
            if (b >= 0 && !driven[b])
            {
                driven[b] = true;
                drivenList.Add(b);
            }
        }
    }

    /// <summary>
    /// Used while compiling, so it neither calls EnsureBound, which would start another bind, nor
    /// warns. A missing name and a wrong type both give -1.
    /// </summary>
    private int FindParameter(string name, AnimatorControllerParameterType type) =>
        parameterIndex.TryGetValue(StringToHash(name), out int i) && parameters[i].Definition.Type == type ? i : -1;

    /// <summary>
    /// Lookup for callers holding a parameter's hash: binds first if need be, then returns the
    /// index, or -1 with a single warning if the parameter is missing or of another type. Callers
    /// must check for -1.
    /// </summary>
    private int ParameterIndex(int id, AnimatorControllerParameterType type)
    {
        EnsureBound();
        if (parameterIndex.TryGetValue(id, out int i))
        {
            var actual = parameters[i].Definition.Type;
            if (actual == type)
            {
                return i;
            }
            if (warnedParameters.Add(id ^ (int)type))
            {
                Engine.Log.Warning($"Animator on '{Name}': parameter '{parameters[i].Definition.Name}' is a {actual}, not a {type}");
            }
            return -1;
        }
        // With no controller bound all parameters are missing, so no warning is given then.
        if (bound && warnedParameters.Add(id))
        {
            Engine.Log.Warning($"Animator on '{Name}': parameter with hash {id} does not exist");
        }
        return -1;
    }

    // Queries --------------------------------------------------------------------------------------------------

    private static AnimatorStateInfo Info(in StatePlay play)
    {
        if (play.State is null)
        {
            return default;
        }
        // The reported length is the time one pass takes at the current speed: a length of 1.2 at
        // speed 1.5 is reported as 0.8. Direction does not matter, and a speed near zero leaves
        // the length as it is instead of dividing by almost nothing.
        float rate = MathF.Abs(play.State.State.Speed * play.SpeedMultiplier);
        float length = rate > 1e-6f ? play.Length / rate : play.Length;
        return new AnimatorStateInfo(play.State.State, play.Time, length, play.SpeedMultiplier);
    }

    /// <summary>
    /// Writes the clips that now carry weight into results and returns how many were written. A
    /// state without a motion gives 0; clips that don't fit in results are left out.
    /// </summary>
    private int ClipInfo(in StatePlay play, Span<AnimatorClipInfo> results)
    {
        if (play.State?.State.Motion is not { } motion)
        {
            return 0;
        }
        int count = 0;
        CollectClipInfo(motion, 1f, results, ref count);
        return count;
    }

    private void CollectClipInfo(Motion motion, float weight, Span<AnimatorClipInfo> results, ref int count)
    {
        if (motion is AnimationClip clip)
        {
            if (count < results.Length)
            {
                results[count++] = new AnimatorClipInfo(controller!.Resolve(clip), weight);
            }
            return;
        }
        if (motion is BlendTree tree)
        {
            // Each nested tree needs its own buffer, because the loop below still reads these
            // weights after the recursive call returns.
            Span<float> w = stackalloc float[MaxBlendChildren];
            BlendWeights(tree, w);
            for (int i = 0; i < tree.Children.Count && i < MaxBlendChildren; i++)
            {
                if (w[i] > 0f)
                {
                    // Weights multiply on the way down: a clip with 0.5 inside a subtree with 0.4
                    // is reported with 0.2.
                    CollectClipInfo(tree.Children[i].Motion, weight * w[i], results, ref count);
                }
            }
        }
    }

    private void BlendWeights(BlendTree tree, Span<float> weights)
    {
        float x = ReadFloat(tree.BlendParameter);
        float y = tree.BlendType == BlendTreeType.Simple1D ? 0f : ReadFloat(tree.BlendParameterY);
        tree.ComputeWeights(x, y, weights);
    }

    /// <summary>
    /// Reads any parameter as a number, so a blend can also follow an int or a bool, which counts
    /// as 1 or 0. An unknown name reads as 0 without a warning.
    /// </summary>
    private float ReadFloat(string name)
    {
        return parameterIndex.TryGetValue(StringToHash(name), out int i) ? parameters[i].Definition.Type switch
        {
            AnimatorControllerParameterType.Float => parameters[i].Float,
            AnimatorControllerParameterType.Int => parameters[i].Int,
            _ => parameters[i].Bool ? 1f : 0f,
        } : 0f;
    }

    // Transitions ---------------------------------------------------------------------------------------------

    private void CrossFadeCore(string stateName, int layer, float duration, bool fixedDuration, float offset)
    {
        EnsureBound();
        for (int li = 0; li < layers.Length; li++)
        {
            if (layer >= 0 && li != layer)
            {
                continue;
            }
            foreach (var s in stateRuntimes.Values)
            {
                // stateRuntimes mixes the states of all layers, so the match must also belong to
                // the layer being searched.
                if ((s.State.Name == stateName || s.State.FullPath == stateName) && BelongsTo(s, li))
                {
                    StartCrossFade(li, s, duration, fixedDuration, offset);
                    return;
                }
            }
        }
        Engine.Log.Warning($"Animator on '{Name}': no state '{stateName}'");
    }

    /// <summary>
    /// As the overload taking a name, but compares against the hashes of the short name and the
    /// full path.
    /// </summary>
    private void CrossFadeCore(int hash, int layer, float duration, bool fixedDuration, float offset)
    {
        EnsureBound();
        for (int li = 0; li < layers.Length; li++)
        {
            if (layer >= 0 && li != layer)
            {
                continue;
            }
            foreach (var s in stateRuntimes.Values)
            {
                if ((s.State.NameHash == hash || s.State.FullPathHash == hash) && BelongsTo(s, li))
                {
                    StartCrossFade(li, s, duration, fixedDuration, offset);
                    return;
                }
            }
        }
        Engine.Log.Warning($"Animator on '{Name}': no state with hash {hash}");
    }

    private bool BelongsTo(StateRuntime s, int layerIndex)
    {
        // The last machine in the chain is the root. The chain holds at least the state's own
        // machine, so this index exists.
        var root = s.Machines[^1];
        return ReferenceEquals(root, layers[layerIndex].Layer.StateMachine);
    }

    /// <summary>
    /// Moves a layer to target, at once when there is no duration or nothing is playing, otherwise
    /// by starting a blend. The target is entered when the blend starts, while the current state is
    /// exited only when FinishTransition runs, so both are active in between.
    /// </summary>
    private void StartCrossFade(int li, StateRuntime target, float duration, bool fixedDuration, float offset)
    {
        var l = layers[li];
        l.PendingEnter = false;
        // Negative infinity means that the caller gave no offset, and the state's own CycleOffset
        // is used. Any other value, 0 included, is taken as the start.
        float start = float.IsNegativeInfinity(offset) ? target.State.CycleOffset : offset;
        if (l.InTransition)
        {
            // The blend is cut short: the destination becomes the state that plays.
            FinishTransition(li);
        }
        if (duration <= 0f || l.Current.State is null)
        {
            // Read before EnterState overwrites Current, since Entered compares machines with the
            // state that was left.
            var previous = l.Current.State;
            ExitState(li, ref l.Current, target);
            EnterState(li, ref l.Current, target, start, previous);
            return;
        }
        l.InTransition = true;
        l.Transition = null;
        l.TransitionFromAny = false;
        l.TransitionElapsed = 0f;
        // A duration that isn't fixed is a share of the current state's length: 0.25 of a state
        // lasting 2 gives 0.5.
        l.TransitionDuration = fixedDuration ? duration : duration * l.Current.Length;
        EnterState(li, ref l.Next, target, start, l.Current.State);
    }

    /// <summary>
    /// All conditions must hold. An empty list holds, so a transition without conditions depends on
    /// its exit time alone.
    /// </summary>
    private bool ConditionsHold(CompiledCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (c.Parameter < 0)
            {
                return false;
            }
            ref var p = ref parameters[c.Parameter];
            float value = p.Definition.Type switch
            {
                AnimatorControllerParameterType.Float => p.Float,
                AnimatorControllerParameterType.Int => p.Int,
                _ => p.Bool ? 1f : 0f,
            };
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Bool,
                AnimatorConditionMode.IfNot => !p.Bool,
                AnimatorConditionMode.Greater => value > c.Threshold,
                AnimatorConditionMode.Less => value < c.Threshold,
                AnimatorConditionMode.Equals => p.Definition.Type == AnimatorControllerParameterType.Int ? p.Int == (int)c.Threshold : value == c.Threshold,
                AnimatorConditionMode.NotEqual => p.Definition.Type == AnimatorControllerParameterType.Int ? p.Int != (int)c.Threshold : value != c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Lowers the triggers the fired transition tested. It is called from Fire only, so a trigger
    /// whose transition fails on another condition stays raised for a later try.
    /// </summary>
    private void ConsumeTriggers(CompiledCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            int p = conditions[i].Parameter;
            if (p >= 0 && parameters[p].Definition.Type == AnimatorControllerParameterType.Trigger)
            {
                parameters[p].Bool = false;
            }
        }
    }

    private static bool ExitTimeReached(AnimatorStateTransition t, in StatePlay play)
    {
        if (!t.HasExitTime)
        {
            return true;
        }
        float e = t.ExitTime;
        bool loops = play.State?.State.Motion?.IsLooping ?? false;
        // From one whole pass on, or for a motion that plays once, the exit time is a threshold:
        // once passed it stays reached while the state plays on.
        if (e >= 1f || !loops)
        {
            return play.Time >= e;
        }
        // Below a whole pass the exit time comes round once per loop.
        return MathF.Floor(play.Time - e) > MathF.Floor(play.PreviousTime - e);
    }

    /// <summary>
    /// Fires the first transition that is ready, any-state ones before the state's own, each list
    /// in its compiled order. Returns whether one fired; a layer without a current state has none.
    /// </summary>
    private bool TryTransition(int li)
    {
        var l = layers[li];
        var current = l.Current.State;
        if (current is null)
        {
            return false;
        }
        for (int i = 0; i < l.AnyTransitions.Length; i++)
        {
            var t = l.AnyTransitions[i];
            // Without CanTransitionToSelf, a condition that stays true would restart the state
            // again and again.
            if (t.Destination is null || (!t.Source.CanTransitionToSelf && ReferenceEquals(t.Destination, current)))
            {
                continue;
            }
            if (ExitTimeReached(t.Source, l.Current) && ConditionsHold(t.Conditions))
            {
                Fire(li, t);
                return true;
            }
        }
        var own = current.Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (t.Destination is null)
            {
                continue;
            }
            if (ExitTimeReached(t.Source, l.Current) && ConditionsHold(t.Conditions))
            {
                Fire(li, t);
                return true;
            }
        }
        return false;
    }

    private void Fire(int li, CompiledTransition t)
    {
        var l = layers[li];
        // Triggers are lowered before any callback runs, so one that a behaviour raises on
        // entering the new state is not wiped here.
        ConsumeTriggers(t.Conditions);
        var destination = t.Destination!;
        float duration = t.Source.HasFixedDuration ? t.Source.Duration : t.Source.Duration * l.Current.Length;
        // With no duration there is no blend: the old state is exited first, then the new one
        // takes its place in Current.
        if (duration <= 0f)
        {
            var previous = l.Current.State;
            ExitState(li, ref l.Current, destination);
            EnterState(li, ref l.Current, destination, t.Source.Offset, previous);
            return;
        }
        l.InTransition = true;
        l.Transition = t;
        l.TransitionFromAny = t.FromAny;
        l.TransitionElapsed = 0f;
        l.TransitionDuration = duration;
        EnterState(li, ref l.Next, destination, t.Source.Offset, l.Current.State);
    }

    /// <summary>
    /// Makes the blend's destination the current state. It needs a transition in progress. The
    /// destination keeps the time it has played so far and is not entered again, having had its
    /// callbacks when the blend began.
    /// </summary>
    private void FinishTransition(int li)
    {
        var l = layers[li];
        var next = l.Next.State!;
        // Must run before Current is replaced, because the exit callbacks report the state being
        // left.
        ExitState(li, ref l.Current, next);
        l.Current = l.Next;
        l.Next = default;
        l.InTransition = false;
        l.Transition = null;
    }

    /// <summary>
    /// PreviousTime starts equal to Time so that the jump to the offset is not taken for played
    /// time. A blend tree's length is the one its parameters give at this moment.
    /// </summary>
    private StatePlay Play(StateRuntime state, float offset) =>
        new() { State = state, Time = offset, PreviousTime = offset, SpeedMultiplier = 1f, Length = MotionLength(state.State.Motion) };

    private void EnterState(int li, ref StatePlay play, StateRuntime state, float offset, StateRuntime? previous)
    {
        // The new play is stored before the callbacks run, so a behaviour that looks at the layer
        // already finds the new state there.
        play = Play(state, offset);
        Entered(li, play, previous);
    }

    /// <summary>
    /// Calls machine enters from the outermost machine inward, then the state enters. Going from a
    /// state in Root/Ground to one in Root/Air, Air hears its enter and Root does not, as it was
    /// never left.
    /// </summary>
    private void Entered(int li, in StatePlay play, StateRuntime? previous)
    {
        var state = play.State!;
        // Machines entered from outside hear their enter first.
        for (int m = state.Machines.Length - 1; m >= 0; m--)
        {
            var machine = state.Machines[m];
            if (previous is not null && Array.IndexOf(previous.Machines, machine) >= 0)
            {
                continue;
            }
            // When no state played before, the root machine gets no enter call; nested machines
            // still do.
            if (previous is null && m == state.Machines.Length - 1)
            {
                continue;
            }
            var own = state.MachineBehaviours[m];
            for (int b = 0; b < own.Length; b++)
            {
                Safe(own[b], BehaviourCall.MachineEnter, default, li, machine.FullPathHash);
            }
        }
        var info = Info(play);
        for (int b = 0; b < state.Behaviours.Length; b++)
        {
            Safe(state.Behaviours[b], BehaviourCall.Enter, info, li, 0);
        }
    }

    /// <summary>
    /// The mirror of Entered: the state's exits first, then the exits of the machines that next is
    /// not in, innermost first. It does nothing when no state is playing, which StartCrossFade
    /// relies on.
    /// </summary>
    private void ExitState(int li, ref StatePlay play, StateRuntime? next)
    {
        var state = play.State;
        if (state is null)
        {
            return;
        }
        var info = Info(play);
        for (int b = 0; b < state.Behaviours.Length; b++)
        {
            Safe(state.Behaviours[b], BehaviourCall.Exit, info, li, 0);
        }
        for (int m = 0; m < state.Machines.Length; m++)
        {
            var machine = state.Machines[m];
            if (next is not null && Array.IndexOf(next.Machines, machine) >= 0)
            {
                continue;
            }
            var own = state.MachineBehaviours[m];
            for (int b = 0; b < own.Length; b++)
            {
                Safe(own[b], BehaviourCall.MachineExit, default, li, machine.FullPathHash);
            }
        }
    }

    /// <summary>
    /// Names the callback to make, so that one try block in Safe serves them all and the error can
    /// say which one failed.
    /// </summary>
    private enum BehaviourCall
    {
        Enter,
        Update,
        Exit,
        MachineEnter,
        MachineExit,
    }

    /// <summary>
    /// A behaviour that throws is logged and the caller goes on, so the remaining behaviours are
    /// still called and the layer's state change is completed. Machine calls use machineHash and
    /// ignore info; state calls do the reverse.
    /// </summary>
    private void Safe(StateMachineBehaviour b, BehaviourCall call, AnimatorStateInfo info, int layer, int machineHash)
    {
        try
        {
            switch (call)
            {
                case BehaviourCall.Enter:
                    b.OnStateEnter(this, info, layer);
                    break;
                case BehaviourCall.Update:
                    b.OnStateUpdate(this, info, layer);
                    break;
                case BehaviourCall.Exit:
                    b.OnStateExit(this, info, layer);
                    break;
                case BehaviourCall.MachineEnter:
                    b.OnStateMachineEnter(this, machineHash);
                    break;
                case BehaviourCall.MachineExit:
                    b.OnStateMachineExit(this, machineHash);
                    break;
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{b.GetType().Name} on the animator of '{Name}' failed in {call}: {e}");
        }
    }

    /// <summary>
    /// The length of one pass before state speed. A state without a motion, or with an empty tree,
    /// counts as 1, so that its exit times and relative durations still have something to be
    /// measured against.
    /// </summary>
    private float MotionLength(Motion? motion)
    {
        switch (motion)
        {
            case null:
                return 1f;
            case AnimationClip clip:
                return controller!.Resolve(clip).Length;
            case BlendTree tree:
                {
                    int n = Math.Min(tree.Children.Count, MaxBlendChildren);
                    if (n == 0)
                    {
                        return 1f;
                    }
                    Span<float> w = stackalloc float[MaxBlendChildren];
                    BlendWeights(tree, w);
                    float length = 0f;
                    for (int i = 0; i < n; i++)
                    {
                        if (w[i] > 0f)
                        {
                            var c = tree.Children[i];
                            // A weighted mean of the children's lengths, each divided by its time
                            // scale: weights 0.25 and 0.75 on lengths 1 and 2 give 1.75. The lower
                            // bound on the scale keeps a child at scale 0 from dividing by zero.
                            length += w[i] * MotionLength(c.Motion) / MathF.Max(MathF.Abs(c.TimeScale), 0.001f);
                        }
                    }
                    // Keeps the length above zero even when no child has weight, so it can be
                    // divided by.
                    return MathF.Max(length, 0.001f);
                }
            default:
                return MathF.Max(motion.AverageDuration, 0.001f);
        }
    }
}
