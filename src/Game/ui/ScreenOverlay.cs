using Overcity.Engine.Scene;

namespace Game.UI;

/// <summary>
/// A full-screen cover (loading, pause): each time it is shown it moves to the end of its screen, so it is drawn
/// over the HUD and the buttons built after it, and it holds back what must wait until it is gone.
/// </summary>
public sealed class ScreenOverlay : Behaviour
{
    /// <summary>Objects switched off while the cover shows and back on when it goes (the message feed's start, so notices wait).</summary>
    public SceneObject[] HideWhileShown = [];

    protected override void OnEnable()
    {
        Transform.SetAsLastSibling();
        foreach (var o in HideWhileShown)
        {
            if (o.ActiveSelf)
            {
                o.SetActive(false);
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (var o in HideWhileShown)
        {
            if (o.IsAlive && !o.ActiveSelf)
            {
                o.SetActive(true);
            }
        }
    }
}
