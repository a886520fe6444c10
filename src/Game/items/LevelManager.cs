using Game.Core;
using Game.Quests;
using Overcity.Engine.Scene;

namespace Game.Items;

/// <summary>Turns experience into levels: each level needs a tenth more than the one before, and each gives an upgrade point.</summary>
public partial class LevelManager : Behaviour, IEngineService
{
    public delegate void LevelUpAction();

    public int ExpForFirstLevel = 1000;
    public float PercenOfExpForNextLevel = 0.1f;

    /// <summary>The experience the current level needs for the next.</summary>
    public int ExpForNextLevel;

    public LevelUpAction? OnLevelUpAction;

    /// <summary>The scene's level manager, or null.</summary>
    public static LevelManager? Instance => GameServices.Find<LevelManager>();

    protected override void Awake()
    {
        ExpForNextLevel = CalculateExpForLvl(PlayerInfoManager.Level, ExpForFirstLevel);
    }

    /// <summary>The need of level <paramref name="lvl"/> for a base of <paramref name="exp"/>, truncated at every step.</summary>
    public int CalculateExpForLvl(int lvl, int exp)
    {
        for (int i = 0; i < lvl; i++)
        {
            exp = (int)(exp + (exp * PercenOfExpForNextLevel));
        }
        return exp;
    }

    /// <summary>Adds experience and performs every level-up it reaches; the VIP bonus applies to the first amount only.</summary>
    public void AddExperience(int exp, bool useVIPmult)
    {
        var values = PlayerInfoManager.Instance;
        while (true)
        {
            values.ChangeInfoValue(PlayerInfoType.Experience, exp, useVIPmult);
            if (PlayerInfoManager.Experience < ExpForNextLevel)
            {
                return;
            }
            LevelUp();
            int carry = PlayerInfoManager.Experience - ExpForNextLevel;
            ExpForNextLevel = CalculateExpForLvl(PlayerInfoManager.Level, ExpForFirstLevel);
            PlayerInfoManager.Experience = 0;
            exp = carry;
            useVIPmult = false;
        }
    }

    /// <summary>One level-up: an upgrade point, the level, the hub's level event and the notification.</summary>
    public void LevelUp()
    {
        PlayerInfoManager.UpgradePoints++;
        PlayerInfoManager.Level++;
        GameEventManager.Instance?.Event.GetLevelEvent(PlayerInfoManager.Level);
        OnLevelUpAction?.Invoke();
        if (GameManager.ShowDebugs)
        {
            Engine.Log.Debug("new lvl: " + PlayerInfoManager.Level);
        }
    }
}
