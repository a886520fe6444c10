using Game.Vehicle;
using Overcity.Engine;

namespace Game.Character;

/// <summary>The kinds of on-screen control panel.</summary>
public enum ControlsType
{
    None = 0,
    Any = 1,
    Character = 2,
    OnFoot = 3,
    OnFly = 4,
    Car = 5,
    Tank = 6,
    Moto = 7,
    Bike = 8,
    Boat = 9,
    Copter = 10,
    Aircraft = 11,
    Mech = 12,
    CharacterIndoor = 13,
}

/// <summary>
/// What the rest of the game calls: switching the control panel, and reading the virtual axes and buttons
/// that the widgets and the desktop keys write.
/// </summary>
public static class Controls
{
    public static void SetControlsByType(ControlsType type)
    {
        var manager = ControlsPanelManager.Instance;
        if (manager is null)
        {
            Engine.Current.Log.Error($"No control panels to switch to {type}: nothing at \"{ControlsPanelManager.Path}\"");
            return;
        }
        manager.SwitchPanel(type);
    }

    public static void SetControlsByVehicle(VehicleType type)
    {
        ControlsType? controls = type switch
        {
            VehicleType.Car => ControlsType.Car,
            VehicleType.Motorbike => ControlsType.Moto,
            VehicleType.Bicycle => ControlsType.Bike,
            VehicleType.Tank => ControlsType.Tank,
            VehicleType.Copter => ControlsType.Copter,
            VehicleType.Aircraft => ControlsType.Aircraft,
            VehicleType.Mech => ControlsType.Mech,
            _ => null,
        };
        if (controls is { } c)
        {
            SetControlsByType(c);
        }
    }

    public static void SetControlsSubPanel(ControlsType type, int index)
    {
        var manager = ControlsPanelManager.Instance;
        if (manager is null)
        {
            Engine.Current.Log.Error($"No control panels to switch to {type}: nothing at \"{ControlsPanelManager.Path}\"");
            return;
        }
        manager.SwitchSubPanel(type, index);
    }

    /// <summary>A virtual axis; 0 when no widget or key binding has registered it.</summary>
    public static float GetAxis(string name) => Engine.Current.Input.Virtual.GetAxis(name);

    public static bool GetButton(string name) => Engine.Current.Input.Virtual.GetButton(name);

    public static bool GetButtonDown(string name) => Engine.Current.Input.Virtual.GetButtonDown(name);

    public static bool GetButtonUp(string name) => Engine.Current.Input.Virtual.GetButtonUp(name);
}
