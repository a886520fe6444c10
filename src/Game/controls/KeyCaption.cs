using Game.Core;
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

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationIsReady += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizationIsReady -= Refresh;

    private void Refresh()
    {
        if (text is null)
        {
            return;
        }
        var localization = LocalizationManager.Instance;
        string caption = localization?.Translate(Caption) ?? Caption;
        text.Value = DesktopControls.Current?.KeyOf(ButtonName) is { } key ? $"{caption} ({KeyHints.KeyName(key)})" : caption;
        if (localization is not null)
        {
            text.Font = localization.GetFontForCurrentLanguage();
        }
    }
}
