using Overcity.Engine.Input;
using Overcity.Engine.Scene;

namespace Game.Character;

/// <summary>
/// A developer aid (debug builds only): the key 8 steps the rig through its modes, flight, vehicle chase,
/// death and shop preview (those the rig has), and back to the start mode, following the same target.
/// </summary>
public sealed class CameraModeDebugKeys : Behaviour
{
    public const Key CycleKey = Key.Digit8;

    private static readonly Modes.Type[] Order = [Modes.Type.Fly, Modes.Type.ThirdPersonVehicle, Modes.Type.Dead, Modes.Type.Shop];

    private int next;

    protected override void Update()
    {
        if (!Engine.Options.IsDebugBuild || !Input.GetKeyDown(CycleKey))
        {
            return;
        }
        var manager = CameraManager.Instance;
        if (manager is null)
        {
            return;
        }
        while (next < Order.Length && !manager.HasMode(Order[next]))
        {
            next++;
        }
        if (next >= Order.Length)
        {
            next = 0;
            manager.ResetCameraMode();
            Engine.Log.Info("Camera mode: start mode");
            return;
        }
        var type = Order[next++];
        manager.SetMode(type);
        Engine.Log.Info("Camera mode: " + type);
    }
}
