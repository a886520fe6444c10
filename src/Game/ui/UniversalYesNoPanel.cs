using Game.Core;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Quobar.CustomizableUI;

namespace Game.UI;

/// <summary>
/// The one modal yes/no question of a scene: an optional header, a translated message and two buttons in the
/// palette's colours. Asking pauses a running game; the answer resumes it only when the question paused it,
/// so a question asked from the pause screen leaves the game paused.
/// </summary>
public sealed class UniversalYesNoPanel : Behaviour, IEngineService
{
    public PaletteColor? m_MasterColor;
    public PaletteColor? m_SlaveColor;
    public Image? m_MasterBackground;
    public Image? m_SlaveBackground;

    public SceneObject? Content;
    public SceneObject? HeaderContent;
    public Text? HeaderText;
    public Text? MessageText;
    public Button? YesButton;

    private Action? currentYesAction;
    private Action? currentNoAction;
    private bool timeWasFrozen;

    /// <summary>The scene's question panel, set when it is created.</summary>
    public static UniversalYesNoPanel? Instance => GameServices.Find<UniversalYesNoPanel>();

    /// <summary>Whether the question is on screen.</summary>
    public bool IsShown => Content is not null && Content.ActiveSelf;

    /// <summary>Whether this question stopped game time when it was asked.</summary>
    public bool TimeWasFrozen => timeWasFrozen;



    public void DisplayOffer(string message, Action? yesAction, bool revertButtonsColor) =>
        DisplayOffer(null, message, yesAction, revertButtonsColor, null, false);

    public void DisplayOffer(string? header, string message, Action? yesAction, bool revertButtonsColor, Action? noAction, bool disableYesBitton)
    {
        var master = m_MasterColor?.Color ?? Overcity.Engine.Maths.Color.White;
        var slave = m_SlaveColor?.Color ?? Overcity.Engine.Maths.Color.White;
        if (revertButtonsColor)
        {
            (master, slave) = (slave, master);
        }
        if (m_MasterBackground is not null)
        {
            m_MasterBackground.Color = master;
        }
        if (m_SlaveBackground is not null)
        {
            m_SlaveBackground.Color = slave;
        }
        Content?.SetActive(true);
        bool hasHeader = !string.IsNullOrEmpty(header);
        HeaderContent?.SetActive(hasHeader);
        var localization = LocalizationManager.Instance;
        var font = localization?.GetFontForCurrentLanguage();
        if (hasHeader && HeaderText is not null)
        {
            // Headers are keyed in capitals: "Exit game" is looked up as "EXIT GAME".
            string key = header!.ToUpperInvariant();
            HeaderText.Value = localization?.Translate(key) ?? key;
            if (font is not null)
            {
                HeaderText.Font = font;
            }
        }
        if (MessageText is not null)
        {
            MessageText.Value = localization?.Translate(message) ?? message;
            if (font is not null)
            {
                MessageText.Font = font;
            }
        }
        currentYesAction = yesAction;
        currentNoAction = noAction;
        if (YesButton is not null)
        {
            YesButton.Interactable = !disableYesBitton;
        }
        if (!GameplayUtils.OnPause)
        {
            GameplayUtils.PauseGame();
            timeWasFrozen = true;
        }
    }

    public void YesClick()
    {
        currentYesAction?.Invoke();
        HidePanel();
    }

    public void NoClick()
    {
        currentNoAction?.Invoke();
        HidePanel();
    }

    /// <summary>Hides the question and gives back game time when asking had taken it.</summary>
    public void HidePanel()
    {
        if (timeWasFrozen)
        {
            GameplayUtils.ResumeGame();
        }
        Content?.SetActive(false);
        timeWasFrozen = false;
        currentYesAction = null;
        currentNoAction = null;
    }
}
