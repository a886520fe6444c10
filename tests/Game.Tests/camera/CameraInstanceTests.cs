/*
 * Checks how the camera's shared objects are found or made on demand, and how a manager copes with
 * nothing set up. Each test starts from an empty scene in its own engine, so whatever it finds
 * below the camera root was put there by the test or by the call under test.
 */
using Game.Character;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Camera;

public sealed class CameraInstanceTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Hub_IsMadeOnTheRigWhenTheSceneHasNone_AndTheSameOneIsFoundAfterwards()
    {
        var hub = InputManager.Instance;
        Assert.Equal("CameraInput", hub.Name);
        Assert.Equal(CameraInstance.RootName, hub.Transform.Parent!.Name);
        Assert.Same(hub, InputManager.Instance);
        Assert.Same(hub.Transform.Parent.SceneObject, CameraInstance.GetCameraRoot());
        Assert.False(hub.GetInput(InputType.Move).Valid);
    }

    /// <summary>
    /// The search goes by component type and ignores the name passed in; a child count of one shows
    /// that no "Other" object was added.
    /// </summary>
    [Fact]
    public void CreateInstance_FindsAComponentAlreadyBelowTheRoot()
    {
        var root = new SceneObject(CameraInstance.RootName);
        var deep = new SceneObject("Deep");
        deep.Transform.SetParent(root.Transform, false);
        var existing = deep.AddComponent<UnderwaterEffect>();
        Assert.Same(existing, CameraInstance.CreateInstance<UnderwaterEffect>("Other"));
        Assert.Equal(1, root.Transform.ChildCount);
    }

    /// <summary>
    /// A missing target costs one warning, while a missing start mode must leave the frames running
    /// without errors.
    /// </summary>
    [Fact]
    public void Manager_WithoutATargetFollowsADummy_AndWithoutAStartModeRunsNothing()
    {
        int warnings = engine.Log.WarningCount;
        var manager = new SceneObject("CameraManager").AddComponent<CameraManager>();
        Assert.Equal("DummyTarget", manager.CameraTarget!.Name);
        Assert.Equal(warnings + 1, engine.Log.WarningCount);
        Assert.Null(manager.GetCurrentCameraMode());
        engine.Frames(3);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
