/*
 * Plays the hero's death from the fatal hit to his return and checks what the player would notice:
 * the dark screen, the typed message, the place, the cost and the announced kind of death. The
 * constructor builds a vehicle scene, writes small translation files and wires a PlayerDieManager
 * to its screens and return points. A test then calls Kill, which deals the hit at once, and
 * RunSequence, which steps frames until the manager reports that it is done. Tests that care about
 * the chosen return point call ChangeRessurectInfo between those two steps, because the sequence
 * alters that choice by its end. Results are collected in the journal, the message watch and the
 * feed.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Quests;
using Game.UI;
using Overcity.Engine.Animation;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;
using Overcity.Game.Tests.Vehicles;

namespace Overcity.Game.Tests.Character;

public sealed class DeathSequenceTests : IDisposable
{
    /// <summary>
    /// Each test case gets a folder of its own, so cases can't disturb each other's translation
    /// files; Dispose deletes it.
    /// </summary>
    private readonly string assets = Directory.CreateTempSubdirectory("overcity-death-").FullName;
    private readonly VehicleFixture f;
    private readonly PlayerDieManager die;
    private readonly InGameLogManager feed;
    private readonly Journal journal = new();
    /// <summary>
    /// The constructor replaces this empty list with the one held by the message watch, so tests
    /// read the watch's records directly.
    /// </summary>
    private readonly List<string> typed = [];

    /// <summary>What the quest hub heard.</summary>
    private sealed class Journal : BaseTask
    {
        public readonly List<SuicideAchievment.DethType> Deaths = [];

        public override void PlayerDeadEvent(SuicideAchievment.DethType i) => Deaths.Add(i);

        public override void NpcKilledEvent(Vector3 position, Faction npcFaction, HitEntity victim, HitEntity? killer)
        {
        }

        public override void GetLevelEvent(int level)
        {
        }
    }

    /// <summary>Records the message each time it is typed out whole.</summary>
    private sealed class MessageWatch : Behaviour
    {
        public Text? Text;
        public string Full = "";
        public List<string> Seen = [];

        protected override void LateUpdate()
        {
            // Compares with the previous frame's text, so a message that stays on screen for many
            // frames is recorded once. It counts again only after the text has been something
            // else.
            if (Text is not null && Text.Value == Full && last != Full)
            {
                Seen.Add(Text.Value);
            }
            // Text is null until the constructor assigns it, so a missing text is remembered as
            // empty.
            last = Text?.Value ?? "";
        }

        private string last = "";
    }

    public DeathSequenceTests()
    {
        // The key stands before the semicolon and the translation after it. The files must be on
        // disk before the callback below creates the LocalizationManager. The English text for
        // "Down" has to equal watch.Full, or no message would be recorded.
        File.WriteAllText(Path.Combine(assets, "EnLocalizationFile.csv"), "Down;You are down\n{0} money;{0} money\n");
        File.WriteAllText(Path.Combine(assets, "RuLocalizationFile.csv"), "Down;Вы упали\n");
        // The store lives in memory, so money and other saved values neither come from an earlier
        // run nor outlast this one.
        var options = new Overcity.Engine.EngineOptions
        {
            Store = new Overcity.Engine.Storage.MemoryKeyValueStore(),
            Headless = true,
            AssetsDirectory = assets,
            LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
        };
        f = new VehicleFixture(new Vector3(-20f, 0f, 0f), options, () =>
        {
            new SceneObject("Pools").AddComponent<PoolManager>();
            new SceneObject("Localization").AddComponent<LocalizationManager>();
        });
        new SceneObject("Values").AddComponent<PlayerInfoManager>();
        new SceneObject("Factions").AddComponent<FactionsManager>();
        new SceneObject("Events").AddComponent<GameEventManager>().AddReceiver(journal);
        new SceneObject("Help").AddComponent<global::Game.Ads.HelpfullAdsManager>();
        var panel = new SceneObject("Feed", new RectTransform());
        feed = new SceneObject("InGameLog").AddComponent<InGameLogManager>();
        feed.TextSample = new Template("LogLine", root => root.AddComponent<Text>()) { CreateRootTransform = () => new RectTransform() };
        feed.InGameLogPanel = panel;
        feed.StartTextPosition = (RectTransform)panel.Transform;
        // Far longer than a sequence may take, so posted lines are still there when a test looks
        // for them.
        feed.MessageLifeTime = 100f;

        die = new SceneObject("PlayerDieManager").AddComponent<PlayerDieManager>();
        die.DeadMessage = "Down";
        // Short delays keep a whole sequence well inside the limit that RunSequence sets.
        die.TextTypingDelay = 0.02f;
        die.WaitingTime = 0.1f;
        die.HospitalRessurectPoint = Point("Hospital", new Vector3(50f, 0f, 50f));
        die.PoliceRessurectPoint = Point("Police", new Vector3(-50f, 0f, 50f));
        // The order in the list matters: at equal distance the earlier port is chosen. These two
        // lie 80 apart along z, with the midpoint at z = -20.
        die.Ports = [Point("PortA", new Vector3(0f, 0f, -60f)), Point("PortB", new Vector3(0f, 0f, 20f))];
        var switcher = new SceneObject("Screens").AddComponent<MenuPanelManager>();
        var alive = new SceneObject("Alive").AddComponent<Animator>();
        switcher.FirstOpen = alive;
        var deadPanel = new SceneObject("Dead", new RectTransform());
        var text = new SceneObject("Message", new RectTransform()).AddComponent<Text>();
        die.Links = new PlayerDieManager.UILinks
        {
            MenuManager = switcher,
            DeadPanel = deadPanel.AddComponent<Animator>(),
            BlackScreen = deadPanel.AddComponent<Image>(),
            DeadMessageText = text,
        };
        var watch = new SceneObject("Watch").AddComponent<MessageWatch>();
        watch.Text = text;
        watch.Full = "You are down";
        typed = watch.Seen;
        // Lets the new objects start and settle before the first hit, so that a test begins with a
        // running scene.
        f.Run(0.5f);
    }

    public void Dispose()
    {
        // The engine was given the folder as its assets directory, so it is shut down before the
        // folder is removed.
        f.Dispose();
        Directory.Delete(assets, true);
    }

    private static SceneObject Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    private int Money
    {
        get => PlayerInfoManager.Instance.GetInfoValue(PlayerInfoType.Money);
        set => PlayerInfoManager.Instance.SetInfoValue(PlayerInfoType.Money, value);
    }

    /// <summary>
    /// The amount is far above any health used here, so a single call is fatal. It takes effect
    /// immediately; only what follows the death needs frames.
    /// </summary>
    private void Kill(DamageType type, HitEntity? owner = null) => f.Hero.OnHit(type, owner, 10000f, Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// Gives false if the sequence is still running at the limit. Callers assert the result, so a
    /// stuck sequence fails the test instead of hanging it.
    /// </summary>
    private bool RunSequence() => f.RunUntil(() => !die.SequenceRunning, 10f);

    /// <summary>
    /// Melee and Instant have no kind of their own and are reported as None, but they are still
    /// reported. Collision means a fall only on foot; at the wheel the same damage type gives
    /// CarAccident.
    /// </summary>
    [Theory]
    [InlineData(DamageType.Water, SuicideAchievment.DethType.Drowing)]
    [InlineData(DamageType.Explosion, SuicideAchievment.DethType.Explosion)]
    [InlineData(DamageType.Collision, SuicideAchievment.DethType.Falling)]
    [InlineData(DamageType.Bullet, SuicideAchievment.DethType.Shooting)]
    [InlineData(DamageType.MeleeHit, SuicideAchievment.DethType.None)]
    [InlineData(DamageType.Instant, SuicideAchievment.DethType.None)]
    public void ADeath_IsAnnouncedOnceWithTheKindOfItsLastHit(DamageType type, SuicideAchievment.DethType kind)
    {
        Kill(type);
        Assert.True(RunSequence());
        Assert.Equal([kind], journal.Deaths);
    }

    [Fact]
    public void AnOrdinaryDeath_DarkensTypesTheMessageAndBringsTheHeroBackAtTheHospitalWithTheCostTaken()
    {
        Money = 1200;
        int resurrected = 0;
        f.Hero.ResurrectedEvent += () => resurrected++;
        int died = 0;
        f.Hero.DiedEvent += () => died++;
        Kill(DamageType.Collision);
        // No frame has run since the hit, so the event must have been raised within the call
        // itself.
        Assert.Equal(1, died);
        // Full darkness has to come first; the later check for zero alpha alone would also pass if
        // the screen had stayed clear.
        Assert.True(f.RunUntil(() => die.Links.BlackScreen!.Color.A >= 1f, 1f));
        Assert.True(RunSequence());
        Assert.Equal(1, resurrected);
        Assert.False(f.Hero.Dead);
        Assert.True(f.Hero.SceneObject.ActiveSelf);
        Assert.Null(f.Hero.CurrentRagdoll);
        Assert.Equal(f.Hero.Health.Max, f.Hero.Health.Current);
        // A tolerance is used because the hero is simulated for some frames after he is placed.
        Assert.True(Vector3.Distance(new Vector3(50f, 0f, 50f), f.Hero.Transform.Position) < 1f, $"{f.Hero.Transform.Position}");
        Assert.Equal(0f, die.Links.BlackScreen!.Color.A);
        Assert.Equal("", die.Links.DeadMessageText!.Value);
        Assert.Equal(["You are down"], typed);
        // 1200 less the hospital cost of 500.
        Assert.Equal(700, Money);
        // A line may still be waiting or already be on display at this moment, so both collections
        // are searched.
        Assert.Contains(feed.Queued.Concat(feed.Shown), line => line.Value.Contains("-500"));
    }

    /// <summary>
    /// The charge is the smaller of the purse and 500, so money does not go below zero. The feed
    /// states what was really taken: 200 in the purse posts "-200". With nothing to take, no line
    /// is posted.
    /// </summary>
    [Theory]
    [InlineData(200, 0, "-200")]
    [InlineData(0, 0, null)]
    [InlineData(300, 0, "-300")]
    [InlineData(5000, 4500, "-500")]
    public void TheHospitalCost_TakesWhatThereIs(int money, int left, string? posted)
    {
        Money = money;
        Kill(DamageType.Collision);
        Assert.True(RunSequence());
        Assert.Equal(left, Money);
        var lines = feed.Queued.Concat(feed.Shown).Select(l => l.Value).ToList();
        if (posted is null)
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Contains(lines, l => l.Contains(posted));
        }
    }

    [Fact]
    public void APoliceKill_CostsMoreAtThePoliceStation_AndTakesTheWeaponOnlyOnce()
    {
        Money = 5000;
        var officer = new SceneObject("Officer").AddComponent<HitEntity>();
        officer.Faction = Faction.Police;
        Kill(DamageType.Bullet, officer);
        // Called by hand so that the choice can be read before the sequence has run; afterwards
        // WeaponLost is already back to false.
        die.ChangeRessurectInfo();
        Assert.True(die.currentRessurectInfo.WeaponLost);
        Assert.Equal(die.PoliceRessurectCost, die.currentRessurectInfo.RessurectCost);
        Assert.True(RunSequence());
        // The police station takes 1000 of the 5000, twice the hospital's 500.
        Assert.Equal(4000, Money);
        Assert.True(Vector3.Distance(new Vector3(-50f, 0f, 50f), f.Hero.Transform.Position) < 1f);
        Assert.False(die.currentRessurectInfo.WeaponLost);
        // A second death without an officer must not inherit the weapon loss from the first.
        Kill(DamageType.Collision);
        die.ChangeRessurectInfo();
        Assert.False(die.currentRessurectInfo.WeaponLost);
        Assert.True(RunSequence());
    }

    /// <summary>
    /// At z = 20 the hero is on PortB. At z = -20 both ports are 40 away, and PortA is chosen
    /// because it comes first in the list.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, "PortB")]
    [InlineData(0f, -20f, "PortA")]
    public void Drowning_BringsTheHeroBackAtTheNearestPort(float x, float z, string port)
    {
        f.Hero.Transform.Position = new Vector3(x, 0f, z);
        Kill(DamageType.Water);
        die.ChangeRessurectInfo();
        Assert.Equal(port, die.currentRessurectInfo.RessurectTransform!.Name);
        Assert.True(RunSequence());
    }

    [Fact]
    public void Drowning_HalfwayBetweenTwoPorts_PicksTheOneListedFirst_AndWithNoPortTheNearestPoint()
    {
        f.Hero.Transform.Position = new Vector3(0f, 0f, -20f);
        // The hero is 20 from either port, so the outcome depends on the list order alone.
        die.Ports = [Point("North", new Vector3(0f, 0f, 0f)), Point("South", new Vector3(0f, 0f, -40f))];
        // The choice depends on the type of the last hit, so setting it is enough and no death has
        // to be played.
        f.Hero.LastDamageType = DamageType.Water;
        die.ChangeRessurectInfo();
        Assert.Equal("North", die.currentRessurectInfo.RessurectTransform!.Name);
        die.Ports = [];
        // About 14 from the police station and 91 from the hospital. With no ports the nearer of
        // those two becomes the place, but the price stays the hospital's, since no officer was
        // involved.
        f.Hero.Transform.Position = new Vector3(-40f, 0f, 40f);
        die.ChangeRessurectInfo();
        Assert.Equal("Police", die.currentRessurectInfo.RessurectTransform!.Name);
        Assert.Equal(die.HospitalRessurectCost, die.currentRessurectInfo.RessurectCost);
    }

    [Fact]
    public void DyingTwiceInOneFrame_StartsOneSequence()
    {
        int started = 0;
        die.PlayerDiedEvent += _ => started++;
        Kill(DamageType.Collision);
        // Reports the same death again before any frame has run. It must be ignored, or the hero
        // would be charged and announced twice.
        die.OnPlayerDie();
        Assert.Equal(1, started);
        Assert.True(RunSequence());
        Assert.Single(journal.Deaths);
    }

    [Fact]
    public void ADeathWhileTheScreenClears_ReplacesTheSequenceAndCountsBothDeaths()
    {
        int resurrected = 0;
        f.Hero.ResurrectedEvent += () => resurrected++;
        Kill(DamageType.Collision);
        // Waits for the closing stretch, where the hero has been brought back and can die again
        // but the sequence has not finished.
        Assert.True(f.RunUntil(() => !die.deadEventTriggered && die.SequenceRunning, 10f));
        Kill(DamageType.Explosion);
        // One wait is enough, because the second death takes over from the running sequence. Both
        // revivals and both announcements still count, and the screen must end clear.
        Assert.True(RunSequence());
        Assert.Equal(2, resurrected);
        Assert.False(f.Hero.Dead);
        Assert.Equal([SuicideAchievment.DethType.Falling, SuicideAchievment.DethType.Explosion], journal.Deaths);
        Assert.Equal(0f, die.Links.BlackScreen!.Color.A);
    }

    [Fact]
    public void TheMessage_IsTranslatedFromItsKeyAtEveryDeath()
    {
        Kill(DamageType.Collision);
        Assert.True(RunSequence());
        Kill(DamageType.Collision);
        Assert.True(RunSequence());
        // The field has to keep the key. If the translated text were written back into it, the
        // second death would look up "You are down", which is not a key in the files.
        Assert.Equal("Down", die.DeadMessage);
        // Two entries also show that the text was cleared between the deaths, since the watch
        // records only a change to the full message.
        Assert.Equal(["You are down", "You are down"], typed);
    }

    [Fact]
    public void KillingAKnockedDownHero_EndsTheKnockDownAsADeath()
    {
        f.Hero.ReplaceOnRagdoll(true, false);
        var ragdoll = f.Hero.CurrentRagdoll;
        Assert.NotNull(ragdoll);
        Kill(DamageType.Bullet);
        Assert.True(f.Hero.Dead);
        // The ragdoll from the knock-down is kept for the death. A second one would leave the
        // first behind in the scene.
        Assert.Same(ragdoll, f.Hero.CurrentRagdoll);
        Assert.True(RunSequence());
        Assert.False(f.Hero.Dead);
        Assert.Null(f.Hero.CurrentRagdoll);
    }

    /// <summary>
    /// A living hero still gets full health and stamina from Resurrect, but listeners hear nothing,
    /// so they can't use the event to notice such a reset.
    /// </summary>
    [Fact]
    public void ResurrectingTheLiving_ResetsTheHeroButRaisesNothing()
    {
        int resurrected = 0;
        f.Hero.ResurrectedEvent += () => resurrected++;
        f.Hero.Health.Current = 10f;
        f.Hero.stamina.Current = 5f;
        f.Hero.Resurrect(true);
        Assert.Equal(0, resurrected);
        Assert.Equal(f.Hero.Health.Max, f.Hero.Health.Current);
        Assert.Equal(f.Hero.stamina.Max, f.Hero.stamina.Current);
    }

    [Fact]
    public void ADeathAtTheWheel_IsACarAccident_AndTheHeroComesBackOnFoot()
    {
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(1f);
        Kill(DamageType.Collision);
        // The hero is taken out of the car within the fatal hit, before any frame runs, so the
        // sequence deals with a hero on foot.
        Assert.False(f.Interactions.inVehicle);
        Assert.True(RunSequence());
        Assert.Equal([SuicideAchievment.DethType.CarAccident], journal.Deaths);
        Assert.False(f.Hero.Dead);
        // A hero still attached to the car would be carried along with it after his return.
        Assert.Null(f.Hero.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(50f, 0f, 50f), f.Hero.Transform.Position) < 1f, $"{f.Hero.Transform.Position}");
        Assert.True(f.Engine.Log.ErrorCount == 0, f.Engine.Log.LastError);
    }

    [Fact]
    public void TheDarkScreen_TakesThePeopleAroundTheBodyBackToTheirPools()
    {
        var pools = PoolManager.Instance;
        // Only people (NPC statuses) and vehicles go back; a plain damageable object stays where it is.
        var person = new Template("Person", root => root.AddComponent<BaseStatusNPC>());
        var crate = new SceneObject("Crate").AddComponent<HitEntity>();
        // Nearer to the body than the person who is returned, so distance can't be the reason that
        // it stays.
        crate.Transform.Position = f.Hero.Transform.Position + new Vector3(20f, 0f, 0f);
        crate.Initialization();
        pools.InitPoolingPrefab(person, 2);
        var near = pools.GetFromPool(person, f.Hero.Transform.Position + new Vector3(30f, 0f, 0f), Quaternion.Identity).GetComponent<HitEntity>()!;
        var far = pools.GetFromPool(person, f.Hero.Transform.Position + new Vector3(200f, 0f, 0f), Quaternion.Identity).GetComponent<HitEntity>()!;
        near.Initialization();
        far.Initialization();
        Kill(DamageType.Collision);
        Assert.True(RunSequence());
        Assert.False(near.SceneObject.ActiveSelf);
        Assert.True(far.SceneObject.ActiveSelf);
        Assert.True(crate.SceneObject.ActiveSelf);
        Assert.True(f.Car.SceneObject.ActiveSelf);
        Assert.True(f.Hero.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With no characters to type, the sequence must still move on to the revival; a wait for
    /// typing that doesn't begin would end at the limit in RunSequence.
    /// </summary>
    [Fact]
    public void AnEmptyMessage_TypesNothing_AndTheSequenceStillEnds()
    {
        die.DeadMessage = "";
        Kill(DamageType.Collision);
        Assert.True(RunSequence());
        Assert.Empty(typed);
        Assert.Equal("", die.Links.DeadMessageText!.Value);
        Assert.False(f.Hero.Dead);
    }

    [Fact]
    public void ADeathWhileGettingOut_LeavesTheHeroFreeToWalkAfterHisReturn()
    {
        f.Interactions.InstantEnterVehicle(f.Car, false);
        f.Run(1f);
        f.Interactions.GetOutFromVehicle(false);
        // Confirms that the hit lands in the middle of getting out. Without this the test could
        // pass on a hero who had already left the car.
        Assert.True(f.Hero.AnimationController!.IsGettingInOrOut);
        Kill(DamageType.Bullet);
        Assert.True(RunSequence());
        // The interrupted exit must not leave its marks. A hero still flagged as getting out,
        // disabled or attached to the car could not walk.
        Assert.False(f.Hero.AnimationController.IsGettingInOrOut);
        Assert.True(f.Hero.Enabled);
        Assert.Null(f.Hero.Transform.Parent);
    }

    [Fact]
    public void ADeath_UsesTheRagdollListedForItsDamageKind()
    {
        var burnt = new Template("BurntRagdoll", root =>
        {
            global::Overcity.Engine.Animation.HumanoidRig.Build(root, global::Overcity.Engine.Animation.HumanoidLook.Default, withBody: false);
        });
        // A damage type without an entry gives null from GetSpecificRagdoll, as Bullet does here,
        // so callers have to allow for that.
        die.RagdolChangers = [new PlayerDieManager.RagdolChanger { LastHitDamageType = DamageType.Explosion, ChangedRagdoll = burnt }];
        Assert.Null(die.GetSpecificRagdoll(DamageType.Bullet));
        Kill(DamageType.Explosion);
        // Only the start of the name is compared, which leaves room for a suffix on the created
        // copy.
        Assert.StartsWith("BurntRagdoll", f.Hero.CurrentRagdoll!.Name);
        Assert.True(RunSequence());
    }
}
