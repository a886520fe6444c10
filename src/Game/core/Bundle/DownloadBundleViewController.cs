/*
 * Switches between four windows of a panel and pauses the game while it is up. OpenQuestionPanel
 * stores the caller's action, AcceptDownload runs it, and the outcome comes back through
 * LoadingFailed or LoadingSucessfull. The panelIsOpen flag pairs one pause with one resume.
 */
using Game.Core;
using Overcity.Engine.Scene;

/// <summary>
/// The download panel: asks whether to download the area's content, shows the progress and reports a failure.
/// The game is paused exactly while the panel is open.
/// </summary>
public sealed class DownloadBundleViewController : Behaviour
{
    public SceneObject? panelView;
    public SceneObject? questionWindow;
    public SceneObject? progressWindow;
    public SceneObject? failWindow;
    public SceneObject? sorryWindow;
    public Action? currentYesAction;
    public bool panelIsOpen;

    public void OpenQuestionPanel(Action yesAction)
    {
        // A call while the panel is open is dropped, so the stored action stays and the game is
        // not paused again.
        if (panelIsOpen)
        {
            return;
        }
        HideWindows();
        panelView?.SetActive(true);
        questionWindow?.SetActive(true);
        GameplayUtils.PauseGame();
        currentYesAction = yesAction;
        panelIsOpen = true;
    }

    public void AcceptDownload()
    {
        questionWindow?.SetActive(false);
        progressWindow?.SetActive(true);
        currentYesAction?.Invoke();
    }

    public void ClosePanel()
    {
        HideWindows();
        panelView?.SetActive(false);
        // Checked before the flag is cleared, so closing an already closed panel does not resume a
        // game that something else paused.
        if (panelIsOpen)
        {
            GameplayUtils.ResumeGame();
        }
        panelIsOpen = false;
        currentYesAction = null;
    }

    public void LoadingFailed()
    {
        // A download started without the panel can fail too, and then nothing is shown.
        if (!panelIsOpen)
        {
            return;
        }
        progressWindow?.SetActive(false);
        failWindow?.SetActive(true);
    }

    public void LoadingSucessfull()
    {
        if (panelIsOpen)
        {
            ClosePanel();
        }
    }

    public void ContentNotAvailable()
    {
        HideWindows();
        panelView?.SetActive(true);
        sorryWindow?.SetActive(true);
        if (!panelIsOpen)
        {
            GameplayUtils.PauseGame();
        }
        panelIsOpen = true;
    }

    private void HideWindows()
    {
        questionWindow?.SetActive(false);
        progressWindow?.SetActive(false);
        failWindow?.SetActive(false);
        sorryWindow?.SetActive(false);
    }
}
