/*
 * Exercises the order and timing of behaviour callbacks, destruction, failure handling, component
 * and object lookup, and message sending. Each test creates its own engine first, then builds
 * scene objects, which join it without being passed to it, and moves time on with Frame or Frames.
 * Small nested behaviours record what the engine calls on them: Recorder writes to a list the test
 * supplies, Probe runs delegates, Thrower fails on purpose. Clearing the list between frames keeps
 * each assertion to the callbacks of one stage.
 */
using Overcity.Engine.Scene;

namespace Overcity.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Outside a template or an inactive object, AddComponent wakes the behaviour before the
        /// test can assign its own list, so Awake and OnEnable go to this default one and the
        /// test's list starts with the first frame.
        /// </summary>
        public List<string> Log { get; set; } = [];
        /// <summary>
        /// Left empty by tests with one recorder, whose entries then read ".Update" rather than
        /// "A.Update".
        /// </summary>
        public string Id { get; set; } = "";

        protected override void Awake() => Log.Add($"{Id}.Awake");
        protected override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected override void Start() => Log.Add($"{Id}.Start");
        protected override void FixedUpdate() => Log.Add($"{Id}.FixedUpdate");
        protected override void Update() => Log.Add($"{Id}.Update");
        protected override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Update()
        {
            // Counted before the throw, so the total shows that a behaviour which failed once is
            // still called on later frames.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// Id and Log are set after AddComponent, yet the log expects "A.Awake": the template's
    /// delegate runs to its end before anything it made is woken.
    /// </summary>
    private static Template TwoRecorders(List<string> log) => new("Pair", root =>
    {
        // The second component's Awake must see that the first exists, and no Start runs in between.
        var a = root.AddComponent<Recorder>();
        a.Id = "A";
        a.Log = log;
        var child = root.CreateChild("Child");
        var b = child.AddComponent<Recorder>();
        b.Id = "B";
        b.Log = log;
    });

    [Fact]
    public void Instantiate_WakesEveryComponentBeforeAnyStart_AndStartsBeforeTheFirstStep()
    {
        using var engine = TestEngine.Create();
        var log = new List<string>();
        engine.Instantiate(TwoRecorders(log));
        // Awake and OnEnable come as a pair for each component, parent before child, and Start is
        // held back until a frame runs.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], log);

        log.Clear();
        // 0.02 is exactly one fixed step, so each callback appears once. Every phase covers both
        // recorders before the next phase begins.
        engine.Frame(0.02f);
        Assert.Equal(["A.Start", "B.Start", "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], log);
    }

    [Fact]
    public void PhysicsSteps_RunAsOftenAsGameTimeIsOwed_BeforeTheFrameUpdate()
    {
        using var engine = TestEngine.Create();
        var log = new List<string>();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Log = log;
        engine.Frame(0.05f); // 2.5 steps owed: two run now, the half carries over
        Assert.Equal(2, log.Count(e => e == ".FixedUpdate"));
        // The first Update must lie after the last FixedUpdate, which rules out steps mixed in
        // between or run after it.
        Assert.True(log.IndexOf(".Update") > log.LastIndexOf(".FixedUpdate"));
        log.Clear();
        engine.Frame(0.01f); // 0.5 + 0.5 = one more step
        Assert.Equal(1, log.Count(e => e == ".FixedUpdate"));
        log.Clear();
        // At time scale zero a frame owes no game time, so even 0.1 s gives no physics step, while
        // Update still runs once per frame.
        engine.Time.TimeScale = 0f;
        engine.Frame(0.1f);
        Assert.DoesNotContain(".FixedUpdate", log);
        Assert.Contains(".Update", log);
    }

    /// <summary>
    /// A 0.05 frame holds two fixed steps. The delta reads 0.02 inside them and the whole 0.05
    /// again once the frame is over, so the engine has to swap the value for the steps and put it
    /// back.
    /// </summary>
    [Fact]
    public void DeltaTime_ReadsAsTheFixedStepInsideAPhysicsStep()
    {
        using var engine = TestEngine.Create();
        var seen = new List<float>();
        var o = new SceneObject("o");
        o.AddComponent<Probe>().OnFixed = () => seen.Add(engine.Time.DeltaTime);
        engine.Frame(0.05f);
        Assert.All(seen, d => Assert.Equal(0.02f, d));
        Assert.Equal(0.05f, engine.Time.DeltaTime, 5);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Both delegates may stay null, and the callback then does nothing, so a test sets only
        /// the one it needs.
        /// </summary>
        public Action? OnFixed;
        public Action? OnUpdate;

        protected override void FixedUpdate() => OnFixed?.Invoke();
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Disable_StopsCallbacks_AndEnableResumesWithoutASecondStart()
    {
        using var engine = TestEngine.Create();
        var log = new List<string>();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Log = log;
        // This frame uses up the one Start, so after the clear any further ".Start" would come
        // from enabling again.
        engine.Frame(0.02f);
        log.Clear();
        r.Enabled = false;
        engine.Frame(0.02f);
        r.Enabled = true;
        engine.Frame(0.02f);
        // Nothing stands between ".OnDisable" and ".OnEnable", although a whole frame ran while
        // the recorder was disabled.
        Assert.Equal([".OnDisable", ".OnEnable", ".FixedUpdate", ".Update", ".LateUpdate"], log);
    }

    [Fact]
    public void InactiveObject_GetsNoCallbacks_AndWakesOnFirstActivation()
    {
        using var engine = TestEngine.Create();
        var log = new List<string>();
        var parent = new SceneObject("parent");
        // Switched off before the component exists, so AddComponent can't wake it and the list is
        // in place by the time Awake runs.
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        r.Log = log;
        engine.Frame(0.02f);
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // No frame has run since SetActive: waking happens inside that call, and reaches the child
        // through its parent.
        Assert.Equal([".Awake", ".OnEnable"], log);
        parent.SetActive(false);
        Assert.Equal(".OnDisable", log[^1]);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame_ImmediateDestroyIsNot()
    {
        using var engine = TestEngine.Create();
        var log = new List<string>();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Log = log;
        var child = o.CreateChild("child");
        engine.Destroy(o);
        Assert.True(o.IsAlive);
        // Goes through the object's conversion to bool, which has to agree with IsAlive.
        Assert.True(o);
        engine.Frame(0.02f);
        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r);
        // The frame in which the object dies still gives it its usual callbacks first, so only the
        // last two entries are compared.
        Assert.Equal([".OnDisable", ".OnDestroy"], log.Skip(log.Count - 2));
        Assert.Null(engine.Find("o"));

        var other = new SceneObject("other");
        var r2 = other.AddComponent<Recorder>();
        // Destroying a component removes it alone: its object lives on, and GetComponent stops
        // returning it at once.
        engine.DestroyImmediate(r2);
        Assert.False(r2.IsAlive);
        Assert.True(other.IsAlive);
        Assert.Null(other.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyWithDelay_WaitsForGameTime()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("o");
        engine.Destroy(o, 0.5f);
        // 20 frames of 0.02 make 0.4 s, short of the 0.5 s delay; ten more make 0.6 s and pass it.
        engine.Frames(20, 0.02f);
        Assert.True(o.IsAlive);
        engine.Frames(10, 0.02f);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void AFailingCallback_IsLogged_AndOtherBehavioursStillRun()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("o");
        var bad = o.AddComponent<Thrower>();
        int good = 0;
        // Added after the Thrower on the same object, so an exception that escaped would cut this
        // callback off.
        o.AddComponent<Probe>().OnUpdate = () => good++;
        engine.Frames(3);
        Assert.Equal(3, bad.Updates);
        Assert.Equal(3, good);
        // One error for each of the three frames: a repeated failure is logged each time, not only
        // the first.
        Assert.Equal(3, engine.Log.ErrorCount);
        Assert.Contains("boom", engine.Log.LastError);
    }

    [Fact]
    public void Components_AreFoundByTypeAndInterface_InChildrenAndParents()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var probe = leaf.AddComponent<Probe>();
        var rec = root.AddComponent<Recorder>();
        // Switching off mid also takes leaf out of the active hierarchy, so the probe is found
        // only when inactive objects are asked for.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(rec, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        // The search includes the starting object: the one active result is the recorder on root
        // itself, and the probe makes it two.
        Assert.Single(root.GetComponentsInChildren<Behaviour>());
        Assert.Equal(2, root.GetComponentsInChildren<Behaviour>(includeInactive: true).Length);
        Assert.Same(rec, engine.FindObjectOfType<Recorder>());
        Assert.Null(engine.FindObjectOfType<Probe>());
        Assert.Same(probe, engine.FindObjectOfType<Probe>(includeInactive: true));
    }

    [Fact]
    public void FindingAcrossScenes_AllocatesNothing()
    {
        // Game services look their collaborators up every step until the collaborator exists.
        using var engine = TestEngine.Create();
        var root = new SceneObject("root");
        root.CreateChild("leaf").AddComponent<Recorder>();
        var kept = new SceneObject("kept");
        engine.DontDestroyOnLoad(kept);
        Assert.Equal(0, TestEngine.LeastAllocated(() =>
        {
            engine.FindObjectOfType<Probe>();
            engine.Find("root/leaf");
        }));
    }

    [Fact]
    public void Find_ByNameAndPath_SkipsInactive()
    {
        using var engine = TestEngine.Create();
        var ui = new SceneObject("UI");
        var canvas = ui.CreateChild("Canvas");
        var game = canvas.CreateChild("Game");
        game.CreateChild("Controls");
        // A leading slash ties the path to a root object, so "/Canvas/Game" finds nothing. Without
        // it the first name may match at any depth, as "Canvas" and "Canvas/Game" do below.
        Assert.Same(game, engine.Find("UI/Canvas/Game"));
        Assert.Same(game, engine.Find("/UI/Canvas/Game"));
        Assert.Null(engine.Find("/Canvas/Game"));
        Assert.Same(canvas, engine.Find("Canvas"));
        Assert.Same(canvas, engine.Find("Canvas/Game")!.Transform.Parent!.SceneObject);
        game.SetActive(false);
        // Controls was never switched off itself; its inactive parent hides it from the engine's
        // search. Transform.Find walks the children whatever their state and still reaches it.
        Assert.Null(engine.Find("UI/Canvas/Game/Controls"));
        Assert.NotNull(ui.Transform.Find("Canvas/Game/Controls"));
        Assert.Null(ui.Transform.Find("Canvas/Nothing"));
    }

    private sealed class Messages : Behaviour
    {
        public string? Got;
        public readonly List<object?> Relayed = [];
        public int Pings;

        public void CustomMessage(string text) => Got = text;

        public void Ping() => Pings++;

        // Sends another message from inside this one, then looks at its own argument again.
        public void Relay(object? value)
        {
            // Sent before value is recorded, so the test can tell that the nested call doesn't
            // disturb the outer call's argument.
            SceneObject.SendMessage("CustomMessage", "inner");
            Relayed.Add(value);
        }
    }

    [Fact]
    public void SendMessage_CallsTheNamedMethodOnEveryComponent_WithOrWithoutItsArgument_AndOnceWarmAllocatesNothing()
    {
        using var engine = TestEngine.Create();
        var o = new SceneObject("o");
        var m = o.AddComponent<Messages>();
        object boxed = 2.5f;
        o.SendMessage("CustomMessage", "hello");
        Assert.Equal("hello", m.Got);
        // Ping takes no parameter; the method is still called and the argument dropped.
        o.SendMessage("Ping", "ignored");
        Assert.Equal(1, m.Pings);
        o.SendMessage("Relay", boxed);
        // Got holds the text of the nested message, while Relayed holds the argument of the outer
        // one.
        Assert.Equal(("inner", boxed), (m.Got, Assert.Single(m.Relayed)));
        Assert.Throws<MissingMethodException>(() => o.SendMessage("Nope", null, requireReceiver: true));

        long allocated = TestEngine.LeastAllocated(() =>
        {
            o.SendMessage("CustomMessage", "again");
            o.SendMessage("Ping");
        });

        Assert.Equal(0, allocated);
        // One Ping was sent before the measurement, and the measured action adds one per run, so 4
        // rests on LeastAllocated running it three times.
        Assert.Equal(4, m.Pings);
    }

    /// <summary>
    /// The template's empty delegate still yields an object. Its name is the template's plus
    /// "(Clone)", the same for both clones, so InstanceId is what tells them apart.
    /// </summary>
    [Fact]
    public void Instances_HaveStableDistinctIds_AndClonesAreNamedAfterTheirTemplate()
    {
        using var engine = TestEngine.Create();
        var t = new Template("Crate", _ => { });
        var a = engine.Instantiate(t);
        var b = engine.Instantiate(t);
        Assert.Equal("Crate(Clone)", a.Name);
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.Same(t, a.SourceTemplate);
    }
}
