using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>Shows its text control's authored key in the current language, and follows every language change.</summary>
public sealed class LocalizedText : Behaviour
{
    private Text? uiText;
    private string keyString = "";
    private readonly LocalizationManager.LocalizationIsReady onLanguage;
    private string? shown;
    private int shownVersion = -1;
    private LocalizationManager? shownBy;

    // The listener is made with the text: a panel first shown in play (a quest's call) wakes its texts then.
    public LocalizedText() => onLanguage = OnLanguage;

    protected override void Awake()
    {
        uiText = GetComponent<Text>();
        keyString = uiText?.Value ?? "";
        // Subscribed for the text's life, not each time it shows: a button shown and hidden as the hero walks
        // by people built a new list of every listener each time.
        LocalizationManager.OnLocalizationIsReady += onLanguage;
    }

    protected override void OnEnable()
    {
        // Translated again only when the table changed or something else was written over it meanwhile.
        if (LocalizationManager.Instance is { IsReady: true } manager
            && (manager != shownBy || manager.TableVersion != shownVersion || !ReferenceEquals(uiText?.Value, shown)))
        {
            TranslateText();
        }
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLocalizationIsReady -= onLanguage;
    }

    // A hidden text catches up when it shows again.
    private void OnLanguage()
    {
        if (IsActiveAndEnabled)
        {
            TranslateText();
        }
    }

    /// <summary>The control's current text.</summary>
    public string GetText() => uiText?.Value ?? "";

    private void TranslateText()
    {
        var manager = LocalizationManager.Instance;
        if (uiText is null || manager is null)
        {
            return;
        }
        uiText.Value = manager.Translate(keyString);
        uiText.Font = manager.GetFontForLanguage(manager.GetCurrentLanguageType());
        shown = uiText.Value;
        shownVersion = manager.TableVersion;
        shownBy = manager;
    }
}

/// <summary>Puts the font of the current language on its text control when asked.</summary>
public sealed class LocalizedFont : Behaviour
{
    public bool inGlobalContext;
    public LocalizationManager? localizationManager;
    private Text? uiText;

    public void PostResolved()
    {
        uiText = GetComponent<Text>();
        var manager = localizationManager ?? LocalizationManager.Instance;
        if (uiText is not null && manager is not null)
        {
            uiText.Font = manager.GetFontForLanguage(manager.GetCurrentLanguageType());
        }
    }
}
