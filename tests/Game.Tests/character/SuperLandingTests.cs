/*
 * Checks the super landing in three respects: whether a fall hurts the hero, whether the optional
 * blast hurts others, and whether the camera dips. Items switch the abilities on, and the tests
 * read the result from the animator, the health and the motor's fall callback. Some tests let the
 * hero really fall, while the blast and camera tests call OnFallImpactSuperhero themselves to
 * choose the exact speed. Landings soon after loading are ignored by the game, so tests that need
 * one first let that time pass.
 */
using System.Numerics;
using Game.Character.CharacterController;
using Game.Character.Superpowers;
using Game.Content;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Overcity.Game.Tests.Character;

/// <summary>
/// Covers damage, animation and the blast, with ground and a pool ready before each case.
/// </summary>
public sealed class SuperLandingTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public SuperLandingTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        new SceneObject("PoolManager").AddComponent<PoolManager>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Rounds up to whole frames: 0.05 s is 2.5 steps and runs as 3.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    /// <summary>
    /// The two falls from 12 differ only in the ability, so the lost health can be laid to it; the
    /// fall from 4 shows that the landing also plays without a glide.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]
    [InlineData(12f, true)]
    [InlineData(4f, true)]
    public void AHighFall_Hurts_UnlessTheSuperLandingIsOn_WhichPlaysAfterAFallOrAGlide(float height, bool superLanding)
    {
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, new Vector3(0f, height, 0f), 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var item = new GameItemSuperLanding { ID = 1 };
        // Past the moment after loading in which no landing counts as a superhero one.
        Run(0.05f);
        if (superLanding)
        {
            item.Enable();
        }
        var animator = hero.AnimationController!.MainAnimator!;
        bool superLandingPlayed = false;
        bool animatorVisitedGlide = false;
        // Covers three seconds (150 × 0.02) and looks at the animator every frame, because both
        // states pass and would be missed by a single look at the end.
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(Step);
            superLandingPlayed |= animator.GetCurrentAnimatorStateInfo(0).IsName("SuperLanding");
            animatorVisitedGlide |= animator.GetCurrentAnimatorStateInfo(0).IsName("Gliding");

        }

        Assert.Equal(superLanding, SuperLandingAbility.IsEnabled);
        Assert.Equal(superLanding, animator.GetBool(SuperLandingAbility.UseSuperheroLandingsHash));
        Assert.Equal(superLanding, superLandingPlayed);
        // Works both ways: with the ability the health must still be full, and without it some
        // must be gone.
        Assert.Equal(superLanding, hero.Health.Current == hero.Health.Max);
        // Gliding depends on the height and not on the ability. The 10 merely separates the test
        // heights 4 and 12; it is not the game's own limit.
        Assert.Equal(height > 10f, animatorVisitedGlide);
    }

    [Fact]
    public void SwitchingTheSuperLandingOff_BringsBackTheOrdinaryLanding()
    {
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var item = new GameItemSuperLanding { ID = 1 };
        Run(0.1f);
        var motor = hero.AnimationController!;
        item.Enable();
        // The ability works by swapping the motor's callback, so the test compares the name of the
        // method behind the delegate. Disable has to put the ordinary one back as well as clear
        // the flag and the animator bool.
        Assert.Equal(nameof(Player.OnFallImpactSuperhero), motor.OnFallImpactCallback!.Method.Name);

        item.Disable();

        Assert.False(SuperLandingAbility.IsEnabled);
        Assert.False(motor.MainAnimator!.GetBool(SuperLandingAbility.UseSuperheroLandingsHash));
        Assert.Equal(nameof(Player.OnFallImpact), motor.OnFallImpactCallback!.Method.Name);
    }

    [Fact]
    public void TheLandingBlastUpgrade_SwitchesOnlyTheBlast()
    {
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        Run(0.05f);

        // With SuperLandingExplosion set, the same item class turns on the blast alone, leaving
        // the landing ability off.
        new GameItemSuperLanding { ID = 2, SuperLandingExplosion = true }.Enable();

        Assert.True(hero.UseSuperLandingExplosion);
        Assert.False(SuperLandingAbility.IsEnabled);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AHardSuperLandingWithTheBlast_HurtsWhoStandsNearButNeverTheHero(bool blast, bool hurt)
    {
        var hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        var bystander = new SceneObject("Bystander") { Layer = GameLayers.Character };
        bystander.Transform.Position = new Vector3(2f, 0.5f, 0f);
        bystander.AddComponent<BoxCollider>();
        var near = bystander.AddComponent<HitEntity>();
        near.Initialization(true, true);
        // Set in both cases, so the flag on the next line is the only difference between them.
        hero.LandingExplosionPrefab = ExplosivesContent.LandingExplosion;
        hero.UseSuperLandingExplosion = blast;
        // Past the settling time after loading, in which landings play nothing.
        Run(Player.SuperLandingSettleTime + 0.1f);
        float heroHealth = hero.Health.Current;

        // Called directly with 20 units per second downward. Nobody actually falls, so any harm to
        // the bystander two units away comes from the blast.
        hero.OnFallImpactSuperhero(new Vector3(0f, -20f, 0f));

        Assert.Equal(hurt, near.Health.Current < near.Health.Max);
        Assert.Equal(heroHealth, hero.Health.Current);
    }
}

public sealed class SuperLandingCameraTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The first case dips and each other one spoils a condition: too early, too slow, or in water.
    /// The fourth has a total speed of about 12.6 (12 forward, 4 down) and still does not dip, so
    /// only the downward part counts.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, -6f, false, true)]
    [InlineData(1f, 0f, -6f, false, false)]
    [InlineData(3f, 0f, -4f, false, false)]
    [InlineData(3f, 12f, -4f, false, false)]
    [InlineData(3f, 0f, -6f, true, false)]
    public void ASuperLanding_DipsTheCamera_WhenFastEnoughDownward_OutOfWater_TwoSecondsAfterLoading(
        float after, float forward, float down, bool inWater, bool dips)
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        var o = engine.Instantiate(new HeroTemplates().Hero, Vector3.Zero, Quaternion.Identity);
        CameraRigContent.Build(o.Transform);
        ControlsUiContent.Build();
        // Runs after the camera rig and the controls have been built, so that they exist when the
        // hero is initialised.
        o.GetComponent<PlayerInitializer>()!.Initialaize();
        var hero = o.GetComponent<Player>()!;
        var fall = global::Game.Character.CameraEffects.EffectManager.Instance!.GetComponent<global::Game.Character.CameraEffects.Fall>()!;
        for (int i = 0; i < (int)MathF.Ceiling(after / Step); i++)
        {
            engine.Frame(Step);
        }
        // Set after the waiting frames, right before the landing, so that no update in between can
        // change it.
        hero.IsInWater = inWater;

        hero.OnFallImpactSuperhero(new Vector3(0f, down, forward));

        Assert.Equal(dips, fall.Playing);
        Assert.Equal(hero.Health.Max, hero.Health.Current);
    }
}
