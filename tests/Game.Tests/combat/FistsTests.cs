/*
 * Plays out melee fights between the hero and one human with scripted input. A test sets the Fire
 * flag, the engine frames carry it through the hero's input, weapon controller and animator, and
 * the results are read from the target's DamageEvent, its health or the weapon's lastAttackTime.
 * Scene places the pair and lets them settle, so it has to run before fire is held. One test calls
 * MeleeAttack directly to time the hit-box without input or animation cue.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Combat;
using Game.Content;
using Game.Npc;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Combat;

/// <summary>The hero's fists: fire held swings them on the animation's cue, and the hit-box strikes through the damage model.</summary>
public sealed class FistsTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly Scripted keys;
    private readonly FactionsManager factions;

    /// <summary>
    /// The ground box is 1 m high and centred at -0.5, so its top lies at 0, where the fighters are
    /// placed. The factions exist before any human does, so a test can change relations before
    /// calling Scene.
    /// </summary>
    public FistsTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        keys = ScriptedInput.Create<Scripted>(engine);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        factions = new SceneObject("Factions").AddComponent<FactionsManager>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// UpdateInput copies the flag into the Fire input, so fire counts as held from the moment a
    /// test sets the flag until it clears it.
    /// </summary>
    private sealed class Scripted : GameInput
    {
        public bool Fire;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        public override void UpdateInput(global::Game.Character.Input[] inputs) => SetInput(inputs, InputType.Fire, Fire);
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// The target stands 0.75 m in front of the hero, turned to face him, within reach of a blow.
    /// The 0.3 s run lets both settle before a test starts.
    /// </summary>
    private (Player Hero, Human Target) Scene(Faction targetFaction)
    {
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        var target = HumanTemplates.Place(engine, new HumanTemplates(HumanoidLook.Default).Human, new Vector3(0f, 0f, 0.75f), 180f);
        target.Faction = targetFaction;
        // Blows knock nobody down here: only the fists' damage counts.
        target.RagdollWakeUper = null;
        Run(0.3f);
        return (hero, target);
    }

    [Fact]
    public void TheFists_AreInHandAfterSetUp()
    {
        var (hero, _) = Scene(Faction.Civilian);
        var weapons = hero.WeaponController!;
        Assert.Equal(WeaponController.FistsName, weapons.CurrentWeapon!.SceneObject.Name);
        Assert.Equal(WeaponArchetype.Melee, weapons.CurrentWeapon.Archetype);
    }

    /// <summary>
    /// After fire is released another 0.6 s passes, so a swing already begun can still land. The
    /// health check ties the events to the real loss: each hit took exactly the fists' damage.
    /// </summary>
    [Fact]
    public void HoldingFire_StrikesTheTargetInFrontOncePerSwing()
    {
        var (hero, target) = Scene(Faction.Civilian);
        var hits = new List<(float Damage, HitEntity? Owner)>();
        target.DamageEvent += (damage, owner) => hits.Add((damage, owner));

        keys.Fire = true;
        Run(1.0f);
        keys.Fire = false;
        Run(0.6f);

        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Equal((FistsContent.Damage, (HitEntity?)hero), h));
        Assert.Equal(DamageType.MeleeHit, target.LastDamageType);
        // The fists cool down 0.6 s between swings, so a second of fire swings twice at most.
        Assert.InRange(hits.Count, 1, 2);
        Assert.Equal(target.Health.Max - (FistsContent.Damage * hits.Count), target.Health.Current, 3);
    }

    /// <summary>
    /// A change of lastAttackTime marks the blow itself. It must not come in the frame where fire
    /// is pressed, but within the next 30 frames, 0.6 s, and with the animator in or entering a
    /// punch or kick state.
    /// </summary>
    [Fact]
    public void ASwing_IsPerformedOnItsAnimationsCue_NotWhenFireIsPressed()
    {
        var (hero, _) = Scene(Faction.Civilian);
        var fists = (MeleeWeapon)hero.WeaponController!.CurrentWeapon!;
        var animator = hero.GetComponent<Animator>()!;
        float before = fists.lastAttackTime;

        keys.Fire = true;
        engine.Frame(Step);
        // The body asked for the attack; the blow waits for the melee state to start.
        Assert.Equal(before, fists.lastAttackTime);
        string? cueState = null;
        for (int i = 0; i < 30 && cueState is null; i++)
        {
            engine.Frame(Step);
            if (fists.lastAttackTime != before)
            {
                // The state being entered: the current one, or the one the animation is blending into.
                var state = animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0) : animator.GetCurrentAnimatorStateInfo(0);
                cueState = state.IsName("MeleePunch") ? "MeleePunch" : state.IsName("MeleeKick") ? "MeleeKick" : "elsewhere";
            }
        }

        // The message tells the two failures apart: a blow outside the melee states, or none at
        // all.
        Assert.True(cueState is "MeleePunch" or "MeleeKick", cueState ?? "no swing");
    }

    /// <summary>
    /// Hits and swings go into one list in the order they happen, so the order itself shows how
    /// many hits belong to each swing.
    /// </summary>
    [Fact]
    public void HoldingFireWithTheBat_StrikesTheTargetAtMostOncePerSwing_WithTheBatsDamage()
    {
        var (hero, target) = Scene(Faction.Civilian);
        var weapons = hero.WeaponController!;
        weapons.ChooseSlot(weapons.WeaponSet.FirstSlotOfType(WeaponSlotTypes.Melee));
        var bat = Assert.IsType<MeleeWeapon>(weapons.CurrentWeapon);
        Assert.Equal(WeaponNameList.Bat, bat.WeaponNameInList);
        var events = new List<string>();
        target.DamageEvent += (damage, _) => events.Add("hit " + damage);
        float swing = bat.lastAttackTime;

        keys.Fire = true;
        for (int i = 0; i < (int)(3f / Step); i++)
        {
            engine.Frame(Step);
            if (bat.lastAttackTime != swing)
            {
                swing = bat.lastAttackTime;
                events.Add("swing");
            }
        }

        int swings = events.Count(e => e == "swing");
        // At most one swing starts at once, plus one for each whole attack delay that fits into
        // the 3 s.
        Assert.InRange(swings, 2, (int)(3f / MeleeContent.Bat.AttackDelay) + 1);
        Assert.Contains("hit " + MeleeContent.Bat.Damage, events);
        Assert.All(events.Where(e => e != "swing"), e => Assert.Equal("hit " + MeleeContent.Bat.Damage, e));
        // Between two swings (and before the first) the target is struck once at most, however many of its colliders the bat sweeps.
        int since = 0;
        foreach (var e in events)
        {
            since = e == "swing" ? 0 : since + 1;
            Assert.True(since <= 1, string.Join(", ", events));
        }
    }

    /// <summary>
    /// Relations are changed before the target appears. The same second of fire hurts a civilian in
    /// this position, so unchanged health comes from the friendship and not from a missed blow.
    /// </summary>
    [Fact]
    public void AFriend_IsNotStruck()
    {
        factions.ChangePlayerRelations(Faction.Police, Relations.Friendly);
        var (_, target) = Scene(Faction.Police);
        keys.Fire = true;
        Run(1.0f);
        Assert.Equal(target.Health.Max, target.Health.Current);
    }

    /// <summary>
    /// The window opens a fifth of the way into the animation. The box is checked 0.04 s before
    /// that point, where it is still closed, and 0.04 s after, where it is open. A further full
    /// animation length later it must be closed again.
    /// </summary>
    [Fact]
    public void TheHitBox_IsOpenOnlyDuringItsWindowOfTheSwing()
    {
        var (hero, _) = Scene(Faction.Civilian);
        var fists = (MeleeWeapon)hero.WeaponController!.CurrentWeapon!;
        var punch = fists.MeleeAnimations[0];
        Assert.False(punch.DamageTrigger!.IsOpen);

        fists.MeleeAttack((int)MeleeAttackState.PunchRight1);
        Run(punch.AnimationLength / 5f - 0.04f);
        Assert.False(punch.DamageTrigger.IsOpen);
        Run(0.08f);
        Assert.True(punch.DamageTrigger.IsOpen);
        Run(punch.AnimationLength);
        Assert.False(punch.DamageTrigger.IsOpen);
        Assert.True(fists.IsOnCooldown || engine.Time.Elapsed - fists.lastAttackTime >= fists.AttackDelay);
    }

    /// <summary>
    /// The human gets a working weapon controller of its own, so the missing kick is due to whose
    /// controller it is. The first check allows a FireKick that exists but is not playing; the
    /// hero's shot must then leave exactly one, playing at the angle passed in.
    /// </summary>
    [Fact]
    public void AShotKicksTheCamera_OnlyForTheHero()
    {
        var (hero, target) = Scene(Faction.Civilian);
        var effects = new SceneObject("Effects").AddComponent<global::Game.Character.CameraEffects.EffectManager>();
        var other = target.SceneObject.AddComponent<WeaponController>();
        other.Initialization();

        other.MakeShotFireKick(3f);
        Assert.DoesNotContain(effects.Effects, e => e is global::Game.Character.CameraEffects.FireKick { Playing: true });

        hero.WeaponController!.MakeShotFireKick(3f);
        var kick = Assert.Single(effects.Effects.OfType<global::Game.Character.CameraEffects.FireKick>());
        Assert.True(kick.Playing);
        Assert.Equal(3f, kick.KickAngle);
    }
}
