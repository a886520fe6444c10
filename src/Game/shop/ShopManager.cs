using Game.Core;

namespace Game.Shop;

/// <summary>Purchases and bought-item counts.</summary>
public partial class ShopManager
{
    public const string BoughtItemsKeys = "BoughtItemsKeys";
    public const string GemsBoughtItemsKeys = "GemsBoughtItemsKeys";

    /// <summary>
    /// Clears the stored key array of money purchases and, unless <paramref name="coinsOnly"/>, of gem
    /// purchases. The value arrays stay; a record whose key array is empty loads as empty.
    /// </summary>
    public static void ClearBI(bool coinsOnly)
    {
        BaseProfile.ClearArray(BoughtItemsKeys);
        if (!coinsOnly)
        {
            BaseProfile.ClearArray(GemsBoughtItemsKeys);
        }
    }
}
