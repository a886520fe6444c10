using System.Numerics;
using BenchmarkDotNet.Attributes;
using Game.Content;
using Overcity.Engine;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;

namespace Overcity.Bench;

/// <summary>
/// One frame of the camera rig following a moving target with the stick and the look pad deflected: the input
/// hub, the on-foot camera's blend, physics step and placement, the desktop keys and the on-screen panels (goal: no allocation).
/// </summary>
[MemoryDiagnoser]
public class CameraRigBenchmarks
{
    private Engine.Engine engine = null!;
    private SceneObject target = null!;
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchEngine.Headless();
        target = new SceneObject("Target");
        CameraRigContent.Build(target.Transform);
        ControlsUiContent.Build();
        engine.Input.Virtual.SetAxis("Horizontal", 0.5f);
        engine.Input.Virtual.SetAxis("Vertical", 1f);
        engine.Input.Virtual.SetAxis("Horizontal_R", 0.01f);
        engine.Frames(120);
    }

    [Benchmark]
    public void Frame()
    {
        t += 1f / 60f;
        target.Transform.Position = new Vector3(MathF.Sin(t) * 10f, 0f, t);
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
