using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Npc;
using Game.Vehicle;
using Overcity.App;
using Overcity.App.Sandboxes;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Engine.Raylib;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// The busiest city: the traffic and the crowd at their highest counts, the hero flying over the city, then on
/// foot fighting a gang with three wanted stars and the police on the way, rockets going off among them and
/// people knocked down. Prints the frame cost of each half and where the time of a frame goes.
/// </summary>
public static class BusiestCity
{
    public const int SettleFrames = 300;
    public const int FlightFrames = 1200;
    public const int FightFrames = 2100;

    /// <summary>The frame a screenshot keeps: in the fight, after the second rocket.</summary>
    public const int ShotFrame = SettleFrames + FlightFrames + 700;

    public static int Run(string[] args)
    {
        bool window = false;
        string? screenshot = null;
        bool allocationTypes = false;
        bool allocationSites = false;
        int warmPasses = 1;
        var quality = Game.Core.QualityLvls.Ultra;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window":
                    window = true;
                    break;
                case "--screenshot":
                    // Saves one drawn frame of the fight (the measured frames go on as before).
                    screenshot = args[++i];
                    break;
                case "--alloc-types":
                    // Lists what the flight and the fight each allocated once warm, by type (sampled about every 100 KB).
                    allocationTypes = true;
                    break;
                case "--alloc-sites":
                    // Lists what the flight and the fight each allocated once warm, by site (behaviour callbacks,
                    // module hooks, routine steps, physics callbacks and stages of the physics step).
                    allocationSites = true;
                    break;
                case "--warm-passes":
                    // Whole unmeasured runs of the scenario first, so the measured one plays steady code (0: cold).
                    warmPasses = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--quality":
                    quality = FrameRunner.ParseQuality(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}");
                    return 2;
            }
        }

        for (int pass = 0; pass < warmPasses; pass++)
        {
            Play(window: false, screenshot: null, quality, allocationTypes: false, allocationSites: false, report: false);
        }
        Play(window, screenshot, quality, allocationTypes, allocationSites, report: true);
        return 0;
    }

    private static void Play(bool window, string? screenshot, Game.Core.QualityLvls quality, bool allocationTypes, bool allocationSites, bool report)
    {
        var store = new MemoryKeyValueStore();
        int profileLevel = 6 + (int)quality;
        int farClip = profileLevel switch { 7 => 250, 8 => 450, 9 => 650, _ => 180 };
        string prefix = Game.Core.BaseProfile.SerializationPrefix;
        store.SetString(prefix + "QualityLevel", profileLevel.ToString(CultureInfo.InvariantCulture));
        store.SetString(prefix + "FarClipPlane", farClip.ToString(CultureInfo.InvariantCulture));
        // The traffic and the crowd at the most the settings allow, whatever the drawing quality.
        store.SetString(prefix + Game.Core.QualityManager.CountVehiclesKey, Game.Core.QualityManager.MaxCountVehicles.ToString(CultureInfo.InvariantCulture));
        store.SetString(prefix + Game.Core.QualityManager.CountPedestriansKey, Game.Core.QualityManager.MaxCountPedestrians.ToString(CultureInfo.InvariantCulture));
        using var engine = new Engine.Engine(new EngineOptions
        {
            Seed = 11,
            Store = store,
            Headless = !window,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        });
        SceneCatalog.Register(engine);
        engine.Scenes.LoadSceneNow(Game.Content.GameScenes.Game);
        if (engine.Find("UI/Shell/DailyBonus")?.GetComponent<Game.Quests.DailyBonusesManager>() is { } bonus)
        {
            bonus.ShowOnStart = false;
        }
        var tour = new SceneObject("BusiestTour").AddComponent<BusiestTour>();
        var phases = PhaseClock.Attach(engine);
        RaylibBackend? backend = null;
        if (window)
        {
            backend = new RaylibBackend(new BackendOptions { LimitFrameRate = false });
            backend.Open(engine);
            WindowLayers.AddTo(backend, engine);
        }
        Game.Core.QualityManager.ChangeQuality(quality, true);

        int total = SettleFrames + FlightFrames + FightFrames;
        var ticks = new double[total];
        var drawn = new double[total];
        var bytes = new long[total];
        var collected = new bool[total];
        var perPhase = new long[total * PhaseClock.PhaseCount];
        var steps = new int[total];
        var cpu = new double[total];
        var frameCpu = new double[total];
        var shown = new double[total];
        var drawing = new double[total];
        var jitted = new int[total];
        using var probe = allocationTypes ? new AllocationProbe() : null;
        using var fightProbe = allocationTypes ? new AllocationProbe() : null;
        var flightSites = allocationSites ? new Engine.Timing.AllocationSites() : null;
        var fightSites = allocationSites ? new Engine.Timing.AllocationSites() : null;
        for (int i = 0; i < total; i++)
        {
            phases.Recording = i >= SettleFrames;
            if (i == SettleFrames + (FlightFrames / 2))
            {
                probe?.Start();
                engine.AllocationSites = flightSites;
            }
            if (i == SettleFrames + FlightFrames)
            {
                probe?.Stop();
                engine.AllocationSites = null;
            }
            if (i == SettleFrames + FlightFrames + (FightFrames / 2))
            {
                fightProbe?.Start();
                engine.AllocationSites = fightSites;
            }
            long booksAt = engine.AllocationSites?.OwnBytes ?? 0;
            int gcBefore = GC.CollectionCount(0);
            long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long frameCpuStart = ThreadClock.Nanoseconds();
            long frameStart = Stopwatch.GetTimestamp();
            // The frame pipelined as the program draws it (FrameLoop): the window's events, the update while the
            // driver still shades the frame before, that frame shown, this one drawn and handed over.
            backend?.BeginFrame();
            long cpuStart = ThreadClock.Nanoseconds();
            long start = Stopwatch.GetTimestamp();
            engine.Update(1f / 60f);
            long simulated = Stopwatch.GetTimestamp();
            cpu[i] = (ThreadClock.Nanoseconds() - cpuStart) / 1e6;
            backend?.Present();
            long presented = Stopwatch.GetTimestamp();
            backend?.Draw(engine, i == ShotFrame ? screenshot : null);
            long drawEnd = Stopwatch.GetTimestamp();
            shown[i] = Ms(presented - simulated);
            drawing[i] = Ms(drawEnd - presented);
            engine.EndFrame();
            long end = Stopwatch.GetTimestamp();
            frameCpu[i] = (ThreadClock.Nanoseconds() - frameCpuStart) / 1e6;
            phases.AddRest(end - drawEnd);
            ticks[i] = Ms(simulated - start + end - drawEnd);
            drawn[i] = Ms(end - frameStart);
            // What the allocation books took for themselves is not the city's.
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before - ((engine.AllocationSites?.OwnBytes ?? 0) - booksAt);
            collected[i] = GC.CollectionCount(0) != gcBefore;
            jitted[i] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitBefore);
            steps[i] = phases.Steps;
            phases.TakeFrame(perPhase.AsSpan(i * PhaseClock.PhaseCount, PhaseClock.PhaseCount));
            if (backend is not null)
            {
                phases.AddDrawing(drawEnd - simulated);
            }
            if (i % 10 == 0)
            {
                tour.CountKnockedDown();
            }
        }
        // Stopped with the last frame: what the report itself allocates below is not the city's.
        fightProbe?.Stop();
        engine.AllocationSites = null;
        backend?.Dispose();

        if (!report)
        {
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"busiest city  quality {engine.Quality.Current.Name}  {(window ? "drawn" : "headless")}  traffic {tour.MostCars} cars {tour.MostPeople} people {tour.MostCops} police  stars {tour.MostStars}  rockets {tour.Rockets}  knocked down {tour.KnockedDown}  height {tour.Highest:0} m"));
        Report("flight", ticks, cpu, frameCpu, drawn, bytes, collected, SettleFrames, SettleFrames + FlightFrames, window);
        Report("fight", ticks, cpu, frameCpu, drawn, bytes, collected, SettleFrames + FlightFrames, total, window);
        Report("both", ticks, cpu, frameCpu, drawn, bytes, collected, SettleFrames, total, window);
        Console.WriteLine("where a measured frame's time goes (mean ms): " + phases.Describe(total - SettleFrames));
        if (window)
        {
            DrawnSlowFrames(drawn, ticks, shown, drawing, frameCpu, SettleFrames, total);
        }
        SlowFrames(ticks, perPhase, steps, jitted, collected, SettleFrames, total);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  path searches {engine.Navigation.SearchCount}  the most searching in one frame {engine.Navigation.SlowestFrameSearchMs:0.00} ms"));
        AllocatingFrames(bytes, SettleFrames + (FlightFrames / 2), SettleFrames + FlightFrames, "flight");
        AllocatingFrames(bytes, SettleFrames + FlightFrames + (FightFrames / 2), total, "fight");
        if (probe is not null && fightProbe is not null)
        {
            Console.WriteLine("allocated in the warm half of the flight, by type:");
            probe.Report(Console.Out);
            Console.WriteLine("allocated in the warm half of the fight, by type:");
            fightProbe.Report(Console.Out);
        }
        if (flightSites is not null && fightSites is not null)
        {
            int flightFrom = SettleFrames + (FlightFrames / 2), fightFrom = SettleFrames + FlightFrames + (FightFrames / 2);
            Console.WriteLine("allocated in the warm half of the flight, by site (bytes, calls that allocated, the most one call did):");
            flightSites.Report(Console.Out, SettleFrames + FlightFrames - flightFrom, bytes[flightFrom..(SettleFrames + FlightFrames)].Sum());
            Console.WriteLine("allocated in the warm half of the fight, by site (bytes, calls that allocated, the most one call did):");
            fightSites.Report(Console.Out, total - fightFrom, bytes[fightFrom..total].Sum());
        }
    }

    private static void Report(string name, double[] ticks, double[] cpu, double[] frameCpu, double[] drawn, long[] bytes, bool[] collected, int from, int to, bool window)
    {
        int collections = 0;
        for (int i = from; i < to; i++)
        {
            collections += collected[i] ? 1 : 0;
        }
        var sim = ticks[from..to];
        var own = cpu[from..to];
        Array.Sort(own);
        string ownText = ThreadClock.Available
            ? string.Create(CultureInfo.InvariantCulture, $"  own processor time p50 {own[own.Length / 2]:0.00} ms p99 {own[(int)(own.Length * 0.99)]:0.00} ms")
            : "";
        var all = drawn[from..to];
        Array.Sort(sim);
        Array.Sort(all);
        // Bytes per frame once warm: the last half of the stretch, after the first wave of anything new.
        int half = from + ((to - from) / 2);
        double perFrame = bytes[half..to].Average();
        var whole = frameCpu[from..to];
        Array.Sort(whole);
        string wholeText = ThreadClock.Available
            ? string.Create(CultureInfo.InvariantCulture, $"(main thread's processor time p50 {whole[whole.Length / 2]:0.00} ms p99 {whole[(int)(whole.Length * 0.99)]:0.00} ms)  ")
            : "";
        string frame = window
            ? string.Create(CultureInfo.InvariantCulture, $"drawn frame p50 {all[all.Length / 2]:0.00} ms p99 {all[(int)(all.Length * 0.99)]:0.00} ms {wholeText}")
            : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-7} {to - from} frames  {frame}simulation p50 {sim[sim.Length / 2]:0.00} ms p99 {sim[(int)(sim.Length * 0.99)]:0.00} ms max {sim[^1]:0.00} ms  allocated {perFrame:0} B/frame (warm half)  frames with a gen0 collection {collections}{ownText}"));
    }

    /// <summary>
    /// The frames of a warm half that allocated at all, the most first: a steady frame allocates nothing, so what
    /// is left shows as a few frames with something happening in them (a spawn, an explosion, a fall).
    /// </summary>
    internal static void AllocatingFrames(long[] bytes, int from, int to, string name, string stretch = "warm half")
    {
        var frames = Enumerable.Range(from, to - from).Where(i => bytes[i] > 0).OrderByDescending(i => bytes[i]).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name} {stretch}: {frames.Length} of {to - from} frames allocated: ")
            + string.Join(" ", frames.Take(12).Select(i => string.Create(CultureInfo.InvariantCulture, $"#{i}:{bytes[i]} B"))));
    }

    /// <summary>The middle tenth and the slowest hundredth of frames sorted from fastest to slowest.</summary>
    private static (string Name, int[] Frames)[] MiddleAndSlowest(int[] order) =>
    [
        ("middle tenth", order[(order.Length * 45 / 100)..(order.Length * 55 / 100)]),
        ("slowest hundredth", order[^Math.Max(1, order.Length / 100)..]),
    ];

    /// <summary>Where the slowest hundredth of the frames spends its time next to the middle of the frames.</summary>
    internal static void SlowFrames(double[] ticks, long[] perPhase, int[] steps, int[] jitted, bool[] collected, int from, int to)
    {
        var order = Enumerable.Range(from, to - from).OrderBy(i => ticks[i]).ToArray();
        foreach (var (name, frames) in MiddleAndSlowest(order))
        {
            var line = new System.Text.StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"  {name} ({frames.Length} frames, {frames.Average(i => steps[i]):0.00} fixed steps each, {frames.Count(i => jitted[i] > 0)} compiling methods, {frames.Count(i => collected[i])} collecting, {frames.Average(i => ticks[i]):0.00} ms):");
            for (int p = 0; p < PhaseClock.PhaseCount - 1; p++)
            {
                line.Append(CultureInfo.InvariantCulture, $" {PhaseClock.PhaseName(p).Split(' ')[0]} {frames.Average(i => Ms(perPhase[i * PhaseClock.PhaseCount + p])):0.000}");
            }
            Console.WriteLine(line.ToString());
        }
        Console.WriteLine("  slowest frames: " + string.Join(" ", order[^Math.Min(12, order.Length)..].Select(i => string.Create(CultureInfo.InvariantCulture, $"#{i}:{ticks[i]:0.0}"))));
    }

    /// <summary>
    /// Where the slowest hundredth of the drawn frames goes next to the middle of them: the simulation, the wait
    /// for the frame before to be shaded and shown, the drawing, and how much of it the main thread spent working.
    /// </summary>
    private static void DrawnSlowFrames(double[] drawn, double[] simulation, double[] shown, double[] drawing, double[] frameCpu, int from, int to)
    {
        var order = Enumerable.Range(from, to - from).OrderBy(i => drawn[i]).ToArray();
        foreach (var (name, frames) in MiddleAndSlowest(order))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  drawn, {name} ({frames.Length} frames, {frames.Average(i => drawn[i]):0.00} ms): simulation {frames.Average(i => simulation[i]):0.00}  waiting to show the frame before {frames.Average(i => shown[i]):0.00}  drawing {frames.Average(i => drawing[i]):0.00}  main thread's processor time {frames.Average(i => frameCpu[i]):0.00}"));
        }
        Console.WriteLine("  slowest drawn frames: " + string.Join(" ", order[^Math.Min(12, order.Length)..].Select(i => string.Create(CultureInfo.InvariantCulture, $"#{i}:{drawn[i]:0.0}"))));
    }

    internal static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// Times the stretches of a frame between the engine's module hooks: probes at the very start and the very end of
/// each hook's module list (and one between the animation and the navigation after Update) read the clock.
/// </summary>
public sealed class PhaseClock
{
    private static readonly string[] Names =
    [
        "fixed-step behaviours (character motors, vehicles)", "physics step (+ physics-rate animation)", "Update behaviours (AI, traffic, gameplay)",
        "animation", "navigation", "late behaviours (cameras)", "interface + audio", "frame end", "drawing",
    ];

    private readonly long[] sums = new long[Names.Length];
    private readonly long[] current = new long[Names.Length];
    private long mark;

    /// <summary>Fixed steps run in the frame so far.</summary>
    public int Steps { get; private set; }

    /// <summary>Hands over the frame's time per phase (ticks) and starts the next frame's.</summary>
    public void TakeFrame(Span<long> into)
    {
        current.CopyTo(into);
        Array.Clear(current);
        Steps = 0;
    }

    public static int PhaseCount => Names.Length;

    public static string PhaseName(int phase) => Names[phase];

    public bool Recording { get; set; }

    public static PhaseClock Attach(Engine.Engine engine)
    {
        var clock = new PhaseClock();
        engine.AddModule(new First(clock));
        engine.AddModule(new Between(clock));
        engine.AddModule(new Last(clock));
        return clock;
    }

    private void Lap(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        if (Recording && phase >= 0)
        {
            sums[phase] += now - mark;
            current[phase] += now - mark;
            Steps += phase == 1 ? 1 : 0;
        }
        mark = now;
    }

    internal void AddRest(long ticks)
    {
        if (Recording)
        {
            sums[7] += ticks;
            current[7] += ticks;
        }
    }

    internal void AddDrawing(long ticks)
    {
        if (Recording)
        {
            sums[8] += ticks;
            current[8] += ticks;
        }
    }

    /// <summary>The mean of each phase timed (a phase never timed, such as the drawing of a headless run, is left out).</summary>
    public string Describe(int frames) => string.Join("  ", Names.Select((n, i) => (n, i)).Where(p => sums[p.i] != 0 || p.i < 7).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.n} {BusiestCity.Ms(sums[p.i]) / frames:0.000}")));

    private sealed class First(PhaseClock clock) : EngineModule
    {
        public override int Order => int.MinValue;

        protected override void BeginFrame() => clock.Lap(-1);

        protected override void FixedStep() => clock.Lap(0);

        protected override void AfterUpdate() => clock.Lap(2);

        protected override void AfterLateUpdate() => clock.Lap(5);
    }

    private sealed class Between(PhaseClock clock) : EngineModule
    {
        // After the animation (-100), before the navigation (-50).
        public override int Order => -75;

        protected override void AfterUpdate() => clock.Lap(3);
    }

    private sealed class Last(PhaseClock clock) : EngineModule
    {
        public override int Order => int.MaxValue;

        protected override void BeginFrame() => clock.Lap(-1);

        protected override void FixedStep() => clock.Lap(1);

        protected override void AfterUpdate() => clock.Lap(4);

        protected override void AfterLateUpdate() => clock.Lap(6);
    }
}

/// <summary>The busiest city's test controller: the flight, then the fight, on fixed frames.</summary>
public sealed class BusiestTour : Behaviour, IInputSource
{
    private IInputSource? inner;
    private Key? pending;
    private Key? held;

    public int MostCars { get; private set; }
    public int MostPeople { get; private set; }
    public int MostCops { get; private set; }
    public int MostStars { get; private set; }
    public int Rockets { get; private set; }
    public int KnockedDown { get; private set; }
    public float Highest { get; private set; }

    protected override void Start()
    {
        inner = Engine.InputSource;
        Engine.InputSource = this;
    }

    public void Poll(InputState input)
    {
        inner?.Poll(input);
        if (held is { } up)
        {
            input.SetKey(up, false);
            held = null;
        }
        if (pending is { } down)
        {
            input.SetKey(down, true);
            held = down;
            pending = null;
        }
    }

    protected override void Update()
    {
        if (Game.UI.UniversalYesNoPanel.Instance is { IsShown: true } question)
        {
            question.NoClick();
        }
        if (PlayerInteractionsManager.Instance?.Player is not { } hero)
        {
            return;
        }
        Watch(hero);
        var input = Engine.Input.Virtual;
        int f = Time.FrameCount;
        if (f == 60)
        {
            // A quality level, once applied, sets its own counts: the most again, so every level has the same busy city.
            Game.Core.QualityManager.SetCountVehicles(Game.Core.QualityManager.MaxCountVehicles);
            Game.Core.QualityManager.SetCountPedestrians(Game.Core.QualityManager.MaxCountPedestrians);
        }
        int flight = BusiestCity.SettleFrames, fight = BusiestCity.SettleFrames + BusiestCity.FlightFrames;
        if (f < fight)
        {
            // Up, into flight, and on over the roofs at speed, turning now and then.
            int t = f - flight;
            input.SetButton("Jump", t is >= 0 and < 6);
            input.SetButton("Fly", t is >= 30 and < 36);
            input.SetAxis("Vertical_R", t is >= 40 and < 70 ? 1f : 0f);
            input.SetAxis("Vertical", t >= 40 ? 1f : 0f);
            input.SetButton("Sprint", t >= 90);
            input.SetAxis("Horizontal_R", t > 0 && t / 240 % 2 == 1 ? 0.3f : 0f);
            return;
        }
        int s = f - fight;
        switch (s)
        {
            case 0:
                input.SetAxis("Vertical", 0f);
                input.SetAxis("Vertical_R", 0f);
                input.SetAxis("Horizontal_R", 0f);
                input.SetButton("Sprint", false);
                input.SetButton("Fly", hero.IsFlying);
                break;
            case 1:
                input.SetButton("Fly", false);
                break;
            case 10 when Engine.Find("PlayerSpawnPoint") is { } spawn:
                var at = spawn.Transform.Position;
                var ahead = Vector3.Normalize(at - Game.Content.DebugToolsContent.TriggerCentre) with { Y = 0f };
                Game.Character.CheatManager.TeleportPlayerToPosition(hero, at + Vector3.UnitY * 0.2f, SoakTour.Facing(ahead));
                input.SetButton("Reset", true);
                // A gang down the street, facing the hero.
                var side = new Vector3(ahead.Z, 0f, -ahead.X);
                for (int i = 0; i < 5; i++)
                {
                    SoakTour.PlaceNpc(Engine, "Gang", at + ahead * (12f + i * 1.5f) + side * ((i - 2) * 2f), SoakTour.Facing(-ahead));
                }
                break;
            case 11:
                input.SetButton("Reset", false);
                break;
            case 20 or 30 or 40:
                // Three wanted stars: the police come by car.
                pending = Key.Delete;
                break;
            case 60:
                pending = Key.Backslash;
                SoakTour.ChooseWeapon(hero, WeaponSlotTypes.Main);
                break;
        }
        if (s > 70)
        {
            // Rockets into the gang every five seconds, the rifle between them.
            int beat = (s - 70) % 300;
            if (beat == 0)
            {
                SoakTour.ChooseGun(hero, RangedWeaponType.RocketLauncher);
                Rockets++;
            }
            if (beat == 30)
            {
                SoakTour.ChooseWeapon(hero, WeaponSlotTypes.Main);
            }
            input.SetButton("Fire", beat is > 2 and < 8 || (beat > 40 && beat % 20 < 12));
        }
    }

    private void Watch(Player hero)
    {
        Highest = MathF.Max(Highest, hero.Transform.Position.Y);
        if (Game.Traffic.TrafficManager.InstanceOrNull is { } traffic)
        {
            MostCars = Math.Max(MostCars, traffic.currentVehicleCount);
            MostPeople = Math.Max(MostPeople, traffic.currentPedestrianCount);
            MostCops = Math.Max(MostCops, traffic.currentCopsVehicleCount);
        }
        if (Game.Core.GameServices.Find<FactionsManager>() is { } factions)
        {
            MostStars = Math.Max(MostStars, factions.WantedStars);
        }
    }

    /// <summary>Counts the people lying as ragdolls now (a scan of the scene: called outside the timed part of a frame).</summary>
    public void CountKnockedDown() => KnockedDown = Math.Max(KnockedDown, Engine.FindObjectsOfType<RagdollWakeUper>().Length);
}
