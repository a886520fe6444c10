/*
 * Builds a flat ground, one hero and his bars and danger overlay, then steps the engine by a fixed
 * time while the tests set keys or stats. Keys go through the Scripted input, whose fields stay
 * held until a test changes them, so a press is a set, a Run and a release. The constructor
 * already runs a short while, and the tests start from that settled state. Later tests add a
 * second hero and check which model the shared bars and buttons belong to.
 */
using System.Numerics;
using Game.Character;
using Game.Character.CharacterController;
using Game.Content;
using Game.Items;
using Game.UI;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Overcity.Game.Tests.Character;

/// <summary>The hero's bars, his breathing when out of breath and the danger overlay, driven by held keys.</summary>
public sealed class HeroHudTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly Scripted keys;
    private readonly Player hero;
    private readonly StatBar health;
    private readonly StatBar stamina;
    private readonly DangerIndicator danger;

    public HeroHudTests()
    {
        GameLayers.Apply(engine);
        engine.Time.FixedDeltaTime = Step;
        keys = ScriptedInput.Create<Scripted>(engine);
        var ground = new SceneObject("Ground") { Layer = GameLayers.Terrain };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is one unit high and centred at -0.5, so its top lies at height zero, where the
        // hero is placed.
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        hero = HeroTemplates.Place(engine, new HeroTemplates().Hero, Vector3.Zero, 0f);
        (health, stamina, danger) = HeroHudContent.Build(engine.Scenes.ActiveScene, hero);
        // Gives the hero time to come to rest on the ground before a test reads or changes him.
        Run(0.3f);
    }

    public void Dispose() => engine.Dispose();

    private sealed class Scripted : GameInput
    {
        public Vector2 Move;
        public bool Sprint, Fly;

        public override InputPreset PresetType => InputPreset.ThirdPerson;

        /// <summary>
        /// The fields are handed over unchanged on each update, so a key counts as held across
        /// frames until the test clears it.
        /// </summary>
        public override void UpdateInput(global::Game.Character.Input[] inputs)
        {
            SetInput(inputs, InputType.Move, Move);
            SetInput(inputs, InputType.Sprint, Sprint);
            SetInput(inputs, InputType.Fly, Fly);
        }
    }

    /// <summary>
    /// Rounds up to whole frames, so a part of a step still costs a full one. A float quotient just
    /// above a whole number adds a frame, so tests should not rely on an exact count.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
        {
            engine.Frame(Step);
        }
    }

    private static int Blinks(StatBar bar) => bar.BlinkingAnimator!.Blinks;

    [Fact]
    public void TheBars_FollowTheStats_AndOnlyAChangeNoticeBlinks()
    {
        Assert.Equal((1f, 1f), (health.Fill, stamina.Fill));

        hero.Health.Change(-30f);
        // SetAmount adds to the current value here: -50 on a full bar of 100 leaves 0.5. Set, used
        // in the breathing test, replaces the value instead.
        hero.stamina.SetAmount(-50f);

        Assert.Equal(0.7f, health.Fill, 4);
        Assert.Equal(0.7f, health.GetComponent<Slider>()!.Value, 4);
        Assert.Equal(0.5f, stamina.Fill, 4);
        // Both bars moved, but only Health.Change made its bar blink; SetAmount moves the fill
        // silently.
        Assert.Equal((1, 0), (Blinks(health), Blinks(stamina)));
        Assert.Equal(HeroHudContent.HealthColor, health.GetComponent<Slider>()!.FillRect!.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void SprintingOutOfBreath_BreathesAfterTwoSecondsAndBlinksTheStaminaBar()
    {
        var breath = hero.StaminaAduioSource!;
        hero.stamina.Set(10f);
        keys.Move = Vector2.UnitY;
        keys.Sprint = true;

        // The two runs bracket the two-second mark: still silent after 1.8 s, breathing by about
        // 2.2 s.
        Run(1.8f);
        Assert.False(breath.IsPlaying);
        Run(0.4f);
        Assert.True(breath.IsPlaying);
        Assert.True(Blinks(stamina) >= 1);

        // Stamina back above the mark stops the breathing at once.
        keys.Sprint = false;
        hero.stamina.Set(50f);
        Run(0.04f);
        Assert.False(breath.IsPlaying);
    }

    [Fact]
    public void FlyingTooHigh_ShowsTheDangerOverlayWhileItHurts()
    {
        var motor = hero.AnimationController!;
        motor.UseSuperFly = true;
        Assert.False(danger.IsActive);
        // Flight is switched by a press, not by holding: the key is released again and the hero
        // must still be flying.
        keys.Fly = true;
        Run(0.1f);
        keys.Fly = false;
        Run(0.1f);
        Assert.True(hero.IsFlying);

        // Lowering the limit to one unit below him puts him too high at once, without a long
        // climb. Raising it to 1000 later ends the danger in the same way.
        motor.MaxHigh = hero.Transform.Position.Y - 1f;
        float before = hero.Health.Current;
        Run(0.1f);
        Assert.True(danger.IsActive);
        Assert.True(danger.Panel!.ActiveSelf);
        Assert.True(hero.Health.Current < before);

        motor.MaxHigh = 1000f;
        Run(0.04f);
        Assert.False(danger.IsActive);
        Assert.False(danger.Panel.ActiveSelf);
    }

    [Fact]
    public void ASwitchedModel_BorrowsTheDefaultModelsBarsAndGivesThemBack()
    {
        // The hero has to exist already, since the manager takes the one in the scene as its
        // default player.
        var manager = new SceneObject("PlayerManager").AddComponent<PlayerManager>();
        Assert.Same(hero, manager.DefaulPlayer);
        Assert.NotNull(manager.DefaultStuffHelper!.HatPlaceholder);
        Assert.Same(manager.DefaultStuffHelper.DefaultClotheses, manager.DefaultRagdollStuffHelper!.DefaultClotheses);

        var flyButton = new SceneObject("FlyButton");
        // The null entry checks that switching models copes with an empty slot in the list.
        hero.AnimationController!.FlyInputs = [flyButton, null];
        manager.SwitchPlayer(new HeroTemplates().SecondHero);
        var second = manager.Player!;
        Assert.NotSame(hero, second);
        Assert.Same(health, second.Health.StatDisplay);
        Assert.Same(stamina, second.stamina.StatDisplay);
        Assert.Same(hero.AnimationController.FlyInputs, second.AnimationController!.FlyInputs);
        Assert.True(flyButton.ActiveSelf);
        Assert.NotSame(manager.DefaultStuffHelper, manager.CurrentStuffHelper);
        // The shared bar must now follow the second hero: 40 off a full 100 shows as 0.6.
        second.Health.Change(-40f);
        Assert.Equal(0.6f, health.Fill, 4);

        manager.ResetPlayer();
        Assert.Same(hero, manager.Player);
        Assert.Same(manager.DefaultStuffHelper, manager.CurrentStuffHelper);
        // After the reset the bar has to be refreshed from the first hero's own health, not left
        // at the second one's 0.6.
        Assert.Equal(hero.Health.Current / hero.Health.Max, health.Fill, 4);
    }

    [Fact]
    public void Walking_PlaysHisSteps_AndFlightSwapsThemForTheRushOfAirUntilHeLands()
    {
        var sounds = CharacterSounds.Of(engine);
        var source = hero.AudioSource!;
        keys.Move = Vector2.UnitY;
        Run(0.6f);
        Assert.True(source.IsPlaying);
        // Steps and flight share one audio source, so the clip tells which of the two sounds is
        // playing.
        Assert.Contains(source.Clip, sounds.Footsteps);

        hero.AnimationController!.UseSuperFly = true;
        keys.Fly = true;
        Run(0.1f);
        keys.Fly = false;
        Run(0.6f);
        Assert.True(hero.IsFlying);
        Assert.True(hero.FlyingSound);
        Assert.Contains(source.Clip, sounds.FlySounds);
        Assert.True(source.Pitch > 0f);

        // A second press ends the flight. The pitch must then return to 1, or the next footsteps
        // would play at the speed left over from flying.
        keys.Fly = true;
        Run(0.1f);
        keys.Fly = false;
        Run(0.1f);
        Assert.False(hero.IsFlying);
        Assert.False(hero.FlyingSound);
        Assert.Equal(1f, source.Pitch);
    }

    [Fact]
    public void AModelWithoutTheRope_HidesTheBorrowedRopeButtonsAndTheDefaultModelShowsThemAgain()
    {
        var rope = new SceneObject("RopeButton");
        var sprint = new SceneObject("SprintButton");
        var motor = hero.AnimationController!;
        motor.ShootRopeButtons = [rope];
        motor.SprintButton = sprint;
        var defaultRecord = hero.GetComponent<PlayerSetuperHelper>()!;
        var other = HeroTemplates.Place(engine, new HeroTemplates().SecondHero, new Vector3(5f, 0f, 0f), 0f);
        var record = other.GetComponent<PlayerSetuperHelper>()!;
        record.Rope = false;

        // Buttons are taken from the second record and given to the first one's hero. With Rope
        // off, the rope button is hidden, while the sprint button and health bar are still passed
        // on.
        PlayerSetuper.SetUpUI(record, defaultRecord);
        Assert.False(rope.ActiveSelf);
        Assert.Same(sprint, other.AnimationController!.SprintButton);
        Assert.Same(health, other.Health.StatDisplay);

        // Passing the default record as both arguments restores its own layout, which shows the
        // rope button again.
        PlayerSetuper.SetUpUI(defaultRecord, defaultRecord);
        Assert.True(rope.ActiveSelf);
    }
}
