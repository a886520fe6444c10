namespace Game.Character;

/// <summary>Mode switches that a rig without the asked mode ignores instead of failing.</summary>
public static class CameraSwitching
{
    /// <summary>Selects the mode of <paramref name="type"/> when the rig has one; returns it, or null when it has none.</summary>
    public static CameraMode? SetModeIfPresent(this CameraManager manager, Modes.Type type, bool fast = false) =>
        manager.HasMode(type) ? manager.SetMode(type, fast) : null;
}
