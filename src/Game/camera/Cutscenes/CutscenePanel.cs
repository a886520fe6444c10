using Game.Core;
using Game.Shop;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Scene;
using Overcity.Engine.Timing;
using Overcity.Engine.UI;

namespace Game.Cutscenes;

/// <summary>Shows the cutscene panel in place of the game panel while a cutscene plays.</summary>
public sealed class CutscenePanel : Behaviour, IEngineService
{
    public Animator? CutsceneAnimator;
    public Animator? mainAnimator;
    public MenuPanelManager? MenuManager;

    /// <summary>The scene's panel, found on first use; null when the scene has none.</summary>
    public static CutscenePanel? Instance => GameServices.Find<CutscenePanel>();



    public void Open()
    {
        if (MenuManager is not null && CutsceneAnimator is not null)
        {
            MenuManager.OpenPanel(CutsceneAnimator);
        }
    }

    public void Close()
    {
        if (MenuManager is not null && mainAnimator is not null)
        {
            MenuManager.OpenPanel(mainAnimator);
        }
    }
}

/// <summary>
/// Covers the screen for two seconds after the player has been teleported to a property, then fades the
/// cover out by a fixed step per frame.
/// </summary>
public sealed class BlackScreenShow : Behaviour
{
    /// <summary>How long the cover stays opaque, in seconds.</summary>
    public const float HoldTime = 2f;

    /// <summary>Alpha taken off the cover each frame of the fade.</summary>
    public const float FadeStep = 0.006f;

    public Image? BlackScreen;

    private Routine? showing;

    /// <summary>Whether the cover is up.</summary>
    public bool Showing => showing is { IsRunning: true };

    protected override void Update()
    {
        if (!InteractivePanelContainer.TeleportState || BlackScreen is null)
        {
            return;
        }
        InteractivePanelContainer.TeleportState = false;
        // A second teleport during the fade starts the cover again from opaque.
        if (showing is not null)
        {
            StopCoroutine(showing);
        }
        SetAlpha(1f);
        BlackScreen.SceneObject.SetActive(true);
        showing = StartCoroutine(Show(BlackScreen));
    }

    private System.Collections.IEnumerator Show(Image screen)
    {
        yield return new WaitForSeconds(HoldTime);
        while (screen.Color.A > 0f)
        {
            SetAlpha(screen.Color.A - FadeStep);
            yield return null;
        }
        SetAlpha(1f);
        InteractivePanelContainer.TeleportState = false;
        screen.SceneObject.SetActive(false);
        showing = null;
    }

    private void SetAlpha(float a)
    {
        if (BlackScreen is not null)
        {
            BlackScreen.Color = BlackScreen.Color with { A = a };
        }
    }
}
