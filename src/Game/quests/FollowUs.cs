using System.Text.Json;
using Game.Core;
using Game.Items;
using Overcity.Engine.Platform;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Quests;

/// <summary>
/// The publisher's three pages, read from the packaged "Config/SocialLinks" text. Only fixed https addresses
/// are kept: anything else leaves that page unset, so no text can make the game open a file, a program or a
/// page of another scheme.
/// </summary>
public sealed class SocialLinksSettings
{
    public const string AssetName = "Config/SocialLinks";

    public string? Page1 { get; private set; }
    public string? Page2 { get; private set; }
    public string? Page3 { get; private set; }

    /// <summary>The money the label promises; a different bonus setting is worth a warning.</summary>
    public const int LabelBonus = 15000;

    public string? Page(int number) => number switch
    {
        1 => Page1,
        2 => Page2,
        3 => Page3,
        _ => null,
    };

    public static SocialLinksSettings Current => GameServices.Current.Get(static engine => Load(engine));

    public static SocialLinksSettings Load(Overcity.Engine.Engine engine)
    {
        var settings = new SocialLinksSettings();
        if (engine.Resources.TryLoadText(AssetName) is not { } text)
        {
            engine.Log.Warning("Follow us: no " + AssetName + " settings; the page buttons open nothing");
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            settings.Page1 = Address(engine, doc.RootElement, "Page1");
            settings.Page2 = Address(engine, doc.RootElement, "Page2");
            settings.Page3 = Address(engine, doc.RootElement, "Page3");
        }
        catch (JsonException e)
        {
            engine.Log.Warning("Follow us: the settings do not read (" + e.Message + "); the page buttons open nothing");
        }
        return settings;
    }

    private static string? Address(Overcity.Engine.Engine engine, JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        if (IsFixedHttpsAddress(value.GetString(), out var link))
        {
            return link;
        }
        engine.Log.Warning("Follow us: " + name + " is not an https address; it is left unset");
        return null;
    }

    /// <summary>An absolute https address with a host, in its escaped form.</summary>
    public static bool IsFixedHttpsAddress(string? address, out string link) =>
        DeviceInfo.TryParseWebLink(address, out link) && link.StartsWith("https://", StringComparison.Ordinal);
}

/// <summary>
/// The follow-us panel: three buttons that open the publisher's pages in the browser; the first press of any
/// of them pays a one-time money bonus, remembered in the save. The label tells whether it is still to be had.
/// </summary>
public sealed class FollowUs : Behaviour
{
    public const string SocialBonusKey = "SocialBonus";
    public const string BonusKey = "Follow us to get bonuses 15000 money";
    public const string UsedKey = "Follow us";

    public int bonus = SocialLinksSettings.LabelBonus;
    public Text? bonusText;
    public string keyString = "";

    /// <summary>Whether the bonus has been given.</summary>
    public static bool BonusUsed
    {
        get => BaseProfile.ResolveValue(SocialBonusKey, false);
        set => BaseProfile.StoreValue(value, SocialBonusKey);
    }

    protected override void Start()
    {
        if (bonus != SocialLinksSettings.LabelBonus)
        {
            // The label's key names the amount; a different bonus needs a label of its own.
            Engine.Log.Warning($"Follow us: the bonus is {bonus} but the label promises {SocialLinksSettings.LabelBonus}");
        }
        ChangeText();
    }

    protected override void OnEnable() => LocalizationManager.OnLocalizationIsReady += TranslateText;

    protected override void OnDisable() => LocalizationManager.OnLocalizationIsReady -= TranslateText;

    public void OpenSocialPage1() => OpenPage(1);

    public void OpenSocialPage2() => OpenPage(2);

    public void OpenSocialPage3() => OpenPage(3);

    private void OpenPage(int number)
    {
        // The bonus is for the page: a page that could not be opened pays nothing.
        if (SocialLinksSettings.Current.Page(number) is not { } link || !Engine.Device.OpenUrl(link))
        {
            Engine.Log.Warning($"Follow us: page {number} could not be opened");
            return;
        }
        if (!BonusUsed)
        {
            BonusUsed = true;
            PlayerInfoManager.InstanceOrNull?.ChangeInfoValue(PlayerInfoType.Money, bonus, false);
        }
        ChangeText();
    }

    public void ChangeText()
    {
        keyString = BonusUsed ? UsedKey : BonusKey;
        if (LocalizationManager.Instance is { IsReady: true })
        {
            TranslateText();
        }
    }

    public void TranslateText()
    {
        if (string.IsNullOrEmpty(keyString) || bonusText is null || LocalizationManager.Instance is not { } localization)
        {
            return;
        }
        SetTextAndFont(localization.Translate(keyString), localization.GetFontForCurrentLanguage());
    }

    public void SetTextAndFont(string text, Font font)
    {
        if (bonusText is not null)
        {
            bonusText.Value = text;
            bonusText.Font = font;
        }
    }
}
