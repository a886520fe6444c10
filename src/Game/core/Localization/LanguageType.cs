using Overcity.Engine.UI;

namespace Game.Core;

/// <summary>The interface languages; <see cref="None"/> follows the device's language. Stored by constant name.</summary>
// Saves before the name was settled say "Game.Core.LanguageType"; they still read.
[Storable("Managers.Localization.LanguageType", FormerNames = ["Game.Core.LanguageType"])]
public enum LanguageType
{
    None = 0,
    En = 1,
    Ru = 2,
}

/// <summary>The font that draws one language's letters.</summary>
public sealed class LanguageParameters
{
    public LanguageType LanguageType;
    public Font? LanguageFont;
}
