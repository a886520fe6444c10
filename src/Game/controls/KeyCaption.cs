using Game.Core;
using Overcity.Engine.Input;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Character;

/// <summary>
/// A button's caption with the player's key for it, "GET IN (E)", in the current language; it follows every
/// language change. Without a key bound to <see cref="ButtonName"/> the caption stands alone.
/// </summary>
public sealed class KeyCaption : Behaviour
{
    /// <summary>The caption's table key.</summary>
    public string Caption = "";

    /// <summary>The virtual button whose first key is shown.</summary>
    public string ButtonName = "";

    private Text? text;
    private LocalizationManager.LocalizationIsReady? onLanguage;

    // What the caption shown was made from: shown again as it is while none of it changed.
    private string? shown;
    private LocalizationManager? shownBy;
    private int shownVersion = -1;
    private string shownCaption = "";
    private string shownButton = "";
    private Key? shownKey;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        // Subscribed for the caption's life: the get-in button shows and hides as the hero passes cars, and
        // each subscription built a new list of every listener.
        onLanguage = OnLanguage;
        LocalizationManager.OnLocalizationIsReady += onLanguage;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (onLanguage is not null)
        {
            LocalizationManager.OnLocalizationIsReady -= onLanguage;
        }
    }

    private void OnLanguage()
    {
        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (text is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        var key = DesktopControls.Current?.KeyOf(ButtonName);
        int version = localization?.TableVersion ?? -1;
        if (shown is not null && ReferenceEquals(text.Value, shown) && localization == shownBy && version == shownVersion
            && Caption == shownCaption && ButtonName == shownButton && key == shownKey)
        {
            return;
        }
        string caption = localization?.Translate(Caption) ?? Caption;
        text.Value = key is { } bound ? $"{caption} ({KeyHints.KeyName(bound)})" : caption;
        if (localization is not null)
        {
            text.Font = localization.GetFontForCurrentLanguage();
        }
        (shown, shownBy, shownVersion, shownCaption, shownButton, shownKey) = (text.Value, localization, version, Caption, ButtonName, key);
    }
}
