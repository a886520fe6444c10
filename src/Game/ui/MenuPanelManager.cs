using Overcity.Engine.Animation;
using Overcity.Engine.Scene;

namespace Game.UI;

/// <summary>
/// A panel switcher: exactly one of its panels is open. Opening a panel closes the one before it (its
/// animator's "Open" turns false and its object is deactivated, which disables its widgets), activates the
/// new one and sets its "Open".
/// </summary>
public class MenuPanelManager : Behaviour
{
    private static readonly int OpenHash = Animator.StringToHash("Open");

    /// <summary>The panel opened first when the switcher starts.</summary>
    public Animator? FirstOpen;

    private Animator? currentPanel;

    protected override void Start()
    {
        if (currentPanel is null && FirstOpen)
        {
            OpenPanel(FirstOpen!);
        }
    }

    public Animator? GetCurrentPanel() => currentPanel ?? FirstOpen;

    public void OpenPanel(Animator panel)
    {
        if (panel == currentPanel)
        {
            return;
        }
        var previous = currentPanel ?? (FirstOpen != panel ? FirstOpen : null);
        if (previous)
        {
            if (previous!.IsInitialized)
            {
                previous.SetBool(OpenHash, false);
            }
            previous.SceneObject.SetActive(false);
        }
        panel.SceneObject.SetActive(true);
        if (panel.IsInitialized)
        {
            panel.SetBool(OpenHash, true);
        }
        currentPanel = panel;
    }
}
