using System.Globalization;

namespace Game.Core;

/// <summary>Per-level progress: the best star count and whether the level is unlocked.</summary>
[Storable]
public sealed class LevelInfo
{
    public int StarsCount;
    public bool IsAvailable;
}

/// <summary>Reads and writes each level's <see cref="LevelInfo"/> as two profile values.</summary>
public static class LevelsProfile
{
    public const string LevelInfo_isAvaiable = "LevelInfo.isAvaiable";
    public const string LevelInfo_StarsCount = "LevelInfo.StarsCount";

    public static LevelInfo GetLevelInfo(int level) => new()
    {
        IsAvailable = BaseProfile.ResolveValue(GetLevelId(level, LevelInfo_isAvaiable), false),
        StarsCount = BaseProfile.ResolveValue(GetLevelId(level, LevelInfo_StarsCount), 0),
    };

    public static void SetLevelInfo(int level, LevelInfo info)
    {
        BaseProfile.StoreValue(info.IsAvailable, GetLevelId(level, LevelInfo_isAvaiable));
        BaseProfile.StoreValue(info.StarsCount, GetLevelId(level, LevelInfo_StarsCount));
    }

    public static string GetLevelId(int level, string param) =>
        "LevelInfo_" + level.ToString(CultureInfo.InvariantCulture) + "_" + param;
}
