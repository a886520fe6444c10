using Game.Character;
using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The helicopter's panel: the tilt stick, the lift stick, the look area that aims (the nose follows the view),
/// the two fire buttons, the rockets' reload ring and the get-out button, shown once the pilot has got in.
/// </summary>
public sealed class HelicopterControlPanel : VehicleControlPanel, IEngineService
{
    public JoyPad? AimJoystick;
    public TouchPad? RotatePad;
    public Joystick? MoveJoystick;

    /// <summary>The stick of the "Vertical_Heli" axis: up and down.</summary>
    public Joystick? LiftJoystick;

    /// <summary>Filled by the gun holder: full as the rockets start reloading, empty when they are ready.</summary>
    public Image? ReloadIndicator;

    public HelicopterControlPanel()
    {
        ControlsType = ControlsType.Copter;
        GetInAnimationLength = 5f;
    }

    public static HelicopterControlPanel Instance =>
        GameServices.Find<HelicopterControlPanel>() ?? throw new InvalidOperationException("HelicopterControlPanel is not initialized");

    public override void OnOpen()
    {
        CharacterControlPanel.SetEnabled(AimJoystick, false);
        CharacterControlPanel.SetEnabled(RotatePad, true);
        CharacterControlPanel.SetEnabled(MoveJoystick, true);
        CharacterControlPanel.SetEnabled(LiftJoystick, true);
        base.OnOpen();
    }

    public override void OnClose()
    {
        CharacterControlPanel.SetEnabled(AimJoystick, false);
        CharacterControlPanel.SetEnabled(RotatePad, false);
        CharacterControlPanel.SetEnabled(MoveJoystick, false);
        CharacterControlPanel.SetEnabled(LiftJoystick, false);
        base.OnClose();
    }
}

/// <summary>The plane's panel: the stick, the throttle slider and the get-out button, shown once the pilot has got in.</summary>
public sealed class AircraftControlPanel : VehicleControlPanel, IEngineService
{
    /// <summary>The virtual axis that moves the throttle from the keyboard.</summary>
    public const string ThrottleAxisName = "Throttle";

    /// <summary>Share of the throttle's range a held key moves per second.</summary>
    public const float ThrottleKeyRate = 0.5f;

    public Joystick? MoveJoystick;
    public Slider? AircraftSpeedSlider;

    public AircraftControlPanel()
    {
        ControlsType = ControlsType.Aircraft;
        GetInAnimationLength = 5f;
    }

    public static AircraftControlPanel Instance =>
        GameServices.Find<AircraftControlPanel>() ?? throw new InvalidOperationException("AircraftControlPanel is not initialized");

    public override void OnOpen()
    {
        CharacterControlPanel.SetEnabled(MoveJoystick, true);
        base.OnOpen();
    }

    public override void OnClose()
    {
        CharacterControlPanel.SetEnabled(MoveJoystick, false);
        base.OnClose();
    }

    protected override void Update()
    {
        float keys = Controls.GetAxis(ThrottleAxisName);
        if (keys != 0f && AircraftSpeedSlider is { } slider)
        {
            float range = slider.MaxValue - slider.MinValue;
            slider.Value = Math.Clamp(slider.Value + keys * range * ThrottleKeyRate * Time.DeltaTime, slider.MinValue, slider.MaxValue);
        }
    }
}
