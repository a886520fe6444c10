using System.Diagnostics;
using System.Text.RegularExpressions;
using Overcity.Engine.Scene;

namespace Game.Core;

/// <summary>One measurement of the first-start test; it reports its score once through <see cref="EndTestingEvent"/>.</summary>
public abstract class PerformanceTest : Behaviour
{
    public delegate void CalcOfResults(float result, PerformanceTest test);

    /// <summary>The test has reported.</summary>
    public bool IsEnd;

    /// <summary>The test's score is not counted in the mean.</summary>
    public bool IsNotReturnResults;

    /// <summary>Seconds the test runs.</summary>
    public float DetectingTime;

    public float Result;

    public event CalcOfResults? EndTestingEvent;

    public abstract void Init();

    public virtual float GetResult() => Result;

    public abstract void EndTesting();

    public void CallEndTestingEvent(float result, PerformanceTest test)
    {
        IsEnd = true;
        EndTestingEvent?.Invoke(result, test);
    }
}

/// <summary>The variant patterns of the DNA-matching benchmark the CPU test builds on every pass.</summary>
public static class Variants
{
    public static string[] variantsCopy =>
    [
        "agggtaaa|tttaccct",
        "[cgt]gggtaaa|tttaccc[acg]",
        "a[act]ggtaaa|tttacc[agt]t",
        "ag[act]gtaaa|tttac[agt]ct",
        "agg[act]taaa|ttta[agt]cct",
        "aggg[acg]aaa|ttt[cgt]ccct",
        "agggt[cgt]aa|tt[acg]accct",
        "agggta[cgt]a|t[acg]taccct",
        "agggtaa[cgt]|[acg]ttaccct",
    ];
}

/// <summary>
/// Times a fixed piece of text work on every physics step: the shipped sequence text is stripped of its
/// headers and line feeds and the variant patterns are built. A mean of 0 ms scores 100, 50 ms scores 0.
/// </summary>
public sealed partial class CPUTest : PerformanceTest
{
    public const float point = 0.27f;
    public const float MaxLeadTime = 50f;

    /// <summary>The shipped text the work runs on (never the process's input, which would block a desktop program).</summary>
    public const string SequenceAsset = "PerformanceTest/Sequence";

    public float s;
    public float count = 100f;
    public long time;
    public double t;
    public double absLeadTime;
    public double minLeadTime;
    public double maxLeadTime;
    public bool isInit;
    public float timer;
    public List<double> results = [];

    private string sequence = "";

    [GeneratedRegex(">.*\n|\n")]
    private static partial Regex HeadersAndLineFeeds();

    /// <summary>The score of a mean step time in milliseconds.</summary>
    public static float Score(double meanMilliseconds) => (float)(100.0 - 2.0 * meanMilliseconds);

    public override void Init()
    {
        s = 0f;
        t = 0;
        absLeadTime = 0;
        minLeadTime = 10000;
        maxLeadTime = 0;
        timer = DetectingTime;
        results.Clear();
        sequence = Engine.Resources.TryLoadText(SequenceAsset) ?? "";
        isInit = true;
    }

    protected override void FixedUpdate()
    {
        if (IsEnd || !isInit)
        {
            return;
        }
        time = Stopwatch.GetTimestamp();
        int passes = (int)(count * point);
        for (int i = 0; i < passes; i++)
        {
            var cleaned = HeadersAndLineFeeds().Replace(sequence, "");
            var variants = Variants.variantsCopy;
            GC.KeepAlive(cleaned);
            GC.KeepAlive(variants);
        }
        t = Stopwatch.GetElapsedTime(time).TotalMilliseconds;
        results.Add(t);
        maxLeadTime = Math.Max(maxLeadTime, t);
        minLeadTime = Math.Min(minLeadTime, t);
        double sum = 0;
        foreach (var r in results)
        {
            sum += r;
        }
        absLeadTime = sum / results.Count;

        timer -= Time.DeltaTime;
        if (timer <= 0f)
        {
            isInit = false;
            EndTesting();
        }
    }

    public override void EndTesting()
    {
        Result = Score(absLeadTime);
        Engine.Log.Info("CPU test result " + Result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CallEndTestingEvent(Result, this);
        t = s;
    }
}

/// <summary>Counts frames over its time; 58 frames per second score 100.</summary>
public sealed class FpsTest : PerformanceTest
{
    public float MaxFps = 58f;
    public float timer;
    public float sumFps;
    public float fpsCounter;
    public float fps;
    public float absFps;
    public bool isInit;

    public override void Init()
    {
        isInit = true;
        timer = DetectingTime;
    }

    protected override void Update()
    {
        if (!isInit)
        {
            return;
        }
        float dt = Time.DeltaTime;
        timer -= dt;
        if (timer <= 0f)
        {
            isInit = false;
            absFps = fpsCounter / DetectingTime;
            EndTesting();
        }
        if (dt > 0f)
        {
            fps = 1f / dt;
            sumFps += fps;
            fpsCounter += 1f;
            absFps = sumFps / fpsCounter;
        }
    }

    public override void EndTesting()
    {
        Result = absFps * (100f / MaxFps);
        CallEndTestingEvent(Result, this);
    }
}

/// <summary>Creates and destroys objects at a steady rate; every creation that fails costs 10 points.</summary>
public sealed class InstantiateTest : PerformanceTest
{
    public Template[] InstantiateObjects = [];
    public Transform[] InstantiatePoints = [];
    public float MaxObjectOnScene;
    public float InstantiateObjectsCount;
    public float timer;
    public List<SceneObject> ObjectsInScene = [];
    public float Counter;
    public int count;

    public override void Init()
    {
        IsEnd = false;
        timer = DetectingTime / InstantiateObjectsCount;
        Counter = 1f;
        count = 0;
        float step = Time.FixedDeltaTime;
        if (timer < step)
        {
            Counter = step / timer;
        }
    }

    protected override void FixedUpdate()
    {
        if (IsEnd)
        {
            return;
        }
        if (timer <= 0f && (int)Counter > 0)
        {
            for (int i = 0; i < (int)Counter; i++)
            {
                try
                {
                    TryInstantiate();
                }
                catch (Exception)
                {
                    Result -= 10f;
                }
            }
        }
        timer -= Time.DeltaTime;
        if (count >= InstantiateObjectsCount)
        {
            EndTesting();
        }
    }

    private void TryInstantiate()
    {
        var template = InstantiateObjects[Engine.Random.Range(0, InstantiateObjects.Length)];
        var at = InstantiatePoints[Engine.Random.Range(0, InstantiatePoints.Length)];
        var copy = Engine.Instantiate(template, at.Position, at.Rotation);
        copy.Name = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        count++;
        ObjectsInScene.Add(copy);
        if (ObjectsInScene.Count > MaxObjectOnScene)
        {
            Engine.Destroy(ObjectsInScene[0]);
            ObjectsInScene.RemoveAt(0);
        }
    }

    public override void EndTesting()
    {
        CallEndTestingEvent(Result, this);
        Engine.Log.Info(SceneObject.Name + " " + Result.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
