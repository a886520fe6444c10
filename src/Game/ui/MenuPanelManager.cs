using Game.Core;
using Overcity.Engine.Animation;
using Overcity.Engine.Audio;
using Overcity.Engine.Scene;

namespace Game.UI;

/// <summary>
/// A panel switcher: exactly one of its panels is open. Opening a panel closes the one before it (its
/// animator's "Open" turns false and its object is deactivated, which disables its widgets), activates the
/// new one and sets its "Open". An audio source on the switcher's own object is the click of a change.
/// </summary>
public class MenuPanelManager : Behaviour
{
    /// <summary>The bool parameter that animates a panel in (true) and out (false).</summary>
    public const string AnimKey = "Open";

    private static readonly int OpenHash = Animator.StringToHash(AnimKey);

    /// <summary>The panel opened first when the switcher starts, and the one <see cref="SwitchPanel"/> falls back to.</summary>
    public Animator? FirstOpen;

    private Animator? _currentPanelAnimator;

    protected override void Start()
    {
        if (_currentPanelAnimator is null && FirstOpen)
        {
            OpenPanel(FirstOpen!);
        }
        else if (_currentPanelAnimator is not null)
        {
            OpenPanel(_currentPanelAnimator);
        }
    }

    public Animator? GetCurrentPanel() => _currentPanelAnimator ?? FirstOpen;

    public void OpenPanel(Animator panel)
    {
        if (panel == _currentPanelAnimator)
        {
            return;
        }
        CloseCurrent(panel);
        panel.SceneObject.SetActive(true);
        SetOpen(panel, true);
        _currentPanelAnimator = panel;
        PlayClick();
    }

    /// <summary>Shows <paramref name="panel"/>, or goes back to <see cref="FirstOpen"/> when it is the one shown.</summary>
    public void SwitchPanel(Animator panel)
    {
        if (panel == _currentPanelAnimator)
        {
            CloseCurrent(null);
            if (FirstOpen)
            {
                FirstOpen!.SceneObject.SetActive(true);
                // The panel's controller decides what a false "Open" shows on the panel it brings back.
                SetOpen(FirstOpen, false);
            }
            _currentPanelAnimator = FirstOpen;
        }
        else
        {
            CloseCurrent(panel);
            SetOpen(panel, false);
            panel.SceneObject.SetActive(true);
            _currentPanelAnimator = panel;
        }
        PlayClick();
    }

    /// <summary>Clears the saved progress; the system settings (quality, volumes, the first-start result) stay.</summary>
    public void ResetSaves() => BaseProfile.ClearBaseProfileWithoutSystemSettings();

    public void ExitApplication() => Engine.Device.Quit();

    private void CloseCurrent(Animator? next)
    {
        // Before any panel was opened the first one counts as shown: the scene builds its panels active.
        var previous = _currentPanelAnimator ?? (FirstOpen != next ? FirstOpen : null);
        if (previous)
        {
            SetOpen(previous!, false);
            previous!.SceneObject.SetActive(false);
        }
    }

    private static void SetOpen(Animator panel, bool open)
    {
        if (panel.IsInitialized && panel.HasController)
        {
            panel.SetBool(OpenHash, open);
        }
    }

    private void PlayClick()
    {
        if (GetComponent<AudioSource>() is { IsActiveAndEnabled: true } click)
        {
            click.Play();
        }
    }
}
