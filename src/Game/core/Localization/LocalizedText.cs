using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>Shows its text control's authored key in the current language, and follows every language change.</summary>
public sealed class LocalizedText : Behaviour
{
    private Text? uiText;
    private string keyString = "";

    // Made once: the text subscribes again each time its panel opens.
    private LocalizationManager.LocalizationIsReady? translate;

    protected override void Awake()
    {
        uiText = GetComponent<Text>();
        keyString = uiText?.Value ?? "";
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationIsReady += translate ??= TranslateText;
        if (LocalizationManager.Instance is { IsReady: true })
        {
            TranslateText();
        }
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizationIsReady -= translate;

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
