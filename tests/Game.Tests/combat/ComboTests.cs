/*
 * Feeds kills to a ComboManager and checks the counts, the time window and the buffs that follow.
 * Some tests go the whole way, from ComboCount through the manager to a weapon's
 * SpecialWeaponComboController and its triggers; others call StartEffect on a buff directly with a
 * hand-made ComboInfo, which isolates its arithmetic. Time passes only through engine frames, so
 * kills made without a frame between them share one moment. Manager, Victim, DamageBuff and
 * DefenceOf build the pieces, and each test adjusts their fields before the first kill or start.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Core;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>Kill combos, their window and meter, and the buffs they start.</summary>
public sealed class ComboTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public ComboTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = 0.02f;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error, so a quotient a hair
    /// above 100 still gives 100 frames and not 101.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / 0.02f - 1e-4f); i++)
        {
            engine.Frame(0.02f);
        }
    }

    private static HitEntity Victim(WeaponNameList weapon)
    {
        var v = new SceneObject("Victim").AddComponent<HitEntity>();
        // The weapon of a kill by a power comes with the victim; the tests give every kill its weapon that way.
        v.KilledByAbillity = weapon;
        return v;
    }

    /// <summary>
    /// The automatic window is turned off before SetUp, so the given seconds hold whatever
    /// pedestrian count the profile stores.
    /// </summary>
    private ComboManager Manager(float window)
    {
        var m = new SceneObject("Combos").AddComponent<ComboManager>();
        m.AutoCalculateMaxTime = false;
        m.MaxTimeBetweenKills = window;
        m.SetUp();
        return m;
    }

    /// <summary>
    /// The window is 90 s divided by the wanted pedestrians: 90 / 5 = 18 and 90 / 30 = 3. Zero and
    /// negative counts act as 1, which avoids a division by zero and a negative window. The count
    /// must be stored before SetUp, which works the window out.
    /// </summary>
    [Theory]
    [InlineData(5, 18f)]
    [InlineData(30, 3f)]
    [InlineData(1, 90f)]
    [InlineData(0, 90f)]
    [InlineData(-3, 90f)]
    public void TheWindowShrinksAsTheCityWantsMorePedestrians(int pedestrians, float window)
    {
        BaseProfile.StoreValue(pedestrians, "MaxCountPedestrians");
        var m = new SceneObject("Combos").AddComponent<ComboManager>();
        m.SetUp();

        Assert.Equal(window, m.Window, 3);
        Assert.Equal(window, m.MaxTimeBetweenKills, 3);
    }

    /// <summary>
    /// The third kill comes 4 s after the first, beyond the 3 s window, and still counts as 3, so
    /// each kill opens the window anew. The rifle kill carries the overall count on but puts the
    /// weapon count back to 1.
    /// </summary>
    [Fact]
    public void KillsWithinTheWindowCountUp_AnotherWeaponStartsTheWeaponComboAgain()
    {
        var m = Manager(3f);
        var overall = new List<int>();
        var weapon = new List<int>();
        m.OverallComboEvent += i => overall.Add(i.ComboMultiplier);
        m.WeaponComboEvent += i => weapon.Add(i.ComboMultiplier);
        engine.Frame(0.02f);

        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        Run(2f);
        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        Run(2f);
        m.ComboCount(Victim(WeaponNameList.AssaultRifleA));

        Assert.Equal([1, 2, 3], overall);
        Assert.Equal([1, 2, 1], weapon);
        Assert.Equal(WeaponNameList.AssaultRifleA, m.WeaponComboInfo.WeaponNameInList);
    }

    /// <summary>
    /// The car leaves the count at 1 instead of raising or clearing it. The run of 3.2 s then
    /// outlasts the 3 s window, after which no time is left.
    /// </summary>
    [Fact]
    public void AWindowWithoutAKillResetsBothCombos_AndACarNeverCounts()
    {
        var m = Manager(3f);
        engine.Frame(0.02f);
        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        var car = new SceneObject("Car").AddComponent<global::Game.Vehicle.VehicleStatus>();
        m.ComboCount(car);
        Assert.Equal(1, m.OverallComboInfo.ComboMultiplier);

        Run(3.2f);

        Assert.Equal(0, m.OverallComboInfo.ComboMultiplier);
        Assert.Equal(0, m.WeaponComboInfo.ComboMultiplier);
        Assert.Equal(0f, m.TimeLeft());
    }

    [Fact]
    public void TheMeterReadsXTheMultiplierComboWithTheWeaponName()
    {
        Assert.Equal("X3 COMBO with " + "Pistol", ComboManager.MeterText(3, "Pistol"));
    }

    /// <summary>
    /// One trigger at multiplier 1 holds a buff of 10 percent a stack, three stacks at most. The
    /// controller is not set up here, so a test can still change the triggers before it calls
    /// SetUp.
    /// </summary>
    private (SpecialWeaponComboController Controller, DamageBurstCombo Buff, RangedWeapon Gun) DamageBuff(float damage)
    {
        var o = new SceneObject("Pistol");
        o.CreateChild(RangedWeapon.MuzzleName);
        var gun = o.AddComponent<RangedWeapon>();
        gun.Damage = damage;
        gun.WeaponNameInList = WeaponNameList.Pistol9mm;
        var controller = o.AddComponent<SpecialWeaponComboController>();
        controller.LinkedWeapon = gun;
        var buff = o.AddComponent<DamageBurstCombo>();
        buff.DamagePercentPerStack = 10f;
        buff.MaxStacks = 3;
        controller.comboEffectTriggers = [new() { ComboTriggerMultiplier = 1, ComboEffects = [buff] }];
        return (controller, buff, gun);
    }

    /// <summary>
    /// Every stack adds a tenth of the undamped 40, not of the raised value: 44, 48, 52. The fourth
    /// start finds the stacks full and adds no damage, yet it still sets the end to a full duration
    /// from now.
    /// </summary>
    [Fact]
    public void ADamageBuffAddsTenPercentAStackUpToThree_AndStoppingRestoresTheDamage()
    {
        var (_, buff, gun) = DamageBuff(40f);
        var info = new ComboManager.ComboInfo { ComboMultiplier = 1, WeaponNameInList = WeaponNameList.Pistol9mm };
        var seen = new List<float>();

        for (int i = 0; i < 4; i++)
        {
            buff.StartEffect(info);
            seen.Add(gun.Damage);
        }
        // Read while the buff still runs, because the stop that follows ends its timing.
        float renewed = buff.TimeToStop;
        buff.StopEffect();

        Assert.Equal([44f, 48f, 52f, 52f], seen);
        Assert.Equal(engine.Time.Elapsed + buff.EffectDuration, renewed, 3);
        Assert.Equal(40f, gun.Damage);
        Assert.Equal(0, buff.CurrentStacks);
    }

    /// <summary>
    /// Each start is worth 5 s. Stacked, they end at 5 + 5 = 10 s; otherwise the second start, at 1
    /// s, moves the end to 1 + 5 = 6 s. The two checks fall at 0.1 s before and after that end.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 6f)]
    public void TwoStartsOneSecondApartEndTenSecondsAfterTheFirstWhenStackable_ElseSix(bool stackable, float end)
    {
        var buff = new SceneObject("Buff").AddComponent<EnrageCombo>();
        buff.EffectDuration = 5f;
        buff.StackableDuration = stackable;
        buff.MaxStacks = 2;
        engine.Frame(0.02f);
        var info = new ComboManager.ComboInfo { ComboMultiplier = 1 };

        buff.StartEffect(info);
        Run(1f);
        buff.StartEffect(info);
        Run(end - 1.1f);
        bool runningJustBefore = buff.IsActive;
        Run(0.2f);

        Assert.True(runningJustBefore);
        Assert.False(buff.IsActive);
    }

    /// <summary>
    /// The first two kills stack the damage buff, 40 to 44 to 48. The third starts the finisher,
    /// which takes the damage back to 40, and the fourth changes nothing because the controller is
    /// locked. The combo window is 30 s, so the weapon combo found at 0 after 2.1 s was cleared by
    /// the finisher's end and not by a timeout.
    /// </summary>
    [Fact]
    public void AFinisherStopsTheOtherBuffsAndLocksTheControllerForItsDuration()
    {
        var m = Manager(30f);
        var (controller, buff, gun) = DamageBuff(40f);
        var finisher = controller.SceneObject.AddComponent<EnrageCombo>();
        finisher.IsFinisher = true;
        finisher.EffectDuration = 2f;
        // The finisher's trigger joins the existing one before SetUp, so both are in place when
        // the controller is set up.
        controller.comboEffectTriggers = [.. controller.comboEffectTriggers, new() { ComboTriggerMultiplier = 3, ComboEffects = [finisher] }];
        controller.SetUp();
        engine.Frame(0.02f);

        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        Assert.Equal(48f, gun.Damage);
        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        Assert.Equal(40f, gun.Damage);
        Assert.True(finisher.IsActive);
        m.ComboCount(Victim(WeaponNameList.Pistol9mm));
        Assert.Equal(40f, gun.Damage);
        Assert.False(controller.ComboAllowed);

        Run(2.1f);

        Assert.True(controller.ComboAllowed);
        Assert.Equal(0, m.WeaponComboInfo.ComboMultiplier);
    }

    /// <summary>
    /// Each step of the multiplier is worth 5 percent of the victim's experience: 4 x 5 percent of
    /// 100 is 20. Three steps of 90 make 13.5, which comes out as 13. Thirty steps would be 150
    /// percent and stop at the full 100.
    /// </summary>
    [Theory]
    [InlineData(30, 100f, 100)]
    [InlineData(4, 100f, 20)]
    [InlineData(3, 90f, 13)]
    public void TheExperienceBuffIsCappedAtTheVictimsWorth(int multiplier, float worth, int experience)
    {
        var buff = new SceneObject("Exp").AddComponent<ExperienceBurstCombo>();
        var victim = Victim(WeaponNameList.Pistol9mm);
        victim.ExperienceForAKill = worth;

        Assert.Equal(experience, buff.Experience(new ComboManager.ComboInfo { ComboMultiplier = multiplier, LastVictim = victim }));
    }

    /// <summary>
    /// A step gives 5 percent of the maximum, so 4 steps lift 20 to 40, and 90 stops at 100 instead
    /// of 110. Thirty steps would give 150 but add only 50, so the gain has a cap of its own: 10
    /// becomes 60.
    /// </summary>
    [Theory]
    [InlineData(4, 20f, 40f)]
    [InlineData(4, 90f, 100f)]
    [InlineData(30, 10f, 60f)]
    public void TheHealthBuffGivesAShareOfTheMaximumPerKill_NeverPastTheMaximum(int multiplier, float before, float after)
    {
        var hero = new SceneObject("Hero").AddComponent<Player>();
        hero.Health.Setup(before, 100f);
        var buff = new SceneObject("Health").AddComponent<HPRegenCombo>();
        buff.player = hero;

        buff.StartEffect(new ComboManager.ComboInfo { ComboMultiplier = multiplier });

        Assert.Equal(after, hero.Health.Current, 3);
    }

    /// <summary>
    /// Entries are appended to the list as given, without SetValue, so a case can hold the same
    /// type twice or a value outside the limits.
    /// </summary>
    private static Defence DefenceOf(float min, float max, params (DamageType Type, float Value)[] entries)
    {
        var d = new Defence { MinLimit = min, MaxLimit = max };
        foreach (var (type, value) in entries)
        {
            d.defencePrimitives.Add(new Defence.DefencePrimitive(type, value));
        }
        return d;
    }

    /// <summary>The limits and the entries of a defence, in order.</summary>
    private static List<(DamageType, float)> Held(Defence d) =>
        [(DamageType.Instant, d.MinLimit), (DamageType.Instant, d.MaxLimit), .. d.defencePrimitives.Select(p => (p.DamageType, p.DefenceMultiplier))];

    public static TheoryData<string, Defence, Defence> DefenceCases => new()
    {
        // The city's: a tenth a stack against four kinds, over a hero holding two of them and one of his own.
        { "city", DefenceOf(0f, 1f, (DamageType.Bullet, 0.2f), (DamageType.Collision, 0.5f), (DamageType.MeleeHit, 0.95f)), DefenceOf(0f, 1f, (DamageType.Bullet, 0.1f), (DamageType.MeleeHit, 0.1f), (DamageType.Explosion, 0.1f), (DamageType.Energy, 0.1f)) },
        // Shares past their own limits and sums past the summed ones are clamped where the operators clamp them.
        { "clamped", DefenceOf(0.1f, 0.6f, (DamageType.Bullet, 0.9f), (DamageType.Collision, 0.05f)), DefenceOf(0f, 0.3f, (DamageType.Bullet, 0.25f), (DamageType.Explosion, 0.5f)) },
        // A type listed twice counts its last entry, once.
        { "twice", DefenceOf(0f, 1f, (DamageType.Bullet, 0.1f), (DamageType.Bullet, 0.3f)), DefenceOf(0f, 1f, (DamageType.Energy, 0.2f), (DamageType.Energy, 0.05f), (DamageType.Bullet, 0.1f)) },
    };

    /// <summary>
    /// Compares the buff's result with the one the Defence operators give, stack by stack, limits
    /// and entry order included. Water appears in no case's share, so it also shows what happens to
    /// a type the buff does not touch.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefenceCases))]
    public void TheDefenceBuffGivesTheOriginalPlusTheShareTimesTheStacks_AtEachStack_WithoutAllocating(string name, Defence original, Defence share)
    {
        _ = name;
        var hero = new SceneObject("Hero").AddComponent<Player>();
        hero.Defence = DefenceOf(0f, 0f);
        hero.Defence.Set(original);
        hero.Defence.SetValue(DamageType.Water, 0.4f);
        var buff = new SceneObject("Defence").AddComponent<DefenceBurstCombo>();
        buff.player = hero;
        buff.DefencePerStack = share;
        buff.MaxStacks = 3;
        buff.SetUp();
        var info = new ComboManager.ComboInfo { ComboMultiplier = 1 };

        for (int stacks = 1; stacks <= 3; stacks++)
        {
            // What a set from the operators' sum leaves, on a copy of the hero's defence before the stack.
            var expected = DefenceOf(0f, 0f);
            expected.Set(hero.Defence);
            expected.Set(buff.originalDefence + (share * stacks));
            // The expectation has to be complete before this call, which changes the hero's
            // defence that the expectation starts from.
            buff.StartEffect(info);
            Assert.Equal(Held(expected), Held(hero.Defence));
        }
        // The loop left the buff at its full three stacks. Stopping and starting it again begins
        // afresh, and then the stack step alone is measured and must allocate nothing.
        buff.StopEffect();
        buff.StartEffect(info);
        Assert.Equal(0, Allocations.LeastOf3(buff.AddStackEffect));
    }
}
