/*
 * Checks the player's saved values and what changes them: VIP bonuses, clamping, delayed storing,
 * levelling, kills and faction relations. PlayerInfoManager loads from the store when it is
 * created and then holds the values, so saved data has to be planted before Values is called.
 * LevelManager turns experience into levels and upgrade points through that manager, and a kill by
 * the player feeds experience into it. Each test starts with its own engine and builds just the
 * managers it needs.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Core;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Items;

public sealed class PlayerValuesTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Records the levels announced to event receivers. The other two overrides are empty, so
    /// deaths and kills leave no trace in it.
    /// </summary>
    private sealed class Levels : BaseTask
    {
        public readonly List<int> Reached = [];

        public override void PlayerDeadEvent(SuicideAchievment.DethType i)
        {
        }

        public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
        {
        }

        public override void GetLevelEvent(int level) => Reached.Add(level);
    }

    /// <summary>
    /// Loading takes place here, so anything a test wants found as saved must be in the store
    /// beforehand.
    /// </summary>
    private static PlayerInfoManager Values() => new SceneObject("Values").AddComponent<PlayerInfoManager>();

    private static LevelManager LevelsManager() => new SceneObject("Levels").AddComponent<LevelManager>();

    [Fact]
    public void OneUnreadableSavedValue_LeavesTheValuesAfterItLoaded()
    {
        BaseProfile.StoreValue(500, "MoneyPlayerInfo");
        // Raw text under the full, prefixed key, since StoreValue would write a readable number.
        // One bad value is valid JSON of the wrong shape and the other is not JSON at all.
        engine.Store.SetString("v1_3_GemsPlayerInfo", """{"a":1}""");
        engine.Store.SetString("v1_3_ExperiencePlayerInfo", "not json");
        BaseProfile.StoreValue(7, "UpgradePointsPlayerInfo");
        BaseProfile.StoreValue(3, "VipLvLPlayerInfo");

        var values = Values();

        Assert.Equal(500, values.GetInfoValue(PlayerInfoType.Money));
        Assert.Equal(0, values.GetInfoValue(PlayerInfoType.Gems));
        Assert.Equal(7, values.GetInfoValue(PlayerInfoType.UpgradePoints));
        Assert.Equal(3, values.GetInfoValue(PlayerInfoType.VipLvL));
        // The unreadable text is kept under a second key instead of being lost, and the event is
        // not counted as an error.
        Assert.Equal("""{"a":1}""", engine.Store.GetString("unreadable_v1_3_GemsPlayerInfo"));
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    /// <summary>
    /// Money gains 10 % per VIP level and experience 20 %: 1000 at level 3 becomes 1300, and 100 at
    /// level 5 becomes 200. In the last row the balance starts at 0, so the loss is cut off at 0.
    /// </summary>
    [Theory]
    [InlineData(3, PlayerInfoType.Money, 1000, 1300)]
    [InlineData(5, PlayerInfoType.Experience, 100, 200)]
    [InlineData(0, PlayerInfoType.Money, 1000, 1000)]
    [InlineData(2, PlayerInfoType.Money, -100, 0)]
    public void TheVipBonus_RaisesChangesByItsPercentPerVipLevel(int vip, PlayerInfoType type, int amount, int expected)
    {
        var values = Values();
        PlayerInfoManager.VipLevel = vip;

        values.ChangeInfoValue(type, amount, true);

        Assert.Equal(expected, values.GetInfoValue(type));
    }

    /// <summary>
    /// Levels stop at 50, VIP levels at 5, and money cannot go below 0. TotalSpentMoney has no such
    /// floor and keeps -7.
    /// </summary>
    [Theory]
    [InlineData(PlayerInfoType.LvL, 51, 50)]
    [InlineData(PlayerInfoType.Money, -5, 0)]
    [InlineData(PlayerInfoType.VipLvL, 9, 5)]
    [InlineData(PlayerInfoType.TotalSpentMoney, -7, -7)]
    public void Writes_AreClampedIntoEachValuesRange(PlayerInfoType type, int written, int kept)
    {
        var values = Values();

        values.SetInfoValue(type, written);

        Assert.Equal(kept, values.GetInfoValue(type));
    }

    [Fact]
    public void AStoredValueOutOfRange_ComesBackClamped()
    {
        // Zero lies under the lowest level, 1, so the limits must apply when loading as well as
        // when writing.
        BaseProfile.StoreValue(0, PlayerInfoManager.KeyOf(PlayerInfoType.LvL));

        var values = Values();

        Assert.Equal(1, values.GetInfoValue(PlayerInfoType.LvL));
    }

    [Theory]
    [InlineData(PlayerInfoType.Money, 700)]
    [InlineData(PlayerInfoType.Gems, 700)]
    [InlineData(PlayerInfoType.Experience, 1000)]
    public void ARise_IsStoredPastItsThreshold_AndOnlyMoneyAndGemsStoreAFallAtOnce(PlayerInfoType type, int storedAfterFall)
    {
        var values = Values();
        string key = PlayerInfoManager.KeyOf(type);
        // The rise over the last stored amount at which a value is written by itself: a single
        // gem, or 1000 for the other two.
        int threshold = type == PlayerInfoType.Gems ? 1 : 1000;

        // Adds 999 for money and experience and 0 for gems, so in each row the store still reads
        // 0.
        values.ChangeInfoValue(type, threshold - 1, false);
        Assert.Equal(type == PlayerInfoType.Gems ? threshold - 1 : 0, BaseProfile.ResolveValue(key, 0));
        // Tops each value up to 1000: by 1 for money and experience, by 1000 for gems. The rise
        // now reaches the threshold and is stored.
        values.ChangeInfoValue(type, 1001 - threshold, false);
        Assert.Equal(1000, BaseProfile.ResolveValue(key, 0));

        // A purchase: a crash now must not hand the money back.
        values.ChangeInfoValue(type, -300, false);
        // Money and gems are written at once as 700, while experience still reads 1000 in the
        // store.
        Assert.Equal(storedAfterFall, BaseProfile.ResolveValue(key, 0));

        // An explicit save ignores the thresholds, so the held-back fall in experience is written
        // here.
        values.SaveAllInfoValues();
        Assert.Equal(700, BaseProfile.ResolveValue(key, 0));
    }

    [Fact]
    public void AfterAStoredFall_TheNextRiseCountsFromTheLowerMark()
    {
        var values = Values();
        string key = PlayerInfoManager.KeyOf(PlayerInfoType.Money);
        values.ChangeInfoValue(PlayerInfoType.Money, 5000, false);
        values.ChangeInfoValue(PlayerInfoType.Money, -2000, false);

        // The fall stored 3000 and made that the new mark. A rise of 999 to 3999 is still held
        // back, and one more reaches 4000, exactly 1000 above it. Measured from the earlier 5000,
        // that write would not happen.
        values.ChangeInfoValue(PlayerInfoType.Money, 999, false);
        Assert.Equal(3000, BaseProfile.ResolveValue(key, 0));
        values.ChangeInfoValue(PlayerInfoType.Money, 1, false);
        Assert.Equal(4000, BaseProfile.ResolveValue(key, 0));
    }

    [Fact]
    public void InTheGameScene_GainsCountTowardTheReceivedTotals_AndSpendingDoesNot()
    {
        // The received totals are tested with the scene named "Game" loaded, and it is loaded
        // before the manager is created.
        engine.Scenes.Register("Game", _ => { });
        engine.Scenes.LoadSceneNow("Game");
        var values = Values();

        values.ChangeInfoValue(PlayerInfoType.Gems, 30, false);
        values.ChangeInfoValue(PlayerInfoType.Gems, -10, false);
        values.ChangeInfoValue(PlayerInfoType.Money, 500, false);
        values.ChangeInfoValue(PlayerInfoType.Money, -200, false);

        // The balances end at 20 gems and 300 money, but the totals keep the full gains of 30 and
        // 500.
        Assert.Equal(30, values.GetInfoValue(PlayerInfoType.AllReceivedGems));
        Assert.Equal(500, values.GetInfoValue(PlayerInfoType.TotalReceivedMoney));
    }

    [Fact]
    public void Progress_SurvivesARestart_EvenBelowTheStoreThresholds()
    {
        var store = new Engine.Storage.MemoryKeyValueStore();
        // Each call makes new options around the same store, so the two engines share nothing
        // through them but the saved data.
        Engine.EngineOptions Options() => new() { Seed = 1, Store = store, Headless = true, LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance };
        using (var first = new Engine.Engine(Options()))
        {
            // The test class already owns an engine, so this one has to be made current before
            // managers are created or static values are used.
            first.MakeCurrent();
            Values();
            // Level 1 needs 1100 and level 2 needs 1210, so 2400 leaves 90 at level 3 with 2
            // points.
            LevelsManager().AddExperience(2400, false);
            PlayerInfoManager.Money = 640;
            StatsManager.SaveStat(StatsList.Health, 1);
            first.Frames(1);
            // Money at 640 lies below the rise of 1000 that stores by itself, so it reaches the
            // second run only if ending the first one saves it.
            first.NotifyApplicationQuit();
        }

        using var second = new Engine.Engine(Options());
        second.MakeCurrent();
        Values();

        Assert.Equal((3, 90, 2, 640), (PlayerInfoManager.Level, PlayerInfoManager.Experience, PlayerInfoManager.UpgradePoints, PlayerInfoManager.Money));
        Assert.Equal(1, StatsManager.GetStat(StatsList.Health));
    }

    [Fact]
    public void AListenerSubscribedTwice_IsCalledTwice()
    {
        var values = Values();
        var heard = new List<int>();
        PlayerInfoManager.OnInfoValueChanged listener = heard.Add;
        // Subscribing the same delegate again adds a second call, and one removal takes away just
        // one of them.
        values.AddOnValueChangedEvent(PlayerInfoType.Gems, listener);
        values.AddOnValueChangedEvent(PlayerInfoType.Gems, listener);

        values.ChangeInfoValue(PlayerInfoType.Gems, 3, false);
        values.RemoveOnValueChangedEvent(PlayerInfoType.Gems, listener);
        values.ChangeInfoValue(PlayerInfoType.Gems, 1, false);

        // Listeners receive the new total and not the change: 3 is heard twice, then 3 + 1 = 4
        // once.
        Assert.Equal([3, 3, 4], heard);
    }

    [Fact]
    public void ASecondManager_RemovesItself()
    {
        var first = Values();
        var second = Values();
        // The check follows a frame, which gives the removal time to take effect.
        engine.Frames(1);

        Assert.Same(first, PlayerInfoManager.Instance);
        // A destroyed component converts to false although the reference itself is not null.
        Assert.False(second);
    }

    /// <summary>
    /// The need is multiplied by 1.1 for each level and cut to a whole number at every step: 1331
    /// gives 1464, then 1610. That is why level 10 needs 2591 and not the 2593 that a single power
    /// of 1.1 would give.
    /// </summary>
    [Theory]
    [InlineData(1, 1100)]
    [InlineData(2, 1210)]
    [InlineData(3, 1331)]
    [InlineData(10, 2591)]
    [InlineData(20, 6715)]
    [InlineData(30, 17409)]
    [InlineData(40, 45145)]
    [InlineData(49, 106443)]
    [InlineData(50, 117087)]
    public void TheNeedOfALevel_GrowsByATenthPerLevel(int level, int need)
    {
        Values();
        Assert.Equal(need, LevelsManager().CalculateExpForLvl(level, 1000));
    }

    /// <summary>
    /// 1100 meets the first need exactly, which is enough. 2400 pays 1100 and then 1210 in one call
    /// and keeps 90. 1099 is one short and changes no level.
    /// </summary>
    [Theory]
    [InlineData(1100, 2, 0, 1)]
    [InlineData(2400, 3, 90, 2)]
    [InlineData(1099, 1, 1099, 0)]
    public void Experience_LevelsUpAsOftenAsItReachesTheNeed(int gained, int level, int left, int points)
    {
        Values();
        var levels = LevelsManager();
        // Level-ups are heard in two ways: receivers on this hub get the level number, and
        // OnLevelUpAction fires without one.
        var hub = new SceneObject("Hub").AddComponent<GameEventManager>();
        var heard = new Levels();
        hub.AddReceiver(heard);
        int notices = 0;
        levels.OnLevelUpAction += () => notices++;

        levels.AddExperience(gained, false);

        Assert.Equal((level, left, points), (PlayerInfoManager.Level, PlayerInfoManager.Experience, PlayerInfoManager.UpgradePoints));
        // Every level passed must be announced, in order: 2 and 3 for a final level of 3, and none
        // when the level stays at 1.
        Assert.Equal(Enumerable.Range(2, level - 1), heard.Reached);
        Assert.Equal(level - 1, notices);
    }

    [Fact]
    public void AtTheTopLevel_FurtherNeedsStillGivePointsButNoLevel()
    {
        Values();
        PlayerInfoManager.Level = 50;
        var levels = LevelsManager();

        // Exactly the need of level 50. It is still paid and earns a point, but the level stays at
        // its upper limit.
        levels.AddExperience(117087, false);

        Assert.Equal(50, PlayerInfoManager.Level);
        Assert.Equal(1, PlayerInfoManager.UpgradePoints);
    }

    /// <summary>
    /// Builds what a player's kill touches. The value and level managers come first, since the
    /// experience goes through them. The player gets his faction before Initialization and is then
    /// handed to the interactions manager.
    /// </summary>
    private (Player Player, FactionsManager Factions) PlayerScene()
    {
        Values();
        LevelsManager();
        var factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        var player = new SceneObject("Player").AddComponent<Player>();
        player.Faction = Faction.Player;
        player.Initialization(true, true);
        new SceneObject("Interactions").AddComponent<PlayerInteractionsManager>().Player = player;
        return (player, factions);
    }

    /// <summary>
    /// An initialized entity that can die or, as in the test of another killer, do the killing.
    /// </summary>
    private static HitEntity Victim(Faction faction, float experience = 100f)
    {
        var victim = new SceneObject(faction.ToString()).AddComponent<HitEntity>();
        victim.Faction = faction;
        victim.ExperienceForAKill = experience;
        victim.Initialization(true, true);
        return victim;
    }

    [Theory]
    [InlineData(Relations.Hostile, 2, 1000f, 2, 300)]
    [InlineData(Relations.Neutral, 0, 100f, 1, 100)]
    [InlineData(Relations.Friendly, 0, 100f, 1, 0)]
    public void APlayersKill_GivesExperienceWithTheVipBonusUnlessTheVictimIsAFriend(Relations relation, int vip, float worth, int level, int experience)
    {
        var (player, factions) = PlayerScene();
        // The relation is set before the kill, because it decides whether experience is given at
        // all.
        factions.ChangePlayerRelations(Faction.Police, relation);
        PlayerInfoManager.VipLevel = vip;
        var announced = new List<HitEntity>();
        EntityManager.Instance.PlayerKillEvent += announced.Add;
        var victim = Victim(Faction.Police, worth);

        victim.Die(player);

        // 1000 with 40 % bonus is 1400: a level-up at 1100 and 300 toward the next.
        Assert.Equal((level, experience), (PlayerInfoManager.Level, PlayerInfoManager.Experience));
        // Expected in all three rows: killing a friend gives no experience but is still announced.
        Assert.Equal([victim], announced);
    }

    [Fact]
    public void AKillBySomebodyElse_GivesThePlayerNothing()
    {
        var (_, _) = PlayerScene();
        // An ordinary gang member, so the kill is not credited although a player is present in the
        // scene.
        var killer = Victim(Faction.Gang);

        Victim(Faction.Civilian).Die(killer);

        Assert.Equal(0, PlayerInfoManager.Experience);
    }

    /// <summary>
    /// Without a table entry, equal factions are friendly and different ones neutral, and
    /// NoneFaction is neutral. Pairs with the player follow his own standing, in either order.
    /// </summary>
    [Theory]
    [InlineData(Faction.NoneFaction, Faction.Gang, Relations.Neutral)]
    [InlineData(Faction.Gang, Faction.Gang, Relations.Friendly)]
    [InlineData(Faction.Police, Faction.Military, Relations.Friendly)]
    [InlineData(Faction.Military, Faction.Police, Relations.Friendly)]
    [InlineData(Faction.Police, Faction.Gang, Relations.Neutral)]
    [InlineData(Faction.Player, Faction.Police, Relations.Hostile)]
    [InlineData(Faction.Police, Faction.Player, Relations.Hostile)]
    public void Relations_ComeFromThePlayersStandingOrTheNpcTable(Faction a, Faction b, Relations expected)
    {
        var factions = new SceneObject("Factions").AddComponent<FactionsManager>();
        // Entered in one direction only, so the row asking for Military and Police shows that the
        // table is searched both ways.
        factions.NpcRelationsList.Add(new NpcRelations { FirstFaction = Faction.Police, SecondFaction = Faction.Military, TheirRelations = Relations.Friendly });
        // The overload that takes a number instead of a relation; -12 is low enough for the police
        // to count as hostile.
        factions.ChangePlayerRelations(Faction.Police, -12f);

        Assert.Equal(expected, factions.GetRelations(a, b));
    }
}
