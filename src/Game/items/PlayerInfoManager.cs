using Game.Core;

namespace Game.Items;

/// <summary>The player's counted values; each is stored under its name + "PlayerInfo".</summary>
[Storable]
public enum PlayerInfoType
{
    Money = 0,
    Gems = 1,
    Experience = 2,
    LvL = 3,
    VipLvL = 4,
    UpgradePoints = 5,
    AllReceivedGems = 6,
    TotalReceivedMoney = 7,
    TotalSpentMoney = 8,
    TotalTimeInGame = 9,
    TotalSpentGems = 10,
    TotalExchangedGems = 11,
    TotalTimeOnGameScene = 12,
    TotalTimeOnMenuScene = 13,
    TotalTimeOnShopScene = 14,
}

/// <summary>The player's persisted values.</summary>
public partial class PlayerInfoManager
{
    public const string SavedInfoSubstring = "PlayerInfo";

    /// <summary>The values a progress reset keeps.</summary>
    public static readonly IReadOnlyList<PlayerInfoType> NotClearedInfo =
    [
        PlayerInfoType.AllReceivedGems,
        PlayerInfoType.TotalReceivedMoney,
        PlayerInfoType.TotalSpentMoney,
        PlayerInfoType.TotalTimeInGame,
        PlayerInfoType.TotalSpentGems,
        PlayerInfoType.TotalTimeOnGameScene,
        PlayerInfoType.TotalTimeOnMenuScene,
        PlayerInfoType.TotalTimeOnShopScene,
    ];

    public static string KeyOf(PlayerInfoType type) => type + SavedInfoSubstring;

    /// <summary>
    /// The progress reset of the player values: deletes every value not in <see cref="NotClearedInfo"/>, then
    /// gives back every gem ever received by storing <see cref="PlayerInfoType.AllReceivedGems"/> as the gems.
    /// </summary>
    public static void ClearPlayerInfo()
    {
        foreach (var type in Enum.GetValues<PlayerInfoType>())
        {
            if (!NotClearedInfo.Contains(type))
            {
                BaseProfile.ClearValue(KeyOf(type));
            }
        }
        int allReceivedGems = BaseProfile.ResolveValue(KeyOf(PlayerInfoType.AllReceivedGems), 0);
        BaseProfile.StoreValue(allReceivedGems, KeyOf(PlayerInfoType.Gems));
        ReloadLiveValues();
    }

    // The live manager rebuilds its values from the profile after a reset; it arrives with the values themselves.
    static partial void ReloadLiveValues();
}
