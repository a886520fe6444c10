using System.Globalization;
using Game.Core;
using Overcity.Engine.Maths;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.UI;

/// <summary>One icon of an item that a level unlocks.</summary>
public sealed class GameItemView : Behaviour
{
    public Image? m_Icon;

    public void SetIcon(Sprite? sprite)
    {
        if (m_Icon is not null)
        {
            m_Icon.Sprite = sprite;
        }
    }

    public void SetIconColor(Color color)
    {
        if (m_Icon is not null)
        {
            m_Icon.Color = color;
        }
    }
}

/// <summary>One column of the level or VIP screen: the level, its bonuses and the items it unlocks.</summary>
public sealed class VipLevelView : Behaviour
{
    public Text? m_VipLevelLabel;
    public Text? m_MoneyBonusLabel;
    public Text? m_ExpBonusLabel;
    public SceneObject? m_UnlockedItemsHolder;
    public Transform? m_UnlockedItemsContent;

    public void SetVipLevel(string level)
    {
        if (m_VipLevelLabel is not null)
        {
            m_VipLevelLabel.Value = level;
        }
    }

    public void SetMoneyBonus(string text) => SetBonus(m_MoneyBonusLabel, text);

    public void SetExpBonus(string text) => SetBonus(m_ExpBonusLabel, text);

    public Transform? GetUnlockItemsContent() => m_UnlockedItemsContent;

    public void ActivateUnlockItem(bool value) => m_UnlockedItemsHolder?.SetActive(value);

    private static void SetBonus(Text? label, string text)
    {
        if (label is null)
        {
            return;
        }
        label.Value = text;
        if (LocalizationManager.Instance is { } localization)
        {
            label.Font = localization.GetFontForCurrentLanguage();
        }
    }

    /// <summary>The level as the columns show it: its number, upper-cased.</summary>
    public static string LevelText(int level) => level.ToString(CultureInfo.InvariantCulture).ToUpperInvariant();
}
