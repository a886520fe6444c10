using Game.Core;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>Base of every on-screen control panel: a group of widgets serving one <see cref="ControlsType"/>.</summary>
public class ControlPanel : Behaviour
{
    public ControlsType ControlsType;
    private Animator? panelAnimator;

    public virtual void OnOpen()
    {
    }

    public virtual void OnClose()
    {
    }

    public ControlsType GetPanelType() => ControlsType;

    /// <summary>The animator on the panel's object (added when the panel has none, so the switcher can open it).</summary>
    public Animator GetPanelAnimator()
    {
        if (!panelAnimator)
        {
            panelAnimator = GetComponent<Animator>() ?? AddComponent<Animator>();
        }
        return panelAnimator!;
    }
}

/// <summary>
/// Owns the panels under "UI/Canvas/Game/Controls" and switches between them through the panel switcher on
/// the same object. Exactly one panel is active.
/// </summary>
public sealed class ControlsPanelManager : Behaviour, IEngineService
{
    public const string Path = "UI/Canvas/Game/Controls";

    private ControlPanel? activePanel;
    private readonly Dictionary<ControlsType, ControlPanel> panels = [];
    private MenuPanelManager? panelManager;

    /// <summary>The live manager (the one at <see cref="Path"/> in the city), or null when there is none.</summary>
    public static ControlsPanelManager? Instance => GameServices.Find<ControlsPanelManager>();

    public ControlPanel? ActivePanel => activePanel;

    protected override void Awake()
    {
        panelManager = GetComponent<MenuPanelManager>();
        SetUpPanels();
        if (panelManager is not null)
        {
            activePanel = GetControlPanel(panelManager);
            activePanel.OnOpen();
        }
    }

    public void SetUpPanels()
    {
        panels.Clear();
        foreach (var panel in GetComponentsInChildren<ControlPanel>(true))
        {
            if (panel is SubPanel)
            {
                continue;
            }
            // Two panels of one kind are an authoring fault: fail here, at set-up.
            panels.Add(panel.ControlsType, panel);
        }
    }

    public void SwitchPanel(ControlsType type)
    {
        if (!panels.TryGetValue(type, out var panel))
        {
            Engine.Log.Error($"No control panel for {type} under \"{Path}\"");
            return;
        }
        if (!panel || panel == activePanel)
        {
            return;
        }
        activePanel?.OnClose();
        panelManager?.OpenPanel(panel.GetPanelAnimator());
        if (panelManager is null)
        {
            if (activePanel)
            {
                activePanel!.SceneObject.SetActive(false);
            }
            panel.SceneObject.SetActive(true);
        }
        panel.OnOpen();
        activePanel = panel;
    }

    public void SwitchSubPanel(ControlsType type, int index)
    {
        SwitchPanel(type);
        if (activePanel is SubPanelsController controller)
        {
            controller.OnOpen(index);
        }
    }

    /// <summary>The panel the switcher has open first, following nested switchers.</summary>
    public ControlPanel GetControlPanel(MenuPanelManager panelSwitcher)
    {
        var first = panelSwitcher.FirstOpen;
        if (first)
        {
            var panel = first!.GetComponent<ControlPanel>();
            if (panel is not null)
            {
                return panel;
            }
            var nested = first.GetComponent<MenuPanelManager>();
            if (nested is not null)
            {
                return GetControlPanel(nested);
            }
        }
        Engine.Log.Error("Check this GameObject for having 'ControlPanel' or 'MenuPanelManager' component.");
        throw new InvalidOperationException("Can't find ControlPanel component or MenuPanelManager");
    }

    /// <summary>The transform of the panel serving <paramref name="type"/>, after a fresh registry; null when none does.</summary>
    public Transform? GetControlPanel(ControlsType type)
    {
        SetUpPanels();
        return panels.TryGetValue(type, out var panel) ? panel.Transform : null;
    }
}

/// <summary>The walking panel: a floating move stick, a look area, and the aim pad that stands in for the look area while pressed.</summary>
public class CharacterControlPanel : ControlPanel
{
    public JoyPad? AimJoystick;
    public TouchPad? RotatePad;
    public Joystick? MoveJoystick;

    public override void OnOpen()
    {
        // The aim pad is switched off first: it and the look pad write the same axes.
        SetEnabled(AimJoystick, false);
        SetEnabled(RotatePad, true);
        SetEnabled(MoveJoystick, true);
    }

    public override void OnClose()
    {
        SetEnabled(AimJoystick, false);
        SetEnabled(RotatePad, false);
        SetEnabled(MoveJoystick, false);
    }

    internal static void SetEnabled(Behaviour? widget, bool on)
    {
        if (widget)
        {
            widget!.Enabled = on;
        }
    }
}

/// <summary>The flying panel; the same widgets as walking.</summary>
public sealed class CharacterFlyControlPanel : CharacterControlPanel
{
}

/// <summary>A vehicle panel whose get-out button appears once the get-in animation has played.</summary>
public abstract class VehicleControlPanel : ControlPanel
{
    public SceneObject? GetOutButton;

    /// <summary>Seconds of the hero's get-in animation.</summary>
    public float GetInAnimationLength;

    public override void OnOpen() => Invoke(DefferedGetOutButtonActivate, GetInAnimationLength);

    public override void OnClose()
    {
        CancelInvoke();
        SetGetOutButton(false);
    }

    public void DefferedGetOutButtonActivate() => SetGetOutButton(true);

    private void SetGetOutButton(bool shown)
    {
        if (GetOutButton)
        {
            GetOutButton!.SetActive(shown);
        }
    }
}

public sealed class MechControlPanel : VehicleControlPanel, IEngineService
{
    public JoyPad? AimJoystick;
    public TouchPad? RotatePad;
    public Joystick? MoveJoystick;
    public Image? ReloadIndicator;
    public SceneObject? RotateRight;
    public SceneObject? RotateLeft;
    public bool isBigFoot;

    public static MechControlPanel Instance =>
        GameServices.Find<MechControlPanel>() ?? throw new InvalidOperationException("MechControlPanel is not initialized");


    public override void OnOpen()
    {
        CharacterControlPanel.SetEnabled(AimJoystick, false);
        CharacterControlPanel.SetEnabled(RotatePad, true);
        CharacterControlPanel.SetEnabled(MoveJoystick, true);
        base.OnOpen();
    }

    public override void OnClose()
    {
        CharacterControlPanel.SetEnabled(AimJoystick, false);
        CharacterControlPanel.SetEnabled(RotatePad, false);
        CharacterControlPanel.SetEnabled(MoveJoystick, false);
        base.OnClose();
        RotateLeft?.SetActive(false);
        RotateRight?.SetActive(false);
    }

    public void EnableToSideRotationButtons()
    {
        RotateLeft?.SetActive(true);
        RotateRight?.SetActive(true);
    }
}

public sealed class TankControlPanel : VehicleControlPanel, IEngineService
{
    public Image? ReloadIndicator;

    public static TankControlPanel Instance =>
        GameServices.Find<TankControlPanel>() ?? throw new InvalidOperationException("TankControlPanel is not initialized");

}

public sealed class BikeControlPanel : VehicleControlPanel
{
    public List<Joystick> Joysticks = [];
    public ControlButtonManager? ButtonManager;

    public override void OnOpen()
    {
        foreach (var stick in Joysticks)
        {
            CharacterControlPanel.SetEnabled(stick, true);
        }
        CharacterControlPanel.SetEnabled(ButtonManager, true);
        base.OnOpen();
    }

    public override void OnClose()
    {
        foreach (var stick in Joysticks)
        {
            CharacterControlPanel.SetEnabled(stick, false);
        }
        CharacterControlPanel.SetEnabled(ButtonManager, false);
        base.OnClose();
    }
}

/// <summary>The car panel: every stick and pad below it, inactive ones too.</summary>
public sealed class CarControlPanel : ControlPanel
{
    public override void OnOpen() => SetAll(true);

    public override void OnClose() => SetAll(false);

    private void SetAll(bool on)
    {
        foreach (var stick in GetComponentsInChildren<Joystick>(true))
        {
            stick.Enabled = on;
        }
        foreach (var pad in GetComponentsInChildren<JoyPad>(true))
        {
            pad.Enabled = on;
        }
    }
}

/// <summary>A panel shown inside a <see cref="SubPanelsController"/>; never registered with the manager.</summary>
public class SubPanel : ControlPanel
{
}

/// <summary>A walking panel used as a sub panel.</summary>
public sealed class SubCharacterPanel : SubPanel
{
    public JoyPad? AimJoystick;
    public TouchPad? RotatePad;
    public Joystick? MoveJoystick;

    public override void OnOpen()
    {
        CharacterControlPanel.SetEnabled(AimJoystick, false);
        CharacterControlPanel.SetEnabled(RotatePad, true);
        CharacterControlPanel.SetEnabled(MoveJoystick, true);
    }

    public override void OnClose()
    {
        CharacterControlPanel.SetEnabled(AimJoystick, false);
        CharacterControlPanel.SetEnabled(RotatePad, false);
        CharacterControlPanel.SetEnabled(MoveJoystick, false);
    }
}

/// <summary>A panel made of sub panels, one shown at a time.</summary>
public class SubPanelsController : ControlPanel
{
    public List<ControlPanel> SubPanels = [];
    private int current = -1;

    public int CurrentIndex => current;

    public void OnOpen(int index)
    {
        if (index == current || index < 0 || index >= SubPanels.Count)
        {
            return;
        }
        if (current >= 0)
        {
            var hidden = SubPanels[current];
            hidden.SceneObject.SetActive(false);
            hidden.OnClose();
        }
        current = index;
        var shown = SubPanels[index];
        shown.SceneObject.SetActive(true);
        shown.OnOpen();
    }
}
