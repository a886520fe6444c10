/*
 * Checks how powers are put into three active and five passive slots, switched on and off, and
 * saved in the player's loadout. Start builds an engine over a shared in-memory store together
 * with an empty catalogue, and Item lists powers in that catalogue which write their switching
 * into one log. Tests act through the static PlayerAbilityManager, then compare slot IDs, the log
 * and the saved loadout. After a restart the powers must be listed again before the loadout is
 * read, since IDs are looked up in the catalogue.
 */
using Game.Character.Superpowers;
using Game.Core;
using Game.Items;
using Overcity.Engine.Scene;
using Overcity.Engine.Storage;
using Overcity.Game.Tests.Items;

namespace Overcity.Game.Tests.Character;

public sealed class PlayerAbilityManagerTests : IDisposable
{
    /// <summary>
    /// Outlives the engine, so a second Start finds what the first run saved.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    /// <summary>
    /// One log for all powers made by Item, so the order of switching between different powers can
    /// be checked.
    /// </summary>
    private readonly List<string> switches = [];
    private Engine.Engine engine;
    private ItemsManager catalogue = null!;

    public PlayerAbilityManagerTests() => engine = Start();

    public void Dispose() => engine.Dispose();

    // A power that records when it is switched.
    private sealed class Power : GameItemAbility
    {
        public List<string> Log = [];

        public override void Enable() => Log.Add("+" + ID);

        public override void Disable() => Log.Add("-" + ID);
    }

    private Engine.Engine Start()
    {
        var e = new Engine.Engine(new Engine.EngineOptions { Seed = 1, Store = store, Headless = true });
        catalogue = new SceneObject("ItemsManager").AddComponent<ItemsManager>();
        return e;
    }

    /// <summary>
    /// Lists the power in the current catalogue and points it at the shared log. A catalogue made
    /// by a later Start does not know it.
    /// </summary>
    private Power Item(int id, bool active)
    {
        return TestItems.Listed<Power>(catalogue, id, "Power" + id, p =>
        {
            p.Log = switches;
            p.IsActive = active;
        });
    }

    /// <summary>
    /// Shows an empty slot as 0, the same mark the saved loadout uses, so test powers need IDs
    /// other than 0.
    /// </summary>
    private static int[] Ids(GameItemAbility?[] slots) => [.. slots.Select(s => s?.ID ?? 0)];

    [Fact]
    public void EightSlots_SurviveAReloadOfTheProfile_AndAreSwitchedOnActiveFirst()
    {
        for (int i = 0; i < 3; i++)
        {
            // Filled from the back: 10, 11 and 12 go to slots 2, 1 and 0. Slot order then differs
            // from the order of adding, and the checks can tell which one is kept.
            PlayerAbilityManager.AddAbility(Item(10 + i, active: true), 2 - i);
        }
        for (int i = 0; i < 5; i++)
        {
            PlayerAbilityManager.AddAbility(Item(20 + i, active: false), 4 - i);
        }
        // Leaves a hole at passive slot 2, which must survive the reload without the later powers
        // moving up.
        PlayerAbilityManager.RemoveAbility((GameItemAbility)catalogue.GetItem(22)!);

        // A new run on the same save: a fresh catalogue, empty slots, the loadout read back from the store.
        engine.Dispose();
        engine = Start();
        for (int i = 0; i < 3; i++)
        {
            Item(10 + i, active: true);
        }
        for (int i = 0; i < 5; i++)
        {
            Item(20 + i, active: false);
        }
        // Drops the entries of the first run, so the log below holds just what loading and
        // enabling did.
        switches.Clear();
        Assert.Equal([0, 0, 0], Ids(PlayerAbilityManager.ActiveAbilities));

        PlayerAbilityManager.LoadAbilities();
        PlayerAbilityManager.EnableEbilities();

        Assert.Equal([12, 11, 10], Ids(PlayerAbilityManager.ActiveAbilities));
        Assert.Equal([24, 23, 0, 21, 20], Ids(PlayerAbilityManager.PasiveAbilities));
        Assert.Equal(["+12", "+11", "+10", "+24", "+23", "+21", "+20"], switches);
        Assert.Equal([24, 23, 0, 21, 20], PlayerStoreProfile.CurrentLoadout.PasiveSuperpowers);
    }

    [Fact]
    public void AddAbility_IntoAFilledSlot_SwitchesTheOldPowerOffBeforeTheNewOneOn()
    {
        var first = Item(1, active: true);
        var second = Item(2, active: true);
        PlayerAbilityManager.AddAbility(first, 1);
        // Adding the first power has already logged an entry, which would hide the order of the
        // swap.
        switches.Clear();

        PlayerAbilityManager.AddAbility(second, 1);

        Assert.Equal(["-1", "+2"], switches);
        Assert.Equal([0, 2, 0], PlayerStoreProfile.CurrentLoadout.ActiveSuperpowers);
        Assert.Equal(-1, PlayerAbilityManager.GetSlotIndex(Item(3, active: true)));
        Assert.True(PlayerAbilityManager.IsAbilityAdded(second));
        Assert.False(PlayerAbilityManager.IsAbilityAdded(first));
    }

    [Fact]
    public void RemoveAbility_OfAPowerNoSlotHolds_StillSwitchesItOffAndSaves()
    {
        var held = Item(1, active: false);
        var loose = Item(2, active: false);
        PlayerAbilityManager.AddAbility(held, 3);
        // Removes the saved loadout, so that finding the key again afterwards proves RemoveAbility
        // wrote it, even though no slot changed.
        BaseProfile.ClearValue(PlayerStoreProfile.LoadoutKey);
        switches.Clear();

        PlayerAbilityManager.RemoveAbility(loose);

        Assert.Equal(["-2"], switches);
        Assert.True(BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey));
        Assert.Equal([0, 0, 0, 1, 0], Ids(PlayerAbilityManager.PasiveAbilities));
    }

    /// <summary>
    /// Active slots run from 0 to 2 and passive ones from 0 to 4. Slot 3 is refused here because
    /// the power is active; a passive one may use it.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(3, true)]
    [InlineData(5, false)]
    public void AddAbility_OutsideTheKindsSlots_IsRefused(int slot, bool active)
    {
        var power = Item(1, active);
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerAbilityManager.AddAbility(power, slot));
        Assert.Empty(switches);
    }

    [Fact]
    public void LoadAbilities_LeavesSlotsSavedEmpty_AndSkipsUnknownIds()
    {
        var kept = Item(7, active: true);
        // Set straight into the slot, so the saved loadout knows nothing of it and the load has to
        // leave it alone.
        PlayerAbilityManager.ActiveAbilities[2] = kept;
        var loadout = PlayerStoreProfile.CurrentLoadout;
        // Covers three cases by slot: 8 is listed and gets loaded, 999 is not listed and leaves
        // its slot empty, and 0 means saved empty, so power 7 stays.
        loadout.ActiveSuperpowers = [Item(8, active: true).ID, 999, 0];

        PlayerAbilityManager.LoadAbilities();

        Assert.Equal([8, 0, 7], Ids(PlayerAbilityManager.ActiveAbilities));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SkinCanBeRemoved_OnlyWhenNoOtherSlottedPowerWearsIt(bool otherWearsIt, bool expected)
    {
        var cape = TestItems.Add<GameItemSkin>(null, 40);
        var kick = Item(1, active: true);
        var landing = Item(2, active: false);
        kick.RelatedSkins = [cape];
        // The asking power, kick, wears the cape in both rows and does not count against itself.
        // Just the second power decides the answer.
        landing.RelatedSkins = otherWearsIt ? [cape] : [];
        PlayerAbilityManager.AddAbility(kick, 0);
        PlayerAbilityManager.AddAbility(landing, 0);

        Assert.Equal(expected, PlayerAbilityManager.SkinCanBeRemoved(cape, kick));
    }

    [Fact]
    public void Loadout_OnAFirstStart_IsFreshAndNotWrittenUntilTheFirstChange()
    {
        var loadout = PlayerStoreProfile.CurrentLoadout;
        Assert.Equal(23, loadout.Skin.Count);
        Assert.Equal(new int[3], loadout.ActiveSuperpowers);
        Assert.Equal(new int[5], loadout.PasiveSuperpowers);
        // Reading the loadout above must not have saved it.
        Assert.False(BaseProfile.HasKey(PlayerStoreProfile.LoadoutKey));
    }
}
